using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The heroes screen ("heroes") and the items screen ("items") over the game's own content, without a server: a look
/// at the screens as a player finds them. Buttons change nothing (no request client is plugged in).
/// </summary>
public static class HeroesScene
{
    public const string Name = "heroes", ItemsName = "items";

    public static void Register()
    {
        SceneManager.Register(Name, _ => Build(showItems: false));
        SceneManager.Register(ItemsName, _ => Build(showItems: true));
    }

    private static void Build(bool showItems)
    {
        new SceneObject("InGameManager").AddComponent<InGameManager>();
        new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        var store = NetLocalDBManager.Instance!;
        store.Wallet = CurrencyManager.Instance;
        LocalContent.LoadStarterAccount(store);
        FillDemoAccount(store);
        var canvas = Ui.Canvas("HeroesCanvas", ShellUi.PopupOrder);
        var screens = canvas.SceneObject;
        var heroes = CharacterManager.Create(screens);
        var items = ItemManager.Create(screens);
        PetLevelUpCompareManager.Create(screens);
        ItemLevelUpCompareManager.Create(screens);
        GeneralAlertManager.Create(screens);
        AreaBootstrap.Create(() => ShellBootstrap.PlugStore(store));
        canvas.SceneObject.AddComponent<Opener>().Open = showItems ? () => items.ShowPopup(true) : () => heroes.ShowPopup(true);
    }

    // Opens the screen once every controller of the scene is wired.
    private sealed class Opener : Behaviour
    {
        public Action? Open;
        private int frames;

        protected override void Update()
        {
            if (++frames != 2) return;
            Open?.Invoke();
        }
    }

    /// <summary>
    /// The server keeps a record of every item of the tables, owned or not; the starter account holds only what it
    /// owns. The missing ones come in locked, and the party's own gear gets a few spare copies so bars show.
    /// </summary>
    public static void FillDemoAccount(NetLocalDBManager store)
    {
        var missing = new List<ItemInstance>();
        foreach (var type in (ReadOnlySpan<EItemType>)[EItemType.Weapon, EItemType.Armor])
            foreach (var hero in store.CharacterDatas)
                foreach (var id in store.GetCharacterItemBases(hero.CharacterType, type) ?? [])
                    if (store.GetItemInstanceByItemId(id, type) == null)
                        missing.Add(new ItemInstance { Id = "demo-" + id, ItemId = id, ItemType = (long)type, CharacterType = hero.CharacterType });
        foreach (var pet in store.ItemIdPetBase.Values)
            if (store.GetItemInstanceByItemId(pet.ItemId, EItemType.Pet) == null)
                missing.Add(new ItemInstance { Id = "demo-" + pet.ItemId, ItemId = pet.ItemId, ItemType = (long)EItemType.Pet, CharacterType = pet.CharacterType });
        store.Merge(missing, false);
        store.CalculatePartyStatusBase();
        store.CalculateIndividualStatusBase();
    }
}
