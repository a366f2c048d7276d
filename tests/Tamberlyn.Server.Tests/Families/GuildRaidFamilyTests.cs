/*
 * Plays the guild raid through a leader and a member of one guild who share its bosses. A fight
 * follows a fixed order: list the bosses to learn an id, enter, report the damage, and claim the
 * guild points once the boss is slain. Boss health belongs to the guild, while entries, hits and
 * claims count for each player. The nested Raid builds the guild and wraps these requests, so each
 * test starts with a fresh host and an untouched first boss.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

public sealed class GuildRaidFamilyTests
{
    /// <summary>A guild "Lions" with its leader and one member, and the first boss of the week.</summary>
    private sealed class Raid : IAsyncDisposable
    {
        public Raid()
        {
            // Host is set by its property initialiser, which runs before this constructor body.
            // From here the order is fixed: the guild must exist before the member can join it,
            // and the boss id comes from a list asked for by someone inside the guild.
            Leader = Host.Host.Founder("raid-leader");
            Assert.Equal(0, Leader.CreateGuild("Lions").Status());
            Member = new Player(Host.Host, "raid-member");
            Member.Join(Leader, "Lions");
            BossId = List(Leader).Record<List<GuildRaidBoss>>("gogrbl")[0].Id;
        }

        public SideModeHost Host { get; } = new();
        public Player Leader { get; }
        public Player Member { get; }
        public string BossId { get; }

        /// <summary>
        /// Looked up in the guild store at each call. It fails for a player without a guild, which
        /// is why the outsider's test sends a made-up id.
        /// </summary>
        public string MemberId(Player player) => Host.Host.Guilds(g => g.FindMembership(player.Id))!.MemberId;

        public JsonElement List(Player player) => player.Client.Ask("gogrbl", new JsonObject { ["TargetUserId"] = MemberId(player), ["gogn"] = "Lions" });

        public JsonElement Enter(Player player, string? bossId = null) =>
            player.Client.Ask("gogrbe", new JsonObject { ["TargetUserId"] = MemberId(player), ["gogrbi"] = bossId ?? BossId, ["Difficulty"] = 0 });

        /// <summary>
        /// Damage is passed as text so that tests can also send exponent notation. Without a hero
        /// id the player's first stored character is used, which makes the report valid in that
        /// respect.
        /// </summary>
        public int Report(Player player, string damage, string? heroId = null)
        {
            string hero = heroId ?? Host.Records<CharacterData>(player.Id, "CharacterDatas")[0].Id;
            return player.Client.Ask("gogrbr", new JsonObject
            {
                ["TargetUserId"] = MemberId(player), ["gogrbi"] = BossId, ["Difficulty"] = 0, ["ic0"] = hero, ["ac0"] = damage,
            }).Code();
        }

        /// <summary>
        /// The field gogrbi holds the boss's index here, but its id in Enter and Report.
        /// </summary>
        public JsonElement Claim(Player player, int index = 0) =>
            player.Client.Ask("gogrbrr", new JsonObject { ["TargetUserId"] = MemberId(player), ["gogn"] = "Lions", ["gogrbi"] = index });

        public async ValueTask DisposeAsync()
        {
            // The clients are closed before the server they are connected to.
            Leader.Dispose();
            Member.Dispose();
            await Host.DisposeAsync();
        }
    }

    [Fact]
    public async Task The_list_holds_the_weeks_three_bosses_with_the_players_counts_flags_and_member_record()
    {
        await using var raid = new Raid();
        JsonElement list = raid.List(raid.Member);

        List<GuildRaidBoss> bosses = list.Record<List<GuildRaidBoss>>("gogrbl");
        Assert.Equal([0L, 1L, 2L], bosses.Select(b => b.Index));
        // Other tests calculate from this full health of 375,000.
        Assert.Equal(375000, bosses[0].Hp);
        Assert.Equal([0L, 0L, 0L], list.Record<List<long>>("gogrbc"));
        Assert.Equal([false, false, false], list.Record<List<bool>>("gogrbr1"));
        Assert.Equal(raid.MemberId(raid.Member), list.Record<GuildMember>("gogm").Id);
    }

    [Fact]
    public async Task A_request_naming_another_member_or_guild_or_from_outside_the_guild_is_refused()
    {
        await using var raid = new Raid();
        using var outsider = new Player(raid.Host.Host, "raid-outsider");

        // Three separate mismatches: another player's member id, another guild's name, and a
        // sender who is in no guild. They are sent without waiting, and the answers are collected
        // below.
        raid.Member.Client.Send("gogrbl", new JsonObject { ["TargetUserId"] = raid.MemberId(raid.Leader), ["gogn"] = "Lions" }.ToJsonString());
        raid.Member.Client.Send("gogrbl", new JsonObject { ["TargetUserId"] = raid.MemberId(raid.Member), ["gogn"] = "Tigers" }.ToJsonString());
        outsider.Client.Send("gogrbl", new JsonObject { ["TargetUserId"] = "anything", ["gogn"] = "Lions" }.ToJsonString());
        raid.List(raid.Leader);
        outsider.Client.Ask("PvPHistory", new JsonObject());

        raid.Member.Client.PumpUntil(() => raid.Member.Client.Messages.Count(m => m.Type == "gogrbl") == 2);
        outsider.Client.PumpUntil(() => outsider.Client.Messages.Exists(m => m.Type == "gogrbl"));
        Assert.All(raid.Member.Client.Messages.Where(m => m.Type == "gogrbl"), m => Assert.True(Refusals.IsRefusal(m.Json)));
        // Exactly two answers for two requests, so neither was dropped or answered twice.
        Assert.Equal(2, raid.Member.Client.Messages.Count(m => m.Type == "gogrbl"));
        Assert.True(Refusals.IsRefusal(Assert.Single(outsider.Client.Messages, m => m.Type == "gogrbl").Json));
    }

    [Fact]
    public async Task Entries_are_free_twice_then_cost_gems_and_a_player_without_them_is_refused()
    {
        await using var raid = new Raid();
        // With 50 gems the two free entries leave the balance alone, the third costs 40 and leaves
        // 10, and that is too little for a fourth.
        raid.Host.EditUser(raid.Member.Id, u => u.Gem = 50);

        Assert.Equal(200, raid.Enter(raid.Member).Code());
        Assert.Equal(200, raid.Enter(raid.Member).Code());
        JsonElement paid = raid.Enter(raid.Member);
        Assert.Equal(200, paid.Code());
        Assert.Equal(10, paid.Record<UserData>("UserData").Gem);
        JsonElement refused = raid.Enter(raid.Member);

        Assert.Equal(8, refused.Code());
        Assert.False(refused.TryGetProperty("UserData", out _));
        // The refused entry is not counted: the first boss stays at 3. The refusal still carries
        // the counts and the boss's health.
        Assert.Equal([3L, 0L, 0L], refused.Record<List<long>>("gogrbc"));
        Assert.Equal("375000", refused.TextOf("gogrbe"));
        Assert.Equal(0, raid.Enter(raid.Member, "no-such-boss").Code());
    }

    [Fact]
    public async Task A_fight_is_counted_once_after_its_entry_with_the_players_own_heroes()
    {
        await using var raid = new Raid();
        Assert.Equal(0, raid.Report(raid.Member, "1000"));                  // never entered

        raid.Enter(raid.Member);
        Assert.Equal(0, raid.Report(raid.Member, "1000", heroId: "hero-0")); // a hero id that is not the player's
        // A new entry is made after the refused report, so the valid report that follows has an
        // unused entry whatever became of the first.
        raid.Enter(raid.Member);
        // Exponent notation must be read as a number: "1.5E+3" is 1500 damage.
        Assert.Equal(200, raid.Report(raid.Member, "1.5E+3"));
        Assert.Equal(0, raid.Report(raid.Member, "1000"));                  // twice

        // 375,000 - 1,500 = 373,500, so none of the three refused reports touched the boss.
        Assert.Equal(373500, raid.List(raid.Member).Record<List<GuildRaidBoss>>("gogrbl")[0].Hp);
    }

    [Fact]
    public async Task A_slain_boss_pays_its_guild_points_once_to_those_who_hit_it()
    {
        await using var raid = new Raid();
        // Both enter while the boss stands, because an entry after its fall is answered with 5.
        // The leader therefore holds a valid entry when the late report is made.
        raid.Enter(raid.Leader);
        raid.Enter(raid.Member);
        Assert.Equal(0, raid.Claim(raid.Member).Code());                    // not slain yet
        Assert.Equal(200, raid.Report(raid.Member, "400000"));
        Assert.Equal(5, raid.Report(raid.Leader, "10"));                    // the boss fell meanwhile

        JsonElement paid = raid.Claim(raid.Member);
        Assert.Equal(200, paid.Code());
        Assert.Equal("600", paid.TextOf("gogp"));                           // 10 coins x 60
        Assert.Equal(600, paid.Record<GuildMember>("gogm").GuildPoint);
        Assert.Equal([true, false, false], paid.Record<List<bool>>("gogrbr1"));

        JsonElement twice = raid.Claim(raid.Member);
        // A repeated claim is told apart from one without any right to the reward: it gets 5 and
        // zero points, while the others get 0.
        Assert.Equal((5, "0"), (twice.Code(), twice.TextOf("gogp")));
        Assert.False(twice.TryGetProperty("gogm", out _));
        // The leader's report came after the boss fell and was not counted, so it gives no share
        // in the reward.
        Assert.Equal(0, raid.Claim(raid.Leader).Code());                    // never hit it
        Assert.Equal(0, raid.Claim(raid.Member, index: 7).Code());
        Assert.Equal(5, raid.Enter(raid.Leader).Code());                    // nothing left to fight

        UserStageRankResult ranking = raid.Member.Client.Ask("gogrbdr", new JsonObject
        {
            ["UserId"] = raid.Member.Id, ["gogn"] = "Lions", ["gogrbi"] = 0, ["From"] = 0, ["Count"] = 10,
        }).Record<UserStageRankResult>("UserStageRankResult");
        // The ranking counts what the boss had left (375,000), not the 400,000 claimed.
        Assert.Equal((375000L, 1L), (Assert.Single(ranking.UserStageRanks!).Score, ranking.MyRank!.Rank));
    }

    [Fact]
    public async Task A_new_week_brings_the_bosses_after_the_slain_ones_and_fresh_entries()
    {
        await using var raid = new Raid();
        raid.Enter(raid.Member);
        raid.Report(raid.Member, "400000");
        // The week is changed by moving the host's clock, so the next list falls in a new one for
        // the same guild.
        raid.Host.Clock.Now = raid.Host.Clock.Now.AddDays(7);

        JsonElement list = raid.List(raid.Member);

        // Boss 0 was slain and drops out, 1 and 2 stay, and 3 fills the free place. A week without
        // a kill would not show this difference.
        Assert.Equal([1L, 2L, 3L], list.Record<List<GuildRaidBoss>>("gogrbl").Select(b => b.Index));
        Assert.Equal([0L, 0L, 0L], list.Record<List<long>>("gogrbc"));
        // The same factor as in the claim test, called directly: 20 x 60 = 1,200 points.
        Assert.Equal(1_200, GuildRaidFamily.RewardOf(new GuildRaidBossBase { CurrencyCount = 20 }));
    }

    [Fact]
    public async Task Members_hitting_the_shared_boss_at_once_all_count()
    {
        await using var raid = new Raid();
        // Five rounds go past the two free entries, so both need gems for the paid ones; a refused
        // entry would make the following report worthless.
        foreach (Player p in (Player[])[raid.Leader, raid.Member]) raid.Host.EditUser(p.Id, u => u.Gem = 100_000);
        double hp = raid.List(raid.Leader).Record<List<GuildRaidBoss>>("gogrbl")[0].Hp;
        // Repeating the race raises the chance that two reports overlap. If each read the health
        // before the other wrote it, one of the two hits would be lost.
        for (int round = 0; round < 5; round++)
        {
            raid.Enter(raid.Leader);
            raid.Enter(raid.Member);
            // Both reports go out before either answer is read.
            foreach ((Player p, int damage) in (ValueTuple<Player, int>[])[(raid.Leader, 1000), (raid.Member, 2000)])
                p.Client.Send("gogrbr", new JsonObject
                {
                    ["TargetUserId"] = raid.MemberId(p), ["gogrbi"] = raid.BossId, ["Difficulty"] = 0,
                    ["ic0"] = raid.Host.Records<CharacterData>(p.Id, "CharacterDatas")[0].Id, ["ac0"] = damage.ToString(System.Globalization.CultureInfo.InvariantCulture),
                }.ToJsonString());
            // Each player gets one answer per round, so the round number equals the count of
            // earlier answers to skip. Both are awaited before the next round, which keeps one
            // fight per player open at a time.
            raid.Leader.Client.Await("gogrbr", round);
            raid.Member.Client.Await("gogrbr", round);
        }
        // Each round takes 1,000 + 2,000, so five rounds take 15,000 from the starting health; a
        // lost hit leaves the boss with more.
        Assert.Equal(hp - 5 * 3000, raid.List(raid.Member).Record<List<GuildRaidBoss>>("gogrbl")[0].Hp);
    }
}
