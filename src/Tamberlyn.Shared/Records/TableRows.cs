using System.Text.Json.Serialization;

namespace SharedData;

// Rows of the game tables. Each table is a JSON array of one row class; field names are the JSON member names.
// Skill ids of -1 mean "none". Fields that carry an enumeration hold its integer value.

/// <summary>One hero class, monster or boss kind; the stat block holds the kind's base stats.</summary>
public class CharacterBase : StatusBase
{
    /// <summary><see cref="ECharacterSlotType"/>.</summary>
    public int Slot;
    public int GemPrice;
    /// <summary>The kind deals magical damage rather than physical.</summary>
    public bool IsSpellCaster;
    public bool IsHumanoid;
    public int NormalAttack0Id;
    public int NormalAttack1Id;
    public int NormalAttack2Id;
    public int FirstSkillId;
    public int SecondSkillId;
    public int BerserkSkillId;
    public int UltimateSkillId;
    public int CommonSkillId;
    public int SummonSkill0Id;
    public List<int>? PassiveSkills;
}

/// <summary>One weapon, armour or pet.</summary>
public class ItemBase
{
    public long ItemId;
    public long CharacterType;
    /// <summary><see cref="EItemType"/>.</summary>
    public long ItemType;
    /// <summary><see cref="ERarity"/>.</summary>
    public long Rarity;
    /// <summary>Quality number of the stat formulas; for a pet also its gold level.</summary>
    public long ItemQuality;
    public bool IsStackable;
    public bool IsDefault;
    public long SkinCharacterType;
    /// <summary><see cref="EItemSkinType"/>; its member name is the term of the item's name.</summary>
    public long SkinSpriteType;
}

/// <summary>Stat weights of one item, for its wearer or for the whole party.</summary>
public class ItemStatBase : StatusBase
{
    public long ItemId;
    public List<LevelStatCap>? LevelStatCaps;
}

/// <summary>A stat that counts only from an item level on.</summary>
public class LevelStatCap
{
    /// <summary><see cref="EStatusType"/>.</summary>
    public int StatusType;
    public int LevelCap;
}

public class UpgradableSkillBase
{
    /// <summary><see cref="ESkillIdType"/>.</summary>
    public int SkillId;
    /// <summary><see cref="ERequiredPriceType"/>.</summary>
    public int RequiredPriceType;
    public List<int>? UnlockLevel;
    /// <summary><see cref="EValuePerLevelType"/>.</summary>
    public int ValuePerLevelType;
    public int MaxLevel;
}

/// <summary>An active skill. Its skill-object list is never absent.</summary>
public class SkillData : UpgradableSkillBase, IJsonOnDeserialized
{
    /// <summary><see cref="ESkeletonAnimationType"/>.</summary>
    public int AnimationType;
    /// <summary><see cref="ESkillType"/>.</summary>
    public int SkillType;
    /// <summary><see cref="EHostility"/>.</summary>
    public int Hostility;
    /// <summary><see cref="ETargetingType"/>.</summary>
    public int TargetingType;
    public bool IsSpell;
    public float Range;
    public int CoolDown;
    public bool CastOnlyOnDead;
    public bool MoveFastDirection;
    public bool IsAllowMultiHit;
    public int CreateParticleCount;
    public bool IsNormalAttack;
    public bool IsTriggerBossEvadableAttack;
    public bool IsHidingCharacter;
    public List<SummonTarget>? SummonTargets;
    public List<Projectile> Projectiles = new();

    // An explicit "Projectiles": null reads like an absent member.
    void IJsonOnDeserialized.OnDeserialized() => Projectiles ??= new List<Projectile>();
}

public class PassiveSkillData : UpgradableSkillBase
{
    /// <summary><see cref="EStatusType"/> the skill raises.</summary>
    public int StatusType;
    /// <summary>The skill raises the whole party's stat rather than its owner's.</summary>
    public bool IsParty;
    public int Prerequisite;
    public int NextSkill;
}

public class SummonTarget
{
    public int CharacterType;
    public int Count;
}

