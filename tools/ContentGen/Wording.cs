/*
 * Turns content ids into the text a player sees, either by looking up a whole id in a table or by
 * cutting the id into parts and joining the words found for them. Bosses serves both SkillName and
 * CreatureName, so a boss and its moves carry the same name, and Guild passes the kinds it does
 * not handle itself on to Personal. An id that no table or case covers mostly ends in an
 * exception, but some parts, such as plain colours and slot digits, are copied from the id
 * unchecked. No method writes to the tables, so calls can come in any order.
 */
namespace Tamberlyn.ContentGen;

/// <summary>
/// The English names a player reads for things the content names by enumeration members: skills, monsters, pets,
/// maps, gear, stats, investments, boosts and mail. Written out here instead of spelled from the member names, so
/// that they read as names and not as code. Their Korean is in texts.ko.json ("words" and "patterns").
/// </summary>
internal static class Wording
{
    // ---- skills ----

    public static readonly Dictionary<string, string> HeroSkills = new()
    {
        ["RogueNormalAttack0"] = "Quick Slash", ["RogueNormalAttack1"] = "Twin Slash", ["RogueNormalAttack2"] = "Backstab",
        ["RogueFirst"] = "Shadow Strike", ["RogueSecond"] = "Poison Fan", ["RogueBerserk"] = "Blood Frenzy",
        ["RogueDash"] = "Shadow Dash", ["RogueUltimate"] = "Thousand Cuts",
        ["WarriorNormalAttack0"] = "Cleave", ["WarriorNormalAttack1"] = "Heavy Blow", ["WarriorNormalAttack2"] = "Crushing Blow",
        ["WarriorFirst"] = "Shield Bash", ["WarriorShield"] = "Iron Guard", ["WarriorBerserk"] = "Battle Rage",
        ["WarriorUltimate"] = "Earthshaker",
        ["SorceressNormalAttack0"] = "Fire Bolt", ["SorceressNormalAttack1"] = "Frost Bolt", ["SorceressNormalAttack2"] = "Arcane Bolt",
        ["MeteorStrike"] = "Meteor Strike", ["IceStorm"] = "Ice Storm", ["SorceressBerserk"] = "Mana Surge",
        ["SorceressUltimate"] = "Inferno",
        ["ArcherNormalAttack0"] = "Quick Shot", ["ArcherNormalAttack1"] = "Double Shot", ["ArcherNormalAttack2"] = "Piercing Shot",
        ["ArcherFirst"] = "Power Shot", ["RainingArrow"] = "Arrow Rain", ["ArcherBerserk"] = "Eagle Focus",
        ["ArcherUltimate"] = "Storm of Arrows",
        ["RangerNormalAttack0"] = "Glaive Throw", ["RangerNormalAttack1"] = "Twin Glaive", ["RangerNormalAttack2"] = "Spinning Glaive",
        ["RangerFirst"] = "Hunter's Mark", ["RangerSecond"] = "Wild Volley", ["RangerBerserk"] = "Wild Fury",
        ["RangerUltimate"] = "Call of the Wild",
    };

    /// <summary>
    /// Keys are whole skill ids, matched exactly and with case. SkillName is the reader of this
    /// table. Boss moves are not listed because SkillName builds them from Bosses and BossMoves.
    /// The initializer assigns through the indexer, so a key written twice does not fail: the later
    /// text silently replaces the earlier one.
    /// </summary>
    static readonly Dictionary<string, string> MonsterSkills = new()
    {
        ["Slime_RedAttack"] = "Red Slime's Splash", ["Slime_GreenAttack"] = "Green Slime's Splash",
        ["Slime_BlueAttack"] = "Blue Slime's Splash", ["Slime_YellowAttack"] = "Yellow Slime's Splash",
        ["NpcRogue_Attack"] = "Enemy Rogue's Stab", ["NpcWarrior_Attack"] = "Enemy Warrior's Slash",
        ["NpcSorceress_Attack"] = "Enemy Mage's Bolt", ["NpcArcher_Attack"] = "Enemy Archer's Shot",
        ["NpcRogue_Attack1"] = "Enemy Rogue's Flurry", ["NpcWarrior_Attack1"] = "Enemy Warrior's Smash",
        ["NpcSorceress_Attack1"] = "Enemy Mage's Blast", ["NpcArcher_Attack1"] = "Enemy Archer's Volley",
        ["NpcSorceress_FireAttack"] = "Enemy Mage's Fireball", ["NpcArcher_DefaultAttack"] = "Enemy Archer's Arrow",
        ["Wolf_DarkSoAttack"] = "Dark Wolf's Howl", ["Wolf_DarkArAttack"] = "Dark Wolf's Fang",
        ["NPCSummon"] = "Summon", ["PetAttack"] = "Pet Attack",
    };

