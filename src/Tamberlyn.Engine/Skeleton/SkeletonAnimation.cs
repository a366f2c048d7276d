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

    /// <summary>Sets (or clears) the skeleton data and starts a fresh skeleton; nothing plays until an animation is set.</summary>
    public void SetSkeletonData(SkeletonData? data)
    {
        Skeleton = data == null ? null : new Skeleton(data);
        RendererValid = data != null;
    }

    /// <summary>Advances the skeleton; its events and completions are raised from inside this call.</summary>
    public void Update(float deltaSeconds)
    {
        if (Skeleton == null) return;
        _clock += deltaSeconds;
        Skeleton.Update(deltaSeconds);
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
        DrawFigure(canvas, skeleton, feet, width, height, facing, _clock, Tint.WithAlpha(alpha), Rank, flash);
    }

    /// <summary>
    /// Draws <paramref name="skeleton"/>'s figure with its feet at <paramref name="feet"/> (logical pixels), posed by its
    /// current animation; <paramref name="flash"/>'s alpha is how far the figure is washed with its colour. Interface
    /// previews draw their skeletons with it too.
    /// </summary>
    public static void DrawFigure(ICanvas canvas, Skeleton skeleton, Vector2 feet, float width, float height, float facing, float clock,
        Color tint, FigureRank rank = FigureRank.Normal, Color flash = default)
    {
        var entry = skeleton.State.Current;
        var name = entry?.Name ?? "Stand";
        if (name == "HideModel") return;
        var alpha = tint.A;
        if (alpha <= 0f) return;
        var data = skeleton.Data;
        var t = entry?.AnimationTime ?? clock;
        var phase = entry != null && entry.Duration > 0 ? t / entry.Duration : 0f;
        var pose = Pose.For(name, phase, clock);
        feet.X += pose.Lunge * width * facing;
        feet.Y -= pose.Lift * height;

        var body = data.Color * tint.WithAlpha(1f);
        if (flash.A > 0f) body = Color.Lerp(body, flash.WithAlpha(1f), flash.A);
        if (pose.Hit > 0f) body = Color.Lerp(body, Color.White, pose.Hit * 0.6f);
        body = body.WithAlpha(alpha);
        var dark = new Color(body.R * 0.55f, body.G * 0.55f, body.B * 0.55f, alpha);
        var skin = Color.Lerp(body, Color.White, 0.45f).WithAlpha(alpha);

        switch (data.Shape)
        {
            case FigureShape.Beast: DrawBeast(canvas, feet, width, height, facing, pose, body, dark, skin); break;
            case FigureShape.Flyer: DrawFlyer(canvas, feet, width, height, facing, pose, body, dark, skin); break;
            case FigureShape.Box: DrawBox(canvas, feet, width, height, pose, body, dark); break;
            default: DrawHumanoid(canvas, skeleton, feet, width, height, facing, pose, body, dark, skin, alpha); break;
        }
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

    private static void DrawHumanoid(ICanvas c, Skeleton skeleton, Vector2 feet, float w, float h, float facing, in Pose pose,
        Color body, Color dark, Color skin, float alpha)
    {
        var hip = new Vector2(feet.X, feet.Y - h * 0.42f);
        var neck = new Vector2(feet.X + pose.Lean * w * facing, feet.Y - h * 0.76f);
        var limb = MathF.Max(2f, w * 0.14f);
        // Legs swing opposite each other.
        var stride = pose.Stride * w * 0.35f;
        c.Line(hip, new Vector2(feet.X + stride * facing, feet.Y), limb, dark);
        c.Line(hip, new Vector2(feet.X - stride * facing, feet.Y), limb, dark);
        // Body.
        c.Line(hip, neck, w * 0.42f, body);
        // Back arm, front arm (raised in an attack), weapon in the front hand.
        var shoulder = Vector2.Lerp(neck, hip, 0.12f);
        var back = shoulder + new Vector2(-stride * 0.6f * facing, h * 0.26f);
        c.Line(shoulder, back, limb, dark);
        var reach = pose.Arm;
        var hand = shoulder + new Vector2(facing * w * (0.2f + 0.45f * reach), h * (0.26f - 0.42f * reach));
        c.Line(shoulder, hand, limb, skin);
        var weapon = FirstWeapon(skeleton);
        if (weapon != null)
        {
            var tip = hand + new Vector2(facing * w * 0.25f * (1 + reach), -h * 0.28f * (1 - reach));
            c.Line(hand, tip, MathF.Max(2f, limb * 0.7f), Color.FromBytes(210, 214, 226).WithAlpha(alpha));
        }
        // Head with an eye on the facing side.
        var headR = h * 0.13f;
        var head = neck + new Vector2(0, -headR * 0.9f);
        c.FillCircle(head, headR, skin);
        c.FillCircle(head + new Vector2(facing * headR * 0.45f, -headR * 0.1f), MathF.Max(1.5f, headR * 0.16f), Color.FromBytes(30, 30, 40).WithAlpha(alpha));
    }

    private static void DrawBeast(ICanvas c, Vector2 feet, float w, float h, float facing, in Pose pose, Color body, Color dark, Color skin)
    {
        var centre = new Vector2(feet.X, feet.Y - h * 0.45f);
        var stride = pose.Stride * w * 0.18f;
        for (var i = -1; i <= 1; i += 2)
        {
            var legX = centre.X + i * w * 0.28f;
            c.Line(new Vector2(legX, centre.Y), new Vector2(legX + stride * i, feet.Y), MathF.Max(2f, w * 0.1f), dark);
        }
        c.FillCircle(centre, h * 0.3f, body);
        c.FillCircle(centre + new Vector2(-facing * w * 0.22f, h * 0.02f), h * 0.26f, body);
        var head = centre + new Vector2(facing * w * (0.38f + pose.Arm * 0.15f), -h * 0.18f);
        c.FillCircle(head, h * 0.19f, skin);
        c.FillCircle(head + new Vector2(facing * h * 0.08f, -h * 0.04f), MathF.Max(1.5f, h * 0.03f), Color.Black.WithAlpha(body.A));
    }

    private static void DrawFlyer(ICanvas c, Vector2 feet, float w, float h, float facing, in Pose pose, Color body, Color dark, Color skin)
    {
        var centre = new Vector2(feet.X, feet.Y - h * 0.6f);
        var flap = MathF.Sin(pose.Clock * 12f) * h * 0.22f;
        c.FillTriangle(centre, centre + new Vector2(-w * 0.7f, -h * 0.15f - flap), centre + new Vector2(-w * 0.1f, -h * 0.3f), dark);
        c.FillTriangle(centre, centre + new Vector2(w * 0.1f, -h * 0.3f), centre + new Vector2(w * 0.7f, -h * 0.15f - flap), dark);
        c.FillCircle(centre, h * 0.24f, body);
        c.FillCircle(centre + new Vector2(facing * h * 0.18f, -h * 0.12f), h * 0.12f, skin);
    }

    private static void DrawBox(ICanvas c, Vector2 feet, float w, float h, in Pose pose, Color body, Color dark)
    {
        var rect = new RectF(feet.X - w / 2f, feet.Y - h * 0.7f, w, h * 0.7f);
        c.FillRoundedRect(rect, 0.15f, body);
        c.FillRect(new RectF(rect.X, rect.Y + rect.Height * 0.3f, rect.Width, rect.Height * 0.12f), dark);
        c.FillRect(new RectF(rect.Centre.X - w * 0.08f, rect.Y + rect.Height * 0.25f, w * 0.16f, rect.Height * 0.25f), Color.FromBytes(250, 200, 60).WithAlpha(body.A));
    }

    private static string? FirstWeapon(Skeleton skeleton)
    {
        var slots = skeleton.Data.Slots;
        for (var i = 0; i < slots.Count; i++)
            if (skeleton.GetAttachment(slots[i]) is { } sprite) return sprite;
        return slots.Count > 0 ? "" : null;
    }

    /// <summary>The pose of a figure at a point of its animation.</summary>
    private readonly struct Pose
    {
        public float Lunge { get; init; }
        public float Lift { get; init; }
        public float Lean { get; init; }
        public float Stride { get; init; }
        public float Arm { get; init; }
        public float Hit { get; init; }
        public float Clock { get; init; }

        public static Pose For(string animation, float phase, float clock)
        {
            if (animation.StartsWith("Attack", StringComparison.Ordinal))
            {
                var strike = MathF.Sin(MathF.PI * Math.Clamp(phase, 0f, 1f));
                return new Pose { Lunge = 0.35f * strike, Lean = 0.25f * strike, Arm = strike, Clock = clock };
            }
            if (animation.StartsWith("Hit", StringComparison.Ordinal))
            {
                var k = 1f - Math.Clamp(phase, 0f, 1f);
                return new Pose { Lunge = -0.15f * k, Lean = -0.2f * k, Hit = k, Clock = clock };
            }
            if (animation == "Run")
            {
                var cycle = MathF.Sin(phase * MathF.Tau);
                return new Pose { Stride = cycle, Lift = MathF.Abs(cycle) * 0.05f, Lean = 0.12f, Arm = 0.1f, Clock = clock };
            }
            // Standing: a slow breath.
            return new Pose { Lift = (MathF.Sin(clock * 2.4f) + 1f) * 0.012f, Arm = animation == "Stand_Battle" ? 0.25f : 0f, Clock = clock };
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
