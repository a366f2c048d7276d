using Tamberlyn.Session;

namespace Tamberlyn.Server;

public sealed record GameServerOptions
{
    public const int DefaultPort = 8012;

    /// <summary>Where the database, the key and the log live; created owner-only when missing.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The port to try first; when it is taken the server takes any free one. 0 takes a free one at once.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The operator's loopback admin port (0: any free port, written to the data folder); null turns it off.</summary>
    public int? AdminPort { get; init; } = 0;

    public SessionTimings Timings { get; init; } = SessionTimings.Default;

    public SessionLimits Limits { get; init; } = SessionLimits.Default;

    public bool EchoLogToConsole { get; init; }

    /// <summary>The server's clock (tests move it to give an account time away).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>The clock the pace of won stages is measured on; null: <see cref="Time"/>. A game that runs its
    /// battles faster than real time (headless) gives its own clock here.</summary>
    public TimeProvider? FightClock { get; init; }

    /// <summary>The oldest client version let in ("1.0.0"); older or unreadable versions are sent to the store page.
    /// Empty lets every version in.</summary>
    public string MinimumClientVersion { get; init; } = "";

    /// <summary>New accounts start with every guided tutorial done (for trying content, and for tests of other things).</summary>
    public bool NewAccountsSkipTutorials { get; init; }

    /// <summary>The one game-services identity this local server accepts; none means game-services logins fail.</summary>
    public GameServicesIdentity? TestGameServicesIdentity { get; init; }

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/tamberlyn (~/.local/share/tamberlyn).</summary>
    public static string DefaultDataFolder()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(string.IsNullOrEmpty(root) ? Environment.CurrentDirectory : root, "tamberlyn");
    }
}

/// <summary>A game-services sign-in the local server accepts: the e-mail and the identity token that proves it.
/// The token is a secret: it comes from a setting and is never logged.</summary>
public sealed record GameServicesIdentity(string Email, string AccessToken);
