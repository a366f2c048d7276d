using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Modes;

/// <summary>What the PvP lobby and the ready screen ask of the server.</summary>
public interface IPvPLobbyRequests
{
    void MyInfo(Action onAnswer);
    /// <summary>Match making; the answer is the match status (−1: nobody to fight). The opponent is stored by then.</summary>
    void MatchMake(Action<EPvPMatchStatus> onAnswer);
    void LoadEnemyDetail(Action onAnswer);
    void UserData(Action onAnswer);
    void RankList(UserStageRankRequest request, Action<UserPvPRankResult?> onAnswer);
    void History(Action<List<PvPHistory>?> onAnswer);
    bool IsConnected { get; }
}

public sealed class NetPvPLobbyRequests : IPvPLobbyRequests
{
    public static readonly NetPvPLobbyRequests Instance = new();
    private static NetClientManager? Net => NetClientManager.Instance;
    public void MyInfo(Action onAnswer) => Net?.RequestPvPMyInfo(null, _ => onAnswer(), null);
    public void MatchMake(Action<EPvPMatchStatus> onAnswer) =>
        Net?.RequestPvPMatchMake(null, status => onAnswer(status is EPvPMatchStatus s ? s : EPvPMatchStatus.NoUser), null);
    public void LoadEnemyDetail(Action onAnswer) => Net?.RequestPvPLoadEnemyDetail(null, _ => onAnswer(), null);
    public void UserData(Action onAnswer) => Net?.RequestUserData(null, _ => onAnswer(), null);
    public void RankList(UserStageRankRequest request, Action<UserPvPRankResult?> onAnswer) => Net?.RequestPvPRankList(request, onAnswer, null);
    public void History(Action<List<PvPHistory>?> onAnswer) => Net?.RequestPvPHistory(null, onAnswer, null);
    public bool IsConnected => Net?.IsConnected ?? false;
}

/// <summary>The texts both PvP screens build from a player's standing.</summary>
public static class PvPTexts
{
    /// <summary>The key of "Unranked".</summary>
    public const string UnRanked = nameof(ConstantVars.UnRanked);

    public static string TierName(int score) =>
        Localization.Get("PvPTierByScore_" + FormularManager.GetPvPTierByScore(score).ToString(CultureInfo.InvariantCulture));

    /// <summary>Wins out of decided fights, "0.#" (draws do not count); "-" before any.</summary>
    public static string WinRatio(PvPWinRatio? ratio)
    {
        int win = ratio?.Win ?? 0, lose = ratio?.Lose ?? 0;
        if (win + lose == 0) return "-";
        float value = win / (float)(win + lose) * 100f;
        return value.ToString("0.#", CultureInfo.InvariantCulture);
    }