    /// <summary>
    /// The position matters: SkillName takes 0 to 2 for the three normal attacks and 3 for the
    /// skill ending in "First". Reordering the entries renames the moves of every boss at once.
    /// </summary>
    static readonly string[] BossMoves = ["Strike", "Heavy Strike", "Crushing Strike", "Fury"];

    /// <summary>The name of an active skill (hero, monster or boss).</summary>
    public static string SkillName(string id)
    {
        if (HeroSkills.TryGetValue(id, out var hero)) return hero;
        if (MonsterSkills.TryGetValue(id, out var monster)) return monster;
        // Reached only when neither table has the id. Boss ids are a boss key from Bosses, an
        // underscore and a move, so six bosses with four moves each need no entries of their own.
        if (id.StartsWith("Admin_", StringComparison.Ordinal))
        {
            // The search starts at 6, the length of "Admin_", to skip the underscore inside the
            // boss key. For "Admin_Golem_First" the cut is 11, which leaves "Admin_Golem" before
            // it and "First" after it. With no second underscore the cut is -1, the whole id is
            // taken as the move, and the switch throws.
            int cut = id.IndexOf('_', 6);
            string move = id[(cut + 1)..] switch
            {
                "NormalAttack0" => BossMoves[0],
                "NormalAttack1" => BossMoves[1],
                "NormalAttack2" => BossMoves[2],
                "First" => BossMoves[3],
                var other => throw new InvalidOperationException("no boss move for " + other),
            };
            // "Admin_Golem_First" gives "Golem's Fury". A boss key missing from Bosses throws
            // KeyNotFoundException here, after the move has already been accepted.
            return Bosses[id[..cut]] + "'s " + move;
        }
        // Failing here keeps a raw id out of the text the player reads; a new skill needs an entry
        // in one of the tables first.
        throw new InvalidOperationException("no skill name for " + id);
    }

    /// <summary>
    /// Keys leave out the final digit of the passive's id. PassiveName cuts that digit off and uses
    /// it as a zero-based index into the numerals, so only 0, 1 and 2 work and any other last
    /// character throws.
    /// </summary>
    static readonly Dictionary<string, string> Passives = new()
    {
        ["PhysicalDamageSelf"] = "Might", ["ArmorClassSelf"] = "Iron Skin", ["MagicalDamageSelf"] = "Arcane Mind",
        ["MagicResistanceSelf"] = "Spell Ward", ["HitPointSelf"] = "Vitality",
    };

    /// <summary>"Vitality II" for HitPointSelf1.</summary>
    public static string PassiveName(string id) => Passives[id[..^1]] + " " + new[] { "I", "II", "III" }[id[^1] - '0'];

    // ---- units ----

    public static readonly Dictionary<string, string> Bosses = new()
    {
        ["Admin_NoFace"] = "Faceless One", ["Admin_Golem"] = "Golem", ["Admin_SnowMon"] = "Yeti",
        ["Admin_BossSlime"] = "King Slime", ["Admin_DarkKnight"] = "Dark Knight", ["Admin_Stone"] = "Stone Giant",
    };

