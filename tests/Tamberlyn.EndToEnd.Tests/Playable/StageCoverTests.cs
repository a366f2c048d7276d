using Tamberlyn.Engine;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The transition panel between two normal stages, as the composed game draws it.</summary>
public sealed class StageCoverTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    private StageOverlayView Overlay => SceneObject.FindObjectOfType<StageOverlayView>()!;

    // The stage's waves fall soon, so the next stage comes.
    private void EndStagesSoon() => new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 0.3;

    [Fact]
    public void The_stage_change_covers_the_whole_field_and_nothing_of_the_interface_in_one_layer()
    {
        play.ToBattle();
        EndStagesSoon();
        play.RunUntil(() => Overlay.Cover >= 1f, "the field covered", 60);

        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var shapes = recorder.Shapes;
        var cover = shapes.Select((s, i) => (s, i)).Single(x => x.s.Shown == Overlay.CoverShown);
        Assert.Equal(new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), cover.s.Bounds);
        Assert.True(cover.s.Color.A >= 0.99f);

        // Under it everything of the field: the backdrop, units, skill objects, the units' bars and texts.
        var field = shapes.Select((s, i) => (s, i))
            .Where(x => x.s.By.Space == RenderSpace.World || x.s.By is UnitBarsView or CombatEffectsView).ToList();
        Assert.NotEmpty(field);
        Assert.All(field, x => Assert.True(x.i < cover.i, x.s.By.SceneObject.Name + " is drawn over the cover"));

        // Over it every widget of the interface (currency bars, party frames, buttons) and the stage plate.
        var widgets = shapes.Select((s, i) => (s, i)).Where(x => x.s.Element != null).ToList();
        Assert.Contains(widgets, x => ScreenCrawler.PathOf(x.s.Element!.SceneObject).Contains("CurrencyBar", StringComparison.Ordinal));
        Assert.Contains(widgets, x => ScreenCrawler.PathOf(x.s.Element!.SceneObject).Contains("PartyFrame", StringComparison.Ordinal));
        Assert.All(widgets, x => Assert.True(x.i > cover.i, ScreenCrawler.PathOf(x.s.Element!.SceneObject) + " lies under the cover"));
        Assert.Contains(shapes.Skip(cover.i + 1), s => s.By == Overlay && s.Kind == DrawnKind.Text && s.Bounds.Y < 60);
    }

    [Fact]
    public void The_cover_rises_and_lifts_in_half_a_second_at_the_game_s_speed_and_stays_no_longer_than_the_stage_change()
    {
        play.ToBattle();
        EndStagesSoon();
        var overlay = Overlay;
        play.RunUntil(() => play.Battle.IsTransitionShown, "the transition panel raised", 60);
        var speed = play.Battle.GameSpeed;

        // Real seconds (the frames' own steps) from the panel's rise: full after the fade, clear again once the
        // next stage has started and the fade back has run.
        var frames = 0;
        var fullAt = -1;
        for (; frames < 60 * 10 && (fullAt < 0 || overlay.Cover > 0f); frames++)
        {
            play.Game.RunFrame();
            if (fullAt < 0 && overlay.Cover >= 1f) fullAt = frames + 1;
        }
        var fade = StageView.TransitionSeconds / speed;
        Assert.InRange(fullAt / 60f, fade - 0.05f, fade + 0.05f);
        Assert.True(overlay.Cover == 0f, "the cover lifted");
        // The half second the stage change waits (in game time, while the fade runs), the next stage's first frames,
        // the fade back.
        var wait = MathF.Max(fade, 0.5f / speed);
        Assert.InRange(frames / 60f, wait + fade, wait + fade + 0.3f);
        Assert.False(play.Battle.IsSceneLoading);
    }
}
