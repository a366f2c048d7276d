/*
 * Produces the rows of several content tables as JSON objects, one lazily run iterator per table.
 * Investment, quest and achievement rows take their ids from positions in the arrays and sequences
 * of Names, and switches over those ids choose the numbers, so the two must change together. Box
 * and player-versus-player rows come from figures held here. Rows are built afresh at each
 * enumeration and their fields keep the order in which they are written.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>Investments, quests, achievements, random boxes and player-versus-player rewards.</summary>
internal static class Progression
{
    const int Gem = -3;   // ERewardType of the rewards paid in gems

    /// <summary>
    /// Shared by the player and guild tables so that their rows have the same fields in the same
    /// order.
    /// </summary>
    static JsonObject Investment(int id, int priceType, int valueType, int maxLevel) => Obj(
        ("InvestmentId", id), ("RequiredPriceType", priceType), ("ValuePerLevelType", valueType), ("MaxLevel", maxLevel));

    /// <summary>
    /// Gives one row for each of the 27 names, with the id as index.
    /// </summary>
    public static IEnumerable<JsonObject> Investments()
    {
        for (int id = 0; id < Names.InvestmentTypes.Length; id++)
        {
            // The last arm takes whatever is left, ids 19 to 26. They come in pairs, two skills to
            // a slot, and the integer division gives each pair one price type: 19 and 20 get 15,
            // 25 and 26 get 18. A name appended to the list would land in this arm too.
            var (price, value, max) = id switch
            {
                0 => (4, 12, 100),            // gold gain
                1 => (5, 8, 50),              // character-point gain
                2 => (6, 9, 50),              // item-point gain
                3 or 4 or 5 => (4 + id, 10, 20), // price reductions: 0.03 + 0.0008 L^2 reaches 0.35 at level 20
                6 => (10, 3, 60),             // jump stage
                >= 7 and <= 10 => (id + 4, 4, 50),   // hero damage by slot
                >= 11 and <= 14 => (id + 4, 13, 50), // hero hit points by slot
                15 or 16 => (11, 14, 30),     // pets
                17 or 18 => (12, 14, 30),     // items
                _ => (15 + (id - 19) / 2, 1, 30), // slot cool-down reductions, in seconds
            };
            yield return Investment(id, price, value, max);
        }
    }

    /// <summary>
    /// Each guild investment stops at level 30, so only price and value type depend on the id.
    /// </summary>
    public static IEnumerable<JsonObject> GuildInvestments()
    {
        int count = Names.GuildInvestmentTypes().Count();
        for (int id = 0; id < count; id++)
        {
            // Past the three gains, (id - 3) / 5 is the slot from 0 and (id - 3) % 5 the kind. Id
            // 14 gives 11, so slot index 2 and kind 1, which is Enhance3SlotHitPoint: price type
            // 15 + 2 = 17, value type 13. The slot is added after the price switch, which binds
            // tighter than the plus.
            var (price, value) = id switch
            {
                0 => (4, 12),
                1 => (5, 8),
                2 => (6, 9),
                _ => (((id - 3) % 5) switch { 0 => 11, 1 => 15, _ => 12 } + (id - 3) / 5,
                      ((id - 3) % 5) switch { 0 => 4, 1 => 13, 2 => 5, 3 => 6, _ => 7 }),
            };
            yield return Investment(id, price, value, 30);
        }
    }

    /// <summary>Target counts of the daily quests; the weekly twin of a daily quest asks five times as much.</summary>
    static readonly Dictionary<string, int> QuestTargets = new()
    {
        ["LoginDaily"] = 1, ["KillNormalDaily"] = 300, ["KillBossDaily"] = 5, ["ItemLevelUpDaily"] = 3, ["ItemGainDaily"] = 10,
        ["ClearStageDaily"] = 20, ["ClearDungeonDaily"] = 2, ["PlayPvPDaily"] = 3, ["WinPvPDaily"] = 2,
        ["PlayPvPDaily3OnPvPTab"] = 3, ["PlayPvPDaily5OnPvPTab"] = 5, ["ReturnToFirstStageDaily"] = 1,
        ["LoginWeekly"] = 5, ["KillNormalWeekly"] = 1500, ["KillBossWeekly"] = 25, ["ItemLevelUpWeekly"] = 15,
        ["ItemGainWeekly"] = 50, ["ClearStageWeekly"] = 100, ["ClearDungeonWeekly"] = 10, ["PlayPvPWeekly"] = 15,
        ["WinPvPWeekly"] = 10, ["PlayPvPWeekly3OnPvPTab"] = 3, ["ReturnToFirstStageWeekly"] = 3,
        ["AdDoubleSpeedDaily"] = 1, ["AdAutoLevelUpDaily"] = 1, ["AdDoubleSpeedWeekly"] = 5, ["AdAutoLevelUpWeekly"] = 5,
    };

    /// <summary>
    /// Throws KeyNotFoundException for a name without a target.
    /// </summary>
    public static int QuestTarget(string name) => QuestTargets[name];

    /// <summary>
    /// Targets are read by name, not computed from the daily ones. Two weekly quests depart from
    /// the factor of five: ReturnToFirstStageWeekly asks 3 against 1, and PlayPvPWeekly3OnPvPTab
    /// asks 3, as its daily twin does.
    /// </summary>
    public static IEnumerable<JsonObject> Quests()
    {
        for (int id = 0; id < Names.QuestTypes.Length; id++)
        {
            string name = Names.QuestTypes[id];
            // The name alone decides the period, and with it the reward of 150 or 30.
            bool weekly = name.Contains("Weekly", StringComparison.Ordinal);
            yield return Obj(
                ("QuestId", id),
                ("PeriodType", weekly ? 1 : 0),
                ("QuestRewardType", Gem),
                ("QuestRewardCount", weekly ? 150 : 30),
                ("MaxCount", QuestTargets[name]));
        }
    }

    public static IEnumerable<JsonObject> Achievements()
    {
        for (int id = 0; id < Names.AchievementTypes.Length; id++)
        {
            // "and" binds tighter than "or", so this means 1 to 4, or 18: the four first heroes
            // and the Ranger, whose kind stands at the end of the list.
            bool realLevel = id is >= 1 and <= 4 or 18;
            // The five real-level ids have no arm of their own and reach the default, as would an
            // id added later.
            long start = id switch
            {
                0 => 3, 5 => 10, 6 => 10, 7 => 5, 8 => 3, 9 => 20, 10 => 10, 11 => 1100, 12 => 50, 13 => 5,
                14 => 5, 15 => 50, 16 => 3, 17 => 10, _ => 3,   // the real-level kinds climb 3 grades a level
            };
            yield return Obj(
                ("AchievementType", id),
                ("MinStartCount", start),
                ("RewardMinCount", realLevel ? 50 : 20),
                ("QuestRewardType", Gem),
                ("FixedLevel", realLevel ? 10 : 50));
        }
    }

    /// <summary>
    /// In every box the total lies between the summed least and the summed most of weapons, armours
    /// and pets, so the counts can always be made to fit. Box 4 allows 25 + 15 + 2 = 42 to 35 + 25
    /// + 6 = 66 around its total of 55. Keep this true when changing a range.
    /// </summary>
    public static IEnumerable<JsonObject> Containers()
    {
        // (total, weapons, armours, pets, epic, legendary, enchant points, gem price) as least..most.
        (int Id, int[] Total, int[] Weapon, int[] Armor, int[] Pet, int[] Epic, int[] Legend, int[] Enchant, int Price)[] boxes =
        [
            (0, [1, 2], [0, 1], [0, 1], [0, 1], [0, 0], [0, 0], [50, 100], 0),
            (1, [7, 7], [3, 5], [1, 3], [0, 1], [0, 1], [0, 0], [100, 200], 300),
            (2, [14, 14], [6, 10], [3, 6], [0, 2], [0, 2], [0, 1], [200, 400], 550),
            (3, [22, 22], [10, 15], [5, 10], [1, 3], [1, 3], [0, 1], [300, 600], 800),
            (4, [55, 55], [25, 35], [15, 25], [2, 6], [2, 5], [1, 2], [800, 1500], 1800),
            (5, [82, 82], [35, 50], [25, 40], [3, 8], [4, 8], [1, 3], [1200, 2200], 2600),
            (6, [10, 10], [5, 7], [3, 5], [0, 1], [1, 2], [0, 1], [200, 400], 1000),
        ];
        foreach (var b in boxes)
            yield return Obj(
                ("ContainerId", b.Id),
                ("TotalCountMin", b.Total[0]), ("TotalCountMax", b.Total[1]),
                ("WeaponCountMin", b.Weapon[0]), ("WeaponCountMax", b.Weapon[1]),
                ("ArmorCountMin", b.Armor[0]), ("ArmorCountMax", b.Armor[1]),
                ("PetCountMin", b.Pet[0]), ("PetCountMax", b.Pet[1]),
                ("EpicMin", b.Epic[0]), ("EpicMax", b.Epic[1]),
                ("LegendaryMin", b.Legend[0]), ("LegendaryMax", b.Legend[1]),
                ("EnchantPointMin", b.Enchant[0]), ("EnchantPointMax", b.Enchant[1]),
                ("GemPrice", b.Price));
    }

    public static IEnumerable<JsonObject> PvPRewards()
    {
        // Ranks stop at 10, so a step of 100 per type keeps the ids apart: 0 to 10 and 100 to 110.
        // Rewards rise evenly with rank, from 20 to 220 gems for type 0 and from 50 to 550 for
        // type 1.
        for (int type = 0; type < 2; type++)
            for (int rank = 0; rank <= 10; rank++)
                yield return Obj(
                    ("RewardId", type * 100 + rank),
                    ("PvPRewardType", type),
                    ("Rank", rank),
                    ("RewardType", Gem),
                    ("RewardCount", type == 0 ? 20 + 20 * rank : 50 * (rank + 1)));
    }
}
