using System.Diagnostics;
using System.Globalization;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// Console mode <c>battle-run [seconds [15|200|200-kills [rounds]]]</c>: headless fights at 1/60 s (<see cref="BattleField"/>):
/// <list type="bullet">
/// <item>15: the five heroes and the pet against 15 monsters, all engaged, every unit endless;</item>
/// <item>200: against 200 monsters, all free to engage (every one stands within the engagement distance), endless;</item>
/// <item>200-kills: against 200 monsters with their real hit points: kills, their pay and the next wave of 200 happen
/// inside the timed frames.</item>
/// </list>
/// After a warm-up on fields of their own (until the compiler settled, see <see cref="Warmup"/>) each round takes a
/// fresh field, runs it 20 s into the fight, checks that both sides are fighting, times <c>seconds</c> of it (default
/// 60) frame by frame and checks again. Prints, per case, the simulated seconds per wall second as minimum / median /
/// maximum over the rounds (default 5), the median per second of the process's CPU time as well (which a machine
/// shared with other work does not inflate the way it does the wall time), the frame's median and 99th percentile
/// over all rounds, and the bytes the game's thread allocated in the timed frames, in all and per frame.
/// </summary>
public static class BattleRunReport
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        string only = args.Length > 2 ? args[2] : "";
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 5;
        bool met = true;
        if (only is "" or "15") met &= Measure("15", () => new BattleField(15, 15), seconds, rounds, goal: 5000);
        if (only is "" or "200") met &= Measure("200", () => new BattleField(200, 200), seconds, rounds, goal: 1000);
        if (only is "" or "200-kills") met &= Measure("200-kills", () => new BattleField(200, 200, realHitPoints: true, monsterStage: 40), seconds, rounds, goal: 1000);
        return 0;
    }

    public static bool Measure(string name, Func<BattleField> makeField, double seconds, int rounds, double goal)
    {
        Console.WriteLine("// " + name + ": " + Warmup.UntilCompiled(() =>
        {
            using var warmUp = makeField();
            warmUp.Host.RunFor(30);
        }));

        var frames = (int)Math.Round(seconds / Tamberlyn.Engine.HeadlessHost.DefaultStep);
        var times = new long[frames * rounds];
        var ratios = new double[rounds];
        var cpuRatios = new double[rounds];
        long allocated = 0;
        int waves = 0, kills = 0;
        string what = "";
        for (var round = 0; round < rounds; round++)
        {
            using var field = makeField();
            field.Host.RunFor(20); // engaged, closed in, every pool and list at its size
            var before = field.CheckFighting();
            if (round == 0) what = field.Monsters + " monsters, " + (field.Monsters == field.Engaged ? "all" : field.Engaged.ToString(CultureInfo.InvariantCulture)) + " free to engage";
            if (round == 0) Console.WriteLine("// " + before + "; " + field.Host.Engine.Counts);
            int wavesBefore = field.Waves, killsBefore = field.Kills;
            GC.Collect();
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            double gameStart = Tamberlyn.Engine.Time.GameTime;
            var cpuStart = Environment.CpuUsage.TotalTime;
            long start = Stopwatch.GetTimestamp();
            for (var i = 0; i < frames; i++)
            {
                long t = Stopwatch.GetTimestamp();
                field.Host.RunFrame();
                times[round * frames + i] = Stopwatch.GetTimestamp() - t;
            }
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            double cpu = (Environment.CpuUsage.TotalTime - cpuStart).TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
            ratios[round] = (Tamberlyn.Engine.Time.GameTime - gameStart) / wall;
            cpuRatios[round] = (Tamberlyn.Engine.Time.GameTime - gameStart) / cpu;
            waves += field.Waves - wavesBefore;
            kills += field.Kills - killsBefore;
            var after = field.CheckFighting();
            if (round == rounds - 1) Console.WriteLine("// after the last round: " + after);
        }
        Array.Sort(times);
        Array.Sort(ratios);
        Array.Sort(cpuRatios);
        double us(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
        double median = ratios[rounds / 2];
        bool met = median >= goal;
        string killed = kills > 0 || waves > 0 ? $"; {kills} kills and {waves} new waves in the timed frames" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fight [{name}], 5 heroes and a pet against {what}, {rounds} x {seconds:0} s: {ratios[0]:0} / {median:0} / {ratios[^1]:0} simulated s per wall s, min / median / max (goal {goal:0} at the median: {(met ? "met" : "not met")}), {cpuRatios[rounds / 2]:0} per s of the process's CPU time; " +
            $"frame p50 {us(times[times.Length / 2]):0.0} us, p99 {us(times[times.Length * 99 / 100]):0.0} us; the game's thread allocated {allocated} bytes in {times.Length} timed frames ({allocated / (double)times.Length:0.0} per frame){killed}"));
        return met;
    }
}
