using System.Globalization;

namespace Tamberlyn.Server;

/// <summary>
/// The server's log: one time-stamped line per event, appended to a file in the data folder and optionally echoed
/// to the console. Keeps the last lines in memory for tests and diagnostics. Never given secrets.
/// </summary>
public sealed class ServerLog : IDisposable
{
    public const int RecentLines = 500;
    private readonly Lock _gate = new();
    private readonly StreamWriter? _file;
    private readonly bool _echo;
    private readonly Queue<string> _recent = new();

    public ServerLog(string? filePath, bool echoToConsole)
    {
        _echo = echoToConsole;
        if (filePath is null) return;
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _file = new StreamWriter(new FileStream(filePath, options)) { AutoFlush = true };
        // A log made by an older server may be readable by others: it names accounts and addresses.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(filePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    public void Write(string text)
    {
        string line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + text;
        lock (_gate)
        {
            _recent.Enqueue(line);
            if (_recent.Count > RecentLines) _recent.Dequeue();
            try
            {
                _file?.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk must not take the server down; the line stays in memory.
            }
            if (_echo) Console.WriteLine(line);
        }
    }

    /// <summary>The latest lines, oldest first.</summary>
    public string[] Recent()
    {
        lock (_gate) return _recent.ToArray();
    }

    public void Dispose()
    {
        lock (_gate) _file?.Dispose();
    }
}
