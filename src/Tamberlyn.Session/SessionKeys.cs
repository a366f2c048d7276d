using System.Security.Cryptography;

namespace Tamberlyn.Session;

/// <summary>
/// The server's long-lived P-256 key and the pin clients check it against. The pin is the SHA-256 of the public
/// key's SubjectPublicKeyInfo encoding, written as 64 hexadecimal digits: public, safe to show and to ship in settings.
/// </summary>
public static class SessionKeys
{
    public const int PinHexDigits = 64;

    /// <summary>The pin of a key: lower-case hexadecimal SHA-256 of its public part.</summary>
    public static string ComputePin(ECDiffieHellman key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ComputePin(key.ExportSubjectPublicKeyInfo());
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

    /// <summary>
    /// Loads the server key from <paramref name="filePath"/> (PKCS#8, PEM), or creates a new P-256 key there when the
    /// file does not exist. The file is readable and writable by its owner only. The private key is never logged.
    /// </summary>
    public static ECDiffieHellman LoadOrCreateServerKey(string filePath, Action<string>? log = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        if (File.Exists(filePath))
        {
            TightenPermissions(filePath, log);
            var key = ECDiffieHellman.Create();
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

        string? folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (folder is not null) Directory.CreateDirectory(folder);
        var created = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        char[] pem = created.ExportPkcs8PrivateKeyPem().ToCharArray();
        string temporary = filePath + ".new";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temporary, options))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(pem);
            }
            File.Move(temporary, filePath, overwrite: false);
        }
        finally
        {
            Array.Clear(pem);
            if (File.Exists(temporary)) File.Delete(temporary);
        }
        log?.Invoke($"server key created in {filePath}");
        return created;
    }

    internal static bool IsP256(ECDiffieHellman key) =>
        key.KeySize == 256 && key.ExportParameters(false).Curve.Oid?.Value == "1.2.840.10045.3.1.7";

    private static void TightenPermissions(string filePath, Action<string>? log)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        UnixFileMode mode = File.GetUnixFileMode(filePath);
        if ((mode & ~ownerOnly) != 0)
        {
            File.SetUnixFileMode(filePath, mode & ownerOnly);
            log?.Invoke($"server key file {filePath} was readable by others; now owner-only");
        }
    }
}
