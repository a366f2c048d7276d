using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>
/// Reports a PvP match's outcome, once per match, and shows the answer: the banner and five lines exactly as the server
/// sent them (score change, item points, gems, score, rank).
/// </summary>
public sealed class PvPResultManager : IPanel
{
    public const int SummaryLines = 5;

    private readonly InGameManager igm;
    private readonly IModeBattleRequests requests;
    private bool hasPosted;

    public PvPResultManager(InGameManager igm, IModeBattleRequests requests)
    {
        this.igm = igm;
        this.requests = requests;
    }

    /// <summary>The banner shown: Win, Lose or Draw (the tutorial keeps the last one).</summary>
    public EPvPResult Banner { get; private set; } = EPvPResult.Win;
    public string[] SummaryValues { get; } = ["", "", "", "", ""];
    public bool IsVisible { get; private set; }
    public bool HasPosted => hasPosted;

    /// <summary>The PvP tutorial is the current one: its match reports as the tutorial.</summary>
    public Func<bool> IsPvPTutorial { get; set; } = () => false;

    /// <summary>Close: the lobby reloads the player's standing and shows itself (the lobby plugs in here).</summary>
    public Action? ReturnToLobby { get; set; }

    public void Reset() => hasPosted = false;

    public void PostPvPResult(EPvPResult matchResult)
    {
        if (hasPosted) return;
        hasPosted = true;
        if (IsPvPTutorial()) matchResult = EPvPResult.PvPTutorial;
        if (matchResult != EPvPResult.PvPTutorial) Banner = matchResult;
        NetLocalDBManager? db = NetLocalDBManager.Instance;
        var request = new PvPResultRequest { OpponentId = db?.PvPEnemyUserData.UserId ?? "", PvPResult = matchResult };
        requests.PvPResult(request, onAnswer);
    }

    private void onAnswer(PvPResultResult? answer)
    {
        if (NetLocalDBManager.Instance is { } db) db.UserData.PvPCount += 1;
        if (answer is not null)
        {
            SummaryValues[0] = answer.MyScoreChange;
            SummaryValues[1] = answer.NewItemPoint;
            SummaryValues[2] = answer.NewGem;
            SummaryValues[3] = answer.MyScore;
            SummaryValues[4] = answer.PvPMyRank;
        }
        igm.ModeSounds.PlayPvPResult();
        hasPosted = false;
        ShowPopup(false);
    }

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        igm.Push(this);
    }

    public void HidePopup(bool value)
    {
        IsVisible = false;
        igm.CheckIfPopped(this);
    }

    public void ClickClose()
    {
        ReturnToLobby?.Invoke();
        HidePopup(false);
    }

    public void TriggerMenuCloseButton() => ClickClose();
}
