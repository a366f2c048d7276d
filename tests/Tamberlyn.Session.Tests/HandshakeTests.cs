using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tamberlyn.Session.Tests;

/// <summary>Every way a TLS 1.3 handshake with the pin can fail ends clearly, on the side that meets it.</summary>
public sealed class HandshakeTests
{
    public static TheoryData<string> ServersTheClientRefuses =>
        ["wrong pin", "RSA certificate", "no TLS, talks", "no TLS, hangs up", "TLS 1.2 only", "stalls in the handshake", "no welcome"];

    [Theory]
    [MemberData(nameof(ServersTheClientRefuses))]
    public void The_client_opens_no_session_with_a_server_that_is_not_the_pinned_TLS_1_3_one(string server)
    {
        using X509Certificate2 pinned = Certificates.New();
        using X509Certificate2 other = Certificates.New();
        using RSA rsa = RSA.Create(2048);
        using X509Certificate2 rsaCertificate = Certificates.For(rsa);
        Func<Stream, TamperingStream, CancellationToken, Task> holdOpen = (_, _, cancel) => Task.Delay(Wait.Limit, cancel);
        Func<Stream, TamperingStream, CancellationToken, Task> welcome = async (stream, _, cancel) =>
        {
            await FakeServer.WelcomeAsync(stream, 1, cancel);
            await Task.Delay(Wait.Limit, cancel);
        };
        using FakeServer fake = server switch
        {
            "wrong pin" => new FakeServer(other, welcome),
            "RSA certificate" => new FakeServer(rsaCertificate, welcome),
            "no TLS, talks" => new FakeServer(null, async (stream, _, cancel) =>
            {
                await stream.WriteAsync("\0\0\0\u0008TMB1Sxyz"u8.ToArray(), cancel); // a session hello from before TLS
                await Task.Delay(Wait.Limit, cancel);
            }),
            "no TLS, hangs up" => new FakeServer(null, (_, _, _) => Task.CompletedTask),
            "TLS 1.2 only" => new FakeServer(pinned, welcome, SslProtocols.Tls12),
            "stalls in the handshake" => new FakeServer(null, holdOpen),
            _ => new FakeServer(pinned, holdOpen),
        };

        var quick = Loopback.Fast with { ConnectTimeout = TimeSpan.FromSeconds(1) };
        var (client, record) = fake.NewClient(SessionKeys.ComputePin(pinned), quick);
        client.Connect();
        Wait.Pumping(() => record.Transport.Count == 1, client);

        var (type, reason) = record.Transport[0];
        Assert.Empty(record.Opened);
        Assert.Equal(SessionState.Idle, client.State);
        switch (server)
        {
            case "wrong pin" or "RSA certificate":
                Assert.Equal((TransportEventType.ConnectionFailed, "the server's certificate does not match the configured pin"), (type, reason));
                break;
            case "no TLS, talks" or "TLS 1.2 only":
                Assert.Equal(TransportEventType.ConnectionFailed, type);
                Assert.StartsWith("TLS 1.3 handshake failed: ", reason);
                break;
            case "no TLS, hangs up":
                Assert.Equal(TransportEventType.ConnectionFailed, type);
                Assert.Contains("ended the connection during the TLS 1.3 handshake", reason);
                break;
            default: // a deadline, not a hang
                Assert.Equal(TransportEventType.ConnectionTimedOut, type);
                Assert.StartsWith("no answer from 127.0.0.1:", reason);
                break;
        }
        client.Stop();
    }

    public static TheoryData<string> ClientsTheServerRefuses =>
        ["no TLS, talks", "no TLS, stalls", "hangs up at once", "TLS 1.2 only"];

