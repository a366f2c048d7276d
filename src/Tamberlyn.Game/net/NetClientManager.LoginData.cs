using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

// The login data: seven parts, asked for one at a time, and the table hash cache. Each cached table's text is kept in
// the table cache (table-cache.json beside the save store's file) under the table's member name with the server's hash
// under the hash member's name; the held hashes
// go with the request and the server leaves out every table whose hash matches. The cache is only trusted where it
// can be: the text is written before its hash, a hash is only held while its text is there and decodes, and an empty
// hash never matches, so a cache cut short or damaged costs one refetch and never a login.
public sealed partial class NetClientManager
{
    // The hash the client believes matches its saved table, one per cached table.
    private string characterBaseHash = "", itemBaseHash = "", itemStatBaseHash = "", itemStatBasePartyHash = "";
    private string skillDataHash = "", passiveSkillDataHash = "", projectileHash = "", crowdControlHash = "", deBuffHash = "";
    private string npcSetHash = "", investmentBaseHash = "", investmentGuildBaseHash = "", questBaseHash = "", achievementBaseHash = "";
    private string dungeonBaseHash = "", guildRaidBossBaseHash = "", containerHash = "", pvpRewardBaseHash = "";

    // Parts asked again because their cached tables turned out unusable; each part is asked again once per login.
    private ELoginDataReceivedStatus refetchedParts;
    private SaveStore? saveStore;
    private SaveStore? tableCache;

    /// <summary>The file name of the table cache, beside the save store's file.</summary>
    public const string TableCacheFileName = "table-cache.json";

    /// <summary>The player's save store (the game's own store unless set); the table cache lives beside its file.</summary>
    public SaveStore SaveStore
    {
        get => saveStore ??= SaveStore.Default;
        set
        {
            saveStore = value;
            tableCache = null;
        }
    }

    /// <summary>
    /// The cached game tables: a file of their own, since they are large and change only with the server's tables,
    /// while the save store is written after every stage. Opened on first use; tables an older game kept in the save
    /// store are moved over then.
    /// </summary>
    public SaveStore TableCache => tableCache ??= OpenTableCache(SaveStore);

    private static SaveStore OpenTableCache(SaveStore save)
    {
        string folder = Path.GetDirectoryName(save.FilePath) ?? ".";
        var cache = new SaveStore(Path.Combine(folder, TableCacheFileName), "table cache");
        MoveTablesOutOf(save, cache);
        return cache;
    }

    // The tables an older game kept in the save store go to the cache: written there first and then taken out of the
    // save, so a write that fails half way leaves them where they were. An entry the cache already holds stays.
    private static void MoveTablesOutOf(SaveStore save, SaveStore cache)
    {
        int moved = 0;
        foreach (LoginDataParts.CachedTable table in LoginDataParts.AllTables)
            foreach (string key in (string[])[table.TableKey, table.HashKey])
            {
                if (!save.HasKey(key)) continue;
                if (!cache.HasKey(key)) cache.SetString(key, save.GetString(key));
                moved++;
            }
        if (moved == 0) return;
        if (!cache.SaveNow())
        {
            Log.Warn("table cache: could not write " + cache.FilePath + "; the cached tables stay in the save store for now");
            return;
        }
        foreach (LoginDataParts.CachedTable table in LoginDataParts.AllTables)
        {
            save.Delete(table.TableKey);
            save.Delete(table.HashKey);
        }
        save.SaveNow();
        Log.Info("table cache: moved " + moved + " entries out of " + save.FilePath + " into " + cache.FilePath);
    }

    /// <summary>The login screen, told of every answered part.</summary>
    public ILoginDataListener? LoginDataListener { get; set; }

    /// <summary>The hash held for a table, by its hash member's name ("" when none).</summary>
    public string HeldHash(string hashKey) => HashField(hashKey);

