/*
 * Runs the whole stage cycle, from login through a finished stage to the next start, with the test
 * in the server's place. The constructor connects a fake session, logs in and waits until the
 * first stage is running. A test then ends a stage with RequestStageClearInfo, may deliver a reply
 * built by Answer, and runs the host to see when the panel rises or the next stage starts.
 * BannerScreens takes the place of the screens around the battle and keeps the messages shown
 * there.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Tests.Net;

namespace Tamberlyn.Game.Tests.Stage;

/// <summary>The stage cycle on the starter account against a fake session: the test plays the server.</summary>
public sealed class StageFlowTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly NetLocalDBManager store;
    private readonly NetClientManager net;
    private readonly InGameManager igm;
    private readonly FakeSession session = new();
    private readonly BannerScreens screens = new();

    public StageFlowTests()
    {
        // A fixed seed makes the random choices repeat from run to run.
        GameRandom.Seed(3);
        store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        store.UserData.UserId = "u1";
        net = NetClientManager.Instance!;
        // The store and the session factory must be set before Connect, which uses the factory to
        // get the fake session.
        net.Database = store;
        net.SessionFactory = _ => session;
        net.Connect(null, null, null);
        session.Open();
        host.RunFrame();
        net.OnLoggedIn();
        igm = InGameManager.Instance!;
        // Set before the boot starts the first stage, so that the stage uses these screens from
        // the beginning.
        igm.Screens = screens;
        new StageBoot(igm, net).OnAllDataReceived();
        // Tests begin only when the stage has started and no scene is loading, since both flags
        // are read again later.
        host.RunUntil(() => !igm.IsStartingStage && !igm.IsSceneLoading, 600);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds the reply to a stage report: the user now stands on the given stage, which also
    /// becomes the highest. Gold is copied from the store so that the reply doesn't change it, and
    /// the feature and notice flags are off.
    /// </summary>
    private string Answer(int newStage) =>
        new MessageBody()
            .AddRecord("UserData", new UserData { UserId = "u1", CurrentStage = newStage, MaxStage = newStage, Gold = store.UserData.Gold })
            .Add("PvPEnabled", false).Add("BerserkEnabled", false).Add("BonusBoxEnabled", false).Add("ItemForgeEnabled", false)
            .Add("DungeonEnabled", false).Add("GuildCreationEnabled", false).Add("AchievementCleared", false)
            .Add("NotifyNewSystemMail", false).Add("NotifyDailyQuest", false).Add("NotifyWeeklyQuest", false)
            .AddRecord("RechargeTimes", new RechargeTimes())
            .ToJson();

    private int Reports => session.Sent.Count(m => m.Type == "StageClearInfo");

    /// <summary>Ends the stage's last wave, answers the report and measures the game time until the panel rises.</summary>
    private double EndStageAndTimeThePanel(bool won)
    {
        // Wave index 2 stands for the last wave, so the report ends the stage.
        igm.SpawnIndex = 2;
        igm.RequestStageClearInfo(won);
        // Requires exactly one report since the login, so a test can use this method only once.
        Assert.Equal(1, Reports);
        // A win moves the user one stage up; a loss sends the same stage back.
        session.Deliver("StageClearInfo", Answer(store.UserData.CurrentStage + (won ? 1 : 0)));
        double answeredAt = double.NaN;
        host.RunUntil(() =>
        {
            // Timing starts when the pending mark clears, not at Deliver, as the reply may be
            // handled in a later frame. If the mark never clears, the result stays NaN and the
            // comparison in the test fails.
            if (double.IsNaN(answeredAt) && !igm.HasAlreadyRequested) answeredAt = Time.GameTime;
            return igm.IsTransitionShown;
        }, 600);
        return Time.GameTime - answeredAt;
    }

    [Theory]
    [InlineData(true, false, InGameManager.WonStageWait)]
    [InlineData(true, true, InGameManager.HurdleStageWait)]
    [InlineData(false, false, InGameManager.LostStageWait)]
    public void The_panel_rises_after_the_wait_of_how_the_stage_ended(bool won, bool hurdle, float wait)
    {
        if (hurdle)
        {
            // The current stage equals the hurdle stage, so winning stage 150 clears the hurdle.
            // This case has its own wait and is the only one that shows a banner.
            store.UserData.CurrentStage = 150;
            store.UserData.MaxStage = 150;
            store.UserData.HurdleStage = 150;
        }
        // The tolerance of 0.02 s is slightly more than one frame at 60 per second, because the
        // panel can rise only on a frame.
        Assert.Equal(wait, EndStageAndTimeThePanel(won), 0.02);
        Assert.Equal(hurdle ? [Localization.Get("HurdleClear")] : Array.Empty<string>(), screens.Banners);

        // 0.5 s later the next stage starts; a second wave end while the answer was pending sent nothing.
        host.RunUntil(() => igm.IsStartingStage, 60);
        Assert.Equal(1, Reports);
    }

    [Fact]
    public void A_side_mode_entered_during_the_wait_cancels_the_next_stage()
    {
        igm.SpawnIndex = 2;
        igm.RequestStageClearInfo(true);
        igm.RequestStageClearInfo(true); // a second end while the report is in flight sends nothing
        session.Deliver("StageClearInfo", Answer(1));
        host.RunFor(1.0);
        // One second after the answer the wait is still running, so the cancel below hits a next
        // stage that is planned but not yet started.
        Assert.True(igm.IsTransitingToNewStage);

        igm.CancelNextNormalStage();
        host.RunFor(4.0);
        // Neither the panel nor a new stage may appear after four more seconds. The report count
        // of one also shows that the repeated end was dropped.
        Assert.False(igm.IsTransitionShown);
        Assert.False(igm.IsStartingStage);
        Assert.Equal(1, Reports);
    }

    [Fact]
    public void A_login_after_a_report_that_never_came_back_starts_clean()
    {
        igm.SpawnIndex = 2;
        igm.RequestStageClearInfo(true);
        // No answer is delivered in this test, so the mark stays set, and while it is set a
        // further stage end sends nothing.
        Assert.True(igm.HasAlreadyRequested);
        igm.StartNewStage(GameMode.DailyDungeon, false, false); // the player left for a side mode meanwhile
        host.RunFor(0.5);

        igm.StartNewStage(GameMode.Normal, true, false); // the relogin's first stage
        host.RunUntil(() => !igm.IsStartingStage, 600);
        // Starting the normal stage has to clear the old mark; otherwise the next stage end would
        // be swallowed and the count below would stay at one.
        Assert.False(igm.HasAlreadyRequested);
        igm.SpawnIndex = 2;
        igm.RequestStageClearInfo(true);
        Assert.Equal(2, Reports);
    }
}

/// <summary>The screens around the battle as a headless run has them, keeping the banners the battle asked for.</summary>
internal sealed class BannerScreens : IStageScreens
{
    /// <summary>
    /// Every call except ShowSystemMessage goes on to the headless screens, so the battle behaves
    /// as in a run without a window. A new interface member needs the same forwarding here.
    /// </summary>
    private readonly IStageScreens none = Tamberlyn.Game.Stage.HeadlessStageScreens.Instance;

    public List<string> Banners { get; } = [];

    /// <summary>
    /// The text is kept and not passed on; the hurdle test compares this list.
    /// </summary>
    public void ShowSystemMessage(string text) => Banners.Add(text);
    public void ToggleFrame(int count) => none.ToggleFrame(count);
    public void SetPartyFrame(Tamberlyn.Game.Battle.EntityBase unit, int frameIndex) => none.SetPartyFrame(unit, frameIndex);
    public void CheckLevelUpAll(bool withEffect) => none.CheckLevelUpAll(withEffect);
    public void AutoLevelUpAll() => none.AutoLevelUpAll();
    public void ResetChangedForThisStage() => none.ResetChangedForThisStage();
    public void ResetDamageMeter() => none.ResetDamageMeter();
    public void SetLoadingStatus(string localizationKey) => none.SetLoadingStatus(localizationKey);
    public void IncreaseLoadingBar(float value) => none.IncreaseLoadingBar(value);
    public void HideLoadingScreen() => none.HideLoadingScreen();
    /// <summary>
    /// The answer is handed back unchanged, since the caller learns from it whether a reward popup
    /// was shown.
    /// </summary>
    public bool ShowQueuedOfflineReward() => none.ShowQueuedOfflineReward();
    public void ShowBossLoot(IReadOnlyList<GachaResult> cards) => none.ShowBossLoot(cards);
    public void PlayBossConversation(ECharacterType boss) => none.PlayBossConversation(boss);
    public void StopConversation() => none.StopConversation();
    public void CheckSavedSpeed() => none.CheckSavedSpeed();
    public void SetMonthlyPackageLeft() => none.SetMonthlyPackageLeft();
    public void CancelPetMessage() => none.CancelPetMessage();
    public void SetReturnLocked(bool locked) => none.SetReturnLocked(locked);
}
