using System.Diagnostics;
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.EndToEnd.Tests.Stage;

/// <summary>One stage as the client saw it: its number, how it ended and the game time it took.</summary>
internal readonly record struct StageLogEntry(int Stage, bool Won, double Seconds);

/// <summary>
/// The game logged in over loopback and running normal stages headless: the battle controller, its stage boot, and a
/// log of every stage report the client sent. Frames run without sleeping; only a report in flight waits for the
/// network.
/// </summary>
internal sealed class StageRun : IDisposable
{
    private double stageStartedAt;

    public StageRun(LoopbackServer server, string saveFile, string deviceId = "device-stage", int seed = 7)
    {
        Server = server;
        Game = new GameRun(server, saveFile, deviceId);
        Tamberlyn.Engine.GameRandom.Seed(seed);
        Igm = InGameManager.Instance!;
        Boot = new StageBoot(Igm, Game.Net);
        Game.Login.AllDataReceived += Boot.OnAllDataReceived;
        Igm.StageStarted += _ => stageStartedAt = Tamberlyn.Engine.Time.GameTime;
        Igm.StageReported += (stage, won) => Log.Add(new StageLogEntry(stage, won, Tamberlyn.Engine.Time.GameTime - stageStartedAt));
        Igm.TreasureBoxSpawned += _ => TreasureBoxes++;
    }

    public LoopbackServer Server { get; }
    public GameRun Game { get; }
    public InGameManager Igm { get; }
    public StageBoot Boot { get; }
    public List<StageLogEntry> Log { get; } = [];

    /// <summary>Decides wave outcomes while the units' own death handling is not in the battle yet.</summary>
    public WaveOutcomes? Outcomes { get; set; }
    public int TreasureBoxes { get; private set; }
    public EntityPoolManager Pool => EntityPoolManager.Instance!;

    /// <summary>Logs in and waits until the first stage has been handed over.</summary>
    public StageRun Start()
    {
        Game.Login.Start();
        RunUntil(() => Boot.Logins > 0 && !Igm.IsSceneLoading && !Igm.IsStartingStage);
        return this;
    }

    /// <summary>Runs until the user record is on <paramref name="stage"/> and its start is done.</summary>
    public void RunToStage(int stage, double wallSeconds = 60) =>
        RunUntil(() => Igm.CurrentStage >= stage && !Igm.IsSceneLoading && !Igm.IsStartingStage, wallSeconds);

    public void RunUntil(Func<bool> condition, double wallSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < wallSeconds,
                $"not reached in {wallSeconds} s: stage {Igm.CurrentStage}, wave {Igm.SpawnIndex}, loading {Igm.IsSceneLoading}, report {Igm.HasAlreadyRequested}");
            Game.Host.RunFrame();
            Outcomes?.Check();
            if (Igm.HasAlreadyRequested || Game.Login.CompletedLogins == 0 || !Game.Net.IsLoggedIn) Thread.Sleep(0);
        }
    }

    public List<StageReportEntry> ServerLog() => StageReportLog.Read(Server.Server.Store, Game.Db.UserData.UserId);

    public void Dispose() => Game.Dispose();
}

/// <summary>
/// Ends a wave the way the units' death handling does: the last enemy of the wave falls with a hero alive (won), or
/// the last hero falls (lost); once per wave.
/// </summary>
internal sealed class WaveOutcomes(InGameManager igm, EntityPoolManager pool)
{
    private int decidedWave = -1;

    /// <summary>Enemies that reach the party fall at once (for runs whose units cannot strike yet).</summary>
    public bool ScriptedKills { get; init; }

    private void KillEngagedEnemies()
    {
        EntityBase? front = pool.RightMostAlivePlayer;
        if (front is null) return;
        foreach (EntityBase enemy in pool.EnemyPlayers)
            if (!enemy.IsDead && enemy.IsInCombat && enemy.Transform.Position.X - front.Transform.Position.X < 4f)
                enemy.HitPoint.Add(-enemy.HitPoint.Max * 2, front);
    }
    private int decidedStage = -1;

    public void Check()
    {
        if (igm.IsSceneLoading || igm.GameMode != GameMode.Normal) return;
        if (decidedStage != igm.CurrentStage || igm.IsStartingStage) { decidedStage = igm.CurrentStage; decidedWave = -1; }
        if (decidedWave == igm.SpawnIndex) return;
        bool heroAlive = pool.Players.Exists(h => !h.IsDead);
        bool enemyAlive = pool.EnemyPlayers.Exists(e => !e.IsDead);
        if (pool.EnemyPlayers.Count == 0) return;
        if (ScriptedKills) KillEngagedEnemies();
        if (!heroAlive) { decidedWave = igm.SpawnIndex; igm.RequestStageClearInfo(false); }
        else if (!enemyAlive) { decidedWave = igm.SpawnIndex; igm.RequestStageClearInfo(true); }
    }
}
