namespace SharedData;

// Player records as the server sends them. Field names are the JSON member names; a member that is absent leaves the
// field at its default (empty text, 0, false, no list). Points in time are ticks of 100 ns since 0001-01-01 UTC,
// durations are seconds, levels count from 0. Fields that carry an enumeration hold its integer value.

/// <summary>The account.</summary>
public class UserData
{
    public string UserId = "";
    public string UserName = "";
    public string RechargeTimesId = "";
    public bool HasChangedUserName;
    public long UserLevel;
    public double Gold;
    public long Gem;
    public long GemAccum;
    public long CharacterPoint;
    public long ItemPoint;
    public long DungeonKey;
    public long WorldRaidKey;
    public bool PvPEnabled;
    public bool BerserkEnabled;
    public bool BonusBoxEnabled;
    public bool ItemForgeEnabled;
    public bool GuildCreationEnabled;
    public bool DungeonEnabled;
    public bool HasReferredUser;
    public long PvPCount;
    public long PvPPoint;
    public long PvPPointRechargeTime;
    public long DungeonKeyRechargeTime;
    public long WorldRaidKeyRechargeTime;
    public long BonusBoxRechargeTime;
    /// <summary>Seconds until the advertisement gold offer can be taken again; 0 or less when it can.</summary>
    public long AdGoldTimeLeft;
    public long DoubleSpeedTimeLeft;
    public long TripleSpeedTimeLeft;
    public long AutoLevelUpTimeLeft;
    public int CurrentStage;
    /// <summary>Stage mark of the current climb: a hundredth-stage boss leaves a treasure box only from here on.</summary>
    public int CurrentMaxStage;
    public long MaxStage;
    /// <summary>Best daily-dungeon clear per weekday, one base-100 digit pair per weekday.</summary>
    public long DungeonClearStatus;
    /// <summary>Finished tutorial steps: bit n set when <see cref="ETutorialType"/> step n is done.</summary>
    public long TutorialStatus;
    public long HurdleStage;
    public long PossibleOfflineStage;
    public long ReturnCount;
    public long AdWatchCount;
    public double Payment;
    public long CreationDate;
    public long LastLoginTime;
    public long LastAliveTime;
    public long LastResetStageTime;
    public bool IsOnline;
    public bool IsBanned;
    public long BannedTimeFrom;
    public long BannedTimeTo;
    public string BannedReason = "";
    public long MonthlyGemPackage;
    public long MonthlyGemPackage1;
    public long MonthlyGemPackage2;
    public long ChatBlockTime;
    public long ChatBlockPeriod;
    public string ChatBlockReason = "";
    public string GuildName = "";
    public string GuildMemberId = "";
    public long NovicePackage;
    public long ExpertPackage;
    public long MasterPackage;
}

/// <summary>One owned hero.</summary>
public class CharacterData
{
    public string Id = "";
    /// <summary>Hero class, <see cref="ECharacterType"/> 0 to 4.</summary>
    public long CharacterType;
    /// <summary>Level bought with gold during play; 0 after a return to the first stage.</summary>
    public long GoldLevel;
    /// <summary>Grade bought with character points.</summary>
    public long RealLevel;
    /// <summary><see cref="EActiveType"/> in the PvP party.</summary>
    public long PvPActiveType;
    /// <summary><see cref="EActiveType"/> in the battle party.</summary>
    public long ActiveType;
    public long SlotIndex;
    public bool IsUnlocked;
}

/// <summary>One skill of one hero.</summary>
public class CharacterSkillLevel
{
    public string Id = "";
    /// <summary><see cref="ESkillIdType"/>.</summary>
    public long SkillId;
    public long CharacterType;
    /// <summary>Level from 0, or <see cref="ESkillLevelType"/> Unlearned -2 / New -1.</summary>
    public long Level;
    public bool IsPassive;
}

/// <summary>One owned item.</summary>
public class ItemInstance
{
    /// <summary>Item id of a record that names no item. Item 0 is a real weapon, so an empty record must not say 0.</summary>
    public const long NoItem = -1;

    public string Id = "";
    public long ItemId = NoItem;
    /// <summary><see cref="EItemType"/> Weapon, Armor or Pet.</summary>
    public long ItemType;
    public long Proficiency;
    public long CharacterType;
    public long Level;
    public bool IsUnlocked;
    public bool IsEquipped;
    /// <summary>Spare copies held, spent on level-ups.</summary>
    public long RemainingUses;
}

public class Investment
{
    public string Id = "";
    /// <summary><see cref="EInvestmentType"/> for a personal investment, <see cref="EInvestmentGuildType"/> for a guild one.</summary>
    public long InvestmentId;
    public long CurrentCount;
    public long Level;
}

public class Quest
{
    public string Id = "";
    /// <summary><see cref="EQuestType"/>; joins the quest row whose QuestId has this value.</summary>
    public long QuestType;
    public long CurrentCount;
    public bool HasReceivedReward;
}

public class Achievement
{
    public string AchievementId = "";
    /// <summary><see cref="EAchievementType"/>.</summary>
    public long AchievementType;
    public long CurrentCount;
    public long CurrentLevel;
}

/// <summary>The user's offer timers.</summary>
public class RechargeTimes
{
    /// <summary>Ticks of the last doubled return reward taken by advertisement.</summary>
    public long DoubleReturnAd;
    /// <summary>Ticks of the last gems taken by advertisement.</summary>
    public long AdGem;
    /// <summary>Ticks of the last raid reset.</summary>
    public long RaidReset;
    /// <summary>Seconds left of the attack boost.</summary>
    public long AttackUp;
    /// <summary>Seconds left of the gold boost.</summary>
    public long GoldUp;
}

/// <summary>Server settings pushed to the client.</summary>
public class ServerVariable
{
    public const long DefaultGoldLevelThreshold = 2000;

    public long EventDoubleSpeedTimeStart;
    public long EventDoubleSpeedPeriod;
    public long EventTripleSpeedTimeStart;
    public long EventTripleSpeedPeriod;
    public long EventAutoLevelUpTimeStart;
    public long EventAutoLevelUpPeriod;
    public long GoldLevelThreshold = DefaultGoldLevelThreshold;
    public long InitialGold;
    public long InitialCharacterPoint;
    public long InitialItemPoint;
    public long WorldRaidGemReward;
    public long StoreGemRatio;

    public bool IsEventDoubleSpeedEnabled() => IsEventDoubleSpeedEnabled(DateTime.UtcNow.Ticks);
    public bool IsEventTripleSpeedEnabled() => IsEventTripleSpeedEnabled(DateTime.UtcNow.Ticks);
    public bool IsEventAutoLevelUpEnabled() => IsEventAutoLevelUpEnabled(DateTime.UtcNow.Ticks);

    public bool IsEventDoubleSpeedEnabled(long nowUtcTicks) =>
        EventWindow.IsOn(EventDoubleSpeedTimeStart, EventDoubleSpeedPeriod, nowUtcTicks);
    public bool IsEventTripleSpeedEnabled(long nowUtcTicks) =>
        EventWindow.IsOn(EventTripleSpeedTimeStart, EventTripleSpeedPeriod, nowUtcTicks);
    public bool IsEventAutoLevelUpEnabled(long nowUtcTicks) =>
        EventWindow.IsOn(EventAutoLevelUpTimeStart, EventAutoLevelUpPeriod, nowUtcTicks);
}

/// <summary>Records the shared schema declares but nothing fills.</summary>
public class UserRecord { }

public class MonthlyReward { }

public class MonthlyRewardBase { }
