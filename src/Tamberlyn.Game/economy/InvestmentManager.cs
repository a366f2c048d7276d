/*
 * Lists gem-priced upgrades, one row per EInvestmentType, and buys their levels. ShowInvestments
 * gives each row a type and its record from NetLocalDBManager, and the row derives its texts,
 * price and button state from them. A click checks level and balance, subtracts the gems locally,
 * redraws the rows through the popup and sends the request; the answer recalculates the status
 * bases and redraws again. Rows and popup share no fields: they meet through the database and
 * CurrencyManager singletons. Awake has to collect rows and types before ShowInvestments has
 * anything to fill, and a row's button does nothing until Wire has bound it.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The investments popup: one row per kind of permanent account-wide upgrade bought with gems, with its level, its
/// current and next effect and its price. A purchase debits the gems at once, so every other row sees the new balance.
/// </summary>
public sealed class InvestmentManager : Singleton<InvestmentManager>, IPanel, ITutorialLockable
{
    public const string PanelName = "InvestmentPanel";

    public readonly List<Button> MainMenuButtons = new();
    public readonly List<Toggle> MainMenuToggles = new();
    public ScrollList? BoostScrollRect;
    public Button? ShowPopupButton;
    public Label? TipText;
    public TipManager? Tip;

    private SceneObject? root;
    [Resolved(Optional = true)] private ITutorialSteps? tutorialSteps = null;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private readonly List<InvestmentBar> investmentBars = new();
    /// <summary>
    /// The kinds in ascending numeric order; row i shows entry i, so a kind's enum value decides
    /// its place in the list.
    /// </summary>
    private readonly List<EInvestmentType> investmentTypes = new();

    public bool IsVisible => uiElement is { IsVisible: true };
    public IReadOnlyList<InvestmentBar> Rows => investmentBars;

    protected override void Awake()
    {
        // The component may sit on the panel itself or on another object; in the second case the
        // panel is searched for even while it is inactive.
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName, includeInactive: true);
        if (root == null)
        {
            Log.Error("InvestmentManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        Tip ??= root.GetComponentInChildren<TipManager>(true);
        root.GetComponentsInChildren(investmentBars, includeInactive: true);
        investmentTypes.AddRange(Enum.GetValues<EInvestmentType>());
        investmentTypes.Sort();
        TipText ??= SceneObjectHelper.FindInChildren(root, "TipText", true)?.GetComponent<Label>();
        BoostScrollRect ??= root.GetComponentInChildren<ScrollList>(includeInactive: true);
        // Runs at each opening, so levels and prices are read afresh. The Push here has its
        // counterpart in HidePopup's CheckIfPopped.
        uiElement?.ShowStarted.AddListener(() =>
        {
            ShowInvestments();
            InGameManager.Instance?.Push(this);
            if (Tip != null)
            {
                Tip.SetText(Localization.Get("InvestmentTip"));
                Tip.Play();
            }
            else if (TipText != null) TipText.Text = Localization.Get("InvestmentTip");
        });
        // Bound only if ShowPopupButton has been assigned by the time Awake runs.
        ShowPopupButton?.OnClick.AddListener(OpenFromButton);
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        menuCloseButton?.OnClick.AddListener(() => HidePopup(true));
    }

    /// <summary>The open button: the gem tutorial ends here (and the window closes again at once).</summary>
    public void OpenFromButton()
    {
        ShowPopup(true);
        if (tutorialSteps.IsCurrent(ETutorialType.ClickGemCurrencyBar))
        {
            tutorialSteps!.ClearTutorial(ETutorialType.ClickGemCurrencyBar);
            HidePopup(false);
        }
    }

    public void ShowInvestments()
    {
        // Both loops share i: the first fills as many rows as there are kinds, the second hides
        // the rest. With 10 rows and 8 kinds, rows 0 to 7 are filled and rows 8 and 9 hidden; with
        // fewer rows than kinds, the last kinds are not shown.
        int i = 0;
        var db = NetLocalDBManager.Instance;
        for (; i < investmentBars.Count && i < investmentTypes.Count; i++)
        {
            // A missing database or record arrives in the row as null, which it draws as not
            // buyable.
            investmentBars[i].SetValue(investmentTypes[i], db?.GetInvestment((long)investmentTypes[i]));
            investmentBars[i].SceneObject.SetActive(true);
        }
        for (; i < investmentBars.Count; i++) investmentBars[i].SceneObject.SetActive(false);
    }

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        Tip?.Stop();
        uiElement?.Hide(value);
        InGameManager.Instance?.CheckIfPopped(this);
    }

    /// <summary>
    /// Goes through the button's own listener, so it closes exactly as a click does, and does
    /// nothing when the button was not found.
    /// </summary>
    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickGemCurrencyBar;

    /// <summary>
    /// Only the control on the kept object stays usable; a null keep disables all listed controls.
    /// Scrolling stops as well, so the list cannot move under the tutorial.
    /// </summary>
    public void LockButtonsExcept(SceneObject? keep)
    {
        foreach (var b in MainMenuButtons) b.Interactable = b.SceneObject == keep;
        foreach (var t in MainMenuToggles) t.Interactable = t.SceneObject == keep;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = false;
    }

    /// <summary>
    /// Switches everything listed back on without regard to its state before the lock.
    /// </summary>
    public void UnlockButtons()
    {
        foreach (var b in MainMenuButtons) b.Interactable = true;
        foreach (var t in MainMenuToggles) t.Interactable = true;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = true;
    }
}

/// <summary>One investment row: name, level, current and next value, price and the level-up button.</summary>
public sealed class InvestmentBar : Behaviour
{
    public const float Width = 760f, Height = 84f;

    /// <summary>
    /// Set together by SetValue. If either is null the row has nothing to sell, and OnLevelUp
    /// returns at once.
    /// </summary>
    private Investment? investment;
    private InvestmentBase? investmentBase;

    public Image? Icon;
    public readonly List<UIFlashingImage> UIFlashingImages = new();
    public Label? NameText, LevelText, DescriptionText, PriceText;
    public Button? LevelUpButton;

    public Investment? Investment => investment;

    public static InvestmentBar Create(SceneObject parent, int index)
    {
        var obj = Ui.Node(parent, "InvestmentBar" + index.ToString(CultureInfo.InvariantCulture), 0, 0, Width, Height);
        var back = obj.AddComponent<Image>();
        back.Color = Color.FromBytes(36, 42, 60, 235);
        back.Roundness = 0.15f;
        var bar = obj.AddComponent<InvestmentBar>();
        bar.Icon = Ui.Image(obj, "Icon", new RectF(10, 10, 64, 64), Color.White);
        bar.NameText = Ui.Label(obj, "NameText", new RectF(90, 6, 330, 30), "", 20f);
        bar.LevelText = Ui.Label(obj, "LevelText", new RectF(430, 6, 110, 30), "", 18f);
        bar.DescriptionText = Ui.Label(obj, "DescriptionText", new RectF(90, 42, 460, 34), "", 16f);
        bar.LevelUpButton = Ui.Button(obj, "LevelUpButton", new RectF(580, 14, 168, 56), "", Color.FromBytes(64, 112, 200));
        // The price is written on the button's own label, so the button must be built before this
        // lookup.
        bar.PriceText = bar.LevelUpButton.SceneObject.FindChild("Text")?.GetComponent<Label>();
        ShellUi.PriceIcon(bar.LevelUpButton, ECurrencyType.Gem, bar.PriceText);
        bar.UIFlashingImages.Add(UIFlashingImage.AddTo<UIFlashingImage>(obj, Color.White));
        // The button exists only now; an Awake that ran during AddComponent found none and bound
        // nothing.
        bar.Wire();
        return bar;
    }

    /// <summary>
    /// Keeps the click bound once although both Awake and Create call Wire; a second listener would
    /// run OnLevelUp twice per click.
    /// </summary>
    private bool wired;

    protected override void Awake() => Wire();

    /// <summary>Binds the level-up button once its reference is set (at creation, or by the builder right after).</summary>
    public void Wire()
    {
        // Leaving without setting the flag when the button is missing lets a later call still bind
        // it.
        if (wired || LevelUpButton == null) return;
        wired = true;
        LevelUpButton.OnClick.AddListener(OnLevelUp);
    }

    /// <summary>The effect scale of a kind: the hero-slot attack and hit point kinds read in tenths.</summary>
    public static float Scale(EInvestmentType type) =>
        type is >= EInvestmentType.EnhanceRogue and <= EInvestmentType.EnhanceArcherHitPoint ? 10f : 100f;

    public void SetValue(EInvestmentType type, Investment? value)
    {
        investment = value;
        var db = NetLocalDBManager.Instance;
        investmentBase = db?.GetInvestmentBase((long)type);
        string name = type.ToString();
        if (Icon != null) Icon.Sprite = "Investment_" + name;
        Set(NameText, Localization.Get("Investment_" + name));
        // A kind the server sent no record or row for is shown at its first level and cannot be bought.
        if (value == null || investmentBase == null)
        {
            Set(LevelText, string.Format(CultureInfo.InvariantCulture, ConstantVars.Lv, 1));
            Set(DescriptionText, "");
            Set(PriceText, "-");
            if (LevelUpButton != null) LevelUpButton.Interactable = false;
            return;
        }
        // Stored levels count from 0 and are displayed from 1. With a MaxLevel of 10, the last
        // stored level is 9, displayed as 10; there atMax holds, the next value reads "-" and the
        // button is disabled.
        long level = value.Level;
        Set(LevelText, string.Format(CultureInfo.InvariantCulture, ConstantVars.Lv, level + 1));
        float s = Scale(type);
        bool atMax = level >= investmentBase.MaxLevel - 1;
        // The scale turns the raw value into the displayed figure, with at most two decimals: a
        // raw 0.125 at scale 100 reads "12.5".
        string current = (s * FormularManager.GetValuePerLevelType(investmentBase.ValuePerLevelType, level)).ToString("0.##", CultureInfo.InvariantCulture);
        string next = atMax ? "-" : (s * FormularManager.GetValuePerLevelType(investmentBase.ValuePerLevelType, level + 1)).ToString("0.##", CultureInfo.InvariantCulture);
        Set(DescriptionText, EconomyLinks.Text("Investment_Desc_" + name, current, next));
        long price = Price;
        Set(PriceText, price.ToString("n0", CultureInfo.InvariantCulture));
        if (LevelUpButton != null)
            LevelUpButton.Interactable = !atMax && CurrencyManager.Instance is { } wallet && wallet.HasEnoughCurrency(ECurrencyType.Gem, price, false);
    }

    /// <summary>
    /// Price of the step up from the stored level. Both callers have ruled out null before reading
    /// it; the maximum value keeps an incomplete row from ever looking cheap.
    /// </summary>
    private long Price => investment == null || investmentBase == null
        ? long.MaxValue
        : FormularManager.GetRequiredPrice(investmentBase.RequiredPriceType, investment.Level);

    private void OnLevelUp()
    {
        if (investment == null || investmentBase == null || investment.Level >= investmentBase.MaxLevel - 1) return;
        // Taken once, so the amount checked is also the amount subtracted.
        long price = Price;
        if (CurrencyManager.Instance is not { } wallet || !wallet.HasEnoughCurrency(ECurrencyType.Gem, price, false)) return;
        // The debit comes before the redraw, because each row compares its price with the wallet.
        // With 100 gems and a price of 60, a row costing 50 must now turn unaffordable.
        wallet.PseudoSubtract(ECurrencyType.Gem, price);
        GameEngine.Current.Services.GetOrNull<InvestmentManager>()?.ShowInvestments();
        // Has to follow the redraw, which would enable this button again if the gems still
        // suffice. It stays off until the next redraw, normally the one in the answer, so a quick
        // second click sends no second request.
        if (LevelUpButton != null) LevelUpButton.Interactable = false;
        foreach (var flash in UIFlashingImages) flash.Play();
        // The request names the record by its Id, while the InvestmentId in the answer is compared
        // with the kind.
        NetClientManager.Instance?.RequestInvestmentLevelUp(new InvestmentLevelUpRequest { InvestmentId = investment.Id }, result =>
        {
            if (result.Investment is { InvestmentId: (long)EInvestmentType.GoldExpenseReduce })
                GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.CheckLevelUpAll(false);
            // The status bases are computed values, so they are recalculated after a purchase; the
            // final redraw then shows the row's record and decides its button anew.
            var db = NetLocalDBManager.Instance;
            db?.CalculateIndividualStatusBase();
            db?.CalculatePartyStatusBase();
            GameEngine.Current.Services.GetOrNull<InvestmentManager>()?.ShowInvestments();
        }, null);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
