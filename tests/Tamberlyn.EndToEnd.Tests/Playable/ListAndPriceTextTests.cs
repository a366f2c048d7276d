/*
 * Checks what lists and prices show to a new player, down to whether the text or icon is really
 * drawn and not covered. Each test opens screens by tapping, waits for their data, and hands the
 * element to AssertDrawn, which renders one frame into a recorder and reads the shapes in drawing
 * order. AssertPriceIcon adds the icon's sprite to that check. Screens are closed before the next
 * one is opened, so that a leftover window neither takes the taps nor covers the element.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Operator;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// What a new player reads on lists and prices: a list that holds nothing says so, and every price shows the icon of
/// the currency it is paid in, drawn where the player sees it.
/// </summary>
public sealed class ListAndPriceTextTests : IDisposable
{
    /// <summary>
    /// Made anew for each test and disposed after it, so an account moved to a later stage in one
    /// test does not reach the others.
    /// </summary>
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private static readonly Func<string, float, float> Measure = ScreenCrawler.EstimateWidth;

    // The frame as drawn: whether the element drew anything, and nothing of another screen after it over it.
    private static void AssertDrawn(UiElement element, string what)
    {
        // Layout runs first so that the recorded bounds fit the texts and positions as they are
        // now.
        UiSystem.Current?.Layout();
        var recorder = new DrawRecorder(Measure);
        GameEngine.Current.Render(recorder);
        var shapes = recorder.Shapes;
        var at = -1;
        // Shapes are listed in drawing order, and the search stops at the element's first one. If
        // the element drew nothing, the index stays at -1 and the assert below fails.
        for (var i = 0; i < shapes.Count && at < 0; i++)
            if (shapes[i].Element == element) at = i;
        Assert.True(at >= 0, what + " is not drawn");
        var rect = shapes[at].Bounds;
        // What belongs to the front popup may be drawn over the element; anything else that comes
        // later counts as a cover.
        var popup = ScreenCrawler.FrontPopup();
        for (var i = at + 1; i < shapes.Count; i++)
        {
            var over = shapes[i].Bounds.Intersect(rect);
            // An overlap thinner than one unit in either direction is let through, so a neighbour
            // that only shares an edge, with an overlap width of 0, is no cover.
            if (over.Width < 1 || over.Height < 1) continue;
            // A shape without an element of its own is charged to the object that drew it.
            var by = shapes[i].Element?.SceneObject ?? shapes[i].By.SceneObject;
            Assert.True(popup != null && IsUnder(by, popup.SceneObject), $"{what} is covered by {by.Root.Name}/{ScreenCrawler.PathOf(by)}");
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        // Starts at the object itself, so the popup's root counts as being under the popup.
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private void OpenMenuEntry(string entry)
    {
        // The menu button is tapped only while the menu is off, because the entry has to be
        // showing when it is tapped next.
        if (Tamberlyn.Game.Shell.BottomTabManager.Instance is { } tabs && !tabs.IsMenuOn()) play.Ui.Click(tabs.MenuButton!.SceneObject.Name);
        play.RunFrames(5);
        play.Ui.Click(entry);
        play.RunFrames(20);
    }

    [Fact]
    public void An_empty_mailbox_and_no_guild_requests_say_that_there_is_nothing_there()
    {
        play.ToBattle();
        OpenMenuEntry("SystemMailMenuButton");
        var mail = SystemMailManager.Instance!;
        // The line may appear only once the mailbox's answer is in, so it is waited for and not
        // read at once.
        play.RunUntil(() => mail.EmptyText is { IsActiveAndEnabled: true }, "the mailbox's empty line");
        Assert.Equal(Localization.Get("SystemMailEmpty"), mail.EmptyText!.Text);
        AssertDrawn(mail.EmptyText, "the mailbox's empty line");
        // The mailbox is closed before the menu is used again for the guild window.
        mail.TriggerMenuCloseButton();
        play.RunFrames(20);

        OpenMenuEntry("GuildMenuButton");
        var guild = GuildManager.Instance!;
        play.Ui.Click("MyGuildJoinRequestTab");
        play.RunUntil(() => guild.MyRequestsEmptyText is { IsActiveAndEnabled: true }, "the empty line of the player's own requests");
        Assert.Equal(Localization.Get("GuildMyRequestsEmpty"), guild.MyRequestsEmptyText!.Text);
        AssertDrawn(guild.MyRequestsEmptyText, "the empty line of the player's own requests");
    }

    [Fact]
    public void The_arena_of_a_player_who_never_fought_tells_its_quests_apart_and_says_its_history_is_empty()
    {
        play.ToBattle();
        var user = Tamberlyn.Game.Data.NetLocalDBManager.Instance!.UserData;
        // The operator command moves the account to stage 360 on the server; the wait after it
        // ends once the client's own data shows that stage and the battle is playing.
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", user.UserId, "360"]));
        play.RunUntil(() => user.CurrentStage == 360 && play.IsPlaying, "playing at stage 360", 60);
        play.Ui.Click("PvPButton");
        play.RunFrames(20);
        var lobby = Tamberlyn.Game.Modes.ModeScreens.Current!.Battles!.PvPLobby;
        // The arena's own quests, a daily and a weekly row of three fights each, read apart.
        play.RunUntil(() => lobby.QuestBars.All(q => q.DescriptionText.Length > 0), "the arena's quests");
        // Three different texts are asked for, which also rules out an empty row of bars, since
        // the All in the wait above would hold for that too.
        Assert.Equal(3, lobby.QuestBars.Select(q => q.DescriptionText).Distinct().Count());
        play.Ui.Click("HistoryTabButton");
        play.RunUntil(() => lobby.IsHistoryEmpty, "the history's answer");
        play.RunFrames(2);
        var line = Tamberlyn.Game.Stage.TutorialScript.Find<Label>(Tamberlyn.Game.Modes.ModeScreens.PvPLobbyName + "/HistoryEmptyText")!;
        Assert.True(line.IsActiveAndEnabled, "the empty history says nothing");
        Assert.Equal(Localization.Get("PvPHistoryEmpty"), line.Text);
        AssertDrawn(line, "the empty history's line");
    }

    // The icon at a price: drawn, of the currency paid, left of the amount.
    private static void AssertPriceIcon(SceneObject within, string icon, string sprite, string what)
    {
        // Searches hidden children as well, so an icon that is missing and one that is switched
        // off both fail with the message that names the price.
        var image = SceneObjectHelper.FindInChildren(within, icon, true)?.GetComponent<Image>();
        Assert.True(image is { IsActiveAndEnabled: true }, what + ": no icon at the price");
        Assert.Equal(sprite, image!.Sprite);
        AssertDrawn(image, what + "'s icon");
    }

    [Fact]
    public void Every_price_shows_the_icon_of_its_currency()
    {
        play.ToBattle();
        play.RunFrames(30); // the loading screen's fade
        var gem = HeroLayouts.CurrencySprite(SharedData.ECurrencyType.Gem);

        play.Ui.Click("InvestmentButton");
        play.RunUntil(() => InvestmentManager.Instance is { IsVisible: true } m && m.Rows.Any(r => r.SceneObject.ActiveInHierarchy), "the investments");
        AssertPriceIcon(InvestmentManager.Instance!.Rows[0].SceneObject, "PriceIcon", gem, "an investment");
        InvestmentManager.Instance.TriggerMenuCloseButton();
        play.RunFrames(20);

        play.Ui.Click("QuestButton");
        // Searches the scene afresh at each call, as the rows come with the quests' answer; a
        // visible row without a quest does not count yet.
        QuestBar? Quest() => SceneObject.FindObjectsOfType<QuestBar>().FirstOrDefault(r => r.SceneObject.ActiveInHierarchy && r.Quest != null);
        play.RunUntil(() => Quest() != null, "the quests");
        var quest = Quest()!;
        AssertPriceIcon(quest.SceneObject, "RewardCurrencyIcon", gem, "a quest's reward");
        QuestManager.Instance!.TriggerMenuCloseButton();
        play.RunFrames(20);

        play.Ui.Click("StoreButton");
        play.RunFrames(20);
        play.Ui.Click("GemTabButton");
        play.RunFrames(10);
        AssertPriceIcon(TutorialScript.Find<RectTransform>("StorePanel/PvPTicketCard")!.SceneObject, "GemIcon", gem, "the PvP tickets");
        StoreManager.Instance!.TriggerMenuCloseButton();
        play.RunFrames(20);

        var heroes = play.OpenHeroesTab(h => h.StatsTab);
        play.RunUntil(() => heroes.SkillItems.Any(s => s.SceneObject.ActiveInHierarchy), "the skills");
        // A skill is paid with character points, the one price in this test whose icon is not the
        // gem.
        AssertPriceIcon(heroes.SkillItems.First(s => s.SceneObject.ActiveInHierarchy).SceneObject, "PriceIcon",
            HeroLayouts.CurrencySprite(SharedData.ECurrencyType.CharacterPoint), "a skill's level-up");
        // The tab is turned on directly, and the frames after it let the hero slots show before
        // one is looked up.
        heroes.HeroTab!.IsOn = true;
        play.RunFrames(5);
        // The slot must still be locked, because the price looked at here is the one for a hero
        // the player does not own yet.
        var ranger = heroes.Slots.First(s => s.SceneObject.ActiveInHierarchy && s.CharacterData is { IsUnlocked: false, CharacterType: (long)SharedData.ECharacterType.Actor_Ra });
        play.Ui.ClickAt(Play.ScreenCentreOf(ranger.SceneObject));
        play.RunFrames(2);
        AssertPriceIcon(heroes.SlotChangeButton!.SceneObject, "PriceIcon", gem, "the ranger");
    }
}
