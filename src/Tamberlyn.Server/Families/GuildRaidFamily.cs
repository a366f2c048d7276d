using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The guild raid. Each guild fights three bosses a week, rows of the raid boss table from where its last week ended;
/// a boss's hit points are shared by the guild. A member enters a fight (the first two entries of a boss are free,
/// then gems), reports the damage of that fight once, and takes the guild points of a boss that fell to the guild if
/// they hit it. The player is named by the session; the body's member id and guild name must be the player's own.
/// </summary>
public sealed class GuildRaidFamily : IMessageHandler
{
    public const int BossesPerWeek = 3;

    private readonly GameServer _server;
    private readonly List<GuildRaidBossBase> _rows;

    public GuildRaidFamily(GameServer server, ServerContent content)
    {
        _server = server;
        _rows = SharedJson.DecodeList<GuildRaidBossBase>(content.Table(ServerMessage.GuildRaidBossBases).Text) ?? [];
        _rows.Sort((a, b) => a.Index.CompareTo(b.Index));
    }

    /// <summary>A guild's raid of the week.</summary>
    public sealed class GuildRaid
    {
        public int FirstRow;
        public long WeekStart;
        public List<GuildRaidBoss> Bosses = new();
        public Dictionary<string, MemberRaid> Members = new(StringComparer.Ordinal);
        /// <summary>The guild's rivals have fought this week's bosses (once, when the week is first seen).</summary>
        public bool RivalsFought;
    }

