using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>
/// Each side mode played as a player plays it, through the program's own start against its local server: the tab,
/// the lobby, the entry, the fight, the result and its reward, and back to the normal stage with its own theme.
/// The operator's command sets the stage the modes need.
/// </summary>
public sealed class SideModePlayTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private ModeBattles Modes => ModeScreens.Current!.Battles!;
    private NetLocalDBManager Db => NetLocalDBManager.Instance!;

    // Logged in and playing, then moved on by the operator to a stage past every unlock.
    private void ToUnlockedBattle(string stage = "250", params string[] wallet)
    {
        play.ToBattle();
        var operatorCommands = new OperatorCommands(play.Game.LocalServer.Server!);
        Assert.StartsWith("ok", operatorCommands.Run(["set-stage", Db.UserData.UserId, stage]));
        if (wallet.Length > 0) Assert.StartsWith("ok", operatorCommands.Run(["set-wallet", Db.UserData.UserId, .. wallet]));
        // The operator's change closes the session; the game logs in again and loads the changed account.
        play.RunUntil(() => Db.UserData.DungeonEnabled && Db.UserData.PvPEnabled && play.IsPlaying, "the unlocked account", 60);
    }

    // Taps the middle of the named widget under the named screen (names repeat from screen to screen).
    private void Tap(string screen, string widget)
    {
        SceneObject root = SceneObject.Find(screen, true) ?? throw new InvalidOperationException("no screen " + screen);
        SceneObject target = SceneObjectHelper.FindInChildren(root, widget, true) ?? throw new InvalidOperationException("no " + widget + " under " + screen);
        Assert.True(target.ActiveInHierarchy, widget + " is not shown");
        play.Ui.ClickAt(Play.ScreenCentreOf(target));
        play.RunFrames(2);
    }

    private static bool Shown(string screen) => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true };

    private void BackToNormalStage((int Theme, int Offset) normalTheme)
    {
        play.RunUntil(() => play.Battle.GameMode == GameMode.Normal && play.IsPlaying, "the normal stage again", 60);
        Assert.Equal(normalTheme, (play.Battle.Theme, play.Battle.ThemeOffset));
        Assert.False(play.Battle.IsPaused);
        Assert.Equal(0, play.Battle.StackCount);
        play.RunFrames(2);
        Assert.True(SceneObject.Find("BottomTabBar", true)!.ActiveSelf, "the tabs came back");
    }

    // The raid tab's boss preview shows a model and plays it while the hub is up.
    private void AssertBossPreviewPlays(EDungeonTab tab)
    {
        var content = SceneObjectHelper.FindInChildren(SceneObject.Find(ModeScreens.HubName, true)!, tab + "TabContent", true)!;
        var preview = SceneObjectHelper.FindInChildren(content, "SkeletonModel", true)!.GetComponent<Tamberlyn.Game.Shell.UISkeletonModel>()!;
        Assert.NotEqual("", preview.ModelName);
        float before = preview.AnimationTime;
        play.RunFrames(10);
        Assert.True(preview.AnimationTime > before, "the boss preview does not play");
    }

    [Fact]
    public void A_daily_dungeon_from_the_dungeon_tab_to_its_reward_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle();
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long keys = Db.UserData.DungeonKey;

        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.DailyLobby.DungeonNameText.Length > 0, "the daily lobby");
        Assert.Equal(EDungeonTab.Daily, Modes.Hub.Tab);
        Assert.True(play.Battle.IsPaused);

        Tap(ModeScreens.HubName, "DungeonEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.DailyDungeon && Shown("DungeonBasePanel"), "the dungeon fight");
        play.RunFrames(2);
        // The normal stage's tabs and menu are put away while the fight is on the field.
        Assert.All(new[] { "BottomTabBar", "MenuButton", "StageRankingButton" }, name => Assert.False(SceneObject.Find(name, true)!.ActiveSelf, name + " stayed up"));
        Assert.False(Shown(ModeScreens.HubName));
        Assert.Equal(keys - 1, Db.UserData.DungeonKey);
        Assert.Equal(StageTheme.ForMapType(Modes.Dungeon.Entry.Dungeon!.MapMonsterRelation!.MapType, InGameManager.BackgroundSetCount),
            (play.Battle.Theme, play.Battle.ThemeOffset));
        play.RunUntil(() => Modes.Dungeon.Frames[0].Entity is not null && !play.Battle.IsPaused, "the heroes in their frames");

        double paidBefore = Db.UserData.Gem + Db.UserData.CharacterPoint + Db.UserData.ItemPoint;
        play.RunUntil(() => Modes.Dungeon.ResultPanelActive && Modes.Dungeon.QuitButtonInteractable, "the dungeon's result", 120);
        Assert.True(Db.UserData.Gem + Db.UserData.CharacterPoint + Db.UserData.ItemPoint >= paidBefore);

        Tap("DungeonBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName), "the hub after the result");
        Assert.False(Shown("DungeonBasePanel"));
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_pvp_match_from_the_pvp_tab_through_the_ready_screen_and_result_back_to_the_normal_stage()
    {
        var content = ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory)!);
        play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
            StarterAccount.Create(new AccountStore(connection, transaction), content, DateTime.UtcNow, AccountStore.DeviceKey("rival"), null));
        ToUnlockedBattle();
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long points = Db.UserData.PvPPoint;

        play.Ui.Click("PvPButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && Modes.PvPLobby.NameText.Length > 0, "the PvP lobby");
        Assert.Equal($"{points}/{FormularManager.PvPPointRechargeMax}", Modes.PvPLobby.PointBar!.ShownText);
        Tap(ModeScreens.PvPLobbyName, "RankingTabButton");
        play.RunUntil(() => Modes.PvPLobby.MyRankRow.NameText.Length > 0, "the ranking page");
        Assert.Contains(Modes.PvPLobby.RankRows, r => r.IsActive && r.NameText == Db.UserData.UserName);
        Tap(ModeScreens.PvPLobbyName, "OverviewTabButton");

        Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton");
        play.RunUntil(() => Shown("PvPReadyPanel"), "the ready screen");
        Assert.Contains(Modes.PvPReady.EnemyCharacterPortraits, p => p.IsShown);
        Tap("PvPReadyPanel", "StartButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.PvP && Shown("PvPBasePanel") && !Shown(ModeScreens.PvPLobbyName), "the PvP fight");
        play.RunUntil(() => Modes.PvP.Frames[0].Entity is not null && play.Units.EnemyPlayers.Count > 0, "both parties");

        play.RunUntil(() => Shown("PvPResultPanel"), "the PvP result", 120);
        Assert.All(Modes.PvPResult.SummaryValues, v => Assert.NotEqual("", v));
        Assert.Equal(points - 1, Db.UserData.PvPPoint);

        Tap("PvPResultPanel", "OkButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && !Shown("PvPResultPanel"), "the lobby after the result");
        // The point bar follows the wallet: the match's point is gone from it too.
        Assert.Equal($"{points - 1}/{FormularManager.PvPPointRechargeMax}", Modes.PvPLobby.PointBar!.ShownText);
        Tap(ModeScreens.PvPLobbyName, "HistoryTabButton");
        play.RunUntil(() => Modes.PvPLobby.HistoryBars[0].IsShown, "the fight in the history");
        Tap(ModeScreens.PvPLobbyName, "MenuCloseButton");
        Assert.False(Shown("PvPBasePanel"));
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_world_raid_from_the_hub_tab_to_its_gems_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle();
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long keys = Db.UserData.WorldRaidKey;

        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName), "the hub");
        Tap(ModeScreens.HubName, "WorldRaidTabButton");
        play.RunUntil(() => Modes.Hub.Tab == EDungeonTab.WorldRaid && Modes.WorldRaidLobby.Bars[0].IsShown, "the world raid lobby");
        AssertBossPreviewPlays(EDungeonTab.WorldRaid);

        Tap(ModeScreens.HubName, "WorldRaidEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.WorldRaid && Shown("WorldRaidBasePanel") && !play.Battle.IsPaused, "the world raid fight");
        Assert.Equal(keys - 1, Db.UserData.WorldRaidKey);
        play.RunUntil(() => Modes.WorldRaid.Frames[0].Entity is not null, "the heroes in their frames");

        long gems = Db.UserData.Gem;
        play.RunUntil(() => Modes.WorldRaid.ResultPanelActive, "the world raid's result", 120);
        Assert.Equal(gems + long.Parse(Modes.WorldRaid.ResultGemText, System.Globalization.CultureInfo.InvariantCulture), Db.UserData.Gem);

        Tap("WorldRaidBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.WorldRaid, "the hub's world raid tab after the result");
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_guild_raid_from_the_guild_screens_raid_tab_to_its_report_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle("400", "gem=2000");
        object? created = null;
        play.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Lions", NewGuildDesc = "roar" }, c => created = c ?? "done", null);
        play.RunUntil(() => created is not null && Db.GuildMember is not null, "the player's guild");
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);

        play.Ui.Click("MenuButton");
        play.RunFrames(2);
        play.Ui.Click("GuildMenuButton");
        play.RunUntil(() => Shown("GuildPanel"), "the guild screen");
        Tap("GuildPanel", "RaidTabButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid && Modes.GuildRaidLobby.Bars[0].IsShown, "the guild raid lobby");
        Assert.Equal("1 - 1", Modes.GuildRaidLobby.DifficultyText);
        AssertBossPreviewPlays(EDungeonTab.GuildRaid);

        Tap(ModeScreens.HubName, "GuildRaidEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.GuildRaid && Shown("GuildRaidBasePanel") && !play.Battle.IsPaused, "the guild raid fight");
        Assert.False(Shown("GuildPanel"));
        play.RunUntil(() => Modes.GuildRaid.ResultPanelActive, "the guild raid's result", 120);
        Assert.Equal(1, Db.GuildRaidBossCount[0]);

        Tap("GuildRaidBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid, "the hub's guild raid tab after the result");
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }
}
