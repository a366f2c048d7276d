using SharedData;

namespace Tamberlyn.Game.Shell;

/// <summary>A login as the login screen sends it.</summary>
public sealed record LoginAttempt(string DeviceId, EAuthType AuthType, string UserId, string GoogleEmail, string AccessToken, bool IsReconnecting);

/// <summary>The answer to a login: its status and the answer's members as text ("From", "To", "Reason" of a ban).</summary>
public sealed record LoginAnswer(EServerResponse ServerResponse, IReadOnlyDictionary<string, string> Message)
{
    public string Get(string key) => Message.TryGetValue(key, out var value) ? value : "";
}

/// <summary>What the login screen uses of the protocol client.</summary>
public interface ILoginClient
{
    bool IsConnected { get; }

    /// <summary>Connects; a later call replaces both callbacks. <paramref name="opened"/> runs each time the session opens.</summary>
    void Connect(Action opened, Action failed);

    /// <summary>Sends the login; the answer's records are stored before <paramref name="result"/> runs.</summary>
    void Login(LoginAttempt attempt, Action<LoginAnswer> result);

    /// <summary>Asks for one part of the game tables; the client calls <see cref="LoginManager.ReceivedData"/> once it is stored.</summary>
    void LoginData(ELoginDataReceivedStatus part);

    void CreateChatClient();

    /// <summary>The login and every part of the login data are in: requests held back meanwhile go out.</summary>
    void OnLoggedIn();

    void RequestRechargeTimeList();

    /// <summary>Drops the session and lets the reconnect routine connect and log in again.</summary>
    void Reconnect();
}
