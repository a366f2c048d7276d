using System.Text;

namespace SharedData;

/// <summary>
/// The content of a JSON string that a document has already read (and so checked): its escapes turned back into the
/// UTF-8 they stand for, without a second reader pass over the string.
/// </summary>
public static class JsonStringContent
{
    /// <summary>
    /// Unescapes <paramref name="escaped"/>, a checked string's content between its quotes, into
    /// <paramref name="destination"/>, which needs room for as many bytes as the content has; returns the bytes written.
    /// A \u escape of half a surrogate pair, which has no UTF-8, throws <see cref="InvalidOperationException"/>, as the
    /// document's own reading of the string does.
    /// </summary>
    public static int Unescape(ReadOnlySpan<byte> escaped, Span<byte> destination)
    {
        int written = 0;
        while (true)
        {
            int at = escaped.IndexOf((byte)'\\');
            if (at < 0)
            {
                escaped.CopyTo(destination[written..]);
                return written + escaped.Length;
            }
            escaped[..at].CopyTo(destination[written..]);
            written += at;
            int consumed = 2;
            switch (escaped[at + 1])
            {
                case (byte)'n': destination[written++] = (byte)'\n'; break;
                case (byte)'"': destination[written++] = (byte)'"'; break;
                case (byte)'\\': destination[written++] = (byte)'\\'; break;
                case (byte)'/': destination[written++] = (byte)'/'; break;
                case (byte)'t': destination[written++] = (byte)'\t'; break;
                case (byte)'r': destination[written++] = (byte)'\r'; break;
                case (byte)'b': destination[written++] = (byte)'\b'; break;
                case (byte)'f': destination[written++] = (byte)'\f'; break;
                case (byte)'u':
                    int unit = Hex4(escaped.Slice(at + 2, 4));
                    consumed = 6;
                    if (char.IsLowSurrogate((char)unit)) throw HalfPair();
                    if (char.IsHighSurrogate((char)unit))
                    {
                        if (escaped.Length < at + 12 || escaped[at + 6] != '\\' || escaped[at + 7] != 'u') throw HalfPair();
                        int low = Hex4(escaped.Slice(at + 8, 4));
                        if (!char.IsLowSurrogate((char)low)) throw HalfPair();
                        unit = char.ConvertToUtf32((char)unit, (char)low);
                        consumed = 12;
                    }
                    written += new Rune(unit).EncodeToUtf8(destination[written..]);
                    break;
                default:
                    throw new InvalidOperationException("not a JSON escape: \\" + (char)escaped[at + 1]);
            }
            escaped = escaped[(at + consumed)..];
        }
    }

    private static InvalidOperationException HalfPair() => new("a \\u escape of half a surrogate pair");

    private static int Hex4(ReadOnlySpan<byte> digits)
    {
        int value = 0;
        foreach (byte digit in digits)
        {
            int nibble = digit switch
            {
                >= (byte)'0' and <= (byte)'9' => digit - '0',
                >= (byte)'a' and <= (byte)'f' => digit - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => digit - 'A' + 10,
                _ => throw new InvalidOperationException("not a hexadecimal digit: " + (char)digit),
            };
            value = value * 16 + nibble;
        }
        return value;
    }
}
