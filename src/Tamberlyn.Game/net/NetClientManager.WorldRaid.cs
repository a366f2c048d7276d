using SharedData;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Net;

// The world raid: bosses shared by every player, with the player's entry counts and reward flags (three index-aligned
// lists in the local database), entering a fight with a key, reporting the damage, the reward of a slain boss, a boss's
// damage ranking and another try inside a running fight.
public sealed partial class NetClientManager
{
    private Action<object?>? worldRaidBossListResultCallback;
    private Action<UserStageRankResult>? worldRaidBossDamageRankResultCallback;
    private Action<RaidBossEnterResult>? worldRaidBossEnterResultCallback;
    private Action<WorldRaidBossReceiveRewardResult>? worldRaidBossReceiveRewardResultCallback;
    private Action<GachaResultWrapper>? worldRaidBossResultResultCallback;
    private Action<bool>? worldRaidBossRetryResultCallback;

    public void RequestWorldRaidBossList(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref worldRaidBossListResultCallback, resultCallback, ServerMessage.WorldRaidBossList,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    public void RequestWorldRaidBossDamageRank(WorldRaidBossDamageRankRequest request, Action<UserStageRankResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref worldRaidBossDamageRankResultCallback, resultCallback, ServerMessage.WorldRaidBossDamageRank, RaidDamageRankPage(
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId),
            ServerMessage.WorldRaidBossId, request.Index, request.From, request.Count));

    /// <summary>Enters the fight of the boss at list position <paramref name="difficulty"/>.</summary>
    public void RequestWorldRaidBossEnter(int difficulty, Action<RaidBossEnterResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref worldRaidBossEnterResultCallback, resultCallback, ServerMessage.WorldRaidBossEnter, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.Difficulty, difficulty));

    /// <summary>Reports the damage of the fight against the boss row <paramref name="difficulty"/>.</summary>
    public void RequestWorldRaidBossResult(int difficulty, Action<GachaResultWrapper>? resultCallback, Action<object?>? errorCallback)
    {
        var body = new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.Difficulty, difficulty);
        Request(ref worldRaidBossResultResultCallback, resultCallback, ServerMessage.WorldRaidBossResult, AddRaidDamage(body));
        analyticsWorldRaidClearHandler();
    }

    /// <summary>Takes the reward of the boss at list position <paramref name="index"/>.</summary>
    public void RequestWorldRaidBossReceiveReward(int index, Action<WorldRaidBossReceiveRewardResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref worldRaidBossReceiveRewardResultCallback, resultCallback, ServerMessage.WorldRaidBossReceiveReward,
            new MessageBody()
                .Add(ServerMessage.UserId, Db.UserData.UserId)
                .Add(ServerMessage.WorldRaidBossId, index));

    public void RequestWorldRaidBossRetry(object? request, Action<bool>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref worldRaidBossRetryResultCallback, resultCallback, ServerMessage.WorldRaidBossRetry,
            new MessageBody().Add(ServerMessage.RechargeTimesId, Db.UserData.RechargeTimesId));

    partial void replyWorldRaidBossList(MessageReader message)
    {
        var bosses = message.NestedList<WorldRaidBoss>(ServerMessage.WorldRaidBossList);
        var counts = message.Nested<List<long>>(ServerMessage.WorldRaidBossCount);
        var rewards = message.Nested<List<bool>>(ServerMessage.WorldRaidBossReward);
        var db = Db;
        db.SetWorldRaidBoss(bosses);
        db.SetWorldRaidCount(counts);
        db.SetWorldRaidReward(rewards);
        worldRaidBossListResultCallback?.Invoke(null);
    }

    partial void replyWorldRaidBossDamageRank(MessageReader message) => worldRaidBossDamageRankResultCallback?.Invoke(ReadRaidDamageRank(message));

    partial void replyWorldRaidBossEnter(MessageReader message)
    {
        RaidBossEnterResult result = ApplyRaidEnter(message, ServerMessage.WorldRaidBossEnter, ServerMessage.WorldRaidBossCount, Db.SetWorldRaidCount);
        worldRaidBossEnterResultCallback?.Invoke(result);
    }

    /// <summary>
    /// The gems of the fight go to the card-reveal wrapper. The server's code travels in its <c>CustomData</c> (an
    /// <see cref="EServerResponse"/>), so the battle panel can tell a refused report from a counted one.
    /// </summary>
    partial void replyWorldRaidBossResult(MessageReader message)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        int gems = message.Has(ServerMessage.NewGem) ? message.Int(ServerMessage.NewGem) : 0;
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        worldRaidBossResultResultCallback?.Invoke(new GachaResultWrapper { Gem = gems, CustomData = code });
    }

    /// <summary>
    /// The flags and the user record are applied whatever the code; the gains are the differences of the held gems
    /// and character points. An accepted answer without its item list counts as one without items.
    /// </summary>
    partial void replyWorldRaidBossReceiveReward(MessageReader message)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        var rewards = message.Nested<List<bool>>(ServerMessage.WorldRaidBossReward);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        message.TryNested(ServerMessage.NewItemInstances, out List<ItemInstance>? items);
        if (items is null && code == EServerResponse.Ok) items = new List<ItemInstance>();

        var db = Db;
        long gemsBefore = db.UserData.Gem, pointsBefore = db.UserData.CharacterPoint;
        db.SetWorldRaidReward(rewards);
        db.SetUserData(user, updateGold: false);
        if (items is { Count: > 0 }) db.Merge(items, checkNotification: true);
        worldRaidBossReceiveRewardResultCallback?.Invoke(new WorldRaidBossReceiveRewardResult
        {
            ServerResponse = code,
            NewItems = items,
            CharPoint = db.UserData.CharacterPoint - pointsBefore,
            Gem = db.UserData.Gem - gemsBefore,
        });
    }

    /// <summary>The recharge times are replaced whether the try was granted or not.</summary>
    partial void replyWorldRaidBossRetry(MessageReader message)
    {
        bool success = message.Bool(ServerMessage.Success);
        Db.SetRechargeTimes(message.Nested<RechargeTimes>(ServerMessage.RechargeTimes));
        worldRaidBossRetryResultCallback?.Invoke(success);
    }
}
