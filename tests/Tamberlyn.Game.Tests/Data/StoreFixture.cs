/*
 * Supplies the data tests with stores, hand-made rows and recording fakes. LoggedIn decodes the
 * fixture texts and pushes them through the store's setters in login order, then runs the derived
 * calculations; the row builders serve tests that want a few known values instead. The fixture set
 * is loaded once and shared, while the rows are decoded again for each store. Test classes that
 * create a store derive from StoreTestBase, which keeps an engine alive around each test.
 */
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Data;

/// <summary>Builds stores for the tests: the fixture account logged in, or an empty store with hand-made rows.</summary>
internal static class StoreFixture
{
    /// <summary>
    /// Loaded on first use and then kept for the whole test run. A failed load is kept as well:
    /// Lazy throws the same exception again on later use instead of retrying.
    /// </summary>
    private static readonly Lazy<FixtureSet> Set = new(() =>
        FixtureSet.Load(FixtureSet.FindFolder(AppContext.BaseDirectory)
                        ?? throw new DirectoryNotFoundException("content/fixtures not found")));

    /// <summary>
    /// Decodes the text on each call, so a test that changes its rows does not change those of the
    /// next store. A text that decodes to null fails here with its key, not later inside the store.
    /// </summary>
    private static List<T> Table<T>(string key) where T : class =>
        SharedJson.DecodeList<T>(Set.Value.TableText(key)) ?? throw new InvalidDataException(key);

    private static List<T> PlayerList<T>(string key) where T : class =>
        SharedJson.DecodeList<T>(Set.Value.PlayerText(key)) ?? throw new InvalidDataException(key);

    private static T PlayerRecord<T>(string key) where T : class =>
        SharedJson.Deserialize<T>(Set.Value.PlayerText(key)) ?? throw new InvalidDataException(key);

    public static UserData FixtureUser() => PlayerRecord<UserData>("UserData");

    /// <summary>A store filled as the login fills it, part by part in the order the server sends them.</summary>
    public static NetLocalDBManager LoggedIn(CurrencyManager? wallet = null)
    {
        // The wallet is attached before the first setter runs, so it is in place when the user
        // data arrives.
        var store = new NetLocalDBManager { Wallet = wallet ?? new CurrencyManager() };
        store.SetItemBases(Table<ItemBase>("ItemBases"));
        store.SetItemStatBases(Table<ItemStatBase>("ItemStatBases"));
        store.SetItemStatBaseParty(Table<ItemStatBase>("ItemStatBaseParty"));
        store.SetActiveSkillDatas(Table<SkillData>("SkillDatas"));
        store.SetPassiveSkillDatas(Table<PassiveSkillData>("PassiveSkillDatas"));
        // One decoded list is merged in two parts, pets here and the rest after the user data. The
        // two filters must stay exact opposites, or an item would be lost or merged twice.
        var items = PlayerList<ItemInstance>("ItemInstances");
        store.Merge(items.FindAll(i => i.ItemType == (long)EItemType.Pet), false);
        store.SetInvestmentBases(Table<InvestmentBase>("InvestmentBases"));
        store.SetInvestments(PlayerList<Investment>("Investments"));
        store.SetInvestmentGuildBases(Table<InvestmentBase>("InvestmentGuildBases"));
        store.SetInvestmentsGuild(PlayerList<Investment>("InvestmentsGuild"));
        store.SetQuestBases(Table<QuestBase>("QuestBases"));
        store.Merge(PlayerList<Quest>("Quests"));
        store.SetAchievementBases(Table<AchievementBase>("AchievementBases"));
        store.Merge(PlayerList<Achievement>("Achievements"));
        store.SetUserData(FixtureUser(), true);
        store.Merge(items.FindAll(i => i.ItemType != (long)EItemType.Pet), false);
        store.SetCharacterBases(Table<CharacterBase>("CharacterBases"));
        store.SetCharacterDatas(PlayerList<CharacterData>("CharacterDatas"));
        store.Merge(PlayerList<CharacterSkillLevel>("CharSkillLevels"));
        store.SetRechargeTimes(PlayerRecord<RechargeTimes>("RechargeTimes"));
        store.SetServerVariable(PlayerRecord<ServerVariable>("ServerVariable"));
        // These three calls come last because they work on what the setters above have stored; a
        // new setter belongs before them.
        store.SetActiveCharacters();
        store.CalculateIndividualStatusBase();
        store.CalculatePartyStatusBase();
        return store;
    }

