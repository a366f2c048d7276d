/*
 * Plays pet level-ups on the heroes screen against the local server, covering the spending count
 * in the save store, the compare popup and the alert for missing copies. Each test first edits the
 * account on the server and logs in again, so that the game starts from the new item points, then
 * opens the pets tab. The tests differ in spare copies: the popup needs them, while the alert
 * needs a pet with none.
 */
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class PetLevelUpTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_pet_level_up_s_answer_counts_its_price_toward_the_pet_spending_milestones()
    {
        // Item points enough for a level, brought by the next login.
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => user.ItemPoint = 100_000);
        var heroes = play.OpenHeroesTab(h => h.PetsTab);
        var store = Tamberlyn.Engine.SaveStore.Default;
        // The test checks how far this count moves, so a value already in the store does no harm.
        var before = store.GetLong(ConstantVars.ItemPointPetSpent);
        // Read before the request, as the label may show another price once the level has gone up.
        // Thousands separators are accepted, so "1,200" parses as 1200.
        var price = long.Parse(heroes.PetPriceText, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);

        heroes.RequestPetLevelUp();
        play.RunUntil(() => store.GetLong(ConstantVars.ItemPointPetSpent) > before, "the level-up's answer");
        Assert.Equal(price, store.GetLong(ConstantVars.ItemPointPetSpent) - before);
    }

    [Fact]
    public void A_level_up_from_the_compare_popup_redraws_it_one_level_on()
    {
        play.ToBattle();
        GiveItemPointsAndLogInAgain();
        play.OpenHeroesTab(h => h.PetsTab);
        play.Ui.Click("PetEnchantButton");
        play.RunFrames(20);
        var compare = PetLevelUpCompareManager.Instance!;
        Assert.True(compare.IsVisible);
        // Kept as a plain string, so the later redraw of the popup can't change it.
        var next = Texts(compare.NextItemSummary!);
        Assert.NotEqual(Texts(compare.PrevItemSummary!), next);
        var button = Play.ScreenCentreOf(compare.ItemLevelUpButton!.SceneObject);

        play.Ui.ClickAt(button);
        // The old next side must become the new previous side: after a step from level 1 to 2, the
        // left summary reads what the right one read before.
        play.RunUntil(() => Texts(compare.PrevItemSummary!) == next, "the popup redrawn for the new level");
        Assert.True(compare.IsVisible);
    }

    [Fact]
    public void A_tap_on_the_level_up_of_a_pet_without_spare_copies_says_so_in_an_alert_over_the_pets_tab()
    {
        // The new account's pet, with item points to spare but no copies.
        play.ToBattle().ChangeAccountAndLogInAgain((_, user) => user.ItemPoint = 100_000);
        var heroes = play.OpenHeroesTab(h => h.PetsTab);
        var pet = heroes.CurrentPetInstance!;
        Assert.Equal(0, pet.RemainingUses);
        // The button is off, yet the tap below must still be answered with the alert.
        Assert.False(heroes.PetEnchantButton!.Interactable);

        play.Ui.ClickAt(Play.ScreenCentreOf(heroes.PetEnchantButton.SceneObject));
        play.RunFrames(3);
        Assert.False(PetLevelUpCompareManager.Instance!.IsVisible);
        var rarity = play.Net.Database!.GetItemBaseByItemId(pet.ItemId, SharedData.EItemType.Pet)!.Rarity;
        // The alert's two numbers are the spare copies, 0 here, and the count needed at the pet's
        // present level.
        var needed = SharedData.FormularManager.GetItemRequiredCountToLevelUp(rarity, pet.Level, true);
        ItemLevelUpTests.AssertAlertOnTopReadsAndCloses(play, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Tamberlyn.Engine.Localization.Get("LevelUpNeedCopies"), 0, needed));
        Assert.True(heroes.IsVisible);
    }

    private void GiveItemPointsAndLogInAgain() =>
        // Item points, and copies enough for a few levels of every owned item.
        play.ChangeAccountAndLogInAgain((accounts, user) =>
        {
            user.ItemPoint = 100_000;
            Play.SetOnEveryItem(accounts, user.UserId, "RemainingUses", 1000);
        });

    /// <summary>
    /// Joins the text of the summary's labels into one string, so two summaries are equal only if
    /// their labels agree in text and order.
    /// </summary>
    private static string Texts(ItemSummary summary) =>
        string.Join("|", summary.SceneObject.GetComponentsInChildren<Tamberlyn.Engine.Label>().Select(l => l.Text));
}
