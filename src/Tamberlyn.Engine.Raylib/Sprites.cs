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
/// Draws a sprite without a PNG file as the sprite catalogue has it: the name's drawn icon, or its plain shape.
/// No text is ever drawn, so a caption over a placeholder stays the only text there.
/// </summary>
public sealed class CataloguePlaceholder(SpriteCatalogue catalogue) : ISpritePlaceholder
{
    public void Draw(ICanvas canvas, string spriteName, RectF dest, Color tint, float rotationDegrees) =>
        catalogue.DrawPlaceholder(canvas, spriteName, dest, tint);
}
