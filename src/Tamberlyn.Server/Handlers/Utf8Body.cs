using System.Buffers;
using System.Text;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// A message body as UTF-8 JSON in an array of the shared pool. It has one owner at a time: the answer that holds it
/// hands it to <see cref="RequestContext.Reply(string, Utf8Body)"/>, which gives the array back once it is sent.
/// </summary>
public readonly struct Utf8Body
{
    private readonly byte[] _buffer;

    private Utf8Body(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }

    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    /// <summary>A pooled copy of <paramref name="utf8Json"/>.</summary>
    public static Utf8Body CopyOf(ReadOnlySpan<byte> utf8Json)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, utf8Json.Length));
        utf8Json.CopyTo(buffer);
        return new Utf8Body(buffer, utf8Json.Length);
    }

    /// <summary>Gives the array back; the body is not read again.</summary>
    internal void Return()
    {
        if (_buffer != null) ArrayPool<byte>.Shared.Return(_buffer);
    }

    /// <summary>The body's text (tests and logs).</summary>
    public override string ToString() => _buffer == null ? "" : Encoding.UTF8.GetString(Span);
}
