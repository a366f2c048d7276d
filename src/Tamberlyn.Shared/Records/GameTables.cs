/*
 * Ties each table key to the class its rows are read as, in one fixed list that code can walk or
 * search.
 */
namespace SharedData;

/// <summary>The 18 game tables: the key each travels and is cached under, and its row class.</summary>
public static class GameTables
{
    /// <summary>
    /// The key identifies a table; the row type alone does not, since two tables can share one.
    /// </summary>
    public readonly record struct Table(string Key, Type RowType);

    /// <summary>
    /// ItemStatBase and InvestmentBase each serve two keys, so a lookup by row type would be
    /// ambiguous. "NpcSets" holds MapMonsterRelation rows, not NpcSet.
    /// </summary>
    public static readonly IReadOnlyList<Table> All =
    [
        new("CharacterBases", typeof(CharacterBase)),
        new("ItemBases", typeof(ItemBase)),
        new("ItemStatBases", typeof(ItemStatBase)),
        new("ItemStatBaseParty", typeof(ItemStatBase)),
        new("SkillDatas", typeof(SkillData)),
        new("PassiveSkillDatas", typeof(PassiveSkillData)),
        new("Projectiles", typeof(Projectile)),
        new("CrowdControls", typeof(CrowdControl)),
        new("DeBuffs", typeof(DeBuff)),
        new("DungeonBases", typeof(DungeonBase)),
        new("GuildRaidBossBases", typeof(GuildRaidBossBase)),
        new("Containers", typeof(Container)),
        new("PvPRewardBases", typeof(PvPRewardBase)),
        new("NpcSets", typeof(MapMonsterRelation)),
        new("InvestmentBases", typeof(InvestmentBase)),
        new("InvestmentGuildBases", typeof(InvestmentBase)),
        new("QuestBases", typeof(QuestBase)),
        new("AchievementBases", typeof(AchievementBase)),
    ];
}
