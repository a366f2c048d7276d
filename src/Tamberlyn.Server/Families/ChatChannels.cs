using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The chat channels: "ChatChannelSystem_" carries the server's own lines (players listen, never post),
/// "ChatChannelAll_" is open to every logged-in player, and each guild's channel, named as the guild, only to that
/// guild's members. A player under a chat ban posts nothing. Posts are relayed as the one rule of player texts leaves
/// them (<see cref="PlayerTexts.Clean"/>: no invisible characters, markup or guild-system marker); only the server
/// writes guild event lines (<see cref="GuildFamily"/>). Words of the word list are masked. The sender is the name the login bound.
/// </summary>
public sealed class ChatChannels : IChannelRules
{
    /// <summary>Longest chat line relayed, in characters.</summary>
    public const int MaxLineLength = 200;

    private readonly GameServer _server;
    private readonly Content.SlangFilter _slang;

    public ChatChannels(GameServer server, Content.SlangFilter? slang = null)
    {
        _server = server;
        _slang = slang ?? Content.SlangFilter.Empty;
    }

    public bool MayJoin(ServerSession session, string channel) =>
        channel is ServerMessage.ChatChannelSystem or ServerMessage.ChatChannelAll || IsGuildOf(session, channel);

    public string? FilterPost(ServerSession session, string channel, string json)
    {
        if (channel == ServerMessage.ChatChannelSystem) return null;
        bool guildChannel = channel != ServerMessage.ChatChannelAll;
        if (guildChannel && !IsGuildOf(session, channel)) return null;
        if (JsonNode.Parse(json) is not JsonObject post || post[ServerMessage.Chat_message] is not JsonValue text
            || !text.TryGetValue(out string? message))
            return null;
        if (IsChatBanned(session))
        {
            _server.Log.Write($"{session} posted to '{channel}' under a chat ban; dropped");
            return null;
        }
        message = PlainText(message);
        if (message.Length == 0) return null;
        var relayed = new JsonObject
        {
            [ServerMessage.Chat_channel] = channel,
            [ServerMessage.Chat_bounce] = post[ServerMessage.Chat_bounce]?.DeepClone(),
            [ServerMessage.Chat_message] = _slang.Mask(message),
        };
        return relayed.ToJsonString();
    }

    /// <summary>A player's line as it may be shown (<see cref="PlayerTexts.Clean"/>), at most <see cref="MaxLineLength"/> characters.</summary>
    public static string PlainText(string message)
    {
        string text = PlayerTexts.Clean(message);
        if (text.Length > MaxLineLength) text = text[..MaxLineLength];
        return string.IsNullOrWhiteSpace(text) ? "" : text;
    }

    private bool IsChatBanned(ServerSession session)
    {
        if (session.UserId is not { } userId) return true;
        UserData? user = _server.Store.Read((connection, transaction) =>
            new Accounts.AccountStore(connection, transaction).LoadUser(userId));
        if (user is null || user.ChatBlockPeriod <= 0) return false;
        long ends = user.ChatBlockPeriod > (DateTime.MaxValue.Ticks - Math.Max(0, user.ChatBlockTime)) / TimeSpan.TicksPerSecond
            ? DateTime.MaxValue.Ticks : Math.Max(0, user.ChatBlockTime) + user.ChatBlockPeriod * TimeSpan.TicksPerSecond;
        return ends > _server.UtcNow.Ticks;
    }

    /// <summary>A line of the server to every player's system channel; returns how many got it.</summary>
    public int PostSystemLine(string text) => _server.Transport.PublishToChannel(ServerMessage.ChatChannelSystem, "",
        new JsonObject
        {
            [ServerMessage.Chat_channel] = ServerMessage.ChatChannelSystem,
            [ServerMessage.Chat_bounce] = true,
            [ServerMessage.Chat_message] = text,
        }.ToJsonString());

    private bool IsGuildOf(ServerSession session, string channel) =>
        session.UserId is { } userId && _server.Store.Read((connection, transaction) =>
            new GuildStore(connection, transaction).FindMembership(userId))?.GuildName == channel;

}
