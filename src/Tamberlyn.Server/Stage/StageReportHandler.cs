using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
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
/// Answers "StageClearInfo" (the end of a normal stage), whose answer carries the recharge times, and
/// "RechargeTimesUpdate" (a client of an earlier version asks for them after each answered report). The account is
/// the one the session logged in as; a body that names another user is refused (answered with the refusal, nothing
/// changed). Every taken report is written to the report log; a refused win, a stale
/// report and a refused claim are counted and logged and stored once per window (<see cref="StageRefusals"/>), and
/// a refused win's answer says so (<see cref="ServerMessage.WinRefused"/>), so the player hears why the stage
/// starts again.
/// </summary>
public sealed class StageReportHandler(IStageAccountStore accounts, IReadOnlyList<ItemBase> itemTable,
    Families.FamilyTables? tables = null, PointGainBounds? gainBounds = null, FightPace? pace = null,
    StageRefusals? refusals = null) : IMessageHandler, IPreparingHandler
{
    /// <summary>The text key a refused win's answer carries.</summary>
    public const string WinRefusedText = "StageWinRefused";

    public IReadOnlyCollection<string> MessageTypes => [ServerMessage.StageClearInfo, ServerMessage.RechargeTimesUpdate];

    public void Handle(RequestContext request) => Work(request, null)?.Invoke(request);

    /// <summary>
    /// A report is worked out beside the writer: the account as last committed (or as the last report left it), the
    /// rules, the answer; the writer is left the account's rows, the log row and the answer. A report whose account
    /// was written meanwhile is worked out again on the writer, with the pace of wins counted once.
    /// </summary>
    public PreparedRequest? Prepare(RequestContext request)
    {
        if (request.MessageType != ServerMessage.StageClearInfo || accounts is not AccountStageStore) return null;
        var decided = new Decisions();
        Action<RequestContext>? write = Work(request, decided);
        if (write is null) return PreparedRequest.Answered;
        return new PreparedRequest(request.Session.UserId ?? "", write, writer => Work(writer, decided)?.Invoke(writer));
    }

    // What is decided once per report, however often it is worked out: the pace's verdict on a win, and whether a
    // refusal is the one of its window to log.
    private sealed class Decisions
    {
        public bool PaceChecked;
        public string? TooFast;
        public bool? Logged;
    }

    // Everything but the writes; returns them (with the answer), or null when the request is answered already.
    private Action<RequestContext>? Work(RequestContext request, Decisions? decided)
    {
        if (!request.TryGetAccount(out string userId)) return null;
        if (request.MessageType == ServerMessage.RechargeTimesUpdate)
        {
            HandleRechargeTimes(request, userId);
            return null;
        }

        if (!StageReport.TryRead(request.Body, out StageReport report, out string error))
        {
            request.Refuse($"'{error}' missing or malformed");
            return null;
        }
        StageAccount? account = accounts.Load(request, userId);
        if (account is null)
        {
            request.Refuse($"no account {userId}");
            return null;
        }
        decided ??= new Decisions();
        // A win faster than any fight changes nothing; the answer brings the account as it is.
        if (report.HasWon && report.UserCurrentStage == account.User.CurrentStage && !decided.PaceChecked)
        {
            decided.TooFast = pace?.CheckWin(userId, report.TimeTaken);
            decided.PaceChecked = true;
        }
        if (report.HasWon && report.UserCurrentStage == account.User.CurrentStage && decided.TooFast is { } tooFast)
        {
            var refused = new StageOutcome { StageMatched = true, StageBefore = account.User.CurrentStage, StageAfter = account.User.CurrentStage, ClaimRefused = tooFast };
            bool logRow = decided.Logged ??= Note(request, userId, $"for stage {report.UserCurrentStage}: {tooFast}; refused");
            Utf8Body answer = Answer(account, refused, winRefused: true);
            double gold = account.User.Gold;
            return writer =>
            {
                if (logRow) StageReportLog.Add(writer, userId, report, refused, gold);
                writer.Reply(ServerMessage.StageClearInfo, answer);
            };
        }

        if (gainBounds is not null && StageRules.IsBossStage(account.User.CurrentStage))
            (account.ItemPointGainBound, account.CharacterPointGainBound) = gainBounds.For(account);
        bool speedBefore = account.User.DoubleSpeedTimeLeft > 0 || account.User.TripleSpeedTimeLeft > 0;
        StageOutcome outcome = StageRules.Apply(account, report, itemTable);
        if (tables is not null) StageRules.CountProgress(account, report, outcome, tables, request.UtcNow);
        bool logged = true;
        if (!outcome.StageMatched)
            logged = decided.Logged ??= Note(request, userId, $"for stage {report.UserCurrentStage}, account is on {outcome.StageBefore}; nothing taken");
        else if (outcome.ClaimRefused is not null)
            logged = decided.Logged ??= Note(request, userId, $": {outcome.ClaimRefused}; gold and levels not taken");
        // The user record is serialized once, for the answer and the save (which takes it over).
        Utf8Body userJson = Utf8Records.Serialize(account.User);
        Action<RequestContext> save = accounts is AccountStageStore store
            ? store.PrepareSave(account, outcome, userJson)
            : writer => accounts.Save(writer, account, outcome);
        Utf8Body reply = Answer(account, outcome, userJson: userJson);
        double goldAfter = account.User.Gold;
        // The report used up the last of the speed boosts: every session of the account hears so.
        ServerPush? expired = speedBefore && account.User.DoubleSpeedTimeLeft <= 0 && account.User.TripleSpeedTimeLeft <= 0
            ? ServerPushes.GameSpeedExpired(account.User) : null;
        return writer =>
        {
            save(writer);
            if (logged) StageReportLog.Add(writer, userId, report, outcome, goldAfter);
            writer.Reply(ServerMessage.StageClearInfo, reply);
            if (expired is { } push)
                foreach (var session in writer.Server.Sessions())
                    if (session.UserId == userId) writer.SendTo(session, push.Type, push.Json);
        };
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

    /// <summary>
    /// The answer body as UTF-8: every member the client reads, records as JSON text inside strings. Written with one
    /// writer into a buffer of the thread's, each record serialized as UTF-8 into another and written from there, and
    /// the whole copied once into a pooled body. <paramref name="userJson"/> is the user record already serialized
    /// (the save stores the same text).
    /// </summary>
    public static Utf8Body Answer(StageAccount account, StageOutcome outcome, bool winRefused = false, Utf8Body? userJson = null)
    {
        var (body, json) = AnswerWriter.Begin();
        json.WriteStartObject();
        if (userJson is { } user) json.WriteString(ServerMessage.UserData, user.Span);
        else AnswerWriter.Nested(json, ServerMessage.UserData, account.User);
        json.WriteBoolean(ServerMessage.PvPEnabled, outcome.PvPEnabled);
        json.WriteBoolean(ServerMessage.BerserkEnabled, outcome.BerserkEnabled);
        json.WriteBoolean(ServerMessage.BonusBoxEnabled, outcome.BonusBoxEnabled);
        json.WriteBoolean(ServerMessage.ItemForgeEnabled, outcome.ItemForgeEnabled);
        json.WriteBoolean(ServerMessage.DungeonEnabled, outcome.DungeonEnabled);
        json.WriteBoolean(ServerMessage.GuildCreationEnabled, outcome.GuildCreationEnabled);
        json.WriteBoolean(ServerMessage.AchievementCleared, outcome.AchievementCleared);
        json.WriteBoolean(ServerMessage.NotifyNewSystemMail, false);
        json.WriteBoolean(ServerMessage.NotifyDailyQuest, outcome.NotifyDailyQuest);
        json.WriteBoolean(ServerMessage.NotifyWeeklyQuest, outcome.NotifyWeeklyQuest);
        if (outcome.NewHeroes.Count > 0)
        {
            AnswerWriter.Nested(json, ServerMessage.NewCharacterDatas, outcome.NewHeroes);
            var skills = account.SkillLevels.FindAll(s => outcome.NewHeroes.Exists(h => h.CharacterType == s.CharacterType));
            AnswerWriter.Nested(json, ServerMessage.NewCharacterSkillLevels, skills);
        }
        if (outcome.NewItems.Count > 0) AnswerWriter.Nested(json, ServerMessage.NewItemInstances, outcome.NewItems);
        AnswerWriter.Nested(json, ServerMessage.RechargeTimes, account.RechargeTimes);
        if (winRefused) json.WriteString(ServerMessage.WinRefused, WinRefusedText);
        json.WriteEndObject();
        json.Flush();
        return Utf8Body.CopyOf(body.WrittenSpan);
    }

    // The writer of the answers' bodies, one per thread (reports are worked out on several).
    private static class AnswerWriter
    {
        // The records' text is escaped inside its string member only as JSON requires (a quote as \", not \u0022).
        private static readonly JsonWriterOptions BodyOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

        [ThreadStatic] private static ArrayBufferWriter<byte>? t_body;
        [ThreadStatic] private static Utf8JsonWriter? t_json;

        public static (ArrayBufferWriter<byte> Body, Utf8JsonWriter Json) Begin()
        {
            t_body ??= new ArrayBufferWriter<byte>(8192);
            t_body.ResetWrittenCount();
            if (t_json == null) t_json = new Utf8JsonWriter(t_body, BodyOptions);
            else t_json.Reset(t_body);
            return (t_body, t_json);
        }

        // A record as JSON text inside a string member: serialized as UTF-8, written as the member's value.
        public static void Nested<T>(Utf8JsonWriter json, string name, T value) => json.WriteString(name, Utf8Records.Write(value));
    }

    /// <summary>
    /// The recharge times as of now. The client sends the seconds the stage took; the boosts it would count down by
    /// them run on the server's clock (<see cref="Accounts.AccountClocks"/>), so nothing is taken off here.
    /// </summary>
    private void HandleRechargeTimes(RequestContext request, string userId)
    {
        if (!request.Body.TryGetProperty(ServerMessage.TimeTaken, out JsonElement member) || !ValueText.TryReadInt(member, out _))
        {
            request.Refuse($"'{ServerMessage.TimeTaken}' missing or malformed");
            return;
        }
        StageAccount? account = accounts.Load(request, userId);
        if (account is null) return;
        RechargeTimes times = account.RechargeTimes;
        accounts.Save(request, account, new StageOutcome { StageMatched = false });
        var (body, json) = AnswerWriter.Begin();
        json.WriteStartObject();
        AnswerWriter.Nested(json, ServerMessage.RechargeTimes, times);
        json.WriteEndObject();
        json.Flush();
        request.Reply(ServerMessage.RechargeTimesUpdate, Utf8Body.CopyOf(body.WrittenSpan));
    }
}
