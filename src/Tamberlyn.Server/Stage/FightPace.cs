using System.Collections.Concurrent;

namespace Tamberlyn.Server.Stage;

/// <summary>
/// How fast a session may win stages. Between two won stages the game waits 2.5 s of game time at a top game speed
/// of 2 (1.25 s of real time) on top of the fight itself, so a session wins at most one stage per
/// <see cref="MinSecondsPerWin"/> (less than half that, so the real game never comes near it), and the fight
/// seconds its reports claim cannot run ahead of the clock. A burst allowance covers reports held back over a
/// reconnection. Measured on the server's fight clock, per account from its first won report in this process, so a
/// new session does not start the count again.
/// </summary>
public sealed class FightPace(TimeProvider clock)
{
    public const double MinSecondsPerWin = 0.5;
    public const int BurstWins = 20;
    public static readonly TimeSpan ClaimSlack = TimeSpan.FromSeconds(120);

    private sealed class Ledger
    {
        public long Start;
        public long Wins;
        public long ClaimedSeconds;
    }

    private readonly ConcurrentDictionary<string, Ledger> _accounts = new(StringComparer.Ordinal);

    /// <summary>
    /// Checks one won report of <paramref name="userId"/> that claims <paramref name="seconds"/> of fighting;
    /// null when it can be true (and it is counted), else why not (and nothing is counted).
    /// </summary>
    public string? CheckWin(string userId, int seconds)
    {
        long now = clock.GetTimestamp();
        // The first win starts the ledger: the fight it reports may have begun before the server did.
        if (_accounts.TryAdd(userId, new Ledger { Start = now, Wins = 1 })) return null;
        Ledger ledger = _accounts[userId];
        lock (ledger)
        {
            if (now < ledger.Start) (ledger.Start, ledger.Wins, ledger.ClaimedSeconds) = (now, 0, 0); // the clock started again
            double elapsed = clock.GetElapsedTime(ledger.Start, now).TotalSeconds;
            long wins = ledger.Wins + 1;
            if (wins > BurstWins + elapsed / MinSecondsPerWin)
                return $"{wins} stages won in {elapsed:0.#} s: faster than any fight";
            long claimed = ledger.ClaimedSeconds + Math.Max(0, seconds);
            if (claimed > elapsed + ClaimSlack.TotalSeconds)
                return $"{claimed} s of fighting claimed in {elapsed:0.#} s";
            (ledger.Wins, ledger.ClaimedSeconds) = (wins, claimed);
            return null;
        }
    }

    /// <summary>Counts <paramref name="wins"/> more won stages against the account's pace, as if they had been
    /// reported now (a test hook: the next wins are refused).</summary>
    public void Spend(string userId, int wins)
    {
        long now = clock.GetTimestamp();
        Ledger ledger = _accounts.GetOrAdd(userId, _ => new Ledger { Start = now });
        lock (ledger) ledger.Wins += wins;
    }
}
