/*
 * Turns the program's arguments into one object holding the run mode, frame count, paths, start
 * scene and setting overrides, and builds the help text. Parse walks the arguments once, left to
 * right, then checks combinations and fills in defaults that depend on several options, so these
 * do not depend on argument order. Bad input does not stop the walk: messages gather in Errors,
 * which a caller has to read before acting on the rest. Options not handled by name are looked up
 * in SettingDefinitions, which also supplies their help lines.
 */
using System.Globalization;
using System.Text;
using Tamberlyn.Settings;

namespace Tamberlyn;

public enum RunMode { Window, Headless, CheckScreenshot, Help }

/// <summary>What the command line asked for. Setting options are kept in order and applied over the settings file.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// Inclusive upper limit of --frames; a larger number is reported as an error and leaves Frames
    /// unchanged.
    /// </summary>
    public const int MaxFrames = 10_000_000;
    /// <summary>
    /// Applies only when a screenshot is asked for and no valid --frames was read.
    /// </summary>
    public const int DefaultScreenshotFrames = 60;

    public RunMode Mode { get; private set; } = RunMode.Window;
    /// <summary>Frames to run before exiting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    /// <summary>
    /// Can be set while Mode is something else, for example after --help or when --headless
    /// follows; Mode decides what runs.
    /// </summary>
    public string? CheckScreenshotPath { get; private set; }
    /// <summary>With the window: walk every screen from the battle and write one screenshot per screen into this folder.</summary>
    public string? TourFolder { get; private set; }
    public string SceneName { get; private set; } = "preload";

    /// <summary>Log in on this device as soon as the login screen offers it (runs without a player: headless, screenshots).</summary>
    public bool AutoLogin { get; private set; }
    public string SettingsPath { get; private set; } = SettingsFile.DefaultPath;
    /// <summary>
    /// Values are kept as raw text and not checked here. A setting given twice appears twice, so
    /// applying the list in order lets the later one win.
    /// </summary>
    public List<(SettingDefinition Setting, string Value)> Overrides { get; } = [];
    public List<string> Errors { get; } = [];

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var line = new CommandLine();
        // Kept apart from Frames because 0 there already means "run until closed"; the checks
        // after the loop need to know whether a valid count was read.
        var framesGiven = false;
        var noAutoLogin = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inlineValue = null;
            var equals = arg.IndexOf('=');
            // Splits "--frames=5" into "--frames" and "5" at the first '=', so a value may itself
            // contain '='. An index above 2 demands at least one character of name after the
            // dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                inlineValue = arg[(equals + 1)..];
                arg = arg[..equals];
            }

            // Prefers the inline value, otherwise takes the next argument and advances the loop
            // index so that it is not read again as an option. With neither it records an error
            // and returns null, and the calling case then leaves its property as it was. Call it
            // at most once per option.
            string? Value()
            {
                if (inlineValue != null) return inlineValue;
                if (i + 1 < args.Count) return args[++i];
                line.Errors.Add($"option {arg} needs a value");
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h":
                    line.Mode = RunMode.Help;
                    break;
                case "--auto-login":
                    line.AutoLogin = true;
                    break;
                case "--no-auto-login":
                    noAutoLogin = true;
                    break;
                case "--headless":
                    // Help wins over the other modes wherever it stands; between --headless and
                    // --check-screenshot the later one wins.
                    if (line.Mode != RunMode.Help) line.Mode = RunMode.Headless;
                    break;
                case "--frames":
                    if (Value() is { } frames)
                    {
                        // NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000"
                        // are rejected, as is a number too large for int.
                        if (int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= MaxFrames)
                        {
                            line.Frames = n;
                            framesGiven = true;
                        }
                        else line.Errors.Add($"--frames must be a whole number from 1 to {MaxFrames.ToString(CultureInfo.InvariantCulture)}, not '{frames}'");
                    }
                    break;
                case "--screenshot":
                    if (Value() is { } shot) line.ScreenshotPath = shot;
                    break;
                case "--tour":
                    if (Value() is { } tour) line.TourFolder = tour;
                    break;
                case "--check-screenshot":
                    if (Value() is { } check)
                    {
                        line.CheckScreenshotPath = check;
                        if (line.Mode != RunMode.Help) line.Mode = RunMode.CheckScreenshot;
                    }
                    break;
                case "--scene":
                    if (Value() is { } scene) line.SceneName = scene;
                    break;
                case "--settings":
                    if (Value() is { } path) line.SettingsPath = path;
                    break;
                default:
                    var setting = SettingDefinitions.ByOption(arg);
                    // Reports args[i] rather than arg to show the option as typed, including any
                    // "=value" cut off above.
                    if (setting == null) line.Errors.Add($"unknown option '{args[i]}' (see --help)");
                    else if (Value() is { } value) line.Overrides.Add((setting, value));
                    break;
            }
        }

        // Checked after the loop because --frames may come after --headless.
        if (line.Mode == RunMode.Headless && !framesGiven) line.Errors.Add("--headless needs --frames N");
        if (line.Mode == RunMode.Headless && line.ScreenshotPath != null) line.Errors.Add("--screenshot needs the window; drop --headless");
        // Without a count Frames would stay 0, which has no last frame to capture.
        if (line.ScreenshotPath != null && !framesGiven) line.Frames = DefaultScreenshotFrames;
        if (line.Mode == RunMode.Headless && line.TourFolder != null) line.Errors.Add("--tour needs the window; drop --headless");
        // These runs have no player to tap the login screen. The next line must stay after this
        // one, so that --no-auto-login beats both this default and an explicit --auto-login in any
        // order.
        if (line.ScreenshotPath != null || line.TourFolder != null || line.Mode == RunMode.Headless) line.AutoLogin = true;
        if (noAutoLogin) line.AutoLogin = false;
        return line;
    }

    public static string HelpText(IEnumerable<string> sceneNames)
    {
        var text = new StringBuilder();
        text.AppendLine("Tamberlyn: an auto-battle role-playing game.");
        text.AppendLine();
        text.AppendLine("usage: Tamberlyn [options]");
        text.AppendLine();
        text.AppendLine("  --help                   show these options");
        text.AppendLine("  --headless --frames N    run N frames without a window, then exit");
        text.AppendLine("  --frames N               with the window: exit after N frames");
        text.AppendLine("  --screenshot FILE        write the last frame to FILE (PNG); runs 60 frames unless --frames says");
        text.AppendLine("  --tour DIR               walk every screen from the battle and write DIR/<screen>.png for each (with the window)");
        text.AppendLine("  --auto-login             log in on this device without a tap (on with --headless and --screenshot)");
        text.AppendLine("  --no-auto-login          wait for a tap on the login screen, also with --headless and --screenshot");
        text.AppendLine("  --check-screenshot FILE  exit 0 when FILE is a drawn frame, 1 when it is missing or blank");
        text.AppendLine($"  --scene NAME             start scene: {string.Join(", ", sceneNames)} (default preload)");
        text.AppendLine("  --settings FILE          settings file (default: tamberlyn.json beside the program)");
        // Pads option and value name to 24 columns to line up with the fixed lines above; a longer
        // pair is not cut but pushes its help text right.
        foreach (var setting in SettingDefinitions.All)
            text.AppendLine($"  {(setting.Option + " " + setting.ValueName).PadRight(24)} {setting.Help}");
        text.AppendLine();
        text.AppendLine("Options override the same settings of the settings file; '--option=value' works too.");
        return text.ToString();
    }
}
