/*
 * Maps content names to the numbers that stand for them, and back, using nothing but its own
 * tables and arithmetic. For kinds kept as plain string arrays, an entry's number is its index,
 * for monsters and pets added to a start constant, so inserting or moving an entry renumbers all
 * that follow it. Skins, weapon sprites and armour sprites are computed from class, series and
 * grade instead, and the methods that list whole enumerations call those same formulas, so a list
 * and a single lookup agree. Static fields are initialised from top to bottom, which matters where
 * one table is built from another.
 */
namespace Tamberlyn.ContentGen;

/// <summary>
/// Member names and values of the shared enumerations the content is keyed by. The generator keeps its
/// own copy so that it runs without the game assemblies; the content test checks every name it produces
/// against the real enumerations.
/// </summary>
internal static class Names
{
    /// <summary>
    /// The index here is the heroClass argument used below. Index 4 (Ra) takes its own branch in
    /// Skin, WeaponSprite and ArmorSprite, because its numbers come after the blocks of the other
    /// four classes.
    /// </summary>
    public static readonly string[] HeroClasses = ["Ro", "Wa", "So", "Ar", "Ra"];
    /// <summary>
    /// The index is the series argument below. Series 0 (Nights) is numbered unlike the other
    /// three, both as a skin and as an armour sprite.
    /// </summary>
    public static readonly string[] SkinSeries = ["Nights", "Beast", "Darkness", "Priest"];
    public static readonly string[] SkinGrades = ["Silver", "Gold", "Epic", "Legend"];

    /// <summary>
    /// An entry's value is MonsterStart plus its index: Slime_Red is 1000 and Admin_NoFace, at
    /// index 40, is 1040. A new name belongs at the end, or the values of the names after it shift.
    /// </summary>
    public static readonly string[] Monsters =
    [
        "Slime_Red", "Slime_Green", "Slime_Blue", "Slime_Yellow",
        "Mushroom_Red", "Mushroom_Green", "Mushroom_Blue", "Mushroom_Yellow",
        "Beagle_Red", "Beagle_Dark", "Beagle_Blue", "Beagle_Yellow",
        "Beholder_Red", "Beholder_Blue", "Beholder_Dark", "Beholder_Yellow",
        "Skeleton_Ro", "Skeleton_Wa", "Skeleton_So", "Skeleton_Ar",
        "Goblin_Ro", "Goblin_Wa", "Goblin_So", "Goblin_Ar",
        "GoblinRed_Ro", "GoblinRed_Wa", "GoblinRed_So", "GoblinRed_Ar",
        "Zombie_Ro", "Zombie_Wa", "Zombie_So", "Zombie_Ar",
        "Robo_A1_Baby", "Robo_A1", "Robo_B1", "Robo_B1_Baby",
        "Wolf_Brown", "Wolf_White", "Wolf_DarkRed", "Wolf_Black",
        "Admin_NoFace", "Admin_Golem", "Admin_SnowMon", "Admin_BossSlime", "Admin_DarkKnight", "Admin_Stone",
    ];

    /// <summary>
    /// Values are PetStart plus the index, 200000 to 200019. Rivals chooses a pet by an index
    /// capped at 19, so it relies on there being at least twenty names.
    /// </summary>
    public static readonly string[] Pets =
    [
        "FlyPig_Orange", "FlyPig_Pink", "FlyPig_Gold", "FlyPig_White",
        "Pig_Orange", "Pig_Pink", "Pig_Gold", "Pig_White",
        "PetitMushroom_Green", "PetitMushroom_Red", "PetitMushroom_Yellow", "PetitMushroom_White",
        "CuteDog_Dark", "CuteDog_DarkMix", "CuteDog_Yellow", "CuteDog_YellowMix",
        "BabyDragon_Blue", "BabyDragon_Green", "BabyDragon_Red", "BabyDragon_Yellow",
    ];

    /// <summary>
    /// The starts lie far enough apart that the ranges cannot meet: monsters fill 1000 to 1045,
    /// skins 100000 to 100079 and pets 200000 to 200019.
    /// </summary>
    public const int MonsterStart = 1000;
    public const int SkinStart = 100000;
    public const int PetStart = 200000;
    public const int BeholderHighDark = 300000;
    public const int BeholderHighYellow = 300001;
    public const int TreasureChest = 400000;

    /// <summary>
    /// The switch binds tighter than the plus, so it tests the bare index. A missing name (-1)
    /// therefore throws instead of turning into the plausible value 999.
    /// </summary>
    public static int Monster(string name) => MonsterStart + Array.IndexOf(Monsters, name) switch
    {
        < 0 => throw new ArgumentException($"unknown monster {name}"),
        var i => i,
    };

