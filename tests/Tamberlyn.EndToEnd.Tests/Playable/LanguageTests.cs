/*
 * Switches the language through the settings window and checks that texts already on the screens
 * are rewritten without a restart. The tables hold the expected English and Korean texts; SwitchTo
 * does the taps, and the assert helpers walk a table in one language. A caption set from a text
 * key follows the switch, while a text put together by a test and assigned directly stays as it
 * was. The tests start in English, and several switch back to it to show that both directions
 * work.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>A language switch in the settings window shows every screen's captions in the new language at once.</summary>
public sealed class LanguageTests : IDisposable
{
    /// <summary>
    /// One running game for each test, since xUnit creates the class anew every time; a language
    /// chosen in one test is picked in that test's own settings window.
    /// </summary>
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    // Captions built once with the screens, on shown and hidden screens: (panel, widget, English, Korean).
    public static readonly TheoryData<string, string, string, string> Captions = new()
    {
        { "HudCanvas", "MenuButton", "Menu", "메뉴" },
        { "HudCanvas", "StoreButton", "Store", "상점" },
        { "HudCanvas", EconomyScreens.GachaPanelButtonName, "Boxes", "상자" },
        { "HudCanvas", BattleHud.BonusTextButtonName, "Bonus box", "보너스 상자" },
        { "BottomTabBar", "CharacterButton", "Heroes", "영웅" },
        { "HudCanvas", "SettingsButton", "Settings", "설정" },
        { StoreManager.PanelName, "TitleText", "Store", "상점" },
        { Tamberlyn.Game.Heroes.CharacterManager.PanelName, "StatsTabButton", "Stats", "능력치" },
    };

    [Fact]
    public void Switching_to_Korean_and_back_in_the_settings_window_rewrites_the_captions_of_every_screen()
    {
        play.ToBattle();
        // Checked before any switch, so a caption that was wrong from the start is not blamed on
        // the switch.
        AssertCaptions(english: true);

        SwitchTo("SetKoreanButton");
        Assert.Equal("ko", Localization.CurrentLanguage);
        AssertCaptions(english: false);

        SwitchTo("SetEnglishButton");
        Assert.Equal("en", Localization.CurrentLanguage);
        AssertCaptions(english: true);
    }

    [Fact]
    public void A_caption_set_from_a_key_follows_the_switch_and_a_text_made_from_it_does_not()
    {
        play.ToBattle();
        var bonus = CaptionOf("HudCanvas", BattleHud.BonusTextButtonName);
        var formatted = CaptionOf("BottomTabBar", "CharacterButton");
        // Assigning the text directly leaves the label without a key, as the asserts below show,
        // so "Heroes 3" has nothing to be looked up again by.
        formatted.Text = Localization.Get("TabCharacter") + " 3";
        Assert.Equal("BonusBoxHudText", bonus.TextKey);
        Assert.Null(formatted.TextKey);

        SwitchTo("SetKoreanButton");
        Assert.Equal("보너스 상자", bonus.Text);
        Assert.Equal("Heroes 3", formatted.Text);
    }

    // The HUD's texts made from the fixed texts, built once and rewritten by the boosts: (widget path, English, Korean).
    public static readonly TheoryData<string, string, string> Bubbles = new()
    {
        { "GameSpeedButton/SpeedText", "Normal", "노멀" },
        { "GameSpeedButton/TimeLeftSpeechBubblePanel/TimeLeftText", "Speed", "속도" },
        { "AutoLevelUpButton/StatusText", "Auto Off", "자동 끔" },
        { "AutoLevelUpButton/TimeLeftText", "Auto level", "자동 레벨" },
    };

    [Fact]
    public void The_stage_plate_and_the_speed_and_auto_bubbles_follow_the_switch()
    {
        play.ToBattle();
        // The number is left open because the battle goes on during the test; only the word around
        // it depends on the language.
        Assert.Matches(@"^Stage \d+$", play.Battle.StageText);
        AssertBubbles(english: true);

        SwitchTo("SetKoreanButton");
        Assert.Matches(@"^스테이지 \d+$", play.Battle.StageText);
        AssertBubbles(english: false);

        SwitchTo("SetEnglishButton");
        Assert.Matches(@"^Stage \d+$", play.Battle.StageText);
        AssertBubbles(english: true);
    }

    [Fact]
    public void A_running_boost_s_time_left_is_written_in_the_new_language_at_once()
    {
        play.ToBattle();
        // Shortens the video to a fifth of a second so that the reward comes within the wait
        // below.
        RewardedVideo.Shared.WatchSeconds = 0.2f;
        play.Ui.Click("GameSpeedButton");
        play.RunFrames(10);
        play.Ui.Click("AdSpeedButton");
        var user = NetLocalDBManager.Instance!.UserData;
        // Both must hold: the account has the boost, and the bubble has changed from its fixed
        // "Speed" text to minutes. Only then does the switch meet a text that was written by the
        // countdown.
        play.RunUntil(() => user.DoubleSpeedTimeLeft > 0 && Hud("GameSpeedButton/TimeLeftSpeechBubblePanel/TimeLeftText").Text.EndsWith(" Min", StringComparison.Ordinal),
            "the double speed from the video counts down");
        // The alert is closed before the store, and only if there is one, so that the HUD's menu
        // button is free for the taps in SwitchTo.
        GeneralAlertManager.Instance?.TriggerMenuCloseButton();
        play.RunFrames(10);
        StoreManager.Instance!.TriggerMenuCloseButton();
        play.RunFrames(30);
        Assert.Equal("x2 Speed", Hud("GameSpeedButton/SpeedText").Text);

        SwitchTo("SetKoreanButton");
        Assert.Equal("2배속", Hud("GameSpeedButton/SpeedText").Text);
        // The minutes are not fixed, since the boost keeps running; what counts is that the unit
        // turned from " Min" to the Korean one without waiting for the next rewrite.
        Assert.Matches(@"^\d+분$", Hud("GameSpeedButton/TimeLeftSpeechBubblePanel/TimeLeftText").Text);
    }

    [Fact]
    public void The_grey_hints_of_the_text_fields_follow_the_switch()
    {
        play.ToBattle();
        // Looks among hidden objects too, because the window that holds the field is not open
        // during this test.
        TextInput Field(string name) => SceneObject.Find(name, includeInactive: true)!.GetComponent<TextInput>()!;
        var coupon = Field("CouponInputField");
        Assert.Equal(Localization.Get("CouponPlaceholder"), coupon.Placeholder);
        // Kept as shown before the switch, so the way back is compared with the very text the
        // field began with.
        var english = coupon.Placeholder;

        SwitchTo("SetKoreanButton");
        Assert.Equal("쿠폰 코드", coupon.Placeholder);
        SwitchTo("SetEnglishButton");
        Assert.Equal(english, coupon.Placeholder);
    }

    /// <summary>
    /// Goes through the table inside a single test, so one running game serves all rows; the
    /// message names the path and both texts, which tells the failing row apart.
    /// </summary>
    private static void AssertBubbles(bool english)
    {
        foreach (var row in Bubbles)
        {
            var (path, en, ko) = ((string)row[0], (string)row[1], (string)row[2]);
            Assert.True((english ? en : ko) == Hud(path).Text, $"{path} reads '{Hud(path).Text}', not '{(english ? en : ko)}'");
        }
    }

    private static Label Hud(string path)
    {
        // Walks down from EconomyButtons one name at a time. A missing step turns the rest of the
        // walk into null, and the throw then reports the whole path, as it does when the last
        // object has no label.
        var at = SceneObject.Find("HudCanvas", includeInactive: true)?.FindChild("EconomyButtons");
        foreach (var name in path.Split('/')) at = at?.FindChild(name);
        return at?.GetComponent<Label>() ?? throw new InvalidOperationException("no " + path);
    }

    private void SwitchTo(string languageButton)
    {
        // The first switch in a test opens the window through the menu. A later one finds it still
        // open and goes straight to the language list.
        if (!SettingsManager.Instance!.IsVisible)
        {
            play.Ui.Click(BottomTabManager.Instance!.MenuButton!.SceneObject.Name);
            play.RunFrames(5);
            play.Ui.Click("SettingsButton");
            play.RunFrames(20);
        }
        Assert.True(SettingsManager.Instance.IsVisible, "the settings window is open");
        // The list is opened for each switch, because the language buttons are tapped inside it.
        play.Ui.Click("SelectLanguageButton");
        play.RunFrames(2);
        Assert.True(SettingsManager.Instance.IsLanguageListOpen, "the language list is open");
        play.Ui.Click(languageButton);
        play.RunFrames(2);
    }

    private static void AssertCaptions(bool english)
    {
        foreach (var row in Captions)
        {
            var (panel, widget, en, ko) = ((string)row[0], (string)row[1], (string)row[2], (string)row[3]);
            Assert.True((english ? en : ko) == CaptionOf(panel, widget).Text, $"{panel}/{widget} reads '{CaptionOf(panel, widget).Text}', not '{(english ? en : ko)}'");
        }
    }

    private static Label CaptionOf(string panel, string widget)
    {
        // The panel is found first and the widget only beneath it, so a widget of the same name on
        // another screen is not picked up. Hidden ones count as well, as many captions belong to
        // screens that are closed.
        var root = SceneObject.Find(panel, includeInactive: true) ?? throw new InvalidOperationException("no " + panel);
        var target = SceneObjectHelper.FindInChildren(root, widget, true) ?? throw new InvalidOperationException("no " + panel + "/" + widget);
        // The table names mostly buttons, so the caption is the first label found from the widget
        // downwards.
        return target.GetComponentInChildren<Label>(includeInactive: true) ?? throw new InvalidOperationException("no label in " + widget);
    }
}
