using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;

namespace Tamberlyn.Tour;

/// <summary>
/// The side modes' fights in the screen tour: from the normal stage it taps into a daily dungeon, a world raid and a
/// PvP match as a player does, shoots each mode's battle panel once the heroes stand in their frames and each
/// result once it is up, and taps back out to the normal stage. Runs once every side mode is open (the later
/// tutorials moved the account on). A fight that does not come up is noted in <see cref="Missed"/>.
/// </summary>
public sealed class SideModeTour(GameServer? server)
{
    private const int WaitFrames = 60 * 30;
    private const int FightFrames = 60 * 150;

    private readonly List<string> missed = [];

    /// <summary>Screens the tour waited for in vain.</summary>
    public IReadOnlyList<string> Missed => missed;

    private static ModeBattles? Modes => ModeScreens.Current?.Battles;
    private static InGameManager? Battle => InGameManager.Instance;

    private static bool Shown(string screen) => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true };
    private static bool OnNormalStage() => HeadlessGame.IsPlaying && Battle is { GameMode: GameMode.Normal, IsPaused: false };

    public IEnumerable<string?> Walk()
    {
        if (Modes is null) yield break;
        foreach (var f in LeaveFightUnderWay()) yield return f;
        foreach (var f in Daily()) yield return f;
        foreach (var f in WorldRaid()) yield return f;
        foreach (var f in PvP()) yield return f;
    }

    /// <summary>Fights the crawl before this walk left under way (its taps reach the lobbies' enter buttons).</summary>
    public IReadOnlyList<string> LeftFights => leftFights;

    private readonly List<string> leftFights = [];

    // The crawl before this walk may have entered a fight and left it running or on its result: the walk leaves it
    // as a player does, giving up first when it still runs, then through the hub (or the PvP lobby) to the normal stage.
    private IEnumerable<string?> LeaveFightUnderWay()
    {
        if (Battle is not { } igm || igm.GameMode == GameMode.Normal) yield break;
        leftFights.Add(igm.GameMode.ToString());
        if (igm.GameMode == GameMode.PvP)
        {
            if (!Shown("PvPResultPanel"))
            {
                foreach (var f in Tap("PvPBasePanel", "QuitPvPButton")) yield return f;
                foreach (var f in Tap("PvPQuitAlertPanel", "QuitButton")) yield return f;
                foreach (var f in Until(() => Shown("PvPResultPanel"), "the given-up PvP match's result")) yield return f;
            }
            foreach (var f in Tap("PvPResultPanel", "OkButton")) yield return f;
            foreach (var f in Until(() => Shown(ModeScreens.PvPLobbyName), "the PvP lobby after the given-up match")) yield return f;
            foreach (var f in Tap(ModeScreens.PvPLobbyName, "MenuCloseButton")) yield return f;
            yield break;
        }
        var (panelName, panel) = igm.GameMode switch
        {
            GameMode.DailyDungeon => ("DungeonBasePanel", (ModeBattlePanel)Modes!.Dungeon),
            GameMode.GuildRaid => ("GuildRaidBasePanel", Modes!.GuildRaid),
            _ => ("WorldRaidBasePanel", Modes!.WorldRaid),
        };
        if (!panel.ResultPanelActive)
        {
            foreach (var f in Until(() => panel.QuitPvPButtonInteractable || panel.HasReported, "the give-up of the " + panelName)) yield return f;
            if (!panel.HasReported)
            {
                foreach (var f in Tap(panelName, "QuitPvPButton")) yield return f;
                foreach (var f in Tap("DungeonQuitAlertPanel", "QuitButton")) yield return f;
            }
            foreach (var f in Until(() => panel.ResultPanelActive && panel.QuitButtonInteractable, "the given-up " + panelName + " result")) yield return f;
        }
        foreach (var f in LeaveThroughHub(panelName)) yield return f;
    }

    private IEnumerable<string?> Daily()
    {
        foreach (var f in Until(OnNormalStage, "the normal stage before the daily dungeon")) yield return f;
        foreach (var f in Tap(null, "DungeonButton")) yield return f;
        foreach (var f in Until(() => Shown(ModeScreens.HubName) && Modes!.DailyLobby.DungeonNameText.Length > 0, "the daily lobby")) yield return f;
        foreach (var f in Tap(ModeScreens.HubName, "DungeonEnterButton")) yield return f;
        foreach (var f in Fight("DailyDungeon", "DungeonBasePanel", GameMode.DailyDungeon, () => Modes!.Dungeon.Frames[0].Entity is not null,
            () => Modes!.Dungeon.ResultPanelActive && Modes.Dungeon.QuitButtonInteractable)) yield return f;
        foreach (var f in LeaveThroughHub("DungeonBasePanel")) yield return f;
    }

    private IEnumerable<string?> WorldRaid()
    {
        foreach (var f in Until(OnNormalStage, "the normal stage before the world raid")) yield return f;
        foreach (var f in Tap(null, "DungeonButton")) yield return f;
        foreach (var f in Until(() => Shown(ModeScreens.HubName), "the hub")) yield return f;
        foreach (var f in Tap(ModeScreens.HubName, "WorldRaidTabButton")) yield return f;
        foreach (var f in Until(() => Modes!.Hub.Tab == EDungeonTab.WorldRaid && Modes.WorldRaidLobby.Bars[0].IsShown, "the world raid lobby")) yield return f;
        // The crawl does not reach this tab (its tap leaves the hub's first tab); a shot of it with its boss.
        for (var frames = 0; frames < 60; frames++) yield return null;
        yield return "SideMode-WorldRaid-Lobby";
        foreach (var f in Tap(ModeScreens.HubName, "WorldRaidEnterButton")) yield return f;
        foreach (var f in Fight("WorldRaid", "WorldRaidBasePanel", GameMode.WorldRaid, () => Modes!.WorldRaid.Frames[0].Entity is not null,
            () => Modes!.WorldRaid.ResultPanelActive)) yield return f;
        foreach (var f in LeaveThroughHub("WorldRaidBasePanel")) yield return f;
    }

    private IEnumerable<string?> PvP()
    {
        // A match needs someone to meet: the tour's own data folder holds one more starter account for it.
        if (server is not null)
        {
            var content = ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory)!);
            server.Store.InTransaction((connection, transaction) =>
                StarterAccount.Create(new AccountStore(connection, transaction), content, DateTime.UtcNow, AccountStore.DeviceKey("tour-rival"), null));
        }
        foreach (var f in Until(OnNormalStage, "the normal stage before the PvP match")) yield return f;
        foreach (var f in Tap(null, "PvPButton")) yield return f;
        foreach (var f in Until(() => Shown(ModeScreens.PvPLobbyName) && Modes!.PvPLobby.NameText.Length > 0, "the PvP lobby")) yield return f;
        // The lobby keeps the tab it was left on; the match is found from the overview.
        foreach (var f in Tap(ModeScreens.PvPLobbyName, "OverviewTabButton")) yield return f;
        foreach (var f in Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton")) yield return f;
        foreach (var f in Until(() => Shown("PvPReadyPanel"), "the PvP ready screen")) yield return f;
        foreach (var f in Tap("PvPReadyPanel", "StartButton")) yield return f;
        foreach (var f in Fight("PvP", "PvPBasePanel", GameMode.PvP,
            () => !Shown(ModeScreens.PvPLobbyName) && Modes!.PvP.Frames[0].Entity is not null && EntityPoolManager.Instance is { EnemyPlayers.Count: > 0 },
            () => Shown("PvPResultPanel"))) yield return f;
        foreach (var f in Tap("PvPResultPanel", "OkButton")) yield return f;
        foreach (var f in Until(() => Shown(ModeScreens.PvPLobbyName) && !Shown("PvPResultPanel"), "the PvP lobby after the result")) yield return f;
        foreach (var f in Tap(ModeScreens.PvPLobbyName, "MenuCloseButton")) yield return f;
        foreach (var f in Until(OnNormalStage, "the normal stage after the PvP match")) yield return f;
    }

    // The fight from its panel to its result: a shot of the panel once both sides stand, and one of the result.
    private IEnumerable<string?> Fight(string mode, string panel, GameMode gameMode, Func<bool> standing, Func<bool> result)
    {
        var ok = true;
        foreach (var f in Until(() => Battle?.GameMode == gameMode && Shown(panel) && Battle is { IsPaused: false } && standing(), mode + " battle", () => ok = false))
            yield return f;
        if (!ok) yield break;
        // A moment of the fight itself, so the shot shows blows and life bars rather than the first frame.
        for (var frames = 0; frames < 120; frames++) yield return null;
        yield return "SideMode-" + mode + "-Battle";
        foreach (var f in Until(result, mode + " result", () => ok = false, FightFrames)) yield return f;
        if (!ok) yield break;
        // The result's numbers count up: let them settle.
        for (var frames = 0; frames < 90; frames++) yield return null;
        yield return "SideMode-" + mode + "-Result";
    }

    private IEnumerable<string?> LeaveThroughHub(string panel)
    {
        foreach (var f in Tap(panel, "QuitButton")) yield return f;
        foreach (var f in Until(() => Shown(ModeScreens.HubName) && !Shown(panel), "the hub after the " + panel + " result")) yield return f;
        foreach (var f in Tap(ModeScreens.HubName, "MenuCloseButton")) yield return f;
        foreach (var f in Until(OnNormalStage, "the normal stage after " + panel)) yield return f;
    }

    private IEnumerable<string?> Until(Func<bool> done, string what, Action? timedOut = null, int limit = WaitFrames)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (var frames = 0; !done(); frames++)
        {
            if (ScreenCrawler.GivesUp(frames, limit, started))
            {
                // What stood in the way, for the log.
                missed.Add(what + ScreenCrawler.Invariant(
                    $" (playing {HeadlessGame.IsPlaying}, mode {Battle?.GameMode}, paused {Battle?.IsPaused}, screen {ScreenCrawler.ScreenName()})"));
                timedOut?.Invoke();
                yield break;
            }
            yield return null;
        }
    }

    // Taps the middle of a shown widget (under the named screen when one is given: names repeat between screens).
    private IEnumerable<string?> Tap(string? screen, string widget)
    {
        SceneObject? target = screen is null
            ? SceneObject.Find(widget, true)
            : SceneObject.Find(screen, true) is { } root ? SceneObjectHelper.FindInChildren(root, widget, true) : null;
        if (target is not { ActiveInHierarchy: true } || target.GetComponent<RectTransform>() is not { } rect)
        {
            missed.Add(widget + (screen is null ? "" : " on " + screen));
            yield break;
        }
        UiSystem.Current?.Layout();
        foreach (var f in ScreenCrawler.TapAt(rect.ScreenRect.Centre)) yield return f;
    }
}
