/*
 * Drives widgets through simulated pointer and keyboard input and checks which events fire, in
 * what order, and which widget is hit. xUnit creates the class anew for each test, so a test
 * starts with its own host, driver and canvas and disposes the host at the end. Tests build
 * widgets under Root, act through _ui or by setting properties, and compare a log or counter
 * filled by listeners. Widgets are addressed by name or by canvas point, so the rectangles decide
 * what a click reaches. RecordingCanvas stands in for a renderer where drawn text itself is
 * checked.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests.Platform;

public sealed class UiTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly UiDriver _ui;
    private readonly UiCanvas _canvas;

    /// <summary>
    /// The host comes from a field initialiser, which runs before this body, so the driver and the
    /// canvas are created with an engine already in place.
    /// </summary>
    public UiTests()
    {
        _ui = new UiDriver(_host);
        _canvas = Ui.Canvas("Hud");
    }

    public void Dispose() => _host.Dispose();

    private SceneObject Root => _canvas.SceneObject;

    /// <summary>
    /// Listeners hear a value only when it differs from the current one. The first assignment gives
    /// true and the second is no change; the silent reset makes the following false no change
    /// either. The two clicks then give true and false, three entries in all.
    /// </summary>
    [Fact]
    public void A_toggle_reports_changes_only_and_also_when_set_from_code()
    {
        var toggle = Ui.Toggle(Root, "AutoSkillToggle", new RectF(10, 10, 200, 40), "Auto");
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        toggle.IsOn = true;
        toggle.IsOn = true;
        toggle.SetIsOnWithoutNotify(false);
        toggle.IsOn = false;
        _ui.Click("AutoSkillToggle");
        _ui.Click("AutoSkillToggle");
        Assert.Equal([true, true, false], seen);
    }

    /// <summary>
    /// A group permits having no active toggle, but only code is shown doing that here: setting b
    /// off leaves ActiveToggle null.
    /// </summary>
    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_code_may_switch_all_off()
    {
        var group = Root.AddComponent<ToggleGroup>();
        var a = Ui.Toggle(Root, "A", new RectF(10, 10, 100, 40), "A");
        var b = Ui.Toggle(Root, "B", new RectF(10, 60, 100, 40), "B");
        a.Group = group;
        b.Group = group;
        var log = new List<string>();
        a.OnValueChanged.AddListener(v => log.Add("A " + v));
        b.OnValueChanged.AddListener(v => log.Add("B " + v));
        a.IsOn = true;
        _ui.Click("B");
        b.IsOn = false;
        // The old choice is announced off before the new one on, so "on" is the last word a listener hears.
        Assert.Equal(["A True", "A False", "B True", "B False"], log);
        Assert.Null(group.ActiveToggle);
    }

    /// <summary>
    /// The button captures the pointer on press, so it still gets the release when the pointer is
    /// far outside its rectangle (x 100 to 220, y 100 to 160). A click needs the release to land on
    /// the button as well.
    /// </summary>
    [Fact]
    public void A_hold_released_off_the_button_ends_the_hold_without_a_click()
    {
        var button = Ui.Button(Root, "GoldLevelUpButton", new RectF(100, 100, 120, 60), "Lv");
        var log = new List<string>();
        button.OnPointerDown.AddListener(() => log.Add("down"));
        button.OnPointerUp.AddListener(() => log.Add("up"));
        button.OnClick.AddListener(() => log.Add("click"));

        _ui.Press("GoldLevelUpButton");
        _ui.MoveTo(new Vector2(600, 500)); // the finger slides off, still down
        Assert.Equal(["down"], log);
        Assert.Same(button, UiSystem.Current!.Captured);
        _ui.ReleaseAt(new Vector2(600, 500));
        Assert.Equal(["down", "up"], log);

        // A complete click raises up before click, so a hold handler has already stopped by the
        // time the click handler runs.
        _ui.Click("GoldLevelUpButton");
        Assert.Equal(["down", "up", "down", "up", "click"], log);
    }

    /// <summary>
    /// Point (200, 150) lies in both rectangles and goes to Above, the later sibling. Once
    /// disabled, Above still blocks the pointer, so the second click counts for neither button.
    /// Point (110, 110) lies only in Below, which gives one click each.
    /// </summary>
    [Fact]
    public void The_topmost_widget_takes_the_press_and_a_disabled_button_swallows_it()
    {
        var below = Ui.Button(Root, "Below", new RectF(100, 100, 200, 100), "Below");
        var above = Ui.Button(Root, "Above", new RectF(150, 120, 100, 60), "Above");
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);
        _ui.ClickAt(new Vector2(200, 150));
        above.Interactable = false;
        _ui.ClickAt(new Vector2(200, 150));
        _ui.ClickAt(new Vector2(110, 110));
        Assert.Equal((1, 1), (aboveClicks, belowClicks));

        above.RaiseClick(); // from code, regardless of the lock
        Assert.Equal(2, aboveClicks);
    }

    /// <summary>
    /// A refused click follows the same rule as a real one: press and release must both land on the
    /// button. It lets a game answer a tap on a locked button, while a panel shut as a whole stays
    /// silent.
    /// </summary>
    [Fact]
    public void A_tap_on_a_switched_off_button_is_reported_as_refused_unless_a_group_above_shuts_it()
    {
        var panel = Ui.Node(Root, "Panel", 0, 0, 400, 400);
        var button = Ui.Button(panel, "Off", new RectF(100, 100, 100, 60), "Off");
        int clicks = 0, refused = 0;
        button.OnClick.AddListener(() => clicks++);
        button.OnRefusedClick.AddListener(() => refused++);
        _ui.ClickAt(new Vector2(150, 130));
        Assert.Equal((1, 0), (clicks, refused));

        button.Interactable = false;
        _ui.ClickAt(new Vector2(150, 130));
        _ui.PressAt(new Vector2(150, 130)); // pressed on it, released off it: no tap
        _ui.ReleaseAt(new Vector2(350, 350));
        Assert.Equal((1, 1), (clicks, refused));

        // The button's own Interactable is still false, so only the group on its parent accounts
        // for the missing refusal.
        panel.AddComponent<CanvasGroup>().Interactable = false;
        _ui.ClickAt(new Vector2(150, 130));
        Assert.Equal((1, 1), (clicks, refused));
    }

    /// <summary>
    /// Both buttons contain (150, 150). The canvas with the higher sortOrder is asked first and its
    /// button takes the click, so nothing falls through to the lower canvas.
    /// </summary>
    [Fact]
    public void A_higher_canvas_covers_a_lower_one()
    {
        var low = Ui.Button(Root, "Low", new RectF(0, 0, 400, 400), "Low");
        var popup = Ui.Canvas("Popup", sortOrder: 10);
        var high = Ui.Button(popup.SceneObject, "High", new RectF(100, 100, 100, 100), "High");
        int lowClicks = 0, highClicks = 0;
        low.OnClick.AddListener(() => lowClicks++);
        high.OnClick.AddListener(() => highClicks++);
        _ui.ClickAt(new Vector2(150, 150));
        Assert.Equal((0, 1), (lowClicks, highClicks));
    }

    /// <summary>
    /// IsVisible states the intent and flips as soon as Hide or Show is called, whereas IsDrawn
    /// stays true until the hide animation has ended. Code that asks whether a panel is open should
    /// read IsVisible, since a closing panel is still drawn.
    /// </summary>
    [Fact]
    public void A_panel_is_invisible_from_the_start_of_its_hide_and_raises_its_events_in_order()
    {
        var panel = Ui.Panel(Root, "CharacterPanel", new RectF(100, 100, 500, 400), Color.Grey);
        var log = new List<string>();
        panel.ShowStarted.AddListener(() => log.Add("show started"));
        panel.ShowFinished.AddListener(() => log.Add("show finished"));
        panel.HideStarted.AddListener(() => log.Add("hide started " + panel.IsVisible));
        panel.HideFinished.AddListener(() => log.Add("hide finished"));

        panel.Hide();
        Assert.False(panel.IsVisible);
        Assert.True(panel.IsDrawn);
        _host.RunFor(1);
        Assert.False(panel.IsDrawn);
        panel.Show();
        Assert.True(panel.IsVisible);
        Time.TimeScale = 0; // panels animate on real time
        _host.RunFrames(60);
        // Show on a panel already shown raises both show events again, but the second Hide below
        // raises nothing. Listeners to the show events must therefore tolerate repeats.
        panel.Show(instant: true);
        panel.Hide(instant: true);
        panel.Hide(instant: true);
        Assert.Equal(["hide started False", "hide finished", "show started", "show finished", "show started", "show finished",
            "hide started False", "hide finished"], log);
    }

    /// <summary>
    /// The cover fills the whole screen and takes the first click even though it has no click
    /// handler of its own. After Hide the same point reaches the button, so the total is one.
    /// </summary>
    [Fact]
    public void A_hidden_panel_lets_the_pointer_through()
    {
        var button = Ui.Button(Root, "Behind", new RectF(100, 100, 200, 100), "Behind");
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var panel = Ui.Panel(Root, "Cover", new RectF(0, 0, 1280, 720), Color.Black);
        _ui.ClickAt(new Vector2(150, 150));
        panel.Hide();
        _ui.ClickAt(new Vector2(150, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_popup_shown_last_is_on_top_whatever_the_build_order_and_a_popup_inside_one_stays_above_it()
    {
        // Builds a hidden popup whose single button fills it, so the name of the button that is
        // hit tells which popup is on top. The button's rectangle starts at 0, 0 because it is
        // relative to the panel.
        UiPanel Popup(SceneObject parent, string name, RectF rect, int layer = 0)
        {
            var panel = Ui.Panel(parent, name, rect, Color.Black, hidden: true);
            panel.ComesToFront = true;
            panel.FrontLayer = layer;
            Ui.Button(panel.SceneObject, name + "Button", new RectF(0, 0, rect.Width, rect.Height), name);
            return panel;
        }
        var overlay = Popup(Root, "Overlay", new RectF(0, 0, 1280, 720), layer: 1);
        var alert = Popup(Root, "Alert", new RectF(100, 100, 400, 300));
        var window = Popup(Root, "Window", new RectF(0, 0, 1280, 720));
        var question = Popup(window.SceneObject, "Question", new RectF(200, 200, 200, 100));
        Ui.Button(Root, "Hud", new RectF(0, 0, 1280, 720), "Hud"); // built last, but not a popup
        string TopAt(float x, float y)
        {
            // Layout is run by hand because the test runs no frame between showing a popup and
            // looking up the handler.
            UiSystem.Current!.Layout();
            return UiSystem.Current.HandlerAt(new Vector2(x, y))!.SceneObject.Name;
        }

        Assert.Equal("Hud", TopAt(150, 150));
        question.Show(true); // shown first, inside a popup shown later: still above it
        window.Show(true);
        Assert.Equal("WindowButton", TopAt(150, 150));
        Assert.Equal("QuestionButton", TopAt(250, 250));
        alert.Show(true);
        Assert.Equal("AlertButton", TopAt(250, 250));
        // Showing a window that is already open brings it forward again, and its nested Question
        // comes with it, over the Alert that was shown in between.
        window.Show(true);
        Assert.Equal("QuestionButton", TopAt(250, 250));
        overlay.Show(true);
        // FrontLayer outranks the order of showing: Alert on layer 0 is shown last, yet stays
        // under Overlay on layer 1. Hiding Overlay then uncovers Alert, which is above Window
        // because it was shown later.
        alert.Show(true);
        Assert.Equal("OverlayButton", TopAt(150, 150));
        overlay.Hide(true);
        Assert.Equal("AlertButton", TopAt(150, 150));
    }

    /// <summary>
    /// A tag is removed from the text only when it is understood. An unknown colour name and a lone
    /// angle bracket stay as typed, while a closing tag vanishes even when no valid tag was opened
    /// before it.
    /// </summary>
    [Fact]
    public void Rich_text_colours_survive_unclosed_tags_and_odd_tags_stay_visible()
    {
        var label = Ui.Label(Root, "Row", new RectF(0, 0, 400, 30), "<color=red>Atk <color=#18A9E5FF>+5</color> ok");
        Assert.Equal("Atk +5 ok", label.PlainText.ToString());
        label.Text = "<color=nope>x</color> a<b";
        Assert.Equal("<color=nope>x a<b", label.PlainText.ToString());
        var recorder = new RecordingCanvas();
        label.Text = "<color=#767676FF>grey <color=white>white";
        label.Draw(recorder, new RectF(0, 0, 400, 30), 1f);
        // Each colour run becomes its own Text call, and the trailing space stays with the grey
        // run. A new colour tag takes over without the earlier one being closed.
        Assert.Equal([("grey ", Color.FromBytes(0x76, 0x76, 0x76)), ("white", Color.White)], recorder.Texts);
    }

    /// <summary>
    /// Control characters are dropped from typed and pasted text. Had the pasted newline been kept,
    /// Backspace would have removed it and left both Korean letters; instead it removes the second
    /// letter. Enter submits the text and leaves it in the field.
    /// </summary>
    [Fact]
    public void Typing_and_pasting_reach_the_focused_input_only()
    {
        var root = Root;
        var name = Node(root, "NameInput", 100, 100, 300, 40).AddComponent<TextInput>();
        var other = Node(root, "Other", 100, 200, 300, 40).AddComponent<TextInput>();
        var submitted = "";
        name.OnSubmit.AddListener(t => submitted = t);
        _ui.Type("NameInput", "Hero\u0001!");
        _ui.Paste("NameInput", "길드\n");
        _ui.PressKey(Key.Backspace);
        _ui.PressKey(Key.Enter);
        Assert.Equal("Hero!길", name.Text);
        Assert.Equal("Hero!길", submitted);
        Assert.Equal("", other.Text);
    }

    [Fact]
    public void A_slider_and_a_scroll_list_follow_the_pointer()
    {
        var slider = Node(Root, "Volume", 100, 100, 200, 30).AddComponent<Slider>();
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        // The track runs from x 100 to 300, so pressing at 150 gives (150 - 100) / 200 = 0.25.
        // Dragging to 400 is clamped to 1, and the release adds no event.
        _ui.PressAt(new Vector2(150, 115));
        _ui.MoveTo(new Vector2(400, 115));
        _ui.ReleaseAt(new Vector2(400, 115));
        Assert.Equal([0.25f, 1f], values);

        var list = Ui.List(Root, "SkillInfoPanel", new RectF(500, 100, 300, 200), new Vector2(280, 50));
        for (var i = 0; i < 10; i++) Ui.Button(list.Content!.SceneObject, "Skill" + i, new RectF(0, 0, 10, 10), "S" + i);
        // A frame has to run first so that the list lays out its children in cells of 280 by 50;
        // the 10 by 10 rectangles passed above do not decide their size. Ten cells need at least
        // 500 units of height in a view of 200, so there is something to scroll.
        _host.RunFrame();
        Assert.Equal(1f, list.VerticalNormalizedPosition);
        // Position 1 is the top of the list and 0 the bottom. The scroll is longer than the list
        // and stops at exactly 0, where the last row ends at the view's lower edge, 100 + 200 =
        // 300, with half a unit allowed for rounding.
        _ui.Scroll("SkillInfoPanel", -100);
        Assert.Equal(0f, list.VerticalNormalizedPosition);
        Assert.True(_ui.RectOf("Skill9").Bottom <= 300.5f);
    }

    private static SceneObject Node(SceneObject parent, string name, float x, float y, float w, float h) => Ui.Node(parent, name, x, y, w, h);
}

/// <summary>
/// Keeps the text and colour of Text calls in call order and ignores shapes, sprites and clipping.
/// </summary>
internal sealed class RecordingCanvas : ICanvas
{
    public readonly List<(string, Color)> Texts = [];
    public Vector2 Size => new(1280, 720);
    public void FillRect(RectF rect, Color color) { }
    public void StrokeRect(RectF rect, float thickness, Color color) { }
    public void FillRoundedRect(RectF rect, float roundness, Color color) { }
    public void FillCircle(Vector2 centre, float radius, Color color) { }
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) { }
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f) { }
    /// <summary>
    /// The span is copied into a string because a span cannot be stored in a list and its buffer
    /// may be reused after the call.
    /// </summary>
    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Texts.Add((text.ToString(), color));
    /// <summary>
    /// Gives every character half the text size as width, so measuring needs no font: five
    /// characters at size 20 measure 50.
    /// </summary>
    public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}
