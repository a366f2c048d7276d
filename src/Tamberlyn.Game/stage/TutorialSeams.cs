using SharedData;

namespace Tamberlyn.Game.Stage;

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
