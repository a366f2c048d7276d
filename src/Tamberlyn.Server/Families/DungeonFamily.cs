using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The daily dungeons. "DungeonGetServerTime" gives the server's clock; "DungeonEnter" checks the device's clock against
/// the server's, takes a dungeon key (and gems for another weekday's dungeon) and opens a run; "DungeonResult" closes that run and pays the
/// dungeon row's reward once: its currency (scaled by the sub-stage, and by the waves reached on a loss) and, on a
/// win, one item of the row's hero class and rarity, and moves the day's clear status forward.
/// </summary>
public sealed class DungeonFamily : IMessageHandler
{
    /// <summary>How far the device's clock may be from the server's before the entry is refused.</summary>
    public static readonly TimeSpan ClockTolerance = TimeSpan.FromMinutes(5);

    /// <summary>The account record of the run in progress.</summary>
    public const string RunRecord = "DungeonRun";

    private readonly GameServer _server;
    private readonly Dictionary<int, DungeonBase> _rows = new();
    private readonly ItemGrant _items;

    public DungeonFamily(GameServer server, ServerContent content, ItemGrant items)
    {
        _server = server;
        _items = items;
        foreach (DungeonBase row in SharedJson.DecodeList<DungeonBase>(content.Table(ServerMessage.DungeonBases).Text) ?? [])
            _rows[Key(row.DayOfWeek, row.Difficulty)] = row;
    }

    public IReadOnlyCollection<string> MessageTypes => [ServerMessage.DungeonGetServerTime, ServerMessage.DungeonEnter, ServerMessage.DungeonResult];

