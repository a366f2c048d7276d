using SharedData;

namespace Tamberlyn.Game.Net;

// The guild raid and the world raid. The guild raid requests name the player by the stored guild member record; the
// member id fields below are filled by the screens but never sent.

public sealed class GuildRaidBossListRequest : IResultCommon
{
    public string GuildMemberId = "";
    public string GuildName = "";
}

public sealed class GuildRaidBossListResult : IResultCommon
{
    public List<GuildRaidBoss>? GuildRaidBossList;
    /// <summary>Per boss, how often the player has entered its fight (the next entry's price follows from it).</summary>
    public List<long>? GuildRaidBossCount;
}

public sealed class GuildRaidBossEnterRequest : IRequestCommon
{
    public string GuildMemberId = "";
    /// <summary>The boss record's <c>Id</c>.</summary>
    public string GuildRaidBossId = "";
    public int Difficulty;
}

/// <summary>The answer to entering a guild or world raid fight.</summary>
public sealed class RaidBossEnterResult : IRequestCommon
{
    public EServerResponse ServerResponse;
    /// <summary>The boss's hit points left.</summary>
    public double CurrentHp;
}

public sealed class GuildRaidBossResultRequest : IRequestCommon
{
    public string GuildMemberId = "";
    public string GuildRaidBossId = "";
    public int Difficulty;
}

public sealed class GuildRaidBossReceiveRewardRequest : IRequestCommon
{
    public string GuildMemberId = "";
    public string GuildName = "";
    /// <summary>The boss's position in the list.</summary>
    public int Index;
}

public sealed class GuildRaidBossReceiveRewardResult : IRequestCommon
{
    public EServerResponse ServerResponse;
    /// <summary>Guild points gained.</summary>
    public long GuildPoint;
}

public sealed class GuildRaidBossDamageRankRequest : IRequestCommon
{
    public string GuildName = "";
    public int Index;
    public int From;
    public int Count;
}

public sealed class WorldRaidBossDamageRankRequest : IRequestCommon
{
    /// <summary>The boss's position in the list.</summary>
    public int Index;
    public int From;
    public int Count;
}

public sealed class WorldRaidBossReceiveRewardResult : IResultCommon
{
    public EServerResponse ServerResponse;
    public UserData? UserData;
    public List<CharacterData>? NewCharacterDataList;
    public List<ItemInstance>? NewItems;
    public long ItemPoint;
    /// <summary>Character points gained.</summary>
    public long CharPoint;
    /// <summary>Gems gained.</summary>
    public long Gem;
}
