/*
 * Checks the account side of the game server over a real client connection: login, refusals, the
 * login data parts, offline rewards, duplicate sessions, bans and version limits. Each server test
 * starts its own AccountServer, connects one or more TestClients, sends messages and waits for the
 * answers by type. Time moves only when a test changes the server's clock, so rewards and bans can
 * be checked without waiting. What the client received is often compared with the server's
 * sessions, log or database file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Reads the string constants of ServerMessage by reflection and requires each registered
    /// handler type to be among them. A new handler therefore needs its word in the shared class
    /// first, or this test fails.
    /// </summary>
    [Fact]
    public async Task Every_type_the_families_answer_is_a_word_of_the_shared_vocabulary()
    {
        await using var server = new AccountServer();
        HashSet<string> words = [.. typeof(ServerMessage).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string)).Select(f => (string)f.GetRawConstantValue()!)];
        Assert.All(server.Server.Handlers.Types, type => Assert.Contains(type, words));
    }

    /// <summary>
    /// Asks for one login data part and returns its answer. Each table of the part is sent with the
    /// hash the client claims to hold; without heldHash all of them are empty, which makes the
    /// server send the full tables.
    /// </summary>
    private static JsonElement AskPart(TestClient client, ELoginDataReceivedStatus part, Func<string, string>? heldHash = null, string? userId = null)
    {
        // Counted before sending, so that Await picks the answer to this request and not one from
        // an earlier call.
        int seen = client.Messages.Count(m => m.Type == "LoginData");
        var body = new JsonObject { ["UserId"] = userId ?? "", ["LoginDataType"] = (int)part };
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(part)) body[table.HashKey] = heldHash?.Invoke(table.HashKey) ?? "";
        client.Send("LoginData", body.ToJsonString());
        return client.Await("LoginData", seen);
    }

    [Fact]
    public async Task A_new_device_gets_a_starter_account_and_keeps_it_on_the_next_login()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();

        JsonElement first = client.Login("device-aaaa");
        Assert.Equal(200, first.Status());
        UserData user = first.User();
        Assert.Equal(32, user.UserId.Length);
        Assert.Equal("Player1", user.UserName);
        Assert.Equal(500, user.Gold);
        Assert.Equal("0", AccountClient.ValueTextOf(first.GetProperty("OfflineGold")));
        // With no time away the reward members are left out altogether, while OfflineGold is still
        // sent as 0.
        Assert.False(first.TryGetProperty("OfflineGem", out _));
        Assert.False(first.TryGetProperty("gogm", out _));
        Assert.Equal(user.UserId, host.Server.Sessions().Single().UserId);
        // The server variables are pushed right after the login answer.
        client.PumpUntil(() => client.Messages.Exists(m => m.Type == "ServerVariable"));

        JsonElement again = client.Login("device-aaaa", user.UserId);
        Assert.Equal(user.UserId, again.User().UserId);
        // The same connection logs in with another device id and gets a second account, which
        // takes the next number in its name.
        Assert.Equal("Player2", client.Login("device-bbbb").User().UserName);

        // The database holds a hash of the device id, never the id.
        string db = Convert.ToHexString(await File.ReadAllBytesAsync(host.Server.Store.FilePath));
        // The database is binary, so the file and the id are both turned into hex, and the id's
        // bytes can be searched for as text.
        Assert.DoesNotContain(Convert.ToHexString("device-aaaa"u8), db);
    }

    /// <summary>
    /// Both rows must end with status 1 and a session that belongs to no account, so a refused
    /// login leaves nothing behind that later requests could act for.
    /// </summary>
    [Theory]
    [InlineData("", null)]                                   // no device id
    [InlineData("device-cccc", "0123456789abcdef0123456789abcdef")] // a user id the device does not prove
    public async Task A_login_without_proof_of_the_account_is_refused(string deviceId, string? claimedUserId)
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        Assert.Equal(1, client.Login(deviceId, claimedUserId).Status());
        Assert.Null(host.Server.Sessions().Single().UserId);
    }

    [Fact]
    public async Task Requests_act_for_the_session_account_and_a_body_naming_another_user_is_refused()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        using var other = new TestClient(host.Server).Connect();
        string otherId = other.Login("device-other").User().UserId;

        client.Send("UserData", new { UserId = otherId });     // before any login
        string mine = client.Login("device-mine").User().UserId;
        client.Send("UserData", new { UserId = otherId });     // naming another account
        client.Send("UserData", new { UserId = mine });
        // The two refused requests are answered as well, so the answer to the valid one is the
        // third: two are skipped.
        JsonElement answer = client.Await("UserData", 2);
        Assert.Equal(mine, answer.User().UserId);
        // Leaves time for a surplus answer to arrive, which would make the list below longer than
        // three.
        await Task.Delay(100);
        client.Client.Pump();
        // Both refused requests are answered with the refusal, so the client never waits on them.
        Assert.Equal([true, true, false], client.Messages.Where(m => m.Type == "UserData").Select(m => Refusals.IsRefusal(m.Json)));
        Assert.Contains(host.Server.Log.Recent(), line => line.Contains("names another user; refused"));
        Assert.Contains(host.Server.Log.Recent(), line => line.Contains("before a login; refused"));
    }

    [Fact]
    public async Task Each_part_carries_its_members_and_a_table_only_when_the_held_hash_differs()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        client.Login("device-parts");

        var served = new Dictionary<string, string>();
        foreach (ELoginDataReceivedStatus part in LoginDataParts.FetchOrder)
        {
            // No hashes are held here, so each table of the part must come back in full, together
            // with its hash.
            JsonElement cold = AskPart(client, part);
            Assert.Equal((int)part, cold.GetProperty("LoginDataType").GetInt32());
            foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(part))
            {
                string hash = cold.GetProperty(table.HashKey).GetString()!;
                Assert.Equal(64, hash.Length);
                // The hash is taken over the table text exactly as it is sent, so a change in how
                // a table is written out also changes its hash.
                Assert.Equal(hash, ServerContentHash(cold.GetProperty(table.TableKey).GetString()!));
                served[table.HashKey] = hash;
            }
        }
        // Keys are unique in the dictionary, so this means 18 different tables over all parts.
        // Adding or removing a cached table means changing this number.
        Assert.Equal(18, served.Count);

        // One hash is wrong and the others are right, so Containers is sent again while
        // DungeonBases, from the same part, is left out.
        JsonElement gacha = AskPart(client, ELoginDataReceivedStatus.Gacha, key => key == "ContainerHash" ? "stale" : served[key]);
        Assert.True(gacha.TryGetProperty("Containers", out _));
        Assert.False(gacha.TryGetProperty("DungeonBases", out _));
        Assert.Equal(JsonValueKind.String, gacha.GetProperty("TotalEpicOdds").ValueKind);

        // With all hashes matching, the tables drop out, but members that are not cached, such as
        // Quests and WeeklyResetTime, still come.
        JsonElement stage = AskPart(client, ELoginDataReceivedStatus.StageInfo, key => served[key]);
        Assert.False(stage.TryGetProperty("NpcSets", out _));
        Assert.Equal(JsonValueKind.Number, stage.GetProperty("WeeklyResetTime").ValueKind);
        Assert.Equal(27, SharedJson.DecodeList<Quest>(stage.GetProperty("Quests").GetString())!.Count);
        Assert.False(stage.TryGetProperty("Guild", out _));

        // Gear and pets arrive under the same member name in two different parts, so only the item
        // type shows that they were split correctly.
        List<ItemInstance> gear = SharedJson.DecodeList<ItemInstance>(AskPart(client, ELoginDataReceivedStatus.CharItems).GetProperty("ItemInstances").GetString())!;
        List<ItemInstance> pets = SharedJson.DecodeList<ItemInstance>(AskPart(client, ELoginDataReceivedStatus.Pet).GetProperty("ItemInstances").GetString())!;
        Assert.NotEmpty(gear);
        Assert.All(gear, item => Assert.NotEqual((int)EItemType.Pet, item.ItemType));
        // This also passes for an empty list; a new account is not required to own a pet.
        Assert.All(pets, item => Assert.Equal((int)EItemType.Pet, item.ItemType));

        JsonElement character = AskPart(client, ELoginDataReceivedStatus.Character);
        Assert.Equal(5, SharedJson.DecodeList<CharacterData>(character.GetProperty("CharacterDatas").GetString())!.Count);
        Assert.All(SharedJson.DecodeList<CharacterData>(character.GetProperty("CharacterDatas").GetString())!,
            hero => Assert.EndsWith(host.Server.Sessions()[0].UserId!, hero.Id));

        // The value 3 stands for a part the server has no data for. It still gets an answer, with
        // a single member, so the client is not left waiting.
        JsonElement unknown = AskPart(client, (ELoginDataReceivedStatus)3);
        Assert.Single(unknown.EnumerateObject());
    }

    private static string ServerContentHash(string text) => Content.ServerContent.HashOf(text);

    [Fact]
    public async Task Table_hashes_are_the_same_after_a_restart()
    {
        // The folder belongs to the test because AccountServer deletes only a folder it created
        // itself; the data must outlive the first server.
        using var folder = new TempFolder();
        string before;
        // The block ends the first server before the second one opens the same folder.
        await using (var host = new AccountServer(dataFolder: folder.Path))
        {
            using var client = new TestClient(host.Server).Connect();
            client.Login("device-restart");
            before = AskPart(client, ELoginDataReceivedStatus.Item).GetProperty("ItemBaseHash").GetString()!;
        }
        await using var again = new AccountServer(dataFolder: folder.Path);
        using var next = new TestClient(again.Server).Connect();
        next.Login("device-restart");
        // Sends back the hash from before the restart. If hashes varied from run to run, the
        // server would send ItemBases again.
        JsonElement item = AskPart(next, ELoginDataReceivedStatus.Item, key => key == "ItemBaseHash" ? before : "");
        Assert.Equal(before, item.GetProperty("ItemBaseHash").GetString());
        Assert.False(item.TryGetProperty("ItemBases", out _));
    }

    [Fact]
    public async Task Time_away_pays_an_offline_reward_into_the_user_record()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        double startGold = client.Login("device-away").User().Gold;
        client.Send("LogOut", "{}");
        // The logout is handled on the server's side, so the test waits until the session has lost
        // its account. Moving the clock earlier could date the logout after the time away.
        client.PumpUntil(() => host.Server.Sessions().Single().UserId is null);

        // Four minutes are too short for a reward: the gold is 0 and OfflineTicks is missing.
        host.Clock.Now += TimeSpan.FromMinutes(4);
        JsonElement brief = client.Login("device-away");
        Assert.Equal("0", AccountClient.ValueTextOf(brief.GetProperty("OfflineGold")));
        Assert.False(brief.TryGetProperty("OfflineTicks", out _));

        client.Send("LogOut", "{}");
        client.PumpUntil(() => host.Server.Sessions().Single().UserId is null);
        host.Clock.Now += TimeSpan.FromHours(20);
        JsonElement back = client.Login("device-away");
        double offlineGold = double.Parse(AccountClient.ValueTextOf(back.GetProperty("OfflineGold")), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(offlineGold > 0);
        // 20 hours away count as 12, and 12 times 60 minutes gives 720. OfflineTicks below is not
        // capped and reports the full 20 hours.
        Assert.Equal("720", AccountClient.ValueTextOf(back.GetProperty("OfflineDiffStage")));     // capped at 12 h
        Assert.Equal("12", AccountClient.ValueTextOf(back.GetProperty("OfflineGem")));
        Assert.Equal(TimeSpan.FromHours(20).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture),
            AccountClient.ValueTextOf(back.GetProperty("OfflineTicks")));
        // The reward is already part of the gold in the user record, so adding OfflineGold to it
        // again would count it twice.
        Assert.Equal(startGold + offlineGold, back.User().Gold);
        Assert.Equal(0, back.User().CurrentStage);
    }

    [Fact]
    public async Task A_second_login_on_the_account_tells_and_closes_the_older_session()
    {
        await using var host = new AccountServer();
        using var older = new TestClient(host.Server).Connect();
        using var newer = new TestClient(host.Server).Connect();
        string userId = older.Login("device-twice").User().UserId;

        Assert.Equal(userId, newer.Login("device-twice").User().UserId);
        // The older client must get the message first and then lose its connection; the newer one
        // stays connected and is told nothing.
        older.Await("DuplicatedLogin");
        older.PumpUntil(() => older.Transport.Count > 0);
        Assert.Equal(TransportEventType.Disconnected, older.Transport[0].Type);
        Assert.DoesNotContain(newer.Messages, m => m.Type == "DuplicatedLogin");
        // The closed session may remain listed for a moment, so Single is only valid after this
        // wait.
        newer.PumpUntil(() => host.Server.Sessions().Length == 1);   // the server lets the closed one go
        Assert.Equal(userId, host.Server.Sessions().Single().UserId);
    }

    [Fact]
    public async Task A_ban_closes_the_open_session_and_refuses_logins_until_it_ends()
    {
        await using var host = new AccountServer();
        using var client = new TestClient(host.Server).Connect();
        string userId = client.Login("device-ban").User().UserId;
        // The ban runs from the server's current time for one day, taken from the movable clock so
        // that it can be outlived below.
        DateTime from = host.Clock.Now.UtcDateTime, to = from.AddDays(1);

        Assert.Equal(1, host.Families.Accounts.Ban(userId, from, to, "cheating"));
        JsonElement push = client.Await("BanUser");
        Assert.Equal(to.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), AccountClient.ValueTextOf(push.GetProperty("To")));
        client.PumpUntil(() => client.Transport.Count > 0);

        // The ban closed the first connection, so the login is tried again on a new one.
        using var retry = new TestClient(host.Server).Connect();
        JsonElement refused = retry.Login("device-ban");
        Assert.Equal(2, refused.Status());
        Assert.Equal(from.Ticks, refused.GetProperty("From").GetInt64());
        Assert.Equal("cheating", refused.GetProperty("Reason").GetString());
        // A banned login learns the period and the reason, but gets no account data.
        Assert.False(refused.TryGetProperty("UserData", out _));

        // Two days take the clock past the one-day ban. The refused connection is still open, and
        // the same client can log in on it.
        host.Clock.Now += TimeSpan.FromDays(2);
        JsonElement after = retry.Login("device-ban");
        Assert.Equal(200, after.Status());
        Assert.False(after.User().IsBanned);
    }

    /// <summary>
    /// Versions are compared number by number: 1.10.0 passes a minimum of 1.2.0 because 10 is
    /// greater than 2, although it would sort lower as text. Text that is no version gets status 9,
    /// like one that is too old.
    /// </summary>
    [Theory]
    [InlineData("1.1.9", 9)]
    [InlineData("not a version", 9)]
    [InlineData("1.2.0", 200)]
    [InlineData("1.10.0", 200)]
    public async Task The_client_version_is_checked_against_the_minimum(string version, int status)
    {
        await using var host = new AccountServer(o => o with { MinimumClientVersion = "1.2.0" });
        using var client = new TestClient(host.Server).Connect();
        Assert.Equal(status, client.Login("device-version", version: version).Status());
    }

    /// <summary>
    /// The email matches whatever its case, the token only exactly. A wrong email or token gives
    /// status 3, an empty token status 4.
    /// </summary>
    [Theory]
    [InlineData("tester@example.org", "secret-token", 200)]
    [InlineData("TESTER@example.org", "secret-token", 200)]
    [InlineData("tester@example.org", "wrong-token", 3)]
    [InlineData("someone@example.org", "secret-token", 3)]
    [InlineData("tester@example.org", "", 4)]
    public async Task Game_services_logins_need_the_configured_identity(string email, string token, int status)
    {
        await using var host = new AccountServer(o => o with { TestGameServicesIdentity = new GameServicesIdentity("tester@example.org", "secret-token") });
        using var client = new TestClient(host.Server).Connect();
        JsonElement answer = client.Login("", authType: AccountFamily.AuthGameServices, email: email, token: token);
        Assert.Equal(status, answer.Status());
        // The device id is empty in both logins, so the same account can only be found again
        // through the identity.
        if (status == 200)
            Assert.Equal(answer.User().UserId, client.Login("", authType: AccountFamily.AuthGameServices, email: email, token: token).User().UserId);
        // Holds for refused logins too: the configured token must not turn up in the log, whatever
        // the outcome.
        Assert.DoesNotContain(host.Server.Log.Recent(), line => line.Contains("secret-token"));
    }

    [Fact]
    public void The_weekly_reset_is_the_next_monday_midnight()
    {
        Assert.Equal(new DateTime(2026, 3, 9), AccountFamily.NextWeeklyReset(new DateTime(2026, 3, 4, 12, 0, 0)));
        // 9 March 2026 is itself a Monday. At exactly midnight the reset lies a full week ahead,
        // so the result is always later than the time given.
        Assert.Equal(new DateTime(2026, 3, 16), AccountFamily.NextWeeklyReset(new DateTime(2026, 3, 9, 0, 0, 0)));
    }
}
