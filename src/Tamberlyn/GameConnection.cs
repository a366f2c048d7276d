using Tamberlyn.Game.Shell;

namespace Tamberlyn;

/// <summary>Hands the chosen game server to the client: address, key pin and the version the login sends.</summary>
public static class GameConnection
{
    public static string Host { get; private set; } = "";
    public static int Port { get; private set; }
    public static string KeyPin { get; private set; } = "";

    public static void Configure(string host, int port, string keyPin, string clientVersion)
    {
        Host = host;
        Port = port;
        KeyPin = keyPin;
        LoginManager.ClientVersion = clientVersion;
    }
}
