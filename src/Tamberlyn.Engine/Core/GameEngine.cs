namespace Tamberlyn.Engine;

/// <summary>Where a registered <see cref="IFrameSystem"/> runs inside <see cref="GameEngine.Step"/>.</summary>
public enum FrameSlot
{
    /// <summary>After Start, before the behaviours' Update (e.g. draining network events onto the main thread).</summary>
    EarlyUpdate,

    /// <summary>After the routines, before LateUpdate (the tween runner lives here).</summary>
    AfterRoutines,

    /// <summary>After LateUpdate and the end-of-frame routines, before deferred destroys.</summary>
    AfterLateUpdate,
}

/// <summary>A per-frame service that is not a scene component (the tween runner, a network pump).</summary>
public interface IFrameSystem
{
    /// <summary>Runs once per frame in the slot it was registered for; reads <see cref="Time"/> for its step.</summary>
    void OnFrame();
}

/// <summary>
/// The engine: owns the clock, the scenes and their objects, the behaviours, the routines and the random source,
/// and runs one frame per <see cref="Step"/>. There is one current engine at a time (<see cref="Current"/>); the
/// statics <see cref="Time"/>, <see cref="SceneManager"/>, <see cref="GameRandom"/> and scene-object lookups all
/// read it. Creating an engine makes it current and disposes the previous one; a test creates a fresh one (usually
/// through <c>using var host = new HeadlessHost();</c>) and disposes it at the end.
/// <para>THE FRAME ORDER of <see cref="Step"/>:</para>
/// <list type="number">
/// <item>Clock: frame count + 1, deltas, game time (scaled), real time (unscaled).</item>
/// <item>Input: nothing to do here, the host has already written <see cref="Input.Feed"/> for this frame.</item>
/// <item>Scene loading: a pending background load advances one step (and may switch scenes).</item>
/// <item>Start: for every behaviour enabled since the last frame that has not started yet.</item>
/// <item><see cref="FrameSlot.EarlyUpdate"/> systems.</item>
/// <item>Update of every active, enabled, started behaviour, in creation order.</item>
/// <item>Routines whose wait is over, in the order they were started.</item>
/// <item><see cref="FrameSlot.AfterRoutines"/> systems (tweens).</item>
/// <item>LateUpdate, in creation order.</item>
/// <item>Routines waiting for the end of the frame.</item>
/// <item><see cref="FrameSlot.AfterLateUpdate"/> systems.</item>
/// <item>Deferred destroys: OnDisable, then OnDestroy, of everything destroyed during the frame.</item>
/// </list>
/// Behaviours and routines added during a pass join from the next frame on (a routine still runs to its first wait
/// at once when started). An exception thrown by a callback or a routine is logged and the frame goes on; a failing
/// routine ends.
/// </summary>
public sealed class GameEngine : IGameLoop, IDisposable
{
    private static GameEngine? _current;
    private static int _lastId;

    private readonly List<Behaviour?> _behaviours = new(256);
    private readonly List<Behaviour?> _pendingStart = new(64);
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<IFrameSystem?>[] _systems = [new(), new(), new()];
    private readonly List<Camera> _cameras = new(2);
    private readonly RunList _updates = new();
    private readonly RunList _lateUpdates = new();
    private long _sequence;
    private bool _behavioursHaveGaps;
    private bool _disposed;

    public GameEngine()
    {
        _current?.Dispose();
        Id = ++_lastId;
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Drawing = new SceneRenderer(this);
        Input.Feed.Reset();
        _current = this;
    }

    /// <summary>The running engine. Throws when none exists.</summary>
    public static GameEngine Current => _current ?? throw new InvalidOperationException("No engine is running: create an Engine (or a HeadlessHost) first.");

    /// <summary>Whether an engine is current.</summary>
    public static bool HasCurrent => _current != null;

    internal static GameEngine? CurrentOrNull => _current;

    /// <summary>The current engine's <see cref="Id"/>, or 0 when none runs (a cheap check for class-wide caches).</summary>
    public static int CurrentId => _current?.Id ?? 0;

