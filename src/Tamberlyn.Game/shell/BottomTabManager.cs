using System.Collections;
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>What the shell's menus reach outside themselves; each is plugged in by its owner.</summary>
public static class ShellServices
{
    public static IShellTutorial? Tutorial { get => TutorialPerEngine.Value; set => TutorialPerEngine.Value = value; }
    private static readonly PerEngine<IShellTutorial?> TutorialPerEngine = new(() => default!);

    /// <summary>Opens the side-mode hub on its daily dungeon tab.</summary>
    public static Action? OpenDailyDungeon { get => OpenDailyDungeonPerEngine.Value; set => OpenDailyDungeonPerEngine.Value = value; }
    private static readonly PerEngine<Action?> OpenDailyDungeonPerEngine = new(() => default!);

    private static readonly EngineLocal<Dictionary<string, Func<UiPanel?>>> tabPanelsOfEngine = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, Func<UiPanel?>> tabPanels => tabPanelsOfEngine.Value;

    /// <summary>
    /// Plugs the screen of a bottom tab in ("Character", "Item", "Store", "PvP", "Dungeon"). Without an entry the tab
    /// looks for the scene object "{tab}Panel".
    /// </summary>
    public static void RegisterTabPanel(string tab, Func<UiPanel?> panel) => tabPanels[tab] = panel;

    public static UiPanel? TabPanel(string tab)
    {
        if (tabPanels.TryGetValue(tab, out var find) && find() is { } registered) return registered;
        return SceneObject.Find(tab + "Panel")?.GetComponent<UiPanel>();
    }

    public static void Reset()
    {
        Tutorial = null;
        OpenDailyDungeon = null;
        tabPanels.Clear();
    }
}

/// <summary>
/// The bar of five tabs on the battle screen, the screens they open, their red dots and the drop-down menu. It also
/// holds the pause rule: the battle stands still while any tab screen is visible.
/// </summary>
[Cached(As = [typeof(ITabMenu), typeof(ITutorialTabBar)])]
public sealed class BottomTabManager : Singleton<BottomTabManager>, IGamePause, ITabMenu, ITutorialTabBar
{
    public const string Dungeon = "Dungeon", PvP = "PvP";
    public const int DungeonStage = 220, PvPStage = 170;
    public const float MenuHideDelay = 1f;

    public static readonly string[] menuList = ["Character", "Item", "Store", PvP, Dungeon];

    /// <summary>Tutorials during which opening the menu leaves one step's control clickable, first match wins.</summary>
    private static readonly (ETutorialType Tutorial, int Step)[] MenuTutorialSteps =
    [
        (ETutorialType.ClickGoldCurrencyBar, 3), (ETutorialType.ClickGemCurrencyBar, 2), (ETutorialType.ClickOnQuest, 1),
        (ETutorialType.ClickOnReturn, 0), (ETutorialType.ClickCharPointCurrencyBar, 1), (ETutorialType.ClickItemPointCurrencyBar, 1),
        (ETutorialType.ClickOnStageText, 1), (ETutorialType.ClickOnPvP, 0), (ETutorialType.ClickOnDungeon, 0),
    ];

    public Button? MenuButton;
    public List<SceneObject> MenuButtons = new();
    private bool isMenuOn;
    private static InGameManager? igm => InGameManager.Instance;
    private static NetLocalDBManager? ndb => NetLocalDBManager.Instance;
    private readonly Dictionary<string, Button> tabButtons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> redIconDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiPanel> hookedPanels = new(StringComparer.Ordinal);

    public bool IsMenuOn() => isMenuOn;

    Button? ITutorialTabBar.MenuButton => MenuButton;

    /// <summary>Where the menu's entries drop down over the field while it is open.</summary>
    public RectF MenuEntriesArea => new(MenuEntriesX - 4, 80, 124, MenuButtons.Count * 58 + 8);

    public bool IsMenuEntry(SceneObject control) => MenuButtons.Contains(control);

