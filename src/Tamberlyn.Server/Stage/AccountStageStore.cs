using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Stage;

/// <summary>The stage report's view of an account in the server database: the user record and the collections a report changes.</summary>
public sealed class AccountStageStore : IStageAccountStore
{
    // The account as the last report left it, with the store's generation after that report committed. A report
    // takes it out while it runs (a report that fails leaves nothing behind) and puts it back once it committed;
    // any other write of the account moves the generation, and the next report reads the account again.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (StageAccount Account, long Generation)> _held =
        new(StringComparer.Ordinal);

    /// <summary>Lets go of a held account (its session ended).</summary>
    public void Forget(string userId) => _held.TryRemove(userId, out _);

    public StageAccount? Load(RequestContext request, string userId)
    {
        AccountStore store = AccountStore.Of(request);
        if (_held.TryRemove(userId, out var held) && held.Generation == AccountStore.GenerationOf(userId))
        {
            // Kept since the last report: the timers on the server's clock have run on meanwhile.
            store.ShowTimers(held.Account.User, held.Account.RechargeTimes);
            return held.Account;
        }
        UserData? user = store.LoadUser(userId);
        if (user is null) return null;
        return new StageAccount
        {
            User = user,
            Heroes = SharedJson.DecodeList<CharacterData>(store.LoadRecord(userId, AccountRecords.CharacterDatas)) ?? [],
            Items = SharedJson.DecodeList<ItemInstance>(store.LoadRecord(userId, AccountRecords.ItemInstances)) ?? [],
            SkillLevels = SharedJson.DecodeList<CharacterSkillLevel>(store.LoadRecord(userId, AccountRecords.CharSkillLevels)) ?? [],
            RechargeTimes = SharedJson.Deserialize<RechargeTimes>(store.LoadRecord(userId, AccountRecords.RechargeTimes)) ?? new(),
            Quests = SharedJson.DecodeList<Quest>(store.LoadRecord(userId, AccountRecords.Quests)) ?? [],
            Achievements = SharedJson.DecodeList<Achievement>(store.LoadRecord(userId, AccountRecords.Achievements)) ?? [],
            QuestPeriods = SharedJson.Deserialize<Families.QuestPeriods>(store.LoadRecord(userId, Families.QuestPeriods.Kind)) ?? new(),
            PetGauge = SharedJson.Deserialize<PetGauge>(store.LoadRecord(userId, PetGauge.Kind)) ?? new(),
            Investments = SharedJson.DecodeList<Investment>(store.LoadRecord(userId, AccountRecords.Investments)) ?? [],
            GuildInvestments = SharedJson.DecodeList<Investment>(store.LoadRecord(userId, AccountRecords.InvestmentsGuild)) ?? [],
        };
    }

    public void Save(RequestContext request, StageAccount account, StageOutcome outcome) => PrepareSave(account, outcome)(request);

    /// <summary>
    /// The account's changed rows, serialized now (beside the writer), and the writes that store them in the
    /// request's transaction, on the writer.
    /// </summary>
    /// <param name="userJson">The user record serialized already (the answer's); the save takes it over.</param>
    public Action<RequestContext> PrepareSave(StageAccount account, StageOutcome outcome, Utf8Body? userJson = null)
    {
        string userId = account.User.UserId;
        // Serialized as UTF-8 into pooled buffers and stored as such: no text of them is made.
        Utf8Body user = userJson ?? Utf8Records.Serialize(account.User);
        var records = new List<(string Kind, Utf8Body Json)>(6);
        if (outcome.HeroesChanged) records.Add((AccountRecords.CharacterDatas, Utf8Records.Serialize(account.Heroes)));
        if (outcome.RechargeTimesChanged) records.Add((AccountRecords.RechargeTimes, Utf8Records.Serialize(account.RechargeTimes)));
        if (outcome.NewItems.Count > 0) records.Add((AccountRecords.ItemInstances, Utf8Records.Serialize(account.Items)));
        if (outcome.KillsCredited > 0) records.Add((PetGauge.Kind, Utf8Records.Serialize(account.PetGauge)));
        if (outcome.ProgressChanged)
        {
            records.Add((AccountRecords.Quests, Utf8Records.Serialize(account.Quests)));
            records.Add((AccountRecords.Achievements, Utf8Records.Serialize(account.Achievements)));
            records.Add((Families.QuestPeriods.Kind, Utf8Records.Serialize(account.QuestPeriods)));
        }
        string userName = account.User.UserName;
        return request =>
        {
            AccountStore store = AccountStore.Of(request);
            try
            {
                store.SaveUserJson(userId, userName, user.Span);
                foreach ((string kind, Utf8Body json) in records) store.SaveRecord(userId, kind, json.Span);
            }
            finally
            {
                user.Return();
                foreach ((_, Utf8Body json) in records) json.Return();
            }
            // The generation is taken here, inside the transaction (writes of the store take turns), not once the
            // answer is out: by then a write from outside the request queue (an operator's, say) may have moved it,
            // and the held copy would pass for the newer account and write over that change at the next report.
            long generation = AccountStore.GenerationOf(userId);
            request.AfterCommit(() => _held[userId] = (account, generation));
        };
    }
}
