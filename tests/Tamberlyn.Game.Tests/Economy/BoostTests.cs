/*
 * Drives the boost buttons, countdowns and offers of AdRewardManager through a complete economy
 * scene. A test sets the remaining times on the user, then clicks a button or calls Tick, and
 * reads back texts, sprites, timers and Time.TimeScale. Offers go further: a click shows a video
 * or a question, a watched or confirmed one sends a GameSpeed request, and nothing is granted
 * until AnswerBoost plays the server's reply. Alerts, sent requests and analytics events are
 * collected by the fixture, so a missing or doubled step shows up in them.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

/// <summary>Speed and auto level-up states, the countdowns of the tick, the video and gem offers.</summary>
public sealed class BoostTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AdRewardManager B => _f.Boosts;

    private static string Text(string key, params object[] args) => EconomyLinks.Text(key, args);

    /// <summary>
    /// Writes all four timers at once, so one that is left out is set to zero, not kept.
    /// </summary>
    private void Timers(long triple = 0, long @double = 0, long auto = 0, long adGold = 0) =>
        _f.SetUser(u =>
        {
            u.TripleSpeedTimeLeft = triple;
            u.DoubleSpeedTimeLeft = @double;
            u.AutoLevelUpTimeLeft = auto;
            u.AdGoldTimeLeft = adGold;
        });

    /// <summary>
    /// The start lies one hour back by the system clock, not by _f.Clock. A period of 86400 seconds
    /// leaves 23 hours to run; a period of 0 keeps that event off.
    /// </summary>
    private void Events(bool @double = false, bool triple = false, bool auto = false)
    {
        long start = DateTime.UtcNow.Ticks - TimeSpan.TicksPerHour;
        _f.Db.SetServerVariable(new ServerVariable
        {
            EventDoubleSpeedTimeStart = start, EventDoubleSpeedPeriod = @double ? 86400 : 0,
            EventTripleSpeedTimeStart = start, EventTripleSpeedPeriod = triple ? 86400 : 0,
            EventAutoLevelUpTimeStart = start, EventAutoLevelUpPeriod = auto ? 86400 : 0,
        });
    }

    [Fact]
    public void A_first_start_saves_both_switches_on_and_shows_normal_speed_and_auto_off()
    {
        // Makes sure the saved switches are really absent; a value left by another test would hide
        // the first-start path.
        Assert.False(SaveStore.Default.HasKey(AdRewardManager.isGameSpeedOnStr));
        B.CheckSavedSpeed();
        Assert.True(SaveStore.Default.GetBool(AdRewardManager.isGameSpeedOnStr));
        Assert.True(SaveStore.Default.GetBool(AdRewardManager.isAutoLevelUpOnStr));
        Assert.Equal("Normal", B.gameSpeedText!.Text);
        Assert.Equal("Auto Off", B.AutoLevelUpStatusText!.Text);
        Assert.All(new[] { B.storeAdSpeedButton, B.storeGemSpeedButton, B.StoreAdAutoLevelUpButton, B.StoreGemAutoLevelUpButton },
            b => Assert.True(b!.Interactable));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Triple_speed_runs_before_double_and_hands_over_when_it_runs_out()
    {
        Timers(triple: 1, @double: 300);
        B.CheckSavedSpeed();
        Assert.Equal(AdRewardManager.GameSpeedMax, B.gameSpeedButtonIcon!.Sprite);
        // The battle scale is 2 under triple speed, and a double speed event expects 2 as well, so
        // icon and text are what tell the states apart.
        Assert.Equal(2f, Time.TimeScale);

        // One tick takes the last triple second and leaves the double timer at 300. The double
        // timer starts to fall on the next tick, so no second is charged twice.
        _f.Tick();
        Assert.Equal(0, _f.Db.UserData.TripleSpeedTimeLeft);
        Assert.Equal(300, _f.Db.UserData.DoubleSpeedTimeLeft);
        Assert.Equal(AdRewardManager.GameSpeedFast, B.gameSpeedButtonIcon.Sprite);
        Assert.Equal("x2 Speed", B.gameSpeedText!.Text);

        _f.Tick();
        Assert.Equal(299, _f.Db.UserData.DoubleSpeedTimeLeft);
        // Both ticks ran at raised speed, so the boosted seconds equal the whole battle time.
        Assert.Equal(2, _f.Net.StageClearInfo.GameSpeedTimeTaken);
        Assert.Equal(2, _f.Net.StageClearInfo.TimeTaken);
    }

    [Fact]
    public void The_speed_switch_off_keeps_the_timer_and_runs_the_battle_at_normal_speed()
    {
        Timers(triple: 100);
        B.CheckSavedSpeed();
        B.gameSpeedButton!.RaiseClick();
        Assert.Equal(AdRewardManager.GameSpeedPaused, B.gameSpeedButtonIcon!.Sprite);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SaveStore.Default.GetBool(AdRewardManager.isGameSpeedOnStr, true));

        // With the switch off the three ticks charge nothing. The text still shows the time held:
        // 100 seconds are one full minute, and the rest is dropped.
        _f.Tick(3);
        Assert.Equal(100, _f.Db.UserData.TripleSpeedTimeLeft);
        Assert.Equal(0, _f.Net.StageClearInfo.GameSpeedTimeTaken);
        Assert.Equal("1 Min", B.timeLeftText!.Text);

        B.gameSpeedButton.RaiseClick();
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void With_nothing_left_the_buttons_open_the_store_on_the_boost_tab()
    {
        B.gameSpeedButton!.RaiseClick();
        _f.Host.RunFrame();
        Assert.True(_f.Store.IsVisible);
        Assert.Equal("Boost", _f.Store.ActiveTab);
    }

    [Fact]
    public void A_speed_event_without_timers_shows_double_speed_and_the_button_still_opens_the_store()
    {
        Events(@double: true);
        B.CheckSavedSpeed();
        Assert.Equal("x2 Speed", B.gameSpeedText!.Text);
        Assert.Equal(2f, Time.TimeScale);
        _f.Tick();
        Assert.Equal("Event", B.timeLeftText!.Text);
        Assert.Equal(2f, Time.TimeScale);
        // An event is not time the player owns, so there is nothing to switch off and the click
        // leads to the store.
        B.gameSpeedButton!.RaiseClick();
        _f.Host.RunFrame();
        Assert.True(_f.Store.IsVisible);
    }

    [Fact]
    public void A_fast_battle_with_nothing_to_run_falls_back_to_normal_but_a_pause_is_kept()
    {
        // Sets the scale directly, without a timer or event behind it, so the tick has to bring it
        // back to 1.
        _f.Igm.SetGameSpeed(2f);
        _f.Tick();
        Assert.Equal(1f, Time.TimeScale);

        _f.Igm.Pause();
        // Serves as a probe: with no triple time held, a refresh of the buttons would enable it
        // again, so a button that stays off shows that the paused tick skipped the refresh.
        B.storeGemSpeedButton!.Interactable = false;
        _f.Tick();
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(B.storeGemSpeedButton.Interactable); // nothing was re-derived while paused
    }

    /// <summary>
    /// The caps are inclusive: 61200 seconds (17 hours) of double time still allow the video and
    /// 61201 do not; for the gem offer the border is 57600 (16 hours) of triple time. Triple time
    /// also blocks the double speed video, while double time leaves the gem offer open. For auto
    /// level-up 60000 seconds already close the gem offer but not the video; 61201 close both.
    /// </summary>
    [Theory]
    [InlineData(61200, 0, 0, true, true, true, true)]
    [InlineData(61201, 0, 0, false, true, true, true)]
    [InlineData(0, 57600, 0, false, true, true, true)]
    [InlineData(0, 57601, 0, false, false, true, true)]
    [InlineData(0, 0, 60000, true, true, true, false)]
    [InlineData(0, 0, 61201, true, true, false, false)]
    public void The_boost_tab_caps(long @double, long triple, long auto, bool adSpeed, bool gemSpeed, bool adAuto, bool gemAuto)
    {
        Timers(triple: triple, @double: @double, auto: auto);
        B.CheckAdSpeed();
        B.CheckStoreGemGameSpeedButton();
        B.CheckAdAutoLevelUp();
        B.CheckStoreGemAutoButton();
        Assert.Equal((adSpeed, gemSpeed, adAuto, gemAuto),
            (B.storeAdSpeedButton!.Interactable, B.storeGemSpeedButton!.Interactable, B.StoreAdAutoLevelUpButton!.Interactable,
                B.StoreGemAutoLevelUpButton!.Interactable));
        // The button's picture must follow its state, so a capped offer shows the applied face.
        Assert.Equal(gemSpeed ? AdRewardManager.GemSpeedNormal : AdRewardManager.SpeedApplied, AdRewardManager.FaceOf(B.storeGemSpeedButton));
    }

    /// <summary>
    /// From 3600 seconds on the text has hours and two-digit minutes, below that whole minutes,
    /// below 60 seconds. The remainder is cut, not rounded: 3599 is 59 Min.
    /// </summary>
    [Theory]
    [InlineData(3600, "1H 00M")]
    [InlineData(3599, "59 Min")]
    [InlineData(59, "59 Sec")]
    [InlineData(64800, "18H 00M")]
    public void Duration_texts(long seconds, string text) => Assert.Equal(text, AdRewardManager.DurationText(seconds));

    /// <summary>
    /// Minutes run past 60 instead of turning into hours: 3725 = 62 * 60 + 5 gives 62:05.
    /// </summary>
    [Theory]
    [InlineData(125, "2:05")]
    [InlineData(3725, "62:05")]
    [InlineData(0, "0:00")]
    public void Countdown_texts(long seconds, string text) => Assert.Equal(text, AdRewardManager.ShortCountdownText(seconds));

    [Fact]
    public void The_gold_video_cool_down_counts_down_and_store_seconds_grow_only_while_the_store_is_shown()
    {
        Timers(adGold: 125);
        _f.Tick();
        // The tick writes the text before it takes the second off, so the full 125 seconds show
        // first and 2:04 appears on the next tick.
        Assert.Equal("2:05", B.adGoldText!.Text);
        Assert.False(B.adGoldButton!.Interactable);
        Assert.Equal(0, _f.Net.TimeStayedInStore);

        _f.Store.ShowPopup(true);
        _f.Host.RunFrame();
        _f.Tick();
        Assert.Equal("2:04", B.adGoldText.Text);
        Assert.Equal(1, _f.Net.TimeStayedInStore);

        Timers(adGold: 0);
        _f.Tick();
        Assert.Equal(Text("WatchAd"), B.adGoldText.Text);
        Assert.True(B.adGoldButton.Interactable);
        // The store is still open, yet the count stays at 1: a tick without a running cool-down
        // adds no store second.
        Assert.Equal(1, _f.Net.TimeStayedInStore);
    }

    [Fact]
    public void The_buffs_count_down_in_the_recharge_times()
    {
        _f.Db.SetRechargeTimes(new RechargeTimes { AttackUp = 3725, GoldUp = 0 });
        _f.Tick();
        Assert.Equal("62:05", B.AdAttackUpText!.Text);
        // The text above shows the 3725 seconds from before this tick, while the stored value is
        // already one lower.
        Assert.Equal(3724, _f.Db.RechargeTimes.AttackUp);
        Assert.False(B.AdAttackUpButton!.Interactable);
        Assert.Equal(Text("WatchAd"), B.AdGoldUpText!.Text);
        Assert.True(B.AdGoldUpButton!.Interactable);
    }

    [Fact]
    public void The_gem_video_waits_a_day_from_its_last_watch()
    {
        // The last watch was 23:59:30 ago, which leaves 30 seconds of the 24 hours. This wait is
        // worked out from a stored moment, so the test moves the clock instead of ticking it down.
        _f.Db.SetRechargeTimes(new RechargeTimes { AdGem = _f.Clock.Now.AddHours(-23).AddMinutes(-59).AddSeconds(-30).Ticks });
        _f.Tick();
        Assert.Equal("0:00:30", B.AdGemText!.Text);
        Assert.False(B.AdGemButton!.Interactable);
        _f.Clock.Now = _f.Clock.Now.AddSeconds(30);
        // Now exactly 24 hours have passed, and that already counts as ready.
        _f.Tick();
        Assert.Equal(Text("WatchAd"), B.AdGemText.Text);
        Assert.True(B.AdGemButton.Interactable);
    }

    [Fact]
    public void When_attack_up_runs_out_the_heroes_lose_the_tenfold_damage_at_once()
    {
        // The pools have to be filled before the party is spawned, because the hero is taken from
        // them.
        Tamberlyn.Game.Stage.EntityPoolManager.Instance!.Prepare(4);
        Tamberlyn.Game.Stage.ModelPoolManager.Instance!.Prepare(1);
        Tamberlyn.Game.Stage.BattleSetup.BeginBattle(Tamberlyn.Game.Battle.GameMode.Normal, 0);
        Tamberlyn.Game.Stage.BattleSetup.SpawnParty(_f.Db, new System.Numerics.Vector3(-3, 0, 0));
        var hero = Tamberlyn.Game.Stage.EntityPoolManager.Instance.Players[0];
        hero.RecalculateBaseCombatStatus();
        // Measured before the buff is set, so the factor of ten is checked against this hero's own
        // damage.
        double plain = hero.AttackDamage;

        _f.Db.SetRechargeTimes(new RechargeTimes { AttackUp = 1 });
        hero.RecalculateBaseCombatStatus();
        Assert.Equal(plain * 10, hero.AttackDamage, 6);
        _f.Tick(); // 1 -> 0
        // The second tick finds the buff at zero and has to recalculate the hero itself; the test
        // no longer calls RecalculateBaseCombatStatus.
        _f.Tick();
        Assert.Equal(plain, hero.AttackDamage, 6);
    }

    // ---- video offers ----

    private void WaitForVideo()
    {
        // Loading takes some frames. The limit of 60 turns a video that does not load into a
        // failed assert instead of an endless loop.
        for (int i = 0; i < 60 && !_f.Video.IsLoaded; i++) _f.Host.RunFrame();
        Assert.True(_f.Video.IsLoaded);
    }

    private void WatchToTheEnd()
    {
        for (int i = 0; i < 120 && _f.Video.IsShowing; i++) _f.Host.RunFrame();
        // The extra frames leave room for what follows the closing of the video before a test
        // looks at requests and alerts.
        _f.Host.RunFrames(3);
    }

    [Fact]
    public void Without_a_loaded_video_an_offer_alerts_and_gives_its_button_back()
    {
        // Has to be set before the helper runs, or the next load could succeed while it waits.
        _f.Video.FailLoads = true;
        WaitForVideoOrTimeOut();
        B.adGoldButton!.RaiseClick();
        Assert.Equal([Text("NoAvailableAds")], _f.Alerts);
        Assert.True(B.adGoldButton.Interactable);
        Assert.Empty(_f.Sent("GameSpeed"));
    }

    [Fact]
    public void A_watched_video_sends_its_offer_and_the_answer_grants_it()
    {
        WaitForVideo();
        B.AdGemButton!.RaiseClick();
        // The button stays off from the click until the server's answer, so the offer cannot be
        // started twice in between.
        Assert.False(B.AdGemButton.Interactable);
        WatchToTheEnd();
        Assert.Contains("\"GameSpeedType\":12", _f.Sent("GameSpeed").Single().Json);

        _f.AnswerBoost(status: true, u => u.Gem = _f.Db.UserData.Gem + 50);
        Assert.Equal([Text("AdGem", 50L)], _f.Alerts);
        Assert.True(B.AdGemButton.Interactable);
    }

    [Fact]
    public void A_video_watched_while_a_purchase_waits_goes_out_after_its_answer_with_its_own_handler()
    {
        WaitForVideo();
        // This purchase is sent at once and stays unanswered while the video plays. The finished
        // video must wait its turn, which is why one request is counted below.
        _f.Store.PvPTicketButton!.RaiseClick();
        B.AdGoldUpButton!.RaiseClick();
        WatchToTheEnd();
        Assert.Single(_f.Sent("GameSpeed"));

        // The first answer goes to the purchase and releases the waiting request. The order of the
        // two alerts shows that each answer reached its own handler.
        _f.AnswerBoost(status: true, u => u.Gem = 900);
        Assert.Equal(2, _f.Sent("GameSpeed").Count());
        Assert.Contains("\"GameSpeedType\":14", _f.Sent("GameSpeed").Last().Json);
        _f.AnswerBoost(status: true);
        Assert.Equal([Text("PvPTicket10"), Text("AdGoldUp")], _f.Alerts);
    }

    [Fact]
    public void A_video_closed_early_sends_nothing_and_leaves_nothing_for_another_owners_video()
    {
        WaitForVideo();
        _f.Video.CloseEarly = true;
        B.adGoldButton!.RaiseClick();
        WatchToTheEnd();
        Assert.Empty(_f.Sent("GameSpeed"));
        // An early close must clear this mark, or the next finished video would be taken for the
        // gold offer.
        Assert.False(B.IsThisRewardedAdEvent);

        // Another owner (the world raid retry) shows a video that is watched to its end.
        _f.Video.CloseEarly = false;
        WaitForVideo();
        // Shown directly and not through an offer button, so no offer is waiting for it. Watching
        // it to the end must therefore send nothing.
        _f.Video.Show();
        WatchToTheEnd();
        Assert.True(_f.Video.LastWatched);
        Assert.Empty(_f.Sent("GameSpeed"));
    }

    [Fact]
    public void A_failed_load_is_tried_again()
    {
        _f.Video.FailLoads = true;
        WaitForVideoOrTimeOut();
        _f.Video.FailLoads = false;
        // Converts the retry delay to frames at 60 per second and adds 60 frames for the load
        // itself.
        _f.Host.RunFrames((int)(AdRewardManager.LoadRetrySeconds * 60) + 60);
        Assert.True(_f.Video.IsLoaded);
    }

    /// <summary>
    /// Uses up a video that is already loaded by showing and closing it, then gives a new load 30
    /// frames to fail. Callers set FailLoads first.
    /// </summary>
    private void WaitForVideoOrTimeOut()
    {
        if (_f.Video.IsLoaded) { _f.Video.Show(); _f.Video.Close(); }
        _f.Host.RunFrames(30);
        Assert.False(_f.Video.IsLoaded);
    }

    /// <summary>
    /// 61200 seconds are still allowed, one more is refused, and a running event refuses even with
    /// no time held. The check comes before the video, so the player does not watch one for
    /// nothing, and a refusal gives the button back.
    /// </summary>
    [Theory]
    [InlineData(61200, false, null)]
    [InlineData(61201, false, "12HoursMax")]
    [InlineData(0, true, "AlreadyApplied")]
    public void The_double_speed_offer_checks_its_cap_and_the_event_before_the_video(long @double, bool speedEvent, string? alert)
    {
        WaitForVideo();
        Timers(@double: @double);
        if (speedEvent) Events(@double: true);
        B.storeAdSpeedButton!.RaiseClick();
        if (alert == null)
        {
            Assert.True(_f.Video.IsShowing);
            Assert.Empty(_f.Alerts);
        }
        else
        {
            Assert.False(_f.Video.IsShowing);
            Assert.Equal([Text(alert)], _f.Alerts);
            Assert.True(B.storeAdSpeedButton.Interactable);
        }
    }

    [Fact]
    public void A_refused_double_speed_answer_changes_no_state()
    {
        WaitForVideo();
        B.storeAdSpeedButton!.RaiseClick();
        WatchToTheEnd();
        // A refusal after a watched video is silent: no speed, no alert, but the button becomes
        // usable again.
        _f.AnswerBoost(status: false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Empty(_f.Alerts);
        Assert.True(B.storeAdSpeedButton.Interactable);
    }

    // ---- gem offers ----

    [Fact]
    public void A_gem_offer_short_of_gems_keeps_the_question_open_and_sends_nothing()
    {
        // 109 gems are too few for this offer. The check runs on confirm, so the question opens
        // normally and stays open after the alert.
        _f.SetUser(u => u.Gem = 109);
        B.storeGemSpeedButton!.RaiseClick();
        var question = B.gsam!;
        Assert.True(question.IsVisible);
        Assert.Equal(Text("PurchaseGemSpeed"), question.Message!.Text);
        question.ConfirmButton!.RaiseClick();
        Assert.True(question.IsVisible);
        Assert.Equal([Text("NotEnoughGem")], _f.Alerts);
        Assert.Empty(_f.Sent("GameSpeed"));
    }

    /// <summary>
    /// The offer accepts exactly 57600 seconds of triple time and refuses 57601 or a running triple
    /// event. Both are checked on confirm: a refusal leaves the question open and sends nothing, an
    /// accepted offer closes it and sends one request.
    /// </summary>
    [Theory]
    [InlineData(57600, false, null)]
    [InlineData(57601, false, "12HoursMax")]
    [InlineData(0, true, "MaxSpeedAlready")]
    public void The_triple_speed_offer_checks_the_event_and_its_cap(long triple, bool tripleEvent, string? alert)
    {
        Timers(triple: triple);
        if (tripleEvent) Events(triple: true);
        B.storeGemSpeedButton!.RaiseClick();
        B.gsam!.ConfirmButton!.RaiseClick();
        if (alert == null)
        {
            Assert.False(B.gsam.IsVisible);
            Assert.Contains("\"GameSpeedType\":5", _f.Sent("GameSpeed").Single().Json);
        }
        else
        {
            Assert.True(B.gsam.IsVisible);
            Assert.Equal([Text(alert)], _f.Alerts);
            Assert.Empty(_f.Sent("GameSpeed"));
        }
    }

    [Fact]
    public void A_cancelled_question_runs_nothing_and_the_next_question_replaces_its_handlers()
    {
        // The amount in the question depends on the stage, so it is fixed before the click and the
        // expected text is built with the same formula.
        _f.SetUser(u => u.CurrentStage = 40);
        B.storeGemGoldButton!.RaiseClick();
        Assert.Equal(Text("PurchaseGemGold", NumberFormatter.ToBigNumber(FormularManager.GetGemGoldFor120Stage(40), "#.##")), B.gsam!.Message!.Text);
        _f.Host.RunFrames(24);
        _f.Ui.PressKey(Key.Escape); // the back key cancels
        Assert.False(B.gsam.IsVisible);

        // Both questions share one dialog. If the gold offer's handler were still attached,
        // confirming would send a second request and Single below would throw.
        B.storeGemSpeedButton!.RaiseClick();
        B.gsam.ConfirmButton!.RaiseClick();
        var sent = _f.Sent("GameSpeed").Single().Json;
        Assert.Contains("\"GameSpeedType\":5", sent);

        // The new time comes from the answer, and the speed must follow at once, without a tick.
        // The purchase event is likewise counted when the answer grants it.
        _f.AnswerBoost(status: true, u => u.TripleSpeedTimeLeft = 7200);
        Assert.Equal([Text("GemTripleSpeed30Minutes")], _f.Alerts);
        Assert.Equal(["ret buy_speed 1"], _f.Events);
        Assert.Equal(2f, Time.TimeScale);
    }

    [Fact]
    public void A_refused_gem_offer_shows_no_success_and_counts_no_purchase()
    {
        B.StoreGemAutoLevelUpButton!.RaiseClick();
        B.gsam!.ConfirmButton!.RaiseClick();
        // Unlike the refused video offer, a refused gem offer does alert. The empty event list
        // shows that confirming alone does not count as a purchase.
        _f.AnswerBoost(status: false);
        Assert.Equal([Text("NotEnoughGem")], _f.Alerts);
        Assert.Empty(_f.Events);
        Assert.NotEqual("Auto On", B.AutoLevelUpStatusText!.Text);
    }
}
