/*
 * Lays out the raid tab once and returns a closure that ties those widgets to the guild raid
 * lobby. The widgets hold no state of their own: the closure registers functions that each sync
 * reads again from the lobby, and taps call the lobby's methods. It has to run inside the hub's
 * binding, so that its syncs join the hub's group. Controls the tutorial can hold go through
 * HubUsable instead of Usable.
 */
using System.Globalization;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The hub's guild raid tab: the bosses and their difficulty, the boss's time and life left, the tries left, the enter button and the damage ranking.</summary>
internal sealed class GuildRaidTabScreen(ModeBindings bindings, DungeonHubScreen.Lock hubLock) : RaidTabScreen(bindings, hubLock)
{
    public override Action<ModeBattles> Build(SceneObject content)
    {
        var bars = BossBars(content);
        var left = Ui.Button(content, "GuildRaidLeftButton", new RectF(400, 0, 56, 52), "<", ModeScreens.BarColor);
        var diff = Caption(content, "DifficultyText", new RectF(460, 0, 240, 52), "", 24f, TextAlign.Center);
        var right = Ui.Button(content, "GuildRaidRightButton", new RectF(704, 0, 56, 52), ">", ModeScreens.BarColor);
        var timeLeft = Caption(content, "TimeLeftText", new RectF(400, 60, 360, 32), "", 18f);
        var hpBack = Back(content, "HpBack", new RectF(400, 98, 360, 26), Color.FromBytes(50, 54, 66), 1f);
        // A child of the life bar's back, so its rectangle is relative to that bar and covers it
        // exactly.
        var percent = Caption(hpBack.SceneObject, "PercentageText", new RectF(0, 0, 360, 26), "", 16f, TextAlign.Center);
        var count = Caption(content, "ChallengeCountText", new RectF(400, 132, 200, 32), "", 18f);
        var price = GemPrice(content, new RectF(610, 132, 30, 30), new RectF(646, 132, 114, 32), 20f);
        var enter = Ui.Button(content, "GuildRaidEnterButton", new RectF(400, 176, 360, 72), T("Enter", "Enter"), ShellUi.ConfirmColor);
        var ranking = DamageRanking(content, new RectF(780, 0, 360, 470));
        var boss = RaidBossPreview(content, new RectF(400, 256, 360, 214));
        return b =>
        {
            GuildRaidLobby lobby = b.GuildRaidLobby;
            // Both functions are read later, so the preview and its name follow the lobby's
            // current boss. "n0" with the invariant culture groups thousands the same on every
            // device: 1200 gives "1,200".
            boss(() => lobby.GuildRaidBossBase, (row, type) => ModeTexts.SafeFormat(Localization.Get("DungeonBossNameFormat"), lobby.BossName(type), row.Difficulty.ToString("n0", CultureInfo.InvariantCulture)));
            for (int i = 0; i < bars.Length; i++)
            {
                // The lambdas need their own copy: a for loop has one shared i, which equals
                // bars.Length by the time they run.
                int k = i;
                // Taken once by index, so the lobby needs at least as many bars as were built.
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
}
