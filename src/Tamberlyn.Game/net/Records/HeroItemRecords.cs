using SharedData;

namespace Tamberlyn.Game.Net;

// Arguments and outcomes of the hero, skill, item, box, investment and pet-ultimate requests.

/// <summary>A hero to raise, unlock or place. Shared by the level-up, unlock and party-place requests.</summary>
public class CharacterLevelUpRequest : IRequestCommon
{
    /// <summary>The hero record's <c>Id</c>.</summary>
    public string CharacterId = "";

    /// <summary>The party place; read only by the party-place request.</summary>
    public long SlotIndex;
}

public class CharacterLevelUpResult : IResultCommon
{
    /// <summary>Not set by the answer (false).</summary>
    public bool HasSufficientCurrency;
    public CharacterData? CharacterData;
}

public class CharacterActiveTypeResult : IResultCommon
{
    public CharacterData? CurrentCharacterData;

    /// <summary>The hero that left the place; absent when the place was free.</summary>
    public CharacterData? PreviousCharacterData;
}

public class SkillLevelUpRequest : IRequestCommon
{
    /// <summary>The hero record's <c>Id</c>.</summary>
    public string CharacterId = "";

    /// <summary>The <c>Id</c> of the hero's skill-level record, not the skill's numeric id.</summary>
    public string SkillId = "";
}

public class SkillLevelUpResult : IResultCommon
{
    /// <summary>Not set by the answer.</summary>
    public UserData? UserData;
    public CharacterSkillLevel? CharacterSkillLevel;

    /// <summary>Not set by the answer (false).</summary>
    public bool HasSufficientCurrency;
}

public class ItemEquipRequest : IRequestCommon
{
    /// <summary>The hero record's <c>Id</c>; empty for a pet.</summary>
    public string CharacterId = "";

    /// <summary>The item to wear.</summary>
    public string ItemInstanceId = "";

    /// <summary>The item worn before; empty when none.</summary>
    public string PrevItemInstanceId = "";
}

/// <summary>
/// The two items of an equip answer (the one taken off, the one put on) or of a forge answer, where
/// <see cref="Previous"/> is the item created and <see cref="Current"/> the item whose copies were used.
/// </summary>
public class ItemEquipResult : IResultCommon
{
    public ItemInstance? Previous;
    public ItemInstance? Current;
}

public class ItemLevelUpRequest : IRequestCommon
{
    /// <summary>The hero record's <c>Id</c> (sent by the forge only).</summary>
    public string CharacterId = "";
    public string ItemInstanceId = "";
}

public class ItemLevelUpResult : IResultCommon
{
    public ItemInstance? ItemInstance;
}

public class WeaponGachaRequest : IRequestCommon
{
    /// <summary>Which box; <see cref="EGachaType.Bonus"/> is the free bonus box.</summary>
    public EGachaType GachaType;
}

public class InvestmentLevelUpRequest : IRequestCommon
{
    /// <summary>The investment record's <c>Id</c>.</summary>
    public string InvestmentId = "";
}

public class InvestmentLevelUpResult : IResultCommon
{
    /// <summary>Not set by the answer.</summary>
    public UserData? UserData;
    public Investment? Investment;
}

public class PetUltimateRequest : IRequestCommon
{
    /// <summary>The pet's item record <c>Id</c>.</summary>
    public string PetId = "";

    /// <summary>The pet unit's <see cref="ECharacterType"/>.</summary>
    public int PetType;
}
