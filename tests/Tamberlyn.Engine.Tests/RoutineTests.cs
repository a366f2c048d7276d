/*
 * Checks when routines start, resume and end, by recording marks with the frame number at which
 * they were made. A routine belongs to a Host behaviour, runs to its first yield inside
 * StartRoutine, and is then advanced by the frames that the headless host runs. StepSeconds fixes
 * the length of a frame, so expected frame numbers can be worked out by hand. Time.FrameCount is 0
 * until the first frame has run, which makes a mark's number the count of frames since the host
 * was created.
 */
using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

/// <summary>
/// An empty behaviour that serves only as an owner for routines.
/// </summary>
public sealed class Host : Behaviour
{
}

public sealed class RoutineTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test disposes the host and puts a new one here; Dispose then
    /// cleans up the replacement.
    /// </summary>
    private HeadlessHost _host = new();
    private readonly List<string> _events = [];

    public void Dispose() => _host.Dispose();

    private Host NewOwner(string name = "Owner") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Yields the given wait once, then records the mark with the frame on which it resumed. A mark
    /// missing from _events means the routine was stopped before its wait ended.
    /// </summary>
    private IEnumerator WaitThenMark(object wait, string mark)
    {
        yield return wait;
        _events.Add(mark + "@" + Time.FrameCount);
    }

    /// <summary>
    /// The expected frame is seconds divided by step, for example 5.0 / 0.2 = 25. The 0.1 row
    /// guards against rounding: 0.3f widened to double is about 0.300000012, slightly more than
    /// three steps, so an exact comparison in double would resume one frame late.
    /// </summary>
    [Theory]
    [InlineData(0.2, 5.0, 25)]
    [InlineData(1.0 / 60.0, 1.0, 60)]
    [InlineData(0.1, 0.3, 3)]
    [InlineData(1.0 / 30.0, 7.0, 210)]
    public void A_game_time_wait_ends_on_the_frame_its_deadline_is_reached(double step, float seconds, int frame)
    {
        _host.StepSeconds = step;
        double resumedAt = -1;
        NewOwner().StartRoutine(Wait());
        // Ten spare frames let a late resume show up as a wrong frame number instead of as a
        // missing event.
        _host.RunFrames(frame + 10);
        Assert.Equal(frame.ToString(System.Globalization.CultureInfo.InvariantCulture), _events.Single());
        Assert.Equal(seconds, resumedAt, 6);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = Time.GameTime;
            _events.Add(Time.FrameCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    /// <summary>
    /// One WaitForSeconds instance is yielded again and again, and each yield starts a full new
    /// period. With 0.2 seconds a frame, 1 second is 5 frames, and no drift builds up over ten
    /// rounds.
    /// </summary>
    [Fact]
    public void A_reused_wait_keeps_its_period_over_many_rounds()
    {
        _host.StepSeconds = 0.2;
        var tick = new WaitForSeconds(1f);
        var frames = new List<int>();
        NewOwner().StartRoutine(Loop());
        _host.RunFrames(50);
        Assert.Equal([5, 10, 15, 20, 25, 30, 35, 40, 45, 50], frames);

        IEnumerator Loop()
        {
            while (true)
            {
                yield return tick;
                frames.Add(Time.FrameCount);
            }
        }
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_waits_but_not_real_time_waits()
    {
        _host.StepSeconds = 0.5;
        var owner = NewOwner();
        owner.StartRoutine(WaitThenMark(new WaitForSeconds(1f), "game"));
        owner.StartRoutine(WaitThenMark(new WaitForSecondsRealtime(1f), "real"));
        // Set after both routines have started, so a wait already under way must also follow the
        // new scale.
        Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Equal(["real@2"], _events);
        Assert.Equal(0, Time.GameTime);
        Assert.Equal(5.0, Time.RealtimeSinceStartup, 9);

        Time.TimeScale = 0.5f; // 1 game second now takes 2 real seconds
        // Each frame now adds 0.5 * 0.5 = 0.25 seconds of game time, so the untouched 1 second
        // wait needs four frames and ends on frame 14.
        _host.RunFrames(4);
        Assert.Equal(["real@2", "game@14"], _events);
    }

    [Fact]
    public void A_routine_ends_with_its_owners_deactivation_or_destruction()
    {
        var a = NewOwner("A");
        var b = NewOwner("B");
        var child = new SceneObject("Child", b.SceneObject).AddComponent<Host>();
        var ha = a.StartRoutine(WaitThenMark(new WaitFrames(3), "a"));
        var hb = child.StartRoutine(WaitThenMark(new WaitFrames(3), "child"));
        var hc = child.StartRoutine(WaitThenMark(new WaitFrames(3), "disabled-only"));
        a.SceneObject.Destroy();
        b.SceneObject.SetActive(false);
        child.Enabled = false; // disabling alone does not stop routines...
        // Reactivating the parent does not bring back routines that its deactivation ended.
        b.SceneObject.SetActive(true);
        _host.RunFrames(5);
        Assert.False(ha.IsRunning);
        Assert.False(hb.IsRunning); // ...but deactivating the parent did
        Assert.False(hc.IsRunning);
        Assert.Empty(_events);

        // The child is still disabled here but active in the hierarchy, and that is enough for a
        // routine to start and finish.
        var hd = child.StartRoutine(WaitThenMark(new WaitFrames(1), "enabled-false"));
        _host.RunFrame();
        Assert.False(hd.IsRunning);
        Assert.Equal(["enabled-false@6"], _events);

        using var log = new LogCapture();
        a.SceneObject.SetActive(false);
        // A refused start returns a handle that is not running and logs a warning; it does not
        // throw. The iterator body never runs, so the null wait is never looked at.
        Assert.False(a.StartRoutine(WaitThenMark(null!, "x")).IsRunning);
        Assert.Equal(1, log.Count(LogLevel.Warning, "Routine not started"));
    }

    [Fact]
    public void Stop_by_handle_by_name_and_all()
    {
        var owner = NewOwner();
        var first = owner.StartRoutine(WaitThenMark(new WaitFrames(2), "first"));
        // The second argument is the name that StopRoutines looks up below.
        var second = owner.StartRoutine(WaitThenMark(new WaitFrames(2), "second"), "spawnNext");
        var third = owner.StartRoutine(WaitThenMark(new WaitFrames(2), "third"));
        owner.StopRoutine(first);
        owner.StopRoutines("spawnNext");
        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(third.IsRunning);
        _host.RunFrames(3);
        Assert.Equal(["third@2"], _events);

        // A stale handle stays stale after its record is reused.
        var fresh = owner.StartRoutine(WaitThenMark(new WaitFrames(2), "fresh"));
        first.Stop();
        Assert.True(fresh.IsRunning);
        owner.StopAllRoutines();
        Assert.False(fresh.IsRunning);
    }

    /// <summary>
    /// Yielding an IEnumerator runs it as a nested routine, and its first step happens at once,
    /// hence both start marks at frame 0. When it ends on frame 2 the outer routine goes on to its
    /// condition in the same frame.
    /// </summary>
    [Fact]
    public void Frame_waits_conditions_nested_routines_and_handles()
    {
        var owner = NewOwner();
        bool open = false;
        owner.StartRoutine(Outer());
        var other = owner.StartRoutine(WaitThenMark(new WaitFrames(4), "other"));
        owner.StartRoutine(WaitFor(other));
        Assert.Equal(["outer-start@0", "inner-start@0"], _events);

        _host.RunFrames(3);
        // Opened after frame 3, so the condition is first found true on frame 4. A routine waiting
        // on a handle also resumes in the frame in which the awaited routine ends.
        open = true;
        _host.RunFrames(3);
        Assert.Equal(["outer-start@0", "inner-start@0", "inner-end@2", "outer-end@4", "other@4", "after-other@4"], _events);

        IEnumerator Outer()
        {
            _events.Add("outer-start@" + Time.FrameCount);
            yield return Inner();
            yield return new WaitUntil(() => open);
            _events.Add("outer-end@" + Time.FrameCount);
        }

        IEnumerator Inner()
        {
            _events.Add("inner-start@" + Time.FrameCount);
            yield return null;
            yield return null;
            _events.Add("inner-end@" + Time.FrameCount);
        }

        IEnumerator WaitFor(RoutineHandle handle)
        {
            yield return handle;
            _events.Add("after-other@" + Time.FrameCount);
        }
    }

    /// <summary>
    /// Stopping the outer handle after frame 1 ends the endless inner loop too, which leaves a
    /// single tick. The exception is logged as an error and ends only its own routine, so the
    /// healthy one still finishes on frame 2.
    /// </summary>
    [Fact]
    public void Stopping_an_outer_routine_stops_the_nested_one_and_a_failing_routine_ends_alone()
    {
        using var log = new LogCapture();
        var owner = NewOwner();
        var outer = owner.StartRoutine(Outer());
        owner.StartRoutine(Failing());
        var healthy = owner.StartRoutine(WaitThenMark(new WaitFrames(2), "healthy"));
        _host.RunFrame();
        outer.Stop();
        _host.RunFrames(5);
        Assert.Equal(["inner-tick@1", "healthy@2"], _events);
        Assert.False(healthy.IsRunning);
        Assert.Equal(1, log.Count(LogLevel.Error, "broken"));

        IEnumerator Outer()
        {
            yield return Inner();
            _events.Add("outer-after-inner");
        }

        IEnumerator Inner()
        {
            while (true)
            {
                yield return null;
                _events.Add("inner-tick@" + Time.FrameCount);
            }
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_late_update_of_the_same_frame()
    {
        Recorder.Events.Clear();
        var rec = new SceneObject("R").AddComponent<Recorder>();
        rec.OnUpdate = r =>
        {
            r.StartRoutine(EndOfFrame());
            // Clears the callback so that only the first Update starts a routine; the second frame
            // then shows Update and LateUpdate alone.
            r.OnUpdate = null;
        };
        _host.RunFrames(2);
        Assert.Equal(["R:Awake", "R:OnEnable", "R:Start", "R:Update", "R:LateUpdate", "R:EndOfFrame@1", "R:Update", "R:LateUpdate"], Recorder.Events);

        static IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Recorder.Events.Add("R:EndOfFrame@" + Time.FrameCount);
        }
    }

    /// <summary>
    /// Leaves a waiting routine and a stopped clock behind, then disposes the engine. With no
    /// current engine, reading Time throws; a new host starts with scale 1, frame 0 and none of the
    /// old objects or routines.
    /// </summary>
    [Fact]
    public void A_fresh_engine_starts_clean()
    {
        NewOwner().StartRoutine(WaitThenMark(new WaitFrames(1), "old"));
        Time.TimeScale = 0;
        GameRandom.Seed(99);
        _host.Dispose();
        Assert.False(GameEngine.HasCurrent);
        Assert.Throws<InvalidOperationException>(() => Time.DeltaTime);

        _host = new HeadlessHost();
        _host.RunFrames(3);
        Assert.Empty(_events);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(3, Time.FrameCount);
        Assert.Null(SceneObject.FindObjectOfType<Host>());
    }
}
