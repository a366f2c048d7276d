using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The two scenes of the application: "preload", which the program opens and which loads "main" in the background,
/// and "main" with the battlefield and every screen, built step by step so the preloader's bar moves.
/// </summary>
public static class MainScene
{
    public const string Name = "main";
    public const string PreloadName = "preload";

    public static void Register()
    {
        SceneManager.Register(PreloadName, BuildPreload);
        SceneManager.Register(Name, Build);
        SceneManager.Register(TestSceneLoader.SceneName, _ => new SceneObject("TestSceneLoader").AddComponent<TestSceneLoader>());
    }

    private static void BuildPreload(Scene scene)
    {
        var canvas = Ui.Canvas("PreLoadingCanvas", ShellUi.LoadingOrder);
        PreLoadingManager.Create(canvas.SceneObject);
    }

    private static IEnumerable<float> Build(Scene scene)
    {
        if (ShellStartOptions.Current.BattlefieldBuilder is { } buildBattlefield) buildBattlefield(scene);
        else new SceneObject("InGameManager").AddComponent<InGameManager>();
        yield return 0.3f;

        // One wallet: the local store asks for it while the connection starts, before this scene is built, and
        // every screen reaches it through its instance; a second one here would hold the plugs nobody calls.
        _ = CurrencyManager.Instance;
        new SceneObject("ShellBootstrap").AddComponent<ShellBootstrap>();
        var hud = Ui.Canvas("HudCanvas", ShellUi.HudOrder);
        BattleHud.Create(hud.SceneObject);
        Ui.Label(hud.SceneObject, FpsDisplay.LabelName, new RectF(4, 700, 120, 18), "", 15f);
        new SceneObject("FpsDisplay").AddComponent<FpsDisplay>();
        yield return 0.6f;

        // Created in the order they look each other up when they wake.
        var loading = Ui.Canvas("LoadingCanvas", ShellUi.LoadingOrder);
        LoadingScreenManager.Create(loading.SceneObject);
        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder);
        Tamberlyn.Game.Heroes.CharacterManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.ItemManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.PetLevelUpCompareManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.ItemLevelUpCompareManager.Create(popups.SceneObject);
        // The side modes' battle panels under the battle interface, their lobbies and dialogs below the alerts.
        Tamberlyn.Game.Modes.ModeScreens.Create(hud.SceneObject, popups.SceneObject);
        GeneralAlertManager.Create(popups.SceneObject);
        InGameQuitAlertManager.Create(popups.SceneObject);
        StageExtras.Create(hud.SceneObject, popups.SceneObject);
        var login = Ui.Canvas("LoginCanvas", ShellUi.LoginOrder);
        LoginManager.Create(login.SceneObject);
        var tabs = ShellScreens.Build(hud.SceneObject, popups.SceneObject, login.SceneObject);
        // The economy's battle buttons stand in a column left of the tab bar.
        EconomyScreens.Create(Ui.Node(hud.SceneObject, "EconomyButtons", -130, 0, 1280, 720), popups.SceneObject);
        ShellServices.RegisterTabPanel("Store", () => SceneObject.Find(StoreManager.PanelName, true)?.GetComponent<UiPanel>());
        // Chat, guild, mail and the player's page open from the tab bar's drop-down menu.
        Tamberlyn.Game.Social.SocialScreens.CreateForMenu(popups.SceneObject, tabs);
        yield return 1f;
    }
}

/// <summary>
/// The composition root of the scene "main": once every screen and service of the scene is awake, it plugs each
/// seam a screen or service is reached through and registers in the engine's services what the screens need. Each
/// area has its own block below; a new screen adds its lines to its area's block (or a new block).
/// </summary>
public sealed class ShellBootstrap : Behaviour
{
    // Runs before the other screens' starts (it is created before them), once every controller of the scene is awake.
    protected override void Start()
    {
        var net = NetClientManager.Instance;
        var db = NetLocalDBManager.Instance;
        var igm = InGameManager.Instance;
        if (net == null || db == null || igm == null) return; // the application is quitting

        PlugConnection(net);
        PlugLogin(net, igm);
        PlugStore(db);
        PlugAccountReset(db, igm);
        PlugBattle(net, igm);
        PlugStageCycle(igm);
        PlugStageExtras(igm);
        PlugHeroes(net);
        PlugEconomy(net);
        PlugSocial(net);
        PlugShell();
        PlugLanguage();
        PlugModes(igm);
        PlugPresentation(igm);
        PlugTutorial();
    }

