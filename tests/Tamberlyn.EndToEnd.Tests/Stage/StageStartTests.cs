/*
 * Covers the start of a run and the cycle that follows, both against a real loopback server. The
 * first class inspects the scene right after login: labels, heroes and the first wave. The second
 * lets time-limited fights run over several stages and compares the client's log of reports with
 * the server's.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Stage;

public sealed class StageStartTests
{
    [Fact]
    public async Task The_first_stage_after_login_places_the_party_and_the_first_wave()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json")).Start();

        // The label counts from 1, while CurrentStage counts from 0.
        Assert.Equal("Stage 1", run.Igm.StageText);
        Assert.Equal(0, run.Igm.LitWaveDot);
        Assert.False(run.Igm.IsTransitionShown);
        List<EntityBase> heroes = run.Pool.Players;
        Assert.Equal(2, heroes.Count);
        // The starter heroes took the first two places (the front one ahead) and have begun to walk right.
        Assert.True(heroes[0].Transform.Position.X > heroes[1].Transform.Position.X);
        // A range rather than a point, because the heroes are already walking.
        Assert.InRange(heroes[0].Transform.Position.X, -5f, 0f);
        Assert.Equal(1, heroes[0].CharacterData.SlotIndex);
        Assert.All(heroes, h => Assert.Equal(EPlayerType.Player, h.PlayerType));

        // Stage 0 with two heroes: a wave of one monster.
        EntityBase monster = Assert.Single(run.Pool.EnemyPlayers);
        Assert.Equal(EPlayerType.NonPlayer, monster.PlayerType);
        Assert.Equal(ENpcType.Normal, monster.NpcType);
        Assert.True(monster.Transform.Position.X > 10f);
    }
}

/// <summary>
/// Compares the two logs whole, so a report that is missing, repeated or out of order on either
/// side fails the test.
/// </summary>
public sealed class StageCycleTests
{
    [Fact]
    public async Task Stages_run_one_after_another_and_each_is_reported_once()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json")).Start();
        run.LetItRunFast();

        run.RunToStage(3, wallSeconds: 60);
        // RunToStage does not look at reports in flight; waiting here lets the server's log catch
        // up with the client's.
        run.RunUntil(() => !run.Igm.HasAlreadyRequested);
        Assert.Equal(run.Log.Select(e => e.Stage), run.ServerLog().Select(e => e.Stage));
        // With three entries the log must read 0, 1, 2, so no stage was skipped or replayed.
        Assert.Equal(Enumerable.Range(0, run.Log.Count), run.Log.Select(e => e.Stage));
        Assert.All(run.ServerLog(), e => Assert.Null(e.Refused));
    }
}