    /// <summary>The dungeon run an entry opened; its result closes it.</summary>
    public sealed class Run
    {
        public int DayOfWeek;
        public int Difficulty;
        public long EnteredAt;
    }

    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        var accounts = AccountStore.Of(request);
        UserData user = accounts.LoadUser(userId) ?? throw new InvalidDataException($"account {userId}: the user record does not decode");
        KeyRecharge.Apply(user, request.UtcNow);
        switch (request.MessageType)
        {
            case ServerMessage.DungeonGetServerTime:
                accounts.SaveUser(user);
                request.Reply(ServerMessage.DungeonGetServerTime, new JsonObject
                {
                    [ServerMessage.ServerTimeTick] = request.UtcNow.Ticks,
                    [ServerMessage.UserData] = SharedJson.Serialize(user),
                }.ToJsonString());
                break;
            case ServerMessage.DungeonEnter:
                Enter(request, accounts, user);
                break;
            case ServerMessage.DungeonResult:
                Result(request, accounts, user);
                break;
        }
    }

    private void Enter(RequestContext request, AccountStore accounts, UserData user)
    {
        EServerResponse code = CheckEntry(request, user, out int day, out int difficulty);
        var answer = new JsonObject { [ServerMessage.ServerResponse] = (int)code };
        if (code == EServerResponse.Ok)
        {
            accounts.SaveUser(user);
            accounts.SaveRecord(user.UserId, RunRecord, SharedJson.Serialize(new Run { DayOfWeek = day, Difficulty = difficulty, EnteredAt = request.UtcNow.Ticks }));
            answer[ServerMessage.UserData] = SharedJson.Serialize(user);
        }
        request.Reply(ServerMessage.DungeonEnter, answer.ToJsonString());
    }

    private EServerResponse CheckEntry(RequestContext request, UserData user, out int day, out int difficulty)
    {
        DateTime now = request.UtcNow;
        long? clientTicks = RequestBody.Long(request.Body, ServerMessage.ClientTimeTick);
        day = RequestBody.Int(request.Body, ServerMessage.DayOfWeek) ?? -1;
        difficulty = RequestBody.Int(request.Body, ServerMessage.Difficulty) ?? -1;
        // The tick travels through a double, so only a tolerance can compare it.
        if (clientTicks is null || Math.Abs((double)clientTicks.Value - now.Ticks) > ClockTolerance.Ticks)
        {
            _server.Log.Write($"{user.UserId}: dungeon entry with a device clock off the server's");
            return EServerResponse.TimeChangedDevice;
        }
        if (day is < 1 or > 6 || !_rows.TryGetValue(Key(day, difficulty), out DungeonBase? row))
        {
            _server.Log.Write($"{user.UserId}: dungeon entry of an unknown dungeon (day {day}, difficulty {difficulty})");
            return EServerResponse.CouponCodeNotFound;
        }
        FormularManager.GetDungeonClear(user.DungeonClearStatus, (DayOfWeek)day, out int reached, out _);
        if (difficulty > reached)
        {
            _server.Log.Write($"{user.UserId}: dungeon entry of a difficulty {difficulty} not reached");
            return EServerResponse.CouponCodeNotFound;
        }
        int gems = EntryGems(now, (DayOfWeek)day, row);
        if (user.DungeonKey < 1 || user.Gem < gems) return EServerResponse.NotEnoughCurrency;
        if (!KeyRecharge.TrySpend(user, KeyRecharge.Kind.DungeonKey, now)) return EServerResponse.NotEnoughCurrency;
        user.Gem -= gems;
        return EServerResponse.Ok;
    }

    /// <summary>
    /// The gems an entry costs besides its key: none for today's dungeon, or for any dungeon on a Sunday; another
    /// weekday's costs the row's gem price. The device's time zone is not sent, so "today" is every weekday that is
    /// today somewhere between UTC−12 and UTC+14: the player's own day is always among them.
    /// </summary>
    public static int EntryGems(DateTime utcNow, DayOfWeek day, DungeonBase row)
    {
        DayOfWeek west = utcNow.AddHours(-12).DayOfWeek, here = utcNow.DayOfWeek, east = utcNow.AddHours(14).DayOfWeek;
        bool today = day == west || day == here || day == east;
        bool sunday = west == DayOfWeek.Sunday || here == DayOfWeek.Sunday || east == DayOfWeek.Sunday;
        return today || sunday ? 0 : Math.Max(0, row.GemPrice);
    }

    private void Result(RequestContext request, AccountStore accounts, UserData user)
    {
        var answer = new JsonObject();
        var items = new List<ItemInstance>();
        var cards = new List<GachaResult>();
        Run? run = SharedJson.Deserialize<Run>(accounts.LoadRecord(user.UserId, RunRecord));
        if (IsValidResult(request, user, run, out bool won, out int sub, out int spawn))
        {
            accounts.SaveRecord(user.UserId, RunRecord, "null"); // a run pays once
            DungeonBase row = _rows[Key(run!.DayOfWeek, run.Difficulty)];
            long amount = Reward(row, won, sub, spawn);
            string? member = Pay(user, (ECurrencyType)row.CurrencyType, amount);
            if (member is not null) answer[member] = amount;
            if (won)
            {
                user.DungeonClearStatus = FormularManager.SetDungeonClear(user.DungeonClearStatus, (DayOfWeek)run.DayOfWeek, run.Difficulty, sub);
                if (_items.PickGear(row.CharacterType, row.Rarity, Random.Shared) is { } gear)
                {
                    (ItemInstance item, GachaResult card) = _items.Grant(accounts, user.UserId, gear);
                    items.Add(item);
                    cards.Add(card);
                }
            }
            accounts.SaveUser(user);
        }
        answer[ServerMessage.UserData] = SharedJson.Serialize(user);
        answer[ServerMessage.NewItemInstances] = SharedJson.Serialize(items);
        answer[ServerMessage.NewItemCount] = SharedJson.Serialize(cards);
        answer[ServerMessage.NotifyDailyQuest] = false;
        answer[ServerMessage.NotifyWeeklyQuest] = false;
        request.Reply(ServerMessage.DungeonResult, answer.ToJsonString());
    }

    // The result must close the run the entry opened, on a sub-stage the player has reached.
    private bool IsValidResult(RequestContext request, UserData user, Run? run, out bool won, out int sub, out int spawn)
    {
        won = RequestBody.Bool(request.Body, ServerMessage.HasWon) ?? false;
        sub = RequestBody.Int(request.Body, ServerMessage.SubDifficulty) ?? -1;
        spawn = RequestBody.Int(request.Body, ServerMessage.SpawnIndex) ?? -1;
        int day = RequestBody.Int(request.Body, ServerMessage.DayOfWeek) ?? -1;
        int difficulty = RequestBody.Int(request.Body, ServerMessage.Difficulty) ?? -1;
        string? problem = null;
        if (run is null) problem = "without an entry";
        else if (run.DayOfWeek != day || run.Difficulty != difficulty) problem = "for another dungeon than the one entered";
        else if (sub is < 0 or >= ServerMessage.SubDifficultyMax || spawn < 0 || spawn > ServerMessage.DungeonMaxSpawnIndex) problem = "out of range";
        else
        {
            FormularManager.GetDungeonClear(user.DungeonClearStatus, (DayOfWeek)day, out int reachedDifficulty, out int reachedSub);
            if (difficulty * 10 + sub > reachedDifficulty * 10 + reachedSub) problem = "on a sub-stage not reached yet";
        }
        if (problem is null) return true;
        _server.Log.Write($"{user.UserId}: dungeon result {problem}; nothing paid");
        return false;
    }

    /// <summary>The row's amount times the sub-stage (1 to 7); a lost run pays for the waves it reached.</summary>
    public static long Reward(DungeonBase row, bool won, int subDifficulty, int spawnIndex)
    {
        long full = (long)row.CurrencyCount * (subDifficulty + 1);
        return won ? full : full * spawnIndex / (long)ServerMessage.DungeonMaxSpawnIndex;
    }

    // Returns the answer member that announces the payment (a dungeon pays one kind of currency).
    private static string? Pay(UserData user, ECurrencyType currency, long amount)
    {
        switch (currency)
        {
            case ECurrencyType.Gem: user.Gem += amount; return ServerMessage.NewGem;
            case ECurrencyType.CharacterPoint: user.CharacterPoint += amount; return ServerMessage.NewCharacterPoint;
            case ECurrencyType.ItemPoint: user.ItemPoint += amount; return ServerMessage.NewItemPoint;
            default: return null;
        }
    }

    private static int Key(int day, int difficulty) => day * 10 + difficulty;
}
