using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Store;

namespace Tamberlyn.Server.Accounts;

/// <summary>
/// The one surface through which every family reads and writes accounts: an account is found by its device key,
/// game-services e-mail or name, and is its user record plus one JSON document per kind of collection. The SQLite
/// store (<see cref="AccountStore"/>) is this machine's; a hosted deployment puts another store behind the same
/// surface (docs/architecture.md).
/// </summary>
public interface IAccountStore
{
    string? FindByDevice(string deviceKey);
    string? FindByServicesEmail(string email);
    string? FindByName(string userName);
    bool IsNameTaken(string userName);
    long Count();
    void Create(UserData user, string? deviceKey, string? servicesEmail);
    UserData? LoadUser(string userId);
    void SaveUser(UserData user);
    void SaveUserJson(string userId, string userName, string json);
    string? LoadRecord(string userId, string kind);
    void SaveRecord(string userId, string kind, string json);
}

/// <summary>
/// The accounts in the server database, read and written inside one transaction (a request's, or one of its own).
/// The user record is a JSON document; the account's other collections are one JSON document per kind
/// (<see cref="AccountRecords"/>), so a request family reads and replaces the collections it changes.
/// </summary>
/// <remarks>
/// A store given the server's time (a request's is) loads the user record and the recharge times as of that time:
/// the timers that run on the server's clock (<see cref="AccountClocks"/>) show their seconds left, and the keys
/// are recharged. Without a time they load as they were last written.
/// </remarks>
public sealed class AccountStore : IAccountStore
{
    private readonly SqliteConnection _connection;
    private readonly SqliteTransaction _transaction;
    private readonly DateTime? _utcNow;

    public AccountStore(SqliteConnection connection, SqliteTransaction transaction, DateTime? utcNow = null)
    {
        _connection = connection;
        _transaction = transaction;
        _utcNow = utcNow;
    }

    public static AccountStore Of(RequestContext request) => new(request.Connection, request.Transaction, request.UtcNow);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> Generations = new(StringComparer.Ordinal);

    /// <summary>
    /// How often the account was written through this store in this process: a copy of the account kept in memory
    /// is still the stored one while this has not moved since it was taken (every write of an account's user record
    /// or collections goes through here).
    /// </summary>
    public static long GenerationOf(string userId) => Generations.GetValueOrDefault(userId);

    private static void Touch(string userId)
    {
        Generations.AddOrUpdate(userId, 1, (_, n) => n + 1);
        ServerStore.NoteAccountWrite(userId);
    }

