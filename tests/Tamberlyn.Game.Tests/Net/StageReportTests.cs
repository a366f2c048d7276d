/*
 * Follows the stage report from the running totals of a fight through RequestStageClearInfo to its
 * answer, its immediate failure or its time-out. Tests fill the manager's StageClearInfo, send the
 * report and then feed in an answer or run frames by hand, so time passes just as far as the host
 * is driven. The helpers create heroes, build a full answer and pick out a sent report by its
 * position.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

public sealed class StageReportTests : IDisposable
{
    private readonly NetKit kit = new();

    public void Dispose() => kit.Dispose();

    /// <summary>
    /// Stores plain records first and then looks each one up by id, which yields the obscured form
    /// that Subtract and GoldLevel work on.
    /// </summary>
    private CharacterDataObscured[] Heroes(int count)
    {
        var heroes = new List<CharacterData>();
        for (int i = 0; i < count; i++) heroes.Add(new CharacterData { Id = "hero-" + i, CharacterType = i, IsUnlocked = true });
        kit.Database.SetCharacterDatas(heroes);
        return heroes.Select(h => kit.Database.GetCharacterData(h.Id)!).ToArray();
    }

    /// <summary>
    /// Builds a full answer around the given user. ItemForgeEnabled is the one switch set to true,
    /// so a test can tell that it was really read.
    /// </summary>
    private static string Answer(UserData user) =>
        new MessageBody()
            .AddRecord("UserData", user)
            .Add("PvPEnabled", false).Add("BerserkEnabled", false).Add("BonusBoxEnabled", false).Add("ItemForgeEnabled", true)
            .Add("DungeonEnabled", false).Add("GuildCreationEnabled", false).Add("AchievementCleared", false)
            .Add("NotifyNewSystemMail", false).Add("NotifyDailyQuest", false).Add("NotifyWeeklyQuest", false)
            .AddRecord("RechargeTimes", new RechargeTimes())
            .ToJson();

    /// <summary>
    /// Counts reports from zero in sending order and skips other message types; ElementAt throws if
    /// too few were sent.
    /// </summary>
    private static JsonElement Body(FakeSession session, int index = 0) =>
        JsonDocument.Parse(session.Sent.Where(m => m.Type == "StageClearInfo").ElementAt(index).Json).RootElement;

    [Fact]
    public void Every_gold_level_goes_out_once_and_the_answer_keeps_what_was_bought_after_sending()
    {
        FakeSession session = kit.Online();
        kit.Database.SetUserData(new UserData { UserId = "u1", Gold = 10_000, CurrentStage = 4 }, true);
        CharacterDataObscured[] heroes = Heroes(5);
        StageClearInfoObscured info = kit.Manager.StageClearInfo;
        info.AddGold(300);
        foreach (CharacterDataObscured hero in heroes)
        {
            // The running total starts at 300 and drops by 50 per hero: 250, 200, 150, 100, 50.
            // The last value is what sti4 must hold.
            info.Subtract(hero, 50);
            hero.GoldLevel++;
        }

        StageClearInfoResult? result = null;
        kit.Manager.RequestStageClearInfo(new StageClearInfoRequest { HasWon = true }, r => result = r, null);
        JsonElement body = Body(session);
        Assert.Equal("True", body.GetProperty("HasWon").GetString());
        Assert.Equal("4", body.GetProperty("UserCurrentStage").GetString());
        Assert.Equal("50", body.GetProperty("sti4").GetString());
        Assert.Equal("hero-4", body.GetProperty("ic4").GetString()); // all five, not only four
        Assert.Equal(1, body.GetProperty("ac4").GetDouble());

        // A level bought while the answer is on its way belongs to the next report.
        kit.Database.Wallet!.PseudoSubtract(ECurrencyType.Gold, 80);
        // The purchase is booked in the wallet and in the report, as both must survive the answer.
        info.Subtract(heroes[0], 80);
        heroes[0].GoldLevel++;

        // The server's 10,050 gold is the old 10,000 plus the 50 left over in the report; it knows
        // nothing of the 80 spent since.
        kit.Receive("StageClearInfo", Answer(new UserData { UserId = "u1", Gold = 10_050, CurrentStage = 5 }));
        Assert.NotNull(result);
        Assert.True(result.IsItemForgeEnabled);
        Assert.Equal(10_050 - 80, kit.Database.Wallet.GetCurrency(ECurrencyType.Gold));

        kit.Manager.RequestStageClearInfo(new StageClearInfoRequest { HasWon = false }, null, null);
        JsonElement next = Body(session, 1);
        // The second report starts again from zero, so one purchase of 80 gives -80.
        Assert.Equal("-80", next.GetProperty("sti4").GetString());
        Assert.Equal("hero-0", next.GetProperty("ic0").GetString());
        Assert.Equal(1, next.GetProperty("dp0").GetDouble());
        // Hero-0 was raised twice in all, while dp0 holds the level the first report had already
        // sent.
        Assert.Equal(2, next.GetProperty("ac0").GetDouble());
        // The other four levels went out before and must not be repeated.
        Assert.False(next.TryGetProperty("ic1", out _));
    }

    [Fact]
    public void Not_connected_the_report_fails_at_once_and_its_time_counts_on()
    {
        kit.Database.UserData.UserId = "u1";
        kit.Manager.StageClearInfo.AddTimeTaken(40);
        bool failed = false;
        kit.Manager.RequestStageClearInfo(new StageClearInfoRequest { HasWon = true }, _ => { }, _ => failed = true);
        Assert.True(failed);
        // The 40 seconds stay in the totals, so a later report can still include them.
        Assert.Equal(40, kit.Manager.StageClearInfo.TimeTaken);
    }

    [Fact]
    public void Reconnected_but_not_yet_logged_in_the_report_fails_at_once_and_nothing_waits_for_the_login()
    {
        FakeSession first = kit.Online();
        kit.Database.SetUserData(new UserData { UserId = "u1", CurrentStage = 4 }, true);
        first.Lose();
        // Gives the manager a second of frames to open a new session, which Last then returns.
        kit.Host.RunFrames(60);
        FakeSession second = kit.Last;
        // The session is open but OnLoggedIn has not been called, which is the state under test.
        second.Open();
        kit.Host.RunFrame();
        // The login's records arrive (the operator moved the account on) while the old stage's fight goes on.
        kit.Database.SetUserData(new UserData { UserId = "u1", CurrentStage = 99 }, true);
        kit.Manager.StageClearInfo.AddTimeTaken(40);

        bool failed = false;
        kit.Manager.RequestStageClearInfo(new StageClearInfoRequest { HasWon = true }, _ => { }, _ => failed = true);
        Assert.True(failed);
        Assert.False(kit.Manager.IsStageReportPending);
        Assert.Equal(0, kit.Manager.PendingRequestCount);

        // A request kept for the login would go out at this point, carrying the old fight under
        // stage 99.
        kit.Manager.OnLoggedIn();
        Assert.DoesNotContain(second.Sent, m => m.Type == ServerMessage.StageClearInfo);
    }

    [Fact]
    public void A_report_without_an_answer_is_released_after_its_time_out_and_the_session_is_dropped()
    {
        FakeSession session = kit.Online();
        kit.Manager.StageReportTimeout = 3f;
        int failures = 0;
        kit.Manager.RequestStageClearInfo(new StageClearInfoRequest { HasWon = true }, _ => { }, _ => failures++);
        // At 60 frames a second this is two seconds, short of the three-second limit.
        for (int i = 0; i < 60 * 2; i++) kit.Host.RunFrame();
        Assert.Equal(0, failures);
        Assert.True(kit.Manager.IsStageReportPending);

        // Now four seconds have passed, so the failure must have come, and just once.
        for (int i = 0; i < 60 * 2; i++) kit.Host.RunFrame();
        Assert.Equal(1, failures);
        Assert.True(session.Stopped);
        Assert.True(kit.Sessions.Count > 1, "a new session logs in again");
    }
}
