/*
 * Builds a scene of walking units in a headless host and measures one frame of it, with and
 * without rendering. Setup creates the units and a camera, then runs frames until the routines are
 * in their steady loops. From then on each measured frame continues from the state the last one
 * left, with Walker moving its unit and resuming its two routines.
 */
using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tamberlyn.Engine;

namespace Tamberlyn.Benchmarks;

/// <summary>
/// One headless frame over a few hundred scene objects, each walking every frame and running looping routines with
/// cached waits (a combat pass every 0.2 s, frame waits, a real-time tick). A steady frame must allocate 0 bytes.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(300)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        // The fixed seed must come before the first Range call, so that positions repeat from one
        // process to the next.
        GameRandom.Seed(1);
        // Each pass makes two scene objects, the unit and its name label, so 300 gives 600 plus
        // the camera.
        for (int i = 0; i < Objects; i++)
        {
            var unit = new SceneObject("Unit" + i);
            unit.Transform.Position = new Vector3(GameRandom.Range(-6f, 6f), GameRandom.Range(-2f, 2f), 0);
            unit.AddComponent<Walker>();
            unit.AddComponent<ShapeRenderer>().Size = new Vector2(0.5f, 1f);
            new SceneObject("Name", unit).AddComponent<TextRenderer>().Text = "Lv.1";
        }
        new SceneObject("Main Camera").AddComponent<Camera>();
        _host.RunFrames(240); // every routine has looped at least once
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrame();

    /// <summary>
    /// The difference from Frame is the cost of walking the scene for drawing, as the canvas is a
    /// null one.
    /// </summary>
    [Benchmark]
    public void FrameAndRender()
    {
        _host.RunFrame();
        _host.Engine.Render(NullCanvas.Instance);
    }

    private sealed class Walker : Behaviour
    {
        /// <summary>
        /// The wait objects are static and shared by all walkers, so yielding one allocates
        /// nothing.
        /// </summary>
        private static readonly WaitForSeconds CombatStep = new(0.2f);
        private static readonly WaitForSecondsRealtime OneSecond = new(1f);
        private static readonly WaitFrames TwoFrames = new(2);
        private float _speed;
        private int _steps;

        protected override void Start()
        {
            _speed = GameRandom.Range(0.5f, 1.5f);
            StartRoutine(Combat());
            StartRoutine(Tick());
        }

        protected override void Update()
        {
            var p = Transform.LocalPosition;
            p.X += _speed * Time.DeltaTime;
            // Past the right edge the unit restarts at exactly -6 and the overshoot is dropped,
            // which keeps X bounded however many frames run.
            if (p.X > 6f) p.X = -6f;
            Transform.LocalPosition = p;
        }

        private IEnumerator Combat()
        {
            while (true)
            {
                yield return CombatStep;
                _steps++;
                yield return null;
                yield return TwoFrames;
            }
        }

        private IEnumerator Tick()
        {
            while (true)
            {
                yield return OneSecond;
                _steps--;
            }
        }
    }
}
