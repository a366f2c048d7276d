using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>When the account's quests were last reset (its own record kind).</summary>
public sealed class QuestPeriods
{
    public const string Kind = "QuestPeriods";

    /// <summary>UTC ticks of the daily boundary the daily quests last started at.</summary>
    public long DailyStart;

    /// <summary>UTC ticks of the weekly boundary (Monday midnight) the weekly quests last started at.</summary>
    public long WeeklyStart;
}

/// <summary>
/// The account's quests and achievements as a request counts them: daily quests start again at UTC midnight and
/// weekly ones on Monday at midnight (a login is counted at each new day), counts stop at the quest's target, and
/// the notice flags tell whether a daily or a weekly quest became claimable in this request.
/// </summary>
public sealed class QuestBook
{
    private readonly List<Quest> _quests;
    private readonly List<Achievement> _achievements;
    private readonly QuestPeriods _periods;
    private readonly FamilyTables _tables;

    public QuestBook(PlayerAccount account, FamilyTables tables, DateTime utcNow)
        : this(account.Quests, account.Achievements, account.Record<QuestPeriods>(QuestPeriods.Kind), tables, utcNow)
    {
    }

    public QuestBook(List<Quest> quests, List<Achievement> achievements, QuestPeriods periods, FamilyTables tables, DateTime utcNow)
    {
        _quests = quests;
        _achievements = achievements;
        _periods = periods;
        _tables = tables;
        StartPeriods(utcNow);
    }

    /// <summary>Whether any achievement is claimable now (compare before and after a count to learn if one became so).</summary>
    public bool AnyAchievementClaimable() => _achievements.Exists(IsClaimable);

    /// <summary>True once the book changed a quest, an achievement or the periods.</summary>
    public bool Changed { get; private set; }

    public bool NotifyDaily { get; private set; }
    public bool NotifyWeekly { get; private set; }

    /// <summary>Adds <paramref name="count"/> to every unclaimed quest of the two kinds (daily and weekly of one deed).</summary>
    public void Count(EQuestType daily, EQuestType weekly, long count = 1)
    {
        if (count <= 0) return;
        foreach (Quest quest in _quests)
            if (quest.QuestType == (long)daily || quest.QuestType == (long)weekly) Add(quest, count);
    }

    /// <summary>Adds to an achievement's count.</summary>
    public void CountAchievement(EAchievementType type, long count = 1)
    {
        if (count <= 0 || Achievement(type) is not { } achievement) return;
        achievement.CurrentCount += count;
        Changed = true;
    }

    /// <summary>Raises an achievement's count to <paramref name="value"/> when it is below (a best value).</summary>
    public void RaiseAchievement(EAchievementType type, long value)
    {
        if (Achievement(type) is not { } achievement || achievement.CurrentCount >= value) return;
        achievement.CurrentCount = value;
        Changed = true;
    }

    /// <summary>Whether a quest reached its row's target and its reward is still to take.</summary>
    public bool IsClaimable(Quest quest) =>
        !quest.HasReceivedReward && _tables.QuestBases.TryGetValue(quest.QuestType, out QuestBase? row) && quest.CurrentCount >= row.MaxCount;

    /// <summary>Whether an achievement's next level can be taken (hero-grade ones stop one short of their fixed level).</summary>
    public bool IsClaimable(Achievement achievement)
    {
        if (!_tables.AchievementBases.TryGetValue(achievement.AchievementType, out AchievementBase? row)) return false;
        if (IsRealLevel(achievement.AchievementType) && achievement.CurrentLevel >= row.FixedLevel - 1) return false;
        return achievement.CurrentCount >= FormularManager.GetAchievementMaxCount(row.AchievementType, row.MinStartCount, achievement.CurrentLevel);
    }

