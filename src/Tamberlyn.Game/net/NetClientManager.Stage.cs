using System.Collections;
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

/// <summary>The argument of the stage report: whether the stage was won.</summary>
public sealed class StageClearInfoRequest : IRequestCommon
{
    public bool HasWon;
}

/// <summary>What a stage report's answer brought.</summary>
public sealed class StageClearInfoResult : IResultCommon
{
    public UserData UserData = new();
    public List<CharacterData>? NewCharacterDataList;
    public List<ItemInstance>? NewItems;
    public long ItemPoint;
    public long CharPoint;
    public bool IsPvPEnabled;
    public bool IsBonusBoxEnabled;
    public bool IsItemForgeEnabled;
    public bool IsDungeonEnabled;
    public bool IsGuildCreationEnabled;
}

/// <summary>The screens whose lock icons open with stages.</summary>
public interface IFeatureLockScreen
{
    /// <summary>The feature named by its answer key ("PvPEnabled", "DungeonEnabled", ...) is now open.</summary>
    void Unlock(string feature);
}

// The stage report. What a report sends is taken out of the accumulator when it goes, so gold levels bought while
// the answer is on its way go into the next report, and the answer's gold keeps that unreported spending. A report
// that gets no answer in time is released and the session is dropped, which logs in again.
public sealed partial class NetClientManager
{
    private Action<StageClearInfoResult>? stageClearInfoResultCallback;
    private Action<object?>? stageClearInfoErrorCallback;
    private RoutineHandle stageReportTimeout;
    private IServerSession? stageReportSession;

    /// <summary>Seconds of real time a stage report waits for its answer before the session is dropped.</summary>
    public float StageReportTimeout { get; set; } = 30f;

    public IFeatureLockScreen? FeatureLocks { get; set; }

    /// <summary>The stage report is waiting for its answer.</summary>
    public bool IsStageReportPending => stageReportTimeout.IsRunning;

    /// <summary>
    /// Hands over what the session has received, outside a frame. A headless run waiting on an answer pumps with this
    /// instead of running frames, so the answer lands on the same frame in every run.
    /// </summary>
    public int PumpSession() => session?.Pump() ?? 0;

    /// <summary>
    /// Reports the end of a normal stage. Not connected, or the login after a reconnect not complete:
    /// <paramref name="errorCallback"/> runs at once and nothing is sent. A report is never held back for the login
    /// as other requests are: the login brings the server's records (the stage number among them) and starts a fresh
    /// stage, so a report held for it would claim the fight that went on meanwhile for whatever stage the login
    /// brought, and its answer would end the fresh stage half way.
    /// </summary>
    public void RequestStageClearInfo(StageClearInfoRequest request, Action<StageClearInfoResult>? resultCallback,
        Action<object?>? errorCallback)
    {
        if (!IsConnected || !IsLoggedIn || ndb is null)
        {
            errorCallback?.Invoke(null);
            return;
        }
        stageClearInfoResultCallback = resultCallback;
        stageClearInfoErrorCallback = errorCallback;

        StageClearInfoObscured info = StageClearInfo;
        StatusBaseObscured party = ndb.PartyStatusBase;
        var body = new MessageBody()
            .Add(ServerMessage.UserId, ndb.UserData.UserId)
            .AddText(ServerMessage.HasWon, request.HasWon)
            .AddText(ServerMessage.UserCurrentStage, ndb.UserData.CurrentStage)
            .AddText(ServerMessage.NormalMobCount, info.NormalMobCount)
            .AddText(ServerMessage.BossMobCount, info.BossMobCount)
            .AddText(ServerMessage.UltimateCount, info.UltimateCount)
            .AddText(ServerMessage.GoldGain, info.GoldGain)
            .Add(ServerMessage.ItemPointGainAmplifier, ValueText.Of(party.ItemPointGain))
            .Add(ServerMessage.CharPointGainAmplifier, ValueText.Of(party.CharacterPointGain))
            .AddText(ServerMessage.TimeTaken, info.TimeTaken)
            .AddText(ServerMessage.GameSpeedTimeTaken, info.GameSpeedTimeTaken)
            .AddText(ServerMessage.AutoLevelUpTimeTaken, info.AutoLevelUpTimeTaken);

        // Every hero levelled since the last report, in the order of their first level-up.
        int n = 0;
        foreach (KeyValuePair<string, CharacterLevelUpStatus> entry in info.CharacterLevelUpStatus)
        {
            string index = n.ToString(CultureInfo.InvariantCulture);
            body.Add(ServerMessage.CharacterIdPrefix + index, entry.Key)
                .Add(ServerMessage.CharacterPrevPrefix + index, entry.Value.PrevLevel)
                .Add(ServerMessage.CharacterCurPrefix + index, entry.Value.CurLevel);
            n++;
        }

        // The analytics milestones count the stage's play time, and a won stage, before the counters start again.
        analyticsPlayTimeHandler(info.TimeTaken);
        if (request.HasWon) analyticsStageClearHandler();
        info.TimeTaken = 0;
        info.GameSpeedTimeTaken = 0;
        info.AutoLevelUpTimeTaken = 0;
        info.Clear();
        Send(ServerMessage.StageClearInfo, body);

        stageReportTimeout.Stop();
        stageReportSession = session;
        stageReportTimeout = StartRoutine(waitForStageReport(), "stageReportTimeout");
    }

