namespace Tamberlyn.Engine;

/// <summary>
/// The current engine's clocks. Two clocks drive them: the window host passes the real seconds of each frame, the
/// headless host its fixed step, so "real" time is simulated headless and one-second ticks behave the same with
/// or without a window. Values change only between frames.
/// </summary>
public static class Time
{
    /// <summary>Game seconds of this frame: the real step times <see cref="TimeScale"/>.</summary>
    public static float DeltaTime => GameEngine.Current.Clock.DeltaTime;

    /// <summary>Real seconds of this frame, whatever the time scale.</summary>
    public static float UnscaledDeltaTime => GameEngine.Current.Clock.UnscaledDeltaTime;

    /// <summary>How fast game time runs against real time: 1 normal, 2 double speed, 0 paused (real time goes on).</summary>
    public static float TimeScale
    {
        get => GameEngine.Current.Clock.TimeScale;
        set => GameEngine.Current.Clock.TimeScale = value;
    }

    /// <summary>Game seconds since the engine started (scaled; stands still at time scale 0).</summary>
    public static double GameTime => GameEngine.Current.Clock.GameTime;

    /// <summary>Real seconds since the engine started (unscaled; simulated by the headless host).</summary>
    public static double RealtimeSinceStartup => GameEngine.Current.Clock.RealTime;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int FrameCount => GameEngine.Current.Clock.FrameCount;
}
