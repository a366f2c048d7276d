namespace Tamberlyn.Engine;

/// <summary>Log lines of the platform stand-ins; repeated warnings about one name are written once per engine.</summary>
internal static class PlatformLog
{
    private static readonly EngineLocal<HashSet<(string, string)>> Warned = new(() => []);
    private static readonly HashSet<(string, string)> WarnedWithoutEngine = [];
    private static readonly Lock Gate = new();

    public static void Info(string message) => Log.Info(message);

    public static void Warn(string message) => Log.Warn(message);

    /// <summary>Writes <paramref name="format"/> (with {0} and {1}) once per pair of names.</summary>
    public static void WarnOnce(string a, string b, string format)
    {
        lock (Gate)
        {
            if (!(GameEngine.HasCurrent ? Warned.Value : WarnedWithoutEngine).Add((a, b))) return;
        }
        Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, a, b));
    }
}