    /// <summary>
    /// Keys are the part of a creature's name before the first underscore. "GoblinRed" is a kind of
    /// its own, so its red belongs to the kind and leaves the second part of the name free for a
    /// job.
    /// </summary>
    static readonly Dictionary<string, string> Kinds = new()
    {
        ["Slime"] = "Slime", ["Mushroom"] = "Mushroom", ["Beagle"] = "Beagle", ["Beholder"] = "Beholder",
        ["Skeleton"] = "Skeleton", ["Goblin"] = "Goblin", ["GoblinRed"] = "Red Goblin", ["Zombie"] = "Zombie",
        ["Wolf"] = "Wolf", ["FlyPig"] = "Flying Pig", ["Pig"] = "Pig", ["PetitMushroom"] = "Little Mushroom",
        ["CuteDog"] = "Puppy", ["BabyDragon"] = "Baby Dragon",
    };

    /// <summary>
    /// Holds just the colours whose id cannot be shown as it is. A one-word colour such as "Red"
    /// needs no entry, since CreatureName uses the part itself when the lookup fails.
    /// </summary>
    static readonly Dictionary<string, string> Colours = new()
    {
        ["DarkRed"] = "Dark Red", ["DarkMix"] = "Spotted Dark", ["YellowMix"] = "Spotted Yellow",
    };

    /// <summary>
    /// CreatureName tries these codes before colours, and the word goes after the kind instead of
    /// in front of it. A colour spelled like one of these keys would therefore be read as a job.
    /// </summary>
    static readonly Dictionary<string, string> Jobs = new() { ["Ro"] = "Rogue", ["Wa"] = "Warrior", ["So"] = "Mage", ["Ar"] = "Archer" };

    /// <summary>A monster's or a pet's name: "Red Goblin Archer", "Spotted Dark Puppy", "Baby Robo A1".</summary>
    public static string CreatureName(string name)
    {
        // Boss names have to be caught before the split below: "Admin_Golem" would give the kind
        // "Admin", which Kinds does not have.
        if (Bosses.TryGetValue(name, out var boss)) return boss;
        // 13 is the length of "BeholderHigh_", so "BeholderHigh_Red" becomes "Elder Red Beholder".
        // The rest of the name is copied as it stands, without a look at Colours.
        if (name.StartsWith("BeholderHigh_", StringComparison.Ordinal)) return $"Elder {name[13..]} Beholder";
        // The model is the second part of the name and is copied unchanged: "Robo_A1" gives "Robo
        // A1" and "Robo_A1_Baby" gives "Baby Robo A1". Kinds has no "Robo" entry, so these names
        // must return before the lookup below.
        if (name.StartsWith("Robo_", StringComparison.Ordinal))
            return name.EndsWith("_Baby", StringComparison.Ordinal) ? "Baby Robo " + name.Split('_')[1] : "Robo " + name.Split('_')[1];
        // The general form is kind, underscore, then a job or a colour. Parts after the second are
        // ignored, and a name without an underscore fails at parts[1].
        var parts = name.Split('_');
        string kind = Kinds[parts[0]];
        // "GoblinRed_Ar" ends here as "Red Goblin Archer".
        if (Jobs.TryGetValue(parts[1], out var job)) return kind + " " + job;
        // "CuteDog_DarkMix" finds "Spotted Dark" and becomes "Spotted Dark Puppy", while
        // "Slime_Red" keeps "Red". An unknown colour does not throw, so a new run-together one
        // would reach the player that way until Colours has it.
        string colour = Colours.TryGetValue(parts[1], out var c) ? c : parts[1];
        return colour + " " + kind;
    }

    /// <summary>
    /// Keyed by kind alone, unlike CreatureName, which takes the full name: the text for
    /// "CuteDog_DarkMix" is under "CuteDog", whatever the colour.
    /// </summary>
    public static readonly Dictionary<string, string> PetDescriptions = new()
    {
        ["FlyPig"] = "A flying pig whose cheer heals the party.",
        ["Pig"] = "A pig with a nose for buried gold.",
        ["PetitMushroom"] = "A little mushroom that spurs the party on.",
        ["CuteDog"] = "A brave puppy that fires the party up.",
        ["BabyDragon"] = "A baby dragon whose roar stuns every enemy.",
    };

