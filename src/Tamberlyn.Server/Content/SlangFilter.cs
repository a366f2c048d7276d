using System.Globalization;

namespace Tamberlyn.Server.Content;

/// <summary>
/// The word list players' texts are held to on the server (content/slang.txt, one entry a line, compared
/// upper-cased), the same list the client masks with: chat lines are masked (one '*' per character, the longest
/// entry at a place wins), names and guild texts that hold an entry are refused.
/// </summary>
public sealed class SlangFilter
{
    public const string FileName = "slang.txt";

    private readonly string[] _entries;

    public SlangFilter(IEnumerable<string> entries) =>
        _entries = [.. entries.Select(e => e.Trim()).Where(e => e.Length > 0).Select(Upper).Distinct().OrderByDescending(e => e.Length)];

    public static SlangFilter Empty { get; } = new([]);

    /// <summary>The list in <paramref name="contentFolder"/>, or an empty one when there is none.</summary>
    public static SlangFilter Load(string contentFolder)
    {
        string path = Path.Combine(contentFolder, FileName);
        return File.Exists(path) ? new SlangFilter(File.ReadAllLines(path)) : Empty;
    }

    public bool Contains(string? text)
    {
        if (string.IsNullOrEmpty(text) || _entries.Length == 0) return false;
        string upper = Upper(text);
        foreach (string entry in _entries)
            if (upper.Contains(entry, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The text with every entry masked; the very same string when nothing matched.</summary>
    public string Mask(string text)
    {
        if (!Contains(text)) return text;
        string upper = Upper(text);
        char[] result = text.ToCharArray();
        int at = 0;
        while (at < upper.Length)
        {
            int length = 0;
            foreach (string entry in _entries)
                if (string.CompareOrdinal(upper, at, entry, 0, entry.Length) == 0) { length = entry.Length; break; }
            if (length == 0) { at++; continue; }
            for (int i = at; i < at + length; i++) result[i] = '*';
            at += length;
        }
        return new string(result);
    }

    // One character for one, so positions in the upper-cased text are positions in the text.
    private static string Upper(string text) => string.Create(text.Length, text, (span, source) =>
    {
        for (int i = 0; i < source.Length; i++) span[i] = char.ToUpperInvariant(source[i]);
    });
}
