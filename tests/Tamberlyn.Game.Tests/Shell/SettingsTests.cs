/*
 * Exercises the settings screen: display presets, energy saving, language, coupons, the data reset
 * and the tip. The constructor clears preferences and display state but builds no screen; a test
 * first prepares stored values, coupons or user data and then calls Open, which creates the
 * banner, settings and reset popups and runs a frame. Preferences, display settings, platform
 * services and language are shared beyond one test instance, so Dispose and the language test's
 * finally block put them back.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Shell;

public sealed class SettingsTests : IDisposable
{
    private readonly ShellFixture _f = new();
    /// <summary>
    /// These three stay null until Open runs, because the stored preset has to be in place before
    /// the settings screen is created.
    /// </summary>
    private SettingsManager _settings = null!;
    private SystemMessageManager _banner = null!;
    private ResetDataAlertManager _reset = null!;

    public SettingsTests()
    {
        Preferences.ResetDefault();
        DisplaySettings.Reset();
        Analytics.Initialize(Path.GetTempPath());
    }

    public void Dispose()
    {
        Preferences.ResetDefault();
        DisplaySettings.Reset();
        PlatformServices.Reset();
        _f.Dispose();
    }

    /// <summary>
    /// Writes the preset, when one is given, ahead of creating the screen that reads it at start.
    /// With null nothing is written, which is the case of a first launch.
    /// </summary>
    private void Open(int? storedPreset = null)
    {
        if (storedPreset is { } p)
        {
            Preferences.Default.SetInt(SettingsManager.ResolutionKey, p);
            Preferences.Default.Save();
        }
        _banner = SystemMessageManager.Create(_f.Hud);
        _settings = SettingsManager.Create(_f.Popups);
        _reset = ResetDataAlertManager.Create(_f.Popups);
        _f.Host.RunFrame();
    }

    private Toggle Toggle(string name) => _f.Ui.Find<Toggle>(name);

    /// <summary>
    /// A missing value and the unknown 7 both end as preset 0 at width 1200, and that 0 is written
    /// back to the preferences.
    /// </summary>
    [Theory]
    [InlineData(null, 1200, 0)]
    [InlineData(1, 800, 1)]
    [InlineData(2, 640, 2)]
    [InlineData(7, 1200, 0)]
    public void The_stored_preset_is_applied_at_start_and_an_unknown_one_becomes_high(int? stored, int width, int after)
    {
        Open(stored);
        Assert.Equal(width, DisplaySettings.Current.Width);
        Assert.Equal(50, DisplaySettings.Current.FramesPerSecond);
        // The fallback of −1 is no valid preset, so a value that was never stored can't pass for
        // 0.
        Assert.Equal(after, Preferences.Default.GetInt(SettingsManager.ResolutionKey, -1));
        Assert.Equal(after == 0, Toggle("HighResolution").IsOn);
        Assert.Equal(after == 1, Toggle("MediumResolution").IsOn);
        Assert.Equal(after == 2, Toggle("LowResolution").IsOn);
    }

    [Fact]
    public void Energy_saving_off_restores_the_stored_preset_with_a_banner_each_way()
    {
        Open(1);
        // Replaces the 1 read at start, so turning energy saving off must restore the latest
        // choice and not the one the screen opened with.
        Toggle("LowResolution").IsOn = true; // stores 2
        Toggle("EnergySavingButton").IsOn = true;
        Assert.Equal(new DisplayMode(640, 360, true, 25), DisplaySettings.Current);
        Assert.Equal(Localization.Get("EnableEnergySaveingMode"), _banner.Text);
        Toggle("EnergySavingButton").IsOn = false;
        Assert.Equal(SettingsManager.Low, DisplaySettings.Current);
        Assert.Equal(Localization.Get("DisableEnergySaveingMode"), _banner.Text);
    }

    [Fact]
    public void Choosing_korean_switches_the_texts_refreshes_the_screens_and_is_kept_for_the_next_start()
    {
        Open();
        var refreshed = 0;
        // The list is static, so the finally block has to empty it or this callback would fire in
        // later tests.
        SettingsManager.LanguageRefreshers.Add(() => refreshed++);
        try
        {
            _settings.SelectLanguageButton!.RaiseClick();
            Assert.True(_settings.IsLanguageListOpen);
            _settings.SetKoreanButton!.RaiseClick();
            Assert.Equal(1, refreshed);
            Assert.Equal("ko", Localization.CurrentLanguage);
            Assert.Equal("설정", Localization.Get("Settings"));
            Assert.Equal(Localization.Get("LangKorean"), _settings.LanguageText!.Text);
            Assert.False(_settings.IsLanguageListOpen);
            Assert.Equal("ko", SaveStore.Default.GetString(SettingsManager.LanguageSaveKey));

            // Changes only the language in use. The saved choice is still ko, and
            // ApplySavedLanguage must bring it back as it would at the next start.
            Localization.CurrentLanguage = "en";
            SettingsManager.ApplySavedLanguage();
            Assert.Equal("ko", Localization.CurrentLanguage);
        }
        finally
        {
            SettingsManager.LanguageRefreshers.Clear();
            Localization.CurrentLanguage = "en";
        }
    }

    /// <summary>
    /// Blank and whitespace codes get their own alerts; NOPE is well formed but was never added, so
    /// only the redemption can turn it down.
    /// </summary>
    [Theory]
    [InlineData("", "CouponCodeEmpty")]
    [InlineData("AB CD", "CouponCodeAnyWhiteSpace")]
    [InlineData("AB\tCD", "CouponCodeAnyWhiteSpace")]
    [InlineData("NOPE", "CouponCodeNotFound")]
    [InlineData("GIFT", "CouponSuccess")]
    public void A_coupon_is_checked_then_redeemed_with_the_matching_alert(string code, string alert)
    {
        Analytics.AddTestCoupon("GIFT", new CouponReward("ok", "gem", "Gems", 10));
        Open();
        _settings.CouponInputField!.Text = code;
        _settings.CouponButton!.RaiseClick();
        // The answer to the redemption arrives over the following frames, not inside the click.
        _f.Host.RunFrames(2);
        Assert.Equal(Localization.Get(alert), _f.Alert.MessageText);
        Assert.True(_settings.CouponButton.Interactable);
        if (alert == "CouponSuccess") Assert.Equal("", _settings.CouponInputField.Text);
    }

    [Fact]
    public void A_coupon_used_twice_is_told_so()
    {
        Analytics.AddTestCoupon("ONCE", new CouponReward("ok", "gem", "Gems", 1));
        Open();
        foreach (var _ in new[] { 1, 2 })
        {
            // Filled again on each pass because a successful redemption empties the field.
            _settings.CouponInputField!.Text = "ONCE";
            _settings.CouponButton!.RaiseClick();
            _f.Host.RunFrames(2);
        }
        Assert.Equal(Localization.Get("CouponAlreadyRedeemed"), _f.Alert.MessageText);
    }

    [Fact]
    public void The_reset_needs_the_exact_user_name_and_no_guild()
    {
        var user = NetLocalDBManager.Instance!.UserData;
        user.UserName = "Robin";
        user.GuildName = "Oaks";
        Open();
        _settings.ShowPopup(true);
        _f.Ui.Click("ResetAllUserDataButton");
        _f.Host.RunFrames(20);
        Assert.True(_reset.IsVisible);
        Assert.False(_reset.CanConfirm);
        // Differs from the stored name only in the case of its first letter, which is enough to
        // keep the confirmation locked.
        _f.Ui.Type("VerificationInput", "robin");
        Assert.False(_reset.CanConfirm);
        // Emptied so that the next typing starts from a blank field and not after the earlier
        // attempt.
        _reset.VerificationInput!.Text = "";
        _f.Ui.Type("VerificationInput", "Robin");
        Assert.True(_reset.CanConfirm);
        // Searched for under the reset popup because the alert has a ConfirmButton too. The name
        // already matches, so the guild is what stops the reset at this point.
        ShellScreens.Child<Button>(_reset.SceneObject, "ConfirmButton")!.RaiseClick();
        Assert.Equal(Localization.Get("RemoveGuildFirst"), _f.Alert.MessageText);
        Assert.True(_reset.IsVisible); // nothing was sent: the popup waits
    }

    [Fact]
    public void The_tip_runs_while_the_settings_are_open_and_closing_resumes_the_battle_once_the_hide_ends()
    {
        Open();
        _settings.ShowPopup(true);
        var tip = _settings.SceneObject.GetComponentInChildren<TipManager>()!;
        Assert.Equal(Localization.Get("SettingTip"), tip.Text);
        Assert.True(tip.IsPlaying);
        _f.Igm.Pause();
        _settings.TriggerMenuCloseButton();
        // Closing only starts the hide, so the battle is still paused right after the call. The 20
        // frames, a third of a second, let it finish, and the pause, the popup and the tip end
        // with it.
        Assert.True(_f.Igm.IsPaused);
        _f.Host.RunFrames(20);
        Assert.False(_f.Igm.IsPaused);
        Assert.False(_settings.IsVisible);
        Assert.False(tip.IsPlaying);
    }
}
