using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Tamberlyn.Benchmarks;

/// <summary>
/// The warm-up of the console run modes. The runtime compiles a method quickly first and again, optimised, once it
/// has run a while; while new methods keep coming (a stage start, a new skill) it keeps putting the second step off,
/// so a run of a few seconds times code the player's game, running for minutes, no longer runs. The warm-up runs its
/// workload until no method was compiled for a whole stretch, so what is timed after it is the steady state.
/// </summary>
public static class Warmup
{
    /// <summary>
    /// Runs <paramref name="chunk"/> until no method was compiled for <paramref name="quietSeconds"/> (at most
    /// <paramref name="limitSeconds"/>, and at least <paramref name="minimumSeconds"/>); returns a line saying so.
    /// </summary>
    public static string UntilCompiled(Action chunk, double quietSeconds = 1.0, double limitSeconds = 60, double minimumSeconds = 2)
    {
        var wall = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        long count = JitInfo.GetCompiledMethodCount();
        bool settled = false;
        while (wall.Elapsed.TotalSeconds < limitSeconds)
        {
            chunk();
            long now = JitInfo.GetCompiledMethodCount();
            if (now != count)
            {
                count = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed.TotalSeconds >= quietSeconds && wall.Elapsed.TotalSeconds >= minimumSeconds)
            {
                settled = true;
                break;
            }
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"warm-up {wall.Elapsed.TotalSeconds:0.0} s, {(settled ? $"until no method was compiled for {quietSeconds:0.#} s" : "cut off before the compiler settled")} ({count} methods compiled)");
    }
}
