using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// A time limit on the fights of normal stages, for demonstrations and long headless runs that must reach a given
/// stage whatever the party's strength: <see cref="FightSeconds"/> of game time after a wave engaged, its engaged
/// enemies fall. They die as any unit does, so the death handling pays the kill and decides the wave.
/// </summary>
public sealed class WaveDirector : Behaviour
{
    private int wave = -1;
    private double engagedSince = double.NaN;

    /// <summary>Seconds of game time an engaged wave fights before it falls.</summary>
    public double FightSeconds { get; set; } = 2.5;

    /// <summary>Enemies the director felled.</summary>
    public int Kills { get; private set; }

    protected override void LateUpdate()
    {
        InGameManager? igm = InGameManager.Instance;
        EntityPoolManager? pool = EntityPoolManager.Instance;
        if (igm is null || pool is null || igm.IsSceneLoading || igm.GameMode != GameMode.Normal || igm.IsStartingStage)
        {
            engagedSince = double.NaN;
            return;
        }
        if (wave != igm.SpawnIndex)
        {
            wave = igm.SpawnIndex;
            engagedSince = double.NaN;
        }
        if (double.IsNaN(engagedSince))
        {
            if (pool.EnemyPlayers.Exists(static e => !e.IsDead && e.IsInCombat)) engagedSince = Time.GameTime;
            return;
        }
        if (Time.GameTime - engagedSince < FightSeconds) return;

        EntityBase? front = pool.RightMostAlivePlayer;
        if (front is null) return;
        for (int i = 0; i < pool.EnemyPlayers.Count; i++)
        {
            EntityBase enemy = pool.EnemyPlayers[i];
            if (enemy.IsDead || !enemy.IsInCombat) continue;
            enemy.HitPoint.Add(-enemy.HitPoint.Max * 2, front);
            Kills++;
        }
    }
}
