using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace SharedData;

/// <summary>
/// Builds the one flat JSON object of an outgoing message, member by member in the order added. The kind of each
/// value is part of the protocol:
/// <list type="bullet">
/// <item>strings as JSON strings (a missing string as <c>null</c>);</item>
/// <item>plain booleans as <c>true</c>/<c>false</c>;</item>
/// <item>plain numbers as JSON numbers in their shortest round-trip form: a float as a float, every other number
/// as a double (so integers beyond 2^53 lose their low digits, and large magnitudes take an exponent);</item>
/// <item>values read from working copies and accumulators, and fields sent as text (<see cref="AddText(string, bool)"/>
/// and its overloads), as JSON strings of their invariant text, booleans as "True"/"False";</item>
/// <item>records as JSON text inside a string member (<see cref="AddRecord{T}"/>), never as a nested object.</item>
/// </list>
/// </summary>
public sealed class MessageBody : IDisposable
{
    // Only what JSON itself requires is escaped: "1.2E+15" stays readable and the server reads it as written.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly PooledBufferWriter _buffer = new(512);
    private readonly Utf8JsonWriter _writer;
    private string? _json;
    private bool _finished;

    public MessageBody()
    {
        _writer = new Utf8JsonWriter(_buffer, WriterOptions);
        _writer.WriteStartObject();
    }

    /// <summary>The empty body "{}".</summary>
    public static string Empty => "{}";

    public MessageBody Add(string key, string? value)
    {
        Writer.WriteString(key, value);
        return this;
    }

    public MessageBody Add(string key, bool value)
    {
        Writer.WriteBoolean(key, value);
        return this;
    }

    /// <summary>Written as a double, as every plain number except a float is.</summary>
    public MessageBody Add(string key, long value) => Add(key, (double)value);

    public MessageBody Add(string key, int value) => Add(key, (double)value);

    public MessageBody Add(string key, double value)
    {
        Writer.WritePropertyName(key);
        WriteNumber(value);
        return this;
    }

    public MessageBody Add(string key, float value)
    {
        Writer.WritePropertyName(key);
        if (float.IsFinite(value)) Writer.WriteNumberValue(value);
        else Writer.WriteNullValue();
        return this;
    }

    /// <summary>A value sent as text: "True" or "False".</summary>
    public MessageBody AddText(string key, bool value) => Add(key, ValueText.Of(value));

    /// <summary>A value sent as text: its decimal digits.</summary>
    public MessageBody AddText(string key, long value) => Add(key, ValueText.Of(value));

    /// <summary>A value sent as text: its shortest round-trip form ("1234.5", "1.2E+15").</summary>
    public MessageBody AddText(string key, double value) => Add(key, ValueText.Of(value));

    /// <summary>A record or list travels as its JSON text inside a string member.</summary>
    public MessageBody AddRecord<T>(string key, T value) => Add(key, SharedJson.Serialize(value));

    /// <summary>The finished object's text. The body takes no more members after this.</summary>
    public string ToJson() => _json ??= System.Text.Encoding.UTF8.GetString(ToUtf8());

    /// <summary>
    /// The finished object's UTF-8, valid until the body is disposed. The body takes no more members after this.
    /// </summary>
    public ReadOnlySpan<byte> ToUtf8()
    {
        if (!_finished)
        {
            ObjectDisposedException.ThrowIf(_buffer.IsDisposed, this);
            _finished = true;
            _writer.WriteEndObject();
            _writer.Flush();
            _writer.Dispose();
        }
        return _buffer.WrittenSpan;
    }

    public override string ToString() => ToJson();

    /// <summary>Gives the body's buffer back to the pool; <see cref="ToJson"/> still returns the text made before.</summary>
    public void Dispose()
    {
        _writer.Dispose();
        _buffer.Dispose();
    }

    private Utf8JsonWriter Writer => !_finished
        ? _writer
        : throw new InvalidOperationException("The body is finished; start a new one.");

    // JSON has no NaN or infinity; such a value (a broken accumulator) goes as null rather than failing the request.
    private void WriteNumber(double value)
    {
        if (double.IsFinite(value)) _writer.WriteNumberValue(value);
        else _writer.WriteNullValue();
    }
}
