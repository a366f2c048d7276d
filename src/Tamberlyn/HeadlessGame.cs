using System.Diagnostics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Settings;

namespace Tamberlyn;

/// <summary>
/// The program running without a window (<see cref="Program.StartHeadless"/>): the engine's headless host with the
/// first scene loaded and, unless a server is configured, the local game server. Frames run when the owner runs them.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    internal HeadlessGame(HeadlessHost host, LocalGameServer localServer, GameSettings settings)
    {
        Host = host;
        LocalServer = localServer;
        Settings = settings;
    }

    public HeadlessHost Host { get; }

    /// <summary>The in-process game server (its <see cref="LocalGameServer.Server"/> is null when a server is configured).</summary>
    public LocalGameServer LocalServer { get; }

    public GameSettings Settings { get; }

    /// <summary>
    /// Runs one frame, then, while the game waits for the server (logging in, or a stage report on its way), leaves
    /// the network a moment. Frames run back to back pass the game's time far faster than the wall clock the server
    /// answers on; without the pause a busy machine's server answers after the game has given up waiting (the stage
    /// report's time-out), and a walk that counts frames misses what the answer brings.
    /// </summary>
    public void RunFrame()
    {
        Host.RunFrame();
        if (WaitsForServer) Thread.Sleep(1);
    }

    private static bool WaitsForServer =>
        NetClientManager.Instance is not { IsLoggedIn: true } || InGameManager.Instance is { HasAlreadyRequested: true };

    /// <summary>Whether a stage is under way: logged in, the stage set up with its heroes, and the loading screen gone.</summary>
    public static bool IsPlaying =>
        NetClientManager.Instance is { IsLoggedIn: true }
        && InGameManager.Instance is { IsSceneLoading: false, IsStartingStage: false }
        && EntityPoolManager.Instance is { Players.Count: > 0 }
        && LoadingScreenManager.Instance is { IsVisible: false };

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="wallLimit"/> has passed (false then).
    /// Frames run back to back, except that while the game waits for the server each leaves the network a moment
    /// (<see cref="RunFrame"/>).
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallLimit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed >= wallLimit) return false;
            RunFrame();
        }
        return true;
    }

    /// <summary>The engine first (the game logs out and stops its session), then the local server.</summary>
    public void Dispose()
    {
        Host.Dispose();
        // The saves and analytics lines still on their way reach the disk before the caller moves on (or removes the folder).
        Tamberlyn.Engine.SaveStore.FlushAll();
        Tamberlyn.Engine.Analytics.Flush();
        LocalServer.Dispose();
    }
}
