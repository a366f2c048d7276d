using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Tour;

/// <summary>
/// One thing a frame drew: where it landed on the screen (cut by the clip), by which renderer and, inside an
/// interface canvas, which element; the element the game holds as shown that a renderer said it was drawing; its
/// colour, and what kind of drawing it is.
/// </summary>
public readonly record struct DrawnShape(RectF Bounds, Renderer By, UiElement? Element, Color Color, DrawnKind Kind, ShownElement? Shown = null);

/// <summary>A fill covers its whole box in its colour; art (a sprite, a circle, a line) only part of it, or in colours of its own.</summary>
public enum DrawnKind { Solid, Art, Text }

/// <summary>
/// A canvas that draws nothing and keeps, in drawing order, the screen rectangle of everything drawn through it
/// that a player could see (not fully transparent, not clipped away), with who drew it.
/// </summary>
public sealed class DrawRecorder(Func<string, float, float> measure) : ICanvas, IDrawWitness
{
    private static readonly RectF Screen = new(0, 0, View.ScreenWidth, View.ScreenHeight);
    private readonly List<DrawnShape> shapes = [];
    private readonly Stack<RectF> clips = new();
    private Renderer? renderer;
    private UiElement? element;
    private ShownElement? shown;

    public IReadOnlyList<DrawnShape> Shapes => shapes;

    public Vector2 Size => new(View.ScreenWidth, View.ScreenHeight);

    public void Drawing(Renderer by)
    {
        renderer = by;
        element = null;
        shown = null;
    }

    public void Drawing(UiElement by) => element = by;

    public void Drawing(ShownElement? by) => shown = by;

    public void FillRect(RectF rect, Color color) => Add(rect, color);
    public void FillRoundedRect(RectF rect, float roundness, Color color) => Add(rect, color);

    // An outline covers its edges only: what lies inside keeps its colour.
    public void StrokeRect(RectF rect, float thickness, Color color)
    {
        Add(rect with { Height = thickness }, color);
        Add(rect with { Y = rect.Bottom - thickness, Height = thickness }, color);
        Add(rect with { Width = thickness }, color);
        Add(rect with { X = rect.Right - thickness, Width = thickness }, color);
    }

    public void FillCircle(Vector2 centre, float radius, Color color) => Add(Around(centre, radius), color, DrawnKind.Art);
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Add(Around(centre, radius + thickness / 2f), color, DrawnKind.Art);

    public void Line(Vector2 from, Vector2 to, float thickness, Color color)
    {
        var half = thickness / 2f;
        Add(Span(MathF.Min(from.X, to.X) - half, MathF.Min(from.Y, to.Y) - half, MathF.Max(from.X, to.X) + half, MathF.Max(from.Y, to.Y) + half), color, DrawnKind.Art);
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(Span(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y))), color, DrawnKind.Art);

    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f)
    {
        if (rotationDegrees == 0f)
        {
            Add(dest, tint, DrawnKind.Art);
            return;
        }
        // A turned sprite covers the box around its turned corners.
        var angle = rotationDegrees * MathF.PI / 180f;
        var (sin, cos) = (MathF.Abs(MathF.Sin(angle)), MathF.Abs(MathF.Cos(angle)));
        var size = new Vector2(dest.Width * cos + dest.Height * sin, dest.Width * sin + dest.Height * cos);
        Add(RectF.FromCentre(dest.Centre, size), tint, DrawnKind.Art);
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        var width = MeasureText(text, size);
        var x = align switch
        {
            TextAlign.Center => position.X - width / 2f,
            TextAlign.Right => position.X - width,
            _ => position.X,
        };
        Add(new RectF(x, position.Y, width, size), color, DrawnKind.Text);
    }

    public float MeasureText(ReadOnlySpan<char> text, float size) => measure(text.ToString(), size);

    public void PushClip(RectF rect) => clips.Push(clips.Count > 0 ? rect.Intersect(clips.Peek()) : rect);

    public void PopClip()
    {
        if (clips.Count > 0) clips.Pop();
    }

    private void Add(RectF rect, Color color, DrawnKind kind = DrawnKind.Solid)
    {
        if (renderer == null || color.A < 0.02f) return;
        // A mirrored drawing comes with a negative size.
        if (rect.Width < 0) rect = rect with { X = rect.X + rect.Width, Width = -rect.Width };
        if (rect.Height < 0) rect = rect with { Y = rect.Y + rect.Height, Height = -rect.Height };
        var seen = rect.Intersect(clips.Count > 0 ? clips.Peek() : Screen);
        if (seen.Width <= 0 || seen.Height <= 0) return;
        shapes.Add(new DrawnShape(seen, renderer, element, color, kind, shown));
    }

    private static RectF Around(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f);

    private static RectF Span(float left, float top, float right, float bottom) => new(left, top, right - left, bottom - top);
}
