using System.Collections;

namespace Tamberlyn.Engine;

/// <summary>
/// Waits a number of game seconds (scaled by <see cref="Time.TimeScale"/>; stands still at 0). The wait is a
/// deadline: it ends on the first frame whose game time has reached the time of the yield plus
/// <see cref="Seconds"/>, so a fixed step never lengthens it by a frame or doubles it. Keep one instance and yield it
/// again: the deadline is kept by the routine, not by this object.
/// </summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a number of real seconds, whatever the time scale; a deadline like <see cref="WaitForSeconds"/>. Reusable.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits <see cref="Count"/> frames (at least one): yielding <c>new WaitFrames(1)</c> is the same as yielding null. Reusable.</summary>
public sealed class WaitFrames(int count)
{
    public int Count { get; } = count;
}

/// <summary>Resumes later in the same frame, after LateUpdate (before deferred destroys). Use <see cref="Instance"/>.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait of one's own: the routine resumes on the first frame (after the one it yielded in) where <see cref="KeepWaiting"/> is false.</summary>
public abstract class CustomWait
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until <paramref name="condition"/> is true (checked once per frame in the routine pass). Reusable.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while <paramref name="condition"/> is true. Reusable.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => _condition();
}

/// <summary>
/// Names one started routine. The default handle is empty. A handle stays valid after its routine ends (then
/// <see cref="IsRunning"/> is false and <see cref="Stop"/> does nothing), even when the engine reuses the routine's record.
/// </summary>
public readonly struct RoutineHandle : IEquatable<RoutineHandle>
{
    private readonly Routine? _routine;
    private readonly int _generation;

    internal RoutineHandle(Routine routine, int generation)
    {
        _routine = routine;
        _generation = generation;
    }

    public static RoutineHandle None => default;

    public bool IsRunning => _routine != null && _routine.Generation == _generation && !_routine.Done;

    /// <summary>Stops the routine (and the nested routine it is running); nothing happens when it has ended.</summary>
    public void Stop()
    {
        if (IsRunning) _routine!.Scheduler.Finish(_routine);
    }

    public bool Equals(RoutineHandle other) => ReferenceEquals(_routine, other._routine) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is RoutineHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_routine, _generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, EndOfFrame, Custom, Handle }

/// <summary>One running routine: a stack of iterators (the bottom one started it, upper ones are nested) and its wait.</summary>
internal sealed class Routine(RoutineScheduler scheduler)
{
    public readonly RoutineScheduler Scheduler = scheduler;
    public Behaviour? Owner;
    public string? Name;
    public int Generation;
    public bool Done;
    public IEnumerator[] Stack = new IEnumerator[4];
    public int Depth;
    public WaitKind Kind;
    public int TargetFrame;
    public int YieldFrame;
    public int YieldPass;
    public double Deadline;
    public CustomWait? Custom;
    public RoutineHandle Awaited;

    public void Push(IEnumerator e)
    {
        if (Depth == Stack.Length) Array.Resize(ref Stack, Depth * 2);
        Stack[Depth++] = e;
    }

    public void Clear()
    {
        Array.Clear(Stack, 0, Depth);
        Depth = 0;
        Owner = null;
        Name = null;
        Custom = null;
        Awaited = default;
    }
}

/// <summary>
/// Runs the routines of one engine. Routines resume in the order they were started; a routine started during the
/// routine pass first resumes in the next frame's. Records are pooled, so a steady set of looping routines with
/// cached waits allocates nothing per frame.
/// </summary>
internal sealed class RoutineScheduler(GameEngine engine)
{
    private readonly List<Routine> _active = new(256);
    private readonly Stack<Routine> _pool = new(64);
    private int _pass;
    private bool _hasDone;

    private Clock Clock => engine.Clock;

