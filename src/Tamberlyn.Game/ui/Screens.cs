using Tamberlyn.Engine;

namespace Tamberlyn.Game.UI;

/// <summary>A screen with skeletal previews that must step aside while the store is open (heroes, items).</summary>
public interface IPreviewScreen
{
    bool IsVisible { get; }
    void ShowSkeletonModel();
    void HideAllSkeletonModel();
}

/// <summary>
/// The drop-down menu of the battle screen's tab bar as the screens it opens see it: an entry of their own, and the
/// battle's pause while one of them is open.
/// </summary>
public interface ITabMenu
{
    /// <summary>Where the menu stands (its parent is the battle interface's canvas).</summary>
    SceneObject SceneObject { get; }

    /// <summary>Adds an entry to the menu and returns its button.</summary>
    Button AddMenuButton(string name, string caption);

    /// <summary>Stops the battle while a screen of the menu is shown.</summary>
    void Pause();

    /// <summary>Back to the tabs' rule: paused while one of their screens is shown, running otherwise.</summary>
    void TogglePause();
}
