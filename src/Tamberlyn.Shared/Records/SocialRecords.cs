namespace SharedData;

public class Guild
{
    public string Id = "";
    public string Name = "";
    public string Desc = "";
    public string Notice = "";
    /// <summary>Guild experience; the level follows from it.</summary>
    public long Exp;
    public long CurrentMemberCount;
    public string LeaderName = "";
}

public class GuildMember
{
    public string Id = "";
    public string UserName = "";
    public string UserDesc = "";
    /// <summary><see cref="EGuildMemberType"/>.</summary>
    public long MemberType;
    public bool IsOnline;
    public long LastAliveTime;
    public long GuildPoint;
}

public class GuildJoinRequest
{
    public string Id = "";
    public string UserId = "";
    public string UserName = "";
    public string GuildName = "";
    public string Desc = "";
    public long RequestTime;
    /// <summary><see cref="EGuildJoinRequestType"/>.</summary>
    public long Status;
}

public class GuildRaidBoss
{
    public string Id = "";
    /// <summary>Row of the raid boss table.</summary>
    public long Index;
    public double Hp;
    public double DmgDone;
}

public class WorldRaidBoss
{
    public string Id = "";
    public long Index;
    public double Hp;
    public double DmgDone;
    public long CreationDate;
}

public class PvPReward
{
    public string Id = "";
    public int PreviousScore;
    public int PreviousRank;
    public int TierByScore;
    public int TierByPosition;
    /// <summary>Bit n set when reward kind n (<see cref="EPvPRewardType"/>) was earned.</summary>
    public int HasCleared;
    /// <summary>Bit n set when reward kind n was taken.</summary>
    public int HasReceived;
}

public class PvPWinRatio
{
    public int Win;
    public int Lose;
    public int Draw;
}

public class PvPHistory
{
    public long Time;
    public string TargetUserName = "";
    /// <summary><see cref="EPvPResult"/>.</summary>
    public int Result;
    public long MyScore;
    public long MyScoreDiff;
}

public class UserStageRank
{
    public string UserName = "";
    public long Score;
    public long Rank;
}

public class UserPvPRank : UserStageRank
{
    public int TierByPosition;
}

public class UserStageRankResult
{
    public List<UserStageRank>? UserStageRanks;
    public UserStageRank? MyRank;
}

public class UserPvPRankResult
{
    public List<UserPvPRank>? UserPvPRanks;
    public UserPvPRank? MyRank;
}

/// <summary>The item an opponent's hero wears as its look.</summary>
public class SkinRelation
{
    public long CharacterType;
    public long SkinId;
}

public class SystemMail
{
    public string Id = "";
    /// <summary>Literal title, shown when <see cref="TitleTemplate"/> is None.</summary>
    public string Title = "";
    /// <summary><see cref="ESystemMailTemplate"/>.</summary>
    public long TitleTemplate;
    public string Sender = "";
    public string Message = "";
    public long MessageTemplate;
    /// <summary>Days of a monthly package already paid out.</summary>
    public long MonthlyCount;
    public List<SystemReward>? SystemRewards;
    public long CreatedTime;
    public long ReceivedTime;
    public bool HasReceived;
}

public class SystemReward
{
    /// <summary>An <see cref="ERewardType"/> currency code (negative) or, when 0 or more, an item id.</summary>
    public int RewardType;
    public int Count;
}

/// <summary>One card of a random box, bonus box, package or boss loot.</summary>
public class GachaResult
{
    public long ItemId;
    public long CharacterType;
    /// <summary><see cref="EItemType"/>.</summary>
    public long ItemType;
    public int Count;
}

// Declared by the shared schema; the client neither builds nor reads them.

public class PvPResult
{
    public long Time;
    public string AttackerUserName = "";
    public double AttackerScore;
    public string DefenderUserName = "";
    public double DefenderScore;
}

public class TestUserStageRank
{
    public string UserId = "";
    public string UserName = "";
    public long Score;
    public long Rank;
}

public class SystemMailPush
{
    public string[]? UserIds;
    public string Title = "";
    public string Sender = "";
    public string Message = "";
    public Dictionary<int, int>? SystemReward;
}
