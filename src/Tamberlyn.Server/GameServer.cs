using System.Globalization;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using SharedData;
using Microsoft.Data.Sqlite;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Operator;
using Tamberlyn.Server.Store;
using Tamberlyn.Session;

namespace Tamberlyn.Server;

/// <summary>
/// The local game server: the session server on loopback, its key, certificate and database in the data folder, a log, and
/// the handler registry that the request families fill. Runs in-process (the game, the tests) or on its own
/// (Program). Requests run in the <see cref="RequestPipeline"/>: in order per account, different accounts side by
/// side, reads beside the one writer, writes in batched transactions; replies go out after the commit.
/// </summary>
public sealed class GameServer : IAsyncDisposable, ISessionHandler
{
    public const string KeyFileName = "server-key.pem";
    public const string CertificateFileName = "server-cert.pem";
    public const string LogFileName = "tamberlyn-server.log";

    private readonly GameServerOptions _options;
    private readonly Lock _requestGate = new();
    private X509Certificate2? _certificate;
    private SessionServer? _transport;
    private ServerStore? _store;
    private RequestPipeline? _pipeline;
    private AdminPort? _admin;
    private volatile string? _maintenance;
    private int _state; // 0 new, 1 running, 2 stopped

    public GameServer(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.DataFolder);
        _options = options;
        DataFolder = Path.GetFullPath(options.DataFolder);
        CreateDataFolder(DataFolder);
        Log = new ServerLog(Path.Combine(DataFolder, LogFileName), options.EchoLogToConsole);
    }

    public string DataFolder { get; }

    public ServerLog Log { get; }

    public MessageHandlerRegistry Handlers { get; } = new();

    /// <summary>A session ended (after it left its channels). Raised on a network thread.</summary>
    public event Action<ServerSession, string>? SessionClosed;

    /// <summary>Now, on the server's clock (<see cref="GameServerOptions.Time"/>).</summary>
    public DateTime UtcNow => _options.Time.GetUtcNow().UtcDateTime;

    public GameServerOptions Options => _options;

    public bool IsRunning => Volatile.Read(ref _state) == 1;

    /// <summary>The port it listens on, once started.</summary>
    public int Port => Transport.Port;

    /// <summary>The pin for the clients' "server public key" setting (public).</summary>
    public string KeyPin => Transport.KeyPin;

    public ServerStore Store => _store ?? throw new InvalidOperationException("The server is not started.");

    public SessionServer Transport => _transport ?? throw new InvalidOperationException("The server is not started.");

    /// <summary>The operator's commands (<see cref="OperatorCommands"/>): the console and the admin port run them.</summary>
    public OperatorCommands Operator => _operator ??= new OperatorCommands(this);
    private OperatorCommands? _operator;

    /// <summary>The admin port, once started (null when <see cref="GameServerOptions.AdminPort"/> is off).</summary>
    public int? AdminPortNumber => _admin?.Port;

    /// <summary>Admin-port connections cut because too many waited at once.</summary>
    public long AdminCutConnections => _admin?.CutConnections ?? 0;

    /// <summary>The maintenance notice in force, or null: while it is set a login gets the notice and is closed.</summary>
    public string? MaintenanceNotice { get => _maintenance; set => _maintenance = value; }

    /// <summary>Runs <paramref name="work"/> between the writer's batches, in a transaction of its own (the operator's changes).</summary>
    public T Exclusive<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        lock (_requestGate) return Store.InTransaction(work);
    }

    /// <summary>Opens the database, loads or creates the key and its certificate and starts listening.</summary>
    public void Start()
    {
        if (Interlocked.CompareExchange(ref _state, 1, 0) != 0)
            throw new InvalidOperationException("A game server starts once.");
        try
        {
            _store = ServerStore.Open(DataFolder, Log.Write);
            _store.SetMeta("last_start", DateTime.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
            _pipeline = new RequestPipeline(this, _store, _requestGate);
            _certificate = SessionKeys.LoadOrCreateServerCertificate(
                Path.Combine(DataFolder, KeyFileName), Path.Combine(DataFolder, CertificateFileName), Log.Write);
            _transport = new SessionServer(_certificate, this, new SessionServerOptions
            {
                Timings = _options.Timings,
                Limits = _options.Limits,
                Log = Log.Write,
            });
            try
            {
                _transport.Start(_options.Port);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && _options.Port != 0)
            {
                Log.Write($"port {_options.Port} is taken; taking a free one");
                _transport.Start(0);
            }
            if (_options.AdminPort is int adminPort)
                _admin = AdminPort.Start(Operator, Log, DataFolder, adminPort);
            Log.Write($"game server ready on 127.0.0.1:{Port}, schema version {_store.SchemaVersion}, key pin {KeyPin}"
                + (_admin is null ? "" : $", admin port {_admin.Port}"));
        }
        catch
        {
            Release();
            Volatile.Write(ref _state, 2);
            throw;
        }
    }

    /// <summary>Stops accepting, closes every session gracefully, then closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _state, 2) != 1) return;
        if (Interlocked.Exchange(ref _admin, null) is { } admin) await admin.DisposeAsync().ConfigureAwait(false);
        if (_transport is not null) await _transport.StopAsync().ConfigureAwait(false);
        Interlocked.Exchange(ref _pipeline, null)?.Dispose();
        lock (_requestGate) Release();
        Log.Write("game server stopped");
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        Log.Dispose();
    }

    // ---- test hooks: unasked messages --------------------------------------------------------------------------

    /// <summary>Sends a message to every open session logged in as <paramref name="userId"/>; returns how many.</summary>
    public int PushToUser(string userId, string type, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        int reached = 0;
        foreach (ServerSession session in Transport.Sessions())
            if (session.UserId == userId && session.Send(type, json)) reached++;
        return reached;
    }

    public bool PushToSession(long sessionId, string type, string json) =>
        Transport.FindSession(sessionId)?.Send(type, json) ?? false;

    public int BroadcastMaintenance(string json) => Transport.BroadcastMaintenance(json);

    /// <summary>A push of the shared vocabulary (<see cref="ServerPushes"/>) to every session of a user.</summary>
    public int PushToUser(string userId, ServerPush push) => PushToUser(userId, push.Type, push.Json);

    public bool PushToSession(long sessionId, ServerPush push) => PushToSession(sessionId, push.Type, push.Json);

    /// <summary>A push to every open session (an announcement); returns how many it reached.</summary>
    public int PushToAll(ServerPush push)
    {
        int reached = 0;
        foreach (ServerSession session in Transport.Sessions())
            if (session.Send(push.Type, push.Json)) reached++;
        return reached;
    }

    /// <summary>The maintenance notice to every open session.</summary>
    public int BroadcastMaintenance(string dateStart, string dateEnd, string messages) =>
        BroadcastMaintenance(ServerPushes.Maintenance(dateStart, dateEnd, messages));

    public ServerSession[] Sessions() => Transport.Sessions();

    // ---- the session server's calls ----------------------------------------------------------------------------

    void ISessionHandler.OnSessionOpened(ServerSession session) => Log.Write($"{session} opened");

    void ISessionHandler.OnMessage(ServerSession session, string type, ReadOnlySpan<byte> utf8Json)
    {
        IMessageHandler? handler = Handlers.Find(type);
        if (handler is null)
        {
            Log.Write($"unknown message type '{type}' from {session}; ignored");
            return;
        }
        if (_pipeline is not { } pipeline) return;
        JsonDocument body;
        try
        {
            body = MessageJson.Parse(utf8Json);
        }
        catch (JsonException e)
        {
            Log.Write($"'{type}' from {session} is not JSON ({e.Message}); refused");
            if (!RequestContext.IsUnanswered(type)) session.Send(type, RequestContext.RefusalBody());
            return;
        }
        pipeline.Submit(session, type, body, handler, Handlers.IsReadOnly(type));
    }

    /// <summary>Write batches committed and the requests they held, since the start (the pipeline's batching at work).</summary>
    public (long Batches, long Requests) WrittenBatches => _pipeline?.Written ?? (0, 0);

    /// <summary>Requests worked out beside the writer that the writer did over, their account having changed meanwhile.</summary>
    public long RedoneRequests => _pipeline?.Redone ?? 0;

    void ISessionHandler.OnSessionClosed(ServerSession session, string reason)
    {
        try
        {
            SessionClosed?.Invoke(session, reason);
        }
        catch (Exception e)
        {
            Log.Write($"session-closed hook failed for {session}: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The chat's channel rules (<see cref="IChannelRules"/>); without them a logged-in session may join any channel.</summary>
    public IChannelRules? ChannelRules { get; set; }

    /// <summary>Only a logged-in session may join channels; which channels it may join is the chat families' rule.</summary>
    bool ISessionHandler.AllowChannelJoin(ServerSession session, string channel) =>
        session.UserId is not null && (ChannelRules?.MayJoin(session, channel) ?? true);

    /// <summary>A post goes out as the channel rules clean it; a session that is no longer logged in posts nothing.</summary>
    string? ISessionHandler.FilterChannelPost(ServerSession session, string channel, string json) =>
        session.UserId is null ? null : ChannelRules is { } rules ? rules.FilterPost(session, channel, json) : json;

    /// <summary>
    /// Channel messages carry the name the login bound to the session. A client asking for another name is refused.
    /// </summary>
    string? ISessionHandler.AcceptSenderName(ServerSession session, string requested) =>
        session.UserId is not null && requested == session.SenderName ? requested : null;

    private void Release()
    {
        _store?.Dispose();
        _store = null;
        _certificate?.Dispose();
        _certificate = null;
    }

    /// <summary>The data folder holds the key, the certificate and the database: owner-only, also when it was there before.</summary>
    private static void CreateDataFolder(string folder)
    {
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerOnly);
        else if ((File.GetUnixFileMode(folder) & ~OwnerOnly) != 0) File.SetUnixFileMode(folder, OwnerOnly);
    }
}
