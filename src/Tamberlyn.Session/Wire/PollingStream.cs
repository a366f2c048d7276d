using System.Net.Sockets;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// The socket under a client's TLS stream. A read from the connection's own reader thread first waits in the kernel
/// for the socket to be readable, then takes what is there: the bytes wake that thread directly, as a blocking read
/// would, where an asynchronous read would wake the runtime's socket thread and then a pool thread. Writes (and any
/// asynchronous read, as in the handshake) go to the socket stream as they are, so no caller ever waits for the peer.
/// </summary>
internal sealed class PollingStream(Socket socket) : Stream
{
    /// <summary>The longest single wait in the kernel before it looks again.</summary>
    private const int PollMicroseconds = 500_000;

    private readonly NetworkStream _inner = new(socket, ownsSocket: false);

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

    public override void Write(ReadOnlySpan<byte> buffer) => _inner.Write(buffer);

    public override void Write(byte[] buffer, int offset, int count) => _inner.Write(buffer, offset, count);

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default) =>
        _inner.WriteAsync(buffer, cancellationToken);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        _inner.WriteAsync(buffer, offset, count, cancellationToken);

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