    public int ActiveCount => _active.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator body, string? name)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine(this);
        r.Done = false;
        r.Owner = owner;
        r.Name = name;
        r.Push(body);
        owner.RoutineCount++;
        _active.Add(r);
        var handle = new RoutineHandle(r, r.Generation);
        Resume(r);
        return handle;
    }

    public void RunPass()
    {
        _pass++;
        int frame = Clock.FrameCount;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.Done && r.Kind != WaitKind.EndOfFrame && IsReady(r, frame)) Resume(r);
        }
        Compact();
    }

    public void RunEndOfFramePass()
    {
        _pass++;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.Done && r.Kind == WaitKind.EndOfFrame && r.YieldPass < _pass) Resume(r);
        }
        Compact();
    }

    public void StopAllOf(Behaviour owner, string? name)
    {
        if (owner.RoutineCount == 0) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Done && r.Owner == owner && (name == null || string.Equals(r.Name, name, StringComparison.Ordinal))) Finish(r);
        }
    }

    public void Finish(Routine r)
    {
        if (r.Done) return;
        r.Done = true;
        r.Generation++;
        if (r.Owner != null) r.Owner.RoutineCount--;
        _hasDone = true;
    }

    public void Clear()
    {
        foreach (var r in _active)
        {
            r.Done = true;
            r.Generation++;
            r.Clear();
        }
        _active.Clear();
    }

    private bool IsReady(Routine r, int frame)
    {
        switch (r.Kind)
        {
            case WaitKind.NextFrame:
                return frame >= r.TargetFrame;
            case WaitKind.GameTime:
                return frame > r.YieldFrame && Clock.GameTime >= r.Deadline - Clock.DeadlineTolerance;
            case WaitKind.RealTime:
                return frame > r.YieldFrame && Clock.RealTime >= r.Deadline - Clock.DeadlineTolerance;
            case WaitKind.Custom:
                if (frame <= r.YieldFrame) return false;
                try
                {
                    return !r.Custom!.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Fail(r, ex);
                    return false;
                }
            case WaitKind.Handle:
                return frame > r.YieldFrame && !r.Awaited.IsRunning;
            default:
                return false;
        }
    }

    /// <summary>Runs the routine until its next wait, its end, or its stop.</summary>
    private void Resume(Routine r)
    {
        while (true)
        {
            var e = r.Stack[r.Depth - 1];
            bool moved;
            try
            {
                moved = e.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }
            if (r.Done) return; // stopped from inside its own step

            if (!moved)
            {
                r.Stack[--r.Depth] = null!;
                if (r.Depth == 0)
                {
                    Finish(r);
                    return;
                }
                continue; // the enclosing routine goes on at once
            }

            int frame = Clock.FrameCount;
            r.Custom = null;
            r.Awaited = default;
            r.YieldFrame = frame;
            switch (e.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    r.TargetFrame = frame + 1;
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.GameTime;
                    r.Deadline = Clock.GameTime + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = WaitKind.RealTime;
                    r.Deadline = Clock.RealTime + w.Seconds;
                    return;
                case WaitFrames w:
                    r.Kind = WaitKind.NextFrame;
                    r.TargetFrame = frame + Math.Max(1, w.Count);
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    r.YieldPass = _pass;
                    return;
                case CustomWait c:
                    r.Kind = WaitKind.Custom;
                    r.Custom = c;
                    return;
                case IEnumerator nested:
                    r.Push(nested);
                    continue;
                case RoutineHandle h:
                    r.Kind = WaitKind.Handle;
                    r.Awaited = h;
                    return;
                default:
                    r.Kind = WaitKind.NextFrame;
                    r.TargetFrame = frame + 1;
                    return;
            }
        }
    }

    private void Fail(Routine r, Exception ex)
    {
        var owner = r.Owner;
        Log.Error("Routine " + (r.Name ?? r.Stack[0]?.GetType().Name ?? "?") + " of " + (owner?.ToString() ?? "?") + " failed and was stopped", ex);
        Finish(r);
    }

    private void Compact()
    {
        if (!_hasDone) return;
        _hasDone = false;
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Done)
            {
                r.Clear();
                _pool.Push(r);
            }
            else
            {
                _active[w++] = r;
            }
        }
        _active.RemoveRange(w, _active.Count - w);
    }
}
