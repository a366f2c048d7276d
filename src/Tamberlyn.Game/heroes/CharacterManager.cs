/*
 * Builds and drives the heroes screen. Create lays out named objects, and Start later finds them
 * by name, keeps them in fields and attaches the listeners. Opening the panel raises
 * OnShowStarted, which fills the tab that is on; picking a party cell there sets
 * currentStatcharacterData, and the drawing methods read it. Points are spent along one path:
 * compute the price, ask the wallet, deduct locally, send the request, then redraw on the answer.
 * The fields root and ndb are shared by the tabs and are set in Start, so nothing can be drawn
 * before it.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The heroes screen: three tabs over the battle. Stats (one party hero: grade, stat sheet, skills), Hero (the party
/// slots and the heroes that can stand in them or be bought) and Pets. It stands on the popup stack while open.
/// </summary>
public sealed partial class CharacterManager : Singleton<CharacterManager>, IPanel, IPreviewScreen, ITutorialLockable
{
    /// <summary>
    /// Create names the root with this and Start searches for it, so the two cannot drift apart.
    /// </summary>
    public const string PanelName = "CharacterPanel";
    /// <summary>
    /// Rows are built once and reused for whichever hero is shown; skills beyond the tenth get no
    /// row.
    /// </summary>
    private const int SkillRows = 10;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private TipManager? tipManager;
    private UIFlashingImage[] flashingImages = [];
    private Toggle? statsTabButton, HeroTabButton, petsTabButton;
    private SceneObject? statPanel, slotPanel, petPanel;
    private SceneObject? statCharacterContent;
    private readonly List<CharacterItem> statCharPortraits = new();
    private CharacterItem? currentStatCharacterItem;
    /// <summary>
    /// The hero the Stats tab draws and upgrades. ShowPopup clears it, and the pick made while the
    /// tab fills sets it again.
    /// </summary>
    private CharacterDataObscured? currentStatcharacterData;
    private ScrollList? skillInfoScrollRect;
    private SkillItem[] skillItems = [];
    private HeroPreview? slotUISkeletonManager, petUISkeletonManager;
    private Button? charGradeUpButton;
    private Label? charGradeUpPriceText;
    private Label? characterStatNameText;
    private ItemSummary? statItemSummary;
    /// <summary>
    /// Taken once in Start. While it is null the party counts as empty and the drawing methods
    /// return early.
    /// </summary>
    private NetLocalDBManager? ndb;

    // The neighbours the composition registers; a screen run without them sends nothing and plays no tutorial.
    [Resolved(Optional = true)] private IHeroRequests? heroRequests = null;
    [Resolved(Optional = true)] private IHeroTutorial? heroTutorial = null;
    [Resolved(Optional = true)] private IHeroAnalytics? heroAnalytics = null;
    [Resolved(Optional = true)] private IDamageMeterSlots? damageMeter = null;

    /// <summary>
    /// Gathered once in Start and handed to the tutorial lock, so a button created after that is
    /// not among them.
    /// </summary>
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];
    public ScrollList? TutorialScrollRect;

    public bool IsVisible => uiElement is { IsVisible: true };
    public CharacterDataObscured? CurrentStatCharacterData => currentStatcharacterData;
    public IReadOnlyList<CharacterItem> StatCharPortraits => statCharPortraits;
    public IReadOnlyList<SkillItem> SkillItems => skillItems;
    public ItemSummary? StatItemSummary => statItemSummary;
    public Button? GradeUpButton => charGradeUpButton;
    public string GradeUpPriceText => charGradeUpPriceText?.Text ?? "";
    public string StatTitle => characterStatNameText?.Text ?? "";
    public string TipText => tipManager?.Text ?? "";
    public Toggle? StatsTab => statsTabButton;
    public Toggle? HeroTab => HeroTabButton;
    public Toggle? PetsTab => petsTabButton;

    private static NetLocalDBManager? Ndb => NetLocalDBManager.Instance;
    private static CurrencyManager? Wallet => CurrencyManager.Instance;
    private static InGameManager? Igm => InGameManager.Instance;

    // ---- layout ----

    /// <summary>Builds the screen under <paramref name="parent"/> (hidden) and its controller.</summary>
    public static CharacterManager Create(SceneObject parent)
    {
        var (root, box) = HeroLayouts.Screen(parent, PanelName, new Vector2(HeroLayouts.BoxWidth, HeroLayouts.BoxHeight));
        var tabs = box.AddComponent<ToggleGroup>();
        // A click on the open tab must not switch it off, or no toggle would be on and
        // showToggledPanel would have nothing to show.
        tabs.AllowSwitchOff = false;
        // No listener is attached yet, so this only sets the state; the first fill comes from
        // showToggledPanel when the screen opens.
        HeroLayouts.Tab(box, "StatsTabButton", new RectF(20, 12, 150, 44), Localization.Get("HeroesStatsTab"), tabs).SetIsOnWithoutNotify(true);
        HeroLayouts.Tab(box, "HeroTabButton", new RectF(180, 12, 150, 44), Localization.Get("HeroesHeroTab"), tabs);
        HeroLayouts.Tab(box, "PetsTabButton", new RectF(340, 12, 150, 44), Localization.Get("HeroesPetsTab"), tabs);
        HeroLayouts.Tip(box, new RectF(510, 16, 660, 36));
        BuildStats(box);
        BuildHeroTab(box);
        BuildPets(box);
        // Added after the layout, so the named parts exist when Start looks for them.
        return root.AddComponent<CharacterManager>();
    }

    private static void BuildStats(SceneObject box)
    {
        var stats = Ui.Node(box, "StatsPanel", 20, 70, 1200, 605);
        var left = HeroLayouts.Section(stats, "HeroColumn", new RectF(0, 0, 560, 605));
        // The Hero tab has a child of this name as well, and another CharacterNameText, so lookups
        // of either must pass the tab's panel.
        var content = Ui.Node(left, "CharacterContent", 12, 10, 440, 112);
        for (var i = 0; i < 4; i++) CharacterItem.Create(content, "StatCharacterItem" + i, i * 108, 0);
        Ui.Label(left, "CharacterNameText", new RectF(12, 128, 536, 36), "", 26f).Color = HeroLook.CellOn;
        // Twelve lines of 28 end at 168 + 336 = 504, which leaves 16 above the button.
        HeroLayouts.Summary(left, "StatItemSummary", new RectF(12, 168, 536, 12 * 28), 12, 28);
        var grade = HeroLayouts.ActionButton(left, "CharGradeUpButton", new RectF(130, 520, 300, 70), "", Color.FromBytes(64, 112, 200));
        // The caption moves to the top of the 70 high button to make room for the price row, which
        // takes 30 to 66.
        grade.SceneObject.FindChild("Text")!.GetComponent<Label>()!.With(l => { l.Text = Localization.Get("GradeUpButton"); l.FontSize = 18f; l.VerticalAlignment = VerticalAlign.Top; });
        var price = Ui.Node(grade.SceneObject, "PriceRow", 0, 30, 300, 36);
        Ui.Image(price, "Stone", new RectF(96, 6, 24, 24), Color.White, HeroLayouts.CurrencySprite(ECurrencyType.CharacterPoint));
        Ui.Label(price, "PriceText", new RectF(126, 0, 160, 36), "", 24f);

        var skills = HeroLayouts.Section(stats, "SkillInfoPanel", new RectF(580, 0, 620, 605));
        var list = Ui.List(skills, "SkillList", new RectF(8, 8, 604, 589), new Vector2(586, SkillItem.Height));
        list.Background = Color.Clear;
        var rows = list.SceneObject.FindChild("Content")!;
        for (var i = 0; i < SkillRows; i++) SkillItem.Create(rows, "SkillItem" + i, 586);
    }

    // Wired once the scene is awake: the cells and lists find their parts in their own Awake first.
    protected override void Start()
    {
        ndb = Ndb;
        // The component may sit on the panel itself or elsewhere in the scene; in the second case
        // the panel is searched by name.
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("CharacterManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(OnShowStarted);
        flashingImages = root.GetComponentsInChildren<UIFlashingImage>(true);
        menuCloseButton = Find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(OnClose);
        tipManager = root.GetComponentInChildren<TipManager>();
        // Needs root, where the lookups start, and must come before TutorialScrollRect is set,
        // because initStat is what finds the skill list.
        initTabControl();
        // Inactive objects are asked for as well, because initTabControl has just switched two of
        // the tabs off.
        MainMenuButtons = root.GetComponentsInChildren<Button>(true);
        MainMenuToggles = root.GetComponentsInChildren<Toggle>(true);
        TutorialScrollRect = skillInfoScrollRect;
    }

    /// <summary>
    /// Gives null when the object or its component is missing, so callers test what they get. The
    /// search starts at root unless a parent is passed, so root must be set first.
    /// </summary>
    private T? Find<T>(string name, SceneObject? under = null) where T : class =>
        SceneObjectHelper.FindInChildren(under ?? root!, name, false)?.GetComponent<T>();

    private SceneObject? FindObject(string name, SceneObject? under = null) => SceneObjectHelper.FindInChildren(under ?? root!, name, false);

    // ---- tabs ----

    private void initTabControl()
    {
        // The tabs wire their parts before the toggles get listeners, so a tab switch finds its
        // cells in place.
        initStat();
        initKnight();
        initPet();
        statsTabButton = Find<Toggle>("StatsTabButton");
        HeroTabButton = Find<Toggle>("HeroTabButton");
        petsTabButton = Find<Toggle>("PetsTabButton");
        statsTabButton?.OnValueChanged.AddListener(on => { if (on) ShowStatsTab(); });
        HeroTabButton?.OnValueChanged.AddListener(on => { if (on) ShowHeroTab(); });
        petsTabButton?.OnValueChanged.AddListener(on => { if (on) ShowPetsTab(); });
        // Matches the toggle that Create switched on.
        statPanel?.SetActive(true);
        slotPanel?.SetActive(false);
        petPanel?.SetActive(false);
    }

    private void ShowStatsTab()
    {
        statPanel?.SetActive(true);
        // The refill ends in a pick, which redraws the price, the stat sheet and the skills too.
        showStatCharList();
        slotPanel?.SetActive(false);
        petPanel?.SetActive(false);
    }

    private void ShowHeroTab()
    {
        statPanel?.SetActive(false);
        slotPanel?.SetActive(true);
        showSlotCharList();
        petPanel?.SetActive(false);
    }

    private void ShowPetsTab()
    {
        statPanel?.SetActive(false);
        slotPanel?.SetActive(false);
        petPanel?.SetActive(true);
        showPetCharList(-1);
    }

    private void showToggledPanel()
    {
        // The open tab's toggle is already on and would raise nothing, so its method is called
        // directly. This also brings in changes made while the screen was closed.
        if (statsTabButton is { IsOn: true }) ShowStatsTab();
        else if (HeroTabButton is { IsOn: true }) ShowHeroTab();
        else if (petsTabButton is { IsOn: true }) ShowPetsTab();
    }

    // ---- showing and hiding ----

    public void ShowPopup(bool value)
    {
        // Dropped so that no hero from the last visit is drawn or upgraded before the refill picks
        // one.
        currentStatcharacterData = null;
        root?.SetActive(true);
        uiElement?.Show(value);
        foreach (var row in skillItems) row.StopFlashing();
        foreach (var cell in petItems) cell.StopFlashing();
    }

    /// <summary>
    /// Runs when the panel starts to show. The open tab is filled first, since the tutorial steps
    /// below adjust buttons that the fill has drawn.
    /// </summary>
    private void OnShowStarted()
    {
        foreach (var f in flashingImages) f.Hide();
        tipManager?.SetText(Localization.Get("CharacterTip"));
        tipManager?.Play();
        showToggledPanel();
        Igm?.Push(this);
        // IsCurrent is called even with no tutorial registered; a true result is what allows the
        // heroTutorial! below.
        if (heroTutorial.IsCurrent(ETutorialType.ClickCharPointCurrencyBar))
        {
            // The grade-up this tutorial leads to is on the Stats tab, so that tab is opened
            // whichever one was on.
            if (statsTabButton != null) statsTabButton.IsOn = true;
            heroTutorial!.PlayNextSequence();
            LockButtonsExcept(heroTutorial.GetButtonOrToggle(ETutorialType.ClickCharPointCurrencyBar, 3));
            // Comes last, because filling the Stats tab sets this button from the balance and
            // could switch it on again.
            if (charGradeUpButton != null) charGradeUpButton.Interactable = false;
        }
    }

    private void OnClose()
    {
        HidePopup(false);
        // Closing partway through drops the tutorial and lifts the lock, which would otherwise
        // still hold the buttons at the next opening.
        if (heroTutorial.IsCurrent(ETutorialType.ClickCharPointCurrencyBar))
        {
            heroTutorial!.ClearTutorial(ETutorialType.ClickCharPointCurrencyBar);
            UnlockButtons();
        }
    }

    public void HidePopup(bool value)
    {
        // The Hero tab's preview comes back with the next candidate pick, which the tab's refill
        // makes.
        slotUISkeletonManager?.SceneObject.SetActive(false);
        petUISkeletonManager?.SceneObject.SetActive(false);
        tipManager?.Stop();
        uiElement?.Hide(true);
        // The counterpart of the Push in OnShowStarted.
        Igm?.CheckIfPopped(this);
        Igm?.PrintStack();
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    /// <summary>Advances both previews while the screen is shown.</summary>
    public void CustomUpdate()
    {
        if (!IsVisible) return;
        slotUISkeletonManager?.CustomUpdate();
        petUISkeletonManager?.CustomUpdate();
    }

    /// <summary>The store opens over the screen: both previews go.</summary>
    public void HideAllSkeletonModel()
    {
        slotUISkeletonManager?.SceneObject.SetActive(false);
        petUISkeletonManager?.SceneObject.SetActive(false);
    }

    /// <summary>The store closed: the open tab refills and dresses its preview again.</summary>
    public void ShowSkeletonModel()
    {
        // The toggle is on already, so the event is raised by hand to run the same listeners as a
        // click. The Stats tab has no preview to restore.
        if (HeroTabButton is { IsOn: true }) HeroTabButton.OnValueChanged.Invoke(true);
        else if (petsTabButton is { IsOn: true }) petsTabButton.OnValueChanged.Invoke(true);
    }

    protected override void Update() => CustomUpdate();

    // ---- tutorial lock ----

    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickCharPointCurrencyBar;

    public void LockButtonsExcept(SceneObject? value) =>
        TutorialLock.LockExcept(MainMenuButtons, MainMenuToggles, TutorialScrollRect, value);

    public void UnlockButtons() => TutorialLock.Unlock(MainMenuButtons, MainMenuToggles, TutorialScrollRect);

    // ---- Stats tab ----

    private void initStat()
    {
        statPanel = FindObject("StatsPanel");
        if (statPanel == null) return;
        statCharacterContent = FindObject("CharacterContent", statPanel);
        statCharPortraits.Clear();
        if (statCharacterContent != null)
        {
            foreach (var cell in statCharacterContent.GetComponentsInChildren<CharacterItem>())
            {
                statCharPortraits.Add(cell);
                cell.Setup();
                var item = cell;
                cell.ToggleButton.OnValueChanged.AddListener(on => { if (on) handleStatCharPortraitTrigger(item); });
            }
        }
        charGradeUpButton = Find<Button>("CharGradeUpButton", statPanel);
        charGradeUpButton?.OnClick.AddListener(characterGradeUp);
        // Searched under the button, because the price row was built as its child.
        charGradeUpPriceText = charGradeUpButton == null ? null : Find<Label>("PriceText", charGradeUpButton.SceneObject);
        characterStatNameText = Find<Label>("CharacterNameText", statPanel);
        if (characterStatNameText != null) characterStatNameText.Text = "";
        statItemSummary = statPanel.GetComponentInChildren<ItemSummary>();
        var skillPanel = FindObject("SkillInfoPanel");
        skillInfoScrollRect = skillPanel?.GetComponentInChildren<ScrollList>();
        // A missing list gives an empty array, so the loops over the rows need no null check.
        skillItems = skillInfoScrollRect?.SceneObject.GetComponentsInChildren<SkillItem>() ?? [];
        // A row hands itself to the handler, which reads the hero and the skill from it and not
        // from the current pick.
        foreach (var row in skillItems) row.LevelUpClicked = OnSkillLevelUpClick;
    }

    private void showStatCharList() => FillHeroCells(statCharPortraits, handleStatCharPortraitTrigger);

    // Fills cells with the party; the cell that was on stays picked, or the first one is switched on.
    private void FillHeroCells(List<CharacterItem> cells, Action<CharacterItem> pick)
    {
        // Without a database the party counts as empty: the cells are hidden and nothing is
        // picked.
        var heroes = ndb?.ActiveCharacters ?? [];
        CharacterItem? picked = null;
        for (var i = 0; i < heroes.Count && i < cells.Count; i++)
        {
            // Tested on the filled cells alone. With a party of three, a fourth cell that is still
            // on does not count as the pick.
            if (cells[i].IsOn) picked = cells[i];
            cells[i].SetValue(heroes[i]);
            cells[i].SceneObject.SetActive(true);
        }
        for (var i = heroes.Count; i < cells.Count; i++) cells[i].SceneObject.SetActive(false);
        if (cells.Count == 0 || heroes.Count == 0) return;
        if (picked == null)
        {
            // Starts at 1 and runs over the hidden cells too, so a leftover that is still on goes
            // off before the first cell goes on.
            for (var i = 1; i < cells.Count; i++) cells[i].ToggleButton.SetIsOnWithoutNotify(false);
            // This goes from off to on, so the listener makes the pick. A cell that was already on
            // would raise nothing, which is why the other branch calls pick itself.
            cells[0].ToggleButton.IsOn = true;
        }
        else pick(picked);
    }

    private void handleStatCharPortraitTrigger(CharacterItem item)
    {
        foreach (var cell in statCharPortraits)
            if (cell != item) cell.ToggleButton.SetIsOnWithoutNotify(false);
        currentStatCharacterItem = item;
        // Set before the three draws below, which take their hero from this field.
        currentStatcharacterData = item.CharacterData;
        ShowCharacterLevelUp();
        ShowCharacterStat();
        ShowCharacterSkill();
        // 1 is the top of the list, so a newly picked hero's skills are read from the first row.
        if (skillInfoScrollRect != null) skillInfoScrollRect.VerticalNormalizedPosition = 1f;
    }

    // ---- grade-up ----

    public void ShowCharacterLevelUp()
    {
        var hero = currentStatcharacterData;
        if (hero == null || ndb == null || charGradeUpButton == null) return;
        // The party's status is part of the price, so the price can move without the hero
        // changing. characterGradeUp computes it the same way and does not read it back from the
        // label.
        var price = HeroPrices.GradeUp(hero.RealLevel, ndb.PartyStatusBase);
        // The hero must be unlocked and below the level cap, and the balance must cover the price;
        // a balance equal to the price is enough.
        charGradeUpButton.Interactable = hero.IsUnlocked && (float)hero.RealLevel < HeroPrices.MaxRealLevel
                                         && (Wallet?.GetCurrency(ECurrencyType.CharacterPoint) ?? CurrencyManager.NotReceived) >= price;
        if (charGradeUpPriceText != null) charGradeUpPriceText.Text = NumberFormatter.ToBigNumber(price, NumberFormatter.DefaultFormat);
    }

    public void ShowCharacterStat()
    {
        var hero = currentStatcharacterData;
        if (hero == null || ndb == null) return;
        var charBase = ndb.GetCharacterBase(hero.CharacterType);
        if (charBase != null && statItemSummary != null) showCharSlotStats(statItemSummary, charBase, hero);
        // RealLevel counts from 0 and is shown one higher, so 9 reads as 10. The localized pattern
        // formats the level first, and the result goes behind the hero's name in brackets.
        if (characterStatNameText != null)
            // The real level, named as such: the party frame's "Lv." is the gold level.
            characterStatNameText.Text = string.Format(Inv, "[{0}] {1}", Localization.Get(EnumName.ToName<ECharacterType>(hero.CharacterType)),
                string.Format(Inv, Localization.Get("RealLevelFormat"), hero.RealLevel + 1));
    }

    /// <summary>The twelve-line stat sheet of a hero (both hero tabs).</summary>
    public void showCharSlotStats(ItemSummary itemSummary, CharacterBaseObscured charBase, CharacterDataObscured charData)
    {
        if (ndb == null) return;
        // The blocks are keyed by hero type, not by record id, and are filled by
        // CalculateIndividualStatusBase.
        if (!ndb.IndividualStatusBase.TryGetValue(charData.CharacterType, out var indiv))
        {
            Log.Warn("CharacterManager: no stat block for hero type " + charData.CharacterType.ToString(Inv));
            return;
        }
        HeroStatSheet.Show(itemSummary, charBase, charData, indiv, ndb.PartyStatusBase);
    }

    private void characterGradeUp()
    {
        var hero = currentStatcharacterData;
        if (charGradeUpButton == null || hero == null || ndb == null) return;
        // Switched off at once against a second tap; ShowCharacterLevelUp decides its state anew
        // when the answer comes.
        charGradeUpButton.Interactable = false;
        var price = HeroPrices.GradeUp(hero.RealLevel, ndb.PartyStatusBase);
        // Checked again here, because the balance may have dropped since the button was drawn.
        if (Wallet == null || !Wallet.HasEnoughCurrency(ECurrencyType.CharacterPoint, price, false)) return;
        var requests = heroRequests.OrLog(ServerMessage.CharacterLevelUp);
        if (requests == null) return;
        // Deducted on sending, so the next purchase is checked against what is left. It follows
        // the request check, so nothing is taken when there is no one to send through.
        Wallet.PseudoSubtract(ECurrencyType.CharacterPoint, price);
        requests.CharacterLevelUp(hero.Id, OnGradeUpAnswer);
        if (heroTutorial.IsCurrent(ETutorialType.ClickCharPointCurrencyBar))
        {
            // Moves on to the next step first, then shifts the lock to that step's own target.
            heroTutorial!.PlayNextSequence();
            LockButtonsExcept(heroTutorial.GetButtonOrToggle(ETutorialType.ClickCharPointCurrencyBar, 4));
        }
    }

    // The answer names its hero: the record shown now may be another one by then.
    private void OnGradeUpAnswer(CharacterData? record)
    {
        // A null record skips the updates, but the three draws at the end still run and set the
        // button again.
        if (record != null)
        {
            if (currentStatcharacterData != null && currentStatcharacterData.Id == record.Id) currentStatcharacterData.SetValue(record, false);
            // The shown pick and the unit may hold different record objects, so each is given the
            // new values.
            if (FindUnit(record.Id) is { } unit)
            {
                unit.CharacterData.SetValue(record, false);
                // The combat status follows from the record, so it is recalculated after the new
                // values are in.
                unit.RecalculateBaseCombatStatus();
                PartyFrameManager.Instance?.CheckLevelUpAll(false);
                unit.Speak(ESpeechType.RealLevelUp, 2f, ESkillIdType.None);
            }
            // A cell is given the record it already holds, which redraws it without changing its
            // hero.
            foreach (var cell in statCharPortraits)
                if (cell.CharacterData?.Id == record.Id) cell.SetValue(cell.CharacterData);
        }
        ShowCharacterStat();
        ShowCharacterLevelUp();
        // The rows are redrawn too, because the grade-up spent points that their buttons depend
        // on.
        ShowCharacterSkill();
    }

    /// <summary>The first hero unit on the battlefield whose record has <paramref name="heroId"/>.</summary>
    internal static EntityBase? FindUnit(string heroId)
    {
        var players = EntityPoolManager.Instance?.Players;
        if (players == null || heroId.Length == 0) return null;
        // Units without a record are passed over. Null means the hero has no unit, as with one
        // outside the party, and callers then leave the battlefield alone.
        foreach (var unit in players)
            if (unit.CharacterData is { } data && data.Id == heroId) return unit;
        return null;
    }

    // ---- skills ----

    public void ShowCharacterSkill()
    {
        var hero = currentStatcharacterData;
        if (hero == null || ndb == null) return;
        var charBase = ndb.GetCharacterBase(hero.CharacterType);
        if (charBase == null) return;
        // The next free row. It moves on when a row has been filled, so skipped skills leave no
        // gaps.
        var used = 0;
        // The rows run in a fixed order: first skill, second skill, ultimate, then the normal
        // attacks, then the passives.
        foreach (var id in (ReadOnlySpan<int>)[charBase.FirstSkillId, charBase.SecondSkillId, charBase.UltimateSkillId])
        {
            if (used >= skillItems.Length) break;
            // A skill without a table row or a level record is not shown: its row would keep another hero's skill.
            if (skillItems[used].SetValue(hero, id, true))
            {
                skillItems[used].SceneObject.SetActive(true);
                used++;
            }
        }
        foreach (var id in (ReadOnlySpan<int>)[charBase.NormalAttack0Id, charBase.NormalAttack1Id, charBase.NormalAttack2Id])
        {
            if (used >= skillItems.Length) break;
            if (ndb.GetActiveSkillData(id) is not { } row) continue;
            // A skill without a level record, or with a Level of -2, gets no row.
            if (!ndb.TryGetActiveCharacterSkillLevel(hero.CharacterType, row.SkillId, out var level) || level == null || level.Level == -2) continue;
            skillItems[used].SetValue(hero, row.SkillId, row, level, true);
            skillItems[used].SceneObject.SetActive(true);
            used++;
        }
        var passives = charBase.PassiveSkills;
        // Fixed here because used grows inside the loop. As used rises by at most one per step, it
        // stays at or below activeRows + k and inside the array: with 10 rows and 6 taken, k runs
        // from 0 to 3.
        var activeRows = used;
        if (passives != null)
        {
            for (var k = 0; k < passives.Count && activeRows + k < skillItems.Length; k++)
            {
                if (ndb.GetPassiveSkillData(passives[k]) is not { } row) continue;
                if (!ndb.TryGetPassiveCharacterSkillLevel(hero.CharacterType, row.SkillId, out var level) || level == null || level.Level == -2) continue;
                skillItems[used].SetValue(hero, row.SkillId, row, level, false);
                skillItems[used].SceneObject.SetActive(true);
                used++;
            }
        }
        // Leftover rows are cleared as well as hidden, so they do not hold on to an earlier hero's
        // skill.
        for (var i = used; i < skillItems.Length; i++)
        {
            skillItems[i].Clear();
            skillItems[i].SceneObject.SetActive(false);
        }
    }

    private void OnSkillLevelUpClick(SkillItem row)
    {
        // Read into locals up front, because the redraw further down refills the rows and the
        // request must still name the skill that was clicked.
        var hero = row.CharacterData;
        var level = row.CharacterSkillLevel;
        var skill = row.Current;
        if (hero == null || level == null || skill == null || ndb == null || Wallet == null) return;
        var price = HeroPrices.Skill(skill.RequiredPriceType, level.Level, ndb.PartyStatusBase);
        // The button may be stale (a grade-up spent points without redrawing the rows): never overdraw.
        if (!Wallet.HasEnoughCurrency(ECurrencyType.CharacterPoint, price, false))
        {
            ShowCharacterSkill();
            return;
        }
        var requests = heroRequests.OrLog(ServerMessage.SkillLevelUp);
        if (requests == null) return;
        Wallet.PseudoSubtract(ECurrencyType.CharacterPoint, price);
        // Drawn after the deduction, so the grade-up button and the skill rows reflect the smaller
        // balance.
        ShowCharacterLevelUp();
        ShowCharacterSkill();
        // Follows the redraw, which sets up the rows anew and could switch this button back on.
        if (row.Button != null) row.Button.Interactable = false;
        row.PlayFlashing();
        // Kept for the answer: another hero may be shown by then, and the unit to update is the
        // one whose skill was raised.
        var heroId = hero.Id;
        requests.SkillLevelUp(heroId, level.Id, answer => OnSkillLevelUpAnswer(heroId, answer));
    }

    private void OnSkillLevelUpAnswer(string heroId, CharacterSkillLevel? learned)
    {
        if (ndb == null) return;
        // The party and individual blocks are recalculated first, because the prices and the stat
        // sheet below read them.
        ndb.CalculatePartyStatusBase();
        ndb.CalculateIndividualStatusBase();
        ShowCharacterLevelUp();
        ShowCharacterStat();
        ShowCharacterSkill();
        if (FindUnit(heroId) is { } unit)
        {
            unit.RecalculateBaseCombatStatus();
            // A non-passive skill that comes back at Level 0 makes the unit load its skill data
            // again and recalculate with it. At Level 1, for a passive or for a null answer, the
            // recalculation above is enough.
            if (learned is { IsPassive: false, Level: 0 })
            {
                unit.SetPlayerSkillData();
                unit.RecalculateBaseCombatStatus();
            }
        }
        // Runs whether or not the hero has a unit, after the unit's skill data is up to date.
        PartyFrameManager.Instance?.RefreshSkillButtons();
    }
}
