using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// One established, encrypted connection, the same on both sides: a reader loop that decrypts frames and hands
/// payloads to its owner, a writer loop that encrypts queued payloads in order, and a keep-alive loop that pings
/// and drops a silent peer. Pings and pongs are answered here; everything else goes to the owner. A connection ends
/// once, with a reason. A close (ours, the peer's notice or its end of the stream, a time-out) first writes what is
/// already queued, within <see cref="DrainLimit"/>, then ends its sending and waits for the peer's end; only a peer
/// that does not read (its queue past its bounds, an answer not written in time) and a broken stream are cut at once.
/// </summary>
internal sealed class SecureConnection
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly SecureChannel _channel;
    private readonly SessionTimings _timings;
    private readonly int _maxFrameBytes;
    private readonly Channel<byte[]> _outbound;
    private readonly int _queueLimit;
    private readonly long _queueBytesLimit;
    private int _queuedCount;
    private long _queuedBytes;
    private readonly Action _markFrameStarted;
    private long _frameStarted; // when the length of the frame being read arrived; 0 between frames
    private readonly CancellationTokenSource _stop = new();
    private readonly Action<byte[]> _onPayload;
    private readonly Action<string> _onClosed;
    private long _lastReceived;
    private int _closed;
    private Task _running = Task.CompletedTask;

    // Sealing and writing one frame, by the writer loop or by the reader answering inline, so frames go out in the
    // order of their counters.
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly bool _answerInline;

    // The connection whose reader is handing a payload to its owner on this thread, if any.
    [ThreadStatic] private static SecureConnection? t_delivering;

    /// <param name="answerInline">
    /// A payload queued from this connection's own reader while nothing else waits (an answer to the request being
    /// handled) is sealed and written right there instead of waking the writer loop: one thread hop less per round
    /// trip. Such a write gives up after <see cref="InlineWriteTimeout"/> and closes the connection, as a full queue
    /// does, so a peer that stops reading never holds its reader (or a lock the owner holds) for long.
    /// </param>
    public SecureConnection(Socket socket, NetworkStream stream, SecureChannel channel, SessionTimings timings,
        SessionLimits limits, Action<byte[]> onPayload, Action<string> onClosed, bool answerInline = false)
    {
        _answerInline = answerInline;
        if (answerInline) socket.SendTimeout = (int)InlineWriteTimeout.TotalMilliseconds;
        _socket = socket;
        _stream = stream;
        _channel = channel;
        _timings = timings;
        _maxFrameBytes = limits.MaxPayloadBytes + SecureChannel.TagBytes;
        // The queue's bounds are kept here (count and bytes), so a close notice always fits behind what is queued.
        _outbound = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = false });
        _queueLimit = limits.SendQueueLimit;
        _queueBytesLimit = limits.SendQueueBytes;
        _markFrameStarted = () => Volatile.Write(ref _frameStarted, Stopwatch.GetTimestamp());
        _onPayload = onPayload;
        _onClosed = onClosed;
        _lastReceived = Stopwatch.GetTimestamp();
    }

    public static readonly TimeSpan InlineWriteTimeout = TimeSpan.FromSeconds(1);

    /// <summary>How long a close waits for what is queued to be written and for the peer's end.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Completes when all three loops have ended.</summary>
    public Task Running => _running;

    public void Start()
    {
        _running = Task.WhenAll(
            Task.Run(ReadLoopAsync),
            Task.Run(WriteLoopAsync),
            Task.Run(KeepAliveLoopAsync)).ContinueWith(_ => _channel.Dispose(), TaskScheduler.Default);
    }

    /// <summary>
    /// Queues one payload. A queue past its count or bytes means the peer stopped reading: the connection is dropped
    /// and the queue let go.
    /// </summary>
    public bool Enqueue(byte[] payload)
    {
        if (IsClosed || IsClosing) return false;
        if (_answerInline && t_delivering == this && TryWriteInline(payload)) return true;
        int count = Interlocked.Increment(ref _queuedCount);
        long bytes = Interlocked.Add(ref _queuedBytes, payload.Length);
        if (count > _queueLimit || bytes > _queueBytesLimit)
        {
            Interlocked.Decrement(ref _queuedCount);
            Interlocked.Add(ref _queuedBytes, -payload.Length);
            Drop($"send queue full ({count} payloads, {bytes} bytes): the peer does not read");
            return false;
        }
        if (_outbound.Writer.TryWrite(payload)) return true;
        Interlocked.Decrement(ref _queuedCount);
        Interlocked.Add(ref _queuedBytes, -payload.Length);
        return false;
    }

    /// <summary>Seals and writes <paramref name="payload"/> on this thread when nothing is queued or being written.</summary>
    private bool TryWriteInline(byte[] payload)
    {
        // Claiming the empty queue puts every later payload behind this one; one queued earlier keeps the count up
        // until it is written, so it is never overtaken.
        if (Interlocked.CompareExchange(ref _queuedCount, 1, 0) != 0) return false;
        if (!_writeLock.Wait(0))
        {
            Interlocked.Decrement(ref _queuedCount);
            return false;
        }
        try
        {
            _stream.Write(_channel.Seal(payload));
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock })
        {
            Drop($"an answer was not written within {InlineWriteTimeout.TotalSeconds:0.###} s: the peer does not read");
        }
        catch (Exception e)
        {
            Drop(Describe(e));
        }
        finally
        {
            _writeLock.Release();
            Interlocked.Decrement(ref _queuedCount);
        }
        return true;
    }

    /// <summary>Bytes of payloads queued and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <summary>
    /// Sends a close notice after what is already queued, stops sending, and waits for the peer to hang up so the
    /// notice is read rather than lost to a reset; forced after <paramref name="grace"/>. Nothing more is delivered.
    /// </summary>
    public void CloseAfterFlush(string reason, TimeSpan grace) => BeginClose(reason, notify: true, grace);

    /// <summary>Closes after what is queued is written (with a close notice), within <see cref="DrainLimit"/>.</summary>
    public void Close(string reason) => BeginClose(reason, notify: true, DrainLimit);

    private void BeginClose(string reason, bool notify, TimeSpan grace)
    {
        if (IsClosed || Interlocked.CompareExchange(ref _pendingReason, reason, null) is not null) return;
        if ((!notify || _outbound.Writer.TryWrite(Payload.Close(reason))) && _outbound.Writer.TryComplete())
        {
            try { _stop.CancelAfter(grace); } catch (ObjectDisposedException) { }
        }
        else
        {
            Drop(reason);
        }
    }

    private string? _pendingReason;
    private int _readerEnded, _writerEnded;

    private bool IsClosing => Volatile.Read(ref _pendingReason) is not null;

    /// <summary>Ends the connection at once: what is queued is let go. For a peer that does not read, a broken stream
    /// and a connection never started.</summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        reason = Volatile.Read(ref _pendingReason) ?? reason; // a close we started keeps its own reason
        _outbound.Writer.TryComplete();
        while (_outbound.Reader.TryRead(out _)) { } // a dropped peer's queue is let go at once
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        _onClosed(reason);
    }

    // A graceful close ends once the writer has written the queue out and the reader has seen the peer's end.
    private void ReaderEnded()
    {
        Volatile.Write(ref _readerEnded, 1);
        if (Volatile.Read(ref _writerEnded) != 0) Drop("connection closed");
    }

    private void WriterEnded()
    {
        Volatile.Write(ref _writerEnded, 1);
        if (Volatile.Read(ref _readerEnded) != 0) Drop("connection closed");
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[FrameIO.HeaderBytes];
        try
        {
            while (true)
            {
                byte[] frame;
                try
                {
                    frame = await FrameIO.ReadAsync(_stream, _maxFrameBytes, header, _stop.Token, _markFrameStarted).ConfigureAwait(false);
                }
                catch (EndOfStreamException) when (Volatile.Read(ref _frameStarted) == 0)
                {
                    // The peer's end, between frames: what is queued still goes out (it may read on), then we end.
                    BeginClose("connection closed by peer", notify: false, DrainLimit);
                    ReaderEnded();
                    return;
                }
                Volatile.Write(ref _frameStarted, 0);
                byte[] payload = _channel.Open(frame);
                Volatile.Write(ref _lastReceived, Stopwatch.GetTimestamp());
                switch ((PayloadKind)payload[0])
                {
                    case PayloadKind.Ping:
                        if (payload.Length != 1) throw new SessionProtocolException("bad ping");
                        Enqueue(Payload.Pong);
                        break;
                    case PayloadKind.Pong:
                        if (payload.Length != 1) throw new SessionProtocolException("bad pong");
                        break;
                    case PayloadKind.Close:
                        // The answers already queued are written before we end; the peer hangs up once it has read them.
                        var reader = new Payload.Reader(payload);
                        BeginClose("closed by peer: " + reader.RestAsText(), notify: false, DrainLimit);
                        break;
                    default:
                        if (!IsClosing)
                        {
                            t_delivering = this;
                            try { _onPayload(payload); }
                            finally { t_delivering = null; }
                        }
                        break;
                }
                if (IsClosed) return;
            }
        }
        catch (Exception e)
        {
            Drop(Describe(e));
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (byte[] payload in _outbound.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
            {
                await _writeLock.WaitAsync(_stop.Token).ConfigureAwait(false);
                try
                {
                    byte[] frame = _channel.Seal(payload);
                    await _stream.WriteAsync(frame, _stop.Token).ConfigureAwait(false);
                }
                finally
                {
                    _writeLock.Release();
                }
                Interlocked.Decrement(ref _queuedCount);
                Interlocked.Add(ref _queuedBytes, -payload.Length);
            }
            // Only a close completes the queue: stop sending and let the reader wait for the peer's end.
            try { _socket.Shutdown(SocketShutdown.Send); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            WriterEnded();
        }
        catch (Exception e)
        {
            Drop(Describe(e));
        }
    }

    private async Task KeepAliveLoopAsync()
    {
        TimeSpan shortest = _timings.PingPeriod < _timings.SilenceLimit ? _timings.PingPeriod : _timings.SilenceLimit;
        if (_timings.FrameReadTimeout < shortest) shortest = _timings.FrameReadTimeout;
        TimeSpan tick = shortest / 4;
        if (tick < TimeSpan.FromMilliseconds(5)) tick = TimeSpan.FromMilliseconds(5);
        long lastPing = Stopwatch.GetTimestamp();
        try
        {
            using var timer = new PeriodicTimer(tick);
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                long now = Stopwatch.GetTimestamp();
                long frameStarted = Volatile.Read(ref _frameStarted);
                if (frameStarted != 0 && Stopwatch.GetElapsedTime(frameStarted, now) >= _timings.FrameReadTimeout)
                {
                    Drop($"a frame did not arrive whole within {_timings.FrameReadTimeout.TotalSeconds:0.###} s");
                    return;
                }
                if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastReceived), now) >= _timings.SilenceLimit)
                {
                    Close($"nothing heard from the peer for {_timings.SilenceLimit.TotalSeconds:0.###} s");
                    return;
                }
                if (Stopwatch.GetElapsedTime(lastPing, now) >= _timings.PingPeriod)
                {
                    lastPing = now;
                    Enqueue(Payload.Ping);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    internal static string Describe(Exception e) => e switch
    {
        SessionProtocolException => "protocol error: " + e.Message,
        EndOfStreamException => "connection closed by peer",
        OperationCanceledException => "connection closed",
        ObjectDisposedException => "connection closed",
        IOException { InnerException: SocketException s } => "connection lost: " + s.SocketErrorCode,
        SocketException s => "connection lost: " + s.SocketErrorCode,
        IOException => "connection lost: " + e.Message,
        _ => "connection failed: " + e.GetType().Name,
    };
}
