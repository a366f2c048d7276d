using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session;

/// <summary>
/// The server side of the session: listens on a loopback port, opens TLS 1.3 with its certificate, hands
/// messages to an <see cref="ISessionHandler"/>, relays channel messages under the sender name the server knows,
/// and stops gracefully. A misbehaving peer only ever costs its own connection.
/// </summary>
public sealed class SessionServer : IAsyncDisposable
{
    private readonly SslServerAuthenticationOptions _tls;
    private readonly ISessionHandler _handler;
    private readonly ConcurrentDictionary<long, ServerSession> _sessions = new();
    private readonly Dictionary<string, HashSet<ServerSession>> _channels = new(StringComparer.Ordinal);
    private readonly Lock _channelGate = new();
    private readonly ConcurrentDictionary<Task, byte> _pending = new();
    private readonly CancellationTokenSource _stopping = new();
    private TcpListener? _listener;
    private Task _acceptLoop = Task.CompletedTask;
    private long _nextSessionId;
    private int _stopped;

    /// <param name="certificate">The server's certificate with its private key (see
    /// <see cref="SessionKeys.LoadOrCreateServerCertificate"/>); the caller keeps ownership.</param>
    public SessionServer(X509Certificate2 certificate, ISessionHandler handler, SessionServerOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        ArgumentNullException.ThrowIfNull(handler);
        if (!certificate.HasPrivateKey) throw new ArgumentException("The server certificate needs its private key.", nameof(certificate));
        _tls = TlsHandshake.ServerOptions(SslStreamCertificateContext.Create(certificate, additionalCertificates: null, offline: true));
        _handler = handler;
        Options = options ?? new SessionServerOptions();
        KeyPin = SessionKeys.ComputePin(certificate);
    }

    public SessionServerOptions Options { get; }

    /// <summary>The pin clients must be given (public).</summary>
    public string KeyPin { get; }

