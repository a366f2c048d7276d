namespace Tamberlyn.Engine;

/// <summary>
/// Where the game's files are, for the current engine. <see cref="ContentRoot"/> is the repository's content/ folder,
/// found by walking up from the program's folder (so it works for tests, <c>dotnet run</c> and the built program)
/// unless a setting has pointed it elsewhere. <see cref="DataFolder"/> holds what the game writes (save store,
/// preferences, logs): $XDG_DATA_HOME/tamberlyn, else ~/.local/share/tamberlyn, unless set (tests set a temporary
/// folder). Each engine has its own settings (a thread without an engine, its own).
/// </summary>
public static class ContentPaths
{
    public const string ContentFolderName = "content";

    private sealed class State
    {
        public string? ContentRoot, DataFolder;
    }

    private static readonly EngineLocal<State> States = new(() => new State());
    private static readonly Lazy<string?> Found = new(() => FindContentRoot(AppContext.BaseDirectory));

    /// <summary>The content folder; throws <see cref="DirectoryNotFoundException"/> when none is set or found.</summary>
    public static string ContentRoot
    {
        get => States.ValueOrNull?.ContentRoot ?? Found.Value
            ?? throw new DirectoryNotFoundException("No '" + ContentFolderName + "' folder found above " + AppContext.BaseDirectory + "; set the content path.");
        set => States.Value.ContentRoot = Path.GetFullPath(value);
    }

    /// <summary>The folder the game writes into (created when first used by a writer).</summary>
    public static string DataFolder
    {
        get => States.ValueOrNull?.DataFolder ?? DefaultDataFolder();
        set => States.Value.DataFolder = Path.GetFullPath(value);
    }

    /// <summary>A path under the content folder, e.g. <c>Content("localization", "en.json")</c>.</summary>
    public static string Content(params string[] parts) => Path.Combine([ContentRoot, .. parts]);

    /// <summary>A path under the data folder.</summary>
    public static string Data(string fileName) => Path.Combine(DataFolder, fileName);

    /// <summary>The first folder at or above <paramref name="start"/> that holds a content/ folder, as that content folder's path; null when none.</summary>
    public static string? FindContentRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, ContentFolderName);
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>Forgets the current engine's settings (tests).</summary>
    public static void Reset()
    {
        if (States.ValueOrNull is not { } s) return;
        s.ContentRoot = null;
        s.DataFolder = null;
    }

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "tamberlyn");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tamberlyn");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "tamberlyn");
    }
}
