using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Ends the waves of a normal stage as the units' death handling does: once the last enemy of a wave has fallen with
/// a hero alive the wave is won, once the last hero has fallen it is lost (once per wave). While the battle cannot
/// yet strike with every skill, <see cref="FightSeconds"/> after a wave engaged its engaged enemies fall, paying the
/// kill gold and dropping the hurdle boss's treasure box as a real kill does. Used by the stage scenes and the
/// headless stage runs; set <see cref="FightSeconds"/> to infinity to leave the fighting to the units alone.
/// </summary>
public sealed class WaveDirector : Behaviour
{
    private int decidedWave = -1;
    private double engagedSince = double.NaN;

    /// <summary>Seconds of game time an engaged wave fights before it falls.</summary>
    public double FightSeconds { get; set; } = 2.5;

    /// <summary>The kill's gold goes to the party frames' automatic level-up through these screens (the battle's by default).</summary>
    public IStageScreens? Screens { get; set; }

    /// <summary>Kills the director made.</summary>
    public int Kills { get; private set; }

    protected override void LateUpdate() => Check();

    public void Check()
    {
        InGameManager? igm = InGameManager.Instance;
        EntityPoolManager? pool = EntityPoolManager.Instance;
        if (igm is null || pool is null || igm.IsSceneLoading || igm.GameMode != GameMode.Normal) return;
        if (igm.IsStartingStage)
        {
            decidedWave = -1;
            engagedSince = double.NaN;
            return;
        }
        if (decidedWave == igm.SpawnIndex || pool.EnemyPlayers.Count == 0) return;

        if (double.IsNaN(engagedSince) && pool.EnemyPlayers.Exists(static e => !e.IsDead && e.IsInCombat)) engagedSince = Time.GameTime;
        if (!double.IsNaN(engagedSince) && Time.GameTime - engagedSince >= FightSeconds) FellEngaged(igm, pool);

        bool heroAlive = pool.Players.Exists(static h => !h.IsDead);
        bool enemyAlive = pool.EnemyPlayers.Exists(static e => !e.IsDead);
        if (heroAlive && enemyAlive) return;
        decidedWave = igm.SpawnIndex;
        engagedSince = double.NaN;
        igm.RequestStageClearInfo(heroAlive);
    }

    private void FellEngaged(InGameManager igm, EntityPoolManager pool)
    {
        EntityBase? front = pool.RightMostAlivePlayer;
        if (front is null) return;
        for (int i = 0; i < pool.EnemyPlayers.Count; i++)
        {
            EntityBase enemy = pool.EnemyPlayers[i];
            if (enemy.IsDead || !enemy.IsInCombat) continue;
            enemy.HitPoint.Add(-enemy.HitPoint.Max * 2, front);
            Kills++;
            PayKill(igm, enemy);
        }
    }

    private void PayKill(InGameManager igm, EntityBase enemy)
    {
        bool boss = enemy.NpcType != ENpcType.Normal;
        double gold = FormularManager.GetGoldPerMob(igm.CurrentStage, boss);
        NetLocalDBManager.Instance?.Wallet?.PseudoAdd(ECurrencyType.Gold, gold);
        if (NetClientManager.Instance is { } net)
        {
            net.StageClearInfo.AddGold(gold);
            net.StageClearInfo.AddMobCount(boss);
        }
        (Screens ?? igm.Screens).AutoLevelUpAll();
        igm.AddGoldGain(gold);
        UserDataObscured? user = NetLocalDBManager.Instance?.UserData;
        if (boss && FormularManager.IsHundredStage(igm.CurrentStage) && user is not null && igm.CurrentStage >= user.CurrentMaxStage)
            igm.SpawnTreasureBox(enemy);
    }
}
