/*
 * Builds the popup that reports a finished match: a coloured banner, five captioned values and two
 * buttons that close it. Build creates the fixed captions and empty value labels, and the callback
 * given to Bind fills them from PvPResultManager. Captions and values are paired only by their
 * index, so the order of lines must match that of the manager's SummaryValues.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The PvP result: the win, loss or draw banner and what the match changed.</summary>
internal sealed class PvPResultScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    public void Build(SceneObject popups)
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
        // The row count follows lines. Rows step by 56 from y 120, so the fifth spans 344 to 392
        // and a sixth would run into the OK button at 420.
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
            // One sync sets text and colour from the same result, so they can't disagree. A value
            // other than Win or Lose shows as a draw.
            Syncs.Add(() =>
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
                // The lambda below runs after the loop, when i is already 5 and past the last
                // label, so it needs its own copy.
                int k = i;
                Text(values[k], () => result.SummaryValues[k]);
            }
        });
    }
}
