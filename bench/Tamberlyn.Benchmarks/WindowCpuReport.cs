using System.Diagnostics;
using System.Globalization;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks;

/// <summary>
/// <c>window-cpu [seconds]</c>: the real program in its window (run it under <c>xvfb-run</c> where there is no
/// desktop), measured at the login screen and in sleep mode, each in a process of its own. For each it prints the
/// frame rate the window paced itself to, the wall time of a frame's work (the game's frame, drawing and the
/// buffer swap; the wait for the next frame left out) at the median and the 99th percentile, the process's CPU
/// time a frame at the same points (every thread: the game's, the renderer's and the server's), and the process's
/// CPU share in cores over the measured stretch.
/// </summary>
public static class WindowCpuReport
{
    private const string PhaseArg = "window-cpu-phase";

    public static int Run(string[] args)
    {
        if (args[0] == PhaseArg) return Phase(args[1], Seconds(args, 2));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-cpu needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        var seconds = Seconds(args, 1);
        var failed = 0;
        foreach (var phase in (string[])["login", "sleep"])
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            var self = typeof(WindowCpuReport).Assembly.Location;
            if (!Path.GetFileNameWithoutExtension(Environment.ProcessPath!).Equals(Path.GetFileNameWithoutExtension(self), StringComparison.Ordinal))
                start.ArgumentList.Add(self);
            foreach (var a in (string[])[PhaseArg, phase, seconds.ToString(CultureInfo.InvariantCulture)]) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            child.WaitForExit();
            if (child.ExitCode != 0) failed++;
        }
        return failed == 0 ? 0 : 1;
    }

    private static double Seconds(string[] args, int at) =>
        args.Length > at && double.TryParse(args[at], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10.0;

    private static int Phase(string phase, double seconds)
    {
        var data = Path.Combine(Path.GetTempPath(), "tamberlyn-window-cpu-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using var game = global::Tamberlyn.Program.StartWindow(phase == "login" ? "--no-auto-login" : "--auto-login", "--data-folder", data);
            if (phase == "sleep")
            {
                if (!game.RunUntil(static () => HeadlessGame.IsPlaying && SleepModeManager.Instance?.SleepModeButton != null, 3000))
                {
                    Console.Error.WriteLine("window-cpu: the game did not reach a stage to fall asleep in");
                    return 1;
                }
                SleepModeManager.Instance!.SleepModeButton!.RaiseClick();
                if (SleepModeManager.Instance is not { IsVisible: true }) game.RunUntil(static () => SleepModeManager.Instance is { IsVisible: true }, 200);
            }
            game.RunFrames(Math.Max(20, game.Window.FrameRate)); // a second to settle
            var frames = (int)Math.Ceiling(seconds * game.Window.FrameRate);
            var work = new double[frames];
            var cpu = new double[frames];
            var index = 0;
            var lastCpu = Environment.CpuUsage.TotalTime;
            game.Window.FrameFinished = window =>
            {
                if (index >= frames) return;
                var now = Environment.CpuUsage.TotalTime;
                work[index] = window.LastFrameWorkSeconds;
                cpu[index] = (now - lastCpu).TotalSeconds;
                lastCpu = now;
                index++;
            };
            var cpuBefore = Environment.CpuUsage.TotalTime;
            var wall = Stopwatch.StartNew();
            game.RunFrames(frames);
            wall.Stop();
            var cpuSpent = (Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds;
            game.Window.FrameFinished = null;
            Array.Sort(work, 0, index);
            Array.Sort(cpu, 0, index);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{phase,-6} {game.Window.FrameRate} fps, {index} frames in {wall.Elapsed.TotalSeconds:0.0} s: frame work p50 {Ms(work, index, 0.5)} ms p99 {Ms(work, index, 0.99)} ms; process CPU a frame p50 {Ms(cpu, index, 0.5)} ms p99 {Ms(cpu, index, 0.99)} ms; CPU share {cpuSpent / wall.Elapsed.TotalSeconds:0.00} cores"));
            return 0;
        }
        finally
        {
            try
            {
                Tamberlyn.Engine.SaveStore.FlushAll();
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static string Ms(double[] sorted, int count, double quantile) =>
        count == 0 ? "-" : (sorted[Math.Min(count - 1, (int)(quantile * count))] * 1000.0).ToString("0.00", CultureInfo.InvariantCulture);
}
