using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tamberlyn.Shared.Tests.Content;

/// <summary>The Korean texts stand beside the English ones: the same keys, the same format slots, in Korean.</summary>
public sealed partial class LanguageTests
{
    private static readonly Dictionary<string, string> English = GameContent.Instance.English;
    private static readonly Dictionary<string, string> Korean =
        JsonSerializer.Deserialize<Dictionary<string, string>>(GameContent.Instance.ReadText("localization/ko.json"))!;

    [GeneratedRegex(@"\{\d+\}")]
    private static partial Regex FormatSlot();

    [GeneratedRegex(@"[\uAC00-\uD7A3]")]
    private static partial Regex Hangul();

    [GeneratedRegex("[a-z]{3,}")]
    private static partial Regex EnglishWord();

    // A word glued to a number or to the next word, as texts spelled from member names come out: "speed10",
    // "10minutes", "GoldGain". A multiplier such as "x2" is a word of its own; "PvP" has no second hump.
    [GeneratedRegex(@"(?:(?<=\w)[a-z]|(?<!\w)[a-wyz])\d|\d[a-z]{2,}|[a-z][A-Z][a-z]")]
    private static partial Regex GluedWord();

    private static string Slots(string text) => string.Join(",", FormatSlot().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal));

    [Fact]
    public void Every_english_key_has_its_korean_text_with_the_same_format_slots()
    {
        Assert.Empty(English.Keys.Except(Korean.Keys));
        Assert.Empty(Korean.Keys.Except(English.Keys));
        var slotsDiffer = English.Where(e => Slots(e.Value) != Slots(Korean[e.Key])).Select(e => $"{e.Key}: '{e.Value}' / '{Korean[e.Key]}'").ToList();
        Assert.True(slotsDiffer.Count == 0, "format slots differ: " + string.Join("; ", slotsDiffer.Take(10)));
    }

    [Fact]
    public void Korean_texts_are_written_in_korean()
    {
        // A text left in English shows through (an English word in a text without Hangul); labels such as "Lv.{0}"
        // and "PvP", bare formats and the language names may stay as they are.
        var english = Korean.Where(k => EnglishWord().IsMatch(k.Value) && !Hangul().IsMatch(k.Value)
            && k.Key is not ("LangEnglish" or "LangKorean")).Select(k => $"{k.Key}: {k.Value}").ToList();
        Assert.True(english.Count == 0, english.Count + " Korean text(s) still in English (add them to tools/ContentGen/texts.ko.json and regenerate): " + string.Join("; ", english.Take(15)));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ko")]
    public void No_text_glues_a_word_to_a_number_or_to_the_next_word(string language)
    {
        var texts = language == "en" ? English : Korean;
        var glued = texts.Where(t => GluedWord().IsMatch(t.Value)).Select(t => $"{t.Key}: '{t.Value}'").ToList();
        Assert.True(glued.Count == 0, glued.Count + " text(s) read as spelled from names: " + string.Join("; ", glued.Take(10)));
    }
}
