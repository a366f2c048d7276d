using static Raylib_cs.Raylib;

namespace Tamberlyn.Engine.Raylib;

/// <summary>What a screenshot holds, as far as telling a drawn frame from a blank one goes.</summary>
public readonly record struct ScreenshotFacts(int Width, int Height, int DistinctColours)
{
    /// <summary>Counting stops here: past it a frame is plainly drawn.</summary>
    public const int ColourCountLimit = 1024;

    /// <summary>A frame with at least a few colours; one flat colour means nothing was drawn.</summary>
    public bool LooksDrawn => Width > 0 && Height > 0 && DistinctColours >= 4;
}

/// <summary>Reads a PNG (no window needed) and counts its colours.</summary>
public static class ScreenshotCheck
{
    /// <summary>The facts of the image at <paramref name="path"/>, or null when it is missing or unreadable.</summary>
    public static ScreenshotFacts? Inspect(string path)
    {
        if (!File.Exists(path)) return null;
        return NativeGate.Run(() => Read(path));
    }

    private static unsafe ScreenshotFacts? Read(string path)
    {
        SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var image = LoadImage(path);
        if (image.Width <= 0 || image.Height <= 0)
        {
            UnloadImage(image);
            return null;
        }
        var colours = new HashSet<uint>();
        var pixels = LoadImageColors(image);
        var count = image.Width * image.Height;
        // Every 7th pixel is plenty to tell a drawn frame from a flat one.
        for (var i = 0; i < count && colours.Count < ScreenshotFacts.ColourCountLimit; i += 7)
        {
            var p = pixels[i];
            colours.Add((uint)p.R << 24 | (uint)p.G << 16 | (uint)p.B << 8 | p.A);
        }
        UnloadImageColors(pixels);
        var facts = new ScreenshotFacts(image.Width, image.Height, colours.Count);
        UnloadImage(image);
        return facts;
    }
}
