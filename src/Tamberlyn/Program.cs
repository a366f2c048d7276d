using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Scenes;
using Tamberlyn.Settings;

namespace Tamberlyn;

public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitBadSettings = 2;

    private static readonly string[] SceneNames = ["start"];

    public static int Main(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Mode == RunMode.Help)
        {
            Console.Write(CommandLine.HelpText(SceneNames));
            return ExitOk;
        }
        if (line.Errors.Count > 0) return Fail(line.Errors, ExitBadSettings);
        if (line.Mode == RunMode.CheckScreenshot) return CheckScreenshot(line.CheckScreenshotPath!);

        var settings = LoadSettings(line, out var errors);
        if (errors.Count > 0) return Fail(errors, ExitBadSettings);
        if (Array.IndexOf(SceneNames, line.SceneName) < 0)
            return Fail([$"unknown scene '{line.SceneName}'; known: {string.Join(", ", SceneNames)}"], ExitBadSettings);

        var server = GameServerChoice.Choose(settings, new NoLocalServerLauncher());
        Console.Error.WriteLine($"tamberlyn: game server {server}{(settings.UsesLocalServer ? " (local)" : "")}, data in {settings.DataFolder}");

        var game = new StartScreen(settings.ClientVersion);
        return line.Mode == RunMode.Headless ? RunHeadless(game, line.Frames) : RunWindow(game, settings, line);
    }

    private static GameSettings LoadSettings(CommandLine line, out List<string> errors)
    {
        var settings = new GameSettings();
        errors = [];
        var warnings = new List<string>();
        if (line.SettingsPath != SettingsFile.DefaultPath && !File.Exists(line.SettingsPath))
            errors.Add($"settings file not found: {line.SettingsPath}");
        SettingsFile.Apply(line.SettingsPath, settings, errors, warnings);
        foreach (var (setting, value) in line.Overrides)
        {
            var error = setting.Apply(settings, value);
            if (error != null) errors.Add($"{setting.Option} {error}");
        }
        foreach (var warning in warnings) Console.Error.WriteLine($"tamberlyn: {warning}");
        if (errors.Count == 0)
        {
            try
            {
                Directory.CreateDirectory(settings.DataFolder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.Add($"data folder {settings.DataFolder} cannot be created: {e.Message}");
            }
        }
        return settings;
    }

    private static int RunHeadless(IGameLoop game, int frames)
    {
        for (var i = 0; i < frames && !game.QuitRequested; i++) game.Frame(1f / 60f);
        return ExitOk;
    }

    private static int RunWindow(IGameLoop game, GameSettings settings, CommandLine line)
    {
        RaylibHost host;
        try
        {
            host = new RaylibHost(new RaylibHostOptions { ArtFolder = ArtFolder(settings) });
        }
        catch (WindowUnavailableException e)
        {
            return Fail([e.Message], ExitFailed);
        }
        using (host)
        {
            var result = host.Run(game, line.Frames, line.ScreenshotPath);
            if (line.ScreenshotPath == null) return ExitOk;
            if (!result.ScreenshotWritten) return Fail([$"no screenshot written to {line.ScreenshotPath}"], ExitFailed);
            Console.Error.WriteLine($"tamberlyn: screenshot written to {Path.GetFullPath(line.ScreenshotPath)}");
            return ExitOk;
        }
    }

    private static string? ArtFolder(GameSettings settings)
    {
        var content = settings.ContentFolder.Length > 0 ? settings.ContentFolder : FindContentFolder();
        return content == null ? null : Path.Combine(content, "art");
    }

    private static string? FindContentFolder()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
        {
            var content = Path.Combine(folder.FullName, "content");
            if (Directory.Exists(content)) return content;
        }
        return null;
    }

    private static int CheckScreenshot(string path)
    {
        var facts = ScreenshotCheck.Inspect(path);
        if (facts == null) return Fail([$"screenshot {path} is missing or not an image"], ExitFailed);
        var f = facts.Value;
        Console.WriteLine($"screenshot {path}: {f.Width}x{f.Height}, {f.DistinctColours} colours");
        return f.LooksDrawn ? ExitOk : Fail([$"screenshot {path} is blank"], ExitFailed);
    }

    private static int Fail(IEnumerable<string> errors, int code)
    {
        foreach (var error in errors) Console.Error.WriteLine($"tamberlyn: {error}");
        return code;
    }
}
