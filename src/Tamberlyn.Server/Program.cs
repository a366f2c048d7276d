/*
 * Turns the command line into one of two runs: a game server that lives until it is told to stop,
 * or a single operator command sent to a server already running. For the first, options are
 * parsed, content is loaded and the server is started, then the main flow waits on one completion
 * source that the signal handler sets. Meanwhile a pool thread passes console lines to the
 * server's operator. The second starts no server and reaches the running one through its data
 * folder. Both paths share the argument checks, which write their own error line, so callers only
 * return the exit code.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.Server;

/// <summary>Runs the local game server on its own: <c>dotnet run --project src/Tamberlyn.Server -- [--port N] [--data DIR]</c>.</summary>
public static class Program
{
    /// <summary>
    /// The default port is written out in this text, while parsing takes it from
    /// GameServerOptions.DefaultPort: change the two together.
    /// </summary>
    private const string Usage = """
        Tamberlyn local game server

          --port N     port to listen on (default 8012; a free port is taken when it is busy; 0 for any)
          --data DIR   data folder for the database, key and log (default: the user's data folder, tamberlyn/)
          --content DIR  the game content to serve (default: the first content/ at or above the program's folder)
          --min-client-version V  the oldest client version let in (default: any)
          --admin-port N  the operator's loopback admin port (default 0: any free port; -1 turns it off)
          --help       this text

        Listens on 127.0.0.1 only. Stop with Ctrl+C. Operator commands are read from the console, one a line.

        The operator's tool, for a running server (also the one the game starts in-process):
          admin [--data DIR] COMMAND...   sends COMMAND through the admin port named in DIR (its token is there too)
        """;

    public static Task<int> Main(string[] args) => RunAsync(args, Console.Out, Console.Error);

    /// <summary>
    /// The program's start with its output and errors on the writers given: a wrong option or content file is one
    /// line on <paramref name="errors"/> and exit code 2 or 1, before anything listens.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors)
    {
        // Only the first word selects the operator's tool; after any option, "admin" is refused as
        // an unknown option.
        if (args.Length > 0 && args[0] == "admin") return await AdminAsync(args[1..], output, errors);
        int port = GameServerOptions.DefaultPort;
        int adminPort = 0;
        string dataFolder = GameServerOptions.DefaultDataFolder();
        string? contentFolder = null;
        string minimumClientVersion = "";
        // A case that takes a value moves i onto it, so the loop's own step lands on the next
        // option: in "--port 9000 --data d", i goes 0, 1, then 2. An option given twice keeps its
        // last value.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--port":
                    if (!TryPort(errors, args, ++i, "--port", 0, out port)) return 2;
                    break;
                case "--admin-port":
                    if (!TryPort(errors, args, ++i, "--admin-port", -1, out adminPort)) return 2;
                    break;
                case "--data":
                    if (!TryFolder(errors, args, ++i, "--data", out dataFolder)) return 2;
                    break;
                case "--content":
                    if (!TryFolder(errors, args, ++i, "--content", out string content)) return 2;
                    contentFolder = content;
                    break;
                case "--min-client-version":
                    // Version.TryParse needs at least two parts, so "1.0" passes and "1" does not.
                    // The parse is only a check; the text itself is handed on.
                    if (i + 1 >= args.Length || !Version.TryParse(args[i + 1], out _))
                    {
                        errors.WriteLine("--min-client-version needs a version such as 1.0.0");
                        return 2;
                    }
                    minimumClientVersion = args[++i];
                    break;
                case "--help" or "-h":
                    output.WriteLine(Usage);
                    return 0;
                default:
                    errors.WriteLine($"unknown option '{args[i]}' (--help lists the options)");
                    return 2;
            }
        }

        // Still null only when no --content was given. The search starts from the program's own
        // folder, not the current directory.
        contentFolder ??= ServerContent.FindFolder(AppContext.BaseDirectory);
        if (contentFolder is null)
        {
            errors.WriteLine("no content/ folder found above the program; give one with --content");
            return 2;
        }
        // Disposed on every way out from here, a failed start included. TryPort lets no admin port
        // below -1 through, so null stands for exactly that value.
        await using var server = new GameServer(new GameServerOptions
        {
            DataFolder = dataFolder,
            Port = port,
            EchoLogToConsole = true,
            MinimumClientVersion = minimumClientVersion,
            AdminPort = adminPort < 0 ? null : adminPort,
        });
        try
        {
            // Content is loaded and registered before Start, so a bad content file ends the run
            // before the server is started.
            GameFamilies families = GameFamilies.Register(server, ServerContent.Load(contentFolder));
            server.Start();
            // The other players of the sample world.
            families.Rivals.Seed();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            errors.WriteLine("cannot start the server: " + e.Message);
            return 1;
        }

        var stop = new TaskCompletionSource();
        // Both registrations last until the method returns, so a second Ctrl+C during StopAsync is
        // still caught and cannot cut the shutdown short.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Request);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Request);
        // Not awaited, because a console read can block for good; being on a pool thread, it does
        // not keep the process alive.
        _ = Task.Run(() => ReadConsole(server, stop.Task));
        await stop.Task;
        await server.StopAsync();
        return 0;

        void Request(PosixSignalContext context)
        {
            // Without this the signal's default action would end the process and StopAsync would
            // be skipped.
            context.Cancel = true;
            // Try, since a repeated signal finds the result already set and SetResult would throw.
            stop.TrySetResult();
        }
    }

    /// <summary>The operator's console: one command a line, until the input ends or the server stops.</summary>
    private static void ReadConsole(GameServer server, Task stopped)
    {
        while (!stopped.IsCompleted)
        {
            string? line;
            try
            {
                line = Console.ReadLine();
            }
            catch (IOException)
            {
                return;
            }
            // End of input, as with a closed stdin, ends only this loop; the server runs on until
            // a signal.
            if (line is null) return;
            List<string> words = OperatorCommands.SplitWords(line);
            if (words.Count == 0) continue;
            try
            {
                Console.WriteLine(server.Operator.Run(words));
            }
            catch (Exception e)
            {
                Console.WriteLine("error: the command failed: " + e.Message);
            }
        }
    }

    private static async Task<int> AdminAsync(string[] args, TextWriter output, TextWriter errors)
    {
        string dataFolder = GameServerOptions.DefaultDataFolder();
        int first = 0;
        // Recognised only in front of the command; anywhere later it is sent as one of the
        // command's words. "--data d status" gives first = 2 and sends "status".
        if (args.Length >= 1 && args[0] == "--data")
        {
            if (!TryFolder(errors, args, 1, "--data", out dataFolder)) return 2;
            first = 2;
        }
        if (args.Length <= first)
        {
            output.WriteLine(OperatorCommands.Usage);
            return 2;
        }
        (bool ok, string text) = await AdminPort.SendAsync(Path.GetFullPath(dataFolder), args[first..]);
        (ok ? output : errors).WriteLine(text);
        return ok ? 0 : 1;
    }

    /// <summary>The folder after an option; an option with none, or with another option in its place, is named.</summary>
    private static bool TryFolder(TextWriter errors, string[] args, int at, string option, out string folder)
    {
        // A missing value becomes an empty string and so fails the same test as an empty one. The
        // "--" test keeps "--data --port 9000" from taking "--port" as the folder.
        folder = at < args.Length ? args[at] : "";
        if (folder.Length > 0 && !folder.StartsWith("--", StringComparison.Ordinal)) return true;
        errors.WriteLine($"{option} needs a folder, as in {option} DIR");
        return false;
    }

    private static bool TryPort(TextWriter errors, string[] args, int at, string option, int least, out int port)
    {
        port = 0;
        // Only a leading sign is allowed, no spaces or separators. "-1" passes when least is -1
        // and fails when it is 0; "70000" parses but is over the limit, and port then still holds
        // it, so callers must not use it after false.
        if (at < args.Length && int.TryParse(args[at], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out port)
            && port >= least && port <= 65535)
            return true;
        errors.WriteLine($"{option} needs a whole number from {least} to 65535");
        return false;
    }
}
