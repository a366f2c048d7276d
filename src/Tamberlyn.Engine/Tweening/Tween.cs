using System.Numerics;

namespace Tamberlyn.Engine;

public enum LoopType { Restart, Yoyo }

/// <summary>
/// A timed change of one value from a start to an end over a duration, with easing, delay, loops and callbacks.
/// Values travel as <see cref="Vector4"/> (a float in X, a position in XYZ, a colour in RGBA) and are written into
/// the target by a static writer, so a running tween allocates nothing.
/// </summary>
/// <remarks>
/// Tweens are pooled: once killed (or completed with auto-kill on, the default) the object is reused. Keep a
/// <see cref="TweenHandle"/> (<see cref="Handle"/>) to refer to a tween later; a plain reference is safe only for
/// tweens with <c>SetAutoKill(false)</c> that you kill yourself.
/// The start value is read from the target when the tween starts (after its delay), unless <see cref="From"/> set it.
/// </remarks>
public class Tween
{
    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal int Version;

    internal object? Target;
    internal Func<object, Vector4>? Read;
    internal Action<object, Vector4>? Write;
    internal Vector4 StartValue, EndValue;
    internal bool HasFrom, Relative;
    internal float JumpPower;
    internal int JumpCount;

    private Action? _onStart, _onUpdate, _onComplete, _onKill;
    private float _delayElapsed;
    private bool _started;

    internal Tween() { }

    /// <summary>What <see cref="TweenRunner.Kill(object, bool)"/> matches; the target unless set.</summary>
    public object? Id { get; private set; }
    public float Duration { get; internal set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; }
    /// <summary>Runs on real time, unaffected by the game's time scale.</summary>
    public bool IgnoreTimeScale { get; private set; }
    /// <summary>Times the tween plays; -1 loops forever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool AutoKill { get; private set; } = true;

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsComplete { get; private set; }
    /// <summary>Seconds played, delay excluded.</summary>
    public float Elapsed { get; private set; }

    public TweenHandle Handle => new(this, Version);

    /// <summary>Length of all loops, delay excluded; infinite for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; return this; }
    public Tween SetUpdate(bool ignoreTimeScale) { IgnoreTimeScale = ignoreTimeScale; return this; }
    public Tween SetAutoKill(bool autoKill) { AutoKill = autoKill; return this; }
    public Tween SetId(object? id) { Id = id; return this; }
    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { Relative = relative; return this; }
    public Tween OnStart(Action? callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action? callback) { _onUpdate = callback; return this; }
    public Tween OnComplete(Action? callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action? callback) { _onKill = callback; return this; }

    /// <summary>Starts from <paramref name="value"/> instead of the target's current value, and writes it at once.</summary>
    public Tween From(Vector4 value)
    {
        StartValue = value;
        HasFrom = true;
        if (Target != null) Write?.Invoke(Target, value);
        return this;
    }

    public Tween From(float value) => From(new Vector4(value, 0, 0, 0));
    public Tween From(Vector3 value) => From(new Vector4(value, 0));

    public void Pause() => IsPlaying = false;

