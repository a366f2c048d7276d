using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

/// <summary>
/// The client's one local database. This part holds the game tables the server sends at every login: how each
/// table is keyed, whether a new list replaces the old one or is merged into it, the indexes built while filling,
/// and the lookups the rest of the client uses. The player's state lives in the other parts.
/// </summary>
/// <remarks>
/// Three fill rules: "upsert" replaces the value of a key or adds it; "add" inserts, and a key that is already
/// there is a fault of the data: the first row is kept and the repeat is logged, so a bad table never stalls the
/// login; "append" adds the row to its key's list. Hero and item rows are held as working copies; every other
/// table holds the decoded rows themselves, shared with the readers, who do not change them. The maps that
/// readers walk through keep the arrival order.
/// </remarks>
public partial class NetLocalDBManager : Singleton<NetLocalDBManager>, IItemTableLookup
{
    private readonly OrderedDictionary<long, CharacterBaseObscured> characterBases = new();
    private readonly Dictionary<long, ItemBaseObscured> itemIdWeaponBase = new();
    private readonly Dictionary<long, ItemBaseObscured> itemIdArmorBase = new();
    private readonly OrderedDictionary<long, ItemBaseObscured> itemIdPetBase = new();
    private readonly Dictionary<long, List<long>> charWeaponItemBase = new();
    private readonly Dictionary<long, List<long>> charArmorItemBase = new();

    // Item stats and their level caps are never cleared: an item a later login leaves out keeps its stats.
    private readonly OrderedDictionary<long, ItemStatBase> itemStatBases = new();
    private readonly Dictionary<long, Dictionary<int, LevelStatCap>> itemStatBaseIdLevelStatCap = new();
    private readonly OrderedDictionary<long, ItemStatBase> itemStatBaseParty = new();

    private readonly Dictionary<int, SkillData> activeSkillDatas = new();
    private readonly Dictionary<int, PassiveSkillData> passiveSkillDatas = new();
    private readonly OrderedDictionary<int, List<Projectile>> projectiles = new();
    private readonly OrderedDictionary<int, List<CrowdControl>> crowdControls = new();
    private readonly OrderedDictionary<int, List<DeBuff>> deBuffs = new();

    // Keyed by difficulty + 10 × day of week.
    private readonly Dictionary<int, DungeonBase> dungeonBases = new();
    private readonly OrderedDictionary<int, GuildRaidBossBase> guildRaidBossBases = new();
    private readonly Dictionary<int, Container> containers = new();
    private readonly Dictionary<int, PvPRewardBase> pvpTierByPositionRewardBases = new();
    private readonly Dictionary<int, PvPRewardBase> pvpTierByScoreRewardBases = new();
    private readonly OrderedDictionary<int, MapMonsterRelation> mapMonsterRelations = new();
    private readonly Dictionary<long, InvestmentBase> investmentBases = new();
    private readonly Dictionary<long, InvestmentBase> investmentGuildBase = new();
    private readonly OrderedDictionary<long, QuestBase> questBases = new();
    private readonly OrderedDictionary<long, AchievementBase> achievementBases = new();

    /// <summary>Item-box odds texts, exactly as the server sent them; absent until the first login.</summary>
    public string? BonusItemBoxLegendaryOdds;
    public string? BonusItemBoxEpicOdds;
    public string? TotalLegendaryOdds;
    public string? TotalEpicOdds;

    // ---- Filling ----

    public void SetCharacterBases(List<CharacterBase> rows)
    {
        characterBases.Clear();
        foreach (CharacterBase row in rows)
        {
            if (row == null) continue;
            // A kind repeated within one list refills the copy already made for it.
            if (characterBases.TryGetValue(row.CharacterType, out CharacterBaseObscured? held)) held.SetValue(row);
            else characterBases.Add(row.CharacterType, new CharacterBaseObscured(row));
        }
    }