    /// <summary>Every field of a block, in declaration order.</summary>
    public static object[] Fields(StatusBaseObscured block)
    {
        var fields = typeof(StatusBaseObscured).GetFields();
        var values = new object[fields.Length];
        for (var i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(block)!;
        return values;
    }

    /// <summary>
    /// The default Id comes from the character type alone, so Hero(2, 0) is "c-2". Two heroes of
    /// one type in the same store need an explicit id to stay apart.
    /// </summary>
    public static CharacterData Hero(long characterType, long slot, bool unlocked = true, long activeType = 1,
        string? id = null) => new()
    {
        Id = id ?? $"c-{characterType}",
        CharacterType = characterType,
        SlotIndex = slot,
        ActiveType = activeType,
        IsUnlocked = unlocked,
    };

    /// <summary>
    /// The Id comes from itemId alone: two calls with 10001 both give "i-10001", whatever their
    /// type or level.
    /// </summary>
    public static ItemInstance Item(long itemId, EItemType type, long characterType = 0, long level = 0,
        bool unlocked = true, bool equipped = false, long remainingUses = 0) => new()
    {
        Id = $"i-{itemId}",
        ItemId = itemId,
        ItemType = (long)type,
        CharacterType = characterType,
        Level = level,
        IsUnlocked = unlocked,
        IsEquipped = equipped,
        RemainingUses = remainingUses,
    };

    public static ItemBase ItemRow(long itemId, EItemType type, long characterType = 0, long rarity = 0, long quality = 0) =>
        new() { ItemId = itemId, ItemType = (long)type, CharacterType = characterType, Rarity = rarity, ItemQuality = quality };

    public static Investment Invested(long investmentId, long level) =>
        new() { Id = $"v-{investmentId}", InvestmentId = investmentId, Level = level };

    public static InvestmentBase Curve(long investmentId, EValuePerLevelType curve) =>
        new() { InvestmentId = (int)investmentId, ValuePerLevelType = (int)curve };

    /// <summary>
    /// Both numbers go into the Id, so skill 16 on heroes 1 and 2 gives "s-1-16" and "s-2-16".
    /// </summary>
    public static CharacterSkillLevel Skill(long characterType, long skillId, long level, bool passive) => new()
    {
        Id = $"s-{characterType}-{skillId}",
        CharacterType = characterType,
        SkillId = skillId,
        Level = level,
        IsPassive = passive,
    };
}

/// <summary>A notification dot that remembers what it was told.</summary>
internal sealed class FakeScreen : INotificationScreen
{
    public bool IsVisible { get; set; }
    /// <summary>
    /// Keeps repeats and order, so a test can tell one toggle from two. Toggling does not touch
    /// IsVisible, which the test sets itself.
    /// </summary>
    public List<bool> Toggles { get; } = new();
    public void ToggleNotificationIcon(bool on) => Toggles.Add(on);
}

internal sealed class FakeNameDisplay : IUserNameDisplay
{
    public List<string> Names { get; } = new();
    public void SetUserName(string userName) => Names.Add(userName);
}

/// <summary>The store and the wallet are scene controllers, so every test runs inside a headless engine.</summary>
public abstract class StoreTestBase : IDisposable
{
    /// <summary>
    /// Field initializers of a derived class run before this one, its constructor body after it.
    /// Stores therefore have to be created in the constructor or the test, when the engine is up.
    /// </summary>
    private readonly Tamberlyn.Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();
}
