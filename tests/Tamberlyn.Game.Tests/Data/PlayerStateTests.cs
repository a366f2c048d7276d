/*
 * Checks the account state held by NetLocalDBManager: user, currency, heroes, party, worn items,
 * skills and guild, and how a reset or leaving the guild clears it. Tests feed in records through
 * the Set and Merge methods and read them back from the store, the wallet or recording listeners.
 * Several compare references, because the store refreshes held objects in place and code that kept
 * one must see the new values. Bonuses sit in a party block and one block per hero, which the
 * Calculate methods fill.
 */
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using static Tamberlyn.Game.Tests.Data.StoreFixture;

namespace Tamberlyn.Game.Tests.Data;

public class PlayerStateTests : StoreTestBase
{
    /// <summary>
    /// The second "Ann" equals the name already held, so the display is not called for it; three
    /// updates give two entries.
    /// </summary>
    [Fact]
    public void The_name_displays_hear_the_first_name_and_every_change_once()
    {
        var store = new NetLocalDBManager();
        var display = new FakeNameDisplay();
        store.Listeners.UserNameDisplays.Add(display);

        store.SetUserData(new UserData { UserName = "Ann" }, false);
        store.SetUserData(new UserData { UserName = "Ann" }, false);
        store.SetUserData(new UserData { UserName = "Bo" }, false);

        Assert.Equal(["Ann", "Bo"], display.Names);
    }

    /// <summary>
    /// With true the gold goes on to the wallet. With false only UserData changes, so the wallet
    /// stays at 100 until UpdateCurrency copies the 250 over.
    /// </summary>
    [Fact]
    public void Gold_reaches_the_wallet_only_when_asked()
    {
        var wallet = new CurrencyManager();
        var store = new NetLocalDBManager { Wallet = wallet };
        store.SetUserData(new UserData { Gold = 100 }, true);

        store.SetUserData(new UserData { Gold = 250 }, false);
        Assert.Equal(250, store.UserData.Gold);
        Assert.Equal(100, wallet.GetCurrency(ECurrencyType.Gold));

        store.UpdateCurrency();
        Assert.Equal(250, wallet.GetCurrency(ECurrencyType.Gold));
    }

    /// <summary>
    /// Merging one hero with false takes the new RealLevel but keeps GoldLevel 57. The list form
    /// takes GoldLevel 3 as well. Both write into the object already held, so the reference taken
    /// at the start shows each change.
    /// </summary>
    [Fact]
    public void A_merged_hero_is_refreshed_in_place_and_keeps_its_gold_level_unless_asked()
    {
        var store = new NetLocalDBManager();
        store.SetCharacterDatas([new CharacterData { Id = "h", GoldLevel = 57, RealLevel = 1 }]);
        var held = store.CharacterDatas[0];

        store.Merge(new CharacterData { Id = "h", GoldLevel = 3, RealLevel = 2 }, false);
        Assert.Equal((57, 2), (held.GoldLevel, held.RealLevel));

        store.Merge([new CharacterData { Id = "h", GoldLevel = 3, RealLevel = 2 }]);
        Assert.Same(held, store.CharacterDatas[0]);
        Assert.Equal(3, held.GoldLevel);
    }

    /// <summary>
    /// Hero's second argument is the place: types 1, 3 and 0 stand at places 1, 2 and 3. Type 2 is
    /// locked and type 4 has another active type, so neither joins. The party lists the same
    /// objects as CharacterDatas, not copies.
    /// </summary>
    [Fact]
    public void The_party_holds_the_unlocked_active_heroes_by_place()
    {
        var store = new NetLocalDBManager();
        store.SetCharacterDatas([
            Hero(0, 3), Hero(1, 1), Hero(2, 2, unlocked: false), Hero(3, 2), Hero(4, 4, activeType: 2),
        ]);
        store.SetActiveCharacters();

        Assert.Equal([1L, 3L, 0L], store.ActiveCharacters.Select(h => h.CharacterType));
        Assert.Same(store.CharacterDatas[1], store.ActiveCharacters[0]);
    }

