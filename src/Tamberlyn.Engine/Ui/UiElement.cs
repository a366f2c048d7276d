using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// The base of every interface element: a behaviour on an object under a <see cref="UiCanvas"/>, placed by the
/// object's <see cref="RectTransform"/> (added on first use). The canvas draws elements parent first, siblings in
/// order, so later siblings cover earlier ones; pointer input goes to the topmost element under the pointer.
/// </summary>
public abstract class UiElement : Behaviour
{
    private RectTransform? _rect;

    public RectTransform RectTransform => _rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Whether the element catches the pointer (and hides what lies below it from the pointer).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>True for elements that act on the pointer (buttons, toggles, sliders, lists, inputs).</summary>
    internal virtual bool HandlesPointer => false;

    /// <summary>Draws the element into its rectangle; <paramref name="alpha"/> is the product of the groups and panels above it.</summary>
    public virtual void Draw(ICanvas canvas, RectF rect, float alpha) { }

    internal virtual void PointerDown(Vector2 position) { }
    internal virtual void PointerDrag(Vector2 position) { }
    /// <summary>Release of a press this element captured; <paramref name="over"/> when the pointer is still on it.</summary>
    internal virtual void PointerUp(Vector2 position, bool over) { }
    /// <summary>The press was taken away (an overlay opened, the element went away).</summary>
    internal virtual void PointerCancel() { }
    internal virtual bool Scroll(float amount) => false;
    /// <summary>Places children before they are laid out (layouts, lists); called every layout pass.</summary>
    internal virtual void Arrange(RectF rect) { }

    /// <summary>Whether children outside this element's rectangle are cut off.</summary>
    internal virtual bool ClipsChildren => false;

    protected override void OnDisable()
    {
        UiSystem.Current?.Forget(this);
    }
}

/// <summary>Fades a whole branch of the interface and can make it ignore the pointer, without touching the colours of its elements.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    /// <summary>False lets the pointer pass through the whole branch.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// The root of an interface tree, drawn in screen space. Canvases draw by <see cref="Renderer.SortOrder"/>
/// (a canvas below another in the hierarchy draws on its own, by its own order: a layer); the pointer tries the
/// highest order first.
/// </summary>
public sealed class UiCanvas : Renderer
{
    private readonly Stack<RectF> _clips = new();

    // Popups (panels that come to the front) met in a walk, drawn after the rest, lowest (layer, shown order) first.
    private struct Deferred
    {
        public SceneObject Obj;
        public RectF ParentRect, Clip;
        public float Alpha;
        public bool Blocks;
        public int Layer;
        public long Order;
        public int Seq;
    }

    private readonly List<Deferred> _deferred = new(16);
    private IDrawWitness? _witness;
    private SceneObject? _frontRoot;
    private int _frontLayer, _seq;
    private long _frontOrder;

    public UiCanvas() => Space = RenderSpace.Screen;

    protected override void Awake()
    {
        PlatformSystems.EnsureInstalled();
        if (SceneObject.GetComponent<RectTransform>() == null) SceneObject.AddComponent<RectTransform>().Stretch();
    }

    protected override void OnEnable() => UiSystem.Current?.Add(this);

    protected override void OnDisable() => UiSystem.Current?.Remove(this);

    public override void Draw(ICanvas canvas, in View view) => WalkAll(canvas, null);

    private static RectF Screen => new(0, 0, View.ScreenWidth, View.ScreenHeight);

    /// <summary>Lays the tree out and lists the pointer targets in drawing order.</summary>
    internal void CollectHits(List<UiHit> hits) => WalkAll(null, hits);

    private void WalkAll(ICanvas? canvas, List<UiHit>? hits)
    {
        _deferred.Clear();
        _witness = canvas as IDrawWitness;
        _frontRoot = null;
        _frontLayer = 0;
        _frontOrder = 0;
        _seq = 0;
        Walk(SceneObject, Screen, 1f, Screen, true, canvas, hits);
        while (_deferred.Count > 0)
        {
            var next = 0;
            for (var i = 1; i < _deferred.Count; i++)
                if (Before(_deferred[i], _deferred[next])) next = i;
            var d = _deferred[next];
            _deferred.RemoveAt(next);
            _frontRoot = d.Obj;
            _frontLayer = d.Layer;
            _frontOrder = d.Order;
            var clipped = canvas != null && !SameRect(d.Clip, Screen);
            if (clipped) canvas!.PushClip(d.Clip);
            Walk(d.Obj, d.ParentRect, d.Alpha, d.Clip, d.Blocks, canvas, hits);
            if (clipped) canvas!.PopClip();
        }
        _frontRoot = null;
        _witness = null;
    }

