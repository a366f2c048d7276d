/*
 * Plays a fresh account against the local server and checks that time, rivals and guilds behave as
 * the screens expect. Tests act through taps, then wait with RunUntil until the client's data or a
 * panel shows the server's answer. Where waiting or playing on would take too long, they move the
 * server's clock, run an operator command or write to the account store. Names of rivals and
 * guilds come from the server's own Rivals, so what a screen lists is compared with what the
 * server holds. Tests of the later modes begin with ToUnlockedBattle, as a new account has them
 * locked.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Modes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;
using Tamberlyn.Server.Families;
using Tamberlyn.Server.Operator;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// A fresh account on the default local server, played from the screens, meets the world the game assumes:
/// cool-downs that run out, rivals to fight and to rank among, and guilds that answer.
/// </summary>
public sealed class LivingWorldTests : IDisposable
{
    /// <summary>
    /// A new game for each test, so a joined guild, a raised hero or a moved clock stays within the
    /// test that made it.
    /// </summary>
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void The_gold_video_is_watched_again_once_its_ten_minutes_have_passed()
    {
        play.ToBattle();
        var ads = AdRewardManager.Instance!;
        var wallet = CurrencyManager.Instance!;

        // Taken before the video. The check asks only for more gold, not for an exact sum, as the
        // battle may earn gold in the meantime.
        double before = wallet.GetCurrency(ECurrencyType.Gold);
        WatchGoldVideo();
        Assert.True(wallet.GetCurrency(ECurrencyType.Gold) > before, "the video's gold reaches the wallet");
        // The next second's countdown takes the offer away and shows the time left.
        play.RunUntil(() => !ads.adGoldButton!.Interactable, "the gold video on its cool-down", 10);
        // The cool-down is 600 seconds, and the wait may end a moment after it began, so the first
        // three values are accepted: 600 reads "10:00" and 598 reads "9:58".
        Assert.Contains(ads.adGoldText!.Text, new[] { "10:00", "9:59", "9:58" });

        // Ten minutes on the server's clock; the next stage's record brings the cool-down as the server counts it.
        play.PassServerTime(TimeSpan.FromMinutes(10));
        // Taken after the clock was moved, so the stage waited for is won later and its record
        // carries the new cool-down.
        int stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.CurrentStage > stage, "a stage won after the ten minutes", 60);
        play.RunUntil(() => ads.adGoldButton!.Interactable, "the gold video offered again", 10);
        Assert.Equal(Localization.Get("WatchAd"), ads.adGoldText.Text);

        before = wallet.GetCurrency(ECurrencyType.Gold);
        WatchGoldVideo();
        Assert.True(wallet.GetCurrency(ECurrencyType.Gold) > before, "the second video pays too");
    }

    [Fact]
    public void A_pvp_match_is_found_among_the_rivals_fought_and_the_player_ranks_among_others()
    {
        ToUnlockedBattle();
        var lobby = Modes.PvPLobby;
        string me = Db.UserData.UserName;
        // A set of the names the server gives its rivals, against which the ranking and the
        // opponent are checked.
        var rivalNames = Rivals.Entries.Select(r => r.UserData.UserName).ToHashSet();

        play.Ui.Click("PvPButton");
        // The visible panel alone is not enough; the player's name in it shows that the lobby's
        // data has arrived.
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && lobby.NameText.Length > 0, "the PvP lobby");
        Tap(ModeScreens.PvPLobbyName, "RankingTabButton");
        play.RunUntil(() => lobby.MyRankRow.NameText == me, "the PvP ranking");
        var ranked = lobby.RankRows.Where(r => r.IsActive).Select(r => r.NameText).ToList();
        Assert.Contains(me, ranked);
        Assert.True(ranked.Count(rivalNames.Contains) >= 10, "the ranking lists the rivals: " + string.Join(", ", ranked));

        Tap(ModeScreens.PvPLobbyName, "OverviewTabButton");
        Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton");
        play.RunUntil(() => Shown("PvPReadyPanel"), "an opponent found");
        // Read while the ready panel is up, and kept to find the same name again in the history
        // after the fight.
        string opponent = Db.PvPEnemyUserData.UserName;
        Assert.Contains(opponent, rivalNames);
        Assert.Contains(opponent, lobby.Ready.EnemyText);
        Tap("PvPReadyPanel", "StartButton");
        // The mode alone does not mean that the enemy is on the field, so both are waited for.
        play.RunUntil(() => play.Battle.GameMode == GameMode.PvP && play.Units.EnemyPlayers.Count > 0, "the fight against " + opponent);
        play.RunUntil(() => Shown("PvPResultPanel"), "the fight's result", 120);
        Assert.All(Modes.PvPResult.SummaryValues, v => Assert.NotEqual("", v));
        Tap("PvPResultPanel", "OkButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && !Shown("PvPResultPanel"), "the lobby after the result");
        Tap(ModeScreens.PvPLobbyName, "HistoryTabButton");
        // The fight just finished is expected in the first bar.
        play.RunUntil(() => lobby.HistoryBars[0].IsShown, "the fight in the history");
        Assert.Equal(opponent, lobby.HistoryBars[0].NameText);
        Tap(ModeScreens.PvPLobbyName, "MenuCloseButton");
        // Closing the lobby leads back to the normal stage, which has to be playing again before
        // the HUD's ranking button is tapped.
        play.RunUntil(() => play.Battle.GameMode == GameMode.Normal && play.IsPlaying, "the normal stage again", 60);

        // The stage ranking: the rivals above and below the player's stage.
        var ranking = Modes.StageRanking;
        play.Ui.Click("StageRankingButton");
        play.RunUntil(() => ranking.IsVisible && ranking.MyStageRankBar.NameText == me, "the stage ranking");
        var stageRanked = ranking.UserRankings.Where(r => r.IsActive).Select(r => r.NameText).ToList();
        Assert.Contains(me, stageRanked);
        int at = stageRanked.IndexOf(me);
        // Needs at least one row on each side: in a list of five, places 1 to 3 counted from 0
        // pass, while 0 and 4 fail.
        Assert.True(at > 0 && at < stageRanked.Count - 1, "rivals above and below the player's stage: " + string.Join(", ", stageRanked));
        ranking.TriggerMenuCloseButton();
    }

    [Fact]
    public void A_guild_found_in_the_search_takes_the_player_in_after_its_leader_s_short_delay()
    {
        play.ToBattle();
        // A guild that asks for no stage, so that a new account may apply to it.
        Rivals.GuildEntry wanted = Rivals.Guilds.First(g => g.RequiredStage == 0);
        var guild = GuildManager.Instance!;
        var entry = SceneObject.Find("GuildMenuButton", true)!;
        // The entry has to be folded away first, so that the tap on the menu button is what brings
        // it out.
        play.RunUntil(() => !entry.ActiveSelf, "the drop-down menu folded away");
        play.Ui.Click("MenuButton");
        play.Ui.Click("GuildMenuButton");
        play.RunUntil(() => guild.IsVisible, "the guild window");

        // The search lists the rivals' guilds; the player asks to join one.
        GuildListBar? row = null;
        // The condition stores the row it finds, so once the wait ends the variable holds the bar
        // to tap.
        play.RunUntil(() => (row = FindGuildRow(wanted.Name)) is not null, "the guild in the search");
        Assert.True(Rivals.Guilds.Count(g => FindGuildRow(g.Name) is not null) >= 3, "the search lists the rival guilds");
        play.Ui.ClickAt(Play.ScreenCentreOf(row!.JoinRequestButton!.SceneObject));
        var send = MyGuildJoinRequestSendManager.Instance!;
        play.RunUntil(() => send.IsVisible, "the join request popup");
        Assert.Equal(wanted.Name, send.GuildName!.Text);
        // The popup's own message field (the member editor has one by the same name).
        play.Ui.ClickAt(Play.ScreenCentreOf(send.DescInput!.SceneObject));
        // The tap above gave the popup's field the input, and the text then arrives key by key as
        // from a keyboard.
        foreach (char c in "Hello may I join") Input.Feed.TypeChar(c);
        play.RunFrames(2);
        Assert.Equal("Hello may I join", send.DescInput.Text);
        Tap(MyGuildJoinRequestSendManager.PanelName, "ConfirmButton");
        play.RunUntil(() => !send.IsVisible, "the request sent");
        // The row's button goes off once the request is sent, so the same guild cannot be asked
        // twice from it.
        Assert.False(row.JoinRequestButton.Interactable);

        // The leader decides after its delay; the push turns the window to the member's overview.
        play.RunUntil(() => Db.UserData.GuildName == wanted.Name && guild.GuildNameText!.Text == wanted.Name, "the request accepted", 30);
        // The guild entry names its leader by user id, while the window shows a user name, so the
        // name is looked up in the server's store.
        string leader = play.Game.LocalServer.Server!.Store.InTransaction((c, t) =>
            new Tamberlyn.Server.Accounts.AccountStore(c, t).LoadUser(wanted.Leader)!.UserName);
        Assert.Equal(leader, guild.LeaderNameText!.Text);
        Assert.True(guild.DisjoinButton!.SceneObject.ActiveSelf, "a member may leave");
    }

    [Fact]
    public void The_world_raid_board_ranks_the_player_s_fight_among_the_rivals()
    {
        ToUnlockedBattle(heroLevel: 5);
        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName), "the hub");
        Tap(ModeScreens.HubName, "WorldRaidTabButton");
        var lobby = Modes.WorldRaidLobby;
        play.RunUntil(() => Modes.Hub.Tab == EDungeonTab.WorldRaid && lobby.Bars[0].IsShown, "the world raid lobby");
        // Before the player's fight the board holds the rivals alone.
        play.RunUntil(() => lobby.DamageRows.Count(r => r.IsActive) >= 10, "the rivals on the board");
        Assert.DoesNotContain(lobby.DamageRows, r => r.IsActive && r.NameText == Db.UserData.UserName);

        Tap(ModeScreens.HubName, "WorldRaidEnterButton");
        // The first frame holding an entity shows that the fight has been set up, and not only
        // that the mode has changed.
        play.RunUntil(() => play.Battle.GameMode == GameMode.WorldRaid && Modes.WorldRaid.Frames[0].Entity is not null, "the world raid fight");
        play.RunUntil(() => Modes.WorldRaid.ResultPanelActive, "the world raid's result", 120);
        Tap("WorldRaidBasePanel", "QuitButton");
        // Quitting the result leads back to the hub; the tab is checked too, as the hub is shared
        // with the other modes.
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.WorldRaid, "the world raid tab again");
        AssertRankedAmongRivals(lobby.DamageRows, lobby.MyDamageRankBar, "the world raid board");
    }

    [Fact]
    public void The_guild_raid_board_of_a_rival_guild_ranks_the_player_among_its_members()
    {
        ToUnlockedBattle(heroLevel: 5);
        Rivals.GuildEntry wanted = Rivals.Guilds.First(g => g.RequiredStage == 0);
        // Joined as in the guild search: the request, and the leader's answer after its delay.
        object? sent = null;
        play.Net.RequestMyGuildJoinRequestSend(new MyGuildJoinRequestSendRequest { GuildName = wanted.Name, GuildDesc = "hello" }, r => sent = r, null);
        play.RunUntil(() => sent is not null, "the request sent");
        // The clock moves past the leader's delay before the decision is run by hand; in the other
        // order the request would not be due yet.
        play.PassServerTime(TimeSpan.FromSeconds(wanted.JoinDecisionSeconds));
        play.Game.LocalServer.Families!.Guilds.DecideRivalRequests();
        // The decision was made on the server, outside any answer to the client, so the account
        // logs in again to load its guild and its member record.
        play.Net.Disconnect();
        play.RunUntil(() => !play.Net.IsLoggedIn, "logged out");
        play.ToBattle();
        // The raid needs both the guild's name and the member record in the client's data.
        play.RunUntil(() => Db.UserData.GuildName == wanted.Name && Db.GuildMember is not null, "a member of " + wanted.Name);

        play.Ui.Click("MenuButton");
        play.RunFrames(2);
        play.Ui.Click("GuildMenuButton");
        play.RunUntil(() => Shown("GuildPanel"), "the guild screen");
        Tap("GuildPanel", "RaidTabButton");
        var lobby = Modes.GuildRaidLobby;
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid && lobby.Bars[0].IsShown, "the guild raid lobby");
        Tap(ModeScreens.HubName, "GuildRaidEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.GuildRaid && Modes.GuildRaid.Frames[0].Entity is not null, "the guild raid fight");
        play.RunUntil(() => Modes.GuildRaid.ResultPanelActive, "the guild raid's result", 120);
        Tap("GuildRaidBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid, "the guild raid tab again");
        AssertRankedAmongRivals(lobby.DamageRows, lobby.MyDamageRankBar, "the guild raid board");
        // The leader is added to the members, so the set covers the whole guild whichever of them
        // is on the board.
        var members = wanted.Members.Append(wanted.Leader).ToHashSet();
        // Every other visible row must be a rival of this guild. The board shows names and the
        // guild keeps ids, so the ids are turned into names through the rivals' entries.
        Assert.All(lobby.DamageRows.Where(r => r.IsActive && r.NameText != Db.UserData.UserName),
            r => Assert.Contains(r.NameText, Rivals.Entries.Where(e => members.Contains(e.UserData.UserId)).Select(e => e.UserData.UserName)));
    }

    // The board shows the player's own row with its damage, and the player's name among the rivals' rows.
    private void AssertRankedAmongRivals(RankingItem[] rows, RankingItem mine, string board)
    {
        string me = Db.UserData.UserName;
        // The player's row comes with the board's answer after the fight, so it is waited for
        // before the names are collected.
        play.RunUntil(() => rows.Any(r => r.IsActive && r.NameText == me), "the player on " + board);
        var names = rows.Where(r => r.IsActive).Select(r => r.NameText).ToList();
        var rivals = Rivals.Entries.Select(r => r.UserData.UserName).ToHashSet();
        Assert.True(names.Count(rivals.Contains) >= 4, board + " lists the rivals: " + string.Join(", ", names));
        // A dash stands where there is no score, so any other text shows that the fight's damage
        // was counted.
        Assert.NotEqual("-", mine.ScoreText);
        // The rank in the player's own row must agree with the place in the list: index 2 is the
        // third row and reads "3".
        Assert.Equal((names.IndexOf(me) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), mine.RankText);
    }

    /// <summary>
    /// Gives null when no visible row has the name, which lets callers ask again on later frames
    /// while the search is still filling.
    /// </summary>
    private GuildListBar? FindGuildRow(string name) =>
        SceneObject.FindObjectsOfType<GuildListBar>(includeInactive: false).FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.GuildNameText?.Text == name);

    private Rivals Rivals => play.Game.LocalServer.Families!.Rivals;

    private ModeBattles Modes => ModeScreens.Current!.Battles!;

    /// <summary>
    /// Looked up at each use and not kept in a field, so a test that logs in a second time reads
    /// the current data.
    /// </summary>
    private NetLocalDBManager Db => NetLocalDBManager.Instance!;

    // Logged in and playing, then moved on by the operator to a stage past every unlock; the heroes raised to a
    // level first when asked (a raid's minions may end a level-one party's fight before it lands a blow).
    private void ToUnlockedBattle(long heroLevel = 0)
    {
        play.ToBattle();
        // With the default of 0 the heroes are left as they are.
        if (heroLevel > 0)
            play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
            {
                // The heroes are read, changed and saved within one transaction, so no other write
                // can come between reading the record and storing it.
                var accounts = new Tamberlyn.Server.Accounts.AccountStore(connection, transaction);
                string id = Db.UserData.UserId;
                var heroes = SharedJson.DecodeList<CharacterData>(accounts.LoadRecord(id, Tamberlyn.Server.Accounts.AccountRecords.CharacterDatas))!;
                // Raises but never lowers: with 5 asked for, a hero at 1 goes to 5 and one at 7
                // stays at 7.
                foreach (var hero in heroes) hero.RealLevel = Math.Max(hero.RealLevel, heroLevel);
                // The record holds the whole list, so all heroes are written back, the unchanged
                // ones too.
                accounts.SaveRecord(id, Tamberlyn.Server.Accounts.AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
                // The transaction call takes a function with a result; the value itself is not
                // used.
                return 0;
            });
        // The stage is set after the heroes are saved, and "ok" at the start of the reply shows
        // that the command was accepted.
        Assert.StartsWith("ok", new OperatorCommands(play.Game.LocalServer.Server!).Run(["set-stage", Db.UserData.UserId, "250"]));
        // The unlocks are taken from the client's data, so the mode buttons are tapped only once
        // the client knows of them.
        play.RunUntil(() => Db.UserData.DungeonEnabled && Db.UserData.PvPEnabled && play.IsPlaying, "the unlocked account", 60);
    }

    private void Tap(string screen, string widget)
    {
        // The widget is searched beneath its own screen, since names such as OkButton or
        // QuitButton may occur on several. Hidden objects are found too, so a missing widget and
        // one that is not shown fail with different messages.
        SceneObject root = SceneObject.Find(screen, true) ?? throw new InvalidOperationException("no screen " + screen);
        SceneObject target = SceneObjectHelper.FindInChildren(root, widget, true) ?? throw new InvalidOperationException("no " + widget + " under " + screen);
        Assert.True(target.ActiveInHierarchy, widget + " is not shown");
        // A tap at the widget's place on the screen, as a player makes it, so whatever lies on top
        // there receives it.
        play.Ui.ClickAt(Play.ScreenCentreOf(target));
        play.RunFrames(2);
    }

    /// <summary>
    /// A screen that does not exist or has no panel counts as not shown, so this can be polled
    /// before the screen is built.
    /// </summary>
    private static bool Shown(string screen) => SceneObject.Find(screen, true)?.GetComponent<UiPanel>() is { IsVisible: true };

    // From the battle's speed button to the store's boost tab, the gold video watched to its reward, and the alert closed.
    private void WatchGoldVideo()
    {
        var ads = AdRewardManager.Instance!;
        var store = StoreManager.Instance!;
        play.Ui.Click("GameSpeedButton");
        play.RunUntil(() => store.IsVisible && store.ActiveTab == "Boost", "the store's boost tab");
        // The offer is tapped only when a video is loaded, because the next wait expects that one
        // tap to start it.
        play.RunUntil(() => RewardedVideo.Shared.IsLoaded, "a video loaded");
        play.Ui.Click("AdGoldButton");
        play.RunUntil(() => RewardedVideo.Shared.IsShowing, "the video playing");
        var alert = GeneralAlertManager.Instance!;
        play.RunUntil(() => alert.IsVisible, "the reward's alert", 30);
        // The alert's text is compared with the gold reward's own, so an alert about something
        // else fails here; the shared check after it then covers the tap that closes it.
        Assert.Equal(Localization.Get("AdGoldForTenStage"), alert.MessageText);
        ItemLevelUpTests.AssertAlertOnTopReadsAndCloses(play, alert.MessageText);
        store.TriggerMenuCloseButton();
        // The battle must run on as well, since the cool-down test goes on to wait for a stage to
        // be won.
        play.RunUntil(() => !store.IsVisible && !play.Battle.IsPaused, "the store closed");
    }
}
