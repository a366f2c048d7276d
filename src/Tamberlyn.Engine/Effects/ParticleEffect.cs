using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// A particle effect's clock and its burst settings. It emits for <see cref="Duration"/> seconds and stays alive
/// until its last particle fades (<see cref="Lifetime"/> later); a looping effect emits again. Particles are not
/// stored: their positions follow from the effect's time, the particle's index and the seed, so drawing allocates
/// nothing and never draws from the game's random source.
/// </summary>
public sealed class ParticleEffect
{
    private readonly List<ParticleEffect> _children = [];

    public string Name { get; set; } = "";
    public float Duration { get; set; } = 0.5f;
    public bool Loop { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    /// <summary>Follows game time (paused at time scale 0) unless set.</summary>
    public bool IgnoreTimeScale { get; set; }

    public int Count { get; set; } = 16;
    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 0.6f;
    /// <summary>Screen pixels per second (or world units for world effects).</summary>
    public float Speed { get; set; } = 120f;
    public float Size { get; set; } = 6f;
    public Color StartColor { get; set; } = Color.FromBytes(255, 220, 120);
    public Color EndColor { get; set; } = Color.FromBytes(255, 80, 40, 0);
    /// <summary>Downward pull, same unit as <see cref="Speed"/> per second.</summary>
    public float Gravity { get; set; }
    /// <summary>All particles leave at once (a burst) when true; otherwise evenly over the duration.</summary>
    public bool Burst { get; set; } = true;
    public uint Seed { get; set; } = 1;

    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    /// <summary>Seconds since the current play (or loop) began.</summary>
    public float Time { get; private set; }
    /// <summary>True while particles are still visible (playing, or stopped with particles fading).</summary>
    public bool IsAlive => IsPlaying || IsPaused || _fading;
    private bool _fading;
    private float _stopTime = float.PositiveInfinity;

    public IReadOnlyList<ParticleEffect> Children => _children;

    public void AddChild(ParticleEffect child) => _children.Add(child);

    public void Play(bool withChildren = true)
    {
        if (IsPaused) IsPaused = false;
        else
        {
            Time = 0f;
            _stopTime = float.PositiveInfinity;
        }
        IsPlaying = true;
        _fading = false;
        if (withChildren) foreach (var c in _children) c.Play();
    }

    /// <summary>Stops emitting; particles already out fade on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (IsPlaying || IsPaused)
        {
            _fading = !clear;
            _stopTime = Time;
        }
        if (clear) _fading = false;
        IsPlaying = IsPaused = false;
        if (withChildren) foreach (var c in _children) c.Stop(true, clear);
    }

    public void Pause(bool withChildren = true)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        if (withChildren) foreach (var c in _children) c.Pause();
    }

    public void Clear(bool withChildren = true)
    {
        _fading = false;
        if (withChildren) foreach (var c in _children) c.Clear();
    }

    public void Update(float scaledDelta, float unscaledDelta)
    {
        var dt = (IgnoreTimeScale ? unscaledDelta : scaledDelta) * SimulationSpeed;
        if (IsPlaying || _fading)
        {
            Time += dt;
            if (IsPlaying && Time >= Duration)
            {
                if (Loop)
                {
                    // The next round starts; particles of the last one still fly, drawn from the wrapped time.
                    Time -= Duration;
                }
                else
                {
                    IsPlaying = false;
                    _fading = true;
                    _stopTime = Duration;
                }
            }
            if (_fading && Time >= _stopTime + Lifetime) _fading = false;
        }
        foreach (var c in _children) c.Update(scaledDelta, unscaledDelta);
    }

    /// <summary>
    /// Where particle <paramref name="index"/> is (offset from the effect's origin), its colour, and whether it is
    /// visible now.
    /// </summary>
    public bool TryGetParticle(int index, out Vector2 offset, out Color color, out float size)
    {
        offset = default;
        color = default;
        size = 0f;
        if (!IsAlive || Count <= 0) return false;
        var emitAt = Burst ? 0f : Duration * index / Count;
        if (emitAt > _stopTime) return false;
        var age = Time - emitAt;
        if (Loop && age < 0f) age += Duration; // from the previous round
        if (age < 0f || age >= Lifetime) return false;
        var h = Hash(Seed, (uint)index);
        var angle = (h & 0xFFFF) / 65535f * MathF.Tau;
        var speed = Speed * (0.5f + ((h >> 16) & 0xFF) / 255f * 0.5f);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        offset = dir * speed * age + new Vector2(0, 0.5f * Gravity * age * age);
        var t = age / Lifetime;
        color = Color.Lerp(StartColor, EndColor, t);
        size = Size * (1f - 0.6f * t);
        return true;
    }

    private static uint Hash(uint seed, uint i)
    {
        var h = seed * 0x9E3779B1u ^ (i + 0x7F4A7C15u) * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return h;
    }
}
