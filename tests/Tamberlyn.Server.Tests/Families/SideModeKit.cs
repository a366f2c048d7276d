/*
 * Gives side-mode tests a running server whose stored accounts they can read and change without
 * going through a client. SideModeHost connects and logs in players, keeps their clients for
 * disposal, and reaches the server's own store through Edit, on which its other record helpers are
 * built. SideModeClient's extension methods then send a request, wait for the answer and decode
 * its members.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>A server with the game's families and logged-in players whose records the test reads and edits directly.</summary>
internal sealed class SideModeHost : IAsyncDisposable
{
    private readonly List<TestClient> _clients = [];

    public AccountServer Host { get; } = new();

    public GameServer Server => Host.Server;

    public MovableClock Clock => Host.Clock;

    /// <summary>Connects and logs in a new device; returns the client and its user id.</summary>
    public (TestClient Client, string UserId) Player(string device)
    {
        var client = new TestClient(Server).Connect();
        _clients.Add(client);
        return (client, client.Login(device).User().UserId);
    }

    /// <summary>
    /// Each call is a transaction of its own, so a read and a write that belong together must share
    /// one call, as in EditUser.
    /// </summary>
    public T Edit<T>(Func<AccountStore, T> work) =>
        Server.Store.InTransaction((connection, transaction) => work(new AccountStore(connection, transaction)));

    public UserData User(string userId) => Edit(accounts => accounts.LoadUser(userId)!);

    public void EditUser(string userId, Action<UserData> change) => Edit(accounts =>
    {
        UserData user = accounts.LoadUser(userId)!;
        change(user);
        accounts.SaveUser(user);
        return 0;
    });

    /// <summary>
    /// A null from DecodeList becomes an empty list.
    /// </summary>
    public List<T> Records<T>(string userId, string kind) where T : class =>
        Edit(accounts => SharedJson.DecodeList<T>(accounts.LoadRecord(userId, kind))) ?? [];

    public async ValueTask DisposeAsync()
    {
        foreach (TestClient client in _clients) client.Dispose();
        await Host.DisposeAsync();
    }
}

internal static class SideModeClient
{
    /// <summary>Sends a request and waits for its answer of the same type.</summary>
    public static JsonElement Ask(this TestClient client, string type, JsonObject body, string? answerType = null)
    {
        answerType ??= type;
        // Counted before the send, so an earlier answer of the same type is not taken for this
        // one.
        int seen = client.Messages.Count(m => m.Type == answerType);
        client.Send(type, body.ToJsonString());
        return client.Await(answerType, seen);
    }

    /// <summary>
    /// A missing member throws in GetProperty instead of reading as 0, so a test that expects 0 has
    /// really seen it.
    /// </summary>
    public static int Code(this JsonElement answer, string member = "ServerResponse") =>
        int.Parse(AccountClient.ValueTextOf(answer.GetProperty(member)), System.Globalization.CultureInfo.InvariantCulture);

    public static string TextOf(this JsonElement answer, string member) => AccountClient.ValueTextOf(answer.GetProperty(member));

    /// <summary>
    /// The member is a string that itself holds JSON, hence a second decoding.
    /// </summary>
    public static T Record<T>(this JsonElement answer, string member) where T : class =>
        SharedJson.Deserialize<T>(answer.GetProperty(member).GetString())!;
}
