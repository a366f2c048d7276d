using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Tour;

/// <summary>
/// What a player must see of the tutorial step on screen, read from what the frame draws: the control the step points
/// at, the arrow and the step's text are each drawn, nothing drawn after them lies over them (another screen, the
/// text box, the skip button), and the text box keeps off the control and the arrow. The same frame is drawn into the
/// window at every size (letterboxed and scaled), so the check also asks that the text and the arrow stay big enough
/// to read at each window size given.
/// </summary>
public static class TutorialStepCheck
{
    /// <summary>The window sizes a step is checked for; the game's 1280 x 720 screen is scaled to each.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1280, 720), (960, 540)];

    /// <summary>The smallest text, and arrow, that reads in the window: 11 window pixels.</summary>
    public const float SmallestWindowPixels = 11f;

    /// <summary>The faults of the step on screen (none when all is well).</summary>
    public static List<string> Faults(TutorialManager tutorial, Func<string, float, float> measure)
    {
        var faults = new List<string>();
        var where = $"{tutorial.CurrentTutorialType} step {tutorial.SequenceIndex - 1}";
        UiSystem.Current?.Layout();
        if (tutorial.ArrowTargetObject is not { } target || tutorial.Amplifier is not { } arrow || tutorial.TutorialTextBackground is not { } textBox)
        {
            faults.Add(where + ": no control, arrow or text box to check");
            return faults;
        }
        var recorder = new DrawRecorder(measure);
        GameEngine.Current.Render(recorder);
        var shapes = recorder.Shapes;
        var targetRect = target.GetComponent<RectTransform>()!.ScreenRect;
        var arrowRect = arrow.GetComponent<RectTransform>()!.ScreenRect;
        var textRect = textBox.RectTransform.ScreenRect;

        ControlUncovered(faults, where, "the control " + target.Name, shapes, target, targetRect);
        Uncovered(faults, where, "the arrow", shapes, arrow, arrowRect);
        Uncovered(faults, where, "the text box", shapes, textBox.SceneObject, textRect);
        if (Overlap(textRect, targetRect) > 0) faults.Add($"{where}: the text box at {Show(textRect)} covers the control at {Show(targetRect)}");
        foreach (var end in new[] { tutorial.ArrowBoxAtRest, tutorial.ArrowBoxOut })
            if (Overlap(textRect, end) > 0) faults.Add($"{where}: the text box at {Show(textRect)} covers the arrow at {Show(end)}");
        if (tutorial.SkipButton is { } skip && skip.SceneObject.ActiveInHierarchy && Overlap(skip.RectTransform.ScreenRect, targetRect) > 0)
            faults.Add($"{where}: the skip button covers the control at {Show(targetRect)}");
        if (!shapes.Any(s => s.Kind == DrawnKind.Text && s.Element?.SceneObject == tutorial.TutorialText?.SceneObject))
            faults.Add(where + ": the step's text is not drawn");

        foreach (var (width, height) in WindowSizes)
        {
            var scale = Math.Min(width / View.ScreenWidth, height / View.ScreenHeight);
            if (tutorial.TutorialText is { } text && text.FontSize * scale < SmallestWindowPixels)
                faults.Add(Invariant($"{where}: the text is {text.FontSize * scale:0.#} px high in a {width}x{height} window"));
            if (Math.Min(arrowRect.Width, arrowRect.Height) * scale < SmallestWindowPixels)
                faults.Add(Invariant($"{where}: the arrow is {Math.Min(arrowRect.Width, arrowRect.Height) * scale:0.#} px across in a {width}x{height} window"));
        }
        return faults;
    }

    // The control must be drawn (by itself or, for a clear button over a read-out, by what lies under it), and nothing
    // of another screen may be drawn over it after its own screen began to draw: its own screen's parts (a dot, a
    // caption) belong to it.
    private static void ControlUncovered(List<string> faults, string where, string what, IReadOnlyList<DrawnShape> shapes, SceneObject control, RectF rect)
    {
        var screen = ScreenOf(control);
        var first = -1;
        for (var i = 0; i < shapes.Count && first < 0; i++)
            if (shapes[i].Element is { } e && IsUnder(e.SceneObject, control) && Overlap(shapes[i].Bounds, rect) > 0) first = i;
        if (first < 0)
            for (var i = 0; i < shapes.Count && first < 0; i++)
                if (shapes[i].Element is { } e && e.SceneObject.Root == control.Root) first = i;
        var drawn = false;
        for (var i = 0; i < shapes.Count && !drawn; i++) drawn = Overlap(shapes[i].Bounds, rect) >= 1f && (i <= first || IsUnder(shapes[i].Element?.SceneObject ?? shapes[i].By.SceneObject, control));
        if (first < 0 || !drawn)
        {
            faults.Add($"{where}: {what} at {Show(rect)} is not drawn");
            return;
        }
        var coverers = new HashSet<string>(StringComparer.Ordinal);
        for (var i = first + 1; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var by = shape.Element?.SceneObject ?? shape.By.SceneObject;
            if (IsUnder(by, control) || ScreenOf(by) == screen || Overlap(shape.Bounds, rect) < 1f) continue;
            if (coverers.Add(ScreenCrawler.PathOf(by))) faults.Add($"{where}: {what} at {Show(rect)} is covered by {by.Root.Name}/{ScreenCrawler.PathOf(by)} at {Show(shape.Bounds)}");
        }
    }

    // The popup an object is drawn in, else its canvas.
    private static SceneObject ScreenOf(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { ComesToFront: true }) return o;
        return obj.Root;
    }

    // The thing must be drawn, and whatever is drawn after its first shape over it must be its own.
    private static void Uncovered(List<string> faults, string where, string what, IReadOnlyList<DrawnShape> shapes, SceneObject thing, RectF rect)
    {
        var first = -1;
        for (var i = 0; i < shapes.Count && first < 0; i++)
            if (shapes[i].Element is { } e && IsUnder(e.SceneObject, thing) && Overlap(shapes[i].Bounds, rect) > 0) first = i;
        if (first < 0)
        {
            faults.Add($"{where}: {what} at {Show(rect)} is not drawn");
            return;
        }
        var coverers = new HashSet<string>(StringComparer.Ordinal);
        for (var i = first + 1; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var by = shape.Element?.SceneObject ?? shape.By.SceneObject;
            if (IsUnder(by, thing) || Overlap(shape.Bounds, rect) < 1f) continue;
            if (coverers.Add(ScreenCrawler.PathOf(by))) faults.Add($"{where}: {what} at {Show(rect)} is covered by {by.Root.Name}/{ScreenCrawler.PathOf(by)} at {Show(shape.Bounds)}");
        }
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    private static float Overlap(RectF a, RectF b) =>
        Math.Max(0, Math.Min(a.Right, b.Right) - Math.Max(a.X, b.X)) * Math.Max(0, Math.Min(a.Bottom, b.Bottom) - Math.Max(a.Y, b.Y));

    private static string Show(RectF r) => Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
