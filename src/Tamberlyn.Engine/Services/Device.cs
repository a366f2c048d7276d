using System.Security.Cryptography;
using System.Text;

namespace Tamberlyn.Engine;

/// <summary>
/// What the game asks of the device: permissions (always granted here), battery (100 % off the phone),
/// keep-awake, links, quitting, and who the device is.
/// </summary>
public static class Device
{
    // Each engine's device: what a test set, the links asked for, the quit request.
    private sealed class State
    {
        public readonly List<string> Opened = [];
        public int BatteryLevel = 100;
        public bool KeepScreenOn;
        public bool QuitRequested;
        public Action? Quitting;
    }

    private static readonly EngineLocal<State> States = new(() => new State());

    private static State S => States.Value;

    /// <summary>Percent; a test may set another level.</summary>
    public static int BatteryLevel
    {
        get => S.BatteryLevel;
        set => S.BatteryLevel = value;
    }

    /// <summary>The screen never dims while true (the window host reads it).</summary>
    public static bool KeepScreenOn
    {
        get => S.KeepScreenOn;
        set => S.KeepScreenOn = value;
    }

    public static bool QuitRequested => S.QuitRequested;

    /// <summary>Raised once when the game asks to quit.</summary>
    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }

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
    public static IReadOnlyList<string> OpenedUrls => S.Opened;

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
        S.Opened.Add(url);
        PlatformLog.Info($"Open URL: {url}");
    }

    public static void Quit()
    {
        var s = S;
        if (s.QuitRequested) return;
        s.QuitRequested = true;
        s.Quitting?.Invoke();
    }

    internal static void Reset() => States.Set(new State());

    private static string ComputeUniqueId()
    {
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName + "/tamberlyn"));
        return Convert.ToHexString(bytes, 0, 16).ToLowerInvariant();
    }
}
