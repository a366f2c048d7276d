/*
 * Checks sleep mode, which dims the game to a clock, battery and progress screen until the player
 * taps three times quickly. Enter puts the game to sleep through its button with a known stage and
 * battery level, and TapsApart plays the taps with a set pause. Fakes for the display and the
 * sound write each call into a list, so the tests can check which calls were made and in what
 * order. A fixed local clock keeps the shown time the same on each run.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class SleepModeTests : IDisposable
{
    private sealed class Display : ISleepModeDisplay
    {
        public bool IsEnergySavingOn { get; set; }
        public List<string> Calls { get; } = new();
        public void SetSleepModeResolution() => Calls.Add("sleep");
        public void SetEnergySavingModeResolution() => Calls.Add("energy");
        public void RestoreResolution() => Calls.Add("restore");
    }

    private sealed class Sound : ISleepModeSound
    {
        public List<string> Calls { get; } = new();
        public void PauseBGM() => Calls.Add("pause");
        public void ResumeBGM() => Calls.Add("resume");
        public void ToggleFootStepSound(bool on) => Calls.Add("footsteps " + on);
    }

    private readonly ExtrasFixture _f = new();
    private readonly Display _display = new();
    private readonly Sound _sound = new();

    public SleepModeTests()
    {
        var services = GameEngine.Current.Services;
        services.Register<ISleepModeDisplay>(_display);
        services.Register<ISleepModeSound>(_sound);
        // The fakes are registered before Enter clicks the button, so that going to sleep already
        // uses them.
        services.Register<ILocalClock>(new SevenOFive());
    }

    public void Dispose()
    {
        // The battery level is static and outlives the test, so it is set back to full here.
        Device.BatteryLevel = 100;
        _f.Dispose();
    }

    private sealed class SevenOFive : ILocalClock
    {
        /// <summary>
        /// Both hour and minute have one digit, so the test also sees the leading zeros.
        /// </summary>
        public DateTime LocalNow => new(2026, 5, 1, 7, 5, 0);
    }

    private static SleepModeManager Sleep => SleepModeManager.Instance!;

    private void Enter()
    {
        _f.SetUser(9, 19);
        Device.BatteryLevel = 7;
        _f.Ui.Click("SleepModeButton");
        _f.Host.RunFrames(2);
    }

    private void TapsApart(double seconds, int taps)
    {
        for (var i = 0; i < taps; i++)
        {
            // The pause comes only between taps, so three taps 0.3 s apart span 0.6 s, and no time
            // passes after the last one.
            if (i > 0) _f.Host.RunFor(seconds);
            Sleep.OnTap();
        }
    }

    [Fact]
    public void Entering_mutes_the_music_drops_the_resolution_and_shows_the_clock_battery_and_progress()
    {
        Enter();
        Assert.True(_f.Igm.SleepMode);
        Assert.True(Sleep.IsVisible);
        Assert.Same(Sleep, _f.Igm.TopPanel);
        // The lists are compared whole, so an extra call or another order fails too.
        Assert.Equal(["pause", "footsteps False"], _sound.Calls);
        Assert.Equal(["sleep"], _display.Calls);
        Assert.Equal("07%", Sleep.Battery);
        // The gauge takes a share of one: 7 percent fills 0.07, while the text pads it to "07%".
        Assert.Equal(0.07f, Sleep.Gauge_Battery!.FillAmount, 4);
        Assert.Equal("07", Sleep.HourText!.Text);
        Assert.Equal("05", Sleep.MinuteText!.Text);
        Assert.Equal("10/20 (50%)", Sleep.Progress);
        Assert.Equal(Localization.Get("SleepModeTip"), Sleep.Status);
    }

    /// <summary>
    /// Both stage numbers count from zero and gain one for display: 9 of 19 reads 10/20, or 50%.
    /// For 0 of 2 the fill is a third, while the text shows whole percents.
    /// </summary>
    [Theory]
    [InlineData(9, 19, "10/20 (50%)", 0.5f)]
    [InlineData(0, 2, "1/3 (33%)", 1f / 3f)]
    public void The_progress_counts_stages_from_one(int stage, long max, string text, float fill)
    {
        var (t, f) = InGameManager.SleepProgress(stage, max);
        Assert.Equal(text, t);
        Assert.Equal(fill, f, 4);
    }

    [Fact]
    public void Three_quick_taps_leave_sleep_mode_and_bring_the_resolution_back()
    {
        Enter();
        TapsApart(0.3, 3);
        Assert.False(_f.Igm.SleepMode);
        Assert.False(Sleep.IsVisible);
        Assert.Equal(["sleep", "restore"], _display.Calls);
        Assert.Equal("resume", _sound.Calls[^1]);
        Assert.Equal(Localization.Get("SleepModeUnlockedTip"), Sleep.Status);
    }

    [Fact]
    public void With_energy_saving_on_leaving_keeps_the_lower_resolution()
    {
        // Set before falling asleep, so that on leaving the display goes to the energy saving
        // resolution instead of being restored.
        _display.IsEnergySavingOn = true;
        Enter();
        TapsApart(0.1, 3);
        Assert.Equal(["sleep", "energy"], _display.Calls);
    }

    [Fact]
    public void Slow_taps_never_leave_and_the_status_returns_two_seconds_after_a_window_runs_out()
    {
        Enter();
        TapsApart(0.5, 3);
        Assert.True(_f.Igm.SleepMode);
        // The taps fall at 0, 0.5 and 1.0 s. The third comes too late for the first window and
        // counts as tap one of the next, so the count is 1, not 3.
        Assert.Equal(1, Sleep.ClickCount); // the third tap opened a new window
        Assert.Equal(Localization.Get("SleepModeUnlockTip"), Sleep.Status);
        // First the new window has to run out, then the hint stays for two more seconds; the extra
        // 0.1 s leaves a margin.
        _f.Host.RunFor(0.5 + 2.1);
        Assert.Equal(Localization.Get("SleepModeTip"), Sleep.Status);
        Assert.Equal(0, Sleep.ClickCount);
    }

    [Fact]
    public void A_lost_stage_shows_the_struggle_status_only_while_asleep()
    {
        // While awake the call must leave the status alone. After Enter the same status comes
        // through the game's own report of a lost stage.
        Sleep.SetIsStruggling();
        Assert.NotEqual(Localization.Get("SleepModeStruggleTip"), Sleep.Status);
        Enter();
        _f.Igm.RequestStageClearInfo(false); // the lost stage's report goes out
        Assert.Equal(Localization.Get("SleepModeStruggleTip"), Sleep.Status);
    }

    /// <summary>
    /// A level of -1 means no reading and gives 50; other levels pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(100, 100f)]
    [InlineData(-1, 50f)]
    [InlineData(42, 42f)]
    public void The_battery_reads_the_device_and_half_without_a_reading(int device, float expected)
    {
        Device.BatteryLevel = device;
        Assert.Equal(expected, SleepModeManager.GetBatteryLevel());
    }
}
