using System.Collections;
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The store: four tabs (boosts, random boxes, gems, packages), the free bonus box with its four-hour recharge, the
/// six gem boxes (each through its information popup), the three ticket bundles and the boost offers of
/// <see cref="AdRewardManager"/>. It keeps the notification icons of a ready bonus box and lends its buttons to the
/// tutorial.
/// </summary>
public sealed class StoreManager : Singleton<StoreManager>, IPanel, IFrameScreen, INotificationScreen, ITutorialLockable
{
    public enum EStoreTab { Gacha = 0, Boost = 1, Gem = 2, Package = 3 }

    public const string PanelName = "StorePanel";
    public static string free => Localization.Get("BonusBoxFree");
    public const string twoDigits = "00";
    public static readonly TimeSpan BonusBoxRecharge = TimeSpan.FromHours(4);
    public const int BonusBoxDailyLimit = 120;

    public static readonly string[] menuList = ["Boost", "Gacha", "Gem", "Package"];

    internal static readonly (EGachaType Type, string Button)[] Boxes =
    [
        (EGachaType.Weapon7, "Weapon7Button"), (EGachaType.Weapon14, "Weapon14Button"), (EGachaType.Weapon22, "Weapon22Button"),
        (EGachaType.Weapon55, "Weapon55Button"), (EGachaType.Weapon82, "Weapon82Button"),
        (EGachaType.NewCharacterOnly, "NewCharacterOnlyButton"),
    ];

    public Label? BonusBoxText;
    public Button? BonusBoxButton;
    public Image? StoreButtonNotificationIcon;
    public Image? StoreBonusBoxNotificationIcon;
    public Image? LockImage;
    public Button? PvPTicketButton, DungeonTicketButton, WorldRaidTicketButton;
    public readonly List<Button> MainMenuButtons = new();
    public readonly List<Toggle> MainMenuToggles = new();
    public ScrollList? BoostScrollRect;
    public readonly Dictionary<EGachaType, Label> PriceTexts = new();
    public Label? TipText;
    public TipManager? Tip;
    public CurrencyBar? ItemBoxInfoCurrencyBar;

    private DateTime openTime;
    private DateTime lastTime;
    private bool bonusBoxCheckPending;
    private readonly List<(Toggle Toggle, SceneObject Panel)> menuDic = new();
    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private ItemBoxInfo? itemBoxInfo;
    [Resolved(Optional = true)] private GemSpeedAlertManager? gsam = null;
    [Resolved(Optional = true)] private ITutorialSteps? tutorialSteps = null;
    private int shownSecond = -1;

    public bool IsVisible => uiElement is { IsVisible: true };
    public DateTime OpenTime => openTime;
    public ItemBoxInfo? ItemBoxInfo => itemBoxInfo;

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;
    private static NetClientManager? Ncm => NetClientManager.Instance;

    /// <summary>The tab whose panel is shown, or null.</summary>
    public string? ActiveTab
    {
        get
        {
            foreach (var (toggle, panel) in menuDic)
                if (panel.ActiveSelf) return toggle.SceneObject.Name.Replace("TabButton", "");
            return null;
        }
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName, includeInactive: true);
        if (root == null)
        {
            Log.Error("StoreManager: no " + PanelName + " in the scene.");
            return;
        }
        GameEngine.Current.Services.GetOrNull<AdRewardManager>()?.Initialize(root);

        uiElement = root.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(OnOpen);
        menuCloseButton = Find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(OnClose);

        BonusBoxText ??= Find<Label>("BonusBoxText");
        BonusBoxButton ??= Find<Button>("BonusBoxButton");
        BonusBoxButton?.OnClick.AddListener(OnBonusBox);
        StoreBonusBoxNotificationIcon ??= Find<Image>("BonusBoxNotificationIcon");
        StoreButtonNotificationIcon ??= SceneObject.Find(EconomyScreens.GachaPanelButtonName, includeInactive: true)?.FindChild("NotificationIcon")?.GetComponent<Image>();
        SetAlpha(StoreButtonNotificationIcon, false);
        LockImage ??= Find<Image>("LockImage");

