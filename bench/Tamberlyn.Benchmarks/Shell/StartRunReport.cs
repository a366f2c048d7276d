using System.Diagnostics;
using System.Globalization;
using Tamberlyn.Engine;

namespace Tamberlyn.Benchmarks.Shell;

/// <summary>
/// Console modes for the program's start as a player meets it, each start a process of its own:
/// <list type="bullet">
/// <item><c>start-run [starts] [window]</c>: starts this program's <c>start-once</c> in new processes on one data
/// folder, the first on an empty folder (cold: the account is made and every table fetched), the others warm (the
/// account and the table cache exist), and prints the time from each process's start to its first battle frame;
/// with <c>window</c>, to the first battle frame shown in the window (run it under xvfb-run where there is no
/// desktop), and where the cold start and the median warm start spent their time (<see cref="StartupTimeline"/>);</item>
/// <item><c>start-once FOLDER [window]</c>: the program's own start on FOLDER, headless or in its window (signed in
/// on the device at once), run until the first battle frame; prints the milliseconds since the process started and
/// the start's marks.</item>
/// </list>
/// A published build (<c>dotnet publish -r linux-x64</c>, which precompiles every assembly) is what a player
/// starts: run the benchmark from one for the player's figures.
/// </summary>
public static class StartRunReport
{
    public static int Run(string[] args)
    {
        bool window = args.Contains("window");
        if (args[0] == "start-once") return Once(args[1], window);
        int starts = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var n) ? n : 5;
        var folder = Directory.CreateTempSubdirectory("tamberlyn-start-bench-").FullName;
        try
        {
            var runs = new List<(double Ms, string Marks)>();
            for (var i = 0; i <= starts; i++) runs.Add(Child(folder, window));
            var warm = runs.Skip(1).OrderBy(r => r.Ms).ToList();
            double median = warm[warm.Count / 2].Ms;
            // The window's goals; the headless start's are the tighter ones it always had.
            double coldGoal = window ? 1500 : 900, warmGoal = window ? 1000 : 600;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"program start to the first battle frame{(window ? " shown in the window" : "")}: cold {runs[0].Ms / 1000:0.00} s (goal {coldGoal / 1000:0.0}: {(runs[0].Ms <= coldGoal ? "met" : "not met")}), warm median of {warm.Count} {median / 1000:0.00} s (goal {warmGoal / 1000:0.0}: {(median <= warmGoal ? "met" : "not met")}); warm starts {string.Join(", ", warm.Select(t => (t.Ms / 1000).ToString("0.00", CultureInfo.InvariantCulture)))} s"));
            Console.WriteLine("// where the cold start spent its time:\n" + runs[0].Marks);
            Console.WriteLine("// where the median warm start spent its time:\n" + warm[warm.Count / 2].Marks);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static (double Ms, string Marks) Child(string folder, bool window)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Tamberlyn.Benchmarks.dll" or as the apphost, whichever this process is.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(StartRunReport).Assembly.Location);
        start.ArgumentList.Add("start-once");
        start.ArgumentList.Add(folder);
        if (window) start.ArgumentList.Add("window");
        using var child = Process.Start(start)!;
        child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var lines = output.Split('\n');
        var line = lines.LastOrDefault(l => l.StartsWith("first battle frame after ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("the start did not reach a battle: " + output);
        var marks = string.Join("\n", lines.Where(l => l.StartsWith("  ", StringComparison.Ordinal)));
        return (double.Parse(line["first battle frame after ".Length..].Split(' ')[0], CultureInfo.InvariantCulture), marks);
    }

    private static int Once(string folder, bool window)
    {
        double ms;
        if (window)
        {
            using var game = Tamberlyn.Program.StartWindow("--auto-login", "--data-folder", folder);
            // The battle shows once the heroes stand on the field and the loading screen is gone (the first stage's
            // own start, its tutorial's wait among it, may still run).
            if (!game.RunUntil(static () => Tamberlyn.Game.Net.NetClientManager.Instance is { IsLoggedIn: true }
                    && Tamberlyn.Game.Stage.EntityPoolManager.Instance is { Players.Count: > 0 }
                    && SceneObject.FindObjectOfType<Tamberlyn.Game.Shell.LoadingScreenManager>() is { IsVisible: false }
                    && Tamberlyn.Game.Stage.InGameManager.Instance is { IsSceneLoading: false }, 6000)) return 1;
            game.RunFrames(1); // that frame, drawn and shown
            ms = StartupTimeline.Now * 1000;
            StartupTimeline.Mark("stage: first battle frame shown");
        }
        else
        {
            using var game = Tamberlyn.Program.StartHeadless("--data-folder", folder);
            if (!game.RunUntil(() => HeadlessGame.IsPlaying, TimeSpan.FromSeconds(60))) return 1;
            ms = StartupTimeline.Now * 1000;
            StartupTimeline.Mark("stage: first battle frame");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first battle frame after {ms:0} ms"));
        double last = 0;
        foreach (var (what, seconds) in StartupTimeline.Marks)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {seconds * 1000,6:0} ms (+{(seconds - last) * 1000,5:0})  {what}"));
            last = seconds;
        }
        return 0;
    }
}
