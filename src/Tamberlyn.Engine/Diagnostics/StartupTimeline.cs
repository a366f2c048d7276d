using System.Diagnostics;

namespace Tamberlyn.Engine;

/// <summary>
/// Marks along the program's start, each with the seconds since the process started: where a start spends its time
/// (the start benchmark prints them). A mark costs a clock read and a list entry; only the first of a name counts.
/// </summary>
public static class StartupTimeline
{
    private static readonly object Gate = new();
    private static readonly List<(string What, double Seconds)> List = [];
    private static readonly DateTime ProcessStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>The marks so far, in the order they were made.</summary>
    public static IReadOnlyList<(string What, double Seconds)> Marks
    {
        get
        {
            lock (Gate) return [.. List];
        }
    }

    /// <summary>Seconds since the process started.</summary>
    public static double Now => (DateTime.UtcNow - ProcessStart).TotalSeconds;

    public static void Mark(string what)
    {
        var now = Now;
        lock (Gate)
        {
            foreach (var m in List)
                if (m.What == what) return;
            List.Add((what, now));
        }
    }
}
