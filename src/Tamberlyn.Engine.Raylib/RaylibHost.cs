using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Tamberlyn.Engine.Raylib;

/// <summary>How the window host opens and what it draws with.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; init; } = "Tamberlyn";

    /// <summary>The window's first size in screen pixels (shrunk to fit a smaller screen); the player can resize it.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>
    /// Render-target pixels per window pixel: 1 draws at the window's own size; 2 draws at twice the size and
    /// scales down, smoothing edges at four times the drawing cost (which a software renderer pays on the CPU).
    /// </summary>
    public float PixelsPerUnit { get; init; } = 1f;

    /// <summary>The folder of PNG files that replace placeholders by sprite name (content/art), or null.</summary>
    public string? ArtFolder { get; init; }

    /// <summary>Replaces where sprites come from (default: the PNG files of <see cref="ArtFolder"/>).</summary>
    public ISpriteSource? Sprites { get; init; }

    /// <summary>Replaces how a sprite without art is drawn.</summary>
    public ISpritePlaceholder? Placeholder { get; init; }

    /// <summary>Frames per second until the game asks for another rate.</summary>
    public int FrameRate { get; init; } = RaylibHost.DefaultFrameRate;
}

/// <summary>What a run of the window ended with.</summary>
public readonly record struct WindowRunResult(int Frames, bool ScreenshotWritten);

