using System.Text.Json;
using Microsoft.Data.Sqlite;
using Tamberlyn.Server.Store;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// One request being handled: who sent it, its body, the open transaction, and the messages to send once the
/// transaction commits (a request that fails sends nothing).
/// </summary>
public sealed class RequestContext
{
    private readonly List<(ServerSession To, string Type, string Json)> _outbox = [];

    internal RequestContext(GameServer server, ServerSession session, string messageType, JsonElement body,
        SqliteConnection connection, SqliteTransaction transaction)
    {
        Server = server;
        Session = session;
        MessageType = messageType;
        Body = body;
        Connection = connection;
        Transaction = transaction;
    }

    public GameServer Server { get; }

    public ServerSession Session { get; }

    public string MessageType { get; }

    /// <summary>The request's JSON object; valid only while the handler runs.</summary>
    public JsonElement Body { get; }

    public SqliteConnection Connection { get; }

    public SqliteTransaction Transaction { get; }

    /// <summary>A command in this request's transaction, with bound parameters.</summary>
    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        ServerStore.Command(Connection, Transaction, sql, parameters);

    /// <summary>Answers the sender once the request commits.</summary>
    public void Reply(string type, string json) => SendTo(Session, type, json);

    /// <summary>Sends to another session once the request commits (a push caused by this request).</summary>
    public void SendTo(ServerSession session, string type, string json)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(json);
        _outbox.Add((session, type, json));
    }

    internal void Flush()
    {
        foreach ((ServerSession to, string type, string json) in _outbox) to.Send(type, json);
        _outbox.Clear();
    }
}
