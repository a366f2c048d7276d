using SharedData;

namespace Tamberlyn.Game.Net;

// The player's own page: the best stage as the server ranks it, and the name change.
public sealed partial class NetClientManager
{
    private Action<object?>? myUserStageRankResultCallback;
    private Action<EUserNameChangeResult>? changeUserNameResultCallback;

    public void RequestMyUserStageRank(Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref myUserStageRankResultCallback, resultCallback, ServerMessage.UserInfo, WithUserId());

    public void RequestChangeUserName(string newUserName, Action<EUserNameChangeResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref changeUserNameResultCallback, resultCallback, ServerMessage.ChangeUserName, WithUserId()
            .Add(ServerMessage.NewUserName, newUserName));

    /// <summary>The rank is stored whether or not the page waits for it.</summary>
    partial void replyMyUserStageRank(MessageReader message)
    {
        Db.SetMyStageRank(message.Nested<UserStageRank>(ServerMessage.UserInfo));
        myUserStageRankResultCallback?.Invoke(null);
    }

    /// <summary>The answer's user record is stored first (the name displays follow it), then the code goes to the popup.</summary>
    partial void replyChangeUserName(MessageReader message)
    {
        var status = (EUserNameChangeResult)message.Int(ServerMessage.Status);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        Db.SetUserData(user, updateGold: false);
        changeUserNameResultCallback?.Invoke(status);
    }
}
