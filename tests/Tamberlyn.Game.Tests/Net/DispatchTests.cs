/*
 * Checks what the client manager does with server messages: which types it reads, which screens
 * and records they change, and how it copes with bad input. The constructor goes online, so a test
 * starts logged in on a fake session; messages then enter through Receive, or through Deliver
 * followed by a frame. Effects are read from the ordered screen calls, the database and the
 * session's channel records. The fuzz test draws its input from the random helpers at the end,
 * which mix real types and member names with junk.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

public sealed class DispatchTests : IDisposable
{
    private readonly NetKit _kit = new();

    /// <summary>
    /// The login matters for the requests too: before it they are queued, and the session's sent
    /// list would stay without them.
    /// </summary>
    public DispatchTests() => _kit.Online();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Fuzz clears the record through this property, so it has to hand out the kit's own list and
    /// not a copy.
    /// </summary>
    private List<string> Calls => _kit.Screens.Calls;

    /// <summary>
    /// Each type the dispatcher reads is a push the server sends unasked, or the answer to a request the game sends
    /// under that type; each request the game sends is answered under its own type and read. Only the session's own
    /// log-out and keep-alive go unanswered.
    /// </summary>
    [Fact]
    public void Every_type_read_is_a_push_or_the_answer_of_a_request_the_game_sends()
    {
        // Discards whatever going online has sent, so that only the requests made below are
        // counted.
        _kit.Last.Sent.Clear();
        // Finds the requests by reflection, so a new public method whose name starts with
        // "Request" is covered without a change here.
        foreach (MethodInfo request in typeof(NetClientManager).GetMethods(BindingFlags.Public | BindingFlags.Instance)
                     .Where(m => m.Name.StartsWith("Request", StringComparison.Ordinal)))
            request.Invoke(_kit.Manager, [.. request.GetParameters().Select(p => PlainArgument(p.ParameterType))]);
        // These two calls also send messages, but their names do not start with "Request", so the
        // loop misses them.
        _kit.Manager.Login(new LoginRequest(), null, null);
        _kit.Manager.LoginData(ELoginDataReceivedStatus.Item);
        HashSet<string> sent = [.. _kit.Last.Sent.Select(s => s.Type)];

        string[] unanswered = [ServerMessage.LogOut, ServerMessage.StayingAlive];
        Assert.All(unanswered, type => Assert.DoesNotContain(type, _kit.Manager.DispatchedTypes));
        // A type is either a push or an answer; one that was both could not be told apart on
        // arrival.
        Assert.Empty(ServerPushes.Types.Intersect(sent));
        // Both sides are sorted, so registration order does not matter. They are compared as lists
        // and not as sets, so a type listed twice fails as well.
        Assert.Equal(
            sent.Except(unanswered).Concat(ServerPushes.Types).Order(StringComparer.Ordinal),
            _kit.Manager.DispatchedTypes.Order(StringComparer.Ordinal));
    }

    // A request's argument as a caller might pass it: a record with its defaults, a word, a number; no callbacks.
    private static object? PlainArgument(Type type) =>
        type == typeof(string) ? "x"
        : type.IsValueType ? Activator.CreateInstance(type)
        : type.IsClass && !typeof(Delegate).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null ? Activator.CreateInstance(type)
        : null;

    /// <summary>
    /// Each row holds a type, a body and the exact screen calls in order, an empty list meaning
    /// that no screen is touched. AchievementCleared lights the dot when the body lacks the flag
    /// and does nothing when the flag is true.
    /// </summary>
    public static TheoryData<string, string, string[]> ScreenPushes => new()
    {
        { ServerMessage.NotifyNewSystemMail, "{}", ["mail"] },
        { ServerMessage.SystemMessage, ServerPushes.SystemMessage("Server restarts at noon").Json,
            ["banner Server restarts at noon", "chat system Server restarts at noon"] },
        { ServerMessage.SystemMessage, "{}", [] },
        { ServerMessage.AchievementCleared, "{}", ["achievement dot True"] },
        { ServerMessage.AchievementCleared, """{"AchievementCleared":true}""", [] },
        { ServerMessage.DuplicatedLogin, "{}", ["alert Notice|This account has logged in on another device."] },
        { ServerMessage.SystemForceClientQuit, "{}", ["alert Notice|The server is closing the game. Please start it again later."] },
        { "NoSuchType", "{}", [] },
        // A refused request: the banner says so and the answer's handler never runs on the refusal's body.
        { ServerMessage.QuestList, """{"RequestRefused":"RequestRefused"}""", ["banner The server could not do that. Nothing was changed."] },
    };

    [Theory]
    [MemberData(nameof(ScreenPushes))]
    public void Pushes_reach_their_screens(string type, string json, string[] expected)
    {
        _kit.Receive(type, json);
        Assert.Equal(expected, Calls);
        // Even the unknown type, the refused request and the system message without text count as
        // handled, not as dropped.
        Assert.Equal(0, _kit.Manager.DroppedMessageCount);
    }

    [Fact]
    public void No_achievement_dot_while_the_achievement_screen_is_open()
    {
        // The same push lights the dot in the table above, so the open screen alone makes the
        // difference.
        _kit.Screens.AchievementVisible = true;
        _kit.Receive(ServerPushes.AchievementCleared());
        Assert.Empty(Calls);
    }

    [Fact]
    public void A_ban_shows_its_period_in_local_time_and_pauses()
    {
        // The period travels as UTC ticks and is shown in local time.
        var from = new DateTime(2025, 3, 1, 8, 5, 0, DateTimeKind.Utc);
        var to = new DateTime(2025, 3, 1, 21, 40, 0, DateTimeKind.Utc);
        _kit.Receive(ServerPushes.BanUser(from.Ticks, to.Ticks, "Abuse"));

        // Converts the expected times on the machine that runs the test, so the result does not
        // depend on its time zone.
        string Local(DateTime t) => t.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        // The alert has to come before the pause; the list fixes that order.
        Assert.Equal(
            ["alert Notice|This account has been banned.\nBanned from " + Local(from) + " to " + Local(to) + ".\nReason: Abuse\n", "pause"],
            Calls);
    }

    [Fact]
    public void Maintenance_reaches_the_alert_with_its_dates_and_message()
    {
        // Maintenance has its own entry on the fake session and is not delivered as a typed
        // message, so the frame is run by hand.
        _kit.Last.Maintenance(ServerPushes.Maintenance("10:00", "12:00", "New season"));
        _kit.Host.RunFrame();
        Assert.Equal(["alert Server maintenance|The server is under maintenance from 10:00 to 12:00.\nNew season"], Calls);
    }

    [Fact]
    public void Pushes_write_the_local_database()
    {
        _kit.Database.SetUserData(new UserData { UserId = "u1", Gold = 500, AutoLevelUpTimeLeft = 90 }, updateGold: true);
        // The record carries Gold 1 against 500 in the wallet. Only the gold must be held back:
        // the gem count of 7 and the timer of 0 are taken over.
        _kit.Receive(ServerPushes.GameSpeedExpired(new UserData { UserId = "u1", Gold = 1, AutoLevelUpTimeLeft = 0, Gem = 7 }));
        Assert.Equal(0, _kit.Database.UserData.AutoLevelUpTimeLeft);
        Assert.Equal(500, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gold)); // the boost's end leaves gold alone
        Assert.Equal(7, _kit.Database.Wallet.GetCurrency(ECurrencyType.Gem));

        _kit.Receive(ServerPushes.ServerVariable(new ServerVariable { StoreGemRatio = 3 }));
        Assert.Equal(3, _kit.Database.ServerVariable.StoreGemRatio);
        // The one call comes from the expired boost; the server variable is stored without telling
        // a screen.
        Assert.Equal(["speed"], Calls);

        // The base's QuestId 4 is the QuestType of the quest sent below, and it is stored before
        // that quest arrives.
        _kit.Database.SetQuestBases([new QuestBase { QuestId = 4, MaxCount = 10 }]);
        _kit.Receive(ServerMessage.QuestList,
            new MessageBody().AddRecord(ServerMessage.QuestList, new List<Quest> { new() { Id = "q", QuestType = 4, CurrentCount = 2 } }).ToJson());
        // Looks through daily and weekly quests together, so the test does not depend on which
        // group the quest falls into, only on its being stored exactly once.
        Assert.Equal(2, Assert.Single(_kit.Database.DailyQuests.Values.Concat(_kit.Database.WeeklyQuests.Values)).CurrentCount);
    }

    [Fact]
    public void An_accepted_join_request_makes_the_player_a_member_and_joins_the_guild_channel()
    {
        _kit.Manager.CreateChatClient();
        // Drops the channels joined when the client was created, leaving only what the push itself
        // causes.
        _kit.Last.ChannelOps.Clear();
        _kit.Screens.GuildVisible = true;
        _kit.Receive(ServerPushes.GuildJoinRequestAccepted(new UserData { UserId = "u1", UserName = "Ann" },
            new Guild { Name = "Knights" }, new GuildMember { Id = "m1", GuildPoint = 40 }, [new Investment { InvestmentId = 2, Level = 1 }]));

        // With the guild window visible the member layout and the overview tab are called for as
        // well; the test below gets only the first two calls.
        Assert.Equal(["guild chat locked False", "guild investments button", "guild member layout", "guild tab Overview"], Calls);
        Assert.Equal("Knights", _kit.Database.UserData.GuildName);
        Assert.Equal("m1", _kit.Database.GuildMember!.Id);
        Assert.Equal(1, _kit.Database.GetInvestmentGuild(2)!.Level);
        // The points arrive in the member record and must also reach the wallet.
        Assert.Equal(40, _kit.Database.Wallet!.GetCurrency(ECurrencyType.GuildPoint));
        Assert.Equal(["join Knights"], _kit.Last.ChannelOps);
    }

    [Fact]
    public void An_accepted_join_request_counts_while_the_guild_window_is_closed_too()
    {
        _kit.Manager.CreateChatClient();
        _kit.Last.ChannelOps.Clear();
        _kit.Receive(ServerPushes.GuildJoinRequestAccepted(new UserData { UserId = "u1", UserName = "Ann" },
            new Guild { Name = "Knights" }, new GuildMember { Id = "m1", GuildPoint = 40 }, [new Investment { InvestmentId = 2, Level = 1 }]));

        // The window's own calls are missing, while the name, the membership and the channel
        // change just as they do with the window open.
        Assert.Equal(["guild chat locked False", "guild investments button"], Calls);
        Assert.Equal("Knights", _kit.Database.UserData.GuildName);
        Assert.Equal("m1", _kit.Database.GuildMember!.Id);
        Assert.Equal(["join Knights"], _kit.Last.ChannelOps);
    }

    [Fact]
    public void A_removal_from_the_guild_leaves_the_channel_named_as_the_guild_was()
    {
        // Set before the chat client is created, so that the player has a guild channel to leave.
        _kit.Database.UserData.GuildName = "Knights";
        _kit.Manager.CreateChatClient();
        _kit.Last.ChannelOps.Clear();
        _kit.Manager.Listeners.GuildScreen = null; // no guild window yet: the membership is cleared all the same
        _kit.Receive(ServerPushes.GuildMemberDeleted());

        Assert.Equal("", _kit.Database.UserData.GuildName);
        // The guild name is already empty by now, so the channel must have been left under the
        // name held before the push cleared it.
        Assert.Equal(["leave Knights"], _kit.Last.ChannelOps);
    }

    [Fact]
    public void A_second_request_of_a_type_takes_both_answers()
    {
        var first = new List<object?>();
        var second = new List<object?>();
        // A type has room for one callback. The second request replaces the first one's, so
        // "first" stays empty and "second" receives both bodies, 1 and then 2.
        _kit.Manager.RequestGuildJoinRequestDelete("r1", first.Add, null);
        _kit.Manager.RequestGuildJoinRequestDelete("r2", second.Add, null);
        _kit.Receive(ServerMessage.GuildJoinRequestDelete, """{"n":1}""");
        _kit.Receive(ServerMessage.GuildJoinRequestDelete, """{"n":2}""");

        Assert.Empty(first);
        Assert.Equal([1, 2], second.Select(body => ((JsonElement)body!).GetProperty("n").GetInt32()));
    }

    [Fact]
    public void A_malformed_message_is_logged_and_dropped_and_the_next_one_is_handled()
    {
        using var log = new LogCapture();
        _kit.Last.Deliver(ServerMessage.BanUser, """{"To":"1","Reason":"x"}""");         // lacks "From"
        _kit.Last.Deliver(ServerMessage.ServerVariable, """{"ServerVariable":{"StoreGemRatio":3}}"""); // object, not text
        _kit.Last.Deliver(ServerMessage.GameSpeedExpired, "not json");
        // Delivered in the same frame as the three bad messages, so it gets through only if each
        // failure is contained in its own message.
        _kit.Last.Deliver(ServerPushes.NotifyNewSystemMail());
        _kit.Host.RunFrame();

        Assert.Equal(["mail"], Calls);
        Assert.Equal(3, _kit.Manager.DroppedMessageCount);
        // The log line has to name both the type and the missing member, so that a dropped message
        // can be traced.
        Assert.Equal(1, log.Count(LogLevel.Error, "\"BanUser\" lacks \"From\""));
        // A valid ban pauses the game; this one must fail before it has any such effect.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Thousands_of_random_messages_never_break_the_pump()
    {
        using var log = new LogCapture();
        // The setting is static and shared with other tests, so its value is kept here and put
        // back in the finally block even when the fuzzing fails.
        bool toStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false; // thousands of drop lines
        try
        {
            Fuzz();
        }
        finally
        {
            Log.WriteToStandardError = toStandardError;
        }
        // Shows that the random messages really reached the failing paths; unknown types are
        // ignored and would not add to this count.
        Assert.True(log.Count(LogLevel.Error, "dropped the server message") > 1000);
    }

    private void Fuzz()
    {
        // The fixed seed gives the same sequence of messages on every run, though a slow machine
        // may stop earlier in it.
        var random = new Random(20250301);
        string[] known = [.. _kit.Manager.DispatchedTypes];
        var clock = Stopwatch.StartNew();
        int sent = 0;
        // Both limits are checked between batches of 200, so a run that is not cut short by time
        // sends exactly 20,000 messages.
        while (sent < 20_000 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            for (int i = 0; i < 200; i++, sent++)
            {
                // One type in four is random text and the rest are real ones, so most bodies get
                // as far as a handler.
                string type = random.Next(4) == 0 ? RandomText(random, 12) : known[random.Next(known.Length)];
                _kit.Last.Deliver(type, RandomBody(random));
            }
            _kit.Host.RunFrame();
        }

        // Fails when the time limit left too few messages for the run to prove anything.
        Assert.True(sent >= 5_000, $"only {sent} messages in the time allowed");
        // Random messages may have called screens, so the record is emptied before checking that
        // an ordinary push still works.
        Calls.Clear();
        _kit.Receive(ServerPushes.NotifyNewSystemMail());
        Assert.Equal(["mail"], Calls);
    }

    [Fact]
    public void Chat_joins_the_player_channels_and_strips_markup_both_ways()
    {
        // The name has to be there before the client is created, because it is sent ahead of the
        // joins.
        _kit.Database.UserData.UserName = "Ann";
        _kit.Manager.CreateChatClient();
        Assert.Equal(["name Ann", "join ChatChannelSystem_", "join ChatChannelAll_"], _kit.Last.ChannelOps);

        // Complete tags are removed, while the unfinished "<b" at the end has no closing bracket
        // and stays, so the text becomes "hello <b".
        _kit.Manager.SendToChannel(ServerMessage.ChatChannelAll, "<color=red>hello</color> <b");
        Assert.Equal((ServerMessage.ChatChannelAll, """{"_channel":"ChatChannelAll_","_bounce":true,"_message":"hello <b"}"""),
            Assert.Single(_kit.Last.ChannelPosts));

        // A second login replaces the client; a line arrives once, stripped, guild marker dropped off the guild channel.
        _kit.Manager.CreateChatClient();
        // The sender's name is stripped as well as the text: "<b>Bob</b>" becomes "Bob", and
        // "/gsm/<color=red>fake</color> hi" becomes "fake hi".
        _kit.Last.Channel(ServerMessage.ChatChannelAll, "<b>Bob</b>", """{"_message":"/gsm/<color=red>fake</color> hi"}""");
        // The player never joined this channel, so the line must not be shown.
        _kit.Last.Channel("SomeoneElsesGuild", "Eve", """{"_message":"spy"}""");
        _kit.Host.RunFrame();
        Assert.Equal(["chat ChatChannelAll_ Bob: fake hi"], Calls);

        _kit.Database.UserData.GuildName = "Knights";
        _kit.Database.UserData.UserName = "Anna";
        _kit.Last.ChannelOps.Clear();
        // A rename leaves the channels, sets the new name and joins again, in that order. The
        // guild name set above adds a third channel to the two joined before.
        _kit.Manager.ChangeChatUserName();
        Assert.Equal(["leave all", "name Anna", "join ChatChannelSystem_", "join ChatChannelAll_", "join Knights"],
            _kit.Last.ChannelOps);
    }

    private static string RandomText(Random random, int maxLength)
    {
        // Rich in quotes, backslashes, brackets and angle brackets, which strain the JSON and
        // markup handling, with two characters outside ASCII.
        const string alphabet = "abcXYZ019_-\"\\{}[]<>:, \u00e9\ud55c";
        var text = new StringBuilder();
        // The upper bound of Next is exclusive, so the added one lets maxLength itself occur; zero
        // gives an empty text.
        int length = random.Next(maxLength + 1);
        for (int i = 0; i < length; i++) text.Append(alphabet[random.Next(alphabet.Length)]);
        return text.ToString();
    }

    /// <summary>
    /// Real member names, so that handlers find the member they look for and then have to deal with
    /// an unsuitable value.
    /// </summary>
    private static readonly string[] Keys =
    [
        ServerMessage.UserData, ServerMessage.From, ServerMessage.To, ServerMessage.Reason, ServerMessage.SystemMessage,
        ServerMessage.ServerVariable, ServerMessage.Guild, ServerMessage.GuildMember, ServerMessage.InvestmentsGuild,
        ServerMessage.QuestList, ServerMessage.AchievementList, ServerMessage.AchievementCleared, ServerMessage.Status,
    ];

    /// <summary>
    /// Records travel as JSON text inside a string. These range from well-formed ones through wrong
    /// types and empty values to a text cut off in the middle and a number far beyond any integer.
    /// </summary>
    private static readonly string[] RecordTexts =
    [
        """{"UserId":"u1","Gold":5}""", """{"Name":"G"}""", """[{"QuestType":1}]""", """{"StoreGemRatio":"x"}""",
        "[]", "{}", "null", """{"Id":""", """[{"AchievementType":-1,"CurrentLevel":1e300}]""",
    ];

    private static string RandomBody(Random random)
    {
        // One body in six is plain junk and one in six is empty or an array; the other four cases
        // fall through to the object built below.
        switch (random.Next(6))
        {
            case 0: return RandomText(random, 40);
            case 1: return random.Next(2) == 0 ? "" : "[1,2,3]";
        }
        using var stream = new MemoryStream();
        // The writer has its own block because disposing it flushes the last bytes; reading the
        // stream earlier would give an incomplete body.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            // Gives 0 to 5 members. Names are drawn independently, so the same one may occur
            // twice.
            int members = random.Next(6);
            for (int i = 0; i < members; i++)
            {
                writer.WritePropertyName(random.Next(3) == 0 ? RandomText(random, 6) : Keys[random.Next(Keys.Length)]);
                switch (random.Next(7))
                {
                    case 0: writer.WriteStringValue(RecordTexts[random.Next(RecordTexts.Length)]); break;
                    // The powers run from -5 to 24 and the last factor is -1 or 1, so values reach
                    // from tiny fractions to well past the range of a long, in both signs.
                    case 1: writer.WriteNumberValue(random.NextDouble() * Math.Pow(10, random.Next(-5, 25)) * (random.Next(2) * 2 - 1)); break;
                    case 2: writer.WriteNumberValue(random.NextInt64(long.MinValue, long.MaxValue)); break;
                    case 3: writer.WriteBooleanValue(random.Next(2) == 0); break;
                    case 4: writer.WriteNullValue(); break;
                    // An object where a handler expects a record as text, the same mistake as in
                    // the malformed-message test.
                    case 5: writer.WriteStartObject(); writer.WriteString("Id", "x"); writer.WriteEndObject(); break;
                    default: writer.WriteStringValue(RandomText(random, 20)); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
