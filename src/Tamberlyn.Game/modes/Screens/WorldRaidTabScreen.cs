/*
 * Lays out the world raid tab and returns the action that binds it to the WorldRaidLobby of the
 * given ModeBattles. The lobby does the work: a tapped bar or the enter button calls it, and the
 * bindings read its properties back. The boss bars, preview, ranking and enter button come from
 * helpers of RaidTabScreen.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The hub's world raid tab: the bosses, the boss's time and life left, the world raid keys, the enter button and the damage ranking.</summary>
internal sealed class WorldRaidTabScreen(ModeBindings bindings, DungeonHubScreen.Lock hubLock) : RaidTabScreen(bindings, hubLock)
{
    public override Action<ModeBattles> Build(SceneObject content)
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
        // The preview is a square of 252 - 34 = 218, centred at x 471, with the name line below it
        // at y 438.
        var boss = RaidBossPreview(content, new RectF(400, 218, 360, 252));
        return b =>
        {
            WorldRaidLobby lobby = b.WorldRaidLobby;
            // With null for the names, the label under the preview stays empty.
            boss(() => lobby.GuildRaidBossBase, null);
            for (int i = 0; i < bars.Length; i++)
            {
                // SelectBar runs on a later tap, when i would be 6, an index it ignores, so each
                // bar keeps its own copy.
                int k = i;
                WorldRaidBossBar view = lobby.Bars[k];
                BindBossBar(bars[k], () => view.IsShown, () => view.IsOn, () => lobby.SelectBar(k),
                    () => view.WorldRaidBoss is null ? "" : T("WorldRaidBoss", "Boss") + " " + view.DropItemTypeText,
                    () => view.RewardCurrencyText, () => view.DropItemQualityText, () => view.DateText);
            }
            Text(timeLeft, () => lobby.TimeLeftText);
            // HpFill is clamped to 0 to 1, and the percentage comes from the same number: 0.25
            // fills 90 of the 360 units and reads 25%.
            Syncs.Add(() => hp.FillAmount = lobby.HpFill);
            Text(percent, () => lobby.PercentageText);
            BindKeyLine(keys, () => NetLocalDBManager.Instance?.UserData.WorldRaidKey ?? 0, FormularManager.WorldRaidKeyMax,
                () => b.Hub.WorldRaidRechargeTimeText);
            BindEnterOrClaim(enter, () => lobby.EnterInteractable, () => lobby.EnterShowsClaim, lobby.ClickEnter);
            // The row objects are handed over once; the lobby refills the same ones for each newly
            // selected boss.
            ranking(lobby.DamageRows, lobby.MyDamageRankBar);
        };
    }
}