    public void Play()
    {
        if (IsActive && !IsComplete) IsPlaying = true;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and raises its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete && !float.IsPositiveInfinity(TotalDuration))
        {
            EnsureStarted();
            var before = Elapsed;
            Elapsed = TotalDuration;
            Render(before, Elapsed);
            IsComplete = true;
            _onComplete?.Invoke();
        }
        IsActive = false;
        IsPlaying = false;
        _onKill?.Invoke();
    }

    /// <summary>Jumps to the end and raises the completion (and is killed when auto-kill is on).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete || float.IsPositiveInfinity(TotalDuration)) return;
        EnsureStarted();
        var before = Elapsed;
        Elapsed = TotalDuration;
        Render(before, Elapsed);
        Finish();
    }

    /// <summary>Plays again from the start (the delay included); the start value read at the first start is kept.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        _delayElapsed = 0f;
        if (_started)
        {
            Rewind();
            Elapsed = 0f;
            Render(0f, 0f);
        }
        IsComplete = false;
        IsPlaying = true;
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || !IsActive) return;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        EnsureStarted();
        if (!IsActive || !IsPlaying) return;
        var before = Elapsed;
        var total = TotalDuration;
        Elapsed += dt;
        var done = Elapsed >= total;
        if (done) Elapsed = total;
        Render(before, Elapsed);
        _onUpdate?.Invoke();
        if (done) Finish();
    }

    /// <summary>Reads the start value and raises the start callback, once.</summary>
    internal void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (!HasFrom && Target != null && Read != null) StartValue = Read(Target);
        if (Relative) EndValue += StartValue;
        _onStart?.Invoke();
    }

    internal bool Started => _started;

    internal float ElapsedInternal
    {
        get => Elapsed;
        set => Elapsed = value;
    }

    /// <summary>Back to the start of its timeline inside a restarting sequence.</summary>
    internal void ResetPlayback()
    {
        Elapsed = 0f;
        IsComplete = false;
    }

    /// <summary>Shows the tween at <paramref name="time"/> (delay excluded); <paramref name="previous"/> is where it stood.</summary>
    internal virtual void Render(float previous, float time)
    {
        if (Target == null || Write == null) return;
        float fraction;
        if (Duration <= 0f) fraction = 1f;
        else if (time >= TotalDuration)
        {
            fraction = 1f;
            if (LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0) fraction = 0f;
        }
        else
        {
            var loop = MathF.Floor(time / Duration);
            fraction = time / Duration - loop;
            if (LoopType == LoopType.Yoyo && ((int)loop & 1) == 1) fraction = 1f - fraction;
        }
        var eased = Easing.Evaluate(Ease, fraction);
        var value = StartValue + (EndValue - StartValue) * eased;
        if (JumpCount > 0 && fraction > 0f && fraction < 1f)
        {
            // Each jump is a parabola over its share of the time; the overall travel stays on its easing.
            var u = fraction * JumpCount;
            u -= MathF.Floor(u);
            value.Y += JumpPower * 4f * u * (1f - u);
        }
        Write(Target, value);
    }

    /// <summary>Puts children back to their start (sequences); a simple tween has nothing to rewind.</summary>
    internal virtual void Rewind() { }

    internal void MarkChildComplete()
    {
        IsComplete = true;
        _onComplete?.Invoke();
    }

    internal void InvokeStartedUpdate() => _onUpdate?.Invoke();

    private void Finish()
    {
        IsComplete = true;
        IsPlaying = false;
        _onComplete?.Invoke();
        if (AutoKill && IsActive && IsComplete) Kill();
    }

    internal void Activate(TweenRunner runner)
    {
        Runner = runner;
        IsActive = true;
        IsPlaying = true;
    }

    /// <summary>Clears every field for reuse from the pool.</summary>
    internal virtual void ResetForPool()
    {
        Version++;
        Runner = null;
        Parent = null;
        Target = null;
        Read = null;
        Write = null;
        StartValue = EndValue = default;
        HasFrom = Relative = false;
        JumpPower = 0f;
        JumpCount = 0;
        _onStart = _onUpdate = _onComplete = _onKill = null;
        _delayElapsed = 0f;
        _started = false;
        Id = null;
        Duration = Delay = 0f;
        Ease = Ease.Linear;
        IgnoreTimeScale = false;
        Loops = 1;
        LoopType = LoopType.Restart;
        AutoKill = true;
        IsActive = IsPlaying = IsComplete = false;
        Elapsed = 0f;
    }

    internal void Configure(object? target, Func<object, Vector4>? read, Action<object, Vector4>? write, Vector4 end, float duration)
    {
        Target = target;
        Id = target;
        Read = read;
        Write = write;
        EndValue = end;
        Duration = Math.Max(0f, duration);
    }
}

/// <summary>A reference to a pooled tween that notices when the tween has ended and its object was reused.</summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _version;

    internal TweenHandle(Tween tween, int version)
    {
        _tween = tween;
        _version = version;
    }

    private Tween? Live => _tween != null && _tween.Version == _version ? _tween : null;

    /// <summary>True while the tween has not been killed.</summary>
    public bool IsActive => Live?.IsActive ?? false;
    public bool IsPlaying => Live?.IsPlaying ?? false;
    public void Kill(bool complete = false) => Live?.Kill(complete);
    public void Complete() => Live?.Complete();
    public void Restart() => Live?.Restart();
    public void Pause() => Live?.Pause();
    public void Play() => Live?.Play();
}
