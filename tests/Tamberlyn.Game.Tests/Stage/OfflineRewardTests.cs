/*
 * Checks the popup that lists what a player earned while away: the format of its rows, the time
 * away, the tip, and how it opens and closes. SetOfflineValue fills the texts and queues the
 * popup, and ShowIfQueued then opens it and uses up the queue mark. The first class gets a new
 * fixture for each test and reaches the popup through the static Instance, while the second builds
 * one itself under a canvas that is switched off.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class OfflineRewardTests : IDisposable
{
    private readonly ExtrasFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static OfflineRewardManager Popup => OfflineRewardManager.Instance!;

    /// <summary>
    /// Letters step by thousands: 1500 becomes "1.5a" and 1234567 becomes "1.23b", while 999 stays
    /// plain. Gems take commas instead, so 12345 reads "12,345".
    /// </summary>
    [Theory]
    [InlineData(999d, 0d, 12345d, "999", "0", "12,345")]
    [InlineData(1234567d, 1500d, 3d, "1.23b", "1.5a", "3")]
    public void The_rows_show_gold_and_item_points_as_big_numbers_and_gems_grouped(double gold, double itemPoint, double gem,
        string goldText, string itemPointText, string gemText)
    {
        Popup.SetOfflineValue(gold, itemPoint, gem, 10, 0);
        var rows = Popup.Summary!.Lines().ToArray();
        Assert.Equal([(Localization.Get("Gold"), goldText), (Localization.Get("ItemPoint"), itemPointText), (Localization.Get("Gem"), gemText)], rows);
        Assert.True(Popup.IsPopupQueued);
    }

    [Theory]
    [InlineData(0, 45, "00", "45")]
    [InlineData(3, 7, "03", "07")]
    [InlineData(26, 5, "26", "05")]
    public void The_time_away_counts_whole_hours_days_included_and_the_minutes_left(int hours, int minutes, string h, string m)
    {
        // The 59 extra seconds must be cut off, not rounded up: 45 min 59 s still reads "45".
        // Hours don't roll over into days, so 26 hours read "26", not "02".
        var ticks = TimeSpan.FromHours(hours).Ticks + TimeSpan.FromMinutes(minutes).Ticks + TimeSpan.FromSeconds(59).Ticks;
        Assert.Equal(h + "|" + m, OfflineRewardManager.TimeAwayText("{0}|{1}", ticks));
    }

    [Fact]
    public void The_tip_names_the_time_and_the_stages_and_the_popup_opens_once_at_the_next_stage()
    {
        Popup.SetOfflineValue(5000, 100, 0, 1234, TimeSpan.FromMinutes(45).Ticks);
        var time = string.Format(Localization.Get("OfflineTime"), "00", "45");
        Assert.Equal(string.Format(Localization.Get("OfflineTip"), time, "1,234"), Popup.TipText);

        Assert.True(Popup.ShowIfQueued());
        _f.Host.RunFrames(2);
        Assert.True(Popup.IsVisible);
        Assert.False(Popup.IsPopupQueued);
        Assert.Same(Popup, _f.Igm.TopPanel);
        Assert.False(Popup.ShowIfQueued());
    }

    [Fact]
    public void The_back_key_closes_it_at_once_like_its_buttons()
    {
        Popup.SetOfflineValue(5000, 0, 0, 1, 0);
        Popup.ShowIfQueued();
        _f.Host.RunFrames(30);
        _f.Ui.PressKey(Key.Escape);
        Assert.False(Popup.IsVisible);
        Assert.Equal(0, _f.Igm.StackCount);

        // The first ShowIfQueued used up the queue mark, so the values are set again before the
        // popup can open a second time.
        Popup.SetOfflineValue(5000, 0, 0, 1, 0);
        Popup.ShowIfQueued();
        _f.Host.RunFrames(30);
        _f.Ui.Click("QuitButton");
        Assert.False(Popup.IsVisible);
        Assert.Equal(0, _f.Igm.StackCount);
    }
}

public sealed class OfflineRewardSceneTests
{
    [Fact]
    public void A_popup_built_into_a_scene_still_asleep_finds_its_rows_and_tip()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas("PopupCanvas", 20).SceneObject;
        // Switching the canvas off before Create is the point of the test: the popup is built
        // under an inactive parent and wakes only later.
        canvas.SetActive(false);
        var popup = OfflineRewardManager.Create(canvas);
        canvas.SetActive(true);
        host.RunFrames(2);
        popup.SetOfflineValue(5000, 10, 3, 2, 1000);
        Assert.Equal(3, popup.Summary!.Lines().Count());
        Assert.NotEqual("", popup.TipText);
    }
}
