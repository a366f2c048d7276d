using System.Globalization;
using Microsoft.Data.Sqlite;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Families;

/// <summary>
/// Boosts and rewards ("GameSpeed"), the return to the first stage, tutorial rewards, the advertisement recharge
/// times, the account reset, the name change, the referral and the stage ranking. Advertisement rewards are taken
/// at the client's word that the video was watched (the game lets the client decide that), within their cool-downs.
/// </summary>
public sealed class AccountProgressFamily(FamilyTables tables, ServerContent content) : IMessageHandler
{
    /// <summary>Seconds of boost one advertisement or one gem purchase adds.</summary>
    public const long AdBoostSeconds = ServerMessage.AdIntevalInSecond, GemBoostSeconds = ServerMessage.TripleSpeedIntevalInSecond;

    /// <summary>Tickets in one bundle, and the gems of one gem video.</summary>
    public const long TicketBundle = 10, AdGemReward = 30;

    /// <summary>The gem price of a doubled return and of a paid name change.</summary>
    public const long ReturnGemPrice = 110, NameChangeGemPrice = 330;

    /// <summary>The longest user name.</summary>
    public const int UserNameMaxLength = 8;

    /// <summary>Most entries one ranking page holds.</summary>
    public const int RankPageMax = 100;

    public IReadOnlyCollection<string> MessageTypes =>
    [
        ServerMessage.GameSpeed, ServerMessage.ReturnToFirstStage, ServerMessage.TutorialClear,
        ServerMessage.RechargeTimesList, ServerMessage.ResetAllUserData, ServerMessage.ChangeUserName,
        ServerMessage.UserReferral, ServerMessage.UserStageRank, ServerMessage.UserInfo,
    ];

    public void Handle(RequestContext request) => FamilyRules.Run(request, (account, body) =>
    {
        string? answer = request.MessageType switch
        {
            ServerMessage.GameSpeed => GameSpeed(request, account, body.Int(ServerMessage.GameSpeedType), StoreSeconds(request)),
            ServerMessage.ReturnToFirstStage => ReturnToFirstStage(request, account, body.Int(ServerMessage.ResetStageType)),
            ServerMessage.TutorialClear => TutorialClear(request, account, body.Int(ServerMessage.TutorialStatus), body.TypedBool(ServerMessage.TutorialSkip)),
            ServerMessage.RechargeTimesList => RechargeTimesList(request, account, body.Text(ServerMessage.RechargeTimesId)),
            ServerMessage.ResetAllUserData => ResetAllUserData(request, account),
            ServerMessage.ChangeUserName => ChangeUserName(request, account, body.Text(ServerMessage.NewUserName)),
            ServerMessage.UserReferral => UserReferral(request, account, body.Text(ServerMessage.ReferralUserName)),
            ServerMessage.UserStageRank => StageRank(request, account, body.Int(ServerMessage.From), body.Int(ServerMessage.Count)),
            _ => new MessageBody().AddRecord(ServerMessage.UserInfo, OwnRank(request, account.User)).ToJson(),
        };
        // The reset writes the fresh account itself and has answered already: nothing of the old one is saved over it.
        if (ReferenceEquals(answer, AnsweredAlready)) return;
        if (answer is null)
        {
            // Refused without a state to show (the reason is logged): the client gets the refusal.
            request.Refuse("nothing to answer");
            return;
        }
        account.Save();
        request.Reply(request.MessageType, answer);
    });

    // ---- boosts -------------------------------------------------------------------------------------------------