    /// <summary>
    /// The slot has an object of its own that is overwritten when another item arrives worn, so the
    /// old reference then shows 10061 at level 5. When 10061 later arrives as not worn, nothing
    /// takes its place and the slot keeps it.
    /// </summary>
    [Fact]
    public void A_worn_slot_changes_only_when_another_item_arrives_worn_there()
    {
        var store = new NetLocalDBManager();
        store.Merge(Item(10060, EItemType.Armor, 3, level: 1, equipped: true), false);
        var worn = store.GetEquippedItem(3, EItemType.Armor)!;

        store.Merge([Item(10061, EItemType.Armor, 3, level: 5, equipped: true), Item(10060, EItemType.Armor, 3, level: 1)], true);
        Assert.Same(worn, store.GetEquippedItem(3, EItemType.Armor));
        Assert.Equal((10061L, 5L), (worn.ItemId, worn.Level));
        Assert.False(store.GetItemInstanceByItemId(10060, EItemType.Armor)!.IsEquipped);

        store.Merge(Item(10061, EItemType.Armor, 3, level: 5), true);
        Assert.Equal(10061, store.GetEquippedItem(3, EItemType.Armor)!.ItemId);
        Assert.True(worn.IsEquipped);
    }

    /// <summary>
    /// A negative id and types outside 0 to 2 are refused. The record claims to be equipped, so the
    /// empty slot at the end shows that the refusal comes before any slot is touched.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(5, 3)]
    [InlineData(5, -1)]
    public void Records_that_name_no_owned_kind_are_ignored(long itemId, long itemType)
    {
        var store = new NetLocalDBManager();
        Assert.False(store.Merge(new ItemInstance { ItemId = itemId, ItemType = itemType, IsEquipped = true }, true));
        Assert.Empty(store.WeaponItemInstances);
        Assert.Null(store.GetEquippedItem(0, EItemType.Weapon));
    }

    /// <summary>
    /// The same hero and skill id are held twice, once per passive flag, and must not overwrite
    /// each other. For an unknown hero the Try form returns false, while the Get form throws.
    /// </summary>
    [Fact]
    public void Skill_levels_split_by_passive_flag()
    {
        var store = new NetLocalDBManager();
        store.Merge([Skill(2, 7, 0, false), Skill(2, 7, 4, true)]);

        Assert.Equal(0, store.GetActiveCharacterSkillLevel(2, 7).Level);
        Assert.Equal(4, store.GetPassiveCharacterSkillLevel(2, 7).Level);
        Assert.False(store.TryGetPassiveCharacterSkillLevel(3, 7, out _));
        Assert.Throws<KeyNotFoundException>(() => store.GetActiveCharacterSkillLevel(3, 7));
    }

    [Fact]
    public void After_a_reset_nothing_of_the_old_account_is_reachable()
    {
        var store = LoggedIn();
        // Fills further areas on top of the logged-in account, so that finding them empty later
        // has meaning.
        store.SetGuild(new Guild { Name = "Old" });
        store.SetGuildMember(new GuildMember { GuildPoint = 5 });
        store.SetInvestmentsGuild([Invested(3, 2)]);
        store.SetGuildRaidBoss([new GuildRaidBoss()]);
        store.SetWorldRaidCount([1]);
        store.SetChatBlockList(["troll"]);
        store.SetPvPCharacterDatas([Hero(0, 1)]);
        store.SetPvPEnemyPet(Item(100000, EItemType.Pet));
        store.SetPvPEnemyUserData(new UserData { UserId = "enemy", UserName = "Enemy" });
        store.SetPvPEnemyIndivStatus([new StatusBase { CharacterType = 0, PhysicalDamage = 3 }]);
        store.SetMyPvPRank(new UserPvPRank());
        store.SetIsPvPTutorial(true);
        // These references are taken before the reset, to check that objects others may still hold
        // are cleared too and not merely dropped from the store.
        var heldUser = store.UserData;
        var heldParty = store.PartyStatusBase;
        var heldHeroBlock = store.IndividualStatusBase[0];
        // Makes sure there were pets to lose; otherwise the same check after the reset would prove
        // nothing.
        Assert.NotEmpty(store.PetItemInstances);

        store.ResetAllUserData();

        Assert.Empty(store.CharacterDatas);
        Assert.Empty(store.ActiveCharacters);
        Assert.False(store.TryGetActiveCharacterSkillLevel(0, 0, out _));
        Assert.Empty(store.WeaponItemInstances);
        Assert.Empty(store.ArmorItemInstances);
        Assert.Empty(store.PetItemInstances);
        Assert.Null(store.EquippedPetInstance);
        Assert.Null(store.GetEquippedItem(0, EItemType.Weapon));
        Assert.Empty(store.IndividualStatusBase);
        // The hero's block has left the dictionary, yet the kept reference must be back at the
        // neutral value 1.
        Assert.Equal(1f, heldHeroBlock.PhysicalDamage);
        Assert.Equal(1f, heldParty.HitPoint);
        Assert.Empty(store.DailyQuests);
        Assert.Empty(store.WeeklyQuests);
        Assert.Empty(store.Achievements);
        Assert.Null(store.GetInvestment(0));
        Assert.Null(store.GetInvestmentGuild(3));
        Assert.Null(store.Guild);
        Assert.Null(store.GuildMember);
        Assert.Empty(store.GuildRaidBosses);
        Assert.Empty(store.WorldRaidBossCount);
        Assert.Empty(store.ChatBlockedUser);
        Assert.Empty(store.CheckNotificationAdvanced);
        // UserData is blanked in place and not replaced, so whoever holds it sees an empty
        // account.
        Assert.Same(heldUser, store.UserData);
        Assert.Equal(("", "", 0d), (heldUser.UserId, heldUser.UserName, heldUser.Gold));
        Assert.Empty(store.PvPCharacterDatas);
        Assert.Null(store.PvPEnemyPet);
        Assert.Equal("", store.PvPEnemyUserData.UserId);
        Assert.Empty(store.PvPEnemyIndivStatus);
        Assert.Null(store.MyPvPRank);
        Assert.False(store.IsPvPTutorial);

        // The next party computation has nothing of the old pets to count.
        store.CalculatePartyStatusBase();
        Assert.Equal(1f, store.PartyStatusBase.HitPoint);
    }

