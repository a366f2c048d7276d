/*
 * Covers the opponent's details held by NetLocalDBManager, the balances and change events of
 * CurrencyManager, and the values drawn from level curves, investments and active skills. Each
 * test builds its own store or wallet on top of StoreTestBase. Wallets come from one helper whose
 * handler adds each change to a shared event list, which tests clear to look at a later step
 * alone. The contribution tests load base rows first, because those name the curve that a record's
 * level is put through.
 */
using SharedData;
using Tamberlyn.Game.Data;
using static Tamberlyn.Game.Tests.Data.StoreFixture;

namespace Tamberlyn.Game.Tests.Data;

public class PvPStoreTests : StoreTestBase
{
    [Fact]
    public void Without_details_the_lookups_fall_back_to_the_heroes_own_looks()
    {
        var store = new NetLocalDBManager();
        Assert.Equal(60, store.GetPvPEnemyItem(3));
        Assert.Equal(ECharacterType.Actor_Ar, store.GetPvPEnemyArmor(3));
        // A skill without a record reads -2, which keeps it apart from the -1 of a skill that is
        // present but unlearned.
        Assert.Equal(-2, store.GetPvPEnemyActiveCharacterSkillLevel(3, 22));
    }

    [Fact]
    public void Opponent_skill_levels_are_keyed_by_skill_alone()
    {
        var store = new NetLocalDBManager();
        // Both heroes bring skill 22, at levels 1 and 6. The later entry overwrites the earlier,
        // so the hero passed to the lookup makes no difference.
        store.SetPvPEnemyActiveCharacterSkillLevels([Skill(0, 22, 1, false), Skill(1, 22, 6, false)]);
        Assert.Equal(6, store.GetPvPEnemyActiveCharacterSkillLevel(0, 22));
        Assert.Equal(6, store.GetPvPEnemyActiveCharacterSkillLevel(1, 22));
    }

    [Fact]
    public void New_details_replace_the_old_ones_and_the_held_pet_is_refreshed_in_place()
    {
        var store = new NetLocalDBManager();
        store.SetPvPEnemyIndivStatus([new StatusBase { CharacterType = 0 }, new StatusBase { CharacterType = 1 }]);
        store.SetPvPEnemyPet(Item(100000, EItemType.Pet, 200000));
        var pet = store.PvPEnemyPet!;

        // Hero 0 is missing from the second list and must vanish: the details are replaced, not
        // merged.
        store.SetPvPEnemyIndivStatus([new StatusBase { CharacterType = 1, HitPoint = 2 }]);
        store.SetPvPEnemyPet(Item(100001, EItemType.Pet, 200004));

        Assert.Equal([1L], store.PvPEnemyIndivStatus.Keys);
        // The pet object survives and only its contents change, so a screen holding it sees item
        // 100001 at once.
        Assert.Same(pet, store.PvPEnemyPet);
        Assert.Equal(100001, pet.ItemId);

        store.SetPvPEnemyPet(null); // "PvPPetType" -1
        Assert.Null(store.PvPEnemyPet);
    }
}

public class CurrencyManagerTests : StoreTestBase
{
    private readonly List<(ECurrencyType Type, string Text, double Difference)> events = new();

    /// <summary>
    /// Subscribes before a record is set, so the events of the very first record are captured as
    /// well.
    /// </summary>
    private CurrencyManager Wallet()
    {
        var wallet = new CurrencyManager();
        wallet.OnCurrencyChanged += (type, text, difference) => events.Add((type, text, difference));
        return wallet;
    }

    [Fact]
    public void Before_the_first_record_nothing_is_affordable()
    {
        var wallet = Wallet();
        Assert.Equal(-1, wallet.GetCurrency(ECurrencyType.Gem));
        // The balance starts at -1, which is below even a price of 0.
        Assert.False(wallet.HasEnoughCurrency(ECurrencyType.Gem, 0, false));
    }

