/*
 * Fires single arrows at a target and checks the hit points that change, from the damage formula
 * through misses, blocks and interception to the camera shake. Duelists supplies the caster and
 * the target, a test adjusts their stats, and Strike seeds the random source, launches an arrow
 * that lands at once and returns the signed difference. Because the seed is fixed, a test can
 * replay the same draws with its own RandomSource and work out the exact spread. The order of
 * those draws, accuracy, critical and then spread, is therefore part of what is tested.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class DamageResolutionTests : SkillObjectTestBase
{
    private const int Seed = 1234;
    private const EProjectileType Arrow = EProjectileType.Fx_Object_default1;

    /// <summary>One hit by an arrow launched on its target (it strikes at once), with the random source seeded first.</summary>
    private double Strike(EntityBase caster, EntityBase target, Projectile row, SkillData skill, bool userInput = false, int seed = Seed)
    {
        var before = target.HitPoint.Current;
        // Seeding right before the launch makes the arrow's draws the first of the sequence, which
        // the replay in the tests depends on. It also means that two calls with the same seed get
        // the same spread.
        GameRandom.Seed(seed);
        var arrow = Objects.GetObject(Arrow)!;
        arrow.Position = target.CurrentPosition;
        arrow.Sender = caster;
        arrow.Target = target;
        arrow.Skill = skill;
        arrow.ProjectileRow = row;
        arrow.IsUsedByUserInput = userInput;
        arrow.GameMode = Igm.GameMode;
        // The arrow carries the wave it was fired in. A target that was spawned for another wave
        // takes nothing from it, so a test can change Igm.SpawnIndex before calling Strike to make
        // a stale hit.
        arrow.SpawnIndex = Igm.SpawnIndex;
        arrow.Launch();
        Assert.False(arrow.IsLaunched); // it struck and went back to the pool
        return target.HitPoint.Current - before;
    }

    /// <summary>
    /// The expected amounts start from attack 100 plus the row damage, so -20 gives 120 and a heal
    /// of 30 gives 130. The plain hit loses half to armour, 60; tick 4 gives 120 / 4 = 30 with no
    /// armour; the physical buff gives 120 x 1.5 / 2 = 90. Penetration 0.2 lowers the armour from
    /// 75 to 60, the target's buff raises it to 150. A critical chance of 2 makes the critical
    /// certain.
    /// </summary>
    public static TheoryData<string, Action<EntityBase, EntityBase>, int, int, bool, bool, double> Hits => new()
    {
        // name, set-up of caster and target, row damage, row tick, spell, accuracy drawn, amount before the spread (signed)
        { "plain hit through armour", (c, t) => { }, -20, 0, false, true, -60 },
        { "critical hit multiplies by the whole factor", (c, t) => { c.CriticalChance = 2f; c.CriticalDamage = 2.5f; }, -20, 0, false, true, -150 },
        { "tick 4 splits and ignores armour", (c, t) => { }, -20, 4, false, true, -30 },
        { "critical tick hit", (c, t) => { c.CriticalChance = 2f; c.CriticalDamage = 2.5f; }, -20, 4, false, true, -75 },
        { "spell against magic resistance", (c, t) => { }, -20, 0, true, true, -90 },
        { "armour penetration removes a share of the armour", (c, t) => c.ArmorPenetration = 0.2f, -20, 0, false, true, -120.0 * (1 - 60.0 / 135.0) },
        { "physical damage buff", (c, t) => c.physicalDamageBuff!.SetState(0f, 0.5f), -20, 0, false, true, -90 },
        { "armour buff of the target", (c, t) => t.armorClassBuff!.SetState(10f, 1f), -20, 0, false, true, -120.0 * (1 - 150.0 / 225.0) },
        { "a heal skips accuracy and armour", (c, t) => { }, 30, 0, false, false, 130 },
        { "instant damage buff is capped at four times", (c, t) => c.instantDamageBuff!.SetState(5f), -20, 0, false, true, -240 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_deals_the_formula_for_a_fixed_random_sequence(string name, Action<EntityBase, EntityBase> setUp, int damage, int tick, bool spell, bool accuracyDrawn, double beforeSpread)
    {
        var (caster, target) = Duelists();
        caster.CharacterData.GoldLevel = 5;
        target.ArmorClass = 75f; // 75 / (15 x 5 + 75): half the damage goes
        target.MagicResistance = 25f; // a quarter goes
        // Runs after the defaults above, so that a row can override them or build on them.
        setUp(caster, target);

        var dealt = Strike(caster, target, Row(damage, tick), Skill(spell: spell, normalAttack: false));

        // Replays the sequence Strike was seeded with. A heal draws no accuracy, so one value
        // fewer is skipped before its spread; skipping a wrong number would compare against
        // another spread.
        var draws = new RandomSource(Seed);
        if (accuracyDrawn) _ = draws.Value;
        _ = draws.Value; // the critical draw
        var spread = draws.Range(0.9f, 1.0f);
        Assert.True(Math.Abs(dealt - beforeSpread * spread) < 1e-6 * Math.Abs(beforeSpread), $"{name}: dealt {dealt}, expected {beforeSpread * spread}");
        // Only the row whose name contains "instant" sets this buff, so the check hangs on that
        // word. It shows that the buff is used up by the hit.
        if (name.Contains("instant")) Assert.False(caster.instantDamageBuff!.InStatus);
    }

    [Fact]
    public void Every_hit_deals_at_least_one_and_the_players_order_adds_a_tenth()
    {
        var (caster, target) = Duelists();
        // With no attack only the row damage of 1 is left, and the spread of 0.9 to 1.0 would push
        // it below 1; the exact -1 shows the floor at work.
        caster.AttackDamage = 0;
        Assert.Equal(-1, Strike(caster, target, Row(-1), Skill()));
        // A heal of 3 lies above the floor, so it keeps its spread: 3 x 0.9 = 2.7 at the least.
        Assert.InRange(Strike(caster, target, Row(3), Skill(normalAttack: false)), 2.7 - 1e-6, 3);

        caster.AttackDamage = 100;
        var plain = Strike(caster, target, Row(-20), Skill());
        var ordered = Strike(caster, target, Row(-20), Skill(), userInput: true);
        // The factor is 1.1 as a float widened to double. The tolerance is tight enough to tell it
        // from a double 1.1, which differs by about 2.4e-8. Both strikes use the same seed, so the
        // spread cancels out.
        Assert.True(Math.Abs(ordered - plain * 1.100000023841858) < 1e-9 * Math.Abs(plain));
    }

    [Fact]
    public void A_shared_hit_without_a_count_is_divided_by_one_not_by_zero()
    {
        var (caster, target) = Duelists();
        var arrow = (SimpleArrow)Objects.GetObject(Arrow)!;
        // The flag is set on a pooled arrow that goes straight back, and the test relies on Strike
        // drawing that same object with the flag still on and no count given.
        arrow.DistributeDamage = true;
        Objects.PutObject(arrow);

        var dealt = Strike(caster, target, Row(-20), Skill());
        Assert.True(double.IsFinite(dealt));
        // 100 attack plus 20 from the row, divided by one, is 120 before the spread, so the hit
        // lies between 108 and 120.
        Assert.InRange(-dealt, 120 * 0.9 - 1e-9, 120);
    }

    /// <summary>
    /// The share is evasion + (1 - accuracy): the last row gives 0.1 + 0.2 = 0.3. The first two
    /// rows have the same stats and differ only in the stage, which pins the boundary between stage
    /// 8 and stage 9.
    /// </summary>
    public static TheoryData<int, bool, float, float, double> MissCases => new()
    {
        // stage, hero caster, accuracy, evasion, share of misses
        { 8, true, 0f, 0f, 0.0 },   // the first nine stages: a hero never misses
        { 9, true, 0f, 0f, 1.0 },   // from stage 9 on the test applies
        { 20, false, 1f, 0f, 0.0 },
        { 20, false, 0.8f, 0.1f, 0.3 },
    };

    [Theory]
    [MemberData(nameof(MissCases))]
    public void The_miss_rate_is_evasion_plus_one_minus_accuracy(int stage, bool hero, float accuracy, float evasion, double expected)
    {
        var (caster, target) = Duelists(GameMode.Normal, stage, hero);
        caster.Accuracy = accuracy;
        target.Evasion = evasion;
        const int hits = 20000;
        var misses = 0;
        // Seeded once for the whole loop. Strike is not used here because it seeds again on each
        // call, which would repeat one accuracy draw 20000 times and give a share of 0 or 1.
        GameRandom.Seed(99);
        for (var i = 0; i < hits; i++)
        {
            var before = target.HitPoint.Current;
            var arrow = Objects.GetObject(Arrow)!;
            arrow.Position = target.CurrentPosition;
            arrow.Sender = caster;
            arrow.Target = target;
            arrow.Skill = Skill();
            arrow.ProjectileRow = Row(-20);
            arrow.GameMode = Igm.GameMode;
            arrow.SpawnIndex = Igm.SpawnIndex;
            arrow.Launch();
            // Unchanged hit points can stand for a miss because a hit deals at least one. The
            // target has to outlive the loop, since a dead unit takes nothing and would count as
            // missed.
            if (target.HitPoint.Current == before) misses++;
            target.ClearDamageText();
        }
        // 20000 hits: one standard deviation of the share is at most 0.0035.
        Assert.Equal(expected, misses / (double)hits, 0.015);
    }

    [Fact]
    public void Hits_on_a_dead_unit_an_earlier_wave_or_a_blocked_unit_deal_nothing()
    {
        var (caster, target) = Duelists();

        // A finished wave: the monster was spawned for wave 0, the hit belongs to wave 1.
        var monster = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(3));
        Plain(monster);
        var hero = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(2));
        Plain(hero);
        // Strike stamps the arrow with this wave, while the monster keeps the wave it was spawned
        // for.
        Igm.SpawnIndex = 1;
        Assert.Equal(0, Strike(hero, monster, Row(-20), Skill()));
        // Put back so that the zero in the next check comes from the block and not from a wave
        // that does not match.
        Igm.SpawnIndex = 0;

        // A party block shows "Block", deals nothing and charges the shield's caster only while it casts.
        target.partyBlock!.SetState(10f, caster);
        Assert.Equal(0, Strike(hero, target, Row(-20), Skill()));
        Assert.Contains(target.ShownTexts, t => t.DisplayText == "Block");
        // The shield's sender is the caster, which is not casting here, so it must not have
        // received the instant damage buff.
        Assert.False(target.PartyBlockSender!.instantDamageBuff!.InStatus);
        // The block has to go before the last check, or it would hide whether death alone stops
        // the hit.
        target.partyBlock.ReleaseFromState();

        // Dead: nothing.
        target.HitPoint.Add(-2e9, caster);
        Assert.True(target.IsDead);
        Assert.Equal(0, Strike(caster, target, Row(-20), Skill()));
    }

    [Fact]
    public void An_intercepted_hit_lands_on_the_interceptor_with_its_own_armour()
    {
        var (caster, target) = Duelists();
        var guard = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ro), At(5));
        Plain(guard);
        guard.ArmorClass = 15f; // 15 / (15 + 15): half goes at level 1
        target.intercept!.SetState(10f, guard);
        var guardBefore = guard.HitPoint.Current;

        var dealt = Strike(caster, target, Row(-20), Skill());

        // The intended target loses nothing; the whole hit moves to the guard. There it is 120
        // halved by the guard's own armour, 60 before the spread.
        Assert.Equal(0, dealt);
        var draws = new RandomSource(Seed);
        // Accuracy and critical are drawn for an intercepted hit as well, so both are skipped to
        // reach the spread.
        _ = draws.Value;
        _ = draws.Value;
        Assert.Equal(-60.0 * draws.Range(0.9f, 1.0f), guard.HitPoint.Current - guardBefore, 6);
    }

    [Fact]
    public void A_heros_critical_normal_attack_shakes_once_per_launch_and_never_twice_within_a_fifth_of_a_second()
    {
        var (caster, target) = Duelists(heroCaster: true);
        var shakes = new List<ShakeType>();
        Igm.Presentation = new ShakeRecorder(shakes);
        caster.CriticalChance = 2f;
        var arrow = (SimpleArrow)Objects.GetObject(Arrow)!;
        Objects.PutObject(arrow);

        // Two criticals in the same frame on the same pooled object: the gap rule holds the second back.
        for (var seed = 0; seed < 40 && shakes.Count == 0; seed++) Strike(caster, target, Row(-20), Skill(), seed: seed);
        // The loop above stops at the first recorded shake. If none of the 40 seeds brings one,
        // the list is still empty and this check fails.
        Assert.Equal([ShakeType.Critical], shakes);
        Strike(caster, target, Row(-20), Skill(), seed: 1);
        // No time passes between the strikes, so the second critical falls inside the gap and the
        // list must not grow.
        Assert.Single(shakes);

        // A skill (not a normal attack) shakes with Normal once per launch, gap or not.
        Strike(caster, target, Row(-20), Skill(normalAttack: false));
        Assert.Equal([ShakeType.Critical, ShakeType.Normal], shakes);
    }

    /// <summary>
    /// Writes into the list owned by the test, so the order of the shakes can be checked as well as
    /// their number. The other members are empty because the test judges nothing but shakes.
    /// </summary>
    private sealed class ShakeRecorder(List<ShakeType> shakes) : IBattlePresentation
    {
        public void CameraShake(ShakeType shakeType) => shakes.Add(shakeType);
        public void FadeOutEnvironment(EntityBase unit) { }
        public void FadeInEnvironment(EntityBase unit) { }
        public void ResetFadeEnvironment() { }
        public void PlaySceneEffect(SceneEffect effect) { }
        public void ShowBossHitPointSlider(bool visible) { }
    }
}
