using System.Collections;
using System.Globalization;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The prologue of a device that has never logged in: a black picture with a story text that scrolls up, then
/// fades into the login screen. Its end (or a skip) connects and asks for the announcements.
/// </summary>
public sealed class PrologueManager : Singleton<PrologueManager>
{
    public const string PanelName = "ProloguePanel";
    public const float FadeDelay = 34f, FadeSeconds = 12f, TextSeconds = FadeDelay + FadeSeconds;
    /// <summary>The story's column: centred, and clear of the Replay and Skip buttons on the right.</summary>
    public static readonly RectF TextColumn = new(320, 720, 620, 900);

    /// <summary>Where the text's top ends up: its last line leaves the top edge as the picture's fade ends, so the
    /// story fills the whole prologue instead of rising off early and leaving the screen empty.</summary>
    public float TextEndY => -(PrologueText?.PreferredHeightFor(TextColumn.Width) ?? 0f);

    private SceneObject? root;
    private UiPanel? uiElement;
    public Image? PrologueImage;
    public Label? PrologueText;
    public Button? PrologueSkipButton, PrologueReplayButton;
    private Vector2 prologueTextPos;
    private RoutineHandle playing;

    public bool IsVisible => uiElement is { IsVisible: true };
    public bool IsPlaying => playing.IsRunning;
    public Vector2 TextPosition => PrologueText?.RectTransform.AnchoredPosition ?? Vector2.Zero;

    public static PrologueManager Create(SceneObject parent)
    {
        var rootObj = new SceneObject(PanelName, parent);
        rootObj.AddComponent<RectTransform>().Stretch();
        var panel = rootObj.AddComponent<UiPanel>();
        panel.SetHiddenAtOnce();
        var backdrop = Ui.Image(rootObj, "PrologueBackdrop", new RectF(0, 0, 1280, 720), Color.FromBytes(18, 22, 34));
        backdrop.RaycastTarget = true;
        // The picture lies under the story text, which rises over it; the picture fades out near the end.
        Ui.Image(rootObj, "PrologueImage", new RectF(0, 0, 1280, 720), Color.Black).RaycastTarget = false;
        var text = Ui.Label(rootObj, "PrologueText", TextColumn, Localization.Get("PrologueStory"), 26f, TextAlign.Center);
        text.WordWrap = true;
        text.VerticalAlignment = VerticalAlign.Top;
        Ui.Button(rootObj, "PrologueSkipButton", new RectF(1120, 640, 140, 56), Localization.Get("PrologueSkip"), ShellUi.FrameColor);
        Ui.Button(rootObj, "PrologueReplayButton", new RectF(960, 640, 140, 56), Localization.Get("PrologueReplay"), ShellUi.FrameColor);
        return rootObj.AddComponent<PrologueManager>();
    }

    protected override void Awake()
    {
        root ??= SceneObject;
        uiElement ??= GetComponent<UiPanel>();
        PrologueImage ??= ShellScreens.Child<Image>(SceneObject, "PrologueImage");
        PrologueText ??= ShellScreens.Child<Label>(SceneObject, "PrologueText");
        PrologueSkipButton ??= ShellScreens.Child<Button>(SceneObject, "PrologueSkipButton");
        PrologueReplayButton ??= ShellScreens.Child<Button>(SceneObject, "PrologueReplayButton");
        if (PrologueText != null) prologueTextPos = PrologueText.RectTransform.AnchoredPosition;
        PrologueReplayButton?.OnClick.AddListener(PlayPrologue);
        PrologueSkipButton?.OnClick.AddListener(Skip);
    }

    /// <summary>A device that has logged in before (or a run without a player) goes straight to the login.</summary>
    public void CheckPlayPrologue()
    {
        if (SaveStore.Default.HasKey(LoginManager.AuthTypeKey) || ShellStartOptions.Current.AutoLogin) prologueIsOver();
        else PlayPrologue();
    }

    public void PlayPrologue()
    {
        StopAndReset();
        root?.SetActive(true);
        uiElement?.Show(true);
        playing = StartRoutine(Play());
    }

    private void Skip()
    {
        StopAndReset();
        prologueIsOver();
    }

    private void StopAndReset()
    {
        if (playing.IsRunning) StopRoutine(playing);
        playing = RoutineHandle.None;
        if (PrologueImage != null) PrologueImage.Color = Color.Black;
        if (PrologueText != null) PrologueText.RectTransform.AnchoredPosition = prologueTextPos;
    }

