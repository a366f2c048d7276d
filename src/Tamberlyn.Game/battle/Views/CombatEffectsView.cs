using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>
/// What a fight shows over its units, in screen space: the floating texts (damage numbers rising and fading, "Miss",
/// "Block", "Dmg Up!"), the stun marker, and the bursts of the skill objects that strike where they stand (the death
/// burst among them). Reads the battle; changes nothing.
/// </summary>
public sealed class CombatEffectsView : Renderer
{
    private const float TextRise = 0.8f;
    private static readonly Color White = Color.FromBytes(255, 255, 255);
    private static readonly Color Skill = Color.FromBytes(255, 214, 64);
    private static readonly Color Grey = Color.FromBytes(200, 200, 210);
    private static readonly Color Shadow = Color.FromBytes(20, 20, 24, 180);
    private static readonly Color Stars = Color.FromBytes(255, 236, 120);
    private static readonly Color Death = Color.FromBytes(235, 235, 255);
    private static readonly Color Spark = Color.FromBytes(255, 190, 90);

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        var view = Camera.Main?.View ?? Tamberlyn.Engine.View.DefaultWorld;
        drawBursts(canvas, view);
        var pool = EntityPoolManager.Instance;
        if (pool == null) return;
        var units = pool.Entities;
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.ModelEffect == null) continue;
            var head = unit.IsDead ? unit.DeathDamagePos + new Vector3(0, 0.6f, 0) : unit.ModelEffect.AnchorPosition(ModelEffect.DummyHP);
            if (unit.StunMarkerVisible && !unit.IsDead)
            {
                var p = view.ToScreen(head + new Vector3(0, 0.25f, 0));
                for (var s = 0; s < 3; s++) canvas.FillCircle(new Vector2(p.X - 12 + 12 * s, p.Y), 4f, Stars);
            }
            var texts = unit.ShownTexts;
            for (var t = 0; t < texts.Count; t++) drawText(canvas, view, head, texts[t], t);
        }
    }

    private static void drawText(ICanvas canvas, in Tamberlyn.Engine.View view, Vector3 head, TextEffect text, int index)
    {
        var age = Math.Clamp(1f - text.startTime / TextEffect.LifeTime, 0f, 1f);
        var p = view.ToScreen(head + new Vector3(0.15f * (index % 3 - 1), 0.3f + TextRise * age, 0));
        var colour = text.Kind switch
        {
            ETextType.SkillDamage => Skill,
            ETextType.Miss => Grey,
            _ => White,
        };
        var alpha = 1f - age * age;
        var size = MathF.Max(14f, text.FontSize * 0.55f);
        canvas.Text(text.DisplayText, p + new Vector2(2, 2), size, Shadow with { A = Shadow.A * alpha }, TextAlign.Center);
        canvas.Text(text.DisplayText, p, size, colour with { A = alpha }, TextAlign.Center);
    }

    private static void drawBursts(ICanvas canvas, in Tamberlyn.Engine.View view)
    {
        var igm = InGameManager.Instance;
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
