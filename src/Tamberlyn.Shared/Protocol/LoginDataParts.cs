namespace SharedData;

/// <summary>
/// The seven parts of the login data: which cached tables each part carries, with the hash member that travels
/// beside each table, and the order the client asks for them. Client and server read the same list so they can
/// never disagree on a member name.
/// </summary>
public static class LoginDataParts
{
    /// <summary>One cached table: the member (and save-store key) of its hash and of its text.</summary>
    public readonly record struct CachedTable(string HashKey, string TableKey);

    /// <summary>The order the client asks for the parts, one at a time.</summary>
    public static readonly IReadOnlyList<ELoginDataReceivedStatus> FetchOrder =
    [
        ELoginDataReceivedStatus.Item,
        ELoginDataReceivedStatus.SkillData,
        ELoginDataReceivedStatus.Pet,
        ELoginDataReceivedStatus.Gacha,
        ELoginDataReceivedStatus.StageInfo,
        ELoginDataReceivedStatus.CharItems,
        ELoginDataReceivedStatus.Character,
    ];

    private static readonly CachedTable[] None = [];

    private static readonly CachedTable[] Character = [new("CharacterBaseHash", "CharacterBases")];

    private static readonly CachedTable[] Item =
    [
        new("ItemBaseHash", "ItemBases"),
        new("ItemStatBaseHash", "ItemStatBases"),
        new("ItemStatBasePartyHash", "ItemStatBaseParty"),
    ];

    private static readonly CachedTable[] Gacha =
    [
        new("DungeonBaseHash", "DungeonBases"),
        new("GuildRaidBossBaseHash", "GuildRaidBossBases"),
        new("ContainerHash", "Containers"),
        new("PvPRewardBaseHash", "PvPRewardBases"),
    ];

    private static readonly CachedTable[] StageInfo =
    [
        new("NpcSetHash", "NpcSets"),
        new("InvestmentBaseHash", "InvestmentBases"),
        new("InvestmentGuildBaseHash", "InvestmentGuildBases"),
        new("QuestBaseHash", "QuestBases"),
        new("AchievementBaseHash", "AchievementBases"),
    ];

    private static readonly CachedTable[] SkillData =
    [
        new("SkillDataHash", "SkillDatas"),
        new("PassiveSkillDataHash", "PassiveSkillDatas"),
        new("ProjectileHash", "Projectiles"),
        new("CrowdControlHash", "CrowdControls"),
        new("DeBuffHash", "DeBuffs"),
    ];

    /// <summary>All 18 cached tables, part by part in fetch order.</summary>
    public static readonly IReadOnlyList<CachedTable> AllTables = [.. Item, .. SkillData, .. Gacha, .. StageInfo, .. Character];

    /// <summary>The tables a part carries, in the order their hashes travel; none for the item-instance parts and
    /// for a value that is not one of the seven parts.</summary>
    public static IReadOnlyList<CachedTable> TablesOf(ELoginDataReceivedStatus part) => part switch
    {
        ELoginDataReceivedStatus.Character => Character,
        ELoginDataReceivedStatus.Item => Item,
        ELoginDataReceivedStatus.Gacha => Gacha,
        ELoginDataReceivedStatus.StageInfo => StageInfo,
        ELoginDataReceivedStatus.SkillData => SkillData,
        _ => None,
    };

    /// <summary>Whether <paramref name="value"/> names exactly one of the seven parts.</summary>
    public static bool IsPart(int value) =>
        value is (int)ELoginDataReceivedStatus.Character or (int)ELoginDataReceivedStatus.Item
            or (int)ELoginDataReceivedStatus.Gacha or (int)ELoginDataReceivedStatus.StageInfo
            or (int)ELoginDataReceivedStatus.SkillData or (int)ELoginDataReceivedStatus.CharItems
            or (int)ELoginDataReceivedStatus.Pet;
}
