using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>How a finished or skipped tutorial reaches the server (the protocol client; tests put a fake in its place).</summary>
public interface ITutorialClient
{
    void RequestTutorialClear(ETutorialType type, Action<GachaResultWrapper> onResult);
    void RequestTutorialSkip(ETutorialType type, Action<GachaResultWrapper> onResult);
}

/// <summary>
/// The guided tutorials. A tutorial is a list of steps; each step types its text on an overlay while the highlight
/// (a clear hole in the dimmed screen, framed, with a bouncing arrow) moves to one control, and lets only that control
/// be used (a tap on the overlay uses it too). The text box and the skip button stand where they leave the control and
/// the arrow uncovered. At the end the server is told, sets the tutorial's bit in the user record and answers with the
/// reward the reward panel shows. The game is held paused while the overlay is up; the typing and the highlight run
/// on real time.
/// <para>A tutorial asked for starts only when nothing else is in its way: no other tutorial (nor its reward panel),
/// no screen open over the main screen (the offline reward it closes itself), and its first control in sight. A step
/// whose control is covered (its screen still opening) shows no highlight and takes no tap until it can be seen.</para>
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>, IHeroTutorial, ITutorialSteps, IShellTutorial, ISocialTutorial, IPanel
{
    public const string PanelName = "TutorialPanel";
    public const float ShortTextSeconds = 1.25f, LongTextSeconds = 2.5f;
    public const int LongTextLength = 50;
    public const float MaskMoveSeconds = 0.5f, ArrowSeconds = 0.5f;
    /// <summary>The arrow's box (canvas units: its length along the way it points, its breadth across) and how far
    /// out it bounces from the target's side; narrow enough for the gap between two HUD columns.</summary>
    public const float ArrowLength = 20f, ArrowBreadth = 32f, ArrowBounce = 8f, ArrowFontSize = 28f;
    /// <summary>Interface units to one world unit (the camera shows 100 of the 1280 x 720 canvas's units per unit).</summary>
    public const float CanvasUnitsPerWorldUnit = 100f;
    /// <summary>The overlay's place among popups: above every screen a step points into.</summary>
    public const int OverlayLayer = 2;
    /// <summary>The frame around the highlighted control: its gap to the control and its thickness.</summary>
    public const float FramePad = 3f, FrameThickness = 3f;
    /// <summary>The step's text box, and the places it may take, first choice first (the first that leaves the control
    /// and the arrow uncovered wins).</summary>
    public const float TextBoxWidth = 800f, TextBoxHeight = 110f;
    private static readonly Vector2[] TextBoxPlaces =
    [
        new(240, 520), new(240, 90), new(240, 305), new(20, 520), new(460, 520), new(20, 90), new(460, 90), new(20, 305), new(460, 305),
    ];
    public const float SkipWidth = 130f, SkipHeight = 50f;
    private static readonly Vector2[] SkipPlaces = [new(1130, 640), new(20, 640), new(1130, 90), new(20, 90), new(1130, 460)];
    /// <summary>The clear space kept around the control and the arrow.</summary>
    public const float KeepClear = 16f;

    /// <summary>One step: the control to use (a button, else a toggle), its text, and how it ends.</summary>
    public sealed class TutorialSequence
    {
        public Button? Target;
        public Toggle? TargetToggle;
        public string SpeechId = "";
        /// <summary>The step advances by itself two ticks after the highlight arrives.</summary>
        public bool HideWithoutClick;
        public bool IsLeft;
        /// <summary>The arrow stands under the target pointing up, for a target whose sides are packed (IsLeft unused).</summary>
        public bool IsBelow;
        public float XOffset;
    }

    public sealed class TutorialSequenceArray
    {
        public ETutorialType TutorialType;
        public TutorialSequence[] TutorialSequences = [];
    }

    /// <summary>Idle: no step on screen. Showing: the text types while the highlight goes to the control. Waiting: both
    /// done, the step takes its tap (or counts its ticks).</summary>
    private enum Phase { Idle, Showing, Waiting }

    public Button? BgSkipButton, SkipButton;
    /// <summary>The main screen's own buttons a tutorial step handles here (the currency bars, the stage and bonus texts, the store's boxes).</summary>
    public Button? MainBonusTextButton, MainCharPointButton, MainGemButton, MainGoldButton, MainItemPointButton, MainStageTextButton, MainStoreGachaPanelButton;
    /// <summary>The main screen's controls a tutorial locks; gathered from <see cref="MainScreen"/> whenever a tutorial starts.</summary>
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];
    /// <summary>The object whose buttons and toggles make up the main screen (the battle HUD).</summary>
    public SceneObject? MainScreen;
    public Image? Background, Mask;
    /// <summary>The dimming around the highlight's hole (above, below, left, right) and the frame's four sides.</summary>
    public Image[] Dims = [], Frame = [];
    public Label? TutorialText;
    public Image? TutorialTextBackground;
    public SceneObject? Amplifier;
    public TutorialSequenceArray[] TutorialSequences = [];

    private SceneObject? root;
    private UiPanel? uiElement;
    private InGameManager? igm;
    private ulong currentTick;
    private ulong tickToPlay;
    private int sequenceIndex;
    private ETutorialType currentTutorialType = ETutorialType.None;
    private readonly Dictionary<ETutorialType, TutorialSequenceArray> dic = new();
    private bool isPlayingText;
    private Toggle? currentToggle;
    private Button? currentButton;
    private bool wired;
    private bool holdingPause;
    private ETutorialType reporting = ETutorialType.None;

    // The tutorial asked for and waiting for its way to be clear, and the main-screen lock that goes with its start.
    private ETutorialType pendingType = ETutorialType.None;
    private int pendingLockStep = NoLock;
    private bool pendingLockIfShown;
    public const int NoLock = -1;

    private Phase phase;
    private float typingTime, typingLength;
    private float maskTime;
    private bool maskArrived, targetInSight, highlightShown;
    private TutorialSequence? shownStep;
    private Vector2 maskFrom, maskFromSize, arrowStart, arrowEnd;
    private bool arrowRunning, arrowUpright;
    private float arrowTime;
    private int textPlace = -1, skipPlace = -1;

    public ETutorialType CurrentTutorialType => currentTutorialType;
    public bool IsPlaying => currentTutorialType != ETutorialType.None;

    /// <summary>The tutorial asked for that waits for its way to be clear; None when none waits.</summary>
    public ETutorialType PendingTutorialType => pendingType;

    /// <summary>
    /// Whether the first party frame may ask for the gold tutorial now: no tutorial plays, waits or is being
    /// reported (the start itself then waits for the screen to be clear).
    /// </summary>
    public bool MayStartGoldTutorial =>
        currentTutorialType == ETutorialType.None && pendingType == ETutorialType.None && reporting == ETutorialType.None && sequenceIndex == 0;
    public int SequenceIndex => sequenceIndex;
    public bool IsPlayingText => isPlayingText;
    public bool IsVisible => uiElement is { IsVisible: true };
    public bool IsWaitingForClick => phase == Phase.Waiting && targetInSight && Background is { RaycastTarget: true };
    public bool IsArrowShown => Amplifier is { ActiveSelf: true };
    /// <summary>Whether the highlight (hole and frame) stands on the step's control, which is in sight.</summary>
    public bool IsHighlightShown => highlightShown;
    /// <summary>The step's text box and the skip button where they stand now.</summary>
    public RectF TextBoxRect => TutorialTextBackground?.RectTransform.Rect ?? default;
    public RectF SkipRect => SkipButton?.RectTransform.Rect ?? default;
    /// <summary>The current step's target rectangle and the arrow's box at both ends of its bounce.</summary>
    public RectF ArrowTarget { get; private set; }
    public SceneObject? ArrowTargetObject { get; private set; }
    public RectF ArrowBoxAtRest => ArrowBox(arrowEnd);
    public RectF ArrowBoxOut => ArrowBox(arrowStart);
    public string Text => TutorialText?.Text ?? "";
    public int VisibleCharacters => TutorialText?.MaxVisibleCharacters ?? 0;

    /// <summary>Builds the overlay under <paramref name="parent"/> (above the other popups) and adds the player.</summary>
    public static TutorialManager Create(SceneObject parent)
    {
        var root = new SceneObject(PanelName, parent);
        root.AddComponent<RectTransform>().Stretch();
        // Over every popup, the one a step points into included.
        var popup = root.AddComponent<UiPanel>();
        popup.SetHiddenAtOnce();
        popup.ComesToFront = true;
        popup.FrontLayer = OverlayLayer;
        // The full-screen button takes the overlay's taps and draws nothing: the dimming is four panes around the
        // highlight's hole, so the control shows as it is, framed.
        var bg = Ui.Button(root, "BgSkipButton", new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), "", Color.Clear);
        var dims = new Image[4];
        for (var i = 0; i < dims.Length; i++)
        {
            dims[i] = Ui.Image(root, "Dim" + i, new RectF(0, 0, i == 0 ? View.ScreenWidth : 0, i == 0 ? View.ScreenHeight : 0), new Color(0f, 0f, 0f, 0.5f));
            dims[i].RaycastTarget = false;
        }
        var frame = new Image[4];
        for (var i = 0; i < frame.Length; i++)
        {
            frame[i] = Ui.Image(root, "Frame" + i, new RectF(0, 0, 0, 0), ShellUi.GoldColor);
            frame[i].RaycastTarget = false;
        }
        // The highlight's place and size (it draws nothing itself).
        var mask = Ui.Image(root, "Mask", new RectF(0, 0, 100, 60), Color.Clear);
        mask.RaycastTarget = false;
        var arrow = Ui.Label(root, "Amplifier", new RectF(0, 0, ArrowLength, ArrowBreadth), "<", ArrowFontSize, TextAlign.Center);
        arrow.Color = ShellUi.GoldColor;
        arrow.RaycastTarget = false;
        var textBack = Ui.Image(root, "TutorialTextBackground", new RectF(TextBoxPlaces[0].X, TextBoxPlaces[0].Y, TextBoxWidth, TextBoxHeight), ShellUi.PanelColor);
        textBack.OutlineColor = ShellUi.GoldColor.WithAlpha(0.6f);
        textBack.Roundness = 0.1f;
        textBack.RaycastTarget = false;
        var text = Ui.Label(textBack.SceneObject, "TutorialText", new RectF(20, 12, 760, 86), "", 24f);
        text.WordWrap = true;
        text.RaycastTarget = false;
        var skip = Ui.Button(root, "SkipButton", new RectF(SkipPlaces[0].X, SkipPlaces[0].Y, SkipWidth, SkipHeight), Localization.Get("Skip"), ShellUi.NeutralColor);

        var manager = root.AddComponent<TutorialManager>();
        manager.BgSkipButton = bg;
        manager.Background = bg.SceneObject.GetComponent<Image>();
        manager.Mask = mask;
        manager.Dims = dims;
        manager.Frame = frame;
        manager.Amplifier = arrow.SceneObject;
        manager.TutorialTextBackground = textBack;
        manager.TutorialText = text;
        manager.SkipButton = skip;
        return manager;
    }

    // Wired before the first update, once the scene has set the steps and controls.
    protected override void Start()
    {
        if (wired) return;
        wired = true;
        igm = InGameManager.Instance;
        igm?.SubscribeTick(onTick);
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        uiElement = root?.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(onShowStarted);
        uiElement?.HideFinished.AddListener(onHideFinished);
        SetSequences(TutorialSequences);
        Amplifier?.SetActive(false);
        SkipButton?.OnClick.AddListener(onSkipClicked);
        BgSkipButton?.OnClick.AddListener(onBackgroundTapped);
        wireMainButtons();
    }

    // The main screen's buttons keep their own handlers; each adds its tutorial step here, and a button that
    // moved its tutorial on is not clickable again until the main screen is unlocked.
    private void wireMainButtons()
    {
        void Wire(Button? button, Action onClick)
        {
            button?.OnClick.AddListener(() =>
            {
                var index = sequenceIndex;
                var type = currentTutorialType;
                onClick();
                if (type != currentTutorialType || index != sequenceIndex || reporting != ETutorialType.None) button.Interactable = false;
            });
        }
        Wire(MainGoldButton, () => mainStep(ETutorialType.ClickGoldCurrencyBar, () => LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 1))));
        Wire(MainGemButton, () => mainStep(ETutorialType.ClickGemCurrencyBar, () => LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 2))));
        Wire(MainCharPointButton, () => mainStep(ETutorialType.ClickCharPointCurrencyBar, () => LockMainMenuExcept(1)));
        Wire(MainItemPointButton, () => mainStep(ETutorialType.ClickItemPointCurrencyBar, () => LockMainMenuExcept(2)));
        Wire(MainStageTextButton, () => mainStep(ETutorialType.ClickOnStageText, () => LockMainMenuExcept(2)));
        Wire(MainBonusTextButton, () => mainStep(ETutorialType.ClickOnStageText, () => LockMainMenuExcept(5)));
        Wire(MainStoreGachaPanelButton, () =>
        {
            if (currentTutorialType == ETutorialType.ClickOnStageText && sequenceIndex == 7) ClearTutorial(ETutorialType.ClickOnStageText);
        });
    }

    private void mainStep(ETutorialType type, Action lockAfter)
    {
        if (currentTutorialType != type || reporting != ETutorialType.None) return;
        PlayNextSequence();
        lockAfter();
    }

    protected override void OnDestroy() => igm?.UnsubscribeTick(onTick);

    /// <summary>The steps of every tutorial (scene data); a type listed twice keeps its first list.</summary>
    public void SetSequences(TutorialSequenceArray[] value)
    {
        TutorialSequences = value;
        dic.Clear();
        foreach (var array in value)
            if (!dic.TryAdd(array.TutorialType, array)) Log.Error("TutorialManager: the steps of " + array.TutorialType + " are listed twice");
    }

    // The overlay holds the game still while it is up, whatever the screens it walks through pause and resume; once
    // it has gone the game is paused or running as those screens left it.
    private void onShowStarted()
    {
        OfflineRewardManager.Instance?.HidePopup(true);
        if (holdingPause || igm == null) return;
        holdingPause = true;
        igm.HoldPause();
    }

    private void onHideFinished()
    {
        if (!holdingPause) return;
        holdingPause = false;
        // Running again: the heroes' casts the pause cut short choose afresh, as after any screen.
        if (igm != null && igm.ReleasePause()) tabBar?.Resume();
    }

    // ---- the tutorials ------------------------------------------------------------------------------------

    public bool HasCleared(ETutorialType type) =>
        type != ETutorialType.None && NetLocalDBManager.Instance is { } ndb && BitHelper.IsBitSet((int)ndb.UserData.TutorialStatus, (int)type);

    public bool IsCurrentTutorial(ETutorialType value) => currentTutorialType == value;

    /// <summary>Asks for a tutorial; it starts once its way is clear (see the class summary).</summary>
    public void PlayTutorial(ETutorialType tutorialType) => PlayTutorial(tutorialType, NoLock);

    /// <summary>
    /// Asks for a tutorial and, with <paramref name="lockStep"/>, the main-screen lock that comes with its start: every
    /// main-screen control but the target of that step becomes unclickable (with <paramref name="onlyIfShown"/>, only
    /// when that step is the one on screen). The start comes at the earliest in the next frame, so of the asks one
    /// decision makes the last wins; a later ask replaces one still waiting, and one on screen is never cut off.
    /// </summary>
    public void PlayTutorial(ETutorialType tutorialType, int lockStep, bool onlyIfShown = false)
    {
        if (HasCleared(tutorialType)) return;
        if (stepsOf(tutorialType) is not { Length: > 0 })
        {
            if (currentTutorialType == ETutorialType.None) pendingType = ETutorialType.None;
            return;
        }
        if (currentTutorialType == tutorialType) return;
        pendingType = tutorialType;
        pendingLockStep = lockStep;
        pendingLockIfShown = onlyIfShown;
    }

    // The tutorial that waits starts when nothing is in its way: no tutorial on screen or reported, no reward panel,
    // no screen on the popup stack (an offline reward is closed for it, as the overlay would) and its first control
    // in sight.
    private void tryStartPending()
    {
        var type = pendingType;
        if (type == ETutorialType.None || currentTutorialType != ETutorialType.None || reporting != ETutorialType.None || IsVisible) return;
        if (HasCleared(type) || stepsOf(type) is not { Length: > 0 } steps)
        {
            pendingType = ETutorialType.None;
            return;
        }
        if (TutorialRewardPanelManager.Instance is { IsVisible: true }) return;
        if (service<ILoadingScreen>() is { IsVisible: true } || ScreenOverlays.BlocksInput) return;
        if (igm is { StackCount: > 0 } stack)
        {
            if (stack.TopPanel is OfflineRewardManager offline && stack.StackCount == 1) offline.HidePopup(true);
            return;
        }
        if (!firstStepInSight(steps[0])) return;
        pendingType = ETutorialType.None;
        CollectMainMenu();
        tickToPlay = 0;
        sequenceIndex = 0;
        currentTutorialType = type;
        PlayNextSequence();
        if (pendingLockStep == NoLock) return;
        if (pendingLockIfShown) LockMainMenuExcept(pendingLockStep);
        else LockMainMenuExcept(GetButtonOrToggle(type, pendingLockStep));
    }

    // A first step aimed into the drop-down menu opens the menu itself: the menu button must be in sight then.
    private bool firstStepInSight(TutorialSequence step)
    {
        if (targetOf(step) is not { } target) return true;
        if (tabBar is { } tabs && tabs.IsMenuEntry(target.SceneObject) && !target.SceneObject.ActiveInHierarchy)
            return tabs.MenuButton == null || InSight(tabs.MenuButton);
        return InSight(target);
    }

    /// <summary>Whether a press on the middle of <paramref name="control"/> would reach it, the overlay aside: it is shown and no screen covers it.</summary>
    public bool InSight(Selectable control)
    {
        if (!control.IsActiveAndEnabled || !control.SceneObject.ActiveInHierarchy || UiSystem.Current is not { } ui) return false;
        var rect = control.RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0) return false;
        var lookThrough = root ?? SceneObject;
        return ReferenceEquals(ui.HandlerAt(rect.Centre, lookThrough), control);
    }

    private static Selectable? targetOf(TutorialSequence? step) => (Selectable?)step?.Target ?? step?.TargetToggle;

    public void PlayNextSequence()
    {
        var steps = stepsOf(currentTutorialType);
        if (steps == null) return;
        if (sequenceIndex >= steps.Length)
        {
            ClearTutorial(currentTutorialType);
            return;
        }
        hideArrow();
        if (isMenuOpen(out var menuButton) && ReferenceEquals(steps[sequenceIndex].Target, menuButton) && sequenceIndex + 1 < steps.Length)
            sequenceIndex++;
        showMenuEntryOf(steps[sequenceIndex]);
        showStep(steps[sequenceIndex], sequenceIndex == steps.Length - 1);
        sequenceIndex++;
    }

    // A step aimed at an entry of the drop-down menu opens the menu first, so the highlighted control is on screen.
    private static void showMenuEntryOf(TutorialSequence step)
    {
        var target = step.Target?.SceneObject ?? step.TargetToggle?.SceneObject;
        if (target != null && tabBar is { } tabs && tabs.IsMenuEntry(target)) tabs.ShowMenuEntries();
    }

    /// <summary>Gathers the main screen's buttons and toggles (the screens of later builds add theirs as they come).</summary>
    public void CollectMainMenu()
    {
        if (MainScreen == null) return;
        MainMenuButtons = MainScreen.GetComponentsInChildren<Button>(includeInactive: true);
        MainMenuToggles = MainScreen.GetComponentsInChildren<Toggle>(includeInactive: true);
    }

    // The bottom menu is open already: a step aimed at its menu button has nothing to show.
    private static bool isMenuOpen(out Button? menuButton)
    {
        var tabs = tabBar;
        menuButton = tabs?.MenuButton;
        return tabs != null && tabs.IsMenuOn() && menuButton != null;
    }

    private TutorialSequence[]? stepsOf(ETutorialType type) => dic.TryGetValue(type, out var array) ? array.TutorialSequences : null;

    public SceneObject? GetButtonOrToggle(ETutorialType value, int index)
    {
        var steps = stepsOf(value);
        if (steps == null || index < 0 || index >= steps.Length) return null;
        return steps[index].Target?.SceneObject ?? steps[index].TargetToggle?.SceneObject;
    }

    /// <summary>Locks the main screen but the target of step <paramref name="index"/>, when that step is on screen.</summary>
    public void LockMainMenuExcept(int index)
    {
        if (index + 1 != sequenceIndex) return;
        LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, index));
    }

    public void LockMainMenuExcept(SceneObject? value)
    {
        // The menu step was skipped: the step on screen is the one after it.
        var steps = stepsOf(currentTutorialType);
        if (steps != null && sequenceIndex > 0 && sequenceIndex < steps.Length && isMenuOpen(out var menuButton)
            && value != null && ReferenceEquals(value, menuButton!.SceneObject))
            value = steps[sequenceIndex - 1].Target?.SceneObject;
        foreach (var button in MainMenuButtons) button.Interactable = ReferenceEquals(button.SceneObject, value);
        foreach (var toggle in MainMenuToggles) toggle.Interactable = ReferenceEquals(toggle.SceneObject, value);
    }

    public void UnlockMainMenu()
    {
        foreach (var button in MainMenuButtons) button.Interactable = true;
        foreach (var toggle in MainMenuToggles) toggle.Interactable = true;
    }

    ETutorialType IShellTutorial.CurrentTutorial => currentTutorialType;

    public bool CanClick(SceneObject control) =>
        currentTutorialType == ETutorialType.None || !IsVisible
        || ReferenceEquals(control, currentButton?.SceneObject) || ReferenceEquals(control, currentToggle?.SceneObject);

    public bool CanClick(Button button) =>
        currentTutorialType == ETutorialType.None || !IsVisible || ReferenceEquals(button, currentButton);

    public bool CanClick(Toggle toggle) =>
        currentTutorialType == ETutorialType.None || !IsVisible || ReferenceEquals(toggle, currentToggle);

    /// <summary>Reports the tutorial done; a second report while the first waits for its answer is not sent again.</summary>
    public void ClearTutorial(ETutorialType tutorialType)
    {
        if (reporting == tutorialType) return;
        send(tutorialType, skip: false, result => finish(tutorialType, result, showReward: tutorialType != ETutorialType.ClickGemCurrencyBar));
    }

    public void SkipTutorial(ETutorialType tutorialType)
    {
        if (reporting == tutorialType) return;
        unlockScreensOf(tutorialType);
        send(tutorialType, skip: true, result => finish(tutorialType, result, showReward: true));
    }

    // The screens a tutorial walks through lock their own controls; its end gives them back.
    private static void unlockScreensOf(ETutorialType tutorialType)
    {
        foreach (var screen in screensOf(tutorialType)) screen.UnlockButtons();
        if (tutorialType is ETutorialType.ClickOnDungeon or ETutorialType.ClickOnPvP) service<ISideModeTutorialScreens>()?.UnlockSideModeScreen(tutorialType);
    }

    private static void lockScreensOf(ETutorialType tutorialType, SceneObject? keep)
    {
        foreach (var screen in screensOf(tutorialType)) screen.LockButtonsExcept(keep);
    }

    // The registered screens the tutorial walks through.
    private static List<ITutorialLockable> screensOf(ETutorialType tutorialType)
    {
        var found = new List<ITutorialLockable>();
        GameEngine.Current.Services.CollectAll(found);
        found.RemoveAll(screen => !screen.IsWalkedBy(tutorialType));
        return found;
    }

    // The tab bar and the loading screen are found in the engine's services when needed: a scene without them (a
    // fixture, a demo) plays the tutorial all the same.
    private static ITutorialTabBar? tabBar => service<ITutorialTabBar>();

    private static T? service<T>() where T : class => GameEngine.Current.Services.GetOrNull<T>();

    private void send(ETutorialType type, bool skip, Action<GachaResultWrapper> onResult)
    {
        var client = service<ITutorialClient>() ?? (NetClientManager.Instance is { } net ? new NetTutorialClient(net) : null);
        if (client == null)
        {
            Log.Warn("TutorialManager: no protocol client; the tutorial report was not sent");
            return;
        }
        reporting = type;
        if (skip) client.RequestTutorialSkip(type, onResult);
        else client.RequestTutorialClear(type, onResult);
    }

    private void finish(ETutorialType type, GachaResultWrapper result, bool showReward)
    {
        if (reporting == type) reporting = ETutorialType.None;
        unlockScreensOf(type);
        sequenceIndex = 0;
        HidePopup(false);
        UnlockMainMenu();
        if (showReward && TutorialRewardPanelManager.Instance is { } panel)
        {
            panel.ShowPopup(true);
            panel.ShowResultPopUp(result);
        }
        currentTutorialType = ETutorialType.None;
    }

    // ---- a step on screen ---------------------------------------------------------------------------------

    // The text starts typing and the highlight sets off for the step's control at once; the step takes its tap once
    // the text is out, the highlight has arrived and the control is in sight.
    private void showStep(TutorialSequence step, bool isLast)
    {
        shownStep = step;
        if (TutorialText != null)
        {
            TutorialText.Text = Localization.Get(step.SpeechId);
            TutorialText.MaxVisibleCharacters = 0;
            TutorialText.Color = TutorialText.Color.WithAlpha(1f);
        }
        if (TutorialTextBackground != null) TutorialTextBackground.Color = TutorialTextBackground.Color.WithAlpha(1f);
        SkipButton?.SceneObject.SetActive(!isLast);
        ShowPopup(true);
        isPlayingText = true;
        phase = Phase.Showing;
        typingTime = 0f;
        typingLength = TypingSeconds(TutorialText?.Text.Length ?? 0);
        currentButton = null;
        currentToggle = null;
        hideArrow();
        // The highlight glides from where it stood (when it stood anywhere) to the new control.
        var mask = Mask?.RectTransform.Rect ?? default;
        maskFrom = highlightShown ? mask.Centre : Vector2.Zero;
        maskFromSize = highlightShown ? mask.Size : Vector2.Zero;
        maskTime = 0f;
        maskArrived = !highlightShown;
        targetInSight = false;
        textPlace = skipPlace = -1;
        ArrowTargetObject = targetOf(step)?.SceneObject;
        followTarget(0f);
    }

    /// <summary>How long a step's text takes to type out: short texts 1.25 s, from 50 characters on 2.5 s.</summary>
    public static float TypingSeconds(int length) => length < LongTextLength ? ShortTextSeconds : LongTextSeconds;

    private void textComplete()
    {
        isPlayingText = false;
        if (TutorialText != null) TutorialText.MaxVisibleCharacters = -1;
        switch (currentTutorialType, sequenceIndex)
        {
            case (ETutorialType.ClickGoldCurrencyBar, 6): lockScreensOf(currentTutorialType, GetButtonOrToggle(currentTutorialType, 6)); break;
            case (ETutorialType.ClickOnQuest, 2): LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 1)); break;
            case (ETutorialType.ClickOnQuest, 3): LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 2)); break;
            case (ETutorialType.ClickCharPointCurrencyBar, 6): lockScreensOf(currentTutorialType, GetButtonOrToggle(currentTutorialType, 5)); break;
        }
        // A step that points at nothing only says its text.
        if (targetOf(shownStep) == null)
        {
            phase = Phase.Idle;
            PlayNextSequence();
        }
    }

    // Every frame of a step: the highlight, the arrow, the text box and the skip button follow the control (its screen
    // may still be sliding in), and show only while the control is in sight.
    private void followTarget(float dt)
    {
        var target = targetOf(shownStep);
        if (target == null)
        {
            setHighlight(false, default);
            placeBoxes(default, default);
            return;
        }
        var rect = target.RectTransform.Rect;
        var inSight = InSight(target);
        var size = new Vector2(Math.Abs(rect.Width), Math.Abs(rect.Height));
        var centre = rect.Centre;
        if (!maskArrived)
        {
            maskTime += dt;
            var t = Math.Min(1f, maskTime / MaskMoveSeconds);
            if (t >= 1f) maskArrived = true;
            centre = Vector2.Lerp(maskFrom, centre, t);
            size = Vector2.Lerp(maskFromSize, size, t);
        }
        Mask?.RectTransform.Place(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        aimArrow(shownStep!, rect);
        ArrowTarget = rect;
        if (inSight != targetInSight)
        {
            targetInSight = inSight;
            // A covered control takes no tap through the overlay until it is in sight again.
            if (!inSight)
            {
                hideArrow();
                if (Background != null) Background.RaycastTarget = false;
            }
            else if (phase == Phase.Waiting && !shownStep!.HideWithoutClick && Background != null) Background.RaycastTarget = true;
        }
        setHighlight(inSight, new RectF(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y));
        if (inSight && maskArrived && !arrowRunning) startArrow();
        placeBoxes(rect, inSight ? Span(ArrowBox(arrowStart), ArrowBox(arrowEnd)) : default);
    }

    // The hole in the dimming and the frame around it; without a highlight the whole screen is dimmed.
    private void setHighlight(bool shown, RectF at)
    {
        highlightShown = shown;
        var screen = new RectF(0, 0, View.ScreenWidth, View.ScreenHeight);
        var hole = shown ? new RectF(at.X - FramePad - FrameThickness, at.Y - FramePad - FrameThickness,
            at.Width + 2 * (FramePad + FrameThickness), at.Height + 2 * (FramePad + FrameThickness)) : default;
        if (Dims.Length == 4)
        {
            if (!shown)
            {
                place(Dims[0], screen);
                for (var i = 1; i < 4; i++) place(Dims[i], default);
            }
            else
            {
                place(Dims[0], new RectF(0, 0, screen.Width, Math.Max(0, hole.Y)));
                place(Dims[1], new RectF(0, hole.Bottom, screen.Width, Math.Max(0, screen.Height - hole.Bottom)));
                place(Dims[2], new RectF(0, hole.Y, Math.Max(0, hole.X), hole.Height));
                place(Dims[3], new RectF(hole.Right, hole.Y, Math.Max(0, screen.Width - hole.Right), hole.Height));
            }
        }
        if (Frame.Length == 4)
        {
            var th = FrameThickness;
            place(Frame[0], shown ? new RectF(hole.X, hole.Y, hole.Width, th) : default);
            place(Frame[1], shown ? new RectF(hole.X, hole.Bottom - th, hole.Width, th) : default);
            place(Frame[2], shown ? new RectF(hole.X, hole.Y + th, th, hole.Height - 2 * th) : default);
            place(Frame[3], shown ? new RectF(hole.Right - th, hole.Y + th, th, hole.Height - 2 * th) : default);
        }
    }

    private static void place(Image image, RectF at) => image.RectTransform.Place(at.X, at.Y, at.Width, at.Height);

    // The text box and the skip button each take the first of their places that leaves the control and the arrow
    // uncovered (and the skip button the text box too); a place that still does stays, so nothing jumps about.
    private void placeBoxes(RectF target, RectF arrow)
    {
        var keep0 = target.Width > 0 ? Grow(target, KeepClear) : default;
        var keep1 = arrow.Width > 0 ? Grow(arrow, KeepClear) : default;
        if (TutorialTextBackground != null)
        {
            textPlace = choose(TextBoxPlaces, textPlace, TextBoxWidth, TextBoxHeight, keep0, keep1, default);
            var at = TextBoxPlaces[textPlace];
            TutorialTextBackground.RectTransform.Place(at.X, at.Y, TextBoxWidth, TextBoxHeight);
        }
        if (SkipButton != null)
        {
            var text = TutorialTextBackground != null ? Grow(TutorialTextBackground.RectTransform.Rect, 4f) : default;
            skipPlace = choose(SkipPlaces, skipPlace, SkipWidth, SkipHeight, keep0, keep1, text);
            var at = SkipPlaces[skipPlace];
            SkipButton.RectTransform.Place(at.X, at.Y, SkipWidth, SkipHeight);
        }
    }

    private static int choose(Vector2[] places, int current, float width, float height, RectF a, RectF b, RectF c)
    {
        bool Free(int i)
        {
            var r = new RectF(places[i].X, places[i].Y, width, height);
            return !Overlaps(r, a) && !Overlaps(r, b) && !Overlaps(r, c);
        }
        if (current >= 0 && Free(current)) return current;
        for (var i = 0; i < places.Length; i++)
            if (Free(i)) return i;
        return current >= 0 ? current : 0;
    }

    private static bool Overlaps(RectF a, RectF b) =>
        a.Width > 0 && a.Height > 0 && b.Width > 0 && b.Height > 0 && a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static RectF Grow(RectF r, float by) => r.Inset(-by);

    private static RectF Span(RectF a, RectF b)
    {
        var left = Math.Min(a.X, b.X);
        var top = Math.Min(a.Y, b.Y);
        return new RectF(left, top, Math.Max(a.Right, b.Right) - left, Math.Max(a.Bottom, b.Bottom) - top);
    }

    // The arrow rests with its tip on the control's near side and bounces a few units outwards from there, so it
    // never covers the control nor, in a packed column, the button beside it. XOffset (world units) moves both ends.
    private void aimArrow(TutorialSequence step, RectF rect)
    {
        var size = new Vector2(Math.Abs(rect.Width), Math.Abs(rect.Height));
        var centre = rect.Centre;
        var side = step.IsLeft ? -1f : 1f;
        var xOffset = step.XOffset * CanvasUnitsPerWorldUnit;
        arrowUpright = step.IsBelow;
        if (step.IsBelow)
        {
            arrowEnd = new Vector2(centre.X + xOffset, centre.Y + size.Y / 2 + ArrowLength / 2);
            arrowStart = new Vector2(arrowEnd.X, arrowEnd.Y + ArrowBounce);
        }
        else
        {
            arrowEnd = new Vector2(centre.X + side * (size.X / 2 + ArrowLength / 2) + xOffset, centre.Y);
            arrowStart = new Vector2(arrowEnd.X + side * ArrowBounce, centre.Y);
        }
        if (Amplifier?.GetComponent<Label>() is { } arrowLabel)
        {
            // An upright arrow's box is only the arrow's length high: a solid triangle of that size reads where a caret would not.
            arrowLabel.Text = step.IsBelow ? "▲" : step.IsLeft ? ">" : "<";
            arrowLabel.FontSize = step.IsBelow ? ArrowLength : ArrowFontSize;
        }
    }

    private void highlightArrived()
    {
        phase = Phase.Waiting;
        var step = shownStep!;
        if (!step.HideWithoutClick)
        {
            currentButton = step.Target;
            currentToggle = step.Target == null ? step.TargetToggle : null;
            if (Background != null) Background.RaycastTarget = true;
        }
        else tickToPlay = currentTick + 2;
    }

    private void startArrow()
    {
        Amplifier?.SetActive(true);
        arrowRunning = true;
        arrowTime = 0f;
        placeArrow(arrowStart);
    }

    private void hideArrow()
    {
        arrowRunning = false;
        Amplifier?.SetActive(false);
    }

    private void placeArrow(Vector2 at)
    {
        var box = ArrowBox(at);
        Amplifier?.GetComponent<RectTransform>()?.Place(box.X, box.Y, box.Width, box.Height);
    }

    private RectF ArrowBox(Vector2 at)
    {
        var (w, h) = arrowUpright ? (ArrowBreadth, ArrowLength) : (ArrowLength, ArrowBreadth);
        return new RectF(at.X - w / 2, at.Y - h / 2, w, h);
    }

    protected override void Update()
    {
        var dt = Time.UnscaledDeltaTime;
        if (pendingType != ETutorialType.None) tryStartPending();
        if (phase == Phase.Idle || shownStep == null) return;
        if (isPlayingText)
        {
            typingTime += dt;
            if (TutorialText != null)
                TutorialText.MaxVisibleCharacters = (int)(TutorialText.Text.Length * Math.Min(1f, typingTime / typingLength));
            if (typingTime >= typingLength) textComplete();
            if (phase == Phase.Idle || shownStep == null) return;
        }
        followTarget(dt);
        if (phase == Phase.Showing && !isPlayingText && maskArrived && targetInSight) highlightArrived();
        if (arrowRunning)
        {
            // Back and forth without end between its start and end points.
            arrowTime += dt;
            var cycle = arrowTime / ArrowSeconds % 2f;
            placeArrow(Vector2.Lerp(arrowStart, arrowEnd, cycle <= 1f ? cycle : 2f - cycle));
        }
    }

    private void onTick(ulong t)
    {
        currentTick = t;
        if (tickToPlay != 0 && t == tickToPlay && currentTutorialType != ETutorialType.None)
        {
            tickToPlay = 0;
            PlayNextSequence();
        }
    }

    // A tap on the overlay uses the step's control, once its text is out.
    private void onBackgroundTapped()
    {
        if (isPlayingText || phase != Phase.Waiting || !targetInSight) return;
        if (Background != null) Background.RaycastTarget = false;
        switch (currentTutorialType, sequenceIndex)
        {
            // The gold step buys the first hero's level itself, which moves the tutorial on.
            case (ETutorialType.ClickGoldCurrencyBar, 2):
                if (service<IPartyFrames>() is { CanLevelUpFirstHero: true } frames)
                {
                    frames.LevelUpFirstHero();
                    return;
                }
                break;
            case (ETutorialType.ClickOnGuild, 3):
            case (ETutorialType.ClickOnDungeon, 4):
                PlayNextSequence();
                return;
            case (ETutorialType.ClickOnDungeon, 3):
                service<ISideModeTutorialScreens>()?.OpenWorldRaidTab();
                PlayNextSequence();
                return;
        }
        var step = shownStep;
        if (step?.Target != null) step.Target.RaiseClick();
        else if (step?.TargetToggle != null)
        {
            if (step.TargetToggle.IsOn) step.TargetToggle.OnValueChanged.Invoke(true);
            else step.TargetToggle.IsOn = true;
        }
    }

    private void onSkipClicked()
    {
        var type = currentTutorialType;
        if (type == ETutorialType.None) return;
        if (service<ISkipConfirmation>() is not { } confirm) SkipTutorial(type);
        else confirm.Ask(Localization.Get("SkipTutorial"), () => SkipTutorial(type));
    }

    // ---- the overlay ----------------------------------------------------------------------------------------

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
        if (Background != null) Background.RaycastTarget = false;
    }

    public void HidePopup(bool value)
    {
        hideArrow();
        phase = Phase.Idle;
        isPlayingText = false;
        highlightShown = false;
        targetInSight = false;
        uiElement?.Hide(value);
    }

    /// <summary>
    /// Drops the tutorial being played (and one waiting to start) without a report: the overlay goes at once, the locks
    /// are lifted and no step is pending. The chain or the screens start it again from its first step.
    /// </summary>
    public void Abandon()
    {
        pendingType = ETutorialType.None;
        if (currentTutorialType == ETutorialType.None && !IsVisible) return;
        var type = currentTutorialType;
        tickToPlay = 0;
        sequenceIndex = 0;
        currentTutorialType = ETutorialType.None;
        currentButton = null;
        currentToggle = null;
        HidePopup(true);
        UnlockMainMenu();
        unlockScreensOf(type);
    }

    /// <summary>The arrow goes and taps pass through the overlay until the next step.</summary>
    public void HideTemporarily()
    {
        hideArrow();
        if (Background != null) Background.RaycastTarget = false;
    }

    // The overlay is no panel of the stack: the back key never closes a tutorial.
    public void TriggerMenuCloseButton() { }

    private sealed class NetTutorialClient(NetClientManager net) : ITutorialClient
    {
        public void RequestTutorialClear(ETutorialType type, Action<GachaResultWrapper> onResult) => net.RequestTutorialClear(type, onResult, null);
        public void RequestTutorialSkip(ETutorialType type, Action<GachaResultWrapper> onResult) => net.RequestTutorialSkip(type, onResult, null);
    }
}
