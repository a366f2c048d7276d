/*
 * Checks how ranking answers from the server become text and visible rows in the raid, stage and
 * PvP rankings. The raid and PvP tests fill row objects directly, while the stage test opens the
 * popup with a captured request delegate and plays the server itself. Page tests fill the same
 * rows twice, because rows are reused and a later page must undo what an earlier one showed. Stage
 * scores and PvP tiers count from zero in the data and from one on screen.
 */
using SharedData;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Tests.Battle;

namespace Tamberlyn.Game.Tests.Modes;

public class RankingTests : BattleTestBase
{
    /// <summary>
    /// The share is score over maxHp in percent with at most two decimals: 1 of 3 gives 33.33%. It
    /// is not capped, so 2 of 0.5 reads 200%. A null scoreText means the expected text is taken
    /// from NumberFormatter.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 3000.0, "-", "-", "0%")]
    [InlineData(2L, 1500L, 3000.0, "2", null, "50%")]
    [InlineData(3L, 1L, 3.0, "3", "1", "33.33%")]
    [InlineData(1L, 2L, 0.5, "1", "2", "200%")]
    public void Raid_rows_show_dashes_for_empty_entries_and_the_share_of_the_boss(long rank, long score, double maxHp, string rankText, string? scoreText, string share)
    {
        var row = new RankingItem();
        row.SetValueRaid(new UserStageRank { Rank = rank, Score = score, UserName = "a" }, RankingItem.ListFormat, maxHp);
        Assert.Equal(rankText, row.RankText);
        Assert.Equal(scoreText ?? Tamberlyn.Game.Data.NumberFormatter.ToBigNumber(score, "#.##"), row.ScoreText);
        Assert.Equal(share, row.RaidPercentageText);
    }

    [Fact]
    public void Raid_page_never_writes_past_its_rows_and_hides_the_unused_ones()
    {
        RankingItem[] rows = [new(), new(), new()];
        var own = new RankingItem();
        var five = Enumerable.Range(1, 5).Select(i => new UserStageRank { Rank = i, Score = 100 * i }).ToList();
        // Five entries meet three rows: the surplus is dropped without an index error. The blank
        // own rank has zero rank and score, which read as dashes.
        RankingItem.FillRaidPage(rows, own, new UserStageRankResult { UserStageRanks = five, MyRank = new UserStageRank() }, 1000);
        Assert.All(rows, r => Assert.True(r.IsActive));
        Assert.Equal(("-", "-"), (own.RankText, own.ScoreText));
        // One entry into rows that were all active hides the last two. MyRank is left out here, so
        // the fill must also cope without an own entry.
        RankingItem.FillRaidPage(rows, own, new UserStageRankResult { UserStageRanks = five.Take(1).ToList() }, 1000);
        Assert.Equal(new[] { true, false, false }, rows.Select(r => r.IsActive));
    }

    [Fact]
    public void Stage_page_fills_rows_in_order_hides_the_rest_and_shows_the_stage_from_one()
    {
        Action<UserStageRankResult>? answer = null;
        UserStageRankRequest? asked = null;
        // The delegate keeps the request and its callback, so the popup stays in its waiting state
        // until the test calls answer. It has 5 rows, yet asks for 50 entries from 0.
        var popup = new StageRankingManager(Igm, 5, (r, a) => { asked = r; answer = a; });
        popup.ShowPopup(true);
        Assert.True(popup.ThrobberShown);
        Assert.Equal((0, 50), (asked!.From, asked.Count));

        answer!(new UserStageRankResult
        {
            UserStageRanks = [new() { Rank = 1, UserName = "a", Score = 1234 }, new() { Rank = 2, Score = 0 }, new() { Rank = 3 }],
            MyRank = new UserStageRank { Rank = 1234, Score = 1234 },
        });
        // The third entry has no score set and still takes a row; only rows beyond the answer's
        // three entries are hidden.
        Assert.Equal(new[] { true, true, true, false, false }, popup.UserRankings.Select(r => r.IsActive));
        // A stored 1234 is shown as 1,235 and a stored 0 as 1. The player's own bar adds one too,
        // but without the thousands separator.
        Assert.Equal("1,235", popup.UserRankings[0].ScoreText);
        Assert.Equal("1", popup.UserRankings[1].ScoreText);
        Assert.Equal(("1234", "1235"), (popup.MyStageRankBar.RankText, popup.MyStageRankBar.ScoreText));
        Assert.False(popup.ThrobberShown);

        popup.ShowPopup(true);
        var full = new List<UserStageRank>();
        for (int i = 0; i < 50; i++) full.Add(new UserStageRank { Rank = i + 1 });
        // Fifty entries for five rows: the popup must stop at its last row.
        answer!(new UserStageRankResult { UserStageRanks = full });
        Assert.All(popup.UserRankings, r => Assert.True(r.IsActive));
    }

    [Fact]
    public void PvP_row_shows_the_tier_from_one()
    {
        var row = new PvPRankingItem();
        row.SetValue(new UserPvPRank { Rank = 7, Score = 1500, TierByPosition = 0, UserName = "b" }, RankingItem.ListFormat);
        Assert.Equal(ModeTexts.WithValue(Tamberlyn.Engine.Localization.Get("PvPRankStr"), 1), row.TierByPositionText);
        // The line above builds its expectation with the same helper, so the literal digit is
        // checked as well: tier 0 must end in 1.
        Assert.EndsWith("1", row.TierByPositionText);
        Assert.Contains("1500", row.ScoreText);
        Assert.Equal("7", row.RankText);
    }

    [Fact]
    public void PvP_top_place_reads_as_place_one_and_the_top_position_tier()
    {
        // The server gives place 1 the highest position tier (10): the row must not read as a second, wrong rank.
        var previous = Tamberlyn.Engine.Localization.CurrentLanguage;
        // CurrentLanguage is static and the expected "Tier 11" is English text, so the language is
        // set here and put back in the finally block even when an assertion fails.
        Tamberlyn.Engine.Localization.CurrentLanguage = "en";
        try
        {
            var row = new PvPRankingItem();
            row.SetValue(new UserPvPRank { Rank = 1, Score = 1000, TierByPosition = FormularManager.GetTierByPosition(1), UserName = "a" }, RankingItem.ListFormat);
            Assert.Equal(("1", "Tier 11"), (row.RankText, row.TierByPositionText));
        }
        finally { Tamberlyn.Engine.Localization.CurrentLanguage = previous; }
    }
}
