using System.Text.Json;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Store;
using Tamberlyn.Session;

namespace Tamberlyn.Server.Handlers;

/// <summary>
/// One request being handled: who sent it, its body, the open transaction, and the messages to send once the
/// transaction commits (a request that fails sends nothing).
/// </summary>
public sealed class RequestContext
{
    // What to send once the request commits: a body as text, or as UTF-8 already.
    private readonly List<(ServerSession To, string Type, string? Json, Utf8Body? Utf8)> _outbox = [];
    private readonly List<Action> _afterCommit = [];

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

    /// <summary>Now, on the server's clock.</summary>
    public DateTime UtcNow => Server.UtcNow;

    /// <summary>
    /// The account this request acts for: always the one the session logged in as. A request that names another
    /// user in its "UserId" is refused (false, logged), and so is any request before a login.
    /// </summary>
    public bool TryGetAccount(out string userId)
    {
        userId = Session.UserId ?? "";
        if (userId.Length == 0)
        {
            Refuse("before a login");
            return false;
        }
        if (Body.ValueKind == JsonValueKind.Object && Body.TryGetProperty(ServerMessage.UserId, out JsonElement named)
            && named.ValueKind == JsonValueKind.String && named.GetString() is { Length: > 0 } claimed
            && !string.Equals(claimed, userId, StringComparison.Ordinal))
        {
            Refuse("names another user");
            return false;
        }
        return true;
    }

    /// <summary>The member of a refusal's answer; its value is a text key the client shows.</summary>
    public const string RefusedKey = ServerMessage.RequestRefused;

    /// <summary>Requests that are never answered, so a refusal of one is only logged.</summary>
    private static readonly HashSet<string> Unanswered = new(StringComparer.Ordinal) { ServerMessage.StayingAlive, ServerMessage.LogOut };

    /// <summary>Whether requests of <paramref name="type"/> are never answered.</summary>
    public static bool IsUnanswered(string type) => Unanswered.Contains(type);

    /// <summary>True once <see cref="Refuse"/> ran for this request.</summary>
    public bool IsRefused { get; private set; }

    /// <summary>
    /// Refuses the request: logs why and answers it under its own type with <see cref="RefusedKey"/> set to
    /// <paramref name="textKey"/>, so the client stops waiting and can tell the player. Whatever else the request
    /// queued is not sent.
    /// </summary>
    public void Refuse(string why, string textKey = RefusedKey)
    {
        if (IsRefused) return;
        Server.Log.Write($"'{MessageType}' from {Session}: {why}; refused");
        IsRefused = true;
        ClearOutbox();
        if (!Unanswered.Contains(MessageType)) _outbox.Add((Session, MessageType, RefusalBody(textKey), null));
    }

    /// <summary>The body of a refusal's answer.</summary>
    public static string RefusalBody(string textKey = RefusedKey) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [RefusedKey] = textKey });

    /// <summary>Runs once the request has committed, before its messages are queued (a binding its answer announces).</summary>
    public void BeforeSend(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _beforeSend.Add(action);
    }

    private readonly List<Action> _beforeSend = [];

    /// <summary>Runs once the request has committed, after its messages are queued (a close that must follow a push).</summary>
    public void AfterCommit(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _afterCommit.Add(action);
    }

    /// <summary>A command in this request's transaction, with bound parameters.</summary>
    public SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        ServerStore.Command(Connection, Transaction, sql, parameters);

    /// <summary>Answers the sender once the request commits.</summary>
    public void Reply(string type, string json) => SendTo(Session, type, json);

    /// <summary>
    /// Answers the sender once the request commits, with a body written as UTF-8 JSON (one JSON object). The request
    /// takes the body over: its array goes back to the pool once sent.
    /// </summary>
    public void Reply(string type, Utf8Body utf8Json)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        if (IsRefused)
        {
            utf8Json.Return();
            return;
        }
        _outbox.Add((Session, type, null, utf8Json));
    }

    /// <summary>Sends to another session once the request commits (a push caused by this request).</summary>
    public void SendTo(ServerSession session, string type, string json)
    {
        if (IsRefused) return;
        ArgumentNullException.ThrowIfNull(session);
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(json);
        _outbox.Add((session, type, json, null));
    }

    private void ClearOutbox()
    {
        foreach (var message in _outbox) message.Utf8?.Return();
        _outbox.Clear();
    }

    internal void Flush()
    {
        foreach (Action action in _beforeSend) action();
        _beforeSend.Clear();
        foreach ((ServerSession to, string type, string? json, Utf8Body? utf8) in _outbox)
        {
            if (utf8 is { } body) to.Send(type, body.Span);
            else to.Send(type, json!);
        }
        ClearOutbox();
        foreach (Action action in _afterCommit) action();
        _afterCommit.Clear();
    }
}
