using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Shell;

/// <summary>The program's data folder for one benchmark: its local server's database, key and the client's table cache.</summary>
internal sealed class PlayFolder : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    public string Path { get; } = Directory.CreateTempSubdirectory("tamberlyn-shell-bench-").FullName;

    /// <summary>The program started headless on this folder, run until a stage is under way.</summary>
    public HeadlessGame StartToBattle()
    {
        var game = Tamberlyn.Program.StartHeadless("--data-folder", Path);
        if (!game.RunUntil(() => HeadlessGame.IsPlaying, Limit))
        {
            game.Dispose();
            throw new InvalidOperationException("the first battle frame did not come within " + Limit.TotalSeconds + " s");
        }
        return game;
    }

    public void Dispose()
    {
        Tamberlyn.Engine.SaveStore.FlushAll();
        Directory.Delete(Path, recursive: true);
    }
}

/// <summary>
/// From the program's start to its first battle frame with a warm cache: the account exists and the game tables
/// are cached from an earlier run, so the login only confirms them. Preloader, scene build, connect, device login,
/// the seven parts, the stage start and the loading screen's tail are all inside.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class ShellStartBenchmarks
{
    private PlayFolder folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new PlayFolder();
        folder.StartToBattle().Dispose(); // the first run makes the account and fills the cache
    }

    [GlobalCleanup]
    public void Cleanup() => folder.Dispose();

    [Benchmark(Description = "program start to the first battle frame, warm cache")]
    public void StartToFirstBattleFrame() => folder.StartToBattle().Dispose();
}

/// <summary>
/// One frame of the "main" scene during a battle, drawn onto a null canvas: the units, the stage overlay, the
/// party frames, skill buttons and currency bars. The window adds only the drawing calls of the real canvas.
/// </summary>
[MemoryDiagnoser]
public class ShellFrameBenchmarks
{
    private PlayFolder folder = null!;
    private HeadlessGame game = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new PlayFolder();
        game = folder.StartToBattle();
        if (!game.RunUntil(() => InGameManager.Instance is { IsInCombat: true }, TimeSpan.FromSeconds(30)))
            throw new InvalidOperationException("the party never engaged");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        game.Dispose();
        folder.Dispose();
    }

    [Benchmark(Description = "one frame of a battle in the main scene, drawn")]
    public void FrameAndRender()
    {
        game.Host.RunFrame();
        game.Host.Engine.Render(NullCanvas.Instance);
    }
}
