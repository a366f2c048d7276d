/*
 * Reads one JSON file per table and a single JSON file for the starter account, and hands the
 * decoded rows to the store through its setters. LoadStarterAccount is the entry point: it loads
 * the tables first, then the account, and asks the store to calculate the stat blocks last, when
 * all their input is in place. The helpers turn missing content into empty lists or null, so a
 * partial content folder still gives a load that runs to its end.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Fills the local database from the game's own content (content/tables and the starter account) as the login
/// would, for battles that run without a server: the battle scene, tests and benchmarks. A missing or broken file
/// is logged and its part stays empty.
/// </summary>
public static class LocalContent
{
    /// <summary>Loads every table and the starter account into <paramref name="store"/> and builds the stat blocks.</summary>
    public static void LoadStarterAccount(NetLocalDBManager store, string? contentRoot = null)
    {
        var root = contentRoot ?? ContentPaths.ContentRoot;
        var tables = Path.Combine(root, "tables");
        store.SetItemBases(Table<ItemBase>(tables, "ItemBases"));
        store.SetItemStatBases(Table<ItemStatBase>(tables, "ItemStatBases"));
        store.SetItemStatBaseParty(Table<ItemStatBase>(tables, "ItemStatBaseParty"));
        store.SetActiveSkillDatas(Table<SkillData>(tables, "SkillDatas"));
        store.SetPassiveSkillDatas(Table<PassiveSkillData>(tables, "PassiveSkillDatas"));
        store.SetProjectiles(Table<Projectile>(tables, "Projectiles"));
        store.SetCrowdControls(Table<CrowdControl>(tables, "CrowdControls"));
        store.SetDeBuffs(Table<DeBuff>(tables, "DeBuffs"));
        // The file name differs from the row type here: MapMonsterRelation rows come from
        // NpcSets.json.
        store.SetMapMonsterRelations(Table<MapMonsterRelation>(tables, "NpcSets"));
        store.SetInvestmentBases(Table<InvestmentBase>(tables, "InvestmentBases"));
        store.SetInvestmentGuildBases(Table<InvestmentBase>(tables, "InvestmentGuildBases"));
        store.SetCharacterBases(Table<CharacterBase>(tables, "CharacterBases"));

        var account = ReadMembers(Path.Combine(root, "starter-account.json"));
        var items = List<ItemInstance>(account, "ItemInstances");
        // Single records are set only when present, so a missing one leaves the store's value
        // alone, whereas a missing list is still passed on as an empty one.
        if (Record<UserData>(account, "UserData") is { } user) store.SetUserData(user, true);
        store.Merge(items, false);
        store.SetInvestments(List<Investment>(account, "Investments"));
        store.SetCharacterDatas(List<CharacterData>(account, "CharacterDatas"));
        store.Merge(List<CharacterSkillLevel>(account, "CharSkillLevels"));
        if (Record<RechargeTimes>(account, "RechargeTimes") is { } recharge) store.SetRechargeTimes(recharge);
        if (Record<ServerVariable>(account, "ServerVariable") is { } variables) store.SetServerVariable(variables);
        store.SetActiveCharacters();
        store.CalculateIndividualStatusBase();
        store.CalculatePartyStatusBase();
    }

    /// <summary>
    /// Key "DeBuffs" reads DeBuffs.json in the folder. The result is never null: an absent file and
    /// a null decode each log a warning and give an empty list.
    /// </summary>
    private static List<T> Table<T>(string folder, string key) where T : class
    {
        var path = Path.Combine(folder, key + ".json");
        if (!File.Exists(path))
        {
            Log.Warn($"Table {path} not found; it stays empty");
            return [];
        }
        var list = SharedJson.DecodeList<T>(File.ReadAllText(path));
        if (list == null) Log.Warn($"Table {path} could not be read; it stays empty");
        return list ?? [];
    }

    /// <summary>
    /// Splits the root object into member name and raw JSON text, so that each member can be
    /// decoded later as its own type. Names are case-sensitive, and the last of two equal names
    /// wins.
    /// </summary>
    private static Dictionary<string, string> ReadMembers(string path)
    {
        var members = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            // GetRawText gives a string of its own, which stays usable after the document is
            // disposed.
            foreach (var p in doc.RootElement.EnumerateObject()) members[p.Name] = p.Value.GetRawText();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // A missing file also ends here, as its exception is an IOException; the caller then
            // gets an empty dictionary.
            Log.Warn($"Starter account {path} could not be read: {e.Message}");
        }
        return members;
    }

    private static List<T> List<T>(Dictionary<string, string> members, string key) where T : class =>
        members.TryGetValue(key, out var text) ? SharedJson.DecodeList<T>(text) ?? [] : [];

    /// <summary>
    /// Null for an absent member tells the caller to skip its setter.
    /// </summary>
    private static T? Record<T>(Dictionary<string, string> members, string key) where T : class =>
        members.TryGetValue(key, out var text) ? SharedJson.Deserialize<T>(text) : null;
}
