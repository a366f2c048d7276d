using System.Collections.Concurrent;

namespace Tamberlyn.Server.Stage;

/// <summary>
/// Refused stage reports, counted per account: the first in each <see cref="Window"/> is logged and stored, the
/// rest only counted (the next logged one says how many went unlogged). A client that floods refused reports so
/// costs a log line and a stored row per window, whatever its rate. Measured on the server's clock.
/// </summary>
public sealed class StageRefusals(TimeProvider clock)
{
    public static readonly TimeSpan Window = TimeSpan.FromSeconds(10);

    private sealed class Tally
    {
        public long WindowStart;
        public bool Started;
        public long Unlogged;
    }

    private readonly ConcurrentDictionary<string, Tally> _accounts = new(StringComparer.Ordinal);
    private long _total;

    /// <summary>Every refused report since the start.</summary>
    public long Total => Interlocked.Read(ref _total);

    /// <summary>
    /// Counts one refusal of <paramref name="userId"/>; true when it is the one of its window to log and store, with
    /// how many refusals before it went unlogged.
    /// </summary>
    public bool Note(string userId, out long unlogged)
    {
        Interlocked.Increment(ref _total);
        Tally tally = _accounts.GetOrAdd(userId, _ => new Tally());
        long now = clock.GetTimestamp();
        lock (tally)
        {
            if (tally.Started && now >= tally.WindowStart && clock.GetElapsedTime(tally.WindowStart, now) < Window)
            {
                tally.Unlogged++;
                unlogged = 0;
                return false;
            }
            (tally.Started, tally.WindowStart, unlogged, tally.Unlogged) = (true, now, tally.Unlogged, 0);
            return true;
        }
    }

    /// <summary>Lets go of an account's tally (its session ended).</summary>
    public void Forget(string userId) => _accounts.TryRemove(userId, out _);
}
