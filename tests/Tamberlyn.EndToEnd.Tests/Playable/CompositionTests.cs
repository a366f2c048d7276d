using System.Collections;
using System.Reflection;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;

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

    // Hooks settable from outside whose default is already the game's own, or that the program sets: not seams a
    // screen fills, so the composition check does not list them.
    private static readonly string[] NotScreenSeams =
    [
        // clocks, randomness, texts and look-ups that default to the real service
        "ResetStageManager.Clock", "SleepModeManager.LocalNow", "EconomyLinks.Clock", "NetClientManager.UtcNow",
        "UnitHelper.RandomRange", "ItemNameHelper.Localize", "ConversationManager.Texts", "EconomyLinks.ShowAlertText",
        "GachaCard.Database", "GachaCard.Measure", "DamageMeterManager.IsCurrentTutorial", "DamageMeterManager.ClearTutorial",
        "TutorialRewardPanelManager.FirstFrameCanLevelUp", "PartyFrameManager.IsAutoLevelUpOn", "SoundManager.SoundSetSource",
        "InGameManager.DeathServices", "InGameManager.BackgroundSets", "NetClientManager.SessionFactory",
        // request clients that fall back to the connection
        "ResetStageManager.Client", "TutorialManager.Client", "AnnouncementManager.Client",
        // set by the program: the battlefield's builder, and the window's display mode when there is a window
        "MainScene.BattlefieldBuilder", "DisplaySettings.Apply",
        // the stage boot fills the pools in "main"
        "LoginManager.PreparePools",
    ];

    [Fact]
    public void Every_settable_hook_of_the_game_is_in_the_composition_check_or_named_as_no_screen_seam()
    {
        var listed = ShellBootstrap.Seams().Select(s => s.Name).Concat(NotScreenSeams).ToHashSet();
        var hooks = SettableHooks();
        var unlisted = hooks.Where(h => !listed.Contains(h)).ToList();
        Assert.True(unlisted.Count == 0, "not in ShellBootstrap.Seams(): " + string.Join(", ", unlisted));
        var gone = NotScreenSeams.Where(h => !hooks.Contains(h)).ToList();
        Assert.True(gone.Count == 0, "no longer settable: " + string.Join(", ", gone));
    }

    // Every public settable static hook of the game of an interface or delegate type, and those of the battle
    // controller, the connection and the two listener sets, named as the composition check names them.
    private static HashSet<string> SettableHooks()
    {
        static bool IsHook(PropertyInfo p) =>
            p.SetMethod is { IsPublic: true } && (p.PropertyType.IsInterface || typeof(Delegate).IsAssignableFrom(p.PropertyType));
        var hooks = new HashSet<string>();
        foreach (var type in typeof(ShellBootstrap).Assembly.GetTypes())
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (IsHook(p)) hooks.Add(type.Name + "." + p.Name);
        (Type Holder, string Prefix)[] holders =
        [
            (typeof(InGameManager), "InGameManager."), (typeof(NetClientManager), "NetClientManager."),
            (typeof(NetListeners), "NetClientManager.Listeners."), (typeof(Tamberlyn.Game.Data.StoreListeners), "NetLocalDBManager.Listeners."),
        ];
        foreach (var (holder, prefix) in holders)
            foreach (var p in holder.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (IsHook(p)) hooks.Add(prefix + p.Name);
        return hooks;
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
