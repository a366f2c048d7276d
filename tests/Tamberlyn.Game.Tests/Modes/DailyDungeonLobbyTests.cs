/*
 * Drives the daily dungeon lobby without a server: a test stores a clear status, hands the lobby a
 * server time, then steps, picks bars or clicks enter and reads the lobby's public state. The
 * constructor fills the store with dungeon rows and builds the lobby over a fake that queues each
 * entry request with its callback, so the test decides when and how the server answers. Where the
 * clear status matters it is written before OnServerTime, the call that picks the weekday and
 * opening step. Two static calculations, the status digits and the reward amount, are checked
 * directly.
 */
using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class DailyDungeonLobbyTests : ModesTestBase
{
    private sealed class FakeLobbyRequests : IDungeonLobbyRequests
    {
        /// <summary>
        /// The callback is kept beside the request, so a test can look at the lobby while the
        /// answer is still pending and then give any response code.
        /// </summary>
        public readonly List<(DungeonEnterRequest Request, Action<EServerResponse> Answer)> Entries = new();
        /// <summary>
        /// Time requests go unanswered; tests call OnServerTime themselves with the moment they
        /// need.
        /// </summary>
        public void ServerTime(Action<long> onAnswer) { }
        public void Enter(DungeonEnterRequest request, Action<EServerResponse> onAnswer) => Entries.Add((request, onAnswer));
    }

    private readonly FakeLobbyRequests lobbyRequests = new();
    private readonly DailyDungeonLobby lobby;

    // 2026-03-04 is a Wednesday, 2026-03-08 a Sunday.
    private static readonly long Wednesday = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc).Ticks;
    private static readonly long Sunday = new DateTime(2026, 3, 8, 12, 0, 0, DateTimeKind.Utc).Ticks;

    public DailyDungeonLobbyTests()
    {
        var rows = new List<DungeonBase>();
        // Days 1 to 6 are Monday to Saturday, so Sunday has no rows. GemPrice encodes its row:
        // Friday at difficulty 0 costs 100 * 5 + 0 = 500, which shows in an assertion which row
        // was read.
        for (int day = 1; day <= 6; day++)
            for (int d = 0; d < 5; d++)
                rows.Add(new DungeonBase
                {
                    DayOfWeek = day, Difficulty = d, CurrencyType = (int)ECurrencyType.Gem, CurrencyCount = 700 * (d + 1),
                    Rarity = d, GemPrice = 100 * day + d, MapMonsterRelation = Relation,
                });
        Store.SetDungeonBase(rows);
        // UTC is fixed here so that the weekday does not depend on the zone of the machine running
        // the tests.
        lobby = new DailyDungeonLobby(Igm, lobbyRequests) { TimeZone = TimeZoneInfo.Utc, BattlePanel = Modes.Dungeon };
    }

    private void Status(long value) => Store.UserData.DungeonClearStatus = value;

    /// <summary>
    /// The DayOfWeek number is the pair's place counted from the right, so Monday is not the lowest
    /// pair: 312 / 100 = 3 gives Monday (0, 3), and the trailing 12 lies in place 0. Within a pair
    /// the tens digit is the difficulty and the ones digit the step, so 46 reads as (4, 6).
    /// </summary>
    [Theory]
    [InlineData(312L, DayOfWeek.Monday, 0, 3)]
    [InlineData(312L, DayOfWeek.Tuesday, 0, 0)]
    [InlineData(4600L, DayOfWeek.Monday, 4, 6)]
    [InlineData(2300_00_00L, DayOfWeek.Wednesday, 2, 3)]
    [InlineData(15_00_00_00_00_00_00L, DayOfWeek.Saturday, 1, 5)]
    public void Clear_status_holds_two_digits_per_weekday(long status, DayOfWeek day, int d, int s) =>
        Assert.Equal((d, s), DailyDungeonLobby.ClearPair(status, day));

    /// <summary>
    /// Seven steps lead in equal parts from the amount of the difficulty below to the row's own:
    /// (1, 0) gives 700 + 700 / 7 = 800 and (1, 6) the full 1400. Difficulty 0 starts from zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 100)]
    [InlineData(0, 6, 700)]
    [InlineData(1, 0, 800)]
    [InlineData(1, 6, 1400)]
    public void Reward_amount_rises_towards_the_row_amount(int d, int s, long amount)
    {
        var rows = new[] { new DungeonBase { CurrencyCount = 700 }, new DungeonBase { CurrencyCount = 1400 } };
        // At difficulty 0 the row stands in as its own predecessor, because there is no index -1;
        // the expected 100 shows that its amount is not added as a base.
        Assert.Equal(amount, DailyDungeonLobby.RewardAmount(rows[d], rows[Math.Max(0, d - 1)], d, s));
    }

    // The same moments as the server's entry test: the player's own weekday is today, and its bar asks no gems.
    [Theory]
    [InlineData(20, 10, DayOfWeek.Thursday)]
    [InlineData(4, -10, DayOfWeek.Tuesday)]
    [InlineData(12, 0, DayOfWeek.Wednesday)]
    public void Today_is_the_server_time_in_the_players_zone_east_or_west_of_utc(int utcHour, int offsetHours, DayOfWeek today)
    {
        // A fixed offset moves the moment over midnight: 20:00 UTC at +10 is 06:00 on Thursday,
        // and 04:00 UTC at -10 is 18:00 on Tuesday.
        lobby.TimeZone = TimeZoneInfo.CreateCustomTimeZone("player", TimeSpan.FromHours(offsetHours), "player", "player");
        lobby.OnServerTime(new DateTime(2026, 3, 4, utcHour, 0, 0, DateTimeKind.Utc).Ticks);
        Assert.Equal(today, lobby.Today);
        Assert.Equal(today, lobby.DayOfWeek);
        Assert.False(lobby.PriceShown);
        Assert.Equal([today], lobby.Bars.Where(b => b.IsActive).Select(b => b.DayOfWeek));
    }

    [Fact]
    public void Pair_23_opens_one_step_below_locks_past_it_and_stepping_right_stops_at_the_next_difficulty()
    {
        Status(23_00_00_00L); // Wednesday's pair 23
        // The pair is read when the time arrives: 23 opens on (2, 2), and (2, 3) is the furthest
        // step that can be entered.
        lobby.OnServerTime(Wednesday);
        Assert.Equal(DayOfWeek.Wednesday, lobby.DayOfWeek);
        Assert.Equal((2, 2), (lobby.Difficulty, lobby.SubDifficulty));
        Assert.False(lobby.PriceShown);

        lobby.StepRight();
        Assert.Equal((2, 3, 0f), (lobby.Difficulty, lobby.SubDifficulty, lobby.LockAlpha));
        // Steps past the pair can still be viewed; LockAlpha 1 marks them, and entering from there
        // sends no request.
        lobby.StepRight();
        Assert.Equal((2, 4, 1f), (lobby.Difficulty, lobby.SubDifficulty, lobby.LockAlpha));
        lobby.ClickEnter();
        Assert.Empty(lobbyRequests.Entries); // "PrevDungeonClearRequired"

        lobby.StepRight(); lobby.StepRight();
        Assert.Equal((2, 6), (lobby.Difficulty, lobby.SubDifficulty));
        lobby.StepRight(); // difficulty 3 is not open
        Assert.Equal((2, 6), (lobby.Difficulty, lobby.SubDifficulty));

        // Six steps go from (2, 6) down to (2, 0), and the seventh crosses into the difficulty
        // below at its last step, (1, 6).
        for (int i = 0; i < 7; i++) lobby.StepLeft();
        Assert.Equal((1, 6), (lobby.Difficulty, lobby.SubDifficulty));
        lobby.StepRight();
        Assert.Equal((2, 0), (lobby.Difficulty, lobby.SubDifficulty));

        // The other bars show their own weekday's furthest step, the chosen bar the chosen step.
        Assert.Equal("1,500", lobby.Bars[2].RewardCurrencyText); // Wednesday at (2, 0): 1400 + 700 / 7
        // Monday's pair is 00, so its bar shows the first seventh of 700.
        Assert.Equal("100", lobby.Bars[0].RewardCurrencyText);   // Monday at its own (0, 0)
        Assert.Equal("[" + Tamberlyn.Engine.Localization.Get("ItemRarity1") + "~" + Tamberlyn.Engine.Localization.Get("ItemRarity2") + "]",
            lobby.Bars[2].DropItemQualityText);
    }

    [Fact]
    public void Another_weekday_costs_gems_except_on_sunday_when_every_bar_is_bright()
    {
        // A status of zero opens on the very first step, where there is nothing to the left.
        Status(0);
        lobby.OnServerTime(Wednesday);
        Assert.Equal((0, 0), (lobby.Difficulty, lobby.SubDifficulty));
        Assert.False(lobby.LeftInteractable);
        Assert.Equal(new[] { false, false, true, false, false, false }, lobby.Bars.Select(b => b.IsActive));

        // Bars run from Monday at index 0, so index 4 is Friday, and its price comes from the row
        // for difficulty 0.
        lobby.SelectBar(lobby.Bars[4]); // Friday
        Assert.True(lobby.PriceShown);
        Assert.Equal(500, lobby.GemPrice);
        lobby.SelectBar(lobby.Bars[2]);
        Assert.Equal(0, lobby.GemPrice);

        // Sunday has no bar of its own: the selection goes to Monday and every weekday is free,
        // even Saturday, whose row asks 600.
        lobby.OnServerTime(Sunday);
        Assert.All(lobby.Bars, b => Assert.True(b.IsActive));
        Assert.True(lobby.Bars[0].IsOn);
        Assert.Equal(DayOfWeek.Monday, lobby.DayOfWeek);
        lobby.SelectBar(lobby.Bars[5]);
        Assert.Equal(0, lobby.GemPrice);
    }

    [Fact]
    public void Entry_refused_for_the_device_clock_gives_enter_back_and_an_accepted_one_starts_the_fight()
    {
        Status(0);
        lobby.OnServerTime(Wednesday);
        lobby.ClickEnter();
        var entry = Assert.Single(lobbyRequests.Entries);
        Assert.Equal(DayOfWeek.Wednesday, entry.Request.DayOfWeek);
        // Enter stays off while the request is pending, so a second click cannot send another; a
        // refusal must turn it on again or the player would be stuck.
        Assert.False(lobby.EnterInteractable);
        entry.Answer((EServerResponse)7);
        Assert.True(lobby.EnterInteractable);
        Assert.Equal(GameMode.Normal, Igm.GameMode);

        lobby.ClickEnter();
        // Index 1 is the second request, since the refused one stays in the list. Code 200 accepts
        // it.
        lobbyRequests.Entries[1].Answer((EServerResponse)200);
        // The stage starts over several frames, so the mode and the enemies are checked after it
        // has finished.
        Assert.True(Host.RunUntil(() => !Igm.IsStartingStage, 600));
        Assert.Equal(GameMode.DailyDungeon, Igm.GameMode);
        // Wednesday is day 3; the fight must carry the very row the lobby had chosen.
        Assert.Same(Store.GetDungeonBase(3, 0), Igm.SideModeEntry.Dungeon);
        Assert.True(Modes.Dungeon.IsVisible);
        Assert.Equal(8, Pool.EnemyPlayers.Count);
        Assert.All(Pool.EnemyPlayers, e => Assert.Equal(50, e.CharacterData.GoldLevel));
    }
}
