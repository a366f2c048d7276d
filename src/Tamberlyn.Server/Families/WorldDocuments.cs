using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// JSON documents that belong to no single account (the world raid, each guild's raid), read and written in the
/// request's transaction. They live in the server's key-value table under a "world:" prefix.
/// </summary>
public static class WorldDocuments
{
    private const string Prefix = "world:";

    /// <summary>The document under <paramref name="key"/>, or null when there is none or it does not decode.</summary>
    public static T? Load<T>(RequestContext request, string key) where T : class
    {
        using SqliteCommand read = request.Command("SELECT value FROM server_meta WHERE key = $key", ("$key", Prefix + key));
        return read.ExecuteScalar() is string json ? SharedJson.Deserialize<T>(json) : null;
    }

    public static void Save<T>(RequestContext request, string key, T document)
    {
        using SqliteCommand write = request.Command(
            "INSERT INTO server_meta (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value",
            ("$key", Prefix + key), ("$value", SharedJson.Serialize(document)));
        write.ExecuteNonQuery();
    }
}
