using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Runs tweens once per frame, after routines and before late updates. Tweens created during a frame's updates
/// move in the same frame. Killed tweens go back to a pool, so a steady stream of tweens allocates nothing.
/// </summary>
public sealed class TweenRunner : IFrameSystem
{
    private readonly List<Tween> _active = new(256);
    private readonly Stack<Tween> _tweenPool = new();
    private readonly Stack<Sequence> _sequencePool = new();

    /// <summary>Tweens alive, sequence children excluded.</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    /// <summary>A new tween from <paramref name="read"/>'s value on <paramref name="target"/> to <paramref name="end"/>.</summary>
    public Tween To(object target, Func<object, Vector4> read, Action<object, Vector4> write, Vector4 end, float duration)
    {
        var t = _tweenPool.Count > 0 ? _tweenPool.Pop() : new Tween();
        t.Configure(target, read, write, end, duration);
        t.Activate(this);
        _active.Add(t);
        return t;
    }

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/> handed to <paramref name="onValue"/> every update.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        var t = To(onValue, ReadNothing, WriteFloatCallback, new Vector4(to, 0, 0, 0), duration);
        t.From(new Vector4(from, 0, 0, 0));
        return t;
    }

    /// <summary>A tween that only waits and calls back (its callbacks do the work).</summary>
    public Tween Delay(float seconds, Action onComplete)
    {
        var t = To(this, ReadNothing, WriteNothing, default, seconds);
        t.SetId(null);
        t.OnComplete(onComplete);
        return t;
    }

    public Sequence Sequence()
    {
        var s = _sequencePool.Count > 0 ? _sequencePool.Pop() : new Sequence();
        s.Activate(this);
        _active.Add(s);
        return s;
    }

    /// <summary>Advances every running tween by the scaled or the real step, as each one asks.</summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        var count = _active.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t.Parent != null || !t.IsActive) continue;
            t.Advance(t.IgnoreTimeScale ? unscaledDelta : scaledDelta);
        }
        // Drop killed tweens (and children adopted by sequences), keeping the order of the rest.
        var write = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent != null) continue;
            if (t.IsActive) _active[write++] = t;
            else Recycle(t);
        }
        _active.RemoveRange(write, _active.Count - write);
    }

    void IFrameSystem.OnFrame() => Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    /// <summary>Kills every tween whose id (its target unless set) is <paramref name="id"/>. Answers how many.</summary>
    public int Kill(object id, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.Parent == null && t.IsActive && ReferenceEquals(t.Id, id))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    public bool IsTweening(object id)
    {
        foreach (var t in _active)
            if (t.Parent == null && t.IsActive && t.IsPlaying && ReferenceEquals(t.Id, id)) return true;
        return false;
    }

    /// <summary>Kills everything without callbacks and forgets it (tests, scene changes).</summary>
    public void Clear()
    {
        foreach (var t in _active)
            if (t.Parent == null) Recycle(t);
        _active.Clear();
    }

    internal void Recycle(Tween t)
    {
        if (t.Runner != this) return;
        if (t is Sequence s)
        {
            s.ReleaseChildren(this);
            s.ResetForPool();
            _sequencePool.Push(s);
        }
        else
        {
            t.ResetForPool();
            _tweenPool.Push(t);
        }
    }

    private static Vector4 ReadNothing(object _) => default;
    private static void WriteNothing(object _, Vector4 __) { }
    private static void WriteFloatCallback(object target, Vector4 v) => ((Action<float>)target)(v.X);
}

/// <summary>
/// The game's tween runner: one per engine, run by the frame loop after the routines. Without an engine the
/// runner is a loose one that only moves when <see cref="TweenRunner.Update"/> is called.
/// </summary>
public static class Tweens
{
    // The runner of each engine, registered with the engine's frame when first made.
    private static readonly EngineLocal<TweenRunner> Runners = new(() => PlatformSystems.InstallFor(GameEngine.Current).Tweens);
    [ThreadStatic] private static TweenRunner? t_loose;

    /// <summary>The current engine's runner, or this thread's loose runner when no engine is current.</summary>
    public static TweenRunner Runner => GameEngine.HasCurrent ? Runners.Value : t_loose ??= new TweenRunner();

    internal static TweenRunner Bind(GameEngine engine)
    {
        var runner = new TweenRunner();
        engine.AddSystem(FrameSlot.AfterRoutines, runner);
        return runner;
    }

    public static Tween To(object target, Func<object, Vector4> read, Action<object, Vector4> write, Vector4 end, float duration)
        => Runner.To(target, read, write, end, duration);

    public static Tween Value(float from, float to, float duration, Action<float> onValue) => Runner.Value(from, to, duration, onValue);

    public static Tween Delay(float seconds, Action onComplete) => Runner.Delay(seconds, onComplete);

    public static Sequence Sequence() => Runner.Sequence();

    /// <summary>Kills the tweens of <paramref name="target"/>; without <paramref name="complete"/> no completion is raised.</summary>
    public static int Kill(object target, bool complete = false) => Runner.Kill(target, complete);

    public static bool IsTweening(object target) => Runner.IsTweening(target);

    /// <summary>Kills every tween of the runner (tests and scene resets).</summary>
    public static void Reset() => Runner.Clear();
}
