using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>How a text is placed against the point or box it is drawn at.</summary>
public enum TextAlign { Left, Center, Right }

/// <summary>
/// What a host can draw. Coordinates are logical screen pixels: (0,0) top left, 1280 x 720, y down.
/// The window host scales them to the window; the headless host draws nothing (or records, in tests).
/// Implementations must not allocate per call.
/// </summary>
public interface ICanvas
{
    /// <summary>Logical size of the screen in pixels (1280 x 720).</summary>
    Vector2 Size { get; }

    void FillRect(RectF rect, Color color);
    void StrokeRect(RectF rect, float thickness, Color color);
    void FillRoundedRect(RectF rect, float roundness, Color color);
    void FillCircle(Vector2 centre, float radius, Color color);
    void StrokeCircle(Vector2 centre, float radius, float thickness, Color color);
    void Line(Vector2 from, Vector2 to, float thickness, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    /// <summary>Draws a sprite by catalogue name into <paramref name="dest"/>; a name without art draws its placeholder.</summary>
    void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f);

    /// <summary>Draws one line of text with its top-left (or top-centre, top-right) at <paramref name="position"/>.</summary>
    void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left);

    /// <summary>Width in logical pixels that <see cref="Text"/> would take.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size);

    /// <summary>Restricts drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);
    void PopClip();
}

/// <summary>A canvas that draws nothing: used by the headless host.</summary>
public sealed class NullCanvas : ICanvas
{
    public static readonly NullCanvas Instance = new();
    public Vector2 Size => new(1280, 720);
    public void FillRect(RectF rect, Color color) { }
    public void StrokeRect(RectF rect, float thickness, Color color) { }
    public void FillRoundedRect(RectF rect, float roundness, Color color) { }
    public void FillCircle(Vector2 centre, float radius, Color color) { }
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f) { }
    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) { }
    /// <summary>An estimate without a font: half the size a character, a full size for the wide Hangul and CJK ones.</summary>
    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        var ems = 0f;
        foreach (var c in text) ems += IsWide(c) ? 1f : 0.5f;
        return ems * size;
    }

    private static bool IsWide(char c) =>
        c is (>= '\u1100' and <= '\u11FF') or (>= '\u3000' and <= '\u9FFF') or (>= '\uAC00' and <= '\uD7A3') or (>= '\uF900' and <= '\uFAFF')
            or (>= '\uFF00' and <= '\uFF60');

    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
