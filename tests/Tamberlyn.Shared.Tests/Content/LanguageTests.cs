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

    private static string Slots(string text) => string.Join(",", FormatSlot().Matches(text).Select(m => m.Value).Distinct().Order(StringComparer.Ordinal));

    [Fact]
    public void Every_english_key_has_its_korean_text_with_the_same_format_slots()
    {
        Assert.Empty(English.Keys.Except(Korean.Keys));
        Assert.Empty(Korean.Keys.Except(English.Keys));
        var slotsDiffer = English.Where(e => Slots(e.Value) != Slots(Korean[e.Key])).Select(e => $"{e.Key}: '{e.Value}' / '{Korean[e.Key]}'").ToList();
        Assert.True(slotsDiffer.Count == 0, "format slots differ: " + string.Join("; ", slotsDiffer.Take(10)));
    }
}