    public void SetItemBases(List<ItemBase> rows)
    {
        charWeaponItemBase.Clear();
        charArmorItemBase.Clear();
        itemIdWeaponBase.Clear();
        itemIdArmorBase.Clear();
        itemIdPetBase.Clear();
        foreach (ItemBase row in rows)
        {
            if (row == null) continue;
            switch ((EItemType)row.ItemType)
            {
                case EItemType.Pet:
                    AddFirst(itemIdPetBase, row.ItemId, new ItemBaseObscured(row), "ItemBases (pet)");
                    break;
                case EItemType.Armor:
                    if (AddFirst(itemIdArmorBase, row.ItemId, new ItemBaseObscured(row), "ItemBases (armour)"))
                        ListOf(charArmorItemBase, row.CharacterType).Add(row.ItemId);
                    break;
                case EItemType.Weapon:
                    if (AddFirst(itemIdWeaponBase, row.ItemId, new ItemBaseObscured(row), "ItemBases (weapon)"))
                        ListOf(charWeaponItemBase, row.CharacterType).Add(row.ItemId);
                    break;
                // Rows of any other item type are not equipment: dropped.
            }
        }

        // Armour is listed from the lowest quality up; weapons stay in arrival order.
        foreach (List<long> armour in charArmorItemBase.Values) SortByQuality(armour);
    }

    public void SetItemStatBases(List<ItemStatBase> rows)
    {
        foreach (ItemStatBase row in rows)
        {
            if (row == null) continue;
            itemStatBases[row.ItemId] = row;
            SetItemStatBaseLevelStatCap(row.ItemId, row.LevelStatCaps);
        }
    }

    /// <summary>Records an item's level caps. Caps whose stat a later row leaves out stay.</summary>
    internal void SetItemStatBaseLevelStatCap(long itemId, List<LevelStatCap>? caps)
    {
        if (caps == null) return;
        if (!itemStatBaseIdLevelStatCap.TryGetValue(itemId, out Dictionary<int, LevelStatCap>? byStat))
        {
            byStat = new Dictionary<int, LevelStatCap>();
            itemStatBaseIdLevelStatCap.Add(itemId, byStat);
        }
        foreach (LevelStatCap cap in caps)
        {
            if (cap != null) byStat[cap.StatusType] = cap;
        }
    }

    /// <summary>Party stats of the items; they have no level caps.</summary>
    public void SetItemStatBaseParty(List<ItemStatBase> rows)
    {
        foreach (ItemStatBase row in rows)
        {
            if (row != null) itemStatBaseParty[row.ItemId] = row;
        }
    }

    public void SetActiveSkillDatas(List<SkillData> rows) => ReplaceAll(activeSkillDatas, rows, static r => r.SkillId);

    public void SetPassiveSkillDatas(List<PassiveSkillData> rows) => ReplaceAll(passiveSkillDatas, rows, static r => r.SkillId);

    public void SetProjectiles(List<Projectile> rows) => GroupBySkill(projectiles, rows, static r => r.SkillId);

    public void SetCrowdControls(List<CrowdControl> rows) => GroupBySkill(crowdControls, rows, static r => r.SkillId);

    public void SetDeBuffs(List<DeBuff> rows) => GroupBySkill(deBuffs, rows, static r => r.SkillId);

    public void SetDungeonBase(List<DungeonBase> rows) =>
        AddAllFirst(dungeonBases, rows, static r => DungeonKey(r.DayOfWeek, r.Difficulty), "DungeonBases");

    public void SetGuildRaidBossBase(List<GuildRaidBossBase> rows) =>
        AddAllFirst(guildRaidBossBases, rows, static r => r.Index, "GuildRaidBossBases");

    public void SetContainer(List<Container> rows) => AddAllFirst(containers, rows, static r => r.ContainerId, "Containers");

    public void SetPvPRewardBase(List<PvPRewardBase> rows)
    {
        pvpTierByPositionRewardBases.Clear();
        pvpTierByScoreRewardBases.Clear();
        foreach (PvPRewardBase row in rows)
        {
            if (row == null) continue;
            switch ((EPvPRewardType)row.PvPRewardType)
            {
                case EPvPRewardType.TierByPosition:
                    AddFirst(pvpTierByPositionRewardBases, row.Rank, row, "PvPRewardBases (position)");
                    break;
                case EPvPRewardType.TierByScore:
                    AddFirst(pvpTierByScoreRewardBases, row.Rank, row, "PvPRewardBases (score)");
                    break;
                // Rows of any other reward type are dropped.
            }
        }
    }

