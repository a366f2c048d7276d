/*
 * Checks when NetLocalDBManager notes an item for the player's attention and when it drops the
 * note again. Notes live in CheckNotificationAdvanced, keyed by hero, then item type, then item
 * id. The constructor links a wallet, a few item rows and a fake item screen to the store; tests
 * then set the item points, merge items and look at the notes or at the toggles the screen
 * recorded. Whether an item can be levelled up depends on the points, so they must be set before
 * the merge or recheck that is to see them.
 */
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using static Tamberlyn.Game.Tests.Data.StoreFixture;

namespace Tamberlyn.Game.Tests.Data;

public class NoticeTests : StoreTestBase
{
    // Rarity 0 at level 7 costs 1254 item points and 50 spare copies.
    private const long Level7 = 7;
    private const long CopiesAt7 = 50;

    private readonly CurrencyManager wallet;
    private readonly NetLocalDBManager store;
    private readonly FakeScreen itemScreen = new();

    /// <summary>
    /// Begins with zero points, so a test that needs an affordable level-up has to grant them
    /// itself.
    /// </summary>
    public NoticeTests()
    {
        wallet = new CurrencyManager();
        store = new NetLocalDBManager { Wallet = wallet };
        store.Listeners.ItemScreen = itemScreen;
        store.SetItemBases([
            ItemRow(0, EItemType.Weapon, 0), ItemRow(1, EItemType.Weapon, 0), ItemRow(10000, EItemType.Armor, 0),
            ItemRow(100000, EItemType.Pet, 200000),
        ]);
        SetItemPoints(0);
    }

    /// <summary>
    /// Hands the wallet a fresh record, so the amount replaces the previous one and is not added to
    /// it.
    /// </summary>
    private void SetItemPoints(long points) => wallet.SetData(new UserDataObscured { ItemPoint = points }, false);

    /// <summary>
    /// Looks up each level with TryGetValue because the store removes empty hero and type entries;
    /// a missing entry simply means not noted.
    /// </summary>
    private bool Noted(long heroType, EItemType type, long itemId) =>
        store.CheckNotificationAdvanced.TryGetValue(heroType, out var byType)
        && byType.TryGetValue((long)type, out var ids) && ids.Contains(itemId);

