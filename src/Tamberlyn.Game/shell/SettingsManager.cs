using System.Globalization;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>A screen mode the game asks of the window: size, full screen and frame rate.</summary>
public readonly record struct DisplayMode(int Width, int Height, bool FullScreen, int FramesPerSecond);

/// <summary>The window's side of the screen modes: a host that can change its window's mode registers one.</summary>
public interface IScreenModeHost
{
    void Apply(DisplayMode mode);
}

/// <summary>
/// Where the settings' screen modes go. The desktop window keeps its own size (the game draws in a fixed logical
/// screen), so a mode is remembered and handed to the engine's <see cref="IScreenModeHost"/>, or only logged when
/// the host registered none (a run without a window).
/// </summary>
public static class DisplaySettings
{
    public static readonly DisplayMode Initial = new(1200, 675, true, 50);

    /// <summary>The screen's density the drag threshold is scaled by.</summary>
    public const float ScreenDpi = 96f;

    private sealed class State
    {
        public DisplayMode Mode = Initial;
        public int DragThreshold = 10;
    }

    // The current engine's screen mode and drag threshold: state of the run, not a hook.
    private static readonly EngineLocal<State> state = new(() => new State());

    public static DisplayMode Current => state.Value.Mode;

    /// <summary>The input system's drag threshold in pixels, scaled to the screen's density once.</summary>
    public static int DragThreshold => state.Value.DragThreshold;

    public static void Set(DisplayMode mode)
    {
        state.Value.Mode = mode;
        if (GameEngine.Current.Services.GetOrNull<IScreenModeHost>() is { } host) host.Apply(mode);
        else Log.Info(string.Format(CultureInfo.InvariantCulture, "Screen mode {0}x{1} at {2} frames per second.", mode.Width, mode.Height, mode.FramesPerSecond));
    }

    internal static void ScaleDragThresholdToScreen()
    {
        var t = state.Value.DragThreshold;
        state.Value.DragThreshold = Math.Max(t, (int)(t * ScreenDpi / 160f));
    }

    public static void Reset() => state.Set(null);
}

/// <summary>What resetting the account does beyond it: the battle camera's rig pauses, the screens' notification
/// dots (system mail, items, achievements, quests, store) go off.</summary>
public interface IAccountResetEffects
{
    void SetCameraRig(bool enabled);

    void ClearNotificationDots();
}

/// <summary>
/// The settings window: screen presets, energy saving, the language, a coupon field and the entry to resetting all
/// user data. It also offers the modes sleep mode uses.
/// </summary>
public sealed class SettingsManager : Singleton<SettingsManager>, IPanel
{
    public const string PanelName = "SettingsPanel";
    public const string ResolutionKey = "Resolution";
    public const string Korean = "Korean", English = "English";
    public const int PresetFps = 50;
    public static readonly DisplayMode High = new(1200, 675, true, PresetFps), Medium = new(800, 450, true, PresetFps), Low = new(640, 360, true, PresetFps);
    public static readonly DisplayMode EnergySaving = new(640, 360, true, 25), Sleep = new(640, 360, true, 10);

    /// <summary>Texts built once elsewhere that a language change must rebuild (the side modes' lobbies plug in here).</summary>
    public static List<Action> LanguageRefreshers => LanguageRefreshersOfEngine.Value;
    private static readonly EngineLocal<List<Action>> LanguageRefreshersOfEngine = new(() => []);

    public Button? CouponButton, SelectLanguageButton, SetKoreanButton, SetEnglishButton, ShowPopupButton;
    public TextInput? CouponInputField;
    public Toggle? EnergySavingButton, HighResolution, MediumResolution, LowResolution;
    public SceneObject? LanguageBackground;
    public Label? LanguageText;
    private Button? resetAllUserDataButton, menuCloseButton;
    private SceneObject? root;
    private UiPanel? uiElement;
    private TipManager? tipManager;
    private InGameManager? igm;

    public bool IsVisible => uiElement is { IsVisible: true };
    public bool IsLanguageListOpen => LanguageBackground is { ActiveSelf: true };

