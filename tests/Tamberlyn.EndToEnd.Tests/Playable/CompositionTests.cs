using System.Collections;
using System.Reflection;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Social;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;

namespace Tamberlyn.EndToEnd.Tests.Playable;

/// <summary>
/// The program started as a player starts it, logged in against its local server: every registration of the engine's
/// services, every need a component states and every seam the controllers hold is the game's own implementation,
/// every screen is in the scene, and every tab and menu entry opens its screen.
/// </summary>
public sealed class CompositionTests : IDisposable
{
    // Seams, registrations and needs whose screen or view is not built yet, as the check names them. One leaves this
    // list in the change that plugs it; the test fails both for one missing from it and for a plugged one still on it.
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
    public void After_the_login_every_registration_need_and_seam_of_main_holds_the_games_own_implementation()
    {
        play.ToBattle();
        Assert.Equal(StillOpen.Order(), Problems().Select(p => p.Name).Order());
        // The accumulators the reports read are the ones the battle and the frames fill, wherever they are handed.
        var net = play.Net;
        Assert.All(HeldValues().OfType<StageClearInfoObscured>(), held => Assert.Same(net.StageClearInfo, held));
        Assert.All(HeldValues().OfType<RaidBossDamageInfoObscured>(), held => Assert.Same(play.Battle.RaidBossDamageInfoObscured, held));
        var listeners = NetLocalDBManager.Instance!.Listeners;
        Assert.NotEmpty(listeners.UserNameDisplays);
        Assert.Contains(listeners.AccountResetListeners, l => l is AccountResetListener);
    }

    [Fact]
    public void A_seam_or_registration_given_a_headless_stand_in_and_a_need_nothing_provides_are_named_by_the_check()
    {
        play.ToBattle();
        var services = GameEngine.Current.Services;
        var screens = play.Battle.Screens;
        var registered = services.GetOrNull<IStageScreens>();
        var needing = new SceneObject("NeedsAnUnprovidedService");
        needing.SetActive(false);
        needing.AddComponent<NeedsAnUnprovidedService>();
        play.Battle.Screens = HeadlessStageScreens.Instance;
        services.Register<IStageScreens>(HeadlessStageScreens.Instance);
        try
        {
            var problems = Problems();
            Assert.Contains(("InGameManager.Screens", "a headless stand-in"), problems);
            Assert.Contains(("IStageScreens", "a headless stand-in"), problems);
            Assert.Contains(("NeedsAnUnprovidedService.service", "nothing registered as IUnprovidedService"), problems);
        }
        finally
        {
            play.Battle.Screens = screens;
            if (registered != null) services.Register(registered);
            else services.Remove<IStageScreens>(HeadlessStageScreens.Instance);
            SceneObject.Destroy(needing);
        }
        play.RunFrames(1);
        Assert.DoesNotContain(Problems(), p => p.Name is "InGameManager.Screens" or "IStageScreens" or "NeedsAnUnprovidedService.service");
    }

    private interface IUnprovidedService;

    private sealed class NeedsAnUnprovidedService : Behaviour
    {
        [Resolved] private IUnprovidedService service = null!;

        public IUnprovidedService Service => service;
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
    // passes over them.
    private static readonly string[] NotScreenSeams =
    [
        // clocks, randomness, texts and look-ups that default to the real service
        "NetClientManager.UtcNow",
        "NetClientManager.Clock", "ChatManager.UtcNow", "SystemMailManager.UtcNow", "DungeonManager.UtcNow",
        "PvPManager.UtcNow", "PvPManager.Now", "GuildRaidLobby.Now", "WorldRaidLobby.UtcNow", "WorldRaidBasePanelManager.UtcNow",
        "DailyDungeonLobby.TimeZone", "DailyDungeonLobby.DifficultyLabel",
        "UserInfoManager.GoldGainPerMinute", "AnalyticsMilestones.FirstTime", "AnalyticsMilestones.Retention",
        "AnalyticsMilestones.CurrentMaxStage",
        "InGameManager.DeathServices", "InGameManager.BackgroundSets", "NetClientManager.SessionFactory", "NetClientManager.SaveStore",
        // content the game loads itself
        "ModelPoolManager.Catalog", "NpcSetGenerator.Sets", "EnemySpawnPoint.Formations", "AdRewardManager.TestDevices",
        // the server to reach, from the program's start options
        "NetClientManager.Settings",
        // the running stage's own state
        "InGameManager.StageInfo",
    ];

    [Fact]
    public void Every_settable_member_of_the_game_is_reached_by_the_composition_check_or_named_as_no_screen_seam()
    {
        play.ToBattle();
        var reached = LiveSeams().Select(s => s.Name).Concat(NotScreenSeams).ToHashSet();
        var settable = SettableMembers();
        var unreached = settable.Where(h => !reached.Contains(h)).Order().ToList();
        Assert.True(unreached.Count == 0, "not reached from the live controllers (a holder is null): " + string.Join(", ", unreached));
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
        Assert.Contains("NetListeners.LoginFlow", settable);
        Assert.Contains("WorldRaidLobby.ShowBossLoot", settable);
        Assert.DoesNotContain("LoginManager.StepTimeoutSeconds", settable); // a number, not a seam
        // A static hook is found wherever it is declared; a constant, a read-only field and a number are not hooks.
        Assert.Equal(["StaticHooks.Field", "StaticHooks.Property"], SettableMembers([typeof(StaticHooks)]).Order());
    }

    private static class StaticHooks
    {
        public static Action? Field = null;
        public static IClock? Property { get; set; }
        public static readonly object Fixed = new();
        public const string Name = "hooks";
        public static int Count { get; set; }
    }

