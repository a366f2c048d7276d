using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>
/// What a fight shows over its units, in screen space: the floating texts (damage numbers rising and fading, "Miss",
/// "Block", "Dmg Up!"), the stun marker, and the bursts of the skill objects that strike where they stand (the death
/// burst among them). Reads the battle; changes nothing.
/// </summary>
public sealed class CombatEffectsView : Renderer
{
    private readonly StageLink<IBattleController> controller = new();
    private readonly StageLink<IUnitPool> unitPool = new();

    /// <summary>
    /// The floating texts keep the battle's font sizes (normal 40, critical 52, names 12) at this share, so a normal
    /// hit is 28 pixels high on the 1280 x 720 screen (21 in a 960 x 540 window).
    /// </summary>
    public const float TextScale = 0.7f;

    private const float TextRise = 0.8f;
    // Texts drawn at one spot in one moment stack upward by a step a little taller than themselves until they stand apart.
    private const float StackStep = 1.05f;
    private const int MostSteps = 12;

    /// <summary>The colours of the three kinds of floating text: plain hits, critical and boosted hits, the rest (misses,
    /// blocks, heals and the hits the party takes).</summary>
    public static readonly Color WhiteDamageColour = Color.FromBytes(255, 255, 255);
    public static readonly Color SkillDamageColour = Color.FromBytes(255, 206, 48);
    public static readonly Color MissColour = Color.FromBytes(255, 112, 96);

    /// <summary>The outline round every floating text, dark enough to read on the sky, the ground and a skill's flash.</summary>
    public static readonly Color OutlineColour = Color.FromBytes(18, 12, 20, 235);

    private static readonly Color Stars = Color.FromBytes(255, 236, 120);
    private static readonly Color Death = Color.FromBytes(235, 235, 255);
    private static readonly Color Spark = Color.FromBytes(255, 190, 90);

    // Where each text stands above its anchor, fixed when it is first drawn (by its play count, as texts are pooled).
    private readonly Dictionary<TextEffect, (int Plays, float Lift)> lifts = new(64, ReferenceEqualityComparer.Instance);
    private readonly List<RectF> placed = new(64);

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        var view = Camera.Main?.View ?? Tamberlyn.Engine.View.DefaultWorld;
        drawBursts(canvas, view);
        var pool = unitPool.Value;
        if (pool == null) return;
        var units = pool.Entities;
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.ModelEffect == null || !unit.StunMarkerVisible || unit.IsDead) continue;
            var p = view.ToScreen(Head(unit) + new Vector3(0, 0.25f, 0));
            for (var s = 0; s < 3; s++) canvas.FillCircle(new Vector2(p.X - 12 + 12 * s, p.Y), 4f, Stars);
        }

        // Texts already standing keep their place; each new one rises above any it would land on; then all are drawn.
        placed.Clear();
        for (var pass = 0; pass < 3; pass++)
            for (var i = 0; i < units.Count; i++)
            {
                var unit = units[i];
                if (unit.ModelEffect == null) continue;
                var texts = unit.ShownTexts;
                for (var t = 0; t < texts.Count; t++)
                {
                    var text = texts[t];
                    var known = lifts.TryGetValue(text, out var lift) && lift.Plays == text.Plays;
                    if ((pass == 0 && !known) || (pass == 1 && known)) continue;
                    var size = Size(text);
                    var at = Anchor(view, unit, text);
                    var width = canvas.MeasureText(text.ShownChars, size);
                    if (pass == 1)
                    {
                        lift = (text.Plays, FreeLift(at, width, size));
                        lifts[text] = lift;
                    }
                    var top = new Vector2(at.X, at.Y - lift.Lift);
                    if (pass < 2) placed.Add(new RectF(top.X - width / 2f, top.Y, width, size));
                    else drawText(canvas, text, top, size);
                }
            }
    }

    private static Vector3 Head(EntityBase unit) =>
        unit.IsDead ? unit.DeathDamagePos + new Vector3(0, 0.6f, 0) : unit.ModelEffect!.AnchorPosition(ModelEffect.DummyHP);

    /// <summary>The size a text is drawn at, in screen pixels.</summary>
    public static float Size(TextEffect text) => text.FontSize * TextScale;

    // The top middle of a text before any stacking: over the unit's head, risen with its age.
    private static Vector2 Anchor(in Tamberlyn.Engine.View view, EntityBase unit, TextEffect text)
    {
        var age = Math.Clamp(1f - text.startTime / TextEffect.LifeTime, 0f, 1f);
        return view.ToScreen(Head(unit) + new Vector3(0, 0.3f + TextRise * age, 0)) - new Vector2(0, Size(text));
    }

    // The least lift, in whole steps, that keeps a new text off every text already standing.
    private float FreeLift(Vector2 at, float width, float size)
    {
        for (var step = 0; step < MostSteps; step++)
        {
            var lift = step * size * StackStep;
            var rect = new RectF(at.X - width / 2f, at.Y - lift, width, size);
            var free = true;
            for (var i = 0; i < placed.Count && free; i++) free = !Overlap(rect, placed[i]);
            if (free) return lift;
        }
        return 0f;
    }

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 1f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 1f;

    /// <summary>The colour of a kind of floating text.</summary>
    public static Color ColourOf(ETextType kind) => kind switch
    {
        ETextType.SkillDamage => SkillDamageColour,
        ETextType.Miss => MissColour,
        _ => WhiteDamageColour,
    };

    private static void drawText(ICanvas canvas, TextEffect text, Vector2 top, float size)
    {
        var age = Math.Clamp(1f - text.startTime / TextEffect.LifeTime, 0f, 1f);
        // Solid for most of its life, then gone quickly; the outline goes first, so a fading text never turns dark.
        var alpha = 1f - age * age * age;
        var chars = text.ShownChars;
        // The outline: the text in the dark colour all round, then the text itself over it.
        var o = MathF.Max(1.2f, size * 0.05f);
        var outline = OutlineColour with { A = OutlineColour.A * alpha * alpha };
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) canvas.Text(chars, top + new Vector2(dx * o, dy * o), size, outline, TextAlign.Center);
        canvas.Text(chars, top, size, ColourOf(text.Kind) with { A = alpha }, TextAlign.Center);
    }

    private void drawBursts(ICanvas canvas, in Tamberlyn.Engine.View view)
    {
        var igm = controller.Value;
        if (igm == null) return;
        var objects = igm.AliveParticles;
        for (var i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not TimedSkillObject o || o.AliveTime <= 0) continue;
            var k = Math.Clamp(o.TimeAlive / o.AliveTime, 0f, 1f);
            var p = view.ToScreen(o.Position);
            if (o.ProjectileType == EProjectileType.Fx_Death_All)
            {
                canvas.StrokeCircle(p, 10f + 40f * k, 4f * (1f - k) + 1f, Death with { A = 1f - k });
                canvas.FillCircle(p, 14f * (1f - k), Death with { A = 0.8f * (1f - k) });
            }
            else if (o is not WarriorShield)
            {
                canvas.FillCircle(p, 6f + 14f * k, Spark with { A = 0.7f * (1f - k) });
            }
        }
    }
}
