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
    // Frequent pings, and time-outs a busy machine never trips: no test here waits for one.
    private static readonly SessionTimings Fast = new()
    {
        PingPeriod = TimeSpan.FromMilliseconds(200),
        SilenceLimit = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(20),
        HandshakeTimeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>How long a wait may take before the test fails; spent only when something is wrong.</summary>
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private readonly TempFolder _folder = new("tamberlyn-net");
    private readonly HeadlessHost _host = new();
    private readonly Recorder _screens = new();
    private GameServer _server = null!;
    private NetClientManager _net = null!;
    private int _opened;
    private int _failed;
    private double _longestStep;

    /// <summary>When (on the game's real-time clock) each connection attempt started.</summary>
    private readonly List<double> _attempts = [];

    public Task InitializeAsync()
    {
        // The alerts are checked by their English texts; a test before this one may have left the game in Korean.
        Tamberlyn.Engine.Localization.CurrentLanguage = "en";
        _server = StartServer(port: 0);
        _net = NetClientManager.Instance!;
        _net.Settings = new NetConnectionSettings { Host = "127.0.0.1", Port = _server.Port, ServerKeyPin = _server.KeyPin, Timings = Fast };
        _net.RetryFirstDelay = 0.05f;
        _net.RetryPeriod = 0.3f;
        Func<NetConnectionSettings, IServerSession> tcp = _net.SessionFactory;
        _net.SessionFactory = settings => new AttemptLog(tcp(settings), _attempts);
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
        _net.Connect(null, _ => _opened++, _ => _failed++);
        Frames(() => _opened > 0);
        _net.Send("TestSignIn", """{"UserId":"u1","UserName":"Ann"}""");
        _net.OnLoggedIn();
        Frames(() => _server.Sessions().Any(s => s.UserId == "u1"));
    }

    /// <summary>Runs frames on real time until the condition holds; fails after <see cref="WaitLimit"/>.</summary>
    private void Frames(Func<bool> condition, string what = "")
    {
        var clock = Stopwatch.StartNew();
        TimeSpan last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(clock.Elapsed < WaitLimit, $"not reached in time: {what}; screens: {string.Join(", ", _screens.Calls)}");
            Thread.Sleep(2);
            TimeSpan now = clock.Elapsed;
            _longestStep = Math.Max(_longestStep, (now - last).TotalSeconds);
            _host.RunFrame((now - last).TotalSeconds);
            last = now;
        }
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
        _attempts.Clear();
        int port = _server.Port;
        await _server.DisposeAsync();
        Frames(() => _net.IsRetrying);
        Assert.False(_net.IsLoggedIn);

        Frames(() => _attempts.Count >= 3, "a few attempts while nothing listens");

        _server = StartServer(port);
        Assert.Equal(port, _server.Port);
        int failedBefore = _failed;
        Frames(() => _opened == 2, "the session again");
        Frames(() => !_net.IsRetrying);
        // The attempt made once the server is back opens the session: no more than the one under way as it started
        // listening fails. The attempts come one retry period apart on the game's clock, late by no more than the
        // frame that ends the wait: measured on the frames, not on how long a busy machine takes to answer.
        Assert.InRange(_failed - failedBefore, 0, 1);
        double[] gaps = _attempts.Skip(1).Zip(_attempts, (next, previous) => next - previous).ToArray();
        Assert.All(gaps, gap => Assert.InRange(gap, _net.RetryPeriod - 0.001, _net.RetryPeriod + _longestStep + 0.001));
    }

    /// <summary>The game's session, noting when each attempt to connect starts.</summary>
    private sealed class AttemptLog(IServerSession inner, List<double> attempts) : Tamberlyn.EndToEnd.Tests.Login.PassThroughSession(inner)
    {
        public override void Connect()
        {
            attempts.Add(Time.RealtimeSinceStartup);
            base.Connect();
        }

        protected override void OnMessage(string messageType, string json) => Deliver(messageType, json);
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
            (ServerPushes.SystemForceClientQuit(), Shown("alert Notice|The server is closing the game. Please start it again later.")),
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