/// <summary>The window could not be opened (no display, no OpenGL).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The window host: a resizable window at <see cref="FrameRate"/> frames per second (50 unless the game asks for
/// another). The game draws in a logical 1280 x 720 screen into a render texture, which is scaled to the window
/// with black bars where the shapes differ. Each frame: hand the queued mouse (the touch) and keyboard events to
/// <see cref="Input.Feed"/> (<see cref="InputQueue"/>), <see cref="IGameLoop.Frame"/> with the real seconds since
/// the last frame, then <see cref="IGameLoop.Render"/> over the main camera's background colour; between frames
/// the host sleeps and polls input every few milliseconds.
/// Closing the window asks a <see cref="GameEngine"/> to quit. Without a sound device the audio stays silent.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public static readonly Vector2 LogicalSize = new(1280, 720);

    public const int DefaultFrameRate = 50;
    private const float LongestFrame = 0.25f;
    /// <summary>How often input is polled while a frame waits for its time.</summary>
    private const double PollSliceSeconds = 0.004;
    private static readonly RlColor BarColour = new(4, 5, 8, 255);

    private RenderTexture2D _target;
    private readonly float _supersample;
    private float _resolutionScale = 1f;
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
        FitToMonitor();
        SetExitKey(KeyboardKey.Null);
        // The host paces frames itself, polling input between them (see Run); raylib must not wait on its own.
        SetTargetFPS(0);
        FrameRate = options.FrameRate;

        _supersample = Math.Clamp(options.PixelsPerUnit, 1f, 4f);
        var pixelsPerUnit = TargetPixelsPerUnit(Letterbox());
        _target = LoadTarget(pixelsPerUnit);
        Canvas = new RaylibCanvas(LogicalSize, pixelsPerUnit, options.Sprites ?? new ArtFolderSpriteSource(options.ArtFolder),
            options.Placeholder ?? new CataloguePlaceholder(SpriteCatalogue.Default));

        InitAudioDevice();
        AudioReady = IsAudioDeviceReady();
        if (AudioReady)
        {
            _audio = new RaylibAudioBackend();
            Audio.UseDevice(_audio);
        }
        else
        {
            Log.Warn("audio: no sound device; the game stays silent");
        }
    }

    // A first size larger than the screen is shrunk, its shape kept, to the largest that fits.
    private static void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        int screenWidth = GetMonitorWidth(monitor), screenHeight = GetMonitorHeight(monitor);
        int width = GetScreenWidth(), height = GetScreenHeight();
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return;
        var scale = MathF.Min(screenWidth / (float)width, screenHeight / (float)height);
        SetWindowSize(Math.Max(320, (int)(width * scale)), Math.Max(180, (int)(height * scale)));
        SetWindowPosition(0, 0);
    }

    private readonly RaylibAudioBackend? _audio;
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private int _frameRate;
    private double? _lastFrameStart;

    public RaylibCanvas Canvas { get; }

    /// <summary>
    /// The frames per second the host paces itself to (1 to 240). The game's screen modes set it: the normal rate,
    /// a lower one with energy saving and a lower still in sleep mode.
    /// </summary>
    public int FrameRate
    {
        get => _frameRate;
        set
        {
            var rate = Math.Clamp(value, 1, 240);
            if (rate == _frameRate) return;
            if (_frameRate != 0) Log.Info($"window: {rate} frames per second");
            _frameRate = rate;
        }
    }

    /// <summary>
    /// The share of the window's resolution the game draws at (0.25 to 1): the screen modes' sizes set it, so a
    /// low preset, energy saving and sleep mode draw fewer pixels and the window scales the picture up.
    /// </summary>
    public float ResolutionScale
    {
        get => _resolutionScale;
        set => _resolutionScale = Math.Clamp(value, 0.25f, 1f);
    }

    /// <summary>Wall seconds of the last frame's work (game frame, drawing, buffer swap), its wait excluded.</summary>
    public double LastFrameWorkSeconds { get; private set; }

    /// <summary>Called after each frame (benchmarks read <see cref="LastFrameWorkSeconds"/> there).</summary>
    public Action<RaylibHost>? FrameFinished { get; set; }

    /// <summary>False when no sound device opened: every sound is then skipped.</summary>
    public bool AudioReady { get; }

    /// <summary>
    /// Runs frames until the window closes, the game asks to quit, or <paramref name="frameLimit"/> frames have
    /// run (0: no limit). With <paramref name="screenshotPath"/>, the last frame is written there as a PNG.
    /// </summary>
    /// <summary>Asked after each frame is drawn: a path to write that frame to as a PNG, or null (the screen tour).</summary>
    public Func<string?>? ScreenshotRequest { get; set; }

    public WindowRunResult Run(IGameLoop game, int frameLimit = 0, string? screenshotPath = null)
    {
        var frames = 0;
        var written = false;
        // The clock runs across calls, so a caller running a frame at a time still gets real frame times.
        if (!_clock.IsRunning) _clock.Start();
        var last = _lastFrameStart ?? _clock.Elapsed.TotalSeconds;
        var due = _clock.Elapsed.TotalSeconds;
        _input.Sample();
        while (!WindowShouldClose() && !game.QuitRequested)
        {
            var start = _clock.Elapsed.TotalSeconds;
            var view = Letterbox();
            FitTarget(view);
            var camera = new Camera2D(Vector2.Zero, Vector2.Zero, 0f, Canvas.PixelsPerUnit);
            _input.Deliver(view.Position, view.Width / LogicalSize.X);
            ReportBackground(game);
            game.Frame((float)Math.Min(start - last, LongestFrame));
            last = start;
            _lastFrameStart = start;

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
            var final = frameLimit > 0 && frames >= frameLimit;
            if (final && screenshotPath != null) written = WriteScreenshot(screenshotPath);
            if (ScreenshotRequest?.Invoke() is { } requested) WriteScreenshot(requested);
            EndDrawing();
            _input.Sample();
            LastFrameWorkSeconds = _clock.Elapsed.TotalSeconds - start;
            FrameFinished?.Invoke(this);
            if (final) break;
            due = WaitForNextFrame(due);
        }
        if (WindowShouldClose() && game is GameEngine engine) engine.Quit();
        return new WindowRunResult(frames, written);
    }

    private bool _hadFocus;

    // Minimised, or left for another window once it had the focus (a display without a window manager never gives
    // it, and that is not leaving): the game hears that it went to the background, and when it is back.
    private void ReportBackground(IGameLoop game)
    {
        if (game is not GameEngine engine) return;
        bool focused = IsWindowFocused();
        _hadFocus |= focused;
        engine.SetApplicationPaused(IsWindowMinimized() || (_hadFocus && !focused));
    }

    /// <summary>
    /// Sleeps until the next frame is due at the current <see cref="FrameRate"/>, polling input every few
    /// milliseconds meanwhile, so a click shorter than a frame still reaches the game. A frame that ran late does
    /// not make the next ones hurry: the schedule starts again from now.
    /// </summary>
    private double WaitForNextFrame(double due)
    {
        var period = 1.0 / _frameRate;
        due += period;
        var now = _clock.Elapsed.TotalSeconds;
        if (now - due > period) due = now;
        while (due - now > 0)
        {
            var slice = Math.Min(PollSliceSeconds, due - now);
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Max(1.0, Math.Floor(slice * 1000.0))));
            PollInputEvents();
            _input.Sample();
            if (WindowShouldClose()) break;
            now = _clock.Elapsed.TotalSeconds;
        }
        return due;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Canvas.Dispose();
        UnloadRenderTexture(_target);
        if (_audio != null)
        {
            Audio.ReleaseDevice(_audio);
            _audio.Dispose();
        }
        if (AudioReady) CloseAudioDevice();
        CloseWindow();
    }

    // Render-target pixels per logical pixel: the window's scale, times the supersampling, times the mode's share.
    private float TargetPixelsPerUnit(RectF view) =>
        Math.Clamp(view.Width / LogicalSize.X * _supersample * _resolutionScale, 0.25f, 4f);

    private static RenderTexture2D LoadTarget(float pixelsPerUnit)
    {
        var target = LoadRenderTexture(Math.Max(1, (int)MathF.Round(LogicalSize.X * pixelsPerUnit)), Math.Max(1, (int)MathF.Round(LogicalSize.Y * pixelsPerUnit)));
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        return target;
    }

    /// <summary>Replaces the render target between frames when the window's size or the screen mode changed it.</summary>
    private void FitTarget(RectF view)
    {
        var wanted = TargetPixelsPerUnit(view);
        if (MathF.Abs(wanted - Canvas.PixelsPerUnit) * LogicalSize.X < 2f) return;
        UnloadRenderTexture(_target);
        _target = LoadTarget(wanted);
        Canvas.PixelsPerUnit = wanted;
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
