/*
 * Tests the watch and the battle panels of the dungeon, guild raid and world raid. A fight test
 * first puts its row or boss in Igm.SideModeEntry, then shows the panel, then enters the mode. The
 * battle ends by time-out, by giving up through the quit alert or by a direct result call, and the
 * panel then sends a request that the fake Requests records. The test answers it by hand to fill
 * the result panel. The guild and world raids show their panel a second time once the boss is on
 * the field, which starts the watch there.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Modes;

public class ModeBattlePanelTests : ModesTestBase
{
    /// <summary>
    /// Rounding to hundredths comes before the split into units: 0.996 s is 99.6, rounded to 100,
    /// which carries into a full second. Time below zero reads as zero.
    /// </summary>
    [Theory]
    [InlineData(120.0, "2:00:00")]
    [InlineData(65.344, "1:05:34")]
    [InlineData(89.75, "1:29:75")]
    [InlineData(0.996, "0:01:00")] // never "0:00:100"
    [InlineData(59.999, "1:00:00")]
    [InlineData(-1.0, "0:00:00")]
    public void Watch_text_is_minutes_seconds_and_hundredths(double seconds, string text) =>
        Assert.Equal(text, ModeWatch.Format(seconds));

    // 1/60 s steps rounded to 17 ms run the PvP watch out after 7059 steps (120 000 / 17 = 7058.8), not the 7200 of
    // exact sixtieths; it ends on the step that reaches zero and not one later, and never reads below "0:00:00".
    [Fact]
    public void PvP_watch_counts_each_step_in_whole_milliseconds_and_stops_at_zero()
    {
        var watch = new ModeWatch { WholeMilliseconds = true };
        watch.Restart();
        int steps = 0;
        while (!watch.Advance(1.0 / 60.0)) steps++;
        // The step that ends the watch is not counted: 7058 steps of 17 ms use 119 986 ms, and the
        // 7059th takes the last 14.
        Assert.Equal(7058, steps);
        Assert.Equal((0.0, "0:00:00", true), (watch.Remaining, watch.Text, watch.IsStopped));
        // Advance returns true on the ending step alone, so a caller acting on it acts once for
        // each run.
        Assert.False(watch.Advance(1.0 / 60.0));

        watch.Restart();
        Assert.False(watch.Advance(119.9994)); // 119 999 ms: one left
        // The text can read zero while the watch still runs, since 1 ms is a tenth of a hundredth.
        // Test the end by Advance or IsStopped, not by the text.
        Assert.Equal("0:00:00", watch.Text);
        Assert.False(watch.Advance(0.0004)); // rounds to 0 ms: still one left
        Assert.True(watch.Advance(0.001));
    }

    /// <summary>
    /// Builds a server answer with n cards and no gems, so the gem text is expected to be "0".
    /// </summary>
    private GachaResultWrapper Cards(int n)
    {
        var answer = new GachaResultWrapper { CharacterPoint = 1234 };
        for (int i = 0; i < n; i++) answer.GachaResults.Add(new GachaResult { ItemId = i, Count = 1 });
        return answer;
    }

    [Fact]
    public void Dungeon_watch_follows_game_speed_and_its_end_freezes_the_field_and_loses_once()
    {
        Igm.SideModeEntry.Dungeon = DungeonRow(0);
        Modes.Dungeon.ShowPopup(true);
        Enter(GameMode.DailyDungeon);
        // Both sides get hit points far beyond any damage dealt here, so the time-out alone can
        // end the fight.
        foreach (EntityBase e in Pool.EnemyPlayers) e.HitPoint.Revive(1e15, 1e15);
        foreach (EntityBase h in Pool.Players) h.HitPoint.Revive(1e15, 1e15);
        Igm.SetGameSpeed(2f);
        Igm.Resume();
        double realStart = Time.RealtimeSinceStartup;
        Assert.True(Host.RunUntil(() => Modes.Dungeon.IsTimeWatchStopped, 100_000));
        // At double speed the two-minute watch runs out in 60 real seconds; precision 0 compares
        // whole seconds.
        Assert.Equal(60.0, Time.RealtimeSinceStartup - realStart, 0);
        Assert.Equal("0:00:00", Modes.Dungeon.Watch.Text);
        Assert.All(Pool.Entities.Where(u => !u.InPool), u => Assert.False(u.IsInCombat));
        var sent = Assert.Single(Requests.Dungeon);
        Assert.False(sent.Request.HasWon);
        Assert.Equal(Igm.SpawnIndex, sent.Request.SpawnIndex);

        // A late kill after the time-out reports nothing more.
        KillEnemies();
        // Gives the panel some frames to notice the deaths before the requests are counted again.
        Host.RunFrames(3);
        Assert.Single(Requests.Dungeon);
    }

    /// <summary>
    /// 12 cards show no more than CardSlots.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(12, DungeonBasePanelManager.CardSlots)]
    public void Dungeon_cards_come_half_a_second_apart_even_while_paused_and_quit_returns_with_the_last(int cards, int shown)
    {
        Igm.SideModeEntry.Dungeon = DungeonRow(0);
        Modes.Dungeon.ShowPopup(true);
        Enter(GameMode.DailyDungeon);
        Modes.Dungeon.ClickQuitPvPButton(); // give up: the battle is paused from here on
        // Confirming gives up the fight: it is reported as a loss, and the cards below have to
        // appear while game time stands still.
        Modes.QuitAlert.ClickQuit();
        Assert.True(Igm.IsPaused);
        var sent = Assert.Single(Requests.Dungeon);
        sent.Answer(Cards(cards));

        Assert.True(Modes.Dungeon.ResultPanelActive);
        Assert.Equal(1f, Modes.Dungeon.LoseAlpha);
        Assert.Equal(NumberFormatterText(1234), Modes.Dungeon.ResultCharacterPointText);
        Assert.Equal("0", Modes.Dungeon.ResultGemText);
        // With no cards there is nothing to wait for, so quit is open at once; otherwise it opens
        // with the last card.
        Assert.Equal(cards == 0, Modes.Dungeon.QuitButtonInteractable);
        if (cards > 0)
        {
            Host.RunFrames(18); // 0.3 s of real time; game time stands still
            Assert.Empty(Modes.Dungeon.RevealedCards);
            // 38 frames are about 0.63 s: past the first card at 0.5 s, before the second at 1 s.
            Host.RunFrames(20);
            Assert.Single(Modes.Dungeon.RevealedCards);
        }
        // Eight more seconds leave room for all cards at half a second each.
        Host.RunFrames(60 * 8);
        Assert.Equal(shown, Modes.Dungeon.RevealedCards.Count);
        Assert.True(Modes.Dungeon.QuitButtonInteractable);

        Modes.Dungeon.ClickQuitButton();
        Assert.Equal(EDungeonTab.Daily, Assert.Single(Redirects));
        Assert.False(Modes.Dungeon.IsVisible);
    }

    private static string NumberFormatterText(double v) => Tamberlyn.Game.Data.NumberFormatter.ToBigNumber(v, "#.##");

    [Fact]
    public void Quit_alert_close_resumes_at_the_speed_the_battle_had_and_outside_the_modes_confirm_only_closes()
    {
        Igm.SideModeEntry.GuildRaidBoss = BossRow(0, 5);
        Modes.GuildRaid.ShowPopup(true);
        Enter(GameMode.GuildRaid);
        // A speed other than 1 shows that closing the alert restores the earlier speed and not the
        // normal one.
        Igm.SetGameSpeed(3f);
        Igm.Resume();
        Modes.GuildRaid.TriggerMenuCloseButton(); // the back key
        Assert.True(Igm.IsPaused);
        Assert.True(Modes.QuitAlert.IsVisible);
        Modes.QuitAlert.ClickClose();
        Assert.Equal(3f, Time.TimeScale);
        Assert.Empty(Requests.GuildRaid);

        // Outside the modes there is no fight to give up: confirming hides the alert, sends
        // nothing and leaves the pause as it was.
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        Igm.Pause();
        Modes.QuitAlert.ShowPopup(false);
        Modes.QuitAlert.ClickQuit();
        Assert.False(Modes.QuitAlert.IsVisible);
        Assert.True(Igm.IsPaused);
        Assert.Empty(Requests.GuildRaid);
        Assert.Empty(Requests.Dungeon);
    }

    [Fact]
    public void Guild_raid_clock_brings_a_wave_every_twenty_seconds_and_a_win_with_the_time_out_reports_once()
    {
        Igm.SideModeEntry.GuildRaidBoss = BossRow(2, 5);
        Igm.SideModeEntry.GuildRaidCurrentHp = 1e18;
        Modes.GuildRaid.ShowPopup(true);
        Enter(GameMode.GuildRaid);
        foreach (EntityBase h in Pool.Players) h.HitPoint.Revive(1e18, 1e18);
        // The boss comes after the first wave, so that wave is killed to bring SpawnIndex to 1.
        KillEnemies();
        Assert.True(Host.RunUntil(() => Igm.SpawnIndex == 1, 200));
        Modes.GuildRaid.ShowPopup(true); // the watch starts with the boss on the field
        // Harmless enemies keep the party alive until the watch runs out.
        foreach (EntityBase e in Pool.EnemyPlayers) e.AttackDamage = 0;

        // Counting starts with the boss already on the field, so its own arrival is not taken for
        // a wave of the clock.
        int waves = 0, index = Igm.SpawnIndex;
        Host.RunUntil(() =>
        {
            if (Igm.SpawnIndex != index) { waves++; index = Igm.SpawnIndex; }
            return Modes.GuildRaid.IsTimeWatchStopped;
        }, 100_000);
        Assert.Equal(6, waves); // 120, 100, 80, 60, 40 and 20 s left
        Assert.Single(Requests.GuildRaid);
        // The time-out has already reported this fight, so a win arriving afterwards must not send
        // a second result.
        Modes.GuildRaid.ShowResultPopUp(Igm.SpawnIndex, true); // the boss falls in the same frame
        Assert.Single(Requests.GuildRaid);
    }

    [Fact]
    public void World_raid_boss_rages_with_each_wave_and_the_retry_opens_fifteen_minutes_after_the_last_one()
    {
        Igm.SideModeEntry.WorldRaidBoss = BossRow(7, 5);
        Igm.SideModeEntry.WorldRaidCurrentHp = 1e18;
        Modes.WorldRaid.ShowPopup(true);
        Enter(GameMode.WorldRaid);
        foreach (EntityBase h in Pool.Players) h.HitPoint.Revive(1e18, 1e18);
        KillEnemies();
        Assert.True(Host.RunUntil(() => Igm.SpawnIndex == 1, 200));
        EntityBase boss = Pool.RaidBoss!;
        // Starting from 1, the final damage is the product of the rages itself: six waves at 1.5
        // each give about 11.39.
        boss.AttackDamage = 1;
        // The heroes must not kill the boss before the last wave.
        foreach (EntityBase h in Pool.Players) h.AttackDamage = 0;
        Modes.WorldRaid.ShowPopup(true);
        Host.RunUntil(() => Modes.WorldRaid.IsTimeWatchStopped, 100_000);
        Assert.Equal(Math.Pow(1.5, 6), boss.AttackDamage, 6);

        var now = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        Modes.WorldRaid.UtcNow = () => now;
        // Of the fifteen minutes 5.5 have passed, which leaves 09:30.
        Store.RechargeTimes.RaidReset = now.AddMinutes(-5.5).Ticks;
        var sent = Assert.Single(Requests.WorldRaid);
        Assert.Equal(7, sent.Index);
        sent.Answer(new GachaResultWrapper { Gem = 30 });
        Assert.Equal("30", Modes.WorldRaid.ResultGemText);
        Assert.Equal("09:30", Modes.WorldRaid.RechargeTimeText);
        Assert.False(Modes.WorldRaid.RetryButtonInteractable);

        // Exactly fifteen minutes already opens the retry; the panel picks this up on its next
        // frame.
        Store.RechargeTimes.RaidReset = now.AddMinutes(-15).Ticks;
        Host.RunFrame();
        Assert.Equal("Retry", Modes.WorldRaid.RechargeTimeText);
        Assert.True(Modes.WorldRaid.RetryButtonInteractable);
    }

    [Fact]
    public void World_raid_retry_needs_its_own_video_revives_the_party_runs_on_and_reports_again()
    {
        Igm.SideModeEntry.WorldRaidBoss = BossRow(3, 5);
        Igm.SideModeEntry.WorldRaidCurrentHp = 1e18;
        Modes.WorldRaid.ShowPopup(true);
        Enter(GameMode.WorldRaid);
        // Ticks of 0 lie far in the past, so the wait is over and the video is what the retry
        // still needs.
        Store.RechargeTimes.RaidReset = 0;
        Modes.WorldRaid.ClickQuitPvPButton();
        Modes.QuitAlert.ClickQuit();
        // The party is dead before the retry, so the checks below prove that it was revived.
        KillHeroes();
        Requests.WorldRaid[0].Answer(new GachaResultWrapper());
        Assert.True(Modes.WorldRaid.RetryButtonInteractable);

        // A video closed without its reward leaves nothing behind: a later reward (a boost's) is no retry.
        Video.Load("test");
        Assert.True(Host.RunUntil(() => Video.IsLoaded, 600));
        // Closing early ends the video without a reward, and then no retry request may go out.
        Video.CloseEarly = true;
        Modes.WorldRaid.ClickRetry();
        Host.RunUntil(() => !Video.IsShowing, 2000);
        Assert.Empty(Requests.Retry);

        Video.CloseEarly = false;
        Video.Load("test");
        Assert.True(Host.RunUntil(() => Video.IsLoaded, 600));
        Modes.WorldRaid.ClickRetry();
        // The request follows the rewarded video, and the battle resumes after the server has
        // answered true.
        Assert.True(Host.RunUntil(() => Requests.Retry.Count == 1, 2000));
        Requests.Retry[0](true);

        Assert.False(Igm.IsPaused);
        Assert.False(Modes.WorldRaid.IsTimeWatchStopped);
        // The retry gets a full new watch, not the time left when the player gave up.
        Assert.Equal("2:00:00", Modes.WorldRaid.Watch.Text);
        Assert.All(Pool.Players, h => Assert.False(h.IsDead));
        Assert.All(Modes.WorldRaid.MyLifeAlpha, a => Assert.Equal(1f, a));

        Modes.WorldRaid.ClickQuitPvPButton();
        Modes.QuitAlert.ClickQuit();
        // The retry makes the panel ready to report again, so the second surrender is sent as
        // well.
        Assert.Equal(2, Requests.WorldRaid.Count);
    }

    [Fact]
    public void World_raid_won_offers_no_retry()
    {
        Igm.SideModeEntry.WorldRaidBoss = BossRow(3, 5);
        Modes.WorldRaid.ShowPopup(true);
        Enter(GameMode.WorldRaid);
        // The wait is ruled out as a reason here, so the button can be off only because the fight
        // was won.
        Store.RechargeTimes.RaidReset = 0;
        Modes.WorldRaid.ShowResultPopUp(1, true);
        Requests.WorldRaid[0].Answer(new GachaResultWrapper());
        Assert.False(Modes.WorldRaid.RetryButtonInteractable);
        // Calls the handler directly to show that it refuses by itself and does not rely on the
        // disabled button.
        Modes.WorldRaid.ClickRetry();
        Assert.True(Modes.WorldRaid.ResultPanelActive); // the click did nothing
    }
}