    /// <summary>Hero skin kind of class <paramref name="heroClass"/> (0..4), series and grade (0..3).</summary>
    public static int Skin(int heroClass, int series, int grade)
    {
        // The four other classes fill 64 numbers (4 series of 16), so this class starts at offset
        // 64 and runs to 100079, with four grades to a series.
        if (heroClass == 4) return 100064 + series * 4 + grade;
        // The Nights block lists its classes as Ro, So, Ar, Wa; the other series as Ro, Wa, So, Ar.
        int position = series == 0 ? heroClass switch { 0 => 0, 2 => 1, 3 => 2, _ => 3 } : heroClass;
        // Skin(1, 0, 2) has position 3 and gives 100000 + 0 + 12 + 2 = 100014, while Skin(1, 1, 2)
        // keeps position 1 and gives 100000 + 16 + 4 + 2 = 100022.
        return SkinStart + series * 16 + position * 4 + grade;
    }

    /// <summary>Every ECharacterType member: value and name, in declaration order.</summary>
    public static IEnumerable<(int Value, string Name)> CharacterTypes()
    {
        // The sequence runs in ascending value from here to the treasure chest, so a block added
        // later has to go where its values fit.
        yield return (-1, "None");
        for (int c = 0; c < 5; c++) yield return (c, "Actor_" + HeroClasses[c]);
        for (int i = 0; i < Monsters.Length; i++) yield return (MonsterStart + i, Monsters[i]);
        // Skins() walks class by class, but the values run series by series, so they must be
        // sorted to keep the ascending order.
        foreach (var skin in Skins().OrderBy(s => s.Value)) yield return skin;
        for (int i = 0; i < Pets.Length; i++) yield return (PetStart + i, Pets[i]);
        yield return (BeholderHighDark, "BeholderHigh_Dark");
        yield return (BeholderHighYellow, "BeholderHigh_Yellow");
        yield return (TreasureChest, "TreasureChest");
    }

    /// <summary>
    /// Combines every class, series and grade once, 80 skins in all, in no useful value order; the
    /// caller sorts them.
    /// </summary>
    static IEnumerable<(int Value, string Name)> Skins()
    {
        for (int c = 0; c < 5; c++)
            for (int s = 0; s < 4; s++)
                for (int g = 0; g < 4; g++)
                    yield return (Skin(c, s, g), $"Actor_{HeroClasses[c]}_{SkinSeries[s]}_{SkinGrades[g]}");
    }

    /// <summary>
    /// Walks the sequence anew on each call and throws InvalidOperationException when no member has
    /// the value.
    /// </summary>
    public static string CharacterName(int value) =>
        CharacterTypes().First(t => t.Value == value).Name;

    /// <summary>Sprite (EItemSkinType) of weapon <paramref name="n"/> (0..19) of a hero class.</summary>
    public static int WeaponSprite(int heroClass, int n) => heroClass == 4 ? 148 + n : heroClass * 20 + n;

    /// <summary>Sprite of an armour: series -1 is the class's basic armour.</summary>
    public static int ArmorSprite(int heroClass, int series, int grade)
    {
        // The last class follows the sprites of the others without a gap: weapons 148 to 167,
        // basic armour 168, then 169 to 184 for the series. Grade is ignored for a basic armour.
        if (heroClass == 4) return series < 0 ? 168 : 169 + series * 4 + grade;
        // Each of the first four classes owns five consecutive numbers from 80 on: its basic
        // armour, then the four Nights grades. Class 2 has 90 to 94, so its best Nights armour is
        // 80 + 10 + 1 + 3 = 94.
        if (series < 0) return 80 + heroClass * 5;
        if (series == 0) return 80 + heroClass * 5 + 1 + grade;
        // Nights is already placed above, so the remaining series count from zero here, 16 numbers
        // each. Class 2, series 3, grade 1 gives 100 + 32 + 8 + 1 = 141, and the block ends at
        // 147.
        return 100 + (series - 1) * 16 + heroClass * 4 + grade;
    }

