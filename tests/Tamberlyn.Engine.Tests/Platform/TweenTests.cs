/*
 * Checks a tween runner that moves values to an end over time through delegates that read and
 * write the target. Each test has its own runner, starts tweens on a Box or a local variable,
 * steps Update with a game delta and a real delta, and compares values, callbacks and the count of
 * active tweens. The runner reuses finished tweens, so a handle kept from an earlier one must have
 * no effect on its successor.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests.Platform;

public class TweenTests
{
    private sealed class Box { public Vector3 Position; public float Alpha = 1f; }

    /// <summary>
    /// The runner works on Vector4, so the position is padded with a W of 0, which WritePos drops
    /// again. The target comes in as an argument, so neither method captures anything.
    /// </summary>
    private static Vector4 ReadPos(object o) => new(((Box)o).Position, 0);
    private static void WritePos(object o, Vector4 v) => ((Box)o).Position = new Vector3(v.X, v.Y, v.Z);

    [Fact]
    public void A_move_reaches_its_end_and_completes_once()
    {
        var runner = new TweenRunner();
        var box = new Box();
        var completed = 0;
        var updates = 0;
        runner.To(box, ReadPos, WritePos, new Vector4(10, 0, 0, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completed++);
        // Four steps of 0.25 s reach the end at 1 s. The fifth must do nothing, which keeps
        // updates at 4 and completed at 1.
        for (var i = 0; i < 5; i++) runner.Update(0.25f, 0.25f);
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
        Assert.Equal(1, completed);
        Assert.Equal(4, updates);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void Kill_stops_without_completion_unless_asked()
    {
        var runner = new TweenRunner();
        var box = new Box();
        var completed = 0;
        var t = runner.To(box, ReadPos, WritePos, new Vector4(10, 0, 0, 0), 1f).OnComplete(() => completed++);
        var handle = t.Handle;
        runner.Update(0.5f, 0.5f);
        Assert.Equal(1, runner.Kill(box));
        runner.Update(0.5f, 0.5f);
        // Half of 10 after 0.5 s; the second update comes after the kill and must not move it on.
        Assert.Equal(5f, box.Position.X, 4);
        Assert.Equal(0, completed);
        Assert.False(handle.IsActive);

        runner.To(box, ReadPos, WritePos, new Vector4(20, 0, 0, 0), 1f).OnComplete(() => completed++);
        runner.Update(0.1f, 0.1f);
        handle.Kill(complete: true); // a stale handle must not reach the reused tween
        Assert.Equal(1, runner.ActiveCount);
        // Killing with complete jumps to the end value and runs the completion callback, here the
        // only one of the two that is counted.
        runner.Kill(box, complete: true);
        Assert.Equal(20f, box.Position.X, 4);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Delay_time_scale_and_real_time()
    {
        var runner = new TweenRunner();
        var scaled = 0f;
        var real = 0f;
        runner.Value(0, 1, 1f, v => scaled = v).SetDelay(0.5f);
        runner.Value(0, 1, 1f, v => real = v).SetUpdate(ignoreTimeScale: true);
        // The game delta comes first, the real one second: the first tween gets 0.75 less its
        // delay, the other 0.5.
        runner.Update(0.75f, 0.5f); // 0.25 s past the delay
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.5f, real, 4);
        runner.Update(0f, 0.25f); // game paused
        Assert.Equal(0.25f, scaled, 4);
        Assert.Equal(0.75f, real, 4);
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_order_with_callbacks()
    {
        var runner = new TweenRunner();
        var box = new Box();
        var log = new List<string>();
        var seq = runner.Sequence();
        seq.Append(runner.To(box, ReadPos, WritePos, new Vector4(1, 0, 0, 0), 0.5f).OnComplete(() => log.Add("first")));
        seq.AppendCallback(() => log.Add("middle"));
        seq.Append(runner.To(box, ReadPos, WritePos, new Vector4(1, 2, 0, 0), 0.5f).OnComplete(() => log.Add("second")));
        seq.OnComplete(() => log.Add("done"));
        runner.Update(0.25f, 0.25f);
        Assert.Equal(0.5f, box.Position.X, 4);
        // At 0.75 s the first part has ended at 0.5, the callback has run, and the 0.25 s left
        // over goes into the second part: half of its way to Y = 2.
        runner.Update(0.5f, 0.5f);
        Assert.Equal(["first", "middle"], log);
        Assert.Equal(1f, box.Position.Y, 4);
        runner.Update(0.5f, 0.5f);
        Assert.Equal(["first", "middle", "second", "done"], log);
        Assert.Equal(new Vector3(1, 2, 0), box.Position);
        Assert.Equal(0, runner.ActiveCount);
    }

    [Fact]
    public void A_kept_tween_restarts_and_a_yoyo_returns()
    {
        var runner = new TweenRunner();
        var size = 20f;
        // Without auto-kill the finished tween stays active in the runner and can be restarted.
        // The 0.2 s step overshoots its 0.1 s, and the value stops at 30.
        var kept = runner.Value(20, 30, 0.1f, v => size = v).SetAutoKill(false);
        runner.Update(0.2f, 0.2f);
        Assert.Equal(30f, size);
        Assert.True(kept.IsComplete && kept.IsActive);
        kept.Restart();
        // Restart writes the start value at once, without waiting for an update.
        Assert.Equal(20f, size);
        runner.Update(0.05f, 0.05f);
        Assert.Equal(25f, size, 3);

        var yoyo = 0f;
        runner.Value(0, 1, 0.5f, v => yoyo = v).SetLoops(2, LoopType.Yoyo);
        // The first loop reaches 1 at 0.5 s and the second goes back to 0 at 1 s, so 0.75 s is
        // halfway down.
        runner.Update(0.75f, 0.75f);
        Assert.Equal(0.5f, yoyo, 3);
        runner.Update(0.5f, 0.5f);
        Assert.Equal(0f, yoyo, 3);
    }

    [Fact]
    public void A_jump_arcs_up_and_lands_on_the_end()
    {
        var runner = new TweenRunner();
        var box = new Box();
        var t = runner.To(box, ReadPos, WritePos, new Vector4(1, 0, 0, 0), 0.4f);
        // Two jumps share the 0.4 s, so each takes 0.2 s and peaks at JumpPower after 0.1 s.
        t.JumpPower = 1f;
        t.JumpCount = 2;
        runner.Update(0.1f, 0.1f);
        Assert.Equal(1f, box.Position.Y, 3); // top of the first jump
        // The arc is back at 0 on landing, so the end position is the target alone, with no height
        // left over.
        runner.Update(0.3f, 0.3f);
        Assert.Equal(new Vector3(1, 0, 0), box.Position);
    }
}
