using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>
/// The skill objects in flight, drawn in world space over the units: arrows as shafts along their flight, piercing
/// arrows as long bolts, meteors as a burning ball with its tail, every other kind as a short burst where it stands.
/// </summary>
public sealed class SkillObjectsView : Renderer
{
    private readonly StageLink<IBattleController> controller = new();

    private static readonly Color Shaft = Color.FromBytes(236, 226, 200);
    private static readonly Color Head = Color.FromBytes(250, 250, 255);
    private static readonly Color Bolt = Color.FromBytes(140, 220, 255);
    private static readonly Color Fire = Color.FromBytes(255, 140, 40);
    private static readonly Color Ember = Color.FromBytes(255, 220, 120, 160);
    private static readonly Color Burst = Color.FromBytes(255, 255, 255, 150);

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View view)
    {
        var live = controller.Value?.AliveParticles;
        if (live == null) return;
        var ppu = view.PixelsPerUnit;
        for (var i = 0; i < live.Count; i++)
        {
            var obj = live[i];
            if (!obj.IsLaunched || !obj.ParticlesPlaying) continue;
            var p = view.ToScreen(obj.Position);
            switch (obj)
            {
                case SimpleArrow arrow:
                {
                    // An arrow past its flight waits for its follow-up effect: it has landed, nothing to draw.
                    var t = arrow.timeTaken;
                    if (t > arrow.flightTime) break;
                    // The arc's slope at this moment (screen y points down).
                    var d = new Vector2(arrow.vx, -(arrow.vy - arrow.gravity * t));
                    var dir = d.LengthSquared() > 0 ? Vector2.Normalize(d) : new Vector2(arrow.FlipX, 0);
                    var tail = p - dir * 0.45f * ppu;
                    canvas.Line(tail, p, MathF.Max(2f, 0.04f * ppu), Shaft);
                    canvas.FillCircle(p, MathF.Max(2f, 0.045f * ppu), Head);
                    break;
                }
                case PenetrationArrow bolt:
                {
                    var dir = bolt.targetPos.X >= bolt.Position.X ? 1f : -1f;
                    canvas.Line(p - new Vector2(dir * 0.8f * ppu, 0), p, MathF.Max(3f, 0.07f * ppu), Bolt);
                    break;
                }
                case MeteorStrike meteor:
                {
                    var back = meteor.StartPoint - meteor.Position;
                    var tail = view.ToScreen(meteor.Position + (back.LengthSquared() > 0 ? Vector3.Normalize(back) * 0.6f : Vector3.Zero));
                    canvas.Line(tail, p, MathF.Max(4f, 0.14f * ppu), Ember);
                    canvas.FillCircle(p, MathF.Max(4f, 0.16f * ppu), Fire);
                    break;
                }
                default:
                    canvas.FillCircle(p, MathF.Max(3f, 0.12f * ppu), Burst);
                    break;
            }
        }
    }
}
