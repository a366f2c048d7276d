/*
 * Provides the scripted network that the message tests run on: a fake session, a clock moved by
 * hand, and a kit that wires both to the manager and its database. A test calls a method such as
 * Deliver on the session, which only queues an event; the next Host.RunFrame lets the manager pump
 * it to its listener. What the client sends is recorded in lists the test reads back. The manager
 * comes from a static Instance, so each test should dispose its kit before another is built.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Session;

namespace Tamberlyn.Game.Tests.Net;

/// <summary>A session that does what the test says: events queue up and come out on the manager's pump.</summary>
internal sealed class FakeSession : IServerSession
{
    private readonly Queue<Action<IServerSessionListener>> _events = new();

    public IServerSessionListener? Listener { get; set; }
    public bool IsConnected { get; private set; }
    public bool Stopped { get; private set; }
    public int ConnectCalls { get; private set; }
    public List<(string Type, string Json)> Sent { get; } = [];
    public List<string> ChannelOps { get; } = [];
    public List<(string Channel, string Json)> ChannelPosts { get; } = [];

    public void Connect() => ConnectCalls++;

    /// <summary>
    /// Clearing the queue means that events raised before the stop are lost and never reach the
    /// listener.
    /// </summary>
    public void Stop()
    {
        Stopped = true;
        IsConnected = false;
        _events.Clear();
    }

    /// <summary>
    /// Refuses while disconnected and records nothing, so Sent holds only what went out on an open
    /// session.
    /// </summary>
    public bool Send(string type, string json)
    {
        if (!IsConnected) return false;
        Sent.Add((type, json));
        return true;
    }

    public bool Send(string type, ReadOnlySpan<byte> utf8Json) => Send(type, System.Text.Encoding.UTF8.GetString(utf8Json));

    public int Pump()
    {
        int count = 0;
        // Runs until the queue is empty, so events queued by a handler during the pump come out in
        // the same call. An event with no listener attached is still removed and counted.
        while (_events.Count > 0)
        {
            Action<IServerSessionListener> raise = _events.Dequeue();
            if (Listener is { } listener) raise(listener);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Channel calls are recorded and accepted even while disconnected, unlike Send.
    /// </summary>
    public bool JoinChannel(string channel) { ChannelOps.Add("join " + channel); return true; }
    public bool LeaveChannel(string channel) { ChannelOps.Add("leave " + channel); return true; }
    public bool LeaveAllChannels() { ChannelOps.Add("leave all"); return true; }
    public bool SetSenderName(string name) { ChannelOps.Add("name " + name); return true; }

    public bool SendToChannel(string channel, string json, bool bounce)
    {
        ChannelPosts.Add((channel, json));
        return true;
    }

    // ---- what the test makes happen (raised at the next pump) ----

    public void Open(long id = 1)
    {
        // The flag changes at once but OnOpened waits for the pump, so Send already works before
        // the manager has heard of the opening. Lose has the same gap in the other direction.
        IsConnected = true;
        _events.Enqueue(l => l.OnOpened(id));
    }

    /// <summary>
    /// Leaves IsConnected as it is; Lose is the one that also ends the connection.
    /// </summary>
    public void Fail(TransportEventType type = TransportEventType.ConnectionFailed) =>
        _events.Enqueue(l => l.OnTransport(type, "test"));

    public void Lose()
    {
        IsConnected = false;
        _events.Enqueue(l => l.OnTransport(TransportEventType.Disconnected, "test"));
    }

    public void Deliver(string type, string json) => _events.Enqueue(l => l.OnMessage(type, System.Text.Encoding.UTF8.GetBytes(json)));

    public void Deliver(ServerPush push) => Deliver(push.Type, push.Json);

    public void Maintenance(string json) => _events.Enqueue(l => l.OnMaintenance(json));

    public void Channel(string channel, string sender, string json) =>
        _events.Enqueue(l => l.OnChannelMessage(channel, sender, json));
}

/// <summary>A monotonic clock the test moves.</summary>
internal sealed class FakeClock : TimeProvider
{
    private long _ticks = 1_000_000;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => _ticks;

    /// <summary>
    /// Timestamps count 100-nanosecond ticks, so Advance(1.5) adds 15,000,000. Only the monotonic
    /// timestamp is faked; GetUtcNow still follows the system clock.
    /// </summary>
    public void Advance(double seconds) => _ticks += (long)(seconds * TimeSpan.TicksPerSecond);
}

/// <summary>An engine, a connection manager on fake sessions and a fake clock, every screen a recorder.</summary>
internal sealed class NetKit : IDisposable
{
    public NetKit(bool plugScreens = true)
    {
        Host = new HeadlessHost();
        Manager = NetClientManager.Instance!;
        // Must be set before the first Connect. Each session made is kept, so after a reconnect
        // Last is the newest one and the earlier ones can still be inspected.
        Manager.SessionFactory = _ =>
        {
            var session = new FakeSession();
            Sessions.Add(session);
            return session;
        };
        Manager.Clock = Clock;
        Database = new NetLocalDBManager { Wallet = new CurrencyManager() };
        Manager.Database = Database;
        // With false, the manager keeps its session factory, clock and database but gets no
        // screens from the kit.
        if (!plugScreens) return;
        Screens.OnConnectToServer = _ => Manager.Connect(null, null, null); // as the login screen does
        NetListeners l = Manager.Listeners;
        l.LoginFlow = Screens;
        l.LoadingScreen = Screens;
        l.ServerAlert = Screens;
        l.GamePause = Screens;
        l.SystemMessageBanner = Screens;
        l.SystemMail = Screens;
        l.SavedSpeed = Screens;
        l.ChatScreen = Screens;
        l.GuildScreen = Screens;
        Database.Listeners.AchievementScreen = Screens;
    }

    public HeadlessHost Host { get; }
    public NetClientManager Manager { get; }
    public NetLocalDBManager Database { get; }
    public FakeClock Clock { get; } = new();
    public Recorder Screens { get; } = new();
    public List<FakeSession> Sessions { get; } = [];
    /// <summary>
    /// Throws until the manager has made its first session, so connect before calling Receive.
    /// </summary>
    public FakeSession Last => Sessions[^1];

    /// <summary>Connects, opens the session and completes the login.</summary>
    public FakeSession Online(string userId = "u1")
    {
        // The id is set directly and OnLoggedIn is called by hand, so no login answer passes
        // through and the wallet stays unfilled.
        Database.UserData.UserId = userId;
        Manager.Connect(null, null, null);
        Last.Open();
        Host.RunFrame();
        Manager.OnLoggedIn();
        return Last;
    }

    /// <summary>Delivers one message to the current session and pumps it.</summary>
    public void Receive(string type, string json)
    {
        Last.Deliver(type, json);
        Host.RunFrame();
    }

    public void Receive(ServerPush push) => Receive(push.Type, push.Json);

    public void Dispose() => Host.Dispose();
}