        foreach (var (type, name) in Boxes)
        {
            var box = Find<Button>(name);
            if (box == null) continue;
            box.OnClick.AddListener(() => itemBoxInfo?.ShowPopUp(type));
            MainMenuButtons.Add(box);
            if (box.SceneObject.Parent?.FindChild("InfoButton")?.GetComponent<Button>() is { } info)
                info.OnClick.AddListener(() => itemBoxInfo?.ShowPopUp(type));
            if (box.SceneObject.Parent?.FindChild("PriceText")?.GetComponent<Label>() is { } price) PriceTexts[type] = price;
        }

        // Every control is found while all tabs are still active: the tabs are switched off last.
        PvPTicketButton ??= Find<Button>("PvPTicketButton");
        DungeonTicketButton ??= Find<Button>("DungeonTicketButton");
        WorldRaidTicketButton ??= Find<Button>("WorldRaidTicketButton");
        PvPTicketButton?.OnClick.AddListener(() => BuyTickets(EGameRewardType.PvPTicket10));
        DungeonTicketButton?.OnClick.AddListener(() => BuyTickets(EGameRewardType.DungeonTicket10));
        WorldRaidTicketButton?.OnClick.AddListener(() => BuyTickets(EGameRewardType.WorldRaidTicket10));
        foreach (var b in new[] { PvPTicketButton, DungeonTicketButton, WorldRaidTicketButton, BonusBoxButton })
            if (b != null) MainMenuButtons.Add(b);
        BoostScrollRect ??= SceneObjectHelper.FindInChildren(root, "BoostScrollRect", true)?.GetComponent<ScrollList>();

        foreach (var name in menuList)
        {
            var toggle = Find<Toggle>(name + "TabButton");
            var panel = SceneObjectHelper.FindInChildren(root, name + "TabPanel", true);
            if (toggle == null || panel == null) continue;
            menuDic.Add((toggle, panel));
            MainMenuToggles.Add(toggle);
            toggle.OnValueChanged.AddListener(isOn => OnTab(toggle, isOn));
        }
        for (int i = 1; i < menuDic.Count; i++) menuDic[i].Panel.SetActive(false);

        itemBoxInfo = root.GetComponentInChildren<ItemBoxInfo>(includeInactive: true);
        itemBoxInfo?.Initialize();
        itemBoxInfo?.HidePopUp();
        // The popup's gem bar follows the wallet from now on, not only from the first time the popup opens.
        ItemBoxInfoCurrencyBar ??= itemBoxInfo?.SceneObject.GetComponentInChildren<CurrencyBar>(true);
        ItemBoxInfoCurrencyBar?.SetUp();

