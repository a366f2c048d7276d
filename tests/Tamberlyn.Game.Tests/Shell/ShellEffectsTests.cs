/*
 * Plays the shell's small effects on a headless engine and checks what they show after a known
 * number of frames. The tests put an effect on one of the ShellFixture canvases, start it, let the
 * host run frames and then read its position, alpha or text. Durations become frame counts through
 * Frames, and ranges or a few spare frames absorb the rounding. Time.TimeScale is set to 0 or 3 in
 * several tests, which tells effects that count real time from those that count game time.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

/// <summary>The tip ticker, the flashing image, the banner and the forced-quit alerts.</summary>
public sealed class ShellEffectsTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The host is taken to run 60 frames a second, so 0.5 s gives 30 frames and 2.9 s gives 174.
    /// Rounding comes before the cast because the cast alone would drop a frame when the product
    /// lands just below a whole number.
    /// </summary>
    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    /// <summary>A 600-unit tip on the HUD holding <paramref name="text"/>.</summary>
    private TipManager Tip(string text)
    {
        var tip = TipManager.Create(_f.Hud, new RectF(0, 0, 600, 30));
        tip.SetText(text);
        return tip;
    }

    /// <summary>
    /// The position starts at 0 and falls below it as the text scrolls left.
    /// </summary>
    private float TipX(TipManager tip) => tip.TipRectTransform!.AnchoredPosition.X;

    [Fact]
    public void The_tip_scrolls_60_units_a_second_of_real_time_and_wraps_at_its_width_even_while_paused()
    {
        var tip = Tip("A long tip that is certainly wider than a few units");
        var width = tip.width;
        Assert.True(width > 60f);
        // The clone follows one text width plus the gap behind, so it comes into view as the first
        // text leaves.
        Assert.Equal(width + TipManager.Gap, tip.CloneTipRectTransform!.AnchoredPosition.X, 3);
        Time.TimeScale = 0f;
        tip.Play();
        _f.Host.RunFrames(60);
        Assert.Equal(-60f, TipX(tip), 0);
        // One whole width later it stands where it was a width ago.
        _f.Host.RunFrames(Frames(width / 60f));
        Assert.InRange(TipX(tip), -62f, -58f);
    }

    [Fact]
    public void Play_restarts_the_one_routine_and_Stop_leaves_the_text_where_it_is()
    {
        var tip = Tip("Tip text for the restart check");
        tip.Stop(); // nothing runs yet: nothing happens
        tip.Play();
        _f.Host.RunFrames(30);
        tip.Play();
        _f.Host.RunFrames(30);
        Assert.Equal(-30f, TipX(tip), 0); // one routine, from 0 again: not twice the speed
        tip.Stop();
        var stopped = TipX(tip);
        _f.Host.RunFrames(30);
        Assert.Equal(stopped, TipX(tip));
        Assert.False(tip.IsPlaying);
    }

    [Fact]
    public void A_tip_that_measures_wider_once_drawn_moves_its_clone_behind_the_new_width()
    {
        // A language switch sets the text while the tip plays; the window's font measures new letters right only
        // after it has drawn them, so the width read at SetText is too small.
        var tip = Tip("Tip text measured once");
        tip.Play();
        _f.Host.RunFrames(5);
        var before = tip.width;
        // A larger font changes the measured width without another SetText, just as a late font
        // measurement does. The routine that is already running has to notice it within the two
        // frames.
        tip.TipText!.FontSize *= 2f;
        _f.Host.RunFrames(2);
        Assert.Equal(2f * before, tip.width, 1);
        Assert.Equal(tip.width + TipManager.Gap, tip.CloneTipRectTransform!.AnchoredPosition.X, 1);
    }

    [Fact]
    public void An_empty_tip_does_not_scroll_into_nonsense()
    {
        var tip = Tip("");
        // A float remainder by a zero width is NaN, so the clone is checked for it as well as the
        // tip for staying at 0.
        tip.Play();
        _f.Host.RunFrames(10);
        Assert.Equal(0f, TipX(tip));
        Assert.False(float.IsNaN(tip.CloneTipRectTransform!.AnchoredPosition.X));
    }

    [Fact]
    public void A_flash_is_hidden_until_played_runs_once_and_a_second_play_restarts_it()
    {
        var flash = UIFlashingImage.AddTo<UIFlashingImage>(_f.Hud, Color.White, 0.5f);
        _f.Host.RunFrame();
        Assert.Equal(0f, flash.Alpha);
        Assert.False(flash.Animator!.Enabled);

        flash.Play();
        _f.Host.RunFrames(6);
        flash.Play();
        // By here 6 + 28 = 34 frames have passed since the first Play, more than the 30 of a whole
        // flash, but only 28 since the second. The 4 frames further down bring that to 32 and end
        // it.
        _f.Host.RunFrames(Frames(0.5) - 2);
        Assert.True(flash.IsFlashing); // the first flash would have ended by now
        Assert.Equal(1f, flash.Alpha);
        _f.Host.RunFrames(4);
        Assert.False(flash.IsFlashing);
        Assert.False(flash.Animator.Enabled);
        Assert.Equal(0f, flash.Alpha);
    }

    [Fact]
    public void Hide_during_a_flash_lets_it_run_out_and_Reset_makes_it_transparent_by_colour()
    {
        var flash = UIFlashingImage.AddTo<UIFlashingImage>(_f.Hud, Color.White, 0.5f);
        _f.Host.RunFrame();
        flash.Play();
        // Hide only sets Alpha to 0. The animation goes on unseen, and the animator is switched
        // off when the 30 frames are over.
        flash.Hide();
        Assert.Equal(0f, flash.Alpha);
        Assert.True(flash.IsFlashing);
        _f.Host.RunFrames(Frames(0.5) + 2);
        Assert.False(flash.Animator!.Enabled);

        // Two transparencies are kept apart here: Reset clears the alpha inside the image colour,
        // yet sets the flash's own Alpha back to 1.
        flash.Reset();
        Assert.Equal(new Color(1f, 1f, 1f, 0f), flash.Image!.Color);
        Assert.Equal(1f, flash.Alpha);
    }

    [Fact]
    public void A_flash_lights_its_colour_fades_and_ends_on_real_time_while_the_game_is_paused()
    {
        var flash = UIFlashingImage.AddTo<UIFlashingImage>(_f.Hud, Color.White, 0.5f);
        _f.Host.RunFrame();
        Time.TimeScale = 0f;
        try
        {
            flash.Play();
            _f.Host.RunFrame();
            float lit = flash.Image!.Color.A;
            Assert.InRange(lit, 0.5f, flash.FlashAlpha);
            // About halfway through, the colour must be weaker than at the start but not gone,
            // which tells a gradual fade from a sudden switch-off.
            _f.Host.RunFrames(Frames(0.25));
            Assert.InRange(flash.Image.Color.A, 0.05f, lit - 0.05f);
            _f.Host.RunFrames(Frames(0.25) + 2);
            Assert.False(flash.IsFlashing);
            Assert.Equal(0f, flash.Image.Color.A);
        }
        finally
        {
            // The scale is reached through the static Time class, so it is put back even when an
            // assert throws.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void A_newer_banner_message_replaces_the_first_and_keeps_its_own_three_seconds_paused_or_fast()
    {
        var banner = SystemMessageManager.Create(_f.Hud);
        _f.Host.RunFrame();
        Time.TimeScale = 0f;
        banner.Alert("first");
        _f.Host.RunFrames(60);
        banner.ShowSystemMessage("second");
        Assert.Equal("second", banner.Text);
        // That makes 60 + 150 = 210 frames (3.5 s) since the first message but 150 (2.5 s) since
        // the second. Another 36 frames take the second to 3.1 s, past its limit.
        _f.Host.RunFrames(Frames(2.5));
        Assert.Equal("second", banner.Text); // the first message's clear would have run by now
        _f.Host.RunFrames(Frames(0.6));
        Assert.Equal("", banner.Text);

        Time.TimeScale = 3f;
        banner.Alert("fast");
        // At triple speed 2.9 real seconds are 8.7 game seconds, so a banner that counted game
        // time would be empty long before this.
        _f.Host.RunFrames(Frames(2.9));
        Assert.Equal("fast", banner.Text);
    }

    [Fact]
    public void The_maintenance_alert_freezes_the_battle_and_quits_two_real_seconds_after_the_button_even_paused()
    {
        var alert = ServerMaintenanceAlertManager.Create(_f.Popups);
        ShellBootstrap.PlugStageCycle(_f.Igm); // as "main" joins the alert to the battle
        _f.Host.RunFrame();
        alert.Alert("Maintenance", "Back soon");
        Assert.True(_f.Igm.ForceQuit);
        Assert.True(alert.IsVisible);
        Assert.Equal("Back soon", alert.MessageText!.Text);
        _f.Igm.Pause();
        alert.QuitButton!.RaiseClick();
        // The second click in the same frame changes nothing in the timing: after 114 frames (1.9
        // s) no quit is requested, and after 126 (2.1 s) it is.
        alert.QuitButton.RaiseClick();
        _f.Host.RunFrames(Frames(1.9));
        Assert.False(_f.Host.Engine.QuitRequested);
        _f.Host.RunFrames(Frames(0.2));
        Assert.True(_f.Host.Engine.QuitRequested);
    }

    [Fact]
    public void The_too_old_client_alert_opens_the_store_page_then_quits()
    {
        var alert = DownloadAlertManager.Create(_f.Popups);
        _f.Host.RunFrame();
        alert.ShowPopup(false);
        alert.QuitButton!.RaiseClick();
        // The page is opened by the click itself, before another frame runs; only the quit waits.
        Assert.Contains(DownloadAlertManager.playStoreURL, Device.OpenedUrls);
        _f.Host.RunFrames(Frames(2.1));
        Assert.True(_f.Host.Engine.QuitRequested);
    }
}
