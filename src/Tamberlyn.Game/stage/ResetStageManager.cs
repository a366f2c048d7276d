/*
 * Runs the panel that trades the climb for character points, from the open button to the restarted
 * battle. Create builds the controls and hands some over through public fields; Start finds the
 * rest and attaches the listeners, so those fields must be set before it runs. A click goes
 * through send to the registered or network client, and the answer comes back to a handler for
 * that kind of return, which calls restart only on acceptance. The video return takes a detour
 * through events of the shared rewarded video, with isThisRewardedAdEvent marking a video this
 * panel started. A tick handler keeps the video button and its countdown current.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>How the return to the first stage is sent (the protocol client; tests put a fake in its place).</summary>
public interface IReturnToFirstStageClient
{
    /// <summary>
    /// The callback has to come after this method has returned: the plain and gem click handlers
    /// switch their buttons off once the send is done, and the answer is what switches them on
    /// again.
    /// </summary>
    void RequestReturnToFirstStage(EResetStageType type, Action<ReturnToFirstStageResult> onResult);
}

/// <summary>
/// The return to the first stage: from stage 51 on the player gives up the climb for character points, plainly, for
/// twice the points with gems, or for twice the points after a rewarded video once a day. The server decides and pays;
/// on its answer the battle starts again at the first stage with every gold level back at 0.
/// </summary>
public sealed class ResetStageManager : Singleton<ResetStageManager>, IPanel, ITutorialLockable
{
    public const string PanelName = "ReturnToFirstStagePanel";
    /// <summary>
    /// Compared with the user data's CurrentStage by "at least": 50 opens the panel, 49 brings the
    /// alert, which prints this same number.
    /// </summary>
    public const int ReturnStageIndex = 50;
    /// <summary>
    /// Used only for the wallet check before sending; the request carries the kind of return and no
    /// price.
    /// </summary>
    public const long gemPrice = 110;
    /// <summary>
    /// Counted from the stored DoubleReturnAd time, not from midnight.
    /// </summary>
    public static readonly TimeSpan rechargeTime = TimeSpan.FromHours(24);

    /// <summary>
    /// Start attaches the click listener to this button once, so a button assigned later would do
    /// nothing when pressed.
    /// </summary>
    public Button? ReturnWithTwiceAdButton;
    public Label? SoulThirdText;
    public Label? AdTimeLeftText;
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];
    public SceneObject? LockIcon;
    public Button? OpenButton;

    /// <summary>
    /// True from the moment this panel shows the shared video until its reward or its closing. The
    /// events also arrive for videos of other screens, and this mark tells them apart.
    /// </summary>
    private bool isThisRewardedAdEvent;
    private RewardedVideo? rewardedAd;
    /// <summary>
    /// The whole second last written to the countdown. A running cool-down gives 0 or more, so -1
    /// never matches and forces the next write.
    /// </summary>
    private int prevSeconds = -1;
    private SceneObject? root;
    private UiPanel? uiElement;
    private TipManager? tipManager;
    private Button? menuCloseButton;
    private Button? returnToFirstTown;
    private Button? returnWithTwiceButton;
    private Label? soulFirstText;
    private Label? soulSecondText;
    private InGameManager? igm;
    private bool wired;

    private static NetLocalDBManager? ndb => NetLocalDBManager.Instance;
    private static TutorialManager? tm => TutorialManager.Instance;

    public bool IsVisible => uiElement is { IsVisible: true };
    public bool IsAwaitingAdReward => isThisRewardedAdEvent;
    public string PlainRewardText => soulFirstText?.Text ?? "";
    public string GemRewardText => soulSecondText?.Text ?? "";
    public string AdRewardText => SoulThirdText?.Text ?? "";
    public string AdTimeLeft => AdTimeLeftText?.Text ?? "";
    public bool PlainButtonOn => returnToFirstTown is { Interactable: true };
    public bool GemButtonOn => returnWithTwiceButton is { Interactable: true };
    public bool AdButtonOn => ReturnWithTwiceAdButton is { Interactable: true };

    /// <summary>Builds the panel under <paramref name="popups"/> and its open button under <paramref name="hud"/>.</summary>
    public static ResetStageManager Create(SceneObject popups, SceneObject hud, RectF openButtonRect)
    {
        var size = new Vector2(640, 420);
        var (_, box) = ShellUi.Popup(popups, PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("TitleReturnToFirstStage"));
        ShellUi.CloseButton(box, size.X);
        TipManager.CreateStrip(box, new RectF(20, 64, size.X - 40, 30));
        // Three columns with 20 between them and 20 at either edge use up 80 of the width: (640 -
        // 80) / 3 is about 186.7, so the columns start at 20, 226.7 and 433.3 and the last ends at
        // 620.
        var columnWidth = (size.X - 80) / 3;
        Label Reward(string name, int column) =>
            Ui.Label(box, name, new RectF(20 + column * (columnWidth + 20), 130, columnWidth, 60), "", 28f, TextAlign.Center);
        Button Choice(string name, int column, string caption) =>
            Ui.Button(box, name, new RectF(20 + column * (columnWidth + 20), 220, columnWidth, 70), caption, ShellUi.ConfirmColor);
        Reward("SoulFirstText", 0);
        Reward("SoulSecondText", 1);
        var third = Reward("SoulThirdText", 2);
        Choice("ReturnToFirstTown", 0, Localization.Get("ReturnPlain"));
        Choice("ReturnWithTwiceButton", 1, Localization.Get("ReturnWithGems"));
        var ad = Choice("ReturnWithTwiceAdButton", 2, Localization.Get("ReturnWithAd"));
        var timeLeft = Ui.Label(box, "AdTimeLeftText", new RectF(20 + 2 * (columnWidth + 20), 300, columnWidth, 30), "", 20f, TextAlign.Center);

        // This button sits under the HUD and not under the panel, so Start's search by name below
        // the panel would not reach it; it is handed over through OpenButton instead.
        var open = Ui.Button(hud, "ReturnToFirstStageButton", openButtonRect, Localization.Get("ReturnShort"), ShellUi.NeutralColor);
        var lockIcon = Ui.Image(open.SceneObject, "LockIcon", new RectF(openButtonRect.Width - 12, -8, 20, 20), ShellUi.TextDim, "Lock");

        var manager = box.Parent!.AddComponent<ResetStageManager>();
        manager.SoulThirdText = third;
        manager.ReturnWithTwiceAdButton = ad;
        manager.AdTimeLeftText = timeLeft;
        manager.OpenButton = open;
        manager.LockIcon = lockIcon.SceneObject;
        return manager;
    }

    // Wired before the first update, once the scene has set the buttons and texts.
    protected override void Start()
    {
        // A second pass would attach each listener again, and one click would then send two
        // requests.
        if (wired) return;
        wired = true;
        igm = InGameManager.Instance;
        // Subscribed before the panel is looked up, because the countdown needs only the public
        // fields and the user data.
        igm?.SubscribeTick(onTick);
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("ResetStageManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        // The reward texts are filled on this event and not in ShowPopup, so they are worked out
        // anew each time the panel starts to show.
        if (uiElement != null) uiElement.ShowStarted.AddListener(onShowStarted);
        tipManager = root.GetComponentInChildren<TipManager>();
        OpenButton?.OnClick.AddListener(onOpenClicked);
        menuCloseButton = find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        soulFirstText = find<Label>("SoulFirstText");
        soulSecondText = find<Label>("SoulSecondText");
        returnToFirstTown = find<Button>("ReturnToFirstTown");
        returnToFirstTown?.OnClick.AddListener(onPlainClicked);
        returnWithTwiceButton = find<Button>("ReturnWithTwiceButton");
        returnWithTwiceButton?.OnClick.AddListener(onGemClicked);
        initReturnWithTwiceAd();
        initRewardedAds();
    }

    protected override void OnDestroy()
    {
        igm?.UnsubscribeTick(onTick);
        if (rewardedAd != null)
        {
            // The shared video does not belong to this panel, so its events would go on calling a
            // destroyed controller if these handlers stayed attached.
            rewardedAd.Rewarded -= onRewarded;
            rewardedAd.Closed -= onAdClosed;
        }
    }

    /// <summary>
    /// Call only once root is known to be set. A missing child or component gives null, which the
    /// users of the result allow for.
    /// </summary>
    private T? find<T>(string name) where T : Component =>
        SceneObjectHelper.FindInChildren(root!, name, true)?.GetComponent<T>();

    // ---- panel -----------------------------------------------------------------------------------------------

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        uiElement?.Hide(value);
        igm?.CheckIfPopped(this);
        igm?.PrintStack();
        tipManager?.Stop();
    }

    /// <summary>
    /// Raises the button's own click, so closing this way takes the same path as a press.
    /// </summary>
    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    private void onShowStarted()
    {
        var reward = RewardOf(ndb?.UserData.CurrentStage ?? 0, ndb?.PartyStatusBase.CharacterPointGain ?? 0f);
        var plain = NumberFormatter.ToBigNumber(reward, "#.##");
        // Doubles the already truncated amount: 103 points with a gain of 0.5 make 154.5, shown as
        // 154, and the doubled texts then show 308 rather than 309.
        var doubled = NumberFormatter.ToBigNumber(2 * reward, "#.##");
        if (soulFirstText != null) soulFirstText.Text = plain;
        if (soulSecondText != null) soulSecondText.Text = doubled;
        if (SoulThirdText != null) SoulThirdText.Text = doubled;
        igm?.Push(this);
        tipManager?.SetText(Localization.Get("ReturnToFirstStageTip"));
        tipManager?.Play();
    }

    /// <summary>The character points shown for a plain return (the doubled returns show twice as many).</summary>
    public static long RewardOf(int currentStage, float characterPointGain) =>
        (long)Math.Truncate(FormularManager.GetReturnCharacterPoint(currentStage) * (1 + characterPointGain));

    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickOnReturn;

    /// <summary>
    /// Matches by reference to the scene object; null matches none of the controls and so leaves
    /// the whole menu off.
    /// </summary>
    public void LockButtonsExcept(SceneObject? value)
    {
        foreach (var button in MainMenuButtons) button.Interactable = ReferenceEquals(button.SceneObject, value);
        foreach (var toggle in MainMenuToggles) toggle.Interactable = ReferenceEquals(toggle.SceneObject, value);
    }

    /// <summary>
    /// Switches everything on, whatever state a control had before the lock.
    /// </summary>
    public void UnlockButtons()
    {
        foreach (var button in MainMenuButtons) button.Interactable = true;
        foreach (var toggle in MainMenuToggles) toggle.Interactable = true;
    }

    /// <summary>The open button's lock icon (shown below stage 51).</summary>
    public void SetLocked(bool locked) => LockIcon?.SetActive(locked);

    private void onOpenClicked()
    {
        // Missing user data counts as stage 0 and ends in the alert.
        if ((ndb?.UserData.CurrentStage ?? 0) >= ReturnStageIndex)
        {
            if (tm != null && tm.IsCurrentTutorial(ETutorialType.ClickOnReturn))
            {
                tm.PlayNextSequence();
                LockButtonsExcept(tm.GetButtonOrToggle(ETutorialType.ClickOnReturn, 2));
            }
            ShowPopup(true);
        }
        else alert(string.Format(CultureInfo.InvariantCulture, Localization.Get("ReturnLimit"), ReturnStageIndex));
    }

    // ---- the three returns ----------------------------------------------------------------------------------

    private void setPlainAndGem(bool on)
    {
        // The video button is left out because the tick handler decides its state.
        if (returnToFirstTown != null) returnToFirstTown.Interactable = on;
        if (returnWithTwiceButton != null) returnWithTwiceButton.Interactable = on;
    }

    private void setPlainAndAd(bool on)
    {
        if (returnToFirstTown != null) returnToFirstTown.Interactable = on;
        // Holds only until the next cool-down check, which sets this button again from the time
        // left, the tutorial and the video mark.
        if (ReturnWithTwiceAdButton != null) ReturnWithTwiceAdButton.Interactable = on;
    }

    private void onPlainClicked()
    {
        // Switched off only when the request really went out; without a client no answer would
        // come to switch them back on.
        if (send(EResetStageType.Normal, onPlainAnswer)) setPlainAndGem(false);
    }

    private void onGemClicked()
    {
        // Without a wallet or enough gems nothing is sent. No gems are taken here.
        if (CurrencyManager.Instance is not { } wallet || !wallet.HasEnoughCurrency(ECurrencyType.Gem, gemPrice, true)) return;
        if (send(EResetStageType.DoubleGem330, onGemAnswer)) setPlainAndGem(false);
    }

    /// <summary>
    /// True means only that the request was handed to a client; whether the return was accepted is
    /// known in onResult.
    /// </summary>
    private bool send(EResetStageType type, Action<ReturnToFirstStageResult> onResult)
    {
        // The return request: the protocol client unless another is registered.
        var client = GameEngine.Current.Services.GetOrNull<IReturnToFirstStageClient>() ?? (NetClientManager.Instance is { } net ? new NetReturnClient(net) : null);
        if (client == null)
        {
            Log.Warn("ResetStageManager: no protocol client; the return was not sent");
            return false;
        }
        client.RequestReturnToFirstStage(type, onResult);
        return true;
    }

    private void onPlainAnswer(ReturnToFirstStageResult result)
    {
        // The protocol client leaves the climb as it was when the server refused; so does the battle.
        if (!result.HasSufficientCurrency)
        {
            // A refused return keeps the panel open and the tutorial step pending, so the player
            // can try again.
            setPlainAndGem(true);
            return;
        }
        restart();
        setPlainAndGem(true);
        // The climb is back below the required stage, so the open button shows its lock again.
        SetLocked(true);
        if (tm != null && tm.IsCurrentTutorial(ETutorialType.ClickOnReturn))
        {
            UnlockButtons();
            tm.ClearTutorial(ETutorialType.ClickOnReturn);
        }
    }

    private void onGemAnswer(ReturnToFirstStageResult result)
    {
        if (result.HasSufficientCurrency)
        {
            restart();
            SetLocked(true);
        }
        else alert(Localization.Get("NotEnoughGem"));
        setPlainAndGem(true);
    }

    private void initReturnWithTwiceAd() => ReturnWithTwiceAdButton?.OnClick.AddListener(onAdClicked);

    private void initRewardedAds()
    {
        rewardedAd = RewardedVideo.Shared;
        rewardedAd.Opening += () => Log.Info("ResetStageManager: video opening");
        rewardedAd.Started += () => Log.Info("ResetStageManager: video started");
        // Named methods, unlike the logging lambdas, so that OnDestroy can detach them.
        rewardedAd.Rewarded += onRewarded;
        rewardedAd.Closed += onAdClosed;
        rewardedAd.LeavingApplication += () => Log.Info("ResetStageManager: video left the application");
    }

    private void onAdClicked()
    {
        setPlainAndAd(false);
        if (rewardedAd is { IsLoaded: true })
        {
            // Marked before Show, so that an event raised while the video opens is already
            // recognised as this panel's.
            isThisRewardedAdEvent = true;
            rewardedAd.Show();
        }
        else
        {
            setPlainAndAd(true);
            alert(Localization.Get("NoAvailableAds"));
        }
    }

    private void onRewarded(VideoReward reward)
    {
        if (!isThisRewardedAdEvent) return;
        // Cleared before sending, so the Closed event that follows the reward is ignored and the
        // buttons stay off until the answer. This relies on Rewarded coming before Closed.
        isThisRewardedAdEvent = false;
        HandleResult();
    }

    // A video of this panel closed without its reward: the mark goes, so another screen's reward starts nothing.
    private void onAdClosed()
    {
        if (!isThisRewardedAdEvent) return;
        isThisRewardedAdEvent = false;
        setPlainAndAd(true);
    }

    public void HandleResult()
    {
        if (!send(EResetStageType.DoubleAd, onAdAnswer)) setPlainAndAd(true);
    }

    private void onAdAnswer(ReturnToFirstStageResult result)
    {
        if (result.HasSufficientCurrency)
        {
            restart();
            SetLocked(true);
        }
        setPlainAndAd(true);
        // Must follow the line above, which switches the video button on: if a cool-down is now
        // running, this switches it off again at once instead of at the next tick.
        checkAdTimeLeftText();
    }

    private void restart()
    {
        if (igm != null)
        {
            // A next stage still waiting to start is cancelled first, so that it cannot cut into
            // the new run.
            igm.CancelNextNormalStage();
            igm.Resume();
        }
        DamageMeterManager.Instance?.Reset();
        if (igm != null)
        {
            igm.SetSceneLoading(true);
            // No stage number is passed, so the user data must already stand at the first stage
            // when the answer handler runs.
            igm.StartNewStage(GameMode.Normal, false, false);
        }
        if (GameEngine.Current.Services.GetOrNull<IPartyFrames>() is { } frames)
        {
            frames.ReturnToFirstTown();
            frames.CheckLevelUpAll(false);
        }
        HidePopup(true);
    }

    private static void alert(string text) => GeneralAlertManager.Instance?.Alert(text, true);

    // ---- advert cool-down -----------------------------------------------------------------------------------

    private void onTick(ulong tick) => checkAdTimeLeftText();

    private void checkAdTimeLeftText()
    {
        if (AdTimeLeftText == null || ReturnWithTwiceAdButton == null || ndb?.UserData == null) return;
        // The advert cool-down runs on the engine's wall clock (the machine's unless another is registered).
        var clock = GameEngine.Current.Services.GetOrAdd<IClock>(() => SystemClock.Instance);
        // In ticks. A video taken 23 hours ago leaves 1 hour, shown as "1:00:00"; at exactly 24
        // hours nothing is left and the button is freed.
        var since = clock.UtcNowTicks - ndb.RechargeTimes.DoubleReturnAd;
        var left = rechargeTime - TimeSpan.FromTicks(since);
        if (left > TimeSpan.Zero)
        {
            var seconds = (int)left.TotalSeconds;
            // Ticks can come many times within a second, so the text is rebuilt only when the
            // whole second changes.
            if (seconds != prevSeconds)
            {
                prevSeconds = seconds;
                AdTimeLeftText.Text = CoolDownText(left);
            }
            // Set on every check, outside the test for a new second, so a button switched on
            // elsewhere does not stay on during the cool-down.
            ReturnWithTwiceAdButton.Interactable = false;
        }
        else
        {
            prevSeconds = -1;
            AdTimeLeftText.Text = "";
            // Even with the cool-down over, the button stays off during the return tutorial and
            // while this panel's own video is still pending.
            ReturnWithTwiceAdButton.Interactable = !(tm?.IsCurrentTutorial(ETutorialType.ClickOnReturn) ?? false) && !isThisRewardedAdEvent;
        }
    }

    /// <summary>"h:mm:ss", the hours without a leading zero.</summary>
    public static string CoolDownText(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", ((int)left.TotalHours).ToString("#0", CultureInfo.InvariantCulture),
            left.Minutes.ToString("00", CultureInfo.InvariantCulture), left.Seconds.ToString("00", CultureInfo.InvariantCulture));

    private sealed class NetReturnClient(NetClientManager net) : IReturnToFirstStageClient
    {
        public void RequestReturnToFirstStage(EResetStageType type, Action<ReturnToFirstStageResult> onResult) =>
            net.RequestReturnToFirstStage(new ReturnToFirstStageRequest { ResetStageType = type }, onResult, null);
    }
}