    /// <summary>Pays one reward of <see cref="EGameRewardType"/>; a refusal (unaffordable, on cool-down, full, unknown)
    /// answers "Status" false with the records unchanged. The cool-downs and boosts it starts run on the server's
    /// clock (<see cref="AccountClocks"/>); the seconds in the store the request reports are counted first.</summary>
    private string GameSpeed(RequestContext request, PlayerAccount account, int type, long storeSeconds)
    {
        UserData user = account.User;
        RechargeTimes recharge = account.RechargeTimes;
        AccountClocks clocks = account.Clocks;
        DateTime now = request.UtcNow;
        long counted = clocks.CountStoreSeconds(storeSeconds, now);
        if (counted < storeSeconds)
            request.Server.Log.Write($"{user.UserId}: {storeSeconds} s in the store reported, {counted} s counted (the gold video's cool-down ran no longer)");
        var book = new QuestBook(account, tables, request.UtcNow);
        long cap = ServerMessage.BuffTimeAcumMax;
        string? refusal = (EGameRewardType)type switch
        {
            EGameRewardType.AdGoldForTenStage => user.AdGoldTimeLeft > 0 ? "the gold video is on cool-down" : null,
            EGameRewardType.Gem330ToGold or EGameRewardType.GemTripleSpeed30Minutes or EGameRewardType.GemAutoLevelUp30Minutes
                => user.Gem < FormularManager.GameSpeedGemPrice ? "not enough gems" : null,
            EGameRewardType.PvPTicket10 => user.Gem < FormularManager.PvPTicketPrice ? "not enough gems" : null,
            EGameRewardType.DungeonTicket10 => user.Gem < FormularManager.DungeonTicketPrice ? "not enough gems" : null,
            EGameRewardType.WorldRaidTicket10 => user.Gem < FormularManager.WorldRaidTicketPrice ? "not enough gems" : null,
            EGameRewardType.AdDoubleSpeed10Minutes or EGameRewardType.AdAutoLevelUp10Minutes => null,
            EGameRewardType.AdGem => request.UtcNow.Ticks < recharge.AdGem + TimeSpan.FromHours(ServerMessage.AdGemTimeInterval).Ticks
                ? "the gem video is on cool-down" : null,
            EGameRewardType.AdAttackUp => recharge.AttackUp > 0 ? "the attack boost is still running" : null,
            EGameRewardType.AdGoldUp => recharge.GoldUp > 0 ? "the gold boost is still running" : null,
            _ => $"no reward {type}",
        };
        // A boost must fit whole under the cap, as the store's offers do (they are disabled beyond it), so the
        // server grants exactly what the store offers and gems never pay for clamped-off time.
        if (refusal is null && (EGameRewardType)type switch
            {
                EGameRewardType.AdDoubleSpeed10Minutes => user.DoubleSpeedTimeLeft + AdBoostSeconds > cap,
                EGameRewardType.GemTripleSpeed30Minutes => user.TripleSpeedTimeLeft + GemBoostSeconds > cap,
                EGameRewardType.AdAutoLevelUp10Minutes => user.AutoLevelUpTimeLeft + AdBoostSeconds > cap,
                EGameRewardType.GemAutoLevelUp30Minutes => user.AutoLevelUpTimeLeft + GemBoostSeconds > cap,
                _ => false,
            })
            refusal = "that boost is full";

        if (refusal is not null) FamilyRules.Refuse(request, refusal);
        else
        {
            switch ((EGameRewardType)type)
            {
                case EGameRewardType.AdGoldForTenStage:
                    user.Gold += FormularManager.GetAdGoldForTenStage(user.CurrentStage, false);
                    clocks.StartAdGold(user, now, ServerMessage.AdGoldIntevalInSecond);
                    break;
                case EGameRewardType.Gem330ToGold:
                    user.Gem -= FormularManager.GameSpeedGemPrice;
                    user.Gold += FormularManager.GetGemGoldFor120Stage(user.CurrentStage);
                    break;
                case EGameRewardType.AdDoubleSpeed10Minutes:
                    user.DoubleSpeedTimeLeft = Math.Min(cap, user.DoubleSpeedTimeLeft + AdBoostSeconds);
                    book.Count(EQuestType.AdDoubleSpeedDaily, EQuestType.AdDoubleSpeedWeekly);
                    break;
                case EGameRewardType.GemTripleSpeed30Minutes:
                    user.Gem -= FormularManager.GameSpeedGemPrice;
                    user.TripleSpeedTimeLeft = Math.Min(cap, user.TripleSpeedTimeLeft + GemBoostSeconds);
                    break;
                case EGameRewardType.AdAutoLevelUp10Minutes:
                    user.AutoLevelUpTimeLeft = Math.Min(cap, user.AutoLevelUpTimeLeft + AdBoostSeconds);
                    book.Count(EQuestType.AdAutoLevelUpDaily, EQuestType.AdAutoLevelUpWeekly);
                    break;
                case EGameRewardType.GemAutoLevelUp30Minutes:
                    user.Gem -= FormularManager.GameSpeedGemPrice;
                    user.AutoLevelUpTimeLeft = Math.Min(cap, user.AutoLevelUpTimeLeft + GemBoostSeconds);
                    break;
                case EGameRewardType.PvPTicket10:
                    user.Gem -= FormularManager.PvPTicketPrice;
                    user.PvPPoint += TicketBundle;
                    break;
                case EGameRewardType.DungeonTicket10:
                    user.Gem -= FormularManager.DungeonTicketPrice;
                    user.DungeonKey += TicketBundle;
                    break;
                case EGameRewardType.WorldRaidTicket10:
                    user.Gem -= FormularManager.WorldRaidTicketPrice;
                    user.WorldRaidKey += TicketBundle;
                    break;
                case EGameRewardType.AdGem:
                    user.Gem += AdGemReward;
                    recharge.AdGem = request.UtcNow.Ticks;
                    break;
                case EGameRewardType.AdAttackUp:
                    clocks.StartAttackUp(recharge, now, ServerMessage.AdAttackUpTimeInSeconds);
                    break;
                case EGameRewardType.AdGoldUp:
                    clocks.StartGoldUp(recharge, now, ServerMessage.AdGoldUpTimeInSeconds);
                    break;
            }
            if (IsAdvertisement((EGameRewardType)type))
            {
                user.AdWatchCount += 1;
                book.CountAchievement(EAchievementType.AdWatcher);
            }
        }
        return new MessageBody()
            .Add(ServerMessage.Status, refusal is null)
            .AddRecord(ServerMessage.UserData, user)
            .AddRecord(ServerMessage.RechargeTimes, recharge)
            .Add(ServerMessage.NotifyDailyQuest, book.NotifyDaily)
            .Add(ServerMessage.NotifyWeeklyQuest, book.NotifyWeekly).ToJson();
    }

