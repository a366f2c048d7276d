using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>The ultimate gauge: normal attacks fill it, a full gauge fires the ultimate.</summary>
public partial class EntityBase
{
    public const float ultimatePvPAmp = 6.0f;
    public const float ultimateDungeonAmp = 3.0f;

    /// <summary>Called when a normal attack ends: the gauge rises by the unit's gain, faster in side modes.</summary>
    public virtual void IncreaseUltimateGauge()
    {
        if (ultimateSkill == null) return;
        var before = ultimateAmount;
        var mode = igm?.GameMode ?? GameMode.Normal;
        var factor = mode switch
        {
            GameMode.PvP => ultimatePvPAmp,
            GameMode.DailyDungeon or GameMode.GuildRaid or GameMode.WorldRaid => ultimateDungeonAmp,
            _ => 1f,
        };
        ultimateAmount = Math.Clamp(ultimateAmount + UltimateGauge * factor, 0f, 1f);
        showGauge(mode);
        if (mode == GameMode.PvP && PlayerType == EPlayerType.NonPlayerPvP && ultimateAmount >= 1f)
        {
            TriggerUltimate();
            return;
        }
        if (!IsPlayer) return;
        if (before < 1f && ultimateAmount >= 1f) sounds.PlayUltimateOn();
        if (IsAutoSkillEnabled && ultimateAmount >= 1f && NetLocalDBManager.Instance is { } db && db.UserData.MonthlyGemPackage2 > 0)
            TriggerUltimate();
    }

    /// <summary>Fires the ultimate at once, breaking off whatever the unit does; keeps the gauge when nobody is in reach.</summary>
    public virtual void TriggerUltimate()
    {
        var ultimate = ultimateSkill;
        if (IsDead || IsStunned || ultimate == null) return;
        GetTargets(ultimate);
        if (skillTargets.Count == 0)
        {
            if (IsPlayer) Speak(ESpeechType.NoTarget, 1f, ESkillIdType.None);
            return;
        }
        CancelSkill();
        TempUltimateHack = true;
        SetSkillToUse(ultimate, false);
        UseSkill();
        ResetUltimate();
        if (IsPlayer && igm?.GameMode == GameMode.Normal) BattleServices.StageReport()?.AddUltimateCount();
    }

    /// <summary>Empties the gauge.</summary>
    public virtual void ResetUltimate()
    {
        ultimateAmount = 0f;
        showGauge(igm?.GameMode ?? GameMode.Normal);
    }

    /// <summary>Shows the gauge on the frame of the running mode (a world raid on its own frames).</summary>
    private void showGauge(GameMode mode)
    {
        var frame = mode switch
        {
            GameMode.PvP => pvpPartyFrame,
            GameMode.DailyDungeon or GameMode.GuildRaid => dungeonPartyFrame,
            GameMode.WorldRaid => worldRaidPartyFrame,
            _ => partyFrame,
        };
        frame?.SetUltimateGauge(ultimateAmount);
    }
}
