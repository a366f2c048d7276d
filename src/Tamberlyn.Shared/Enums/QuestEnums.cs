// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Quest kinds; text "QuestType_" plus the member name.</summary>
public enum EQuestType
{
    LoginDaily = 0,
    KillNormalDaily = 1,
    KillBossDaily = 2,
    ItemLevelUpDaily = 3,
    ItemGainDaily = 4,
    ClearStageDaily = 5,
    ClearDungeonDaily = 6,
    PlayPvPDaily = 7,
    WinPvPDaily = 8,
    PlayPvPDaily3OnPvPTab = 9,
    PlayPvPDaily5OnPvPTab = 10,
    ReturnToFirstStageDaily = 11,
    LoginWeekly = 12,
    KillNormalWeekly = 13,
    KillBossWeekly = 14,
    ItemLevelUpWeekly = 15,
    ItemGainWeekly = 16,
    ClearStageWeekly = 17,
    ClearDungeonWeekly = 18,
    PlayPvPWeekly = 19,
    WinPvPWeekly = 20,
    PlayPvPWeekly3OnPvPTab = 21,
    ReturnToFirstStageWeekly = 22,
    AdDoubleSpeedDaily = 23,
    AdAutoLevelUpDaily = 24,
    AdDoubleSpeedWeekly = 25,
    AdAutoLevelUpWeekly = 26,
}

/// <summary>Quest periods.</summary>
public enum EQuestPeriodType
{
    Daily = 0,
    Weekly = 1,
}

/// <summary>Achievement kinds; the member names are localization terms.</summary>
public enum EAchievementType
{
    LoginAccum = 0,
    RogueRealLevel = 1,
    WarriorRealLevel = 2,
    SorceressRealLevel = 3,
    ArcherRealLevel = 4,
    KillBossAccum = 5,
    UseUltimate = 6,
    AdWatcher = 7,
    FreeBoxLover = 8,
    DontNeedGold = 9,
    Favoritism = 10,
    PvPScore = 11,
    MaxGoldLevel = 12,
    DungeonWinAccum = 13,
    PvPWinAccum = 14,
    MaxStageAccum = 15,
    PvPWinningStreak = 16,
    PetUltimate = 17,
    RangerRealLevel = 18,
}

/// <summary>Tutorial steps; the value is the bit number in the user's tutorial status.</summary>
public enum ETutorialType
{
    None = -1,
    ClickOnUserInfo = 0,
    ClickGoldCurrencyBar = 1,
    ClickGemCurrencyBar = 2,
    ClickOnQuest = 3,
    ClickOnReturn = 4,
    ClickCharPointCurrencyBar = 5,
    ClickItemPointCurrencyBar = 6,
    ClickOnStageText = 7,
    ClickOnPvP = 8,
    ClickOnDungeon = 9,
    ClickOnGuild = 10,
}
