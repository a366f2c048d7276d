/*
 * Pairs each raid request with the partial reply method that handles its answer. A request hands
 * its callback field by ref to the shared Request helper along with the message body, and the
 * matching reply invokes that same field. Replies that carry guild state read it out of the
 * message first, write it to the local database and the wallet, and only then call back, so a
 * screen reads the new state. Entering, damage reporting and ranking lean on raid helpers that
 * take the message keys or the setter to use as arguments.
 */
using SharedData;

namespace Tamberlyn.Game.Net;

// The guild raid: the guild's bosses with the player's entry counts and reward flags (three index-aligned lists in the
// local database), entering a fight, reporting the damage done, the reward of a slain boss and a boss's damage
// ranking. Every request but the ranking names the player by the stored guild member record.
public sealed partial class NetClientManager
{
    private Action<GuildRaidBossListResult>? guildRaidBossListResultCallback;
    private Action<RaidBossEnterResult>? guildRaidBossEnterResultCallback;
    private Action<EServerResponse>? guildRaidBossResultResultCallback;
    private Action<GuildRaidBossReceiveRewardResult>? guildRaidBossReceiveRewardResultCallback;
    private Action<UserStageRankResult>? guildRaidBossDamageRankResultCallback;

    /// <summary>
    /// Falls back to empty text while no member record is stored, so a request built then still
    /// goes out instead of throwing here.
    /// </summary>
    private string GuildMemberId => Db.GuildMember?.Id ?? "";

    public void RequestGuildRaidBossList(GuildRaidBossListRequest request, Action<GuildRaidBossListResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossListResultCallback, resultCallback, ServerMessage.GuildRaidBossList, new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildName, request.GuildName));

    public void RequestGuildRaidBossEnter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossEnterResultCallback, resultCallback, ServerMessage.GuildRaidBossEnter, new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildRaidBossId, request.GuildRaidBossId)
            .Add(ServerMessage.Difficulty, request.Difficulty));

    public void RequestGuildRaidBossResult(GuildRaidBossResultRequest request, Action<EServerResponse>? resultCallback,
        Action<object?>? errorCallback)
    {
        var body = new MessageBody()
            .Add(ServerMessage.TargetUserId, GuildMemberId)
            .Add(ServerMessage.GuildRaidBossId, request.GuildRaidBossId)
            .Add(ServerMessage.Difficulty, request.Difficulty);
        // The request object supplies only the boss and difficulty; the damage is put on by
        // AddRaidDamage, and the body it returns is the one sent.
        Request(ref guildRaidBossResultResultCallback, resultCallback, ServerMessage.GuildRaidBossResult, AddRaidDamage(body));
    }

    /// <summary>
    /// The boss id key carries the request's Index here, whereas entering and reporting send
    /// GuildRaidBossId under the same key.
    /// </summary>
    public void RequestGuildRaidBossReceiveReward(GuildRaidBossReceiveRewardRequest request,
        Action<GuildRaidBossReceiveRewardResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildRaidBossReceiveRewardResultCallback, resultCallback, ServerMessage.GuildRaidBossReceiveReward,
            new MessageBody()
                .Add(ServerMessage.TargetUserId, GuildMemberId)
                .Add(ServerMessage.GuildName, request.GuildName)
                .Add(ServerMessage.GuildRaidBossId, request.Index));

    /// <summary>
    /// Names the player by user id, so it does not depend on a stored member record. From and Count
    /// choose the page of the ranking.
    /// </summary>
    public void RequestGuildRaidBossDamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildRaidBossDamageRankResultCallback, resultCallback, ServerMessage.GuildRaidBossDamageRank, RaidDamageRankPage(
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId).Add(ServerMessage.GuildName, request.GuildName),
            ServerMessage.GuildRaidBossId, request.Index, request.From, request.Count));

    partial void replyGuildRaidBossList(MessageReader message)
    {
        // All four members are read before the first store, so one that fails to read cannot leave
        // the index-aligned lists half replaced.
        var bosses = message.NestedList<GuildRaidBoss>(ServerMessage.GuildRaidBossList);
        var counts = message.Nested<List<long>>(ServerMessage.GuildRaidBossCount);
        var rewards = message.Nested<List<bool>>(ServerMessage.GuildRaidBossReward);
        var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
        var db = Db;
        db.SetGuildRaidBoss(bosses);
        db.SetGuildRaidCount(counts);
        db.SetGuildRaidReward(rewards);
        db.SetGuildMember(member);
        db.Wallet?.SetData(member);
        // The reward flags are not in the result; a screen that needs them has to take them from
        // the database, which already holds them by now.
        guildRaidBossListResultCallback?.Invoke(new GuildRaidBossListResult { GuildRaidBossList = bosses, GuildRaidBossCount = counts });
    }

    partial void replyGuildRaidBossEnter(MessageReader message)
    {
        // The setter is passed as a delegate so that the shared helper stores the counts in the
        // guild's own list.
        RaidBossEnterResult result = ApplyRaidEnter(message, ServerMessage.GuildRaidBossEnter, ServerMessage.GuildRaidBossCount, Db.SetGuildRaidCount);
        guildRaidBossEnterResultCallback?.Invoke(result);
    }

    partial void replyGuildRaidBossResult(MessageReader message) =>
        guildRaidBossResultResultCallback?.Invoke((EServerResponse)message.Int(ServerMessage.ServerResponse));

    /// <summary>The member record only with a granted reward; the points and flags from every answer.</summary>
    partial void replyGuildRaidBossReceiveReward(MessageReader message)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        // The record is read only under an Ok code. On any other code member stays null, so the
        // stored record and the wallet are left alone while the flags are still replaced.
        GuildMember? member = code == EServerResponse.Ok ? message.Nested<GuildMember>(ServerMessage.GuildMember) : null;
        // These points only travel to the callback; the wallet is updated from the member record
        // instead.
        long points = message.Long(ServerMessage.GuildPoint);
        var rewards = message.Nested<List<bool>>(ServerMessage.GuildRaidBossReward);
        var db = Db;
        if (member is not null)
        {
            db.SetGuildMember(member);
            db.Wallet?.SetData(member);
        }
        db.SetGuildRaidReward(rewards);
        guildRaidBossReceiveRewardResultCallback?.Invoke(new GuildRaidBossReceiveRewardResult { ServerResponse = code, GuildPoint = points });
    }

    /// <summary>
    /// With no callback set, the null-conditional call skips its argument too, so the ranking is
    /// not even read; nothing is stored here that would be lost by that.
    /// </summary>
    partial void replyGuildRaidBossDamageRank(MessageReader message) => guildRaidBossDamageRankResultCallback?.Invoke(ReadRaidDamageRank(message));
}
