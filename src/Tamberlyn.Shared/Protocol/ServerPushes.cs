namespace SharedData;

/// <summary>A message the server sends unasked: its type and its body's JSON text.</summary>
public readonly record struct ServerPush(string Type, string Json);

/// <summary>
/// The bodies of the messages the server sends without being asked, written once so the server and the tests
/// speak exactly what the client's dispatcher reads. The maintenance notice is not a message but a session notice
/// (<see cref="Maintenance"/> gives its JSON).
/// </summary>
public static class ServerPushes
{
    /// <summary>Every push type, in the dispatcher's order.</summary>
    public static readonly IReadOnlyList<string> Types =
    [
        ServerMessage.GameSpeedExpired,
        ServerMessage.AchievementCleared,
        ServerMessage.NotifyNewSystemMail,
        ServerMessage.SystemMessage,
        ServerMessage.DuplicatedLogin,
        ServerMessage.BanUser,
        ServerMessage.ServerVariable,
        ServerMessage.GuildJoinRequestAccepted,
        ServerMessage.GuildMemberDeleted,
        ServerMessage.SystemForceClientQuit,
    ];

    /// <summary>A speed or auto level-up boost ran out: the user record with its timers.</summary>
    public static ServerPush GameSpeedExpired(UserData user) =>
        new(ServerMessage.GameSpeedExpired, new MessageBody().AddRecord(ServerMessage.UserData, user).ToJson());

    /// <summary>An achievement became claimable outside a stage answer. The body is empty: the client lights its dot
    /// only when the body holds no member of that name.</summary>
    public static ServerPush AchievementCleared() => new(ServerMessage.AchievementCleared, MessageBody.Empty);

    public static ServerPush NotifyNewSystemMail() => new(ServerMessage.NotifyNewSystemMail, MessageBody.Empty);

    /// <summary>An announcement for every online player.</summary>
    public static ServerPush SystemMessage(string text) =>
        new(ServerMessage.SystemMessage, new MessageBody().Add(ServerMessage.SystemMessage, text).ToJson());

    /// <summary>To the older session when the same account logs in elsewhere.</summary>
    public static ServerPush DuplicatedLogin() => new(ServerMessage.DuplicatedLogin, MessageBody.Empty);

    /// <summary>The account was banned while online: the period in UTC ticks and the reason.</summary>
    public static ServerPush BanUser(long fromUtcTicks, long toUtcTicks, string reason) =>
        new(ServerMessage.BanUser, new MessageBody()
            .AddText(ServerMessage.From, fromUtcTicks)
            .AddText(ServerMessage.To, toUtcTicks)
            .Add(ServerMessage.Reason, reason)
            .ToJson());

    /// <summary>The server's event windows and variables, after login and whenever they change.</summary>
    public static ServerPush ServerVariable(ServerVariable variables) =>
        new(ServerMessage.ServerVariable, new MessageBody().AddRecord(ServerMessage.ServerVariable, variables).ToJson());

    /// <summary>The player's own guild join request was accepted.</summary>
    public static ServerPush GuildJoinRequestAccepted(UserData user, Guild guild, GuildMember member, List<Investment> guildInvestments) =>
        new(ServerMessage.GuildJoinRequestAccepted, new MessageBody()
            .AddRecord(ServerMessage.UserData, user)
            .AddRecord(ServerMessage.Guild, guild)
            .AddRecord(ServerMessage.GuildMember, member)
            .AddRecord(ServerMessage.InvestmentsGuild, guildInvestments)
            .ToJson());

    /// <summary>The player was removed from the guild.</summary>
    public static ServerPush GuildMemberDeleted() => new(ServerMessage.GuildMemberDeleted, MessageBody.Empty);

    /// <summary>The operator closes every client: the client says why and quits.</summary>
    public static ServerPush SystemForceClientQuit() => new(ServerMessage.SystemForceClientQuit, MessageBody.Empty);

    /// <summary>The maintenance notice's JSON: start, end and message texts.</summary>
    public static string Maintenance(string dateStart, string dateEnd, string messages) =>
        new MessageBody()
            .Add("date_start", dateStart)
            .Add("date_end", dateEnd)
            .Add("messages", messages)
            .ToJson();
}
