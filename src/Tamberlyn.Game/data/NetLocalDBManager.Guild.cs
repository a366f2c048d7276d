using SharedData;

namespace Tamberlyn.Game.Data;

// The player's guild and membership, the guild's investments, join requests both ways, and the guild and world raid
// standings. Each raid is three index-aligned lists: boss i, the player's challenge count on it, and whether its reward
// was taken.
public partial class NetLocalDBManager
{
    private Guild? guild;
    private GuildMember? guildMember;
    private List<GuildJoinRequest> guildJoinRequests = new();
    private List<GuildJoinRequest> myGuildJoinRequests = new();
    private readonly Dictionary<long, Investment> investmentsGuild = new();
    private readonly List<GuildRaidBoss> guildRaidBosses = new();
    private readonly List<long> guildRaidBossCount = new();
    private readonly List<bool> guildRaidBossReward = new();
    private readonly List<WorldRaidBoss> worldRaidBosses = new();
    private readonly List<long> worldRaidBossCount = new();
    private readonly List<bool> worldRaidBossReward = new();

    public Guild? Guild => guild;
    public GuildMember? GuildMember => guildMember;
    public IReadOnlyList<GuildJoinRequest> GuildJoinRequests => guildJoinRequests;
    public IReadOnlyList<GuildJoinRequest> MyGuildJoinRequests => myGuildJoinRequests;
    public IReadOnlyList<GuildRaidBoss> GuildRaidBosses => guildRaidBosses;
    public IReadOnlyList<long> GuildRaidBossCount => guildRaidBossCount;
    public IReadOnlyList<bool> GuildRaidBossReward => guildRaidBossReward;
    public IReadOnlyList<WorldRaidBoss> WorldRaidBosses => worldRaidBosses;
    public IReadOnlyList<long> WorldRaidBossCount => worldRaidBossCount;
    public IReadOnlyList<bool> WorldRaidBossReward => worldRaidBossReward;

    public void SetGuild(Guild? value) => guild = value;
    public void SetGuildMember(GuildMember? value) => guildMember = value;
    public void SetGuildJoinRequests(List<GuildJoinRequest> value) => guildJoinRequests = value;
    public void SetMyGuildJoinRequests(List<GuildJoinRequest> value) => myGuildJoinRequests = value;

    public void SetInvestmentsGuild(List<Investment> value)
    {
        investmentsGuild.Clear();
        foreach (var investment in value)
            MergeGuildInvestment(investment);
    }

    public void MergeGuildInvestment(Investment investment) => investmentsGuild[investment.InvestmentId] = investment;

    public Investment? GetInvestmentGuild(long investmentId) => investmentsGuild.GetValueOrDefault(investmentId);

    /// <summary>
    /// The player left the guild, or was removed from it: the guild's records and bonuses go with it. The user
    /// record's guild name is emptied, the guild, the player's member record, the guild's investments and the join
    /// requests it received are dropped, the guild points read 0 and both stat blocks are rebuilt without the guild.
    /// </summary>
    public void ClearGuildMembership()
    {
        userData.GuildName = "";
        guild = null;
        guildMember = null;
        guildJoinRequests = new List<GuildJoinRequest>();
        investmentsGuild.Clear();
        cm?.SetData((GuildMember?)null);
        CalculateIndividualStatusBase();
        CalculatePartyStatusBase();
    }

    public void SetGuildRaidBoss(List<GuildRaidBoss> value) => Refill(guildRaidBosses, value);
    public void SetGuildRaidCount(List<long> value) => Refill(guildRaidBossCount, value);
    public void SetGuildRaidReward(List<bool> value) => Refill(guildRaidBossReward, value);
    public void SetWorldRaidBoss(List<WorldRaidBoss> value) => Refill(worldRaidBosses, value);
    public void SetWorldRaidCount(List<long> value) => Refill(worldRaidBossCount, value);
    public void SetWorldRaidReward(List<bool> value) => Refill(worldRaidBossReward, value);

    private static void Refill<T>(List<T> held, List<T> value)
    {
        held.Clear();
        held.AddRange(value);
    }
}
