/*
 * Checks that a UI flash starts lit, fades, ends by itself and leaves its animator off. One test
 * levels up a skill and watches the highlight of its row. The other buys a box and follows the
 * reveal in order: the foreground flashes first with no card shown, then the cards come with
 * flashes of their own. Both first raise the stored account's funds and log in again, so that the
 * purchase can be paid.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class FlashingImageTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_skill_level_up_flashes_its_row_once_on_real_time_while_the_battle_is_held()
    {
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => user.CharacterPoint = user.ItemPoint = 100_000);
        play.Ui.Click("CharacterButton");
        play.RunFrames(10);
        // Rows that are hidden, have no button or cannot be pressed are skipped, since a click on
        // them would start no flash.
        var row = CharacterManager.Instance!.SkillItems.First(r => r.SceneObject.ActiveInHierarchy && r.Button is { Interactable: true });
        var flash = Assert.Single(row.UIFlashingImages);
        Assert.Equal(0f, flash.Alpha);

        play.Ui.ClickAt(Play.ScreenCentreOf(row.Button!.SceneObject));
        play.RunFrames(1);
        Assert.True(flash.IsFlashing);
        Assert.Equal(1f, flash.Alpha);
        // Seen: the highlight's colour lights up and fades while the flash plays.
        float lit = flash.Image!.Color.A;
        Assert.True(lit > 0.5f, $"the flash starts lit ({lit})");
        play.RunFrames(10);
        // Both bounds are drawn in by 0.01, so the highlight must be dimmer than at the start yet
        // not gone: a start of 0.9 allows 0.01 to 0.89.
        Assert.InRange(flash.Image.Color.A, 0.01f, lit - 0.01f);

        play.RunUntil(() => !flash.IsFlashing, "the flash over", 5);
        Assert.Equal(0f, flash.Alpha);
        Assert.Equal(0f, flash.Image.Color.A);
        Assert.False(flash.Animator!.Enabled);
    }

    [Fact]
    public void A_bought_box_flashes_the_reveal_s_foreground_once_then_the_cards_come_each_with_its_own_flash()
    {
        play.ToBattle();
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new Tamberlyn.Server.Accounts.AccountStore(c, t);
            var user = accounts.LoadUser(play.Net.Database!.UserData.UserId)!;
            user.Gem = 100_000;
            accounts.SaveUser(user);
            return 0;
        });
        // The gems were written to the server's store only, so the client must log out and in
        // again before it can spend them.
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        play.Ui.Click("StoreButton");
        play.RunFrames(10);
        play.Ui.Click("GachaTabButton");
        play.RunFrames(2);
        play.Ui.Click("Weapon22Button");
        play.RunFrames(5);
        play.Ui.Click("PurchaseButton");

        var reveal = GachaPopupManager.Instance!;
        var foreground = reveal.GachaPopupForeground!;
        Assert.IsAssignableFrom<UIFlashingImage>(foreground);
        // The reveal's own foreground belongs to no card, whereas a card's foreground points back
        // to its card, as checked further down.
        Assert.Null(foreground.gachaCard);
        play.RunUntil(() => reveal.IsVisible, "the reveal opens");
        Assert.True(foreground.IsFlashing);
        Assert.Equal(1f, foreground.Alpha);
        float bright = foreground.Image!.Color.A;
        play.RunFrames(15);
        Assert.True(foreground.Image.Color.A < bright, "the foreground fades over its flash");
        // No card may show while the foreground is still flashing, which fixes the order of the
        // reveal.
        Assert.DoesNotContain(reveal.GachaCards, c => c.SceneObject.ActiveSelf);

        play.RunUntil(() => !foreground.IsFlashing, "the foreground's flash over", 5);
        Assert.Equal(0f, foreground.Alpha);
        Assert.False(foreground.Animator!.Enabled);
        play.RunUntil(() => reveal.GachaCards[0].SceneObject.ActiveSelf, "the first card");
        var card = reveal.GachaCards[0];
        Assert.Same(card, card.GachaPopupForeground!.gachaCard);
        Assert.True(card.GachaPopupForeground.IsFlashing);
        // A card's own flash ends without starting the reveal again: the reveal runs out and can be closed.
        play.RunUntil(() => reveal.ResultCount == 0 && reveal.IsCloseInteractable, "every card revealed", 20);
        play.RunUntil(() => !card.GachaPopupForeground.IsFlashing, "the card's flash over", 5);
        // The extra frames give a wrongly restarted reveal time to show itself as a ResultCount
        // above zero.
        play.RunFrames(5);
        Assert.Equal(0, reveal.ResultCount);
        Assert.True(reveal.IsVisible);
    }
}
