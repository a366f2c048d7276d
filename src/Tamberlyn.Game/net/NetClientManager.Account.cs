using Tamberlyn.Game.Economy;
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

/// <summary>The party's units on the battlefield, as the return to the first stage needs them.</summary>
public interface IPartyUnits
{
    /// <summary>Every party unit, in list order: its hero's gold level to 0, then its combat stats recomputed.</summary>
    void ResetGoldLevels();
}

// Boosts and rewards ("GameSpeed"), the return to the first stage, tutorial rewards, the advertisement recharge
// times, the account reset, the name change, the referral and the stage ranking.
public sealed partial class NetClientManager
{
    private Action<GameSpeedResult>? gameSpeedResultCallback;
    private Action<ReturnToFirstStageResult>? returnToFirstStageResultCallback;
    private Action<GachaResultWrapper>? tutorialClearResultCallback;
    private Action<object?>? rechargeTimeListResultCallback;
    private Action<object?>? resetAllUserDataResultCallback;
    private Action<object?>? changeUserNameResultCallback;
    private Action<object?>? userReferralResultCallback;
    private Action<UserStageRankResult>? userStageRankResultCallback;
    private Action<object?>? myUserStageRankResultCallback;

    /// <summary>
    /// Seconds the store was shown while the advertisement gold cool-down ran, raised by the boost controller; sent
    /// with the next "GameSpeed" request, which zeroes it.
    /// </summary>
    public long TimeStayedInStore { get; set; }

    /// <summary>The party's units, which a return to the first stage sends back to gold level 0.</summary>
    public IPartyUnits? PartyUnits { get; set; }

    // ---- requests -----------------------------------------------------------------------------------------------

