/*
 * Builds the daily dungeon tab in two steps. Build first creates the controls under the given
 * content node, then returns an action that ties them to the DailyLobby of a ModeBattles;
 * DungeonHubScreen runs that action inside its own binding. Texts, alphas and sprites are read
 * from the lobby through getters, and clicks go back to the lobby's methods, so the screen keeps
 * no game state. Its one memory is the boss last put into the preview.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage.Views;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The hub's daily dungeon tab: a bar per weekday, the day's dungeon and boss, the difficulty, the keys and the enter button.</summary>
internal sealed class DailyDungeonTabScreen(ModeBindings bindings, DungeonHubScreen.Lock hubLock) : HubTabScreen(bindings, hubLock)
{
    public override Action<ModeBattles> Build(SceneObject content)
    {
        // Index i means the same day here, in the day names, in the picked bars and in lobby.Bars,
        // so the four must keep one order and length.
        var bars = new (Toggle Toggle, Image Back, Image Dim, Label Reward, Label Quality, Image Icon)[6];
        // Each name serves three times: in the node name ("MondayBar"), in the text key
        // ("Day_Monday") and as the fallback caption.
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
            // Created after the bar's other parts so that it darkens them too; it ignores
            // raycasts, which leaves the toggle beneath it clickable.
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
        var left = Ui.Button(content, "LeftButton", new RectF(660, 110, 64, 64), "<", ModeScreens.BarColor);
        var diffBack = Back(content, "DifficultyBack", new RectF(734, 110, 300, 64), Color.FromBytes(30, 34, 50), 0.3f);
        var diff = Caption(diffBack.SceneObject, "DifficultyText", new RectF(0, 0, 300, 64), "", 24f, TextAlign.Center);
        var diffLock = Ui.Image(diffBack.SceneObject, "DifficultyBackgroundLock", new RectF(0, 0, 300, 64), new Color(0, 0, 0, 0.6f), "Lock");
        diffLock.RaycastTarget = false;
        var right = Ui.Button(content, "RightButton", new RectF(1044, 110, 64, 64), ">", ModeScreens.BarColor);
        var keys = KeyLine(content, "Currency_DungeonKey", "RechargeTimeText", 660, 200, 120);
        var price = GemPrice(content, new RectF(660, 250, 36, 36), new RectF(702, 250, 200, 36), 22f);
        var enter = Ui.Button(content, "DungeonEnterButton", new RectF(660, 310, 448, 80), T("Enter", "Enter"), ShellUi.ConfirmColor);
        // The controls above are captured here, so they exist before a lobby is known.
        return b =>
        {
            DailyDungeonLobby lobby = b.DailyLobby;
            for (int i = 0; i < 6; i++)
            {
                // Copied per pass because the getters run later: they would all share the loop
                // variable i, which is 6 by then.
                var bar = bars[i];
                DungeonBarView view = lobby.Bars[i];
                BindPickBar(bar.Toggle, bar.Back, () => view.IsOn, () => lobby.SelectBar(view));
                Alpha(bar.Dim, () => view.IsActive ? 0f : 0.45f);
                Text(bar.Reward, () => view.RewardCurrencyText);
                Text(bar.Quality, () => view.DropItemQualityText);
                // The currency travels as a long, the form Sprite compares and hands on, and is
                // cast back to pick the sprite name.
                Sprite(bar.Icon, () => (long)view.CurrencyType, type => CurrencySprite((ECurrencyType)type));
            }
            Text(name, () => lobby.DungeonNameText);
            Text(desc, () => lobby.DescText);
            Text(bossName, () => lobby.BossNameText);
            // Lives on between syncs through the closure; -1 stands for no boss shown yet.
            long shownBoss = -1;
            Syncs.Add(() =>
            {
                // The model is set only when the boss changes, not on each sync. While the boss
                // name is empty the preview keeps its last model.
                if (lobby.BossNameText.Length > 0 && (long)lobby.Boss != shownBoss)
                {
                    shownBoss = (long)lobby.Boss;
                    preview.SetSkeletonModel(lobby.Boss);
                }
                // Outside the check, so the preview is updated on each sync even when its boss
                // stays the same.
                preview.CustomUpdate();
            });
            Text(diff, () => lobby.DifficultyText);
            // Scales the lobby's alpha to the 0.6 the image was built with: 1 gives 0.6, 0.5 gives
            // 0.3, and 0 hides the lock.
            Alpha(diffLock, () => lobby.LockAlpha * 0.6f);
            HubUsable(left, () => lobby.LeftInteractable);
            HubUsable(right, () => lobby.RightInteractable);
            Click(left, lobby.StepLeft);
            Click(right, lobby.StepRight);
            // The key count is read anew from the local data at each call, 0 while there is none;
            // the recharge time comes from the hub, not from this lobby.
            BindKeyLine(keys, () => NetLocalDBManager.Instance?.UserData.DungeonKey ?? 0, FormularManager.DungeonKeyMax, () => b.Hub.RechargeTimeText);
            BindGemPrice(price, () => lobby.PriceShown, () => lobby.PriceText);
            HubUsable(enter, () => lobby.EnterInteractable);
            Click(enter, lobby.ClickEnter);
        };
    }

    /// <summary>
    /// Gem is the fallback for any currency not listed, and also the sprite the icons are built
    /// with.
    /// </summary>
    private static string CurrencySprite(ECurrencyType type) => type switch
    {
        ECurrencyType.CharacterPoint => "Currency_BlueStone",
        ECurrencyType.ItemPoint => "Currency_RedStone",
        ECurrencyType.Gold => "Currency_Gold",
        _ => "Currency_Gem",
    };
}
