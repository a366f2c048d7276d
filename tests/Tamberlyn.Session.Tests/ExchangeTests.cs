/*
 * Checks normal traffic and the life of a connection between SessionClient and SessionServer.
 * Clients read the network without being pumped, but their events reach the test's record through
 * Pump, so the tests wait with Wait.Pumping and name the clients to pump. ExchangeTests covers
 * messages, pushes, failing callbacks and the cost and blocking of Pump; ConnectTests covers
 * failed, repeated, stopped and renewed connections. Loopback supplies a real server with a
 * recording handler, and FakeServer takes its place where the server's bytes have to be
 * controlled.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

public sealed class ExchangeTests
{
    [Fact]
    public async Task Messages_travel_both_ways_in_order()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        Assert.True(client.IsConnected);
        Assert.Equal(client.SessionId, record.Opened[0]);

        // The text goes beyond ASCII so that a wrong encoding or a length counted in characters
        // would show. The number in each body proves the order.
        for (int i = 0; i < 200; i++)
            Assert.True(client.Send("Echo", $$"""{"n":{{i}},"text":"héllo 한국"}"""));
        Wait.Pumping(() => record.Messages.Count == 200, client);

        for (int i = 0; i < 200; i++)
        {
            Assert.Equal("Echoed", record.Messages[i].Type);
            Assert.Equal($$"""{"n":{{i}},"text":"héllo 한국"}""", record.Messages[i].Json);
        }
        // The handler must see each message under the id that the client was given when its
        // session opened.
        Assert.All(loop.Handler.Messages, m => Assert.Equal(client.SessionId, m.Session));
    }

    [Fact]
    public async Task Server_pushes_reach_one_session_and_maintenance_reaches_all()
    {
        await using var loop = new Loopback();
        var (first, firstRecord) = loop.Connected();
        var (second, secondRecord) = loop.Connected();

        Assert.True(loop.Server.FindSession(second.SessionId)!.Send("SystemMessage", """{"SystemMessage":"hi"}"""));
        // The return value is the number of sessions reached.
        Assert.Equal(2, loop.Server.BroadcastMaintenance("""{"date_start":"a","date_end":"b","messages":"c"}"""));
        Wait.Pumping(() => firstRecord.Maintenance.Count == 1 && secondRecord.Maintenance.Count == 1, first, second);

        // The system message was sent before the broadcast, so had it gone to the first session
        // too, it would have arrived ahead of the maintenance notice already seen there.
        Assert.Empty(firstRecord.Messages);
        Assert.Equal(("SystemMessage", """{"SystemMessage":"hi"}"""), Assert.Single(secondRecord.Messages));
        Assert.Equal("""{"date_start":"a","date_end":"b","messages":"c"}""", firstRecord.Maintenance[0]);
    }

    [Fact]
    public async Task A_failing_handler_keeps_server_and_session_alive()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        // The echo follows on the same session, so its answer proves that the session outlived the
        // handler's exception.
        client.Send("Throw", "{}");
        client.Send("Echo", """{"after":true}""");
        Wait.Pumping(() => record.Messages.Count == 1, client);
        Assert.True(client.IsConnected);
        Assert.Contains(loop.ServerLog, line => line.Contains("handler fault"));
    }

    [Fact]
    public async Task A_failing_subscriber_does_not_stop_the_pump()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        int calls = 0;
        // This subscriber comes after the record's own and throws on the first message only. Both
        // messages must still be recorded, and it must be called again for the second.
        client.MessageReceived += (_, _) => { if (++calls == 1) throw new InvalidOperationException("bad screen"); };
        client.Send("Echo", """{"a":1}""");
        client.Send("Echo", """{"a":2}""");
        Wait.Pumping(() => record.Messages.Count == 2, client);
        Assert.Equal(2, calls);
    }

    [Fact]
    public async Task Pump_with_nothing_queued_allocates_nothing_with_or_without_a_session()
    {
        // This client is never connected, so it covers a pump without a session.
        var idle = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = 1, ServerKeyPin = new string('a', 64) });
        // An open session: each pump looks at the socket for what arrived. No pings within the loop.
        await using var loop = new Loopback(Loopback.Fast with { PingPeriod = TimeSpan.FromSeconds(10) });
        var (open, _) = loop.Connected();
        foreach (SessionClient client in new[] { idle, open })
        {
            // One pump before the count starts keeps first-call costs out of the measurement. The
            // counter covers this thread only, so work done on other threads does not disturb it.
            client.Pump();
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++) client.Pump();
            Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        }
    }

    [Fact]
    public async Task A_record_the_network_cuts_is_read_once_whole_and_no_pump_waits_for_its_rest()
    {
        using X509Certificate2 certificate = Certificates.New();
        var gap = TimeSpan.FromSeconds(1);
        using var server = new FakeServer(certificate, async (stream, wire, cancel) =>
        {
            await FakeServer.WelcomeAsync(stream, 3, cancel);
            // The welcome has already been written whole, so the cut falls on the record of the
            // first message. The second message then shows that reading carries on properly after
            // the pause.
            wire.CutGap = gap;
            wire.Next = Tamper.CutNextRecord;
            await stream.WriteAsync(Frames.Of(Payload.Message("Login", """{"n":1}""")), cancel);
            await stream.WriteAsync(Frames.Of(Payload.Message("Login", """{"n":2}""")), cancel);
            // Returning here would end the connection and add a transport event, which the test
            // expects not to see.
            await Task.Delay(Wait.Limit, cancel);
        });
        var (client, record) = server.NewClient(SessionKeys.ComputePin(certificate));
        client.Connect();
        Wait.Pumping(() => record.Opened.Count == 1, client);

        var waited = Stopwatch.StartNew();
        TimeSpan longestPump = TimeSpan.Zero;
        // Pumping is done by hand instead of through Wait.Pumping so that the longest single pump
        // can be timed.
        while (record.Messages.Count < 2)
        {
            Assert.True(waited.Elapsed < Wait.Limit, "the messages did not arrive");
            var pump = Stopwatch.StartNew();
            client.Pump();
            if (pump.Elapsed > longestPump) longestPump = pump.Elapsed;
            Thread.Sleep(5);
        }

        // The cut may begin before the stopwatch does, so only half the gap, 500 ms, is asked for.
        // The same half is the ceiling for one pump: a pump that waited for the rest of the record
        // would come near the full second.
        Assert.True(waited.Elapsed >= gap / 2, "the record was not cut");
        Assert.True(longestPump < gap / 2, $"a pump waited {longestPump.TotalMilliseconds:0} ms for the network");
        Assert.Equal(["""{"n":1}""", """{"n":2}"""], record.Messages.Select(m => m.Json));
        Assert.Empty(record.Transport);
        client.Stop();
    }

    [Fact]
    public async Task A_client_nobody_pumps_keeps_its_session_and_sees_its_end()
    {
        // The server pings often and the client drops a server silent for a second: only reading keeps it open.
        var steady = Loopback.Fast with { PingPeriod = TimeSpan.FromMilliseconds(50), SilenceLimit = TimeSpan.FromSeconds(1) };
        await using var loop = new Loopback(steady);
        var (client, record) = loop.Connected();

        // Three silence limits pass with no pump at all, so a client that read only when pumped
        // would have dropped the server by now.
        Thread.Sleep(3 * steady.SilenceLimit);
        Assert.True(client.IsConnected);
        Assert.Empty(loop.Handler.Closed);

        await loop.Server.StopAsync();
        var clock = Stopwatch.StartNew();
        // The end has to show in IsConnected first, without a pump; a single pump afterwards must
        // be enough to deliver the event with its reason.
        while (client.IsConnected)
        {
            Assert.True(clock.Elapsed < Wait.Limit, "the end was not seen without a pump");
            Thread.Sleep(10);
        }
        client.Pump();
        Assert.Equal((TransportEventType.Disconnected, "closed by peer: server stopping"), Assert.Single(record.Transport));
    }

    /// <summary>
    /// The third pin has 63 hex digits; the fourth has 64 characters, but its last is a g. The
    /// constructor throws, so a bad pin is found before any connection is tried.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcde")]
    [InlineData("0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdeg")]
    public void A_pin_that_is_not_64_hex_digits_is_refused_at_once(string pin) =>
        Assert.Throws<ArgumentException>(() =>
            new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = 8012, ServerKeyPin = pin }));

    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1} trailing")]
    [InlineData("not json")]
    public async Task A_body_is_carried_as_it_is_for_its_reader_to_parse(string json)
    {
        // One parse a message, by whoever reads it: the game server refuses a body that does not parse, the game
        // drops it with a log line. The session keeps going either way.
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        Assert.True(client.Send("Echo", json));
        Wait.Pumping(() => record.Messages.Count == 1, client);
        Assert.Equal(("Echoed", json), record.Messages[0]);
        // The handler must have received exactly the text that was sent, broken JSON included.
        Assert.Equal(json, Assert.Single(loop.Handler.Messages).Json);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public async Task Sending_without_a_session_returns_false()
    {
        await using var loop = new Loopback();
        var (client, _) = loop.NewClient();
        // The client was created but never connected; both calls report this by their result and
        // do not throw.
        Assert.False(client.Send("Echo", "{}"));
        Assert.False(client.JoinChannel("room"));
    }
}

public sealed class ConnectTests
{
    [Fact]
    public async Task Nothing_listening_fails_and_a_mute_listener_times_out()
    {
        int freePort;
        // Binding to port 0 lets the system pick a free port. The listener is gone at the end of
        // the block, so nothing answers on that port afterwards.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            freePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        await using var loop = new Loopback();
        var (refused, refusedRecord) = loop.NewClient(port: freePort);
        refused.Connect();
        Wait.Pumping(() => refusedRecord.Transport.Count == 1, refused);
        Assert.Equal(TransportEventType.ConnectionFailed, refusedRecord.Transport[0].Type);

        // This listener never accepts, yet the system completes the TCP connection for it. The
        // client therefore connects and then waits for a handshake that never comes, until its 300
        // ms are over.
        using var mute = new TcpListener(IPAddress.Loopback, 0);
        mute.Start();
        var quick = Loopback.Fast with { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        var (waiting, waitingRecord) = loop.NewClient(timings: quick, port: ((IPEndPoint)mute.LocalEndpoint).Port);
        waiting.Connect();
        Wait.Pumping(() => waitingRecord.Transport.Count == 1, waiting);
        Assert.Equal(TransportEventType.ConnectionTimedOut, waitingRecord.Transport[0].Type);
        // After the time-out the client is back in its resting state.
        Assert.Equal(SessionState.Idle, waiting.State);
    }

    [Fact]
    public async Task Connect_while_connecting_or_connected_does_nothing_and_a_client_reconnects_after_a_drop()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.NewClient();
        client.Connect();
        // The second call comes while the first attempt is under way, the third once the session
        // is open. The idle time gives a wrongly started second session the chance to appear
        // before the counts are checked.
        client.Connect();
        Wait.Pumping(() => record.Opened.Count == 1, client);
        client.Connect();
        Wait.Idle(TimeSpan.FromMilliseconds(100), client);
        Assert.Single(record.Opened);
        Assert.Single(loop.Server.Sessions());

        loop.Server.FindSession(client.SessionId)!.Close("kicked");
        Wait.Pumping(() => record.Transport.Count == 1, client);
        Assert.Equal((TransportEventType.Disconnected, "closed by peer: kicked"), record.Transport[0]);

        client.Connect();
        Wait.Pumping(() => record.Opened.Count == 2, client);
        // A reconnect is a new session with a new id, not the old one resumed.
        Assert.NotEqual(record.Opened[0], record.Opened[1]);
    }

    [Fact]
    public async Task A_deliberate_stop_raises_nothing_even_with_events_in_flight()
    {
        await using var loop = new Loopback();
        var (client, record) = loop.Connected();
        for (int i = 0; i < 50; i++) client.Send("Echo", "{}");
        // Nothing is pumped during the sleep, so answers can pile up between the server and the
        // record before the stop.
        Thread.Sleep(100);
        int before = record.Count;
        client.Stop();
        Wait.Idle(TimeSpan.FromMilliseconds(300), client);

        // Pumping after the stop must not bring out answers that had arrived before it, nor a
        // disconnect event.
        Assert.Equal(before, record.Count);
        Assert.Empty(record.Transport);
        Assert.False(client.IsConnected);
        // The server reads the client's close notice on its own threads, in its own time on a busy machine.
        Wait.Pumping(() => !loop.Handler.Closed.IsEmpty);
        Assert.Contains(loop.Handler.Closed, c => c.Reason == "closed by peer: client stopped");

        var (connecting, connectingRecord) = loop.NewClient();
        connecting.Connect();
        // Stopping before the connection is up has to be just as quiet: neither an opened session
        // nor a failure is reported.
        connecting.Stop();
        Wait.Idle(TimeSpan.FromMilliseconds(300), connecting);
        Assert.Equal(0, connectingRecord.Count);
    }

    [Fact]
    public async Task A_stopping_server_tells_its_clients()
    {
        var loop = new Loopback();
        var (client, record) = loop.Connected();
        await loop.Server.StopAsync();
        Wait.Pumping(() => record.Transport.Count == 1, client);
        Assert.Equal((TransportEventType.Disconnected, "closed by peer: server stopping"), record.Transport[0]);
        // The server is already stopped here, so disposing the loopback must cope with that.
        await loop.DisposeAsync();
    }
}
