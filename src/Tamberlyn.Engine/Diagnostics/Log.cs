using System.Globalization;

namespace Tamberlyn.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line written through <see cref="Log"/>.</summary>
public readonly record struct LogLine(LogLevel Level, string Message);

/// <summary>Something that receives every log line (a file, a test capture, an on-screen console).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The game's log. Lines go to standard error (unless <see cref="WriteToStandardError"/> is off), to the file opened
/// with <see cref="OpenFile"/>, to every added <see cref="ILogSink"/>, and to the sinks of the flow that writes them
/// (<see cref="AddFlowSink"/>: a test's capture hears its own test's lines, not those of a test beside it). Safe to
/// call from any thread. Log only off the per-frame path: building the message allocates.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly AsyncLocal<ILogSink[]?> FlowSinks = new();
    private static ILogSink[] _sinks = [];
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard error (on by default).</summary>
    public static bool WriteToStandardError { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error with the exception's type, message and stack trace.</summary>
    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        lock (Gate)
        {
            if (WriteToStandardError) Console.Error.WriteLine(Prefix(level) + message);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + Prefix(level) + message);
                }
                catch (IOException)
                {
                    // A full disk must not stop the game; the line still reaches standard error and the sinks.
                }
            }
            foreach (var sink in _sinks) sink.Write(level, message);
            if (FlowSinks.Value is { } flow)
                foreach (var sink in flow) sink.Write(level, message);
        }
    }

    /// <summary>
    /// Adds <paramref name="sink"/> for the lines written from here on in this flow: this thread's code and what it
    /// starts (tasks, threads, awaits go on in it), until <see cref="RemoveFlowSink"/> in the same flow.
    /// </summary>
    public static void AddFlowSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        FlowSinks.Value = [.. FlowSinks.Value ?? [], sink];
    }

    public static void RemoveFlowSink(ILogSink sink)
    {
        if (FlowSinks.Value is not { } flow) return;
        var rest = Array.FindAll(flow, s => !ReferenceEquals(s, sink));
        FlowSinks.Value = rest.Length == 0 ? null : rest;
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = Array.FindAll(_sinks, s => !ReferenceEquals(s, sink));
    }

    /// <summary>Appends every following line to <paramref name="path"/> (its folder is created). Closes a file opened before.</summary>
    public static void OpenFile(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) Directory.CreateDirectory(folder);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        lock (Gate)
        {
            _file?.Dispose();
            _file = writer;
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error] ",
    };
}

/// <summary>
/// Collects the lines its flow logs while it lives (the test that makes it, and what that test starts); tests use it
/// to check what was logged: <c>using var log = new LogCapture();</c>.
/// </summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogLine> _lines = [];
    private readonly object _gate = new();
    private bool _disposed;

    public LogCapture() => Log.AddFlowSink(this);

    /// <summary>A copy of the lines captured so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Number of captured lines of <paramref name="level"/> that contain <paramref name="text"/>.</summary>
    public int Count(LogLevel level, string text = "")
    {
        lock (_gate) return _lines.Count(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));
    }

    void ILogSink.Write(LogLevel level, string message)
    {
        lock (_gate)
            if (!_disposed) _lines.Add(new LogLine(level, message));
    }

    public void Dispose()
    {
        lock (_gate) _disposed = true;
        Log.RemoveFlowSink(this);
    }
}