    /// <summary>Every EItemSkinType member: value and name.</summary>
    public static IEnumerable<(int Value, string Name)> ItemSkinTypes()
    {
        yield return (-1, "None");
        // Gathered first and sorted afterwards, since one class's weapons, basic armour and series
        // armours lie in separate number blocks.
        var all = new List<(int, string)>();
        for (int c = 0; c < 5; c++)
        {
            for (int n = 0; n < 20; n++) all.Add((WeaponSprite(c, n), $"Actor_{HeroClasses[c]}_Weapon_{n}"));
            all.Add((ArmorSprite(c, -1, 0), $"Actor_{HeroClasses[c]}_Basic"));
            for (int s = 0; s < 4; s++)
                for (int g = 0; g < 4; g++)
                    all.Add((ArmorSprite(c, s, g), $"Actor_{HeroClasses[c]}_{SkinSeries[s]}_{SkinGrades[g]}"));
        }
        // After sorting, the 185 sprites run from 0 to 184 with no gap or repeat; a change to
        // either sprite formula has to keep that.
        foreach (var item in all.OrderBy(a => a.Item1)) yield return item;
        // A pet's item sprite has the same number and name as its character type.
        for (int i = 0; i < Pets.Length; i++) yield return (PetStart + i, Pets[i]);
    }

    /// <summary>
    /// Must stay declared above SkillIds: that initialiser loops over this array, which would still
    /// be null if it came later. The order also fixes the boss skill ids.
    /// </summary>
    public static readonly string[] Bosses = ["Admin_NoFace", "Admin_Golem", "Admin_SnowMon", "Admin_BossSlime", "Admin_DarkKnight", "Admin_Stone"];

    /// <summary>
    /// Built once when the type is initialised; SkillId and SkillName both search this one list.
    /// </summary>
    public static readonly (int Value, string Name)[] SkillIds = BuildSkillIds();

    static (int, string)[] BuildSkillIds()
    {
        var list = new List<(int, string)> { (-1, "None") };
        string[] first =
        [
            "RogueNormalAttack0", "RogueNormalAttack1", "RogueNormalAttack2", "RogueFirst", "RogueSecond", "RogueBerserk", "RogueDash",
            "WarriorNormalAttack0", "WarriorNormalAttack1", "WarriorNormalAttack2", "WarriorFirst", "WarriorShield", "WarriorBerserk",
            "SorceressNormalAttack0", "SorceressNormalAttack1", "SorceressNormalAttack2", "MeteorStrike", "IceStorm", "SorceressBerserk",
            "ArcherNormalAttack0", "ArcherNormalAttack1", "ArcherNormalAttack2", "ArcherFirst", "RainingArrow", "ArcherBerserk",
            "Slime_RedAttack", "Slime_GreenAttack", "Slime_BlueAttack", "Slime_YellowAttack",
            "NpcRogue_Attack", "NpcWarrior_Attack", "NpcSorceress_Attack", "NpcArcher_Attack",
            "NpcRogue_Attack1", "NpcWarrior_Attack1", "NpcSorceress_Attack1", "NpcArcher_Attack1",
            "PetAttack", "RogueUltimate", "WarriorUltimate", "SorceressUltimate", "ArcherUltimate",
            "NpcSorceress_FireAttack", "NpcArcher_DefaultAttack", "Wolf_DarkSoAttack", "Wolf_DarkArAttack", "NPCSummon",
        ];
        // The 47 names take ids 0 to 46 by position.
        for (int i = 0; i < first.Length; i++) list.Add((i, first[i]));
        // Continues right after the list above, so a name added there would collide with the first
        // boss skill unless the later starts move too. Six bosses with four skills each fill 47 to
        // 70; Admin_Golem_First, for instance, is 47 + 4 + 3 = 54.
        int id = 47;
        foreach (var boss in Bosses)
            foreach (var suffix in new[] { "_NormalAttack0", "_NormalAttack1", "_NormalAttack2", "_First" })
                list.Add((id++, boss + suffix));
        string[] ranger = ["RangerNormalAttack0", "RangerNormalAttack1", "RangerNormalAttack2", "RangerFirst", "RangerSecond", "RangerUltimate", "RangerBerserk"];
        // Starts at 71, just past the last boss skill, and ends at 77.
        for (int i = 0; i < ranger.Length; i++) list.Add((71 + i, ranger[i]));
        string[] passive = ["PhysicalDamageSelf", "ArmorClassSelf", "MagicalDamageSelf", "MagicResistanceSelf", "HitPointSelf"];
        // Passives sit in a range of their own, three numbered variants to a stat: ArmorClassSelf2
        // is 50000 + 1 * 3 + 2 = 50005. The last is 50014.
        for (int p = 0; p < passive.Length; p++)
            for (int k = 0; k < 3; k++)
                list.Add((50000 + p * 3 + k, passive[p] + k));
        return [.. list];
    }

