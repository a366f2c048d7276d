using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>What sleep mode asks of the display settings: the low sleep resolution and the way back.</summary>
public interface ISleepModeDisplay
{
    /// <summary>The settings screen's energy-saving switch.</summary>
    bool IsEnergySavingOn { get; }
    /// <summary>640×360 full screen at 10 frames per second.</summary>
    void SetSleepModeResolution();
    /// <summary>640×360 at 25 frames per second.</summary>
    void SetEnergySavingModeResolution();
    /// <summary>The saved resolution at 50 frames per second.</summary>
    void RestoreResolution();
}

/// <summary>The sleep-mode screen's copy of the speed and auto level-up display.</summary>
public interface IBoostMirror
{
    void Mirror(string? speedIcon, string speedTimeLeft, string? autoIcon, string autoLevelUpTimeLeft);
}

/// <summary>What sleep mode asks of the sound service.</summary>
public interface ISleepModeSound
{
    void PauseBGM();
    void ResumeBGM();
    void ToggleFootStepSound(bool on);
}

/// <summary>The local time of day the sleep screen's clock shows.</summary>
public interface ILocalClock
{
    DateTime LocalNow { get; }
}

/// <summary>The machine's local time.</summary>
public sealed class MachineLocalClock : ILocalClock
{
    public static readonly MachineLocalClock Instance = new();

    public DateTime LocalNow => DateTime.Now;
}

/// <summary>
/// Sleep mode: a full-screen panel over the battle with a running hero, the clock, the battery, the stage progress and
/// the boost timers, at the lowest resolution and frame rate with the music muted. The battles go on underneath.
/// Three quick taps on the panel leave it.
/// </summary>
public sealed class SleepModeManager : Singleton<SleepModeManager>, IPanel, IBoostMirror
{
    public const string PanelName = "SleepModePanel";
    public const float timeLimit = 0.35f;
    public const float StatusResetSeconds = 2f;

    private int currentTick;
    private int clickCount;
    private RoutineHandle tapWindow;
    private readonly WaitForSecondsRealtime tapWait = new(timeLimit);
    private readonly WaitForSecondsRealtime statusWait = new(StatusResetSeconds);
    private InGameManager? igm;
    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private readonly Dictionary<int, string> strCache = new();
    private bool wired;

    public Label? StageProgressText;
    public Image? Gauge_Loading;
    public SkeletonAnimation? SkeletonModel;
    public Label? StatusText;
    public Image? Gauge_Battery;
    public Label? BatteryText;
    public Button? SleepModeButton;
    public Label? HourText, MinuteText;
    public Image? SpeedIcon, AutoIcon;
    public Label? SpeedTimeLeftText, AutoLevelUpTimeLeftText;

    /// <summary>The engine's display settings; a recording stand-in until the settings screen is registered.</summary>
    public static ISleepModeDisplay DisplayIn(DependencyContainer services) => services.GetOrAdd<ISleepModeDisplay>(() => new DisplayModes());

    /// <summary>The engine's sound service as sleep mode sees it; the headless stand-in until one is registered.</summary>
    public static ISleepModeSound SoundIn(DependencyContainer services) => services.GetOrAdd<ISleepModeSound>(() => HeadlessSleepModeSound.Instance);

    public bool IsVisible => uiElement is { IsVisible: true };
    public string Status => StatusText?.Text ?? "";
    public string Battery => BatteryText?.Text ?? "";
    public string Progress => StageProgressText?.Text ?? "";
    public int ClickCount => clickCount;

