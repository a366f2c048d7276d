/*
 * Covers the quest and achievement popups from opening to claiming, along with their notification
 * dots. The constructor replaces the quest content with a small known set, so expected counts and
 * rewards do not depend on the real tables. Opening a popup sends a list request, and the rows
 * fill only when the test delivers the answer; claims work the same way, with the button reacting
 * first and the answer bringing the final state. The dots are tested apart from this, as they
 * depend on whether the popup is shown.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

/// <summary>The quest and achievement rows and their two popups.</summary>
public sealed class QuestTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public QuestTests()
    {
        // Daily quests of max 5 (types 0-3 and the two PvP-tab kinds 9, 10) and one weekly quest (12).
        var rows = new List<QuestBase>();
        // All share a maximum of 5, so a count of 5 or more means done throughout these tests.
        foreach (var id in new[] { 0, 1, 2, 3, 9, 10 }) rows.Add(new QuestBase { QuestId = id, PeriodType = 0, QuestRewardCount = 1500, MaxCount = 5 });
        rows.Add(new QuestBase { QuestId = 12, PeriodType = 1, QuestRewardCount = 10, MaxCount = 5 });
        _f.Db.SetQuestBases(rows);
    }

    public void Dispose() => _f.Dispose();

    private QuestManager Quests => GameEngine.Current.Services.GetOrNull<QuestManager>()!;
    private QuestTab Daily => GameEngine.Current.Services.GetOrNull<DailyQuestManager>()!.Tab!;
    private QuestTab Weekly => GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()!.Tab!;
    private AchievementManager Achievements => GameEngine.Current.Services.GetOrNull<AchievementManager>()!;

    /// <summary>
    /// The id follows from the type, so Q(0, 5) is expected as q0 in the claim message.
    /// </summary>
    private static Quest Q(long type, long count, bool received = false) =>
        new() { Id = "q" + type, QuestType = type, CurrentCount = count, HasReceivedReward = received };

    private void AnswerQuestList(params Quest[] quests) =>
        _f.Receive("QuestList", new JsonObject { ["QuestList"] = SharedJson.Serialize(quests.ToList()) });

    private void OpenQuests(params Quest[] quests)
    {
        // The frame between opening and answering lets the popup get its request out before the
        // list arrives.
        Quests.ShowPopup(true);
        _f.Host.RunFrame();
        AnswerQuestList(quests);
    }

    [Fact]
    public void Opening_asks_for_the_list_and_fills_the_daily_tab_without_the_pvp_tab_quests()
    {
        Quests.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.Single(_f.Sent("QuestList"));
        Assert.False(Daily.IsVisible); // filled on the answer
        // The kinds are mixed on purpose. Types 9 and 10 are daily by period but must be left out
        // of the tab, even though 9 is done, and 12 belongs to the weekly tab.
        AnswerQuestList(Q(0, 1), Q(9, 5), Q(1, 2), Q(10, 0), Q(2, 0), Q(12, 1));
        Assert.True(Daily.IsVisible);
        Assert.False(Weekly.IsVisible);
        var shown = Daily.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Quest!.QuestType).ToList();
        Assert.Equal([0L, 1L, 2L], shown);

        _f.Ui.Click("WeeklyQuestTabButton");
        Assert.False(Daily.IsVisible);
        Assert.Equal([12L], Weekly.Rows.Where(r => r.SceneObject.ActiveSelf).Select(r => r.Quest!.QuestType).ToList());
    }

    /// <summary>
    /// A count of 7 out of 5 is printed as it is, while the bar stops at full: 7/5 is 1.4 and is
    /// cut to 1, and 3/5 fills 0.6. Only a done quest that is not yet received can be claimed.
    /// </summary>
    [Theory]
    [InlineData(7, true, false, "QuestRewardReceived", "[7/5]")]
    [InlineData(7, false, true, "QuestRewardAvailable", "[7/5]")]
    [InlineData(3, false, false, "QuestRewardOnProgress", "[3/5]")]
    public void A_quest_row_shows_its_state_progress_and_reward(long count, bool received, bool interactable, string key, string progress)
    {
        // The row is filled directly, without opening the popup or waiting for an answer.
        var row = Daily.Rows[0];
        row.SetValue(Q(0, count, received));
        Assert.Equal(interactable, row.ReceiveButton!.Interactable);
        Assert.Equal(Localization.Get(key), row.ReceiveText!.Text);
        Assert.Equal(progress, row.ProgressText!.Text);
        Assert.Equal(Math.Min(1f, count / 5f), row.ProgressBar!.FillAmount, 4);
        Assert.Equal("+1,500", row.RewardText!.Text);
        Assert.Equal(EconomyLinks.Text("QuestType_" + ((EQuestType)0).ToName(), 5), row.DescriptionText!.Text);
    }

    [Fact]
    public void Claiming_a_done_quest_sends_once_and_the_answer_shows_it_received()
    {
        OpenQuests(Q(0, 5), Q(1, 1));
        var rows = Daily.Rows;
        rows[1].ReceiveButton!.RaiseClick(); // not done: nothing
        Assert.Empty(_f.Sent("QuestReceiveReward"));
        // Quest q0 is done and unclaimed, which is enough to enable claiming all although q1 is
        // still at 1 of 5.
        Assert.True(Quests.ReceiveAllButton!.Interactable);

        rows[0].ReceiveButton!.RaiseClick();
        // The button goes off at the click, before any answer, which keeps a second press from
        // sending the claim again.
        Assert.False(rows[0].ReceiveButton!.Interactable);
        Assert.Equal("""{"QuestId":"q0"}""", _f.Sent("QuestReceiveReward").Single().Json);

        _f.Receive("QuestReceiveReward", new JsonObject
        {
            ["UserData"] = SharedJson.Serialize(new UserData { UserId = "u1", Gem = 1030 }),
            ["QuestReceiveReward"] = SharedJson.Serialize(Q(0, 5, received: true)),
        });
        Assert.Equal(Localization.Get("QuestRewardReceived"), rows[0].ReceiveText!.Text);
        // With q0 received and q1 unfinished, nothing is left to claim.
        Assert.False(Quests.ReceiveAllButton.Interactable);
    }

    [Fact]
    public void Claiming_all_turns_both_tab_dots_off()
    {
        OpenQuests(Q(0, 5), Q(12, 5));
        // The weekly dot is switched on by hand here, so that its going off later can be seen.
        GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()!.ToggleNotificationIcon(true);
        Assert.True(Weekly.IsDotShown);
        Quests.ReceiveAllButton!.RaiseClick();
        Assert.False(Quests.ReceiveAllButton.Interactable);
        // The request names no quest; the answer brings back the records of both tabs.
        Assert.Equal("{}", _f.Sent("qrra").Single().Json);
        _f.Receive("qrra", new JsonObject
        {
            ["UserData"] = SharedJson.Serialize(new UserData { UserId = "u1" }),
            ["qrra"] = SharedJson.Serialize(new List<Quest> { Q(0, 5, true), Q(12, 5, true) }),
        });
        Assert.False(Weekly.IsDotShown);
        Assert.False(Daily.IsDotShown);
        Assert.False(Quests.ReceiveAllButton.Interactable);
    }

    [Fact]
    public void The_quest_dot_lights_for_a_done_quest_only_while_the_popup_is_hidden()
    {
        // The quest arrives through the database while the popup is closed, so both dots have to
        // react without any list request.
        _f.Db.Merge([Q(1, 5)]);
        Assert.True(Quests.IsDotShown);
        Assert.True(Daily.IsDotShown);

        Quests.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.False(Quests.IsDotShown);
        _f.Db.Merge([Q(2, 5)]);
        // Even an explicit request to show the dot is refused while the popup is visible.
        Quests.ToggleNotificationIcon(true);
        Assert.False(Quests.IsDotShown);
    }

    // ---- achievements ----

    private void SetUpAchievements()
    {
        // The tests pass 3 and 20 from this row to the formulas when working out the expected
        // target and reward. FixedLevel 2 is the level after which the reward stays the same.
        _f.Db.SetAchievementBases([new AchievementBase { AchievementType = (long)EAchievementType.AdWatcher, MinStartCount = 3, RewardMinCount = 20, FixedLevel = 2 }]);
    }

    private static Achievement A(long count, long level) =>
        new() { AchievementId = "a1", AchievementType = (long)EAchievementType.AdWatcher, CurrentCount = count, CurrentLevel = level };

    [Fact]
    public void Achievements_fill_on_the_answer_and_the_reward_stops_growing_at_the_fixed_level()
    {
        SetUpAchievements();
        Achievements.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.Single(_f.Sent("AchievementList"));
        Assert.Equal(Localization.Get("AchievementTip"), Achievements.TipText!.Text);
        // Until the answer arrives no row may be active.
        Assert.DoesNotContain(Achievements.Rows, r => r.SceneObject.ActiveSelf);

        _f.Receive("AchievementList", new JsonObject { ["AchievementList"] = SharedJson.Serialize(new List<Achievement> { A(0, 0) }) });
        var row = Achievements.Rows[0];
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.False(Achievements.Rows[1].SceneObject.ActiveSelf);
        // Stored level 0 is described as level 1.
        Assert.Equal(EconomyLinks.Text(nameof(EAchievementType.AdWatcher), 1L), row.DescriptionText!.Text);
        Assert.False(Achievements.ReceiveAllButton!.Interactable);

        // The record below has level 5, past the fixed level, so its reward must equal that of
        // level 2. The target is still worked out from the real level 5.
        long rewardAtFixed = FormularManager.GetRewardMinCount((long)EAchievementType.AdWatcher, 20, 2);
        row.SetValue(A(0, 5));
        Assert.Equal("+" + rewardAtFixed.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), row.RewardText!.Text);
        long target = FormularManager.GetAchievementMaxCount((long)EAchievementType.AdWatcher, 3, 5);
        Assert.Equal($"[0/{target}]", row.ProgressText!.Text);
    }

    [Fact]
    public void Claiming_a_done_achievement_sends_its_id_and_the_dot_stays_off_while_the_popup_is_shown()
    {
        SetUpAchievements();
        // Using the level 0 target itself as the count makes the achievement exactly done, the
        // smallest count that can be claimed.
        long target = FormularManager.GetAchievementMaxCount((long)EAchievementType.AdWatcher, 3, 0);
        Achievements.ShowPopup(true);
        _f.Host.RunFrame();
        _f.Receive("AchievementList", new JsonObject { ["AchievementList"] = SharedJson.Serialize(new List<Achievement> { A(target, 0) }) });
        Assert.True(Achievements.ReceiveAllButton!.Interactable);
        Achievements.ToggleNotificationIcon(true);
        Assert.False(Achievements.IsDotShown);

        Achievements.Rows[0].ReceiveButton!.RaiseClick();
        // Unlike a quest claim, this message also carries the user id. The check after it makes
        // sure the shared kind of button did not send a quest claim.
        Assert.Equal("""{"UserId":"u1","AchievementId":"a1"}""", _f.Sent("AchievementReceiveReward").Single().Json);
        Assert.Empty(_f.Sent("QuestReceiveReward"));
    }
}
