using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>Records everything a server's handler is told; echoes "Echo" messages back as "Echoed".</summary>
internal sealed class RecordingHandler : ISessionHandler
{
    public ConcurrentQueue<(long Session, string Type, string Json)> Messages { get; } = new();
    public ConcurrentQueue<(long Session, string Reason)> Closed { get; } = new();
    public ConcurrentQueue<ServerSession> Opened { get; } = new();
    public Func<ServerSession, string, string?> SenderNames { get; set; } = (_, requested) => requested;
    public Func<ServerSession, string, bool> Joins { get; set; } = (_, _) => true;

    public void OnSessionOpened(ServerSession session) => Opened.Enqueue(session);

    public void OnMessage(ServerSession session, string type, ReadOnlySpan<byte> utf8Json)
    {
        string json = System.Text.Encoding.UTF8.GetString(utf8Json);
        Messages.Enqueue((session.Id, type, json));
        if (type == "Echo") session.Send("Echoed", json);
        if (type == "Throw") throw new InvalidOperationException("handler fault");
    }

    public void OnSessionClosed(ServerSession session, string reason) => Closed.Enqueue((session.Id, reason));
    public bool AllowChannelJoin(ServerSession session, string channel) => Joins(session, channel);
    public string? AcceptSenderName(ServerSession session, string requested) => SenderNames(session, requested);
}

/// <summary>What a client raised through its pump.</summary>
internal sealed class ClientRecord
{
    public List<long> Opened { get; } = [];
    public List<(TransportEventType Type, string Reason)> Transport { get; } = [];
    public List<(string Type, string Json)> Messages { get; } = [];
    public List<string> Maintenance { get; } = [];
    public List<(string Channel, string Sender, string Json)> Channel { get; } = [];

    public int Count => Opened.Count + Transport.Count + Messages.Count + Maintenance.Count + Channel.Count;

    public void Attach(SessionClient client)
    {
        client.SessionOpened += Opened.Add;
        client.TransportEvent += (type, reason) => Transport.Add((type, reason));
        client.MessageReceived += (type, json) => Messages.Add((type, System.Text.Encoding.UTF8.GetString(json)));
        client.MaintenanceNotice += Maintenance.Add;
        client.ChannelMessageReceived += (channel, sender, json) => Channel.Add((channel, sender, json));
    }
}

/// <summary>A server on a free loopback port with fast clocks, and clients for it.</summary>
internal sealed class Loopback : IAsyncDisposable
{
    /// <summary>
    /// Frequent pings, and time-outs a busy machine does not trip by accident: a test that is about a time-out
    /// shortens that one itself.
    /// </summary>
    public static readonly SessionTimings Fast = new()
    {
        PingPeriod = TimeSpan.FromMilliseconds(100),
        SilenceLimit = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(20),
        HandshakeTimeout = TimeSpan.FromSeconds(5),
    };

    private readonly List<SessionClient> _clients = [];

    public Loopback(SessionTimings? timings = null, SessionLimits? limits = null)
    {
        Timings = timings ?? Fast;
        Certificate = Certificates.New();
        Server = new SessionServer(Certificate, Handler, new SessionServerOptions
        {
            Timings = Timings,
            Limits = limits ?? SessionLimits.Default,
            StopGrace = TimeSpan.FromMilliseconds(300),
            Log = ServerLog.Enqueue,
        });
        Server.Start(0);
    }

    public SessionTimings Timings { get; }
    public X509Certificate2 Certificate { get; }
    public RecordingHandler Handler { get; } = new();
    public SessionServer Server { get; }
    public ConcurrentQueue<string> ServerLog { get; } = new();

    public (SessionClient Client, ClientRecord Record) NewClient(string? pin = null, SessionTimings? timings = null, int? port = null)
    {
        var client = new SessionClient(new SessionClientOptions
        {
            Host = "127.0.0.1",
            Port = port ?? Server.Port,
            ServerKeyPin = pin ?? Server.KeyPin,
            Timings = timings ?? Timings,
        });
        var record = new ClientRecord();
        record.Attach(client);
        _clients.Add(client);
        return (client, record);
    }

    public (SessionClient Client, ClientRecord Record) Connected()
    {
        var (client, record) = NewClient();
        client.Connect();
        Wait.Pumping(() => record.Opened.Count == 1, client);
        return (client, record);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (SessionClient client in _clients) client.Stop();
        await Server.StopAsync();
        Certificate.Dispose();
    }
}

