using System.Globalization;
using System.Text;
using SharedData;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The one rule for every text a player writes for others to see: names, chat lines, every guild text, member
/// descriptions and join messages. <see cref="Clean"/> gives the text as it may be shown; chat relays the clean
/// text, every other field is refused unless the text is already clean (<see cref="IsClean"/>), so what is stored
/// is what was typed. Taken out: control, format (zero-width, direction overrides and isolates, the byte-order
/// mark), line and paragraph separators, combining marks (a keyboard types letters whole; marks piled
/// on a letter are how texts are made to spill over their neighbours), private-use and unassigned code
/// points, unpaired surrogates and the blank letters that draw nothing (the Hangul fillers, the braille blank);
/// markup (each "&lt;" up to the nearest "&gt;", then any bracket left) and the guild-system marker, again and
/// again until the text no longer changes, so no piece of a text can rebuild either. A space other than the plain
/// one becomes a plain space. Letters of every script (Hangul too), digits, ordinary punctuation and symbols stay.
/// </summary>
public static class PlayerTexts
{
    /// <summary>The text as it may be shown to other players.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var kept = new StringBuilder(text.Length);
        for (int at = 0; at < text.Length;)
        {
            if (Rune.DecodeFromUtf16(text.AsSpan(at), out Rune rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                at += Math.Max(1, used); // an unpaired surrogate
                continue;
            }
            at += used;
            if (rune.Value == ' ' || IsShown(rune)) kept.Append(rune.ToString());
            else if (Rune.GetUnicodeCategory(rune) == UnicodeCategory.SpaceSeparator) kept.Append(' ');
        }
        string cleaned = kept.ToString(), before;
        do
        {
            before = cleaned;
            cleaned = TakeOutMarkup(cleaned).Replace(ServerMessage.GuildSystemMessage, "", StringComparison.Ordinal);
        }
        while (cleaned != before);
        return cleaned;
    }

    /// <summary>True when the text is shown exactly as written: <see cref="Clean"/> changes nothing and it is not blank.</summary>
    public static bool IsClean(string? text) =>
        !string.IsNullOrWhiteSpace(text) && string.Equals(Clean(text), text, StringComparison.Ordinal);

    /// <summary>
    /// A text a field stores: clean, 1 to <paramref name="limit"/> characters, and no word of the list in it.
    /// </summary>
    public static bool IsFieldText([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? text, int limit, Content.SlangFilter? slang = null) =>
        !string.IsNullOrEmpty(text) && text.Length <= limit && IsClean(text) && slang?.Contains(text) != true;

    private static bool IsShown(Rune rune)
    {
        switch (rune.Value)
        {
            case 0x115F or 0x1160 or 0x3164 or 0xFFA0: // Hangul fillers: letters that draw nothing
            case 0x2800: // the braille blank
            case 0x180E: // the Mongolian vowel separator, a format character in older tables
                return false;
        }
        return Rune.GetUnicodeCategory(rune) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator
                or UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate => false,
            _ => true,
        };
    }

    /// <summary>Each "&lt;" with the nearest "&gt;" after it and what lies between, then any bracket left alone.</summary>
    private static string TakeOutMarkup(string text)
    {
        if (text.IndexOfAny(['<', '>']) < 0) return text;
        var kept = new StringBuilder(text.Length);
        for (int at = 0; at < text.Length; at++)
        {
            char c = text[at];
            if (c == '<')
            {
                int end = text.IndexOf('>', at + 1);
                if (end >= 0) at = end;
                continue;
            }
            if (c != '>') kept.Append(c);
        }
        return kept.ToString();
    }
}
