using System.Collections;
using System.Reflection;

namespace Tamberlyn.Engine;

/// <summary>
/// A part of a <see cref="SceneObject"/>, added with <see cref="SceneObject.AddComponent{T}"/> (never constructed
/// on its own: the object is not known inside the constructor; use Awake).
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _destroyQueued;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException(GetType().Name + " was created outside AddComponent.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>True once the component (or its object) has been destroyed; a destroyed component counts as absent.</summary>
    public bool IsDestroyed { get; private set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || _destroyQueued || _owner == null) return;
        _destroyQueued = true;
        _owner.Engine.QueueDestroy(this);
    }

    public override string ToString() => (_owner?.Name ?? "?") + " (" + GetType().Name + ")";

    internal void Attach(SceneObject owner) => _owner = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        if (this is Behaviour b) b.Engine.Unregister(b);
        OnMarkedDestroyed();
    }

    /// <summary>Hook for engine components that keep registrations (cameras).</summary>
    internal virtual void OnMarkedDestroyed() { }

    internal void DestroyNow()
    {
        if (IsDestroyed || _owner == null) return;
        if (this is Behaviour b)
        {
            b.OnObjectDeactivated();
            b.OnObjectDestroyed();
        }
        MarkDestroyed();
        _owner.RemoveComponent(this);
    }
}

