using System.Diagnostics;
using System.Globalization;

namespace Tamberlyn.Benchmarks.Shell;

/// <summary>
/// Console modes for the program's start as a player meets it, each start a process of its own:
/// <list type="bullet">
/// <item><c>start-run [starts]</c>: starts this program's <c>start-once</c> in new processes on one data folder, the
/// first on an empty folder (cold: the account is made and every table fetched), the others warm (the account and
/// the table cache exist), and prints the time from each process's start to its first battle frame;</item>
/// <item><c>start-once FOLDER</c>: the program's own headless start on FOLDER, run until the first battle frame;
/// prints the milliseconds since the process started.</item>
/// </list>
/// </summary>
public static class StartRunReport
{
    public static int Run(string[] args)
    {
        if (args[0] == "start-once") return Once(args[1]);
        int starts = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var folder = Directory.CreateTempSubdirectory("tamberlyn-start-bench-").FullName;
        try
        {
            var times = new List<double>();
            for (var i = 0; i <= starts; i++) times.Add(Child(folder));
            var warm = times.Skip(1).Order().ToList();
            double median = warm[warm.Count / 2];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"program start to the first battle frame: cold {times[0] / 1000:0.00} s (goal 0.9: {(times[0] <= 900 ? "met" : "not met")}), warm median of {warm.Count} {median / 1000:0.00} s (goal 0.6: {(median <= 600 ? "met" : "not met")}); warm starts {string.Join(", ", warm.Select(t => (t / 1000).ToString("0.00", CultureInfo.InvariantCulture)))} s"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static double Child(string folder)
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run as "dotnet Tamberlyn.Benchmarks.dll" or as the apphost, whichever this process is.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(StartRunReport).Assembly.Location);
        start.ArgumentList.Add("start-once");
        start.ArgumentList.Add(folder);
        using var child = Process.Start(start)!;
        child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("first battle frame after ", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("the start did not reach a battle: " + output);
        return double.Parse(line["first battle frame after ".Length..].Split(' ')[0], CultureInfo.InvariantCulture);
    }

    private static int Once(string folder)
    {
        using var game = Tamberlyn.Program.StartHeadless("--data-folder", folder);
        if (!game.RunUntil(() => HeadlessGame.IsPlaying, TimeSpan.FromSeconds(60))) return 1;
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first battle frame after {since.TotalMilliseconds:0} ms"));
        return 0;
    }
}
