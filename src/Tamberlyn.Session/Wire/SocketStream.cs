using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// The socket under a connection's TLS stream.
///
/// Reading (the server): reads go to the socket as they are.
///
/// Reading by whole records (the client, <c>wholeRecords</c>): what arrives is kept here and handed up only from TLS
/// records that are in whole, one record at a time, so a read above that starts when <see cref="ReadReady"/> says so
/// never waits for the network: the caller's thread can read without blocking. A read with nothing whole in waits
/// (asynchronously for <see cref="ReadAsync(Memory{byte}, CancellationToken)"/>, or, while
/// <see cref="WaitsInline"/>, on the reading thread in the kernel). Such a socket never waits in the runtime's socket
/// engine in steady traffic (see <see cref="ConnectAsync"/>), so an arrival wakes only the thread that reads it.
///
/// Writing: every write is appended to a send buffer and goes out from there, one send at a time and in the order
/// written. Between <see cref="Hold"/> and <see cref="SendHeldAsync"/> nothing is sent, so the TLS records of one
/// frame, or of several frames queued together, leave in one send and reach the peer together. A write while a send
/// is under way waits in a buffer of its own and follows it. The buffers are pooled and held only while they hold
/// bytes, so an idle connection keeps none. No write waits for the peer: a send the socket does not
/// take at once goes on asynchronously (a synchronous write outside a hold, which only TLS itself makes, waits for it).
/// </summary>
internal sealed class SocketStream(Socket socket, bool wholeRecords = false) : Stream
{
    /// <summary>A TLS record's header: content type, legacy version, length.</summary>
    private const int RecordHeaderBytes = 5;

    /// <summary>The content types a record can have (change cipher spec, alert, handshake, application data, heartbeat).</summary>
    private const byte FirstContentType = 20, LastContentType = 24;

    /// <summary>The longest record any TLS version sends.</summary>
    private const int MaxRecordBytes = (1 << 14) + 2048;

    /// <summary>What the records' buffer keeps between records (any record fits; a longer one borrows its size).</summary>
    private const int RecordBufferBytes = 32 * 1024;

    /// <summary>The longest single wait in the kernel before it looks again.</summary>
    private const int PollMicroseconds = 500_000;

    /// <summary>The least a send buffer holds (a 16 KiB frame's records fit); a bigger burst borrows one its size.</summary>
    private const int BufferBytes = 32 * 1024;

    private readonly NetworkStream _inner = new(socket, ownsSocket: false);
    private readonly Lock _gate = new();
    private byte[]? _filling; // where writes go, borrowed from the pool while it holds any
    private int _filled;
    private bool _holding;
    private bool _sending;

    // Reading by whole records: belongs to whoever reads (one at a time).
    private byte[] _records = wholeRecords ? ArrayPool<byte>.Shared.Rent(RecordBufferBytes) : [];
    private int _recordsStart, _recordsEnd;
    private int _recordLeft; // bytes of the record being handed up not yet handed
    private bool _ended;     // the peer's end of the stream was read

    /// <summary>
    /// While set (the connect's handshake and welcome, on the connecting thread), an asynchronous read that must wait
    /// for a record waits on the calling thread, in the kernel, looking at its cancellation between short waits.
    /// </summary>
    public bool WaitsInline { get; set; }

    /// <summary>The longest wait in the kernel before an inline wait looks at its cancellation.</summary>
    private static readonly TimeSpan InlineWaitSlice = TimeSpan.FromMilliseconds(50);

