using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The floating damage and heal numbers as the composed game draws them over a crowd.</summary>
public sealed class FloatingTextTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void Numbers_shown_at_one_spot_at_once_are_large_in_their_kinds_colours_outlined_and_apart()
    {
        play.ToBattle();
        play.RunUntil(() => play.Units.EnemyPlayers.Count(e => !e.IsDead) >= 2, "two enemies on the field");
        // A crowd: two enemies on one spot, each hit several times in the same moment; a hero healed beside them.
        var enemies = play.Units.EnemyPlayers.Where(e => !e.IsDead).Take(2).ToList();
        var spot = Camera.Main!.View.ToWorld(new System.Numerics.Vector2(640, 460)) with { Y = 0.2f };
        foreach (var enemy in enemies) enemy.Transform.Position = spot;
        foreach (var unit in play.Units.Entities) unit.ClearDamageText();
        foreach (var enemy in enemies)
        {
            enemy.ShowDamageAmount(1234, ETextType.WhiteDamage, 40f, 15f);
            enemy.ShowDamageAmount(56, ETextType.WhiteDamage, 40f, 15f);
            enemy.ShowDamageAmount(7_890_123, ETextType.SkillDamage, 52f, 15f);
            enemy.ShowDamageText("Miss", ETextType.Miss, 40f, 15f);
        }
        play.Units.Players[0].ShowDamageAmount(321, ETextType.Miss, 40f, 15f);

        var font = FontMeasure.Load();
        var recorder = new DrawRecorder(font != null ? font.Measure : ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        var texts = recorder.Shapes.Where(s => s.By is CombatEffectsView && s.Kind == DrawnKind.Text).ToList();
        var fills = texts.Where(s => !Same(s.Color, CombatEffectsView.OutlineColour)).ToList();
        Assert.Equal(9, fills.Count);

        // A normal hit is 28 px high, a critical one keeps the 52 : 40 proportion; each kind in its own colour.
        Assert.Equal(4, fills.Count(f => Same(f.Color, CombatEffectsView.WhiteDamageColour) && Math.Abs(f.Bounds.Height - 40f * CombatEffectsView.TextScale) < 0.01f));
        Assert.Equal(2, fills.Count(f => Same(f.Color, CombatEffectsView.SkillDamageColour) && Math.Abs(f.Bounds.Height - 52f * CombatEffectsView.TextScale) < 0.01f));
        Assert.Equal(3, fills.Count(f => Same(f.Color, CombatEffectsView.MissColour)));
        Assert.All(fills, f => Assert.True(f.Bounds.Height >= 20f));

        // Each is outlined all round in the dark colour, and no two print over each other.
        foreach (var fill in fills)
            Assert.True(texts.Count(s => Same(s.Color, CombatEffectsView.OutlineColour) && Near(s.Bounds, fill.Bounds)) >= 8, "an outline round " + fill.Bounds);
        for (var i = 0; i < fills.Count; i++)
            for (var j = i + 1; j < fills.Count; j++)
                Assert.False(Overlap(fills[i].Bounds, fills[j].Bounds), $"{fills[i].Bounds} overlaps {fills[j].Bounds}");

        // Outlined in a dark colour, the lightest and the darkest of the three read on black and on white alike.
        foreach (var colour in new[] { CombatEffectsView.WhiteDamageColour, CombatEffectsView.SkillDamageColour, CombatEffectsView.MissColour })
            Assert.True(ScreenCrawler.Contrast(colour, CombatEffectsView.OutlineColour) >= 4.5);
    }

    private static bool Same(Color a, Color b) => a.R8 == b.R8 && a.G8 == b.G8 && a.B8 == b.B8;

    private static bool Near(RectF a, RectF b) =>
        Math.Abs(a.X - b.X) <= 3 && Math.Abs(a.Y - b.Y) <= 3 && Math.Abs(a.Width - b.Width) < 0.5f && (a.X != b.X || a.Y != b.Y);

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 2f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 2f;
}
