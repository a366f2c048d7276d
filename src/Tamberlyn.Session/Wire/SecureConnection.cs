using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Tamberlyn.Session.Wire;

/// <summary>One payload as it arrived; the span is valid only during the call.</summary>
internal delegate void PayloadHandler(ReadOnlySpan<byte> payload);

/// <summary>
/// One established connection over TLS, the same on both sides: frames (a 4-byte big-endian length, then the
/// payload) in both directions, a reader that hands payloads to its owner, and a keep-alive loop that pings and
/// drops a silent peer. Pings and pongs are answered here; everything else goes to the owner. A connection ends
/// once, with a reason. A close (ours, the peer's notice or its end of the stream, a time-out) first writes what is
/// already queued, within <see cref="DrainLimit"/>, then ends its sending and waits for the peer's end; only a peer
/// that does not read (its queue past its bounds, a frame it does not take within the frame time-out) and a broken
/// stream are cut at once.
///
/// Writing: whoever queues a frame while nothing is being written writes it on its own thread, for as long as the
/// socket takes each send at once (it nearly always does); a send the socket cannot take at once goes on
/// asynchronously and writes the rest of the queue after it, so a caller never waits for the peer. A frame's TLS
/// records, and those of the frames queued with it, leave in one send. Frames go out in
/// the order they were queued. Frame buffers are pooled: steady traffic allocates none.
/// </summary>
internal sealed class SecureConnection
{
    /// <summary>Frames queued together go out in one send up to about this many bytes.</summary>
    private const int BatchBytes = 64 * 1024;

    private readonly Socket _socket;
    private readonly SocketStream _socketStream;
    private readonly SslStream _stream;
    private readonly SessionTimings _timings;
    private readonly PayloadHandler _onPayload;
    private readonly Action<string> _onClosed;
    private readonly CancellationTokenSource _stop = new();

    private readonly ConcurrentQueue<OutboundFrame> _outbound = new();
    private readonly int _queueLimit;
    private readonly long _queueBytesLimit;
    private int _queuedCount;
    private long _queuedBytes;
    private int _writing;        // 1 while one thread owns the writing side; kept for good once it has ended
    private long _writeStarted;  // when the write the socket did not take at once began; 0 otherwise
    private volatile bool _sendingEnds; // a close: end the sending once the queue is written
    private readonly TaskCompletionSource _writerDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly ReceiveBuffer _in;
    private long _frameStarted;  // when the first bytes of a frame not yet whole arrived; 0 between frames
    private long _lastReceived;

    // Reading on the caller's thread: one thread reads at a time.
    private const int ReaderFree = 0, ReaderTaken = 1, ReaderDone = 2;
    private int _reader;
    private bool _mayHoldPlaintext; // the last read filled its buffer: TLS may hold more of that record
    private long _callerRead;       // when the caller last looked for what arrived
    private readonly TaskCompletionSource _readingDone = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>A caller that has not looked for this long has the reads done for it in the background.</summary>
    internal static readonly TimeSpan CallerIdle = TimeSpan.FromMilliseconds(100);

    private string? _pendingReason;
    private int _closed;
    private int _readerEnded, _writerEnded;
    private Task _running = Task.CompletedTask;
    private volatile bool _started;

    /// <param name="socketStream">The stream under <paramref name="stream"/>'s TLS.</param>
    public SecureConnection(Socket socket, SocketStream socketStream, SslStream stream, SessionTimings timings, SessionLimits limits,
        PayloadHandler onPayload, Action<string> onClosed)
    {
        _socket = socket;
        _socketStream = socketStream;
        _stream = stream;
        _timings = timings;
        _queueLimit = limits.SendQueueLimit;
        _queueBytesLimit = limits.SendQueueBytes;
        _onPayload = onPayload;
        _onClosed = onClosed;
        _in = new ReceiveBuffer(limits.MaxPayloadBytes);
        _lastReceived = Stopwatch.GetTimestamp();
    }

    /// <summary>How long a close waits for what is queued to be written and for the peer's end.</summary>
    public static readonly TimeSpan DrainLimit = TimeSpan.FromSeconds(2);

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>Completes when the reader, the keep-alive loop and the writing have all ended (and the stream is let go).</summary>
    public Task Running => _running;

