using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>What a side mode's battle panels share: the top bar with the names, the watch and the lives, the give-up
/// button and the four hero frames along the bottom edge.</summary>
internal abstract class BattlePanelScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    // A red that reads on the dark panels (the close buttons' red is too dark for a text).
    protected static readonly Color ResultRed = Color.FromBytes(230, 90, 90);

    protected SceneObject BattleRoot(SceneObject parent, string name, out UiPanel panel)
    {
        var root = Ui.Node(parent, name, 0, 0, View.ScreenWidth, View.ScreenHeight);
        panel = root.AddComponent<UiPanel>();
        panel.SetHiddenAtOnce();
        Group(panel);
        Back(root, "TopBar", new RectF(330, 6, 620, 78), Color.FromBytes(16, 20, 32, 210), 0.3f);
        return root;
    }

    // Names, watch and life icons along the top; the give-up button at the top left.
    protected (Label My, Label Enemy, Label Watch, Image[] MyLives, Image[] EnemyLives, Button Quit) BattleTop(SceneObject root)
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
            mine[i] = Back(myLives, "Life" + i.ToString(CultureInfo.InvariantCulture), new RectF(96 - i * 30, 2, 22, 22), ModeScreens.LifeColor, 1f);
            theirs[i] = Back(enemyLives, "Life" + i.ToString(CultureInfo.InvariantCulture), new RectF(i * 30, 2, 22, 22), ModeScreens.EnemyLifeColor, 1f);
        }
        var quit = Ui.Button(root, "QuitPvPButton", new RectF(16, 640, 196, 60), T("GiveUp", "Give up"), ShellUi.CloseColor);
        return (my, enemy, watch, mine, theirs, quit);
    }

    // The four hero frames along the bottom edge: portrait and level, the auto-skill switch, the ultimate's gauge and
    // button, and the two skill buttons.
    protected void PartyFrames(SceneObject root, Func<ModeBattles, PvPPartyFrame[]> frames)
    {
        const float w = ModeScreens.ModeFrameWidth, h = ModeScreens.ModeFrameHeight;
        for (int i = 0; i < 4; i++)
        {
            int slot = i;
            var frame = Back(root, "PvPPartyFrame" + i.ToString(CultureInfo.InvariantCulture), new RectF(228 + i * (w + 8), ModeScreens.ModeFrameTop, w, h),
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
                Syncs.Add(() => gauge.FillAmount = f.GaugeFill);
                Usable(ult, () => f.UltimateButtonInteractable);
                Alpha(fx, () => f.UltimateFxAlpha * 0.6f);
                Active(death.SceneObject, () => f.DeathLockShown);
                Syncs.Add(() => auto.SetIsOnWithoutNotify(f.IsAutoSkillOn));
                Click(ult, f.ClickUltimate);
                auto.OnValueChanged.AddListener(f.SetAutoSkill);
                f.SetSkillButtons(first, second);
                int readyPlays = f.ReadyEffectPlays;
                Syncs.Add(() =>
                {
                    if (f.ReadyEffectPlays == readyPlays) return;
                    readyPlays = f.ReadyEffectPlays;
                    ready.Effect.Stop();
                    ready.Effect.Play();
                });
            });
        }
    }
}