    /// <summary>
    /// Writes all callbacks into one list, so the test checks their order as well as the fact that
    /// they came.
    /// </summary>
    private sealed class ResetRecorder : IAccountResetListener
    {
        public List<string> Calls { get; } = new();
        public void ReleasePooledUnits() => Calls.Add("units");
        public void HidePets() => Calls.Add("pets");
        public void ClearPartyFrames() => Calls.Add("frames");
    }

    [Fact]
    public void A_reset_tells_the_battlefield_and_the_party_frames()
    {
        var store = new NetLocalDBManager();
        var recorder = new ResetRecorder();
        store.Listeners.AccountResetListeners.Add(recorder);
        store.ResetAllUserData();
        Assert.Equal(["units", "pets", "frames"], recorder.Calls);
    }

    /// <summary>
    /// Gold gain counts in the party block and the slot attack in the hero's block, so one
    /// investment of each kind shows whether both blocks are recalculated.
    /// </summary>
    [Fact]
    public void Leaving_the_guild_takes_its_bonuses_out_of_both_blocks()
    {
        var wallet = new CurrencyManager();
        var store = LoggedIn(wallet);
        store.SetInvestmentGuildBases([
            Curve((long)EInvestmentGuildType.GoldGain, EValuePerLevelType.PointOne),
            Curve((long)EInvestmentGuildType.Enhance1SlotAttack, EValuePerLevelType.PointOne),
        ]);
        store.SetInvestmentsGuild([Invested((long)EInvestmentGuildType.GoldGain, 300), Invested((long)EInvestmentGuildType.Enhance1SlotAttack, 1000)]);
        store.SetGuild(new Guild { Name = "Blades" });
        store.SetGuildMember(new GuildMember { GuildPoint = 1500 });
        wallet.SetData(store.GuildMember);
        store.CalculateIndividualStatusBase();
        store.CalculatePartyStatusBase();
        // Copies the plain numbers, because keeping the blocks themselves would let a later change
        // in place alter the values to compare with.
        var withGuild = (store.PartyStatusBase.GoldGain, store.IndividualStatusBase[0].PhysicalDamage);

        // No Calculate call follows, so this method has to bring both blocks up to date itself.
        store.ClearGuildMembership();

        // Float subtraction is not exact, so the comparison is rounded to five decimals.
        Assert.Equal(withGuild.GoldGain - 0.3f, store.PartyStatusBase.GoldGain, 5);
        Assert.Equal(withGuild.PhysicalDamage - 0.1f, store.IndividualStatusBase[0].PhysicalDamage, 5);
        Assert.Equal("", store.UserData.GuildName);
        Assert.Null(store.Guild);
        Assert.Null(store.GuildMember);
        Assert.Null(store.GetInvestmentGuild((long)EInvestmentGuildType.GoldGain));
        // The wallet held the member's 1500 guild points and must drop to zero along with the
        // membership.
        Assert.Equal(0, wallet.GetCurrency(ECurrencyType.GuildPoint));
    }
}
