using System.Diagnostics;
using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks;

/// <summary>
/// <c>window-cpu [seconds [phase ...]]</c>: the real program in its window (run it under <c>xvfb-run</c> where there
/// is no desktop), each phase in a process of its own, reached as a player reaches it:
/// <list type="bullet">
/// <item>prologue: a first start, the prologue playing;</item>
/// <item>login: the prologue skipped, the login screen waiting for a tap;</item>
/// <item>battle: logged in, the notice and the first tutorial closed, a stage fighting;</item>
/// <item>menu: the heroes screen open over the paused battle;</item>
/// <item>sleep: sleep mode.</item>
/// </list>
/// For each it prints the frame rate the window paced itself to, the wall time of a frame's work (the game's
/// frame, drawing and the buffer swap; the wait for the next frame left out) and of the game's frame alone at the
/// median, the 99th percentile and the longest, the process's CPU time a frame (every thread: the game's, the
/// renderer's and the server's), the process's CPU share in cores over the measured stretch, how many frames were
/// really drawn (a frame the game did not change is not) and about how many times each of them drew the screen's
/// area, and the bytes the game's thread allocated a frame.
/// </summary>
public static class WindowCpuReport
{
    private const string PhaseArg = "window-cpu-phase";
    private static readonly string[] Phases = ["login", "prologue", "battle", "menu", "sleep"];

