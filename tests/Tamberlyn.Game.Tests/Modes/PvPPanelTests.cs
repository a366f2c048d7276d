/*
 * Checks how a running PvP match ends and how its panels show it. Match builds the opponents and
 * returns once the countdown is over; from there a match ends by the watch, a wipe-out or giving
 * up, and each leads to a report in Requests.PvP. The answer to that report fills the result
 * panel. PvPPartyFrameTests needs no battle: it drives a single frame directly, with a null store
 * where saving is not under test.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Modes;

public class PvPPanelTests : ModesTestBase
{
    /// <summary>
    /// Opponents get slots from 1 and types that repeat after five, so Match(2) gives types 0 and 1
    /// in slots 1 and 2.
    /// </summary>
    private void Match(int opponents)
    {
        var heroes = new List<CharacterData>();
        for (int i = 0; i < opponents; i++)
            heroes.Add(new CharacterData { Id = "op-" + i, CharacterType = i % 5, SlotIndex = i + 1, IsUnlocked = true });
        Store.SetPvPCharacterDatas(heroes);
        Store.SetPvPEnemyUserData(new UserData { UserId = "rival" });
        Modes.PvPResult.Reset();
        Modes.PvP.ShowPopup(true);
        Enter(GameMode.PvP);
        Assert.True(Host.RunUntil(() => !Igm.IsPvPCountLoading, 600));
    }

    [Theory]
    [InlineData(2, 1, 0, EPvPResult.Win)]  // 2 against 1
    [InlineData(2, 0, 0, EPvPResult.Draw)] // 2 against 2
    [InlineData(3, 0, 1, EPvPResult.Lose)] // 1 against 3
    public void Watch_end_decides_by_living_heroes(int opponents, int opponentsDead, int heroesDead, EPvPResult expected)
    {
        Match(opponents);
        Assert.Equal(2, Pool.Players.Count); // the starter party
        // With 1e18 hit points nobody falls in ordinary fighting before the watch runs out, so the
        // living counts stay as set below. The blows of 1e19 still kill.
        foreach (EntityBase u in Pool.Entities.Where(u => !u.InPool)) u.HitPoint.Revive(1e18, 1e18);
        for (int i = 0; i < opponentsDead; i++) Pool.EnemyPlayers[i].HitPoint.Add(-1e19, Pool.Players[0]);
        for (int i = 0; i < heroesDead; i++) Pool.Players[i].HitPoint.Add(-1e19, Pool.EnemyPlayers[0]);
        Host.RunFrames(3);
        // Losing some heroes does not end a match while both sides have someone alive, so nothing
        // is reported until the watch reaches zero.
        Assert.Empty(Requests.PvP);

        Assert.True(Host.RunUntil(() => Requests.PvP.Count > 0, 100_000));
        var sent = Assert.Single(Requests.PvP);
        Assert.Equal(expected, sent.Request.PvPResult);
        Assert.Equal("rival", sent.Request.OpponentId);
        Assert.Equal("0:00:00", Modes.PvP.Watch.Text);
        Assert.All(Pool.Entities.Where(u => !u.InPool), u => Assert.False(u.IsInCombat));
    }

    [Fact]
    public void A_wipe_out_and_a_give_up_in_one_match_send_one_report_and_the_answer_is_shown_verbatim()
    {
        Match(1);
        // The only opponent dies, which decides the match as a win before the player quits. The
        // later give-up must neither send a second report nor turn the win into a loss.
        Pool.EnemyPlayers[0].HitPoint.Add(-1e18, Pool.Players[0]);
        Host.RunFrames(3);
        Modes.PvP.ClickQuitPvPButton();
        Modes.PvPQuitAlert.ClickQuit();
        var sent = Assert.Single(Requests.PvP);
        Assert.Equal(EPvPResult.Win, sent.Request.PvPResult);
        // Read after the report but before the answer: it is the answer that raises the count by
        // one.
        long played = Store.UserData.PvPCount;

        sent.Answer(new PvPResultResult { MyScoreChange = "-12", NewItemPoint = "300", NewGem = "5", MyScore = "1488", PvPMyRank = "42" });
        // The values are strings from the answer and appear unchanged, with no sign or separator
        // added.
        Assert.Equal(new[] { "-12", "300", "5", "1488", "42" }, Modes.PvPResult.SummaryValues);
        Assert.True(Modes.PvPResult.IsVisible);
        Assert.Equal(EPvPResult.Win, Modes.PvPResult.Banner);
        Assert.Equal(played + 1, Store.UserData.PvPCount);
    }

    [Fact]
    public void The_tutorial_match_reports_as_the_tutorial_and_keeps_the_banner()
    {
        Modes.PvPResult.IsPvPTutorial = () => true;
        Modes.PvPResult.PostPvPResult(EPvPResult.Lose);
        Assert.Equal(EPvPResult.PvPTutorial, Assert.Single(Requests.PvP).Request.PvPResult);
        // Although Lose was passed in, the banner still reads Win, because the tutorial does not
        // take it from the outcome.
        Assert.Equal(EPvPResult.Win, Modes.PvPResult.Banner);
    }

    [Fact]
    public void Back_key_opens_the_quit_dialog_and_closing_resumes_with_the_watch_where_it_stood_and_a_fallen_slot_darkens_its_icon()
    {
        Match(2);
        // Lets the watch move off its starting value, so that a reset on pausing would be noticed.
        Host.RunFor(3);
        Modes.PvP.TriggerMenuCloseButton();
        Assert.True(Igm.IsPaused);
        string at = Modes.PvP.Watch.Text;
        Host.RunFrames(120);
        Assert.Equal(at, Modes.PvP.Watch.Text);
        Modes.PvPQuitAlert.ClickClose();
        Assert.False(Igm.IsPaused);

        // Slots count from 1 but MyLifeAlpha and Frames from 0, so the hero in slot 2 belongs to
        // index 1. No frame runs before the checks: the icon must darken with the death itself.
        EntityBase second = Pool.Players.First(h => h.CharacterData.SlotIndex == 2);
        second.HitPoint.Add(-1e18, Pool.EnemyPlayers[0]);
        Assert.Equal(0f, Modes.PvP.MyLifeAlpha[1]);
        Assert.Equal(1f, Modes.PvP.MyLifeAlpha[0]);
        Assert.True(Modes.PvP.Frames[1].DeathLockShown);
    }
}

public class PvPPartyFrameTests
{
    /// <summary>
    /// An empty gauge hides everything, a part-filled one shows the slider and its back, and a full
    /// one swaps both for the glow and enables the button.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f, 0f, 0f)]
    [InlineData(0.5f, false, 0f, 1f, 1f)]
    [InlineData(1f, true, 1f, 0f, 0f)]
    public void Gauge_states(float amount, bool button, float glow, float slider, float back)
    {
        var frame = new PvPPartyFrame(0, null);
        frame.SetUltimateGauge(amount);
        Assert.Equal((button, glow, slider, back),
            (frame.UltimateButtonInteractable, frame.UltimateFxAlpha, frame.SliderAlpha, frame.SliderBackAlpha));
    }

    [Fact]
    public void Ready_effect_plays_once_per_filling_and_an_unbound_frame_ignores_the_ultimate_button()
    {
        var frame = new PvPPartyFrame(0, null);
        frame.SetUltimateGauge(0.5f);
        frame.SetUltimateGauge(1f);
        // Setting a full gauge to full again is no new filling, so the effect count stays at one.
        frame.SetUltimateGauge(1f);
        Assert.Equal(1, frame.ReadyEffectPlays);
        frame.ClickUltimate(); // no unit: nothing to fire, nothing thrown
        frame.SetGray();
        Assert.True(frame.DeathLockShown);
        Assert.Equal(0f, frame.UltimateFxAlpha);
    }

    [Fact]
    public void Auto_skill_choice_is_saved_per_frame_and_absent_means_on()
    {
        // The unique name keeps test runs from sharing a file, and no file exists yet, so the
        // first frame reads the default, which is on.
        string path = Path.Combine(Path.GetTempPath(), "modes-frame-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var store = new SaveStore(path);
            Assert.True(new PvPPartyFrame(2, store).IsAutoSkillOn);
            new PvPPartyFrame(2, store).SetAutoSkill(false);
            // A second store on the same path shows that the choice reached the disk. Frame 1
            // stays on because the choice is kept by frame index.
            var reopened = new SaveStore(path);
            Assert.False(new PvPPartyFrame(2, reopened).IsAutoSkillOn);
            Assert.True(new PvPPartyFrame(1, reopened).IsAutoSkillOn);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
