using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle.Views;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Server;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Content;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Scenes;

/// <summary>
/// Normal stages running as the game runs them, against a local server of their own in a temporary folder: a device
/// login, the login data, then stage after stage. "stage" starts a new account at the first stage; "boss-stage"
/// starts an account at stage 100, the hurdle, with a four-hero party, and limits each fight to 6 s so the hurdle
/// boss comes within seconds.
/// </summary>
public static class StageRunScene
{
    public const string Name = "stage";
    public const string BossName = "boss-stage";

    public static void Register()
    {
        SceneManager.Register(Name, _ => Build(0));
        SceneManager.Register(BossName, _ => Build(99));
    }

    private static void Build(int startStage)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(InGameManager.CameraStartPosition, -10);
        camera.SceneObject.AddComponent<CameraRig>();
        var backdrop = BattleBackdrop.Build();
        InGameManager.Instance!.BackgroundSets = backdrop.Sets;
        var bars = new SceneObject("Bars").AddComponent<UnitBarsView>();
        bars.Space = RenderSpace.Screen;
        bars.SortOrder = 100;
        var overlay = new SceneObject("Stage overlay").AddComponent<StageOverlayView>();
        var igm = InGameManager.Instance!;
        igm.Presentation = BattlePresentationView.Create();
        var view = StageView.Create(Ui.Canvas("ShowcaseCanvas", 300).SceneObject, overlay, backdrop);
        igm.View = view;
        igm.AddScreen(view);
        new SceneObject("Stage run").AddComponent<StageRun>().StartStage = startStage;
        // The boss scene is a showcase of the hurdle: its fights have a time limit so the boss comes soon.
        if (startStage > 0) new SceneObject("Wave director").AddComponent<WaveDirector>().FightSeconds = 6;
    }

    /// <summary>Owns the scene's local server and login, and takes both down when the program ends.</summary>
    private sealed class StageRun : Behaviour
    {
        private string folder = "";
        private GameServer? server;
        private NetClientManager net = null!;
        private StageBoot boot = null!;
        private bool prepared;

        public int StartStage { get; set; }

        protected override void Start()
        {
            folder = Directory.CreateTempSubdirectory("tamberlyn-stage-run-").FullName;
            string content = ServerContent.FindFolder(AppContext.BaseDirectory)
                ?? throw new DirectoryNotFoundException("no content/ above " + AppContext.BaseDirectory);
            server = new GameServer(new GameServerOptions { DataFolder = Path.Combine(folder, "server"), Port = 0, FightClock = new EngineFightClock(GameEngine.Current) });
            GameFamilies.Register(server, ServerContent.Load(content));
            server.Start();

            net = NetClientManager.Instance!;
            net.Settings = new NetConnectionSettings { Host = "127.0.0.1", Port = server.Port, ServerKeyPin = server.KeyPin };
            net.SaveStore = new SaveStore(Path.Combine(folder, "save.json"));
            InGameManager igm = InGameManager.Instance!;
            boot = new StageBoot(igm, net);
            var login = Tamberlyn.Game.Shell.ShellBootstrap.CreateLoginForRun(net, "stage-run-device");
            login.AllDataReceived += OnLoggedIn;
            login.LogInOnDevice();
        }

        private void OnLoggedIn()
        {
            if (StartStage > 0 && !prepared)
            {
                prepared = true;
                PrepareAccount(net.Database!.UserData.UserId);
                net.Disconnect();
                return;
            }
            boot.OnAllDataReceived();
        }

        // The account starts at the wanted stage with every hero in the party and the gold levels such a player has.
        private void PrepareAccount(string userId) => server!.Store.InTransaction((connection, transaction) =>
        {
            var store = new AccountStore(connection, transaction);
            UserData user = store.LoadUser(userId)!;
            user.CurrentStage = StartStage;
            user.MaxStage = StartStage;
            user.CurrentMaxStage = StartStage;
            user.HurdleStage = StageRules.HurdleFor(StartStage);
            store.SaveUser(user);
            List<CharacterData> heroes = SharedJson.DecodeList<CharacterData>(store.LoadRecord(userId, AccountRecords.CharacterDatas)) ?? [];
            for (int i = 0; i < heroes.Count && i < 4; i++)
            {
                heroes[i].IsUnlocked = true;
                heroes[i].ActiveType = 1;
                heroes[i].SlotIndex = i + 1;
                heroes[i].GoldLevel = 40 + StartStage * 3;
            }
            store.SaveRecord(userId, AccountRecords.CharacterDatas, SharedJson.Serialize(heroes));
        });

        protected override void OnApplicationQuit()
        {
            net.Stop();
            server?.StopAsync().GetAwaiter().GetResult();
            try
            {
                SaveStore.FlushAll();
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
