using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Where an interface element sits, in logical screen pixels (y down), relative to its parent's rectangle (the
/// screen for the top element of a canvas). Anchors are fractions of the parent (0,0 top left, 1,1 bottom right);
/// when both anchors coincide the element has a fixed <see cref="SizeDelta"/>, otherwise it stretches between them
/// and <see cref="SizeDelta"/> is added to that span. <see cref="AnchoredPosition"/> moves the pivot away from the
/// anchors' reference point. The transform's local scale scales the element (and its children) about its pivot.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    /// <summary>The point of the element (fractions of its size) that sits at the anchored position.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle on the screen as of the last layout pass (each frame, before input and drawing).</summary>
    public RectF ScreenRect { get; internal set; }

    /// <summary>The rectangle of the last layout, or one worked out now from the parents when none ran yet.</summary>
    public RectF Rect => ScreenRect.Width > 0 || ScreenRect.Height > 0 ? ScreenRect : Compute(ParentRect());

    /// <summary>Fixed size: width and height, whatever the anchors.</summary>
    public Vector2 Size
    {
        get => ScreenRect.Size;
        set => SizeDelta = value - AnchorSpan(ParentRect());
    }

    /// <summary>A fixed-size element whose top-left corner is <paramref name="x"/>, <paramref name="y"/> pixels from the parent's top left.</summary>
    public RectTransform Place(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Vector2.Zero;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    /// <summary>A fixed-size element anchored at <paramref name="anchor"/> of the parent (and pivoted there), moved by <paramref name="offset"/>.</summary>
    public RectTransform Anchor(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> pixels on each side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    internal RectF Compute(RectF parent)
    {
        var min = new Vector2(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        var max = new Vector2(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        var size = max - min + SizeDelta;
        var scale = Transform.LocalScale;
        var pivotPoint = min + (max - min) * Pivot + AnchoredPosition;
        size = new Vector2(size.X * scale.X, size.Y * scale.Y);
        return new RectF(pivotPoint.X - size.X * Pivot.X, pivotPoint.Y - size.Y * Pivot.Y, size.X, size.Y);
    }

    private Vector2 AnchorSpan(RectF parent) => new(parent.Width * (AnchorMax.X - AnchorMin.X), parent.Height * (AnchorMax.Y - AnchorMin.Y));

    private RectF ParentRect()
    {
        var rt = SceneObject.Parent?.GetComponent<RectTransform>();
        return rt?.Rect ?? new RectF(0, 0, View.ScreenWidth, View.ScreenHeight);
    }
}
