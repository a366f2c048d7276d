/*
 * Opens the settings page from the battle screen, clicks through three screen presets and checks
 * that the toggles, the drawn frame, the current display mode and the stored preference agree
 * after each click. The drawn side is read back from a frame rendered into a recorder, so a tick
 * that is on but painted over fails the test.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class SettingsPresetTests : IDisposable
{
    private static readonly string[] Presets = ["HighResolution", "MediumResolution", "LowResolution"];
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    // The preset toggles whose tick the frame draws: a tick is the art a checkbox draws inside its box when on.
    private List<string> TickedOnScreen()
    {
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var ticked = new List<string>();
        foreach (var name in Presets)
        {
            var toggle = play.Ui.Find<Toggle>(name);
            // The last art shape the toggle itself drew counts as its tick; -1 means it drew none,
            // so the preset is left out as unticked.
            int last = -1;
            for (int i = 0; i < recorder.Shapes.Count; i++)
                if (recorder.Shapes[i].Element == toggle && recorder.Shapes[i].Kind == DrawnKind.Art) last = i;
            if (last < 0) continue;
            // Nothing drawn after the tick covers it.
            var tick = recorder.Shapes[last].Bounds;
            for (int i = last + 1; i < recorder.Shapes.Count; i++)
                if (recorder.Shapes[i].Kind == DrawnKind.Solid && Covers(recorder.Shapes[i].Bounds, tick))
                    Assert.Fail($"the tick of {name} is covered by what {recorder.Shapes[i].By.SceneObject.Name} draws");
            ticked.Add(name);
        }
        return ticked;
    }

    /// <summary>
    /// True only when one shape spans the whole tick, shared edges included. A partial overlap, or
    /// several shapes that hide the tick only together, does not count.
    /// </summary>
    private static bool Covers(RectF over, RectF under) =>
        over.X <= under.X && over.Y <= under.Y && over.Right >= under.Right && over.Bottom >= under.Bottom;

    [Fact]
    public void The_screen_presets_are_one_choice_when_the_player_clicks_them()
    {
        play.ToBattle();
        play.Ui.Click(BottomTabManager.Instance!.MenuButton!.SceneObject.Name);
        play.RunFrames(5);
        play.Ui.Click("SettingsButton");
        play.RunFrames(30);
        var settings = SettingsManager.Instance!;
        Assert.True(settings.IsVisible);
        Assert.Equal(["HighResolution"], TickedOnScreen());

        // Each click moves the one tick, and the preset it names is applied and kept; a click on the ticked one keeps it.
        foreach (var (click, mode, stored) in new[]
                 {
                     ("MediumResolution", SettingsManager.Medium, 1),
                     ("LowResolution", SettingsManager.Low, 2),
                     ("LowResolution", SettingsManager.Low, 2),
                     ("HighResolution", SettingsManager.High, 0),
                 })
        {
            play.Ui.Click(click);
            play.RunFrames(2);
            // Comparing the whole list also fails when a second toggle stays on.
            Assert.Equal([click], Presets.Where(name => play.Ui.Find<Toggle>(name).IsOn));
            Assert.Equal([click], TickedOnScreen());
            Assert.Equal(mode, DisplaySettings.Current);
            // The fallback of -1 matches no expected value, so a choice that was never stored
            // fails, even for the preset kept as 0.
            Assert.Equal(stored, Preferences.Default.GetInt(SettingsManager.ResolutionKey, -1));
        }
    }
}
