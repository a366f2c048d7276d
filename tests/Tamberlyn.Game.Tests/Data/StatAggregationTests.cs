/*
 * Checks how NetLocalDBManager adds up party place, guild baselines, investments, items, pets and
 * passives into one block per hero and one block for the party. Helpers load a small store, base
 * rows before the records that refer to them; a test then runs a calculation and reads the block.
 * The two damage values and the hit points are factors that start at 1, the other stats amounts
 * that start at 0. Many expected amounts come from FormularManager, which keeps these tests about
 * the adding up and not about the curves.
 */
using SharedData;
using Tamberlyn.Game.Data;
using static Tamberlyn.Game.Tests.Data.StoreFixture;

namespace Tamberlyn.Game.Tests.Data;

public class StatAggregationTests : StoreTestBase
{
    private const long Rogue = 0;
    private const int OwnDamagePassive = 50000;
    private const int PartyCriticalPassive = 50010;

    // One rogue class row, two passive rows (own damage, party critical), the hero's passives present but unlearned.
    private static NetLocalDBManager RogueStore(long slot)
    {
        var store = new NetLocalDBManager();
        // The class values are set on purpose: a hero outside the party must still show 0 armor,
        // magic resistance and cool time reduction, so the block holds only what is added to the
        // class.
        store.SetCharacterBases([new CharacterBase { CharacterType = Rogue, ArmorClass = 10, MagicResistance = 5, CoolTimeReduce = 0.1f }]);
        // ValuePerLevelType names the curve for the level, and IsParty decides whether a passive
        // counts for its owner or for the party block.
        store.SetPassiveSkillDatas([
            new PassiveSkillData { SkillId = OwnDamagePassive, StatusType = (int)EStatusType.PhysicalDamage, ValuePerLevelType = 5 },
            new PassiveSkillData { SkillId = PartyCriticalPassive, StatusType = (int)EStatusType.CriticalChance, ValuePerLevelType = 0, IsParty = true },
        ]);
        store.Merge([Skill(Rogue, OwnDamagePassive, -1, true), Skill(Rogue, PartyCriticalPassive, -1, true)]);
        store.SetCharacterDatas([Hero(Rogue, slot)]);
        // Comes after SetCharacterDatas, so the hero and its slot are already in the store.
        store.SetActiveCharacters();
        return store;
    }

    /// <summary>
    /// Makes one row and one record per kind, so level 500 is worth 0.5. The records replace those
    /// set before, so a test passes all its investments in one call.
    /// </summary>
    private static void Invest(NetLocalDBManager store, params (EInvestmentType kind, long level)[] investments)
    {
        var rows = new List<InvestmentBase>();
        var records = new List<Investment>();
        foreach (var (kind, level) in investments)
        {
            rows.Add(Curve((long)kind, EValuePerLevelType.PointOne)); // level × 0.001
            records.Add(Invested((long)kind, level));
        }
        store.SetInvestmentBases(rows);
        store.SetInvestments(records);
    }

    private static void GiveWeapon(NetLocalDBManager store, ItemStatBase weights, long level, List<LevelStatCap>? caps = null)
    {
        // Changes the caller's object in place. The tests pass that same object to FormularManager
        // afterwards to get the expected amount.
        weights.ItemId = 0;
        weights.LevelStatCaps = caps;
        store.SetItemBases([ItemRow(0, EItemType.Weapon, Rogue)]);
        store.SetItemStatBases([weights]);
        store.Merge(Item(0, EItemType.Weapon, Rogue, level, equipped: true), false);
    }