    /// <summary>Opens the drop-down without the menu button's tutorial steps: the tutorial shows an entry it points at.</summary>
    public void ShowMenuEntries()
    {
        if (!isMenuOn) SetMenuEntries(true);
    }

    private void SetMenuEntries(bool on)
    {
        isMenuOn = on;
        foreach (var b in MenuButtons) b.SetActive(on);
    }

    /// <summary>The tab bar and the menu button under <paramref name="hud"/>; the drop-down starts with the settings entry.</summary>
    public static BottomTabManager Create(SceneObject hud)
    {
        var bar = Ui.Node(hud, "BottomTabBar", 1280 - 118, 150, 110, 5 * 62);
        for (var i = 0; i < menuList.Length; i++)
        {
            var name = menuList[i];
            var button = Ui.Button(bar, name + "Button", new RectF(0, i * 62, 110, 54), Localization.Get("Tab" + name), ShellUi.NeutralColor);
            Ui.Image(button.SceneObject, "RedIcon", new RectF(92, -4, 20, 20), Color.FromBytes(220, 50, 50)).Roundness = 1f;
            // The items screen lights its own dot for new items.
            if (name == "Item") Ui.Image(button.SceneObject, "NotificationIcon", new RectF(-6, -4, 18, 18), Color.FromBytes(255, 200, 60)).Roundness = 1f;
            // The tabs that open with stages carry a lock until then (the login and the stage answers switch it).
            if (name is PvP or Dungeon)
            {
                var lockIcon = Ui.Image(button.SceneObject, FeatureLocks.LockIconName, new RectF(-6, -6, 24, 24), Color.FromBytes(40, 40, 40, 220), "Lock");
                lockIcon.RaycastTarget = false;
                lockIcon.SceneObject.SetActive(false);
            }
        }
        var menu = Ui.Button(hud, "MenuButton", new RectF(1280 - 118, 84, 110, 54), Localization.Get("Menu"), ShellUi.FrameColor);
        var manager = bar.AddComponent<BottomTabManager>();
        manager.MenuButton = menu;
        return manager;
    }

    /// <summary>Left edge of the drop-down menu's entries: clear of the tab bar and of the battle buttons left of it.</summary>
    public const float MenuEntriesX = 1280 - 118 - 150 - 128;

    /// <summary>Adds an entry to the drop-down menu (from the menu button's height down) and returns its button.</summary>
    public Button AddMenuButton(string name, string caption)
    {
        var parent = MenuButton?.SceneObject.Parent ?? SceneObject;
        var button = Ui.Button(parent, name, new RectF(MenuEntriesX, 84 + MenuButtons.Count * 58, 116, 52), caption, ShellUi.FrameColor);
        button.SceneObject.SetActive(isMenuOn || !menuHidden);
        MenuButtons.Add(button.SceneObject);
        // An entry folds the drop-down as it opens its screen, so the next tap on Menu opens the menu again.
        button.OnClick.AddListener(FoldMenu);
        return button;
    }

    private void FoldMenu()
    {
        if (isMenuOn) SetMenuEntries(false);
    }

    private bool menuHidden;

    protected override void Start()
    {
        foreach (var name in menuList)
        {
            // The bar's own buttons first: other screens have buttons of the same name (the economy's store button).
            var button = (SceneObject.FindChild(name + "Button") ?? SceneObject.Find(name + "Button"))?.GetComponent<Button>();
            if (button == null)
            {
                Log.Warn("BottomTabManager: no " + name + "Button in the scene.");
                continue;
            }
            tabButtons[name] = button;
            if (button.SceneObject.FindChild("RedIcon") is { } dot)
            {
                redIconDic[name] = dot;
                dot.SetActive(false);
            }
            var tab = name;
            button.OnClick.AddListener(() => OnTab(tab));
            HookPanel(name);
        }
        StartRoutine(HideMenuLater());
    }

