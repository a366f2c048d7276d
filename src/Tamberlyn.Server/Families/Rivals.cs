using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The other players of a local world: rival accounts and their guilds from the content (rivals.json), seeded into
/// the database so a single player has opponents to match, peers in every ranking and guilds to join. A rival is an
/// account like any other (it fights through the same opponent details, ranks by the same queries) that cannot log
/// in (no device, no sign-in) and carries a marker record (<see cref="Kind"/>) with what the content says of it
/// beyond its records: its share of a raid boss's life per fight and, for a guild's leader, how it decides join
/// requests. Seeding is idempotent and adds a rival only where no player's account or guild stands in its way.
/// </summary>
public sealed class Rivals
{
    /// <summary>The account record that marks a rival; a player's account never has one.</summary>
    public const string Kind = "Rival";

    /// <summary>Every rival's id starts so; the server's own ids are 32 hex digits.</summary>
    public const string IdPrefix = "rival-";

    private readonly GameServer _server;
    private readonly List<Entry> _rivals = [];
    private readonly List<GuildEntry> _guilds = [];
    private readonly List<InvestmentBase> _guildInvestments;
    private readonly string _starterRechargeTimes;

    public Rivals(GameServer server, ServerContent content)
    {
        _server = server;
        _guildInvestments = SharedJson.DecodeList<InvestmentBase>(content.Table(ServerMessage.InvestmentGuildBases).Text) ?? [];
        _guildInvestments.Sort((a, b) => a.InvestmentId.CompareTo(b.InvestmentId));
        _starterRechargeTimes = content.Starter(ServerMessage.RechargeTimes);
        if (content.RivalsText is { } text) Read(text);
    }

    // ---- the content ------------------------------------------------------------------------------------------------

    /// <summary>rivals.json: the rivals, and the guilds some of them lead.</summary>
    public sealed class File
    {
        public List<Entry> Rivals = [];
        public List<GuildEntry> Guilds = [];
    }

    /// <summary>One rival: its records as an account holds them, its PvP standing and its raid strength.</summary>
    public sealed class Entry
    {
        public UserData UserData = new();
        public List<CharacterData> CharacterDatas = [];
        public List<CharacterSkillLevel> CharSkillLevels = [];
        public List<ItemInstance> ItemInstances = [];
        public PvPEntry PvP = new();
        public double RaidShare;
    }

    public sealed class PvPEntry
    {
        public int Score = PvPFamily.StartScore;
        public int Win;
        public int Lose;
        public int Draw;
    }

    /// <summary>A guild of rivals; its leader decides a join request <see cref="JoinDecisionSeconds"/> after it
    /// came, and takes a player whose best stage is at least <see cref="RequiredStage"/>.</summary>
    public sealed class GuildEntry
    {
        public string GuildId = "";
        public string Name = "";
        public string Desc = "";
        public string Notice = "";
        public long Exp;
        public string Leader = "";
        public List<string> Members = [];
        public int JoinDecisionSeconds = 5;
        public int RequiredStage;
    }

    /// <summary>The marker record of a rival account.</summary>
    public sealed class Marker
    {
        /// <summary>The content the rival was seeded from: seeding again refreshes a rival whose content changed.</summary>
        public string Hash = "";
        public double RaidShare;
        /// <summary>Set on a guild's leader: seconds until it decides a join request, and the best stage it asks for.</summary>
        public int JoinDecisionSeconds = -1;
        public int RequiredStage;
    }

    /// <summary>The rivals the content gives (the ones that passed its checks).</summary>
    public IReadOnlyList<Entry> Entries => _rivals;

    public IReadOnlyList<GuildEntry> Guilds => _guilds;

