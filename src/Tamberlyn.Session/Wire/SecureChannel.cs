using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// AES-256-GCM in both directions, one key each. The nonce is the direction's label and a frame counter that both
/// sides keep, never sent: a frame that is altered, replayed, dropped or reordered fails authentication.
/// <see cref="Seal"/> belongs to the writer thread and <see cref="Open"/> to the reader thread.
/// </summary>
internal sealed class SecureChannel : IDisposable
{
    public const int TagBytes = 16;
    public const uint ClientToServer = 0x434C5453; // "CLTS"
    public const uint ServerToClient = 0x53525643; // "SRVC"

    private readonly AesGcm _send;
    private readonly AesGcm _receive;
    private readonly uint _sendLabel;
    private readonly uint _receiveLabel;
    private ulong _sendCounter;
    private ulong _receiveCounter;

    public SecureChannel(ReadOnlySpan<byte> sendKey, uint sendLabel, ReadOnlySpan<byte> receiveKey, uint receiveLabel)
    {
        _send = new AesGcm(sendKey, TagBytes);
        _receive = new AesGcm(receiveKey, TagBytes);
        _sendLabel = sendLabel;
        _receiveLabel = receiveLabel;
    }

    /// <summary>Encrypts one payload into a whole frame, length prefix included.</summary>
    public byte[] Seal(ReadOnlySpan<byte> plaintext)
    {
        if (_sendCounter == ulong.MaxValue) throw new SessionProtocolException("frame counter exhausted");
        int bodyLength = plaintext.Length + TagBytes;
        var frame = new byte[FrameIO.HeaderBytes + bodyLength];
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyLength);
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(_sendLabel, _sendCounter++, nonce);
        _send.Encrypt(nonce, plaintext, frame.AsSpan(FrameIO.HeaderBytes, plaintext.Length),
            frame.AsSpan(FrameIO.HeaderBytes + plaintext.Length, TagBytes));
        return frame;
    }

    /// <summary>Decrypts one frame body (without its length prefix).</summary>
    public byte[] Open(ReadOnlySpan<byte> body)
    {
        if (body.Length <= TagBytes) throw new SessionProtocolException("frame too short");
        if (_receiveCounter == ulong.MaxValue) throw new SessionProtocolException("frame counter exhausted");
        var plaintext = new byte[body.Length - TagBytes];
        Span<byte> nonce = stackalloc byte[12];
        MakeNonce(_receiveLabel, _receiveCounter, nonce);
        try
        {
            _receive.Decrypt(nonce, body[..plaintext.Length], body[plaintext.Length..], plaintext);
        }
        catch (AuthenticationTagMismatchException)
        {
            throw new SessionProtocolException("frame failed authentication");
        }
        _receiveCounter++;
        return plaintext;
    }

    private static void MakeNonce(uint label, ulong counter, Span<byte> nonce)
    {
        BinaryPrimitives.WriteUInt32BigEndian(nonce, label);
        BinaryPrimitives.WriteUInt64BigEndian(nonce[4..], counter);
    }

    public void Dispose()
    {
        _send.Dispose();
        _receive.Dispose();
    }
}