    /// <summary>Claims a boost or reward, bought with gems or earned by an advertisement.</summary>
    public void RequestGameSpeed(GameSpeedRequest request, Action<GameSpeedResult>? resultCallback, Action<object?>? errorCallback)
    {
        Request(ref gameSpeedResultCallback, resultCallback, ServerMessage.GameSpeed, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.GameSpeedType, (int)request.GameSpeedType)
            .Add(ServerMessage.TimeStayedInStore, TimeStayedInStore));
        TimeStayedInStore = 0;
        switch (request.GameSpeedType)
        {
            case EGameRewardType.AdGoldForTenStage: analyticsAdMoneyHandler(); break;
            case EGameRewardType.AdDoubleSpeed10Minutes: analyticsAdSpeedHandler(); break;
            case EGameRewardType.AdAutoLevelUp10Minutes: analyticsAdAutoLevelHandler(); break;
            case EGameRewardType.AdAttackUp or EGameRewardType.AdGoldUp: analyticsAdBuffDamageHandler(); break;
        }
    }

    /// <summary>
    /// Returns to the first stage for character points. The stage and the gold levels are zeroed when the server
    /// agrees, not before: a refused return leaves the climb where it is.
    /// </summary>
    public void RequestReturnToFirstStage(ReturnToFirstStageRequest request, Action<ReturnToFirstStageResult>? resultCallback,
        Action<object?>? errorCallback)
    {
        Request(ref returnToFirstStageResultCallback, resultCallback, ServerMessage.ReturnToFirstStage, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.ResetStageType, (int)request.ResetStageType)
            .Add(ServerMessage.CharacterPointAmplifier, ValueText.Of(Db.PartyStatusBase.CharacterPointGain)));
        analyticsReturnHandler();
    }

    /// <summary>A tutorial step is done; its reward comes back as cards and amounts.</summary>
    public void RequestTutorialClear(ETutorialType step, Action<GachaResultWrapper>? resultCallback, Action<object?>? errorCallback) =>
        SendTutorial(step, skip: false, resultCallback);

    /// <summary>A tutorial step is skipped; answered like a clear, in the same slot.</summary>
    public void RequestTutorialSkip(ETutorialType step, Action<GachaResultWrapper>? resultCallback, Action<object?>? errorCallback) =>
        SendTutorial(step, skip: true, resultCallback);

    private void SendTutorial(ETutorialType step, bool skip, Action<GachaResultWrapper>? resultCallback) =>
        Request(ref tutorialClearResultCallback, resultCallback, ServerMessage.TutorialClear, new MessageBody()
            .Add(ServerMessage.TutorialStatus, (int)step)
            .Add(ServerMessage.TutorialSkip, skip));

    /// <summary>Fetches the advertisement recharge times (the login sequence does, once all tables are in).</summary>
    public void RequestRechargeTimeList(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref rechargeTimeListResultCallback, resultCallback, ServerMessage.RechargeTimesList,
            new MessageBody().Add(ServerMessage.RechargeTimesId, Db.UserData.RechargeTimesId));

    /// <summary>Wipes the account's progress; the caller then empties the local database and logs in afresh.</summary>
    public void RequestResetAllUserData(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref resetAllUserDataResultCallback, resultCallback, ServerMessage.ResetAllUserData,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    /// <summary>Renames the player; the callback gets the <see cref="EUserNameChangeResult"/>.</summary>
    public void RequestChangeUserName(string newUserName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref changeUserNameResultCallback, resultCallback, ServerMessage.ChangeUserName, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.NewUserName, newUserName));

    /// <summary>Names the player who brought this one to the game; the callback gets the <see cref="EServerResponse"/>.</summary>
    public void RequestUserReferral(string userName, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref userReferralResultCallback, resultCallback, ServerMessage.UserReferral,
            new MessageBody().Add(ServerMessage.ReferralUserName, userName));

    public void RequestUserStageRank(UserStageRankRequest request, Action<UserStageRankResult>? resultCallback,
        Action<object?>? errorCallback) =>
        Request(ref userStageRankResultCallback, resultCallback, ServerMessage.UserStageRank, new MessageBody()
            .Add(ServerMessage.UserId, Db.UserData.UserId)
            .Add(ServerMessage.From, request.From)
            .Add(ServerMessage.Count, request.Count));

    public void RequestMyUserStageRank(object? request, Action<object?>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref myUserStageRankResultCallback, resultCallback, ServerMessage.UserInfo,
            new MessageBody().Add(ServerMessage.UserId, Db.UserData.UserId));

    // ---- answers ------------------------------------------------------------------------------------------------

    /// <summary>
    /// A boost answer is stored whatever its status says. Gold the reward paid reaches the wallet as a difference;
    /// the gem difference goes to the caller (the advertisement gem reward shows it).
    /// </summary>
    partial void replyGameSpeed(MessageReader message)
    {
        bool status = message.Bool(ServerMessage.Status);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var rechargeTimes = message.Nested<RechargeTimes>(ServerMessage.RechargeTimes);
        QuestNotice notice = QuestNotice.Read(message);
        NetLocalDBManager db = Db;

        long gemDifference = user.Gem - db.UserData.Gem;
        db.SetRechargeTimes(rechargeTimes);
        db.Wallet?.PseudoAdd(ECurrencyType.Gold, user.Gold - db.UserData.Gold);
        db.SetUserData(user, updateGold: false);
        gameSpeedResultCallback?.Invoke(new GameSpeedResult { HasSufficientCurrency = status, CustomData = gemDifference });
        ShowQuestNotice(notice);
    }

    /// <summary>
    /// An accepted return takes the server's gold, starts the climb at stage 0 with every gold level at 0 and
    /// rebuilds the party and its stats. A refused one changes neither stage nor heroes: the server kept both.
    /// </summary>
    partial void replyReturnToFirstStage(MessageReader message)
    {
        bool status = message.Bool(ServerMessage.Status);
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var heroes = message.NestedList<CharacterData>(ServerMessage.CharacterDatas);
        QuestNotice notice = QuestNotice.Read(message);
        NetLocalDBManager db = Db;

        if (status)
        {
            db.SetUserData(user, updateGold: true);
            db.UserData.CurrentStage = 0;
            StageClearInfo.Clear();
            db.SetCharacterDatas(heroes);
            db.SetActiveCharacters();
            db.CalculateIndividualStatusBase();
            db.CalculatePartyStatusBase();
            PartyUnits?.ResetGoldLevels();
        }
        else
        {
            // Gold earned since the last report is not in the server's gold yet: keep the wallet's.
            db.SetUserData(user, updateGold: false);
        }
        ShowQuestNotice(notice);
        returnToFirstStageResultCallback?.Invoke(new ReturnToFirstStageResult { HasSufficientCurrency = status });
    }

    /// <summary>A tutorial reward: the amounts as given, no currency cards, no quest notice.</summary>
    partial void replyTutorialClear(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var items = message.NestedList<ItemInstance>(ServerMessage.NewItemInstances);
        List<GachaResult> cards = message.NestedList<GachaResult>(ServerMessage.NewItemCount);
        var reward = new GachaResultWrapper
        {
            GachaResults = cards,
            ItemPoint = OptionalInt(message, ServerMessage.NewItemPoint),
            CharacterPoint = OptionalInt(message, ServerMessage.NewCharacterPoint),
            Gem = OptionalInt(message, ServerMessage.NewGem),
            Gold = OptionalInt(message, ServerMessage.NewGold),
        };
        Db.SetUserData(user, updateGold: false);
        Db.Merge(items, checkNotification: true);
        UnitHelper.Shuffle(cards);
        tutorialClearResultCallback?.Invoke(reward);
    }

    partial void replyRechargeTimeList(MessageReader message)
    {
        Db.SetRechargeTimes(message.Nested<RechargeTimes>(ServerMessage.RechargeTimes));
        rechargeTimeListResultCallback?.Invoke(null);
    }

    partial void replyResetAllUserData(MessageReader message) => resetAllUserDataResultCallback?.Invoke(null);

    /// <summary>The record is applied whatever the status (a new name reaches the name displays).</summary>
    partial void replyChangeUserName(MessageReader message)
    {
        int status = message.Int(ServerMessage.Status);
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        changeUserNameResultCallback?.Invoke((EUserNameChangeResult)status);
    }

    partial void replyUserReferral(MessageReader message)
    {
        int status = message.Int(ServerMessage.Status);
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        userReferralResultCallback?.Invoke((EServerResponse)status);
    }

    partial void replyUserStageRank(MessageReader message) =>
        userStageRankResultCallback?.Invoke(message.Nested<UserStageRankResult>(ServerMessage.UserStageRankResult));

    partial void replyMyUserStageRank(MessageReader message)
    {
        Db.SetMyStageRank(message.Nested<UserStageRank>(ServerMessage.UserInfo));
        myUserStageRankResultCallback?.Invoke(null);
    }
}