        // The store's own ticker, not the one inside the box information popup.
        foreach (var tip in root.GetComponentsInChildren<TipManager>(includeInactive: true))
        {
            if (tip.SceneObject.GetComponentInParent<ItemBoxInfo>() != null) continue;
            Tip ??= tip;
            break;
        }
        TipText ??= Tip?.TipText;
    }

    protected override void Start()
    {
        gsam?.HidePopup(true);
        InGameManager.Instance?.AddScreen(this);
    }

    private T? Find<T>(string name) where T : Component =>
        root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<T>();

    // ---- showing ----

    public void ShowPopup(bool value)
    {
        // The box prices come from the tables; they are written again each time the store opens.
        RefreshPriceText();
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        // A hidden panel keeps its routines: both tickers stop with it.
        Tip?.Stop();
        itemBoxInfo?.TipManager?.Stop();
        uiElement?.Hide(true);
        InGameManager.Instance?.CheckIfPopped(this);
        GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.AutoLevelUpAll();
    }

    /// <summary>The back key closes the box information popup first, and the store stays on the stack.</summary>
    public void TriggerMenuCloseButton()
    {
        if (itemBoxInfo != null && itemBoxInfo.IsOpen)
        {
            itemBoxInfo.HidePopUp();
            InGameManager.Instance?.Push(this);
            return;
        }
        OnClose();
    }

    private void OnOpen()
    {
        CheckBonusBoxNotification();
        // The panel counts as shown only once its show has started, after this handler: the icon outside goes now.
        SetAlpha(StoreButtonNotificationIcon, false);
        var boosts = GameEngine.Current.Services.GetOrNull<AdRewardManager>();
        if (boosts != null)
        {
            boosts.RefreshAdGold();
            boosts.RefreshGemGold();
            boosts.CheckStoreGemGameSpeedButton();
            boosts.CheckStoreGemAutoButton();
            boosts.CheckAdSpeed();
            boosts.CheckAdAutoLevelUp();
        }
        InGameManager.Instance?.Push(this);
        if (Tip != null)
        {
            Tip.SetText(Localization.Get("StoreTip"));
            Tip.Play();
        }
        // The box information left open when the store closed scrolls its tip again.
        if (itemBoxInfo is { IsOpen: true }) itemBoxInfo.TipManager?.Play();

        var tutorial = tutorialSteps;
        if (tutorial == null) return;
        if (tutorial.IsCurrentTutorial(ETutorialType.ClickOnStageText))
        {
            Redirect(EStoreTab.Gacha);
            tutorial.PlayNextSequence();
            LockButtonsExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnStageText, 2));
        }
        else if (tutorial.IsCurrentTutorial(ETutorialType.ClickGoldCurrencyBar))
        {
            Redirect(EStoreTab.Boost);
            tutorial.PlayNextSequence();
            LockButtonsExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickGoldCurrencyBar, 4));
        }
    }

    private void OnClose()
    {
        EconomyLinks.ShowVisiblePreviews();
        if (tutorialSteps.IsCurrent(ETutorialType.ClickGoldCurrencyBar))
        {
            tutorialSteps!.ClearTutorial(ETutorialType.ClickGoldCurrencyBar);
            UnlockButtons();
        }
        HidePopup(false);
    }

    // ---- tabs ----

    // Only a toggle switched on changes the panels: a group's "off" for the old tab must not hide the new one.
    private void OnTab(Toggle toggle, bool isOn)
    {
        if (!isOn) return;
        foreach (var (t, panel) in menuDic) panel.SetActive(t.SceneObject.Name == toggle.SceneObject.Name);
    }

    public void Redirect(EStoreTab tab)
    {
        string name = tab.ToString();
        foreach (var (toggle, panel) in menuDic)
        {
            if (toggle.SceneObject.Name.Contains(name, StringComparison.Ordinal))
            {
                toggle.IsOn = true;
                panel.SetActive(true);
            }
            else panel.SetActive(false);
        }
    }

    // ---- notification icons ----

    /// <summary>The store icon outside the store; never drawn while the store is shown.</summary>
    public void ToggleNotificationIcon(bool value) => SetAlpha(StoreButtonNotificationIcon, value && !IsVisible);

    private static void SetAlpha(Image? image, bool on)
    {
        if (image == null) return;
        var c = image.Color;
        image.Color = new Color(c.R, c.G, c.B, on ? 1f : 0f);
    }

    // ---- bonus box ----

    public void CheckBonusBoxNotification()
    {
        var user = Db?.UserData;
        if (user == null) return;
        lastTime = new DateTime(Math.Clamp(user.BonusBoxRechargeTime, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        openTime = lastTime <= DateTime.MaxValue - BonusBoxRecharge ? lastTime + BonusBoxRecharge : DateTime.MaxValue;
        LockImage?.SceneObject.SetActive(!user.BonusBoxEnabled);
        if (!user.BonusBoxEnabled)
        {
            ToggleNotificationIcon(false);
            SetAlpha(StoreBonusBoxNotificationIcon, false);
            return;
        }
        DateTime now = EconomyLinks.UtcNow;
        if (now >= openTime)
        {
            ToggleNotificationIcon(true);
            SetAlpha(StoreBonusBoxNotificationIcon, true);
            return;
        }
        ToggleNotificationIcon(false);
        SetAlpha(StoreBonusBoxNotificationIcon, false);
        if (!bonusBoxCheckPending)
        {
            bonusBoxCheckPending = true;
            StartRoutine(WakeUp((float)Math.Min((openTime - now).TotalSeconds, 3600 * 24)));
        }
    }

    // The wake-up waits on real time: the store itself pauses the battle, and a game-time wait would stall.
    private IEnumerator WakeUp(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        bonusBoxCheckPending = false;
        CheckBonusBoxNotification();
    }

    /// <summary>Per frame while shown: the bonus box countdown or "Free".</summary>
    public void CustomUpdate()
    {
        if (!IsVisible || BonusBoxText == null) return;
        DateTime now = EconomyLinks.UtcNow;
        if (now >= openTime)
        {
            if (shownSecond == 0 && BonusBoxButton is { Interactable: true }) return;
            shownSecond = 0;
            BonusBoxText.Alignment = TextAlign.Center;
            BonusBoxText.Text = free;
            if (BonusBoxButton != null) BonusBoxButton.Interactable = true;
            return;
        }
        TimeSpan left = openTime - now;
        int second = (int)Math.Ceiling(left.TotalSeconds);
        if (second == shownSecond) return;
        shownSecond = second;
        BonusBoxText.Alignment = TextAlign.Left;
        BonusBoxText.Text = BonusBoxCountdownText(left);
        if (BonusBoxButton != null) BonusBoxButton.Interactable = false;
    }

    public static string BonusBoxCountdownText(TimeSpan left) =>
        EconomyLinks.Text("BonusBoxTimeLeft", ((int)left.TotalHours).ToString(twoDigits, CultureInfo.InvariantCulture),
            left.Minutes.ToString(twoDigits, CultureInfo.InvariantCulture), left.Seconds.ToString(twoDigits, CultureInfo.InvariantCulture));

    private void OnBonusBox()
    {
        if (Db?.UserData is not { BonusBoxEnabled: true })
        {
            EconomyLinks.Alert("BonusBoxLimit", BonusBoxDailyLimit);
            return;
        }
        Ncm?.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Bonus }, OnBonusBoxAnswer, null);
    }

    private void OnBonusBoxAnswer(GachaResultWrapper result)
    {
        ToggleNotificationIcon(false);
        shownSecond = -1;
        CheckBonusBoxNotification();
        // A refused box is not shown as cards (the phone's clock may run ahead of the server's).
        if (!result.HasSufficientCurrency)
        {
            EconomyLinks.Alert("BonusBoxNotReady");
            return;
        }
        var reveal = GameEngine.Current.Services.GetOrNull<GachaPopupManager>();
        reveal?.SetValue(result);
        reveal?.ShowPopup(true);
        if (tutorialSteps.IsCurrent(ETutorialType.ClickOnStageText)) tutorialSteps!.PlayNextSequence();
    }

    // ---- prices, tickets, tutorial locks ----

    /// <summary>A login brought the tables and the user record: the box prices and the bonus box's countdown from them.</summary>
    public void RefreshForLogin()
    {
        RefreshPriceText();
        CheckBonusBoxNotification();
    }

    public void RefreshPriceText()
    {
        foreach (var (type, label) in PriceTexts)
            if (Db?.GetContainer(type) is { } container)
                label.Text = container.GemPrice.ToString("n0", CultureInfo.InvariantCulture);
    }

    public static long TicketPrice(EGameRewardType type) => type switch
    {
        EGameRewardType.PvPTicket10 => FormularManager.PvPTicketPrice,
        EGameRewardType.DungeonTicket10 => FormularManager.DungeonTicketPrice,
        _ => FormularManager.WorldRaidTicketPrice,
    };

    private void BuyTickets(EGameRewardType type)
    {
        if (CurrencyManager.Instance is not { } wallet || !wallet.HasEnoughCurrency(ECurrencyType.Gem, TicketPrice(type), true)) return;
        GameEngine.Current.Services.GetOrNull<AdRewardManager>()?.SendGameSpeed(type, result =>
        {
            // A refused bundle was not bought: no purchase is counted and no success shown.
            if (!result.HasSufficientCurrency)
            {
                EconomyLinks.Alert("NotEnoughGem");
                return;
            }
            var milestones = AdRewardManager.Milestones;
            switch (type)
            {
                case EGameRewardType.PvPTicket10: milestones?.GemPvP(); break;
                case EGameRewardType.DungeonTicket10: milestones?.GemDungeon(); break;
                default: milestones?.GemWorldRaid(); break;
            }
            EconomyLinks.Alert(type.ToString());
        });
    }

    // The gold tutorial buys a box here; the stage-text tutorial ends on the store's box panel.
    public bool IsWalkedBy(ETutorialType tutorial) => tutorial is ETutorialType.ClickGoldCurrencyBar or ETutorialType.ClickOnStageText;

    public void LockButtonsExcept(SceneObject? target)
    {
        foreach (var b in MainMenuButtons) b.Interactable = b.SceneObject == target;
        foreach (var t in MainMenuToggles) t.Interactable = t.SceneObject == target;
        if (BoostScrollRect != null)
        {
            BoostScrollRect.HorizontalNormalizedPosition = 0f;
            BoostScrollRect.ScrollingEnabled = false;
        }
    }

    public void UnlockButtons()
    {
        foreach (var b in MainMenuButtons) b.Interactable = true;
        foreach (var t in MainMenuToggles) t.Interactable = true;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = true;
    }
}
