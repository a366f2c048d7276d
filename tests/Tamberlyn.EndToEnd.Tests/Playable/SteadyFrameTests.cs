using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;
using Xunit.Abstractions;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>A steady battle frame of the main scene, simulated and drawn, allocates nothing on the game's thread.</summary>
public sealed class SteadyFrameTests(ITestOutputHelper output) : IDisposable
{
    private const int WarmUpFrames = 1800;
    private const int WindowFrames = 120;
    private const int Windows = 40;

    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_battle_frame_in_the_main_scene_allocates_nothing_once_warm()
    {
        play.ToBattle();
        play.RunUntil(() => play.Battle.IsInCombat, "the party engaged");
        // Half a minute of fighting fills the pools: units, skill objects, texts, routines, the labels' cached texts.
        Frames(WarmUpFrames);

        // Hits land several times a second, so a hit, a text or a bar update that allocates shows in every window;
        // the quietest window leaves out the rarer wave and stage changes, which talk to the server.
        var windows = new long[Windows];
        for (var w = 0; w < Windows; w++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frames(WindowFrames);
            windows[w] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        output.WriteLine("bytes per window of " + WindowFrames + " frames: " + string.Join(", ", windows));
        Assert.True(play.Battle.IsInCombat || play.IsPlaying, "the battle stopped while measured");
        Assert.Equal(0, windows.Min());
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            play.Game.Host.RunFrame();
            play.Game.Host.Engine.Render(NullCanvas.Instance);
        }
    }
}
