using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Server.Content;

/// <summary>
/// What the server serves from content/: the 18 game tables as compact JSON text with the hash each travels with,
/// the four random-box odds texts and the starter account. Read and checked once at start: every table's records
/// and every record of the starter account must decode whole (<see cref="ContentRecords"/>), so a missing or broken
/// file stops the start with the file and its fault named instead of failing the first login that needs it.
/// </summary>
public sealed class ServerContent
{
    public const string TablesFolder = "tables";
    public const string OddsFile = "Odds.json";
    public const string StarterAccountFile = "starter-account.json";
    public const string TutorialsFile = "tutorials.json";
    public const string RivalsFile = "rivals.json";

    private readonly Dictionary<string, ServedTable> _tables;
    private readonly Dictionary<string, string?> _odds;
    private readonly Dictionary<string, string> _starter;

    private ServerContent(string folder, Dictionary<string, ServedTable> tables, Dictionary<string, string?> odds,
        Dictionary<string, string> starter)
    {
        Folder = folder;
        _tables = tables;
        _odds = odds;
        _starter = starter;
    }

    /// <summary>One table as served: its compact text and the hash of that text (never empty).</summary>
    public sealed record ServedTable(string Key, string Text, string Hash);

    public string Folder { get; }

    /// <summary>The word list players' texts are held to.</summary>
    public SlangFilter Slang { get; private init; } = SlangFilter.Empty;

    /// <summary>The rival accounts and their guilds (rivals.json) as JSON text; null when the content has none.</summary>
    public string? RivalsText { get; private init; }

    public ServedTable Table(string key) =>
        _tables.TryGetValue(key, out ServedTable? table) ? table : throw new KeyNotFoundException($"No game table '{key}'.");

    public IReadOnlyCollection<ServedTable> Tables => _tables.Values;

    /// <summary>An odds text ("BonusItemBoxLegendaryOdds", ...), or null when the content gives none.</summary>
    public string? Odds(string key) => _odds.GetValueOrDefault(key);

    /// <summary>What a guided tutorial pays when it ends; nothing for one the content gives no reward.</summary>
    public TutorialReward RewardOf(ETutorialType type) => TutorialRewards.GetValueOrDefault(type, TutorialReward.None);

    private IReadOnlyDictionary<ETutorialType, TutorialReward> TutorialRewards { get; init; } = new Dictionary<ETutorialType, TutorialReward>();

    /// <summary>The JSON text of a starter-account member ("UserData", "CharacterDatas", ...).</summary>
    public string Starter(string key) =>
        _starter.TryGetValue(key, out string? text) ? text : throw new KeyNotFoundException($"The starter account has no '{key}'.");

    /// <summary>Reads the content folder (the one holding tables/ and starter-account.json).</summary>
    /// <exception cref="InvalidDataException">A file is missing or is not the JSON it should be.</exception>
    public static ServerContent Load(string folder)
    {
        folder = Path.GetFullPath(folder);
        var tables = new Dictionary<string, ServedTable>(StringComparer.Ordinal);
        foreach (GameTables.Table table in GameTables.All)
        {
            string path = Path.Combine(folder, TablesFolder, table.Key + ".json");
            string text = CheckedList(path, table.RowType);
            tables[table.Key] = new ServedTable(table.Key, text, HashOf(text));
        }

        var odds = new Dictionary<string, string?>(StringComparer.Ordinal);
        string oddsPath = Path.Combine(folder, TablesFolder, OddsFile);
        if (File.Exists(oddsPath))
            foreach (JsonProperty member in ReadObject(oddsPath).EnumerateObject())
            {
                if (member.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
                    throw new InvalidDataException($"{oddsPath}: \"{member.Name}\" should be a text of odds");
                odds[member.Name] = member.Value.GetString();
            }

        string starterPath = Path.Combine(folder, StarterAccountFile);
        var starter = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty member in ReadObject(starterPath).EnumerateObject())
            starter[member.Name] = member.Value.GetRawText();
        CheckStarter(starterPath, starter);

        string rivalsPath = Path.Combine(folder, RivalsFile);
        string? rivals = File.Exists(rivalsPath) ? JsonSerializer.Serialize(ReadObject(rivalsPath)) : null;

        return new ServerContent(folder, tables, odds, starter)
        {
            Slang = SlangFilter.Load(folder),
            RivalsText = rivals,
            TutorialRewards = ReadTutorialRewards(Path.Combine(folder, TutorialsFile)),
        };
    }

