using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tamberlyn.ContentGen;

/// <summary>
/// Korean texts, made from the English ones: texts.ko.json next to this file holds whole texts ("texts"), and for
/// the texts the generator builds from names, patterns ("patterns": a regular expression over the English text and
/// a Korean template whose {name} parts are the expression's named groups, each translated in turn) with the words
/// they are made of ("words", which also serve for a name standing alone). A text none of them covers keeps its English and is listed by <see cref="Missing"/>.
/// </summary>
internal sealed class Korean
{
    private readonly Dictionary<string, string> texts;
    private readonly Dictionary<string, string> words;
    private readonly List<(Regex Pattern, string Template)> patterns = [];
    private static readonly Regex Slot = new(@"\{([A-Za-z]+)\}", RegexOptions.CultureInvariant);

    public List<string> Missing { get; } = [];

    private readonly HashSet<string> used = new(StringComparer.Ordinal);

    /// <summary>Entries of texts.ko.json that no English text needed: left over from texts that changed since.</summary>
    public IEnumerable<string> Unused =>
        texts.Keys.Select(k => "text: " + k).Concat(words.Keys.Select(k => "word: " + k))
            .Concat(patterns.Select(p => "pattern: " + p.Pattern))
            .Where(entry => !used.Contains(entry));

    public Korean(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        texts = Read(doc.RootElement.GetProperty("texts"));
        words = Read(doc.RootElement.GetProperty("words"));
        foreach (var pair in doc.RootElement.GetProperty("patterns").EnumerateArray())
            patterns.Add((new Regex("^" + pair[0].GetString()! + "$", RegexOptions.CultureInvariant), pair[1].GetString()!));
    }

    private static Dictionary<string, string> Read(JsonElement obj)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!map.TryAdd(p.Name, p.Value.GetString()!)) throw new InvalidOperationException("Korean text twice: " + p.Name);
        return map;
    }

    /// <summary>Every English text in Korean, key for key; the untranslated ones stay English (see <see cref="Missing"/>).</summary>
    public SortedDictionary<string, string> From(SortedDictionary<string, string> english)
    {
        var result = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, text) in english)
        {
            var korean = Translate(text);
            if (korean == null) Missing.Add(text);
            result[key] = korean ?? text;
        }
        return result;
    }

    private string? Translate(string text)
    {
        if (text.Length == 0) return "";
        if (texts.TryGetValue(text, out var whole))
        {
            used.Add("text: " + text);
            return whole;
        }
        // A name alone (a map, a boss, an investment) is looked up among the words too.
        if (words.TryGetValue(text, out var name))
        {
            used.Add("word: " + text);
            return name;
        }
        foreach (var (pattern, template) in patterns)
        {
            var match = pattern.Match(text);
            if (!match.Success) continue;
            var failed = false;
            var result = Slot.Replace(template, slot =>
            {
                var group = match.Groups[slot.Groups[1].Value];
                if (!group.Success) return slot.Value;
                var part = Word(group.Value);
                if (part == null) failed = true;
                return part ?? group.Value;
            });
            if (failed) continue;
            used.Add("pattern: " + pattern);
            return result;
        }
        return null;
    }

    private string? Word(string part)
    {
        if (part.Length == 0 || part.All(char.IsAsciiDigit)) return part;
        if (words.TryGetValue(part, out var word))
        {
            used.Add("word: " + part);
            return word;
        }
        var capitalized = char.ToUpperInvariant(part[0]) + part[1..];
        if (words.TryGetValue(capitalized, out var capital))
        {
            used.Add("word: " + capitalized);
            return capital;
        }
        return Translate(part);
    }
}