    /// <summary>Distinguishes engines over a process (tests create many); used by class-wide caches such as singletons.</summary>
    public int Id { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    internal Clock Clock { get; } = new();
    internal RandomSource Random { get; } = new(0);
    internal RoutineScheduler Routines { get; }
    internal SceneRegistry Scenes { get; }
    internal SceneRenderer Drawing { get; }
    internal ShownRegistry Shown { get; } = new();

    /// <summary>Changes whenever the shape of the scene tree changes in a way that can reorder drawing.</summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;
    internal List<Camera> Cameras => _cameras;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/>; see <see cref="Step"/>.</summary>
    public void Frame(float realDeltaSeconds) => Step(realDeltaSeconds);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds in THE FRAME ORDER (see the class).</summary>
    public void Step(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!(realDeltaSeconds >= 0)) throw new ArgumentOutOfRangeException(nameof(realDeltaSeconds), "A frame cannot be negative.");
        if (InFrame) throw new InvalidOperationException("Step was called from inside a frame.");
        InFrame = true;
        try
        {
            Clock.Advance(realDeltaSeconds);
            Scenes.AdvanceLoading();
            RunStarts();
            RunSystems(FrameSlot.EarlyUpdate);
            _updates.RunUpdates();
            Routines.RunPass();
            RunSystems(FrameSlot.AfterRoutines);
            _lateUpdates.RunLateUpdates();
            Routines.RunEndOfFramePass();
            RunSystems(FrameSlot.AfterLateUpdate);
            RunDestroys();
            CompactBehaviours();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <inheritdoc/>
    public void Render(ICanvas canvas)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Drawing.Draw(canvas);
    }

    /// <summary>
    /// Begins quitting: runs OnApplicationQuit on every live behaviour once, then sets <see cref="QuitRequested"/>
    /// so the host closes after this frame. The host calls it too when the player closes the window.
    /// </summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b != null && !b.IsDestroyed) b.InvokeApplicationQuit();
        }
    }

    /// <summary>Whether the window is in the background (minimised or left), as the host last reported.</summary>
    public bool IsApplicationPaused { get; private set; }

    /// <summary>
    /// The host reports the window going to the background or coming back: every live behaviour's
    /// OnApplicationPause runs once per change.
    /// </summary>
    public void SetApplicationPaused(bool paused)
    {
        if (paused == IsApplicationPaused) return;
        IsApplicationPaused = paused;
        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (b != null && !b.IsDestroyed) b.InvokeApplicationPause(paused);
        }
    }

    /// <summary>Registers a per-frame system in <paramref name="slot"/>; systems of one slot run in registration order.</summary>
    public void AddSystem(FrameSlot slot, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)slot].Add(system);
    }

    /// <summary>Removes a system registered with <see cref="AddSystem"/>; safe during a frame.</summary>
    public void RemoveSystem(IFrameSystem system)
    {
        foreach (var list in _systems)
        {
            int i = list.IndexOf(system);
            if (i >= 0) list[i] = null;
        }
    }

    /// <summary>
    /// Ends the engine without running any callback: every object counts as destroyed, the input feed is cleared
    /// and <see cref="Current"/> becomes empty. Tests dispose their engine so no state leaks into the next test.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scenes.DisposeAll();
        _behaviours.Clear();
        _updates.Clear();
        _lateUpdates.Clear();
        _pendingStart.Clear();
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        _cameras.Clear();
        Drawing.Clear();
        Routines.Clear();
        Input.Feed.Reset();
        if (_current == this) _current = null;
    }

    internal void Register(Behaviour behaviour)
    {
        behaviour.Slot = _behaviours.Count;
        behaviour.Sequence = ++_sequence;
        _behaviours.Add(behaviour);
    }

    internal void Unregister(Behaviour behaviour)
    {
        if (behaviour.Slot < 0) return;
        _behaviours[behaviour.Slot] = null;
        behaviour.Slot = -1;
        _behavioursHaveGaps = true;
        behaviour.RefreshRunning();
    }

    /// <summary>Puts <paramref name="behaviour"/> into (or takes it out of) the lists of the callbacks it overrides.</summary>
    internal void SetRunning(Behaviour behaviour, bool running)
    {
        if (running)
        {
            if (behaviour.HasUpdate) _updates.Add(behaviour);
            if (behaviour.HasLateUpdate) _lateUpdates.Add(behaviour);
        }
        else
        {
            if (behaviour.HasUpdate) _updates.Remove(behaviour);
            if (behaviour.HasLateUpdate) _lateUpdates.Remove(behaviour);
        }
    }

    /// <summary>What a frame walks, for benchmarks and diagnostics.</summary>
    public EngineCounts Counts => new(_behaviours.Count, _updates.Count, _lateUpdates.Count, Routines.ActiveCount, Drawing.LastDrawn, Drawing.Renumberings);

    internal void QueueStart(Behaviour behaviour)
    {
        if (behaviour.StartQueued) return;
        behaviour.StartQueued = true;
        _pendingStart.Add(behaviour);
    }

    internal void QueueDestroy(SceneObject obj) => _destroyQueue.Add(obj);

    internal void QueueDestroy(Component component) => _componentDestroyQueue.Add(component);

    private void RunStarts()
    {
        int count = _pendingStart.Count;
        if (count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var b = _pendingStart[i]!;
            b.StartQueued = false;
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.RefreshRunning();
            b.InvokeStart();
        }
        _pendingStart.RemoveRange(0, count);
    }

    private void RunSystems(FrameSlot slot)
    {
        var list = _systems[(int)slot];
        int count = list.Count;
        bool gaps = false;
        for (int i = 0; i < count; i++)
        {
            var s = list[i];
            if (s == null)
            {
                gaps = true;
                continue;
            }
            try
            {
                s.OnFrame();
            }
            catch (Exception ex)
            {
                Log.Error("Frame system " + s.GetType().Name + " failed", ex);
            }
        }
        if (gaps) list.RemoveAll(static s => s == null);
    }

    private void RunDestroys()
    {
        // Destroys requested by OnDestroy handlers are handled in the same pass.
        for (int i = 0; i < _componentDestroyQueue.Count; i++) _componentDestroyQueue[i].DestroyNow();
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            _destroyQueue[i].DestroyNow();
            for (int j = 0; j < _componentDestroyQueue.Count; j++) _componentDestroyQueue[j].DestroyNow();
            _componentDestroyQueue.Clear();
        }
        _destroyQueue.Clear();
    }

    private void CompactBehaviours()
    {
        if (!_behavioursHaveGaps) return;
        _behavioursHaveGaps = false;
        int w = 0;
        for (int r = 0; r < _behaviours.Count; r++)
        {
            var b = _behaviours[r];
            if (b == null) continue;
            b.Slot = w;
            _behaviours[w++] = b;
        }
        _behaviours.RemoveRange(w, _behaviours.Count - w);
    }
}

/// <summary>
/// What a frame walks: behaviours registered, those the Update and LateUpdate passes run, routines running,
/// renderers the last draw drew, and how often the draw order has been renumbered after a change of the tree.
/// </summary>
public readonly record struct EngineCounts(int Behaviours, int Updates, int LateUpdates, int Routines, int Drawn, int Renumberings);

/// <summary>The engine's clocks. Game time and real time are kept as doubles so long runs do not drift.</summary>
internal sealed class Clock
{
    /// <summary>A wait ends on the first frame whose clock is within this many seconds of (or past) its deadline.</summary>
    internal const double DeadlineTolerance = 1e-6;

    private float _timeScale = 1f;

    public int FrameCount;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double GameTime;
    public double RealTime;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The time scale must be 0 or more.");
            _timeScale = value;
        }
    }

    public void Advance(double realDelta)
    {
        FrameCount++;
        double scaled = realDelta * _timeScale;
        UnscaledDeltaTime = (float)realDelta;
        DeltaTime = (float)scaled;
        GameTime += scaled;
        RealTime += realDelta;
    }
}