    /// <summary>The port listened on, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Listens on 127.0.0.1 at <paramref name="port"/> (0: any free port). Throws when the port is taken.</summary>
    public void Start(int port)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        if (_listener is not null) throw new InvalidOperationException("The server is already started.");
        var listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            listener.Start();
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
        Log($"listening on 127.0.0.1:{Port}");
    }

    /// <summary>The open sessions, as a copy.</summary>
    public ServerSession[] Sessions() => _sessions.Values.ToArray();

    public ServerSession? FindSession(long id) => _sessions.GetValueOrDefault(id);

    /// <summary>Sends a maintenance notice to every open session; returns how many took it.</summary>
    public int BroadcastMaintenance(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        OutboundFrame frame = Payload.Maintenance(json);
        int reached = 0;
        foreach (ServerSession session in _sessions.Values)
            if (session.Connection?.Enqueue(frame.Copy()) == true) reached++;
        frame.Release();
        return reached;
    }

    /// <summary>Posts a message of the server itself to a channel's members; returns how many got it.</summary>
    public int PublishToChannel(string channel, string sender, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentNullException.ThrowIfNull(sender);
        ArgumentNullException.ThrowIfNull(json);
        return Relay(channel, Payload.ChannelDeliver(channel, sender, json), except: null);
    }

    /// <summary>Takes a session out of a channel (it lost the right to be there); false when it was not in it.</summary>
    public bool RemoveFromChannel(ServerSession session, string channel)
    {
        ArgumentNullException.ThrowIfNull(session);
        lock (_channelGate)
        {
            bool member = session.Channels.Contains(channel);
            LeaveLocked(session, channel);
            return member;
        }
    }

    public int ChannelMemberCount(string channel)
    {
        lock (_channelGate)
            return _channels.TryGetValue(channel, out var members) ? members.Count : 0;
    }

    internal string[] ChannelsOf(ServerSession session)
    {
        lock (_channelGate)
            return session.Channels.ToArray();
    }

    /// <summary>Stops listening, tells every session the server is stopping and waits briefly for them to go.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        _stopping.Cancel();
        _listener?.Stop();
        try { await _acceptLoop.ConfigureAwait(false); } catch (Exception e) { Log("accept loop ended: " + e.GetType().Name); }
        foreach (ServerSession session in _sessions.Values)
            session.Connection?.CloseAfterFlush("server stopping", Options.StopGrace);
        Task everything = Task.WhenAll(_pending.Keys.ToArray());
        Task finished = await Task.WhenAny(everything, Task.Delay(Options.StopGrace + TimeSpan.FromSeconds(1))).ConfigureAwait(false);
        if (finished != everything)
        {
            foreach (ServerSession session in _sessions.Values) session.Connection?.Drop("server stopped");
            Log("some sessions did not close in time and were cut");
        }
        Log("stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync()
    {
        while (!_stopping.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptSocketAsync(_stopping.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (SocketException e) when (!_stopping.IsCancellationRequested)
            {
                Log("accept failed: " + e.SocketErrorCode);
                continue;
            }
            catch (Exception) when (_stopping.IsCancellationRequested)
            {
                return;
            }
            Track(ServeAsync(socket));
        }
    }

    private void Track(Task task)
    {
        _pending.TryAdd(task, 0);
        task.ContinueWith(t => _pending.TryRemove(t, out _), TaskScheduler.Default);
    }

    private async Task ServeAsync(Socket socket)
    {
        var remote = socket.RemoteEndPoint as IPEndPoint ?? new IPEndPoint(IPAddress.None, 0);
        socket.NoDelay = true;
        var stream = new SslStream(new NetworkStream(socket, ownsSocket: false), leaveInnerStreamOpen: false);
        using (var handshake = CancellationTokenSource.CreateLinkedTokenSource(_stopping.Token))
        {
            handshake.CancelAfter(Options.Timings.HandshakeTimeout);
            try
            {
                await stream.AuthenticateAsServerAsync(_tls, handshake.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                string reason = e is OperationCanceledException
                    ? $"handshake timed out after {Options.Timings.HandshakeTimeout.TotalSeconds:0.###} s"
                    : TlsHandshake.Describe(e);
                Log($"handshake with {remote} failed: {reason}");
                await stream.DisposeAsync().ConfigureAwait(false);
                socket.Dispose();
                return;
            }
        }

        var session = new ServerSession(this, Interlocked.Increment(ref _nextSessionId), remote);
        var connection = new SecureConnection(socket, stream, Options.Timings, Options.Limits,
            payload => OnPayload(session, payload),
            reason => OnClosed(session, reason));
        session.Connection = connection;
        connection.Enqueue(Payload.Welcome(session.Id));
        _sessions[session.Id] = session;
        if (_stopping.IsCancellationRequested)
        {
            connection.Drop("server stopping");
            return;
        }
        Guard(session, "opening", () => _handler.OnSessionOpened(session));
        connection.Start();
        await connection.Running.ConfigureAwait(false);
    }

    internal void OnPayload(ServerSession session, ReadOnlySpan<byte> payload)
    {
        var reader = new Payload.Reader(payload);
        switch (reader.Kind)
        {
            case PayloadKind.Message:
            {
                string type = reader.ShortString();
                ReadOnlySpan<byte> body = reader.BodyBytes();
                try
                {
                    _handler.OnMessage(session, type, body);
                }
                catch (Exception e)
                {
                    Log($"handler failed on {type} for {session}: {e.GetType().Name}: {e.Message}");
                }
                break;
            }
            case PayloadKind.ChannelJoin:
            {
                string channel = reader.ShortString();
                reader.End();
                bool allowed = false;
                Guard(session, "channel join", () => allowed = _handler.AllowChannelJoin(session, channel));
                if (!allowed)
                {
                    Log($"{session} may not join channel '{channel}'");
                    break;
                }
                lock (_channelGate)
                {
                    if (!session.IsOpen) break;
                    if (!_channels.TryGetValue(channel, out var members)) _channels[channel] = members = [];
                    members.Add(session);
                    session.Channels.Add(channel);
                }
                break;
            }
            case PayloadKind.ChannelLeave:
            {
                string channel = reader.ShortString();
                reader.End();
                lock (_channelGate) LeaveLocked(session, channel);
                break;
            }
            case PayloadKind.ChannelLeaveAll:
                reader.End();
                LeaveAll(session);
                break;
            case PayloadKind.ChannelSend:
            {
                string channel = reader.ShortString();
                byte bounce = reader.Byte();
                if (bounce > 1) throw new SessionProtocolException("bad bounce flag");
                string json = reader.Body();
                bool member;
                lock (_channelGate) member = session.Channels.Contains(channel);
                if (!member)
                {
                    Log($"{session} posted to channel '{channel}' without joining it; dropped");
                    break;
                }
                string? relayed = null;
                Guard(session, "channel post", () => relayed = _handler.FilterChannelPost(session, channel, json));
                if (relayed is null)
                {
                    Log($"{session} posted to channel '{channel}'; refused");
                    break;
                }
                Relay(channel, Payload.ChannelDeliver(channel, session.SenderName, relayed), bounce == 1 ? null : session);
                break;
            }
            case PayloadKind.SetSenderName:
            {
                string requested = reader.ShortString(allowEmpty: true);
                reader.End();
                string? accepted = null;
                Guard(session, "sender name", () => accepted = _handler.AcceptSenderName(session, requested));
                if (accepted is null) Log($"{session} asked to be called '{requested}'; refused");
                else session.SenderName = accepted;
                break;
            }
            default:
                throw new SessionProtocolException($"unexpected payload {(byte)reader.Kind} from a client");
        }
    }

    /// <summary>Sends a copy of <paramref name="frame"/> to each member of the channel, and releases it.</summary>
    private int Relay(string channel, OutboundFrame frame, ServerSession? except)
    {
        ServerSession[] members;
        lock (_channelGate)
        {
            if (!_channels.TryGetValue(channel, out var set))
            {
                frame.Release();
                return 0;
            }
            members = set.ToArray();
        }
        int reached = 0;
        foreach (ServerSession member in members)
            if (member != except && member.Connection?.Enqueue(frame.Copy()) == true) reached++;
        frame.Release();
        return reached;
    }

    private void LeaveAll(ServerSession session)
    {
        lock (_channelGate)
            foreach (string channel in session.Channels.ToArray()) LeaveLocked(session, channel);
    }

    private void LeaveLocked(ServerSession session, string channel)
    {
        if (!session.Channels.Remove(channel)) return;
        if (_channels.TryGetValue(channel, out var members) && members.Remove(session) && members.Count == 0)
            _channels.Remove(channel);
    }

    private void OnClosed(ServerSession session, string reason)
    {
        LeaveAll(session);
        _sessions.TryRemove(session.Id, out _);
        Log($"{session} closed: {reason}");
        Guard(session, "closing", () => _handler.OnSessionClosed(session, reason));
    }

    private void Guard(ServerSession session, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log($"handler failed on {what} for {session}: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Log(string line) => Options.Log?.Invoke(line);
}
