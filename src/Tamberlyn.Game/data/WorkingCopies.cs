using Tamberlyn.Game.Data;

namespace SharedData;

/// <summary>Working copy of one hero. A hero's battle unit holds the database's own copy.</summary>
public class CharacterDataObscured
{
    public string Id = "";
    public long CharacterType;
    public long GoldLevel;
    public long RealLevel;
    public long PvPActiveType;
    public long ActiveType;
    public long SlotIndex;
    public bool IsUnlocked;

    public CharacterDataObscured() { }

    public CharacterDataObscured(CharacterData value) => SetValue(value, true);

    /// <summary>Every field back to a new record's, with <paramref name="goldLevel"/> (a monster's record, reused wave after wave).</summary>
    public void Reset(long goldLevel)
    {
        Id = "";
        CharacterType = 0;
        GoldLevel = goldLevel;
        RealLevel = 0;
        PvPActiveType = 0;
        ActiveType = 0;
        SlotIndex = 0;
        IsUnlocked = false;
    }

    /// <summary>
    /// Takes every field; the gold level only when <paramref name="updateGoldLevel"/>. Gold levels are bought locally
    /// during battle, so an answer to a grade raise merges with false and leaves them alone.
    /// </summary>
    public void SetValue(CharacterData value, bool updateGoldLevel)
    {
        Id = value.Id;
        CharacterType = value.CharacterType;
        if (updateGoldLevel) GoldLevel = value.GoldLevel;
        RealLevel = value.RealLevel;
        PvPActiveType = value.PvPActiveType;
        ActiveType = value.ActiveType;
        SlotIndex = value.SlotIndex;
        IsUnlocked = value.IsUnlocked;
    }
}

/// <summary>Working copy of a hero class, monster or boss row: its base stats and its skills.</summary>
public class CharacterBaseObscured : StatusBaseObscured
{
    public int Slot;
    public int GemPrice;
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
    /// <summary>Passive skill ids; absent until a row brings at least one. Readers treat absent as empty.</summary>
    public List<int>? PassiveSkills;

    public CharacterBaseObscured() { }

    public CharacterBaseObscured(CharacterBase value) => SetValue(value);

    /// <summary>
    /// Copies the stat block and the skills. The passive list is replaced only by a list holding at least one id: an
    /// absent or empty incoming list keeps the held one.
    /// </summary>
    public void SetValue(CharacterBase value)
    {
        base.SetValue(value);
        Slot = value.Slot;
        GemPrice = value.GemPrice;
        IsSpellCaster = value.IsSpellCaster;
        IsHumanoid = value.IsHumanoid;
        NormalAttack0Id = value.NormalAttack0Id;
        NormalAttack1Id = value.NormalAttack1Id;
        NormalAttack2Id = value.NormalAttack2Id;
        FirstSkillId = value.FirstSkillId;
        SecondSkillId = value.SecondSkillId;
        BerserkSkillId = value.BerserkSkillId;
        UltimateSkillId = value.UltimateSkillId;
        CommonSkillId = value.CommonSkillId;
        SummonSkill0Id = value.SummonSkill0Id;
        if (value.PassiveSkills is { Count: > 0 } incoming) PassiveSkills = new List<int>(incoming);
    }

    /// <summary>The kind's base damage: magical for a spell caster, physical otherwise.</summary>
    public float GetDamage() => IsSpellCaster ? MagicalDamage : PhysicalDamage;
}

/// <summary>Working copy of one item row.</summary>
public class ItemBaseObscured
{
    public long ItemId;
    public long CharacterType;
    public long ItemType;
    public long Rarity;
    public long ItemQuality;
    public bool IsStackable;
    public bool IsDefault;
    public long SkinCharacterType;
    public long SkinSpriteType;

    public ItemBaseObscured() { }

    public ItemBaseObscured(ItemBase value) => SetValue(value);

    public void SetValue(ItemBase value)
    {
        ItemId = value.ItemId;
        CharacterType = value.CharacterType;
        ItemType = value.ItemType;
        Rarity = value.Rarity;
        ItemQuality = value.ItemQuality;
        IsStackable = value.IsStackable;
        IsDefault = value.IsDefault;
        SkinCharacterType = value.SkinCharacterType;
        SkinSpriteType = value.SkinSpriteType;
    }
}

/// <summary>Working copy of one owned item. An empty copy names no item (item 0 is a real weapon).</summary>
public class ItemInstanceObscured
{
    public string Id = "";
    public long ItemId = ItemInstance.NoItem;
    public long ItemType;
    public long Proficiency;
    public long CharacterType;
    public long Level;
    public bool IsUnlocked;
    public bool IsEquipped;
    public long RemainingUses;

    public ItemInstanceObscured() { }

    public ItemInstanceObscured(ItemInstance value) => SetValue(value);

    public void SetValue(ItemInstance value)
    {
        Id = value.Id;
        ItemId = value.ItemId;
        ItemType = value.ItemType;
        Proficiency = value.Proficiency;
        CharacterType = value.CharacterType;
        Level = value.Level;
        IsUnlocked = value.IsUnlocked;
        IsEquipped = value.IsEquipped;
        RemainingUses = value.RemainingUses;
    }
}

/// <summary>
/// Working copy of the server variables: the three event windows and the store's gem ratio. Created empty, so every
/// event is off until the first push. The clock it compares with is the machine's unless one is given.
/// </summary>
public class ServerVariableObscured
{
    public long EventDoubleSpeedTimeStart;
    public long EventDoubleSpeedPeriod;
    public long EventTripleSpeedTimeStart;
    public long EventTripleSpeedPeriod;
    public long EventAutoLevelUpTimeStart;
    public long EventAutoLevelUpPeriod;
    public long StoreGemRatio;

    private readonly IClock clock;

    public ServerVariableObscured() : this(SystemClock.Instance) { }

    public ServerVariableObscured(IClock clock) => this.clock = clock;

    public ServerVariableObscured(ServerVariable value) : this(value, SystemClock.Instance) { }

    public ServerVariableObscured(ServerVariable value, IClock clock) : this(clock) => SetValue(value);

    /// <summary>Takes the six event fields and the gem ratio; the rest of the record is not kept.</summary>
    public void SetValue(ServerVariable value)
    {
        EventDoubleSpeedTimeStart = value.EventDoubleSpeedTimeStart;
        EventDoubleSpeedPeriod = value.EventDoubleSpeedPeriod;
        EventTripleSpeedTimeStart = value.EventTripleSpeedTimeStart;
        EventTripleSpeedPeriod = value.EventTripleSpeedPeriod;
        EventAutoLevelUpTimeStart = value.EventAutoLevelUpTimeStart;
        EventAutoLevelUpPeriod = value.EventAutoLevelUpPeriod;
        StoreGemRatio = value.StoreGemRatio;
    }

    public bool IsEventDoubleSpeedEnabled() =>
        EventWindow.IsOn(EventDoubleSpeedTimeStart, EventDoubleSpeedPeriod, clock.UtcNowTicks);

    public bool IsEventTripleSpeedEnabled() =>
        EventWindow.IsOn(EventTripleSpeedTimeStart, EventTripleSpeedPeriod, clock.UtcNowTicks);

    public bool IsEventAutoLevelUpEnabled() =>
        EventWindow.IsOn(EventAutoLevelUpTimeStart, EventAutoLevelUpPeriod, clock.UtcNowTicks);
}