    /// <summary>The boosts' seconds left go down by the stage's time on the server too.</summary>
    public void RequestRechargeTimeUpdate(int timeTaken, Action<object?>? resultCallback, Action<object?>? errorCallback)
    {
        if (ndb is null || !IsConnected)
        {
            errorCallback?.Invoke(null);
            return;
        }
        Send(ServerMessage.RechargeTimesUpdate, new MessageBody()
            .Add(ServerMessage.RechargeTimesId, ndb.UserData.RechargeTimesId)
            .Add(ServerMessage.TimeTaken, timeTaken));
    }

    private IEnumerator waitForStageReport()
    {
        yield return new WaitForSecondsRealtime(StageReportTimeout);
        Log.Warn("the stage report got no answer in " + StageReportTimeout.ToString("0.#", CultureInfo.InvariantCulture)
            + " s; logging in again");
        releaseStageReport(logInAgain: true);
    }

    /// <summary>
    /// The stage report ends without a usable answer: its time-out stops and its error path runs, which releases the
    /// in-flight guard. With <paramref name="logInAgain"/> the session is dropped, and the login that follows starts a
    /// fresh stage.
    /// </summary>
    private void failStageReport(bool logInAgain)
    {
        if (!stageReportTimeout.IsRunning) return; // no report waits (an answer to one already given up on)
        stageReportTimeout.Stop();
        releaseStageReport(logInAgain);
    }

    private void releaseStageReport(bool logInAgain)
    {
        Action<object?>? error = stageClearInfoErrorCallback;
        stageClearInfoErrorCallback = null;
        stageClearInfoResultCallback = null;
        error?.Invoke(null);
        // A session lost meanwhile is already being replaced by the reconnect routine.
        if (logInAgain && session is not null && session == stageReportSession) Disconnect();
    }

