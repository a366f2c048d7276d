using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

/// <summary>Who the player signs in as: a device, or a game-services account.</summary>
public sealed record LoginIdentity(string DeviceId, int AuthType = EAuthType.Device, string? GoogleEmail = null, string? AccessToken = null);

/// <summary>
/// The login sequence without a screen: connect, log in, fetch the seven parts of the login data one after the
/// other, and mark the login complete when all seven bits are in. The login screen drives the same steps and shows
/// <see cref="StatusKey"/>; headless runs and tests call <see cref="Start"/> and watch the events. After a lost
/// session the connection manager calls <see cref="ConnectToServer"/> again, and the sequence logs in again with the
/// saved sign-in kind and fetches every part again (unchanged tables then come from the cache).
/// </summary>
public sealed class LoginSequence : ILoginFlow, ILoginDataListener
{
    /// <summary>Save-store key of the sign-in kind of the last successful login.</summary>
    public const string AuthTypeKey = "AuthType";

    /// <summary>How far the loading bar moves per part.</summary>
    public const float LoadingStep = 0.1f;

    private readonly NetClientManager _net;
    private readonly List<ELoginDataReceivedStatus> _receivedParts = [];
    private bool _isReconnecting;

    public LoginSequence(NetClientManager net, LoginIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(net);
        ArgumentNullException.ThrowIfNull(identity);
        _net = net;
        Identity = identity;
        net.Listeners.LoginFlow = this;
        net.LoginDataListener = this;
    }

    public LoginIdentity Identity { get; set; }

    /// <summary>The localization key of the status line a login screen shows.</summary>
    public string StatusKey { get; private set; } = "";

    /// <summary>The parts received since the last login answer.</summary>
    public ELoginDataReceivedStatus ReceivedMask { get; private set; }

    /// <summary>The parts of the current (or last) fetch, in the order they arrived.</summary>
    public IReadOnlyList<ELoginDataReceivedStatus> ReceivedParts => _receivedParts;

    /// <summary>The loading bar's fill, 0 to 1.</summary>
    public float LoadingBar { get; private set; }

    public LoginResult? LastResult { get; private set; }

    /// <summary>Whether a login succeeded in this run (later connects log in again on their own).</summary>
    public bool HasLoggedIn { get; private set; }

    /// <summary>Logins whose every part came in.</summary>
    public int CompletedLogins { get; private set; }

    /// <summary>Whether the login popup is shown; a screen sets it, the headless sequence shows none.</summary>
    public bool IsVisible { get; set; }

    /// <summary>All seven parts are in: the game can start its stage. Raised with the mask still at 127.</summary>
    public event Action? AllDataReceived;

    /// <summary>The server refused the login (ban, version, sign-in); the result holds the reason.</summary>
    public event Action<LoginResult>? LoginRefused;

    /// <summary>A connect failed (the connection manager keeps retrying).</summary>
    public event Action? ConnectFailed;

    /// <summary>Connects and logs in with <see cref="Identity"/>.</summary>
    public void Start() => ConnectToServer(false);

    public void ConnectToServer(bool isReconnecting)
    {
        _isReconnecting = isReconnecting;
        StatusKey = "LoginConnectingToServer";
        _net.Connect(null, _ => OnConnected(), _ => OnConnectFailed());
    }

    private void OnConnected()
    {
        StatusKey = "LoginConnectedToServer";
        _net.StopRetrying();
        StatusKey = "LoginSelectAuthType";
        int authType = HasLoggedIn ? SavedAuthType() : Identity.AuthType;
        Login(authType);
    }

    private void OnConnectFailed()
    {
        StatusKey = "LoginCannotConnectToServer";
        ConnectFailed?.Invoke();
    }

    private void Login(int authType)
    {
        var request = new LoginRequest
        {
            DeviceId = Identity.DeviceId,
            AuthType = authType,
            UserId = _net.Database?.UserData.UserId ?? "",
            IsReconnecting = _isReconnecting,
        };
        if (authType == EAuthType.GameServices)
        {
            request.GoogleEmail = Identity.GoogleEmail;
            request.AccessToken = Identity.AccessToken;
        }
        _net.Login(request, OnLoginResult, null);
    }

    private int SavedAuthType() =>
        _net.SaveStore.GetInt(AuthTypeKey, EAuthType.Device) == EAuthType.GameServices ? EAuthType.GameServices : EAuthType.Device;

    private void OnLoginResult(LoginResult result)
    {
        LastResult = result;
        switch (result.ServerResponse)
        {
            case EServerResponse.Ok:
                _net.SaveStore.SetInt(AuthTypeKey, Identity.AuthType);
                _net.SaveStore.Save();
                HasLoggedIn = true;
                StatusKey = "LoginReceivingData";
                ReceivedMask = ELoginDataReceivedStatus.None;
                _receivedParts.Clear();
                LoadingBar = 0;
                _net.LoginData(LoginDataParts.FetchOrder[0]);
                break;
            case EServerResponse.LoginUserIsBanned:
            case EServerResponse.LoginGoogleFailToAthenticate:
            case EServerResponse.LoginUserCannotBeCreated:
            case EServerResponse.LoginGoogleAccessTokenNull:
            case EServerResponse.ClientVersionIsNotCompatible:
                StatusKey = result.ServerResponse.ToString();
                LoginRefused?.Invoke(result);
                break;
        }
    }

    public void ReceivedData(int status)
    {
        var part = (ELoginDataReceivedStatus)status;
        int index = IndexOf(part);
        if (index < 0)
        {
            Log.Warn("login data of unknown part " + status.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; ignored");
            return;
        }
        StatusKey = "LoginReceivingData_" + part;
        ReceivedMask |= part;
        _receivedParts.Add(part);
        if (index + 1 < LoginDataParts.FetchOrder.Count) _net.LoginData(LoginDataParts.FetchOrder[index + 1]);
        LoadingBar = Math.Min(1, LoadingBar + LoadingStep);
        if (ReceivedMask != ELoginDataReceivedStatus.All) return;

        allDataReceived();
        ReceivedMask = ELoginDataReceivedStatus.None;
    }

    // The all-data step: the chat channels, then the requests held back while logging in go out, and the
    // advertisement recharge times are asked for.
    private void allDataReceived()
    {
        _net.CreateChatClient();
        StatusKey = "LoginReceivingDataDone";
        _net.OnLoggedIn();
        _net.RequestRechargeTimeList(null, null, null);
        CompletedLogins++;
        AllDataReceived?.Invoke();
    }

    private static int IndexOf(ELoginDataReceivedStatus part)
    {
        for (int i = 0; i < LoginDataParts.FetchOrder.Count; i++)
            if (LoginDataParts.FetchOrder[i] == part) return i;
        return -1;
    }
}
