/*
 * Builds and drives two popups that compare a pet or an item at its present level with the next
 * one. CompareLayouts creates the scene objects under fixed names, and each manager's Start finds
 * them again by those names, so a name changed on one side must change on the other. Callers then
 * use Compare to fill the columns, SetLevelUp to mirror price and button state, and ShowPopup to
 * open. When showing starts the panel is pushed on InGameManager, and HidePopup reports back to
 * it. The item popup also walks one tutorial, locking its controls down to a single one at a time.
 */
using System.Numerics;
using Tamberlyn.Engine;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>The two level-up compare popups: columns now and next with arrows between, the price and the button.</summary>
internal static class CompareLayouts
{
    /// <summary>
    /// Lists come in pairs, left column then right, and each pair takes one name from arrowGroups,
    /// so that array needs at least lists.Length / 2 entries or the loop runs past its end.
    /// </summary>
    public static SceneObject Build(SceneObject parent, string name, float width, int rows, string[] lists, string[] arrowGroups)
    {
        // 150 covers the title and the bottom row, and 24 is the gap between pairs. Two pairs of 8
        // rows give 150 + 416 + 24 = 590; one pair of 13 rows gives 150 + 338 = 488.
        var height = 150f + rows * 26f * (lists.Length / 2) + 24f * (lists.Length / 2 - 1);
        var (root, box) = HeroLayouts.Screen(parent, name, new Vector2(width, height));
        Ui.Label(box, "TitleText", new RectF(20, 12, width - 90, 40), Localization.Get("LevelUpButton"), 26f, TextAlign.Center);
        // The 100 taken off is two margins of 20 and the 60 wide arrow strip. At width 900 the
        // columns are 400 wide, at x 20 and 480, with the arrows between at 420.
        var colWidth = (width - 100) / 2;
        for (var g = 0; g < lists.Length / 2; g++)
        {
            // With 8 rows the first pair starts at 64 and the second at 64 + 208 + 24 = 296.
            var y = 64 + g * (rows * 26f + 24f);
            HeroLayouts.Summary(box, lists[2 * g], new RectF(20, y, colWidth, rows * 26f), rows);
            HeroLayouts.Summary(box, lists[2 * g + 1], new RectF(80 + colWidth, y, colWidth, rows * 26f), rows);
            var arrows = Ui.Node(box, arrowGroups[g], 20 + colWidth, y, 60, rows * 26f);
            for (var i = 0; i < rows; i++)
            {
                // Arrows use the same 26 step as the height reserved per list row, so arrow i
                // stands beside line i.
                var arrow = Ui.Label(arrows, "Arrow" + i, new RectF(0, i * 26f, 60, 26), ">>", 20f, TextAlign.Center);
                arrow.Color = HeroLook.CellOn;
                // The CanvasGroup is what Arrows collects and what the managers fade; without it
                // an arrow would be missing from the array and later indexes would shift.
                arrow.SceneObject.AddComponent<CanvasGroup>();
            }
        }
        // Placed from the bottom edge and around the middle: at width 900 the price spans 230 to
        // 430 and the button starts at 450, whatever the number of rows.
        HeroLayouts.Price(box, "IPRequired", new RectF(width / 2 - 220, height - 70, 200, 40), ECurrencyType.ItemPoint);
        HeroLayouts.ActionButton(box, "CompareLevelUpButton", new RectF(width / 2, height - 76, 240, 56), Localization.Get("LevelUpButton"));
        return root;
    }

    /// <summary>
    /// Gives the groups under the named node, or an empty array when that node isn't found, so
    /// callers can loop or index-check without a null test.
    /// </summary>
    public static CanvasGroup[] Arrows(SceneObject root, string group) =>
        SceneObjectHelper_FindAll(root, group);

    private static CanvasGroup[] SceneObjectHelper_FindAll(SceneObject root, string group) =>
        Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, group, false)?.GetComponentsInChildren<CanvasGroup>() ?? [];

    public static void SetArrow(CanvasGroup[] arrows, int index, bool shown)
    {
        // An index outside the array is ignored, so a stat view may report more lines than there
        // are arrows. Alpha hides the arrow while its object stays active.
        if (index >= 0 && index < arrows.Length) arrows[index].Alpha = shown ? 1f : 0f;
    }
}

