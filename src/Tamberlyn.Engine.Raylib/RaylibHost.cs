using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tamberlyn.Engine.Raylib;

/// <summary>How the window host opens and what it draws with.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Tamberlyn";

    /// <summary>The window's first size in screen pixels; the player can resize it.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>Render-target pixels per logical pixel: 2 draws at twice the size and scales down, smoothing edges.</summary>
    public float PixelsPerUnit { get; init; } = 2f;

    /// <summary>The folder of PNG files that replace placeholders by sprite name (content/art), or null.</summary>
    public string? ArtFolder { get; init; }

    /// <summary>Replaces where sprites come from (default: the PNG files of <see cref="ArtFolder"/>).</summary>
    public ISpriteSource? Sprites { get; init; }

    /// <summary>Replaces how a sprite without art is drawn.</summary>
    public ISpritePlaceholder? Placeholder { get; init; }
}

/// <summary>What a run of the window ended with.</summary>
public readonly record struct WindowRunResult(int Frames, bool ScreenshotWritten);

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The window host: a resizable window at 60 frames per second. The game draws in a logical 1280 x 720 screen
/// into a render texture, which is scaled to the window with black bars where the shapes differ. Each frame:
/// read the mouse (the touch) and keyboard into <see cref="Input.Feed"/>, <see cref="IGameLoop.Frame"/> with the
/// real seconds since the last frame, then <see cref="IGameLoop.Render"/> over the main camera's background colour.
/// Closing the window asks a <see cref="GameEngine"/> to quit. Without a sound device the audio stays silent.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public static readonly Vector2 LogicalSize = new(1280, 720);

    private const float LongestFrame = 0.25f;
    private static readonly RlColor BarColour = new(4, 5, 8, 255);

    private readonly RenderTexture2D _target;
    private readonly RaylibInput _input = new();
    private bool _disposed;

    public RaylibHost(RaylibHostOptions options)
    {
        if (!DisplayCheck.CanOpenWindow(out var reason))
            throw new WindowUnavailableException($"window: {reason}; on a machine without a desktop run it through xvfb-run, or use --headless");
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        DisplayCheck.ReleaseProbe();
        if (!IsWindowReady())
            throw new WindowUnavailableException("window: could not open a window (no OpenGL?); on a machine without a desktop run it through xvfb-run, or use --headless");
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);

        var pixelsPerUnit = Math.Clamp(options.PixelsPerUnit, 1f, 4f);
        _target = LoadRenderTexture((int)(LogicalSize.X * pixelsPerUnit), (int)(LogicalSize.Y * pixelsPerUnit));
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Canvas = new RaylibCanvas(LogicalSize, pixelsPerUnit, options.Sprites ?? new ArtFolderSpriteSource(options.ArtFolder),
            options.Placeholder ?? new LabelledCardPlaceholder());

        InitAudioDevice();
        AudioReady = IsAudioDeviceReady();
        if (AudioReady)
        {
            _audio = new RaylibAudioBackend();
            Audio.Backend = _audio;
        }
        else
        {
            Log.Warn("audio: no sound device; the game stays silent");
        }
    }

    private readonly RaylibAudioBackend? _audio;

    public RaylibCanvas Canvas { get; }

    /// <summary>False when no sound device opened: every sound is then skipped.</summary>
    public bool AudioReady { get; }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit, or <paramref name="frameLimit"/> frames have
    /// run (0: no limit). With <paramref name="screenshotPath"/>, the last frame is written there as a PNG.
    /// </summary>
    public WindowRunResult Run(IGameLoop game, int frameLimit = 0, string? screenshotPath = null)
    {
        var frames = 0;
        var written = false;
        var camera = new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Canvas.PixelsPerUnit);
        while (!WindowShouldClose() && !game.QuitRequested)
        {
            var view = Letterbox();
            _input.Read(view.Position, view.Width / LogicalSize.X);
            game.Frame(MathF.Min(GetFrameTime(), LongestFrame));

            Canvas.BeginFrame();
            BeginTextureMode(_target);
            ClearBackground(RaylibCanvas.ToRl(BackgroundOf(game)));
            BeginMode2D(camera);
            game.Render(Canvas);
            Canvas.EndFrame();
            EndMode2D();
            EndTextureMode();

            BeginDrawing();
            ClearBackground(BarColour);
            var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
            DrawTexturePro(_target.Texture, source, new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0f, RlColor.White);
            frames++;
            var last = frameLimit > 0 && frames >= frameLimit;
            if (last && screenshotPath != null) written = WriteScreenshot(screenshotPath);
            EndDrawing();
            if (last) break;
        }
        if (WindowShouldClose() && game is GameEngine engine) engine.Quit();
        return new WindowRunResult(frames, written);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Canvas.Dispose();
        UnloadRenderTexture(_target);
        if (_audio != null)
        {
            if (Audio.Backend == _audio) Audio.Backend = SilentAudioBackend.Instance;
            _audio.Dispose();
        }
        if (AudioReady) CloseAudioDevice();
        CloseWindow();
    }

    /// <summary>The main camera's background colour when the game is the engine and has a camera, else black.</summary>
    private static Color BackgroundOf(IGameLoop game) =>
        game is GameEngine && GameEngine.HasCurrent && Camera.Main is { } camera ? camera.Background : Color.Black;

    /// <summary>Where the logical screen sits in the window: as large as fits, centred.</summary>
    private static RectF Letterbox()
    {
        float width = GetScreenWidth(), height = GetScreenHeight();
        var scale = MathF.Min(width / LogicalSize.X, height / LogicalSize.Y);
        var size = LogicalSize * scale;
        return new RectF(MathF.Floor((width - size.X) / 2f), MathF.Floor((height - size.Y) / 2f), size.X, size.Y);
    }

    /// <summary>Reads the window as drawn so far this frame and writes it as a PNG.</summary>
    private static bool WriteScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        var ok = image.Width > 0 && ExportImage(image, full);
        UnloadImage(image);
        if (!ok) Log.Warn($"screenshot: could not write {full}");
        return ok;
    }
}
