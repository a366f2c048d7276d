using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle.Views;

/// <summary>The battlefield's backdrop: sky, far hills that scroll slower than the ground, and the ground with its stones.</summary>
public sealed class BattleFieldView : Renderer
{
    private readonly StageLink<IBattleController> controller = new();

    private static readonly Color SkyTop = Color.FromBytes(92, 150, 214);
    private static readonly Color SkyLow = Color.FromBytes(196, 224, 240);
    private static readonly Color Hills = Color.FromBytes(110, 160, 120);
    private static readonly Color Grass = Color.FromBytes(92, 150, 72);
    private static readonly Color Soil = Color.FromBytes(120, 92, 64);
    private static readonly Color Stone = Color.FromBytes(150, 140, 128);

    /// <summary>Drawn in world space before every unit (set <see cref="Renderer.SortOrder"/> lowest).</summary>
    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View view)
    {
        var size = canvas.Size;
        const int bands = 24;
        var horizon = view.ToScreen(new Vector3(0, 1.2f, 0)).Y;
        var bandHeight = horizon / bands;
        for (var i = 0; i < bands; i++)
            canvas.FillRect(new RectF(0, i * bandHeight, size.X, bandHeight + 1), Color.Lerp(SkyTop, SkyLow, i / (bands - 1f)));

        // Hills scroll at a third of the ground's speed.
        var cameraX = controller.Value?.CameraPosition.X ?? 0f;
        var hillShift = -cameraX * view.PixelsPerUnit / 3f;
        for (var i = -1; i < 8; i++)
        {
            var x = (i * 260f + hillShift) % (260f * 8f);
            if (x < -260f) x += 260f * 8f;
            canvas.FillCircle(new Vector2(x, horizon + 40f), 150f + (i & 1) * 40f, Hills);
        }

        var groundTop = view.ToScreen(new Vector3(0, 0.9f, 0)).Y;
        canvas.FillRect(new RectF(0, groundTop, size.X, size.Y - groundTop), Grass);
        var soilTop = view.ToScreen(new Vector3(0, -0.6f, 0)).Y;
        canvas.FillRect(new RectF(0, soilTop, size.X, size.Y - soilTop), Soil);
        // Stones every 3 units of the ground, so the ground visibly moves with the camera.
        var left = MathF.Floor((cameraX - 8f) / 3f) * 3f;
        for (var x = left; x < cameraX + 8f; x += 3f)
        {
            var p = view.ToScreen(new Vector3(x, -1.1f, 0));
            canvas.FillCircle(p, 7f, Stone);
        }
    }
}

/// <summary>The units' hit-point bars over their heads: red for the party, purple for the enemy, the boss bar at the top.</summary>
public sealed class UnitBarsView : Renderer
{
    private readonly StageLink<IBattleController> controller = new();
    private readonly StageLink<IUnitPool> unitPool = new();

    private static readonly Color Back = Color.FromBytes(20, 20, 24, 200);
    private static readonly Color PlayerBar = Color.FromBytes(255, 26, 0);
    private static readonly Color EnemyBar = Color.FromBytes(190, 39, 255);

    /// <summary>
    /// Where the boss's hit-point bar lies: under the top row of buttons and currencies (and a side mode's score
    /// panel) and left of the speed buttons and the menu's drop-down, which would hide it.
    /// </summary>
    public static readonly RectF BossBar = new(340, 96, 540, 16);

    public override void Draw(ICanvas canvas, in Tamberlyn.Engine.View screen)
    {
        var view = Camera.Main?.View ?? Tamberlyn.Engine.View.DefaultWorld;
        var pool = unitPool.Value;
        if (pool == null) return;
        var units = pool.Entities;
        for (var i = 0; i < units.Count; i++)
        {
            var unit = units[i];
            if (unit.IsDead || !unit.HitPoint.CanvasVisible || unit.ModelEffect == null) continue;
            var head = unit.ModelEffect.AnchorPosition(ModelEffect.DummyHP);
            var centre = view.ToScreen(head);
            var width = 56f;
            var rect = new RectF(centre.X - width / 2f, centre.Y - 5f, width, 8f);
            canvas.FillRoundedRect(rect, 0.5f, Back);
            var fill = (float)Math.Clamp(unit.HitPoint.ShownFill, 0, 1);
            canvas.FillRoundedRect(new RectF(rect.X + 1, rect.Y + 1, (width - 2) * fill, 6f), 0.5f,
                unit.HitPoint.PlayerColoured ? PlayerBar : EnemyBar);
        }
        var igm = controller.Value;
        if (igm is { BossHitPointSliderVisible: true })
        {
            var bar = BossBar;
            igm.BossHitPointBar.Drawing(canvas);
            canvas.FillRoundedRect(bar, 0.5f, Back);
            canvas.FillRoundedRect(new RectF(bar.X + 2, bar.Y + 2, (bar.Width - 4) * (float)igm.BossHitPointFill, bar.Height - 4), 0.5f, EnemyBar);
            ShownElement.Done(canvas);
        }
    }
}
