/*
 * Buys heroes on the heroes screen, once without enough gems and once with plenty. The poor player
 * must get an alert, keep the screen open and lose no gems; the rich one must get the ranger and
 * cause exactly one retention event.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class HeroPurchaseTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_tap_on_the_price_of_a_hero_the_player_cannot_pay_for_says_so_in_an_alert_over_the_heroes_screen()
    {
        // A new account owns fewer gems than any hero for sale costs.
        play.ToBattle();
        // The gems are read through CurrencyManager.Instance, so a second manager, even an
        // inactive one, could make those readings meaningless.
        Assert.Single(SceneObject.FindObjectsOfType<CurrencyManager>(includeInactive: true));
        var heroes = play.OpenHeroesTab(h => h.HeroTab);
        var forSale = heroes.Slots.First(s => s.SceneObject.ActiveInHierarchy && s.CharacterData is { IsUnlocked: false });
        play.Ui.ClickAt(Play.ScreenCentreOf(forSale.SceneObject));
        play.RunFrames(2);
        // One button serves both slot changes and purchases; its text must not be the slot one, or
        // the next click would not test a purchase.
        Assert.NotEqual(Localization.Get("SlotSelectButton"), heroes.SlotChangeButtonText);
        double gems = CurrencyManager.Instance!.GetCurrency(SharedData.ECurrencyType.Gem);

        play.Ui.ClickAt(Play.ScreenCentreOf(heroes.SlotChangeButton!.SceneObject));
        play.RunFrames(3);
        ItemLevelUpTests.AssertAlertOnTopReadsAndCloses(play, Localization.Get("NotEnoughGem"));
        Assert.True(heroes.IsVisible);
        Assert.Equal(gems, CurrencyManager.Instance!.GetCurrency(SharedData.ECurrencyType.Gem));
    }

    [Fact]
    public void Buying_the_ranger_with_gems_reports_its_retention_event()
    {
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => user.Gem = 100_000);
        var heroes = play.OpenHeroesTab(h => h.HeroTab);
        var ranger = heroes.Slots.First(s => s.SceneObject.ActiveInHierarchy
            && s.CharacterData is { IsUnlocked: false, CharacterType: (long)SharedData.ECharacterType.Actor_Ra });
        play.Ui.ClickAt(Play.ScreenCentreOf(ranger.SceneObject));
        play.RunFrames(2);
        // Marks the place in the record just before the click, so events from login or play do not
        // count.
        var before = Analytics.RecordedTotal;

        play.Ui.ClickAt(Play.ScreenCentreOf(heroes.SlotChangeButton!.SceneObject));
        play.RunUntil(() => heroes.Slots.Any(s => s.CharacterData is { IsUnlocked: true, CharacterType: (long)SharedData.ECharacterType.Actor_Ra }),
            "the ranger bought");
        // Other events may be recorded meanwhile, but exactly one must match both kind and name.
        Assert.Single(Analytics.RecordedSince(before), e => e is { Kind: "retention", Name: HeroServices.GemHeroBoughtEvent });
    }
}
