using System.Security.Cryptography;
using System.Text;

namespace Tamberlyn.Engine;

/// <summary>
/// What the game asks of the device: permissions (always granted here), battery (100 % off the phone),
/// keep-awake, links, quitting, and who the device is.
/// </summary>
public static class Device
{
    private static readonly List<string> Opened = [];

    /// <summary>Percent; a test may set another level.</summary>
    public static int BatteryLevel { get; set; } = 100;

    /// <summary>The screen never dims while true (the window host reads it).</summary>
    public static bool KeepScreenOn { get; set; }

    public static bool QuitRequested { get; private set; }

    /// <summary>Raised once when the game asks to quit.</summary>
    public static event Action? Quitting;

    public static string Model => "Desktop";

    /// <summary>"English" or "Korean", from the user's language setting.</summary>
    public static string SystemLanguage
    {
        get
        {
            var lang = Environment.GetEnvironmentVariable("LANG") ?? "";
            return lang.StartsWith("ko", StringComparison.OrdinalIgnoreCase) ? "Korean" : "English";
        }
    }

    /// <summary>A stable id for this machine and user: a hash, so nothing of the machine's name leaves it.</summary>
    public static string UniqueId { get; } = ComputeUniqueId();

    /// <summary>Links asked for, in order (tests read them).</summary>
    public static IReadOnlyList<string> OpenedUrls => Opened;

    public static bool IsPermitted(string permission) => true;

    /// <summary>Asks for a permission; the desktop grants it on the next frame.</summary>
    public static void RequestPermission(string permission, Action<string>? onGranted, Action<string>? onDenied = null,
        Action<string>? onDeniedAndDontAskAgain = null)
    {
        if (onGranted != null) PlatformServices.Post(() => onGranted(permission));
    }

    /// <summary>
    /// Records the link and logs it. The desktop stand-in never hands a link to a shell or another program:
    /// a link comes from the server or the tables and must not be able to run anything.
    /// </summary>
    public static void OpenUrl(string url)
    {
        Opened.Add(url);
        PlatformLog.Info($"Open URL: {url}");
    }

    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Quitting?.Invoke();
    }

    internal static void Reset()
    {
        BatteryLevel = 100;
        KeepScreenOn = false;
        QuitRequested = false;
        Quitting = null;
        Opened.Clear();
    }

    private static string ComputeUniqueId()
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName + "/tamberlyn"));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