    /// <summary>
    /// Merge's return value and the stored note must agree. In the last row 2000 points cover the
    /// price of 1254, and the 50 copies are held.
    /// </summary>
    [Theory]
    [InlineData(true, 0, true)]     // merged with notices asked: always noted
    [InlineData(false, 0, false)]   // at login: only when it can be levelled up at once
    [InlineData(false, 2000, true)]
    public void A_new_weapon_is_noted_when_asked_or_when_upgradable(bool check, long points, bool noted)
    {
        SetItemPoints(points);
        var result = store.Merge(Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7), check);
        Assert.Equal(noted, result);
        Assert.Equal(noted, Noted(0, EItemType.Weapon, 0));
    }

    /// <summary>
    /// The first merge stores the armour as locked, so the second one is a change from locked to
    /// unlocked. That change alone earns the note, as there are no points to spend.
    /// </summary>
    [Fact]
    public void A_held_armour_unlocked_for_the_first_time_is_noted_even_when_unaffordable()
    {
        store.Merge(Item(10000, EItemType.Armor, unlocked: false), false);
        Assert.True(store.Merge(Item(10000, EItemType.Armor), true));
        Assert.True(Noted(0, EItemType.Armor, 10000));
    }

    /// <summary>
    /// The item could be levelled up before the second merge and still can after it. Only the step
    /// from not upgradable to upgradable counts, so one more copy brings no new note.
    /// </summary>
    [Fact]
    public void An_item_that_stays_upgradable_is_not_noted_again()
    {
        SetItemPoints(5000);
        store.Merge(Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7), false);
        store.RemoveAllCheckNotification();

        Assert.False(store.Merge(Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7 + 1), true));
        Assert.Empty(store.CheckNotificationAdvanced);
    }

    /// <summary>
    /// Points and copies are plentiful in both rows, so the level alone decides: 19 can still rise
    /// to 20, and 20 is the end.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_last_item_level_is_never_upgradable(long level, bool upgradable)
    {
        SetItemPoints(long.MaxValue / 2);
        store.Merge(Item(0, EItemType.Weapon, level: level, remainingUses: 10_000), false);
        Assert.Equal(upgradable, Noted(0, EItemType.Weapon, 0));
    }

    [Theory]
    [InlineData(940, true)]  // 1254 × 0.75 = 940.5, cut to 940
    [InlineData(939, false)]
    public void The_party_reduction_cuts_the_price(long points, bool upgradable)
    {
        store.PartyStatusBase.ItemPointExpenseReduce = 0.25f;
        SetItemPoints(points);
        // Asks IsUpgradable directly on an item that was never merged, which keeps the notes out
        // of this check.
        var item = new ItemInstanceObscured(Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7));
        Assert.Equal(upgradable, store.IsUpgradable(item, store.GetItemBaseByItemId(0, EItemType.Weapon)!));
    }

    /// <summary>
    /// The return value and the notes are separate: a new pet gives true, yet nothing is stored for
    /// it.
    /// </summary>
    [Fact]
    public void A_pet_is_never_noted_but_a_new_one_still_counts_as_new()
    {
        Assert.True(store.Merge(Item(100000, EItemType.Pet, 200000), true));
        Assert.Empty(store.CheckNotificationAdvanced);
    }

    /// <summary>
    /// The button needs both conditions. A new pet leaves no note, so nothing lights; the weapon
    /// does both. The last merge brings nothing new, so the weapon's remaining note does not toggle
    /// the button again.
    /// </summary>
    [Fact]
    public void The_items_button_lights_only_when_a_merge_brought_something_and_notices_are_held()
    {
        store.Merge([], true);
        store.Merge([Item(100000, EItemType.Pet, 200000)], true);
        Assert.Empty(itemScreen.Toggles);

        store.Merge([Item(0, EItemType.Weapon)], true);
        Assert.Equal([true], itemScreen.Toggles);
        store.Merge([Item(100000, EItemType.Pet, 200000, level: 1)], true); // held already, nothing new
        Assert.Equal([true], itemScreen.Toggles);
    }

    [Fact]
    public void Spending_points_prunes_the_notices_and_their_empty_entries()
    {
        // With no notes held, the recalculation must cope with an empty map.
        store.ReCalculateAfterLevelUp();
        Assert.Empty(store.CheckNotificationAdvanced);

        SetItemPoints(2000);
        store.Merge([Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7), Item(10000, EItemType.Armor)], true);
        // Both calls remove an entry only when it is empty; this one still holds the weapon, so
        // the note must survive.
        store.RemoveItemTypeFromNotification(0, 0);
        store.RemoveCharFromNotification(0);
        Assert.True(Noted(0, EItemType.Weapon, 0));

        // 1000 points no longer cover 1254, so the note goes, and its type and hero entries go
        // with it.
        SetItemPoints(1000);
        store.ReCalculateAfterLevelUp();
        Assert.Empty(store.CheckNotificationAdvanced);
    }

    /// <summary>
    /// Without points the merge notes nothing. After the gain, weapon 0 can be levelled up and is
    /// noted, while weapon 1 stays out because it is locked.
    /// </summary>
    [Fact]
    public void Gained_points_note_every_item_that_became_upgradable()
    {
        store.Merge([Item(0, EItemType.Weapon, level: Level7, remainingUses: CopiesAt7), Item(1, EItemType.Weapon, unlocked: false)], false);
        Assert.Empty(store.CheckNotificationAdvanced);

        SetItemPoints(2000);
        store.ReCheckAfterItemPointGain();
        Assert.Equal([0L], store.CheckNotificationAdvanced[0][(long)EItemType.Weapon]);
        Assert.Equal([true], itemScreen.Toggles);
    }
}