    /// <summary>
    /// Both lookups throw InvalidOperationException on a miss, so a misspelt skill stops the
    /// generator. "None" is a real entry and gives -1.
    /// </summary>
    public static int SkillId(string name) => SkillIds.First(s => s.Name == name).Value;
    public static string SkillName(int id) => SkillIds.First(s => s.Value == id).Name;

    /// <summary>
    /// Values are written out because they are not indexes: three negative entries come first, so
    /// value 0 stands at index 3. Look entries up through Projectile, not by position.
    /// </summary>
    public static readonly (int Value, string Name)[] ProjectileTypes =
    [
        (-100000, "None"), (-2, "Fx_Action_Temp"), (-1, "Fx_Death_All"),
        (0, "Fx_Damage_physicsA1"), (1, "Fx_Damage_physicsA2"), (2, "Fx_Damage_physicsA3"), (3, "Fx_Direction_Sword1"),
        (4, "Fx_Ro_Dash"), (5, "Fx_Object_default1"), (6, "Fx_Damage_Obj_default1"), (7, "Fx_Object_ice_water1"),
        (8, "Fx_Damage_Obj_ice_water1"), (9, "Fx_Object_fire1"), (10, "Fx_Damage_Obj_fire1"), (11, "Fx_Object_fire1_Meteor"),
        (12, "Fx_Direction_Fire1"), (13, "Fx_Direction_Ice1"), (14, "Fx_Object_arrow1"), (15, "Fx_Damage_physicsB1"),
        (16, "Fx_Damage_physicsB2"), (17, "Fx_Damage_physicsB3"), (18, "Fx_Object_arrow2"), (19, "Fx_Direction_Shield"),
        (20, "Fx_Direction_Arrow1"), (21, "Fx_Object_Stone"), (22, "Fx_Object_Stone_Pet"), (23, "Fx_Direction_Ro1"),
        (24, "Fx_Direction_Wa1"), (25, "Fx_Direction_So1"), (26, "Fx_Direction_Ar1"), (27, "Fx_Object_Dark1"),
        (28, "Fx_Object_Summon"), (29, "Fx_Panetration_Arrow"), (30, "Fx_Boomerang"), (31, "Fx_Boss_AOE_ShortRange"),
        (32, "Fx_Boss_AOE_All"), (33, "Fx_Direction_Smash1"), (34, "Fx_Direction_Ra1"),
    ];

    public static int Projectile(string name) => ProjectileTypes.First(p => p.Name == name).Value;

    public static readonly string[] Animations =
        ["Attack1", "Attack2", "Attack3", "Attack4", "Attack5", "Run", "Stand", "Stand_Battle", "Hit1", "Hit2", "HideModel"];

    public static readonly string[] StatusTypes =
    [
        "PhysicalDamage", "MagicalDamage", "ArmorClass", "ArmorPenetration", "MagicResistance", "MagicPenetration",
        "HitPoint", "CriticalChance", "CriticalDamage", "AttackSpeed", "MoveSpeed", "Accuracy", "Evasion", "GoldGain",
        "CharacterPointGain", "ItemPointGain", "UltimateGauge", "CoolTimeReduce",
    ];

    /// <summary>
    /// Returns the index, or -1 for a name that is not in the list; unlike Monster it does not
    /// throw.
    /// </summary>
    public static int Status(string name) => Array.IndexOf(StatusTypes, name);

    /// <summary>
    /// The index is the InvestmentId, and Progression.Investments chooses price, value type and
    /// last level by ranges of it. Reordering names here means changing those ranges as well.
    /// </summary>
    public static readonly string[] InvestmentTypes =
    [
        "GoldGain", "CharacterPointGain", "ItemPointGain", "GoldExpenseReduce", "CharacterPointReduce", "ItemPointExpenseReduce",
        "JumpStage", "EnhanceRogue", "EnhanceFighter", "EnhanceSorceress", "EnhanceArcher", "EnhanceRogueHitPoint",
        "EnhanceFighterHitPoint", "EnhanceSorceressHitPoint", "EnhanceArcherHitPoint", "EnhancePetUnEquipped",
        "EnhancePetEquipped", "EnhanceItemUnEquipped", "EnhanceItemEquipped", "ReduceSlotSkill_11", "ReduceSlotSkill_12",
        "ReduceSlotSkill_21", "ReduceSlotSkill_22", "ReduceSlotSkill_31", "ReduceSlotSkill_32", "ReduceSlotSkill_41",
        "ReduceSlotSkill_42",
    ];

