// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Stats; the member names are the terms of the stat names.</summary>
public enum EStatusType
{
    None = -1,
    PhysicalDamage = 0,
    MagicalDamage = 1,
    ArmorClass = 2,
    ArmorPenetration = 3,
    MagicResistance = 4,
    MagicPenetration = 5,
    HitPoint = 6,
    CriticalChance = 7,
    CriticalDamage = 8,
    AttackSpeed = 9,
    MoveSpeed = 10,
    Accuracy = 11,
    Evasion = 12,
    GoldGain = 13,
    CharacterPointGain = 14,
    ItemPointGain = 15,
    UltimateGauge = 16,
    CoolTimeReduce = 17,
}

/// <summary>Crowd-control bits; one row may hold several.</summary>
[Flags]
public enum ECrowdControlType
{
    None = 0,
    Stun = 1,
    Fear = 2,
    Silence = 4,
    Root = 8,
    Sleep = 16,
    MindControl = 32,
    Pull = 64,
    KnockBack = 128,
    Slow = 256,
    Taunt = 512,
    Peace = 1024,
    Switch = 2048,
    PullTowardParticle = 4096,
}

/// <summary>Buff kinds.</summary>
public enum EBuffType
{
    PhysicalDamage = 0,
    MagicalDamage = 1,
}

/// <summary>Debuff kinds.</summary>
public enum EDeBuffType
{
    Accuracy = 0,
    ArmorClass = 1,
    MagicResistance = 2,
}
