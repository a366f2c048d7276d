using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>Bad frames from either side close that one connection and nothing else.</summary>
public sealed class FaultTests
{
    public static TheoryData<string> Faults => ["tampered", "replayed", "reordered", "oversized", "zero length", "random bytes", "garbage hello"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_bad_frame_from_a_client_closes_its_session_only(string fault)
    {
        await using var loop = new Loopback(limits: new SessionLimits { MaxPayloadBytes = 64 * 1024 });
        var (bystander, bystanderRecord) = loop.Connected();

        using RawPeer peer = fault is "random bytes" or "garbage hello"
            ? RawPeer.Plain(loop.Server.Port)
            : await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        byte[] first = fault is "random bytes" or "garbage hello" ? [] : peer.Seal(Payload.Message("Echo", """{"n":1}"""));
        switch (fault)
        {
            case "tampered":
                first[^3] ^= 0x40;
                peer.Write(first);
                break;
            case "replayed":
                peer.Write(first);
                peer.Write(first);
                break;
            case "reordered":
                byte[] second = peer.Seal(Payload.Message("Echo", """{"n":2}"""));
                peer.Write(second);
                peer.Write(first);
                break;
            case "oversized":
                var header = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(header, 64 * 1024 + 17 + 1);
                peer.Write(header);
                break;
            case "zero length":
                peer.Write(new byte[4]);
                break;
            case "random bytes":
                peer.Write(RandomNumberGenerator.GetBytes(3000));
                break;
            case "garbage hello":
                peer.Write([0, 0, 0, 8, .. "TMB1Cxyz"u8]);
                break;
        }

        Assert.True(peer.WaitClosed(Wait.Limit), "the server kept a faulty connection open");
        if (fault is "replayed") Assert.Single(loop.Handler.Messages, m => m.Session == peer.SessionId);
        if (fault is "tampered" or "reordered" or "oversized" or "zero length")
            Assert.DoesNotContain(loop.Handler.Messages, m => m.Session == peer.SessionId);
        if (peer.SessionId != 0)
            Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId && c.Reason.StartsWith("protocol error")));

