/*
 * Builds a question popup that decides nothing itself: the caller's functions say when it shows
 * and what each button does, and the panel closes only once the visible function turns false.
 */
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>A side mode's yes-or-no question (give up the fight, leave the match): a message, confirm and cancel.</summary>
internal sealed class ModeDialogScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    public void Build(SceneObject popups, string name, string key, string fallback, Func<ModeBattles, bool> visible,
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
            // With no handler for an outside hide, the next sync shows the panel again while the
            // function still says visible.
            Shown(panel, () => visible(b), null);
            // The selector runs once, here; the action it returns is kept for each tap.
            Click(ok, confirm(b));
            Click(cancel, close(b));
        });
    }
}
