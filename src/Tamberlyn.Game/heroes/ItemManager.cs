/*
 * Builds and runs the item screen: Create lays out the scene objects by name, and Start finds the
 * same names again and attaches the listeners. A hero pick goes through handleTrigger to
 * triggerTab, which fills the grid, and on to ShowSelectedItemInfo, which redraws the text, stats,
 * buttons, prices and preview; a tab change enters at triggerTab and a cell pick at
 * ShowSelectedItemInfo. Equip, level-up and forge send a request and finish in an answer callback,
 * which reloads the affected cells, recomputes the status bases and redraws the selection. The
 * current hero and the selected items are fields shared by all these steps, so an answer can
 * arrive when another hero or tab is on show.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The items screen: one party hero at a time, its weapons or armours in a grid (owned or not), the selected item's
/// lines and stats, equip, level-up (through the compare popup) and forge; dots mark what is new or can rise.
/// It is the store's items screen: the store lights the bottom bar's dot through it.
/// </summary>
public sealed class ItemManager : Singleton<ItemManager>, IPanel, INotificationScreen, IPreviewScreen, ITutorialLockable
{
    /// <summary>
    /// Create names the panel with this and Start looks it up by the same name, so both must keep
    /// using the one constant.
    /// </summary>
    public const string PanelName = "ItemPanel";
    /// <summary>
    /// Create builds this many cells once and triggerTab reuses them for each hero and tab. It is
    /// also the most items one tab can show, because triggerTab stops filling at the last cell.
    /// </summary>
    private const int Cells = 20;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;

    // The neighbours the composition registers; a screen run without them sends nothing and plays no tutorial.
    [Resolved(Optional = true)] private IHeroRequests? heroRequests = null;
    [Resolved(Optional = true)] private IHeroTutorial? heroTutorial = null;
    private Image? itemButtonNotificationIcon;
    private readonly List<CharacterItem> charPortraits = new();
    private ScrollList? userInventory;
    private InventoryItem[] userInventoryItems = [];
    /// <summary>
    /// The cell picked last, by the player or by triggerTab; RequestItemLevelUp flashes it.
    /// </summary>
    private InventoryItem? currentItem;
    private CharacterDataObscured? currentCharacterData;
    /// <summary>
    /// -1 means no hero has been picked yet; triggerTab and DressPreview return at once while it is
    /// negative.
    /// </summary>
    private long currentCharacterType = -1;
    /// <summary>
    /// selectedItem is the one whose details are on show. selectedWeapon and selectedArmor start as
    /// what the hero wears and are then replaced by whatever was last shown of their type, so the
    /// preview can dress the hero in an item that is not equipped.
    /// </summary>
    private ItemInstanceObscured? selectedItem, selectedWeapon, selectedArmor;
    private Toggle? weaponTabButton, armorTabButton, statsChangeButton;
    public Image? WeaponNotification, ArmorNotification;
    private Button? equipButton;
    private Label? itemNickNameText, itemNameText;
    private ItemSummary? indivItemSummary, partyItemSummary;
    /// <summary>
    /// Collected in Start and hidden at each opening, so a flash cut short by closing the screen
    /// does not reappear.
    /// </summary>
    private UIFlashingImage[] flashingImages = [];
    private TipManager? tipManager;
    private HeroPreview? uiSkeletonManager;
    private Button? itemLevelUpButton;
    private CurrencyRequiredBar? iPRequired;
    public Button? ShowItemForgePopupButton, ItemForgeButton;
    public UiPanel? ItemForgePanel;
    public Slider? ItemForgeSlider;
    public Label? ItemForgeStackText;
    public CurrencyRequiredBar? ItemForgePriceRequired;
    public Image? ItemForgeNotification, ItemForgeLockImage;
    /// <summary>
    /// These two arrays and TutorialScrollRect are what LockButtonsExcept and UnlockButtons act on.
    /// Start fills them once, so a button added to the panel later is not covered by the tutorial
    /// lock.
    /// </summary>
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];
    public ScrollList? TutorialScrollRect;

    public bool IsVisible => uiElement is { IsVisible: true };
    /// <summary>
    /// The numbers double as EItemType values and as the item type keys of the notification table:
    /// 0 is weapon, 1 is armour. -1 means neither tab is on or the tabs are not found yet, and
    /// triggerTab then does nothing.
    /// </summary>
    public long selectedItemType => weaponTabButton is { IsOn: true } ? 0 : armorTabButton is { IsOn: true } ? 1 : -1;
    public IReadOnlyList<CharacterItem> CharPortraits => charPortraits;
    public IReadOnlyList<InventoryItem> InventoryCells => userInventoryItems;
    public ItemInstanceObscured? SelectedItem => selectedItem;
    public ItemSummary? IndivItemSummary => indivItemSummary;
    public ItemSummary? PartyItemSummary => partyItemSummary;
    public Button? EquipButton => equipButton;
    public Button? LevelUpButton => itemLevelUpButton;
    public string LevelUpPriceText => iPRequired?.ShownText ?? "";
    public string ItemName => itemNameText?.Text ?? "";
    public string ItemNickName => itemNickNameText?.Text ?? "";
    public bool BottomBarDot => itemButtonNotificationIcon is { Enabled: true };
    public Toggle? WeaponTab => weaponTabButton;
    public Toggle? ArmorTab => armorTabButton;
    public Toggle? StatsChangeToggle => statsChangeButton;
    public HeroPreview? Preview => uiSkeletonManager;
    public string ForgePriceText => ItemForgePriceRequired?.ShownText ?? "";

    private static NetLocalDBManager? Ndb => NetLocalDBManager.Instance;
    private static CurrencyManager? Wallet => CurrencyManager.Instance;
    private static InGameManager? Igm => InGameManager.Instance;

    // ---- layout ----

    public static ItemManager Create(SceneObject parent)
    {
        var (root, box) = HeroLayouts.Screen(parent, PanelName, new Vector2(HeroLayouts.BoxWidth, HeroLayouts.BoxHeight));
        HeroLayouts.Tip(box, new RectF(20, 16, 760, 36));
        var left = HeroLayouts.Section(box, "InventoryColumn", new RectF(20, 64, 600, 612));
        var content = Ui.Node(left, "CharacterContent", 12, 8, 440, 112);
        // Four portraits at x 0, 108, 216 and 324. showCharacters fills as many as there are
        // active heroes and hides the rest; a fifth hero would need another portrait here.
        for (var i = 0; i < 4; i++) CharacterItem.Create(content, "ItemCharacterItem" + i, i * 108, 0);
        var tabs = left.AddComponent<ToggleGroup>();
        // One tab has to stay on, as selectedItemType is read from the toggles and would be -1
        // with both off. The weapon tab starts on, set silently.
        tabs.AllowSwitchOff = false;
        HeroLayouts.Tab(left, "WeaponTabButton", new RectF(12, 126, 180, 40), Localization.Get("WeaponTab"), tabs).SetIsOnWithoutNotify(true);
        HeroLayouts.Tab(left, "ArmorTabButton", new RectF(200, 126, 180, 40), Localization.Get("ArmorTab"), tabs);
        // Both dots come from the same helper, so each is renamed to the name under which Start
        // looks it up.
        HeroLook.NotificationDot(left.FindChild("WeaponTabButton")!, 164, 2).SceneObject.Name = "WeaponNotification";
        HeroLook.NotificationDot(left.FindChild("ArmorTabButton")!, 164, 2).SceneObject.Name = "ArmorNotification";
        HeroLayouts.InventoryGrid(left, "UserInventory", new RectF(8, 172, 584, 432), Cells, 4);

        var right = HeroLayouts.Section(box, "ItemInfoColumn", new RectF(640, 64, 580, 612));
        Ui.Label(right, "ItemNickNameText", new RectF(16, 6, 380, 26), "", 18f).Color = HeroLayouts.Dim;
        Ui.Label(right, "ItemNameText", new RectF(16, 30, 380, 34), "", 24f).Color = HeroLook.CellOn;
        HeroLayouts.Preview(right, "ItemPreview", new RectF(450, 4, 110, 96));
        HeroLayouts.Switch(right, "StatsChangeButton", new RectF(16, 68, 320, 32), Localization.Get("CompareToggle"));
        Ui.Label(right, "IndivTitle", new RectF(16, 104, 270, 24), Localization.Get("IndividualStats"), 18f).Color = HeroLayouts.Dim;
        Ui.Label(right, "PartyTitle", new RectF(296, 104, 270, 24), Localization.Get("PartyStats"), 18f).Color = HeroLayouts.Dim;
        // Sixteen rows of 22 make the box 352 high, so it ends at 130 + 352 = 482, above the price
        // bar at 496. More rows or taller ones would run into the bar.
        HeroLayouts.Summary(right, "IndivItemSummary", new RectF(16, 130, 270, 16 * 22), 16, 22).FontSize = 17f;
        HeroLayouts.Summary(right, "PartyItemSummary", new RectF(296, 130, 270, 16 * 22), 16, 22).FontSize = 17f;
        HeroLayouts.ActionButton(right, "EquipButton", new RectF(16, 544, 150, 56), Localization.Get("EquipButton"), Color.FromBytes(64, 112, 200));
        HeroLayouts.Price(right, "CurrencyRequiredBar", new RectF(180, 496, 180, 40), ECurrencyType.ItemPoint);
        HeroLayouts.ActionButton(right, "ItemLevelUpButton", new RectF(180, 544, 180, 56), Localization.Get("LevelUpButton"));
        var forgeOpen = HeroLayouts.ActionButton(right, "ShowItemForgePopupButton", new RectF(380, 544, 184, 56), Localization.Get("ForgeButton"), Color.FromBytes(150, 100, 40));
        Ui.Image(forgeOpen.SceneObject, "ItemForgeLockImage", new RectF(150, 4, 28, 28), Color.FromBytes(40, 40, 40, 220), "Lock").Roundness = 0.3f;
        BuildForgePanel(box);
        // The component goes on last, when the whole tree stands, since Start looks its parts up
        // by name below this root.
        return root.AddComponent<ItemManager>();
    }

    /// <summary>
    /// Builds the forge popup hidden; initItemForge finds its parts by name and the forge button of
    /// the main column opens it.
    /// </summary>
    private static void BuildForgePanel(SceneObject box)
    {
        var panel = Ui.Panel(box, "ItemForgePanel", new RectF(700, 300, 480, 280), Color.FromBytes(44, 50, 70, 250), hidden: true);
        var p = panel.SceneObject;
        Ui.Label(p, "ForgeTitle", new RectF(16, 10, 380, 34), Localization.Get("ForgeButton"), 24f);
        Ui.Button(p, "ItemForgeCloseButton", new RectF(424, 8, 44, 44), "X", Color.FromBytes(150, 60, 60)).SceneObject.GetComponent<Image>()!.Roundness = 1f;
        var slider = Ui.Node(p, "ItemForgeSlider", 20, 70, 440, 18).AddComponent<Slider>();
        // Without a knob and not interactable, the slider serves as a progress bar that
        // setItemForgeInfo fills.
        slider.ShowKnob = false;
        slider.Interactable = false;
        Ui.Label(p, "ItemForgeStackText", new RectF(20, 92, 440, 28), "0/0", 20f, TextAlign.Center);
        HeroLayouts.Price(p, "ItemForgePriceRequired", new RectF(40, 140, 200, 40), ECurrencyType.ItemPoint);
        HeroLayouts.ActionButton(p, "ItemForgeButton", new RectF(250, 200, 200, 60), Localization.Get("ForgeButton"), Color.FromBytes(150, 100, 40));
        // Renamed for the lookup in initItemForge; setItemForgeInfo lights the dot exactly when
        // the forge button can be pressed.
        HeroLook.NotificationDot(p.FindChild("ItemForgeButton")!, 180, 2).SceneObject.Name = "ItemForgeNotification";
    }

    // Wired once the scene is awake: the cells and lists find their parts in their own Awake first.
    protected override void Start()
    {
        ndbCache = Ndb;
        // Create puts the component on the panel itself; when it sits on another object, the panel
        // is searched for in the scene by name.
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("ItemManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(OnShowStarted);
        flashingImages = root.GetComponentsInChildren<UIFlashingImage>(true);
        menuCloseButton = Find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(OnClose);
        // The bottom bar's button lies outside this panel, so it is searched for in the whole
        // scene. If the button or its icon is missing the field stays null and
        // ToggleNotificationIcon does nothing.
        itemButtonNotificationIcon = SceneObject.Find("ItemButton") is { } itemButton
            ? SceneObjectHelper.FindInChildren(itemButton, "NotificationIcon", false)?.GetComponent<Image>() : null;
        ToggleNotificationIcon(false);
        indivItemSummary = Find<ItemSummary>("IndivItemSummary");
        partyItemSummary = Find<ItemSummary>("PartyItemSummary");
        if (SceneObjectHelper.FindInChildren(root, "CharacterContent", false) is { } content)
        {
            foreach (var portrait in content.GetComponentsInChildren<CharacterItem>())
            {
                charPortraits.Add(portrait);
                portrait.Setup();
                var p = portrait;
                // Only turning on counts as a pick. The portraits are not in a toggle group here:
                // handleTrigger switches the others off itself.
                portrait.ToggleButton.OnValueChanged.AddListener(on => { if (on) handleTrigger(p); });
            }
        }
        userInventory = Find<ScrollList>("UserInventory");
        userInventoryItems = userInventory?.SceneObject.GetComponentsInChildren<InventoryItem>() ?? [];
        foreach (var cell in userInventoryItems)
        {
            var c = cell;
            // As with the portraits, switching off is ignored and OnCellPicked clears the other
            // cells.
            cell.ToggleButton.OnValueChanged.AddListener(on => { if (on) OnCellPicked(c); });
        }
        initLevelUpPart();
        equipButton = Find<Button>("EquipButton");
        equipButton?.OnClick.AddListener(OnEquipClick);
        initItemForge();
        itemNickNameText = Find<Label>("ItemNickNameText");
        itemNameText = Find<Label>("ItemNameText");
        if (itemNickNameText != null) itemNickNameText.Text = "";
        if (itemNameText != null) itemNameText.Text = "";
        weaponTabButton = Find<Toggle>("WeaponTabButton");
        armorTabButton = Find<Toggle>("ArmorTabButton");
        WeaponNotification = Find<Image>("WeaponNotification");
        ArmorNotification = Find<Image>("ArmorNotification");
        weaponTabButton?.OnValueChanged.AddListener(on => OnTab(on, EItemType.Weapon, WeaponNotification));
        armorTabButton?.OnValueChanged.AddListener(on => OnTab(on, EItemType.Armor, ArmorNotification));
        tipManager = root.GetComponentInChildren<TipManager>();
        uiSkeletonManager = root.GetComponentInChildren<HeroPreview>();
        uiSkeletonManager?.Initialize();
        // The preview stays inactive until OnShowStarted, and HidePopup turns it off again.
        uiSkeletonManager?.SceneObject.SetActive(false);
        statsChangeButton = Find<Toggle>("StatsChangeButton");
        // The toggle's new value is not needed here, because DrawStats reads the toggle itself to
        // choose between absolute and relative values.
        statsChangeButton?.OnValueChanged.AddListener(_ => RedrawStats());
        // The flag takes in inactive objects too, so that controls hidden at this moment also come
        // under the tutorial lock.
        MainMenuButtons = root.GetComponentsInChildren<Button>(true);
        MainMenuToggles = root.GetComponentsInChildren<Toggle>(true);
        TutorialScrollRect = userInventory;
    }

    private NetLocalDBManager? ndbCache;
    /// <summary>
    /// Start fills the cache, but if the database did not exist yet each later read tries again,
    /// and the first one found is kept.
    /// </summary>
    private NetLocalDBManager? ndb => ndbCache ??= Ndb;

    /// <summary>
    /// Needs root, which Start checks for null before the first call. A missing object or component
    /// gives null, which the callers accept, so a panel without some part still runs.
    /// </summary>
    private T? Find<T>(string name) where T : class => SceneObjectHelper.FindInChildren(root!, name, false)?.GetComponent<T>();

    // ---- showing and hiding ----

    public void ShowPopup(bool instant)
    {
        // The cells stop flashing before the panel appears. The rest of the opening is done by
        // OnShowStarted, which the panel's ShowStarted event calls.
        foreach (var cell in userInventoryItems) cell.StopFlashing();
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    /// <summary>
    /// Refills the screen at each opening, since heroes, items and notices may have changed while
    /// it was closed. The heroes come before the tutorial block, which relies on filled portraits
    /// and cells.
    /// </summary>
    private void OnShowStarted()
    {
        foreach (var f in flashingImages) f.Hide();
        showCharacters();
        ToggleNotificationIcon(false);
        tipManager?.SetText(Localization.Get("ItemTip"));
        tipManager?.Play();
        uiSkeletonManager?.SceneObject.SetActive(true);
        // Registers the screen as open with the game manager; HidePopup ends it with
        // CheckIfPopped.
        Igm?.Push(this);
        if (heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar))
        {
            var tutorial = heroTutorial!;
            tutorial.PlayNextSequence();
            // The lock comes before the picks below, which are made from code: weapon tab, first
            // hero, second cell. This puts the screen in a known state whatever was shown last
            // time.
            LockButtonsExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickItemPointCurrencyBar, 3));
            if (weaponTabButton != null) weaponTabButton.IsOn = true;
            if (charPortraits.Count > 0) handleTrigger(charPortraits[0]);
            // This set is not silent, so a cell that was off goes through OnCellPicked, which
            // moves the tutorial on and locks to target 4 if the cell holds the item with id 1.
            if (userInventoryItems.Length > 1) userInventoryItems[1].ToggleButton.IsOn = true;
        }
    }

    public void HidePopup(bool value)
    {
        uiSkeletonManager?.SceneObject.SetActive(false);
        tipManager?.Stop();
        uiElement?.Hide(true);
        Igm?.CheckIfPopped(this);
        Igm?.PrintStack();
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    /// <summary>
    /// Closing with the screen's own button does more than HidePopup: it also drops the pending
    /// item notices and ends the tutorial. A screen hidden through HidePopup alone keeps both.
    /// </summary>
    private void OnClose()
    {
        ndb?.RemoveAllCheckNotification();
        ToggleNotificationIcon(false);
        HidePopup(false);
        if (heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar))
        {
            heroTutorial!.ClearTutorial(ETutorialType.ClickItemPointCurrencyBar);
            UnlockButtons();
        }
    }

    public void CustomUpdate()
    {
        if (IsVisible) uiSkeletonManager?.CustomUpdate();
    }

    protected override void Update() => CustomUpdate();

    public void ToggleNotificationIcon(bool on)
    {
        if (itemButtonNotificationIcon != null) itemButtonNotificationIcon.Enabled = on;
    }

    public void HideAllSkeletonModel() => uiSkeletonManager?.SceneObject.SetActive(false);

    /// <summary>
    /// Dresses the model again after turning it on, from the weapon and armour fields as they stand
    /// now.
    /// </summary>
    public void ShowSkeletonModel()
    {
        uiSkeletonManager?.SceneObject.SetActive(true);
        DressPreview();
    }

    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickItemPointCurrencyBar;

    public void LockButtonsExcept(SceneObject? target) =>
        TutorialLock.LockExcept(MainMenuButtons, MainMenuToggles, TutorialScrollRect, target);

    public void UnlockButtons() => TutorialLock.Unlock(MainMenuButtons, MainMenuToggles, TutorialScrollRect);

    // ---- heroes and tabs ----

    private void showCharacters()
    {
        var heroes = ndb?.ActiveCharacters ?? [];
        // The notices are nested: hero type, then item type, then a list of item ids. A hero has a
        // dot as soon as there is an entry under its type.
        var notices = ndb?.CheckNotificationAdvanced;
        CharacterItem? picked = null;
        for (var i = 0; i < heroes.Count && i < charPortraits.Count; i++)
        {
            // Remembers which portrait was on, so reopening keeps the same position in the row.
            // The position is kept and not the hero: if the party order changed, the hero now in
            // that place is shown.
            if (charPortraits[i].IsOn) picked = charPortraits[i];
            charPortraits[i].SetValue(heroes[i]);
            charPortraits[i].SceneObject.SetActive(true);
            charPortraits[i].CheckNotification(notices != null && notices.ContainsKey(heroes[i].CharacterType));
        }
        // With two heroes and four portraits, the loop above fills 0 and 1 and this one hides 2
        // and 3.
        for (var i = heroes.Count; i < charPortraits.Count; i++) charPortraits[i].SceneObject.SetActive(false);
        if (heroes.Count == 0 || charPortraits.Count == 0) return;
        // A portrait that is already on would see no change from setting IsOn, so its handler is
        // called directly. Otherwise turning on the first portrait raises the event, and the
        // listener from Start calls handleTrigger.
        if (picked != null) handleTrigger(picked);
        else charPortraits[0].ToggleButton.IsOn = true;
    }

    /// <summary>
    /// Makes one portrait the current hero. The toggles are set without notifying, as their
    /// listeners would call this method again.
    /// </summary>
    private void handleTrigger(CharacterItem portrait)
    {
        foreach (var p in charPortraits)
            if (p != portrait) p.ToggleButton.SetIsOnWithoutNotify(false);
        if (!portrait.IsOn) portrait.ToggleButton.SetIsOnWithoutNotify(true);
        var itemType = selectedItemType;
        currentCharacterData = portrait.CharacterData;
        if (currentCharacterData == null || ndb == null) return;
        currentCharacterType = currentCharacterData.CharacterType;
        // Both types are reset to what this hero wears, or to null, so nothing of the previous
        // hero stays on the preview. triggerTab then shows the open tab's item, which replaces the
        // field of its type.
        selectedArmor = ndb.GetEquippedItem(currentCharacterType, EItemType.Armor);
        selectedWeapon = ndb.GetEquippedItem(currentCharacterType, EItemType.Weapon);
        triggerTab(itemType);
    }

    /// <summary>
    /// Runs for both tabs on a change. The tab being left has its notices removed for the current
    /// hero, as its items have now been seen; the tab being entered loses its dot and fills the
    /// grid.
    /// </summary>
    private void OnTab(bool on, EItemType type, Image? dot)
    {
        if (!on)
        {
            ndb?.RemoveItemTypeFromNotification(currentCharacterType, (long)type);
            return;
        }
        if (dot != null) dot.Enabled = false;
        triggerTab(selectedItemType);
    }

    /// <summary>
    /// Fills the grid with the item ids listed for this hero and type, then picks the worn item.
    /// With 7 ids, cells 0 to 6 are filled and shown and cells 7 to 19 are hidden, but the hidden
    /// ones are not emptied, which FindCell has to allow for.
    /// </summary>
    private void triggerTab(long itemType)
    {
        if (ndb == null || itemType < 0 || currentCharacterType < 0) return;
        var type = (EItemType)itemType;
        var worn = ndb.GetEquippedItem(currentCharacterType, type);
        var ids = ndb.GetCharacterItemBases(currentCharacterType, type) ?? [];
        InventoryItem? wornCell = null;
        for (var i = 0; i < ids.Count && i < userInventoryItems.Length; i++)
        {
            userInventoryItems[i].SetValue(ids[i], type);
            userInventoryItems[i].SceneObject.SetActive(true);
            if (worn != null && ids[i] == worn.ItemId) wornCell = userInventoryItems[i];
        }
        for (var i = ids.Count; i < userInventoryItems.Length; i++) userInventoryItems[i].SceneObject.SetActive(false);
        // All cells are cleared silently and one is set silently below, so OnCellPicked does not
        // run and the tutorial cannot advance by a mere change of hero or tab.
        foreach (var cell in userInventoryItems) cell.ToggleButton.SetIsOnWithoutNotify(false);
        // A hero wearing nothing of this type shows the first item.
        var pick = wornCell ?? (ids.Count > 0 && userInventoryItems.Length > 0 ? userInventoryItems[0] : null);
        if (pick != null)
        {
            pick.ToggleButton.SetIsOnWithoutNotify(true);
            currentItem = pick;
            if (pick.ItemInstance != null) ShowSelectedItemInfo(pick.ItemInstance);
        }
        if (userInventory != null) userInventory.VerticalNormalizedPosition = 1f;
        // Comes after the cells are filled, because checkItems compares the ids with the items the
        // cells hold now.
        notifyTab(currentCharacterType, itemType);
    }

    /// <summary>
    /// Handles a pick by tap or by the tutorial. The other cells are switched off silently so that
    /// just this one stays on.
    /// </summary>
    private void OnCellPicked(InventoryItem cell)
    {
        foreach (var c in userInventoryItems)
            if (c != cell) c.ToggleButton.SetIsOnWithoutNotify(false);
        currentItem = cell;
        if (cell.ItemInstance == null) return;
        ShowSelectedItemInfo(cell.ItemInstance);
        if (heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar) && cell.ItemInstance.ItemId == 1)
        {
            heroTutorial!.PlayNextSequence();
            LockButtonsExcept(heroTutorial.GetButtonOrToggle(ETutorialType.ClickItemPointCurrencyBar, 4));
        }
    }

    // ---- the selected item ----

    public void ShowSelectedItemInfo(ItemInstanceObscured item)
    {
        // The redraw shared by picks and by server answers. The selection is stored first, as
        // DressPreview and the equip, level-up and forge handlers read it from the fields.
        selectedItem = item;
        if (item.ItemType == (long)EItemType.Weapon) selectedWeapon = item;
        else if (item.ItemType == (long)EItemType.Armor) selectedArmor = item;
        if (ndb == null) return;
        var entry = ndb.GetItemBaseByItemId(item.ItemId, (EItemType)item.ItemType);
        // The table row and both stat rows must exist before anything is drawn; otherwise the
        // method logs the item id and stops.
        if (entry == null || !ndb.ItemStatBases.TryGetValue(item.ItemId, out var indiv) || !ndb.ItemStatBaseParty.TryGetValue(item.ItemId, out var party))
        {
            Log.Warn("ItemManager: item " + item.ItemId.ToString(Inv) + " has no table row or stat rows");
            return;
        }
        // The "Lv." figure is the quality from the item table, not the upgrade level, which stands
        // after the name. A rarity of 3 is looked up under the key ItemRarity3.
        if (itemNickNameText != null)
            itemNickNameText.Text = string.Format(Inv, "[{0}] Lv.{1}", Localization.Get("ItemRarity" + entry.Rarity.ToString(Inv)), entry.ItemQuality);
        // The upgrade level carries its sign: level 5 gives "+5". Level 0 is written as nothing,
        // so an item not yet raised shows the name alone in its brackets.
        if (itemNameText != null)
            itemNameText.Text = string.Format(Inv, "[{0}] {1}", ItemNameHelper.GetItemName(entry), item.Level == 0 ? "" : item.Level.ToString("+#;-#;0", Inv));
        DrawStats(entry, indiv, party, item.Level);
        // The hero and the item must both be unlocked and the item not already worn. This also
        // sets the button again after OnEquipClick switched it off.
        if (equipButton != null) equipButton.Interactable = currentCharacterData is { IsUnlocked: true } && item.IsUnlocked && !item.IsEquipped;
        setLevelUpInfo(entry, item);
        setItemForgeInfo(entry, item);
        DressPreview();
    }

    /// <summary>
    /// The model takes an armour and a weapon together. If either is missing the hero is shown
    /// through the overload without items, even when the other one is known.
    /// </summary>
    private void DressPreview()
    {
        if (uiSkeletonManager == null || currentCharacterType < 0) return;
        if (selectedArmor != null && selectedWeapon != null)
            uiSkeletonManager.SetSkeletonModel((ECharacterType)currentCharacterType, selectedArmor.ItemId, selectedWeapon.ItemId);
        else uiSkeletonManager.SetSkeletonModel((ECharacterType)currentCharacterType);
    }

    /// <summary>
    /// Redraws the numbers alone when the compare toggle changes, leaving names, buttons, prices
    /// and preview as they are.
    /// </summary>
    private void RedrawStats()
    {
        if (selectedItem == null || ndb == null) return;
        var entry = ndb.GetItemBaseByItemId(selectedItem.ItemId, (EItemType)selectedItem.ItemType);
        if (entry != null && ndb.ItemStatBases.TryGetValue(selectedItem.ItemId, out var indiv) && ndb.ItemStatBaseParty.TryGetValue(selectedItem.ItemId, out var party))
            DrawStats(entry, indiv, party, selectedItem.Level);
    }

    /// <summary>
    /// Quality comes from the item's table row and the level from the caller, so the same path
    /// serves any level of an item.
    /// </summary>
    private void DrawStats(ItemBaseObscured entry, ItemStatBase indiv, ItemStatBase party, long level)
    {
        if (statsChangeButton is { IsOn: true }) showRelativeStat(entry, indiv, party, entry.ItemQuality, level);
        else showAbsoulteStat(entry, indiv, party, entry.ItemQuality, level);
    }

    /// <summary>
    /// The individual values are shown with the item's level stat cap, while the party values take
    /// no cap.
    /// </summary>
    public void showAbsoulteStat(ItemBaseObscured itemBase, ItemStatBase itemStatBase, ItemStatBase itemStatBaseParty, long itemQuality, long itemLevel)
    {
        if (indivItemSummary != null) ItemStatViews.ShowAbsolute(indivItemSummary, itemStatBase, itemQuality, itemLevel, ndb?.GetLevelStatCap(itemBase.ItemId));
        showPartyStat(itemBase, itemStatBase, itemStatBaseParty, itemQuality, itemLevel);
    }

    public void showPartyStat(ItemBaseObscured itemBase, ItemStatBase itemStatBase, ItemStatBase itemStatBaseParty, long itemQuality, long itemLevel)
    {
        if (partyItemSummary != null) ItemStatViews.ShowParty(partyItemSummary, itemStatBaseParty, itemQuality, itemLevel);
    }

    /// <summary>The change from the item the hero wears; with nothing worn of this type the item's own values show.</summary>
    public void showRelativeStat(ItemBaseObscured itemBase, ItemStatBase itemStatBase, ItemStatBase itemStatBaseParty, long itemQuality, long itemLevel)
    {
        // The worn item is looked up by the open tab's type, and its own quality, level and cap go
        // into the comparison. If the hero, the worn item or its rows cannot be found, the
        // absolute view is drawn instead.
        var worn = currentCharacterData == null ? null : ndb?.GetEquippedItem(currentCharacterData.CharacterType, (EItemType)selectedItemType);
        var wornBase = worn == null ? null : ndb?.GetItemBaseByItemId(worn.ItemId, (EItemType)worn.ItemType);
        if (ndb == null || worn == null || wornBase == null || !ndb.ItemStatBases.TryGetValue(worn.ItemId, out var prev))
        {
            showAbsoulteStat(itemBase, itemStatBase, itemStatBaseParty, itemQuality, itemLevel);
            return;
        }
        if (indivItemSummary != null)
            ItemStatViews.ShowRelative(indivItemSummary, prev, wornBase.ItemQuality, worn.Level, ndb.GetLevelStatCap(worn.ItemId),
                itemStatBase, itemQuality, itemLevel, ndb.GetLevelStatCap(itemBase.ItemId));
        // The party column shows the item's own values in both modes; only the individual column
        // is compared.
        showPartyStat(itemBase, itemStatBase, itemStatBaseParty, itemQuality, itemLevel);
    }

    // ---- equip ----

    private void OnEquipClick()
    {
        if (selectedItem == null || currentCharacterData == null || equipButton == null || ndb == null) return;
        // The link is checked before the button is switched off, so without one the screen stays
        // as it was.
        var requests = heroRequests.OrLog(ServerMessage.ItemEquip);
        if (requests == null) return;
        equipButton.Interactable = false;
        var itemType = (EItemType)selectedItem.ItemType;
        // Kept in a local for the callback: the player may pick another hero before the answer
        // comes, and the answer belongs to this one.
        var hero = currentCharacterData;
        var worn = ndb.GetEquippedItem(hero.CharacterType, itemType);
        requests.ItemEquip(hero.Id, selectedItem.Id, worn?.Id ?? "", (prev, cur) => OnEquipAnswer(prev, cur, hero, itemType));
    }

    /// <summary>
    /// Either item may be null or NoItem, for instance when nothing was worn before, and each is
    /// then skipped. Both cells are reloaded, since the old item is no longer worn and the new one
    /// is.
    /// </summary>
    private void OnEquipAnswer(ItemInstance? previous, ItemInstance? current, CharacterDataObscured hero, EItemType itemType)
    {
        if (ndb == null) return;
        if (previous != null && previous.ItemId != ItemInstance.NoItem) FindCell(previous.ItemId, previous.ItemType)?.SetValue(previous.ItemId, itemType);
        if (current != null && current.ItemId != ItemInstance.NoItem)
        {
            FindCell(current.ItemId, current.ItemType)?.SetValue(current.ItemId, itemType);
            // The selection is updated only if it is still the item just equipped. The redraw then
            // works out the equip button again from the new state.
            if (selectedItem != null && selectedItem.ItemId == current.ItemId && selectedItem.ItemType == current.ItemType)
            {
                selectedItem.SetValue(current);
                ShowSelectedItemInfo(selectedItem);
            }
        }
        // The party and individual bases are recomputed first, and the unit's combat status after
        // them.
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();
        // The hero who put the item on, whoever is shown by now.
        if (CharacterManager.FindUnit(hero.Id) is { } unit)
        {
            if (itemType == EItemType.Armor)
            {
                // Only armour changes the unit's model here. The animation state is saved before
                // the model is replaced and loaded after, so the unit carries on with what it was
                // doing; the order of these four calls matters.
                unit.SaveAnimationState();
                unit.SetModel((ECharacterType)hero.CharacterType, true);
                unit.SetSkeletonRendererValid(true);
                unit.LoadAnimationState();
                if (unit.AvailableCombatSkills.Count == 0) unit.SetPlayerSkillData();
            }
            unit.RecalculateBaseCombatStatus();
            unit.Speak(ESpeechType.ItemEquip, 2f, ESkillIdType.None);
        }
        if (heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar))
        {
            heroTutorial!.ClearTutorial(ETutorialType.ClickItemPointCurrencyBar);
            UnlockButtons();
        }
    }

    /// <summary>The first shown cell holding the item, or none (the grid may show another hero or tab by now).</summary>
    private InventoryItem? FindCell(long itemId, long itemType)
    {
        // The active check is needed because triggerTab hides spare cells without emptying them,
        // so a hidden cell may still hold an item of another hero. Id and type are both compared,
        // as the id alone does not tell a weapon from an armour.
        foreach (var cell in userInventoryItems)
            if (cell.SceneObject.ActiveSelf && cell.ItemInstance is { } item && item.ItemId == itemId && item.ItemType == itemType) return cell;
        return null;
    }

    // ---- dots ----

    public void notifyTab(long characterType, long itemType)
    {
        // All dots go off first, so a hero without notices ends up with none. The open tab gets no
        // dot of its own, because its cells carry them: with new items of both types and the
        // weapon tab open, the armour tab and the new weapon cells light up.
        if (WeaponNotification != null) WeaponNotification.Enabled = false;
        if (ArmorNotification != null) ArmorNotification.Enabled = false;
        foreach (var cell in userInventoryItems) cell.CheckNotification(false);
        if (ndb == null || !ndb.CheckNotificationAdvanced.TryGetValue(characterType, out var byType)) return;
        if (weaponTabButton is { IsOn: true }) { if (ArmorNotification != null) ArmorNotification.Enabled = byType.ContainsKey(1); }
        else if (armorTabButton is { IsOn: true }) { if (WeaponNotification != null) WeaponNotification.Enabled = byType.ContainsKey(0); }
        if (byType.TryGetValue(itemType, out var ids)) checkItems(ids);
    }

    /// <summary>
    /// Marks the first cell holding each id and goes on to the next id; an id that no cell holds is
    /// passed over.
    /// </summary>
    private void checkItems(List<long> itemIds)
    {
        foreach (var id in itemIds)
            foreach (var cell in userInventoryItems)
                if (cell.ItemInstance?.ItemId == id)
                {
                    cell.CheckNotification(true);
                    break;
                }
    }

    /// <summary>
    /// Called after a level-up or forge answer, when points were spent and items changed. The
    /// notices are recalculated before they are read, and notifyTab comes last to redraw tabs and
    /// cells from the new table.
    /// </summary>
    private void RefreshDots()
    {
        foreach (var cell in userInventoryItems)
            if (cell.SceneObject.ActiveSelf) cell.RecalculatePrice();
        ndb?.ReCalculateAfterLevelUp();
        var notices = ndb?.CheckNotificationAdvanced;
        foreach (var p in charPortraits)
            if (p.SceneObject.ActiveSelf && p.CharacterData != null) p.CheckNotification(notices != null && notices.ContainsKey(p.CharacterData.CharacterType));
        notifyTab(currentCharacterType, selectedItemType);
    }

    // ---- level-up ----

    private void initLevelUpPart()
    {
        iPRequired = Find<CurrencyRequiredBar>("CurrencyRequiredBar");
        itemLevelUpButton = Find<Button>("ItemLevelUpButton");
        // A tap on the button while it is off arrives here and not in OnClick, so the player gets
        // a reason.
        itemLevelUpButton?.OnRefusedClick.AddListener(ShowLevelUpRefusal);
        itemLevelUpButton?.OnClick.AddListener(() =>
        {
            if (selectedItem == null || ItemLevelUpCompareManager.Instance is not { } ilcm) return;
            // The click sends nothing: it fills the compare popup with the selected item, then
            // shows it. The request goes out from the popup's own button through
            // RequestItemLevelUp.
            ilcm.Compare(selectedItem);
            ilcm.ShowPopup(true);
        });
    }

    /// <summary>A tap on a level-up button that is off (this screen's or the compare popup's): the alert says why.</summary>
    public void ShowLevelUpRefusal()
    {
        if (selectedItem == null || ndb == null) return;
        var entry = ndb.GetItemBaseByItemId(selectedItem.ItemId, (EItemType)selectedItem.ItemType);
        if (entry == null) return;
        HeroLevelUp.ShowRefusal(heroTutorial, HeroPrices.RiseRefusalText(selectedItem, entry, isPet: false, ndb.PartyStatusBase, InventoryItem.ItemPoints));
    }

    /// <summary>
    /// Sets this screen's button and price and passes the same verdict and price to the compare
    /// popup, so the two cannot disagree.
    /// </summary>
    public void setLevelUpInfo(ItemBaseObscured itemBase, ItemInstanceObscured value)
    {
        if (ndb == null) return;
        var price = HeroPrices.ItemLevelUp(itemBase.Rarity, value.Level, ndb.PartyStatusBase);
        var can = InventoryItem.CanRise(value, itemBase, ndb);
        if (itemLevelUpButton != null) itemLevelUpButton.Interactable = can;
        iPRequired?.SetRequired(price);
        ItemLevelUpCompareManager.Instance?.SetLevelUp(can, price);
    }

    /// <summary>The compare popup's level-up button: deducts the price and sends the level-up of the selected item.</summary>
    public void RequestItemLevelUp()
    {
        if (itemLevelUpButton != null) itemLevelUpButton.Interactable = false;
        if (selectedItem == null || currentCharacterData == null || ndb == null || Wallet == null) return;
        var itemType = (EItemType)selectedItem.ItemType;
        var entry = ndb.GetItemBaseByItemId(selectedItem.ItemId, itemType);
        if (entry == null) return;
        currentItem?.PlayFlashing();
        // The price is worked out anew from the item's present level and the party status, not
        // read back from the label.
        var price = HeroPrices.ItemLevelUp(entry.Rarity, selectedItem.Level, ndb.PartyStatusBase);
        // A tap the wallet cannot pay (a second tap before the answer) is refused with the wallet's alert.
        if (!Wallet.HasEnoughCurrency(ECurrencyType.ItemPoint, price, true)) return;
        // Checked before the deduction, so points are not taken when there is no link to send the
        // request.
        var requests = heroRequests.OrLog(ServerMessage.ItemLevelUp);
        if (requests == null) return;
        Wallet.PseudoSubtract(ECurrencyType.ItemPoint, price);
        var hero = currentCharacterData;
        // The item points spent reach the analytics once, from the protocol client's user record.
        requests.ItemLevelUp(hero.Id, selectedItem.Id, item => OnItemLevelUpAnswer(item, hero, itemType));
    }

    /// <summary>
    /// Handles the answer for the hero who asked, even if another is on show. The button is turned
    /// on first and then set properly by ShowSelectedItemInfo, which tests whether the item can
    /// rise again.
    /// </summary>
    private void OnItemLevelUpAnswer(ItemInstance? item, CharacterDataObscured hero, EItemType itemType)
    {
        if (itemLevelUpButton != null) itemLevelUpButton.Interactable = true;
        if (ndb == null) return;
        if (item != null && item.ItemId != ItemInstance.NoItem) FindCell(item.ItemId, item.ItemType)?.SetValue(item.ItemId, itemType);
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();
        if (CharacterManager.FindUnit(hero.Id) is { } unit)
        {
            unit.RecalculateBaseCombatStatus();
            unit.Speak(ESpeechType.ItemLevelUp, 2f, ESkillIdType.None);
        }
        if (selectedItem != null)
        {
            // The new values are copied only into the item that was raised. The redraw below runs
            // for any selection, since the points spent may make another item unaffordable too.
            if (item != null && selectedItem.ItemId == item.ItemId && selectedItem.ItemType == item.ItemType) selectedItem.SetValue(item);
            ShowSelectedItemInfo(selectedItem);
        }
        RefreshDots();
        // Comes last so that the compare popup works from the updated item and can offer the next
        // level.
        if (selectedItem != null) ItemLevelUpCompareManager.Instance?.Compare(selectedItem);
    }

    // ---- forge ----

    private void initItemForge()
    {
        // The forge parts are looked up below the forge panel, and each may be missing: the fields
        // stay null and the code that uses them checks.
        ShowItemForgePopupButton = Find<Button>("ShowItemForgePopupButton");
        ItemForgeLockImage = Find<Image>("ItemForgeLockImage");
        ItemForgePanel = Find<UiPanel>("ItemForgePanel");
        var forge = ItemForgePanel?.SceneObject;
        if (forge != null)
        {
            ItemForgeButton = SceneObjectHelper.FindInChildren(forge, "ItemForgeButton", true)?.GetComponent<Button>();
            ItemForgeSlider = SceneObjectHelper.FindInChildren(forge, "ItemForgeSlider", true)?.GetComponent<Slider>();
            ItemForgeStackText = SceneObjectHelper.FindInChildren(forge, "ItemForgeStackText", true)?.GetComponent<Label>();
            ItemForgePriceRequired = SceneObjectHelper.FindInChildren(forge, "ItemForgePriceRequired", true)?.GetComponent<CurrencyRequiredBar>();
            ItemForgeNotification = SceneObjectHelper.FindInChildren(forge, "ItemForgeNotification", true)?.GetComponent<Image>();
            SceneObjectHelper.FindInChildren(forge, "ItemForgeCloseButton", true)?.GetComponent<Button>()?.OnClick.AddListener(() => ItemForgePanel?.Hide(true));
        }
        if (ItemForgeLockImage != null) ItemForgeLockImage.Enabled = !(ndb?.UserData.ItemForgeEnabled ?? false);
        // The forge flag is read at each tap and not captured here, so a player who gains the
        // forge later can open the panel without new wiring.
        ShowItemForgePopupButton?.OnClick.AddListener(() =>
        {
            if (ndb?.UserData.ItemForgeEnabled ?? false) ItemForgePanel?.Show(true);
            else ShowForgeLimit();
        });
        ItemForgeButton?.OnClick.AddListener(requestItemForge);
    }

    /// <summary>
    /// The message is given the limit plus one: with a limit of 9 it would read 10.
    /// </summary>
    private static void ShowForgeLimit() =>
        GeneralAlertManager.Instance?.Alert(SkillItem.SafeFormat(Localization.Get("ItemForgeLimit"), ServerMessage.ItemForgeLimit + 1), true);

    /// <summary>
    /// Draws the forge popup for the selected item and decides whether it can be forged. Called
    /// from ShowSelectedItemInfo, so it also runs while the popup is closed.
    /// </summary>
    public void setItemForgeInfo(ItemBaseObscured itemBase, ItemInstanceObscured value)
    {
        if (ndb == null) return;
        float fill;
        if (!value.IsUnlocked)
        {
            fill = 0f;
            if (ItemForgeStackText != null) ItemForgeStackText.Text = "0/0";
        }
        else
        {
            // Each remaining use fills half the bar: 0 gives 0, 1 gives 0.5, and 2 or more give 1.
            // The half is fixed here while the text takes its count from ItemForgeRequiredCount,
            // so a change to that constant needs a change here.
            fill = MathF.Min(1f, value.RemainingUses * 0.5f);
            if (ItemForgeStackText != null) ItemForgeStackText.Text = string.Format(Inv, "{0}/{1}", value.RemainingUses, ServerMessage.ItemForgeRequiredCount);
        }
        // Written only when it differs, and silently, so slider listeners are not called for a
        // mere redraw.
        if (ItemForgeSlider != null && ItemForgeSlider.Value != fill) ItemForgeSlider.SetValueWithoutNotify(fill);
        var price = HeroPrices.Forge(itemBase.Rarity, ndb.PartyStatusBase);
        // Every condition must hold: the item unlocked, the price covered, enough uses left,
        // quality still below the maximum, and the upgrade level at its maximum. Without a wallet
        // the NotReceived value is compared with the price.
        var can = value.IsUnlocked
                  && (Wallet?.GetCurrency(ECurrencyType.ItemPoint) ?? CurrencyManager.NotReceived) >= price
                  && value.RemainingUses >= ServerMessage.ItemForgeRequiredCount
                  && itemBase.ItemQuality < ServerMessage.ItemForgeMaxQuality
                  && value.Level >= FormularManager.ItemMaxLevel;
        if (ItemForgeButton != null) ItemForgeButton.Interactable = can;
        ItemForgePriceRequired?.SetRequired(price);
        if (ItemForgeNotification != null) ItemForgeNotification.Enabled = can;
    }

    private void requestItemForge()
    {
        // The forge flag is tested again here, apart from the test that opens the panel. A missing
        // database counts as not enabled, so ndb is known to exist below this point.
        if (!(ndb?.UserData.ItemForgeEnabled ?? false))
        {
            ShowForgeLimit();
            return;
        }
        if (selectedItem == null || currentCharacterData == null || Wallet == null || ItemForgeButton == null) return;
        // Off while the request is out; the answer or a redraw sets it again.
        ItemForgeButton.Interactable = false;
        var itemType = (EItemType)selectedItem.ItemType;
        var entry = ndb.GetItemBaseByItemId(selectedItem.ItemId, itemType);
        if (entry == null) return;
        var price = HeroPrices.Forge(entry.Rarity, ndb.PartyStatusBase);
        // The button may be stale after another spending; never overdraw the provisional balance.
        if (!Wallet.HasEnoughCurrency(ECurrencyType.ItemPoint, price, false)) return;
        var requests = heroRequests.OrLog(ServerMessage.ItemForge);
        if (requests == null) return;
        Wallet.PseudoSubtract(ECurrencyType.ItemPoint, price);
        var hero = currentCharacterData;
        // The price travels with the callback so that a refusal gives back exactly what was
        // deducted, even if the party status has changed the forge price meanwhile.
        requests.ItemForge(hero.Id, selectedItem.Id, (created, forged) => OnForgeAnswer(created, forged, price, itemType));
    }

    /// <summary>
    /// Two items may come back: the one created and the one that was forged. Both null means a
    /// refusal; with just one of them, only that one's cell is updated.
    /// </summary>
    private void OnForgeAnswer(ItemInstance? created, ItemInstance? forged, long price, EItemType itemType)
    {
        if (ItemForgeButton != null) ItemForgeButton.Interactable = true;
        if (created == null && forged == null)
        {
            // Refused: nothing was spent, so the provisional deduction goes back.
            Wallet?.PseudoAdd(ECurrencyType.ItemPoint, price);
            if (selectedItem != null) ShowSelectedItemInfo(selectedItem);
            return;
        }
        if (ndb == null) return;
        // The grid lists items that are not owned as well, so the created item may already have a
        // cell, which is reloaded and flashed. If another hero or tab is on show, no cell matches
        // and only the figures below change.
        if (created != null && created.ItemId != ItemInstance.NoItem && FindCell(created.ItemId, created.ItemType) is { } createdCell)
        {
            createdCell.SceneObject.SetActive(true);
            createdCell.SetValue(created.ItemId, itemType);
            createdCell.PlayFlashing();
        }
        if (forged != null && forged.ItemId != ItemInstance.NoItem) FindCell(forged.ItemId, forged.ItemType)?.SetValue(forged.ItemId, itemType);
        if (selectedItem != null)
        {
            // The forged item's new state is copied into the selection if it is still the same
            // item; the redraw then updates the remaining uses, bar and button.
            if (forged != null && selectedItem.ItemId == forged.ItemId && selectedItem.ItemType == forged.ItemType) selectedItem.SetValue(forged);
            ShowSelectedItemInfo(selectedItem);
        }
        // The created item feeds the party's stats: recompute them and the units now.
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();
        // Every player unit is recomputed, unlike equip and level-up, which touch just the hero
        // concerned.
        if (EntityPoolManager.Instance?.Players is { } players)
            foreach (var unit in players) unit.RecalculateBaseCombatStatus();
        RefreshDots();
    }
}
