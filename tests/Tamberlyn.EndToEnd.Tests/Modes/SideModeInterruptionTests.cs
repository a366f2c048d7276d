using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;
using Tamberlyn.Server.Operator;
using Tamberlyn.Session;
using Tamberlyn.Tour;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>
/// Every side mode met by every interruption, through the program's own start: a lost connection and a long time
/// in the background log in again and leave one clean normal stage (the mode's screens gone, the normal panel
/// back, the popup stack empty, nothing reported, not even a fight that ended while the connection was down); a login elsewhere and a maintenance notice leave their blocking
/// alert over a frozen game that reports nothing. Either way the back key afterwards opens no give-up.
/// </summary>
/// <remarks>The table is one class per mode (below), so the modes' rows run side by side.</remarks>
public abstract class SideModeInterruptionTests : IDisposable
{
    private readonly Play play = new();
    private readonly ModeKit kit;

    protected SideModeInterruptionTests(Mode mode)
    {
        kit = new ModeKit(play);
        this.mode = mode;
    }

    private readonly Mode mode;

    public void Dispose() => play.Dispose();

    public enum Mode { DailyDungeon, GuildRaid, WorldRaid, PvP, PvPReady }

    public enum Interruption { Reconnect, ReconnectAfterTheFightEnded, LongBackground, DuplicateLogin, Maintenance }

    public static TheoryData<Interruption> Interruptions() => [.. Enum.GetValues<Interruption>()];

    [Theory]
    [MemberData(nameof(Interruptions), MemberType = typeof(SideModeInterruptionTests))]
    public void An_interruption_during_a_side_mode_leaves_a_clean_game(Interruption interruption)
    {
        Enter(mode);
        // The fight under way (or the ready screen up) for a moment before the interruption.
        play.RunFrames(30);
        int sentBefore = kit.Sent.Count;
        long pvpPoints = kit.Db.UserData.PvPPoint;
        int logins = LoginManager.Instance!.CompletedLogins;

        Interrupt(interruption);

        if (interruption is Interruption.Reconnect or Interruption.ReconnectAfterTheFightEnded or Interruption.LongBackground)
        {
            play.RunUntil(() => LoginManager.Instance.CompletedLogins > logins && play.IsPlaying, "the normal stage after the new login", 60);
            play.RunFrames(60);
            AssertCleanNormalStage();

            // The back key now asks whether to quit, as on any normal stage, and a second press closes that again.
            play.Ui.PressKey(Key.Escape);
            play.RunFrames(20);
            Assert.True(InGameQuitAlertManager.Instance!.IsVisible, "the back key did not open the quit question; on top: " + ScreenCrawler.ScreenName());
            Assert.All(ModeKit.ModeScreenNames, screen => Assert.False(ModeKit.Shown(screen), screen + " opened on the back key"));
            play.Ui.PressKey(Key.Escape);
            play.RunFrames(20);
            Assert.False(InGameQuitAlertManager.Instance.IsVisible);
            AssertCleanNormalStage();
        }
        else
        {
            play.RunUntil(() => ServerMaintenanceAlertManager.Instance!.IsVisible, "the blocking alert");
            // The game stays frozen under it: a fight's two minutes pass and nothing comes to an end.
            play.RunFrames(60 * 130);
            Assert.True(play.Battle.ForceQuit);
            play.Ui.PressKey(Key.Escape);
            play.RunFrames(20);
            Assert.True(ServerMaintenanceAlertManager.Instance!.IsVisible);
            Assert.False(InGameQuitAlertManager.Instance!.IsVisible, "the back key opened the quit question under the blocking alert");
            Assert.False(ModeKit.Shown("DungeonQuitAlertPanel") || ModeKit.Shown("PvPQuitAlertPanel") || ModeKit.Shown("PvPReadyQuitAlertPanel"),
                "the back key opened a give-up under the blocking alert");
            AssertDrawnOnTop(ServerMaintenanceAlertManager.PanelName);
        }

        var posted = kit.Sent.Skip(sentBefore).Where(t => ModeKit.ResultTypes.Contains(t)).ToList();
        Assert.True(posted.Count == 0, "reported to the server: " + string.Join(", ", posted));
        Assert.Equal(pvpPoints, kit.Db.UserData.PvPPoint);
    }

    public enum Entry { DailyDungeon, WorldRaid, PvPSearch, PvPStart }

