using System.Globalization;
using System.Runtime.InteropServices;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Server;

/// <summary>Runs the local game server on its own: <c>dotnet run --project src/Tamberlyn.Server -- [--port N] [--data DIR]</c>.</summary>
public static class Program
{
    private const string Usage = """
        Tamberlyn local game server

          --port N     port to listen on (default 8012; a free port is taken when it is busy; 0 for any)
          --data DIR   data folder for the database, key and log (default: the user's data folder, tamberlyn/)
          --content DIR  the game content to serve (default: the first content/ at or above the program's folder)
          --min-client-version V  the oldest client version let in (default: any)
          --help       this text

        Listens on 127.0.0.1 only. Stop with Ctrl+C.
        """;

    public static async Task<int> Main(string[] args)
    {
        int port = GameServerOptions.DefaultPort;
        string dataFolder = GameServerOptions.DefaultDataFolder();
        string? contentFolder = null;
        string minimumClientVersion = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port" when i + 1 < args.Length
                    && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535:
                    i++;
                    break;
                case "--data" when i + 1 < args.Length:
                    dataFolder = args[++i];
                    break;
                case "--content" when i + 1 < args.Length:
                    contentFolder = args[++i];
                    break;
                case "--min-client-version" when i + 1 < args.Length && Version.TryParse(args[i + 1], out _):
                    minimumClientVersion = args[++i];
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown or incomplete option '{args[i]}'");
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        contentFolder ??= ServerContent.FindFolder(AppContext.BaseDirectory);
        if (contentFolder is null)
        {
            Console.Error.WriteLine("no content/ folder found above the program; give one with --content");
            return 2;
        }
        await using var server = new GameServer(new GameServerOptions
        {
            DataFolder = dataFolder,
            Port = port,
            EchoLogToConsole = true,
            MinimumClientVersion = minimumClientVersion,
        });
        try
        {
            GameFamilies.Register(server, ServerContent.Load(contentFolder));
            server.Start();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            Console.Error.WriteLine("cannot start the server: " + e.Message);
            return 1;
        }

        var stop = new TaskCompletionSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Request);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Request);
        await stop.Task;
        await server.StopAsync();
        return 0;

        void Request(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
    }
}
