using System.Net;
using System.Net.Sockets;
using Tamberlyn.Engine;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The program as a player starts it, without a window: its own local server in a temporary data folder on a port
/// of its own, the preloader, the login screen (with the device login tapped for the player), and the battle.
/// </summary>
internal sealed class Play : IDisposable
{
    private readonly TempFolder folder = new("tamberlyn-play");

    /// <param name="tutorials">Whether the new account meets the guided tutorials; tests of other things start past them.</param>
    /// <param name="language">The language the player chose on an earlier start ("en", "ko").</param>
    /// <param name="tapToLogIn">The login waits for the player's tap, as in the window (a first start then plays the prologue first).</param>
    public Play(bool tutorials = false, string language = "en", bool tapToLogIn = false)
    {
        Port = FreePort();
        if (language != "en") File.WriteAllText(System.IO.Path.Combine(folder.Path, Tamberlyn.Engine.SaveStore.DefaultFileName), "{\"Language\": \"" + language + "\"}");
        // No announcement list (a closed loopback port answers at once), so no notice pops up over the battle mid-test.
        string[] args = ["--data-folder", folder.Path, "--server-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--announcement-url", "http://127.0.0.1:1/", "--skip-tutorials", tutorials ? "false" : "true"];
        Game = Program.StartHeadless(tapToLogIn ? [.. args, "--no-auto-login"] : args);
        Ui = new UiDriver(Game.Host);
    }

    public HeadlessGame Game { get; }
    public UiDriver Ui { get; }
    public int Port { get; }

    public InGameManager Battle => InGameManager.Instance!;
    public NetClientManager Net => NetClientManager.Instance!;
    public EntityPoolManager Units => EntityPoolManager.Instance!;
    public PartyFrameManager Frames => PartyFrameManager.Instance!;

    public bool IsPlaying => HeadlessGame.IsPlaying;

    public void RunUntil(Func<bool> condition, string what, double wallSeconds = 30) =>
        Assert.True(Game.RunUntil(condition, TimeSpan.FromSeconds(wallSeconds)),
            $"{what}: not reached in {wallSeconds} s (scene {SceneManager.ActiveScene.Name}, logged in {NetClientManager.Instance?.IsLoggedIn}, stage {InGameManager.Instance?.CurrentStage})");

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Game.RunFrame();
    }

    /// <summary>From the program's start to a stage under way.</summary>
    public Play ToBattle()
    {
        RunUntil(() => IsPlaying, "the first stage under way", 60);
        return this;
    }

    /// <summary>
    /// Changes the player's account on the local server (the user record, and through the store any other record),
    /// then logs out and in again, so the game starts over from what the server now holds.
    /// </summary>
    public Play ChangeAccountAndLogInAgain(Action<Tamberlyn.Server.Accounts.AccountStore, SharedData.UserData> change)
    {
        var userId = Net.Database!.UserData.UserId;
        Game.LocalServer.Server!.Store.InTransaction((c, t) =>
        {
            var accounts = new Tamberlyn.Server.Accounts.AccountStore(c, t);
            var user = accounts.LoadUser(userId)!;
            change(accounts, user);
            accounts.SaveUser(user);
            return 0;
        });
        Net.Disconnect();
        RunUntil(() => !Net.IsLoggedIn, "logged out");
        return ToBattle();
    }

    /// <summary>
    /// Lets <paramref name="span"/> pass on the local server's clock at once. The game's wall clocks (the cool-downs
    /// it counts from a time, the dungeon's clock check) read that clock too, as they read the one machine clock
    /// they share with a local server; its per-second countdowns run on as they do.
    /// </summary>
    public void PassServerTime(TimeSpan span)
    {
        FollowServerClock();
        Game.LocalServer.Clock.Offset += span;
    }

    /// <summary>The game's wall clocks read the local server's clock (see <see cref="PassServerTime"/>).</summary>
    public void FollowServerClock()
    {
        var clock = Game.LocalServer.Clock;
        GameEngine.Current.Services.Register<Tamberlyn.Game.Data.IClock>(new ServerClock(clock));
        Net.UtcNow = () => clock.GetUtcNow().UtcDateTime;
        if (Tamberlyn.Game.Modes.ModeScreens.Current?.Battles is { } modes)
        {
            modes.Hub.UtcNow = Net.UtcNow;
            modes.PvPLobby.UtcNow = Net.UtcNow;
        }
    }

    private sealed class ServerClock(TimeProvider clock) : Tamberlyn.Game.Data.IClock
    {
        public long UtcNowTicks => clock.GetUtcNow().UtcTicks;
    }

    /// <summary>Sets a field of every item the player holds (weapons, armours and pets), such as its spare copies.</summary>
    public static void SetOnEveryItem(Tamberlyn.Server.Accounts.AccountStore accounts, string userId, string field, long value)
    {
        var kind = Tamberlyn.Server.Accounts.AccountRecords.ItemInstances;
        var items = System.Text.Json.Nodes.JsonNode.Parse(accounts.LoadRecord(userId, kind)!)!;
        foreach (var item in items.AsArray())
            foreach (var name in item!.AsObject().Select(f => f.Key).ToList())
                if (name.Equals(field, StringComparison.OrdinalIgnoreCase)) item[name] = value;
        accounts.SaveRecord(userId, kind, items.ToJsonString());
    }

    /// <summary>Opens the heroes screen from the HUD and turns on the tab <paramref name="tab"/> picks.</summary>
    public CharacterManager OpenHeroesTab(Func<CharacterManager, Toggle?> tab)
    {
        Ui.Click("CharacterButton");
        RunFrames(10);
        var heroes = CharacterManager.Instance!;
        tab(heroes)!.IsOn = true;
        RunFrames(5);
        return heroes;
    }

    /// <summary>The middle of a frame's gold level-up button on screen.</summary>
    public System.Numerics.Vector2 GoldButtonOf(PartyFrame frame) =>
        ScreenCentreOf(Tamberlyn.Game.Data.SceneObjectHelper.FindInChildren(frame.SceneObject, "GoldLevelUpButton", true)!);

    public static System.Numerics.Vector2 ScreenCentreOf(SceneObject widget)
    {
        UiSystem.Current?.Layout();
        return widget.GetComponent<RectTransform>()!.ScreenRect.Centre;
    }

    public void Dispose()
    {
        // The language is process-wide: the next test starts in English, as a first start does.
        Tamberlyn.Engine.Localization.CurrentLanguage = Tamberlyn.Engine.Localization.DefaultLanguage;
        Game.Dispose();
        folder.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