    /// <summary>"tsis": the seconds the player stayed in the store while the gold video's cool-down ran; an older
    /// client that leaves it out, or a value that is no whole number of 0 or more, counts nothing.</summary>
    private static long StoreSeconds(RequestContext request) =>
        RequestBody.Long(request.Body, ServerMessage.TimeStayedInStore) is long seconds and >= 0 ? seconds : 0;

    private static bool IsAdvertisement(EGameRewardType type) => type is EGameRewardType.AdGoldForTenStage
        or EGameRewardType.AdDoubleSpeed10Minutes or EGameRewardType.AdAutoLevelUp10Minutes or EGameRewardType.AdGem
        or EGameRewardType.AdAttackUp or EGameRewardType.AdGoldUp;

    // ---- return to the first stage ------------------------------------------------------------------------------

    /// <summary>
    /// From stage index 50 on: character points for the stage reached (doubled for gems or once a day by
    /// advertisement), then stage 0, every gold level 0 and the starting gold. The gain bonus is the account's own
    /// investment, whatever the client says it is.
    /// </summary>
    private string ReturnToFirstStage(RequestContext request, PlayerAccount account, int resetType)
    {
        UserData user = account.User;
        RechargeTimes recharge = account.RechargeTimes;
        var book = new QuestBook(account, tables, request.UtcNow);
        long now = request.UtcNow.Ticks;
        string? refusal = user.CurrentStage <= ServerMessage.ReturnLimit ? "the return is not open at this stage"
            : (EResetStageType)resetType switch
            {
                EResetStageType.Normal => null,
                EResetStageType.DoubleGem330 => user.Gem < ReturnGemPrice ? "not enough gems" : null,
                EResetStageType.DoubleAd => now < recharge.DoubleReturnAd + TimeSpan.FromHours(ServerMessage.DoubleAdReturnTimeInterval).Ticks
                    ? "the doubled return by video is on cool-down" : null,
                _ => $"no return kind {resetType}",
            };
        if (refusal is not null) FamilyRules.Refuse(request, refusal);
        else
        {
            float gain = FamilyRules.Reduction(account, tables, EInvestmentType.CharacterPointGain);
            long points = (long)Math.Truncate(FormularManager.GetReturnCharacterPoint(user.CurrentStage) * (1 + gain));
            if ((EResetStageType)resetType == EResetStageType.DoubleGem330) user.Gem -= ReturnGemPrice;
            if ((EResetStageType)resetType == EResetStageType.DoubleAd) recharge.DoubleReturnAd = now;
            if ((EResetStageType)resetType != EResetStageType.Normal) points *= 2;
            user.CharacterPoint += points;
            user.CurrentStage = 0;
            user.CurrentMaxStage = 0;
            user.Gold = account.Record<ServerVariable>(AccountRecords.ServerVariable).InitialGold;
            user.ReturnCount += 1;
            user.LastResetStageTime = now;
            foreach (CharacterData hero in account.Heroes) hero.GoldLevel = 0;
            book.Count(EQuestType.ReturnToFirstStageDaily, EQuestType.ReturnToFirstStageWeekly);
        }
        return new MessageBody()
            .Add(ServerMessage.Status, refusal is null)
            .AddRecord(ServerMessage.UserData, user)
            .AddRecord(ServerMessage.CharacterDatas, account.Heroes)
            .Add(ServerMessage.NotifyDailyQuest, book.NotifyDaily)
            .Add(ServerMessage.NotifyWeeklyQuest, book.NotifyWeekly).ToJson();
    }

