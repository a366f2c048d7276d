using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace SharedData;

/// <summary>
/// The check a content file's records pass before a program uses them: each is a JSON object holding every number,
/// flag and kind its record has (texts and lists may be left out for their defaults), each of the kind the record
/// reads. Says what is wrong with the first record that fails, so the
/// program can stop at its start with the file and the fault named.
/// </summary>
public static class ContentRecords
{
    /// <summary>The fault of a list of <paramref name="rowType"/> records, or null when every one is sound.</summary>
    public static string? CheckList(JsonElement list, Type rowType)
    {
        if (list.ValueKind != JsonValueKind.Array) return $"expected a JSON array, found {Kind(list)}";
        int at = 0;
        foreach (JsonElement row in list.EnumerateArray())
        {
            if (Check(row, rowType) is { } fault) return $"record {at}: {fault}";
            at++;
        }
        return null;
    }

    /// <summary>The fault of one <paramref name="type"/> record, or null when it is sound.</summary>
    public static string? Check(JsonElement record, Type type)
    {
        if (record.ValueKind != JsonValueKind.Object) return $"expected a JSON object, found {Kind(record)}";
        JsonTypeInfo info = SharedJson.Options.GetTypeInfo(type);
        foreach (JsonPropertyInfo member in info.Properties)
            if (member.Set is not null && IsRequired(member) && !record.TryGetProperty(member.Name, out _))
                return $"the member \"{member.Name}\" is missing";
        try
        {
            JsonSerializer.Deserialize(record, info);
            return null;
        }
        catch (JsonException e)
        {
            return "a value is not what it should be" + (e.Path is { Length: > 1 } path ? $" at {path[2..]}" : "") + $" ({FirstSentence(e.Message)})";
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or NotSupportedException)
        {
            return "a value is not what it should be (" + e.Message + ")";
        }
    }

    // Numbers, flags and kinds have no stand-in: a record without one would be read as zero. Texts and lists may be
    // left out for their defaults.
    private static bool IsRequired(JsonPropertyInfo member) =>
        member.PropertyType.IsValueType && Nullable.GetUnderlyingType(member.PropertyType) is null;

    private static string Kind(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message.TrimEnd('.');
    }
}
