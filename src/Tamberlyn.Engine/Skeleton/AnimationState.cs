namespace Tamberlyn.Engine;

/// <summary>
/// One animation playing on a track. Track time runs from 0 and keeps growing across loops; the animation
/// time is the track time folded into the animation's length (looping) or held at its end (once).
/// </summary>
/// <remarks>
/// Entries are recycled by their <see cref="AnimationState"/>: an entry stays readable for the three animations
/// set after it. Copy what must outlive that (name, loop, track time, time scale).
/// </remarks>
public sealed class TrackEntry
{
    internal SkeletonAnimationData? Data;
    // The animation's length and event times, copied on reset: the per-frame update reads only the entry.
    private float _duration;
    internal float[] EventTimes = [];

    public string Name => Data?.Name ?? "";
    public SkeletonAnimationData Animation => Data!;
    public float Duration => _duration;
    public bool Loop { get; set; }
    /// <summary>Seconds this entry has played, scaled by both time scales. Setting it jumps without raising events.</summary>
    public float TrackTime { get; set; }
    /// <summary>The entry's own speed, multiplied with the state's.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>True once a once-only entry has reached its end.</summary>
    public bool IsComplete { get; internal set; }
    public int TrackIndex => 0;

    /// <summary>Where in the animation the entry stands: looping entries wrap, others stop at the end.</summary>
    public float AnimationTime
    {
        get
        {
            var d = Duration;
            if (d <= 0f) return 0f;
            if (Loop) return TrackTime % d;
            return Math.Min(TrackTime, d);
        }
    }

    internal void Reset(SkeletonAnimationData data, bool loop)
    {
        Data = data;
        _duration = data.Duration;
        EventTimes = data.EventTimes;
        Loop = loop;
        TrackTime = 0f;
        TimeScale = 1f;
        IsComplete = false;
    }
}

/// <summary>
/// The animation state of one skeleton: track 0 and its current entry. It moves only when <see cref="Update"/> is
/// called, and raises <see cref="Event"/> and <see cref="Complete"/> from inside that call.
/// <list type="bullet">
/// <item>An event at time t fires once, in the update whose step takes the animation time from before t to t or past it
/// (the step covers [previous, current), so an event at 0 fires in the first update that moves).</item>
/// <item>A once-only entry completes once, in the update that reaches its end; it then holds its last pose and raises nothing more.</item>
/// <item>A looping entry completes at the end of every loop, after that loop's remaining events and before the next
/// loop's events. A long step that covers several loops raises each loop's events and completions in order.</item>
/// <item>When a handler sets a new animation, the old entry stops raising signals at once.</item>
/// </list>
/// </summary>
public sealed class AnimationState
{
    private const int EntryRing = 4;
    private readonly TrackEntry[] _entries = new TrackEntry[EntryRing];
    private int _nextEntry;

    public AnimationState(SkeletonData data)
    {
        Data = data;
        for (var i = 0; i < EntryRing; i++) _entries[i] = new TrackEntry();
    }

    public SkeletonData Data { get; }

    /// <summary>Speed of the whole state, multiplied with each entry's <see cref="TrackEntry.TimeScale"/>.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Raised for each authored event crossed during <see cref="Update"/>.</summary>
    public event Action<TrackEntry, SkeletonEventData>? Event;

    /// <summary>Raised when an entry reaches the end of its animation (every loop for looping entries).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The entry playing on track 0, or null.</summary>
    public TrackEntry? Current { get; private set; }

    /// <summary>The current entry of a track (only track 0 exists).</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex == 0 ? Current : null;

    /// <summary>
    /// Starts <paramref name="animationName"/> on track 0 from its beginning. A name the model lacks is ignored with a
    /// log line and answers null; the current entry keeps playing.
    /// </summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        if (trackIndex != 0)
        {
            PlatformLog.Warn($"Skeleton {Data.Name}: only track 0 exists (asked for {trackIndex})");
            return null;
        }
        var anim = Data.FindAnimation(animationName);
        if (anim == null)
        {
            PlatformLog.WarnOnce(Data.Name, animationName, "Skeleton {0} has no animation '{1}'");
            return null;
        }
        var entry = _entries[_nextEntry];
        _nextEntry = (_nextEntry + 1) % EntryRing;
        entry.Reset(anim, loop);
        Current = entry;
        return entry;
    }

    /// <summary>Stops track 0: nothing plays until the next <see cref="SetAnimation"/>.</summary>
    public void ClearTrack(int trackIndex = 0)
    {
        if (trackIndex == 0) Current = null;
    }

    /// <summary>Advances track 0 by <paramref name="deltaSeconds"/> times both time scales and raises what it crosses.</summary>
    public void Update(float deltaSeconds)
    {
        var entry = Current;
        if (entry == null || entry.IsComplete) return;
        var step = deltaSeconds * TimeScale * entry.TimeScale;
        if (step <= 0f) return;

        var duration = entry.Duration;
        var from = entry.TrackTime;
        var to = from + step;
        entry.TrackTime = to;

        if (duration <= 0f)
        {
            // A zero-length animation is over as soon as it moves.
            if (!entry.Loop) entry.IsComplete = true;
            Complete?.Invoke(entry);
            return;
        }

        if (!entry.Loop)
        {
            var end = Math.Min(to, duration);
            if (!RaiseEvents(entry, from, end, to >= duration)) return;
            if (to >= duration)
            {
                entry.IsComplete = true;
                Complete?.Invoke(entry);
            }
            return;
        }

        // Looping: walk loop by loop so each loop's events come before its completion.
        var loopStart = MathF.Floor(from / duration) * duration;
        var local = from - loopStart;
        while (true)
        {
            var remaining = to - loopStart;
            if (remaining < duration)
            {
                RaiseEvents(entry, local, remaining, false);
                return;
            }
            if (!RaiseEvents(entry, local, duration, true)) return;
            Complete?.Invoke(entry);
            if (Current != entry) return;
            loopStart += duration;
            local = 0f;
        }
    }

    /// <summary>Raises events with time in [from, to), or [from, to] when <paramref name="includeEnd"/>. False when a handler replaced the entry.</summary>
    private bool RaiseEvents(TrackEntry entry, float from, float to, bool includeEnd)
    {
        // The animation as it was when the walk began (a handler may reset the entry); its events are touched only
        // when one fires.
        var data = entry.Animation;
        var times = entry.EventTimes;
        for (var i = 0; i < times.Length; i++)
        {
            var time = times[i];
            if (time < from) continue;
            if (time > to || (time == to && !includeEnd)) break;
            Event?.Invoke(entry, data.EventArray[i]);
            if (Current != entry) return false;
        }
        return true;
    }
}