    // ---- tutorial -----------------------------------------------------------------------------------------------

    /// <summary>
    /// Marks a tutorial done and pays, the first time only, the reward the content gives it, cleared or skipped (the
    /// reward panel opens for both). Gems, item and character points are paid into the account now; gold is only
    /// named in the answer: the client adds it to the stage's gold, so the next stage report brings it.
    /// </summary>
    private string? TutorialClear(RequestContext request, PlayerAccount account, int step, bool skipped)
    {
        _ = skipped;
        if (step is < (int)ETutorialType.ClickOnUserInfo or > (int)ETutorialType.ClickOnGuild)
        {
            FamilyRules.Refuse(request, $"no tutorial step {step}");
            return null;
        }
        UserData user = account.User;
        long bit = 1L << step;
        TutorialReward reward = TutorialReward.None;
        if ((user.TutorialStatus & bit) != 0) FamilyRules.Refuse(request, $"tutorial step {step} is already done");
        else
        {
            user.TutorialStatus |= bit;
            reward = content.RewardOf((ETutorialType)step);
            user.Gem += reward.Gem;
            user.ItemPoint += reward.ItemPoint;
            user.CharacterPoint += reward.CharacterPoint;
        }
        var answer = FamilyRules.WithUser(user)
            .AddRecord(ServerMessage.NewItemInstances, new List<ItemInstance>())
            .AddRecord(ServerMessage.NewItemCount, new List<GachaResult>());
        if (reward.Gem > 0) answer.Add(ServerMessage.NewGem, reward.Gem);
        if (reward.ItemPoint > 0) answer.Add(ServerMessage.NewItemPoint, reward.ItemPoint);
        if (reward.CharacterPoint > 0) answer.Add(ServerMessage.NewCharacterPoint, reward.CharacterPoint);
        if (reward.Gold > 0) answer.Add(ServerMessage.NewGold, reward.Gold);
        return answer.ToJson();
    }

