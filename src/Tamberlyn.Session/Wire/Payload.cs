using System.Buffers.Binary;
using System.Text;

namespace Tamberlyn.Session.Wire;

/// <summary>What one decrypted payload carries; its first byte.</summary>
internal enum PayloadKind : byte
{
    Welcome = 1,         // server -> client: i64 session id
    Message = 2,         // both: short type name, body
    Ping = 3,            // both: empty
    Pong = 4,            // both: empty
    Close = 5,           // both: UTF-8 reason
    Maintenance = 6,     // server -> client: JSON object
    ChannelJoin = 7,     // client -> server: short channel name
    ChannelLeave = 8,    // client -> server: short channel name
    ChannelLeaveAll = 9, // client -> server: empty
    ChannelSend = 10,    // client -> server: short channel name, bounce byte, JSON object
    ChannelDeliver = 11, // server -> client: short channel name, short sender name, JSON object
    SetSenderName = 12,  // client -> server: short sender name
}

/// <summary>
/// Builds and reads payloads. Short strings (type, channel and sender names) are a 16-bit big-endian byte count
/// and strict UTF-8; a body is the rest of the payload: the UTF-8 text of one JSON object, carried as it is. The
/// session does not parse bodies: whoever reads one parses it anyway, and handles one that does not parse (logged
/// and dropped or refused), so one parse a message is enough. Payloads are built straight into pooled frames
/// (<see cref="OutboundFrame"/>).
/// </summary>
internal static class Payload
{
    public const int MaxShortStringBytes = 256;
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static readonly OutboundFrame Ping = OutboundFrame.Fixed([(byte)PayloadKind.Ping]);
    public static readonly OutboundFrame Pong = OutboundFrame.Fixed([(byte)PayloadKind.Pong]);
    public static readonly OutboundFrame ChannelLeaveAll = OutboundFrame.Fixed([(byte)PayloadKind.ChannelLeaveAll]);

    public static OutboundFrame Welcome(long sessionId)
    {
        OutboundFrame frame = OutboundFrame.Rent(9);
        Span<byte> payload = frame.Payload;
        payload[0] = (byte)PayloadKind.Welcome;
        BinaryPrimitives.WriteInt64BigEndian(payload[1..], sessionId);
        return frame;
    }

    /// <exception cref="ArgumentException">A name is longer than <see cref="MaxShortStringBytes"/>.</exception>
    public static OutboundFrame Message(string type, string json) => Build(PayloadKind.Message, type, null, json, bounce: null);

    /// <summary>A message whose body is UTF-8 already: copied into the frame as it is.</summary>
    /// <exception cref="ArgumentException">The type name is longer than <see cref="MaxShortStringBytes"/>.</exception>
    public static OutboundFrame Message(string type, ReadOnlySpan<byte> utf8Json)
    {
        int typeBytes = ShortStringBytes(type);
        OutboundFrame frame = OutboundFrame.Rent(1 + 2 + typeBytes + utf8Json.Length);
        Span<byte> payload = frame.Payload;
        payload[0] = (byte)PayloadKind.Message;
        int at = WriteShort(payload, 1, type, typeBytes);
        utf8Json.CopyTo(payload[at..]);
        return frame;
    }

    public static OutboundFrame Maintenance(string json) => Build(PayloadKind.Maintenance, null, null, json, bounce: null);
    public static OutboundFrame ChannelJoin(string channel) => Build(PayloadKind.ChannelJoin, channel, null, null, bounce: null);
    public static OutboundFrame ChannelLeave(string channel) => Build(PayloadKind.ChannelLeave, channel, null, null, bounce: null);
    public static OutboundFrame SetSenderName(string name) => Build(PayloadKind.SetSenderName, name, null, null, bounce: null);
    public static OutboundFrame ChannelSend(string channel, bool bounce, string json) => Build(PayloadKind.ChannelSend, channel, null, json, bounce);
    public static OutboundFrame ChannelDeliver(string channel, string sender, string json) => Build(PayloadKind.ChannelDeliver, channel, sender, json, bounce: null);

    public static OutboundFrame Close(string reason)
    {
        OutboundFrame frame = OutboundFrame.Rent(1 + Encoding.UTF8.GetByteCount(reason));
        Span<byte> payload = frame.Payload;
        payload[0] = (byte)PayloadKind.Close;
        Encoding.UTF8.GetBytes(reason, payload[1..]);
        return frame;
    }

