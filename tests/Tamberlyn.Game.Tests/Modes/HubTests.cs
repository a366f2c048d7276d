/*
 * Covers the hub that holds the daily, world raid and guild raid tabs: which tab it opens, how
 * closing it ends a mode fight, and how it counts down to the next dungeon key. The countdown test
 * builds its own hub with a fake connection and a clock it can move, while the key count and
 * recharge time still come from the shared store. CustomUpdate is called by hand there, one call
 * for each update to be checked.
 */
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class HubTests : ModesTestBase
{
    [Fact]
    public void Guild_raid_tab_needs_a_guild_and_closing_after_a_mode_fight_brings_the_normal_stage_back()
    {
        Store.UserData.GuildName = "";
        Modes.Hub.Redirect(EDungeonTab.GuildRaid);
        Assert.Equal(EDungeonTab.Daily, Modes.Hub.Tab);
        Assert.True(Modes.Hub.IsVisible);

        Igm.SideModeEntry.Dungeon = DungeonRow(0);
        Modes.Dungeon.ShowPopup(true);
        Enter(GameMode.DailyDungeon);
        // Closing hides the hub at once, but the normal stage needs several frames to come back.
        Modes.Hub.ClickClose();
        Assert.False(Modes.Hub.IsVisible);
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.Normal, Igm.GameMode);
    }

    private sealed class FakeHubRequests : IHubRequests
    {
        public readonly List<Action> UserDatas = new();
        public bool IsConnected { get; set; } = true;
        public void UserData(Action onAnswer) => UserDatas.Add(onAnswer);
    }

    [Fact]
    public void Key_countdown_runs_below_the_maximum_and_asks_once_for_the_recharged_record()
    {
        var requests = new FakeHubRequests();
        var hub = new DungeonManager(Igm, Modes.DailyLobby, Modes.WorldRaidLobby, Modes.GuildRaidLobby, requests);
        var now = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the variable, so assigning now later moves this hub's clock.
        hub.UtcNow = () => now;
        hub.Redirect(EDungeonTab.Daily);

        // Six keys are the maximum, so no countdown is shown.
        Store.UserData.DungeonKey = 6;
        hub.CustomUpdate();
        Assert.Equal("", hub.RechargeTimeText);

        Store.UserData.DungeonKey = 5;
        // 54:51 have passed and 1:05:09 are left, which makes two hours for a key.
        Store.UserData.DungeonKeyRechargeTime = now.AddMinutes(-54).AddSeconds(-51).Ticks;
        hub.CustomUpdate();
        Assert.Equal("1:05:09", hub.RechargeTimeText);

        // The recharge is now overdue, but without a connection nothing is sent; the request goes
        // out on the first update after it returns.
        now = now.AddHours(2);
        requests.IsConnected = false;
        hub.CustomUpdate();
        Assert.Empty(requests.UserDatas);
        requests.IsConnected = true;
        hub.CustomUpdate();
        hub.CustomUpdate();
        Assert.Single(requests.UserDatas);
        // The answer ends the wait. The store still holds the old record, so the next update asks
        // again.
        requests.UserDatas[0]();
        hub.CustomUpdate();
        Assert.Equal(2, requests.UserDatas.Count);
    }

    [Fact]
    public void Guild_raid_tab_without_a_guild_stays_on_the_tab_it_was_and_language_refresh_renames_bosses()
    {
        Store.UserData.GuildName = "";
        Modes.Hub.Redirect(EDungeonTab.WorldRaid);
        Assert.False(Modes.Hub.SelectTab(EDungeonTab.GuildRaid));
        Assert.Equal(EDungeonTab.WorldRaid, Modes.Hub.Tab);
        // The step passed in counts from zero and is shown from one.
        Assert.Equal("Easy 1-3", Modes.Hub.DifficultyLabel(0, 2));
        Assert.Equal(Tamberlyn.Engine.Localization.Get("Admin_Golem"), Modes.Hub.BossName((SharedData.ECharacterType)1041));
    }
}
