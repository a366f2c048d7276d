using System.Numerics;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// The canvas of the window host: draws in logical pixels into the host's render target, which is
/// <see cref="PixelsPerUnit"/> times the logical size (drawing is zoomed by that much, clipping scaled to match).
/// Rounded rectangles take raylib's roundness: 0 square, 1 fully round ends.
/// </summary>
public sealed class RaylibCanvas : ICanvas, IDisposable
{
    private readonly TextPainter _text = new();
    private readonly ISpriteSource _sprites;
    private readonly ISpritePlaceholder _placeholder;
    private readonly RectF[] _clips = new RectF[32];
    private int _clipDepth;

    internal RaylibCanvas(Vector2 logicalSize, float pixelsPerUnit, ISpriteSource sprites, ISpritePlaceholder placeholder)
    {
        Size = logicalSize;
        PixelsPerUnit = pixelsPerUnit;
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

    public void FillRect(RectF rect, Color color) => DrawRectangleRec(ToRl(rect), ToRl(color));

    public void StrokeRect(RectF rect, float thickness, Color color) => DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(color));

    public void FillRoundedRect(RectF rect, float roundness, Color color) =>
        DrawRectangleRounded(ToRl(rect), Math.Clamp(roundness, 0f, 1f), 0, ToRl(color));

    public void FillCircle(Vector2 centre, float radius, Color color) =>
        DrawCircleSector(centre, radius, 0, 360, SegmentsFor(radius), ToRl(color));

    public void StrokeCircle(Vector2 centre, float radius, float thickness, Color color) =>
        DrawRing(centre, MathF.Max(0, radius - thickness / 2f), radius + thickness / 2f, 0, 360, SegmentsFor(radius), ToRl(color));

    public void Line(Vector2 from, Vector2 to, float thickness, Color color) => DrawLineEx(from, to, thickness, ToRl(color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // raylib culls clockwise triangles; take the points in either order.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) DrawTriangle(a, c, b, ToRl(color));
        else DrawTriangle(a, b, c, ToRl(color));
    }

    public void Sprite(string spriteName, RectF dest, Color tint, float rotationDegrees = 0f)
    {
        if (!_sprites.TryGetTexture(spriteName, out var texture))
        {
            _placeholder.Draw(this, spriteName, dest, tint, rotationDegrees);
            return;
        }
        var source = new RlRectangle(0, 0, texture.Width, texture.Height);
        var centre = dest.Centre;
        var target = new RlRectangle(centre.X, centre.Y, dest.Width, dest.Height);
        DrawTexturePro(texture, source, target, new Vector2(dest.Width / 2f, dest.Height / 2f), rotationDegrees, ToRl(tint));
    }

    public void Text(ReadOnlySpan<char> text, Vector2 position, float size, Color color, TextAlign align = TextAlign.Left) =>
        _text.Draw(text, position, size, ToRl(color), align);

    public float MeasureText(ReadOnlySpan<char> text, float size) => _text.Measure(text, size);

    public void PushClip(RectF rect)
    {
        if (_clipDepth > 0) rect = rect.Intersect(_clips[_clipDepth - 1]);
        if (_clipDepth < _clips.Length) _clips[_clipDepth] = rect;
        _clipDepth++;
        ApplyClip(rect);
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0) EndScissorMode();
        else ApplyClip(_clips[Math.Min(_clipDepth, _clips.Length) - 1]);
    }

    public void Dispose()
    {
        _text.Dispose();
        _sprites.Unload();
    }

    /// <summary>Called by the host before a frame is drawn.</summary>
    internal void BeginFrame()
    {
        PreloadLanguageGlyphs();
        _text.ApplyPendingGlyphs();
        _clipDepth = 0;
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
        if (_clipDepth > 0) EndScissorMode();
        _clipDepth = 0;
    }

    private void ApplyClip(RectF rect)
    {
        var left = (int)MathF.Floor(rect.X * PixelsPerUnit);
        var top = (int)MathF.Floor(rect.Y * PixelsPerUnit);
        var right = (int)MathF.Ceiling(rect.Right * PixelsPerUnit);
        var bottom = (int)MathF.Ceiling(rect.Bottom * PixelsPerUnit);
        BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private int SegmentsFor(float radius) => Math.Clamp((int)(radius * PixelsPerUnit * 0.6f), 12, 96);

    internal static RlColor ToRl(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static RlRectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);
}
