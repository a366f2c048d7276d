using System.Buffers;
using System.Buffers.Binary;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// What a connection has read and not yet handed on: whole frames are taken out in order, however the stream cut
/// them. One pooled buffer is kept between frames; a frame bigger than it borrows one its size for as long as it
/// takes. A length of zero or past the limit is refused as soon as the length is in, before its body is awaited.
/// Belongs to the connection's reader.
/// </summary>
internal sealed class ReceiveBuffer(int maxPayloadBytes) : IDisposable
{
    /// <summary>The buffer kept between frames.</summary>
    public const int SteadyBytes = 32 * 1024;

    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(SteadyBytes);
    private int _start, _end;

    /// <summary>Where the next read goes.</summary>
    public Memory<byte> Free => _buffer.AsMemory(_end);

    /// <summary>True while part of a frame is in and the rest is awaited.</summary>
    public bool HoldsPartOfAFrame => _start != _end;

    /// <summary>Takes in <paramref name="read"/> bytes just read into <see cref="Free"/>.</summary>
    public void Advance(int read) => _end += read;

    /// <summary>The next whole frame's payload (valid until the next call), or false when it is not all in yet.</summary>
    /// <exception cref="SessionProtocolException">The frame's length is zero or past the limit.</exception>
    public bool TryTake(out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (_end - _start < OutboundFrame.HeaderBytes) return false;
        int length = BinaryPrimitives.ReadInt32BigEndian(_buffer.AsSpan(_start));
        if (length <= 0 || length > maxPayloadBytes)
            throw new SessionProtocolException($"frame of {(uint)length} bytes refused (limit {maxPayloadBytes})");
        int whole = OutboundFrame.HeaderBytes + length;
        if (_end - _start < whole)
        {
            if (whole > _buffer.Length) MoveTo(ArrayPool<byte>.Shared.Rent(whole));
            return false;
        }
        payload = _buffer.AsSpan(_start + OutboundFrame.HeaderBytes, length);
        _start += whole;
        return true;
    }

    /// <summary>Makes room for the next read, once every whole frame is taken.</summary>
    public void MakeRoom()
    {
        if (_start == _end)
        {
            _start = _end = 0;
            if (_buffer.Length > SteadyBytes) MoveTo(ArrayPool<byte>.Shared.Rent(SteadyBytes)); // a big frame's goes back
        }
        else if (_end == _buffer.Length)
        {
            MoveTo(_buffer);
        }
    }

    /// <summary>Moves what is held to the start of <paramref name="next"/> (the same buffer, or one that replaces it).</summary>
    private void MoveTo(byte[] next)
    {
        _buffer.AsSpan(_start, _end - _start).CopyTo(next);
        if (next != _buffer) ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = next;
        _end -= _start;
        _start = 0;
    }

    public void Dispose()
    {
        byte[] buffer = Interlocked.Exchange(ref _buffer, []);
        if (buffer.Length > 0) ArrayPool<byte>.Shared.Return(buffer);
    }
}
