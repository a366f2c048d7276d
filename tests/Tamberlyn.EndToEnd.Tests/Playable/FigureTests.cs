/*
 * Renders one frame of a running battle into a DrawRecorder and checks the shapes each unit's
 * animation drew. Every unit must show its portrait's main colour, and the portrait, drawn
 * separately onto a ColourCanvas, must show it too. The first drawing of each model is then kept
 * and turned into a Signature, and no two models may share one.
 */
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The figures the composed game draws for its units: each hero class and monster family its own, in its portrait's colours.</summary>
public sealed class FigureTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void Heroes_and_monsters_stand_on_the_field_in_their_portraits_colours_each_kind_in_a_figure_of_its_own()
    {
        play.ToBattle();
        // The frame is rendered only once a living monster is in view, so the figures compared
        // include monsters and not just the party.
        play.RunUntil(() => play.Units.EnemyPlayers.Exists(e => !e.IsDead && OnScreen(e)), "monsters in view");
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);

        // Heroes are taken wherever they stand, while dead or off-screen enemies are left out
        // because each unit listed must have drawn something.
        var units = play.Units.Players.Concat(play.Units.EnemyPlayers.Where(e => !e.IsDead && OnScreen(e))).ToList();
        Assert.True(play.Units.Players.Select(h => h.CharacterType).Distinct().Count() >= 2, "a party of two classes");
        var figures = new Dictionary<string, List<DrawnShape>>();
        foreach (var unit in units)
        {
            // The animation object's name serves both as the key for the portrait's colours and as
            // the name of the kind.
            var model = unit.SkeletonAnimation!.SceneObject.Name;
            var drawn = recorder.Shapes.Where(s => s.By == unit.SkeletonAnimation).ToList();
            Assert.NotEmpty(drawn);
            // The figure wears its portrait's main colour, and the portrait shows it too.
            var (main, _) = DrawnArt.PortraitColours(model);
            Assert.Contains(drawn, s => Same(s.Color, main));
            Assert.Contains(PortraitColours("Portrait_" + model), c => Same(c, main));
            // Only the first unit of a model is kept, so three monsters of one model give one
            // entry and are never compared with each other.
            figures.TryAdd(model, drawn);
        }

        // Two kinds never draw the same figure: neither the same shapes nor the same colours.
        var kinds = figures.ToList();
        // The inner loop starts after i, so each pair is compared once: three kinds give three
        // comparisons.
        for (var i = 0; i < kinds.Count; i++)
            for (var j = i + 1; j < kinds.Count; j++)
                Assert.False(Signature(kinds[i].Value) == Signature(kinds[j].Value), kinds[i].Key + " looks like " + kinds[j].Key);
    }

    private static bool OnScreen(EntityBase unit)
    {
        var at = Camera.Main!.View.ToScreen(unit.Transform.Position);
        // Only the horizontal place counts, and a unit within 40 pixels of either side is treated
        // as out of view.
        return at.X > 40 && at.X < View.ScreenWidth - 40;
    }

    // The colours and the proportions of a figure's drawing, wherever it stands.
    private static string Signature(List<DrawnShape> shapes)
    {
        // The figure's full height, from its highest top edge to its lowest bottom edge, is the
        // unit the shapes are measured in, so size on screen does not matter.
        var height = shapes.Max(s => s.Bounds.Bottom) - shapes.Min(s => s.Bounds.Y);
        // Each shape gives its colour and its height in twentieths of the figure: a shape 20 high
        // in a figure 80 high gives 20 / 80 * 20 = 5. Shape order counts; widths and positions do
        // not.
        return string.Join(";", shapes.Select(s => $"{s.Color.R8},{s.Color.G8},{s.Color.B8}:{MathF.Round(s.Bounds.Height / height * 20)}"));
    }

    /// <summary>
    /// Alpha is left out, so a translucent shape still matches the opaque portrait colour.
    /// </summary>
    private static bool Same(Color a, Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8;

    private static List<Color> PortraitColours(string sprite)
    {
        var canvas = new ColourCanvas();
        Assert.True(DrawnArt.TryDraw(canvas, sprite, new RectF(0, 0, 96, 96), Color.White), sprite + " has a drawn portrait");
        return canvas.Colours;
    }

    /// <summary>A canvas that keeps the colours drawn with.</summary>
    private sealed class ColourCanvas : ICanvas
    {
        public List<Color> Colours { get; } = [];
        public Vector2 Size => new(1280, 720);
        public void FillRect(RectF rect, Color color) => Colours.Add(color);
        public void StrokeRect(RectF rect, float thickness, Color color) => Colours.Add(color);
        public void FillRoundedRect(RectF rect, float roundness, Color color) => Colours.Add(color);
        public void FillCircle(Vector2 centre, float radius, Color color) => Colours.Add(color);
        public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Colours.Add(color);
        public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Colours.Add(color);
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Colours.Add(color);
        /// <summary>
        /// A sprite is noted by its tint, as the picture's own colours are not known here.
        /// </summary>
        public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f) => Colours.Add(tint);
        public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Colours.Add(color);
        /// <summary>
        /// A plain estimate of half the size per character: four characters at size 20 measure 40.
        /// </summary>
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
        public void PushClip(RectF rect) { }
        public void PopClip() { }
    }
}
