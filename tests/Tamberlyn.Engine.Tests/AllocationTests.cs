/*
 * Measures how many managed bytes steady frames and renders allocate, each as its own total, so a
 * failure shows which half allocated. The scene holds 300 units, each with a behaviour that
 * updates and loops two routines, a shape and a child label, plus a camera. The order matters:
 * build, run 120 frames and draws to get past first-time work, then measure 600 of each.
 */
using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests;

/// <summary>A behaviour that works every frame and keeps a few looping routines with cached waits.</summary>
public sealed class Busy : Behaviour
{
    /// <summary>
    /// Static, so one wait object serves every instance and a pass through the loop yields it again
    /// instead of creating a new one.
    /// </summary>
    private static readonly WaitForSeconds Tick = new(0.2f);
    private static readonly WaitForSecondsRealtime RealTick = new(1f);
    private static readonly WaitFrames TwoFrames = new(2);
    private float _sum;
    private int _phase;

    protected override void Start()
    {
        StartRoutine(Pulse());
        StartRoutine(Slow());
    }

    protected override void Update()
    {
        _sum += Time.DeltaTime;
        var p = Transform.LocalPosition;
        p.X = _sum % 10f;
        Transform.LocalPosition = p;
    }

    protected override void LateUpdate() => _phase ^= 1;

    private IEnumerator Pulse()
    {
        while (true)
        {
            yield return Tick;
            yield return null;
            yield return TwoFrames;
            _phase++;
        }
    }

    private IEnumerator Slow()
    {
        while (true)
        {
            yield return RealTick;
            _phase--;
        }
    }
}

public sealed class AllocationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        for (int i = 0; i < 300; i++)
        {
            var obj = new SceneObject("Unit");
            obj.AddComponent<Busy>();
            obj.AddComponent<ShapeRenderer>();
            new SceneObject("Label", obj).AddComponent<TextRenderer>().Text = "Lv.1";
        }
        new SceneObject("Camera").AddComponent<Camera>();
        // Start and the iterators it creates fall in these frames, before the first reading.
        for (int i = 0; i < 120; i++)
        {
            _host.RunFrame();
            _host.Engine.Render(NullCanvas.Instance);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) _host.RunFrame();
        long frames = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) _host.Engine.Render(NullCanvas.Instance);
        long renders = GC.GetAllocatedBytesForCurrentThread() - before;
        // Both totals are read before this assertion, so what it allocates is not counted.
        Assert.Equal((0L, 0L), (frames, renders));
    }
}
