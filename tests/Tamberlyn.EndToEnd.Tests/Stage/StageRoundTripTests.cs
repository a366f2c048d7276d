/*
 * Watches the messages the client sends over five stages and checks that recharge times are never
 * asked for separately, then compares the client's copy with the server's stored record.
 */
using SharedData;
using Tamberlyn.Game.Net;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class StageRoundTripTests
{
    [Fact]
    public async Task A_stage_s_answer_brings_the_recharge_times_so_nothing_more_is_asked_after_a_report()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        // Not started yet: the session factory must be wrapped before the login opens a session,
        // or its messages would go unwatched.
        using var run = new StageRun(server, folder.File("save.json"));
        WatchedSession? watched = null;
        Func<NetConnectionSettings, IServerSession> inner = run.Game.Net.SessionFactory;
        run.Game.Net.SessionFactory = settings => watched = new WatchedSession(inner(settings));
        run.Start();
        run.LetItRunFast();
        // The reference is kept so that the check below can tell a replaced object from an
        // untouched one.
        RechargeTimes before = run.Game.Db.RechargeTimes;

        run.RunToStage(5);

        Assert.NotNull(watched);
        // Going from stage 0 to 5 takes five reports, for stages 0 to 4.
        Assert.Equal(5, watched.Sent.Count(t => t == ServerMessage.StageClearInfo));
        Assert.DoesNotContain(ServerMessage.RechargeTimesUpdate, watched.Sent);
        // The game holds the times of the last answer: the server's as it stored them.
        Assert.NotSame(before, run.Game.Db.RechargeTimes);
        string stored = server.Server.Store.InTransaction((c, t) =>
            new AccountStore(c, t).LoadRecord(run.Game.Db.UserData.UserId, AccountRecords.RechargeTimes))!;
        Assert.Equal(stored, SharedJson.Serialize(run.Game.Db.RechargeTimes));
    }
}
