using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// "Give up?" of the daily dungeon and the raids. The panels pause the battle before they open it. Confirming stops the
/// running mode's watch and reports the fight lost (the battle stays paused until the result is left); closing
/// resumes at the speed the battle had.
/// </summary>
public sealed class DungeonQuitAlertManager : IPanel
{
    private readonly InGameManager igm;
    private readonly ModeBattlePanel?[] panels = new ModeBattlePanel?[5];

    public DungeonQuitAlertManager(InGameManager igm) => this.igm = igm;

    public bool IsVisible { get; private set; }

    /// <summary>The mode whose panel the dialog serves.</summary>
    public void Register(ModeBattlePanel panel)
    {
        panels[(int)panel.Mode] = panel;
        panel.QuitAlert = this;
    }

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        // The running mode's panel goes under the dialog, so the back key after closing reaches that fight.
        if (panels[(int)igm.GameMode] is { } panel) igm.Push(panel);
        igm.Push(this);
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        igm.CheckIfPopped(this);
    }

    /// <summary>Confirm: the fight is given up as lost.</summary>
    public void ClickQuit()
    {
        if (panels[(int)igm.GameMode] is { } panel)
        {
            panel.StopTimeWatch();
            panel.ShowResultPopUp(igm.SpawnIndex, false);
            // The dungeon boss's lines go with its fight: the battle stays paused, so their time would not run out.
            if (igm.GameMode == GameMode.DailyDungeon) igm.ClearDungeonBossMessage();
        }
        HidePopup(false);
    }

    /// <summary>Close (and the back key): the fight goes on.</summary>
    public void ClickClose()
    {
        igm.Resume();
        HidePopup(false);
    }

    public void TriggerMenuCloseButton() => ClickClose();
}
