/*
 * Runs asynchronous fights between accounts, with a score, weekly seasons and a ranking. Handle
 * loads the caller's user record and Standing, brings both up to date, lets one method work on
 * these two objects and then saves them. A fight goes through MatchMake, which stores the
 * opponent's id in the Standing, then optionally EnemyDetail, then Result, and the last two accept
 * only that id. Seasons have no timer: LoadStanding closes an overdue one whenever a standing is
 * read, including another player's. Ranks are computed by SQL over the stored Standing records.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// Player versus player, asynchronous: match making picks another account near the player's score and remembers it
/// as the one fight the player may report; the report moves the score (Elo, K 32), spends a PvP point, pays item
/// points and writes the history of both sides. Seasons last a week: at the first request after the weekly reset a
/// player who fought gets the season's two rewards (by score tier and by position) to take once each, and the score
/// is diminished. Opponents are shown a reduced user record: name, level, stage and guild, nothing of their purse.
/// </summary>
public sealed class PvPFamily : IMessageHandler
{
    /// <summary>
    /// The record kind under which a Standing is saved; the ranking queries select by it as well.
    /// </summary>
    public const string StandingRecord = "PvPStanding";
    /// <summary>
    /// Also the score at which an account that has never used PvP is weighed in match making, since
    /// a missing record loads as a new Standing.
    /// </summary>
    public const int StartScore = 1000;
    public const int EloFactor = 32;
    public const int HistoryLength = 30;
    public const int MaxPageSize = 100;

    private readonly GameServer _server;
    private readonly List<PvPRewardBase> _rewards;
    /// <summary>
    /// Rows by item id, the first one winning if an id repeats. Used to find an armour's skin and
    /// to pay rewards that are items.
    /// </summary>
    private readonly Dictionary<long, ItemBase> _itemRows = new();
    private readonly ItemGrant _items;

    public PvPFamily(GameServer server, ServerContent content, ItemGrant items)
    {
        _server = server;
        _items = items;
        // If the table decodes to null the list is empty, and then ReceiveReward finds no row and
        // refuses each claim.
        _rewards = SharedJson.DecodeList<PvPRewardBase>(content.Table(ServerMessage.PvPRewardBases).Text) ?? [];
        foreach (ItemBase row in SharedJson.DecodeList<ItemBase>(content.Table(ServerMessage.ItemBases).Text) ?? [])
            _itemRows.TryAdd(row.ItemId, row);
    }

    /// <summary>A player's PvP standing, one account record.</summary>
    public sealed class Standing
    {
        /// <summary>
        /// The ranking queries read this field from the stored JSON as $.Score, so its name must
        /// change together with them.
        /// </summary>
        public int Score = StartScore;
        public PvPReward Reward = new();
        public PvPWinRatio WinRatio = new();
        public List<PvPHistory> History = new();
        /// <summary>The opponent match making found and the player has not reported yet.</summary>
        public string Opponent = "";
        /// <summary>
        /// UTC ticks of the moment this season began for the player. 0 marks a standing that has
        /// not begun one; LoadStanding fills it in.
        /// </summary>
        public long SeasonStart;
        /// <summary>
        /// Fights the player reported this season. Being picked as an opponent does not count, so a
        /// player who was only attacked earns no season reward.
        /// </summary>
        public int SeasonFights;
    }

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.PvPMatchMake, ServerMessage.PvPLoadEnemyDetail, ServerMessage.PvPResult, ServerMessage.PvPMyInfo,
        ServerMessage.PvPReceiveReward, ServerMessage.PvPRankList, ServerMessage.PvPHistory,
    ];

    /// <summary>
    /// The methods called here must change the user and standing they are given and not load copies
    /// of their own: both are saved after the switch and would overwrite such a copy. The save also
    /// runs after a refused request, which keeps recharged points and a season that has just ended.
    /// </summary>
    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: the user record does not decode");
        // Done before anything else so that each reply carrying the user record shows points
        // recharged up to now.
        KeyRecharge.Apply(user, request.UtcNow);
        Standing standing = LoadStanding(request, accounts, userId);
        switch (request.MessageType)
        {
            case ServerMessage.PvPMatchMake: MatchMake(request, accounts, user, standing); break;
            case ServerMessage.PvPLoadEnemyDetail: EnemyDetail(request, accounts, user, standing); break;
            case ServerMessage.PvPResult: Result(request, accounts, user, standing); break;
            case ServerMessage.PvPMyInfo: MyInfo(request, accounts, user, standing); break;
            case ServerMessage.PvPReceiveReward: ReceiveReward(request, accounts, user, standing); break;
            case ServerMessage.PvPRankList: RankList(request, user, standing); break;
            case ServerMessage.PvPHistory:
                request.Reply(ServerMessage.PvPHistory, new JsonObject { [ServerMessage.PvPHistory] = SharedJson.Serialize(HistoryAges(standing.History, request.UtcNow)) }.ToJsonString());
                break;
        }
        accounts.SaveUser(user);
        SaveStanding(accounts, userId, standing);
    }

    // ---- match making and the opponent's details ------------------------------------------------------------------

    private void MatchMake(RequestContext request, AccountStore accounts, UserData user, Standing standing)
    {
        // Ids are read to the end and the reader is closed before any standing is loaded, because
        // LoadStanding may itself write when a season is overdue. The distance 0 is a placeholder
        // for the next step.
        var candidates = new List<(string UserId, int Distance)>();
        using (SqliteCommand others = request.Command("SELECT user_id FROM accounts WHERE user_id <> $me", ("$me", user.UserId)))
        using (SqliteDataReader reader = others.ExecuteReader())
            while (reader.Read()) candidates.Add((reader.GetString(0), 0));
        // With an own score of 1000, players at 980, 1100 and 700 get the distances 20, 100 and
        // 300, and the sort puts the closest first. The cost grows with the number of accounts, as
        // each one's standing is loaded.
        for (int i = 0; i < candidates.Count; i++)
            candidates[i] = (candidates[i].UserId, Math.Abs(LoadStanding(request, accounts, candidates[i].UserId).Score - standing.Score));
        candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));

        UserData? opponent = null;
        List<CharacterData> party = [];
        for (int tries = 0; tries < candidates.Count && opponent is null; tries++)
        {
            // One of the nearest three, so the same two players do not always meet.
            int pick = Random.Shared.Next(Math.Min(3, candidates.Count - tries));
            (string id, _) = candidates[pick];
            // Taken out so the same account is not drawn again if it turns out to be unusable.
            candidates.RemoveAt(pick);
            // An account without an unlocked hero cannot be fought and is passed over, as is one
            // whose user record does not load. When an opponent is found, party holds that
            // opponent's heroes.
            party = Party(accounts, id);
            if (party.Count > 0) opponent = accounts.LoadUser(id);
        }
        // The reply carries only the status, and a previously found opponent stays remembered.
        if (opponent is null)
        {
            request.Reply(ServerMessage.PvPMatchMake, new JsonObject { [ServerMessage.PvPMatchStatus] = (int)EPvPMatchStatus.NoUser }.ToJsonString());
            return;
        }

        // Replaces any earlier opponent, so only the latest match can be reported. Handle saves it
        // with the standing.
        standing.Opponent = opponent.UserId;
        Standing theirs = LoadStanding(request, accounts, opponent.UserId);
        request.Reply(ServerMessage.PvPMatchMake, new JsonObject
        {
            [ServerMessage.PvPMatchStatus] = (int)EPvPMatchStatus.Okay,
            [ServerMessage.UserData] = SharedJson.Serialize(Reduced(opponent)),
            [ServerMessage.CharacterDatas] = SharedJson.Serialize(party),
            [ServerMessage.PvPEnemyRank] = SharedJson.Serialize(RankOf(request, opponent.UserId, opponent.UserName, theirs.Score)),
            [ServerMessage.PvPReward] = SharedJson.Serialize(theirs.Reward),
            [ServerMessage.PvPWinRatio] = SharedJson.Serialize(theirs.WinRatio),
        }.ToJsonString());
    }

    /// <summary>What an opponent may see of another player's user record.</summary>
    public static UserData Reduced(UserData user) => new()
    {
        UserId = user.UserId, UserName = user.UserName, UserLevel = user.UserLevel, MaxStage = user.MaxStage,
        CurrentStage = user.CurrentStage, GuildName = user.GuildName, PvPCount = user.PvPCount,
    };

    // The unlocked heroes of the PvP party; without one set, every unlocked hero.
    private static List<CharacterData> Party(AccountStore accounts, string userId)
    {
        // A locked hero is ignored even when marked active for PvP. The result is empty only if no
        // hero is unlocked, which MatchMake takes as unfit to fight.
        List<CharacterData> heroes = SharedJson.DecodeList<CharacterData>(accounts.LoadRecord(userId, AccountRecords.CharacterDatas)) ?? [];
        List<CharacterData> unlocked = heroes.FindAll(h => h.IsUnlocked);
        List<CharacterData> party = unlocked.FindAll(h => h.PvPActiveType == (long)EActiveType.Active);
        return party.Count > 0 ? party : unlocked;
    }

    /// <remarks>
    /// The opponent's stat blocks go neutral: the aggregation of a player's stats is the client's, and the opponent's
    /// units take their levels, skills, gear and pet from the rest of this answer.
    /// </remarks>
    private void EnemyDetail(RequestContext request, AccountStore accounts, UserData user, Standing standing)
    {
        // Only the remembered opponent's gear and skills are given out; without this check a
        // client could read those of any account by its id.
        string? opponentId = RequestBody.Text(request.Body, ServerMessage.OpponentId);
        if (opponentId is null || opponentId.Length == 0 || opponentId != standing.Opponent)
        {
            request.Refuse($"{user.UserId}: details asked of a player match making did not find");
            return;
        }
        List<CharacterData> party = Party(accounts, opponentId);
        // The party's hero types choose everything that follows: skills are sent only for these
        // heroes and without the passive ones, and gear is looked up per type.
        var types = party.ConvertAll(h => h.CharacterType);
        List<CharacterSkillLevel> skills = (SharedJson.DecodeList<CharacterSkillLevel>(accounts.LoadRecord(opponentId, AccountRecords.CharSkillLevels)) ?? [])
            .FindAll(s => !s.IsPassive && types.Contains(s.CharacterType));
        List<ItemInstance> items = SharedJson.DecodeList<ItemInstance>(accounts.LoadRecord(opponentId, AccountRecords.ItemInstances)) ?? [];
        var weapons = new List<SkinRelation>();
        var armours = new List<SkinRelation>();
        var blocks = new List<StatusBase>();
        foreach (long type in types)
        {
            var block = new StatusBase();
            block.Clear();
            // Set after Clear, so that whatever Clear resets, the block still names its hero.
            block.CharacterType = type;
            blocks.Add(block);
            if (items.Find(i => i.IsEquipped && i.CharacterType == type && i.ItemType == (long)EItemType.Weapon) is { } weapon)
                weapons.Add(new SkinRelation { CharacterType = type, SkinId = weapon.ItemId });
            // A weapon's skin is its item id, but an armour's skin is looked up in the item table.
            // If the table lacks the armour, the hero's own type is used as the skin. A hero
            // without equipped gear gets no entry in either list.
            if (items.Find(i => i.IsEquipped && i.CharacterType == type && i.ItemType == (long)EItemType.Armor) is { } armour)
                armours.Add(new SkinRelation { CharacterType = type, SkinId = _itemRows.TryGetValue(armour.ItemId, out ItemBase? row) ? row.SkinCharacterType : type });
        }
        var party0 = new StatusBase();
        party0.Clear();
        // The pet belongs to the whole party, so no hero type is compared. Without one the type is
        // sent as -1 and the pet record is left out of the answer.
        ItemInstance? pet = items.Find(i => i.IsEquipped && i.ItemType == (long)EItemType.Pet);
        var answer = new JsonObject
        {
            [ServerMessage.PvPActiveSkillLevels] = SharedJson.Serialize(skills),
            [ServerMessage.PvPIndivStatus] = SharedJson.Serialize(blocks),
            [ServerMessage.PvPPartyStatus] = SharedJson.Serialize(party0),
            [ServerMessage.PvPItems] = SharedJson.Serialize(weapons),
            [ServerMessage.PvPSkins] = SharedJson.Serialize(armours),
            [ServerMessage.PvPPetType] = pet?.ItemId ?? -1,
        };
        if (pet is not null) answer[ServerMessage.PvPPet] = SharedJson.Serialize(pet);
        request.Reply(ServerMessage.PvPLoadEnemyDetail, answer.ToJsonString());
    }

    // ---- the fight's report ---------------------------------------------------------------------------------------

    private void Result(RequestContext request, AccountStore accounts, UserData user, Standing standing)
    {
        // Null when the body gives no usable number; that falls into the unknown outcome branch
        // and is logged, not counted.
        int? outcome = RequestBody.Int(request.Body, ServerMessage.PvPResult);
        string opponentId = RequestBody.Text(request.Body, ServerMessage.OpponentId) ?? "";
        // Both stay 0 unless the fight is counted, and the reply goes out either way with the
        // current score. The opponent is checked before the point is spent, so a wrong id costs
        // nothing. If no point is left the opponent stays remembered, and the fight can still be
        // reported after a recharge.
        int change = 0, itemPoints = 0;
        if (outcome is (int)EPvPResult.Win or (int)EPvPResult.Lose or (int)EPvPResult.Draw)
        {
            // Only the fight match making arranged counts, once, and it costs a PvP point.
            if (opponentId.Length == 0 || opponentId != standing.Opponent)
                _server.Log.Write($"{user.UserId}: PvP result against a player match making did not find; not counted");
            else if (!KeyRecharge.TrySpend(user, KeyRecharge.Kind.PvPPoint, request.UtcNow))
                _server.Log.Write($"{user.UserId}: PvP result without a PvP point; not counted");
            else
                (change, itemPoints) = Count(request, accounts, user, standing, (EPvPResult)outcome.Value, opponentId);
        }
        else if (outcome != (int)EPvPResult.PvPTutorial)
        {
            _server.Log.Write($"{user.UserId}: PvP result of an unknown outcome; not counted");
        }
        // The scripted first fight counts for nothing.
        request.Reply(ServerMessage.PvPResult, new JsonObject
        {
            [ServerMessage.NotifyDailyQuest] = false,
            [ServerMessage.NotifyWeeklyQuest] = false,
            [ServerMessage.UserData] = SharedJson.Serialize(user),
            [ServerMessage.MyScore] = ValueText.Of(standing.Score),
            [ServerMessage.MyScoreChange] = ValueText.Of(change),
            [ServerMessage.NewItemPoint] = ValueText.Of(itemPoints),
            [ServerMessage.NewGem] = "0",
            [ServerMessage.PvPMyRank] = ValueText.Of(RankOf(request, user.UserId, user.UserName, standing.Score).Rank),
        }.ToJsonString());
    }

    /// <summary>
    /// Books a fight that Result has already checked and charged a point for. Changes to the
    /// caller's user and standing are saved by Handle; only the opponent's standing is saved here.
    /// </summary>
    private static (int Change, int ItemPoints) Count(RequestContext request, AccountStore accounts, UserData user, Standing standing,
        EPvPResult outcome, string opponentId)
    {
        Standing theirs = LoadStanding(request, accounts, opponentId);
        // Computed from both scores as they were before the fight, so it has to come before the
        // score is updated.
        int change = ScoreChange(standing.Score, theirs.Score, outcome);
        int itemPoints = outcome switch { EPvPResult.Win => 20, EPvPResult.Draw => 10, _ => 5 };
        // The score does not go below 0. From 5 against an equal opponent, a loss of 16 leaves 0,
        // while the reply and the history carry the change of -16.
        standing.Score = Math.Max(0, standing.Score + change);
        // Forgetting the opponent is what makes a fight count once: a second report no longer
        // matches and is rejected in Result.
        standing.Opponent = "";
        standing.SeasonFights++;
        switch (outcome)
        {
            case EPvPResult.Win: standing.WinRatio.Win++; break;
            case EPvPResult.Lose: standing.WinRatio.Lose++; break;
            default: standing.WinRatio.Draw++; break;
        }
        user.PvPCount++;
        user.ItemPoint += itemPoints;
        long now = request.UtcNow.Ticks;
        string theirName = accounts.LoadUser(opponentId)?.UserName ?? "";
        // MyScore is the score after the fight, because standing.Score has already been updated.
        AddHistory(standing, new PvPHistory { Time = now, TargetUserName = theirName, Result = (int)outcome, MyScore = standing.Score, MyScoreDiff = change });
        // The defender sees the fight from its side; its score stays.
        EPvPResult mirrored = outcome switch { EPvPResult.Win => EPvPResult.Lose, EPvPResult.Lose => EPvPResult.Win, _ => EPvPResult.Draw };
        AddHistory(theirs, new PvPHistory { Time = now, TargetUserName = user.UserName, Result = (int)mirrored, MyScore = theirs.Score });
        // Needed because Handle saves only the caller's standing; without it the opponent's new
        // history entry would be lost.
        SaveStanding(accounts, opponentId, theirs);
        return (change, itemPoints);
    }

    /// <summary>Elo with factor 32: beating a stronger player gains more than beating a weaker one.</summary>
    public static int ScoreChange(int mine, int theirs, EPvPResult outcome)
    {
        // The share of the points the player is expected to win, between 0 and 1. At 1000 against
        // 1000 it is 0.5, so a win gives +16, a draw 0 and a loss -16. At 1000 against 1400 it is
        // 1/11, about 0.09: a win gives +29, a draw +13 and a loss -3.
        double expected = 1 / (1 + Math.Pow(10, (theirs - mine) / 400.0));
        double actual = outcome switch { EPvPResult.Win => 1, EPvPResult.Draw => 0.5, _ => 0 };
        // Rounding halves away from zero treats gains and losses alike: 2.5 becomes 3 and -2.5
        // becomes -3.
        return (int)Math.Round(EloFactor * (actual - expected), MidpointRounding.AwayFromZero);
    }

    /// <summary>The history as the client shows it: each entry's time as its age (stored entries keep the time of the fight).</summary>
    public static List<PvPHistory> HistoryAges(List<PvPHistory> history, DateTime utcNow) =>
        history.Select(h => new PvPHistory
        {
            Time = Math.Max(0, utcNow.Ticks - h.Time), TargetUserName = h.TargetUserName, Result = h.Result, MyScore = h.MyScore, MyScoreDiff = h.MyScoreDiff,
        }).ToList();

    private static void AddHistory(Standing standing, PvPHistory entry)
    {
        // Newest first, so the cut below drops the oldest entries beyond HistoryLength.
        standing.History.Insert(0, entry);
        if (standing.History.Count > HistoryLength) standing.History.RemoveRange(HistoryLength, standing.History.Count - HistoryLength);
    }

    // ---- own standing, rewards, ranking ---------------------------------------------------------------------------

    private static void MyInfo(RequestContext request, AccountStore accounts, UserData user, Standing standing) =>
        request.Reply(ServerMessage.PvPMyInfo, new JsonObject
        {
            [ServerMessage.UserData] = SharedJson.Serialize(user),
            [ServerMessage.PvPMyRank] = SharedJson.Serialize(RankOf(request, user.UserId, user.UserName, standing.Score)),
            [ServerMessage.PvPMyInfo] = SharedJson.Serialize(standing.Reward),
            [ServerMessage.PvPWinRatio] = SharedJson.Serialize(standing.WinRatio),
            [ServerMessage.QuestList] = accounts.LoadRecord(user.UserId, AccountRecords.Quests) ?? "[]",
        }.ToJsonString());

    private void ReceiveReward(RequestContext request, AccountStore accounts, UserData user, Standing standing)
    {
        PvPReward reward = standing.Reward;
        string? id = RequestBody.Text(request.Body, ServerMessage.PvPRewardId);
        int? type = RequestBody.Int(request.Body, ServerMessage.PvPRewardType);
        // The same bit per reward type that EndSeason sets in HasCleared. Any other or missing
        // type gives 0, which the check below refuses, so the tier chosen for it does not matter.
        int bit = type is (int)EPvPRewardType.TierByScore or (int)EPvPRewardType.TierByPosition ? 1 << type.Value : 0;
        int tier = type == (int)EPvPRewardType.TierByScore ? reward.TierByScore : reward.TierByPosition;
        // The table row is found by reward type and the tier frozen at the season's end, not by
        // the player's present score or rank.
        PvPRewardBase? row = _rewards.Find(r => r.PvPRewardType == type && r.Rank == tier);
        if (id != reward.Id || reward.Id.Length == 0 || bit == 0 || (reward.HasCleared & bit) == 0 || (reward.HasReceived & bit) != 0 || row is null)
            request.Refuse($"{user.UserId}: PvP reward {type} not earned, already taken or not this season's");
        else
        {
            // Marked as taken only once a row is known to exist, so a claim with no matching row
            // does not use up the reward. The reply follows in both cases and shows the reward's
            // current state.
            reward.HasReceived |= bit;
            Pay(accounts, user, row.RewardType, row.RewardCount);
        }
        request.Reply(ServerMessage.PvPReceiveReward, new JsonObject
        {
            [ServerMessage.UserData] = SharedJson.Serialize(user),
            [ServerMessage.PvPReward] = SharedJson.Serialize(reward),
        }.ToJsonString());
    }

    /// <summary>
    /// Currencies change only the user object, which Handle saves later. Items are written at once
    /// by ItemGrant, one copy per call: 3 copies of an item not yet owned create its record and
    /// then add two spare uses. A type that is neither pays nothing.
    /// </summary>
    private void Pay(AccountStore accounts, UserData user, int rewardType, int count)
    {
        switch ((ERewardType)rewardType)
        {
            case ERewardType.Gem: user.Gem += count; break;
            case ERewardType.Gold: user.Gold += count; break;
            case ERewardType.CharacterPoint: user.CharacterPoint += count; break;
            case ERewardType.ItemPoint: user.ItemPoint += count; break;
            default:
                if (rewardType >= 0 && _itemRows.TryGetValue(rewardType, out ItemBase? item))
                    for (int i = 0; i < count; i++) _items.Grant(accounts, user.UserId, item);
                break;
        }
    }

    private static void RankList(RequestContext request, UserData user, Standing standing)
    {
        // A missing or negative start means the top of the list. A missing count gives an empty
        // page, and a large one is cut to MaxPageSize.
        int from = Math.Max(0, RequestBody.Int(request.Body, ServerMessage.From) ?? 0);
        int count = Math.Clamp(RequestBody.Int(request.Body, ServerMessage.Count) ?? 0, 0, MaxPageSize);
        var page = new List<UserPvPRank>();
        using (SqliteCommand select = request.Command(
                   "SELECT a.user_name, json_extract(r.json, '$.Score') AS score FROM account_records r JOIN accounts a ON a.user_id = r.user_id "
                   + "WHERE r.kind = $kind ORDER BY score DESC, a.user_name LIMIT $count OFFSET $from",
                   ("$kind", StandingRecord), ("$count", count), ("$from", from)))
        using (SqliteDataReader reader = select.ExecuteReader())
            while (reader.Read())
            {
                // The rank follows from the row's place: with from = 20 the first row is 21. Equal
                // scores are ordered by name, which keeps pages stable, and get successive ranks.
                int rank = from + page.Count + 1;
                page.Add(new UserPvPRank { UserName = reader.GetString(0), Score = reader.GetInt64(1), Rank = rank, TierByPosition = FormularManager.GetTierByPosition(rank) });
            }
        request.Reply(ServerMessage.PvPRankList, new JsonObject
        {
            [ServerMessage.PvPRankList] = SharedJson.Serialize(new UserPvPRankResult { UserPvPRanks = page, MyRank = RankOf(request, user.UserId, user.UserName, standing.Score) }),
        }.ToJsonString());
    }

    /// <summary>The player's place among everyone with a standing: one more than the others with a higher score.</summary>
    private static UserPvPRank RankOf(RequestContext request, string userId, string userName, int score)
    {
        using SqliteCommand higher = request.Command(
            "SELECT COUNT(*) FROM account_records WHERE kind = $kind AND user_id <> $me AND json_extract(json, '$.Score') > $score",
            ("$kind", StandingRecord), ("$me", userId), ("$score", score));
        // The score is passed in and the player's own record left out, since the new score may not
        // be saved yet, as in Result. Nobody higher gives rank 1, and players with equal scores
        // share a rank here.
        int rank = (int)(long)higher.ExecuteScalar()! + 1;
        return new UserPvPRank { UserName = userName, Score = score, Rank = rank, TierByPosition = FormularManager.GetTierByPosition(rank) };
    }

    // ---- the standing record --------------------------------------------------------------------------------------

    private static Standing LoadStanding(RequestContext request, AccountStore accounts, string userId)
    {
        // An account without a standing gets a new one, which is stored only if the caller saves
        // it.
        Standing standing = SharedJson.Deserialize<Standing>(accounts.LoadRecord(userId, StandingRecord)) ?? new Standing();
        DateTime now = request.UtcNow;
        // A first load just starts the season. Later, the first load at or after the weekly reset
        // that follows SeasonStart ends it. After an absence of three weeks the season ends once,
        // not three times, because EndSeason restarts it from now.
        if (standing.SeasonStart == 0) standing.SeasonStart = now.Ticks;
        else if (now >= AccountFamily.NextWeeklyReset(new DateTime(standing.SeasonStart, DateTimeKind.Utc)))
            EndSeason(request, accounts, userId, standing, now);
        return standing;
    }

    // The week's rewards are earned by playing in it: both tiers become claimable once; the score is diminished.
    private static void EndSeason(RequestContext request, AccountStore accounts, string userId, Standing standing, DateTime now)
    {
        PvPReward reward = standing.Reward;
        // Rank and tiers must be taken before the score is diminished below. The name is left
        // empty since only the rank is used.
        int rank = (int)RankOf(request, userId, "", standing.Score).Rank;
        // A new id makes claims for the previous season fail. The reward object is reused, so
        // whatever was not taken from that season is gone.
        reward.Id = Guid.NewGuid().ToString("N");
        reward.PreviousScore = standing.Score;
        reward.PreviousRank = rank;
        reward.TierByScore = FormularManager.GetPvPTierByScore(standing.Score);
        reward.TierByPosition = FormularManager.GetTierByPosition(rank);
        // One bit per reward type the player may claim; with no reported fight the value is 0 and
        // ReceiveReward refuses both.
        reward.HasCleared = standing.SeasonFights > 0 ? (1 << (int)EPvPRewardType.TierByScore) | (1 << (int)EPvPRewardType.TierByPosition) : 0;
        reward.HasReceived = 0;
        standing.Score = FormularManager.GetDiminshedScore(standing.Score);
        standing.SeasonFights = 0;
        standing.SeasonStart = now.Ticks;
        // Saved here because the standing may belong to another player, read only for its score.
        // If it were not stored, the next load would end the season again under a different reward
        // id.
        SaveStanding(accounts, userId, standing);
    }

    private static void SaveStanding(AccountStore accounts, string userId, Standing standing) =>
        accounts.SaveRecord(userId, StandingRecord, SharedJson.Serialize(standing));
}