/// <summary>The pet level-up popup: the pet's party stats now and one level higher, the price and the button that sends it.</summary>
public sealed class PetLevelUpCompareManager : Singleton<PetLevelUpCompareManager>, IPanel
{
    public const string PanelName = "PetLevelUpComparePanel";
    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    public ItemSummary? PrevItemSummary, NextItemSummary;
    public CurrencyRequiredBar? IPRequired;
    public Button? ItemLevelUpButton;
    public CanvasGroup[] PetArrows = [];

    /// <summary>
    /// Also false before Start has found the panel, since uiElement is still null then.
    /// </summary>
    public bool IsVisible => uiElement is { IsVisible: true };

    public static PetLevelUpCompareManager Create(SceneObject parent)
    {
        // One pair of 13 rows, so PetArrows ends up with 13 entries, indexes 0 to 12.
        var root = CompareLayouts.Build(parent, PanelName, 900, 13, ["PrevItemSummary", "NextItemSummary"], ["PetArrows"]);
        return root.AddComponent<PetLevelUpCompareManager>();
    }

    // Wired once the scene is awake: the cells and lists find their parts in their own Awake first.
    protected override void Start()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        // Without a root the fields stay null and the arrow arrays empty, and the null checks in
        // the other methods turn drawing and showing into no-ops.
        if (root == null) return;
        uiElement = root.GetComponent<UiPanel>();
        menuCloseButton = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, "MenuCloseButton", false)?.GetComponent<Button>();
        PrevItemSummary = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, "PrevItemSummary", false)?.GetComponent<ItemSummary>();
        NextItemSummary = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, "NextItemSummary", false)?.GetComponent<ItemSummary>();
        IPRequired = root.GetComponentInChildren<CurrencyRequiredBar>();
        ItemLevelUpButton = Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(root, "CompareLevelUpButton", false)?.GetComponent<Button>();
        PetArrows = CompareLayouts.Arrows(root, "PetArrows");
        // The push hangs on the panel's own event, so it happens however the showing was started,
        // not just through ShowPopup.
        uiElement?.ShowStarted.AddListener(() => Stage.InGameManager.Instance?.Push(this));
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        ItemLevelUpButton?.OnClick.AddListener(() => CharacterManager.Instance?.RequestPetLevelUp());
        ItemLevelUpButton?.OnRefusedClick.AddListener(() => CharacterManager.Instance?.ShowPetLevelUpRefusal());
    }

    /// <summary>Both columns for the pet: its level and the next one (the top level shows twice).</summary>
    public void Compare(ItemInstanceObscured selectedItem)
    {
        var ndb = Tamberlyn.Game.Data.NetLocalDBManager.Instance;
        var petBase = ndb?.GetItemBaseByItemId(selectedItem.ItemId, EItemType.Pet);
        // When the database, the pet's base entry or its party row is missing, the popup keeps
        // what it last drew.
        if (ndb == null || petBase == null || !ndb.ItemStatBaseParty.TryGetValue(selectedItem.ItemId, out var row)) return;
        var level = selectedItem.Level;
        // Both columns report to the same PetArrows. The next-level column is drawn second, so its
        // answer for a row is the one that stays.
        if (PrevItemSummary != null) PetStatViews.ShowAbsolute(PrevItemSummary, row, petBase.ItemQuality, level, (i, shown) => CompareLayouts.SetArrow(PetArrows, i, shown));
        if (NextItemSummary != null)
            PetStatViews.ShowAbsolute(NextItemSummary, row, petBase.ItemQuality, Math.Min(level + 1, FormularManager.ItemMaxLevel), (i, shown) => CompareLayouts.SetArrow(PetArrows, i, shown));
    }

    /// <summary>The tab's level-up state and price, mirrored.</summary>
    public void SetLevelUp(bool interactable, long price)
    {
        if (ItemLevelUpButton != null) ItemLevelUpButton.Interactable = interactable;
        IPRequired?.SetRequired(price);
    }

    public void ShowPopup(bool value)
    {
        // The object is activated before Show is asked of its panel. Before Start has set root,
        // nothing happens here.
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        // Hiding comes first, then the stack check that answers the Push made when showing
        // started.
        uiElement?.Hide(true);
        Stage.InGameManager.Instance?.CheckIfPopped(this);
        Stage.InGameManager.Instance?.PrintStack();
    }

    /// <summary>
    /// Goes through the button, so the listeners wired in Start run as they do for a tap.
    /// </summary>
    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}

