/*
 * Drives the login screen against a hand-operated connection, so a test decides when the server
 * opens, fails or answers. The constructor registers the fake client and a stage starter as engine
 * services, builds the loading and login canvases and runs one frame, after which the screen has
 * asked for its first connection. A test then fires the callbacks that FakeClient stored and reads
 * the outcome from the screen, the save store and the fake's counters. Those callbacks are null
 * until the screen has called Connect or Login, so the order of steps matters.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class LoginTests : IDisposable
{
    private sealed class FakeClient : ILoginClient
    {
        public bool IsConnected { get; set; }
        public int Connects;
        public Action? Opened, Failed;
        public Action<LoginAnswer>? Answer;
        public LoginAttempt? Attempt;
        public List<ELoginDataReceivedStatus> Parts { get; } = new();
        public int RechargeRequests, ChatClients, LoggedIns;

        public void Connect(Action opened, Action failed)
        {
            Connects++;
            Opened = opened;
            Failed = failed;
        }
        /// <summary>
        /// Keeps the callback instead of calling it, so the screen stays in its waiting state until
        /// the test invokes Answer.
        /// </summary>
        public void Login(LoginAttempt attempt, Action<LoginAnswer> result) => (Attempt, Answer) = (attempt, result);
        public void LoginData(ELoginDataReceivedStatus part) => Parts.Add(part);
        public void CreateChatClient() => ChatClients++;
        public void OnLoggedIn() => LoggedIns++;
        public void RequestRechargeTimeList() => RechargeRequests++;
        public void Reconnect() => Reconnects++;
        public int Reconnects;

        /// <summary>
        /// Sets the flag before the callback, so whatever Opened runs already sees a live
        /// connection. Connect must have come first, or Opened is null and this throws.
        /// </summary>
        public void Open()
        {
            IsConnected = true;
            Opened!();
        }
    }

    private sealed class StageStart(Action start) : IFirstStageStart
    {
        public void StartFirstStage() => start();
    }

    private readonly ShellFixture _f = new();
    private readonly FakeClient _client = new();
    private readonly LoginManager _login;
    private int _stageStarts;

    public LoginTests()
    {
        var services = _f.Host.Engine.Services;
        services.Register<ILoginClient>(_client);
        services.Register<IFirstStageStart>(new StageStart(() =>
        {
            // Compares two counts instead of testing for nonzero: a first start needs LoggedIns to
            // be at least 1 and a second at least 2, so an earlier login can't cover for a later
            // one.
            Assert.True(_client.LoggedIns > _stageStarts, "the connection is told of the login before the stage starts");
            _stageStarts++;
        }));
        LoadingScreenManager.Create(Ui.Canvas("LoadingCanvas", ShellUi.LoadingOrder).SceneObject);
        _login = LoginManager.Create(Ui.Canvas("LoginCanvas", ShellUi.LoginOrder).SceneObject);
        _f.Host.RunFrame();
    }

    public void Dispose()
    {
        _f.Dispose();
    }

    private static LoginAnswer Answer(EServerResponse code) => new(code, new Dictionary<string, string>());

    [Fact]
    public void A_failed_connect_leaves_the_buttons_usable_and_the_retrying_to_the_connection()
    {
        Assert.Equal(1, _client.Connects);
        _client.Failed!();
        Assert.Equal("Cannot connect to the server.", _login.Status);
        Assert.True(_login.ButtonsUsable);
        // The connection's one reconnect routine tries again; the screen starts no second one beside it.
        _f.Host.RunFrames(60 * 30);
        // Still 1 after 1800 frames, about half a minute at 60 frames a second.
        Assert.Equal(1, _client.Connects);
        _client.Open();
        Assert.Equal("Choose how to sign in.", _login.Status);
    }

    [Theory]
    [InlineData(EServerResponse.LoginUserCannotBeCreated, "The account could not be created.")]
    [InlineData(EServerResponse.LoginGoogleAccessTokenNull, "Game services gave no access token.")]
    [InlineData(EServerResponse.LoginGoogleFailToAthenticate, "Game services could not authenticate you.")]
    public void A_refused_login_gives_the_buttons_back(EServerResponse code, string status)
    {
        _client.Open();
        _f.Ui.Click("DeviceLoginButton");
        Assert.False(_login.ButtonsUsable);
        Assert.Equal(EAuthType.Guest, _client.Attempt!.AuthType);
        // The refusal arrives only here, so the disabled buttons checked above belong to the wait
        // for the server.
        _client.Answer!(Answer(code));
        Assert.Equal(status, _login.Status);
        Assert.True(_login.ButtonsUsable);
    }

    [Fact]
    public void Game_services_sign_in_fails_clearly_on_the_desktop_and_the_buttons_come_back()
    {
        _client.Open();
        _f.Ui.Click("GooglePlusLoginButton");
        _f.Host.RunFrames(30);
        // It can never work here: the text says so and points to the device login, instead of "try again later".
        Assert.Equal(Localization.Get("LoginFailSigningOnGooglePlus"), _login.Status);
        Assert.Contains(Localization.Get("LoginDeviceButton"), _login.Status);
        Assert.DoesNotContain("later", _login.Status);
        // Null because the sign-in fails before the screen calls Login on the client.
        Assert.Null(_client.Attempt);
        Assert.True(_login.ButtonsUsable);
    }

    [Fact]
    public void A_login_fetches_the_seven_parts_in_order_then_starts_the_first_stage()
    {
        _client.Open();
        _f.Ui.Click("DeviceLoginButton");
        _client.Answer!(Answer(EServerResponse.Ok));
        Assert.True(_login.WasLoggedIn);
        Assert.Equal(1, SaveStore.Default.GetInt(LoginManager.AuthTypeKey));
        Assert.True(LoadingScreenManager.Instance!.IsVisible);
        // The accepted login requests the first part, and each acknowledgement requests the next,
        // so Parts[^1] is a different part on every pass. One request plus six acknowledgements
        // gives the seven entries compared below, with the last one still unacknowledged.
        for (var i = 0; i < 6; i++) _login.ReceivedData(_client.Parts[^1]);
        Assert.Equal([ELoginDataReceivedStatus.Item, ELoginDataReceivedStatus.SkillData, ELoginDataReceivedStatus.Pet, ELoginDataReceivedStatus.Gacha,
            ELoginDataReceivedStatus.StageInfo, ELoginDataReceivedStatus.CharItems, ELoginDataReceivedStatus.Character], _client.Parts);
        _login.ReceivedData((ELoginDataReceivedStatus)512); // an unknown part is ignored, it does not poison the mask
        Assert.Equal(0, _stageStarts);
        // The seventh acknowledgement completes the set, and only then does the stage start.
        _login.ReceivedData(ELoginDataReceivedStatus.Character);
        Assert.Equal(1, _stageStarts);
        // The mask is back at None once the stage has started, so a later login collects its parts
        // from nothing.
        Assert.Equal(ELoginDataReceivedStatus.None, _login.ReceivedMask);
        Assert.Equal(1, _client.RechargeRequests);
        Assert.Equal(1, _client.ChatClients);
        Assert.False(_login.IsVisible);
        Assert.False(_login.IsFirst);
    }

    [Fact]
    public void A_reopened_session_after_a_login_logs_in_again_by_itself()
    {
        _client.Open();
        _f.Ui.Click("DeviceLoginButton");
        _client.Answer!(Answer(EServerResponse.Ok));
        // Cleared so that a non-null Attempt below can come only from a new login, made without a
        // click.
        _client.Attempt = null;
        _login.ConnectToServer(true);
        _client.Open();
        Assert.NotNull(_client.Attempt);
        Assert.True(_client.Attempt!.IsReconnecting);
    }

    [Fact]
    public void A_ban_shows_its_period_in_local_time()
    {
        var from = new DateTime(2030, 1, 2, 3, 4, 0, DateTimeKind.Utc);
        // The expected text goes through the same local conversion, so the test holds in whatever
        // time zone the machine uses. The input is the UTC tick count written as text.
        Assert.Equal(from.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture),
            LoginManager.LocalTime(from.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Text that is not a tick count comes back unchanged instead of throwing.
        Assert.Equal("garbage", LoginManager.LocalTime("garbage"));
    }
}
