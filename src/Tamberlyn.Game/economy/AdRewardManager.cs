/*
 * Turns the boost time in the user record and the server's event flags into a speed and auto
 * level-up state, and shows it on the battle buttons and the store's boost tab. Awake finds the
 * battle buttons by name, Initialize binds the store's offers and subscribes the tick, and
 * CheckSavedSpeed loads the two saved switches and applies the matching state. The Enable and
 * Disable methods set texts, icons and store faces together, and the speed ones also set the
 * battle speed. Time left is held in the user record in seconds, while the switches are kept in
 * the save store and decide whether the tick spends it. SendGameSpeed and OnGameSpeedAnswer share
 * one answer slot and a queue, which keep the boost requests in order.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The boosts: game speed (normal, double, triple) and automatic level-up with the player's switches, the two
/// in-battle buttons, the store's boost tab with its nine offers, the rewarded-video service, and the one-second
/// countdowns. The server grants every boost through one "GameSpeed" request; the client spends the time.
/// </summary>
public sealed partial class AdRewardManager : Singleton<AdRewardManager>, ISavedSpeedCheck
{
    public const string isGameSpeedOnStr = "isGameSpeedOn";
    public const string isAutoLevelUpOnStr = "isAutoLevelUpOn";
    /// <summary>
    /// normalSpeed is also what the tick compares with InGameManager's GameSpeed to notice that the
    /// battle still runs fast after the boosts have ended.
    /// </summary>
    public const float normalSpeed = 1.0f, doubleSpeed = 2.0f, tripleSpeed = 2.0f;
    /// <summary>
    /// The most seconds one boost may hold. An offer closes when time left plus its step is greater
    /// than Cap, so a step that lands exactly on Cap is still allowed.
    /// </summary>
    public const long Cap = ServerMessage.BuffTimeAcumMax;
    /// <summary>
    /// The seconds the cap test counts for one more video, for double speed and for auto level-up.
    /// </summary>
    public const long VideoStep = ServerMessage.AdIntevalInSecond;
    /// <summary>
    /// The same for the gem offers; it serves auto level-up as well as triple speed.
    /// </summary>
    public const long GemStep = ServerMessage.TripleSpeedIntevalInSecond;

    // Faces of the store's speed and auto level-up buttons, and the in-battle icons.
    public const string AdSpeedNormal = "AdSpeedNormal", GemSpeedNormal = "GemSpeedNormal",
        AdSpeedDisabled = "AdSpeedDisabled", SpeedApplied = "SpeedApplied";
    /// <summary>
    /// GameSpeedNormalIcon is the off icon of both battle buttons, as DisableAutoLevelUp sets it
    /// too. The paused icons mean that boost time is left while the player's switch is off.
    /// </summary>
    public const string GameSpeedNormalIcon = "GameSpeedNormal", GameSpeedFast = "GameSpeedFast",
        GameSpeedMax = "GameSpeedMax", GameSpeedPaused = "GameSpeedPaused", AutoLevelUpOn = "AutoLevelUpOn",
        AutoLevelUpPaused = "AutoLevelUpPaused";

    /// <summary>An unanswered "GameSpeed" request stops holding back the next one after this long (a lost answer).</summary>
    public const double RequestGiveUpSeconds = 30;
    /// <summary>Real seconds before a failed video load is tried again.</summary>
    public const float LoadRetrySeconds = 10f;

    /// <summary>
    /// While this is off the tick leaves the double and triple seconds unspent, so a paused boost
    /// keeps its time. The value here holds until LoadSwitches reads the saved one.
    /// </summary>
    private bool isGameSpeedOn = true;
    private bool isAutoLevelUpOn = true;
    private EGameRewardType gameRewardType;
    private bool isThisRewardedAdEvent;
    private bool isLoaded;
    private RewardedVideo? rewardedVideo;
    private bool videoSetUp;
    private readonly TimeSpan rechargeTime = TimeSpan.FromHours(24);

    // The one "GameSpeed" request in flight: its answer goes to the handler of the offer that sent it.
    private Action<GameSpeedResult>? pendingAnswer;
    /// <summary>
    /// In seconds of Time.RealtimeSinceStartup, so a stopped battle clock does not stretch the
    /// wait. It counts together with pendingAnswer and says nothing while that is null.
    /// </summary>
    private double pendingSince = double.NegativeInfinity;
    /// <summary>
    /// Rewards of watched videos that arrived while a request was out, sent in the order they came.
    /// </summary>
    private readonly Queue<(EGameRewardType Type, Action<GameSpeedResult> OnAnswer)> waiting = new();

    public string AppId { get; set; } = "desktop-app";
    public string AdUnitId { get; set; } = "desktop-rewarded";
    public IReadOnlyList<string> TestDevices { get; set; } = ["EMULATOR", "TEST-DEVICE-1", "TEST-DEVICE-2"];

    // In-battle buttons.
    public Button? gameSpeedButton;
    public Image? gameSpeedButtonIcon;
    public Label? gameSpeedText;
    public SceneObject? timeLeftSpeechBubblePanel;
    public Label? timeLeftText;
    public Button? AutoLevelUpButton;
    public Image? AutoLevelUpButtonIcon;
    public Label? AutoLevelUpStatusText;
    public Label? AutoLevelUpTimeLeftText;

    // The store's boost tab.
    public SceneObject? root;
    public Button? storeAdSpeedButton, storeGemSpeedButton, StoreAdAutoLevelUpButton, StoreGemAutoLevelUpButton;
    public Button? adGoldButton, storeGemGoldButton, AdGemButton, AdAttackUpButton, AdGoldUpButton;
    public Label? GemSpeedPriceText, StoreGemAutoLevelUpPriceText, adGoldRewardText, adGoldText, gemGoldRewardText,
        GemGoldPriceText, AdGemText, AdAttackUpText, AdGoldUpText;
    /// <summary>The gem question the paid boosts ask.</summary>
    public GemSpeedAlertManager? gsam => question;
    [Resolved(Optional = true)] private GemSpeedAlertManager? question = null;
    [Resolved(Optional = true)] private ITutorialSteps? tutorialSteps = null;
    [Resolved(Optional = true)] private IBoostMirror? sleepMode = null;

    /// <summary>
    /// Copies of what the countdowns held when the tick last read them, before that tick spent its
    /// second; the live values are in the user record and RechargeTimes. AdGemTimeLeft is no number
    /// of seconds: it holds the UTC ticks at which the gem video's cool-down began.
    /// </summary>
    public long adGoldTimeLeft, AdAttackUpTimeLeft, AdGoldUpTimeLeft, AdGemTimeLeft;

    public bool IsAutoLevelUpOn => isAutoLevelUpOn;
    public bool IsGameSpeedOn => isGameSpeedOn;
    public EGameRewardType GameRewardType => gameRewardType;
    public bool IsThisRewardedAdEvent => isThisRewardedAdEvent;
    /// <summary>
    /// Stays true after RequestGiveUpSeconds if no answer came, because the age of a request is
    /// tested in SendGameSpeed and not here.
    /// </summary>
    public bool IsGameSpeedRequestPending => pendingAnswer != null;

    /// <summary>The milestone counters, as plugged into the protocol client.</summary>
    public static AnalyticsMilestones? Milestones => NetClientManager.Instance?.Analytics as AnalyticsMilestones;

    /// <summary>
    /// Looked up afresh on each use, so a replaced user record counts at once. Without a database,
    /// User and Events are null and the three event flags are false.
    /// </summary>
    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;
    private static UserDataObscured? User => Db?.UserData;
    private static ServerVariableObscured? Events => Db?.ServerVariable;
    private static bool EventDouble => Events?.IsEventDoubleSpeedEnabled() ?? false;
    private static bool EventTriple => Events?.IsEventTripleSpeedEnabled() ?? false;
    private static bool EventAuto => Events?.IsEventAutoLevelUpEnabled() ?? false;

    protected override void Awake()
    {
        WireBattleButtons();
    }

    protected override void Start()
    {
        gsam?.HidePopup(true);
        SetUpVideo();
    }

    // ---- set-up ----

    private void WireBattleButtons()
    {
        // Inactive objects are searched too, so a button hidden at this moment is still wired.
        // When the object is missing its fields stay null, which SetText and SetSprite accept by
        // doing nothing.
        var speed = SceneObject.Find("GameSpeedButton", includeInactive: true);
        if (speed != null)
        {
            gameSpeedButton = speed.GetComponent<Button>();
            gameSpeedButtonIcon = speed.FindChild("Icon")?.GetComponent<Image>();
            gameSpeedText = speed.FindChild("SpeedText")?.GetComponent<Label>();
            timeLeftSpeechBubblePanel = speed.FindChild("TimeLeftSpeechBubblePanel");
            timeLeftText = timeLeftSpeechBubblePanel?.FindChild("TimeLeftText")?.GetComponent<Label>();
            gameSpeedButton?.OnClick.AddListener(OnGameSpeedButton);
        }
        var auto = SceneObject.Find("AutoLevelUpButton", includeInactive: true);
        if (auto != null)
        {
            AutoLevelUpButton = auto.GetComponent<Button>();
            AutoLevelUpButtonIcon = auto.FindChild("Icon")?.GetComponent<Image>();
            AutoLevelUpStatusText = auto.FindChild("StatusText")?.GetComponent<Label>();
            AutoLevelUpTimeLeftText = auto.FindChild("TimeLeftText")?.GetComponent<Label>();
            AutoLevelUpButton?.OnClick.AddListener(OnAutoLevelUpButton);
        }
    }

    /// <summary>The store's set-up step: finds the boost tab's offers under <paramref name="store"/> and subscribes to the tick.</summary>
    public void Initialize(SceneObject store)
    {
        // Must be set before the Offer, Text and Price calls below, which search under root and
        // give null without it. If the panel is not found, the names are searched in the whole
        // store.
        root = SceneObjectHelper.FindInChildren(store, "BoostTabPanel", true) ?? store;
        // InGameManager has to exist by now: if it is null the subscription is skipped, and this
        // method does not try again later.
        InGameManager.Instance?.SubscribeTick(Igm_OnTickChanged);
        adGoldButton = Offer("AdGoldButton", OnAdGold);
        adGoldRewardText = Text("AdGoldRewardText");
        adGoldText = Text("AdGoldTimeText");
        storeGemGoldButton = Offer("GemGoldButton", () => AskGemOffer(EGameRewardType.Gem330ToGold));
        gemGoldRewardText = Text("GemGoldRewardText");
        GemGoldPriceText = Price("GemGoldPriceText");
        storeAdSpeedButton = Offer("AdSpeedButton", OnAdDoubleSpeed);
        storeGemSpeedButton = Offer("GemSpeedButton", () => AskGemOffer(EGameRewardType.GemTripleSpeed30Minutes));
        GemSpeedPriceText = Price("GemSpeedPriceText");
        StoreAdAutoLevelUpButton = Offer("AdAutoLevelUpButton", OnAdAutoLevelUp);
        StoreGemAutoLevelUpButton = Offer("GemAutoLevelUpButton", () => AskGemOffer(EGameRewardType.GemAutoLevelUp30Minutes));
        StoreGemAutoLevelUpPriceText = Price("GemAutoLevelUpPriceText");
        // The lambda reads the AdGemButton field when the button is tapped, not while Offer runs,
        // so it gets the button that this same statement assigns. The two cool-down offers below
        // rely on this as well.
        AdGemButton = Offer("AdGemButton", () => OnCoolDownOffer(AdGemButton, EGameRewardType.AdGem));
        AdGemText = Text("AdGemText");
        AdAttackUpButton = Offer("AdAttackUpButton", () => OnCoolDownOffer(AdAttackUpButton, EGameRewardType.AdAttackUp));
        AdAttackUpText = Text("AdAttackUpText");
        AdGoldUpButton = Offer("AdGoldUpButton", () => OnCoolDownOffer(AdGoldUpButton, EGameRewardType.AdGoldUp));
        AdGoldUpText = Text("AdGoldUpText");
    }

    /// <summary>
    /// Finds the offer by name, hidden ones included, and hooks up its tap. A missing object or
    /// Button component gives null, and the code that uses these fields treats null as an offer
    /// that is not there.
    /// </summary>
    private Button? Offer(string name, Action onClick)
    {
        var button = root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<Button>();
        button?.OnClick.AddListener(onClick);
        return button;
    }

    private Label? Text(string name) =>
        root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<Label>();

    /// <summary>
    /// The price is written once, at set-up, and the gem offers that show one share the same
    /// GameSpeedGemPrice.
    /// </summary>
    private Label? Price(string name)
    {
        var label = Text(name);
        if (label != null) label.Text = FormularManager.GameSpeedGemPrice.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return label;
    }

    // ---- switches ----

    private void LoadSwitches()
    {
        isGameSpeedOn = LoadSwitch(isGameSpeedOnStr);
        isAutoLevelUpOn = LoadSwitch(isAutoLevelUpOnStr);
    }

    /// <summary>
    /// A switch that was never saved is stored as true and returned as true, so boosts run for a
    /// new player until the player pauses them.
    /// </summary>
    private static bool LoadSwitch(string key)
    {
        var store = SaveStore.Default;
        if (store.HasKey(key)) return store.GetBool(key, true);
        store.SetBool(key, true);
        store.Save();
        return true;
    }

    private static void SaveSwitch(string key, bool value)
    {
        SaveStore.Default.SetBool(key, value);
        SaveStore.Default.Save();
    }

    // ---- speed and auto level-up states ----

    public void CheckSavedSpeed()
    {
        // The switches come first, because the Enable methods below read them to choose between
        // the running and the paused icon and speed.
        LoadSwitches();
        var user = User;
        long a = user?.AutoLevelUpTimeLeft ?? 0, d = user?.DoubleSpeedTimeLeft ?? 0, t = user?.TripleSpeedTimeLeft ?? 0;
        // Triple goes before double, and an event counts like time left. With d = 600, t = 30 and
        // no event, triple is applied; the tick then spends t down to 0 before it touches d, and
        // changes over to double at that point.
        if (EventTriple || t > 0) EnableTripleSpeed();
        else if (EventDouble || d > 0) EnableDoubleSpeed();
        else EnableNormalSpeed();
        if (EventAuto || a > 0) EnableAutoLevelUp();
        else DisableAutoLevelUp();
    }

    /// <summary>
    /// The state for when neither an event nor boost time is left. Both speed offers are opened
    /// without a cap test, since no seconds are held.
    /// </summary>
    public void EnableNormalSpeed()
    {
        SetText(gameSpeedText, ConstantVars.Localized.GameSpeedNormal);
        SetSprite(gameSpeedButtonIcon, GameSpeedNormalIcon);
        SetText(timeLeftText, ConstantVars.Localized.GameSpeedNormalTime);
        SetButton(storeGemSpeedButton, true, GemSpeedNormal);
        SetButton(storeAdSpeedButton, true, AdSpeedNormal);
        InGameManager.Instance?.SetGameSpeed(normalSpeed);
    }

    /// <summary>
    /// Shows double speed as running or paused, depending on the switch; paused means normal battle
    /// speed although time is left. The video offer can be closed here but is not opened, which is
    /// the work of CheckAdSpeed.
    /// </summary>
    public void EnableDoubleSpeed()
    {
        SetText(gameSpeedText, ConstantVars.Localized.GameSpeedDouble);
        SetSprite(gameSpeedButtonIcon, isGameSpeedOn ? GameSpeedFast : GameSpeedPaused);
        // With Cap - VideoStep seconds left the sum equals Cap and the offer stays as it is; one
        // second more closes it.
        if ((User?.DoubleSpeedTimeLeft ?? 0) + VideoStep > Cap) SetButton(storeAdSpeedButton, false, AdSpeedDisabled);
        InGameManager.Instance?.SetGameSpeed(isGameSpeedOn ? doubleSpeed : normalSpeed);
    }

    /// <summary>
    /// Closes the double-speed video offer whatever double time is held, as CheckAdSpeed does while
    /// triple time is left. The gem offer closes just when another GemStep would pass Cap, so
    /// triple time can still be stacked below that.
    /// </summary>
    public void EnableTripleSpeed()
    {
        SetText(gameSpeedText, ConstantVars.Localized.GameSpeedTriple);
        if ((User?.TripleSpeedTimeLeft ?? 0) + GemStep > Cap) SetButton(storeGemSpeedButton, false, SpeedApplied);
        SetButton(storeAdSpeedButton, false, AdSpeedDisabled);
        SetSprite(gameSpeedButtonIcon, isGameSpeedOn ? GameSpeedMax : GameSpeedPaused);
        InGameManager.Instance?.SetGameSpeed(isGameSpeedOn ? tripleSpeed : normalSpeed);
    }

    /// <summary>
    /// Both offers are tested against the same AutoLevelUpTimeLeft, each with its own step, so one
    /// can close while the other stays open. The offers are closed here and opened again in
    /// DisableAutoLevelUp or by the Check methods.
    /// </summary>
    public void EnableAutoLevelUp()
    {
        SetText(AutoLevelUpStatusText, ConstantVars.Localized.GameAutoOn);
        long a = User?.AutoLevelUpTimeLeft ?? 0;
        if (a + GemStep > Cap) SetButton(StoreGemAutoLevelUpButton, false, SpeedApplied);
        if (a + VideoStep > Cap) SetButton(StoreAdAutoLevelUpButton, false, AdSpeedDisabled);
        SetSprite(AutoLevelUpButtonIcon, isAutoLevelUpOn ? AutoLevelUpOn : AutoLevelUpPaused);
    }

    /// <summary>
    /// Resets the widgets alone. The switch and the user record stay as they are, so time granted
    /// later starts with the player's last choice of running or paused.
    /// </summary>
    public void DisableAutoLevelUp()
    {
        SetText(AutoLevelUpStatusText, ConstantVars.Localized.GameAutoOff);
        SetSprite(AutoLevelUpButtonIcon, GameSpeedNormalIcon);
        SetText(AutoLevelUpTimeLeftText, ConstantVars.Localized.GameAutoNormalTime);
        SetButton(StoreGemAutoLevelUpButton, true, GemSpeedNormal);
        SetButton(StoreAdAutoLevelUpButton, true, AdSpeedNormal);
    }

    private void OnGameSpeedButton()
    {
        var user = User;
        // Triple time picks the icon before double time, in the order the tick spends them. Events
        // are not looked at, so with no time left the icon is null and the tap opens the store
        // instead of flipping the switch.
        string? onIcon = (user?.TripleSpeedTimeLeft ?? 0) > 0 ? GameSpeedMax : (user?.DoubleSpeedTimeLeft ?? 0) > 0 ? GameSpeedFast : null;
        if (onIcon == null)
        {
            ShowStorePanel();
            return;
        }
        // The new value is saved before it is shown, and the battle speed changes within the tap
        // rather than at the next tick.
        isGameSpeedOn = !isGameSpeedOn;
        SaveSwitch(isGameSpeedOnStr, isGameSpeedOn);
        SetSprite(gameSpeedButtonIcon, isGameSpeedOn ? onIcon : GameSpeedPaused);
        InGameManager.Instance?.SetGameSpeed(isGameSpeedOn ? doubleSpeed : normalSpeed);
    }

    private void OnAutoLevelUpButton()
    {
        if ((User?.AutoLevelUpTimeLeft ?? 0) <= 0)
        {
            ShowStorePanel();
            return;
        }
        isAutoLevelUpOn = !isAutoLevelUpOn;
        SaveSwitch(isAutoLevelUpOnStr, isAutoLevelUpOn);
        SetSprite(AutoLevelUpButtonIcon, isAutoLevelUpOn ? AutoLevelUpOn : AutoLevelUpPaused);
        // The switch by itself just stops this class from spending the seconds, so the party
        // frames are told separately to cancel their auto level-ups.
        if (!isAutoLevelUpOn) GameEngine.Current.Services.GetOrNull<PartyFrameManager>()?.CancelAutoLevelUpAll();
    }

    // ---- the boost tab ----

    public void CheckAdSpeed()
    {
        var user = User;
        // Two cases close the video offer: no room for another VideoStep below Cap, or triple time
        // left, during which the tick does not spend double time. Unlike EnableDoubleSpeed, this
        // sets the button both ways.
        bool off = (user?.DoubleSpeedTimeLeft ?? 0) + VideoStep > Cap || (user?.TripleSpeedTimeLeft ?? 0) > 0;
        SetButton(storeAdSpeedButton, !off, off ? AdSpeedDisabled : AdSpeedNormal);
    }

    public void CheckAdAutoLevelUp()
    {
        bool on = (User?.AutoLevelUpTimeLeft ?? 0) + VideoStep <= Cap;
        SetButton(StoreAdAutoLevelUpButton, on, on ? AdSpeedNormal : AdSpeedDisabled);
    }

    /// <summary>
    /// A triple-speed event closes the offer whatever the time left; without one, it is open while
    /// another GemStep fits under Cap.
    /// </summary>
    public void CheckStoreGemGameSpeedButton()
    {
        bool off = EventTriple || (User?.TripleSpeedTimeLeft ?? 0) + GemStep > Cap;
        SetButton(storeGemSpeedButton, !off, off ? SpeedApplied : GemSpeedNormal);
    }

    public void CheckStoreGemAutoButton()
    {
        bool off = EventAuto || (User?.AutoLevelUpTimeLeft ?? 0) + GemStep > Cap;
        SetButton(StoreGemAutoLevelUpButton, !off, off ? SpeedApplied : GemSpeedNormal);
    }

    /// <summary>
    /// The amount depends on the player's current stage, so the label goes stale when the stage
    /// changes and has to be refreshed; ShowStorePanel does that before it opens the store. Without
    /// a user record stage 0 is used.
    /// </summary>
    public void RefreshAdGold() =>
        SetText(adGoldRewardText, "+" + EconomyLinks.Text("GemGoldRewardText",
            NumberFormatter.ToBigNumber(FormularManager.GetAdGoldForTenStage(User?.CurrentStage ?? 0, false), "#.##")));

    public void RefreshGemGold()
    {
        if (storeGemGoldButton != null) storeGemGoldButton.Interactable = true;
        SetText(gemGoldRewardText, "+" + EconomyLinks.Text("GemGoldRewardText", GemGoldAmountText()));
    }

    private static string GemGoldAmountText() =>
        NumberFormatter.ToBigNumber(FormularManager.GetGemGoldFor120Stage(User?.CurrentStage ?? 0), "#.##");

    /// <summary>
    /// The tests here go one way, closing offers that are full or covered by an event; opening them
    /// again is left to the Check methods and to the end of a boost.
    /// </summary>
    public void ShowStorePanel()
    {
        var user = User;
        if (EventTriple || (user?.TripleSpeedTimeLeft ?? 0) + GemStep > Cap) SetButton(storeGemSpeedButton, false, SpeedApplied);
        if (EventAuto || (user?.AutoLevelUpTimeLeft ?? 0) + VideoStep > Cap) SetButton(StoreAdAutoLevelUpButton, false, SpeedApplied);
        if (EventAuto || (user?.AutoLevelUpTimeLeft ?? 0) + GemStep > Cap) SetButton(StoreGemAutoLevelUpButton, false, SpeedApplied);
        RefreshAdGold();
        RefreshGemGold();
        ShowPopup(false);
    }

    /// <summary>
    /// Without a StoreManager the two store calls are skipped, while HidePreviews and TogglePause
    /// still run.
    /// </summary>
    public void ShowPopup(bool value)
    {
        EconomyLinks.HidePreviews();
        var store = GameEngine.Current.Services.GetOrNull<StoreManager>();
        store?.ShowPopup(false);
        store?.Redirect(StoreManager.EStoreTab.Boost);
        EconomyLinks.TogglePause();
    }

    // ---- "GameSpeed" requests ----

    /// <summary>
    /// Sends one "GameSpeed" request with the handler of its offer. Only one is in flight at a time: every such
    /// request shares one answer slot, so a second would take over the first one's answer (and a paid bundle could
    /// be sent twice against one balance check). A purchase tapped meanwhile is refused (false); a watched video's
    /// reward (<paramref name="queueIfBusy"/>) waits and goes out after the answer. A request unanswered for
    /// <see cref="RequestGiveUpSeconds"/> no longer holds the next one back.
    /// </summary>
    public bool SendGameSpeed(EGameRewardType type, Action<GameSpeedResult> onAnswer, bool queueIfBusy = false)
    {
        // A request sent at second 100 blocks another at 129, where 29 < 30, but not at 130, where
        // the new request takes over the slot.
        if (pendingAnswer != null && Time.RealtimeSinceStartup - pendingSince < RequestGiveUpSeconds)
        {
            if (queueIfBusy)
            {
                // True means accepted here, not sent: the handler runs once the queued request has
                // gone out and been answered.
                waiting.Enqueue((type, onAnswer));
                return true;
            }
            Log.Info("a boost request is already waiting for its answer; " + type + " is not sent");
            return false;
        }
        // The slot is filled before the request goes out, so an answer delivered during the call
        // itself still finds its handler.
        pendingAnswer = onAnswer;
        pendingSince = Time.RealtimeSinceStartup;
        NetClientManager.Instance?.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = type }, OnGameSpeedAnswer, null);
        return true;
    }

    private void OnGameSpeedAnswer(GameSpeedResult result)
    {
        // The slot is emptied before the handler runs, so the handler may send the next request
        // itself without being taken for a second one in flight.
        var handler = pendingAnswer;
        pendingAnswer = null;
        handler?.Invoke(result);
        // If the handler has sent a request of its own, the slot is full again and the queue waits
        // for that answer. Otherwise one waiting reward goes out, and its answer releases the one
        // after it.
        if (pendingAnswer == null && waiting.TryDequeue(out var next)) SendGameSpeed(next.Type, next.OnAnswer);
    }

    // ---- widgets ----

    private static void SetText(Label? label, string text)
    {
        // The tick comes through here each second, so a label whose text is unchanged is left
        // alone.
        if (label != null && label.Text != text) label.Text = text;
    }

    private static void SetSprite(Image? image, string sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    /// <summary>
    /// Sets whether the button can be tapped and its face together, so that the two do not drift
    /// apart. The face is the Image on the button's own object; without one, just the tap state
    /// changes.
    /// </summary>
    private static void SetButton(Button? button, bool interactable, string face)
    {
        if (button == null) return;
        button.Interactable = interactable;
        if (button.SceneObject.GetComponent<Image>() is { } image) image.Sprite = face;
    }

    /// <summary>The face (sprite) a store button shows.</summary>
    public static string? FaceOf(Button? button) => button?.SceneObject.GetComponent<Image>()?.Sprite;
}
