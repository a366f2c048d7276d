using System.Collections;
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>Starts the first normal stage once every part of the login data is in.</summary>
public interface IFirstStageStart
{
    void StartFirstStage();
}

/// <summary>Ends whatever side mode a login finds under way, as closing its hub does, without a report: a login after
/// a lost connection then starts the normal stage on a clean screen.</summary>
public interface ILoginSideModes
{
    void EndSideModes();
}

/// <summary>The login's final alerts.</summary>
public interface ILoginAlerts
{
    /// <summary>A blocking alert that closes the application (ban, maintenance): title and text.</summary>
    void ForcedQuit(string title, string text);

    /// <summary>The alert that sends a too-old client to the store page.</summary>
    void ClientTooOld();
}

/// <summary>
/// The login screen and the road from the first frame of "main" to the first stage: connect, let the player choose
/// device login or game-services login, log in, fetch the seven parts of the game tables one after another,
/// prepare the pools once per run and start the first normal stage.
/// </summary>
public sealed class LoginManager : Singleton<LoginManager>, Tamberlyn.Game.Net.ILoginFlow, Tamberlyn.Game.Net.ILoginDataListener
{
    public const string PanelName = "LoginPanel";
    public const string AuthTypeKey = "AuthType";

    /// <summary>Wall-clock seconds the login and each part of the table fetch may wait for their answer before the
    /// session is dropped and the login starts again from the connect.</summary>
    public float StepTimeoutSeconds { get; set; } = DefaultStepTimeoutSeconds;

    public const float DefaultStepTimeoutSeconds = 20f;

    // What the login reaches, from the engine's services when it needs them: a run without a player asks for the
    // login before the screen's first frame. The protocol client (none: every connect fails); the first normal
    // stage's start (none: the loading screen finishes by itself, a login-only run); the end of a side mode a login
    // finds under way (none in a scene without side modes); the final alerts (none: the message popup shows the text).
    private static ILoginClient? Client => Find<ILoginClient>();
    private static IFirstStageStart? FirstStage => Find<IFirstStageStart>();
    private static ILoginSideModes? SideModes => Find<ILoginSideModes>();
    private static ILoginAlerts? Alerts => Find<ILoginAlerts>();

    /// <summary>The device the device login names (this machine's; a run may name its own).</summary>
    public string DeviceId { get; set; } = Device.UniqueId + "_" + Device.Model;
    public Button? DeviceLoginButton, GooglePlusLoginButton;
    public EAuthType AuthType;
    private bool isFirst = true;
    private ELoginDataReceivedStatus loginDataReceivedStatus;
    private bool wasLoggedIn;
    private LoadingScreenManager? lsm;
    private NetLocalDBManager? ndb;
    private SceneObject? root;
    private UiPanel? uiElement;
    public Label? StatusText, ClientVersionText;
    private bool isReconnecting;
    private long stepStarted;
    private bool waitingForAnswer;
    private bool loggingInOnDevice;
    private readonly List<ELoginDataReceivedStatus> receivedParts = [];

    /// <summary>Every part of the login data is in (raised with the mask still complete), after the first stage was asked to start.</summary>
    public event Action? AllDataReceived;

    /// <summary>Logins whose every part came in.</summary>
    public int CompletedLogins { get; private set; }

    /// <summary>The parts of the current (or last) fetch, in the order they arrived.</summary>
    public IReadOnlyList<ELoginDataReceivedStatus> ReceivedParts => receivedParts;
    private string waitingFor = "";

    /// <summary>Login steps that got no answer in time (each dropped the session and started again).</summary>
    public int TimedOutSteps { get; private set; }

    public bool IsFirst => isFirst;
    public bool WasLoggedIn => wasLoggedIn;
    public ELoginDataReceivedStatus ReceivedMask => loginDataReceivedStatus;
    public string Status => StatusText?.Text ?? "";
    public bool IsVisible => uiElement is { IsVisible: true };
    public bool ButtonsUsable => DeviceLoginButton is { Interactable: true } && GooglePlusLoginButton is { Interactable: true };