    private static bool Before(in Deferred a, in Deferred b) =>
        a.Layer != b.Layer ? a.Layer < b.Layer : a.Order != b.Order ? a.Order < b.Order : a.Seq < b.Seq;

    private static bool SameRect(RectF a, RectF b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    // Puts a popup aside for after the walk; one inside the popup being walked never sinks below it.
    private void Defer(SceneObject obj, UiPanel panel, RectF parentRect, float alpha, RectF clip, bool blocks)
    {
        int layer = panel.FrontLayer;
        long order = panel.ShownOrder;
        if (_frontRoot != null && (layer < _frontLayer || (layer == _frontLayer && order < _frontOrder)))
        {
            layer = _frontLayer;
            order = _frontOrder;
        }
        _deferred.Add(new Deferred { Obj = obj, ParentRect = parentRect, Clip = clip, Alpha = alpha, Blocks = blocks, Layer = layer, Order = order, Seq = _seq++ });
    }

    private void Walk(SceneObject obj, RectF parentRect, float alpha, RectF clip, bool blocks, ICanvas? canvas, List<UiHit>? hits)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        float alphaIn = alpha;
        bool blocksIn = blocks;
        RectF rect = parentRect;
        var clipsChildren = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case UiCanvas nested when nested != this:
                    return; // a layer of its own
                case RectTransform rt:
                    rect = rt.Compute(parentRect);
                    rt.ScreenRect = rect;
                    break;
                case CanvasGroup group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
                case UiPanel panel:
                    if (!panel.IsDrawn) return;
                    if (panel.ComesToFront && obj != _frontRoot)
                    {
                        Defer(obj, panel, parentRect, alphaIn, clip, blocksIn);
                        return;
                    }
                    alpha *= panel.CurrentAlpha;
                    rect = new RectF(rect.X, rect.Y + panel.CurrentOffset, rect.Width, rect.Height);
                    if (obj.GetComponent<RectTransform>() is { } moved) moved.ScreenRect = rect;
                    blocks &= panel.IsVisible;
                    break;
            }
        }
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not UiElement e || e.IsDestroyed) continue;
            clipsChildren |= e.ClipsChildren; // a frozen (disabled) list still cuts off its content
            if (!e.IsActiveAndEnabled) continue;
            e.Arrange(rect);
            if (canvas != null && alpha > 0f)
            {
                _witness?.Drawing(e);
                e.Draw(canvas, rect, alpha);
            }
            if (hits != null && blocks && e.RaycastTarget) hits.Add(new UiHit(e, rect, clip));
        }
        var children = obj.Children;
        if (children == null || children.Count == 0) return;
        var childClip = clip;
        if (clipsChildren)
        {
            childClip = clip.Intersect(rect);
            if (canvas != null)
            {
                _clips.Push(childClip);
                canvas.PushClip(childClip);
            }
        }
        for (var i = 0; i < children.Count; i++) Walk(children[i], rect, alpha, childClip, blocks, canvas, hits);
        if (clipsChildren && canvas != null)
        {
            canvas.PopClip();
            _clips.Pop();
        }
    }
}

internal readonly record struct UiHit(UiElement Element, RectF Rect, RectF Clip)
{
    public bool Contains(Vector2 p) => Rect.Contains(p) && Clip.Contains(p);
}

/// <summary>
/// Pointer and keyboard handling for the interface, once per frame before the behaviours' Update:
/// <list type="bullet">
/// <item>A press goes to the topmost element under the pointer that catches it; the nearest element at or above it
/// that acts on the pointer (a button, toggle, slider, list or input) captures the press.</item>
/// <item>The captured element follows the pointer while it is held, even off the element, and gets the release;
/// a click counts only when the release is over the same element.</item>
/// <item>The wheel scrolls the nearest list under the pointer; typed keys go to the focused text input.</item>
/// <item>While a screen overlay (the video) is open, it takes the pointer and the interface gets none.</item>
/// </list>
/// </summary>
public sealed class UiSystem : IFrameSystem
{
    private readonly List<UiCanvas> _canvases = new(8);
    private readonly List<UiHit> _hits = new(128);
    private UiElement? _captured;
    /// <summary>The current engine's interface system, or null before anything of the interface was made in it.</summary>
    public static UiSystem? Current => PlatformSystems.InstalledOrNull?.Ui;

