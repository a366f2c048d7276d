using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace SharedData;

/// <summary>A message lacks a member its handler reads, or holds it in another kind.</summary>
public sealed class MessageFormatException(string message) : Exception(message);

/// <summary>
/// Reads the members of a received message's body in the protocol's three ways:
/// <list type="bullet">
/// <item>by text (<see cref="Int"/>, <see cref="Long"/>, <see cref="Double"/>, <see cref="Bool"/>, <see cref="Text"/>):
/// a JSON number, a boolean or a string holding one, parsed in the invariant culture;</item>
/// <item>nested (<see cref="Nested{T}"/>, <see cref="NestedList{T}"/>): a JSON string whose content is the record's
/// JSON text; a bare JSON object is refused;</item>
/// <item>typed (<see cref="TypedBool"/>, <see cref="TypedLong"/>, <see cref="TypedString"/>): exactly that JSON kind.</item>
/// </list>
/// A member the handler reads must be present: a missing or unreadable member throws
/// <see cref="MessageFormatException"/>, which the dispatcher logs before it drops the message. A handler reads every
/// member it needs before it stores anything, so a message dropped this way changes nothing.
/// The reader is valid only while its message is being handled.
/// </summary>
public readonly struct MessageReader
{
    private readonly JsonElement _body;

    /// <param name="type">The message type, for error texts.</param>
    /// <param name="body">The body; anything but a JSON object counts as an empty body.</param>
    public MessageReader(string type, JsonElement body)
    {
        Type = type;
        _body = body;
    }

    public string Type { get; }

    /// <summary>The body as it arrived (an object, or default when there was none).</summary>
    public JsonElement Body => _body;

    public bool Has(string key) => TryGet(key, out _);

    public bool TryGet(string key, out JsonElement member)
    {
        if (_body.ValueKind == JsonValueKind.Object && _body.TryGetProperty(key, out member)) return true;
        member = default;
        return false;
    }

    // ---- by text ----

    /// <summary>The member's text form: a string as it stands, a number or boolean as written.</summary>
    public string Text(string key) =>
        ValueText.TryGetText(Require(key), out string text) ? text : throw Wrong(key, "text");

    public int Int(string key) => ValueText.TryReadInt(Require(key), out int value) ? value : throw Wrong(key, "an integer");

    public long Long(string key) => ValueText.TryReadLong(Require(key), out long value) ? value : throw Wrong(key, "an integer");

    public double Double(string key) => ValueText.TryReadDouble(Require(key), out double value) ? value : throw Wrong(key, "a number");

    public bool Bool(string key) => ValueText.TryReadBool(Require(key), out bool value) ? value : throw Wrong(key, "a boolean");

    // ---- nested ----

    /// <summary>A nested record or list; a list with a null entry is refused as well, so no handler meets a hole.</summary>
    public T Nested<T>(string key) where T : class
    {
        if (!SharedJson.TryDecodeNested(Require(key), out T? value, out string? error))
            throw new MessageFormatException($"\"{Type}\": member \"{key}\": {error}");
        if (value is System.Collections.IList list && list.Contains(null))
            throw new MessageFormatException($"\"{Type}\": member \"{key}\": the list has a null entry");
        return value;
    }

    public List<T> NestedList<T>(string key) where T : class => Nested<List<T>>(key);

    /// <summary>A nested record that may be absent; present but unreadable still throws.</summary>
    public bool TryNested<T>(string key, [NotNullWhen(true)] out T? value) where T : class
    {
        value = null;
        if (!TryGet(key, out _)) return false;
        value = Nested<T>(key);
        return true;
    }

    // ---- typed ----

    public bool TypedBool(string key) => Require(key).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Wrong(key, "a JSON boolean"),
    };

    public long TypedLong(string key)
    {
        JsonElement member = Require(key);
        return member.ValueKind == JsonValueKind.Number && member.TryGetInt64(out long value)
            ? value
            : throw Wrong(key, "a JSON integer");
    }

    /// <summary>A JSON string, or null for a JSON null.</summary>
    public string? TypedString(string key)
    {
        JsonElement member = Require(key);
        return member.ValueKind switch
        {
            JsonValueKind.String => member.GetString(),
            JsonValueKind.Null => null,
            _ => throw Wrong(key, "a JSON string"),
        };
    }

    private JsonElement Require(string key) =>
        TryGet(key, out JsonElement member) ? member : throw new MessageFormatException($"\"{Type}\" lacks \"{key}\"");

    private MessageFormatException Wrong(string key, string expected)
    {
        TryGet(key, out JsonElement member);
        return new MessageFormatException($"\"{Type}\": member \"{key}\" is not {expected} ({member.ValueKind})");
    }
}
