/*
 * Pins the formulas for achievements, guild levels, PvP tiers and dungeon progress to worked
 * values. Most theories test both sides of a boundary, and much of their worth lies in which side
 * the boundary itself belongs to. Guild levels build on each other: calculateExp gives the need of
 * one level, and GetGuildLevel spends experience on those needs in turn. Dungeon progress is one
 * long with two decimal digits per weekday, written by SetDungeonClear and read by
 * GetDungeonClear.
 */
using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

public class ProgressionFormulaTests
{
    /// <summary>
    /// Types −1 and 19 lie just outside the known ones and give no reward, whatever the count and
    /// level.
    /// </summary>
    [Theory]
    [InlineData(19, 100, 2, 0)]
    [InlineData(-1, 100, 2, 0)]
    [InlineData(16, 5, 3, 8)]
    [InlineData(0, 100, 2, 150)]
    public void Achievement_reward(long type, long rewardMinCount, long level, long expected) =>
        Assert.Equal(expected, FormularManager.GetRewardMinCount(type, rewardMinCount, level));

    /// <summary>
    /// Type 16 takes its targets from a fixed list by level; the start count of 99 is there to show
    /// that it has no influence. Type 19 is unknown and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2, 5)]
    [InlineData(8, 3, 0, 3)]
    [InlineData(1, 10, 5, 30)] // real levels stop at 30
    [InlineData(18, 5, 2, 15)]
    [InlineData(6, 10, 0, 10)]
    [InlineData(17, 10, 2, 36)]
    [InlineData(9, 4, 2, 12)]
    [InlineData(11, 1000, 2, 1150)]
    [InlineData(14, 5, 0, 5)]
    [InlineData(14, 5, 1, 0)] // level 1 of the PvP win count has a target of 0
    [InlineData(14, 5, 3, 20)]
    [InlineData(16, 99, 0, 3)]
    [InlineData(16, 99, 1, 5)]
    [InlineData(16, 99, 2, 10)]
    [InlineData(16, 99, 3, 25)]
    [InlineData(19, 5, 3, 0)]
    public void Achievement_target(long type, long minStartCount, long level, long expected) =>
        Assert.Equal(expected, FormularManager.GetAchievementMaxCount(type, minStartCount, level));

    /// <summary>
    /// The need is not rising throughout: it drops from 54180 at level 27 to 47633 at level 28,
    /// where the discount applies again. Code that uses it must not assume that a higher level
    /// needs more.
    /// </summary>
    [Theory]
    [InlineData(1, 400)]
    [InlineData(2, 880)]
    [InlineData(3, 1440)]
    [InlineData(4, 2080)]
    [InlineData(5, 2870)]
    [InlineData(6, 3600)]
    [InlineData(10, 7885)]
    [InlineData(20, 30450)]
    [InlineData(27, 54180)] // 11 to 27 are not discounted (integer division)
    [InlineData(28, 47633)]
    public void Guild_level_experience(int level, int expected) =>
        Assert.Equal(expected, FormularManager.calculateExp(level));

    /// <summary>
    /// Each level needs one point more than the sum of the needs so far: 400 + 880 = 1280, so 1281
    /// gives level 2 with 1 left and 1440 as the next need.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 400)]
    [InlineData(400, 0, 400, 400)] // exactly the need does not reach the level
    [InlineData(401, 1, 1, 880)]
    [InlineData(1281, 2, 1, 1440)]
    public void Guild_level_from_experience(long exp, int level, long left, long toNext)
    {
        Assert.Equal(level, FormularManager.GetGuildLevel(exp, out long actualLeft, out long actualToNext));
        Assert.Equal(left, actualLeft);
        Assert.Equal(toNext, actualToNext);
    }

    /// <summary>
    /// Thirty needs are paid in full, yet the level stays at 29. What is left and the next need
    /// still move on, so the need shown is that of level 31.
    /// </summary>
    [Fact]
    public void Guild_level_stops_at_29_and_keeps_counting_past_it()
    {
        long upTo30 = 0;
        for (int level = 1; level <= 30; level++) upTo30 += FormularManager.calculateExp(level);

        Assert.Equal(29, FormularManager.GetGuildLevel(upTo30 + 5, out long left, out long toNext));
        Assert.Equal(5, left);
        Assert.Equal(FormularManager.calculateExp(31), toNext);
    }

    [Theory]
    [InlineData(2_400_000_000_000L)]
    [InlineData(long.MaxValue)]
    public void Guild_level_of_a_huge_experience_terminates(long exp)
    {
        // Around level 5700 the need overflows int; counting must stop there instead of looping for ever.
        Assert.Equal(29, FormularManager.GetGuildLevel(exp, out long left, out long toNext));
        // An overflow would show as a negative remainder or need, so both have to stay positive.
        Assert.True(left > 0);
        Assert.True(toNext > 0);
    }