    private static OutboundFrame Build(PayloadKind kind, string? first, string? second, string? json, bool? bounce)
    {
        int firstBytes = first is null ? 0 : ShortStringBytes(first);
        int secondBytes = second is null ? 0 : ShortStringBytes(second);
        int jsonBytes = json is null ? 0 : Encoding.UTF8.GetByteCount(json);
        int length = 1 + (first is null ? 0 : 2 + firstBytes) + (second is null ? 0 : 2 + secondBytes) + (bounce is null ? 0 : 1) + jsonBytes;
        OutboundFrame frame = OutboundFrame.Rent(length);
        Span<byte> payload = frame.Payload;
        payload[0] = (byte)kind;
        int at = 1;
        if (first is not null) at = WriteShort(payload, at, first, firstBytes);
        if (second is not null) at = WriteShort(payload, at, second, secondBytes);
        if (bounce is bool flag) payload[at++] = flag ? (byte)1 : (byte)0;
        if (json is not null) Encoding.UTF8.GetBytes(json, payload[at..]);
        return frame;
    }

    private static int ShortStringBytes(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        if (count > MaxShortStringBytes)
            throw new ArgumentException($"'{text[..Math.Min(text.Length, 32)]}...' is longer than {MaxShortStringBytes} bytes.");
        return count;
    }

    private static int WriteShort(Span<byte> payload, int at, string text, int byteCount)
    {
        BinaryPrimitives.WriteUInt16BigEndian(payload[at..], (ushort)byteCount);
        Encoding.UTF8.GetBytes(text, payload[(at + 2)..]);
        return at + 2 + byteCount;
    }

    /// <summary>Reads the fields of one payload in order; any inconsistency is a protocol error.</summary>
    public ref struct Reader(ReadOnlySpan<byte> payload)
    {
        private readonly ReadOnlySpan<byte> _payload = payload;
        private int _at = 1;

        public readonly PayloadKind Kind => (PayloadKind)_payload[0];

        public string ShortString(bool allowEmpty = false)
        {
            if (_payload.Length - _at < 2) throw new SessionProtocolException("payload cut short");
            int count = BinaryPrimitives.ReadUInt16BigEndian(_payload[_at..]);
            _at += 2;
            if (count > MaxShortStringBytes || count > _payload.Length - _at) throw new SessionProtocolException("bad string length");
            if (count == 0 && !allowEmpty) throw new SessionProtocolException("empty name");
            string text;
            try
            {
                text = Strict.GetString(_payload.Slice(_at, count));
            }
            catch (DecoderFallbackException)
            {
                throw new SessionProtocolException("name is not UTF-8");
            }
            _at += count;
            foreach (char c in text)
                if (char.IsControl(c)) throw new SessionProtocolException("control character in a name");
            return text;
        }

        public byte Byte()
        {
            if (_at >= _payload.Length) throw new SessionProtocolException("payload cut short");
            return _payload[_at++];
        }

        public long Int64()
        {
            if (_payload.Length - _at < 8) throw new SessionProtocolException("payload cut short");
            long value = BinaryPrimitives.ReadInt64BigEndian(_payload[_at..]);
            _at += 8;
            return value;
        }

        /// <summary>The rest of the payload: a body's text (invalid UTF-8 is replaced, and the reader's parse refuses it).</summary>
        public string Body() => Encoding.UTF8.GetString(BodyBytes());

        /// <summary>The rest of the payload: a body's UTF-8 as it came, not checked (the reader's parse refuses bad UTF-8).</summary>
        public ReadOnlySpan<byte> BodyBytes()
        {
            ReadOnlySpan<byte> body = _payload[_at..];
            _at = _payload.Length;
            return body;
        }

        /// <summary>The rest of the payload as text, invalid bytes replaced (close reasons only).</summary>
        public string RestAsText()
        {
            string text = Encoding.UTF8.GetString(_payload[_at..]);
            _at = _payload.Length;
            return text.Length > MaxShortStringBytes ? text[..MaxShortStringBytes] : text;
        }

        public readonly void End()
        {
            if (_at != _payload.Length) throw new SessionProtocolException("trailing bytes in payload");
        }
    }
}
