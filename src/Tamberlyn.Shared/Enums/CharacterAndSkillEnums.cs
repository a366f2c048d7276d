// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Weapon class of a hero; also the party slot of the damage meter.</summary>
public enum ECharacterSlotType
{
    Sword = 0,
    Spear = 1,
    Magic = 2,
    Bow = 3,
}

/// <summary>Special skill levels; learned levels count up from 0.</summary>
public enum ESkillLevelType
{
    Unlearned = -2,
    New = -1,
    LearnedAndApplied = 0,
}

/// <summary>Unit animations; the member names are the skeletons' animation names.</summary>
public enum ESkeletonAnimationType
{
    Attack1 = 0,
    Attack2 = 1,
    Attack3 = 2,
    Attack4 = 3,
    Attack5 = 4,
    Run = 5,
    Stand = 6,
    Stand_Battle = 7,
    Hit1 = 8,
    Hit2 = 9,
    HideModel = 10,
}

/// <summary>Skill kinds; RealFastMovement is a dash.</summary>
public enum ESkillType
{
    General = 0,
    RealFastMovement = 1,
}

/// <summary>Side a skill or skill object aims at.</summary>
public enum EHostility
{
    Hostile = 0,
    Friendly = 1,
}

/// <summary>Skill targeting; there is no value 0.</summary>
public enum ETargetingType
{
    ClosestTarget = 1,
    Self = 2,
}

/// <summary>Where a skill object starts or ends.</summary>
public enum EInstantiateLocation
{
    Target = 0,
    Self = 1,
}

/// <summary>Body anchors of skill objects.</summary>
public enum EBodyType
{
    Body = 0,
    BodyForward = 1,
    RightHand = 2,
    Weapon = 3,
    Head = 4,
    FootForward = 5,
    Foot = 6,
    WorldYZero = 7,
}

/// <summary>Skill-object and effect kinds; keys of their pools and names of their templates.</summary>
public enum EProjectileType
{
    None = -100000,
    Fx_Action_Temp = -2,
    Fx_Death_All = -1,
    Fx_Damage_physicsA1 = 0,
    Fx_Damage_physicsA2 = 1,
    Fx_Damage_physicsA3 = 2,
    Fx_Direction_Sword1 = 3,
    Fx_Ro_Dash = 4,
    Fx_Object_default1 = 5,
    Fx_Damage_Obj_default1 = 6,
    Fx_Object_ice_water1 = 7,
    Fx_Damage_Obj_ice_water1 = 8,
    Fx_Object_fire1 = 9,
    Fx_Damage_Obj_fire1 = 10,
    Fx_Object_fire1_Meteor = 11,
    Fx_Direction_Fire1 = 12,
    Fx_Direction_Ice1 = 13,
    Fx_Object_arrow1 = 14,
    Fx_Damage_physicsB1 = 15,
    Fx_Damage_physicsB2 = 16,
    Fx_Damage_physicsB3 = 17,
    Fx_Object_arrow2 = 18,
    Fx_Direction_Shield = 19,
    Fx_Direction_Arrow1 = 20,
    Fx_Object_Stone = 21,
    Fx_Object_Stone_Pet = 22,
    Fx_Direction_Ro1 = 23,
    Fx_Direction_Wa1 = 24,
    Fx_Direction_So1 = 25,
    Fx_Direction_Ar1 = 26,
    Fx_Object_Dark1 = 27,
    Fx_Object_Summon = 28,
    Fx_Panetration_Arrow = 29,
    Fx_Boomerang = 30,
    Fx_Boss_AOE_ShortRange = 31,
    Fx_Boss_AOE_All = 32,
    Fx_Direction_Smash1 = 33,
    Fx_Direction_Ra1 = 34,
}

/// <summary>Occasions of unit speech, looked up with the character kind in the dialogue texts.</summary>
public enum ESpeechType
{
    None = -1,
    GoldLevelUp = 0,
    RealLevelUp = 1,
    ItemLevelUp = 2,
    ItemEquip = 3,
    AutoOn = 4,
    AutoOff = 5,
    SkillUsed = 6,
    Death = 7,
    AoEKillAll = 8,
    AoEAppliedNone = 9,
    NoTarget = 10,
    SetCombatNPC = 11,
    KillPlayer = 12,
    KillAllPlayers = 13,
    Pet_Idle = 14,
    Pet_Defeat = 15,
    Pet_Victory = 16,
    Pet_UltimateReady = 17,
    Pet_UseUltimate = 18,
}