    /// <summary>
    /// The connection goes (the operator's change closes it) and the player taps a lobby's entry before the reconnect's
    /// loading screen comes up: the entry waits for the login, and the login, which ends every side mode, drops it. No
    /// fight starts over the fresh stage, no key goes, the loading screen does not stay up, and the entry taken again
    /// from its lobby goes through.
    /// </summary>
    [Theory]
    [InlineData(Entry.DailyDungeon, SharedData.ServerMessage.DungeonEnter)]
    [InlineData(Entry.WorldRaid, SharedData.ServerMessage.WorldRaidBossEnter)]
    [InlineData(Entry.PvPSearch, SharedData.ServerMessage.PvPMatchMake)]
    [InlineData(Entry.PvPStart, SharedData.ServerMessage.PvPLoadEnemyDetail)]
    public void An_entry_tapped_while_the_connection_is_down_is_not_sent_by_the_next_login(Entry entry, string type)
    {
        if (entry is Entry.PvPSearch or Entry.PvPStart) kit.AddRival();
        kit.ToUnlockedBattle();
        var (screen, button) = OpenLobby(entry);
        int logins = LoginManager.Instance!.CompletedLogins;
        long worldRaidKeys = kit.Db.UserData.WorldRaidKey, dungeonKeys = kit.Db.UserData.DungeonKey;
        play.Net.RetryFirstDelay = 2f;
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-wallet", kit.Db.UserData.UserId, "gem=1000"]));
        play.RunUntil(() => !play.Net.IsLoggedIn, "the connection lost");
        int sentBefore = kit.Sent.Count;
        kit.Tap(screen, button);

        play.RunUntil(() => LoginManager.Instance.CompletedLogins > logins && play.IsPlaying, "the normal stage after the new login", 60);
        play.RunFrames(120);
        AssertCleanNormalStage();
        Assert.DoesNotContain(type, kit.Sent.Skip(sentBefore));
        Assert.Equal(0, play.Net.PendingRequestCount);
        Assert.Equal(worldRaidKeys, kit.Db.UserData.WorldRaidKey);
        Assert.Equal(dungeonKeys, kit.Db.UserData.DungeonKey);

        // The lobby's entry is not left waiting for the answer that never came.
        OpenLobby(entry);
        kit.Tap(screen, button);
        Func<bool> through = entry switch
        {
            Entry.DailyDungeon => () => play.Battle.GameMode == GameMode.DailyDungeon,
            Entry.WorldRaid => () => play.Battle.GameMode == GameMode.WorldRaid,
            Entry.PvPSearch => () => ModeKit.Shown("PvPReadyPanel"),
            _ => () => play.Battle.GameMode == GameMode.PvP,
        };
        play.RunUntil(through, "the entry taken again");
    }

    // The lobby of the entry opened as a player opens it; the screen and button of the entry.
    private (string Screen, string Button) OpenLobby(Entry entry)
    {
        switch (entry)
        {
            case Entry.DailyDungeon:
                play.Ui.Click("DungeonButton");
                play.RunUntil(() => ModeKit.Shown(ModeScreens.HubName) && kit.Modes.DailyLobby.DungeonNameText.Length > 0, "the daily lobby");
                return (ModeScreens.HubName, "DungeonEnterButton");
            case Entry.WorldRaid:
                play.Ui.Click("DungeonButton");
                play.RunUntil(() => ModeKit.Shown(ModeScreens.HubName), "the hub");
                kit.Tap(ModeScreens.HubName, "WorldRaidTabButton");
                play.RunUntil(() => kit.Modes.Hub.Tab == EDungeonTab.WorldRaid && kit.Modes.WorldRaidLobby.Bars[0].IsShown, "the world raid lobby");
                return (ModeScreens.HubName, "WorldRaidEnterButton");
            case Entry.PvPSearch:
                play.Ui.Click("PvPButton");
                play.RunUntil(() => ModeKit.Shown(ModeScreens.PvPLobbyName) && kit.Modes.PvPLobby.NameText.Length > 0, "the PvP lobby");
                return (ModeScreens.PvPLobbyName, "LoadEnemyButton");
            default:
                OpenLobby(Entry.PvPSearch);
                kit.Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton");
                play.RunUntil(() => ModeKit.Shown("PvPReadyPanel") && kit.Modes.PvPReady.EnemyCharacterPortraits.Any(p => p.IsShown), "the ready screen");
                return ("PvPReadyPanel", "StartButton");
        }
    }

    private void Enter(Mode mode)
    {
        switch (mode)
        {
            case Mode.DailyDungeon: kit.EnterDailyDungeon(); break;
            case Mode.GuildRaid: kit.EnterGuildRaid(); break;
            case Mode.WorldRaid: kit.EnterWorldRaid(); break;
            case Mode.PvP: kit.EnterPvP(); break;
            case Mode.PvPReady: kit.OpenPvPReady(); break;
        }
    }