    public static LoginManager Create(SceneObject canvas)
    {
        var obj = new SceneObject(PanelName, canvas);
        obj.AddComponent<RectTransform>().Stretch();
        obj.AddComponent<Image>().Color = Color.FromBytes(18, 22, 38);
        obj.AddComponent<UiPanel>();
        var title = Ui.Label(obj, "TitleText", new RectF(0, 130, View.ScreenWidth, 100), "Tamberlyn", 84f, TextAlign.Center);
        title.Color = ShellUi.GoldColor;
        Ui.Label(obj, "SubtitleText", new RectF(0, 230, View.ScreenWidth, 40), Localization.Get("LoginSubtitle"), 26f, TextAlign.Center).Color = ShellUi.TextDim;
        var centre = View.ScreenWidth / 2f;
        Ui.Button(obj, "DeviceLoginButton", new RectF(centre - 180, 340, 360, 70), Localization.Get("LoginDeviceButton"), ShellUi.ConfirmColor);
        Ui.Button(obj, "GooglePlusLoginButton", new RectF(centre - 180, 430, 360, 70), Localization.Get("LoginGameServicesButton"), ShellUi.NeutralColor);
        Ui.Label(obj, "StatusText", new RectF(0, 540, View.ScreenWidth, 40), "", 24f, TextAlign.Center);
        Ui.Label(obj, "ClientVersionText", new RectF(View.ScreenWidth - 260, View.ScreenHeight - 44, 240, 30), "", 18f, TextAlign.Right).Color = ShellUi.TextDim;
        return obj.AddComponent<LoginManager>();
    }

    // --- creation and start ---

    protected override void Awake()
    {
        root = SceneObject;
        uiElement = root.GetComponent<UiPanel>();
        DeviceLoginButton ??= Child<Button>("DeviceLoginButton");
        GooglePlusLoginButton ??= Child<Button>("GooglePlusLoginButton");
        StatusText ??= Child<Label>("StatusText");
        ClientVersionText ??= Child<Label>("ClientVersionText");
        ShowPopup(true);
        Device.KeepScreenOn = true;
        SetStatus("");
        if (ClientVersionText != null) ClientVersionText.Text = string.Format(CultureInfo.InvariantCulture, ConstantVars.Localized.VersionFormat, ShellStartOptions.Current.ClientVersion);
        DeviceLoginButton?.OnClick.AddListener(OnDeviceButton);
        GooglePlusLoginButton?.OnClick.AddListener(OnGooglePlusButton);
        SetButtons(false);
    }

    // A screen of the engine, or null: a login without those screens (a stage run) creates no empty ones.
    private static T? Find<T>() where T : class => GameEngine.Current.Services.GetOrNull<T>();

    private T? Child<T>(string name) where T : class => SceneObjectHelper.FindInChildren(SceneObject, name, true)?.GetComponent<T>();

    // Other controllers are looked up once every object of the scene is awake.
    protected override void Start()
    {
        lsm ??= Find<LoadingScreenManager>();
        ndb ??= NetLocalDBManager.Instance;
        Analytics.TrackFirstTimeExperience("home");
        Analytics.TrackRetention("home");
        hideOtherUI();
        // A first start plays the prologue; its end (or a later start at once) connects and asks for the announcements.
        if (loggingInOnDevice) return;
        if (Find<PrologueManager>() is { } prologue) prologue.CheckPlayPrologue();
        else if (!IsConnected) ConnectToServer(false);
    }

    /// <summary>
    /// For a run without a player (stage runs, benchmarks, connection tests): connects now and takes the device login
    /// as soon as the connection is open, as a player tapping the device button at once would.
    /// </summary>
    /// <summary>Whether the login's connection is open.</summary>
    public bool IsConnected => Client is { IsConnected: true };

    public void LogInOnDevice()
    {
        loggingInOnDevice = true;
        lsm ??= Find<LoadingScreenManager>();
        ndb ??= NetLocalDBManager.Instance;
        ConnectToServer(false);
    }

    public void hideOtherUI()
    {
        Find<GeneralAlertManager>()?.HidePopup(true);
        Find<InGameQuitAlertManager>()?.HidePopup(true);
        Find<NormalBasePanelManager>()?.ShowPopup(true);
    }

    public void ShowPopup(bool instant)
    {
        root?.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant) => uiElement?.Hide(instant);

