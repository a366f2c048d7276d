using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Store;

namespace Tamberlyn.Server.Families;

/// <summary>Where an account stands in a guild: the guild, its name (also its chat channel), the member record's id
/// and the member's role.</summary>
public sealed record GuildMembership(string GuildId, string GuildName, string MemberId, EGuildMemberType MemberType)
{
    public bool IsLeader => MemberType == EGuildMemberType.Leader;
}

/// <summary>
/// The guilds in the server database, read and written inside one transaction (a request's, or one of its own).
/// Other families ask it who belongs where (<see cref="FindMembership"/>, <see cref="MemberUserIds"/>) and pay guild
/// points and experience through it (<see cref="AddGuildPoint"/>, <see cref="AddGuildExp"/>), then call
/// <see cref="PublishToAccounts"/> so the members' logins bring the change.
/// </summary>
/// <remarks>
/// A member's user record holds <c>GuildName</c> and <c>GuildMemberId</c>, and the account keeps copies of the guild
/// ("Guild"), its member record ("gogm") and the guild's investments ("InvestmentsGuild") for the login; the guild
/// tables here are the truth, and <see cref="PublishToAccounts"/> refreshes those copies.
/// </remarks>
public sealed class GuildStore
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;

    public GuildStore(SqliteConnection connection, SqliteTransaction transaction)
    {
        _connection = connection;
        _transaction = transaction;
    }

    public static GuildStore Of(RequestContext request) => new(request.Connection, request.Transaction);

    /// <summary>The guild a user belongs to, or null when the user is in none.</summary>
    public GuildMembership? FindMembership(string userId)
    {
        using SqliteCommand read = Command(
            "SELECT g.guild_id, g.name, m.member_id, m.member_type FROM guild_members m JOIN guilds g ON g.guild_id = m.guild_id "
            + "WHERE m.user_id = $user", ("$user", userId));
        using SqliteDataReader row = read.ExecuteReader();
        return row.Read() ? new GuildMembership(row.GetString(0), row.GetString(1), row.GetString(2), (EGuildMemberType)row.GetInt64(3)) : null;
    }

    /// <summary>The user ids of a guild's members, the leader first, then by arrival.</summary>
    public List<string> MemberUserIds(string guildId)
    {
        using SqliteCommand read = Command(
            "SELECT user_id FROM guild_members WHERE guild_id = $guild ORDER BY member_type, joined_at, member_id", ("$guild", guildId));
        return Strings(read);
    }

    public string? FindGuildIdByName(string name) =>
        Scalar("SELECT guild_id FROM guilds WHERE name = $name", ("$name", name)) as string;

    public int MemberCount(string guildId) =>
        (int)(long)Scalar("SELECT COUNT(*) FROM guild_members WHERE guild_id = $guild", ("$guild", guildId))!;

    /// <summary>Adds guild points to a member's balance (negative to spend); false when the user is in no guild.</summary>
    public bool AddGuildPoint(string userId, long amount) => Execute(
        "UPDATE guild_members SET guild_point = guild_point + $amount WHERE user_id = $user", ("$amount", amount), ("$user", userId)) == 1;

    /// <summary>Adds experience to a guild; its level follows from it.</summary>
    public bool AddGuildExp(string guildId, long amount) => Execute(
        "UPDATE guilds SET exp = exp + $amount WHERE guild_id = $guild", ("$amount", amount), ("$guild", guildId)) == 1;

    // ---- guilds -----------------------------------------------------------------------------------------------------

    public void CreateGuild(string guildId, string name, string description, List<Investment> investments, long nowTicks) => Execute(
        "INSERT INTO guilds (guild_id, name, description, notice, exp, investments, created_at) VALUES ($id, $name, $desc, '', 0, $inv, $now)",
        ("$id", guildId), ("$name", name), ("$desc", description), ("$inv", SharedJson.Serialize(investments)), ("$now", nowTicks));

    /// <summary>Removes a guild with its members and the requests sent to it.</summary>
    public void DeleteGuild(string guildId) => Execute("DELETE FROM guilds WHERE guild_id = $id", ("$id", guildId));

    /// <summary>The guild as it travels: members counted, the leader named from the accounts.</summary>
    public Guild? LoadGuild(string guildId)
    {
        using SqliteCommand read = Command(
            "SELECT g.name, g.description, g.notice, g.exp, "
            + "(SELECT COUNT(*) FROM guild_members m WHERE m.guild_id = g.guild_id), "
            + "(SELECT a.user_name FROM guild_members m JOIN accounts a ON a.user_id = m.user_id WHERE m.guild_id = g.guild_id AND m.member_type = 0 LIMIT 1) "
            + "FROM guilds g WHERE g.guild_id = $id", ("$id", guildId));
        using SqliteDataReader row = read.ExecuteReader();
        if (!row.Read()) return null;
        return new Guild
        {
            Id = guildId,
            Name = row.GetString(0),
            Desc = row.GetString(1),
            Notice = row.GetString(2),
            Exp = row.GetInt64(3),
            CurrentMemberCount = row.GetInt64(4),
            LeaderName = row.IsDBNull(5) ? "" : row.GetString(5),
        };
    }

    /// <summary>Guilds whose name holds <paramref name="search"/> (any case; all guilds for an empty text), the most
    /// experienced first, at most <paramref name="limit"/>.</summary>
    public List<Guild> SearchGuilds(string search, int limit)
    {
        using SqliteCommand read = Command(
            "SELECT guild_id FROM guilds WHERE $search = '' OR instr(lower(name), lower($search)) > 0 "
            + "ORDER BY exp DESC, created_at LIMIT $limit", ("$search", search), ("$limit", limit));
        var guilds = new List<Guild>();
        foreach (string id in Strings(read))
            if (LoadGuild(id) is { } guild) guilds.Add(guild);
        return guilds;
    }

    public void SetDescription(string guildId, string text) =>
        Execute("UPDATE guilds SET description = $text WHERE guild_id = $id", ("$text", text), ("$id", guildId));

    public void SetNotice(string guildId, string text) =>
        Execute("UPDATE guilds SET notice = $text WHERE guild_id = $id", ("$text", text), ("$id", guildId));

    public List<Investment> LoadInvestments(string guildId) =>
        SharedJson.DecodeList<Investment>(Scalar("SELECT investments FROM guilds WHERE guild_id = $id", ("$id", guildId)) as string) ?? [];

    public void SaveInvestments(string guildId, List<Investment> investments) =>
        Execute("UPDATE guilds SET investments = $inv WHERE guild_id = $id", ("$inv", SharedJson.Serialize(investments)), ("$id", guildId));

    // ---- members ----------------------------------------------------------------------------------------------------

    public void AddMember(string memberId, string guildId, string userId, EGuildMemberType type, long nowTicks) => Execute(
        "INSERT INTO guild_members (member_id, guild_id, user_id, member_type, user_desc, guild_point, joined_at) "
        + "VALUES ($id, $guild, $user, $type, '', 0, $now)",
        ("$id", memberId), ("$guild", guildId), ("$user", userId), ("$type", (long)type), ("$now", nowTicks));

    public void RemoveMember(string userId) => Execute("DELETE FROM guild_members WHERE user_id = $user", ("$user", userId));

    /// <summary>The user id behind a member record of <paramref name="guildId"/>, or null.</summary>
    public string? FindMemberUser(string guildId, string memberId) =>
        Scalar("SELECT user_id FROM guild_members WHERE guild_id = $guild AND member_id = $id", ("$guild", guildId), ("$id", memberId)) as string;

    public int CountOfType(string guildId, EGuildMemberType type) => (int)(long)Scalar(
        "SELECT COUNT(*) FROM guild_members WHERE guild_id = $guild AND member_type = $type", ("$guild", guildId), ("$type", (long)type))!;

    public void SetMemberType(string memberId, EGuildMemberType type) =>
        Execute("UPDATE guild_members SET member_type = $type WHERE member_id = $id", ("$type", (long)type), ("$id", memberId));

    public void SetMemberDesc(string memberId, string text) =>
        Execute("UPDATE guild_members SET user_desc = $text WHERE member_id = $id", ("$text", text), ("$id", memberId));

    /// <summary>A member record as it travels; <paramref name="isOnline"/> says whether the user has a session now.</summary>
    public GuildMember? LoadMember(string userId, Func<string, bool> isOnline)
    {
        using SqliteCommand read = Command(
            "SELECT m.member_id, a.user_name, m.user_desc, m.member_type, m.guild_point, a.user_data FROM guild_members m "
            + "JOIN accounts a ON a.user_id = m.user_id WHERE m.user_id = $user", ("$user", userId));
        using SqliteDataReader row = read.ExecuteReader();
        if (!row.Read()) return null;
        return new GuildMember
        {
            Id = row.GetString(0),
            UserName = row.GetString(1),
            UserDesc = row.GetString(2),
            MemberType = row.GetInt64(3),
            GuildPoint = row.GetInt64(4),
            IsOnline = isOnline(userId),
            LastAliveTime = SharedJson.Deserialize<UserData>(row.GetString(5))?.LastAliveTime ?? 0,
        };
    }

    public List<GuildMember> LoadMembers(string guildId, Func<string, bool> isOnline)
    {
        var members = new List<GuildMember>();
        foreach (string userId in MemberUserIds(guildId))
            if (LoadMember(userId, isOnline) is { } member) members.Add(member);
        return members;
    }

    // ---- join requests ----------------------------------------------------------------------------------------------

    public void AddJoinRequest(string requestId, string userId, string guildId, string message, long nowTicks) => Execute(
        "INSERT INTO guild_join_requests (request_id, user_id, guild_id, message, request_time, status) VALUES ($id, $user, $guild, $msg, $now, $status)",
        ("$id", requestId), ("$user", userId), ("$guild", guildId), ("$msg", message), ("$now", nowTicks), ("$status", (long)EGuildJoinRequestType.Sent));

    /// <summary>A pending request: who sent it and to which guild; null when there is none by that id.</summary>
    public (string UserId, string GuildId)? FindPendingRequest(string requestId)
    {
        using SqliteCommand read = Command(
            "SELECT user_id, guild_id FROM guild_join_requests WHERE request_id = $id AND status = $sent",
            ("$id", requestId), ("$sent", (long)EGuildJoinRequestType.Sent));
        using SqliteDataReader row = read.ExecuteReader();
        return row.Read() ? (row.GetString(0), row.GetString(1)) : null;
    }

    public bool HasPendingRequest(string userId, string guildId) => (long)Scalar(
        "SELECT COUNT(*) FROM guild_join_requests WHERE user_id = $user AND guild_id = $guild AND status = $sent",
        ("$user", userId), ("$guild", guildId), ("$sent", (long)EGuildJoinRequestType.Sent))! > 0;

    public int PendingRequestCount(string userId) => (int)(long)Scalar(
        "SELECT COUNT(*) FROM guild_join_requests WHERE user_id = $user AND status = $sent",
        ("$user", userId), ("$sent", (long)EGuildJoinRequestType.Sent))!;

    public void SetRequestStatus(string requestId, EGuildJoinRequestType status) =>
        Execute("UPDATE guild_join_requests SET status = $status WHERE request_id = $id", ("$status", (long)status), ("$id", requestId));

    /// <summary>Withdraws every request a user still has pending (the user joined or founded a guild).</summary>
    public void WithdrawPendingRequests(string userId) => Execute(
        "UPDATE guild_join_requests SET status = $withdrawn WHERE user_id = $user AND status = $sent",
        ("$withdrawn", (long)EGuildJoinRequestType.DeletedByUser), ("$user", userId), ("$sent", (long)EGuildJoinRequestType.Sent));

    /// <summary>Every pending request, oldest first: its id, who sent it, to which guild, and when.</summary>
    public List<(string RequestId, string UserId, string GuildId, long RequestTime)> PendingRequestsToAll()
    {
        using SqliteCommand read = Command(
            "SELECT request_id, user_id, guild_id, request_time FROM guild_join_requests WHERE status = $sent ORDER BY request_time, rowid",
            ("$sent", (long)EGuildJoinRequestType.Sent));
        using SqliteDataReader row = read.ExecuteReader();
        var pending = new List<(string, string, string, long)>();
        while (row.Read()) pending.Add((row.GetString(0), row.GetString(1), row.GetString(2), row.GetInt64(3)));
        return pending;
    }

    /// <summary>The requests a user has pending, oldest first.</summary>
    public List<GuildJoinRequest> PendingRequestsOfUser(string userId) =>
        Requests("r.user_id = $key", userId);

    /// <summary>The requests pending for a guild, oldest first.</summary>
    public List<GuildJoinRequest> PendingRequestsToGuild(string guildId) =>
        Requests("r.guild_id = $key", guildId);

    // ---- the accounts' copies ---------------------------------------------------------------------------------------

    /// <summary>
    /// Refreshes, for every member of the guild, the copies the login serves: the guild, the member record and the
    /// guild's investments.
    /// </summary>
    public void PublishToAccounts(string guildId, Func<string, bool> isOnline)
    {
        Guild? guild = LoadGuild(guildId);
        if (guild is null) return;
        var accounts = new AccountStore(_connection, _transaction);
        string guildJson = SharedJson.Serialize(guild);
        string investments = SharedJson.Serialize(LoadInvestments(guildId));
        foreach (string userId in MemberUserIds(guildId))
        {
            accounts.SaveRecord(userId, AccountRecords.Guild, guildJson);
            accounts.SaveRecord(userId, AccountRecords.InvestmentsGuild, investments);
            if (LoadMember(userId, isOnline) is { } member)
                accounts.SaveRecord(userId, AccountRecords.GuildMember, SharedJson.Serialize(member));
        }
    }

    /// <summary>An account that left its guild keeps nothing of it: no copies, no guild investments, no guild name.</summary>
    public void ClearAccountCopies(string userId)
    {
        Execute("DELETE FROM account_records WHERE user_id = $user AND kind IN ($guild, $member)",
            ("$user", userId), ("$guild", AccountRecords.Guild), ("$member", AccountRecords.GuildMember));
        var accounts = new AccountStore(_connection, _transaction);
        accounts.SaveRecord(userId, AccountRecords.InvestmentsGuild, "[]");
        if (accounts.LoadUser(userId) is { } user)
        {
            user.GuildName = "";
            user.GuildMemberId = "";
            accounts.SaveUser(user);
        }
    }

    // ---- plumbing ---------------------------------------------------------------------------------------------------

    private List<GuildJoinRequest> Requests(string condition, string key)
    {
        using SqliteCommand read = Command(
            "SELECT r.request_id, r.user_id, a.user_name, g.name, r.message, r.request_time, r.status FROM guild_join_requests r "
            + "JOIN accounts a ON a.user_id = r.user_id JOIN guilds g ON g.guild_id = r.guild_id "
            + $"WHERE {condition} AND r.status = $sent ORDER BY r.request_time, r.rowid",
            ("$key", key), ("$sent", (long)EGuildJoinRequestType.Sent));
        using SqliteDataReader row = read.ExecuteReader();
        var requests = new List<GuildJoinRequest>();
        while (row.Read())
            requests.Add(new GuildJoinRequest
            {
                Id = row.GetString(0),
                UserId = row.GetString(1),
                UserName = row.GetString(2),
                GuildName = row.GetString(3),
                Desc = row.GetString(4),
                RequestTime = row.GetInt64(5),
                Status = row.GetInt64(6),
            });
        return requests;
    }

    private static List<string> Strings(SqliteCommand read)
    {
        using SqliteDataReader row = read.ExecuteReader();
        var values = new List<string>();
        while (row.Read()) values.Add(row.GetString(0));
        return values;
    }

    private object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    private int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand command = Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        ServerStore.Command(_connection, _transaction, sql, parameters);
}
