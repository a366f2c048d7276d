using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

// The small adapters the composition root registers where an area asks for a service that another area's screens
// provide.

/// <summary>
/// What the units' bubbles keep clear of: the side mode's battle interface in a side mode; in the normal mode the
/// battle interface, and the menu's entries while the menu is open.
/// </summary>
public sealed class FieldKeepOut : Tamberlyn.Game.Battle.Views.IFieldKeepOut
{
    private readonly BottomTabManager? tabs;
    private readonly RectF[] withMenu = new RectF[BattleHud.FieldKeepOut.Length + 1];

    public FieldKeepOut(BottomTabManager? tabs)
    {
        this.tabs = tabs;
        BattleHud.FieldKeepOut.CopyTo(withMenu, 0);
    }

    public IReadOnlyList<RectF> KeepOutOf(GameMode mode)
    {
        if (mode != GameMode.Normal) return ModeScreens.FieldKeepOut;
        if (tabs is not { } menu || !menu.IsMenuOn()) return BattleHud.FieldKeepOut;
        withMenu[^1] = menu.MenuEntriesArea;
        return withMenu;
    }
}

/// <summary>The tutorial's skip question, on the gem-speed alert's two buttons; either answer closes it.</summary>
public sealed class SkipConfirmation(GemSpeedAlertManager confirm) : ISkipConfirmation
{
    public void Ask(string message, Action onConfirm) => confirm.Ask(message, () =>
    {
        confirm.HidePopup(false);
        onConfirm();
    }, () => confirm.HidePopup(false));
}

/// <summary>The side-mode screens the tutorials lead through: the hub's world raid tab and buttons, the PvP lobby.</summary>
public sealed class SideModeTutorialScreens(ModeBattles modes) : ISideModeTutorialScreens
{
    public void OpenWorldRaidTab() => modes.Hub.Redirect(EDungeonTab.WorldRaid);

    public void UnlockSideModeScreen(ETutorialType type)
    {
        if (type == ETutorialType.ClickOnDungeon) modes.Hub.UnlockButtons();
        else modes.PvPLobby.EndTutorial();
    }
}
