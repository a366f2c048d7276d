/*
 * Adds a ranking button to the battle screen and builds the popup it opens, with a page of top
 * players, the player's own row, a loading text and a tip. StageRankingManager holds the state:
 * clicks call its ShowPopup and HidePopup, and the bindings read its properties back into the
 * widgets. The popup's bindings must come before Syncs is switched to Always, since the button has
 * to update while the popup is closed.
 */
using System.Globalization;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The stage ranking: the button on the normal battle screen and the popup with the top players and the
/// player's own row.</summary>
internal sealed class StageRankingScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    public void Build(SceneObject hud, SceneObject popups)
    {
        var button = Ui.Button(hud, "StageRankingButton", new RectF(12, 258, 150, 40), T("StageRankingButton", "Ranking"), ShellUi.FrameColor);
        var size = new Vector2(900, 640);
        var (panel, box) = Popup(popups, "StageRankingPanel", size, T("StageRanking", "Stage ranking"));
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var list = Ui.List(box, "StageRankingScrollRect", new RectF(30, 64, 840, 430), new Vector2(816, 38));
        var parent = list.SceneObject.FindChild("Content")!;
        // One row is made per entry of a page, and the binding reads UserRankings at the same
        // indexes, so that array needs at least PageSize entries.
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
            // An empty name means there is no own rank to show, so the row stays hidden until the
            // manager fills one in.
            Syncs.Add(() => own.Item5.SetActive(ranking.MyStageRankBar.NameText.Length > 0));
            Active(throbber.SceneObject, () => ranking.ThrobberShown);
            // Only on the normal battle screen, where the stage plate is.
            Syncs = Always;
            // Without a game manager or a normal panel the patterns fail and the button hides.
            Active(button.SceneObject, () => InGameManager.Instance is { GameMode: GameMode.Normal } && ModeNeighbours.NormalPanel is { IsVisible: true });
            PlayTip(tip, () => ranking.TipText);
        });
    }
}
