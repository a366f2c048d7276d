/*
 * Pins down two orders that the engine promises: the steps within a frame, and the renderers
 * within a draw. The frame test puts named markers into system slots and compares the shared
 * Recorder log with an exact list. The render tests draw onto a canvas that writes each call as a
 * line of text, then compare those lines, so position, size and sequence are checked together.
 * Each test has its own host, and destruction shows only after a RunFrame.
 */
using System.Collections;
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

public sealed class FrameOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The event list is reached through the type rather than an instance, so it is emptied here in
    /// case an earlier test left entries in it.
    /// </summary>
    public FrameOrderTests() => Recorder.Events.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Marker(string name) : IFrameSystem
    {
        public void OnFrame() => Recorder.Events.Add(name);
    }

    [Fact]
    public void One_frame_runs_start_systems_updates_routines_tweens_late_updates_and_destroys_in_that_order()
    {
        var engine = _host.Engine;
        engine.AddSystem(FrameSlot.EarlyUpdate, new Marker("early"));
        engine.AddSystem(FrameSlot.AfterRoutines, new Marker("tweens"));
        var last = new Marker("after-late");
        engine.AddSystem(FrameSlot.AfterLateUpdate, last);
        var rec = new SceneObject("R").AddComponent<Recorder>();
        // The routine records nothing before its first yield, and that yield is over within the
        // first frame, so "routine" appears after that frame's updates.
        rec.StartRoutine(Steps());
        rec.OnUpdate = r =>
        {
            // Clearing the handler first makes it run once; otherwise the second frame would
            // create another doomed object.
            r.OnUpdate = null;
            new SceneObject("Doomed").AddComponent<Recorder>().SceneObject.Destroy();
        };
        // Drops what adding the recorder logged, so the list begins with the frame itself.
        Recorder.Events.Clear();

        _host.RunFrame();
        // Doomed wakes and is enabled inside R's update, at the moment it is added. It never
        // starts, and its disabling and destruction wait until the frame has run everything else,
        // even the after-late system.
        Assert.Equal(
            ["R:Start", "early", "R:Update", "Doomed:Awake", "Doomed:OnEnable", "routine", "tweens", "R:LateUpdate", "end-of-frame", "after-late", "Doomed:OnDisable", "Doomed:OnDestroy"],
            Recorder.Events);

        engine.RemoveSystem(last);
        Recorder.Events.Clear();
        _host.RunFrame();
        // Start does not repeat, the finished routine is silent and the removed system is gone,
        // while the two remaining systems keep their places.
        Assert.Equal(["early", "R:Update", "tweens", "R:LateUpdate"], Recorder.Events);

        static IEnumerator Steps()
        {
            yield return null;
            Recorder.Events.Add("routine");
            yield return WaitForEndOfFrame.Instance;
            Recorder.Events.Add("end-of-frame");
        }
    }
}

/// <summary>A canvas that writes down what it was asked to draw.</summary>
internal sealed class RecordingCanvas : ICanvas
{
    public List<string> Calls { get; } = [];
    public Vector2 Size => new(1280, 720);
    /// <summary>
    /// Numbers keep at most one decimal, so tiny float errors from the camera maths do not break
    /// the text comparison.
    /// </summary>
    public void FillRect(RectF rect, Color color) => Calls.Add($"rect {rect.X:0.#},{rect.Y:0.#} {rect.Width:0.#}x{rect.Height:0.#}");
    public void StrokeRect(RectF rect, float thickness, Color color) => Calls.Add("stroke-rect");
    public void FillRoundedRect(RectF rect, float roundness, Color color) => Calls.Add("rounded");
    public void FillCircle(Vector2 centre, float radius, Color color) => Calls.Add($"circle {centre.X:0.#},{centre.Y:0.#} r{radius:0.#}");
    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) => Calls.Add("stroke-circle");
    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add("line");
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Calls.Add("triangle");
    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0) => Calls.Add($"sprite {spriteName} {dest.X:0.#},{dest.Y:0.#} {dest.Width:0.#}x{dest.Height:0.#} rot{rotationDegrees:0.#}");
    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Calls.Add($"text {text} {position.X:0.#},{position.Y:0.#} s{size:0.#} {align}");
    public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size / 2;
    public void PushClip(RectF rect) { }
    public void PopClip() { }
}

