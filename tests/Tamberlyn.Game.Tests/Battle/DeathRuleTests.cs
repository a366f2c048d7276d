/*
 * Checks the rules that follow a death by calling them directly with plain values: the gold a kill
 * pays, the box a boss drops, and the outcome the death decides. BattleOutcomeJudge gets its facts
 * from a SideSurvey, where a test sets only the flags that matter to its case. Its answer would
 * then go to an OutcomeLatch, which keeps the first real outcome until it is cleared, so the two
 * are tested apart. The last class checks how a hero's slot maps to its life icon.
 */
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

public sealed class DeathRuleTests
{
    /// <summary>
    /// The last row fixes where fractions are cut: 1.01^100 × 110 is 297.5, cut to 297, then × 1.1
    /// is 326.7, cut to 326. Cutting only at the end would give 327.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, false, 11)]
    [InlineData(0, true, 0f, false, 110)]
    [InlineData(100, false, 0f, false, 29)]   // cut(1.01^100 × 11)
    [InlineData(0, false, 0.5f, true, 33)]    // 11 × 1.5 × 2
    [InlineData(100, true, 0.1f, false, 326)] // cut(297 × 1.1f)
    public void A_kill_pays_its_gold(int stage, bool boss, float goldGain, bool boost, double gold) =>
        Assert.Equal(gold, KillReward.GetKillGold(stage, boss, goldGain, boost));

    /// <summary>
    /// Stages count from zero, so stage 99 is the hundredth. A highest stage equal to the current
    /// one still counts as a first visit; only a higher one refuses the box.
    /// </summary>
    [Theory]
    [InlineData(99, 99, true, true)]
    [InlineData(99, 50, true, true)]
    [InlineData(99, 100, true, false)]  // reached before
    [InlineData(99, 99, false, false)]  // an ordinary monster
    [InlineData(100, 100, true, false)] // not a hundredth stage
    [InlineData(199, 150, true, true)]
    public void A_boss_of_a_first_reached_hundredth_stage_drops_a_box(int stage, int maxStage, bool boss, bool drops) =>
        Assert.Equal(drops, KillReward.DropsTreasureBox(stage, maxStage, boss));

    /// <summary>
    /// The raid column is false throughout, because raids follow rules of their own that are tested
    /// below.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, DeathOutcome> Outcomes => new()
    {
        // dying is hero, all heroes dead, all enemies dead, raid, outcome
        { false, false, true, false, DeathOutcome.Won },
        { false, false, false, false, DeathOutcome.None },
        { true, true, false, false, DeathOutcome.Lost },
        { true, true, true, false, DeathOutcome.Draw },
        { false, true, true, false, DeathOutcome.Draw },
        // a hero killed by a late arrow after the wave was won: only the heroes are tested
        { true, false, true, false, DeathOutcome.None },
        // an enemy killed after a wipe (some enemy still stands) decides nothing
        { false, true, false, false, DeathOutcome.None },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_death_tests_only_its_own_side(bool dyingIsHero, bool heroesDead, bool enemiesDead, bool raid, DeathOutcome outcome)
    {
        var survey = new SideSurvey { AllHeroesDead = heroesDead, AllEnemiesDead = enemiesDead };
        Assert.Equal(outcome, BattleOutcomeJudge.Judge(dyingIsHero, raid, survey));
    }

    [Fact]
    public void A_raid_is_won_by_its_boss_and_its_minions_bring_the_second_wave()
    {
        // Without a boss on the field, an emptied enemy side leads to the second wave instead of a
        // win.
        var minionsDown = new SideSurvey { AllEnemiesDead = true, AllMinionsDead = true };
        Assert.Equal(DeathOutcome.RaidSecondWave, BattleOutcomeJudge.Judge(false, true, minionsDown));

        var bossDown = new SideSurvey { BossPresent = true, BossDead = true, AllMinionsDead = false };
        Assert.Equal(DeathOutcome.RaidWon, BattleOutcomeJudge.Judge(false, true, bossDown));

        var minionOfBossWave = new SideSurvey { BossPresent = true, BossDead = false, AllMinionsDead = true };
        Assert.Equal(DeathOutcome.None, BattleOutcomeJudge.Judge(false, true, minionOfBossWave));

        // after a wipe a hero's late hit kills the boss: a draw, which the raid reports as lost
        var lateBossKill = new SideSurvey { AllHeroesDead = true, AllEnemiesDead = true, BossPresent = true, BossDead = true };
        Assert.Equal(DeathOutcome.Draw, BattleOutcomeJudge.Judge(false, true, lateBossKill));
    }

    [Fact]
    public void The_first_outcome_latches_until_the_next_wave()
    {
        var latch = new OutcomeLatch();
        Assert.False(latch.TryLatch(DeathOutcome.None));
        Assert.True(latch.TryLatch(DeathOutcome.Won));
        // A refused call must leave the latched value alone, which the check of Latched below
        // confirms.
        Assert.False(latch.TryLatch(DeathOutcome.Lost));
        Assert.False(latch.TryLatch(DeathOutcome.Won));
        Assert.Equal(DeathOutcome.Won, latch.Latched);
        latch.Clear();
        Assert.True(latch.TryLatch(DeathOutcome.Lost));
    }
}

public sealed class LifeIconAndVisibilityTests : IDisposable
{
    private readonly Tamberlyn.Engine.HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Slots 1 and 4 are the ends of the valid range. Slot 5 gives -1, not 4, so a slot past the
    /// range has no icon.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(4, 3)]
    [InlineData(0, -1)]
    [InlineData(5, -1)]
    public void A_heros_life_icon_is_its_slot_minus_one(long slot, int icon) =>
        Assert.Equal(icon, DeathOutcomeResolver.LifeIconIndex(slot));
}
