using System.Text.Json;
using SharedData;

namespace Tamberlyn.Server.Families;

/// <summary>
/// Reads the members of a request body by text, as the client writes them (numbers, booleans, or strings of either);
/// an absent, null or unreadable member is null, so a handler refuses it instead of failing.
/// </summary>
public static class RequestBody
{
    public static string? Text(JsonElement body, string member) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(member, out JsonElement value)
        && ValueText.TryGetText(value, out string text) ? text : null;

    public static int? Int(JsonElement body, string member) =>
        Text(body, member) is { } text && ValueText.TryParseInt(text, out int value) ? value : null;

    /// <summary>
    /// A whole number that may arrive as a double in exponent form ("6.4E+17"). A double of 2^63 or more in size is
    /// refused: the long's ends themselves only arrive as digits, and a double rounds the numbers just past them onto
    /// them (the cast would then saturate a number out of range to a long's end).
    /// </summary>
    public static long? Long(JsonElement body, string member)
    {
        if (Text(body, member) is not { } text) return null;
        if (ValueText.TryParseLong(text, out long value)) return value;
        const double Past = 9223372036854775808.0; // 2^63
        return ValueText.TryParseDouble(text, out double number) && number is > -Past and < Past ? (long)number : null;
    }

    public static double? Double(JsonElement body, string member) =>
        Text(body, member) is { } text && ValueText.TryParseDouble(text, out double value) && double.IsFinite(value) ? value : null;

    public static bool? Bool(JsonElement body, string member) =>
        Text(body, member) is { } text && ValueText.TryParseBool(text, out bool value) ? value : null;
}
