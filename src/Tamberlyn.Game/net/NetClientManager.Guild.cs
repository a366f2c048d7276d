using SharedData;

namespace Tamberlyn.Game.Net;

// Guild life: creating, viewing, searching and deleting a guild; the player's own join requests and those sent to
// the player's guild; the member list, removal, leaving, roles and self-descriptions; the notice and description;
// the guild investments. The answers store what the local database keeps of the guild (the guild, the player's
// member record, both request lists, the guild investments) and hand every code to the screen unchanged. Removing
// the player from the guild and accepting the player's request arrive as pushes (the dispatcher's).
public sealed partial class NetClientManager
{
    private Action<object?>? guildCreateResultCallback;
    private Action<object?>? guildOverviewResultCallback;
    private Action<object?>? guildDeleteResultCallback;
    private Action<GuildListResult>? guildListResultCallback;
    private Action<MyGuildJoinRequestSendResult>? myGuildJoinRequestSendResultCallback;
    private Action<object?>? myGuildJoinRequestDeleteResultCallback;
    private Action<object?>? myGuildJoinRequestListResultCallback;
    private Action<object?>? guildJoinRequestListResultCallback;
    private Action<EGuildJoinRequestResultType>? guildJoinRequestAcceptResultCallback;
    private Action<List<GuildMember>>? guildMemberListResultCallback;
    private Action<object?>? guildMemberDeleteResultCallback;
    private Action<object?>? guildDisjoinResultCallback;
    private Action<object?>? guildMemberTypeEditResultCallback;
    private Action<object?>? guildMemberInfoEditResultCallback;
    private Action<object?>? guildNoticeEditResultCallback;
    private Action<object?>? guildDescEditResultCallback;
    private Action<Investment>? guildInvestmentLevelUpResultCallback;

    // The player's member record names the player in the guild's requests.
    private string MemberId => Db.GuildMember?.Id ?? "";

