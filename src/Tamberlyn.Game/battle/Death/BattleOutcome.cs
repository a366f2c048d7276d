namespace Tamberlyn.Game.Battle;

/// <summary>What one death decides about the wave or the fight.</summary>
public enum DeathOutcome
{
    None,
    /// <summary>The enemy side has fallen and the heroes stand.</summary>
    Won,
    /// <summary>The heroes have fallen and some enemy stands.</summary>
    Lost,
    /// <summary>Nobody stands on either side.</summary>
    Draw,
    /// <summary>A raid boss has fallen.</summary>
    RaidWon,
    /// <summary>A raid's first minions have fallen with no boss on the field: the boss comes with the next wave.</summary>
    RaidSecondWave,
}

/// <summary>The state of both sides as a death leaves them.</summary>
public struct SideSurvey
{
    public bool AllHeroesDead;
    public bool AllEnemiesDead;
    /// <summary>Raids: an elite or boss monster is among the enemies.</summary>
    public bool BossPresent;
    /// <summary>Raids: the last such monster in the list is dead.</summary>
    public bool BossDead;
    /// <summary>Raids: every enemy but the bosses is dead.</summary>
    public bool AllMinionsDead;
}

/// <summary>
/// Decides the outcome of a death. Only the side of the unit that died can have just fallen, so a hero's death
/// tests only the heroes and an enemy's death only the enemies: a late hit that kills a hero after the wave was won
/// never turns into a second win.
/// </summary>
public static class BattleOutcomeJudge
{
    public static DeathOutcome Judge(bool dyingIsHero, bool isRaid, in SideSurvey survey)
    {
        if (dyingIsHero)
        {
            if (!survey.AllHeroesDead) return DeathOutcome.None;
            return survey.AllEnemiesDead ? DeathOutcome.Draw : DeathOutcome.Lost;
        }
        if (survey.AllEnemiesDead && survey.AllHeroesDead) return DeathOutcome.Draw;
        if (isRaid)
        {
            if (survey.BossPresent) return survey.BossDead ? DeathOutcome.RaidWon : DeathOutcome.None;
            return survey.AllMinionsDead ? DeathOutcome.RaidSecondWave : DeathOutcome.None;
        }
        return survey.AllEnemiesDead ? DeathOutcome.Won : DeathOutcome.None;
    }
}

/// <summary>
/// One outcome per wave and per fight: the first outcome latches, every later one is dropped until the stage
/// controller spawns the next wave or starts the next stage and clears the latch.
/// </summary>
public sealed class OutcomeLatch
{
    public bool IsLatched { get; private set; }

    /// <summary>The outcome decided, kept for the log and for tests.</summary>
    public DeathOutcome Latched { get; private set; }

    /// <summary>True for the first outcome since the last <see cref="Clear"/>; it is then held.</summary>
    public bool TryLatch(DeathOutcome outcome)
    {
        if (outcome == DeathOutcome.None || IsLatched) return false;
        IsLatched = true;
        Latched = outcome;
        return true;
    }

    /// <summary>A new wave has spawned or a new stage has started.</summary>
    public void Clear()
    {
        IsLatched = false;
        Latched = DeathOutcome.None;
    }
}
