/*
 * Builds the starting JSON for an account as one object, with a section for each kind of record.
 * Starter assembles it: Hero, SkillLevels and StarterItems produce the per-class rows, while
 * investments, quests and achievements are numbered from zero by position. Party decides which
 * heroes are unlocked, and through that which first skills are learned. Skill ids come from the
 * generated CharacterBases table and item ids from the formulas in Items, so the account follows
 * changes made there.
 */
using System.Text.Json.Nodes;
using static Tamberlyn.ContentGen.Json;

namespace Tamberlyn.ContentGen;

/// <summary>
/// The records a new account starts with. Ids are templates: the server makes them unique per account
/// (and fills UserId, UserName, RechargeTimesId and the creation times) when it creates the account.
/// </summary>
internal static class Account
{
    /// <summary>Personal investment kinds, one row each in "InvestmentBases".</summary>
    const int InvestmentKinds = 27;

    /// <summary>
    /// Gold, character points and item points are written twice, to the user record and to
    /// ServerVariable; sharing the constants keeps the two equal. Gems go to the user record alone.
    /// </summary>
    public const int InitialGold = 500, InitialCharacterPoint = 300, InitialItemPoint = 300, InitialGem = 300;

    /// <summary>Hero classes in the starter party and their slots: the rogue and the warrior.</summary>
    public static readonly (int Class, int Slot)[] Party = [(0, 1), (1, 2)];

    /// <summary>
    /// Quest and achievement types are the positions of their names in Names, so reordering those
    /// arrays changes which type each record stands for. The event periods start at zero, which
    /// keeps the events off whatever their start.
    /// </summary>
    public static JsonObject Starter() => Obj(
        ("UserData", User()),
        ("CharacterDatas", Arr(Enumerable.Range(0, 5).Select(Hero))),
        ("CharSkillLevels", Arr(SkillLevels())),
        ("ItemInstances", Arr(StarterItems())),
        // One record per personal investment kind, not yet raised: the investments screen raises a record by its id.
        ("Investments", Arr(Enumerable.Range(0, InvestmentKinds).Select(i => Obj(
            ("Id", $"investment-{i}"), ("InvestmentId", i), ("CurrentCount", 0), ("Level", 0))))),
        ("InvestmentsGuild", new JsonArray()),
        ("Quests", Arr(Enumerable.Range(0, Names.QuestTypes.Length).Select(q => Obj(
            ("Id", $"quest-{q}"), ("QuestType", q), ("CurrentCount", 0), ("HasReceivedReward", false))))),
        ("Achievements", Arr(Enumerable.Range(0, Names.AchievementTypes.Length).Select(a => Obj(
            ("AchievementId", $"achievement-{a}"), ("AchievementType", a), ("CurrentCount", 0), ("CurrentLevel", 0))))),
        ("RechargeTimes", Obj(("DoubleReturnAd", 0), ("AdGem", 0), ("RaidReset", 0), ("AttackUp", 0), ("GoldUp", 0))),
        ("ServerVariable", Obj(
            ("EventDoubleSpeedTimeStart", 0), ("EventDoubleSpeedPeriod", 0),
            ("EventTripleSpeedTimeStart", 0), ("EventTripleSpeedPeriod", 0),
            ("EventAutoLevelUpTimeStart", 0), ("EventAutoLevelUpPeriod", 0),
            ("GoldLevelThreshold", 2000), ("InitialGold", InitialGold), ("InitialCharacterPoint", InitialCharacterPoint),
            ("InitialItemPoint", InitialItemPoint), ("WorldRaidGemReward", 50), ("StoreGemRatio", 1))));

    /// <summary>
    /// Nothing has been earned or unlocked yet: feature flags are false, stages and timers are
    /// zero, and the balances come from the constants above.
    /// </summary>
    static JsonObject User() => Obj(
        ("UserId", ""), ("UserName", ""), ("RechargeTimesId", ""), ("HasChangedUserName", false), ("UserLevel", 0),
        ("Gold", InitialGold), ("Gem", InitialGem), ("GemAccum", 0), ("CharacterPoint", InitialCharacterPoint),
        ("ItemPoint", InitialItemPoint), ("DungeonKey", 6), ("WorldRaidKey", 10),
        ("PvPEnabled", false), ("BerserkEnabled", false), ("BonusBoxEnabled", false), ("ItemForgeEnabled", false),
        ("GuildCreationEnabled", false), ("DungeonEnabled", false), ("HasReferredUser", false),
        ("PvPCount", 0), ("PvPPoint", 10), ("PvPPointRechargeTime", 0), ("DungeonKeyRechargeTime", 0),
        ("WorldRaidKeyRechargeTime", 0), ("BonusBoxRechargeTime", 0), ("AdGoldTimeLeft", 0), ("DoubleSpeedTimeLeft", 0),
        ("TripleSpeedTimeLeft", 0), ("AutoLevelUpTimeLeft", 0), ("CurrentStage", 0), ("CurrentMaxStage", 0), ("MaxStage", 0),
        ("DungeonClearStatus", 0), ("TutorialStatus", 0), ("HurdleStage", 0), ("PossibleOfflineStage", 0), ("ReturnCount", 0),
        ("AdWatchCount", 0), ("Payment", 0), ("CreationDate", 0), ("LastLoginTime", 0), ("LastAliveTime", 0),
        ("LastResetStageTime", 0), ("IsOnline", false), ("IsBanned", false), ("BannedTimeFrom", 0), ("BannedTimeTo", 0),
        ("BannedReason", ""), ("MonthlyGemPackage", 0), ("MonthlyGemPackage1", 0), ("MonthlyGemPackage2", 0),
        ("ChatBlockTime", 0), ("ChatBlockPeriod", 0), ("ChatBlockReason", ""), ("GuildName", ""), ("GuildMemberId", ""),
        ("NovicePackage", 0), ("ExpertPackage", 0), ("MasterPackage", 0));

