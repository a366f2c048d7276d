using SharedData;

namespace Tamberlyn.Server.Families;

/// <summary>
/// What the server accepts as the texts of guild life, with the limits the game's forms use. A guild's name is
/// also its chat channel, so it is letters and digits only and can never be one of the public channels' names;
/// every text is held to the one rule of player texts (<see cref="PlayerTexts"/>).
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
        if (!PlayerTexts.IsFieldText(name, GuildNameLimit, slang)) return false;
        if (name is ServerMessage.ChatChannelSystem or ServerMessage.ChatChannelAll) return false;
        bool allDigits = true;
        foreach (char c in name)
        {
            if (!char.IsLetterOrDigit(c)) return false;
            allDigits &= char.IsAsciiDigit(c);
        }
        return !allDigits;
    }

    /// <summary>A shown text of 1 to <paramref name="limit"/> characters that the player-text rule keeps as it is.</summary>
    public static bool IsShownText(string? text, int limit, Content.SlangFilter? slang = null) =>
        PlayerTexts.IsFieldText(text, limit, slang);
}
