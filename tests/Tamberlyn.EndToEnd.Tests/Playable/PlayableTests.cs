/*
 * Drives the composed game through the Play kit, from the login screen to battle, gold level-ups,
 * skills, the guild window and a lost server. Tests act by taps and keys where a player would, run
 * frames until a condition holds, then compare the game's managers with what the widgets show. The
 * level-up tests also read the local server's store, which is worth doing only after the next
 * stage has begun, because purchases travel with the stage report. The private helpers at the end
 * do that reading inside a store transaction.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The whole program headless: preloader, login screen, device login, loading screen and the battle with its frames.</summary>
public sealed class PlayableTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_program_shows_the_login_screen_logs_in_on_the_device_and_plays_stage_after_stage()
    {
        // The login manager may not exist in the first frames; the pattern is simply false for
        // null, so the wait goes on.
        play.RunUntil(() => SceneManager.ActiveScene.Name == MainScene.Name && LoginManager.Instance is { IsVisible: true }, "the login screen");
        play.ToBattle();
        Assert.False(LoginManager.Instance!.IsVisible);

        // Every hero unit is on the frame of its party slot (its gauge and death show there), and the frame shows its levels.
        Assert.NotEmpty(play.Units.Players);
        foreach (var unit in play.Units.Players)
        {
            // Slots count from 1 and frames from 0, so the hero in slot 1 belongs to frame 0.
            var frame = play.Frames.GetPartyFrame((int)unit.CharacterData.SlotIndex - 1);
            Assert.Same(unit, Assert.IsType<UnitPartyHero>(frame.Entity).Unit);
            Assert.Same(frame, unit.partyFrame);
            // The label counts from 1 and the stored level from 0: a GoldLevel of 0 reads "Lv.1".
            Assert.Equal("Lv." + (unit.CharacterData.GoldLevel + 1), frame.GoldLevelText);
        }

        // The pet's ultimate puts its text on the banner strip.
        var pet = play.Units.PetEntityBase!;
        // Called directly instead of waiting for the battle to bring it about; no frame runs
        // before the checks, so the message must be set within the call.
        pet.TriggerUltimate();
        Assert.NotEqual("", pet.LastUltimateMessage);
        Assert.Equal(pet.LastUltimateMessage, PetUltMessageManager.Instance!.Message);

        // The waves fall until the next stage begins.
        var stage = play.Battle.CurrentStage;
        // The stage number alone isn't enough: play must also be under way again before the key is
        // pressed.
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);

        // The back key opens the quit alert over the battle, which pauses while it shows.
        Input.Feed.PressKey(Key.Escape);
        // The pressed key takes effect only as frames run.
        play.RunFrames(2);
        Assert.True(InGameQuitAlertManager.Instance!.IsVisible);
        Assert.True(play.Battle.IsPaused);
    }

    [Fact]
    public void A_tap_on_a_frame_buys_one_gold_level_at_its_price_and_the_server_takes_it_with_the_stage_report()
    {
        play.ToBattle();
        var frame = play.Frames.GetPartyFrame(0);
        var hero = frame.Entity!.CharacterData;
        var wallet = CurrencyManager.Instance!;
        var report = play.Net.StageClearInfo;
        // The prices below hold only from level 0: 69 buys the first level, and the frame then
        // asks 71 for the second.
        Assert.Equal(0, hero.GoldLevel);

        // Paused, no kill gold comes in between: the wallet and the report move by the price alone.
        play.Battle.Pause();
        var gold = wallet.GetCurrency(ECurrencyType.Gold);
        var gain = report.GoldGain;
        // No frame is run between this tap and the checks, so the purchase has to be complete when
        // the tap returns.
        play.Ui.ClickAt(play.GoldButtonOf(frame));
        Assert.Equal(1, hero.GoldLevel);
        Assert.Equal(gold - 69, wallet.GetCurrency(ECurrencyType.Gold));
        // The price is booked as negative gain in the report, so wallet and report both drop by
        // 69.
        Assert.Equal(gain - 69, report.GoldGain);
        // The report keeps the level before and after the purchases, here 0 and 1, under the
        // hero's id.
        Assert.Equal((0L, 1L), (report.CharacterLevelUpStatus[hero.Id].PrevLevel, report.CharacterLevelUpStatus[hero.Id].CurLevel));
        Assert.Equal("Lv.2", frame.GoldLevelText);
        Assert.Equal("71", frame.RequiredGoldText);
        play.Battle.Resume();

        var stage = play.Battle.CurrentStage;
        // The battle has to run on to the next stage first, since the server learns of the
        // purchase from the stage report.
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(1, ServerGoldLevel(hero.Id));
        // Gold is a double, so the two amounts are compared to 6 decimal places.
        Assert.Equal(ServerGold(), wallet.GetCurrency(ECurrencyType.Gold), 6);
    }

    [Fact]
    public void Holding_the_level_up_buys_level_after_level_and_releasing_off_the_button_ends_the_hold()
    {
        play.ToBattle();
        var frame = play.Frames.GetPartyFrame(0);
        var hero = frame.Entity!.CharacterData;
        var button = play.GoldButtonOf(frame);

        play.Ui.PressAt(button);
        play.RunFrames(20); // a third of a second: a level now and one every tenth of a second
        // One level at the press and about three more in 20 frames make four; asking for three
        // leaves room for a tick that falls just outside.
        Assert.True(hero.GoldLevel >= 3, $"{hero.GoldLevel} levels after a third of a second");
        Assert.True(frame.IsHoldingDown);

        // A point off the button: the release then doesn't land on the widget that took the press,
        // and the hold must end all the same.
        var away = new System.Numerics.Vector2(640, 300);
        play.Ui.MoveTo(away);
        play.Ui.ReleaseAt(away);
        var atRelease = hero.GoldLevel;
        // Half a second would bring about five more levels if the hold were still running.
        play.RunFrames(30);
        Assert.False(frame.IsHoldingDown);
        Assert.Equal(atRelease, hero.GoldLevel);
        // Running out of gold would stop the levels too, so the next one must still be affordable
        // for the release to be the proven cause.
        Assert.True(CurrencyManager.Instance!.HasEnoughCurrency(ECurrencyType.Gold, frame.Price(hero.GoldLevel), false),
            "the hold ended for want of gold, not for the release");

        var stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(atRelease, ServerGoldLevel(hero.Id));
    }

    [Fact]
    public void A_tapped_skill_button_has_the_hero_cast_the_skill_and_shows_its_cool_down()
    {
        play.ToBattle();
        // Waits for combat so that the skill has a fight to be cast in.
        play.RunUntil(() => play.Battle.IsInCombat, "the party engaging");
        var frame = play.Frames.GetPartyFrame(0);
        var unit = Assert.IsType<UnitPartyHero>(frame.Entity).Unit;
        var skill = unit.FirstSkill!;
        var button = frame.SkillButtons[0];
        play.RunUntil(() => button.Interactable, "the first skill ready");

        play.Ui.ClickAt(Play.ScreenCentreOf(button.SceneObject));
        // A busy hero may keep the tapped skill pending instead of casting it at once; either way
        // it must end in the cool-down awaited next.
        Assert.True(unit.IsUsingSkill || ReferenceEquals(unit.PendingSkillByUserInput, skill), "the tap neither cast nor reserved the skill");
        play.RunUntil(() => unit.IsOnCoolDown(skill), "the skill cast and cooling down", 10);
        // Gives the frame time to redraw the button from the unit's cool-down.
        play.RunFrames(2);
        Assert.False(button.Interactable);
        Assert.NotEqual("", button.CoolTimeText);
    }

    [Fact]
    public void The_menu_opens_the_guild_window_over_a_paused_battle_and_closing_it_lets_the_battle_go_on()
    {
        play.ToBattle();
        var entry = SceneObject.Find("GuildMenuButton", true)!;
        // The entry must be hidden first, or its being active later wouldn't show that the tap on
        // the menu opened it.
        play.RunUntil(() => !entry.ActiveSelf, "the drop-down menu folded away");
        play.Ui.Click("MenuButton");
        Assert.True(entry.ActiveInHierarchy);

        // No entry of the open drop-down shares a pixel with another button of the battle screen.
        var hud = SceneObject.Find("HudCanvas")!;
        var menu = BottomTabManager.Instance!.MenuButtons;
        foreach (var item in menu)
        {
            var rect = play.Ui.RectOf(item.Name);
            foreach (var other in hud.GetComponentsInChildren<Button>())
            {
                // Entries are compared with the other buttons only, not with themselves or each
                // other.
                if (menu.Contains(other.SceneObject)) continue;
                var o = other.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
                // Two rectangles are apart if one ends where the other starts, or before, on
                // either axis. Touching edges pass: spans 100 to 200 and 200 to 300 share no
                // pixel.
                var apart = o.Left >= rect.Right || rect.Left >= o.Right || o.Top >= rect.Bottom || rect.Top >= o.Bottom;
                Assert.True(apart, $"{item.Name} {rect} overlaps {other.SceneObject.Name} {o}");
            }
        }

        // A real tap on the entry (whatever lies on top there takes it) opens the window and the battle stands still.
        play.Ui.Click("GuildMenuButton");
        var guild = GuildManager.Instance!;
        Assert.True(guild.IsVisible);
        Assert.True(play.Battle.IsPaused);

        // The back key closes it and the battle goes on.
        play.RunFrames(30);
        Input.Feed.PressKey(Key.Escape);
        play.RunUntil(() => !guild.IsVisible && !play.Battle.IsPaused, "the guild window closed and the battle going on", 5);
        // One press must do one thing: if it also reached the battle, the quit alert would be open
        // now.
        Assert.False(InGameQuitAlertManager.Instance!.IsVisible);
    }

    [Fact]
    public void A_server_gone_mid_play_shows_the_reconnecting_screen_and_play_goes_on_once_it_is_back()
    {
        play.ToBattle();
        var stage = play.Battle.CurrentStage;

        play.Game.LocalServer.Stop();
        var loading = LoadingScreenManager.Instance!;
        var reconnecting = Localization.Get("ReconnectingToServer");
        play.RunUntil(() => loading.IsVisible && loading.Status == reconnecting, "the reconnecting screen");
        // Runs on with the server still away, to see that the screen stays up and doesn't just
        // flash by.
        play.RunFrames(120);
        Assert.True(loading.IsVisible);

        // Started with the same settings as before, so the client finds it where it was.
        play.Game.LocalServer.Start(play.Game.Settings);
        play.RunUntil(() => play.IsPlaying, "play after the server came back", 60);
        // The stage was noted before the stop, so passing it shows that stages can still be won on
        // the new connection.
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "a stage won after the return", 60);
    }

    /// <summary>
    /// Decodes the player's stored hero list; Single makes the test fail if the hero is missing or
    /// listed twice.
    /// </summary>
    private long ServerGoldLevel(string heroId) => Account((store, id) =>
        SharedJson.DecodeList<CharacterData>(store.LoadRecord(id, AccountRecords.CharacterDatas))!.Single(h => h.Id == heroId).GoldLevel);

    private double ServerGold() => Account((store, id) => store.LoadUser(id)!.Gold);

    /// <summary>
    /// Runs the read in a transaction on the server's store with the logged-in player's id, so it
    /// needs a running server and a finished login.
    /// </summary>
    private T Account<T>(Func<AccountStore, string, T> read) =>
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) => read(new AccountStore(c, t), play.Net.Database!.UserData.UserId));
}
