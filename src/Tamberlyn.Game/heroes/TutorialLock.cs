using Tamberlyn.Engine;

namespace Tamberlyn.Game.Heroes;

/// <summary>What a tutorial step does to a screen's buttons: only the one it points at stays usable, and the list
/// it walks through stops scrolling until the step ends.</summary>
internal static class TutorialLock
{
    public static void LockExcept(Button[] buttons, Toggle[] toggles, ScrollList? scroll, SceneObject? target)
    {
        foreach (var b in buttons) b.Interactable = b.SceneObject == target;
        foreach (var t in toggles) t.Interactable = t.SceneObject == target;
        if (scroll != null) scroll.ScrollingEnabled = false;
    }

    public static void Unlock(Button[] buttons, Toggle[] toggles, ScrollList? scroll)
    {
        foreach (var b in buttons) b.Interactable = true;
        foreach (var t in toggles) t.Interactable = true;
        if (scroll != null) scroll.ScrollingEnabled = true;
    }
}