internal static class Wait
{
    /// <summary>Room for a loaded machine; spent only when something is wrong.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Pumps the clients until the condition holds; fails after <see cref="Limit"/>.</summary>
    public static void Pumping(Func<bool> condition, params SessionClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Limit, "condition not reached in time");
            if (clients.Length > 0) clients[0].WaitForInbound(TimeSpan.FromMilliseconds(20));
            else Thread.Sleep(10);
            foreach (SessionClient client in clients) client.Pump();
        }
    }

    /// <summary>Pumps for a while and lets nothing else happen.</summary>
    public static void Idle(TimeSpan span, params SessionClient[] clients)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < span)
        {
            Thread.Sleep(10);
            foreach (SessionClient client in clients) client.Pump();
        }
    }
}

internal static class Certificates
{
    /// <summary>A server certificate for a new P-256 key.</summary>
    public static X509Certificate2 New()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return SessionKeys.CreateServerCertificate(key);
    }

    /// <summary>A certificate for <paramref name="key"/> of any kind (for servers the client must refuse).</summary>
    public static X509Certificate2 For(AsymmetricAlgorithm key)
    {
        CertificateRequest request = key switch
        {
            ECDsa ec => new CertificateRequest("CN=elsewhere", ec, HashAlgorithmName.SHA256),
            RSA rsa => new CertificateRequest("CN=elsewhere", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            _ => throw new ArgumentException("unsupported key", nameof(key)),
        };
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }
}

/// <summary>How a <see cref="TamperingStream"/> spoils the TLS records written through it.</summary>
internal enum Tamper { None, FlipNextRecord, ReplayNextRecord, SwapNextTwoRecords, CutNextRecord }

/// <summary>
/// Sits under a TLS stream and spoils its next records on the wire, as a party between the peers would: each write
/// from the TLS stream is one record.
/// </summary>
internal sealed class TamperingStream(Stream inner) : Stream
{
    private byte[]? _held;

    public Tamper Next { get; set; }

    /// <summary>How long <see cref="Tamper.CutNextRecord"/> holds back the second half of the record.</summary>
    public TimeSpan CutGap { get; set; } = TimeSpan.FromSeconds(1);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> record)
    {
        switch (Next)
        {
            case Tamper.FlipNextRecord:
                Next = Tamper.None;
                byte[] flipped = record.ToArray();
                flipped[^3] ^= 0x40;
                inner.Write(flipped);
                return;
            case Tamper.ReplayNextRecord:
                Next = Tamper.None;
                inner.Write(record);
                inner.Write(record);
                return;
            case Tamper.CutNextRecord:
                Next = Tamper.None;
                inner.Write(record[..(record.Length / 2)]);
                inner.Flush();
                Thread.Sleep(CutGap);
                inner.Write(record[(record.Length / 2)..]);
                return;
            case Tamper.SwapNextTwoRecords when _held is null:
                _held = record.ToArray();
                return;
            case Tamper.SwapNextTwoRecords:
                Next = Tamper.None;
                inner.Write(record);
                inner.Write(_held!);
                _held = null;
                return;
            default:
                inner.Write(record);
                return;
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
    public override int Read(Span<byte> buffer) => inner.Read(buffer);
    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) => inner.ReadAsync(buffer, cancellationToken);
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) => inner.ReadAsync(buffer, offset, count, cancellationToken);
    public override void Flush() => inner.Flush();
    public override bool CanRead => true;
    public override bool CanWrite => true;
    public override bool CanSeek => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) inner.Dispose();
        base.Dispose(disposing);
    }
}

internal static class Frames
{
    /// <summary>The bytes of a frame built by <see cref="Payload"/> (length prefix included); the frame is released.</summary>
    public static byte[] Of(OutboundFrame frame)
    {
        byte[] bytes = frame.Buffer.AsSpan(0, frame.Length).ToArray();
        frame.Release();
        return bytes;
    }

    /// <summary>A frame around any payload bytes.</summary>
    public static byte[] Around(ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[OutboundFrame.HeaderBytes + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(bytes, payload.Length);
        payload.CopyTo(bytes.AsSpan(OutboundFrame.HeaderBytes));
        return bytes;
    }

    /// <summary>The payload of the next frame on <paramref name="stream"/>; null at the stream's end between frames.</summary>
    public static async Task<byte[]?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var header = new byte[OutboundFrame.HeaderBytes];
        int first = await stream.ReadAsync(header.AsMemory(0, 1), cancel);
        if (first == 0) return null;
        await stream.ReadExactlyAsync(header.AsMemory(1), cancel);
        int length = BinaryPrimitives.ReadInt32BigEndian(header);
        if (length <= 0 || length > 1 << 24) throw new InvalidDataException($"frame of {length} bytes");
        var payload = new byte[length];
        await stream.ReadExactlyAsync(payload, cancel);
        return payload;
    }
}

/// <summary>A hand-driven client: TCP alone, or TLS with the pin and then whatever frames (or spoilt records) a test writes.</summary>
internal sealed class RawPeer : IDisposable
{
    private RawPeer(TcpClient tcp, Stream stream, TamperingStream? wire)
    {
        Tcp = tcp;
        Stream = stream;
        Wire = wire;
    }

