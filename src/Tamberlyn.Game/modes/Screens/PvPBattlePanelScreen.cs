using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The PvP battle panel: the fight's top bar and hero frames, and the count before the match starts.</summary>
internal sealed class PvPBattlePanelScreen(ModeBindings bindings) : BattlePanelScreen(bindings)
{
    public void Build(SceneObject parent)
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
}
