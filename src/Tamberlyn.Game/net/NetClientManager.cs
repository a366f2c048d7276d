using System.Collections;
using System.Globalization;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Session;

namespace Tamberlyn.Game.Net;

/// <summary>
/// The game's one connection to the game server, for the whole run: the session and its reconnection, the request
/// pattern (one result-callback slot per message type), the dispatcher of answers and pushes, the chat channels, and
/// the stage report accumulator.
/// <para>
/// Connection rules: the session is pumped every frame, paused or not. The connection goes through explicit states
/// (<see cref="State"/>, see <see cref="ConnectionState"/>). A lost transport, a failed connect and a return after
/// <see cref="reconnectTime"/> seconds in the background all enter <see cref="Reconnecting"/>, whose one routine runs
/// on real time (a paused game still reconnects) and retries every <see cref="RetryPeriod"/> until a session is open.
/// A session that is dropped is stopped and unhooked first; whatever a former session still reports is discarded.
/// Until the login flow reports the login complete (<see cref="OnLoggedIn"/>, entering <see cref="Playing"/>),
/// requests wait.
/// </para>
/// </summary>
public sealed partial class NetClientManager : Singleton<NetClientManager>
{
    /// <summary>The game server's TCP port.</summary>
    public const ushort kServerTcpPort = 8012;

    private IServerSession? session;
    private long lastPauseTimestamp = long.MinValue; // never paused: any return counts as a long pause
    private RoutineHandle retryRoutine;
    private Action<object?>? connectResultCallback;
    private Action<object?>? connectErrorCallback;
    private NetLocalDBManager? ndb;
    private long sessionId;

    public NetClientManager()
    {
        StageClearInfo = new StageClearInfoObscured();
    }

    /// <summary>Where the game connects; the host is <see cref="kServerAddr"/>.</summary>
    public NetConnectionSettings Settings { get; set; } = new();

    /// <summary>Host name of the game server (a setting).</summary>
    public string kServerAddr => Settings.Host;

    /// <summary>Seconds in the background after which the session is treated as lost.</summary>
    public double reconnectTime { get; set; } = 240;

    /// <summary>Real seconds from a lost session to the reconnect routine's first try.</summary>
    public float RetryFirstDelay { get; set; } = 0.5f;

    /// <summary>Real seconds between the reconnect routine's tries.</summary>
    public float RetryPeriod { get; set; } = 10f;

    /// <summary>The monotonic clock that measures time in the background.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Makes the session for the current settings; the encrypted TCP session unless a test swaps it.</summary>
    public Func<NetConnectionSettings, IServerSession> SessionFactory { get; set; } =
        settings => new TcpServerSession(settings, line => Log.Info("[session] " + line));

    /// <summary>The screens the connection and the pushes reach.</summary>
    public NetListeners Listeners { get; } = new();

    /// <summary>The stage report accumulator, one for the run.</summary>
    public StageClearInfoObscured StageClearInfo { get; }

    /// <summary>The local database the answers write.</summary>
    public NetLocalDBManager? Database
    {
        get => ndb;
        set => ndb = value;
    }

    /// <summary>True when a session exists and reports it is connected.</summary>
    public bool IsConnected => session is { IsConnected: true };

    /// <summary>The id the server gave the last session that opened.</summary>
    public long SessionId => sessionId;

    /// <summary>Where the connection stands now.</summary>
    public ConnectionState State { get; private set; } = Closed.ByUs;

    /// <summary>Whether the reconnect routine runs.</summary>
    public bool IsRetrying => State is Reconnecting;

    /// <summary>The session of this moment (for tests and diagnostics).</summary>
    internal IServerSession? CurrentSession => session;

    /// <summary>The login screen hands over the server's public key pin before the first connection.</summary>
    public void SetServerPublicKey(string hex64) => Settings = Settings with { ServerKeyPin = hex64 };

    protected override void Awake() => ndb ??= NetLocalDBManager.Instance;

