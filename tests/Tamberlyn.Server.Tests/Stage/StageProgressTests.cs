/*
 * Sends stage reports to a running game server and checks both its answers and the records it
 * stored. A test usually signs in a `FreshPlayer`, edits that player's stored records to a known
 * start, asks with `Report`, then reads quests, achievements or the user back from the store.
 * Apart from the outside-write test, which builds its own host, the tests share the fixture's
 * server, and with it one log and one hand-moved clock. That clock stands still unless a test
 * moves it, so the pace limits depend on the wins and seconds reported, not on how fast the
 * machine runs.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Stage;
using Tamberlyn.Server.Tests.Families;

namespace Tamberlyn.Server.Tests.Stage;

/// <summary>Stage reports count toward quests and achievements on the server, and the answer says what became claimable.</summary>
public sealed class StageProgressTests(FamilyServer server) : IClassFixture<FamilyServer>
{
    /// <summary>
    /// Every value goes out as text, numbers in the invariant culture, and no user is named, so the
    /// session decides the account. `stage` has to be the stage the account stands on, or the
    /// report counts as stale. The gains are strings so that a test can send something like
    /// "1e300".
    /// </summary>
    internal static object Report(int stage, bool won, int normal = 0, int boss = 0, int ultimates = 0, int seconds = 60,
        string gold = "0", string itemGain = "0", string charGain = "0", int speedSeconds = 0) => new Dictionary<string, string>
    {
        ["HasWon"] = won ? "True" : "False", ["UserCurrentStage"] = stage.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["sti1"] = normal.ToString(System.Globalization.CultureInfo.InvariantCulture), ["sti2"] = boss.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["sti3"] = ultimates.ToString(System.Globalization.CultureInfo.InvariantCulture), ["sti4"] = gold, ["sti5"] = itemGain, ["sti6"] = charGain,
        ["sti7"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), ["sti8"] = "0",
        ["sti9"] = speedSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Reads the stored record rather than the answer. `Single` also makes a missing or doubled
    /// quest row fail the test.
    /// </summary>
    private static long Count(FreshPlayer p, EQuestType type) =>
        p.List<Quest>(AccountRecords.Quests).Single(q => q.QuestType == (long)type).CurrentCount;

    private static long Count(FreshPlayer p, EAchievementType type) =>
        p.List<Achievement>(AccountRecords.Achievements).Single(a => a.AchievementType == (long)type).CurrentCount;

    /// <summary>
    /// The counters are preset just below their goals, so one report shows the crossing, and two
    /// later reports show what must not count.
    /// </summary>
    [Fact]
    public void A_won_boss_stage_counts_kills_the_clear_ultimates_and_a_clear_without_gold()
    {
        using var p = new FreshPlayer(server.Host);
        p.Ask("QuestList", new { }); // the day's login starts the periods first
        // Stage 9 is a boss stage, and the account has to stand on it before a report for it is
        // taken.
        p.EditUser(u => (u.CurrentStage, u.MaxStage) = (9, 9));
        p.EditList<Quest>(AccountRecords.Quests, l => l.Single(q => q.QuestType == (long)EQuestType.ClearStageDaily).CurrentCount = 19);
        // 8 stored plus the 3 reported gives 11, which passes the goal of 10 within a single
        // report.
        p.EditList<Achievement>(AccountRecords.Achievements, l => l.Single(a => a.AchievementType == (long)EAchievementType.UseUltimate).CurrentCount = 8);

        JsonElement answer = p.Ask("StageClearInfo", Report(9, won: true, normal: 12, boss: 1, ultimates: 3));
        Assert.True(answer.GetProperty("NotifyDailyQuest").GetBoolean());   // 20 of 20 stages cleared today
        Assert.False(answer.GetProperty("NotifyWeeklyQuest").GetBoolean());
        Assert.True(answer.GetProperty("AchievementCleared").GetBoolean());  // 11 ultimates of 10
        // One report feeds the daily and the weekly quest alike. Only the daily clear count was
        // preset, so it reads 19 + 1 = 20 while the weekly one reads 1.
        Assert.Equal((12L, 12L, 1L, 1L, 20L, 1L), (Count(p, EQuestType.KillNormalDaily), Count(p, EQuestType.KillNormalWeekly),
            Count(p, EQuestType.KillBossDaily), Count(p, EQuestType.KillBossWeekly), Count(p, EQuestType.ClearStageDaily), Count(p, EQuestType.ClearStageWeekly)));
        // The clear without gold counts because `Report` sends "0" as gold by default.
        Assert.Equal((1L, 11L, 1L), (Count(p, EAchievementType.KillBossAccum), Count(p, EAchievementType.UseUltimate), Count(p, EAchievementType.DontNeedGold)));

        // A lost fight counts its kills only; an already claimable achievement is no news; a stale report counts nothing.
        JsonElement lost = p.Ask("StageClearInfo", Report(10, won: false, normal: 5, boss: 1, ultimates: 1));
        Assert.False(lost.GetProperty("AchievementCleared").GetBoolean());
        Assert.False(lost.GetProperty("NotifyDailyQuest").GetBoolean());
        p.Ask("StageClearInfo", Report(3, won: true, normal: 9));
        // 12 + 5 = 17 normal kills: the lost fight adds its 5, the stale report's 9 are left out.
        // The boss count stays at 1 although the lost report claimed another.
        Assert.Equal((17L, 1L, 20L, 1L), (Count(p, EQuestType.KillNormalDaily), Count(p, EQuestType.KillBossDaily),
            Count(p, EQuestType.ClearStageDaily), Count(p, EAchievementType.DontNeedGold)));
        // The pet's gauge is credited with the same kills.
        Assert.Equal(12 + 1 + 5, p.Record<Tamberlyn.Server.Stage.PetGauge>("PetGauge").Kills);
    }

    [Fact]
    public void Claimed_kills_and_ultimates_beyond_what_the_stage_holds_are_cut()
    {
        using var p = new FreshPlayer(server.Host);
        // Stage 0 is no boss stage: a claimed boss kill does not count; kills stop at the stage's three waves.
        p.Ask("StageClearInfo", Report(0, won: true, normal: 100_000, boss: 50, ultimates: 100_000, seconds: 20));
        // The lower bound of 1 matters as much as the upper one: an excessive claim is trimmed,
        // and the rest of the report still counts.
        Assert.InRange(Count(p, EQuestType.KillNormalDaily), 1, 60);
        Assert.Equal(0, Count(p, EQuestType.KillBossDaily));
        Assert.Equal(0, Count(p, EAchievementType.KillBossAccum));
        // The ceiling follows the fight's length: 20 reported seconds allow at most 4 * 20 = 80
        // ultimates.
        Assert.InRange(Count(p, EAchievementType.UseUltimate), 1, 4 * 20);
    }

    [Fact]
    public void The_report_that_uses_up_the_speed_boost_brings_the_expiry_push()
    {
        using var p = new FreshPlayer(server.Host);
        // The reports claim 30 and then 60 seconds against 50 and 20 left. 30 cannot empty both
        // boosts, while 90 in total covers the 70 there are, so only the second report may bring
        // the push.
        p.EditUser(u => (u.DoubleSpeedTimeLeft, u.TripleSpeedTimeLeft) = (50, 20));
        p.Ask("StageClearInfo", Report(0, won: true, normal: 3, speedSeconds: 30));
        Assert.DoesNotContain(p.Client.Messages, m => m.Type == "GameSpeedExpired");
        p.Ask("StageClearInfo", Report(1, won: true, normal: 3, speedSeconds: 60));
        // The push is a message of its own type beside the report's answer, so it needs its own
        // wait.
        JsonElement pushed = p.Client.Await("GameSpeedExpired");
        UserData user = pushed.User();
        Assert.Equal((0L, 0L), (user.DoubleSpeedTimeLeft, user.TripleSpeedTimeLeft));
    }

    [Fact]
    public void Point_gain_amplifiers_follow_the_account_s_own_things_not_the_report()
    {
        // Plays the same boss win on a new account for each claim, so the differences in points
        // come from the claim alone and not from an earlier run's stage or points.
        long Gained(string claimed)
        {
            using var p = new FreshPlayer(server.Host);
            p.EditUser(u => (u.CurrentStage, u.MaxStage) = (9, 9));
            long before = p.User.ItemPoint;
            p.Ask("StageClearInfo", Report(9, won: true, normal: 3, boss: 1, itemGain: claimed));
            return p.User.ItemPoint - before;
        }

        long honest = Gained("0");
        long boss = (long)FormularManager.GetItemPointPerBoss(9);
        // With no gain claimed, the win pays exactly one boss's points; the 3 normal kills add
        // none.
        Assert.Equal(boss, honest);
        long claimedTwenty = Gained("20");
        // A claim of 20 and one of 1e300 pay the same, which shows both are held to one cap that
        // the report cannot raise.
        Assert.Equal(claimedTwenty, Gained("1e300"));
        Assert.True(claimedTwenty < boss * 3, $"a claim of x21 paid {claimedTwenty} of a boss's {boss}");
    }

    [Fact]
    public void Wins_faster_than_any_fight_are_refused_and_logged_and_the_stage_stays()
    {
        using var p = new FreshPlayer(server.Host);
        int stage = 0;
        JsonElement last = default;
        // The number of tries has to exceed `FightPace.BurstWins`, or no win would be refused.
        for (int n = 0; n < 40; n++)
        {
            last = p.Ask("StageClearInfo", Report(stage, won: true, normal: 3, seconds: 1));
            // Taking the stage from the answer keeps the next report current: after a refused win
            // the same stage is sent again, so it is the pace and not staleness that stops it.
            stage = last.User().CurrentStage;
        }
        // The first win starts the count, then the burst: the rest come faster than any fight (the test's clock stands still).
        Assert.Equal(FightPace.BurstWins, stage);
        Assert.Equal(stage, p.User.CurrentStage);
        Assert.Contains(server.Host.Server.Log.Recent(), line => line.Contains("faster than any fight; refused"));
        // A second on the clock makes room for two more wins, and no more.
        server.Host.Clock.Now += TimeSpan.FromSeconds(2 * FightPace.MinSecondsPerWin);
        // Three tries for two free places, so the last one proves that the allowance ends there.
        for (int n = 0; n < 3; n++) stage = p.Ask("StageClearInfo", Report(stage, won: true, normal: 3, seconds: 1)).User().CurrentStage;
        Assert.Equal(FightPace.BurstWins + 2, stage);

        // Claimed fight seconds cannot run ahead of the clock either.
        using var q = new FreshPlayer(server.Host);
        q.Ask("StageClearInfo", Report(0, won: true, normal: 3, seconds: 10));
        // The clock has not moved since this player's first win, so 3000 claimed seconds are
        // refused and the stage stays at 1.
        Assert.Equal(1, q.Ask("StageClearInfo", Report(1, won: true, normal: 3, seconds: 3000)).User().CurrentStage);
        Assert.Contains(server.Host.Server.Log.Recent(), line => line.Contains("of fighting claimed"));
    }

    /// <summary>
    /// The handler may reuse an account it kept from the last report, so a write made in between
    /// has to show in the next answer instead of being overwritten by the kept copy.
    /// </summary>
    [Fact]
    public void The_account_kept_between_reports_gives_way_to_any_other_change()
    {
        using var p = new FreshPlayer(server.Host);
        p.Ask("StageClearInfo", Report(0, won: true, normal: 3));
        p.EditUser(u => u.Gem = 777);                                  // another family's write
        Assert.Equal(777, p.Ask("StageClearInfo", Report(1, won: true, normal: 3)).User().Gem);
        p.Ask("InvestmentLevelUp", new { InvestmentId = "none" });    // a refused request writes nothing
        JsonElement third = p.Ask("StageClearInfo", Report(2, won: true, normal: 3, gold: "5"));
        Assert.Equal((3, 777L), (third.User().CurrentStage, p.User.Gem));
        // The answer and the store must agree on gold after the third report, or the kept account
        // would have drifted from the saved one.
        Assert.Equal(third.User().Gold, p.User.Gold);
    }

    [Fact]
    public async Task A_write_from_outside_the_request_queue_just_after_a_report_s_answer_is_not_written_over()
    {
        // The write lands after the answer went out and before the report's own after-commit work: the moment an
        // operator's change or a test's edit meets on a busy machine.
        await using var host = new AccountServer();
        // Filled in after the login. The write below captures the variable, not its value, and
        // runs only once a report goes through the wrapper.
        string? userId = null;
        // Wraps the registered handler itself, not a new one, so the wrapped report and the plain
        // one after it share whatever that handler keeps between reports.
        var reports = (StageReportHandler)host.Server.Handlers.Find("StageClearInfo")!;
        host.Server.Handlers.Register(new ReportThenWrite(reports, () => host.Server.Store.InTransaction((c, t) =>
        {
            var accounts = new AccountStore(c, t);
            UserData user = accounts.LoadUser(userId!)!;
            user.Gem = 777;
            accounts.SaveUser(user);
        })));
        using var client = new TestClient(host.Server).Connect();
        userId = client.Login("device-outside-write").User().UserId;

        // Goes in under the wrapper's type, but the real handler answers it as StageClearInfo,
        // which is why the next line waits for that type.
        client.Send(ReportThenWrite.Type, Report(0, won: true, normal: 3));
        client.Await("StageClearInfo");
        client.Send("StageClearInfo", Report(1, won: true, normal: 3));
        UserData after = client.Await("StageClearInfo", 1).User();
        // Stage 2 shows that both wins counted, and 777 that the second report started from the
        // outside write.
        Assert.Equal((2, 777L), (after.CurrentStage, after.Gem));
    }

    /// <summary>Runs the stage report, with a write of its own queued to run as soon as the answer is sent.</summary>
    private sealed class ReportThenWrite(StageReportHandler reports, Action write) : Tamberlyn.Server.Handlers.IMessageHandler
    {
        public const string Type = "StageClearInfoThenWrite";

        public IReadOnlyCollection<string> MessageTypes => [Type];

        public void Handle(Tamberlyn.Server.Handlers.RequestContext request)
        {
            // Queued before the report is handled, so it stands ahead of any after-commit work the
            // report queues. With the two lines swapped, the test would miss the moment it is
            // about.
            request.AfterCommit(write);
            reports.Handle(request);
        }
    }
}
