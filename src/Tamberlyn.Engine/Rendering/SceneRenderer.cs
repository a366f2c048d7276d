namespace Tamberlyn.Engine;

/// <summary>
/// Draws the live renderers of the loaded scenes in order (see <see cref="Renderer"/>). Renderers join the draw
/// list when they become active and enabled and leave it at the next draw after they stop being so, so a frame
/// never walks the scene tree. Their hierarchy order (active scene, then the persistent one; parents before
/// children, siblings and components in order) is numbered once after each change of the tree's shape (an object
/// made or moved, a renderer added, a scene switch). The list stays sorted from frame to frame, so re-sorting the
/// few that moved is cheap. Allocates nothing once warm.
/// </summary>
internal sealed class SceneRenderer(GameEngine engine)
{
    private struct Entry
    {
        public Renderer Renderer;
        public bool Screen;
        public int SortOrder;
        public float Z;
        public int Order;
    }

    private readonly List<Renderer> _joined = new(64);
    private Entry[] _entries = new Entry[256];
    private int _count;
    private int _numberedVersion = -1;
    private int _numbered;

    /// <summary>How many times the hierarchy order has been numbered (a measure of tree-shape changes between draws).</summary>
    internal int Renumberings { get; private set; }

    /// <summary>Renderers drawn by the last <see cref="Draw"/>.</summary>
    internal int LastDrawn { get; private set; }

    public void Join(Renderer renderer)
    {
        if (renderer.InDrawList) return;
        renderer.InDrawList = true;
        _joined.Add(renderer);
    }

    public void Clear()
    {
        Array.Clear(_entries, 0, _count);
        _count = 0;
        _joined.Clear();
    }

    public void Draw(ICanvas canvas)
    {
        if (_numberedVersion != engine.HierarchyVersion)
        {
            _numbered = 0;
            Number(engine.Scenes.Active);
            Number(engine.Scenes.Persistent);
            _numberedVersion = engine.HierarchyVersion;
            Renumberings++;
        }

        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _entries[i].Renderer;
            if (!IsLive(r))
            {
                r.InDrawList = false;
                continue;
            }
            Refresh(ref _entries[i]);
            _entries[w++] = _entries[i];
        }
        Array.Clear(_entries, w, _count - w);
        _count = w;
        for (int i = 0; i < _joined.Count; i++)
        {
            var r = _joined[i];
            if (!IsLive(r))
            {
                r.InDrawList = false;
                continue;
            }
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count] = new Entry { Renderer = r };
            Refresh(ref _entries[_count++]);
        }
        _joined.Clear();

        var entries = _entries.AsSpan(0, _count);
        if (!InsertionSort(entries)) entries.Sort(Order);

        var camera = engine.Cameras.Count > 0 ? engine.Cameras[0] : null;
        var worldView = camera?.View ?? View.DefaultWorld;
        var screenView = View.Screen;
        LastDrawn = _count;
        var witness = canvas as IDrawWitness;
        for (int i = 0; i < entries.Length; i++)
        {
            ref var e = ref entries[i];
            witness?.Drawing(e.Renderer);
            DrawOne(e.Renderer, canvas, e.Screen ? screenView : worldView);
        }
    }

    private static bool IsLive(Renderer r) => r.IsActiveAndEnabled && !r.IsDestroyed;

    private static void Refresh(ref Entry e)
    {
        var r = e.Renderer;
        e.Screen = r.Space == RenderSpace.Screen;
        e.SortOrder = r.SortOrder;
        e.Z = e.Screen ? 0f : r.Transform.Position.Z;
        e.Order = r.DrawOrder;
    }

    // World before screen; then sort order; in the world far z before near; then hierarchy order.
    private static int Compare(in Entry a, in Entry b)
    {
        if (a.Screen != b.Screen) return a.Screen ? 1 : -1;
        int c = a.SortOrder.CompareTo(b.SortOrder);
        if (c != 0) return c;
        if (!a.Screen)
        {
            c = b.Z.CompareTo(a.Z);
            if (c != 0) return c;
        }
        return a.Order.CompareTo(b.Order);
    }

    private static readonly Comparison<Entry> Order = static (a, b) => Compare(a, b);

    /// <summary>Sorts a list that is nearly in order; gives up (false) once that costs more than a full sort would.</summary>
    private static bool InsertionSort(Span<Entry> entries)
    {
        int budget = 8 * entries.Length + 64;
        for (int i = 1; i < entries.Length; i++)
        {
            if (Compare(entries[i - 1], entries[i]) <= 0) continue;
            var e = entries[i];
            int j = i - 1;
            while (j >= 0 && Compare(entries[j], e) > 0)
            {
                entries[j + 1] = entries[j];
                j--;
                if (--budget < 0)
                {
                    entries[j + 1] = e;
                    return false;
                }
            }
            entries[j + 1] = e;
        }
        return true;
    }

    private static void DrawOne(Renderer renderer, ICanvas canvas, in View view)
    {
        try
        {
            renderer.Draw(canvas, view);
        }
        catch (Exception ex)
        {
            Log.Error("Drawing " + renderer + " failed", ex);
            renderer.Enabled = false;
        }
    }

    private void Number(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Number(roots[i]);
    }

    private void Number(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Renderer r) r.DrawOrder = _numbered++;
        var children = obj.Children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) Number(children[i]);
    }
}
