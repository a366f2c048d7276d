using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Named timed states played one at a time (a flash, a camera shake). <see cref="Play"/> starts a state from the
/// beginning; a once-only state raises <see cref="StateEnded"/> when its time is up and stops there.
/// </summary>
public sealed class AnimatorStates
{
    private readonly Dictionary<string, (float Duration, bool Loop)> _states = new(StringComparer.Ordinal);

    public bool Enabled { get; set; } = true;
    public bool IgnoreTimeScale { get; set; }
    public string? CurrentState { get; private set; }
    public float StateTime { get; private set; }
    public float CurrentDuration { get; private set; }
    public bool IsPlaying { get; private set; }
    public float NormalizedTime => CurrentDuration > 0f ? StateTime / CurrentDuration : 1f;

    /// <summary>Raised with the state's name when a once-only state reaches its end.</summary>
    public event Action<string>? StateEnded;

    public AnimatorStates AddState(string name, float duration, bool loop = false)
    {
        _states[name] = (Math.Max(0f, duration), loop);
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts <paramref name="name"/> at <paramref name="normalizedTime"/> (0 = its beginning). Unknown names log and do nothing.</summary>
    public void Play(string name, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(name, out var s))
        {
            PlatformLog.WarnOnce("Animator", name, "{0} has no state '{1}'");
            return;
        }
        CurrentState = name;
        CurrentDuration = s.Duration;
        StateTime = Math.Clamp(normalizedTime, 0f, 1f) * s.Duration;
        IsPlaying = true;
    }

    public void Stop()
    {
        IsPlaying = false;
        CurrentState = null;
        StateTime = 0f;
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        if (!Enabled || !IsPlaying || CurrentState == null) return;
        StateTime += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        var (duration, loop) = _states[CurrentState];
        if (StateTime < duration) return;
        if (loop && duration > 0f)
        {
            StateTime %= duration;
            return;
        }
        StateTime = duration;
        IsPlaying = false;
        StateEnded?.Invoke(CurrentState);
    }
}

/// <summary>
/// Camera shakes as animator states: each named shake has a length, a strength (world units) and a speed.
/// <see cref="Offset"/> is where the camera sits off its rest position now: a smooth wobble that dies away.
/// </summary>
public sealed class CameraShaker
{
    private readonly Dictionary<string, (float Amplitude, float Frequency)> _shapes = new(StringComparer.Ordinal);

    public AnimatorStates States { get; } = new();

    /// <summary>The four shakes of battle with default strengths.</summary>
    public static CameraShaker CreateDefault()
    {
        var s = new CameraShaker();
        s.Define("Normal", 0.2f, 0.05f, 28f);
        s.Define("Critical", 0.3f, 0.12f, 30f);
        s.Define("SkillFx", 0.45f, 0.2f, 24f);
        s.Define("SkillFxLite", 0.3f, 0.1f, 26f);
        return s;
    }

    public void Define(string name, float duration, float amplitude, float frequency)
    {
        States.AddState(name, duration);
        _shapes[name] = (amplitude, frequency);
    }

    public void Shake(string name) => States.Play(name);

    public void Update(float scaledDelta, float unscaledDelta) => States.Update(scaledDelta, unscaledDelta);

    public Vector2 Offset
    {
        get
        {
            if (!States.IsPlaying || States.CurrentState == null || !_shapes.TryGetValue(States.CurrentState, out var shape)) return Vector2.Zero;
            var t = States.StateTime;
            var decay = 1f - States.NormalizedTime;
            var w = shape.Frequency * MathF.Tau;
            return new Vector2(MathF.Sin(w * t), MathF.Cos(w * 1.3f * t + 0.7f)) * (shape.Amplitude * decay * decay);
        }
    }
}
