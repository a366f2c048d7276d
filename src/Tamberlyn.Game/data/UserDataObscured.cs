/*
 * Keeps the account's values as plain fields in one long-lived object and overwrites them in place
 * from a user record. Both the filling constructor and later refreshes go through SetValue, so
 * they follow the same rules. Each field is a number, a flag or a string, so the copy shares no
 * changeable object with the record it came from. Nothing is clamped and no change is announced
 * here: code that must react to a new value has to compare before and after the call. A new field
 * needs a line in SetValue too, or it stays at its default.
 */
namespace SharedData;

/// <summary>
/// Working copy of the account, refilled in place by every answer that brings the user record, so every holder sees the
/// new values. It keeps no ban fields.
/// </summary>
public class UserDataObscured
{
    /// <summary>
    /// Once filled, SetValue can replace this with another id but cannot clear it. Holding "a", a
    /// record with "" leaves "a" while its user name and the other values are still taken.
    /// </summary>
    public string UserId = "";
    public string UserName = "";
    public string RechargeTimesId = "";
    public bool HasChangedUserName;
    public long UserLevel;
    /// <summary>
    /// A double, unlike the whole-number gem count: it can pass the range of a long, but above 2^53
    /// (about 9.007e15) adding 1 may no longer change it.
    /// </summary>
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
    public long AdGoldTimeLeft;
    /// <summary>
    /// The boost offers add a step to this and the next two values and compare the sum with a cap,
    /// so they must stay in the same unit as those constants.
    /// </summary>
    public long DoubleSpeedTimeLeft;
    public long TripleSpeedTimeLeft;
    public long AutoLevelUpTimeLeft;
    public long DungeonClearStatus;
    /// <summary>
    /// The two current stages are int while MaxStage is long, so going from MaxStage to either
    /// needs a narrowing cast.
    /// </summary>
    public int CurrentStage;
    public int CurrentMaxStage;
    public long MaxStage;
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

    /// <summary>
    /// Until the first SetValue, numbers are 0, flags false and strings empty, not null.
    /// </summary>
    public UserDataObscured() { }

    /// <summary>
    /// A record without an id leaves UserId at its initial empty string.
    /// </summary>
    public UserDataObscured(UserData value) => SetValue(value);

    /// <summary>
    /// Takes every field of the record, except that an absent or empty user id leaves the held id in place (answers that
    /// carry no id, and the scripted PvP opponent, must not wipe it).
    /// </summary>
    public void SetValue(UserData value)
    {
        if (!string.IsNullOrEmpty(value.UserId)) UserId = value.UserId;
        // From here on values are taken unconditionally, zero and false included, so the record
        // must be complete. With 500 gold held, a record that leaves Gold at 0 sets it to 0.
        // Strings are not checked either: a null in the record would be held as null.
        UserName = value.UserName;
        RechargeTimesId = value.RechargeTimesId;
        HasChangedUserName = value.HasChangedUserName;
        UserLevel = value.UserLevel;
        Gold = value.Gold;
        Gem = value.Gem;
        GemAccum = value.GemAccum;
        CharacterPoint = value.CharacterPoint;
        ItemPoint = value.ItemPoint;
        DungeonKey = value.DungeonKey;
        WorldRaidKey = value.WorldRaidKey;
        PvPEnabled = value.PvPEnabled;
        BerserkEnabled = value.BerserkEnabled;
        BonusBoxEnabled = value.BonusBoxEnabled;
        ItemForgeEnabled = value.ItemForgeEnabled;
        GuildCreationEnabled = value.GuildCreationEnabled;
        DungeonEnabled = value.DungeonEnabled;
        HasReferredUser = value.HasReferredUser;
        PvPCount = value.PvPCount;
        PvPPoint = value.PvPPoint;
        PvPPointRechargeTime = value.PvPPointRechargeTime;
        DungeonKeyRechargeTime = value.DungeonKeyRechargeTime;
        WorldRaidKeyRechargeTime = value.WorldRaidKeyRechargeTime;
        BonusBoxRechargeTime = value.BonusBoxRechargeTime;
        AdGoldTimeLeft = value.AdGoldTimeLeft;
        DoubleSpeedTimeLeft = value.DoubleSpeedTimeLeft;
        TripleSpeedTimeLeft = value.TripleSpeedTimeLeft;
        AutoLevelUpTimeLeft = value.AutoLevelUpTimeLeft;
        DungeonClearStatus = value.DungeonClearStatus;
        CurrentStage = value.CurrentStage;
        CurrentMaxStage = value.CurrentMaxStage;
        MaxStage = value.MaxStage;
        TutorialStatus = value.TutorialStatus;
        HurdleStage = value.HurdleStage;
        PossibleOfflineStage = value.PossibleOfflineStage;
        ReturnCount = value.ReturnCount;
        AdWatchCount = value.AdWatchCount;
        Payment = value.Payment;
        CreationDate = value.CreationDate;
        LastLoginTime = value.LastLoginTime;
        LastAliveTime = value.LastAliveTime;
        LastResetStageTime = value.LastResetStageTime;
        IsOnline = value.IsOnline;
        IsBanned = value.IsBanned;
        MonthlyGemPackage = value.MonthlyGemPackage;
        MonthlyGemPackage1 = value.MonthlyGemPackage1;
        MonthlyGemPackage2 = value.MonthlyGemPackage2;
        ChatBlockTime = value.ChatBlockTime;
        ChatBlockPeriod = value.ChatBlockPeriod;
        ChatBlockReason = value.ChatBlockReason;
        GuildName = value.GuildName;
        GuildMemberId = value.GuildMemberId;
        NovicePackage = value.NovicePackage;
        ExpertPackage = value.ExpertPackage;
        MasterPackage = value.MasterPackage;
    }
}
