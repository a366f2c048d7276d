/*
 * Checks how the content's rivals get into the store and how players then meet them in match
 * making, rankings, raid boards and guilds. A new host holds no rivals until Rivals.Seed or the
 * operator's reset runs, so most tests seed first, and the name test creates its players before
 * seeding on purpose. Expected values are taken from Rivals.Entries and Rivals.Guilds instead of
 * being written out, so they follow the content. Requests go through clients, while the helpers at
 * the end read stored records directly.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>The rivals of the content in the server's database: seeded once, beside the players, never over them,
/// and met wherever a player meets other players.</summary>
public sealed class RivalTests
{
    private static Rivals.Entry Rival(SideModeHost host, int index) => host.Host.Families.Rivals.Entries[index];

    [Fact]
    public async Task Seeding_adds_the_rivals_and_their_guilds_once_and_keeps_what_they_went_through()
    {
        await using var host = new SideModeHost();
        Rivals rivals = host.Host.Families.Rivals;
        Assert.True(rivals.Entries.Count >= 20, "the content gives a population of rivals");

        // On a new host each entry must be reported as added. The same line with the counts
        // swapped proves below that a second run writes no rival again.
        Assert.StartsWith($"ok: rivals {rivals.Entries.Count} added, 0 refreshed, 0 kept", rivals.Seed());
        Rivals.Entry first = Rival(host, 0);
        UserData stored = host.User(first.UserData.UserId);
        Assert.Equal((first.UserData.UserName, first.UserData.MaxStage), (stored.UserName, stored.MaxStage));
        Assert.Equal(first.PvP.Score, Standing(host, first.UserData.UserId).Score);
        // A rival cannot log in: it has no device or sign-in.
        Assert.Null(host.Edit(a => a.FindByDevice(AccountStore.DeviceKey(first.UserData.UserId))));

        // A fight changes a rival's standing; seeding again leaves it so.
        host.Edit(a =>
        {
            // Written straight into the standing record in place of a real fight, so that a seed
            // which overwrites standings would be noticed.
            a.SaveRecord(first.UserData.UserId, PvPFamily.StandingRecord, SharedJson.Serialize(new PvPFamily.Standing { Score = 4321 }));
            return 0;
        });
        Assert.StartsWith($"ok: rivals 0 added, 0 refreshed, {rivals.Entries.Count} kept", rivals.Seed());
        Assert.Equal(4321, Standing(host, first.UserData.UserId).Score);
        // The operator's reset puts every rival back as the content gives it.
        Assert.StartsWith("ok:", host.Server.Operator.Run(["rivals", "reset"]));
        Assert.Equal(first.PvP.Score, Standing(host, first.UserData.UserId).Score);

        string list = host.Server.Operator.Run(["rivals", "list"]);
        Assert.StartsWith($"ok: {rivals.Entries.Count} rival(s)", list);
        Assert.Contains($"{first.UserData.UserId} {first.UserData.UserName} stage {first.UserData.MaxStage}", list);

        // Each guild of the content stands with its leader and members, and every member's records say so.
        foreach (Rivals.GuildEntry guild in rivals.Guilds)
        {
            // A missing membership fails the test here, because a guild without its leader is not
            // a valid result of seeding.
            GuildMembership leader = Membership(host, guild.Leader)!;
            Assert.Equal((guild.Name, EGuildMemberType.Leader), (leader.GuildName, leader.MemberType));
            Assert.All(guild.Members, m => Assert.Equal(guild.Name, host.User(m).GuildName));
        }
    }

    [Fact]
    public async Task A_player_s_name_or_guild_name_is_never_taken_over_by_a_rival()
    {
        await using var host = new SideModeHost();
        Rivals rivals = host.Host.Families.Rivals;
        (_, string playerId) = host.Player("rival-name-player");
        Rivals.Entry named = Rival(host, 3);
        // The player must hold the rival's name before Seed runs, because the clash is decided
        // while seeding.
        host.EditUser(playerId, u => u.UserName = named.UserData.UserName);
        Rivals.GuildEntry guild = rivals.Guilds[0];
        using Player founder = host.Host.Founder("rival-guild-founder");
        // The same order for the guild: the founder's guild already exists under the content's
        // name when Seed comes to it.
        Assert.Equal(0, founder.CreateGuild(guild.Name).Status());

        string done = rivals.Seed();

        Assert.Contains("1 left out", done);
        UserData player = host.User(playerId);
        Assert.Equal(named.UserData.UserName, player.UserName);
        // The rival whose name is taken is left out entirely, with no user record stored under its
        // id.
        Assert.Null(host.Edit(a => a.LoadUser(named.UserData.UserId)));
        // The guild stays the founder's, with the founder alone in it.
        Assert.Equal(guild.Name, founder.Stored().GuildName);
        // The content's leader of that guild is still stored as a user, only without a guild, so a
        // taken guild name does not cost the rivals themselves.
        Assert.Equal("", host.User(guild.Leader).GuildName);
    }

    [Fact]
    public async Task Match_making_finds_a_rival_near_the_player_s_score_and_its_details_come_through_the_same_path()
    {
        await using var host = new SideModeHost();
        // Seeded before match making, so that there are opponents to find. Without it the host
        // would hold this player alone and the status would be -1.
        host.Host.Families.Rivals.Seed();
        (TestClient client, _) = host.Player("rival-pvp");

        JsonElement found = client.Ask("PvPMatchMake", new JsonObject());
        Assert.Equal(0, found.Code("PvPMatchStatus"));
        UserData opponent = found.Record<UserData>("UserData");
        Assert.StartsWith(Rivals.IdPrefix, opponent.UserId);
        // One of the three nearest the starting score.
        int score = (int)found.Record<UserPvPRank>("PvPEnemyRank").Score;
        // Sorts by distance from the starting score, on either side of it. With a start of 1000,
        // scores of 990, 1100, 1005 and 1300 would give 1005, 990 and 1100.
        int[] nearest = host.Host.Families.Rivals.Entries.Select(r => r.PvP.Score).OrderBy(x => Math.Abs(x - PvPFamily.StartScore)).Take(3).ToArray();
        Assert.Contains(score, nearest);

        JsonElement detail = client.Ask("PvPLoadEnemyDetail", new JsonObject { ["OpponentId"] = opponent.UserId });
        Rivals.Entry entry = host.Host.Families.Rivals.Entries.First(r => r.UserData.UserId == opponent.UserId);
        List<SkinRelation> weapons = SharedJson.DecodeList<SkinRelation>(detail.GetProperty("PvPItems").GetString())!;
        // The details carry one weapon for each unlocked character of the rival, so locked ones
        // must not add a row.
        Assert.Equal(entry.CharacterDatas.Count(h => h.IsUnlocked), weapons.Count);

        JsonElement won = client.Ask("PvPResult", new JsonObject { ["OpponentId"] = opponent.UserId, ["PvPResult"] = (int)EPvPResult.Win });
        // Only the sign is checked, because the amount depends on the score of whichever of the
        // three was found. Against an equal score it would be 16.
        Assert.True(int.Parse(won.TextOf("MyScoreChange"), System.Globalization.CultureInfo.InvariantCulture) > 0);
        List<PvPHistory> history = SharedJson.DecodeList<PvPHistory>(client.Ask("PvPHistory", new JsonObject()).GetProperty("PvPHistory").GetString())!;
        Assert.Equal(opponent.UserName, Assert.Single(history).TargetUserName);
    }

    [Fact]
    public async Task The_stage_and_PvP_rankings_list_the_player_among_the_rivals()
    {
        await using var host = new SideModeHost();
        host.Host.Families.Rivals.Seed();
        (TestClient client, string userId) = host.Player("rival-rank");
        string name = host.User(userId).UserName;
        int count = host.Host.Families.Rivals.Entries.Count;

        // The page of 50 has to hold each rival and the player, or the count below would be cut
        // short. Content with 50 or more rivals needs a larger Count here.
        var stage = client.Ask("UserStageRank", new JsonObject { ["From"] = 0, ["Count"] = 50 }).Record<UserStageRankResult>("UserStageRankResult");
        Assert.Equal(count + 1, stage.UserStageRanks!.Count);
        // A fresh account has the lowest stage progress on the list, so it comes last, and as
        // ranks start at 1 its rank equals the number of rows.
        Assert.Equal(name, stage.UserStageRanks![^1].UserName);
        Assert.Equal(count + 1, stage.MyRank!.Rank);

        client.Ask("PvPMyInfo", new JsonObject()); // the player's standing starts
        var pvp = client.Ask("PvPRankList", new JsonObject { ["From"] = 0, ["Count"] = 100 }).Record<UserPvPRankResult>("PvPRankList");
        Assert.Equal(count + 1, pvp.UserPvPRanks!.Count);
        UserPvPRank mine = pvp.UserPvPRanks!.Single(r => r.UserName == name);
        // The list has count + 1 rows, so a rank from 2 to count means at least one rival above
        // the player and one below.
        Assert.InRange(mine.Rank, 2, count);
        Assert.Equal(mine.Rank, pvp.MyRank!.Rank);
    }

    [Fact]
    public async Task The_world_raid_board_holds_the_rivals_and_ranks_the_player_among_them_once_its_damage_is_in()
    {
        await using var host = new SideModeHost();
        host.Host.Families.Rivals.Seed();
        (TestClient client, string userId) = host.Player("rival-raid");
        client.Ask("wrb-l", new JsonObject { ["UserId"] = userId });
        UserStageRankResult board = Board(client, userId);
        // Exactly the rivals: the player has asked for the board's data but is not listed before
        // its damage is in.
        Assert.Equal(host.Host.Families.Rivals.Entries.Count, board.UserStageRanks!.Count);
        // Pairs each row with the next to check that scores never rise down the list. Scores 9, 7,
        // 7 give the pairs (9, 7) and (7, 7), which pass.
        Assert.True(board.UserStageRanks.Zip(board.UserStageRanks.Skip(1)).All(p => p.First.Score >= p.Second.Score));

        JsonElement entered = client.Ask("wrb-e", new JsonObject { ["UserId"] = userId, ["Difficulty"] = 0 });
        Assert.Equal(200, entered.Code());
        // One point above the middle row, so the player passes that rival and lands inside the
        // board, not at either end.
        double middle = board.UserStageRanks[board.UserStageRanks.Count / 2].Score + 1;
        (string heroId, _) = HeroOf(host, userId);
        // The amount is sent as text in the invariant culture, so the decimal sign does not change
        // with the machine the test runs on.
        client.Ask("wrb-r", new JsonObject { ["UserId"] = userId, ["Difficulty"] = 0, ["ic0"] = heroId, ["ac0"] = middle.ToString(System.Globalization.CultureInfo.InvariantCulture) });

        board = Board(client, userId);
        // The row is looked up by the rank reported for the player and only then checked by name,
        // which proves that MyRank and the list agree.
        UserStageRank mine = board.UserStageRanks!.Single(r => r.Rank == board.MyRank!.Rank);
        Assert.Equal(host.User(userId).UserName, mine.UserName);
        Assert.InRange(mine.Rank, 2, board.UserStageRanks!.Count - 1);
    }

    [Fact]
    public async Task A_rival_leader_takes_a_join_request_when_it_is_due_and_pushes_the_acceptance()
    {
        await using var host = new SideModeHost();
        Rivals rivals = host.Host.Families.Rivals;
        rivals.Seed();
        // The two guilds give both outcomes for a fresh player: one asks for no stage and accepts,
        // the other asks for more than it has and declines.
        Rivals.GuildEntry open = rivals.Guilds.First(g => g.RequiredStage == 0);
        Rivals.GuildEntry picky = rivals.Guilds.First(g => g.RequiredStage > 0);
        using var player = new Player(host.Host, "rival-guild-joiner");
        Assert.Equal(0, player.Ask("gomgjrs", new { UserId = player.Id, ngn = open.Name, ngd = "hello" }).Status());
        // Accepted as a request although the player is below the stage. The decision comes only
        // from DecideRivalRequests, and both requests can be open at once.
        Assert.Equal(0, player.Ask("gomgjrs", new { UserId = player.Id, ngn = picky.Name, ngd = "hello" }).Status());

        // Not due yet on the server's clock: nothing is decided.
        Assert.Equal(0, host.Host.Families.Guilds.DecideRivalRequests());
        // The longer of the two delays makes both requests due together. With delays of 40 and 90
        // seconds the clock moves 90, and the next call decides 2.
        host.Clock.Now += TimeSpan.FromSeconds(Math.Max(open.JoinDecisionSeconds, picky.JoinDecisionSeconds));
        Assert.Equal(2, host.Host.Families.Guilds.DecideRivalRequests());

        // The acceptance is a push and answers no request, so the client has to pump messages
        // until it arrives before it can be read.
        player.Client.PumpUntil(() => player.Pushes("gogjrad") > 0);
        JsonElement push = JsonDocument.Parse(player.Client.Messages.First(m => m.Type == "gogjrad").Json).RootElement;
        Assert.Equal(open.Name, push.Nested<Guild>("Guild").Name);
        Assert.Equal(open.Name, player.Stored().GuildName);
        List<GuildMember> members = player.Ask("gogml", new { gogn = open.Name }).Nested<List<GuildMember>>("gogml");
        // Union counts the leader once whether or not Members already names it, and 1 is added for
        // the player. Members a, b, c with leader a give 3 + 1 = 4.
        Assert.Equal(open.Members.Union([open.Leader]).Count() + 1, members.Count);
        // The picky guild declined a player below its stage; joining the other withdrew that request anyway.
        Assert.Empty(player.Ask("gomgjrl", new { UserId = player.Id }).Nested<List<GuildJoinRequest>>("gogjr"));
    }

    [Fact]
    public async Task The_guild_raid_board_of_a_rival_guild_holds_its_rival_members()
    {
        await using var host = new SideModeHost();
        Rivals rivals = host.Host.Families.Rivals;
        rivals.Seed();
        Rivals.GuildEntry guild = rivals.Guilds.First(g => g.RequiredStage == 0);
        using var player = new Player(host.Host, "rival-guild-raider");
        player.Ask("gomgjrs", new { UserId = player.Id, ngn = guild.Name, ngd = "hello" });
        host.Clock.Now += TimeSpan.FromSeconds(guild.JoinDecisionSeconds);
        host.Host.Families.Guilds.DecideRivalRequests();
        // The member id exists only once the request is accepted, so it is read after the decision
        // and not at the start.
        string memberId = player.Stored().GuildMemberId;

        // TargetUserId carries the guild member id here, not the user id.
        player.Ask("gogrbl", new { TargetUserId = memberId, gogn = guild.Name });
        JsonElement board = player.Ask("gogrbdr", new { UserId = player.Id, gogn = guild.Name, gogrbi = 0, From = 0, Count = 50 });
        var ranks = board.Nested<UserStageRankResult>("UserStageRankResult");
        var names = guild.Members.Union([guild.Leader]).Select(m => host.User(m).UserName).ToHashSet();
        // The player belongs to the guild but has no damage in, so the rows must match the rival
        // members and leader alone. The set also relies on their names being distinct.
        Assert.Equal(names.Count, ranks.UserStageRanks!.Count);
        Assert.All(ranks.UserStageRanks, r => Assert.Contains(r.UserName, names));
    }

    /// <summary>
    /// Reads the first 50 rows. The tests compare the row count with the number of rivals, so the
    /// page must hold them all and the player.
    /// </summary>
    private static UserStageRankResult Board(TestClient client, string userId) =>
        client.Ask("wrb-dr", new JsonObject { ["UserId"] = userId, ["wrb-i"] = 0, ["From"] = 0, ["Count"] = 50 }).Record<UserStageRankResult>("UserStageRankResult");

    /// <summary>
    /// The raid report needs a character the account really has, so the id comes from the stored
    /// list. First throws if none is unlocked.
    /// </summary>
    private static (string Id, long Type) HeroOf(SideModeHost host, string userId)
    {
        CharacterData hero = host.Records<CharacterData>(userId, AccountRecords.CharacterDatas).First(h => h.IsUnlocked);
        return (hero.Id, hero.CharacterType);
    }

    /// <summary>
    /// Reads the stored record in a transaction instead of asking PvPMyInfo, so looking at a
    /// standing does not start one.
    /// </summary>
    private static PvPFamily.Standing Standing(SideModeHost host, string userId) =>
        host.Edit(a => SharedJson.Deserialize<PvPFamily.Standing>(a.LoadRecord(userId, PvPFamily.StandingRecord))!);

    /// <summary>
    /// Opens a GuildStore on the server's own connection and transaction. The result may be null,
    /// and the caller decides whether that is a failure.
    /// </summary>
    private static GuildMembership? Membership(SideModeHost host, string userId) =>
        host.Server.Store.InTransaction((connection, transaction) => new GuildStore(connection, transaction).FindMembership(userId));
}
