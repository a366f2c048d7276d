using System.Diagnostics;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Tests.Net;
using Tamberlyn.Server;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.EndToEnd.Tests.Net;

/// <summary>The game's connection against the local server over loopback, headless.</summary>
public sealed class NetLoopbackTests : IAsyncLifetime
{
    private static readonly SessionTimings Fast = new()
    {
        PingPeriod = TimeSpan.FromMilliseconds(200),
        SilenceLimit = TimeSpan.FromSeconds(3),
        ConnectTimeout = TimeSpan.FromSeconds(2),
        HandshakeTimeout = TimeSpan.FromSeconds(2),
    };

    private readonly TempFolder _folder = new("tamberlyn-net");
    private readonly HeadlessHost _host = new();
    private readonly Recorder _screens = new();
    private GameServer _server = null!;
    private NetClientManager _net = null!;
    private int _opened;

    public Task InitializeAsync()
    {
        // The alerts are checked by their English texts; a test before this one may have left the game in Korean.
        Tamberlyn.Engine.Localization.CurrentLanguage = "en";
        _server = StartServer(port: 0);
        _net = NetClientManager.Instance!;
        _net.Settings = new NetConnectionSettings { Host = "127.0.0.1", Port = _server.Port, ServerKeyPin = _server.KeyPin, Timings = Fast };
        _net.RetryFirstDelay = 0.05f;
        _net.RetryPeriod = 0.3f;
        _net.Listeners.ServerAlert = _screens;
        _net.Listeners.GamePause = _screens;
        _net.Listeners.SystemMessageBanner = _screens;
        _net.Listeners.SystemMail = _screens;
        _net.Listeners.SavedSpeed = _screens;
        _net.Listeners.ChatScreen = _screens;
        _net.Listeners.GuildScreen = _screens;
        _net.Database!.Listeners.AchievementScreen = _screens;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        _net.Stop();
        _host.Dispose();
        await _server.DisposeAsync();
        _folder.Dispose();
    }

    private GameServer StartServer(int port)
    {
        var server = new GameServer(new GameServerOptions { DataFolder = _folder.Path, Port = port, Timings = Fast });
        server.Handlers.Register(new LoopbackFamily());
        server.Start();
        return server;
    }

    private void ConnectAndLogIn()
    {
        _net.Connect(null, _ => _opened++, null);
        Frames(() => _opened > 0);
        _net.Send("TestSignIn", """{"UserId":"u1","UserName":"Ann"}""");
        _net.OnLoggedIn();
        Frames(() => _server.Sessions().Any(s => s.UserId == "u1"));
    }

    /// <summary>Runs frames on real time until the condition holds; fails after five seconds.</summary>
    private TimeSpan Frames(Func<bool> condition, string what = "")
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"not reached in time: {what}; screens: {string.Join(", ", _screens.Calls)}");
            Thread.Sleep(2);
            TimeSpan now = clock.Elapsed;
            _host.RunFrame((now - last).TotalSeconds);
            last = now;
        }
        return clock.Elapsed;
    }

    [Fact]
    public void Requests_go_out_and_their_answers_come_back_to_the_slot()
    {
        ConnectAndLogIn();
        var answers = new List<object?>();
        _net.RequestGuildJoinRequestDelete("jr-7", answers.Add, null);
        Frames(() => answers.Count == 1);

        var body = (JsonElement)answers[0]!;
        Assert.Equal("jr-7", body.GetProperty(ServerMessage.GuildJoinRequestId).GetString());
        Assert.Equal(_server.Sessions().Single().Id, _net.SessionId);
    }

    [Fact]
    public async Task A_restarted_server_is_reached_again_within_the_retry_period()
    {
        ConnectAndLogIn();
        int port = _server.Port;
        await _server.DisposeAsync();
        Frames(() => _net.IsRetrying);
        Assert.False(_net.IsLoggedIn);

        _server = StartServer(port);
        Assert.Equal(port, _server.Port);
        TimeSpan took = Frames(() => _opened == 2);
        Assert.True(took < TimeSpan.FromSeconds(_net.RetryPeriod + 1), $"reconnected after {took}");
        Frames(() => !_net.IsRetrying);
    }

    [Fact]
    public void Every_push_the_server_sends_reaches_its_handler()
    {
        _screens.GuildVisible = true;
        ConnectAndLogIn();
        _net.CreateChatClient();
        long session = _net.SessionId;
        Func<bool> Shown(string call) => () => _screens.Calls.Contains(call);
        var pushes = new (ServerPush Push, Func<bool> Reached)[]
        {
            (ServerPushes.GameSpeedExpired(new UserData { UserId = "u1", AutoLevelUpTimeLeft = 3 }),
                () => _net.Database!.UserData.AutoLevelUpTimeLeft == 3),
            (ServerPushes.AchievementCleared(), Shown("achievement dot True")),
            (ServerPushes.NotifyNewSystemMail(), Shown("mail")),
            (ServerPushes.SystemMessage("Welcome"), Shown("banner Welcome")),
            (ServerPushes.ServerVariable(new ServerVariable { StoreGemRatio = 2 }), Shown("speed")),
            (ServerPushes.GuildJoinRequestAccepted(new UserData { UserId = "u1" }, new Guild { Name = "Knights" },
                new GuildMember { Id = "m1" }, []), Shown("guild tab Overview")),
            (ServerPushes.GuildMemberDeleted(), Shown("guild left")),
            (ServerPushes.DuplicatedLogin(), Shown("alert Notice|This account has logged in on another device.")),
            (ServerPushes.BanUser(DateTime.UtcNow.Ticks, DateTime.UtcNow.Ticks, "Abuse"), Shown("pause")),
        };
        // every push type, the alerts last
        Assert.Equal(ServerPushes.Types.Order(), pushes.Select(p => p.Push.Type).Order());

        foreach ((ServerPush push, Func<bool> reached) in pushes)
        {
            Assert.True(_server.PushToSession(session, push));
            Frames(reached, push.Type);
        }
        Assert.Equal(0, _net.DroppedMessageCount);

        Assert.Equal(1, _server.PushToUser("u1", ServerPushes.SystemMessage("By user")));
        Assert.Equal(1, _server.BroadcastMaintenance("10:00", "11:00", "Patch"));
        Frames(() => _screens.Calls.Contains("banner By user")
                     && _screens.Calls.Contains("alert Server maintenance|The server is under maintenance from 10:00 to 11:00.\nPatch"));
        Assert.True(_net.IsConnected);
    }

    /// <summary>Answers the test's requests: a stand-in sign-in, and the join-request decline echoed back.</summary>
    private sealed class LoopbackFamily : IMessageHandler
    {
        public IReadOnlyCollection<string> MessageTypes => ["TestSignIn", ServerMessage.GuildJoinRequestDelete];

        public void Handle(RequestContext request)
        {
            if (request.MessageType == "TestSignIn")
            {
                request.Session.UserId = request.Body.GetProperty("UserId").GetString();
                request.Session.SenderName = request.Body.GetProperty("UserName").GetString()!;
                return;
            }
            request.Reply(ServerMessage.GuildJoinRequestDelete, request.Body.GetRawText());
        }
    }
}
