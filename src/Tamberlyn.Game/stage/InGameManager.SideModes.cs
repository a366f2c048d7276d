using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>A mode's battle panel with hero frames and life icons.</summary>
public interface IModeLifePanel : IBattlePanel
{
    /// <summary>A life icon goes dark: own side (<paramref name="isPlayer"/>) by party slot − 1, enemy side by wave or slot − 1.</summary>
    void TurnLifeOff(bool isPlayer, int slot);

    /// <summary>The hero of party slot <paramref name="index"/> + 1 is bound to its frame.</summary>
    void SetEntity(EntityBase entity, int index);
}

/// <summary>The battle panel of a fight against the clock: the stage tells it how the fight ended.</summary>
public interface ISideModePanel : IModeLifePanel
{
    /// <summary>The fight is over: report it (wave index reached, won).</summary>
    void ShowResultPopUp(int spawnIndex, bool hasWon);
}

/// <summary>Sounds of the side-mode fights; the sound service implements them (<see cref="Tamberlyn.Game.Stage.HeadlessModeSounds"/> without one).</summary>
public interface IModeSounds
{
    void ToggleFootStepSound(bool on);
    void PlayPvPCount();
    void PlayPvPStart();
    void PlayPvPResult();
}

// The daily dungeon's four waves and the raids' minion and boss waves. A dungeon wave wiped out brings the next 1 s
// later; the fourth wave's fall or the party's ends the fight on the mode's panel. A raid's first wave brings the boss
// wave, then the panel's clock brings minion waves until the boss or the party falls. Every delayed step checks the
// mode first, so nothing comes after the player has left.
public sealed partial class InGameManager
{
    public const string SpawnSideModeNextStr = "spawnSideModeNext";

    private readonly SideModeSpawner sideModeSpawner = new();

    /// <summary>The mode sounds (footsteps, the PvP countdown); silent headless.</summary>
    public IModeSounds ModeSounds { get; set; } = Tamberlyn.Game.Stage.HeadlessModeSounds.Instance;

    /// <summary>The lobby's choice for the side-mode fight being entered.</summary>
    public SideModeEntry SideModeEntry { get; } = new();

    /// <summary>A PvP fight was decided by a wipe-out (the units are already out of combat).</summary>
    public event Action<EPvPResult>? PvPFightDecided;

    private ISideModePanel? SideModePanel => panels[(int)gameMode] as ISideModePanel;

    /// <summary>Builds the first wave of a side mode and binds the heroes to the mode panel (stage start).</summary>
    private void loadSideModeNpcs()
    {
        if (gameMode == GameMode.PvP)
        {
            createPvPEnemies();
            startPvPCoroutine.Stop();
            startPvPCoroutine = StartRoutine(startPvPCount(), "startPvPCount");
        }
        else sideModeSpawner.Spawn(EnemySpawnPoint, SideModeEntry, gameMode, 0, 0f);
        OnWaveSpawned();

        if (panels[(int)gameMode] is IModeLifePanel panel)
        {
            List<EntityBase> heroes = epm.Players;
            for (int i = 0; i < heroes.Count; i++)
            {
                int slot = (int)heroes[i].CharacterData.SlotIndex - 1;
                if (slot >= 0 && slot < 4) panel.SetEntity(heroes[i], slot);
            }
        }
    }

    // What the deaths decided, for the modes run from here.
    private void handleSideModeOutcome(OutcomeKind what, bool won)
    {
        switch (what)
        {
            case OutcomeKind.DungeonWave: RequestDailyDungeonClearInfo(won); break;
            case OutcomeKind.GuildRaidFight: RequestRaidClearInfo(GameMode.GuildRaid, won); break;
            case OutcomeKind.WorldRaidFight: RequestRaidClearInfo(GameMode.WorldRaid, won); break;
            case OutcomeKind.GuildRaidBossWave: SummonRaidSecondMinionsWithBoss(GameMode.GuildRaid); break;
            case OutcomeKind.WorldRaidBossWave: SummonRaidSecondMinionsWithBoss(GameMode.WorldRaid); break;
        }
    }