    /// <summary>Bytes of payloads queued and not yet written.</summary>
    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);

    /// <param name="readsOnCaller">
    /// Read on the caller's thread, in <see cref="ReadArrived"/>, without waiting (over a <see cref="SocketStream"/>
    /// that reads by whole records): what arrived is read by the thread that wants it, with no hand-over between
    /// threads. While the caller does not look for <see cref="CallerIdle"/>, a thread of this connection's own reads
    /// instead, so pings are answered and an end is seen. For the client's one connection.
    /// </param>
    public void Start(bool readsOnCaller = false)
    {
        _started = true;
        // The grace of a close ends here, however the reader waits.
        _stop.Token.UnsafeRegister(static state => ((SecureConnection)state!).Drop("connection closed"), this);
        Task reading;
        if (readsOnCaller)
        {
            Volatile.Write(ref _callerRead, Stopwatch.GetTimestamp());
            var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var thread = new Thread(() =>
            {
                ReadWhileCallerIdle();
                ended.SetResult();
            }) { IsBackground = true, Name = "session reader" };
            thread.Start();
            reading = Task.WhenAll(ended.Task, _readingDone.Task);
        }
        else
        {
            reading = Task.Run(ReadLoopAsync);
        }
        _running = Task.WhenAll(reading, Task.Run(KeepAliveLoopAsync), _writerDone.Task)
            .ContinueWith(_ => Release(), TaskScheduler.Default);
        PumpWrites(); // what was queued before the start (the welcome), now that its owner knows the connection
    }

    /// <summary>
    /// Queues one frame and takes it over (it is released once written or let go). A queue past its count or bytes
    /// means the peer stopped reading: the connection is dropped and the queue let go.
    /// </summary>
    public bool Enqueue(OutboundFrame frame)
    {
        if (IsClosed || IsClosing)
        {
            frame.Release();
            return false;
        }
        int count = Interlocked.Increment(ref _queuedCount);
        long bytes = Interlocked.Add(ref _queuedBytes, frame.PayloadLength);
        if (count > _queueLimit || bytes > _queueBytesLimit)
        {
            Interlocked.Decrement(ref _queuedCount);
            Interlocked.Add(ref _queuedBytes, -frame.PayloadLength);
            frame.Release();
            Drop($"send queue full ({count} payloads, {bytes} bytes): the peer does not read");
            return false;
        }
        _outbound.Enqueue(frame);
        if (_started) PumpWrites();
        return true;
    }

    /// <summary>
    /// Sends a close notice after what is already queued, stops sending, and waits for the peer to hang up so the
    /// notice is read rather than lost to a reset; forced after <paramref name="grace"/>. Nothing more is delivered.
    /// </summary>
    public void CloseAfterFlush(string reason, TimeSpan grace) => BeginClose(reason, notify: true, grace);

    /// <summary>Closes after what is queued is written (with a close notice), within <see cref="DrainLimit"/>.</summary>
    public void Close(string reason) => BeginClose(reason, notify: true, DrainLimit);

    private bool IsClosing => Volatile.Read(ref _pendingReason) is not null;

    private void BeginClose(string reason, bool notify, TimeSpan grace)
    {
        if (IsClosed || Interlocked.CompareExchange(ref _pendingReason, reason, null) is not null) return;
        if (notify)
        {
            OutboundFrame notice = Payload.Close(reason);
            Interlocked.Increment(ref _queuedCount);
            Interlocked.Add(ref _queuedBytes, notice.PayloadLength);
            _outbound.Enqueue(notice);
        }
        _sendingEnds = true;
        try { _stop.CancelAfter(grace); } catch (ObjectDisposedException) { }
        if (!_started) Drop(reason); // never started: nothing would wait for the peer's end
        else PumpWrites();
    }

    /// <summary>Ends the connection at once: what is queued is let go. For a peer that does not read, a broken stream
    /// and a connection never started.</summary>
    public void Drop(string reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        reason = Volatile.Read(ref _pendingReason) ?? reason; // a close we started keeps its own reason
        try { _stop.Cancel(); } catch (ObjectDisposedException) { }
        try { _socket.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        _socket.Dispose();
        if (Interlocked.CompareExchange(ref _writing, 1, 0) == 0) EndWriting(); // else the writer ends it after its write
        if (Interlocked.CompareExchange(ref _reader, ReaderDone, ReaderFree) == ReaderFree) _readingDone.TrySetResult(); // else the reader ends it
        if (!_started) Release();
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

    private void Release()
    {
        _stream.Dispose();
        _stop.Dispose();
        _in.Dispose();
    }

    // ---- writing ----

    private bool WritingShouldEnd => IsClosed || _sendingEnds;

    /// <summary>Writes what is queued, unless another thread is writing (it then writes this too).</summary>
    private void PumpWrites()
    {
        while (Interlocked.CompareExchange(ref _writing, 1, 0) == 0)
        {
            if (!WriteQueued()) return;
            Volatile.Write(ref _writing, 0);
            // A frame queued (or a close begun) while this thread was letting go finds the writing side taken and
            // relies on this second look.
            if (_outbound.IsEmpty && !WritingShouldEnd) return;
        }
    }

    /// <summary>
    /// Writes queued frames on this thread while each send completes at once: what is queued together (up to
    /// <see cref="BatchBytes"/>) is handed to TLS under one hold and leaves in one send. True: the queue is empty and
    /// the writing side is free again. False: the writing goes on asynchronously, or has ended, and keeps the side.
    /// </summary>
    private bool WriteQueued()
    {
        while (true)
        {
            if (IsClosed)
            {
                EndWriting();
                return false;
            }
            if (_outbound.IsEmpty)
            {
                if (!_sendingEnds) return true;
                _ = EndSendingAsync();
                return false;
            }
            ValueTask send;
            try
            {
                send = WriteBatch();
            }
            catch (Exception e)
            {
                WriteFailed(e);
                return false;
            }
            if (!send.IsCompletedSuccessfully)
            {
                _ = FinishSendAsync(send);
                return false;
            }
            try
            {
                send.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                WriteFailed(e);
                return false;
            }
        }
    }

    /// <summary>Hands queued frames to TLS, held, and sends their records together.</summary>
    private ValueTask WriteBatch()
    {
        _socketStream.Hold();
        int bytes = 0;
        while (bytes < BatchBytes && _outbound.TryDequeue(out OutboundFrame frame))
        {
            try
            {
                // Held, the records only go into the send buffer: the write completes at once.
                ValueTask write = _stream.WriteAsync(frame.Buffer.AsMemory(0, frame.Length), _stop.Token);
                if (!write.IsCompletedSuccessfully) write.AsTask().GetAwaiter().GetResult();
                else write.GetAwaiter().GetResult();
            }
            finally
            {
                Written(frame);
            }
            bytes += frame.Length;
        }
        return _socketStream.SendHeldAsync(_stop.Token);
    }

    /// <summary>A send the socket did not take at once: waits for it, then writes the rest of the queue from here.</summary>
    private async Task FinishSendAsync(ValueTask send)
    {
        Volatile.Write(ref _writeStarted, Stopwatch.GetTimestamp());
        try
        {
            await send.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _writeStarted, 0);
            WriteFailed(e);
            return;
        }
        Volatile.Write(ref _writeStarted, 0);
        if (!WriteQueued()) return;
        Volatile.Write(ref _writing, 0);
        if (!_outbound.IsEmpty || WritingShouldEnd) PumpWrites();
    }

    private void Written(OutboundFrame frame)
    {
        Interlocked.Decrement(ref _queuedCount);
        Interlocked.Add(ref _queuedBytes, -frame.PayloadLength);
        frame.Release();
    }

    private void WriteFailed(Exception e)
    {
        Drop(Describe(e));
        EndWriting();
    }

    /// <summary>Only a close ends the sending: the TLS close notice, the socket's send side, then wait for the peer.</summary>
    private async Task EndSendingAsync()
    {
        try
        {
            await _stream.ShutdownAsync().WaitAsync(_stop.Token).ConfigureAwait(false);
            _socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException
            or InvalidOperationException or AuthenticationException)
        {
            // The peer is gone or the grace ran out: the drop that follows says why.
        }
        WriterEnded();
        EndWriting();
    }

    /// <summary>The writing side is done for good (its owner calls this once and keeps the side): the queue is let go.</summary>
    private void EndWriting()
    {
        while (_outbound.TryDequeue(out OutboundFrame left)) left.Release();
        _writerDone.TrySetResult();
    }

    // ---- reading ----

    private async Task ReadLoopAsync()
    {
        try
        {
            while (DeliverWholeFrames())
                if (!Arrived(await _stream.ReadAsync(_in.Free, _stop.Token).ConfigureAwait(false))) return;
        }
        catch (Exception e)
        {
            Drop(Describe(e));
        }
    }

    /// <summary>
    /// Reads and hands on what has arrived, on the calling thread and without waiting for the network (unless
    /// another thread is reading just now). For a connection started with <c>readsOnCaller</c>. False when another
    /// thread is reading (or the connection is not started or has ended).
    /// </summary>
    public bool ReadArrived()
    {
        if (!_started) return false;
        Volatile.Write(ref _callerRead, Stopwatch.GetTimestamp());
        return TryReadArrived();
    }

    /// <summary>Waits in the kernel, up to <paramref name="timeout"/>, for something to arrive; false when nothing did.</summary>
    public bool WaitReadable(TimeSpan timeout)
    {
        Volatile.Write(ref _callerRead, Stopwatch.GetTimestamp());
        try
        {
            return _socket.Poll(timeout, SelectMode.SelectRead);
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            return true; // closed: the end is there to be seen
        }
    }

    /// <summary>False when another thread is reading (or reading has ended).</summary>
    private bool TryReadArrived()
    {
        if (Interlocked.CompareExchange(ref _reader, ReaderTaken, ReaderFree) != ReaderFree) return false;
        if (ReadWithoutWaiting()) LetReadingGo();
        return true;
    }

    /// <summary>
    /// Reads while a read completes at once: whole records are in (the socket stream hands them up one at a time, so
    /// TLS never waits for the rest of one). A read that must wait after all (TLS wanting a record after one that
    /// carried no data) finishes in the background, keeping the reading. True: the reading is the caller's to let go.
    /// </summary>
    private bool ReadWithoutWaiting()
    {
        try
        {
            while (_mayHoldPlaintext || _socketStream.ReadReady())
            {
                int room = _in.Free.Length;
                ValueTask<int> read = _stream.ReadAsync(_in.Free, _stop.Token);
                if (!read.IsCompletedSuccessfully)
                {
                    _ = FinishReadAsync(read, room);
                    return false;
                }
                if (!TookIn(read.Result, room)) return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Drop(Describe(e));
            EndReading();
            return false;
        }
    }

    private async Task FinishReadAsync(ValueTask<int> read, int room)
    {
        try
        {
            if (!TookIn(await read.ConfigureAwait(false), room)) return;
        }
        catch (Exception e)
        {
            Drop(Describe(e));
            EndReading();
            return;
        }
        if (ReadWithoutWaiting()) LetReadingGo();
    }

    /// <summary>Takes in one read and hands on its whole frames; false (reading ended) at the end or once closed.</summary>
    private bool TookIn(int read, int room)
    {
        _mayHoldPlaintext = read == room;
        if (Arrived(read) && DeliverWholeFrames()) return true;
        EndReading();
        return false;
    }

    private void LetReadingGo()
    {
        Volatile.Write(ref _reader, ReaderFree);
        // A drop while this thread read left the end of the reading to it.
        if (IsClosed && Interlocked.CompareExchange(ref _reader, ReaderDone, ReaderFree) == ReaderFree) _readingDone.TrySetResult();
    }

    private void EndReading()
    {
        Volatile.Write(ref _reader, ReaderDone);
        _readingDone.TrySetResult();
    }

    /// <summary>The connection's own thread: reads while the caller does not, waiting in the kernel.</summary>
    private void ReadWhileCallerIdle()
    {
        try
        {
            while (!IsClosed && Volatile.Read(ref _reader) != ReaderDone)
            {
                TimeSpan idle = Stopwatch.GetElapsedTime(Volatile.Read(ref _callerRead));
                if (idle < CallerIdle)
                {
                    _stop.Token.WaitHandle.WaitOne(CallerIdle - idle);
                    continue;
                }
                if (_socket.Poll(CallerIdle, SelectMode.SelectRead) && !TryReadArrived()) Thread.Sleep(1);
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Dropped: the socket is gone.
        }
    }

    /// <summary>Takes in what one read brought; false at the peer's end of the stream.</summary>
    private bool Arrived(int read)
    {
        if (read == 0)
        {
            if (_in.HoldsPartOfAFrame) throw new EndOfStreamException();
            // The peer's end, between frames: what is queued still goes out (it may read on), then we end.
            BeginClose("connection closed by peer", notify: false, DrainLimit);
            ReaderEnded();
            return false;
        }
        _in.Advance(read);
        Volatile.Write(ref _lastReceived, Stopwatch.GetTimestamp());
        return true;
    }

    /// <summary>
    /// Hands every whole frame in the receive buffer to its handler and makes room for the next read. False once
    /// the connection has closed.
    /// </summary>
    private bool DeliverWholeFrames()
    {
        bool delivered = false;
        while (_in.TryTake(out ReadOnlySpan<byte> payload))
        {
            delivered = true;
            Received(payload);
            if (IsClosed) return false;
        }
        _in.MakeRoom();
        if (!_in.HoldsPartOfAFrame) Volatile.Write(ref _frameStarted, 0);
        else if (delivered || Volatile.Read(ref _frameStarted) == 0) Volatile.Write(ref _frameStarted, Stopwatch.GetTimestamp());
        return true;
    }

    private void Received(ReadOnlySpan<byte> payload)
    {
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
                if (!IsClosing) _onPayload(payload);
                break;
        }
    }

    // ---- clocks ----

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
                long writeStarted = Volatile.Read(ref _writeStarted);
                if (writeStarted != 0 && Stopwatch.GetElapsedTime(writeStarted, now) >= _timings.FrameReadTimeout)
                {
                    Drop($"a frame was not taken within {_timings.FrameReadTimeout.TotalSeconds:0.###} s: the peer does not read");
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
        AuthenticationException => "protocol error: TLS: " + Innermost(e).Message,
        IOException { InnerException: SocketException s } => "connection lost: " + s.SocketErrorCode,
        SocketException s => "connection lost: " + s.SocketErrorCode,
        IOException { InnerException: not null } => "protocol error: TLS: " + Innermost(e).Message,
        IOException => "connection lost: " + e.Message,
        _ => "connection failed: " + e.GetType().Name,
    };

    internal static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }
}
