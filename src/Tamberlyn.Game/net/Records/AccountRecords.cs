using SharedData;

namespace Tamberlyn.Game.Net;

// Arguments and outcomes of the boost, return, ranking and account requests.

public class GameSpeedRequest : IRequestCommon
{
    /// <summary>Which reward is claimed.</summary>
    public EGameRewardType GameSpeedType;
}

/// <summary>A boost answer. <see cref="IResultCommon.CustomData"/> holds the gem difference (boxed long): the
/// answer's gems minus the gems held before it, negative when gems were spent.</summary>
public class GameSpeedResult : IResultCommon
{
    public bool HasSufficientCurrency;

    /// <summary>Not set by the answer.</summary>
    public UserData? UserData;
}

public class ReturnToFirstStageRequest : IRequestCommon
{
    public EResetStageType ResetStageType;
}

public class ReturnToFirstStageResult : IResultCommon
{
    public bool HasSufficientCurrency;
}

/// <summary>A page of a ranking: the first position and the number of entries.</summary>
public class UserStageRankRequest : IRequestCommon
{
    public int From;
    public int Count;
}
