using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// The side modes in the window. The layouts are built with the scene (the hub, the PvP lobby and its dialogs and
/// result under the popups; the four battle panels under the battle interface); at start the mode controllers are
/// created and every widget is bound to them: texts, alphas and button states are copied from the controllers after
/// each frame's update, and taps call the controllers. The bottom tabs "Dungeon" and "PvP", the guild screen's raid tab
/// and the stage-ranking button open them.
/// </summary>
public sealed class ModeScreens : Behaviour
{
    public const string HubName = "DungeonPanel", PvPLobbyName = "PvPPanel";
    // The chosen bar is a deep blue, so its dim and gold texts still read on it.
    public static readonly Color BarColor = Color.FromBytes(44, 50, 70), BarOnColor = Color.FromBytes(52, 82, 160);
    // A red that reads on the dark panels (the close buttons' red is too dark for a text).
    private static readonly Color ResultRed = Color.FromBytes(230, 90, 90);
    public static readonly Color LifeColor = Color.FromBytes(230, 70, 80), EnemyLifeColor = Color.FromBytes(150, 90, 220);

    private readonly List<Action<ModeBattles>> binders = new();
    // What runs every frame: the visibility of each screen, then the rest of a screen only while it is drawn.
    private readonly List<Action> always = new();
    private readonly List<(UiPanel Panel, List<Action> Syncs)> groups = new();
    private List<Action> syncs;

    public ModeScreens() => syncs = always;

    /// <summary>The mode controllers; null until the scene started.</summary>
    public ModeBattles? Battles { get; private set; }

    public static ModeScreens? Current { get; private set; }

