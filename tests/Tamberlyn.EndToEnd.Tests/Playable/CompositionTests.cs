using System.Collections;
using System.Reflection;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The program started as a player starts it, logged in against its local server: every seam of "main" holds the
/// game's own implementation, every screen is in the scene, and every tab and menu entry opens its screen.
/// </summary>
public sealed class CompositionTests : IDisposable
{
    // Seams whose screen or view is not built yet. A seam leaves this list in the change that plugs it; the test
    // fails both for a seam missing from it and for a plugged seam still on it.
    private static readonly string[] StillOpen = [];

    // Tabs whose screen is not built into "main" yet; as above, a tab leaves this list in the change that builds it.
    private static readonly string[] TabsStillOpen = [];

    // The screens and controllers of the battle screen, each a component of the scene "main".
    private static readonly Type[] Screens =
    [
        typeof(InGameManager), typeof(CurrencyManager), typeof(LoginManager), typeof(LoadingScreenManager),
        typeof(GeneralAlertManager), typeof(InGameQuitAlertManager), typeof(BottomTabManager), typeof(PartyFrameManager),
        typeof(PetUltMessageManager), typeof(SettingsManager), typeof(ResetDataAlertManager), typeof(AnnouncementManager),
        typeof(PermissionManager), typeof(PrologueManager), typeof(SystemMessageManager), typeof(ServerMaintenanceAlertManager),
        typeof(DownloadAlertManager), typeof(SoundManager), typeof(SkeletonDataAssetManager), typeof(CharacterManager),
        typeof(ItemManager), typeof(PetLevelUpCompareManager), typeof(ItemLevelUpCompareManager), typeof(DamageMeterManager),
        typeof(OfflineRewardManager), typeof(ResetStageManager), typeof(SleepModeManager), typeof(TutorialManager),
        typeof(TutorialRewardPanelManager), typeof(ConversationManager), typeof(SpritePoolManager), typeof(StoreManager),
        typeof(GachaPopupManager), typeof(GemSpeedAlertManager), typeof(AdRewardManager), typeof(QuestManager),
        typeof(DailyQuestManager), typeof(WeeklyQuestManager), typeof(AchievementManager), typeof(InvestmentManager),
        typeof(ResearchManager), typeof(MonthlyRewardManager), typeof(ChatManager), typeof(ChatBlockManager), typeof(GuildManager),
        typeof(GuildInvestmentManager), typeof(SystemMailManager), typeof(UserInfoManager), typeof(ChangeUserNameManager),
    ];

    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    [Fact]
    public void After_the_login_every_seam_of_main_holds_the_games_own_implementation()
    {
        play.ToBattle();
        Assert.Equal(StillOpen.Order(), Problems(ShellBootstrap.Seams()).Select(p => p.Name).Order());
    }

    [Fact]
    public void One_seam_unplugged_or_given_a_headless_stand_in_is_named_by_the_check()
    {
        play.ToBattle();
        var screens = play.Battle.Screens;
        play.Battle.Screens = HeadlessStageScreens.Instance;
        var client = LoginManager.Client;
        LoginManager.Client = null;
        try
        {
            var problems = Problems(ShellBootstrap.Seams());
            Assert.Contains(("InGameManager.Screens", "a headless stand-in"), problems);
            Assert.Contains(("LoginManager.Client", "nothing"), problems);
        }
        finally
        {
            play.Battle.Screens = screens;
            LoginManager.Client = client;
        }
        Assert.DoesNotContain(Problems(ShellBootstrap.Seams()), p => p.Name is "InGameManager.Screens" or "LoginManager.Client");
    }

    [Fact]
    public void Every_screen_of_the_battle_screen_is_in_main()
    {
        play.ToBattle();
        var present = SceneObject.FindObjectsOfType<Behaviour>(includeInactive: true).Select(b => b.GetType()).ToHashSet();
        Assert.Empty(Screens.Where(t => !present.Contains(t)).Select(t => t.Name));
    }

