using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>Shows a finished text to the player.</summary>
public interface IAlertText
{
    void Show(string text);
}

/// <summary>The game's alert popup, which shows the economy's texts unless the engine registers another.</summary>
public sealed class AlertPopupText : IAlertText
{
    public static readonly AlertPopupText Instance = new();

    private AlertPopupText()
    {
    }

    public void Show(string text) => GeneralAlertManager.Instance?.Alert(text, true);
}

/// <summary>
/// What the economy's screens share about their neighbours, found in the engine's services where they are needed.
/// The composition root registers the neighbours built elsewhere (<see cref="ITutorialSteps"/>, <see cref="IBoostMirror"/>,
/// the tab bar's <see cref="ITabMenu"/>, <see cref="IStoreRedirect"/>); until then the economy does without them (no tutorial
/// runs, no sleep-mode mirror, no pause). The clock and the alert have defaults: the system clock and the alert popup.
/// </summary>
public static class EconomyLinks
{
    private static DependencyContainer? Services => GameEngine.CurrentOrNull?.Services;

    /// <summary>Now on the wall clock the cool-downs compare with (UTC): the registered <see cref="IClock"/>, the system
    /// clock where there is none.</summary>
    public static DateTime UtcNow => new((Services?.GetOrAdd<IClock>(() => SystemClock.Instance) ?? SystemClock.Instance).UtcNowTicks, DateTimeKind.Utc);

    /// <summary>Whether a tutorial is being played: a main-screen shortcut then leaves its tap to the tutorial.</summary>
    public static bool IsTutorialPlaying => Services?.GetOrNull<ITutorialSteps>() is { IsPlaying: true };

    /// <summary>The battle's pause follows the tab bar's rule again (where the tab bar is registered).</summary>
    public static void TogglePause() => Services?.GetOrNull<ITabMenu>()?.TogglePause();

    /// <summary>The heroes and items screens hide their preview models (the store or a boost screen covers them).</summary>
    public static void HidePreviews()
    {
        Services?.GetOrNull<CharacterManager>()?.HideAllSkeletonModel();
        Services?.GetOrNull<ItemManager>()?.HideAllSkeletonModel();
    }

    /// <summary>The heroes or items screen still shown under a closed store shows its preview model again.</summary>
    public static void ShowVisiblePreviews()
    {
        if (Services?.GetOrNull<CharacterManager>() is { IsVisible: true } heroes) heroes.ShowSkeletonModel();
        if (Services?.GetOrNull<ItemManager>() is { IsVisible: true } items) items.ShowSkeletonModel();
    }

    /// <summary>Whether <paramref name="type"/> is the tutorial being played (none runs without a tutorial player).</summary>
    public static bool IsCurrent(this ITutorialSteps? tutorial, ETutorialType type) => tutorial?.IsCurrentTutorial(type) ?? false;

    /// <summary>Shows a finished text in the alert popup (or the registered <see cref="IAlertText"/>).</summary>
    public static void ShowText(string text) => (Services?.GetOrAdd<IAlertText>(() => AlertPopupText.Instance) ?? AlertPopupText.Instance).Show(text);

    /// <summary>Shows the localized text of <paramref name="key"/>, formatted with <paramref name="args"/> when given.</summary>
    public static void Alert(string key, params object[] args) => ShowText(Text(key, args));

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
