using System.Numerics;

namespace Tamberlyn.Engine;

public enum ChildAlignment { UpperLeft, UpperCenter, MiddleCenter, LowerCenter }

/// <summary>
/// Places the active children of its object in a grid of <see cref="CellSize"/> cells, row by row, with
/// <see cref="Columns"/> per row (0: as many as fit the width). With <see cref="FitHeight"/> the object's own
/// height follows the rows (the content of a scroll list).
/// </summary>
public sealed class GridLayout : UiElement
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; } = new(8, 8);
    /// <summary>Left, top, right, bottom.</summary>
    public Vector4 Padding { get; set; }
    public int Columns { get; set; }
    public ChildAlignment ChildAlignment { get; set; }
    public bool FitHeight { get; set; }

    public GridLayout() => RaycastTarget = false;

    internal override void Arrange(RectF rect)
    {
        var children = SceneObject.Children;
        if (children == null) return;
        var count = 0;
        for (var i = 0; i < children.Count; i++) if (children[i].ActiveSelf) count++;
        var inner = rect.Width - Padding.X - Padding.Z;
        var columns = Columns > 0 ? Columns : Math.Max(1, (int)((inner + Spacing.X) / (CellSize.X + Spacing.X)));
        var rows = count == 0 ? 0 : (count + columns - 1) / columns;
        var usedColumns = Math.Min(columns, Math.Max(1, count));
        var gridWidth = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        var gridHeight = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        if (FitHeight)
        {
            var rt = RectTransform;
            var wanted = gridHeight + Padding.Y + Padding.W;
            if (rt.AnchorMin.Y == rt.AnchorMax.Y && rt.SizeDelta.Y != wanted) rt.SizeDelta = new Vector2(rt.SizeDelta.X, wanted);
        }
        var x0 = ChildAlignment == ChildAlignment.UpperLeft ? Padding.X : Padding.X + (inner - gridWidth) / 2f;
        var innerHeight = rect.Height - Padding.Y - Padding.W;
        var y0 = ChildAlignment switch
        {
            ChildAlignment.MiddleCenter => Padding.Y + (innerHeight - gridHeight) / 2f,
            ChildAlignment.LowerCenter => Padding.Y + innerHeight - gridHeight,
            _ => Padding.Y,
        };
        var index = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt == null) continue;
            var col = index % columns;
            var row = index / columns;
            rt.Place(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
            index++;
        }
    }
}

/// <summary>
/// A scrolling view of its <see cref="Content"/> (the child named "Content" unless set), cut off at its edges.
/// <see cref="VerticalNormalizedPosition"/> is 1 at the top and 0 at the bottom; <see cref="HorizontalNormalizedPosition"/>
/// is 0 at the left. The wheel and a drag on the list scroll it, unless <see cref="ScrollingEnabled"/> is off (the
/// content then stays where it is, still shown).
/// </summary>
public sealed class ScrollList : UiElement
{
    private RectTransform? _content;
    private float _offsetY, _offsetX;
    private Vector2 _dragStart;
    private float _dragOffsetY, _dragOffsetX;
    private bool _dragging;

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool ScrollingEnabled { get; set; } = true;
    public float WheelStep { get; set; } = 60f;
    public Color Background { get; set; } = Color.Clear;

    public RectTransform? Content
    {
        get => _content ??= SceneObject.FindChild("Content")?.GetComponent<RectTransform>();
        set => _content = value;
    }

    internal override bool HandlesPointer => true;
    internal override bool ClipsChildren => true;

    private Vector2 Range
    {
        get
        {
            var c = Content;
            var view = RectTransform.ScreenRect;
            if (c == null) return Vector2.Zero;
            var size = c.SizeDelta;
            return new Vector2(MathF.Max(0, size.X - view.Width), MathF.Max(0, size.Y - view.Height));
        }
    }

    public float VerticalNormalizedPosition
    {
        get => Range.Y > 0 ? 1f - _offsetY / Range.Y : 1f;
        set => _offsetY = (1f - Math.Clamp(value, 0f, 1f)) * Range.Y;
    }

    public float HorizontalNormalizedPosition
    {
        get => Range.X > 0 ? _offsetX / Range.X : 0f;
        set => _offsetX = Math.Clamp(value, 0f, 1f) * Range.X;
    }

    internal override void Arrange(RectF rect)
    {
        var c = Content;
        if (c == null) return;
        ClampOffsets();
        // The content hangs from the top-left corner; a vertical list takes the view's width.
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vertical && !Horizontal ? new Vector2(1, 0) : Vector2.Zero;
        c.Pivot = Vector2.Zero;
        if (Vertical && !Horizontal && c.SizeDelta.X != 0) c.SizeDelta = new Vector2(0, c.SizeDelta.Y);
        c.AnchoredPosition = new Vector2(-_offsetX, -_offsetY);
    }

    internal override bool Scroll(float amount)
    {
        if (!ScrollingEnabled) return false;
        if (Vertical) _offsetY -= amount * WheelStep;
        else if (Horizontal) _offsetX -= amount * WheelStep;
        ClampOffsets();
        return true;
    }

    internal override void PointerDown(Vector2 position)
    {
        _dragging = ScrollingEnabled;
        _dragStart = position;
        _dragOffsetY = _offsetY;
        _dragOffsetX = _offsetX;
    }

    internal override void PointerDrag(Vector2 position)
    {
        if (!_dragging || !ScrollingEnabled) return;
        if (Vertical) _offsetY = _dragOffsetY - (position.Y - _dragStart.Y);
        if (Horizontal) _offsetX = _dragOffsetX - (position.X - _dragStart.X);
        ClampOffsets();
    }

    private void ClampOffsets()
    {
        var range = Range;
        _offsetY = Math.Clamp(_offsetY, 0, range.Y);
        _offsetX = Math.Clamp(_offsetX, 0, range.X);
    }

    internal override void PointerUp(Vector2 position, bool over) => _dragging = false;

    internal override void PointerCancel() => _dragging = false;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (Background.A > 0) canvas.FillRect(rect, Background.WithAlpha(Background.A * alpha));
        var range = Range;
        if (Vertical && range.Y > 0)
        {
            var barHeight = MathF.Max(24, rect.Height * rect.Height / (rect.Height + range.Y));
            var y = rect.Y + (rect.Height - barHeight) * (_offsetY / range.Y);
            canvas.FillRoundedRect(new RectF(rect.Right - 6, y, 4, barHeight), 1f, new Color(1, 1, 1, 0.35f * alpha));
        }
    }
}
