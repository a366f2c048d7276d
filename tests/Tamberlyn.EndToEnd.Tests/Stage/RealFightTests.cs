/*
 * Runs the first ten stages without a wave director and checks that all are won in order, that
 * gold was spent on levels, and that the last one takes clearly longest.
 */
using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Stage;

/// <summary>Stages fought by the units alone, the player letting the automatic level-up spend the gold.</summary>
public sealed class RealFightTests
{
    [Fact]
    public async Task The_starter_party_clears_the_first_ten_stages_and_the_boss_stage_takes_longest()
    {
        await using var server = new StageServer();
        using var folder = new TempFolder("tamberlyn-stage");
        using var run = new StageRun(server, folder.File("save.json")).Start();
        // Unlike LetItRunFast, this sets no time limit, so the fight lengths compared below are
        // the party's own.
        GreedyGoldLevelUp levels = run.LetItRun();

        run.RunUntil(() => run.Igm.CurrentStage == 10 && !run.Igm.HasAlreadyRequested, wallSeconds: 120);

        Assert.Equal(Enumerable.Range(0, 10), run.Log.Select(e => e.Stage));
        Assert.All(run.Log, e => Assert.True(e.Won, $"stage {e.Stage} lost"));
        Assert.True(levels.LevelsBought > 0);
        double longestBefore = run.Log.Take(9).Max(e => e.Seconds);
        // Index 9 is the boss stage. If the longest earlier stage took 10 s, this one must take
        // more than 12 s.
        Assert.True(run.Log[9].Seconds > longestBefore * 1.2,
            $"boss stage {run.Log[9].Seconds:0.0} s against at most {longestBefore:0.0} s before it");
    }
}