    private void Interrupt(Interruption interruption)
    {
        switch (interruption)
        {
            case Interruption.Reconnect:
                play.Net.RetryFirstDelay = 0.1f;
                play.Net.Disconnect();
                break;
            case Interruption.ReconnectAfterTheFightEnded:
                // The connection stays down longer than a fight lasts: the fight ends meanwhile and its report waits for
                // the next login, which ends the mode and so must not send it.
                play.Net.RetryFirstDelay = 200f;
                play.Net.Disconnect();
                break;
            case Interruption.LongBackground:
                var clock = new SteppedClock();
                play.Net.Clock = clock;
                play.Game.Host.Engine.SetApplicationPaused(true);
                clock.Advance(300);
                play.Game.Host.Engine.SetApplicationPaused(false);
                break;
            case Interruption.DuplicateLogin:
                LogInElsewhere();
                break;
            case Interruption.Maintenance:
                Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["maintenance", "start", "23:59", "Back", "soon"]));
                break;
        }
    }

    // The same account logs in from a second client: the server tells this game and closes its session.
    private void LogInElsewhere()
    {
        var server = play.Game.LocalServer.Server!;
        using var other = new SessionClient(new SessionClientOptions { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin });
        var answered = false;
        other.MessageReceived += (type, _) => answered |= type == ServerMessage.Login;
        other.SessionOpened += _ => other.Send(ServerMessage.Login, new JsonObject
        {
            ["DeviceId"] = LoginManager.Instance!.DeviceId, ["AuthType"] = 1, ["GoogleEmail"] = null, ["AccessToken"] = null,
            ["ClientVersion"] = ShellStartOptions.Current.ClientVersion, ["ir"] = "False",
        }.ToJsonString());
        other.Connect();
        // The game stands still until the other login is through, so its fight cannot end on its own meanwhile.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!answered && waited.Elapsed < TimeSpan.FromSeconds(30))
        {
            other.Pump();
            Thread.Sleep(5);
        }
        Assert.True(answered, "the other device's login was not answered");
        play.RunUntil(() => ServerMaintenanceAlertManager.Instance!.IsVisible, "this game's alert");
    }

    private void AssertCleanNormalStage()
    {
        var battle = play.Battle;
        Assert.Equal(GameMode.Normal, battle.GameMode);
        Assert.True(play.IsPlaying, "the normal stage does not play");
        Assert.False(battle.IsPaused, "the battle is paused");
        Assert.True(battle.StackCount == 0, "the popup stack holds " + battle.StackCount + " screens, the top one " + battle.TopPanel);
        Assert.All(ModeKit.ModeScreenNames, screen => Assert.False(ModeKit.Shown(screen), screen + " is still shown"));
        Assert.True(NormalBasePanelManager.Instance!.IsVisible, "the normal battle panel is hidden");
        Assert.True(SceneObject.Find("BottomTabBar", true)!.ActiveInHierarchy, "the tab bar is put away");

        // What the frame draws: the normal screen's tabs, and nothing of a side mode's screens.
        var drawn = Draw();
        Assert.Contains(drawn, s => s.Element is { } e && UnderScreen(e.SceneObject, "BottomTabBar"));
        var leftovers = drawn.Where(s => s.Element is { } e && ModeKit.ModeScreenNames.Any(n => UnderScreen(e.SceneObject, n)))
            .Select(s => s.Element!.SceneObject.Name).Distinct().ToList();
        Assert.True(leftovers.Count == 0, "drawn of a side mode: " + string.Join(", ", leftovers));
    }

    // Nothing drawn after the screen's own shapes covers its box.
    private static void AssertDrawnOnTop(string screen)
    {
        var drawn = Draw();
        var own = drawn.Select((s, at) => (s, at)).Where(d => d.s.Element is { } e && UnderScreen(e.SceneObject, screen)).ToList();
        Assert.NotEmpty(own);
        var box = SceneObject.Find(screen, true)!.GetComponent<RectTransform>()!.ScreenRect;
        var over = drawn.Skip(own[^1].at + 1).Where(s => s.Bounds.Intersect(box) is { Width: > 0, Height: > 0 } && s.Color.A > 0.5f).ToList();
        Assert.True(over.Count == 0, screen + " is covered by " + string.Join(", ", over.Select(s => s.Element?.SceneObject.Name ?? s.By.SceneObject.Name).Distinct()));
    }

    private static IReadOnlyList<DrawnShape> Draw()
    {
        var recorder = new DrawRecorder(ScreenCrawler.EstimateWidth);
        GameEngine.Current.Render(recorder);
        return recorder.Shapes;
    }

    private static bool UnderScreen(SceneObject obj, string screen)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
            if (o.Name == screen) return true;
        return false;
    }

    private sealed class SteppedClock : TimeProvider
    {
        private long ticks;
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;
        public override long GetTimestamp() => ticks;
        public void Advance(int seconds) => ticks += seconds * TimeSpan.TicksPerSecond;
    }
}

public sealed class DailyDungeonInterruptionTests() : SideModeInterruptionTests(Mode.DailyDungeon);

public sealed class GuildRaidInterruptionTests() : SideModeInterruptionTests(Mode.GuildRaid);

public sealed class WorldRaidInterruptionTests() : SideModeInterruptionTests(Mode.WorldRaid);

public sealed class PvPInterruptionTests() : SideModeInterruptionTests(Mode.PvP);

public sealed class PvPReadyInterruptionTests() : SideModeInterruptionTests(Mode.PvPReady);
