/*
 * Exercises the simulated platform services: rewarded video, sign-in, analytics and coupons. Apart
 * from analytics, which is checked through the file it writes, a test makes a request, steps the
 * services' clock with PlatformServices.Update and then looks at the events or answers it
 * collected. The services are static and shared, so they are reset before and after each test.
 */
using Tamberlyn.Engine;

namespace Tamberlyn.Engine.Tests.Platform;

public class ServiceTests : IDisposable
{
    public ServiceTests() => PlatformServices.Reset();
    public void Dispose() => PlatformServices.Reset();

    /// <summary>
    /// Collects the events in the order they are raised. Call it before Load, or events raised
    /// early would be missing from the list.
    /// </summary>
    private static List<string> Watch(RewardedVideo video)
    {
        var log = new List<string>();
        video.Loaded += () => log.Add("loaded");
        video.FailedToLoad += m => log.Add("failed: " + m);
        video.Opening += () => log.Add("opening");
        video.Started += () => log.Add("started");
        video.Rewarded += r => log.Add("rewarded");
        video.Closed += () => log.Add("closed");
        return log;
    }

    /// <summary>
    /// Goes in small steps, as frames would, rather than in one jump. Adding floats drifts, so the
    /// number of steps may be off by one; do not rely on an exact end time.
    /// </summary>
    private static void Run(float seconds, float step = 0.1f)
    {
        for (var t = 0f; t < seconds; t += step) PlatformServices.Update(step);
    }

    [Fact]
    public void A_watched_video_rewards_then_closes_and_needs_a_new_load()
    {
        var video = RewardedVideo.Shared;
        var log = Watch(video);
        video.Load("unit");
        Run(1f);
        Assert.True(video.IsLoaded);
        video.Show();
        // Show uses up the loaded video at once, before any update runs.
        Assert.False(video.IsLoaded);
        Run(5f);
        Assert.Equal(["loaded", "opening", "started", "rewarded", "closed"], log);
        Assert.False(video.IsLoaded);
    }

    [Fact]
    public void A_failing_load_reports_and_nothing_can_be_shown()
    {
        var video = RewardedVideo.Shared;
        video.FailLoads = true;
        var log = Watch(video);
        video.Load("unit");
        Run(1f);
        // With nothing loaded, Show must raise no event: five seconds later the log still holds
        // only the failure.
        video.Show();
        Run(5f);
        Assert.Equal(["failed: No video available"], log);
        Assert.False(video.IsLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closing_early_gives_no_reward(bool bySwitch)
    {
        var video = RewardedVideo.Shared;
        video.CloseEarly = bySwitch;
        var log = Watch(video);
        video.Load("unit");
        Run(1f);
        video.Show();
        Run(1f);
        // With the switch set the video closes by itself and may be gone by now, so only the other
        // case can check that it is showing and then close it by hand.
        if (!bySwitch)
        {
            Assert.True(video.IsShowing);
            Assert.True(ScreenOverlays.BlocksInput);
            video.Close();
        }
        Run(5f);
        Assert.Equal(["loaded", "opening", "started", "closed"], log);
        Assert.False(ScreenOverlays.BlocksInput);
    }

    [Fact]
    public void Sign_in_fails_clearly_unless_a_test_identity_is_set()
    {
        bool? outcome = null;
        GameServices.Configure(requestEmail: true, requestServerAuthCode: false, requestIdToken: true);
        GameServices.Authenticate(ok => outcome = ok);
        Assert.Null(outcome); // answered on a later frame, not inside the call
        PlatformServices.Update(0.016f);
        // outcome is nullable and Assert.False fails on null, so this also proves that the
        // callback ran.
        Assert.False(outcome);
        Assert.Equal(GameServices.UnavailableMessage, GameServices.LastError);

        GameServices.TestIdentity = new("tester@example.com", "token-1");
        GameServices.Authenticate(ok => outcome = ok);
        PlatformServices.Update(0.016f);
        Assert.True(outcome);
        Assert.Equal("tester@example.com", GameServices.Email);
        Assert.Equal("token-1", GameServices.IdToken);
    }

    [Fact]
    public void Analytics_writes_one_json_line_per_event()
    {
        var folder = Directory.CreateTempSubdirectory("tamberlyn-analytics").FullName;
        try
        {
            Analytics.Initialize(folder);
            Analytics.SetUserId("u1");
            Analytics.TrackFirstTimeExperience("bi");
            Analytics.TrackRetention("home");
            // The file is read right after this, so the events have to be written out first.
            Analytics.Flush();
            var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl"));
            // The two tracked events are the last of the four lines, so lines[2] is the first-time
            // one, and it carries the user id set before it.
            Assert.Equal(4, lines.Length);
            using var doc = System.Text.Json.JsonDocument.Parse(lines[2]);
            Assert.Equal("fte", doc.RootElement.GetProperty("kind").GetString());
            Assert.Equal("bi", doc.RootElement.GetProperty("name").GetString());
            Assert.Equal("u1", doc.RootElement.GetProperty("user").GetString());
        }
        finally
        {
            // Runs even when an assert fails, so no waiting event is left to be written to a
            // folder that is about to go.
            Analytics.Flush();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_coupon_redeems_once()
    {
        Analytics.AddTestCoupon("HELLO", new CouponReward("ok", "Gem", "Gem", 10));
        var answers = new List<string>();
        // Three requests share one update. The answers must come in the order of the requests, and
        // the second must find the coupon already spent by the first.
        Analytics.RedeemCoupon("HELLO", r => answers.Add("ok " + r.Quantity), m => answers.Add(m));
        Analytics.RedeemCoupon("HELLO", r => answers.Add("ok " + r.Quantity), m => answers.Add(m));
        Analytics.RedeemCoupon("NOPE", r => answers.Add("ok"), m => answers.Add(m));
        PlatformServices.Update(0.016f);
        Assert.Equal(["ok 10", Analytics.CouponUsedMessage, Analytics.CouponNotFoundMessage], answers);
    }
}
