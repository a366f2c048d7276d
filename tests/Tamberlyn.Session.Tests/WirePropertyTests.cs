using System.Text.Json;
using CsCheck;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session.Tests;

/// <summary>
/// The frame layer and the payload codec on random input (a failure shrinks to a small case): what one side writes
/// the other reads back as it was, however TCP cuts the stream, and anything short, long or garbled is refused as a
/// protocol error before it is believed.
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
            var message = new Payload.Reader(Payload.Message(first, json));
            Assert.Equal(PayloadKind.Message, message.Kind);
            Assert.Equal(first, message.ShortString());
            Assert.Equal(json, message.JsonObject());
            message.End();

            var send = new Payload.Reader(Payload.ChannelSend(first, bounce, json));
            Assert.Equal((PayloadKind.ChannelSend, first, bounce ? 1 : 0, json), (send.Kind, send.ShortString(), (int)send.Byte(), send.JsonObject()));
            send.End();

            var deliver = new Payload.Reader(Payload.ChannelDeliver(first, second, json));
            Assert.Equal((PayloadKind.ChannelDeliver, first, second, json), (deliver.Kind, deliver.ShortString(), deliver.ShortString(), deliver.JsonObject()));
            deliver.End();

            var welcome = new Payload.Reader(Payload.Welcome(id));
            Assert.Equal((PayloadKind.Welcome, id), (welcome.Kind, welcome.Int64()));
            welcome.End();

            var close = new Payload.Reader(Payload.Close(first));
            Assert.Equal((PayloadKind.Close, first), (close.Kind, close.RestAsText()));
        });
    }

    private static void ReadMessage(byte[] payload)
    {
        var reader = new Payload.Reader(payload);
        reader.ShortString();
        reader.JsonObject();
        reader.End();
    }

    private static void ReadDelivery(byte[] payload)
    {
        var reader = new Payload.Reader(payload);
        reader.ShortString();
        reader.ShortString();
        reader.JsonObject();
        reader.End();
    }

    [Fact]
    public void A_payload_cut_anywhere_is_refused_as_a_protocol_error()
    {
        Gen.Select(Name, Name, JsonObject).SelectMany(t =>
                Gen.Int[1, Payload.ChannelDeliver(t.Item1, t.Item2, t.Item3).Length - 1].Select(cut => (t.Item1, t.Item2, t.Item3, cut)))
            .Sample((first, second, json, cut) =>
            {
                byte[] message = Payload.Message(first, json);
                byte[] delivery = Payload.ChannelDeliver(first, second, json);
                if (cut < message.Length) Assert.Throws<SessionProtocolException>(() => ReadMessage(message[..cut]));
                Assert.Throws<SessionProtocolException>(() => ReadDelivery(delivery[..cut]));
            });
    }

    [Fact]
    public void Garbled_payloads_are_refused_as_protocol_errors_and_nothing_else()
    {
        Gen.Byte.Array[1, 300].Sample(bytes =>
        {
            foreach (Action<byte[]> read in new Action<byte[]>[] { ReadMessage, ReadDelivery, p => new Payload.Reader(p).Int64() })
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

    [Fact]
    public void Frames_read_back_whole_and_in_order_however_the_stream_is_cut()
    {
        Gen.Select(Gen.Byte.Array[1, 600].Array[1, 6], Gen.Int[1, 9].Array[1, 8]).Sample((bodies, reads) =>
        {
            using var written = new MemoryStream();
            foreach (byte[] body in bodies) FrameIO.WriteAsync(written, body, CancellationToken.None).AsTask().GetAwaiter().GetResult();
            using var stream = new Trickle(written.ToArray(), reads);
            var header = new byte[FrameIO.HeaderBytes];
            foreach (byte[] body in bodies)
                Assert.Equal(body, FrameIO.ReadAsync(stream, 600, header, CancellationToken.None).AsTask().GetAwaiter().GetResult());
            Assert.Equal(stream.Length, stream.Position);
        });
    }

    [Fact]
    public void A_frame_length_of_zero_or_past_the_limit_is_refused_before_its_body_is_awaited()
    {
        Gen.Int.Where(length => length <= 0 || length > 600).Sample(length =>
        {
            byte[] header = [(byte)(length >> 24), (byte)(length >> 16), (byte)(length >> 8), (byte)length];
            using var stream = new MemoryStream(header); // no body follows: only the refusal may end the read
            bool told = false;
            var refusal = Assert.Throws<SessionProtocolException>(() =>
                FrameIO.ReadAsync(stream, 600, new byte[FrameIO.HeaderBytes], CancellationToken.None, () => told = true).AsTask().GetAwaiter().GetResult());
            Assert.False(told);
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
