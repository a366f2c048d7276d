using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tamberlyn.Session.Tests;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class KeyTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private readonly string _folder = Directory.CreateTempSubdirectory("tamberlyn-key-").FullName;

    private string KeyPath => Path.Combine(_folder, "data", "server-key.pem");
    private string CertificatePath => Path.Combine(_folder, "data", "server-cert.pem");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_key_and_certificate_are_made_once_kept_owner_only_and_pinned_the_same_way()
    {
        var lines = new List<string>();
        string pin;
        using (X509Certificate2 created = SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath, lines.Add))
        {
            Assert.True(created.HasPrivateKey);
            pin = SessionKeys.ComputePin(created);
        }
        Assert.True(SessionKeys.IsValidPin(pin));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CertificatePath));
        Assert.Equal(OwnerOnly | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(KeyPath)!));
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", File.ReadAllText(KeyPath));
        Assert.StartsWith("-----BEGIN CERTIFICATE-----", File.ReadAllText(CertificatePath));
        string certificateText = File.ReadAllText(CertificatePath);

        // Loaded again, the same files and pin; files others could read are made owner-only.
        File.SetUnixFileMode(KeyPath, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        File.SetUnixFileMode(CertificatePath, OwnerOnly | UnixFileMode.OtherRead);
        using (X509Certificate2 loaded = SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath, lines.Add))
            Assert.Equal(pin, SessionKeys.ComputePin(loaded));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(KeyPath));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CertificatePath));
        Assert.Equal(certificateText, File.ReadAllText(CertificatePath));
        Assert.DoesNotContain(lines, line => line.Contains("PRIVATE") || line.Contains("BEGIN"));
    }

    [Fact]
    public void A_key_from_before_certificates_carries_over_with_its_pin()
    {
        // The key file the session wrote before it ran on TLS: a P-256 key as PKCS#8, made for key agreement. Its
        // pin, the SHA-256 of the public key, is what players have configured.
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        string pin;
        using (var old = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256))
        {
            File.WriteAllText(KeyPath, old.ExportPkcs8PrivateKeyPem());
            pin = SessionKeys.ComputePin(old.ExportSubjectPublicKeyInfo());
        }
        using X509Certificate2 certificate = SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath);
        Assert.Equal(pin, SessionKeys.ComputePin(certificate));
        Assert.True(File.Exists(CertificatePath));
    }

    [Theory]
    [InlineData("unreadable", "cannot be read")]
    [InlineData("for another key", "is for another key")]
    [InlineData("expired", "has expired")]
    public void A_certificate_that_does_not_fit_is_issued_again_for_the_same_key(string fault, string logged)
    {
        string pin;
        using (X509Certificate2 first = SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath))
            pin = SessionKeys.ComputePin(first);
        switch (fault)
        {
            case "unreadable":
                File.WriteAllText(CertificatePath, "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n");
                break;
            case "for another key":
                using (X509Certificate2 other = Certificates.New()) File.WriteAllText(CertificatePath, other.ExportCertificatePem());
                break;
            default:
                using (var key = ECDsa.Create())
                {
                    key.ImportFromPem(File.ReadAllText(KeyPath));
                    var request = new CertificateRequest("CN=old", key, HashAlgorithmName.SHA256);
                    using X509Certificate2 expired = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1));
                    File.WriteAllText(CertificatePath, expired.ExportCertificatePem());
                }
                break;
        }

        var lines = new List<string>();
        using X509Certificate2 again = SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath, lines.Add);
        Assert.Equal(pin, SessionKeys.ComputePin(again));
        Assert.True(again.NotAfter > DateTime.Now.AddYears(1));
        Assert.Contains(lines, line => line.Contains(logged) && line.Contains("issuing a new one"));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(CertificatePath));
    }

    [Theory]
    [InlineData("not a key")]
    [InlineData("another curve")]
    public void A_key_file_that_holds_no_usable_key_stops_the_start_and_is_left_alone(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        string text = content == "not a key" ? content : ECDsa.Create(ECCurve.NamedCurves.nistP384).ExportPkcs8PrivateKeyPem();
        File.WriteAllText(KeyPath, text);
        Assert.Throws<InvalidDataException>(() => SessionKeys.LoadOrCreateServerCertificate(KeyPath, CertificatePath));
        Assert.Equal(text, File.ReadAllText(KeyPath));
        Assert.False(File.Exists(CertificatePath));
    }
}
