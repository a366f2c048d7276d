using System.Diagnostics;
using System.Globalization;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// Console mode <c>battle-run [seconds [15|200]]</c>: headless fights at 1/60 s, timed frame by frame after a warm-up (4
/// wall seconds on fields of their own for the compiler's final tier, then 20 s of game time) and a check that both sides are fighting. Prints simulated seconds per wall second, the frame's median and 99th
/// percentile and the bytes allocated per frame, for 15 engaged monsters and for 200 monsters with 60 engaged.
/// </summary>
public static class BattleRunReport
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        string only = args.Length > 2 ? args[2] : "";
        if (only is "" or "15") Measure(15, 15, seconds, goal: 5000);
        if (only is "" or "200") Measure(200, 60, seconds, goal: 1000);
        return 0;
    }

    public static void Measure(int monsters, int engaged, double seconds, double goal)
    {
        // The code reaches its final compiled tier only after a few wall seconds of running: on fields of their own,
        // since a field drifts over long runs.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4)
        {
            using var warmUp = new BattleField(monsters, engaged);
            warmUp.Host.RunFor(120);
        }
        using var field = new BattleField(monsters, engaged);
        field.Host.RunFor(20); // engaged, closed in, every pool and list at its size
        Console.WriteLine("// " + field.CheckFighting());
        Console.WriteLine("// " + field.Host.Engine.Counts);
        var frames = (int)Math.Round(seconds / field.Host.StepSeconds);
        var times = new long[frames];
        GC.Collect();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        double gameStart = Tamberlyn.Engine.Time.GameTime;
        long start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            long t = Stopwatch.GetTimestamp();
            field.Host.RunFrame();
            times[i] = Stopwatch.GetTimestamp() - t;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        double simulated = Tamberlyn.Engine.Time.GameTime - gameStart;
        Console.WriteLine("// after: " + field.CheckFighting());
        Array.Sort(times);
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        double ratio = simulated / wall;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight, 5 heroes and a pet against {monsters} monsters ({engaged} engaged): {ratio:0} simulated s per wall s (goal {goal:0}: {(ratio >= goal ? "met" : "not met")}); " +
            $"frame p50 {us(times[frames / 2]):0.0} us, p99 {us(times[frames * 99 / 100]):0.0} us; {allocated / (double)frames:0.0} bytes per frame"));
    }
}
