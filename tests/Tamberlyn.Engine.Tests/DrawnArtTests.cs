/*
 * Checks the icons that DrawnArt draws from plain shapes, by recording every canvas call instead
 * of painting. ShapeCanvas keeps each shape's kind, colour, area and bounds, and the tests compare
 * those records: currencies must differ in colour and outline, icons must stay in their rectangle
 * without text, and grades and fallen heroes must change colour. Names without a drawing must
 * leave the canvas untouched, so that the catalogue can draw its placeholder. Draw gives each test
 * a new canvas, so records do not mix.
 */
using System.Numerics;

namespace Tamberlyn.Engine.Tests;

public sealed class DrawnArtTests
{
    /// <summary>Records each shape: its kind, colour, rough area and the box it covers.</summary>
    private sealed class ShapeCanvas : ICanvas
    {
        public readonly List<(string Kind, Color Colour, float Area, RectF Bounds)> Shapes = [];
        public int Texts;
        public Vector2 Size => new(1280, 720);

        /// <summary>
        /// Takes edges rather than a size, as circles, lines and triangles find their edges more
        /// easily; the subtraction turns them into width and height.
        /// </summary>
        private void Add(string kind, Color c, float area, float left, float top, float right, float bottom) =>
            Shapes.Add((kind, c, area, new RectF(left, top, right - left, bottom - top)));