    /// <summary>Builds every side-mode layout; the controllers are created and bound when the scene starts.</summary>
    public static ModeScreens Create(SceneObject hud, SceneObject popups)
    {
        var screens = new SceneObject("ModeScreens", popups).AddComponent<ModeScreens>();
        var panels = Ui.Node(hud, "ModeBattlePanels", 0, 0, View.ScreenWidth, View.ScreenHeight);
        screens.BuildBattlePanel(panels, "DungeonBasePanel", b => b.Dungeon, world: false);
        screens.BuildBattlePanel(panels, "GuildRaidBasePanel", b => b.GuildRaid, world: false);
        screens.BuildBattlePanel(panels, "WorldRaidBasePanel", b => b.WorldRaid, world: true);
        screens.BuildPvPBattlePanel(panels);
        screens.BuildHub(popups);
        screens.BuildPvPLobby(popups);
        screens.BuildPvPReady(popups);
        screens.BuildPvPResult(popups);
        screens.BuildStageRanking(hud, popups);
        screens.BuildDialog(popups, "DungeonQuitAlertPanel", "DungeonQuitAlert", "Give up this fight?", b => b.QuitAlert.IsVisible,
            b => b.QuitAlert.ClickQuit, b => b.QuitAlert.ClickClose);
        screens.BuildDialog(popups, "PvPQuitAlertPanel", "PvPQuitAlert", "Give up this match? It counts as lost.", b => b.PvPQuitAlert.IsVisible,
            b => b.PvPQuitAlert.ClickQuit, b => b.PvPQuitAlert.ClickClose);
        screens.BuildDialog(popups, "PvPReadyQuitAlertPanel", "PvPReadyQuitAlert", "Leave the match? It counts as lost.", b => b.PvPReady.LeaveDialogShown,
            b => b.PvPReady.ClickLeaveConfirmed, b => b.PvPReady.ClickLeaveCancelled);
        screens.BuildPvPInfo(popups);
        return screens;
    }

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
    }

    /// <summary>Binds the layouts to the mode controllers and opens them from the tabs (the composition root calls it).</summary>
    public void Plug(ModeBattles battles)
    {
        Battles = battles;
        foreach (Action<ModeBattles> bind in binders) bind(battles);
        binders.Clear();
        ShellServices.RegisterTabPanel(BottomTabManager.Dungeon, () => Panel(HubName));
        ShellServices.RegisterTabPanel(BottomTabManager.PvP, () => Panel(PvPLobbyName));
        ShellServices.OpenDailyDungeon = () => battles.Hub.Redirect(EDungeonTab.Daily);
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
        always.Add(() =>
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

    private UiPanel? Panel(string name) => SceneObjectHelper.FindInChildren(SceneObject.Parent!, name, true)?.GetComponent<UiPanel>()
        ?? SceneObject.Find(name, true)?.GetComponent<UiPanel>();

    // Runs after every behaviour's update: the controllers have done their frame.
    protected override void LateUpdate() => Sync();

    /// <summary>Copies the controllers' state into the widgets.</summary>
    public void Sync()
    {
        if (Battles is null) return;
        for (int i = 0; i < always.Count; i++) always[i]();
        for (int g = 0; g < groups.Count; g++)
        {
            if (!groups[g].Panel.IsDrawn) continue;
            List<Action> list = groups[g].Syncs;
            for (int i = 0; i < list.Count; i++) list[i]();
        }
    }

    // ---- binding helpers ---------------------------------------------------------------------------------------

    // The syncs a screen adds from here on run only while its panel is drawn.
    private void Group(UiPanel panel)
    {
        syncs = new List<Action>();
        groups.Add((panel, syncs));
    }

    private void Bind(Action<ModeBattles> bind)
    {
        List<Action> group = syncs;
        binders.Add(b =>
        {
            List<Action> before = syncs;
            syncs = group;
            bind(b);
            syncs = before;
        });
    }

    private void Text(Label label, Func<string> text) => syncs.Add(() => label.Text = text());

    // The panel follows its controller; a panel hidden from outside (another tab, the login's reset) closes it.
    private void Shown(UiPanel panel, Func<bool> visible, Action? hiddenOutside)
    {
        always.Add(() =>
        {
            bool on = visible();
            if (on && !panel.IsVisible) panel.Show();
            else if (!on && panel.IsVisible) panel.Hide();
        });
        if (hiddenOutside is not null)
            panel.HideStarted.AddListener(() =>
            {
                if (visible()) hiddenOutside();
            });
    }

    private void Active(SceneObject obj, Func<bool> active) => syncs.Add(() =>
    {
        bool on = active();
        if (obj.ActiveSelf != on) obj.SetActive(on);
    });

    private void Usable(Selectable control, Func<bool> usable) => syncs.Add(() => control.Interactable = usable());

    // What dims and covers the fight as a popup does (a result over the field): a curtain while it shows.
    private void Curtain(SceneObject obj, Func<bool> shown)
    {
        var curtain = new ShownElement("ModeResult") { Widgets = obj, Layer = ShownLayer.Curtain };
        syncs.Add(() => curtain.IsShown = shown());
    }

    // The hub's controls the dungeon tutorial holds: all but its target while it runs.
    private readonly List<Selectable> hubControls = new();
    private bool hubLocked;
    private SceneObject? hubKeep;

    private bool HubAllows(Selectable control) => !hubLocked || ReferenceEquals(control.SceneObject, hubKeep);

    // A hub button its lobby switches on and off: usable when the lobby says so and the tutorial lets it.
    private void HubUsable(Selectable control, Func<bool> usable) => Usable(control, () => usable() && HubAllows(control));

    private void Alpha(Image image, Func<float> alpha) => syncs.Add(() => image.Color = image.Color with { A = alpha() });

    // A sprite name made only when its key changes.
    private void Sprite(Image image, Func<long> key, Func<long, string?> name)
    {
        long shown = long.MinValue;
        syncs.Add(() =>
        {
            long now = key();
            if (now == shown) return;
            shown = now;
            image.Sprite = name(now);
        });
    }

    // A text made only when its number changes.
    private void Number(Label label, Func<long> value, Func<long, string> text)
    {
        long shown = long.MinValue;
        syncs.Add(() =>
        {
            long now = value();
            if (now == shown) return;
            shown = now;
            label.Text = text(now);
        });
    }

    private void Click(Button button, Action action) => button.OnClick.AddListener(() =>
    {
        action();
        Sync();
    });

    private static string T(string key, string fallback) => Localization.TryGet(key, out string text) ? text : fallback;

    private static (UiPanel Panel, SceneObject Box) Popup(SceneObject parent, string name, Vector2 size, string title)
    {
        var (panel, box) = ShellUi.Popup(parent, name, size);
        ShellUi.Title(box, size.X, title);
        return (panel, box);
    }

    private static Label Caption(SceneObject parent, string name, RectF rect, string text, float size = 20f, TextAlign align = TextAlign.Left)
    {
        var label = Ui.Label(parent, name, rect, text, size, align);
        label.WordWrap = false;
        return label;
    }

    private static Image Back(SceneObject parent, string name, RectF rect, Color color, float roundness = 0.2f)
    {
        var image = Ui.Image(parent, name, rect, color);
        image.Roundness = roundness;
        return image;
    }

    public static readonly Color RowColor = Color.FromBytes(36, 42, 60, 230), StripColor = Color.FromBytes(16, 20, 32, 200);

    // A row of a list or a column: the dark rounded back its texts and buttons stand on.
    private static SceneObject Row(SceneObject parent, string name, RectF rect, float roundness = 0.2f) =>
        Back(parent, name, rect, RowColor, roundness).SceneObject;

    // A popup's tabs: a toggle per tab along the top of the box (its back lit while on), each with its content area.
    private (Toggle[] Toggles, SceneObject[] Contents) TabStrip(SceneObject box, (string Name, string Caption)[] tabs, float width, float step,
        string contentSuffix, RectF area)
    {
        var toggles = new Toggle[tabs.Length];
        var contents = new SceneObject[tabs.Length];
        var group = box.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        for (int i = 0; i < tabs.Length; i++)
        {
            var back = Back(box, tabs[i].Name + "TabBack", new RectF(30 + i * step, 60, width, 46), i == 0 ? BarOnColor : BarColor, 0.4f);
            toggles[i] = Ui.Toggle(box, tabs[i].Name + "TabButton", new RectF(30 + i * step, 60, width, 46), "", ToggleStyle.None, i == 0);
            Caption(toggles[i].SceneObject, "Caption", new RectF(0, 0, width, 46), tabs[i].Caption, 20f, TextAlign.Center);
            toggles[i].Group = group;
            Toggle toggle = toggles[i];
            syncs.Add(() => back.Color = toggle.IsOn ? BarOnColor : BarColor);
            contents[i] = Ui.Node(box, tabs[i].Name + contentSuffix, area.X, area.Y, area.Width, area.Height);
        }
        return (toggles, contents);
    }

    // The scrolling tip along the bottom of a popup.
    private static TipManager TipStrip(SceneObject box, RectF rect)
    {
        var back = Back(box, "TipBack", rect, StripColor, 0.5f);
        return TipManager.Create(TipManager.ClipChildren(back.SceneObject), new RectF(10, 0, rect.Width - 20, rect.Height), 18f);
    }

    // The tip plays while its controller has one and stops when the text goes.
    private void PlayTip(TipManager tip, Func<string> text)
    {
        string shown = "";
        syncs.Add(() =>
        {
            string now = text();
            if (ReferenceEquals(shown, now)) return;
            shown = now;
            if (shown.Length == 0) tip.Stop();
            else
            {
                tip.SetText(shown);
                tip.Play();
            }
        });
    }

    // A column of six bars to pick one from (the weekdays, the raid bosses): a back and a toggle over it, in one group.
    private (Toggle Toggle, Image Back)[] PickBars(SceneObject content, Func<int, string> name)
    {
        var bars = new (Toggle, Image)[6];
        var group = content.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        for (int i = 0; i < bars.Length; i++)
        {
            var back = Back(content, name(i), new RectF(0, i * 78, 380, 70), BarColor);
            var toggle = Ui.Toggle(back.SceneObject, "Toggle", new RectF(0, 0, 380, 70), "", ToggleStyle.None, i == 0);
            toggle.Group = group;
            hubControls.Add(toggle);
            bars[i] = (toggle, back);
        }
        return bars;
    }

    // A bar follows its lobby's choice (lit when chosen); tapping another bar chooses it.
    private void BindPickBar(Toggle toggle, Image back, Func<bool> isOn, Action select)
    {
        toggle.OnValueChanged.AddListener(on =>
        {
            if (!on || isOn()) return;
            select();
            Sync();
        });
        syncs.Add(() =>
        {
            bool chosen = isOn();
            if (toggle.IsOn != chosen) toggle.SetIsOnWithoutNotify(chosen);
            back.Color = chosen ? BarOnColor : BarColor;
        });
    }

    // A key stock: the key's icon, "n / max" and the countdown to the next key beside it.
    private static (Label Count, Label Recharge) KeyLine(SceneObject content, string sprite, string rechargeName, float x, float y, float countWidth)
    {
        Ui.Image(content, "KeyIcon", new RectF(x, y, 36, 36), Color.White, sprite);
        var count = Caption(content, "KeyCountText", new RectF(x + 42, y, countWidth, 36), "", 22f);
        var recharge = Caption(content, rechargeName, new RectF(x + 50 + countWidth, y, 200, 36), "", 20f);
        recharge.Color = ShellUi.TextDim;
        return (count, recharge);
    }

    private void BindKeyLine((Label Count, Label Recharge) line, Func<long> keys, long max, Func<string> recharge)
    {
        Number(line.Count, keys, n => KeyCount(n, max));
        Text(line.Recharge, recharge);
    }

    // A gem price: the gem's icon and the amount, both shown only while the entry costs gems.
    private static (Image Icon, Label Text) GemPrice(SceneObject content, RectF icon, RectF text, float size)
    {
        var image = Ui.Image(content, "PriceIcon", icon, Color.White, "Currency_Gem");
        var price = Caption(content, "PriceText", text, "", size);
        price.Color = ShellUi.GoldColor;
        return (image, price);
    }

    private void BindGemPrice((Image Icon, Label Text) price, Func<bool> shown, Func<string> text)
    {
        Active(price.Icon.SceneObject, shown);
        Active(price.Text.SceneObject, shown);
        Text(price.Text, text);
    }

    // A raid tab's enter button, which claims the reward once the boss has fallen.
    private void BindEnterOrClaim(Button enter, Func<bool> usable, Func<bool> showsClaim, Action click)
    {
        var caption = enter.SceneObject.FindChild("Text")!.GetComponent<Label>()!;
        HubUsable(enter, usable);
        Text(caption, () => showsClaim() ? T("Claim", "Claim") : T("Enter", "Enter"));
        Click(enter, click);
    }

    // ---- battle panels -----------------------------------------------------------------------------------------

    private SceneObject BattleRoot(SceneObject parent, string name, out UiPanel panel)
    {
        var root = Ui.Node(parent, name, 0, 0, View.ScreenWidth, View.ScreenHeight);
        panel = root.AddComponent<UiPanel>();
        panel.SetHiddenAtOnce();
        Group(panel);
        Back(root, "TopBar", new RectF(330, 6, 620, 78), Color.FromBytes(16, 20, 32, 210), 0.3f);
        return root;
    }

    // Names, watch and life icons along the top; the give-up button at the top left.
    private (Label My, Label Enemy, Label Watch, Image[] MyLives, Image[] EnemyLives, Button Quit) BattleTop(SceneObject root)
    {
        var my = Caption(root, "MyUserNameText", new RectF(340, 10, 220, 34), "", 22f, TextAlign.Right);
        var enemy = Caption(root, "EnemyUserNameText", new RectF(720, 10, 220, 34), "", 22f);
        my.RichText = enemy.RichText = false;
        var watch = Caption(root, "PvPTimeText", new RectF(565, 10, 150, 44), "2:00:00", 30f, TextAlign.Center);
        watch.Color = ShellUi.GoldColor;
        var myLives = Ui.Node(root, "PvPMyLifePanel", 440, 50, 120, 26);
        var enemyLives = Ui.Node(root, "PvPEnemyLifePanel", 720, 50, 120, 26);
        var mine = new Image[4];
        var theirs = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            mine[i] = Back(myLives, "Life" + i.ToString(CultureInfo.InvariantCulture), new RectF(96 - i * 30, 2, 22, 22), LifeColor, 1f);
            theirs[i] = Back(enemyLives, "Life" + i.ToString(CultureInfo.InvariantCulture), new RectF(i * 30, 2, 22, 22), EnemyLifeColor, 1f);
        }
        var quit = Ui.Button(root, "QuitPvPButton", new RectF(16, 640, 196, 60), T("GiveUp", "Give up"), ShellUi.CloseColor);
        return (my, enemy, watch, mine, theirs, quit);
    }

    /// <summary>Size and top edge of a mode's hero frames along the bottom edge, right of the give-up button.</summary>
    public const float ModeFrameWidth = 250, ModeFrameHeight = 150, ModeFrameTop = 562;

    /// <summary>
    /// What a side mode's battle panel covers of the field: its score panel and a raid boss's bar along the top, the
    /// loot lines under them, the damage meter on the left, the give-up button and the hero frames along the bottom.
    /// </summary>
    public static readonly RectF[] FieldKeepOut =
        [new(0, 0, 1280, 118), BattleHud.LootLinesArea, new(0, 0, 246, 228), new(0, ModeFrameTop - 6, 1280, 720 - ModeFrameTop + 6)];

    // The four hero frames along the bottom edge: portrait and level, the auto-skill switch, the ultimate's gauge and
    // button, and the two skill buttons.
    private void PartyFrames(SceneObject root, Func<ModeBattles, PvPPartyFrame[]> frames)
    {
        const float w = ModeFrameWidth, h = ModeFrameHeight;
        for (int i = 0; i < 4; i++)
        {
            int slot = i;
            var frame = Back(root, "PvPPartyFrame" + i.ToString(CultureInfo.InvariantCulture), new RectF(228 + i * (w + 8), ModeFrameTop, w, h),
                Color.FromBytes(20, 24, 38, 225), 0.12f).SceneObject;
            var portrait = Ui.Image(frame, "CharacterPortrait", new RectF(8, 8, 64, 64), Color.White);
            var level = Caption(frame, "RealLevelText", new RectF(8, 76, 64, 26), "", 18f, TextAlign.Center);
            var auto = Ui.Toggle(frame, "AutoSkillToggle", new RectF(82, 6, 150, 28), T("Auto", "Auto"), ToggleStyle.Checkbox, true);
            Back(frame, "GaugeBack", new RectF(82, 40, 160, 12), Color.FromBytes(50, 54, 66), 1f);
            var gauge = Back(frame, "UltimateGauge", new RectF(82, 40, 160, 12), Color.FromBytes(90, 160, 240), 1f);
            gauge.FillMethod = FillMethod.Horizontal;
            var ult = Ui.Button(frame, "UltimateButton", new RectF(82, 58, 160, 34), T("Ultimate", "Ultimate"), Color.FromBytes(200, 120, 40));
            var fx = Back(ult.SceneObject, "UltimateFx", new RectF(-3, -3, 166, 40), new Color(1f, 0.9f, 0.3f, 0f), 0.4f);
            fx.RaycastTarget = false;
            var first = Heroes.SkillButton.Create(frame, "SkillButton0", new RectF(82, 98, 76, 46));
            var second = Heroes.SkillButton.Create(frame, "SkillButton1", new RectF(166, 98, 76, 46));
            // Over the ultimate button, after the frame's other parts, so its sparks fly over them.
            var ready = Heroes.PartyFrameLayout.UltimateReadyEffect(frame, new RectF(132, 45, 60, 60));
            var death = Back(frame, "DeathLock", new RectF(0, 0, w, h), new Color(0.05f, 0.05f, 0.08f, 0.7f), 0.12f);
            death.RaycastTarget = false;
            // The cross strikes out the fallen hero's portrait, clear of the ultimate's caption under the dimming.
            Caption(death.SceneObject, "DeathText", new RectF(8, 8, 70, 70), "X", 44f, TextAlign.Center).Color = ResultRed;
            Bind(b =>
            {
                PvPPartyFrame f = frames(b)[slot];
                Active(frame, () => f.Entity is not null);
                Sprite(portrait, () => (long)f.PortraitType, type => type >= 0 ? Heroes.PartyFrame.CharPortrait(type) : null);
                Text(level, () => f.RealLevelText);
                syncs.Add(() => gauge.FillAmount = f.GaugeFill);
                Usable(ult, () => f.UltimateButtonInteractable);
                Alpha(fx, () => f.UltimateFxAlpha * 0.6f);
                Active(death.SceneObject, () => f.DeathLockShown);
                syncs.Add(() => auto.SetIsOnWithoutNotify(f.IsAutoSkillOn));
                Click(ult, f.ClickUltimate);
                auto.OnValueChanged.AddListener(f.SetAutoSkill);
                f.SetSkillButtons(first, second);
                int readyPlays = f.ReadyEffectPlays;
                syncs.Add(() =>
                {
                    if (f.ReadyEffectPlays == readyPlays) return;
                    readyPlays = f.ReadyEffectPlays;
                    ready.Effect.Stop();
                    ready.Effect.Play();
                });
            });
        }
    }

    private void BuildBattlePanel(SceneObject parent, string name, Func<ModeBattles, ModeBattlePanel> of, bool world)
    {
        var root = BattleRoot(parent, name, out var panel);
        var top = BattleTop(root);
        PartyFrames(root, b => of(b).Frames);

        // The result view over the middle of the field, the field and HUD dimmed behind it as under every popup; the
        // backdrop takes the taps meant for what it covers.
        var backdrop = Ui.Image(root, "ResultBackdrop", new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), ShellUi.DimColor).SceneObject;
        var result = Back(root, "ResultPanel", new RectF(340, 120, 600, 450), ShellUi.PanelColor, 0.06f).SceneObject;
        var clear = Caption(result, "Clear", new RectF(0, 14, 600, 60), T("ResultClear", "CLEAR"), 44f, TextAlign.Center);
        clear.Color = ShellUi.GoldColor;
        var lose = Caption(result, "Lose", new RectF(0, 14, 600, 60), T("ResultLose", "LOSE"), 44f, TextAlign.Center);
        lose.Color = ResultRed;
        (string Name, string Sprite)[] currencies =
            [("ResultGemText", "Currency_Gem"), ("ResultCharacterPointText", "Currency_BlueStone"), ("ResultItemPointText", "Currency_RedStone")];
        var amounts = new Label[3];
        for (int k = 0; k < 3; k++)
        {
            Ui.Image(result, currencies[k].Name + "Icon", new RectF(40 + k * 185, 90, 36, 36), Color.White, currencies[k].Sprite);
            amounts[k] = Caption(result, currencies[k].Name, new RectF(82 + k * 185, 90, 130, 36), "0", 24f);
        }
        var cards = new SceneObject[DungeonBasePanelManager.CardSlots];
        var cardNames = new Label[cards.Length];
        for (int k = 0; k < cards.Length; k++)
        {
            var card = Back(result, "GachaCard" + k.ToString(CultureInfo.InvariantCulture), new RectF(22 + k * 56, 150, 52, 78), Color.FromBytes(60, 70, 110), 0.15f);
            cardNames[k] = Caption(card.SceneObject, "Name", new RectF(0, 0, 52, 78), "", 12f, TextAlign.Center);
            cardNames[k].WordWrap = true;
            cards[k] = card.SceneObject;
        }
        var tip = Caption(result, "TipText", new RectF(20, 240, 560, 60), "", 20f, TextAlign.Center);
        tip.WordWrap = true;
        tip.Color = ShellUi.TextDim;
        var quit = Ui.Button(result, "QuitButton", new RectF(world ? 320 : 200, 360, 200, 60), T("Quit", "Quit"), ShellUi.NeutralColor);
        Button? retry = null;
        Label? recharge = null;
        if (world)
        {
            retry = Ui.Button(result, "RetryButton", new RectF(80, 360, 200, 60), "", ShellUi.ConfirmColor);
            recharge = retry.SceneObject.FindChild("Text")!.GetComponent<Label>();
        }

        Bind(b =>
        {
            ModeBattlePanel p = of(b);
            Shown(panel, () => p.IsVisible, () => p.HidePopup(true));
            Text(top.My, () => p.MyName);
            Text(top.Enemy, () => p.EnemyName);
            Text(top.Watch, () => p.Watch.Text);
            for (int i = 0; i < 4; i++)
            {
                int k = i;
                Alpha(top.MyLives[k], () => p.Frames[k].Entity is null ? 0f : p.MyLifeAlpha[k]);
                Alpha(top.EnemyLives[k], () => p.EnemyLifeAlpha[k]);
            }
            Usable(top.Quit, () => p.QuitPvPButtonInteractable);
            Click(top.Quit, p.ClickQuitPvPButton);
            Active(result, () => p.ResultPanelActive);
            Active(backdrop, () => p.ResultPanelActive);
            Curtain(backdrop, () => p.ResultPanelActive);
            Curtain(result, () => p.ResultPanelActive);
            syncs.Add(() => clear.Color = clear.Color with { A = p.ClearAlpha });
            syncs.Add(() => lose.Color = lose.Color with { A = p.LoseAlpha });
            Text(amounts[0], () => p.ResultGemText);
            Text(amounts[1], () => p.ResultCharacterPointText);
            Text(amounts[2], () => p.ResultItemPointText);
            Text(tip, () => p.TipText);
            Usable(quit, () => p.QuitButtonInteractable);
            Click(quit, p.ClickQuitButton);
            if (p is DungeonBasePanelManager dungeon)
                for (int k = 0; k < cards.Length; k++)
                {
                    int slot = k;
                    Active(cards[slot], () => slot < dungeon.RevealedCards.Count);
                    Text(cardNames[slot], () => slot < dungeon.RevealedCards.Count ? CardText(dungeon.RevealedCards[slot]) : "");
                }
            else
                foreach (SceneObject card in cards) card.SetActive(false);
            if (p is WorldRaidBasePanelManager worldPanel && retry is not null && recharge is not null)
            {
                Text(recharge, () => worldPanel.RechargeTimeText);
                Usable(retry, () => worldPanel.RetryButtonInteractable);
                Click(retry, worldPanel.ClickRetry);
            }
        });
    }

    private static string CardText(GachaResult card) =>
        NetLocalDBManager.Instance?.GetItemBaseByItemId(card.ItemId, (EItemType)card.ItemType) is { } item
            ? ItemNameHelper.GetItemName(item) : "#" + card.ItemId.ToString(CultureInfo.InvariantCulture);

    private void BuildPvPBattlePanel(SceneObject parent)
    {
        var root = BattleRoot(parent, "PvPBasePanel", out var panel);
        var top = BattleTop(root);
        PartyFrames(root, b => b.PvP.Frames);
        // A dark disc under the count: the gold would vanish on a light field (snow, sand).
        var countBack = Back(root, "PvPCountBack", new RectF(570, 250, 140, 140), new Color(0.05f, 0.06f, 0.1f, 0.6f), 1f);
        countBack.RaycastTarget = false;
        var count = Caption(root, "PvPCountText", new RectF(340, 250, 600, 140), "", 96f, TextAlign.Center);
        count.Color = ShellUi.GoldColor;
        Bind(b =>
        {
            PvPBasePanelManager p = b.PvP;
            Active(countBack.SceneObject, () => p.PvPCountText.Length > 0);
            Shown(panel, () => p.IsVisible, () => p.HidePopup(true));
            Text(top.My, () => p.MyName);
            Text(top.Enemy, () => p.EnemyName);
            Text(top.Watch, () => p.Watch.Text);
            Text(count, () => p.PvPCountText);
            for (int i = 0; i < 4; i++)
            {
                int k = i;
                Alpha(top.MyLives[k], () => p.Frames[k].Entity is null ? 0f : p.MyLifeAlpha[k]);
                Alpha(top.EnemyLives[k], () => k < (EntityPoolManager.Instance?.EnemyPlayers.Count ?? 0) ? p.EnemyLifeAlpha[k] : 0f);
            }
            Click(top.Quit, p.ClickQuitPvPButton);
        });
    }

    // ---- dialogs -----------------------------------------------------------------------------------------------

    private void BuildDialog(SceneObject popups, string name, string key, string fallback, Func<ModeBattles, bool> visible,
        Func<ModeBattles, Action> confirm, Func<ModeBattles, Action> close)
    {
        var size = new Vector2(560, 280);
        var (panel, box) = Popup(popups, name, size, "");
        Group(panel);
        var text = Caption(box, "MessageText", new RectF(30, 50, 500, 110), T(key, fallback), 24f, TextAlign.Center);
        text.WordWrap = true;
        var ok = Ui.Button(box, "QuitButton", new RectF(60, 190, 200, 60), T("Confirm", "Confirm"), ShellUi.CloseColor);
        var cancel = Ui.Button(box, "MenuCloseButton", new RectF(300, 190, 200, 60), T("Cancel", "Cancel"), ShellUi.NeutralColor);
        Bind(b =>
        {
            Shown(panel, () => visible(b), null);
            Click(ok, confirm(b));
            Click(cancel, close(b));
        });
    }

    private void BuildPvPInfo(SceneObject popups)
    {
        var size = new Vector2(700, 420);
        var (panel, box) = Popup(popups, "PvPInfoPanel", size, T("PvPInfoTitle", "How PvP works"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var text = Caption(box, "InfoText", new RectF(30, 70, 640, 240), T("PvPInfo",
            "Each match costs a PvP point; points come back every 30 minutes. Your party fights a copy of another player's party " +
            "for two minutes: the side with more heroes standing wins. Seasons end every week; their rewards follow your score and rank."), 20f);
        text.WordWrap = true;
        text.VerticalAlignment = VerticalAlign.Top;
        var ok = Ui.Button(box, "QuitButton", new RectF(250, 330, 200, 60), T("Confirm", "OK"), ShellUi.NeutralColor);
        Bind(b =>
        {
            Shown(panel, () => b.PvPInfo.IsVisible, () => b.PvPInfo.HidePopup(true));
            Click(close, () => b.PvPInfo.HidePopup(false));
            Click(ok, () => b.PvPInfo.HidePopup(false));
        });
    }

    // ---- the hub -----------------------------------------------------------------------------------------------

    private static readonly (EDungeonTab Tab, string Key, string Fallback)[] HubTabs =
        [(EDungeonTab.Daily, "DungeonTab_Daily", "Daily dungeons"), (EDungeonTab.WorldRaid, "DungeonTab_WorldRaid", "World raid"),
         (EDungeonTab.GuildRaid, "DungeonTab_GuildRaid", "Guild raid")];

    private void BuildHub(SceneObject popups)
    {
        var size = new Vector2(1180, 660);
        var (panel, box) = Popup(popups, HubName, size, T("TabDungeon", "Dungeon"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var (toggles, contents) = TabStrip(box, Array.ConvertAll(HubTabs, t => (t.Tab.ToString(), T(t.Key, t.Fallback))), 230, 260, "TabContent",
            new RectF(20, 116, size.X - 40, 480));
        var guildLock = Ui.Image(toggles[2].SceneObject, "GuildRaidLockImage", new RectF(190, 8, 30, 30), Color.White, "Lock");
        guildLock.RaycastTarget = false;
        var tip = TipStrip(box, new RectF(30, 604, size.X - 60, 40));

        var daily = BuildDailyTab(contents[0]);
        var world = BuildWorldRaidTab(contents[1]);
        var guild = BuildGuildRaidTab(contents[2]);

        Bind(b =>
        {
            DungeonManager hub = b.Hub;
            Shown(panel, () => hub.IsVisible, () => hub.HidePopup(true));
            // The tab manager shows the panel itself; the hub opens with it.
            panel.ShowStarted.AddListener(() =>
            {
                if (!hub.IsVisible) hub.ShowPopup(true);
            });
            Click(close, hub.ClickClose);
            Active(guildLock.SceneObject, () => hub.GuildRaidLocked);
            PlayTip(tip, () => hub.TipText);
            for (int i = 0; i < HubTabs.Length; i++)
            {
                int k = i;
                EDungeonTab tab = HubTabs[k].Tab;
                toggles[k].OnValueChanged.AddListener(on =>
                {
                    if (!on) return;
                    if (!hub.SelectTab(tab)) toggles[(int)hub.Tab].IsOn = true;
                    Sync();
                });
                syncs.Add(() =>
                {
                    bool current = hub.Tab == tab;
                    if (toggles[k].IsOn != current && current) toggles[k].SetIsOnWithoutNotify(true);
                    if (toggles[k].IsOn && !current) toggles[k].SetIsOnWithoutNotify(false);
                });
                Active(contents[k], () => hub.Tab == tab);
            }
            hubControls.AddRange(toggles);
            hubControls.Add(close);
            hub.LockButtonsExceptHook = keep =>
            {
                hubLocked = keep is not null;
                hubKeep = keep;
                foreach (Selectable control in hubControls) control.Interactable = HubAllows(control);
                Sync();
            };
            daily(b);
            world(b);
            guild(b);
        });
    }

    private Action<ModeBattles> BuildDailyTab(SceneObject content)
    {
        var bars = new (Toggle Toggle, Image Back, Image Dim, Label Reward, Label Quality, Image Icon)[6];
        string[] days = ["Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];
        var picks = PickBars(content, i => days[i] + "Bar");
        for (int i = 0; i < 6; i++)
        {
            var (toggle, back) = picks[i];
            Caption(back.SceneObject, "DayText", new RectF(14, 0, 150, 70), T("Day_" + days[i], days[i]), 22f);
            var icon = Ui.Image(back.SceneObject, "CurrencyIcon", new RectF(170, 8, 28, 28), Color.White, "Currency_Gem");
            var reward = Caption(back.SceneObject, "RewardCurrencyText", new RectF(204, 4, 170, 34), "", 20f);
            var quality = Caption(back.SceneObject, "DropItemQualityText", new RectF(170, 36, 204, 30), "", 17f);
            quality.Color = ShellUi.TextDim;
            var dim = Back(back.SceneObject, "ActiveImage", new RectF(0, 0, 380, 70), new Color(0, 0, 0, 0.45f));
            dim.RaycastTarget = false;
            bars[i] = (toggle, back, dim, reward, quality, icon);
        }
        var name = Caption(content, "DungeonNameText", new RectF(400, 0, 740, 40), "", 28f);
        var desc = Caption(content, "DescText", new RectF(400, 40, 740, 56), "", 18f);
        desc.WordWrap = true;
        desc.Color = ShellUi.TextDim;
        Back(content, "BossPreviewBack", new RectF(400, 104, 230, 230), Color.FromBytes(30, 34, 50), 0.1f);
        var preview = UISkeletonModel.Create(content, "BossPreview", new RectF(400, 104, 230, 230));
        var bossName = Caption(content, "BossNameText", new RectF(400, 340, 230, 36), "", 20f, TextAlign.Center);
        var left = Ui.Button(content, "LeftButton", new RectF(660, 110, 64, 64), "<", BarColor);
        var diffBack = Back(content, "DifficultyBack", new RectF(734, 110, 300, 64), Color.FromBytes(30, 34, 50), 0.3f);
        var diff = Caption(diffBack.SceneObject, "DifficultyText", new RectF(0, 0, 300, 64), "", 24f, TextAlign.Center);
        var diffLock = Ui.Image(diffBack.SceneObject, "DifficultyBackgroundLock", new RectF(0, 0, 300, 64), new Color(0, 0, 0, 0.6f), "Lock");
        diffLock.RaycastTarget = false;
        var right = Ui.Button(content, "RightButton", new RectF(1044, 110, 64, 64), ">", BarColor);
        var keys = KeyLine(content, "Currency_DungeonKey", "RechargeTimeText", 660, 200, 120);
        var price = GemPrice(content, new RectF(660, 250, 36, 36), new RectF(702, 250, 200, 36), 22f);
        var enter = Ui.Button(content, "DungeonEnterButton", new RectF(660, 310, 448, 80), T("Enter", "Enter"), ShellUi.ConfirmColor);
        return b =>
        {
            DailyDungeonLobby lobby = b.DailyLobby;
            for (int i = 0; i < 6; i++)
            {
                var bar = bars[i];
                DungeonBarView view = lobby.Bars[i];
                BindPickBar(bar.Toggle, bar.Back, () => view.IsOn, () => lobby.SelectBar(view));
                Alpha(bar.Dim, () => view.IsActive ? 0f : 0.45f);
                Text(bar.Reward, () => view.RewardCurrencyText);
                Text(bar.Quality, () => view.DropItemQualityText);
                Sprite(bar.Icon, () => (long)view.CurrencyType, type => CurrencySprite((ECurrencyType)type));
            }
            Text(name, () => lobby.DungeonNameText);
            Text(desc, () => lobby.DescText);
            Text(bossName, () => lobby.BossNameText);
            long shownBoss = -1;
            syncs.Add(() =>
            {
                if (lobby.BossNameText.Length > 0 && (long)lobby.Boss != shownBoss)
                {
                    shownBoss = (long)lobby.Boss;
                    preview.SetSkeletonModel(lobby.Boss);
                }
                preview.CustomUpdate();
            });
            Text(diff, () => lobby.DifficultyText);
            Alpha(diffLock, () => lobby.LockAlpha * 0.6f);
            HubUsable(left, () => lobby.LeftInteractable);
            HubUsable(right, () => lobby.RightInteractable);
            Click(left, lobby.StepLeft);
            Click(right, lobby.StepRight);
            BindKeyLine(keys, () => NetLocalDBManager.Instance?.UserData.DungeonKey ?? 0, FormularManager.DungeonKeyMax, () => b.Hub.RechargeTimeText);
            BindGemPrice(price, () => lobby.PriceShown, () => lobby.PriceText);
            HubUsable(enter, () => lobby.EnterInteractable);
            Click(enter, lobby.ClickEnter);
        };
    }

    private static string CurrencySprite(ECurrencyType type) => type switch
    {
        ECurrencyType.CharacterPoint => "Currency_BlueStone",
        ECurrencyType.ItemPoint => "Currency_RedStone",
        ECurrencyType.Gold => "Currency_Gold",
        _ => "Currency_Gem",
    };

    private static string KeyCount(long keys, long max) =>
        keys.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);

    // A damage ranking: rows in a list, the player's own row below it.
    private static (Label Rank, Label Name, Label Score, Label Share, SceneObject Row) RankRow(SceneObject parent, string name, RectF rect)
    {
        var row = Row(parent, name, rect);
        var rank = Caption(row, "RankText", new RectF(8, 0, 60, rect.Height), "", 18f, TextAlign.Center);
        // Name, damage and share side by side: the share's column starts where the damage's ends.
        var who = Caption(row, "NameText", new RectF(72, 0, rect.Width - 240, rect.Height), "", 18f);
        who.RichText = false; // a player's name, drawn as typed
        // Wide enough for "Score 99999" and a damage in the millions.
        var score = Caption(row, "ScoreText", new RectF(rect.Width - 164, 0, 98, rect.Height), "", 18f, TextAlign.Right);
        var share = Caption(row, "RaidPercentageText", new RectF(rect.Width - 62, 0, 56, rect.Height), "", 16f, TextAlign.Right);
        share.Color = ShellUi.TextDim;
        return (rank, who, score, share, row);
    }

    private void BindRankRow((Label Rank, Label Name, Label Score, Label Share, SceneObject Row) row, RankingItem item)
    {
        Text(row.Rank, () => item.RankText);
        Text(row.Name, () => item.NameText);
        Text(row.Score, () => item.ScoreText);
        Text(row.Share, () => item.RaidPercentageText);
        Active(row.Row, () => item.IsActive);
    }

    private Action<RankingItem[], RankingItem> DamageRanking(SceneObject content, RectF rect)
    {
        var list = Ui.List(content, "DamageRankingScrollRect", new RectF(rect.X, rect.Y, rect.Width, rect.Height - 50), new Vector2(rect.Width - 24, 36));
        var rowsParent = list.SceneObject.FindChild("Content")!;
        var rows = new (Label, Label, Label, Label, SceneObject)[50];
        for (int i = 0; i < rows.Length; i++) rows[i] = RankRow(rowsParent, "RankingItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, rect.Width - 24, 36));
        var own = RankRow(content, "MyDamageRankBar", new RectF(rect.X, rect.Y + rect.Height - 44, rect.Width, 40));
        return (items, mine) =>
        {
            for (int i = 0; i < rows.Length && i < items.Length; i++) BindRankRow(rows[i], items[i]);
            BindRankRow(own, mine);
            syncs.Add(() => own.Item5.SetActive(true));
        };
    }

    private (Toggle Toggle, Image Back, Label Title, Label Reward, Label Quality, Label Date)[] BossBars(SceneObject content)
    {
        var bars = new (Toggle, Image, Label, Label, Label, Label)[6];
        var picks = PickBars(content, i => "BossBar" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < 6; i++)
        {
            var (toggle, back) = picks[i];
            var title = Caption(back.SceneObject, "TitleText", new RectF(12, 2, 220, 34), "", 20f);
            var reward = Caption(back.SceneObject, "RewardCurrencyText", new RectF(236, 2, 136, 34), "", 18f, TextAlign.Right);
            var quality = Caption(back.SceneObject, "DropItemQualityText", new RectF(12, 36, 220, 30), "", 16f);
            quality.Color = ShellUi.TextDim;
            var date = Caption(back.SceneObject, "DateText", new RectF(236, 36, 136, 30), "", 16f, TextAlign.Right);
            date.Color = ShellUi.GoldColor;
            bars[i] = (toggle, back, title, reward, quality, date);
        }
        return bars;
    }

    // A boss bar shown while its lobby lists a boss there, with the lobby's texts.
    private void BindBossBar((Toggle Toggle, Image Back, Label Title, Label Reward, Label Quality, Label Date) bar, Func<bool> shown, Func<bool> isOn,
        Action select, Func<string> title, Func<string> reward, Func<string> quality, Func<string> date)
    {
        Active(bar.Back.SceneObject, shown);
        BindPickBar(bar.Toggle, bar.Back, isOn, select);
        Text(bar.Title, title);
        Text(bar.Reward, reward);
        Text(bar.Quality, quality);
        Text(bar.Date, date);
    }

    // The selected boss's preview and name under a raid tab's controls; it follows the lobby's selected base (the
    // name also its level, which changes from base to base of the same boss).
    private Action<Func<GuildRaidBossBase?>, Func<GuildRaidBossBase, ECharacterType, string>?> RaidBossPreview(SceneObject content, RectF rect)
    {
        var side = rect.Height - 34;
        Back(content, "BossPreviewBack", new RectF(rect.X + (rect.Width - side) / 2, rect.Y, side, side), Color.FromBytes(30, 34, 50), 0.1f);
        var preview = UISkeletonModel.Create(content, "SkeletonModel", new RectF(rect.X + (rect.Width - side) / 2, rect.Y, side, side));
        var bossName = Caption(content, "BossNameText", new RectF(rect.X, rect.Y + side + 2, rect.Width, 32), "", 20f, TextAlign.Center);
        return (selected, names) =>
        {
            long shownBoss = -1;
            GuildRaidBossBase? shownBase = null;
            syncs.Add(() =>
            {
                if (selected() is { MapMonsterRelation.BossSet: { Count: > 0 } bosses } row)
                {
                    var boss = (ECharacterType)bosses[0];
                    if ((long)boss != shownBoss)
                    {
                        shownBoss = (long)boss;
                        preview.SetSkeletonModel(boss);
                    }
                    if (!ReferenceEquals(row, shownBase))
                    {
                        shownBase = row;
                        bossName.Text = names?.Invoke(row, boss) ?? "";
                    }
                }
                preview.CustomUpdate();
            });
        };
    }

    private Action<ModeBattles> BuildWorldRaidTab(SceneObject content)
    {
        var bars = BossBars(content);
        var timeLeft = Caption(content, "TimeLeftText", new RectF(400, 0, 360, 36), "", 20f);
        var hpBack = Back(content, "HpBack", new RectF(400, 44, 360, 26), Color.FromBytes(50, 54, 66), 1f);
        var hp = Back(hpBack.SceneObject, "HpFill", new RectF(0, 0, 360, 26), Color.FromBytes(200, 60, 70), 1f);
        hp.FillMethod = FillMethod.Horizontal;
        var percent = Caption(hpBack.SceneObject, "PercentageText", new RectF(0, 0, 360, 26), "", 16f, TextAlign.Center);
        var keys = KeyLine(content, "Currency_WorldRaidKey", "WorldRaidRechargeTimeText", 400, 84, 110);
        var enter = Ui.Button(content, "WorldRaidEnterButton", new RectF(400, 136, 360, 72), T("Enter", "Enter"), ShellUi.ConfirmColor);
        var ranking = DamageRanking(content, new RectF(780, 0, 360, 470));
        var boss = RaidBossPreview(content, new RectF(400, 218, 360, 252));
        return b =>
        {
            WorldRaidLobby lobby = b.WorldRaidLobby;
            boss(() => lobby.GuildRaidBossBase, null);
            for (int i = 0; i < bars.Length; i++)
            {
                int k = i;
                WorldRaidBossBar view = lobby.Bars[k];
                BindBossBar(bars[k], () => view.IsShown, () => view.IsOn, () => lobby.SelectBar(k),
                    () => view.WorldRaidBoss is null ? "" : T("WorldRaidBoss", "Boss") + " " + view.DropItemTypeText,
                    () => view.RewardCurrencyText, () => view.DropItemQualityText, () => view.DateText);
            }
            Text(timeLeft, () => lobby.TimeLeftText);
            syncs.Add(() => hp.FillAmount = lobby.HpFill);
            Text(percent, () => lobby.PercentageText);
            BindKeyLine(keys, () => NetLocalDBManager.Instance?.UserData.WorldRaidKey ?? 0, FormularManager.WorldRaidKeyMax,
                () => b.Hub.WorldRaidRechargeTimeText);
            BindEnterOrClaim(enter, () => lobby.EnterInteractable, () => lobby.EnterShowsClaim, lobby.ClickEnter);
            ranking(lobby.DamageRows, lobby.MyDamageRankBar);
        };
    }

    private Action<ModeBattles> BuildGuildRaidTab(SceneObject content)
    {
        var bars = BossBars(content);
        var left = Ui.Button(content, "GuildRaidLeftButton", new RectF(400, 0, 56, 52), "<", BarColor);
        var diff = Caption(content, "DifficultyText", new RectF(460, 0, 240, 52), "", 24f, TextAlign.Center);
        var right = Ui.Button(content, "GuildRaidRightButton", new RectF(704, 0, 56, 52), ">", BarColor);
        var timeLeft = Caption(content, "TimeLeftText", new RectF(400, 60, 360, 32), "", 18f);
        var hpBack = Back(content, "HpBack", new RectF(400, 98, 360, 26), Color.FromBytes(50, 54, 66), 1f);
        var percent = Caption(hpBack.SceneObject, "PercentageText", new RectF(0, 0, 360, 26), "", 16f, TextAlign.Center);
        var count = Caption(content, "ChallengeCountText", new RectF(400, 132, 200, 32), "", 18f);
        var price = GemPrice(content, new RectF(610, 132, 30, 30), new RectF(646, 132, 114, 32), 20f);
        var enter = Ui.Button(content, "GuildRaidEnterButton", new RectF(400, 176, 360, 72), T("Enter", "Enter"), ShellUi.ConfirmColor);
        var ranking = DamageRanking(content, new RectF(780, 0, 360, 470));
        var boss = RaidBossPreview(content, new RectF(400, 256, 360, 214));
        return b =>
        {
            GuildRaidLobby lobby = b.GuildRaidLobby;
            boss(() => lobby.GuildRaidBossBase, (row, type) => ModeTexts.SafeFormat(Localization.Get("DungeonBossNameFormat"), lobby.BossName(type), row.Difficulty.ToString("n0", CultureInfo.InvariantCulture)));
            for (int i = 0; i < bars.Length; i++)
            {
                int k = i;
                GuildRaidBossBar view = lobby.Bars[k];
                BindBossBar(bars[k], () => view.IsShown, () => view.IsOn, () => lobby.SelectBar(k), () => view.KeyText + "  " + view.TitleText,
                    () => view.RewardCurrencyText, () => "Lv." + view.DropItemTypeText, () => view.DateText);
            }
            Text(diff, () => lobby.DifficultyText);
            HubUsable(left, () => lobby.LeftInteractable);
            HubUsable(right, () => lobby.RightInteractable);
            Click(left, lobby.StepLeft);
            Click(right, lobby.StepRight);
            Text(timeLeft, () => lobby.TimeLeftText);
            Text(percent, () => lobby.PercentageText);
            Text(count, () => lobby.ChallengeCountText);
            BindGemPrice(price, () => lobby.PriceShown, () => lobby.PriceText);
            BindEnterOrClaim(enter, () => lobby.EnterInteractable, () => lobby.EnterShowsClaim, lobby.ClickEnter);
            ranking(lobby.DamageRows, lobby.MyDamageRankBar);
        };
    }

    // ---- PvP lobby, ready screen, result -------------------------------------------------------------------------

    private static readonly (EPvPTab Tab, string Key, string Fallback)[] PvPTabs =
        [(EPvPTab.Overview, "PvPTab_Overview", "Overview"), (EPvPTab.Ranking, "PvPTab_Ranking", "Ranking"), (EPvPTab.History, "PvPTab_History", "History")];

    private void BuildPvPLobby(SceneObject popups)
    {
        var size = new Vector2(1180, 660);
        var (panel, box) = Popup(popups, PvPLobbyName, size, T("TabPvP", "PvP"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var info = Ui.Button(box, "InfoButton", new RectF(size.X - 110, 8, 44, 44), "?", ShellUi.NeutralColor);
        info.SceneObject.GetComponent<Image>()!.Roundness = 1f;
        var (toggles, contents) = TabStrip(box, Array.ConvertAll(PvPTabs, t => (t.Tab.ToString(), T(t.Key, t.Fallback))), 190, 200, "TabPanel",
            new RectF(20, 116, size.X - 40, 480));
        var tip = TipStrip(box, new RectF(30, 604, size.X - 60, 40));

        // Overview: the card, the points, the weekly reset and the match button on the left; quests and season rewards on the right.
        var overview = contents[0];
        var card = Row(overview, "MyInfoPanel", new RectF(0, 0, 380, 250), 0.08f);
        var nameText = Caption(card, "NameText", new RectF(16, 8, 348, 36), "", 24f);
        nameText.RichText = false;
        var mainRank = Caption(card, "MainRankText", new RectF(16, 50, 100, 80), "", 56f, TextAlign.Center);
        mainRank.Color = ShellUi.GoldColor;
        var rankText = Caption(card, "RankText", new RectF(126, 60, 238, 60), "", 22f);
        var winRatio = Caption(card, "WinRatioText", new RectF(16, 140, 348, 40), "", 20f);
        var score = Caption(card, "ScoreText", new RectF(16, 190, 348, 40), "", 20f);
        // The point bar follows the wallet like every currency bar; the lobby fills it once if no change came yet.
        var pointBar = Back(overview, "PvPPointCurrencyBar", new RectF(0, 262, 162, 36), StripColor, 0.5f).SceneObject;
        Ui.Image(pointBar, "Icon", new RectF(2, 2, 32, 32), Color.White, "Currency_PvPPoint");
        Caption(pointBar, "Text", new RectF(40, 0, 114, 36), "-", 22f);
        var points = Tamberlyn.Game.Economy.CurrencyBar.AddTo(pointBar, ECurrencyType.PvPPoint);
        var recharge = Caption(overview, "RechargeTimeText", new RectF(170, 262, 210, 36), "", 20f);
        recharge.Color = ShellUi.TextDim;
        var timeLeft = Caption(overview, "TimeLeft", new RectF(0, 306, 380, 36), "", 18f);
        timeLeft.Color = ShellUi.TextDim;
        var match = Ui.Button(overview, "LoadEnemyButton", new RectF(0, 356, 380, 90), T("PvPMatch", "Find an opponent"), ShellUi.ConfirmColor);
        var quests = new (Label Desc, Label Progress, Label Reward, Button Receive)[3];
        for (int i = 0; i < 3; i++)
        {
            var row = Row(overview, "PvPQuestBar" + i.ToString(CultureInfo.InvariantCulture), new RectF(400, i * 76, 740, 68));
            var desc = Caption(row, "DescriptionText", new RectF(14, 0, 380, 68), "", 19f);
            var progress = Caption(row, "ProgressText", new RectF(400, 0, 120, 68), "", 18f, TextAlign.Center);
            var reward = Caption(row, "RewardText", new RectF(520, 0, 80, 68), "", 18f, TextAlign.Right);
            reward.Color = ShellUi.GoldColor;
            var receive = Ui.Button(row, "ReceiveButton", new RectF(610, 10, 120, 48), T("Claim", "Claim"), ShellUi.ConfirmColor);
            quests[i] = (desc, progress, reward, receive);
        }
        var rewards = new (Label Ranking, Label Reward, Label Progress, Button Claim)[2];
        for (int i = 0; i < 2; i++)
        {
            var row = Row(overview, "PvPRewardBar" + i.ToString(CultureInfo.InvariantCulture), new RectF(400, 240 + i * 100, 740, 90));
            Caption(row, "TypeText", new RectF(14, 4, 380, 36), i == 0 ? T("PvPRewardByScore", "Season reward by tier") : T("PvPRewardByPosition", "Season reward by rank"), 19f);
            var ranking = Caption(row, "RankingText", new RectF(14, 44, 380, 40), "", 18f);
            ranking.Color = ShellUi.TextDim;
            var reward = Caption(row, "RewardText", new RectF(400, 4, 200, 40), "", 20f, TextAlign.Right);
            reward.Color = ShellUi.GoldColor;
            var progress = Caption(row, "ProgressText", new RectF(400, 44, 200, 40), "", 17f, TextAlign.Right);
            var claim = Ui.Button(row, "RewardButton", new RectF(610, 20, 120, 50), T("Claim", "Claim"), ShellUi.ConfirmColor);
            rewards[i] = (ranking, reward, progress, claim);
        }

        // Ranking: the top hundred in a list, the player's own row below, a throbber while the page comes.
        var rankingPanel = contents[1];
        var rankList = Ui.List(rankingPanel, "RankingScrollRect", new RectF(0, 0, 1140, 410), new Vector2(1116, 38));
        var rankRowsParent = rankList.SceneObject.FindChild("Content")!;
        var rankRows = new (Label Rank, Label Name, Label Score, Label Share, SceneObject Row)[PvPManager.RankingRows];
        for (int i = 0; i < rankRows.Length; i++) rankRows[i] = RankRow(rankRowsParent, "PvPRankingItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, 1116, 38));
        var myRank = RankRow(rankingPanel, "MyStageRankBar", new RectF(0, 420, 1140, 44));
        var throbber = Caption(rankingPanel, "Throbber", new RectF(0, 180, 1140, 50), T("Loading", "Loading..."), 26f, TextAlign.Center);

        // History: one row per past fight.
        var historyList = Ui.List(contents[2], "HistoryScrollRect", new RectF(0, 0, 1140, 470), new Vector2(1116, 44));
        var historyParent = historyList.SceneObject.FindChild("Content")!;
        var historyRows = new (Label Time, Label Name, Label Result, Label Score, SceneObject Row)[PvPManager.HistoryRows];
        for (int i = 0; i < historyRows.Length; i++)
        {
            var row = Ui.Node(historyParent, "PvPHistoryBar" + i.ToString(CultureInfo.InvariantCulture), 0, 0, 1116, 44);
            Row(row, "Back", new RectF(0, 0, 1116, 44));
            historyRows[i] = (Caption(row, "TimeText", new RectF(12, 0, 140, 44), "", 18f), Caption(row, "NameText", new RectF(160, 0, 460, 44), "", 18f),
                Caption(row, "ResultText", new RectF(630, 0, 180, 44), "", 18f, TextAlign.Center), Caption(row, "ScoreText", new RectF(820, 0, 280, 44), "", 18f, TextAlign.Right), row);
            historyRows[i].Name.RichText = false;
            row.SetActive(false);
        }
        var historyEmpty = Caption(contents[2], "HistoryEmptyText", new RectF(0, 200, 1140, 50), T("PvPHistoryEmpty", "No fights yet."), 22f, TextAlign.Center);
        historyEmpty.Color = ShellUi.TextDim;

        Bind(b =>
        {
            PvPManager lobby = b.PvPLobby;
            lobby.PointBar = points;
            Shown(panel, () => lobby.IsVisible, () => lobby.HidePopup(true));
            panel.ShowStarted.AddListener(() =>
            {
                if (!lobby.IsVisible) lobby.ShowPopup(true);
            });
            Click(close, lobby.ClickClose);
            Click(info, lobby.ClickInfo);
            lobby.LockButtonsExceptHook = keep =>
            {
                foreach (Selectable control in new Selectable[] { close, info, match, toggles[0], toggles[1], toggles[2] })
                    control.Interactable = keep is null || ReferenceEquals(control.SceneObject, keep);
            };
            PlayTip(tip, () => lobby.TipText);
            for (int i = 0; i < PvPTabs.Length; i++)
            {
                int k = i;
                EPvPTab tab = PvPTabs[k].Tab;
                toggles[k].OnValueChanged.AddListener(on =>
                {
                    if (!on) return;
                    lobby.SelectTab(tab);
                    Sync();
                });
                syncs.Add(() =>
                {
                    if (toggles[k].IsOn != (lobby.Tab == tab)) toggles[k].SetIsOnWithoutNotify(lobby.Tab == tab);
                });
                Active(contents[k], () => lobby.Tab == tab);
            }
            Text(nameText, () => lobby.NameText);
            Text(mainRank, () => lobby.MainRankText);
            Text(rankText, () => lobby.RankText);
            Text(winRatio, () => lobby.WinRatioText);
            Text(score, () => lobby.ScoreText);
            Text(recharge, () => lobby.RechargeTimeText);
            Text(timeLeft, () => lobby.TimeLeftText.Length == 0 ? "" : T("PvPSeasonEnds", "Season ends in") + " " + lobby.TimeLeftText);
            Usable(match, () => lobby.LoadEnemyButtonInteractable);
            Click(match, lobby.ClickLoadEnemy);
            for (int i = 0; i < 3; i++)
            {
                var row = quests[i];
                PvPQuestBar bar = lobby.QuestBars[i];
                Text(row.Desc, () => bar.DescriptionText);
                Text(row.Progress, () => bar.ProgressText);
                Text(row.Reward, () => bar.RewardText);
                Usable(row.Receive, () => bar.ReceiveButtonInteractable);
                Click(row.Receive, bar.ClickReceive);
            }
            for (int i = 0; i < 2; i++)
            {
                var row = rewards[i];
                PvPRewardBar bar = lobby.RewardBars[i];
                Text(row.Ranking, () => bar.RankingText);
                Text(row.Reward, () => bar.RewardText);
                Text(row.Progress, () => bar.ProgressText);
                Usable(row.Claim, () => bar.RewardButtonInteractable);
                Click(row.Claim, bar.ClickReward);
            }
            for (int i = 0; i < rankRows.Length; i++)
            {
                var row = rankRows[i];
                PvPRankingItem item = lobby.RankRows[i];
                BindRankRow(row, item);
                Text(row.Share, () => item.TierByPositionText);
            }
            BindRankRow(myRank, lobby.MyRankRow);
            Text(myRank.Share, () => lobby.MyRankRow.TierByPositionText);
            syncs.Add(() => myRank.Row.SetActive(lobby.MyRankRow.NameText.Length > 0));
            Active(throbber.SceneObject, () => lobby.ThrobberShown);
            Active(historyEmpty.SceneObject, () => lobby.IsHistoryEmpty);
            for (int i = 0; i < historyRows.Length; i++)
            {
                var row = historyRows[i];
                PvPHistoryBar bar = lobby.HistoryBars[i];
                Active(row.Row, () => bar.IsShown);
                Text(row.Time, () => bar.TimeText);
                Text(row.Name, () => bar.NameText);
                Text(row.Result, () => bar.ResultText);
                Text(row.Score, () => bar.ScoreText);
            }
        });
    }

    private void BuildPvPReady(SceneObject popups)
    {
        var size = new Vector2(1100, 600);
        var (panel, box) = Popup(popups, "PvPReadyPanel", size, T("PvPReady", "Ready"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var sides = new (Label Info, Image[] Portraits, Label[] Levels)[2];
        string[] names = ["MyPanel", "EnemyPanel"];
        for (int s = 0; s < 2; s++)
        {
            var side = Row(box, names[s], new RectF(30 + s * 530, 70, 510, 400), 0.06f);
            var text = Caption(side, s == 0 ? "MyText" : "EnemyText", new RectF(16, 10, 478, 170), "", 20f);
            text.WordWrap = true;
            text.VerticalAlignment = VerticalAlign.Top;
            var portraits = new Image[4];
            var levels = new Label[4];
            for (int i = 0; i < 4; i++)
            {
                var slot = Back(side, "PvPCharacterItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(16 + i * 122, 200, 110, 180), Color.FromBytes(24, 28, 42), 0.1f).SceneObject;
                portraits[i] = Ui.Image(slot, "Portrait", new RectF(10, 10, 90, 120), Color.White);
                levels[i] = Caption(slot, "RealLevelText", new RectF(0, 136, 110, 36), "", 20f, TextAlign.Center);
            }
            sides[s] = (text, portraits, levels);
        }
        Caption(box, "VersusText", new RectF(500, 240, 100, 60), "VS", 40f, TextAlign.Center).Color = ShellUi.GoldColor;
        var start = Ui.Button(box, "StartButton", new RectF(400, 500, 300, 76), T("PvPStart", "Fight!"), ShellUi.ConfirmColor);
        Bind(b =>
        {
            PvPReadyManager ready = b.PvPReady;
            Shown(panel, () => ready.IsVisible, () => ready.HidePopup(true));
            Click(close, ready.TriggerMenuCloseButton);
            Click(start, ready.ClickStart);
            Usable(start, () => ready.StartButtonEnabled);
            Text(sides[0].Info, () => ready.MyText);
            Text(sides[1].Info, () => ready.EnemyText);
            for (int s = 0; s < 2; s++)
            {
                PvPCharacterItem[] items = s == 0 ? ready.MyCharacterPortraits : ready.EnemyCharacterPortraits;
                var side = sides[s];
                for (int i = 0; i < 4; i++)
                {
                    PvPCharacterItem item = items[i];
                    Image portrait = side.Portraits[i];
                    Active(portrait.SceneObject.Parent!, () => item.IsShown);
                    Sprite(portrait, () => (long)item.CharacterType, Heroes.PartyFrame.CharPortrait);
                    Text(side.Levels[i], () => item.RealLevelText);
                }
            }
        });
    }

    private void BuildPvPResult(SceneObject popups)
    {
        var size = new Vector2(620, 520);
        var (panel, box) = Popup(popups, "PvPResultPanel", size, "");
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var banner = Back(box, "TopBackGround", new RectF(110, 20, 400, 80), ShellUi.ConfirmColor, 0.4f);
        var bannerText = Caption(banner.SceneObject, "BannerText", new RectF(0, 0, 400, 80), "", 44f, TextAlign.Center);
        (string Key, string Fallback)[] lines =
        [
            ("PvPResultScoreChange", "Score change"), ("PvPResultItemPoint", "Item points"), ("PvPResultGem", "Gems"),
            ("PvPResultScore", "Score"), ("PvPResultRank", "Rank"),
        ];
        var values = new Label[lines.Length];
        for (int i = 0; i < lines.Length; i++)
        {
            Caption(box, "Key" + i.ToString(CultureInfo.InvariantCulture), new RectF(60, 120 + i * 56, 280, 48), T(lines[i].Key, lines[i].Fallback), 22f).Color = ShellUi.TextDim;
            values[i] = Caption(box, "Value" + i.ToString(CultureInfo.InvariantCulture), new RectF(340, 120 + i * 56, 220, 48), "", 24f, TextAlign.Right);
        }
        var ok = Ui.Button(box, "OkButton", new RectF(210, 420, 200, 64), T("Confirm", "OK"), ShellUi.NeutralColor);
        Bind(b =>
        {
            PvPResultManager result = b.PvPResult;
            Shown(panel, () => result.IsVisible, () => result.HidePopup(true));
            Click(close, result.ClickClose);
            Click(ok, result.ClickClose);
            syncs.Add(() =>
            {
                (string text, Color color) = result.Banner switch
                {
                    EPvPResult.Win => (T("PvPWin", "WIN"), ShellUi.ConfirmColor),
                    EPvPResult.Lose => (T("PvPLose", "LOSE"), ShellUi.CloseColor),
                    _ => (T("PvPDraw", "DRAW"), ShellUi.NeutralColor),
                };
                bannerText.Text = text;
                banner.Color = color;
            });
            for (int i = 0; i < values.Length; i++)
            {
                int k = i;
                Text(values[k], () => result.SummaryValues[k]);
            }
        });
    }

    // ---- stage ranking -------------------------------------------------------------------------------------------

    private void BuildStageRanking(SceneObject hud, SceneObject popups)
    {
        var button = Ui.Button(hud, "StageRankingButton", new RectF(12, 258, 150, 40), T("StageRankingButton", "Ranking"), ShellUi.FrameColor);
        var size = new Vector2(900, 640);
        var (panel, box) = Popup(popups, "StageRankingPanel", size, T("StageRanking", "Stage ranking"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var list = Ui.List(box, "StageRankingScrollRect", new RectF(30, 64, 840, 430), new Vector2(816, 38));
        var parent = list.SceneObject.FindChild("Content")!;
        var rows = new (Label, Label, Label, Label, SceneObject)[StageRankingManager.PageSize];
        for (int i = 0; i < rows.Length; i++) rows[i] = RankRow(parent, "RankingItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, 816, 38));
        var own = RankRow(box, "MyStageRankBar", new RectF(30, 504, 840, 44));
        var throbber = Caption(box, "Throbber", new RectF(30, 250, 840, 50), T("Loading", "Loading..."), 26f, TextAlign.Center);
        var tip = TipStrip(box, new RectF(30, 560, 840, 40));
        Bind(b =>
        {
            StageRankingManager ranking = b.StageRanking;
            Shown(panel, () => ranking.IsVisible, () => ranking.HidePopup(true));
            Click(button, () => ranking.ShowPopup(true));
            Click(close, () => ranking.HidePopup(true));
            for (int i = 0; i < rows.Length; i++) BindRankRow(rows[i], ranking.UserRankings[i]);
            BindRankRow(own, ranking.MyStageRankBar);
            syncs.Add(() => own.Item5.SetActive(ranking.MyStageRankBar.NameText.Length > 0));
            Active(throbber.SceneObject, () => ranking.ThrobberShown);
            // Only on the normal battle screen, where the stage plate is.
            syncs = always;
            Active(button.SceneObject, () => InGameManager.Instance is { GameMode: GameMode.Normal } && NormalBasePanelManager.Instance is { IsVisible: true });
            PlayTip(tip, () => ranking.TipText);
        });
    }
}
