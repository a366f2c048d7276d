using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage;

// The tutorial lives with the stage and walks through the screens of every area above it. Each area sees it through
// the interface below that names what that area asks of it, and a screen the tutorial drives is one of the seams
// further down, which the screen implements and registers in the engine's services.

/// <summary>The tutorial player as the heroes and items screens use it; absent while no tutorial runs.</summary>
public interface IHeroTutorial
{
    bool IsCurrentTutorial(ETutorialType type);
    void PlayNextSequence();
    void ClearTutorial(ETutorialType type);
    /// <summary>The control a step of a tutorial points at.</summary>
    SceneObject? GetButtonOrToggle(ETutorialType type, int step);
    bool HasCleared(ETutorialType type);
    /// <summary>Asks for a tutorial that, once started (when the screen is clear), locks the main screen but the target of step <paramref name="lockStep"/>.</summary>
    void PlayTutorial(ETutorialType type, int lockStep, bool onlyIfShown = false);
    /// <summary>The index of the next step of the tutorial being played.</summary>
    int SequenceIndex { get; }
    /// <summary>Leaves only <paramref name="keep"/> clickable on the main screen.</summary>
    void LockMainMenuExcept(SceneObject? keep);
    /// <summary>Whether no tutorial plays, waits to start or is being reported.</summary>
    bool MayStartGoldTutorial { get; }
}

/// <summary>The tutorial as the economy's screens use it: which step runs, the next step, its targets.</summary>
public interface ITutorialSteps
{
    bool IsCurrentTutorial(ETutorialType type);
    /// <summary>Whether any tutorial is being played (a main-screen shortcut then leaves its tap to the tutorial).</summary>
    bool IsPlaying { get; }
    void PlayNextSequence();
    /// <summary>Reports the tutorial done to the server (its reward comes with the answer).</summary>
    void ClearTutorial(ETutorialType type);
    /// <summary>The object of step <paramref name="index"/>'s target button or toggle, or none.</summary>
    SceneObject? GetButtonOrToggle(ETutorialType type, int index);
}

/// <summary>The tutorial player as the social screens use it: the user-information, chat and guild steps.</summary>
public interface ISocialTutorial
{
    bool IsCurrentTutorial(ETutorialType type);
    void PlayNextSequence();
    /// <summary>The object of step <paramref name="index"/>'s target button or toggle, or none.</summary>
    SceneObject? GetButtonOrToggle(ETutorialType type, int index);
    /// <summary>Leaves only <paramref name="keep"/> clickable on the main screen.</summary>
    void LockMainMenuExcept(SceneObject? keep);
}

/// <summary>The tutorial player as the shell's menus and the side modes' lobbies use it; absent while no tutorial runs.</summary>
public interface IShellTutorial
{
    ETutorialType CurrentTutorial { get; }
    /// <summary>False while the running step forbids tapping <paramref name="button"/>.</summary>
    bool CanClick(SceneObject button);
    void PlayNextSequence();
    SceneObject? GetButtonOrToggle(ETutorialType type, int step);
    void LockMainMenuExcept(SceneObject? keep);
}

/// <summary>
/// A screen a tutorial walks through. While the tutorial points into it, the screen's own controls are locked but the
/// one the step shows; the tutorial's end (cleared, skipped or dropped) gives them all back. The screen registers
/// itself in the engine's services (every single-instance screen does), where the tutorial finds it.
/// </summary>
public interface ITutorialLockable
{
    /// <summary>Whether the steps of <paramref name="tutorial"/> lead through this screen.</summary>
    bool IsWalkedBy(ETutorialType tutorial);
    /// <summary>Leaves only <paramref name="keep"/> of the screen's controls usable.</summary>
    void LockButtonsExcept(SceneObject? keep);
    void UnlockButtons();
}

/// <summary>The party frames as the stage drives them: the gold tutorial buys the first hero's level, the return to
/// the first stage starts every hero's gold level again.</summary>
public interface IPartyFrames
{
    /// <summary>Whether there is a first hero and the wallet pays its next gold level.</summary>
    bool CanLevelUpFirstHero { get; }
    /// <summary>Buys it as the frame's own button does.</summary>
    void LevelUpFirstHero();
    /// <summary>After a return to the first stage every bound hero starts again at gold level 0.</summary>
    void ReturnToFirstTown();
    /// <summary>The gold level-up buttons are checked against the wallet again.</summary>
    void CheckLevelUpAll(bool isCurrencyChangeEvent);
}

/// <summary>The battle screen's tab bar as the tutorial drives it: its drop-down menu and the pause the tabs hold.</summary>
public interface ITutorialTabBar
{
    /// <summary>The button that opens and folds the drop-down menu.</summary>
    Button? MenuButton { get; }
    bool IsMenuOn();
    /// <summary>Whether <paramref name="control"/> is an entry of the drop-down menu.</summary>
    bool IsMenuEntry(SceneObject control);
    /// <summary>Opens the drop-down menu, so its entries are on screen.</summary>
    void ShowMenuEntries();
    /// <summary>The battle runs again after a pause, its heroes' cut casts choosing afresh.</summary>
    void Resume();
}

/// <summary>The side-mode screens a tutorial leads through (the hub and the PvP lobby); the side modes register it.</summary>
public interface ISideModeTutorialScreens
{
    /// <summary>Opens the side-mode hub on its world raid tab.</summary>
    void OpenWorldRaidTab();

    /// <summary>Gives the side-mode screen the tutorial held its buttons back when that tutorial ends.</summary>
    void UnlockSideModeScreen(ETutorialType type);
}

/// <summary>The two-button question asked before a tutorial is skipped; without one a skip happens at once.</summary>
public interface ISkipConfirmation
{
    void Ask(string message, Action onConfirm);
}
