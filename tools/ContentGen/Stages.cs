/*
 * Computes which monsters and bosses appear on each map, in each daily dungeon and at each raid
 * boss, as JSON rows. Themes is the common source: MapSets uses its groups whole, while Dungeons
 * and RaidBosses take the first four of each and pick bosses from Names.Bosses. The three pass
 * through Relation, so a monster set has the same shape as a row of its own or nested in another.
 * Choices are made by remainders of the loop counters, so the output is the same on every run, but
 * adding or moving a theme or boss shifts many rows.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>Monster sets per map, the daily dungeons and the raid bosses.</summary>
internal static class Stages
{
    /// <summary>Two groups of four monsters per theme (main, side); variant 2 of a theme swaps their order.</summary>
    static readonly (string[] Main, string[] Side, string Boss, string Hurdle)[] Themes =
    [
        (["Slime_Red", "Slime_Green", "Slime_Blue", "Slime_Yellow", "Mushroom_Red", "Mushroom_Green", "Mushroom_Blue", "Mushroom_Yellow"],
         ["Mushroom_Red", "Mushroom_Green", "Slime_Red", "Slime_Blue", "Slime_Green", "Slime_Yellow", "Mushroom_Blue", "Mushroom_Yellow"],
         "Admin_BossSlime", "Admin_Golem"),
        (["Beagle_Red", "Beagle_Dark", "Beagle_Blue", "Beagle_Yellow", "Robo_A1_Baby", "Robo_B1_Baby", "Robo_A1", "Robo_B1"],
         ["Robo_A1_Baby", "Robo_B1_Baby", "Beagle_Red", "Beagle_Blue", "Beagle_Dark", "Beagle_Yellow", "Robo_A1", "Robo_B1"],
         "Admin_Golem", "Admin_Stone"),
        (["Beholder_Red", "Beholder_Blue", "Beholder_Dark", "Beholder_Yellow", "Skeleton_Ro", "Skeleton_Wa", "Skeleton_So", "Skeleton_Ar"],
         ["Skeleton_Ro", "Skeleton_Wa", "Beholder_Red", "Beholder_Blue", "Beholder_Dark", "Beholder_Yellow", "Skeleton_So", "Skeleton_Ar"],
         "Admin_NoFace", "Admin_DarkKnight"),
        (["Wolf_Brown", "Wolf_White", "Wolf_DarkRed", "Wolf_Black", "Goblin_Ro", "Goblin_Wa", "Goblin_So", "Goblin_Ar"],
         ["Goblin_Ro", "Goblin_Wa", "Goblin_So", "Goblin_Ar", "Wolf_Brown", "Wolf_White", "Wolf_DarkRed", "Wolf_Black"],
         "Admin_SnowMon", "Admin_NoFace"),
        (["Skeleton_Ro", "Skeleton_Wa", "Skeleton_So", "Skeleton_Ar", "Zombie_Ro", "Zombie_Wa", "Zombie_So", "Zombie_Ar"],
         ["Zombie_Ro", "Zombie_Wa", "Zombie_So", "Zombie_Ar", "Skeleton_Ro", "Skeleton_Wa", "Skeleton_So", "Skeleton_Ar"],
         "Admin_DarkKnight", "Admin_Stone"),
        (["Goblin_Ro", "Goblin_Wa", "Goblin_So", "Goblin_Ar", "GoblinRed_Ro", "GoblinRed_Wa", "GoblinRed_So", "GoblinRed_Ar"],
         ["GoblinRed_Ro", "GoblinRed_Wa", "GoblinRed_So", "GoblinRed_Ar", "Goblin_Ro", "Goblin_Wa", "Goblin_So", "Goblin_Ar"],
         "Admin_Stone", "Admin_Golem"),
        (["GoblinRed_Ro", "GoblinRed_Wa", "GoblinRed_So", "GoblinRed_Ar", "Zombie_Ro", "Zombie_Wa", "Zombie_So", "Zombie_Ar"],
         ["Zombie_Ro", "Zombie_Wa", "Zombie_So", "Zombie_Ar", "Beholder_Dark", "Beholder_Yellow", "GoblinRed_So", "GoblinRed_Ar"],
         "Admin_NoFace", "Admin_DarkKnight"),
        (["Wolf_White", "Wolf_Black", "Wolf_Brown", "Wolf_DarkRed", "Robo_A1", "Robo_B1", "Robo_A1_Baby", "Robo_B1_Baby"],
         ["Robo_A1", "Robo_B1", "Wolf_White", "Wolf_Black", "Wolf_Brown", "Wolf_DarkRed", "Robo_A1_Baby", "Robo_B1_Baby"],
         "Admin_SnowMon", "Admin_BossSlime"),
    ];

    /// <summary>
    /// Turns names into character ids in the same order. Boss names go through Names.Monster too,
    /// so they must be known there.
    /// </summary>
    static JsonArray Kinds(IEnumerable<string> names) => Ints([.. names.Select(Names.Monster)]);

    /// <summary>
    /// Makes fresh arrays at each call, which lets the result be nested in a dungeon or raid row,
    /// since a JsonNode accepts only one parent.
    /// </summary>
    static JsonObject Relation(int mapType, string[] main, string[] side, string[] boss, string[] hurdle) => Obj(
        ("MapType", mapType),
        ("MainSet", Kinds(main)),
        ("SideSet", Kinds(side)),
        ("BossSet", Kinds(boss)),
        ("HurdleBossSet", Kinds(hurdle)));

    /// <summary>
    /// Gives sixteen rows, two for each theme.
    /// </summary>
    public static IEnumerable<JsonObject> MapSets()
    {
        // The bound of 16 is twice the number of themes; a new theme stays out of the map sets
        // until the bound is raised, and fewer than eight would overrun the array.
        for (int map = 0; map < 16; map++)
        {
            // Integer division pairs the maps: 0 and 1 share theme 0, 14 and 15 share theme 7.
            var t = Themes[map / 2];
            bool second = map % 2 == 1;
            // Only the monster groups trade places. Map 5 uses theme 2 with the skeleton-led group
            // as its main set, yet keeps Admin_NoFace and Admin_DarkKnight as on map 4.
            yield return second
                ? Relation(map, t.Side, t.Main, [t.Boss], [t.Hurdle])
                : Relation(map, t.Main, t.Side, [t.Boss], [t.Hurdle]);
        }
    }

    /// <summary>The reward currency of each weekday's dungeon (Sunday to Saturday): item points, character points or gems.</summary>
    static readonly int[] DungeonCurrency = [0, 3, 2, 0, 3, 2, 0];

    /// <summary>
    /// Gives 35 rows, seven days with five difficulties each.
    /// </summary>
    public static IEnumerable<JsonObject> Dungeons()
    {
        for (int day = 0; day < 7; day++)
        {
            for (int difficulty = 0; difficulty < 5; difficulty++)
            {
                int currency = DungeonCurrency[day];
                // Currencies 3 and 2 grow with the square of the level, from 400 to 10000 and from
                // 150 to 3750; the default case grows evenly from 30 to 150.
                int count = currency switch
                {
                    3 => 400 * (difficulty + 1) * (difficulty + 1),
                    2 => 150 * (difficulty + 1) * (difficulty + 1),
                    _ => 30 + 30 * difficulty,
                };
                // Moves one theme on with each day and each difficulty and wraps around: day 6 at
                // difficulty 4 gives 10 % 8 = 2.
                var t = Themes[(day + difficulty) % Themes.Length];
                // Five bosses in turn: the lobby's boss of difficulty d is BossSet[d].
                string[] bosses = [.. Enumerable.Range(0, 5).Select(k => Names.Bosses[(day + k) % Names.Bosses.Length])];
                // The map type wraps at 16, so day 6 at difficulty 4 gets map 0. The character
                // type wraps at 5, so days 5 and 6 repeat types 0 and 1.
                yield return Obj(
                    ("DayOfWeek", day),
                    ("Difficulty", difficulty),
                    ("CurrencyType", currency),
                    ("CurrencyCount", count),
                    ("CharacterType", day % 5),
                    ("Rarity", difficulty),
                    ("GemPrice", 100 + 50 * difficulty),
                    ("MapMonsterRelation", Relation((day * 2 + difficulty) % 16, t.Main[..4], t.Side[..4], bosses, [t.Hurdle])));
            }
        }
    }

    public static IEnumerable<JsonObject> RaidBosses()
    {
        // Themes repeat after 8 bosses and map types after 16. The last index, 59, has level 1000
        // and a reward of 305.
        for (int index = 0; index < 60; index++)
        {
            var t = Themes[index % Themes.Length];
            // The boss comes from Names.Bosses, not from the theme, which supplies only the
            // monsters and the hurdle boss.
            yield return Obj(
                ("Index", index),
                ("Difficulty", RaidLevel(index)),
                ("CurrencyType", 7),
                ("CurrencyCount", 10 + 5 * index),
                ("MapMonsterRelation", Relation(index % 16, t.Main[..4], t.Side[..4], [Names.Bosses[index % Names.Bosses.Length]], [t.Hurdle])));
        }
    }

    /// <summary>Level of raid boss <paramref name="index"/>: 10 levels apart, then 20 apart from the 21st boss on.</summary>
    public static int RaidLevel(int index) => index < 20 ? 10 + 10 * index : 200 + 20 * (index - 19);
}
