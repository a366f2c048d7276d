using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The neighbours of the economy's screens that are built elsewhere. Each is plugged in by its owner; until then the
/// economy does without it (no tutorial runs, no sleep-mode mirror, no previews to hide).
/// </summary>
public static class EconomyLinks
{
    public static ITutorialSteps? Tutorial { get => TutorialPerEngine.Value; set => TutorialPerEngine.Value = value; }
    private static readonly PerEngine<ITutorialSteps?> TutorialPerEngine = new(() => default!);

    /// <summary>The wall clock the cool-downs compare with (UTC).</summary>
    public static Tamberlyn.Game.Data.IClock Clock { get => ClockPerEngine.Value; set => ClockPerEngine.Value = value; }
    private static readonly PerEngine<Tamberlyn.Game.Data.IClock> ClockPerEngine = new(() => Tamberlyn.Game.Data.SystemClock.Instance);

    public static DateTime UtcNow => new(Clock.UtcNowTicks, DateTimeKind.Utc);
    public static IBoostMirror? SleepMode { get => SleepModePerEngine.Value; set => SleepModePerEngine.Value = value; }
    private static readonly PerEngine<IBoostMirror?> SleepModePerEngine = new(() => default!);
    public static IPreviewScreen? HeroesScreen { get => HeroesScreenPerEngine.Value; set => HeroesScreenPerEngine.Value = value; }
    private static readonly PerEngine<IPreviewScreen?> HeroesScreenPerEngine = new(() => default!);
    public static IPreviewScreen? ItemsScreen { get => ItemsScreenPerEngine.Value; set => ItemsScreenPerEngine.Value = value; }
    private static readonly PerEngine<IPreviewScreen?> ItemsScreenPerEngine = new(() => default!);

    /// <summary>Pauses the battle while a screen of the bottom tabs is shown; plugged in by the bottom tabs.</summary>
    public static Action? TogglePause { get => TogglePausePerEngine.Value; set => TogglePausePerEngine.Value = value; }
    private static readonly PerEngine<Action?> TogglePausePerEngine = new(() => default!);

    /// <summary>Shows a finished text in the alert popup.</summary>
    public static Action<string> ShowAlertText { get => ShowAlertTextPerEngine.Value; set => ShowAlertTextPerEngine.Value = value; }
    private static readonly PerEngine<Action<string>> ShowAlertTextPerEngine = new(() => text => GeneralAlertManager.Instance?.Alert(text, true));

    /// <summary>The screen of type <typeparamref name="T"/> if the scene has one; unlike a singleton's instance it
    /// never creates an empty one.</summary>
    public static T? Find<T>() where T : class => SceneObject.FindObjectOfType<T>(includeInactive: true);

    public static bool IsTutorial(ETutorialType type) => Tutorial?.IsCurrentTutorial(type) ?? false;

    /// <summary>Shows the localized text of <paramref name="key"/>, formatted with <paramref name="args"/> when given.</summary>
    public static void Alert(string key, params object[] args) => ShowAlertText(Text(key, args));

    /// <summary>The localized text of <paramref name="key"/>, formatted with the invariant culture when there are arguments.</summary>
    public static string Text(string key, params object[] args)
    {
        string format = Localization.Get(key);
        if (args.Length == 0) return format;
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Log.Warn("text '" + key + "' is not a valid format; shown as it stands");
            return format;
        }
    }
}