    /// <summary>What a device id is stored as: its SHA-256, so the database never holds the id a login presents.</summary>
    public static string DeviceKey(string deviceId) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)));

    public string? FindByDevice(string deviceKey) =>
        Scalar("SELECT user_id FROM accounts WHERE device_key = $key", ("$key", deviceKey));

    public string? FindByServicesEmail(string email) =>
        Scalar("SELECT user_id FROM accounts WHERE services_email = $email", ("$email", email));

    public string? FindByName(string userName) =>
        Scalar("SELECT user_id FROM accounts WHERE user_name = $name", ("$name", userName));

    public bool IsNameTaken(string userName) =>
        Scalar("SELECT user_id FROM accounts WHERE user_name = $name", ("$name", userName)) is not null;

    public long Count() => (long)ScalarObject("SELECT COUNT(*) FROM accounts")!;

    /// <summary>Adds an account with its user record; the record's <c>UserId</c> and <c>UserName</c> are its keys.</summary>
    public void Create(UserData user, string? deviceKey, string? servicesEmail)
    {
        using SqliteCommand insert = Command(
            "INSERT INTO accounts (user_id, device_key, services_email, user_name, user_data) VALUES ($id, $device, $email, $name, $data)",
            ("$id", user.UserId), ("$device", deviceKey), ("$email", servicesEmail), ("$name", user.UserName),
            ("$data", SharedJson.Serialize(user)));
        insert.ExecuteNonQuery();
        Touch(user.UserId);
    }

    /// <summary>The account's user record, or null when there is no such account or its record does not decode.</summary>
    public UserData? LoadUser(string userId)
    {
        string? text = Scalar("SELECT user_data FROM accounts WHERE user_id = $id", ("$id", userId));
        UserData? user = text is null ? null : SharedJson.Deserialize<UserData>(text);
        if (user is not null && _utcNow is { } now) LoadClocks(userId).ShowOn(user, now);
        return user;
    }

    /// <summary>The account's timers on the server's clock; empty ones when it has none or they do not decode.</summary>
    public AccountClocks LoadClocks(string userId) =>
        SharedJson.Deserialize<AccountClocks>(LoadRecord(userId, AccountClocks.Kind)) ?? new AccountClocks();

    public void SaveClocks(string userId, AccountClocks clocks) => SaveRecord(userId, AccountClocks.Kind, SharedJson.Serialize(clocks));

    /// <summary>
    /// Brings records loaded earlier (and kept) up to this store's time, as a fresh load would show them; nothing
    /// without a time.
    /// </summary>
    public void ShowTimers(UserData user, RechargeTimes? times)
    {
        if (_utcNow is not { } now) return;
        AccountClocks clocks = LoadClocks(user.UserId);
        clocks.ShowOn(user, now);
        if (times is not null) clocks.ShowOn(times, now);
    }

    public void SaveUser(UserData user) => SaveUserJson(user.UserId, user.UserName, SharedJson.Serialize(user));

    /// <summary>Stores a user record serialized beforehand (its id and name are the record's own).</summary>
    public void SaveUserJson(string userId, string userName, string json)
    {
        using SqliteCommand update = Command(
            "UPDATE accounts SET user_data = $data, user_name = $name WHERE user_id = $id",
            ("$id", userId), ("$name", userName), ("$data", json));
        Touch(userId);
        if (update.ExecuteNonQuery() != 1) throw new InvalidOperationException($"No account '{userId}'.");
    }

    /// <summary>The JSON text of one of the account's collections, or null when it has none.</summary>
    public string? LoadRecord(string userId, string kind)
    {
        string? text = Scalar("SELECT json FROM account_records WHERE user_id = $id AND kind = $kind", ("$id", userId), ("$kind", kind));
        // The recharge times carry the boosts' seconds left, which run on the server's clock.
        if (text is not null && kind == AccountRecords.RechargeTimes && _utcNow is { } now
            && SharedJson.TryDeserialize(text, out RechargeTimes? times, out _) && times is not null)
        {
            LoadClocks(userId).ShowOn(times, now);
            text = SharedJson.Serialize(times);
        }
        return text;
    }

    /// <summary>Stores a user record serialized beforehand as UTF-8 (its id and name are the record's own).</summary>
    public void SaveUserJson(string userId, string userName, ReadOnlySpan<byte> utf8Json)
    {
        int changed = ServerStore.ExecuteWithUtf8(_connection,
            "UPDATE accounts SET user_name = ?2, user_data = ?3 WHERE user_id = ?1", userId, userName, utf8Json);
        if (changed < 0)
        {
            SaveUserJson(userId, userName, Encoding.UTF8.GetString(utf8Json));
            return;
        }
        Touch(userId);
        if (changed != 1) throw new InvalidOperationException($"No account '{userId}'.");
    }

    /// <summary>Stores one of the account's collections serialized beforehand as UTF-8.</summary>
    public void SaveRecord(string userId, string kind, ReadOnlySpan<byte> utf8Json)
    {
        int changed = ServerStore.ExecuteWithUtf8(_connection,
            "INSERT INTO account_records (user_id, kind, json) VALUES (?1, ?2, ?3) ON CONFLICT (user_id, kind) DO UPDATE SET json = excluded.json",
            userId, kind, utf8Json);
        if (changed < 0)
        {
            SaveRecord(userId, kind, Encoding.UTF8.GetString(utf8Json));
            return;
        }
        Touch(userId);
    }

    public void SaveRecord(string userId, string kind, string json)
    {
        using SqliteCommand upsert = Command(
            "INSERT INTO account_records (user_id, kind, json) VALUES ($id, $kind, $json) "
            + "ON CONFLICT (user_id, kind) DO UPDATE SET json = excluded.json",
            ("$id", userId), ("$kind", kind), ("$json", json));
        Touch(userId);
        upsert.ExecuteNonQuery();
    }

    private string? Scalar(string sql, params (string Name, object? Value)[] parameters) => ScalarObject(sql, parameters) as string;

    private object? ScalarObject(string sql, params (string Name, object? Value)[] parameters)
    {
        using SqliteCommand command = Command(sql, parameters);
        return command.ExecuteScalar();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters) =>
        ServerStore.Command(_connection, _transaction, sql, parameters);
}

/// <summary>The kinds of an account's collections: the message member each one travels as.</summary>
public static class AccountRecords
{
    public const string CharacterDatas = ServerMessage.CharacterDatas;
    public const string CharSkillLevels = ServerMessage.CharSkillLevels;
    public const string ItemInstances = ServerMessage.ItemInstances;
    public const string Investments = ServerMessage.Investments;
    public const string InvestmentsGuild = ServerMessage.InvestmentsGuild;
    public const string Quests = ServerMessage.Quests;
    public const string Achievements = ServerMessage.Achievements;
    public const string RechargeTimes = ServerMessage.RechargeTimes;
    public const string ServerVariable = ServerMessage.ServerVariable;
    public const string ChatBlockList = ServerMessage.ChatBlockList;
    public const string Guild = ServerMessage.Guild;
    public const string GuildMember = ServerMessage.GuildMember;

    /// <summary>The collections a new account starts with, copied from the starter account.</summary>
    public static readonly string[] Starter =
        [CharacterDatas, CharSkillLevels, ItemInstances, Investments, InvestmentsGuild, Quests, Achievements, RechargeTimes, ServerVariable];
}
