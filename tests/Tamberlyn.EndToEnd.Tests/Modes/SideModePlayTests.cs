using System.Globalization;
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

namespace Tamberlyn.EndToEnd.Tests.Modes;

/// <summary>
/// Each side mode played as a player plays it, through the program's own start against its local server: the tab,
/// the lobby, the entry, the fight, the result and its reward, and back to the normal stage with its own theme and
/// music. The operator's command sets the stage the modes need. No sound device: the audio layer records what it was
/// asked to play.
/// </summary>
public sealed class SideModePlayTests : IDisposable
{
    private readonly Play play;
    private readonly ModeKit kit;
    private readonly RecordingAudioBackend audio = new();

    public SideModePlayTests()
    {
        // This run's own sound switches (on), not those an earlier test of the process saved.
        SaveStore.ResetDefault();
        play = new Play();
        kit = new ModeKit(play);
        Audio.Backend = audio;
    }

    public void Dispose()
    {
        play.Dispose();
        Audio.Reset();
    }

    private string? Music => audio.Requests.LastOrDefault(r => r.Source == "BGMNew").Clip;

    private string MusicOf(int theme) =>
        play.Battle.BackgroundSets[theme].Music is { Length: > 0 } music ? music : StageTheme.MusicOf(theme);

    private static long Amount(string text) => long.Parse(text, NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    private (long Gem, long CharacterPoint, long ItemPoint) Wallet => (Db.UserData.Gem, Db.UserData.CharacterPoint, Db.UserData.ItemPoint);

    private ModeBattles Modes => ModeScreens.Current!.Battles!;
    private NetLocalDBManager Db => NetLocalDBManager.Instance!;

    // Logged in and playing, then moved on by the operator to a stage past every unlock (the heroes raised to
    // <paramref name="heroLevel"/> first: a raid's minions may end a level-one party's fight before it lands a blow).
    private void ToUnlockedBattle(string stage = "250", params string[] wallet) => ToUnlockedBattle(0, stage, wallet);

    private void ToUnlockedBattle(long heroLevel, string stage = "250", params string[] wallet)
    {
        kit.HeroLevel = heroLevel;
        kit.ToUnlockedBattle(stage, wallet);
    }

    private void Tap(string screen, string widget) => kit.Tap(screen, widget);

    private static bool Shown(string screen) => ModeKit.Shown(screen);

    private void BackToNormalStage((int Theme, int Offset) normalTheme)
    {
        play.RunUntil(() => play.Battle.GameMode == GameMode.Normal && play.IsPlaying, "the normal stage again", 60);
        Assert.Equal(normalTheme, (play.Battle.Theme, play.Battle.ThemeOffset));
        Assert.Equal(MusicOf(normalTheme.Theme), Music);
        Assert.False(play.Battle.IsPaused);
        Assert.Equal(0, play.Battle.StackCount);
        play.RunFrames(2);
        Assert.True(SceneObject.Find("BottomTabBar", true)!.ActiveSelf, "the tabs came back");
    }

    // The raid tab's boss preview shows the boss as its fight shows it (the battle's own figure of the selected base's
    // boss) and plays it while the hub is up.
    private void AssertBossPreviewPlays(EDungeonTab tab)
    {
        var content = SceneObjectHelper.FindInChildren(SceneObject.Find(ModeScreens.HubName, true)!, tab + "TabContent", true)!;
        var preview = SceneObjectHelper.FindInChildren(content, "SkeletonModel", true)!.GetComponent<Tamberlyn.Game.Stage.Views.UISkeletonModel>()!;
        Assert.NotEqual("", preview.ModelName);
        var row = tab == EDungeonTab.GuildRaid ? Modes.GuildRaidLobby.GuildRaidBossBase : Modes.WorldRaidLobby.GuildRaidBossBase;
        var boss = (ECharacterType)row!.MapMonsterRelation!.BossSet![0];
        Assert.Same(ModelPoolManager.Instance!.Catalog.Get(boss).Skeleton, preview.skeletonModel!.Data);
        float before = preview.AnimationTime;
        play.RunFrames(10);
        Assert.True(preview.AnimationTime > before, "the boss preview does not play");
    }

    // The fight's watch as drawn counts down in game time, and stands still while the give-up dialog holds the battle.
    private void AssertWatchRuns(string panel, ModeWatch watch)
    {
        var label = SceneObjectHelper.FindInChildren(SceneObject.Find(panel, true)!, "PvPTimeText", true)!.GetComponent<Label>()!;
        string shown = label.Text;
        double left = watch.Remaining;
        play.RunFrames(30);
        Assert.NotEqual(shown, label.Text);
        Assert.Equal(watch.Text, label.Text);
        Assert.InRange(left - watch.Remaining, 0.45, 0.55); // half a second of game time at speed 1

        Tap(panel, "QuitPvPButton");
        Assert.True(Shown("DungeonQuitAlertPanel"));
        shown = label.Text;
        play.RunFrames(30);
        Assert.Equal(shown, label.Text);
        Tap("DungeonQuitAlertPanel", "MenuCloseButton");
        Assert.False(play.Battle.IsPaused);
        play.RunFrames(5);
        Assert.NotEqual(shown, label.Text);
    }

    // The boss fell to the others: in the server's raid document (the only one under the prefix) its first boss is at
    // 0. The player's own damage stays as the fight reported it.
    private void SlayFirstBossOnServer(string keyPrefix) =>
        EditRaidDocument(keyPrefix, document => document["Bosses"]![0]!["Hp"] = 0);

    // The server's raid document (the only one under the prefix), read and optionally changed in one transaction.
    private System.Text.Json.Nodes.JsonNode EditRaidDocument(string keyPrefix, Action<System.Text.Json.Nodes.JsonNode>? change = null) =>
        play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
        {
            using var read = connection.CreateCommand();
            read.Transaction = transaction;
            read.CommandText = "SELECT key, value FROM server_meta WHERE key LIKE $prefix";
            read.Parameters.AddWithValue("$prefix", "world:" + keyPrefix + "%");
            string key, json;
            using (var rows = read.ExecuteReader())
            {
                Assert.True(rows.Read(), "no raid document " + keyPrefix);
                (key, json) = (rows.GetString(0), rows.GetString(1));
            }
            var document = System.Text.Json.Nodes.JsonNode.Parse(json)!;
            if (change is null) return document;
            change(document);
            using var write = connection.CreateCommand();
            write.Transaction = transaction;
            write.CommandText = "UPDATE server_meta SET value = $value WHERE key = $key";
            write.Parameters.AddWithValue("$value", document.ToJsonString());
            write.Parameters.AddWithValue("$key", key);
            Assert.Equal(1, write.ExecuteNonQuery());
            return document;
        });

