/*
 * Agrees on keys over a connected stream with one plain frame each way, then hands back a
 * SecureChannel. ClientAsync and ServerAsync are mirror halves: the server writes first and the
 * client reads first, and each passes its secret and both hellos to Derive. The two halves must
 * join the secrets and hellos in the same order, or their keys differ. BuildHello and HelloReader
 * write and read one layout, so a change to either needs the other. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// Opens a <see cref="SecureChannel"/> over a fresh connection.
///
/// 1. Server hello (plain frame): "TMB1", 'S', its static public key and a fresh ephemeral public key (each a
///    16-bit length and SubjectPublicKeyInfo), 32 random bytes.
/// 2. The client checks SHA-256 of the static key against its pin and refuses the server when they differ.
/// 3. Client hello (plain frame): "TMB1", 'C', its ephemeral public key, 32 random bytes.
/// 4. Both sides: ECDH(client ephemeral, server static) || ECDH(client ephemeral, server ephemeral), through
///    HKDF-SHA256 salted with the hash of both hellos, gives one AES-256 key per direction. Only the holder of the
///    pinned key can derive them; the ephemeral pair keeps past sessions safe if that key later leaks.
/// The server's first encrypted frame (the welcome) proves it derived the same keys.
/// </summary>
internal static class Handshake
{
    /// <summary>
    /// Caps the peer's hello before its body is allocated. With 91-byte P-256 keys a server hello
    /// takes 4+1+2+91+2+91+32 = 223 bytes and a client hello 130.
    /// </summary>
    public const int MaxHelloBytes = 1024;
    private const int NonceBytes = 32;
    private static readonly byte[] Magic = "TMB1"u8.ToArray();
    /// <summary>
    /// Goes into HKDF as its info input, so both ends need identical bytes here to derive the same
    /// keys.
    /// </summary>
    private static readonly byte[] KeyInfo = "tamberlyn session keys v1"u8.ToArray();

    public static async Task<SecureChannel> ClientAsync(Stream stream, byte[] pin, CancellationToken cancel)
    {
        var header = new byte[FrameIO.HeaderBytes];
        byte[] serverHello = await FrameIO.ReadAsync(stream, MaxHelloBytes, header, cancel).ConfigureAwait(false);
        byte[] staticKey, serverEphemeralKey;
        {
            // The block ends the reader's scope before the next await, which a ref struct cannot
            // live across; Key returns copies that outlast it.
            var reader = new HelloReader(serverHello, (byte)'S');
            staticKey = reader.Key();
            serverEphemeralKey = reader.Key();
            // The random bytes are only stepped over here; they count through the salt, which
            // hashes the whole hello.
            reader.Nonce();
            reader.End();
        }
        // A pin of any length other than 32 bytes compares unequal, so it ends in the same
        // exception as a wrong key.
        if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(staticKey), pin))
            throw new ServerKeyMismatchException();

        using var serverStatic = ImportPeerKey(staticKey);
        using var serverEphemeral = ImportPeerKey(serverEphemeralKey);
        using var mine = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        byte[] clientHello = BuildHello((byte)'C', mine.ExportSubjectPublicKeyInfo(), null);
        await FrameIO.WriteAsync(stream, clientHello, cancel).ConfigureAwait(false);

        // Static agreement first, ephemeral second, matching the order in ServerAsync.
        byte[] secret = Concat(mine.DeriveRawSecretAgreement(serverStatic.PublicKey),
            mine.DeriveRawSecretAgreement(serverEphemeral.PublicKey));
        return Derive(secret, serverHello, clientHello, isServer: false);
    }

    /// <summary>
    /// staticPublicKey must be the SubjectPublicKeyInfo of staticKey, since the client agrees
    /// against the bytes sent while this side uses the private key. The caller keeps ownership of
    /// staticKey; only the ephemeral and client keys are disposed here.
    /// </summary>
    public static async Task<SecureChannel> ServerAsync(Stream stream, ECDiffieHellman staticKey, byte[] staticPublicKey,
        CancellationToken cancel)
    {
        using var ephemeral = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        byte[] serverHello = BuildHello((byte)'S', staticPublicKey, ephemeral.ExportSubjectPublicKeyInfo());
        await FrameIO.WriteAsync(stream, serverHello, cancel).ConfigureAwait(false);

        var header = new byte[FrameIO.HeaderBytes];
        byte[] clientHello = await FrameIO.ReadAsync(stream, MaxHelloBytes, header, cancel).ConfigureAwait(false);
        byte[] clientKey;
        {
            var reader = new HelloReader(clientHello, (byte)'C');
            clientKey = reader.Key();
            reader.Nonce();
            reader.End();
        }
        using var client = ImportPeerKey(clientKey);
        byte[] secret = Concat(staticKey.DeriveRawSecretAgreement(client.PublicKey),
            ephemeral.DeriveRawSecretAgreement(client.PublicKey));
        return Derive(secret, serverHello, clientHello, isServer: true);
    }

    /// <summary>
    /// Overwrites secret with zeros, so a caller cannot use that array afterwards.
    /// </summary>
    private static SecureChannel Derive(byte[] secret, byte[] serverHello, byte[] clientHello, bool isServer)
    {
        byte[] salt = SHA256.HashData(Concat(serverHello, clientHello));
        // 64 bytes make two 32-byte keys: the first half for client to server, the second for
        // server to client.
        Span<byte> keys = stackalloc byte[64];
        HKDF.DeriveKey(HashAlgorithmName.SHA256, secret, keys, salt, KeyInfo);
        CryptographicOperations.ZeroMemory(secret);
        ReadOnlySpan<byte> clientToServer = keys[..32];
        ReadOnlySpan<byte> serverToClient = keys[32..];
        // The two ends pass the same key and direction pairs in opposite order, so what one sends
        // with, the other receives with.
        SecureChannel channel = isServer
            ? new SecureChannel(serverToClient, SecureChannel.ServerToClient, clientToServer, SecureChannel.ClientToServer)
            : new SecureChannel(clientToServer, SecureChannel.ClientToServer, serverToClient, SecureChannel.ServerToClient);
        CryptographicOperations.ZeroMemory(keys);
        return channel;
    }

    /// <summary>
    /// A null secondKey leaves no trace in the hello, not even a zero length; the reader knows from
    /// the role how many keys to expect.
    /// </summary>
    private static byte[] BuildHello(byte role, byte[] firstKey, byte[]? secondKey)
    {
        int length = Magic.Length + 1 + 2 + firstKey.Length + (secondKey is null ? 0 : 2 + secondKey.Length) + NonceBytes;
        var hello = new byte[length];
        Magic.CopyTo(hello, 0);
        hello[Magic.Length] = role;
        int at = Magic.Length + 1;
        at = WriteKey(hello, at, firstKey);
        if (secondKey is not null) at = WriteKey(hello, at, secondKey);
        RandomNumberGenerator.Fill(hello.AsSpan(at, NonceBytes));
        return hello;
    }

    /// <summary>
    /// Returns the offset just past the key, where the next field starts. The 16-bit prefix needs a
    /// key of at most 65,535 bytes.
    /// </summary>
    private static int WriteKey(byte[] hello, int at, byte[] key)
    {
        BinaryPrimitives.WriteUInt16BigEndian(hello.AsSpan(at), (ushort)key.Length);
        key.CopyTo(hello, at + 2);
        return at + 2 + key.Length;
    }

    /// <summary>
    /// The caller owns the returned key and disposes it; every failure path disposes it here.
    /// </summary>
    private static ECDiffieHellman ImportPeerKey(byte[] subjectPublicKeyInfo)
    {
        var key = ECDiffieHellman.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(subjectPublicKeyInfo, out int read);
            // A shorter read count means extra bytes follow the key structure. Another curve can
            // import without error, yet could not be used in an agreement with the P-256 keys.
            if (read != subjectPublicKeyInfo.Length || !SessionKeys.IsP256(key))
                throw new SessionProtocolException("peer key is not a P-256 public key");
            return key;
        }
        catch (CryptographicException)
        {
            key.Dispose();
            throw new SessionProtocolException("peer key cannot be read");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static byte[] Concat(byte[] first, byte[] second)
    {
        var joined = new byte[first.Length + second.Length];
        first.CopyTo(joined, 0);
        second.CopyTo(joined, first.Length);
        return joined;
    }

    /// <summary>
    /// Calls must follow the field order, each moving _at forward. In a 223-byte server hello it
    /// goes 5, 98, 191, 223.
    /// </summary>
    private ref struct HelloReader
    {
        private readonly ReadOnlySpan<byte> _hello;
        private int _at;

        public HelloReader(ReadOnlySpan<byte> hello, byte role)
        {
            if (hello.Length < Magic.Length + 1 || !hello[..Magic.Length].SequenceEqual(Magic) || hello[Magic.Length] != role)
                throw new SessionProtocolException("not a session hello");
            _hello = hello;
            _at = Magic.Length + 1;
        }

        public byte[] Key()
        {
            if (_hello.Length - _at < 2) throw new SessionProtocolException("hello cut short");
            int length = BinaryPrimitives.ReadUInt16BigEndian(_hello[_at..]);
            _at += 2;
            // Checked against what is left after the prefix, so the slice below stays inside the
            // hello.
            if (length == 0 || length > _hello.Length - _at) throw new SessionProtocolException("bad key length in hello");
            byte[] key = _hello.Slice(_at, length).ToArray();
            _at += length;
            return key;
        }

        public void Nonce()
        {
            if (_hello.Length - _at < NonceBytes) throw new SessionProtocolException("hello cut short");
            _at += NonceBytes;
        }

        public readonly void End()
        {
            if (_at != _hello.Length) throw new SessionProtocolException("trailing bytes in hello");
        }
    }
}