    // Each block plugs what its area's screens need and skips a screen the scene lacks, so a test that builds only
    // one area's screens runs that area's block as the game does.

    /// <summary>
    /// The screen or controller of type <typeparamref name="T"/> built into the engine (screens and single-instance
    /// controllers register themselves in its services as they are built), or null: never a new empty one.
    /// </summary>
    private static T? Screen<T>() where T : class => GameEngine.Current.Services.GetOrNull<T>();

    // ---- connection: the server's address and the screens its pushes reach ----
    public static void PlugConnection(NetClientManager net)
    {
        var start = ShellStartOptions.Current;
        if (start.Connection is { } server)
        {
            net.Settings = net.Settings with { Host = server.Host, Port = server.Port, ServerKeyPin = server.ServerKeyPin };
            net.ClientVersion = start.ClientVersion;
        }
        net.Listeners.LoadingScreen = Screen<LoadingScreenManager>();
        net.Listeners.ServerAlert = Screen<ServerMaintenanceAlertManager>();
        net.Listeners.SystemMessageBanner = Screen<SystemMessageManager>();
        net.Listeners.GamePause = Screen<BottomTabManager>();
        net.OfflineRewardPopup = Screen<OfflineRewardManager>();
        net.PartyUnits = new PartyUnits();
        net.Analytics ??= new AnalyticsMilestones();
        // The analytics session ends when the window goes to the background or the game quits.
        AnalyticsBootstrap.Setup();
    }

    // ---- login: the login screen drives the login, and its end starts the first stage ----
    private void PlugLogin(NetClientManager net, InGameManager igm)
    {
        var services = GameEngine.Current.Services;
        services.Register<ILoginAlerts>(new LoginAlerts());
        if (ShellStartOptions.Current.Connection == null || LoginManager.Instance is not { } screen) return;
        PlugLoginScreen(net, screen);
        services.Register<IFirstStageStart>(new FirstStageStart(new StageBoot(igm, net)));
    }

    // The final alerts of a login: a ban or a maintenance closes the game, a client too old goes to the store page.
    private sealed class LoginAlerts : ILoginAlerts
    {
        public void ForcedQuit(string title, string text) => Screen<ServerMaintenanceAlertManager>()?.Alert(title, text);

        public void ClientTooOld() => Screen<DownloadAlertManager>()?.ShowPopup(false);
    }

    // A complete login starts the stage through the stage boot.
    private sealed class FirstStageStart(StageBoot boot) : IFirstStageStart
    {
        public void StartFirstStage()
        {
            // A login that interrupted a tutorial (a dropped connection) starts it again from the stage start: its
            // overlay would otherwise hold the clock the stage start waits on.
            Screen<TutorialManager>()?.Abandon();
            boot.OnAllDataReceived();
            // The pet unit exists once the first login filled the pools.
            Screen<Tamberlyn.Game.Heroes.PetUltMessageManager>()?.Follow(EntityPoolManager.Instance?.PetEntityBase);
        }
    }

    /// <summary>The login screen drives the login over the connection, and the connection's reconnect drives it.</summary>
    public static void PlugLoginScreen(NetClientManager net, LoginManager screen)
    {
        net.Listeners.LoginFlow = screen;
        net.LoginDataListener = screen;
        GameEngine.Current.Services.Register<ILoginClient>(new NetLoginClient(net));
    }

