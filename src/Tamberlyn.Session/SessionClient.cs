using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session;

/// <summary>Why a connection attempt or an open connection ended.</summary>
public enum TransportEventType
{
    /// <summary>The server could not be reached, its TLS 1.3 handshake failed, or its certificate does not match the pin.</summary>
    ConnectionFailed,

    /// <summary>No welcome from the server within the connect time-out.</summary>
    ConnectionTimedOut,

    /// <summary>An open session ended: lost, dropped for silence, closed by the server, or a protocol fault.</summary>
    Disconnected,
}

public enum SessionState
{
    Idle,
    Connecting,
    Connected,
}

/// <summary>A message: its type name and its body's UTF-8, valid only during the call.</summary>
public delegate void MessageHandler(string type, ReadOnlySpan<byte> utf8Json);

/// <summary>
/// The game's one session with the game server, over TLS 1.3 with the server's certificate pinned. A message is
/// written on the sender's thread when the socket takes it at once (else it goes on in the background, in order).
/// <see cref="Pump"/>, which the game calls once per frame, paused or not, reads what has arrived on the caller's
/// thread without waiting (a thread of the connection's own reads while nobody pumps), and every event (opened,
/// transport events, messages, maintenance notices, channel messages) is queued in arrival order and raised on the
/// caller's thread by <see cref="Pump"/>.
/// A deliberate <see cref="Stop"/> raises nothing afterwards: events still queued from before it are dropped.
/// The client can connect again after any ending; channel memberships do not survive a connection.
/// </summary>
public sealed class SessionClient : IDisposable
{
    private enum InboundKind : byte { Opened, Transport, Message, Maintenance, Channel }

    // A message's body waits in an array of the shared pool, returned once the message was raised or dropped.
    private readonly record struct Inbound(
        InboundKind Kind, int Generation, string? First, string? Second, string? Third, long SessionId, TransportEventType Transport,
        byte[]? Body = null, int BodyLength = 0);

    private readonly SessionClientOptions _options;
    private readonly byte[] _pin;
    private readonly ConcurrentQueue<Inbound> _inbound = new();
    private readonly ManualResetEventSlim _inboundSignal = new(false);
    private readonly Lock _gate = new();
    private int _generation;
    private volatile SessionState _state;
    private SecureConnection? _connection;
    private CancellationTokenSource? _connecting;
    private long _sessionId;

    /// <summary>The session opened; the argument is the id the server gave it.</summary>
    public event Action<long>? SessionOpened;

    /// <summary>A connect failed or timed out, or an open session ended; the text says why.</summary>
    public event Action<TransportEventType, string>? TransportEvent;

    /// <summary>
    /// A message from the server: type name and the body's UTF-8 (a JSON object; the session does not parse it),
    /// valid only during the call.
    /// </summary>
    public event MessageHandler? MessageReceived;

    /// <summary>A maintenance notice: the JSON object's text ("date_start", "date_end", "messages" by convention).</summary>
    public event Action<string>? MaintenanceNotice;

    /// <summary>A channel message: channel name, the sender's name as the server knows it, the JSON object's text.</summary>
    public event Action<string, string, string>? ChannelMessageReceived;

    /// <exception cref="ArgumentException">The pin is not 64 hexadecimal digits, or host or port are unusable.</exception>
    public SessionClient(SessionClientOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrWhiteSpace(options.Host);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.Port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(options.Port, 65535);
        _pin = SessionKeys.PinToBytes(options.ServerKeyPin);
        _options = options;
    }

    public SessionState State => _state;

    public bool IsConnected => State == SessionState.Connected;

    /// <summary>The id of the open session, or 0.</summary>
    public long SessionId => IsConnected ? Interlocked.Read(ref _sessionId) : 0;

    /// <summary>Starts connecting unless a connection is already open or being made.</summary>
    public void Connect()
    {
        int generation;
        CancellationTokenSource connecting;
        lock (_gate)
        {
            if (_state != SessionState.Idle) return;
            _state = SessionState.Connecting;
            generation = _generation;
            connecting = new CancellationTokenSource(_options.Timings.ConnectTimeout);
            _connecting = connecting;
        }
        _ = Task.Run(() => ConnectAsync(generation, connecting));
    }

    /// <summary>Closes the session, telling the server, and raises no event for it. Safe to call at any time.</summary>
    public void Stop()
    {
        SecureConnection? connection;
        lock (_gate)
        {
            _generation++;
            connection = _connection;
            _connection = null;
            _connecting?.Cancel();
            _connecting = null;
            _state = SessionState.Idle;
        }
        connection?.CloseAfterFlush("client stopped", TimeSpan.FromSeconds(1));
    }

    /// <summary>Sends a message. False when no session is open.</summary>
    /// <exception cref="ArgumentException">The type name is empty or longer than 256 bytes.</exception>
    public bool Send(string type, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(json);
        return Enqueue(Payload.Message(type, json));
    }

