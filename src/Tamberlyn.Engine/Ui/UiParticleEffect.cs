using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// A particle effect in the interface: its particles fly out from the middle of the element (in pixels), and a ring
/// of <see cref="RingColor"/> grows out from the element's edge while they fly. It runs on real time unless its
/// effect says otherwise, so interface motion does not stretch with the game's speed. It takes no pointer.
/// </summary>
public sealed class UiParticleEffect : UiElement
{
    public UiParticleEffect() => RaycastTarget = false;

    public ParticleEffect Effect { get; } = new() { IgnoreTimeScale = true };

    /// <summary>The ring's colour at its start; clear draws no ring.</summary>
    public Color RingColor { get; set; } = Color.Clear;

    /// <summary>Whether anything of the effect shows now.</summary>
    public bool IsShowing => Effect.IsAlive;

    /// <summary>When set, held as shown for as long as the effect shows (the screen checks look for its drawing).</summary>
    public ShownElement? Shown { get; set; }

    protected override void Update()
    {
        Effect.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        if (Shown != null && Shown.IsShown != Effect.IsAlive) Shown.IsShown = Effect.IsAlive;
    }

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        var effect = Effect;
        if (!effect.IsAlive || alpha <= 0f) return;
        var centre = rect.Centre;
        var span = effect.Duration + effect.Lifetime;
        if (RingColor.A > 0f && span > 0f)
        {
            var k = Math.Clamp(effect.Time / span, 0f, 1f);
            var radius = MathF.Min(rect.Width, rect.Height) * (0.5f + 0.35f * k);
            canvas.StrokeCircle(centre, radius, 5f * (1f - k) + 1.5f, RingColor.WithAlpha(RingColor.A * alpha * (1f - k)));
        }
        for (var i = 0; i < effect.Count; i++)
        {
            if (!effect.TryGetParticle(i, out var offset, out var color, out var size)) continue;
            canvas.FillCircle(centre + offset, MathF.Max(1f, size / 2f), color.WithAlpha(color.A * alpha));
        }
    }
}
