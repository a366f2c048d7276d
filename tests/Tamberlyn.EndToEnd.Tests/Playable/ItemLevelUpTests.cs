/*
 * Drives the items screen through real screen taps and checks both outcomes of a level-up: one
 * that is paid for, and one that is refused with an alert. Each test first shapes the account on
 * the server side through Play, then opens the items screen and selects an owned cell. It taps the
 * level-up button at its screen position and compares levels, points and texts. The alert check is
 * shared: the static form takes the running game as an argument so other test classes can use it
 * too.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The items screen's level-up as a player taps it, and the alert that answers a level-up that cannot be had.</summary>
public sealed class ItemLevelUpTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// running game, and Dispose ends it.
    /// </summary>
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    /// <summary>
    /// Read from the wallet at each use, so the value kept before the tap can be compared with the
    /// one after it.
    /// </summary>
    private double ItemPoints => CurrencyManager.Instance!.GetCurrency(ECurrencyType.ItemPoint);

    [Fact]
    public void A_tapped_item_rises_one_level_for_its_price_and_the_next_tap_in_the_popup_is_told_it_lacks_copies()
    {
        // Copies for exactly one level of every item (a first level takes 2), and item points to spare.
        play.ToBattle().ChangeAccountAndLogInAgain((accounts, user) =>
        {
            user.ItemPoint = 100_000;
            Play.SetOnEveryItem(accounts, user.UserId, "RemainingUses", 2);
        });
        var items = OpenItemsScreen();
        var cell = TapOwnedCell(items);
        var level = items.SelectedItem!.Level;
        // The button shows the price with group separators, so "1,000" has to parse as 1000; any
        // other text in it throws and fails the test.
        var price = long.Parse(items.LevelUpPriceText, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        var points = ItemPoints;

        play.Ui.ClickAt(Play.ScreenCentreOf(items.LevelUpButton!.SceneObject));
        play.RunFrames(5);
        var compare = ItemLevelUpCompareManager.Instance!;
        Assert.True(compare.IsVisible);
        play.Ui.ClickAt(Play.ScreenCentreOf(compare.ItemLevelUpButton!.SceneObject));
        // The level changes only when the answer arrives, so points, caption and button are
        // checked after this wait.
        play.RunUntil(() => items.SelectedItem!.Level == level + 1, "the level-up's answer");
        Assert.Equal(points - price, ItemPoints);
        // The cell writes the level with a plus sign: an item that rises from 1 to 2 reads "+2".
        Assert.Equal((level + 1).ToString("+0", System.Globalization.CultureInfo.InvariantCulture), cell.EnchantText!.Text);
        Assert.True(compare.IsVisible, "the popup stays open for the next level");
        Assert.False(compare.ItemLevelUpButton.Interactable, "the copies went into the first level");

        play.Ui.ClickAt(Play.ScreenCentreOf(compare.ItemLevelUpButton.SceneObject));
        play.RunFrames(3);
        // The item already stands at level + 1 here, so the copies needed are those for the step
        // after it. The rarity comes from the item's base data, found by id and type.
        var needed = FormularManager.GetItemRequiredCountToLevelUp(play.Net.Database!.GetItemBaseByItemId(items.SelectedItem!.ItemId, (EItemType)items.SelectedItem.ItemType)!.Rarity, level + 1, false);
        // The 0 is what is left of the 2 copies given at the start, as the first level took both.
        AssertAlertOnTopReadsAndCloses(Text("LevelUpNeedCopies", 0, needed));
        Assert.True(compare.IsVisible, "the alert closes alone");
        Assert.Equal(points - price, ItemPoints);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no copies", "LevelUpNeedCopies" },
        { "top level", "LevelUpTopLevel" },
        { "no item points", "NotEnoughItemPoint" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tap_on_the_level_up_button_while_it_is_off_says_why_in_an_alert_over_the_screen(string situation, string key)
    {
        play.ToBattle();
        // A new account owns its starting items without spare copies.
        if (situation == "top level")
            play.ChangeAccountAndLogInAgain((accounts, user) => Play.SetOnEveryItem(accounts, user.UserId, "Level", FormularManager.ItemMaxLevel));
        if (situation == "no item points")
            play.ChangeAccountAndLogInAgain((accounts, user) =>
            {
                user.ItemPoint = 0;
                // Plenty of copies leave the missing item points as the only reason for the
                // refusal.
                Play.SetOnEveryItem(accounts, user.UserId, "RemainingUses", 1000);
            });
        var items = OpenItemsScreen();
        TapOwnedCell(items);
        Assert.False(items.LevelUpButton!.Interactable);

        // The button is not interactable, yet the tap must still be answered: by the alert, and
        // not by the compare popup.
        play.Ui.ClickAt(Play.ScreenCentreOf(items.LevelUpButton.SceneObject));
        play.RunFrames(3);
        Assert.False(ItemLevelUpCompareManager.Instance!.IsVisible);
        // Only the copies text has places to fill: 0 spare copies owned and 2 needed for a first
        // level.
        var expected = key == "LevelUpNeedCopies" ? Text(key, 0, 2) : Text(key);
        AssertAlertOnTopReadsAndCloses(expected);
        Assert.True(items.IsVisible);
    }

    private ItemManager OpenItemsScreen()
    {
        play.Ui.Click("ItemButton");
        play.RunFrames(10);
        var items = ItemManager.Instance!;
        Assert.True(items.IsVisible);
        return items;
    }

    private InventoryItem TapOwnedCell(ItemManager items)
    {
        // Locked and hidden cells are passed over; First throws if the account owns no visible
        // item.
        var cell = items.InventoryCells.First(c => c.SceneObject.ActiveInHierarchy && c.ItemInstance is { IsUnlocked: true });
        play.Ui.ClickAt(Play.ScreenCentreOf(cell.SceneObject));
        play.RunFrames(2);
        Assert.Equal(cell.ItemInstance!.ItemId, items.SelectedItem!.ItemId);
        return cell;
    }

    /// <summary>
    /// Without arguments the text is returned as it stands and never goes through string.Format.
    /// </summary>
    private static string Text(string key, params object[] args) =>
        args.Length == 0 ? Localization.Get(key) : string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get(key), args);

    /// <summary>The alert is up with the text, its confirm button is what a tap there reaches, and the tap closes it.</summary>
    internal static void AssertAlertOnTopReadsAndCloses(Play play, string expected)
    {
        var alert = GeneralAlertManager.Instance!;
        Assert.True(alert.IsVisible, "the alert opens");
        Assert.Equal(expected, alert.MessageText);
        var confirm = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(SceneObject.Find(GeneralAlertManager.PanelName, true)!, "ConfirmButton", false)!;
        // The tap goes to a screen position and not to the button by name, so anything lying over
        // the button would take it and leave the alert open.
        play.Ui.ClickAt(Play.ScreenCentreOf(confirm));
        play.RunFrames(20);
        Assert.False(alert.IsVisible, "a tap on its confirm button closes it: nothing lies over the alert");
    }

    private void AssertAlertOnTopReadsAndCloses(string expected) => AssertAlertOnTopReadsAndCloses(play, expected);
}
