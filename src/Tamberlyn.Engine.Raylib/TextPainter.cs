using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// Draws and measures text with one font. A TrueType font starts with ASCII, Latin-1 and common punctuation;
/// any other character the game draws (Hangul, say) is added to the font between two frames, so only the
/// glyphs the game really shows are rasterised. A character met while a frame is recorded or a text measured is added
/// there and then, so the text that first uses it is measured and drawn with it (never as the font's fallback glyph).
/// Drawing a text of known characters converts into a reused code point buffer and never allocates.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private const int RasterSize = 64;

    private readonly string? _fontPath;
    private readonly HashSet<int> _loaded = [];
    private readonly HashSet<int> _pending = [];
    private int[] _codepoints = new int[256];
    private RlFont _font;
    private bool _ownsFont;
    private float _spacingPerSize;

    public TextPainter()
    {
        var found = FontFinder.Find();
        _fontPath = found?.Path;
        if (_fontPath == null)
        {
            Log.Warn("font: no TrueType font found (install fonts-nanum for Korean text); using the built-in font");
            UseBuiltInFont();
            return;
        }
        if (!found!.Value.HasHangul) Log.Warn($"font: no font with Hangul found (install fonts-nanum); using {_fontPath}");
        for (var c = 32; c < 127; c++) _loaded.Add(c);
        for (var c = 160; c < 256; c++) _loaded.Add(c);
        foreach (var c in "‘’“”…–—•·×÷←→↑↓▲▼◀▶★☆♥%") _loaded.Add(c);
        Rebuild();
    }

    public bool HasHangulFont => _fontPath != null;

    /// <summary>Adds the characters of <paramref name="text"/> to the font before they are first drawn.</summary>
    public void Preload(ReadOnlySpan<char> text)
    {
        if (!_ownsFont) return;
        var count = Decode(text);
        for (var i = 0; i < count; i++)
            if (!_loaded.Contains(_codepoints[i])) _pending.Add(_codepoints[i]);
    }

    /// <summary>Rebuilds the font when the last frame met characters it lacks. Call between frames.</summary>
    public void ApplyPendingGlyphs()
    {
        if (_pending.Count == 0) return;
        _loaded.UnionWith(_pending);
        _pending.Clear();
        Rebuild();
    }

    /// <summary>The widest glyph of the font (its advance, or its box where it has none) plus the spacing, per unit of size.</summary>
    public float MaxAdvancePerSize { get; private set; } = 1.5f;

    /// <summary>How many times the font was built; a new build draws the same text differently.</summary>
    public int Version { get; private set; }

    /// <summary>Adds the characters of <paramref name="text"/> the font lacks, before the text is drawn.</summary>
    public void NoteGlyphs(ReadOnlySpan<char> text)
    {
        if (!_ownsFont) return;
        AddMissingGlyphs(Decode(text));
    }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, RlColor color, TextAlign align)
    {
        if (text.IsEmpty || size <= 0) return;
        var count = Decode(text);
        AddMissingGlyphs(count);
        if (align != TextAlign.Left)
        {
            var width = Measure(count, size);
            position.X -= align == TextAlign.Center ? width / 2f : width;
        }
        fixed (int* codepoints = _codepoints)
            DrawTextCodepoints(_font, codepoints, count, position, size, size * _spacingPerSize, color);
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty) return 0;
        var count = Decode(text);
        AddMissingGlyphs(count);
        return Measure(count, size);
    }

    // The characters just decoded that the font lacks are added to it now, so they are measured and drawn as themselves.
    private void AddMissingGlyphs(int count)
    {
        if (!_ownsFont) return;
        var missing = false;
        for (var i = 0; i < count; i++)
            if (!_loaded.Contains(_codepoints[i]))
            {
                _pending.Add(_codepoints[i]);
                missing = true;
            }
        if (!missing) return;
        // Whatever was drawn with the old font goes out before its texture does; the decoded text stays in the
        // buffer (a rebuild decodes nothing).
        Rlgl.DrawRenderBatchActive();
        ApplyPendingGlyphs();
    }

    public void Dispose()
    {
        if (_ownsFont) UnloadFont(_font);
        _ownsFont = false;
    }

    private float Measure(int count, float size)
    {
        var scale = size / _font.BaseSize;
        var spacing = size * _spacingPerSize;
        var width = 0f;
        for (var i = 0; i < count; i++)
        {
            var index = GetGlyphIndex(_font, _codepoints[i]);
            var advance = _font.Glyphs[index].AdvanceX;
            width += (advance != 0 ? advance : _font.Recs[index].Width) * scale;
            if (i < count - 1) width += spacing;
        }
        return width;
    }

    /// <summary>UTF-16 to code points in the reused buffer; grows it only for a longer text than ever before.</summary>
    private int Decode(ReadOnlySpan<char> text)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        var count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[count++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else _codepoints[count++] = c;
        }
        return count;
    }

    private void Rebuild()
    {
        var watch = Stopwatch.StartNew();
        var codepoints = new int[_loaded.Count];
        _loaded.CopyTo(codepoints);
        var font = LoadFontEx(_fontPath!, RasterSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            Log.Warn($"font: could not load {_fontPath}; using the built-in font");
            if (_ownsFont) UnloadFont(_font);
            UseBuiltInFont();
            return;
        }
        GenTextureMipmaps(ref font.Texture);
        SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Trilinear);
        if (_ownsFont) UnloadFont(_font);
        _font = font;
        _ownsFont = true;
        Version++;
        _spacingPerSize = 0f;
        MaxAdvancePerSize = WidestGlyph();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"font: {Path.GetFileName(_fontPath)} with {codepoints.Length} glyphs in {watch.ElapsedMilliseconds} ms"));
    }

    private float WidestGlyph()
    {
        var widest = 0f;
        for (var i = 0; i < _font.GlyphCount; i++)
            widest = MathF.Max(widest, MathF.Max(_font.Glyphs[i].AdvanceX, _font.Recs[i].Width + MathF.Max(0, _font.Glyphs[i].OffsetX)));
        return (_font.BaseSize > 0 ? widest / _font.BaseSize : 1.5f) + _spacingPerSize;
    }

    private void UseBuiltInFont()
    {
        _font = GetFontDefault();
        _ownsFont = false;
        _loaded.Clear();
        _pending.Clear();
        _spacingPerSize = 0.1f;
        Version++;
        MaxAdvancePerSize = WidestGlyph();
    }
}
