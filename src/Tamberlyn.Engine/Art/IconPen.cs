using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Draws in an icon's own unit square (0,0 top left, 1,1 bottom right), fitted centred into a destination
/// rectangle, every colour multiplied by a tint. The drawn icons are made of these shapes only.
/// </summary>
internal readonly struct IconPen(ICanvas canvas, RectF dest, Color tint)
{
    private readonly float _size = MathF.Min(dest.Width, dest.Height);
    private readonly Vector2 _origin = new(dest.X + (dest.Width - MathF.Min(dest.Width, dest.Height)) / 2f,
        dest.Y + (dest.Height - MathF.Min(dest.Width, dest.Height)) / 2f);

    public float Size => _size;

    public Vector2 P(float u, float v) => _origin + new Vector2(u, v) * _size;

    /// <summary>A pen over the square of side <paramref name="size"/> at (u, v) of this one.</summary>
    public IconPen Sub(float u, float v, float size)
    {
        var at = P(u, v);
        return new IconPen(canvas, new RectF(at.X, at.Y, size * _size, size * _size), tint);
    }

    private Color T(Color c) => c * tint;

    public void Circle(float u, float v, float r, Color c) => canvas.FillCircle(P(u, v), r * _size, T(c));

    public void Ring(float u, float v, float r, float thickness, Color c) => canvas.StrokeCircle(P(u, v), r * _size, MathF.Max(1f, thickness * _size), T(c));

    public void Box(float u, float v, float w, float h, Color c) => canvas.FillRect(new RectF(P(u, v).X, P(u, v).Y, w * _size, h * _size), T(c));

    public void Round(float u, float v, float w, float h, float roundness, Color c) =>
        canvas.FillRoundedRect(new RectF(P(u, v).X, P(u, v).Y, w * _size, h * _size), roundness, T(c));

    public void Tri(float u1, float v1, float u2, float v2, float u3, float v3, Color c) =>
        canvas.FillTriangle(P(u1, v1), P(u2, v2), P(u3, v3), T(c));

    /// <summary>A convex four-sided shape, corners in order.</summary>
    public void Quad(float u1, float v1, float u2, float v2, float u3, float v3, float u4, float v4, Color c)
    {
        Tri(u1, v1, u2, v2, u3, v3, c);
        Tri(u1, v1, u3, v3, u4, v4, c);
    }

    public void Line(float u1, float v1, float u2, float v2, float thickness, Color c) =>
        canvas.Line(P(u1, v1), P(u2, v2), MathF.Max(1f, thickness * _size), T(c));

    /// <summary>A regular polygon (or a star when <paramref name="inner"/> is below 1) around (u, v).</summary>
    public void Star(float u, float v, float r, int points, float inner, float turn, Color c)
    {
        var centre = P(u, v);
        var steps = inner < 1f ? points * 2 : points;
        var previous = Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var angle = turn * MathF.Tau + MathF.Tau * i / steps - MathF.PI / 2f;
            var radius = (inner < 1f && i % 2 == 1 ? r * inner : r) * _size;
            var point = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            if (i > 0) canvas.FillTriangle(centre, previous, point, T(c));
            previous = point;
        }
    }

    /// <summary>An arc of a circle drawn as short lines, angles in turns clockwise from the right.</summary>
    public void Arc(float u, float v, float r, float fromTurn, float toTurn, float thickness, Color c)
    {
        const int segments = 14;
        var centre = P(u, v);
        var previous = Vector2.Zero;
        for (var i = 0; i <= segments; i++)
        {
            var angle = MathF.Tau * (fromTurn + (toTurn - fromTurn) * i / segments);
            var point = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r * _size;
            if (i > 0) canvas.Line(previous, point, MathF.Max(1f, thickness * _size), T(c));
            previous = point;
        }
    }

    public void Heart(float u, float v, float s, Color c)
    {
        Circle(u - s * 0.25f, v - s * 0.1f, s * 0.27f, c);
        Circle(u + s * 0.25f, v - s * 0.1f, s * 0.27f, c);
        Tri(u - s * 0.5f, v - s * 0.02f, u + s * 0.5f, v - s * 0.02f, u, v + s * 0.5f, c);
    }

    public void Shield(float u, float v, float w, float h, Color c)
    {
        Box(u - w / 2f, v - h / 2f, w, h * 0.55f, c);
        Tri(u - w / 2f, v - h / 2f + h * 0.55f - 0.001f, u + w / 2f, v - h / 2f + h * 0.55f - 0.001f, u, v + h / 2f, c);
    }

    /// <summary>An arrow from (u1, v1) to (u2, v2) with a head at the end.</summary>
    public void Arrow(float u1, float v1, float u2, float v2, float thickness, Color c)
    {
        var d = new Vector2(u2 - u1, v2 - v1);
        var length = d.Length();
        if (length <= 0f) return;
        d /= length;
        var n = new Vector2(-d.Y, d.X);
        var head = MathF.Min(length * 0.45f, thickness * 3f);
        var baseU = u2 - d.X * head;
        var baseV = v2 - d.Y * head;
        Line(u1, v1, baseU, baseV, thickness, c);
        Tri(u2, v2, baseU + n.X * head * 0.7f, baseV + n.Y * head * 0.7f, baseU - n.X * head * 0.7f, baseV - n.Y * head * 0.7f, c);
    }

    public void Chevron(float u, float v, float s, float thickness, Color c)
    {
        Line(u - s * 0.5f, v - s, u + s * 0.5f, v, thickness, c);
        Line(u + s * 0.5f, v, u - s * 0.5f, v + s, thickness, c);
    }

    /// <summary>Small dots in a row: a rank or a tier.</summary>
    public void Pips(float u, float v, int count, float r, Color c)
    {
        var gap = r * 2.6f;
        var start = u - gap * (count - 1) / 2f;
        for (var i = 0; i < count; i++) Circle(start + gap * i, v, r, c);
    }
}
