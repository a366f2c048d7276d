using System.Collections;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Net;

/// <summary>
/// Where the game's connection stands, from the first connect to the end of the run. The connection is always in
/// exactly one state (<see cref="NetClientManager.State"/>); entering the next exits the last first, so whatever a
/// state sets up on entry (the retry routine, the held requests going out) it takes down on exit.
/// <code>
/// Closed ──connect──▶ Connecting ──login sent──▶ LoggingIn ──first table part asked──▶ LoadingTables
///                        ▲                                                                   │
///                        │ a session opens                                    every part in ▼
///                   Reconnecting ◀──────── lost, failed, dropped or away too long ──────── Playing
/// </code>
/// From any state a lost session goes to <see cref="Reconnecting"/>, unless the server ended the play
/// (<see cref="Closed.ByServer"/>) or the game is quitting; <see cref="NetClientManager.Stop"/> closes it.
/// </summary>
public abstract class ConnectionState
{
    internal abstract void Enter(NetClientManager net);

    internal abstract void Exit(NetClientManager net);

    public override string ToString() => GetType().Name;
}

/// <summary>A connect is asked for and no session has opened yet (or one opened and the login is not sent yet).</summary>
public sealed class Connecting : ConnectionState
{
    public static readonly Connecting Instance = new();

    private Connecting() { }

    // The connect itself goes out from whoever asked; requests wait for the login meanwhile.
    internal override void Enter(NetClientManager net) { }

    internal override void Exit(NetClientManager net) { }
}

/// <summary>The login is sent; its answer writes the user record.</summary>
public sealed class LoggingIn : ConnectionState
{
    public static readonly LoggingIn Instance = new();

    private LoggingIn() { }

    internal override void Enter(NetClientManager net) { }

    internal override void Exit(NetClientManager net) { }
}

/// <summary>The login was taken; the seven parts of the game tables are fetched one after another.</summary>
public sealed class LoadingTables : ConnectionState
{
    public static readonly LoadingTables Instance = new();

    private LoadingTables() { }

    internal override void Enter(NetClientManager net) { }

    internal override void Exit(NetClientManager net) { }
}

/// <summary>The login is complete: requests go out as they are made, and those held back meanwhile go first, in order.</summary>
public sealed class Playing : ConnectionState
{
    public static readonly Playing Instance = new();

    private Playing() { }

    internal override void Enter(NetClientManager net) => net.SendHeldRequests();

    // From here on requests are held again until the next login completes.
    internal override void Exit(NetClientManager net) { }
}

/// <summary>
/// The session was lost (or dropped on purpose): the one retry routine runs on real time, so a paused game
/// reconnects too. After <see cref="NetClientManager.RetryFirstDelay"/> it drops what is left of the session, shows
/// the reconnecting screen and asks the login flow to connect, then again every <see cref="NetClientManager.RetryPeriod"/>
/// until a session opens.
/// </summary>
public sealed class Reconnecting : ConnectionState
{
    public static readonly Reconnecting Instance = new();

    private Reconnecting() { }

    internal override void Enter(NetClientManager net) => net.StartRetryRoutine(Retry(net));

    internal override void Exit(NetClientManager net) => net.StopRetryRoutine();

    private static IEnumerator Retry(NetClientManager net)
    {
        yield return new WaitForSecondsRealtime(net.RetryFirstDelay);
        if (net.IsQuitting)
        {
            net.RetryRoutineEnded(Closed.ByUs);
            yield break;
        }
        net.DropSessionForRetry();
        net.ShowReconnecting();
        while (true)
        {
            if (net.IsConnected)
            {
                net.RetryRoutineEnded(Connecting.Instance);
                yield break;
            }
            net.ConnectForRetry();
            yield return new WaitForSecondsRealtime(net.RetryPeriod);
        }
    }
}

/// <summary>
/// No session and none wanted: before the first connect, after <see cref="NetClientManager.Stop"/> or the game's
/// quit (<see cref="ByUs"/>: a connect opens it again), or after the server ended this account's play
/// (<see cref="ByServer"/>: another device logged in, a ban, maintenance), from which nothing reconnects, since the
/// blocking alert closes the game and a new session would only throw the other device out in turn.
/// </summary>
public sealed class Closed : ConnectionState
{
    public static readonly Closed ByUs = new(false), ByServer = new(true);

    private Closed(bool endedByServer) => EndedByServer = endedByServer;

    public bool EndedByServer { get; }

    internal override void Enter(NetClientManager net) { }

    internal override void Exit(NetClientManager net) { }

    public override string ToString() => EndedByServer ? "Closed by the server" : "Closed";
}