public sealed class RenderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_world_is_drawn_through_the_camera_by_order_then_depth_and_the_screen_on_top()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(2, 1, -10);
        // This is half the visible height: 7.2 units over 720 pixels gives 100 pixels per unit.
        cam.OrthographicSize = 3.6f; // 100 px per unit

        var near = new SceneObject("Near");
        // This lies behind the camera's -10 and is still drawn: depth decides the order here, not
        // visibility.
        near.Transform.Position = new Vector3(2, 1, -17);
        near.AddComponent<ShapeRenderer>().Shape = ShapeKind.Circle;

        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(3, 2, 0);
        var sprite = far.AddComponent<SpriteRenderer>();
        sprite.SpriteName = "Slime_Red";
        sprite.Size = new Vector2(2, 1);
        // World angles turn the other way on a canvas whose Y axis points down, so 90 is expected
        // as -90.
        far.Transform.LocalEulerAngles = new Vector3(0, 0, 90);

        var hud = new SceneObject("Hud");
        hud.Transform.Position = new Vector3(640, 20, 0);
        var label = hud.AddComponent<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.Text = "Stage 1";
        label.FontSize = 24;

        var background = new SceneObject("Background");
        var bg = background.AddComponent<ShapeRenderer>();
        bg.SortOrder = -1;
        bg.Size = new Vector2(12.8f, 7.2f);
        background.Transform.Position = new Vector3(2, 1, -30); // nearer than everything, but a lower order

        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<ShapeRenderer>();
        hidden.SetActive(false);

        var canvas = new RecordingCanvas();
        _host.Engine.Render(canvas);
        // The sprite is one unit right of and above the camera, so its centre is (640 + 100, 360 -
        // 100) = (740, 260), and its 200x100 box starts at (640, 210). The label is centred on Y
        // 20, so its top is 20 - 24 / 2 = 8. The hidden object adds no line.
        Assert.Equal(
        [
            "rect 0,0 1280x720",
            "sprite Slime_Red 640,210 200x100 rot-90",
            "circle 640,360 r50",
            "text Stage 1 640,8 s24 Center",
        ], canvas.Calls);

        Assert.Equal(new Vector2(740, 260), cam.WorldToScreen(new Vector3(3, 2, 5)));
        // The reverse mapping recovers X and Y, but depth is lost in projection: Z comes back as
        // 0, not the 5 passed above.
        Assert.Equal(new Vector3(3, 2, 0), cam.ScreenToWorld(new Vector2(740, 260)));
    }

    [Fact]
    public void The_draw_order_follows_changes_to_the_tree_the_flags_and_depth()
    {
        SceneObject Box(string name, float z, SceneObject? parent = null)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = new Vector3(0, 0, z);
            o.AddComponent<TextRenderer>().Text = name;
            return o;
        }
        var a = Box("a", 0);
        var b = Box("b", 0);
        var c = Box("c", 0, a);
        var far = Box("far", 5);
        string Drawn()
        {
            var canvas = new RecordingCanvas();
            _host.Engine.Render(canvas);
            // The second word of a call such as "text far 640,360" is the label, so box names must
            // not contain spaces.
            return string.Join(" ", canvas.Calls.Select(call => call.Split(' ')[1]));
        }

        // Greater Z is drawn first. At equal depth the tree decides, parent before child and then
        // the next sibling, so c follows a although b was created earlier.
        Assert.Equal("far a c b", Drawn());
        a.SetActive(false);
        // Switching a off hides its child c as well.
        Assert.Equal("far b", Drawn());
        a.SetActive(true); // back in its place, not at the end
        Assert.Equal("far a c b", Drawn());
        b.SetAsFirstSibling();
        Assert.Equal("far b a c", Drawn());
        c.SetParent(b);
        // c moves with its new parent: it is drawn right after b and before a.
        Assert.Equal("far b c a", Drawn());
        far.Transform.Position = new Vector3(0, 0, -5); // now the nearest
        Assert.Equal("b c a far", Drawn());
        b.GetComponent<TextRenderer>()!.Enabled = false;
        var late = a.AddComponent<TextRenderer>(); // a second renderer of an earlier object
        late.Text = "late";
        // The late renderer takes its place beside its object's first one, not at the end of the
        // list, and disabling b's renderer leaves its child c visible.
        Assert.Equal("c a late far", Drawn());
        c.Destroy();
        // Destruction is carried out at the end of a frame, so c is gone only after this call.
        _host.RunFrame();
        b.GetComponent<TextRenderer>()!.Space = RenderSpace.Screen;
        b.GetComponent<TextRenderer>()!.Enabled = true;
        // Screen space comes after the whole world, so b is drawn last although far is nearer and
        // b stands first in the tree.
        Assert.Equal("a late far b", Drawn());
    }
}
