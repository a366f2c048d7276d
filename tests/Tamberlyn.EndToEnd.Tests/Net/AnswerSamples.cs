/*
 * Drives a running game through a scripted run of requests against its local server and keeps the
 * JSON that comes back as samples. Capture builds an AnswerSamples and calls Run, which wraps the
 * game's session factory so that later connections go through CapturingSession. That session
 * appends to the shared received list, which Ask and Wait poll while they run game frames, and
 * ByType finally thins out. The order of steps matters: many requests use ids, damage or server
 * records that an earlier step left behind.
 */
using System.Diagnostics;
using System.Text.Json;
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Families;

namespace Tamberlyn.EndToEnd.Tests.Net;

/// <summary>
/// A session that records every message on its way to the game. Messages of the types it is told to keep back are
/// recorded but not handed on (the pushes that end the session), and a test hands the game messages of its own
/// through <see cref="Inject"/>, the same way the server's arrive.
/// </summary>
internal sealed class CapturingSession(IServerSession inner, List<(string Type, string Json)> received, IReadOnlySet<string> keptBack)
    : PassThroughSession(inner)
{
    protected override void OnMessage(string messageType, string json)
    {
        // Recorded before the keep-back check, so a message the game never sees still ends a Wait
        // for its type.
        received.Add((messageType, json));
        if (!keptBack.Contains(messageType)) Deliver(messageType, json);
    }

    /// <summary>
    /// Goes straight to Deliver, past the record and the keep-back list: an injected message adds
    /// no sample, does not count as an answer in Ask or LogInAgain, and reaches the game even if
    /// its type is a session ender.
    /// </summary>
    public void Inject(string messageType, string json) => Deliver(messageType, json);
}

/// <summary>
/// Real answers of the local server, one or more for every message type the game's dispatcher knows, caught on their
/// way in while the composed game plays and a player's requests go out through the game's own request operations.
/// </summary>
internal sealed class AnswerSamples
{
    /// <summary>The pushes that end the session: caught but kept from the game.</summary>
    public static readonly IReadOnlySet<string> SessionEnders = new HashSet<string>(StringComparer.Ordinal)
    {
        ServerMessage.DuplicatedLogin, ServerMessage.BanUser, ServerMessage.SystemForceClientQuit,
    };

    /// <summary>
    /// Loaded once, when the type is first used, and needed for the extra accounts (rival, leader,
    /// askers) created directly in the store. A missing content folder surfaces as a type
    /// initialisation failure.
    /// </summary>
    private static readonly ServerContent Content =
        ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/"));

    private readonly Play play;
    /// <summary>
    /// Shared by each CapturingSession the factory makes and never cleared, so it spans several
    /// logins. That is why waits compare counts instead of asking whether a type is present.
    /// </summary>
    private readonly List<(string Type, string Json)> received = [];
    /// <summary>
    /// Filled only by Ask. A refusal does not stop the capture; the caller decides what a non-empty
    /// list means.
    /// </summary>
    private readonly List<string> refused = [];
    /// <summary>
    /// Replaced whenever the session factory runs, so a caller should read Session again after a
    /// new login and not hold on to an old one.
    /// </summary>
    private CapturingSession? session;

    private AnswerSamples(Play play) => this.play = play;

    /// <summary>The session the game now talks through.</summary>
    public CapturingSession Session => session ?? throw new InvalidOperationException("no session caught yet");

    /// <summary>Requests the server refused while the samples were caught ("type: reason").</summary>
    public IReadOnlyList<string> Refused => refused;

