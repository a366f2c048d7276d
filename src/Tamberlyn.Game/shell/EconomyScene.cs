/*
 * Registers a scene builder that fills the local database from content files and then shows the
 * store over it. The build runs in a fixed order: managers first, then the account and tables,
 * then the wallet's values, and only then the canvases and screens that sit on that data. The last
 * object added runs a routine that finds the store and the card reveal through the engine's
 * services, so a screen that is not registered there is skipped. The table loader is public and
 * can also be pointed at another content folder.
 */
using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The economy's screens without a server: the starter account and the content tables in the local database, the
/// store opened on its box tab, and after a moment a reveal of cards from the account's own items.
/// </summary>
public static class EconomyScene
{
    public const string Name = "economy";

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Background = Color.FromBytes(22, 30, 48);
        new SceneObject("InGameManager").AddComponent<InGameManager>();
        new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        var db = NetLocalDBManager.Instance!;
        // The database gets its wallet before the account loads; the SetData call below then hands
        // the loaded user record to that same manager.
        db.Wallet = CurrencyManager.Instance;
        LocalContent.LoadStarterAccount(db);
        LoadEconomyTables(db);
        db.UserData.UserId = "local";
        CurrencyManager.Instance!.SetData(db.UserData, true);

        var hud = Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject;
        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        GeneralAlertManager.Create(popups);
        EconomyScreens.Create(hud, popups);
        AreaBootstrap.Create(() =>
        {
            ShellBootstrap.PlugStore(db);
            if (NetClientManager.Instance is { } net) ShellBootstrap.PlugEconomy(net);
        });
        new SceneObject("EconomyDemo").AddComponent<EconomyDemo>();
    }

    /// <summary>The tables the economy reads beyond the battle's: boxes, odds, quests and achievements.</summary>
    public static void LoadEconomyTables(NetLocalDBManager db, string? contentRoot = null)
    {
        // Without a contentRoot the shared content folder is used; either way the files are looked
        // up in its "tables" subfolder.
        string tables = Path.Combine(contentRoot ?? ContentPaths.ContentRoot, "tables");
        db.SetContainer(Read<Container>(tables, "Containers"));
        db.SetQuestBases(Read<QuestBase>(tables, "QuestBases"));
        db.SetAchievementBases(Read<AchievementBase>(tables, "AchievementBases"));
        string odds = Path.Combine(tables, "Odds.json");
        // The odds are optional: with no file both texts keep their previous values and nothing is
        // logged, while a key missing from an existing file sets its text to null.
        if (File.Exists(odds) && SharedJson.Deserialize<Dictionary<string, string>>(File.ReadAllText(odds)) is { } texts)
        {
            db.TotalEpicOdds = texts.GetValueOrDefault("TotalEpicOdds");
            db.TotalLegendaryOdds = texts.GetValueOrDefault("TotalLegendaryOdds");
        }
    }

    /// <summary>
    /// Gives an empty list, never null, when the file is absent or decodes to null, so a missing
    /// table costs a warning and not the scene.
    /// </summary>
    private static List<T> Read<T>(string folder, string key) where T : class
    {
        string path = Path.Combine(folder, key + ".json");
        var rows = File.Exists(path) ? SharedJson.DecodeList<T>(File.ReadAllText(path)) : null;
        if (rows == null) Log.Warn("table " + path + " is missing or unreadable; it stays empty");
        return rows ?? [];
    }

    /// <summary>Opens the store on the box tab, then reveals a handful of cards over it.</summary>
    private sealed class EconomyDemo : Behaviour
    {
        protected override void Start() => StartRoutine(Play());

        private static IEnumerator Play()
        {
            var store = GameEngine.Current.Services.GetOrNull<StoreManager>();
            store?.RefreshPriceText();
            store?.ShowPopup(true);
            store?.Redirect(StoreManager.EStoreTab.Gacha);
            // Counts real time, so a paused or slowed game clock does not hold the reveal back.
            yield return new WaitForSecondsRealtime(0.3f);
            var reveal = GameEngine.Current.Services.GetOrNull<GachaPopupManager>();
            if (reveal == null || NetLocalDBManager.Instance is not { } db) yield break;
            var cards = new GachaResultWrapper { HasSufficientCurrency = true };
            foreach (var owned in new[] { db.WeaponItemInstances, db.ArmorItemInstances, db.PetItemInstances })
            {
                int taken = 0;
                foreach (var item in owned.Values)
                {
                    // Takes at most two items per collection: the counter reads 0 and 1 for the
                    // first two and 2 at the third, which stops the loop. Three full collections
                    // give six cards, eight with the currency cards below.
                    if (taken++ == 2) break;
                    cards.GachaResults.Add(new GachaResult { ItemId = item.ItemId, ItemType = item.ItemType, CharacterType = item.CharacterType, Count = 1 });
                }
            }
            // Currency cards carry NoItem as their id, and Count is the amount, here 1500 points
            // on one card.
            cards.GachaResults.Add(new GachaResult { ItemId = ItemInstance.NoItem, ItemType = (long)EItemType.ItemPoint, Count = 1500 });
            cards.GachaResults.Add(new GachaResult { ItemId = ItemInstance.NoItem, ItemType = (long)EItemType.Gem, Count = 30 });
            reveal.SetValue(cards);
            reveal.PlayBossLootAnimationWithoutAutoHiding();
        }
    }
}
