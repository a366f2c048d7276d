/*
 * Overlaps requests on purpose and then compares what is stored with what the clients were told.
 * Most tests send without waiting for the answers, or run the players in parallel tasks, and check
 * the store once the answers are in. CountingFamily instead forces one exact order of events with
 * two signals: a request reads its counter, another write commits, and only then may the request
 * go on. The clock does not move by itself here, so accounts that report many wins are given
 * credit with the pace check first.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>
/// Requests of different accounts run side by side; those that write more than one account (a guild's leader
/// writing the joiner, a fight writing the defender) must lose nothing to one another.
/// </summary>
public sealed class CrossAccountTests
{
    /// <summary>
    /// Builds the report of a won stage, with all values sent as text. Callers pass the stage the
    /// account stands on when the report is handled, so it goes up by one with each win.
    /// </summary>
    private static string Win(int stage) => JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["HasWon"] = "True", ["UserCurrentStage"] = stage.ToString(CultureInfo.InvariantCulture),
        ["sti1"] = "3", ["sti2"] = "0", ["sti3"] = "0", ["sti4"] = "1", ["sti5"] = "0", ["sti6"] = "0",
        ["sti7"] = "1", ["sti8"] = "0", ["sti9"] = "0",
    });

    [Fact]
    public async Task A_leader_accepting_a_player_who_is_busy_winning_stages_loses_neither_the_guild_nor_a_stage()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("cross-leader");
        leader.CreateGuild("Knights");
        using var joiner = new Player(host, "cross-joiner");
        host.Families.Pace.Spend(joiner.Id, -100_000); // the clock stands still here: no win is too fast
        Assert.Equal(0, joiner.Ask("gomgjrs", new { UserId = joiner.Id, ngn = "Knights", ngd = "let me in" }).Status());
        string requestId = leader.Ask("gogjrl", new { UserId = leader.Id }).Nested<List<GuildJoinRequest>>("gogjr").Single().Id;

        // The joiner's reports go out one after another without waiting; the leader accepts in the middle of them.
        const int Reports = 80;
        int stage = joiner.Stored().CurrentStage;
        for (int n = 0; n < Reports; n++)
        {
            // The stage is worked out ahead, as no answer is read in this loop. Starting from
            // stage 5, the reports would name 5 to 84, and the stored stage must end at 85.
            joiner.Client.Client.Send("StageClearInfo", Win(stage + n));
            // Accepting writes the guild into the joiner's account while the joiner's own reports
            // write stage and gold to it. If either side saved a copy read before the other's
            // write, the guild or a stage would be lost.
            if (n == Reports / 2) leader.Client.Send("gogjra", new { UserId = leader.Id, gogjri = requestId });
        }
        joiner.Client.PumpUntil(() => joiner.Client.Messages.Count(m => m.Type == "StageClearInfo") == Reports);
        Assert.Equal(0, leader.Client.Await("gogjra").Status());

        UserData stored = joiner.Stored();
        Assert.Equal("Knights", stored.GuildName);
        Assert.NotEqual("", stored.GuildMemberId);
        Assert.Equal(stage + Reports, stored.CurrentStage);
        UserData lastAnswer = JsonDocument.Parse(joiner.Client.Messages.Last(m => m.Type == "StageClearInfo").Json).RootElement.User();
        // The last answer must match the store, so the guild write in between may not have put
        // back an older stage or gold.
        Assert.Equal((stored.CurrentStage, stored.Gold), (lastAnswer.CurrentStage, lastAnswer.Gold));
    }

    [Fact]
    public async Task Players_fighting_one_another_at_once_each_leave_their_line_in_both_histories()
    {
        await using var host = new SideModeHost();
        var players = Enumerable.Range(0, 6).Select(n => host.Player("cross-pvp-" + n)).ToList();
        var opponents = players.Select(p => p.Client.Ask("PvPMatchMake", new JsonObject()).Record<UserData>("UserData").UserId).ToList();

        // All results are sent before the first answer is awaited, so the fights overlap. Each one
        // writes a line for the attacker and one for the defender.
        for (int n = 0; n < players.Count; n++)
            players[n].Client.Send("PvPResult", new JsonObject { ["OpponentId"] = opponents[n], ["PvPResult"] = (int)EPvPResult.Win }.ToJsonString());
        foreach (var (client, _) in players) client.Await("PvPResult");

        int Lines(TestClient client) =>
            SharedJson.DecodeList<PvPHistory>(client.Ask("PvPHistory", new JsonObject()).GetProperty("PvPHistory").GetString())!.Count;
        for (int n = 0; n < players.Count; n++)
        {
            // The same player can be matched to several others. One who is picked by two must hold
            // three lines: one for the own fight and two for the defences.
            int defended = opponents.Count(o => o == players[n].UserId);
            Assert.Equal(1 + defended, Lines(players[n].Client));
        }
    }

    /// <summary>
    /// A family that works its request out beside the writer: it reads a counter of the account, waits until the
    /// test lets it go, and leaves the writer the counter plus one.
    /// </summary>
    private sealed class CountingFamily : IMessageHandler, IPreparingHandler
    {
        public const string Kind = "test-counter";
        /// <summary>
        /// Set by the family once the counter has been read, so the test knows when its own write
        /// comes too late to be seen.
        /// </summary>
        public readonly ManualResetEventSlim Prepared = new(false);
        /// <summary>
        /// Set by the test to let the request go on. A manual reset event stays set, so the second
        /// request in the test passes without stopping.
        /// </summary>
        public readonly ManualResetEventSlim Go = new(false);

        public IReadOnlyCollection<string> MessageTypes => ["Count"];

        /// <summary>
        /// Reads and writes in one go. It is also handed over as the way to do the request again,
        /// which works because it reads the counter afresh.
        /// </summary>
        public void Handle(RequestContext request) => Write(request, Read(request))(request);

        public PreparedRequest? Prepare(RequestContext request)
        {
            if (!request.TryGetAccount(out string userId)) return PreparedRequest.Answered;
            int seen = Read(request);
            Prepared.Set();
            // The limit keeps a failed test from holding the server up for good; when it runs out,
            // the request simply goes on.
            Go.Wait(TimeSpan.FromSeconds(20));
            return new PreparedRequest(userId, Write(request, seen), Handle);
        }

        /// <summary>
        /// A missing or unreadable record counts as 0, so the first request writes 1.
        /// </summary>
        private static int Read(RequestContext request) =>
            int.TryParse(AccountStore.Of(request).LoadRecord(request.Session.UserId!, Kind), out int n) ? n : 0;

        /// <summary>
        /// The value read earlier is fixed in the returned action, which does not look at the store
        /// again. That is what makes it wrong to run once the account has changed. Saving and
        /// replying use the context passed in at that time, not the one from the preparation.
        /// </summary>
        private static Action<RequestContext> Write(RequestContext prepared, int seen) => writer =>
        {
            AccountStore.Of(writer).SaveRecord(writer.Session.UserId!, Kind, (seen + 1).ToString(CultureInfo.InvariantCulture));
            writer.Reply("Count", "{}");
        };
    }

    [Fact]
    public async Task A_request_worked_out_beside_the_writer_is_done_over_when_its_account_was_written_meanwhile()
    {
        var family = new CountingFamily();
        await using var host = new AccountServer(configure: null);
        host.Server.Handlers.Register(family);
        using var player = new Player(host, "cross-counter");

        player.Client.Client.Send("Count", "{}");
        Assert.True(family.Prepared.Wait(TimeSpan.FromSeconds(20)));
        // Another write of the account commits after the count was read and before it is written.
        host.Server.Store.InTransaction((c, t) => new AccountStore(c, t).SaveRecord(player.Id, CountingFamily.Kind, "41"));
        family.Go.Set();
        player.Client.Await("Count");

        // The prepared write would have stored 0 + 1 = 1 over the 41. Because the account had
        // changed, the request was done again from 41, which gives 42.
        Assert.Equal("42", host.Read(a => a.LoadRecord(player.Id, CountingFamily.Kind)));
        Assert.Equal(1, host.Server.RedoneRequests);

        // Left alone, the prepared write is the one that lands.
        family.Prepared.Reset();
        player.Client.Client.Send("Count", "{}");
        player.Client.Await("Count", 1);
        Assert.Equal("43", host.Read(a => a.LoadRecord(player.Id, CountingFamily.Kind)));
        Assert.Equal(1, host.Server.RedoneRequests);
    }

    [Fact]
    public async Task Many_accounts_report_at_once_and_every_account_holds_what_its_answers_said()
    {
        await using var host = new AccountServer();
        var players = Enumerable.Range(0, 12).Select(n => new Player(host, "cross-many-" + n)).ToList();
        try
        {
            foreach (Player p in players) host.Families.Pace.Spend(p.Id, -100_000);
            const int Reports = 30;
            // Each task waits for its own player's answers, so one account's reports come in order
            // while the twelve accounts overlap.
            var tasks = players.Select(p => Task.Run(() =>
            {
                int stage = p.User.CurrentStage;
                for (int n = 0; n < Reports; n++)
                    stage = p.Ask("StageClearInfo", Win(stage)).User().CurrentStage;
            })).ToArray();
            // A request that hangs ends the test with a timeout after two minutes instead of
            // blocking the run.
            await Task.WhenAll(tasks).WaitAsync(TimeSpan.FromMinutes(2));

            foreach (Player p in players)
            {
                UserData stored = p.Stored();
                UserData answered = JsonDocument.Parse(p.Client.Messages.Last(m => m.Type == "StageClearInfo").Json).RootElement.User();
                // p.User still holds the user from before the reports, so its stage plus 30 is
                // what must be stored. The gold is compared with the last answer.
                Assert.Equal((p.User.CurrentStage + Reports, answered.Gold), (stored.CurrentStage, stored.Gold));
                // The log must hold exactly one entry for each report, so none was lost and none
                // was written twice.
                Assert.Equal(Reports, StageReportLog.Read(host.Server.Store, p.Id).Count);
            }
            (long batches, long written) = host.Server.WrittenBatches;
            // Twelve players with 30 reports make at least 360 writes. Other writes may be counted
            // as well, so this is a lower bound.
            Assert.True(written >= players.Count * Reports && batches > 0);
        }
        finally
        {
            players.ForEach(p => p.Dispose());
        }
    }
}
