/*
 * Builds one battle panel per call and binds it to whichever controller the given selector picks
 * from the mode controllers. Layout happens first; the binding then registers syncs that copy
 * names, lives, watch and result from that controller, and sends taps back to it. Two separate
 * choices shape the result view: the world flag adds the retry button at build time, while the
 * controller's own type decides at binding whether cards or the retry state are followed.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The battle panel of a dungeon, the guild raid or the world raid: the fight's top bar and hero frames, and
/// the result over the field when it ends (the world raid's with a retry).</summary>
internal sealed class ModeBattlePanelScreen(ModeBindings bindings) : BattlePanelScreen(bindings)
{
    /// <summary>
    /// The selector is used twice: for the hero frames, and once at binding for the panel, so the
    /// controller it returns then is the one followed from there on.
    /// </summary>
    public void Build(SceneObject parent, string name, Func<ModeBattles, ModeBattlePanel> of, bool world)
    {
        var root = BattleRoot(parent, name, out var panel);
        var top = BattleTop(root);
        PartyFrames(root, b => of(b).Frames);

        // The result view over the middle of the field, the field and HUD dimmed behind it as under every popup; the
        // backdrop takes the taps meant for what it covers.
        var backdrop = Ui.Image(root, "ResultBackdrop", new RectF(0, 0, View.ScreenWidth, View.ScreenHeight), ShellUi.DimColor).SceneObject;
        var result = Back(root, "ResultPanel", new RectF(340, 120, 600, 450), ShellUi.PanelColor, 0.06f).SceneObject;
        // Shares its rectangle with the lose caption below; the controller's two alphas decide
        // which of them is seen.
        var clear = Caption(result, "Clear", new RectF(0, 14, 600, 60), T("ResultClear", "CLEAR"), 44f, TextAlign.Center);
        clear.Color = ShellUi.GoldColor;
        var lose = Caption(result, "Lose", new RectF(0, 14, 600, 60), T("ResultLose", "LOSE"), 44f, TextAlign.Center);
        lose.Color = ResultRed;
        (string Name, string Sprite)[] currencies =
            [("ResultGemText", "Currency_Gem"), ("ResultCharacterPointText", "Currency_BlueStone"), ("ResultItemPointText", "Currency_RedStone")];
        var amounts = new Label[3];
        for (int k = 0; k < 3; k++)
        {
            // Three columns 185 apart: icons at 40, 225 and 410, each amount 42 further right. The
            // last amount ends at 582, inside the 600 wide panel.
            Ui.Image(result, currencies[k].Name + "Icon", new RectF(40 + k * 185, 90, 36, 36), Color.White, currencies[k].Sprite);
            amounts[k] = Caption(result, currencies[k].Name, new RectF(82 + k * 185, 90, 130, 36), "0", 24f);
        }
        var cards = new SceneObject[DungeonBasePanelManager.CardSlots];
        var cardNames = new Label[cards.Length];
        for (int k = 0; k < cards.Length; k++)
        {
            // Cards are 52 wide in steps of 56, so card 0 ends at 74 and card 1 starts at 78.
            var card = Back(result, "GachaCard" + k.ToString(CultureInfo.InvariantCulture), new RectF(22 + k * 56, 150, 52, 78), Color.FromBytes(60, 70, 110), 0.15f);
            cardNames[k] = Caption(card.SceneObject, "Name", new RectF(0, 0, 52, 78), "", 12f, TextAlign.Center);
            cardNames[k].WordWrap = true;
            cards[k] = card.SceneObject;
        }
        var tip = Caption(result, "TipText", new RectF(20, 240, 560, 60), "", 20f, TextAlign.Center);
        tip.WordWrap = true;
        tip.Color = ShellUi.TextDim;
        // Alone, the button is centred: 200 on each side in a width of 600. With a retry button at
        // 80 to 280 it moves to 320 to 520, which keeps the pair centred.
        var quit = Ui.Button(result, "QuitButton", new RectF(world ? 320 : 200, 360, 200, 60), T("Quit", "Quit"), ShellUi.NeutralColor);
        Button? retry = null;
        Label? recharge = null;
        if (world)
        {
            retry = Ui.Button(result, "RetryButton", new RectF(80, 360, 200, 60), "", ShellUi.ConfirmColor);
            // The retry button is built with an empty caption because its own label carries the
            // recharge text, written by a sync below.
            recharge = retry.SceneObject.FindChild("Text")!.GetComponent<Label>();
        }

        Bind(b =>
        {
            ModeBattlePanel p = of(b);
            // Passing HidePopup here lets the controller learn that something else hid the panel;
            // otherwise the next sync would show it again.
            Shown(panel, () => p.IsVisible, () => p.HidePopup(true));
            Text(top.My, () => p.MyName);
            Text(top.Enemy, () => p.EnemyName);
            Text(top.Watch, () => p.Watch.Text);
            for (int i = 0; i < 4; i++)
            {
                int k = i;
                // A frame without an entity has no hero, so its life mark is made fully
                // transparent whatever the life alpha says.
                Alpha(top.MyLives[k], () => p.Frames[k].Entity is null ? 0f : p.MyLifeAlpha[k]);
                Alpha(top.EnemyLives[k], () => p.EnemyLifeAlpha[k]);
            }
            Usable(top.Quit, () => p.QuitPvPButtonInteractable);
            Click(top.Quit, p.ClickQuitPvPButton);
            Active(result, () => p.ResultPanelActive);
            Active(backdrop, () => p.ResultPanelActive);
            // The backdrop and the result each get a curtain of their own, driven by the same flag
            // that activates them, so all four change in the same sync.
            Curtain(backdrop, () => p.ResultPanelActive);
            Curtain(result, () => p.ResultPanelActive);
            // Only the alpha is replaced, so the gold and the red set at build time stay.
            Syncs.Add(() => clear.Color = clear.Color with { A = p.ClearAlpha });
            Syncs.Add(() => lose.Color = lose.Color with { A = p.LoseAlpha });
            Text(amounts[0], () => p.ResultGemText);
            Text(amounts[1], () => p.ResultCharacterPointText);
            Text(amounts[2], () => p.ResultItemPointText);
            Text(tip, () => p.TipText);
            Usable(quit, () => p.QuitButtonInteractable);
            Click(quit, p.ClickQuitButton);
            // Decided once, at binding. Slots fill from the left: with three revealed cards, slots
            // 0 to 2 show and the rest stay inactive.
            if (p is DungeonBasePanelManager dungeon)
                for (int k = 0; k < cards.Length; k++)
                {
                    int slot = k;
                    Active(cards[slot], () => slot < dungeon.RevealedCards.Count);
                    // The bound is checked again because this sync also runs for inactive cards,
                    // and indexing past the revealed ones would throw.
                    Text(cardNames[slot], () => slot < dungeon.RevealedCards.Count ? CardText(dungeon.RevealedCards[slot]) : "");
                }
            else
                foreach (SceneObject card in cards) card.SetActive(false);
            // The null checks go with the type test because the button and its label exist only
            // when Build was called with world set.
            if (p is WorldRaidBasePanelManager worldPanel && retry is not null && recharge is not null)
            {
                Text(recharge, () => worldPanel.RechargeTimeText);
                Usable(retry, () => worldPanel.RetryButtonInteractable);
                Click(retry, worldPanel.ClickRetry);
            }
        });
    }

    /// <summary>
    /// Falls back to the raw id when the database manager is absent or has no such item: id 1203
    /// gives "#1203".
    /// </summary>
    private static string CardText(GachaResult card) =>
        NetLocalDBManager.Instance?.GetItemBaseByItemId(card.ItemId, (EItemType)card.ItemType) is { } item
            ? ItemNameHelper.GetItemName(item) : "#" + card.ItemId.ToString(CultureInfo.InvariantCulture);
}
