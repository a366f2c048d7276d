using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The normal stage's panel (stage plate, currency bars, the stage's buttons), put away while a side mode is
/// entered and brought back when the player leaves it.</summary>
public interface INormalStagePanel
{
    bool IsVisible { get; }
    void ShowPopup(bool instant);
    void HidePopup(bool instant);
}

/// <summary>The screens outside the side modes that their lobbies reach, found in the engine's services when needed;
/// each is null in a scene without it.</summary>
internal static class ModeNeighbours
{
    public static INormalStagePanel? NormalPanel => Find<INormalStagePanel>();

    /// <summary>The battle screen's tab bar, which holds the pause while one of its screens is open.</summary>
    public static ITabMenu? TabBar => Find<ITabMenu>();

    private static T? Find<T>() where T : class => GameEngine.CurrentOrNull?.Services.GetOrNull<T>();
}
