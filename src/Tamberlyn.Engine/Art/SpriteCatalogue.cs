using System.Numerics;
using System.Text.Json;

namespace Tamberlyn.Engine;

public enum PlaceholderShape { RoundedRect, Rect, Circle, Diamond, Triangle, Panel }

/// <summary>How a sprite without art or a drawn icon is drawn: a shape and a colour. The label is kept for tools that
/// name a sprite briefly; it is never drawn.</summary>
public readonly record struct SpritePlaceholder(PlaceholderShape Shape, Color Color, string Label);

/// <summary>
/// Resolves sprite names. A file content/art/&lt;name&gt;.png wins (the window host loads it); else the name's drawn
/// icon (<see cref="DrawnArt"/>); else a deliberate plain shape, chosen by an entry of content/art/catalogue.json
/// or, failing that, from the name itself (a stable colour, a shape from words like "button", "gem", "portrait").
/// </summary>
/// <remarks>
/// catalogue.json: <c>{ "GoldIcon": { "shape": "Circle", "color": "#F2C230", "label": "G" } }</c>; every field is optional.
/// </remarks>
public sealed class SpriteCatalogue
{
    private readonly Dictionary<string, SpritePlaceholder> _defined = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpritePlaceholder> _derived = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _artPaths = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <param name="artFolder">content/art, or null when there is no art at all.</param>
    public SpriteCatalogue(string? artFolder = null)
    {
        ArtFolder = artFolder;
        if (artFolder != null) LoadEntries(Path.Combine(artFolder, "catalogue.json"));
    }

    private static readonly EngineLocal<SpriteCatalogue> Defaults = new(() => new SpriteCatalogue());
    private static readonly SpriteCatalogue Plain = new();