    /// <summary>The samples by type: every answer unlike the ones before it (login data parts differ), refusals left out.</summary>
    public Dictionary<string, List<string>> ByType()
    {
        var samples = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var (type, json) in received)
        {
            // Skipped before the type gets its list, so a type that was only ever refused has no
            // key at all in the result, and a caller can find it by looking for missing keys.
            if (IsRefusal(json)) continue;
            var list = samples.TryGetValue(type, out var found) ? found : samples[type] = [];
            // Login data keeps the first message of each part number; other types keep only their
            // first answer. Login data arriving as parts 0, 1, 0 gives two samples, while two
            // guild overviews give one.
            if (type == ServerMessage.LoginData ? !list.Exists(s => PartOf(s) == PartOf(json)) : list.Count == 0) list.Add(json);
        }
        return samples;
    }

    /// <summary>
    /// Login data without a part number counts as part -1, so such messages together yield a single
    /// sample.
    /// </summary>
    private static int PartOf(string json) =>
        JsonDocument.Parse(json).RootElement.TryGetProperty(ServerMessage.LoginDataType, out var part) ? part.GetInt32() : -1;

    /// <summary>
    /// A plain text search for the key in quotes, without parsing. A key inside a record carried as
    /// text does not match, because the quotes there are escaped.
    /// </summary>
    private static bool IsRefusal(string json) => json.Contains("\"" + NetClientManager.RequestRefusedKey + "\"", StringComparison.Ordinal);

    private NetClientManager Net => play.Net;
    /// <summary>
    /// Looked up through Net at each use, as are the two helpers around it, so no step works on a
    /// database kept from before a login. It throws if the game has no database yet.
    /// </summary>
    private NetLocalDBManager Db => play.Net.Database!;
    private string UserId => Db.UserData.UserId;

    /// <summary>Plays the game from its start and asks the server for each kind of answer; the game is left playing.</summary>
    public static AnswerSamples Capture(Play play)
    {
        var samples = new AnswerSamples(play);
        samples.Run();
        return samples;
    }

    private void Run()
    {
        // The game must be logged in and in battle first, because the steps below read its
        // database and LogInAgain starts by disconnecting.
        play.ToBattle();
        var factory = Net.SessionFactory;
        // The earlier factory is held in a local, so the wrapper calls it and not itself. The
        // session already open is untouched; only the login that follows goes through the capture.
        Net.SessionFactory = settings => session = new CapturingSession(factory(settings), received, SessionEnders);
        LogInAgain();
        // The account starts over, then gets what the requests below spend, and a cold table cache brings every table.
        Ask(ServerMessage.ResetAllUserData, () => Net.RequestResetAllUserData(null, _ => { }, null));
        // Taken from the game's database after the reset and written into the server's record
        // below, so the next login brings back the same tutorial state.
        long tutorials = Db.UserData.TutorialStatus;
        // Only the server's record changes here. The game learns of the currencies and enabled
        // modes at the second LogInAgain, which must therefore come before the request groups that
        // depend on them.
        ChangeAccount(user =>
        {
            user.TutorialStatus = tutorials;
            user.Gem = 1_000_000;
            user.ItemPoint = 1_000_000;
            user.CharacterPoint = 1_000_000;
            user.Gold = 1e12;
            user.GuildCreationEnabled = true;
            user.PvPEnabled = true;
            user.DungeonEnabled = true;
            user.ItemForgeEnabled = true;
        });
        // Items one level short of the top with spare copies: a level-up, then a forge that succeeds.
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            // The members are named as text, so renaming one is not caught by the compiler.
            Play.SetOnEveryItem(accounts, UserId, "RemainingUses", 100_000);
            Play.SetOnEveryItem(accounts, UserId, "Level", FormularManager.ItemMaxLevel - 1);
            // The transaction wants a result from its delegate; nothing reads this one.
            return 0;
        });
        // Has to happen before the login that follows, since that login is what fetches the tables
        // again.
        foreach (var part in LoginDataParts.FetchOrder)
            foreach (var table in LoginDataParts.TablesOf(part)) Net.TableCache.Delete(table.HashKey);
        LogInAgain();
        string stage = play.Battle.CurrentStage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // No request is sent for this type: the battle reports a cleared stage by itself while
        // frames run. A report caught since the session was wrapped also satisfies the check.
        play.RunUntil(() => received.Exists(m => m.Type == ServerMessage.StageClearInfo), "a stage report's answer after stage " + stage, 60);
        // Held still until the Resume near the end, so the battle does not move the account on
        // while the requests are made.
        play.Battle.Pause();

        Account();
        HeroesAndItems();
        QuestsAndAchievements();
        Mail();
        SideModes();
        Guilds();
        // These messages are built by hand and need not match the server's records, so the game's
        // state may drift from them. The login at the end of Run sets it right.
        Pushes();
        // A climb far enough for the return, which the server then grants.
        ChangeAccount(user => { user.CurrentStage = ServerMessage.ReturnLimit + 1; user.MaxStage = ServerMessage.ReturnLimit + 1; });
        // The raised stage is only in the server's record, as no login has come between. The
        // server's view is the one that decides the request.
        Ask(ServerMessage.ReturnToFirstStage, () => Net.RequestReturnToFirstStage(new ReturnToFirstStageRequest { ResetStageType = EResetStageType.Normal }, _ => { }, null));
        play.Battle.Resume();
        // The game starts again from what the server now holds.
        LogInAgain();
    }

    private void Account()
    {
        Ask(ServerMessage.UserData, () => Net.RequestUserData(null, _ => { }, null));
        Ask(ServerMessage.GameSpeed, () => Net.RequestGameSpeed(new GameSpeedRequest { GameSpeedType = EGameRewardType.AdGoldForTenStage }, _ => { }, null));
        Ask(ServerMessage.UserStageRank, () => Net.RequestUserStageRank(new UserStageRankRequest { From = 0, Count = 10 }, _ => { }, null));
        // The answer comes under UserInfo although the request is about a stage rank. Ask must be
        // given the type of the answer, not one guessed from the operation's name.
        Ask(ServerMessage.UserInfo, () => Net.RequestMyUserStageRank(null, _ => { }, null));
        Ask(ServerMessage.ChangeUserName, () => Net.RequestChangeUserName("Sampler", _ => { }, null));
        Ask(ServerMessage.UserReferral, () => Net.RequestUserReferral("NoSuchPlayer", _ => { }, null));
        Ask(ServerMessage.RechargeTimesList, () => Net.RequestRechargeTimeList(null, _ => { }, null));
        Ask(ServerMessage.RechargeTimesUpdate, () => Net.RequestRechargeTimeUpdate(5, _ => { }, null));
        Ask(ServerMessage.TutorialClear, () => Net.RequestTutorialClear(ETutorialType.ClickOnUserInfo, _ => { }, null));
        // Added, listed, then removed, so the list has an entry to show and the removal a name to
        // remove.
        Ask(ServerMessage.ChatBlockAdd, () => Net.RequestChatBlockAdd("Somebody", _ => { }, null));
        Ask(ServerMessage.ChatBlockList, () => Net.RequestChatBlockList(null, _ => { }, null));
        Ask(ServerMessage.ChatBlockRemove, () => Net.RequestChatBlockRemove("Somebody", _ => { }, null));
        // With no pet equipped nothing is sent, and the type ends up without a sample instead of
        // failing here.
        if (Db.EquippedPetInstance is { } pet)
            Ask(ServerMessage.PetUltimate, () => Net.RequestPetUltimate(new PetUltimateRequest { PetId = pet.Id, PetType = (int)pet.CharacterType }, _ => { }, null));
        Ask(ServerMessage.InvestmentLevelUp, () => Net.RequestInvestmentLevelUp(
            new InvestmentLevelUpRequest { InvestmentId = Db.GetInvestment(0)!.Id }, _ => { }, null));
    }

    private void HeroesAndItems()
    {
        CharacterDataObscured hero = Db.ActiveCharacters[0];
        Ask(ServerMessage.CharacterLevelUp, () => Net.RequestCharacterLevelUp(new CharacterLevelUpRequest { CharacterId = hero.Id }, _ => { }, null));
        var skillId = Db.GetCharacterBase(hero.CharacterType)!.FirstSkillId;
        // A hero without this skill is passed over, which leaves SkillLevelUp unsampled.
        if (Db.TryGetActiveCharacterSkillLevel(hero.CharacterType, skillId, out var skill) && skill is not null)
            Ask(ServerMessage.SkillLevelUp, () => Net.RequestSkillLevelUp(new SkillLevelUpRequest { CharacterId = hero.Id, SkillId = skill.Id }, _ => { }, null));
        // Throws if no locked hero is left; the account reset at the start of Run is what this
        // relies on.
        CharacterDataObscured locked = Db.CharacterDatas.First(h => !h.IsUnlocked);
        Ask(ServerMessage.CharacterUnlock, () => Net.RequestCharacterUnlock(new CharacterLevelUpRequest { CharacterId = locked.Id }, _ => { }, null));
        // The hero just unlocked takes the slot of the last active one. With two or more active
        // heroes, the one taken from the front above keeps its place for the weapon steps.
        Ask(ServerMessage.CharacterActiveType, () => Net.RequestCharacterActiveType(
            new CharacterLevelUpRequest { CharacterId = locked.Id, SlotIndex = Db.ActiveCharacters[^1].SlotIndex }, _ => { }, null));

        // The worn weapon reaches its top level, then is forged into the next tier.
        ItemInstanceObscured worn = Db.GetEquippedItem(hero.CharacterType, EItemType.Weapon)!;
        Ask(ServerMessage.ItemLevelUp, () => Net.RequestItemLevelUp(new ItemLevelUpRequest { CharacterId = hero.Id, ItemInstanceId = worn.Id }, _ => { }, null));
        Ask(ServerMessage.ItemForge, () => Net.RequestItemForge(new ItemLevelUpRequest { CharacterId = hero.Id, ItemInstanceId = worn.Id }, _ => { }, null));

        Ask(ServerMessage.WeaponGacha, () => Net.RequestWeaponGacha(new WeaponGachaRequest { GachaType = EGachaType.Weapon14 }, _ => { }, null));
        // Looked up again because the forge may have changed which instance is worn, and the equip
        // request must name the current one as the previous item.
        worn = Db.GetEquippedItem(hero.CharacterType, EItemType.Weapon)!;
        // Searched for after the gacha, so a weapon just drawn can serve. It must belong to the
        // same hero type, be unlocked and not be the worn one, or First throws.
        ItemInstanceObscured other = Db.WeaponItemInstances.Values.First(i => i.CharacterType == hero.CharacterType && i.Id != worn.Id && i.IsUnlocked);
        Ask(ServerMessage.ItemEquip, () => Net.RequestItemEquip(new ItemEquipRequest
        {
            CharacterId = hero.Id, ItemInstanceId = other.Id, PrevItemInstanceId = worn.Id,
        }, _ => { }, null));
    }

    private void QuestsAndAchievements()
    {
        // The list is requested first because the lines below pick the quest out of the game's own
        // table.
        Ask(ServerMessage.QuestList, () => Net.RequestQuestList(null, _ => { }, null));
        Quest login = Db.DailyQuests[(long)EQuestType.LoginDaily];
        // A single claim goes before the claim of all, which would otherwise leave it nothing to
        // take. The achievements follow the same order.
        Ask(ServerMessage.QuestReceiveReward, () => Net.RequestQuestReceiveReward(new QuestReceiveRequest { QuestId = login.Id }, _ => { }, null));
        Ask(ServerMessage.QuestReceiveRewardAll, () => Net.RequestQuestReceiveRewardAll(null, _ => { }, null));
        Ask(ServerMessage.AchievementList, () => Net.RequestAchievementList(true, _ => { }, null));
        Achievement first = Db.Achievements[(long)EAchievementType.LoginAccum];
        Ask(ServerMessage.AchievementReceiveReward, () => Net.RequestAchievementReceiveReward(new AchievementReceiveRequest { AchievementId = first.AchievementId }, _ => { }, null));
        Ask(ServerMessage.AchievementReceiveRewardAll, () => Net.RequestAchievementReceiveRewardAll(null, _ => { }, null));
    }

    private void Mail()
    {
        var mail = play.Game.LocalServer.Families!.Mail;
        // Three mails, one for each way of emptying the box: the first listed is received, the
        // second deleted, and at least one is left for the receive-and-delete-all request.
        for (int i = 0; i < 3; i++)
            mail.SendSystemMail(UserId, new SystemMail
            {
                Title = "Gift " + i,
                SystemRewards = [new SystemReward { RewardType = (int)ERewardType.Gold, Count = 500 }, new SystemReward { RewardType = (int)ERewardType.Gem, Count = 5 }],
            });
        Wait(ServerMessage.NotifyNewSystemMail);
        List<SystemMail>? mails = null;
        // The callback fills mails while Ask runs frames, and the two requests below index it only
        // when they are sent.
        Ask(ServerMessage.SystemMailList, () => Net.RequestSystemMailList(null, list => mails = list, null));
        Ask(ServerMessage.SystemMailReceive, () => Net.RequestSystemMailReceive(mails![0].Id, _ => { }, null));
        Ask(ServerMessage.SystemMailDelete, () => Net.RequestSystemMailDelete(mails![1].Id, _ => { }, null));
        Ask(ServerMessage.SystemMailReceiveAndDeleteAll, () => Net.RequestSystemMailReceiveAndDeleteAll(null, _ => { }, null));
    }

    private void SideModes()
    {
        // A daily dungeon: today's, or Monday's on a Sunday, when every dungeon is open.
        DayOfWeek today = DateTime.UtcNow.DayOfWeek == DayOfWeek.Sunday ? DayOfWeek.Monday : DateTime.UtcNow.DayOfWeek;
        Ask(ServerMessage.DungeonGetServerTime, () => Net.RequestDungeonGetServerTime(null, _ => { }, null));
        Ask(ServerMessage.DungeonEnter, () => Net.RequestDungeonEnter(new DungeonEnterRequest { DayOfWeek = today, Difficulty = ERarity.Normal }, _ => { }, null));
        // Uses the same day value as the entry, read once above, so a midnight passing between the
        // two requests cannot make them disagree.
        Ask(ServerMessage.DungeonResult, () => Net.RequestDungeonResult(new DungeonResultRequest { HasWon = true, DayOfWeek = (int)today, SpawnIndex = 10 }, _ => { }, null));

        // A rival to be matched against.
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
            StarterAccount.Create(new AccountStore(c, t), Content, DateTime.UtcNow, AccountStore.DeviceKey("sample-rival"), null));
        Ask(ServerMessage.PvPMyInfo, () => Net.RequestPvPMyInfo(null, _ => { }, null));
        Ask(ServerMessage.PvPMatchMake, () => Net.RequestPvPMatchMake(null, _ => { }, null));
        Ask(ServerMessage.PvPLoadEnemyDetail, () => Net.RequestPvPLoadEnemyDetail(null, _ => { }, null));
        // Known only once the match has been made and the enemy loaded into the game's database.
        string rival = Db.PvPEnemyUserData.UserId;
        Ask(ServerMessage.PvPResult, () => Net.RequestPvPResult(new PvPResultRequest { OpponentId = rival, PvPResult = EPvPResult.Win }, _ => { }, null));
        // The week ends: the season's rewards become claimable.
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            // The standing is patched as raw JSON by member name. It must already be stored, which
            // the PvP requests above see to; a missing record would throw here.
            var standing = System.Text.Json.Nodes.JsonNode.Parse(accounts.LoadRecord(UserId, PvPFamily.StandingRecord)!)!;
            // Eight days back puts a season of one week a day past its end.
            standing["SeasonStart"] = DateTime.UtcNow.AddDays(-8).Ticks;
            accounts.SaveRecord(UserId, PvPFamily.StandingRecord, standing.ToJsonString());
            return 0;
        });
        // Asked a second time so the game hears about the ended season; the reward claimed below
        // is read from its database afterwards.
        Ask(ServerMessage.PvPMyInfo, () => Net.RequestPvPMyInfo(null, _ => { }, null));
        Ask(ServerMessage.PvPRankList, () => Net.RequestPvPRankList(new UserStageRankRequest { From = 0, Count = 10 }, _ => { }, null));
        Ask(ServerMessage.PvPHistory, () => Net.RequestPvPHistory(null, _ => { }, null));
        if (Db.PvPReward is { } reward)
            Ask(ServerMessage.PvPReceiveReward, () => Net.RequestPvPReceiveReward(
                new PvPReceiveRewardRequest { PvPRewardId = reward.Id, PvPRewardType = (int)EPvPRewardType.TierByScore }, _ => { }, null));

        Ask(ServerMessage.WorldRaidBossList, () => Net.RequestWorldRaidBossList(null, _ => { }, null));
        WorldRaidBoss boss = Db.WorldRaidBosses[0];
        Ask(ServerMessage.WorldRaidBossEnter, () => Net.RequestWorldRaidBossEnter(0, _ => { }, null));
        // The result request takes only the boss index, so the damage has to be set on Net
        // beforehand.
        Net.RaidBossDamageInfo = DamageBy(Db.ActiveCharacters[0], 2500);
        Ask(ServerMessage.WorldRaidBossResult, () => Net.RequestWorldRaidBossResult((int)boss.Index, _ => { }, null));
        Ask(ServerMessage.WorldRaidBossDamageRank, () => Net.RequestWorldRaidBossDamageRank(
            new WorldRaidBossDamageRankRequest { Index = (int)boss.Index, From = 0, Count = 10 }, _ => { }, null));
        Ask(ServerMessage.WorldRaidBossReceiveReward, () => Net.RequestWorldRaidBossReceiveReward((int)boss.Index, _ => { }, null));
        Ask(ServerMessage.WorldRaidBossRetry, () => Net.RequestWorldRaidBossRetry(null, _ => { }, null));
    }

    private void Guilds()
    {
        // A rival's guild to ask to join, and its leader.
        var server = play.Game.LocalServer.Server!;
        // Made outside the transaction because the player is put into this same guild at the end
        // of the method.
        string rivalGuildId = Guid.NewGuid().ToString("N");
        server.Store.InTransaction((c, t) =>
        {
            UserData leader = StarterAccount.Create(new AccountStore(c, t), Content, DateTime.UtcNow, AccountStore.DeviceKey("sample-leader"), null);
            var guilds = new GuildStore(c, t);
            guilds.CreateGuild(rivalGuildId, "Rivals", "the other guild", [], DateTime.UtcNow.Ticks);
            guilds.AddMember(Guid.NewGuid().ToString("N"), rivalGuildId, leader.UserId, EGuildMemberType.Leader, DateTime.UtcNow.Ticks);
            return 0;
        });
        Ask(ServerMessage.GuildList, () => Net.RequestGuildList("", _ => { }, null));
        Ask(ServerMessage.MyGuildJoinRequestSend, () => Net.RequestMyGuildJoinRequestSend(new MyGuildJoinRequestSendRequest { GuildName = "Rivals", GuildDesc = "let me in" }, _ => { }, null));
        Ask(ServerMessage.MyGuildJoinRequestList, () => Net.RequestMyGuildJoinRequestList(null, _ => { }, null));
        // Withdrawn again, so no request to the rivals is pending when the player founds a guild
        // of their own.
        Ask(ServerMessage.MyGuildJoinRequestDelete, () => Net.RequestMyGuildJoinRequestDelete(Db.MyGuildJoinRequests[0].Id, _ => { }, null));

        // The player's own guild, with a newcomer asking to join.
        Ask(ServerMessage.GuildCreate, () => Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Keepers", NewGuildDesc = "samples" }, _ => { }, null));
        string ownGuildId = server.Store.InTransaction((c, t) => new GuildStore(c, t).FindGuildIdByName("Keepers")!);
        // Two askers, because one request is accepted and the other deleted below.
        string[] askers = ["sample-newcomer", "sample-stranger"];
        foreach (string device in askers)
            server.Store.InTransaction((c, t) =>
            {
                UserData asker = StarterAccount.Create(new AccountStore(c, t), Content, DateTime.UtcNow, AccountStore.DeviceKey(device), null);
                new GuildStore(c, t).AddJoinRequest(Guid.NewGuid().ToString("N"), asker.UserId, ownGuildId, "hello", DateTime.UtcNow.Ticks);
                return 0;
            });
        Ask(ServerMessage.GuildOverview, () => Net.RequestGuildOverview("Keepers", _ => { }, null));
        Ask(ServerMessage.GuildJoinRequestList, () => Net.RequestGuildJoinRequestList(null, _ => { }, null));
        // Copied, so that accepting the first request cannot shift the second one's index if the
        // game's list shrinks.
        var requests = Db.GuildJoinRequests.ToList();
        Ask(ServerMessage.GuildJoinRequestAccept, () => Net.RequestGuildJoinRequestAccept(requests[0].Id, _ => { }, null));
        Ask(ServerMessage.GuildJoinRequestDelete, () => Net.RequestGuildJoinRequestDelete(requests[1].Id, _ => { }, null));
        List<GuildMember>? members = null;
        Ask(ServerMessage.GuildMemberList, () => Net.RequestGuildMemberList("Keepers", list => members = list, null));
        // The player founded the guild and one asker was accepted, so the member who is not the
        // player is that asker.
        GuildMember newcomer = members!.First(m => m.Id != Db.GuildMember!.Id);
        Ask(ServerMessage.GuildMemberTypeEdit, () => Net.RequestGuildMemberTypeEdit(
            new GuildMemberTypeEditRequest { GuildMemberId = newcomer.Id, GuildMemberType = EGuildMemberType.Manager }, _ => { }, null));
        Ask(ServerMessage.GuildMemberInfoEdit, () => Net.RequestGuildMemberInfoEdit(
            new GuildMemberInfoEditRequest { GuildMemberId = Db.GuildMember!.Id, GuildMemberDesc = "keeper" }, _ => { }, null));
        Ask(ServerMessage.GuildNoticeEdit, () => Net.RequestGuildNoticeEdit("a notice", _ => { }, null));
        Ask(ServerMessage.GuildDescEdit, () => Net.RequestGuildDescEdit("a description", _ => { }, null));
        Ask(ServerMessage.GuildMemberDelete, () => Net.RequestGuildMemberDelete(newcomer.Id, _ => { }, null));
        // Points are granted straight in the store, and the overview is asked for again so the
        // game knows of them before it raises an investment.
        server.Store.InTransaction((c, t) => new GuildStore(c, t).AddGuildPoint(UserId, 1_000_000));
        Ask(ServerMessage.GuildOverview, () => Net.RequestGuildOverview("Keepers", _ => { }, null));
        Investment investment = Db.GetInvestmentGuild((long)EInvestmentGuildType.GoldGain)!;
        Ask(ServerMessage.GuildInvestmentLevelUp, () => Net.RequestGuildInvestmentLevelUp(investment.Id, _ => { }, null));

        Ask(ServerMessage.GuildRaidBossList, () => Net.RequestGuildRaidBossList(new GuildRaidBossListRequest { GuildName = "Keepers" }, _ => { }, null));
        string bossId = Db.GuildRaidBosses[0].Id;
        Ask(ServerMessage.GuildRaidBossEnter, () => Net.RequestGuildRaidBossEnter(new GuildRaidBossEnterRequest { GuildRaidBossId = bossId }, _ => { }, null));
        Net.RaidBossDamageInfo = DamageBy(Db.ActiveCharacters[0], 5000);
        Ask(ServerMessage.GuildRaidBossResult, () => Net.RequestGuildRaidBossResult(new GuildRaidBossResultRequest { GuildRaidBossId = bossId }, _ => { }, null));
        Ask(ServerMessage.GuildRaidBossDamageRank, () => Net.RequestGuildRaidBossDamageRank(
            new GuildRaidBossDamageRankRequest { GuildName = "Keepers", Index = 0, From = 0, Count = 10 }, _ => { }, null));
        Ask(ServerMessage.GuildRaidBossReceiveReward, () => Net.RequestGuildRaidBossReceiveReward(
            new GuildRaidBossReceiveRewardRequest { GuildName = "Keepers", Index = 0 }, _ => { }, null));

        // The player leaves as a member of the rivals' guild, then founds one again and deletes it.
        Ask(ServerMessage.GuildDelete, () => Net.RequestGuildDelete("Keepers", _ => { }, null));
        // With the own guild deleted, the store makes the player a plain member of the rivals'
        // guild, which gives the disjoin request a guild to leave.
        server.Store.InTransaction((c, t) =>
        {
            new GuildStore(c, t).AddMember(Guid.NewGuid().ToString("N"), rivalGuildId, UserId, EGuildMemberType.Normal, DateTime.UtcNow.Ticks);
            return 0;
        });
        Ask(ServerMessage.GuildDisjoin, () => Net.RequestGuildDisjoin(null, _ => { }, null));
    }

    private void Pushes()
    {
        var server = play.Game.LocalServer.Server!;
        // The pushes that carry a user get the server's current record, not the game's copy.
        UserData user = server.Store.InTransaction((c, t) => new AccountStore(c, t).LoadUser(UserId)!);
        server.PushToUser(UserId, ServerPushes.GameSpeedExpired(user));
        server.PushToUser(UserId, ServerPushes.AchievementCleared());
        server.PushToAll(ServerPushes.SystemMessage("samples are being taken"));
        server.PushToUser(UserId, ServerPushes.ServerVariable(new ServerVariable { StoreGemRatio = 1 }));
        var guild = new Guild { Name = "Rivals", LeaderName = "Leader" };
        server.PushToUser(UserId, ServerPushes.GuildJoinRequestAccepted(user, guild, new GuildMember { Id = "member" }, []));
        server.PushToUser(UserId, ServerPushes.GuildMemberDeleted());
        // This push and the two after it would end the session; CapturingSession records them and
        // keeps them from the game, so the capture can go on.
        server.PushToUser(UserId, ServerPushes.DuplicatedLogin());
        server.PushToUser(UserId, ServerPushes.BanUser(DateTime.UtcNow.Ticks, DateTime.UtcNow.AddDays(1).Ticks, "samples"));
        server.PushToUser(UserId, ServerPushes.SystemForceClientQuit());
        // Waits without a starting count, so a type that came earlier passes at once.
        // NotifyNewSystemMail is not pushed here but was already caught in Mail.
        foreach (string type in ServerPushes.Types) Wait(type);
    }

    private static RaidBossDamageInfoObscured DamageBy(CharacterDataObscured hero, double amount)
    {
        // A fresh tally for each raid, so the guild raid's 5000 does not come on top of the world
        // raid's 2500.
        var damage = new RaidBossDamageInfoObscured();
        damage.AddDamage(hero, amount);
        return damage;
    }

    /// <summary>Logs out and in again: the game's state is the server's once more.</summary>
    public void LogInAgain()
    {
        // Counted before the disconnect, since old logins stay in the list. On the first call it
        // is 0, because the game's earlier login was not captured.
        int logins = received.Count(m => m.Type == ServerMessage.Login);
        Net.Disconnect();
        // The logout is awaited first, so the old session's logged-in state cannot be taken for
        // the new one.
        play.RunUntil(() => !Net.IsLoggedIn, "logged out");
        play.RunUntil(() => received.Count(m => m.Type == ServerMessage.Login) > logins && Net.IsLoggedIn && play.IsPlaying, "logged in again", 60);
    }

    /// <summary>Changes the player's user record on the server (the game hears of it at the next login).</summary>
    public void ChangeAccount(Action<UserData> change) =>
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            // The record is loaded, changed and saved whole within one transaction. The account
            // must exist already.
            var user = accounts.LoadUser(UserId)!;
            change(user);
            accounts.SaveUser(user);
            return 0;
        });

    // Sends a request and waits for its answer; a refusal is noted.
    private void Ask(string type, Action send)
    {
        // Counted before sending, so an answer that arrives during the send is not missed. A
        // repeated request, such as the second PvPMyInfo, starts from at least 1 and waits for a
        // further message.
        int before = received.Count(m => m.Type == type);
        send();
        Wait(type, before);
        // The newest message of the type is taken as the answer, so an unasked one of the same
        // type would be judged in its place.
        var (_, json) = received.Last(m => m.Type == type);
        if (IsRefusal(json)) refused.Add(type + ": " + json);
    }

    private void Wait(string type, int before = 0)
    {
        // The limit is real time, not game time. A message already in the list returns at once,
        // without running a frame.
        var clock = Stopwatch.StartNew();
        while (received.Count(m => m.Type == type) <= before)
        {
            Assert.True(clock.Elapsed.TotalSeconds < 20, "no '" + type + "' came");
            // The wait itself has to run the game's frames, as nothing else advances the game
            // meanwhile; the short sleep gives the server time between them.
            play.Game.RunFrame();
            Thread.Sleep(1);
        }
    }
}
