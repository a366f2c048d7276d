using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class LongRunTests
{
    // Seed 7 with the 2.5 s limit loses the party between two waves near stage 224 (a lingering effect fells the
    // last hero after its wave was won): the stage must end as a loss and the cycle go on.
    [Fact]
    public async Task The_stage_cycle_runs_past_stage_three_hundred()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json")).Start();
        run.LetItRunFast();

        run.RunUntil(() => run.Igm.CurrentStage > 300 && !run.Igm.HasAlreadyRequested, wallSeconds: 90);

        Assert.Contains(run.Log, e => !e.Won);
        Assert.Equal(run.Log.Select(e => e.Stage), run.ServerLog().Select(e => e.Stage));
        Assert.All(run.ServerLog(), e => Assert.Null(e.Refused));
    }
}
