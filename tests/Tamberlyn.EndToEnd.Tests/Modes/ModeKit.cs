using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Operator;
using Tamberlyn.Session;

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>The side modes of the composed game reached as a player reaches them, and what the game sent meanwhile.</summary>
internal sealed class ModeKit
{
    /// <summary>The messages that report a side-mode fight's outcome to the server.</summary>
    public static readonly string[] ResultTypes =
        [ServerMessage.DungeonResult, ServerMessage.GuildRaidBossResult, ServerMessage.WorldRaidBossResult, ServerMessage.PvPResult];

    /// <summary>Every screen of the side modes, and the guild window a guild raid is entered from.</summary>
    public static readonly string[] ModeScreenNames =
    [
        ModeScreens.HubName, ModeScreens.PvPLobbyName, "DungeonBasePanel", "GuildRaidBasePanel", "WorldRaidBasePanel", "PvPBasePanel",
        "PvPReadyPanel", "PvPResultPanel", "DungeonQuitAlertPanel", "PvPQuitAlertPanel", "PvPReadyQuitAlertPanel", "GuildPanel",
    ];

    private readonly List<string> sent = [];

    public ModeKit(Play play)
    {
        Play = play;
        // Every session of the run, the first and those of later logins, tells the kit what the game sends.
        var inner = play.Net.SessionFactory;
        play.Net.SessionFactory = settings => new RecordingSession(inner(settings), sent);
    }

    public Play Play { get; }

    /// <summary>The types of the messages the game sent, in order, since the start.</summary>
    public IReadOnlyList<string> Sent => sent;

    public ModeBattles Modes => ModeScreens.Current!.Battles!;
    public NetLocalDBManager Db => NetLocalDBManager.Instance!;

