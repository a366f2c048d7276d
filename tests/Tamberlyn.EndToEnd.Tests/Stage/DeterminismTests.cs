/*
 * Plays twelve stages twice with one seed and expects equal stage logs, event counts and gold.
 */
using Tamberlyn.Game.Battle;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class DeterminismTests
{
    private static async Task<(List<StageLogEntry> Stages, long Events, double Gold)> Play(int seed)
    {
        // Each call has its own server and save folder, so the second run inherits no progress
        // from the first.
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json"), seed: seed).Start();
        run.LetItRunFast();
        run.Igm.Log.Enable();
        run.RunUntil(() => run.Igm.CurrentStage == 12 && !run.Igm.HasAlreadyRequested, wallSeconds: 60);
        return (run.Log, run.Igm.Log.Written, run.Game.Db.UserData.Gold);
    }

    [Fact]
    public async Task The_same_seed_plays_the_same_stages_twice()
    {
        var first = await Play(7);
        var second = await Play(7);

        // Stages count from 0: reaching stage 12 means that 0 to 11 were reported.
        Assert.Equal(12, first.Stages.Count);
        Assert.Equal(first.Stages, second.Stages); // stage, outcome and game time of every report
        Assert.Equal(first.Events, second.Events);
        Assert.Equal(first.Gold, second.Gold);
    }
}