    // The report stays pending while its answer is read: an answer that breaks its reading goes to the error path
    // (the dispatcher's failure hook), and only an answer read in full stops the time-out and reaches the game. Every
    // member is read before anything is stored, so an answer dropped as unreadable leaves the player's data as it was.
    partial void replyStageClearInfo(MessageReader message)
    {
        NetLocalDBManager db = Db;

        UserData user = message.Nested<UserData>(ServerMessage.UserData);
        bool pvp = message.TypedBool(ServerMessage.PvPEnabled);
        message.TypedBool(ServerMessage.BerserkEnabled);
        bool bonusBox = message.TypedBool(ServerMessage.BonusBoxEnabled);
        bool forge = message.TypedBool(ServerMessage.ItemForgeEnabled);
        bool dungeon = message.TypedBool(ServerMessage.DungeonEnabled);
        bool guild = message.TypedBool(ServerMessage.GuildCreationEnabled);
        bool achievement = message.TypedBool(ServerMessage.AchievementCleared);
        bool mail = message.TypedBool(ServerMessage.NotifyNewSystemMail);
        // A win the server did not count: the stage starts again, and the player is told why.
        string? winRefused = message.Has(ServerMessage.WinRefused) ? message.TypedString(ServerMessage.WinRefused) : null;
        QuestNotice? quests = message.Has(ServerMessage.NotifyDailyQuest) && message.Has(ServerMessage.NotifyWeeklyQuest)
            ? QuestNotice.Read(message)
            : null;
        List<CharacterSkillLevel>? skills = null;
        if (message.TryNested(ServerMessage.NewCharacterDatas, out List<CharacterData>? heroes))
            skills = message.NestedList<CharacterSkillLevel>(ServerMessage.NewCharacterSkillLevels);
        message.TryNested(ServerMessage.NewItemInstances, out List<ItemInstance>? items);
        RechargeTimes rechargeTimes = message.Nested<RechargeTimes>(ServerMessage.RechargeTimes);

        long itemPointBefore = db.UserData.ItemPoint;
        long charPointBefore = db.UserData.CharacterPoint;
        db.SetUserData(user, false);
        if (achievement) db.Listeners.AchievementScreen?.ToggleNotificationIcon(true);
        if (quests is { } notice) ShowQuestNotice(notice);
        if (mail) Listeners.SystemMail?.NotifyNewSystemMail();
        if (pvp)
        {
            db.UserData.PvPEnabled = true;
            foreach (CharacterDataObscured hero in db.CharacterDatas)
                if (hero.IsUnlocked && hero.ActiveType == 1) hero.PvPActiveType = 1;
            OpenFeature(ServerMessage.PvPEnabled);
        }
        if (dungeon)
        {
            db.UserData.DungeonEnabled = true;
            OpenFeature(ServerMessage.DungeonEnabled);
        }
        if (bonusBox)
        {
            db.UserData.BonusBoxEnabled = true;
            OpenFeature(ServerMessage.BonusBoxEnabled);
        }
        if (forge)
        {
            db.UserData.ItemForgeEnabled = true;
            OpenFeature(ServerMessage.ItemForgeEnabled);
        }
        if (guild && db.UserData.GuildName.Length == 0)
        {
            db.UserData.GuildCreationEnabled = true;
            OpenFeature(ServerMessage.GuildCreationEnabled);
        }
        if (heroes is not null)
        {
            db.Merge(heroes);
            db.Merge(skills!);
        }
        if (items is not null) db.Merge(items, true);

        db.UpdateCurrency();
        // Gold spent on levels after the report went out is not in the server's gold yet.
        double unreported = StageClearInfo.GoldGain;
        if (unreported != 0) db.Wallet?.PseudoAdd(ECurrencyType.Gold, unreported);
        if (db.UserData.ItemPoint > itemPointBefore) db.ReCheckAfterItemPointGain();
        db.SetRechargeTimes(rechargeTimes);

        var result = new StageClearInfoResult
        {
            NewCharacterDataList = heroes,
            NewItems = items,
            ItemPoint = db.UserData.ItemPoint - itemPointBefore,
            CharPoint = db.UserData.CharacterPoint - charPointBefore,
            IsPvPEnabled = pvp,
            IsBonusBoxEnabled = bonusBox,
            IsItemForgeEnabled = forge,
        };
        stageReportTimeout.Stop();
        stageClearInfoErrorCallback = null;
        if (winRefused is not null) Listeners.SystemMessageBanner?.ShowSystemMessage(Localization.Get(winRefused.Length > 0 ? winRefused : "StageWinRefused"));
        Action<StageClearInfoResult>? callback = stageClearInfoResultCallback;
        callback?.Invoke(result);
    }

    partial void replyRechargeTimeUpdate(MessageReader message) =>
        Db.SetRechargeTimes(message.Nested<RechargeTimes>(ServerMessage.RechargeTimes));

    private void OpenFeature(string key)
    {
        FeatureLocks?.Unlock(key);
        Listeners.SystemMessageBanner?.ShowSystemMessage(Localization.Get(key));
    }
}
