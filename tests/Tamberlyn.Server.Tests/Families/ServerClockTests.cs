/*
 * Checks that cool-downs, boosts and recharges are worked out from the server's clock, whichever
 * answer carries them and even across a restart. Each test starts its own AccountServer, starts a
 * timer with "GameSpeed" or edits one in the store, then moves host.Clock by a known span. The
 * expected value is the full length minus that span, taken from the ServerMessage and
 * FormularManager constants. The last theory turns to time the client claims, which the server
 * limits by the same clock.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Tests.Stage;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>The timers the server runs on its own clock, in every record it sends and in the time in the store it is told.</summary>
public sealed class ServerClockTests
{
    /// <summary>
    /// Without an argument the claimed store time is 0, so calls that only start a timer add
    /// nothing to the stored count.
    /// </summary>
    private static JsonElement Boost(FreshPlayer p, EGameRewardType type, long storeSeconds = 0) =>
        p.Ask("GameSpeed", new { UserId = p.UserId, GameSpeedType = (int)type, tsis = storeSeconds });

    /// <summary>
    /// Each name picks the request whose answer is examined. The "again" case sends the stage
    /// report twice, to cover an account kept between reports.
    /// </summary>
    public static TheoryData<string> Answers => ["Login", "UserData", "StageClearInfo", "StageClearInfo again", "RechargeTimesList", "RechargeTimesUpdate"];

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Every_record_sent_shows_the_cool_downs_and_boosts_as_of_the_server_s_clock(string answer)
    {
        await using var host = new AccountServer();
        using var p = new FreshPlayer(host);
        // Two timers are started because they sit in different records: this one shows in the user
        // data, the attack boost in the recharge times.
        Boost(p, EGameRewardType.AdGoldForTenStage);
        Boost(p, EGameRewardType.AdAttackUp);
        // A report first, so the stage report keeps the account between reports.
        if (answer == "StageClearInfo again") p.Ask("StageClearInfo", StageProgressTests.Report(0, won: true, normal: 3));
        host.Clock.Now += TimeSpan.FromSeconds(100);

        (UserData? user, RechargeTimes? times) = answer switch
        {
            "Login" => (LogInAgain(host, p), null),
            "UserData" => (p.Ask("UserData", new { }).User(), null),
            "RechargeTimesList" => (null, p.Ask("RechargeTimesList", new { RechargeTimesId = p.User.RechargeTimesId }).Nested<RechargeTimes>("RechargeTimes")),
            "RechargeTimesUpdate" => (null, p.Ask("RechargeTimesUpdate", new { RechargeTimesId = p.User.RechargeTimesId, sti7 = 60 }).Nested<RechargeTimes>("RechargeTimes")),
            _ => Both(p.Ask("StageClearInfo", StageProgressTests.Report(answer == "StageClearInfo" ? 0 : 1, won: true, normal: 3))),
        };
        // A null marks a record this answer does not carry, so only those present are checked. The
        // stage reports carry both and must pass both checks.
        if (user is not null) Assert.Equal(ServerMessage.AdGoldIntevalInSecond - 100, user.AdGoldTimeLeft);
        if (times is not null) Assert.Equal(ServerMessage.AdAttackUpTimeInSeconds - 100, times.AttackUp);
    }

    /// <summary>
    /// Logs in over a second connection with the same device id, which reaches the same account
    /// while the player's first client stays connected.
    /// </summary>
    private static UserData LogInAgain(AccountServer host, FreshPlayer p)
    {
        using var client = new TestClient(host.Server).Connect();
        return client.Login(p.DeviceId).User();
    }

    private static (UserData, RechargeTimes) Both(JsonElement answer) => (answer.User(), answer.Nested<RechargeTimes>("RechargeTimes"));

    [Fact]
    public async Task A_timer_runs_on_while_the_server_is_down_and_a_restarted_server_counts_it_so()
    {
        using var folder = new TempFolder();
        string device = "device-" + Guid.NewGuid().ToString("N");
        var stopped = DateTimeOffset.MinValue;
        // The block ends the first server before the second opens the same folder. The folder is
        // declared outside it, so the data outlives the first server.
        await using (var first = new AccountServer(dataFolder: folder.Path))
        {
            using var client = new TestClient(first.Server).Connect();
            client.Login(device);
            client.Send("GameSpeed", new { GameSpeedType = (int)EGameRewardType.AdGoldUp, tsis = 0 });
            Assert.Equal(ServerMessage.AdGoldUpTimeInSeconds, client.Await("GameSpeed").Nested<RechargeTimes>("RechargeTimes").GoldUp);
            stopped = first.Clock.Now;
        }
        await using var second = new AccountServer(dataFolder: folder.Path);
        // The second server has a clock of its own. Setting it from the time noted before the stop
        // makes the time away exactly 1,000 seconds, however long the restart took.
        second.Clock.Now = stopped + TimeSpan.FromSeconds(1000);
        using var again = new TestClient(second.Server).Connect();
        string rechargeTimesId = again.Login(device).User().RechargeTimesId;
        again.Send("RechargeTimesList", new { RechargeTimesId = rechargeTimesId });
        Assert.Equal(ServerMessage.AdGoldUpTimeInSeconds - 1000, again.Await("RechargeTimesList").Nested<RechargeTimes>("RechargeTimes").GoldUp);
    }

    [Fact]
    public async Task A_login_brings_the_keys_recharged_since_the_last_visit()
    {
        await using var host = new AccountServer();
        using var p = new FreshPlayer(host);
        long twoPeriods = 2 * TimeSpan.FromHours(FormularManager.DungeonKeyRechargeTimeInHours).Ticks;
        // No keys, and a recharge that began two full periods and one tick ago, so both periods
        // are surely over and a third has barely begun.
        p.EditUser(u => (u.DungeonKey, u.DungeonKeyRechargeTime) = (0, host.Clock.Now.UtcTicks - twoPeriods - 1));
        Assert.Equal(2, LogInAgain(host, p).DungeonKey);
    }

    /// <summary>
    /// "tsis": the seconds the client counted in the store while the gold video's cool-down ran. The server counts
    /// no more than the cool-down ran on its clock since the previous "GameSpeed".
    /// </summary>
    [Theory]
    [InlineData(false, 120, 100, 100)]
    [InlineData(false, 120, 500, 120)]
    [InlineData(false, 900, 900, 600)]
    [InlineData(false, 120, -5, 0)]
    [InlineData(true, 120, 100, 0)]
    public async Task The_time_in_the_store_is_counted_as_far_as_the_server_s_clock_ran_the_cool_down(bool noCoolDown, int moved, long claimed, long counted)
    {
        await using var host = new AccountServer();
        using var p = new FreshPlayer(host);
        // Starts the gold cool-down. In the case without it there is nothing to count against, so
        // the claim of 100 seconds must end as 0.
        if (!noCoolDown) Boost(p, EGameRewardType.AdGoldForTenStage);
        host.Clock.Now += TimeSpan.FromSeconds(moved);

        Boost(p, EGameRewardType.AdGem, claimed);

        // The claim is held between 0 and the cool-down time that has run: 500 claimed after 120
        // seconds counts 120, 900 after 900 counts 600 because the cool-down ended there, and -5
        // counts 0.
        Assert.Equal(counted, p.Record<AccountClocks>(AccountClocks.Kind).StoreSeconds);
        // What was counted is not counted again by the next request.
        Boost(p, EGameRewardType.AdGoldUp, claimed);
        // The clock has not moved since the previous request, so the same claim finds no new
        // cool-down time and the stored total stays.
        Assert.Equal(counted, p.Record<AccountClocks>(AccountClocks.Kind).StoreSeconds);
    }
}