    public static int Run(string[] args)
    {
        if (args[0] == PhaseArg) return Phase(args[1], Seconds(args, 2));
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("window-cpu needs a display: run it under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return 2;
        }
        var seconds = Seconds(args, 1);
        var chosen = args.Length > 2 ? args[2..] : Phases;
        var failed = 0;
        foreach (var phase in chosen)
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
        if (Array.IndexOf(Phases, phase) < 0)
        {
            Console.Error.WriteLine("window-cpu: no phase " + phase + " (" + string.Join(", ", Phases) + ")");
            return 2;
        }
        var data = Path.Combine(Path.GetTempPath(), "tamberlyn-window-cpu-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            bool signedIn = phase is "battle" or "menu" or "sleep";
            using var game = global::Tamberlyn.Program.StartWindow(signedIn ? "--auto-login" : "--no-auto-login", "--data-folder", data);
            if (!Reach(game, phase)) return 1;
            game.RunFrames(Math.Max(20, game.Window.FrameRate)); // a second to settle
            var frames = (int)Math.Ceiling(seconds * game.Window.FrameRate);
            var work = new double[frames];
            var gameWork = new double[frames];
            var cpu = new double[frames];
            var index = 0;
            double area = 0;
            long drawnBefore = game.Window.DrawnFrames, drawnLast = drawnBefore;
            var lastCpu = Environment.CpuUsage.TotalTime;
            game.Window.FrameFinished = window =>
            {
                if (index >= frames) return;
                var now = Environment.CpuUsage.TotalTime;
                work[index] = window.LastFrameWorkSeconds;
                if (window.DrawnFrames != drawnLast) area += window.LastPlayedArea;
                drawnLast = window.DrawnFrames;
                gameWork[index] = window.LastFrameGameSeconds;
                cpu[index] = (now - lastCpu).TotalSeconds;
                lastCpu = now;
                index++;
            };
            var cpuBefore = Environment.CpuUsage.TotalTime;
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var wall = Stopwatch.StartNew();
            game.RunFrames(frames);
            wall.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            var cpuSpent = (Environment.CpuUsage.TotalTime - cpuBefore).TotalSeconds;
            game.Window.FrameFinished = null;
            Array.Sort(work, 0, index);
            Array.Sort(gameWork, 0, index);
            Array.Sort(cpu, 0, index);
            var share = cpuSpent / wall.Elapsed.TotalSeconds;
            var drawn = game.Window.DrawnFrames - drawnBefore;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{phase,-8} {game.Window.FrameRate} fps, {index} frames in {wall.Elapsed.TotalSeconds:0.0} s: frame work p50 {Ms(work, index, 0.5)} ms p99 {Ms(work, index, 0.99)} ms longest {Ms(work, index, 1)} ms; " +
                $"game's frame p50 {Ms(gameWork, index, 0.5)} ms p99 {Ms(gameWork, index, 0.99)} ms; process CPU a frame p50 {Ms(cpu, index, 0.5)} ms p99 {Ms(cpu, index, 0.99)} ms; " +
                $"CPU share {share:0.00} cores (goal 1: {(share <= 1 ? "met" : "not met")}); {drawn} frames drawn, each about {area / Math.Max(1, drawn):0.0} times the screen; {bytes / (double)Math.Max(1, index):0} bytes a frame on the game's thread"));
            return 0;
        }
        finally
        {
            try
            {
                SaveStore.FlushAll();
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

    // Gets the window to the phase's screen, as a player gets there.
    private static bool Reach(WindowGame game, string phase)
    {
        switch (phase)
        {
            // Looked up without Instance, which would make a controller of its own before "main" has one.
            case "prologue":
                if (game.RunUntil(static () => Find<PrologueManager>() is { IsVisible: true }, 3000)) return true;
                return Fail("the prologue did not start");
            case "login":
                if (!game.RunUntil(static () => Find<PrologueManager>() is { IsVisible: true, PrologueSkipButton: not null }, 3000)) return Fail("the prologue did not start");
                Find<PrologueManager>()!.PrologueSkipButton!.RaiseClick();
                if (game.RunUntil(static () => Find<LoginManager>() is { IsVisible: true, DeviceLoginButton.Interactable: true } && Find<PrologueManager>() is { IsVisible: false }, 3000)) return true;
                return Fail("the login screen did not come up");
        }
        // The notice read and the first stage's tutorials played, as the tour does, then every popup closed and
        // the phase's screen opened: game frames of a fixed step, many to a window frame (the tour's loop).
        Func<string, float, float> measure = static (text, size) => NullCanvas.Instance.MeasureText(text, size);
        var crawler = new Tour.ScreenCrawler(measure);
        var walk = new Tour.TutorialTour(null, measure).First().Concat(crawler.BackToBattle()).Concat(Open(phase));
        var loop = new Tour.TourLoop(game.Engine, crawler, walk);
        // The tour's shots are not wanted here: taking them lets the walk go on.
        game.Window.ScreenshotRequest = () =>
        {
            loop.TakeShot();
            return null;
        };
        while (!loop.Finished && game.Window.Run(loop, 1).Frames > 0)
        {
        }
        game.Window.ScreenshotRequest = null;
        if (!HeadlessGame.IsPlaying && phase == "battle") return Fail("the game did not reach a stage");
        return phase switch
        {
            "menu" => ShellServices.TabPanel("Character") is { IsVisible: true } || Fail("the heroes screen did not open"),
            "sleep" => SleepModeManager.Instance is { IsVisible: true } || Fail("sleep mode did not start"),
            _ => true,
        };
    }

    private static IEnumerable<string?> Open(string phase)
    {
        switch (phase)
        {
            case "menu":
                BottomTabManager.Instance!.OnTab("Character");
                for (var i = 0; i < 120; i++) yield return null;
                break;
            case "sleep":
                SleepModeManager.Instance?.SleepModeButton?.RaiseClick();
                for (var i = 0; i < 120; i++) yield return null;
                break;
        }
    }

    private static T? Find<T>() where T : Component => SceneObject.FindObjectOfType<T>();

    private static bool Fail(string why)
    {
        Console.Error.WriteLine("window-cpu: " + why);
        return false;
    }

    private static string Ms(double[] sorted, int count, double quantile) =>
        count == 0 ? "-" : (sorted[Math.Min(count - 1, (int)(quantile * count))] * 1000.0).ToString("0.00", CultureInfo.InvariantCulture);
}