    [Fact]
    public void The_first_record_announces_every_currency_in_order_and_an_equal_one_nothing()
    {
        var wallet = Wallet();
        var record = new UserDataObscured { Gem = 1, Gold = 2, ItemPoint = 3, CharacterPoint = 4, PvPPoint = 5, DungeonKey = 6, WorldRaidKey = 7 };
        wallet.SetData(record, true);
        Assert.Equal(
            [ECurrencyType.Gem, ECurrencyType.Gold, ECurrencyType.ItemPoint, ECurrencyType.CharacterPoint,
             ECurrencyType.PvPPoint, ECurrencyType.DungeonKey, ECurrencyType.WorldRaidKey],
            events.Select(e => e.Type));
        // Events caused by a record carry a difference of 0, although the balances just moved away
        // from -1. Only provisional moves report an amount.
        Assert.All(events, e => Assert.Equal(0, e.Difference));
        Assert.Equal("5/10", events[4].Text);

        events.Clear();
        wallet.SetData(record, true);
        record.Gold = 99;
        // With false, a wallet that already has a record ignores the next one: gold 99 raises no
        // event and the balance stays 2. A new wallet does accept its first record with false, as
        // other tests here rely on.
        wallet.SetData(record, false);
        Assert.Empty(events);
        Assert.Equal(2, wallet.GetCurrency(ECurrencyType.Gold));
    }

    [Fact]
    public void During_a_record_event_the_wallet_still_reads_the_old_balance()
    {
        var wallet = Wallet();
        double seen = 0;
        wallet.OnCurrencyChanged += (type, _, _) =>
        {
            // Reads the balance from inside the event. It gets -1 and not 10, so a handler must
            // take the new amount from the text it receives. As seen starts at 0, the -1 also
            // proves that the handler ran.
            if (type == ECurrencyType.Gem) seen = wallet.GetCurrency(ECurrencyType.Gem);
        };
        wallet.SetData(new UserDataObscured { Gem = 10 }, false);
        Assert.Equal(-1, seen);
    }

    /// <summary>
    /// From ten million on, the text switches to the short form, where a stands for thousands and b
    /// for millions: 10,000,000 becomes 10b.
    /// </summary>
    [Theory]
    [InlineData(9_999_999, "9,999,999")]
    [InlineData(10_000_000, "10b")]
    public void Gems_are_grouped_below_ten_million(long gems, string text)
    {
        var wallet = Wallet();
        wallet.SetData(new UserDataObscured { Gem = gems }, false);
        // Gem is announced first, so its text is at index 0.
        Assert.Equal(text, events[0].Text);
    }

    [Fact]
    public void Provisional_moves_store_first_and_carry_their_difference()
    {
        var wallet = Wallet();
        wallet.SetData(new UserDataObscured { Gem = 150, Gold = 500 }, true);
        events.Clear();

        wallet.PseudoSubtract(ECurrencyType.Gem, 100);
        // A negative amount is allowed and lowers the balance: 500 - 20 = 480, with the difference
        // reported as -20.
        wallet.PseudoAdd(ECurrencyType.Gold, -20);

        Assert.Equal([(ECurrencyType.Gem, "50", -100d), (ECurrencyType.Gold, "480", -20d)], events);
        Assert.Equal(480, wallet.GetCurrency(ECurrencyType.Gold));
    }

    [Fact]
    public void Guild_points_read_grouped_from_the_record_but_big_after_a_payment()
    {
        var wallet = Wallet();
        wallet.SetData(new GuildMember { GuildPoint = 1500 });
        // Subtracting 0 changes no balance but still raises an event, now with the short text 1.5a
        // for the same 1,500 points.
        wallet.PseudoSubtract(ECurrencyType.GuildPoint, 0);
        Assert.Equal(["1,500", "1.5a"], events.Select(e => e.Text));

        events.Clear();
        // A missing guild member counts as 0 points and is announced once. The cast selects the
        // GuildMember overload.
        wallet.SetData((GuildMember?)null);
        Assert.Equal(0, wallet.GetCurrency(ECurrencyType.GuildPoint));
        Assert.Single(events);
    }

    [Fact]
    public void The_world_raid_refresh_always_announces_and_other_types_never()
    {
        var wallet = Wallet();
        var record = new UserDataObscured { WorldRaidKey = 3 };
        wallet.Refresh(record, ECurrencyType.WorldRaidKey);
        // The same value again raises a second event, unlike SetData, which is silent for an equal
        // record.
        wallet.Refresh(record, ECurrencyType.WorldRaidKey);
        wallet.Refresh(record, ECurrencyType.Gem);
        Assert.Equal(["3/10", "3/10"], events.Select(e => e.Text));
    }

