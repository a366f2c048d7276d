using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// What the battle panels of the daily dungeon and the two raids share: the names, a two-minute watch on game time
/// whose end freezes the field and loses the fight, four hero frames, four life icons a side, the give-up button and
/// the result view. A fight is reported once: the first end counts, later ones (the back key after the end, a late hit
/// after the time-out) are ignored until the panel opens for the next fight.
/// </summary>
public abstract class ModeBattlePanel : IPanel, ISideModePanel
{
    public const int FrameCount = 4;

    private readonly IModeBattleRequests requests;
    private bool reported;

    protected ModeBattlePanel(GameMode mode, EDungeonTab hubTab, InGameManager igm, IModeBattleRequests requests, SaveStore? store)
    {
        Mode = mode;
        HubTab = hubTab;
        Igm = igm;
        this.requests = requests;
        for (int i = 0; i < FrameCount; i++) Frames[i] = new PvPPartyFrame(i, store);
        igm.AddScreen(new FrameDriver(this));
    }

    /// <summary>
    /// Every frame, paused or not: the result view's timers. A give-up leaves the battle paused, and the result
    /// view must still finish its reveal and count down.
    /// </summary>
    protected virtual void EveryFrame() { }

    private sealed class FrameDriver(ModeBattlePanel panel) : IFrameScreen
    {
        public void CustomUpdate() => panel.EveryFrame();
    }

    public GameMode Mode { get; }
    public EDungeonTab HubTab { get; }
    protected InGameManager Igm { get; }
    protected IModeBattleRequests Requests => requests;

    public PvPPartyFrame[] Frames { get; } = new PvPPartyFrame[FrameCount];
    public float[] MyLifeAlpha { get; } = new float[FrameCount];
    public float[] EnemyLifeAlpha { get; } = new float[FrameCount];
    public ModeWatch Watch { get; } = new();
    public string MyName { get; private set; } = "";
    public string EnemyName { get; private set; } = "";
    public bool IsVisible { get; private set; }
    public bool QuitPvPButtonInteractable { get; private set; } = true;

    // ---- the result view -------------------------------------------------------------------------------------
    public bool ResultPanelActive { get; private set; }
    public float ClearAlpha { get; private set; }
    public float LoseAlpha { get; private set; }
    public string TipText { get; private set; } = "";
    public string ResultGemText { get; protected set; } = "0";
    public string ResultCharacterPointText { get; protected set; } = "0";
    public string ResultItemPointText { get; protected set; } = "0";
    public bool QuitButtonInteractable { get; protected set; } = true;

    /// <summary>The give-up dialog the quit button opens.</summary>
    public DungeonQuitAlertManager? QuitAlert { get; set; }

    /// <summary>Opens the side-mode hub on a tab (the hub plugs in here).</summary>
    public Action<EDungeonTab>? RedirectToHub { get; set; }

    /// <summary>The fight's result went out (at most once per fight).</summary>
    public bool HasReported => reported;

    public bool IsTimeWatchStopped => Watch.IsStopped;

    // ---- panel contract --------------------------------------------------------------------------------------

    /// <summary>Opens the panel for a new fight.</summary>
    public virtual void ShowPopup(bool value)
    {
        IsVisible = true;
        Array.Fill(MyLifeAlpha, 1f);
        Array.Fill(EnemyLifeAlpha, 1f);
        Watch.Restart();
        reported = false;
        QuitPvPButtonInteractable = true;
        // Frames of empty slots must not keep a unit of an earlier fight: the stage binds this fight's heroes next.
        for (int i = 0; i < FrameCount; i++)
        {
            Frames[i].Unbind();
            Frames[i].PvPReset();
        }
        Igm.Push(this);
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        Igm.CheckIfPopped(this);
    }

    /// <summary>The back key: gives up a running fight; once the fight is over it leaves the result instead.</summary>
    public void TriggerMenuCloseButton()
    {
        if (!reported)
        {
            ClickQuitPvPButton();
            return;
        }
        if (ResultPanelActive && QuitButtonInteractable) ClickQuitButton();
        else Igm.Push(this); // the result is still coming: the panel stays on the stack
    }

    public void SetMyName(string value) => MyName = value;
    public void SetEnemyName(string value) => EnemyName = value;

    public void ResetText()
    {
        ResultGemText = "0";
        ResultCharacterPointText = "0";
        ResultItemPointText = "0";
    }

