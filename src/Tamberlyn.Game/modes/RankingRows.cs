using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>One row of a leaderboard: rank, name, score, and in the raid boards the share of the boss's life.</summary>
public class RankingItem
{
    public const string ListFormat = "{0:n0}";
    public const string OwnFormat = "{0}";

    public string RankText { get; private set; } = "";
    public string NameText { get; private set; } = "";
    public string ScoreText { get; private set; } = "";
    public string RaidPercentageText { get; private set; } = "";
    public bool IsActive { get; private set; } = true;

    public virtual void SetValue(string rankStr, string nameStr, string scoreStr)
    {
        RankText = rankStr;
        NameText = nameStr;
        ScoreText = scoreStr;
        SetActive(true);
    }

    /// <summary>A stage entry: the stored stage counts from 0, the shown one from 1.</summary>
    public void SetValue(UserStageRank entry, string format) =>
        SetValue(Fill(format, entry.Rank), entry.UserName, Fill(format, entry.Score + 1));

    /// <summary>A raid entry: "-" for an empty rank or score, and the entry's share of <paramref name="damageDone"/>.</summary>
    public void SetValueRaid(UserStageRank entry, string format, double damageDone)
    {
        SetValue(entry.Rank == 0 ? "-" : Fill(format, entry.Rank), entry.UserName,
            entry.Score == 0 ? "-" : NumberFormatter.ToBigNumber(entry.Score, "#.##"));
        double share = entry.Score / Math.Max(1.0, damageDone) * 100.0;
        RaidPercentageText = share.ToString("0.##", CultureInfo.InvariantCulture) + "%";
    }

    public virtual void SetActive(bool value) => IsActive = value;

    /// <summary>The rows of a raid boss's damage ranking page, in both raids.</summary>
    public const int RaidPageSize = 50;

    /// <summary>A raid damage ranking's rows, hidden until a page fills them.</summary>
    public static RankingItem[] HiddenRaidRows()
    {
        var rows = new RankingItem[RaidPageSize];
        for (int i = 0; i < rows.Length; i++) (rows[i] = new RankingItem()).SetActive(false);
        return rows;
    }

    /// <summary>A raid damage page: entries into the rows in order (no more than fit), the rest hidden, the own row.</summary>
    public static void FillRaidPage(RankingItem[] rows, RankingItem own, UserStageRankResult page, double bossFullHp) =>
        FillPage(rows, own, page, (row, entry, format) => row.SetValueRaid(entry, format, bossFullHp));

    /// <summary>A best-stage page, filled as a raid page is.</summary>
    public static void FillStagePage(IList<RankingItem> rows, RankingItem own, UserStageRankResult page) =>
        FillPage(rows, own, page, (row, entry, format) => row.SetValue(entry, format));

    private static void FillPage(IList<RankingItem> rows, RankingItem own, UserStageRankResult page, Action<RankingItem, UserStageRank, string> set)
    {
        List<UserStageRank> entries = page.UserStageRanks ?? [];
        int n = Math.Min(entries.Count, rows.Count);
        for (int k = 0; k < n; k++) set(rows[k], entries[k], ListFormat);
        for (int k = n; k < rows.Count; k++) rows[k].SetActive(false);
        if (page.MyRank is { } mine) set(own, mine, OwnFormat);
    }

    protected static string Fill(string format, long value) => string.Format(CultureInfo.InvariantCulture, format, value);
}

/// <summary>A row of the PvP board: the score as "points" and the season tier by position.</summary>
public sealed class PvPRankingItem : RankingItem
{
    public string TierByPositionText { get; private set; } = "";

    public void SetValue(UserPvPRank entry, string format)
    {
        SetValue(Fill(format, entry.Rank), entry.UserName, ModeTexts.WithValue(Localization.Get("PvPScoreStr"), entry.Score));
        TierByPositionText = ModeTexts.WithValue(Localization.Get("PvPRankStr"), entry.TierByPosition + 1);
        SetActive(true);
    }
}

/// <summary>The best-stage leaderboard popup: a fresh page of 50 each time it opens, the player's own row below.</summary>
public sealed class StageRankingManager : IPanel
{
    public const int PageSize = 50;

    private readonly InGameManager igm;
    private readonly Action<UserStageRankRequest, Action<UserStageRankResult>> request;

    public StageRankingManager(InGameManager igm, int rows = PageSize,
        Action<UserStageRankRequest, Action<UserStageRankResult>>? request = null)
    {
        this.igm = igm;
        this.request = request ?? ((r, answer) => NetClientManager.Instance?.RequestUserStageRank(r, answer, null));
        for (int i = 0; i < rows; i++)
        {
            var row = new RankingItem();
            row.SetActive(false);
            UserRankings.Add(row);
        }
    }

    public List<RankingItem> UserRankings { get; } = new();
    public RankingItem MyStageRankBar { get; } = new();
    public bool IsVisible { get; private set; }
    public bool ThrobberShown { get; private set; }
    public string TipText { get; private set; } = "";

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        TipText = Localization.Get("StageRankingTip");
        ThrobberShown = true;
        request(new UserStageRankRequest { From = 0, Count = PageSize }, onAnswer);
        igm.Push(this);
    }

    private void onAnswer(UserStageRankResult page)
    {
        RankingItem.FillStagePage(UserRankings, MyStageRankBar, page);
        ThrobberShown = false;
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        TipText = "";
        igm.CheckIfPopped(this);
    }

    public void TriggerMenuCloseButton() => HidePopup(true);
}
