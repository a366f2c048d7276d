using Tamberlyn.Engine;
using Tamberlyn.Engine.Raylib;
using Tamberlyn.Game.Shell;

namespace Tamberlyn;

/// <summary>
/// The program in its window (<see cref="Program.StartWindow"/>): the window host, the engine with the first scene
/// loaded and, unless a server is configured, the local game server. Frames run when the owner runs them, paced
/// by the window as in play.
/// </summary>
public sealed class WindowGame : IDisposable
{
    internal WindowGame(RaylibHost window, GameEngine engine, LocalGameServer localServer)
    {
        Window = window;
        Engine = engine;
        LocalServer = localServer;
    }

    public RaylibHost Window { get; }
    public GameEngine Engine { get; }
    public LocalGameServer LocalServer { get; }

    /// <summary>Runs <paramref name="frames"/> frames (fewer when the window closes); the count run.</summary>
    public int RunFrames(int frames) => Window.Run(Engine, frames).Frames;

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="frameLimit"/> frames have run (false then).</summary>
    public bool RunUntil(Func<bool> condition, int frameLimit)
    {
        for (var i = 0; i < frameLimit; i++)
        {
            if (condition()) return true;
            if (RunFrames(1) == 0) return false;
        }
        return condition();
    }

    /// <summary>The engine first (the game logs out and stops its session), then the window, then the local server.</summary>
    public void Dispose()
    {
        Engine.Dispose();
        // The saves and analytics lines still on their way reach the disk before the caller moves on (or removes the folder).
        Tamberlyn.Engine.SaveStore.FlushAll();
        Tamberlyn.Engine.Analytics.Flush();
        Window.Dispose();
        LocalServer.Dispose();
    }
}
