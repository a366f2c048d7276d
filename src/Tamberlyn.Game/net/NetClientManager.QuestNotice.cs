using SharedData;

namespace Tamberlyn.Game.Net;

// The quest notice that several answers carry: the server says whether a daily or a weekly quest can now be
// completed, and the quest button and its tabs show a dot. It only ever switches dots on.
public sealed partial class NetClientManager
{
    /// <summary>Reads "NotifyDailyQuest" and "NotifyWeeklyQuest" (both JSON booleans) and lights the quest dots.</summary>
    internal void notifyQuest(MessageReader message)
    {
        bool daily = message.TypedBool(ServerMessage.NotifyDailyQuest);
        bool weekly = message.TypedBool(ServerMessage.NotifyWeeklyQuest);
        var listeners = Db.Listeners;
        if (daily || weekly) listeners.QuestScreen?.ToggleNotificationIcon(true);
        if (daily) listeners.DailyQuestTab?.ToggleNotificationIcon(true);
        if (weekly) listeners.WeeklyQuestTab?.ToggleNotificationIcon(true);
    }
}