/// <summary>
/// A component with a lifecycle, the base of every controller and view. The engine calls, in this order:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the behaviour is added to an active object, or when its object first becomes active
/// in the hierarchy (even if the behaviour is disabled).</item>
/// <item><see cref="OnEnable"/>: right after Awake, and each time it becomes enabled and active again.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame after it was first enabled, before any Update of that frame.</item>
/// <item><see cref="Update"/> then <see cref="LateUpdate"/>: every frame while active and enabled (see <see cref="GameEngine"/> for
/// where routines and tweens fall between them).</item>
/// <item><see cref="OnDisable"/>: when disabled, deactivated or destroyed while enabled. Deactivating the object (not merely
/// disabling the behaviour) also stops all routines the behaviour started.</item>
/// <item><see cref="OnDestroy"/>: when destroyed, if it was ever awake (at the end of the frame of the destroy call).</item>
/// <item><see cref="OnApplicationQuit"/>: on every live behaviour when <see cref="GameEngine.Quit"/> begins quitting.</item>
/// </list>
/// Only overridden Update and LateUpdate methods are called per frame.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, (bool Update, bool Late)> OverrideCache = [];
    private bool _enabled = true;
    private bool _wantsUpdates = true;

    protected Behaviour()
    {
        Engine = GameEngine.Current;
        var type = GetType();
        (bool Update, bool Late) overrides;
        lock (OverrideCache)
        {
            if (!OverrideCache.TryGetValue(type, out overrides))
            {
                overrides = (Overrides(type, nameof(Update)), Overrides(type, nameof(LateUpdate)));
                OverrideCache[type] = overrides;
            }
        }
        HasUpdate = overrides.Update;
        HasLateUpdate = overrides.Late;
    }

    /// <summary>Whether the behaviour runs; setting it runs OnEnable / OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !SceneObject.ActiveInHierarchy) return;
            if (value && !IsActiveAndEnabled) SetLive(true);
            else if (!value && IsActiveAndEnabled) SetLive(false);
        }
    }

    /// <summary>
    /// Whether Update and LateUpdate run while the behaviour is live (on unless turned off). A behaviour with
    /// nothing to do for a while turns this off and on again instead of returning at once from every frame: the
    /// frame then does not visit it at all. Turning it on during a pass works as enabling does.
    /// </summary>
    protected bool WantsUpdates
    {
        get => _wantsUpdates;
        set
        {
            if (_wantsUpdates == value) return;
            _wantsUpdates = value;
            RefreshRunning();
        }
    }

    /// <summary>Enabled, awake and on an object active in the hierarchy: the state in which Update runs.</summary>
    public bool IsActiveAndEnabled { get; private set; }

    internal GameEngine Engine { get; }
    internal int Slot = -1;
    internal long Sequence;
    internal bool Running;
    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal readonly bool HasUpdate;
    internal readonly bool HasLateUpdate;
    internal int RoutineCount;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }
    /// <summary>The window went to the background (true: minimised or left) or came back (false).</summary>
    protected virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// Starts <paramref name="routine"/>: it runs at once up to its first wait, then resumes each frame its wait is
    /// over. Yield null (next frame), a <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
    /// <see cref="WaitFrames"/>, <see cref="WaitForEndOfFrame"/>, a <see cref="CustomWait"/> such as
    /// <see cref="WaitUntil"/>, another <see cref="IEnumerator"/> (run inside this routine to its end), or a
    /// <see cref="RoutineHandle"/> (wait until that routine ends). Returns an empty handle, with a warning, when the
    /// object is inactive or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <summary>Starts a routine under <paramref name="name"/>, so that <see cref="StopRoutines(string)"/> can stop it.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? name)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Warn("Routine not started: '" + SceneObject.Name + "' is inactive or destroyed (" + GetType().Name + ").");
            return default;
        }
        return Engine.Routines.Start(this, routine, name);
    }

    /// <summary>Stops the routine of <paramref name="handle"/>; an ended or empty handle is ignored.</summary>
    public void StopRoutine(RoutineHandle handle) => handle.Stop();

    /// <summary>Stops every running routine this behaviour started under <paramref name="name"/>.</summary>
    public void StopRoutines(string name) => Engine.Routines.StopAllOf(this, name);

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => Engine.Routines.StopAllOf(this, null);

    internal void OnObjectActivated()
    {
        if (!Awoken)
        {
            Awoken = true;
            try { Awake(); }
            catch (Exception ex) { Fail(nameof(Awake), ex); }
            if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
        }
        if (_enabled && !IsActiveAndEnabled) SetLive(true);
    }

    internal void OnObjectDeactivated()
    {
        if (IsActiveAndEnabled) SetLive(false);
        if (RoutineCount > 0) Engine.Routines.StopAllOf(this, null);
    }

    internal void OnObjectDestroyed()
    {
        if (!Awoken) return;
        try { OnDestroy(); }
        catch (Exception ex) { Fail(nameof(OnDestroy), ex); }
    }

    internal void InvokeStart()
    {
        try { Start(); }
        catch (Exception ex) { Fail(nameof(Start), ex); }
    }

    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception ex) { Fail(nameof(Update), ex); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception ex) { Fail(nameof(LateUpdate), ex); }
    }

    internal void InvokeApplicationPause(bool paused)
    {
        try { OnApplicationPause(paused); }
        catch (Exception ex) { Fail(nameof(OnApplicationPause), ex); }
    }

    internal void InvokeApplicationQuit()
    {
        try { OnApplicationQuit(); }
        catch (Exception ex) { Fail(nameof(OnApplicationQuit), ex); }
    }

    /// <summary>Keeps the engine's Update and LateUpdate lists in step with Started, live and registered.</summary>
    internal void RefreshRunning()
    {
        bool running = Started && IsActiveAndEnabled && Slot >= 0 && _wantsUpdates;
        if (running == Running) return;
        Running = running;
        if (HasUpdate || HasLateUpdate) Engine.SetRunning(this, running);
    }

    private void SetLive(bool live)
    {
        IsActiveAndEnabled = live;
        RefreshRunning();
        if (live)
        {
            if (!Started) Engine.QueueStart(this);
            try { OnEnable(); }
            catch (Exception ex) { Fail(nameof(OnEnable), ex); }
            OnLiveChanged(true);
        }
        else
        {
            try { OnDisable(); }
            catch (Exception ex) { Fail(nameof(OnDisable), ex); }
            OnLiveChanged(false);
        }
    }

    /// <summary>Hook for engine behaviours that keep registrations while live (cameras).</summary>
    internal virtual void OnLiveChanged(bool live) { }

    private void Fail(string callback, Exception ex) =>
        Log.Error(callback + " of " + GetType().Name + " on '" + SceneObject.Name + "' failed", ex);

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
