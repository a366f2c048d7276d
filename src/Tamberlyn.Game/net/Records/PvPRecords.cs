using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>The outcome of a PvP fight, reported against the opponent match making found.</summary>
public sealed class PvPResultRequest : IRequestCommon
{
    /// <summary>The user id of the stored opponent.</summary>
    public string OpponentId = "";
    public EPvPResult PvPResult;
}

/// <summary>The summary rows of the PvP result screen, each exactly the text the server sent.</summary>
public sealed class PvPResultResult : IResultCommon
{
    public string MyScore = "";
    public string MyScoreChange = "";
    public string NewItemPoint = "";
    public string NewGem = "";
    public string PvPMyRank = "";
}

/// <summary>Takes one of the season rewards of the player's PvP reward record.</summary>
public sealed class PvPReceiveRewardRequest : IRequestCommon
{
    /// <summary>The <c>Id</c> of the player's own reward record.</summary>
    public string PvPRewardId = "";
    /// <summary>An <see cref="EPvPRewardType"/>.</summary>
    public int PvPRewardType;
}

public sealed class PvPReceiveRewardResult : IResultCommon
{
    public UserData? UserData;
    public PvPReward? PvPReward;
}
