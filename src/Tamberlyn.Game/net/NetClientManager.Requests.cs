using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

// The request pattern. A request operation stores its result callback in the one slot of its message type (a later
// request of the same type replaces it, so both answers go to the later caller), builds a flat body and sends it;
// nothing waits for the answer. The answer's handler, found by the dispatcher, writes the local database and calls
// whatever the slot holds (nothing when it is empty). Error callbacks are kept by no request but the stage report.
public sealed partial class NetClientManager
{
    /// <summary>Most requests a lost session may hold back until the next login; older ones are dropped first.</summary>
    public const int PendingRequestLimit = 64;

    private readonly Queue<(string Type, string Json)> pendingRequests = new();
    private Action<object?>? guildJoinRequestDeleteResultCallback;

    /// <summary>
    /// True in <see cref="Playing"/>: from the login flow's all-data step (<see cref="OnLoggedIn"/>) until the session
    /// is lost or dropped. While false, requests other than the login's own are held back and go out, in order, once
    /// it is true again.
    /// </summary>
    public bool IsLoggedIn => State is Playing;

    /// <summary>The login flow calls this when the login and every part of the login data are in.</summary>
    public void OnLoggedIn()
    {
        if (State is Playing) SendHeldRequests();
        else Enter(Playing.Instance);
    }

    internal void SendHeldRequests()
    {
        while (pendingRequests.Count > 0 && IsLoggedIn)
        {
            (string type, string json) = pendingRequests.Dequeue();
            SendNow(type, json);
        }
    }

    /// <summary>Requests held back for the next login.</summary>
    public int PendingRequestCount => pendingRequests.Count;

    /// <summary>
    /// Drops the held requests of the given types, keeping the others in order (a side-mode fight that ended, or was
    /// entered, while the session was down, which the next login ends); returns how many went.
    /// </summary>
    public int DropPendingRequests(IReadOnlyCollection<string> types)
    {
        int before = pendingRequests.Count;
        var kept = pendingRequests.Where(r => !types.Contains(r.Type)).ToList();
        if (kept.Count == before) return 0;
        pendingRequests.Clear();
        foreach (var request in kept) pendingRequests.Enqueue(request);
        Log.Info("dropped " + (before - kept.Count) + " held side-mode request(s) of the lost session");
        return before - kept.Count;
    }

    /// <summary>Sends a request's body under its type, or holds it until the login completes.</summary>
    internal void Send(string type, MessageBody body)
    {
        using (body)
        {
            if (IsLoggedIn || SkipsLoginGate(type))
            {
                // Straight from the body's UTF-8: no text of it is made.
                if (session is null || !session.Send(type, body.ToUtf8())) Log.Warn("not connected; '" + type + "' was not sent");
                else Awaiting(type);
                return;
            }
            Send(type, body.ToJson());
        }
    }

    internal void Send(string type, string json)
    {
        if (IsLoggedIn || SkipsLoginGate(type))
        {
            SendNow(type, json);
            return;
        }
        if (pendingRequests.Count == PendingRequestLimit)
        {
            (string dropped, _) = pendingRequests.Dequeue();
            Log.Warn("too many requests waiting for the login; dropped a '" + dropped + "'");
        }
        pendingRequests.Enqueue((type, json));
    }

    /// <summary>
    /// Stores <paramref name="resultCallback"/> in <paramref name="slot"/>, replacing what was there, then sends.
    /// </summary>
    internal void Request<T>(ref Action<T>? slot, Action<T>? resultCallback, string type, MessageBody body)
    {
        slot = resultCallback;
        Send(type, body);
    }

    /// <summary>
    /// Keeps the session alive while the stage flow idles (paused, or in a side mode). Never answered; only sent with a
    /// known user and a session.
    /// </summary>
    public void RequestStayingAlive(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback)
    {
        string? userId = ndb?.UserData.UserId;
        if (string.IsNullOrEmpty(userId) || session is null) return;
        Send(ServerMessage.StayingAlive, new MessageBody().Add(ServerMessage.UserId, userId));
    }

    /// <summary>Declines a request to join the player's guild; the answer's whole body goes to the callback.</summary>
    public void RequestGuildJoinRequestDelete(string requestId, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref guildJoinRequestDeleteResultCallback, resultCallback, ServerMessage.GuildJoinRequestDelete,
            new MessageBody().Add(ServerMessage.GuildJoinRequestId, requestId));

    // The login itself, and what the session does on its own, cannot wait for the login.
    private static bool SkipsLoginGate(string type) => type is ServerMessage.Login or ServerMessage.LoginData
        or ServerMessage.LogOut or ServerMessage.StayingAlive;

    // With no open session nothing is sent: the answer could never come, and the relogin refreshes every record.
    private void SendNow(string type, string json)
    {
        if (session is null || !session.Send(type, json))
        {
            Log.Warn("not connected; '" + type + "' was not sent");
            return;
        }
        Awaiting(type);
    }

    private void Awaiting(string type)
    {
        if (!NeverAnswered(type)) awaited[type] = awaited.GetValueOrDefault(type) + 1;
    }

    // Requests sent on this session whose answer (a message of the same type) has not come yet, by type. An answer
    // settles every request of its type sent before it: a later request of a type takes the answers of the earlier.
    private readonly Dictionary<string, int> awaited = new(StringComparer.Ordinal);

    /// <summary>
    /// Whether a request sent on this session still waits for its answer (a screen asked for its list and has not
    /// got it yet): what a reader of the screen waits for before reading it.
    /// </summary>
    public bool AwaitsAnswer
    {
        get
        {
            foreach (var count in awaited.Values)
                if (count > 0) return true;
            return false;
        }
    }

    private void Answered(string type)
    {
        if (awaited.TryGetValue(type, out var count) && count > 0) awaited[type] = 0;
    }

    // The server answers these with nothing of their type.
    private static bool NeverAnswered(string type) => type is ServerMessage.StayingAlive or ServerMessage.LogOut;
}