    // ---- recharge times, reset, name, referral ------------------------------------------------------------------

    private static string? RechargeTimesList(RequestContext request, PlayerAccount account, string rechargeTimesId)
    {
        if (rechargeTimesId != account.User.RechargeTimesId)
        {
            FamilyRules.Refuse(request, "the recharge times named are not the account's");
            return null;
        }
        return new MessageBody().AddRecord(ServerMessage.RechargeTimes, account.RechargeTimes).ToJson();
    }

    /// <summary>
    /// Starts the account's progress again from the starter account; who the player is (ids, name, sign-in,
    /// purchases, bans) stays. Only a player without a guild may reset.
    /// </summary>
    private string? ResetAllUserData(RequestContext request, PlayerAccount account)
    {
        UserData user = account.User;
        if (user.GuildName.Length > 0)
        {
            FamilyRules.Refuse(request, "a guild member cannot reset the account");
            return null;
        }
        UserData fresh = SharedJson.Deserialize<UserData>(content.Starter(ServerMessage.UserData))
            ?? throw new InvalidDataException("The starter account's user record does not decode.");
        (fresh.UserId, fresh.UserName, fresh.RechargeTimesId, fresh.HasChangedUserName) = (user.UserId, user.UserName, user.RechargeTimesId, user.HasChangedUserName);
        (fresh.CreationDate, fresh.LastLoginTime, fresh.LastAliveTime, fresh.IsOnline) = (user.CreationDate, user.LastLoginTime, user.LastAliveTime, user.IsOnline);
        (fresh.Payment, fresh.GemAccum, fresh.HasReferredUser) = (user.Payment, user.GemAccum, user.HasReferredUser);
        (fresh.IsBanned, fresh.BannedTimeFrom, fresh.BannedTimeTo, fresh.BannedReason) = (user.IsBanned, user.BannedTimeFrom, user.BannedTimeTo, user.BannedReason);
        (fresh.ChatBlockTime, fresh.ChatBlockPeriod, fresh.ChatBlockReason) = (user.ChatBlockTime, user.ChatBlockPeriod, user.ChatBlockReason);
        (fresh.MonthlyGemPackage, fresh.MonthlyGemPackage1, fresh.MonthlyGemPackage2) = (user.MonthlyGemPackage, user.MonthlyGemPackage1, user.MonthlyGemPackage2);
        (fresh.NovicePackage, fresh.ExpertPackage, fresh.MasterPackage) = (user.NovicePackage, user.ExpertPackage, user.MasterPackage);

        var store = AccountStore.Of(request);
        store.SaveUser(fresh);
        foreach (string kind in AccountRecords.Starter)
            if (kind is not AccountRecords.InvestmentsGuild and not AccountRecords.ServerVariable)
                store.SaveRecord(user.UserId, kind, StarterAccount.WithOwnIds(content.Starter(kind), user.UserId));
        store.SaveRecord(user.UserId, QuestPeriods.Kind, SharedJson.Serialize(new QuestPeriods()));
        // The fresh recharge times have no boosts running: neither have the clocks.
        store.SaveClocks(user.UserId, new AccountClocks());
        request.Reply(request.MessageType, MessageBody.Empty);
        return AnsweredAlready;
    }

    private const string AnsweredAlready = "answered";