    /// <summary>One player's card on the ready screen.</summary>
    public static string InfoStr(string userName, PvPReward? reward, PvPWinRatio? ratio, UserPvPRank? rank) =>
        ModeTexts.SafeFormat(Localization.Get("PvPMatchingInfo"),
            userName,
            reward is { PreviousRank: not 0 } ? TierName((int)(rank?.Score ?? 0)) : "-",
            ratio?.Win ?? 0, ratio?.Lose ?? 0, ratio?.Draw ?? 0,
            WinRatio(ratio),
            rank?.Score ?? 0,
            rank is null || rank.Rank == -1 ? "-" : rank.Rank.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The lobby's three tabs.</summary>
public enum EPvPTab
{
    Overview = 0,
    Ranking = 1,
    History = 2,
}

/// <summary>The PvP rules popup the lobby's info button opens.</summary>
public sealed class PvPInfoManager : IPanel
{
    private readonly InGameManager igm;

    public PvPInfoManager(InGameManager igm) => this.igm = igm;

    public bool IsVisible { get; private set; }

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

    public void TriggerMenuCloseButton() => HidePopup(false);
}

/// <summary>
/// The PvP lobby: the player's card, the PvP point countdown and match making (or the tutorial's scripted opponent),
/// the ranking and history tabs and the time to the weekly reset. A found opponent opens the ready screen.
/// </summary>
public sealed class PvPManager : IPanelWithCompanion, IFrameScreen
{
    public const int RankingRows = 100, HistoryRows = 30;

    public const string TutorialEnemyName = "Marvik";
    /// <summary>After an answer that still leaves the countdown at zero (clocks apart), the next ask waits this long.</summary>
    public const double ReaskSeconds = 15;

    private readonly InGameManager igm;
    private readonly IPvPLobbyRequests requests;
    private readonly TimeSpan rechargeTime = TimeSpan.FromMinutes(FormularManager.PvPPointRechargeTimeInMinutes);
    private int prevSeconds = -1;
    private bool hasRequested;
    private double nextAskAt;

    public PvPManager(InGameManager igm, PvPReadyManager ready, IPvPLobbyRequests? requests = null)
    {
        this.igm = igm;
        Ready = ready;
        this.requests = requests ?? NetPvPLobbyRequests.Instance;
    }

    public PvPReadyManager Ready { get; }
    public bool IsVisible { get; private set; }
    public string NameText { get; private set; } = "";
    public string MainRankText { get; private set; } = "";
    public string RankText { get; private set; } = "";
    public string WinRatioText { get; private set; } = "";
    public string ScoreText { get; private set; } = "";
    public string RechargeTimeText { get; private set; } = "";
    public bool LoadEnemyButtonInteractable { get; private set; } = true;
    public int UserDataRequests { get; private set; }
    /// <summary>The three PvP quests: daily 3 fights, daily 5 fights, weekly 3 fights.</summary>
    public PvPQuestBar[] QuestBars { get; } = [new(), new(), new()];
    public PvPRewardBar[] RewardBars { get; } = [new(EPvPRewardType.TierByScore), new(EPvPRewardType.TierByPosition)];
    /// <summary>The board's rows, hidden until a page fills them.</summary>
    public PvPRankingItem[] RankRows { get; } = HiddenRows(CreateRows<PvPRankingItem>(RankingRows));
    public PvPRankingItem MyRankRow { get; } = new();
    public PvPHistoryBar[] HistoryBars { get; } = CreateRows<PvPHistoryBar>(HistoryRows);
    public EPvPTab Tab { get; private set; } = EPvPTab.Overview;
    public bool ThrobberShown { get; private set; }
    public string TimeLeftText { get; private set; } = "";
    public string TipText { get; private set; } = "";
    public PvPInfoManager? Info { get; set; }

    /// <summary>The fight's panel: a back key that closes the lobby takes it off the stack too.</summary>
    public PvPBasePanelManager? BattlePanel { get; set; }
    public IPanel? Companion => BattlePanel;

    /// <summary>The local clock the weekly reset is compared with (tests set their own).</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    private static T[] HiddenRows<T>(T[] rows) where T : RankingItem
    {
        foreach (T row in rows) row.SetActive(false);
        return rows;
    }

    private static T[] CreateRows<T>(int n) where T : new()
    {
        var rows = new T[n];
        for (int i = 0; i < n; i++) rows[i] = new T();
        return rows;
    }

    /// <summary>The device clock in UTC and the real-time clock the re-ask waits on (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;

    public void ShowPopup(bool value)
    {
        IsVisible = true;
        TipText = Localization.Get("PvPTip");
        Refresh();
        igm.Push(this);
        if (TutorialManager.Instance is { } tm && tm.IsCurrentTutorial(ETutorialType.ClickOnPvP) && Db is { } db)
        {
            // The step that opens the lobby (the tutorial's next step is its third) scripts the match; opened at any
            // later step the tutorial is over.
            if (tm.SequenceIndex == 2)
            {
                tm.PlayNextSequence();
                LockButtonsExceptHook?.Invoke(tm.GetButtonOrToggle(ETutorialType.ClickOnPvP, 2));
                db.SetIsPvPTutorial(true);
            }
            else
            {
                tm.ClearTutorial(ETutorialType.ClickOnPvP);
                LockButtonsExceptHook?.Invoke(null);
                db.SetIsPvPTutorial(false);
            }
        }
    }

    public void HidePopup(bool value)
    {
        if (IsVisible) NetClientManager.Instance?.Listeners.SavedSpeed?.CheckSavedSpeed();
        IsVisible = false;
        TipText = "";
        Ready.HidePopup(false);
        igm.CheckIfPopped(this);
    }

    public void TriggerMenuCloseButton() => ClickClose();

    /// <summary>Close: back to the normal battle screen, and to the normal stage when a fight was played.</summary>
    public void ClickClose()
    {
        igm.ClearUIStack();
        ModeNeighbours.NormalPanel?.ShowPopup(true);
        BattlePanel?.HidePopup(true);
        Results?.HidePopup(true);
        if (igm.GameMode != GameMode.Normal) igm.StartNewStage(GameMode.Normal, false, true);
        HidePopup(false);
        if (TutorialManager.Instance is { } tm && tm.IsCurrentTutorial(ETutorialType.ClickOnPvP))
        {
            tm.ClearTutorial(ETutorialType.ClickOnPvP);
            LockButtonsExceptHook?.Invoke(null);
            Db?.SetIsPvPTutorial(false);
        }
    }

    /// <summary>
    /// The PvP tutorial ended another way than by this lobby (a skip): every button is the player's again and the
    /// next match is a real one, not the tutorial's scripted fight.
    /// </summary>
    public void EndTutorial()
    {
        LockButtonsExceptHook?.Invoke(null);
        Db?.SetIsPvPTutorial(false);
    }

    /// <summary>The lobby's buttons and tabs, locked all but one while the PvP tutorial runs (the window plugs in; null unlocks all).</summary>
    public Action<SceneObject?>? LockButtonsExceptHook { get; set; }

    /// <summary>The result screen, closed with the lobby.</summary>
    public PvPResultManager? Results { get; set; }

    /// <summary>The PvP point bar of the overview; it shows the wallet's changes.</summary>
    public Tamberlyn.Game.Economy.CurrencyBar? PointBar { get; set; }

    /// <summary>Reloads the card, the weekly reset and the open tab, and fills the point bar if no change reached it yet.</summary>
    public void Refresh()
    {
        GetMyInfo();
        if (PointBar is { } bar && bar.IsTextValueOriginal()) bar.ForceSetValue();
        TimeLeftText = GuildRaidLobby.ResetTimeLeft(Db?.WeeklyResetTime ?? default, Now());
        if (Tab == EPvPTab.Ranking) LoadRanking();
        if (Tab == EPvPTab.History) LoadHistory();
    }

    /// <summary>A tab toggle switched on: the ranking and history tabs load afresh.</summary>
    public void SelectTab(EPvPTab tab)
    {
        Tab = tab;
        if (tab == EPvPTab.Ranking) LoadRanking();
        else if (tab == EPvPTab.History) LoadHistory();
    }

    public void ClickInfo() => Info?.ShowPopup(false);

    public void LoadRanking()
    {
        ThrobberShown = true;
        requests.RankList(new UserStageRankRequest { From = 0, Count = RankingRows }, page =>
        {
            List<UserPvPRank> entries = page?.UserPvPRanks ?? [];
            int n = Math.Min(entries.Count, RankRows.Length);
            for (int i = 0; i < n; i++) RankRows[i].SetValue(entries[i], RankingItem.ListFormat);
            for (int i = n; i < RankRows.Length; i++) RankRows[i].SetActive(false);
            if (page?.MyRank is { } mine) MyRankRow.SetValue(mine, RankingItem.OwnFormat);
            ThrobberShown = false;
        });
    }

    public void LoadHistory() => requests.History(list =>
    {
        List<PvPHistory> entries = list ?? [];
        int n = Math.Min(entries.Count, HistoryBars.Length);
        for (int i = 0; i < n; i++) HistoryBars[i].SetValue(entries[i]);
        for (int i = n; i < HistoryBars.Length; i++) HistoryBars[i].IsShown = false;
        IsHistoryEmpty = n == 0;
    });

    /// <summary>The history's answer held no fight: the tab says so.</summary>
    public bool IsHistoryEmpty { get; private set; }

    public void GetMyInfo() => requests.MyInfo(ShowMyInfo);

    /// <summary>The card from the stored standing.</summary>
    public void ShowMyInfo()
    {
        NetLocalDBManager? db = Db;
        if (db is null) return;
        NameText = db.UserData.UserName;
        UserPvPRank? rank = db.MyPvPRank;
        if (db.PvPReward is { PreviousScore: not 0 } && rank is not null)
        {
            MainRankText = (rank.TierByPosition + 1).ToString(CultureInfo.InvariantCulture);
            RankText = PvPTexts.TierName((int)rank.Score);
        }
        else
        {
            MainRankText = "-";
            RankText = Localization.Get(PvPTexts.UnRanked);
        }
        PvPWinRatio? ratio = db.PvPWinRatio;
        string share = PvPTexts.WinRatio(ratio);
        string ratioPattern = Localization.Get("PvPWinRatioFormat");
        // The share carries its percent sign unless the text already puts one after it.
        WinRatioText = ModeTexts.SafeFormat(ratioPattern, ratio?.Win ?? 0, ratio?.Lose ?? 0, ratio?.Draw ?? 0,
            share == "-" || ratioPattern.Contains("{3}%", StringComparison.Ordinal) ? share : share + "%");
        ScoreText = ModeTexts.SafeFormat(Localization.Get("PvPScoreFormat"), rank?.Score ?? 0, rank?.Rank ?? 0);

        // A quest list without one of the three leaves its row as it was (and says so).
        ShowQuest(0, db.DailyQuests, EQuestType.PlayPvPDaily3OnPvPTab);
        ShowQuest(1, db.DailyQuests, EQuestType.PlayPvPDaily5OnPvPTab);
        ShowQuest(2, db.WeeklyQuests, EQuestType.PlayPvPWeekly3OnPvPTab);
        if (db.PvPReward is { } reward)
            foreach (PvPRewardBar bar in RewardBars) bar.SetValue(reward);
    }

    private void ShowQuest(int row, IReadOnlyDictionary<long, Quest> quests, EQuestType type)
    {
        if (quests.TryGetValue((long)type, out Quest? quest)) QuestBars[row].SetValue(quest);
        else Log.Warn("PvP lobby: the quest list holds no " + type + " quest");
    }

    /// <summary>The PvP point countdown, every frame while the lobby is up.</summary>
    public void CustomUpdate()
    {
        if (!IsVisible || Db is not { } db) return;
        if (db.UserData.PvPPoint >= FormularManager.PvPPointRechargeMax)
        {
            RechargeTimeText = "";
            return;
        }
        DateTime now = UtcNow();
        TimeSpan left = rechargeTime - (now - new DateTime(Math.Clamp(db.UserData.PvPPointRechargeTime, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc));
        if (left.TotalSeconds > 0)
        {
            int seconds = (int)left.TotalSeconds;
            if (seconds != prevSeconds)
            {
                RechargeTimeText = left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
                prevSeconds = seconds;
            }
            hasRequested = false;
            return;
        }
        double clock = Time.RealtimeSinceStartup;
        if (hasRequested || clock < nextAskAt || !requests.IsConnected) return;
        hasRequested = true;
        UserDataRequests++;
        requests.UserData(() =>
        {
            hasRequested = false;
            // Still at zero after a fresh record: the clocks disagree; ask again a little later, not every frame.
            nextAskAt = Time.RealtimeSinceStartup + ReaskSeconds;
        });
    }

    /// <summary>The match button: needs a PvP point (the server takes it).</summary>
    public void ClickLoadEnemy()
    {
        if (CurrencyManager.Instance is { } wallet && !wallet.HasEnoughCurrency(ECurrencyType.PvPPoint, 1, true)) return;
        loadEnemy();
    }

    /// <summary>
    /// The opponent search's answer is not coming (the login that ends the side modes dropped it, or it went with the
    /// lost session): the search can be tapped again.
    /// </summary>
    public void ForgetPendingEntry() => LoadEnemyButtonInteractable = true;

    private void loadEnemy()
    {
        LoadEnemyButtonInteractable = false;
        if (Db is { IsPvPTutorial: true } db)
        {
            // The tutorial's scripted match: no request, a made-up opponent, and on to the start step.
            if (TutorialManager.Instance is { } tm && tm.IsCurrentTutorial(ETutorialType.ClickOnPvP))
            {
                tm.PlayNextSequence();
                LockButtonsExceptHook?.Invoke(tm.GetButtonOrToggle(ETutorialType.ClickOnPvP, 3));
            }
            LoadEnemyButtonInteractable = true;
            setFakeTutorialEnemy(db);
            openReady();
            return;
        }
        requests.MatchMake(status =>
        {
            LoadEnemyButtonInteractable = true;
            if (status == EPvPMatchStatus.NoUser)
            {
                GeneralAlertManager.Instance?.Alert(Localization.Get("NoPvPEnemy"), true);
                return;
            }
            openReady();
        });
    }

    private void openReady()
    {
        Ready.ShowMyCharacters();
        Ready.LoadEnemy();
        Ready.ShowPopup(true);
    }

    /// <summary>The tutorial's scripted opponent: the four first heroes at level one, no tier, 1000 points.</summary>
    public static void setFakeTutorialEnemy(NetLocalDBManager db)
    {
        db.SetPvPEnemyUserData(new UserData { UserName = TutorialEnemyName });
        var heroes = new List<CharacterData>();
        for (int i = 0; i < 4; i++)
            heroes.Add(new CharacterData { CharacterType = i, SlotIndex = i + 1, PvPActiveType = 1 });
        db.SetPvPCharacterDatas(heroes);
        db.SetEnemyPvPRank(new UserPvPRank { Score = 1000, Rank = -1, TierByPosition = 0 });
        db.SetEnemyPvPReward(new PvPReward());
        db.SetEnemyPvPWinRatio(new PvPWinRatio());
    }
}

/// <summary>One hero portrait of the ready screen.</summary>
public sealed class PvPCharacterItem
{
    public ECharacterType CharacterType { get; private set; } = (ECharacterType)(-1);
    public string RealLevelText { get; private set; } = "";
    public bool IsShown { get; private set; }

    public void SetValue(CharacterDataObscured value)
    {
        CharacterType = (ECharacterType)(int)value.CharacterType;
        RealLevelText = (value.RealLevel + 1).ToString(CultureInfo.InvariantCulture);
        IsShown = true;
    }

    public void Hide() => IsShown = false;
}

/// <summary>
/// Both players' cards and parties before a match. Start loads the opponent's detail and starts the PvP stage behind
/// the battle panel; leaving gives the match up as lost.
/// </summary>
public sealed class PvPReadyManager : IPanel
{
    public const int Portraits = 4;

    private readonly InGameManager igm;
    private readonly PvPBasePanelManager battlePanel;
    private readonly PvPResultManager results;
    private readonly IPvPLobbyRequests requests;

    public PvPReadyManager(InGameManager igm, PvPBasePanelManager battlePanel, PvPResultManager results, IPvPLobbyRequests? requests = null)
    {
        this.igm = igm;
        this.battlePanel = battlePanel;
        this.results = results;
        this.requests = requests ?? NetPvPLobbyRequests.Instance;
        leaveDialog = new LeaveDialog(this);
        for (int i = 0; i < Portraits; i++)
        {
            MyCharacterPortraits[i] = new PvPCharacterItem();
            EnemyCharacterPortraits[i] = new PvPCharacterItem();
        }
    }

    public PvPCharacterItem[] MyCharacterPortraits { get; } = new PvPCharacterItem[Portraits];
    public PvPCharacterItem[] EnemyCharacterPortraits { get; } = new PvPCharacterItem[Portraits];
    public string MyText { get; private set; } = "";
    public string EnemyText { get; private set; } = "";
    public bool IsVisible { get; private set; }
    public bool StartButtonEnabled { get; private set; } = true;
    /// <summary>The lobby, hidden when the match starts.</summary>
    public PvPManager? Lobby { get; set; }

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;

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

    /// <summary>The close button and the back key ask first; the question stands on the stack, so the back key closes it.</summary>
    public void TriggerMenuCloseButton()
    {
        LeaveDialogShown = true;
        igm.Push(leaveDialog);
    }

    // "Leave the match?" as the stack sees it: the back key over it cancels, as its close button does.
    private sealed class LeaveDialog(PvPReadyManager ready) : IPanel
    {
        public void ShowPopup(bool value) => ready.TriggerMenuCloseButton();
        public void TriggerMenuCloseButton() => ready.ClickLeaveCancelled();
    }

    private readonly LeaveDialog leaveDialog;

    /// <summary>"Give up the match?" is up.</summary>
    public bool LeaveDialogShown { get; private set; }

    /// <summary>The screen goes without a match or a report (a new login starts afresh), its leave dialog with it.</summary>
    public void Abandon()
    {
        LeaveDialogShown = false;
        igm.RemoveFromStack(leaveDialog);
        StartButtonEnabled = true;
        HidePopup(true);
    }

    /// <summary>The leave dialog closed: the ready screen stays.</summary>
    public void ClickLeaveCancelled()
    {
        LeaveDialogShown = false;
        igm.RemoveFromStack(leaveDialog);
        igm.Push(this);
    }

    public void ShowMyCharacters()
    {
        if (Db is not { } db) return;
        MyText = PvPTexts.InfoStr(db.UserData.UserName, db.PvPReward, db.PvPWinRatio, db.MyPvPRank);
        db.SetActiveCharacters();
        Fill(MyCharacterPortraits, db.ActiveCharacters);
    }

    public void LoadEnemy()
    {
        if (Db is not { } db) return;
        EnemyText = PvPTexts.InfoStr(db.PvPEnemyUserData.UserName, db.EnemyPvPReward, db.EnemyPvPWinRatio, db.EnemyPvPRank);
        db.PvPCharacterDatas.Sort(static (a, b) => a.SlotIndex.CompareTo(b.SlotIndex));
        Fill(EnemyCharacterPortraits, db.PvPCharacterDatas);
    }

    // Portraits past the party's size are hidden: they must not show the last opponent's heroes.
    private static void Fill(PvPCharacterItem[] portraits, IReadOnlyList<CharacterDataObscured> heroes)
    {
        for (int i = 0; i < portraits.Length; i++)
        {
            if (i < heroes.Count) portraits[i].SetValue(heroes[i]);
            else portraits[i].Hide();
        }
    }

    /// <summary>Start: the opponent's detail, then the PvP stage.</summary>
    public void ClickStart()
    {
        if (!StartButtonEnabled) return;
        StartButtonEnabled = false;
        // The tutorial's last step points here: its overlay goes at once, the fight is the lesson.
        if (TutorialManager.Instance is { IsVisible: true } tm) tm.HidePopup(true);
        igm.StartTransition(true, true);
        igm.SetSceneLoading(true);
        igm.CancelNextNormalStage();
        Lobby?.HidePopup(false);
        HidePopup(false);
        ModeNeighbours.NormalPanel?.HidePopup(true);
        igm.PopForced();
        results.Reset();
        battlePanel.ShowPopup(true);
        if (Db is { IsPvPTutorial: true }) startStage();
        else requests.LoadEnemyDetail(startStage);
    }

    private void startStage()
    {
        NetLocalDBManager? db = Db;
        battlePanel.SetMyName(db?.UserData.UserName ?? "");
        battlePanel.SetEnemyName(db?.PvPEnemyUserData.UserName ?? "");
        igm.StartNewStage(GameMode.PvP, false, false);
        RaidEntry.ResumeUnlessTabOpen(igm);
        StartButtonEnabled = true;
    }

    /// <summary>The leave dialog confirmed: the match counts as lost.</summary>
    public void ClickLeaveConfirmed()
    {
        LeaveDialogShown = false;
        igm.RemoveFromStack(leaveDialog);
        results.PostPvPResult(EPvPResult.Lose);
        HidePopup(false);
        Lobby?.Refresh();
    }
}
