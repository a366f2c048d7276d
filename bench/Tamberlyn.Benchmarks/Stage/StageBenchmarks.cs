using BenchmarkDotNet.Attributes;

namespace Tamberlyn.Benchmarks.Stage;

/// <summary>
/// One frame of a normal stage in its steady state (a wave engaged, its loot lines and the party's skill objects
/// running), at a 1/60 s step. A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class StageFrameBenchmarks
{
    private StageRunHarness harness = null!;

    [GlobalSetup]
    public void Setup()
    {
        harness = new StageRunHarness();
        harness.RunToStage(3);
        harness.RunUntil(() => harness.Igm.IsInCombat);
    }

    [GlobalCleanup]
    public void Cleanup() => harness.Dispose();

    [Benchmark(Description = "one frame of a normal stage")]
    public void Frame() => harness.Host.RunFrame();
}
