/*
 * Gives the hero and item tests a running headless engine with a filled store, a wallet, the
 * screens and a request service that records instead of sending. A screen calls FakeHeroRequests,
 * which notes the call as text and keeps the callback; the test then merges a record into the
 * store and invokes that callback as the answer. HeroesFixture wires these together in its
 * constructor and must be disposed, since it changes the engine's current state and the content
 * paths.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Heroes;

/// <summary>What the screens sent; the test answers as the protocol client would, after writing the store.</summary>
public sealed class FakeHeroRequests : IHeroRequests
{
    /// <summary>
    /// Requests are listed in call order as plain text, so a test can compare the whole list and
    /// catch a missing, extra or misordered one.
    /// </summary>
    public List<string> Sent { get; } = new();
    /// <summary>
    /// Each callback field holds the latest request of its kind and is null until one is made; a
    /// second request of that kind replaces the first callback.
    /// </summary>
    public Action<CharacterData?>? LevelUp, Unlock;
    public Action<CharacterData?, CharacterData?>? ActiveType;
    public Action<CharacterSkillLevel?>? Skill;
    public Action<ItemInstance?, ItemInstance?>? Equip, Forge;
    public Action<ItemInstance?>? LevelUpItem;

    public void CharacterLevelUp(string characterId, Action<CharacterData?> onResult) { Sent.Add("CharacterLevelUp " + characterId); LevelUp = onResult; }
    public void CharacterUnlock(string characterId, Action<CharacterData?> onResult) { Sent.Add("CharacterUnlock " + characterId); Unlock = onResult; }
    public void CharacterActiveType(string characterId, long slotIndex, Action<CharacterData?, CharacterData?> onResult) { Sent.Add($"CharacterActiveType {characterId} {slotIndex}"); ActiveType = onResult; }
    public void SkillLevelUp(string characterId, string skillLevelId, Action<CharacterSkillLevel?> onResult) { Sent.Add($"SkillLevelUp {characterId} {skillLevelId}"); Skill = onResult; }
    /// <summary>
    /// The quotes keep an empty hero or previous item id visible in the recorded text.
    /// </summary>
    public void ItemEquip(string characterId, string itemInstanceId, string prevItemInstanceId, Action<ItemInstance?, ItemInstance?> onResult) { Sent.Add($"ItemEquip '{characterId}' {itemInstanceId} '{prevItemInstanceId}'"); Equip = onResult; }
    /// <summary>
    /// The hero id is left out of the record, so a test on this text cannot notice a wrong one.
    /// </summary>
    public void ItemLevelUp(string characterId, string itemInstanceId, Action<ItemInstance?> onResult) { Sent.Add("ItemLevelUp " + itemInstanceId); LevelUpItem = onResult; }
    public void ItemForge(string characterId, string itemInstanceId, Action<ItemInstance?, ItemInstance?> onResult) { Sent.Add("ItemForge " + itemInstanceId); Forge = onResult; }
}

/// <summary>A headless engine with the starter account (every item of the tables on record) and both screens.</summary>
public sealed class HeroesFixture : IDisposable
{
    public HeroesFixture()
    {
        ContentPaths.Reset();
        Host = new HeadlessHost();
        Ui = new UiDriver(Host);
        // The handler looks up the instance when the key is pressed and pops the top panel, which
        // is how the back key closes a screen in these tests.
        new SceneObject("InGameManager").AddComponent<InGameManager>().BackKeyPressed = () => InGameManager.Instance!.Pop();
        Wallet = new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        Store = NetLocalDBManager.Instance!;
        Store.Wallet = Wallet;
        LocalContent.LoadStarterAccount(Store);
        HeroesScene.FillDemoAccount(Store);
        // The service is registered before the screens are created. Requests is already set, as
        // property initialisers run ahead of the constructor body.
        GameEngine.Current.Services.Register<IHeroRequests>(Requests);
        var canvas = Tamberlyn.Engine.Ui.Canvas("Screens", ShellUi.PopupOrder).SceneObject;
        Heroes = CharacterManager.Create(canvas);
        Items = ItemManager.Create(canvas);
        PetLevelUpCompareManager.Create(canvas);
        ItemCompare = ItemLevelUpCompareManager.Create(canvas);
        Alert = GeneralAlertManager.Create(canvas);
        Alert.Popups = InGameManager.Instance;
        Tamberlyn.Game.Shell.ShellBootstrap.PlugStore(Store);
        Host.RunFrames(24); // wired, and past the battle controller's first 0.3 s without a back key
    }

    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public CurrencyManager Wallet { get; }
    public NetLocalDBManager Store { get; }
    public FakeHeroRequests Requests { get; } = new();
    public CharacterManager Heroes { get; }
    public ItemManager Items { get; }
    public ItemLevelUpCompareManager ItemCompare { get; }
    public GeneralAlertManager Alert { get; }

    /// <summary>
    /// The wallet is changed by a difference, so going from 300 to 70 adds -230, whatever the
    /// starter account held.
    /// </summary>
    public void Set(ECurrencyType type, double amount) => Wallet.PseudoAdd(type, amount - Wallet.GetCurrency(type));

    public double Balance(ECurrencyType type) => Wallet.GetCurrency(type);

    public void OpenHeroes()
    {
        Heroes.ShowPopup(true);
        // One frame runs after showing, so a test reads the screen once it has been updated.
        Host.RunFrame();
    }

    public void OpenItems()
    {
        Items.ShowPopup(true);
        Host.RunFrame();
    }

    /// <summary>Clicks the centre of a widget the test holds.</summary>
    public void Click(Component widget)
    {
        // Layout runs first so that the rectangle is current; a stale one would send the click to
        // the wrong place.
        UiSystem.Current?.Layout();
        Ui.ClickAt(widget.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Centre);
    }

    /// <summary>An owned item record changed as the server would answer.</summary>
    public ItemInstance Owned(long itemId, EItemType type, Action<ItemInstance> change)
    {
        var held = Store.GetItemInstanceByItemId(itemId, type)!;
        // The change is applied to a new record, so the store keeps its old values until the test
        // merges the result. Fields not copied here are left at their defaults, and an item that
        // is not on record makes this throw.
        var record = new ItemInstance
        {
            Id = held.Id, ItemId = held.ItemId, ItemType = held.ItemType, CharacterType = held.CharacterType, Level = held.Level,
            IsUnlocked = held.IsUnlocked, IsEquipped = held.IsEquipped, RemainingUses = held.RemainingUses,
        };
        change(record);
        return record;
    }

    public void Dispose()
    {
        // The engine goes down before the content paths are put back for the next fixture.
        Host.Dispose();
        ContentPaths.Reset();
    }
}