    public static SettingsManager Create(SceneObject parent)
    {
        var size = new Vector2(720, 520);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X + 60, Localization.Get("Settings"));
        ShellUi.CloseButton(box, size.X);
        var b = box;
        Ui.Label(b, "ResolutionLabel", new RectF(30, 70, 200, 40), Localization.Get("SettingResolution"), 22f);
        // The presets are one choice: ticking one unticks the others, and a tap on the ticked one leaves it ticked.
        var presets = Ui.Node(b, "ResolutionPresets", 230, 70, 470, 40);
        var group = presets.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        Ui.Toggle(presets, "HighResolution", new RectF(0, 0, 150, 40), Localization.Get("ResolutionHigh")).Group = group;
        Ui.Toggle(presets, "MediumResolution", new RectF(160, 0, 150, 40), Localization.Get("ResolutionMedium")).Group = group;
        Ui.Toggle(presets, "LowResolution", new RectF(320, 0, 150, 40), Localization.Get("ResolutionLow")).Group = group;
        Ui.Toggle(b, "EnergySavingButton", new RectF(30, 124, 320, 40), Localization.Get("SettingEnergySaving"));
        Ui.Toggle(b, "SoundToggle", new RectF(30, 178, 200, 40), Localization.Get("SettingSound"), ToggleStyle.Switch);
        Ui.Toggle(b, "MusicToggle", new RectF(250, 178, 200, 40), Localization.Get("SettingMusic"), ToggleStyle.Switch);
        Ui.Button(b, "SelectLanguageButton", new RectF(30, 232, 220, 48), "", ShellUi.NeutralColor);
        Ui.Label(b.FindChild("SelectLanguageButton")!, "LanguageText", new RectF(0, 0, 220, 48), "", 22f, TextAlign.Center);
        var list = Ui.Node(b, "LanguageBackground", 260, 232, 200, 104);
        Ui.Button(list, "SetKoreanButton", new RectF(0, 0, 200, 48), Localization.Get("LangKorean"), ShellUi.FrameColor);
        Ui.Button(list, "SetEnglishButton", new RectF(0, 54, 200, 48), Localization.Get("LangEnglish"), ShellUi.FrameColor);
        var coupon = new SceneObject("CouponInputField", b).AddComponent<TextInput>();
        coupon.RectTransform.Place(30, 350, 420, 48);
        coupon.Placeholder = Localization.Get("CouponPlaceholder");
        Ui.Button(b, "CouponButton", new RectF(460, 350, 160, 48), Localization.Get("CouponRedeem"), ShellUi.ConfirmColor);
        Ui.Button(b, "ResetAllUserDataButton", new RectF(30, 410, 260, 44), Localization.Get("ResetAllUserData"), ShellUi.CloseColor);
        // The tip scrolls without end: a still list around it cuts it off at the strip's edges.
        TipManager.CreateClipped(b, new RectF(30, 470, size.X - 60, 32), 18f);
        return panel.SceneObject.AddComponent<SettingsManager>();
    }

    private T? Child<T>(string name) where T : class =>
        root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<T>();

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("SettingsManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        menuCloseButton = Child<Button>("MenuCloseButton");
        resetAllUserDataButton = Child<Button>("ResetAllUserDataButton");
        HighResolution ??= Child<Toggle>("HighResolution");
        MediumResolution ??= Child<Toggle>("MediumResolution");
        LowResolution ??= Child<Toggle>("LowResolution");
        EnergySavingButton ??= Child<Toggle>("EnergySavingButton");
        CouponInputField ??= Child<TextInput>("CouponInputField");
        CouponButton ??= Child<Button>("CouponButton");
        SelectLanguageButton ??= Child<Button>("SelectLanguageButton");
        SetKoreanButton ??= Child<Button>("SetKoreanButton");
        SetEnglishButton ??= Child<Button>("SetEnglishButton");
        LanguageText ??= Child<Label>("LanguageText");
        LanguageBackground ??= root == null ? null : SceneObjectHelper.FindInChildren(root, "LanguageBackground", true);

        uiElement?.ShowStarted.AddListener(() =>
        {
            tipManager?.SetText(Localization.Get("SettingTip"));
            tipManager?.Play();
            igm?.Push(this);
        });
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        // The reset entry, then the presets, the coupon, energy saving and the language.
        resetAllUserDataButton?.OnClick.AddListener(() => ResetDataAlertManager.Instance?.ShowPopup(false));
        uiElement?.HideFinished.AddListener(() => BottomTabManager.Instance?.TogglePause());
        SetUpResolution();
        CouponButton?.OnClick.AddListener(OnCoupon);
        EnergySavingButton?.OnValueChanged.AddListener(OnEnergySaving);
        SetUpLanguage();
        tipManager = root?.GetComponentInChildren<TipManager>(true);
    }

    protected override void Start()
    {
        igm = InGameManager.Instance;
        ShowPopupButton?.OnClick.AddListener(() => ShowPopup(true));
    }

    public void ShowPopup(bool instant)
    {
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant)
    {
        uiElement?.Hide(instant);
        igm?.CheckIfPopped(this);
        tipManager?.Stop();
        LanguageBackground?.SetActive(false);
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    // ---- screen presets ------------------------------------------------------------------------------------

    private void SetUpResolution()
    {
        DisplaySettings.ScaleDragThresholdToScreen();
        RestoreResolution();
        BindPreset(HighResolution, High, 0);
        BindPreset(MediumResolution, Medium, 1);
        BindPreset(LowResolution, Low, 2);
    }

    private static void BindPreset(Toggle? toggle, DisplayMode mode, int stored) =>
        toggle?.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            DisplaySettings.Set(mode);
            StorePreset(stored);
        });

    private static void StorePreset(int value)
    {
        Preferences.Default.SetInt(ResolutionKey, value);
        Preferences.Default.Save();
    }

    /// <summary>Applies the stored preset; an absent or unknown value becomes the high one.</summary>
    public void RestoreResolution()
    {
        var prefs = Preferences.Default;
        if (!prefs.HasKey(ResolutionKey)) StorePreset(0);
        switch (prefs.GetInt(ResolutionKey))
        {
            case 1:
                DisplaySettings.Set(Medium);
                SetPresetToggles(false, true, false);
                break;
            case 2:
                DisplaySettings.Set(Low);
                SetPresetToggles(false, false, true);
                break;
            case 0:
                DisplaySettings.Set(High);
                SetPresetToggles(true, false, false);
                break;
            default:
                StorePreset(0);
                DisplaySettings.Set(High);
                SetPresetToggles(true, false, false);
                break;
        }
    }

    private void SetPresetToggles(bool high, bool medium, bool low)
    {
        // Off first, so the one turned on is the last event raised.
        if (HighResolution != null && !high) HighResolution.IsOn = false;
        if (MediumResolution != null && !medium) MediumResolution.IsOn = false;
        if (LowResolution != null && !low) LowResolution.IsOn = false;
        if (HighResolution != null && high) HighResolution.IsOn = true;
        if (MediumResolution != null && medium) MediumResolution.IsOn = true;
        if (LowResolution != null && low) LowResolution.IsOn = true;
    }

    public void SetEnergySaveingModeResolution() => DisplaySettings.Set(EnergySaving);

    public void SetSleepModeResolution() => DisplaySettings.Set(Sleep);

    public bool IsEnergySavingOn => EnergySavingButton is { IsOn: true };

    private void OnEnergySaving(bool on)
    {
        if (on)
        {
            SetEnergySaveingModeResolution();
            SystemMessageManager.Instance?.Alert(Localization.Get("EnableEnergySaveingMode"));
        }
        else
        {
            RestoreResolution();
            SystemMessageManager.Instance?.Alert(Localization.Get("DisableEnergySaveingMode"));
        }
    }

    // ---- language ------------------------------------------------------------------------------------------

    private void SetUpLanguage()
    {
        LanguageBackground?.SetActive(false);
        if (LanguageText != null) LanguageText.Text = Localization.Get(LanguageOf(Localization.CurrentLanguage) == Korean ? "LangKorean" : "LangEnglish");
        SelectLanguageButton?.OnClick.AddListener(() => LanguageBackground?.SetActive(!(LanguageBackground?.ActiveSelf ?? false)));
        SetKoreanButton?.OnClick.AddListener(() => SetLanguage(Korean, "LangKorean"));
        SetEnglishButton?.OnClick.AddListener(() => SetLanguage(English, "LangEnglish"));
    }

    public static string CodeOf(string language) => language == Korean ? "ko" : "en";

    public static string LanguageOf(string code) => code == "ko" ? Korean : English;

    /// <summary>The save-store key of the language the player chose; it outlives the run.</summary>
    public const string LanguageSaveKey = "Language";

    /// <summary>Before the first screen is built: the language the player chose last time when its texts exist, else English.</summary>
    public static void ApplySavedLanguage()
    {
        var code = SaveStore.Default.GetString(LanguageSaveKey);
        Localization.CurrentLanguage = code.Length > 0 && Localization.HasTexts(code) ? code : "en";
    }

    /// <summary>Switches when the language's texts exist; the built-once texts are refreshed and the label set either way.</summary>
    public void SetLanguage(string language, string labelKey)
    {
        var code = CodeOf(language);
        if (Localization.HasTexts(code))
        {
            Localization.CurrentLanguage = code;
            SaveStore.Default.SetString(LanguageSaveKey, code);
        }
        else Log.Warn("Settings: no texts for " + language + "; the language stays " + Localization.CurrentLanguage + ".");
        InGameManager.Instance?.RefreshLanguage();
        foreach (var refresh in LanguageRefreshers) refresh();
        tipManager?.SetText(Localization.Get("SettingTip"));
        LanguageBackground?.SetActive(false);
        if (LanguageText != null) LanguageText.Text = Localization.Get(labelKey);
    }

    // ---- coupon --------------------------------------------------------------------------------------------

    private void OnCoupon()
    {
        var code = CouponInputField?.Text ?? "";
        if (code.Length == 0)
        {
            Alert("CouponCodeEmpty");
            return;
        }
        foreach (var c in code)
        {
            if (!char.IsWhiteSpace(c)) continue;
            Alert("CouponCodeAnyWhiteSpace");
            return;
        }
        if (CouponButton != null) CouponButton.Interactable = false;
        Analytics.RedeemCoupon(code, OnCouponSuccess, OnCouponFailure);
    }

    private void OnCouponSuccess(CouponReward reward)
    {
        if (CouponButton != null) CouponButton.Interactable = true;
        if (CouponInputField != null) CouponInputField.Text = "";
        Alert("CouponSuccess");
    }

    private void OnCouponFailure(string message)
    {
        if (CouponButton != null) CouponButton.Interactable = true;
        // The answer is a text key in the player's language; an unknown answer still says the coupon did not work.
        Alert(Localization.Has(message) ? message : Analytics.CouponNotFoundMessage);
        Log.Info("Coupon refused: " + message);
    }

    private static void Alert(string key) => GeneralAlertManager.Instance?.Alert(Localization.Get(key), true);
}

