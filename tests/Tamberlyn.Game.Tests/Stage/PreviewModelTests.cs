/*
 * Checks the hero preview, which picks a skeleton from the armour's look and the weapon slots from
 * the hero, and a component that cycles sprites. The constructor supplies skeleton data for two
 * hero types and three item rows, and the preview looks these up when a model is set. Other tests
 * compare the preview with a skeleton run by the scene's updater while time is stopped, and count
 * frames to follow the sprite cycler.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.Tests.Shell;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class SkeletonModelTests : IDisposable
{
    /// <summary>
    /// Both armours belong to character type 1 and differ in SkinCharacterType, which decides the
    /// skeleton shown. These ids must match the rows set in the constructor.
    /// </summary>
    private const long WarriorArmour = 501, RogueLookArmour = 502, Sword = 601;
    private readonly ShellFixture _f = new();
    private readonly UISkeletonModel _preview;

    public SkeletonModelTests()
    {
        var assets = new SceneObject("SkeletonDataAssetManager").AddComponent<SkeletonDataAssetManager>();
        foreach (var type in new[] { ECharacterType.Actor_Ro, ECharacterType.Actor_Wa })
            assets.TempoDictionary[(long)type] = Figure(type.ToString());
        NetLocalDBManager.Instance!.SetItemBases(
        [
            new ItemBase { ItemId = WarriorArmour, ItemType = (long)EItemType.Armor, CharacterType = 1, SkinCharacterType = 1 },
            new ItemBase { ItemId = RogueLookArmour, ItemType = (long)EItemType.Armor, CharacterType = 1, SkinCharacterType = 0 },
            new ItemBase { ItemId = Sword, ItemType = (long)EItemType.Weapon, CharacterType = 1, SkinSpriteType = 3 },
        ]);
        _preview = UISkeletonModel.Create(_f.Hud, "Preview", new RectF(0, 0, 200, 300));
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each figure has the weapon slots of several heroes, so that a warrior's weapon also finds
    /// its slot on the rogue's skeleton.
    /// </summary>
    private static SkeletonData Figure(string name) => new(name,
        [new SkeletonAnimationData("Stand", 1f, true), new SkeletonAnimationData("Stand_Battle", 1f, true)],
        ["Weapon", "Weapon_L", "Weapon_R", "weapon"]);

    [Fact]
    public void An_armour_of_another_look_shows_that_skeleton_with_the_heros_own_weapon_slot()
    {
        _preview.SetSkeletonModel(ECharacterType.Actor_Wa, RogueLookArmour, Sword);
        Assert.Equal("Actor_Ro", _preview.ModelName);
        Assert.Equal("Stand", _preview.AnimationName);
        var attachers = _preview.spriteAttachers;
        Assert.True(attachers[0].Enabled);
        Assert.Equal("Weapon", attachers[0].SlotName); // the warrior's slot, on the rogue's skeleton
        Assert.False(attachers[1].Enabled);
        Assert.NotNull(_preview.skeletonModel!.GetAttachment("Weapon"));
    }

    [Fact]
    public void A_rogue_holds_the_same_sprite_in_both_hands_and_the_forced_form_stands_ready()
    {
        _preview.SetSkeletonModelForce(ECharacterType.Actor_Ro, (long)ECharacterType.Actor_Ro, Sword);
        Assert.Equal("Stand_Battle", _preview.AnimationName);
        var skeleton = _preview.skeletonModel!;
        Assert.Equal(skeleton.GetAttachment("Weapon_L"), skeleton.GetAttachment("Weapon_R"));
        // Without this check the comparison above would also pass with both hands empty, as null
        // equals null.
        Assert.NotNull(skeleton.GetAttachment("Weapon_L"));
    }

    [Theory]
    [InlineData(9999L, WarriorArmour)] // forced key without skeleton data
    [InlineData(1L, 12345L)] // armour row missing
    public void Without_skeleton_data_or_armour_row_the_preview_is_empty_and_holds_no_weapon(long key, long armour)
    {
        // A complete model is set first, so the later checks prove that a failed lookup clears the
        // old skeleton and weapon, not merely that nothing was ever there.
        _preview.SetSkeletonModel(ECharacterType.Actor_Wa, WarriorArmour, Sword);
        // The armour value picks the path. With the known armour, key 9999 is forced and finds no
        // skeleton; otherwise armour 12345 has no item row, and the key is not used.
        if (armour == WarriorArmour) _preview.SetSkeletonModelForce(ECharacterType.Actor_Wa, key, Sword);
        else _preview.SetSkeletonModel(ECharacterType.Actor_Wa, armour, Sword);
        Assert.Null(_preview.skeletonModel);
        Assert.All(_preview.spriteAttachers, a => Assert.False(a.Enabled));
    }

    [Fact]
    public void Previews_move_while_paused_but_skeletons_of_the_scene_updater_stand_still()
    {
        var unit = new SceneObject("Unit").AddComponent<SkeletonAnimation>();
        unit.SetSkeletonData(Figure("Actor_Wa"));
        unit.AnimationState!.SetAnimation(0, "Stand", true);
        new SceneObject("Updater").AddComponent<CustomSkeletonUpdater>();
        _preview.SetSkeletonModel(ECharacterType.Actor_Wa, WarriorArmour, Sword);
        _f.Host.RunFrame();
        Time.TimeScale = 0f;
        // Read after the time scale drops to zero, so any later change would come from the paused
        // frames.
        var before = unit.AnimationState.Current!.TrackTime;
        for (var i = 0; i < 30; i++)
        {
            _preview.CustomUpdate();
            _f.Host.RunFrame();
        }
        // 30 frames at 60 per second make about 0.5 s of real time, which the preview follows
        // through CustomUpdate. The unit's track must stay exactly where it was.
        Assert.InRange(_preview.AnimationTime, 0.45f, 0.55f);
        Assert.Equal(before, unit.AnimationState.Current.TrackTime);
        // Restoring the scale shows that the unit was only paused: the same updater moves it
        // again.
        Time.TimeScale = 1f;
        _f.Host.RunFrames(30);
        Assert.True(unit.AnimationState.Current.TrackTime > before);
    }

    [Fact]
    public void A_sprite_cycler_steps_at_once_then_every_tenth_of_a_game_second_and_wraps()
    {
        var image = Ui.Image(_f.Hud, "Cycler", new RectF(0, 0, 10, 10), Color.White);
        var cycler = image.SceneObject.AddComponent<AutoSpriteAnimation>();
        cycler.sprites = ["f0", "f1", "f2"];
        var seen = new List<string?>();
        _f.Host.RunFrame();
        seen.Add(image.Sprite);
        for (var i = 0; i < 3; i++)
        {
            _f.Host.RunFrames(6);
            seen.Add(image.Sprite);
        }
        // The first frame already steps from "f0" to "f1". Each further 6 frames make 0.1 s and
        // one step: "f2", then round to "f0" and "f1".
        Assert.Equal(["f1", "f2", "f0", "f1"], seen);
    }
}
