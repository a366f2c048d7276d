using System.Diagnostics;
using System.Globalization;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// Console mode <c>battle-run [seconds]</c>: headless fights at 1/60 s, timed frame by frame after a warm-up (up to
/// 4 wall seconds on a field of its own for the compiler's final tier, then 20 s of game time) and a check that both sides are fighting. Prints simulated seconds per wall second, the frame's median and 99th
/// percentile and the bytes allocated per frame, for 15 engaged monsters and for 200 monsters with 60 engaged.
/// </summary>
public static class BattleRunReport
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        Measure(15, 15, seconds, goal: 5000);
        Measure(200, 60, seconds, goal: 1000);
        return 0;
    }

    public static void Measure(int monsters, int engaged, double seconds, double goal)
    {
        // The code reaches its final compiled tier only after a few wall seconds of running: on a field of its own,
        // since a field drifts over long runs.
        using (var warmUp = new BattleField(monsters, engaged))
        {
            var warm = Stopwatch.StartNew();
            while (warm.Elapsed.TotalSeconds < 4 && Tamberlyn.Engine.Time.GameTime < 300) warmUp.Host.RunFrames(60);
        }
        using var field = new BattleField(monsters, engaged);
        field.Host.RunFor(20); // engaged, closed in, every pool and list at its size
        Console.WriteLine("// " + field.CheckFighting());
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
