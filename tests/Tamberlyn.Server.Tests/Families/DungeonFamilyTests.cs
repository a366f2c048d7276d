/*
 * Drives the dungeon requests through a test host with a settable clock and checks both the answer
 * and the user stored afterwards. A run takes two requests: DungeonEnter spends a key, and gems
 * too for a weekday that is not the player's own, then DungeonResult pays for the run that was
 * entered. The order matters, since a result with no matching entry, or a second result for one
 * entry, earns nothing. Entry and Outcome build the two request bodies with defaults for a plain
 * Wednesday run at difficulty 0, so that a test names just what it varies.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

public sealed class DungeonFamilyTests
{
    // The test clock stands on a Wednesday; Wednesday's dungeons pay gems and drop archer gear.
    private const int Wednesday = 3;

    /// <summary>
    /// The tick is sent as a double on purpose. A present-day tick count is above 2^53, so it gets
    /// rounded to a multiple of 128 ticks (12.8 microseconds), and the server cannot compare it for
    /// equality with its own clock. The offset shifts the claimed device time without touching the
    /// host's clock.
    /// </summary>
    private static JsonObject Entry(SideModeHost host, int day = Wednesday, int difficulty = 0, double clockOffsetMinutes = 0) => new()
    {
        ["ClientTimeTick"] = (double)host.Clock.Now.AddMinutes(clockOffsetMinutes).UtcTicks,
        ["DayOfWeek"] = day,
        ["Difficulty"] = difficulty,
    };

    /// <summary>
    /// HasWon travels as the text "True" or "False", not as a JSON boolean. The defaults describe a
    /// run that reached wave 10, the full count, in the first sub-stage.
    /// </summary>
    private static JsonObject Outcome(bool won, int sub = 0, int spawn = 10, int day = Wednesday, int difficulty = 0) => new()
    {
        ["HasWon"] = won ? "True" : "False", ["DayOfWeek"] = day, ["Difficulty"] = difficulty, ["SubDifficulty"] = sub, ["SpawnIndex"] = spawn,
    };

    [Fact]
    public async Task The_server_time_comes_with_the_recharged_keys()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("dungeon-time");
        // Five hours hold two whole two-hour periods, so 2 keys become 4; the hour left over must
        // not yield a further key.
        host.EditUser(userId, u => { u.DungeonKey = 2; u.DungeonKeyRechargeTime = host.Clock.Now.AddHours(-5).UtcTicks; });

        JsonElement answer = client.Ask("DungeonGetServerTime", new JsonObject());

        Assert.Equal(host.Clock.Now.UtcTicks.ToString(System.Globalization.CultureInfo.InvariantCulture), answer.TextOf("ServerTimeTick"));
        Assert.Equal(4, answer.Record<UserData>("UserData").DungeonKey); // two whole periods of two hours
    }

    [Theory]
    [InlineData(Wednesday, 0, 0, 6, 200)]
    [InlineData(Wednesday, 0, 3, 6, 200)]   // within the tolerance; the tick also lost digits through a double
    [InlineData(Wednesday, 0, 30, 6, 7)]    // the device clock was moved
    [InlineData(Wednesday + 2, 0, 0, 6, 200)] // another weekday, for its gems
    [InlineData(0, 0, 0, 6, 0)]             // Sunday has no dungeon
    [InlineData(Wednesday, 0, 0, 0, 8)]     // no key
    [InlineData(Wednesday, 2, 0, 6, 0)]     // a difficulty not reached yet
    [InlineData(Wednesday, 9, 0, 6, 0)]     // no such dungeon
    public async Task An_entry_takes_a_key_only_when_clock_day_difficulty_and_keys_allow(int day, int difficulty, double offsetMinutes, long keys, int expected)
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("dungeon-enter");
        // Setting the recharge time to now keeps a recharged key from hiding the one that the
        // entry spends, or from helping out the row that has none.
        host.EditUser(userId, u => { u.DungeonKey = keys; u.DungeonKeyRechargeTime = host.Clock.Now.UtcTicks; });

        JsonElement answer = client.Ask("DungeonEnter", Entry(host, day, difficulty, offsetMinutes));

        Assert.Equal(expected, answer.Code());
        // The user record comes with an accepted entry alone; a refusal carries just its code.
        Assert.Equal(expected == 200, answer.TryGetProperty("UserData", out _));
        // Read back from the store, so a refusal that still took a key would show here even with
        // the right code.
        Assert.Equal(expected == 200 ? keys - 1 : keys, host.User(userId).DungeonKey);
    }

    // The player's own weekday is today for the server too, east or west of UTC; another weekday costs its gems.
    [Theory]
    [InlineData(20, 10, 0)]   // Wednesday 20:00 UTC is Thursday 06:00 at UTC+10: Thursday is today
    [InlineData(4, -10, 0)]   // Wednesday 04:00 UTC is Tuesday 18:00 at UTC−10: Tuesday is today
    [InlineData(12, 0, 0)]
    [InlineData(20, 10, 2)]   // two days after the player's today: not today anywhere
    [InlineData(4, -10, 3)]   // three days after it
    public async Task An_entry_for_the_players_own_weekday_costs_a_key_and_another_weekday_its_gems(int utcHour, int playerOffsetHours, int daysFromToday)
    {
        await using var host = new SideModeHost();
        // 4 March 2026 is a Wednesday. The rows choose an hour at which the player's offset pushes
        // the local date over midnight, forwards or backwards.
        host.Clock.Now = new DateTimeOffset(2026, 3, 4, utcHour, 0, 0, TimeSpan.Zero);
        (TestClient client, string userId) = host.Player("dungeon-zone");
        host.EditUser(userId, u => { u.DungeonKey = 6; u.Gem = 1000; u.DungeonKeyRechargeTime = host.Clock.Now.UtcTicks; });
        // The offset is applied before the days are added. At 20:00 UTC and +10 the player has
        // Thursday, and two days on is Saturday; at 04:00 UTC and -10 the player has Tuesday, and
        // three days on is Friday. No row may land on Sunday, which has no dungeon.
        var day = host.Clock.Now.ToOffset(TimeSpan.FromHours(playerOffsetHours)).AddDays(daysFromToday).DayOfWeek;

        Assert.Equal(200, client.Ask("DungeonEnter", Entry(host, (int)day)).Code());

        // The expected price is looked up in the server's own content table, so the test follows a
        // change of prices there.
        DungeonBase row = SharedJson.DecodeList<DungeonBase>(AccountServer.Content.Table("DungeonBases").Text)!.First(r => r.DayOfWeek == (int)day && r.Difficulty == 0);
        UserData user = host.User(userId);
        Assert.Equal(5, user.DungeonKey);
        Assert.Equal(daysFromToday == 0 ? 1000 : 1000 - row.GemPrice, user.Gem);
        // Guards the assertion above: with a price of 0 it would pass even if another weekday were
        // free.
        Assert.True(daysFromToday == 0 || row.GemPrice > 0);
    }

    [Fact]
    public async Task A_won_run_pays_its_gems_and_an_item_once_and_moves_the_clear_status()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("dungeon-win");
        // The balance is noted before the run and later checks add to it, so the test does not
        // depend on what a new player starts with.
        long gems = host.User(userId).Gem;
        Assert.Equal(200, client.Ask("DungeonEnter", Entry(host)).Code());

        JsonElement won = client.Ask("DungeonResult", Outcome(won: true));

        Assert.Equal("30", won.TextOf("NewGem"));
        Assert.False(won.TryGetProperty("NewItemPoint", out _));
        Assert.False(won.GetProperty("NotifyDailyQuest").GetBoolean());
        List<ItemInstance> items = SharedJson.DecodeList<ItemInstance>(won.GetProperty("NewItemInstances").GetString())!;
        // The items and the cards are lists encoded as JSON text inside the answer, hence the
        // second decoding. One win gives one card and one item.
        GachaResult card = Assert.Single(SharedJson.DecodeList<GachaResult>(won.GetProperty("NewItemCount").GetString())!);
        Assert.Equal(3, card.CharacterType);
        // The item in the answer must also be among the stored ones under the same id; otherwise
        // the client would show an item that is gone at the next login.
        Assert.Contains(host.Records<ItemInstance>(userId, "ItemInstances"), i => i.Id == Assert.Single(items).Id);
        UserData user = host.User(userId);
        Assert.Equal(gems + 30, user.Gem);
        // The status packs the progress of the weekdays into one number, so it is unpacked for
        // Wednesday. Winning sub-stage 0 of difficulty 0 moves it to sub-stage 1 of the same
        // difficulty.
        FormularManager.GetDungeonClear(user.DungeonClearStatus, DayOfWeek.Wednesday, out int difficulty, out int sub);
        Assert.Equal((0, 1), (difficulty, sub));

        // The same run reported again pays nothing.
        JsonElement again = client.Ask("DungeonResult", Outcome(won: true));
        Assert.False(again.TryGetProperty("NewGem", out _));
        Assert.Equal("[]", again.GetProperty("NewItemInstances").GetString());
        Assert.Equal(gems + 30, host.User(userId).Gem);
    }

    /// <summary>
    /// Each row starts from a fresh player, whose progress allows sub-stage 0 alone. The clear
    /// status must stay at 0 in all three, including the lost run that does pay.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 5, 15)]  // lost at wave 5 of 10: half of 30
    [InlineData(true, 1, 10, 0)]   // a sub-stage not reached yet
    [InlineData(true, 0, 11, 0)]   // a wave out of range
    public async Task A_result_pays_for_the_waves_reached_and_nothing_for_a_run_out_of_reach(bool won, int sub, int spawn, long paid)
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("dungeon-loss");
        long gems = host.User(userId).Gem;
        client.Ask("DungeonEnter", Entry(host));

        client.Ask("DungeonResult", Outcome(won, sub, spawn));

        UserData user = host.User(userId);
        Assert.Equal(gems + paid, user.Gem);
        Assert.Equal(0, user.DungeonClearStatus);
    }

    [Fact]
    public async Task A_result_without_an_entry_or_for_another_dungeon_pays_nothing()
    {
        await using var host = new SideModeHost();
        (TestClient client, string userId) = host.Player("dungeon-none");
        long gems = host.User(userId).Gem;

        // Two cases run in a row: first a result with no entry at all, then an entry for Wednesday
        // followed by a result for day 0. One unchanged balance at the end covers both.
        client.Ask("DungeonResult", Outcome(won: true));
        client.Ask("DungeonEnter", Entry(host));
        client.Ask("DungeonResult", Outcome(won: true, day: 0));

        Assert.Equal(gems, host.User(userId).Gem);
        // The reward formula is also called directly: a loss at wave 5 of 10 gives 30 x 5 / 10 =
        // 15, with no host or stored state involved.
        Assert.Equal(15, DungeonFamily.Reward(new DungeonBase { CurrencyCount = 30 }, won: false, subDifficulty: 0, spawnIndex: 5));
    }
}
