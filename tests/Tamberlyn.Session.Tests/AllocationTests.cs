namespace Tamberlyn.Session.Tests;

/// <summary>Allocation is counted for the whole process, so these run while nothing else does.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredAlone
{
    public const string Name = "Session allocations, measured alone";
}

[Collection(MeasuredAlone.Name)]
public sealed class AllocationTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(1024)]
    [InlineData(16384)]
    public async Task Steady_round_trips_allocate_the_type_names_and_nothing_for_their_bodies_or_frames(int size)
    {
        using var certificate = Certificates.New();
        var handler = new Echo();
        await using var server = new SessionServer(certificate, handler);
        server.Start(0);
        using var client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin });
        long opened = 0;
        int answers = 0;
        client.SessionOpened += id => opened = id;
        client.MessageReceived += (_, _) => answers++;
        client.Connect();
        Wait.Pumping(() => opened != 0, client);
        string body = "{\"x\":\"" + new string('x', size - 8) + "\"}";

        void RoundTrips(int count)
        {
            for (int i = 0; i < count; i++)
            {
                int expected = answers + 1;
                Assert.True(client.Send("Echo", body));
                while (answers < expected)
                    if (client.Pump() == 0) Thread.Yield();
            }
        }

        RoundTrips(1000); // pools, buffers and code warmed up
        // The least of a few spells: the runtime's own work now and then (its compiler, the pool's threads) is not
        // the session's.
        long perTrip = long.MaxValue;
        for (int spell = 0; spell < 5; spell++)
        {
            const int Trips = 1000;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            RoundTrips(Trips);
            perTrip = Math.Min(perTrip, (GC.GetTotalAllocatedBytes(precise: true) - before) / Trips);
        }

        // What each side makes of what it read: the type's name, on the server and again on the client. Bodies go
        // through as UTF-8 in pooled buffers, whatever their size.
        long strings = 2 * StringBytes("Echo");
        Assert.InRange(perTrip, 0, strings + 64);
    }

    /// <summary>The heap size of a string of this length (64-bit runtime).</summary>
    private static long StringBytes(string text) => (22 + 2L * text.Length + 7) / 8 * 8;

    private sealed class Echo : ISessionHandler
    {
        public void OnSessionOpened(ServerSession session) { }
        public void OnMessage(ServerSession session, string type, ReadOnlySpan<byte> utf8Json) => session.Send(type, utf8Json);
        public void OnSessionClosed(ServerSession session, string reason) { }
        public bool AllowChannelJoin(ServerSession session, string channel) => false;
        public string? AcceptSenderName(ServerSession session, string requested) => null;
    }
}
