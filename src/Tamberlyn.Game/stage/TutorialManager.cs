using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;

namespace Tamberlyn.Game.Stage;

/// <summary>How a finished or skipped tutorial reaches the server (the protocol client; tests put a fake in its place).</summary>
public interface ITutorialClient
{
    void RequestTutorialClear(ETutorialType type, Action<GachaResultWrapper> onResult);
    void RequestTutorialSkip(ETutorialType type, Action<GachaResultWrapper> onResult);
}

/// <summary>
/// The guided tutorials. A tutorial is a list of steps; each step types its text on an overlay, moves a highlight
/// over one control and lets only that control be used (a tap on the overlay uses it too). At the end the server is
/// told, sets the tutorial's bit in the user record and answers with the reward the reward panel shows. The game is
/// paused while the overlay is up; the typing and the highlight run on real time.
/// </summary>
public sealed class TutorialManager : Singleton<TutorialManager>, IHeroTutorial, ITutorialSteps, IShellTutorial, Tamberlyn.Game.Social.ISocialTutorial, IPanel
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

    private enum Phase { Idle, Typing, Moving, Waiting }

    public Button? BgSkipButton, SkipButton;
    /// <summary>The main screen's own buttons a tutorial step handles here (the currency bars, the stage and bonus texts, the store's boxes).</summary>
    public Button? MainBonusTextButton, MainCharPointButton, MainGemButton, MainGoldButton, MainItemPointButton, MainStageTextButton, MainStoreGachaPanelButton;
    /// <summary>The main screen's controls a tutorial locks; gathered from <see cref="MainScreen"/> whenever a tutorial starts.</summary>
    public Button[] MainMenuButtons = [];
    public Toggle[] MainMenuToggles = [];
    /// <summary>The object whose buttons and toggles make up the main screen (the battle HUD).</summary>
    public SceneObject? MainScreen;
    public Image? Background, Mask;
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
    private bool pausedByOverlay;
    private ETutorialType reporting = ETutorialType.None;

    private Phase phase;
    private float phaseTime, phaseLength;
    private TutorialSequence? shownStep;
    private Vector2 maskFrom, maskTo, arrowStart, arrowEnd;
    private bool arrowRunning, arrowUpright;
    private float arrowTime;

    /// <summary>Opens the side-mode hub on its world raid tab (the side modes plug it in).</summary>
    public static Action? OpenWorldRaidTab { get; set; }

    /// <summary>Gives the side-mode screen a tutorial holds (the hub, the PvP lobby) its buttons back when that tutorial
    /// ends (the side modes plug it in).</summary>
    public static Action<ETutorialType>? UnlockSideModeScreen { get; set; }

    /// <summary>The two-button confirmation asked before a skip (message, on confirm); none skips at once.</summary>
    public static Action<string, Action>? ConfirmSkip { get; set; }

    /// <summary>The tutorial reports; the protocol client unless a test sets another.</summary>
    public static ITutorialClient? Client { get; set; }

    public ETutorialType CurrentTutorialType => currentTutorialType;
    public bool IsPlaying => currentTutorialType != ETutorialType.None;

    /// <summary>
    /// Whether the first party frame may start the gold tutorial now: no loading screen, no reward panel, no tab
    /// screen open and no step of another tutorial pending.
    /// </summary>
    public bool MayStartGoldTutorial
    {
        get
        {
            if (sequenceIndex != 0) return false;
            if (SceneObject.FindObjectOfType<LoadingScreenManager>() is { IsVisible: true }) return false;
            if (SceneObject.FindObjectOfType<TutorialRewardPanelManager>() is { IsVisible: true }) return false;
            return SceneObject.FindObjectOfType<BottomTabManager>() is not { } tabs || tabs.IsAllHidden();
        }
    }
    public int SequenceIndex => sequenceIndex;
    public bool IsPlayingText => isPlayingText;
    public bool IsVisible => uiElement is { IsVisible: true };
    public bool IsWaitingForClick => phase == Phase.Waiting && Background is { RaycastTarget: true };
    public bool IsArrowShown => Amplifier is { ActiveSelf: true };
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
        var bg = Ui.Button(root, "BgSkipButton", new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), "", new Color(0f, 0f, 0f, 0.45f));
        var mask = Ui.Image(root, "Mask", new RectF(0, 0, 100, 60), new Color(1f, 1f, 1f, 0.18f));
        mask.OutlineColor = ShellUi.GoldColor;
        mask.Roundness = 0.2f;
        mask.RaycastTarget = false;
        var arrow = Ui.Label(root, "Amplifier", new RectF(0, 0, ArrowLength, ArrowBreadth), "<", ArrowFontSize, TextAlign.Center);
        arrow.Color = ShellUi.GoldColor;
        arrow.RaycastTarget = false;
        var textBack = Ui.Image(root, "TutorialTextBackground", new RectF(240, 520, 800, 110), ShellUi.PanelColor);
        textBack.Roundness = 0.1f;
        textBack.RaycastTarget = false;
        var text = Ui.Label(textBack.SceneObject, "TutorialText", new RectF(20, 12, 760, 86), "", 24f);
        text.WordWrap = true;
        text.RaycastTarget = false;
        var skip = Ui.Button(root, "SkipButton", new RectF(1130, 640, 130, 50), Localization.Get("Skip"), ShellUi.NeutralColor);

        var manager = root.AddComponent<TutorialManager>();
        manager.BgSkipButton = bg;
        manager.Background = bg.SceneObject.GetComponent<Image>();
        manager.Mask = mask;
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

    // The overlay holds the game still while it is up; what it found paused stays paused.
    private void onShowStarted()
    {
        OfflineRewardManager.Instance?.HidePopup(true);
        if (igm is { IsPaused: false })
        {
            igm.Pause();
            pausedByOverlay = true;
        }
    }

    private void onHideFinished()
    {
        if (!pausedByOverlay) return;
        pausedByOverlay = false;
        igm?.Resume();
    }

    // ---- the tutorials ------------------------------------------------------------------------------------

    public bool HasCleared(ETutorialType type) =>
        type != ETutorialType.None && NetLocalDBManager.Instance is { } ndb && BitHelper.IsBitSet((int)ndb.UserData.TutorialStatus, (int)type);

    public bool IsCurrentTutorial(ETutorialType value) => currentTutorialType == value;

    public void PlayTutorial(ETutorialType tutorialType)
    {
        if (HasCleared(tutorialType)) return;
        if (!dic.TryGetValue(tutorialType, out var steps) || steps.TutorialSequences.Length == 0)
        {
            currentTutorialType = ETutorialType.None;
            return;
        }
        if (currentTutorialType == tutorialType) return;
        CollectMainMenu();
        tickToPlay = 0;
        sequenceIndex = 0;
        currentTutorialType = tutorialType;
        PlayNextSequence();
    }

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
        if (target != null && SceneObject.FindObjectOfType<BottomTabManager>() is { } tabs && tabs.IsMenuEntry(target)) tabs.ShowMenuEntries();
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
        var tabs = SceneObject.FindObjectOfType<BottomTabManager>();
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

    // The screens a tutorial walked through lock their own controls; its end gives them back.
    private static void unlockScreensOf(ETutorialType tutorialType)
    {
        switch (tutorialType)
        {
            case ETutorialType.ClickGoldCurrencyBar: SceneObject.FindObjectOfType<StoreManager>()?.UnlockButtons(); break;
            case ETutorialType.ClickGemCurrencyBar: SceneObject.FindObjectOfType<InvestmentManager>()?.UnlockButtons(); break;
            case ETutorialType.ClickOnQuest:
                SceneObject.FindObjectOfType<AchievementManager>()?.UnlockButtons();
                SceneObject.FindObjectOfType<QuestManager>()?.UnlockButtons();
                break;
            case ETutorialType.ClickOnReturn: SceneObject.FindObjectOfType<ResetStageManager>()?.UnlockButtons(); break;
            case ETutorialType.ClickCharPointCurrencyBar: SceneObject.FindObjectOfType<CharacterManager>()?.UnlockButtons(); break;
            case ETutorialType.ClickItemPointCurrencyBar:
                SceneObject.FindObjectOfType<ItemLevelUpCompareManager>()?.UnlockButtons();
                SceneObject.FindObjectOfType<ItemManager>()?.UnlockButtons();
                break;
            case ETutorialType.ClickOnStageText: SceneObject.FindObjectOfType<StoreManager>()?.UnlockButtons(); break;
            case ETutorialType.ClickOnDungeon or ETutorialType.ClickOnPvP: UnlockSideModeScreen?.Invoke(tutorialType); break;
        }
    }

    private void send(ETutorialType type, bool skip, Action<GachaResultWrapper> onResult)
    {
        var client = Client ?? (NetClientManager.Instance is { } net ? new NetTutorialClient(net) : null);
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
        phase = Phase.Typing;
        phaseTime = 0f;
        phaseLength = TypingSeconds(TutorialText?.Text.Length ?? 0);
    }

    /// <summary>How long a step's text takes to type out: short texts 1.25 s, from 50 characters on 2.5 s.</summary>
    public static float TypingSeconds(int length) => length < LongTextLength ? ShortTextSeconds : LongTextSeconds;

    private void textComplete()
    {
        if (TutorialText != null) TutorialText.MaxVisibleCharacters = -1;
        switch (currentTutorialType, sequenceIndex)
        {
            case (ETutorialType.ClickGoldCurrencyBar, 6):
                SceneObject.FindObjectOfType<StoreManager>()?.LockButtonsExcept(GetButtonOrToggle(currentTutorialType, 6));
                break;
            case (ETutorialType.ClickOnQuest, 2): LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 1)); break;
            case (ETutorialType.ClickOnQuest, 3): LockMainMenuExcept(GetButtonOrToggle(currentTutorialType, 2)); break;
            case (ETutorialType.ClickCharPointCurrencyBar, 6):
                SceneObject.FindObjectOfType<CharacterManager>()?.LockButtonsExcept(GetButtonOrToggle(currentTutorialType, 5));
                break;
        }
        isPlayingText = false;
        moveHighlight();
    }

    private void moveHighlight()
    {
        var step = shownStep;
        var target = (Component?)step?.Target ?? step?.TargetToggle;
        if (step == null || target == null)
        {
            phase = Phase.Idle;
            PlayNextSequence();
            return;
        }
        var rect = target.SceneObject.GetComponent<RectTransform>()?.Rect ?? new RectF(0, 0, 0, 0);
        var size = new Vector2(Math.Abs(rect.Width), Math.Abs(rect.Height));
        var centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
        // The arrow rests with its tip on the target's near side and bounces a few units outwards from there, so it
        // never covers the target nor, in a packed column, the button beside it. XOffset (world units) moves both ends.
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
        ArrowTarget = rect;
        ArrowTargetObject = target.SceneObject;
        if (Amplifier?.GetComponent<Label>() is { } arrowLabel)
        {
            // An upright arrow's box is only the arrow's length high: a solid triangle of that size reads where a caret would not.
            arrowLabel.Text = step.IsBelow ? "▲" : step.IsLeft ? ">" : "<";
            arrowLabel.FontSize = step.IsBelow ? ArrowLength : ArrowFontSize;
        }
        var maskRect = Mask?.SceneObject.GetComponent<RectTransform>();
        if (maskRect != null)
        {
            var current = maskRect.Rect;
            maskFrom = new Vector2(current.X + current.Width / 2, current.Y + current.Height / 2);
            maskRect.Place(maskFrom.X - size.X / 2, maskFrom.Y - size.Y / 2, size.X, size.Y);
        }
        maskTo = centre;
        hideArrow();
        phase = Phase.Moving;
        phaseTime = 0f;
        phaseLength = MaskMoveSeconds;
    }

    private void highlightArrived()
    {
        phase = Phase.Waiting;
        var step = shownStep!;
        if (!step.HideWithoutClick)
        {
            currentButton = step.Target;
            currentToggle = step.Target == null ? step.TargetToggle : null;
            startArrow();
            if (Background != null) Background.RaycastTarget = true;
        }
        else
        {
            tickToPlay = currentTick + 2;
            startArrow();
        }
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
        switch (phase)
        {
            case Phase.Typing:
                phaseTime += dt;
                if (TutorialText != null)
                    TutorialText.MaxVisibleCharacters = (int)(TutorialText.Text.Length * Math.Min(1f, phaseTime / phaseLength));
                if (phaseTime >= phaseLength) textComplete();
                break;
            case Phase.Moving:
                phaseTime += dt;
                var t = Math.Min(1f, phaseTime / phaseLength);
                var at = Vector2.Lerp(maskFrom, maskTo, t);
                if (Mask?.SceneObject.GetComponent<RectTransform>() is { } rt)
                    rt.Place(at.X - rt.Rect.Width / 2, at.Y - rt.Rect.Height / 2, rt.Rect.Width, rt.Rect.Height);
                if (t >= 1f) highlightArrived();
                break;
        }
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
        if (isPlayingText || phase != Phase.Waiting) return;
        if (Background != null) Background.RaycastTarget = false;
        switch (currentTutorialType, sequenceIndex)
        {
            // The gold step buys the first hero's level itself, which moves the tutorial on.
            case (ETutorialType.ClickGoldCurrencyBar, 2):
                if (PartyFrameManager.Instance?.Frames is { Count: > 0 } frames && frames[0].CanLevelUp())
                {
                    frames[0].TriggerLevelUp();
                    return;
                }
                break;
            case (ETutorialType.ClickOnGuild, 3):
            case (ETutorialType.ClickOnDungeon, 4):
                PlayNextSequence();
                return;
            case (ETutorialType.ClickOnDungeon, 3):
                OpenWorldRaidTab?.Invoke();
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
        if (ConfirmSkip == null) SkipTutorial(type);
        else ConfirmSkip(Localization.Get("SkipTutorial"), () => SkipTutorial(type));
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
        uiElement?.Hide(value);
    }

    /// <summary>
    /// Drops the tutorial being played without a report: the overlay goes at once, the locks are lifted and no step
    /// is pending. The chain or the screens start it again from its first step.
    /// </summary>
    public void Abandon()
    {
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
