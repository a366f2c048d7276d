/*
 * Checks the player-versus-player messages: the JSON each request sends, and how answers fill the
 * opponent store, the player's own standing and the callbacks. The kit comes from SideModeKit
 * already online as u1, with quest dots recorded. Opponent data builds up over two answers, match
 * making first and the details second, and the detail request takes its opponent id from what the
 * first one stored. Ranking and history are only handed to the caller.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Game.Net;
using static Tamberlyn.Game.Tests.Net.SideModeKit;

namespace Tamberlyn.Game.Tests.Net;

public sealed class PvPMessageTests : IDisposable
{
    private readonly NetKit _kit;
    private readonly FakeSession _session;
    private readonly List<string> _dots;

    /// <summary>
    /// The helper fills the read-only fields through its out parameters, which C# allows only
    /// inside the constructor.
    /// </summary>
    public PvPMessageTests() => _kit = OnlineWithQuestDots(out _dots, out _session);

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// The status goes out as text and each record as nested JSON text. The character id is built
    /// from the opponent id, so rival-1 gives h-rival-1 and a test can tell whose party is stored.
    /// </summary>
    private static string MatchAnswer(string opponentId, int status = 0) => new JsonObject
    {
        ["PvPMatchStatus"] = status.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["UserData"] = Nested(new UserData { UserId = opponentId, UserName = "Rival" }),
        ["CharacterDatas"] = Nested(new List<CharacterData> { new() { Id = "h-" + opponentId, CharacterType = 2, IsUnlocked = true } }),
        ["PvPEnemyRank"] = Nested(new UserPvPRank { UserName = "Rival", Score = 1200, Rank = 4 }),
        ["PvPReward"] = Nested(new PvPReward { Id = "r1" }),
        ["PvPWinRatio"] = Nested(new PvPWinRatio { Win = 3 }),
    }.ToJsonString();

    [Fact]
    public void Every_request_sends_its_members_in_order()
    {
        var milestones = new CountingMilestones();
        // Installed before any traffic, so the count checked at the end covers the whole test.
        _kit.Manager.Analytics = milestones;
        // Stores rival-7 as the opponent. RequestPvPLoadEnemyDetail is given no id, so without
        // this answer it would have no opponent to name.
        _kit.Receive("PvPMatchMake", MatchAnswer("rival-7"));

        _kit.Manager.RequestPvPMatchMake(null, null, null);
        _kit.Manager.RequestPvPLoadEnemyDetail(null, null, null);
        _kit.Manager.RequestPvPResult(new PvPResultRequest { OpponentId = "rival-7", PvPResult = EPvPResult.Draw }, null, null);
        _kit.Manager.RequestPvPMyInfo(null, null, null);
        _kit.Manager.RequestPvPReceiveReward(new PvPReceiveRewardRequest { PvPRewardId = "r1", PvPRewardType = 1 }, null, null);
        _kit.Manager.RequestPvPRankList(new UserStageRankRequest { From = 20, Count = 10 }, null, null);
        _kit.Manager.RequestPvPHistory(null, null, null);

        Assert.Equal("{}", _session.SentJson("PvPMatchMake"));
        Assert.Equal("""{"OpponentId":"rival-7"}""", _session.SentJson("PvPLoadEnemyDetail"));
        Assert.Equal("""{"OpponentId":"rival-7","PvPResult":2}""", _session.SentJson("PvPResult"));
        Assert.Equal("""{"UserId":"u1"}""", _session.SentJson("PvPMyInfo"));
        Assert.Equal("""{"PvPRewardId":"r1","PvPRewardType":1}""", _session.SentJson("PvPReceiveReward"));
        Assert.Equal("""{"From":20,"Count":10}""", _session.SentJson("PvPRankList"));
        Assert.Equal("""{"UserId":"u1"}""", _session.SentJson("PvPHistory"));
        // All the requests together may count one clear, and a draw does not prevent it.
        Assert.Equal(1, milestones.PvPClears);
    }

    [Fact]
    public void Match_making_without_an_opponent_keeps_the_previous_one_and_still_calls_back()
    {
        var statuses = new List<object?>();
        // One request serves both answers below: the callback stays in place after the first, so
        // the second status also arrives.
        _kit.Manager.RequestPvPMatchMake(null, statuses.Add, null);
        _kit.Receive("PvPMatchMake", MatchAnswer("rival-1"));
        // A status of -1 comes alone, without any opponent records. The manager must report NoUser
        // and leave the stored opponent untouched instead of overwriting it with nothing.
        _kit.Receive("PvPMatchMake", """{"PvPMatchStatus":-1}""");

        Assert.Equal([EPvPMatchStatus.Okay, EPvPMatchStatus.NoUser], statuses.Cast<EPvPMatchStatus>());
        Assert.Equal("rival-1", _kit.Database.PvPEnemyUserData.UserId);
        Assert.Equal("h-rival-1", Assert.Single(_kit.Database.PvPCharacterDatas).Id);
        Assert.Equal(1200, _kit.Database.EnemyPvPRank!.Score);
        Assert.Equal(3, _kit.Database.EnemyPvPWinRatio!.Win);
    }

    /// <summary>
    /// The pet record is included even when petType is -1, so the second answer in the test proves
    /// that the type decides whether there is a pet, not the presence of a record. The damage
    /// values 1.5 and 1.25 are exact in binary, so comparing floats for equality is sound.
    /// </summary>
    private static string DetailAnswer(long petType) => new JsonObject
    {
        ["PvPActiveSkillLevels"] = Nested(new List<CharacterSkillLevel> { new() { SkillId = 12, CharacterType = 2, Level = 3 } }),
        ["PvPIndivStatus"] = Nested(new List<StatusBase> { new() { CharacterType = 2, PhysicalDamage = 1.5f } }),
        ["PvPPartyStatus"] = Nested(new StatusBase { CharacterType = -1, PhysicalDamage = 1.25f }),
        ["PvPItems"] = Nested(new List<SkinRelation> { new() { CharacterType = 2, SkinId = 47 } }),
        ["PvPSkins"] = Nested(new List<SkinRelation> { new() { CharacterType = 2, SkinId = 4 } }),
        ["PvPPetType"] = petType.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["PvPPet"] = Nested(new ItemInstance { Id = "pet", ItemId = 100001, ItemType = 2 }),
    }.ToJsonString();

    [Fact]
    public void The_details_fill_the_opponent_store_and_no_pet_drops_the_earlier_one()
    {
        int calls = 0;
        _kit.Manager.RequestPvPLoadEnemyDetail(null, _ => calls++, null);
        _kit.Receive("PvPLoadEnemyDetail", DetailAnswer(100001));
        Assert.Equal(100001, _kit.Database.PvPEnemyPet!.ItemId);

        // Everything but the pet type is the same as before, so the only visible change should be
        // the pet going from item 100001 to null.
        _kit.Receive("PvPLoadEnemyDetail", DetailAnswer(-1));

        Assert.Null(_kit.Database.PvPEnemyPet);
        Assert.Equal(2, calls);
        Assert.Equal(3, _kit.Database.GetPvPEnemyActiveCharacterSkillLevel(2, 12));
        Assert.Equal(47, _kit.Database.GetPvPEnemyItem(2));
        // Skin id 4 from PvPSkins comes back as an ECharacterType value, while 47 from PvPItems
        // stays a plain number, although both travel as SkinRelation records.
        Assert.Equal(ECharacterType.Actor_Ra, _kit.Database.GetPvPEnemyArmor(2));
        Assert.Equal(1.25f, _kit.Database.PvPEnemyPartyStatusBase.PhysicalDamage);
    }

    [Fact]
    public void A_result_lights_the_quest_dots_applies_the_user_record_then_hands_over_the_texts_as_sent()
    {
        var order = new List<string>();
        // The dot and the result callback write into the same list, which is how their order can
        // be checked.
        _kit.Database.Listeners.QuestScreen = new Dot(order, "quest");
        PvPResultResult? result = null;
        _kit.Manager.RequestPvPResult(new PvPResultRequest(), r =>
        {
            // Reads the database while the callback runs. Seeing 320 here proves that the user
            // record was applied before the result was handed over.
            order.Add("result with " + _kit.Database.UserData.ItemPoint + " item points");
            result = r;
        }, null);

        // The daily flag is false and the weekly one true, and together they give a single lit
        // dot. Scores and gains arrive as a mix of numbers and text; the result keeps them all as
        // text, so 1016 becomes "1016" and "15" stays as it is.
        _kit.Receive("PvPResult", """
            {"NotifyDailyQuest":false,"NotifyWeeklyQuest":true,"UserData":"{\"UserId\":\"u1\",\"ItemPoint\":320}",
             "MyScore":1016,"MyScoreChange":"15","NewItemPoint":20,"NewGem":"0","PvPMyRank":3}
            """);

        Assert.Equal(["quest True", "result with 320 item points"], order);
        Assert.Equal(("1016", "15", "20", "0", "3"), (result!.MyScore, result.MyScoreChange, result.NewItemPoint, result.NewGem, result.PvPMyRank));
    }

    [Fact]
    public void Own_standing_and_a_taken_reward_are_stored_and_the_ranking_and_history_pass_through()
    {
        PvPReceiveRewardResult? taken = null;
        UserPvPRankResult? ranking = null;
        List<PvPHistory>? history = null;
        // Three callbacks wait together, and each answer finds its own by message type.
        _kit.Manager.RequestPvPReceiveReward(new PvPReceiveRewardRequest(), r => taken = r, null);
        _kit.Manager.RequestPvPRankList(new UserStageRankRequest(), r => ranking = r, null);
        _kit.Manager.RequestPvPHistory(null, r => history = r, null);

        // No request was made for this one, yet it is stored. The reward progress sits under the
        // key PvPMyInfo, the same name as the message, and ends up in Database.PvPReward.
        _kit.Receive("PvPMyInfo", new JsonObject
        {
            ["UserData"] = Nested(new UserData { UserId = "u1", PvPPoint = 7 }),
            ["PvPMyRank"] = Nested(new UserPvPRank { Rank = 9 }),
            ["PvPMyInfo"] = Nested(new PvPReward { Id = "season-1", HasCleared = 3 }),
            ["PvPWinRatio"] = Nested(new PvPWinRatio { Lose = 2 }),
            ["QuestList"] = "[]",
        }.ToJsonString());
        Assert.Equal((9L, "season-1", 2, 7L), (_kit.Database.MyPvPRank!.Rank, _kit.Database.PvPReward!.Id, _kit.Database.PvPWinRatio!.Lose, _kit.Database.UserData.PvPPoint));

        // Replaces the stored reward of the same season, now with HasReceived at 1. The user
        // record goes both ways: its 120 gems reach the database and the callback's result.
        _kit.Receive("PvPReceiveReward", new JsonObject
        {
            ["UserData"] = Nested(new UserData { UserId = "u1", Gem = 120 }),
            ["PvPReward"] = Nested(new PvPReward { Id = "season-1", HasCleared = 3, HasReceived = 1 }),
        }.ToJsonString());
        // Nothing in the database is checked for these two, since their contents go to the
        // callbacks.
        _kit.Receive("PvPRankList", new JsonObject { ["PvPRankList"] = Nested(new UserPvPRankResult { MyRank = new UserPvPRank { Rank = 2 } }) }.ToJsonString());
        _kit.Receive("PvPHistory", new JsonObject { ["PvPHistory"] = Nested(new List<PvPHistory> { new() { TargetUserName = "Rival" } }) }.ToJsonString());

        Assert.Equal(1, _kit.Database.PvPReward!.HasReceived);
        Assert.Equal(120, taken!.UserData!.Gem);
        Assert.Equal(120, _kit.Database.UserData.Gem);
        Assert.Equal(2, ranking!.MyRank!.Rank);
        Assert.Equal("Rival", Assert.Single(history!).TargetUserName);
    }
}
