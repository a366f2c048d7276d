using System.Numerics;
using Tamberlyn.Engine;

namespace Tamberlyn.Scenes;

/// <summary>Fills the whole screen with a vertical gradient, drawn as thin bands.</summary>
public sealed class GradientRenderer : Renderer
{
    private const int Bands = 48;

    public Color Top { get; set; } = Color.Black;
    public Color Bottom { get; set; } = Color.Black;

    public override void Draw(ICanvas canvas, in View view)
    {
        var size = canvas.Size;
        var band = size.Y / Bands;
        for (var i = 0; i < Bands; i++)
            canvas.FillRect(new RectF(0, i * band, size.X, band + 1), Color.Lerp(Top, Bottom, i / (Bands - 1f)));
    }
}

/// <summary>A diamond (a rhombus standing on a point) centred on the transform.</summary>
public sealed class DiamondRenderer : Renderer
{
    /// <summary>Full width and height.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color Color { get; set; } = Color.White;

    public override void Draw(ICanvas canvas, in View view)
    {
        var centre = ScreenPosition(view);
        var half = ScreenSize(view, Size) / 2f;
        var top = centre - new Vector2(0, half.Y);
        var bottom = centre + new Vector2(0, half.Y);
        var left = centre - new Vector2(half.X, 0);
        var right = centre + new Vector2(half.X, 0);
        canvas.FillTriangle(top, left, right, Color);
        canvas.FillTriangle(bottom, right, left, Color);
    }
}

/// <summary>Turns its object around z, steadily.</summary>
public sealed class Spin : Behaviour
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void Update()
    {
        var angles = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = angles with { Z = (angles.Z + DegreesPerSecond * Time.DeltaTime) % 360f };
    }
}

/// <summary>Fades the shape of its object in and out between two opacities.</summary>
public sealed class Pulse : Behaviour
{
    private ShapeRenderer? _shape;
    private Color _colour;

    public float Speed { get; set; } = 1f;
    public float Phase { get; set; }
    public float Low { get; set; }
    public float High { get; set; } = 1f;

    protected override void Start()
    {
        _shape = GetComponent<ShapeRenderer>();
        if (_shape != null) _colour = _shape.Color;
    }

    protected override void Update()
    {
        if (_shape == null) return;
        var wave = 0.5f + 0.5f * MathF.Sin((float)Time.GameTime * Speed + Phase);
        _shape.Color = _colour.WithAlpha(_colour.A * (Low + (High - Low) * wave));
    }
}

/// <summary>Moves its object along x from one point to another and starts again, once every two seconds.</summary>
public sealed class Slide : Behaviour
{
    public float From { get; set; }
    public float To { get; set; }
    public float Seconds { get; set; } = 2f;

    protected override void Update()
    {
        var t = (float)(Time.GameTime / Seconds % 1.0);
        var position = Transform.Position;
        Transform.Position = position with { X = From + (To - From) * t };
    }
}