    /// <summary>
    /// Slots 1 and 4 are the ends of the party range, 0 and 5 the first values outside it. The
    /// factor is 2 because the guild's neutral 1 is added to the starting 1, not multiplied with
    /// it.
    /// </summary>
    public static TheoryData<long, float, float, float, float> SlotCases => new()
    {
        // slot, each factor, cool time, critical chance, ultimate gauge
        { 1, 2f, 0.15f, 0.2f, 0.1f }, // the guild baselines are added even without a guild
        { 4, 2f, 0.15f, 0.2f, 0.1f },
        { 0, 1f, 0f, 0f, 0f },        // outside the party places: neutral
        { 5, 1f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(SlotCases))]
    public void A_bare_hero_gets_only_what_its_party_place_gives(long slot, float factor, float coolTime, float critical, float ultimate)
    {
        var store = RogueStore(slot);
        store.CalculateIndividualStatusBase();
        var s = store.IndividualStatusBase[Rogue];

        // The block does not name its hero; only the dictionary key does.
        Assert.Equal(-1, s.CharacterType);
        Assert.Equal([factor, factor, factor], [s.PhysicalDamage, s.MagicalDamage, s.HitPoint]);
        Assert.Equal([coolTime, critical, ultimate], [s.CoolTimeReduce, s.CriticalChance, s.UltimateGauge]);
        Assert.Equal([0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f],
        [
            s.AttackSpeed, s.CriticalDamage, s.ArmorPenetration, s.MagicPenetration, s.Accuracy, s.ArmorClass,
            s.MagicResistance, s.Evasion, s.MoveSpeed, s.GoldGain, s.CharacterPointGain, s.ItemPointGain,
            s.GoldExpenseReduce, s.Slot1CoolTimeReduce, s.Slot2CoolTimeReduce,
        ]);
    }