    /// <summary>
    /// The rows fit 10 + 3 × level with a limit of 30: level 6 gives 28, and level 7 would give 31
    /// but is held at 30.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(6, 28)]
    [InlineData(7, 30)]
    public void Guild_member_limit(int level, int expected) =>
        Assert.Equal(expected, FormularManager.GetGuildMaxMemberCount(level));

    /// <summary>
    /// The upper bound belongs to the lower tier: 1200 is still tier 0, and 1201 is tier 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1200, 0)]
    [InlineData(1201, 1)]
    [InlineData(1750, 3)]
    [InlineData(3000, 9)]
    [InlineData(3001, 10)]
    public void Tier_by_score(int score, int expected) => Assert.Equal(expected, FormularManager.GetPvPTierByScore(score));

    /// <summary>
    /// Only the first place gets tier 10. Place 0 is no real place and must give the lowest tier,
    /// although a plain "at most 1" comparison would make it the best.
    /// </summary>
    [Theory]
    [InlineData(1, 10)]
    [InlineData(10, 9)]
    [InlineData(11, 8)]
    [InlineData(1000, 5)]
    [InlineData(29999, 1)]
    [InlineData(30000, 0)]
    [InlineData(0, 0)]
    public void Tier_by_position(int position, int expected) =>
        Assert.Equal(expected, FormularManager.GetTierByPosition(position));

    /// <summary>
    /// A score above 1950 falls to the upper bound of the next lower tier. GetResetScore, called
    /// with the same inputs, must return the score unchanged.
    /// </summary>
    [Theory]
    [InlineData(1950, 1950)]
    [InlineData(1951, 1950)]
    [InlineData(2201, 2200)]
    [InlineData(3000, 2800)]
    [InlineData(3500, 3000)]
    public void Season_score_reduction(int score, int expected)
    {
        Assert.Equal(expected, FormularManager.GetDiminshedScore(score));
        Assert.Equal(score, FormularManager.GetResetScore(score));
    }

    /// <summary>
    /// A clear stores the sub-stage it opens, not the one just played: Monday (2, 3) becomes 24 ×
    /// 100 = 2400, and Sunday (1, 6) becomes 20. In the last row Saturday adds 1 × 10^12 and leaves
    /// Sunday's 99 alone.
    /// </summary>
    [Theory]
    [InlineData(0, DayOfWeek.Monday, 2, 3, 2400)]
    [InlineData(2500, DayOfWeek.Monday, 2, 3, 2500)] // never moves back
    [InlineData(0, DayOfWeek.Sunday, 1, 6, 20)] // the last sub-stage opens the next difficulty
    [InlineData(0, DayOfWeek.Sunday, 4, 6, 0)] // ...but there is none after the last
    [InlineData(99, DayOfWeek.Saturday, 0, 0, 1_000_000_000_099)]
    public void Dungeon_clear_packing(long clear, DayOfWeek day, int difficulty, int subDifficulty, long expected) =>
        Assert.Equal(expected, FormularManager.SetDungeonClear(clear, day, difficulty, subDifficulty));

    /// <summary>
    /// The number splits into pairs from the right: Sunday 99, Monday 24, and Saturday 01 at the
    /// top.
    /// </summary>
    [Fact]
    public void Dungeon_clear_unpacking()
    {
        FormularManager.GetDungeonClear(1_000_000_002_499, DayOfWeek.Monday, out int difficulty, out int subDifficulty);
        Assert.Equal((2, 4), (difficulty, subDifficulty));
        FormularManager.GetDungeonClear(1_000_000_002_499, DayOfWeek.Saturday, out difficulty, out subDifficulty);
        Assert.Equal((0, 1), (difficulty, subDifficulty));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MinValue)]
    public void A_weekday_out_of_range_reads_as_nothing_cleared_and_changes_nothing(int day)
    {
        // The weekday comes from the server's answer: a bad one must not divide by zero or write past Saturday.
        FormularManager.GetDungeonClear(1_000_000_002_499, (DayOfWeek)day, out int difficulty, out int subDifficulty);
        Assert.Equal((0, 0), (difficulty, subDifficulty));
        Assert.Equal(2499, FormularManager.SetDungeonClear(2499, (DayOfWeek)day, 2, 3));
    }

    /// <summary>
    /// Difficulty 4 is the last one; 5 gives level 0 instead of extending the curve.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 50)]
    [InlineData(1, 2, 214)]
    [InlineData(4, 6, 1526)]
    [InlineData(5, 0, 0)]
    public void Dungeon_stage_level(int difficulty, int subDifficulty, int expected) =>
        Assert.Equal(expected, FormularManager.GetDailyDungeonStageLevel(difficulty, subDifficulty));

    /// <summary>
    /// Stages count from 0, so the hundredth is stage 99. Stage −1 needs its own row because −1 + 1
    /// = 0 is also divisible by 100, and it must still give false.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(199, true)]
    [InlineData(100, false)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void Hundredth_stage(int stage, bool expected) => Assert.Equal(expected, FormularManager.IsHundredStage(stage));
}