    /// <summary>The achievement a hero's grade counts toward, by hero class.</summary>
    public static EAchievementType? RealLevelAchievement(long characterType) => characterType switch
    {
        (long)ECharacterType.Actor_Ro => EAchievementType.RogueRealLevel,
        (long)ECharacterType.Actor_Wa => EAchievementType.WarriorRealLevel,
        (long)ECharacterType.Actor_So => EAchievementType.SorceressRealLevel,
        (long)ECharacterType.Actor_Ar => EAchievementType.ArcherRealLevel,
        (long)ECharacterType.Actor_Ra => EAchievementType.RangerRealLevel,
        _ => null,
    };

    private static bool IsRealLevel(long type) => type is (long)EAchievementType.RogueRealLevel
        or (long)EAchievementType.WarriorRealLevel or (long)EAchievementType.SorceressRealLevel
        or (long)EAchievementType.ArcherRealLevel or (long)EAchievementType.RangerRealLevel;

    private Achievement? Achievement(EAchievementType type) => _achievements.Find(a => a.AchievementType == (long)type);

    private void Add(Quest quest, long count)
    {
        if (quest.HasReceivedReward || !_tables.QuestBases.TryGetValue(quest.QuestType, out QuestBase? row)) return;
        bool wasClaimable = quest.CurrentCount >= row.MaxCount;
        long before = quest.CurrentCount;
        quest.CurrentCount = Math.Min(row.MaxCount, quest.CurrentCount + count);
        if (quest.CurrentCount != before) Changed = true;
        if (wasClaimable || quest.CurrentCount < row.MaxCount) return;
        if (row.PeriodType == (int)EQuestPeriodType.Weekly) NotifyWeekly = true;
        else NotifyDaily = true;
    }

    private void StartPeriods(DateTime utcNow)
    {
        QuestPeriods periods = _periods;
        long today = utcNow.Date.Ticks;
        long thisWeek = AccountFamily.NextWeeklyReset(utcNow).AddDays(-7).Ticks;
        bool newWeek = periods.WeeklyStart < thisWeek;
        bool newDay = periods.DailyStart < today;
        if (!newWeek && !newDay) return;
        Changed = true;
        foreach (Quest quest in _quests)
        {
            if (!_tables.QuestBases.TryGetValue(quest.QuestType, out QuestBase? row)) continue;
            bool weekly = row.PeriodType == (int)EQuestPeriodType.Weekly;
            if (weekly ? !newWeek : !newDay) continue;
            quest.CurrentCount = 0;
            quest.HasReceivedReward = false;
        }
        if (newWeek) periods.WeeklyStart = thisWeek;
        if (newDay)
        {
            periods.DailyStart = today;
            // The day's login: the lists show it; it is no news for whichever answer happens to start the day.
            Count(EQuestType.LoginDaily, EQuestType.LoginWeekly);
            CountAchievement(EAchievementType.LoginAccum);
            (NotifyDaily, NotifyWeekly) = (false, false);
        }
    }
}

