/*
 * Turns each table's text into a list of rows and indexes it by id, so that a price or reward
 * lookup needs no scan. The constructor does all the decoding through Rows, and the properties
 * have no setters, so the set of tables is fixed once construction ends. Lookups can miss: Skill
 * gives null for an unknown id, and FamilyRules.Reduction treats a missing investment row as no
 * reduction.
 */
using SharedData;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server.Families;

/// <summary>The game-table rows the request families price and reward by, decoded once from the served content.</summary>
public sealed class FamilyTables
{
    public FamilyTables(ServerContent content)
    {
        // Grouping before indexing tolerates duplicate ids, on which a plain ToDictionary would
        // throw. The earliest row wins: of two rows with id 7, the second is ignored.
        CharacterBases = Rows<CharacterBase>(content, "CharacterBases").GroupBy(r => r.CharacterType).ToDictionary(g => g.Key, g => g.First());
        ItemBases = Rows<ItemBase>(content, "ItemBases").GroupBy(r => r.ItemId).ToDictionary(g => g.Key, g => g.First());
        SkillDatas = Rows<SkillData>(content, "SkillDatas").GroupBy(r => (long)r.SkillId).ToDictionary(g => g.Key, g => g.First());
        PassiveSkillDatas = Rows<PassiveSkillData>(content, "PassiveSkillDatas").GroupBy(r => (long)r.SkillId).ToDictionary(g => g.Key, g => g.First());
        Containers = Rows<Container>(content, "Containers").GroupBy(r => r.ContainerId).ToDictionary(g => g.Key, g => g.First());
        InvestmentBases = Rows<InvestmentBase>(content, "InvestmentBases").GroupBy(r => (long)r.InvestmentId).ToDictionary(g => g.Key, g => g.First());
        QuestBases = Rows<QuestBase>(content, "QuestBases").GroupBy(r => (long)r.QuestId).ToDictionary(g => g.Key, g => g.First());
        AchievementBases = Rows<AchievementBase>(content, "AchievementBases").GroupBy(r => r.AchievementType).ToDictionary(g => g.Key, g => g.First());
    }

    public IReadOnlyDictionary<long, CharacterBase> CharacterBases { get; }
    public IReadOnlyDictionary<long, ItemBase> ItemBases { get; }
    /// <summary>
    /// Kept apart from the passive skills because an id is unique only within its own dictionary;
    /// Skill picks by IsPassive.
    /// </summary>
    public IReadOnlyDictionary<long, SkillData> SkillDatas { get; }
    public IReadOnlyDictionary<long, PassiveSkillData> PassiveSkillDatas { get; }
    public IReadOnlyDictionary<int, Container> Containers { get; }
    public IReadOnlyDictionary<long, InvestmentBase> InvestmentBases { get; }
    public IReadOnlyDictionary<long, QuestBase> QuestBases { get; }
    public IReadOnlyDictionary<long, AchievementBase> AchievementBases { get; }

    /// <summary>The skill row a skill-level record names: passive or active.</summary>
    public UpgradableSkillBase? Skill(CharacterSkillLevel level) =>
        level.IsPassive ? PassiveSkillDatas.GetValueOrDefault(level.SkillId) : SkillDatas.GetValueOrDefault(level.SkillId);

    /// <summary>
    /// A null decode throws and so aborts construction, while an empty list passes and yields an
    /// empty dictionary.
    /// </summary>
    private static List<T> Rows<T>(ServerContent content, string key) where T : class =>
        SharedJson.DecodeList<T>(content.Table(key).Text) ?? throw new InvalidDataException($"the game table '{key}' does not decode");
}
