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
        long perTrip = await LeastBytesPerRoundTrip("Echo", size, asText: true);
        // What each side makes of what it read: at most the type's name, on the server and again on the client.
        // Bodies go through as UTF-8 in pooled buffers, whatever their size.
        long strings = 2 * StringBytes("Echo");
        Assert.InRange(perTrip, 0, strings + 64);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(16384)]
    public async Task Steady_round_trips_make_no_type_name_once_each_side_has_read_it(int size)
    {
        long perTrip = await LeastBytesPerRoundTrip("CharacterLevelUp", size, asText: false);
        // A name made on either side would be 56 bytes ("CharacterLevelUp"); the caller's thread allocates nothing.
        Assert.InRange(perTrip, 0, 40);
    }

    // The bytes the whole process allocates per round trip of a message of this type and size (its body sent as text
    // or as UTF-8) through a session to an echoing server: the least of five spells of 1,000 after one that warms
    // pools, buffers and code, since the runtime's own work now and then (its compiler, the pool's threads) is not the
    // session's.
    private static async Task<long> LeastBytesPerRoundTrip(string type, int size, bool asText)
    {
        using var certificate = Certificates.New();
        await using var server = new SessionServer(certificate, new Echo());
        server.Start(0);
        using var client = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin });
        long opened = 0;
        int answers = 0;
        client.SessionOpened += id => opened = id;
        client.MessageReceived += (_, _) => answers++;
        client.Connect();
        Wait.Pumping(() => opened != 0, client);
        string text = "{\"x\":\"" + new string('x', size - 8) + "\"}";
        byte[] utf8 = System.Text.Encoding.UTF8.GetBytes(text);

        long least = long.MaxValue;
        for (int spell = -1; spell < 5; spell++)
        {
            const int Trips = 1000;
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < Trips; i++)
            {
                int expected = answers + 1;
                Assert.True(asText ? client.Send(type, text) : client.Send(type, utf8));
                while (answers < expected)
                    if (client.Pump() == 0) Thread.Yield();
            }
            if (spell >= 0) least = Math.Min(least, (GC.GetTotalAllocatedBytes(precise: true) - before) / Trips);
        }
        return least;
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
