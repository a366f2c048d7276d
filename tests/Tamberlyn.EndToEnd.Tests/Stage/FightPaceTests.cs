namespace Tamberlyn.EndToEnd.Tests.Stage;

/// <summary>The server's pace of wins never refuses the real game, at any game speed, even with fights cut short.</summary>
public sealed class FightPaceTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)] // the top speed: double and triple speed both run at 2
    public async Task Stages_won_as_fast_as_the_game_can_are_all_taken(float speed)
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-pace");
        using var run = new StageRun(server, folder.File("save.json")).Start();
        run.LetItRunFast(fightSeconds: 0.5);
        run.Igm.SetGameSpeed(speed);
        run.RunUntil(() => run.Igm.CurrentStage >= 40 && !run.Igm.HasAlreadyRequested, wallSeconds: 90);

        Assert.True(run.ServerLog().Count >= 40);
        Assert.All(run.ServerLog(), e => Assert.Null(e.Refused));
        Assert.DoesNotContain(server.Server.Log.Recent(), line => line.Contains("faster than any fight") || line.Contains("of fighting claimed"));
    }
}
