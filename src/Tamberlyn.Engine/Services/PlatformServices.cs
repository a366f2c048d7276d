namespace Tamberlyn.Engine;

/// <summary>
/// The main-thread pump of the stand-in services: callbacks they owe are delivered here, once per frame, never
/// from inside the call that asked for them. Each engine has its own queue.
/// </summary>
public static class PlatformServices
{
    private static readonly EngineLocal<Poster> Queues = new(() => new Poster());

    /// <summary>Queues <paramref name="callback"/> for the current engine's next <see cref="Update"/>.</summary>
    public static void Post(Action callback) => Current.Post(callback);

    /// <summary>
    /// The current engine's queue, to post to from another thread later (an answer that arrives on a pool thread):
    /// take it on the engine's thread, where the request is made.
    /// </summary>
    public static Poster Current
    {
        get
        {
            PlatformSystems.EnsureInstalled();
            return Queues.Value;
        }
    }

    /// <summary>Delivers what is owed and moves the rewarded video's clock; called once per frame with real seconds.</summary>
    public static void Update(float realDelta)
    {
        Queues.Value.Deliver();
        RewardedVideo.Shared.Update(realDelta);
    }

    /// <summary>Every service of the current engine back to its first state (tests).</summary>
    public static void Reset()
    {
        Queues.ValueOrNull?.Clear();
        RewardedVideo.Reset();
        Analytics.Reset();
        GameServices.Reset();
        Device.Reset();
        ScreenOverlays.Clear();
    }

    /// <summary>One engine's queue of owed callbacks; safe to post to from any thread.</summary>
    public sealed class Poster
    {
        private readonly Queue<Action> _pending = new();
        private readonly Lock _gate = new();

        internal Poster()
        {
        }

        /// <summary>Queues <paramref name="callback"/> for the engine's next frame.</summary>
        public void Post(Action callback)
        {
            ArgumentNullException.ThrowIfNull(callback);
            lock (_gate) _pending.Enqueue(callback);
        }

        internal void Deliver()
        {
            int count;
            lock (_gate) count = _pending.Count;
            // Only what was queued before this frame: a callback that queues another waits for the next frame.
            for (var i = 0; i < count; i++)
            {
                Action next;
                lock (_gate) next = _pending.Dequeue();
                try { next(); }
                catch (Exception e) { PlatformLog.Warn($"Service callback failed: {e}"); }
            }
        }

        internal void Clear()
        {
            lock (_gate) _pending.Clear();
        }
    }
}

/// <summary>
/// Full-screen layers drawn above the interface that take the pointer while open (the video overlay).
/// The interface does no hit testing while one is open.
/// </summary>
public interface IScreenOverlay
{
    bool IsOpen { get; }
    void HandleInput();
    void Draw(ICanvas canvas);
}

public static class ScreenOverlays
{
    // Each engine's overlays, and the renderer that draws them above everything else, made with the first one.
    private static readonly EngineLocal<List<IScreenOverlay>> Lists = new(() =>
    {
        if (GameEngine.HasCurrent)
        {
            var obj = new SceneObject("ScreenOverlays");
            SceneObject.DontDestroyOnLoad(obj);
            obj.AddComponent<OverlayRenderer>();
        }
        return [];
    });

    private static readonly List<IScreenOverlay> None = [];

    private static List<IScreenOverlay> Items => Lists.ValueOrNull ?? None;

    public static void Add(IScreenOverlay overlay)
    {
        var items = Lists.Value;
        if (!items.Contains(overlay)) items.Add(overlay);
    }

    private sealed class OverlayRenderer : Renderer
    {
        public OverlayRenderer()
        {
            Space = RenderSpace.Screen;
            SortOrder = int.MaxValue;
        }

        public override void Draw(ICanvas canvas, in View view) => ScreenOverlays.Draw(canvas);
    }

    public static void Remove(IScreenOverlay overlay) => Lists.ValueOrNull?.Remove(overlay);

    internal static void Clear() => Lists.ValueOrNull?.Clear();

    public static bool BlocksInput
    {
        get
        {
            for (var i = 0; i < Items.Count; i++) if (Items[i].IsOpen) return true;
            return false;
        }
    }

    /// <summary>The topmost open overlay reads the pointer.</summary>
    public static void HandleInput()
    {
        for (var i = Items.Count - 1; i >= 0; i--)
        {
            if (!Items[i].IsOpen) continue;
            Items[i].HandleInput();
            return;
        }
    }

    public static void Draw(ICanvas canvas)
    {
        for (var i = 0; i < Items.Count; i++) if (Items[i].IsOpen) Items[i].Draw(canvas);
    }
}
