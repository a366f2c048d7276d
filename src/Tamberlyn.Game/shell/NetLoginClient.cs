/*
 * Adapts the connection manager to the interface the login screen drives: most members forward
 * straight to it, while a login is translated both ways, the attempt into a request and the
 * answer's JSON values into plain texts.
 */
using System.Globalization;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Shell;

/// <summary>The login screen's road through the game's connection manager.</summary>
public sealed class NetLoginClient(NetClientManager net) : ILoginClient
{
    public bool IsConnected => net.IsConnected;

    /// <summary>
    /// What the connection passes to either callback is dropped, so the caller learns only which
    /// one ran.
    /// </summary>
    public void Connect(Action opened, Action failed) => net.Connect(null, _ => opened(), _ => failed());

    public void Login(LoginAttempt attempt, Action<LoginAnswer> result)
    {
        // Email and token go out only for a Google login; any other type sends null even if the
        // attempt carries them.
        var request = new LoginRequest
        {
            DeviceId = attempt.DeviceId,
            AuthType = (int)attempt.AuthType,
            UserId = attempt.UserId,
            GoogleEmail = attempt.AuthType == SharedData.EAuthType.Google ? attempt.GoogleEmail : null,
            AccessToken = attempt.AuthType == SharedData.EAuthType.Google ? attempt.AccessToken : null,
            IsReconnecting = attempt.IsReconnecting,
        };
        net.Login(request, answer => result(new LoginAnswer(answer.ServerResponse, Texts(answer.Message))), null);
    }

    private static Dictionary<string, string> Texts(IReadOnlyDictionary<string, JsonElement> message)
    {
        var texts = new Dictionary<string, string>(message.Count, StringComparer.Ordinal);
        // Numbers keep the digits as received (1.50 stays "1.50"), strings lose their quotes, a
        // JSON null becomes "" and true becomes "True".
        foreach (var (key, value) in message)
            texts[key] = value.ValueKind switch
            {
                JsonValueKind.String => value.GetString() ?? "",
                JsonValueKind.Number => value.GetRawText(),
                _ => value.ToString(),
            };
        return texts;
    }

    public void LoginData(ELoginDataReceivedStatus part) => net.LoginData(part);

    public void CreateChatClient() => net.CreateChatClient();

    public void OnLoggedIn() => net.OnLoggedIn();

    /// <summary>
    /// Only disconnects; no new connection is opened here.
    /// </summary>
    public void Reconnect() => net.Disconnect();

    public void RequestRechargeTimeList() => net.RequestRechargeTimeList(null, null, null);
}
