using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;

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
        var timeout = LoginManager.StepTimeoutSeconds;
        try
        {
            play.Net.RetryFirstDelay = 0.1f;
            var inner = play.Net.SessionFactory;
            var lose = 1;
            play.Net.SessionFactory = settings => new Tamberlyn.EndToEnd.Tests.Stage.DroppingSession(inner(settings), lostAnswer, () =>
            {
                if (lose-- <= 0) return false;
                LoginManager.StepTimeoutSeconds = 0.5f;
                return true;
            });
            play.RunUntil(() =>
            {
                if (LoginManager.Instance is { TimedOutSteps: > 0 }) LoginManager.StepTimeoutSeconds = timeout;
                return play.IsPlaying;
            }, "the first stage under way after the lost answer", 60);
            Assert.True(lose < 0, "the answer was lost on the way");
            Assert.Equal(1, LoginManager.Instance!.TimedOutSteps);
        }
        finally
        {
            LoginManager.StepTimeoutSeconds = timeout;
        }
    }
}