    /// <summary>
    /// Level 500 gives e = 1 + 500 × 0.001 = 1.5. The weapon has a weight for critical chance
    /// alone, yet the damage and hit-point factors become 1.5 as well.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]   // no equipped-item investment: e = 1
    [InlineData(500, 1.5f)]
    public void A_worn_item_multiplies_every_factor_by_e_even_without_its_weight(long investedLevel, float e)
    {
        var store = RogueStore(0);
        Invest(store, (EInvestmentType.EnhanceItemEquipped, investedLevel));
        var weights = new ItemStatBase { CriticalChance = 1 };
        GiveWeapon(store, weights, 0);

        store.CalculateIndividualStatusBase();
        var s = store.IndividualStatusBase[Rogue];

        Assert.Equal([e, e, e], [s.PhysicalDamage, s.MagicalDamage, s.HitPoint]);
        // The last argument is false for a hero's own block and true for the party block.
        Assert.Equal(e * FormularManager.GetCriticalChanceAmplifier(weights, 0, 0, false), s.CriticalChance);
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    public void A_stat_below_its_level_cap_counts_nothing(long itemLevel, bool counts)
    {
        var store = RogueStore(0);
        var weights = new ItemStatBase { CriticalChance = 1, PhysicalDamage = 1 };
        // LevelCap is an inclusive minimum: at item level 9 the critical chance gives nothing, at
        // 10 it counts. With no cap list at all, as in the test above, weights count from level 0.
        GiveWeapon(store, weights, itemLevel, [new LevelStatCap { StatusType = (int)EStatusType.CriticalChance, LevelCap = 10 }]);

        store.CalculateIndividualStatusBase();
        var s = store.IndividualStatusBase[Rogue];

        Assert.Equal(counts ? FormularManager.GetCriticalChanceAmplifier(weights, 0, itemLevel, false) : 0f, s.CriticalChance);
        Assert.Equal(1f, s.PhysicalDamage); // the cap map lacks PhysicalDamage, so it never counts
    }

    [Fact]
    public void The_slot_investments_follow_the_party_place_and_never_accumulate()
    {
        var store = RogueStore(1);
        // _11 applies in party place 1 and _21 in place 2, and both feed Slot1CoolTimeReduce.
        // Levels 100 and 200 are worth 0.1 and 0.2.
        Invest(store, (EInvestmentType.ReduceSlotSkill_11, 100), (EInvestmentType.ReduceSlotSkill_21, 200));

        store.CalculateIndividualStatusBase();
        // Run twice on purpose: without a reset at the start, the second run would leave 0.2
        // instead of 0.1.
        store.CalculateIndividualStatusBase();
        Assert.Equal(0.1f, store.IndividualStatusBase[Rogue].Slot1CoolTimeReduce);

        store.Merge(Hero(Rogue, 2), true);
        store.CalculateIndividualStatusBase();
        // Only the new place counts: 0.2, and not 0.1 + 0.2.
        Assert.Equal(0.2f, store.IndividualStatusBase[Rogue].Slot1CoolTimeReduce);
    }

    [Fact]
    public void A_hero_no_longer_owned_keeps_its_last_block_and_a_new_one_gets_its_own()
    {
        var store = RogueStore(1);
        store.CalculateIndividualStatusBase();
        var rogueBlock = store.IndividualStatusBase[Rogue];
        // Copies the values out now. Comparing the block with itself after the rebuild would prove
        // nothing.
        var before = Fields(rogueBlock);

        store.SetCharacterDatas([Hero(1, 0)]);
        store.CalculateIndividualStatusBase();

        // The rebuild neither removes nor resets the block of a hero that is gone, so a key in
        // this dictionary does not prove that the hero is still owned.
        Assert.Same(rogueBlock, store.IndividualStatusBase[Rogue]);
        Assert.Equal(before, Fields(rogueBlock));
        // Hero 1 has no class row and no party place, and still gets a neutral block.
        Assert.Equal(1f, store.IndividualStatusBase[1].PhysicalDamage);
    }

    [Fact]
    public void Own_and_party_passives_go_to_their_own_blocks()
    {
        var store = RogueStore(0);
        // Replaces the two unlearned records of RogueStore. Slot 0 keeps the guild baselines out
        // of the sums below.
        store.Merge([Skill(Rogue, OwnDamagePassive, 2, true), Skill(Rogue, PartyCriticalPassive, 3, true)]);

        store.CalculateIndividualStatusBase();
        store.CalculatePartyStatusBase();

        // The curve's value is added to the starting 1.
        var own = 1f + FormularManager.GetValuePerLevelType(5, 2);
        Assert.Equal(own, store.IndividualStatusBase[Rogue].PhysicalDamage);
        Assert.Equal(0f, store.IndividualStatusBase[Rogue].CriticalChance);
        Assert.Equal(1f, store.PartyStatusBase.PhysicalDamage);
        Assert.Equal(FormularManager.GetValuePerLevelType(0, 3), store.PartyStatusBase.CriticalChance);
    }

    [Fact]
    public void An_empty_account_gives_a_neutral_party_block()
    {
        var store = new NetLocalDBManager();
        // A leftover value, to show that the calculation clears the block before adding.
        store.PartyStatusBase.GoldGain = 5; // left over from an earlier run
        store.CalculatePartyStatusBase();

        var neutral = new StatusBaseObscured();
        neutral.Clear();
        Assert.Equal(Fields(neutral), Fields(store.PartyStatusBase));
    }

    // Three weapons of one row (gold gain weight only): two unlocked, one of them worn, and one locked.
    private static NetLocalDBManager WeaponStore(long unequippedInvestment)
    {
        var store = new NetLocalDBManager();
        Invest(store, (EInvestmentType.EnhanceItemUnEquipped, unequippedInvestment));
        store.SetItemBases([ItemRow(0, EItemType.Weapon), ItemRow(1, EItemType.Weapon), ItemRow(2, EItemType.Weapon)]);
        store.SetItemStatBaseParty([
            new ItemStatBase { ItemId = 0, GoldGain = 1 },
            new ItemStatBase { ItemId = 1, GoldGain = 1 },
            new ItemStatBase { ItemId = 2, GoldGain = 1 },
        ]);
        store.Merge([
            Item(0, EItemType.Weapon, equipped: true),
            Item(1, EItemType.Weapon),
            Item(2, EItemType.Weapon, unlocked: false),
        ], false);
        return store;
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(500, 1.5f)]
    public void Unlocked_items_count_alike_worn_or_not_and_locked_ones_not_at_all(long investedLevel, float u)
    {
        // The store holds only the unequipped-item investment, and the worn weapon is scaled by it
        // just like the unworn one.
        var store = WeaponStore(investedLevel);
        store.CalculatePartyStatusBase();
        var s = store.PartyStatusBase;

        var amp = FormularManager.GetGoldGainAmplifier(new ItemStatBase { GoldGain = 1 }, 0, 0, true);
        // Two of the three weapons count. The comparison is exact, so the expectation is spelt out
        // as a running sum from 0.
        Assert.Equal(0f + u * amp + u * amp, s.GoldGain);
        Assert.Equal(1f, s.PhysicalDamage);       // no weight: never multiplied
        // Hit points multiply where gold gain adds: at level 500 the two items give 1.5 × 1.5 =
        // 2.25.
        Assert.Equal(u * u, s.HitPoint);          // no weight test: u × an amplifier of 1, per item
    }

    // A pet row whose party hit-point amplifier is 1.5 (quality 100, level 0, weight 50) and gold gain weight 1.
    private static NetLocalDBManager PetStore(bool equipped, long unequippedPetLevel)
    {
        var store = new NetLocalDBManager();
        // Both pet investments are present in each case, so a calculation that picked the wrong
        // one would show in the result.
        Invest(store, (EInvestmentType.EnhancePetUnEquipped, unequippedPetLevel), (EInvestmentType.EnhancePetEquipped, 500));
        store.SetItemBases([ItemRow(100000, EItemType.Pet, 200000, quality: 100)]);
        store.SetItemStatBaseParty([new ItemStatBase { ItemId = 100000, HitPoint = 50, GoldGain = 1 }]);
        store.Merge(Item(100000, EItemType.Pet, 200000, equipped: equipped), false);
        return store;
    }

    /// <summary>
    /// The amplifier 1.5 is a bonus of 0.5, and a tenth of it gives 1.05. At level 1000 the
    /// investment factor is 2, which doubles the bonus to 1.0 and gives 1.1.
    /// </summary>
    [Theory]
    [InlineData(0, 1.05f)]
    [InlineData(1000, 1.1f)]
    public void A_pet_left_at_home_gives_a_tenth_of_its_effect(long unequippedPetLevel, float hitPoint)
    {
        var store = PetStore(false, unequippedPetLevel);
        store.CalculatePartyStatusBase();

        Assert.Equal(hitPoint, store.PartyStatusBase.HitPoint, 5);
        Assert.Equal(1f, store.PartyStatusBase.PhysicalDamage);
    }

    [Fact]
    public void The_worn_pet_counts_once_with_the_equipped_pet_investment()
    {
        var store = PetStore(true, 0);
        store.CalculatePartyStatusBase();

        var row = store.ItemStatBaseParty[100000];
        // m = 1 + 500 × 0.001. For a worn pet it multiplies the whole amplifier and not just the
        // bonus, so the hit points come to 1.5 × 1.5 = 2.25, with no extra tenth on top.
        var m = 1.5f;
        Assert.Equal(m * FormularManager.GetGoldGainAmplifier(row, 100, 0, true), store.PartyStatusBase.GoldGain);
        Assert.Equal(m * FormularManager.GetHitPointAmplifier(row, 100, 0, true), store.PartyStatusBase.HitPoint);
    }

    [Fact]
    public void Two_rebuilds_of_the_fixture_party_give_identical_blocks()
    {
        // LoggedIn returns a store whose blocks are already built, so the snapshots below serve as
        // the first build.
        var store = LoggedIn();
        var party = Fields(store.PartyStatusBase);
        var heroes = new Dictionary<long, object[]>();
        foreach (var (ct, block) in store.IndividualStatusBase) heroes[ct] = Fields(block);

        store.CalculatePartyStatusBase();
        store.CalculateIndividualStatusBase();

        Assert.Equal(party, Fields(store.PartyStatusBase));
        // Fixes the number of blocks, so the loop below cannot pass by having nothing to compare.
        Assert.Equal(5, store.IndividualStatusBase.Count);
        foreach (var (ct, block) in store.IndividualStatusBase) Assert.Equal(heroes[ct], Fields(block));
        Assert.NotEqual(1f, store.PartyStatusBase.HitPoint); // the fixture's items do count
    }
}