    /// <summary>
    /// Renames the player: the first change is free, later ones cost gems; the name must be 1 to 8 letters or
    /// digits (Latin or Hangul), not digits only, and free. The record comes back whatever the outcome.
    /// </summary>
    private string ChangeUserName(RequestContext request, PlayerAccount account, string newName)
    {
        UserData user = account.User;
        var store = AccountStore.Of(request);
        EUserNameChangeResult result =
            !IsValidUserName(newName) || content.Slang.Contains(newName) ? EUserNameChangeResult.Forbidden
            : newName == user.UserName || store.IsNameTaken(newName) ? EUserNameChangeResult.SameNameExists
            : user.HasChangedUserName && user.Gem < NameChangeGemPrice ? EUserNameChangeResult.NotEnoughGem
            : EUserNameChangeResult.Success;
        if (result != EUserNameChangeResult.Success) FamilyRules.Refuse(request, $"name change: {result}");
        else
        {
            if (user.HasChangedUserName) user.Gem -= NameChangeGemPrice;
            user.UserName = newName;
            user.HasChangedUserName = true;
            // Chat lines carry the name the server holds for the session.
            request.AfterCommit(() => request.Session.SenderName = newName);
        }
        return new MessageBody()
            .Add(ServerMessage.Status, (int)result)
            .AddRecord(ServerMessage.UserData, user).ToJson();
    }

    internal static bool IsValidUserName(string name)
    {
        if (name.Length is 0 or > UserNameMaxLength || !PlayerTexts.IsClean(name)) return false;
        bool anyLetter = false;
        foreach (char c in name)
        {
            if (char.IsAsciiDigit(c)) continue;
            if (!(char.IsAsciiLetter(c) || c is >= '\uAC00' and <= '\uD7A3' || c is >= '\u3131' and <= '\u318E')) return false;
            anyLetter = true;
        }
        return anyLetter;
    }

    /// <summary>Names the player who brought this one in: once, and only another existing player.</summary>
    private static string UserReferral(RequestContext request, PlayerAccount account, string referrerName)
    {
        UserData user = account.User;
        EServerResponse result;
        if (user.HasReferredUser) result = EServerResponse.AlreadyReferred;
        else if (referrerName == user.UserName || !AccountStore.Of(request).IsNameTaken(referrerName)) result = EServerResponse.NotExistingUserName;
        else
        {
            user.HasReferredUser = true;
            result = EServerResponse.Ok;
        }
        if (result != EServerResponse.Ok) FamilyRules.Refuse(request, $"referral: {result}");
        return new MessageBody()
            .Add(ServerMessage.Status, (int)result)
            .AddRecord(ServerMessage.UserData, user).ToJson();
    }

    // ---- stage ranking ------------------------------------------------------------------------------------------

    /// <summary>A page of the players by best stage (ties by name), positions from 0, ranks from 1, with the caller's own entry.</summary>
    private static string StageRank(RequestContext request, PlayerAccount account, int from, int count)
    {
        from = Math.Max(0, from);
        count = Math.Clamp(count, 0, RankPageMax);
        var page = new List<UserStageRank>();
        using (SqliteCommand query = request.Command(
                   "SELECT user_name, CAST(json_extract(user_data, '$.MaxStage') AS INTEGER) AS score FROM accounts "
                   + "ORDER BY score DESC, user_name LIMIT $count OFFSET $from", ("$count", count), ("$from", from)))
        using (SqliteDataReader rows = query.ExecuteReader())
            while (rows.Read())
                page.Add(new UserStageRank { UserName = rows.GetString(0), Score = rows.IsDBNull(1) ? 0 : rows.GetInt64(1), Rank = from + page.Count + 1 });
        var result = new UserStageRankResult { UserStageRanks = page, MyRank = OwnRank(request, account.User) };
        return new MessageBody().AddRecord(ServerMessage.UserStageRankResult, result).ToJson();
    }

    private static UserStageRank OwnRank(RequestContext request, UserData user)
    {
        using SqliteCommand query = request.Command(
            "SELECT COUNT(*) FROM accounts WHERE CAST(json_extract(user_data, '$.MaxStage') AS INTEGER) > $score",
            ("$score", user.MaxStage));
        long above = Convert.ToInt64(query.ExecuteScalar(), CultureInfo.InvariantCulture);
        return new UserStageRank { UserName = user.UserName, Score = user.MaxStage, Rank = above + 1 };
    }
}
