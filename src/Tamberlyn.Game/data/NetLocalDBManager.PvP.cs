using SharedData;

namespace Tamberlyn.Game.Data;

// The PvP opponent: who matchmaking chose (user record, heroes, rank, tier, win ratio) and, loaded before the fight,
// what the opponent's units are rebuilt from (active skill levels, the server's stat blocks, looks, pet); and the
// player's own PvP standing. The lookups fall back to defaults for a fight without details (the tutorial fight).
public partial class NetLocalDBManager
{
    private readonly List<CharacterDataObscured> pvpCharacterDatas = new();
    private ItemInstanceObscured? pvpEnemyPet;
    private readonly UserDataObscured pvpEnemyUserData = new();
    private readonly Dictionary<long, long> pvpEnemyWeapon = new();
    private readonly Dictionary<long, long> pvpEnemyArmor = new();
    private readonly StatusBaseObscured pvpEnemyPartyStatusBase = new();
    private readonly Dictionary<long, StatusBaseObscured> pvpEnemyIndivStatus = new();
    private readonly Dictionary<long, CharacterSkillLevel> pvpEnemyActiveCharacterSkillLevels = new();
    private bool isPvPTutorial;
    private PvPReward? pvpReward;
    private PvPWinRatio? pvpWinRatio;
    private UserPvPRank? myPvPRank;
    private UserPvPRank? enemyPvPRank;
    private PvPReward? enemyPvPReward;
    private PvPWinRatio? enemyPvPWinRatio;

    public UserDataObscured PvPEnemyUserData => pvpEnemyUserData;

    /// <summary>The opponent's heroes in the order received; the ready screen sorts this list in place.</summary>
    public List<CharacterDataObscured> PvPCharacterDatas => pvpCharacterDatas;

    public ItemInstanceObscured? PvPEnemyPet => pvpEnemyPet;
    public StatusBaseObscured PvPEnemyPartyStatusBase => pvpEnemyPartyStatusBase;
    public IReadOnlyDictionary<long, StatusBaseObscured> PvPEnemyIndivStatus => pvpEnemyIndivStatus;
    public IReadOnlyDictionary<long, CharacterSkillLevel> PvPEnemyActiveCharacterSkillLevels =>
        pvpEnemyActiveCharacterSkillLevels;

    public bool IsPvPTutorial => isPvPTutorial;
    public UserPvPRank? MyPvPRank => myPvPRank;
    public PvPReward? PvPReward => pvpReward;
    public PvPWinRatio? PvPWinRatio => pvpWinRatio;
    public UserPvPRank? EnemyPvPRank => enemyPvPRank;
    public PvPReward? EnemyPvPReward => enemyPvPReward;
    public PvPWinRatio? EnemyPvPWinRatio => enemyPvPWinRatio;

    /// <summary>Refills the opponent's user record in place (an empty user id keeps the held one).</summary>
    public void SetPvPEnemyUserData(UserData value) => pvpEnemyUserData.SetValue(value);

    public void SetPvPCharacterDatas(List<CharacterData> value) => RefillWithCopies(pvpCharacterDatas, value);

    public CharacterDataObscured? GetPvPCharacterData(string charId) => FindHero(pvpCharacterDatas, charId);

    public void SetEnemyPvPRank(UserPvPRank? value) => enemyPvPRank = value;
    public void SetEnemyPvPReward(PvPReward? value) => enemyPvPReward = value;
    public void SetEnemyPvPWinRatio(PvPWinRatio? value) => enemyPvPWinRatio = value;
    public void SetMyPvPRank(UserPvPRank? value) => myPvPRank = value;
    public void SetPvPReward(PvPReward? value) => pvpReward = value;
    public void SetPvPWinRatio(PvPWinRatio? value) => pvpWinRatio = value;
    public void SetIsPvPTutorial(bool value) => isPvPTutorial = value;

    /// <summary>Keyed by skill id alone: two opponent heroes with the same skill share the later record.</summary>
    public void SetPvPEnemyActiveCharacterSkillLevels(List<CharacterSkillLevel> value)
    {
        pvpEnemyActiveCharacterSkillLevels.Clear();
        foreach (var record in value)
            pvpEnemyActiveCharacterSkillLevels[record.SkillId] = record;
    }

    /// <summary>The opponent's level of that skill, whichever hero it belongs to; -2 (not learned) when none.</summary>
    public int GetPvPEnemyActiveCharacterSkillLevel(long characterType, int skillId) =>
        pvpEnemyActiveCharacterSkillLevels.TryGetValue(skillId, out var record)
            ? (int)record.Level
            : (int)ESkillLevelType.Unlearned;

    public void SetPvPEnemyIndivStatus(List<StatusBase> value)
    {
        pvpEnemyIndivStatus.Clear();
        foreach (var record in value)
        {
            if (pvpEnemyIndivStatus.TryGetValue(record.CharacterType, out var held)) held.SetValue(record);
            else pvpEnemyIndivStatus[record.CharacterType] = new StatusBaseObscured(record);
        }
    }

    public void SetPvPEnemyPartyStatusBase(StatusBase value) => pvpEnemyPartyStatusBase.SetValue(value);

    public void SetPvPEnemyItems(List<SkinRelation> value) => FillLooks(pvpEnemyWeapon, value);

    public void SetPvPEnemyArmor(List<SkinRelation> value) => FillLooks(pvpEnemyArmor, value);

    private static void FillLooks(Dictionary<long, long> looks, List<SkinRelation> value)
    {
        looks.Clear();
        foreach (var relation in value)
            looks[relation.CharacterType] = relation.SkinId;
    }

    /// <summary>The opponent hero's weapon item id; without details the hero's first weapon, hero type × 20.</summary>
    public long GetPvPEnemyItem(long characterType) =>
        pvpEnemyWeapon.TryGetValue(characterType, out var itemId) ? itemId : characterType * 20;

    /// <summary>The armour look the opponent hero wears; without details its own.</summary>
    public ECharacterType GetPvPEnemyArmor(long characterType) =>
        (ECharacterType)(int)(pvpEnemyArmor.TryGetValue(characterType, out var look) ? look : characterType);

    /// <summary>None drops the opponent's pet; otherwise the held pet copy is refreshed in place.</summary>
    public void SetPvPEnemyPet(ItemInstance? value)
    {
        if (value == null) pvpEnemyPet = null;
        else if (pvpEnemyPet != null) pvpEnemyPet.SetValue(value);
        else pvpEnemyPet = new ItemInstanceObscured(value);
    }
}
