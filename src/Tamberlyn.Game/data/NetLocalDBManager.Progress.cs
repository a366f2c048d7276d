using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Data;

// Quests, achievements, personal investments, recharge times, server variables, the stage-ranking entry, the chat
// block list and the weekly reset time. Records are stored as received; the maps the screens list keep insertion order.
public partial class NetLocalDBManager
{
    private readonly OrderedDictionary<long, Achievement> achievements = new();
    private readonly List<string> chatBlockedUser = new();
    private readonly Dictionary<long, Investment> investments = new();
    private readonly OrderedDictionary<long, Quest> dailyQuests = new();
    private readonly OrderedDictionary<long, Quest> weeklyQuests = new();
    private RechargeTimes rechargeTimes = new();
    private readonly ServerVariableObscured serverVariable = new();
    private UserStageRank? myStageRank;

    /// <summary>The moment of the next weekly reset, local time; the zero date until the login says.</summary>
    public DateTime WeeklyResetTime { get; set; }

    public IReadOnlyDictionary<long, Achievement> Achievements => achievements;
    public IReadOnlyDictionary<long, Quest> DailyQuests => dailyQuests;
    public IReadOnlyDictionary<long, Quest> WeeklyQuests => weeklyQuests;
    public RechargeTimes RechargeTimes => rechargeTimes;
    public ServerVariableObscured ServerVariable => serverVariable;
    public IReadOnlyList<string> ChatBlockedUser => chatBlockedUser;
    public UserStageRank? MyStageRank => myStageRank;

    // ---- quests ----

    /// <summary>Upserts every quest; a done and unclaimed one lights the quest icons unless the quest screen is shown.
    /// Icons are only ever switched on here.</summary>
    public void Merge(List<Quest> value)
    {
        bool any = false, daily = false, weekly = false;
        foreach (var quest in value)
        {
            if (!TryMerge(quest, out var questBase)) continue;
            if (IsPvPTabQuest(quest.QuestType)) continue;
            if (quest.HasReceivedReward || quest.CurrentCount < questBase.MaxCount) continue;
            any = true;
            if (questBase.PeriodType == (int)EQuestPeriodType.Weekly) weekly = true;
            else if (questBase.PeriodType == (int)EQuestPeriodType.Daily) daily = true;
        }

        if (!any || Listeners.QuestScreen is not { } questScreen || questScreen.IsVisible) return;
        questScreen.ToggleNotificationIcon(true);
        if (daily) Listeners.DailyQuestTab?.ToggleNotificationIcon(true);
        if (weekly) Listeners.WeeklyQuestTab?.ToggleNotificationIcon(true);
    }

    /// <summary>Upserts the quest into the daily or weekly map by its table row's period.</summary>
    public void Merge(Quest value) => TryMerge(value, out _);

    // A quest whose type has no table row is skipped (with a log line) rather than failing the whole answer.
    private bool TryMerge(Quest quest, out QuestBase questBase)
    {
        if (!questBases.TryGetValue(quest.QuestType, out questBase!))
        {
            Log.Warn($"Quest type {quest.QuestType} has no quest row; the quest is skipped.");
            return false;
        }
        if (questBase.PeriodType == (int)EQuestPeriodType.Daily) dailyQuests[quest.QuestType] = quest;
        else if (questBase.PeriodType == (int)EQuestPeriodType.Weekly) weeklyQuests[quest.QuestType] = quest;
        return true;
    }

    /// <summary>The PvP screen keeps its own list of these quests; they never light the quest icons.</summary>
    private static bool IsPvPTabQuest(long questType) =>
        questType is (long)EQuestType.PlayPvPDaily3OnPvPTab
            or (long)EQuestType.PlayPvPDaily5OnPvPTab
            or (long)EQuestType.PlayPvPWeekly3OnPvPTab;

    /// <summary>Whether the quest reached its row's count; a quest without a row is never done.</summary>
    public bool IsDone(Quest quest) =>
        questBases.TryGetValue(quest.QuestType, out var questBase) && quest.CurrentCount >= questBase.MaxCount;

    // ---- achievements ----

    /// <summary>Upserts every achievement that has a table row (the others are dropped); a done one lights the
    /// achievement icon unless that screen is shown.</summary>
    public void Merge(List<Achievement> value)
    {
        var any = false;
        foreach (var achievement in value)
        {
            if (!achievementBases.ContainsKey(achievement.AchievementType)) continue;
            achievements[achievement.AchievementType] = achievement;
            any |= IsDone(achievement);
        }
        if (any && Listeners.AchievementScreen is { IsVisible: false } screen)
            screen.ToggleNotificationIcon(true);
    }

    public void Merge(Achievement value) => achievements[value.AchievementType] = value;

    /// <summary>Whether the achievement's current level is complete. A hero-grade achievement one level short of its
    /// fixed level is never done; an achievement without a table row neither.</summary>
    public bool IsDone(Achievement value)
    {
        if (!achievementBases.TryGetValue(value.AchievementType, out var achievementBase)) return false;
        if (IsRealLevelAchievement(value.AchievementType) && value.CurrentLevel >= achievementBase.FixedLevel - 1)
            return false;
        return value.CurrentCount >= FormularManager.GetAchievementMaxCount(
            achievementBase.AchievementType, achievementBase.MinStartCount, value.CurrentLevel);
    }

    private static bool IsRealLevelAchievement(long achievementType) =>
        achievementType is (long)EAchievementType.RogueRealLevel
            or (long)EAchievementType.WarriorRealLevel
            or (long)EAchievementType.SorceressRealLevel
            or (long)EAchievementType.ArcherRealLevel
            or (long)EAchievementType.RangerRealLevel;

    // ---- personal investments ----

    public void SetInvestments(List<Investment> value)
    {
        investments.Clear();
        foreach (var investment in value)
            Merge(investment);
    }

    public void Merge(Investment investment) => investments[investment.InvestmentId] = investment;

    public Investment? GetInvestment(long investmentId) => investments.GetValueOrDefault(investmentId);

    // ---- the rest ----

    public void SetRechargeTimes(RechargeTimes value) => rechargeTimes = value;

    public void SetServerVariable(ServerVariable value) => serverVariable.SetValue(value);

    /// <summary>Refills the held list, so readers that kept it see the new names.</summary>
    public void SetChatBlockList(List<string> list) => Refill(chatBlockedUser, list);

    public void SetMyStageRank(UserStageRank? value) => myStageRank = value;

    /// <summary>Stores the next weekly reset sent as UTC ticks, converted to local time.</summary>
    public void SetWeeklyResetTime(long utcTicks) =>
        WeeklyResetTime = utcTicks >= 0 && utcTicks <= DateTime.MaxValue.Ticks
            ? new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime()
            : default;
}
