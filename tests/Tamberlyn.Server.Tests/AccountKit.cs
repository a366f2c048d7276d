using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server.Tests;

/// <summary>
/// A clock the tests move by hand: the date and the monotonic timestamps alike (the pace of won stages is measured on
/// the timestamps), so nothing a test checks moves with the wall clock of a busy machine.
/// </summary>
internal sealed class MovableClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 4, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Now.UtcTicks;
}

/// <summary>A game server with the game's families on the repository's content, and a clock to move.</summary>
internal sealed class AccountServer : IAsyncDisposable
{
    public static readonly ServerContent Content =
        ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/"));

    private readonly TempFolder? _ownFolder;

    public AccountServer(Func<GameServerOptions, GameServerOptions>? configure = null, string? dataFolder = null)
    {
        if (dataFolder is null) _ownFolder = new TempFolder();
        var options = new GameServerOptions { DataFolder = dataFolder ?? _ownFolder!.Path, Port = 0, Timings = ServerTests.Timings, Time = Clock };
        Server = new GameServer(configure?.Invoke(options) ?? options);
        Families = GameFamilies.Register(Server, Content);
        Server.Start();
    }

    public MovableClock Clock { get; } = new();
    public GameServer Server { get; }
    public GameFamilies Families { get; }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _ownFolder?.Dispose();
    }
}

internal static class AccountClient
{
    public static void Send(this TestClient client, string type, object body) =>
        client.Client.Send(type, body as string ?? JsonSerializer.Serialize(body));

    /// <summary>Waits for the next message of <paramref name="type"/> after the <paramref name="seen"/> first ones.</summary>
    public static JsonElement Await(this TestClient client, string type, int seen = 0)
    {
        client.PumpUntil(() => client.Messages.Count(m => m.Type == type) > seen);
        return JsonDocument.Parse(client.Messages.Where(m => m.Type == type).ElementAt(seen).Json).RootElement.Clone();
    }

    public static JsonElement Login(this TestClient client, string deviceId, string? userId = null, string version = "1.0.0",
        int authType = 1, string? email = null, string? token = null)
    {
        int seen = client.Messages.Count(m => m.Type == "Login");
        var body = new JsonObject
        {
            ["DeviceId"] = deviceId, ["AuthType"] = authType, ["GoogleEmail"] = email, ["AccessToken"] = token,
            ["ClientVersion"] = version, ["ir"] = "False",
        };
        if (userId is not null) body["UserId"] = userId;
        client.Send("Login", body.ToJsonString());
        return client.Await("Login", seen);
    }

    public static int Status(this JsonElement answer) => int.Parse(ValueTextOf(answer.GetProperty("Status")), System.Globalization.CultureInfo.InvariantCulture);

    public static UserData User(this JsonElement answer, string member = "UserData") =>
        SharedJson.Deserialize<UserData>(answer.GetProperty(member).GetString())!;

    public static string ValueTextOf(JsonElement value) => ValueText.TryGetText(value, out string text) ? text : "";
}
