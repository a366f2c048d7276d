using BenchmarkDotNet.Attributes;
using Tamberlyn.Benchmarks.Columns;
using Tamberlyn.Engine;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// The battle's two passes with five heroes and a pet against 15 monsters and against 200 monsters, all free to
/// engage (<see cref="BattleField"/>): every unit has hit points to last, and each iteration takes a
/// fresh field, run 20 s into the fight, and throws unless both sides are still hitting each other when timing
/// starts. "one battle frame" is a whole headless frame at 1/60 s (the frame pass, and the combat pass on every
/// twelfth frame), over one minute of the fight per iteration; "sim s / wall s" is its speed against real time.
/// "combat pass" is the 0.2 s pass alone. A steady frame allocates nothing. `battle-run` prints the same figures
/// from one process with the frame's percentiles.
/// </summary>
[MemoryDiagnoser]
[SimulatedTimeColumn]
public class BattlePassBenchmarks
{
    private const int FramesPerMinute = 3600;
    private BattleField? field;

    [Params(15, 200)]
    public int Monsters { get; set; }

    [IterationSetup]
    public void Setup()
    {
        field?.Dispose();
        field = new BattleField(Monsters, Monsters);
        field.Host.RunFor(20); // engaged, closed in, every pool and list at its size
        field.CheckFighting();
    }

    [GlobalCleanup]
    public void Cleanup() => field?.Dispose();

    [Benchmark(Description = "one battle frame")]
    [InvocationCount(FramesPerMinute)]
    [Simulates(HeadlessHost.DefaultStep)]
    public void Frame() => field!.Host.RunFrame();

    [Benchmark(Description = "combat pass")]
    [InvocationCount(FramesPerMinute)]
    public void CombatPass() => field!.Igm.CustomFixedUpdate();
}
