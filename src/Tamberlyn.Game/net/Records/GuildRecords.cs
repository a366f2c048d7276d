using SharedData;

namespace Tamberlyn.Game.Net;

/// <summary>The name and description of a guild to create.</summary>
public sealed class GuildCreateRequest : IRequestCommon
{
    public string NewGuildName = "";
    public string NewGuildDesc = "";
}

/// <summary>A guild search: the guilds found and the player's own join requests.</summary>
public sealed class GuildListResult : IResultCommon
{
    public List<Guild> Guilds = new();
    public List<GuildJoinRequest> GuildJoinRequests = new();
}

/// <summary>A request to join a guild: the guild asked and the player's message.</summary>
public sealed class MyGuildJoinRequestSendRequest : IRequestCommon
{
    public string GuildName = "";
    public string GuildDesc = "";
}

/// <summary>The answer to a join request: its code and the player's own requests as they now stand.</summary>
public sealed class MyGuildJoinRequestSendResult : IResultCommon
{
    /// <summary>An <see cref="EGuildJoinRequestResultType"/> code.</summary>
    public long Status;
    public List<GuildJoinRequest> GuildJoinRequests = new();
}

// The two member edits travel on the result base, as the guild screens have always built them.

/// <summary>A new role for a member of the player's guild.</summary>
public sealed class GuildMemberTypeEditRequest : IResultCommon
{
    /// <summary>The member record's <c>Id</c>.</summary>
    public string GuildMemberId = "";
    public EGuildMemberType GuildMemberType = EGuildMemberType.Normal;
}

/// <summary>A member's new self-description.</summary>
public sealed class GuildMemberInfoEditRequest : IResultCommon
{
    public string GuildMemberId = "";
    public string GuildMemberDesc = "";
}
