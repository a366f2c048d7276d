/*
 * Checks the chat word filter, the character tests and the rules for names, descriptions, notices
 * and messages. Filter tests get their ChatFilter from Only, with a word list of their own, so the
 * expected masks depend on nothing but the words in the test. The rule table goes through
 * TextRules.Check with one slang entry and a fixed current name, and a row gives the key of the
 * first check that fails, or null when the text passes. An engine host is alive around each test
 * because the filter sits on a scene object.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Social;

namespace Tamberlyn.Game.Tests.Social;

public sealed class TextFilterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A filter that knows only the given entries (the content list is not read).
    private static ChatFilter Only(params string[] words)
    {
        var holder = new SceneObject("filter");
        // Keeps the component asleep until SlangFile is assigned, so the words are in place when
        // SetActive(true) starts it.
        holder.SetActive(false);
        var filter = holder.AddComponent<ChatFilter>();
        filter.SlangFile = string.Join("\n", words);
        holder.SetActive(true);
        return filter;
    }

    /// <summary>
    /// In abcd both AB and ABC match at the first character. ABC wins and masks three, and the
    /// search goes on at d, so CD, which begins inside the masked span, is missed. A mask has one
    /// star per character, inner spaces included, so the text keeps its length.
    /// </summary>
    [Theory]
    [InlineData("xabcx", "x***x")]     // the longest entry wins
    [InlineData("xabx", "x**x")]
    [InlineData("abcd", "***d")]       // the search resumes behind a span: CD is not seen
    [InlineData("aBCx", "***x")]       // case-blind, the rest keeps its case
    [InlineData("xaby", "x**y")]       // inside a longer word too
    [InlineData("a b c", "*****")]     // an entry with an inner space
    [InlineData("abc d", "*** d")]
    public void Filter_masks_the_longest_entries_without_overlap(string text, string expected) =>
        Assert.Equal(expected, Only("AB", "ABC", "CD", "A B C").Filter(text));

    /// <summary>
    /// Assert.Same compares references: a text without a match is handed back itself, not as a
    /// copy. The blank line in the list must not turn into an entry, because an empty entry is
    /// contained in every text and would make even the empty one count as slang.
    /// </summary>
    [Fact]
    public void A_clean_text_comes_back_as_the_same_string_and_empty_lines_add_nothing()
    {
        var filter = Only("AB\r\n\r\nCD");
        const string text = "hello there";
        Assert.Same(text, filter.Filter(text));
        Assert.False(filter.HasSlang(""));
        Assert.False(filter.HasSlang(" "));
        Assert.True(filter.HasSlang("xcdx"));
        Assert.Equal(0, filter.Match(""));
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("0123", true)]
    [InlineData("12a", false)]
    [InlineData("١٢", false)] // digits of another script are no digits here
    public void Digits_only_means_ascii_digits(string text, bool expected) =>
        Assert.Equal(expected, TextFilterManager.IsDigitsOnly(text));

    /// <summary>
    /// A space is what separates the two methods: in "ab 1" the first reports it as foreign and the
    /// second lets it pass. Digits of another script pass both, although IsDigitsOnly rejects them.
    /// </summary>
    [Theory]
    [InlineData("abc한글ㄱ19", false, false)]
    [InlineData("ab 1", true, false)]
    [InlineData("١٢", false, false)]
    [InlineData("ab-c", true, true)]
    [InlineData("日本", true, true)]
    [InlineData("", false, false)]
    public void Alphabet_tests_allow_latin_hangul_and_digits(string text, bool withoutSpace, bool withSpace)
    {
        Assert.Equal(withoutSpace, TextFilterManager.ContainsNonEnglishKoreanCharacter(text));
        Assert.Equal(withSpace, TextFilterManager.ContainsNonEnglishKoreanCharacterExcludeSpace(text));
    }

    [Fact]
    public void Special_characters_are_exactly_the_listed_ones()
    {
        // Each character is tested alone and doubles as the failure message, so a failed run names
        // it.
        foreach (char c in "~!@#$%^&*()=+|\\/:;?\"<>'") Assert.True(TextFilterManager.IsMatchingSpecialChars(c.ToString()), c.ToString());
        foreach (char c in "-_.,[]{}`") Assert.False(TextFilterManager.IsMatchingSpecialChars(c.ToString()), c.ToString());
    }

    /// <summary>
    /// The rows fix the order of the checks as well as the limits. A user name may have 8
    /// characters, so 12345678 passes the length check and fails as digits only. A space is
    /// UserNameAnyWhiteSpace in a user name, NotSupportedChar in a description at creation, and
    /// allowed in a later edit. The notice row repeats 6 characters 14 times, which is 84, and cuts
    /// them to the limit of 80.
    /// </summary>
    public static TheoryData<TextRuleKind, string, string?> Rules => new()
    {
        { TextRuleKind.UserName, "", "UserNameEmpty" },
        { TextRuleKind.UserName, "Ann", "UserNameSame" },
        { TextRuleKind.UserName, "abcdefgh", null },
        { TextRuleKind.UserName, "abcdefghi", "UserNameTooLong" },
        { TextRuleKind.UserName, "12345678", "UserNameDigitsOnly" },
        { TextRuleKind.UserName, "abc123", null },
        { TextRuleKind.UserName, "ab cd", "UserNameAnyWhiteSpace" },
        { TextRuleKind.UserName, "!bad", "UserNameNoSpecial" },       // the special test comes before slang
        { TextRuleKind.UserName, "xbadx", "UserNameHasSlang" },
        { TextRuleKind.UserName, "ab-c", "NotSupportedChar" },
        { TextRuleKind.GuildName, new string('a', 20), null },
        { TextRuleKind.GuildName, new string('a', 21), "UserNameTooLong" },
        { TextRuleKind.GuildDescAtCreation, "", "GuildDescEmpty" },
        { TextRuleKind.GuildDescAtCreation, "two words", "NotSupportedChar" },
        { TextRuleKind.GuildDescAtCreation, "123", null },
        { TextRuleKind.GuildDescEdit, "two words", null },
        { TextRuleKind.GuildDescEdit, "123", "UserNameDigitsOnly" },
        { TextRuleKind.GuildNoticeEdit, string.Concat(Enumerable.Repeat("ab cd ", 14))[..80], null },
        { TextRuleKind.GuildNoticeEdit, new string('a', 81), "UserNameTooLong" },
        { TextRuleKind.MemberDesc, new string('a', 21), "UserNameTooLong" },
        { TextRuleKind.JoinRequestMessage, "let me <b>in</b>", "UserNameNoSpecial" },
        { TextRuleKind.JoinRequestMessage, "let me in", null },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Text_rules_give_the_first_failed_check(TextRuleKind kind, string text, string? expected) =>
        Assert.Equal(expected, TextRules.Check(kind, text, Only("BAD"), "Ann"));
}
