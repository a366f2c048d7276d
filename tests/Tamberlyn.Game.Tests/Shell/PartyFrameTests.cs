/*
 * Checks one hero's party frame: buying gold levels by tap, hold and automatic run, the ultimate
 * gauge, the auto-skill switch and the gray state. The constructor registers a switchable battle
 * mode, binds a fake hero to slot 0 and runs a frame before the test body starts. Input goes
 * through the fixture's simulated pointer, and results are read from the hero's data, the wallet,
 * the stage report and the frame. Purchases by hold or automatic run are paced by time, so the
 * frame counts in these tests stand for durations at 60 frames a second.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class PartyFrameTests : IDisposable
{
    private readonly ShellFixture _f = new();
    private readonly FakeHero _hero = new();
    private readonly PartyFrame _frame;
    private readonly SwitchedMode _mode = new();

    // The battle's mode as the test sets it.
    private sealed class SwitchedMode : IBattleModeCheck
    {
        public bool IsNormalMode { get; set; } = true;
    }

    public PartyFrameTests()
    {
        // Field initializers run before this body, so the fixture already exists here. The same
        // mode object stays in _mode, which lets a test leave normal mode in the middle of a run.
        GameEngine.Current.Services.Register<IBattleModeCheck>(_mode);
        _frame = _f.Frames.SetEntity(_hero, 0)!;
        _f.Host.RunFrame();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looked up again on each read. Holds press at a position, not by name, so the pointer can
    /// then slide off the button.
    /// </summary>
    private Vector2 GoldButton => _f.Ui.RectOf("GoldLevelUpButton").Centre;

    /// <summary>
    /// The rows fit 69 × 1.03^level with the fraction dropped: level 1 gives 71.07 and level 4
    /// gives 77.66, expected as 71 and 77.
    /// </summary>
    [Theory]
    [InlineData(0, 69)]
    [InlineData(1, 71)]
    [InlineData(4, 77)]
    [InlineData(100, 1326)]
    public void The_price_of_a_gold_level_grows_by_three_percent(long level, double price) => Assert.Equal(price, _frame.Price(level));

    [Fact]
    public void A_tap_buys_one_level_at_its_price_and_the_stage_report_carries_it()
    {
        _f.SetGold(1000);
        _f.Ui.Click("GoldLevelUpButton");
        Assert.Equal(1, _hero.CharacterData.GoldLevel);
        Assert.Equal(931, _f.Wallet.GetCurrency(ECurrencyType.Gold));
        var report = GameEngine.Current.Services.Get<StageClearInfoObscured>();
        // Spending is reported as a negative gain: 1000 − 69 leaves 931 in the wallet and −69
        // here.
        Assert.Equal(-69, report.GoldGain);
        var entry = report.CharacterLevelUpStatus["hero-1"];
        Assert.Equal((0, 1), (entry.PrevLevel, entry.CurLevel));
        // The label shows the stored level plus one, so gold level 1 reads Lv.2. The price beside
        // it is already that of the next purchase.
        Assert.Equal("Lv.2", _frame.GoldLevelText);
        Assert.Equal("71", _frame.RequiredGoldText);
        Assert.Equal(1, _hero.Calls.Count(c => c == "levelup"));
    }

    [Fact]
    public void Holding_buys_one_level_per_step_for_a_second_then_two_per_step()
    {
        _f.SetGold(1e12);
        _f.Ui.PressAt(GoldButton);
        _f.Host.RunFrames(62); // about 1.05 s after the press
        // Fits one level at the press plus ten steps about a tenth of a second apart. The next
        // second adds ten steps of two levels, 11 + 20 = 31.
        Assert.Equal(11, _hero.CharacterData.GoldLevel);
        _f.Host.RunFrames(60); // about 2.05 s
        Assert.Equal(31, _hero.CharacterData.GoldLevel);
        Assert.Equal(31, GameEngine.Current.Services.Get<StageClearInfoObscured>().CharacterLevelUpStatus["hero-1"].CurLevel);
    }

    [Fact]
    public void Releasing_off_the_button_ends_the_hold()
    {
        _f.SetGold(1e12);
        _f.Ui.PressAt(GoldButton);
        _f.Host.RunFrames(20);
        Assert.True(_frame.IsHoldingDown);
        _f.Ui.MoveTo(new Vector2(640, 300));
        _f.Host.RunFrames(12);
        var whileAway = _hero.CharacterData.GoldLevel;
        Assert.True(whileAway > 3, "sliding off with the finger down keeps the hold going");
        _f.Ui.ReleaseAt(new Vector2(640, 300));
        // Taken right after the release. The 30 frames that follow, half a second, would buy
        // several more levels if the hold were still running.
        var atRelease = _hero.CharacterData.GoldLevel;
        _f.Host.RunFrames(30);
        Assert.False(_frame.IsHoldingDown);
        Assert.Equal(atRelease, _hero.CharacterData.GoldLevel);
    }

    [Fact]
    public void A_hold_stops_when_the_gold_runs_out_and_the_button_goes_dark()
    {
        // Enough for exactly two levels, at 69 and 71. The third would cost 73, so the last 10
        // gold must stay in the wallet.
        _f.SetGold(69 + 71 + 10);
        _f.Ui.PressAt(GoldButton);
        _f.Host.RunFrames(30);
        Assert.Equal(2, _hero.CharacterData.GoldLevel);
        Assert.Equal(10, _f.Wallet.GetCurrency(ECurrencyType.Gold));
        Assert.False(_frame.IsGoldButtonLit);
        _f.Ui.Release();
    }

    [Fact]
    public void Auto_level_up_runs_only_with_time_left_and_in_normal_mode()
    {
        _f.SetGold(1e6);
        // There is plenty of gold but no auto level-up time has been granted yet, so nothing may
        // be bought.
        _f.Frames.AutoLevelUpAll();
        _f.Host.RunFrames(10);
        Assert.Equal(0, _hero.CharacterData.GoldLevel);

        var user = new UserData { AutoLevelUpTimeLeft = 600 };
        Tamberlyn.Game.Data.NetLocalDBManager.Instance!.UserData.SetValue(user);
        _f.Frames.AutoLevelUpAll();
        Assert.Equal(1, _hero.CharacterData.GoldLevel); // the first step runs at once
        // About 0.22 seconds, room for two more steps after the immediate one.
        _f.Host.RunFrames(13);
        Assert.Equal(3, _hero.CharacterData.GoldLevel);

        _mode.IsNormalMode = false;
        // Long enough for about two further steps, so an unchanged level shows that leaving normal
        // mode ended the run by itself.
        _f.Host.RunFrames(12);
        Assert.Equal(3, _hero.CharacterData.GoldLevel);
        Assert.False(_frame.IsAutoLevelingUp);
    }

    [Fact]
    public void The_ultimate_gauge_shows_nothing_empty_a_bar_filling_and_a_usable_button_full()
    {
        _frame.SetUltimateGauge(0.5f);
        Assert.Equal(1f, _frame.UltimateSlider!.Color.A);
        Assert.False(_frame.UltimateTriggerButton!.Interactable);
        // At half charge the click must not reach the hero; the same click at full charge does.
        _f.Ui.Click("UltimateTriggerButton");
        Assert.DoesNotContain("ultimate", _hero.Calls);

        _frame.SetUltimateGauge(1f);
        Assert.Equal(0f, _frame.UltimateSlider.Color.A);
        Assert.Equal(1f, _frame.UltimateFx!.Color.A);
        _f.Ui.Click("UltimateTriggerButton");
        Assert.Contains("ultimate", _hero.Calls);
    }

    [Fact]
    public void Frames_toggle_by_party_size_and_the_third_slot_falls_back_to_the_second_frame()
    {
        // A party larger than the four frames shows them all and is not an error.
        _f.Frames.ToggleFrame(5);
        Assert.All(_f.Frames.Frames, fr => Assert.True(fr.SceneObject.ActiveSelf));
        _f.Frames.ToggleFrame(2);
        Assert.Equal([true, true, false, false], _f.Frames.Frames.Select(fr => fr.SceneObject.ActiveSelf));
        var third = new FakeHero();
        // Slot indexes start at 0, so index 2 is the third slot and it shares the frame at index
        // 1.
        Assert.Same(_f.Frames.GetPartyFrame(1), _f.Frames.SetEntity(third, 2));
    }

    [Fact]
    public void The_auto_skill_switch_starts_on_and_is_saved_when_changed()
    {
        Assert.True(_frame.IsAutoSkillOn);
        Assert.True(_hero.IsAutoSkillEnabled);
        _f.Ui.Click("AutoSkillToggle");
        Assert.False(_hero.IsAutoSkillEnabled);
        Assert.Contains("say AutoOff", _hero.Calls);
        // The fallback is true, so reading false proves that the value was really stored.
        Assert.False(SaveStore.Default.GetBool(_frame.AutoSkillSaveKey, true));
        Assert.Equal("autoSkill0", _frame.AutoSkillSaveKey);
    }

    [Fact]
    public void A_dead_hero_grays_its_frame_and_a_gold_gain_refreshes_the_price_bar()
    {
        _f.SetGold(30);
        // 30 of the 69 gold needed is 0.435. With 100 gold the ratio would pass 1, and the bar
        // stops at full.
        Assert.InRange(_frame.PriceBarFill, 0.43f, 0.44f);
        _f.SetGold(100);
        Assert.Equal(1f, _frame.PriceBarFill);
        _frame.SetGray();
        Assert.True(_frame.IsGray);
        Assert.False(Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(_frame.SceneObject, "GoldLevelUpButton", true)!.ActiveSelf);
    }
}
