/*
 * Checks how the connection manager opens, loses, retries and stops a session, with the fake
 * sessions, clock and frame-stepped host of NetKit. A test connects or goes online, raises an
 * event on a fake session, and runs frames so that the manager and its retry routine can act. The
 * outcome is read from the manager's flags, from what the session recorded, and from the ordered
 * list of screen calls. _kit.Last moves on when the manager makes a new session, so tests that
 * need the earlier one keep the reference Online returned.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Session;

namespace Tamberlyn.Game.Tests.Net;

public sealed class ConnectionTests : IDisposable
{
    private readonly NetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounded up with one to spare so that a limit is
    /// passed and not just met: 0.5 seconds runs 31 frames, 2 seconds runs 121.
    /// </summary>
    private void RunRealSeconds(double seconds) => _kit.Host.RunFrames((int)Math.Ceiling(seconds * 60) + 1);

    [Fact]
    public void Opening_calls_the_result_callback_and_a_later_connect_reuses_the_session()
    {
        int opened = 0;
        _kit.Manager.Connect(null, _ => opened++, null);
        // The number given to Open is what the manager must report as SessionId once the frame has
        // run.
        _kit.Last.Open(77);
        _kit.Host.RunFrame();

        Assert.Equal(1, opened);
        Assert.True(_kit.Manager.IsConnected);
        Assert.Equal(77, _kit.Manager.SessionId);

        _kit.Manager.Connect(null, null, null);
        // Still one session, but with two connect calls on it: the second Connect went to the
        // existing object.
        Assert.Single(_kit.Sessions);
        Assert.Equal(2, _kit.Last.ConnectCalls);
    }

    [Theory]
    [InlineData(239.0, false)]
    [InlineData(240.0, true)]
    public void Returning_from_the_background_drops_the_session_only_after_240_seconds(double away, bool dropped)
    {
        FakeSession first = _kit.Online();
        _kit.Manager.ApplicationPaused(true);
        // Only the kit's clock moves, so no frames run while away. The limit itself counts as too
        // long: 239 seconds keeps the session and 240 drops it.
        _kit.Clock.Advance(away);

        Assert.Equal(dropped, _kit.Manager.checkConnectionClosed());
        Assert.Equal(dropped, first.Stopped);
        Assert.Equal(dropped, _kit.Manager.IsRetrying);
        Assert.Equal(!dropped, _kit.Manager.IsLoggedIn);
    }

    [Fact]
    public void A_return_with_no_earlier_pause_counts_as_a_long_pause()
    {
        FakeSession first = _kit.Online();
        // Neither a pause nor a clock advance comes first, so the result rests only on the missing
        // pause time.
        Assert.True(_kit.Manager.checkConnectionClosed());
        Assert.True(first.Stopped);
    }

    [Fact]
    public void A_lost_session_is_stopped_and_unhooked_and_the_routine_retries_on_real_time_until_connected()
    {
        using var log = new LogCapture();
        FakeSession first = _kit.Online();
        // Sets the period that the 2-second runs below are measured against; changing one without
        // the other breaks the counts.
        _kit.Manager.RetryPeriod = 2;
        Time.TimeScale = 0; // a paused game (the ban push pauses it) still reconnects
        first.Lose();
        _kit.Host.RunFrame();
        Assert.True(_kit.Manager.IsRetrying);

        // Long enough for the first attempt, yet short of the period after which a second would
        // follow.
        RunRealSeconds(0.5);
        Assert.True(first.Stopped);
        // With the listener gone, the stopped session has no way left to report to the manager.
        Assert.Null(first.Listener);
        // The whole list is compared, so the order of the calls counts as well as their number.
        Assert.Equal(["bar 0", "status Reconnecting to the server...", "loading shown", "ConnectToServer True"],
            _kit.Screens.Calls);

        // Nothing answers for a period, so the routine asks again; then the session opens.
        RunRealSeconds(2);
        Assert.Equal(2, _kit.Screens.Count("ConnectToServer"));
        _kit.Last.Open(2);
        _kit.Host.RunFrame();
        // Another full period after the session opened. A routine still running would ask a third
        // time, and the count below would no longer be 2.
        RunRealSeconds(2);
        Assert.False(_kit.Manager.IsRetrying);
        Assert.Equal(2, _kit.Screens.Count("ConnectToServer"));
        Assert.Equal(2, _kit.Manager.SessionId);
    }

    [Fact]
    public void Events_of_a_former_session_are_discarded()
    {
        FakeSession first = _kit.Online();
        // Stopping first makes the next Connect create a new session; without it the first one
        // would be reused and there would be no former session to test.
        _kit.Manager.Stop();
        _kit.Manager.Connect(null, null, null);
        FakeSession second = _kit.Last;
        Assert.NotSame(first, second);

        // Whatever the old session might still say reaches nobody.
        first.Listener?.OnMessage(ServerMessage.DuplicatedLogin, "{}"u8);
        // Stopping may already have cleared the listener, in which case the call is skipped. If it
        // is still set, the manager has to ignore the event, and the assertions hold either way.
        first.Listener?.OnTransport(TransportEventType.Disconnected, "late");
        _kit.Host.RunFrame();
        Assert.Empty(_kit.Screens.Calls);
        Assert.False(_kit.Manager.IsRetrying);
    }

    [Theory]
    [InlineData(ServerMessage.DuplicatedLogin, "{}")]
    [InlineData(ServerMessage.BanUser, "{\"From\":\"0\",\"To\":\"0\",\"Reason\":\"test\"}")]
    public void After_a_takeover_or_a_ban_the_dropped_session_is_not_reconnected(string push, string body)
    {
        FakeSession first = _kit.Online();
        first.Listener?.OnMessage(push, System.Text.Encoding.UTF8.GetBytes(body));
        // The push must be handled before the session is lost, because it is what tells the
        // manager not to reconnect.
        _kit.Host.RunFrame();
        first.Lose();
        // Other tests see the first attempt within half a second, so a full second would show a
        // retry if there were one.
        RunRealSeconds(1);
        Assert.False(_kit.Manager.IsRetrying);
        Assert.Equal(0, _kit.Screens.Count("ConnectToServer"));
    }

    [Fact]
    public void A_failed_connect_calls_the_error_callback_and_starts_retrying()
    {
        int errors = 0;
        _kit.Manager.Connect(null, null, _ => errors++);
        // A timeout stands for a connect that never opened; the error callback and the retry must
        // both follow from the same event.
        _kit.Last.Fail(TransportEventType.ConnectionTimedOut);
        _kit.Host.RunFrame();

        Assert.Equal(1, errors);
        Assert.True(_kit.Manager.IsRetrying);
        _kit.Manager.tryReconnect(); // a second call only clears the flags
        Assert.True(_kit.Manager.IsRetrying);
    }

    [Fact]
    public void Disconnect_stops_and_retries_while_stop_raises_nothing()
    {
        FakeSession first = _kit.Online();
        _kit.Manager.Stop();
        // Gives a retry routine time to show itself, so the empty list below means that none was
        // started.
        RunRealSeconds(1);
        Assert.True(first.Stopped);
        Assert.False(_kit.Manager.IsRetrying);
        Assert.Empty(_kit.Screens.Calls);

        _kit.Manager.Connect(null, null, null);
        _kit.Last.Open();
        _kit.Host.RunFrame();
        // The session is open but not logged in, and Disconnect still leads to a retry. The flag
        // is set at once, while the screen is asked to connect only after some frames.
        _kit.Manager.Disconnect();
        Assert.True(_kit.Manager.IsRetrying);
        RunRealSeconds(0.5);
        Assert.Equal(1, _kit.Screens.Count("ConnectToServer True"));
    }

    [Fact]
    public void No_loading_screen_over_the_login_popup()
    {
        // With the login popup showing, the bar, status and loading calls seen in the lost-session
        // test are left out and only the connect request remains.
        _kit.Screens.LoginVisible = true;
        _kit.Online().Lose();
        RunRealSeconds(0.6);
        Assert.Equal(["ConnectToServer True"], _kit.Screens.Calls);
        _kit.Manager.Disconnect();
        // The routine is already retrying, so this Disconnect adds no second request and no
        // loading screen.
        Assert.Equal(["ConnectToServer True"], _kit.Screens.Calls);
    }

    [Fact]
    public void Without_a_login_screen_the_routine_connects_with_the_last_callbacks()
    {
        // With no login flow to ask, the routine has to connect by itself. It reuses the callbacks
        // of the last Connect, which is why one lambda is counted twice below.
        _kit.Manager.Listeners.LoginFlow = null;
        int opened = 0;
        _kit.Manager.Connect(null, _ => opened++, null);
        _kit.Last.Open();
        _kit.Host.RunFrame();
        _kit.Last.Lose();
        RunRealSeconds(0.6);
        Assert.Equal(2, _kit.Sessions.Count);
        _kit.Last.Open();
        _kit.Host.RunFrame();
        Assert.Equal(2, opened);
    }

    [Fact]
    public void Quitting_logs_out_and_stops_without_reconnecting()
    {
        FakeSession session = _kit.Online();
        _kit.Host.Engine.Quit();
        // No frame runs after Quit, so the log-out and the stop both have to happen inside that
        // call.
        Assert.Equal([(ServerMessage.LogOut, "{}")], session.Sent);
        Assert.True(session.Stopped);
        Assert.False(_kit.Manager.IsRetrying);
    }

    [Fact]
    public void Log_out_and_keep_alive_need_a_connection_and_a_user()
    {
        // There is no session at all yet; the call must pass without throwing.
        _kit.Manager.LogOut();
        _kit.Manager.Connect(null, null, null);
        _kit.Manager.LogOut();                          // connecting, not connected
        _kit.Last.Open();
        _kit.Host.RunFrame();
        _kit.Manager.RequestStayingAlive(null, null, null); // no user id yet
        Assert.Empty(_kit.Last.Sent);

        // The user id is the only thing that changes, and the same call now sends. The login is
        // not complete, so the keep-alive does not wait in the queue as other requests do.
        _kit.Database.UserData.UserId = "u9";
        _kit.Manager.RequestStayingAlive(null, null, null);
        Assert.Equal([(ServerMessage.StayingAlive, """{"UserId":"u9"}""")], _kit.Last.Sent);
    }

    [Fact]
    public void Requests_wait_for_the_login_after_a_reconnect()
    {
        FakeSession first = _kit.Online();
        first.Lose();
        _kit.Host.RunFrame();
        _kit.Manager.RequestGuildJoinRequestDelete("r1", null, null);   // while reconnecting

        RunRealSeconds(0.6);
        FakeSession second = _kit.Last;
        second.Open();
        _kit.Host.RunFrame();
        _kit.Manager.RequestGuildJoinRequestDelete("r2", null, null);   // open, not yet logged in
        _kit.Manager.Send(ServerMessage.Login, "{}");                   // the login itself goes at once
        Assert.Equal([ServerMessage.Login], second.Sent.Select(s => s.Type));
        // One request was made with no open session and the other on an open one before login;
        // both are held in the same queue.
        Assert.Equal(2, _kit.Manager.PendingRequestCount);

        // Completing the login empties the queue in the order the requests were made, behind the
        // login message already sent.
        _kit.Manager.OnLoggedIn();
        Assert.Equal(
            [(ServerMessage.Login, "{}"), ("gogjrd", """{"gogjri":"r1"}"""), ("gogjrd", """{"gogjri":"r2"}""")],
            second.Sent);
        // The first request was made after this session was lost, so it must not have been written
        // to it.
        Assert.DoesNotContain(first.Sent, s => s.Type == "gogjrd");
    }
}
