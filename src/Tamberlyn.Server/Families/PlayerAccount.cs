using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// One account as a request family works on it: the user record and the collections the family touches, read on
/// first use from the request's transaction and written back by <see cref="Save"/>. A collection that is stored but
/// does not decode stops the request (it is refused and nothing is written), so a damaged record is never replaced
/// by an empty one.
/// </summary>
public sealed class PlayerAccount
{
    private readonly AccountStore _store;
    private readonly Dictionary<string, object> _records = new(StringComparer.Ordinal);

    private PlayerAccount(AccountStore store, UserData user)
    {
        _store = store;
        User = user;
    }

    public UserData User { get; }

    public string UserId => User.UserId;

    /// <summary>The session's account, or null (logged) when the request may not act for one.</summary>
    public static PlayerAccount? Load(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return null;
        var store = AccountStore.Of(request);
        UserData? user = store.LoadUser(userId);
        if (user is null)
        {
            request.Refuse($"account {userId} is unreadable");
            return null;
        }
        return new PlayerAccount(store, user);
    }

    public List<CharacterData> Heroes => List<CharacterData>(AccountRecords.CharacterDatas);
    public List<CharacterSkillLevel> SkillLevels => List<CharacterSkillLevel>(AccountRecords.CharSkillLevels);
    public List<ItemInstance> Items => List<ItemInstance>(AccountRecords.ItemInstances);
    public List<Investment> Investments => List<Investment>(AccountRecords.Investments);
    public List<Quest> Quests => List<Quest>(AccountRecords.Quests);
    public List<Achievement> Achievements => List<Achievement>(AccountRecords.Achievements);
    public RechargeTimes RechargeTimes => Record<RechargeTimes>(AccountRecords.RechargeTimes);

    /// <summary>The timers that run on the server's clock (the records show them as of the request's time).</summary>
    public AccountClocks Clocks => Record<AccountClocks>(AccountClocks.Kind);

    /// <summary>Writes the user record and every collection that was read.</summary>
    public void Save()
    {
        _store.SaveUser(User);
        foreach ((string kind, object value) in _records) _store.SaveRecord(UserId, kind, SharedJson.Serialize(value));
    }

    private List<T> List<T>(string kind) where T : class => Record<List<T>>(kind);

    /// <summary>A collection or record of the account by its kind; a new one when the account has none.</summary>
    public T Record<T>(string kind) where T : class, new()
    {
        if (_records.TryGetValue(kind, out object? held)) return (T)held;
        T value;
        string? text = _store.LoadRecord(UserId, kind);
        if (text is null) value = new T();
        else if (!SharedJson.TryDeserialize(text, out T? decoded, out string? error) || decoded is null)
            throw new InvalidDataException($"account {UserId}: the stored '{kind}' does not decode ({error})");
        else value = decoded;
        _records[kind] = value;
        return value;
    }
}