    /// <summary>
    /// The login screen of a run without a player (the stage-run scene, benchmarks, connection tests), plugged as
    /// "main" plugs its own, so such runs log in on the game's one login path. Nothing starts a stage unless the
    /// caller registers an <see cref="IFirstStageStart"/>; <see cref="LoginManager.LogInOnDevice"/> starts the login.
    /// </summary>
    public static LoginManager CreateLoginForRun(NetClientManager net, string deviceId)
    {
        var screen = LoginManager.Create(Ui.Canvas("LoginCanvas", ShellUi.LoginOrder).SceneObject);
        screen.DeviceId = deviceId;
        PlugLoginScreen(net, screen);
        GameEngine.Current.Services.Remove<IFirstStageStart>();
        return screen;
    }

    // ---- local database: the screens told about changes of the player's state ----
    public static void PlugStore(NetLocalDBManager db)
    {
        GameEngine.Current.Services.Register<IItemTableLookup>(db);
        var names = db.Listeners.UserNameDisplays;
        foreach (var display in new IUserNameDisplay?[] { Screen<Tamberlyn.Game.Social.UserInfoManager>(), Screen<Tamberlyn.Game.Social.ChangeUserNameManager>(), Screen<NormalBasePanelManager>() })
        {
            if (display == null || names.Contains(display)) continue;
            names.Add(display);
            display.SetUserName(db.UserData.UserName);
        }
        db.Listeners.ItemScreen = Screen<Tamberlyn.Game.Heroes.ItemManager>();
        db.Listeners.QuestScreen = Screen<QuestManager>();
        db.Listeners.DailyQuestTab = Screen<DailyQuestManager>();
        db.Listeners.WeeklyQuestTab = Screen<WeeklyQuestManager>();
        db.Listeners.AchievementScreen = Screen<AchievementManager>();
    }

    // ---- account reset: the battle screen lets go of the account, the dots go off, the camera rig pauses ----
    public static void PlugAccountReset(NetLocalDBManager db, InGameManager igm)
    {
        var resets = db.Listeners.AccountResetListeners;
        resets.RemoveAll(l => l is AccountResetListener);
        resets.Add(new AccountResetListener());
        GameEngine.Current.Services.Register<IAccountResetEffects>(new AccountResetEffects(igm));
    }

    // What the reset screen does beyond the account: the camera rig pauses, and every screen's notification dot goes off.
    private sealed class AccountResetEffects(InGameManager igm) : IAccountResetEffects
    {
        public void SetCameraRig(bool enabled) => igm.SetCameraRigEnabled(enabled);

        public void ClearNotificationDots()
        {
            Screen<Tamberlyn.Game.Social.SystemMailManager>()?.ToggleNotificationIcon(false);
            Screen<Tamberlyn.Game.Heroes.ItemManager>()?.ToggleNotificationIcon(false);
            Screen<AchievementManager>()?.ToggleNotificationIcon(false);
            Screen<QuestManager>()?.ToggleNotificationIcon(false);
            Screen<StoreManager>()?.ToggleNotificationIcon(false);
        }
    }

    // ---- battle: what the units reach outside the fight ----
    public static void PlugBattle(NetClientManager net, InGameManager igm)
    {
        igm.BackKeyPressed = igm.Pop;
        // The party frames are the normal mode's panel: the controller refreshes their skill buttons every frame.
        if (Screen<Tamberlyn.Game.Heroes.PartyFrameManager>() is { } frames) igm.SetBattlePanel(GameMode.Normal, frames);
        var services = GameEngine.Current.Services;
        services.Register(net.StageClearInfo);
        services.Register<Tamberlyn.Game.Heroes.IBattleModeCheck>(new BattleModeCheck());
        // The raid results report the damage the battle controller counts hit by hit.
        net.RaidBossDamageInfo = igm.RaidBossDamageInfoObscured;
        services.Register<IPetUltimateRequester>(net);
        // A hero's model shows the sprite of the weapon it holds.
        services.Register<IWeaponSprites>(new PooledWeaponSprites());
        // The units' bubbles keep clear of the interface of the mode in play, and of the menu's entries while it is open.
        services.Register<Tamberlyn.Game.Battle.Views.IFieldKeepOut>(new FieldKeepOut(Screen<BottomTabManager>()));
        if (Screen<DamageMeterManager>() is { } meter)
        {
            services.Register<IDamageMeter>(meter);
            services.Register<Tamberlyn.Game.Heroes.IDamageMeterSlots>(new DamageMeterSlots(meter));
        }
        if (Screen<ConversationManager>() is { } lines) services.Register<ISpeechLines>(lines);
        if (Screen<SoundManager>() is { } sound)
        {
            services.Register<IBattleSounds>(sound);
            igm.ModeSounds = sound;
            services.Register<IItemFxSound>(new ItemFxSound(sound));
        }
    }

