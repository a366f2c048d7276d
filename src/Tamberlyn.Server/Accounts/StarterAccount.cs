using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server.Accounts;

/// <summary>Creates a new account from the starter account of the content.</summary>
public static class StarterAccount
{
    /// <summary>Adds the account and its starter collections; returns its user record.</summary>
    /// <summary>Every tutorial's bit, from the first to the last.</summary>
    public const long AllTutorialsDone = (1L << ((int)ETutorialType.ClickOnGuild + 1)) - 1;

    public static UserData Create(AccountStore accounts, ServerContent content, DateTime utcNow, string? deviceKey, string? servicesEmail,
        bool skipTutorials = false)
    {
        string userId = Guid.NewGuid().ToString("N");
        UserData user = SharedJson.Deserialize<UserData>(content.Starter("UserData"))
            ?? throw new InvalidDataException("The starter account's user record does not decode.");
        user.UserId = userId;
        user.UserName = FreeName(accounts);
        user.RechargeTimesId = Guid.NewGuid().ToString("N");
        user.CreationDate = utcNow.Ticks;
        user.LastLoginTime = 0;
        user.LastAliveTime = 0;
        user.IsOnline = false;
        if (skipTutorials) user.TutorialStatus = AllTutorialsDone;
        accounts.Create(user, deviceKey, servicesEmail);

        foreach (string kind in AccountRecords.Starter)
            accounts.SaveRecord(userId, kind, WithOwnIds(content.Starter(kind), userId));
        return user;
    }

    // "Player1", "Player2", ...: the first free one from the account count on.
    private static string FreeName(AccountStore accounts)
    {
        for (long n = accounts.Count() + 1; ; n++)
        {
            string name = "Player" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (!accounts.IsNameTaken(name)) return name;
        }
    }

    // The starter's record ids ("hero-0", "item-10000", ...) are templates: each account gets its own.
    internal static string WithOwnIds(string json, string userId)
    {
        JsonNode? node = JsonNode.Parse(json);
        if (node is JsonArray list)
            foreach (JsonNode? row in list)
                if (row is JsonObject record) OwnIds(record, userId);
        return node?.ToJsonString() ?? "null";
    }

    private static void OwnIds(JsonObject record, string userId)
    {
        foreach (string member in (string[])["Id", "AchievementId"])
            if (record[member] is JsonValue value && value.TryGetValue(out string? template) && template.Length > 0)
                record[member] = template + "-" + userId;
    }
}
