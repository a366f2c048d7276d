using Tamberlyn.Session;

namespace Tamberlyn.Game.Net;

/// <summary>What one game-server session tells its owner, on the main thread, from <see cref="IServerSession.Pump"/>.</summary>
public interface IServerSessionListener
{
    void OnOpened(long sessionId);

    void OnTransport(TransportEventType type, string reason);

    /// <summary>A message: its type and its body's UTF-8, valid only during the call.</summary>
    void OnMessage(string type, ReadOnlySpan<byte> utf8Json);

    void OnMaintenance(string json);

    void OnChannelMessage(string channel, string sender, string json);
}

/// <summary>
/// The game's side of one session with the game server: connect, stop, send, channels, and the per-frame pump that
/// raises its events on the main thread. A deliberate <see cref="Stop"/> raises nothing afterwards, and a session
/// whose <see cref="Listener"/> is cleared tells nobody anything again.
/// </summary>
public interface IServerSession
{
    IServerSessionListener? Listener { get; set; }

    bool IsConnected { get; }

    /// <summary>Starts connecting; nothing when already connected or connecting.</summary>
    void Connect();

    void Stop();

    /// <summary>False when no connection is open.</summary>
    bool Send(string type, string json);

    /// <summary>The same with the body's UTF-8 JSON (as a request body writes it); false when no connection is open.</summary>
    bool Send(string type, ReadOnlySpan<byte> utf8Json);

    /// <summary>Raises what arrived since the last call; returns how many events went out.</summary>
    int Pump();

    bool JoinChannel(string channel);

    bool LeaveChannel(string channel);

    bool LeaveAllChannels();

    bool SendToChannel(string channel, string json, bool bounce);

    bool SetSenderName(string name);
}

/// <summary>Where and how the game connects. The pin is the 64-hex-digit "server public key" setting.</summary>
public sealed record NetConnectionSettings
{
    public string Host { get; init; } = "127.0.0.1";

    public int Port { get; init; } = NetClientManager.kServerTcpPort;

    public string ServerKeyPin { get; init; } = "";

    public SessionTimings Timings { get; init; } = SessionTimings.Default;
}

/// <summary>The encrypted TCP session of <see cref="Tamberlyn.Session"/>.</summary>
public sealed class TcpServerSession : IServerSession
{
    private readonly SessionClient _client;

    /// <exception cref="ArgumentException">The host, port or key pin is unusable.</exception>
    public TcpServerSession(NetConnectionSettings settings, Action<string>? log = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _client = new SessionClient(new SessionClientOptions
        {
            Host = settings.Host,
            Port = settings.Port,
            ServerKeyPin = settings.ServerKeyPin,
            Timings = settings.Timings,
            Log = log,
        });
        _client.SessionOpened += id => Listener?.OnOpened(id);
        _client.TransportEvent += (type, reason) => Listener?.OnTransport(type, reason);
        _client.MessageReceived += (type, json) => Listener?.OnMessage(type, json);
        _client.MaintenanceNotice += json => Listener?.OnMaintenance(json);
        _client.ChannelMessageReceived += (channel, sender, json) => Listener?.OnChannelMessage(channel, sender, json);
    }

    public IServerSessionListener? Listener { get; set; }

    public bool IsConnected => _client.IsConnected;

    /// <summary>The id the server gave the open session, or 0.</summary>
    public long SessionId => _client.SessionId;

    public void Connect() => _client.Connect();

    public void Stop() => _client.Stop();

    public bool Send(string type, string json) => _client.Send(type, json);

    public bool Send(string type, ReadOnlySpan<byte> utf8Json) => _client.Send(type, utf8Json);

    public int Pump() => _client.Pump();

    public bool JoinChannel(string channel) => _client.JoinChannel(channel);

    public bool LeaveChannel(string channel) => _client.LeaveChannel(channel);

    public bool LeaveAllChannels() => _client.LeaveAllChannels();

    public bool SendToChannel(string channel, string json, bool bounce) => _client.SendToChannel(channel, json, bounce);

    public bool SetSenderName(string name) => _client.SetSenderName(name);
}
