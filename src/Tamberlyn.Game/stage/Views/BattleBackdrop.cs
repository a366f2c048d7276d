/*
 * Draws the battle scene's scenery procedurally from rectangles, circles, triangles and lines.
 * Build makes the object tree once, and Init hands each renderer the shared BattleBackdrop before
 * its first Draw. In each Draw a renderer reads Alpha, stops when it is zero or less, takes its
 * colours from ThemePalette and places shapes with BackdropGeometry. The sky, front and particle
 * views are fixed to one theme, while the scrolling layer and the ground look up the current theme
 * on each draw. No Draw stores anything: placement comes from hashed indices, the view and the
 * clock, so the same inputs give the same picture.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>
/// The battlefield's backdrop, drawn from shapes: for each of the eight themes a background per variant (sky and far
/// scenery), front tiles along the bottom edge and ambient particles; one scrolling layer of middle-distance
/// scenery whose texture offset follows the camera (<see cref="ScrollingUVs"/>); and the ground tiles, which take the
/// theme's tile material. The stage start switches the sets (<see cref="InGameManager.ChangeTheme"/>). Everything
/// is drawn with the normal background's alpha, which the new hero's showcase takes down while it shows.
/// </summary>
public sealed class BattleBackdrop : Behaviour
{
    /// <summary>
    /// Lower orders lie further back, so each band hides the lower part of the one behind it: the
    /// ground covers the feet of the scrolling scenery and the bottoms of the hills. Changing the
    /// sequence would expose those hidden parts.
    /// </summary>
    public const int SkyOrder = -100, LayerOrder = -90, GroundOrder = -80, FrontOrder = -70, ParticleOrder = 65;
    /// <summary>One repeat of the scrolling layer's texture, in logical pixels.</summary>
    public const float LayerTextureWidth = 1280f;

    /// <summary>The normal background's alpha (0 while the new hero's showcase covers the field).</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The material of the scrolling layer; its main texture offset moves with the camera.</summary>
    public BackgroundMaterial LayerMaterial { get; } = new("BG_Layer2");

    /// <summary>
    /// Indexed by theme number, in the order of StageTheme.Names. It stays empty until Build has
    /// filled every entry.
    /// </summary>
    public IReadOnlyList<BackgroundSet> Sets { get; private set; } = [];

    /// <summary>Builds the backdrop under a new "Backdrop" object: sets, scrolling layer and ground tiles.</summary>
    public static BattleBackdrop Build()
    {
        var root = new SceneObject("Backdrop");
        var backdrop = root.AddComponent<BattleBackdrop>();
        // The number of themes comes from StageTheme.Names, while the colours and shapes are
        // chosen by the same index in the palette table and the switch statements below. A new or
        // moved name therefore needs matching changes in those places.
        var sets = new BackgroundSet[StageTheme.Names.Length];
        for (var theme = 0; theme < sets.Length; theme++)
        {
            var name = StageTheme.Names[theme];
            var set = new BackgroundSet
            {
                Name = name,
                Music = StageTheme.MusicOf(theme),
                TileMaterial = new BackgroundMaterial("Tile_" + name) { Theme = theme },
            };
            // The slot number is the variant that is passed to the sky view, although the object
            // names count from one: slot 0 of a theme is the object whose name ends in 1.
            set.Backgrounds = new SceneObject?[2];
            for (var variant = 0; variant < 2; variant++)
            {
                var bg = new SceneObject("BG_" + name + (variant + 1), root);
                var sky = bg.AddComponent<ThemeSkyView>();
                sky.Init(backdrop, theme, variant);
                set.Backgrounds[variant] = bg;
            }
            var front = new SceneObject("TileFront_" + name, root);
            front.AddComponent<ThemeFrontView>().Init(backdrop, theme);
            set.TileFronts = [front];
            var particles = new SceneObject("TileParticle_" + name, root);
            particles.AddComponent<ThemeParticlesView>().Init(backdrop, theme);
            set.TileParticle = particles;
            // Switched off only after the backgrounds, front and particles have been assigned, so
            // that the call finds the whole set. Without it the parts of all themes would start
            // out together.
            set.SetActive(false, -1);
            sets[theme] = set;
        }
        backdrop.Sets = sets;

        var layer = new SceneObject("BG_Layer2", root);
        // The scroller and the layer view work on the same material instance: one moves its
        // texture offset and the other reads it back through the backdrop. Giving either its own
        // material would stop the scenery from scrolling.
        layer.AddComponent<ScrollingUVs>().bg_layer2_mat = backdrop.LayerMaterial;
        layer.AddComponent<ScrollingLayerView>().Init(backdrop);

        var ground = new SceneObject("TileBackground", root);
        var tile = ground.AddComponent<TileBackground>();
        // The ground begins with the first theme's material because GroundTileView draws nothing
        // while its tile has none. This needs at least one theme in the list.
        tile.ChangeMaterial(sets[0].TileMaterial!);
        ground.AddComponent<GroundTileView>().Init(backdrop, tile);
        return backdrop;
    }
}

/// <summary>Colours of one theme in one variant.</summary>
internal readonly record struct ThemePalette(Color SkyTop, Color SkyLow, Color Far, Color Mid, Color Ground, Color GroundDark, Color Accent)
{
    /// <summary>
    /// One row per theme, in the order that the drawing switches number them, from 0 for the forest
    /// to 7 for the snow mountain. The rows must stay in step with those cases and with Tint.
    /// </summary>
    private static readonly ThemePalette[] Day =
    [
        new(C(96, 160, 224), C(200, 232, 244), C(118, 170, 128), C(58, 118, 64), C(96, 156, 70), C(112, 84, 58), C(255, 240, 170)),   // forest
        new(C(120, 180, 230), C(250, 226, 180), C(226, 186, 120), C(196, 146, 84), C(232, 196, 130), C(186, 140, 86), C(255, 250, 210)), // desert
        new(C(34, 30, 40), C(70, 60, 66), C(60, 52, 56), C(84, 72, 70), C(96, 84, 76), C(58, 50, 46), C(120, 210, 255)),                // cave
        new(C(44, 40, 74), C(104, 96, 130), C(62, 70, 84), C(36, 44, 52), C(58, 72, 62), C(42, 40, 44), C(190, 255, 150)),            // gloomy forest
        new(C(22, 30, 62), C(76, 92, 132), C(56, 64, 92), C(40, 44, 60), C(70, 82, 82), C(46, 50, 58), C(240, 244, 220)),             // cemetery
        new(C(214, 176, 134), C(248, 224, 186), C(196, 160, 126), C(170, 136, 104), C(186, 160, 118), C(140, 112, 84), C(255, 236, 190)), // ruins
        new(C(70, 46, 40), C(126, 86, 62), C(140, 100, 70), C(106, 70, 50), C(150, 116, 82), C(96, 70, 50), C(255, 196, 90)),          // inside the temple
        new(C(150, 190, 232), C(232, 242, 252), C(206, 220, 238), C(70, 112, 110), C(236, 242, 250), C(170, 186, 206), C(255, 255, 255)), // snow mountain
    ];

    // The second variant of each theme: the same place at another hour.
    private static readonly Color[] Tint =
    [
        C(255, 170, 120), C(255, 140, 110), C(140, 170, 255), C(170, 255, 190),
        C(190, 170, 255), C(255, 160, 130), C(255, 120, 90), C(255, 190, 210),
    ];

    /// <summary>
    /// Variant 0 returns the table row as it stands, and any other value returns the tinted,
    /// darkened row. A theme outside the table is clamped to the nearest row, so -1 gives the
    /// forest and 8 the snow mountain. The accent is replaced by the plain tint, without mixing or
    /// darkening.
    /// </summary>
    public static ThemePalette For(int theme, int variant)
    {
        var p = Day[Math.Clamp(theme, 0, Day.Length - 1)];
        if (variant == 0) return p;
        var t = Tint[Math.Clamp(theme, 0, Tint.Length - 1)];
        return new ThemePalette(Mix(p.SkyTop, t, 0.45f, 0.8f), Mix(p.SkyLow, t, 0.55f, 0.95f), Mix(p.Far, t, 0.3f, 0.8f),
            Mix(p.Mid, t, 0.25f, 0.8f), Mix(p.Ground, t, 0.2f, 0.85f), Mix(p.GroundDark, t, 0.2f, 0.85f), t);
    }

    /// <summary>
    /// Moves the colour part of the way towards its product with the tint, then scales its
    /// brightness. The forest's upper sky (96, 160, 224) with tint (255, 170, 120) has the product
    /// (96, 107, 105); 45 percent of the way gives (96, 136, 171), and brightness 0.8 leaves about
    /// (77, 109, 137).
    /// </summary>
    private static Color Mix(Color c, Color tint, float amount, float light) =>
        Color.Lerp(c, c * tint, amount) * new Color(light, light, light);

    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
}

/// <summary>Where the backdrop's bands lie on screen for the camera's view.</summary>
internal static class BackdropGeometry
{
    /// <summary>
    /// Heights in world units, where a larger value is higher on screen. They must keep falling in
    /// this order: the soil is painted over the lower part of the ground, and the front pieces
    /// stand below the soil line.
    /// </summary>
    public const float HorizonY = 1.2f, GroundTopY = 0.9f, SoilY = -0.7f, FrontY = -2.0f;

    /// <summary>
    /// Turns a world height into a pixel row, with rows growing downwards. Only the height matters
    /// here, so the point is taken at world x 0.
    /// </summary>
    public static float Screen(in View view, float worldY) => view.ToScreen(new Vector3(0, worldY, 0)).Y;

    /// <summary>A stable pseudo-random number in [0, 1) for an integer (so scenery never flickers).</summary>
    public static float Hash(int n, int salt)
    {
        // The products overflow for larger inputs and are meant to wrap around as part of the
        // mixing, so this relies on unchecked arithmetic. Negative n works too, which the
        // world-fixed tiles left of the origin need. The salt gives each use its own sequence for
        // the same n.
        var h = (uint)(n * 374761393 + salt * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // Keeps 24 bits because a float holds those exactly: the largest result is 16777215 /
        // 16777216, just below 1. With all 32 bits the conversion could round up to 1 and break
        // the range.
        return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
    }
}

/// <summary>The sky and far scenery of one theme and variant; it stays with the screen.</summary>
public sealed class ThemeSkyView : Renderer
{
    private BattleBackdrop backdrop = null!;
    private int theme, variant;

    /// <summary>
    /// Must run before the first Draw, which reads the backdrop without a null check.
    /// </summary>
    internal void Init(BattleBackdrop owner, int themeIndex, int variantIndex)
    {
        backdrop = owner;
        theme = themeIndex;
        variant = variantIndex;
        SortOrder = BattleBackdrop.SkyOrder;
    }

    public int Theme => theme;
    public int Variant => variant;

    public override void Draw(ICanvas canvas, in View view)
    {
        var a = backdrop.Alpha;
        if (a <= 0f) return;
        var p = ThemePalette.For(theme, variant);
        var width = canvas.Size.X;
        // The sky is carried 30 pixels below the horizon so that it meets the ground. At 95 pixels
        // per unit the 0.3 units between horizon and ground top are 28.5 pixels, so the sky ends
        // 1.5 pixels under the ground's edge and leaves no gap.
        var horizon = BackdropGeometry.Screen(view, BackdropGeometry.HorizonY) + 30f;
        const int bands = 20;
        // Twenty flat strips stand in for a gradient. Dividing by bands - 1 makes the last strip
        // exactly the low sky colour, and each strip is one pixel taller than its step so that
        // rounding leaves no line between neighbours.
        var band = horizon / bands;
        for (var i = 0; i < bands; i++)
            canvas.FillRect(new RectF(0, i * band, width, band + 1), Color.Lerp(p.SkyTop, p.SkyLow, i / (bands - 1f)).WithAlpha(a));

        // The clock drives clouds, glow and twinkle. The camera enters this picture only through
        // the horizon's height, so sideways movement leaves the sky where it is.
        var clock = (float)Time.RealtimeSinceStartup;
        switch (theme)
        {
            case 0: // forest: sun and drifting clouds over far green hills
                canvas.FillCircle(new Vector2(760, 120), 46, p.Accent.WithAlpha(a));
                Clouds(canvas, clock, horizon, Color.White.WithAlpha(0.8f * a));
                Hills(canvas, horizon, 260f, 140f, p.Far.WithAlpha(a));
                break;
            case 1: // desert: a big hot sun and low far dunes
                canvas.FillCircle(new Vector2(820, 150), 70, p.Accent.WithAlpha(0.9f * a));
                canvas.FillCircle(new Vector2(820, 150), 90, p.Accent.WithAlpha(0.25f * a));
                Hills(canvas, horizon, 420f, 90f, p.Far.WithAlpha(a));
                break;
            case 2: // cave: a rock ceiling with stalactites and glowing crystals
                canvas.FillRect(new RectF(0, 0, width, 60), p.Mid.WithAlpha(a));
                // The 62 pixel step over 22 pieces spans 1364 pixels. Their bases start at 58, two
                // pixels inside the 60 pixel ceiling, so no seam shows, and the tips hang between
                // rows 118 and 238.
                for (var i = 0; i < 22; i++)
                {
                    var x = i * 62f + BackdropGeometry.Hash(i, 3) * 30f;
                    var len = 60f + BackdropGeometry.Hash(i, 5) * 120f;
                    canvas.FillTriangle(new Vector2(x - 26, 58), new Vector2(x + 26, 58), new Vector2(x, 58 + len), p.Mid.WithAlpha(a));
                }
                // The index shifts the phase of the glow, so the crystals do not pulse together.
                // Each halo's radius swings between 14 and 20 pixels, while the crystal itself
                // keeps its size.
                for (var i = 0; i < 9; i++)
                {
                    var c = new Vector2(80 + i * 140 + BackdropGeometry.Hash(i, 7) * 60, horizon - 40 - BackdropGeometry.Hash(i, 9) * 120);
                    var glow = 0.5f + 0.5f * MathF.Sin(clock * 1.5f + i);
                    canvas.FillCircle(c, 14 + 6 * glow, p.Accent.WithAlpha(0.18f * a));
                    canvas.FillTriangle(c + new Vector2(-6, 8), c + new Vector2(6, 8), c + new Vector2(0, -14), p.Accent.WithAlpha(0.85f * a));
                }
                break;
            case 3: // gloomy forest: a pale moon behind mist
                canvas.FillCircle(new Vector2(600, 130), 52, Color.Lerp(p.Accent, Color.White, 0.6f).WithAlpha(0.85f * a));
                Hills(canvas, horizon, 200f, 160f, p.Far.WithAlpha(a));
                // Four faint strips start 120, 94, 68 and 42 pixels above the horizon. Each is 18
                // high in a step of 26, which leaves 8 pixels clear between them.
                for (var i = 0; i < 4; i++)
                    canvas.FillRect(new RectF(0, horizon - 120 + i * 26, width, 18), p.Accent.WithAlpha(0.05f * a));
                break;
            case 4: // cemetery: night, stars and a full moon
                // Hashing the index keeps every star in place from frame to frame, and the lower
                // limit keeps them at least 80 pixels above the horizon line. Twinkle runs from 0
                // to 1, giving a radius of 1.5 to 2.5 and an opacity of 0.3 to 0.9 before the
                // fade.
                for (var i = 0; i < 60; i++)
                {
                    var twinkle = 0.5f + 0.5f * MathF.Sin(clock * 2f + i * 1.7f);
                    canvas.FillCircle(new Vector2(BackdropGeometry.Hash(i, 11) * width, BackdropGeometry.Hash(i, 13) * (horizon - 80)), 1.5f + twinkle,
                        Color.White.WithAlpha((0.3f + 0.6f * twinkle) * a));
                }
                canvas.FillCircle(new Vector2(700, 130), 64, p.Accent.WithAlpha(a));
                canvas.FillCircle(new Vector2(680, 118), 12, p.Far.WithAlpha(0.25f * a));
                Hills(canvas, horizon, 340f, 110f, p.Far.WithAlpha(a));
                break;
            case 5: // ruins: far broken arches in a warm haze
                canvas.FillCircle(new Vector2(560, 140), 40, p.Accent.WithAlpha(0.8f * a));
                // Each arch has a left column and a right one at 80 percent of its height. The
                // lintel gets alpha 0 for odd indices, so every second arch stands open at the
                // top.
                for (var i = 0; i < 6; i++)
                {
                    var x = 60 + i * 220f;
                    var h = 120 + BackdropGeometry.Hash(i, 17) * 90;
                    canvas.FillRect(new RectF(x, horizon - h, 26, h), p.Far.WithAlpha(a));
                    canvas.FillRect(new RectF(x + 110, horizon - h * 0.8f, 26, h * 0.8f), p.Far.WithAlpha(a));
                    canvas.FillRect(new RectF(x - 6, horizon - h - 14, 150, 16), p.Far.WithAlpha(i % 2 == 0 ? a : 0f));
                }
                break;
            case 6: // inside the temple: brick walls, high windows with beams of light
                // Odd rows are shifted by half a brick to give a running bond. The columns start
                // at -1 so that the shifted rows still cover the left edge: there the first brick
                // runs from -50 to 50.
                for (var row = 0; row * 34f < horizon; row++)
                    for (var col = -1; col < 14; col++)
                    {
                        var x = col * 100f + (row % 2) * 50f;
                        canvas.StrokeRect(new RectF(x, row * 34f, 100, 34), 2f, p.Mid.WithAlpha(0.6f * a));
                    }
                for (var i = 0; i < 4; i++)
                {
                    var x = 140 + i * 320f;
                    canvas.FillRoundedRect(new RectF(x, 70, 70, 130), 0.5f, p.Accent.WithAlpha(0.55f * a));
                    // The beam is a four-sided shape, cut along one diagonal into this triangle
                    // and the next. It leaves the window's lower edge 70 pixels wide and widens to
                    // 110 at the horizon while slanting right.
                    canvas.FillTriangle(new Vector2(x, 200), new Vector2(x + 70, 200), new Vector2(x + 150, horizon), p.Accent.WithAlpha(0.08f * a));
                    canvas.FillTriangle(new Vector2(x, 200), new Vector2(x + 150, horizon), new Vector2(x + 40, horizon), p.Accent.WithAlpha(0.08f * a));
                }
                break;
            // Theme 7 and any higher number end here. The palette clamps a higher number to row 7
            // as well, so shapes and colours still agree.
            default: // snow mountain: white peaks far away
                for (var i = 0; i < 7; i++)
                {
                    var x = -80 + i * 220f + BackdropGeometry.Hash(i, 19) * 60;
                    var h = 200 + BackdropGeometry.Hash(i, 23) * 150;
                    var top = new Vector2(x + 160, horizon - h);
                    canvas.FillTriangle(new Vector2(x, horizon), new Vector2(x + 320, horizon), top, p.Far.WithAlpha(a));
                    // The snow cap follows the slope of the peak: 28 percent of the way down, the
                    // mountain's half width is 160 * 0.28 = 44.8, and the cap's 46 just covers it
                    // at any height.
                    canvas.FillTriangle(top + new Vector2(-46, h * 0.28f), top + new Vector2(46, h * 0.28f), top, Color.White.WithAlpha(a));
                }
                Clouds(canvas, clock, horizon, Color.White.WithAlpha(0.6f * a));
                break;
        }
    }

    /// <summary>
    /// Draws a row of large circles whose centres lie below the horizon, so only their tops show as
    /// hills. With height 140, even hills rise 84 pixels above the horizon and odd ones, 30 larger
    /// in radius, 114. The test i &amp; 1 also gives 1 for -1, so the hill that starts off-screen
    /// follows the same alternation.
    /// </summary>
    private static void Hills(ICanvas canvas, float horizon, float spacing, float height, Color color)
    {
        for (var i = -1; i * spacing < 1280f + spacing; i++)
            canvas.FillCircle(new Vector2(i * spacing + (i & 1) * spacing * 0.3f, horizon + height * 0.4f), height + (i & 1) * 30f, color);
    }

    private static void Clouds(ICanvas canvas, float clock, float horizon, Color color)
    {
        for (var i = 0; i < 5; i++)
        {
            // Each cloud runs at its own speed, 8 to 16 pixels a second, and wraps over 1560
            // pixels. It starts again at -140, where its right edge is at -52, and leaves near
            // 1420, where its left edge is past 1280, so the jump stays out of a 1280 pixel wide
            // picture.
            var x = (i * 310f + clock * (8f + i * 2f)) % 1560f - 140f;
            var y = 60f + BackdropGeometry.Hash(i, 29) * (horizon * 0.4f);
            canvas.FillCircle(new Vector2(x, y), 26, color);
            canvas.FillCircle(new Vector2(x + 30, y - 10), 32, color);
            canvas.FillCircle(new Vector2(x + 64, y), 24, color);
        }
    }
}

/// <summary>
/// The scrolling layer: the shown theme's middle-distance scenery, tiled across the screen and shifted by the layer
/// material's texture offset, which <see cref="ScrollingUVs"/> moves with the camera (and on while the party walks).
/// </summary>
public sealed class ScrollingLayerView : Renderer
{
    private BattleBackdrop backdrop = null!;

    internal void Init(BattleBackdrop owner)
    {
        backdrop = owner;
        SortOrder = BattleBackdrop.LayerOrder;
    }

    /// <summary>How far the layer's texture is shifted to the left, in logical pixels (0 up to one texture width).</summary>
    public float Shift
    {
        get
        {
            var u = backdrop.LayerMaterial.MainTextureOffset.X;
            // Only the fraction of the offset counts, since the texture repeats. Floor rather than
            // a plain cast keeps it positive for negative offsets: 2.25 gives 320 pixels and -0.25
            // gives 960.
            var shift = (u - MathF.Floor(u)) * BattleBackdrop.LayerTextureWidth;
            return shift;
        }
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        var a = backdrop.Alpha;
        var igm = InGameManager.Instance;
        // A negative shown theme means there is nothing to draw yet. A single renderer serves
        // every theme, because theme and variant are read anew on each draw.
        if (a <= 0f || igm == null || igm.ShownTheme < 0) return;
        var theme = igm.ShownTheme;
        var p = ThemePalette.For(theme, igm.ShownThemeOffset);
        // The feet are set 6 pixels below the ground's top edge. The ground is drawn later and
        // covers them, so the pieces seem to stand behind it.
        var baseY = BackdropGeometry.Screen(view, BackdropGeometry.GroundTopY) + 6f;
        var shift = Shift;
        // Two copies of the texture cover the screen whatever the shift.
        for (var copy = 0; copy < 2; copy++)
        {
            var origin = copy * BattleBackdrop.LayerTextureWidth - shift;
            // Eight pieces at 160 pixels fill exactly one texture width of 1280. The hash takes
            // the piece's index but not the copy's, so both copies are identical and the scenery
            // does not jump when the shift wraps back to 0. Changing the count or the step without
            // the width would open a gap or an overlap at the seam.
            for (var i = 0; i < 8; i++)
            {
                var x = origin + i * 160f + BackdropGeometry.Hash(i, 31 + theme) * 50f;
                var size = 0.8f + BackdropGeometry.Hash(i, 37 + theme) * 0.5f;
                DrawPiece(canvas, theme, new Vector2(x, baseY), size, p, a);
            }
        }
    }

    /// <summary>
    /// The foot is the middle of the piece's base, and up is negative Y. Nearly all measures are
    /// multiplied by s, so a piece grows from its foot; the fence lines keep a fixed thickness of
    /// 3.
    /// </summary>
    private static void DrawPiece(ICanvas c, int theme, Vector2 foot, float s, in ThemePalette p, float a)
    {
        var mid = p.Mid.WithAlpha(a);
        var dark = (p.Mid * new Color(0.7f, 0.7f, 0.7f)).WithAlpha(a);
        switch (theme)
        {
            case 0: // round-topped trees
                c.FillRect(new RectF(foot.X - 8 * s, foot.Y - 80 * s, 16 * s, 80 * s), p.GroundDark.WithAlpha(a));
                c.FillCircle(foot + new Vector2(0, -110 * s), 52 * s, mid);
                c.FillCircle(foot + new Vector2(-30 * s, -84 * s), 36 * s, dark);
                c.FillCircle(foot + new Vector2(30 * s, -90 * s), 38 * s, mid);
                break;
            case 1: // dunes and cacti
                // The dune's centre lies 60 units below the foot with a radius of 110, so 50 units
                // of it rise above the foot and the ground hides the rest.
                c.FillCircle(foot + new Vector2(40 * s, 60 * s), 110 * s, p.Far.WithAlpha(a));
                c.FillRoundedRect(new RectF(foot.X - 9 * s, foot.Y - 90 * s, 18 * s, 90 * s), 0.9f, C(96, 146, 80, a));
                c.FillRoundedRect(new RectF(foot.X - 34 * s, foot.Y - 64 * s, 14 * s, 34 * s), 0.9f, C(96, 146, 80, a));
                c.FillRect(new RectF(foot.X - 30 * s, foot.Y - 36 * s, 24 * s, 10 * s), C(96, 146, 80, a));
                break;
            case 2: // stalagmites
                c.FillTriangle(foot + new Vector2(-40 * s, 0), foot + new Vector2(40 * s, 0), foot + new Vector2(0, -170 * s), mid);
                c.FillTriangle(foot + new Vector2(20 * s, 0), foot + new Vector2(70 * s, 0), foot + new Vector2(48 * s, -90 * s), dark);
                break;
            case 3: // dead trees
                c.Line(foot, foot + new Vector2(6 * s, -150 * s), 12 * s, dark);
                c.Line(foot + new Vector2(4 * s, -90 * s), foot + new Vector2(-40 * s, -130 * s), 6 * s, dark);
                c.Line(foot + new Vector2(5 * s, -120 * s), foot + new Vector2(44 * s, -160 * s), 5 * s, dark);
                c.Line(foot + new Vector2(-40 * s, -130 * s), foot + new Vector2(-52 * s, -160 * s), 4 * s, dark);
                break;
            case 4: // tombstones and crosses behind a fence
                c.FillRoundedRect(new RectF(foot.X - 20 * s, foot.Y - 60 * s, 40 * s, 60 * s), 0.6f, mid);
                c.FillRect(new RectF(foot.X + 50 * s, foot.Y - 80 * s, 8 * s, 80 * s), dark);
                c.FillRect(new RectF(foot.X + 36 * s, foot.Y - 62 * s, 36 * s, 8 * s), dark);
                // The posts run from -3 * 18 = -54 to 5 * 18 = 90, which are also the ends of the
                // rail below. Both must change together.
                for (var i = -3; i <= 5; i++) c.Line(foot + new Vector2(i * 18 * s, 0), foot + new Vector2(i * 18 * s, -44 * s), 3, dark);
                c.Line(foot + new Vector2(-54 * s, -34 * s), foot + new Vector2(90 * s, -34 * s), 3, dark);
                break;
            case 5: // broken columns
                c.FillRect(new RectF(foot.X - 16 * s, foot.Y - 130 * s, 32 * s, 130 * s), mid);
                c.FillRect(new RectF(foot.X - 24 * s, foot.Y - 140 * s, 48 * s, 12 * s), dark);
                c.FillTriangle(foot + new Vector2(-16 * s, -130 * s), foot + new Vector2(16 * s, -130 * s), foot + new Vector2(16 * s, -150 * s), mid);
                c.FillRect(new RectF(foot.X + 30 * s, foot.Y - 20 * s, 40 * s, 20 * s), dark);
                break;
            case 6: // pillars with torches
                c.FillRect(new RectF(foot.X - 22 * s, foot.Y - 240 * s, 44 * s, 240 * s), mid);
                c.FillRect(new RectF(foot.X - 30 * s, foot.Y - 250 * s, 60 * s, 14 * s), dark);
                c.FillRect(new RectF(foot.X - 4 * s, foot.Y - 150 * s, 8 * s, 22 * s), dark);
                // Swings between 0.6 and 1. The foot's position is part of the phase, so torches
                // side by side do not flicker in step.
                var flicker = 0.8f + 0.2f * MathF.Sin((float)Time.RealtimeSinceStartup * 9f + foot.X);
                c.FillCircle(foot + new Vector2(0, -158 * s), 16 * s * flicker, p.Accent.WithAlpha(0.35f * a));
                c.FillCircle(foot + new Vector2(0, -156 * s), 7 * s * flicker, C(255, 230, 150, a));
                break;
            default: // snowy pines
                // Three tiers rise in steps of 36 while each is 56 tall, so they overlap by 20 and
                // look like one tree. The half widths are 50, 38 and 26, and the snow takes the
                // top 22 of each tier.
                for (var i = 0; i < 3; i++)
                {
                    var y = foot.Y - (30 + i * 36) * s;
                    var w = (50 - i * 12) * s;
                    c.FillTriangle(new Vector2(foot.X - w, y), new Vector2(foot.X + w, y), new Vector2(foot.X, y - 56 * s), mid);
                    c.FillTriangle(new Vector2(foot.X - w * 0.4f, y - 34 * s), new Vector2(foot.X + w * 0.4f, y - 34 * s), new Vector2(foot.X, y - 56 * s), C(250, 252, 255, a));
                }
                c.FillRect(new RectF(foot.X - 6 * s, foot.Y - 30 * s, 12 * s, 30 * s), p.GroundDark.WithAlpha(a));
                break;
        }
    }

    private static Color C(byte r, byte g, byte b, float a) => Color.FromBytes(r, g, b).WithAlpha(a);
}

/// <summary>The ground: one tiled piece whose look is its tile material's theme; its pattern is fixed to the world, so it moves with the camera.</summary>
public sealed class GroundTileView : Renderer
{
    private BattleBackdrop backdrop = null!;
    private TileBackground tile = null!;

    internal void Init(BattleBackdrop owner, TileBackground background)
    {
        backdrop = owner;
        tile = background;
        SortOrder = BattleBackdrop.GroundOrder;
    }

    /// <summary>
    /// The theme comes from the tile's material, not from the game manager, so the ground changes
    /// only when its material does. The variant does come from the manager and falls back to 0
    /// without one.
    /// </summary>
    public override void Draw(ICanvas canvas, in View view)
    {
        var a = backdrop.Alpha;
        if (a <= 0f || tile.Material is not { } material) return;
        var igm = InGameManager.Instance;
        var theme = material.Theme;
        var p = ThemePalette.For(theme, igm?.ShownThemeOffset ?? 0);
        var size = canvas.Size;
        var top = BackdropGeometry.Screen(view, BackdropGeometry.GroundTopY);
        var soil = BackdropGeometry.Screen(view, BackdropGeometry.SoilY);
        canvas.FillRect(new RectF(0, top, size.X, size.Y - top), p.Ground.WithAlpha(a));
        canvas.FillRect(new RectF(0, top, size.X, 8), (p.Ground * new Color(1.12f, 1.12f, 1.12f)).WithAlpha(a));
        // Painted over the lower part of the ground rectangle, so it must follow it. The strip
        // between the two edges keeps the ground colour.
        canvas.FillRect(new RectF(0, soil, size.X, size.Y - soil), p.GroundDark.WithAlpha(a));

        // One tile every 2 units of the world, from the left edge of the view to its right edge.
        var left = view.ToWorld(new Vector2(0, 0)).X;
        var right = view.ToWorld(new Vector2(size.X, 0)).X;
        // Floor is needed left of the origin, where a cast alone would round towards zero. The
        // extra tile on each side keeps pieces that reach beyond their own cell from popping in at
        // the edge: a view from -6.7 to 6.7 gives tiles -5 to 5, at world x -10 to 10.
        var first = (int)MathF.Floor(left / 2f) - 1;
        var last = (int)MathF.Ceiling(right / 2f) + 1;
        for (var n = first; n <= last; n++)
        {
            var x = n * 2f;
            // Hashing the world tile number, not a screen position, is what keeps each detail
            // attached to the ground while the camera moves. The height falls between -1.05 and
            // -1.65, below the soil line at -0.7.
            var spot = view.ToScreen(new Vector3(x + BackdropGeometry.Hash(n, 41) * 1.2f, BackdropGeometry.SoilY - 0.35f - BackdropGeometry.Hash(n, 43) * 0.6f, 0));
            var edge = view.ToScreen(new Vector3(x, BackdropGeometry.GroundTopY, 0));
            var ppu = view.PixelsPerUnit;
            switch (theme)
            {
                case 0: // grass tufts and pebbles
                    canvas.FillTriangle(edge + new Vector2(-6, 4), edge + new Vector2(6, 4), edge + new Vector2(0, -10), (p.Ground * new Color(0.8f, 0.9f, 0.8f)).WithAlpha(a));
                    canvas.FillCircle(spot, 0.07f * ppu, C(150, 140, 128, a));
                    break;
                case 1: // sand ripples
                    canvas.Line(spot + new Vector2(-0.4f * ppu, 0), spot + new Vector2(0.4f * ppu, 0), 3, (p.Ground * new Color(0.85f, 0.82f, 0.8f)).WithAlpha(a));
                    break;
                case 2: // rocks
                case 5:
                    canvas.FillRoundedRect(new RectF(spot.X, spot.Y, 0.5f * ppu, 0.22f * ppu), 0.5f, (p.GroundDark * new Color(1.3f, 1.3f, 1.3f)).WithAlpha(a));
                    break;
                case 3: // mushrooms and moss
                    canvas.FillCircle(edge + new Vector2(8, 2), 6, C(120, 90, 150, a));
                    canvas.FillCircle(spot, 0.06f * ppu, p.Accent.WithAlpha(0.5f * a));
                    break;
                case 4: // bones in the grave soil
                    canvas.Line(spot, spot + new Vector2(0.3f * ppu, -0.06f * ppu), 4, C(220, 220, 206, 0.7f * a));
                    break;
                case 6: // floor slabs
                    // A slab is 2 units wide, the same as the tile spacing, so neighbours share an
                    // edge. A change to the spacing must be made here as well.
                    canvas.StrokeRect(new RectF(view.ToScreen(new Vector3(x, BackdropGeometry.GroundTopY, 0)).X, top, 2f * ppu, soil - top), 2f, p.GroundDark.WithAlpha(a));
                    break;
                default: // snow drifts
                    canvas.FillCircle(edge + new Vector2(0, 6), 0.25f * ppu, C(255, 255, 255, a));
                    canvas.FillCircle(spot, 0.05f * ppu, C(190, 205, 225, a));
                    break;
            }
        }
    }

    private static Color C(byte r, byte g, byte b, float a) => Color.FromBytes(r, g, b).WithAlpha(a);
}

/// <summary>A theme's front tiles: bushes, rocks or drifts along the bottom edge, in front of the units' feet.</summary>
public sealed class ThemeFrontView : Renderer
{
    private BattleBackdrop backdrop = null!;
    private int theme;

    internal void Init(BattleBackdrop owner, int themeIndex)
    {
        backdrop = owner;
        theme = themeIndex;
        SortOrder = BattleBackdrop.FrontOrder;
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        var a = backdrop.Alpha;
        if (a <= 0f) return;
        var p = ThemePalette.For(theme, InGameManager.Instance?.ShownThemeOffset ?? 0);
        var size = canvas.Size;
        var left = view.ToWorld(Vector2.Zero).X;
        var right = view.ToWorld(new Vector2(size.X, 0)).X;
        var colour = (p.Mid * new Color(0.55f, 0.55f, 0.55f)).WithAlpha(a);
        for (var n = (int)MathF.Floor(left / 3f) - 1; n <= (int)MathF.Ceiling(right / 3f) + 1; n++)
        {
            // Leaves out about 35 percent of the places, and the same ones each frame, so the row
            // looks irregular without flickering.
            if (BackdropGeometry.Hash(n, 47) < 0.35f) continue;
            var foot = view.ToScreen(new Vector3(n * 3f + BackdropGeometry.Hash(n, 53) * 1.5f, BackdropGeometry.FrontY, 0));
            // Rows grow downwards, so the larger value is the lower one: a piece never stands more
            // than 18 pixels above the bottom edge. On a 720 pixel high canvas a foot at 650 moves
            // to 702, while one at 710 stays.
            foot.Y = MathF.Max(foot.Y, size.Y - 18f);
            // The sizes below are meant for 95 pixels per unit, where the scale is 0.7 to 1.3.
            // Dividing by 95 makes the pieces grow and shrink with the camera's zoom.
            var s = (0.7f + BackdropGeometry.Hash(n, 59) * 0.6f) * view.PixelsPerUnit / 95f;
            // Stone themes (cave, ruins, temple) get a rounded block and the others a clump of
            // three circles, which the snow mountain tops with white.
            if (theme is 2 or 5 or 6)
                canvas.FillRoundedRect(new RectF(foot.X - 40 * s, foot.Y - 34 * s, 80 * s, 60 * s), 0.6f, colour);
            else
            {
                canvas.FillCircle(foot + new Vector2(-24 * s, 0), 30 * s, colour);
                canvas.FillCircle(foot + new Vector2(14 * s, -10 * s), 38 * s, colour);
                canvas.FillCircle(foot + new Vector2(48 * s, 4 * s), 26 * s, colour);
                if (theme == 7) canvas.FillCircle(foot + new Vector2(14 * s, -36 * s), 18 * s, Color.White.WithAlpha(a));
            }
        }
    }
}

/// <summary>A theme's ambient particles: leaves, sand, dust, fireflies, wisps, embers or snow, moving on real time.</summary>
public sealed class ThemeParticlesView : Renderer
{
    private const int Count = 36;
    private BattleBackdrop backdrop = null!;
    private int theme;

    internal void Init(BattleBackdrop owner, int themeIndex)
    {
        backdrop = owner;
        theme = themeIndex;
        // A world renderer drawn in screen pixels: in front of the units, under every screen layer.
        SortOrder = BattleBackdrop.ParticleOrder;
    }

    public override void Draw(ICanvas canvas, in View view)
    {
        var a = backdrop.Alpha;
        if (a <= 0f) return;
        var p = ThemePalette.For(theme, InGameManager.Instance?.ShownThemeOffset ?? 0);
        var size = canvas.Size;
        var clock = (float)Time.RealtimeSinceStartup;
        var falling = theme is 0 or 7;
        var drifting = theme is 1 or 5;
        for (var i = 0; i < Count; i++)
        {
            // Speed and starting point are hashed from the index and the position is worked out
            // from the clock, so there is no particle list to update or reset. Speeds lie between
            // 20 and 60 pixels a second.
            var speed = 20f + BackdropGeometry.Hash(i, 61) * 40f;
            var x0 = BackdropGeometry.Hash(i, 67) * size.X;
            var y0 = BackdropGeometry.Hash(i, 71) * size.Y;
            Vector2 at;
            // Leaves and snow sink at full speed with a slow pull to the left. Sand and ruin dust
            // blow left at three times the speed and stay in the lower 60 percent of the screen,
            // apart from a 6 pixel sway. The rest rise at half speed.
            if (falling) at = new Vector2(Wrap(x0 + MathF.Sin(clock + i) * 30f - clock * 10f, size.X), Wrap(y0 + clock * speed, size.Y));
            else if (drifting) at = new Vector2(Wrap(x0 - clock * speed * 3f, size.X), y0 * 0.6f + size.Y * 0.4f + MathF.Sin(clock * 2f + i) * 6f);
            else at = new Vector2(Wrap(x0 + MathF.Sin(clock * 0.5f + i) * 40f, size.X), Wrap(y0 - clock * speed * 0.5f, size.Y));
            // Used only by the default case below, where it changes both size and opacity. The
            // index offset keeps the particles from pulsing together.
            var glow = 0.5f + 0.5f * MathF.Sin(clock * 3f + i * 2.1f);
            switch (theme)
            {
                case 0: canvas.FillCircle(at, 3f, Color.FromBytes(150, 200, 90).WithAlpha(0.7f * a)); break;
                case 7: canvas.FillCircle(at, 2f + (i % 3), Color.White.WithAlpha(0.85f * a)); break;
                case 1 or 5: canvas.FillCircle(at, 1.5f, p.Accent.WithAlpha(0.5f * a)); break;
                default: canvas.FillCircle(at, 2f + glow * 1.5f, p.Accent.WithAlpha((0.2f + 0.5f * glow) * a)); break;
            }
        }
    }

    /// <summary>
    /// Brings a position back into the range from 0 to the screen's size. The remainder keeps the
    /// sign of v in C#, so a negative one is lifted by one range: with 1280, 1300 gives 20 and -30
    /// gives 1250. Particles moving left or up depend on this, since their raw position keeps
    /// falling.
    /// </summary>
    private static float Wrap(float v, float range)
    {
        v %= range;
        return v < 0 ? v + range : v;
    }
}
