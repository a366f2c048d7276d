using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;

namespace Tamberlyn;

/// <summary>Hands the chosen game server to the client: address, key pin and the version the login sends.</summary>
public static class GameConnection
{
    public static void Configure(string host, int port, string keyPin, string clientVersion)
    {
        ShellBootstrap.Connection = new NetConnectionSettings { Host = host, Port = port, ServerKeyPin = keyPin };
        LoginManager.ClientVersion = clientVersion;
    }
}