    /// <summary>
    /// The tab's screen, looked up again until it exists (the screens of later builds plug in late). However it
    /// closes (its close button, the back key, another screen), the battle goes on once no tab screen is left: the
    /// hide itself is the signal, so the order of the close button's listeners does not matter.
    /// </summary>
    private UiPanel? HookPanel(string name)
    {
        if (hookedPanels.TryGetValue(name, out var known) && !known.IsDestroyed) return known;
        var panel = ShellServices.TabPanel(name);
        if (panel == null) return null;
        hookedPanels[name] = panel;
        panel.HideStarted.AddListener(TogglePause);
        return panel;
    }

    private IEnumerator HideMenuLater()
    {
        yield return new WaitForSeconds(MenuHideDelay);
        menuHidden = true;
        foreach (var b in MenuButtons) b.SetActive(false);
        MenuButton?.OnClick.AddListener(ToggleMenu);
    }

    public void SetRedIcon(string tab, bool on)
    {
        if (redIconDic.TryGetValue(tab, out var dot)) dot.SetActive(on);
    }

    public bool IsRedIconOn(string tab) => redIconDic.TryGetValue(tab, out var dot) && dot.ActiveSelf;

    public void OnTab(string name)
    {
        if (!tabButtons.TryGetValue(name, out var clicked)) return;
        var tutorial = ShellServices.Tutorial;
        if (tutorial != null && !tutorial.CanClick(clicked.SceneObject)) return;
        var user = ndb?.UserData;
        if (name == Dungeon && user is { DungeonEnabled: false })
        {
            AlertLimit("DungeonLimit", DungeonStage);
            return;
        }
        if (name == PvP && user is { PvPEnabled: false })
        {
            AlertLimit("PvPLimit", PvPStage);
            return;
        }
        SetRedIcon(name, false);
        foreach (var tab in menuList)
        {
            var panel = HookPanel(tab);
            if (panel == null)
            {
                if (tab == name) Log.Warn("BottomTabManager: the " + tab + " screen is not built yet.");
                continue;
            }
            if (tab == name)
            {
                panel.SceneObject.SetActive(true);
                panel.Show(true);
                if (tab == Dungeon && tutorial?.CurrentTutorial != ETutorialType.ClickOnDungeon) ShellServices.OpenDailyDungeon?.Invoke();
            }
            else if (panel.IsVisible) panel.Hide(true);
        }
        // The battle stands still while a tab screen is open; its close button resumes it.
        if (!IsAllHidden()) Pause();
        else SoundManager.Instance?.ToggleFootStepSound(false);
    }

    private static void AlertLimit(string key, int stage) =>
        GeneralAlertManager.Instance?.Alert(string.Format(CultureInfo.InvariantCulture, Localization.Get(key), stage), true);

    private void ToggleMenu()
    {
        SetMenuEntries(!isMenuOn);
        if (!isMenuOn) return;
        var tutorial = ShellServices.Tutorial;
        if (tutorial == null) return;
        foreach (var (type, step) in MenuTutorialSteps)
        {
            if (tutorial.CurrentTutorial != type) continue;
            tutorial.PlayNextSequence();
            tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(type, step));
            return;
        }
    }

    public void TogglePause()
    {
        if (IsAllHidden()) Resume();
        else Pause();
    }

    public void Pause()
    {
        igm?.Pause();
        SoundManager.Instance?.ToggleFootStepSound(false);
    }

    /// <summary>Back to the game speed; every living hero's interrupted cast is ended so it chooses again.</summary>
    public void Resume()
    {
        igm?.Resume();
        if (EntityPoolManager.Instance is not { } epm) return;
        var players = epm.Players;
        for (var i = 0; i < players.Count; i++)
            if (!players[i].IsDead) players[i].UsingSkillDone();
    }

    public bool IsAllHidden()
    {
        foreach (var tab in menuList)
            if (HookPanel(tab) is { IsVisible: true }) return false;
        return true;
    }
}
