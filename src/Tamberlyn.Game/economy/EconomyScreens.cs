/*
 * Turns fixed rects, object names and text keys into scene objects and attaches the controller
 * components that run them. Create is the entry point: the battle buttons go under one parent and
 * the popups under another, each popup method here filling a framed box and giving it a manager.
 * Names tie layout and controllers together, since components such as CurrencyBar find their
 * children by name, so renaming a part can leave a controller without it. Battle buttons and the
 * store redirect look managers up in the engine's services at the tap and hold no reference to
 * them. Child rects are measured from their parent, so moving a card moves what is on it.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// Builds the economy's screens in code, as a scene editor would lay them out: the in-battle boost buttons and the
/// quest, achievement and store buttons on the battle interface, and the store (with its box information popup),
/// the card reveal, the gem question, the quest, achievement, investment, research and monthly reward popups.
/// Layout first, controllers after, in the order their set-up steps find each other.
/// </summary>
public static class EconomyScreens
{
    /// <summary>
    /// Rows built per list, fixed when the popup is created. The quest popup has a daily and a
    /// weekly list, so it holds 2 * 8 = 16 quest bars.
    /// </summary>
    public const int QuestRows = 8, AchievementRows = 8;
    public static readonly Color OfferColor = Color.FromBytes(52, 60, 88, 245);
    /// <summary>
    /// Used twice for each tab: once for its starting colour and again in the listener that
    /// recolours it when its toggle changes.
    /// </summary>
    public static readonly Color TabOn = Color.FromBytes(84, 120, 210), TabOff = Color.FromBytes(44, 50, 70);

    /// <summary>Everything at once: the buttons under <paramref name="hud"/>, the popups under <paramref name="popups"/>.</summary>
    public static void Create(SceneObject hud, SceneObject popups)
    {
        // The buttons can come before the popups they open because their click handlers search for
        // the managers only when tapped.
        CreateBattleButtons(hud);
        // Kept in a variable because it has to be moved once the other popups exist; created here,
        // it starts out before the store among the children.
        var gsam = GemSpeedAlertManager.Create(popups);
        new SceneObject("AdRewardManager").AddComponent<AdRewardManager>();
        CreateStore(popups);
        GachaPopupManager.Create(popups);
        CreateQuests(popups);
        CreateAchievements(popups);
        CreateInvestments(popups);
        CreateResearch(popups);
        CreateMonthlyReward(popups);
        // Child indexes start at 0, so with 8 children this moves the question to index 7, the
        // last. It must stay the final step, because a popup added afterwards would come later in
        // the order and cover the question.
        gsam.SceneObject.SetSiblingIndex(popups.ChildCount - 1); // the question stands above the store
    }

    /// <summary>What a currency bar's store button does (the composition registers it): the store, on the tab that
    /// sells that currency.</summary>
    public static readonly IStoreRedirect StoreRedirect = new StoreForCurrency();

    /// <summary>
    /// EconomyScreens is static and cannot implement an interface, so this stateless object passes
    /// the call on.
    /// </summary>
    private sealed class StoreForCurrency : IStoreRedirect
    {
        /// <summary>
        /// The class name is needed: a bare OpenStoreFor would bind to this same method and recurse
        /// without end.
        /// </summary>
        public void OpenStoreFor(ECurrencyType type) => EconomyScreens.OpenStoreFor(type);
    }

    /// <summary>The store, on the tab that sells <paramref name="currency"/>.</summary>
    public static void OpenStoreFor(ECurrencyType currency) =>
        OpenStore(CurrencyBar.StoreTabFor(currency) is { } tab && Enum.TryParse(tab, out StoreManager.EStoreTab target) ? target : null);

    /// <summary>The store over the battle, on <paramref name="tab"/> when one is given, with the battle held.</summary>
    public static void OpenStore(StoreManager.EStoreTab? tab)
    {
        // Opening for gold arrives here through StoreTabFor, which gives "Boost", parsed into a
        // tab. A currency without a tab gives null, and so would a name the enum does not know;
        // the store then opens without a redirect.
        EconomyLinks.HidePreviews();
        // With no store registered, the two store calls are skipped, but the previews are still
        // hidden and the pause rule still runs.
        var store = GameEngine.Current.Services.GetOrNull<StoreManager>();
        store?.ShowPopup(false);
        // The store is shown before it is redirected, so the requested tab is applied to a store
        // that has already been asked to open.
        if (tab is { } target) store?.Redirect(target);
        // Runs last, so the tab bar's rule is evaluated after the store has been asked to show and
        // change tab.
        EconomyLinks.TogglePause();
    }

    /// <summary>
    /// The battle screen's box button: the store's random-box tab in one tap. The bottom bar's "Store" tab opens the
    /// store as a whole; this one is captioned after the tab it opens, and it carries the store's dot (a free box).
    /// </summary>
    public const string GachaPanelButtonName = "StoreGachaPanelButton";

    // ---- battle interface ----

    public static void CreateBattleButtons(SceneObject hud)
    {
        // The button's own text stays empty because the icon and the label share its face: the
        // icon spans x 6 to 54 and the label 50 to 104. The time bubble hangs below at y 66, just
        // past the 64 high button, and ends at 90 + 96 = 186, clear of the next button at 196.
        var speed = Ui.Button(hud, "GameSpeedButton", new RectF(1160, 90, 104, 64), "", Color.FromBytes(30, 36, 54, 230));
        Ui.Image(speed.SceneObject, "Icon", new RectF(6, 8, 48, 48), Color.White, AdRewardManager.GameSpeedNormalIcon);
        Ui.Label(speed.SceneObject, "SpeedText", new RectF(50, 0, 54, 64), ConstantVars.Localized.GameSpeedNormal, 15f, TextAlign.Center).WordWrap = true;
        var bubble = Ui.Image(speed.SceneObject, "TimeLeftSpeechBubblePanel", new RectF(-10, 66, 124, 30), Color.FromBytes(16, 20, 32, 220));
        bubble.Roundness = 1f;
        Ui.Label(bubble.SceneObject, "TimeLeftText", new RectF(0, 0, 124, 30), ConstantVars.Localized.GameSpeedNormalTime, 16f, TextAlign.Center);

        var auto = Ui.Button(hud, "AutoLevelUpButton", new RectF(1160, 196, 104, 64), "", Color.FromBytes(30, 36, 54, 230));
        Ui.Image(auto.SceneObject, "Icon", new RectF(6, 8, 48, 48), Color.White, AdRewardManager.GameSpeedNormalIcon);
        Ui.Label(auto.SceneObject, "StatusText", new RectF(50, 0, 54, 64), ConstantVars.Localized.GameAutoOff, 15f, TextAlign.Center).WordWrap = true;
        var autoBubble = Ui.Image(auto.SceneObject, "AutoBubble", new RectF(-10, 66, 124, 30), Color.FromBytes(16, 20, 32, 220));
        autoBubble.Roundness = 1f;
        // Unlike the speed button's time label, this one is a child of the button and not of the
        // bubble. It therefore repeats the bubble's rect, and is created after the bubble so that
        // it is drawn over it.
        Ui.Label(auto.SceneObject, "TimeLeftText", new RectF(-10, 66, 124, 30), ConstantVars.Localized.GameAutoNormalTime, 16f, TextAlign.Center);

        // The column starts below the auto button's bubble, which ends at 196 + 96 = 292, and
        // steps by 64: a 56 high button and a gap of 8. A further button would go at y 560.
        MenuButton(hud, GachaPanelButtonName, 1160, 304, "StoreTab_Gacha", () => OpenStore(StoreManager.EStoreTab.Gacha));
        // The manager is fetched at each tap; while none is registered, the tap does nothing.
        MenuButton(hud, "QuestButton", 1160, 368, "QuestTitle", () => GameEngine.Current.Services.GetOrNull<QuestManager>()?.ShowPopup(false));
        MenuButton(hud, "AchievementButton", 1160, 432, "AchievementTitle", () => GameEngine.Current.Services.GetOrNull<AchievementManager>()?.ShowPopup(false));
        MenuButton(hud, "InvestmentButton", 1160, 496, "InvestmentTitle", () => GameEngine.Current.Services.GetOrNull<InvestmentManager>()?.OpenFromButton());
    }

    /// <summary>
    /// Builds one captioned button of the column with its notification dot. The dot is created
    /// visible, and this method does nothing to hide it.
    /// </summary>
    private static void MenuButton(SceneObject hud, string name, float x, float y, string key, Action onClick)
    {
        var button = Ui.Button(hud, name, new RectF(x, y, 104, 56), Localization.Get(key), ShellUi.NeutralColor);
        // One caption size for the column, small enough for its longest caption ("Achievements").
        button.SceneObject.FindChild("Text")!.GetComponent<Label>()!.FontSize = 16f;
        button.OnClick.AddListener(onClick);
        // Overhangs the corner by 6 on both sides: it spans x 88 to 110 on a button 104 wide and
        // starts 6 above its top.
        var dot = Ui.Image(button.SceneObject, "NotificationIcon", new RectF(88, -6, 22, 22), Color.FromBytes(230, 60, 60));
        dot.Roundness = 1f;
        // The dot lies partly over the button, so it must not take the taps meant for it.
        dot.RaycastTarget = false;
    }

    // ---- store ----

    public static StoreManager CreateStore(SceneObject popups)
    {
        var size = new Vector2(1180, 660);
        var (_, box) = ShellUi.Popup(popups, StoreManager.PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("StoreTitle"));
        ShellUi.CloseButton(box, size.X);
        var group = box.AddComponent<ToggleGroup>();
        // One tab has to stay selected. The loop below creates the first toggle switched on, so
        // the group starts with a selection.
        group.AllowSwitchOff = false;
        var tabs = new List<(Toggle, Image)>();
        for (int i = 0; i < StoreManager.menuList.Length; i++)
        {
            // The name builds both the object names and the text key: "Gacha" gives
            // "GachaTabBack", "GachaTabButton" and "StoreTab_Gacha". The tab panels are written
            // out by hand further down, so a new entry in menuList gets a button here but no
            // panel.
            string name = StoreManager.menuList[i];
            var back = Ui.Image(box, name + "TabBack", new RectF(30 + i * 200, 60, 190, 46), i == 0 ? TabOn : TabOff);
            back.Roundness = 0.4f;
            // The toggle draws no style of its own; the image behind it shows the state, which is
            // why the two are kept as a pair.
            var toggle = Ui.Toggle(box, name + "TabButton", new RectF(30 + i * 200, 60, 190, 46), "", ToggleStyle.None, i == 0);
            Ui.Label(toggle.SceneObject, "Caption", new RectF(0, 0, 190, 46), Localization.Get("StoreTab_" + name), 20f, TextAlign.Center);
            toggle.Group = group;
            tabs.Add((toggle, back));
        }
        // Wired in a second pass, once all toggles are in the group, so a change raised while
        // grouping cannot recolour a tab; the starting colours come from the loop above. Each
        // iteration has its own pair, so each listener recolours its own tab.
        foreach (var (toggle, back) in tabs)
            toggle.OnValueChanged.AddListener(on => back.Color = on ? TabOn : TabOff);

        // All four panels take this same rect and none is hidden here. It starts 12 below the tabs
        // (60 + 46 = 106) and ends at 588, above the tip strip at 600.
        var area = new RectF(20, 118, size.X - 40, 470);
        BoostTab(Ui.Node(box, "BoostTabPanel", area.X, area.Y, area.Width, area.Height));
        GachaTab(Ui.Node(box, "GachaTabPanel", area.X, area.Y, area.Width, area.Height));
        GemTab(Ui.Node(box, "GemTabPanel", area.X, area.Y, area.Width, area.Height));
        var package = Ui.Node(box, "PackageTabPanel", area.X, area.Y, area.Width, area.Height);
        Ui.Label(package, "PackageText", new RectF(0, 180, area.Width, 60), Localization.Get("StorePackageEmpty"), 24f, TextAlign.Center);
        TipStrip(box, new RectF(30, 600, size.X - 60, 40), 18f);
        // Laid out after the panels so that the box detail is drawn over them.
        ItemBoxInfoLayout(box);
        // Attached to the object that holds the box, and only after the tabs, panels and box
        // detail exist, so its set-up can find them.
        return box.Parent!.AddComponent<StoreManager>();
    }

    /// <summary>
    /// Lays the boost offers out as one horizontal row of cards, all driven by the offers table: a
    /// button name, a title key, a caption key and the labels to be filled in later.
    /// </summary>
    private static void BoostTab(SceneObject panel)
    {
        const float cardW = 210, cardH = 430;
        var view = Ui.Node(panel, "BoostScrollRect", 0, 10, 1140, 450);
        var list = view.AddComponent<ScrollList>();
        list.Horizontal = true;
        list.Vertical = false;
        var content = new SceneObject("Content", view);
        // The 9 must match the number of offers in the table below. It gives 9 * (210 + 12) =
        // 1998, wider than the 1140 view, so the row scrolls; an offer added without raising it
        // would lie past the end of the content.
        content.AddComponent<RectTransform>().Place(0, 0, 9 * (cardW + 12), cardH);
        (string Button, string Title, string Caption, (string Name, string Text)[] Texts)[] offers =
        [
            ("AdGoldButton", "OfferAdGold", "WatchAd", [("AdGoldRewardText", ""), ("AdGoldTimeText", "")]),
            ("GemGoldButton", "OfferGemGold", "", [("GemGoldRewardText", ""), ("GemGoldPriceText", "")]),
            ("AdSpeedButton", "OfferAdSpeed", "WatchAd", []),
            ("GemSpeedButton", "OfferGemSpeed", "", [("GemSpeedPriceText", "")]),
            ("AdAutoLevelUpButton", "OfferAdAutoLevelUp", "WatchAd", []),
            ("GemAutoLevelUpButton", "OfferGemAutoLevelUp", "", [("GemAutoLevelUpPriceText", "")]),
            ("AdGemButton", "OfferAdGem", "", [("AdGemText", "")]),
            ("AdAttackUpButton", "OfferAdAttackUp", "", [("AdAttackUpText", "")]),
            ("AdGoldUpButton", "OfferAdGoldUp", "", [("AdGoldUpText", "")]),
        ];
        for (int i = 0; i < offers.Length; i++)
        {
            var (buttonName, title, caption, texts) = offers[i];
            // The card and picture names come from the button name: "AdGoldButton" gives
            // "AdGoldCard" and "Offer_AdGold". Renaming a button therefore also changes which
            // picture is asked for.
            var card = Ui.Image(content, buttonName.Replace("Button", "Card"), new RectF(i * (cardW + 12), 0, cardW, cardH), OfferColor);
            card.Roundness = 0.08f;
            Ui.Image(card.SceneObject, "Picture", new RectF(45, 20, 120, 120), Color.White, "Offer_" + buttonName.Replace("Button", ""));
            var name = Ui.Label(card.SceneObject, "Title", new RectF(8, 150, cardW - 16, 80), Localization.Get(title), 20f, TextAlign.Center);
            name.WordWrap = true;
            // Text rows step by 40 from y 240, so two end at 316, above the button at 350. A third
            // would span 320 to 356 and run into the button.
            for (int t = 0; t < texts.Length; t++)
                Ui.Label(card.SceneObject, texts[t].Name, new RectF(8, 240 + t * 40, cardW - 16, 36), texts[t].Text, 20f, TextAlign.Center).Color = ShellUi.GoldColor;
            // An empty caption in the table means the "Buy" text.
            Ui.Button(card.SceneObject, buttonName, new RectF(20, 350, cardW - 40, 60),
                caption.Length > 0 ? Localization.Get(caption) : Localization.Get("Buy"), ShellUi.ConfirmColor);
        }
    }

    /// <summary>
    /// Places the bonus box card on the left, 250 wide, and the priced boxes in a grid that starts
    /// at x 270.
    /// </summary>
    private static void GachaTab(SceneObject panel)
    {
        var bonus = Ui.Image(panel, "BonusBoxCard", new RectF(0, 10, 250, 450), OfferColor);
        bonus.Roundness = 0.08f;
        Ui.Image(bonus.SceneObject, "BonusBoxIcon", new RectF(55, 30, 140, 140), Color.White, "ItemBox_0");
        Ui.Label(bonus.SceneObject, "BonusBoxTitle", new RectF(10, 180, 230, 40), Localization.Get("ItemBox_0"), 22f, TextAlign.Center);
        Ui.Label(bonus.SceneObject, "BonusBoxText", new RectF(20, 240, 210, 40), StoreManager.free, 20f, TextAlign.Center);
        Ui.Button(bonus.SceneObject, "BonusBoxButton", new RectF(30, 360, 190, 60), Localization.Get("OpenBox"), ShellUi.ConfirmColor);
        var dot = Ui.Image(bonus.SceneObject, "BonusBoxNotificationIcon", new RectF(220, 8, 22, 22), Color.FromBytes(230, 60, 60));
        dot.Roundness = 1f;
        // Locked: the card dims and a small lock sits in its corner, clear of the title and the text.
        var lockImage = Ui.Image(bonus.SceneObject, "LockImage", new RectF(0, 0, 250, 450), new Color(0, 0, 0, 0.5f));
        // The shade covers the whole card, button included, so taps must pass through it. It only
        // dims the card; it does not block the button.
        lockImage.RaycastTarget = false;
        Ui.Image(lockImage.SceneObject, "LockIcon", new RectF(10, 10, 40, 40), Color.White, "Lock").RaycastTarget = false;

        for (int i = 0; i < StoreManager.Boxes.Length; i++)
        {
            var (type, button) = StoreManager.Boxes[i];
            // Fills three columns row by row: box 4 lands in column 1, row 1, at x 560, y 238. The
            // second row ends at 456 in a panel 470 high, so six boxes fit and a seventh would
            // start at 466.
            int col = i % 3, row = i / 3;
            var holder = Ui.Image(panel, type + "Holder", new RectF(270 + col * 290, 10 + row * 228, 280, 218), OfferColor);
            holder.Roundness = 0.08f;
            // Built from the enum's number, not its name, and used as both picture name and text
            // key. Renumbering the enum would switch pictures and captions.
            string boxName = "ItemBox_" + ((int)type).ToString(CultureInfo.InvariantCulture);
            var pick = Ui.Button(holder.SceneObject, button, new RectF(10, 10, 180, 150), "", Color.FromBytes(30, 34, 50));
            Ui.Image(pick.SceneObject, "Icon", new RectF(40, 10, 100, 100), Color.White, boxName);
            Ui.Label(pick.SceneObject, "Name", new RectF(0, 114, 180, 34), Localization.Get(boxName), 18f, TextAlign.Center);
            // The info button, gem icon and price label have the same names in every holder, so
            // they can only be told apart by searching inside one holder.
            Ui.Button(holder.SceneObject, "InfoButton", new RectF(200, 10, 70, 44), "?", ShellUi.NeutralColor);
            Ui.Image(holder.SceneObject, "GemIcon", new RectF(20, 170, 36, 36), Color.White, "Currency_Gem");
            // Left empty here, unlike the ticket prices, which are written as the gem tab is
            // built.
            Ui.Label(holder.SceneObject, "PriceText", new RectF(60, 170, 200, 36), "", 22f).Color = ShellUi.GoldColor;
        }
    }

    private static void GemTab(SceneObject panel)
    {
        (string Button, string Key, long Price)[] tickets =
        [
            ("PvPTicketButton", "PvPTicketBundle", FormularManager.PvPTicketPrice),
            ("DungeonTicketButton", "DungeonTicketBundle", FormularManager.DungeonTicketPrice),
            ("WorldRaidTicketButton", "WorldRaidTicketBundle", FormularManager.WorldRaidTicketPrice),
        ];
        for (int i = 0; i < tickets.Length; i++)
        {
            // Cards step by 370 with a gap of 30; the third ends at 40 + 740 + 340 = 1120, inside
            // the 1140 wide panel.
            var card = Ui.Image(panel, tickets[i].Button.Replace("Button", "Card"), new RectF(40 + i * 370, 20, 340, 400), OfferColor);
            card.Roundness = 0.08f;
            Ui.Image(card.SceneObject, "Icon", new RectF(100, 30, 140, 140), Color.White, tickets[i].Key);
            Ui.Label(card.SceneObject, "Title", new RectF(10, 190, 320, 40), Localization.Get(tickets[i].Key), 22f, TextAlign.Center);
            // Paid in gems: the gem beside the amount, as on the boxes.
            Ui.Image(card.SceneObject, "GemIcon", new RectF(110, 242, 36, 36), Color.White, "Currency_Gem");
            // Grouped with the invariant culture, so 1500 reads "1,500" whatever the device's
            // language.
            Ui.Label(card.SceneObject, "PriceText", new RectF(152, 240, 170, 40),
                tickets[i].Price.ToString("n0", CultureInfo.InvariantCulture), 22f).Color = ShellUi.GoldColor;
            Ui.Button(card.SceneObject, tickets[i].Button, new RectF(70, 310, 200, 60), Localization.Get("Buy"), ShellUi.ConfirmColor);
        }
    }

    /// <summary>
    /// Builds the detail panel laid over the store, with its labels blank until a box is chosen,
    /// and attaches its controller last.
    /// </summary>
    private static void ItemBoxInfoLayout(SceneObject box)
    {
        // Opaque: the store's boxes must not show through the detail laid over them.
        var info = Ui.Image(box, "ItemBoxInfo", new RectF(250, 80, 680, 520), ShellUi.FrameColor.WithAlpha(1f));
        info.Roundness = 0.06f;
        info.OutlineColor = Color.FromBytes(120, 130, 170);
        var o = info.SceneObject;
        Ui.Label(o, "NameText", new RectF(20, 16, 560, 40), "", 26f, TextAlign.Center);
        Ui.Button(o, "CloseButton", new RectF(620, 10, 48, 48), "X", ShellUi.CloseColor).SceneObject.GetComponent<Image>()!.Roundness = 1f;
        Ui.Image(o, "BoxIcon", new RectF(30, 80, 160, 160), Color.White);
        (string Name, string Caption)[] rows =
        [
            ("EpicOddsText", ""), ("LegendaryOddsText", ""), ("EpicCountText", ""), ("LegendaryCountText", ""),
            ("WeaponCountText", "BoxWeapons"), ("ArmorCountText", "BoxArmors"), ("PetCountText", "BoxPets"),
            ("EnchantPointCountText", "BoxEnchantPoints"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            // Eight rows of 40 from y 70 end at 386, just above the purchase button at 400, so a
            // ninth row would overlap it.
            float y = 70 + i * 40;
            // A row with a caption is split in two, caption at x 220 and value at x 460. A row
            // without one gives its value label the full 440 width, leaving room for a whole
            // phrase.
            if (rows[i].Caption.Length > 0)
                Ui.Label(o, rows[i].Name + "Caption", new RectF(220, y, 240, 36), Localization.Get(rows[i].Caption), 20f).Color = ShellUi.TextDim;
            Ui.Label(o, rows[i].Name, new RectF(rows[i].Caption.Length > 0 ? 460 : 220, y, rows[i].Caption.Length > 0 ? 190 : 440, 36), "", 20f);
        }
        var gemBar = Ui.Image(o, "GemBar", new RectF(30, 260, 160, 44), Color.FromBytes(16, 20, 32, 200));
        gemBar.Roundness = 1f;
        Ui.Image(gemBar.SceneObject, "Icon", new RectF(6, 6, 32, 32), Color.White, "Currency_Gem");
        Ui.Label(gemBar.SceneObject, "Text", new RectF(40, 0, 110, 44), "-", 20f, TextAlign.Right);
        // The "Text" label must already exist: the bar looks it up in its set-up and ignores
        // balance changes while it has none. The dash stays until the first gem change arrives.
        CurrencyBar.AddTo(gemBar.SceneObject, ECurrencyType.Gem);
        var buy = Ui.Button(o, "PurchaseButton", new RectF(240, 400, 200, 64), "", ShellUi.ConfirmColor);
        Ui.Image(buy.SceneObject, "GemIcon", new RectF(14, 14, 36, 36), Color.White, "Currency_Gem");
        var price = buy.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
        // Reuses the label the button came with as the price. After the renaming, a search for
        // "Text" under this button no longer finds it.
        price.SceneObject.Name = "PriceText";
        TipStrip(o, new RectF(20, 476, 640, 36), 16f);
        o.AddComponent<ItemBoxInfo>();
    }

    // ---- quests and achievements ----

    public static QuestManager CreateQuests(SceneObject popups)
    {
        var size = new Vector2(860, 660);
        var (_, box) = ShellUi.Popup(popups, QuestManager.PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("QuestTitle"));
        ShellUi.CloseButton(box, size.X);
        var group = box.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        // One entry per tab: object name, text key, x position and whether it starts selected.
        // Exactly one may start on, since the group keeps a single selection.
        foreach (var (name, key, x, on) in new[] { ("DailyQuestTabButton", "DailyQuest", 50f, true), ("WeeklyQuestTabButton", "WeeklyQuest", 300f, false) })
        {
            var back = Ui.Image(box, name + "Back", new RectF(x, 60, 230, 46), on ? TabOn : TabOff);
            back.Roundness = 0.4f;
            var toggle = Ui.Toggle(box, name, new RectF(x, 60, 230, 46), "", ToggleStyle.None, on);
            Ui.Label(toggle.SceneObject, "Caption", new RectF(0, 0, 230, 46), Localization.Get(key), 20f, TextAlign.Center);
            var dot = Ui.Image(toggle.SceneObject, "NotificationIcon", new RectF(212, -6, 22, 22), Color.FromBytes(230, 60, 60));
            dot.Roundness = 1f;
            dot.RaycastTarget = false;
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(v => back.Color = v ? TabOn : TabOff);
        }
        // ClaimListPopup looks this button up by name when its field is unset, and wires the claim
        // to it.
        Ui.Button(box, "ReceiveAllButton", new RectF(600, 60, 200, 46), Localization.Get("ReceiveAll"), ShellUi.ConfirmColor);
        // Both lists occupy the same rect, so they overlap until one of them is put away.
        foreach (var panel in new[] { "DailyQuestPanel", "WeeklyQuestPanel" }) RowList(box, panel, QuestRows, QuestBar.Create);
        // The two tab controllers put their panels away as they wake.
        new SceneObject("DailyQuestManager", box).AddComponent<DailyQuestManager>();
        new SceneObject("WeeklyQuestManager", box).AddComponent<WeeklyQuestManager>();
        // Added after the two tab controllers, so both are present when its own set-up runs.
        return box.Parent!.AddComponent<QuestManager>();
    }

    public static AchievementManager CreateAchievements(SceneObject popups)
    {
        var size = new Vector2(860, 660);
        var (_, box) = ShellUi.Popup(popups, AchievementManager.PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("AchievementTitle"));
        ShellUi.CloseButton(box, size.X);
        Ui.Button(box, "ReceiveAllButton", new RectF(600, 60, 200, 46), Localization.Get("ReceiveAll"), ShellUi.ConfirmColor);
        RowList(box, "AchievementList", AchievementRows, QuestBar.Create);
        TipLine(box, size);
        // Comes last because the popup frame searches for its claim and close buttons as it is set
        // up.
        return box.Parent!.AddComponent<AchievementManager>();
    }

    public static InvestmentManager CreateInvestments(SceneObject popups)
    {
        var size = new Vector2(860, 660);
        var (_, box) = ShellUi.Popup(popups, InvestmentManager.PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("InvestmentTitle"));
        ShellUi.CloseButton(box, size.X);
        // One row per enum value, so a new investment type gets its row without a change here.
        RowList(box, "InvestmentList", Enum.GetValues<EInvestmentType>().Length, InvestmentBar.Create);
        TipLine(box, size);
        return box.Parent!.AddComponent<InvestmentManager>();
    }

    /// <summary>
    /// The type parameter lets factories with different return types be passed directly; the
    /// returned row is ignored, because the factory itself attaches it to the content.
    /// </summary>
    private static void RowList<T>(SceneObject box, string name, int rows, Func<SceneObject, int, T> row)
    {
        // Cells have the quest bar's size for every list, investments included, so changing that
        // size affects all of these popups.
        var list = Ui.List(box, name, new RectF(30, 118, 800, 480), new Vector2(QuestBar.Width, QuestBar.Height));
        var content = list.SceneObject.FindChild("Content")!;
        for (int i = 0; i < rows; i++) row(content, i);
    }

    // The scrolling tip under the list.
    private static void TipLine(SceneObject box, Vector2 size) => TipStrip(box, new RectF(30, 606, size.X - 60, 40), 18f);

    // A scrolling tip line, clipped to its strip.
    private static TipManager TipStrip(SceneObject parent, RectF rect, float fontSize)
    {
        var view = Ui.Node(parent, "TipView", rect.X, rect.Y, rect.Width, rect.Height);
        var clip = view.AddComponent<ScrollList>();
        // The list serves only to clip the moving text: the player cannot scroll it, and it lets
        // taps through.
        clip.ScrollingEnabled = false;
        clip.Vertical = false;
        clip.RaycastTarget = false;
        return TipManager.Create(view, new RectF(0, 0, rect.Width, rect.Height), fontSize);
    }

    // ---- placeholders ----

    public static ResearchManager CreateResearch(SceneObject popups)
    {
        var size = new Vector2(600, 400);
        var (_, box) = ShellUi.Popup(popups, "ResearchPanel", size);
        ShellUi.Title(box, size.X, Localization.Get("ResearchTitle"));
        ShellUi.CloseButton(box, size.X);
        var manager = new SceneObject("ResearchManager", box).AddComponent<ResearchManager>();
        // The manager sits on its own object inside the box, so it has to be told which object is
        // the popup.
        manager.Bind(box.Parent!);
        // Three buttons 160 wide at x 40, 220 and 400 end at 560, leaving the same margin of 40 on
        // both sides of the 600 box. Each gets its manager after AddComponent returns, so set-up
        // code run inside that call cannot use it yet.
        for (int i = 0; i < 3; i++)
            Ui.Button(box, "ResearchButton" + i.ToString(CultureInfo.InvariantCulture), new RectF(40 + i * 180, 160, 160, 80), "+1")
                .SceneObject.AddComponent<ResearchButton>().rm = manager;
        return manager;
    }

    public static MonthlyRewardManager CreateMonthlyReward(SceneObject popups)
    {
        var size = new Vector2(600, 400);
        var (_, box) = ShellUi.Popup(popups, "MonthlyRewardPanel", size);
        ShellUi.Title(box, size.X, Localization.Get("MonthlyRewardTitle"));
        ShellUi.CloseButton(box, size.X);
        // These are bare nodes without image or caption, spaced like the research buttons and
        // created before the manager is attached.
        for (int i = 0; i < 3; i++)
            Ui.Node(box, "MonthlyRewardButton" + i.ToString(CultureInfo.InvariantCulture), 40 + i * 180, 160, 160, 80).AddComponent<MonthlyRewardButton>();
        return box.Parent!.AddComponent<MonthlyRewardManager>();
    }
}
