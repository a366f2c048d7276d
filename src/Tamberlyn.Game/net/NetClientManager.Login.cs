using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

// Login and the user record. The login answer writes the user record, the guild member and the guild-point balance,
// and queues the offline reward, before its result reaches the login screen; a refused login writes nothing.
public sealed partial class NetClientManager
{
    private Action<LoginResult>? loginResultCallback;
    private Action<object?>? userDataResultCallback;

    /// <summary>The application's version, sent with every login (a setting).</summary>
    public string ClientVersion { get; set; } = "1.0.0";

    /// <summary>The offline-reward popup; until it exists the reward is only logged.</summary>
    public IOfflineRewardPopup? OfflineRewardPopup { get; set; }

    /// <summary>Logs in; the result callback replaces any earlier one, the error callback is not used.</summary>
    public void Login(LoginRequest request, Action<LoginResult>? resultCallback, Action<object?>? errorCallback)
    {
        loginResultCallback = resultCallback;
        var body = new MessageBody()
            .Add(ServerMessage.DeviceId, request.DeviceId)
            .Add(ServerMessage.AuthType, request.AuthType)
            .Add(ServerMessage.GoogleEmail, request.GoogleEmail)
            .Add(ServerMessage.AccessToken, request.AccessToken)
            .Add(ServerMessage.ClientVersion, ClientVersion)
            .AddText(ServerMessage.IsReconnecting, request.IsReconnecting);
        if (!string.IsNullOrEmpty(request.UserId)) body.Add(ServerMessage.UserId, request.UserId);
        Enter(LoggingIn.Instance);
        Send(ServerMessage.Login, body);
    }

    partial void replyLogin(MessageReader message)
    {
        int status = message.Int(ServerMessage.Status);
        if (status == (int)EServerResponse.Ok)
        {
            // Every member first: a login answer that breaks off stores nothing.
            UserData user = message.Nested<UserData>(ServerMessage.UserData);
            GuildMember? member = string.IsNullOrEmpty(user.GuildName) ? null : message.Nested<GuildMember>(ServerMessage.GuildMember);
            double offlineGold = message.Double(ServerMessage.OfflineGold);
            double gem = 0, itemPoint = 0;
            int diffStage = 0;
            long ticks = 0;
            if (offlineGold > 0)
            {
                gem = message.Double(ServerMessage.OfflineGem);
                itemPoint = message.Double(ServerMessage.OfflineItemPoint);
                diffStage = message.Int(ServerMessage.OfflineDiffStage);
                ticks = message.Long(ServerMessage.OfflineTicks);
            }

            Db.SetUserData(user, updateGold: true);
            if (member is not null) Db.SetGuildMember(member);
            Db.Wallet?.SetData(member);
            if (offlineGold > 0)
            {
                if (OfflineRewardPopup is { } popup) popup.SetOfflineValue(offlineGold, itemPoint, gem, diffStage, ticks);
                else Log.Info("offline reward with no popup to show it: " + ValueText.Of(offlineGold) + " gold");
            }
        }
        loginResultCallback?.Invoke(new LoginResult { ServerResponse = (EServerResponse)status, Message = Members(message.Body) });
    }

    /// <summary>Refreshes the user record (the lobbies' key counters and recharge times); the request is ignored.</summary>
    public void RequestUserData(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref userDataResultCallback, resultCallback, ServerMessage.UserData,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    partial void replyUserData(MessageReader message)
    {
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        userDataResultCallback?.Invoke(null);
    }

    private static Dictionary<string, JsonElement> Members(JsonElement body)
    {
        var members = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (body.ValueKind != JsonValueKind.Object) return members;
        foreach (JsonProperty member in body.EnumerateObject()) members[member.Name] = member.Value.Clone();
        return members;
    }
}