    // A rival or guild that breaks a rule is left out with a log line; the rest of the world is seeded.
    private void Read(string text)
    {
        if (!SharedJson.TryDeserialize(text, out File? file, out string? error))
        {
            _server.Log.Write($"rivals: {ServerContent.RivalsFile} does not decode ({error}); no rivals");
            return;
        }
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Entry rival in file.Rivals ?? [])
        {
            UserData user = rival.UserData ?? new UserData();
            string? problem = !user.UserId.StartsWith(IdPrefix, StringComparison.Ordinal) || user.UserId.Length > 40 ? "its id is not a rival's"
                : !AccountProgressFamily.IsValidUserName(user.UserName) ? "its name is not a player's name"
                : !ids.Add(user.UserId) || !names.Add(user.UserName) ? "its id or name is taken by another rival"
                : rival.CharacterDatas is null || !rival.CharacterDatas.Exists(h => h.IsUnlocked) ? "it has no hero"
                : !double.IsFinite(rival.RaidShare) || rival.RaidShare is < 0 or > 0.2 ? "its raid share is not 0 to 0.2"
                : null;
            if (problem is not null)
            {
                _server.Log.Write($"rivals: '{user.UserId}' left out: {problem}");
                continue;
            }
            rival.CharSkillLevels ??= [];
            rival.ItemInstances ??= [];
            rival.PvP ??= new PvPEntry();
            _rivals.Add(rival);
        }
        var guildNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (GuildEntry guild in file.Guilds ?? [])
        {
            guild.Members ??= [];
            int most = FormularManager.GetGuildMaxMemberCount(FormularManager.GetGuildLevel(guild.Exp, out _, out _));
            string? problem = !GuildTexts.IsGuildName(guild.Name) || !guildNames.Add(guild.Name) ? "its name is not a guild's name or is taken"
                : !ids.Contains(guild.Leader) ? "its leader is no rival"
                : guild.Members.Exists(m => !ids.Contains(m)) ? "a member is no rival"
                : guild.Members.Union([guild.Leader]).Count() > most ? "it has more members than its level holds"
                : !GuildTexts.IsShownText(guild.Desc, GuildTexts.DescLimit) || !GuildTexts.IsShownText(guild.Notice, GuildTexts.NoticeLimit) ? "its texts break the guild's text rules"
                : guild.JoinDecisionSeconds is < 0 or > 3600 ? "its decision time is not 0 to 3600 s"
                : null;
            if (problem is not null)
            {
                _server.Log.Write($"rivals: guild '{guild.Name}' left out: {problem}");
                continue;
            }
            _guilds.Add(guild);
        }
    }

    // ---- seeding ------------------------------------------------------------------------------------------------

    /// <summary>
    /// Brings the rivals of the content into the database, between requests: a missing rival is added, one whose
    /// content changed is refreshed, one as it was is left (its fights stay). An account or guild of a player that
    /// holds a rival's id or name is never touched; that rival or guild is left out. Returns what was done.
    /// </summary>
    public string Seed() => Write(refreshAll: false);

    /// <summary>Every rival's records as the content gives them, whatever they went through; players' records stay.</summary>
    public string Reset() => Write(refreshAll: true);

    private string Write(bool refreshAll)
    {
        if (_rivals.Count == 0) return "ok: the content has no rivals";
        DateTime now = _server.UtcNow;
        (int added, int refreshed, int kept, int skipped, int guilds) = _server.Exclusive((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            int a = 0, r = 0, k = 0, s = 0;
            for (int i = 0; i < _rivals.Count; i++)
            {
                switch (SeedRival(accounts, _rivals[i], i, now, refreshAll))
                {
                    case Seeded.Added: a++; break;
                    case Seeded.Refreshed: r++; break;
                    case Seeded.Kept: k++; break;
                    default: s++; break;
                }
            }
            var guildStore = new GuildStore(connection, transaction);
            int g = 0;
            foreach (GuildEntry guild in _guilds)
                if (SeedGuild(accounts, guildStore, guild, now, refreshAll)) g++;
            return (a, r, k, s, g);
        });
        string done = $"ok: rivals {added} added, {refreshed} refreshed, {kept} kept, {skipped} left out; {guilds} guild(s)";
        _server.Log.Write(done);
        RivalsSeeded?.Invoke();
        return done;
    }

    /// <summary>Raised once the rivals are in the database (the guilds' leaders take up the join requests waiting for them).</summary>
    public event Action? RivalsSeeded;

    private enum Seeded { Added, Refreshed, Kept, Skipped }

    private Seeded SeedRival(AccountStore accounts, Entry rival, int index, DateTime now, bool refresh)
    {
        string id = rival.UserData.UserId;
        string hash = HashOf(rival);
        Marker? marker = MarkerOf(accounts, id);
        UserData? existing = accounts.LoadUser(id);
        if (existing is not null && marker is null)
        {
            _server.Log.Write($"rivals: '{id}' left out: a player's account has its id");
            return Seeded.Skipped;
        }
        if (existing is null && accounts.FindByName(rival.UserData.UserName) is not null)
        {
            _server.Log.Write($"rivals: '{id}' left out: a player is called '{rival.UserData.UserName}'");
            return Seeded.Skipped;
        }
        if (existing is not null && !refresh && marker!.Hash == hash) return Seeded.Kept;

        UserData user = SharedJson.Deserialize<UserData>(SharedJson.Serialize(rival.UserData))!;
        user.CreationDate = existing?.CreationDate is > 0 ? existing.CreationDate : now.Ticks;
        // Seen a while ago, one a little longer ago than the next: the guild's member list shows them as players.
        user.LastAliveTime = now.Ticks - TimeSpan.FromMinutes(17 * (index + 1)).Ticks;
        user.LastLoginTime = user.LastAliveTime;
        user.IsOnline = false;
        // The guild the rival belongs to is the guild tables' to say; the seeding of the guilds sets it.
        (user.GuildName, user.GuildMemberId) = existing is null ? ("", "") : (existing.GuildName, existing.GuildMemberId);
        if (existing is null) accounts.Create(user, deviceKey: null, servicesEmail: null);
        else
        {
            // The user name may have changed in the content; a player may hold the new one.
            if (existing.UserName != user.UserName && accounts.FindByName(user.UserName) is not null) user.UserName = existing.UserName;
            accounts.SaveUser(user);
        }
        accounts.SaveRecord(id, AccountRecords.CharacterDatas, SharedJson.Serialize(rival.CharacterDatas));
        accounts.SaveRecord(id, AccountRecords.CharSkillLevels, SharedJson.Serialize(rival.CharSkillLevels));
        accounts.SaveRecord(id, AccountRecords.ItemInstances, SharedJson.Serialize(rival.ItemInstances));
        accounts.SaveRecord(id, AccountRecords.RechargeTimes, _starterRechargeTimes);
        var standing = new PvPFamily.Standing
        {
            Score = Math.Max(0, rival.PvP.Score),
            WinRatio = new PvPWinRatio { Win = rival.PvP.Win, Lose = rival.PvP.Lose, Draw = rival.PvP.Draw },
            SeasonStart = now.Ticks,
        };
        accounts.SaveRecord(id, PvPFamily.StandingRecord, SharedJson.Serialize(standing));
        GuildEntry? led = _guilds.Find(g => g.Leader == id);
        accounts.SaveRecord(id, Kind, SharedJson.Serialize(new Marker
        {
            Hash = hash, RaidShare = rival.RaidShare, JoinDecisionSeconds = led?.JoinDecisionSeconds ?? -1, RequiredStage = led?.RequiredStage ?? 0,
        }));
        return existing is null ? Seeded.Added : Seeded.Refreshed;
    }

    private bool SeedGuild(AccountStore accounts, GuildStore guilds, GuildEntry entry, DateTime now, bool refresh)
    {
        if (MarkerOf(accounts, entry.Leader) is null) return false;
        string? guildId = guilds.FindGuildIdByName(entry.Name);
        if (guildId is not null)
        {
            string? leader = guilds.MemberUserIds(guildId).FirstOrDefault();
            if (leader is null || MarkerOf(accounts, leader) is null)
            {
                _server.Log.Write($"rivals: guild '{entry.Name}' left out: a player's guild has its name");
                return false;
            }
            if (refresh)
            {
                guilds.SetDescription(guildId, entry.Desc);
                guilds.SetNotice(guildId, entry.Notice);
            }
        }
        else
        {
            guildId = guilds.LoadGuild(entry.GuildId) is null && entry.GuildId.Length > 0 ? entry.GuildId : Guid.NewGuid().ToString("N");
            var investments = _guildInvestments.ConvertAll(row => new Investment { Id = Guid.NewGuid().ToString("N"), InvestmentId = row.InvestmentId });
            guilds.CreateGuild(guildId, entry.Name, entry.Desc, investments, now.Ticks);
            guilds.SetNotice(guildId, entry.Notice);
            guilds.AddGuildExp(guildId, Math.Max(0, entry.Exp));
        }
        // The leader first, then the members in the content's order; a rival already in another guild stays there.
        foreach (string member in entry.Members.Prepend(entry.Leader).Distinct())
        {
            if (MarkerOf(accounts, member) is null || accounts.LoadUser(member) is not { } user) continue;
            GuildMembership? membership = guilds.FindMembership(member);
            if (membership is not null) continue;
            string memberId = member + "-member";
            guilds.AddMember(memberId, guildId, member, member == entry.Leader ? EGuildMemberType.Leader : EGuildMemberType.Normal,
                now.Ticks - TimeSpan.FromDays(30).Ticks);
            (user.GuildName, user.GuildMemberId) = (entry.Name, memberId);
            accounts.SaveUser(user);
        }
        guilds.PublishToAccounts(guildId, IsOnline);
        return true;
    }

    private bool IsOnline(string userId) => Array.Exists(_server.Sessions(), s => s.UserId == userId);

    private static string HashOf(Entry rival) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(SharedJson.Serialize(rival))));

    // ---- what the families ask ------------------------------------------------------------------------------------

    /// <summary>The marker of a rival account, or null for a player's account (or none).</summary>
    public static Marker? MarkerOf(AccountStore accounts, string userId) => SharedJson.Deserialize<Marker>(accounts.LoadRecord(userId, Kind));

    /// <summary>Every rival in the database with its share of a raid boss's life per fight, by id.</summary>
    public static List<(string UserId, double Share)> RaidShares(SqliteConnection connection, SqliteTransaction transaction)
    {
        var shares = new List<(string, double)>();
        using SqliteCommand read = Store.ServerStore.Command(connection, transaction,
            "SELECT user_id, json FROM account_records WHERE kind = $kind ORDER BY user_id", ("$kind", Kind));
        using SqliteDataReader rows = read.ExecuteReader();
        while (rows.Read())
            if (SharedJson.Deserialize<Marker>(rows.GetString(1)) is { } marker && marker.RaidShare > 0)
                shares.Add((rows.GetString(0), marker.RaidShare));
        return shares;
    }

    /// <summary>
    /// The damage a rival does to a boss in its fights on it: its share of the boss's life, varied by the boss and
    /// the rival (the same every time), so the board has a spread rather than a staircase.
    /// </summary>
    public static double DamageOn(string bossId, string rivalId, double share, double bossHp)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(bossId + "/" + rivalId));
        double spread = 0.7 + 0.6 * (BitConverter.ToUInt16(hash, 0) / (double)ushort.MaxValue);
        return Math.Floor(share * spread * bossHp);
    }

    // ---- the operator's view ------------------------------------------------------------------------------------

    /// <summary>One line per rival in the database: id, name, best stage, PvP score, guild.</summary>
    public string List() => _server.Exclusive((connection, transaction) =>
    {
        var accounts = new AccountStore(connection, transaction);
        var lines = new List<string>();
        using (SqliteCommand read = Store.ServerStore.Command(connection, transaction,
                   "SELECT user_id FROM account_records WHERE kind = $kind ORDER BY user_id", ("$kind", Kind)))
        using (SqliteDataReader rows = read.ExecuteReader())
            while (rows.Read()) lines.Add(rows.GetString(0));
        for (int i = 0; i < lines.Count; i++)
        {
            string id = lines[i];
            UserData? user = accounts.LoadUser(id);
            var standing = SharedJson.Deserialize<PvPFamily.Standing>(accounts.LoadRecord(id, PvPFamily.StandingRecord));
            string inContent = _rivals.Exists(r => r.UserData.UserId == id) ? "" : " (not in the content)";
            lines[i] = string.Create(CultureInfo.InvariantCulture,
                $"{id} {user?.UserName ?? "?"} stage {user?.MaxStage ?? 0} pvp {standing?.Score ?? 0} guild {(user?.GuildName is { Length: > 0 } g ? g : "-")}{inContent}");
        }
        return lines.Count == 0 ? "ok: no rivals in the database" : $"ok: {lines.Count} rival(s)\n" + string.Join("\n", lines);
    });
}
