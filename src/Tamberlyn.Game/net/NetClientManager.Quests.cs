/*
 * Fetches the quest and achievement lists, claims their rewards and lights the quest dots. The
 * list replies only signal that the lists are in, since the records were merged before they run. A
 * reward reply reads the user record and the changed entries, stores both and calls back last, so
 * the callback finds Db up to date. The quest notice is split in two steps: QuestNotice.Read takes
 * the flags out of an answer along with its other members, and ShowQuestNotice lights the dots
 * afterwards, so a reply can finish reading before anything on screen changes.
 */
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

/// <summary>The quest notice an answer carries: whether a daily or a weekly quest can be completed.</summary>
public readonly record struct QuestNotice(bool Daily, bool Weekly)
{
    /// <summary>Reads "NotifyDailyQuest" and "NotifyWeeklyQuest", each a JSON boolean.</summary>
    public static QuestNotice Read(MessageReader message) =>
        new(message.TypedBool(ServerMessage.NotifyDailyQuest), message.TypedBool(ServerMessage.NotifyWeeklyQuest));
}

// The quest and achievement lists and rewards, and the quest notice that several other answers carry. The lists may
// also arrive unasked: the dispatcher merges them before the handlers here run.
public sealed partial class NetClientManager
{
    /// <summary>
    /// Claiming one reward and claiming all have separate slots, so both can wait at once. Two
    /// single claims share a slot: if quest B is claimed before the answer for quest A is in, B's
    /// callback gets both answers and has to tell them apart by the Quest in the result.
    /// </summary>
    private Action<object?>? questListResultCallback;
    private Action<QuestReceiveResult>? questReceiveRewardResultCallback;
    private Action<QuestReceiveResult>? questReceiveRewardAllResultCallback;
    private Action<object?>? achievementListResultCallback;
    private Action<AchievementReceiveResult>? achievementReceiveRewardResultCallback;
    private Action<AchievementReceiveResult>? achievementReceiveRewardAllResultCallback;

    // ---- requests -----------------------------------------------------------------------------------------------

    public void RequestQuestList(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref questListResultCallback, resultCallback, ServerMessage.QuestList,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    /// <summary>
    /// The body names the quest alone; the achievement claims below add the user id as well.
    /// </summary>
    public void RequestQuestReceiveReward(QuestReceiveRequest request, Action<QuestReceiveResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref questReceiveRewardResultCallback, resultCallback, ServerMessage.QuestReceiveReward,
            new MessageBody().Add(ServerMessage.QuestId, request.QuestId));

    /// <summary>
    /// The body is empty: which quests were claimed is known only from the list in the answer.
    /// </summary>
    public void RequestQuestReceiveRewardAll(object? request, Action<QuestReceiveResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref questReceiveRewardAllResultCallback, resultCallback, ServerMessage.QuestReceiveRewardAll, new MessageBody());

    /// <summary>Fetches the achievements (the flag is not used).</summary>
    public void RequestAchievementList(bool isDaily, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref achievementListResultCallback, resultCallback, ServerMessage.AchievementList,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    public void RequestAchievementReceiveReward(AchievementReceiveRequest request, Action<AchievementReceiveResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref achievementReceiveRewardResultCallback, resultCallback, ServerMessage.AchievementReceiveReward, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.AchievementId, request.AchievementId));

    public void RequestAchievementReceiveRewardAll(object? request, Action<AchievementReceiveResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref achievementReceiveRewardAllResultCallback, resultCallback, ServerMessage.AchievementReceiveRewardAll,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    // ---- answers ------------------------------------------------------------------------------------------------

    partial void replyQuestList(MessageReader message) => questListResultCallback?.Invoke(null);

    /// <summary>
    /// Both records are read before either is stored. Otherwise an answer with an unreadable quest
    /// could leave the user record updated while the quest still stood as before the claim.
    /// </summary>
    partial void replyQuestReceiveReward(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var quest = message.Nested<Quest>(ServerMessage.QuestReceiveReward);
        Db.SetUserData(user, updateGold: false);
        Db.Merge(quest);
        questReceiveRewardResultCallback?.Invoke(new QuestReceiveResult { UserData = user, Quest = quest });
    }

    /// <summary>Every reward at once: the screen rereads the merged quests, so the result holds no records.</summary>
    partial void replyQuestReceiveRewardAll(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        // The member has the same name as the message type and holds a list, where the answer to a
        // single claim holds one record under its own type's name.
        var quests = message.NestedList<Quest>(ServerMessage.QuestReceiveRewardAll);
        Db.SetUserData(user, updateGold: false);
        Db.Merge(quests);
        questReceiveRewardAllResultCallback?.Invoke(new QuestReceiveResult());
    }

    /// <summary>
    /// The callback gets null because the achievements are already in the database by now; it
    /// should read them there.
    /// </summary>
    partial void replyAchievementList(MessageReader message) => achievementListResultCallback?.Invoke(null);

    partial void replyAchievementReceiveReward(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var achievement = message.Nested<Achievement>(ServerMessage.AchievementReceiveReward);
        Db.SetUserData(user, updateGold: false);
        Db.Merge(achievement);
        // Runs after both writes, so a screen may use the records in the result or read the
        // database again.
        achievementReceiveRewardResultCallback?.Invoke(new AchievementReceiveResult { UserData = user, Achievement = achievement });
    }

    /// <summary>
    /// Takes the same steps as the single claim, but with a list, and the order matters for the
    /// same reason: read everything, store the user record, merge the achievements, then call back.
    /// </summary>
    partial void replyAchievementReceiveRewardAll(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var achievements = message.NestedList<Achievement>(ServerMessage.AchievementReceiveRewardAll);
        Db.SetUserData(user, updateGold: false);
        Db.Merge(achievements);
        // The result is left empty, as for the quests, so a callback that also serves the single
        // claim must not count on finding UserData or Achievement in it.
        achievementReceiveRewardAllResultCallback?.Invoke(new AchievementReceiveResult());
    }

    // ---- the quest notice ---------------------------------------------------------------------------------------

    /// <summary>Lights the quest dots an answer asked for (read with <see cref="QuestNotice.Read"/>). Never turns a dot off.</summary>
    internal void ShowQuestNotice(QuestNotice notice)
    {
        // A screen that is not registered is skipped, and the notice is not kept for it here.
        StoreListeners screens = Db.Listeners;
        // The screen's own dot stands for both kinds. With Daily true and Weekly false, the quest
        // screen and the daily tab light up, and the weekly tab stays as it was.
        if (notice.Daily || notice.Weekly) screens.QuestScreen?.ToggleNotificationIcon(true);
        if (notice.Daily) screens.DailyQuestTab?.ToggleNotificationIcon(true);
        if (notice.Weekly) screens.WeeklyQuestTab?.ToggleNotificationIcon(true);
    }
}
