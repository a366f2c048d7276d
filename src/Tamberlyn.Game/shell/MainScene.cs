using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

/// <summary>
/// The two scenes of the application: "preload", which the program opens and which loads "main" in the background,
/// and "main" with the battlefield and every screen, built step by step so the preloader's bar moves.
/// </summary>
public static class MainScene
{
    public const string Name = "main";
    public const string PreloadName = "preload";

    /// <summary>Builds the battlefield and its controller into the scene; the stage cycle plugs itself in here.</summary>
    public static Action<Scene>? BattlefieldBuilder { get; set; }

    public static void Register()
    {
        SceneManager.Register(PreloadName, BuildPreload);
        SceneManager.Register(Name, Build);
    }

    private static void BuildPreload(Scene scene)
    {
        var canvas = Ui.Canvas("PreLoadingCanvas", ShellUi.LoadingOrder);
        PreLoadingManager.Create(canvas.SceneObject);
    }

    private static IEnumerable<float> Build(Scene scene)
    {
        if (BattlefieldBuilder != null) BattlefieldBuilder(scene);
        else new SceneObject("InGameManager").AddComponent<InGameManager>();
        yield return 0.3f;

        new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        new SceneObject("ShellBootstrap").AddComponent<ShellBootstrap>();
        var hud = Ui.Canvas("HudCanvas", ShellUi.HudOrder);
        BattleHud.Create(hud.SceneObject);
        yield return 0.6f;

        // Created in the order they look each other up when they wake.
        var loading = Ui.Canvas("LoadingCanvas", ShellUi.LoadingOrder);
        LoadingScreenManager.Create(loading.SceneObject);
        var popups = Ui.Canvas("PopupCanvas", ShellUi.PopupOrder);
        Tamberlyn.Game.Heroes.CharacterManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.ItemManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.PetLevelUpCompareManager.Create(popups.SceneObject);
        Tamberlyn.Game.Heroes.ItemLevelUpCompareManager.Create(popups.SceneObject);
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

/// <summary>Plugs the shell's screens into the services that call them once the scene is awake.</summary>
public sealed class ShellBootstrap : Behaviour
{
    /// <summary>The game server to connect to (host, port, key pin); set by the program. Null: the screens run without one.</summary>
    public static NetConnectionSettings? Connection { get; set; }

    // Runs before the login screen's start (it is created first), once every controller of the scene is awake.
    protected override void Start()
    {
        if (InGameManager.Instance is { } igm)
        {
            igm.BackKeyPressed = igm.Pop;
            // The party frames are the normal mode's panel: the controller refreshes their skill buttons every frame.
            igm.SetBattlePanel(GameMode.Normal, Tamberlyn.Game.Heroes.PartyFrameManager.Instance);
            Tamberlyn.Game.Heroes.PartyFrameManager.IsNormalMode = () => InGameManager.Instance?.GameMode == GameMode.Normal;
        }
        if (Connection != null && NetClientManager.Instance is { } net)
        {
            net.Settings = net.Settings with { Host = Connection.Host, Port = Connection.Port, ServerKeyPin = Connection.ServerKeyPin };
            net.ClientVersion = LoginManager.ClientVersion;
            net.Listeners.LoginFlow = LoginManager.Instance;
            net.Listeners.LoadingScreen = LoadingScreenManager.Instance;
            net.LoginDataListener = LoginManager.Instance;
            LoginManager.Client = new NetLoginClient(net);
            if (InGameManager.Instance is { } battle)
            {
                var boot = new StageBoot(battle, net);
                battle.Screens = new ShellStageScreens();
                LoginManager.StartFirstStage = () =>
                {
                    boot.OnAllDataReceived();
                    BindPetBanner();
                };
            }
            Tamberlyn.Game.Heroes.PartyFrameManager.StageReport = net.StageClearInfo;
            Tamberlyn.Game.Heroes.HeroServices.Requests = new Tamberlyn.Game.Heroes.NetHeroRequests(net);
        }
        PlugPresentation();
        if (CurrencyManager.Instance is { } wallet)
            wallet.ShowAlert = key => GeneralAlertManager.Instance?.Alert(key.Length == 0 ? "" : Localization.Get(key), true);
    }

    // ---- presentation: the battle's sounds, its view and its effects ------------------------------------------
    private static void PlugPresentation()
    {
        if (InGameManager.Instance is not { } igm) return;
        if (SoundManager.Instance is { } sound) igm.Sounds = sound;
    }

    private PetEntityBase? bannerPet;

    // The pet unit exists once the first login filled the pools; its ultimate's text goes to the banner strip.
    private void BindPetBanner()
    {
        if (EntityPoolManager.Instance?.PetEntityBase is not { } pet || ReferenceEquals(pet, bannerPet)) return;
        if (bannerPet != null) bannerPet.UltimateAlerted -= ShowPetBanner;
        bannerPet = pet;
        pet.UltimateAlerted += ShowPetBanner;
    }

    private static void ShowPetBanner(string text) => Tamberlyn.Game.Heroes.PetUltMessageManager.Instance?.Alert(text);
}