    // ---- stage cycle: the screens around the battle; the alerts stand on its popup stack and freeze it ----
    public static void PlugStageCycle(InGameManager igm)
    {
        igm.Screens = new ShellStageScreens();
        if (Screen<GeneralAlertManager>() is { } alert) alert.Popups = igm;
        if (Screen<ServerMaintenanceAlertManager>() is { } final) final.FreezeBattle = () => igm.SetForceQuit(true);
    }

    // ---- stage extras: sleep mode, the tutorial, the lost-stage rule ----
    public static void PlugStageExtras(InGameManager igm)
    {
        igm.StageLost += _ => Screen<SleepModeManager>()?.SetIsStruggling();
        var services = GameEngine.Current.Services;
        if (Screen<SettingsManager>() is { } settings) services.Register<ISleepModeDisplay>(new SettingsDisplay(settings));
        if (Screen<SoundManager>() is { } sound) services.Register<ISleepModeSound>(new SoundService(sound));
        if (Screen<GemSpeedAlertManager>() is { } confirm)
        {
            // The skip question stands above the tutorial's overlay that asks it.
            if (SceneObject.Find(GemSpeedAlertManager.PanelName, true)?.GetComponent<UiPanel>() is { } question)
                question.FrontLayer = TutorialManager.OverlayLayer + 1;
            services.Register<ISkipConfirmation>(new SkipConfirmation(confirm));
        }
    }

    // ---- heroes: the server requests, the tutorial, the stage report the frames record into ----
    public static void PlugHeroes(NetClientManager net)
    {
        var services = GameEngine.Current.Services;
        services.Register(net.StageClearInfo);
        services.Register<Tamberlyn.Game.Heroes.IHeroRequests>(new Tamberlyn.Game.Heroes.NetHeroRequests(net));
        if (Screen<TutorialManager>() is { } tutorial) services.Register<IHeroTutorial>(tutorial);
        services.Register<Tamberlyn.Game.Heroes.IHeroAnalytics>(new HeroAnalytics(net));
    }

    // ---- economy: the wallet's alert, the store button of the currency bars, the economy's neighbours ----
    public static void PlugEconomy(NetClientManager net)
    {
        var services = GameEngine.Current.Services;
        if (CurrencyManager.Instance is { } wallet) wallet.ShowAlert = key => EconomyLinks.ShowText(key.Length == 0 ? "" : EconomyLinks.Text(key));
        net.Listeners.SavedSpeed = Screen<AdRewardManager>();
        services.Register(EconomyScreens.StoreRedirect);
        if (Screen<TutorialManager>() is { } tutorial) services.Register<ITutorialSteps>(tutorial);
        if (Screen<SleepModeManager>() is { } sleep) services.Register<IBoostMirror>(sleep);
        PlugEconomyNeighbours();
        PlugFeatureLocks(net);
    }

