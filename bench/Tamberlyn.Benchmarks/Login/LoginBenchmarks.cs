using BenchmarkDotNet.Attributes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Server;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Benchmarks.Login;

/// <summary>
/// A whole login over loopback, from connect to all seven parts of the login data in (mask 127): game headless,
/// local server in-process on the game's content. Cold: an empty save store, so every table travels, is decoded
/// and saved. Warm: the cache holds every table, so the answers carry hashes only and the tables come from the
/// save store. The Ratio column is the warm login's share of the cold one.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(20)]
public class LoginBenchmarks
{
    private const string DeviceId = "bench-device";

    private string _folder = "";
    private GameServer _server = null!;
    private HeadlessHost? _host;
    private Tamberlyn.Game.Shell.LoginManager _login = null!;

    private string ColdSave => Path.Combine(_folder, "cold.json");
    private string WarmSave => Path.Combine(_folder, "warm.json");

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("tamberlyn-login-bench-").FullName;
        string content = ServerContent.FindFolder(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("no content/ above " + AppContext.BaseDirectory);
        _server = new GameServer(new GameServerOptions { DataFolder = Path.Combine(_folder, "server"), Port = 0 });
        GameFamilies.Register(_server, ServerContent.Load(content));
        _server.Start();

        // One login fills the warm cache.
        StartGame(WarmSave);
        LogIn();
        StopGame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StopGame();
        _server.StopAsync().GetAwaiter().GetResult();
        Tamberlyn.Engine.SaveStore.FlushAll();
        Directory.Delete(_folder, recursive: true);
    }

    [IterationSetup(Target = nameof(ColdCache))]
    public void SetupCold()
    {
        File.Delete(ColdSave);
        StartGame(ColdSave);
    }

    [IterationSetup(Target = nameof(WarmCache))]
    public void SetupWarm() => StartGame(WarmSave);

    [IterationCleanup]
    public void IterationCleanup() => StopGame();

    [Benchmark(Baseline = true)]
    public int ColdCache() => LogIn();

    [Benchmark]
    public int WarmCache() => LogIn();

    private void StartGame(string saveFile)
    {
        _host = new HeadlessHost();
        NetClientManager net = NetClientManager.Instance!;
        net.Settings = new NetConnectionSettings { Host = "127.0.0.1", Port = _server.Port, ServerKeyPin = _server.KeyPin };
        net.SaveStore = new SaveStore(saveFile);
        _login = Tamberlyn.Game.Shell.ShellBootstrap.CreateLoginForRun(net, DeviceId);
    }

    private int LogIn()
    {
        int frames = 0;
        bool complete = false;
        _login.AllDataReceived += () => complete = _login.ReceivedMask == ELoginDataReceivedStatus.All;
        DateTime giveUp = DateTime.UtcNow.AddSeconds(30);
        _login.LogInOnDevice();
        while (!complete)
        {
            if (DateTime.UtcNow > giveUp) throw new TimeoutException("login not complete; status " + _login.Status);
            _host!.RunFrame();
            frames++;
            Thread.Yield();
        }
        return frames;
    }

    private void StopGame()
    {
        if (_host is null) return;
        NetClientManager.Instance?.Stop();
        _host.Dispose();
        _host = null;
    }
}
