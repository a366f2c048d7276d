/*
 * Supplies what the server tests share: a request family with predictable behaviour, a throw-away
 * data folder and a client that records what it receives. TestClient hooks the session's events to
 * plain lists, and PumpUntil drives the session until a condition on those lists holds. Tests
 * therefore act, pump, and then assert on the lists.
 */
using System.Diagnostics;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Tests;

/// <summary>Request families for the tests: echo, a stand-in sign-in, and one that writes and then fails.</summary>
internal sealed class TestFamily : IMessageHandler
{
    public IReadOnlyCollection<string> MessageTypes => ["Echo", "TestSignIn", "WriteThenFail"];

    /// <summary>
    /// Echo answers under another type, "Echoed", so a reply cannot be mistaken for the request.
    /// TestSignIn takes the identity from the body as it stands, which gives a session a user
    /// without an account.
    /// </summary>
    public void Handle(RequestContext request)
    {
        switch (request.MessageType)
        {
            case "Echo":
                request.Reply("Echoed", request.Body.GetRawText());
                break;
            case "TestSignIn":
                request.Session.UserId = request.Body.GetProperty("UserId").GetString();
                request.Session.SenderName = request.Body.GetProperty("UserName").GetString()!;
                request.Reply("TestSignIn", """{"Status":200}""");
                break;
            case "WriteThenFail":
                using (SqliteCommand write = request.Command("INSERT INTO server_meta (key, value) VALUES ($key, 'x')",
                           ("$key", request.Body.GetProperty("key").GetString())))
                    write.ExecuteNonQuery();
                request.Reply("ShouldNotArrive", "{}");
                // The row is written and a reply queued before this throw, so a test can check
                // that neither outlives the failure.
                throw new InvalidOperationException("fault after writing");
        }
    }
}

internal static class Refusals
{
    /// <summary>The answer the server sends in place of the usual one when it refused a request.</summary>
    public static bool IsRefusal(string json) => json.Contains("\"RequestRefused\"", StringComparison.Ordinal);
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tamberlyn-server-").FullName;

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException is
        // dropped; other exceptions still come through.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

internal sealed class TestClient : IDisposable
{
    public TestClient(GameServer server, int? port = null)
    {
        Client = new SessionClient(new SessionClientOptions
        {
            Host = "127.0.0.1",
            Port = port ?? server.Port,
            ServerKeyPin = server.KeyPin,
            Timings = ServerTests.Timings,
        });
        // The events are hooked in the constructor, before Connect can be called, so the first
        // session's events are recorded too.
        Client.SessionOpened += Opened.Add;
        Client.TransportEvent += (type, reason) => Transport.Add((type, reason));
        Client.MessageReceived += (type, json) => Messages.Add((type, System.Text.Encoding.UTF8.GetString(json)));
        Client.MaintenanceNotice += Maintenance.Add;
        Client.ChannelMessageReceived += (channel, sender, json) => Channel.Add((channel, sender, json));
    }

    public SessionClient Client { get; }
    public List<long> Opened { get; } = [];
    public List<(TransportEventType Type, string Reason)> Transport { get; } = [];
    public List<(string Type, string Json)> Messages { get; } = [];
    public List<string> Maintenance { get; } = [];
    public List<(string Channel, string Sender, string Json)> Channel { get; } = [];

    /// <summary>
    /// Waits for the first session only. On a later call Opened is no longer empty and the wait
    /// ends at once, so a reconnect has to be watched by counting Opened.
    /// </summary>
    public TestClient Connect()
    {
        Client.Connect();
        PumpUntil(() => Opened.Count > 0);
        return this;
    }

    /// <summary>
    /// Any new message ends the wait, so call this when no other answer is pending.
    /// </summary>
    public void SignIn(string userId, string userName)
    {
        int before = Messages.Count;
        Client.Send("TestSignIn", JsonSerializer.Serialize(new { UserId = userId, UserName = userName }));
        PumpUntil(() => Messages.Count > before);
    }

    /// <summary>How long a wait for the server may take before the test fails: room for a loaded machine, spent only when something is wrong.</summary>
    public static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    /// <summary>
    /// The condition is tested before the time limit, so one that already holds returns without
    /// pumping. Otherwise each round waits up to 20 ms for traffic and then pumps, and fails once
    /// WaitLimit has passed.
    /// </summary>
    public void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < WaitLimit, $"condition not reached in {WaitLimit.TotalSeconds} s");
            Client.WaitForInbound(TimeSpan.FromMilliseconds(20));
            Client.Pump();
        }
    }

    public void Dispose() => Client.Stop();
}
