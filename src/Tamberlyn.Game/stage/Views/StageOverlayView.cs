using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>
/// What the window shows of the stage cycle over the battle: the stage number with its three wave dots, the boss's
/// hit-point bar, the loot lines, the banner of a cleared hurdle, the new-hero showcase and the transition panel
/// that covers the field between stages. It only reads the battle controller; headless nothing draws it.
/// </summary>
public sealed class StageOverlayView : Renderer
{
    private const float TransitionSeconds = 0.5f;
    private static readonly Color Panel = new(0.08f, 0.09f, 0.13f, 0.72f);
    private static readonly Color Gold = Color.FromBytes(255, 214, 92);
    private static readonly Color DotOff = new(1f, 1f, 1f, 0.25f);
    private const float BossBarLeft = 340;
    private static readonly Color BossFill = Color.FromBytes(214, 48, 56);
    private static readonly Color LootText = Color.FromBytes(255, 240, 200);
    private static readonly Color Cover = Color.FromBytes(12, 12, 18);

    private float cover;

    public StageOverlayView()
    {
        Space = RenderSpace.Screen;
        SortOrder = 200;
    }

    /// <summary>The transition panel fades in and out over half a second of real time.</summary>
    protected override void Update()
    {
        InGameManager? igm = InGameManager.Instance;
        if (igm is null) return;
        float target = igm.IsTransitionShown ? 1f : 0f;
        float step = Time.UnscaledDeltaTime / TransitionSeconds;
        cover = cover < target ? MathF.Min(target, cover + step) : MathF.Max(target, cover - step);
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        InGameManager? igm = InGameManager.Instance;
        if (igm is null) return;
        Vector2 size = canvas.Size;

        // Stage number and the wave dots under it, top left.
        var plate = new RectF(20, 12, 200, 58);
        canvas.FillRoundedRect(plate, 0.4f, Panel);
        canvas.Text(igm.StageText, new Vector2(plate.X + plate.Width / 2, 18), 26, Color.White, TextAlign.Center);
        for (int i = 0; i < 3; i++)
            canvas.FillCircle(new Vector2(plate.X + plate.Width / 2 - 24 + i * 24, 58), 6, i <= igm.LitWaveDot ? Gold : DotOff);

        // The bar itself is the battle field's (top centre); it gets its caption here.
        if (igm.BossHitPointSliderVisible) canvas.Text("BOSS", new Vector2(BossBarLeft - 10, 22), 18, BossFill, TextAlign.Right);

        // Loot lines on the right, newest at the bottom.
        LootLines lines = igm.LootLines;
        float y = 150;
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines.LineText(i);
            if (text.Length > 0)
            {
                float width = canvas.MeasureText(text, 20) + 24;
                canvas.FillRoundedRect(new RectF(size.X - 20 - width, y, width, 30), 0.5f, Panel);
                canvas.Text(text, new Vector2(size.X - 32, y + 4), 20, LootText, TextAlign.Right);
            }
            y += 36;
        }

        if (igm.SystemMessage.Length > 0)
        {
            canvas.FillRect(new RectF(0, size.Y * 0.3f, size.X, 56), Panel);
            canvas.Text(igm.SystemMessage, new Vector2(size.X / 2, size.Y * 0.3f + 12), 30, Gold, TextAlign.Center);
        }

        if (cover > 0) canvas.FillRect(new RectF(0, 0, size.X, size.Y), Cover with { A = cover });

        if (igm.ShowcasedHero is not null)
        {
            canvas.FillRect(new RectF(0, size.Y * 0.35f, size.X, 140), Panel);
            canvas.Text(igm.ShowcaseSpeech, new Vector2(size.X / 2, size.Y * 0.35f + 30), 34, Gold, TextAlign.Center);
            canvas.Text(igm.ShowcaseDescription, new Vector2(size.X / 2, size.Y * 0.35f + 86), 22, Color.White, TextAlign.Center);
        }
    }
}
