using Tamberlyn.Engine;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// What the program decides before the first scene loads and the shell reads from then on: the game server, the
/// version the login sends, whether the device login is tapped for the player, and the battlefield of "main". The
/// host registers one in its engine's services; an engine nothing composed (a unit test's) reads the defaults.
/// </summary>
public sealed record ShellStartOptions
{
    /// <summary>The game server to connect to (host, port, key pin). Null: the screens run without one.</summary>
    public NetConnectionSettings? Connection { get; init; }

    /// <summary>The client version shown on the login screen and sent with the login.</summary>
    public string ClientVersion { get; init; } = "1.0.0";

    /// <summary>Taps the device login as soon as the buttons are offered (a run without a player).</summary>
    public bool AutoLogin { get; init; }

    /// <summary>Builds the battlefield and its controller into "main". Null: a bare battle controller.</summary>
    public Action<Scene>? BattlefieldBuilder { get; init; }

    /// <summary>The options of the current engine.</summary>
    public static ShellStartOptions Current => GameEngine.Current.Services.GetOrAdd(() => new ShellStartOptions());
}
