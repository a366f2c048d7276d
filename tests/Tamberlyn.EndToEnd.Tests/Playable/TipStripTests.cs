/*
 * Opens the settings through the menu, lets the tip scroll, then records one rendered frame and
 * compares the bounds of the drawn tip text with its strip on screen.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class TipStripTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_settings_tip_scrolls_inside_its_strip_and_never_past_the_window_s_edge()
    {
        play.ToBattle();
        play.Ui.Click(BottomTabManager.Instance!.MenuButton!.SceneObject.Name);
        play.RunFrames(5);
        play.Ui.Click("SettingsButton");
        // Long enough for the text to have moved left of where it starts.
        play.RunFrames(150);
        Assert.True(SettingsManager.Instance!.IsVisible);
        var tip = SceneObject.Find(SettingsManager.PanelName, true)!.GetComponentInChildren<TipManager>()!;
        var strip = tip.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // The tip's own rectangle must already reach past the strip's left edge; otherwise the
        // bounds below would hold without any clipping.
        Assert.True(tip.TipRectTransform!.ScreenRect.X < strip.X - 10, "the tip has scrolled");

        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        // Both the tip and its clone count, as either can cross an edge. At least one must be
        // drawn, or the loop would check nothing.
        var drawn = recorder.Shapes.Where(s => s.Kind == DrawnKind.Text && (s.Element == tip.TipText || s.Element == tip.cloneTipText)).ToList();
        Assert.NotEmpty(drawn);
        foreach (var shape in drawn)
            Assert.True(shape.Bounds.X >= strip.X - 0.5f && shape.Bounds.Right <= strip.Right + 0.5f,
                $"tip text drawn at {shape.Bounds.X:0}..{shape.Bounds.Right:0}, its strip spans {strip.X:0}..{strip.Right:0}");
    }
}
