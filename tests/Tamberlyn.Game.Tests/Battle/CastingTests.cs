/*
 * Follows a cast from its start to its end: how the ultimate gauge fills and is spent, what the
 * cast launches, and what breaks it. Tests that cast by hand call GetTargets, SetSkillToUse and
 * UseSkill in that order and then run frames until an object is launched or has landed. Skill
 * objects come from a pool and are used again, so several tests check that a caster does not mix
 * up an earlier launch with the object's present one. Small recorders take the place of the party
 * frame, the camera effects and the speech lines.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class CastingTests : SkillObjectTestBase
{
    /// <summary>
    /// Keeps each gauge value in the order received. White stays null until a colour is set, which
    /// tells "never called" from gray.
    /// </summary>
    private sealed class Frame : IPartyFrameLink
    {
        public readonly List<float> Gauges = new();
        public bool? White;
        public void SetWhite() => White = true;
        public void SetGray() => White = false;
        public void SetUltimateGauge(float amount) => Gauges.Add(amount);
    }

    /// <summary>
    /// Records the camera shakes only; the other calls have no effect.
    /// </summary>
    private sealed class Shakes : IBattlePresentation
    {
        public readonly List<ShakeType> List = new();
        public void CameraShake(ShakeType shakeType) => List.Add(shakeType);
        public void FadeOutEnvironment(EntityBase unit) { }
        public void FadeInEnvironment(EntityBase unit) { }
        public void ResetFadeEnvironment() { }
        public void PlaySceneEffect(SceneEffect effect) { }
        public void ShowBossHitPointSlider(bool visible) { }
    }

    /// <summary>
    /// Finds the first arrow in flight that belongs to the sender, or null. An arrow that has
    /// landed is not found, so a test that needs it later must keep the reference while it flies.
    /// </summary>
    private SimpleArrow? ArrowOf(EntityBase sender)
    {
        var live = Igm.AliveParticles;
        for (var i = 0; i < live.Count; i++)
            if (live[i] is SimpleArrow { IsLaunched: true } a && ReferenceEquals(a.Sender, sender)) return a;
        return null;
    }

    [Fact]
    public void Five_attacks_at_a_fifth_fill_the_gauge_and_the_ultimate_fires_leaving_the_last_arrow_flying()
    {
        foreach (var id in new[] { 19, 20, 21 })
            foreach (var row in Store.Projectiles[id]) row.FinalEffect = 0;
        Store.UserData.MonthlyGemPackage2 = 1;
        var report = new StageClearInfoObscured();
        GameEngine.Current.Services.Register(report);
        var shakes = new Shakes();
        Igm.Presentation = shakes;
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var archer = SpawnHeroWithUltimate(ECharacterType.Actor_Ar, At(0));
        // The gain per normal attack, so five attacks bring the gauge from 0 to 1.
        archer.UltimateGauge = 0.2f;
        archer.AttackSpeed = 0.5f; // the arrow is still in the air when the attack ends
        var frame = new Frame();
        archer.SetPartyFrame(frame);
        var dummy = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(6.8f));
        // The dummy must outlive every arrow, and the stun below keeps it from striking back and
        // breaking a cast.
        dummy.HitPoint.Revive(1e12, 1e12);
        dummy.IsStunned = true;

        var attacks = 0;
        var wasCasting = false;
        SimpleArrow? lastArrow = null;
        // The condition doubles as an observer: while frames run it counts the attacks and catches
        // the arrow, and it ends the run once the ultimate is under way.
        var fired = Host.RunUntil(() =>
        {
            // Counts only the change from not casting to casting; otherwise a cast lasting many
            // frames would count many times.
            if (archer.IsUsingSkill && !wasCasting && archer.SkillToUse is { IsNormalAttack: true })
            {
                attacks++;
                // The player lets the hero cast by itself only now, so nothing but normal attacks came before.
                if (attacks == 5) archer.IsAutoSkillEnabled = true;
            }
            // Must follow the check above, or the change into casting would never be seen.
            wasCasting = archer.IsUsingSkill;
            // Stored again while the fifth arrow flies, so the reference is at hand when the
            // ultimate breaks in.
            if (attacks == 5 && ArrowOf(archer) is { } a) lastArrow = a;
            return archer.TempUltimateHack;
        }, 3000);

        Assert.True(fired);
        var firedAt = Time.GameTime;
        Assert.Equal(5, attacks);
        // Five rises of 0.2, then the 0 sent when the ultimate spends the gauge. The values are
        // rounded because adding 0.2 as a float is not exact.
        Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f, 0f], RoundAll(frame.Gauges));
        Assert.Equal(0f, archer.UltimateAmount);
        Assert.Same(archer.UltimateSkill, archer.CurrentSkill);
        Assert.Equal(1, report.UltimateCount);
        // The fifth attack's arrow was in flight when the ultimate broke in; it flies on and lands.
        Assert.NotNull(lastArrow);
        Assert.True(lastArrow!.IsLaunched);
        var before = dummy.HitPoint.Current;
        Assert.True(Host.RunUntil(() => !lastArrow.IsLaunched, 120));
        Assert.True(dummy.HitPoint.Current < before);

        // The ultimate runs on its hit times: hits 1 to 3 shake the camera, and the cast ends after the last wait.
        var keys = archer.ModelEffect!.Spec.SkillKeys[archer.UltimateSkill!.SkillId];
        // The keys are the waits between the hits, so their sum is the length of the cast.
        var total = 0f;
        foreach (var k in keys) total += k.Key;
        // Stops 0.05 s before the expected end, where the cast must still run; the 0.1 s after
        // that passes the end by the same amount.
        Host.RunFor(firedAt + total - 0.05 - Time.GameTime);
        Assert.True(archer.TempUltimateHack);
        Host.RunFor(0.1);
        Assert.False(archer.TempUltimateHack);
        Assert.False(archer.IsUsingSkill && archer.CurrentSkill == archer.UltimateSkill);
        // Other kinds of shake are filtered out; the three hits leave two light shakes and one
        // full one, in that order.
        Assert.Equal([ShakeType.SkillFxLite, ShakeType.SkillFxLite, ShakeType.SkillFx], shakes.List.FindAll(s => s is ShakeType.SkillFx or ShakeType.SkillFxLite));
    }

    private static float[] RoundAll(List<float> values) => values.ConvertAll(v => MathF.Round(v, 4)).ToArray();

    /// <summary>
    /// With a gain of 0.2 the expected values show the factors: 1 in normal mode, 3 in the daily
    /// dungeon and both raids, 6 in PvP, where 1.2 is held at 1. The guild raid reports to the
    /// dungeon frame.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Normal, "party", 0.2f)]
    [InlineData(GameMode.DailyDungeon, "dungeon", 0.6f)]
    [InlineData(GameMode.GuildRaid, "dungeon", 0.6f)]
    [InlineData(GameMode.WorldRaid, "worldRaid", 0.6f)]
    [InlineData(GameMode.PvP, "pvp", 1f)] // 0.2 x 6 fills it in one attack
    public void The_gauge_rises_by_the_modes_factor_on_the_frame_of_the_mode(GameMode mode, string expectedFrame, float expected)
    {
        BattleSetup.BeginBattle(mode, 0);
        var hero = SpawnHeroWithUltimate(ECharacterType.Actor_So, At(0));
        hero.UltimateGauge = 0.2f;
        var frames = new Dictionary<string, Frame> { ["party"] = new(), ["dungeon"] = new(), ["worldRaid"] = new(), ["pvp"] = new() };
        // All four frames are attached at once, so the test can also show that the three belonging
        // to other modes hear nothing.
        hero.SetPartyFrame(frames["party"]);
        hero.SetDungeonPartyFrame(frames["dungeon"]);
        hero.SetWorldRaidPartyFrame(frames["worldRaid"]);
        hero.SetPvPPartyFrame(frames["pvp"]);

        hero.IncreaseUltimateGauge();
        // Sends the second value, 0, which must go to the same frame as the rise.
        hero.ResetUltimate();

        foreach (var (name, frame) in frames)
        {
            if (name == expectedFrame) Assert.Equal([expected, 0f], RoundAll(frame.Gauges));
            else Assert.Empty(frame.Gauges);
        }
    }

    [Fact]
    public void With_nobody_in_reach_the_ultimate_keeps_the_full_gauge_and_the_hero_says_so()
    {
        var lines = new Lines();
        GameEngine.Current.Services.Register<ISpeechLines>(lines);
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = SpawnHeroWithUltimate(ECharacterType.Actor_So, At(0));
        // A gain of 1 fills the gauge in a single step. No enemy is spawned, so the ultimate has
        // nobody to strike.
        hero.UltimateGauge = 1f;
        hero.IncreaseUltimateGauge();

        hero.TriggerUltimate();

        // A refused ultimate costs nothing: had it fired, the gauge would be back at 0.
        Assert.Equal(1f, hero.UltimateAmount);
        Assert.False(hero.IsUsingSkill);
        Assert.True(hero.Speech.Visible);
        Assert.Equal("PC " + ESpeechType.NoTarget, hero.Speech.Text);
    }

    [Fact]
    public void A_caster_leaves_alone_an_object_it_launched_once_the_pool_has_handed_it_to_another_unit()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var caster = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 0, At(0));
        var other = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 0, At(-1));
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Wa), At(3f));
        Plain(hero);
        var skill = CastSkill(Row(-5));
        caster.GetTargets(skill);
        caster.SetSkillToUse(skill, false);
        caster.UseSkill();

        // The caster's arrow flies and lands while its cast still runs, and goes back to the pool.
        Assert.True(RunUntil(() => caster.LiveCastObjectCount == 1));
        // Kept while the arrow is in flight, because ArrowOf no longer finds it after it lands.
        var arrow = ArrowOf(caster)!;
        Assert.True(RunUntil(() => !arrow.IsLaunched));
        Assert.True(caster.IsUsingSkill);
        // The cast is still running, yet its count is back to 0: only objects still in the air
        // from this cast are counted.
        Assert.Equal(0, caster.LiveCastObjectCount);

        // The pool hands the same object to another unit.
        var reused = Launch<SimpleArrow>(EProjectileType.Fx_Object_default1, other, hero, Row(-5), Skill(normalAttack: false), other.CurrentPosition + new System.Numerics.Vector3(-6, 0, 0));
        // Without this reuse the rest of the test would prove nothing. The arrow starts 6 to the
        // left of the other unit, at x = -7, and the hero stands at 3, so it is still flying when
        // the first cast is broken.
        Assert.Same(arrow, reused);
        Assert.True(reused.IsLaunched);

        // A critical hit breaks the first caster's cast: the other unit's arrow flies on.
        caster.HitAnimation(ECrowdControlType.None, true);
        // Ending a cast also takes down its own objects in flight. A caster that went by the
        // reference alone would now pull down an arrow that belongs to the other unit.
        Assert.False(caster.IsUsingSkill);
        Assert.True(reused.IsLaunched);
        Assert.Same(other, reused.Sender);
    }

    [Fact]
    public void A_multi_hit_cast_strikes_again_only_through_its_latest_launch_of_a_reused_object()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var rogue = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(0));
        var dummy = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(3f));
        Plain(dummy);
        // Attack5 raises hits 0, 1 and 2; hits 0 and 1 launch, every later hit strikes again.
        var skill = CastSkill(Row(-5));
        skill.AnimationType = (int)ESkeletonAnimationType.Attack5;
        skill.IsAllowMultiHit = true;
        skill.CreateParticleCount = 1;
        rogue.GetTargets(skill);
        rogue.SetSkillToUse(skill, false);
        rogue.UseSkill();

        // Hit 0's arrow lands before hit 1, and hit 1 takes the same object from the pool again.
        Assert.True(RunUntil(() => rogue.LiveCastObjectCount == 1));
        var arrow = ArrowOf(rogue)!;
        // The generation rises by one with each launch, which tells two flights of the same object
        // apart.
        var firstLaunch = arrow.Generation;
        Assert.True(RunUntil(() => !arrow.IsLaunched));
        // Waits for the same object to go up again, which is hit 1 taking it back from the pool.
        Assert.True(RunUntil(() => arrow.IsLaunched));
        Assert.Equal(firstLaunch + 1, arrow.Generation);

        // Hit 1 struck through the new launch once, not once for each time the cast remembers the object.
        Assert.Equal(1, arrow.onHitIndex);
        // The cast has launched this object twice, but only the latest launch counts as live.
        Assert.Equal(1, rogue.LiveCastObjectCount);
    }

    [Fact]
    public void A_self_targeted_skill_cast_before_any_target_choice_launches_nothing_and_still_ends()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var monster = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 0, At(0));
        var skill = CastSkill(Row(-5));
        // GetTargets, usually the first of the three calls, is left out on purpose, so the cast
        // begins with no chosen target.
        skill.TargetingType = (int)ETargetingType.Self;
        Assert.True(monster.WithinSkillRange(skill)); // no choice is made for a self-targeted skill
        monster.SetSkillToUse(skill, false);
        monster.UseSkill();

        // The cast has 120 frames, two seconds, to end by itself; a unit stuck in a cast that
        // launched nothing would fail here.
        Assert.True(RunUntil(() => !monster.IsUsingSkill, 120));
        Assert.Equal(0, monster.LiveCastObjectCount);
        Assert.Empty(Igm.AliveParticles);
    }

    [Fact]
    public void A_cancelled_meteor_never_lands_and_goes_back_to_the_pool_once()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var caster = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 0, At(0));
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Wa), At(3f));
        Plain(hero);
        var key = EProjectileType.Fx_Object_fire1_Meteor;
        var skill = CastSkill(Row(-5, particle: key, from: EInstantiateLocation.Target, fromPoint: EBodyType.Head));
        caster.GetTargets(skill);
        caster.SetSkillToUse(skill, false);
        caster.UseSkill();
        Assert.True(RunUntil(() => caster.LiveCastObjectCount == 1));
        caster.IsStunned = true; // no further attack of its own lands on the hero
        // Looked up while it falls, since the reference is needed after the object has left the
        // list of live particles.
        MeteorStrike? meteor = null;
        foreach (var p in Igm.AliveParticles)
            if (p is MeteorStrike m) meteor = m;
        Assert.NotNull(meteor);
        Host.RunFor(0.3); // mid-fall
        // Read just before the cancel, so that any damage after it would show.
        var before = hero.HitPoint.Current;

        caster.CancelSkill();
        meteor!.Delete(); // a second delete (the stage clearing its objects) changes nothing
        // Long enough for the meteor to have landed if the cancel had not stopped it.
        Host.RunFor(1.0);

        Assert.False(meteor.IsLaunched);
        Assert.Equal(before, hero.HitPoint.Current);
        Assert.Equal(ConstantVars.ObjectReturnVector, meteor.Position);
        // The first request gives the meteor back and the second must give another object. Had the
        // two deletes returned it twice, two users would now share one object.
        Assert.Same(meteor, Objects.GetObject(key));
        Assert.NotSame(meteor, Objects.GetObject(key));
    }

    [Fact]
    public void A_plain_hit_breaks_a_monsters_cast_one_time_in_three_and_a_critical_always()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var monster = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 0, At(0));
        var boss = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Unique, 0, At(1));
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Wa), At(3f));
        Plain(hero);
        var skill = CastSkill(Row(-5));
        // A fixed seed makes the 3000 rolls the same on each run, so the share does not wander
        // from run to run.
        GameRandom.Seed(5);
        var broken = 0;
        const int tries = 3000;
        for (var i = 0; i < tries; i++)
        {
            monster.GetTargets(skill);
            monster.SetSkillToUse(skill, false);
            monster.UseSkill();
            monster.HitAnimation(ECrowdControlType.None, false);
            if (!monster.IsUsingSkill) broken++;
            // Ends a cast that the hit did not break, so the next round starts from a unit that is
            // not casting.
            monster.CancelSkill();
        }
        // About 1000 broken casts are expected; the tolerance of 0.03 accepts 910 to 1090.
        Assert.Equal(1 / 3.0, broken / (double)tries, 0.03);

        monster.GetTargets(skill);
        monster.SetSkillToUse(skill, false);
        monster.UseSkill();
        // Besides ending the cast, a critical makes the monster play its hit animation.
        monster.HitAnimation(ECrowdControlType.None, true);
        Assert.False(monster.IsUsingSkill);
        Assert.True(monster.IsPlayingHitAnimation);

        boss.GetTargets(skill);
        boss.SetSkillToUse(skill, false);
        boss.UseSkill();
        // The boss, spawned as Unique, goes on casting through the same critical and plays no hit
        // animation.
        boss.HitAnimation(ECrowdControlType.None, true);
        Assert.True(boss.IsUsingSkill);
        Assert.False(boss.IsPlayingHitAnimation);
    }

    /// <summary>
    /// Builds the text from the speaker's group and the occasion only. Character, skill and variant
    /// are ignored, so the expected text is the same whichever variant is asked for.
    /// </summary>
    internal sealed class Lines : ISpeechLines
    {
        public string GetPCSpeech(ECharacterType kind, ESpeechType occasion, ESkillIdType skillId, int variant) => "PC " + occasion;
        public string GetNPCSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "NPC " + occasion;
        public string GetPetSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "Pet " + occasion;
    }
}
