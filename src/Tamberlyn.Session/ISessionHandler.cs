namespace Tamberlyn.Session;

/// <summary>
/// What a <see cref="SessionServer"/> asks of the application behind it. Calls come from network threads: one
/// session's calls arrive one after another in the order its frames came, different sessions' calls may overlap.
/// An exception thrown here is logged and the session stays open.
/// </summary>
public interface ISessionHandler
{
    /// <summary>A session finished its handshake; nothing of it has been read yet.</summary>
    void OnSessionOpened(ServerSession session);

    /// <summary>
    /// A message from a client: type name and the body's UTF-8, valid only during the call. The body should be one
    /// JSON object, but the session does not parse it: the handler does, and refuses one that does not parse.
    /// </summary>
    void OnMessage(ServerSession session, string type, ReadOnlySpan<byte> utf8Json);

    /// <summary>The session ended; it has already left every channel.</summary>
    void OnSessionClosed(ServerSession session, string reason);

    /// <summary>May this session join the channel? A refused join is logged and leaves the client outside.</summary>
    bool AllowChannelJoin(ServerSession session, string channel);

    /// <summary>
    /// The client asks to be called <paramref name="requested"/> in channels. Return the name to use, or null to
    /// refuse and keep the one the server already knows.
    /// </summary>
    string? AcceptSenderName(ServerSession session, string requested);

    /// <summary>
    /// A member of <paramref name="channel"/> posts <paramref name="json"/> to it. Return the JSON object to relay
    /// (the same text, or a cleaned one), or null to drop the post. By default every post is relayed as it came.
    /// </summary>
    string? FilterChannelPost(ServerSession session, string channel, string json) => json;
}