    /// <summary>
    /// The current engine's catalogue, which the game and the hosts share; the program replaces it once the content
    /// folder is known. Without an engine, a plain catalogue without art.
    /// </summary>
    public static SpriteCatalogue Default
    {
        get => GameEngine.HasCurrent ? Defaults.Value : Plain;
        set => Defaults.Set(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public string? ArtFolder { get; }

    public void Define(string name, SpritePlaceholder placeholder)
    {
        lock (_gate) _defined[name] = placeholder;
    }

    /// <summary>The placeholder of <paramref name="name"/>; derived once per name and kept.</summary>
    public SpritePlaceholder GetPlaceholder(string name)
    {
        lock (_gate)
        {
            if (_defined.TryGetValue(name, out var p) || _derived.TryGetValue(name, out p)) return p;
            p = new SpritePlaceholder(ShapeFor(name), ColourFor(name), LabelFor(name));
            _derived[name] = p;
            return p;
        }
    }

    /// <summary>
    /// content/art/&lt;name&gt;.png when that file exists, else null. Names that are not plain file names (a folder
    /// part, "..", a rooted path) never resolve to a file, so a name from the tables cannot reach outside content/art.
    /// </summary>
    public string? FindArt(string name)
    {
        if (ArtFolder == null) return null;
        lock (_gate)
        {
            if (_artPaths.TryGetValue(name, out var known)) return known;
            string? path = null;
            if (IsPlainFileName(name))
            {
                var candidate = Path.Combine(ArtFolder, name + ".png");
                if (File.Exists(candidate)) path = candidate;
            }
            _artPaths[name] = path;
            return path;
        }
    }

    private static bool IsPlainFileName(string name)
    {
        if (name.Length == 0 || name.Length > 200 || name is "." or "..") return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (c is '/' or '\\' or ':' or '\0' || char.IsControl(c)) return false;
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// Draws <paramref name="name"/> without its art file: its drawn icon (<see cref="DrawnArt"/>) when it has one,
    /// else the catalogue's plain shape in its colour. Never any text: a caption over the sprite stays readable
    /// and no sprite shows a code of its name. Bars and fills are plain rectangles in the tint alone, as a white
    /// picture tinted by the widget's colour would be.
    /// </summary>
    public void DrawPlaceholder(ICanvas canvas, string name, RectF dest, Color tint)
    {
        if (DrawnArt.TryDraw(canvas, name, dest, tint)) return;
        var p = GetPlaceholder(name);
        var fill = p.Color * tint;
        var edge = new Color(fill.R * 0.55f, fill.G * 0.55f, fill.B * 0.55f, fill.A);
        var centre = dest.Centre;
        var half = MathF.Min(dest.Width, dest.Height) / 2f;
        switch (p.Shape)
        {
            case PlaceholderShape.Rect:
                canvas.FillRect(dest, _defined.ContainsKey(name) ? fill : tint);
                break;
            case PlaceholderShape.Panel:
                canvas.FillRoundedRect(dest, 0.08f, fill);
                canvas.StrokeRect(dest, 2f, edge);
                break;
            case PlaceholderShape.Circle:
                canvas.FillCircle(centre, half, edge);
                canvas.FillCircle(centre, half * 0.86f, fill);
                break;
            case PlaceholderShape.Diamond:
                canvas.FillTriangle(new Vector2(centre.X, dest.Top), new Vector2(dest.Left, centre.Y), new Vector2(dest.Right, centre.Y), fill);
                canvas.FillTriangle(new Vector2(dest.Left, centre.Y), new Vector2(centre.X, dest.Bottom), new Vector2(dest.Right, centre.Y), edge);
                break;
            case PlaceholderShape.Triangle:
                canvas.FillTriangle(new Vector2(centre.X, dest.Top), new Vector2(dest.Left, dest.Bottom), new Vector2(dest.Right, dest.Bottom), fill);
                break;
            default:
                canvas.FillRoundedRect(dest, 0.25f, edge);
                canvas.FillRoundedRect(dest.Inset(MathF.Max(1f, half * 0.08f)), 0.25f, fill);
                break;
        }
    }

    /// <summary>A stable colour for a name: fixed colours for a few words, otherwise a hue from the name's hash.</summary>
    public static Color ColourFor(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Contains("gold") || n.Contains("coin")) return Color.FromBytes(242, 194, 48);
        if (n.Contains("gem") || n.Contains("diamond")) return Color.FromBytes(64, 200, 230);
        if (n.Contains("panel") || n.Contains("frame") || n.Contains("background") || n.StartsWith("bg", StringComparison.Ordinal))
            return Color.FromBytes(46, 52, 70);
        var hash = StableHash(name);
        var hue = hash % 360 / 360f;
        return FromHsv(hue, 0.55f, 0.82f);
    }

    public static PlaceholderShape ShapeFor(string name)
    {
        var n = name.ToLowerInvariant();
        if (n.Contains("panel") || n.Contains("frame") || n.Contains("window") || n.Contains("background") || n.StartsWith("bg", StringComparison.Ordinal))
            return PlaceholderShape.Panel;
        if (n.Contains("gem") || n.Contains("diamond")) return PlaceholderShape.Diamond;
        if (n.Contains("gold") || n.Contains("coin") || n.Contains("portrait") || n.Contains("face") || n.Contains("dot")
            || n.Contains("notification") || n.Contains("badge") || n.StartsWith("actor", StringComparison.Ordinal))
            return PlaceholderShape.Circle;
        if (n.Contains("arrow")) return PlaceholderShape.Triangle;
        if (n.Contains("bar") || n.Contains("fill") || n.Contains("gauge") || n.Contains("slider") || n.Contains("white"))
            return PlaceholderShape.Rect;
        return PlaceholderShape.RoundedRect;
    }

    /// <summary>A label of up to five characters: the initials of the name's words and its trailing number.</summary>
    public static string LabelFor(string name)
    {
        var words = new List<string>();
        var digits = "";
        var start = -1;
        for (var i = 0; i <= name.Length; i++)
        {
            var c = i < name.Length ? name[i] : ' ';
            var boundary = !char.IsLetter(c) || (i > 0 && char.IsUpper(c) && char.IsLower(name[i - 1]));
            if (boundary && start >= 0)
            {
                words.Add(name[start..i]);
                start = -1;
            }
            if (char.IsLetter(c) && start < 0) start = i;
        }
        var end = name.Length;
        while (end > 0 && char.IsDigit(name[end - 1])) end--;
        if (end < name.Length) digits = name[end..];
        words.RemoveAll(static w => w.ToLowerInvariant() is "icon" or "img" or "image" or "sprite" or "ui" or "btn" or "spr");
        string label;
        if (words.Count == 0) label = digits.Length > 0 ? "" : name.Length <= 3 ? name : name[..3];
        else if (words.Count == 1) label = words[0].Length <= 5 ? words[0] : words[0][..3];
        else
        {
            Span<char> initials = stackalloc char[3];
            var k = 0;
            for (var i = 0; i < words.Count && k < 3; i++) initials[k++] = char.ToUpperInvariant(words[i][0]);
            label = new string(initials[..k]);
        }
        label += digits;
        return label.Length <= 5 ? label : label[..5];
    }

    internal static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s) h = (h ^ c) * 16777619u;
        return h;
    }

    internal static Color FromHsv(float h, float s, float v)
    {
        var i = (int)MathF.Floor(h * 6f);
        var f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    private void LoadEntries(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                var derived = new SpritePlaceholder(ShapeFor(entry.Name), ColourFor(entry.Name), LabelFor(entry.Name));
                var shape = derived.Shape;
                var color = derived.Color;
                var label = derived.Label;
                if (entry.Value.TryGetProperty("shape", out var s) && !Enum.TryParse(s.GetString(), true, out shape))
                {
                    PlatformLog.Warn($"Sprite catalogue: '{entry.Name}' has an unknown shape '{s.GetString()}'");
                    shape = derived.Shape;
                }
                if (entry.Value.TryGetProperty("color", out var c) && !Color.TryParseHex(c.GetString(), out color))
                {
                    PlatformLog.Warn($"Sprite catalogue: '{entry.Name}' has a bad colour '{c.GetString()}'");
                    color = derived.Color;
                }
                if (entry.Value.TryGetProperty("label", out var l)) label = l.GetString() ?? "";
                _defined[entry.Name] = new SpritePlaceholder(shape, color, label);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or IOException)
        {
            PlatformLog.Warn($"Sprite catalogue {path} ignored: {e.Message}");
        }
    }
}
