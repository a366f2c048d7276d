/*
 * Keeps a row per logged stage report, pairing what the client claimed with what the server made
 * of it, and reads a user's rows back. StageReportHandler calls Add in its write step, just before
 * the reply, and leaves out repeated refusals within one window.
 */
using Microsoft.Data.Sqlite;
using Tamberlyn.Server.Handlers;
using Tamberlyn.Server.Store;

namespace Tamberlyn.Server.Stage;

/// <summary>One logged stage report.</summary>
public sealed record StageReportEntry(int Stage, bool HasWon, int StageAfter, double GoldClaimed, double GoldTaken,
    double GoldAfter, string? Refused);

/// <summary>The table of every stage report the server received, in arrival order.</summary>
public static class StageReportLog
{
    /// <summary>
    /// Stage, has_won and gold_claimed are the client's claims; stage_after and gold_taken come
    /// from the outcome. A report for stage 10 from an account on 12 stores stage 10, stage_after
    /// 12, gold_taken 0 and "stale stage". A win refused as too fast keeps has_won 1 with an
    /// unchanged stage_after.
    /// </summary>
    public static void Add(RequestContext request, string userId, StageReport report, StageOutcome outcome, double goldAfter)
    {
        using SqliteCommand insert = request.Command(
            """
            INSERT INTO stage_reports (user_id, stage, has_won, stage_after, gold_claimed, gold_taken, gold_after,
                                       normal_kills, boss_kills, seconds, refused, received_at)
            VALUES ($user, $stage, $won, $after, $claimed, $taken, $goldAfter, $normal, $boss, $seconds, $refused, $at)
            """,
            ("$user", userId), ("$stage", report.UserCurrentStage), ("$won", report.HasWon ? 1 : 0),
            ("$after", outcome.StageAfter), ("$claimed", report.GoldGain), ("$taken", outcome.GoldAccepted),
            ("$goldAfter", goldAfter), ("$normal", report.NormalMobCount), ("$boss", report.BossMobCount),
            ("$seconds", report.TimeTaken),
            ("$refused", outcome.StageMatched ? outcome.ClaimRefused : "stale stage"),
            ("$at", DateTime.UtcNow.Ticks));
        // A failed insert throws here, so the handler's reply after it is not reached.
        insert.ExecuteNonQuery();
    }

    /// <summary>The reports of <paramref name="userId"/>, oldest first.</summary>
    public static List<StageReportEntry> Read(ServerStore store, string userId) => store.InTransaction((connection, transaction) =>
    {
        using SqliteCommand read = ServerStore.Command(connection, transaction,
            """
            SELECT stage, has_won, stage_after, gold_claimed, gold_taken, gold_after, refused
            FROM stage_reports WHERE user_id = $user ORDER BY id
            """, ("$user", userId));
        using SqliteDataReader row = read.ExecuteReader();
        // Rows are copied out before the reader is disposed; a user without reports gets an empty
        // list.
        var entries = new List<StageReportEntry>();
        // Columns are read by position, so this order must match the SELECT.
        while (row.Read())
            entries.Add(new StageReportEntry(row.GetInt32(0), row.GetInt32(1) != 0, row.GetInt32(2), row.GetDouble(3),
                row.GetDouble(4), row.GetDouble(5), row.IsDBNull(6) ? null : row.GetString(6)));
        return entries;
    });
}