    /// <summary>
    /// Read by position, in the same class order as WeaponKinds and HeroJoinLines: index 0 goes
    /// with the dagger, index 4 with the glaive. A change of order has to be made in all three.
    /// </summary>
    public static readonly string[] HeroDescriptions =
    [
        "Strikes fast from the shadows.",
        "Holds the front line with sword and shield.",
        "Burns and freezes enemies from afar.",
        "Picks enemies off from a safe distance.",
        "Hunts with the speed of the wild.",
    ];

    public static readonly string[] HeroJoinLines =
        ["Need a blade in the dark?", "I'll hold the line!", "Let me light the way.", "My arrows are yours.", "The wild answers me!"];

    // ---- gear ----

    static readonly string[] WeaponKinds = ["Dagger", "Sword", "Staff", "Bow", "Glaive"];

    /// <summary>
    /// WeaponName indexes this from zero, so the seventh weapon is n = 6, "Tempered". There are 20
    /// tiers for each class, and n = 20 or more throws IndexOutOfRangeException.
    /// </summary>
    static readonly string[] WeaponTiers =
    [
        "Rusty", "Worn", "Plain", "Sturdy", "Fine", "Sharp", "Tempered", "Polished", "Runed", "Gleaming",
        "Blessed", "Enchanted", "Storm", "Flame", "Frost", "Shadow", "Dragon", "Celestial", "Mythic", "Eternal",
    ];

    /// <summary>"Tempered Bow" for the archer's seventh weapon.</summary>
    public static string WeaponName(int heroClass, int n) => WeaponTiers[n] + " " + WeaponKinds[heroClass];

    /// <summary>
    /// ArmourName joins one entry from here with one from ArmourGrades: "Nights" and "Gold" give
    /// "Nightfall Armour II". An unknown series or grade throws KeyNotFoundException.
    /// </summary>
    static readonly Dictionary<string, string> ArmourSeries = new()
    {
        ["Nights"] = "Nightfall", ["Beast"] = "Beastheart", ["Darkness"] = "Dusk", ["Priest"] = "Sacred",
    };

    static readonly Dictionary<string, string> ArmourGrades = new() { ["Silver"] = "I", ["Gold"] = "II", ["Epic"] = "III", ["Legend"] = "IV" };

    /// <summary>"Nightfall Armour II": an armour set and its grade (the look the hero then wears has the same name).</summary>
    public static string ArmourName(string series, string grade) => $"{ArmourSeries[series]} Armour {ArmourGrades[grade]}";

    // ---- stats, investments ----

    public static readonly Dictionary<string, string> Stats = new()
    {
        ["PhysicalDamage"] = "Physical damage", ["MagicalDamage"] = "Magic damage", ["ArmorClass"] = "Defence",
        ["ArmorPenetration"] = "Armour piercing", ["MagicResistance"] = "Magic resistance", ["MagicPenetration"] = "Magic piercing",
        ["HitPoint"] = "Hit points", ["CriticalChance"] = "Critical chance", ["CriticalDamage"] = "Critical damage",
        ["AttackSpeed"] = "Attack speed", ["MoveSpeed"] = "Move speed", ["Accuracy"] = "Accuracy", ["Evasion"] = "Evasion",
        ["GoldGain"] = "Gold gain", ["CharacterPointGain"] = "Blue stone gain", ["ItemPointGain"] = "Red stone gain",
        ["UltimateGauge"] = "Ultimate charge", ["CoolTimeReduce"] = "Cooldown reduction",
    };

    /// <summary>An investment's name and the effect its description gives numbers for; Percent: the numbers are percentages.</summary>
    public readonly record struct Investment(string Name, string Effect, bool Percent);

