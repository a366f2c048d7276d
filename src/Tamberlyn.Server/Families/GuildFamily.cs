using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Families;

/// <summary>
/// Guild life: create, view, search and delete a guild; join requests both ways; members, roles, removal and leaving;
/// the notice and description; the guild investments. Every request acts for the session's account and its own
/// guild, whatever names or ids the body carries. The leader accepts and declines requests, removes members,
/// changes roles (at most three managers), edits the notice and description, and deletes the guild once alone; any
/// member but the leader may leave; every member raises guild investments with their own guild points. Accepting
/// pushes "gogjrad" to the new member, removing pushes "gogmdd" to the removed one, and whoever leaves the guild,
/// however, is taken out of its chat channel.
/// </summary>
public sealed class GuildFamily : IMessageHandler, IReadingHandler
{
    /// <summary>Most managers a guild may have.</summary>
    public const int ManagerLimit = 3;

    /// <summary>Most join requests a player may have pending at once.</summary>
    public const int PendingRequestLimit = 5;

    /// <summary>Most guilds a search answers.</summary>
    public const int SearchLimit = 30;

    private readonly GameServer _server;
    private readonly Content.SlangFilter _slang;
    private readonly List<InvestmentBase> _investmentBases;

    public GuildFamily(GameServer server, ServerContent content)
    {
        _server = server;
        _slang = content.Slang;
        _investmentBases = SharedJson.DecodeList<InvestmentBase>(content.Table(ServerMessage.InvestmentGuildBases).Text) ?? [];
        _investmentBases.Sort((a, b) => a.InvestmentId.CompareTo(b.InvestmentId));
    }

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.GuildCreate, ServerMessage.GuildOverview, ServerMessage.GuildDelete, ServerMessage.GuildList,
        ServerMessage.MyGuildJoinRequestSend, ServerMessage.MyGuildJoinRequestDelete, ServerMessage.MyGuildJoinRequestList,
        ServerMessage.GuildJoinRequestList, ServerMessage.GuildJoinRequestAccept, ServerMessage.GuildJoinRequestDelete,
        ServerMessage.GuildMemberList, ServerMessage.GuildMemberDelete, ServerMessage.GuildDisjoin,
        ServerMessage.GuildMemberTypeEdit, ServerMessage.GuildMemberInfoEdit, ServerMessage.GuildNoticeEdit,
        ServerMessage.GuildDescEdit, ServerMessage.GuildInvestmentLevelUp,
    ];

    /// <summary>Views of guilds and requests: they change nothing.</summary>
    public IReadOnlyCollection<string> ReadOnlyTypes =>
    [
        ServerMessage.GuildOverview, ServerMessage.GuildList, ServerMessage.MyGuildJoinRequestList,
        ServerMessage.GuildJoinRequestList, ServerMessage.GuildMemberList,
    ];

    /// <summary>
    /// The guild a user belongs to, or null: the one question other families ask of guilds (the guild raid, the chat).
    /// Runs in a transaction of its own; inside a request use <see cref="GuildStore.FindMembership"/>.
    /// </summary>
    public GuildMembership? MembershipOf(string userId) =>
        _server.Store.Read((connection, transaction) => new GuildStore(connection, transaction).FindMembership(userId));

    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var guilds = GuildStore.Of(request);
        switch (request.MessageType)
        {
            case ServerMessage.GuildCreate: Create(request, guilds, userId); break;
            case ServerMessage.GuildOverview: Overview(request, guilds, userId); break;
            case ServerMessage.GuildDelete: Delete(request, guilds, userId); break;
            case ServerMessage.GuildList: Search(request, guilds, userId); break;
            case ServerMessage.MyGuildJoinRequestSend: SendJoinRequest(request, guilds, userId); break;
            case ServerMessage.MyGuildJoinRequestDelete: WithdrawJoinRequest(request, guilds, userId); break;
            case ServerMessage.MyGuildJoinRequestList: ReplyOwnRequests(request, guilds, userId, ServerMessage.MyGuildJoinRequestList); break;
            case ServerMessage.GuildJoinRequestList: ReceivedRequests(request, guilds, userId); break;
            case ServerMessage.GuildJoinRequestAccept: Accept(request, guilds, userId); break;
            case ServerMessage.GuildJoinRequestDelete: Decline(request, guilds, userId); break;
            case ServerMessage.GuildMemberList: Members(request, guilds, userId); break;
            case ServerMessage.GuildMemberDelete: RemoveMember(request, guilds, userId); break;
            case ServerMessage.GuildDisjoin: Leave(request, guilds, userId); break;
            case ServerMessage.GuildMemberTypeEdit: ChangeRole(request, guilds, userId); break;
            case ServerMessage.GuildMemberInfoEdit: EditMemberDesc(request, guilds, userId); break;
            case ServerMessage.GuildNoticeEdit: EditGuildText(request, guilds, userId, ServerMessage.GuildNoticeEdit, GuildTexts.NoticeLimit, guilds.SetNotice); break;
            case ServerMessage.GuildDescEdit: EditGuildText(request, guilds, userId, ServerMessage.GuildDescEdit, GuildTexts.DescLimit, guilds.SetDescription); break;
            case ServerMessage.GuildInvestmentLevelUp: RaiseInvestment(request, guilds, userId); break;
        }
    }

    // ---- a guild ----------------------------------------------------------------------------------------------------

    private void Create(RequestContext request, GuildStore guilds, string userId)
    {
        var accounts = AccountStore.Of(request);
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: no user record");
        string name = Text(request, ServerMessage.NewGuildName);
        string description = Text(request, ServerMessage.NewGuildDesc);

        EUserNameChangeResult refusal = guilds.FindMembership(userId) is not null ? EUserNameChangeResult.AlreadyCreated
            : !user.GuildCreationEnabled ? EUserNameChangeResult.Etc
            : !GuildTexts.IsGuildName(name, _slang) || !GuildTexts.IsShownText(description, GuildTexts.CreationDescLimit, _slang) ? EUserNameChangeResult.Forbidden
            : guilds.FindGuildIdByName(name) is not null ? EUserNameChangeResult.SameNameExists
            : user.Gem < ServerMessage.GuildCreatePrice ? EUserNameChangeResult.NotEnoughGem
            : EUserNameChangeResult.Success;
        if (refusal != EUserNameChangeResult.Success)
        {
            request.Reply(ServerMessage.GuildCreate, Status((int)refusal));
            return;
        }

        long now = request.UtcNow.Ticks;
        string guildId = NewId(), memberId = NewId();
        var investments = new List<Investment>(_investmentBases.Count);
        foreach (InvestmentBase row in _investmentBases)
            investments.Add(new Investment { Id = NewId(), InvestmentId = row.InvestmentId });
        guilds.CreateGuild(guildId, name, description, investments, now);
        guilds.AddMember(memberId, guildId, userId, EGuildMemberType.Leader, now);
        guilds.WithdrawPendingRequests(userId);

        // The screen has already taken the price from the wallet: no user record goes back.
        user.Gem -= ServerMessage.GuildCreatePrice;
        JoinUser(accounts, user, name, memberId);
        guilds.PublishToAccounts(guildId, IsOnline);

        request.Reply(ServerMessage.GuildCreate, new JsonObject
        {
            [ServerMessage.Status] = (int)EUserNameChangeResult.Success,
            [ServerMessage.Guild] = SharedJson.Serialize(guilds.LoadGuild(guildId)),
            [ServerMessage.GuildMember] = SharedJson.Serialize(guilds.LoadMember(userId, IsOnline)),
            [ServerMessage.InvestmentsGuild] = SharedJson.Serialize(investments),
        }.ToJsonString());
        _server.Log.Write($"{userId} founded the guild {name}");
    }

    /// <summary>The caller's own guild and member record (the body's guild name and member id are not needed).</summary>
    private void Overview(RequestContext request, GuildStore guilds, string userId)
    {
        if (guilds.FindMembership(userId) is not { } membership)
        {
            request.Refuse($"{userId} is in no guild");
            return;
        }
        request.Reply(ServerMessage.GuildOverview, new JsonObject
        {
            [ServerMessage.GuildMember] = SharedJson.Serialize(guilds.LoadMember(userId, IsOnline)),
            [ServerMessage.Guild] = SharedJson.Serialize(guilds.LoadGuild(membership.GuildId)),
        }.ToJsonString());
    }

    private void Delete(RequestContext request, GuildStore guilds, string userId)
    {
        GuildMembership? membership = guilds.FindMembership(userId);
        EGuildDeleteResult result = membership is not { IsLeader: true } ? EGuildDeleteResult.NotAGuildLeader
            : guilds.MemberCount(membership.GuildId) > 1 ? EGuildDeleteResult.MemberMoreThanOne
            : EGuildDeleteResult.Success;
        if (result == EGuildDeleteResult.Success)
        {
            guilds.DeleteGuild(membership!.GuildId);
            guilds.ClearAccountCopies(userId);
            LeaveChannelAfterCommit(request, userId, membership.GuildName);
            _server.Log.Write($"{userId} deleted the guild {membership.GuildName}");
        }
        request.Reply(ServerMessage.GuildDelete, Status((int)result));
    }

    private void Search(RequestContext request, GuildStore guilds, string userId) =>
        request.Reply(ServerMessage.GuildList, new JsonObject
        {
            [ServerMessage.GuildJoinRequest] = SharedJson.Serialize(guilds.PendingRequestsOfUser(userId)),
            [ServerMessage.GuildList] = SharedJson.Serialize(guilds.SearchGuilds(Text(request, ServerMessage.GuildName), SearchLimit)),
        }.ToJsonString());

    // ---- join requests ----------------------------------------------------------------------------------------------

    private void SendJoinRequest(RequestContext request, GuildStore guilds, string userId)
    {
        string message = Text(request, ServerMessage.NewGuildDesc);
        string? guildId = guilds.FindGuildIdByName(Text(request, ServerMessage.NewGuildName));
        EGuildJoinRequestResultType result =
            guilds.FindMembership(userId) is not null || !GuildTexts.IsShownText(message, GuildTexts.JoinMessageLimit, _slang) ? EGuildJoinRequestResultType.NotAuthorized
            : guildId is null ? EGuildJoinRequestResultType.NoGuild
            : guilds.HasPendingRequest(userId, guildId) ? EGuildJoinRequestResultType.AlreadyRequested
            : IsFull(guilds, guildId) ? EGuildJoinRequestResultType.GuildMemberFull
            : guilds.PendingRequestCount(userId) >= PendingRequestLimit ? EGuildJoinRequestResultType.TooManyRequest
            : EGuildJoinRequestResultType.Success;
        if (result == EGuildJoinRequestResultType.Success)
        {
            string requestId = NewId();
            guilds.AddJoinRequest(requestId, userId, guildId!, message, request.UtcNow.Ticks);
            // A guild a rival leads answers by itself after a while, as its leader would.
            if (RivalLeaderOf(guilds, AccountStore.Of(request), guildId!) is { } leader)
                request.AfterCommit(() => ScheduleRivalDecision(requestId, TimeSpan.FromSeconds(leader.JoinDecisionSeconds)));
        }
        request.Reply(ServerMessage.MyGuildJoinRequestSend, new JsonObject
        {
            [ServerMessage.GuildJoinRequest] = SharedJson.Serialize(guilds.PendingRequestsOfUser(userId)),
            [ServerMessage.Status] = (long)result,
        }.ToJsonString());
    }

    private static void WithdrawJoinRequest(RequestContext request, GuildStore guilds, string userId)
    {
        string requestId = Text(request, ServerMessage.GuildJoinRequestId);
        if (guilds.FindPendingRequest(requestId) is { } pending && pending.UserId == userId)
            guilds.SetRequestStatus(requestId, EGuildJoinRequestType.DeletedByUser);
        ReplyOwnRequests(request, guilds, userId, ServerMessage.MyGuildJoinRequestDelete);
    }

    private static void ReplyOwnRequests(RequestContext request, GuildStore guilds, string userId, string type) =>
        request.Reply(type, new JsonObject
        {
            [ServerMessage.GuildJoinRequest] = SharedJson.Serialize(guilds.PendingRequestsOfUser(userId)),
        }.ToJsonString());

    /// <summary>Every member sees the requests to the guild; someone in no guild sees none.</summary>
    private static void ReceivedRequests(RequestContext request, GuildStore guilds, string userId)
    {
        List<GuildJoinRequest> received = guilds.FindMembership(userId) is { } membership ? guilds.PendingRequestsToGuild(membership.GuildId) : [];
        request.Reply(ServerMessage.GuildJoinRequestList, new JsonObject
        {
            [ServerMessage.GuildJoinRequest] = SharedJson.Serialize(received),
        }.ToJsonString());
    }

    private void Accept(RequestContext request, GuildStore guilds, string userId)
    {
        string requestId = Text(request, ServerMessage.GuildJoinRequestId);
        GuildMembership? leader = guilds.FindMembership(userId);
        var pending = guilds.FindPendingRequest(requestId);
        EGuildJoinRequestResultType result =
            leader is not { IsLeader: true } || pending is null || pending.Value.GuildId != leader.GuildId ? EGuildJoinRequestResultType.NotAuthorized
            // code 1 is "already joined" on the leader's screen: the requester is in a guild by now
            : guilds.FindMembership(pending.Value.UserId) is not null ? EGuildJoinRequestResultType.AlreadyRequested
            : IsFull(guilds, leader.GuildId) ? EGuildJoinRequestResultType.GuildMemberFull
            : EGuildJoinRequestResultType.Success;
        if (result == EGuildJoinRequestResultType.AlreadyRequested) guilds.SetRequestStatus(requestId, EGuildJoinRequestType.Declined);
        if (result == EGuildJoinRequestResultType.Success)
        {
            string joiner = pending!.Value.UserId;
            (ServerPush accepted, string joinerName) = Join(guilds, AccountStore.Of(request), leader!, requestId, joiner, request.UtcNow.Ticks);
            foreach (ServerSession session in SessionsOf(joiner)) request.SendTo(session, accepted.Type, accepted.Json);
            string line = GuildLineJson(leader!.GuildName, GuildLines.Joined, joinerName);
            request.AfterCommit(() => _server.Transport.PublishToChannel(leader.GuildName, "", line));
        }
        request.Reply(ServerMessage.GuildJoinRequestAccept, Status((long)result));
    }

    /// <summary>Makes the requester of an accepted request a member; returns the push that tells the new member.</summary>
    private (ServerPush Accepted, string UserName) Join(GuildStore guilds, AccountStore accounts, GuildMembership leader, string requestId,
        string joiner, long nowTicks)
    {
        string memberId = NewId();
        guilds.SetRequestStatus(requestId, EGuildJoinRequestType.Accepted);
        guilds.WithdrawPendingRequests(joiner);
        guilds.AddMember(memberId, leader.GuildId, joiner, EGuildMemberType.Normal, nowTicks);
        UserData user = accounts.LoadUser(joiner) ?? throw new InvalidDataException($"account {joiner}: no user record");
        JoinUser(accounts, user, leader.GuildName, memberId);
        guilds.PublishToAccounts(leader.GuildId, IsOnline);
        _server.Log.Write($"{joiner} joined the guild {leader.GuildName}");
        return (ServerPushes.GuildJoinRequestAccepted(user, guilds.LoadGuild(leader.GuildId)!, guilds.LoadMember(joiner, IsOnline)!,
            guilds.LoadInvestments(leader.GuildId)), user.UserName);
    }

    // ---- join requests a rival leader decides -------------------------------------------------------------------

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, ITimer> _decisions = new(StringComparer.Ordinal);

    /// <summary>The marker of the guild's leader when a rival leads it (and decides its join requests), else null.</summary>
    private static Rivals.Marker? RivalLeaderOf(GuildStore guilds, AccountStore accounts, string guildId) =>
        guilds.MemberUserIds(guildId).FirstOrDefault() is { } leader && Rivals.MarkerOf(accounts, leader) is { JoinDecisionSeconds: >= 0 } marker
            ? marker : null;

    /// <summary>Decides a request to a rival's guild once it is due on the server's clock.</summary>
    private void ScheduleRivalDecision(string requestId, TimeSpan after)
    {
        if (!_server.IsRunning) return;
        ITimer timer = _server.Options.Time.CreateTimer(_ =>
        {
            if (_decisions.TryRemove(requestId, out ITimer? fired)) fired.Dispose();
            DecideRivalRequests();
        }, null, after < TimeSpan.Zero ? TimeSpan.Zero : after, Timeout.InfiniteTimeSpan);
        if (!_decisions.TryAdd(requestId, timer)) timer.Dispose();
    }

    /// <summary>Once the rivals are seeded (the server started): the requests left waiting for their leaders are decided
    /// when due, the overdue ones at once.</summary>
    public void TakeUpRivalDecisions() => DecideRivalRequests();

    /// <summary>
    /// Decides, between requests, every join request to a guild a rival leads whose time has come on the server's
    /// clock: the leader takes a player whose best stage reaches what it asks for while the guild has room, with
    /// the same membership, push ("gogjrad") and guild line as a leader's acceptance, and declines the others.
    /// The requests not due yet are scheduled. Returns how many were decided.
    /// </summary>
    public int DecideRivalRequests()
    {
        if (!_server.IsRunning) return 0;
        var pushes = new List<(string UserId, ServerPush Push)>();
        var lines = new List<(string Channel, string Json)>();
        var later = new List<(string RequestId, TimeSpan After)>();
        int decided;
        try
        {
            decided = _server.Exclusive((connection, transaction) =>
            {
                DateTime now = _server.UtcNow;
                var guilds = new GuildStore(connection, transaction);
                var accounts = new AccountStore(connection, transaction, now);
                int count = 0;
                foreach ((string requestId, string joiner, string guildId, long sentAt) in guilds.PendingRequestsToAll())
                {
                    if (RivalLeaderOf(guilds, accounts, guildId) is not { } marker) continue;
                    long due = sentAt + TimeSpan.FromSeconds(marker.JoinDecisionSeconds).Ticks;
                    if (due > now.Ticks)
                    {
                        later.Add((requestId, TimeSpan.FromTicks(due - now.Ticks)));
                        continue;
                    }
                    count++;
                    string leaderId = guilds.MemberUserIds(guildId).First();
                    GuildMembership leader = guilds.FindMembership(leaderId)!;
                    UserData? user = accounts.LoadUser(joiner);
                    bool takes = user is not null && guilds.FindMembership(joiner) is null && !IsFull(guilds, guildId)
                        && user.MaxStage >= marker.RequiredStage;
                    if (!takes)
                    {
                        guilds.SetRequestStatus(requestId, EGuildJoinRequestType.Declined);
                        _server.Log.Write($"the guild {leader.GuildName} declined {joiner}'s request");
                        continue;
                    }
                    (ServerPush accepted, string name) = Join(guilds, accounts, leader, requestId, joiner, now.Ticks);
                    pushes.Add((joiner, accepted));
                    lines.Add((leader.GuildName, GuildLineJson(leader.GuildName, GuildLines.Joined, name)));
                }
                return count;
            });
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or SqliteException or InvalidDataException)
        {
            // The server is stopping, or an account is damaged: the requests wait for the next start.
            _server.Log.Write($"guild join decisions not made: {e.GetType().Name}: {e.Message}");
            return 0;
        }
        foreach ((string userId, ServerPush push) in pushes)
            foreach (ServerSession session in SessionsOf(userId)) session.Send(push.Type, push.Json);
        foreach ((string channel, string json) in lines) _server.Transport.PublishToChannel(channel, "", json);
        foreach ((string requestId, TimeSpan after) in later) ScheduleRivalDecision(requestId, after);
        return decided;
    }

    private static void Decline(RequestContext request, GuildStore guilds, string userId)
    {
        string requestId = Text(request, ServerMessage.GuildJoinRequestId);
        bool declined = guilds.FindMembership(userId) is { IsLeader: true } leader
            && guilds.FindPendingRequest(requestId) is { } pending && pending.GuildId == leader.GuildId;
        if (declined) guilds.SetRequestStatus(requestId, EGuildJoinRequestType.Declined);
        request.Reply(ServerMessage.GuildJoinRequestDelete, Status(declined ? 0 : (long)EGuildJoinRequestResultType.NotAuthorized));
    }

    // ---- members ----------------------------------------------------------------------------------------------------

    /// <summary>The members of the caller's own guild; another guild's list is not shown.</summary>
    private void Members(RequestContext request, GuildStore guilds, string userId)
    {
        GuildMembership? membership = guilds.FindMembership(userId);
        List<GuildMember> members = membership is not null && membership.GuildName == Text(request, ServerMessage.GuildName)
            ? guilds.LoadMembers(membership.GuildId, IsOnline) : [];
        request.Reply(ServerMessage.GuildMemberList, new JsonObject
        {
            [ServerMessage.GuildMemberList] = SharedJson.Serialize(members),
        }.ToJsonString());
    }

    private void RemoveMember(RequestContext request, GuildStore guilds, string userId)
    {
        GuildMembership? leader = guilds.FindMembership(userId);
        string? removed = leader is { IsLeader: true } ? guilds.FindMemberUser(leader.GuildId, Text(request, ServerMessage.TargetUserId)) : null;
        if (removed is null || removed == userId)
        {
            request.Reply(ServerMessage.GuildMemberDelete, Status((int)EGuildDeleteResult.NotAGuildLeader));
            return;
        }
        EndMembership(request, guilds, removed, leader!);
        GuildLine(request, leader!.GuildName, GuildLines.Removed, NameOf(request, removed));
        ServerPush push = ServerPushes.GuildMemberDeleted();
        foreach (ServerSession session in SessionsOf(removed)) request.SendTo(session, push.Type, push.Json);
        _server.Log.Write($"{userId} removed {removed} from the guild {leader!.GuildName}");
        request.Reply(ServerMessage.GuildMemberDelete, Status((int)EGuildDeleteResult.Success));
    }

    private void Leave(RequestContext request, GuildStore guilds, string userId)
    {
        GuildMembership? membership = guilds.FindMembership(userId);
        EGuildDeleteResult result = membership is null ? EGuildDeleteResult.NotAGuildLeader
            : membership.IsLeader ? EGuildDeleteResult.MemberMoreThanOne // the leader cannot leave
            : EGuildDeleteResult.Success;
        if (result == EGuildDeleteResult.Success)
        {
            EndMembership(request, guilds, userId, membership!);
            GuildLine(request, membership!.GuildName, GuildLines.Left, NameOf(request, userId));
            _server.Log.Write($"{userId} left the guild {membership!.GuildName}");
        }
        request.Reply(ServerMessage.GuildDisjoin, Status((int)result));
    }

    private void ChangeRole(RequestContext request, GuildStore guilds, string userId)
    {
        GuildMembership? leader = guilds.FindMembership(userId);
        string memberId = Text(request, ServerMessage.TargetUserId);
        string? target = leader is { IsLeader: true } ? guilds.FindMemberUser(leader.GuildId, memberId) : null;
        long wanted = Long(request, ServerMessage.GuildMemberType) ?? -1;
        EGuildJoinRequestResultType result =
            target is null || target == userId || wanted is not ((long)EGuildMemberType.Manager or (long)EGuildMemberType.Normal)
                ? EGuildJoinRequestResultType.NotAuthorized
            : wanted == (long)EGuildMemberType.Manager && guilds.FindMembership(target)!.MemberType != EGuildMemberType.Manager
              && guilds.CountOfType(leader!.GuildId, EGuildMemberType.Manager) >= ManagerLimit
                ? EGuildJoinRequestResultType.GuildMemberFull // "ManagerUpTo3"
            : EGuildJoinRequestResultType.Success;
        if (result == EGuildJoinRequestResultType.Success)
        {
            guilds.SetMemberType(memberId, (EGuildMemberType)wanted);
            guilds.PublishToAccounts(leader!.GuildId, IsOnline);
            GuildLine(request, leader.GuildName, GuildLines.RoleChanged, NameOf(request, target!));
        }
        request.Reply(ServerMessage.GuildMemberTypeEdit, Status((int)result));
    }

    /// <summary>A member writes only their own description.</summary>
    private void EditMemberDesc(RequestContext request, GuildStore guilds, string userId)
    {
        string text = Text(request, ServerMessage.GuildMemberDesc);
        bool done = guilds.FindMembership(userId) is { } membership
            && membership.MemberId == Text(request, ServerMessage.TargetUserId)
            && GuildTexts.IsShownText(text, GuildTexts.MemberDescLimit, _slang);
        if (done)
        {
            GuildMembership own = guilds.FindMembership(userId)!;
            guilds.SetMemberDesc(own.MemberId, text);
            guilds.PublishToAccounts(own.GuildId, IsOnline);
        }
        request.Reply(request.MessageType, Status(done));
    }

    private void EditGuildText(RequestContext request, GuildStore guilds, string userId, string key, int limit, Action<string, string> store)
    {
        string text = Text(request, key);
        bool done = guilds.FindMembership(userId) is { IsLeader: true } && GuildTexts.IsShownText(text, limit, _slang);
        if (done)
        {
            GuildMembership own = guilds.FindMembership(userId)!;
            store(own.GuildId, text);
            guilds.PublishToAccounts(own.GuildId, IsOnline);
            if (key == ServerMessage.GuildNoticeEdit) GuildLine(request, own.GuildName, GuildLines.NoticeChanged, "");
        }
        request.Reply(request.MessageType, Status(done));
    }

    // ---- investments ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Raises one of the guild's investments by a level, paid with the caller's guild points at the shared price. A
    /// refusal (unknown investment, last level, too few points) answers the records as they stand, so the screen
    /// shows the truth again.
    /// </summary>
    private void RaiseInvestment(RequestContext request, GuildStore guilds, string userId)
    {
        if (guilds.FindMembership(userId) is not { } membership)
        {
            request.Refuse($"{userId} is in no guild");
            return;
        }
        List<Investment> investments = guilds.LoadInvestments(membership.GuildId);
        Investment? investment = investments.Find(i => i.Id == Text(request, ServerMessage.InvestmentId));
        if (investment is null)
        {
            request.Refuse($"{userId} names no investment of the guild");
            return;
        }
        GuildMember member = guilds.LoadMember(userId, IsOnline)!;
        InvestmentBase? row = _investmentBases.Find(b => b.InvestmentId == investment.InvestmentId);
        long price = row is null ? long.MaxValue : FormularManager.GetRequiredPrice(row.RequiredPriceType, investment.Level);
        if (row is not null && investment.Level < row.MaxLevel - 1 && member.GuildPoint >= price)
        {
            investment.Level++;
            guilds.SaveInvestments(membership.GuildId, investments);
            guilds.AddGuildPoint(userId, -price);
            guilds.PublishToAccounts(membership.GuildId, IsOnline);
            member = guilds.LoadMember(userId, IsOnline)!;
        }
        else _server.Log.Write($"{userId}: guild investment {investment.InvestmentId} not raised (level {investment.Level}, {member.GuildPoint} points)");
        request.Reply(ServerMessage.GuildInvestmentLevelUp, new JsonObject
        {
            [ServerMessage.GuildMember] = SharedJson.Serialize(member),
            [ServerMessage.GuildInvestmentLevelUp] = SharedJson.Serialize(investment),
        }.ToJsonString());
    }

    // ---- helpers ----------------------------------------------------------------------------------------------------

    private static void JoinUser(AccountStore accounts, UserData user, string guildName, string memberId)
    {
        user.GuildName = guildName;
        user.GuildMemberId = memberId;
        accounts.SaveUser(user);
    }

    // Leaving and removal end the same way: the member and its copies go, and its sessions leave the guild's channel.
    /// <summary>
    /// The guild's event line, written by the server alone once the request commits: the marker and the member's
    /// name, with the text key the members' clients show it with in their own language.
    /// </summary>
    private void GuildLine(RequestContext request, string guildName, string textKey, string userName)
    {
        string json = GuildLineJson(guildName, textKey, userName);
        request.AfterCommit(() => _server.Transport.PublishToChannel(guildName, "", json));
    }

    private static string GuildLineJson(string guildName, string textKey, string userName) => new JsonObject
    {
        [ServerMessage.Chat_channel] = guildName,
        [ServerMessage.Chat_bounce] = true,
        [ServerMessage.Chat_message] = ServerMessage.GuildSystemMessage + userName,
        [GuildLines.KeyMember] = textKey,
    }.ToJsonString();

    private static string NameOf(RequestContext request, string userId) => AccountStore.Of(request).LoadUser(userId)?.UserName ?? "";

    private void EndMembership(RequestContext request, GuildStore guilds, string userId, GuildMembership membership)
    {
        guilds.RemoveMember(userId);
        guilds.ClearAccountCopies(userId);
        guilds.PublishToAccounts(membership.GuildId, IsOnline);
        LeaveChannelAfterCommit(request, userId, membership.GuildName);
    }

    private void LeaveChannelAfterCommit(RequestContext request, string userId, string guildName)
    {
        ServerSession[] sessions = SessionsOf(userId);
        request.AfterCommit(() =>
        {
            foreach (ServerSession session in sessions) _server.Transport.RemoveFromChannel(session, guildName);
        });
    }

    private static bool IsFull(GuildStore guilds, string guildId)
    {
        int level = FormularManager.GetGuildLevel(guilds.LoadGuild(guildId)!.Exp, out _, out _);
        return guilds.MemberCount(guildId) >= FormularManager.GetGuildMaxMemberCount(level);
    }

    private ServerSession[] SessionsOf(string userId) => Array.FindAll(_server.Sessions(), s => s.UserId == userId);

    private bool IsOnline(string userId) => Array.Exists(_server.Sessions(), s => s.UserId == userId);

    private static string NewId() => Guid.NewGuid().ToString("N");

    private static string Status(long code) => new JsonObject { [ServerMessage.Status] = code }.ToJsonString();

    private static string Status(bool done) => new JsonObject { [ServerMessage.Status] = done }.ToJsonString();

    /// <summary>A member's text ("" when absent); numbers and booleans as their text.</summary>
    internal static string Text(RequestContext request, string member) =>
        request.Body.ValueKind == JsonValueKind.Object && request.Body.TryGetProperty(member, out JsonElement value)
        && ValueText.TryGetText(value, out string text) ? text : "";

    private static long? Long(RequestContext request, string member) =>
        ValueText.TryParseDouble(Text(request, member), out double value) && value == Math.Floor(value)
        && value is >= long.MinValue and <= long.MaxValue ? (long)value : null;
}

/// <summary>The guild event lines the server writes: the text keys, and the member of the line that carries one.</summary>
public static class GuildLines
{
    /// <summary>The member of a server's guild line naming its text key; a player's post never carries it.</summary>
    public const string KeyMember = "_key";

    public const string Joined = "GuildMemberJoined";
    public const string Left = "MemberDisjoin";
    public const string Removed = "MemberIsBanned";
    public const string RoleChanged = "RoleIsModified";
    public const string NoticeChanged = "AnnouncementModified";
}
