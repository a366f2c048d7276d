/*
 * Plays the daily dungeon, the player fight, the guild raid and the world raid through the game
 * client against a local server. Each test starts its own server and save folder, so keys, scores
 * and rewards begin from a new account. The steps depend on each other: a list or match fills the
 * local database, entering uses what was found there, and the result is reported last. Every
 * request is followed by RunUntil, because its callback runs only while frames are pumped.
 */
using SharedData;
using Tamberlyn.EndToEnd.Tests.Login;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;

namespace Tamberlyn.EndToEnd.Tests.Families;

/// <summary>Each side mode once over loopback: the game logs in, asks, and the answer reaches the local database.</summary>
public sealed class SideModeTests
{
    /// <summary>
    /// Loaded once for the class and used to build the rival account; a missing content folder
    /// stops the tests with an exception.
    /// </summary>
    private static readonly ServerContent Content =
        ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/"));

    /// <summary>
    /// Changes an account in the server's store within one transaction. The user must already
    /// exist, so call it after the login; the running game's local copy is not touched.
    /// </summary>
    private static void EditUser(LoopbackServer server, string userId, Action<UserData> change) =>
        server.Server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            UserData user = accounts.LoadUser(userId)!;
            change(user);
            accounts.SaveUser(user);
        });

    /// <summary>
    /// Credits the whole amount to one hero, giving the raid result a damage record without a fight
    /// being played.
    /// </summary>
    private static RaidBossDamageInfoObscured DamageBy(CharacterDataObscured hero, double amount)
    {
        var damage = new RaidBossDamageInfoObscured();
        damage.AddDamage(hero, amount);
        return damage;
    }

    [Fact]
    public async Task A_daily_dungeon_is_entered_with_a_key_and_its_win_paid()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-dungeon");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        EServerResponse? entered = null;
        GachaResultWrapper? paid = null;

        // Today's dungeon; on a Sunday every dungeon is open for a key.
        DayOfWeek today = DateTime.UtcNow.DayOfWeek == DayOfWeek.Sunday ? DayOfWeek.Monday : DateTime.UtcNow.DayOfWeek;
        // The day is worked out in UTC.
        run.Net.RequestDungeonEnter(new DungeonEnterRequest { DayOfWeek = today, Difficulty = ERarity.Normal }, r => entered = r, null);
        run.RunUntil(() => entered is not null);
        Assert.Equal(EServerResponse.Ok, entered);
        Assert.Equal(5, run.Db.UserData.DungeonKey);

        // The result takes the day as a number where the enter request takes the enum; both must
        // name the same dungeon.
        run.Net.RequestDungeonResult(new DungeonResultRequest { HasWon = true, DayOfWeek = (int)today, SpawnIndex = 10 }, r => paid = r, null);
        run.RunUntil(() => paid is not null);
        // The three rewards are summed so that the check holds whichever of them this day's
        // dungeon pays.
        Assert.True(paid!.Gem + paid.ItemPoint + paid.CharacterPoint > 0);
        Assert.NotEqual(0, run.Db.UserData.DungeonClearStatus);
    }

    [Fact]
    public async Task A_pvp_fight_against_the_opponent_match_making_found_moves_the_score()
    {
        await using var server = new LoopbackServer();
        // The rival is created under its own device key before the match is requested, so that
        // match making has a second account to find.
        server.Server.Store.InTransaction((connection, transaction) =>
            StarterAccount.Create(new AccountStore(connection, transaction), Content, DateTime.UtcNow, AccountStore.DeviceKey("rival"), null));
        using var folder = new TempFolder("tamberlyn-pvp");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        object? status = null, details = null;
        PvPResultResult? result = null;

        run.Net.RequestPvPMatchMake(null, s => status = s, null);
        run.RunUntil(() => status is not null);
        Assert.Equal(EPvPMatchStatus.Okay, status);
        string rivalId = run.Db.PvPEnemyUserData.UserId;
        Assert.NotEmpty(run.Db.PvPCharacterDatas);

        // The callback stores a fixed text instead of the answer, so the wait ends even if the
        // answer is null.
        run.Net.RequestPvPLoadEnemyDetail(null, d => details = "in", null);
        run.RunUntil(() => details is not null);
        Assert.NotEmpty(run.Db.PvPEnemyIndivStatus);

        run.Net.RequestPvPResult(new PvPResultRequest { OpponentId = rivalId, PvPResult = EPvPResult.Win }, r => result = r, null);
        run.RunUntil(() => result is not null);
        // Scores arrive as text. A win adds 16 to a starting score of 1000, giving "1016".
        Assert.Equal(("1016", "16"), (result!.MyScore, result.MyScoreChange));
        Assert.Equal(9, run.Db.UserData.PvPPoint);
    }

    [Fact]
    public async Task A_guild_member_enters_the_guild_raid_and_reports_the_damage()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-guild-raid");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        // Must come before the guild request, which relies on both the permission and the gems.
        EditUser(server, run.Db.UserData.UserId, u => { u.GuildCreationEnabled = true; u.Gem = 1500; });
        object? created = null;
        GuildRaidBossListResult? list = null;
        RaidBossEnterResult? entered = null;
        EServerResponse? reported = null;

        // A null answer is turned into "done", because null means "not answered yet" to the wait
        // below.
        run.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Lions", NewGuildDesc = "roar" }, c => created = c ?? "done", null);
        // Waits for the membership as well as the answer, as the raid steps need the player to be
        // in the guild.
        run.RunUntil(() => created is not null && run.Db.GuildMember is not null);
        run.Net.RequestGuildRaidBossList(new GuildRaidBossListRequest { GuildName = "Lions" }, r => list = r, null);
        run.RunUntil(() => list is not null);
        Assert.Equal(3, run.Db.GuildRaidBosses.Count);

        string bossId = run.Db.GuildRaidBosses[0].Id;
        run.Net.RequestGuildRaidBossEnter(new GuildRaidBossEnterRequest { GuildRaidBossId = bossId }, r => entered = r, null);
        run.RunUntil(() => entered is not null);
        Assert.Equal(EServerResponse.Ok, entered!.ServerResponse);
        // One counter for each of the three bosses: entering the first raises only slot 0.
        Assert.Equal([1L, 0L, 0L], run.Db.GuildRaidBossCount);

        // The result request names only the boss, so the damage has to be placed on Net before it
        // is sent.
        run.Net.RaidBossDamageInfo = DamageBy(run.Db.CharacterDatas[0], 5000);
        run.Net.RequestGuildRaidBossResult(new GuildRaidBossResultRequest { GuildRaidBossId = bossId }, r => reported = r, null);
        run.RunUntil(() => reported is not null);
        Assert.Equal(EServerResponse.Ok, reported);
    }

    [Fact]
    public async Task A_world_raid_fight_takes_a_key_and_pays_its_gems()
    {
        await using var server = new LoopbackServer();
        using var folder = new TempFolder("tamberlyn-world-raid");
        using GameRun run = new GameRun(server, folder.File("save.json")).LogIn();
        bool listed = false;
        RaidBossEnterResult? entered = null;
        GachaResultWrapper? paid = null;

        run.Net.RequestWorldRaidBossList(null, _ => listed = true, null);
        run.RunUntil(() => listed);
        WorldRaidBoss boss = Assert.Single(run.Db.WorldRaidBosses);

        run.Net.RequestWorldRaidBossEnter(0, r => entered = r, null);
        run.RunUntil(() => entered is not null);
        // Nobody has hit the boss yet, so the health on entry equals the listed health.
        Assert.Equal((EServerResponse.Ok, boss.Hp), (entered!.ServerResponse, entered.CurrentHp));
        Assert.Equal(9, run.Db.UserData.WorldRaidKey);

        // Read after entering and just before the result, so that the difference is the reward
        // alone.
        long gems = run.Db.UserData.Gem;
        run.Net.RaidBossDamageInfo = DamageBy(run.Db.CharacterDatas[0], 2500);
        run.Net.RequestWorldRaidBossResult((int)boss.Index, r => paid = r, null);
        run.RunUntil(() => paid is not null);
        // CustomData carries the response code here, next to the paid amounts.
        Assert.Equal(EServerResponse.Ok, paid!.CustomData);
        Assert.Equal(gems + paid.Gem, run.Db.UserData.Gem);
    }
}
