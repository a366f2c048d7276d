/*
 * Builds the lobby popup with its three tab pages, then binds it to the PvP lobby controller. Rows
 * for quests, rewards, ranking and history are created once with fixed counts and kept in arrays;
 * the binding pairs each with the controller's entry at the same index, and later syncs only
 * change texts and visibility. The controller owns the chosen tab and the open state. Taps go to
 * it first, and the sync that follows brings the widgets in line, so nothing here switches a page
 * directly.
 */
using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>The PvP lobby: the player's card, points and quests, the season rewards, the ranking and the history, one
/// tab each. The bottom tab "PvP" opens it.</summary>
internal sealed class PvPLobbyScreen(ModeBindings bindings) : ModeScreen(bindings)
{
    /// <summary>
    /// The order matters: the index of an entry is also the index of its toggle and content area,
    /// and Build fills areas 0, 1 and 2 as overview, ranking and history.
    /// </summary>
    private static readonly (EPvPTab Tab, string Key, string Fallback)[] PvPTabs =
        [(EPvPTab.Overview, "PvPTab_Overview", "Overview"), (EPvPTab.Ranking, "PvPTab_Ranking", "Ranking"), (EPvPTab.History, "PvPTab_History", "History")];

    /// <summary>
    /// Has to run before the controllers are plugged, since Plug runs the bindings collected so far
    /// and then clears them.
    /// </summary>
    public void Build(SceneObject popups)
    {
        var size = new Vector2(1180, 660);
        var (panel, box) = Popup(popups, ModeScreens.PvPLobbyName, size, T("TabPvP", "PvP"));
        // Comes before TabStrip and Bind: TabStrip adds its colour syncs at once and Bind
        // remembers the current group, so both would otherwise land in whatever group was current
        // before.
        Group(panel);
        var close = ShellUi.CloseButton(box, size.X);
        var info = Ui.Button(box, "InfoButton", new RectF(size.X - 110, 8, 44, 44), "?", ShellUi.NeutralColor);
        info.SceneObject.GetComponent<Image>()!.Roundness = 1f;
        // The enum name becomes the object name, as in "OverviewTabButton" and "OverviewTabPanel".
        // Tabs are 190 wide in steps of 200, which leaves a gap of 10.
        var (toggles, contents) = TabStrip(box, Array.ConvertAll(PvPTabs, t => (t.Tab.ToString(), T(t.Key, t.Fallback))), 190, 200, "TabPanel",
            new RectF(20, 116, size.X - 40, 480));
        var tip = TipStrip(box, new RectF(30, 604, size.X - 60, 40));

        // Overview: the card, the points, the weekly reset and the match button on the left; quests and season rewards on the right.
        var overview = contents[0];
        var card = Row(overview, "MyInfoPanel", new RectF(0, 0, 380, 250), 0.08f);
        var nameText = Caption(card, "NameText", new RectF(16, 8, 348, 36), "", 24f);
        // A player's name may contain markup characters; with rich text off they are drawn as
        // typed.
        nameText.RichText = false;
        var mainRank = Caption(card, "MainRankText", new RectF(16, 50, 100, 80), "", 56f, TextAlign.Center);
        mainRank.Color = ShellUi.GoldColor;
        var rankText = Caption(card, "RankText", new RectF(126, 60, 238, 60), "", 22f);
        var winRatio = Caption(card, "WinRatioText", new RectF(16, 140, 348, 40), "", 20f);
        var score = Caption(card, "ScoreText", new RectF(16, 190, 348, 40), "", 20f);
        // The point bar follows the wallet like every currency bar; the lobby fills it once if no change came yet.
        var pointBar = Back(overview, "PvPPointCurrencyBar", new RectF(0, 262, 162, 36), ModeScreens.StripColor, 0.5f).SceneObject;
        Ui.Image(pointBar, "Icon", new RectF(2, 2, 32, 32), Color.White, "Currency_PvPPoint");
        Caption(pointBar, "Text", new RectF(40, 0, 114, 36), "-", 22f);
        // Kept for the binding, which hands this bar to the lobby controller.
        var points = Tamberlyn.Game.Economy.CurrencyBar.AddTo(pointBar, ECurrencyType.PvPPoint);
        var recharge = Caption(overview, "RechargeTimeText", new RectF(170, 262, 210, 36), "", 20f);
        recharge.Color = ShellUi.TextDim;
        var timeLeft = Caption(overview, "TimeLeft", new RectF(0, 306, 380, 36), "", 18f);
        timeLeft.Color = ShellUi.TextDim;
        var match = Ui.Button(overview, "LoadEnemyButton", new RectF(0, 356, 380, 90), T("PvPMatch", "Find an opponent"), ShellUi.ConfirmColor);
        var quests = new (Label Desc, Label Progress, Label Reward, Button Receive)[3];
        for (int i = 0; i < 3; i++)
        {
            // Rows are 68 high in steps of 76, so the third ends at 220, just above the reward
            // rows that start at 240.
            var row = Row(overview, "PvPQuestBar" + i.ToString(CultureInfo.InvariantCulture), new RectF(400, i * 76, 740, 68));
            var desc = Caption(row, "DescriptionText", new RectF(14, 0, 380, 68), "", 19f);
            var progress = Caption(row, "ProgressText", new RectF(400, 0, 120, 68), "", 18f, TextAlign.Center);
            var reward = Caption(row, "RewardText", new RectF(520, 0, 80, 68), "", 18f, TextAlign.Right);
            reward.Color = ShellUi.GoldColor;
            var receive = Ui.Button(row, "ReceiveButton", new RectF(610, 10, 120, 48), T("Claim", "Claim"), ShellUi.ConfirmColor);
            quests[i] = (desc, progress, reward, receive);
        }
        var rewards = new (Label Ranking, Label Reward, Label Progress, Button Claim)[2];
        for (int i = 0; i < 2; i++)
        {
            var row = Row(overview, "PvPRewardBar" + i.ToString(CultureInfo.InvariantCulture), new RectF(400, 240 + i * 100, 740, 90));
            // Row 0 is labelled as the reward by tier and row 1 as the one by rank; the
            // controller's reward bars have to keep that order, as they are matched by index
            // alone.
            Caption(row, "TypeText", new RectF(14, 4, 380, 36), i == 0 ? T("PvPRewardByScore", "Season reward by tier") : T("PvPRewardByPosition", "Season reward by rank"), 19f);
            var ranking = Caption(row, "RankingText", new RectF(14, 44, 380, 40), "", 18f);
            ranking.Color = ShellUi.TextDim;
            var reward = Caption(row, "RewardText", new RectF(400, 4, 200, 40), "", 20f, TextAlign.Right);
            reward.Color = ShellUi.GoldColor;
            var progress = Caption(row, "ProgressText", new RectF(400, 44, 200, 40), "", 17f, TextAlign.Right);
            var claim = Ui.Button(row, "RewardButton", new RectF(610, 20, 120, 50), T("Claim", "Claim"), ShellUi.ConfirmColor);
            rewards[i] = (ranking, reward, progress, claim);
        }

        // Ranking: the top hundred in a list, the player's own row below, a throbber while the page comes.
        var rankingPanel = contents[1];
        var rankList = Ui.List(rankingPanel, "RankingScrollRect", new RectF(0, 0, 1140, 410), new Vector2(1116, 38));
        var rankRowsParent = rankList.SceneObject.FindChild("Content")!;
        var rankRows = new (Label Rank, Label Name, Label Score, Label Share, SceneObject Row)[PvPManager.RankingRows];
        // All the rows are made up front, one per possible entry; their bindings switch off those
        // whose item is not active.
        for (int i = 0; i < rankRows.Length; i++) rankRows[i] = RankRow(rankRowsParent, "PvPRankingItem" + i.ToString(CultureInfo.InvariantCulture), new RectF(0, 0, 1116, 38));
        var myRank = RankRow(rankingPanel, "MyStageRankBar", new RectF(0, 420, 1140, 44));
        var throbber = Caption(rankingPanel, "Throbber", new RectF(0, 180, 1140, 50), T("Loading", "Loading..."), 26f, TextAlign.Center);

        // History: one row per past fight.
        var historyList = Ui.List(contents[2], "HistoryScrollRect", new RectF(0, 0, 1140, 470), new Vector2(1116, 44));
        var historyParent = historyList.SceneObject.FindChild("Content")!;
        var historyRows = new (Label Time, Label Name, Label Result, Label Score, SceneObject Row)[PvPManager.HistoryRows];
        for (int i = 0; i < historyRows.Length; i++)
        {
            var row = Ui.Node(historyParent, "PvPHistoryBar" + i.ToString(CultureInfo.InvariantCulture), 0, 0, 1116, 44);
            Row(row, "Back", new RectF(0, 0, 1116, 44));
            historyRows[i] = (Caption(row, "TimeText", new RectF(12, 0, 140, 44), "", 18f), Caption(row, "NameText", new RectF(160, 0, 460, 44), "", 18f),
                Caption(row, "ResultText", new RectF(630, 0, 180, 44), "", 18f, TextAlign.Center), Caption(row, "ScoreText", new RectF(820, 0, 280, 44), "", 18f, TextAlign.Right), row);
            historyRows[i].Name.RichText = false;
            // Starts hidden and stays so until a sync finds its history bar shown, so an unfilled
            // list has no blank rows.
            row.SetActive(false);
        }
        var historyEmpty = Caption(contents[2], "HistoryEmptyText", new RectF(0, 200, 1140, 50), T("PvPHistoryEmpty", "No fights yet."), 22f, TextAlign.Center);
        historyEmpty.Color = ShellUi.TextDim;

        Bind(b =>
        {
            PvPManager lobby = b.PvPLobby;
            lobby.PointBar = points;
            Shown(panel, () => lobby.IsVisible, () => lobby.HidePopup(true));
            // Covers the panel being shown by something other than the lobby, such as the bottom
            // tab. When the lobby opened it, IsVisible is already true, and the check stops a
            // second ShowPopup.
            panel.ShowStarted.AddListener(() =>
            {
                if (!lobby.IsVisible) lobby.ShowPopup(true);
            });
            Click(close, lobby.ClickClose);
            Click(info, lobby.ClickInfo);
            // Given null, the hook makes all the listed controls usable; given an object, it
            // leaves only the control standing on that object usable.
            lobby.LockButtonsExceptHook = keep =>
            {
                foreach (Selectable control in new Selectable[] { close, info, match, toggles[0], toggles[1], toggles[2] })
                    control.Interactable = keep is null || ReferenceEquals(control.SceneObject, keep);
            };
            // PlayTip compares strings by reference, so a new string with equal text restarts the
            // tip; an unchanged tip should come back as the same instance.
            PlayTip(tip, () => lobby.TipText);
            for (int i = 0; i < PvPTabs.Length; i++)
            {
                int k = i;
                EPvPTab tab = PvPTabs[k].Tab;
                toggles[k].OnValueChanged.AddListener(on =>
                {
                    // One tap changes two toggles, the old one off and the new one on; only the
                    // one turned on selects a tab.
                    if (!on) return;
                    lobby.SelectTab(tab);
                    Sync();
                });
                Syncs.Add(() =>
                {
                    // Covers tab changes that start in the controller. Setting the toggle without
                    // notifying keeps the listener above from calling SelectTab again.
                    if (toggles[k].IsOn != (lobby.Tab == tab)) toggles[k].SetIsOnWithoutNotify(lobby.Tab == tab);
                });
                Active(contents[k], () => lobby.Tab == tab);
            }
            Text(nameText, () => lobby.NameText);
            Text(mainRank, () => lobby.MainRankText);
            Text(rankText, () => lobby.RankText);
            Text(winRatio, () => lobby.WinRatioText);
            Text(score, () => lobby.ScoreText);
            Text(recharge, () => lobby.RechargeTimeText);
            // An empty time gives an empty line, not a prefix with nothing after it; a time of "2d
            // 3h" gives "Season ends in 2d 3h" with the fallback text.
            Text(timeLeft, () => lobby.TimeLeftText.Length == 0 ? "" : T("PvPSeasonEnds", "Season ends in") + " " + lobby.TimeLeftText);
            Usable(match, () => lobby.LoadEnemyButtonInteractable);
            Click(match, lobby.ClickLoadEnemy);
            for (int i = 0; i < 3; i++)
            {
                // Declared inside the loop, row and bar are new in each pass, so the lambdas can
                // capture them without an index copy.
                var row = quests[i];
                PvPQuestBar bar = lobby.QuestBars[i];
                Text(row.Desc, () => bar.DescriptionText);
                Text(row.Progress, () => bar.ProgressText);
                Text(row.Reward, () => bar.RewardText);
                Usable(row.Receive, () => bar.ReceiveButtonInteractable);
                // Click syncs right after the action, so the button's state and the progress text
                // reflect the claim without waiting for the next frame.
                Click(row.Receive, bar.ClickReceive);
            }
            for (int i = 0; i < 2; i++)
            {
                var row = rewards[i];
                // Fetched once and then read through its properties, so the controller has to
                // update this object in place: a replacement put at the same index would not be
                // seen.
                PvPRewardBar bar = lobby.RewardBars[i];
                Text(row.Ranking, () => bar.RankingText);
                Text(row.Reward, () => bar.RewardText);
                Text(row.Progress, () => bar.ProgressText);
                Usable(row.Claim, () => bar.RewardButtonInteractable);
                Click(row.Claim, bar.ClickReward);
            }
            for (int i = 0; i < rankRows.Length; i++)
            {
                var row = rankRows[i];
                PvPRankingItem item = lobby.RankRows[i];
                BindRankRow(row, item);
                // Has to stay after BindRankRow, which already writes the raid percentage into
                // this label. Syncs run in the order they were added, so the later one wins and
                // the column shows the tier.
                Text(row.Share, () => item.TierByPositionText);
            }
            BindRankRow(myRank, lobby.MyRankRow);
            // The same override for the player's own row, which depends on the same order.
            Text(myRank.Share, () => lobby.MyRankRow.TierByPositionText);
            // Also added after BindRankRow, so the name has the last word over the item's active
            // flag: the row shows only when there is a name to put in it.
            Syncs.Add(() => myRank.Row.SetActive(lobby.MyRankRow.NameText.Length > 0));
            Active(throbber.SceneObject, () => lobby.ThrobberShown);
            Active(historyEmpty.SceneObject, () => lobby.IsHistoryEmpty);
            for (int i = 0; i < historyRows.Length; i++)
            {
                var row = historyRows[i];
                PvPHistoryBar bar = lobby.HistoryBars[i];
                // Rows and history bars pair by index, so the controller needs at least as many
                // bars as there are rows.
                Active(row.Row, () => bar.IsShown);
                Text(row.Time, () => bar.TimeText);
                Text(row.Name, () => bar.NameText);
                Text(row.Result, () => bar.ResultText);
                Text(row.Score, () => bar.ScoreText);
            }
        });
    }
}
