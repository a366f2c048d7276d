/*
 * Pins prices, rewards and drop indexes from FormularManager to exact values. Each theory feeds
 * one static formula, and the tests share no state. Fractions are mostly cut off and not rounded,
 * so many rows sit just under a round number and would expose a change of rounding or of constant
 * width. Prices returned as long use long.MaxValue for something that cannot be bought, while gold
 * amounts are doubles and may go far beyond that.
 */
using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

public class EconomyFormulaTests
{
    [Theory]
    [InlineData(0, 69)]
    [InlineData(10, 92)]
    [InlineData(100, 1326)]
    public void Gold_level_price(long goldLevel, double expected) =>
        Assert.Equal(expected, FormularManager.GetRequiredGoldToLevelUp(goldLevel));

    /// <summary>
    /// From level 5 the price is 875 × 1.6^level, cut to a whole number: 875 × 10.48576 = 9175.04
    /// gives 9175. Levels 0 to 4 do not lie on that curve, which would give 5734 at level 4 where
    /// 5567 is expected. The last row is 546.875 cut to 546.
    /// </summary>
    [Theory]
    [InlineData(0, 230)]
    [InlineData(1, 530)]
    [InlineData(2, 1150)]
    [InlineData(3, 2233)]
    [InlineData(4, 5567)]
    [InlineData(5, 9175)]
    [InlineData(6, 14680)]
    [InlineData(-1, 546)] // a negative level takes the curve too: 875 / 1.6
    public void Grade_up_price(long level, long expected) =>
        Assert.Equal(expected, FormularManager.GetCharacterGradeUpPointPrice(level));

    // The prices are built on 1.3f widened (1.2999999523162842): with 1.3 as a double the forge prices
    // would come out one higher (169, 338, ...).
    [Theory]
    [InlineData(0, 0, 200)]
    [InlineData(0, 1, 259)]
    [InlineData(0, 2, 337)]
    [InlineData(0, 3, 439)]
    [InlineData(4, 0, 1000)]
    [InlineData(4, 1, 1299)]
    public void Item_level_up_price(long rank, long level, int expected) =>
        Assert.Equal(expected, FormularManager.GetItemLevelUpPointPrice(rank, level));

    /// <summary>
    /// Each expected price is one below a multiple of 169: 168, 337, 506 and so on. The widened
    /// 1.3f lands just under the whole number, and the cut then drops a full point.
    /// </summary>
    [Theory]
    [InlineData(0, 168)]
    [InlineData(1, 337)]
    [InlineData(2, 506)]
    [InlineData(3, 675)]
    [InlineData(4, 844)]
    [InlineData(5, 1013)]
    public void Forge_price_at_level_one(long rank, int expected) =>
        Assert.Equal(expected, FormularManager.GetItemForgePrice(rank, 1));

    /// <summary>
    /// Ranks 0 to 3 share the steep counts, so rank 3 at level 5 still needs 30, while rank 4 needs
    /// only 4 at level 2 where rank 0 needs 10. The pet flag selects its own counts even for a low
    /// rank: rank 1 at level 2 needs 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, 2)]
    [InlineData(0, 1, false, 4)]
    [InlineData(0, 2, false, 10)]
    [InlineData(0, 3, false, 20)]
    [InlineData(0, 4, false, 30)]
    [InlineData(3, 5, false, 30)]
    [InlineData(4, 2, false, 4)] // rank 4 is not low
    [InlineData(4, 4, false, 8)]
    [InlineData(1, 0, true, 2)]
    [InlineData(1, 1, true, 3)]
    [InlineData(1, 2, true, 4)]
    [InlineData(1, 3, true, 7)]
    [InlineData(1, 4, true, 8)]
    [InlineData(1, 5, true, 9)] // a pet of rank 1 at level 5
    public void Copies_needed_to_level_up(long rank, long level, bool isPet, int expected) =>
        Assert.Equal(expected, FormularManager.GetItemRequiredCountToLevelUp(rank, level, isPet));

    /// <summary>
    /// The rows fit 40 × (count − 1) with a floor of 0: counts 0 and 1 are free, and 5 gives 40 × 4
    /// = 160.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 40)]
    [InlineData(5, 160)]
    public void Guild_raid_attempt_price(long trialCount, int expected) =>
        Assert.Equal(expected, FormularManager.GetGuildRaidBossPrice(trialCount));

