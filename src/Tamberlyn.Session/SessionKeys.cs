using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tamberlyn.Session;

/// <summary>
/// The server's long-lived P-256 key, the self-signed certificate it presents in the TLS handshake, and the pin
/// clients check that certificate against. The pin is the SHA-256 of the public key's SubjectPublicKeyInfo
/// encoding, written as 64 hexadecimal digits: public, safe to show and to ship in settings. It names the key, not
/// the certificate, so a certificate issued again for the same key keeps every client's pin working.
/// </summary>
public static class SessionKeys
{
    public const int PinHexDigits = 64;

    private const string P256Oid = "1.2.840.10045.3.1.7";
    private const UnixFileMode OwnerReadWrite = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>How long a new certificate is valid. Clients check the pin, not the dates; an expired one is issued again.</summary>
    private static readonly TimeSpan CertificateLifetime = TimeSpan.FromDays(20 * 365);

    /// <summary>The pin of a certificate: lower-case hexadecimal SHA-256 of its public key.</summary>
    public static string ComputePin(X509Certificate2 certificate)
    {
        ArgumentNullException.ThrowIfNull(certificate);
        return ComputePin(certificate.PublicKey.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The pin of a public key given as SubjectPublicKeyInfo bytes.</summary>
    public static string ComputePin(ReadOnlySpan<byte> subjectPublicKeyInfo) =>
        Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo));

    /// <summary>True when <paramref name="pin"/> is exactly 64 hexadecimal digits (either case).</summary>
    public static bool IsValidPin(string? pin)
    {
        if (pin is null || pin.Length != PinHexDigits) return false;
        foreach (char c in pin)
            if (!char.IsAsciiHexDigit(c)) return false;
        return true;
    }

    internal static byte[] PinToBytes(string pin)
    {
        if (!IsValidPin(pin))
            throw new ArgumentException("The server key pin must be 64 hexadecimal digits.", nameof(pin));
        return Convert.FromHexString(pin);
    }

    /// <summary>True when the certificate's public key hashes to <paramref name="pin"/> (compared in constant time).</summary>
    internal static bool Matches(X509Certificate2 certificate, ReadOnlySpan<byte> pin)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo(), hash);
        return CryptographicOperations.FixedTimeEquals(hash, pin);
    }

    /// <summary>A new self-signed TLS server certificate for <paramref name="key"/> (a P-256 key), with its private key.</summary>
    public static X509Certificate2 CreateServerCertificate(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!IsP256(key)) throw new ArgumentException("The server key must be a P-256 key.", nameof(key));
        var request = new CertificateRequest("CN=Tamberlyn game server", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(System.Net.IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        DateTimeOffset now = DateTimeOffset.UtcNow;
        return Usable(request.CreateSelfSigned(now.AddDays(-1), now + CertificateLifetime));
    }

    /// <summary>
    /// The server's certificate with its private key. The key is loaded from <paramref name="keyPath"/> (PKCS#8, PEM)
    /// or created there; the certificate is loaded from <paramref name="certificatePath"/> when it is for that key and
    /// still valid, and otherwise (missing, unreadable, for another key, expired) issued again for the same key, so
    /// the pin stays. Both files are readable and writable by their owner only, in a folder only the owner may enter
    /// when the call creates it. A key file from before certificates (the same PKCS#8 P-256 key) carries over as it
    /// is. The private key is never logged.
    /// </summary>
    /// <exception cref="InvalidDataException">The key file exists but holds no P-256 private key.</exception>
    public static X509Certificate2 LoadOrCreateServerCertificate(string keyPath, string certificatePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyPath);
        ArgumentException.ThrowIfNullOrEmpty(certificatePath);
        using ECDsa key = LoadOrCreateKey(keyPath, log);
        byte[] publicKey = key.ExportSubjectPublicKeyInfo();

        if (File.Exists(certificatePath))
        {
            TightenPermissions(certificatePath, log);
            string? stale = null;
            try
            {
                using X509Certificate2 stored = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
                DateTime now = DateTime.Now;
                if (!stored.PublicKey.ExportSubjectPublicKeyInfo().AsSpan().SequenceEqual(publicKey)) stale = "is for another key";
                else if (stored.NotAfter <= now || stored.NotBefore > now) stale = "has expired";
                else
                {
                    X509Certificate2 withKey = stored.CopyWithPrivateKey(key);
                    log?.Invoke($"server certificate loaded from {certificatePath}");
                    return Usable(withKey);
                }
            }
            catch (CryptographicException)
            {
                stale = "cannot be read";
            }
            log?.Invoke($"the server certificate in {certificatePath} {stale}; issuing a new one for the same key");
        }

        X509Certificate2 certificate = CreateServerCertificate(key);
        WriteOwnerOnly(certificatePath, certificate.ExportCertificatePem().ToCharArray());
        log?.Invoke($"server certificate created in {certificatePath}");
        return certificate;
    }

    private static ECDsa LoadOrCreateKey(string filePath, Action<string>? log)
    {
        if (File.Exists(filePath))
        {
            TightenPermissions(filePath, log);
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(File.ReadAllText(filePath));
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                key.Dispose();
                throw new InvalidDataException($"The server key file {filePath} cannot be read as a PKCS#8 key.", e);
            }
            if (!IsP256(key))
            {
                key.Dispose();
                throw new InvalidDataException($"The server key file {filePath} does not hold a P-256 key.");
            }
            log?.Invoke($"server key loaded from {filePath}");
            return key;
        }

        var created = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        WriteOwnerOnly(filePath, created.ExportPkcs8PrivateKeyPem().ToCharArray());
        log?.Invoke($"server key created in {filePath}");
        return created;
    }

    private static bool IsP256(ECDsa key) => key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == P256Oid;

    /// <summary>Writes a new file whole (through a temporary beside it), owner-only from its creation; clears the text.</summary>
    private static void WriteOwnerOnly(string filePath, char[] text)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (folder is not null && !Directory.Exists(folder))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, OwnerFolder);
        }
        string temporary = filePath + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerReadWrite;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(text);
            }
            File.Move(temporary, filePath, overwrite: true);
        }
        finally
        {
            Array.Clear(text);
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    /// <summary>
    /// A certificate the platform's TLS can serve from. Windows cannot use a key that lives only in memory for it, so
    /// there the certificate goes through a PKCS#12 round trip; elsewhere it is used as it is. Takes ownership.
    /// </summary>
    private static X509Certificate2 Usable(X509Certificate2 certificate)
    {
        if (!OperatingSystem.IsWindows()) return certificate;
        byte[] pkcs12 = certificate.Export(X509ContentType.Pkcs12);
        try
        {
            return X509CertificateLoader.LoadPkcs12(pkcs12, null);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(pkcs12);
            certificate.Dispose();
        }
    }

    private static void TightenPermissions(string filePath, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode = File.GetUnixFileMode(filePath);
        if ((mode & ~OwnerReadWrite) != 0)
        {
            File.SetUnixFileMode(filePath, mode & OwnerReadWrite);
            log?.Invoke($"{filePath} was readable by others; now owner-only");
        }
    }
}
