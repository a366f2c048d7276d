/*
 * Reads the committed JSON tables, two raw JSON documents and the English texts into one object
 * that the tests share through Instance. Load finds the content folder by walking up from the test
 * binaries, then builds a provisional object whose Folder lets Table decode the files, and copies
 * the results into the object it returns. The lists are mutable and shared, so a test that changes
 * one changes it for whichever test reads it next.
 */
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests.Content;

/// <summary>The committed game content under content/, decoded once through the shared records.</summary>
public sealed class GameContent
{
    /// <summary>
    /// Runs once, on first use of the class. If Load throws, or an assertion in Table fails, the
    /// tests that touch Instance get a TypeInitializationException with the real cause inside it.
    /// </summary>
    public static readonly GameContent Instance = Load();

    public required string Folder { get; init; }
    public required List<CharacterBase> Characters { get; init; }
    public required List<ItemBase> Items { get; init; }
    public required List<ItemStatBase> ItemStats { get; init; }
    public required List<ItemStatBase> PartyItemStats { get; init; }
    public required List<SkillData> Skills { get; init; }
    public required List<PassiveSkillData> Passives { get; init; }
    public required List<Projectile> Projectiles { get; init; }
    public required List<CrowdControl> CrowdControls { get; init; }
    public required List<DeBuff> DeBuffs { get; init; }
    public required List<MapMonsterRelation> MapSets { get; init; }
    public required List<DungeonBase> Dungeons { get; init; }
    public required List<GuildRaidBossBase> RaidBosses { get; init; }
    public required List<Container> Containers { get; init; }
    public required List<PvPRewardBase> PvPRewards { get; init; }
    public required List<InvestmentBase> Investments { get; init; }
    public required List<InvestmentBase> GuildInvestments { get; init; }
    public required List<QuestBase> Quests { get; init; }
    public required List<AchievementBase> Achievements { get; init; }
    public required JsonElement Models { get; init; }
    public required JsonElement SkillObjects { get; init; }
    public required Dictionary<string, string> English { get; init; }

    /// <summary>
    /// Single throws on a missing row and on a duplicate one, so each lookup also checks that the
    /// type is unique in its table.
    /// </summary>
    public CharacterBase Character(long type) => Characters.Single(c => c.CharacterType == type);
    public SkillData Skill(int id) => Skills.Single(s => s.SkillId == id);

    public string ReadText(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

    /// <summary>
    /// The key is the file name under tables/ without its extension. Each call reads and decodes
    /// the file again, and a decoding failure stops the test with the key and the decoder's error.
    /// </summary>
    public List<T> Table<T>(string key) where T : class
    {
        Assert.True(SharedJson.TryDecodeList<T>(ReadText($"tables/{key}.json"), out var rows, out var error), $"{key}: {error}");
        return rows;
    }

    static GameContent Load()
    {
        string folder = FindContent();
        // Both documents are disposed when Load returns, which invalidates their elements. The
        // Clone calls below give the properties copies that outlive them.
        using var models = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "models.json")));
        using var objects = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "projectiles.json")));
        var english = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, "localization/en.json")))!;
        // Table needs an instance for its Folder, and the required members must be set to create
        // one, hence the empty lists.
        var c = new GameContent
        {
            Folder = folder,
            Characters = [], Items = [], ItemStats = [], PartyItemStats = [], Skills = [], Passives = [], Projectiles = [],
            CrowdControls = [], DeBuffs = [], MapSets = [], Dungeons = [], RaidBosses = [], Containers = [], PvPRewards = [],
            Investments = [], GuildInvestments = [], Quests = [], Achievements = [],
            Models = models.RootElement.Clone(),
            SkillObjects = objects.RootElement.Clone(),
            English = english,
        };
        // The file name does not always match the property: MapSets comes from NpcSets, for
        // example. A new table needs a line in both initializers.
        return new GameContent
        {
            Folder = folder,
            Characters = c.Table<CharacterBase>("CharacterBases"),
            Items = c.Table<ItemBase>("ItemBases"),
            ItemStats = c.Table<ItemStatBase>("ItemStatBases"),
            PartyItemStats = c.Table<ItemStatBase>("ItemStatBaseParty"),
            Skills = c.Table<SkillData>("SkillDatas"),
            Passives = c.Table<PassiveSkillData>("PassiveSkillDatas"),
            Projectiles = c.Table<Projectile>("Projectiles"),
            CrowdControls = c.Table<CrowdControl>("CrowdControls"),
            DeBuffs = c.Table<DeBuff>("DeBuffs"),
            MapSets = c.Table<MapMonsterRelation>("NpcSets"),
            Dungeons = c.Table<DungeonBase>("DungeonBases"),
            RaidBosses = c.Table<GuildRaidBossBase>("GuildRaidBossBases"),
            Containers = c.Table<Container>("Containers"),
            PvPRewards = c.Table<PvPRewardBase>("PvPRewardBases"),
            Investments = c.Table<InvestmentBase>("InvestmentBases"),
            GuildInvestments = c.Table<InvestmentBase>("InvestmentGuildBases"),
            Quests = c.Table<QuestBase>("QuestBases"),
            Achievements = c.Table<AchievementBase>("AchievementBases"),
            Models = c.Models,
            SkillObjects = c.SkillObjects,
            English = english,
        };
    }

    static string FindContent()
    {
        // Climbs from the build output until a directory holds the solution file. Parent is null
        // above the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tamberlyn.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository root above " + AppContext.BaseDirectory);
    }
}