    public void SetMapMonsterRelations(List<MapMonsterRelation> rows) => Merge(mapMonsterRelations, rows, static r => r.MapType);

    public void SetInvestmentBases(List<InvestmentBase> rows) => ReplaceAll(investmentBases, rows, static r => r.InvestmentId);

    public void SetInvestmentGuildBases(List<InvestmentBase> rows) =>
        ReplaceAll(investmentGuildBase, rows, static r => r.InvestmentId);

    public void SetQuestBases(List<QuestBase> rows) => Merge(questBases, rows, static r => r.QuestId);

    public void SetAchievementBases(List<AchievementBase> rows) => Merge(achievementBases, rows, static r => r.AchievementType);

    // ---- Lookups: a row-or-none lookup answers null for a key the table lacks ----

    /// <summary>The hero and monster kinds.</summary>
    public OrderedDictionary<long, CharacterBaseObscured> CharacterBases => characterBases;

    public CharacterBaseObscured? GetCharacterBase(long characterType) =>
        characterBases.TryGetValue(characterType, out CharacterBaseObscured? row) ? row : null;

    /// <summary>A weapon, armour or pet row; null for any other item type or a missing id.</summary>
    public ItemBaseObscured? GetItemBaseByItemId(long itemId, EItemType type)
    {
        ItemBaseObscured? row = null;
        switch (type)
        {
            case EItemType.Weapon:
                itemIdWeaponBase.TryGetValue(itemId, out row);
                break;
            case EItemType.Armor:
                itemIdArmorBase.TryGetValue(itemId, out row);
                break;
            case EItemType.Pet:
                itemIdPetBase.TryGetValue(itemId, out row);
                break;
        }
        return row;
    }

    /// <summary>The pets, in arrival order.</summary>
    public OrderedDictionary<long, ItemBaseObscured> ItemIdPetBase => itemIdPetBase;

    /// <summary>The weapon ids (arrival order) or armour ids (lowest quality first) of a hero kind; the list is
    /// the store's own. Null for another item type or a kind without items.</summary>
    public List<long>? GetCharacterItemBases(long characterType, EItemType type)
    {
        Dictionary<long, List<long>>? byKind = type switch
        {
            EItemType.Weapon => charWeaponItemBase,
            EItemType.Armor => charArmorItemBase,
            _ => null,
        };
        return byKind != null && byKind.TryGetValue(characterType, out List<long>? ids) ? ids : null;
    }

    /// <summary>Stats items give their wearer.</summary>
    public OrderedDictionary<long, ItemStatBase> ItemStatBases => itemStatBases;

    /// <summary>Stats items give the whole party.</summary>
    public OrderedDictionary<long, ItemStatBase> ItemStatBaseParty => itemStatBaseParty;

    /// <summary>An item's level caps by stat, or null when it has none.</summary>
    public Dictionary<int, LevelStatCap>? GetLevelStatCap(long itemId) =>
        itemStatBaseIdLevelStatCap.TryGetValue(itemId, out Dictionary<int, LevelStatCap>? caps) ? caps : null;

    public SkillData? GetActiveSkillData(int skillId) => activeSkillDatas.TryGetValue(skillId, out SkillData? row) ? row : null;

    public PassiveSkillData? GetPassiveSkillData(int skillId) =>
        passiveSkillDatas.TryGetValue(skillId, out PassiveSkillData? row) ? row : null;

    /// <summary>Skill objects of each skill, in the server's order.</summary>
    public OrderedDictionary<int, List<Projectile>> Projectiles => projectiles;

    public OrderedDictionary<int, List<CrowdControl>> CrowdControls => crowdControls;

    public OrderedDictionary<int, List<DeBuff>> DeBuffs => deBuffs;

    /// <summary>The dungeon of a weekday (0 Sunday) and difficulty.</summary>
    public DungeonBase? GetDungeonBase(int dayOfWeek, int difficulty) =>
        dungeonBases.TryGetValue(DungeonKey(dayOfWeek, difficulty), out DungeonBase? row) ? row : null;

    /// <summary>The raid bosses; the world raid reads the same table.</summary>
    public OrderedDictionary<int, GuildRaidBossBase> GuildRaidBossBases => guildRaidBossBases;

