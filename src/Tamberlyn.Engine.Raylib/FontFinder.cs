/*
 * Picks a font file by trying fixed paths first and the fontconfig command-line tools after them.
 * Find takes what FindHangul gives and turns to the system's sans-serif match only when that is
 * null. Both tool queries go through RunFontConfig, which reports a missing program, a timeout or
 * a failed exit as null, so callers handle one kind of failure. No result is kept, so a second
 * call searches again.
 */
using System.Diagnostics;

namespace Tamberlyn.Engine.Raylib;

/// <summary>Finds a TrueType font on this machine: one with Hangul first, then any sans-serif one.</summary>
public static class FontFinder
{
    /// <summary>
    /// Tried in order before any process is started; the first that exists wins.
    /// </summary>
    private static readonly string[] KnownHangulFonts =
    [
        "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
    ];

    /// <summary>The path of a font file, and whether it has Hangul; null when none is found.</summary>
    public static (string Path, bool HasHangul)? Find()
    {
        var hangul = FindHangul();
        if (hangul != null) return (hangul, true);
        var sans = RunFontConfig("fc-match", "-f", "%{file}", "sans-serif");
        // False is reported without looking into the font, which may have Hangul after all.
        if (IsLoadable(sans)) return (sans!, false);
        return null;
    }

    private static string? FindHangul()
    {
        foreach (var path in KnownHangulFonts)
            if (File.Exists(path)) return path;
        // Only fonts that cover Korean: fc-match alone would hand back its best guess even without Hangul.
        var listed = RunFontConfig("fc-list", "-f", "%{file}\n", ":lang=ko");
        if (listed == null) return null;
        string? first = null;
        foreach (var line in listed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!IsLoadable(line)) continue;
            // The word is matched anywhere in the path, folders included. When only bold files are
            // listed the result is null, and Find goes on to sans-serif.
            if (line.Contains("Bold", StringComparison.OrdinalIgnoreCase)) continue;
            first ??= line;
        }
        return first;
    }

    private static bool IsLoadable(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ||
         path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));

    private static string? RunFontConfig(string program, params string[] arguments)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            if (process == null) return null;
            // Read to the end before waiting: a child blocked on a full output pipe would not
            // exit.
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            return process.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
