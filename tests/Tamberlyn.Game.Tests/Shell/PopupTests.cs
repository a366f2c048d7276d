/*
 * Covers the popup stack: alerts, the back key, the quit prompt and its pause, together with the
 * currency bars and the wallet's shortage alert. The fixture's menu manager owns the stack, and
 * the tests compare its count and top entry with what is visible and with Time.TimeScale. A fake
 * Panel stands in where a test needs something else on the stack.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class PopupTests : IDisposable
{
    private readonly ShellFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class Panel : IPanel
    {
        public int Closed;
        public void ShowPopup(bool value) { }
        public void TriggerMenuCloseButton() => Closed++;
    }

    [Fact]
    public void A_second_alert_replaces_the_text_and_one_press_closes_it_off_the_stack()
    {
        _f.Alert.Alert("one", true);
        // The alert is already on top, so the second call changes the text without adding an
        // entry.
        _f.Alert.Alert("two", true);
        Assert.Equal("two", _f.Alert.MessageText);
        Assert.Equal(1, _f.Igm.StackCount);
        _f.Ui.Click("ConfirmButton");
        Assert.False(_f.Alert.IsVisible);
        Assert.Equal(0, _f.Igm.StackCount);
    }

    [Fact]
    public void An_alert_over_another_panel_stands_twice_and_the_back_key_closes_the_top()
    {
        _f.Alert.Alert("one", true);
        var other = new Panel();
        _f.Igm.Push(other);
        // Here the alert is covered by another panel, so it is pushed again: alert, panel, alert.
        // Closing the top one leaves its older entry at the bottom.
        _f.Alert.Alert("two", false);
        Assert.Equal(3, _f.Igm.StackCount);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.Alert.IsVisible);
        Assert.Equal(2, _f.Igm.StackCount);
        Assert.Same(other, _f.Igm.TopPanel);
    }

    [Fact]
    public void The_back_key_with_nothing_open_pauses_and_asks_to_quit_and_closing_resumes()
    {
        Assert.Equal(1f, Time.TimeScale);
        _f.Ui.PressKey(Key.Escape);
        Assert.True(_f.QuitAlert.IsVisible);
        Assert.Equal(0f, Time.TimeScale);
        // 24 frames are 0.4 seconds, past the 0.3-second limit between back key presses. Without
        // this wait the second press would be ignored.
        _f.Host.RunFrames(24); // real time while paused
        _f.Ui.PressKey(Key.Escape);
        Assert.False(_f.QuitAlert.IsVisible);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, _f.Igm.StackCount);
    }

    [Fact]
    public void Back_key_presses_count_at_most_once_per_three_tenths_of_a_second()
    {
        _f.Ui.PressKey(Key.Escape);
        // If this press counted, it would close the quit alert that the first one opened.
        _f.Ui.PressKey(Key.Escape);
        Assert.True(_f.QuitAlert.IsVisible);
    }

    [Fact]
    public void Closing_the_quit_alert_takes_only_its_own_entry_and_keeps_a_pause_it_found()
    {
        _f.Igm.SetPausedByAlert(true); // a tutorial overlay paused the game off the stack
        _f.QuitAlert.ShowPopup(true);
        var over = new Panel();
        _f.Igm.Push(over);
        // The quit alert is not on top here, so closing it must remove its own entry from below
        // the other panel. Time stays stopped because the pause was there before the alert.
        _f.QuitAlert.TriggerMenuCloseButton();
        Assert.False(_f.QuitAlert.IsVisible);
        Assert.Same(over, _f.Igm.TopPanel);
        Assert.Equal(1, _f.Igm.StackCount);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_currency_bar_follows_only_its_own_currency_and_keeps_its_placeholder_until_then()
    {
        var gold = _f.Ui.Find<CurrencyBar>("CurrencyBar_Gold");
        Assert.True(gold.IsTextValueOriginal());
        _f.Wallet.PseudoAdd(ECurrencyType.Gem, 10);
        // The gem change leaves the gold bar on its placeholder.
        Assert.Equal("-", gold.ShownText);
        _f.Wallet.PseudoAdd(ECurrencyType.Gold, 1_234_567);
        Assert.Equal(Tamberlyn.Game.Data.NumberFormatter.ToBigNumber(1_234_566d, "#.##"), gold.ShownText);
        Assert.False(gold.IsTextValueOriginal());
    }

    [Fact]
    public void Not_enough_gems_shows_its_alert_through_the_wallet()
    {
        new SceneObject("ShellBootstrap").AddComponent<Tamberlyn.Game.Shell.ShellBootstrap>();
        // Lets the new component start before the wallet is asked.
        _f.Host.RunFrame();
        Assert.False(_f.Wallet.HasEnoughCurrency(ECurrencyType.Gem, 100, true));
        Assert.True(_f.Alert.IsVisible);
        Assert.Equal("Not enough gems.", _f.Alert.MessageText);
    }
}
