namespace SharedData;

/// <summary>The time window of a server event (double speed, triple speed, automatic level-up).</summary>
public static class EventWindow
{
    /// <summary>
    /// An event is on when its period is positive and its start plus the period in seconds lies strictly later than
    /// now. The start itself is not compared with now: an announced event counts as on at once. A start or an end
    /// outside the calendar's range counts as off.
    /// </summary>
    public static bool IsOn(long startUtcTicks, long periodSeconds, long nowUtcTicks)
    {
        if (periodSeconds <= 0) return false;
        if (startUtcTicks < 0 || startUtcTicks > DateTime.MaxValue.Ticks) return false;
        if (periodSeconds > (DateTime.MaxValue.Ticks - startUtcTicks) / TimeSpan.TicksPerSecond) return false;
        var end = startUtcTicks + periodSeconds * TimeSpan.TicksPerSecond;
        return end > nowUtcTicks;
    }
}
