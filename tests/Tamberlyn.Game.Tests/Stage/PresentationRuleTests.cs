/*
 * Checks the rules behind what the stage shows: how loot messages share a fixed number of lines,
 * which theme and variant a stage gets, and how boss loot becomes cards. These rules are called
 * directly with plain values and times, without a running host. The overlay tests do need a host,
 * because they post messages through InGameManager, then draw the view onto a recording canvas and
 * read back the texts and colours.
 */
using SharedData;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public class PresentationRuleTests
{
    /// <summary>
    /// Reads the lines by index, including empty ones, so a line that ran out shows as "" in its
    /// place instead of shortening the array.
    /// </summary>
    private static string[] Shown(LootLines lines) => Enumerable.Range(0, lines.Count).Select(lines.LineText).ToArray();

    [Fact]
    public void A_fourth_message_takes_the_first_line_and_restarts_its_time()
    {
        var lines = new LootLines(3);
        lines.Show("a", 0.7f, 0.0);
        lines.Show("b", 0.7f, 0.1);
        lines.Show("c", 0.7f, 0.2);
        lines.Show("d", 0.7f, 0.3);
        // With three lines full, the fourth message pushes out "a", the oldest, and the rest read
        // from oldest to newest.
        Assert.Equal(new[] { "b", "c", "d" }, Shown(lines));

        lines.Update(0.75); // "a"'s time would be up, but its line now shows "d" until 1.0
        Assert.Equal(new[] { "b", "c", "d" }, Shown(lines));
        // "b" was shown at 0.1 for 0.7 s, so it ends at 0.8 and is gone at 0.85. The others don't
        // move up: "c" ends at 0.9 and "d" at 1.0, each leaving its own line empty.
        lines.Update(0.85);
        Assert.Equal(new[] { "", "c", "d" }, Shown(lines));
        lines.Update(0.95);
        Assert.Equal(new[] { "", "", "d" }, Shown(lines));
        lines.Update(1.0);
        Assert.Equal(new[] { "", "", "" }, Shown(lines));

        lines.Show("boss", 3f, 2.0);
        // "boss" would stay until 5.0, so an empty result here comes from ClearTimed and not from
        // time running out.
        lines.ClearTimed();
        Assert.All(Shown(lines), t => Assert.Equal("", t));
    }

    /// <summary>
    /// Stage 29 is still theme 0, and 30 starts theme 1. The variant alternates with even and odd
    /// stages, so 31 gives 1 and 32 gives 0. Stage 240 is 8 * 30, which wraps to theme 0 with eight
    /// sets.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(29, 0, 1)]
    [InlineData(30, 1, 0)]
    [InlineData(31, 1, 1)]
    [InlineData(32, 1, 0)]
    [InlineData(240, 0, 0)] // eight sets: themes come round again
    public void The_theme_changes_every_thirty_stages_and_the_variant_every_stage(int stage, int theme, int variant) =>
        Assert.Equal((theme, variant), StageTheme.ForStage(stage, 8));

    [Fact]
    public void A_side_mode_map_type_beyond_the_sets_wraps() => Assert.Equal((1, 1), StageTheme.ForMapType(11, 4));
}

public class BossLootTests
{
    private static ItemInstance Item(long id) => new() { ItemId = id, ItemType = 0, CharacterType = 1 };

    [Fact]
    public void Boss_loot_groups_copies_of_an_item_into_one_card_and_adds_the_points_last()
    {
        List<SharedData.GachaResult> cards = InGameManager.BossLootCards([Item(7), Item(3), Item(7)], 500, 0);
        // The two copies of item 7 become one card with count 2, placed before item 3, so cards
        // are not in ascending id order. The points card carries the id -1 and its amount as the
        // count; the zero in the last argument adds no card.
        Assert.Equal([(7L, 2), (3L, 1), (-1L, 500)], cards.Select(c => (c.ItemId, c.Count)));
        Assert.Equal((long)EItemType.ItemPoint, cards[2].ItemType);

        // A point amount past what a card counts shows as the most it can hold, never below zero.
        Assert.Equal(int.MaxValue, InGameManager.BossLootCards([], 0, 5_000_000_000).Single().Count);
    }
}