    /// <summary>Asks for one part of the login data, with the hashes of the tables the cache holds for it.</summary>
    public void LoginData(ELoginDataReceivedStatus type)
    {
        if (type == ELoginDataReceivedStatus.Item) refetchedParts = ELoginDataReceivedStatus.None;
        if (State is LoggingIn) Enter(LoadingTables.Instance);
        var body = new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.LoginDataType, (int)type);
        foreach (LoginDataParts.CachedTable table in LoginDataParts.TablesOf(type))
        {
            string held = HeldCacheHash(table);
            HashField(table.HashKey) = held;
            body.Add(table.HashKey, held);
        }
        Send(ServerMessage.LoginData, body);
    }

    partial void replyLoginData(MessageReader message)
    {
        int type = message.Int(ServerMessage.LoginDataType);
        var part = (ELoginDataReceivedStatus)type;
        if (!LoginDataParts.IsPart(type))
        {
            LoginDataListener?.ReceivedData(type);
            return;
        }

        // Every table of the part first: a cached one that no longer decodes sends for the whole part again.
        IReadOnlyList<LoginDataParts.CachedTable> cached = LoginDataParts.TablesOf(part);
        var tables = new TableRead[cached.Count];
        bool unusable = false;
        for (int i = 0; i < cached.Count; i++)
        {
            tables[i] = ReadTable(message, cached[i]);
            unusable |= tables[i].Rows is null;
        }
        if (unusable && (refetchedParts & part) == 0)
        {
            refetchedParts |= part;
            Log.Warn("login data " + part + ": the cached tables are unusable; asking for them again");
            TableCache.Save();
            LoginData(part);
            return;
        }
        if (unusable) Log.Error("login data " + part + ": a table is still unusable after a refetch; going on without it");

        // Then the rest of the part, so an answer that breaks off stores nothing, not even in the table cache.
        PartMembers members = ReadMembers(part, message);
        for (int i = 0; i < cached.Count; i++) KeepInCache(cached[i], tables[i]);
        Apply(part, members, tables);
        TableCache.Save();
        LoginDataListener?.ReceivedData(type);
    }

    // The records a part brings besides its tables.
    private sealed class PartMembers
    {
        public List<string>? ChatBlockList;
        public List<CharacterData>? Heroes;
        public List<CharacterSkillLevel>? SkillLevels;
        public string? LegendaryOdds, EpicOdds, TotalLegendaryOdds, TotalEpicOdds;
        public List<Investment>? Investments, InvestmentsGuild;
        public List<Quest>? Quests;
        public List<Achievement>? Achievements;
        public long WeeklyResetTime;
        public UserData? User;
        public Guild? Guild;
        public List<ItemInstance>? Items;
    }

    private static PartMembers ReadMembers(ELoginDataReceivedStatus part, MessageReader message)
    {
        var read = new PartMembers();
        switch (part)
        {
            case ELoginDataReceivedStatus.Character:
                read.ChatBlockList = message.NestedList<string>(ServerMessage.ChatBlockList);
                read.Heroes = message.NestedList<CharacterData>(ServerMessage.CharacterDatas);
                read.SkillLevels = message.NestedList<CharacterSkillLevel>(ServerMessage.CharSkillLevels);
                break;
            case ELoginDataReceivedStatus.Gacha:
                read.LegendaryOdds = message.TypedString(ServerMessage.BonusItemBoxLegendaryOdds);
                read.EpicOdds = message.TypedString(ServerMessage.BonusItemBoxEpicOdds);
                read.TotalLegendaryOdds = message.TypedString(ServerMessage.TotalLegendaryOdds);
                read.TotalEpicOdds = message.TypedString(ServerMessage.TotalEpicOdds);
                break;
            case ELoginDataReceivedStatus.StageInfo:
                read.Investments = message.NestedList<Investment>(ServerMessage.Investments);
                read.InvestmentsGuild = message.NestedList<Investment>(ServerMessage.InvestmentsGuild);
                read.Quests = message.NestedList<Quest>(ServerMessage.Quests);
                read.Achievements = message.NestedList<Achievement>(ServerMessage.Achievements);
                read.WeeklyResetTime = message.TypedLong(ServerMessage.WeeklyResetTime);
                read.User = message.Nested<UserData>(ServerMessage.UserData);
                if (message.TryNested(ServerMessage.Guild, out Guild? guild)) read.Guild = guild;
                break;
            case ELoginDataReceivedStatus.CharItems:
            case ELoginDataReceivedStatus.Pet:
                read.Items = message.NestedList<ItemInstance>(ServerMessage.ItemInstances);
                break;
        }
        return read;
    }

    private void Apply(ELoginDataReceivedStatus part, PartMembers read, TableRead[] tables)
    {
        switch (part)
        {
            case ELoginDataReceivedStatus.Character:
                Set(tables[0].Rows, (List<CharacterBase> rows) => Db.SetCharacterBases(rows));
                Db.SetChatBlockList(read.ChatBlockList!);
                Db.SetCharacterDatas(read.Heroes!);
                Db.Merge(read.SkillLevels!);
                break;
            case ELoginDataReceivedStatus.Item:
                Set(tables[0].Rows, (List<ItemBase> rows) => Db.SetItemBases(rows));
                Set(tables[1].Rows, (List<ItemStatBase> rows) => Db.SetItemStatBases(rows));
                Set(tables[2].Rows, (List<ItemStatBase> rows) => Db.SetItemStatBaseParty(rows));
                break;
            case ELoginDataReceivedStatus.Gacha:
                Set(tables[0].Rows, (List<DungeonBase> rows) => Db.SetDungeonBase(rows));
                Set(tables[1].Rows, (List<GuildRaidBossBase> rows) => Db.SetGuildRaidBossBase(rows));
                Db.BonusItemBoxLegendaryOdds = read.LegendaryOdds;
                Db.BonusItemBoxEpicOdds = read.EpicOdds;
                Db.TotalLegendaryOdds = read.TotalLegendaryOdds;
                Db.TotalEpicOdds = read.TotalEpicOdds;
                Set(tables[2].Rows, (List<Container> rows) => Db.SetContainer(rows));
                Set(tables[3].Rows, (List<PvPRewardBase> rows) => Db.SetPvPRewardBase(rows));
                break;
            case ELoginDataReceivedStatus.StageInfo:
                Set(tables[0].Rows, (List<MapMonsterRelation> rows) => Db.SetMapMonsterRelations(rows));
                Set(tables[1].Rows, (List<InvestmentBase> rows) => Db.SetInvestmentBases(rows));
                Db.SetInvestments(read.Investments!);
                Set(tables[2].Rows, (List<InvestmentBase> rows) => Db.SetInvestmentGuildBases(rows));
                Db.SetInvestmentsGuild(read.InvestmentsGuild!);
                Set(tables[3].Rows, (List<QuestBase> rows) => Db.SetQuestBases(rows));
                Db.Merge(read.Quests!);
                Set(tables[4].Rows, (List<AchievementBase> rows) => Db.SetAchievementBases(rows));
                Db.Merge(read.Achievements!);
                Db.SetWeeklyResetTime(read.WeeklyResetTime);
                Db.SetUserData(read.User!, updateGold: true);
                if (read.Guild is not null) Db.SetGuild(read.Guild);
                break;
            case ELoginDataReceivedStatus.SkillData:
                Set(tables[0].Rows, (List<SkillData> rows) => Db.SetActiveSkillDatas(rows));
                Set(tables[1].Rows, (List<PassiveSkillData> rows) => Db.SetPassiveSkillDatas(rows));
                Set(tables[2].Rows, (List<Projectile> rows) => Db.SetProjectiles(rows));
                Set(tables[3].Rows, (List<CrowdControl> rows) => Db.SetCrowdControls(rows));
                Set(tables[4].Rows, (List<DeBuff> rows) => Db.SetDeBuffs(rows));
                break;
            case ELoginDataReceivedStatus.CharItems:
            case ELoginDataReceivedStatus.Pet:
                Db.Merge(read.Items!, checkNotification: false);
                break;
        }
    }

    // A table that could not be had (null) is left as it was.
    private static void Set<T>(object? table, Action<List<T>> setter)
    {
        if (table is List<T> rows) setter(rows);
    }

    /// <summary>One table as read: its rows (null when the cached text no longer decodes), and the text and hash to
    /// keep in the cache when it came in the answer.</summary>
    private readonly record struct TableRead(object? Rows, string? AnswerText, string Hash);

    /// <summary>
    /// One table by the cache rule: from the table cache when the server's hash is the one held, else from the answer.
    /// Null rows when the cached text does not decode (its entries are dropped so the next request holds no hash); a
    /// table the answer should carry but lacks or that does not decode throws. Nothing is kept yet.
    /// </summary>
    private TableRead ReadTable(MessageReader message, LoginDataParts.CachedTable table)
    {
        string received = message.Text(table.HashKey);
        ref string held = ref HashField(table.HashKey);
        if (held.Length > 0 && string.Equals(held, received, StringComparison.Ordinal))
        {
            if (GameTableDecoder.TryDecode(table.TableKey, TableCache.GetString(table.TableKey), out object? cachedRows, out string? error))
                return new TableRead(cachedRows, null, received);
            Log.Warn("cached table " + table.TableKey + " does not decode (" + error + "); dropping it");
            DropCached(table);
            held = "";
            return new TableRead(null, null, received);
        }

        if (!TryDecodeAnswered(message, table.TableKey, out object? rows, out string? text, out string? answerError))
            throw new MessageFormatException("\"LoginData\": table \"" + table.TableKey + "\": " + answerError);
        return new TableRead(rows, text, received);
    }

    // A table in the answer is decoded from the message's own UTF-8. A member that is not a JSON string is read by
    // its text form, which the decoder then refuses.
    private static bool TryDecodeAnswered(MessageReader message, string tableKey, out object? rows, out string? text, out string? error)
    {
        if (message.TryGet(tableKey, out JsonElement member) && member.ValueKind == JsonValueKind.String)
            return GameTableDecoder.TryDecodeMember(tableKey, member, out rows, out text, out error);
        text = message.Text(tableKey);
        return GameTableDecoder.TryDecode(tableKey, text, out rows, out error);
    }

    // A table that came in the answer is kept in the table cache, text first, then its hash.
    private void KeepInCache(LoginDataParts.CachedTable table, TableRead read)
    {
        if (read.AnswerText is null) return;
        TableCache.SetString(table.TableKey, read.AnswerText);
        if (read.Hash.Length > 0) TableCache.SetString(table.HashKey, read.Hash);
        else TableCache.Delete(table.HashKey);
        HashField(table.HashKey) = read.Hash;
    }

    // The hash the table cache holds for a table, when its text is there too; a hash without its text is dropped.
    private string HeldCacheHash(LoginDataParts.CachedTable table)
    {
        if (!TableCache.HasKey(table.HashKey)) return "";
        string hash = TableCache.GetString(table.HashKey);
        if (hash.Length > 0 && TableCache.HasKey(table.TableKey)) return hash;
        Log.Warn("cached table " + table.TableKey + " has a hash but no text; dropping the hash");
        DropCached(table);
        return "";
    }

    private void DropCached(LoginDataParts.CachedTable table)
    {
        TableCache.Delete(table.HashKey);
        TableCache.Delete(table.TableKey);
    }

    private ref string HashField(string hashKey)
    {
        switch (hashKey)
        {
            case ServerMessage.CharacterBaseHash: return ref characterBaseHash;
            case ServerMessage.ItemBaseHash: return ref itemBaseHash;
            case ServerMessage.ItemStatBaseHash: return ref itemStatBaseHash;
            case ServerMessage.ItemStatBasePartyHash: return ref itemStatBasePartyHash;
            case ServerMessage.SkillDataHash: return ref skillDataHash;
            case ServerMessage.PassiveSkillDataHash: return ref passiveSkillDataHash;
            case ServerMessage.ProjectileHash: return ref projectileHash;
            case ServerMessage.CrowdControlHash: return ref crowdControlHash;
            case ServerMessage.DeBuffHash: return ref deBuffHash;
            case ServerMessage.NpcSetHash: return ref npcSetHash;
            case ServerMessage.InvestmentBaseHash: return ref investmentBaseHash;
            case ServerMessage.InvestmentGuildBaseHash: return ref investmentGuildBaseHash;
            case ServerMessage.QuestBaseHash: return ref questBaseHash;
            case ServerMessage.AchievementBaseHash: return ref achievementBaseHash;
            case ServerMessage.DungeonBaseHash: return ref dungeonBaseHash;
            case ServerMessage.GuildRaidBossBaseHash: return ref guildRaidBossBaseHash;
            case ServerMessage.ContainerHash: return ref containerHash;
            case ServerMessage.PvPRewardBaseHash: return ref pvpRewardBaseHash;
            default: throw new ArgumentException("no table hash '" + hashKey + "'", nameof(hashKey));
        }
    }
}
