/*
 * Shows a fixed text whose only live state is the controller's visibility; both buttons ask the
 * controller to hide, and the panel follows in the sync after the tap.
 */
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The PvP lobby's "?" popup: how PvP works.</summary>
internal sealed class PvPInfoScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    public void Build(SceneObject popups)
    {
        var size = new Vector2(700, 420);
        var (panel, box) = Popup(popups, "PvPInfoPanel", size, T("PvPInfoTitle", "How PvP works"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var text = Caption(box, "InfoText", new RectF(30, 70, 640, 240), T("PvPInfo",
            "Each match costs a PvP point; points come back every 30 minutes. Your party fights a copy of another player's party " +
            "for two minutes: the side with more heroes standing wins. Seasons end every week; their rewards follow your score and rank."), 20f);
        // Caption turns wrapping off, so it is turned back on here for the paragraph to break
        // within its 640 width.
        text.WordWrap = true;
        text.VerticalAlignment = VerticalAlign.Top;
        var ok = Ui.Button(box, "QuitButton", new RectF(250, 330, 200, 60), T("Confirm", "OK"), ShellUi.NeutralColor);
        Bind(b =>
        {
            // An outside hide passes true to HidePopup, while the buttons below pass false.
            Shown(panel, () => b.PvPInfo.IsVisible, () => b.PvPInfo.HidePopup(true));
            Click(close, () => b.PvPInfo.HidePopup(false));
            Click(ok, () => b.PvPInfo.HidePopup(false));
        });
    }
}
