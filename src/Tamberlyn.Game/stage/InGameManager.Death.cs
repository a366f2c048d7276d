using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>What a death decided.</summary>
public enum OutcomeKind
{
    /// <summary>A normal stage's wave: its last enemy fell (won) or the party did.</summary>
    StageWave,
    /// <summary>A daily dungeon's wave.</summary>
    DungeonWave,
    /// <summary>A guild raid's fight: the boss fell (won) or the party did.</summary>
    GuildRaidFight,
    /// <summary>A world raid's fight.</summary>
    WorldRaidFight,
    /// <summary>A guild raid's first minions fell: the boss comes with the second.</summary>
    GuildRaidBossWave,
    /// <summary>A world raid's first minions fell: the boss comes with the second.</summary>
    WorldRaidBossWave,
    /// <summary>A PvP fight (won only by a win; its full result comes with <c>PvPFightDecided</c>).</summary>
    PvPFight,
}

/// <summary>A wave or fight result a death reported: the mode, what was decided and whether it was won.</summary>
public readonly record struct ReportedOutcome(GameMode Mode, OutcomeKind What, bool Won);

// What a death asks of the stage. The resolver decides one outcome per wave and per fight; the stage's wave cycle
// clears it when it spawns the next wave (OnWaveSpawned) or starts the next stage (OnStageStarted). The mode results
// are handed on as ReportedOutcome events to whoever runs the mode (the wave cycle, the mode panels).
public sealed partial class InGameManager : IDeathServices
{
    private readonly WaitForSeconds pvpResultWait = new(0f);

    /// <summary>Decides what a death ends, once per wave and per fight.</summary>
    public DeathOutcomeResolver Outcomes { get; } = new();

    private IDeathServices? deathServices;

    /// <summary>Where deaths report (the controller itself unless a test swaps it).</summary>
    public IDeathServices DeathServices
    {
        get => deathServices ?? this;
        set => deathServices = value;
    }

    /// <summary>A death decided a wave or a fight.</summary>
    public event Action<ReportedOutcome>? OutcomeReported;

    /// <summary>A fallen hero's life icon went off: mode, own side, icon 0 to 3.</summary>
    public event Action<GameMode, bool, int>? LifeIconTurnedOff;

    /// <summary>The camera stopped following the party (a lost fight).</summary>
    public bool CameraFollowStopped { get; private set; }

    /// <summary>A new wave stands on the field: its deaths may decide again.</summary>
    public void OnWaveSpawned() => Outcomes.OnWaveSpawned();

    /// <summary>A new stage starts: its deaths may decide again, and the camera follows the party.</summary>
    public void OnStageStarted()
    {
        Outcomes.OnStageStarted();
        CameraFollowStopped = false;
        KillGold = 0;
    }

    private void report(OutcomeKind what, bool won)
    {
        Log.Add(BattleEventKind.Outcome, -1, -1, won ? 1 : 0, 0);
        OutcomeReported?.Invoke(new ReportedOutcome(gameMode, what, won));
        handleSideModeOutcome(what, won);
    }

    void IDeathServices.RequestStageClearInfo(bool won) => report(OutcomeKind.StageWave, won);
    void IDeathServices.RequestDailyDungeonClearInfo(bool won) => report(OutcomeKind.DungeonWave, won);
    void IDeathServices.RequestGuildRaidClearInfo(bool won) => report(OutcomeKind.GuildRaidFight, won);
    void IDeathServices.RequestWorldRaidClearInfo(bool won) => report(OutcomeKind.WorldRaidFight, won);
    void IDeathServices.SummonGuildRaidSecondMinionsWithBoss() => report(OutcomeKind.GuildRaidBossWave, true);
    void IDeathServices.SummonWorldRaidSecondMinionsWithBoss() => report(OutcomeKind.WorldRaidBossWave, true);

    /// <summary>Every unit leaves combat, the camera stops, and the result is reported on a later frame.</summary>
    void IDeathServices.RequestPvPResult(EPvPResult result) => StartRoutine(requestPvPResult(result));

    private IEnumerator requestPvPResult(EPvPResult result)
    {
        var units = EntityPoolManager.Instance?.Entities;
        if (units != null)
        {
            for (var i = 0; i < units.Count; i++)
            {
                units[i].SetCombat(false);
                units[i].CurrentTarget = null;
                units[i].SetIdle();
            }
        }
        CameraFollowStopped = true;
        yield return pvpResultWait;
        report(OutcomeKind.PvPFight, result == EPvPResult.Win);
        PvPFightDecided?.Invoke(result);
    }

    void IDeathServices.PlayerPetFlee() => EntityPoolManager.Instance?.PetEntityBase?.Flee();
    void IDeathServices.OpponentPetFlee() => EntityPoolManager.Instance?.PvPEnemyPetEntityBase?.Flee();

    void IDeathServices.PlayerPetVictory(int oneIn) =>
        EntityPoolManager.Instance?.PetEntityBase?.NPCSpeak(ESpeechType.Pet_Victory, oneIn, 2f, false);

    void IDeathServices.OpponentPetVictory() =>
        EntityPoolManager.Instance?.PvPEnemyPetEntityBase?.NPCSpeak(ESpeechType.Pet_Victory, 1, 2f, false);

    void IDeathServices.PlayExtinction() => BattleServices.SoundsIn(GameEngine.Current.Services).PlayExtinction();
    void IDeathServices.StopCameraFollow() => CameraFollowStopped = true;

    void IDeathServices.CreditGold(double gold) => NetLocalDBManager.Instance?.Wallet?.PseudoAdd(ECurrencyType.Gold, gold);

    /// <summary>The party frames level up with gold; they are not part of the battle and hook in here.</summary>
    public Action? AutoLevelUpAll { get; set; }

    void IDeathServices.AutoLevelUpAll() => AutoLevelUpAll?.Invoke();

    /// <summary>Gold won by kills in the current stage (the loot line shows it).</summary>
    public double KillGold { get; private set; }

    void IDeathServices.AddGoldGain(double gold)
    {
        KillGold += gold;
        AddGoldGain(gold);
    }

    void IDeathServices.SpawnTreasureBox(IBattleUnit boss)
    {
        if (boss is EntityBase unit) SpawnTreasureBox(unit);
    }

    void IDeathServices.RaisePetGauge()
    {
        var pet = EntityPoolManager.Instance?.PetEntityBase;
        if (pet != null && pet.SceneObject.ActiveInHierarchy) pet.IncreaseUltimateGauge();
    }

    void IDeathServices.TurnLifeOff(GameMode mode, bool ownSide, int icon)
    {
        LifeIconTurnedOff?.Invoke(mode, ownSide, icon);
        (panels[(int)mode] as IModeLifePanel)?.TurnLifeOff(ownSide, icon);
    }
}
