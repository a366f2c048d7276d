/*
 * Sends the player-versus-player requests and applies their answers to the local database. A
 * request puts its result callback into the slot of its message type and hands a body to Request;
 * the matching reply method later reads the answer, stores what it brought in Db and then calls
 * the slot. Match making has to come first, because the detail request takes the opponent's id
 * from the record it stored. Replies that write to Db read all their records before the first
 * write, so an answer that breaks while being read changes nothing there. The ranking and history
 * replies store nothing and only pass their records on.
 */
using SharedData;

namespace Tamberlyn.Game.Net;

// Player versus player: match making stores the opponent, the detail request loads what the opponent's units are
// built from, the result report brings the new score, and the player's standing, season rewards, ranking and history.
public sealed partial class NetClientManager
{
    /// <summary>
    /// A slot outlives its answer: the replies call it without emptying it, so another message of
    /// the same type reaches the same callback. A request made with a null callback empties the
    /// slot.
    /// </summary>
    private Action<object?>? pvPMatchMakeResultCallback;
    private Action<PvPResultResult?>? pvpResultResultCallback;
    private Action<object?>? pvPMyInfoResultCallback;
    private Action<object?>? pvPLoadEnemyDetailResultCallback;
    private Action<PvPReceiveRewardResult?>? pvpReceiveRewardResultResultCallback;
    private Action<UserPvPRankResult?>? pvpRankListResultCallback;
    private Action<List<PvPHistory>?>? pvpHistoryResultCallback;

    /// <summary>Finds an opponent; the callback gets the <see cref="EPvPMatchStatus"/>.</summary>
    public void RequestPvPMatchMake(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref pvPMatchMakeResultCallback, resultCallback, ServerMessage.PvPMatchMake, new MessageBody());

    /// <summary>Loads the fighting details of the opponent the last match making stored.</summary>
    public void RequestPvPLoadEnemyDetail(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref pvPLoadEnemyDetailResultCallback, resultCallback, ServerMessage.PvPLoadEnemyDetail,
            new MessageBody().Add(ServerMessage.OpponentId, Db.PvPEnemyUserData.UserId));

    /// <summary>
    /// The opponent is taken from the request, not from the stored match, so the caller must pass
    /// the id of the one it fought.
    /// </summary>
    public void RequestPvPResult(PvPResultRequest request, Action<PvPResultResult?>? resultCallback, Action<object?>? errorCallback)
    {
        // PvPResult names both the message type and the member inside it; the member carries the
        // enum's number.
        Request(ref pvpResultResultCallback, resultCallback, ServerMessage.PvPResult, new MessageBody()
            .Add(ServerMessage.OpponentId, request.OpponentId)
            .Add(ServerMessage.PvPResult, (int)request.PvPResult));
        // Runs as soon as the report has been handed over, whatever its result: it waits neither
        // for the answer nor for a login that holds the report back.
        analyticsPvPClearHandler();
    }

