/*
 * Defines the game's weapons, armours and pets by formula, as Item records that can each write an
 * item row and two stat rows. The id functions give each item a fixed number from its class and
 * position, and other generators use them to refer to items. All is built once, when Items is
 * first used, by running the three generators in turn. Rarity, quality and stat weights follow
 * from the loop counters, so changing a counter's range also changes ids and balance.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>One weapon, armour or pet: its item row and its individual and party stat rows.</summary>
internal sealed record Item(
    long ItemId, long CharacterType, int ItemType, int Rarity, int Quality, bool IsDefault, long SkinCharacterType,
    int Sprite, Dictionary<string, double> Weights, Dictionary<string, double> PartyWeights, (string, int)[]? Caps)
{
    public JsonObject Row() => Obj(
        ("ItemId", ItemId),
        ("CharacterType", CharacterType),
        ("ItemType", ItemType),
        ("Rarity", Rarity),
        ("ItemQuality", Quality),
        ("IsStackable", true),
        ("IsDefault", IsDefault),
        ("SkinCharacterType", SkinCharacterType),
        ("SkinSpriteType", Sprite));

    /// <summary>
    /// Caps belong to the individual row; the party row is passed null even when the item has some.
    /// </summary>
    public JsonObject StatRow(bool party) =>
        Tables.StatRow(CharacterType, ItemId, party ? PartyWeights : Weights, party ? null : Caps);
}

internal static class Items
{
    public const int Weapon = 0, Armor = 1, Pet = 2;
    /// <summary>
    /// The starts keep the id ranges apart: weapons take 0 to 99, armours 10000 to 10416, and pets
    /// begin at 100000.
    /// </summary>
    public const int ArmorStart = 10000, PetItemStart = 100000;

    public static long WeaponId(int heroClass, int n) => heroClass * 20 + n;
    /// <summary>
    /// Offset 0 within a class is the default armour, chosen by a negative series, and the sixteen
    /// others take 1 to 16. Class 2, series 3, grade 3 gives 10000 + 200 + 1 + 12 + 3 = 10216.
    /// </summary>
    public static long ArmorId(int heroClass, int series, int grade) => ArmorStart + heroClass * 100 + (series < 0 ? 0 : 1 + series * 4 + grade);
    public static long PetId(int index) => PetItemStart + index;

    public static readonly Item[] All = [.. Weapons(), .. Armors(), .. Pets()];

    static IEnumerable<Item> Weapons()
    {
        for (int c = 0; c < 5; c++)
        {
            // Class 2 deals magical damage; the other four use the physical stats.
            bool caster = c == 2;
            string damage = caster ? "MagicalDamage" : "PhysicalDamage";
            string penetration = caster ? "MagicPenetration" : "ArmorPenetration";
            for (int n = 0; n < 20; n++)
            {
                // Four weapons share each rarity, and the thresholds below fall on rarity steps.
                // Weapon 13 has rarity 3, quality 205, both critical stats and a party gold gain
                // of 0.35.
                int rarity = n / 4;
                var weights = new Dictionary<string, double> { [damage] = 1 };
                var party = new Dictionary<string, double> { [damage] = 1 };
                var caps = new List<(string, int)>();
                if (n >= 8)
                {
                    weights["CriticalChance"] = 0.5;
                    caps.Add((damage, 0));
                    caps.Add(("CriticalChance", 5));
                }
                if (n >= 12) { weights["CriticalDamage"] = 0.5; caps.Add(("CriticalDamage", 10)); }
                if (n >= 16) { weights[penetration] = 0.5; caps.Add((penetration, 15)); }
                if (n >= 4) party["GoldGain"] = 0.2 + 0.05 * rarity;
                // Weapons 0 to 7 have no caps and pass null instead of an empty array.
                yield return new(WeaponId(c, n), c, Weapon, rarity, 10 + 15 * n, n == 0, c, Names.WeaponSprite(c, n),
                    weights, party, caps.Count == 0 ? null : [.. caps]);
            }
        }
    }

    static IEnumerable<Item> Armors()
    {
        for (int c = 0; c < 5; c++)
        {
            // The default armour shows the hero's own character type as its skin. The other
            // sixteen use a skin for their series and grade, with qualities that overlap between
            // series: 75 for the last grade of series 0, 70 for the first of series 1.
            yield return ArmorItem(c, -1, 0, 0, 10, c);
            for (int s = 0; s < 4; s++)
                for (int g = 0; g < 4; g++)
                    yield return ArmorItem(c, s, g, g + 1, 30 + 40 * s + 15 * g, Names.Skin(c, s, g));
        }
    }

    static Item ArmorItem(int c, int series, int grade, int rarity, int quality, long skin)
    {
        var weights = new Dictionary<string, double> { ["HitPoint"] = 1, ["ArmorClass"] = 0.1, ["MagicResistance"] = 0.1 };
        var party = new Dictionary<string, double> { ["HitPoint"] = 1, ["ArmorClass"] = 0.05 };
        (string, int)[]? caps = null;
        // Rarity 3 and 4 are the upper two grades of each series.
        if (rarity >= 3)
        {
            weights["Evasion"] = 0.3;
            party["CharacterPointGain"] = 0.2;
            caps = [("HitPoint", 0), ("ArmorClass", 0), ("MagicResistance", 0), ("Evasion", 10)];
        }
        return new(ArmorId(c, series, grade), c, Armor, rarity, quality, series < 0, skin, Names.ArmorSprite(c, series, grade),
            weights, party, caps);
    }

    static IEnumerable<Item> Pets()
    {
        // Four colours per family, from common to legendary; each family lifts a different stat of the party.
        string[] familyStat = ["HitPoint", "GoldGain", "PhysicalDamage", "MagicalDamage", "CriticalChance"];
        for (int i = 0; i < Names.Pets.Length; i++)
        {
            int grade = i % 4;
            // Five stats of four colours cover twenty pets; a twenty-first name would index past
            // the array and throw. Pet 6 is grade 2 of the second family: GoldGain, rarity 3,
            // quality 80.
            string stat = familyStat[i / 4];
            var weights = new Dictionary<string, double> { [stat] = 1 };
            var party = new Dictionary<string, double> { [stat] = 1, ["ItemPointGain"] = 0.2 };
            yield return new(PetId(i), Names.PetStart + i, Pet, grade + 1, 20 + 30 * grade, false, Names.PetStart + i,
                Names.PetStart + i, weights, party, null);
        }
    }
}