    /// <summary>
    /// A connected socket to <paramref name="host"/>, trying each of its addresses in turn, made without the
    /// runtime's socket engine: the connect is started without blocking and waited for on this thread in the kernel.
    /// A socket that once waited in that engine stays registered with it, and every arrival would then also wake
    /// the engine's thread, though no one waits there.
    /// </summary>
    /// <exception cref="SocketException">No address could be reached (the last address's error).</exception>
    /// <exception cref="OperationCanceledException">Cancelled first.</exception>
    public static async Task<Socket> ConnectAsync(string host, int port, CancellationToken cancel)
    {
        IPAddress[] addresses = IPAddress.TryParse(host, out IPAddress? literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(host, cancel).ConfigureAwait(false);
        SocketException failure = new((int)SocketError.HostNotFound);
        foreach (IPAddress address in addresses)
        {
            var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true, Blocking = false };
            try
            {
                try
                {
                    socket.Connect(address, port);
                }
                catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
                {
                    while (!socket.Poll(InlineWaitSlice, SelectMode.SelectWrite) && !socket.Poll(0, SelectMode.SelectError))
                        cancel.ThrowIfCancellationRequested();
                    int error = (int)socket.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error)!;
                    if (error != 0) throw new SocketException(error);
                }
                socket.Blocking = true;
                return socket;
            }
            catch (SocketException e)
            {
                socket.Dispose();
                failure = e;
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        throw failure;
    }

    /// <summary>Holds what is written from now on until <see cref="SendHeldAsync"/>.</summary>
    public void Hold()
    {
        lock (_gate) _holding = true;
    }

    /// <summary>
    /// Ends the hold and sends what it held (and anything written meanwhile). Completes at once when the socket took
    /// it all, as it nearly always does.
    /// </summary>
    public ValueTask SendHeldAsync(CancellationToken cancel)
    {
        lock (_gate)
        {
            _holding = false;
            if (_sending || _filling is null) return default; // a send under way takes it on
            _sending = true;
        }
        return SendAsync(cancel);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        if (!Append(buffer)) return;
        ValueTask send = SendAsync(CancellationToken.None);
        if (send.IsCompletedSuccessfully) send.GetAwaiter().GetResult();
        else send.AsTask().GetAwaiter().GetResult();
    }

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        Append(buffer.Span) ? SendAsync(cancellationToken) : default;

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Adds bytes to the send buffer; true when the caller is to send them now (no hold, no send under way).</summary>
    private bool Append(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return false;
        lock (_gate)
        {
            if (_filling is null)
            {
                _filling = ArrayPool<byte>.Shared.Rent(Math.Max(BufferBytes, bytes.Length));
            }
            else if (_filled + bytes.Length > _filling.Length)
            {
                byte[] bigger = ArrayPool<byte>.Shared.Rent(_filled + bytes.Length);
                _filling.AsSpan(0, _filled).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_filling);
                _filling = bigger;
            }
            bytes.CopyTo(_filling.AsSpan(_filled));
            _filled += bytes.Length;
            if (_holding || _sending) return false;
            _sending = true;
            return true;
        }
    }

    /// <summary>Sends the filled buffer, then whatever was written during that send, until nothing is left.</summary>
    private ValueTask SendAsync(CancellationToken cancel)
    {
        while (true)
        {
            byte[] buffer;
            int length;
            lock (_gate)
            {
                if (_filling is null || _holding)
                {
                    _sending = false;
                    return default;
                }
                (buffer, length) = (_filling, _filled);
                (_filling, _filled) = (null, 0);
            }
            ValueTask send;
            try
            {
                send = _inner.WriteAsync(buffer.AsMemory(0, length), cancel);
            }
            catch
            {
                Sent(buffer, failed: true);
                throw;
            }
            if (!send.IsCompletedSuccessfully) return FinishSendAsync(send, buffer, cancel);
            try
            {
                send.GetAwaiter().GetResult();
            }
            finally
            {
                Sent(buffer, failed: !send.IsCompletedSuccessfully);
            }
        }
    }

    private async ValueTask FinishSendAsync(ValueTask send, byte[] buffer, CancellationToken cancel)
    {
        try
        {
            await send.ConfigureAwait(false);
        }
        catch
        {
            Sent(buffer, failed: true);
            throw;
        }
        Sent(buffer, failed: false);
        await SendAsync(cancel).ConfigureAwait(false);
    }

