using System.Buffers;
using System.Buffers.Binary;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// One frame ready to write: a 4-byte big-endian payload length, then the payload. Built in an array rented from
/// the shared pool, so steady traffic allocates no buffers; whoever holds a frame releases it once (a connection
/// does, once it is written or let go). A fixed frame (ping, pong) is shared and never released.
/// </summary>
internal readonly struct OutboundFrame
{
    public const int HeaderBytes = 4;

    private readonly bool _pooled;

    private OutboundFrame(byte[] buffer, int length, bool pooled)
    {
        Buffer = buffer;
        Length = length;
        _pooled = pooled;
    }

    /// <summary>The frame's bytes are <c>Buffer[..Length]</c>.</summary>
    public byte[] Buffer { get; }

    public int Length { get; }

    public int PayloadLength => Length - HeaderBytes;

    public Span<byte> Payload => Buffer.AsSpan(HeaderBytes, Length - HeaderBytes);

    /// <summary>A frame for a payload of <paramref name="payloadLength"/> bytes, its length already written.</summary>
    public static OutboundFrame Rent(int payloadLength)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HeaderBytes + payloadLength);
        BinaryPrimitives.WriteInt32BigEndian(buffer, payloadLength);
        return new OutboundFrame(buffer, HeaderBytes + payloadLength, pooled: true);
    }

    public static OutboundFrame Fixed(ReadOnlySpan<byte> payload)
    {
        var buffer = new byte[HeaderBytes + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(buffer, payload.Length);
        payload.CopyTo(buffer.AsSpan(HeaderBytes));
        return new OutboundFrame(buffer, buffer.Length, pooled: false);
    }

    /// <summary>A frame of one's own with the same bytes (one copy for each receiver of a broadcast).</summary>
    public OutboundFrame Copy()
    {
        if (!_pooled) return this;
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Length);
        Buffer.AsSpan(0, Length).CopyTo(buffer);
        return new OutboundFrame(buffer, Length, pooled: true);
    }

    public void Release()
    {
        if (_pooled) ArrayPool<byte>.Shared.Return(Buffer);
    }
}
