using System.Net;
using Tamberlyn.Session.Wire;

namespace Tamberlyn.Session;

/// <summary>One client's session as the server sees it.</summary>
public sealed class ServerSession
{
    private readonly SessionServer _server;
    private volatile string? _userId;
    private volatile string _senderName = "";

    internal ServerSession(SessionServer server, long id, IPEndPoint remoteEndPoint)
    {
        _server = server;
        Id = id;
        RemoteEndPoint = remoteEndPoint;
    }

    internal SecureConnection? Connection { get; set; }

    /// <summary>Channels this session is in; guarded by the server's channel lock.</summary>
    internal HashSet<string> Channels { get; } = new(StringComparer.Ordinal);

    public long Id { get; }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>The account this session logged in as; null until the login handler sets it.</summary>
    public string? UserId { get => _userId; set => _userId = value; }

    /// <summary>The name stamped on this session's channel messages. Set by the server; a client can only ask.</summary>
    public string SenderName { get => _senderName; set => _senderName = value ?? ""; }

    public bool IsOpen => Connection is { IsClosed: false };

    /// <summary>Sends a message (an answer or a push). False when the session is closed or its queue overflowed.</summary>
    /// <exception cref="ArgumentException">The type name is empty or longer than 256 bytes.</exception>
    public bool Send(string type, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(json);
        OutboundFrame frame = Payload.Message(type, json);
        if (Connection is { } connection) return connection.Enqueue(frame);
        frame.Release();
        return false;
    }

    /// <summary>Sends a message whose body is UTF-8 JSON already (no text made of it on the way).</summary>
    /// <exception cref="ArgumentException">The type name is empty or longer than 256 bytes.</exception>
    public bool Send(string type, ReadOnlySpan<byte> utf8Json)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        OutboundFrame frame = Payload.Message(type, utf8Json);
        if (Connection is { } connection) return connection.Enqueue(frame);
        frame.Release();
        return false;
    }

    public bool SendMaintenance(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        OutboundFrame frame = Payload.Maintenance(json);
        if (Connection is { } connection) return connection.Enqueue(frame);
        frame.Release();
        return false;
    }

    /// <summary>Tells the client why and closes the session once what is queued has gone out.</summary>
    public void Close(string reason) => Connection?.CloseAfterFlush(reason, _server.Options.StopGrace);

    /// <summary>The channels this session is in, as a copy.</summary>
    public string[] JoinedChannels() => _server.ChannelsOf(this);

    public override string ToString() => $"session {Id} ({RemoteEndPoint})";
}
