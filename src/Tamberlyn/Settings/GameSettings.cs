namespace Tamberlyn.Settings;

/// <summary>
/// What the program is configured with: from tamberlyn.json beside the program, then the command line.
/// An empty <see cref="ServerHost"/> means the local server, started in-process on loopback.
/// </summary>
public sealed class GameSettings
{
    public const int DefaultPort = 8012;

    public string ServerHost { get; internal set; } = "";
    public int ServerPort { get; internal set; } = DefaultPort;

    /// <summary>Where the announcement list is fetched; empty: the game server's own.</summary>
    public string AnnouncementUrl { get; internal set; } = "";

    /// <summary>The game server's public key fingerprint, 64 hex digits (lower case); empty: the local server's own key.</summary>
    public string ServerKeyPin { get; internal set; } = "";

    public string AdvertisementAppId { get; internal set; } = "";
    public string AdvertisementUnitId { get; internal set; } = "";
    public string ClientVersion { get; internal set; } = "1.0.0";

    /// <summary>Save store, analytics log, server database and key live here; empty: the user's XDG data folder, tamberlyn/.</summary>
    public string DataFolder { get; internal set; } = "";

    /// <summary>The content folder; empty: found by walking up from the program's folder.</summary>
    public string ContentFolder { get; internal set; } = "";

    /// <summary>New accounts on the local server start with every guided tutorial done.</summary>
    public bool SkipTutorials { get; internal set; }

    /// <summary>The window's first size in pixels; the player can resize it, and the game scales its 1280 x 720 screen to fit.</summary>
    public int WindowWidth { get; internal set; } = 1280;
    public int WindowHeight { get; internal set; } = 720;

    public bool UsesLocalServer => ServerHost.Length == 0;
}