    // The hero kinds follow the party slot, not the hero's class: "EnhanceRogue" raises whoever stands in slot 1.
    public static Investment Personal(string kind) => kind switch
    {
        "GoldGain" => new("Gold Gain", "Gold from battles", true),
        "CharacterPointGain" => new("Blue Stone Gain", "Blue stones from battles", true),
        "ItemPointGain" => new("Red Stone Gain", "Red stones from battles", true),
        "GoldExpenseReduce" => new("Thrifty Training", "Gold saved on level-ups", true),
        "CharacterPointReduce" => new("Thrifty Grades", "Blue stones saved on grades", true),
        "ItemPointExpenseReduce" => new("Thrifty Smithing", "Red stones saved on items", true),
        "JumpStage" => new("Stage Jump", "Chance to skip ahead a stage", true),
        "EnhancePetUnEquipped" => new("Pet Training", "Power from pets not taken along", true),
        "EnhancePetEquipped" => new("Pet Bond", "Power of the pet taken along", true),
        "EnhanceItemUnEquipped" => new("Armoury", "Power from items not worn", true),
        "EnhanceItemEquipped" => new("Master Smith", "Power of worn items", true),
        _ when SlotHero(kind) is var (slot, hitPoints) && slot > 0 => hitPoints
            ? new($"Slot {slot} Hit Points", $"Hit points of the slot {slot} hero", false)
            : new($"Slot {slot} Damage", $"Damage of the slot {slot} hero", false),
        _ when kind.StartsWith("ReduceSlotSkill_", StringComparison.Ordinal) => new(
            $"Slot {kind[^2]} {(kind[^1] == '1' ? "First" : "Second")} Skill",
            $"Cooldown cut, slot {kind[^2]} {(kind[^1] == '1' ? "first" : "second")} skill", true),
        _ => throw new InvalidOperationException("no investment text for " + kind),
    };

    /// <summary>
    /// Tells Personal which party slot a kind raises and whether it raises hit points or damage.
    /// Slots count from 1, which leaves 0 free to mean "not a slot kind"; Personal checks for slot
    /// &gt; 0 and otherwise goes on to its next case.
    /// </summary>
    static (int Slot, bool HitPoints) SlotHero(string kind)
    {
        // The position gives the slot, so the order must stay. These words are parts of the ids
        // and never reach the player.
        string[] slots = ["Rogue", "Fighter", "Sorceress", "Archer"];
        for (int i = 0; i < slots.Length; i++)
        {
            // Both tests compare the whole string, so "EnhanceFighter" gives (2, false),
            // "EnhanceFighterHitPoint" gives (2, true), and a longer or unknown ending matches
            // neither.
            if (kind == "Enhance" + slots[i]) return (i + 1, false);
            if (kind == "Enhance" + slots[i] + "HitPoint") return (i + 1, true);
        }
        return (0, false);
    }

    /// <summary>
    /// Names a guild investment, sharing Personal's text for kinds such as "GoldGain" that do not
    /// begin with "Enhance". Kinds that do begin with it never get there: "EnhancePetEquipped" has
    /// a text in Personal, but here it would be cut to "uipped" and throw.
    /// </summary>
    public static Investment Guild(string kind)
    {
        if (!kind.StartsWith("Enhance", StringComparison.Ordinal)) return Personal(kind);
        // "Enhance" fills positions 0 to 6, so the slot is the single character at 7. It goes into
        // the text without a check that it is a digit.
        char slot = kind[7];
        // Positions 8 to 11 are skipped unread and the effect is whatever follows from 12 on. A
        // kind shorter than 12 characters throws at the slice, before any case is tried.
        return kind[12..] switch
        {
            "Attack" => new($"Slot {slot} Attack", $"Attack of the slot {slot} hero", false),
            "HitPoint" => new($"Slot {slot} Hit Points", $"Hit points of the slot {slot} hero", false),
            "CoolTime" => new($"Slot {slot} Cooldowns", $"Cooldown cut of the slot {slot} hero", false),
            "Critical" => new($"Slot {slot} Critical", $"Critical chance of the slot {slot} hero", false),
            "Ultimate" => new($"Slot {slot} Ultimate", $"Ultimate charge of the slot {slot} hero", false),
            var other => throw new InvalidOperationException("no guild investment text for " + other),
        };
    }

    // ---- maps ----

