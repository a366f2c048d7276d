using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The battle panels of the four side modes and their dialogs, registered with the battle controller, which updates
/// the running mode's panel every frame and tells it how the fight went; with the PvP lobby and ready screen and the
/// side-mode hub with its three lobbies that lead into them.
/// </summary>
public sealed class ModeBattles
{
    public ModeBattles(InGameManager igm, IModeBattleRequests? requests = null, SaveStore? store = null, RewardedVideo? video = null,
        IPvPLobbyRequests? pvpRequests = null, IDungeonLobbyRequests? dungeonRequests = null,
        IWorldRaidLobbyRequests? worldRaidRequests = null, IGuildRaidLobbyRequests? guildRaidRequests = null,
        IHubRequests? hubRequests = null)
    {
        requests ??= NetModeBattleRequests.Instance;
        Dungeon = new DungeonBasePanelManager(igm, requests, store);
        GuildRaid = new GuildRaidBasePanelManager(igm, requests, store);
        WorldRaid = new WorldRaidBasePanelManager(igm, requests, store, video ?? RewardedVideo.Shared);
        QuitAlert = new DungeonQuitAlertManager(igm);
        QuitAlert.Register(Dungeon);
        QuitAlert.Register(GuildRaid);
        QuitAlert.Register(WorldRaid);
        PvPResult = new PvPResultManager(igm, requests);
        PvP = new PvPBasePanelManager(igm, PvPResult, store);
        PvPQuitAlert = new PvPQuitAlertManager(igm, PvP, PvPResult);
        PvPReady = new PvPReadyManager(igm, PvP, PvPResult, pvpRequests);
        PvPLobby = new PvPManager(igm, PvPReady, pvpRequests);
        PvPReady.Lobby = PvPLobby;
        PvPLobby.BattlePanel = PvP;
        PvPLobby.Results = PvPResult;
        PvPInfo = new PvPInfoManager(igm);
        PvPLobby.Info = PvPInfo;
        PvPResult.IsPvPTutorial = () => TutorialManager.Instance?.IsCurrentTutorial(SharedData.ETutorialType.ClickOnPvP) ?? false;
        igm.AddScreen(PvPLobby);
        PvPResult.ReturnToLobby = () =>
        {
            PvPLobby.GetMyInfo();
            PvPLobby.ShowPopup(true);
            PvPReady.HidePopup(false);
        };
        DailyLobby = new DailyDungeonLobby(igm, dungeonRequests) { BattlePanel = Dungeon };
        WorldRaidLobby = new WorldRaidLobby(igm, worldRaidRequests) { BattlePanel = WorldRaid };
        GuildRaidLobby = new GuildRaidLobby(igm, guildRaidRequests) { BattlePanel = GuildRaid };
        Hub = new DungeonManager(igm, DailyLobby, WorldRaidLobby, GuildRaidLobby, hubRequests) { DailyPanel = Dungeon };
        StageRanking = new StageRankingManager(igm);
        SetHubRedirect(Hub.Redirect);

        igm.SetBattlePanel(GameMode.DailyDungeon, Dungeon);
        igm.SetBattlePanel(GameMode.GuildRaid, GuildRaid);
        igm.SetBattlePanel(GameMode.WorldRaid, WorldRaid);
        igm.SetBattlePanel(GameMode.PvP, PvP);
    }

    public DungeonBasePanelManager Dungeon { get; }
    public GuildRaidBasePanelManager GuildRaid { get; }
    public WorldRaidBasePanelManager WorldRaid { get; }
    public DungeonQuitAlertManager QuitAlert { get; }
    public PvPBasePanelManager PvP { get; }
    public PvPQuitAlertManager PvPQuitAlert { get; }
    public PvPResultManager PvPResult { get; }
    public PvPReadyManager PvPReady { get; }
    public PvPManager PvPLobby { get; }
    public DailyDungeonLobby DailyLobby { get; }
    public WorldRaidLobby WorldRaidLobby { get; }
    public GuildRaidLobby GuildRaidLobby { get; }
    public DungeonManager Hub { get; }
    public PvPInfoManager PvPInfo { get; }
    public StageRankingManager StageRanking { get; }

    /// <summary>The requests that report a side-mode fight's end.</summary>
    public static readonly IReadOnlyCollection<string> ResultTypes =
    [
        SharedData.ServerMessage.DungeonResult, SharedData.ServerMessage.GuildRaidBossResult,
        SharedData.ServerMessage.WorldRaidBossResult, SharedData.ServerMessage.PvPResult,
    ];

    /// <summary>
    /// The requests that start or go on with a side-mode fight: a lobby's entry, the PvP opponent's search and detail,
    /// the world raid's retry.
    /// </summary>
    public static readonly IReadOnlyCollection<string> EntryTypes =
    [
        SharedData.ServerMessage.DungeonEnter, SharedData.ServerMessage.GuildRaidBossEnter, SharedData.ServerMessage.WorldRaidBossEnter,
        SharedData.ServerMessage.WorldRaidBossRetry, SharedData.ServerMessage.PvPMatchMake, SharedData.ServerMessage.PvPLoadEnemyDetail,
    ];

    private static readonly IReadOnlyCollection<string> HeldForLoginDropped = [.. ResultTypes, .. EntryTypes];

    /// <summary>
    /// A new login starts the game afresh (a lost connection, a long time in the background): whatever side mode was
    /// under way ends as closing its hub or lobby ends it, without a report. Its fight, result, dialogs, lobby and hub
    /// go, the popup stack is emptied, the normal battle panel comes back and the battle runs again; the login then
    /// starts the normal stage.
    /// </summary>
    public void EndForLogin(InGameManager igm)
    {
        // A fight that ended while the session was down is not reported by the new one either, and an entry tapped
        // meanwhile does not go out: its answer would start the fight over the login's fresh stage, from a lobby
        // that is gone (and cost its key).
        Tamberlyn.Game.Net.NetClientManager.Instance?.DropPendingRequests(HeldForLoginDropped);
        DailyLobby.ForgetPendingEntry();
        WorldRaidLobby.ForgetPendingEntry();
        GuildRaidLobby.ForgetPendingEntry();
        PvPLobby.ForgetPendingEntry();
        bool wasInMode = igm.GameMode != GameMode.Normal || Hub.IsVisible || PvPLobby.IsVisible || PvPReady.IsVisible || PvPResult.IsVisible;
        QuitAlert.HidePopup(true);
        PvPQuitAlert.HidePopup(true);
        Dungeon.Abandon();
        GuildRaid.Abandon();
        WorldRaid.Abandon();
        igm.CancelPvP();
        PvP.Abandon();
        PvPResult.HidePopup(true);
        PvPReady.Abandon();
        PvPInfo.HidePopup(true);
        PvPLobby.HidePopup(true);
        Hub.HidePopup(true);
        igm.ClearDungeonBossMessage();
        igm.ClearUIStack();
        ModeNeighbours.NormalPanel?.ShowPopup(true);
        // The give-up dialog and the lobbies held the battle; it goes on unless a screen of the tab bar is still open.
        if (wasInMode) RaidEntry.ResumeUnlessTabOpen(igm);
    }

    /// <summary>The hub's tab switch, for the three result views' Quit.</summary>
    public void SetHubRedirect(Action<EDungeonTab> redirect)
    {
        Dungeon.RedirectToHub = redirect;
        GuildRaid.RedirectToHub = redirect;
        WorldRaid.RedirectToHub = redirect;
    }
}