        bystander.Send("Echo", """{"still":"here"}""");
        Wait.Pumping(() => bystanderRecord.Messages.Count == 1, bystander);
        Assert.True(bystander.IsConnected);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("unknown kind")]
    [InlineData("not an object")]
    public async Task A_bad_frame_from_the_server_disconnects_the_client(string fault)
    {
        using var key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Task serving = Task.Run(async () =>
        {
            using Socket socket = await listener.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            using SecureChannel channel = await Handshake.ServerAsync(stream, key, key.ExportSubjectPublicKeyInfo(), CancellationToken.None);
            await stream.WriteAsync(channel.Seal(Payload.Welcome(7)));
            byte[] bad = fault switch
            {
                "tampered" => channel.Seal(Payload.Message("Login", "{}")) is var f && (f[6] ^= 1) != 0 ? f : f,
                "unknown kind" => channel.Seal([99, 1, 2]),
                _ => channel.Seal([(byte)PayloadKind.Maintenance, .. "[1]"u8]),
            };
            await stream.WriteAsync(bad);
            await Task.Delay(Wait.Limit); // the client hangs up first, however long a busy machine keeps it
        });

        var client = new SessionClient(new SessionClientOptions
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port,
            ServerKeyPin = SessionKeys.ComputePin(key), Timings = Loopback.Fast,
        });
        var record = new ClientRecord();
        record.Attach(client);
        client.Connect();
        Wait.Pumping(() => record.Transport.Count == 1, client);

        Assert.Equal([7L], record.Opened);
        Assert.Equal(TransportEventType.Disconnected, record.Transport[0].Type);
        Assert.StartsWith("protocol error", record.Transport[0].Reason);
        Assert.Empty(record.Maintenance);
        client.Stop();
    }

    [Fact]
    public async Task A_client_that_never_finishes_the_handshake_is_cut_off()
    {
        await using var loop = new Loopback(Loopback.Fast with { HandshakeTimeout = TimeSpan.FromSeconds(1) });
        using RawPeer idle = RawPeer.Plain(loop.Server.Port);
        Assert.True(idle.WaitClosed(Wait.Limit));
        Assert.Contains(loop.ServerLog, line => line.Contains("handshake timed out"));
    }

    [Fact]
    public async Task A_session_that_stops_reading_is_dropped_when_its_queue_is_full()
    {
        await using var loop = new Loopback(limits: new SessionLimits { SendQueueLimit = 8 });
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        ServerSession session = loop.Server.FindSession(peer.SessionId)!;
        string big = "{\"x\":\"" + new string('x', 60_000) + "\"}";
        int sent = 0;
        while (session.Send("Flood", big) && sent < 100_000) sent++;
        Assert.False(session.IsOpen);
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Reason.StartsWith("send queue full", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_peer_that_does_not_read_is_dropped_by_the_bytes_queued_not_their_count()
    {
        // Few, large replies: far below the count bound, but the bytes bound holds them to a few megabytes.
        const long bound = 2 * 1024 * 1024;
        await using var loop = new Loopback(limits: new SessionLimits { SendQueueBytes = bound });
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        peer.Tcp.ReceiveBufferSize = 4096;
        ServerSession session = loop.Server.FindSession(peer.SessionId)!;
        string table = "{\"x\":\"" + new string('x', 200_000) + "\"}";
        int sent = 0;
        while (sent < 3000 && session.Send("ItemTable", table)) sent++;
        Assert.False(session.IsOpen);
        Assert.True(sent < 3000, $"{sent} replies of 200 KB were queued for a peer that reads nothing");
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId && c.Reason.Contains("does not read")));
    }

    [Fact]
    public async Task A_peer_that_asks_but_never_reads_its_answers_is_dropped_and_the_server_goes_on()
    {
        // Answers are written inline by the session's reader: a peer that stops reading must not hold it for good.
        await using var loop = new Loopback();
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        peer.Tcp.ReceiveBufferSize = 4096;
        string big = "{\"x\":\"" + new string('x', 100_000) + "\"}";
        var flood = Task.Run(() =>
        {
            try
            {
                for (int i = 0; i < 400; i++) peer.Write(peer.Seal(Payload.Message("Echo", big)));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId));
        Assert.Contains(loop.Handler.Closed, c => c.Session == peer.SessionId && c.Reason.Contains("the peer does not read", StringComparison.Ordinal));

        var (client, record) = loop.Connected(); // another session is served as before
        client.Send("Echo", "{\"ok\":1}");
        Wait.Pumping(() => record.Messages.Any(m => m.Type == "Echoed"), client);
        peer.Dispose();
        await flood.WaitAsync(Wait.Limit);
    }

    [Fact]
    public async Task A_frame_whose_length_promises_more_than_arrives_is_dropped_after_the_short_time_out()
    {
        var timings = Loopback.Fast with { SilenceLimit = TimeSpan.FromSeconds(30), FrameReadTimeout = TimeSpan.FromMilliseconds(300) };
        await using var loop = new Loopback(timings);
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        var clock = Stopwatch.StartNew();
        byte[] frame = peer.Seal(Payload.Message("Echo", "{}"));
        peer.Write(frame[..(frame.Length - 5)]); // the length and most of the body; the rest never comes
        Assert.True(peer.WaitClosed(Wait.Limit));
        Assert.True(clock.Elapsed < timings.SilenceLimit / 3, $"dropped after {clock.Elapsed}");   // the frame's time-out, not the silence
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId && c.Reason.Contains("did not arrive whole")));
    }

    [Fact]
    public async Task Closing_a_session_sends_what_was_already_queued_first()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        ServerSession session = loop.Server.Sessions().Single();
        for (int n = 0; n < 500; n++) Assert.True(session.Send("Row", "{\"n\":" + n + "}"));
        session.Close("done");
        Wait.Pumping(() => record.Transport.Count == 1, client);
        Assert.Equal(500, record.Messages.Count);
        Assert.Contains("done", record.Transport[0].Reason);
    }

    [Fact]
    public async Task A_peer_that_pings_and_closes_gets_its_pong_every_time()
    {
        await using var loop = new Loopback();
        int lost = 0;
        const int Trials = 300;
        for (int trial = 0; trial < Trials; trial++)
        {
            using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
            peer.Write([.. peer.Seal(Payload.Ping), .. peer.Seal(Payload.Close("bye"))]);
            peer.Tcp.Client.Shutdown(SocketShutdown.Send);
            List<byte[]>? received = await peer.ReadToEndAsync(Wait.Limit);
            Assert.NotNull(received); // ended in order, not cut
            if (!received.Any(p => p is [(byte)PayloadKind.Pong])) lost++;
        }
        Assert.Equal(0, lost);
    }

    [Theory]
    [InlineData("the peer's close notice")]
    [InlineData("the peer's end of the stream")]
    [InlineData("our own close")]
    public async Task What_is_queued_when_a_link_closes_is_written_first(string closing)
    {
        await using var loop = new Loopback();
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        ServerSession session = loop.Server.FindSession(peer.SessionId)!;
        string row = "{\"x\":\"" + new string('x', 2000) + "\"}";
        for (int n = 0; n < 300; n++) Assert.True(session.Send("Row", row));
        switch (closing)
        {
            case "the peer's close notice": peer.Write(peer.Seal(Payload.Close("bye"))); break;
            case "the peer's end of the stream": peer.Tcp.Client.Shutdown(SocketShutdown.Send); break;
            default: session.Close("done"); break;
        }
        List<byte[]>? received = await peer.ReadToEndAsync(Wait.Limit);
        Assert.NotNull(received);
        Assert.Equal(300, received.Count(p => p[0] == (byte)PayloadKind.Message));
    }

    [Fact]
    public async Task Thousands_of_random_frames_and_bodies_crash_neither_side()
    {
        var random = new Random(20240611);
        await using var loop = new Loopback();
        var clock = Stopwatch.StartNew();

        // Straight into both readers: every outcome is a clean parse or a protocol error.
        var session = new ServerSession(loop.Server, 999, new IPEndPoint(IPAddress.Loopback, 1));
        var bystanderClient = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = 1, ServerKeyPin = loop.Server.KeyPin });
        byte[][] seeds =
        [
            Payload.Message("Echo", """{"a":[1,2,{"b":"c"}]}"""), Payload.ChannelSend("room", true, """{"_message":"m"}"""),
            Payload.ChannelJoin("room"), Payload.SetSenderName("ann"), Payload.ChannelDeliver("room", "ann", "{}"),
            Payload.Maintenance("""{"messages":"x"}"""), Payload.Close("bye"), Payload.Welcome(3),
        ];
        int fed = 0;
        for (; fed < 30_000 && clock.Elapsed < TimeSpan.FromSeconds(10); fed++)
        {
            byte[] payload = fed % 3 == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(seeds.Length)]);
            Feed(() => loop.Server.OnPayload(session, payload));
            Feed(() => bystanderClient.OnPayload(0, payload));
        }

        // Over the wire: garbage before and after a good handshake.
        int connections = 0;
        for (; connections < 150 && clock.Elapsed < TimeSpan.FromSeconds(20); connections++)
        {
            if (connections % 2 == 0)
            {
                using RawPeer raw = RawPeer.Plain(loop.Server.Port);
                raw.Write(RandomBytes(random));
                continue;
            }
            using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
            for (int i = 0; i < 20; i++)
                peer.Write(peer.Seal(i % 2 == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(4)])));
        }

        Assert.True(fed >= 10_000, $"only {fed} payloads fed");
        var (client, record) = loop.Connected();
        client.Send("Echo", """{"after":"fuzz"}""");
        Wait.Pumping(() => record.Messages.Count == 1, client);
    }

    private static void Feed(Action read)
    {
        try
        {
            read();
        }
        catch (SessionProtocolException)
        {
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(1, 300)];
        random.NextBytes(bytes);
        if (random.Next(2) == 0) bytes[0] = (byte)random.Next(1, 13);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] seed)
    {
        byte[] copy = random.Next(4) == 0 ? seed[..random.Next(1, seed.Length + 1)] : (byte[])seed.Clone();
        for (int flips = random.Next(1, 4); flips > 0; flips--)
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }
}

