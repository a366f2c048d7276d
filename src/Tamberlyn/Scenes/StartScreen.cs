/*
 * Draws a title screen directly on the canvas, with no scene objects. Frame only adds up elapsed
 * time, and Render computes each moving part from that total, so drawing twice without a Frame
 * between gives the same picture. Later calls paint over earlier ones, which makes the order
 * inside Render the layering. Coordinates are fixed for a 1280 x 720 canvas.
 */
using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Scenes;

/// <summary>The first screen: the game's name over a dark sky, an emblem, and a line saying the game is starting.</summary>
public sealed class StartScreen : IGameLoop
{
    private static readonly Color SkyTop = Color.FromBytes(9, 12, 28);
    private static readonly Color SkyBottom = Color.FromBytes(30, 18, 46);
    private static readonly Color Gold = Color.FromBytes(222, 184, 96);
    private static readonly Color PaleGold = Color.FromBytes(246, 232, 196);
    private static readonly Color Steel = Color.FromBytes(70, 96, 150);
    private static readonly Color Night = Color.FromBytes(16, 20, 40);
    private static readonly Color Mist = Color.FromBytes(150, 162, 200);

    private readonly Vector2[] _stars = new Vector2[70];
    private readonly float[] _starPhase = new float[70];
    private readonly string _version;
    /// <summary>
    /// Seconds summed from the deltas given to Frame; the only state that changes after
    /// construction.
    /// </summary>
    private float _time;

    public StartScreen(string clientVersion)
    {
        _version = "v" + clientVersion;
        // A fixed seed, so the stars stand in the same places on each run.
        var random = new Random(7);
        for (var i = 0; i < _stars.Length; i++)
        {
            _stars[i] = new Vector2(random.NextSingle() * 1280f, random.NextSingle() * 720f);
            _starPhase[i] = random.NextSingle() * MathF.Tau;
        }
    }

    public bool QuitRequested => false;

    public void Frame(float realDeltaSeconds) => _time += realDeltaSeconds;

    public void Render(ICanvas canvas)
    {
        const int bands = 48;
        // Each band is 15 high but drawn 16, so neighbours overlap and no seam shows. Dividing by
        // bands - 1 lets the last band reach SkyBottom exactly.
        for (var i = 0; i < bands; i++)
            canvas.FillRect(new RectF(0, i * 720f / bands, 1280, 720f / bands + 1), Color.Lerp(SkyTop, SkyBottom, i / (bands - 1f)));
        for (var i = 0; i < _stars.Length; i++)
        {
            // Swings between 0.05 and 0.65, so a star dims but does not vanish; the random phase
            // keeps the stars out of step.
            var twinkle = 0.35f + 0.3f * MathF.Sin(_time * 1.7f + _starPhase[i]);
            canvas.FillCircle(_stars[i], 1.2f + (i % 3) * 0.5f, PaleGold.WithAlpha(twinkle));
        }

        var centre = new Vector2(640, 250);
        for (var r = 190; r > 100; r -= 15)
            canvas.FillCircle(centre, r, Steel.WithAlpha(0.035f));
        canvas.FillCircle(centre, 104, Night);
        canvas.StrokeCircle(centre, 104, 5, Gold);
        canvas.StrokeCircle(centre, 90, 1.5f, Gold.WithAlpha(0.5f));
        Diamond(canvas, centre, 62, 84, Gold);
        Diamond(canvas, centre, 38, 54, Night);
        Diamond(canvas, centre, 20, 30, Steel);
        for (var i = 0; i < 4; i++)
        {
            // The lights stand a quarter turn apart and circle at 0.6 radians a second, about 10.5
            // s a round, on the ring's radius of 104.
            var angle = _time * 0.6f + i * MathF.Tau / 4f;
            canvas.FillCircle(centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 104f, 7, PaleGold);
        }

        canvas.Text("Tamberlyn", new Vector2(643, 395), 96, Color.Black.WithAlpha(0.5f), TextAlign.Center);
        canvas.Text("Tamberlyn", new Vector2(640, 390), 96, PaleGold, TextAlign.Center);
        canvas.FillRect(new RectF(440, 500, 400, 2), Gold.WithAlpha(0.25f));
        // Runs from 0 to 1 in two seconds and jumps back. The 320 of travel is the rule's 400 less
        // the sweep's own 80, so the sweep ends flush with the rule at 840.
        var sweep = (_time * 0.5f) % 1f;
        canvas.FillRect(new RectF(440 + sweep * 320, 500, 80, 2), Gold);

        const string starting = "Starting";
        var width = canvas.MeasureText(starting, 28);
        // The 42 makes room for the dots: a gap of 10, two steps of 14 and a radius of 3.5,
        // rounded up. With a text width of 100, left is 569 and the dots sit at 679, 693 and 707,
        // so text and dots are centred together on 640.
        var left = 640 - (width + 42) / 2f;
        canvas.Text(starting, new Vector2(left, 524), 28, Mist);
        for (var i = 0; i < 3; i++)
        {
            var pulse = 0.5f + 0.5f * MathF.Sin(_time * 4f - i * 0.8f);
            canvas.FillCircle(new Vector2(left + width + 10 + i * 14, 546), 3.5f, Mist.WithAlpha(0.3f + 0.7f * pulse));
        }

        canvas.Text(_version, new Vector2(1260, 690), 18, Mist.WithAlpha(0.6f), TextAlign.Right);
    }

    private static void Diamond(ICanvas canvas, Vector2 centre, float halfWidth, float halfHeight, Color colour)
    {
        // Takes half sizes, so 62 and 84 give a diamond of 124 x 168, made of two triangles that
        // share the horizontal diagonal.
        var top = centre - new Vector2(0, halfHeight);
        var bottom = centre + new Vector2(0, halfHeight);
        var left = centre - new Vector2(halfWidth, 0);
        var right = centre + new Vector2(halfWidth, 0);
        canvas.FillTriangle(top, left, right, colour);
        canvas.FillTriangle(bottom, right, left, colour);
    }
}