        public void FillRect(RectF r, Color c) => Add("rect", c, r.Width * r.Height, r.Left, r.Top, r.Right, r.Bottom);
        /// <summary>
        /// Area 0 keeps a rectangle's outline from adding weight to its colour in Dominant.
        /// </summary>
        public void StrokeRect(RectF r, float t, Color c) => Add("stroke", c, 0, r.Left, r.Top, r.Right, r.Bottom);
        public void FillRoundedRect(RectF r, float roundness, Color c) => Add("round", c, r.Width * r.Height, r.Left, r.Top, r.Right, r.Bottom);
        public void FillCircle(Vector2 o, float r, Color c) => Add("circle", c, MathF.PI * r * r, o.X - r, o.Y - r, o.X + r, o.Y + r);
        /// <summary>
        /// Area is circumference times thickness: radius 10 and thickness 2 give about 126. The
        /// bounds follow the radius and leave the thickness out.
        /// </summary>
        public void StrokeCircle(Vector2 o, float r, float t, Color c) => Add("ring", c, MathF.Tau * r * t, o.X - r, o.Y - r, o.X + r, o.Y + r);
        /// <summary>
        /// The box spans the two end points only, so a level line has a height of 0 whatever its
        /// thickness.
        /// </summary>
        public void Line(Vector2 a, Vector2 b, float t, Color c) =>
            Add("line", c, Vector2.Distance(a, b) * t, MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        /// <summary>
        /// Half the cross product of two sides, made positive so that the winding does not matter:
        /// (0,0), (4,0), (0,3) gives 12 / 2 = 6.
        /// </summary>
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color colour) =>
            Add("tri", colour, MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f,
                MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)), MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        /// <summary>
        /// Throwing fails any test whose drawing falls back on a sprite, since icons must be made
        /// of shapes alone.
        /// </summary>
        public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f) => throw new InvalidOperationException("an icon drew a sprite");
        public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) => Texts++;
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
        public void PushClip(RectF rect) { }
        public void PopClip() { }

        /// <summary>The colour that covers the most area.</summary>
        public Color Dominant() => Shapes.GroupBy(s => s.Colour).OrderByDescending(g => g.Sum(s => s.Area)).First().Key;
    }

    /// <summary>
    /// Fails at once, with the name, when there is no drawing, so callers can go straight to the
    /// recorded shapes.
    /// </summary>
    private static ShapeCanvas Draw(string name, RectF dest)
    {
        var canvas = new ShapeCanvas();
        Assert.True(DrawnArt.TryDraw(canvas, name, dest, Color.White), $"{name} has no drawn icon");
        return canvas;
    }

    private static readonly string[] Currencies =
    [
        "Currency_Gold", "Currency_Gem", "Currency_BlueStone", "Currency_RedStone", "Currency_PvPPoint",
        "Currency_DungeonKey", "Currency_WorldRaidKey", "Currency_GuildPoint", "Currency_Coupon",
    ];

    [Fact]
    public void No_two_currencies_share_a_main_colour_or_an_outline()
    {
        var drawn = Currencies.Select(n => (Name: n, Canvas: Draw(n, new RectF(0, 0, 64, 64)))).ToArray();
        // Starting j after i visits each pair once and never compares a currency with itself: 9
        // names make 36 pairs.
        for (var i = 0; i < drawn.Length; i++)
            for (var j = i + 1; j < drawn.Length; j++)
            {
                var (a, b) = (drawn[i].Canvas.Dominant(), drawn[j].Canvas.Dominant());
                // Straight-line distance over red, green and blue; alpha is ignored. Colours 0.1
                // apart in every channel are about 0.17 apart, which is too close for the 0.2
                // limit.
                var distance = MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(distance > 0.2f, $"{drawn[i].Name} and {drawn[j].Name} have nearly the same colour");
                Assert.NotEqual(Outline(drawn[i].Canvas), Outline(drawn[j].Canvas));
            }
    }

    // The shapes drawn and the box they fill together, to a tenth of the icon.
    private static string Outline(ShapeCanvas canvas)
    {
        // Needs at least one recorded shape, as Min and Max throw on an empty list.
        var left = canvas.Shapes.Min(s => s.Bounds.Left);
        var top = canvas.Shapes.Min(s => s.Bounds.Top);
        var right = canvas.Shapes.Max(s => s.Bounds.Right);
        var bottom = canvas.Shapes.Max(s => s.Bounds.Bottom);
        // Kinds are joined in drawing order, so the same shapes in another order count as a
        // different outline. Dividing by 6.4 turns pixels of the 64-pixel icon into tenths, so an
        // edge at 32 becomes 5. Two icons match only if both the kinds and the rounded box agree.
        return string.Join(",", canvas.Shapes.Select(s => s.Kind))
            + FormattableString.Invariant($" {left / 6.4f:0} {top / 6.4f:0} {right / 6.4f:0} {bottom / 6.4f:0}");
    }

    [Theory]
    [InlineData("Portrait_Actor_Ro")]
    [InlineData("Portrait_Actor_So_Priest_Legend")]
    [InlineData("Portrait_BabyDragon_Red_Death")]
    [InlineData("Portrait_Admin_Golem")]
    [InlineData("Model_Actor_Wa")]
    [InlineData("Skill_SorceressNormalAttack2")]
    [InlineData("Skill_HitPointSelf1")]
    [InlineData("ItemIcon_Actor_Ar_Weapon_17")]
    [InlineData("ItemIcon_Actor_Ra_Beast_Epic")]
    [InlineData("ItemBox_Weapon55")]
    [InlineData("ItemBox_3")]
    [InlineData("Offer_AdGoldUp")]
    [InlineData("GemSpeedNormal")]
    [InlineData("Investment_ReduceSlotSkill_42")]
    [InlineData("GuildInvestment_Enhance2SlotCritical")]
    [InlineData("Quest_KillBossDaily")]
    [InlineData("Map_BG_Cemetery2")]
    [InlineData("Icon_Lock")]
    [InlineData("Lock")]
    [InlineData("DungeonTicketBundle")]
    [InlineData("EmptySlot")]
    public void An_icon_stays_inside_its_rectangle_in_any_shape_and_carries_no_text(string name)
    {
        // A square away from the origin, a wide strip and a tall one: a drawing that ignores the
        // rectangle's offset, or sizes itself by the longer side, would leave one of them.
        foreach (var dest in (RectF[])[new(10, 20, 64, 64), new(0, 0, 120, 40), new(5, 5, 24, 90)])
        {
            var canvas = Draw(name, dest);
            Assert.Equal(0, canvas.Texts);
            Assert.NotEmpty(canvas.Shapes);
            const float slack = 1.5f; // line caps and outline strokes may reach a pixel or so out
            foreach (var s in canvas.Shapes)
                Assert.True(s.Bounds.Left >= dest.Left - slack && s.Bounds.Top >= dest.Top - slack
                    && s.Bounds.Right <= dest.Right + slack && s.Bounds.Bottom <= dest.Bottom + slack,
                    $"{name}: a {s.Kind} at {s.Bounds} leaves {dest}");
        }
    }

    [Fact]
    public void Grades_tint_items_and_a_fallen_hero_is_greyed()
    {
        // Reads the first shape drawn, not the dominant colour, so these checks depend on the
        // drawing order: the shape that carries the grade's tint must come first.
        Color MainOf(string name) => Draw(name, new RectF(0, 0, 64, 64)).Shapes[0].Colour;
        Assert.NotEqual(MainOf("ItemIcon_Actor_Ro_Weapon_0"), MainOf("ItemIcon_Actor_Ro_Weapon_19"));
        Assert.NotEqual(MainOf("ItemIcon_Actor_Wa_Nights_Silver"), MainOf("ItemIcon_Actor_Wa_Nights_Legend"));

        var alive = Draw("Portrait_Actor_Wa", new RectF(0, 0, 64, 64)).Shapes;
        var fallen = Draw("Portrait_Actor_Wa_Death", new RectF(0, 0, 64, 64)).Shapes;
        // Equal counts show that the fallen portrait keeps its shapes and changes only in how they
        // are coloured; the next check wants less red and less green in the first one.
        Assert.Equal(alive.Count, fallen.Count);
        Assert.True(fallen[0].Colour.R < alive[0].Colour.R && fallen[0].Colour.G < alive[0].Colour.G);
    }

    [Theory]
    [InlineData("SomeButtonBackground")]
    [InlineData("Currency_Unheard")]
    [InlineData("")]
    public void A_name_without_a_drawing_draws_nothing_and_the_catalogue_shows_a_plain_shape(string name)
    {
        var canvas = new ShapeCanvas();
        // A false result must come with an empty canvas, otherwise the placeholder would be drawn
        // over a half-finished icon.
        Assert.False(DrawnArt.TryDraw(canvas, name, new RectF(0, 0, 50, 50), Color.White));
        Assert.Empty(canvas.Shapes);

        // The same canvas is still empty at this point, so whatever it holds afterwards came from
        // the placeholder.
        new SpriteCatalogue().DrawPlaceholder(canvas, name, new RectF(0, 0, 50, 50), Color.White);
        Assert.NotEmpty(canvas.Shapes);
        Assert.Equal(0, canvas.Texts);
    }
}
