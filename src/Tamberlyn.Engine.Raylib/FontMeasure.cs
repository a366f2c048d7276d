using static Raylib_cs.Raylib;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// Text widths as the window draws them, without a window: the glyph advances of the font <see cref="FontFinder"/>
/// picks, read on the processor at the size the window rasterises at. Headless runs use it to tell whether a text
/// fits its box. Characters outside the loaded set are measured as the average glyph.
/// </summary>
public sealed class FontMeasure
{
    private const int RasterSize = 64;
    private readonly Dictionary<int, float> advances = new();
    private readonly float average;

    private FontMeasure(Dictionary<int, float> advances)
    {
        this.advances = advances;
        average = advances.Count == 0 ? RasterSize * 0.5f : advances.Values.Average();
    }

    /// <summary>The path of the font measured, or null when none was found.</summary>
    public string? FontPath { get; private init; }

    private static FontMeasure? loaded;
    private static volatile bool tried;

    /// <summary>
    /// The window font's measure, or null without a usable font file. Read once per process and shared (it only reads);
    /// the read goes through the window library's gate (<see cref="NativeGate"/>).
    /// </summary>
    public static FontMeasure? Load()
    {
        if (tried) return loaded;
        return NativeGate.Run(static () =>
        {
            if (!tried)
            {
                loaded = Read();
                tried = true;
            }
            return loaded;
        });
    }

    private static unsafe FontMeasure? Read()
    {
        if (FontFinder.Find() is not { } found) return null;
        var data = File.ReadAllBytes(found.Path);
        var codepoints = Enumerable.Range(32, 0x17F - 32).Concat([0x2026, 0x2014, 0x2013, 0x2022, 0x00D7, 0x2715]).ToArray();
        var result = new Dictionary<int, float>();
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = LoadFontData(bytes, data.Length, RasterSize, points, codepoints.Length, Raylib_cs.FontType.Default);
            if (glyphs == null) return null;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var g = glyphs[i];
                result[g.Value] = g.AdvanceX != 0 ? g.AdvanceX : g.Image.Width;
            }
            UnloadFontData(glyphs, codepoints.Length);
        }
        return new FontMeasure(result) { FontPath = found.Path };
    }

    /// <summary>The width of <paramref name="text"/> at <paramref name="size"/> logical pixels.</summary>
    public float Measure(string text, float size)
    {
        var width = 0f;
        for (var i = 0; i < text.Length; i++)
        {
            int c = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length)
            {
                c = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += advances.TryGetValue(c, out var a) ? a : c >= 0x1100 ? RasterSize : average;
        }
        return width * size / RasterSize;
    }
}