    private MessageBody WithUserId() => new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId);

    // ---- requests ---------------------------------------------------------------------------------------------------

    public void RequestGuildCreate(GuildCreateRequest request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildCreateResultCallback, resultCallback, ServerMessage.GuildCreate, WithUserId()
            .Add(ServerMessage.NewGuildName, request.NewGuildName)
            .Add(ServerMessage.NewGuildDesc, request.NewGuildDesc));

    public void RequestGuildOverview(string guildName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildOverviewResultCallback, resultCallback, ServerMessage.GuildOverview, new MessageBody()
            .Add(ServerMessage.GuildName, guildName)
            .Add(ServerMessage.TargetUserId, MemberId));

    public void RequestGuildDelete(string guildName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildDeleteResultCallback, resultCallback, ServerMessage.GuildDelete, WithUserId()
            .Add(ServerMessage.Guild, guildName));

    public void RequestGuildList(string searchText, Action<GuildListResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildListResultCallback, resultCallback, ServerMessage.GuildList, WithUserId()
            .Add(ServerMessage.GuildName, searchText));

    public void RequestMyGuildJoinRequestSend(MyGuildJoinRequestSendRequest request,
        Action<MyGuildJoinRequestSendResult>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref myGuildJoinRequestSendResultCallback, resultCallback, ServerMessage.MyGuildJoinRequestSend, WithUserId()
            .Add(ServerMessage.NewGuildName, request.GuildName)
            .Add(ServerMessage.NewGuildDesc, request.GuildDesc));

    public void RequestMyGuildJoinRequestDelete(string requestId, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref myGuildJoinRequestDeleteResultCallback, resultCallback, ServerMessage.MyGuildJoinRequestDelete, WithUserId()
            .Add(ServerMessage.GuildJoinRequestId, requestId));

    public void RequestMyGuildJoinRequestList(string? notUsed, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref myGuildJoinRequestListResultCallback, resultCallback, ServerMessage.MyGuildJoinRequestList, WithUserId());

    public void RequestGuildJoinRequestList(string? notUsed, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildJoinRequestListResultCallback, resultCallback, ServerMessage.GuildJoinRequestList, WithUserId());

    public void RequestGuildJoinRequestAccept(string requestId, Action<EGuildJoinRequestResultType>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildJoinRequestAcceptResultCallback, resultCallback, ServerMessage.GuildJoinRequestAccept, WithUserId()
            .Add(ServerMessage.GuildJoinRequestId, requestId));

    public void RequestGuildMemberList(string guildName, Action<List<GuildMember>>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildMemberListResultCallback, resultCallback, ServerMessage.GuildMemberList, new MessageBody()
            .Add(ServerMessage.GuildName, guildName));

    /// <summary>Removes a member from the player's guild, named by the member record's <c>Id</c>.</summary>
    public void RequestGuildMemberDelete(string memberId, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildMemberDeleteResultCallback, resultCallback, ServerMessage.GuildMemberDelete, WithUserId()
            .Add(ServerMessage.TargetUserId, memberId));

    public void RequestGuildDisjoin(string? notUsed, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildDisjoinResultCallback, resultCallback, ServerMessage.GuildDisjoin, WithUserId());

    public void RequestGuildMemberTypeEdit(GuildMemberTypeEditRequest request, Action<object?>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildMemberTypeEditResultCallback, resultCallback, ServerMessage.GuildMemberTypeEdit, WithUserId()
            .Add(ServerMessage.TargetUserId, request.GuildMemberId)
            .Add(ServerMessage.GuildMemberType, (long)request.GuildMemberType));

    public void RequestGuildMemberInfoEdit(GuildMemberInfoEditRequest request, Action<object?>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref guildMemberInfoEditResultCallback, resultCallback, ServerMessage.GuildMemberInfoEdit, WithUserId()
            .Add(ServerMessage.TargetUserId, request.GuildMemberId)
            .Add(ServerMessage.GuildMemberDesc, request.GuildMemberDesc));

    public void RequestGuildNoticeEdit(string notice, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildNoticeEditResultCallback, resultCallback, ServerMessage.GuildNoticeEdit, WithUserId()
            .Add(ServerMessage.GuildNoticeEdit, notice));

    public void RequestGuildDescEdit(string description, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildDescEditResultCallback, resultCallback, ServerMessage.GuildDescEdit, WithUserId()
            .Add(ServerMessage.GuildDescEdit, description));

    /// <summary>Raises a guild investment, named by the investment record's <c>Id</c>. The screen has already taken
    /// the price from the wallet's guild points.</summary>
    public void RequestGuildInvestmentLevelUp(object? investmentId, Action<Investment>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildInvestmentLevelUpResultCallback, resultCallback, ServerMessage.GuildInvestmentLevelUp, new MessageBody()
            .Add(ServerMessage.GuildMember, MemberId)
            .Add(ServerMessage.InvestmentId, investmentId?.ToString() ?? ""));

    // ---- answers ----------------------------------------------------------------------------------------------------

    /// <summary>A created guild becomes the player's: its records, the guild name and the guild points. A refusal
    /// writes nothing.</summary>
    partial void replyGuildCreate(MessageReader message)
    {
        int status = message.Int(ServerMessage.Status);
        if (status == (int)EUserNameChangeResult.Success)
        {
            // Every record is read before anything is stored, so a malformed answer stores nothing.
            var guild = message.Nested<Guild>(ServerMessage.Guild);
            var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
            var investments = message.NestedList<Investment>(ServerMessage.InvestmentsGuild);
            var db = Db;
            db.SetInvestmentsGuild(investments);
            db.SetGuild(guild);
            db.UserData.GuildName = guild.Name;
            db.SetGuildMember(member);
            db.Wallet?.SetData(member);
        }
        guildCreateResultCallback?.Invoke((EUserNameChangeResult)status);
    }

    /// <summary>The overview refreshes the player's member record and guild points; the guild itself goes to the screen.</summary>
    partial void replyGuildOverview(MessageReader message)
    {
        var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
        var guild = message.Nested<Guild>(ServerMessage.Guild);
        Db.SetGuildMember(member);
        Db.Wallet?.SetData(member);
        guildOverviewResultCallback?.Invoke(guild);
    }

    /// <summary>A deleted guild ends the membership: once the screen has had its answer, the guild's records and
    /// bonuses go (<see cref="NetLocalDBManager.ClearGuildMembership"/>) and its channel is left.</summary>
    partial void replyGuildDelete(MessageReader message) =>
        EndMembershipOn(EGuildDeleteResult.Success, (EGuildDeleteResult)message.Int(ServerMessage.Status), guildDeleteResultCallback);

    partial void replyGuildMemberDelete(MessageReader message) =>
        guildMemberDeleteResultCallback?.Invoke((EGuildDeleteResult)message.Int(ServerMessage.Status));

    /// <summary>Leaving ends the membership as deleting does.</summary>
    partial void replyGuildDisjoin(MessageReader message) =>
        EndMembershipOn(EGuildDeleteResult.Success, (EGuildDeleteResult)message.Int(ServerMessage.Status), guildDisjoinResultCallback);

    partial void replyGuildList(MessageReader message)
    {
        var requests = message.NestedList<GuildJoinRequest>(ServerMessage.GuildJoinRequest);
        var guilds = message.NestedList<Guild>(ServerMessage.GuildList);
        Db.SetMyGuildJoinRequests(requests);
        guildListResultCallback?.Invoke(new GuildListResult { Guilds = guilds, GuildJoinRequests = requests });
    }

    partial void replyMyGuildJoinRequestSend(MessageReader message)
    {
        var requests = message.NestedList<GuildJoinRequest>(ServerMessage.GuildJoinRequest);
        long status = message.Long(ServerMessage.Status);
        Db.SetMyGuildJoinRequests(requests);
        myGuildJoinRequestSendResultCallback?.Invoke(new MyGuildJoinRequestSendResult { Status = status, GuildJoinRequests = requests });
    }

    // The list is stored whether or not a screen waits for it (a null-conditional call would skip the store too).
    partial void replyMyGuildJoinRequestDelete(MessageReader message)
    {
        List<GuildJoinRequest> requests = StoreMyJoinRequests(message);
        myGuildJoinRequestDeleteResultCallback?.Invoke(requests);
    }

    partial void replyMyGuildJoinRequestList(MessageReader message)
    {
        List<GuildJoinRequest> requests = StoreMyJoinRequests(message);
        myGuildJoinRequestListResultCallback?.Invoke(requests);
    }

    partial void replyGuildJoinRequestList(MessageReader message)
    {
        var requests = message.NestedList<GuildJoinRequest>(ServerMessage.GuildJoinRequest);
        Db.SetGuildJoinRequests(requests);
        guildJoinRequestListResultCallback?.Invoke(requests);
    }

    partial void replyGuildJoinRequestAccept(MessageReader message) =>
        guildJoinRequestAcceptResultCallback?.Invoke((EGuildJoinRequestResultType)message.Long(ServerMessage.Status));

    partial void replyGuildMemberList(MessageReader message) =>
        guildMemberListResultCallback?.Invoke(message.NestedList<GuildMember>(ServerMessage.GuildMemberList));

    partial void replyGuildMemberTypeEdit(MessageReader message) =>
        guildMemberTypeEditResultCallback?.Invoke((EGuildJoinRequestResultType)message.Int(ServerMessage.Status));

    partial void replyGuildMemberInfoEdit(MessageReader message) =>
        guildMemberInfoEditResultCallback?.Invoke(message.Bool(ServerMessage.Status));

    partial void replyGuildNoticeEdit(MessageReader message) =>
        guildNoticeEditResultCallback?.Invoke(message.Bool(ServerMessage.Status));

    partial void replyGuildDescEdit(MessageReader message) =>
        guildDescEditResultCallback?.Invoke(message.Bool(ServerMessage.Status));

    /// <summary>The member record is replaced, but the guild points stay as the screen left them (it paid already).</summary>
    partial void replyGuildInvestmentLevelUp(MessageReader message)
    {
        var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
        var investment = message.Nested<Investment>(ServerMessage.GuildInvestmentLevelUp);
        Db.SetGuildMember(member);
        Db.MergeGuildInvestment(investment);
        guildInvestmentLevelUpResultCallback?.Invoke(investment);
    }

    // The screen sees the answer while the guild is still there (it posts the leave line to the guild's channel);
    // then nothing of the guild stays behind: not its records, its bonuses in the stat blocks, nor its channel.
    private void EndMembershipOn(EGuildDeleteResult success, EGuildDeleteResult status, Action<object?>? callback)
    {
        string formerGuild = Db.UserData.GuildName;
        callback?.Invoke(status);
        if (status != success) return;
        Db.ClearGuildMembership();
        LeaveGuildChannel(formerGuild);
    }

    private List<GuildJoinRequest> StoreMyJoinRequests(MessageReader message)
    {
        var requests = message.NestedList<GuildJoinRequest>(ServerMessage.GuildJoinRequest);
        Db.SetMyGuildJoinRequests(requests);
        return requests;
    }
}
