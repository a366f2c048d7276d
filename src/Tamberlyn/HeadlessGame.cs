using Tamberlyn.Engine;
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

    public void RunFrame() => Host.RunFrame();

    /// <summary>The engine first (the game logs out and stops its session), then the local server.</summary>
    public void Dispose()
    {
        Host.Dispose();
        LocalServer.Dispose();
    }
}
