// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Wallet currencies.</summary>
public enum ECurrencyType
{
    Gem = 0,
    Gold = 1,
    CharacterPoint = 2,
    ItemPoint = 3,
    PvPPoint = 4,
    DungeonKey = 5,
    Coupon = 6,
    GuildPoint = 7,
    WorldRaidKey = 8,
}

/// <summary>Kind of an item, a gain or a box card.</summary>
public enum EItemType
{
    None = -1,
    Weapon = 0,
    Armor = 1,
    Pet = 2,
    ItemPoint = 3,
    CharacterPoint = 4,
    Gem = 5,
}

/// <summary>Item rarity; the term of a rarity's name is "ItemRarity" followed by the number.</summary>
public enum ERarity
{
    None = -1,
    Normal = 0,
    Common = 1,
    Rare = 2,
    Epic = 3,
    Legendary = 4,
    Immortal = 5,
}

/// <summary>Currency codes of a mail reward; 0 and up there are item ids.</summary>
public enum ERewardType
{
    Gold = -4,
    Gem = -3,
    CharacterPoint = -2,
    ItemPoint = -1,
}

/// <summary>Random box kinds.</summary>
public enum EGachaType
{
    Bonus = 0,
    Weapon7 = 1,
    Weapon14 = 2,
    Weapon22 = 3,
    Weapon55 = 4,
    Weapon82 = 5,
    NewCharacterOnly = 6,
}

/// <summary>Reward and boost offers.</summary>
public enum EGameRewardType
{
    Normal = 0,
    AdGoldForTenStage = 1,
    Gem330ToGold = 2,
    AdDoubleSpeed10Minutes = 3,
    GemDoubleSpeed60Minutes = 4,
    GemTripleSpeed30Minutes = 5,
    GemTripleSpeed60Minutes = 6,
    PvPTicket10 = 7,
    DungeonTicket10 = 8,
    AdAutoLevelUp10Minutes = 9,
    GemAutoLevelUp30Minutes = 10,
    WorldRaidTicket10 = 11,
    AdGem = 12,
    AdAttackUp = 13,
    AdGoldUp = 14,
}

/// <summary>First item id of each item kind.</summary>
public enum EItemId
{
    None = -1,
    WeaponStart = 0,
    ArmorStart = 10000,
    PetStart = 100000,
}
