using System.Diagnostics;
using System.Text.Json;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Server;
using Tamberlyn.Server.Content;
using Tamberlyn.Session;

namespace Tamberlyn.EndToEnd.Tests.Login;

/// <summary>The local game server on loopback with the game's content, in its own data folder.</summary>
internal sealed class LoopbackServer : IAsyncDisposable
{
    private static readonly ServerContent Content =
        ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/"));

    private readonly TempFolder _folder = new("tamberlyn-login-server");

    public LoopbackServer()
    {
        Server = new GameServer(new GameServerOptions { DataFolder = _folder.Path, Port = 0 });
        Families = GameFamilies.Register(Server, Content);
        Server.Start();
    }

    public GameServer Server { get; }
    public GameFamilies Families { get; }

    public NetConnectionSettings Settings => new() { Host = "127.0.0.1", Port = Server.Port, ServerKeyPin = Server.KeyPin };

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _folder.Dispose();
    }
}

/// <summary>
/// One run of the game, headless: an engine, the connection manager on a real session to the loopback server, the
/// save store in a given file, and the game's login screen. Every message the game receives is recorded.
/// </summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(LoopbackServer server, string saveFile, string deviceId = "device-e2e")
        : this(server.Settings, saveFile, deviceId)
    {
    }

    public GameRun(NetConnectionSettings settings, string saveFile, string deviceId = "device-e2e")
    {
        Host = new HeadlessHost();
        Net = NetClientManager.Instance!;
        Net.Settings = settings;
        Net.SaveStore = new SaveStore(saveFile);
        Net.SessionFactory = settings => new RecordingSession(new TcpServerSession(settings), Received);
        Net.Listeners.ServerAlert = new AlertRecorder(Alerts);
        Login = Tamberlyn.Game.Shell.ShellBootstrap.CreateLoginForRun(Net, deviceId);
        Login.AllDataReceived += () => MaskAtCompletion = Login.ReceivedMask;
    }

    public HeadlessHost Host { get; }
    public NetClientManager Net { get; }
    /// <summary>The game's login screen, driven as a player who taps the device login at once.</summary>
    public Tamberlyn.Game.Shell.LoginManager Login { get; }
    public NetLocalDBManager Db => Net.Database!;
    public List<(string Type, string Json)> Received { get; } = [];
    public List<string> Alerts { get; } = [];
    public SharedData.ELoginDataReceivedStatus MaskAtCompletion { get; private set; }

    /// <summary>The login-data answers received, as parsed bodies.</summary>
    public IEnumerable<JsonElement> LoginDataAnswers() =>
        Received.Where(m => m.Type == "LoginData").Select(m => JsonDocument.Parse(m.Json).RootElement.Clone());

    /// <summary>Logs in and waits until every part is in.</summary>
    public GameRun LogIn()
    {
        Login.LogInOnDevice();
        RunUntil(() => Login.CompletedLogins > 0);
        return this;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, sleeping briefly between them for the network; the limit
    /// leaves room for a loaded machine and is spent only when something is wrong.
    /// </summary>
    public void RunUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, $"not reached in {seconds} s; status {Login.Status}, mask {Login.ReceivedMask}");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Net.Stop();
        Host.Dispose();
    }

    private sealed class AlertRecorder(List<string> alerts) : IServerAlert
    {
        public void Alert(string titleText, string text) => alerts.Add(titleText + "|" + text);
    }
}

/// <summary>A session that records every message it hands to the game.</summary>
internal sealed class RecordingSession(IServerSession inner, List<(string Type, string Json)> received) : PassThroughSession(inner)
{
    protected override void OnMessage(string messageType, string json)
    {
        received.Add((messageType, json));
        Deliver(messageType, json);
    }
}
