/*
 * Checks how NetLocalDBManager takes in quests, achievements, investments, block lists, guild
 * requests and server times, and which listeners it toggles on the way. xUnit builds the class
 * anew for each test case, so the constructor gives each one a new store wired to four fake
 * screens and loaded with base rows. A test hands over records, then reads the store's collections
 * and the Toggles the fakes collected. Base rows have to be set before records are merged, because
 * a record without its row is dropped.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using static Tamberlyn.Game.Tests.Data.StoreFixture;

namespace Tamberlyn.Game.Tests.Data;

public class ProgressTests : StoreTestBase
{
    private readonly NetLocalDBManager store;
    private readonly FakeScreen questScreen = new(), dailyTab = new(), weeklyTab = new(), achievementScreen = new();

    public ProgressTests()
    {
        store = new NetLocalDBManager(); // inside the engine the base class started
        store.Listeners.QuestScreen = questScreen;
        store.Listeners.DailyQuestTab = dailyTab;
        store.Listeners.WeeklyQuestTab = weeklyTab;
        store.Listeners.AchievementScreen = achievementScreen;
        // PeriodType 0 puts a quest in DailyQuests and 1 in WeeklyQuests. MaxCount is inclusive:
        // quest 1 is done at a count of 10 but not at 9.
        store.SetQuestBases([
            new QuestBase { QuestId = 1, PeriodType = 0, MaxCount = 10 },
            new QuestBase { QuestId = 9, PeriodType = 0, MaxCount = 3 },
            new QuestBase { QuestId = 30, PeriodType = 1, MaxCount = 5 },
            new QuestBase { QuestId = 40, PeriodType = 2, MaxCount = 1 },
        ]);
        // With FixedLevel 10 an achievement at level 8 can still be done, while one at level 9
        // cannot, whatever its count.
        store.SetAchievementBases([
            new AchievementBase { AchievementType = (long)EAchievementType.RogueRealLevel, MinStartCount = 1, FixedLevel = 10 },
        ]);
    }

    /// <summary>
    /// The Id follows from the type, so two records made for the same type are the same quest to
    /// the store.
    /// </summary>
    private static Quest Quest(long type, long count, bool claimed = false) =>
        new() { Id = $"q-{type}", QuestType = type, CurrentCount = count, HasReceivedReward = claimed };

    /// <summary>
    /// The claimed row has a count of 999 to show that the claimed flag outweighs progress. Quest 9
    /// has reached its MaxCount of 3 and is stored, yet lights nothing.
    /// </summary>
    public static TheoryData<string, Quest, bool, bool, bool, bool> QuestIconCases => new()
    {
        // case, quest, screen shown, quest icon, daily tab, weekly tab
        { "done daily, screen hidden", Quest(1, 10), false, true, true, false },
        { "done daily, screen shown", Quest(1, 10), true, false, false, false },
        { "done weekly", Quest(30, 5), false, true, false, true },
        { "not done", Quest(1, 9), false, false, false, false },
        { "claimed", Quest(1, 999, claimed: true), false, false, false, false },
        { "PvP tab quest", Quest(9, 3), false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(QuestIconCases))]
    public void Done_unclaimed_quests_light_the_quest_icons(string name, Quest quest, bool shown, bool icon, bool daily, bool weekly)
    {
        // Visibility has to be set before the merge, since the merge itself decides whether to
        // toggle.
        questScreen.IsVisible = shown;
        store.Merge([quest]);

        // Holds for the rows that light nothing too, so an empty toggle list cannot come from a
        // dropped quest.
        Assert.True(store.DailyQuests.ContainsKey(quest.QuestType) || store.WeeklyQuests.ContainsKey(quest.QuestType), name);
        // The whole list is compared: [true] means one single call, and an empty list means no
        // call, not even one with false.
        Assert.Equal(icon ? [true] : [], questScreen.Toggles);
        Assert.Equal(daily ? [true] : [], dailyTab.Toggles);
        Assert.Equal(weekly ? [true] : [], weeklyTab.Toggles);
    }

    [Fact]
    public void A_quest_without_a_table_row_is_skipped_and_the_rest_still_land()
    {
        using var log = new LogCapture();
        // The unknown quest comes first, so a merge that stopped at it would lose quest 1.
        store.Merge([Quest(77, 1), Quest(1, 2), Quest(40, 1)]);

        Assert.Equal([1L], store.DailyQuests.Keys);
        Assert.Empty(store.WeeklyQuests); // period 2 is stored nowhere
        Assert.False(store.IsDone(Quest(77, 1)));
        // Counted after both the merge and the IsDone call, which together may warn just once.
        Assert.Equal(1, log.Count(LogLevel.Warning, "77"));
    }

    [Fact]
    public void Quests_keep_the_order_they_first_arrived_in()
    {
        // Quest 1 still lands below, so these rows join the constructor's rows and do not replace
        // them.
        store.SetQuestBases([new QuestBase { QuestId = 2, MaxCount = 1 }, new QuestBase { QuestId = 3, MaxCount = 1 }]);
        store.Merge([Quest(3, 0), Quest(1, 0), Quest(2, 0)]);
        // Updating quest 1 must not move it to the end; it stays second.
        store.Merge(Quest(1, 5));
        Assert.Equal([3L, 1L, 2L], store.DailyQuests.Keys);
    }

    [Theory]
    [InlineData(9, 1_000_000, false)] // one level short of the fixed level: never done
    [InlineData(8, 0, false)]
    [InlineData(8, -1, true)]         // -1: the target itself
    public void A_hero_grade_achievement_is_done_by_count_until_its_last_level(long level, long countOffset, bool done)
    {
        var target = FormularManager.GetAchievementMaxCount((long)EAchievementType.RogueRealLevel, 1, level);
        // countOffset is a code rather than an offset: -1 gives the target, 0 gives one below it,
        // and another value such as 1,000,000 is the count itself.
        var count = countOffset == -1 ? target : countOffset == 0 ? target - 1 : countOffset;
        var achievement = new Achievement { AchievementType = (long)EAchievementType.RogueRealLevel, CurrentLevel = level, CurrentCount = count };

        // Asked before the merge, so IsDone judges the record it is given and needs no stored one.
        Assert.Equal(done, store.IsDone(achievement));
        store.Merge([achievement]);
        Assert.Equal(done ? [true] : [], achievementScreen.Toggles);
    }

    [Fact]
    public void An_achievement_without_a_table_row_is_dropped()
    {
        store.Merge([new Achievement { AchievementType = 99 }]);
        Assert.Empty(store.Achievements);
    }

    [Fact]
    public void The_chat_block_list_is_refilled_in_place()
    {
        store.SetChatBlockList(["a", "b"]);
        // Taken before the second call, so the assertion proves that holders of the list see new
        // names without fetching it again.
        var held = store.ChatBlockedUser;
        store.SetChatBlockList(["c"]);
        Assert.Equal(["c"], held);
    }

    [Fact]
    public void Investments_are_replaced_as_a_whole_and_merged_one_by_one()
    {
        store.SetInvestments([Invested(1, 1), Invested(2, 1)]);
        store.SetInvestments([]);
        Assert.Null(store.GetInvestment(1));

        store.Merge(Invested(2, 4));
        store.Merge(Invested(2, 5));
        Assert.Equal(5, store.GetInvestment(2)!.Level);
        Assert.Null(store.GetInvestment(1));
    }

    [Fact]
    public void The_own_join_requests_leave_the_received_ones_alone()
    {
        var received = new List<GuildJoinRequest> { new() { UserName = "x" } };
        store.SetGuildJoinRequests(received);
        store.SetMyGuildJoinRequests([new GuildJoinRequest { GuildName = "g" }]);
        // The store keeps the very list it was given, and the own requests go to a separate one.
        Assert.Same(received, store.GuildJoinRequests);
        Assert.Equal("g", store.MyGuildJoinRequests[0].GuildName);
    }

    [Fact]
    public void An_event_window_outside_the_calendar_counts_as_off()
    {
        // long.MaxValue fits no calendar date, so the window has to read as off instead of
        // throwing.
        store.SetServerVariable(new ServerVariable { EventDoubleSpeedTimeStart = long.MaxValue, EventDoubleSpeedPeriod = 60 });
        Assert.False(store.ServerVariable.IsEventDoubleSpeedEnabled());

        store.SetWeeklyResetTime(-5);
        Assert.Equal(default, store.WeeklyResetTime);
    }
}
