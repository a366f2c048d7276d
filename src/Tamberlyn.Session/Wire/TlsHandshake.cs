using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Tamberlyn.Session.Wire;

/// <summary>
/// Opens TLS 1.3 over a fresh connection, and nothing older. The server presents its self-signed certificate; the
/// client trusts exactly the certificate whose public key hashes to its pin, whatever its name, issuer or dates, and
/// no other: there is no fallback to an unpinned or unencrypted session.
/// </summary>
internal static class TlsHandshake
{
    public const SslProtocols Protocol = SslProtocols.Tls13;

    public static SslServerAuthenticationOptions ServerOptions(SslStreamCertificateContext certificate) => new()
    {
        ServerCertificateContext = certificate,
        EnabledSslProtocols = Protocol,
        ClientCertificateRequired = false,
        CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
        AllowRenegotiation = false,
    };

    /// <summary>The client's side. Throws <see cref="ServerKeyMismatchException"/> for a certificate that is not the pinned one.</summary>
    public static async Task<SslStream> ClientAsync(Stream inner, string host, byte[] pin, CancellationToken cancel)
    {
        bool refused = false;
        var stream = new SslStream(inner, leaveInnerStreamOpen: false);
        var options = new SslClientAuthenticationOptions
        {
            TargetHost = host,
            EnabledSslProtocols = Protocol,
            CertificateRevocationCheckMode = X509RevocationMode.NoCheck,
            AllowRenegotiation = false,
            // The pin is the whole trust: a self-signed certificate has no chain to check and needs no name.
            RemoteCertificateValidationCallback = (_, certificate, _, _) =>
            {
                bool matches = certificate is X509Certificate2 presented && SessionKeys.Matches(presented, pin);
                refused = !matches;
                return matches;
            },
        };
        try
        {
            await stream.AuthenticateAsClientAsync(options, cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (refused && e is AuthenticationException)
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw new ServerKeyMismatchException();
        }
        catch
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        if (stream.SslProtocol != Protocol)
        {
            await stream.DisposeAsync().ConfigureAwait(false);
            throw new AuthenticationException($"the server agreed to {stream.SslProtocol}, not TLS 1.3");
        }
        return stream;
    }

    /// <summary>Why a handshake failed, in words for the log and the player's error line.</summary>
    public static string Describe(Exception e) => e switch
    {
        ServerKeyMismatchException => e.Message,
        AuthenticationException => "TLS 1.3 handshake failed: " + SecureConnection.Innermost(e).Message,
        EndOfStreamException or IOException { InnerException: null or SocketException { SocketErrorCode: SocketError.ConnectionReset } } =>
            "the peer ended the connection during the TLS 1.3 handshake (it may not speak TLS 1.3)",
        _ => SecureConnection.Describe(e),
    };
}
