/*
 * Opens the store by each route a player or a screen has, then checks the tab, the battle's pause
 * and what is restored on closing. The tests share one pattern: reach the battle, open the store,
 * let some frames run, assert, and where closing matters, trigger the menu close and wait again.
 * The pause belongs to whatever stands over the battle, so closing the store resumes play only
 * when no other screen is left open.
 */
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The store as the battle's buttons and the currency bars open it in the composed game.</summary>
public sealed class StoreLinkTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Theory]
    [InlineData("GameSpeedButton")]
    [InlineData("AutoLevelUpButton")]
    public void The_store_opened_from_a_battle_button_pauses_the_battle_until_it_closes(string button)
    {
        play.ToBattle();
        var store = StoreManager.Instance!;
        play.Ui.Click(button);
        play.RunFrames(10);
        Assert.True(store.IsVisible);
        Assert.True(play.Battle.IsPaused);

        // Closing gets 30 frames before the checks, since visibility and pause are read as they
        // stand once the close has played out.
        store.TriggerMenuCloseButton();
        play.RunFrames(30);
        Assert.False(store.IsVisible);
        Assert.False(play.Battle.IsPaused);
    }

    [Fact]
    public void A_currency_bar_s_store_button_opens_the_store_on_its_tab_and_pauses_the_battle()
    {
        play.ToBattle();
        var gemBar = play.Ui.Find<CurrencyBar>("CurrencyBar_Gem");
        // The button is searched for under the gem bar itself, so the click lands on this bar's
        // button and the Gem tab below is a result of that choice.
        var at = Play.ScreenCentreOf(Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(gemBar.SceneObject, "ToStoreButton", false)!);
        play.Ui.ClickAt(at);
        play.RunFrames(10);
        var store = StoreManager.Instance!;
        Assert.True(store.IsVisible);
        Assert.Equal("Gem", store.ActiveTab);
        Assert.True(play.Battle.IsPaused);
        // A bare dash would mean the bar shows no amount.
        Assert.NotEqual("-", gemBar.ShownText);
    }

    [Fact]
    public void The_store_opened_over_the_heroes_screen_hides_its_preview_and_gives_it_back_on_close()
    {
        play.ToBattle();
        var heroes = play.OpenHeroesTab(h => h.HeroTab);
        // The preview has to be active beforehand, or finding it inactive under the store would
        // prove nothing.
        Assert.True(heroes.SlotPreview!.SceneObject.ActiveSelf);

        Tamberlyn.Engine.GameEngine.Current.Services.Get<IStoreRedirect>().OpenStoreFor(SharedData.ECurrencyType.CharacterPoint);
        play.RunFrames(10);
        var store = StoreManager.Instance!;
        Assert.Equal("Gacha", store.ActiveTab);
        Assert.False(heroes.SlotPreview.SceneObject.ActiveSelf);

        store.TriggerMenuCloseButton();
        play.RunFrames(30);
        Assert.True(heroes.SlotPreview.SceneObject.ActiveSelf);
        // Unlike the battle-button case, the pause outlasts the store here because the heroes
        // screen was opened first and is still up.
        Assert.True(play.Battle.IsPaused, "the heroes screen still stands over the battle");
    }
    [Fact]
    public void The_battle_screen_s_box_button_is_told_apart_from_the_store_tab_opens_the_boxes_and_alone_carries_the_free_box_dot()
    {
        // A bonus box that is open and due.
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => (user.BonusBoxEnabled, user.BonusBoxRechargeTime) = (true, 0));
        // Looked up after the new login, so the buttons and the dot belong to the current
        // session's screen.
        var hud = Tamberlyn.Engine.SceneObject.Find("HudCanvas")!;
        var captions = hud.GetComponentsInChildren<Tamberlyn.Engine.Button>()
            .Where(b => b.SceneObject.ActiveInHierarchy)
            .Select(b => b.SceneObject.FindChild("Text")?.GetComponent<Tamberlyn.Engine.Label>()?.Text ?? "")
            .ToList();
        // A button without a Text child counts as an empty caption instead of throwing. Single
        // then demands exactly one active button for each of the two captions, so equal captions
        // on both buttons would fail.
        Assert.Single(captions, Tamberlyn.Engine.Localization.Get("TabStore"));
        Assert.Single(captions, Tamberlyn.Engine.Localization.Get("StoreTab_Gacha"));

        var store = StoreManager.Instance!;
        var dot = store.StoreButtonNotificationIcon!;
        // The dot is told by its alpha: 1 when due, 0 while the store is up. The store tab's own
        // RedIcon is judged by its active flag instead.
        play.RunUntil(() => dot.Color.A == 1f, "the free box's dot", 10);
        Assert.Equal(EconomyScreens.GachaPanelButtonName, dot.SceneObject.Parent!.Name);
        var tabDot = play.Ui.Find<Tamberlyn.Engine.Button>("StoreButton").SceneObject.FindChild("RedIcon")!;
        Assert.False(tabDot.ActiveSelf, "one dot for the free box, on the box button");

        play.Ui.Click(EconomyScreens.GachaPanelButtonName);
        play.RunFrames(10);
        Assert.True(store.IsVisible);
        Assert.Equal("Gacha", store.ActiveTab);
        Assert.True(play.Battle.IsPaused);
        Assert.Equal(0f, dot.Color.A); // not drawn while the store is shown

        store.TriggerMenuCloseButton();
        play.RunFrames(30);
        Assert.False(play.Battle.IsPaused);
    }
}