    /// <summary>A sent buffer goes back to the pool. After a failed send the connection is over: what waits is let go.</summary>
    private void Sent(byte[] buffer, bool failed)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        if (!failed) return;
        lock (_gate)
        {
            if (_filling is not null) ArrayPool<byte>.Shared.Return(_filling);
            (_filling, _filled) = (null, 0);
            _sending = false;
        }
    }

    /// <summary>
    /// Takes in what has arrived, without waiting. True when a read would complete at once: a whole record is in
    /// (or the rest of one being handed up), or the peer's end was read.
    /// </summary>
    /// <exception cref="IOException">The connection broke.</exception>
    public bool ReadReady()
    {
        if (_recordLeft > 0 || _ended || WholeRecordIn()) return true;
        while (!_ended && socket.Poll(0, SelectMode.SelectRead))
        {
            if (Receive() == 0) break;
            if (WholeRecordIn()) return true;
        }
        return _ended;
    }

    /// <summary>Waits in the kernel until something arrives, up to <paramref name="timeout"/>; true when it did.</summary>
    public bool WaitReadable(TimeSpan timeout) =>
        _recordLeft > 0 || _ended || WholeRecordIn() || socket.Poll(timeout, SelectMode.SelectRead);

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        if (!wholeRecords)
        {
            // A closed socket ends the wait: shut down it reads as readable (its end), disposed it throws.
            while (!socket.Poll(PollMicroseconds, SelectMode.SelectRead)) { }
            return _inner.Read(buffer);
        }
        while (true)
        {
            if (HandUp(buffer) is var handed and >= 0) return handed;
            if (_ended) return 0;
            while (!socket.Poll(PollMicroseconds, SelectMode.SelectRead)) { }
            Receive();
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (!wholeRecords) return _inner.ReadAsync(buffer, cancellationToken);
        if (buffer.IsEmpty) return new ValueTask<int>(0);
        if (HandUp(buffer.Span) is var handed and >= 0) return new ValueTask<int>(handed);
        if (_ended) return new ValueTask<int>(0);
        return WaitsInline ? new ValueTask<int>(ReadWaitingInline(buffer.Span, cancellationToken)) : ReadWholeRecordAsync(buffer, cancellationToken);
    }

    private int ReadWaitingInline(Span<byte> buffer, CancellationToken cancel)
    {
        while (true)
        {
            cancel.ThrowIfCancellationRequested();
            if (!socket.Poll(InlineWaitSlice, SelectMode.SelectRead)) continue;
            Receive();
            if (HandUp(buffer) is var handed and >= 0) return handed;
            if (_ended) return 0;
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    /// <summary>Waits for the rest of a record (the handshake, a record cut by the network).</summary>
    private async ValueTask<int> ReadWholeRecordAsync(Memory<byte> buffer, CancellationToken cancel)
    {
        while (true)
        {
            MakeRoomForRecord();
            int read;
            try
            {
                read = await socket.ReceiveAsync(_records.AsMemory(_recordsEnd), SocketFlags.None, cancel).ConfigureAwait(false);
            }
            catch (SocketException e)
            {
                throw ReadFailed(e);
            }
            if (read == 0)
            {
                _ended = true;
                return 0;
            }
            _recordsEnd += read;
            if (HandUp(buffer.Span) is var handed and >= 0) return handed;
        }
    }

    /// <summary>Reads what the socket holds (it is readable) into the records' buffer; 0 at the peer's end.</summary>
    private int Receive()
    {
        MakeRoomForRecord();
        int read;
        try
        {
            read = socket.Receive(_records.AsSpan(_recordsEnd), SocketFlags.None);
        }
        catch (SocketException e)
        {
            throw ReadFailed(e);
        }
        if (read == 0) _ended = true;
        _recordsEnd += read;
        return read;
    }

    /// <summary>A broken connection, as the socket's own stream reports it.</summary>
    private static IOException ReadFailed(SocketException e) =>
        new($"Unable to read data from the transport connection: {e.Message}.", e);

    /// <summary>True when the record at the head of the buffer is in whole (or is no record: TLS refuses it).</summary>
    private bool WholeRecordIn()
    {
        int held = _recordsEnd - _recordsStart;
        return held > 0 && held >= RecordBytes();
    }

    /// <summary>
    /// The bytes of the record at the head of the buffer, header included. What cannot start a TLS record (a peer
    /// that does not speak TLS) is handed up as it came, for TLS to refuse, rather than awaited as a length.
    /// </summary>
    private int RecordBytes()
    {
        int held = _recordsEnd - _recordsStart;
        byte type = _records[_recordsStart];
        if (type is < FirstContentType or > LastContentType) return held;
        if (held < RecordHeaderBytes) return RecordHeaderBytes;
        int length = (_records[_recordsStart + 3] << 8) | _records[_recordsStart + 4];
        if (_records[_recordsStart + 1] != 3 || length > MaxRecordBytes) return held;
        return RecordHeaderBytes + length;
    }

    /// <summary>
    /// Copies bytes of the current record, or of the next one if it is in whole, never past the record's end;
    /// -1 when no record is in whole.
    /// </summary>
    private int HandUp(Span<byte> buffer)
    {
        if (_recordLeft == 0)
        {
            if (!WholeRecordIn()) return -1;
            _recordLeft = RecordBytes();
        }
        int handed = Math.Min(buffer.Length, _recordLeft);
        _records.AsSpan(_recordsStart, handed).CopyTo(buffer);
        _recordsStart += handed;
        _recordLeft -= handed;
        if (_recordsStart == _recordsEnd) _recordsStart = _recordsEnd = 0;
        return handed;
    }

    /// <summary>Makes room behind what is held for the rest of the record at its head, and for some more.</summary>
    private void MakeRoomForRecord()
    {
        int held = _recordsEnd - _recordsStart;
        int needed = held > 0 ? RecordBytes() : RecordHeaderBytes;
        if (needed < RecordBufferBytes / 2) needed = RecordBufferBytes / 2;
        if (_records.Length - _recordsStart >= needed && _records.Length - _recordsEnd >= 1024) return;
        byte[] next = _records.Length >= needed ? _records : ArrayPool<byte>.Shared.Rent(needed);
        _records.AsSpan(_recordsStart, held).CopyTo(next);
        if (next != _records) ArrayPool<byte>.Shared.Return(_records);
        _records = next;
        _recordsStart = 0;
        _recordsEnd = held;
    }

    public override void Flush() { }

    public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _inner.Dispose();
            byte[] records = Interlocked.Exchange(ref _records, []);
            if (records.Length > 0) ArrayPool<byte>.Shared.Return(records);
        }
        base.Dispose(disposing);
    }
}
