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
        var at = Play.ScreenCentreOf(Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(gemBar.SceneObject, "ToStoreButton", false)!);
        play.Ui.ClickAt(at);
        play.RunFrames(10);
        var store = StoreManager.Instance!;
        Assert.True(store.IsVisible);
        Assert.Equal("Gem", store.ActiveTab);
        Assert.True(play.Battle.IsPaused);
        Assert.NotEqual("-", gemBar.ShownText);
    }

    [Fact]
    public void The_store_opened_over_the_heroes_screen_hides_its_preview_and_gives_it_back_on_close()
    {
        play.ToBattle();
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        var heroes = CharacterManager.Instance!;
        heroes.HeroTab!.IsOn = true;
        play.RunFrames(2);
        Assert.True(heroes.SlotPreview!.SceneObject.ActiveSelf);

        CurrencyBar.StoreRedirect!(SharedData.ECurrencyType.CharacterPoint);
        play.RunFrames(10);
        var store = StoreManager.Instance!;
        Assert.Equal("Gacha", store.ActiveTab);
        Assert.False(heroes.SlotPreview.SceneObject.ActiveSelf);

        store.TriggerMenuCloseButton();
        play.RunFrames(30);
        Assert.True(heroes.SlotPreview.SceneObject.ActiveSelf);
        Assert.True(play.Battle.IsPaused, "the heroes screen still stands over the battle");
    }
}