    // Each tutorial's "Reward" {Gold, Gem, ItemPoint, CharacterPoint}: whole, not negative amounts.
    private static Dictionary<ETutorialType, TutorialReward> ReadTutorialRewards(string path)
    {
        var rewards = new Dictionary<ETutorialType, TutorialReward>();
        using JsonDocument document = Parse(path);
        JsonElement file = document.RootElement;
        if (file.ValueKind != JsonValueKind.Object || !file.TryGetProperty("Tutorials", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{path}: expected a JSON object with the list \"Tutorials\"");
        foreach (JsonElement tutorial in list.EnumerateArray())
        {
            string? name = tutorial.ValueKind == JsonValueKind.Object && tutorial.TryGetProperty("TutorialType", out JsonElement t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
            if (name is null || !Enum.TryParse(name, ignoreCase: false, out ETutorialType type) || type == ETutorialType.None || !Enum.IsDefined(type))
                throw new InvalidDataException($"{path}: '{name}' names no tutorial.");
            if (!tutorial.TryGetProperty("Reward", out JsonElement reward)) continue;
            long Amount(string key)
            {
                if (reward.ValueKind != JsonValueKind.Object || !reward.TryGetProperty(key, out JsonElement v)) return 0;
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int amount) || amount < 0)
                    throw new InvalidDataException($"{path}: the reward of {name} has a {key} that is no whole amount of 0 or more.");
                return amount;
            }
            if (!rewards.TryAdd(type, new TutorialReward(Amount("Gold"), Amount("Gem"), Amount("ItemPoint"), Amount("CharacterPoint"))))
                throw new InvalidDataException($"{path}: {name} is listed twice.");
        }
        return rewards;
    }

    /// <summary>content/ in the first folder at or above <paramref name="startFolder"/> that has content/tables.</summary>
    public static string? FindFolder(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, TablesFolder))) return candidate;
        }
        return null;
    }

    /// <summary>The hash a table travels with: SHA-256 of its text as 64 hex digits, so it changes with the text.</summary>
    public static string HashOf(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>What a new account is made of: each member of the starter account and the record it must hold.</summary>
    private static readonly (string Member, Type Record, bool IsList)[] StarterRecords =
    [
        (ServerMessage.UserData, typeof(UserData), false),
        (Accounts.AccountRecords.CharacterDatas, typeof(CharacterData), true),
        (Accounts.AccountRecords.CharSkillLevels, typeof(CharacterSkillLevel), true),
        (Accounts.AccountRecords.ItemInstances, typeof(ItemInstance), true),
        (Accounts.AccountRecords.Investments, typeof(Investment), true),
        (Accounts.AccountRecords.InvestmentsGuild, typeof(Investment), true),
        (Accounts.AccountRecords.Quests, typeof(Quest), true),
        (Accounts.AccountRecords.Achievements, typeof(Achievement), true),
        (Accounts.AccountRecords.RechargeTimes, typeof(RechargeTimes), false),
        (Accounts.AccountRecords.ServerVariable, typeof(ServerVariable), false),
    ];

    private static void CheckStarter(string path, Dictionary<string, string> starter)
    {
        foreach ((string member, Type record, bool isList) in StarterRecords)
        {
            if (!starter.TryGetValue(member, out string? text))
                throw new InvalidDataException($"{path}: the member \"{member}\" is missing");
            using JsonDocument document = JsonDocument.Parse(text);
            string? fault = isList ? ContentRecords.CheckList(document.RootElement, record) : ContentRecords.Check(document.RootElement, record);
            if (fault is not null) throw new InvalidDataException($"{path}: \"{member}\": {fault}");
        }
    }

    private static string CheckedList(string path, Type rowType)
    {
        using JsonDocument document = Parse(path);
        if (ContentRecords.CheckList(document.RootElement, rowType) is { } fault)
            throw new InvalidDataException($"{path}: {fault}");
        return JsonSerializer.Serialize(document.RootElement);
    }

    private static JsonElement ReadObject(string path)
    {
        using JsonDocument document = Parse(path);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{path}: expected a JSON object.");
        return document.RootElement.Clone();
    }

    private static JsonDocument Parse(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}

/// <summary>What a tutorial pays: gold (the client adds it to the stage's gold, so the next stage report brings it)
/// and the amounts the answer pays at once.</summary>
public sealed record TutorialReward(long Gold, long Gem, long ItemPoint, long CharacterPoint)
{
    public static readonly TutorialReward None = new(0, 0, 0, 0);
}
