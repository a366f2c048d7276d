using SharedData;

namespace Tamberlyn.Server.Families;

/// <summary>
/// What the server accepts as the texts of guild life, with the limits the game's forms use. A guild's name is
/// also its chat channel, so it is letters and digits only and can never be one of the public channels' names;
/// the other texts are shown to other players, so they carry no markup and no control characters.
/// </summary>
public static class GuildTexts
{
    public const int GuildNameLimit = 20;
    public const int CreationDescLimit = 20;
    public const int DescLimit = 80;
    public const int NoticeLimit = 80;
    public const int MemberDescLimit = 20;
    public const int JoinMessageLimit = 80;

    public static bool IsGuildName(string? name, Content.SlangFilter? slang = null)
    {
        if (string.IsNullOrEmpty(name) || name.Length > GuildNameLimit || slang?.Contains(name) == true) return false;
        if (name is ServerMessage.ChatChannelSystem or ServerMessage.ChatChannelAll) return false;
        bool allDigits = true;
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c)) return false;
            allDigits &= char.IsAsciiDigit(c);
        }
        return !allDigits;
    }

    /// <summary>A shown text of 1 to <paramref name="limit"/> characters without markup brackets or control characters.</summary>
    public static bool IsShownText(string? text, int limit, Content.SlangFilter? slang = null)
    {
        if (string.IsNullOrEmpty(text) || text.Length > limit || slang?.Contains(text) == true) return false;
        foreach (char c in text)
            if (c is '<' or '>' || char.IsControl(c)) return false;
        return true;
    }
}
