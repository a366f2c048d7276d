namespace Tamberlyn.Engine;

/// <summary>
/// Runs the engine without a window: each frame is a fixed step of simulated real time (1/60 s by default),
/// nothing is drawn, and frames run as fast as the CPU allows. Creating a host creates a fresh current
/// <see cref="GameEngine"/>; disposing it disposes the engine. Input written to <see cref="Input.Feed"/> between frames is
/// seen by the next frame; one-frame events (presses, releases) are cleared after it.
/// <code>
/// using var host = new HeadlessHost(0.2);
/// var obj = new SceneObject("Hero");
/// host.RunFor(5);
/// </code>
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultStep = 1.0 / 60.0;
    private double _step;

    public HeadlessHost(double stepSeconds = DefaultStep) : this(new GameEngine(), stepSeconds)
    {
    }

    /// <summary>Runs <paramref name="engine"/>, made before the host (the program's start makes its engine first).</summary>
    public HeadlessHost(GameEngine engine, double stepSeconds = DefaultStep)
    {
        ArgumentNullException.ThrowIfNull(engine);
        StepSeconds = stepSeconds;
        Engine = engine;
    }

    public GameEngine Engine { get; }

    /// <summary>Real seconds of each frame; may change between frames (e.g. to 1/10 s, or one long 2.5 s frame).</summary>
    public double StepSeconds
    {
        get => _step;
        set => _step = value > 0 && double.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The step must be positive.");
    }

    /// <summary>Runs one frame of <see cref="StepSeconds"/>.</summary>
    public void RunFrame() => RunFrame(_step);

    /// <summary>Runs one frame of <paramref name="realSeconds"/>.</summary>
    public void RunFrame(double realSeconds)
    {
        Engine.Step(realSeconds);
        Engine.InputFeed.BeginFrame();
    }

    /// <summary>Runs <paramref name="count"/> frames, or fewer if the game asks to quit; returns the frames run.</summary>
    public int RunFrames(int count)
    {
        int run = 0;
        while (run < count && !Engine.QuitRequested)
        {
            RunFrame();
            run++;
        }
        return run;
    }

    /// <summary>
    /// Runs frames until game time has advanced by <paramref name="gameSeconds"/> (a deadline, like a routine's wait),
    /// the game quits, or <paramref name="maxFrames"/> have run (at time scale 0 game time stands still). Returns the frames run.
    /// </summary>
    public int RunFor(double gameSeconds, int maxFrames = 10_000_000)
    {
        double end = Engine.Clock.GameTime + gameSeconds - Clock.DeadlineTolerance;
        int run = 0;
        while (Engine.Clock.GameTime < end && run < maxFrames && !Engine.QuitRequested)
        {
            RunFrame();
            run++;
        }
        return run;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds after a frame; false when <paramref name="maxFrames"/> ran out first (or the game quit).</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames && !Engine.QuitRequested; i++)
        {
            RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose() => Engine.Dispose();
}
