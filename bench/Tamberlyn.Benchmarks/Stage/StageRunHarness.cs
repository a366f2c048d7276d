using System.Diagnostics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Benchmarks.Stage;

/// <summary>
/// Normal stages as the game plays them, headless at a fixed step: the local server in-process on loopback with the
/// game's content, a device login, then stage after stage. The game's own save store and analytics milestones are on,
/// with the analytics log in the run's folder, so what a stage costs the player (the play-time save after every
/// report) is inside what is measured. While a report is on its way the harness pumps the session without running
/// frames, so the network never shows up as simulated time.
/// </summary>
public sealed class StageRunHarness : IDisposable
{
    private readonly string folder;
    private readonly GameServer server;
    private readonly HeadlessHost host;
    private readonly NetClientManager net;

    /// <param name="fightSeconds">The time limit on each fight (<see cref="WaveDirector"/>).</param>
    public StageRunHarness(float step = 1f / 60f, int seed = 7, double fightSeconds = 2.5)
    {
        folder = Directory.CreateTempSubdirectory("tamberlyn-stage-bench-").FullName;
        string content = ServerContent.FindFolder(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no content/ above " + AppContext.BaseDirectory);
        // The run is faster than real time: the server measures its pace of wins on the game's clock, as the
        // program's own local server does.
        var fightClock = new Tamberlyn.EngineFightClock();
        server = new GameServer(new GameServerOptions { DataFolder = Path.Combine(folder, "server"), Port = 0, FightClock = fightClock });
        GameFamilies.Register(server, ServerContent.Load(content));
        server.Start();

        host = new HeadlessHost(step);
        fightClock.Engine = host.Engine;
        GameRandom.Seed(seed);
        net = NetClientManager.Instance!;
        net.Settings = new NetConnectionSettings { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin };
        net.SaveStore = new SaveStore(Path.Combine(folder, "save.json"));
        var save = net.SaveStore;
        Analytics.Initialize(folder);
        net.Analytics = new Tamberlyn.Game.Economy.AnalyticsMilestones(() => save);
        Igm = InGameManager.Instance!;
        Igm.CollectGarbageOnStageStart = false;
        Igm.Screens = new GreedyGoldLevelUp();
        // Ends the waves as the death handling does (and fells engaged waves while not every skill can strike).
        new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = fightSeconds;
        var boot = new StageBoot(Igm, net);
        var login = Tamberlyn.Game.Shell.ShellBootstrap.CreateLoginForRun(net, "bench-stage-device");
        login.AllDataReceived += boot.OnAllDataReceived;
        login.LogInOnDevice();
        PumpUntil(() => boot.Logins > 0);
        RunUntil(() => !Igm.IsSceneLoading && !Igm.IsStartingStage);
    }

    public InGameManager Igm { get; }

    public HeadlessHost Host => host;

    /// <summary>Wall time spent pumping the session while a report waited for its answer, and how many waits.</summary>
    public TimeSpan WaitingForServer { get; private set; }

    public int ServerWaits { get; private set; }

    /// <summary>Stopwatch ticks spent in frames, and in frames over 100 us (stage starts, waves being built).</summary>
    public long FrameTime { get; private set; }

    public long SlowFrameTime { get; private set; }

    public int SlowFrames { get; private set; }

    /// <summary>Runs until the account is on <paramref name="stage"/>; returns the frames run.</summary>
    public long RunToStage(int stage) => RunUntil(() => Igm.CurrentStage >= stage && !Igm.HasAlreadyRequested);

    /// <summary>Runs frames (pumping without frames while a report waits) until <paramref name="done"/>.</summary>
    public long RunUntil(Func<bool> done)
    {
        long frames = 0;
        while (!done())
        {
            if (Igm.HasAlreadyRequested && net.IsConnected)
            {
                long start = Stopwatch.GetTimestamp();
                PumpUntil(() => !Igm.HasAlreadyRequested || !net.IsConnected);
                WaitingForServer += Stopwatch.GetElapsedTime(start);
                ServerWaits++;
                continue;
            }
            long t = Stopwatch.GetTimestamp();
            host.RunFrame();
            t = Stopwatch.GetTimestamp() - t;
            FrameTime += t;
            if (t * 10_000 > Stopwatch.Frequency) // over 100 us
            {
                SlowFrames++;
                SlowFrameTime += t;
            }
            frames++;
            if (frames > 50_000_000) throw new InvalidOperationException("the run does not move on");
        }
        return frames;
    }

    private void PumpUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > 30) throw new TimeoutException("the local server did not answer");
            if (net.PumpSession() == 0) Thread.Sleep(0);
        }
    }

    public void Dispose()
    {
        net.Stop();
        host.Dispose();
        server.StopAsync().GetAwaiter().GetResult();
        SaveStore.FlushAll();
        Analytics.Flush();
        Directory.Delete(folder, recursive: true);
    }
}