    [Fact]
    public void A_daily_dungeon_from_the_dungeon_tab_to_its_reward_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle();
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long keys = Db.UserData.DungeonKey;

        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.DailyLobby.DungeonNameText.Length > 0, "the daily lobby");
        Assert.Equal(EDungeonTab.Daily, Modes.Hub.Tab);
        Assert.True(play.Battle.IsPaused);

        Tap(ModeScreens.HubName, "DungeonEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.DailyDungeon && Shown("DungeonBasePanel"), "the dungeon fight");
        play.RunFrames(2);
        // The normal stage's tabs, menu and chat ticker are put away while the fight is on the field.
        Assert.All(new[] { "BottomTabBar", "MenuButton", "StageRankingButton", "MainAlertText" }, name => Assert.False(SceneObject.Find(name, true)!.ActiveSelf, name + " stayed up"));
        Assert.False(Shown(ModeScreens.HubName));
        Assert.Equal(keys - 1, Db.UserData.DungeonKey);
        Assert.Equal(StageTheme.ForMapType(Modes.Dungeon.Entry.Dungeon!.MapMonsterRelation!.MapType, InGameManager.BackgroundSetCount),
            (play.Battle.Theme, play.Battle.ThemeOffset));
        Assert.Equal(MusicOf(play.Battle.Theme), Music);
        play.RunUntil(() => Modes.Dungeon.Frames[0].Entity is not null && !play.Battle.IsPaused, "the heroes in their frames");
        AssertWatchRuns("DungeonBasePanel", Modes.Dungeon.Watch);

        // The reward shown is what reached the wallet and the bag.
        var before = Wallet;
        play.RunUntil(() => Modes.Dungeon.ResultPanelActive && Modes.Dungeon.QuitButtonInteractable, "the dungeon's result", 120);
        // The result dims the field behind it like any popup: a tap on the give-up button under it does not reach it.
        var giveUp = SceneObjectHelper.FindInChildren(SceneObject.Find("DungeonBasePanel", true)!, "QuitPvPButton", true)!;
        UiSystem.Current!.Layout();
        Assert.NotSame(giveUp.GetComponent<Button>(), UiSystem.Current.HandlerAt(Play.ScreenCentreOf(giveUp)));
        Assert.Equal((before.Gem + Amount(Modes.Dungeon.ResultGemText), before.CharacterPoint + Amount(Modes.Dungeon.ResultCharacterPointText),
            before.ItemPoint + Amount(Modes.Dungeon.ResultItemPointText)), Wallet);
        Assert.All(Modes.Dungeon.RevealedCards, card =>
            Assert.True(Db.GetItemInstanceByItemId(card.ItemId, (EItemType)card.ItemType) is { IsUnlocked: true }, "item " + card.ItemId + " is not in the bag"));

        Tap("DungeonBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName), "the hub after the result");
        Assert.False(Shown("DungeonBasePanel"));
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_pvp_match_from_the_pvp_tab_through_the_ready_screen_and_result_back_to_the_normal_stage()
    {
        var content = ServerContent.Load(ServerContent.FindFolder(AppContext.BaseDirectory)!);
        play.Game.LocalServer.Server!.Store.InTransaction((connection, transaction) =>
            StarterAccount.Create(new AccountStore(connection, transaction), content, DateTime.UtcNow, AccountStore.DeviceKey("rival"), null));
        ToUnlockedBattle();
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long points = Db.UserData.PvPPoint;

        play.Ui.Click("PvPButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && Modes.PvPLobby.NameText.Length > 0, "the PvP lobby");
        Assert.Equal($"{points}/{FormularManager.PvPPointRechargeMax}", Modes.PvPLobby.PointBar!.ShownText);
        Tap(ModeScreens.PvPLobbyName, "RankingTabButton");
        play.RunUntil(() => Modes.PvPLobby.MyRankRow.NameText.Length > 0, "the ranking page");
        Assert.Contains(Modes.PvPLobby.RankRows, r => r.IsActive && r.NameText == Db.UserData.UserName);
        Tap(ModeScreens.PvPLobbyName, "OverviewTabButton");

        Tap(ModeScreens.PvPLobbyName, "LoadEnemyButton");
        play.RunUntil(() => Shown("PvPReadyPanel"), "the ready screen");
        Assert.Contains(Modes.PvPReady.EnemyCharacterPortraits, p => p.IsShown);
        Tap("PvPReadyPanel", "StartButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.PvP && Shown("PvPBasePanel") && !Shown(ModeScreens.PvPLobbyName), "the PvP fight");
        play.RunUntil(() => Modes.PvP.Frames[0].Entity is not null && play.Units.EnemyPlayers.Count > 0, "both parties");
        Assert.Equal(MusicOf(play.Battle.Theme), Music);

        var before = Wallet;
        play.RunUntil(() => Shown("PvPResultPanel"), "the PvP result", 120);
        Assert.All(Modes.PvPResult.SummaryValues, v => Assert.NotEqual("", v));
        Assert.Equal(points - 1, Db.UserData.PvPPoint);
        Assert.Equal((before.Gem + Amount(Modes.PvPResult.SummaryValues[2]), before.ItemPoint + Amount(Modes.PvPResult.SummaryValues[1])),
            (Db.UserData.Gem, Db.UserData.ItemPoint));

        Tap("PvPResultPanel", "OkButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && !Shown("PvPResultPanel"), "the lobby after the result");
        // The point bar follows the wallet: the match's point is gone from it too.
        Assert.Equal($"{points - 1}/{FormularManager.PvPPointRechargeMax}", Modes.PvPLobby.PointBar!.ShownText);
        Tap(ModeScreens.PvPLobbyName, "HistoryTabButton");
        play.RunUntil(() => Modes.PvPLobby.HistoryBars[0].IsShown, "the fight in the history");
        Tap(ModeScreens.PvPLobbyName, "MenuCloseButton");
        Assert.False(Shown("PvPBasePanel"));
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_starter_account_holds_ten_pvp_points_and_a_bought_bundle_stacks_ten_more_above_the_recharge_cap()
    {
        ToUnlockedBattle();
        Assert.Equal(FormularManager.PvPPointRechargeMax, Db.UserData.PvPPoint);

        play.Ui.Click("PvPButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName) && Modes.PvPLobby.NameText.Length > 0, "the PvP lobby");
        Assert.Equal("10/10", Modes.PvPLobby.PointBar!.ShownText);
        Tap(ModeScreens.PvPLobbyName, "MenuCloseButton");

        // Ten points for 100 gems whatever the stock: the recharge stops at ten, a bundle does not.
        long gems = Db.UserData.Gem;
        Tap("BottomTabBar", "StoreButton");
        Tap("StorePanel", "GemTabButton");
        Tap("StorePanel", "PvPTicketButton");
        play.RunUntil(() => Db.UserData.PvPPoint == 20, "the bundle's points");
        Assert.Equal(gems - FormularManager.PvPTicketPrice, Db.UserData.Gem);
        Tap("GeneralAlertPanel", "ConfirmButton");
        Tap("StorePanel", "MenuCloseButton");

        play.Ui.Click("PvPButton");
        play.RunUntil(() => Shown(ModeScreens.PvPLobbyName), "the PvP lobby again");
        play.RunFrames(2);
        Assert.Equal("20/10", Modes.PvPLobby.PointBar!.ShownText);
        Assert.Equal("", Modes.PvPLobby.RechargeTimeText);
    }

    [Fact]
    public void A_world_raid_from_the_hub_tab_to_its_gems_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle(heroLevel: 5);
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);
        long keys = Db.UserData.WorldRaidKey;

        play.Ui.Click("DungeonButton");
        play.RunUntil(() => Shown(ModeScreens.HubName), "the hub");
        Tap(ModeScreens.HubName, "WorldRaidTabButton");
        play.RunUntil(() => Modes.Hub.Tab == EDungeonTab.WorldRaid && Modes.WorldRaidLobby.Bars[0].IsShown, "the world raid lobby");
        AssertBossPreviewPlays(EDungeonTab.WorldRaid);

        Tap(ModeScreens.HubName, "WorldRaidEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.WorldRaid && Shown("WorldRaidBasePanel") && !play.Battle.IsPaused, "the world raid fight");
        Assert.Equal(keys - 1, Db.UserData.WorldRaidKey);
        Assert.Equal(MusicOf(play.Battle.Theme), Music);
        play.RunUntil(() => Modes.WorldRaid.Frames[0].Entity is not null, "the heroes in their frames");
        AssertWatchRuns("WorldRaidBasePanel", Modes.WorldRaid.Watch);

        long gems = Db.UserData.Gem;
        play.RunUntil(() => Modes.WorldRaid.ResultPanelActive, "the world raid's result", 120);
        Assert.Equal(gems + Amount(Modes.WorldRaid.ResultGemText), Db.UserData.Gem);

        // The server counted the damage the fight dealt, and the boss's ranking names the player with it.
        var raid = EditRaidDocument("world-raid");
        double dealt = raid["Fights"]![raid["Bosses"]![0]!["Id"]!.GetValue<string>()]![Db.UserData.UserId]!["Damage"]!.GetValue<double>();
        Assert.True(dealt > 0, "the fight's damage did not reach the server");

        // Meanwhile the others slew the boss: back on its tab the button claims the reward the fight earned, once.
        SlayFirstBossOnServer("world-raid");
        Tap("WorldRaidBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.WorldRaid && Modes.WorldRaidLobby.EnterShowsClaim,
            "the slain boss's claim on the world raid tab");
        play.RunUntil(() => Modes.WorldRaidLobby.DamageRows.Any(r => r.IsActive && r.NameText == Db.UserData.UserName), "the player in the damage ranking");
        Assert.NotEqual("-", Modes.WorldRaidLobby.MyDamageRankBar.ScoreText);
        var before = Wallet;
        Tap(ModeScreens.HubName, "WorldRaidEnterButton");
        play.RunUntil(() => Wallet.CharacterPoint > before.CharacterPoint && !Modes.WorldRaidLobby.EnterInteractable, "the claimed reward");
        Assert.True(Wallet.Gem > before.Gem);
        // The cards reveal what was claimed and wait for the player.
        play.RunUntil(() => Shown("GachaPopupPanel") && SceneObject.FindObjectOfType<Tamberlyn.Game.Economy.GachaPopupManager>()!.IsCloseInteractable,
            "the claimed reward's cards");
        // The gems' and the blue stones' cards show the currencies' own pictures, not a plain placeholder.
        var frame = FrameCapture.Take();
        var sprites = frame.Under(SceneObject.Find("GachaPopupPanel", true)!).Select(d => frame.SpriteOf(d.Index)).Where(n => n.Length > 0).ToList();
        Assert.Contains(SpritePoolManager.Instance!.GemStoneUp, sprites);
        Assert.Contains(SpritePoolManager.Instance.BlueStoneUp, sprites);
        Assert.All(sprites, name => Assert.True(DrawnArt.Knows(name), "the card draws " + name + " as a plain placeholder"));
        Tap("GachaPopupPanel", "MenuCloseButton");
        Assert.False(Shown("GachaPopupPanel"));
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }

    [Fact]
    public void A_guild_raid_from_the_guild_screens_raid_tab_to_its_report_and_back_to_the_normal_stage()
    {
        ToUnlockedBattle(heroLevel: 5, "400", "gem=2000");
        object? created = null;
        play.Net.RequestGuildCreate(new GuildCreateRequest { NewGuildName = "Lions", NewGuildDesc = "roar" }, c => created = c ?? "done", null);
        play.RunUntil(() => created is not null && Db.GuildMember is not null, "the player's guild");
        var normalTheme = (play.Battle.Theme, play.Battle.ThemeOffset);

        play.Ui.Click("MenuButton");
        play.RunFrames(2);
        play.Ui.Click("GuildMenuButton");
        play.RunUntil(() => Shown("GuildPanel"), "the guild screen");
        Tap("GuildPanel", "RaidTabButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid && Modes.GuildRaidLobby.Bars[0].IsShown, "the guild raid lobby");
        Assert.Equal("1 - 1", Modes.GuildRaidLobby.DifficultyText);
        AssertBossPreviewPlays(EDungeonTab.GuildRaid);
        // The boss's name with its level, as drawn under the preview.
        var row = Modes.GuildRaidLobby.GuildRaidBossBase!;
        var name = Modes.GuildRaidLobby.BossName((ECharacterType)row.MapMonsterRelation!.BossSet![0]);
        var content = SceneObjectHelper.FindInChildren(SceneObject.Find(ModeScreens.HubName, true)!, "GuildRaidTabContent", true)!;
        var nameLabel = SceneObjectHelper.FindInChildren(content, "BossNameText", true)!;
        var drawn = FrameCapture.Take();
        Assert.Contains(drawn.Under(nameLabel), d => drawn.TextOf(d.Index) == string.Format(CultureInfo.InvariantCulture, Localization.Get("DungeonBossNameFormat"), name, row.Difficulty.ToString("n0", CultureInfo.InvariantCulture)));

        Tap(ModeScreens.HubName, "GuildRaidEnterButton");
        play.RunUntil(() => play.Battle.GameMode == GameMode.GuildRaid && Shown("GuildRaidBasePanel") && !play.Battle.IsPaused, "the guild raid fight");
        Assert.False(Shown("GuildPanel"));
        Assert.Equal(MusicOf(play.Battle.Theme), Music);
        play.RunUntil(() => Modes.GuildRaid.Frames[0].Entity is not null, "the heroes in their frames");
        AssertWatchRuns("GuildRaidBasePanel", Modes.GuildRaid.Watch);
        play.RunUntil(() => Modes.GuildRaid.ResultPanelActive, "the guild raid's result", 120);
        Assert.Equal(1, Db.GuildRaidBossCount[0]);

        // The server counted the damage the fight dealt.
        var raid = EditRaidDocument("guild-raid:");
        Assert.True(raid["Members"]![Db.UserData.UserId]!["Damage"]![0]!.GetValue<double>() > 0, "the fight's damage did not reach the server");

        // The guild finished the boss off: its bar claims the guild points the member's fight earned.
        SlayFirstBossOnServer("guild-raid:");
        Tap("GuildRaidBasePanel", "QuitButton");
        play.RunUntil(() => Shown(ModeScreens.HubName) && Modes.Hub.Tab == EDungeonTab.GuildRaid && Modes.GuildRaidLobby.EnterShowsClaim,
            "the slain boss's claim on the guild raid tab");
        play.RunUntil(() => Modes.GuildRaidLobby.DamageRows.Any(r => r.IsActive && r.NameText == Db.UserData.UserName), "the player in the damage ranking");
        Assert.NotEqual("-", Modes.GuildRaidLobby.MyDamageRankBar.ScoreText);
        long guildPoints = Db.GuildMember!.GuildPoint;
        Tap(ModeScreens.HubName, "GuildRaidEnterButton");
        play.RunUntil(() => Db.GuildMember!.GuildPoint > guildPoints && !Modes.GuildRaidLobby.EnterInteractable, "the claimed guild points");
        Assert.Equal(guildPoints + Tamberlyn.Server.Families.GuildRaidFamily.RewardOf(Modes.GuildRaidLobby.GuildRaidBossBase!), Db.GuildMember!.GuildPoint);
        play.RunUntil(() => Shown("GeneralAlertPanel"), "the guild points alert");
        Tap("GeneralAlertPanel", "ConfirmButton");
        Tap(ModeScreens.HubName, "MenuCloseButton");
        BackToNormalStage(normalTheme);
    }
}
