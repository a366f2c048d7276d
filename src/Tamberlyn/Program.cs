using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Scenes;
using Tamberlyn.Settings;

namespace Tamberlyn;

public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitBadSettings = 2;

    private static readonly string[] SceneNames =
        [MainScene.PreloadName, MainScene.Name, StartScene.Name, ShowcaseScene.Name, BattleScene.Name, HeroesScene.Name,
            HeroesScene.ItemsName, SocialScene.Name, EconomyScene.Name, ShellDemoScene.Name,
            StageRunScene.Name, StageRunScene.BossName];

    public static int Main(string[] args)
    {
        var line = CommandLine.Parse(args);
        if (line.Mode == RunMode.Help)
        {
            Console.Write(CommandLine.HelpText(SceneNames));
            return ExitOk;
        }
        if (line.Mode == RunMode.CheckScreenshot && line.Errors.Count == 0) return CheckScreenshot(line.CheckScreenshotPath!);

        if (Array.IndexOf(SceneNames, line.SceneName) < 0)
            line.Errors.Add($"unknown scene '{line.SceneName}'; known: {string.Join(", ", SceneNames)}");
        // The run's engine first: the data folder, the stores and the services the settings choose are its own.
        using var engine = new GameEngine();
        var settings = LoadSettings(line, out var errors);
        if (errors.Count > 0) return Fail(errors, ExitBadSettings);

        using var localServer = new LocalGameServer();
        // The content check and the game server start on a pool thread; the window opens meanwhile.
        var start = StartServerInBackground(engine, settings, line, localServer);
        RaylibHost? window = null;
        string? windowError = null;
        if (line.Mode != RunMode.Headless)
        {
            try
            {
                window = OpenWindow(settings);
            }
            catch (WindowUnavailableException e)
            {
                windowError = e.Message;
            }
        }
        var (contentErrors, serverError) = start.GetAwaiter().GetResult();
        if (contentErrors.Count > 0 || serverError != null || windowError != null)
        {
            window?.Dispose();
            if (contentErrors.Count > 0) return Fail(contentErrors, ExitFailed);
            return Fail([serverError ?? windowError!], ExitFailed);
        }
        return window == null ? RunHeadless(engine, settings, line) : RunWindow(engine, window, settings, line, localServer);
    }

    /// <summary>
    /// The program started without a window, for tests and benchmarks that run its frames themselves: the same
    /// settings, local server and first scene as a headless run. Throws <see cref="ArgumentException"/> for a wrong
    /// option or setting, <see cref="InvalidDataException"/> for a missing or broken content file and
    /// <see cref="InvalidOperationException"/> when the game server cannot start.
    /// </summary>
    public static HeadlessGame StartHeadless(params string[] args)
    {
        var host = new HeadlessHost();
        try
        {
            var (line, settings, localServer) = StartServer(host.Engine, ["--headless", "--frames", "1", .. args]);
            StartGame(settings, line.SceneName);
            return new HeadlessGame(host, localServer, settings);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    // The command line, settings and game server of a program started from code (StartHeadless, StartWindow): a wrong
    // option or setting throws ArgumentException, a server that cannot start InvalidOperationException.
    private static (CommandLine Line, GameSettings Settings, LocalGameServer LocalServer) StartServer(GameEngine engine, string[] args)
    {
        var (line, settings, localServer, start) = BeginStart(engine, args);
        FinishServerStart(start, localServer);
        return (line, settings, localServer);
    }

    // The settings, then the content check and the game server on a pool thread: the window opens meanwhile.
    private static (CommandLine Line, GameSettings Settings, LocalGameServer LocalServer, Task<(List<string> Content, string? Server)> Start) BeginStart(GameEngine engine, string[] args)
    {
        StartupTimeline.Mark("program: started");
        var line = CommandLine.Parse(args);
        if (Array.IndexOf(SceneNames, line.SceneName) < 0) line.Errors.Add($"unknown scene '{line.SceneName}'");
        var settings = LoadSettings(line, out var errors);
        if (errors.Count > 0) throw new ArgumentException(string.Join("; ", errors), nameof(args));
        var localServer = new LocalGameServer();
        return (line, settings, localServer, StartServerInBackground(engine, settings, line, localServer));
    }

    // The pool thread works on the run's engine: the content paths it reads and the hooks it sets are that engine's.
    private static Task<(List<string> Content, string? Server)> StartServerInBackground(GameEngine engine, GameSettings settings, CommandLine line, LocalGameServer localServer) =>
        Task.Run(() =>
        {
            using var _ = engine.Enter();
            var contentErrors = CheckContent(localServer);
            StartupTimeline.Mark("program: content read and checked");
            if (contentErrors.Count > 0) return (contentErrors, (string?)null);
            var serverError = ConnectToServer(settings, line, localServer);
            StartupTimeline.Mark("program: game server started");
            return (contentErrors, serverError);
        });

    private static void FinishServerStart(Task<(List<string> Content, string? Server)> start, LocalGameServer localServer)
    {
        var (contentErrors, serverError) = start.GetAwaiter().GetResult();
        if (contentErrors.Count > 0)
        {
            localServer.Dispose();
            throw new InvalidDataException(string.Join("; ", contentErrors));
        }
        if (serverError != null)
        {
            localServer.Dispose();
            throw new InvalidOperationException(serverError);
        }
    }

    // Every content file, read and checked before anything uses one; the local server then serves what was read.
    private static List<string> CheckContent(LocalGameServer localServer)
    {
        if (ContentRootOrNull() is not { } root) return [];
        var errors = ContentCheck.Run(root, out var served);
        localServer.Content = served;
        return errors;
    }

    // Starts the local server unless one is configured and points the client at the chosen one; an error line when it cannot.
    private static string? ConnectToServer(GameSettings settings, CommandLine line, LocalGameServer localServer)
    {
        ServerEndpoint server;
        try
        {
            server = GameServerChoice.Choose(settings, localServer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException or InvalidOperationException or InvalidDataException)
        {
            return $"the local game server could not start: {e.Message}";
        }
        Log.Info($"game server {server}{(settings.UsesLocalServer ? " (local)" : "")}, data in {ContentPaths.DataFolder}");
        GameConnection.Configure(server.Host, server.Port, settings.ServerKeyPin, settings.ClientVersion);
        Tamberlyn.Game.Shell.AnnouncementManager.kAnnouncementAddr = settings.AnnouncementUrl;
        LoginManager.AutoLogin = line.AutoLogin;
        return null;
    }

    private static GameSettings LoadSettings(CommandLine line, out List<string> errors)
    {
        var settings = new GameSettings();
        errors = [.. line.Errors];
        var warnings = new List<string>();
        if (line.SettingsPath != SettingsFile.DefaultPath && !File.Exists(line.SettingsPath))
            errors.Add($"settings file not found: {line.SettingsPath}");
        SettingsFile.Apply(line.SettingsPath, settings, errors, warnings);
        foreach (var (setting, value) in line.Overrides)
        {
            var error = setting.Apply(settings, value);
            if (error != null) errors.Add($"{setting.Option} {error}");
        }
        foreach (var warning in warnings) Log.Warn(warning);
        if (errors.Count > 0) return settings;

        ContentPaths.Reset();
        if (settings.DataFolder.Length > 0) ContentPaths.DataFolder = settings.DataFolder;
        // The stores open again in this data folder (a process that starts the game twice must not keep the last one's).
        SaveStore.ResetDefault();
        Preferences.ResetDefault();
        if (settings.ContentFolder.Length > 0) ContentPaths.ContentRoot = settings.ContentFolder;
        else if (ContentPaths.FindContentRoot(AppContext.BaseDirectory) == null)
            Log.Warn($"no content folder found above {AppContext.BaseDirectory}; set --content-folder");
        try
        {
            Directory.CreateDirectory(ContentPaths.DataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"data folder {ContentPaths.DataFolder} cannot be created: {e.Message}");
        }
        return settings;
    }

    private static int RunHeadless(GameEngine engine, GameSettings settings, CommandLine line)
    {
        // The engine ends before the local server (the game logs out and stops its session first).
        using var host = new HeadlessHost(engine);
        StartGame(settings, line.SceneName);
        host.RunFrames(line.Frames);
        return ExitOk;
    }

    /// <summary>
    /// The program in its window, for benchmarks that run its frames themselves: the same settings, local server,
    /// window and first scene as a window run. Throws <see cref="ArgumentException"/> for a wrong option or setting,
    /// <see cref="InvalidOperationException"/> when the game server cannot start and
    /// <see cref="WindowUnavailableException"/> without a display.
    /// </summary>
    public static WindowGame StartWindow(params string[] args)
    {
        var engine = new GameEngine();
        CommandLine line;
        GameSettings settings;
        LocalGameServer localServer;
        Task<(List<string> Content, string? Server)> start;
        try
        {
            (line, settings, localServer, start) = BeginStart(engine, args);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        RaylibHost window;
        try
        {
            window = OpenWindow(settings);
        }
        catch
        {
            start.Wait();
            localServer.Dispose();
            engine.Dispose();
            throw;
        }
        try
        {
            FinishServerStart(start, localServer);
        }
        catch
        {
            window.Dispose();
            engine.Dispose();
            throw;
        }
        StartGame(settings, line.SceneName);
        return new WindowGame(window, engine, localServer);
    }

    // The window with the content's art and the sprite catalogue. The screen modes (the presets, energy saving,
    // sleep mode) set its frame rate and the resolution it draws at; the window keeps the size the player gave it,
    // since the game draws in a fixed logical screen.
    private static RaylibHost OpenWindow(GameSettings settings)
    {
        var artFolder = ContentRootOrNull() is { } content ? Path.Combine(content, "art") : null;
        SpriteCatalogue.Default = new SpriteCatalogue(artFolder);
        var window = new RaylibHost(new RaylibHostOptions
        {
            ArtFolder = artFolder, Placeholder = new CataloguePlaceholder(SpriteCatalogue.Default),
            WindowWidth = settings.WindowWidth, WindowHeight = settings.WindowHeight,
        });
        ApplyScreenMode(window, DisplaySettings.Current);
        DisplaySettings.Apply = mode => ApplyScreenMode(window, mode);
        return window;
    }

    // A mode's size is its share of the high preset's: the window draws that share of its own resolution.
    private static void ApplyScreenMode(RaylibHost window, DisplayMode mode)
    {
        window.FrameRate = mode.FramesPerSecond;
        window.ResolutionScale = mode.Width / (float)SettingsManager.High.Width;
    }

    private static int RunWindow(GameEngine engine, RaylibHost window, GameSettings settings, CommandLine line, LocalGameServer localServer)
    {
        using (window)
        using (engine)
        {
            StartGame(settings, line.SceneName);
            if (line.TourFolder != null) return RunTour(window, engine, line.TourFolder, localServer);
            var result = window.Run(engine, line.Frames, line.ScreenshotPath);
            DisplaySettings.Apply = null;
            if (line.ScreenshotPath == null) return ExitOk;
            if (!result.ScreenshotWritten) return Fail([$"no screenshot written to {line.ScreenshotPath}"], ExitFailed);
            Log.Info($"screenshot written to {Path.GetFullPath(line.ScreenshotPath)}");
            return ExitOk;
        }
    }

    /// <summary>The screen tour: the crawler walks the game in the window and each new screen is written as a PNG.</summary>
    private static int RunTour(RaylibHost window, GameEngine engine, string folder, LocalGameServer localServer)
    {
        Directory.CreateDirectory(folder);
        // As fast as the window draws: the walk counts frames, and its waits follow the popups' animations.
        DisplaySettings.Apply = null;
        window.FrameRate = 200;
        var measure = FontMeasure.Load();
        Func<string, float, float> width = measure != null ? measure.Measure : Tour.ScreenCrawler.EstimateWidth;
        var crawler = new Tour.ScreenCrawler(width) { CheckClosing = false };
        // The tutorials a new account meets first, the screens, then the later tutorials (the operator moves the account on).
        var tutorials = new Tour.TutorialTour(localServer.Server, width);
        // Past the later tutorials every side mode is open: a second walk shoots their lobbies and screens too.
        var sideModes = new Tour.ScreenCrawler(width) { CheckClosing = false };
        // Then a fight of each side mode from its lobby to its result and back to the normal stage.
        var sideModeFights = new Tour.SideModeTour(localServer.Server);
        // What the normal stage shows over its units: on the first stages, and after the side modes a hero's ultimate.
        var effects = new Tour.BattleEffectsTour(localServer.Server);
        // And a hundredth stage: its boss wave, and the boss loot's reveal under the cleared hurdle's banner.
        var hundredth = new Tour.HundredthStageTour(localServer.Server);
        var tour = new Tour.TourLoop(engine, crawler,
            sideModes.Checking(tutorials.First()).Concat(crawler.Walk()).Concat(sideModes.Checking(effects.Early()))
                .Concat(sideModes.Checking(tutorials.Later())).Concat(sideModes.Walk()).Concat(sideModes.Checking(sideModeFights.Walk()))
                .Concat(sideModes.Checking(effects.Late())).Concat(sideModes.Checking(hundredth.Walk())));
        window.ScreenshotRequest = () => tour.TakeShot() is { } screen ? Path.Combine(folder, screen + ".png") : null;
        // Every frame the tour draws is drawn the plain way as well: the window's shortcuts must not change a pixel.
        window.CheckDrawing = true;
        window.Run(tour);
        window.CheckDrawing = false;
        window.ScreenshotRequest = null;
        Log.Info($"tour: {window.FramesChecked} frames drawn twice, {window.ShortcutFramesChecked} of them through the window's shortcuts, {window.DrawingMismatches} differing");
        if (window.DrawingMismatches > 0) return Fail([$"{window.DrawingMismatches} frames the window drew differ from drawing them plainly"], ExitFailed);
        foreach (var fault in tour.Crawler.Faults.Concat(sideModes.Faults)) Log.Warn("tour: " + fault);
        foreach (var missed in tutorials.Missed) Log.Warn("tour: the tutorial " + missed + " did not come up");
        foreach (var fault in tutorials.Faults) Log.Warn("tour: " + fault);
        foreach (var missed in sideModeFights.Missed) Log.Warn("tour: the side modes' walk waited in vain for " + missed);
        foreach (var missed in effects.Missed) Log.Warn("tour: the battle effects' walk waited in vain for " + missed);
        foreach (var left in sideModeFights.LeftFights) Log.Info("tour: the side modes' walk left a " + left + " fight the crawl had entered");
        foreach (var missed in hundredth.Missed) Log.Warn("tour: the hundredth stage's walk waited in vain for " + missed);
        Log.Info($"tour: {tour.Crawler.Screens.Count} screens written to {Path.GetFullPath(folder)}");
        return tour.Finished ? ExitOk : Fail(["the tour ended before it walked every screen"], ExitFailed);
    }

    private static void StartGame(GameSettings settings, string sceneName)
    {
        StartScene.Register(settings.ClientVersion);
        ShowcaseScene.Register();
        BattleScene.Register();
        SocialScene.Register();
        EconomyScene.Register();
        MainScene.Register();
        MainBattlefield.Register();
        HeroesScene.Register();
        ShellDemoScene.Register();
        StageRunScene.Register();
        SettingsManager.ApplySavedLanguage();
        // Reward cards fit long names to the card with the window font's own measure.
        var services = GameEngine.Current.Services;
        if (!services.Has<ITextMeasure>() && FontMeasure.Load() is { } font) services.Register<ITextMeasure>(new FontTextMeasure(font));
        SceneManager.LoadScene(sceneName);
        StartupTimeline.Mark("program: first scene loaded");
    }

    private static string? ContentRootOrNull()
    {
        try
        {
            return ContentPaths.ContentRoot;
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    private static int CheckScreenshot(string path)
    {
        var facts = ScreenshotCheck.Inspect(path);
        if (facts == null) return Fail([$"screenshot {path} is missing or not an image"], ExitFailed);
        var f = facts.Value;
        Console.WriteLine($"screenshot {path}: {f.Width}x{f.Height}, {(f.DistinctColours >= ScreenshotFacts.ColourCountLimit ? "many" : f.DistinctColours.ToString(CultureInfo.InvariantCulture))} colours");
        return f.LooksDrawn ? ExitOk : Fail([$"screenshot {path} is blank"], ExitFailed);
    }

    private static int Fail(IEnumerable<string> errors, int code)
    {
        foreach (var error in errors) Console.Error.WriteLine($"tamberlyn: {error}");
        return code;
    }
}

/// <summary>The window font's measure, as the reward cards fit long names with it.</summary>
internal sealed class FontTextMeasure(FontMeasure font) : ITextMeasure
{
    public float Measure(string text, float size) => font.Measure(text, size);
}
