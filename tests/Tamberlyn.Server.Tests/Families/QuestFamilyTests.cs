/*
 * Checks how daily and weekly quests and achievements are counted, paid and started again, by
 * asking a server that the whole class shares. Each test signs in a FreshPlayer, so quest lists
 * and gems are its own, but the clock belongs to the shared host and must be put back by a test
 * that moves it. Progress is written straight into the stored lists with EditList, then claimed by
 * request, and the gem balance in the answer shows what was paid.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

public sealed class QuestFamilyTests(FamilyServer server) : IClassFixture<FamilyServer>
{
    private FreshPlayer NewPlayer() => new(server.Host);

    /// <summary>
    /// Quests and achievements are stored per player under the template followed by the user id,
    /// such as "quest-0-" and the id. The bare template is refused, as the first test shows.
    /// </summary>
    private static string Id(FreshPlayer p, string template) => template + "-" + p.UserId;

    [Fact]
    public void The_day_login_quest_is_counted_once_and_pays_once()
    {
        using FreshPlayer p = NewPlayer();
        List<Quest> quests = p.Ask("QuestList", new { UserId = p.UserId }).NestedList<Quest>("QuestList");
        Assert.Equal(1, quests.Single(q => q.QuestType == (long)EQuestType.LoginDaily).CurrentCount);
        p.Ask("QuestList", new { UserId = p.UserId });
        // Read from the store after a second QuestList on the same day, so a login counted per
        // request would show 2 here.
        Assert.Equal(1, p.List<Quest>(AccountRecords.Quests).Single(q => q.QuestType == (long)EQuestType.LoginWeekly).CurrentCount);

        JsonElement taken = p.Ask("QuestReceiveReward", new { QuestId = Id(p, "quest-0") });
        Assert.True(taken.Nested<Quest>("QuestReceiveReward").HasReceivedReward);
        // The balance with the login quest alone. The test that also claims the kill quest ends at
        // 360, so that one adds 30.
        Assert.Equal(330, taken.User().Gem);
        JsonElement twice = p.Ask("QuestReceiveReward", new { QuestId = Id(p, "quest-0") });
        Assert.Equal(330, twice.User().Gem);
        p.AskRefused("QuestReceiveReward", new { QuestId = "quest-0" });
    }

    [Fact]
    public void Quests_start_again_on_the_next_day_and_week()
    {
        using FreshPlayer p = NewPlayer();
        p.Ask("QuestReceiveReward", new { QuestId = Id(p, "quest-0") });
        // Eight days pass a day boundary and, being more than seven, a week boundary too, whatever
        // weekday the clock started on.
        server.Host.Clock.Now = server.Host.Clock.Now.AddDays(8);
        try
        {
            Quest login = p.Ask("QuestList", new { UserId = p.UserId }).NestedList<Quest>("QuestList").Single(q => q.Id == Id(p, "quest-0"));
            // The count is 1 and not 0 because the login of the new day is already counted when
            // the list is answered.
            Assert.Equal((1L, false), (login.CurrentCount, login.HasReceivedReward));
            Assert.Equal(1, p.List<Quest>(AccountRecords.Quests).Single(q => q.QuestType == (long)EQuestType.LoginWeekly).CurrentCount);
        }
        finally
        {
            // The host is shared by the class, so the clock goes back even when an assertion
            // fails. Otherwise later tests would start eight days ahead.
            server.Host.Clock.Now = server.Host.Clock.Now.AddDays(-8);
        }
    }

    [Fact]
    public void Taking_every_quest_reward_pays_the_claimable_ones_and_lists_them()
    {
        using FreshPlayer p = NewPlayer();
        p.Ask("QuestList", new { UserId = p.UserId }); // the day starts
        p.EditList<Quest>(AccountRecords.Quests, l => l.Single(q => q.QuestType == (long)EQuestType.KillNormalDaily).CurrentCount = 300);
        JsonElement all = p.Ask("qrra", new { });
        Assert.Equal([(long)EQuestType.LoginDaily, (long)EQuestType.KillNormalDaily], all.NestedList<Quest>("qrra").Select(q => q.QuestType));
        Assert.Equal(360, all.User().Gem);
        // The answer lists what this request paid, so a second request with nothing left to claim
        // gives an empty list.
        Assert.Empty(p.Ask("qrra", new { }).NestedList<Quest>("qrra"));
    }

    [Fact]
    public void An_achievement_level_pays_its_reward_when_its_target_is_reached()
    {
        using FreshPlayer p = NewPlayer();
        string id = Id(p, "achievement-5"); // bosses slain: 10 for the first level, 21 for the second
        // Claiming below the target is not refused: the answer is the achievement, still at level
        // 0.
        Assert.Equal(0, p.Ask("AchievementReceiveReward", new { UserId = p.UserId, AchievementId = id }).Nested<Achievement>("AchievementReceiveReward").CurrentLevel);
        // 21 reaches the first two targets at once, yet the single claim below must raise only one
        // level and leave the second to "arra".
        p.EditList<Achievement>(AccountRecords.Achievements, l => l.Single(a => a.AchievementId == id).CurrentCount = 21);

        JsonElement one = p.Ask("AchievementReceiveReward", new { UserId = p.UserId, AchievementId = id });
        Assert.Equal(1, one.Nested<Achievement>("AchievementReceiveReward").CurrentLevel);
        JsonElement rest = p.Ask("arra", new { UserId = p.UserId });
        Assert.Equal(2, rest.NestedList<Achievement>("arra").Single(a => a.AchievementId == id).CurrentLevel);
        Assert.DoesNotContain(p.Ask("arra", new { UserId = p.UserId }).NestedList<Achievement>("arra"), a => a.AchievementId == id);
        p.AskRefused("AchievementReceiveReward", new { UserId = "someone-else", AchievementId = id });
    }

    [Fact]
    public void An_achievement_past_its_fixed_level_pays_the_reward_its_row_shows()
    {
        using FreshPlayer p = NewPlayer();
        string id = Id(p, "achievement-5"); // fixed level 50, reward 20 x (level / 4 + 1)
        p.EditList<Achievement>(AccountRecords.Achievements, l =>
        {
            Achievement a = l.Single(a => a.AchievementId == id);
            (a.CurrentLevel, a.CurrentCount) = (60, 1_000_000);
        });
        long before = p.User.Gem;
        JsonElement taken = p.Ask("AchievementReceiveReward", new { AchievementId = id });
        Assert.Equal(61, taken.Nested<Achievement>("AchievementReceiveReward").CurrentLevel);
        // The reward stops growing at the fixed level: 50 / 4 + 1 = 13.5, times 20 is 270. Level
        // 60 would give 320, and dividing in whole numbers would give 260.
        Assert.Equal(before + 270, taken.User().Gem);
    }
}
