using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>One server for a test class; each test signs in a player of its own.</summary>
public sealed class FamilyServer : IAsyncLifetime
{
    internal AccountServer Host { get; private set; } = null!;

    public Task InitializeAsync()
    {
        Host = new AccountServer();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await Host.DisposeAsync();
}

/// <summary>A logged-in player on a fresh starter account: asks, and reads or changes its stored records.</summary>
internal sealed class FreshPlayer : IDisposable
{
    private readonly AccountServer _host;

    public FreshPlayer(AccountServer host)
    {
        _host = host;
        Client = new TestClient(host.Server).Connect();
        UserId = Client.Login(DeviceId).User().UserId;
    }

    public TestClient Client { get; }
    public string UserId { get; }
    public string DeviceId { get; } = "device-" + Guid.NewGuid().ToString("N");

    /// <summary>Sends a request and waits for its answer (same type).</summary>
    public JsonElement Ask(string type, object body)
    {
        int seen = Client.Messages.Count(m => m.Type == type);
        Client.Send(type, body);
        return Client.Await(type, seen);
    }

    /// <summary>Sends a request the server must refuse: the answer under its type is the refusal, and nothing else comes.</summary>
    public void AskRefused(string type, object body)
    {
        JsonElement answer = Ask(type, body);
        Assert.Equal("RequestRefused", answer.GetProperty("RequestRefused").GetString());
        Assert.Single(answer.EnumerateObject());
    }

    public UserData User => Store(s => s.LoadUser(UserId)!);

    public List<T> List<T>(string kind) where T : class => Store(s => SharedJson.DecodeList<T>(s.LoadRecord(UserId, kind)) ?? []);

    public T Record<T>(string kind) where T : class => Store(s => SharedJson.Deserialize<T>(s.LoadRecord(UserId, kind))!);

    public void EditUser(Action<UserData> edit) => Store(s =>
    {
        UserData user = s.LoadUser(UserId)!;
        edit(user);
        s.SaveUser(user);
        return 0;
    });

    public void EditList<T>(string kind, Action<List<T>> edit) where T : class => Store(s =>
    {
        List<T> list = SharedJson.DecodeList<T>(s.LoadRecord(UserId, kind)) ?? [];
        edit(list);
        s.SaveRecord(UserId, kind, SharedJson.Serialize(list));
        return 0;
    });

    public void Dispose() => Client.Dispose();

    public T Store<T>(Func<AccountStore, T> work) =>
        _host.Server.Store.InTransaction((connection, transaction) => work(new AccountStore(connection, transaction)));
}

internal static class ProgressAnswers
{
    public static List<T> NestedList<T>(this JsonElement answer, string member) where T : class =>
        SharedJson.DecodeList<T>(answer.GetProperty(member).GetString())!;

    public static bool Flag(this JsonElement answer, string member) => answer.GetProperty(member).GetBoolean();
}