    public TcpClient Tcp { get; }

    /// <summary>The TLS stream (or the bare TCP stream of a plain peer).</summary>
    public Stream Stream { get; }

    /// <summary>What lies under the TLS stream, to spoil its next records.</summary>
    public TamperingStream? Wire { get; }

    public long SessionId { get; private set; }

    public static RawPeer Plain(int port)
    {
        var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        return new RawPeer(tcp, tcp.GetStream(), null);
    }

    public static async Task<RawPeer> HandshakenAsync(int port, string pin)
    {
        var tcp = new TcpClient { NoDelay = true };
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        using var timeout = new CancellationTokenSource(Wait.Limit);
        var wire = new TamperingStream(tcp.GetStream());
        SslStream tls = await TlsHandshake.ClientAsync(wire, "127.0.0.1", Convert.FromHexString(pin), timeout.Token);
        var peer = new RawPeer(tcp, tls, wire);
        byte[] welcome = (await Frames.ReadAsync(tls, timeout.Token))!;
        var reader = new Payload.Reader(welcome);
        Assert.Equal(PayloadKind.Welcome, reader.Kind);
        peer.SessionId = reader.Int64();
        return peer;
    }

    public void Write(byte[] bytes)
    {
        try
        {
            Stream.Write(bytes);
        }
        catch (IOException)
        {
            // The server may already have hung up; that is what most tests expect.
        }
    }

    /// <summary>Every payload the server sends until it ends the stream (null when it is cut or stays open past the limit).</summary>
    public async Task<List<byte[]>?> ReadToEndAsync(TimeSpan limit)
    {
        var payloads = new List<byte[]>();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            while (await Frames.ReadAsync(Stream, timeout.Token) is { } payload) payloads.Add(payload);
            return payloads;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or InvalidDataException or AuthenticationException)
        {
            return null;
        }
    }

    /// <summary>True once the server has closed the connection (reads to the end, discarding what comes).</summary>
    public bool WaitClosed(TimeSpan limit)
    {
        Tcp.ReceiveTimeout = (int)limit.TotalMilliseconds;
        var buffer = new byte[4096];
        var clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < limit)
                if (Stream.Read(buffer) == 0) return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return false;
        }
        catch (Exception e) when (e is IOException or AuthenticationException or ObjectDisposedException)
        {
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        Stream.Dispose();
        Tcp.Dispose();
    }
}

/// <summary>
/// A stand-in server for one connection at a time: TCP, TLS with a given certificate (or none, or only TLS 1.2), and
/// then a script of its own, to show how the client meets servers that misbehave.
/// </summary>
internal sealed class FakeServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;

    /// <param name="certificate">The certificate to present; null for a server that does not speak TLS at all.</param>
    /// <param name="script">What the server does with the connection once its handshake is done (or at once, without TLS).</param>
    public FakeServer(X509Certificate2? certificate, Func<Stream, TamperingStream, CancellationToken, Task> script,
        SslProtocols protocols = SslProtocols.Tls13)
    {
        _listener.Start();
        _serving = Task.Run(async () =>
        {
            try
            {
                while (!_stop.IsCancellationRequested)
                {
                    using Socket socket = await _listener.AcceptSocketAsync(_stop.Token);
                    var wire = new TamperingStream(new NetworkStream(socket, ownsSocket: false));
                    try
                    {
                        if (certificate is null)
                        {
                            await script(wire, wire, _stop.Token);
                            continue;
                        }
                        await using var tls = new SslStream(wire, leaveInnerStreamOpen: true);
                        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                        {
                            ServerCertificate = certificate,
                            EnabledSslProtocols = protocols,
                        }, _stop.Token);
                        await script(tls, wire, _stop.Token);
                    }
                    catch (Exception e) when (e is IOException or AuthenticationException or SocketException)
                    {
                        // The client refused us: that is what these tests are about.
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        });
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Sends the welcome a session starts with.</summary>
    public static Task WelcomeAsync(Stream stream, long sessionId, CancellationToken cancel) =>
        stream.WriteAsync(Frames.Of(Payload.Welcome(sessionId)), cancel).AsTask();

    public (SessionClient Client, ClientRecord Record) NewClient(string pin, SessionTimings? timings = null)
    {
        var client = new SessionClient(new SessionClientOptions
        {
            Host = "127.0.0.1", Port = Port, ServerKeyPin = pin, Timings = timings ?? Loopback.Fast,
        });
        var record = new ClientRecord();
        record.Attach(client);
        return (client, record);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _serving.Wait(Wait.Limit); } catch (AggregateException) { }
        _stop.Dispose();
    }
}
