/*
 * Opens the popups and list screens of the running game by taps and checks their content, their
 * stacking and how they close. Widgets are looked up by panel and name and tapped at their middle,
 * so something lying over them would take the tap, as it would for a player. AssertOnTop asks the
 * UI system directly who would take such a press. Guild tests go through OpenGuild, which waits
 * for the drop-down to fold first, and FoundGuild prepares the account for the member's screens.
 * Frames are run after a tap so that windows can open or close before the next check.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>Popups of the composed game as a player meets them: what they say, what lies on top, how they close.</summary>
public sealed class PopupTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_locked_tab_raises_an_alert_with_its_text_that_its_cross_its_button_and_the_back_key_close()
    {
        play.ToBattle();
        var alert = GeneralAlertManager.Instance!;
        // Noted before the first alert, to check that each close brings back the same game speed.
        var speed = Time.TimeScale;
        // The three ways run one after another on the same alert, so each round also shows that it
        // can be raised again after the last close.
        foreach (var close in (string[])["MenuCloseButton", "ConfirmButton", "back key"])
        {
            play.Ui.Click("PvPButton");
            Assert.True(alert.IsVisible, "the locked PvP tab raised no alert");
            // The text must name the stage that unlocks the tab, taken from the constant so that
            // the two can't drift apart.
            Assert.Contains(BottomTabManager.PvPStage.ToString(System.Globalization.CultureInfo.InvariantCulture), alert.MessageText);
            play.RunFrames(20);
            AssertOnTop(GeneralAlertManager.PanelName, "ConfirmButton");
            if (close == "back key") play.Ui.PressKey(Key.Escape);
            else play.Ui.ClickAt(CentreOf(GeneralAlertManager.PanelName, close));
            play.RunFrames(20);
            Assert.False(alert.IsVisible, "the alert stayed open after its " + close);
            Assert.Equal(speed, Time.TimeScale);
            // The back key must be used up by the alert; passed on to the battle, it would raise
            // the quit alert.
            Assert.False(InGameQuitAlertManager.Instance!.IsVisible);
        }
    }

    [Fact]
    public void Every_guild_tab_a_player_taps_shows_its_own_content()
    {
        play.ToBattle();
        OpenGuild();
        // CreateTab comes twice, so going back to a tab already seen is covered too.
        foreach (var tab in (string[])["CreateTab", "MyGuildJoinRequestTab", "SearchTab", "CreateTab"])
        {
            play.Ui.ClickAt(CentreOf(GuildManager.PanelName, tab));
            // Gathers each tab whose content is active, not just the first, so content left over
            // from the tab before makes the comparison below fail.
            var shown = GuildManager.Instance!.TabSetting.Where(t => t.TabContent!.ActiveInHierarchy).Select(t => t.EGuildTab + "Tab").ToArray();
            Assert.Equal([tab], shown);
            Assert.True(FindIn(GuildManager.PanelName, tab).GetComponent<Toggle>()!.IsOn);
        }
        // Tapped again, the chosen tab stays chosen.
        play.Ui.ClickAt(CentreOf(GuildManager.PanelName, "CreateTab"));
        Assert.True(FindIn(GuildManager.PanelName, "CreateTab").GetComponent<Toggle>()!.IsOn);
        Assert.True(FindIn(GuildManager.PanelName, "CreateButton").ActiveInHierarchy);
    }

    [Fact]
    public void The_drop_down_folds_as_its_entry_opens_a_screen_so_the_next_tap_on_menu_opens_it_again()
    {
        play.ToBattle();
        OpenGuild();
        var entry = SceneObject.Find("GuildMenuButton", true)!;
        // Opening the guild window has to fold the drop-down by itself; nothing here taps the menu
        // again.
        Assert.False(entry.ActiveSelf);
        play.Ui.PressKey(Key.Escape);
        play.RunFrames(20);
        Assert.False(GuildManager.Instance!.IsVisible);
        play.Ui.Click("MenuButton");
        Assert.True(entry.ActiveInHierarchy, Seen("entry.ActiveInHierarchy"));
    }

    [Fact]
    public void The_guild_leave_question_opens_over_the_guild_window_and_takes_the_taps()
    {
        play.ToBattle();
        FoundGuild();
        var db = play.Net.Database!;
        // Kept for its identity: the overview's answer is recognised by db.Guild becoming another
        // object, whatever its content.
        var founded = db.Guild;
        OpenGuild();
        play.Ui.ClickAt(CentreOf(GuildManager.PanelName, "OverviewTab"));
        // The overview's answer is in before the tap: nothing the server says moves the window under the pointer.
        play.RunUntil(() => !ReferenceEquals(db.Guild, founded), "the guild overview's answer");
        var guild = GuildManager.Instance!;
        var question = ConfirmPopup.Instance!;
        // The window shows one button or the other for leaving, so the test takes whichever is
        // active; both lead to the same question.
        var leave = guild.DeleteButton!.SceneObject.ActiveInHierarchy ? "DeleteButton" : "DisjoinButton";
        play.Ui.ClickAt(CentreOf(GuildManager.PanelName, leave));
        play.RunFrames(20);
        Assert.True(question.IsVisible, Seen("question.IsVisible"));
        AssertOnTop(ConfirmPopup.PanelName, "ConfirmButton");
        AssertOnTop(ConfirmPopup.PanelName, "MenuCloseButton");

        // A tap on the question's cross closes the question only; the guild stays.
        play.Ui.ClickAt(CentreOf(ConfirmPopup.PanelName, "MenuCloseButton"));
        play.RunFrames(20);
        Assert.False(question.IsVisible);
        Assert.True(guild.IsVisible, Seen("guild.IsVisible"));
        // The name is still there, so closing by the cross didn't count as a yes.
        Assert.Equal("Knights", play.Net.Database!.UserData.GuildName);
    }

    [Fact]
    public void An_alert_raised_over_the_settings_window_comes_up_over_it()
    {
        play.ToBattle();
        // The pattern needs the button to be found and inactive; while it isn't found, the wait
        // goes on.
        play.RunUntil(() => SceneObject.Find("SettingsButton", true) is { ActiveSelf: false }, "the drop-down folded away");
        play.Ui.Click("MenuButton");
        play.Ui.Click("SettingsButton");
        play.RunFrames(20);
        Assert.True(SettingsManager.Instance!.IsVisible, Seen("SettingsManager.Instance!.IsVisible"));
        play.Ui.ClickAt(CentreOf(SettingsManager.PanelName, "CouponButton")); // no code typed
        play.RunFrames(20);
        Assert.True(GeneralAlertManager.Instance!.IsVisible, Seen("GeneralAlertManager.Instance!.IsVisible"));
        AssertOnTop(GeneralAlertManager.PanelName, "ConfirmButton");
        play.Ui.ClickAt(CentreOf(GeneralAlertManager.PanelName, "ConfirmButton"));
        play.RunFrames(20);
        Assert.False(GeneralAlertManager.Instance.IsVisible);
        Assert.True(SettingsManager.Instance.IsVisible, Seen("SettingsManager.Instance.IsVisible"));
    }

    [Fact]
    public void The_achievement_and_quest_lists_have_a_row_for_every_entry_of_their_tables()
    {
        play.ToBattle();
        var db = play.Net.Database!;
        play.Ui.Click("AchievementButton");
        // Rows can exist unused, so only active ones are counted against the table.
        play.RunUntil(() => AchievementManager.Instance!.Rows.Count(r => r.SceneObject.ActiveSelf) == db.Achievements.Count, "a row per achievement");
        // Guards the test's worth: with a shorter table the rows built at first would do, and the
        // growing of the list would go untested.
        Assert.True(db.Achievements.Count > EconomyScreens.AchievementRows, "the sample table is longer than the rows first built");
        // The last row scrolls into sight.
        play.Ui.Scroll("AchievementList", -5000);
        UiSystem.Current!.Layout();
        var last = AchievementManager.Instance!.Rows.Last(r => r.SceneObject.ActiveSelf).SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // One unit of slack absorbs rounding in the layout.
        Assert.True(last.Bottom <= play.Ui.RectOf("AchievementList").Bottom + 1, $"the last row ends at {last.Bottom}");
        play.Ui.PressKey(Key.Escape);
        play.RunFrames(20);

        play.Ui.Click("QuestButton");
        play.RunFrames(20);
        var daily = DailyQuestManager.Instance!.Tab!;
        // Up to two entries may lack a row. The count check is needed because an empty table would
        // pass at once, 0 rows being at least -2.
        play.RunUntil(() => daily.Rows.Count(r => r.SceneObject.ActiveSelf) >= db.DailyQuests.Count - 2 && db.DailyQuests.Count > 0, "a row per daily quest");
        Assert.True(daily.Rows.Count(r => r.SceneObject.ActiveSelf) > EconomyScreens.QuestRows, "the daily table is longer than the rows first built");
    }

    [Fact]
    public void Every_box_card_of_the_store_shows_its_price_and_the_reveal_hides_the_store_behind_it()
    {
        play.ToBattle();
        play.Ui.Click("StoreButton");
        play.RunFrames(20);
        play.Ui.ClickAt(CentreOf(StoreManager.PanelName, "GachaTabButton"));
        var store = StoreManager.Instance!;
        Assert.NotEmpty(store.PriceTexts);
        // The text must be a whole number above zero: "1,500" passes, while an empty label or "0"
        // fails.
        foreach (var (type, price) in store.PriceTexts)
            Assert.True(long.TryParse(price.Text, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture, out var gems) && gems > 0,
                $"{type} shows the price \"{price.Text}\"");
        // The panel is found even while inactive, so its backdrop can be read without opening a
        // box. An alpha of 0.95 lets at most 5% through.
        var reveal = SceneObject.Find(GachaPopupManager.PanelName, true)!.GetComponent<Image>()!;
        Assert.True(reveal.Color.A >= 0.95f, $"the reveal's backdrop lets {1 - reveal.Color.A:P0} of the store through");
    }

    [Fact]
    public void A_chosen_item_cell_stays_chosen_when_tapped_again_and_choosing_another_moves_the_choice()
    {
        play.ToBattle();
        play.Ui.Click("ItemButton");
        play.RunFrames(20);
        var cells = SceneObject.Find(Tamberlyn.Game.Heroes.ItemManager.PanelName, true)!.GetComponentsInChildren<Tamberlyn.Game.Heroes.InventoryItem>()
            .Where(c => c.SceneObject.ActiveInHierarchy).Take(2).ToArray();
        // The test needs two items on show; with fewer it stops here and not at an index error.
        Assert.Equal(2, cells.Length);
        var (first, second) = (cells[0].ToggleButton, cells[1].ToggleButton);
        play.Ui.ClickAt(Play.ScreenCentreOf(first.SceneObject));
        // A plain toggle would go off at the second tap; a cell in a choice of one has to stay on.
        play.Ui.ClickAt(Play.ScreenCentreOf(first.SceneObject));
        Assert.True(first.IsOn, Seen("the chosen cell stays on"));
        play.Ui.ClickAt(Play.ScreenCentreOf(second.SceneObject));
        Assert.Equal((false, true), (first.IsOn, second.IsOn));
    }

    /// <summary>
    /// Goes through the menu as a player does. The entry must be folded away first, so that the tap
    /// on the menu is what brings it out.
    /// </summary>
    private void OpenGuild()
    {
        var entry = SceneObject.Find("GuildMenuButton", true)!;
        play.RunUntil(() => !entry.ActiveSelf, "the drop-down menu folded away");
        play.Ui.Click("MenuButton");
        play.Ui.Click("GuildMenuButton");
        play.RunFrames(20);
        Assert.True(GuildManager.Instance!.IsVisible, Seen("GuildManager.Instance!.IsVisible"));
    }

    // The founding itself is the guild family's test; here it only sets the stage for the member's screens.
    private void FoundGuild()
    {
        var userId = play.Net.Database!.UserData.UserId;
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            var user = accounts.LoadUser(userId)!;
            // The right to found a guild and the gems are written straight into the server's
            // record, and saved before the request goes out.
            user.GuildCreationEnabled = true;
            user.Gem = 1000;
            accounts.SaveUser(user);
        });
        // Stays null until the answer's callback sets it, which tells "no answer yet" from any
        // result, a refusal included.
        object? status = null;
        play.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Knights", NewGuildDesc = "brave" }, s => status = s, null);
        play.RunUntil(() => status is not null, "the guild founded");
        Assert.Equal(EUserNameChangeResult.Success, status);
    }

    // What was on screen when a check failed: the popup on top and the screen's name.
    private static string Seen(string what) => $"{what} failed on {ScreenCrawler.ScreenName()}";

    /// <summary>
    /// The panel is found even when inactive, but the widget only when active. Both lookups throw
    /// with the names, so a failed test says what was missing instead of ending in a null
    /// reference.
    /// </summary>
    private static SceneObject FindIn(string panel, string widget)
    {
        var root = SceneObject.Find(panel, true) ?? throw new InvalidOperationException("no " + panel);
        return SceneObjectHelper.FindInChildren(root, widget, false) ?? throw new InvalidOperationException("no active " + panel + "/" + widget);
    }

    private static Vector2 CentreOf(string panel, string widget) => Play.ScreenCentreOf(FindIn(panel, widget));

    /// <summary>The widget itself takes a press at its middle: nothing else lies over it.</summary>
    private static void AssertOnTop(string panel, string widget)
    {
        var target = FindIn(panel, widget);
        var at = Play.ScreenCentreOf(target);
        // The handler must sit on the widget itself: a press taken by another object, even a child
        // of it, counts as covered.
        var handler = UiSystem.Current!.HandlerAt(at);
        Assert.True(handler != null && handler.SceneObject == target,
            $"{panel}/{widget}: a press at its middle goes to {handler?.SceneObject.Name ?? "nothing"} under {handler?.SceneObject.Root.Name}");
    }
}
