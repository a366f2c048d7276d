using System.Net;
using Tamberlyn.Engine;
using Tamberlyn.Server;
using Tamberlyn.Server.Content;
using Tamberlyn.Settings;

namespace Tamberlyn;

/// <summary>
/// Starts the game server in this process, on loopback, with its database and key in the data folder (port 8012
/// or a free one when that is taken), and gives the client the server's key pin. Stopped when the program ends.
/// </summary>
public sealed class LocalGameServer : ILocalServerLauncher, IDisposable
{
    private GameServer? _server;
    private AnnouncementServer? _announcements;

    /// <summary>What the local announcement list says when the data folder has no announcements.json.</summary>
    public static readonly IReadOnlyList<Announcement> DefaultAnnouncements =
        [new("2026-01-01", "Welcome to Tamberlyn! This game runs on a local server: your progress stays on this computer.")];

    public GameServer? Server => _server;

    /// <summary>The server's clock, kept over a restart of the server (tests move it to let time pass).</summary>
    public LocalServerClock Clock { get; } = new();

    /// <summary>The message families of the running server (mail, chat, ...); null until started.</summary>
    public GameFamilies? Families { get; private set; }

    /// <summary>The content to serve, read and checked at the program's start; null reads the content folder here.</summary>
    public ServerContent? Content { get; set; }

    public ServerEndpoint Start(GameSettings settings)
    {
        var server = new GameServer(new GameServerOptions
        {
            DataFolder = ContentPaths.DataFolder,
            Port = settings.ServerPort,
            NewAccountsSkipTutorials = settings.SkipTutorials,
            FightClock = new EngineFightClock(GameEngine.CurrentOrNull),
            Time = Clock,
        });
        try
        {
            Families = GameFamilies.Register(server, Content ?? ServerContent.Load(ContentPaths.ContentRoot));
            server.Start();
            // The other players of the sample world: rivals to match and rank among, guilds to join.
            Families.Rivals.Seed();
        }
        catch
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            throw;
        }
        _server = server;
        settings.ServerKeyPin = server.KeyPin;
        StartAnnouncements(settings);
        return new ServerEndpoint(IPAddress.Loopback.ToString(), server.Port);
    }

    // The announcement list on loopback, unless another address is set. The game runs without it if it cannot start.
    private void StartAnnouncements(GameSettings settings)
    {
        if (settings.AnnouncementUrl.Length > 0) return;
        try
        {
            _announcements = new AnnouncementServer(ContentPaths.DataFolder, DefaultAnnouncements, AnnouncementServer.DefaultPort, Log.Warn);
            settings.AnnouncementUrl = _announcements.BaseAddress;
        }
        catch (Exception e) when (e is System.Net.HttpListenerException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Log.Warn("The announcement list could not be served: " + e.Message);
        }
    }

    public void Dispose() => Stop();

    /// <summary>Stops the server; <see cref="Start"/> may start it again on its data folder.</summary>
    public void Stop()
    {
        Interlocked.Exchange(ref _announcements, null)?.Dispose();
        var server = Interlocked.Exchange(ref _server, null);
        if (server == null) return;
        try
        {
            server.StopAsync().Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e)
        {
            Log.Warn("The local game server did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}

/// <summary>
/// The local server's clock: the machine's, moved on by <see cref="Offset"/> (tests let the server's time pass at
/// once; the game's own clocks and the pace of fights are not moved).
/// </summary>
public sealed class LocalServerClock : TimeProvider
{
    private long _offsetTicks;

    public TimeSpan Offset
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _offsetTicks));
        set => Interlocked.Exchange(ref _offsetTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset;
}

/// <summary>
/// The game's own real-time clock for the server's pace of won stages: wall time in the window, the simulated time
/// of a headless run, so a battle run faster than real time is measured as the game lived it. It reads the engine it
/// is given (the server asks from its own threads, where no engine is current); without one, or once that engine
/// has ended, it stands at zero.
/// </summary>
public sealed class EngineFightClock(GameEngine? engine = null) : TimeProvider
{
    private GameEngine? _engine = engine;

    /// <summary>The engine whose clock it reads: set once that engine is made, when the server starts before it.</summary>
    public GameEngine? Engine
    {
        get => Volatile.Read(ref _engine);
        set => Volatile.Write(ref _engine, value);
    }

    public override long TimestampFrequency => 1_000_000;

    public override long GetTimestamp() => Engine is { IsDisposed: false } e ? (long)(e.RealTime * TimestampFrequency) : 0;
}