    public static readonly Dictionary<string, string> Maps = new()
    {
        ["BG_Forest1"] = "Whispering Woods", ["BG_Forest2"] = "Deep Woods",
        ["BG_Desert1"] = "Sunscorch Dunes", ["BG_Desert2"] = "Burning Sands",
        ["BG_Cave1"] = "Echo Cave", ["BG_Cave2"] = "Crystal Depths",
        ["BG_GloomyForest1"] = "Gloomwood", ["BG_GloomyForest2"] = "Heart of Gloomwood",
        ["BG_Cemetery1"] = "Old Graveyard", ["BG_Cemetery2"] = "Restless Crypts",
        ["BG_Ruins1"] = "Fallen Ruins", ["BG_Ruins2"] = "Forgotten Ruins",
        ["BG_InsideTemple1"] = "Temple Halls", ["BG_InsideTemple2"] = "Inner Sanctum",
        ["BG_SnowMountain1"] = "Frostpeak Trail", ["BG_SnowMountain2"] = "Frostpeak Summit",
    };

    // ---- boosts and rewards: the alert after a boost or a bundle was granted ----

    public static readonly Dictionary<string, string> Rewards = new()
    {
        ["Normal"] = "Reward received!",
        ["AdGoldForTenStage"] = "Gold for ten stages received!",
        ["Gem330ToGold"] = "Gold received!",
        ["AdDoubleSpeed10Minutes"] = "Double speed is on!",
        ["GemDoubleSpeed60Minutes"] = "Double speed is on!",
        ["GemTripleSpeed30Minutes"] = "Triple speed is on!",
        ["GemTripleSpeed60Minutes"] = "Triple speed is on!",
        ["PvPTicket10"] = "10 PvP tickets received!",
        ["DungeonTicket10"] = "10 dungeon keys received!",
        ["AdAutoLevelUp10Minutes"] = "Automatic level-up is on!",
        ["GemAutoLevelUp30Minutes"] = "Automatic level-up is on!",
        ["WorldRaidTicket10"] = "10 world raid keys received!",
        ["AdAttackUp"] = "Attack boost is on!",
        ["AdGoldUp"] = "Gold boost is on!",
    };

    // ---- system mail: titles and messages; the monthly ones get the days left as {0} ----

    public static string Mail(string name) => name switch
    {
        "RefererTitle" => "Invitation reward",
        "RefererMessage" => "Thank you for inviting a friend! Here is your reward.",
        "RefereeTitle" => "Welcome reward",
        "RefereeMessage" => "A friend invited you to Tamberlyn. Here is your welcome gift!",
        "CouponTitle" => "Coupon reward",
        "CouponMessage" => "Here is the reward for your coupon.",
        "MonthlyGemPackageTitle" => "Vip monthly gems",
        "MonthlyGemPackageTitle1" => "VVip monthly gems",
        "MonthlyGemPackageTitle2" => "VVVip monthly gems",
        _ when name.StartsWith("MonthlyGemPackageMessage", StringComparison.Ordinal) =>
            "Today's gems from your monthly package. {0} days to go.",
        "RewardPerHundredTitleStart" => "Stage reward",
        "RewardPerHundredMessageStart" => "A reward for your progress.",
        _ when name.StartsWith("RewardPerHundredTitle_", StringComparison.Ordinal) => $"Stage {Hundreds(name)} reward",
        _ when name.StartsWith("RewardPerHundredMessage_", StringComparison.Ordinal) => $"You reached stage {Hundreds(name)}! Here is your reward.",
        _ => throw new InvalidOperationException("no mail text for " + name),
    };

    /// <summary>
    /// Reads the number after the last underscore and multiplies it by 100:
    /// "RewardPerHundredTitle_3" gives 300, shown as "Stage 300 reward". An ending that is not a
    /// whole number throws FormatException. The two "Start" names have no underscore, so Mail
    /// answers them with fixed texts and they never come here.
    /// </summary>
    static int Hundreds(string name) => int.Parse(name[(name.LastIndexOf('_') + 1)..], System.Globalization.CultureInfo.InvariantCulture) * 100;
}
