using System.Text.Json;
using CsCheck;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>
/// The frame layer and the payload codec on random input (a failure shrinks to a small case): what one side writes
/// the other reads back as it was, however TCP cuts the stream, and anything short, long or garbled is refused
/// before it is believed: as a protocol error where the session can tell, else by the body's own parse.
/// </summary>
public sealed class WirePropertyTests
{
    // Names as the game uses them, and as a peer might: letters, digits, signs, Hangul; never a control character.
    private static readonly Gen<string> Name = Gen.OneOf(Gen.Char['a', 'z'], Gen.Char['A', 'Z'], Gen.Char['0', '9'],
            Gen.Char['\uac00', '\ud7a3'], Gen.OneOf(Gen.Const('_'), Gen.Const('-'), Gen.Const(' '), Gen.Const('é'), Gen.Const('"')))
        .Array[1, 80].Select(chars => new string(chars));

    // A JSON object with members of every kind, nested a little.
    private static readonly Gen<string> JsonObject =
        Gen.Select(Name, Gen.OneOf<object?>(Name.Select(s => (object?)s), Gen.Long.Select(l => (object?)l),
                Gen.Double.Where(double.IsFinite).Select(d => (object?)d), Gen.Bool.Select(b => (object?)b), Gen.Const(() => (object?)null),
                Name.Array[0, 3].Select(a => (object?)a)))
            .Array[0, 6]
            .Select(members =>
            {
                var body = new Dictionary<string, object?>();
                foreach (var (key, value) in members) body[key] = value;
                return JsonSerializer.Serialize(body);
            });

    [Fact]
    public void Every_payload_reads_back_as_it_was_built()
    {
        Gen.Select(Name, Name, JsonObject, Gen.Bool, Gen.Long).Sample((first, second, json, bounce, id) =>
        {
            var message = new Payload.Reader(PayloadOf(Payload.Message(first, json)));
            Assert.Equal(PayloadKind.Message, message.Kind);
            Assert.Equal(first, message.ShortString());
            Assert.Equal(json, message.Body());
            message.End();

            var send = new Payload.Reader(PayloadOf(Payload.ChannelSend(first, bounce, json)));
            Assert.Equal((PayloadKind.ChannelSend, first, bounce ? 1 : 0, json), (send.Kind, send.ShortString(), (int)send.Byte(), send.Body()));
            send.End();

            var deliver = new Payload.Reader(PayloadOf(Payload.ChannelDeliver(first, second, json)));
            Assert.Equal((PayloadKind.ChannelDeliver, first, second, json), (deliver.Kind, deliver.ShortString(), deliver.ShortString(), deliver.Body()));
            deliver.End();

            var welcome = new Payload.Reader(PayloadOf(Payload.Welcome(id)));
            Assert.Equal((PayloadKind.Welcome, id), (welcome.Kind, welcome.Int64()));
            welcome.End();

            var close = new Payload.Reader(PayloadOf(Payload.Close(first)));
            Assert.Equal((PayloadKind.Close, first), (close.Kind, close.RestAsText()));
        });
    }

    /// <summary>The payload bytes of a built frame (its length prefix off); the frame is released.</summary>
    private static byte[] PayloadOf(OutboundFrame frame) => Frames.Of(frame)[OutboundFrame.HeaderBytes..];

    private static string ReadMessage(byte[] payload)
    {
        var reader = new Payload.Reader(payload);
        reader.ShortString();
        string body = reader.Body();
        reader.End();
        return body;
    }

    private static string ReadDelivery(byte[] payload)
    {
        var reader = new Payload.Reader(payload);
        reader.ShortString();
        reader.ShortString();
        string body = reader.Body();
        reader.End();
        return body;
    }

    [Fact]
    public void A_payload_cut_anywhere_is_refused_by_the_session_or_by_its_body_s_parse()
    {
        Gen.Select(Name, Name, JsonObject).SelectMany(t =>
                Gen.Int[1, PayloadOf(Payload.ChannelDeliver(t.Item1, t.Item2, t.Item3)).Length - 1].Select(cut => (t.Item1, t.Item2, t.Item3, cut)))
            .Sample((first, second, json, cut) =>
            {
                byte[] message = PayloadOf(Payload.Message(first, json));
                byte[] delivery = PayloadOf(Payload.ChannelDeliver(first, second, json));
                if (cut < message.Length) Refused(() => ReadMessage(message[..cut]));
                Refused(() => ReadDelivery(delivery[..cut]));
            });
    }

