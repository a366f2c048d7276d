using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tamberlyn.ContentGen;

/// <summary>Small helpers to build JSON objects in field order and write them the same way every run.</summary>
internal static class Json
{
    static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        // Keep Korean texts and symbols readable in the files instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static JsonObject Obj(params (string Key, JsonNode? Value)[] fields)
    {
        var o = new JsonObject();
        foreach (var (key, value) in fields) o[key] = value;
        return o;
    }

    public static JsonArray Arr<T>(IEnumerable<T> items) where T : JsonNode? => new([.. items]);

    public static JsonArray Ints(params int[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(v))]);

    public static JsonArray Floats(params double[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(R(v)))]);

    /// <summary>Rounds to 4 decimals so that float noise never reaches the files.</summary>
    public static double R(double v) => Math.Round(v, 4, MidpointRounding.AwayFromZero);

    public static string Text(JsonNode node) => node.ToJsonString(Options).Replace("\r\n", "\n") + "\n";
}
