/*
 * Checks the visible side of a unit without a screen: the hit flash, hiding, weapon trails and the
 * weapon sprite. A headless host is created before a test and disposed after it, and it supplies
 * the frames and the service registry. The tests build a small model, call its effect component
 * and read the result from the figure or the trail. Timed effects move on only when the host runs
 * frames.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

public sealed class UnitViewTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a model with one animation and one weapon slot. The figure gets its skeleton data
    /// before Setup is called, and the same data goes into the spec, so both describe one skeleton.
    /// </summary>
    private static (ModelEffect Effect, SkeletonAnimation Figure) NewModel()
    {
        var model = new SceneObject("Model");
        var figure = model.AddComponent<SkeletonAnimation>();
        var data = new SkeletonData("Hero", [new SkeletonAnimationData("Stand", 1, true)], ["weapon"]);
        figure.SetSkeletonData(data);
        var effect = model.AddComponent<ModelEffect>();
        effect.Setup(new UnitModelSpec { Name = "Hero", CharacterType = ECharacterType.Actor_Wa, Skeleton = data, WeaponSlots = ["weapon"] }, figure);
        return (effect, figure);
    }

    [Fact]
    public void A_hit_flashes_the_model_white_for_a_tenth_of_a_second()
    {
        var (effect, figure) = NewModel();
        effect.PlayHitEffect();
        Assert.Equal(ModelEffect.FlashPower, figure.FlashAmount);
        _host.RunFrames(3);
        // After three frames the flash must have faded in part: below full power, but not yet
        // gone.
        Assert.InRange(figure.FlashAmount, 0.01f, ModelEffect.FlashPower - 0.01f);
        effect.PlayHitEffect(); // a second hit restarts the flash
        Assert.Equal(ModelEffect.FlashPower, figure.FlashAmount);
        // 0.12 s is a little more than the tenth of a second the flash lasts, counted from the
        // second hit.
        _host.RunFor(0.12);
        Assert.Equal(0f, effect.FlashStrength);
        Assert.True(figure.FlashAmount <= 0f);
    }

    [Fact]
    public void Hiding_and_showing_switch_the_renderers()
    {
        var (effect, figure) = NewModel();
        effect.HideModel();
        Assert.False(figure.Enabled);
        Assert.True(effect.IsHidden);
        effect.ShowModel();
        Assert.True(figure.Enabled);
    }

    [Fact]
    public void Weapon_trails_play_only_for_attack_animations()
    {
        var (effect, _) = NewModel();
        var trailObject = new SceneObject("Trail");
        var attack = effect.SceneObject.AddComponent<AttackEffect>();
        var trail = new ParticleEffect();
        attack.WeaponTrails.Add(trail);
        attack.WeaponTrailObjects.Add(trailObject);
        // Only this attack effect is assigned, and it is the one whose trail the Attack1 call
        // below has to start.
        effect.Attack0Effect = attack;

        effect.PlayWeaponTrail(ESkeletonAnimationType.Run, 1);
        Assert.False(trail.IsPlaying);
        effect.PlayWeaponTrail(ESkeletonAnimationType.Attack1, 1.5f);
        Assert.True(trail.IsPlaying);
        // The second argument of PlayWeaponTrail becomes the speed of the trail.
        Assert.Equal(1.5f, trail.SimulationSpeed);
        effect.PauseWeaponTrail();
        Assert.True(trail.IsPaused);
        effect.ResumeWeaponTrail();
        Assert.True(trail.IsPlaying);
        effect.StopWeaponTrail();
        Assert.True(trail.IsStopped);
        // Stopping also undoes what playing set up: the speed goes back from 1.5 to 1 and the
        // trail object is switched off.
        Assert.Equal(1f, trail.SimulationSpeed);
        Assert.False(trailObject.ActiveSelf);
    }

    /// <summary>
    /// Reports each lookup through the callback and knows a sprite for item 3 only, so a test can
    /// count lookups and also try an item without a sprite.
    /// </summary>
    private sealed class Swords(Action looked) : IWeaponSprites
    {
        public string? WeaponSpriteOf(ECharacterType type, long weaponItemId)
        {
            looked();
            return weaponItemId == 3 ? "Sword_3" : null;
        }
    }

    [Fact]
    public void The_weapon_sprite_changes_only_with_hero_skin_or_item()
    {
        var (effect, figure) = NewModel();
        int lookups = 0;
        GameEngine.Current.Services.Register<IWeaponSprites>(new Swords(() => lookups++));

        effect.ChangeWeaponSprite(ECharacterType.Actor_Wa, ECharacterType.Actor_Wa, 3);
        Assert.Equal("Sword_3", figure.Skeleton!.GetAttachment(ModelEffect.WeaponSlot));
        // Hero, skin and item are all unchanged, so the call must return without asking the
        // service again, and the count stays at 1.
        effect.ChangeWeaponSprite(ECharacterType.Actor_Wa, ECharacterType.Actor_Wa, 3);
        Assert.Equal(1, lookups);
        effect.ChangeWeaponSprite(ECharacterType.Actor_Wa, ECharacterType.Actor_Wa, 4); // no sprite: the old one stays
        Assert.Equal(2, lookups);
        Assert.Equal("Sword_3", figure.Skeleton.GetAttachment(ModelEffect.WeaponSlot));
    }
}