public sealed class StageOverlayViewTests : IDisposable
{
    private readonly Tamberlyn.Engine.HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Stands in for the screen and keeps only drawn text; shapes, sprites and clips are ignored.
    /// </summary>
    private sealed class TextCanvas : Tamberlyn.Engine.ICanvas
    {
        public readonly List<string> Texts = [];
        /// <summary>
        /// Filled together with Texts, so the same index in both lists belongs to one Text call.
        /// Clearing only one list ends that match.
        /// </summary>
        public readonly List<Tamberlyn.Engine.Color> Colours = [];
        public System.Numerics.Vector2 Size => new(1280, 720);
        public void FillRect(Tamberlyn.Engine.RectF rect, Tamberlyn.Engine.Color color) { }
        public void StrokeRect(Tamberlyn.Engine.RectF rect, float thickness, Tamberlyn.Engine.Color color) { }
        public void FillRoundedRect(Tamberlyn.Engine.RectF rect, float roundness, Tamberlyn.Engine.Color color) { }
        public void FillCircle(System.Numerics.Vector2 centre, float radius, Tamberlyn.Engine.Color color) { }
        public void StrokeCircle(System.Numerics.Vector2 centre, float radius, float thickness, Tamberlyn.Engine.Color color) { }
        public void Line(System.Numerics.Vector2 from, System.Numerics.Vector2 to, float thickness, Tamberlyn.Engine.Color color) { }
        public void FillTriangle(System.Numerics.Vector2 a, System.Numerics.Vector2 b, System.Numerics.Vector2 c, Tamberlyn.Engine.Color color) { }
        public void Sprite(string spriteName, Tamberlyn.Engine.RectF dest, Tamberlyn.Engine.Color tint, float rotationDegrees = 0f) { }
        public void Text(ReadOnlySpan<char> text, System.Numerics.Vector2 position, float size, Tamberlyn.Engine.Color color, Tamberlyn.Engine.TextAlign align = Tamberlyn.Engine.TextAlign.Left)
        {
            Texts.Add(text.ToString());
            Colours.Add(color);
        }
        /// <summary>
        /// A fixed width of half the size per character makes layout predictable: 10 characters at
        /// size 20 measure 100.
        /// </summary>
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
        public void PushClip(Tamberlyn.Engine.RectF rect) { }
        public void PopClip() { }
    }

    [Fact]
    public void The_overlay_shows_the_loot_lines_and_captions_the_boss_bar_while_it_is_up()
    {
        InGameManager igm = InGameManager.Instance!;
        var view = new Tamberlyn.Engine.SceneObject("overlay").AddComponent<Tamberlyn.Game.Stage.Views.StageOverlayView>();
        igm.ShowLootMessage("+11 gold", 0.7f);
        igm.ShowBossHitPointSlider();

        var canvas = new TextCanvas();
        view.Draw(canvas, Tamberlyn.Engine.View.Screen);
        Assert.Contains("+11 gold", canvas.Texts);
        Assert.Contains("BOSS", canvas.Texts);

        // 0.8 s outlasts the message's 0.7 s, while the boss bar is taken down by its own call.
        // The texts are cleared before the second Draw so that the first one's can't be found
        // again.
        host.RunFor(0.8);
        igm.HideBossHitPointSlider();
        canvas.Texts.Clear();
        view.Draw(canvas, Tamberlyn.Engine.View.Screen);
        Assert.DoesNotContain("+11 gold", canvas.Texts);
        Assert.DoesNotContain("BOSS", canvas.Texts);
    }

    [Fact]
    public void An_item_s_loot_line_colours_its_name_instead_of_showing_the_tags()
    {
        InGameManager igm = InGameManager.Instance!;
        var view = new Tamberlyn.Engine.SceneObject("overlay").AddComponent<Tamberlyn.Game.Stage.Views.StageOverlayView>();
        igm.ShowLootMessage("<color=#aaab9d>Warrior's weapon 3[Normal]</color> x1", 0.7f);

        var canvas = new TextCanvas();
        view.Draw(canvas, Tamberlyn.Engine.View.Screen);
        Assert.DoesNotContain(canvas.Texts, t => t.Contains('<'));
        // The line is drawn in pieces, one per colour, so the joined pieces must give the whole
        // text without the tags.
        Assert.Equal("Warrior's weapon 3[Normal] x1", string.Concat(canvas.Texts));
        // IndexOf finds the name only if it was drawn as a piece of its own; its index then picks
        // the colour from the matching list.
        Assert.Equal(Tamberlyn.Engine.Color.FromBytes(0xaa, 0xab, 0x9d), canvas.Colours[canvas.Texts.IndexOf("Warrior's weapon 3[Normal]")]);
    }
}