    public GuildRaidBossBase? GetGuildRaidBossBase(int index) =>
        guildRaidBossBases.TryGetValue(index, out GuildRaidBossBase? row) ? row : null;

    public Container? GetContainer(EGachaType type) => containers.TryGetValue((int)type, out Container? row) ? row : null;

    public PvPRewardBase? GetPvPRewardBase(EPvPRewardType type, int rank)
    {
        Dictionary<int, PvPRewardBase>? table = type switch
        {
            EPvPRewardType.TierByScore => pvpTierByScoreRewardBases,
            EPvPRewardType.TierByPosition => pvpTierByPositionRewardBases,
            _ => null,
        };
        return table != null && table.TryGetValue(rank, out PvPRewardBase? row) ? row : null;
    }

    public OrderedDictionary<int, MapMonsterRelation> MapMonsterRelations => mapMonsterRelations;

    public InvestmentBase? GetInvestmentBase(long id) => investmentBases.TryGetValue(id, out InvestmentBase? row) ? row : null;

    public InvestmentBase? GetInvestmentGuildBase(long id) =>
        investmentGuildBase.TryGetValue(id, out InvestmentBase? row) ? row : null;

    public OrderedDictionary<long, QuestBase> QuestBases => questBases;

    public OrderedDictionary<long, AchievementBase> AchievementBases => achievementBases;

    // ---- Fill rules ----

    private static int DungeonKey(int dayOfWeek, int difficulty) => difficulty + dayOfWeek * 10;

    // Clear, then upsert by key.
    private static void ReplaceAll<TKey, TRow>(IDictionary<TKey, TRow> table, List<TRow> rows, Func<TRow, TKey> key)
        where TKey : notnull where TRow : class
    {
        table.Clear();
        Merge(table, rows, key);
    }

    // Upsert by key, never clearing.
    private static void Merge<TKey, TRow>(IDictionary<TKey, TRow> table, List<TRow> rows, Func<TRow, TKey> key)
        where TKey : notnull where TRow : class
    {
        foreach (TRow row in rows)
        {
            if (row != null) table[key(row)] = row;
        }
    }

    // Clear, then add by key, keeping the first of any repeated key.
    private static void AddAllFirst<TKey, TRow>(IDictionary<TKey, TRow> table, List<TRow> rows, Func<TRow, TKey> key,
        string tableName) where TKey : notnull where TRow : class
    {
        table.Clear();
        foreach (TRow row in rows)
        {
            if (row != null) AddFirst(table, key(row), row, tableName);
        }
    }

    // Clear, then append each row to its skill's list.
    private static void GroupBySkill<TRow>(OrderedDictionary<int, List<TRow>> table, List<TRow> rows, Func<TRow, int> skillId)
        where TRow : class
    {
        table.Clear();
        foreach (TRow row in rows)
        {
            if (row == null) continue;
            int id = skillId(row);
            if (!table.TryGetValue(id, out List<TRow>? list))
            {
                list = new List<TRow>();
                table.Add(id, list);
            }
            list.Add(row);
        }
    }

    private static bool AddFirst<TKey, TValue>(IDictionary<TKey, TValue> table, TKey key, TValue value, string tableName)
        where TKey : notnull
    {
        if (table.TryAdd(key, value)) return true;
        Log.Warn("Game table " + tableName + " repeats the key " + key + "; the first row is kept.");
        return false;
    }

    private static List<long> ListOf(Dictionary<long, List<long>> byKind, long characterType)
    {
        if (!byKind.TryGetValue(characterType, out List<long>? ids))
        {
            ids = new List<long>();
            byKind.Add(characterType, ids);
        }
        return ids;
    }

    // Insertion sort: the lists are a hero's few armours, and equal qualities keep their arrival order.
    private void SortByQuality(List<long> armourIds)
    {
        for (int i = 1; i < armourIds.Count; i++)
        {
            long id = armourIds[i];
            long quality = itemIdArmorBase[id].ItemQuality;
            int j = i - 1;
            while (j >= 0 && itemIdArmorBase[armourIds[j]].ItemQuality > quality)
            {
                armourIds[j + 1] = armourIds[j];
                j--;
            }
            armourIds[j + 1] = id;
        }
    }
}
