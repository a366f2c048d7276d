using Tamberlyn.Session;

namespace Tamberlyn.Server;

public sealed record GameServerOptions
{
    public const int DefaultPort = 8012;

    /// <summary>Where the database, the key and the log live; created owner-only when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The port to try first; when it is taken the server takes any free one. 0 takes a free one at once.</summary>
    public int Port { get; init; } = DefaultPort;

    public SessionTimings Timings { get; init; } = SessionTimings.Default;

    public SessionLimits Limits { get; init; } = SessionLimits.Default;

    public bool EchoLogToConsole { get; init; }

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/tamberlyn (~/.local/share/tamberlyn).</summary>
    public static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(root) ? Environment.CurrentDirectory : root, "tamberlyn");
    }
}
