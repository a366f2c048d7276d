/*
 * Registers a scene that is built once from scene objects and then moves without further code
 * here. Register stores a factory under the scene's name, and Build creates the objects when the
 * scene manager runs it. The small helpers at the end each attach one renderer to an object, while
 * the Pulse, Spin and Slide behaviours animate those objects every update. Positions are written
 * for a 1280 x 720 screen with y growing downwards.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Scenes;

/// <summary>
/// The first scene: the game's name over a dark night sky, a gold emblem with orbiting lights, and a line saying
/// the game is starting. Everything is in screen space (logical pixels).
/// </summary>
public static class StartScene
{
    public const string Name = "start";

    private static readonly Color SkyTop = Color.FromBytes(9, 12, 28);
    private static readonly Color SkyBottom = Color.FromBytes(30, 18, 46);
    private static readonly Color Gold = Color.FromBytes(222, 184, 96);
    private static readonly Color PaleGold = Color.FromBytes(246, 232, 196);
    private static readonly Color Steel = Color.FromBytes(70, 96, 150);
    /// <summary>
    /// Fills both the emblem's disc and the cut inside its gold diamond, so the cut looks like a
    /// hole through to the disc. Changing one use without the other breaks that effect.
    /// </summary>
    private static readonly Color Night = Color.FromBytes(16, 20, 40);
    private static readonly Color Mist = Color.FromBytes(150, 162, 200);

    /// <summary>
    /// Builds nothing yet: the lambda captures the version and ignores its argument, so the objects
    /// appear only when the scene is loaded by name.
    /// </summary>
    public static void Register(string clientVersion) => SceneManager.Register(Name, _ => Build(clientVersion));

    private static void Build(string clientVersion)
    {
        new SceneObject("Camera").AddComponent<Camera>().Background = SkyTop;
        var sky = new SceneObject("Sky").AddComponent<GradientRenderer>();
        sky.Top = SkyTop;
        sky.Bottom = SkyBottom;
        sky.SortOrder = -10;

        var stars = new SceneObject("Stars");
        // The fixed seed gives the same sky on each run. Each star draws x, y and then its phase
        // from this one sequence, so an added or reordered call moves the stars after it.
        var random = new Random(7);
        for (var i = 0; i < 70; i++)
        {
            var star = Screen("Star", stars, new Vector2(random.NextSingle() * 1280f, random.NextSingle() * 720f));
            // Diameters cycle through 2.4, 3.4 and 4.4. The circle has to be there before Pulse
            // starts, because Pulse looks up the ShapeRenderer and remembers its colour only once,
            // in Start.
            Circle(star, 2.4f + (i % 3), PaleGold);
            var twinkle = star.AddComponent<Pulse>();
            twinkle.Speed = 1.7f;
            twinkle.Phase = random.NextSingle() * MathF.Tau;
            twinkle.Low = 0.05f;
            twinkle.High = 0.65f;
        }

        BuildEmblem(new Vector2(640, 250));

        Text(Screen("TitleShadow", null, new Vector2(643, 443)), "Tamberlyn", 96, Color.Black.WithAlpha(0.5f), TextAlign.Center);
        Text(Screen("Title", null, new Vector2(640, 438)), "Tamberlyn", 96, PaleGold, TextAlign.Center);

        Rect(Screen("Rule", null, new Vector2(640, 501)), new Vector2(400, 2), Gold.WithAlpha(0.25f));
        var sweep = Screen("Sweep", null, new Vector2(480, 501));
        Rect(sweep, new Vector2(80, 2), Gold);
        var slide = sweep.AddComponent<Slide>();
        // These are centres, not edges. The 80 wide sweep covers 440 to 520 at the start and 760
        // to 840 at the end, exactly the span of the 400 wide rule around 640.
        slide.From = 480;
        slide.To = 800;

        var status = Screen("Status", null, new Vector2(0, 540));
        Text(Screen("Starting", status, new Vector2(666, 540)), "Starting", 28, Mist, TextAlign.Right);
        for (var i = 0; i < 3; i++)
        {
            var dot = Screen("Dot", status, new Vector2(678 + i * 14, 546));
            Circle(dot, 7, Mist);
            var pulse = dot.AddComponent<Pulse>();
            pulse.Speed = 4f;
            // Each dot lags the one before by 0.8 radians, which at speed 4 is 0.2 s, so the
            // brightening runs from left to right.
            pulse.Phase = -i * 0.8f;
            pulse.Low = 0.3f;
        }

        Text(Screen("Version", null, new Vector2(1260, 699)), "v" + clientVersion, 18, Mist.WithAlpha(0.6f), TextAlign.Right);
    }

    private static void BuildEmblem(Vector2 centre)
    {
        var emblem = Screen("Emblem", null, centre);
        // Six faint discs with radii 190 down to 115 lie on top of each other. Their opacity adds
        // up towards the middle, to about 19% where all six overlap, which gives a soft glow
        // without a gradient.
        for (var r = 190; r > 100; r -= 15) Circle(Screen("Glow", emblem, centre), r * 2, Steel.WithAlpha(0.035f));
        Circle(Screen("Disc", emblem, centre), 208, Night);
        Circle(Screen("Ring", emblem, centre), 208, Gold, 5);
        Circle(Screen("InnerRing", emblem, centre), 180, Gold.WithAlpha(0.5f), 1.5f);
        Diamond(Screen("Diamond", emblem, centre), new Vector2(124, 168), Gold);
        Diamond(Screen("DiamondCut", emblem, centre), new Vector2(76, 108), Night);
        Diamond(Screen("Gem", emblem, centre), new Vector2(40, 60), Steel);

        // The lights are children of this object, so turning it carries them around the centre,
        // one round in about 10.6 s. Their distance of 104 is half the ring's diameter of 208,
        // which keeps them on the ring.
        var orbit = Screen("Orbit", emblem, centre);
        orbit.AddComponent<Spin>().DegreesPerSecond = 34f;
        for (var i = 0; i < 4; i++)
        {
            var angle = i * MathF.Tau / 4f;
            Circle(Screen("Light", orbit, centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 104f), 14, PaleGold);
        }
    }

    private static SceneObject Screen(string name, SceneObject? parent, Vector2 position)
    {
        var obj = new SceneObject(name, parent);
        // Set after the parent is given, and in screen coordinates even for a child: the status
        // dots pass their full x and y, not an offset from their parent.
        obj.Transform.Position = new Vector3(position, 0);
        return obj;
    }

    private static void Circle(SceneObject obj, float diameter, Color colour, float outline = 0)
    {
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Space = RenderSpace.Screen;
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(diameter);
        shape.Color = colour;
        shape.OutlineThickness = outline;
    }

    private static void Rect(SceneObject obj, Vector2 size, Color colour)
    {
        // Leaves Shape at the renderer's default, unlike Circle, which has to choose its kind.
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Space = RenderSpace.Screen;
        shape.Size = size;
        shape.Color = colour;
    }

    private static void Diamond(SceneObject obj, Vector2 size, Color colour)
    {
        var diamond = obj.AddComponent<DiamondRenderer>();
        diamond.Space = RenderSpace.Screen;
        diamond.Size = size;
        diamond.Color = colour;
    }

    private static void Text(SceneObject obj, string text, float size, Color colour, TextAlign align)
    {
        var label = obj.AddComponent<TextRenderer>();
        label.Space = RenderSpace.Screen;
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Align = align;
    }
}
