/*
 * Drives the items screen through HeroesFixture: picking, level-up by way of the compare popup,
 * equipping, forging, cell texts, stat comparison and closing. Most tests set up item records with
 * Give before opening the screen, then act on buttons or cells and read the recorded request. An
 * answer is a changed copy from Owned, merged into the store before the kept callback is invoked.
 * Changes made straight to the store after opening need a redraw call to become visible.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Heroes;

public sealed class ItemScreenTests : IDisposable
{
    private readonly HeroesFixture _f = new();

    public void Dispose() => _f.Dispose();

    private void Give(long itemId, EItemType type, Action<ItemInstance> change) => _f.Store.Merge(_f.Owned(itemId, type, change), false);

    /// <summary>
    /// The cell is looked up again at each use, because a redraw may bind an item to another cell.
    /// It throws when no visible cell shows the item.
    /// </summary>
    private InventoryItem Cell(long itemId) => _f.Items.InventoryCells.First(c => c.SceneObject.ActiveSelf && c.ItemInstance?.ItemId == itemId);

    [Fact]
    public void The_screen_opens_on_the_first_hero_with_its_worn_weapon_picked()
    {
        _f.OpenItems();
        Assert.Equal("item-0", _f.Items.SelectedItem!.Id);
        var entry = _f.Store.GetItemBaseByItemId(0, EItemType.Weapon)!;
        Assert.Equal("[" + ItemNameHelper.GetItemName(entry) + "] ", _f.Items.ItemName); // level 0: nothing after the bracket
        Assert.False(_f.Items.EquipButton!.Interactable); // worn already
        Assert.True(_f.Items.Preview!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Level_up_goes_through_the_compare_popup_charges_and_redraws_from_the_answer()
    {
        // A level 0 weapon needs two copies and 200 points, so exactly enough copies and 100 spare
        // points are given.
        Give(0, EItemType.Weapon, r => r.RemainingUses = 2);
        _f.Set(ECurrencyType.ItemPoint, 300);
        _f.OpenItems();
        Assert.True(_f.Items.LevelUpButton!.Interactable);
        Assert.Equal("200", _f.Items.LevelUpPriceText);

        // This click only opens the comparison; the request and the charge come from the button
        // inside the popup.
        _f.Items.LevelUpButton.RaiseClick();
        Assert.True(_f.ItemCompare.IsVisible);
        Assert.True(_f.ItemCompare.ItemLevelUpButton!.Interactable);
        _f.ItemCompare.ItemLevelUpButton.RaiseClick();
        Assert.Equal(["ItemLevelUp item-0"], _f.Requests.Sent);
        Assert.Equal(100, _f.Balance(ECurrencyType.ItemPoint));
        Assert.True(Cell(0).IsFlashing);

        // The answer uses up both copies and raises the level to 1, where the next price is 259.
        // Both the screen and the still open popup have to follow it.
        var answer = _f.Owned(0, EItemType.Weapon, r => { r.Level = 1; r.RemainingUses = 0; });
        _f.Store.Merge(answer, true);
        _f.Requests.LevelUpItem!(answer);
        Assert.EndsWith("+1", _f.Items.ItemName);
        Assert.Equal("259", _f.Items.LevelUpPriceText);
        Assert.False(_f.Items.LevelUpButton.Interactable); // no copies left
        Assert.False(_f.ItemCompare.ItemLevelUpButton.Interactable);
        Assert.True(_f.ItemCompare.IsVisible);
    }

    [Theory]
    [InlineData(200, 2, true)]
    [InlineData(199, 2, false)]
    [InlineData(200, 1, false)]
    public void Level_up_needs_the_price_and_the_copies(double points, long copies, bool enabled)
    {
        // The first case meets both limits exactly, and each of the others misses one by a single
        // unit.
        Give(0, EItemType.Weapon, r => r.RemainingUses = copies);
        _f.Set(ECurrencyType.ItemPoint, points);
        _f.OpenItems();
        Assert.Equal(enabled, _f.Items.LevelUpButton!.Interactable);
    }

    [Fact]
    public void Equip_sends_the_item_and_the_worn_one_and_the_answer_marks_it_worn()
    {
        Give(1, EItemType.Weapon, r => r.IsUnlocked = true);
        _f.OpenItems();
        // Switching the cell's toggle on picks the item, which moves the equip button from the
        // worn weapon to this one.
        Cell(1).ToggleButton.IsOn = true;
        Assert.True(_f.Items.EquipButton!.Interactable);
        _f.Items.EquipButton.RaiseClick();
        var id = _f.Store.GetItemInstanceByItemId(1, EItemType.Weapon)!.Id;
        Assert.Equal([$"ItemEquip 'hero-0' {id} 'item-0'"], _f.Requests.Sent);

        // An equip answer carries two records, the item taken off and the item put on. Both are
        // merged first, so that the cells can move the worn mark from one to the other.
        var prev = _f.Owned(0, EItemType.Weapon, r => r.IsEquipped = false);
        var cur = _f.Owned(1, EItemType.Weapon, r => r.IsEquipped = true);
        _f.Store.Merge(prev, false);
        _f.Store.Merge(cur, false);
        _f.Requests.Equip!(prev, cur);
        Assert.False(_f.Items.EquipButton.Interactable);
        Assert.True(Cell(1).IsEquippedPanel!.ActiveSelf);
        Assert.False(Cell(0).IsEquippedPanel!.ActiveSelf);
    }

    [Theory]
    [InlineData(168, 20, 2, true)]
    [InlineData(167, 20, 2, false)]
    [InlineData(168, 19, 2, false)]
    [InlineData(168, 20, 1, false)]
    public void Forge_needs_the_last_level_two_copies_and_the_price(double points, long level, long copies, bool enabled)
    {
        // Only level 20, two copies and 168 points together allow a forge; each failing case is
        // one short in a single value. The notification must agree with the button.
        Give(0, EItemType.Weapon, r => { r.Level = level; r.RemainingUses = copies; });
        _f.Set(ECurrencyType.ItemPoint, points);
        _f.OpenItems();
        Assert.Equal(enabled, _f.Items.ItemForgeButton!.Interactable);
        Assert.Equal(enabled, _f.Items.ItemForgeNotification!.Enabled);
        Assert.Equal("168", _f.Items.ForgePriceText);
        Assert.Equal(copies + "/2", _f.Items.ItemForgeStackText!.Text);
    }

    [Fact]
    public void Forge_before_it_opens_shows_the_limit_and_a_refused_forge_gives_the_points_back()
    {
        Give(0, EItemType.Weapon, r => { r.Level = 20; r.RemainingUses = 2; });
        _f.Set(ECurrencyType.ItemPoint, 500);
        _f.OpenItems();
        // The button can be clicked although forging is not yet enabled for the user; the click
        // then gives an alert and sends nothing.
        _f.Items.ItemForgeButton!.RaiseClick();
        Assert.Empty(_f.Requests.Sent);
        Assert.Contains("50", _f.Alert.MessageText);

        _f.Store.UserData.ItemForgeEnabled = true;
        // The flag was set directly on the user record, so the selected item is shown again before
        // the next click.
        _f.Items.ShowSelectedItemInfo(_f.Items.SelectedItem!);
        _f.Items.ItemForgeButton.RaiseClick();
        Assert.Equal(["ItemForge item-0"], _f.Requests.Sent);
        Assert.Equal(332, _f.Balance(ECurrencyType.ItemPoint));
        // Two nulls stand for a refusal. The 168 points taken at the click, 500 down to 332, must
        // come back and leave the button usable.
        _f.Requests.Forge!(null, null);
        Assert.Equal(500, _f.Balance(ECurrencyType.ItemPoint));
        Assert.True(_f.Items.ItemForgeButton.Interactable);
    }

    [Fact]
    public void A_successful_forge_flashes_the_created_item_and_keeps_the_forged_one_picked()
    {
        Give(0, EItemType.Weapon, r => { r.Level = 20; r.RemainingUses = 2; });
        _f.Store.UserData.ItemForgeEnabled = true;
        _f.Set(ECurrencyType.ItemPoint, 500);
        _f.OpenItems();
        _f.Items.ItemForgeButton!.RaiseClick();
        var forged = _f.Owned(0, EItemType.Weapon, r => r.RemainingUses = 0);
        var created = _f.Owned(1, EItemType.Weapon, r => r.IsUnlocked = true);
        _f.Store.Merge(forged, false);
        _f.Store.Merge(created, true);
        // The created item comes first and the forged one second. The created one flashes while
        // the selection stays on the forged item, which has no copies left to forge again.
        _f.Requests.Forge!(created, forged);
        Assert.True(Cell(1).IsFlashing);
        Assert.Equal("item-0", _f.Items.SelectedItem!.Id);
        Assert.False(_f.Items.ItemForgeButton.Interactable);
    }

    [Fact]
    public void Inventory_cells_show_copies_against_the_next_level()
    {
        Give(0, EItemType.Weapon, r => r.RemainingUses = 0);
        Give(1, EItemType.Weapon, r => { r.IsUnlocked = true; r.Level = 3; r.RemainingUses = 25; });
        _f.OpenItems();
        // The bar is the copies held against those needed, with limits at both ends: an owned item
        // with none still shows 0.05, and 25 of 20 stops at 1. The third item is locked and shows
        // no level, 0/0 and an empty bar.
        Assert.Equal(("+0", "0/2", 0.05f), (Cell(0).EnchantText!.Text, Cell(0).StackText!.Text, Cell(0).Slider!.Value));
        Assert.Equal(("+3", "25/20", 1f), (Cell(1).EnchantText!.Text, Cell(1).StackText!.Text, Cell(1).Slider!.Value));
        Assert.Equal(("", "0/0", 0f), (Cell(2).EnchantText!.Text, Cell(2).StackText!.Text, Cell(2).Slider!.Value));
        Assert.Equal(HeroLookLocked, Cell(2).Icon!.Color);
    }

    private static readonly Color HeroLookLocked = UnitHelper.HexToColor("646464FF");

    [Fact]
    public void Compared_with_itself_every_line_is_the_grey_dash_and_the_party_view_stays_absolute()
    {
        _f.OpenItems();
        // The picked item is the worn one, so the comparison has no difference to show and each
        // line must be a dash. The party summary must carry no colour tag, which would mark a
        // compared value.
        _f.Items.StatsChangeToggle!.IsOn = true;
        var lines = _f.Items.IndivItemSummary!.Lines().ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.Equal("<color=#8C8C8CFF>--", l.Value));
        Assert.DoesNotContain(_f.Items.PartyItemSummary!.Lines(), l => l.Value.StartsWith('<'));
    }

    [Fact]
    public void Closing_clears_every_notice_and_the_bottom_dot()
    {
        _f.OpenItems();
        // A notice is raised first, so the empty collection at the end shows that closing cleared
        // it.
        _f.Store.Listeners.ItemScreen!.ToggleNotificationIcon(true);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.Items.IsVisible);
        Assert.Empty(_f.Store.CheckNotificationAdvanced);
    }
}
