using System.Diagnostics;
using System.Globalization;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// Console mode <c>battle-run [seconds [15|200 [rounds]]]</c>: headless fights at 1/60 s, for 15 engaged monsters
/// and for 200 monsters with 60 engaged. After a warm-up (4 wall seconds on fields of their own, so the compiler
/// reaches its final tier) each round takes a fresh field, runs it 20 s into the fight, checks that both sides are
/// fighting, times <c>seconds</c> of it (default 60) frame by frame and checks again. Prints simulated seconds per
/// wall second over all rounds (default 5), the frame's median and 99th percentile and the bytes allocated per
/// frame, and what the frame walks.
/// </summary>
public static class BattleRunReport
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        string only = args.Length > 2 ? args[2] : "";
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        if (only is "" or "15") Measure(15, 15, seconds, rounds, goal: 5000);
        if (only is "" or "200") Measure(200, 60, seconds, rounds, goal: 1000);
        return 0;
    }

    public static void Measure(int monsters, int engaged, double seconds, int rounds, double goal)
    {
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4)
        {
            using var warmUp = new BattleField(monsters, engaged);
            warmUp.Host.RunFor(120);
        }

        var frames = (int)Math.Round(seconds / Tamberlyn.Engine.HeadlessHost.DefaultStep);
        var times = new long[frames * rounds];
        double wall = 0, simulated = 0;
        long allocated = 0;
        for (var round = 0; round < rounds; round++)
        {
            using var field = new BattleField(monsters, engaged);
            field.Host.RunFor(20); // engaged, closed in, every pool and list at its size
            var before = field.CheckFighting();
            if (round == 0) Console.WriteLine("// " + before + "; " + field.Host.Engine.Counts);
            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double gameStart = Tamberlyn.Engine.Time.GameTime;
            long start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                field.Host.RunFrame();
                times[round * frames + i] = Stopwatch.GetTimestamp() - t;
            }
            wall += Stopwatch.GetElapsedTime(start).TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            simulated += Tamberlyn.Engine.Time.GameTime - gameStart;
            var after = field.CheckFighting();
            if (round == rounds - 1) Console.WriteLine("// after the last round: " + after);
        }
        Array.Sort(times);
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        double ratio = simulated / wall;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight, 5 heroes and a pet against {monsters} monsters ({engaged} engaged), {rounds} x {seconds:0} s: {ratio:0} simulated s per wall s (goal {goal:0}: {(ratio >= goal ? "met" : "not met")}); " +
            $"frame p50 {us(times[times.Length / 2]):0.0} us, p99 {us(times[times.Length * 99 / 100]):0.0} us; {allocated / (double)times.Length:0.0} bytes per frame"));
    }
}
