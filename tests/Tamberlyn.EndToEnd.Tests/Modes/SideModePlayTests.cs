using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Stage;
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
    private void ToUnlockedBattle(params string[] wallet)
    {
        play.ToBattle();
        var operatorCommands = new OperatorCommands(play.Game.LocalServer.Server!);
        Assert.StartsWith("ok", operatorCommands.Run(["set-stage", Db.UserData.UserId, "250"]));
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
}
