using System.Diagnostics;
using System.Globalization;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Stage;

/// <summary>
/// Console modes of the benchmark program for whole runs of stages:
/// <list type="bullet">
/// <item><c>stage-run [stages] [step] [rounds]</c>: after a warm-up outside the timed window (stages on an account
/// of its own until the compiler settled, see <see cref="Warmup"/>), rounds (default 5) on fresh accounts, each the
/// first 12 stages untimed and then a timed run of normal stages (default 30 at 1/60 s, the local server's round
/// trips, the game's saves and analytics included): simulated seconds per wall second, the bytes the whole process
/// (server included) allocates per stage, early and late in the run, and the bytes per frame of a steady fight; then
/// the minimum, median and maximum over the rounds, whose stage clock digests must agree;</item>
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
            // Warm-up on an account of its own, outside the timed run: stages until the compiler settled, so the code
            // runs at the tier the player's game reaches after a few minutes.
            using var warmUp = new StageRunHarness(step);
            int next = warmUp.Igm.CurrentStage;
            Console.WriteLine("// " + Warmup.UntilCompiled(() => warmUp.RunToStage(++next)) + ", " + next + " stages");
        }
        if (soak)
        {
            using var soaking = new StageRunHarness(step, fightSeconds: 0.2);
            return Soak(soaking, stages);
        }
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        var results = new List<(double Ratio, double KbPerStage, ulong Digest)>();
        for (int round = 0; round < rounds; round++)
        {
            using var harness = new StageRunHarness(step, fightSeconds: 2.5);
            results.Add(Speed(harness, stages, step, lastRound: round == rounds - 1));
        }
        var ratios = results.Select(r => r.Ratio).Order().ToArray();
        var kb = results.Select(r => r.KbPerStage).Order().ToArray();
        bool same = results.All(r => r.Digest == results[0].Digest);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage cycle with the in-process server over {rounds} rounds of {stages} stages: {ratios[0]:0} / {ratios[rounds / 2]:0} / {ratios[^1]:0} simulated s per wall s, min / median / max (goal 3000 at the median: {(ratios[rounds / 2] >= 3000 ? "met" : "not met")}); " +
            $"{kb[0]:0.0} / {kb[rounds / 2]:0.0} / {kb[^1]:0.0} KB per stage, whole process (goal 20 KB: {(kb[^1] <= 20 ? "met" : "not met")}); stage clocks {(same ? "the same in every round" : "DIFFER between rounds")}"));
        return same ? 0 : 1;
    }

    private static (double Ratio, double KbPerStage, ulong Digest) Speed(StageRunHarness harness, int stages, float step, bool lastRound)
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
        var result = (ratio, perStage / 1024, digest);
        if (!lastRound) return result;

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
        return result;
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
