/*
 * Checks the price and refusal rules of HeroPrices directly, then drives the heroes screen with
 * its skill, hero slot and pet tabs through HeroesFixture. The screen tests share one path: set a
 * balance, open the screen, click, and read the recorded request. To answer, a test merges the new
 * record into the store first and then invokes the callback kept by the fake requests, after which
 * the screen must show the new state. Balances are checked before and after the answer, because
 * some actions charge at the click and others on the answer.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Heroes;

public sealed class HeroScreenTests : IDisposable
{
    private readonly HeroesFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(0, 0f, 230)]
    [InlineData(1, 0f, 530)]
    [InlineData(2, 0f, 1150)]
    [InlineData(3, 0f, 2233)]
    [InlineData(4, 0f, 5567)]
    [InlineData(5, 0f, 9175)]
    [InlineData(0, 0.1f, 207)]
    public void Grade_up_prices_follow_the_table_and_the_reduction(long realLevel, float reduce, long price)
    {
        // The reduction is a fraction of the price: 0.1 turns 230 into 207.
        var party = new StatusBaseObscured { CharacterPointReduce = reduce };
        Assert.Equal(price, HeroPrices.GradeUp(realLevel, party));
    }

    [Theory]
    [InlineData(0, 0, 0f, 200)]
    [InlineData(0, 1, 0f, 259)]
    [InlineData(4, 1, 0f, 1299)]
    [InlineData(0, 19, 0f, 29238)]
    [InlineData(0, 20, 0f, 38009)]
    [InlineData(0, 1, 0.1f, 233)]
    public void Item_level_up_prices_are_single_precision_and_cut(long rarity, long level, float reduce, long price) =>
        Assert.Equal(price, HeroPrices.ItemLevelUp(rarity, level, new StatusBaseObscured { ItemPointExpenseReduce = reduce }));

    // Owned, level, item points held, copies held, a pet, and the first test of the rise rule that fails. A level-1
    // Normal item costs 259 points and 4 copies; a pet of the same rarity needs 3.
    [Theory]
    [InlineData(false, 20, 0, 0, false, HeroPrices.RiseBlock.NotOwned)]
    [InlineData(true, 20, 0, 0, false, HeroPrices.RiseBlock.TopLevel)]
    [InlineData(true, 1, 258, 0, false, HeroPrices.RiseBlock.ItemPoints)]
    [InlineData(true, 1, 259, 3, false, HeroPrices.RiseBlock.Copies)]
    [InlineData(true, 1, 259, 3, true, HeroPrices.RiseBlock.None)]
    [InlineData(true, 19, 29238, 170, false, HeroPrices.RiseBlock.None)]
    public void The_rise_rule_names_the_first_test_that_fails(bool owned, long level, double points, long copies, bool isPet, HeroPrices.RiseBlock block)
    {
        // The cases overlap on purpose of order: the first one also fails on level, points and
        // copies, yet must report ownership. The last one sits on the limit, as level 19 with
        // exactly its price of 29238 may still rise.
        var item = new ItemInstanceObscured { IsUnlocked = owned, Level = level, RemainingUses = copies };
        var entry = new ItemBaseObscured { Rarity = 0 };
        Assert.Equal(block, HeroPrices.RiseBlockOf(item, entry, isPet, new StatusBaseObscured(), points));
        // The refusal text and the block must agree: the text is null exactly when nothing blocks
        // the rise.
        Assert.Equal(block == HeroPrices.RiseBlock.None, HeroPrices.RiseRefusalText(item, entry, isPet, new StatusBaseObscured(), points) == null);
    }

    [Fact]
    public void Forge_and_skill_prices_with_and_without_reduction()
    {
        Assert.Equal(168, HeroPrices.Forge(0, new StatusBaseObscured()));
        Assert.Equal(1013, HeroPrices.Forge(5, new StatusBaseObscured()));
        Assert.Equal(130, HeroPrices.Skill(0, -1, new StatusBaseObscured()));
        // The result is nine tenths of the 130 above, although the second argument has gone from
        // -1 to 0.
        Assert.Equal(117, HeroPrices.Skill(0, 0, new StatusBaseObscured { CharacterPointReduce = 0.1f }));
    }

    [Fact]
    public void Grade_up_charges_the_price_sends_the_hero_and_redraws_from_the_answer()
    {
        // 300 points pay the first price of 230 and leave 70, short of the 530 that comes next, so
        // the button must be off both before and after the answer.
        _f.Set(ECurrencyType.CharacterPoint, 300);
        _f.OpenHeroes();
        Assert.Equal("[Rogue] Real level 1", _f.Heroes.StatTitle);
        Assert.Equal("230", _f.Heroes.GradeUpPriceText);
        Assert.True(_f.Heroes.GradeUpButton!.Interactable);

        _f.Click(_f.Heroes.GradeUpButton);
        Assert.Equal(["CharacterLevelUp hero-0"], _f.Requests.Sent);
        // The price is taken at the click, before any answer.
        Assert.Equal(70, _f.Balance(ECurrencyType.CharacterPoint));
        Assert.False(_f.Heroes.GradeUpButton.Interactable);

        // The stored level counts from 0 and the title shows one more, so a record with RealLevel
        // 1 must read as level 2.
        var record = new CharacterData { Id = "hero-0", CharacterType = 0, RealLevel = 1, ActiveType = 1, SlotIndex = 1, IsUnlocked = true };
        _f.Store.Merge(record, false);
        // The record is in the store before the callback runs, the order in which the screen
        // expects an answer.
        _f.Requests.LevelUp!(record);
        Assert.Equal("[Rogue] Real level 2", _f.Heroes.StatTitle);
        Assert.Equal("530", _f.Heroes.GradeUpPriceText);
        Assert.False(_f.Heroes.GradeUpButton.Interactable); // 70 points left
        Assert.Equal("2", _f.Heroes.StatCharPortraits[0].RealLevelText!.Text);
    }

    [Theory]
    [InlineData(229, false)]
    [InlineData(230, true)]
    public void Grade_up_needs_at_least_the_price_and_a_refused_click_sends_nothing(double points, bool enabled)
    {
        _f.Set(ECurrencyType.CharacterPoint, points);
        _f.OpenHeroes();
        Assert.Equal(enabled, _f.Heroes.GradeUpButton!.Interactable);
        // RaiseClick is called in both cases, so the 229-point case shows that a click on the
        // disabled button sends and charges nothing. With 230 points the balance drops to exactly
        // 0.
        _f.Heroes.GradeUpButton.RaiseClick();
        Assert.Equal(enabled ? 1 : 0, _f.Requests.Sent.Count);
        Assert.Equal(enabled ? 0 : points, _f.Balance(ECurrencyType.CharacterPoint));
    }

    [Fact]
    public void The_last_real_level_turns_the_button_off_for_good()
    {
        _f.Store.ActiveCharacters[0].RealLevel = 28;
        // A huge balance rules out the price as the reason for the button going off: stored level
        // 28 can still rise and 29 cannot.
        _f.Set(ECurrencyType.CharacterPoint, 1e12);
        _f.OpenHeroes();
        Assert.True(_f.Heroes.GradeUpButton!.Interactable);
        _f.Store.ActiveCharacters[0].RealLevel = 29;
        // The level was changed directly in the store, with no answer to trigger a redraw, so the
        // test asks for one.
        _f.Heroes.ShowCharacterLevelUp();
        Assert.False(_f.Heroes.GradeUpButton.Interactable);
    }

    [Fact]
    public void Skill_rows_pack_the_learned_and_available_skills_and_a_level_up_sends_the_record_id()
    {
        _f.Set(ECurrencyType.CharacterPoint, 1000);
        _f.OpenHeroes();
        var shown = _f.Heroes.SkillItems.Where(r => r.SceneObject.ActiveSelf).Select(r => r.CharacterSkillLevel!.Id).ToList();
        // first, second, ultimate, the normal attacks, then the passives not at -2 (50001 and 50002 are); with six
        // active rows of ten only the first four passives are looked at, so the fifth (50012) has no row
        Assert.Equal(["skill-0-3", "skill-0-4", "skill-0-38", "skill-0-0", "skill-0-1", "skill-0-2", "skill-0-50000", "skill-0-50003"], shown);
        // A hidden row must hold no hero, so nothing stale is left behind it.
        Assert.All(_f.Heroes.SkillItems.Where(r => !r.SceneObject.ActiveSelf), r => Assert.Null(r.CharacterData));

        var second = _f.Heroes.SkillItems[1];
        Assert.Equal("New", second.LevelText!.Text);
        // The price is read before the click, since the row may be redrawn by it.
        var price = second.LevelUpPrice;
        second.Button!.RaiseClick();
        Assert.Equal(["SkillLevelUp hero-0 skill-0-4"], _f.Requests.Sent);
        Assert.Equal(1000 - price, _f.Balance(ECurrencyType.CharacterPoint));
    }

    [Fact]
    public void The_back_key_closes_the_heroes_screen_through_the_popup_stack()
    {
        _f.OpenHeroes();
        Assert.True(_f.Heroes.IsVisible);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.Heroes.IsVisible);
        // Hiding the screen is not enough; it must also have left the popup stack, or the next
        // back key would be spent on it.
        Assert.Equal(0, Tamberlyn.Game.Stage.InGameManager.Instance!.StackCount);
    }

    [Fact]
    public void A_slot_change_goes_out_once_and_a_second_one_in_the_stage_is_refused()
    {
        var third = _f.Store.CharacterDatas[2];
        // The third hero is unlocked before the screen opens, so that its slot can be offered as a
        // candidate.
        third.IsUnlocked = true;
        _f.OpenHeroes();
        _f.Heroes.HeroTab!.IsOn = true;
        var candidate = _f.Heroes.Slots.First(s => s.SceneObject.ActiveSelf && s.CharacterData!.Id == third.Id);
        candidate.ToggleButton.IsOn = true;
        Assert.True(_f.Heroes.SlotChangeButton!.Interactable);
        _f.Heroes.SlotChangeButton.RaiseClick();
        // The second click comes while the first request is unanswered and must not send another.
        _f.Heroes.SlotChangeButton.RaiseClick();
        Assert.Equal(["CharacterActiveType hero-2 1"], _f.Requests.Sent);

        // The answer is a swap: hero-2 takes slot 1 as active and hero-0 falls back to zero in
        // both fields. Both records are merged before the callback is invoked.
        var current = new CharacterData { Id = "hero-2", CharacterType = 2, ActiveType = 1, SlotIndex = 1, IsUnlocked = true };
        var previous = new CharacterData { Id = "hero-0", CharacterType = 0, ActiveType = 0, SlotIndex = 0, IsUnlocked = true };
        _f.Store.Merge(current, true);
        _f.Store.Merge(previous, true);
        _f.Requests.ActiveType!(current, previous);
        Assert.True(_f.Heroes.HasChangedForThisStage);
        Assert.Equal("hero-2", _f.Store.ActiveCharacters[0].Id);

        var other = _f.Heroes.Slots.First(s => s.SceneObject.ActiveSelf && s.CharacterData!.Id == "hero-0");
        other.ToggleButton.IsOn = true;
        // Choosing hero-0 again would undo the swap, but the stage has already had its change: the
        // click raises the alert and the request count stays at one until the flag is reset.
        _f.Heroes.SlotChangeButton.RaiseClick();
        Assert.Single(_f.Requests.Sent);
        Assert.True(_f.Alert.IsVisible);
        _f.Heroes.ResetChangedForThisStage();
        Assert.False(_f.Heroes.HasChangedForThisStage);
    }

    [Fact]
    public void The_gem_hero_shows_its_price_and_is_paid_on_the_answer()
    {
        _f.Set(ECurrencyType.Gem, 100000);
        _f.OpenHeroes();
        _f.Heroes.HeroTab!.IsOn = true;
        var gemHero = _f.Heroes.Slots.First(s => s.SceneObject.ActiveSelf && s.CharacterData!.CharacterType == 4);
        gemHero.ToggleButton.IsOn = true;
        var price = _f.Store.GetCharacterBase(4)!.GemPrice;
        Assert.Equal(price.ToString("n0", System.Globalization.CultureInfo.InvariantCulture), _f.Heroes.SlotChangeButtonText);
        _f.Heroes.SlotChangeButton!.RaiseClick();
        Assert.Equal(["CharacterUnlock hero-4"], _f.Requests.Sent);
        // Unlike a grade-up, the gem purchase leaves the balance alone at the click and is debited
        // when the unlocked record comes back.
        Assert.Equal(100000, _f.Balance(ECurrencyType.Gem));

        var bought = new CharacterData { Id = "hero-4", CharacterType = 4, IsUnlocked = true };
        _f.Store.Merge(bought, true);
        _f.Requests.Unlock!(bought);
        Assert.Equal(100000 - price, _f.Balance(ECurrencyType.Gem));
        Assert.Equal(Localization.Get("SlotSelectButton"), _f.Heroes.SlotChangeButtonText);
    }

    [Fact]
    public void Pets_tab_lists_by_quality_and_an_empty_rarity_shows_the_empty_sheet()
    {
        _f.OpenHeroes();
        _f.Heroes.PetsTab!.IsOn = true;
        var qualities = _f.Heroes.PetItems.Where(c => c.SceneObject.ActiveSelf)
            .Select(c => _f.Store.GetItemBaseByItemId(c.PetInstance!.ItemId, EItemType.Pet)!.ItemQuality).ToList();
        Assert.NotEmpty(qualities);
        // Comparing the list with its own sorted copy checks that quality never falls from one
        // visible cell to the next; equal qualities may stand in any order.
        Assert.Equal(qualities.OrderBy(q => q), qualities);

        var rarities = _f.Store.ItemIdPetBase.Values.Select(p => p.Rarity).ToHashSet();
        // The search starts at 1, so the default of 0 can only mean that no rarity from 1 to 5 is
        // without a pet.
        var empty = Enumerable.Range(1, 5).FirstOrDefault(k => !rarities.Contains(k));
        if (empty == 0) return; // every rarity has a pet in these tables
        _f.Heroes.PetTabButtons[empty].IsOn = true;
        Assert.True(_f.Heroes.NoPetShown);
        Assert.False(_f.Heroes.PetEquipButton!.Interactable);
        Assert.False(_f.Heroes.PetEnchantButton!.Interactable);
        Assert.Equal("0", _f.Heroes.PetPriceText);
        // The summary keeps its twelve lines even with no pet to describe.
        Assert.Equal(12, _f.Heroes.PetItemSummary!.Lines().Count());
    }
}
