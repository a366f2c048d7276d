using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>
/// What the window shows of the stage cycle over the battle: the transition panel that covers the field between
/// stages, and over it the stage number with its three wave dots, the boss bar's caption and the loot lines. It draws
/// after the field's renderers and before the interface's canvases, so the panel covers the whole field (units, their
/// bars and texts) and nothing of the interface, in one layer. The stage view (<see cref="StageView"/>) sets the
/// stage text, the wave dots and the transition; the rest it reads from the battle controller.
/// </summary>
public sealed class StageOverlayView : Renderer
{
    private static readonly Color Panel = new(0.08f, 0.09f, 0.13f, 0.72f);
    private static readonly Color Gold = Color.FromBytes(255, 214, 92);
    private static readonly Color DotOff = new(1f, 1f, 1f, 0.25f);
    private static readonly Color BossFill = Color.FromBytes(214, 48, 56);
    private static readonly Color LootText = Color.FromBytes(255, 240, 200);
    private static readonly Color CoverColour = Color.FromBytes(12, 12, 18);

    private const float LootFontSize = 20;
    private const float LootLineHeight = 30, LootLineGap = 6, LootPadding = 12;
    private readonly List<Label> lootLabels = new();
    private float cover;
    private float coverTarget;
    private float coverSeconds = StageView.TransitionSeconds;

    /// <summary>The key of the boss bar's caption.</summary>
    public const string BossCaptionKey = "BossBarCaption";

    /// <summary>"Stage N" of the stage being played, in the current language.</summary>
    public string StageText { get; set; } = "";

    /// <summary>The last lit wave dot (−1: all dark).</summary>
    public int LitWaveDot { get; set; } = -1;

    /// <summary>How much of the field the transition panel covers (0 to 1).</summary>
    public float Cover => cover;

    /// <summary>The transition panel as the game holds it shown: a curtain over the field while it covers any of it.</summary>
    public ShownElement CoverShown { get; } = new("StageChangeCover") { Layer = ShownLayer.Curtain };

    /// <summary>
    /// Where the loot lines stand: the anchor of the first line's top edge, and how the lines align on it. By default
    /// they are centred under the boss bar, clear of the battle buttons, the currency bars and the menu's drop-down
    /// in every mode.
    /// </summary>
    public LootPlace LootLinesAt { get; set; } = DefaultLootPlace;

    public static readonly LootPlace DefaultLootPlace = new(new Vector2(610, 126), TextAlign.Center, 620);

    /// <summary>What the loot lines cover at their default place, with a margin: the units' bubbles keep clear of it in
    /// every mode.</summary>
    public static readonly RectF DefaultLootArea = new(
        DefaultLootPlace.Anchor.X - DefaultLootPlace.MaxWidth / 2 - 4, DefaultLootPlace.Anchor.Y - 4,
        DefaultLootPlace.MaxWidth + 8, LootLines.DefaultLineCount * (LootLineHeight + LootLineGap) + 8);

    /// <summary>The transition panel fades to covering (or uncovering) the field over <paramref name="seconds"/> of real time, or at once.</summary>
    public void SetTransition(bool covered, bool instant, float seconds)
    {
        coverTarget = covered ? 1f : 0f;
        coverSeconds = MathF.Max(0.01f, seconds);
        if (instant) cover = coverTarget;
    }

    public StageOverlayView()
    {
        Space = RenderSpace.Screen;
        SortOrder = 200;
    }

    protected override void Update()
    {
        float step = Time.UnscaledDeltaTime / coverSeconds;
        cover = cover < coverTarget ? MathF.Min(coverTarget, cover + step) : MathF.Max(coverTarget, cover - step);
        CoverShown.IsShown = cover > 0f;
    }

    // The label of loot line <paramref name="index"/>, made the first time the line shows; the view draws it itself.
    private Label LootLabel(int index)
    {
        while (lootLabels.Count <= index)
        {
            var label = new SceneObject("LootLine" + lootLabels.Count, SceneObject).AddComponent<Label>();
            label.FontSize = LootFontSize;
            label.Color = LootText;
            label.Alignment = TextAlign.Center;
            lootLabels.Add(label);
        }
        return lootLabels[index];
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        InGameManager? igm = InGameManager.Instance;
        if (igm is null) return;
        Vector2 size = canvas.Size;

        // The transition panel first: over the field, under the stage plate, the loot lines and the interface.
        if (cover > 0)
        {
            CoverShown.Drawing(canvas);
            canvas.FillRect(new RectF(0, 0, size.X, size.Y), CoverColour with { A = cover });
            ShownElement.Done(canvas);
        }

        // Stage number and the wave dots under it, top left: the normal stage's, put away in a side-mode fight.
        if (igm.GameMode == GameMode.Normal)
        {
            var plate = new RectF(20, 12, 200, 58);
            canvas.FillRoundedRect(plate, 0.4f, Panel);
            canvas.Text(StageText, new Vector2(plate.X + plate.Width / 2, 18), 26, Color.White, TextAlign.Center);
            for (int i = 0; i < 3; i++)
                canvas.FillCircle(new Vector2(plate.X + plate.Width / 2 - 24 + i * 24, 58), 6, i <= LitWaveDot ? Gold : DotOff);
        }

        // The bar itself is the battle field's (top centre); it gets its caption here.
        var boss = Tamberlyn.Game.Battle.Views.UnitBarsView.BossBar;
        if (igm.BossHitPointSliderVisible)
        {
            igm.BossHitPointBar.Drawing(canvas);
            canvas.Text(Localization.Get(BossCaptionKey), new Vector2(boss.X - 10, boss.Y - 2), 18, BossFill, TextAlign.Right);
            ShownElement.Done(canvas);
        }

        // Loot lines, newest at the bottom. An item's line carries its name's colour tags, so each line is drawn as a
        // label: the tags colour the name instead of showing as typed. A line too long for its room is set smaller.
        LootLines lines = igm.LootLines;
        LootPlace at = LootLinesAt;
        float y = at.Anchor.Y;
        for (int i = 0; i < lines.Count; i++)
        {
            string text = lines.LineText(i);
            if (text.Length > 0)
            {
                Label label = LootLabel(i);
                label.Text = text;
                float fontSize = LootFontSize;
                float textWidth = canvas.MeasureText(label.PlainText, fontSize);
                if (textWidth > at.MaxWidth - 2 * LootPadding && textWidth > 0)
                {
                    fontSize = MathF.Max(ShellFloor, fontSize * (at.MaxWidth - 2 * LootPadding) / textWidth);
                    textWidth = canvas.MeasureText(label.PlainText, fontSize);
                }
                label.FontSize = fontSize;
                float width = textWidth + 2 * LootPadding;
                float left = at.Align switch
                {
                    TextAlign.Center => at.Anchor.X - width / 2,
                    TextAlign.Right => at.Anchor.X - width,
                    _ => at.Anchor.X,
                };
                var back = new RectF(left, y, width, LootLineHeight);
                lines.LineShown(i).Drawing(canvas);
                canvas.FillRoundedRect(back, 0.5f, Panel);
                label.Draw(canvas, back, 1f);
                ShownElement.Done(canvas);
            }
            y += LootLineHeight + LootLineGap;
        }
    }

    // The smallest a loot line's text is set (it stays readable in a 960 x 540 window).
    private const float ShellFloor = 15;
}

/// <summary>Where a stack of lines stands: the anchor of its first line's top edge, its alignment on it, its widest line.</summary>
public readonly record struct LootPlace(Vector2 Anchor, TextAlign Align, float MaxWidth);
