/*
 * Drives the bottom tab bar with a simple popup for each menu name and checks which screens open,
 * when the game pauses, and how locks, red dots and tutorials change a tap. The constructor builds
 * the panels first, then the bar, and then unlocks both side modes, so tests start with every tab
 * usable. ShellServices and the database instance are static, which is why the services are reset
 * before and after each test.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class BottomTabTests : IDisposable
{
    /// <summary>
    /// Lets every click through or none, depending on Allow, and writes down the other calls in
    /// order. It has no button for any step, so the bar must cope with a null target.
    /// </summary>
    private sealed class FakeTutorial : IShellTutorial
    {
        public ETutorialType CurrentTutorial { get; set; } = ETutorialType.None;
        public bool Allow { get; set; } = true;
        public List<string> Calls { get; } = new();
        public bool CanClick(SceneObject button) => Allow;
        public void PlayNextSequence() => Calls.Add("next");
        public SceneObject? GetButtonOrToggle(ETutorialType type, int step)
        {
            Calls.Add("target " + type + " " + step);
            return null;
        }
        public void LockMainMenuExcept(SceneObject? keep) => Calls.Add("lock");
    }

    private readonly ShellFixture _f = new();
    private readonly BottomTabManager _tabs;
    private readonly Dictionary<string, UiPanel> _panels = new();

    public BottomTabTests()
    {
        ShellServices.Reset();
        foreach (var name in BottomTabManager.menuList)
        {
            // Each screen hides itself on its close button before the tab bar's pause rule runs.
            var (panel, box) = ShellUi.Popup(_f.Popups, name + "Panel", new Vector2(300, 200));
            ShellUi.CloseButton(box, 300).OnClick.AddListener(() => panel.Hide(true));
            _panels[name] = panel;
        }
        _tabs = BottomTabManager.Create(_f.Hud);
        var user = NetLocalDBManager.Instance!.UserData;
        user.DungeonEnabled = true;
        user.PvPEnabled = true;
        _f.Host.RunFrame();
    }

    public void Dispose()
    {
        ShellServices.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Goes through the close button instead of hiding the panel directly, because the pause is
    /// lifted by the bar's listener on that button.
    /// </summary>
    private void Close(string tab) => SceneObjectHelper.FindInChildren(_panels[tab].SceneObject, "MenuCloseButton", true)!.GetComponent<Button>()!.RaiseClick();

    [Theory]
    [InlineData("Dungeon", "220")]
    [InlineData("PvP", "170")]
    public void A_locked_side_mode_tab_alerts_with_its_stage_and_opens_nothing(string tab, string stage)
    {
        // The modes are locked after the bar was created, so the flags have to be read at the time
        // of the tap.
        var user = NetLocalDBManager.Instance!.UserData;
        user.DungeonEnabled = false;
        user.PvPEnabled = false;
        _tabs.OnTab(tab);
        Assert.True(_f.Alert.IsVisible);
        Assert.Contains(stage, _f.Alert.MessageText);
        Assert.False(_panels[tab].IsVisible);
        Assert.False(_f.Igm.IsPaused);
    }

    [Fact]
    public void A_tab_opens_its_screen_alone_and_pauses_until_the_last_screen_closes()
    {
        _tabs.OnTab("Character");
        Assert.True(_panels["Character"].IsVisible);
        Assert.True(_f.Igm.IsPaused);
        _panels["Item"].Show(true); // a screen opened from elsewhere
        // Tapping the tab of a screen that is already open keeps it open and hides the others; it
        // does not work as a toggle.
        _tabs.OnTab("Character");
        Assert.True(_panels["Character"].IsVisible);
        Assert.False(_panels["Item"].IsVisible);

        // Shown directly and not by a tab, so the character screen stays open beside it.
        _panels["Store"].Show(true);
        Close("Character");
        Assert.True(_f.Igm.IsPaused); // the store is still open
        Close("Store");
        Assert.False(_f.Igm.IsPaused);
        Assert.True(_tabs.IsAllHidden());
    }

    [Fact]
    public void A_forbidden_tap_does_nothing_and_an_allowed_one_clears_the_red_dot()
    {
        var tutorial = new FakeTutorial { Allow = false };
        ShellServices.Tutorial = tutorial;
        _tabs.SetRedIcon("Item", true);
        _tabs.OnTab("Item");
        Assert.False(_panels["Item"].IsVisible);
        // A refused tap must leave the dot on, or the player would lose the hint without having
        // seen the screen.
        Assert.True(_tabs.IsRedIconOn("Item"));
        tutorial.Allow = true;
        _tabs.OnTab("Item");
        Assert.True(_panels["Item"].IsVisible);
        Assert.False(_tabs.IsRedIconOn("Item"));
    }

    [Fact]
    public void The_dungeon_tab_opens_the_daily_dungeon_unless_its_tutorial_runs()
    {
        var opened = 0;
        ShellServices.OpenDailyDungeon = () => opened++;
        var tutorial = new FakeTutorial();
        ShellServices.Tutorial = tutorial;
        _tabs.OnTab("Dungeon");
        Assert.Equal(1, opened);
        // Still 1 after the next tap: while this tutorial runs, the tab leaves the daily dungeon
        // closed.
        tutorial.CurrentTutorial = ETutorialType.ClickOnDungeon;
        _tabs.OnTab("Dungeon");
        Assert.Equal(1, opened);
    }

    [Fact]
    public void The_menu_hides_its_entries_after_a_second_and_opening_it_in_a_tutorial_keeps_that_step_clickable()
    {
        var entry = _tabs.AddMenuButton("SettingsButton", "Settings");
        Assert.True(entry.SceneObject.ActiveSelf);
        // 62 frames are just over one second at 60 frames a second.
        _f.Host.RunFrames(62);
        Assert.False(entry.SceneObject.ActiveSelf);

        var tutorial = new FakeTutorial { CurrentTutorial = ETutorialType.ClickGemCurrencyBar };
        ShellServices.Tutorial = tutorial;
        _f.Ui.Click("MenuButton");
        Assert.True(_tabs.IsMenuOn());
        Assert.True(entry.SceneObject.ActiveSelf);
        // The order matters: the tutorial moves on first, then step 2 of the running type is
        // looked up, and its button is what the lock leaves usable.
        Assert.Equal(["next", "target ClickGemCurrencyBar 2", "lock"], tutorial.Calls);
        _f.Ui.Click("MenuButton");
        Assert.False(_tabs.IsMenuOn());
        Assert.False(entry.SceneObject.ActiveSelf);
        // Closing the menu adds no further tutorial calls.
        Assert.Equal(3, tutorial.Calls.Count);
    }
}