    // ---- login data complete: the lock icons from the user record, the store's box prices, the sound switches
    //      saved; and the stage answers that open a feature ----
    private static void PlugFeatureLocks(NetClientManager net)
    {
        var locks = new FeatureLocks(GameEngine.Current.Services);
        net.FeatureLocks = locks;
        if (Screen<LoginManager>() is not { } login) return;
        login.AllDataReceived += () =>
        {
            if (NetLocalDBManager.Instance is { } db) locks.ShowFromUser(db.UserData);
        };
        if (Screen<StoreManager>() is { } store) login.AllDataReceived += store.RefreshForLogin;
        if (Screen<SoundManager>() is { } sound) login.AllDataReceived += sound.CheckTempButtonClickSoundDisable;
        if (Screen<Tamberlyn.Game.Social.UserInfoManager>() is { } page) login.AllDataReceived += page.ApplyPetAutoUltimate;
    }

    // ---- economy's neighbours: the battle's pause under the store (the heroes' previews register themselves) ----
    private static void PlugEconomyNeighbours()
    {
        if (Screen<BottomTabManager>() is { } tabs) GameEngine.Current.Services.Register<ITabMenu>(tabs);
    }

    // ---- social: chat, guild, mail and the player's page (their menu entries are built with them) ----
    public static void PlugSocial(NetClientManager net)
    {
        net.Listeners.ChatScreen = Screen<Tamberlyn.Game.Social.ChatManager>();
        net.Listeners.GuildScreen = Screen<Tamberlyn.Game.Social.GuildManager>();
        net.Listeners.SystemMail = Screen<Tamberlyn.Game.Social.SystemMailManager>();
    }

    // ---- shell: the tutorial of the tab bar, the settings entry of the menu, the sound switches ----
    public static void PlugShell()
    {
        if (Screen<TutorialManager>() is { } tutorial) GameEngine.Current.Services.Register<IShellTutorial>(tutorial);
        var settings = Screen<SettingsManager>();
        if (settings != null && Screen<BottomTabManager>() is { } tabs)
        {
            var open = tabs.AddMenuButton("SettingsButton", Localization.Get("Settings"));
            settings.ShowPopupButton = open;
            open.OnClick.AddListener(() => settings.ShowPopup(true));
        }
        if (settings != null && Screen<SoundManager>() is { } sound)
        {
            Toggle? Find(string name) => SceneObject.Find(name)?.GetComponent<Toggle>();
            sound.BindToggles(Find("SoundToggle"), Find("MusicToggle"));
        }
    }

    // ---- language: a switch shows every caption in the new language; screens rewrite the texts they format ----
    public static void PlugLanguage()
    {
        LanguageCaptions.Follow();
        // Texts formatted from a language's words (counted-down times, ...) are written again by their screens.
        FollowLanguage("boosts", Screen<AdRewardManager>() is { } boosts ? boosts.RefreshLanguage : null);
    }

    // Puts an owner's refresher of formatted texts among the language's refreshers in place of the one this engine's
    // composition gave it before (a scene built again plugs again).
    private static void FollowLanguage(string owner, Action? refresh)
    {
        var mine = formattedTexts.Value;
        if (mine.Remove(owner, out var before)) SettingsManager.LanguageRefreshers.Remove(before);
        if (refresh == null) return;
        mine[owner] = refresh;
        SettingsManager.LanguageRefreshers.Add(refresh);
    }

    // The refreshers the composition added, by owner: the engine's own record of its wiring, not a hook.
    private static readonly EngineLocal<Dictionary<string, Action>> formattedTexts = new(() => new(StringComparer.Ordinal));

