using System.Globalization;
using System.Text.Json;

namespace SharedData;

/// <summary>
/// Text forms of protocol values, always in the invariant culture. Values read from working copies travel as JSON
/// strings of their text ("True"/"False" for booleans); members read "by text" accept a JSON number, a boolean or a
/// string holding one.
/// </summary>
public static class ValueText
{
    public const string True = "True";
    public const string False = "False";

    public static string Of(bool value) => value ? True : False;
    public static string Of(int value) => value.ToString(CultureInfo.InvariantCulture);
    public static string Of(long value) => value.ToString(CultureInfo.InvariantCulture);
    /// <summary>The shortest text that reads back to the same double.</summary>
    public static string Of(double value) => value.ToString("R", CultureInfo.InvariantCulture);
    /// <summary>The shortest text that reads back to the same float.</summary>
    public static string Of(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    public static bool TryParseBool(ReadOnlySpan<char> text, out bool value)
    {
        if (text is "True" or "true") { value = true; return true; }
        if (text is "False" or "false") { value = false; return true; }
        value = false;
        return false;
    }

    public static bool TryParseInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryParseLong(ReadOnlySpan<char> text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite number: "NaN", "Infinity" and a number past the double's range ("1e400") are refused.</summary>
    public static bool TryParseDouble(ReadOnlySpan<char> text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>The text form of a JSON member read "by text": a string as it stands, a number or boolean as written.</summary>
    public static bool TryGetText(JsonElement element, out string text)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String: text = element.GetString() ?? ""; return true;
            case JsonValueKind.Number: text = element.GetRawText(); return true;
            case JsonValueKind.True: text = True; return true;
            case JsonValueKind.False: text = False; return true;
            default: text = ""; return false;
        }
    }

    public static bool TryReadLong(JsonElement element, out long value)
    {
        if (element.ValueKind == JsonValueKind.Number) return element.TryGetInt64(out value);
        value = 0;
        return element.ValueKind == JsonValueKind.String && TryParseLong(element.GetString(), out value);
    }

    public static bool TryReadInt(JsonElement element, out int value)
    {
        if (element.ValueKind == JsonValueKind.Number) return element.TryGetInt32(out value);
        value = 0;
        return element.ValueKind == JsonValueKind.String && TryParseInt(element.GetString(), out value);
    }

    /// <summary>A finite number, as a JSON number or a string holding one (see <see cref="TryParseDouble"/>).</summary>
    public static bool TryReadDouble(JsonElement element, out double value)
    {
        if (element.ValueKind == JsonValueKind.Number) return element.TryGetDouble(out value) && double.IsFinite(value);
        value = 0;
        return element.ValueKind == JsonValueKind.String && TryParseDouble(element.GetString(), out value);
    }

    public static bool TryReadBool(JsonElement element, out bool value)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.String: return TryParseBool(element.GetString(), out value);
            default: value = false; return false;
        }
    }
}
