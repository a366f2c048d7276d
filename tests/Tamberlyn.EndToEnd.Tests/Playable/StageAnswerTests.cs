/*
 * Plays the composed game against its local server and checks what the battle screen shows after a
 * stage report, a stage start, a chat line or a switch. Each test first brings its own game to the
 * battle, then sets up a state whose change can be seen. Where the server must know more than the
 * client, the stored account is edited directly, and the client learns of it only through a later
 * answer.
 */
using SharedData;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>What a stage report's answer and the next stage start reach in the composed game.</summary>
public sealed class StageAnswerTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_answer_checks_the_saved_speed_and_the_monthly_badge_and_the_next_start_clears_the_pet_banner()
    {
        play.ToBattle();
        var badge = NormalBasePanelManager.Instance!;
        Assert.False(badge.IsMonthlyPackageShown);
        // The server knows of a monthly package the client has not heard of; no boost runs, yet the battle runs fast.
        WriteUser(user => user.MonthlyGemPackage = 12);
        // Speed 3 with no boost behind it is what the answer has to bring back to 1.
        play.Battle.SetGameSpeed(3f);
        var store = Tamberlyn.Engine.SaveStore.Default;
        // Read before the stage ends, so that the later comparison shows the report itself added
        // time.
        var playTime = store.GetLong(Tamberlyn.Game.Data.ConstantVars.PlayTime);

        var stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.IsTransitingToNewStage, "the report's answer", 60);
        Assert.Equal(1f, play.Battle.GameSpeed);
        Assert.True(badge.IsMonthlyPackageShown);
        // The badge is drawn, and clear of every other widget of the battle screen (the red stone bar's corner).
        play.RunFrames(2);
        var frame = FrameCapture.Take();
        var pill = badge.MonthlyPackageBackground!.SceneObject;
        var drawn = frame.Under(pill);
        Assert.Contains(drawn, s => frame.TextOf(s.Index) == "12 days left");
        var hud = pill.Root;
        // Shapes of the badge's own elements are left out, and so are those at least 1000 wide or
        // 600 high, since a backdrop that size would overlap the badge without being a widget in
        // its way.
        var others = frame.Where(s => s.Element is { } e && e.SceneObject.Root == hud && !drawn.Exists(d => d.Shape.Element == e)
            && s.Bounds.Width < 1000 && s.Bounds.Height < 600);
        var box = badge.MonthlyPackageBackground.RectTransform.ScreenRect;
        Assert.DoesNotContain(others, o => o.Shape.Bounds.Intersect(box) is { Width: > 0, Height: > 0 });
        // The report counted the stage's play time toward the analytics milestones.
        Assert.True(store.GetLong(Tamberlyn.Game.Data.ConstantVars.PlayTime) > playTime);

        // The banner must hold a message first; otherwise finding it empty after the next start
        // would prove nothing.
        play.Units.PetEntityBase!.TriggerUltimate();
        Assert.NotEqual("", PetUltMessageManager.Instance!.Message);
        // The higher stage number rules out a start of the same stage, and waiting while the start
        // is still under way catches the banner before the new fight can fill it again.
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.Battle.IsStartingStage, "the next stage start", 60);
        play.RunFrames(2);
        Assert.Equal("", PetUltMessageManager.Instance.Message);
    }

    [Fact]
    public void A_stage_answer_that_makes_a_daily_quest_claimable_lights_the_quest_dots()
    {
        play.ToBattle();
        var quests = Tamberlyn.Game.Economy.QuestManager.Instance!;
        Assert.False(quests.IsDotShown);
        new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.5;
        play.RunUntil(() => quests.IsDotShown, "a claimable quest", 60);
    }

    [Fact]
    public void The_battle_screen_s_chat_ticker_shows_the_latest_line()
    {
        play.ToBattle();
        // The line is handed straight to the chat listener, so no server message is involved.
        play.Net.Listeners.ChatScreen!.SystemMessageReceive("the server restarts soon");
        var ticker = Tamberlyn.Game.Social.ChatManager.Instance!.MainAlertText!;
        Assert.True(ticker.SceneObject.ActiveInHierarchy);
        Assert.Contains("the server restarts soon", ticker.Text);
    }

    [Fact]
    public void The_battle_screen_shows_the_player_s_name()
    {
        play.ToBattle();
        Assert.NotEqual("", play.Net.Database!.UserData.UserName);
        Assert.Equal(play.Net.Database.UserData.UserName, NormalBasePanelManager.Instance!.UserName);
    }

    [Fact]
    public void The_pet_fires_its_ultimate_by_itself_only_while_the_switch_on_the_player_s_page_is_on()
    {
        play.ToBattle();
        var pet = play.Units.PetEntityBase!;
        var toggle = Tamberlyn.Game.Social.UserInfoManager.Instance!.PetUltButton!;
        Assert.True(toggle.IsOn);
        Assert.True(pet.IsAutoSkillEnabled);
        play.Net.Database!.UserData.MonthlyGemPackage2 = 5;

        toggle.IsOn = false;
        Assert.False(pet.IsAutoSkillEnabled);
        // The gauge is driven by hand with the switch off. These 200 steps must fire nothing, yet
        // leave the gauge so that a single step fires once the switch is on.
        for (int i = 0; i < 200; i++) pet.IncreaseUltimateGauge();
        Assert.Equal("", pet.LastUltimateMessage);

        toggle.IsOn = true;
        pet.IncreaseUltimateGauge();
        Assert.NotEqual("", pet.LastUltimateMessage);
    }

    [Fact]
    public void Sleep_mode_hears_of_a_lost_wave_while_a_report_is_in_flight()
    {
        play.ToBattle();
        var sleep = SleepModeManager.Instance!;
        sleep.Enter();
        play.RunFrames(2);
        Assert.True(sleep.IsVisible);

        play.Battle.RequestStageClearInfo(false);
        Assert.True(play.Battle.HasAlreadyRequested);
        // Emptied so that the tip can only come from the second call. No frame runs between the
        // two calls, so the first report is still in flight.
        sleep.StatusText!.Text = "";
        play.Battle.RequestStageClearInfo(false);
        Assert.Equal(Tamberlyn.Engine.Localization.Get("SleepModeStruggleTip"), sleep.Status);
    }

    /// <summary>
    /// Loads, changes and saves the player's account in one transaction on the server's store. The
    /// client's copy stays as it was, and the account must already exist there. The 0 is just a
    /// result for the callback to return.
    /// </summary>
    private void WriteUser(Action<UserData> change) =>
        play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var store = new AccountStore(c, t);
            var user = store.LoadUser(play.Net.Database!.UserData.UserId)!;
            change(user);
            store.SaveUser(user);
            return 0;
        });
}

/// <summary>
/// Checks that a stage start fills the damage meter again, by blanking the first bar's portrait and
/// waiting for the next stage to restore it.
/// </summary>
public sealed class DamageMeterPlacementTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void Each_stage_start_registers_every_placed_hero_with_its_portrait_on_the_damage_meter()
    {
        play.ToBattle();
        var meter = DamageMeterManager.Instance!;
        var bar = meter.BarOf(0)!;
        var expected = bar.Portrait!.Sprite;
        Assert.NotNull(expected);
        bar.Portrait.Sprite = null;

        var stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying, "the next stage", 60);
        Assert.Equal(expected, bar.Portrait.Sprite);
        // Slots count from 1 and the meter from 0, so the hero in slot 1 is looked up as 0.
        Assert.All(play.Units.Players, u => Assert.True(meter.IsMeasured((int)u.CharacterData.SlotIndex - 1)));
    }
}