/// <summary>
/// The confirmation of the data reset: the player types the own user name (exactly), and the reset then erases
/// the account on the server and goes back to the login screen.
/// </summary>
public sealed class ResetDataAlertManager : Singleton<ResetDataAlertManager>, IPanel
{
    public const string PanelName = "ResetDataAlertPanel";

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton, confirmButton;
    private NetLocalDBManager? ndb;
    public TextInput? VerificationInput;
    private InGameManager? igm;
    private bool waiting;

    public bool IsVisible => uiElement is { IsVisible: true };
    public bool CanConfirm => confirmButton is { Interactable: true };

    // The camera rig and the screens' notification dots; a scene without the battle has none.
    [Resolved(Optional = true)] private IAccountResetEffects? effects = null;

    public static ResetDataAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(600, 360);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X + 60, Localization.Get("ResetAllUserData"));
        ShellUi.CloseButton(box, size.X);
        var text = Ui.Label(box, "ResetDataText", new RectF(30, 64, size.X - 60, 110), Localization.Get("ResetDataExplain"), 20f, TextAlign.Center);
        text.WordWrap = true;
        var input = new SceneObject("VerificationInput", box).AddComponent<TextInput>();
        input.RectTransform.Place(80, 190, size.X - 160, 48);
        Ui.Button(box, "ConfirmButton", new RectF(size.X / 2 - 110, 270, 220, 56), Localization.Get("Confirm"), ShellUi.CloseColor);
        return panel.SceneObject.AddComponent<ResetDataAlertManager>();
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null) return;
        uiElement = root.GetComponent<UiPanel>();
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        confirmButton = SceneObjectHelper.FindInChildren(root, "ConfirmButton", true)?.GetComponent<Button>();
        VerificationInput ??= SceneObjectHelper.FindInChildren(root, "VerificationInput", true)?.GetComponent<TextInput>();
        uiElement?.ShowStarted.AddListener(() => igm?.Push(this));
        VerificationInput?.OnValueChanged.AddListener(text =>
        {
            if (confirmButton != null) confirmButton.Interactable = Matches(text);
        });
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        confirmButton?.OnClick.AddListener(OnConfirm);
    }

    protected override void Start()
    {
        igm = InGameManager.Instance;
        ndb = NetLocalDBManager.Instance;
    }

    private bool Matches(string text) => ndb != null && string.Equals(text, ndb.UserData.UserName, StringComparison.Ordinal);

    public void ShowPopup(bool instant)
    {
        if (confirmButton != null) confirmButton.Interactable = false;
        if (VerificationInput != null) VerificationInput.Text = "";
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant)
    {
        uiElement?.Hide(instant);
        igm?.CheckIfPopped(this);
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    private void OnConfirm()
    {
        if (waiting || !Matches(VerificationInput?.Text ?? "")) return;
        if (ndb!.UserData.GuildName.Length > 0)
        {
            GeneralAlertManager.Instance?.Alert(Localization.Get("RemoveGuildFirst"), true);
            return;
        }
        if (NetClientManager.Instance is not { } net)
        {
            Log.Warn("Data reset: no connection to the server.");
            return;
        }
        waiting = true;
        effects?.SetCameraRig(false);
        igm?.SetSceneLoading(true);
        net.RequestResetAllUserData(null, _ => OnReset(net), null);
    }

    private void OnReset(NetClientManager net)
    {
        waiting = false;
        HidePopup(false);
        SettingsManager.Instance?.HidePopup(false);
        ndb?.ResetAllUserData();
        net.LogOut();
        net.Stop();
        LoginManager.Instance?.UserResetLogin();
        effects?.ClearNotificationDots();
    }
}