    [Fact]
    public void Every_bottom_tab_and_menu_entry_opens_its_screen()
    {
        play.ToBattle();
        // A player far enough for every tab, with the tutorial behind them.
        var user = Tamberlyn.Game.Data.NetLocalDBManager.Instance!.UserData;
        user.TutorialStatus = long.MaxValue;
        user.DungeonEnabled = user.PvPEnabled = true;
        var tabs = BottomTabManager.Instance!;

        var silent = new List<string>();
        foreach (var tab in BottomTabManager.menuList)
        {
            if (!OpensAScreen(() => play.Ui.Click(tab + "Button"))) silent.Add(tab + " tab");
            CloseEverything(tabs);
        }
        var entries = tabs.MenuButtons.Select(b => b.Name).ToList();
        Assert.NotEmpty(entries);
        foreach (var entry in entries)
        {
            play.Ui.Click(tabs.MenuButton!.SceneObject.Name);
            play.RunFrames(2);
            if (!OpensAScreen(() => play.Ui.Click(entry))) silent.Add(entry);
            CloseEverything(tabs);
        }
        Assert.Equal(TabsStillOpen.Order(), silent.Order());
    }

    // Runs the tap and a few frames; true when a screen that was hidden shows afterwards.
    private bool OpensAScreen(Action tap)
    {
        var before = VisiblePanels();
        tap();
        play.RunFrames(30);
        return VisiblePanels().Except(before).Any();
    }

    private static HashSet<UiPanel> VisiblePanels() =>
        SceneObject.FindObjectsOfType<UiPanel>(includeInactive: true).Where(p => p.IsVisible && p.SceneObject.ActiveInHierarchy).ToHashSet();

    private void CloseEverything(BottomTabManager tabs)
    {
        foreach (var panel in VisiblePanels())
            if (panel.SceneObject.Name is not ("LoadingScreen" or "LoginPopup")) panel.Hide(true);
        if (tabs.IsMenuOn()) play.Ui.Click(tabs.MenuButton!.SceneObject.Name);
        play.RunFrames(30);
    }

    // Members settable from outside whose default is already the game's own, that the program sets, or that hold
    // the game's state rather than a way to reach another part: not seams a screen fills, so the composition check
    // does not list them.
    private static readonly string[] NotScreenSeams =
    [
        // clocks, randomness, texts and look-ups that default to the real service
        "ResetStageManager.Clock", "SleepModeManager.LocalNow", "NetClientManager.UtcNow",
        "NetClientManager.Clock", "ChatManager.UtcNow", "SystemMailManager.UtcNow", "DungeonManager.UtcNow",
        "PvPManager.UtcNow", "PvPManager.Now", "GuildRaidLobby.Now", "WorldRaidLobby.UtcNow", "WorldRaidBasePanelManager.UtcNow",
        "DailyDungeonLobby.TimeZone", "DailyDungeonLobby.DifficultyLabel",
        "UnitHelper.RandomRange", "ItemNameHelper.Localize", "ConversationManager.Texts",
        "DamageMeterManager.IsCurrentTutorial", "DamageMeterManager.ClearTutorial",
        "TutorialRewardPanelManager.FirstFrameCanLevelUp", "SoundManager.SoundSetSource",
        "UserInfoManager.GoldGainPerMinute", "AnalyticsMilestones.FirstTime", "AnalyticsMilestones.Retention",
        "AnalyticsMilestones.CurrentMaxStage",
        "InGameManager.DeathServices", "InGameManager.BackgroundSets", "NetClientManager.SessionFactory", "NetClientManager.SaveStore",
        // content the game loads itself
        "ModelPoolManager.Catalog", "NpcSetGenerator.Sets", "EnemySpawnPoint.Formations", "AdRewardManager.TestDevices",
        // request clients that fall back to the connection
        "ResetStageManager.Client", "TutorialManager.Client", "AnnouncementManager.Client",
        // set by the program: the server to reach, the battlefield's builder, the window's display mode
        "ShellBootstrap.Connection", "NetClientManager.Settings",
        "MainScene.BattlefieldBuilder", "DisplaySettings.Apply",
        // the stage boot fills the pools in "main"
        "LoginManager.PreparePools",
        // the running stage's own state
        "InGameManager.StageInfo",
    ];

    [Fact]
    public void Every_settable_member_of_the_game_is_in_the_composition_check_or_named_as_no_screen_seam()
    {
        var listed = ShellBootstrap.Seams().Select(s => s.Name).Concat(NotScreenSeams).ToHashSet();
        var settable = SettableMembers();
        var unlisted = settable.Where(h => !listed.Contains(h)).Order().ToList();
        Assert.True(unlisted.Count == 0, "not in ShellBootstrap.Seams(): " + string.Join(", ", unlisted));
        var gone = NotScreenSeams.Where(h => !settable.Contains(h)).ToList();
        Assert.True(gone.Count == 0, "no longer settable: " + string.Join(", ", gone));
    }

