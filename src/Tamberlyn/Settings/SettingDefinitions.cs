/*
 * Holds the table of settings that ties a JSON key and a command-line option to one
 * check-and-store function. A reader finds an entry with ByKey or ByOption and calls its Apply
 * with the raw text. Apply returns null once the value is stored, or an error phrase, and then the
 * settings stay as they were. The phrase has no subject, because the caller puts the setting's
 * name in front of it.
 */
using System.Globalization;

namespace Tamberlyn.Settings;

/// <summary>One setting: its key in tamberlyn.json, its command-line option, and how a text value is checked and stored.</summary>
public sealed record SettingDefinition(string Key, string Option, string ValueName, string Help, Func<GameSettings, string, string?> Apply);

/// <summary>Every setting, checked the same way whether it comes from the file or the command line.</summary>
public static class SettingDefinitions
{
    /// <summary>
    /// A new setting needs an entry here and a property in GameSettings. The lookups scan from the
    /// top and return the first match, so keys must differ by more than case.
    /// </summary>
    public static readonly IReadOnlyList<SettingDefinition> All =
    [
        new("serverHost", "--server-host", "HOST", "game server to connect to; empty starts the local server on loopback", (s, v) =>
        {
            // Empty is allowed and selects the local server. A port written into the host, as in
            // "example.com:8012", fails the check; it belongs in serverPort.
            var host = v.Trim();
            if (host.Length > 0 && Uri.CheckHostName(host) == UriHostNameType.Unknown) return $"is not a host name or address: '{v}'";
            s.ServerHost = host;
            return null;
        }),
        new("serverPort", "--server-port", "PORT", "game server port (default 8012)", (s, v) =>
        {
            // NumberStyles.None takes plain digits only, so "+80", " 80" and "80.0" are refused. A
            // number too large for an int fails in TryParse, before the range test.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < 1 || port > 65535)
                return $"must be a port number from 1 to 65535, not '{v}'";
            s.ServerPort = port;
            return null;
        }),
        new("announcementUrl", "--announcement-url", "URL", "where the announcement list is fetched (http or https)", (s, v) =>
        {
            // The scheme test is needed besides TryCreate, since other absolute addresses such as
            // ftp or file ones parse too. The text is stored as given, without trimming.
            if (v.Length > 0 && (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)))
                return $"must be an http or https address, not '{v}'";
            s.AnnouncementUrl = v;
            return null;
        }),
        new("serverKeyPin", "--server-key-pin", "HEX", "the game server's public key fingerprint, 64 hex digits", (s, v) =>
        {
            // Trimmed before the length is counted. A fingerprint with colons between its bytes is
            // refused, and upper-case digits are stored in lower case, so the setting has one
            // form.
            var pin = v.Trim();
            if (pin.Length > 0 && (pin.Length != 64 || !IsHex(pin))) return "must be 64 hex digits (the server key's fingerprint)";
            s.ServerKeyPin = pin.ToLowerInvariant();
            return null;
        }),
        new("advertisementAppId", "--ad-app-id", "ID", "advertisement application id", (s, v) => { s.AdvertisementAppId = v.Trim(); return null; }),
        new("advertisementUnitId", "--ad-unit-id", "ID", "rewarded-video advertisement unit id", (s, v) => { s.AdvertisementUnitId = v.Trim(); return null; }),
        new("clientVersion", "--client-version", "VERSION", "client version string sent at login", (s, v) =>
        {
            // Unlike most texts here, this one may not be blank, so an empty value is an error and
            // leaves the earlier version in place.
            var version = v.Trim();
            if (version.Length == 0 || version.Length > 32) return "must be a version text of 1 to 32 characters";
            s.ClientVersion = version;
            return null;
        }),
        new("dataFolder", "--data-folder", "DIR", "where saves and logs are kept (default: ~/.local/share/tamberlyn)", (s, v) =>
        {
            // Blank goes back to the default folder and must return early, because
            // Path.GetFullPath throws on an empty path. A relative path is fixed against the
            // current directory now. The folder need not exist yet.
            if (v.Trim().Length == 0) { s.DataFolder = ""; return null; }
            if (v.IndexOfAny(Path.GetInvalidPathChars()) >= 0) return $"is not a usable folder path: '{v}'";
            s.DataFolder = Path.GetFullPath(v.Trim());
            return null;
        }),
        new("contentFolder", "--content-folder", "DIR", "the game content folder (default: found beside the program)", (s, v) =>
        {
            var folder = v.Trim();
            if (folder.Length == 0) { s.ContentFolder = ""; return null; }
            // In contrast to the data folder, this one must exist already when the setting is
            // applied.
            if (folder.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || !Directory.Exists(folder)) return $"is not an existing folder: '{v}'";
            s.ContentFolder = Path.GetFullPath(folder);
            return null;
        }),
        new("skipTutorials", "--skip-tutorials", "true|false", "new accounts on the local server start with every tutorial done (default false)", (s, v) =>
        {
            // TryParse ignores case, so "True" passes, but "1" and "yes" do not.
            if (!bool.TryParse(v.Trim(), out var skip)) return $"must be true or false, not '{v}'";
            s.SkipTutorials = skip;
            return null;
        }),
        new("windowSize", "--window-size", "WxH", "the window's first size in pixels, such as 960x540 (default 1280x720; shrunk to fit the screen)", (s, v) =>
        {
            // Lower-casing lets "960X540" split like "960x540". Spaces around the x are refused,
            // as the parts must be plain digits.
            var parts = v.Trim().ToLowerInvariant().Split('x');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
                || width < 320 || height < 180 || width > 7680 || height > 4320)
                return $"must be WIDTHxHEIGHT from 320x180 to 7680x4320, not '{v}'";
            // Both sides are checked before either is stored, so a bad height cannot leave a new
            // width behind.
            s.WindowWidth = width;
            s.WindowHeight = height;
            return null;
        }),
    ];

    /// <summary>
    /// Ignores case, so "ServerPort" in the file finds "serverPort"; returns null for an unknown
    /// key.
    /// </summary>
    public static SettingDefinition? ByKey(string key)
    {
        foreach (var definition in All)
            if (string.Equals(definition.Key, key, StringComparison.OrdinalIgnoreCase)) return definition;
        return null;
    }

    /// <summary>
    /// Matches exactly, including case and the leading dashes.
    /// </summary>
    public static SettingDefinition? ByOption(string option)
    {
        foreach (var definition in All)
            if (definition.Option == option) return definition;
        return null;
    }

    /// <summary>
    /// True for an empty text as well, so the caller checks the length itself.
    /// </summary>
    private static bool IsHex(string text)
    {
        foreach (var c in text)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }
}