    /// <summary>
    /// Yields 23 names: three gains, then five kinds for each of four slots.
    /// Progression.GuildInvestments undoes this order with a division and a remainder by 5, so the
    /// kinds and their order must match there.
    /// </summary>
    public static IEnumerable<string> GuildInvestmentTypes()
    {
        yield return "GoldGain";
        yield return "CharacterPointGain";
        yield return "ItemPointGain";
        for (int n = 1; n <= 4; n++)
            foreach (var kind in new[] { "Attack", "HitPoint", "CoolTime", "Critical", "Ultimate" })
                yield return $"Enhance{n}Slot{kind}";
    }

    /// <summary>
    /// The index is the QuestId. A name containing "Weekly" makes the quest weekly, and each name
    /// needs an entry in Progression's target table.
    /// </summary>
    public static readonly string[] QuestTypes =
    [
        "LoginDaily", "KillNormalDaily", "KillBossDaily", "ItemLevelUpDaily", "ItemGainDaily", "ClearStageDaily",
        "ClearDungeonDaily", "PlayPvPDaily", "WinPvPDaily", "PlayPvPDaily3OnPvPTab", "PlayPvPDaily5OnPvPTab",
        "ReturnToFirstStageDaily", "LoginWeekly", "KillNormalWeekly", "KillBossWeekly", "ItemLevelUpWeekly",
        "ItemGainWeekly", "ClearStageWeekly", "ClearDungeonWeekly", "PlayPvPWeekly", "WinPvPWeekly",
        "PlayPvPWeekly3OnPvPTab", "ReturnToFirstStageWeekly", "AdDoubleSpeedDaily", "AdAutoLevelUpDaily",
        "AdDoubleSpeedWeekly", "AdAutoLevelUpWeekly",
    ];

    /// <summary>
    /// The index is the AchievementType. Progression.Achievements picks out the real-level kinds by
    /// number, 1 to 4 and 18, so those positions must hold.
    /// </summary>
    public static readonly string[] AchievementTypes =
    [
        "LoginAccum", "RogueRealLevel", "WarriorRealLevel", "SorceressRealLevel", "ArcherRealLevel", "KillBossAccum",
        "UseUltimate", "AdWatcher", "FreeBoxLover", "DontNeedGold", "Favoritism", "PvPScore", "MaxGoldLevel",
        "DungeonWinAccum", "PvPWinAccum", "MaxStageAccum", "PvPWinningStreak", "PetUltimate", "RangerRealLevel",
    ];

    public static readonly string[] MapTypes =
    [
        "BG_Forest1", "BG_Forest2", "BG_Desert1", "BG_Desert2", "BG_Cave1", "BG_Cave2", "BG_GloomyForest1",
        "BG_GloomyForest2", "BG_Cemetery1", "BG_Cemetery2", "BG_Ruins1", "BG_Ruins2", "BG_InsideTemple1",
        "BG_InsideTemple2", "BG_SnowMountain1", "BG_SnowMountain2",
    ];

    public static readonly string[] GameRewardTypes =
    [
        "Normal", "AdGoldForTenStage", "Gem330ToGold", "AdDoubleSpeed10Minutes", "GemDoubleSpeed60Minutes",
        "GemTripleSpeed30Minutes", "GemTripleSpeed60Minutes", "PvPTicket10", "DungeonTicket10", "AdAutoLevelUp10Minutes",
        "GemAutoLevelUp30Minutes", "WorldRaidTicket10", "AdGem", "AdAttackUp", "AdGoldUp",
    ];

    public static IEnumerable<string> SystemMailTemplates()
    {
        string[] fixedNames =
        [
            "RefererTitle", "RefererMessage", "RefereeTitle", "RefereeMessage", "CouponTitle", "CouponMessage",
            "MonthlyGemPackageTitle", "MonthlyGemPackageMessage", "MonthlyGemPackageTitle1", "MonthlyGemPackageMessage1",
            "MonthlyGemPackageTitle2", "MonthlyGemPackageMessage2",
        ];
        foreach (var name in fixedNames) yield return name;
        // With twelve fixed names before it, this marker is at position 12 and title n at 12 + n.
        // The message marker is at 83 and message n at 83 + n, so a title and its message are 71
        // apart.
        yield return "RewardPerHundredTitleStart";
        for (int i = 1; i <= 70; i++) yield return "RewardPerHundredTitle_" + i;
        yield return "RewardPerHundredMessageStart";
        for (int i = 1; i <= 70; i++) yield return "RewardPerHundredMessage_" + i;
    }

    /// <summary>
    /// Sunday is index 0, the same numbering as System.DayOfWeek.
    /// </summary>
    public static readonly string[] DaysOfWeek = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
}
