using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// An orthographic camera looking at the x-y plane (x right, y up) from its transform's x and y. It shows
/// <see cref="OrthographicSize"/> world units above and below its centre on the 720-pixel-high logical screen, so
/// one world unit is 360 / <see cref="OrthographicSize"/> pixels. <see cref="Main"/> is the first camera enabled.
/// </summary>
public sealed class Camera : Behaviour
{
    private float _orthographicSize = 3.6f;

    /// <summary>Half the visible height in world units (the default 3.6 makes 100 pixels per unit).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "The size must be positive.");
    }

    /// <summary>Colour the window host clears the screen with before drawing the world.</summary>
    public Color Background { get; set; } = Color.Black;

    /// <summary>The camera that draws the world: the first enabled camera of the current engine, or null.</summary>
    public static Camera? Main
    {
        get
        {
            var cameras = GameEngine.Current.Cameras;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>The mapping this camera applies this frame.</summary>
    public View View => View.ForWorld(new Vector2(Transform.Position.X, Transform.Position.Y), _orthographicSize);

    public Vector2 WorldToScreen(Vector3 world) => View.ToScreen(world);

    /// <summary>The world point (at z 0) under a logical screen pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 screen) => View.ToWorld(screen);

    internal override void OnLiveChanged(bool live)
    {
        var cameras = Engine.Cameras;
        if (live)
        {
            if (!cameras.Contains(this)) cameras.Add(this);
        }
        else
        {
            cameras.Remove(this);
        }
    }

    internal override void OnMarkedDestroyed() => Engine.Cameras.Remove(this);
}

/// <summary>
/// How a renderer's coordinates reach the 1280 x 720 logical screen. A world view maps world units around a camera
/// centre (y up) to pixels (y down); the screen view is the identity (positions and sizes already in pixels).
/// </summary>
public readonly struct View
{
    public const float ScreenWidth = 1280f;
    public const float ScreenHeight = 720f;

    private readonly Vector2 _centre;

    private View(Vector2 centre, float pixelsPerUnit, bool isScreen)
    {
        _centre = centre;
        PixelsPerUnit = pixelsPerUnit;
        IsScreen = isScreen;
    }

    /// <summary>Pixels per unit of this view (1 for the screen view).</summary>
    public float PixelsPerUnit { get; }

    public bool IsScreen { get; }

    public static View Screen => new(Vector2.Zero, 1f, true);

    public static View ForWorld(Vector2 centre, float orthographicSize) => new(centre, ScreenHeight / 2f / orthographicSize, false);

    /// <summary>The view used for world renderers when the scene has no camera: centred on the origin, 3.6 units half-height.</summary>
    public static View DefaultWorld => ForWorld(Vector2.Zero, 3.6f);

    public Vector2 ToScreen(Vector3 p) => IsScreen
        ? new Vector2(p.X, p.Y)
        : new Vector2(ScreenWidth / 2f + (p.X - _centre.X) * PixelsPerUnit, ScreenHeight / 2f - (p.Y - _centre.Y) * PixelsPerUnit);

    public Vector3 ToWorld(Vector2 s) => IsScreen
        ? new Vector3(s, 0f)
        : new Vector3(_centre.X + (s.X - ScreenWidth / 2f) / PixelsPerUnit, _centre.Y - (s.Y - ScreenHeight / 2f) / PixelsPerUnit, 0f);
}
