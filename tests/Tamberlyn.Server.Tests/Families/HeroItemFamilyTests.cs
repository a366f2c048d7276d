/*
 * Sends hero, skill, item, box, investment and pet messages to a running test server and checks
 * what they change in a player's account. A test makes its own FreshPlayer, writes the starting
 * grade, level, points or gems into the stored records, then sends the message with Ask or
 * AskRefused. The edits have to come first, since the server works from the stored state. Results
 * are read from the answer, and from the stored records where it matters that the change was
 * saved.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>
/// xUnit makes a new instance of this class for every test case but one FamilyServer for them all.
/// The cases stay apart because each uses players of its own; a change to the host itself would
/// reach the others.
/// </summary>
public sealed class HeroItemFamilyTests(FamilyServer server) : IClassFixture<FamilyServer>
{
    private FreshPlayer NewPlayer() => new(server.Host);

    /// <summary>
    /// Joins template and owner: for user "u1" the hero "hero-0" has the id "hero-0-u1". With
    /// another player's id it names a real record that this player does not own.
    /// </summary>
    private static string Id(FreshPlayer p, string template) => template + "-" + p.UserId;

    /// <summary>
    /// The edit changes the record in place. Single throws when the id is missing or doubled, so a
    /// mistyped template stops the test here instead of running it on unedited data.
    /// </summary>
    private static void EditHero(FreshPlayer p, string template, Action<CharacterData> edit) =>
        p.EditList<CharacterData>(AccountRecords.CharacterDatas, list => edit(list.Single(h => h.Id == Id(p, template))));

    private static void EditItem(FreshPlayer p, string template, Action<ItemInstance> edit) =>
        p.EditList<ItemInstance>(AccountRecords.ItemInstances, list => edit(list.Single(i => i.Id == Id(p, template))));

    // ---- heroes and skills ----

    [Theory]
    [InlineData(24, 100_000_000, true, 25)]  // pays; grade 25 opens the hero's fifth skill
    [InlineData(0, 100, true, 0)]      // 230 points needed
    [InlineData(29, 100000, true, 29)] // the top grade
    [InlineData(0, 100000, false, 0)]  // a locked hero
    public void A_hero_grade_is_bought_with_character_points_up_to_the_top(int grade, long points, bool unlocked, int expected)
    {
        using FreshPlayer p = NewPlayer();
        EditHero(p, "hero-0", h => (h.RealLevel, h.IsUnlocked) = (grade, unlocked));
        p.EditUser(u => u.CharacterPoint = points);

        JsonElement answer = p.Ask("CharacterLevelUp", new { CharacterId = Id(p, "hero-0") });

        // Charged in single precision, as the heroes screen shows it: large prices lose their last digits.
        long price = expected > grade ? (long)(float)FormularManager.GetCharacterGradeUpPointPrice(grade) : 0;
        // A refused purchase has expected equal to grade, which makes price 0, so the same asserts
        // then prove that no points were taken, in the answer and in the stored user.
        Assert.Equal(expected, answer.Nested<CharacterData>("CharacterLevelUp").RealLevel);
        Assert.Equal(points - price, answer.User().CharacterPoint);
        Assert.Equal(points - price, p.User.CharacterPoint);
        List<CharacterSkillLevel> opened = answer.NestedList<CharacterSkillLevel>("NewCharacterSkillLevels");
        // The list must hold skill 5 alone, at level -1, which means open but not yet learned.
        if (expected == 25) Assert.Equal([(5L, -1L)], opened.Select(s => (s.SkillId, s.Level)));
        else Assert.Empty(opened);
    }

    [Fact]
    public void A_request_for_a_hero_the_account_does_not_own_gets_no_answer()
    {
        using FreshPlayer p = NewPlayer();
        using FreshPlayer other = NewPlayer();
        // The id is real but belongs to the other account, so this tests ownership and not just an
        // unknown id.
        p.AskRefused("CharacterLevelUp", new { CharacterId = Id(other, "hero-0") });
        Assert.Equal(0, other.List<CharacterData>(AccountRecords.CharacterDatas)[0].RealLevel);
    }

    /// <summary>
    /// The first row gives the price: 600 gems become 100, so the hero costs 500, and 400 are too
    /// few.
    /// </summary>
    [Theory]
    [InlineData(600, true, 100)]
    [InlineData(400, false, 400)]
    public void A_locked_hero_is_bought_with_its_gem_price(long gems, bool unlocked, long gemsAfter)
    {
        using FreshPlayer p = NewPlayer();
        p.EditUser(u => u.Gem = gems);
        JsonElement answer = p.Ask("CharacterUnlock", new { CharacterId = Id(p, "hero-2") });
        Assert.Equal(unlocked, answer.Nested<CharacterData>("CharacterUnlock").IsUnlocked);
        Assert.Equal(gemsAfter, p.User.Gem);
    }

    [Fact]
    public void A_hero_placed_in_a_taken_place_swaps_with_its_occupant_or_sends_it_out()
    {
        using FreshPlayer p = NewPlayer();
        // In the party already: the two heroes swap places.
        JsonElement swap = p.Ask("CharacterActiveType", new { CharacterId = Id(p, "hero-0"), SlotIndex = 2 });
        // The steps of this test build on one another. hero-0 moves from place 1 to place 2, so
        // the former occupant of 2 lands in place 1, where the next request finds it.
        Assert.Equal((1L, 2L), Place(swap.Nested<CharacterData>("CurrentCharacter")));
        Assert.Equal((1L, 1L), Place(swap.Nested<CharacterData>("PreviousCharacter")));

        // From outside the party: the occupant leaves it.
        EditHero(p, "hero-2", h => h.IsUnlocked = true);
        JsonElement join = p.Ask("CharacterActiveType", new { CharacterId = Id(p, "hero-2"), SlotIndex = 1 });
        Assert.Equal((1L, 1L), Place(join.Nested<CharacterData>("CurrentCharacter")));
        Assert.Equal(0, join.Nested<CharacterData>("PreviousCharacter").ActiveType);

        // A free place: no previous hero; a place out of range changes nothing.
        JsonElement free = p.Ask("CharacterActiveType", new { CharacterId = Id(p, "hero-1"), SlotIndex = 3 });
        Assert.False(free.TryGetProperty("PreviousCharacter", out _));
        // Place 9 gets a normal answer, not a refusal: the hero comes back in place 3, taken one
        // step before.
        JsonElement outside = p.Ask("CharacterActiveType", new { CharacterId = Id(p, "hero-1"), SlotIndex = 9 });
        Assert.Equal((1L, 3L), Place(outside.Nested<CharacterData>("CurrentCharacter")));
    }

    private static (long, long) Place(CharacterData hero) => (hero.ActiveType, hero.SlotIndex);

    /// <summary>
    /// Levels below zero are states: -2 is not open, -1 is open but not learned, and 0 is the first
    /// learned level. A refused purchase leaves the level alone, so in those rows the expected
    /// value is also the starting one.
    /// </summary>
    [Theory]
    [InlineData("skill-0-4", 10, 100000, 0)]   // learned: New -> 0
    [InlineData("skill-0-4", 9, 100000, -1)]   // needs grade 10
    [InlineData("skill-0-5", 30, 100000, -2)]  // not open yet
    [InlineData("skill-0-4", 10, 10, -1)]      // not enough points
    [InlineData("skill-0-0", 0, 100000, 0)]    // a basic attack at its top level (9 of 10)
    public void A_skill_level_is_bought_within_its_grade_and_level_limits(string skill, int grade, long points, long expected)
    {
        using FreshPlayer p = NewPlayer();
        EditHero(p, "hero-0", h => h.RealLevel = grade);
        p.EditUser(u => u.CharacterPoint = points);
        // The basic attack first needs its stored level raised to 9, the last of ten counted from
        // 0. As nothing may change, 9 also replaces the 0 that the row gives as expected.
        if (skill == "skill-0-0")
        {
            p.EditList<CharacterSkillLevel>(AccountRecords.CharSkillLevels, l => l.Single(s => s.Id == Id(p, skill)).Level = 9);
            expected = 9;
        }
        // Read after the edits, so it is the level the server starts from. Going from -1 to 0
        // costs the price below; staying at 9 costs nothing.
        long before = p.List<CharacterSkillLevel>(AccountRecords.CharSkillLevels).Single(s => s.Id == Id(p, skill)).Level;

        JsonElement answer = p.Ask("SkillLevelUp", new { CharacterId = Id(p, "hero-0"), SkillId = Id(p, skill) });

        Assert.Equal(expected, answer.Nested<CharacterSkillLevel>("SkillLevelUp").Level);
        long spent = expected > before ? FormularManager.GetRequiredPrice(2, 0) : 0;
        Assert.Equal(points - spent, p.User.CharacterPoint);
    }

    [Fact]
    public void Learning_a_passive_opens_the_one_that_follows_it()
    {
        using FreshPlayer p = NewPlayer();
        EditHero(p, "hero-0", h => h.RealLevel = 9);
        p.EditUser(u => u.CharacterPoint = 100000);
        JsonElement answer = p.Ask("SkillLevelUp", new { CharacterId = Id(p, "hero-0"), SkillId = Id(p, "skill-0-50000") });
        Assert.Equal(0, answer.Nested<CharacterSkillLevel>("SkillLevelUp").Level);
        Assert.Contains(answer.NestedList<CharacterSkillLevel>("NewCharacterSkillLevels"), s => s.SkillId == 50001 && s.Level == -1);
    }

    // ---- items ----

    [Fact]
    public void Equipping_takes_off_what_the_server_knows_is_worn_and_refuses_items_of_another_class()
    {
        using FreshPlayer p = NewPlayer();
        p.EditList<ItemInstance>(AccountRecords.ItemInstances, l => l.Add(new ItemInstance
        {
            Id = "spare-sword", ItemId = 1, ItemType = 0, CharacterType = 0, IsUnlocked = true,
        }));

        JsonElement answer = p.Ask("ItemEquip", new { UserId = p.UserId, CharacterId = Id(p, "hero-0"), ItemInstanceId = "spare-sword", PrevItemInstanceId = "" });
        Assert.Equal((Id(p, "item-0"), false), (answer.Nested<ItemInstance>("PrevItem").Id, answer.Nested<ItemInstance>("PrevItem").IsEquipped));
        Assert.True(answer.Nested<ItemInstance>("EquippedItem").IsEquipped);
        // Two matches would mean that the old sword was left on, none that the new one was not
        // saved as worn.
        Assert.Single(p.List<ItemInstance>(AccountRecords.ItemInstances), i => i.IsEquipped && i.ItemType == 0 && i.CharacterType == 0);

        // item-0 is owned and no longer worn by now, so the refusal comes from its class, which is
        // not that of hero-1.
        p.AskRefused("ItemEquip", new { UserId = p.UserId, CharacterId = Id(p, "hero-1"), ItemInstanceId = Id(p, "item-0"), PrevItemInstanceId = "" });
        p.AskRefused("ItemEquip", new { UserId = p.UserId, CharacterId = Id(p, "hero-0"), ItemInstanceId = "nobody's", PrevItemInstanceId = "" });
        // The sorceress is still locked: her own sword does not go on.
        p.AskRefused("ItemEquip", new { UserId = p.UserId, CharacterId = Id(p, "hero-2"), ItemInstanceId = Id(p, "item-40"), PrevItemInstanceId = "" });
    }

    /// <summary>
    /// Rows two and three each change one value of the first, so each refusal has a single cause.
    /// The last row has points and copies to spare, which leaves the level limit.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 2, 1)]    // 200 points, 2 copies
    [InlineData(0, 100, 2, 0)]    // not enough points
    [InlineData(0, 300, 1, 0)]    // not enough copies
    [InlineData(20, 1000000, 100, 20)] // the top level
    public void An_item_level_costs_item_points_and_spare_copies(int level, long points, long copies, int expected)
    {
        using FreshPlayer p = NewPlayer();
        EditItem(p, "item-0", i => (i.Level, i.RemainingUses) = (level, copies));
        p.EditUser(u => u.ItemPoint = points);

        JsonElement answer = p.Ask("ItemLevelUp", new { ItemInstanceId = Id(p, "item-0") });

        ItemInstance item = answer.Nested<ItemInstance>("ItemLevelUp");
        Assert.Equal(expected, item.Level);
        bool raised = expected > level;
        // RemainingUses holds the spare copies. In the first row 2 copies become 0 and 300 points
        // become 100; the other rows keep both.
        Assert.Equal(raised ? copies - 2 : copies, item.RemainingUses);
        Assert.Equal(raised ? points - FormularManager.GetItemLevelUpPointPrice(0, 0) : points, answer.User().ItemPoint);
        // Comparing ValueKind demands a real JSON boolean, which the text "False" is not.
        // GetProperty throws if the field is missing.
        Assert.Equal(JsonValueKind.False, answer.GetProperty("NotifyDailyQuest").ValueKind);
    }

    [Fact]
    public void The_third_item_level_of_the_day_lights_the_daily_quest()
    {
        using FreshPlayer p = NewPlayer();
        EditItem(p, "item-0", i => i.RemainingUses = 1000);
        p.EditUser(u => u.ItemPoint = 1000000);
        bool[] notices = [.. Enumerable.Range(0, 4).Select(_ => p.Ask("ItemLevelUp", new { ItemInstanceId = Id(p, "item-0") }).Flag("NotifyDailyQuest"))];
        // The flag marks the raise that completes the quest, not the completed state, so the
        // fourth raise answers false again.
        Assert.Equal([false, false, true, false], notices);
    }

    [Fact]
    public void Forging_needs_the_open_forge_a_top_level_item_and_two_copies_and_makes_the_next_tier()
    {
        using FreshPlayer p = NewPlayer();
        // Level, copies and points already suffice for a forging, so the first request can only
        // fail because the forge is closed.
        EditItem(p, "item-0", i => (i.Level, i.RemainingUses) = (20, 2));
        p.EditUser(u => u.ItemPoint = 1000);

        Assert.Equal("False", p.Ask("ItemForge", new { CharacterId = Id(p, "hero-0"), ItemInstanceId = Id(p, "item-0") }).Text("Status"));

        p.EditUser(u => u.ItemForgeEnabled = true);
        JsonElement forged = p.Ask("ItemForge", new { CharacterId = Id(p, "hero-0"), ItemInstanceId = Id(p, "item-0") });
        Assert.Equal("True", forged.Text("Status"));
        Assert.Equal(0, forged.Nested<ItemInstance>("ItemToBeForged").RemainingUses);
        Assert.Equal(1, forged.Nested<ItemInstance>("ItemCreated").ItemId);
        // Exactly one price is gone, so the refused request before it cost nothing.
        Assert.Equal(1000 - FormularManager.GetItemForgePrice(0, 1), p.User.ItemPoint);

        Assert.Equal("False", p.Ask("ItemForge", new { CharacterId = Id(p, "hero-0"), ItemInstanceId = Id(p, "item-0") }).Text("Status"));

        // A pet at its top level with copies is still no forge material.
        EditItem(p, "item-100000", i => (i.Level, i.RemainingUses) = (20, 5));
        // The points are restored so that a lack of them cannot be the cause of the refusal.
        p.EditUser(u => u.ItemPoint = 1000);
        Assert.Equal("False", p.Ask("ItemForge", new { CharacterId = Id(p, "hero-0"), ItemInstanceId = Id(p, "item-100000") }).Text("Status"));
        Assert.Equal((1000L, 5L), (p.User.ItemPoint, p.List<ItemInstance>(AccountRecords.ItemInstances).Single(i => i.Id == Id(p, "item-100000")).RemainingUses));
    }

    // ---- boxes ----

    [Fact]
    public void The_bonus_box_opens_once_per_period_and_sends_its_exact_recharge_time()
    {
        using FreshPlayer p = NewPlayer();
        Assert.Equal("False", p.Ask("WeaponGacha", new { GachaType = 0 }).Text("Status")); // not open yet

        p.EditUser(u => u.BonusBoxEnabled = true);
        JsonElement first = p.Ask("WeaponGacha", new { GachaType = 0 });
        Assert.Equal("True", first.Text("Status"));
        // This exact match needs a host clock that does not advance between the opening and this
        // line.
        Assert.Equal(server.Host.Clock.Now.UtcTicks, first.GetProperty("StoreBonusBoxRechargeTime").GetInt64());
        Assert.InRange(first.NestedList<GachaResult>("NewItemCount").Count, 1, 2);
        // NewItemPoint is the amount the box gave, not the new balance: it is what exceeds the 300
        // points held before.
        Assert.Equal(first.User().ItemPoint - 300, first.GetProperty("NewItemPoint").GetInt32());

        JsonElement again = p.Ask("WeaponGacha", new { GachaType = 0 });
        Assert.Equal("False", again.Text("Status"));
        Assert.Empty(again.NestedList<GachaResult>("NewItemCount"));
        Assert.False(again.TryGetProperty("NewItemPoint", out _));
    }

    [Fact]
    public void A_bought_box_costs_its_gems_and_every_card_is_an_owned_item()
    {
        using FreshPlayer p = NewPlayer();
        JsonElement box = p.Ask("WeaponGacha", new { GachaType = 1 });
        Assert.Equal("True", box.Text("Status"));
        // One box uses up the gems of a fresh player, so the second request below is refused for
        // want of them.
        Assert.Equal(0, box.User().Gem);
        List<GachaResult> cards = box.NestedList<GachaResult>("NewItemCount");
        Assert.Equal(7, cards.Count);
        List<ItemInstance> owned = p.List<ItemInstance>(AccountRecords.ItemInstances);
        Assert.All(cards, c => Assert.Contains(owned, i => i.ItemId == c.ItemId && i.IsUnlocked));

        Assert.Equal("False", p.Ask("WeaponGacha", new { GachaType = 1 }).Text("Status"));
        Assert.Equal(0, p.User.Gem);
    }

    [Fact]
    public void The_ranger_s_box_needs_the_ranger()
    {
        using FreshPlayer p = NewPlayer();
        p.EditUser(u => u.Gem = 5000);
        // Tuple parts are evaluated from left to right, so the gems are read after the request is
        // answered. Swapping the parts would read the balance before the purchase.
        Assert.Equal(("False", 5000L), (p.Ask("WeaponGacha", new { GachaType = 6 }).Text("Status"), p.User.Gem));
        p.EditList<CharacterData>(AccountRecords.CharacterDatas, l => l.Single(h => h.CharacterType == 4).IsUnlocked = true);
        Assert.Equal(("True", 4000L), (p.Ask("WeaponGacha", new { GachaType = 6 }).Text("Status"), p.User.Gem));
    }

    // ---- investments and the pet ----

    [Theory]
    [InlineData(0, 100000, 1)]
    [InlineData(0, 0, 0)]     // not enough gems
    [InlineData(99, 10000000, 99)] // the top level of 100
    public void An_investment_level_costs_gems(long level, long gems, long expected)
    {
        using FreshPlayer p = NewPlayer();
        // Levels count from 0, so 99 is the last of 100 and no amount of gems raises it.
        p.EditList<Investment>(AccountRecords.Investments, l => l.Add(new Investment { Id = "inv-gold", InvestmentId = 0, Level = level }));
        p.EditUser(u => u.Gem = gems);
        JsonElement answer = p.Ask("InvestmentLevelUp", new { InvestmentId = "inv-gold" });
        Assert.Equal(expected, answer.Nested<Investment>("InvestmentLevelUp").Level);
        Assert.Equal(expected > level ? gems - FormularManager.GetRequiredPrice(4, level) : gems, p.User.Gem);
        p.AskRefused("InvestmentLevelUp", new { InvestmentId = "none" });
    }

    [Fact]
    public void A_worn_gold_pet_pays_its_gold_and_another_pet_kind_is_refused()
    {
        using FreshPlayer p = NewPlayer();
        EditItem(p, "item-100000", i => i.CharacterType = (long)ECharacterType.Pig_Orange);
        JsonElement answer = p.Ask("pult", new { UserId = p.UserId, CharacterId = Id(p, "item-100000"), PetType = (int)ECharacterType.Pig_Orange });
        // The formula's third out value is the gold, which comes on top of the 500 a fresh player
        // has.
        FormularManager.GetPetUltimateGauge(1, ECharacterType.Pig_Orange, 0, out _, out _, out double gold);
        Assert.Equal(500 + gold, answer.User().Gold);

        p.AskRefused("pult", new { UserId = p.UserId, CharacterId = Id(p, "item-100000"), PetType = (int)ECharacterType.FlyPig_Orange });
    }

    [Fact]
    public void Pet_ultimates_are_paid_no_more_often_than_the_kills_can_fill_the_gauge()
    {
        using FreshPlayer p = NewPlayer();
        EditItem(p, "item-100000", i => i.CharacterType = (long)ECharacterType.Pig_Orange);
        object pult = new { CharacterId = Id(p, "item-100000"), PetType = (int)ECharacterType.Pig_Orange };
        // A flood of messages at the first stage: a gauge from before and what one stage's kills can fill, no more.
        double[] gold = [.. Enumerable.Range(0, 10).Select(_ => p.Ask("pult", pult).User().Gold)];
        int paid = gold.Zip(gold.Skip(1).Prepend(500.0)).Count(g => g.First != g.Second);
        Assert.InRange(paid, 1, 3);

        // Kills the stage reports credited fill the gauge again: 100 kills at 0.08 a kill are eight more.
        p.Store(s => { s.SaveRecord(p.UserId, "PetGauge", $"{{\"Kills\":100,\"Fired\":{paid}}}"); return 0; });
        double before = p.User.Gold;
        // Arguments are evaluated from left to right: the first is the gold of the previous round,
        // then the second stores the new gold in the same variable. So each of the eight messages
        // must change the balance.
        for (int n = 0; n < 8; n++) Assert.NotEqual(before, before = p.Ask("pult", pult).User().Gold);
    }

    [Fact]
    public void A_malformed_body_is_refused_and_the_session_goes_on()
    {
        using FreshPlayer p = NewPlayer();
        p.AskRefused("CharacterLevelUp", new { });
        p.AskRefused("WeaponGacha", new { GachaType = "many" });
        // The second bad message was refused on the same player's session, so the first did not
        // end it, and the 300 starting points are untouched.
        Assert.Equal(300, p.User.CharacterPoint);
    }
}
