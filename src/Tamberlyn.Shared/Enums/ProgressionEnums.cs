// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Price formula of the next level of a skill or an investment.</summary>
public enum ERequiredPriceType
{
    PriceEquation0 = 0,
    PriceEquation1 = 1,
    PriceEquation2 = 2,
    PriceEquation3 = 3,
    Inv_GoldGain = 4,
    Inv_CharacterPointGain = 5,
    Inv_ItemPointGain = 6,
    Inv_GoldExpenseReduce = 7,
    Inv_CharacterPointReduce = 8,
    Inv_ItemPointExpenseReduce = 9,
    Inv_JumpStage = 10,
    Inv_EnhanceRogue = 11,
    Inv_EnhanceFighter = 12,
    Inv_EnhanceSorceress = 13,
    Inv_EnhanceArcher = 14,
    Inv_EnhanceRogueHitPoint = 15,
    Inv_EnhanceFighterHitPoint = 16,
    Inv_EnhanceSorceressHitPoint = 17,
    Inv_EnhanceArcherHitPoint = 18,
}

/// <summary>Effect formula per level of a skill or an investment.</summary>
public enum EValuePerLevelType
{
    ArmorClass0 = 0,
    ArmorClass1 = 1,
    ArmorClass2 = 2,
    JumpStage = 3,
    InvestEnhanceCharacter = 4,
    PassiveSkillDamageIndiv0 = 5,
    PassiveSkillDamageIndiv1 = 6,
    PassiveSkillDamageIndiv2 = 7,
    CharacterPointGain = 8,
    ItemPointGain = 9,
    PointExpenseReduce = 10,
    PassiveSkillDamageIndiv3 = 11,
    GoldGain = 12,
    InvestEnhanceCharacter1 = 13,
    InvestEnhanceCharacter2 = 14,
    PointOne = 15,
}

/// <summary>Unlock-level formula kinds.</summary>
public enum EUnlockLevelType
{
    UnlockLevelEquation0 = 0,
    UnlockLevelEquation1 = 1,
    UnlockLevelEquation2 = 2,
}

/// <summary>Personal investments; texts "Investment_" and "Investment_Desc_" plus the member name.</summary>
public enum EInvestmentType
{
    GoldGain = 0,
    CharacterPointGain = 1,
    ItemPointGain = 2,
    GoldExpenseReduce = 3,
    CharacterPointReduce = 4,
    ItemPointExpenseReduce = 5,
    JumpStage = 6,
    EnhanceRogue = 7,
    EnhanceFighter = 8,
    EnhanceSorceress = 9,
    EnhanceArcher = 10,
    EnhanceRogueHitPoint = 11,
    EnhanceFighterHitPoint = 12,
    EnhanceSorceressHitPoint = 13,
    EnhanceArcherHitPoint = 14,
    EnhancePetUnEquipped = 15,
    EnhancePetEquipped = 16,
    EnhanceItemUnEquipped = 17,
    EnhanceItemEquipped = 18,
    ReduceSlotSkill_11 = 19,
    ReduceSlotSkill_12 = 20,
    ReduceSlotSkill_21 = 21,
    ReduceSlotSkill_22 = 22,
    ReduceSlotSkill_31 = 23,
    ReduceSlotSkill_32 = 24,
    ReduceSlotSkill_41 = 25,
    ReduceSlotSkill_42 = 26,
}

/// <summary>Guild investments; texts "GInvestment_" and "GInvestment_Desc_" plus the member name.</summary>
public enum EInvestmentGuildType
{
    GoldGain = 0,
    CharacterPointGain = 1,
    ItemPointGain = 2,
    Enhance1SlotAttack = 3,
    Enhance1SlotHitPoint = 4,
    Enhance1SlotCoolTime = 5,
    Enhance1SlotCritical = 6,
    Enhance1SlotUltimate = 7,
    Enhance2SlotAttack = 8,
    Enhance2SlotHitPoint = 9,
    Enhance2SlotCoolTime = 10,
    Enhance2SlotCritical = 11,
    Enhance2SlotUltimate = 12,
    Enhance3SlotAttack = 13,
    Enhance3SlotHitPoint = 14,
    Enhance3SlotCoolTime = 15,
    Enhance3SlotCritical = 16,
    Enhance3SlotUltimate = 17,
    Enhance4SlotAttack = 18,
    Enhance4SlotHitPoint = 19,
    Enhance4SlotCoolTime = 20,
    Enhance4SlotCritical = 21,
    Enhance4SlotUltimate = 22,
}
