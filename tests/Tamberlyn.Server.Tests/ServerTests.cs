/*
 * Checks the server below the game's own rules: listening, answering, restarting, pushing and
 * channels in ServerTests, and the data folder and database in StoreTests. ServerTests starts real
 * servers on local ports with TestFamily registered and talks to them through TestClient.
 * StoreTests mostly opens ServerStore directly on a temporary folder. Each folder is declared
 * before the server that uses it, so it is deleted only after the server has let go of its files.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Store;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Tests;

public sealed class ServerTests
{
    /// <summary>
    /// Pings often, so every test runs the keep-alive, but time-outs that a loaded machine never trips: no test here
    /// waits for one (the session's own tests do), and a connect or handshake held up a second by a busy thread pool
    /// must not fail a test of something else.
    /// </summary>
    internal static readonly SessionTimings Timings = new()
    {
        PingPeriod = TimeSpan.FromMilliseconds(100),
        SilenceLimit = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(20),
        HandshakeTimeout = TimeSpan.FromSeconds(20),
    };

    /// <summary>
    /// The test family is registered before the start, so no request can arrive while its types are
    /// unknown. Port 0 lets the system choose a free port, which server.Port then reports.
    /// </summary>
    private static GameServer StartServer(string folder, int port = 0)
    {
        var server = new GameServer(new GameServerOptions { DataFolder = folder, Port = port, Timings = Timings });
        server.Handlers.Register(new TestFamily());
        server.Start();
        return server;
    }

    [Fact]
    public async Task A_taken_port_falls_back_to_a_free_one()
    {
        using var folder = new TempFolder();
        // The listener takes a free port and holds it for the whole test, so the server is certain
        // to find it in use.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        int taken = ((IPEndPoint)squatter.LocalEndpoint).Port;

        await using GameServer server = StartServer(folder.Path, taken);
        Assert.NotEqual(taken, server.Port);
        Assert.True(SessionKeys.IsValidPin(server.KeyPin));
        Assert.Contains(server.Log.Recent(), line => line.Contains($"port {taken} is taken"));
        // A completed connect shows that the port the server reports is the one it really listens
        // on.
        using var client = new TestClient(server).Connect();
    }

    [Fact]
    public async Task Requests_are_answered_and_unknown_or_failing_ones_leave_the_session_running()
    {
        using var folder = new TempFolder();
        await using GameServer server = StartServer(folder.Path);
        using var client = new TestClient(server).Connect();

        client.Client.Send("NoSuchType", "{}");
        client.Client.Send("WriteThenFail", """{"key":"ghost"}""");
        client.Client.Send("Echo", """{"UserId":"u1","n":3}""");
        // Three requests but only two answers: the unknown type is logged and gets no reply.
        client.PumpUntil(() => client.Messages.Count == 2);

        // The failed request is answered with the refusal (and nothing it queued); the next one as usual.
        Assert.Equal("WriteThenFail", client.Messages[0].Type);
        Assert.True(Refusals.IsRefusal(client.Messages[0].Json));
        // Being second in the list, directly after the refusal, this also shows that the queued
        // "ShouldNotArrive" was dropped.
        Assert.Equal(("Echoed", """{"UserId":"u1","n":3}"""), client.Messages[1]);
        Assert.True(client.Client.IsConnected);
        string[] log = server.Log.Recent();
        Assert.Contains(log, line => line.Contains("unknown message type 'NoSuchType'"));
        Assert.Contains(log, line => line.Contains("TestFamily failed on 'WriteThenFail'") && line.Contains("fault after writing"));
        // The row inserted before the exception is gone, so a failing handler's writes are rolled
        // back.
        Assert.Null(server.Store.GetMeta("ghost"));
        Assert.Contains("NoSuchType", File.ReadAllText(Path.Combine(folder.Path, GameServer.LogFileName)));
    }

    [Fact]
    public async Task After_a_restart_on_the_same_data_the_client_reconnects_with_the_same_pin()
    {
        using var folder = new TempFolder();
        // Not declared with await using, because it is disposed halfway through, before the second
        // server takes over its folder and port.
        GameServer first = StartServer(folder.Path);
        int port = first.Port;
        string pin = first.KeyPin;
        using var client = new TestClient(first).Connect();

        await first.DisposeAsync();
        // Waiting for the disconnect keeps it apart from the failed connect that follows as the
        // second transport event.
        client.PumpUntil(() => client.Transport.Count == 1);
        Assert.Equal(TransportEventType.Disconnected, client.Transport[0].Type);

        // The reconnect loop: retry every 100 ms; the first tries fail while nothing listens.
        client.Client.Connect();
        client.PumpUntil(() => client.Transport.Count == 2);
        Assert.Equal(TransportEventType.ConnectionFailed, client.Transport[1].Type);

        // The client's port and pin are fixed when it is built, so the second server must take the
        // same port and find the same key in the folder.
        await using GameServer second = StartServer(folder.Path, port);
        Assert.Equal(pin, second.KeyPin);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The first session is already counted in Opened, so the second entry marks the reconnect.
        while (client.Opened.Count < 2)
        {
            Assert.True(clock.Elapsed < TestClient.WaitLimit, "no reconnect");
            client.Client.Connect();
            client.Client.WaitForInbound(TimeSpan.FromMilliseconds(100));
            client.Client.Pump();
        }
        client.Client.Send("Echo", """{"back":true}""");
        // Nothing was received before the restart, so the first message can only be this echo's
        // answer.
        client.PumpUntil(() => client.Messages.Count == 1);
    }

    [Fact]
    public async Task Test_hooks_push_to_a_user_a_session_or_everyone()
    {
        using var folder = new TempFolder();
        await using GameServer server = StartServer(folder.Path);
        using var ann = new TestClient(server).Connect();
        using var bob = new TestClient(server).Connect();
        ann.SignIn("user-ann", "ann");
        // Drops the sign-in answer so that the count below starts from zero. Bob never signs in,
        // so his list is already empty.
        ann.Messages.Clear();

        // Returns the number of sessions reached: one for Ann's user id.
        Assert.Equal(1, server.PushToUser("user-ann", "DuplicatedLogin", "{}"));
        // A push by session id needs no login, as Bob shows; an id that no session has gives
        // false.
        Assert.True(server.PushToSession(bob.Client.SessionId, "BanUser", """{"From":1,"To":2,"Reason":"spam"}"""));
        Assert.False(server.PushToSession(-1, "BanUser", "{}"));
        // Both clients count, although only Ann is signed in.
        Assert.Equal(2, server.BroadcastMaintenance("""{"date_start":"s","date_end":"e","messages":"m"}"""));

        ann.PumpUntil(() => ann.Messages.Count == 1 && ann.Maintenance.Count == 1);
        bob.PumpUntil(() => bob.Messages.Count == 1 && bob.Maintenance.Count == 1);
        Assert.Equal("DuplicatedLogin", ann.Messages[0].Type);
        Assert.Equal(("BanUser", """{"From":1,"To":2,"Reason":"spam"}"""), bob.Messages[0]);
    }

    [Fact]
    public async Task Channels_need_a_login_and_carry_the_logged_in_name()
    {
        using var folder = new TempFolder();
        await using GameServer server = StartServer(folder.Path);
        using var ann = new TestClient(server).Connect();
        using var bob = new TestClient(server).Connect();

        ann.Client.JoinChannel("ChatChannelAll_");
        // The echo is sent after the join, so its answer shows the server has got past the join
        // request. Without it, a count of 0 could simply mean the join had not arrived yet.
        ann.Client.Send("Echo", "{}");
        ann.PumpUntil(() => ann.Messages.Count == 1);
        Assert.Equal(0, server.Transport.ChannelMemberCount("ChatChannelAll_"));

        ann.SignIn("user-ann", "ann");
        bob.SignIn("user-bob", "bob");
        // Ann asks for Bob's name after signing in. The message must still arrive as "ann", since
        // the name comes from the login.
        ann.Client.SetSenderName("bob");
        ann.Client.JoinChannel("ChatChannelAll_");
        bob.Client.JoinChannel("ChatChannelAll_");
        // Membership is read from the server, not from an event, so this polls until both joins
        // have been handled before Ann sends.
        bob.PumpUntil(() => server.Transport.ChannelMemberCount("ChatChannelAll_") == 2);

        ann.Client.SendToChannel("ChatChannelAll_", """{"_channel":"ChatChannelAll_","_bounce":true,"_message":"hi"}""");
        bob.PumpUntil(() => bob.Channel.Count == 1);
        Assert.Equal("ann", bob.Channel[0].Sender);
        Assert.Contains(server.Log.Recent(), line => line.Contains("asked to be called 'bob'; refused"));
    }

    /// <summary>
    /// The second registration throws, but the first handler stays in place. Lookup is
    /// case-sensitive, so "echo" finds nothing.
    /// </summary>
    [Fact]
    public void Registering_a_message_type_twice_is_refused()
    {
        var registry = new MessageHandlerRegistry();
        registry.Register(new TestFamily());
        Assert.Throws<InvalidOperationException>(() => registry.Register(new TestFamily()));
        Assert.IsType<TestFamily>(registry.Find("Echo"));
        Assert.Null(registry.Find("echo"));
    }
}

public sealed class StoreTests
{
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task An_existing_open_data_folder_and_log_are_made_owner_only()
    {
        using var folder = new TempFolder();
        // The bits are read, write and execute for owner, group and others: 755 here and 644 for
        // the log below. The start must narrow them to 700 and 600, even though both already
        // existed.
        File.SetUnixFileMode(folder.Path, (UnixFileMode)0b111_101_101);
        string log = Path.Combine(folder.Path, GameServer.LogFileName);
        await File.WriteAllTextAsync(log, "older lines\n");
        File.SetUnixFileMode(log, (UnixFileMode)0b110_100_100);
        // The server is started and then disposed at the end of this statement, so the modes are
        // read after it has shut down.
        await using (var server = new GameServer(new GameServerOptions { DataFolder = folder.Path, Port = 0 }))
            server.Start();
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(folder.Path));
        Assert.Equal((UnixFileMode)0b110_000_000, File.GetUnixFileMode(log));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_schema_is_versioned_and_kept_across_openings()
    {
        using var folder = new TempFolder();
        using (ServerStore store = ServerStore.Open(folder.Path))
        {
            Assert.Equal(ServerStore.LatestVersion, store.SchemaVersion);
            // The text holds a quote and an SQL statement. It must come back unchanged after
            // reopening, which shows it is stored as data and not run.
            store.SetMeta("greeting", "hello'); DROP TABLE server_meta; --");
        }
        string file = Path.Combine(folder.Path, ServerStore.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        using (ServerStore again = ServerStore.Open(folder.Path))
        {
            Assert.Equal(ServerStore.LatestVersion, again.SchemaVersion);
            Assert.Equal("hello'); DROP TABLE server_meta; --", again.GetMeta("greeting"));
            Assert.Equal(ServerStore.LatestVersion, again.InTransaction((connection, transaction) =>
            {
                using SqliteCommand count = ServerStore.Command(connection, transaction, "SELECT version FROM schema_version");
                // SQLite returns integers as a boxed long, which must be unboxed as long before it
                // is narrowed; casting straight to int would throw.
                return (int)(long)count.ExecuteScalar()!;
            }));
            // Writes a version the program does not know. The store is closed at the end of this
            // block, so the next opening reads it from the file.
            again.InTransaction((connection, transaction) =>
            {
                using SqliteCommand bump = ServerStore.Command(connection, transaction, "UPDATE schema_version SET version = 99");
                bump.ExecuteNonQuery();
            });
        }
        // Opening must refuse the file and name the version it found, rather than use or alter it.
        var refused = Assert.Throws<InvalidDataException>(() => ServerStore.Open(folder.Path));
        Assert.Contains("99", refused.Message);
    }

    [Fact]
    public void A_file_that_is_not_a_database_is_a_clear_error()
    {
        using var folder = new TempFolder();
        File.WriteAllText(Path.Combine(folder.Path, ServerStore.FileName), new string('x', 4096));
        // Assert.Throws matches the exact type, so a bare SqliteException coming through from the
        // library would fail the test.
        Assert.Throws<InvalidDataException>(() => ServerStore.Open(folder.Path));
    }
}