    static JsonObject Hero(int heroClass)
    {
        // A class missing from Party yields the default tuple, whose Slot is 0. Class 1 gets slot
        // 2 and class 3 gets 0. Real slots must therefore start at 1, or a party member would come
        // out locked.
        int slot = Party.FirstOrDefault(p => p.Class == heroClass).Slot;
        bool unlocked = slot > 0;
        return Obj(
            ("Id", $"hero-{heroClass}"), ("CharacterType", heroClass), ("GoldLevel", 0), ("RealLevel", 0),
            ("PvPActiveType", unlocked ? 1 : 0), ("ActiveType", unlocked ? 1 : 0), ("SlotIndex", slot), ("IsUnlocked", unlocked));
    }

    /// <summary>
    /// These states are stored in the Level field itself, so a record has no separate flag for
    /// them. Zero is the level of a skill the hero already has.
    /// </summary>
    const int Unlearned = -2, New = -1, Learned = 0;

    static IEnumerable<JsonObject> SkillLevels()
    {
        var characters = Tables.All()["CharacterBases"].AsArray();
        for (int heroClass = 0; heroClass < 5; heroClass++)
        {
            // Each class from 0 to 4 must have a row in CharacterBases; First throws when one is
            // missing, which stops the generation.
            var row = characters.First(c => (long)c!["CharacterType"]! == heroClass)!;
            bool unlocked = Party.Any(p => p.Class == heroClass);
            (string Field, int Level)[] actives =
            [
                ("NormalAttack0Id", Learned), ("NormalAttack1Id", Learned), ("NormalAttack2Id", Learned),
                ("FirstSkillId", unlocked ? Learned : New), ("SecondSkillId", New), ("UltimateSkillId", New),
                ("CommonSkillId", Learned), ("BerserkSkillId", Unlearned),
            ];
            // The first skill depends on the party: learned for the rogue and the warrior, New for
            // the other three classes. The other entries are the same for every class.
            foreach (var (field, level) in actives)
            {
                int id = (int)row[field]!;
                // A negative id means the class has no skill in that column, so no record is made.
                if (id >= 0) yield return Level(heroClass, id, level, passive: false);
            }
            foreach (var passive in row["PassiveSkills"]!.AsArray())
            {
                int id = (int)passive!;
                // Passives go in groups of three counted from 50000, and the first of each group
                // starts as New. Ids 50000 and 50003 give -1, while 50001 and 50002 give -2.
                yield return Level(heroClass, id, (id - 50000) % 3 == 0 ? New : Unlearned, passive: true);
            }
        }
    }

    /// <summary>
    /// The class is part of the id, so a skill shared by two classes still gets a record for each
    /// of them, such as skill-0-7 and skill-1-7.
    /// </summary>
    static JsonObject Level(int heroClass, int skillId, int level, bool passive) => Obj(
        ("Id", $"skill-{heroClass}-{skillId}"), ("SkillId", skillId), ("CharacterType", heroClass), ("Level", level), ("IsPassive", passive));

    /// <summary>
    /// Yields twelve records: a weapon and an armour for each of five classes, one pet and the
    /// spare weapon. Locked heroes are dressed too.
    /// </summary>
    static IEnumerable<JsonObject> StarterItems()
    {
        // Every hero class owns and wears its default weapon and basic armour; the party has one pet.
        for (int c = 0; c < 5; c++)
        {
            yield return Instance(Items.WeaponId(c, 0), Items.Weapon, c);
            yield return Instance(Items.ArmorId(c, -1, 0), Items.Armor, c);
        }
        // A pet item belongs to the pet's own character type, not to a hero; PetStart is the type
        // that Items gives to pet 0.
        yield return Instance(Items.PetId(0), Items.Pet, Names.PetStart);
        // A spare rogue weapon in the bag: the items tutorial has the player pick it and level it up.
        yield return Instance(Items.WeaponId(0, 1), Items.Weapon, 0, equipped: false);
    }

    /// <summary>
    /// The record id is derived from the item id alone, so listing the same item twice here would
    /// produce two records with one id.
    /// </summary>
    static JsonObject Instance(long itemId, int itemType, long characterType, bool equipped = true) => Obj(
        ("Id", $"item-{itemId}"), ("ItemId", itemId), ("ItemType", itemType), ("Proficiency", 0), ("CharacterType", characterType),
        ("Level", 0), ("IsUnlocked", true), ("IsEquipped", equipped), ("RemainingUses", 0));
}