    /// <summary>
    /// Every member of the game that another part can set to reach something, named "Type.Member": the public
    /// settable static properties and fields of every type, and the public settable instance properties (and hook
    /// fields of an interface or delegate type) of the single-instance controllers and of everything they (and the
    /// static members) hold in read-only properties. Numbers, texts and the screens' own widgets are not seams.
    /// </summary>
    private static HashSet<string> SettableMembers(IEnumerable<Type>? types = null)
    {
        var found = new HashSet<string>();
        Walk(null, (name, _) => found.Add(name), types);
        return found;
    }

    /// <summary>The same members, reached from the engine's live controllers, with what each holds now.</summary>
    private static List<(string Name, object? Value)> LiveSeams()
    {
        var found = new List<(string, object?)>();
        Walk(GameEngine.Current.Services, (name, value) => found.Add((name, value)));
        return found;
    }

    // Walks the types (services null) or the live objects of an engine (each controller found by its registration,
    // never made by asking for its instance).
    private static void Walk(DependencyContainer? services, Action<string, object?> seam, IEnumerable<Type>? types = null)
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
            p.SetMethod is { IsPublic: true } set && p.GetIndexParameters().Length == 0
            && !set.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));
        static bool PublicGetOnly(PropertyInfo p) => p.GetMethod is { IsPublic: true } && !PublicSet(p) && p.GetIndexParameters().Length == 0;
        var live = services?.Registrations.ToDictionary(r => r.Key, r => r.Value);
        object? Read(MemberInfo member, object? target)
        {
            if (services == null) return null;
            try
            {
                return member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);
            }
            catch (TargetInvocationException e)
            {
                return new ThrewOnRead(e.InnerException?.Message ?? e.Message);
            }
        }

        var holders = new Queue<(Type Type, object? Value)>();
        void Hold(Type type, object? value)
        {
            if (services == null || value != null) holders.Enqueue((type, value));
        }
        foreach (var type in types ?? game.GetTypes())
        {
            if (type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || type.ContainsGenericParameters) continue;
            if (IsSingleton(type)) Hold(type, live?.GetValueOrDefault(type));
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (PublicSet(p) && IsSeamType(p.PropertyType)) seam(type.Name + "." + p.Name, Read(p, null));
                else if (PublicGetOnly(p) && IsHolder(p.PropertyType)) Hold(p.PropertyType, Read(p, null));
            }
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && IsSeamType(f.FieldType)) seam(type.Name + "." + f.Name, Read(f, null));
        }
        var walkedTypes = new HashSet<Type>();
        var walked = new Dictionary<object, HashSet<Type>>(ReferenceEqualityComparer.Instance);
        while (holders.TryDequeue(out var holder))
        {
            var first = services == null
                ? walkedTypes.Add(holder.Type)
                : (walked.TryGetValue(holder.Value!, out var asTypes) ? asTypes : walked[holder.Value!] = []).Add(holder.Type);
            if (!first) continue;
            foreach (var p in holder.Type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (PublicSet(p) && IsSeamType(p.PropertyType)) seam(holder.Type.Name + "." + p.Name, Read(p, holder.Value));
                else if (PublicGetOnly(p) && IsHolder(p.PropertyType)) Hold(p.PropertyType, Read(p, holder.Value));
            }
            foreach (var f in holder.Type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly && IsHookType(f.FieldType)) seam(holder.Type.Name + "." + f.Name, Read(f, holder.Value));
        }
    }

    private sealed record ThrewOnRead(string Message);

    private static bool IsSingleton(Type type)
    {
        for (var b = type.BaseType; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(Tamberlyn.Game.Data.Singleton<>)) return true;
        return false;
    }

    /// <summary>
    /// What is wrong in the engine's composition now, each named: a registration that is a headless stand-in or a
    /// test's; a resolved component's need that holds nothing, a stand-in or a test's; a need a component of the scene
    /// states that nothing is registered for; and each instance or static seam that holds nothing, a stand-in or a test's.
    /// </summary>
    private static List<(string Name, string Why)> Problems()
    {
        var services = GameEngine.Current.Services;
        var problems = new List<(string, string)>();
        var registered = services.Registrations.Select(r => r.Key).ToHashSet();
        foreach (var (type, service) in services.Registrations)
            if (Why(service) is { } why) problems.Add((type.Name, why));
        foreach (var component in services.Resolved)
            foreach (var need in DependencyContainer.NeedsOf(component.GetType()))
                if (!need.Optional && Why(need.ValueOn(component)) is { } why) problems.Add((need.Name, why));
        foreach (var component in SceneObject.FindObjectsOfType<Behaviour>(includeInactive: true))
            foreach (var need in DependencyContainer.NeedsOf(component.GetType()))
                if (!need.Optional && !registered.Contains(need.Type)) problems.Add((need.Name, "nothing registered as " + need.Type.Name));
        var notSeams = NotScreenSeams.ToHashSet();
        foreach (var (name, value) in LiveSeams())
            if (!notSeams.Contains(name) && Why(value) is { } why) problems.Add((name, why));
        return problems.Distinct().ToList();
    }

    // Everything the composition hands out now: registrations, filled needs and the seams' values.
    private static IEnumerable<object> HeldValues()
    {
        var services = GameEngine.Current.Services;
        foreach (var (_, service) in services.Registrations) yield return service;
        foreach (var component in services.Resolved)
            foreach (var need in DependencyContainer.NeedsOf(component.GetType()))
                if (need.ValueOn(component) is { } value) yield return value;
        foreach (var (_, value) in LiveSeams())
            if (value != null) yield return value;
    }

    private static string? Why(object? value)
    {
        switch (value)
        {
            case null:
                return "nothing";
            case ThrewOnRead threw:
                return "threw on reading: " + threw.Message;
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
