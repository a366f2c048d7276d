using System.Diagnostics;
using SharedData;
using Tamberlyn.Game.Net;
using Tamberlyn.Server;
using Tamberlyn.Server.Content;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Stage;

using Tamberlyn.Game.Data;

namespace Tamberlyn.EndToEnd.Tests.Stage;

/// <summary>The local game server on loopback with the game's content; it can be stopped and started again on its port and data.</summary>
internal sealed class StageServer : IAsyncDisposable
{
    private static readonly ServerContent Content =
        ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/"));

    private readonly TempFolder folder = new("tamberlyn-stage-server");
    private int port;

    public StageServer() => Server = StartOn(0);

    public GameServer Server { get; private set; }

    /// <summary>The game clock the server measures its pace of wins on: the run's engine, once the run has one.</summary>
    public Tamberlyn.EngineFightClock FightClock { get; } = new();

    public NetConnectionSettings Settings => new() { Host = "127.0.0.1", Port = port, ServerKeyPin = Server.KeyPin };

    public async Task StopAsync() => await Server.StopAsync();

    /// <summary>Starts a new server on the same port and database (after <see cref="StopAsync"/>).</summary>
    public void StartAgain() => Server = StartOn(port);

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }

    private GameServer StartOn(int onPort)
    {
        // The headless game runs faster than real time: the server measures its pace of wins on the game's clock, as the program's own local server does.
        var server = new GameServer(new GameServerOptions { DataFolder = folder.Path, Port = onPort, FightClock = FightClock });
        GameFamilies.Register(server, Content);
        server.Start();
        port = server.Port;
        return server;
    }
}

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
    private int givenUpOnReport = -1;

    public StageRun(StageServer server, string saveFile, string deviceId = "device-stage", int seed = 7)
    {
        Server = server;
        Game = new GameRun(server.Settings, saveFile, deviceId);
        server.FightClock.Engine = Game.Host.Engine;
        Tamberlyn.Engine.GameRandom.Seed(seed);
        Igm = InGameManager.Instance!;
        Boot = new StageBoot(Igm, Game.Net);
        Game.Login.AllDataReceived += Boot.OnAllDataReceived;
        Igm.StageStarted += _ => stageStartedAt = Tamberlyn.Engine.Time.GameTime;
        Igm.StageReported += (stage, won) => Log.Add(new StageLogEntry(stage, won, Tamberlyn.Engine.Time.GameTime - stageStartedAt));
        Igm.TreasureBoxSpawned += _ => TreasureBoxes++;
    }

    public StageServer Server { get; }
    public GameRun Game { get; }
    public InGameManager Igm { get; }
    public StageBoot Boot { get; }
    public List<StageLogEntry> Log { get; } = [];

    /// <summary>A time limit on the fights, for runs that must reach a stage whatever the party's strength.</summary>
    public WaveDirector? Director { get; private set; }

    /// <summary>The player lets it run: the automatic level-up spends the kill gold on the heroes.</summary>
    public GreedyGoldLevelUp LetItRun()
    {
        var levels = new GreedyGoldLevelUp();
        Igm.Screens = levels;
        return levels;
    }

    /// <summary>Also puts a time limit on every fight (<see cref="WaveDirector"/>).</summary>
    public GreedyGoldLevelUp LetItRunFast(double fightSeconds = 2.5)
    {
        Director = new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>();
        Director.FightSeconds = fightSeconds;
        return LetItRun();
    }
    public int TreasureBoxes { get; private set; }
    public EntityPoolManager Pool => EntityPoolManager.Instance!;

    /// <summary>Logs in and waits until the first stage has been handed over.</summary>
    public StageRun Start()
    {
        Game.Login.LogInOnDevice();
        WaitForServer(() => Boot.Logins > 0);
        RunUntil(() => !Igm.IsSceneLoading && !Igm.IsStartingStage);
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
            // A report in flight: wait for its answer without running frames, so every run sees it on the same frame.
            if (Igm.HasAlreadyRequested && Game.Net.IsConnected && givenUpOnReport != Log.Count)
            {
                if (TryWaitForServer(() => !Igm.HasAlreadyRequested || !Game.Net.IsConnected || givenUpOnReport == Log.Count, AnswerWait)
                    && givenUpOnReport != Log.Count) continue;
                givenUpOnReport = Log.Count; // no answer is coming: let the game's own clock run
            }
            Game.Host.RunFrame();
            if (!Game.Net.IsLoggedIn) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Wall seconds a run waits for an answer without running frames; past it the game's own clock goes on. An answer
    /// the run itself drops ends the wait at once, so this only bounds a server that stays silent: long enough for a
    /// loaded machine, which must never make two runs of one seed see an answer on different frames.
    /// </summary>
    public double AnswerWait { get; set; } = 30;

    /// <summary>Pumps the session without running frames until <paramref name="condition"/> holds.</summary>
    public void WaitForServer(Func<bool> condition, double wallSeconds = 10) =>
        Assert.True(TryWaitForServer(condition, wallSeconds), "the server did not answer in time");

    public bool TryWaitForServer(Func<bool> condition, double wallSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds >= wallSeconds) return false;
            if (Game.Net.PumpSession() == 0) Thread.Sleep(0);
        }
        return true;
    }

    /// <summary>Drops the next answers of <paramref name="type"/> the game would receive.</summary>
    public void DropAnswers(string type, int count)
    {
        Func<NetConnectionSettings, IServerSession> inner = Game.Net.SessionFactory;
        Game.Net.SessionFactory = settings => new DroppingSession(inner(settings), type, () =>
        {
            if (count-- <= 0) return false;
            givenUpOnReport = Log.Count; // this report's answer is not coming: the game's own clock runs on at once
            return true;
        });
    }

    /// <summary>Replaces the body of the next answers of <paramref name="type"/> with <paramref name="body"/>.</summary>
    public void RewriteAnswers(string type, int count, string body)
    {
        Func<NetConnectionSettings, IServerSession> inner = Game.Net.SessionFactory;
        Game.Net.SessionFactory = settings => new DroppingSession(inner(settings), type, () => false, () => count-- > 0 ? body : null);
    }

    public List<StageReportEntry> ServerLogOf(string userId) => StageReportLog.Read(Server.Server.Store, userId);

    public List<StageReportEntry> ServerLog() => StageReportLog.Read(Server.Server.Store, Game.Db.UserData.UserId);

    public void Dispose() => Game.Dispose();
}

/// <summary>A session that loses some answers on the way in, or garbles them.</summary>
internal sealed class DroppingSession(IServerSession inner, string type, Func<bool> drop, Func<string?>? rewrite = null)
    : PassThroughSession(inner)
{
    protected override void OnMessage(string messageType, string json)
    {
        if (messageType == type && drop()) return;
        if (messageType == type && rewrite?.Invoke() is { } garbled) json = garbled;
        Deliver(messageType, json);
    }
}

/// <summary>A session that passes everything on as it came (its <see cref="PassThroughSession.Sent"/> is read).</summary>
internal sealed class WatchedSession(IServerSession inner) : PassThroughSession(inner)
{
    protected override void OnMessage(string messageType, string json) => Deliver(messageType, json);
}