    // ---- tutorials: the steps from the content, the main screen they lock, the main-screen buttons they handle ----
    public static void PlugTutorial()
    {
        if (Screen<TutorialManager>() is not { } tutorial) return;
        GameEngine.Current.Services.Register<ISocialTutorial>(tutorial);
        // Last of the blocks: every screen a step points at is built and plugged by now.
        tutorial.TutorialSequences = TutorialScript.Resolve(TutorialScript.Load());
        tutorial.MainScreen = SceneObject.Find("HudCanvas", includeInactive: true);
        Button? Hud(string path) => TutorialScript.Find<Button>("HudCanvas/" + path);
        tutorial.MainGoldButton = Hud("CurrencyBar_" + SharedData.ECurrencyType.Gold);
        tutorial.MainGemButton = Hud("CurrencyBar_" + SharedData.ECurrencyType.Gem);
        tutorial.MainCharPointButton = Hud("CurrencyBar_" + SharedData.ECurrencyType.CharacterPoint);
        tutorial.MainItemPointButton = Hud("CurrencyBar_" + SharedData.ECurrencyType.ItemPoint);
        tutorial.MainStageTextButton = Hud(BattleHud.StageTextButtonName);
        tutorial.MainBonusTextButton = Hud(BattleHud.BonusTextButtonName);
        tutorial.MainStoreGachaPanelButton = Hud("EconomyButtons/" + EconomyScreens.GachaPanelButtonName);
        tutorial.CollectMainMenu();
    }

    // ---- side modes: the hub, the PvP lobby and their fights, opened by the tabs, the guild screen and the ranking button ----
    public static void PlugModes(InGameManager igm)
    {
        if (Screen<Tamberlyn.Game.Modes.ModeScreens>() is not { } screens) return;
        var modes = new Tamberlyn.Game.Modes.ModeBattles(igm, store: SaveStore.Default);
        screens.Plug(modes);
        ShellServices.RegisterTabPanel(BottomTabManager.Dungeon, () => screens.HubPanel);
        ShellServices.RegisterTabPanel(BottomTabManager.PvP, () => screens.PvPLobbyPanel);
        if (Screen<Tamberlyn.Game.Social.GuildManager>() is { } guild) guild.OpenGuildRaid = screens.OpenGuildRaid;
        var services = GameEngine.Current.Services;
        services.Register<ILoginSideModes>(new SideModesAtLogin(modes, igm));
        services.Register<IDailyDungeonTab>(new DailyDungeonTab(modes));
        services.Register<ISideModeTutorialScreens>(new SideModeTutorialScreens(modes));
        // A claimed world raid reward is revealed by the store's card popup, which stays until the player closes it.
        modes.WorldRaidLobby.ShowBossLoot = loot =>
        {
            if (Screen<GachaPopupManager>() is not { } popup) return;
            popup.SetValue(loot);
            popup.PlayBossLootAnimationWithoutAutoHiding();
        };
        FollowLanguage("modes", modes.Hub.RefreshLanguage);
    }

    // A login after a lost connection ends the side mode under way, as closing its hub does.
    private sealed class SideModesAtLogin(Tamberlyn.Game.Modes.ModeBattles modes, InGameManager igm) : ILoginSideModes
    {
        public void EndSideModes() => modes.EndForLogin(igm);
    }

    // The tab bar's dungeon tab opens the hub on its daily dungeon.
    private sealed class DailyDungeonTab(Tamberlyn.Game.Modes.ModeBattles modes) : IDailyDungeonTab
    {
        public void OpenDailyDungeon() => modes.Hub.Redirect(Tamberlyn.Game.Modes.EDungeonTab.Daily);
    }

    // ---- presentation: the stage cycle's view and sounds, the battle's camera and scene effects ----
    public static void PlugPresentation(InGameManager igm)
    {
        if (Screen<SoundManager>() is { } sound) igm.Sounds = sound;
        if (Screen<Tamberlyn.Game.Stage.Views.StageView>() is { } view)
        {
            igm.View = view;
            igm.AddScreen(view);
        }
        if (Screen<Tamberlyn.Game.Battle.Views.BattlePresentationView>() is { } presentation) igm.Presentation = presentation;
    }
}

/// <summary>
/// The composition of a demo scene that shows one area's screens: it runs that area's blocks of
/// <see cref="ShellBootstrap"/> once the scene is awake, so the demo is wired as "main" is.
/// </summary>
public sealed class AreaBootstrap : Behaviour
{
    public Action? Plug { get; set; }

    public static void Create(Action plug) => new SceneObject("AreaBootstrap").AddComponent<AreaBootstrap>().Plug = plug;

    protected override void Start() => Plug?.Invoke();
}