    /// <summary>
    /// The session refuses a cut in the names; a cut in the body leaves a part of a JSON object, which is no JSON
    /// object, and the body's reader refuses it when it parses it.
    /// </summary>
    private static void Refused(Func<string> read)
    {
        string body;
        try
        {
            body = read();
        }
        catch (SessionProtocolException)
        {
            return;
        }
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(body).Dispose());
    }

    [Fact]
    public void Garbled_payloads_are_refused_as_protocol_errors_and_nothing_else()
    {
        Gen.Byte.Array[1, 300].Sample(bytes =>
        {
            foreach (Action<byte[]> read in new Action<byte[]>[] { p => ReadMessage(p), p => ReadDelivery(p), p => new Payload.Reader(p).Int64() })
            {
                try
                {
                    read(bytes);
                }
                catch (SessionProtocolException)
                {
                    // refused
                }
            }
        }, iter: 1000);
    }

    /// <summary>A stream that hands out at most a few bytes a read, as TCP may.</summary>
    private sealed class Trickle(byte[] data, int[] reads) : MemoryStream(data)
    {
        private int next;

        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, Step()));

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, Step())], cancellationToken);

        private int Step() => reads[next++ % reads.Length];
    }

    /// <summary>Reads <paramref name="stream"/> to its end through a receive buffer and returns the payloads taken.</summary>
    private static List<byte[]> ReadAll(Stream stream, int limit)
    {
        var taken = new List<byte[]>();
        using var buffer = new ReceiveBuffer(limit);
        while (true)
        {
            while (buffer.TryTake(out ReadOnlySpan<byte> payload)) taken.Add(payload.ToArray());
            buffer.MakeRoom();
            int read = stream.Read(buffer.Free.Span);
            if (read == 0) break;
            buffer.Advance(read);
        }
        Assert.False(buffer.HoldsPartOfAFrame);
        return taken;
    }

    [Fact]
    public void Frames_read_back_whole_and_in_order_however_the_stream_is_cut()
    {
        // Small frames, and ones past the steady buffer, so that frames both share it and borrow a bigger one.
        Gen<byte[]> body = Gen.OneOf(Gen.Byte.Array[1, 600], Gen.Int[ReceiveBuffer.SteadyBytes - 8, ReceiveBuffer.SteadyBytes * 3]
            .Select(length => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray()));
        Gen.Select(body.Array[1, 6], Gen.Int[1, 9000].Array[1, 8]).Sample((bodies, reads) =>
        {
            using var written = new MemoryStream();
            foreach (byte[] payload in bodies) written.Write(Frames.Around(payload));
            using var stream = new Trickle(written.ToArray(), reads);
            List<byte[]> taken = ReadAll(stream, ReceiveBuffer.SteadyBytes * 3);
            Assert.Equal(bodies.Length, taken.Count);
            for (int i = 0; i < bodies.Length; i++) Assert.Equal(bodies[i], taken[i]);
        }, iter: 200);
    }

    [Fact]
    public void A_frame_length_of_zero_or_past_the_limit_is_refused_before_its_body_is_awaited()
    {
        Gen.Int.Where(length => length <= 0 || length > 600).Sample(length =>
        {
            byte[] header = [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];
            using var stream = new MemoryStream(header); // no body follows: only the refusal may end the read
            var refusal = Assert.Throws<SessionProtocolException>(() => ReadAll(stream, 600));
            Assert.Contains("refused", refusal.Message, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void A_short_name_past_its_limit_is_refused_when_built()
    {
        Gen.Int[Payload.MaxShortStringBytes + 1, 600].Sample(bytes =>
            Assert.Throws<ArgumentException>(() => Payload.Message(new string('n', bytes), "{}")));
    }
}
