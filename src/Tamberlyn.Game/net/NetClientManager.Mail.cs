/*
 * Sends the mailbox and chat block requests and handles their answers. Each request method hands
 * Request its own callback slot, a message name and a body, and the reply method of the matching
 * name later reads the answer and calls that slot. Both reward replies go through
 * ApplyMailRewards, which updates Db before the callback runs, so a screen reading Db from its
 * callback sees the new state. The delete, block and unblock replies change nothing locally and
 * only report the outcome.
 */
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

// The system mailbox (list, take one mail's rewards, delete one, take everything) and the chat block list (list,
// block, unblock). Only the block list is kept by the local database; the mailbox lives on the server.
public sealed partial class NetClientManager
{
    /// <summary>
    /// One slot per kind of request, so two unanswered requests of the same kind share it. The
    /// replies do not clear a slot after calling it.
    /// </summary>
    private Action<List<SystemMail>>? systemMailListResultCallback;
    private Action<SystemMailReceiveResult>? systemMailReceiveResultCallback;
    private Action<SystemMailReceiveResult>? systemMailReceiveAndDeleteAllResultCallback;
    private Action<bool>? systemMailDeleteResultCallback;
    /// <summary>
    /// The block callbacks take a plain object: the list answer passes a List&lt;string&gt;, the
    /// add and remove answers a boxed EChatBlockResult, so the receiver must cast accordingly.
    /// </summary>
    private Action<object?>? chatBlockListResultCallback;
    private Action<object?>? chatBlockAddResultCallback;
    private Action<object?>? chatBlockRemoveResultCallback;

    // ---- requests ---------------------------------------------------------------------------------------------------

    public void RequestSystemMailList(object? notUsed, Action<List<SystemMail>>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref systemMailListResultCallback, resultCallback, ServerMessage.SystemMailList, WithUserId());

    /// <summary>
    /// The result carries no mail id, so the caller has to remember which mail it asked for.
    /// </summary>
    public void RequestSystemMailReceive(string mailId, Action<SystemMailReceiveResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref systemMailReceiveResultCallback, resultCallback, ServerMessage.SystemMailReceive,
            new MessageBody().Add(ServerMessage.SystemMailId, mailId));

    public void RequestSystemMailDelete(string mailId, Action<bool>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref systemMailDeleteResultCallback, resultCallback, ServerMessage.SystemMailDelete,
            new MessageBody().Add(ServerMessage.SystemMailId, mailId));

    public void RequestSystemMailReceiveAndDeleteAll(object? notUsed, Action<SystemMailReceiveResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref systemMailReceiveAndDeleteAllResultCallback, resultCallback, ServerMessage.SystemMailReceiveAndDeleteAll,
            new MessageBody());

    public void RequestChatBlockList(string? notUsed, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref chatBlockListResultCallback, resultCallback, ServerMessage.ChatBlockList, WithUserId());

    public void RequestChatBlockAdd(string userName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref chatBlockAddResultCallback, resultCallback, ServerMessage.ChatBlockAdd, WithUserId()
            .Add(ServerMessage.NewUserName, userName));

    public void RequestChatBlockRemove(string userName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref chatBlockRemoveResultCallback, resultCallback, ServerMessage.ChatBlockRemove, WithUserId()
            .Add(ServerMessage.NewUserName, userName));

    // ---- answers ----------------------------------------------------------------------------------------------------

    partial void replySystemMailList(MessageReader message) =>
        systemMailListResultCallback?.Invoke(message.NestedList<SystemMail>(ServerMessage.SystemMailList));

    // The rewards are applied whether or not a screen waits for the result.
    partial void replySystemMailReceive(MessageReader message)
    {
        // Kept as its own statement because ?.Invoke skips evaluating its argument when the
        // callback is null; folded into the call, the rewards would be lost whenever no screen
        // listens.
        SystemMailReceiveResult result = ApplyMailRewards(message);
        systemMailReceiveResultCallback?.Invoke(result);
    }

    partial void replySystemMailReceiveAndDeleteAll(MessageReader message)
    {
        SystemMailReceiveResult result = ApplyMailRewards(message);
        systemMailReceiveAndDeleteAllResultCallback?.Invoke(result);
    }

    partial void replySystemMailDelete(MessageReader message) =>
        systemMailDeleteResultCallback?.Invoke(message.Bool(ServerMessage.Success));

    partial void replyChatBlockList(MessageReader message)
    {
        // Logged before the list is read, so the raw text is there even if reading it fails.
        Log.Info("chat block list: " + message.Body.GetRawText());
        var blocked = message.NestedList<string>(ServerMessage.ChatBlockList);
        Db.SetChatBlockList(blocked);
        chatBlockListResultCallback?.Invoke(blocked);
    }

    /// <summary>
    /// Db's block list stays as it was; replyChatBlockList is what refreshes it. The cast is
    /// unchecked, so a status outside the enum reaches the callback as its bare number.
    /// </summary>
    partial void replyChatBlockAdd(MessageReader message) =>
        chatBlockAddResultCallback?.Invoke((EChatBlockResult)message.Int(ServerMessage.Status));

    partial void replyChatBlockRemove(MessageReader message) =>
        chatBlockRemoveResultCallback?.Invoke((EChatBlockResult)message.Int(ServerMessage.Status));

    /// <summary>
    /// A reward answer, whatever its "Success" says: the wallet is credited with each amount (so the bars show the
    /// gains; this is the only way gold arrives), then the user record sets the other totals and the items merge in.
    /// Every member is read before anything changes.
    /// </summary>
    private SystemMailReceiveResult ApplyMailRewards(MessageReader message)
    {
        var result = new SystemMailReceiveResult
        {
            Status = message.Bool(ServerMessage.Success),
            CharacterPoint = message.Long(ServerMessage.CharacterPoint),
            ItemPoint = message.Long(ServerMessage.ItemPoint),
            Gem = message.Long(ServerMessage.Gem),
            Gold = message.Long(ServerMessage.Gold),
        };
        var items = message.NestedList<ItemInstance>(ServerMessage.ItemInstances);
        result.GachaResults = message.NestedList<GachaResult>(ServerMessage.NewItemCount);
        var user = message.Nested<UserData>(ServerMessage.UserData);

        var db = Db;
        // Without a wallet the four credits are skipped, but the result still carries the amounts
        // and the record and items are still stored.
        if (db.Wallet is { } wallet)
        {
            wallet.PseudoAdd(ECurrencyType.CharacterPoint, result.CharacterPoint);
            wallet.PseudoAdd(ECurrencyType.ItemPoint, result.ItemPoint);
            wallet.PseudoAdd(ECurrencyType.Gem, result.Gem);
            // With Gold 500 in the answer, the wallet is credited 500 here and the callback's
            // result also says 500.
            wallet.PseudoAdd(ECurrencyType.Gold, result.Gold);
        }
        // Gold was credited just above, hence updateGold: false; the login answer credits no
        // amounts this way and passes true.
        db.SetUserData(user, updateGold: false);
        // The items are not part of the result, so a screen finds them through Db.
        db.Merge(items, checkNotification: true);
        return result;
    }
}