    [Fact]
    public void A_refused_price_shows_the_alert_of_its_currency()
    {
        var wallet = Wallet();
        var alerts = new List<string>();
        wallet.ShowAlert = alerts.Add;
        // An empty record turns the unset -1 into a balance of 0, so a price of 0 is now
        // affordable and a price of 1 is not.
        wallet.SetData(new UserDataObscured(), false);

        Assert.False(wallet.HasEnoughCurrency(ECurrencyType.DungeonKey, 1, true));
        Assert.True(wallet.HasEnoughCurrency(ECurrencyType.DungeonKey, 0, true));
        // The last argument false refuses without an alert, which is why the list below has one
        // entry.
        Assert.False(wallet.HasEnoughCurrency(ECurrencyType.Gem, 1, false));
        Assert.Equal(["NotEnoughDungeonPoint"], alerts);
    }
}

public class ContributionTests : StoreTestBase
{
    /// <summary>
    /// Curve 0 gives 0.06 at level 0 and 0.036 at level -1, so negative levels are not cut off at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 0.45f)]
    [InlineData(3, 10, 0.167f)]
    [InlineData(0, 0, 0.06f)]
    [InlineData(16, 7, 0f)]
    [InlineData(0, -1, 0.036f)]
    public void Level_curves(int curve, float level, float value) =>
        Assert.Equal(value, FormularManager.GetValuePerLevelType(curve, level), 6);

    [Fact]
    public void Investments_have_their_neutral_values_and_guild_baselines()
    {
        var store = new NetLocalDBManager();
        store.SetInvestmentBases([Curve((long)EInvestmentType.EnhanceRogue, EValuePerLevelType.InvestEnhanceCharacter)]);
        // Without a record each kind gives its neutral value: 1 where the result is a factor, 0
        // where it is an amount. The guild kinds read next may start above that, such as 0.2 for
        // the critical chance.
        Assert.Equal(1f, store.GetStatusFromInvestment(EInvestmentType.EnhanceRogue));
        Assert.Equal(0f, store.GetStatusFromInvestment(EInvestmentType.ReduceSlotSkill_11));
        Assert.Equal(0.2f, store.GetStatusFromInvestmentGuild(EInvestmentGuildType.Enhance2SlotCritical));
        Assert.Equal(0.15f, store.GetStatusFromInvestmentGuild(EInvestmentGuildType.Enhance4SlotCoolTime));
        Assert.Equal(0.1f, store.GetStatusFromInvestmentGuild(EInvestmentGuildType.Enhance3SlotUltimate));
        Assert.Equal(1f, store.GetStatusFromInvestmentGuild(EInvestmentGuildType.Enhance1SlotHitPoint));
        Assert.Equal(0f, store.GetStatusFromInvestmentGuild(EInvestmentGuildType.GoldGain));

        store.SetInvestments([Invested((long)EInvestmentType.EnhanceRogue, 5)]);
        // Level 5 lies 0.27 above the neutral 1.
        Assert.Equal(1.27f, store.GetStatusFromInvestment(EInvestmentType.EnhanceRogue), 6);
    }

    [Fact]
    public void Active_skills_count_from_their_first_level()
    {
        var store = new NetLocalDBManager();
        store.SetActiveSkillDatas([new SkillData { SkillId = 7, ValuePerLevelType = 0 }]);
        // Level -1 is unlearned and level 0 is the first learned one, which already gives 0.06.
        store.Merge([Skill(0, 7, -1, false), Skill(1, 7, 0, false)]);

        Assert.Equal(0f, store.GetStatusFromActiveSkill(0, 7));
        Assert.Equal(0.06f, store.GetStatusFromActiveSkill(1, 7));
        Assert.Equal(0f, store.GetStatusFromActiveSkill(2, 7)); // never received
        // The opponent lookup is handed the level and puts it straight through the curve, so -1
        // gives 0.036 where the own hero's skill gives 0.
        Assert.Equal(0.036f, store.GetPvPEnemyStatusFromActiveSkill(0, 7, -1), 6);
    }
}