    /// <summary>
    /// The user id is written into the body at the call, so a request held for the login goes out
    /// with the id known now.
    /// </summary>
    public void RequestPvPMyInfo(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref pvPMyInfoResultCallback, resultCallback, ServerMessage.PvPMyInfo,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    public void RequestPvPReceiveReward(PvPReceiveRewardRequest request, Action<PvPReceiveRewardResult?>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref pvpReceiveRewardResultResultCallback, resultCallback, ServerMessage.PvPReceiveReward, new MessageBody()
            .Add(ServerMessage.PvPRewardId, request.PvPRewardId)
            .Add(ServerMessage.PvPRewardType, request.PvPRewardType));

    /// <summary>
    /// Nothing here keeps the rows, so the caller has to hold on to the page it gets.
    /// </summary>
    public void RequestPvPRankList(UserStageRankRequest request, Action<UserPvPRankResult?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref pvpRankListResultCallback, resultCallback, ServerMessage.PvPRankList, new MessageBody()
            .Add(ServerMessage.From, request.From)
            .Add(ServerMessage.Count, request.Count));

    public void RequestPvPHistory(object? request, Action<List<PvPHistory>?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref pvpHistoryResultCallback, resultCallback, ServerMessage.PvPHistory,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    /// <summary>With no opponent (-1) nothing is stored and the previous opponent stays.</summary>
    partial void replyPvPMatchMake(MessageReader message)
    {
        // With NoUser the opponent's members are not touched, so the answer may lack them; with
        // another status all five are read.
        var status = (EPvPMatchStatus)message.Int(ServerMessage.PvPMatchStatus);
        if (status != EPvPMatchStatus.NoUser)
        {
            // Every record is read before the store changes, so a malformed answer leaves the old opponent whole.
            var user = message.Nested<UserData>(ServerMessage.UserData);
            var heroes = message.NestedList<CharacterData>(ServerMessage.CharacterDatas);
            var rank = message.Nested<UserPvPRank>(ServerMessage.PvPEnemyRank);
            var reward = message.Nested<PvPReward>(ServerMessage.PvPReward);
            var ratio = message.Nested<PvPWinRatio>(ServerMessage.PvPWinRatio);
            var db = Db;
            db.SetPvPEnemyUserData(user);
            db.SetPvPCharacterDatas(heroes);
            db.SetEnemyPvPRank(rank);
            db.SetEnemyPvPReward(reward);
            db.SetEnemyPvPWinRatio(ratio);
        }
        // Runs for NoUser too, so the callback must check the status before it asks for details:
        // the store would still name the previous opponent, and RequestPvPLoadEnemyDetail would
        // load that one.
        pvPMatchMakeResultCallback?.Invoke(status);
    }

    partial void replyPvPLoadEnemyDetail(MessageReader message)
    {
        // The details are stored without an opponent's id and count for the match stored last, so
        // this answer should be in before another match is made.
        var skillLevels = message.NestedList<CharacterSkillLevel>(ServerMessage.PvPActiveSkillLevels);
        var individual = message.NestedList<StatusBase>(ServerMessage.PvPIndivStatus);
        var party = message.Nested<StatusBase>(ServerMessage.PvPPartyStatus);
        var weapons = message.NestedList<SkinRelation>(ServerMessage.PvPItems);
        var armours = message.NestedList<SkinRelation>(ServerMessage.PvPSkins);
        long petType = message.Long(ServerMessage.PvPPetType);
        // Type -1 means no pet: the pet member is not read, and null goes to the store in place of
        // an earlier opponent's pet. With another type, 0 included, the member is read.
        ItemInstance? pet = petType == -1 ? null : message.Nested<ItemInstance>(ServerMessage.PvPPet);
        var db = Db;
        db.SetPvPEnemyActiveCharacterSkillLevels(skillLevels);
        db.SetPvPEnemyIndivStatus(individual);
        db.SetPvPEnemyPartyStatusBase(party);
        db.SetPvPEnemyItems(weapons);
        db.SetPvPEnemyArmor(armours);
        db.SetPvPEnemyPet(pet);
        pvPLoadEnemyDetailResultCallback?.Invoke(null);
    }

    /// <summary>The quest dots first, then the user record, then the result screen with the texts as sent.</summary>
    partial void replyPvPResult(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var result = new PvPResultResult
        {
            MyScore = message.Text(ServerMessage.MyScore),
            MyScoreChange = message.Text(ServerMessage.MyScoreChange),
            NewItemPoint = message.Text(ServerMessage.NewItemPoint),
            NewGem = message.Text(ServerMessage.NewGem),
            PvPMyRank = message.Text(ServerMessage.PvPMyRank),
        };
        // Read before the first effect, so a notice that cannot be read stops the answer before a
        // dot is lit or the user record changes.
        QuestNotice notice = QuestNotice.Read(message);
        ShowQuestNotice(notice);
        Db.SetUserData(user, updateGold: false);
        pvpResultResultCallback?.Invoke(result);
    }

    partial void replyPvPMyInfo(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var rank = message.Nested<UserPvPRank>(ServerMessage.PvPMyRank);
        // The reward comes under PvPMyInfo, which is also the message type. PvPMyRank holds a
        // whole record here, but a plain text in the answer to a result report.
        var reward = message.Nested<PvPReward>(ServerMessage.PvPMyInfo);
        var ratio = message.Nested<PvPWinRatio>(ServerMessage.PvPWinRatio);
        var quests = message.NestedList<Quest>(ServerMessage.QuestList);
        var db = Db;
        db.SetUserData(user, updateGold: false);
        db.SetMyPvPRank(rank);
        db.SetPvPReward(reward);
        db.SetPvPWinRatio(ratio);
        db.Merge(quests);
        pvPMyInfoResultCallback?.Invoke(null);
    }

    partial void replyPvPReceiveReward(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var reward = message.Nested<PvPReward>(ServerMessage.PvPReward);
        Db.SetUserData(user, updateGold: false);
        Db.SetPvPReward(reward);
        // The callback gets the same two records that were just handed to the store.
        pvpReceiveRewardResultResultCallback?.Invoke(new PvPReceiveRewardResult { UserData = user, PvPReward = reward });
    }

    /// <summary>
    /// With an empty slot the ?. skips its argument as well, so the ranking is not even read from
    /// the message.
    /// </summary>
    partial void replyPvPRankList(MessageReader message) =>
        pvpRankListResultCallback?.Invoke(message.Nested<UserPvPRankResult>(ServerMessage.PvPRankList));

    /// <summary>
    /// Read only when a callback is set, like the ranking, and not stored.
    /// </summary>
    partial void replyPvPHistory(MessageReader message) =>
        pvpHistoryResultCallback?.Invoke(message.NestedList<PvPHistory>(ServerMessage.PvPHistory));
}