    // --- connecting ---

    public void ConnectToServer(bool reconnect)
    {
        isReconnecting = reconnect;
        SetStatus(Localization.Get("LoginConnectingToServer"));
        if (Client == null)
        {
            ConnectFailed();
            return;
        }
        Client.Connect(Connected, ConnectFailed);
    }

    private void Connected()
    {
        StartupTimeline.Mark("login: connected");
        if (!isReconnecting) lsm?.HidePopup(false);
        SetStatus(Localization.Get("LoginConnectedToServer"));
        SetStatus(Localization.Get("LoginSelectAuthType"));
        if (!wasLoggedIn)
        {
            SetButtons(true);
            if (ShellStartOptions.Current.AutoLogin || loggingInOnDevice) OnDeviceButton();
            return;
        }
        switch (AuthType)
        {
            case EAuthType.Google: LoginWithGooglePlus(); break;
            case EAuthType.Editor or EAuthType.Guest: LoginWithDeviceId(); break;
        }
    }

    // A failed connect leaves the buttons usable before the first login (they connect first themselves); the
    // connection's reconnect routine does the retrying, before the first login as after it.
    private void ConnectFailed()
    {
        SetStatus(Localization.Get("LoginCannotConnectToServer"));
        if (wasLoggedIn) return;
        SetButtons(true);
    }

    // --- the two buttons ---

    private void OnDeviceButton() => OnLoginButton(LoginWithDeviceId);

    private void OnGooglePlusButton() => OnLoginButton(LoginWithGooglePlus);

    private void OnLoginButton(Action login)
    {
        SetButtons(false);
        if (Client is { IsConnected: true })
        {
            login();
            return;
        }
        if (Client == null)
        {
            ConnectFailed();
            return;
        }
        Client.Connect(login, ConnectFailed);
    }

    public void LoginWithDeviceId()
    {
        AuthType = EAuthType.Guest;
        login(new LoginAttempt(DeviceId, EAuthType.Guest, "", "", "", isReconnecting));
    }

    public void LoginWithGooglePlus()
    {
        AuthType = EAuthType.Google;
        SetStatus(Localization.Get("LoginSigningOnGooglePlus"));
        GameServices.Configure(requestEmail: true, requestServerAuthCode: true, requestIdToken: true);
        GameServices.Initialize();
        // Its debug log could write the e-mail and the token to the log: development builds only.
        GameServices.DebugLog = false;
        GameServices.Activate();
        var reconnecting = isReconnecting;
        GameServices.Authenticate(success =>
        {
            if (!success)
            {
                SetStatus(string.Format(CultureInfo.InvariantCulture, Localization.Get("LoginFailSigningOnGooglePlus"), -1));
                if (GameServices.LastError is { Length: > 0 } why) Log.Warn("Game services sign-in failed: " + why);
                SetButtons(true);
                return;
            }
            var userId = ndb?.UserData.UserId ?? "";
            login(new LoginAttempt(DeviceId, EAuthType.Google, userId, GameServices.Email ?? "", GameServices.IdToken ?? "", reconnecting));
        });
    }

    private void login(LoginAttempt attempt)
    {
        if (Client == null)
        {
            ConnectFailed();
            return;
        }
        WaitForAnswer("the login");
        Client.Login(attempt, answer => OnLoginAnswer(attempt, answer));
    }

    // --- the time-out of each step ---

