using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

// The chat transport: one channel client on the session, rebuilt after every login, in the system channel, the
// all-players channel and the guild's channel (named as the guild). Markup is stripped from outgoing lines, and from
// incoming ones too, since a modified client could post it anyway; the guild-system marker is honoured only on the
// guild's own channel.
public sealed partial class NetClientManager
{
    /// <summary>The markup removed from chat text: each "&lt;" up to the nearest "&gt;" on its line.</summary>
    public const string tagRegex = "<.*?>";

    private ChatChannelClient? multicast;

    /// <summary>The channel client, or null before the first login.</summary>
    public ChatChannelClient? ChatClient => multicast;

    /// <summary>After every login: drops the former channel client and joins the player's channels afresh.</summary>
    public void CreateChatClient()
    {
        DropChatClient();
        if (session is null)
        {
            Log.Warn("no session for the chat channels");
            return;
        }
        multicast = new ChatChannelClient(session) { Sender = Db.UserData.UserName };
        JoinPlayerChannels();
    }

    /// <summary>Joins the guild's channel when the player has a guild.</summary>
    public void JoinGuildChannel()
    {
        string guildName = Db.UserData.GuildName;
        if (!string.IsNullOrEmpty(guildName)) multicast?.JoinChannel(guildName, onMulticastChannelReceived);
    }

    public void LeaveGuildChannel(string guildName) => multicast?.LeaveChannel(guildName);

    /// <summary>Posts a chat line with its markup removed; it comes back to the sender too.</summary>
    public void SendToChannel(string channeId, string message)
    {
        if (multicast is null) return;
        string json = new MessageBody()
            .Add(ServerMessage.Chat_channel, channeId)
            .Add(ServerMessage.Chat_bounce, true)
            .Add(ServerMessage.Chat_message, StripMarkup(message))
            .ToJson();
        multicast.Send(channeId, json, bounce: true);
    }

    /// <summary>After a name change: rejoins every channel under the new sender name.</summary>
    public void ChangeChatUserName()
    {
        if (multicast is null) return;
        multicast.LeaveAllChannels();
        multicast.Sender = Db.UserData.UserName;
        JoinPlayerChannels();
    }

    /// <summary>Removes every "&lt;...&gt;" span (tags and what the brackets enclose); a lone "&lt;" stays.</summary>
    public static string StripMarkup(string text) => string.IsNullOrEmpty(text) ? "" : Markup().Replace(text, "");

    private void onMulticastChannelReceived(string channel_id, string sender, string json)
    {
        string message;
        try
        {
            using JsonDocument body = JsonDocument.Parse(json);
            message = new MessageReader("channel " + channel_id, body.RootElement).TypedString(ServerMessage.Chat_message) ?? "";
            // The server's own guild event line (no player sends with an empty name): shown in this player's language.
            if (sender.Length == 0 && channel_id == Db.UserData.GuildName
                && body.RootElement.TryGetProperty(GuildLineKeyMember, out JsonElement key) && key.ValueKind == JsonValueKind.String)
                message = GuildLineText(key.GetString() ?? "", message);
        }
        catch (Exception e) when (e is JsonException or MessageFormatException)
        {
            Log.Warn("dropped a chat line on '" + channel_id + "': " + e.Message);
            return;
        }
        message = StripMarkup(message);
        if (channel_id != Db.UserData.GuildName) message = message.Replace(ServerMessage.GuildSystemMessage, "", StringComparison.Ordinal);
        Listeners.ChatScreen?.Receive(channel_id, StripMarkup(sender), message);
    }

    /// <summary>The member of a server's guild line that names its text key.</summary>
    public const string GuildLineKeyMember = "_key";

    /// <summary>
    /// A guild event line from its text key: the message is the marker and the member's name; the removal line takes
    /// the marker and the name as two arguments, the others the two together.
    /// </summary>
    public static string GuildLineText(string key, string message)
    {
        if (!Localization.TryGet(key, out string format)) return message;
        string marker = ServerMessage.GuildSystemMessage;
        string name = message.StartsWith(marker, StringComparison.Ordinal) ? message[marker.Length..] : message;
        try
        {
            return key == "MemberIsBanned"
                ? string.Format(CultureInfo.InvariantCulture, format, marker, name)
                : string.Format(CultureInfo.InvariantCulture, format, marker + name);
        }
        catch (FormatException)
        {
            return message;
        }
    }

    private void OnChannelMessage(string channel, string sender, string json)
    {
        if (multicast is { } client && ReferenceEquals(client.Session, session)) client.Deliver(channel, sender, json);
    }

    private void JoinPlayerChannels()
    {
        multicast!.JoinChannel(ServerMessage.ChatChannelSystem, onMulticastChannelReceived);
        multicast.JoinChannel(ServerMessage.ChatChannelAll, onMulticastChannelReceived);
        JoinGuildChannel();
    }

    private void DropChatClient()
    {
        if (multicast is null) return;
        multicast.LeaveAllChannels();
        multicast.Detach();
        multicast = null;
    }

    [GeneratedRegex(tagRegex)]
    private static partial Regex Markup();
}
