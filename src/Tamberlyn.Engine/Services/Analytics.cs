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

    // Each engine's analytics: its record, its coupons, its session and its log file.
    private sealed class State
    {
        public readonly List<AnalyticsEvent> Recorded = [];
        public readonly Dictionary<string, CouponReward> Coupons = new(StringComparer.Ordinal);
        public readonly HashSet<string> Redeemed = new(StringComparer.Ordinal);
        public volatile bool WriteFailed;
        public bool IsInitialized, InSession;
        public string? UserId, LogPath;
        public long RecordedTotal;
    }

    private static readonly EngineLocal<State> States = new(() => new State());
    private static readonly LineAppender Appender = new();

    private static State S => States.Value;

    public static bool IsInitialized => S.IsInitialized;
    public static bool InSession => S.InSession;
    public static string? UserId => S.UserId;
    /// <summary>The log file, or null to keep events in memory only.</summary>
    public static string? LogPath => S.LogPath;
    public static IReadOnlyList<AnalyticsEvent> Recorded => S.Recorded;
    /// <summary>How many events this engine ever recorded: a mark for <see cref="RecordedSince"/>. The kept list
    /// stops growing at its limit, so its count is no mark.</summary>
    public static long RecordedTotal => S.RecordedTotal;

    /// <summary>The events recorded after <paramref name="mark"/> (a <see cref="RecordedTotal"/> read earlier), as far as
    /// the kept list reaches back.</summary>
    public static IEnumerable<AnalyticsEvent> RecordedSince(long mark)
    {
        var s = S;
        var count = (int)Math.Min(s.Recorded.Count, Math.Max(0, s.RecordedTotal - mark));
        return s.Recorded.Skip(s.Recorded.Count - count);
    }

    public static void Initialize(string? dataFolder = null)
    {
        var s = S;
        s.IsInitialized = true;
        s.LogPath = dataFolder == null ? null : Path.Combine(dataFolder, "analytics.jsonl");
        Write("init", "");
    }

    public static void StartSession()
    {
        if (S.InSession) return;
        S.InSession = true;
        Write("session_start", "");
    }

    public static void EndSession()
    {
        if (!S.InSession) return;
        S.InSession = false;
        Write("session_end", "");
    }

    public static void SetUserId(string userId)
    {
        S.UserId = userId;
        Write("user", "");
    }

    public static void TrackFirstTimeExperience(string name) => Write("fte", name);

    public static void TrackRetention(string name) => Write("retention", name);

    /// <summary>Any other named event.</summary>
    public static void Track(string name) => Write("event", name);

    /// <summary>A coupon a test (or a developer) makes redeemable once.</summary>
    public static void AddTestCoupon(string code, CouponReward reward) => S.Coupons[code] = reward;

    /// <summary>Redeems a coupon; the answer arrives on a later frame through one of the two callbacks.</summary>
    public static void RedeemCoupon(string code, Action<CouponReward> onSuccess, Action<string> onFailure)
    {
        Write("coupon", code);
        if (!S.Coupons.TryGetValue(code, out var reward)) PlatformServices.Post(() => onFailure(CouponNotFoundMessage));
        else if (!S.Redeemed.Add(code)) PlatformServices.Post(() => onFailure(CouponUsedMessage));
        else PlatformServices.Post(() => onSuccess(reward));
    }

    /// <summary>Waits until every event so far (of every engine) is in its log file.</summary>
    public static void Flush() => Appender.Flush();

    internal static void Reset()
    {
        Appender.Flush();
        States.Set(new State());
    }

    private static void Write(string kind, string name)
    {
        var s = S;
        var e = new AnalyticsEvent(DateTime.UtcNow, kind, name, s.UserId);
        if (s.Recorded.Count >= RecordedLimit) s.Recorded.RemoveAt(0);
        s.Recorded.Add(e);
        s.RecordedTotal++;
        if (s.LogPath == null || s.WriteFailed) return;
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
        Appender.Append(s, s.LogPath, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n");
    }

    // Appends the lines on a pool thread in the order they came; a failure stops the file's writing for its engine.
    private sealed class LineAppender : IThreadPoolWorkItem
    {
        private readonly object _gate = new();
        private readonly Queue<(State Owner, string Path, string Line)> _lines = new();
        private bool _running;

        public LineAppender() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();

        public void Append(State owner, string path, string line)
        {
            lock (_gate)
            {
                _lines.Enqueue((owner, path, line));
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
                (State Owner, string Path, string Line) next;
                lock (_gate)
                {
                    if (!_lines.TryDequeue(out next))
                    {
                        _running = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                }
                if (next.Owner.WriteFailed) continue;
                try
                {
                    var dir = Path.GetDirectoryName(next.Path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.AppendAllText(next.Path, next.Line);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    next.Owner.WriteFailed = true;
                    PlatformLog.Warn($"Analytics log {next.Path} cannot be written ({ex.Message}); events stay in memory");
                }
            }
        }
    }
}
