using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace SharedData;

/// <summary>
/// Text members never read as null: a JSON null gives the empty text, and a number or boolean where text is expected
/// gives its text form. Writing is plain.
/// </summary>
public sealed class LenientStringConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString() ?? "",
            JsonTokenType.Null => "",
            JsonTokenType.True => ValueText.True,
            JsonTokenType.False => ValueText.False,
            JsonTokenType.Number => RawNumberText(ref reader),
            _ => throw new JsonException($"Expected text, found {reader.TokenType}."),
        };

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
    {
        if (value is null) writer.WriteNullValue();
        else writer.WriteStringValue(value);
    }

    private static string RawNumberText(ref Utf8JsonReader reader)
    {
        if (reader.TryGetInt64(out var whole)) return whole.ToString(CultureInfo.InvariantCulture);
        return reader.GetDouble().ToString("R", CultureInfo.InvariantCulture);
    }
}

/// <summary>Booleans read from JSON true/false or from the texts "True", "true", "False", "false".</summary>
public sealed class LenientBooleanConverter : JsonConverter<bool>
{
    public override bool Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.String:
                if (reader.ValueTextEquals("True"u8) || reader.ValueTextEquals("true"u8)) return true;
                if (reader.ValueTextEquals("False"u8) || reader.ValueTextEquals("false"u8)) return false;
                break;
        }
        throw new JsonException($"Expected a boolean, found {reader.TokenType}.");
    }

    public override void Write(Utf8JsonWriter writer, bool value, JsonSerializerOptions options) => writer.WriteBooleanValue(value);
}