public sealed class KeepAliveTests
{
    private static readonly SessionTimings Short = new()
    {
        PingPeriod = TimeSpan.FromMilliseconds(40),
        SilenceLimit = TimeSpan.FromMilliseconds(250),
        ConnectTimeout = Loopback.Fast.ConnectTimeout,
        HandshakeTimeout = Loopback.Fast.HandshakeTimeout,
    };

    [Fact]
    public async Task Pings_keep_an_idle_session_open()
    {
        // Ten pings to a silence limit, and three limits of idling: a busy machine may hold up a ping loop for a
        // quarter second, never for a whole second.
        var steady = Short with { PingPeriod = TimeSpan.FromMilliseconds(100), SilenceLimit = TimeSpan.FromSeconds(1) };
        await using var loop = new Loopback(steady);
        var (client, record) = loop.Connected();
        Wait.Idle(3 * steady.SilenceLimit, client);
        Assert.True(client.IsConnected);
        Assert.Empty(record.Transport);
    }

    [Fact]
    public async Task The_server_drops_a_silent_client()
    {
        await using var loop = new Loopback(Short);
        using RawPeer silent = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        var clock = Stopwatch.StartNew();
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == silent.SessionId));
        Assert.StartsWith("nothing heard", loop.Handler.Closed.Single().Reason);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(150));
    }

    [Fact]
    public async Task The_client_drops_a_silent_server()
    {
        using var key = ECDiffieHellman.Create(ECCurve.NamedCurves.nistP256);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        _ = Task.Run(async () =>
        {
            using Socket socket = await listener.AcceptSocketAsync();
            using var stream = new NetworkStream(socket);
            using SecureChannel channel = await Handshake.ServerAsync(stream, key, key.ExportSubjectPublicKeyInfo(), CancellationToken.None);
            await stream.WriteAsync(channel.Seal(Payload.Welcome(1)));
            await Task.Delay(Wait.Limit); // silent, and open longer than the client may take to notice
        });
        var client = new SessionClient(new SessionClientOptions
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)listener.LocalEndpoint).Port,
            ServerKeyPin = SessionKeys.ComputePin(key), Timings = Short,
        });
        var record = new ClientRecord();
        record.Attach(client);
        client.Connect();
        Wait.Pumping(() => record.Transport.Count == 1, client);
        Assert.Equal(TransportEventType.Disconnected, record.Transport[0].Type);
        Assert.StartsWith("nothing heard", record.Transport[0].Reason);
    }
}
