using System.Buffers.Binary;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// One frame on the TCP stream: a 4-byte big-endian length, then that many bytes. Lengths of zero or beyond the
/// caller's cap are refused before anything is allocated.
/// </summary>
internal static class FrameIO
{
    public const int HeaderBytes = 4;

    /// <param name="lengthRead">Called once the length has arrived, before the body is awaited.</param>
    public static async ValueTask<byte[]> ReadAsync(Stream stream, int maxBytes, byte[] header, CancellationToken cancel,
        Action? lengthRead = null)
    {
        await stream.ReadExactlyAsync(header.AsMemory(0, HeaderBytes), cancel).ConfigureAwait(false);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length <= 0 || length > maxBytes)
            throw new SessionProtocolException($"frame of {(uint)length} bytes refused (limit {maxBytes})");
        lengthRead?.Invoke();
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
        return body;
    }

    /// <summary>Writes an unencrypted frame (handshake only).</summary>
    public static ValueTask WriteAsync(Stream stream, ReadOnlySpan<byte> body, CancellationToken cancel)
    {
        var frame = new byte[HeaderBytes + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame.AsSpan(HeaderBytes));
        return stream.WriteAsync(frame, cancel);
    }
}
