using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Tour;

/// <summary>
/// Walks every screen a player reaches from the battle screen with the pointer and the back key, breadth first:
/// from each screen it taps every button and toggle a press would reach, one at a time, going back to the battle
/// screen and replaying the taps that led there before each one (so each branch starts from the same state), down
/// to <see cref="MaxDepth"/> taps. On each screen it reaches it checks what a player sees (texts shown, fitting and
/// apart; the popup just opened on top) and that each popup that opens closes through its close button and the back
/// key, leaving pause and game speed as they were. Each problem becomes a line in <see cref="Faults"/> naming the
/// screen and the widget path.
/// <para><see cref="Walk"/> feeds the input and yields once per frame to run: the headless tests run a frame per
/// step, the window's tour runs it in the window and takes the screenshot a step names.</para>
/// </summary>
public sealed partial class ScreenCrawler
{
    private const int SettleFrames = 16;

    // Longest a tap waits for the server's answers, on the clock (headless frames run faster than real time): a lost
    // answer costs the walk this much and no more.
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);

    /// <summary>Widgets never tapped, each with why. Everything else a press reaches is tapped.</summary>
    public static readonly IReadOnlyDictionary<string, string> Exempt = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["InGameQuitAlertPanel/Box/ConfirmButton"] = "quits the program",
        ["ResetDataAlertPanel/Box/ConfirmButton"] = "wipes the account",
    };

    /// <summary>Popups whose closing is checked apart, each with why.</summary>
    public static readonly IReadOnlyDictionary<string, string> CloseChecksExempt = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["SleepModePanel"] = "wakes on three quick taps anywhere, as its text says; its own test covers it",
        ["PvPReadyPanel"] = "its close button and the back key first ask whether to leave the match, which counts as lost; the side modes' play tests cover leaving",
    };

    /// <summary>Drawings outside the interface that may cover widgets, by their root object's name, each with why.</summary>
    public static readonly IReadOnlyDictionary<string, string> WorldOverWidgetsExempt = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["ScreenOverlays"] = "the full-window overlays (the rewarded video) cover the whole game while they play",
    };

    private readonly Func<string, float, float> measure;
    private readonly List<string> faults = [];
    private readonly List<string> screens = [];
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private LogCapture? log;
    private int errorsSeen;

    /// <param name="measure">The width of a text at a font size, as the window's font draws it.</param>
    public ScreenCrawler(Func<string, float, float> measure) => this.measure = measure;

    /// <summary>Taps in a row from the battle screen before the walk stops going deeper.</summary>
    public int MaxDepth { get; init; } = 3;

    /// <summary>Taps in all, a bound on the walk's time.</summary>
    public int MaxTaps { get; init; } = 400;

    public IReadOnlyList<string> Faults => faults;

    /// <summary>The screens reached, by name, in the order first seen.</summary>
    public IReadOnlyList<string> Screens => screens;

    public int Taps { get; private set; }

    /// <summary>Whether each popup that opens is closed again by its close button and by the back key (the tour for people skips it).</summary>
    public bool CheckClosing { get; init; } = true;

    private sealed record Node(string[] Path, string Screen, List<string> Clickables);

    /// <summary>The walk, one step per frame; a step's value, when not null, names the screen the frame shows (first visit).</summary>
    public IEnumerable<string?> Walk()
    {
        using var capture = new LogCapture();
        log = capture;
        while (!HeadlessGame.IsPlaying) yield return null;
        // The drop-down menu folds itself away a moment after the start.
        for (var i = 0; i < 90; i++) yield return null;
        foreach (var f in Reset()) yield return f;
        errorsSeen = ErrorCount();

        var queue = new Queue<Node>();
        var home = ScreenName();
        seen.Add(home);
        screens.Add(home);
        CheckScreen(home);
        yield return home;
        queue.Enqueue(new Node([], home, Clickables(FrontPopup())));

        while (queue.Count > 0 && Taps < MaxTaps)
        {
            var node = queue.Dequeue();
            foreach (var widget in node.Clickables)
            {
                if (Taps >= MaxTaps) break;
                foreach (var f in Reset()) yield return f;
                var replayed = true;
                foreach (var f in Replay(node.Path, ok => replayed = ok)) yield return f;
                if (!replayed || FindWidget(widget) is not { } target) continue;

                var beforeFront = FrontPopup();
                var beforeOpen = OpenPopups();
                var (paused, speed) = PauseState();
                errorsSeen = ErrorCount();
                foreach (var f in Tap(target)) yield return f;
                Taps++;
                ReportErrors(node.Screen, widget);

                var front = FrontPopup();
                var name = ScreenName();
                var path = node.Path.Append(widget).ToArray();
                var opened = front != null && front != beforeFront && !beforeOpen.Contains(front);
                if (opened) CheckOnTop(front!, name);
                if (seen.Add(name))
                {
                    screens.Add(name);
                    CheckScreen(name);
                    yield return name;
                    if (path.Length < MaxDepth) queue.Enqueue(new Node(path, name, Clickables(front)));
                }
                if (!opened || !CheckClosing || CloseChecksExempt.ContainsKey(front!.SceneObject.Name)) continue;

                // It closes through its own close button...
                if (CloseButtonOf(front!) is not { } close) Fault(name, PathOf(front!.SceneObject), "opens with no close button");
                else
                {
                    foreach (var f in Tap(close)) yield return f;
                    ReportErrors(name, PathOf(close.SceneObject));
                    foreach (var f in AnswerYes(front!)) yield return f;
                    if (front!.IsVisible) Fault(name, PathOf(close.SceneObject), "the close button leaves the popup open");
                    else CheckPause(name, "opened by " + widget + ", closed by its close button", paused, speed);
                }
                // ...and through the back key.
                foreach (var f in Reset()) yield return f;
                foreach (var f in Replay(path, ok => replayed = ok)) yield return f;
                if (!replayed || !front!.IsVisible) continue;
                foreach (var f in BackKey()) yield return f;
                ReportErrors(name, "back key");
                foreach (var f in AnswerYes(front)) yield return f;
                if (front.IsVisible) Fault(name, PathOf(front.SceneObject), "the back key leaves the popup open");
                else CheckPause(name, "opened by " + widget + ", closed by the back key", paused, speed);
            }
        }
        foreach (var f in Reset()) yield return f;
        log = null;
    }

    /// <summary>Another walk (the side modes' fights, the tutorials), with the screen checks run on each screen it names.</summary>
    public IEnumerable<string?> Checking(IEnumerable<string?> walk)
    {
        foreach (var step in walk)
        {
            if (step != null) CheckScreen(step);
            yield return step;
        }
    }

    // ---- moving through the game ----

    private IEnumerable<string?> Tap(Selectable target)
    {
        UiSystem.Current?.Layout();
        var at = target.RectTransform.ScreenRect.Centre;
        Input.Feed.PressPointer(at);
        yield return null;
        Input.Feed.ReleasePointer(at);
        yield return null;
        foreach (var f in Settle()) yield return f;
    }

    // A few frames, then on until the server has answered what the tap asked of it (a list a screen asked for is
    // read once it is in), and until no popup is still fading in or out (the window's frames are real time).
    private static IEnumerable<string?> Settle()
    {
        for (var i = 0; i < SettleFrames; i++) yield return null;
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (asked.Elapsed < AnswerWait && Tamberlyn.Game.Net.NetClientManager.Instance is { AwaitsAnswer: true }) yield return null;
        for (var i = 0; i < 240 && Canvases().Any(c => c.SceneObject.GetComponentsInChildren<UiPanel>().Any(p => p.ComesToFront && p.IsAnimating)); i++)
            yield return null;
    }

    private static IEnumerable<string?> BackKey()
    {
        Input.Feed.PressKey(Key.Escape);
        yield return null;
        Input.Feed.ReleaseKey(Key.Escape);
        foreach (var f in Settle()) yield return f;
    }

    /// <summary>
    /// Back to the battle screen as a player gets there: every popup closed, a running tutorial skipped, the drop-down
    /// folded, a stage under way. One game frame per step (the benchmarks run it in the window).
    /// </summary>
    public IEnumerable<string?> BackToBattle() => Reset();

    /// <summary>Back to the battle screen: every popup closed, the drop-down folded, a stage under way.</summary>
    private IEnumerable<string?> Reset()
    {
        for (var i = 0; i < 12; i++)
        {
            var front = FrontPopup();
            var stacked = InGameManager.Instance?.StackCount ?? 0;
            if (front == null && stacked == 0) break;
            // A running tutorial is skipped the way a player skips it: its skip button, then the question's OK.
            if (front != null && WayOut(front, "SkipButton") is { } skip)
            {
                foreach (var f in Tap(skip)) yield return f;
                if (FrontPopup() is { } asked && asked != front && FindIn(asked, "ConfirmButton") is { } yes)
                    foreach (var f in Tap(yes)) yield return f;
                continue;
            }
            if (i >= 2 && front != null && CloseButtonOf(front) is { } close)
            {
                // What the back key leaves open gets quick taps on its close button (sleep mode wakes on three).
                UiSystem.Current?.Layout();
                var at = close.RectTransform.ScreenRect.Centre;
                for (var tap = 0; tap < 3; tap++)
                {
                    Input.Feed.PressPointer(at);
                    yield return null;
                    Input.Feed.ReleasePointer(at);
                    yield return null;
                }
                foreach (var f in Settle()) yield return f;
                continue;
            }
            foreach (var f in BackKey()) yield return f;
        }
        if (BottomTabManager.Instance is { } tabs && tabs.IsMenuOn() && tabs.MenuButton is { } menu)
            foreach (var f in Tap(menu)) yield return f;
        for (var i = 0; i < 600 && !HeadlessGame.IsPlaying; i++) yield return null;
    }

    // A popup that asks before it closes ("Leave the match?") put its question in front: the question is answered yes.
    private IEnumerable<string?> AnswerYes(UiPanel popup)
    {
        if (!popup.IsVisible || FrontPopup() is not { } asked || asked == popup) yield break;
        if ((FindIn(asked, "ConfirmButton") ?? FindIn(asked, "QuitButton")) is not { } yes) yield break;
        foreach (var f in Tap(yes)) yield return f;
    }

    private IEnumerable<string?> Replay(string[] path, Action<bool> result)
    {
        foreach (var widget in path)
        {
            if (FindWidget(widget) is not { } target)
            {
                result(false);
                yield break;
            }
            foreach (var f in Tap(target)) yield return f;
        }
        result(true);
    }

    private static (bool Paused, float Speed) PauseState() => (InGameManager.Instance?.IsPaused ?? false, Time.TimeScale);

    private void CheckPause(string screen, string how, bool paused, float speed)
    {
        var (nowPaused, nowSpeed) = PauseState();
        if (nowPaused != paused || nowSpeed != speed)
            Fault(screen, how, $"closing leaves pause {nowPaused} speed {nowSpeed.ToString(CultureInfo.InvariantCulture)} (was {paused} {speed.ToString(CultureInfo.InvariantCulture)})");
    }

    private int ErrorCount() => log?.Count(LogLevel.Error) ?? 0;

    private void ReportErrors(string screen, string widget)
    {
        if (log == null) return;
        var lines = log.Lines;
        var errors = lines.Where(l => l.Level == LogLevel.Error).ToList();
        for (var i = errorsSeen; i < errors.Count; i++) Fault(screen, widget, "logs an error: " + errors[i].Message.Split('\n')[0]);
        errorsSeen = errors.Count;
    }

    private void Fault(string screen, string widget, string problem)
    {
        var line = $"{screen}: {widget}: {problem}";
        if (reported.Add(line)) faults.Add(line);
    }

    // ---- what is on screen ----

    private static IEnumerable<UiCanvas> Canvases() =>
        SceneObject.FindObjectsOfType<UiCanvas>().Where(c => c.IsActiveAndEnabled).OrderBy(c => c.SortOrder);

    /// <summary>The popup on top: the one that holds what lies topmost at the screen's edge, where only a backdrop reaches.</summary>
    public static UiPanel? FrontPopup()
    {
        var ui = UiSystem.Current;
        if (ui == null) return null;
        ui.Layout();
        foreach (var probe in (ReadOnlySpan<Vector2>)[new(3, 360), new(640, 3), new(1277, 717)])
            for (var obj = ui.TopmostAt(probe)?.SceneObject; obj != null; obj = obj.Parent)
                if (obj.GetComponent<UiPanel>() is { ComesToFront: true, IsVisible: true } panel) return panel;
        return null;
    }

    private static HashSet<UiPanel> OpenPopups()
    {
        var open = new HashSet<UiPanel>();
        foreach (var canvas in Canvases())
            foreach (var panel in canvas.SceneObject.GetComponentsInChildren<UiPanel>())
                if (panel.ComesToFront && panel.IsVisible) open.Add(panel);
        return open;
    }

    /// <summary>
    /// Wall time a walk's wait lasts at the least, whatever its frame budget. The frames run far faster than real time
    /// and the server answers in real time, so on a busy machine a wait for what an answer brings (a login, a fight
    /// that starts on its answer, a report's loot) would spend its frames before the answer lands.
    /// </summary>
    internal static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(15);

    /// <summary>A wait started at <paramref name="started"/> (a <see cref="System.Diagnostics.Stopwatch"/> timestamp) that has run <paramref name="frames"/> frames gives up: its <paramref name="limit"/> and <see cref="AnswerPatience"/> are both spent.</summary>
    internal static bool GivesUp(int frames, int limit, long started) =>
        frames >= limit && System.Diagnostics.Stopwatch.GetElapsedTime(started) >= AnswerPatience;

    /// <summary>A tap at <paramref name="at"/> as the tours give it: press, release, and a frame for the answer.</summary>
    internal static IEnumerable<string?> TapAt(Vector2 at)
    {
        Input.Feed.PressPointer(at);
        yield return null;
        Input.Feed.ReleasePointer(at);
        yield return null;
        yield return null;
    }

    /// <summary>The screen's name: the front popup (or the battle screen) and the tabs chosen in it, such as "store-boxes".</summary>
    public static string ScreenName()
    {
        var front = FrontPopup();
        if (front == null) return BottomTabManager.Instance is { } tabs && tabs.IsMenuOn() ? "battle-menu" : "battle";
        var name = new StringBuilder(Slug(front.SceneObject.Name, "Panel", "Popup"));
        foreach (var toggle in front.SceneObject.GetComponentsInChildren<Toggle>())
            // Tabs name the screen; a chosen cell of a list does not.
            if (toggle.IsOn && toggle.Group is { AllowSwitchOff: false } && toggle.SceneObject.Name.Contains("Tab", StringComparison.Ordinal) && IsShown(toggle))
                name.Append('-').Append(Slug(toggle.SceneObject.Name, "Tab", "Toggle", "Button"));
        return name.ToString();
    }

    private static string Slug(string name, params string[] suffixes)
    {
        foreach (var s in suffixes)
            if (name.Length > s.Length && name.EndsWith(s, StringComparison.Ordinal)) name = name[..^s.Length];
        var slug = new StringBuilder();
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (!char.IsLetterOrDigit(c)) continue;
            // A word starts at a capital followed by a small letter ("StoreBoxes": "store-boxes", "PvPLobby": "pvp-lobby").
            if (char.IsUpper(c) && slug.Length > 0 && i + 1 < name.Length && char.IsLower(name[i + 1])) slug.Append('-');
            slug.Append(char.ToLowerInvariant(c));
        }
        return slug.ToString();
    }

    /// <summary>The buttons and toggles a press reaches, one of each kind per list (rows alike are tapped once).</summary>
    private static List<string> Clickables(UiPanel? front)
    {
        var ui = UiSystem.Current!;
        ui.Layout();
        var roots = front != null ? [front.SceneObject] : Canvases().Select(c => c.SceneObject).ToList();
        var kinds = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var root in roots)
            foreach (var s in root.GetComponentsInChildren<Selectable>())
            {
                if (s is not (Button or Toggle) || !s.IsActiveAndEnabled || !s.IsInteractable) continue;
                var rect = s.RectTransform.ScreenRect;
                if (rect.Width < 2 || rect.Height < 2 || !OnScreen(rect.Centre) || ui.HandlerAt(rect.Centre) != s) continue;
                var path = PathOf(s.SceneObject);
                if (Exempt.ContainsKey(path)) continue;
                if (!kinds.Add(Digits().Replace(path, "#"))) continue;
                found.Add(path);
            }
        return found;
    }

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    private static bool OnScreen(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= View.ScreenWidth && p.Y <= View.ScreenHeight;

    private static Button? FindIn(UiPanel popup, string name)
    {
        foreach (var b in popup.SceneObject.GetComponentsInChildren<Button>())
            if (b.IsActiveAndEnabled && b.SceneObject.Name == name && NearestPopup(b.SceneObject) == popup) return b;
        return null;
    }

    // The popup's own way out: its close button, else the skip of an overlay (the tutorial).
    private static Button? CloseButtonOf(UiPanel popup) => WayOut(popup, "CloseButton") ?? WayOut(popup, "SkipButton");

    private static Button? WayOut(UiPanel popup, string suffix)
    {
        foreach (var b in popup.SceneObject.GetComponentsInChildren<Button>())
            if (b.IsActiveAndEnabled && b.SceneObject.Name.EndsWith(suffix, StringComparison.Ordinal) && b.SceneObject.Name != "Bg" + suffix && NearestPopup(b.SceneObject) == popup) return b;
        return null;
    }

    private static UiPanel? NearestPopup(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<UiPanel>() is { ComesToFront: true } panel) return panel;
        return null;
    }

    /// <summary>Names from below the canvas down to the widget; a name shared by active siblings gets its place ("Row#2").</summary>
    public static string PathOf(SceneObject obj)
    {
        var parts = new List<string>();
        for (var o = obj; o != null && o.GetComponent<UiCanvas>() == null; o = o.Parent)
        {
            var part = o.Name;
            if (o.Parent is { } parent)
            {
                var same = 0;
                for (var i = 0; i < parent.ChildCount; i++)
                {
                    var sibling = parent.GetChild(i);
                    if (sibling == o) break;
                    if (sibling.ActiveSelf && sibling.Name == o.Name) same++;
                }
                if (same > 0) part += "#" + same.ToString(CultureInfo.InvariantCulture);
            }
            parts.Add(part);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    private static Selectable? FindWidget(string path)
    {
        foreach (var canvas in Canvases())
            if (Resolve(canvas.SceneObject, path.Split('/'), 0) is { } obj && obj.GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled) return s;
        return null;
    }

    private static SceneObject? Resolve(SceneObject parent, string[] parts, int index)
    {
        if (index == parts.Length) return parent;
        var part = parts[index];
        var hash = part.IndexOf('#');
        var name = hash < 0 ? part : part[..hash];
        var wanted = hash < 0 ? 0 : int.Parse(part[(hash + 1)..], CultureInfo.InvariantCulture);
        var same = 0;
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.ActiveSelf || child.Name != name) continue;
            if (same++ == wanted) return child.ActiveInHierarchy ? Resolve(child, parts, index + 1) : null;
        }
        return null;
    }
}
