using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>Where a renderer's transform lives: the world seen by the camera, or the screen (interface elements).</summary>
public enum RenderSpace
{
    /// <summary>Position in world units, projected by <see cref="Camera.Main"/>; drawn first.</summary>
    World,

    /// <summary>Position x, y in logical screen pixels (y down), sizes in pixels; drawn after the world, on top.</summary>
    Screen,
}

/// <summary>
/// A component that draws. Each frame <see cref="GameEngine.Render"/> draws every enabled renderer on an active object
/// of the loaded scenes (kept in a list as they come and go, in the hierarchy order of the active scene, then the
/// persistent one; parents before children, siblings in order):
/// first the world renderers, by <see cref="SortOrder"/>, then by z from far (large z) to near, then walk order;
/// then the screen renderers by <see cref="SortOrder"/>, then walk order. Later draws cover earlier ones.
/// </summary>
public abstract class Renderer : Behaviour
{
    public RenderSpace Space { get; set; } = RenderSpace.World;

    /// <summary>Lower orders draw first (below).</summary>
    public int SortOrder { get; set; }

    internal bool InDrawList;
    internal int DrawOrder;

    internal override void OnLiveChanged(bool live)
    {
        if (live) Engine.Drawing.Join(this);
    }

    /// <summary>Draws through <paramref name="canvas"/>; <paramref name="view"/> maps this renderer's coordinates to pixels.</summary>
    public abstract void Draw(ICanvas canvas, in View view);

    /// <summary>Centre of the renderer on the screen.</summary>
    protected Vector2 ScreenPosition(in View view) => view.ToScreen(Transform.Position);

    /// <summary>A world-unit (or, in screen space, pixel) size scaled by the transform and the view, in pixels.</summary>
    protected Vector2 ScreenSize(in View view, Vector2 size)
    {
        var scale = Transform.LossyScale;
        return new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * view.PixelsPerUnit;
    }
}

/// <summary>Draws a sprite by catalogue name, centred on the transform, rotated by its z angle.</summary>
public sealed class SpriteRenderer : Renderer
{
    public string SpriteName { get; set; } = "";

    /// <summary>Size in world units (pixels in screen space) before the transform's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Tint { get; set; } = Color.White;

    public override void Draw(ICanvas canvas, in View view)
    {
        if (SpriteName.Length == 0 || Tint.A <= 0) return;
        var size = ScreenSize(view, Size);
        float rotation = Transform.EulerAngles.Z;
        // Counter-clockwise in the world (y up) is clockwise on the screen (y down).
        canvas.Sprite(SpriteName, RectF.FromCentre(ScreenPosition(view), size), Tint, view.IsScreen ? rotation : -rotation);
    }
}

public enum ShapeKind { Rectangle, Circle }

/// <summary>Draws a filled (or outlined) rectangle or circle centred on the transform.</summary>
public sealed class ShapeRenderer : Renderer
{
    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Width and height (a circle uses the width as diameter), world units or screen pixels.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public Color Color { get; set; } = Color.White;

    /// <summary>0 fills the shape; more draws an outline this many pixels thick.</summary>
    public float OutlineThickness { get; set; }

    public override void Draw(ICanvas canvas, in View view)
    {
        if (Color.A <= 0) return;
        var centre = ScreenPosition(view);
        var size = ScreenSize(view, Size);
        if (Shape == ShapeKind.Circle)
        {
            if (OutlineThickness > 0) canvas.StrokeCircle(centre, size.X / 2f, OutlineThickness, Color);
            else canvas.FillCircle(centre, size.X / 2f, Color);
        }
        else
        {
            var rect = RectF.FromCentre(centre, size);
            if (OutlineThickness > 0) canvas.StrokeRect(rect, OutlineThickness, Color);
            else canvas.FillRect(rect, Color);
        }
    }
}

/// <summary>Draws one line of text whose top edge is centred vertically on the transform; aligned left, centre or right of it.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of the text in world units (pixels in screen space).</summary>
    public float FontSize { get; set; } = 0.3f;

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public override void Draw(ICanvas canvas, in View view)
    {
        if (Text.Length == 0 || Color.A <= 0) return;
        float size = FontSize * MathF.Abs(Transform.LossyScale.Y) * view.PixelsPerUnit;
        var anchor = ScreenPosition(view);
        canvas.Text(Text, new Vector2(anchor.X, anchor.Y - size / 2f), size, Color, Align);
    }
}
