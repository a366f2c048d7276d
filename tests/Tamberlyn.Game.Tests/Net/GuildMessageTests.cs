/*
 * Checks the guild messages in both directions against a net manager built by NetKit: the exact
 * JSON each request sends, and what answers and pushes change in the database, wallet and chat
 * channels. Bodies are made with Body, and records inside them are wrapped by Nested as JSON text.
 * The constructor puts user u1 online with guild member m1, whose id some requests send without
 * being given it. Several tests register a callback first, then feed answers through Receive and
 * look at both the callback's argument and the stored state.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

public sealed class GuildMessageTests : IDisposable
{
    private readonly NetKit _kit = new();

    /// <summary>
    /// Member m1 has to be in place before a request is made: the overview and investment bodies
    /// take their member id from it, not from their arguments.
    /// </summary>
    public GuildMessageTests()
    {
        _kit.Online("u1");
        _kit.Database.SetGuildMember(new GuildMember { Id = "m1", GuildPoint = 40 });
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Each value is written by its runtime type, so ("Status", 2) becomes a number and ("Status",
    /// "0") a text; the tests use this to send a code in either form. A key given twice throws,
    /// since the dictionary is built from the pairs.
    /// </summary>
    private static string Body(params (string Key, object Value)[] members) =>
        new Dictionary<string, object>(members.Select(m => KeyValuePair.Create(m.Key, m.Value))) is var map
            ? JsonSerializer.Serialize(map) : "";

    /// <summary>
    /// Yields text, so a record or list sits in the body as a string of escaped JSON, the form in
    /// which the manager expects it.
    /// </summary>
    private static string Nested<T>(T value) => SharedJson.Serialize(value);

    /// <summary>
    /// The first value is only a label that selects the call in the test below; the second is the
    /// complete body expected. The guild's name goes under different keys: ngn when creating or
    /// applying, Guild when deleting, and gogn when searching or viewing.
    /// </summary>
    public static TheoryData<string, string> SentBodies => new()
    {
        { "create", """{"UserId":"u1","ngn":"Knights","ngd":"brave"}""" },
        { "overview", """{"gogn":"Knights","TargetUserId":"m1"}""" },
        { "delete", """{"UserId":"u1","Guild":"Knights"}""" },
        { "list", """{"UserId":"u1","gogn":"kni"}""" },
        { "send", """{"UserId":"u1","ngn":"Knights","ngd":"let me in"}""" },
        { "withdraw", """{"UserId":"u1","gogjri":"r1"}""" },
        { "own list", """{"UserId":"u1"}""" },
        { "received", """{"UserId":"u1"}""" },
        { "accept", """{"UserId":"u1","gogjri":"r1"}""" },
        { "members", """{"gogn":"Knights"}""" },
        { "remove", """{"UserId":"u1","TargetUserId":"m2"}""" },
        { "leave", """{"UserId":"u1"}""" },
        { "role", """{"UserId":"u1","TargetUserId":"m2","gogmt":1}""" },
        { "member desc", """{"UserId":"u1","TargetUserId":"m1","gogmd":"tank"}""" },
        { "notice", """{"UserId":"u1","gogne":"Raid at nine"}""" },
        { "desc", """{"UserId":"u1","gogde":"We fight"}""" },
        { "investment", """{"gogm":"m1","InvestmentId":"inv-3"}""" },
    };

    /// <summary>
    /// A new row in SentBodies needs its own arm in the switch. The last arm serves "investment"
    /// and also catches unknown labels, which then fail on the body comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(SentBodies))]
    public void Each_request_sends_its_keys_in_order(string request, string expected)
    {
        NetClientManager net = _kit.Manager;
        Action send = request switch
        {
            "create" => () => net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Knights", NewGuildDesc = "brave" }, null, null),
            "overview" => () => net.RequestGuildOverview("Knights", null, null),
            "delete" => () => net.RequestGuildDelete("Knights", null, null),
            "list" => () => net.RequestGuildList("kni", null, null),
            "send" => () => net.RequestMyGuildJoinRequestSend(new MyGuildJoinRequestSendRequest { GuildName = "Knights", GuildDesc = "let me in" }, null, null),
            "withdraw" => () => net.RequestMyGuildJoinRequestDelete("r1", null, null),
            "own list" => () => net.RequestMyGuildJoinRequestList(null, null, null),
            "received" => () => net.RequestGuildJoinRequestList(null, null, null),
            "accept" => () => net.RequestGuildJoinRequestAccept("r1", null, null),
            "members" => () => net.RequestGuildMemberList("Knights", null, null),
            "remove" => () => net.RequestGuildMemberDelete("m2", null, null),
            "leave" => () => net.RequestGuildDisjoin(null, null, null),
            "role" => () => net.RequestGuildMemberTypeEdit(new GuildMemberTypeEditRequest { GuildMemberId = "m2", GuildMemberType = EGuildMemberType.Manager }, null, null),
            "member desc" => () => net.RequestGuildMemberInfoEdit(new GuildMemberInfoEditRequest { GuildMemberId = "m1", GuildMemberDesc = "tank" }, null, null),
            "notice" => () => net.RequestGuildNoticeEdit("Raid at nine", null, null),
            "desc" => () => net.RequestGuildDescEdit("We fight", null, null),
            _ => () => net.RequestGuildInvestmentLevelUp("inv-3", null, null),
        };
        send();
        // Exactly one request is sent per case, so the newest message on the session is the one to
        // compare.
        Assert.Equal(expected, _kit.Last.Sent[^1].Json);
    }

    /// <summary>
    /// One registered callback receives both answers, the refusal and then the success, so it has
    /// to stay registered after its first use.
    /// </summary>
    [Fact]
    public void A_founded_guild_becomes_the_players_and_a_refusal_writes_nothing()
    {
        var results = new List<object?>();
        _kit.Manager.RequestGuildCreate(new GuildCreateRequest(), results.Add, null);
        var guild = new Guild { Id = "g1", Name = "Knights" };
        var member = new GuildMember { Id = "m9", GuildPoint = 0, MemberType = 0 };

        // Code 2 comes without a guild or member. The guild and its name must stay empty, and the
        // callback still gets SameNameExists.
        _kit.Receive(ServerMessage.GuildCreate, Body(("Status", 2)));
        Assert.Null(_kit.Database.Guild);
        Assert.Equal("", _kit.Database.UserData.GuildName);

        // Here the code is the text "0", read as Success. The new member m9 takes the place of the
        // constructor's m1, and the guild's name is copied into the user record.
        _kit.Receive(ServerMessage.GuildCreate, Body(("Status", "0"), ("Guild", Nested(guild)), ("gogm", Nested(member)),
            ("InvestmentsGuild", Nested(new List<Investment> { new() { Id = "i0", InvestmentId = 0, Level = 2 } }))));
        Assert.Equal([EUserNameChangeResult.SameNameExists, EUserNameChangeResult.Success], results.Cast<EUserNameChangeResult>());
        Assert.Equal(("Knights", "m9", 2L), (_kit.Database.UserData.GuildName, _kit.Database.GuildMember!.Id, _kit.Database.GetInvestmentGuild(0)!.Level));
        Assert.Equal(0, _kit.Database.Wallet!.GetCurrency(ECurrencyType.GuildPoint));
    }

    [Fact]
    public void The_overview_sets_the_guild_points_and_an_investment_answer_leaves_them_as_the_screen_paid()
    {
        var guilds = new List<object?>();
        var raised = new List<Investment>();
        _kit.Manager.RequestGuildOverview("Knights", guilds.Add, null);
        _kit.Manager.RequestGuildInvestmentLevelUp("i3", raised.Add, null);

        _kit.Receive(ServerMessage.GuildOverview, Body(("gogm", Nested(new GuildMember { Id = "m1", GuildPoint = 300 })),
            ("Guild", Nested(new Guild { Name = "Knights", Notice = "hi" }))));
        Assert.Equal("hi", Assert.IsType<Guild>(Assert.Single(guilds)).Notice);
        Assert.Null(_kit.Database.Guild); // the overview's guild is not stored
        Assert.Equal(300, _kit.Database.Wallet!.GetCurrency(ECurrencyType.GuildPoint));

        // Stands in for the screen, which takes the price from the wallet before the server
        // answers: 300 - 68 = 232.
        _kit.Database.Wallet.PseudoSubtract(ECurrencyType.GuildPoint, 68);
        _kit.Receive(ServerMessage.GuildInvestmentLevelUp, Body(("gogm", Nested(new GuildMember { Id = "m1", GuildPoint = 232 })),
            ("GuildInvestmentLevelUp", Nested(new Investment { Id = "i3", InvestmentId = 3, Level = 1 }))));
        Assert.Equal(232, _kit.Database.GuildMember!.GuildPoint);
        // The answer's member also has 232 points. The wallet has to stay there; taking the price
        // off a second time would leave 164.
        Assert.Equal(232, _kit.Database.Wallet.GetCurrency(ECurrencyType.GuildPoint));
        Assert.Equal(1L, _kit.Database.GetInvestmentGuild(3)!.Level);
        Assert.Equal(3L, Assert.Single(raised).InvestmentId);
    }

    /// <summary>
    /// Both list answers use the same key, gogjr, so only the message type decides the store: r1
    /// goes to the player's own requests and r7 to those the guild received.
    /// </summary>
    [Fact]
    public void Request_lists_go_to_their_own_stores()
    {
        var own = new List<GuildJoinRequest> { new() { Id = "r1", GuildName = "Knights" } };
        var received = new List<GuildJoinRequest> { new() { Id = "r7", UserName = "Bo" } };
        GuildListResult? search = null;
        _kit.Manager.RequestGuildList("", r => search = r, null);

        _kit.Receive(ServerMessage.GuildJoinRequestList, Body(("gogjr", Nested(received))));
        _kit.Receive(ServerMessage.MyGuildJoinRequestList, Body(("gogjr", Nested(own))));
        Assert.Equal(["r1"], _kit.Database.MyGuildJoinRequests.Select(r => r.Id));
        Assert.Equal(["r7"], _kit.Database.GuildJoinRequests.Select(r => r.Id));

        // A guild search also carries the player's own requests. The empty list replaces the
        // stored one, so r1 disappears, while the received r7 is untouched.
        _kit.Receive(ServerMessage.GuildList, Body(("gogjr", "[]"), ("gogl", Nested(new List<Guild> { new() { Name = "Wolves" } }))));
        Assert.Empty(_kit.Database.MyGuildJoinRequests);
        Assert.Equal(["Wolves"], search!.Guilds.Select(g => g.Name));
        Assert.Equal(["r7"], _kit.Database.GuildJoinRequests.Select(r => r.Id));
    }

    [Theory]
    [InlineData(ServerMessage.GuildDisjoin, 0, true)]
    [InlineData(ServerMessage.GuildDisjoin, 1, false)]   // the leader cannot leave
    [InlineData(ServerMessage.GuildDelete, 0, true)]
    [InlineData(ServerMessage.GuildDelete, 1, false)]    // members left
    public void Leaving_or_deleting_clears_the_guild_after_the_screen_had_the_answer(string type, int status, bool ends)
    {
        var db = _kit.Database;
        db.UserData.GuildName = "Knights";
        db.SetGuild(new Guild { Name = "Knights" });
        db.SetInvestmentsGuild([new Investment { InvestmentId = 3, Level = 5 }]);
        _kit.Manager.CreateChatClient();
        // Creating the chat client may record channel operations of its own; they are cleared so
        // that the final check sees only those caused by the answer.
        _kit.Last.ChannelOps.Clear();
        string? nameSeenByScreen = null;
        // Reads the guild name at the moment of the callback. If the guild were cleared first, the
        // text would lack "Knights" and the first assert would fail.
        Action<object?> screen = code => nameSeenByScreen = db.UserData.GuildName + " " + code;
        if (type == ServerMessage.GuildDisjoin) _kit.Manager.RequestGuildDisjoin(null, screen, null);
        else _kit.Manager.RequestGuildDelete("Knights", screen, null);

        _kit.Receive(type, Body(("Status", status)));

        Assert.Equal("Knights " + (EGuildDeleteResult)status, nameSeenByScreen);
        Assert.Equal(ends ? "" : "Knights", db.UserData.GuildName);
        Assert.Equal(ends, db.Guild is null);
        Assert.Equal(ends, db.GetInvestmentGuild(3) is null);
        // The channel left is still called by the guild's name, although that name is empty in the
        // user record by now. A refusal leaves no channel.
        Assert.Equal(ends ? ["leave Knights"] : [], _kit.Last.ChannelOps);
    }

    /// <summary>
    /// The push has no request and no status, so the guild, its investments and its points are
    /// dropped without condition.
    /// </summary>
    [Fact]
    public void The_removal_push_lets_the_screen_post_its_line_before_the_guild_goes()
    {
        var db = _kit.Database;
        db.UserData.GuildName = "Knights";
        db.SetGuild(new Guild { Name = "Knights" });
        db.SetInvestmentsGuild([new Investment { InvestmentId = 0, Level = 4 }]);
        _kit.Manager.CreateChatClient();

        _kit.Receive(ServerPushes.GuildMemberDeleted());

        Assert.Contains("guild left", _kit.Screens.Calls);
        Assert.Null(db.Guild);
        Assert.Null(db.GetInvestmentGuild(0));
        Assert.Equal(0, db.Wallet!.GetCurrency(ECurrencyType.GuildPoint));
    }

    /// <summary>
    /// Codes are collected as objects, so type and value both have to match. The text "3" and the
    /// number 3 each become GuildMemberFull, "False" becomes a boolean, and the join request hands
    /// on its plain long 5. The expected list follows the order in which the answers arrive.
    /// </summary>
    [Fact]
    public void Codes_reach_the_callbacks_unchanged()
    {
        var seen = new List<object?>();
        NetClientManager net = _kit.Manager;
        net.RequestGuildJoinRequestAccept("r1", code => seen.Add(code), null);
        net.RequestGuildMemberTypeEdit(new GuildMemberTypeEditRequest(), seen.Add, null);
        net.RequestGuildNoticeEdit("x", seen.Add, null);
        net.RequestGuildMemberDelete("m2", seen.Add, null);
        net.RequestMyGuildJoinRequestSend(new MyGuildJoinRequestSendRequest(), r => seen.Add(r.Status), null);

        _kit.Receive(ServerMessage.GuildJoinRequestAccept, Body(("Status", "3")));
        _kit.Receive(ServerMessage.GuildMemberTypeEdit, Body(("Status", 3)));
        _kit.Receive(ServerMessage.GuildNoticeEdit, Body(("Status", "False")));
        _kit.Receive(ServerMessage.GuildMemberDelete, Body(("Status", 2)));
        _kit.Receive(ServerMessage.MyGuildJoinRequestSend, Body(("gogjr", "[]"), ("Status", 5)));

        Assert.Equal([EGuildJoinRequestResultType.GuildMemberFull, EGuildJoinRequestResultType.GuildMemberFull, false,
            EGuildDeleteResult.NotAGuildLeader, 5L], seen);
    }
}
