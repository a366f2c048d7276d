namespace Tamberlyn.Engine;

/// <summary>Collects the renderers of the loaded scenes and draws them in order (see <see cref="Renderer"/>). Allocates nothing once warm.</summary>
internal static class SceneRenderer
{
    private struct Entry
    {
        public Renderer Renderer;
        public int SortOrder;
        public float Z;
        public int Walk;
    }

    // Cached delegates: sorting with them allocates nothing.
    private static readonly Comparison<Entry> WorldOrder = static (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        if (c != 0) return c;
        c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Walk.CompareTo(b.Walk);
    };

    private static readonly Comparison<Entry> ScreenOrder = static (a, b) =>
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        return c != 0 ? c : a.Walk.CompareTo(b.Walk);
    };

    private static Entry[]? _world;
    private static Entry[]? _screen;
    private static int _worldCount, _screenCount, _walk;

    public static void Draw(GameEngine engine, ICanvas canvas)
    {
        _world ??= new Entry[256];
        _screen ??= new Entry[256];
        _worldCount = _screenCount = _walk = 0;
        Collect(engine.Scenes.Active);
        Collect(engine.Scenes.Persistent);

        var camera = engine.Cameras.Count > 0 ? engine.Cameras[0] : null;
        var worldView = camera?.View ?? View.DefaultWorld;
        var world = _world.AsSpan(0, _worldCount);
        world.Sort(WorldOrder);
        foreach (ref var e in world) DrawOne(e.Renderer, canvas, worldView);

        var screenView = View.Screen;
        var screen = _screen.AsSpan(0, _screenCount);
        screen.Sort(ScreenOrder);
        foreach (ref var e in screen) DrawOne(e.Renderer, canvas, screenView);

        world.Clear();
        screen.Clear();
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

    private static void Collect(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private static void Collect(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Renderer r || r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var entry = new Entry { Renderer = r, SortOrder = r.SortOrder, Walk = _walk++ };
            if (r.Space == RenderSpace.Screen)
            {
                Add(ref _screen!, ref _screenCount, entry);
            }
            else
            {
                entry.Z = r.Transform.Position.Z;
                Add(ref _world!, ref _worldCount, entry);
            }
        }
        var children = obj.Children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }

    private static void Add(ref Entry[] array, ref int count, Entry entry)
    {
        if (count == array.Length) Array.Resize(ref array, count * 2);
        array[count++] = entry;
    }
}
