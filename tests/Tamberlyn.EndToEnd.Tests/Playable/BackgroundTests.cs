/*
 * Sends the game to the background and back on a clock moved by hand, so no real time is waited.
 * After 100 seconds the player is still logged in; after 300 the login is gone at once on return,
 * and by the time the battle plays again one more login has been completed.
 */
using Tamberlyn.Game.Shell;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class BackgroundTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Theory]
    [InlineData(100, false)]
    [InlineData(300, true)]
    public void Coming_back_to_the_window_after_240_seconds_logs_in_again(int awaySeconds, bool logsInAgain)
    {
        play.ToBattle();
        var clock = new SteppedClock();
        play.Net.Clock = clock;
        var logins = LoginManager.Instance!.CompletedLogins;

        Assert.True(Tamberlyn.Engine.Analytics.InSession);
        play.Game.Host.Engine.SetApplicationPaused(true);
        Assert.False(Tamberlyn.Engine.Analytics.InSession); // the analytics session ends in the background
        clock.Advance(awaySeconds);
        play.Game.Host.Engine.SetApplicationPaused(false);
        Assert.True(Tamberlyn.Engine.Analytics.InSession);

        Assert.Equal(!logsInAgain, play.Net.IsLoggedIn);
        play.RunUntil(() => play.IsPlaying, "back in the battle", 30);
        Assert.Equal(logins + (logsInAgain ? 1 : 0), LoginManager.Instance.CompletedLogins);
    }

    /// <summary>
    /// One timestamp unit is one tick, so Advance(100) adds 100 times TicksPerSecond and an elapsed
    /// time measured over it is exactly 100 seconds.
    /// </summary>
    private sealed class SteppedClock : TimeProvider
    {
        private long ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(int seconds) => ticks += seconds * TimeSpan.TicksPerSecond;
    }
}