    /// <summary>A dungeon wave fell (won) or the party did (lost).</summary>
    public void RequestDailyDungeonClearInfo(bool won)
    {
        if (gameMode != GameMode.DailyDungeon) return;
        if (!won)
        {
            SetCombat(false);
            SideModePanel?.ShowResultPopUp(SpawnIndex, false);
            return;
        }
        dropHeroTargets();
        if (SpawnIndex < 3)
        {
            SideModePanel?.TurnLifeOff(false, SpawnIndex);
            StartRoutine(spawnSideModeNext(GameMode.DailyDungeon), SpawnSideModeNextStr);
            return;
        }
        settleWonFight();
        SideModePanel?.TurnLifeOff(false, 3);
        SideModePanel?.ShowResultPopUp(SpawnIndex, true);
    }

    /// <summary>The first raid wave fell: the boss comes with seven minions 1 s later.</summary>
    public void SummonRaidSecondMinionsWithBoss(GameMode mode)
    {
        if (gameMode != mode || SpawnIndex > 0) return;
        dropHeroTargets();
        StartRoutine(spawnSideModeNext(mode), SpawnSideModeNextStr);
    }

    /// <summary>The raid panel's clock: eight fresh minions at once, the boss stays where it is.</summary>
    public void SummonRaidMinionsOnly(GameMode mode)
    {
        if (gameMode != mode || mode is not (GameMode.GuildRaid or GameMode.WorldRaid) || SpawnIndex <= 0) return;
        EntityBase? front = getRightMostAlivePlayer();
        if (front is null) return;
        SpawnIndex++;
        EnemySpawnPoint point = EnemySpawnPoint;
        float xOffset = front.Transform.Position.X - point.Transform.Position.X + SideModeSpawner.NextWaveAhead;
        sideModeSpawner.Spawn(point, SideModeEntry, mode, SpawnIndex, xOffset, minionsOnly: true);
        OnWaveSpawned();
    }

    /// <summary>The raid boss fell (won) or the party did (lost).</summary>
    public void RequestRaidClearInfo(GameMode mode, bool won)
    {
        if (gameMode != mode) return;
        if (!won)
        {
            SetCombat(false);
            SideModePanel?.ShowResultPopUp(SpawnIndex, false);
            return;
        }
        dropHeroTargets();
        settleWonFight();
        for (int i = 0; i < 4; i++) SideModePanel?.TurnLifeOff(false, i);
        SideModePanel?.ShowResultPopUp(SpawnIndex, true);
    }

    private IEnumerator spawnSideModeNext(GameMode mode)
    {
        yield return oneSecond;
        if (gameMode != mode) yield break;
        EntityBase? front = getRightMostAlivePlayer();
        if (front is null) yield break;
        SpawnIndex++;
        EnemySpawnPoint point = EnemySpawnPoint;
        float xOffset = front.Transform.Position.X - point.Transform.Position.X + SideModeSpawner.NextWaveAhead;
        sideModeSpawner.Spawn(point, SideModeEntry, mode, SpawnIndex, xOffset);
        OnWaveSpawned();
    }

    private void dropHeroTargets()
    {
        List<EntityBase> heroes = epm.Players;
        for (int i = 0; i < heroes.Count; i++)
        {
            heroes[i].CurrentTarget = null;
            heroes[i].SetCombat(false);
        }
    }

    // The last enemy fell: the party stands still where it is.
    private void settleWonFight()
    {
        PetEntityBase? pet = epm.PetEntityBase;
        if (pet is not null && pet.SceneObject.ActiveInHierarchy) pet.SetCombat(false);
        List<EntityBase> heroes = epm.Players;
        for (int i = 0; i < heroes.Count; i++)
        {
            heroes[i].StopMoving();
            heroes[i].SetIdle();
        }
        ModeSounds.ToggleFootStepSound(false);
        // As after a normal stage's last wave: the shake stops where it is.
        DisableCameraShake();
        SetCombat(false);
    }
}
