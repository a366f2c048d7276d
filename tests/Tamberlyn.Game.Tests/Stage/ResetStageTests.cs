/*
 * Checks the panel that sends the player back to the first stage for a reward, in a plain, a gem
 * and an advert form. Open sets the user's stage and gems and clicks the button that opens the
 * panel. A fake client records each request and holds its callback, so a test decides when the
 * server answers and can check the state before and after. The countdown reads a clock that moves
 * only when a test changes it, while the video runs on the host's frames.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class ResetStageTests : IDisposable
{
    private sealed class FakeClient : IReturnToFirstStageClient
    {
        public readonly List<EResetStageType> Sent = new();
        public Action<ReturnToFirstStageResult>? Answer;

        public void RequestReturnToFirstStage(EResetStageType type, Action<ReturnToFirstStageResult> onResult)
        {
            Sent.Add(type);
            // Only the latest callback is kept, and it isn't called here. A request stays pending
            // until the test calls Answer itself.
            Answer = onResult;
        }
    }

    private sealed class FixedClock : IClock
    {
        public long UtcNowTicks { get; set; } = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;
    }

    private readonly ExtrasFixture _f = new();
    private readonly FakeClient _client = new();
    private readonly FixedClock _clock = new();

    public ResetStageTests()
    {
        // The fakes are registered after the fixture is built, as the services belong to the
        // current engine, and before any test opens the panel.
        GameEngine.Current.Services.Register<IReturnToFirstStageClient>(_client);
        GameEngine.Current.Services.Register<IClock>(_clock);
        // A last advert time of 0 lies more than 24 hours back, so the advert return starts out
        // available.
        _f.Db.SetRechargeTimes(new RechargeTimes { DoubleReturnAd = 0 });
    }

    public void Dispose()
    {
        // The video is reached through a shared object and not owned by the fixture, so it is
        // closed separately, while the fixture still exists.
        RewardedVideo.Shared.Close();
        _f.Dispose();
    }

    private static ResetStageManager Panel => ResetStageManager.Instance!;

    private void Open(int stage, long gem = 0)
    {
        // The user's record must be in place before the click, because the stage decides whether
        // the panel opens at all.
        _f.SetUser(stage, stage, gem);
        _f.Ui.Click("ReturnToFirstStageButton");
        _f.Host.RunFrames(2);
    }

    [Fact]
    public void Below_stage_51_the_panel_stays_closed_with_the_limit_alert()
    {
        // Stages count from zero: 49 is the fiftieth and still refused, while 50 is the
        // fifty-first and the first to open the panel.
        Open(49);
        Assert.False(Panel.IsVisible);
        Assert.Equal(string.Format(Localization.Get("ReturnLimit"), 50), _f.Alert.MessageText);
        // The alert is closed first so that it isn't left over the second attempt.
        _f.Alert.HidePopup(true);

        Open(50);
        Assert.True(Panel.IsVisible);
        Assert.Same(Panel, _f.Igm.TopPanel);
    }

    [Fact]
    public void The_rewards_show_the_base_and_twice_the_base()
    {
        Open(100);
        Assert.Equal("470", Panel.PlainRewardText);
        Assert.Equal("940", Panel.GemRewardText);
        Assert.Equal("940", Panel.AdRewardText);
        Assert.Equal(470, ResetStageManager.RewardOf(100, 0f));
    }

    [Fact]
    public void A_plain_return_restarts_at_the_first_stage_on_the_answer_and_only_then()
    {
        Open(60);
        _f.Meter.CalculateDamageMeter(0, 1f, 500);
        _f.Ui.Click("ReturnToFirstTown");
        Assert.Equal([EResetStageType.Normal], _client.Sent);
        Assert.False(Panel.PlainButtonOn);
        Assert.False(Panel.GemButtonOn);
        _f.Ui.Click("ReturnToFirstTown");
        Assert.Single(_client.Sent); // no second return while one is out
        // Sending the request must not reset anything yet: the damage noted before the click is
        // still there until the answer comes.
        Assert.Equal(500, _f.Meter.DamageOf(0));

        _client.Answer!(new ReturnToFirstStageResult { HasSufficientCurrency = true });
        Assert.False(Panel.IsVisible);
        Assert.Equal(0, _f.Meter.DamageOf(0));
        Assert.True(_f.Igm.IsSceneLoading);
        // The buttons went off when the request was sent and must be on again after the answer, or
        // the next opening would offer no return.
        Assert.True(Panel.PlainButtonOn);
        Assert.True(Panel.LockIcon!.ActiveSelf);
    }

    [Fact]
    public void The_gem_return_needs_110_gems_on_the_phone_and_a_refusal_only_alerts()
    {
        Open(60, gem: 109);
        _f.Ui.Click("ReturnWithTwiceButton");
        // One gem short, the panel refuses by itself, and nothing reaches the client.
        Assert.Empty(_client.Sent);

        _f.Alert.HidePopup(true);
        _f.SetUser(60, 60, 110);
        _f.Ui.Click("ReturnWithTwiceButton");
        Assert.Equal([EResetStageType.DoubleGem330], _client.Sent);
        Assert.Equal(110, _f.Wallet.GetCurrency(ECurrencyType.Gem)); // the server's record brings the new balance

        _client.Answer!(new ReturnToFirstStageResult { HasSufficientCurrency = false });
        Assert.Equal(Localization.Get("NotEnoughGem"), _f.Alert.MessageText);
        // After a refusal the panel stays open with its button on, so the player can try again or
        // choose another return.
        Assert.True(Panel.IsVisible);
        Assert.True(Panel.GemButtonOn);
    }

    [Fact]
    public void The_advert_return_counts_down_24_hours_after_the_last_one()
    {
        // The last advert was 54 min 51 s ago, and 24:00:00 less 0:54:51 leaves 23:05:09.
        _f.Db.SetRechargeTimes(new RechargeTimes { DoubleReturnAd = _clock.UtcNowTicks - TimeSpan.FromMinutes(54).Ticks - TimeSpan.FromSeconds(51).Ticks });
        Open(60);
        // The clock stands still during these 1.1 s; they only give the panel time to refresh its
        // text. The same wait follows each later change of the clock.
        _f.Host.RunFor(1.1);
        Assert.Equal("23:05:09", Panel.AdTimeLeft);
        Assert.False(Panel.AdButtonOn);

        _clock.UtcNowTicks += TimeSpan.FromHours(23).Ticks;
        _f.Host.RunFor(1.1);
        Assert.Equal("0:05:09", Panel.AdTimeLeft);

        // 5 min 9 s were left, so 6 more minutes pass the end. The text must then be empty, not
        // negative.
        _clock.UtcNowTicks += TimeSpan.FromMinutes(6).Ticks;
        _f.Host.RunFor(1.1);
        Assert.Equal("", Panel.AdTimeLeft);
        Assert.True(Panel.AdButtonOn);
    }

    [Fact]
    public void Only_the_reward_of_this_panels_video_sends_the_advert_return()
    {
        var video = RewardedVideo.Shared;
        video.WatchSeconds = 0.2f;
        video.Load("unit");
        // Loading takes time, so the host runs before the video is used. Each later showing gets
        // its own Load and wait.
        _f.Host.RunFor(1);
        Open(60);
        _f.Host.RunFor(1.1);

        // A video closed early: the mark goes and the buttons come back.
        video.CloseEarly = true;
        _f.Ui.Click("ReturnWithTwiceAdButton");
        // The mark ties the coming reward to this panel. It has to go when the video closes early,
        // or a later video's reward could be taken for this one.
        Assert.True(Panel.IsAwaitingAdReward);
        _f.Host.RunFor(3);
        Assert.False(Panel.IsAwaitingAdReward);
        Assert.True(Panel.PlainButtonOn);
        Assert.Empty(_client.Sent);

        // Another screen's video pays its own reward only.
        video.CloseEarly = false;
        video.Load("unit");
        _f.Host.RunFor(1);
        // Shown directly and not through the panel's button, so the panel isn't waiting for a
        // reward and must send nothing.
        video.Show();
        _f.Host.RunFor(3);
        Assert.Empty(_client.Sent);

        video.Load("unit");
        _f.Host.RunFor(1);
        _f.Ui.Click("ReturnWithTwiceAdButton");
        _f.Host.RunFor(3);
        Assert.Equal([EResetStageType.DoubleAd], _client.Sent);
    }

    [Fact]
    public void Without_a_loaded_video_the_advert_button_alerts()
    {
        Open(60);
        _f.Host.RunFor(1.1);
        _f.Ui.Click("ReturnWithTwiceAdButton");
        Assert.Equal(Localization.Get("NoAvailableAds"), _f.Alert.MessageText);
        Assert.True(Panel.PlainButtonOn);
        Assert.Empty(_client.Sent);
    }
}