    [Theory]
    [MemberData(nameof(ClientsTheServerRefuses))]
    public async Task The_server_cuts_a_client_that_does_not_finish_a_TLS_1_3_handshake_and_serves_the_others(string peer)
    {
        await using var loop = new Loopback(Loopback.Fast with { HandshakeTimeout = TimeSpan.FromSeconds(1) });
        var (bystander, bystanderRecord) = loop.Connected();

        switch (peer)
        {
            case "no TLS, talks":
            {
                using RawPeer plain = RawPeer.Plain(loop.Server.Port);
                plain.Write([0, 0, 0, 8, .. "TMB1Cxyz"u8]); // a session hello from before TLS
                Assert.True(plain.WaitClosed(Wait.Limit));
                break;
            }
            case "no TLS, stalls":
            {
                using RawPeer plain = RawPeer.Plain(loop.Server.Port);
                Assert.True(plain.WaitClosed(Wait.Limit));
                break;
            }
            case "hangs up at once":
                RawPeer.Plain(loop.Server.Port).Dispose();
                break;
            default:
            {
                using RawPeer plain = RawPeer.Plain(loop.Server.Port);
                await using var tls = new SslStream(plain.Stream, leaveInnerStreamOpen: true);
                await Assert.ThrowsAnyAsync<Exception>(() => tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
                {
                    TargetHost = "127.0.0.1",
                    EnabledSslProtocols = SslProtocols.Tls12,
                    RemoteCertificateValidationCallback = (_, _, _, _) => true,
                }));
                break;
            }
        }

        Wait.Pumping(() => loop.ServerLog.Any(line => line.Contains("handshake with") && line.Contains("failed")));
        string logged = loop.ServerLog.Single(line => line.Contains("handshake with"));
        Assert.Contains(peer switch
        {
            "no TLS, stalls" => "handshake timed out after 1 s",
            "hangs up at once" => "ended the connection during the TLS 1.3 handshake",
            _ => "failed: TLS 1.3 handshake failed: ",
        }, logged);
        Assert.Single(loop.Handler.Opened); // the bystander's only

        bystander.Send("Echo", """{"still":"here"}""");
        Wait.Pumping(() => bystanderRecord.Messages.Count == 1, bystander);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task A_certificate_issued_again_for_the_same_key_keeps_the_pin_and_one_for_a_new_key_is_refused()
    {
        string folder = Directory.CreateTempSubdirectory("tamberlyn-cert-").FullName;
        try
        {
            string keyPath = Path.Combine(folder, "server-key.pem"), certificatePath = Path.Combine(folder, "server-cert.pem");
            string pin;
            string firstThumbprint;
            using (X509Certificate2 first = SessionKeys.LoadOrCreateServerCertificate(keyPath, certificatePath))
            {
                pin = SessionKeys.ComputePin(first);
                firstThumbprint = first.Thumbprint;
                Assert.Equal((TransportEventType?)null, await ConnectOnceAsync(first, pin));
            }

            File.Delete(certificatePath); // issued again at the next start, for the same key
            using (X509Certificate2 again = SessionKeys.LoadOrCreateServerCertificate(keyPath, certificatePath))
            {
                Assert.NotEqual(firstThumbprint, again.Thumbprint);
                Assert.Equal(pin, SessionKeys.ComputePin(again));
                Assert.Equal((TransportEventType?)null, await ConnectOnceAsync(again, pin));
            }

            File.Delete(keyPath); // a new key: the players' pin no longer names this server
            using (X509Certificate2 renewed = SessionKeys.LoadOrCreateServerCertificate(keyPath, certificatePath))
            {
                Assert.NotEqual(pin, SessionKeys.ComputePin(renewed));
                Assert.Equal(TransportEventType.ConnectionFailed, await ConnectOnceAsync(renewed, pin));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Null when a session opened with <paramref name="pin"/>; else how the attempt ended.</summary>
    private static async Task<TransportEventType?> ConnectOnceAsync(X509Certificate2 certificate, string pin)
    {
        await using var server = new SessionServer(certificate, new RecordingHandler(), new SessionServerOptions { Timings = Loopback.Fast });
        server.Start(0);
        using var client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = pin, Timings = Loopback.Fast });
        var record = new ClientRecord();
        record.Attach(client);
        client.Connect();
        Wait.Pumping(() => record.Opened.Count + record.Transport.Count > 0, client);
        return record.Opened.Count == 1 ? null : record.Transport[0].Type;
    }
}
