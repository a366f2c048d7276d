using System.Globalization;
using System.Text.RegularExpressions;
using Tamberlyn.Engine;

namespace Tamberlyn.Tour;

// What the crawler checks on each screen it reaches. The checks are general: nothing here knows a screen.
public sealed partial class ScreenCrawler
{
    /// <summary>Text rectangles may pass their box by this much (anti-aliasing, rounding of the measure).</summary>
    private const float Slack = 2f;

    /// <summary>The smallest text that stays readable when the window is shrunk to 960 x 540 (11 window pixels).</summary>
    public const float SmallestText = 15f;

    [GeneratedRegex(@"^([A-Z][a-z0-9]+){2,}$|^[A-Za-z]+(_[A-Za-z0-9]+)+$")]
    private static partial Regex KeyLike();

    [GeneratedRegex(@"\{\d+(:[^}]*)?\}")]
    private static partial Regex FormatHole();

    [GeneratedRegex("[a-z]{3,}")]
    private static partial Regex EnglishWord();

    [GeneratedRegex(@"[\uAC00-\uD7A3]")]
    private static partial Regex Hangul();

    /// <summary>The checks of a screen: its labels, and the popup on top under each of its own buttons.</summary>
    private void CheckScreen(string screen)
    {
        UiSystem.Current?.Layout();
        var front = FrontPopup();
        var roots = front != null ? [front.SceneObject] : Canvases().Select(c => c.SceneObject).ToList();
        var shown = new List<(Label Label, RectF Ink, SceneObject Group)>();
        // Every text drawn with tags is the game's own and must be in the screen's language: an English word with no
        // Korean beside it on a Korean screen, or Korean on an English one, was missed by the localization. Texts the
        // players wrote (names, chat) are drawn as typed, without tags, and may be in any language.
        var korean = Localization.CurrentLanguage == "ko";
        foreach (var root in roots)
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                // A label faded to nothing (a result's other word) is not seen.
                if (!IsShown(label) || label.Color.A < 0.05f) continue;
                var text = label.PlainText.ToString();
                if (text.Trim().Length == 0) continue;
                var path = PathOf(label.SceneObject);
                var trimmed = text.Trim();
                if (KeyLike().IsMatch(trimmed))
                    Fault(screen, path, $"shows the key \"{trimmed}\"");
                if (FormatHole().IsMatch(text)) Fault(screen, path, $"shows an unfilled \"{FormatHole().Match(text).Value}\"");
                if (label.RichText && (korean ? EnglishWord().IsMatch(text) && !Hangul().IsMatch(text) : Hangul().IsMatch(text)))
                    Fault(screen, path, $"shows \"{Short(trimmed)}\" in the wrong language (the screen is in {Localization.CurrentLanguage})");
                if (label.FontSize < SmallestText)
                    Fault(screen, path, Invariant($"\"{Short(text)}\" is {label.FontSize:0.#} px high: text under {SmallestText:0} px cannot be read in a 960x540 window"));
                var rect = label.RectTransform.ScreenRect;
                var ink = Ink(label, text, rect, out var widest, out var height);
                if (widest > rect.Width + Slack)
                    Fault(screen, path, $"\"{Short(text)}\" is {widest:0} px wide in a {rect.Width:0} px box");
                else if (height > rect.Height + Slack && !InScrollContent(label.SceneObject))
                    Fault(screen, path, $"\"{Short(text)}\" is {height:0} px high in a {rect.Height:0} px box");
                shown.Add((label, ink, GroupOf(label.SceneObject)));
            }
        // A label over a placeholder needs no check of its own: placeholders draw shapes only, never a text.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, inkA, groupA) = shown[i];
                var (b, inkB, groupB) = shown[j];
                if (groupA != groupB || !Overlap(inkA, inkB)) continue;
                Fault(screen, PathOf(a.SceneObject), $"\"{Short(a.PlainText.ToString())}\" overlaps {PathOf(b.SceneObject)} \"{Short(b.PlainText.ToString())}\"");
            }
        CheckDrawing(screen, shown.Select(s => s.Label).ToHashSet());
        if (front != null)
        {
            CheckOnTop(front, screen);
            if (!ShowsContent(front)) Fault(screen, PathOf(front.SceneObject), "shows nothing but its frame, tabs and close button");
        }
    }

    /// <summary>The contrast below which a text cannot be read against what lies under it (the large-text floor of common guidelines).</summary>
    public const double LeastContrast = 3.0;

    /// <summary>Draws the frame into a recorder and checks what landed where: the world under the widgets, the labels'
    /// contrast, and that what the game holds as shown is drawn and not covered.</summary>
    private void CheckDrawing(string screen, HashSet<Label> labels)
    {
        var recorder = new DrawRecorder(measure);
        GameEngine.Current.Render(recorder);
        CheckWorldUnderWidgets(screen, recorder.Shapes);
        CheckContrast(screen, recorder.Shapes, labels);
        CheckHeldAsShown(screen, recorder.Shapes);
    }

    /// <summary>
    /// The drawing of the world (units, bars, floating texts, anything drawn by a renderer outside the interface's
    /// canvases) must not land on a widget drawn before it, so covering it.
    /// </summary>
    private void CheckWorldUnderWidgets(string screen, IReadOnlyList<DrawnShape> shapes)
    {
        var widgets = new List<DrawnShape>();
        var faulted = new HashSet<Renderer>();
        foreach (var shape in shapes)
        {
            if (shape.Element != null)
            {
                widgets.Add(shape);
                continue;
            }
            if (IsInterface(shape.By) || faulted.Contains(shape.By) || WorldOverWidgetsExempt.ContainsKey(shape.By.SceneObject.Root.Name)) continue;
            // The last widget drawn under it is the one a player sees covered.
            for (var i = widgets.Count - 1; i >= 0; i--)
            {
                var widget = widgets[i];
                if (!Overlap(shape.Bounds, widget.Bounds)) continue;
                var element = widget.Element!.SceneObject;
                Fault(screen, WorldPath(shape.By.SceneObject), $"{shape.By.GetType().Name} draws over {element.Root.Name}/{PathOf(element)}");
                faulted.Add(shape.By);
                break;
            }
        }
    }

    /// <summary>
    /// Each label's text against the colour under its middle, worked out from the fills drawn there before it (over
    /// the camera's background). Where art shows through under it, its colours are the picture's own and nothing is said.
    /// </summary>
    private void CheckContrast(string screen, IReadOnlyList<DrawnShape> shapes, HashSet<Label> labels)
    {
        var faulted = new HashSet<Label>();
        var clear = Camera.Main?.Background ?? Color.Black;
        for (var i = 0; i < shapes.Count; i++)
        {
            var text = shapes[i];
            if (text.Kind != DrawnKind.Text || text.Element is not Label label || !labels.Contains(label) || faulted.Contains(label)) continue;
            var at = text.Bounds.Centre;
            // The colour under the text, and the share of it that art of unknown colours makes (its tint stands in).
            var back = clear;
            var unknown = 0f;
            for (var j = 0; j < i; j++)
            {
                var shape = shapes[j];
                if (shape.Kind == DrawnKind.Text || !shape.Bounds.Contains(at)) continue;
                back = Over(back, shape.Color);
                unknown = shape.Kind == DrawnKind.Art ? unknown + (1f - unknown) * shape.Color.A : unknown * (1f - shape.Color.A);
            }
            if (unknown > 0.1f) continue;
            var ink = Over(back, text.Color);
            var contrast = Contrast(ink, back);
            if (contrast >= LeastContrast) continue;
            faulted.Add(label);
            Fault(screen, PathOf(label.SceneObject),
                Invariant($"\"{Short(label.PlainText.ToString())}\" reads {contrast:0.0}:1 against what lies under it ({Hex(ink)} on {Hex(back)}); text needs {LeastContrast:0}:1"));
        }
    }

    private static Color Over(Color below, Color above) => new(
        below.R + (above.R - below.R) * above.A, below.G + (above.G - below.G) * above.A, below.B + (above.B - below.B) * above.A);

    /// <summary>The ratio of the lighter colour's relative luminance to the darker's, each plus 0.05 (1 to 21).</summary>
    public static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(float channel)
    {
        var v = Math.Clamp(channel, 0f, 1f);
        return v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static string Hex(Color c) => $"#{c.R8:X2}{c.G8:X2}{c.B8:X2}";

    /// <summary>A canvas, or a renderer placed in one's tree (a skeleton shown in a panel): part of the interface.</summary>
    private static bool IsInterface(Renderer renderer)
    {
        for (var o = renderer.SceneObject; o != null; o = o.Parent)
            if (o.GetComponent<UiCanvas>() != null) return true;
        return false;
    }

    private static string WorldPath(SceneObject obj)
    {
        var parts = new List<string>();
        for (var o = obj; o != null; o = o.Parent) parts.Add(o.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Whether the popup shows anything beyond its frame: its title, close button and tab row do not count.</summary>
    private static bool ShowsContent(UiPanel front)
    {
        foreach (var element in front.SceneObject.GetComponentsInChildren<UiElement>())
        {
            if (element.SceneObject == front.SceneObject || element.SceneObject.Name is "Box" or "TitleText" || !IsShown(element)) continue;
            if (element is Label { Text.Length: 0 } || element is Image { Color.A: < 0.05f, Sprite: null }) continue;
            var frame = false;
            for (var o = element.SceneObject; o != null && o != front.SceneObject && !frame; o = o.Parent)
                frame = o.Name.EndsWith("CloseButton", StringComparison.Ordinal) || o.GetComponent<Toggle>() is { Group: { AllowSwitchOff: false } }
                    || o.Name.EndsWith("TabBack", StringComparison.Ordinal);
            if (!frame) return true;
        }
        return false;
    }

    /// <summary>Each button and toggle of the popup takes a press at its middle: nothing of another screen lies over it.</summary>
    private void CheckOnTop(UiPanel front, string screen)
    {
        var ui = UiSystem.Current!;
        ui.Layout();
        foreach (var s in front.SceneObject.GetComponentsInChildren<Selectable>())
        {
            if (s is not (Button or Toggle) || !IsShown(s) || NearestPopup(s.SceneObject) != front) continue;
            var centre = s.RectTransform.ScreenRect.Centre;
            if (!OnScreen(centre)) continue;
            var top = ui.TopmostAt(centre);
            if (top == null || IsUnder(top.SceneObject, front.SceneObject)) continue;
            Fault(screen, PathOf(s.SceneObject), "lies under " + top.SceneObject.Root.Name + "/" + PathOf(top.SceneObject));
        }
    }

    /// <summary>On screen as a player sees it: active, in shown panels, not faded out, not scrolled out of its list.</summary>
    private static bool IsShown(UiElement element)
    {
        if (!element.IsActiveAndEnabled) return false;
        var rect = element.RectTransform.ScreenRect;
        for (var o = element.SceneObject; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiPanel>() is { } panel && !panel.IsVisible) return false;
            if (o.GetComponent<CanvasGroup>() is { } group && group.Alpha < 0.05f) return false;
            if (o != element.SceneObject && o.GetComponent<ScrollList>() is { } list)
            {
                var view = list.RectTransform.ScreenRect;
                if (rect.X < view.X - 1 || rect.Y < view.Y - 1 || rect.Right > view.Right + 1 || rect.Bottom > view.Bottom + 1) return false;
            }
            if (o.GetComponent<UiCanvas>() is { } canvas) return canvas.IsActiveAndEnabled;
        }
        return true;
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private static bool InScrollContent(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<ScrollList>() != null) return true;
        return false;
    }

    // Labels of one panel (or of one canvas outside any) are compared with each other.
    private static SceneObject GroupOf(SceneObject obj)
    {
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() != null || o.GetComponent<UiCanvas>() != null) return o;
        return obj.Root;
    }

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > Slack;

    /// <summary>Where the label's text is drawn, laid out as the label lays it out, with the window font's measure.</summary>
    private RectF Ink(Label label, string text, RectF rect, out float widest, out float height)
    {
        var lines = new List<float>();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!label.WordWrap || rect.Width <= 0)
            {
                lines.Add(measure(paragraph, label.FontSize));
                continue;
            }
            var rest = paragraph;
            while (true)
            {
                // The longest run of whole words that fits; a word wider than the box stands on a line of its own.
                var fit = 0;
                for (var i = 0; i <= rest.Length; i++)
                {
                    if (i < rest.Length && rest[i] != ' ') continue;
                    if (measure(rest[..i], label.FontSize) > rect.Width && fit > 0) break;
                    fit = i;
                }
                if (fit <= 0 || fit >= rest.Length)
                {
                    lines.Add(measure(rest, label.FontSize));
                    break;
                }
                lines.Add(measure(rest[..fit], label.FontSize));
                rest = rest[(fit + 1)..];
            }
        }
        widest = lines.Count == 0 ? 0 : lines.Max();
        height = lines.Count == 0 ? 0 : (lines.Count - 1) * label.FontSize * label.LineSpacing + label.FontSize;
        var x = label.Alignment switch
        {
            TextAlign.Center => rect.X + (rect.Width - widest) / 2f,
            TextAlign.Right => rect.Right - widest,
            _ => rect.X,
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - height,
            _ => rect.Y + (rect.Height - height) / 2f,
        };
        return new RectF(x, y, widest, height);
    }

    private static string Short(string text)
    {
        var line = text.Replace('\n', ' ');
        return line.Length <= 40 ? line : line[..40] + "…";
    }

    /// <summary>A rough measure (half an em per character) for runs without the window's font.</summary>
    public static float EstimateWidth(string text, float size) => text.Length * size * 0.5f;

    internal static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
