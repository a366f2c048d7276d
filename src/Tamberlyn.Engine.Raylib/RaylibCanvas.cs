using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// The canvas of the window host: draws in logical pixels into the host's render target, which is
/// <see cref="PixelsPerUnit"/> times the logical size (drawing is zoomed by that much, clipping scaled to match).
/// Rounded rectangles take raylib's roundness: 0 square, 1 fully round ends. What the game draws is recorded into
/// the frame's <see cref="DisplayList"/> first; the host plays back what shows (<see cref="Play"/>).
/// </summary>
public sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly TextPainter _text = new();
    private readonly ISpriteSource _sprites;
    private readonly ISpritePlaceholder _placeholder;
    private readonly RectF[] _clips = new RectF[32];
    private readonly RectF[] _playClips = new RectF[32];
    private int _clipDepth;
    private DisplayList _list;
    private DisplayList _previous;

    internal RaylibCanvas(Vector2 logicalSize, float pixelsPerUnit, ISpriteSource sprites, ISpritePlaceholder placeholder)
    {
        Size = logicalSize;
        PixelsPerUnit = pixelsPerUnit;
        _list = new DisplayList(logicalSize);
        _previous = new DisplayList(logicalSize);
        _sprites = sprites;
        _placeholder = placeholder;
    }

    public Vector2 Size { get; }

    /// <summary>Render-target pixels per logical pixel.</summary>
    public float PixelsPerUnit { get; internal set; }

    /// <summary>True when a font with Hangul (or another TrueType font) was found; false means the built-in font.</summary>
    public bool HasTrueTypeFont => _text.HasHangulFont;

    /// <summary>Adds the characters of a text to the font ahead of its first use (it costs a font rebuild).</summary>
    public void PreloadGlyphs(ReadOnlySpan<char> text) => _text.Preload(text);

    // ---- recording: what the game asks for goes into the frame's list; the host plays it back ----

    public void FillRect(RectF rect, Color color) =>
        Record(DrawOp.FillRect, ToRl(color), rect.X, rect.Y, rect.Width, rect.Height, bounds: rect);

    public void StrokeRect(RectF rect, float thickness, Color color) =>
        Record(DrawOp.StrokeRect, ToRl(color), rect.X, rect.Y, rect.Width, rect.Height, thickness, bounds: rect.Inset(-thickness));

    public void FillRoundedRect(RectF rect, float roundness, Color color) =>
        Record(DrawOp.FillRoundedRect, ToRl(color), rect.X, rect.Y, rect.Width, rect.Height, Math.Clamp(roundness, 0f, 1f), bounds: rect);

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        Record(DrawOp.FillCircle, ToRl(color), centre.X, centre.Y, radius, bounds: Around(centre, radius));

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) =>
        Record(DrawOp.StrokeCircle, ToRl(color), centre.X, centre.Y, radius, thickness, bounds: Around(centre, radius + thickness));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) =>
        Record(DrawOp.Line, ToRl(color), from.X, from.Y, to.X, to.Y, thickness, bounds: Span(from, to, from).Inset(-thickness));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Record(DrawOp.FillTriangle, ToRl(color), a.X, a.Y, b.X, b.Y, c.X, c.Y, bounds: Span(a, b, c));

    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f)
    {
        if (!_sprites.TryGetTexture(spriteName, out _))
        {
            _placeholder.Draw(this, spriteName, dest, tint, rotationDegrees);
            return;
        }
        // Turned, it stays within the circle through its corners.
        var bounds = rotationDegrees == 0f ? dest : Around(dest.Centre, dest.Size.Length() / 2f);
        var c = new DrawCommand { Op = DrawOp.Sprite, Color = ToRl(tint), A = dest.X, B = dest.Y, C = dest.Width, D = dest.Height, E = rotationDegrees, Name = spriteName };
        SetBounds(ref c, bounds);
        _list.Add(c);
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left)
    {
        if (text.IsEmpty || size <= 0) return;
        _text.NoteGlyphs(text);
        var c = new DrawCommand { Op = DrawOp.Text, Color = ToRl(color), A = position.X, B = position.Y, C = size, Align = align };
        // At most the widest glyph per character, and the line's height either side of the glyphs' box.
        var width = text.Length * size * _text.MaxAdvancePerSize;
        var left = align switch { TextAlign.Center => position.X - width / 2f, TextAlign.Right => position.X - width, _ => position.X };
        SetBounds(ref c, new RectF(left - size, position.Y - size, width + 2 * size, 3 * size));
        _list.AddText(c, text);
    }

    public float MeasureText(ReadOnlySpan<char> text, float size) => _text.Measure(text, size);

    public void PushClip(RectF rect)
    {
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = rect;
        _clipDepth++;
        Record(DrawOp.PushClip, default, rect.X, rect.Y, rect.Width, rect.Height, bounds: rect);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        Record(DrawOp.PopClip, default, bounds: default);
    }

    private void Record(DrawOp op, RlColor color, float a = 0, float b = 0, float c = 0, float d = 0, float e = 0, float f = 0, float g = 0, RectF bounds = default)
    {
        var command = new DrawCommand { Op = op, Color = color, A = a, B = b, C = c, D = d, E = e, F = f, G = g };
        SetBounds(ref command, bounds);
        _list.Add(command);
    }

    // The bounds with a pixel to spare each side, for edges that fall between pixels.
    private static void SetBounds(ref DrawCommand c, RectF r)
    {
        c.Left = r.X - 1;
        c.Top = r.Y - 1;
        c.Right = r.Right + 1;
        c.Bottom = r.Bottom + 1;
    }

    private static RectF Around(Vector2 centre, float radius) => new(centre.X - radius, centre.Y - radius, 2 * radius, 2 * radius);

    private static RectF Span(Vector2 a, Vector2 b, Vector2 c)
    {
        float left = MathF.Min(a.X, MathF.Min(b.X, c.X)), top = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
        return new RectF(left, top, MathF.Max(a.X, MathF.Max(b.X, c.X)) - left, MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - top);
    }

    // ---- playing back ----

    // Shapes are drawn with a shader that takes the vertex colour as it is: the default one multiplies it by a white
    // texel and a white tint, which gives the very same colour at about twice the cost on a software renderer.
    private const string FlatShaderSource = "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nout vec4 finalColor;\nvoid main() { finalColor = fragColor; }\n";
    private Shader _flat;
    private bool _flatLoaded, _flatOn;

    private void Flat(bool on)
    {
        if (on == _flatOn) return;
        if (!_flatLoaded)
        {
            _flatLoaded = true;
            _flat = LoadShaderFromMemory(null, FlatShaderSource);
            if (_flat.Id == Rlgl.GetShaderIdDefault()) Log.Warn("window: the flat shader did not compile; shapes take the default one");
        }
        if (_flat.Id == Rlgl.GetShaderIdDefault()) return;
        _flatOn = on;
        if (on) BeginShaderMode(_flat);
        else EndShaderMode();
    }

    /// <summary>
    /// Draws commands [<paramref name="from"/>, <paramref name="to"/>) of <paramref name="list"/> into the bound
    /// target, those marked hidden left out. <paramref name="plainly"/> draws every one, each with raylib's default
    /// shader, as drawing them straight away would (the host's check).
    /// </summary>
    internal void Play(DisplayList list, int from, int to, bool plainly = false) => Play(list, from, to, plainly, null, default);

    /// <summary>
    /// Draws the part of the frame inside <paramref name="area"/> (target pixels) only: the area is cleared to
    /// <paramref name="clear"/>, then every command that can reach it is played, cut to it.
    /// </summary>
    internal void PlayArea(DisplayList list, int from, int to, PixelArea area, RlColor clear) => Play(list, from, to, false, area, clear);

    private PixelArea? _outer;

    private void Play(DisplayList list, int from, int to, bool plainly, PixelArea? area, RlColor clear)
    {
        _outer = area;
        if (area is { } a)
        {
            BeginScissorMode(a.Left, a.Top, a.Width, a.Height);
            ClearBackground(clear);
        }
        var depth = 0;
        for (var i = from; i < to; i++)
        {
            ref readonly var c = ref list[i];
            if (c.Hidden && !plainly) continue;
            if (area is { } reach && c.Op is not (DrawOp.PushClip or DrawOp.PopClip)
                && (!list.PixelSpan(i, PixelsPerUnit, out var l, out var t, out var r, out var b) || r <= reach.Left || l >= reach.Right || b <= reach.Top || t >= reach.Bottom))
                continue;
            if (!plainly) Flat(c.Op is not (DrawOp.Sprite or DrawOp.Text));
            switch (c.Op)
            {
                case DrawOp.FillRect: DrawRectangleRec(new RlRectangle(c.A, c.B, c.C, c.D), c.Color); break;
                case DrawOp.StrokeRect: DrawRectangleLinesEx(new RlRectangle(c.A, c.B, c.C, c.D), c.E, c.Color); break;
                case DrawOp.FillRoundedRect: DrawRectangleRounded(new RlRectangle(c.A, c.B, c.C, c.D), c.E, 0, c.Color); break;
                case DrawOp.FillCircle: DrawCircleSector(new Vector2(c.A, c.B), c.C, 0, 360, SegmentsFor(c.C), c.Color); break;
                case DrawOp.StrokeCircle:
                    DrawRing(new Vector2(c.A, c.B), MathF.Max(0, c.C - c.D / 2f), c.C + c.D / 2f, 0, 360, SegmentsFor(c.C), c.Color);
                    break;
                case DrawOp.Line: DrawLineEx(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.E, c.Color); break;
                case DrawOp.FillTriangle: Triangle(new Vector2(c.A, c.B), new Vector2(c.C, c.D), new Vector2(c.E, c.F), c.Color); break;
                case DrawOp.Sprite: PlaySprite(c); break;
                case DrawOp.Text: _text.Draw(list.TextOf(c), new Vector2(c.A, c.B), c.C, c.Color, c.Align); break;
                case DrawOp.PushClip:
                    if (depth < _playClips.Length) _playClips[depth] = new RectF(c.A, c.B, c.C, c.D);
                    depth++;
                    ApplyClip(new RectF(c.A, c.B, c.C, c.D));
                    break;
                case DrawOp.PopClip:
                    if (depth == 0) break;
                    depth--;
                    if (depth > 0) ApplyClip(_playClips[Math.Min(depth, _playClips.Length) - 1]);
                    else if (_outer is { } o) BeginScissorMode(o.Left, o.Top, o.Width, o.Height);
                    else EndScissorMode();
                    break;
            }
        }
        // A clip left open is closed.
        if (depth > 0 || _outer != null) EndScissorMode();
        _outer = null;
        Flat(false);
    }

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        // raylib culls clockwise triangles; take the points in either order.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) DrawTriangle(a, c, b, color);
        else DrawTriangle(a, b, c, color);
    }

    private void PlaySprite(in DrawCommand c)
    {
        if (!_sprites.TryGetTexture(c.Name!, out var texture)) return;
        var source = new RlRectangle(0, 0, texture.Width, texture.Height);
        var target = new RlRectangle(c.A + c.C / 2f, c.B + c.D / 2f, c.C, c.D);
        DrawTexturePro(texture, source, target, new Vector2(c.C / 2f, c.D / 2f), c.E, c.Color);
    }

    public void Dispose()
    {
        if (_flatLoaded && _flat.Id != Rlgl.GetShaderIdDefault()) UnloadShader(_flat);
        _text.Dispose();
        _sprites.Unload();
    }

    /// <summary>The frame recorded since <see cref="BeginFrame"/>.</summary>
    internal DisplayList Frame => _list;

    /// <summary>The frame before it, as it was recorded.</summary>
    internal DisplayList Previous => _previous;

    /// <summary>How many times the font was rebuilt (a rebuilt font draws the same texts differently).</summary>
    internal int FontVersion => _text.Version;

    /// <summary>Called by the host before the game draws: the last frame's list becomes the previous one.</summary>
    internal void BeginFrame()
    {
        PreloadLanguageGlyphs();
        _text.ApplyPendingGlyphs();
        _clipDepth = 0;
        (_previous, _list) = (_list, _previous);
        _list.Clear();
    }

    // The characters of every text of the language, added to the font once the language is loaded or changes, so a
    // screen's first frame in Korean draws its Hangul instead of the font's fallback glyph.
    private string? _glyphLanguage;

    private void PreloadLanguageGlyphs()
    {
        if (!Localization.IsLoaded || string.Equals(_glyphLanguage, Localization.CurrentLanguage, StringComparison.Ordinal)) return;
        _glyphLanguage = Localization.CurrentLanguage;
        foreach (var text in Localization.AllTexts) _text.Preload(text);
    }

    /// <summary>Called by the host after the game drew: a clip left open is closed.</summary>
    internal void EndFrame()
    {
        while (_clipDepth > 0) PopClip();
    }

    private void ApplyClip(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X * PixelsPerUnit);
        var top = (int)MathF.Floor(rect.Y * PixelsPerUnit);
        var right = (int)MathF.Ceiling(rect.Right * PixelsPerUnit);
        var bottom = (int)MathF.Ceiling(rect.Bottom * PixelsPerUnit);
        if (_outer is { } o)
        {
            // Inside an area being drawn again, a clip is cut to the area too.
            left = Math.Max(left, o.Left);
            top = Math.Max(top, o.Top);
            right = Math.Min(right, o.Right);
            bottom = Math.Min(bottom, o.Bottom);
        }
        BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private int SegmentsFor(float radius) => Math.Clamp((int)(radius * PixelsPerUnit * 0.6f), 12, 96);

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static RlRectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
