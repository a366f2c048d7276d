using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>How important a figure is: elites wear a ring, bosses a crown.</summary>
public enum FigureRank { Normal, Elite, Boss }

/// <summary>
/// A skeleton on a scene object, drawn as a procedural figure posed by its current animation: an idle bob for
/// "Stand"/"Stand_Battle", a run cycle for "Run", a lunge for "Attack…", a knock-back for "Hit…", nothing for
/// "HideModel", and a fade for <see cref="DeathFade"/>. It moves only when <see cref="Update(float)"/> is called
/// (the game drives it with its own time step) unless <see cref="AutoAdvance"/> is on.
/// <see cref="FlashAmount"/> and <see cref="FlashColor"/> wash the figure with a colour (the hit flash).
/// The figure faces right; a y rotation of 180° or a negative x scale turns it left.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private float _clock;

    public Skeleton? Skeleton { get; private set; }
    public AnimationState? AnimationState => Skeleton?.State;
    public SkeletonData? SkeletonData => Skeleton?.Data;

    /// <summary>Whether the renderer draws (and the skeleton counts as valid): off while the model has no data.</summary>
    public bool RendererValid { get; set; } = true;
    public bool AutoAdvance
    {
        get => WantsUpdates;
        set => WantsUpdates = value;
    }

    public SkeletonAnimation() => WantsUpdates = false;
    /// <summary>Advances on real time when auto-advancing (interface previews).</summary>
    public bool UseUnscaledTime { get; set; }
    public FigureRank Rank { get; set; }
    public Color Tint { get; set; } = Color.White;
    public float FlashAmount { get; set; }
    public Color FlashColor { get; set; } = Color.White;
    /// <summary>0 fully there, 1 gone.</summary>
    public float DeathFade { get; set; }

    /// <summary>A side's colour, drawn as a mark on the ground under the feet; clear for none.</summary>
    public Color Team { get; set; }

    /// <summary>Sets (or clears) the skeleton data and starts a fresh skeleton; nothing plays until an animation is set.</summary>
    public void SetSkeletonData(SkeletonData? data)
    {
        Skeleton = data == null ? null : new Skeleton(data);
        _state = Skeleton?.State;
        RendererValid = data != null;
    }

    // The skeleton's animation state, held here too: the per-frame advance goes to it straight.
    private AnimationState? _state;

    /// <summary>Advances the skeleton; its events and completions are raised from inside this call.</summary>
    public void Update(float deltaSeconds)
    {
        var state = _state;
        if (state == null) return;
        _clock += deltaSeconds;
        state.Update(deltaSeconds);
    }

    protected override void Update()
    {
        Update(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        var skeleton = Skeleton;
        if (skeleton == null || !RendererValid) return;
        var entry = skeleton.State.Current;
        var name = entry?.Name ?? "Stand";
        if (name == "HideModel") return;
        var alpha = Tint.A * (1f - Math.Clamp(DeathFade, 0f, 1f));
        if (alpha <= 0f) return;

        var data = skeleton.Data;
        var scale = Transform.LossyScale;
        var facing = (MathF.Abs(Transform.EulerAngles.Y) > 90f ? -1f : 1f) * MathF.Sign(scale.X == 0 ? 1 : scale.X);
        var ppu = view.PixelsPerUnit;
        var height = data.Size.Y * MathF.Abs(scale.Y) * ppu;
        var width = data.Size.X * MathF.Abs(scale.X) * ppu;
        var feet = view.ToScreen(Transform.Position);
        var flash = FlashAmount > 0f ? FlashColor with { A = Math.Clamp(FlashAmount, 0f, 1f) } : Color.Clear;
        DrawFigure(canvas, skeleton, feet, width, height, facing, _clock, Tint.WithAlpha(alpha), Rank, flash, Team);
    }

    /// <summary>
    /// Draws <paramref name="skeleton"/>'s figure with its feet at <paramref name="feet"/> (logical pixels), posed by its
    /// current animation; <paramref name="flash"/>'s alpha is how far the figure is washed with its colour. Interface
    /// previews draw their skeletons with it too.
    /// </summary>
    public static void DrawFigure(ICanvas canvas, Skeleton skeleton, Vector2 feet, float width, float height, float facing, float clock,
        Color tint, FigureRank rank = FigureRank.Normal, Color flash = default, Color team = default)
    {
        var entry = skeleton.State.Current;
        var name = entry?.Name ?? "Stand";
        if (name == "HideModel") return;
        var alpha = tint.A;
        if (alpha <= 0f) return;
        var data = skeleton.Data;
        var t = entry?.AnimationTime ?? clock;
        var phase = entry != null && entry.Duration > 0 ? t / entry.Duration : 0f;
        var pose = FigurePose.For(name, phase, clock);

        var body = data.Color * tint.WithAlpha(1f);
        var trim = (data.Trim.A > 0 ? data.Trim : new Color(data.Color.R * 0.55f, data.Color.G * 0.55f, data.Color.B * 0.55f)) * tint.WithAlpha(1f);
        if (flash.A > 0f)
        {
            body = Color.Lerp(body, flash.WithAlpha(1f), flash.A);
            trim = Color.Lerp(trim, flash.WithAlpha(1f), flash.A);
        }
        if (pose.Hit > 0f) body = Color.Lerp(body, Color.White, pose.Hit * 0.6f);

        // A side's mark on the ground under the feet (the two parties of a duel).
        if (team.A > 0f)
        {
            canvas.FillCircle(new Vector2(feet.X - width * 0.35f, feet.Y), width * 0.25f, team.WithAlpha(team.A * alpha));
            canvas.FillCircle(new Vector2(feet.X + width * 0.35f, feet.Y), width * 0.25f, team.WithAlpha(team.A * alpha));
            canvas.FillRect(new RectF(feet.X - width * 0.35f, feet.Y - width * 0.25f, width * 0.7f, width * 0.5f), team.WithAlpha(team.A * alpha));
        }
        var drawnFeet = new Vector2(feet.X, feet.Y);
        DrawnFigures.Draw(canvas, data, drawnFeet, width, height, facing, pose, body.WithAlpha(1f), trim.WithAlpha(1f), alpha);
        if (rank == FigureRank.Elite) canvas.StrokeCircle(new Vector2(feet.X, feet.Y - height * 0.5f), height * 0.62f, 2f, Color.FromBytes(120, 200, 255).WithAlpha(alpha * 0.8f));
        if (rank == FigureRank.Boss)
        {
            var top = new Vector2(feet.X, feet.Y - height * 1.06f);
            var w = width * 0.35f;
            var gold = Color.FromBytes(250, 200, 60).WithAlpha(alpha);
            canvas.FillRect(new RectF(top.X - w, top.Y, w * 2, height * 0.06f), gold);
            for (var i = -1; i <= 1; i++)
                canvas.FillTriangle(new Vector2(top.X + i * w * 0.8f - w * 0.25f, top.Y), new Vector2(top.X + i * w * 0.8f + w * 0.25f, top.Y), new Vector2(top.X + i * w * 0.8f, top.Y - height * 0.1f), gold);
        }
    }
}

/// <summary>Draws a <see cref="ParticleEffect"/> centred on the transform (world units or, in screen space, pixels) and advances it each frame.</summary>
public sealed class ParticleEmitter : Renderer
{
    public ParticleEffect Effect { get; } = new();
    public bool PlayOnEnable { get; set; }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Effect.Play();
    }

    protected override void Update() => Effect.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

    public override void Draw(ICanvas canvas, in View view) => DrawEffect(Effect, canvas, view);

    private void DrawEffect(ParticleEffect effect, ICanvas canvas, in View view)
    {
        if (effect.IsAlive)
        {
            var origin = view.ToScreen(Transform.Position);
            var unit = view.PixelsPerUnit;
            for (var i = 0; i < effect.Count; i++)
            {
                if (!effect.TryGetParticle(i, out var offset, out var color, out var size)) continue;
                // Particle offsets are y-down like the screen; in the world, gravity pulls down too.
                canvas.FillCircle(origin + offset * unit, MathF.Max(1f, size * unit / 2f), color);
            }
        }
        var children = effect.Children;
        for (var i = 0; i < children.Count; i++) DrawEffect(children[i], canvas, view);
    }
}
