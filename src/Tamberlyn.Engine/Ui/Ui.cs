/*
 * Assembles scene objects with a RectTransform and the components a widget needs, then returns the
 * main component so the caller can adjust it further. Canvas makes the parentless top object; the
 * other builders start from Node, which places a fixed-size rectangle from the parent's top left.
 * Captions and list content are separate child objects, named "Text" and "Content". No state is
 * kept here, so calling a builder twice makes two widgets.
 */
using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>Short ways to build interface trees in code (the screens' layouts).</summary>
public static class Ui
{
    public static UiCanvas Canvas(string name, int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        // With no parent, stretching resolves against the screen, so the canvas covers all of it.
        obj.AddComponent<RectTransform>().Stretch();
        var canvas = obj.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>A new object under <paramref name="parent"/> with a rectangle placed at x, y (from the parent's top left).</summary>
    public static SceneObject Node(SceneObject parent, string name, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<RectTransform>().Place(x, y, width, height);
        return obj;
    }

    public static Image Image(SceneObject parent, string name, RectF rect, Color color, string? sprite = null)
    {
        // The rectangle is relative to the parent: x 10 under a parent at 100 lands at 110 on
        // screen, with scales of 1.
        var image = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        return image;
    }

    public static Label Label(SceneObject parent, string name, RectF rect, string text, float size = 20f, TextAlign align = TextAlign.Left)
    {
        var label = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        return label;
    }

    /// <summary>A button with a rounded background and a centred caption (child "Text").</summary>
    public static Button Button(SceneObject parent, string name, RectF rect, string caption, Color? color = null)
    {
        var obj = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        // The image sits on the button's own object, where Selectable looks for the one it tints
        // by state.
        var image = obj.AddComponent<Image>();
        image.Color = color ?? Color.FromBytes(64, 112, 200);
        image.Roundness = 0.35f;
        var button = obj.AddComponent<Button>();
        var text = new SceneObject("Text", obj);
        // Stretched rather than placed, so the caption keeps covering the button if its size
        // changes later.
        text.AddComponent<RectTransform>().Stretch();
        var label = text.AddComponent<Label>();
        label.Text = caption;
        // Half the height, capped at 22: a 30 high button gets 15, and from 44 up it stays 22.
        label.FontSize = MathF.Min(22f, rect.Height * 0.5f);
        label.Alignment = TextAlign.Center;
        return button;
    }

    public static Toggle Toggle(SceneObject parent, string name, RectF rect, string caption, ToggleStyle style = ToggleStyle.Checkbox, bool isOn = false)
    {
        var obj = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        var toggle = obj.AddComponent<Toggle>();
        toggle.Style = style;
        // Set before the caller can assign a Group; assigning one later still turns the other
        // members off if this toggle is on.
        toggle.SetIsOnWithoutNotify(isOn);
        if (style == ToggleStyle.Tab)
        {
            // A tab's plate fills the whole rectangle, so the caption does too.
            Label(obj, "Text", new RectF(0, 0, rect.Width, rect.Height), caption, 20f, TextAlign.Center);
            return toggle;
        }
        // Leaves 10 pixels after the box that Toggle draws: 52 + 10 for a switch, 26 + 10 for a
        // check box. These must change together with the sizes in Toggle.Draw.
        var offset = style == ToggleStyle.Switch ? 62f : 36f;
        Label(obj, "Text", new RectF(offset, 0, rect.Width - offset, rect.Height), caption, 20f);
        return toggle;
    }

    /// <summary>A panel with a background image; hidden at first when <paramref name="hidden"/>.</summary>
    public static UiPanel Panel(SceneObject parent, string name, RectF rect, Color background, bool hidden = false)
    {
        var obj = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        var image = obj.AddComponent<Image>();
        image.Color = background;
        image.Roundness = 0.04f;
        var panel = obj.AddComponent<UiPanel>();
        if (hidden) panel.SetHiddenAtOnce();
        return panel;
    }

    /// <summary>A vertical list with a "Content" child laid out as a grid (one column by default).</summary>
    public static ScrollList List(SceneObject parent, string name, RectF rect, Vector2 cell, int columns = 1)
    {
        var obj = Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        var list = obj.AddComponent<ScrollList>();
        list.Background = new Color(0, 0, 0, 0.25f);
        // Rows belong under this child, since the grid is on it and not on the list object.
        var content = new SceneObject("Content", obj);
        // The width is fixed at the list's initial width, so resizing the list later does not
        // widen the content. The height starts at zero, with FitHeight switched on below.
        content.AddComponent<RectTransform>().Place(0, 0, rect.Width, 0);
        var grid = content.AddComponent<GridLayout>();
        grid.CellSize = cell;
        grid.Columns = columns;
        grid.FitHeight = true;
        grid.Padding = new Vector4(6, 6, 6, 6);
        return list;
    }
}
