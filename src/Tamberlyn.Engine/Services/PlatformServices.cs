namespace Tamberlyn.Engine;

/// <summary>
/// The main-thread pump of the stand-in services: callbacks they owe are delivered here, once per frame, never
/// from inside the call that asked for them.
/// </summary>
public static class PlatformServices
{
    private static readonly Queue<Action> Pending = new();
    private static readonly Lock Gate = new();

    /// <summary>Queues <paramref name="callback"/> for the next <see cref="Update"/>.</summary>
    public static void Post(Action callback)
    {
        PlatformSystems.EnsureInstalled();
        lock (Gate) Pending.Enqueue(callback);
    }

    /// <summary>Delivers what is owed and moves the rewarded video's clock; called once per frame with real seconds.</summary>
    public static void Update(float realDelta)
    {
        int count;
        lock (Gate) count = Pending.Count;
        // Only what was queued before this frame: a callback that queues another waits for the next frame.
        for (var i = 0; i < count; i++)
        {
            Action next;
            lock (Gate) next = Pending.Dequeue();
            try { next(); }
            catch (Exception e) { PlatformLog.Warn($"Service callback failed: {e}"); }
        }
        RewardedVideo.Shared.Update(realDelta);
    }

    /// <summary>Every service back to its first state (tests).</summary>
    public static void Reset()
    {
        lock (Gate) Pending.Clear();
        RewardedVideo.Shared = new RewardedVideo();
        Analytics.Reset();
        GameServices.Reset();
        Device.Reset();
        ScreenOverlays.Clear();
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
    private static readonly List<IScreenOverlay> Items = [];

    private static int _rendererFor;

    public static void Add(IScreenOverlay overlay)
    {
        if (!Items.Contains(overlay)) Items.Add(overlay);
        // One renderer per engine draws the overlays above everything else.
        if (!GameEngine.HasCurrent || _rendererFor == GameEngine.Current.Id) return;
        _rendererFor = GameEngine.Current.Id;
        var obj = new SceneObject("ScreenOverlays");
        SceneObject.DontDestroyOnLoad(obj);
        obj.AddComponent<OverlayRenderer>();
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

    public static void Remove(IScreenOverlay overlay) => Items.Remove(overlay);

    internal static void Clear() => Items.Clear();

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