    /// <summary>The element holding the current press, or null.</summary>
    public UiElement? Captured => _captured;

    /// <summary>The text input that receives typing, or null.</summary>
    public TextInput? Focused { get; internal set; }

    internal static UiSystem Bind(GameEngine engine) => new() { _engine = engine };

    private GameEngine? _engine;

    internal void Add(UiCanvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Remove(UiCanvas canvas) => _canvases.Remove(canvas);

    internal void Forget(UiElement element)
    {
        if (_captured == element)
        {
            _captured = null;
            element.PointerCancel();
        }
        if (Focused == element) Focused = null;
    }

    public void OnFrame()
    {
        if (!ReferenceEquals(GameEngine.CurrentOrNull, _engine)) return;
        Layout();
        if (ScreenOverlays.BlocksInput)
        {
            if (_captured != null)
            {
                var c = _captured;
                _captured = null;
                c.PointerCancel();
            }
            ScreenOverlays.HandleInput();
            return;
        }
        var p = Input.PointerPosition;
        if (Input.PointerDown)
        {
            var handler = HandlerAt(p);
            _captured = handler;
            if (Focused != null && handler != Focused)
            {
                var old = Focused;
                Focused = null;
                old.FocusLost();
            }
            handler?.PointerDown(p);
        }
        else if (Input.PointerHeld && _captured != null)
        {
            _captured.PointerDrag(p);
        }
        if (Input.PointerUp && _captured != null)
        {
            var c = _captured;
            _captured = null;
            c.PointerUp(p, HandlerAt(p) == c);
        }
        if (Input.Scroll != 0f)
        {
            for (var e = TopmostAt(p)?.SceneObject; e != null; e = e.Parent)
                if (e.GetComponent<ScrollList>() is { } list && list.IsActiveAndEnabled && list.Scroll(Input.Scroll)) break;
        }
        Focused?.HandleKeyboard();
    }

    /// <summary>Topmost element under <paramref name="p"/> as of the last layout, or null.</summary>
    public UiElement? TopmostAt(Vector2 p)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
            if (_hits[i].Contains(p)) return _hits[i].Element;
        return null;
    }

    /// <summary>The element that would take a press at <paramref name="p"/>.</summary>
    public UiElement? HandlerAt(Vector2 p)
    {
        for (var obj = TopmostAt(p)?.SceneObject; obj != null; obj = obj.Parent)
        {
            var components = obj.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is UiElement { HandlesPointer: true } e && e.IsActiveAndEnabled && !e.IsDestroyed) return e;
        }
        return null;
    }

    /// <summary>
    /// The element that would take a press at <paramref name="p"/> if nothing under <paramref name="lookThrough"/>
    /// were there (an overlay asking what lies under it), as of the last layout.
    /// </summary>
    public UiElement? HandlerAt(Vector2 p, SceneObject lookThrough)
    {
        for (var i = _hits.Count - 1; i >= 0; i--)
        {
            if (!_hits[i].Contains(p) || IsUnder(_hits[i].Element.SceneObject, lookThrough)) continue;
            for (var obj = _hits[i].Element.SceneObject; obj != null; obj = obj.Parent)
            {
                var components = obj.Components;
                for (var c = 0; c < components.Count; c++)
                    if (components[c] is UiElement { HandlesPointer: true } e && e.IsActiveAndEnabled && !e.IsDestroyed) return e;
            }
            return null;
        }
        return null;
    }

    private static bool IsUnder(SceneObject obj, SceneObject root)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o == root) return true;
        return false;
    }

    /// <summary>Works out every rectangle and the pointer targets now (the frame does this before input).</summary>
    public void Layout()
    {
        // Few canvases: an insertion sort by order keeps this free of allocation.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
        _hits.Clear();
        for (var i = 0; i < _canvases.Count; i++)
            if (_canvases[i].IsActiveAndEnabled) _canvases[i].CollectHits(_hits);
    }
}
