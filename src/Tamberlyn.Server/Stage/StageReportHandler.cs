using System.Text;
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Handlers;

namespace Tamberlyn.Server.Stage;

/// <summary>Where the stage report reads and writes an account, inside the request's transaction.</summary>
public interface IStageAccountStore
{
    /// <summary>The account of <paramref name="userId"/>, or null when there is none.</summary>
    StageAccount? Load(RequestContext request, string userId);

    /// <summary>Writes back what <see cref="StageRules.Apply"/> changed.</summary>
    void Save(RequestContext request, StageAccount account, StageOutcome outcome);
}

/// <summary>
/// Answers "StageClearInfo" (the end of a normal stage) and "RechargeTimesUpdate" (sent after each answered
/// report). The account is the one the session logged in as; a body that names another user is refused (answered
/// with the refusal, nothing changed). Every taken report is written to the report log; a refused win, a stale
/// report and a refused claim are counted and logged and stored once per window (<see cref="StageRefusals"/>), and
/// a refused win's answer says so (<see cref="ServerMessage.WinRefused"/>), so the player hears why the stage
/// starts again.
/// </summary>
public sealed class StageReportHandler(IStageAccountStore accounts, IReadOnlyList<ItemBase> itemTable,
    Families.FamilyTables? tables = null, PointGainBounds? gainBounds = null, FightPace? pace = null,
    StageRefusals? refusals = null) : IMessageHandler
{
    /// <summary>The text key a refused win's answer carries.</summary>
    public const string WinRefusedText = "StageWinRefused";

    public IReadOnlyCollection<string> MessageTypes => [StageKeys.StageClearInfo, StageKeys.RechargeTimesUpdate];

    public void Handle(RequestContext request)
    {
        if (!request.TryGetAccount(out string userId)) return;
        if (request.MessageType == StageKeys.RechargeTimesUpdate)
        {
            HandleRechargeTimes(request, userId);
            return;
        }

        if (!StageReport.TryRead(request.Body, out StageReport report, out string error))
        {
            request.Refuse($"'{error}' missing or malformed");
            return;
        }
        StageAccount? account = accounts.Load(request, userId);
        if (account is null)
        {
            request.Refuse($"no account {userId}");
            return;
        }
        // A win faster than any fight changes nothing; the answer brings the account as it is.
        if (report.HasWon && report.UserCurrentStage == account.User.CurrentStage
            && pace?.CheckWin(userId, report.TimeTaken) is { } tooFast)
        {
            var refused = new StageOutcome { StageMatched = true, StageBefore = account.User.CurrentStage, StageAfter = account.User.CurrentStage, ClaimRefused = tooFast };
            if (Note(request, userId, $"for stage {report.UserCurrentStage}: {tooFast}; refused"))
                StageReportLog.Add(request, userId, report, refused, account.User.Gold);
            request.Reply(StageKeys.StageClearInfo, Answer(account, refused, winRefused: true));
            return;
        }

        if (gainBounds is not null && StageRules.IsBossStage(account.User.CurrentStage))
            (account.ItemPointGainBound, account.CharacterPointGainBound) = gainBounds.For(account);
        bool speedBefore = account.User.DoubleSpeedTimeLeft > 0 || account.User.TripleSpeedTimeLeft > 0;
        StageOutcome outcome = StageRules.Apply(account, report, itemTable);
        if (tables is not null) StageRules.CountProgress(account, report, outcome, tables, request.UtcNow);
        bool logged = true;
        if (!outcome.StageMatched)
            logged = Note(request, userId, $"for stage {report.UserCurrentStage}, account is on {outcome.StageBefore}; nothing taken");
        else if (outcome.ClaimRefused is not null)
            logged = Note(request, userId, $": {outcome.ClaimRefused}; gold and levels not taken");
        accounts.Save(request, account, outcome);
        if (logged) StageReportLog.Add(request, userId, report, outcome, account.User.Gold);
        request.Reply(StageKeys.StageClearInfo, Answer(account, outcome));
        // The report used up the last of the speed boosts: every session of the account hears so.
        if (speedBefore && account.User.DoubleSpeedTimeLeft <= 0 && account.User.TripleSpeedTimeLeft <= 0)
        {
            ServerPush expired = ServerPushes.GameSpeedExpired(account.User);
            foreach (var session in request.Server.Sessions())
                if (session.UserId == userId) request.SendTo(session, expired.Type, expired.Json);
        }
    }

    /// <summary>Counts a refused report; true when it is the one of its window to log (logged here) and store.</summary>
    private bool Note(RequestContext request, string userId, string what)
    {
        long unlogged = 0;
        if (refusals is not null && !refusals.Note(userId, out unlogged)) return false;
        request.Server.Log.Write($"stage report from {request.Session} {what}"
            + (unlogged > 0 ? $" ({unlogged} more refused since the last line)" : ""));
        return true;
    }

    /// <summary>The answer body: every member the client reads, records as JSON text inside strings.</summary>
    public static string Answer(StageAccount account, StageOutcome outcome, bool winRefused = false)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(StageKeys.UserData, SharedJson.Serialize(account.User));
            json.WriteBoolean("PvPEnabled", outcome.PvPEnabled);
            json.WriteBoolean("BerserkEnabled", outcome.BerserkEnabled);
            json.WriteBoolean("BonusBoxEnabled", outcome.BonusBoxEnabled);
            json.WriteBoolean("ItemForgeEnabled", outcome.ItemForgeEnabled);
            json.WriteBoolean("DungeonEnabled", outcome.DungeonEnabled);
            json.WriteBoolean("GuildCreationEnabled", outcome.GuildCreationEnabled);
            json.WriteBoolean("AchievementCleared", outcome.AchievementCleared);
            json.WriteBoolean("NotifyNewSystemMail", false);
            json.WriteBoolean("NotifyDailyQuest", outcome.NotifyDailyQuest);
            json.WriteBoolean("NotifyWeeklyQuest", outcome.NotifyWeeklyQuest);
            if (outcome.NewHeroes.Count > 0)
            {
                json.WriteString(StageKeys.NewCharacterDatas, SharedJson.Serialize(outcome.NewHeroes));
                var skills = account.SkillLevels.FindAll(s => outcome.NewHeroes.Exists(h => h.CharacterType == s.CharacterType));
                json.WriteString(StageKeys.NewCharacterSkillLevels, SharedJson.Serialize(skills));
            }
            if (outcome.NewItems.Count > 0)
                json.WriteString(StageKeys.NewItemInstances, SharedJson.Serialize(outcome.NewItems));
            json.WriteString(StageKeys.RechargeTimes, SharedJson.Serialize(account.RechargeTimes));
            if (winRefused) json.WriteString(ServerMessage.WinRefused, WinRefusedText);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>
    /// The recharge times as of now. The client sends the seconds the stage took; the boosts it would count down by
    /// them run on the server's clock (<see cref="Accounts.AccountClocks"/>), so nothing is taken off here.
    /// </summary>
    private void HandleRechargeTimes(RequestContext request, string userId)
    {
        if (!request.Body.TryGetProperty(StageKeys.TimeTaken, out JsonElement member) || !ValueText.TryReadInt(member, out _))
        {
            request.Refuse($"'{StageKeys.TimeTaken}' missing or malformed");
            return;
        }
        StageAccount? account = accounts.Load(request, userId);
        if (account is null) return;
        RechargeTimes times = account.RechargeTimes;
        accounts.Save(request, account, new StageOutcome { StageMatched = false });
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString(StageKeys.RechargeTimes, SharedJson.Serialize(times));
            json.WriteEndObject();
        }
        request.Reply(StageKeys.RechargeTimesUpdate, Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length));
    }
}
