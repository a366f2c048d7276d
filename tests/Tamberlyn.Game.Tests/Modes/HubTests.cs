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
        Modes.Hub.ClickClose();
        Assert.False(Modes.Hub.IsVisible);
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.Normal, Igm.GameMode);
    }
}
