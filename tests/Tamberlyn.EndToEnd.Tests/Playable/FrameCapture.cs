using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// One frame of the running game drawn into the crawler's <see cref="DrawRecorder"/>, with the words and sprite
/// names noted beside their shapes: what a player would see, who drew it, in which order.
/// </summary>
internal sealed class FrameCapture : ICanvas, IDrawWitness
{
    private readonly DrawRecorder recorder = new(ScreenCrawler.EstimateWidth);
    private readonly Dictionary<int, string> texts = [], sprites = [];

    private FrameCapture() { }

    /// <summary>Draws the current frame of the running game.</summary>
    public static FrameCapture Take()
    {
        var capture = new FrameCapture();
        GameEngine.Current.Render(capture);
        return capture;
    }

    public IReadOnlyList<DrawnShape> Shapes => recorder.Shapes;

    /// <summary>The text a shape was drawn with ("" for any other shape).</summary>
    public string TextOf(int shape) => texts.GetValueOrDefault(shape, "");

    /// <summary>The sprite a shape was drawn from ("" for any other shape).</summary>
    public string SpriteOf(int shape) => sprites.GetValueOrDefault(shape, "");

    /// <summary>The shapes drawn by <paramref name="renderer"/>, with their place in the frame's order.</summary>
    public List<(int Index, DrawnShape Shape)> By(Renderer renderer) => Where(s => s.By == renderer);

    /// <summary>The shapes drawn for <paramref name="element"/>, an element the game holds as shown.</summary>
    public List<(int Index, DrawnShape Shape)> Of(ShownElement element) => Where(s => s.Shown == element);

    /// <summary>The shapes drawn by the interface elements at and under <paramref name="widget"/>.</summary>
    public List<(int Index, DrawnShape Shape)> Under(SceneObject widget) => Where(s => s.Element is { } e && IsUnder(e.SceneObject, widget));

    public List<(int Index, DrawnShape Shape)> Where(Func<DrawnShape, bool> which) =>
        Shapes.Select((s, i) => (i, s)).Where(p => which(p.s)).ToList();

    /// <summary>
    /// How much of a shape the interface's solid fills drawn after it hide (0 to 1, overlaps added up): what a player
    /// sees covered.
    /// </summary>
    public float CoveredShare(int index)
    {
        var shape = Shapes[index].Bounds;
        var area = shape.Width * shape.Height;
        if (area <= 0) return 0;
        var covered = 0f;
        for (var i = index + 1; i < Shapes.Count; i++)
        {
            var later = Shapes[i];
            if (later.Element == null || later.Kind != DrawnKind.Solid || later.Color.A < 0.5f) continue;
            var overlap = shape.Intersect(later.Bounds);
            if (overlap.Width > 0 && overlap.Height > 0) covered += overlap.Width * overlap.Height;
        }
        return MathF.Min(1f, covered / area);
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    // ---- the canvas: everything goes to the recorder; words and sprite names are noted beside their shape ----

    public Vector2 Size => recorder.Size;
    public void Drawing(Renderer by) => recorder.Drawing(by);
    public void Drawing(UiElement by) => recorder.Drawing(by);
    public void Drawing(ShownElement? by) => recorder.Drawing(by);
    public void FillRect(RectF rect, Color color) => recorder.FillRect(rect, color);
    public void StrokeRect(RectF rect, float thickness, Color color) => recorder.StrokeRect(rect, thickness, color);
    public void FillRoundedRect(RectF rect, float roundness, Color color) => recorder.FillRoundedRect(rect, roundness, color);
    public void FillCircle(Vector2 centre, float radius, Color color) => recorder.FillCircle(centre, radius, color);
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => recorder.StrokeCircle(centre, radius, thickness, color);
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => recorder.Line(from, to, thickness, color);
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => recorder.FillTriangle(a, b, c, color);
    public float MeasureText(ReadOnlySpan<char> text, float size) => recorder.MeasureText(text, size);
    public void PushClip(RectF rect) => recorder.PushClip(rect);
    public void PopClip() => recorder.PopClip();

    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f)
    {
        var before = recorder.Shapes.Count;
        recorder.Sprite(spriteName, dest, tint, rotationDegrees);
        if (recorder.Shapes.Count > before) sprites[before] = spriteName;
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var before = recorder.Shapes.Count;
        recorder.Text(text, position, size, color, align);
        if (recorder.Shapes.Count > before) texts[before] = text.ToString();
    }
}
