using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The PvP fight's overlay: names, the start countdown, a two-minute watch, life icons and the player's hero frames.
/// When the watch runs out the side with more living heroes wins; a wipe-out is decided by the units, a give-up by the
/// quit dialog. Every outcome goes through the result manager, which reports only the first.
/// </summary>
public sealed class PvPBasePanelManager : IPanel, IPvPCountPanel
{
    public const int FrameCount = 4;

    private readonly InGameManager igm;
    private readonly PvPResultManager results;

    public PvPBasePanelManager(InGameManager igm, PvPResultManager results, SaveStore? store)
    {
        this.igm = igm;
        this.results = results;
        for (int i = 0; i < FrameCount; i++) Frames[i] = new PvPPartyFrame(i, store);
        igm.PvPFightDecided += onFightDecided;
    }

    public PvPPartyFrame[] Frames { get; } = new PvPPartyFrame[FrameCount];
    public float[] MyLifeAlpha { get; } = new float[FrameCount];
    public float[] EnemyLifeAlpha { get; } = new float[FrameCount];
    public ModeWatch Watch { get; } = new() { WholeMilliseconds = true };
    public string MyName { get; private set; } = "";
    public string EnemyName { get; private set; } = "";
    public string PvPCountText { get; private set; } = "";
    public bool IsVisible { get; private set; }
    public bool IsTimeWatchStopped => Watch.IsStopped;
    public PvPQuitAlertManager? QuitAlert { get; set; }

    public void SetMyName(string value) => MyName = value;
    public void SetEnemyName(string value) => EnemyName = value;
    public void SetPvPCountText(string text) => PvPCountText = text;

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        Array.Fill(MyLifeAlpha, 1f);
        Array.Fill(EnemyLifeAlpha, 1f);
        Watch.Restart();
        for (int i = 0; i < FrameCount; i++)
        {
            Frames[i].Unbind();
            Frames[i].PvPReset();
        }
        igm.Push(this);
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        igm.CheckIfPopped(this);
    }

    /// <summary>The match ends without a report (a new login starts afresh): the watch stops and the panel goes.</summary>
    public void Abandon()
    {
        Watch.Stop();
        HidePopup(true);
    }

    /// <summary>The back key: the quit dialog while the fight runs; nothing once it is decided.</summary>
    public void TriggerMenuCloseButton()
    {
        if (Watch.IsStopped && !igm.IsPvPCountLoading)
        {
            igm.Push(this);
            return;
        }
        ClickQuitPvPButton();
    }

    public void ClickQuitPvPButton()
    {
        igm.Pause();
        QuitAlert?.ShowPopup(false);
    }

    public void SetEntity(EntityBase entity, int index)
    {
        if ((uint)index >= FrameCount) return;
        PvPPartyFrame frame = Frames[index];
        frame.SetEntity(entity);
        frame.PvPReset();
        entity.SetPvPPartyFrame(frame);
        entity.SetWhitePvPPartyFrame();
    }

    public void TurnLifeOff(bool isPlayer, int slot)
    {
        float[] icons = isPlayer ? MyLifeAlpha : EnemyLifeAlpha;
        if ((uint)slot < (uint)icons.Length) icons[slot] = 0f;
    }

    public void StopTimeWatch() => Watch.Stop();

    /// <summary>The give-up: the watch stops and everyone leaves combat where they stand.</summary>
    public void StopTimeWatchAndCombat()
    {
        Watch.Stop();
        StopEveryone();
    }

    public void CustomUpdate()
    {
        for (int i = 0; i < FrameCount; i++) Frames[i].CustomUpdate();
        if (!Watch.Advance(Time.DeltaTime)) return;
        StopEveryone();
        results.PostPvPResult(DecideByCount());
    }

    /// <summary>The outcome at the end of the watch: the side with more living heroes wins.</summary>
    public static EPvPResult DecideByCount()
    {
        EntityPoolManager? epm = EntityPoolManager.Instance;
        int mine = CountAlive(epm?.Players), theirs = CountAlive(epm?.EnemyPlayers);
        return mine > theirs ? EPvPResult.Win : mine < theirs ? EPvPResult.Lose : EPvPResult.Draw;
    }

    private static int CountAlive(List<EntityBase>? units)
    {
        int n = 0;
        if (units is null) return 0;
        for (int i = 0; i < units.Count; i++)
            if (!units[i].IsDead) n++;
        return n;
    }

    private void onFightDecided(EPvPResult result)
    {
        // A match ended without a report (a new login) decides nothing, though its units fall in the frame after.
        if (igm.GameMode != GameMode.PvP || !IsVisible) return;
        Watch.Stop();
        results.PostPvPResult(result);
    }

    private static void StopEveryone()
    {
        if (EntityPoolManager.Instance is not { } epm) return;
        List<EntityBase> units = epm.Entities;
        for (int i = 0; i < units.Count; i++)
        {
            if (units[i].InPool) continue;
            units[i].SetCombat(false);
            units[i].SetIdle();
        }
        StopPet(epm.PetEntityBase);
        StopPet(epm.PvPEnemyPetEntityBase);
    }

    private static void StopPet(PetEntityBase? pet)
    {
        if (pet is null || !pet.SceneObject.ActiveInHierarchy) return;
        pet.SetCombat(false);
        pet.SetIdle();
    }
}

/// <summary>"Leave the fight?" of PvP: confirming loses the match; closing resumes it.</summary>
public sealed class PvPQuitAlertManager : IPanel
{
    private readonly InGameManager igm;
    private readonly PvPBasePanelManager panel;
    private readonly PvPResultManager results;

    public PvPQuitAlertManager(InGameManager igm, PvPBasePanelManager panel, PvPResultManager results)
    {
        this.igm = igm;
        this.panel = panel;
        this.results = results;
        panel.QuitAlert = this;
    }

    public bool IsVisible { get; private set; }

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        igm.Push(panel);
        igm.Push(this);
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        igm.CheckIfPopped(this);
    }

    public void ClickQuit()
    {
        igm.CancelPvP();
        panel.StopTimeWatchAndCombat();
        results.PostPvPResult(EPvPResult.Lose);
        HidePopup(false);
    }

    public void ClickClose()
    {
        igm.Resume();
        HidePopup(false);
    }

    public void TriggerMenuCloseButton() => ClickClose();
}
