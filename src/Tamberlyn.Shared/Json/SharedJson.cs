using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SharedData;

/// <summary>
/// The one way shared records, rows and lists are read from JSON text. Members are matched by exact name; unknown
/// members are skipped; absent members keep the defaults of the record's constructor; numbers may come as JSON numbers
/// or as strings of digits; booleans as JSON booleans or "True"/"False". Malformed input never throws: the Try forms
/// return false with a short reason the caller logs, the other forms return null.
/// </summary>
public static class SharedJson
{
    /// <summary>
    /// Options for every shared record. Types compiled into <see cref="SharedJsonContext"/> use its metadata; any other
    /// type (a request or result record of the protocol, say) falls back to reflection with the same rules.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions(SharedJsonContext.Default.Options)
        {
            TypeInfoResolver = JsonTypeInfoResolver.Combine(SharedJsonContext.Default, new DefaultJsonTypeInfoResolver()),
        };
        options.MakeReadOnly();
        return options;
    }

    public static bool TryDeserialize<T>(string? json, [NotNullWhen(true)] out T? value, out string? error) where T : class
    {
        value = null;
        if (string.IsNullOrEmpty(json))
        {
            error = $"no {NameOf<T>()} text";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize(json, TypeInfo<T>());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            error = $"{NameOf<T>()}: {e.Message}";
            return false;
        }
        return Decoded(value, out error);
    }

    /// <summary>The same from UTF-8 bytes (a cached table file, say).</summary>
    public static bool TryDeserialize<T>(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out T? value, out string? error) where T : class
    {
        value = null;
        try
        {
            value = JsonSerializer.Deserialize(utf8Json, TypeInfo<T>());
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            error = $"{NameOf<T>()}: {e.Message}";
            return false;
        }
        return Decoded(value, out error);
    }

    // A text that decoded to null (the literal null) is an error too.
    private static bool Decoded<T>([NotNullWhen(true)] T? value, out string? error) where T : class
    {
        error = value is null ? $"{NameOf<T>()}: the text is null" : null;
        return value is not null;
    }

    /// <summary>A record from its JSON text, or null when the text is absent or malformed.</summary>
    public static T? Deserialize<T>(string? json) where T : class => TryDeserialize<T>(json, out var value, out _) ? value : null;

    /// <summary>A list of records from a JSON array, or null when the text is absent or malformed.</summary>
    public static List<T>? DecodeList<T>(string? json) where T : class => Deserialize<List<T>>(json);

    public static bool TryDecodeList<T>(string? json, [NotNullWhen(true)] out List<T>? list, out string? error) where T : class =>
        TryDeserialize(json, out list, out error);

    /// <summary>
    /// A record nested in a message: the member must be a JSON string whose content is the record's JSON text.
    /// A record sent as a bare JSON object is refused, as the protocol carries records only as text.
    /// </summary>
    public static bool TryDecodeNested<T>(JsonElement member, [NotNullWhen(true)] out T? value, out string? error) where T : class
    {
        if (member.ValueKind != JsonValueKind.String)
        {
            value = null;
            error = $"{NameOf<T>()}: expected JSON text in a string, found {member.ValueKind}";
            return false;
        }
        // Straight from the message's UTF-8: the string's content, unescaped into a rented buffer when it has
        // escapes, is decoded without a text of it being made.
        var reader = new Utf8JsonReader(JsonMarshal.GetRawUtf8Value(member));
        reader.Read();
        if (!reader.ValueIsEscaped) return TryDecodeText(reader.ValueSpan, out value, out error);
        byte[] rented = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
        try
        {
            int length = reader.CopyString(rented);
            return TryDecodeText(rented.AsSpan(0, length), out value, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool TryDecodeText<T>(ReadOnlySpan<byte> utf8Json, [NotNullWhen(true)] out T? value, out string? error) where T : class
    {
        if (utf8Json.IsEmpty)
        {
            value = null;
            error = $"no {NameOf<T>()} text";
            return false;
        }
        return TryDeserialize(utf8Json, out value, out error);
    }

    /// <summary>The JSON text of a record, as the server writes it into a message member.</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, TypeInfo<T>());

    // The type as a reader of the log knows it: "List<SkillData>" rather than "List`1".
    private static string NameOf<T>()
    {
        Type type = typeof(T);
        if (!type.IsGenericType) return type.Name;
        return type.Name[..type.Name.IndexOf('`')] + "<" + string.Join(", ", type.GetGenericArguments().Select(a => a.Name)) + ">";
    }

    private static JsonTypeInfo<T> TypeInfo<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));
}
