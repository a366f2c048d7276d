using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tamberlyn.Engine;

/// <summary>One analytics event as written to the log.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, string Kind, string Name, string? UserId);

/// <summary>What a redeemed coupon grants.</summary>
public sealed record CouponReward(string Message, string ItemKey, string ItemName, int Quantity);

/// <summary>
/// The ad-tracking and analytics stand-in. Events go, one JSON object per line, to analytics.jsonl in the data
/// folder (when <see cref="Initialize"/> was given one) and to <see cref="Recorded"/> for tests. Fire and forget:
/// the lines are appended on a pool thread, so the game's frame never waits on the disk (<see cref="Flush"/> waits
/// for them); a log that cannot be written is reported once and the game goes on.
/// </summary>
public static class Analytics
{
    /// <summary>The service's answer for an unknown coupon: a text key the client localizes, never a text.</summary>
    public const string CouponNotFoundMessage = "CouponCodeNotFound";
    /// <summary>The service's answer for a coupon used before: a text key the client localizes.</summary>
    public const string CouponUsedMessage = "CouponAlreadyRedeemed";

    private const int RecordedLimit = 1000;
    private static readonly List<AnalyticsEvent> RecordedEvents = [];
    private static readonly Dictionary<string, CouponReward> Coupons = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Redeemed = new(StringComparer.Ordinal);
    private static volatile bool _writeFailed;
    private static readonly LineAppender Appender = new();

    public static bool IsInitialized { get; private set; }
    public static bool InSession { get; private set; }
    public static string? UserId { get; private set; }
    /// <summary>The log file, or null to keep events in memory only.</summary>
    public static string? LogPath { get; private set; }
    public static IReadOnlyList<AnalyticsEvent> Recorded => RecordedEvents;
    /// <summary>How many events were ever recorded in this process: a mark for <see cref="RecordedSince"/>. The kept list
    /// stops growing at its limit, so its count is no mark.</summary>
    public static long RecordedTotal { get; private set; }

    /// <summary>The events recorded after <paramref name="mark"/> (a <see cref="RecordedTotal"/> read earlier), as far as
    /// the kept list reaches back.</summary>
    public static IEnumerable<AnalyticsEvent> RecordedSince(long mark)
    {
        var count = (int)Math.Min(RecordedEvents.Count, Math.Max(0, RecordedTotal - mark));
        return RecordedEvents.Skip(RecordedEvents.Count - count);
    }

    public static void Initialize(string? dataFolder = null)
    {
        IsInitialized = true;
        LogPath = dataFolder == null ? null : Path.Combine(dataFolder, "analytics.jsonl");
        Write("init", "");
    }

    public static void StartSession()
    {
        if (InSession) return;
        InSession = true;
        Write("session_start", "");
    }

    public static void EndSession()
    {
        if (!InSession) return;
        InSession = false;
        Write("session_end", "");
    }

    public static void SetUserId(string userId)
    {
        UserId = userId;
        Write("user", "");
    }

    public static void TrackFirstTimeExperience(string name) => Write("fte", name);

    public static void TrackRetention(string name) => Write("retention", name);

    /// <summary>Any other named event.</summary>
    public static void Track(string name) => Write("event", name);

    /// <summary>A coupon a test (or a developer) makes redeemable once.</summary>
    public static void AddTestCoupon(string code, CouponReward reward) => Coupons[code] = reward;

    /// <summary>Redeems a coupon; the answer arrives on a later frame through one of the two callbacks.</summary>
    public static void RedeemCoupon(string code, Action<CouponReward> onSuccess, Action<string> onFailure)
    {
        Write("coupon", code);
        if (!Coupons.TryGetValue(code, out var reward)) PlatformServices.Post(() => onFailure(CouponNotFoundMessage));
        else if (!Redeemed.Add(code)) PlatformServices.Post(() => onFailure(CouponUsedMessage));
        else PlatformServices.Post(() => onSuccess(reward));
    }

    /// <summary>Waits until every event so far is in the log file.</summary>
    public static void Flush() => Appender.Flush();

    internal static void Reset()
    {
        Appender.Flush();
        IsInitialized = InSession = false;
        UserId = null;
        LogPath = null;
        RecordedEvents.Clear();
        Coupons.Clear();
        Redeemed.Clear();
        _writeFailed = false;
    }

    private static void Write(string kind, string name)
    {
        var e = new AnalyticsEvent(DateTime.UtcNow, kind, name, UserId);
        if (RecordedEvents.Count >= RecordedLimit) RecordedEvents.RemoveAt(0);
        RecordedEvents.Add(e);
        RecordedTotal++;
        if (LogPath == null || _writeFailed) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.TimeUtc.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("kind", kind);
            if (name.Length > 0) w.WriteString("name", name);
            if (e.UserId != null) w.WriteString("user", e.UserId);
            w.WriteEndObject();
        }
        Appender.Append(LogPath, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n");
    }

    // Appends the lines on a pool thread in the order they came; a failure stops the file's writing for the run.
    private sealed class LineAppender : IThreadPoolWorkItem
    {
        private readonly object _gate = new();
        private readonly Queue<(string Path, string Line)> _lines = new();
        private bool _running;

        public LineAppender() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

        public void Append(string path, string line)
        {
            lock (_gate)
            {
                _lines.Enqueue((path, line));
                if (_running) return;
                _running = true;
            }
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        public void Flush()
        {
            lock (_gate)
                while (_running) Monitor.Wait(_gate);
        }

        public void Execute()
        {
            while (true)
            {
                (string Path, string Line) next;
                lock (_gate)
                {
                    if (!_lines.TryDequeue(out next))
                    {
                        _running = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                }
                if (_writeFailed) continue;
                try
                {
                    var dir = Path.GetDirectoryName(next.Path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.AppendAllText(next.Path, next.Line);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _writeFailed = true;
                    PlatformLog.Warn($"Analytics log {next.Path} cannot be written ({ex.Message}); events stay in memory");
                }
            }
        }
    }
}
