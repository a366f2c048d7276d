using System.Numerics;
using static Raylib_cs.Raylib;
using RlTexture = Raylib_cs.Texture2D;

namespace Tamberlyn.Engine.Raylib;

/// <summary>Finds the texture for a sprite name; a name it has no art for is drawn by an <see cref="ISpritePlaceholder"/>.</summary>
public interface ISpriteSource
{
    bool TryGetTexture(string spriteName, out RlTexture texture);

    /// <summary>Frees every texture loaded so far (the window is closing).</summary>
    void Unload();
}

/// <summary>Draws a sprite that has no art, with the canvas's own shapes and text.</summary>
public interface ISpritePlaceholder
{
    void Draw(ICanvas canvas, string spriteName, RectF dest, Color tint, float rotationDegrees);
}

/// <summary>
/// Sprites from PNG files: <c>content/art/&lt;name&gt;.png</c>, loaded on first use and kept. A name that would
/// leave the art folder ("..", rooted, backslashes) never touches the disk.
/// </summary>
public sealed class ArtFolderSpriteSource : ISpriteSource
{
    private readonly string? _artFolder;
    private readonly Dictionary<string, RlTexture?> _cache = new(StringComparer.Ordinal);

    /// <param name="artFolder">The folder holding the PNG files, or null when there is none.</param>
    public ArtFolderSpriteSource(string? artFolder)
    {
        _artFolder = artFolder != null && Directory.Exists(artFolder) ? Path.GetFullPath(artFolder) : null;
    }

    public bool TryGetTexture(string spriteName, out RlTexture texture)
    {
        if (!_cache.TryGetValue(spriteName, out var cached))
        {
            cached = Load(spriteName);
            _cache[spriteName] = cached;
        }
        texture = cached.GetValueOrDefault();
        return cached.HasValue;
    }

    public void Unload()
    {
        foreach (var texture in _cache.Values)
            if (texture.HasValue) UnloadTexture(texture.Value);
        _cache.Clear();
    }

    /// <summary>True for names that stay inside the art folder: no "..", no rooted path, no backslash or colon.</summary>
    public static bool IsSafeName(string spriteName)
    {
        if (spriteName.Length == 0 || spriteName.Length > 200) return false;
        if (spriteName[0] == '/' || spriteName.Contains('\\') || spriteName.Contains(':') || spriteName.Contains('\0')) return false;
        foreach (var segment in spriteName.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
        return true;
    }

    private RlTexture? Load(string spriteName)
    {
        if (_artFolder == null || !IsSafeName(spriteName)) return null;
        var path = Path.Combine(_artFolder, spriteName + ".png");
        if (!File.Exists(path)) return null;
        var texture = LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Warn($"art: could not load {path}; drawing its placeholder");
            return null;
        }
        SetTextureFilter(texture, Raylib_cs.TextureFilter.Bilinear);
        return texture;
    }
}

/// <summary>
/// The stand-in for a sprite without art: a rounded card in a colour chosen from the name (the same name always
/// gets the same colour) with a short label taken from the name's last word.
/// </summary>
public sealed class LabelledCardPlaceholder : ISpritePlaceholder
{
    private readonly Dictionary<string, Look> _looks = new(StringComparer.Ordinal);

    private readonly record struct Look(Color Fill, Color Edge, string Label);

    public void Draw(ICanvas canvas, string spriteName, RectF dest, Color tint, float rotationDegrees)
    {
        if (!_looks.TryGetValue(spriteName, out var look))
        {
            look = MakeLook(spriteName);
            _looks[spriteName] = look;
        }
        var shorter = MathF.Min(dest.Width, dest.Height);
        var border = MathF.Max(1f, shorter * 0.05f);
        canvas.FillRoundedRect(dest, 0.3f, look.Edge * tint);
        canvas.FillRoundedRect(dest.Inset(border), 0.3f, look.Fill * tint);
        if (shorter < 14) return;
        var size = shorter * 0.28f;
        var width = canvas.MeasureText(look.Label, size);
        if (width > dest.Width * 0.8f) size *= dest.Width * 0.8f / width;
        var top = new Vector2(dest.Centre.X, dest.Y + (dest.Height - size) / 2f);
        canvas.Text(look.Label, top + new Vector2(0, size * 0.06f), size, new Color(0, 0, 0, 0.35f * tint.A), TextAlign.Center);
        canvas.Text(look.Label, top, size, new Color(1, 1, 1, 0.95f) * tint, TextAlign.Center);
    }

    /// <summary>The stable colour of a name: its hue comes from a hash of the name.</summary>
    public static Color ColourOf(string spriteName)
    {
        var hash = StableHash(spriteName);
        var hue = (hash % 360u) / 360f;
        var saturation = 0.45f + ((hash >> 9) % 20u) / 100f;
        var value = 0.55f + ((hash >> 17) % 15u) / 100f;
        return FromHsv(hue, saturation, value);
    }

    /// <summary>
    /// The label drawn on the card: the last word of the name, at most six characters, upper case; a trailing
    /// number keeps the word before it ("monster_slime_2" is "SLIME2").
    /// </summary>
    public static string LabelOf(string spriteName)
    {
        var span = spriteName.AsSpan();
        var slash = span.LastIndexOf('/');
        if (slash >= 0) span = span[(slash + 1)..];
        var word = LastWord(span, out var before);
        if (word.Length == 0) return "?";
        var number = ReadOnlySpan<char>.Empty;
        if (IsDigits(word) && word.Length < 5)
        {
            var previous = LastWord(before, out _);
            if (previous.Length > 0)
            {
                number = word;
                word = previous;
            }
        }
        var room = 6 - number.Length;
        if (word.Length > room) word = word[..room];
        return string.Concat(word, number).ToUpperInvariant();
    }

    private static ReadOnlySpan<char> LastWord(ReadOnlySpan<char> text, out ReadOnlySpan<char> before)
    {
        var end = text.Length;
        while (end > 0 && !char.IsLetterOrDigit(text[end - 1])) end--;
        var start = end;
        while (start > 0 && char.IsLetterOrDigit(text[start - 1])) start--;
        before = text[..start];
        return text[start..end];
    }

    private static bool IsDigits(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
            if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static Look MakeLook(string spriteName)
    {
        var fill = ColourOf(spriteName);
        return new Look(fill, Color.Lerp(fill, Color.White, 0.4f), LabelOf(spriteName));
    }

    private static uint StableHash(string text)
    {
        var hash = 2166136261u;
        foreach (var c in text) hash = (hash ^ c) * 16777619u;
        return hash;
    }

    private static Color FromHsv(float h, float s, float v)
    {
        var i = (int)(h * 6f) % 6;
        var f = h * 6f - MathF.Floor(h * 6f);
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
