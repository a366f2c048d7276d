/*
 * Turns login, login data, user record, alive and logout requests into reads and writes of the
 * account store inside the request's transaction. Login proves an identity, finds or creates the
 * account, pays the offline reward and binds the session through its UserId, which the later
 * requests rely on to know their account. Work that touches sessions is queued around the commit,
 * so it follows the stored state. When a session closes while still bound, its account is marked
 * offline in a separate transaction. Bans are stored the same way, then pushed to open sessions,
 * and the next login enforces or clears them.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Accounts;

/// <summary>
/// Accounts and the login: "Login" finds or creates the account and binds it to the session, "LoginData" serves
/// the seven parts of tables and player data, "UserData" the user record; "StayingAlive" and "LogOut" keep the
/// account's last sign of life for the offline reward. Every request after the login acts for the session's
/// account, whatever its body says.
/// </summary>
public sealed class AccountFamily : IMessageHandler
{
    /// <summary>
    /// Values of the login body's auth type. FindOrCreate gives a path of its own to
    /// AuthGameServices alone; 0, 1 and any other number are handled as a device login.
    /// </summary>
    public const int AuthEditor = 0;
    public const int AuthDevice = 1;
    public const int AuthGameServices = 2;

    /// <summary>The longest device id accepted; a device id is a credential, not a document.</summary>
    public const int MaxDeviceIdLength = 256;

    private readonly GameServer _server;
    private readonly ServerContent _content;

    public AccountFamily(GameServer server, ServerContent content)
    {
        _server = server;
        _content = content;
        // A connection can end without a LogOut request, so the account's offline mark also hangs
        // on the session's closing.
        server.SessionClosed += OnSessionClosed;
    }

    /// <summary>
    /// Keep this list and the switch in Handle in step: a type listed here without a case there
    /// would be accepted and get no answer.
    /// </summary>
    public IReadOnlyCollection<string> MessageTypes => [ServerMessage.Login, ServerMessage.LoginData, ServerMessage.UserData, ServerMessage.StayingAlive, ServerMessage.LogOut];

    public void Handle(RequestContext request)
    {
        switch (request.MessageType)
        {
            case ServerMessage.Login: Login(request); break;
            case ServerMessage.LoginData: LoginData(request); break;
            case ServerMessage.UserData: UserDataAnswer(request); break;
            case ServerMessage.StayingAlive: StayingAlive(request); break;
            case ServerMessage.LogOut: LogOut(request); break;
        }
    }

    // ---- Login ----------------------------------------------------------------------------------------------------

    private void Login(RequestContext request)
    {
        JsonElement body = request.Body;
        DateTime now = request.UtcNow;
        var accounts = AccountStore.Of(request);

        // Checked before any account is read or created. The login gets no Login reply here: the
        // notice and the close wait for the commit, in that order, since a closed session could
        // not be told.
        if (_server.MaintenanceNotice is { } maintenance)
        {
            ServerSession turnedAway = request.Session;
            request.AfterCommit(() =>
            {
                turnedAway.SendMaintenance(maintenance);
                turnedAway.Close("maintenance");
            });
            _server.Log.Write($"{turnedAway} tried to log in during maintenance; told and closed");
            return;
        }

        // Refused before FindOrCreate, so a client that is too old leaves no new account behind.
        if (!IsCompatible(Text(body, ServerMessage.ClientVersion)))
        {
            request.Reply(ServerMessage.Login, Status(EServerResponse.ClientVersionIsNotCompatible));
            return;
        }

        EServerResponse found = FindOrCreate(request, accounts, now, out UserData? user);
        if (found != EServerResponse.Ok || user is null)
        {
            request.Reply(ServerMessage.Login, Status(found));
            return;
        }

        // Both conditions count: the flag alone does not refuse a login once the end has passed.
        // With an end of 1000 ticks, a login at 999 is refused and one at 1000 goes on to
        // ClearBan.
        if (user.IsBanned && now.Ticks < user.BannedTimeTo)
        {
            request.Reply(ServerMessage.Login, new JsonObject
            {
                [ServerMessage.Status] = (int)EServerResponse.LoginUserIsBanned,
                [ServerMessage.From] = user.BannedTimeFrom,
                [ServerMessage.To] = user.BannedTimeTo,
                [ServerMessage.Reason] = user.BannedReason,
            }.ToJsonString());
            return;
        }
        // Changes the record in memory; the SaveUser below stores it together with the reward and
        // the new times.
        if (user.IsBanned) ClearBan(user);

        // The reward must be worked out before LastLoginTime and LastAliveTime move to now,
        // because the time away is measured from the account's last sign of life. Paying before
        // SaveUser and before the answer is built makes the stored record and the one the client
        // receives hold the same amounts.
        OfflineReward.Amounts offline = OfflineReward.For(user, now);
        OfflineReward.Pay(user, offline);
        user.LastLoginTime = now.Ticks;
        user.LastAliveTime = now.Ticks;
        user.IsOnline = true;
        accounts.SaveUser(user);

        // Comes after every refusal above, so a failed login never throws out the player who is
        // already on.
        KickOtherSessions(request, user.UserId);
        ServerSession session = request.Session;
        string userId = user.UserId, userName = user.UserName;
        // Bound before the answer goes out, so whatever the client does once it is logged in finds its session bound.
        request.BeforeSend(() =>
        {
            session.UserId = userId;
            session.SenderName = userName;
        });

        // The user record travels as a JSON text inside the answer, not as a nested object.
        // OfflineGold is sent on every successful login, while the other offline members are added
        // when there is a reward to show.
        var answer = new JsonObject
        {
            [ServerMessage.Status] = (int)EServerResponse.Ok,
            [ServerMessage.UserData] = SharedJson.Serialize(user),
            [ServerMessage.OfflineGold] = ValueText.Of(offline.Gold),
        };
        // An account in a guild gets its stored member record; without one, a minimal record is
        // built from the user record's own guild member id and name.
        if (user.GuildName.Length > 0)
            answer[ServerMessage.GuildMember] = accounts.LoadRecord(user.UserId, AccountRecords.GuildMember)
                ?? SharedJson.Serialize(new GuildMember { Id = user.GuildMemberId, UserName = user.UserName, IsOnline = true });
        if (!offline.IsEmpty)
        {
            answer[ServerMessage.OfflineGem] = ValueText.Of(offline.Gem);
            answer[ServerMessage.OfflineItemPoint] = ValueText.Of(offline.ItemPoint);
            answer[ServerMessage.OfflineDiffStage] = ValueText.Of(offline.Stages);
            answer[ServerMessage.OfflineTicks] = ValueText.Of(offline.AwayTicks);
        }
        request.Reply(ServerMessage.Login, answer.ToJsonString());

        // Sent as a second message after the login answer. An account without this record, or with
        // one that yields null, gets no such message.
        if (SharedJson.Deserialize<ServerVariable>(accounts.LoadRecord(user.UserId, AccountRecords.ServerVariable)) is { } variables)
        {
            ServerPush push = ServerPushes.ServerVariable(variables);
            request.Reply(push.Type, push.Json);
        }
        _server.Log.Write($"{session} logged in as {userId}{(offline.IsEmpty ? "" : $", {offline.Stages} stages offline")}");
    }

    /// <summary>
    /// Resolves the login's credentials to a user record in three steps: prove the device or
    /// sign-in, check the claimed user id against it, then load or create. The user is non-null
    /// exactly when Ok is returned; each refusal happens before an account is created.
    /// </summary>
    private EServerResponse FindOrCreate(RequestContext request, AccountStore accounts, DateTime now, out UserData? user)
    {
        user = null;
        JsonElement body = request.Body;
        // A missing or unreadable auth type counts as a device login.
        int authType = Int(body, ServerMessage.AuthType) ?? AuthDevice;
        string claimedUserId = Text(body, ServerMessage.UserId) ?? "";
        string? userId;
        string? deviceKey = null, email = null;

        if (authType == AuthGameServices)
        {
            string token = Text(body, ServerMessage.AccessToken) ?? "";
            email = Text(body, ServerMessage.GoogleEmail) ?? "";
            if (token.Length == 0) return EServerResponse.LoginGoogleAccessTokenNull;
            // The one sign-in accepted is the identity set in the server's options; with none set,
            // each game-services login ends here.
            if (!IsTestIdentity(email, token))
            {
                _server.Log.Write($"{request.Session}: game-services sign-in refused");
                return EServerResponse.LoginGoogleFailToAthenticate;
            }
            userId = accounts.FindByServicesEmail(email);
        }
        else
        {
            string deviceId = Text(body, ServerMessage.DeviceId) ?? "";
            // The length is checked before hashing and lookup: 256 characters pass, 257 are
            // refused, and so is a missing id, which arrives here as an empty text.
            if (deviceId.Length == 0 || deviceId.Length > MaxDeviceIdLength)
            {
                _server.Log.Write($"{request.Session}: device login without a usable device id");
                return EServerResponse.LoginUserCannotBeCreated;
            }
            // Accounts are stored under the hash, so the lookup must use it too. The same key is
            // handed to StarterAccount.Create below, which lets the next login from this device
            // find the account.
            deviceKey = AccountStore.DeviceKey(deviceId);
            userId = accounts.FindByDevice(deviceKey);
        }

        // A user id is no credential: it can only confirm the account the device or sign-in already proves.
        if (claimedUserId.Length > 0 && !string.Equals(claimedUserId, userId, StringComparison.Ordinal))
        {
            _server.Log.Write($"{request.Session}: login names a user its credentials do not prove; refused");
            return EServerResponse.LoginUserCannotBeCreated;
        }

        // One of deviceKey and email is set, depending on the path taken above, and a new account
        // is tied to that one.
        user = userId is null
            ? StarterAccount.Create(accounts, _content, now, deviceKey, email, _server.Options.NewAccountsSkipTutorials)
            : accounts.LoadUser(userId);
        if (user is null)
        {
            _server.Log.Write($"account {userId}: the user record does not decode");
            return EServerResponse.LoginUserCannotBeCreated;
        }
        // userId still holds the lookup's result, so null here means the account was created just
        // now.
        if (userId is null) _server.Log.Write($"{request.Session}: new account {user.UserId} ({user.UserName})");
        return EServerResponse.Ok;
    }

    /// <summary>
    /// An unset identity, or one with an empty e-mail or token, matches nobody. The e-mail is
    /// compared without regard to case; the token must match byte for byte, in a comparison whose
    /// time does not depend on where equally long tokens differ.
    /// </summary>
    private bool IsTestIdentity(string email, string token)
    {
        GameServicesIdentity? identity = _server.Options.TestGameServicesIdentity;
        if (identity is null || identity.Email.Length == 0 || identity.AccessToken.Length == 0) return false;
        return string.Equals(identity.Email, email, StringComparison.OrdinalIgnoreCase)
            && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(identity.AccessToken), Encoding.UTF8.GetBytes(token));
    }

    /// <summary>
    /// An empty minimum lets every client in, even one that sends no version. Otherwise both texts
    /// must parse, so a malformed minimum refuses everyone. Parts compare as numbers and a missing
    /// part ranks below 0: with a minimum of 1.2.0, 1.10.0 passes and 1.2 does not.
    /// </summary>
    private bool IsCompatible(string? clientVersion)
    {
        string minimum = _server.Options.MinimumClientVersion;
        if (minimum.Length == 0) return true;
        return Version.TryParse(clientVersion, out Version? client) && Version.TryParse(minimum, out Version? least)
            && client >= least;
    }

    // The account moves to the new session: the older one is told, loses the account and is closed.
    private void KickOtherSessions(RequestContext request, string userId)
    {
        foreach (ServerSession other in _server.Sessions())
        {
            if (other == request.Session || other.UserId != userId) continue;
            ServerPush kick = ServerPushes.DuplicatedLogin();
            request.SendTo(other, kick.Type, kick.Json);
            // The account is taken from the old session before it closes, so OnSessionClosed finds
            // no UserId and does not mark the account offline under its new session. Waiting for
            // the commit keeps the old session bound if the login fails.
            request.AfterCommit(() =>
            {
                other.UserId = null;
                other.Close("logged in elsewhere");
            });
            _server.Log.Write($"{other}: {userId} logged in elsewhere; told and closed");
        }
    }

    // ---- LoginData ------------------------------------------------------------------------------------------------

    private void LoginData(RequestContext request)
    {
        // A session that is not logged in has no account to serve, so nothing further is done for
        // it here.
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        int type = Int(request.Body, ServerMessage.LoginDataType) ?? 0;
        var answer = new JsonObject { [ServerMessage.LoginDataType] = type };

        // The requested type selects both the shared tables sent here and the player data added by
        // the switch below. Each table's hash goes out even when its text is left out, so the
        // client can tell which version is current.
        foreach (LoginDataParts.CachedTable cached in LoginDataParts.TablesOf((ELoginDataReceivedStatus)type))
        {
            ServerContent.ServedTable table = _content.Table(cached.TableKey);
            answer[cached.HashKey] = table.Hash;
            // The text goes only to a client whose hash differs; an empty hash never matches.
            if (!string.Equals(Text(request.Body, cached.HashKey), table.Hash, StringComparison.Ordinal))
                answer[cached.TableKey] = table.Text;
        }

        // A type without a case is still answered, with its number and whatever tables TablesOf
        // gave for it.
        switch ((ELoginDataReceivedStatus)type)
        {
            case ELoginDataReceivedStatus.Character:
                answer[ServerMessage.ChatBlockList] = accounts.LoadRecord(userId, AccountRecords.ChatBlockList) ?? "[]";
                answer[ServerMessage.CharacterDatas] = Record(accounts, userId, AccountRecords.CharacterDatas);
                answer[ServerMessage.CharSkillLevels] = Record(accounts, userId, AccountRecords.CharSkillLevels);
                break;
            case ELoginDataReceivedStatus.Gacha:
                foreach (string odds in (string[])[ServerMessage.BonusItemBoxLegendaryOdds, ServerMessage.BonusItemBoxEpicOdds, ServerMessage.TotalLegendaryOdds, ServerMessage.TotalEpicOdds])
                    answer[odds] = _content.Odds(odds);
                break;
            case ELoginDataReceivedStatus.StageInfo:
                answer[ServerMessage.Investments] = Record(accounts, userId, AccountRecords.Investments);
                answer[ServerMessage.InvestmentsGuild] = Record(accounts, userId, AccountRecords.InvestmentsGuild);
                answer[ServerMessage.Quests] = Record(accounts, userId, AccountRecords.Quests);
                answer[ServerMessage.Achievements] = Record(accounts, userId, AccountRecords.Achievements);
                answer[ServerMessage.WeeklyResetTime] = NextWeeklyReset(request.UtcNow).Ticks;
                answer[ServerMessage.UserData] = SharedJson.Serialize(RequireUser(accounts, userId));
                // Unlike the collections above, a missing guild record leaves the member out
                // instead of sending an empty list.
                if (accounts.LoadRecord(userId, AccountRecords.Guild) is { } guild) answer[ServerMessage.Guild] = guild;
                break;
            case ELoginDataReceivedStatus.CharItems:
                answer[ServerMessage.ItemInstances] = Items(accounts, userId, pets: false);
                break;
            case ELoginDataReceivedStatus.Pet:
                answer[ServerMessage.ItemInstances] = Items(accounts, userId, pets: true);
                break;
        }
        request.Reply(ServerMessage.LoginData, answer.ToJsonString());
    }

    /// <summary>Weekly quests reset on Monday at midnight, UTC.</summary>
    public static DateTime NextWeeklyReset(DateTime utcNow)
    {
        // Counts days forward to Monday, with Sunday as 0 and Monday as 1. Wednesday gives (1 - 3
        // + 7) % 7 = 5 and Sunday gives 1. Monday gives 0 and is raised to 7, so the result lies
        // after utcNow even at Monday midnight exactly.
        int days = ((int)DayOfWeek.Monday - (int)utcNow.DayOfWeek + 7) % 7;
        if (days == 0) days = 7;
        return utcNow.Date.AddDays(days);
    }

    /// <summary>
    /// Pets and other items share one stored collection but are served as two parts. The comparison
    /// with the pets flag puts each item in exactly one of them, in stored order; a list that
    /// decodes to null is served as empty.
    /// </summary>
    private static string Items(AccountStore accounts, string userId, bool pets)
    {
        List<ItemInstance> all = SharedJson.DecodeList<ItemInstance>(Record(accounts, userId, AccountRecords.ItemInstances)) ?? [];
        var part = new List<ItemInstance>();
        foreach (ItemInstance item in all)
            if ((item.ItemType == (int)EItemType.Pet) == pets) part.Add(item);
        return SharedJson.Serialize(part);
    }

    /// <summary>
    /// A collection never stored reads as an empty JSON list, so the client gets a list in either
    /// case.
    /// </summary>
    private static string Record(AccountStore accounts, string userId, string kind) => accounts.LoadRecord(userId, kind) ?? "[]";

    /// <summary>
    /// For requests that cannot go on without the record: the exception leaves the handler, so no
    /// answer is built from a missing user.
    /// </summary>
    private static UserData RequireUser(AccountStore accounts, string userId) =>
        accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: the user record does not decode");

    // ---- UserData, StayingAlive, LogOut ----------------------------------------------------------------------------

    private static void UserDataAnswer(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        UserData user = RequireUser(AccountStore.Of(request), userId);
        request.Reply(ServerMessage.UserData, new JsonObject { [ServerMessage.UserData] = SharedJson.Serialize(user) }.ToJsonString());
    }

    /// <summary>
    /// Moves the last sign of life, from which the next login measures the time away. There is no
    /// reply.
    /// </summary>
    private static void StayingAlive(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        UserData user = RequireUser(accounts, userId);
        user.LastAliveTime = request.UtcNow.Ticks;
        accounts.SaveUser(user);
    }

    /// <summary>
    /// The account is marked offline in the request's transaction and the session is unbound after
    /// the commit. From then on the session's closing finds no UserId and leaves the logout's time
    /// as the last sign of life.
    /// </summary>
    private static void LogOut(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        MarkOffline(AccountStore.Of(request), userId, request.UtcNow);
        ServerSession session = request.Session;
        request.AfterCommit(() => session.UserId = null);
    }

    /// <summary>
    /// A record that cannot be loaded is passed over quietly, unlike in RequireUser, because
    /// closing a session has nobody to answer.
    /// </summary>
    private static void MarkOffline(AccountStore accounts, string userId, DateTime now)
    {
        UserData? user = accounts.LoadUser(userId);
        if (user is null) return;
        user.IsOnline = false;
        user.LastAliveTime = now.Ticks;
        accounts.SaveUser(user);
    }

    // A session that ends while it still holds its account leaves the account offline, unless the account has
    // already moved to another session.
    private void OnSessionClosed(ServerSession session, string reason)
    {
        // Read once into a local, so the checks, the transaction and the log line below all speak
        // of the same account even if the session is unbound meanwhile.
        string? userId = session.UserId;
        if (userId is null || !_server.IsRunning) return;
        foreach (ServerSession other in _server.Sessions())
            if (other != session && other.UserId == userId) return;
        try
        {
            // No request is at hand, so this opens its own transaction. The store is given no
            // time, so the record's timers and keys are loaded and written back as last stored.
            _server.Store.InTransaction((connection, transaction) =>
                MarkOffline(new AccountStore(connection, transaction), userId, _server.UtcNow));
        }
        catch (Exception e) when (e is InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or ObjectDisposedException)
        {
            // The failure is logged and goes no further: the account keeps its online flag and
            // earlier sign of life until a later request writes them.
            _server.Log.Write($"{session}: could not mark {userId} offline: {e.Message}");
        }
    }

    // ---- bans -----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Bans an account from <paramref name="fromUtc"/> to <paramref name="toUtc"/>: its open sessions get the "BanUser"
    /// push and are closed, and its logins are refused until the ban ends. Returns the sessions reached.
    /// </summary>
    public int Ban(string userId, DateTime fromUtc, DateTime toUtc, string reason)
    {
        // The ban is stored before any session is touched, so a player who reconnects right after
        // being closed already meets it in Login.
        bool found = _server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            UserData? user = accounts.LoadUser(userId);
            if (user is null) return false;
            user.IsBanned = true;
            user.BannedTimeFrom = fromUtc.Ticks;
            user.BannedTimeTo = toUtc.Ticks;
            user.BannedReason = reason;
            user.IsOnline = false;
            accounts.SaveUser(user);
            return true;
        });
        // 0 is also the result for a ban that was stored while no session was open, so it does not
        // tell whether the account exists.
        if (!found) return 0;
        ServerPush push = ServerPushes.BanUser(fromUtc.Ticks, toUtc.Ticks, reason);
        int reached = 0;
        foreach (ServerSession session in _server.Sessions())
        {
            if (session.UserId != userId) continue;
            // Unbound before the close, so OnSessionClosed has no account left to mark offline;
            // the transaction above has done that already. A session whose push could not be sent
            // is closed too, but not counted.
            session.UserId = null;
            if (session.Send(push.Type, push.Json)) reached++;
            session.Close("banned");
        }
        _server.Log.Write($"account {userId} banned until {toUtc.ToString("u", CultureInfo.InvariantCulture)}");
        return reached;
    }

    private static void ClearBan(UserData user)
    {
        user.IsBanned = false;
        user.BannedTimeFrom = 0;
        user.BannedTimeTo = 0;
        user.BannedReason = "";
    }

    // ---- body reading ---------------------------------------------------------------------------------------------

    private static string Status(EServerResponse status) => new JsonObject { [ServerMessage.Status] = (int)status }.ToJsonString();

    /// <summary>A member's text: a JSON string as it stands, a number or boolean as its text; null when absent or null.</summary>
    private static string? Text(JsonElement body, string member) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty(member, out JsonElement value)
        && ValueText.TryGetText(value, out string text) ? text : null;

    /// <summary>
    /// Null stands for an absent member, a text that is not an integer and a body that is not an
    /// object alike, which leaves the default to the caller.
    /// </summary>
    private static int? Int(JsonElement body, string member) =>
        Text(body, member) is { } text && ValueText.TryParseInt(text, out int value) ? value : null;
}
