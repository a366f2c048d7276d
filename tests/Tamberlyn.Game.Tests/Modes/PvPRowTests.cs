/*
 * Feeds single records to the rows of the PvP tabs and compares the texts and button states they
 * produce. A row computes its display when SetValue is called, so a changed record has to be
 * passed in again. The quest row also updates itself from the answer to a claim. The base tables
 * in Store must be filled before SetValue, because rewards and targets are looked up there.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Tests.Battle;

namespace Tamberlyn.Game.Tests.Modes;

public class PvPRowTests : BattleTestBase
{
    /// <summary>
    /// Smaller units are cut off, not rounded: 3 days 5 hours gives "3Day", and 179 minutes gives
    /// "2Hour" although a third hour is one minute away.
    /// </summary>
    [Theory]
    [InlineData(3 * 24 * 60 + 5 * 60, "3Day")]
    [InlineData(2 * 60 + 59, "2Hour")]
    [InlineData(0, "0Sec")]
    public void History_age_shows_its_largest_unit(int minutes, string text)
    {
        var bar = new PvPHistoryBar();
        // Time holds an age in ticks, not a point in time.
        bar.SetValue(new PvPHistory { Time = TimeSpan.FromMinutes(minutes).Ticks });
        Assert.Equal(text, bar.TimeText);
    }

    /// <summary>
    /// A loss brings its own minus, a gain needs the plus added, and zero stays without a sign.
    /// </summary>
    [Theory]
    [InlineData(12345L, -12L, "12,345(-12)")]
    [InlineData(1000L, 7L, "1,000(+7)")]
    [InlineData(5L, 0L, "5(0)")]
    public void History_score_shows_the_change_with_its_sign(long score, long diff, string text)
    {
        var bar = new PvPHistoryBar();
        bar.SetValue(new PvPHistory { Time = TimeSpan.FromSeconds(40).Ticks, MyScore = score, MyScoreDiff = diff });
        Assert.Equal(text, bar.ScoreText);
        Assert.Equal("40Sec", bar.TimeText);
    }

    [Fact]
    public void Quest_row_is_claimable_once_done_and_shows_the_received_text_after_the_claim()
    {
        Store.SetQuestBases([new QuestBase { QuestId = (int)EQuestType.PlayPvPDaily3OnPvPTab, MaxCount = 3, QuestRewardCount = 1500 }]);
        Action<QuestReceiveResult>? answer = null;
        // Keeps the claim's callback so that the test decides when the answer arrives.
        var bar = new PvPQuestBar((_, a) => answer = a);
        var quest = new Quest { Id = "q", QuestType = (long)EQuestType.PlayPvPDaily3OnPvPTab, CurrentCount = 2 };
        bar.SetValue(quest);
        Assert.Equal(("[2/3]", false, "+1,500"), (bar.ProgressText, bar.ReceiveButtonInteractable, bar.RewardText));
        quest.CurrentCount = 3;
        bar.SetValue(quest);
        Assert.True(bar.ReceiveButtonInteractable);
        bar.ClickReceive();
        // The answer carries a new Quest object, and the row must switch to it: the old one still
        // has no received flag.
        answer!(new QuestReceiveResult { Quest = new Quest { Id = "q", QuestType = quest.QuestType, CurrentCount = 3, HasReceivedReward = true } });
        Assert.Equal((PvPQuestBar.ReceivedText, false), (bar.ProgressText, bar.ReceiveButtonInteractable));
    }

    [Fact]
    public void Reward_rows_read_their_own_bit_and_unranked_rows_show_no_reward()
    {
        // The sole reward row is for type 0 and rank 2, which matches TierByScore = 2 below and
        // gives "+800".
        Store.SetPvPRewardBase([new PvPRewardBase { PvPRewardType = 0, Rank = 2, RewardCount = 800 }]);
        // HasCleared = 1 sets the lowest bit alone. The score row reads it as cleared and not yet
        // received, so it can be claimed; the position row finds its own bit unset and, with a
        // previous rank of 0, shows no reward.
        var reward = new PvPReward { Id = "r", PreviousScore = 1300, TierByScore = 2, PreviousRank = 0, HasCleared = 1, HasReceived = 0 };
        var byScore = new PvPRewardBar(EPvPRewardType.TierByScore);
        var byPosition = new PvPRewardBar(EPvPRewardType.TierByPosition);
        byScore.SetValue(reward);
        byPosition.SetValue(reward);
        Assert.Equal(("+800", true, Localization.Get("PvPRewardAvailable")), (byScore.RewardText, byScore.RewardButtonInteractable, byScore.ProgressText));
        Assert.Equal((Localization.Get(PvPTexts.UnRanked), "", false, Localization.Get("PvPRewardOnProgress")),
            (byPosition.RankingText, byPosition.RewardText, byPosition.RewardButtonInteractable, byPosition.ProgressText));
    }
}
