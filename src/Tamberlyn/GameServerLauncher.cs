/*
 * Settles which address the client connects to: the configured host and port, or whatever a local
 * launcher returns once asked to start.
 */
using System.Net;
using Tamberlyn.Settings;

namespace Tamberlyn;

/// <summary>Where the game server listens.</summary>
public readonly record struct ServerEndpoint(string Host, int Port)
{
    /// <summary>
    /// Brackets keep an IPv6 host's colons apart from the port: ::1 with 8012 gives [::1]:8012.
    /// </summary>
    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}

public interface ILocalServerLauncher
{
    /// <summary>
    /// The returned port can differ from settings.ServerPort, so connect to the result.
    /// </summary>
    ServerEndpoint Start(GameSettings settings);
}

public sealed class NoLocalServerLauncher : ILocalServerLauncher
{
    /// <summary>
    /// Starts nothing; only points at 127.0.0.1.
    /// </summary>
    public ServerEndpoint Start(GameSettings settings) => new(IPAddress.Loopback.ToString(), settings.ServerPort);
}

public static class GameServerChoice
{
    public static ServerEndpoint Choose(GameSettings settings, ILocalServerLauncher localServer) =>
        settings.UsesLocalServer ? localServer.Start(settings) : new ServerEndpoint(settings.ServerHost, settings.ServerPort);
}
