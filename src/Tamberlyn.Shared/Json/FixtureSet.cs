using System.Text.Json;

namespace SharedData;

/// <summary>
/// The fixture set under content/fixtures: a player (player.json) and a few rows of every game table (tables.json),
/// each file one JSON object whose members are the message keys. Members are kept as their JSON text, ready to travel
/// inside a message or to be decoded with <see cref="SharedJson"/>.
/// </summary>
public sealed class FixtureSet
{
    public const string PlayerFile = "player.json";
    public const string TablesFile = "tables.json";

    private readonly Dictionary<string, string> player;
    private readonly Dictionary<string, string> tables;

    private FixtureSet(Dictionary<string, string> player, Dictionary<string, string> tables)
    {
        this.player = player;
        this.tables = tables;
    }

    public IReadOnlyDictionary<string, string> Player => player;
    public IReadOnlyDictionary<string, string> Tables => tables;

    /// <summary>The JSON text of a player member ("UserData", "CharacterDatas", ...), or null.</summary>
    public string? PlayerText(string key) => player.GetValueOrDefault(key);

    /// <summary>The JSON text of a table ("CharacterBases", ...), or null.</summary>
    public string? TableText(string key) => tables.GetValueOrDefault(key);

    /// <summary>Reads the set from a folder. Throws <see cref="IOException"/> or <see cref="JsonException"/> with the file named.</summary>
    public static FixtureSet Load(string folder) =>
        new(ReadMembers(Path.Combine(folder, PlayerFile)), ReadMembers(Path.Combine(folder, TablesFile)));

    /// <summary>content/fixtures in the first folder at or above <paramref name="startFolder"/> that holds content/, or null.</summary>
    public static string? FindFolder(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "fixtures");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static Dictionary<string, string> ReadMembers(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException($"{file}: expected a JSON object of members.");
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var member in document.RootElement.EnumerateObject()) members[member.Name] = member.Value.GetRawText();
        return members;
    }
}
