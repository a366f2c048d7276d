using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

// Death: everything the unit was doing ends, the death effect plays, a normal stage pays the kill, the frames turn
// grey, and the stage controller's resolver decides (once per wave or fight) what the death ends.
public partial class EntityBase
{
    /// <summary>The unit has just lost its last hit point (the hit-point component calls this exactly once).</summary>
    public virtual void Die(EntityBase? killer)
    {
        SetSkeletonRendererValid(false);
        isPlayingHitAnimation = false;
        isInCombat = false;
        CurrentTarget = null;
        CancelSkill();
        ReleaseFromAllDurableEffects();
        canMove = false;
        isMoving = false;
        ClearDamageText();
        StopLevelUpEffect();

        deathDamagePos = AnchorOrOrigin(IsBoss ? ModelEffect.DummyDamageBoss : ModelEffect.DummyDamage);
        igm.Log.Add(BattleEventKind.Death, UnitId, killer?.UnitId ?? -1, -1, 0);
        playDeathEffect();

        StopSpeaking();
        if (IsPlayer) Speak(ESpeechType.Death, 0.5f, ESkillIdType.None);
        else NPCSpeak(ESpeechType.Death, IsImportantBoss ? 1 : 7, 0.5f, false);
        if (IsImportantBoss) igm.HideBossHitPointSlider();

        var services = igm.DeathServices;
        greyFrames(services);
        if (igm.IsSceneLoading) return;

        igm.Outcomes.Resolve(igm.GameMode, this, epm.Players, epm.EnemyPlayers, services);
        if (killer != null && !killer.IsDead)
            killer.NPCSpeak(allDead(epm.Players) ? ESpeechType.KillAllPlayers : ESpeechType.KillPlayer, 1, 2f, false);
        Return();
    }

    /// <summary>The death burst at the hit spot; skipped when the pool has none (a missing template never stops a death).</summary>
    private void playDeathEffect()
    {
        var fx = projectilePoolManager.GetObject(EProjectileType.Fx_Death_All);
        if (fx != null)
        {
            fx.Sender = this;
            fx.Target = null;
            fx.Skill = null;
            fx.ProjectileRow = null;
            fx.Position = new Vector3(deathDamagePos.X, deathDamagePos.Y, ConstantVars.ParticleZPos);
            fx.GameMode = igm.GameMode;
            fx.SpawnIndex = igm.SpawnIndex;
            fx.Launch();
        }
        sounds.PlayDeathSound(this);
    }

    /// <summary>The kill reward of a normal stage, then the frame of the running mode turns grey and lets go.</summary>
    private void greyFrames(IDeathServices services)
    {
        var mode = igm.GameMode;
        var icon = DeathOutcomeResolver.LifeIconIndex(CharacterData.SlotIndex);
        switch (mode)
        {
            case GameMode.Normal:
                if (!IsPlayer) payKill(services);
                partyFrame?.SetGray();
                partyFrame = null;
                break;
            case GameMode.DailyDungeon:
            case GameMode.GuildRaid:
                dungeonPartyFrame?.SetGray();
                dungeonPartyFrame = null;
                if (IsPlayer && icon >= 0) services.TurnLifeOff(mode, true, icon);
                break;
            case GameMode.WorldRaid:
                worldRaidPartyFrame?.SetGray();
                worldRaidPartyFrame = null;
                if (IsPlayer && icon >= 0) services.TurnLifeOff(mode, true, icon);
                break;
            case GameMode.PvP:
                pvpPartyFrame?.SetGray();
                pvpPartyFrame = null;
                if (playerType is EPlayerType.Player or EPlayerType.NonPlayerPvP && icon >= 0)
                    services.TurnLifeOff(mode, IsPlayer, icon);
                break;
        }
    }

    private void payKill(IDeathServices services)
    {
        var report = BattleServices.StageReport();
        if (report == null) return;
        var user = ndb.UserData;
        DeathOutcomeResolver.PayKill(this, (int)user.CurrentStage, (int)user.CurrentMaxStage,
            ndb.PartyStatusBase.GoldGain, ndb.RechargeTimes.GoldUp > 0, report, services);
    }

    private static bool allDead(List<EntityBase> units)
    {
        for (var i = 0; i < units.Count; i++)
            if (!units[i].IsDead) return false;
        return true;
    }
}
