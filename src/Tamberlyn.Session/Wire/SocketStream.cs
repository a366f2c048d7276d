using System.Buffers;
using System.Net.Sockets;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// The socket under a connection's TLS stream.
///
/// Reading: a synchronous read (the client's own reader thread) first waits in the kernel for the socket to be
/// readable, then takes what is there: the bytes wake that thread directly, as a blocking read would, where an
/// asynchronous read would wake the runtime's socket thread and then a pool thread. Asynchronous reads (the server,
/// the handshake) go to the socket as they are.
///
/// Writing: every write is appended to a send buffer and goes out from there, one send at a time and in the order
/// written. Between <see cref="Hold"/> and <see cref="SendHeldAsync"/> nothing is sent, so the TLS records of one
/// frame, or of several frames queued together, leave in one send and reach the peer together. A write while a send
/// is under way waits in a buffer of its own and follows it. The buffers are pooled and held only while they hold
/// bytes, so an idle connection keeps none. No write waits for the peer: a send the socket does not
/// take at once goes on asynchronously (a synchronous write outside a hold, which only TLS itself makes, waits for it).
/// </summary>
internal sealed class SocketStream(Socket socket) : Stream
{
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

    public override int Read(Span<byte> buffer)
    {
        if (buffer.IsEmpty) return 0;
        // A closed socket ends the wait: shut down it reads as readable (its end), disposed it throws.
        while (!socket.Poll(PollMicroseconds, SelectMode.SelectRead)) { }
        return _inner.Read(buffer);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        _inner.ReadAsync(buffer, cancellationToken);

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.ReadAsync(buffer, offset, count, cancellationToken);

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
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
