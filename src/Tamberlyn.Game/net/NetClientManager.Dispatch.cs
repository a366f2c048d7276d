using System.Globalization;
using System.Text;
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

// The dispatcher: every message from the server, answer or push, goes through OnReceive, which finds its entry in one
// table built on the first message. Most entries are the answer handlers of the request families (the reply...
// methods below, each written in its family's file); the pushes are handled here in full. Each message is handled on
// its own: one that lacks a member, holds the wrong kind or breaks its handler is logged and dropped, and the next
// one is handled as usual. Every entry reads all the members it needs into locals before it stores or shows
// anything, so a message dropped as unreadable changes nothing.
public sealed partial class NetClientManager
{
    private Dictionary<string, Action<MessageReader>>? dispatchTable;

    /// <summary>Messages dropped because they could not be handled (for diagnostics and tests).</summary>
    public int DroppedMessageCount { get; private set; }

    /// <summary>Handles one message from the server: the type name and the body's JSON text.</summary>
    public void OnReceive(string? msg_type, string? body) => OnReceive(msg_type, Encoding.UTF8.GetBytes(body ?? ""));

    /// <summary>Handles one message from the server: the type name and the body's UTF-8 as it came.</summary>
    public void OnReceive(string? msg_type, ReadOnlySpan<byte> body)
    {
        if (msg_type is null) return;
        Answered(msg_type);
        dispatchTable ??= BuildDispatchTable();
        if (!dispatchTable.TryGetValue(msg_type, out Action<MessageReader>? entry)) return;
        try
        {
            using JsonDocument? document = ParseBody(body);
            JsonElement root = document is { RootElement.ValueKind: JsonValueKind.Object } ? document.RootElement : default;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty(RequestRefusedKey, out JsonElement refusal))
            {
                OnRequestRefused(msg_type, refusal.ValueKind == JsonValueKind.String ? refusal.GetString() ?? "" : "");
                return;
            }
            entry(new MessageReader(msg_type, root));
        }
        catch (Exception e)
        {
            DroppedMessageCount++;
            Log.Error("dropped the server message '" + msg_type + "': " + e.GetType().Name + ": " + e.Message);
            // A stage report whose answer cannot be read is treated as one that got none: released, and the game
            // logs in again, so a fresh stage starts.
            if (msg_type == ServerMessage.StageClearInfo) failStageReport(logInAgain: true);
        }
    }

    /// <summary>The member of an answer the server sends instead of the usual one when it refused the request.</summary>
    public const string RequestRefusedKey = ServerMessage.RequestRefused;

    /// <summary>Requests the server refused (for diagnostics and tests).</summary>
    public int RefusedRequestCount { get; private set; }

    /// <summary>
    /// The server refused a request: nothing changed on its side. The player reads why in the banner, and a stage
    /// report waiting for its answer stops waiting and goes to its error path.
    /// </summary>
    private void OnRequestRefused(string type, string textKey)
    {
        RefusedRequestCount++;
        Log.Warn("the server refused '" + type + "' (" + textKey + ")");
        if (type == ServerMessage.StageClearInfo) failStageReport(logInAgain: false);
        string text = Localization.Get(textKey.Length > 0 ? textKey : RequestRefusedKey);
        Listeners.SystemMessageBanner?.ShowSystemMessage(text);
    }

    /// <summary>The message types the dispatcher knows, in the table's order.</summary>
    public IReadOnlyCollection<string> DispatchedTypes => (dispatchTable ??= BuildDispatchTable()).Keys;

    private static JsonDocument? ParseBody(ReadOnlySpan<byte> body) => body.IsEmpty ? null : MessageJson.Parse(body);

    private Dictionary<string, Action<MessageReader>> BuildDispatchTable() => new(StringComparer.Ordinal)
    {
            [ServerMessage.Login] = m => replyLogin(m),
            [ServerMessage.LoginData] = m => replyLoginData(m),
            [ServerMessage.UserData] = m => replyUserData(m),
            [ServerMessage.GameSpeed] = m => replyGameSpeed(m),
            [ServerMessage.GameSpeedExpired] = GameSpeedExpiredPush,
            [ServerMessage.UserStageRank] = m => replyUserStageRank(m),
            [ServerMessage.StageClearInfo] = m => replyStageClearInfo(m),
            [ServerMessage.ResetAllUserData] = m => replyResetAllUserData(m),
            [ServerMessage.UserInfo] = m => replyMyUserStageRank(m),
            [ServerMessage.ChangeUserName] = m => replyChangeUserName(m),
            [ServerMessage.WeaponGacha] = m => replyWeaponGacha(m),
            [ServerMessage.ItemEquip] = m => replyItemEquip(m),
            [ServerMessage.ItemLevelUp] = m => replyItemLevelUp(m),
            [ServerMessage.ItemForge] = m => replyItemForge(m),
            [ServerMessage.ReturnToFirstStage] = m => replyReturnToFirstStage(m),
            [ServerMessage.CharacterLevelUp] = m => replyCharacterLevelUp(m),
            [ServerMessage.CharacterUnlock] = m => replyCharacterUnlock(m),
            [ServerMessage.CharacterActiveType] = m => replyCharacterActiveType(m),
            [ServerMessage.SkillLevelUp] = m => replySkillLevelUp(m),
            [ServerMessage.InvestmentLevelUp] = m => replyInvestmentLevelUp(m),
            [ServerMessage.QuestList] = QuestListEntry,
            [ServerMessage.QuestReceiveReward] = m => replyQuestReceiveReward(m),
            [ServerMessage.QuestReceiveRewardAll] = m => replyQuestReceiveRewardAll(m),
            [ServerMessage.AchievementList] = AchievementListEntry,
            [ServerMessage.AchievementReceiveReward] = m => replyAchievementReceiveReward(m),
            [ServerMessage.AchievementReceiveRewardAll] = m => replyAchievementReceiveRewardAll(m),
            [ServerMessage.AchievementCleared] = AchievementClearedPush,
            [ServerMessage.PvPMatchMake] = m => replyPvPMatchMake(m),
            [ServerMessage.PvPResult] = m => replyPvPResult(m),
            [ServerMessage.PvPMyInfo] = m => replyPvPMyInfo(m),
            [ServerMessage.PvPLoadEnemyDetail] = m => replyPvPLoadEnemyDetail(m),
            [ServerMessage.PvPReceiveReward] = m => replyPvPReceiveReward(m),
            [ServerMessage.PvPRankList] = m => replyPvPRankList(m),
            [ServerMessage.PvPHistory] = m => replyPvPHistory(m),
            [ServerMessage.NotifyNewSystemMail] = NotifyNewSystemMailPush,
            [ServerMessage.SystemMailList] = m => replySystemMailList(m),
            [ServerMessage.SystemMailReceive] = m => replySystemMailReceive(m),
            [ServerMessage.SystemMailDelete] = m => replySystemMailDelete(m),
            [ServerMessage.SystemMailReceiveAndDeleteAll] = m => replySystemMailReceiveAndDeleteAll(m),
            [ServerMessage.SystemMessage] = SystemMessagePush,
            [ServerMessage.UserReferral] = m => replyUserReferral(m),
            [ServerMessage.DungeonGetServerTime] = m => replyDungeonGetServerTime(m),
            [ServerMessage.DungeonEnter] = m => replyDungeonEnter(m),
            [ServerMessage.DungeonResult] = m => replyDungeonResult(m),
            [ServerMessage.DuplicatedLogin] = DuplicatedLoginPush,
            [ServerMessage.SystemForceClientQuit] = ForceClientQuitPush,
            [ServerMessage.BanUser] = BanUserPush,
            [ServerMessage.TutorialClear] = m => replyTutorialClear(m),
            [ServerMessage.ServerVariable] = ServerVariablePush,
            [ServerMessage.ChatBlockList] = m => replyChatBlockList(m),
            [ServerMessage.ChatBlockAdd] = m => replyChatBlockAdd(m),
            [ServerMessage.ChatBlockRemove] = m => replyChatBlockRemove(m),
            [ServerMessage.PetUltimate] = m => replyPetUltimate(m),
            [ServerMessage.GuildCreate] = m => replyGuildCreate(m),
            [ServerMessage.GuildOverview] = m => replyGuildOverview(m),
            [ServerMessage.GuildDelete] = m => replyGuildDelete(m),
            [ServerMessage.GuildList] = m => replyGuildList(m),
            [ServerMessage.MyGuildJoinRequestSend] = m => replyMyGuildJoinRequestSend(m),
            [ServerMessage.MyGuildJoinRequestDelete] = m => replyMyGuildJoinRequestDelete(m),
            [ServerMessage.MyGuildJoinRequestList] = m => replyMyGuildJoinRequestList(m),
            [ServerMessage.GuildJoinRequestList] = m => replyGuildJoinRequestList(m),
            [ServerMessage.GuildJoinRequestAccept] = m => replyGuildJoinRequestAccept(m),
            [ServerMessage.GuildJoinRequestAccepted] = GuildJoinRequestAcceptedPush,
            [ServerMessage.GuildJoinRequestDelete] = GuildJoinRequestDeleteEntry,
            [ServerMessage.GuildMemberList] = m => replyGuildMemberList(m),
            [ServerMessage.GuildMemberDelete] = m => replyGuildMemberDelete(m),
            [ServerMessage.GuildMemberDeleted] = GuildMemberDeletedPush,
            [ServerMessage.GuildDisjoin] = m => replyGuildDisjoin(m),
            [ServerMessage.GuildMemberTypeEdit] = m => replyGuildMemberTypeEdit(m),
            [ServerMessage.GuildMemberInfoEdit] = m => replyGuildMemberInfoEdit(m),
            [ServerMessage.GuildNoticeEdit] = m => replyGuildNoticeEdit(m),
            [ServerMessage.GuildDescEdit] = m => replyGuildDescEdit(m),
            [ServerMessage.GuildRaidBossList] = m => replyGuildRaidBossList(m),
            [ServerMessage.GuildRaidBossEnter] = m => replyGuildRaidBossEnter(m),
            [ServerMessage.GuildRaidBossResult] = m => replyGuildRaidBossResult(m),
            [ServerMessage.GuildRaidBossReceiveReward] = m => replyGuildRaidBossReceiveReward(m),
            [ServerMessage.GuildRaidBossDamageRank] = m => replyGuildRaidBossDamageRank(m),
            [ServerMessage.GuildInvestmentLevelUp] = m => replyGuildInvestmentLevelUp(m),
            [ServerMessage.WorldRaidBossList] = m => replyWorldRaidBossList(m),
            [ServerMessage.WorldRaidBossDamageRank] = m => replyWorldRaidBossDamageRank(m),
            [ServerMessage.WorldRaidBossEnter] = m => replyWorldRaidBossEnter(m),
            [ServerMessage.WorldRaidBossReceiveReward] = m => replyWorldRaidBossReceiveReward(m),
            [ServerMessage.WorldRaidBossResult] = m => replyWorldRaidBossResult(m),
            [ServerMessage.WorldRaidBossRetry] = m => replyWorldRaidBossRetry(m),
            [ServerMessage.RechargeTimesList] = m => replyRechargeTimeList(m),
            [ServerMessage.RechargeTimesUpdate] = m => replyRechargeTimeUpdate(m),
    };

    // ---- the answer handlers of the request families ------------------------------------------------------------

    partial void replyLogin(MessageReader message);
    partial void replyLoginData(MessageReader message);
    partial void replyUserData(MessageReader message);
    partial void replyGameSpeed(MessageReader message);
    partial void replyUserStageRank(MessageReader message);
    partial void replyStageClearInfo(MessageReader message);
    partial void replyResetAllUserData(MessageReader message);
    partial void replyMyUserStageRank(MessageReader message);
    partial void replyChangeUserName(MessageReader message);
    partial void replyWeaponGacha(MessageReader message);
    partial void replyItemEquip(MessageReader message);
    partial void replyItemLevelUp(MessageReader message);
    partial void replyItemForge(MessageReader message);
    partial void replyReturnToFirstStage(MessageReader message);
    partial void replyCharacterLevelUp(MessageReader message);
    partial void replyCharacterUnlock(MessageReader message);
    partial void replyCharacterActiveType(MessageReader message);
    partial void replySkillLevelUp(MessageReader message);
    partial void replyInvestmentLevelUp(MessageReader message);
    partial void replyQuestList(MessageReader message);
    partial void replyQuestReceiveReward(MessageReader message);
    partial void replyQuestReceiveRewardAll(MessageReader message);
    partial void replyAchievementList(MessageReader message);
    partial void replyAchievementReceiveReward(MessageReader message);
    partial void replyAchievementReceiveRewardAll(MessageReader message);
    partial void replyPvPMatchMake(MessageReader message);
    partial void replyPvPResult(MessageReader message);
    partial void replyPvPMyInfo(MessageReader message);
    partial void replyPvPLoadEnemyDetail(MessageReader message);
    partial void replyPvPReceiveReward(MessageReader message);
    partial void replyPvPRankList(MessageReader message);
    partial void replyPvPHistory(MessageReader message);
    partial void replySystemMailList(MessageReader message);
    partial void replySystemMailReceive(MessageReader message);
    partial void replySystemMailDelete(MessageReader message);
    partial void replySystemMailReceiveAndDeleteAll(MessageReader message);
    partial void replyUserReferral(MessageReader message);
    partial void replyDungeonGetServerTime(MessageReader message);
    partial void replyDungeonEnter(MessageReader message);
    partial void replyDungeonResult(MessageReader message);
    partial void replyTutorialClear(MessageReader message);
    partial void replyChatBlockList(MessageReader message);
    partial void replyChatBlockAdd(MessageReader message);
    partial void replyChatBlockRemove(MessageReader message);
    partial void replyPetUltimate(MessageReader message);
    partial void replyGuildCreate(MessageReader message);
    partial void replyGuildOverview(MessageReader message);
    partial void replyGuildDelete(MessageReader message);
    partial void replyGuildList(MessageReader message);
    partial void replyMyGuildJoinRequestSend(MessageReader message);
    partial void replyMyGuildJoinRequestDelete(MessageReader message);
    partial void replyMyGuildJoinRequestList(MessageReader message);
    partial void replyGuildJoinRequestList(MessageReader message);
    partial void replyGuildJoinRequestAccept(MessageReader message);
    partial void replyGuildMemberList(MessageReader message);
    partial void replyGuildMemberDelete(MessageReader message);
    partial void replyGuildDisjoin(MessageReader message);
    partial void replyGuildMemberTypeEdit(MessageReader message);
    partial void replyGuildMemberInfoEdit(MessageReader message);
    partial void replyGuildNoticeEdit(MessageReader message);
    partial void replyGuildDescEdit(MessageReader message);
    partial void replyGuildRaidBossList(MessageReader message);
    partial void replyGuildRaidBossEnter(MessageReader message);
    partial void replyGuildRaidBossResult(MessageReader message);
    partial void replyGuildRaidBossReceiveReward(MessageReader message);
    partial void replyGuildRaidBossDamageRank(MessageReader message);
    partial void replyGuildInvestmentLevelUp(MessageReader message);
    partial void replyWorldRaidBossList(MessageReader message);
    partial void replyWorldRaidBossDamageRank(MessageReader message);
    partial void replyWorldRaidBossEnter(MessageReader message);
    partial void replyWorldRaidBossReceiveReward(MessageReader message);
    partial void replyWorldRaidBossResult(MessageReader message);
    partial void replyWorldRaidBossRetry(MessageReader message);
    partial void replyRechargeTimeList(MessageReader message);
    partial void replyRechargeTimeUpdate(MessageReader message);

    // ---- entries handled here -----------------------------------------------------------------------------------

    private NetLocalDBManager Db => ndb ?? throw new InvalidOperationException("no local database");

    /// <summary>A boost ran out: the user record with its timers, every shown currency but gold.</summary>
    private void GameSpeedExpiredPush(MessageReader message) =>
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);

    /// <summary>An achievement became claimable: the achievement button's dot, unless its screen is open.</summary>
    private void AchievementClearedPush(MessageReader message)
    {
        if (Db.Listeners.AchievementScreen is not { } screen) return;
        if (screen.IsVisible || message.Has(ServerMessage.AchievementCleared)) return;
        screen.ToggleNotificationIcon(true);
    }

    private void NotifyNewSystemMailPush(MessageReader message) => Listeners.SystemMail?.NotifyNewSystemMail();

    /// <summary>An announcement: the top banner, then a server line in the chat.</summary>
    private void SystemMessagePush(MessageReader message)
    {
        if (!message.Has(ServerMessage.SystemMessage)) return;
        string text = message.Text(ServerMessage.SystemMessage);
        Listeners.SystemMessageBanner?.ShowSystemMessage(text);
        Listeners.ChatScreen?.SystemMessageReceive(text);
    }

    /// <summary>The server's operator closes every client: the blocking alert whose button quits.</summary>
    private void ForceClientQuitPush(MessageReader message)
    {
        EndedByServer();
        Alert(Localization.Get("TitleNotice"), Localization.Get("SystemForceClientQuit"));
    }

    private void DuplicatedLoginPush(MessageReader message)
    {
        EndedByServer();
        Alert(Localization.Get("TitleNotice"), Localization.Get("DuplicatedLogin"));
    }

    /// <summary>The account was banned: the blocking alert with the period in local time and the reason; the game pauses.</summary>
    private void BanUserPush(MessageReader message)
    {
        string from = LocalTimeText(message.Long(ServerMessage.From));
        string to = LocalTimeText(message.Long(ServerMessage.To));
        string reason = message.Text(ServerMessage.Reason);
        EndedByServer();
        var text = new StringBuilder()
            .Append(Localization.Get("BannedAccount")).Append('\n')
            .Append(LocalizedFormat("BannedPeriod", from, to)).Append('\n')
            .Append(LocalizedFormat("BannedReason", reason)).Append('\n');
        Alert(Localization.Get("TitleNotice"), text.ToString());
        if (Listeners.GamePause is { } pause) pause.Pause();
        else Time.TimeScale = 0;
    }

    /// <summary>New event windows: stored, then the boost screen picks the game speed again.</summary>
    private void ServerVariablePush(MessageReader message)
    {
        Db.SetServerVariable(message.Nested<ServerVariable>(ServerMessage.ServerVariable));
        Listeners.SavedSpeed?.CheckSavedSpeed();
    }

    /// <summary>The quest list is merged (badges included) before the quest family's handler runs.</summary>
    private void QuestListEntry(MessageReader message)
    {
        Db.Merge(message.NestedList<Quest>(ServerMessage.QuestList));
        replyQuestList(message);
    }

    private void AchievementListEntry(MessageReader message)
    {
        Db.Merge(message.NestedList<Achievement>(ServerMessage.AchievementList));
        replyAchievementList(message);
    }

    /// <summary>
    /// The player's own join request was accepted: the membership is applied whether or not the guild window is
    /// open (the server has made the player a member); only the window's layout waits for it to be shown. Every
    /// record is read before anything changes, so a malformed push changes nothing.
    /// </summary>
    private void GuildJoinRequestAcceptedPush(MessageReader message)
    {
        IGuildScreen? guildScreen = Listeners.GuildScreen;
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var guild = message.Nested<Guild>(ServerMessage.Guild);
        var member = message.Nested<GuildMember>(ServerMessage.GuildMember);
        var guildInvestments = message.NestedList<Investment>(ServerMessage.InvestmentsGuild);

        Listeners.ChatScreen?.SetGuildChatLocked(false);
        guildScreen?.ShowGuildInvestmentButton();
        var db = Db;
        db.SetInvestmentsGuild(guildInvestments);
        db.SetUserData(user, updateGold: false);
        db.SetGuild(guild);
        db.UserData.GuildName = guild.Name;
        db.SetGuildMember(member);
        db.Wallet?.SetData(member);
        if (guildScreen is { IsVisible: true })
        {
            guildScreen.ShowGuildMemberUI();
            guildScreen.Redirect(EGuildTab.Overview);
        }
        JoinGuildChannel();
    }

    /// <summary>The decline of a join request: its slot gets the whole body.</summary>
    private void GuildJoinRequestDeleteEntry(MessageReader message) =>
        guildJoinRequestDeleteResultCallback?.Invoke(message.Body.Clone());

    /// <summary>The player was removed from the guild: the screen posts its leave line, then the guild's records and
    /// bonuses go and the channel named as the guild was is left.</summary>
    private void GuildMemberDeletedPush(MessageReader message)
    {
        var db = Db;
        string formerGuild = db.UserData.GuildName;
        Listeners.GuildScreen?.DisjoinOrDeleted();
        db.ClearGuildMembership();
        LeaveGuildChannel(formerGuild);
    }

    // A tick count outside the calendar is shown as it came rather than losing the alert.
    private static string LocalTimeText(long utcTicks) =>
        utcTicks is >= 0 and <= 3155378975999999999 // DateTime.MaxValue.Ticks
            ? new DateTime(utcTicks, DateTimeKind.Utc).ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)
            : utcTicks.ToString(CultureInfo.InvariantCulture);
}
