namespace Tamberlyn.Game.Net;

/// <summary>A chat line from a channel: the channel, the sender the server names, the message's JSON text.</summary>
public delegate void ChannelMessageHandler(string channelId, string sender, string json);

/// <summary>
/// The multicast channel client on one session: joins and leaves named channels, posts JSON objects to them and hands
/// each incoming line to the handler its channel was joined with. Once <see cref="Detach"/>ed it delivers nothing.
/// </summary>
public sealed class ChatChannelClient
{
    private readonly Dictionary<string, ChannelMessageHandler> _handlers = new(StringComparer.Ordinal);
    private IServerSession? _session;
    private string _sender = "";

    public ChatChannelClient(IServerSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        _session = session;
    }

    /// <summary>The session it rides on; null once detached.</summary>
    public IServerSession? Session => _session;

    /// <summary>The name it asks the server to show as sender (the server keeps the name the login bound).</summary>
    public string Sender
    {
        get => _sender;
        set
        {
            _sender = value ?? "";
            _session?.SetSenderName(_sender);
        }
    }

    /// <summary>The channels joined, in no particular order.</summary>
    public IReadOnlyCollection<string> Channels => _handlers.Keys;

    public void JoinChannel(string channel, ChannelMessageHandler handler)
    {
        ArgumentException.ThrowIfNullOrEmpty(channel);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[channel] = handler;
        _session?.JoinChannel(channel);
    }

    public void LeaveChannel(string channel)
    {
        if (string.IsNullOrEmpty(channel)) return;
        _handlers.Remove(channel);
        _session?.LeaveChannel(channel);
    }

    public void LeaveAllChannels()
    {
        _handlers.Clear();
        _session?.LeaveAllChannels();
    }

    /// <summary>Posts to a channel; with <paramref name="bounce"/> the line comes back to this client too.</summary>
    public bool Send(string channel, string json, bool bounce) => _session?.SendToChannel(channel, json, bounce) ?? false;

    /// <summary>Hands a line that arrived on the session to its channel's handler; lines of other channels are dropped.</summary>
    public void Deliver(string channel, string sender, string json)
    {
        if (_session is not null && _handlers.TryGetValue(channel, out ChannelMessageHandler? handler))
            handler(channel, sender, json);
    }

    /// <summary>Unhooks from the session: nothing is delivered or sent any more.</summary>
    public void Detach()
    {
        _handlers.Clear();
        _session = null;
    }
}
