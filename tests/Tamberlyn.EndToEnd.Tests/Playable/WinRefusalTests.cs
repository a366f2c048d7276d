/*
 * Plays the composed game to a stage win that the server refuses, once in English and once in
 * Korean. The test first uses up the user's pace on the local server, then lets short fights run
 * until the refusal text appears in the system banner. It then renders one frame into a recorder
 * to check that the text fits and stays uncovered, and finally waits for the same stage to begin
 * again.
 */
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>A stage win the server does not count, in the composed game.</summary>
public sealed class WinRefusalTests
{
    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void A_win_the_server_refuses_is_told_in_the_banner_and_the_stage_starts_again(string language)
    {
        using var own = new Play(language: language);
        own.ToBattle();
        var userId = own.Net.Database!.UserData.UserId;
        // Spent before any win is reported, so that the win after a half-second fight goes beyond
        // the pace the server accepts.
        own.Game.LocalServer.Families!.Pace.Spend(userId, 100_000);
        new Tamberlyn.Engine.SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.5;
        var stage = own.Battle.CurrentStage;
        var banner = SystemMessageManager.Instance!;
        var expected = Tamberlyn.Engine.Localization.Get("StageWinRefused");
        // Getting the key back would mean that the language has no text for it.
        Assert.NotEqual("StageWinRefused", expected);

        own.RunUntil(() => banner.Text == expected, "the refusal in the banner", 60);
        // The line fits the banner by the window font's measure.
        Func<string, float, float> measure = Tamberlyn.Engine.Raylib.FontMeasure.Load() is { } font ? font.Measure : Tamberlyn.Tour.ScreenCrawler.EstimateWidth;
        var box = banner.SystemMessageText!.SceneObject.GetComponent<Tamberlyn.Engine.RectTransform>()!.ScreenRect;
        Assert.True(measure(expected, banner.SystemMessageText.FontSize) <= box.Width, $"\"{expected}\" is wider than the banner's {box.Width}");
        var recorder = new Tamberlyn.Tour.DrawRecorder(measure);
        Tamberlyn.Engine.GameEngine.Current.Render(recorder);
        // Each shape keeps its place in the drawing order, because the cover check below starts
        // just after the banner's last text shape.
        var drawn = recorder.Shapes.Select((s, at) => (s, at)).Where(d => d.s.Kind == Tamberlyn.Tour.DrawnKind.Text && d.s.Element == banner.SystemMessageText).ToList();
        Assert.NotEmpty(drawn);
        var bounds = drawn[0].s.Bounds;
        // Nothing drawn after the banner covers it.
        Assert.DoesNotContain(recorder.Shapes.Skip(drawn[^1].at + 1), s => s.Kind != Tamberlyn.Tour.DrawnKind.Text && s.Bounds.Intersect(bounds) is { Width: > 0, Height: > 0 } && s.Color.A > 200);

        // The same stage is fought again.
        own.RunUntil(() => own.Battle.IsStartingStage, "the stage starting again", 60);
        // Waiting for the start first keeps the refused fight from passing as the new one.
        own.RunUntil(() => own.IsPlaying, "the stage under way again", 60);
        Assert.Equal(stage, own.Battle.CurrentStage);
    }
}
