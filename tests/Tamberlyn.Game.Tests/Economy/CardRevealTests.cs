/*
 * Drives the card reveal popup frame by frame on a headless engine and checks which cards are on
 * screen, when closing is allowed and how the content is laid out. Each test builds its own
 * EconomyFixture, hands a result wrapper to SetValue, starts the reveal through ShowPopup or one
 * of the boss loot calls, and then runs a counted number of frames. SetValue comes before the
 * start in each reveal. The last tests check the card's own texts and the kind it reads from an
 * id.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Economy;

public sealed class CardRevealTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    private GachaPopupManager R => _f.Reveal;

    /// <summary>
    /// Counts start at 10 and rise by one, so a card's text tells which result it holds: Points(3)
    /// gives 10, 11 and 12.
    /// </summary>
    private static GachaResultWrapper Points(int count) => new()
    {
        HasSufficientCurrency = true,
        GachaResults = Enumerable.Range(0, count).Select(i => EconomyFixture.Currency(EItemType.ItemPoint, 10 + i)).ToList(),
    };

    private int Shown => R.GachaCards.Count(c => c.SceneObject.ActiveSelf);

    [Fact]
    public void A_store_reveal_waits_for_the_flash_then_shows_a_card_every_half_second_even_while_paused()
    {
        // Pausing first proves that the reveal does not depend on game time that a pause stops.
        _f.Igm.Pause();
        R.SetValue(Points(3));
        R.ShowPopup(true);
        Assert.False(R.IsCloseInteractable);
        // Seconds become frames at 60 a second, with two spare frames for rounding. No card is up
        // yet because the first one also waits its half second after the flash.
        _f.Host.RunFrames((int)(GachaPopupForeground.FlashSeconds * 60) + 2);
        Assert.Equal(0, Shown);
        _f.Host.RunFrames(31);
        Assert.Equal(1, Shown);
        _f.Host.RunFrames(60);
        Assert.Equal(3, Shown);
        Assert.True(R.IsCloseInteractable);
        Assert.Equal(1f, _f.Reveal.ContentRectTransform!.SizeDelta.Y / GachaPopupManager.ContentSize.Y);
    }

    [Fact]
    public void Tapping_the_background_speeds_the_rest_of_the_reveal_up()
    {
        R.SetValue(Points(6));
        R.PlayBossLootAnimationWithoutAutoHiding();
        _f.Host.RunFrames(13);
        Assert.Equal(1, Shown);
        // Five cards are left. At the 13 frames allowed per card before the tap they would need
        // about 65 frames, so finishing within 20 proves the speed-up.
        _f.Ui.Click("Background");
        _f.Host.RunFrames(20);
        Assert.Equal(6, Shown);
    }

    /// <summary>
    /// The cases sit on both sides of two separate limits: the height goes from 420 to 630 between
    /// 18 and 19 cards, while the alignment changes only at 20.
    /// </summary>
    [Theory]
    [InlineData(19, ChildAlignment.MiddleCenter, 630f)]
    [InlineData(20, ChildAlignment.LowerCenter, 630f)]
    [InlineData(18, ChildAlignment.MiddleCenter, 420f)]
    public void Long_reveals_grow_the_content_and_the_twentieth_card_moves_the_grid(int count, ChildAlignment alignment, float height)
    {
        R.SetValue(Points(count));
        R.PlayBossLootAnimationWithoutAutoHiding();
        // Allows 13 frames a card plus ten spare, so 19 cards get 257 frames.
        _f.Host.RunFrames(count * 13 + 10);
        Assert.Equal(count, Shown);
        Assert.Equal(alignment, R.GachaResultGridLayoutGroup!.ChildAlignment);
        Assert.Equal(height, R.ContentRectTransform!.SizeDelta.Y);
        Assert.True(R.IsCloseInteractable);
    }

    [Fact]
    public void Boss_loot_closes_itself_a_moment_after_its_last_card_is_placed_and_a_world_raid_reveal_after_it_stays_open()
    {
        R.SetValue(Points(2));
        R.PlayBossLootAnimation();
        _f.Host.RunFrames(13);
        Assert.True(R.IsVisible);
        _f.Host.RunFrames(13);
        // The last card is on the screen for a moment too, not gone with the frame that placed it.
        Assert.True(R.IsVisible);
        Assert.Equal(2, Shown);
        _f.Host.RunFrames((int)(GachaPopupManager.LastCardSeconds * 60) + 2);
        Assert.False(R.IsVisible);
        Assert.Equal(0, _f.Igm.StackCount);

        // The same popup is used again, so the automatic closing of the first run must not carry
        // over into this one.
        R.SetValue(Points(2));
        R.PlayBossLootAnimationWithoutAutoHiding();
        _f.Host.RunFrames(30);
        Assert.True(R.IsVisible);
        Assert.True(R.IsCloseInteractable);
    }

    [Fact]
    public void An_empty_reward_list_ends_at_once_instead_of_locking_the_popup()
    {
        R.SetValue(new GachaResultWrapper { HasSufficientCurrency = true });
        R.ShowPopup(true);
        _f.Host.RunFrames((int)(GachaPopupForeground.FlashSeconds * 60) + 2);
        Assert.True(R.IsCloseInteractable);

        R.SetValue(new GachaResultWrapper { HasSufficientCurrency = true });
        R.PlayBossLootAnimation();
        // No frame is run before this check, so the popup has to close within the
        // PlayBossLootAnimation call itself.
        Assert.False(R.IsVisible);
    }

    [Fact]
    public void The_back_key_closes_the_reveal_midway_and_the_next_start_begins_at_the_first_card()
    {
        R.SetValue(Points(5));
        R.PlayBossLootAnimationWithoutAutoHiding();
        _f.Host.RunFrames(30);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(R.IsVisible);
        Assert.Equal(0, Shown);

        R.SetValue(Points(5));
        R.PlayBossLootAnimationWithoutAutoHiding();
        _f.Host.RunFrames(13);
        Assert.Equal(1, Shown);
        // The text x10 belongs to the first result, which shows that the second run did not resume
        // where the closed one stopped.
        Assert.Equal("x10", R.GachaCards[0].CountText!.Text);
    }

    [Fact]
    public void More_results_than_slots_stop_at_the_last_slot_with_the_close_button_on()
    {
        R.SetValue(Points(GachaPopupManager.SlotCount + 2));
        R.PlayBossLootAnimationWithoutAutoHiding();
        R.CardInterval = 0.05f;
        _f.Host.RunFrames(600);
        Assert.Equal(GachaPopupManager.SlotCount, Shown);
        // Two results never get a slot, yet none may stay queued, and closing must still be
        // possible.
        Assert.Equal(0, R.ResultCount);
        Assert.True(R.IsCloseInteractable);
    }

    /// <summary>
    /// A null text means the expected value is built with NumberFormatter. Character points are
    /// written in full at 999 but shortened at 1500, while gems stay in full at 1500.
    /// </summary>
    [Theory]
    [InlineData(EItemType.CharacterPoint, 999, "x999")]
    [InlineData(EItemType.CharacterPoint, 1500, null)]
    [InlineData(EItemType.Gem, 1500, "x1500")]
    public void Currency_card_counts(EItemType type, int count, string? text) =>
        Assert.Equal(text ?? "x" + Tamberlyn.Game.Data.NumberFormatter.ToBigNumber(count, "#.##"), GachaCard.CurrencyCountText(type, count));

    [Theory]
    [InlineData(9999, EItemType.Weapon)]
    [InlineData(10000, EItemType.Armor)]
    [InlineData(100000, EItemType.Pet)]
    public void A_mail_card_takes_its_kind_from_the_id(long id, EItemType kind) => Assert.Equal(kind, GachaCard.KindOfId(id));

    [Fact]
    public void An_item_card_shows_the_copies_held_against_the_copies_the_next_level_needs()
    {
        // Needs at least one weapon in the starter account, as First throws on an empty set.
        var owned = _f.Db.WeaponItemInstances.Values.First();
        var row = _f.Db.GetItemBaseByItemId(owned.ItemId, EItemType.Weapon)!;
        var card = R.GachaCards[0];
        card.SetValue(new GachaResult { ItemId = owned.ItemId, ItemType = (long)EItemType.Weapon, Count = 2 });
        int required = FormularManager.GetItemRequiredCountToLevelUp(row.Rarity, owned.Level, false);
        Assert.Equal($"{owned.RemainingUses}/{required}", card.StackText!.Text);
        Assert.Equal($"Lv.{row.ItemQuality}", card.LevelText!.Text);
        Assert.Equal("x2", card.CountText!.Text);
    }
}
