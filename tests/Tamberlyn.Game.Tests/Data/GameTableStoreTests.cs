/*
 * Checks how the store of game tables takes in lists of rows and answers lookups. Some tests fill
 * the store from the fixture tables as a login would, others pass a few handmade rows to show one
 * rule. The rules differ by table when a key repeats or a second list arrives: some replace the
 * old content, some merge into it, and some keep the first row and log a warning. A lookup that
 * finds nothing answers null.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

public sealed class GameTableStoreTests : IDisposable
{
    // The store is a scene controller: it needs a running engine to exist.
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Loaded on first use and then shared by the tests of this class, so the folder is searched
    /// and read once. A missing folder fails with a clear message.
    /// </summary>
    private static readonly Lazy<FixtureSet> Fixtures = new(() =>
        FixtureSet.Load(FixtureSet.FindFolder(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/fixtures not found above the test folder")));

    /// <summary>
    /// Decodes the text anew on each call, so tests get separate row objects and can filter or
    /// change them without affecting one another. A table that does not decode throws with its key.
    /// </summary>
    private static List<T> Table<T>(string key) where T : class =>
        SharedJson.DecodeList<T>(Fixtures.Value.TableText(key)) ?? throw new InvalidDataException(key + " does not decode");

    // Every table, as the login fills them.
    private static NetLocalDBManager FilledStore()
    {
        var store = new NetLocalDBManager();
        store.SetItemBases(Table<ItemBase>("ItemBases"));
        store.SetItemStatBases(Table<ItemStatBase>("ItemStatBases"));
        store.SetItemStatBaseParty(Table<ItemStatBase>("ItemStatBaseParty"));
        store.SetActiveSkillDatas(Table<SkillData>("SkillDatas"));
        store.SetPassiveSkillDatas(Table<PassiveSkillData>("PassiveSkillDatas"));
        store.SetProjectiles(Table<Projectile>("Projectiles"));
        store.SetCrowdControls(Table<CrowdControl>("CrowdControls"));
        store.SetDeBuffs(Table<DeBuff>("DeBuffs"));
        store.SetDungeonBase(Table<DungeonBase>("DungeonBases"));
        store.SetGuildRaidBossBase(Table<GuildRaidBossBase>("GuildRaidBossBases"));
        store.SetContainer(Table<Container>("Containers"));
        store.SetPvPRewardBase(Table<PvPRewardBase>("PvPRewardBases"));
        store.SetMapMonsterRelations(Table<MapMonsterRelation>("NpcSets"));
        store.SetInvestmentBases(Table<InvestmentBase>("InvestmentBases"));
        store.SetInvestmentGuildBases(Table<InvestmentBase>("InvestmentGuildBases"));
        store.SetQuestBases(Table<QuestBase>("QuestBases"));
        store.SetAchievementBases(Table<AchievementBase>("AchievementBases"));
        store.SetCharacterBases(Table<CharacterBase>("CharacterBases"));
        return store;
    }

    private static ItemBase Item(long id, long characterType, EItemType type, long quality) =>
        new() { ItemId = id, CharacterType = characterType, ItemType = (long)type, ItemQuality = quality };

    [Fact]
    public void The_fixture_login_fills_every_table()
    {
        NetLocalDBManager store = FilledStore();

        // The counts and values below mirror the fixture content, so editing those tables means
        // updating this test.
        Assert.Equal(9, store.CharacterBases.Count);
        Assert.Equal(34f, store.GetCharacterBase(0)!.PhysicalDamage);
        Assert.Equal([0L, 1, 2], store.GetCharacterItemBases(0, EItemType.Weapon));
        Assert.Equal([10000L, 10001], store.GetCharacterItemBases(0, EItemType.Armor));
        // Pets have a map of their own, with ids apart from the weapon and armour lists.
        Assert.Equal([100000L, 100001, 100002], store.ItemIdPetBase.Keys);
        Assert.NotNull(store.GetItemBaseByItemId(10001, EItemType.Armor));
        // The item type is part of the lookup: id 10001 is armour, so asking for it as a weapon
        // finds nothing.
        Assert.Null(store.GetItemBaseByItemId(10001, EItemType.Weapon));
        Assert.Equal(28, store.ItemStatBases.Count);
        Assert.Equal(28, store.ItemStatBaseParty.Count);
        // The caps of an item are keyed by the status type as an int.
        Assert.Equal(5, store.GetLevelStatCap(2)![(int)EStatusType.CriticalChance].LevelCap);
        // An item with no cap list has no map at all, which differs from the empty map that an
        // empty list makes.
        Assert.Null(store.GetLevelStatCap(1));
        Assert.NotNull(store.GetDungeonBase(1, 2));
        Assert.Equal(3, store.GuildRaidBossBases.Count);
        Assert.NotNull(store.GetContainer(EGachaType.NewCharacterOnly));
        Assert.NotNull(store.GetPvPRewardBase(EPvPRewardType.TierByPosition, 3));
        Assert.NotNull(store.GetPvPRewardBase(EPvPRewardType.TierByScore, 0));
        Assert.Equal(3, store.MapMonsterRelations.Count);
        Assert.Equal(5, store.QuestBases.Count);
        Assert.Equal(4, store.AchievementBases.Count);
    }

    [Fact]
    public void Armour_is_listed_by_quality_and_weapons_by_arrival()
    {
        var store = new NetLocalDBManager();
        store.SetItemBases(
        [
            Item(10005, 2, EItemType.Armor, 5),
            Item(45, 2, EItemType.Weapon, 9),
            Item(10002, 2, EItemType.Armor, 2),
            Item(41, 2, EItemType.Weapon, 1),
            Item(10003, 2, EItemType.Armor, 2),
        ]);

        // Sorted by quality: 2, 2, 5. The two armours of quality 2 stay in the order they arrived.
        Assert.Equal([10002L, 10003, 10005], store.GetCharacterItemBases(2, EItemType.Armor));
        // Weapons are not sorted: 45 with quality 9 stays ahead of 41 with quality 1.
        Assert.Equal([45L, 41], store.GetCharacterItemBases(2, EItemType.Weapon));
        // A kind without rows gives null, not an empty list, so callers have to check for it.
        Assert.Null(store.GetCharacterItemBases(2, EItemType.Pet));
        Assert.Null(store.GetCharacterItemBases(3, EItemType.Weapon));
    }

    [Fact]
    public void Rows_that_are_not_equipment_or_known_rewards_are_dropped()
    {
        var store = new NetLocalDBManager();
        // Item points and gems go through the same list as equipment but must land in none of the
        // maps, and must not throw.
        store.SetItemBases([Item(500, 0, EItemType.ItemPoint, 1), Item(501, 0, EItemType.Gem, 1)]);
        store.SetPvPRewardBase([new PvPRewardBase { PvPRewardType = 2, Rank = 1 }]);

        Assert.Null(store.GetItemBaseByItemId(500, EItemType.ItemPoint));
        Assert.Null(store.GetCharacterItemBases(0, EItemType.Weapon));
        Assert.Empty(store.ItemIdPetBase);
        Assert.Null(store.GetPvPRewardBase((EPvPRewardType)2, 1));
        // The unknown reward type must not slip in under a known one either; rank 1 stays empty
        // here.
        Assert.Null(store.GetPvPRewardBase(EPvPRewardType.TierByScore, 1));
    }

    [Fact]
    public void A_kind_repeated_in_one_list_holds_the_later_row()
    {
        var store = new NetLocalDBManager();
        store.SetCharacterBases(
        [
            new CharacterBase { CharacterType = 3, HitPoint = 100, PassiveSkills = [50009, 50010] },
            new CharacterBase { CharacterType = 3, HitPoint = 250, PassiveSkills = [] },
        ]);

        CharacterBaseObscured archer = Assert.Single(store.CharacterBases).Value;
        // The later row overwrites the hit points, 100 to 250, within a single entry for kind 3.
        Assert.Equal(250f, archer.HitPoint);
        Assert.Equal([50009, 50010], archer.PassiveSkills!); // an empty list keeps the held one
    }

    [Fact]
    public void A_later_login_keeps_item_stats_and_caps_it_leaves_out()
    {
        NetLocalDBManager store = FilledStore();
        // FindAll makes a new list without item 2, which stands for a second login whose tables
        // lack that item.
        List<ItemStatBase> withoutItem2 = Table<ItemStatBase>("ItemStatBases").FindAll(r => r.ItemId != 2);
        store.SetItemStatBases(withoutItem2);
        store.SetItemStatBaseParty(Table<ItemStatBase>("ItemStatBaseParty").FindAll(r => r.ItemId != 2));

        Assert.True(store.ItemStatBases.ContainsKey(2));
        Assert.True(store.ItemStatBaseParty.ContainsKey(2));
        Assert.NotNull(store.GetLevelStatCap(2));
    }

    [Fact]
    public void Caps_a_later_row_leaves_out_stay()
    {
        var store = new NetLocalDBManager();
        // Three lists arrive for item 9. The first sets status 7 to 10, the second adds status 0
        // with 2, and the third has no cap list and changes nothing, so both caps remain.
        store.SetItemStatBases([new ItemStatBase { ItemId = 9, LevelStatCaps = [new LevelStatCap { StatusType = 7, LevelCap = 10 }] }]);
        store.SetItemStatBases([new ItemStatBase { ItemId = 9, LevelStatCaps = [new LevelStatCap { StatusType = 0, LevelCap = 2 }] }]);
        store.SetItemStatBases([new ItemStatBase { ItemId = 9, LevelStatCaps = null }]);

        Dictionary<int, LevelStatCap> caps = store.GetLevelStatCap(9)!;
        Assert.Equal(10, caps[7].LevelCap);
        Assert.Equal(2, caps[0].LevelCap);

        // A cap list that arrives empty still makes a (empty) cap map: the item then contributes nothing.
        store.SetItemStatBases([new ItemStatBase { ItemId = 11, LevelStatCaps = [] }]);
        Assert.Empty(store.GetLevelStatCap(11)!);
    }

    [Fact]
    public void Cleared_tables_hold_the_last_list_and_merged_ones_keep_old_rows()
    {
        var store = new NetLocalDBManager();
        store.SetActiveSkillDatas([new SkillData { SkillId = 3 }, new SkillData { SkillId = 4 }]);
        // Active skills are replaced as a whole: skill 3 is missing from the second list and so
        // disappears.
        store.SetActiveSkillDatas([new SkillData { SkillId = 4 }]);
        store.SetQuestBases([new QuestBase { QuestId = 1, MaxCount = 5 }, new QuestBase { QuestId = 2 }]);
        // Quests are merged: quest 1 goes from 5 to 9, and quest 2, absent from this list, stays.
        store.SetQuestBases([new QuestBase { QuestId = 1, MaxCount = 9 }]);

        Assert.Null(store.GetActiveSkillData(3));
        Assert.NotNull(store.GetActiveSkillData(4));
        Assert.Equal(2, store.QuestBases.Count);
        Assert.Equal(9, store.QuestBases[1].MaxCount);
    }

    [Fact]
    public void A_skills_objects_keep_the_servers_order()
    {
        var store = new NetLocalDBManager();
        store.SetProjectiles(
        [
            new Projectile { SkillId = 16, Particle = 11 },
            new Projectile { SkillId = 17, Particle = 7 },
            new Projectile { SkillId = 16, Particle = 10 },
        ]);

        // Rows are grouped by skill in order of arrival, even with a row of another skill between
        // them. Sorting by Particle would give 10 before 11.
        Assert.Equal([11, 10], store.Projectiles[16].ConvertAll(p => p.Particle));
        Assert.Single(store.Projectiles[17]);
    }

    [Fact]
    public void Dungeons_are_keyed_by_difficulty_plus_ten_times_the_weekday()
    {
        var store = new NetLocalDBManager();
        var wednesdayHard = new DungeonBase { DayOfWeek = 3, Difficulty = 2 };
        // The two rows mirror each other: weekday 2 with difficulty 3 gives 23, weekday 3 with
        // difficulty 2 gives 32. Mixing up the two parts of the key would return the wrong row.
        store.SetDungeonBase([new DungeonBase { DayOfWeek = 2, Difficulty = 3 }, wednesdayHard]);

        Assert.Same(wednesdayHard, store.GetDungeonBase(3, 2));
        Assert.Null(store.GetDungeonBase(4, 0));
    }

    [Fact]
    public void A_repeated_key_in_an_add_table_keeps_the_first_row_and_logs()
    {
        // Capturing has to start before the rows are set, or the warnings would be missed.
        using var log = new LogCapture();
        var store = new NetLocalDBManager();
        var first = new Container { ContainerId = 1, GemPrice = 300 };
        store.SetContainer([first, new Container { ContainerId = 1, GemPrice = 999 }, new Container { ContainerId = 2 }]);
        store.SetItemBases([Item(7, 0, EItemType.Weapon, 1), Item(7, 0, EItemType.Weapon, 50)]);

        Assert.Same(first, store.GetContainer(EGachaType.Weapon7));
        // The row after the repeated one still loads, so a duplicate does not end the pass.
        Assert.NotNull(store.GetContainer(EGachaType.Weapon14));
        // The first row wins here too: quality 1 stays and 50 is dropped.
        Assert.Equal(1, store.GetItemBaseByItemId(7, EItemType.Weapon)!.ItemQuality);
        Assert.Equal([7L], store.GetCharacterItemBases(0, EItemType.Weapon)); // listed once
        Assert.Equal(1, log.Count(LogLevel.Warning, "Containers"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "ItemBases"));
    }

    [Fact]
    public void Lookups_of_missing_keys_answer_none()
    {
        var store = new NetLocalDBManager();
        // Nothing was loaded, so each lookup meets an empty table and must not throw. Zero is no
        // special key: the fixture has a character 0, and null here only means that the row is
        // missing.
        Assert.Null(store.GetCharacterBase(0));
        Assert.Null(store.GetItemBaseByItemId(0, EItemType.Weapon));
        Assert.Null(store.GetActiveSkillData(0));
        Assert.Null(store.GetPassiveSkillData(50000));
        Assert.Null(store.GetDungeonBase(0, 0));
        Assert.Null(store.GetGuildRaidBossBase(0));
        Assert.Null(store.GetContainer(EGachaType.Bonus));
        Assert.Null(store.GetPvPRewardBase(EPvPRewardType.TierByScore, 0));
        Assert.Null(store.GetInvestmentBase(0));
        Assert.Null(store.GetInvestmentGuildBase(0));
        Assert.Null(store.GetLevelStatCap(0));
    }
}