    // Measured on the wall clock: the server's answer takes the time it takes however fast a headless run steps.
    private void WaitForAnswer(string step)
    {
        waitingFor = step;
        waitingForAnswer = true;
        stepStarted = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void AnswerCame() => waitingForAnswer = false;

    // A step whose answer never comes (lost, or not meant for this player) would leave the game behind the loading
    // screen for good: the session is dropped, the fetch forgotten, and the reconnect logs in again from the start.
    protected override void Update()
    {
        if (!waitingForAnswer || System.Diagnostics.Stopwatch.GetElapsedTime(stepStarted).TotalSeconds < StepTimeoutSeconds) return;
        AnswerCame();
        TimedOutSteps++;
        Log.Warn("LoginManager: no answer to " + waitingFor + " in " + StepTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; connecting again");
        loginDataReceivedStatus = ELoginDataReceivedStatus.None;
        SetStatus(Localization.Get("LoginCannotConnectToServer"));
        if (Client == null)
        {
            ConnectFailed();
            return;
        }
        Client.Reconnect();
    }

    private void OnLoginAnswer(LoginAttempt attempt, LoginAnswer answer)
    {
        AnswerCame();
        switch (answer.ServerResponse)
        {
            case EServerResponse.LoginUserCannotBeCreated:
                SetStatus(Localization.Get("LoginUserCannotBeCreated"));
                SetButtons(true);
                break;
            case EServerResponse.LoginUserIsBanned:
                SetStatus(Localization.Get("LoginUserIsBanned"));
                ShowBan(answer);
                break;
            case EServerResponse.LoginGoogleFailToAthenticate:
                SetStatus(Localization.Get("LoginGoogleFailToAthenticate"));
                SetButtons(true);
                break;
            case EServerResponse.LoginGoogleAccessTokenNull:
                SetStatus(Localization.Get("LoginGoogleAccessTokenNull"));
                SetButtons(true);
                break;
            case EServerResponse.ClientVersionIsNotCompatible:
                if (Alerts != null) Alerts.ClientTooOld();
                else GeneralAlertManager.Instance?.Alert(Localization.Get("ClientVersionIsNotCompatible"), true);
                break;
            case EServerResponse.Ok:
                LoggedIn(attempt);
                break;
        }
    }

    private void LoggedIn(LoginAttempt attempt)
    {
        StartupTimeline.Mark("login: logged in");
        var userId = ndb?.UserData.UserId ?? "";
        Analytics.SetUserId(Uri.EscapeDataString(userId));
        if (attempt.AuthType == EAuthType.Google) Analytics.TrackFirstTimeExperience("glogin");
        else if (attempt.AuthType == EAuthType.Guest) Analytics.TrackFirstTimeExperience("guest");
        // The connection's store, where the table cache lives too.
        var store = Find<Tamberlyn.Game.Net.NetClientManager>()?.SaveStore ?? SaveStore.Default;
        store.SetInt(AuthTypeKey, (int)attempt.AuthType);
        receivedParts.Clear();
        store.Save();
        wasLoggedIn = true;
        SetStatus(Localization.Get("LoginSuccess"));
        if (lsm != null)
        {
            lsm.SetLoadingBar(0f);
            lsm.ShowPopup(true);
            lsm.SetStatusText(Localization.Get("LoginReceivingData"));
        }
        WaitForAnswer("the table part " + ELoginDataReceivedStatus.Item);
        Client?.LoginData(ELoginDataReceivedStatus.Item);
    }

    private void ShowBan(LoginAnswer answer)
    {
        var text = Localization.Get("BannedAccount") + "\n"
            + string.Format(CultureInfo.InvariantCulture, Localization.Get("BannedPeriod"), LocalTime(answer.Get("From")), LocalTime(answer.Get("To"))) + "\n"
            + string.Format(CultureInfo.InvariantCulture, Localization.Get("BannedReason"), answer.Get("Reason")) + "\n";
        var title = Localization.Get("TitleNotice");
        if (Alerts != null) Alerts.ForcedQuit(title, text);
        else GeneralAlertManager.Instance?.Alert(title + "\n" + text, true);
    }

    /// <summary>A UTC tick count as the player's local time, "yyyy-MM-dd HH:mm"; unreadable ticks show as they came.</summary>
    public static string LocalTime(string ticks)
    {
        if (!long.TryParse(ticks, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) || value < DateTime.MinValue.Ticks || value > DateTime.MaxValue.Ticks)
            return ticks;
        return new DateTime(value, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    }

    // --- the table fetch ---

    void Tamberlyn.Game.Net.ILoginDataListener.ReceivedData(int status) => ReceivedData((ELoginDataReceivedStatus)status);

    /// <summary>One part of the game tables is stored: the next is asked for; after the seventh the first stage starts.</summary>
    public void ReceivedData(ELoginDataReceivedStatus part)
    {
        var next = NextPart(part);
        if (next == null)
        {
            Log.Warn("LoginManager: ignored a table part of unknown type " + ((int)part).ToString(CultureInfo.InvariantCulture));
            return;
        }
        lsm?.SetStatusText(Localization.Get("LoginReceivingData_" + part));
        loginDataReceivedStatus |= part;
        receivedParts.Add(part);
        AnswerCame();
        if (next != ELoginDataReceivedStatus.None)
        {
            WaitForAnswer("the table part " + next.Value);
            Client?.LoginData(next.Value);
        }
        lsm?.IncreaseLoadingBarBy(0.1f);
        if ((loginDataReceivedStatus & ELoginDataReceivedStatus.All) == ELoginDataReceivedStatus.All)
        {
            allDataReceived();
            loginDataReceivedStatus = ELoginDataReceivedStatus.None;
            requestRechargeTime();
        }
    }

    /// <summary>The part asked for after <paramref name="part"/> (None after the last); null for a type that is not one of the seven.</summary>
    public static ELoginDataReceivedStatus? NextPart(ELoginDataReceivedStatus part) => part switch
    {
        ELoginDataReceivedStatus.Item => ELoginDataReceivedStatus.SkillData,
        ELoginDataReceivedStatus.SkillData => ELoginDataReceivedStatus.Pet,
        ELoginDataReceivedStatus.Pet => ELoginDataReceivedStatus.Gacha,
        ELoginDataReceivedStatus.Gacha => ELoginDataReceivedStatus.StageInfo,
        ELoginDataReceivedStatus.StageInfo => ELoginDataReceivedStatus.CharItems,
        ELoginDataReceivedStatus.CharItems => ELoginDataReceivedStatus.Character,
        ELoginDataReceivedStatus.Character => ELoginDataReceivedStatus.None,
        _ => null,
    };

    private void allDataReceived()
    {
        StartupTimeline.Mark("login: every part of the login data in");
        Client?.CreateChatClient();
        // The login starts the game afresh: the guild window and its editors close, and a side mode the old session
        // was playing ends as its hub's close ends it (before the held requests go, so its report stays unsent).
        Find<Tamberlyn.Game.Social.GuildManager>()?.HidePopup(true);
        Find<Tamberlyn.Game.Social.GuildNoticeEditManager>()?.HidePopup(true);
        Find<Tamberlyn.Game.Social.GuildDescEditManager>()?.HidePopup(true);
        Find<Tamberlyn.Game.Social.GuildMemberTypeEditManager>()?.HidePopup(true);
        Find<Tamberlyn.Game.Social.GuildMemberInfoEditManager>()?.HidePopup(true);
        Find<Tamberlyn.Game.Social.MyGuildJoinRequestSendManager>()?.HidePopup(true);
        SideModes?.EndSideModes();
        // The connection holds every request back until it knows the login is complete (a stage that ended meanwhile
        // was not reported: the first stage below starts afresh).
        Client?.OnLoggedIn();
        lsm?.SetStatusText(Localization.Get("LoginReceivingDataDone"));
        Find<InGameQuitAlertManager>()?.HidePopup(true);
        Find<NormalBasePanelManager>()?.SetMonthlyPackageLeft();
        HidePopup(false);
        if (isFirst)
        {
            Find<PartyFrameManager>()?.Clear();
            isFirst = false;
        }
        FirstStage?.StartFirstStage();
        lsm?.IncreaseLoadingBar(0.8f);
        if (FirstStage == null) lsm?.FinishForStageStart();
        CompletedLogins++;
        AllDataReceived?.Invoke();
    }

    private void requestRechargeTime() => Client?.RequestRechargeTimeList();

    /// <summary>After all user data was reset: back to the choice of login.</summary>
    public void UserResetLogin()
    {
        wasLoggedIn = false;
        ShowPopup(false);
        if (AuthType == EAuthType.Google) GameServices.SignOut();
        ConnectToServer(false);
    }

    private void SetStatus(string text)
    {
        if (StatusText != null) StatusText.Text = text;
    }

    private void SetButtons(bool usable)
    {
        if (DeviceLoginButton != null) DeviceLoginButton.Interactable = usable;
        if (GooglePlusLoginButton != null) GooglePlusLoginButton.Interactable = usable;
    }
}
