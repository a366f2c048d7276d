/*
 * Checks how a stage report is answered, refused, logged and stored, at two levels. The first
 * class puts `StageReportHandler` on a bare server with accounts held in memory, to test which
 * session may report for which account. The second runs the full `AccountServer`, so reports pass
 * through the real account store and the win pace, and the results are read back from the database
 * and the report log.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server.Tests.Stage;

public sealed class StageReportHandlerTests
{
    /// <summary>
    /// Hands out the stored object itself, so a change the handler makes shows in `ByUser` without
    /// a save, and an unknown user gives null.
    /// </summary>
    private sealed class MemoryAccounts : IStageAccountStore
    {
        public readonly Dictionary<string, StageAccount> ByUser = new();
        public int Saves;

        public StageAccount? Load(RequestContext request, string userId) => ByUser.GetValueOrDefault(userId);

        public void Save(RequestContext request, StageAccount account, StageOutcome outcome) => Saves++;
    }

    /// <summary>
    /// Names a user in the body, so a test can claim an account other than the session's.
    /// </summary>
    private static string Body(string? userId, int stage, bool won = true, double gold = 10) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["UserId"] = userId, ["HasWon"] = won ? "True" : "False", ["UserCurrentStage"] = stage.ToString(),
            ["sti1"] = "3", ["sti2"] = "0", ["sti3"] = "0", ["sti4"] = gold.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["sti5"] = "0", ["sti6"] = "0", ["sti7"] = "30", ["sti9"] = "0", ["sti8"] = "0",
        });

    [Fact]
    public async Task The_report_is_answered_for_the_session_s_account_only_and_logged()
    {
        // Declared before the server so that it is disposed after it; the data folder must outlive
        // the server that uses it.
        using var folder = new TempFolder();
        var accounts = new MemoryAccounts();
        accounts.ByUser["u1"] = StageRulesTests.NewAccount();
        accounts.ByUser["u2"] = StageRulesTests.NewAccount(stage: 7);
        await using var server = new GameServer(new GameServerOptions { DataFolder = folder.Path, Port = 0, Timings = ServerTests.Timings });
        server.Handlers.Register(new TestFamily());
        server.Handlers.Register(new StageReportHandler(accounts, StageRulesTests.Items));
        server.Start();

        using var client = new TestClient(server).Connect();
        // Before the login the report is refused.
        client.Client.Send("StageClearInfo", Body("u1", 0));
        client.SignIn("u1", "Ada");
        client.PumpUntil(() => client.Messages.Exists(m => m.Type == "TestSignIn"));
        // The early report was sent first, so its refusal is the first message, ahead of the
        // sign-in answer.
        Assert.True(Refusals.IsRefusal(client.Messages[0].Json));
        int before = client.Messages.Count;

        // A body naming another account is refused; the session's own report is answered.
        client.Client.Send("StageClearInfo", Body("u2", 7));
        client.Client.Send("StageClearInfo", Body("u1", 0));
        // Waits for two more messages, the refusal for u2 and the answer for u1, in the order they
        // were sent.
        client.PumpUntil(() => client.Messages.Count > before + 1);
        Assert.True(Refusals.IsRefusal(client.Messages[before].Json));
        (string type, string json) = client.Messages[^1];
        Assert.Equal("StageClearInfo", type);
        Assert.Equal(2, client.Messages.Skip(before).Count());

        using JsonDocument answer = JsonDocument.Parse(json);
        // `UserData` travels as JSON text inside the JSON answer, so it needs a second decode.
        Assert.True(SharedJson.TryDecodeNested(answer.RootElement.GetProperty("UserData"), out UserData? user, out _));
        Assert.Equal(1, user.CurrentStage);
        Assert.Equal(510, user.Gold);
        Assert.Equal(JsonValueKind.False, answer.RootElement.GetProperty("ItemForgeEnabled").ValueKind);
        Assert.True(answer.RootElement.TryGetProperty("RechargeTimes", out _));
        // The member must be absent altogether when there are no new items; a null would fail
        // here.
        Assert.False(answer.RootElement.TryGetProperty("NewItemInstances", out _));
        Assert.Equal(7, accounts.ByUser["u2"].User.CurrentStage);

        StageReportEntry logged = Assert.Single(StageReportLog.Read(server.Store, "u1"));
        // Compares the whole entry by value: stage 0 won, now on stage 1, 10 gold reported and 510
        // held, the same total as in the answer.
        Assert.Equal(new StageReportEntry(0, true, 1, 10, 10, 510, null), logged);
        // The refused report left no row under the account it named, and the single entry above
        // shows it left none under the sender's either.
        Assert.Empty(StageReportLog.Read(server.Store, "u2"));
    }
}

public sealed class StageReportOnAccountsTests
{
    /// <summary>
    /// Gold is written in round-trip form, so the stored sum can be compared exactly. Level changes
    /// become numbered triples: (hero, 0, 1) is sent as ic0 = hero, dp0 = 0, ac0 = 1.
    /// </summary>
    private static object Report(int stage, double gold, params (string Id, long From, long To)[] levels)
    {
        var body = new Dictionary<string, object?>
        {
            ["HasWon"] = "True", ["UserCurrentStage"] = stage.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["sti1"] = "3", ["sti2"] = "0", ["sti3"] = "0", ["sti4"] = gold.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            ["sti5"] = "0", ["sti6"] = "0", ["sti7"] = "30", ["sti9"] = "0", ["sti8"] = "0",
        };
        for (int n = 0; n < levels.Length; n++)
        {
            body["ic" + n] = levels[n].Id;
            body["dp" + n] = levels[n].From;
            body["ac" + n] = levels[n].To;
        }
        return body;
    }

    [Fact]
    public async Task Stages_advance_on_the_stored_account_and_a_relogin_sees_them()
    {
        await using var server = new AccountServer();
        using var client = new TestClient(server.Server).Connect();
        UserData user = client.Login("device-stage").User();
        Assert.Equal(0, user.CurrentStage);
        string hero = SharedJson.DecodeList<CharacterData>(server.Server.Store.InTransaction((c, t) =>
            new Accounts.AccountStore(c, t).LoadRecord(user.UserId, Accounts.AccountRecords.CharacterDatas)))![0].Id;

        double price = FormularManager.GetRequiredGoldToLevelUp(0);
        // The reported gold is net: 20 earned less the price of raising the hero from level 0 to
        // 1, so it can be below zero.
        client.Send("StageClearInfo", Report(0, 20 - price, (hero, 0, 1)));
        UserData after = client.Await("StageClearInfo").User();
        Assert.Equal(1, after.CurrentStage);
        Assert.Equal(user.Gold + 20 - price, after.Gold);

        // A late copy of the same report finds the account on the next stage and changes nothing.
        client.Send("StageClearInfo", Report(0, 20));
        // The stale report is still answered, with the account as it stands, so the client can
        // catch up.
        Assert.Equal(after.Gold, client.Await("StageClearInfo", 1).User().Gold);

        using var again = new TestClient(server.Server).Connect();
        // The same device id leads back to the same account, so this reads what was stored and not
        // what the first session held.
        UserData relogged = again.Login("device-stage").User();
        Assert.Equal(1, relogged.CurrentStage);
        List<StageReportEntry> log = StageReportLog.Read(server.Server.Store, user.UserId);
        // The stale report is logged as well, with its reason, although it changed nothing.
        Assert.Equal(2, log.Count);
        Assert.Equal("stale stage", log[1].Refused);
        List<CharacterData> heroes = SharedJson.DecodeList<CharacterData>(server.Server.Store.InTransaction((c, t) =>
            new Accounts.AccountStore(c, t).LoadRecord(user.UserId, Accounts.AccountRecords.CharacterDatas)))!;
        Assert.Equal(1, heroes.Single(h => h.Id == hero).GoldLevel);
    }

    [Fact]
    public async Task Refused_wins_are_each_answered_as_refused_but_logged_and_stored_once_a_window()
    {
        await using var server = new AccountServer();
        using var client = new TestClient(server.Server).Connect();
        UserData user = client.Login("device-spam").User();
        // Uses up the player's pace far beyond its allowance, so that every win below is refused
        // from the first one on.
        server.Families.Pace.Spend(user.UserId, 100_000);
        const int Spam = 300;

        // Sent without waiting for answers. The clock stands still meanwhile, so all 300 refusals
        // fall into one window.
        for (int n = 0; n < Spam; n++) client.Send("StageClearInfo", Report(user.CurrentStage, 20));
        client.PumpUntil(() => client.Messages.Count(m => m.Type == "StageClearInfo") == Spam);

        Assert.All(client.Messages.Where(m => m.Type == "StageClearInfo"), m =>
        {
            JsonElement answer = JsonDocument.Parse(m.Json).RootElement;
            Assert.Equal("StageWinRefused", answer.GetProperty("WinRefused").GetString());
            Assert.Equal(user.CurrentStage, answer.User().CurrentStage);
        });
        // The total counts each refusal, while the log line and the stored row below appear once
        // for the whole window.
        Assert.Equal(Spam, server.Families.StageRefusals.Total);
        Assert.Single(server.Server.Log.Recent(), line => line.Contains("faster than any fight", StringComparison.Ordinal));
        Assert.Single(StageReportLog.Read(server.Server.Store, user.UserId));

        // The next window logs one line that counts the ones in between, and stores one row more.
        server.Clock.Now += StageRefusals.Window;
        client.Send("StageClearInfo", Report(user.CurrentStage, 20));
        client.PumpUntil(() => client.Messages.Count(m => m.Type == "StageClearInfo") == Spam + 1);
        // The first refusal had its own line, so the new one reports the 299 that followed it.
        Assert.Contains(server.Server.Log.Recent(), line => line.Contains($"({Spam - 1} more refused since the last line)", StringComparison.Ordinal));
        Assert.Equal(2, StageReportLog.Read(server.Server.Store, user.UserId).Count);

        // A win that is counted carries no refusal.
        server.Families.Pace.Spend(user.UserId, -100_000);
        server.Clock.Now += TimeSpan.FromMinutes(10);
        client.Send("StageClearInfo", Report(user.CurrentStage, 20));
        // 301 answers of this type came before, so skipping `Spam + 1` picks the one to this last
        // report.
        JsonElement taken = client.Await("StageClearInfo", Spam + 1);
        Assert.False(taken.TryGetProperty("WinRefused", out _));
        Assert.Equal(user.CurrentStage + 1, taken.User().CurrentStage);
    }
}
