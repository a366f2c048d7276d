using System.Numerics;

namespace Tamberlyn.Engine;

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>
/// A sprite (by catalogue name) or, without one, a flat colour rectangle, tinted by <see cref="Color"/>.
/// <see cref="FillAmount"/> below 1 shows only part of it: from the left (horizontal), from the bottom (vertical),
/// or a clockwise pie from the top (radial, drawn in the colour alone).
/// </summary>
public sealed class Image : UiElement
{
    private Selectable? _selectable;
    private bool _lookedUp;

    public string? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public float FillAmount { get; set => field = Math.Clamp(value, 0f, 1f); } = 1f;
    public FillMethod FillMethod { get; set; }
    /// <summary>Corner rounding of a colour rectangle (0 square, 1 fully round ends).</summary>
    public float Roundness { get; set; }
    /// <summary>An outline drawn on top when its alpha is above 0.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (!_lookedUp)
        {
            _selectable = SceneObject.GetComponent<Selectable>();
            _lookedUp = true;
        }
        var color = Color;
        var sprite = Sprite;
        if (_selectable != null)
        {
            color *= _selectable.StateTint;
            sprite = _selectable.StateSprite ?? sprite;
        }
        color = color.WithAlpha(color.A * alpha);
        if (color.A <= 0f || FillAmount <= 0f) return;

        if (FillMethod == FillMethod.Radial && FillAmount < 1f)
        {
            DrawPie(canvas, rect, FillAmount, color);
            return;
        }
        var part = rect;
        if (FillAmount < 1f)
        {
            part = FillMethod == FillMethod.Vertical
                ? new RectF(rect.X, rect.Bottom - rect.Height * FillAmount, rect.Width, rect.Height * FillAmount)
                : new RectF(rect.X, rect.Y, rect.Width * FillAmount, rect.Height);
        }
        if (sprite != null)
        {
            if (FillAmount < 1f) canvas.PushClip(part);
            canvas.Sprite(sprite, rect, color);
            if (FillAmount < 1f) canvas.PopClip();
        }
        else if (Roundness > 0f) canvas.FillRoundedRect(part, Roundness, color);
        else canvas.FillRect(part, color);
        if (OutlineColor.A > 0f) canvas.StrokeRect(rect, 2f, OutlineColor.WithAlpha(OutlineColor.A * alpha));
    }

    private static void DrawPie(ICanvas canvas, RectF rect, float amount, Color color)
    {
        const int steps = 32;
        var centre = rect.Centre;
        var radius = MathF.Max(rect.Width, rect.Height) * 0.75f;
        var n = Math.Max(1, (int)MathF.Ceiling(steps * amount));
        canvas.PushClip(rect);
        var prev = centre + new Vector2(0, -radius);
        for (var i = 1; i <= n; i++)
        {
            var a = MathF.Tau * amount * i / n;
            var next = centre + new Vector2(MathF.Sin(a) * radius, -MathF.Cos(a) * radius);
            canvas.FillTriangle(centre, next, prev, color);
            canvas.FillTriangle(centre, prev, next, color);
            prev = next;
        }
        canvas.PopClip();
    }
}
