/*
 * Compares the JSON files in content/localization with the keys that the source text and the
 * constants call for. FindRoot locates the repository, Languages yields one test case per file,
 * and KeysOf reads that file's keys. KeysInCode scans the C# sources with regular expressions,
 * while BuiltKeys and FixedTexts use reflection for keys that no literal shows. The remaining
 * tests compare en.json with the constants and fill in the pets' banners. All of it reads the
 * source tree on disk, so the tests must run from somewhere beneath the repository root.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

/// <summary>
/// Every text key the game's code asks for is in every language file: the keys written out in the code, the keys the
/// code builds from names (pets' ultimates, the new hero's showcase), and at least one key of every family the code
/// builds from a prefix.
/// </summary>
public sealed partial class LocalizationCoverageTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds Tamberlyn.slnx. Parent
        // is null above the drive's root, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamberlyn.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("no Tamberlyn.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The file name without its extension serves as the language name, so a new JSON file is
    /// tested without a change here. Sorting keeps the cases in a stable order, which GetFiles does
    /// not promise.
    /// </summary>
    public static TheoryData<string> Languages()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "content", "localization"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>
    /// Takes only the top-level property names. The comparison is ordinal, so a key that differs in
    /// case counts as missing.
    /// </summary>
    private static HashSet<string> KeysOf(string language)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "content", "localization", language + ".json")));
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>
    /// Leaves out build output under obj. The separators on both sides make sure that only a folder
    /// of exactly that name is skipped, not one that merely contains the letters. Paths are made
    /// relative to keep the failure message short.
    /// </summary>
    private static IEnumerable<(string File, string Text)> Sources() =>
        Directory.GetFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(Root, f), File.ReadAllText(f)));

    // Localization.Get("Key"), Localization.Get(x ? "A" : "B"); a literal followed by + is a prefix, not a key.
    [GeneratedRegex("""Localization\.Get\(\s*"(?<key>[^"]+)"\s*(?<plus>\+)?""")]
    private static partial Regex LiteralKey();

    /// <summary>
    /// The condition before the question mark may hold no parenthesis or semicolon, which keeps a
    /// match within a single call.
    /// </summary>
    [GeneratedRegex("""Localization\.Get\([^;()]*\?\s*"(?<a>[^"]+)"\s*:\s*"(?<b>[^"]+)"\s*\)""")]
    private static partial Regex ChoiceKeys();

    // T("Key", "English"): a screen's text with the English it shows when the language lacks the key.
    [GeneratedRegex("""\bT\(\s*"(?<key>[^"]+)"\s*,""")]
    private static partial Regex FallbackKey();

    /// <summary>
    /// The plus group sorts the literals: Get("Key") yields a key that must exist as written,
    /// Get("Prefix" + x) only a prefix. Repeats are kept here and dropped by the caller.
    /// </summary>
    private static (List<(string Key, string File)> Keys, List<(string Prefix, string File)> Prefixes) KeysInCode()
    {
        var keys = new List<(string, string)>();
        var prefixes = new List<(string, string)>();
        foreach (var (file, text) in Sources())
        {
            foreach (Match m in LiteralKey().Matches(text))
                (m.Groups["plus"].Success ? prefixes : keys).Add((m.Groups["key"].Value, file));
            foreach (Match m in FallbackKey().Matches(text)) keys.Add((m.Groups["key"].Value, file));
            foreach (Match m in ChoiceKeys().Matches(text))
            {
                // Either branch may be asked for at run time, so both must exist.
                keys.Add((m.Groups["a"].Value, file));
                keys.Add((m.Groups["b"].Value, file));
            }
        }
        return (keys, prefixes);
    }

    /// <summary>Keys the code builds from names rather than writes out.</summary>
    private static IEnumerable<string> BuiltKeys()
    {
        // GetRawConstantValue works only on compile-time constants, hence the IsLiteral check
        // before the name is looked at.
        foreach (var field in typeof(PetUltimateRules).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral && field.Name.EndsWith("TextKey", StringComparison.Ordinal)) yield return (string)field.GetRawConstantValue()!;
        foreach (var (key, _) in FixedTexts()) yield return key;
        foreach (var hero in new[] { ECharacterType.Actor_Ro, ECharacterType.Actor_Wa, ECharacterType.Actor_So, ECharacterType.Actor_Ar, ECharacterType.Actor_Ra })
        {
            yield return hero.ToName() + "_NewCharSpeech";
            yield return hero.ToName() + "_NewCharDesc";
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_key_the_code_asks_for_is_in_the_language(string language)
    {
        var texts = KeysOf(language);
        var (keys, prefixes) = KeysInCode();
        // Should the patterns stop matching, there would be nothing to miss and the test would
        // pass for no reason; this makes it fail.
        Assert.NotEmpty(keys);
        // A prefix is satisfied by a single key that starts with it. Each entry names its file, so
        // a key missing in two files is listed twice, while repeats within one file collapse.
        var missing = keys.Where(k => !texts.Contains(k.Key)).Select(k => $"{k.Key} ({k.File})")
            .Concat(BuiltKeys().Where(k => !texts.Contains(k)))
            .Concat(prefixes.Where(p => !texts.Any(t => t.StartsWith(p.Prefix, StringComparison.Ordinal))).Select(p => $"{p.Prefix}… ({p.File})"))
            .Distinct().Order(StringComparer.Ordinal).ToList();
        Assert.True(missing.Count == 0, $"'{language}' lacks: {string.Join(", ", missing)}");
    }

    /// <summary>The fixed texts read through <see cref="ConstantVars.Localized"/>: the key is the constant's name, the constant its English.</summary>
    private static IEnumerable<(string Key, string English)> FixedTexts() =>
        typeof(ConstantVars.Localized).GetProperties(BindingFlags.Public | BindingFlags.Static)
            .Select(p => (p.Name, (string)typeof(ConstantVars).GetField(p.Name)!.GetRawConstantValue()!));

    [Fact]
    public void The_fixed_texts_read_in_English_as_their_constants_say()
    {
        // The document has to stay open until ToList has run the query, because the query reads
        // its elements lazily.
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Root, "content", "localization", "en.json")));
        var differ = FixedTexts().Where(t => !doc.RootElement.TryGetProperty(t.Key, out var text) || text.GetString() != t.English)
            .Select(t => t.Key).ToList();
        Assert.NotEmpty(FixedTexts());
        Assert.True(differ.Count == 0, "en.json differs from ConstantVars for: " + string.Join(", ", differ));
    }

    // Each pet family's banner names the amount its ultimate brings: {0} percent, {1} seconds, {2} gold.
    [Theory]
    [InlineData(PetUltimateRules.FlyPigTextKey, "25")]
    [InlineData(PetUltimateRules.PigTextKey, "gold")]
    [InlineData(PetUltimateRules.MushroomTextKey, "25", "2.5")]
    [InlineData(PetUltimateRules.DogTextKey, "25", "2.5")]
    [InlineData(PetUltimateRules.BabyDragonTextKey, "2.5")]
    public void The_pets_ultimate_banners_fill_in_their_amounts(string key, params string[] shown)
    {
        // The folder is static state that outlives the test, so it is reset before use and again
        // in the finally block, even when an assert fails.
        Localization.Reset();
        Localization.Folder = Path.Combine(Root, "content", "localization");
        try
        {
            // The fraction 0.25 must appear as 25, and 12,300 gold in big-number form, 12.3a. A
            // brace left in the text would mean an unfilled placeholder.
            var banner = PetUltimateRules.FormatMessage(Localization.Get(key), 0.25f, 2.5f, 12_300);
            Assert.DoesNotContain("{", banner);
            // "gold" is a marker, not expected text: attribute arguments must be constants, so the
            // formatted amount is worked out here.
            foreach (var part in shown)
                Assert.Contains(part == "gold" ? Tamberlyn.Game.Data.NumberFormatter.ToBigNumber(12_300, "#.##") : part, banner);
        }
        finally
        {
            Localization.Reset();
        }
    }
}
