/*
 * Gives the guild tests a logged-in player and short ways to talk to the server or reach into its
 * store. A Player connects and logs in on construction, then sends requests through Ask, while the
 * FamilyKit extensions read or change stored data inside a transaction of the host's store.
 * Founder, CreateGuild and Join build on both to bring a guild into the state a test starts from.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

/// <summary>A logged-in player on the test server.</summary>
internal sealed class Player : IDisposable
{
    public Player(AccountServer host, string deviceId)
    {
        Host = host;
        Client = new TestClient(host.Server).Connect();
        // User is a snapshot from this login and does not follow later changes; use Stored for the
        // current values.
        User = Client.Login(deviceId).User();
    }

    public AccountServer Host { get; }
    public TestClient Client { get; }
    public UserData User { get; }
    public string Id => User.UserId;
    public string Name => User.UserName;

    /// <summary>Sends a request and waits for its answer (the next message of the same type).</summary>
    public JsonElement Ask(string type, object body)
    {
        // The messages of this type are counted before sending, so that Await skips them and
        // returns the new one. Counting after the send could include the answer itself and leave
        // Await waiting for another. A push of the same type arriving in between would be taken
        // for the answer.
        int seen = Client.Messages.Count(m => m.Type == type);
        Client.Send(type, body);
        return Client.Await(type, seen);
    }

    public int Pushes(string type) => Client.Messages.Count(m => m.Type == type);

    public UserData Stored() => Host.Read(accounts => accounts.LoadUser(Id)!);

    public void Dispose() => Client.Dispose();
}

internal static class FamilyKit
{
    public static T Read<T>(this AccountServer host, Func<AccountStore, T> read) =>
        host.Server.Store.InTransaction((connection, transaction) => read(new AccountStore(connection, transaction)));

    /// <summary>
    /// Loading, editing and saving share one transaction, so the edit works on the record it
    /// replaces. The user must exist.
    /// </summary>
    public static void EditUser(this AccountServer host, string userId, Action<UserData> edit) =>
        host.Server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new AccountStore(connection, transaction);
            UserData user = accounts.LoadUser(userId)!;
            edit(user);
            accounts.SaveUser(user);
        });

    public static T Guilds<T>(this AccountServer host, Func<GuildStore, T> work) =>
        host.Server.Store.InTransaction((connection, transaction) => work(new GuildStore(connection, transaction)));

    /// <summary>
    /// The member holds JSON as a string, so its text is taken out first and then deserialised.
    /// </summary>
    public static T Nested<T>(this JsonElement answer, string member) where T : class =>
        SharedJson.Deserialize<T>(answer.GetProperty(member).GetString())!;

    public static string Text(this JsonElement answer, string member) => AccountClient.ValueTextOf(answer.GetProperty(member));

    /// <summary>A player allowed to found a guild, with gems for it.</summary>
    public static Player Founder(this AccountServer host, string deviceId, long gems = 1500)
    {
        var player = new Player(host, deviceId);
        host.EditUser(player.Id, u => { u.GuildCreationEnabled = true; u.Gem = gems; });
        return player;
    }

    public static JsonElement CreateGuild(this Player player, string name, string desc = "hello") =>
        player.Ask("gogc", new { UserId = player.Id, ngn = name, ngd = desc });

    /// <summary>Sends a join request to <paramref name="guild"/> and has its leader accept it.</summary>
    public static void Join(this Player player, Player leader, string guild)
    {
        Assert.Equal(0, player.Ask("gomgjrs", new { UserId = player.Id, ngn = guild, ngd = "let me in" }).Status());
        // Single finds the request by the player's name and throws if the leader sees none or
        // several from that player.
        string requestId = leader.Ask("gogjrl", new { UserId = leader.Id }).Nested<List<GuildJoinRequest>>("gogjr")
            .Single(r => r.UserName == player.Name).Id;
        Assert.Equal(0, leader.Ask("gogjra", new { UserId = leader.Id, gogjri = requestId }).Status());
        // The leader's answer can arrive before the push on the joiner's own connection. Waiting
        // here means that the push is already in the message list when Join returns.
        player.Client.PumpUntil(() => player.Pushes("gogjrad") > 0);
    }
}
