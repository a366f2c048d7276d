// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>Place of a hero in the battle or PvP party.</summary>
public enum EActiveType
{
    InActive = 0,
    Active = 1,
    Pending = 2,
}

/// <summary>Outcome of a PvP fight.</summary>
public enum EPvPResult
{
    Win = 0,
    Lose = 1,
    Draw = 2,
    PvPTutorial = 3,
}

/// <summary>PvP reward kinds; the bit number in the reward bit sets.</summary>
public enum EPvPRewardType
{
    TierByScore = 0,
    TierByPosition = 1,
}

/// <summary>Answer of the match-making request.</summary>
public enum EPvPMatchStatus
{
    NoUser = -1,
    Okay = 0,
}

/// <summary>Rank of a guild member.</summary>
public enum EGuildMemberType
{
    Leader = 0,
    Manager = 1,
    Normal = 2,
}

/// <summary>State of a guild join request.</summary>
public enum EGuildJoinRequestType
{
    Sent = 0,
    Declined = 1,
    Accepted = 2,
    DeletedByUser = 3,
}

/// <summary>Answers of join requests and their acceptance.</summary>
public enum EGuildJoinRequestResultType
{
    Success = 0,
    AlreadyRequested = 1,
    NoGuild = 2,
    GuildMemberFull = 3,
    NotAuthorized = 4,
    TooManyRequest = 5,
    NotExpired = 6,
}

/// <summary>Answer of the guild deletion.</summary>
public enum EGuildDeleteResult
{
    Success = 0,
    MemberMoreThanOne = 1,
    NotAGuildLeader = 2,
}
