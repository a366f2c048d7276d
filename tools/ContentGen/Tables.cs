/*
 * Gathers the game tables into one dictionary keyed by table name, and builds the character rows
 * itself. Heroes, Monsters and Pets describe units as Kind records; Character turns each into a
 * stat block followed by slot, flags and skill ids. Skill, stage, item and progression rows come
 * from their own classes. Stats is the shared base of character rows and of the rows made by
 * StatRow, so both carry the same stat fields in the same order. Skills are linked by name through
 * Names.SkillId and passives by number, so those must agree with SkillBook.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>The eighteen game tables and the random-box odds texts.</summary>
internal static class Tables
{
    /// <summary>
    /// This order is the member order in each stat row, and the list is also the set of names that
    /// Stats accepts. A stat added here appears in character rows and StatRow rows alike, as 0
    /// where no value is given.
    /// </summary>
    static readonly string[] StatFields =
    [
        "PhysicalDamage", "MagicalDamage", "AttackSpeed", "CriticalChance", "CriticalDamage", "ArmorPenetration",
        "MagicPenetration", "Accuracy", "HitPoint", "ArmorClass", "MagicResistance", "Evasion", "MoveSpeed", "GoldGain",
        "CharacterPointGain", "ItemPointGain", "GoldExpenseReduce", "CharacterPointReduce", "ItemPointExpenseReduce",
        "UltimateGauge", "CoolTimeReduce", "Slot1CoolTimeReduce", "Slot2CoolTimeReduce",
    ];

    /// <summary>A stat block: the character type and the 23 stats in field order; unnamed stats are 0.</summary>
    static JsonObject Stats(long characterType, IReadOnlyDictionary<string, double> values)
    {
        // Rejects a misspelled stat name before anything is built. Without this check the value
        // would vanish unnoticed, because the loop below reads only the names in StatFields.
        foreach (var key in values.Keys)
            if (Array.IndexOf(StatFields, key) < 0) throw new ArgumentException("unknown stat " + key);
        var o = Obj(("CharacterType", characterType));
        // Walks the field list, not the given values, so the output order does not depend on how
        // the caller filled the dictionary.
        foreach (var field in StatFields) o[field] = R(values.GetValueOrDefault(field));
        return o;
    }

    /// <summary>
    /// Each call builds the whole set anew, so the caller gets nodes that no other document owns.
    /// The four active skill tables are drawn from the same SkillBook.All, which keeps their
    /// SkillIds in step, and the two item stat tables differ only in the party argument.
    /// </summary>
    public static Dictionary<string, JsonNode> All() => new()
    {
        ["CharacterBases"] = Arr(Characters()),
        ["ItemBases"] = Arr(Items.All.Select(i => i.Row())),
        ["ItemStatBases"] = Arr(Items.All.Select(i => i.StatRow(party: false))),
        ["ItemStatBaseParty"] = Arr(Items.All.Select(i => i.StatRow(party: true))),
        ["SkillDatas"] = Arr(SkillBook.All.Select(s => s.Row())),
        ["PassiveSkillDatas"] = Arr(SkillBook.PassiveRows()),
        ["Projectiles"] = Arr(SkillBook.All.SelectMany(s => s.ProjectileRows())),
        ["CrowdControls"] = Arr(SkillBook.All.SelectMany(s => s.ControlRows())),
        ["DeBuffs"] = Arr(SkillBook.All.SelectMany(s => s.DeBuffRows())),
        ["NpcSets"] = Arr(Stages.MapSets()),
        ["InvestmentBases"] = Arr(Progression.Investments()),
        ["InvestmentGuildBases"] = Arr(Progression.GuildInvestments()),
        ["QuestBases"] = Arr(Progression.Quests()),
        ["AchievementBases"] = Arr(Progression.Achievements()),
        ["DungeonBases"] = Arr(Stages.Dungeons()),
        ["GuildRaidBossBases"] = Arr(Stages.RaidBosses()),
        ["Containers"] = Arr(Progression.Containers()),
        ["PvPRewardBases"] = Arr(Progression.PvPRewards()),
    };

    /// <summary>
    /// Fixed display strings, not computed from any table here, so they do not follow when odds are
    /// changed elsewhere.
    /// </summary>
    public static JsonObject Odds() => Obj(
        ("BonusItemBoxLegendaryOdds", "0.1%"),
        ("BonusItemBoxEpicOdds", "1.5%"),
        ("TotalLegendaryOdds", "0.5%"),
        ("TotalEpicOdds", "4.5%"));

    // ---- Characters -------------------------------------------------------------------------------------

    sealed record Kind(
        int Type, int Slot, bool Caster, bool Humanoid, double Hp, double Damage, double AttackSpeed, double MoveSpeed,
        double Armor, double Resist, double Accuracy, double Evasion, double Crit, double CritDamage,
        string[] Normals, string? First = null, string? Second = null, string? Ultimate = null, string? Common = null,
        string? Berserk = null, string? Summon = null, int[]? Passives = null, double Gauge = 0, double CoolTime = 0,
        double Penetration = 0, int GemPrice = 0);

    /// <summary>
    /// Values for the Slot member of a character row. Slot is set separately from Caster, so
    /// choosing Magic does not by itself make a unit deal magical damage.
    /// </summary>
    const int Sword = 0, Spear = 1, Magic = 2, Bow = 3;

    /// <summary>
    /// The first four arguments are type, slot, caster and humanoid, followed by ten plain numbers:
    /// hit points, damage, attack speed, move speed, armor, resistance, accuracy, evasion, critical
    /// chance and critical damage. Swapping two of them still compiles, so check the order when
    /// editing. Each passive list also contains the prerequisite of every tier it names, and a new
    /// entry should keep to that.
    /// </summary>
    static IEnumerable<Kind> Heroes()
    {
        // Rogue, warrior, sorceress, archer, ranger: base values before levels and items (see content/README.md).
        yield return new(0, Sword, false, true, 220, 30, 0.8, 3.0, 10, 8, 0.85, 0.12, 0.15, 1.8,
            ["RogueNormalAttack0", "RogueNormalAttack1", "RogueNormalAttack2"], "RogueFirst", "RogueSecond", "RogueUltimate",
            "RogueDash", "RogueBerserk", Passives: [50000, 50001, 50002, 50003, 50012], Gauge: 0.06, CoolTime: 0.1, Penetration: 0.1);
        // Berserk is passed by name to skip Common, which stays null and is written as -1. The
        // passives are the first PhysicalDamage tier and the full ArmorClass and HitPoint chains.
        yield return new(1, Spear, false, true, 400, 24, 1.0, 2.6, 25, 15, 0.8, 0.05, 0.05, 1.5,
            ["WarriorNormalAttack0", "WarriorNormalAttack1", "WarriorNormalAttack2"], "WarriorFirst", "WarriorShield", "WarriorUltimate",
            Berserk: "WarriorBerserk", Passives: [50000, 50003, 50004, 50005, 50012, 50013, 50014], Gauge: 0.05, CoolTime: 0.1, Penetration: 0.05);
        // As a caster she has her damage of 32 written as MagicalDamage and her penetration as
        // MagicPenetration. Passives 50006 to 50011 are the full MagicalDamage and MagicResistance
        // chains.
        yield return new(2, Magic, true, true, 160, 32, 1.2, 2.4, 5, 20, 0.9, 0.05, 0.08, 1.6,
            ["SorceressNormalAttack0", "SorceressNormalAttack1", "SorceressNormalAttack2"], "MeteorStrike", "IceStorm", "SorceressUltimate",
            Berserk: "SorceressBerserk", Passives: [50006, 50007, 50008, 50009, 50010, 50011], Gauge: 0.05, CoolTime: 0.1, Penetration: 0.1, GemPrice: 500);
        // Has the full PhysicalDamage chain, 50000 to 50002, and the first HitPoint tier.
        yield return new(3, Bow, false, true, 180, 26, 1.0, 2.6, 8, 8, 0.9, 0.1, 0.12, 1.7,
            ["ArcherNormalAttack0", "ArcherNormalAttack1", "ArcherNormalAttack2"], "ArcherFirst", "RainingArrow", "ArcherUltimate",
            Berserk: "ArcherBerserk", Passives: [50000, 50001, 50002, 50012], Gauge: 0.06, CoolTime: 0.1, Penetration: 0.08, GemPrice: 500);
        // Has two PhysicalDamage tiers and the first tier of ArmorClass and of MagicResistance.
        // Shares the Bow slot with the archer.
        yield return new(4, Bow, false, true, 200, 28, 0.9, 2.8, 10, 10, 0.88, 0.1, 0.1, 1.7,
            ["RangerNormalAttack0", "RangerNormalAttack1", "RangerNormalAttack2"], "RangerFirst", "RangerSecond", "RangerUltimate",
            Berserk: "RangerBerserk", Passives: [50000, 50001, 50003, 50009], Gauge: 0.06, CoolTime: 0.1, Penetration: 0.1, GemPrice: 1000);
    }

    /// <summary>Monster families: base hit points and damage are the values the monster level curve scales.</summary>
    static IEnumerable<Kind> Monsters()
    {
        // Derives armor and resistance from hit points, so a tougher monster also gets harder to
        // hurt: 300 hit points give 3 + 3 = 6 armor and 3 + 2.5 = 5.5 resistance. Accuracy,
        // evasion and critical values are the same for every Mob; penetration, gauge and cooldown
        // reduction stay 0.
        Kind Mob(string name, int slot, bool caster, bool humanoid, double hp, double damage, double attackSpeed, double move,
            string normal, string? normal2 = null) =>
            new(Names.Monster(name), slot, caster, humanoid, hp, damage, attackSpeed, move, 3 + hp / 100, 3 + hp / 120,
                0.75, 0.03, 0.03, 1.5, normal2 is null ? [normal] : [normal, normal2]);

        string[] colours = ["Red", "Green", "Blue", "Yellow"];
        // Strength rises with the colour's place in the list: red has 260 hit points and 520
        // damage, yellow 305 and 580. The attack name is built from the colour, so each colour
        // needs its own skill in SkillBook.
        for (int i = 0; i < 4; i++)
            yield return Mob("Slime_" + colours[i], Sword, false, false, 260 + 15 * i, 520 + 20 * i, 1.4, 1.6, $"Slime_{colours[i]}Attack");
        for (int i = 0; i < 4; i++)
            yield return Mob("Mushroom_" + colours[i], Spear, false, false, 300 + 15 * i, 560 + 20 * i, 1.4, 1.5, "NpcWarrior_Attack");
        // Lists its own colours because beagles have Dark in place of Green. The order sets the
        // strength, so Dark, in second place, gets 295 hit points and 620 damage.
        foreach (var (c, i) in new[] { "Red", "Dark", "Blue", "Yellow" }.Select((c, i) => (c, i)))
            yield return Mob("Beagle_" + c, Sword, false, false, 280 + 15 * i, 600 + 20 * i, 1.1, 2.4, "NpcRogue_Attack");
        // The same colours as the beagles but in another order, so here Blue is second and Dark
        // third. As casters they deal magical damage.
        foreach (var (c, i) in new[] { "Red", "Blue", "Dark", "Yellow" }.Select((c, i) => (c, i)))
            yield return Mob("Beholder_" + c, Magic, true, false, 240 + 15 * i, 640 + 20 * i, 1.6, 1.4, "NpcSorceress_FireAttack");

        // The four humanoid tribes, each with a rogue, warrior, sorceress and archer; later tribes are tougher.
        (string Tribe, double Scale, bool Second)[] tribes = [("Skeleton", 1.0, false), ("Goblin", 1.1, false), ("GoblinRed", 1.25, false), ("Zombie", 1.4, true)];
        // Scale multiplies hit points and damage but not the speeds, and armor and resistance
        // follow through Mob. A Zombie_Wa gets 380 * 1.4 = 532 hit points and 784 damage.
        // GoblinRed replaces the basic attack with the stronger "1" version, while Zombie, the one
        // tribe with Second set, keeps the basic attack and adds that version as its second.
        foreach (var (tribe, scale, second) in tribes)
        {
            yield return Mob(tribe + "_Ro", Sword, false, true, 300 * scale, 620 * scale, 1.1, 2.2,
                tribe == "GoblinRed" ? "NpcRogue_Attack1" : "NpcRogue_Attack", second ? "NpcRogue_Attack1" : null);
            yield return Mob(tribe + "_Wa", Spear, false, true, 380 * scale, 560 * scale, 1.3, 1.8,
                tribe == "GoblinRed" ? "NpcWarrior_Attack1" : "NpcWarrior_Attack", second ? "NpcWarrior_Attack1" : null);
            yield return Mob(tribe + "_So", Magic, true, true, 240 * scale, 680 * scale, 1.5, 1.8,
                tribe == "GoblinRed" ? "NpcSorceress_Attack1" : "NpcSorceress_Attack", second ? "NpcSorceress_Attack1" : null);
            yield return Mob(tribe + "_Ar", Bow, false, true, 260 * scale, 640 * scale, 1.3, 2.0,
                tribe == "GoblinRed" ? "NpcArcher_Attack1" : "NpcArcher_Attack", second ? "NpcArcher_Attack1" : null);
        }

        // From here on units are listed one by one, since their numbers follow no common step;
        // armor and resistance still come from Mob.
        yield return Mob("Robo_A1_Baby", Sword, false, false, 280, 560, 1.2, 2.0, "NpcWarrior_Attack");
        yield return Mob("Robo_A1", Spear, false, false, 420, 640, 1.4, 1.6, "NpcWarrior_Attack1");
        yield return Mob("Robo_B1", Bow, false, false, 380, 700, 1.5, 1.6, "NpcArcher_DefaultAttack");
        yield return Mob("Robo_B1_Baby", Bow, false, false, 260, 600, 1.3, 2.0, "NpcArcher_DefaultAttack");
        yield return Mob("Wolf_Brown", Sword, false, false, 320, 660, 1.0, 2.8, "NpcRogue_Attack");
        yield return Mob("Wolf_White", Sword, false, false, 340, 680, 1.0, 2.8, "NpcRogue_Attack1");
        // The caster flag moves its damage to MagicalDamage, in line with its attack being marked
        // as a spell; the other wolves are physical.
        yield return Mob("Wolf_DarkRed", Magic, true, false, 300, 720, 1.4, 2.4, "Wolf_DarkSoAttack");
        yield return Mob("Wolf_Black", Bow, false, false, 320, 720, 1.3, 2.4, "Wolf_DarkArAttack");

        // Bosses: elites of the tenth stages, hurdle bosses of the hundredth, raid and dungeon bosses.
        (string Name, int Slot, bool Caster, double Hp, double Damage)[] bosses =
        [
            ("Admin_NoFace", Magic, true, 1000, 1000), ("Admin_Golem", Spear, false, 1300, 900),
            ("Admin_SnowMon", Sword, false, 1150, 950), ("Admin_BossSlime", Sword, false, 1100, 900),
            ("Admin_DarkKnight", Sword, false, 1200, 1100), ("Admin_Stone", Bow, false, 1250, 1000),
        ];
        // Bosses bypass Mob, so armor and resistance are a flat 10 instead of growing with hit
        // points. The skill names are put together from the boss name and must match what
        // SkillBook.Boss and the "_First" skills define. NPCSummon is shared by all six.
        foreach (var b in bosses)
            yield return new(Names.Monster(b.Name), b.Slot, b.Caster, b.Name is "Admin_DarkKnight" or "Admin_NoFace", b.Hp, b.Damage,
                1.6, 1.4, 10, 10, 0.8, 0.03, 0.05, 1.5,
                [b.Name + "_NormalAttack0", b.Name + "_NormalAttack1", b.Name + "_NormalAttack2"], First: b.Name + "_First", Summon: "NPCSummon");

        // Takes its type straight from Names instead of looking up a monster name, and states
        // armor and resistance itself: Mob would give 320 hit points about 5.7 resistance, not 8.
        yield return new(Names.BeholderHighDark, Magic, true, false, 320, 760, 1.5, 1.4, 6, 8, 0.8, 0.03, 0.03, 1.5, ["NpcSorceress_FireAttack"]);
        yield return new(Names.BeholderHighYellow, Magic, true, false, 340, 780, 1.5, 1.4, 6, 8, 0.8, 0.03, 0.03, 1.5, ["NpcSorceress_Attack1"]);
        // The treasure box takes the stats of the boss that dropped it; its own row only names the kind.
        yield return new(Names.TreasureChest, Sword, false, false, 500, 0, 1, 0, 0, 0, 0, 0, 0, 1, []);
    }

    /// <summary>
    /// Pet types run upwards from Names.PetStart in the order of Names.Pets, so moving a name in
    /// that array gives the pet another type and another grade.
    /// </summary>
    static IEnumerable<Kind> Pets()
    {
        for (int i = 0; i < Names.Pets.Length; i++)
        {
            // The grade repeats 0 to 3 along the list. Pet 5 has grade 1: 240 hit points, 210
            // damage and a gauge of 0.06; grade 3 reaches 320, 270 and 0.08.
            int grade = i % 4;
            yield return new(Names.PetStart + i, Bow, false, false, 200 + 40 * grade, 180 + 30 * grade, 1.5, 3.5, 5, 5,
                0.85, 0.05, 0.05, 1.5, ["PetAttack"], Gauge: 0.05 + 0.01 * grade, GemPrice: 0);
        }
    }

    /// <summary>
    /// Rows come out as heroes, then monsters, then pets, each in the order its iterator yields
    /// them.
    /// </summary>
    static IEnumerable<JsonObject> Characters() => Heroes().Concat(Monsters()).Concat(Pets()).Select(Character);

    static JsonObject Character(Kind k)
    {
        // -1 stands for a skill the unit does not have; a name that is present has to be resolved
        // by Names.SkillId.
        int Id(string? name) => name is null ? -1 : Names.SkillId(name);
        // Damage and penetration each go to one of two stats, picked by Caster; the other one is
        // not named and so becomes 0. For the warrior that means PhysicalDamage 24 and
        // MagicalDamage 0.
        var row = Stats(k.Type, new Dictionary<string, double>
        {
            [k.Caster ? "MagicalDamage" : "PhysicalDamage"] = k.Damage,
            ["AttackSpeed"] = k.AttackSpeed,
            ["CriticalChance"] = k.Crit,
            ["CriticalDamage"] = k.CritDamage,
            [k.Caster ? "MagicPenetration" : "ArmorPenetration"] = k.Penetration,
            ["Accuracy"] = k.Accuracy,
            ["HitPoint"] = k.Hp,
            ["ArmorClass"] = k.Armor,
            ["MagicResistance"] = k.Resist,
            ["Evasion"] = k.Evasion,
            ["MoveSpeed"] = k.MoveSpeed,
            ["UltimateGauge"] = k.Gauge,
            ["CoolTimeReduce"] = k.CoolTime,
        });
        row["Slot"] = k.Slot;
        row["GemPrice"] = k.GemPrice;
        row["IsSpellCaster"] = k.Caster;
        row["IsHumanoid"] = k.Humanoid;
        // The length checks let a unit have from none to three normal attacks: the treasure chest
        // gets -1 three times, a zombie two ids and one -1, a boss three ids.
        row["NormalAttack0Id"] = k.Normals.Length > 0 ? Id(k.Normals[0]) : -1;
        row["NormalAttack1Id"] = k.Normals.Length > 1 ? Id(k.Normals[1]) : -1;
        row["NormalAttack2Id"] = k.Normals.Length > 2 ? Id(k.Normals[2]) : -1;
        row["FirstSkillId"] = Id(k.First);
        row["SecondSkillId"] = Id(k.Second);
        row["BerserkSkillId"] = Id(k.Berserk);
        row["UltimateSkillId"] = Id(k.Ultimate);
        row["CommonSkillId"] = Id(k.Common);
        row["SummonSkill0Id"] = Id(k.Summon);
        // Written even when there are no passives, as an empty list, unlike LevelStatCaps in
        // StatRow, which is left out.
        row["PassiveSkills"] = Ints(k.Passives ?? []);
        return row;
    }

    /// <summary>
    /// Uses the same stat block as a character row, so an unknown stat name in weights throws here
    /// too. For an item without caps pass null, not an empty array, because an empty array would be
    /// written out as an empty list.
    /// </summary>
    public static JsonObject StatRow(long characterType, long itemId, IReadOnlyDictionary<string, double> weights,
        (string Stat, int Level)[]? caps)
    {
        var row = Stats(characterType, weights);
        row["ItemId"] = itemId;
        // Items without caps leave the member out: an empty list would switch every stat off.
        if (caps is not null)
            row["LevelStatCaps"] = Arr(caps.Select(c => Obj(("StatusType", Names.Status(c.Stat)), ("LevelCap", c.Level))));
        return row;
    }
}
