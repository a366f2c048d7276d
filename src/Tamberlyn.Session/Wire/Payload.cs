using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Tamberlyn.Session.Wire;

/// <summary>What one decrypted payload carries; its first byte.</summary>
internal enum PayloadKind : byte
{
    Welcome = 1,         // server -> client: i64 session id
    Message = 2,         // both: short type name, JSON object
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
/// and strict UTF-8; a JSON body is the rest of the payload and must be one well-formed JSON object.
/// </summary>
internal static class Payload
{
    public const int MaxShortStringBytes = 256;
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static readonly byte[] Ping = [(byte)PayloadKind.Ping];
    public static readonly byte[] Pong = [(byte)PayloadKind.Pong];
    public static readonly byte[] ChannelLeaveAll = [(byte)PayloadKind.ChannelLeaveAll];

    public static byte[] Welcome(long sessionId)
    {
        var payload = new byte[9];
        payload[0] = (byte)PayloadKind.Welcome;
        BinaryPrimitives.WriteInt64BigEndian(payload.AsSpan(1), sessionId);
        return payload;
    }

    public static byte[] Message(string type, string json) => Build(PayloadKind.Message, type, null, json);
    public static byte[] Maintenance(string json) => Build(PayloadKind.Maintenance, null, null, json);
    public static byte[] ChannelJoin(string channel) => Build(PayloadKind.ChannelJoin, channel, null, null);
    public static byte[] ChannelLeave(string channel) => Build(PayloadKind.ChannelLeave, channel, null, null);
    public static byte[] SetSenderName(string name) => Build(PayloadKind.SetSenderName, name, null, null);
    public static byte[] ChannelDeliver(string channel, string sender, string json) => Build(PayloadKind.ChannelDeliver, channel, sender, json);

    public static byte[] ChannelSend(string channel, bool bounce, string json)
    {
        int channelBytes = ShortStringBytes(channel);
        int jsonBytes = Encoding.UTF8.GetByteCount(json);
        var payload = new byte[1 + 2 + channelBytes + 1 + jsonBytes];
        payload[0] = (byte)PayloadKind.ChannelSend;
        int at = WriteShort(payload, 1, channel, channelBytes);
        payload[at++] = bounce ? (byte)1 : (byte)0;
        Encoding.UTF8.GetBytes(json, payload.AsSpan(at));
        return payload;
    }

    public static byte[] Close(string reason)
    {
        var payload = new byte[1 + Encoding.UTF8.GetByteCount(reason)];
        payload[0] = (byte)PayloadKind.Close;
        Encoding.UTF8.GetBytes(reason, payload.AsSpan(1));
        return payload;
    }

    private static byte[] Build(PayloadKind kind, string? first, string? second, string? json)
    {
        int firstBytes = first is null ? 0 : ShortStringBytes(first);
        int secondBytes = second is null ? 0 : ShortStringBytes(second);
        int jsonBytes = json is null ? 0 : Encoding.UTF8.GetByteCount(json);
        var payload = new byte[1 + (first is null ? 0 : 2 + firstBytes) + (second is null ? 0 : 2 + secondBytes) + jsonBytes];
        payload[0] = (byte)kind;
        int at = 1;
        if (first is not null) at = WriteShort(payload, at, first, firstBytes);
        if (second is not null) at = WriteShort(payload, at, second, secondBytes);
        if (json is not null) Encoding.UTF8.GetBytes(json, payload.AsSpan(at));
        return payload;
    }

    private static int ShortStringBytes(string text)
    {
        int count = Encoding.UTF8.GetByteCount(text);
        if (count > MaxShortStringBytes)
            throw new ArgumentException($"'{text[..Math.Min(text.Length, 32)]}...' is longer than {MaxShortStringBytes} bytes.");
        return count;
    }

    private static int WriteShort(byte[] payload, int at, string text, int byteCount)
    {
        BinaryPrimitives.WriteUInt16BigEndian(payload.AsSpan(at), (ushort)byteCount);
        Encoding.UTF8.GetBytes(text, payload.AsSpan(at + 2));
        return at + 2 + byteCount;
    }

    /// <summary>True when <paramref name="json"/> is exactly one well-formed JSON object.</summary>
    public static bool IsJsonObject(ReadOnlySpan<byte> json)
    {
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    public static bool IsJsonObject(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return IsJsonObject(Encoding.UTF8.GetBytes(json));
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

        /// <summary>The rest of the payload as a JSON object's text.</summary>
        public string JsonObject()
        {
            ReadOnlySpan<byte> rest = _payload[_at..];
            if (!IsJsonObject(rest)) throw new SessionProtocolException("body is not a JSON object");
            _at = _payload.Length;
            return Encoding.UTF8.GetString(rest);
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