    /// <summary>Builds the panel under <paramref name="popups"/> and the button that enters sleep mode under <paramref name="hud"/>.</summary>
    public static SleepModeManager Create(SceneObject popups, SceneObject hud, RectF buttonRect)
    {
        var root = new SceneObject(PanelName, popups);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Color.FromBytes(6, 8, 14);
        // Over every popup, whenever they were opened.
        var popup = root.AddComponent<UiPanel>();
        popup.SetHiddenAtOnce();
        popup.ComesToFront = true;
        popup.FrontLayer = 1;
        var close = Ui.Button(root, "MenuCloseButton", new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), "", new Color(0, 0, 0, 0));
        var hour = Ui.Label(root, "HourText", new RectF(420, 120, 196, 110), "", 96f, TextAlign.Right);
        Ui.Label(root, "Colon", new RectF(620, 120, 40, 110), ":", 96f, TextAlign.Center);
        var minute = Ui.Label(root, "MinuteText", new RectF(664, 120, 196, 110), "", 96f);
        var batteryBack = Ui.Image(root, "BatteryBack", new RectF(580, 250, 120, 30), Color.FromBytes(50, 56, 74));
        var battery = Ui.Image(root, "Gauge_Battery", new RectF(580, 250, 120, 30), Color.FromBytes(90, 200, 120));
        var batteryText = Ui.Label(root, "BatteryText", new RectF(710, 250, 100, 30), "", 22f);
        batteryBack.Roundness = battery.Roundness = 0.3f;
        var progressBack = Ui.Image(root, "ProgressBack", new RectF(390, 470, 500, 22), Color.FromBytes(50, 56, 74));
        var progress = Ui.Image(root, "Gauge_Loading", new RectF(390, 470, 500, 22), Color.FromBytes(90, 170, 250));
        progressBack.Roundness = progress.Roundness = 1f;
        var progressText = Ui.Label(root, "StageProgressText", new RectF(390, 500, 500, 30), "", 22f, TextAlign.Center);
        var status = Ui.Label(root, "StatusText", new RectF(0, 600, View.ScreenWidth, 40), "", 24f, TextAlign.Center);
        status.Color = ShellUi.TextDim;
        var speed = Ui.Image(root, "SpeedIcon", new RectF(470, 540, 36, 36), Color.White, "GameSpeedFast");
        var speedText = Ui.Label(root, "SpeedTimeLeftText", new RectF(510, 540, 120, 36), "", 20f);
        var auto = Ui.Image(root, "AutoIcon", new RectF(660, 540, 36, 36), Color.White, "AutoLevelUpOn");
        var autoText = Ui.Label(root, "AutoLevelUpTimeLeftText", new RectF(700, 540, 120, 36), "", 20f);
        var hero = new SceneObject("SkeletonModel", root);
        hero.Transform.Position = new Vector3(640, 440, 0);
        hero.Transform.LocalScale = new Vector3(60f, 60f, 1f);
        var skeleton = hero.AddComponent<SkeletonAnimation>();
        skeleton.Space = RenderSpace.Screen;
        skeleton.SortOrder = ShellUi.PopupOrder + 1;
        skeleton.SetSkeletonData(Views.PreviewModelFile.Find("Actor_Ro"));
        hero.SetActive(false);
        var enter = Ui.Button(hud, "SleepModeButton", buttonRect, Localization.Get("SleepModeButton"), ShellUi.NeutralColor);

