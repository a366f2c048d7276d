using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using SharedData;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Families;

/// <summary>
/// The chat channels: "ChatChannelSystem_" carries the server's own lines (players listen, never post),
/// "ChatChannelAll_" is open to every logged-in player, and each guild's channel, named as the guild, only to that
/// guild's members. Posts are relayed with their markup stripped (each "&lt;" up to the nearest "&gt;"), and the
/// guild-system marker survives only on a guild's channel, so no client can fake a server or guild line. The sender
/// is the name the login bound to the session.
/// </summary>
public sealed partial class ChatChannels : IChannelRules
{
    private readonly GameServer _server;

    public ChatChannels(GameServer server) => _server = server;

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
        message = Markup().Replace(message, "");
        if (!guildChannel) message = message.Replace(ServerMessage.GuildSystemMessage, "", StringComparison.Ordinal);
        post[ServerMessage.Chat_message] = message;
        post[ServerMessage.Chat_channel] = channel;
        return post.ToJsonString();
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
        session.UserId is { } userId && _server.Store.InTransaction((connection, transaction) =>
            new GuildStore(connection, transaction).FindMembership(userId))?.GuildName == channel;

    [GeneratedRegex("<.*?>")]
    private static partial Regex Markup();
}