    // The check finds a seam of any type: an accumulator handed from one part to another is one as much as an
    // interface is.
    [Fact]
    public void The_settable_members_found_include_class_typed_ones_and_static_fields()
    {
        var settable = SettableMembers();
        Assert.Contains("NetClientManager.RaidBossDamageInfo", settable);
        Assert.Contains("ModelEffect.WeaponSpriteLookup", settable);
        Assert.Contains("NetListeners.LoginFlow", settable);
        Assert.Contains("WorldRaidLobby.ShowBossLoot", settable);
        Assert.DoesNotContain("LoginManager.AutoLogin", settable); // a switch, not a seam
    }

    /// <summary>
    /// Every member of the game that another part can set to reach something, named "Type.Member": the public
    /// settable static properties and fields of every type, and the public settable instance properties (and hook
    /// fields of an interface or delegate type) of the single-instance controllers and of everything they and the
    /// static members hold in read-only properties. Numbers, texts and the screens' own widgets are not seams.
    /// </summary>
    private static HashSet<string> SettableMembers()
    {
        var game = typeof(ShellBootstrap).Assembly;
        var engine = typeof(Component).Assembly;
        bool IsHookType(Type t) => t.IsInterface || typeof(Delegate).IsAssignableFrom(t);
        bool IsSeamType(Type t) =>
            !t.IsValueType && t != typeof(string) && !t.IsGenericParameter
            && !(t.Assembly == engine && (typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject)));
        bool IsHolder(Type t) =>
            t.Assembly == game && t.IsClass && !t.ContainsGenericParameters && !typeof(Delegate).IsAssignableFrom(t);
        // An init-only setter is part of making the object, not a way to change it later.
        static bool PublicSet(PropertyInfo p) =>
            p.SetMethod is { IsPublic: true } set
            && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));
        static bool PublicGetOnly(PropertyInfo p) => p.GetMethod is { IsPublic: true } && !PublicSet(p) && p.GetIndexParameters().Length == 0;

        var found = new HashSet<string>();
        var holders = new Queue<Type>();
        foreach (var type in game.GetTypes())
        {
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || type.ContainsGenericParameters) continue;
            if (IsSingleton(type)) holders.Enqueue(type);
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (PublicSet(p) && IsSeamType(p.PropertyType)) found.Add(type.Name + "." + p.Name);
                else if (PublicGetOnly(p) && IsHolder(p.PropertyType)) holders.Enqueue(p.PropertyType);
            }
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && IsSeamType(f.FieldType)) found.Add(type.Name + "." + f.Name);
        }
        var walked = new HashSet<Type>();
        while (holders.TryDequeue(out var holder))
        {
            if (!walked.Add(holder)) continue;
            foreach (var p in holder.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (PublicSet(p) && IsSeamType(p.PropertyType)) found.Add(holder.Name + "." + p.Name);
                else if (PublicGetOnly(p) && IsHolder(p.PropertyType)) holders.Enqueue(p.PropertyType);
            }
            foreach (var f in holder.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && IsHookType(f.FieldType)) found.Add(holder.Name + "." + f.Name);
        }
        return found;
    }

    private static bool IsSingleton(Type type)
    {
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Tamberlyn.Game.Data.Singleton<>)) return true;
        return false;
    }

    /// <summary>Each seam that holds nothing, a headless stand-in, or something made by a test.</summary>
    private static List<(string Name, string Why)> Problems(IEnumerable<ShellBootstrap.Seam> seams)
    {
        var problems = new List<(string, string)>();
        foreach (var seam in seams)
        {
            var why = Why(seam.Value);
            if (why != null) problems.Add((seam.Name, why));
        }
        return problems;
    }

    private static string? Why(object? value)
    {
        switch (value)
        {
            case null:
                return "nothing";
            case IHeadless:
                return "a headless stand-in";
            case Delegate d:
                return IsTests(d.Method.DeclaringType) ? "a test's" : null;
            case IEnumerable items and not string:
                foreach (var item in items)
                    if (Why(item) is { } inner) return inner;
                return null;
            default:
                return IsTests(value.GetType()) ? "a test's" : null;
        }
    }

    private static bool IsTests(Type? type) => type?.Assembly == Assembly.GetExecutingAssembly();
}
