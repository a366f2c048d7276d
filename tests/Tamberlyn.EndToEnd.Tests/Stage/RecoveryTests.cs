using SharedData;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class RecoveryTests
{
    private static StageRun Scripted(StageRun run)
    {
        run.LetItRunFast();
        run.Game.Net.RetryFirstDelay = 0.2f;
        run.Game.Net.RetryPeriod = 0.5f;
        return run;
    }

    [Fact]
    public async Task A_server_restart_mid_stage_ends_in_a_relogin_and_the_run_goes_on_with_nothing_lost()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = Scripted(new StageRun(server, folder.File("save.json")).Start());

        run.RunToStage(3);
        run.RunUntil(() => run.Igm.SpawnIndex == 1);
        await server.StopAsync();
        run.RunUntil(() => !run.Game.Net.IsConnected);
        for (int i = 0; i < 120; i++) run.Game.Host.RunFrame();
        server.StartAgain();

        run.RunUntil(() => run.Game.Login.CompletedLogins == 2 && run.Boot.Logins == 2, wallSeconds: 30);
        run.RunUntil(() => run.Igm.CurrentStage == 6 && !run.Igm.HasAlreadyRequested, wallSeconds: 60);

        // Every stage the server heard of once, in order, none refused; the stage the restart hit was played again.
        Assert.Equal(Enumerable.Range(0, 6), run.ServerLog().Select(e => e.Stage));
        Assert.All(run.ServerLog(), e => Assert.Null(e.Refused));
        UserData user = server.Server.Store.InTransaction((c, t) => new AccountStore(c, t).LoadUser(run.Game.Db.UserData.UserId)!);
        Assert.Equal(6, user.CurrentStage);
        Assert.Equal(user.Gold, Tamberlyn.Game.Data.CurrencyManager.Instance!.GetCurrency(ECurrencyType.Gold), 6);
    }

    [Fact]
    public async Task A_report_that_gets_no_answer_is_released_and_the_game_logs_in_again()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = Scripted(new StageRun(server, folder.File("save.json")).Start());
        run.Game.Net.StageReportTimeout = 5f;
        // The server takes the first report, but its answer is lost on the way.
        run.DropAnswers("StageClearInfo", 1);
        run.Game.Net.Disconnect();
        run.RunUntil(() => run.Boot.Logins == 2);

        run.RunUntil(() => run.Igm.CurrentStage == 2 && !run.Igm.HasAlreadyRequested, wallSeconds: 60);
        Assert.Equal(3, run.Boot.Logins);
        Assert.Equal([0, 1], run.ServerLog().Select(e => e.Stage));
        Assert.False(run.Igm.HasAlreadyRequested);
    }

    [Theory]
    [InlineData("{\"UserData\": 5}")] // a member of the wrong kind breaks the answer's reading
    [InlineData("{not json")]          // a body that is not JSON at all
    public async Task A_report_whose_answer_cannot_be_read_is_released_and_the_stages_go_on(string garbled)
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = Scripted(new StageRun(server, folder.File("save.json")).Start());
        run.RewriteAnswers("StageClearInfo", 1, garbled);
        run.Game.Net.Disconnect();
        run.RunUntil(() => run.Boot.Logins == 2);
        int dropped = run.Game.Net.DroppedMessageCount;

        // The answer is dropped as unreadable: the guard goes at once, and the game logs in again for a fresh stage.
        run.RunUntil(() => run.Game.Net.DroppedMessageCount > dropped);
        Assert.False(run.Igm.HasAlreadyRequested);
        run.RunUntil(() => run.Boot.Logins == 3, wallSeconds: 10);
        run.RunUntil(() => run.Igm.CurrentStage == 3 && !run.Igm.HasAlreadyRequested, wallSeconds: 30);
        Assert.False(run.Game.Net.IsStageReportPending);
    }
}
