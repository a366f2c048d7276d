using System.Net;
using System.Net.Sockets;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>What goes under TLS: held writes leave together and in order; repeated type names are one string.</summary>
public sealed class SendCoalescingTests
{
    [Fact]
    public async Task Held_writes_leave_only_when_sent_and_then_together_in_order()
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        using var writer = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await writer.ConnectAsync(listener.LocalEndPoint!);
        using Socket reader = await listener.AcceptAsync();
        using var stream = new SocketStream(writer);

        // Two records of one frame, and a burst past the send buffer's steady size.
        byte[] first = Enumerable.Range(0, 300).Select(i => (byte)i).ToArray();
        byte[] second = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7)).ToArray();
        stream.Hold();
        await stream.WriteAsync(first);
        await stream.WriteAsync(second);
        Assert.False(reader.Poll(100_000, SelectMode.SelectRead), "a held write went out");
        await stream.SendHeldAsync(CancellationToken.None);
        // Not held: goes at once, after what was held.
        await stream.WriteAsync(first);

        byte[] expected = [.. first, .. second, .. first];
        var received = new byte[expected.Length];
        using var reading = new NetworkStream(reader);
        await reading.ReadExactlyAsync(received).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(expected, received);
    }

    [Fact]
    public void A_repeated_type_name_is_the_same_string_and_the_cache_stays_bounded()
    {
        var names = new NameCache();
        string once = names.Get("CharacterLevelUp");
        Assert.Same(once, names.Get("CharacterLevelUp".AsSpan()));

        // A peer sending ever new names: each still reads as itself, but only the first few dozen are kept.
        for (int i = 0; i < 1000; i++) Assert.Equal($"Name{i}", names.Get($"Name{i}"));
        Assert.NotSame(names.Get("Name999"), names.Get("Name999"));
        string longName = new('n', 200);
        Assert.Equal(longName, names.Get(longName));
        Assert.Same(once, names.Get("CharacterLevelUp"));
    }
}
