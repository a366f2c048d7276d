/*
 * Sets up a headless engine with the managers, canvases and stage widgets that stage tests share.
 * The constructor creates the host and the data folder, then the scene objects, and only then
 * plugs the services that connect them and runs frames until the wiring is done. SetUser and
 * SetParty put a player and heroes into the database afterwards. Dispose stops the engine before
 * it lets go of the folder. Igm and Meter look up the current Instance at each read instead of
 * holding on to one.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Tests.Stage;

/// <summary>A headless engine with the battle controller, the wallet, the alert and the stage's extras, and a data folder of its own.</summary>
public sealed class ExtrasFixture : IDisposable
{
    private readonly GameDataFolder _data;

    public ExtrasFixture() : this(keepFolder: null) { }

    /// <summary>A fixture over the data folder of an earlier one (a restart of the application).</summary>
    public ExtrasFixture(string? keepFolder)
    {
        Host = new HeadlessHost();
        _data = new GameDataFolder("tamberlyn-extras", keepFolder);
        Ui = new UiDriver(Host);
        new SceneObject("InGameManager").AddComponent<InGameManager>().BackKeyPressed = () => InGameManager.Instance!.Pop();
        Wallet = new SceneObject("CurrencyManager").AddComponent<CurrencyManager>();
        Db = NetLocalDBManager.Instance!;
        Db.Wallet = Wallet;
        // Spelled out in full because plain Ui means the UiDriver property inside this class.
        Hud = Tamberlyn.Engine.Ui.Canvas("HudCanvas", ShellUi.HudOrder).SceneObject;
        Popups = Tamberlyn.Engine.Ui.Canvas("PopupCanvas", ShellUi.PopupOrder).SceneObject;
        Alert = GeneralAlertManager.Create(Popups);
        Alert.Popups = InGameManager.Instance;
        StageExtras.Create(Hud, Popups);
        Tamberlyn.Game.Shell.ShellBootstrap.PlugBattle(Tamberlyn.Game.Net.NetClientManager.Instance!, Igm);
        Tamberlyn.Game.Shell.ShellBootstrap.PlugStageExtras(Igm);
        Host.RunFrames(24); // wired, and past the battle controller's first 0.3 s without a back key
    }

    public string Folder => _data.Path;
    public HeadlessHost Host { get; }
    public UiDriver Ui { get; }
    public CurrencyManager Wallet { get; }
    public NetLocalDBManager Db { get; }
    public SceneObject Hud { get; }
    public SceneObject Popups { get; }
    public GeneralAlertManager Alert { get; }
    public InGameManager Igm => InGameManager.Instance!;
    public DamageMeterManager Meter => DamageMeterManager.Instance!;

    public void SetUser(int currentStage, long maxStage = 0, long gem = 0, long tutorialStatus = 2047)
    {
        Db.SetUserData(new UserData { UserId = "u1", CurrentStage = currentStage, MaxStage = maxStage, Gem = gem, TutorialStatus = tutorialStatus }, true);
        // The wallet keeps its own gem count, so the difference is added: with 30 in it and gem at
        // 100 it gains 70, and with gem at 0 it loses 30.
        Wallet.PseudoAdd(ECurrencyType.Gem, gem - Wallet.GetCurrency(ECurrencyType.Gem));
    }

    /// <summary>Party heroes in the given slots (1 to 4).</summary>
    public void SetParty(params long[] slots)
    {
        var heroes = new List<CharacterData>();
        // The character type follows from the slot: slot 1 gets type 0, slot 4 gets type 3. The
        // ids are h1 to h4.
        foreach (var slot in slots)
            heroes.Add(new CharacterData { Id = "h" + slot, CharacterType = slot - 1, SlotIndex = slot, ActiveType = (long)EActiveType.Active, IsUnlocked = true });
        Db.SetCharacterDatas(heroes);
        // Has to follow SetCharacterDatas, so that the active party is taken from the heroes just
        // stored.
        Db.SetActiveCharacters();
    }

    public void Dispose() => Dispose(deleteFolder: true);

    /// <summary>
    /// Pass false to keep the folder for a later fixture that plays the restarted application.
    /// </summary>
    public void Dispose(bool deleteFolder)
    {
        Host.Dispose();
        // This hook is static and outlives the engine; left set, it would carry one test's
        // tutorial into the next.
        ShellServices.Tutorial = null;
        _data.Dispose(deleteFolder);
    }
}
