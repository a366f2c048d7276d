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
/// The engine: owns the clock, the scenes and their objects, the behaviours, the routines, the random source, the
/// input feed, its services (<see cref="Services"/>) and the per-engine state of the platform stand-ins, and runs one
/// frame per <see cref="Step"/>. Each thread has at most one current engine (<see cref="Current"/>); the statics
/// <see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>, <see cref="GameRandom"/>, scene-object lookups
/// and the stand-ins (<see cref="Audio"/>, <see cref="Analytics"/>, <see cref="Localization"/>, …) all read it, so
/// two engines on two threads (two tests) never share state. Creating an engine makes it current on its thread and
/// disposes the one that was current there; a test creates a fresh one (usually through
/// <c>using var host = new HeadlessHost();</c>) and disposes it at the end. Another thread works on an engine only
/// inside <see cref="Enter"/>.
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
    // The current engine of this thread: a field read on every per-frame path that reaches it through a static.
    [ThreadStatic] private static GameEngine? t_current;
    private static int _lastId;
    private static int _localSlots;

    private readonly List<Behaviour?> _behaviours = new(256);
    private readonly List<Behaviour?> _pendingStart = new(64);
    private readonly List<SceneObject> _destroyQueue = new(32);
    private readonly List<Component> _componentDestroyQueue = new(16);
    private readonly List<IFrameSystem?>[] _systems = [new(), new(), new()];
    private readonly List<Camera> _cameras = new(2);
    private readonly RunList _updates = new();
    private readonly RunList _lateUpdates = new();
    private object?[] _locals = new object?[Math.Max(16, Volatile.Read(ref _localSlots))];
    private readonly Lock _localsGate = new();
    private long _sequence;
    private bool _behavioursHaveGaps;
    private bool _disposed;

    public GameEngine()
    {
        t_current?.Dispose();
        Id = Interlocked.Increment(ref _lastId);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
        Drawing = new SceneRenderer(this);
        Services = new DependencyContainer();
        t_current = this;
    }

    /// <summary>The engine current on this thread. Throws when none exists.</summary>
    public static GameEngine Current => t_current ?? throw new InvalidOperationException("No engine is running: create an Engine (or a HeadlessHost) first.");

    /// <summary>Whether an engine is current on this thread.</summary>
    public static bool HasCurrent => t_current != null;

    /// <summary>The engine current on this thread, or null.</summary>
    public static GameEngine? CurrentOrNull => t_current;

    /// <summary>The current engine's <see cref="Id"/>, or 0 when none runs (a cheap check for class-wide caches).</summary>
    public static int CurrentId => t_current?.Id ?? 0;

    /// <summary>
    /// Makes this engine current on the calling thread until the scope is disposed, which brings back the engine that
    /// was current before (none, on a fresh thread): work of this engine on another thread (a start step on a pool
    /// thread, a test that goes on after an await elsewhere). One thread at a time may run the engine's frames.
    /// </summary>
    public CurrentScope Enter()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var previous = t_current;
        t_current = this;
        return new CurrentScope(previous, this);
    }

    /// <summary>Undoes one <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope : IDisposable
    {
        private readonly GameEngine? _previous;
        private readonly GameEngine? _entered;

        internal CurrentScope(GameEngine? previous, GameEngine entered)
        {
            _previous = previous;
            _entered = entered;
        }

        public void Dispose()
        {
            if (_entered != null && ReferenceEquals(t_current, _entered)) t_current = _previous is { _disposed: false } ? _previous : null;
        }
    }

    /// <summary>The engine's services and screens as the composition registers them; what a component needs
    /// (<see cref="ResolvedAttribute"/>) is resolved from here when it starts.</summary>
    public DependencyContainer Services { get; }

    /// <summary>What the host (or a test) writes as this engine's input before each frame.</summary>
    public InputFeed InputFeed { get; } = new();

    /// <summary>The engine's own instance of a per-engine state (<see cref="EngineLocal{T}"/>): made on first use.</summary>
    internal T Local<T>(int slot, Func<T> create) where T : class
    {
        var locals = Volatile.Read(ref _locals);
        if ((uint)slot < (uint)locals.Length && locals[slot] is T value) return value;
        return MakeLocal(slot, create);
    }

    internal object? PeekLocal(int slot)
    {
        var locals = Volatile.Read(ref _locals);
        return (uint)slot < (uint)locals.Length ? locals[slot] : null;
    }

    // Writes take the gate: a start step on a pool thread (inside Enter) may make a state while the engine's own
    // thread makes another, and a growing array must not lose either.
    internal void SetLocal(int slot, object? value)
    {
        lock (_localsGate)
        {
            var locals = _locals;
            if ((uint)slot >= (uint)locals.Length)
            {
                Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
                locals[slot] = value;
                Volatile.Write(ref _locals, locals);
            }
            else locals[slot] = value;
        }
    }

    private T MakeLocal<T>(int slot, Func<T> create) where T : class
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        lock (_localsGate)
        {
            // Made by another thread while this one waited.
            if (PeekLocal(slot) is T made) return made;
            var value = create();
            SetLocal(slot, value);
            return value;
        }
    }

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    /// <summary>Distinguishes engines over a process (tests create many); used by class-wide caches such as singletons.</summary>
    public int Id { get; }

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <inheritdoc/>
    public bool QuitRequested { get; private set; }

    internal Clock Clock { get; } = new();

    /// <summary>The engine's real (unscaled) seconds since it started; safe to read from another thread.</summary>
    public double RealTime => Volatile.Read(ref Clock.RealTime);

    /// <summary>Whether the engine has ended.</summary>
    public bool IsDisposed => _disposed;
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
        // A frame runs with its engine current on the thread that steps it, whichever engine was current there.
        var current = t_current;
        t_current = this;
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
            if (current != null && !current._disposed) t_current = current;
        }
    }

    /// <inheritdoc/>
    public void Render(ICanvas canvas)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var current = t_current;
        t_current = this;
        try
        {
            Drawing.Draw(canvas);
        }
        finally
        {
            if (current != null && !current._disposed) t_current = current;
        }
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
    /// Ends the engine without running any callback: every object counts as destroyed, the input feed is cleared,
    /// its per-engine states that hold files are closed, and <see cref="Current"/> becomes empty on this thread. Tests
    /// dispose their engine so no state leaks into the next test.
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
        InputFeed.Reset();
        foreach (var local in _locals)
        {
            if (local is not IDisposable disposable) continue;
            try { disposable.Dispose(); }
            catch (Exception ex) { Log.Error("Closing a state of the engine failed", ex); }
        }
        Array.Clear(_locals);
        Services.Clear();
        if (t_current == this) t_current = null;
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
            // What the behaviour needs comes from the engine's services before its Start: a missing one fails the
            // frame naming the member (a composition fault, not something to log and play on with).
            if (DependencyContainer.HasNeeds(b.GetType())) Services.Inject(b);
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
