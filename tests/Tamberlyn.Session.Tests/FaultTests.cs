/*
 * Feeds broken, hostile-looking, slow and silent traffic to both ends and checks that only the
 * connection concerned is closed, with the right reason. RawPeer plays a client and FakeServer a
 * server at the level of frames and records, so tests can spoil a record, cut a frame short or
 * stop reading. A frame is a four-byte big-endian length followed by a payload whose first byte is
 * its kind. Other tests check that queued data is written before a link closes, and KeepAliveTests
 * covers pings and silence. Closings are recorded by the server in its own time, so the tests wait
 * for them before reading the reason.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>Bad frames and spoilt records from either side close that one connection and nothing else.</summary>
public sealed class FaultTests
{
    public static TheoryData<string> Faults => ["tampered record", "replayed record", "reordered records", "oversized", "zero length"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_bad_frame_from_a_client_closes_its_session_only(string fault)
    {
        // The limit is lowered to 65,536 bytes so that the oversized case can exceed it by exactly
        // one.
        await using var loop = new Loopback(limits: new SessionLimits { MaxPayloadBytes = 64 * 1024 });
        // The bystander is connected before the fault, so its echo at the end shows that an
        // existing session was not disturbed.
        var (bystander, bystanderRecord) = loop.Connected();

        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        byte[] first = Frames.Of(Payload.Message("Echo", """{"n":1}"""));
        switch (fault)
        {
            case "tampered record":
                // The tampering applies to the next record written, so it has to be set before the
                // write.
                peer.Wire!.Next = Tamper.FlipNextRecord;
                peer.Write(first);
                break;
            case "replayed record":
                peer.Wire!.Next = Tamper.ReplayNextRecord;
                peer.Write(first);
                break;
            case "reordered records":
                peer.Wire!.Next = Tamper.SwapNextTwoRecords;
                peer.Write(first);
                // A swap needs a second record to change places with. The one that arrives first
                // is then already out of turn, so neither message may reach the handler.
                peer.Write(Frames.Of(Payload.Message("Echo", """{"n":2}""")));
                break;
            case "oversized":
                var header = new byte[4];
                BinaryPrimitives.WriteInt32BigEndian(header, 64 * 1024 + 1);
                // Only the header is sent: the server must refuse the announced length without
                // waiting for a body.
                peer.Write(header);
                break;
            case "zero length":
                // Four zero bytes announce an empty payload, which lacks even the byte for its
                // kind.
                peer.Write(new byte[4]);
                break;
        }

        Assert.True(peer.WaitClosed(Wait.Limit), "the server kept a faulty connection open");
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId));
        // Single also checks that the closing was reported only once for this session.
        string reason = loop.Handler.Closed.Single(c => c.Session == peer.SessionId).Reason;
        Assert.StartsWith("protocol error", reason);
        // A replayed record is refused; the first copy may or may not have been read before it.
        int handled = loop.Handler.Messages.Count(m => m.Session == peer.SessionId);
        Assert.True(fault is "replayed record" ? handled <= 1 : handled == 0, $"{handled} messages handled");

        bystander.Send("Echo", """{"still":"here"}""");
        Wait.Pumping(() => bystanderRecord.Messages.Count == 1, bystander);
        Assert.True(bystander.IsConnected);
    }

    [Theory]
    [InlineData("tampered record")]
    [InlineData("unknown kind")]
    [InlineData("oversized")]
    public async Task A_bad_frame_from_the_server_disconnects_the_client(string fault)
    {
        using X509Certificate2 certificate = Certificates.New();
        using var server = new FakeServer(certificate, async (stream, wire, cancel) =>
        {
            await FakeServer.WelcomeAsync(stream, 7, cancel);
            switch (fault)
            {
                case "tampered record":
                    wire.Next = Tamper.FlipNextRecord;
                    await stream.WriteAsync(Frames.Of(Payload.Message("Login", "{}")), cancel);
                    break;
                case "unknown kind":
                    // The frame itself is well formed; only its first payload byte, 99, names a
                    // kind the client does not know.
                    await stream.WriteAsync(Frames.Around([99, 1, 2]), cancel);
                    break;
                default:
                    // This length is 2,147,483,647, the largest a signed 32-bit number can hold,
                    // so the client has to refuse it before making room for a body.
                    await stream.WriteAsync(new byte[] { 0x7f, 0xff, 0xff, 0xff }, cancel);
                    break;
            }
            await Task.Delay(Wait.Limit, cancel); // the client hangs up first, however long a busy machine keeps it
        });

        var (client, record) = server.NewClient(SessionKeys.ComputePin(certificate));
        client.Connect();
        Wait.Pumping(() => record.Transport.Count == 1, client);

        // The welcome came through intact, so the session opened with id 7 before the fault ended
        // it.
        Assert.Equal([7L], record.Opened);
        Assert.Equal(TransportEventType.Disconnected, record.Transport[0].Type);
        Assert.StartsWith("protocol error", record.Transport[0].Reason);
        Assert.Empty(record.Messages);
        client.Stop();
    }

    [Fact]
    public async Task A_session_that_stops_reading_is_dropped_when_its_queue_is_full()
    {
        // Eight waiting messages fill the queue. The bodies of about 60 KB use up the socket
        // buffers quickly, after which messages stay in the queue because the peer reads nothing.
        await using var loop = new Loopback(limits: new SessionLimits { SendQueueLimit = 8 });
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        ServerSession session = loop.Server.FindSession(peer.SessionId)!;
        string big = "{\"x\":\"" + new string('x', 60_000) + "\"}";
        int sent = 0;
        while (session.Send("Flood", big) && sent < 100_000) sent++;
        // Send returns false once the session is dropped. Had the loop ended at its cap of 100,000
        // instead, the session would still be open and this would fail.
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
        // A small receive buffer keeps the peer's system from taking in much of the data on its
        // behalf.
        peer.Tcp.ReceiveBufferSize = 4096;
        ServerSession session = loop.Server.FindSession(peer.SessionId)!;
        // Each reply is about 200 KB, so some ten of them reach the bound of 2,097,152 bytes,
        // beyond what the socket buffers hold.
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
        // The flood runs on its own task because its writes can block while the server is stuck on
        // its answers, and fail once the server drops the connection. Those failures are expected
        // and swallowed.
        var flood = Task.Run(() =>
        {
            try
            {
                for (int i = 0; i < 400; i++) peer.Write(Frames.Of(Payload.Message("Echo", big)));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        Wait.Pumping(() => loop.Handler.Closed.Any(c => c.Session == peer.SessionId));
        Assert.Contains(loop.Handler.Closed, c => c.Session == peer.SessionId && c.Reason.Contains("the peer does not read", StringComparison.Ordinal));

        var (client, record) = loop.Connected(); // another session is served as before
        client.Send("Echo", "{\"ok\":1}");
        Wait.Pumping(() => record.Messages.Any(m => m.Type == "Echoed"), client);
        // Disposing the peer ends a write that is still blocked, so the flood task can be awaited
        // without hanging.
        peer.Dispose();
        await flood.WaitAsync(Wait.Limit);
    }

    [Fact]
    public async Task A_frame_whose_length_promises_more_than_arrives_is_dropped_after_the_short_time_out()
    {
        // The two limits lie a factor of 100 apart, so the elapsed time tells which of them closed
        // the connection.
        var timings = Loopback.Fast with { SilenceLimit = TimeSpan.FromSeconds(30), FrameReadTimeout = TimeSpan.FromMilliseconds(300) };
        await using var loop = new Loopback(timings);
        using RawPeer peer = await RawPeer.HandshakenAsync(loop.Server.Port, loop.Server.KeyPin);
        var clock = Stopwatch.StartNew();
        byte[] frame = Frames.Of(Payload.Message("Echo", "{}"));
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
        // The client is pumped only until the disconnect shows up, so all 500 rows must have been
        // raised before it.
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
            // Ping and close go out in one write and the sending side is shut straight after, so
            // the server may learn of the end before it has written the pong. The outcome is a
            // matter of timing, hence the 300 trials.
            peer.Write([.. Frames.Of(Payload.Ping), .. Frames.Of(Payload.Close("bye"))]);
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
        // The 300 rows come to about 600 KB, and the peer reads none of it until the closing has
        // begun, so a link that closed without emptying its queue would lose rows.
        for (int n = 0; n < 300; n++) Assert.True(session.Send("Row", row));
        switch (closing)
        {
            case "the peer's close notice": peer.Write(Frames.Of(Payload.Close("bye"))); break;
            // Only the sending half is shut; the peer can still receive what the server has
            // queued.
            case "the peer's end of the stream": peer.Tcp.Client.Shutdown(SocketShutdown.Send); break;
            default: session.Close("done"); break;
        }
        List<byte[]>? received = await peer.ReadToEndAsync(Wait.Limit);
        Assert.NotNull(received);
        // Counting by the kind byte leaves out other payloads, such as a close notice.
        Assert.Equal(300, received.Count(p => p[0] == (byte)PayloadKind.Message));
    }

    [Fact]
    public async Task Thousands_of_random_frames_and_bodies_crash_neither_side()
    {
        // The fixed seed makes each run draw the same sequence, though the time limits below may
        // end it earlier on a slow machine.
        var random = new Random(20240611);
        await using var loop = new Loopback();
        var clock = Stopwatch.StartNew();

        // Straight into both readers: every outcome is a clean parse or a protocol error.
        var session = new ServerSession(loop.Server, 999, new IPEndPoint(IPAddress.Loopback, 1));
        var bystanderClient = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = 1, ServerKeyPin = loop.Server.KeyPin });
        // Order matters here: the first four seeds are what a client sends, and the wire loop
        // further down picks from those four by index. The header is cut off because OnPayload
        // takes the payload alone.
        byte[][] seeds = new[]
        {
            Payload.Message("Echo", """{"a":[1,2,{"b":"c"}]}"""), Payload.ChannelSend("room", true, """{"_message":"m"}"""),
            Payload.ChannelJoin("room"), Payload.SetSenderName("ann"), Payload.ChannelDeliver("room", "ann", "{}"),
            Payload.Maintenance("""{"messages":"x"}"""), Payload.Close("bye"), Payload.Welcome(3),
        }.Select(frame => Frames.Of(frame)[OutboundFrame.HeaderBytes..]).ToArray();
        int fed = 0;
        for (; fed < 30_000 && clock.Elapsed < TimeSpan.FromSeconds(10); fed++)
        {
            // One payload in three is random, the others are damaged copies of valid ones, which
            // get further into the parsers. Both sides read each payload, so each also meets kinds
            // meant for the other.
            byte[] payload = fed % 3 == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(seeds.Length)]);
            Feed(() => loop.Server.OnPayload(session, payload));
            Feed(() => bystanderClient.OnPayload(0, payload));
        }

        // Over the wire: garbage before and after a good handshake.
        int connections = 0;
        // The clock still runs from the start of the test, so both loops together get 20 seconds.
        // Even turns send bare garbage instead of a handshake; odd turns shake hands and then send
        // junk inside frames with a correct length.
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
                peer.Write(Frames.Around(i % 2 == 0 ? RandomBytes(random) : Mutate(random, seeds[random.Next(4)])));
        }

        // If the time limit cut the first loop too short, the test fails instead of passing on
        // little evidence.
        Assert.True(fed >= 10_000, $"only {fed} payloads fed");
        var (client, record) = loop.Connected();
        client.Send("Echo", """{"after":"fuzz"}""");
        Wait.Pumping(() => record.Messages.Count == 1, client);
    }

    /// <summary>
    /// Only the protocol error counts as an orderly refusal; any other exception passes through and
    /// fails the test.
    /// </summary>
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
        // The length runs from 1 to 299, never 0, so there is a first byte to set below. In about
        // half the cases that byte, the kind, is drawn from 1 to 12 instead of the full range.
        var bytes = new byte[random.Next(1, 300)];
        random.NextBytes(bytes);
        if (random.Next(2) == 0) bytes[0] = (byte)random.Next(1, 13);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] seed)
    {
        // About one copy in four is cut to a length between 1 and the whole seed. Both branches
        // make a new array, so the shared seeds stay intact for later rounds; a seed must not be
        // empty.
        byte[] copy = random.Next(4) == 0 ? seed[..random.Next(1, seed.Length + 1)] : (byte[])seed.Clone();
        // One to three positions get a random byte; a position may be hit twice or receive the
        // value it already had.
        for (int flips = random.Next(1, 4); flips > 0; flips--)
            copy[random.Next(copy.Length)] = (byte)random.Next(256);
        return copy;
    }
}

public sealed class KeepAliveTests
{
    /// <summary>
    /// Only pinging and silence are shortened. The connect and handshake limits stay those of
    /// Loopback.Fast, so a slow start is not mistaken for silence.
    /// </summary>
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
        // The stopwatch starts only after the handshake, when part of the 250 ms may already have
        // passed, so the lower bound is 150 ms. It still rules out an immediate drop.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(150));
    }

    [Fact]
    public async Task The_client_drops_a_silent_server()
    {
        using X509Certificate2 certificate = Certificates.New();
        using var server = new FakeServer(certificate, async (stream, _, cancel) =>
        {
            await FakeServer.WelcomeAsync(stream, 1, cancel);
            await Task.Delay(Wait.Limit, cancel); // silent, and open longer than the client may take to notice
        });
        // The short timings go to the client, as it is the side that has to notice the silence
        // here.
        var (client, record) = server.NewClient(SessionKeys.ComputePin(certificate), Short);
        client.Connect();
        Wait.Pumping(() => record.Transport.Count == 1, client);
        Assert.Equal(TransportEventType.Disconnected, record.Transport[0].Type);
        Assert.StartsWith("nothing heard", record.Transport[0].Reason);
    }
}