/// <summary>
/// The quest and achievement lists and rewards. Only a claimable quest or achievement pays; a reward that cannot be
/// taken is answered with the records unchanged, so the screen shows the truth again.
/// </summary>
public sealed class QuestFamily(FamilyTables tables) : IMessageHandler
{
    /// <summary>Most achievement levels one "take all" pays.</summary>
    public const int MaxLevelsAtOnce = 1000;

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.QuestList, ServerMessage.QuestReceiveReward, ServerMessage.QuestReceiveRewardAll,
        ServerMessage.AchievementList, ServerMessage.AchievementReceiveReward, ServerMessage.AchievementReceiveRewardAll,
    ];

    public void Handle(RequestContext request) => FamilyRules.Run(request, (account, body) =>
    {
        var book = new QuestBook(account, tables, request.UtcNow);
        string? answer = request.MessageType switch
        {
            ServerMessage.QuestList => new MessageBody().AddRecord(ServerMessage.QuestList, account.Quests).ToJson(),
            ServerMessage.QuestReceiveReward => ReceiveQuest(request, account, book, body.Text(ServerMessage.QuestId)),
            ServerMessage.QuestReceiveRewardAll => ReceiveAllQuests(account, book),
            ServerMessage.AchievementList => new MessageBody().AddRecord(ServerMessage.AchievementList, account.Achievements).ToJson(),
            ServerMessage.AchievementReceiveReward => ReceiveAchievement(request, account, book, body.Text(ServerMessage.AchievementId)),
            _ => ReceiveAllAchievements(account, book),
        };
        if (answer is null)
        {
            // Refused without a state to show (the reason is logged): the client gets the refusal.
            request.Refuse("nothing to answer");
            return;
        }
        account.Save();
        request.Reply(request.MessageType, answer);
    });

    private string? ReceiveQuest(RequestContext request, PlayerAccount account, QuestBook book, string questId)
    {
        Quest? quest = account.Quests.Find(q => q.Id == questId);
        if (quest is null)
        {
            FamilyRules.Refuse(request, $"no quest '{questId}'");
            return null;
        }
        if (book.IsClaimable(quest)) Claim(account.User, quest);
        else FamilyRules.Refuse(request, $"quest '{questId}' has no reward to take");
        return FamilyRules.WithUser(account.User).AddRecord(ServerMessage.QuestReceiveReward, quest).ToJson();
    }

    private string ReceiveAllQuests(PlayerAccount account, QuestBook book)
    {
        var taken = new List<Quest>();
        foreach (Quest quest in account.Quests)
        {
            // The PvP lobby's own quests are taken there, one by one.
            if (IsPvPTabQuest(quest.QuestType) || !book.IsClaimable(quest)) continue;
            Claim(account.User, quest);
            taken.Add(quest);
        }
        return FamilyRules.WithUser(account.User).AddRecord(ServerMessage.QuestReceiveRewardAll, taken).ToJson();
    }

    private string? ReceiveAchievement(RequestContext request, PlayerAccount account, QuestBook book, string achievementId)
    {
        Achievement? achievement = account.Achievements.Find(a => a.AchievementId == achievementId);
        if (achievement is null)
        {
            FamilyRules.Refuse(request, $"no achievement '{achievementId}'");
            return null;
        }
        if (book.IsClaimable(achievement)) Claim(account.User, achievement);
        else FamilyRules.Refuse(request, $"achievement '{achievementId}' has no level to take");
        return FamilyRules.WithUser(account.User).AddRecord(ServerMessage.AchievementReceiveReward, achievement).ToJson();
    }

    private string ReceiveAllAchievements(PlayerAccount account, QuestBook book)
    {
        var taken = new List<Achievement>();
        foreach (Achievement achievement in account.Achievements)
        {
            int levels = 0;
            while (levels < MaxLevelsAtOnce && book.IsClaimable(achievement))
            {
                Claim(account.User, achievement);
                levels++;
            }
            if (levels > 0) taken.Add(achievement);
        }
        return FamilyRules.WithUser(account.User).AddRecord(ServerMessage.AchievementReceiveRewardAll, taken).ToJson();
    }

    private void Claim(UserData user, Quest quest)
    {
        QuestBase row = tables.QuestBases[quest.QuestType];
        quest.HasReceivedReward = true;
        FamilyRules.Pay(user, row.QuestRewardType, row.QuestRewardCount);
    }

    private void Claim(UserData user, Achievement achievement)
    {
        AchievementBase row = tables.AchievementBases[achievement.AchievementType];
        // The reward is the one the row shows: it stops growing at the row's fixed level while the target keeps rising.
        long shownLevel = Math.Min(row.FixedLevel, achievement.CurrentLevel);
        FamilyRules.Pay(user, row.QuestRewardType, FormularManager.GetRewardMinCount(row.AchievementType, row.RewardMinCount, shownLevel));
        achievement.CurrentLevel += 1;
    }

    private static bool IsPvPTabQuest(long questType) => questType is (long)EQuestType.PlayPvPDaily3OnPvPTab
        or (long)EQuestType.PlayPvPDaily5OnPvPTab or (long)EQuestType.PlayPvPWeekly3OnPvPTab;
}