/// <summary>The item level-up popup: individual and party lines now and at the next level, arrows by line count,
/// the price and the button that sends the level-up. It stays open and redraws after each level-up.</summary>
public sealed class ItemLevelUpCompareManager : Singleton<ItemLevelUpCompareManager>, IPanel, ITutorialLockable
{
    public const string PanelName = "ItemLevelUpComparePanel";
    private SceneObject? root;
    [Resolved(Optional = true)] private IHeroTutorial? heroTutorial = null;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    public ItemSummary? PrevIndivItemSummary, PrevPartyItemSummary, NextIndivItemSummary, NextPartyItemSummary;
    public CurrencyRequiredBar? IPRequired;
    public Button? ItemLevelUpButton;
    public CanvasGroup[] IndivArrows = [], PartyArrows = [];
    /// <summary>
    /// Filled in Start with the buttons found under the root, the level-up and close buttons among
    /// them, so locking and unlocking cover those too.
    /// </summary>
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];

    public bool IsVisible => uiElement is { IsVisible: true };

    public static ItemLevelUpCompareManager Create(SceneObject parent)
    {
        // The order matters: Build pairs neighbours, so individual now and next share IndivArrows,
        // and party now and next share PartyArrows.
        var root = CompareLayouts.Build(parent, PanelName, 900, 8,
            ["PrevIndivItemSummary", "NextIndivItemSummary", "PrevPartyItemSummary", "NextPartyItemSummary"], ["IndivArrows", "PartyArrows"]);
        return root.AddComponent<ItemLevelUpCompareManager>();
    }

    /// <summary>
    /// Reads root without a null check, so call it only after Start has made sure that root is set.
    /// </summary>
    private T? Find<T>(string name) where T : class => SceneObjectHelper.FindInChildren(root!, name, false)?.GetComponent<T>();

    // Wired once the scene is awake: the cells and lists find their parts in their own Awake first.
    protected override void Start()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null) return;
        uiElement = root.GetComponent<UiPanel>();
        menuCloseButton = Find<Button>("MenuCloseButton");
        PrevIndivItemSummary = Find<ItemSummary>("PrevIndivItemSummary");
        NextIndivItemSummary = Find<ItemSummary>("NextIndivItemSummary");
        PrevPartyItemSummary = Find<ItemSummary>("PrevPartyItemSummary");
        NextPartyItemSummary = Find<ItemSummary>("NextPartyItemSummary");
        IPRequired = root.GetComponentInChildren<CurrencyRequiredBar>();
        ItemLevelUpButton = Find<Button>("CompareLevelUpButton");
        IndivArrows = CompareLayouts.Arrows(root, "IndivArrows");
        PartyArrows = CompareLayouts.Arrows(root, "PartyArrows");
        MainMenuButtons = root.GetComponentsInChildren<Button>(true);
        MainMenuToggles = root.GetComponentsInChildren<Toggle>(true);
        uiElement?.ShowStarted.AddListener(OnShowStarted);
        menuCloseButton?.OnClick.AddListener(OnClose);
        ItemLevelUpButton?.OnClick.AddListener(OnLevelUpClick);
        ItemLevelUpButton?.OnRefusedClick.AddListener(() => ItemManager.Instance?.ShowLevelUpRefusal());
    }

    /// <summary>Draws the four lists for the item: its level on the left, the next one (at most the last) on the right.</summary>
    public void Compare(ItemInstanceObscured selectedItem)
    {
        var ndb = NetLocalDBManager.Instance;
        var entry = ndb?.GetItemBaseByItemId(selectedItem.ItemId, (EItemType)selectedItem.ItemType);
        // Both stat rows are needed. If either is missing nothing is redrawn, so the four lists
        // never mix two items.
        if (ndb == null || entry == null || !ndb.ItemStatBases.TryGetValue(selectedItem.ItemId, out var indiv)
            || !ndb.ItemStatBaseParty.TryGetValue(selectedItem.ItemId, out var party)) return;
        var caps = ndb.GetLevelStatCap(entry.ItemId);
        var level = selectedItem.Level;
        // At the last level this gives that same level again, so both sides show equal values.
        var next = Math.Min(level + 1, FormularManager.ItemMaxLevel);
        Draw(PrevIndivItemSummary, PrevPartyItemSummary, indiv, party, entry.ItemQuality, level, caps);
        // Drawn after the present level because both calls set the same arrows; the line counts of
        // the next level decide which remain visible.
        Draw(NextIndivItemSummary, NextPartyItemSummary, indiv, party, entry.ItemQuality, next, caps);
    }

    /// <summary>
    /// The views return how many lines they wrote, and that count sets the arrows. Caps go only to
    /// the individual list. A missing list leaves its arrows as they were.
    /// </summary>
    private void Draw(ItemSummary? indivList, ItemSummary? partyList, ItemStatBase indiv, ItemStatBase party, long quality, long level,
        IReadOnlyDictionary<int, LevelStatCap>? caps)
    {
        if (indivList != null) SetArrows(IndivArrows, ItemStatViews.ShowAbsolute(indivList, indiv, quality, level, caps));
        if (partyList != null) SetArrows(PartyArrows, ItemStatViews.ShowParty(partyList, party, quality, level));
    }

    private static void SetArrows(CanvasGroup[] arrows, int count)
    {
        // Sets each arrow, so leftovers from a longer item are cleared. With 8 arrows a count of 3
        // shows 0 to 2 and hides 3 to 7; a count of 0 hides them all.
        for (var i = 0; i < arrows.Length; i++) arrows[i].Alpha = i < count ? 1f : 0f;
    }

    /// <summary>The items screen's level-up state and price, mirrored.</summary>
    public void SetLevelUp(bool interactable, long price)
    {
        // Remembered apart from the button, because a tutorial lock overwrites Interactable and
        // UnlockButtons needs the decision back.
        levelUpAllowed = interactable;
        if (ItemLevelUpButton != null) ItemLevelUpButton.Interactable = interactable;
        IPRequired?.SetRequired(price);
    }

    /// <summary>
    /// False until the first SetLevelUp, so unlocking before that leaves the level-up button off.
    /// </summary>
    private bool levelUpAllowed;

    private void OnShowStarted()
    {
        InGameManager.Instance?.Push(this);
        // The lines after this guard rely on a true answer meaning that heroTutorial is present.
        if (!heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar)) return;
        heroTutorial!.PlayNextSequence();
        LockButtonsExcept(heroTutorial.GetButtonOrToggle(ETutorialType.ClickItemPointCurrencyBar, 5));
    }

    private void OnLevelUpClick()
    {
        // The request goes out before the lock, so if the button state is changed during that
        // call, the lock still has the last word.
        ItemManager.Instance?.RequestItemLevelUp();
        if (!heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar)) return;
        heroTutorial!.PlayNextSequence();
        LockButtonsExcept(heroTutorial.GetButtonOrToggle(ETutorialType.ClickItemPointCurrencyBar, 6));
    }

    private void OnClose()
    {
        HidePopup(false);
        if (heroTutorial.IsCurrent(ETutorialType.ClickItemPointCurrencyBar)) heroTutorial!.PlayNextSequence();
        // Runs with or without the tutorial, so a lock set while the popup was open doesn't
        // outlast it.
        UnlockButtons();
    }

    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickItemPointCurrencyBar;

    /// <summary>
    /// Compares scene objects, so a button and a toggle on the same object both stay usable.
    /// Passing null matches no control and locks them all.
    /// </summary>
    public void LockButtonsExcept(SceneObject? value)
    {
        foreach (var b in MainMenuButtons) b.Interactable = b.SceneObject == value;
        foreach (var t in MainMenuToggles) t.Interactable = t.SceneObject == value;
    }

    /// <summary>Every control usable again, except that the level-up button keeps what the items screen decided
    /// (an item at the last level stays without a usable button).</summary>
    public void UnlockButtons()
    {
        foreach (var b in MainMenuButtons) b.Interactable = true;
        foreach (var t in MainMenuToggles) t.Interactable = true;
        // Must follow the loops: MainMenuButtons holds this button too, and the first loop has
        // just switched it on.
        if (ItemLevelUpButton != null) ItemLevelUpButton.Interactable = levelUpAllowed;
    }

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        uiElement?.Hide(true);
        InGameManager.Instance?.CheckIfPopped(this);
        InGameManager.Instance?.PrintStack();
    }

    /// <summary>
    /// Raises the click so that OnClose runs; calling HidePopup alone would skip the tutorial step
    /// and the unlocking.
    /// </summary>
    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}
