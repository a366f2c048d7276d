/*
 * Checks, through a session wrapper that records the server's messages, that the recharge times
 * arrive with the login, before a stage-clear message does.
 */
using Tamberlyn.EndToEnd.Tests.Login;

namespace Tamberlyn.EndToEnd.Tests.Playable;

public sealed class LoginDataTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_login_fetches_the_recharge_times_before_the_first_stage_is_played()
    {
        var received = new List<(string Type, string Json)>();
        var factory = play.Net.SessionFactory;
        // Wrapped before ToBattle runs, since a session made earlier would go unrecorded.
        play.Net.SessionFactory = settings => new RecordingSession(factory(settings), received);
        play.ToBattle();
        play.RunUntil(() => received.Exists(m => m.Type == SharedData.ServerMessage.RechargeTimesList), "the recharge times");
        Assert.DoesNotContain(received, m => m.Type == SharedData.ServerMessage.StageClearInfo);
        Assert.NotNull(play.Net.Database!.RechargeTimes);
    }
}
