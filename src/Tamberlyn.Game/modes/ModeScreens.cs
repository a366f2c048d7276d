using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The side modes in the window. The layouts are built with the scene (the hub, the PvP lobby and its dialogs and
/// result under the popups; the four battle panels under the battle interface), one screen class each under Screens/;
/// at start the mode controllers are created and every widget is bound to them: texts, alphas and button states are
/// copied from the controllers after each frame's update, and taps call the controllers. The bottom tabs "Dungeon" and
/// "PvP", the guild screen's raid tab and the stage-ranking button open them.
/// </summary>
[Cached]
public sealed class ModeScreens : Behaviour
{
    public const string HubName = "DungeonPanel", PvPLobbyName = "PvPPanel";
    // The chosen bar is a deep blue, so its dim and gold texts still read on it.
    public static readonly Color BarColor = Color.FromBytes(44, 50, 70), BarOnColor = Color.FromBytes(52, 82, 160);
    public static readonly Color LifeColor = Color.FromBytes(230, 70, 80), EnemyLifeColor = Color.FromBytes(150, 90, 220);
    public static readonly Color RowColor = Color.FromBytes(36, 42, 60, 230), StripColor = Color.FromBytes(16, 20, 32, 200);

    /// <summary>Size and top edge of a mode's hero frames along the bottom edge, right of the give-up button.</summary>
    public const float ModeFrameWidth = 250, ModeFrameHeight = 150, ModeFrameTop = 562;

    /// <summary>
    /// What a side mode's battle panel covers of the field: its score panel and a raid boss's bar along the top, the
    /// loot lines under them, the damage meter on the left, the give-up button and the hero frames along the bottom.
    /// </summary>
    public static readonly RectF[] FieldKeepOut =
        [new(0, 0, 1280, 118), Stage.Views.StageOverlayView.DefaultLootArea, new(0, 0, 246, 228), new(0, ModeFrameTop - 6, 1280, 720 - ModeFrameTop + 6)];

    private readonly ModeBindings bindings = new();

    /// <summary>The mode controllers; null until the scene started.</summary>
    public ModeBattles? Battles { get; private set; }

    /// <summary>The current engine's mode screens, or null in a scene without them.</summary>
    public static ModeScreens? Current => GameEngine.CurrentOrNull?.Services.GetOrNull<ModeScreens>();

    /// <summary>Builds every side-mode layout; the controllers are created and bound when the scene starts.</summary>
    public static ModeScreens Create(SceneObject hud, SceneObject popups)
    {
        var screens = new SceneObject("ModeScreens", popups).AddComponent<ModeScreens>();
        ModeBindings b = screens.bindings;
        var panels = Ui.Node(hud, "ModeBattlePanels", 0, 0, View.ScreenWidth, View.ScreenHeight);
        new ModeBattlePanelScreen(b).Build(panels, "DungeonBasePanel", m => m.Dungeon, world: false);
        new ModeBattlePanelScreen(b).Build(panels, "GuildRaidBasePanel", m => m.GuildRaid, world: false);
        new ModeBattlePanelScreen(b).Build(panels, "WorldRaidBasePanel", m => m.WorldRaid, world: true);
        new PvPBattlePanelScreen(b).Build(panels);
        new DungeonHubScreen(b).Build(popups);
        new PvPLobbyScreen(b).Build(popups);
        new PvPReadyScreen(b).Build(popups);
        new PvPResultScreen(b).Build(popups);
        new StageRankingScreen(b).Build(hud, popups);
        new ModeDialogScreen(b).Build(popups, "DungeonQuitAlertPanel", "DungeonQuitAlert", "Give up this fight?", m => m.QuitAlert.IsVisible,
            m => m.QuitAlert.ClickQuit, m => m.QuitAlert.ClickClose);
        new ModeDialogScreen(b).Build(popups, "PvPQuitAlertPanel", "PvPQuitAlert", "Give up this match? It counts as lost.", m => m.PvPQuitAlert.IsVisible,
            m => m.PvPQuitAlert.ClickQuit, m => m.PvPQuitAlert.ClickClose);
        new ModeDialogScreen(b).Build(popups, "PvPReadyQuitAlertPanel", "PvPReadyQuitAlert", "Leave the match? It counts as lost.", m => m.PvPReady.LeaveDialogShown,
            m => m.PvPReady.ClickLeaveConfirmed, m => m.PvPReady.ClickLeaveCancelled);
        new PvPInfoScreen(b).Build(popups);
        return screens;
    }

    /// <summary>Binds the layouts to the mode controllers (the composition root calls it, and opens the hub and the PvP
    /// lobby from their tabs).</summary>
    public void Plug(ModeBattles battles)
    {
        Battles = battles;
        bindings.Plug(battles);
        HideNormalControlsInModes();
        Sync();
    }

    /// <summary>The normal stage's own buttons, put away while a side-mode fight is on the field. The chat ticker
    /// under the currency bars goes with them: it would lie over a mode's top bar.</summary>
    public static readonly string[] NormalStageControls =
        ["EconomyButtons", "ReturnToFirstStageButton", "SleepModeButton", "BottomTabBar", "MenuButton", "StageRankingButton",
         "StageTextButton", "BonusTextButton", "MainAlertText"];

    private void HideNormalControlsInModes()
    {
        var controls = new List<SceneObject>();
        foreach (string name in NormalStageControls)
            if (SceneObject.Find(name, true) is { } found) controls.Add(found);
        var wasActive = new bool[controls.Count];
        bool inMode = false;
        bindings.Always.Add(() =>
        {
            bool now = InGameManager.Instance is { GameMode: not GameMode.Normal };
            if (now == inMode) return;
            inMode = now;
            for (int i = 0; i < controls.Count; i++)
            {
                if (now) wasActive[i] = controls[i].ActiveSelf;
                controls[i].SetActive(!now && wasActive[i]);
            }
        });
    }

    /// <summary>The guild screen's raid tab: the hub on its guild raid tab, over a paused battle.</summary>
    public void OpenGuildRaid()
    {
        if (Battles is not { } b) return;
        b.Hub.Redirect(EDungeonTab.GuildRaid);
        InGameManager.Instance?.Pause();
        Sync();
    }

    /// <summary>The hub's panel, which the "Dungeon" tab opens.</summary>
    public UiPanel? HubPanel => Panel(HubName);

    /// <summary>The PvP lobby's panel, which the "PvP" tab opens.</summary>
    public UiPanel? PvPLobbyPanel => Panel(PvPLobbyName);

    private UiPanel? Panel(string name) => SceneObjectHelper.FindInChildren(SceneObject.Parent!, name, true)?.GetComponent<UiPanel>()
        ?? SceneObject.Find(name, true)?.GetComponent<UiPanel>();

    // Runs after every behaviour's update: the controllers have done their frame.
    protected override void LateUpdate() => Sync();

    /// <summary>Copies the controllers' state into the widgets.</summary>
    public void Sync() => bindings.Sync();
}