    /// <summary>
    /// The level may be fractional. At level 10, type 0 costs ten times 130 × 1.2^10 ≈ 804.9, so
    /// 8049. Types run from 0 to 18, and one outside that range, such as −1 or 19, answers
    /// long.MaxValue so that it can never be afforded.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 130)]
    [InlineData(0, 1f, 156)]
    [InlineData(0, 10f, 8049)]
    [InlineData(0, 0.5f, 142)] // M = 1: 130 × 1.2f^0.5
    [InlineData(3, 1f, 391)]
    [InlineData(4, 0f, 34)]
    [InlineData(4, 10f, 881)]
    [InlineData(15, 10f, 1400)]
    [InlineData(19, 0f, long.MaxValue)]
    [InlineData(-1, 3f, long.MaxValue)]
    public void Skill_and_investment_price(int type, float level, long expected) =>
        Assert.Equal(expected, FormularManager.GetRequiredPrice(type, level));

    [Fact]
    public void Prices_past_the_64_bit_range()
    {
        // A long price that passes the range saturates to "cannot be bought" instead of wrapping.
        Assert.Equal(long.MaxValue, FormularManager.GetRequiredPrice(0, 1000f));
        // A second price type, to show that saturation is not special to type 0.
        Assert.Equal(long.MaxValue, FormularManager.GetRequiredPrice(10, 1e6f));
        Assert.Equal(long.MaxValue, FormularManager.GetCharacterGradeUpPointPrice(100));

        // Gold prices and gold offers are doubles: they stay exact whole numbers far past the range.
        double topGoldPrice = FormularManager.GetRequiredGoldToLevelUp((long)FormularManager.PlayerGoldLevelMax);
        // This is roughly 4 × 10^10 times long.MaxValue, so turning gold prices into long would
        // lose the top levels.
        Assert.InRange(topGoldPrice, 3.6e29, 3.7e29);
        Assert.Equal(Math.Truncate(topGoldPrice), topGoldPrice);
        Assert.True(FormularManager.GetAdGoldForTenStage(5000, false) > long.MaxValue);
        Assert.True(double.IsFinite(FormularManager.GetGemGoldFor120Stage(5000)));
    }

    [Theory]
    [InlineData(0, false, 11)]
    [InlineData(0, true, 110)]
    [InlineData(100, false, 29)]
    public void Gold_per_monster(long stage, bool isBoss, double expected) =>
        Assert.Equal(expected, FormularManager.GetGoldPerMob(stage, isBoss));

    /// <summary>
    /// At stage 0 the pet form pays a fifth of the normal gold, 66600 / 5 = 13320. The pet ultimate
    /// test builds on that figure.
    /// </summary>
    [Theory]
    [InlineData(0, false, 66600)]
    [InlineData(0, true, 13320)]
    public void Advertisement_gold(int stage, bool isPet, double expected) =>
        Assert.Equal(expected, FormularManager.GetAdGoldForTenStage(stage, isPet));

    [Fact]
    public void Gem_gold_is_a_hundred_and_twenty_stages_worth() =>
        Assert.Equal(296520, FormularManager.GetGemGoldFor120Stage(0));

    /// <summary>
    /// The points are a double and keep their fraction, as 470.5 shows; they are not cut like the
    /// prices.
    /// </summary>
    [Theory]
    [InlineData(0, 270)]
    [InlineData(100, 470.5)]
    public void Return_to_first_stage_points(int stage, double expected) =>
        Assert.Equal(expected, FormularManager.GetReturnCharacterPoint(stage));

    [Theory]
    [InlineData(0, 37)]
    [InlineData(100, 41)]
    public void Points_per_hurdle_boss(int stage, long expected) =>
        Assert.Equal(expected, FormularManager.GetCharacterPointPerHurdledBoss(stage));

    /// <summary>
    /// At stage −12000 the formula's divisor becomes 0, so the reward has to fall back to 13, the
    /// same amount as stage 0.
    /// </summary>
    [Theory]
    [InlineData(1000, 51)]
    [InlineData(0, 13)]
    [InlineData(-12000, 13)] // would divide by zero
    public void Item_points_per_boss(long stage, long expected) =>
        Assert.Equal(expected, FormularManager.GetItemPointPerBoss(stage));

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1600, 2)]
    [InlineData(100000, 6)]
    public void Normal_stage_drop_index(long stage, int expected) =>
        Assert.Equal(expected, FormularManager.GetNormalStageDropIndex(stage));
}
