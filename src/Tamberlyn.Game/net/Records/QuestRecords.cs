using SharedData;

namespace Tamberlyn.Game.Net;

// Arguments and outcomes of the quest and achievement reward requests.

public class QuestReceiveRequest : IRequestCommon
{
    /// <summary>The quest record's <c>Id</c>.</summary>
    public string QuestId = "";
}

/// <summary>One quest reward taken; both fields are absent after taking every reward at once.</summary>
public class QuestReceiveResult : IResultCommon
{
    public UserData? UserData;
    public Quest? Quest;
}

public class AchievementReceiveRequest : IRequestCommon
{
    /// <summary>The achievement record's <c>AchievementId</c>.</summary>
    public string AchievementId = "";
}

/// <summary>One achievement reward taken; both fields are absent after taking every reward at once.</summary>
public class AchievementReceiveResult : IResultCommon
{
    public UserData? UserData;
    public Achievement? Achievement;
}