    public virtual void HideResultPoup()
    {
        ResultPanelActive = false;
        TipText = "";
    }

    // ---- what the stage tells the panel ----------------------------------------------------------------------

    public void SetEntity(EntityBase entity, int index)
    {
        if ((uint)index >= FrameCount) return;
        PvPPartyFrame frame = Frames[index];
        frame.SetEntity(entity);
        frame.PvPReset();
        LinkFrame(entity, frame);
    }

    /// <summary>The unit's link to its frame for this mode (it greys the frame when it falls).</summary>
    protected abstract void LinkFrame(EntityBase entity, PvPPartyFrame frame);

    public void TurnLifeOff(bool isPlayer, int slot)
    {
        float[] icons = isPlayer ? MyLifeAlpha : EnemyLifeAlpha;
        if ((uint)slot < (uint)icons.Length) icons[slot] = 0f;
    }

    public void CustomUpdate()
    {
        for (int i = 0; i < FrameCount; i++) Frames[i].CustomUpdate();
        if (Watch.IsStopped) return;
        double prev = Watch.Remaining;
        if (Watch.Advance(Time.DeltaTime))
        {
            FreezeField(true);
            ShowResultPopUp(Igm.SpawnIndex, false);
            return;
        }
        OnWatchAdvanced(prev, Watch.Remaining);
    }

    /// <summary>After every running frame of the watch (the raids bring minion waves from here).</summary>
    protected virtual void OnWatchAdvanced(double prevSeconds, double nowSeconds) { }

    /// <summary>Stops the watch; every living unit stops where it stands.</summary>
    public void StopTimeWatch()
    {
        Watch.Stop();
        FreezeField(false);
    }

    private void FreezeField(bool everyUnit)
    {
        if (EntityPoolManager.Instance is not { } epm) return;
        List<EntityBase> units = epm.Entities;
        for (int i = 0; i < units.Count; i++)
        {
            EntityBase unit = units[i];
            if (unit.InPool || (!everyUnit && unit.IsDead)) continue;
            if (everyUnit)
            {
                unit.SetCombat(false);
                unit.CurrentTarget = null;
            }
            unit.SetIdle();
            unit.StopMoving();
        }
    }

    /// <summary>The fight is over: stop the watch and report it, once per fight.</summary>
    public void ShowResultPopUp(int spawnIndex, bool hasWon)
    {
        if (reported) return;
        reported = true;
        StopTimeWatch();
        QuitPvPButtonInteractable = false;
        SendResult(spawnIndex, hasWon);
    }

    protected abstract void SendResult(int spawnIndex, bool hasWon);

    /// <summary>The result view of an answered report.</summary>
    protected void ShowResultView(bool hasWon)
    {
        Igm.ModeSounds.ToggleFootStepSound(false);
        ClearAlpha = hasWon ? 1 : 0;
        LoseAlpha = hasWon ? 0 : 1;
        TipText = Localization.Get(hasWon ? "DungeonWinTip" : "DungeonLoseTip");
        Igm.HideBossHitPointSlider();
        ResultPanelActive = true;
    }

    /// <summary>The result view, hidden for a moment (a video), is shown again as it was.</summary>
    protected void ShowResultAgain() => ResultPanelActive = true;

    /// <summary>A new segment of the same fight (the world raid's retry): it may be reported again.</summary>
    protected void BeginNextSegment()
    {
        reported = false;
        QuitPvPButtonInteractable = true;
        Watch.Restart();
    }

    // ---- buttons ---------------------------------------------------------------------------------------------

    /// <summary>Give up: the battle pauses and the dialog asks.</summary>
    public void ClickQuitPvPButton()
    {
        if (!QuitPvPButtonInteractable) return;
        Igm.Pause();
        QuitAlert?.ShowPopup(false);
    }

    /// <summary>The fight ends without a report (a new login starts afresh): the watch stops, the result and the panel go.</summary>
    public void Abandon()
    {
        reported = true;
        Watch.Stop();
        QuitPvPButtonInteractable = false;
        HideResultPoup();
        HidePopup(true);
    }

    /// <summary>Leave the result: back to the hub on this mode's tab.</summary>
    public void ClickQuitButton()
    {
        if (!QuitButtonInteractable || Igm.GameMode != Mode) return;
        HideResultPoup();
        HidePopup(true);
        RedirectToHub?.Invoke(HubTab);
    }
}