    /// <summary>One member's week, per boss of the list; <see cref="Fighting"/> is the boss entered and not reported.</summary>
    public sealed class MemberRaid
    {
        public List<long> Counts = new();
        public List<bool> Rewarded = new();
        public List<double> Damage = new();
        public string Fighting = "";
    }

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.GuildRaidBossList, ServerMessage.GuildRaidBossEnter, ServerMessage.GuildRaidBossResult,
        ServerMessage.GuildRaidBossReceiveReward, ServerMessage.GuildRaidBossDamageRank,
    ];

    /// <summary>The hit points of a boss row: the guild boss amount times its place in the table.</summary>
    public static double BossHp(GuildRaidBossBase row) => ServerMessage.GuildBossBaseHpAmp * (row.Index + 1);

    /// <summary>The guild points a slain boss pays each member who hit it.</summary>
    public static long RewardOf(GuildRaidBossBase row) => row.CurrencyCount * ServerMessage.RaidBossRewardAmp;

    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var guilds = GuildStore.Of(request);
        GuildMembership? membership = guilds.FindMembership(userId);
        if (membership is null || !NamesThePlayer(request, membership))
        {
            request.Refuse($"{userId} is not that guild's member");
            return;
        }
        string key = "guild-raid:" + membership.GuildId;
        GuildRaid raid = WorldDocuments.Load<GuildRaid>(request, key) ?? new GuildRaid();
        RollWeek(raid, request.UtcNow);
        RivalsFight(request, guilds, membership.GuildId, raid);
        MemberRaid mine = MemberOf(raid, userId);
        var accounts = AccountStore.Of(request);
        switch (request.MessageType)
        {
            case ServerMessage.GuildRaidBossList:
                request.Reply(ServerMessage.GuildRaidBossList, new JsonObject
                {
                    [ServerMessage.GuildRaidBossList] = SharedJson.Serialize(raid.Bosses),
                    [ServerMessage.GuildRaidBossCount] = SharedJson.Serialize(mine.Counts),
                    [ServerMessage.GuildRaidBossReward] = SharedJson.Serialize(mine.Rewarded),
                    [ServerMessage.GuildMember] = SharedJson.Serialize(guilds.LoadMember(userId, IsOnline)),
                }.ToJsonString());
                break;
            case ServerMessage.GuildRaidBossEnter: Enter(request, accounts, userId, raid, mine); break;
            case ServerMessage.GuildRaidBossResult: Result(request, accounts, userId, raid, mine); break;
            case ServerMessage.GuildRaidBossReceiveReward: Reward(request, guilds, membership, raid, mine); break;
            case ServerMessage.GuildRaidBossDamageRank: DamageRank(request, accounts, userId, raid); break;
        }
        WorldDocuments.Save(request, key, raid);
    }

    // Every request but the ranking names the member record; the list, reward and ranking also the guild.
    private static bool NamesThePlayer(RequestContext request, GuildMembership membership)
    {
        if (request.MessageType != ServerMessage.GuildRaidBossDamageRank
            && RequestBody.Text(request.Body, ServerMessage.TargetUserId) != membership.MemberId) return false;
        return RequestBody.Text(request.Body, ServerMessage.GuildName) is not { } guild || guild == membership.GuildName;
    }

    private void Enter(RequestContext request, AccountStore accounts, string userId, GuildRaid raid, MemberRaid mine)
    {
        int at = raid.Bosses.FindIndex(b => b.Id == RequestBody.Text(request.Body, ServerMessage.GuildRaidBossId));
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: the user record does not decode");
        EServerResponse code;
        if (at < 0) code = EServerResponse.CouponCodeNotFound;
        else if (raid.Bosses[at].Hp <= 0) code = EServerResponse.AlreadyReferred; // already slain
        else
        {
            int price = FormularManager.GetGuildRaidBossPrice(mine.Counts[at]);
            if (user.Gem < price) code = EServerResponse.NotEnoughCurrency;
            else
            {
                user.Gem -= price;
                accounts.SaveUser(user);
                mine.Counts[at]++;
                mine.Fighting = raid.Bosses[at].Id;
                code = EServerResponse.Ok;
            }
        }
        var answer = new JsonObject { [ServerMessage.ServerResponse] = (int)code };
        if (code == EServerResponse.Ok) answer[ServerMessage.UserData] = SharedJson.Serialize(user);
        answer[ServerMessage.GuildRaidBossEnter] = at < 0 ? 0 : raid.Bosses[at].Hp;
        answer[ServerMessage.GuildRaidBossCount] = SharedJson.Serialize(mine.Counts);
        request.Reply(ServerMessage.GuildRaidBossEnter, answer.ToJsonString());
    }

    private void Result(RequestContext request, AccountStore accounts, string userId, GuildRaid raid, MemberRaid mine)
    {
        string? bossId = RequestBody.Text(request.Body, ServerMessage.GuildRaidBossId);
        int at = raid.Bosses.FindIndex(b => b.Id == bossId);
        EServerResponse code;
        if (at < 0 || mine.Fighting.Length == 0 || mine.Fighting != bossId)
        {
            _server.Log.Write($"{userId}: guild raid result without entering that fight; not counted");
            code = EServerResponse.CouponCodeNotFound;
        }
        else
        {
            mine.Fighting = ""; // a fight is reported once
            GuildRaidBoss boss = raid.Bosses[at];
            code = RaidDamageReport.Count(request.Body, accounts, userId, ref boss.Hp, ref boss.DmgDone, _server.Log, "guild raid", out double dealt);
            mine.Damage[at] += dealt;
        }
        request.Reply(ServerMessage.GuildRaidBossResult, new JsonObject { [ServerMessage.ServerResponse] = (int)code }.ToJsonString());
    }

    private void Reward(RequestContext request, GuildStore guilds, GuildMembership membership, GuildRaid raid, MemberRaid mine)
    {
        string userId = request.Session.UserId!;
        int at = RequestBody.Int(request.Body, ServerMessage.GuildRaidBossId) ?? -1;
        EServerResponse code;
        long points = 0;
        if (at < 0 || at >= raid.Bosses.Count || raid.Bosses[at].Hp > 0 || mine.Damage[at] <= 0) code = EServerResponse.CouponCodeNotFound;
        else if (mine.Rewarded[at]) code = EServerResponse.AlreadyReferred;
        else
        {
            points = RewardOf(_rows[raid.FirstRow + at]);
            mine.Rewarded[at] = true;
            guilds.AddGuildPoint(userId, points);
            guilds.PublishToAccounts(membership.GuildId, IsOnline);
            code = EServerResponse.Ok;
        }
        var answer = new JsonObject { [ServerMessage.ServerResponse] = (int)code };
        if (code == EServerResponse.Ok) answer[ServerMessage.GuildMember] = SharedJson.Serialize(guilds.LoadMember(userId, IsOnline));
        answer[ServerMessage.GuildPoint] = points;
        answer[ServerMessage.GuildRaidBossReward] = SharedJson.Serialize(mine.Rewarded);
        request.Reply(ServerMessage.GuildRaidBossReceiveReward, answer.ToJsonString());
    }

    private static void DamageRank(RequestContext request, AccountStore accounts, string userId, GuildRaid raid)
    {
        int at = RequestBody.Int(request.Body, ServerMessage.GuildRaidBossId) ?? -1;
        var ranks = new List<(string UserId, double Damage)>();
        if (at >= 0 && at < raid.Bosses.Count)
            foreach ((string member, MemberRaid week) in raid.Members)
                if (week.Damage[at] > 0) ranks.Add((member, week.Damage[at]));
        request.Reply(ServerMessage.GuildRaidBossDamageRank, new JsonObject
        {
            [ServerMessage.UserStageRankResult] = SharedJson.Serialize(DamageRanking.Page(request, accounts, userId, ranks)),
        }.ToJsonString());
    }

    /// <summary>
    /// The guild's rival members fight the week's bosses once, when the week is first seen: each takes its share of
    /// a boss's life (the content's raid strength); together they leave at least half of it to the guild.
    /// </summary>
    private static void RivalsFight(RequestContext request, GuildStore guilds, string guildId, GuildRaid raid)
    {
        if (raid.RivalsFought) return;
        raid.RivalsFought = true;
        var members = new HashSet<string>(guilds.MemberUserIds(guildId), StringComparer.Ordinal);
        var rivals = Rivals.RaidShares(request.Connection, request.Transaction).FindAll(r => members.Contains(r.UserId));
        for (int at = 0; at < raid.Bosses.Count; at++)
        {
            GuildRaidBoss boss = raid.Bosses[at];
            double full = ServerMessage.GuildBossBaseHpAmp * (boss.Index + 1), most = Math.Max(0, boss.Hp - full / 2);
            foreach ((string rival, double share) in rivals)
            {
                double dealt = Math.Min(Rivals.DamageOn(boss.Id, rival, share, full), most);
                if (dealt <= 0) break;
                most -= dealt;
                boss.Hp -= dealt;
                boss.DmgDone += dealt;
                MemberRaid week = MemberOf(raid, rival);
                week.Counts[at]++;
                week.Damage[at] += dealt;
            }
        }
    }

    // A new week brings the next three bosses after the ones the guild slew, with fresh entries and rewards.
    private void RollWeek(GuildRaid raid, DateTime now)
    {
        bool first = raid.Bosses.Count == 0;
        if (!first && now < AccountFamily.NextWeeklyReset(new DateTime(raid.WeekStart, DateTimeKind.Utc))) return;
        if (!first) raid.FirstRow += raid.Bosses.Count(b => b.Hp <= 0);
        raid.FirstRow = Math.Clamp(raid.FirstRow, 0, Math.Max(0, _rows.Count - BossesPerWeek));
        raid.WeekStart = now.Ticks;
        raid.RivalsFought = false;
        raid.Members.Clear();
        raid.Bosses.Clear();
        for (int i = raid.FirstRow; i < Math.Min(_rows.Count, raid.FirstRow + BossesPerWeek); i++)
            raid.Bosses.Add(new GuildRaidBoss { Id = Guid.NewGuid().ToString("N"), Index = _rows[i].Index, Hp = BossHp(_rows[i]) });
    }

    private static MemberRaid MemberOf(GuildRaid raid, string userId)
    {
        if (!raid.Members.TryGetValue(userId, out MemberRaid? week)) raid.Members[userId] = week = new MemberRaid();
        while (week.Counts.Count < raid.Bosses.Count) week.Counts.Add(0);
        while (week.Rewarded.Count < raid.Bosses.Count) week.Rewarded.Add(false);
        while (week.Damage.Count < raid.Bosses.Count) week.Damage.Add(0);
        return week;
    }

    private bool IsOnline(string userId) => Array.Exists(_server.Sessions(), s => s.UserId == userId);
}
