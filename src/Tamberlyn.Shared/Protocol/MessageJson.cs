using System.Text.Json;

namespace SharedData;

/// <summary>A received message's body, read from its UTF-8 as it came off the wire.</summary>
public static class MessageJson
{
    /// <summary>
    /// The body as a document of its own: its bytes are copied into an array of the shared pool, which the document
    /// gives back when it is disposed, so the received buffer can be reused at once and no text of the body is made.
    /// Exactly one JSON value is allowed: anything after it, like an empty body, is malformed.
    /// </summary>
    /// <exception cref="JsonException">The body is not one well-formed JSON value (invalid UTF-8 included).</exception>
    public static JsonDocument Parse(ReadOnlySpan<byte> utf8Json)
    {
        var reader = new Utf8JsonReader(utf8Json);
        JsonDocument document = JsonDocument.ParseValue(ref reader);
        try
        {
            // Whitespace may follow the value; any token is an error, which the reader throws on.
            if (reader.Read()) throw new JsonException("more than one JSON value in the body");
        }
        catch
        {
            document.Dispose();
            throw;
        }
        return document;
    }
}