        var manager = root.AddComponent<SleepModeManager>();
        manager.menuCloseButton = close;
        (manager.HourText, manager.MinuteText) = (hour, minute);
        (manager.Gauge_Battery, manager.BatteryText) = (battery, batteryText);
        (manager.Gauge_Loading, manager.StageProgressText, manager.StatusText) = (progress, progressText, status);
        (manager.SpeedIcon, manager.SpeedTimeLeftText, manager.AutoIcon, manager.AutoLevelUpTimeLeftText) = (speed, speedText, auto, autoText);
        manager.SkeletonModel = skeleton;
        manager.SleepModeButton = enter;
        return manager;
    }

    protected override void Start()
    {
        if (wired) return;
        wired = true;
        igm = InGameManager.Instance;
        igm?.SubscribeTick(onTick);
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        uiElement = root?.GetComponent<UiPanel>();
        menuCloseButton ??= root != null ? SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>() : null;
        uiElement?.ShowStarted.AddListener(onShowStarted);
        SleepModeButton?.OnClick.AddListener(Enter);
        // The taps are pointer clicks; the close button's own click (the back key's) does not count.
        menuCloseButton?.OnPointerUp.AddListener(OnTap);
    }

    protected override void OnDestroy() => igm?.UnsubscribeTick(onTick);

    // ---- entry and exit ------------------------------------------------------------------------------------

    /// <summary>The sleep button: sleep mode on, the panel at once, the clock and the battery.</summary>
    public void Enter()
    {
        igm?.SetSleepMode(true);
        ShowPopup(true);
        updateClock();
        updateBattery();
    }

    private void onShowStarted()
    {
        if (SkeletonModel != null)
        {
            SkeletonModel.SceneObject.SetActive(true);
            var run = EntityPoolManager.Instance?.GetSkeletonAnimationString(ESkeletonAnimationType.Run) ?? "Run";
            SkeletonModel.AnimationState?.SetAnimation(0, run, true);
        }
        setStatus("SleepModeTip");
        igm?.Push(this);
        var services = GameEngine.Current.Services;
        SoundIn(services).ToggleFootStepSound(false);
        DisplayIn(services).SetSleepModeResolution();
    }

    /// <summary>One tap on the panel: three within the tap windows leave sleep mode.</summary>
    public void OnTap()
    {
        var c = clickCount++;
        switch (c)
        {
            case 0:
                tapWindow = StartRoutine(tapWindowRoutine());
                setStatus("SleepModeUnlockTip");
                break;
            case 1:
                StopRoutine(tapWindow);
                tapWindow = StartRoutine(tapWindowRoutine());
                break;
            default:
                Wake();
                break;
        }
    }

    /// <summary>
    /// Leaves sleep mode: the resolution comes back (the energy-saving one when that switch is on), the battle shows
    /// again and the panel goes. The third tap ends here, and so does the back key, at once.
    /// </summary>
    public void Wake()
    {
        var display = DisplayIn(GameEngine.Current.Services);
        if (display.IsEnergySavingOn) display.SetEnergySavingModeResolution();
        else display.RestoreResolution();
        StopRoutine(tapWindow);
        tapWindow = default;
        setStatus("SleepModeUnlockedTip");
        igm?.SetSleepMode(false);
        HidePopup(false);
        clickCount = 0;
    }

    // A tap window that runs out: the count starts again and, a little later, the status line too. It runs on real
    // time, so the game speed (or a pause) changes nothing for the player's fingers.
    private IEnumerator<object?> tapWindowRoutine()
    {
        yield return tapWait;
        var ranOut = clickCount is 1 or 2;
        clickCount = 0;
        tapWindow = default;
        if (!ranOut) yield break;
        yield return statusWait;
        setStatus("SleepModeTip");
    }

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        SkeletonModel?.SceneObject.SetActive(false);
        uiElement?.Hide(value);
        igm?.CheckIfPopped(this);
        igm?.PrintStack();
    }

    /// <summary>The back key wakes the game: the panel is its own close button, and its taps only count towards three.</summary>
    public void TriggerMenuCloseButton() => Wake();

    /// <summary>The boost manager's speed and auto level-up icons and timers, copied every tick.</summary>
    public void Mirror(string? speedIcon, string speedTimeLeft, string? autoIcon, string autoLevelUpTimeLeft)
    {
        if (SpeedIcon != null) SpeedIcon.Sprite = speedIcon;
        if (SpeedTimeLeftText != null && SpeedTimeLeftText.Text != speedTimeLeft) SpeedTimeLeftText.Text = speedTimeLeft;
        if (AutoIcon != null) AutoIcon.Sprite = autoIcon;
        if (AutoLevelUpTimeLeftText != null && AutoLevelUpTimeLeftText.Text != autoLevelUpTimeLeft) AutoLevelUpTimeLeftText.Text = autoLevelUpTimeLeft;
    }

    /// <summary>A lost stage's report went out: the status line says the party is struggling.</summary>
    public void SetIsStruggling()
    {
        if (IsVisible) setStatus("SleepModeStruggleTip");
    }

    private void setStatus(string key)
    {
        if (StatusText != null) StatusText.Text = Localization.Get(key);
    }

    public void SetStageProgress(int currentStage, long maxStage)
    {
        var (text, fill) = InGameManager.SleepProgress(currentStage, maxStage);
        if (Gauge_Loading != null) Gauge_Loading.FillAmount = fill;
        if (StageProgressText != null) StageProgressText.Text = text;
    }

    // ---- clock and battery -----------------------------------------------------------------------------------

    private void onTick(ulong tick)
    {
        if (!IsVisible) return;
        currentTick++;
        if (currentTick % 60 == 0) updateBattery();
        updateClock();
    }

    private void updateClock()
    {
        var now = GameEngine.Current.Services.GetOrAdd<ILocalClock>(() => MachineLocalClock.Instance).LocalNow;
        if (HourText != null) HourText.Text = cached(now.Hour);
        if (MinuteText != null) MinuteText.Text = cached(now.Minute);
    }

    private void updateBattery()
    {
        var level = GetBatteryLevel();
        if (BatteryText != null) BatteryText.Text = cached((int)level) + "%";
        if (Gauge_Battery != null) Gauge_Battery.FillAmount = level * 0.01f;
    }

    // The clock and battery numbers, formatted once each ("00").
    private string cached(int value)
    {
        value = Math.Max(0, value);
        if (!strCache.TryGetValue(value, out var text))
        {
            text = value.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            strCache[value] = text;
        }
        return text;
    }

    /// <summary>The battery in percent: the device's reading, 50 when it has none, 100 when reading fails.</summary>
    public static float GetBatteryLevel()
    {
        try
        {
            var level = Device.BatteryLevel;
            return level < 0 ? 50f : Math.Min(100f, level);
        }
        catch (Exception e)
        {
            Log.Warn("SleepModeManager: battery reading failed: " + e.Message);
            return 100f;
        }
    }

    protected override void Update()
    {
        if (IsVisible && SkeletonModel is { SceneObject.ActiveSelf: true }) SkeletonModel.Update(Time.UnscaledDeltaTime);
    }

    /// <summary>The display modes until the settings screen exists: remembers the last one asked for.</summary>
    public sealed class DisplayModes : ISleepModeDisplay, Tamberlyn.Game.Data.IHeadless
    {
        public bool IsEnergySavingOn { get; set; }
        public (int Width, int Height, int Fps)? Current { get; private set; }
        public void SetSleepModeResolution() => Current = (640, 360, 10);
        public void SetEnergySavingModeResolution() => Current = (640, 360, 25);
        public void RestoreResolution() => Current = null;
    }
}
