/*
 * Lays out the popup that shows two parties side by side before a match, then ties it to
 * PvPReadyManager. Build first creates the widgets and keeps them in sides, where index 0 is the
 * player's party and 1 the enemy's. The callback given to Bind then links those widgets to the
 * manager, which holds the state and handles the clicks.
 */
using System.Globalization;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The PvP ready screen: both parties side by side before the match, and the start button.</summary>
internal sealed class PvPReadyScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    public void Build(SceneObject popups)
    {
        var size = new Vector2(1100, 600);
        var (panel, box) = Popup(popups, "PvPReadyPanel", size, T("PvPReady", "Ready"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var sides = new (Label Info, Image[] Portraits, Label[] Levels)[2];
        string[] names = ["MyPanel", "EnemyPanel"];
        for (int s = 0; s < 2; s++)
        {
            // Two panels 510 wide start at x 30 and 560, which leaves a gap of 20 and a margin of
            // 30 in the 1100 wide box.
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
                // The arrays are read once, when the binding runs, so later changes show only if
                // made on these same items. Each array needs at least four entries.
                PvPCharacterItem[] items = s == 0 ? ready.MyCharacterPortraits : ready.EnemyCharacterPortraits;
                var side = sides[s];
                for (int i = 0; i < 4; i++)
                {
                    // The lambdas capture this local, new on each pass, because the shared loop
                    // variable i would already be 4 when they run later.
                    PvPCharacterItem item = items[i];
                    Image portrait = side.Portraits[i];
                    // The portrait's parent is the slot, so background, portrait and level text
                    // hide together.
                    Active(portrait.SceneObject.Parent!, () => item.IsShown);
                    Sprite(portrait, () => (long)item.CharacterType, Heroes.PartyFrame.CharPortrait);
                    Text(side.Levels[i], () => item.RealLevelText);
                }
            }
        });
    }
}
