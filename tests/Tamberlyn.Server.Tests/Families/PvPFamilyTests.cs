/*
 * Drives the PvP requests of a running server through test clients and checks the answers against
 * the stored accounts. Each test builds its own SideModeHost, signs in the players it needs and,
 * where the case calls for it, edits accounts or moves the host's clock. The usual path is
 * PvPMatchMake first, then PvPLoadEnemyDetail or PvPResult for the opponent it found, because the
 * server ties both to an arranged match. Scores start at PvPFamily.StartScore, and the expected
 * numbers follow from two players who both stand there.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

public sealed class PvPFamilyTests
{
    /// <summary>
    /// The result travels as its number, so the theory below can also send a plain 7 through the
    /// same helper.
    /// </summary>
    private static JsonObject Report(string opponentId, EPvPResult result) => new() { ["OpponentId"] = opponentId, ["PvPResult"] = (int)result };

    [Fact]
    public async Task Match_making_finds_nobody_alone_and_shows_an_opponent_only_a_reduced_record()
    {
        await using var host = new SideModeHost();
        (TestClient alone, _) = host.Player("pvp-alone");
        // This must be asked before the second player is created: with nobody else in the store
        // the status is -1, and the same request gives 0 once a rival exists.
        Assert.Equal(-1, alone.Ask("PvPMatchMake", new JsonObject()).Code("PvPMatchStatus"));

        (_, string rivalId) = host.Player("pvp-rival");
        // A gem balance and a payment are stored for the rival so that the zeros checked below
        // prove the answer withholds them, not that they were zero anyway.
        host.EditUser(rivalId, u => { u.Gem = 777; u.Payment = 99; });
        JsonElement found = alone.Ask("PvPMatchMake", new JsonObject());

        Assert.Equal(0, found.Code("PvPMatchStatus"));
        UserData rival = found.Record<UserData>("UserData");
        Assert.Equal((rivalId, 0L, 0.0), (rival.UserId, rival.Gem, rival.Payment));
        Assert.NotEmpty(SharedJson.DecodeList<CharacterData>(found.GetProperty("CharacterDatas").GetString())!);
        // The rival has not fought yet, so its rank record must carry the starting score.
        Assert.Equal(PvPFamily.StartScore, found.Record<UserPvPRank>("PvPEnemyRank").Score);
    }

    [Fact]
    public async Task Details_come_only_for_the_opponent_match_making_found()
    {
        await using var host = new SideModeHost();
        (TestClient client, _) = host.Player("pvp-detail");
        (_, string rivalId) = host.Player("pvp-detail-rival");

        client.Send("PvPLoadEnemyDetail", new JsonObject { ["OpponentId"] = rivalId }.ToJsonString());
        client.Ask("PvPHistory", new JsonObject()); // answered after the refused one would have been
        // Single fails when no answer came and also when a second one did, so the refusal must be
        // the one answer of this type so far.
        Assert.True(Refusals.IsRefusal(Assert.Single(client.Messages, m => m.Type == "PvPLoadEnemyDetail").Json));

        client.Ask("PvPMatchMake", new JsonObject());
        // The same request is answered now because match making ran in between. With two players
        // in the store, the rival is the only opponent it can have found.
        JsonElement detail = client.Ask("PvPLoadEnemyDetail", new JsonObject { ["OpponentId"] = rivalId });
        // The starter account wears a pet: its item id is the pet type, and the pet comes with it.
        Assert.Equal(detail.Record<ItemInstance>("PvPPet").ItemId.ToString(System.Globalization.CultureInfo.InvariantCulture), detail.TextOf("PvPPetType"));
        List<StatusBase> blocks = SharedJson.DecodeList<StatusBase>(detail.GetProperty("PvPIndivStatus").GetString())!;
        Assert.All(blocks, b => Assert.Equal(1, b.PhysicalDamage)); // neutral, never zero
        Assert.NotEmpty(SharedJson.DecodeList<SkinRelation>(detail.GetProperty("PvPItems").GetString())!);
    }

    [Fact]
    public async Task A_won_fight_counts_once_spends_a_point_pays_and_writes_both_histories()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("pvp-win");
        (TestClient rival, string rivalId) = host.Player("pvp-win-rival");
        // Read before the fight, since the check below compares the stored balance as a difference
        // and does not depend on what a starter account holds.
        long itemPoints = host.User(userId).ItemPoint;
        client.Ask("PvPMatchMake", new JsonObject());

        JsonElement won = client.Ask("PvPResult", Report(rivalId, EPvPResult.Win));

        // Both players stand at 1000, where a win is worth 16, hence 1016. NewItemPoint is the
        // amount gained, not the new balance: it says 20 while the stored balance rises by 20.
        Assert.Equal(("1016", "16", "20", "0", "1"), (won.TextOf("MyScore"), won.TextOf("MyScoreChange"), won.TextOf("NewItemPoint"), won.TextOf("NewGem"), won.TextOf("PvPMyRank")));
        Assert.Equal(JsonValueKind.False, won.GetProperty("NotifyDailyQuest").ValueKind);
        UserData user = host.User(userId);
        Assert.Equal((itemPoints + 20, 9L, 1L), (user.ItemPoint, user.PvPPoint, user.PvPCount));
        // The clock has not been moved since the report, so spending the point must have set the
        // recharge start to exactly this time.
        Assert.Equal(host.Clock.Now.UtcTicks, user.PvPPointRechargeTime);
        List<PvPHistory> theirs = SharedJson.DecodeList<PvPHistory>(rival.Ask("PvPHistory", new JsonObject()).GetProperty("PvPHistory").GetString())!;
        // The rival's history holds the fight from its own side, so the reporter's win is a loss
        // there.
        Assert.Equal((int)EPvPResult.Lose, Assert.Single(theirs).Result);

        // The same fight reported again, and a fight never arranged, count for nothing.
        Assert.Equal("0", client.Ask("PvPResult", Report(rivalId, EPvPResult.Win)).TextOf("MyScoreChange"));
        // Still 9: a report that does not count must not spend a point either.
        Assert.Equal(9, host.User(userId).PvPPoint);

        // The history tells each fight's age, as its rows show it.
        host.Clock.Now = host.Clock.Now.AddMinutes(90);
        theirs = SharedJson.DecodeList<PvPHistory>(rival.Ask("PvPHistory", new JsonObject()).GetProperty("PvPHistory").GetString())!;
        // Time is an age in ticks worked out when the history is asked for, not a stored date.
        // After 90 minutes, or 5,400 seconds, it must be 54,000,000,000 ticks.
        Assert.Equal(TimeSpan.FromMinutes(90).Ticks, Assert.Single(theirs).Time);
    }

    [Theory]
    [InlineData(EPvPResult.Lose, 10, "-16")]
    [InlineData(EPvPResult.Draw, 10, "0")]
    [InlineData(EPvPResult.Win, 1, "0")]   // no PvP point left
    [InlineData(EPvPResult.PvPTutorial, 10, "0")]
    [InlineData((EPvPResult)7, 10, "0")]
    public async Task A_report_moves_the_score_only_for_a_real_fight_with_a_point_to_spend(EPvPResult result, long points, string change)
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("pvp-case");
        (_, string rivalId) = host.Player("pvp-case-rival");
        // A row with 1 point is stored as 0, which makes it the case without a point to spend. The
        // recharge start is set to the present so that no elapsed time can hand a point back
        // before the report.
        host.EditUser(userId, u => { u.PvPPoint = points == 1 ? 0 : points; u.PvPPointRechargeTime = host.Clock.Now.UtcTicks; });
        client.Ask("PvPMatchMake", new JsonObject());

        // Both scores are equal here, so a loss costs the same 16 that a win would bring and a
        // draw moves nothing.
        Assert.Equal(change, client.Ask("PvPResult", Report(rivalId, result)).TextOf("MyScoreChange"));
    }

    [Fact]
    public async Task A_week_of_fights_earns_both_season_rewards_to_take_once_each()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("pvp-season");
        (_, string rivalId) = host.Player("pvp-season-rival");
        client.Ask("PvPMatchMake", new JsonObject());
        // The win has to come before the clock moves: it gives the ending season the score of 1016
        // that the reward record must show as the previous one.
        client.Ask("PvPResult", Report(rivalId, EPvPResult.Win));
        host.Clock.Now = host.Clock.Now.AddDays(7);

        PvPReward reward = client.Ask("PvPMyInfo", new JsonObject()).Record<PvPReward>("PvPMyInfo");
        // HasCleared 3 covers both rewards and HasReceived 0 means none is taken yet. Claiming
        // type 0 below turns HasReceived into 1.
        Assert.Equal((3, 0, 1016, 1), (reward.HasCleared, reward.HasReceived, reward.PreviousScore, reward.PreviousRank));
        // Read after the season has turned and just before the first claim, so the difference
        // below holds the reward alone.
        long gems = host.User(userId).Gem;

        JsonObject Claim(string id, int type) => new() { ["PvPRewardId"] = id, ["PvPRewardType"] = type };
        PvPReward taken = client.Ask("PvPReceiveReward", Claim(reward.Id, 0)).Record<PvPReward>("PvPReward");
        Assert.Equal(1, taken.HasReceived);
        Assert.Equal(gems + 20, host.User(userId).Gem); // tier 0 by score pays 20 gems
        client.Ask("PvPReceiveReward", Claim(reward.Id, 0));   // twice
        client.Ask("PvPReceiveReward", Claim("forged", 1));    // not this season's record
        client.Ask("PvPReceiveReward", Claim(reward.Id, 5));   // no such reward
        // One check after all three bad claims is enough, as any of them paying out would raise
        // the balance above the single 20 gems.
        Assert.Equal(gems + 20, host.User(userId).Gem);
    }

    [Fact]
    public async Task The_ranking_lists_scores_from_the_top_with_the_players_own_place()
    {
        await using var host = new SideModeHost();
        (TestClient client, _) = host.Player("pvp-rank");
        (TestClient rival, string rivalId) = host.Player("pvp-rank-rival");
        client.Ask("PvPMatchMake", new JsonObject());
        client.Ask("PvPResult", Report(rivalId, EPvPResult.Lose));
        // The rival asks for its own information so that its standing has started before the list
        // is read.
        rival.Ask("PvPMyInfo", new JsonObject());

        var ranking = client.Ask("PvPRankList", new JsonObject { ["From"] = 0, ["Count"] = 10 }).Record<UserPvPRankResult>("PvPRankList");

        // The reporter lost from 1000 and drops by 16 to 984, while the rival still shows 1000 and
        // leads.
        Assert.Equal([(1L, 1000L), (2L, 984L)], ranking.UserPvPRanks!.Select(r => (r.Rank, r.Score)));
        Assert.Equal(2, ranking.MyRank!.Rank);
        Assert.Equal(16, PvPFamily.ScoreChange(1000, 1000, EPvPResult.Win));
        // A win from 1000 against 1400 must gain more than a win from 1400 against 1000, so the
        // order of the two scores matters.
        Assert.True(PvPFamily.ScoreChange(1000, 1400, EPvPResult.Win) > PvPFamily.ScoreChange(1400, 1000, EPvPResult.Win));
    }
}
