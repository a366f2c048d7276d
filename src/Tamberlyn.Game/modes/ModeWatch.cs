using System.Globalization;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The two-minute watch of a mode fight, on game time: it runs faster at a higher game speed and stands still while
/// the game is paused. Its text ("2:00:00": minutes, seconds, hundredths) is rebuilt only when the hundredths change.
/// The PvP watch counts in whole milliseconds: each scaled frame step is rounded to the millisecond, and the fight is
/// over exactly when nothing is left.
/// </summary>
public sealed class ModeWatch
{
    public const double FightSeconds = 120.0;

    private double remaining;
    private long remainingMs;

    /// <summary>Counts each step as whole milliseconds (the PvP watch).</summary>
    public bool WholeMilliseconds { get; init; }
    private long shownHundredths = -1;

    public double Remaining => remaining;
    public bool IsStopped { get; private set; } = true;
    public string Text { get; private set; } = Format(FightSeconds);

    /// <summary>Starts a new two-minute fight.</summary>
    public void Restart()
    {
        remaining = FightSeconds;
        remainingMs = (long)(FightSeconds * 1000);
        IsStopped = false;
        Show();
    }

    public void Stop() => IsStopped = true;

    /// <summary>Advances by <paramref name="gameDelta"/>; true on the frame the time runs out (the watch then stops at "0:00:00").</summary>
    public bool Advance(double gameDelta)
    {
        if (IsStopped) return false;
        if (WholeMilliseconds)
        {
            remainingMs -= (long)Math.Round(gameDelta * 1000.0, MidpointRounding.AwayFromZero);
            remaining = remainingMs / 1000.0;
            if (remainingMs <= 0)
            {
                remaining = 0;
                remainingMs = 0;
                IsStopped = true;
                Show();
                return true;
            }
            Show();
            return false;
        }
        remaining -= gameDelta;
        // Under half a millisecond counts as out: a frame step's rounding never leaves a stray "0:00:00" frame.
        if (remaining < 0.0005)
        {
            remaining = 0;
            IsStopped = true;
            Show();
            return true;
        }
        Show();
        return false;
    }

    private void Show()
    {
        long hundredths = (long)Math.Round(remaining * 100.0, MidpointRounding.AwayFromZero);
        if (hundredths == shownHundredths) return;
        shownHundredths = hundredths;
        Text = FormatHundredths(hundredths);
    }

    /// <summary>"m:ss:hh" of <paramref name="seconds"/>, to the nearest hundredth (never "100" hundredths).</summary>
    public static string Format(double seconds) =>
        FormatHundredths((long)Math.Round(Math.Max(0, seconds) * 100.0, MidpointRounding.AwayFromZero));

    private static string FormatHundredths(long hundredths) => string.Format(CultureInfo.InvariantCulture,
        "{0:0}:{1:00}:{2:00}", hundredths / 6000, hundredths / 100 % 60, hundredths % 100);
}
