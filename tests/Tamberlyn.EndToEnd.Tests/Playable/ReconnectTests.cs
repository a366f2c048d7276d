using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Operator;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>The program's own login screen and loading screen through a lost session and the login after it.</summary>
public sealed class ReconnectTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void A_reconnect_that_succeeds_on_its_first_attempt_hides_the_loading_screen_though_the_next_stage_was_pending()
    {
        play.ToBattle();
        play.Net.RetryFirstDelay = 0.1f;
        var logins = 0;
        play.Battle.StageStarted += _ => logins++;
        // A stage has just ended: its next stage is due in a moment when the session drops, and the server is still
        // there, so the first attempt logs in again at once.
        play.Battle.StartNewNormalStageAfterReceivedData(InGameManager.WonStageWait);
        play.Net.Disconnect();
        play.RunUntil(() => LoadingScreenManager.Instance!.IsVisible, "the reconnect's loading screen");
        play.RunUntil(() => play.Net.IsLoggedIn, "the login after the reconnect");
        // The old stage's next stage comes due while the login's first stage is being set up.
        Assert.True(play.Battle.IsStartingStage);
        play.Battle.StartNewStage(GameMode.Normal, false, false);
        play.RunUntil(() => play.IsPlaying && logins > 0, "the battle again with the loading screen gone");
    }

    [Theory]
    [InlineData("Login")]
    [InlineData("LoginData")]
    public void A_login_step_whose_answer_never_comes_times_out_and_the_login_starts_again_cleanly(string lostAnswer)
    {
        // The steps whose answers come keep the usual time-out, which a busy machine never reaches; only the step
        // whose answer is lost meets a short one, and the usual one is back for the login that follows.
        // The login screen is built with "main", after the preloader: it is looked up once the login is under way.
        static LoginManager? Login() => GameEngine.Current.Services.GetOrNull<LoginManager>();
        const float timeout = LoginManager.DefaultStepTimeoutSeconds;
        try
        {
            play.Net.RetryFirstDelay = 0.1f;
            var inner = play.Net.SessionFactory;
            var lose = 1;
            play.Net.SessionFactory = settings => new Tamberlyn.EndToEnd.Tests.Stage.DroppingSession(inner(settings), lostAnswer, () =>
            {
                if (lose-- <= 0) return false;
                Login()!.StepTimeoutSeconds = 0.5f;
                return true;
            });
            play.RunUntil(() =>
            {
                if (Login() is { TimedOutSteps: > 0 } login) login.StepTimeoutSeconds = timeout;
                return play.IsPlaying;
            }, "the first stage under way after the lost answer", 60);
            Assert.True(lose < 0, "the answer was lost on the way");
            Assert.Equal(1, LoginManager.Instance!.TimedOutSteps);
        }
        finally
        {
            if (Login() is { } login) login.StepTimeoutSeconds = timeout;
        }
    }

    [Fact]
    public void A_stage_that_ends_while_the_login_after_the_operator_s_change_is_under_way_goes_unreported_and_the_new_stage_is_fought_afresh()
    {
        play.ToBattle();
        play.Net.RetryFirstDelay = 0.1f;
        var director = new SceneObject("Test wave director").AddComponent<WaveDirector>();
        director.FightSeconds = 1.5;
        // The login after the operator's change gets its user record (the hundredth stage) and waits for its data
        // until the old stage's fight, still going on under the loading screen, has ended.
        HoldingSession? relogin = null;
        var inner = play.Net.SessionFactory;
        play.Net.SessionFactory = settings => relogin is null ? relogin = new HoldingSession(inner(settings), ServerMessage.LoginData) : inner(settings);
        var endedDuringLogin = false;
        play.Battle.StageReported += (_, _) => endedDuringLogin |= !play.Net.IsLoggedIn;
        var server = play.Game.LocalServer.Server!;
        var userId = play.Net.Database!.UserData.UserId;
        var reportedBefore = StageReportLog.Read(server.Store, userId).Count;
        Assert.StartsWith("ok", new OperatorCommands(server).Run(["set-stage", userId, "99"]));
        play.RunUntil(() => relogin is { Holding: > 0 } && play.Battle.CurrentStage == 99 && endedDuringLogin, "the old stage's end during the login", 60);
        relogin!.Release();
        play.RunUntil(() => play.IsPlaying, "the login's first stage");

        // Nothing claimed the old fight for the hundredth stage: its boss wave is fought before the stage is reported.
        var bossShown = false;
        play.RunUntil(() =>
        {
            bossShown |= play.IsPlaying && play.Battle is { CurrentStage: 99, SpawnIndex: 2, BossHitPointSliderVisible: true };
            return StageReportLog.Read(server.Store, userId).Count > reportedBefore;
        }, "the hundredth stage reported", 60);
        Assert.True(bossShown, "the boss wave was up before the hundredth stage was reported");
        Assert.All(StageReportLog.Read(server.Store, userId).Skip(reportedBefore), e => Assert.Equal(99, e.Stage));
    }
}
