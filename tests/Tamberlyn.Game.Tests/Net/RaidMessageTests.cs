/*
 * Checks the guild raid and world raid messages: the JSON that each request puts on the wire, and
 * what each answer changes in the local database and hands to its callback. The constructor brings
 * a kit online and stores a guild member and a user, and the expected ids and gains are measured
 * against those two records. A test calls a request on the manager, then either reads the last
 * body sent under a message type or feeds an answer in through Receive under that type. In the
 * answer tests the request has to come first, because it carries the callback that fills the local
 * result.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using static Tamberlyn.Game.Tests.Net.SideModeKit;

namespace Tamberlyn.Game.Tests.Net;

public sealed class RaidMessageTests : IDisposable
{
    private readonly NetKit _kit;
    private readonly FakeSession _session;

    public RaidMessageTests()
    {
        // The quest dots are discarded, as no test in this class looks at them; the session is
        // kept to read the sent bodies.
        _kit = OnlineWithQuestDots(out _, out _session);
        // The 40 guild points are what a refused reward must leave in place, and m-7 is the id
        // expected as TargetUserId.
        _kit.Database.SetGuildMember(new GuildMember { Id = "m-7", GuildPoint = 40 });
        // These amounts are the baseline for gains: an answer whose record holds 130 gems and 10
        // character points counts as 30 gems and 0 points. The id rt-1 is what the retry request
        // sends.
        _kit.Database.SetUserData(new UserData { UserId = "u1", RechargeTimesId = "rt-1", Gem = 100, CharacterPoint = 10 }, updateGold: false);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Builds a record for heroes h0, h1 and so on, with damage growing by 1000.5 per hero. It goes
    /// in as a negative amount and is expected in the messages as a positive one: h1 gets -(1000.5
    /// * 2) = -2001 and is sent as "2001".
    /// </summary>
    private static RaidBossDamageInfoObscured Damage(int heroes)
    {
        var damage = new RaidBossDamageInfoObscured();
        for (int i = 0; i < heroes; i++) damage.AddDamage(new CharacterDataObscured { Id = "h" + i }, -(1000.5 * (i + 1)));
        return damage;
    }

    /// <summary>
    /// Each text is the tail of a body, glued behind the Difficulty member. With no heroes it is
    /// just the closing brace, otherwise it starts with the comma. Five heroes give the same four
    /// pairs as four would: h4 with its 5002.5 is left out.
    /// </summary>
    [Theory]
    [InlineData(0, "}")]
    [InlineData(2, ""","ic0":"h0","ac0":"1000.5","ic1":"h1","ac1":"2001"}""")]
    [InlineData(5, ""","ic0":"h0","ac0":"1000.5","ic1":"h1","ac1":"2001","ic2":"h2","ac2":"3001.5","ic3":"h3","ac3":"4002"}""")]
    public void Raid_results_carry_the_first_four_heroes_of_the_damage_record_as_text(int heroes, string damageMembers)
    {
        // The damage is not part of either request; both take it from this property, so it has to
        // be set before they are called. Both bodies are expected to hold it, so the first request
        // must not use it up.
        _kit.Manager.RaidBossDamageInfo = Damage(heroes);
        var milestones = new CountingMilestones();
        _kit.Manager.Analytics = milestones;

        // The member id given here does not reach the body, which is expected to name the stored
        // member m-7 instead.
        _kit.Manager.RequestGuildRaidBossResult(new GuildRaidBossResultRequest { GuildMemberId = "ignored", GuildRaidBossId = "b-1", Difficulty = 2 }, null, null);
        _kit.Manager.RequestWorldRaidBossResult(3, null, null);

        Assert.Equal("""{"TargetUserId":"m-7","gogrbi":"b-1","Difficulty":2""" + damageMembers, _session.SentJson("gogrbr"));
        Assert.Equal("""{"UserId":"u1","Difficulty":3""" + damageMembers, _session.SentJson("wrb-r"));
        // One guild and one world result went out and no answer came in, yet the count is 1: a
        // single one of the two requests reports the milestone, and does so on sending.
        Assert.Equal(1, milestones.WorldRaidClears);
    }

    /// <summary>
    /// Compares whole bodies as text, so the order of the members and the difference between 1 and
    /// "1" both matter. SentJson looks each message up by its type, which makes the order of the
    /// nine calls unimportant.
    /// </summary>
    [Fact]
    public void The_other_raid_requests_name_the_member_or_user_and_send_positions_as_numbers()
    {
        _kit.Manager.RequestGuildRaidBossList(new GuildRaidBossListRequest { GuildName = "Lions" }, null, null);
        _kit.Manager.RequestGuildRaidBossEnter(new GuildRaidBossEnterRequest { GuildRaidBossId = "b-1", Difficulty = 1 }, null, null);
        _kit.Manager.RequestGuildRaidBossReceiveReward(new GuildRaidBossReceiveRewardRequest { GuildName = "Lions", Index = 1 }, null, null);
        _kit.Manager.RequestGuildRaidBossDamageRank(new GuildRaidBossDamageRankRequest { GuildName = "Lions", Index = 1, From = 0, Count = 20 }, null, null);
        // The first argument may be null here and in the retry: their bodies are built from the
        // stored user alone.
        _kit.Manager.RequestWorldRaidBossList(null, null, null);
        _kit.Manager.RequestWorldRaidBossDamageRank(new WorldRaidBossDamageRankRequest { Index = 2, From = 10, Count = 5 }, null, null);
        _kit.Manager.RequestWorldRaidBossEnter(2, null, null);
        _kit.Manager.RequestWorldRaidBossReceiveReward(2, null, null);
        _kit.Manager.RequestWorldRaidBossRetry(null, null, null);

        Assert.Equal("""{"TargetUserId":"m-7","gogn":"Lions"}""", _session.SentJson("gogrbl"));
        Assert.Equal("""{"TargetUserId":"m-7","gogrbi":"b-1","Difficulty":1}""", _session.SentJson("gogrbe"));
        // The same key gogrbi holds the boss id as text in the enter request and the Index as a
        // number here.
        Assert.Equal("""{"TargetUserId":"m-7","gogn":"Lions","gogrbi":1}""", _session.SentJson("gogrbrr"));
        // Unlike the other guild requests in this test, the ranking names the user u1 and not the
        // guild member m-7.
        Assert.Equal("""{"UserId":"u1","gogn":"Lions","gogrbi":1,"From":0,"Count":20}""", _session.SentJson("gogrbdr"));
        Assert.Equal("""{"UserId":"u1"}""", _session.SentJson("wrb-l"));
        Assert.Equal("""{"UserId":"u1","wrb-i":2,"From":10,"Count":5}""", _session.SentJson("wrb-dr"));
        Assert.Equal("""{"UserId":"u1","Difficulty":2}""", _session.SentJson("wrb-e"));
        Assert.Equal("""{"UserId":"u1","wrb-i":2}""", _session.SentJson("wrb-rr"));
        // The id comes from the RechargeTimesId of the stored user, not from an argument.
        Assert.Equal("""{"RechargeTimesId":"rt-1"}""", _session.SentJson("WorldRaidBossRetry"));
    }

    [Fact]
    public void The_guild_raid_list_replaces_the_three_lists_and_the_member_with_its_guild_points()
    {
        GuildRaidBossListResult? result = null;
        _kit.Manager.RequestGuildRaidBossList(new GuildRaidBossListRequest(), r => result = r, null);
        // Records and lists travel as JSON text inside the JSON body, hence the Nested calls and
        // the quoted arrays. The counts mix a number and a text on purpose: 2 and "3" must both be
        // read as whole numbers.
        _kit.Receive("gogrbl", new JsonObject
        {
            ["gogrbl"] = Nested(new List<GuildRaidBoss> { new() { Id = "b-1", Hp = 10 }, new() { Id = "b-2", Hp = 0 } }),
            ["gogrbc"] = "[2,\"3\"]",
            ["gogrbr1"] = "[false,true]",
            ["gogm"] = Nested(new GuildMember { Id = "m-7", GuildPoint = 640 }),
        }.ToJsonString());

        Assert.Equal(["b-1", "b-2"], _kit.Database.GuildRaidBosses.Select(b => b.Id));
        Assert.Equal([2L, 3L], _kit.Database.GuildRaidBossCount);
        Assert.Equal([false, true], _kit.Database.GuildRaidBossReward);
        // The wallet must show the 640 points of the member in the answer, no longer the 40 set in
        // the constructor.
        Assert.Equal(640, _kit.Database.Wallet!.GetCurrency(ECurrencyType.GuildPoint));
        // The callback gets the same counts that were stored.
        Assert.Equal([2L, 3L], result!.GuildRaidBossCount);
    }

    /// <summary>
    /// Code 200 takes over the 60 gems of the sent record. Codes 8 and 5 leave the 100 from the
    /// constructor, although the same record is in the answer.
    /// </summary>
    [Theory]
    [InlineData("gogrbe", "gogrbc", 200, 60L)]
    [InlineData("gogrbe", "gogrbc", 8, 100L)]
    [InlineData("wrb-e", "wrb-c", 200, 60L)]
    [InlineData("wrb-e", "wrb-c", 5, 100L)]
    public void An_entry_applies_the_user_record_only_when_accepted_but_always_the_counts_and_hit_points(string type, string countsKey, int code, long gemsAfter)
    {
        RaidBossEnterResult? result = null;
        // Both kinds of entry are requested and share one result variable, so whichever type the
        // row receives finds its callback waiting.
        _kit.Manager.RequestGuildRaidBossEnter(new GuildRaidBossEnterRequest(), r => result = r, null);
        _kit.Manager.RequestWorldRaidBossEnter(0, r => result = r, null);

        // The hit points sit under a key equal to the message type and arrive as text, so
        // "12345.5" has to become the number 12345.5.
        _kit.Receive(type, new JsonObject
        {
            ["ServerResponse"] = code,
            ["UserData"] = Nested(new UserData { UserId = "u1", Gem = 60 }),
            [type] = "12345.5",
            [countsKey] = "[4]",
        }.ToJsonString());

        Assert.Equal(((EServerResponse)code, 12345.5), (result!.ServerResponse, result.CurrentHp));
        Assert.Equal(gemsAfter, _kit.Database.UserData.Gem);
        // Each family has its own counts list, and the row's type decides which one must hold the
        // 4, for refused entries too.
        Assert.Equal([4L], type == "gogrbe" ? _kit.Database.GuildRaidBossCount : _kit.Database.WorldRaidBossCount);
    }

    [Theory]
    [InlineData(200, "m-7", 700L)]
    [InlineData(5, "m-7", 40L)]
    public void A_guild_raid_reward_replaces_the_member_only_when_granted_and_the_flags_always(int code, string memberId, long points)
    {
        GuildRaidBossReceiveRewardResult? result = null;
        EServerResponse? reported = null;
        _kit.Manager.RequestGuildRaidBossReceiveReward(new GuildRaidBossReceiveRewardRequest(), r => result = r, null);
        _kit.Manager.RequestGuildRaidBossResult(new GuildRaidBossResultRequest(), r => reported = r, null);

        // The refusal carries a member with 700 points as well, so finding 40 afterwards shows
        // that the record was skipped and not merely missing.
        _kit.Receive("gogrbrr", new JsonObject
        {
            ["ServerResponse"] = code, ["gogm"] = Nested(new GuildMember { Id = memberId, GuildPoint = 700 }),
            ["gogp"] = code == 200 ? "660" : "0", ["gogrbr1"] = "[true]",
        }.ToJsonString());
        // The code comes as the text "5" here and as a number above; both forms must be
        // understood.
        _kit.Receive("gogrbr", """{"ServerResponse":"5"}""");

        Assert.Equal((EServerResponse)code, result!.ServerResponse);
        Assert.Equal(code == 200 ? 660 : 0, result.GuildPoint);
        Assert.Equal(points, _kit.Database.GuildMember!.GuildPoint);
        Assert.Equal([true], _kit.Database.GuildRaidBossReward);
        Assert.Equal(EServerResponse.AlreadyReferred, reported);
    }

    [Fact]
    public void Damage_rankings_pass_through_unstored()
    {
        var rankings = new List<UserStageRankResult>();
        // Both requests add to the same list, so two entries of rank 3 show that each answer
        // reached its callback once.
        _kit.Manager.RequestGuildRaidBossDamageRank(new GuildRaidBossDamageRankRequest(), rankings.Add, null);
        _kit.Manager.RequestWorldRaidBossDamageRank(new WorldRaidBossDamageRankRequest(), rankings.Add, null);
        // One text serves both types, since each ranking answer holds its record under the same
        // key.
        string answer = new JsonObject { ["UserStageRankResult"] = Nested(new UserStageRankResult { MyRank = new UserStageRank { Rank = 3 } }) }.ToJsonString();

        _kit.Receive("gogrbdr", answer);
        _kit.Receive("wrb-dr", answer);

        Assert.Equal([3L, 3L], rankings.Select(r => r.MyRank!.Rank));
    }

    [Fact]
    public void The_world_raid_list_replaces_the_three_lists()
    {
        int calls = 0;
        _kit.Manager.RequestWorldRaidBossList(null, _ => calls++, null);
        _kit.Receive("wrb-l", new JsonObject
        {
            ["wrb-l"] = Nested(new List<WorldRaidBoss> { new() { Id = "w-1", Index = 4 } }), ["wrb-c"] = "[1]", ["wrb-r1"] = "[false]",
        }.ToJsonString());

        Assert.Equal((1, "w-1", 1L, false), (calls, _kit.Database.WorldRaidBosses[0].Id, _kit.Database.WorldRaidBossCount[0], _kit.Database.WorldRaidBossReward[0]));
    }

    /// <summary>
    /// NewGem is read from text in the first row, and counts as 0 where the answer does not hold
    /// it.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerResponse":200,"NewGem":"12"}""", 12, EServerResponse.Ok)]
    [InlineData("""{"ServerResponse":5}""", 0, EServerResponse.AlreadyReferred)]
    public void A_world_raid_result_hands_its_gems_and_the_servers_code_to_the_panel(string head, int gems, EServerResponse code)
    {
        GachaResultWrapper? result = null;
        _kit.Manager.RequestWorldRaidBossResult(0, r => result = r, null);
        var answer = JsonNode.Parse(head)!.AsObject();
        // The record is added to both rows and its 112 gems are expected in both, so this answer
        // updates the user even with code 5.
        answer["UserData"] = Nested(new UserData { UserId = "u1", Gem = 112 });

        _kit.Receive("wrb-r", answer.ToJsonString());

        Assert.Equal((gems, 0, 0, 0), (result!.Gem, result.ItemPoint, result.CharacterPoint, result.Gold));
        Assert.Empty(result.GachaResults);
        // The wrapper has no field of its own for the server's code in this check; it travels in
        // CustomData, which the panel must read as an EServerResponse.
        Assert.Equal(code, result.CustomData);
        Assert.Equal(112, _kit.Database.UserData.Gem);
    }

    /// <summary>
    /// The last number is the expected count of new items, where -1 stands for a null list as
    /// opposed to an empty one.
    /// </summary>
    [Theory]
    [InlineData(200, true, 1)]
    [InlineData(200, false, 0)]   // an accepted answer without its list counts as no items
    [InlineData(5, false, -1)]    // a refusal without the list: none
    public void A_world_raid_reward_counts_the_gains_from_the_user_record_and_merges_the_items(int code, bool withItems, int itemCount)
    {
        WorldRaidBossReceiveRewardResult? result = null;
        _kit.Manager.RequestWorldRaidBossReceiveReward(0, r => result = r, null);
        var answer = new JsonObject
        {
            ["ServerResponse"] = code, ["wrb-r1"] = "[true]",
            ["UserData"] = Nested(new UserData { UserId = "u1", Gem = 130, CharacterPoint = 10 }),
        };
        if (withItems) answer["NewItemInstances"] = Nested(new List<ItemInstance> { new() { Id = "i-1", ItemId = 42, ItemType = 0, IsUnlocked = true } });

        _kit.Receive("wrb-rr", answer.ToJsonString());

        // The gains are the new record minus the stored one: 130 - 100 = 30 gems and 10 - 10 = 0
        // character points, whatever the code.
        Assert.Equal(((EServerResponse)code, 30L, 0L, 0L), (result!.ServerResponse, result.Gem, result.CharPoint, result.ItemPoint));
        Assert.Equal(itemCount, result.NewItems?.Count ?? -1);
        // The weapons are keyed by ItemId, here 42, and not by the instance id i-1.
        Assert.Equal(withItems, _kit.Database.WeaponItemInstances.ContainsKey(42));
        Assert.Equal([true], _kit.Database.WorldRaidBossReward);
    }

    /// <summary>
    /// The flag may be a JSON boolean or a text with a capital letter, so the rows hold raw JSON
    /// that is pasted into the body.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("\"False\"", false)]
    public void A_retry_answer_replaces_the_recharge_times_either_way(string success, bool expected)
    {
        bool? result = null;
        _kit.Manager.RequestWorldRaidBossRetry(null, r => result = r, null);
        // Nested already gives JSON text. Serializing that text once more adds the quotes and
        // escapes it needs as a string member of this hand-built body.
        _kit.Receive("WorldRaidBossRetry", "{\"Success\":" + success + ",\"RechargeTimes\":" + System.Text.Json.JsonSerializer.Serialize(Nested(new RechargeTimes { RaidReset = 77 })) + "}");

        Assert.Equal(expected, result);
        Assert.Equal(77, _kit.Database.RechargeTimes.RaidReset);
    }
}
