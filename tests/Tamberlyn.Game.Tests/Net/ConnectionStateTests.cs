/*
 * Plays scripted sequences of events against a connection manager and checks the state after each
 * one. A theory row is one string of event:state pairs; the test splits it, Do performs the event
 * on the kit's manager or its latest fake session, and Name turns the resulting state into the
 * word the row expects. The steps of a row share one kit, so each starts from the state the step
 * before it left.
 */
using SharedData;
using Tamberlyn.Game.Net;
using Tamberlyn.Session;

namespace Tamberlyn.Game.Tests.Net;

// The connection's states as the login, the losses and the server's end of the play move it, one case per road.
public sealed class ConnectionStateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each row, so no state passes from one row to the next.
    /// </summary>
    private readonly NetKit _kit = new();

    public void Dispose() => _kit.Dispose();

    // Each step: what happens, then the state it leaves the connection in.
    [Theory]
    [InlineData("connect:Connecting open:Connecting login:LoggingIn tables:LoadingTables done:Playing")]
    [InlineData("connect:Connecting fail:Reconnecting retry:Reconnecting open:Connecting login:LoggingIn")]
    [InlineData("online:Playing lose:Reconnecting retry:Reconnecting open:Connecting login:LoggingIn tables:LoadingTables done:Playing")]
    [InlineData("online:Playing away:Reconnecting lose:Reconnecting")]
    [InlineData("online:Playing drop:Reconnecting retry:Reconnecting")]
    [InlineData("online:Playing takeover:Closed-by-server lose:Closed-by-server retry:Closed-by-server connect:Closed-by-server")]
    [InlineData("online:Playing ban:Closed-by-server drop:Closed-by-server")]
    [InlineData("online:Playing stop:Closed retry:Closed connect:Connecting")]
    [InlineData("connect:Connecting fail:Reconnecting stop:Closed retry:Closed")]
    [InlineData("online:Playing lose:Reconnecting retry:Reconnecting open:Connecting lose:Reconnecting")]
    public void The_connection_goes_through_its_states(string steps)
    {
        foreach (var step in steps.Split(' '))
        {
            // Cuts at the first colon: "lose:Reconnecting" gives "lose" and "Reconnecting". A step
            // without a colon would throw here.
            var (what, expected) = (step[..step.IndexOf(':')], step[(step.IndexOf(':') + 1)..]);
            Do(what);
            Assert.True(expected == Name(_kit.Manager.State), $"after {what}: {Name(_kit.Manager.State)}, not {expected} ({steps})");
            // The two flags must agree with the state both ways: true in the one state named here
            // and false in all the others.
            Assert.Equal(expected == "Reconnecting", _kit.Manager.IsRetrying);
            Assert.Equal(expected == "Playing", _kit.Manager.IsLoggedIn);
        }
    }

    /// <summary>
    /// Closed covers both a local stop and an end by the server, so the second gets its own word;
    /// without it a row could not tell "stop" from "takeover".
    /// </summary>
    private static string Name(ConnectionState state) => state is Closed { EndedByServer: true } ? "Closed-by-server" : state.GetType().Name;

    private void Do(string what)
    {
        switch (what)
        {
            case "connect": _kit.Manager.Connect(null, null, null); break;
            case "online": _kit.Online(); break;
            // Events raised on the fake session are followed by a frame so that the manager has
            // handled them before the state is read. Calls made on the manager itself are checked
            // without one.
            case "open": _kit.Last.Open(); _kit.Host.RunFrame(); break;
            case "fail": _kit.Last.Fail(); _kit.Host.RunFrame(); break;
            case "lose": _kit.Last.Lose(); _kit.Host.RunFrame(); break;
            case "login": _kit.Manager.Login(new LoginRequest { DeviceId = "d" }, null, null); break;
            case "tables": _kit.Manager.LoginData(ELoginDataReceivedStatus.Item); break;
            case "done": _kit.Manager.OnLoggedIn(); break;
            // No pause is reported beforehand, which the manager takes as a long one, so this call
            // drops the session.
            case "away": _kit.Manager.checkConnectionClosed(); break;
            case "drop": _kit.Manager.Disconnect(); break;
            case "stop": _kit.Manager.Stop(); break;
            case "takeover": _kit.Last.Deliver(ServerMessage.DuplicatedLogin, "{}"); _kit.Host.RunFrame(); break;
            case "ban": _kit.Last.Deliver(ServerMessage.BanUser, "{\"From\":\"0\",\"To\":\"0\",\"Reason\":\"test\"}"); _kit.Host.RunFrame(); break;
            // A retry period of real time: the routine asks for a connect that nothing answers.
            case "retry": _kit.Host.RunFrames((int)((_kit.Manager.RetryFirstDelay + _kit.Manager.RetryPeriod) * 60) + 2); break;
            // A misspelt step fails its row instead of passing as a step that does nothing.
            default: throw new ArgumentException(what);
        }
    }
}
