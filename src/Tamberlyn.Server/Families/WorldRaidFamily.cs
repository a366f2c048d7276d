/*
 * Runs the raid that the whole world shares, held as one JSON document beside each player's own
 * account record. Every request loads both, spawns the bosses that are due and drops the oldest,
 * lets the rivals hit new bosses, and only then handles the message, so positions in the boss list
 * refer to the list after that upkeep. A fight moves through two maps: entering puts the player in
 * Fighting, the result moves them to LastReported, and a retry puts them back in Fighting. The
 * handlers change the loaded objects in memory and reply; Handle saves user and raid at the end.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The world raid: bosses shared by every player. A new boss appears every 12 hours, at most six stand at once (the
/// oldest goes). A fight costs a world raid key, its damage is reported once and pays gems; a slain boss pays its
/// reward once to each player who hit it. Inside a running fight, or from the result of the fight just reported, a
/// player may try again once every 15 minutes; the continued fight is reported again.
/// </summary>
public sealed class WorldRaidFamily : IMessageHandler
{
    private const string DocumentKey = "world-raid";

    private readonly GameServer _server;
    private readonly List<GuildRaidBossBase> _rows;

    public WorldRaidFamily(GameServer server, ServerContent content)
    {
        _server = server;
        _rows = SharedJson.DecodeList<GuildRaidBossBase>(content.Table(ServerMessage.GuildRaidBossBases).Text) ?? [];
        _rows.Sort((a, b) => a.Index.CompareTo(b.Index));
        // Spawn and Reward take a remainder by the row count, so an empty table would divide by
        // zero there; it is refused at start instead.
        if (_rows.Count == 0) throw new InvalidDataException("The raid boss table is empty.");
    }

    public sealed class WorldRaid
    {
        /// <summary>
        /// UTC ticks of the latest spawn; 0 means no boss was ever spawned, which lets Regenerate
        /// tell a fresh raid.
        /// </summary>
        public long LastSpawn;
        /// <summary>
        /// A position in the sorted rows, not a boss's Index.
        /// </summary>
        public int NextRow;
        /// <summary>
        /// Oldest first: Spawn appends and Regenerate removes from the front. Clients name a boss
        /// by its position here when they enter, rank or claim, so the order must hold.
        /// </summary>
        public List<WorldRaidBoss> Bosses = new();
        /// <summary>Per boss id, per user id: that player's fights on it.</summary>
        public Dictionary<string, Dictionary<string, PlayerFights>> Fights = new(StringComparer.Ordinal);
        /// <summary>Per user id, the boss entered and not reported yet.</summary>
        public Dictionary<string, string> Fighting = new(StringComparer.Ordinal);
        /// <summary>Per user id, the boss of the fight reported last: a retry from its result continues that fight.</summary>
        public Dictionary<string, string> LastReported = new(StringComparer.Ordinal);
        /// <summary>The bosses the rivals have fought (each once, when it is first seen).</summary>
        public HashSet<string> RivalsFought = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// One player's or rival's standing on one boss. Damage is what was really taken off the boss,
    /// not what was reported, and a reward needs it above 0.
    /// </summary>
    public sealed class PlayerFights
    {
        /// <summary>
        /// Raised when a fight is entered, not when it is reported; a retry does not raise it.
        /// </summary>
        public long Count;
        public double Damage;
        public bool Rewarded;
    }

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.WorldRaidBossList, ServerMessage.WorldRaidBossDamageRank, ServerMessage.WorldRaidBossEnter,
        ServerMessage.WorldRaidBossResult, ServerMessage.WorldRaidBossReceiveReward, ServerMessage.WorldRaidBossRetry,
    ];

    /// <summary>
    /// Life grows by one base amount per index, starting at one: index 0 has 1 times the base,
    /// index 3 has 4 times.
    /// </summary>
    public static double BossHp(long index) => ServerMessage.WorldBossBaseHpAmp * (index + 1);

    /// <summary>Gems for a counted fight on the boss row <paramref name="index"/>.</summary>
    public static long FightGems(long index) => 10 + 2 * index;

    /// <summary>
    /// Upkeep can change the raid on any message, even a plain list request, so both records are
    /// saved whichever case ran. An exception on the way leaves this method before either save.
    /// </summary>
    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: the user record does not decode");
        KeyRecharge.Apply(user, request.UtcNow);
        // A missing or undecodable document starts an empty raid, and the save below then writes
        // that in its place.
        WorldRaid raid = WorldDocuments.Load<WorldRaid>(request, DocumentKey) ?? new WorldRaid();
        Regenerate(raid, request.UtcNow);
        RivalsFight(request, raid);
        switch (request.MessageType)
        {
            case ServerMessage.WorldRaidBossList:
                // The three lists run in parallel: entry n of the counts and of the reward flags
                // belongs to boss n.
                request.Reply(ServerMessage.WorldRaidBossList, new JsonObject
                {
                    [ServerMessage.WorldRaidBossList] = SharedJson.Serialize(raid.Bosses),
                    [ServerMessage.WorldRaidBossCount] = SharedJson.Serialize(raid.Bosses.ConvertAll(b => FightsOf(raid, b, userId).Count)),
                    [ServerMessage.WorldRaidBossReward] = SharedJson.Serialize(raid.Bosses.ConvertAll(b => FightsOf(raid, b, userId).Rewarded)),
                }.ToJsonString());
                break;
            case ServerMessage.WorldRaidBossDamageRank:
                int at = RequestBody.Int(request.Body, ServerMessage.WorldRaidBossId) ?? -1;
                var ranks = new List<(string, double)>();
                // FightsOf adds an empty entry for a player who merely looks at the list, so
                // entries without damage are kept off the board.
                if (at >= 0 && at < raid.Bosses.Count && raid.Fights.TryGetValue(raid.Bosses[at].Id, out var fights))
                    foreach ((string player, PlayerFights f) in fights)
                        if (f.Damage > 0) ranks.Add((player, f.Damage));
                request.Reply(ServerMessage.WorldRaidBossDamageRank, new JsonObject
                {
                    [ServerMessage.UserStageRankResult] = SharedJson.Serialize(DamageRanking.Page(request, accounts, userId, ranks)),
                }.ToJsonString());
                break;
            case ServerMessage.WorldRaidBossEnter: Enter(request, user, raid); break;
            case ServerMessage.WorldRaidBossResult: Result(request, accounts, user, raid); break;
            case ServerMessage.WorldRaidBossReceiveReward: Reward(request, user, raid); break;
            case ServerMessage.WorldRaidBossRetry: Retry(request, accounts, user, raid); break;
        }
        accounts.SaveUser(user);
        WorldDocuments.Save(request, DocumentKey, raid);
    }

    private static void Enter(RequestContext request, UserData user, WorldRaid raid)
    {
        // Here the member holds a position in the boss list; in Result the same member holds the
        // boss's Index. A missing value becomes -1 and matches no boss.
        int at = RequestBody.Int(request.Body, ServerMessage.Difficulty) ?? -1;
        WorldRaidBoss? boss = at >= 0 && at < raid.Bosses.Count ? raid.Bosses[at] : null;
        EServerResponse code;
        if (boss is null) code = EServerResponse.CouponCodeNotFound;
        else if (boss.Hp <= 0) code = EServerResponse.AlreadyReferred; // already slain
        else if (!KeyRecharge.TrySpend(user, KeyRecharge.Kind.WorldRaidKey, request.UtcNow)) code = EServerResponse.NotEnoughCurrency;
        else
        {
            FightsOf(raid, boss, user.UserId).Count++;
            // One unreported fight per player: entering boss B while A is unreported replaces A,
            // whose result is then refused.
            raid.Fighting[user.UserId] = boss.Id;
            code = EServerResponse.Ok;
        }
        var answer = new JsonObject { [ServerMessage.ServerResponse] = (int)code };
        if (code == EServerResponse.Ok) answer[ServerMessage.UserData] = SharedJson.Serialize(user);
        answer[ServerMessage.WorldRaidBossEnter] = boss?.Hp ?? 0;
        answer[ServerMessage.WorldRaidBossCount] = SharedJson.Serialize(raid.Bosses.ConvertAll(b => FightsOf(raid, b, user.UserId).Count));
        request.Reply(ServerMessage.WorldRaidBossEnter, answer.ToJsonString());
    }

    private void Result(RequestContext request, AccountStore accounts, UserData user, WorldRaid raid)
    {
        int? row = RequestBody.Int(request.Body, ServerMessage.Difficulty);
        // The boss comes from the server's own record of the entered fight; the request's row
        // merely has to agree with it. An absent row is null, which equals no Index, so it is
        // refused too.
        WorldRaidBoss? boss = raid.Fighting.TryGetValue(user.UserId, out string? bossId) ? raid.Bosses.Find(b => b.Id == bossId) : null;
        var answer = new JsonObject();
        EServerResponse code;
        if (boss is null || boss.Index != row)
        {
            _server.Log.Write($"{user.UserId}: world raid result without entering that fight; not counted");
            code = EServerResponse.CouponCodeNotFound;
        }
        else
        {
            // Done before the report is counted, so a report that Count refuses uses up the fight
            // as well.
            raid.Fighting.Remove(user.UserId); // a fight is reported once
            raid.LastReported[user.UserId] = boss.Id;
            // Count lowers the boss's life in place and caps the damage: with 500 life left, a
            // reported 800 gives dealt 500, leaves life 0 and credits the player 500.
            code = RaidDamageReport.Count(request.Body, accounts, user.UserId, ref boss.Hp, ref boss.DmgDone, _server.Log, "world raid", out double dealt);
            if (code == EServerResponse.Ok)
            {
                FightsOf(raid, boss, user.UserId).Damage += dealt;
                long gems = FightGems(boss.Index);
                user.Gem += gems;
                answer[ServerMessage.NewGem] = gems;
            }
        }
        answer[ServerMessage.ServerResponse] = (int)code;
        answer[ServerMessage.UserData] = SharedJson.Serialize(user);
        request.Reply(ServerMessage.WorldRaidBossResult, answer.ToJsonString());
    }

    private void Reward(RequestContext request, UserData user, WorldRaid raid)
    {
        int at = RequestBody.Int(request.Body, ServerMessage.WorldRaidBossId) ?? -1;
        WorldRaidBoss? boss = at >= 0 && at < raid.Bosses.Count ? raid.Bosses[at] : null;
        PlayerFights? mine = boss is null ? null : FightsOf(raid, boss, user.UserId);
        EServerResponse code;
        // The boss must be slain and the player must have hurt it. FightsOf never returns null, so
        // mine is null just when boss is, and that is tested first.
        if (boss is null || boss.Hp > 0 || mine!.Damage <= 0) code = EServerResponse.CouponCodeNotFound;
        else if (mine.Rewarded) code = EServerResponse.AlreadyReferred;
        else
        {
            mine.Rewarded = true;
            // The remainder keeps the position inside the table. It finds the boss's own row when
            // the indexes run 0, 1, 2 and so on without gaps: with 5 rows, index 3 gives position
            // 3.
            GuildRaidBossBase row = _rows[(int)(boss.Index % _rows.Count)];
            user.CharacterPoint += row.CurrencyCount * ServerMessage.RaidBossRewardAmp;
            user.Gem += FightGems(boss.Index);
            code = EServerResponse.Ok;
        }
        var answer = new JsonObject
        {
            [ServerMessage.ServerResponse] = (int)code,
            [ServerMessage.WorldRaidBossReward] = SharedJson.Serialize(raid.Bosses.ConvertAll(b => FightsOf(raid, b, user.UserId).Rewarded)),
            [ServerMessage.UserData] = SharedJson.Serialize(user),
        };
        // The reward is points and gems, so the list of new items is empty.
        if (code == EServerResponse.Ok) answer[ServerMessage.NewItemInstances] = "[]";
        request.Reply(ServerMessage.WorldRaidBossReceiveReward, answer.ToJsonString());
    }

    private static void Retry(RequestContext request, AccountStore accounts, UserData user, WorldRaid raid)
    {
        RechargeTimes times = SharedJson.Deserialize<RechargeTimes>(accounts.LoadRecord(user.UserId, AccountRecords.RechargeTimes)) ?? new RechargeTimes();
        long now = request.UtcNow.Ticks;
        // The try goes on inside a running fight, or from the result of the fight just reported while its boss stands.
        string? bossId = raid.Fighting.TryGetValue(user.UserId, out string? fighting) ? fighting
            : raid.LastReported.TryGetValue(user.UserId, out string? reported) && raid.Bosses.Find(b => b.Id == reported) is { Hp: > 0 } ? reported
            : null;
        // RaidReset holds the ticks of the last granted retry and the bound is inclusive: after
        // one at 12:00, the next is granted from 12:15 on.
        bool allowed = RequestBody.Text(request.Body, ServerMessage.RechargeTimesId) == user.RechargeTimesId
            && bossId is not null
            && now >= times.RaidReset + TimeSpan.FromMinutes(ServerMessage.WorldRaidBossRetryTimeInMinutes).Ticks;
        if (allowed)
        {
            // The continued fight is reported again when it ends.
            raid.Fighting[user.UserId] = bossId!;
            // No key is spent. The earlier report's damage stays credited, and the next report
            // adds to it.
            raid.LastReported.Remove(user.UserId);
            times.RaidReset = now;
            accounts.SaveRecord(user.UserId, AccountRecords.RechargeTimes, SharedJson.Serialize(times));
        }
        request.Reply(ServerMessage.WorldRaidBossRetry, new JsonObject
        {
            [ServerMessage.Success] = allowed,
            [ServerMessage.RechargeTimes] = SharedJson.Serialize(times),
        }.ToJsonString());
    }

    /// <summary>
    /// The rivals fight every boss once, when it is first seen: each takes its share of the boss's life (the content's
    /// raid strength), so the damage board has the other players on it. Together they leave at least half of it.
    /// </summary>
    private static void RivalsFight(RequestContext request, WorldRaid raid)
    {
        // Read from the database at the first new boss, so requests without one skip the query.
        List<(string UserId, double Share)>? rivals = null;
        foreach (WorldRaidBoss boss in raid.Bosses)
        {
            // Add returns false for a boss already handled. A boss is marked even when there are
            // no rivals yet, so rivals seeded later do not hit it.
            if (!raid.RivalsFought.Add(boss.Id)) continue;
            rivals ??= Rivals.RaidShares(request.Connection, request.Transaction);
            // The rivals share one allowance. With full life 1000 it is 500: rivals worth 200 each
            // deal 200, 200 and 100, and the fourth gets 0 and ends the loop.
            double full = BossHp(boss.Index), most = Math.Max(0, boss.Hp - full / 2);
            foreach ((string rival, double share) in rivals)
            {
                double dealt = Math.Min(Rivals.DamageOn(boss.Id, rival, share, full), most);
                if (dealt <= 0) break;
                most -= dealt;
                boss.Hp -= dealt;
                boss.DmgDone += dealt;
                PlayerFights fights = FightsOf(raid, boss, rival);
                fights.Count++;
                fights.Damage += dealt;
            }
        }
        // Forgets bosses that Regenerate removed, so the set stays as small as the boss list.
        raid.RivalsFought.IntersectWith(raid.Bosses.Select(b => b.Id));
    }

    // One boss now if none stands, then one per 12 hours since the last; the oldest leave past six.
    private void Regenerate(WorldRaid raid, DateTime now)
    {
        long period = TimeSpan.FromHours(ServerMessage.WorldBossRegenTimeInterval).Ticks;
        if (raid.Bosses.Count == 0 && raid.LastSpawn == 0) Spawn(raid, now.Ticks);
        // Whole periods only, capped at the number that can stand. After 30 hours two bosses
        // spawn, and as Spawn sets LastSpawn to now, the next is due 12 hours from this request.
        long due = Math.Min(ServerMessage.WorldBossMaxCount, (now.Ticks - raid.LastSpawn) / period);
        for (long i = 0; i < due; i++) Spawn(raid, now.Ticks);
        while (raid.Bosses.Count > ServerMessage.WorldBossMaxCount)
        {
            string gone = raid.Bosses[0].Id;
            raid.Bosses.RemoveAt(0);
            // Everything kept under the boss's id goes with it, including rewards not yet claimed.
            raid.Fights.Remove(gone);
            foreach (string player in raid.Fighting.Where(f => f.Value == gone).Select(f => f.Key).ToList()) raid.Fighting.Remove(player);
            foreach (string player in raid.LastReported.Where(f => f.Value == gone).Select(f => f.Key).ToList()) raid.LastReported.Remove(player);
        }
    }

    private void Spawn(WorldRaid raid, long now)
    {
        // The stored position may lie past the end if the table has shrunk: a stored 4 with 3 rows
        // takes row 1, and row 2 follows.
        GuildRaidBossBase row = _rows[raid.NextRow % _rows.Count];
        raid.NextRow = (raid.NextRow + 1) % _rows.Count;
        // Rows come round again, so two standing bosses can share an Index; the fresh Id is what
        // tells them apart.
        raid.Bosses.Add(new WorldRaidBoss { Id = Guid.NewGuid().ToString("N"), Index = row.Index, Hp = BossHp(row.Index), CreationDate = now });
        raid.LastSpawn = now;
    }

    /// <summary>
    /// Creates the missing entries and returns the live object, so a caller's change reaches the
    /// saved document without a write-back. Callers pass bosses from raid.Bosses, whose entries
    /// Regenerate later clears.
    /// </summary>
    private static PlayerFights FightsOf(WorldRaid raid, WorldRaidBoss boss, string userId)
    {
        if (!raid.Fights.TryGetValue(boss.Id, out var byPlayer)) raid.Fights[boss.Id] = byPlayer = new(StringComparer.Ordinal);
        if (!byPlayer.TryGetValue(userId, out PlayerFights? fights)) byPlayer[userId] = fights = new PlayerFights();
        return fights;
    }
}
