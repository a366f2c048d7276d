using System.Net;
using System.Net.Sockets;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>
/// What goes under TLS: held writes leave together and in order; reads hand TLS whole records only; repeated type
/// names are one string.
/// </summary>
public sealed class SendCoalescingTests
{
    private static byte[] Record(int length, byte fill) =>
        [23, 3, 3, (byte)(length >> 8), (byte)length, .. Enumerable.Repeat(fill, length)];

    // Two connected loopback sockets: the one that connected (no delay on its sends) and the one accepted for it.
    private static async Task<(Socket Connected, Socket Accepted)> LoopbackPair()
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen();
        var connected = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await connected.ConnectAsync(listener.LocalEndPoint!);
        return (connected, await listener.AcceptAsync());
    }

    [Fact]
    public async Task Reads_hand_up_one_whole_record_at_a_time_however_the_network_cuts_them()
    {
        var (peer, socket) = await LoopbackPair();
        using var _peer = peer;
        using var _socket = socket;
        using var stream = new SocketStream(socket, wholeRecords: true);

        // A small record, the longest TLS 1.3 sends, and a one-byte one; cut in the header, in the body, and with a
        // whole record and the start of the next in one piece.
        byte[] small = Record(100, 1), longest = Record((1 << 14) + 256, 2), tiny = Record(1, 3);
        byte[] wire = [.. small, .. longest, .. tiny];
        int[] cuts = [small.Length + 3, small.Length + 5000, small.Length + longest.Length + 2, wire.Length];
        // After each piece: the records a read may hand up in whole by now.
        byte[][][] readable = [[small], [], [longest], [tiny]];

        int sent = 0;
        for (int piece = 0; piece < cuts.Length; piece++)
        {
            peer.Send(wire.AsSpan(sent, cuts[piece] - sent));
            sent = cuts[piece];
            Assert.True(socket.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead));
            Thread.Sleep(20); // the whole piece is in
            foreach (byte[] expected in readable[piece])
            {
                Assert.True(stream.ReadReady());
                // In reads of at most 4 KiB, and never past the record's end into the next.
                var handed = new List<byte>();
                while (handed.Count < expected.Length)
                {
                    var buffer = new byte[4096];
                    int read = await stream.ReadAsync(buffer);
                    Assert.InRange(read, 1, expected.Length - handed.Count);
                    handed.AddRange(buffer.AsSpan(0, read).ToArray());
                }
                Assert.Equal(expected, handed.ToArray());
            }
            Assert.False(stream.ReadReady(), $"ready after piece {piece} with no whole record in");
        }

        // What cannot start a record is handed up as it is, for TLS to refuse; the end reads as the end.
        peer.Send("\0\0\0\u0008TMB1Sxyz"u8);
        Assert.True(socket.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead));
        Thread.Sleep(20);
        Assert.True(stream.ReadReady());
        var garbage = new byte[64];
        Assert.Equal(12, await stream.ReadAsync(garbage));
        peer.Shutdown(SocketShutdown.Send);
        Assert.True(socket.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead));
        Assert.True(stream.ReadReady());
        Assert.Equal(0, await stream.ReadAsync(garbage));
    }

    [Fact]
    public async Task Held_writes_leave_only_when_sent_and_then_together_in_order()
    {
        var (writer, reader) = await LoopbackPair();
        using var _writer = writer;
        using var _reader = reader;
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
