using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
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

    public void OnMessage(ServerSession session, string type, string json)
    {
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
        client.MessageReceived += (type, json) => Messages.Add((type, json));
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
        Key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        Server = new SessionServer(Key, Handler, new SessionServerOptions
        {
            Timings = Timings,
            Limits = limits ?? SessionLimits.Default,
            StopGrace = TimeSpan.FromMilliseconds(300),
            Log = ServerLog.Enqueue,
        });
        Server.Start(0);
    }

    public SessionTimings Timings { get; }
    public ECDiffieHellman Key { get; }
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
        Key.Dispose();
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

/// <summary>A hand-driven client that speaks the handshake and then writes whatever frames a test wants.</summary>
internal sealed class RawPeer : IDisposable
{
    private RawPeer(TcpClient tcp, SecureChannel? channel)
    {
        Tcp = tcp;
        Stream = tcp.GetStream();
        Channel = channel;
    }

    public TcpClient Tcp { get; }
    public NetworkStream Stream { get; }
    public SecureChannel? Channel { get; }
    public long SessionId { get; private set; }

    public static RawPeer Plain(int port)
    {
        var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        return new RawPeer(tcp, null);
    }

    public static async Task<RawPeer> HandshakenAsync(int port, string pin)
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        using var timeout = new CancellationTokenSource(Wait.Limit);
        SecureChannel channel = await Handshake.ClientAsync(tcp.GetStream(), Convert.FromHexString(pin), timeout.Token);
        var peer = new RawPeer(tcp, channel);
        byte[] welcome = await FrameIO.ReadAsync(peer.Stream, 1 << 20, new byte[4], timeout.Token);
        var reader = new Payload.Reader(channel.Open(welcome));
        Assert.Equal(PayloadKind.Welcome, reader.Kind);
        peer.SessionId = reader.Int64();
        return peer;
    }

    public byte[] Seal(byte[] payload) => Channel!.Seal(payload);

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
        var header = new byte[4];
        try
        {
            while (true) payloads.Add(Channel!.Open(await FrameIO.ReadAsync(Stream, 1 << 24, header, timeout.Token)));
        }
        catch (EndOfStreamException)
        {
            return payloads;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SessionProtocolException)
        {
            return null;
        }
    }

    /// <summary>True once the server has closed the connection (reads to the end, discarding frames).</summary>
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
        catch (IOException)
        {
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        Channel?.Dispose();
        Tcp.Dispose();
    }
}