    /// <summary>The session's events come out here, every frame, paused or not.</summary>
    protected override void Update() => session?.Pump();

    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        LogOut();
        // The log-out frame goes out with the session's graceful close; a deliberate stop starts no reconnect.
        Stop();
    }

    // ---- connect -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Connects (the request is ignored). The callbacks replace earlier ones: the result callback runs with null each
    /// time a session opens, the error callback when a connect fails or times out. The session is created once and
    /// reused until something drops it.
    /// </summary>
    public void Connect(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback)
    {
        connectResultCallback = resultCallback;
        connectErrorCallback = errorCallback;
        // A connect the retry routine asks for keeps reconnecting.
        if (State is Closed) Enter(Connecting.Instance);
        if (session is null)
        {
            try
            {
                session = SessionFactory(Settings);
            }
            catch (ArgumentException e)
            {
                Log.Error("cannot connect to the game server: " + e.Message);
                connectErrorCallback?.Invoke(null);
                return;
            }
            session.Listener = new SessionEvents(this, session);
        }
        tryConnect();
    }

    private void tryConnect() => session?.Connect();

    // ---- the session's events -----------------------------------------------------------------------------------

    private void OnSessionEvent(long id)
    {
        Log.Info("OnSessionEvent session_id " + id.ToString(CultureInfo.InvariantCulture) + " Opened");
        sessionId = id;
        // The session is open: no more retries, the login flow logs in.
        if (State is Reconnecting) Enter(Connecting.Instance);
        connectResultCallback?.Invoke(null);
    }

    private void OnTransportEvent(TransportEventType type, string reason)
    {
        Log.Info("OnTransportEvent " + type + " (" + reason + ")");
        switch (type)
        {
            case TransportEventType.ConnectionFailed:
            case TransportEventType.ConnectionTimedOut:
                connectErrorCallback?.Invoke(null);
                // A connect that fails, at start-up or from Disconnect, keeps being retried.
                tryReconnect();
                break;
            case TransportEventType.Disconnected:
                awaited.Clear();
                tryReconnect();
                break;
        }
    }

    private void Session_MaintenanceCallback(string json)
    {
        string start = "", end = "", messages = "";
        try
        {
            using JsonDocument notice = JsonDocument.Parse(json);
            var reader = new MessageReader("maintenance", notice.RootElement);
            start = reader.Text("date_start");
            end = reader.Text("date_end");
            messages = reader.Text("messages");
        }
        catch (Exception e) when (e is JsonException or MessageFormatException)
        {
            Log.Warn("maintenance notice is malformed (" + e.Message + "); showing it without details");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Maintenance message\nstart: {0}\nend: {1}\nmessage: {2}",
            start, end, messages));
        // The alert is final: no reconnect (nor its loading screen) comes up under it.
        EndedByServer();
        Alert(Localization.Get("TitleServerMaintenance"), LocalizedFormat("ServerMaintenance", start, end, messages));
    }

    // ---- background and return --------------------------------------------------------------------------------

    /// <summary>The window went to the background (true) or came back (false): the engine reports it.</summary>
    protected override void OnApplicationPause(bool paused) => ApplicationPaused(paused);

    /// <summary>The game went to the background (true) and came back (false): a long absence rebuilds the session.</summary>
    public void ApplicationPaused(bool paused)
    {
        if (paused) lastPauseTimestamp = Clock.GetTimestamp();
        else checkConnectionClosed();
    }

    /// <summary>On return from the background: after a long absence the session is dropped and rebuilt.</summary>
    public bool checkConnectionClosed()
    {
        double away = lastPauseTimestamp == long.MinValue
            ? double.PositiveInfinity
            : Clock.GetElapsedTime(lastPauseTimestamp).TotalSeconds;
        if (away < reconnectTime) return false;
        DropSession();
        tryReconnect();
        return true;
    }

    // ---- reconnecting -----------------------------------------------------------------------------------------

    /// <summary>
    /// The connection is lost: no requests go out until the next login, and it reconnects unless it already does,
    /// the server ended the play or the game is quitting.
    /// </summary>
    public void tryReconnect()
    {
        if (State is Reconnecting || ReferenceEquals(State, Closed.ByServer)) return;
        Enter(applicationIsQuitting ? Closed.ByUs : Reconnecting.Instance);
    }

    /// <summary>
    /// Leaves the current state for <paramref name="next"/>: the current one's exit runs, then the next one's entry.
    /// Once the server has ended the play the connection stays closed.
    /// </summary>
    private void Enter(ConnectionState next)
    {
        if (ReferenceEquals(State, next) || ReferenceEquals(State, Closed.ByServer)) return;
        var last = State;
        State = next;
        Log.Info("connection: " + last + " -> " + next);
        last.Exit(this);
        next.Enter(this);
    }

    // ---- what the states do on entry and exit ----

    internal bool IsQuitting => applicationIsQuitting;

    internal void StartRetryRoutine(IEnumerator routine) => retryRoutine = StartRoutine(routine, "retryConnect");

    internal void StopRetryRoutine()
    {
        retryRoutine.Stop();
        retryRoutine = RoutineHandle.None;
    }

    /// <summary>The retry routine has ended by itself: it is no longer running when its state is left.</summary>
    internal void RetryRoutineEnded(ConnectionState next)
    {
        retryRoutine = RoutineHandle.None;
        Enter(next);
    }

    internal void DropSessionForRetry() => DropSession();

    internal void ConnectForRetry()
    {
        if (Listeners.LoginFlow is { } login) login.ConnectToServer(true);
        else Connect(null, connectResultCallback, connectErrorCallback);
    }

    /// <summary>
    /// The server ended this account's play on purpose (another device logged in, a ban, maintenance): the blocking
    /// alert closes the game, and reconnecting would only throw the other device out in turn or cover the alert with
    /// the reconnect's loading screen, so no reconnect starts from now on.
    /// </summary>
    private void EndedByServer() => Enter(Closed.ByServer);

    /// <summary>Drops the session on purpose (the endless-run guard) and reconnects and logs in again.</summary>
    public void Disconnect()
    {
        DropSession();
        ShowReconnecting();
        tryReconnect();
    }

    /// <summary>
    /// Stops and drops the session. Raises no transport event, so nothing reconnects; requests still waiting for a
    /// login are dropped with it (the next login starts afresh).
    /// </summary>
    public void Stop()
    {
        DropSession();
        pendingRequests.Clear();
        Enter(Closed.ByUs);
    }

    /// <summary>Tells the server the player leaves, when connected. Never answered.</summary>
    public void LogOut()
    {
        if (session is { IsConnected: true } open) open.Send(ServerMessage.LogOut, MessageBody.Empty);
    }

    private void DropSession()
    {
        IServerSession? old = session;
        session = null;
        // No answer comes on a session that is gone.
        awaited.Clear();
        DropChatClient();
        if (old is null) return;
        old.Listener = null;
        old.Stop();
    }

    internal void ShowReconnecting()
    {
        if (Listeners.LoginFlow is { IsVisible: true }) return;
        if (Listeners.LoadingScreen is not { } loading) return;
        loading.SetLoadingBar(0);
        loading.SetStatusText(Localization.Get("ReconnectingToServer"));
        loading.ShowPopup();
    }

    // ---- helpers ----------------------------------------------------------------------------------------------

    private void Alert(string title, string text)
    {
        if (Listeners.ServerAlert is { } alert) alert.Alert(title, text);
        else Log.Error("server alert with no alert screen: " + title + ": " + text);
    }

    // A translation with a broken placeholder must not cost the player the message.
    private static string LocalizedFormat(string key, params object?[] args)
    {
        string format = Localization.Get(key);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            Log.Warn("localized text '" + key + "' is not a valid format");
            return format + " " + string.Join(" ", args);
        }
    }

    /// <summary>Forwards one session's events while it is the current one; a former session's events go nowhere.</summary>
    private sealed class SessionEvents(NetClientManager owner, IServerSession source) : IServerSessionListener
    {
        private bool IsCurrent => ReferenceEquals(owner.session, source);

        public void OnOpened(long sessionId)
        {
            if (IsCurrent) owner.OnSessionEvent(sessionId);
        }

        public void OnTransport(TransportEventType type, string reason)
        {
            if (IsCurrent) owner.OnTransportEvent(type, reason);
        }

        public void OnMessage(string type, ReadOnlySpan<byte> utf8Json)
        {
            if (IsCurrent) owner.OnReceive(type, utf8Json);
        }

        public void OnMaintenance(string json)
        {
            if (IsCurrent) owner.Session_MaintenanceCallback(json);
        }

        public void OnChannelMessage(string channel, string sender, string json)
        {
            if (IsCurrent) owner.OnChannelMessage(channel, sender, json);
        }
    }
}
