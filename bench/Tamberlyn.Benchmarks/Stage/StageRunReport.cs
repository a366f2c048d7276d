using System.Diagnostics;
using System.Globalization;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Stage;

/// <summary>
/// Console modes of the benchmark program for whole runs of stages:
/// <list type="bullet">
/// <item><c>stage-run [stages] [step]</c>: after a warm-up outside the timed window (120 stages
/// on an account of its own, then the first 12 of the timed account), simulated seconds
/// per wall second over a run of normal stages (default 30 stages at 1/60 s, the local server's round trips
/// included), the bytes the whole process (server included) allocates per stage, early and late in the run, and
/// the bytes per frame of a steady fight;</item>
/// <item><c>stage-soak [stages]</c>: 1000 stages (default), printing the pools and the managed memory as the run
/// goes, which must stay flat after the first stages. Its fights end 0.2 s after they engage, since the party
/// could never beat stage 1000 on its own.</item>
/// </list>
/// </summary>
public static class StageRunReport
{
    public static int Run(string[] args)
    {
        bool soak = args[0] == "stage-soak";
        int stages = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : soak ? 1000 : 30;
        float step = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 1f / 60f;
        // The soak climbs far beyond what the party can beat, so its fights end almost at once.
        if (!soak)
        {
            // Warm-up on an account of its own, outside the timed run: a few wall seconds of stages, so the code runs
            // at its final compiled tier (until then the compiler keeps deferring it).
            using var warmUp = new StageRunHarness(step);
            warmUp.RunToStage(120);
        }
        using var harness = new StageRunHarness(step, fightSeconds: soak ? 0.2 : 2.5);
        return soak ? Soak(harness, stages) : Speed(harness, stages, step);
    }

    private static int Speed(StageRunHarness harness, int stages, float step)
    {
        // Pools filled, first fights over; a fixed count of stages keeps the run, and its digest, the same everywhere.
        harness.RunToStage(12);
        int first = harness.Igm.CurrentStage;
        var stageBytes = new long[stages];
        double startGame = Tamberlyn.Engine.Time.GameTime;
        long frames = 0;
        ulong digest = 14695981039346656037UL;
        using var probe = Environment.GetEnvironmentVariable("ALLOC_PROBE") != null ? new AllocProbe() : null;
        long processBefore = GC.GetTotalAllocatedBytes(precise: true);
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        TimeSpan waitBefore = harness.WaitingForServer;
        int waitsBefore = harness.ServerWaits;
        long frameBefore = harness.FrameTime, slowBefore = harness.SlowFrameTime;
        int slowCountBefore = harness.SlowFrames;
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < stages; i++)
        {
            long before = GC.GetTotalAllocatedBytes(precise: false);
            frames += harness.RunToStage(first + i + 1);
            stageBytes[i] = GC.GetTotalAllocatedBytes(precise: false) - before;
            digest = (digest ^ (ulong)BitConverter.DoubleToInt64Bits(Tamberlyn.Engine.Time.GameTime)) * 1099511628211UL;
        }
        wall.Stop();
        long processBytes = GC.GetTotalAllocatedBytes(precise: true) - processBefore;
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        double simulated = Tamberlyn.Engine.Time.GameTime - startGame;
        double ratio = simulated / wall.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{stages} stages from stage {first}, step {step:0.####} s: {simulated:0.0} s simulated in {wall.Elapsed.TotalSeconds:0.000} s wall = {ratio:0} simulated s per wall s (goal 3000: {(ratio >= 3000 ? "met" : "not met")})"));
        double perStage = processBytes / (double)stages;
        int third = Math.Max(1, stages / 3);
        double early = stageBytes.Take(third).Average(), late = stageBytes.Skip(stages - third).Average();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole process (server included): {perStage / 1024:0.0} KB allocated per stage (goal 20 KB: {(perStage <= 20 * 1024 ? "met" : "not met")}); first third {early / 1024:0.0} KB, last third {late / 1024:0.0} KB per stage, {threadBytes / (double)stages / 1024:0.0} KB of it on the game's thread; {processBytes / (double)Math.Max(1, frames):0.0} bytes per frame"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames; {(harness.WaitingForServer - waitBefore).TotalSeconds:0.000} s of the wall time waiting for {harness.ServerWaits - waitsBefore} answers of the local server; {(harness.FrameTime - frameBefore) / (double)Stopwatch.Frequency:0.000} s in frames, {(harness.SlowFrameTime - slowBefore) / (double)Stopwatch.Frequency:0.000} s of it in {harness.SlowFrames - slowCountBefore} frames over 100 us; stage clock digest {digest:X16}"));
        if (probe != null) lock (probe.ByType) foreach (var kv in probe.ByType.OrderByDescending(k => k.Value).Take(40)) Console.WriteLine($"  {kv.Value / 1024,8} KB {kv.Key}");

        // A steady stretch: a wave engaged, before anyone falls (a kill writes its gold line).
        EntityPoolManager pool = EntityPoolManager.Instance!;
        harness.RunUntil(() => !harness.Igm.IsSceneLoading && pool.EnemyPlayers.Exists(static e => !e.IsDead && e.IsInCombat));
        long steadyBefore = GC.GetAllocatedBytesForCurrentThread();
        int steady = 0;
        while (steady < 60)
        {
            harness.Host.RunFrame();
            steady++;
        }
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - steadyBefore;
        Console.WriteLine("// " + harness.Host.Engine.Counts + ", " + pool.Entities.Count + " units, " + ProjectilePoolManager.Instance!.All.Count + " skill objects");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"steady fight: {steadyBytes / (double)Math.Max(1, steady):0.0} bytes per frame over {steady} frames"));
        return 0;
    }

    private static int Soak(StageRunHarness harness, int stages)
    {
        EntityPoolManager pool = EntityPoolManager.Instance!;
        ProjectilePoolManager projectiles = ProjectilePoolManager.Instance!;
        Console.WriteLine("stage  units made  units queued  skill objects  managed MB");
        var wall = Stopwatch.StartNew();
        for (int stage = 10; stage <= stages; stage += stage < 100 ? 10 : 100)
        {
            if (Environment.GetEnvironmentVariable("STAGE_SOAK_TRACE") is not null)
                for (int s = harness.Igm.CurrentStage + 1; s < stage; s++)
                {
                    harness.RunToStage(s);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  at {s}: game time {Tamberlyn.Engine.Time.GameTime:0}"));
                }
            harness.RunToStage(stage);
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{harness.Igm.CurrentStage,5}  {pool.CreatedCount,10}  {pool.PooledCount,12}  {projectiles.All.Count,13}  {GC.GetTotalMemory(false) / 1048576.0,10:0.00}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{stages} stages in {wall.Elapsed.TotalSeconds:0.0} s wall"));
        return 0;
    }
}