    // The text rises for the whole 46 s; the picture waits 34 s, then fades out over the last 12 s.
    private IEnumerator Play()
    {
        var t = 0f;
        var endY = TextEndY;
        while (t < TextSeconds)
        {
            yield return null;
            t = MathF.Min(TextSeconds, t + Time.UnscaledDeltaTime);
            if (PrologueText != null)
                PrologueText.RectTransform.AnchoredPosition = new Vector2(prologueTextPos.X, prologueTextPos.Y + (endY - prologueTextPos.Y) * (t / TextSeconds));
            if (PrologueImage != null && t > FadeDelay)
                PrologueImage.Color = new Color(0f, 0f, 0f, 1f - (t - FadeDelay) / FadeSeconds);
        }
        playing = RoutineHandle.None;
        prologueIsOver();
    }

    public void prologueIsOver()
    {
        // The login screen of the scene (it asks for the prologue in its start, before this screen's own start).
        if (GameEngine.Current.Services.GetOrNull<LoginManager>() is { IsConnected: false } login) login.ConnectToServer(false);
        uiElement?.Hide(true);
        AnnouncementManager.Instance?.UpdateAnnouncement();
    }
}

/// <summary>
/// The popup that explains, then requests, the operating-system permission the game-services login needs
/// (only GET_ACCOUNTS). Allowing signs in again; denying lets the player choose the device login or try again.
/// </summary>
public sealed class PermissionManager : Singleton<PermissionManager>
{
    public const string PanelName = "PermissionPanel";
    public const string GetAccounts = "GET_ACCOUNTS";

    private SceneObject? root;
    private UiPanel? uiElement;
    public Button? AllowButton, CancelButton;
    public string androidPermission = GetAccounts;
    // The login screen when there is one (never created from here).
    private static LoginManager? lm => GameEngine.Current.Services.GetOrNull<LoginManager>();

    public static PermissionManager Create(SceneObject parent)
    {
        var size = new Vector2(600, 340);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X + 60, Localization.Get("TitleNotice"));
        var text = Ui.Label(box, "PermissionText", new RectF(30, 64, size.X - 60, 180), Localization.Get("PermissionExplain"), 22f, TextAlign.Center);
        text.WordWrap = true;
        Ui.Button(box, "AllowButton", new RectF(size.X / 2 + 10, 260, 200, 56), Localization.Get("PermissionAllow"), ShellUi.ConfirmColor);
        Ui.Button(box, "CancelButton", new RectF(size.X / 2 - 210, 260, 200, 56), Localization.Get("Cancel"), ShellUi.CloseColor);
        return panel.SceneObject.AddComponent<PermissionManager>();
    }

    public bool IsVisible => uiElement is { IsVisible: true };

    protected override void Awake()
    {
        root ??= SceneObject;
        uiElement ??= GetComponent<UiPanel>();
        AllowButton ??= ShellScreens.Child<Button>(SceneObject, "AllowButton");
        CancelButton ??= ShellScreens.Child<Button>(SceneObject, "CancelButton");
        AllowButton?.OnClick.AddListener(() => Device.RequestPermission(androidPermission, _ => OnAllow(), _ => OnDeny(), _ => OnDenyAndNeverAskAgain()));
        CancelButton?.OnClick.AddListener(OnDeny);
    }

    public void ShowPermissionPopup(string permission)
    {
        androidPermission = permission;
        ShowPopup(true);
    }

    public static bool IsPermitted(string permission) => Device.IsPermitted(permission);

    public void ShowPopup(bool instant)
    {
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant) => uiElement?.Hide(instant);

    public void OnAllow()
    {
        lm?.LoginWithGooglePlus();
        HidePopup(true);
    }

    public void OnDeny() => Denied("LoginFailPermissionRequired");

    public void OnDenyAndNeverAskAgain() => Denied("LoginOnDenyAndNeverAskAgain");

    private void Denied(string key)
    {
        if (lm != null)
        {
            if (lm.StatusText != null) lm.StatusText.Text = string.Format(CultureInfo.InvariantCulture, Localization.Get(key), androidPermission);
            if (lm.DeviceLoginButton != null) lm.DeviceLoginButton.Interactable = true;
            if (lm.GooglePlusLoginButton != null) lm.GooglePlusLoginButton.Interactable = true;
        }
        HidePopup(true);
    }
}
