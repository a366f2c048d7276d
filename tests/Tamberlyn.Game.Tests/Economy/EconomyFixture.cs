/*
 * Builds the environment the economy tests share: a headless engine, a logged-in client on a fake
 * session, a local database with content, and the economy screens. The constructor registers the
 * clock and alert recorder, creates the managers, loads the data, connects the client and only
 * then creates the screens. Tests act through the screens or SetUser, read outgoing messages with
 * Sent, and feed replies back with Receive or the Answer methods, which also run a frame. Dispose
 * must run after each test because the video service is shared beyond one fixture.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.Tests.Net;

namespace Tamberlyn.Game.Tests.Economy;

/// <summary>A fixed wall clock the test moves.</summary>
internal sealed class FixedClock(DateTime utc) : IClock
{
    public DateTime Now { get; set; } = utc;
    /// <summary>
    /// Taken straight from Now without a time zone conversion, so a test should assign UTC values.
    /// </summary>
    public long UtcNowTicks => Now.Ticks;
}

/// <summary>A tutorial whose current step the test sets; it records what the screens ask of it.</summary>
internal sealed class FakeTutorial : ITutorialSteps
{
    public ETutorialType Current = ETutorialType.None;
    /// <summary>
    /// Calls are only logged. Neither PlayNextSequence nor ClearTutorial moves Current, so the test
    /// has to do that itself.
    /// </summary>
    public List<string> Calls { get; } = [];
    public SceneObject? Target { get; set; }

    /// <summary>
    /// A plain comparison, so asking for None while no tutorial is set answers true.
    /// </summary>
    public bool IsCurrentTutorial(ETutorialType type) => type == Current;
    public bool IsPlaying => Current != ETutorialType.None;
    public void PlayNextSequence() => Calls.Add("next");
    public void ClearTutorial(ETutorialType type) => Calls.Add("clear " + type);
    /// <summary>
    /// Both arguments are ignored, and whatever the test put in Target is returned for any type and
    /// index.
    /// </summary>
    public SceneObject? GetButtonOrToggle(ETutorialType type, int index) => Target;
}

/// <summary>Every alert text, kept for the test to read.</summary>
internal sealed class RecordedAlerts(List<string> texts) : IAlertText
{
    public void Show(string text) => texts.Add(text);
}

/// <summary>
/// A headless engine with the economy's screens built as the game builds them, a protocol client on a fake
/// session (logged in), the content tables and the starter account in the local database, and every alert recorded.
/// </summary>
internal sealed class EconomyFixture : IDisposable
{
    private readonly GameDataFolder _data;

    public EconomyFixture()
    {
        Host = new HeadlessHost();
        _data = new GameDataFolder("tamberlyn-economy");
        Localization.Reset();
        Ui = new UiDriver(Host);
        // RewardedVideo.Shared outlives a single fixture, so settings changed by an earlier test
        // are put back here. The short load and watch times keep the number of frames small.
        Video.FailLoads = false;
        Video.CloseEarly = false;
        Video.LoadDelaySeconds = 0.1f;
        Video.WatchSeconds = 0.5f;
        // Registered before the managers and screens exist, so a lookup made while they are being
        // created already finds the test versions. Clock and Alerts are ready because property
        // initializers run before the constructor body.
        GameEngine.Current.Services.Register<IClock>(Clock);
        GameEngine.Current.Services.Register<IAlertText>(new RecordedAlerts(Alerts));

        new SceneObject("InGameManager").AddComponent<InGameManager>().BackKeyPressed = () => InGameManager.Instance!.Pop();
        Wallet = new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        Db = NetLocalDBManager.Instance!;
        Db.Wallet = Wallet;
        LocalContent.LoadStarterAccount(Db);
        EconomyScene.LoadEconomyTables(Db);
        Net = NetClientManager.Instance!;
        // The factory must be in place before Connect, which calls it. It keeps the new session in
        // Session, and the Open call below relies on that having happened.
        Net.SessionFactory = _ =>
        {
            Session = new FakeSession();
            return Session;
        };
        Net.Database = Db;
        Db.UserData.UserId = "u1";
        Net.Connect(null, null, null);
        Session!.Open();
        Host.RunFrame();
        Net.OnLoggedIn();
        // Milestones end up in Events as "fte name" or "ret name", in the order they are raised,
        // so tests can compare the whole list.
        Milestones = new AnalyticsMilestones { FirstTime = n => Events.Add("fte " + n), Retention = n => Events.Add("ret " + n) };
        Net.Analytics = Milestones;

        Hud = Tamberlyn.Engine.Ui.Canvas("HudCanvas", 10).SceneObject;
        Popups = Tamberlyn.Engine.Ui.Canvas("PopupCanvas", 20).SceneObject;
        EconomyScreens.Create(Hud, Popups);
        Tamberlyn.Game.Shell.ShellBootstrap.PlugStore(Db);
        Tamberlyn.Game.Shell.ShellBootstrap.PlugEconomy(Net);
        // Tests start from 1000 gems with the bonus box enabled, and the frames that follow let
        // the screens settle.
        SetUser(u => { u.Gem = 1000; u.BonusBoxEnabled = true; });
        Host.RunFrames(24);
    }

    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public CurrencyManager Wallet { get; }
    public NetLocalDBManager Db { get; }
    public NetClientManager Net { get; }
    public FakeSession? Session { get; private set; }
    public AnalyticsMilestones Milestones { get; }
    public SceneObject Hud { get; }
    public SceneObject Popups { get; }
    public FixedClock Clock { get; } = new(new DateTime(2026, 3, 1, 10, 0, 0, DateTimeKind.Utc));
    public List<string> Alerts { get; } = [];
    public List<string> Events { get; } = [];

    public RewardedVideo Video => RewardedVideo.Shared;
    public InGameManager Igm => InGameManager.Instance!;
    /// <summary>
    /// The managers are looked up on each read. If one is not registered, the null only shows where
    /// the test first uses it.
    /// </summary>
    public StoreManager Store => GameEngine.Current.Services.GetOrNull<StoreManager>()!;
    public AdRewardManager Boosts => GameEngine.Current.Services.GetOrNull<AdRewardManager>()!;
    public GachaPopupManager Reveal => GameEngine.Current.Services.GetOrNull<GachaPopupManager>()!;
    public ItemBoxInfo BoxInfo => Store.ItemBoxInfo!;

    /// <summary>Changes the held user record through a record, as an answer would (the wallet follows).</summary>
    public void SetUser(Action<UserData> change)
    {
        // The change runs on a detached copy, so the held record keeps its old values until
        // SetUserData receives the new ones.
        var user = SharedJson.Deserialize<UserData>(SharedJson.Serialize(CurrentUser()))!;
        change(user);
        Db.SetUserData(user, updateGold: true);
    }

    private UserData CurrentUser()
    {
        var u = Db.UserData;
        // Only the fields listed here are carried over. Any other field has its default value in
        // the records that SetUser, AnswerBox and AnswerBoost build, so add it here when a test
        // needs it kept.
        return new UserData
        {
            UserId = u.UserId, Gem = u.Gem, Gold = u.Gold, ItemPoint = u.ItemPoint, CharacterPoint = u.CharacterPoint,
            CurrentStage = u.CurrentStage, CurrentMaxStage = u.CurrentMaxStage, BonusBoxEnabled = u.BonusBoxEnabled,
            BonusBoxRechargeTime = u.BonusBoxRechargeTime, DoubleSpeedTimeLeft = u.DoubleSpeedTimeLeft,
            TripleSpeedTimeLeft = u.TripleSpeedTimeLeft, AutoLevelUpTimeLeft = u.AutoLevelUpTimeLeft, AdGoldTimeLeft = u.AdGoldTimeLeft,
        };
    }

    public double Gems => Wallet.GetCurrency(ECurrencyType.Gem);

    /// <summary>
    /// The filter runs when the result is enumerated, so a sequence kept in a variable also picks
    /// up messages sent later.
    /// </summary>
    public IEnumerable<(string Type, string Json)> Sent(string type) => Session!.Sent.Where(m => m.Type == type);

    /// <summary>Delivers an answer and pumps it.</summary>
    public void Receive(string type, JsonObject body)
    {
        // Delivery alone is not enough for the test to see the effect; the frame after it lets the
        // client handle the message.
        Session!.Deliver(type, body.ToJsonString());
        Host.RunFrame();
    }

    /// <summary>A "WeaponGacha" answer with the given cards.</summary>
    public void AnswerBox(bool status, int gems, params GachaResult[] cards)
    {
        var user = CurrentUser();
        // The given gems are the balance after the purchase, not the price.
        user.Gem = gems;
        // Records and lists travel as JSON text inside the JSON body, hence the "[]" string for no
        // new instances. The cards go into NewItemCount.
        Receive("WeaponGacha", new JsonObject
        {
            ["Status"] = status,
            ["UserData"] = SharedJson.Serialize(user),
            ["NewItemInstances"] = "[]",
            ["NewItemCount"] = SharedJson.Serialize(cards.ToList()),
            ["StoreBonusBoxRechargeTime"] = Clock.Now.Ticks,
            ["NotifyDailyQuest"] = false, ["NotifyWeeklyQuest"] = false,
        });
    }

    /// <summary>A "GameSpeed" answer carrying <paramref name="change"/> applied to the held record.</summary>
    public void AnswerBoost(bool status, Action<UserData>? change = null, RechargeTimes? rechargeTimes = null)
    {
        // Without a change the answer repeats the held user values, and without recharge times it
        // repeats those in the database.
        var user = CurrentUser();
        change?.Invoke(user);
        Receive("GameSpeed", new JsonObject
        {
            ["Status"] = status,
            ["UserData"] = SharedJson.Serialize(user),
            ["RechargeTimes"] = SharedJson.Serialize(rechargeTimes ?? Db.RechargeTimes),
            ["NotifyDailyQuest"] = false, ["NotifyWeeklyQuest"] = false,
        });
    }

    /// <summary>Runs the stage controller's one-second tick <paramref name="count"/> times.</summary>
    public void Tick(int count = 1)
    {
        // Calls the handler directly, so no frame runs and Clock stays where the test put it.
        for (int i = 0; i < count; i++) Boosts.Igm_OnTickChanged(0);
    }

    /// <summary>
    /// Currency cards carry NoItem as their id, and the kind is told by ItemType alone.
    /// </summary>
    public static GachaResult Currency(EItemType type, int count) => new() { ItemId = ItemInstance.NoItem, ItemType = (long)type, Count = count };

    public void Dispose()
    {
        // The order matters: Boosts is looked up in the running engine, so it has to be released
        // before the host goes. A video still showing is closed so that it does not reach the next
        // test through the shared service.
        Boosts.ReleaseVideoService();
        if (Video.IsShowing) Video.Close();
        Host.Dispose();
        _data.Dispose();
    }
}
