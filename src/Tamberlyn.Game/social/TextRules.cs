namespace Tamberlyn.Game.Social;

/// <summary>The texts players type for others to see, each with its own checks.</summary>
public enum TextRuleKind
{
    UserName,
    GuildName,
    GuildDescAtCreation,
    GuildDescEdit,
    GuildNoticeEdit,
    MemberDesc,
    JoinRequestMessage,
}

/// <summary>
/// The name and text checks. Each kind runs its tests in a fixed order (empty, same as the current name, too long,
/// white space, special characters, digits only, slang, unsupported characters); the first that fails names the
/// text to show. Nothing is trimmed or rewritten: a text that passes is sent as typed.
/// </summary>
public static class TextRules
{
    private sealed record Rule(
        int Limit, string EmptyKey, bool Same, string TooLongKey, bool WhiteSpace, bool DigitsOnly, bool SpacesAllowed);

    private static Rule For(TextRuleKind kind) => kind switch
    {
        TextRuleKind.UserName => new(8, "UserNameEmpty", true, "UserNameTooLong", true, true, false),
        TextRuleKind.GuildName => new(20, "UserNameEmpty", false, "UserNameTooLong", true, true, false),
        TextRuleKind.GuildDescAtCreation => new(20, "GuildDescEmpty", false, "GuildDescTooLong", false, false, false),
        // The join-request message lands in the leader's list, so it gets the rule of the guild's own texts.
        TextRuleKind.GuildDescEdit or TextRuleKind.GuildNoticeEdit or TextRuleKind.JoinRequestMessage =>
            new(80, "UserNameEmpty", false, "UserNameTooLong", false, true, true),
        TextRuleKind.MemberDesc => new(20, "UserNameEmpty", false, "UserNameTooLong", false, true, true),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>The localization key of the first failed check, or null when the text passes.</summary>
    public static string? Check(TextRuleKind kind, string? text, ChatFilter? filter, string currentUserName = "")
    {
        Rule rule = For(kind);
        if (string.IsNullOrEmpty(text)) return rule.EmptyKey;
        if (rule.Same && string.Equals(text, currentUserName, StringComparison.Ordinal)) return "UserNameSame";
        if (text.Length > rule.Limit) return rule.TooLongKey;
        if (rule.WhiteSpace && HasWhiteSpace(text)) return "UserNameAnyWhiteSpace";
        if (TextFilterManager.IsMatchingSpecialChars(text)) return "UserNameNoSpecial";
        if (rule.DigitsOnly && TextFilterManager.IsDigitsOnly(text)) return "UserNameDigitsOnly";
        if (filter != null && filter.HasSlang(text)) return "UserNameHasSlang";
        bool unsupported = rule.SpacesAllowed
            ? TextFilterManager.ContainsNonEnglishKoreanCharacterExcludeSpace(text)
            : TextFilterManager.ContainsNonEnglishKoreanCharacter(text);
        return unsupported ? "NotSupportedChar" : null;
    }

    private static bool HasWhiteSpace(string text)
    {
        foreach (char c in text)
            if (char.IsWhiteSpace(c)) return true;
        return false;
    }
}