    public static bool Shown(string screen) => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true };

    /// <summary>The level the heroes are raised to before a side mode is entered (0 leaves them as they start).</summary>
    public long HeroLevel { get; set; }

    /// <summary>Logged in and playing, then moved on by the operator to a stage past every unlock.</summary>
    public void ToUnlockedBattle(string stage = "250", params string[] wallet)
    {
        Play.ToBattle();
        if (HeroLevel > 0)
            Play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
            {
                var accounts = new AccountStore(connection, transaction);
                var heroes = SharedJson.DecodeList<CharacterData>(accounts.LoadRecord(Db.UserData.UserId, AccountRecords.CharacterDatas))!;
                foreach (var hero in heroes) hero.RealLevel = Math.Max(hero.RealLevel, HeroLevel);
                accounts.SaveRecord(Db.UserData.UserId, AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
                return 0;
            });
        var operatorCommands = new OperatorCommands(Play.Game.LocalServer.Server!);
        Assert.StartsWith("ok", operatorCommands.Run(["set-stage", Db.UserData.UserId, stage]));
        if (wallet.Length > 0) Assert.StartsWith("ok", operatorCommands.Run(["set-wallet", Db.UserData.UserId, .. wallet]));
        // The operator's change closes the session; the game logs in again and loads the changed account.
        Play.RunUntil(() => Db.UserData.DungeonEnabled && Db.UserData.PvPEnabled && Play.IsPlaying, "the unlocked account", 60);
    }

    /// <summary>Taps the middle of the named widget under the named screen (names repeat from screen to screen).</summary>
    public void Tap(string screen, string widget)
    {
        SceneObject root = SceneObject.Find(screen, true) ?? throw new InvalidOperationException("no screen " + screen);
        SceneObject target = SceneObjectHelper.FindInChildren(root, widget, true) ?? throw new InvalidOperationException("no " + widget + " under " + screen);
        Assert.True(target.ActiveInHierarchy, widget + " is not shown");
        Play.Ui.ClickAt(Play.ScreenCentreOf(target));
        Play.RunFrames(2);
    }

    public void EnterDailyDungeon()
    {
        ToUnlockedBattle();
        Play.Ui.Click("DungeonButton");
        Play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.DailyLobby.DungeonNameText.Length > 0, "the daily lobby");
        Tap(ModeScreens.HubName, "DungeonEnterButton");
        Play.RunUntil(() => Play.Battle.GameMode == GameMode.DailyDungeon && Shown("DungeonBasePanel"), "the dungeon fight");
        Play.RunUntil(() => Modes.Dungeon.Frames[0].Entity is not null && !Play.Battle.IsPaused, "the heroes in their frames");
    }

    public void EnterWorldRaid()
    {
        ToUnlockedBattle();
        Play.Ui.Click("DungeonButton");
        Play.RunUntil(() => Shown(ModeScreens.HubName), "the hub");
        Tap(ModeScreens.HubName, "WorldRaidTabButton");
        Play.RunUntil(() => Modes.Hub.Tab == EDungeonTab.WorldRaid && Modes.WorldRaidLobby.Bars[0].IsShown, "the world raid lobby");
        Tap(ModeScreens.HubName, "WorldRaidEnterButton");
        Play.RunUntil(() => Play.Battle.GameMode == GameMode.WorldRaid && Shown("WorldRaidBasePanel") && !Play.Battle.IsPaused, "the world raid fight");
        Play.RunUntil(() => Modes.WorldRaid.Frames[0].Entity is not null, "the heroes in their frames");
    }

    public void EnterGuildRaid()
    {
        ToUnlockedBattle("400", "gem=2000");
        object? created = null;
        Play.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Lions", NewGuildDesc = "roar" }, c => created = c ?? "done", null);
        Play.RunUntil(() => created is not null && Db.GuildMember is not null, "the player's guild");
        Play.Ui.Click("MenuButton");
        Play.RunFrames(2);
        Play.Ui.Click("GuildMenuButton");
        Play.RunUntil(() => Shown("GuildPanel"), "the guild screen");
        Tap("GuildPanel", "RaidTabButton");
        Play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid && Modes.GuildRaidLobby.Bars[0].IsShown, "the guild raid lobby");
        Tap(ModeScreens.HubName, "GuildRaidEnterButton");
        Play.RunUntil(() => Play.Battle.GameMode == GameMode.GuildRaid && Shown("GuildRaidBasePanel") && !Play.Battle.IsPaused, "the guild raid fight");
        Play.RunUntil(() => Modes.GuildRaid.Frames[0].Entity is not null, "the heroes in their frames");
    }

    /// <summary>Up to the PvP ready screen, the opponent found and shown, the match not started.</summary>
    /// <summary>A second starter account on the server, for a PvP match to find.</summary>
    public void AddRival()
    {
        var content = ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory)!);
        Play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
            StarterAccount.Create(new AccountStore(connection, transaction), content, DateTime.UtcNow, AccountStore.DeviceKey("rival"), null));
    }

    public void OpenPvPReady()
    {
        AddRival();
        ToUnlockedBattle();
        Play.Ui.Click("PvPButton");
        Play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && Modes.PvPLobby.NameText.Length > 0, "the PvP lobby");
        Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton");
        Play.RunUntil(() => Shown("PvPReadyPanel") && Modes.PvPReady.EnemyCharacterPortraits.Any(p => p.IsShown), "the ready screen");
    }

    public void EnterPvP()
    {
        OpenPvPReady();
        Tap("PvPReadyPanel", "StartButton");
        Play.RunUntil(() => Play.Battle.GameMode == GameMode.PvP && Shown("PvPBasePanel") && !Shown(ModeScreens.PvPLobbyName), "the PvP fight");
        Play.RunUntil(() => Modes.PvP.Frames[0].Entity is not null && Play.Units.EnemyPlayers.Count > 0 && !Play.Battle.IsPvPCountLoading, "both parties fighting");
    }

    /// <summary>A session between the game and the real one that notes the type of every message the game sends.</summary>
    private sealed class RecordingSession : IServerSession, IServerSessionListener
    {
        private readonly IServerSession inner;
        private readonly List<string> sent;

        public RecordingSession(IServerSession inner, List<string> sent)
        {
            this.inner = inner;
            this.sent = sent;
            inner.Listener = this;
        }

        public IServerSessionListener? Listener { get; set; }
        public bool IsConnected => inner.IsConnected;
        public void Connect() => inner.Connect();
        public void Stop() => inner.Stop();

        public bool Send(string messageType, string json)
        {
            sent.Add(messageType);
            return inner.Send(messageType, json);
        }

        public bool Send(string messageType, ReadOnlySpan<byte> utf8Json)
        {
            sent.Add(messageType);
            return inner.Send(messageType, utf8Json);
        }

        public int Pump() => inner.Pump();
        public bool JoinChannel(string channel) => inner.JoinChannel(channel);
        public bool LeaveChannel(string channel) => inner.LeaveChannel(channel);
        public bool LeaveAllChannels() => inner.LeaveAllChannels();
        public bool SendToChannel(string channel, string json, bool bounce) => inner.SendToChannel(channel, json, bounce);
        public bool SetSenderName(string name) => inner.SetSenderName(name);

        void IServerSessionListener.OnOpened(long sessionId) => Listener?.OnOpened(sessionId);
        void IServerSessionListener.OnTransport(TransportEventType transport, string reason) => Listener?.OnTransport(transport, reason);
        void IServerSessionListener.OnMaintenance(string json) => Listener?.OnMaintenance(json);
        void IServerSessionListener.OnChannelMessage(string channel, string sender, string json) => Listener?.OnChannelMessage(channel, sender, json);
        void IServerSessionListener.OnMessage(string messageType, ReadOnlySpan<byte> utf8Json) => Listener?.OnMessage(messageType, utf8Json);
    }
}