    /// <summary>Sends a message whose body is UTF-8 JSON already. False when no session is open.</summary>
    /// <exception cref="ArgumentException">The type name is empty or longer than 256 bytes.</exception>
    public bool Send(string type, ReadOnlySpan<byte> utf8Json)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        return Enqueue(Payload.Message(type, utf8Json));
    }

    public bool JoinChannel(string channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        return Enqueue(Payload.ChannelJoin(channel));
    }

    public bool LeaveChannel(string channel)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        return Enqueue(Payload.ChannelLeave(channel));
    }

    public bool LeaveAllChannels() => Enqueue(Payload.ChannelLeaveAll);

    /// <summary>Posts a JSON object to a joined channel; with <paramref name="bounce"/> it comes back to this client too.</summary>
    public bool SendToChannel(string channel, string json, bool bounce = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentNullException.ThrowIfNull(json);
        return Enqueue(Payload.ChannelSend(channel, bounce, json));
    }

    /// <summary>Asks the server to name this client so in channels. The server may refuse and keep the name it knows.</summary>
    public bool SetSenderName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Enqueue(Payload.SetSenderName(name));
    }

    /// <summary>
    /// Raises every event queued since the last call, in arrival order, on the calling thread. An exception thrown
    /// by a subscriber is logged and the next event is still delivered. Returns how many events were raised.
    /// </summary>
    public int Pump()
    {
        Volatile.Read(ref _connection)?.ReadArrived();
        if (_inbound.IsEmpty) return 0;
        _inboundSignal.Reset();
        int delivered = 0;
        int budget = _inbound.Count;
        while (budget-- > 0 && _inbound.TryDequeue(out Inbound item))
        {
            try
            {
                if (item.Generation != Volatile.Read(ref _generation)) continue;
                Deliver(item);
                delivered++;
            }
            catch (Exception e)
            {
                Log($"session event handler failed: {e.GetType().Name}: {e.Message}");
                delivered++;
            }
            finally
            {
                if (item.Body is { } body) ArrayPool<byte>.Shared.Return(body);
            }
        }
        if (!_inbound.IsEmpty) _inboundSignal.Set();
        return delivered;
    }

    /// <summary>
    /// Blocks until an event is queued or the time runs out (for headless loops and benchmarks). While a session
    /// is open this thread waits for the server itself and reads what arrives, as <see cref="Pump"/> does.
    /// </summary>
    public bool WaitForInbound(TimeSpan timeout)
    {
        long started = Stopwatch.GetTimestamp();
        while (_inbound.IsEmpty)
        {
            TimeSpan left = timeout - Stopwatch.GetElapsedTime(started);
            if (left <= TimeSpan.Zero) return false;
            SecureConnection? connection = Volatile.Read(ref _connection);
            if (connection is null || connection.IsClosed) return _inboundSignal.Wait(left);
            // In slices, so an event queued by another thread (a connection's end) is seen soon too.
            TimeSpan slice = left < WaitSlice ? left : WaitSlice;
            // Another thread reading what arrived hands it over soon.
            if (connection.WaitReadable(slice) && !connection.ReadArrived()) _inboundSignal.Wait(TimeSpan.FromMilliseconds(1));
        }
        return true;
    }

    private static readonly TimeSpan WaitSlice = TimeSpan.FromMilliseconds(20);

    public void Dispose() => Stop();

    private void Deliver(in Inbound item)
    {
        switch (item.Kind)
        {
            case InboundKind.Opened:
                SessionOpened?.Invoke(item.SessionId);
                break;
            case InboundKind.Transport:
                TransportEvent?.Invoke(item.Transport, item.First!);
                break;
            case InboundKind.Message:
                MessageReceived?.Invoke(item.First!, item.Body.AsSpan(0, item.BodyLength));
                break;
            case InboundKind.Maintenance:
                MaintenanceNotice?.Invoke(item.First!);
                break;
            case InboundKind.Channel:
                ChannelMessageReceived?.Invoke(item.First!, item.Second!, item.Third!);
                break;
        }
    }

    private async Task ConnectAsync(int generation, CancellationTokenSource connecting)
    {
        Socket? socket = null;
        SslStream? stream = null;
        try
        {
            socket = await SocketStream.ConnectAsync(_options.Host, _options.Port, connecting.Token).ConfigureAwait(false);
            // The handshake and the welcome wait on this thread: the socket never waits in the runtime's engine.
            var socketStream = new SocketStream(socket, wholeRecords: true) { WaitsInline = true };
            stream = await TlsHandshake.ClientAsync(socketStream, _options.Host, _pin,
                connecting.Token).ConfigureAwait(false);
            long sessionId = await ReadWelcomeAsync(stream, connecting.Token).ConfigureAwait(false);

            SecureConnection? connection = null;
            var typeNames = new NameCache();
            connection = new SecureConnection(socket, socketStream, stream, _options.Timings, _options.Limits,
                payload => OnPayload(generation, typeNames, payload),
                reason => OnClosed(generation, connection!, reason));
            stream = null;
            lock (_gate)
            {
                if (generation != _generation)
                {
                    socket = null;
                    connection.Drop("client stopped");
                    return;
                }
                _connection = connection;
                _connecting = null;
                Interlocked.Exchange(ref _sessionId, sessionId);
                _state = SessionState.Connected;
                Push(new Inbound(InboundKind.Opened, generation, null, null, null, sessionId, default));
            }
            socket = null;
            socketStream.WaitsInline = false;
            connection.Start(readsOnCaller: true);
        }
        catch (Exception e)
        {
            bool timedOut = e is OperationCanceledException && connecting.IsCancellationRequested;
            string reason = e switch
            {
                _ when timedOut => $"no answer from {_options.Host}:{_options.Port} within {_options.Timings.ConnectTimeout.TotalSeconds:0.###} s",
                SocketException s => $"cannot reach {_options.Host}:{_options.Port}: {s.SocketErrorCode}",
                _ => TlsHandshake.Describe(e),
            };
            lock (_gate)
            {
                if (generation != _generation) return;
                _connecting = null;
                _state = SessionState.Idle;
                Push(new Inbound(InboundKind.Transport, generation, reason, null, null, 0,
                    timedOut ? TransportEventType.ConnectionTimedOut : TransportEventType.ConnectionFailed));
            }
            Log("connect failed: " + reason);
        }
        finally
        {
            if (stream is not null) await stream.DisposeAsync().ConfigureAwait(false);
            socket?.Dispose();
            connecting.Dispose();
        }
    }

    /// <summary>
    /// The server's first frame: the welcome with the session's id, alone in its record. It is read into room for a
    /// whole record, so TLS keeps nothing of it back and the connection's reads start clean.
    /// </summary>
    private static async Task<long> ReadWelcomeAsync(SslStream stream, CancellationToken cancel)
    {
        const int WelcomeBytes = 9;
        const int Whole = OutboundFrame.HeaderBytes + WelcomeBytes;
        var frame = new byte[1 << 14];
        int read = 0;
        while (read < Whole)
        {
            int more = await stream.ReadAsync(frame.AsMemory(read), cancel).ConfigureAwait(false);
            if (more == 0) throw new EndOfStreamException();
            read += more;
        }
        if (read != Whole || BinaryPrimitives.ReadInt32BigEndian(frame) != WelcomeBytes)
            throw new SessionProtocolException("no welcome from the server");
        var reader = new Payload.Reader(frame.AsSpan(OutboundFrame.HeaderBytes, WelcomeBytes));
        if (reader.Kind != PayloadKind.Welcome) throw new SessionProtocolException("no welcome from the server");
        long sessionId = reader.Int64();
        reader.End();
        return sessionId;
    }

    internal void OnPayload(int generation, ReadOnlySpan<byte> payload) => OnPayload(generation, null, payload);

    internal void OnPayload(int generation, NameCache? typeNames, ReadOnlySpan<byte> payload)
    {
        var reader = new Payload.Reader(payload);
        switch (reader.Kind)
        {
            case PayloadKind.Message:
            {
                string type = reader.ShortString(typeNames);
                ReadOnlySpan<byte> json = reader.BodyBytes();
                byte[] body = ArrayPool<byte>.Shared.Rent(json.Length);
                json.CopyTo(body);
                Push(new Inbound(InboundKind.Message, generation, type, null, null, 0, default, body, json.Length));
                break;
            }
            case PayloadKind.Maintenance:
                Push(new Inbound(InboundKind.Maintenance, generation, reader.Body(), null, null, 0, default));
                break;
            case PayloadKind.ChannelDeliver:
            {
                string channel = reader.ShortString();
                string sender = reader.ShortString(allowEmpty: true);
                string json = reader.Body();
                Push(new Inbound(InboundKind.Channel, generation, channel, sender, json, 0, default));
                break;
            }
            default:
                throw new SessionProtocolException($"unexpected payload {(byte)reader.Kind} from the server");
        }
    }

    private void OnClosed(int generation, SecureConnection connection, string reason)
    {
        lock (_gate)
        {
            if (_connection != connection) return;
            _connection = null;
            _state = SessionState.Idle;
            Push(new Inbound(InboundKind.Transport, generation, reason, null, null, 0, TransportEventType.Disconnected));
        }
        Log("session ended: " + reason);
    }

    private bool Enqueue(OutboundFrame frame)
    {
        SecureConnection? connection = Volatile.Read(ref _connection);
        if (connection is not null) return connection.Enqueue(frame);
        frame.Release();
        return false;
    }

    private void Push(in Inbound item)
    {
        _inbound.Enqueue(item);
        _inboundSignal.Set();
    }

    private void Log(string line) => _options.Log?.Invoke(line);
}
