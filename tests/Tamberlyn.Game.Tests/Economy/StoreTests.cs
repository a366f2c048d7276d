/*
 * Drives the store screen, the box information popup and the ticket bundles through one
 * EconomyFixture, checking both what the player sees and what is sent. A test sets the user record
 * and the clock, opens a popup, raises clicks, then plays the server with AnswerBox or
 * AnswerBoost. Messages, alerts and events are read back from the fixture, where exact list
 * comparisons also catch extras. Text that follows the clock is asserted after a frame has run,
 * because moving the clock alone redraws nothing.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new StoreTests for each test and each theory case, so gems, alerts and sent
    /// messages never carry over between them.
    /// </summary>
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Expected wording goes through the key lookup, so a test pins the key and its arguments and
    /// survives a change of the text behind them.
    /// </summary>
    private static string Text(string key, params object[] args) => EconomyLinks.Text(key, args);

    [Fact]
    public void The_store_opens_on_the_boost_tab_and_a_redirect_shows_only_its_tab()
    {
        _f.Store.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.True(_f.Store.IsVisible);
        Assert.Equal("Boost", _f.Store.ActiveTab);
        Assert.Same(_f.Store, _f.Igm.TopPanel);

        _f.Store.Redirect(StoreManager.EStoreTab.Gem);
        Assert.Equal("Gem", _f.Store.ActiveTab);
        int shown = 0;
        // Counting over the whole menu list, not just looking for the Gem panel, also catches the
        // earlier tab's panel being left on screen.
        foreach (var name in StoreManager.menuList)
            if (SceneObject.Find(name + "TabPanel") != null) shown++;
        Assert.Equal(1, shown);

        _f.Ui.Click("GachaTabButton");
        Assert.Equal("Gacha", _f.Store.ActiveTab);
    }

    [Fact]
    public void The_bonus_box_counts_down_four_hours_then_is_free_and_lights_the_icons()
    {
        // The recharge starts at the current time and the clock then moves one second, so four
        // hours less a second remain: 03, 59, 59.
        _f.SetUser(u => u.BonusBoxRechargeTime = _f.Clock.Now.Ticks);
        _f.Clock.Now = _f.Clock.Now.AddSeconds(1);
        _f.Store.ShowPopup(true);
        _f.Store.Redirect(StoreManager.EStoreTab.Gacha);
        _f.Host.RunFrame();
        var text = _f.Ui.Find<Label>("BonusBoxText");
        var button = _f.Ui.Find<Button>("BonusBoxButton");
        Assert.Equal(Text("BonusBoxTimeLeft", "03", "59", "59"), text.Text);
        Assert.Equal(TextAlign.Left, text.Alignment);
        Assert.False(button.Interactable);
        Assert.Equal(0f, _f.Ui.Find<Image>("BonusBoxNotificationIcon").Color.A);

        _f.Clock.Now = new DateTime(2026, 3, 1, 14, 0, 0, DateTimeKind.Utc);
        // The new time reaches the label and the button through a frame; without this one the
        // asserts would read the old countdown.
        _f.Host.RunFrame();
        Assert.Equal(StoreManager.free, text.Text);
        Assert.Equal(TextAlign.Center, text.Alignment);
        Assert.True(button.Interactable);

        // The icon is judged by its alpha after an explicit check call. The same call leaves the
        // dot on the gacha panel button clear while the store is visible, so the check is repeated
        // after hiding the store.
        _f.Store.CheckBonusBoxNotification();
        Assert.Equal(1f, _f.Ui.Find<Image>("BonusBoxNotificationIcon").Color.A);
        var storeDot = SceneObject.Find(EconomyScreens.GachaPanelButtonName)!.FindChild("NotificationIcon")!.GetComponent<Image>()!;
        Assert.Equal(0f, storeDot.Color.A); // never drawn while the store is shown
        _f.Store.HidePopup(true);
        _f.Store.CheckBonusBoxNotification();
        Assert.Equal(1f, storeDot.Color.A);
    }

    [Fact]
    public void A_bonus_box_not_enabled_alerts_the_limit_and_sends_nothing()
    {
        _f.SetUser(u => u.BonusBoxEnabled = false);
        _f.Store.ShowPopup(true);
        _f.Store.Redirect(StoreManager.EStoreTab.Gacha);
        _f.Host.RunFrame();
        Assert.True(_f.Ui.Find<Image>("LockImage").SceneObject.ActiveSelf);
        // The click is raised with the lock showing and must end in a single alert, with no box
        // request sent.
        _f.Ui.Find<Button>("BonusBoxButton").RaiseClick();
        Assert.Equal([Text("BonusBoxLimit", 120)], _f.Alerts);
        Assert.Empty(_f.Sent("WeaponGacha"));
    }

    [Fact]
    public void A_refused_bonus_box_opens_no_reveal_and_a_granted_one_does()
    {
        _f.Store.ShowPopup(true);
        _f.Store.Redirect(StoreManager.EStoreTab.Gacha);
        _f.Host.RunFrame();
        _f.Ui.Find<Button>("BonusBoxButton").RaiseClick();
        // Single fails on a second message as well as on none, so this pins the count along with
        // the whole body. The bonus box goes out as type 0.
        Assert.Equal("""{"GachaType":0}""", _f.Sent("WeaponGacha").Single().Json);
        Assert.Contains("fte bonus box_first", _f.Events);

        _f.AnswerBox(status: false, gems: 1000);
        Assert.False(_f.Reveal.IsVisible);
        Assert.Equal([Text("BonusBoxNotReady")], _f.Alerts);

        // The second attempt is made on the same open screen, so the reveal that follows can be
        // put down to the granted answer; the refusal has just left it hidden.
        _f.Ui.Find<Button>("BonusBoxButton").RaiseClick();
        _f.AnswerBox(status: true, gems: 1000, EconomyFixture.Currency(EItemType.ItemPoint, 80));
        Assert.True(_f.Reveal.IsVisible);
    }

    [Theory]
    [InlineData(EGachaType.Weapon22, "StoreEpicOdds", "StoreLegendaryOdds")]
    [InlineData(EGachaType.Weapon55, "StoreEpicCount", "StoreLegendaryCount")]
    public void The_box_information_shows_odds_for_small_boxes_and_counts_for_big_ones(EGachaType type, string epicKey, string legendaryKey)
    {
        var container = _f.Db.GetContainer(type)!;
        _f.BoxInfo.ShowPopUp(type);
        // The smaller box takes its figures from the totals of the whole table, while the bigger
        // one uses the minimum and maximum of its own container. Reading both from the data keeps
        // the test valid when the tables change.
        string expectEpic = type == EGachaType.Weapon22
            ? Text(epicKey, _f.Db.TotalEpicOdds!)
            : Text(epicKey, container.EpicMin, container.EpicMax);
        string expectLegendary = type == EGachaType.Weapon22
            ? Text(legendaryKey, _f.Db.TotalLegendaryOdds!)
            : Text(legendaryKey, container.LegendaryMin, container.LegendaryMax);
        Assert.Equal(expectEpic, _f.BoxInfo.EpicOddsText!.Text);
        Assert.Equal(expectLegendary, _f.BoxInfo.LegendaryOddsText!.Text);
        Assert.Equal($"{container.WeaponCountMin}~{container.WeaponCountMax}", _f.BoxInfo.WeaponCountText!.Text);
        // The invariant culture fixes the thousands separator, so the expected price does not
        // depend on the machine's regional settings.
        Assert.Equal(container.GemPrice.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), _f.BoxInfo.PriceText!.Text);
        Assert.True(_f.BoxInfo.IsOpen);
    }

    [Fact]
    public void Buying_a_box_debits_sends_once_and_reveals_and_counts_it_on_the_answer()
    {
        var price = _f.Db.GetContainer(EGachaType.Weapon55)!.GemPrice;
        // Five gems above the price make the debit visible as an exact remainder of 5, already
        // there before the answer arrives.
        _f.SetUser(u => u.Gem = price + 5);
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon55);
        _f.BoxInfo.PurchaseButton!.RaiseClick();
        _f.Ui.Click("PurchaseButton"); // disabled while the first purchase waits
        Assert.Equal(5, _f.Gems);
        Assert.Equal("""{"GachaType":4}""", _f.Sent("WeaponGacha").Single().Json);

        _f.AnswerBox(status: true, gems: 5, EconomyFixture.Currency(EItemType.Gem, 3));
        Assert.True(_f.Reveal.IsVisible);
        Assert.True(_f.BoxInfo.PurchaseButton.Interactable);
        // The purchase is counted once, although the button was pressed twice.
        Assert.Equal(["ret buy_item box_630_1"], _f.Events);
    }

    [Fact]
    public void A_purchase_whose_answer_never_comes_frees_the_button_when_the_popup_opens_again_later()
    {
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon7);
        _f.BoxInfo.PurchaseButton!.RaiseClick();
        // Opening the popup on a different box does not release the button: the wait belongs to
        // the popup, not to the box type first bought.
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon14);
        Assert.False(_f.BoxInfo.PurchaseButton.Interactable);
        // At 60 frames a second this runs the whole give-up time and one frame more. The popup is
        // then shown again before the button is checked.
        _f.Host.RunFrames((int)(ItemBoxInfo.PurchaseGiveUpSeconds * 60) + 1);
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon14);
        Assert.True(_f.BoxInfo.PurchaseButton.Interactable);
    }

    [Fact]
    public void A_refused_box_purchase_reveals_nothing_and_counts_nothing()
    {
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon7);
        _f.BoxInfo.PurchaseButton!.RaiseClick();
        _f.AnswerBox(status: false, gems: 1000);
        Assert.False(_f.Reveal.IsVisible);
        Assert.Empty(_f.Events);
        // The balance ends at the 1000 carried by the refusal, so a debit made at the click does
        // not remain.
        Assert.Equal(1000, _f.Gems);
        Assert.Equal([Text("NotEnoughGem")], _f.Alerts);
    }

    [Fact]
    public void Short_gems_or_a_locked_ranger_stop_a_purchase_before_any_debit()
    {
        _f.SetUser(u => u.Gem = 1);
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon7);
        _f.BoxInfo.PurchaseButton!.RaiseClick();
        Assert.Equal(1, _f.Gems);

        _f.SetUser(u => u.Gem = 100000);
        // This checks the precondition: if the starter data ever unlocked the ranger, the test
        // would stop here and not fail confusingly at the alerts below.
        bool hasRanger = _f.Db.CharacterDatas.Any(h => h.CharacterType == (long)ECharacterType.Actor_Ra && h.IsUnlocked);
        Assert.False(hasRanger); // the starter party has no ranger unlocked
        // Gems are plentiful now, so the missing ranger is the reason left for refusing. The
        // unchanged 100000 shows that the test comes before the debit.
        _f.BoxInfo.ShowPopUp(EGachaType.NewCharacterOnly);
        _f.BoxInfo.PurchaseButton.RaiseClick();
        Assert.Equal(100000, _f.Gems);
        Assert.Empty(_f.Sent("WeaponGacha"));
        Assert.Equal([Text("NotEnoughGem"), Text("RangerIsRequired")], _f.Alerts);
    }

    [Fact]
    public void The_back_key_with_the_box_information_open_closes_only_that_popup()
    {
        _f.Store.ShowPopup(true);
        _f.Host.RunFrame();
        _f.BoxInfo.ShowPopUp(EGachaType.Weapon7);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.BoxInfo.IsOpen);
        Assert.True(_f.Store.IsVisible);
        Assert.Same(_f.Store, _f.Igm.TopPanel);
        // Lets 24 frames, 0.4 s at 60 a second, pass between the two presses of the back key.
        _f.Host.RunFrames(24);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.Store.IsVisible);
        Assert.Equal(0, _f.Igm.StackCount);
    }

    [Fact]
    public void Ticket_bundles_check_the_gems_send_one_at_a_time_and_count_only_what_was_bought()
    {
        _f.SetUser(u => u.Gem = 99);
        _f.Store.PvPTicketButton!.RaiseClick();
        Assert.Empty(_f.Sent("GameSpeed"));
        Assert.Equal([Text("NotEnoughGem")], _f.Alerts);
        // Clearing here lets the later exact comparison see just the alert of the successful
        // purchase.
        _f.Alerts.Clear();

        _f.SetUser(u => u.Gem = 2000);
        _f.Store.PvPTicketButton!.RaiseClick();
        _f.Store.DungeonTicketButton!.RaiseClick(); // waits for the first answer
        Assert.Single(_f.Sent("GameSpeed"));
        Assert.Contains("\"GameSpeedType\":7", _f.Sent("GameSpeed").Single().Json);

        // The balance of 1900 comes from the user record in the answer, and the alert and the
        // event are checked after it.
        _f.AnswerBoost(status: true, u => u.Gem = 1900);
        Assert.Equal([Text("PvPTicket10")], _f.Alerts);
        Assert.Equal(["ret buy_pvp 1"], _f.Events);
        Assert.Equal(1900, _f.Gems);

        // The first answer has arrived, so the dungeon bundle can be tried now. Its refusal must
        // leave the event list as it was.
        _f.Store.DungeonTicketButton!.RaiseClick();
        _f.AnswerBoost(status: false);
        Assert.Equal(["ret buy_pvp 1"], _f.Events);
    }
}