/// <summary>One skill object of a skill.</summary>
public class Projectile
{
    public int SkillId;
    /// <summary>Signed base amount of the hits: below 0 harms, above 0 heals, 0 applies only crowd control and debuffs.</summary>
    public int Damage;
    public int Hostility;
    /// <summary><see cref="EInstantiateLocation"/>.</summary>
    public int InstantiateLocation;
    /// <summary><see cref="EBodyType"/>.</summary>
    public int InstantiateSpecificLocation;
    public int EndLocation;
    public int EndSpecificLocation;
    /// <summary>Divisor of a hit's amount at 2 or more.</summary>
    public int Tick;
    public float PeriodPerTick;
    /// <summary><see cref="EProjectileType"/> of the object itself.</summary>
    public int Particle;
    /// <summary><see cref="EProjectileType"/> played on a hit.</summary>
    public int FinalEffect;
}

public class CrowdControl
{
    public int SkillId;
    /// <summary>One or more <see cref="ECrowdControlType"/> bits.</summary>
    public int CrowdControlType;
    public float Duration;
    public float Percentage;
    /// <summary>The hitting object's on-hit counter at which the row applies.</summary>
    public int TriggerParticleIndex;
}

public class DeBuff
{
    public int SkillId;
    /// <summary><see cref="EDeBuffType"/>.</summary>
    public int DeBuffType;
    public float Duration;
    public float Percentage;
}

/// <summary>A buff; no table carries them, the pets' ultimates build them.</summary>
public class Buff
{
    public int SkillId;
    /// <summary><see cref="EBuffType"/>.</summary>
    public int BuffType;
    public float Duration;
    public float Percentage;
}

public class DungeonBase
{
    /// <summary>0 Sunday to 6 Saturday.</summary>
    public int DayOfWeek;
    public int Difficulty;
    /// <summary><see cref="ECurrencyType"/> of the reward.</summary>
    public int CurrencyType;
    public int CurrencyCount;
    public int CharacterType;
    public int Rarity;
    public int GemPrice;
    public MapMonsterRelation? MapMonsterRelation;
}

public class GuildRaidBossBase
{
    public int Index;
    public int Difficulty;
    public int CurrencyType;
    public int CurrencyCount;
    public MapMonsterRelation? MapMonsterRelation;
}

/// <summary>The monsters of a map (table "NpcSets").</summary>
public class MapMonsterRelation
{
    /// <summary><see cref="EMapType"/>.</summary>
    public int MapType;
    public List<int>? MainSet;
    public List<int>? SideSet;
    public List<int>? BossSet;
    public List<int>? HurdleBossSet;
}

/// <summary>A random box, keyed by <see cref="EGachaType"/>; each pair is the least and the most of that content.</summary>
public class Container
{
    public int ContainerId;
    public int TotalCountMin;
    public int TotalCountMax;
    public int WeaponCountMin;
    public int WeaponCountMax;
    public int ArmorCountMin;
    public int ArmorCountMax;
    public int PetCountMin;
    public int PetCountMax;
    public int EpicMin;
    public int EpicMax;
    public int LegendaryMin;
    public int LegendaryMax;
    public int EnchantPointMin;
    public int EnchantPointMax;
    public int GemPrice;
}

public class PvPRewardBase
{
    public int RewardId;
    /// <summary><see cref="EPvPRewardType"/>.</summary>
    public int PvPRewardType;
    /// <summary>The tier the row pays for.</summary>
    public int Rank;
    public int RewardType;
    public int RewardCount;
}

public class InvestmentBase
{
    /// <summary><see cref="EInvestmentType"/>, or <see cref="EInvestmentGuildType"/> in the guild table.</summary>
    public int InvestmentId;
    public int RequiredPriceType;
    public int ValuePerLevelType;
    public int MaxLevel;
}

public class QuestBase
{
    /// <summary><see cref="EQuestType"/>.</summary>
    public int QuestId;
    /// <summary><see cref="EQuestPeriodType"/>.</summary>
    public int PeriodType;
    public int QuestRewardType;
    public int QuestRewardCount;
    public int MaxCount;
}

public class AchievementBase
{
    /// <summary><see cref="EAchievementType"/>.</summary>
    public long AchievementType;
    public long MinStartCount;
    public long RewardMinCount;
    public long QuestRewardType;
    public long FixedLevel;
}

/// <summary>A stage's monster line-up, computed by the formulas rather than sent.</summary>
public class StageInfo
{
    public int Stage;
    /// <summary>Index into <see cref="ENpcSetType"/>.</summary>
    public int SetType;
    /// <summary><see cref="EFormation"/>.</summary>
    public int FormationType;
    public int MobCount;
}

/// <summary>Declared with the tables; no table carries it.</summary>
public class NpcSet
{
    /// <summary><see cref="ENpcSetType"/>.</summary>
    public int NpcSetType;
    public List<int> SetList = new();
}
