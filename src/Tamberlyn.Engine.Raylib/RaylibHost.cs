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

    /// <exception cref="WindowUnavailableException">No display, or no OpenGL.</exception>
    /// <exception cref="InvalidOperationException">Another window is open in this process.</exception>
    public RaylibHost(RaylibHostOptions options)
    {
        // The library's window state is the process's: one window at a time, and only its thread enters the library.
        NativeGate.ClaimForWindow();
        try
        {
            if (!DisplayCheck.CanOpenWindow(out var reason))
                throw new WindowUnavailableException($"window: {reason}; on a machine without a desktop run it through xvfb-run, or use --headless");
            SetTraceLogLevel(TraceLogLevel.Warning);
            SetConfigFlags(ConfigFlags.ResizableWindow);
            StartupTimeline.Mark("window: opening");
            InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
            StartupTimeline.Mark("window: open (GL context)");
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

            StartupTimeline.Mark("window: font and render target");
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
            StartupTimeline.Mark("window: audio");
        }
        catch
        {
            NativeGate.ReleaseWindow();
            throw;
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

    /// <summary>Wall seconds of the last frame's game part (<see cref="IGameLoop.Frame"/>) alone.</summary>
    public double LastFrameGameSeconds { get; private set; }

    /// <summary>Wall seconds of the last frame's drawing and buffer swap.</summary>
    public double LastFrameDrawSeconds { get; private set; }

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
            var drawStart = _clock.Elapsed.TotalSeconds;
            LastFrameGameSeconds = drawStart - start;
            last = start;
            _lastFrameStart = start;

            Canvas.BeginFrame();
            game.Render(Canvas);
            Canvas.EndFrame();
            frames++;
            var final = frameLimit > 0 && frames >= frameLimit;
            var finalShot = final ? screenshotPath : null;
            var requested = ScreenshotRequest?.Invoke();
            var screen = new ScreenState(RaylibCanvas.ToRl(BackgroundOf(game)), view, _target.Texture.Width, _target.Texture.Height, Canvas.FontVersion, IsWindowFocused());
            if (finalShot != null || requested != null || MustDraw(screen, start))
            {
                Draw(screen, camera);
                if (CheckDrawing) CheckDrawn(screen, camera);
                BeginDrawing();
                ClearBackground(BarColour);
                // Drawn one to one, the nearest texel is the very pixel the smoothing filter would give, for less work.
                var oneToOne = _target.Texture.Width == (int)view.Width && _target.Texture.Height == (int)view.Height;
                if (oneToOne != _targetPointFiltered)
                {
                    SetTextureFilter(_target.Texture, oneToOne ? TextureFilter.Point : TextureFilter.Bilinear);
                    _targetPointFiltered = oneToOne;
                }
                var source = new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height);
                DrawTexturePro(_target.Texture, source, new Rectangle(view.X, view.Y, view.Width, view.Height), Vector2.Zero, 0f, RlColor.White);
                if (finalShot != null) written = WriteScreenshot(finalShot);
                if (requested != null) WriteScreenshot(requested);
                EndDrawing();
                _drawn = screen;
                _lastDrawn = start;
                DrawnFrames++;
                if (DrawnFrames == 1) StartupTimeline.Mark("window: first frame shown");
            }
            else
            {
                // The frame is the one on the screen already: the window keeps showing it.
                PollInputEvents();
            }
            _input.Sample();
            LastFrameWorkSeconds = _clock.Elapsed.TotalSeconds - start;
            LastFrameDrawSeconds = _clock.Elapsed.TotalSeconds - drawStart;
            FrameFinished?.Invoke(this);
            if (final) break;
            due = WaitForNextFrame(due);
        }
        if (WindowShouldClose() && game is GameEngine engine) engine.Quit();
        return new WindowRunResult(frames, written);
    }

    private bool _hadFocus;

    /// <summary>What else decides the picture besides the frame's drawing: the clear colour, where and how large it is drawn, the font.</summary>
    /// <remarks>The colour is kept as its bytes: compared as raylib's struct it would be boxed on every frame.</remarks>
    private readonly record struct ScreenState(uint BackgroundBytes, RectF View, int Width, int Height, int FontVersion, bool Focused)
    {
        public ScreenState(RlColor background, RectF view, int width, int height, int fontVersion, bool focused)
            : this((uint)(background.R | background.G << 8 | background.B << 16 | background.A << 24), view, width, height, fontVersion, focused)
        {
        }

        public RlColor Background => new((byte)BackgroundBytes, (byte)(BackgroundBytes >> 8), (byte)(BackgroundBytes >> 16), (byte)(BackgroundBytes >> 24));
    }

    private ScreenState? _drawn;
    private bool _targetPointFiltered;
    private double _lastDrawn = double.NegativeInfinity;
    private RenderTexture2D _under;
    private bool _underValid;

    /// <summary>Frames drawn and shown (the others were the frame on the screen already).</summary>
    public long DrawnFrames { get; private set; }

    /// <summary>
    /// Draws every frame a second time the plain way (every command from the first, over the clear colour, with
    /// raylib's default shader) and compares the pixels with what the host's shortcuts drew; the screen tour and the
    /// window tests turn it on. A frame that differs is logged, and with TAMBERLYN_CHECK_DUMP naming a folder the
    /// first three are written there as PNG pairs.
    /// </summary>
    public bool CheckDrawing { get; set; }

    /// <summary>Frames whose pixels differed from the plain drawing (<see cref="CheckDrawing"/>); each is logged.</summary>
    public int DrawingMismatches { get; private set; }

    /// <summary>Frames compared (<see cref="CheckDrawing"/>), and how many of them took a shortcut.</summary>
    public int FramesChecked { get; private set; }

    public int ShortcutFramesChecked { get; private set; }

    private RenderTexture2D _check;

    private unsafe void CheckDrawn(ScreenState screen, Camera2D camera)
    {
        var frame = Canvas.Frame;
        if (_check.Id == 0 || _check.Texture.Width != _target.Texture.Width || _check.Texture.Height != _target.Texture.Height)
        {
            if (_check.Id != 0) UnloadRenderTexture(_check);
            _check = LoadRenderTexture(_target.Texture.Width, _target.Texture.Height);
        }
        BeginTextureMode(_check);
        ClearBackground(screen.Background);
        BeginMode2D(camera);
        Canvas.Play(frame, 0, frame.Count, plainly: true);
        EndMode2D();
        EndTextureMode();
        var drawn = ReadPixels(_target);
        var plain = ReadPixels(_check);
        int apart = 0;
        for (var i = 0; i + 3 < drawn.Length && drawn.Length == plain.Length; i += 4)
            if (drawn[i] != plain[i] || drawn[i + 1] != plain[i + 1] || drawn[i + 2] != plain[i + 2] || drawn[i + 3] != plain[i + 3]) apart++;
        bool same = drawn.Length == plain.Length && apart == 0;
        if (!same && Environment.GetEnvironmentVariable("TAMBERLYN_CHECK_DUMP") is { } dump && DrawingMismatches < 3)
        {
            Dump(drawn, Path.Combine(dump, $"drawn-{DrawnFrames}.png"));
            Dump(plain, Path.Combine(dump, $"plain-{DrawnFrames}.png"));
        }
        FramesChecked++;
        if (frame.FirstVisible > 0 || _usedUnder || _usedAreas || _hiddenCount > 0) ShortcutFramesChecked++;
        if (same) return;
        DrawingMismatches++;
        Log.Error($"window: frame {DrawnFrames} drawn from command {frame.FirstVisible} of {frame.Count}{(_usedUnder ? " over the kept picture up to " + frame.LastCover : "")}{(_usedAreas ? $" in {_areas.Count} changed areas" : "")}, {_hiddenCount} hidden, font {Canvas.FontVersion}, differs from drawing it all in {apart} pixels");
    }

    // The pixels of a render target as the framebuffer reads them (rows from the bottom).
    private unsafe byte[] ReadPixels(RenderTexture2D target)
    {
        int width = target.Texture.Width, height = target.Texture.Height;
        BeginTextureMode(target);
        Rlgl.DrawRenderBatchActive();
        var pixels = Rlgl.ReadScreenPixels(width, height);
        EndTextureMode();
        var copy = new ReadOnlySpan<byte>(pixels, width * height * 4).ToArray();
        MemFree(pixels);
        _checkWidth = width;
        _checkHeight = height;
        return copy;
    }

    private int _checkWidth, _checkHeight;

    private unsafe void Dump(byte[] pixels, string path)
    {
        fixed (byte* data = pixels)
        {
            var image = new Raylib_cs.Image { Data = data, Width = _checkWidth, Height = _checkHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            ExportImage(image, path);
        }
    }

    private bool _usedUnder;
    private int _hiddenCount;

    /// <summary>
    /// The area the last drawn frame played, over the screen's: about how many times each pixel was drawn (the kept
    /// picture counts once).
    /// </summary>
    public float LastPlayedArea { get; private set; }

    /// <summary>Longest a frame the game did not change stays on the screen before it is drawn again.</summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>Whether the frame just recorded must be drawn: it differs from the one on the screen, or that one is getting old.</summary>
    private bool MustDraw(ScreenState screen, double now)
    {
        if (_drawn != screen || now - _lastDrawn >= RefreshSeconds) return true;
        var frame = Canvas.Frame;
        var previous = Canvas.Previous;
        return frame.Count != previous.Count || !frame.SameRange(0, frame.Count, previous, 0);
    }

    /// <summary>
    /// Plays the recorded frame into the render target: from its last opaque cover of the whole screen on (what lies
    /// below cannot show), and the part below its last cover of the whole screen (a popup's backdrop) from the picture
    /// kept of it while that part stays as it was. Every pixel comes out as drawing the whole frame would make it.
    /// </summary>
    private void Draw(ScreenState screen, Camera2D camera)
    {
        var frame = Canvas.Frame;
        var previous = Canvas.Previous;
        int first = frame.FirstVisible, cover = frame.LastCover;
        bool under = cover > first && _drawn == screen && previous.FirstVisible == first && previous.LastCover == cover
                     && frame.SameRange(first, cover, previous, first);
        if (!under) _underValid = false;
        // The kept picture path draws the whole target; its tiles are not followed.
        if (under) _tilesValid = false;
        _usedUnder = under;
        // A target pixel and a half to spare, whatever the zoom.
        _hiddenCount = frame.HideCovered(1.5f / Canvas.PixelsPerUnit, under ? cover : frame.Count);
        LastPlayedArea = frame.PlayedArea(under ? cover : first) + (under ? 1f : 0f);
        // The tiles whose pixels this frame changes, when the picture in the target is the last drawn frame's.
        var clearColour = !under && frame.FirstIsCover ? frame[first].Color : screen.Background;
        int start = under ? cover : frame.FirstIsCover ? first + 1 : first;
        var areas = under ? null : ChangedAreas(frame, screen, clearColour);
        _usedAreas = areas != null;
        BeginTextureMode(_target);
        if (areas != null)
        {
            BeginMode2D(camera);
            foreach (var area in areas) Canvas.PlayArea(frame, start, frame.Count, area, clearColour);
            LastPlayedArea = frame.PlayedAreaWithin(start, areas, Canvas.PixelsPerUnit, _target.Texture.Width * (float)_target.Texture.Height);
            EndMode2D();
            EndTextureMode();
            return;
        }
        if (under)
        {
            if (!_underValid) DrawUnder(screen, camera, first, cover);
            // An exact copy of the picture kept, alpha and all, then the rest blended on it as usual.
            Rlgl.SetBlendFactors(1, 0, 0x8006); // one, zero, add
            BeginBlendMode(BlendMode.Custom);
            DrawTextureRec(_under.Texture, new Rectangle(0, 0, _under.Texture.Width, -_under.Texture.Height), Vector2.Zero, RlColor.White);
            EndBlendMode();
        }
        else
        {
            // An opaque rectangle over the whole screen first is the clear colour: the same pixels, none shaded.
            ClearBackground(clearColour);
        }
        BeginMode2D(camera);
        Canvas.Play(frame, start, frame.Count);
        EndMode2D();
        EndTextureMode();
    }

    // The tile hashes of the picture in the target, and the frame's; valid while the target holds that picture.
    private ulong[] _tiles = [], _newTiles = [];
    private bool _tilesValid;
    private bool _usedAreas;
    private readonly List<PixelArea> _areas = new(32);

    /// <summary>A changed part of the picture is drawn again on its own while it is at most this share of the target.</summary>
    private const float MostChangedShare = 0.7f;

    /// <summary>
    /// The rectangles of target pixels whose tiles this frame changes, merged into a few, when the target holds the
    /// last drawn frame in the same state and they are small enough; else null (the whole target is drawn).
    /// The frame's tile hashes become the target's either way.
    /// </summary>
    private List<PixelArea>? ChangedAreas(DisplayList frame, ScreenState screen, RlColor clear)
    {
        int width = _target.Texture.Width, height = _target.Texture.Height;
        int columns = (width + DisplayList.TilePixels - 1) / DisplayList.TilePixels, rows = (height + DisplayList.TilePixels - 1) / DisplayList.TilePixels;
        if (_newTiles.Length != columns * rows)
        {
            _newTiles = new ulong[columns * rows];
            _tiles = new ulong[columns * rows];
            _tilesValid = false;
        }
        frame.TileHashes(Canvas.PixelsPerUnit, width, height, clear, _newTiles);
        bool usable = _tilesValid && _drawn == screen;
        (_tiles, _newTiles) = (_newTiles, _tiles);
        _tilesValid = true;
        if (!usable) return null;

        // Runs of changed tiles, row by row, grown downwards while the next row has the same run.
        _areas.Clear();
        int changed = 0;
        for (int y = 0; y < rows; y++)
        {
            for (int x = 0; x < columns; x++)
            {
                if (_tiles[y * columns + x] == _newTiles[y * columns + x]) continue;
                int x0 = x;
                while (x + 1 < columns && _tiles[y * columns + x + 1] != _newTiles[y * columns + x + 1]) x++;
                changed += x - x0 + 1;
                var run = new PixelArea(x0 * DisplayList.TilePixels, y * DisplayList.TilePixels,
                    Math.Min(width, (x + 1) * DisplayList.TilePixels), Math.Min(height, (y + 1) * DisplayList.TilePixels));
                int above = -1;
                for (int i = 0; i < _areas.Count && above < 0; i++)
                    if (_areas[i].Left == run.Left && _areas[i].Right == run.Right && _areas[i].Bottom == run.Top) above = i;
                if (above >= 0) _areas[above] = _areas[above] with { Bottom = run.Bottom };
                else _areas.Add(run);
            }
        }
        if (changed > MostChangedShare * columns * rows) return null;
        return _areas;
    }

    private void DrawUnder(ScreenState screen, Camera2D camera, int first, int cover)
    {
        EndTextureMode();
        if (_under.Id == 0 || _under.Texture.Width != _target.Texture.Width || _under.Texture.Height != _target.Texture.Height)
        {
            if (_under.Id != 0) UnloadRenderTexture(_under);
            _under = LoadRenderTexture(_target.Texture.Width, _target.Texture.Height);
            SetTextureFilter(_under.Texture, TextureFilter.Point);
        }
        BeginTextureMode(_under);
        ClearBackground(screen.Background);
        BeginMode2D(camera);
        Canvas.Play(Canvas.Frame, first, cover);
        EndMode2D();
        EndTextureMode();
        _underValid = true;
        BeginTextureMode(_target);
    }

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
        if (_under.Id != 0) UnloadRenderTexture(_under);
        if (_check.Id != 0) UnloadRenderTexture(_check);
        if (_audio != null)
        {
            Audio.ReleaseDevice(_audio);
            _audio.Dispose();
        }
        if (AudioReady) CloseAudioDevice();
        CloseWindow();
        NativeGate.ReleaseWindow();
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
        _targetPointFiltered = false;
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
