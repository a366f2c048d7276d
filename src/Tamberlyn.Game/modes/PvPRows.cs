/*
 * Turns PvP records from the server into texts and flags that a view can read, one class per kind
 * of row. SetValue does the conversion in each class and replaces what the row showed before. The
 * quest and reward rows also send a claim: a click turns the button flag off, passes a request to
 * the claim delegate, and feeds the record in the answer back through SetValue, which works out
 * the texts and the flag again. Without a delegate of their own they go through NetClientManager.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Modes;

/// <summary>One past fight of the PvP history: its age, the opponent, the outcome and the score with its change.</summary>
public sealed class PvPHistoryBar
{
    public string TimeText { get; private set; } = "";
    public string NameText { get; private set; } = "";
    public string ResultText { get; private set; } = "";
    public string ScoreText { get; private set; } = "";
    /// <summary>
    /// SetValue only turns this on; hiding a row is left to whoever owns it, through the public
    /// setter.
    /// </summary>
    public bool IsShown { get; set; }

    public void SetValue(PvPHistory value)
    {
        // Time is an age in ticks, not a moment; a negative one counts as zero and so reads as 0
        // seconds.
        TimeSpan age = TimeSpan.FromTicks(Math.Max(0, value.Time));
        // The largest unit that isn't zero wins and the rest is dropped: 27 hours shows as 1 day,
        // 90 minutes as 1 hour.
        TimeText = age.Days > 0 ? ModeTexts.SafeFormat(ConstantVars.Localized.PvPHistoryDay, (int)age.TotalDays)
            : age.Hours > 0 ? ModeTexts.SafeFormat(ConstantVars.Localized.PvPHistoryHour, (int)age.TotalHours)
            : age.Minutes > 0 ? ModeTexts.SafeFormat(ConstantVars.Localized.PvPHistoryMin, age.Minutes)
            : ModeTexts.SafeFormat(ConstantVars.Localized.PvPHistorySec, age.Seconds);
        NameText = value.TargetUserName;
        // A code outside 0 to 2 gives no key, and ResultText then stays as it was.
        string? key = value.Result switch { 0 => "PvPHistoryWin", 1 => "PvPHistoryLose", 2 => "PvPHistoryDraw", _ => null };
        if (key is not null) ResultText = Localization.Get(key);
        // The second format has a section each for plus, minus and zero: 1234 with a change of 15
        // gives "1,234(+15)", with no change "1,234(0)".
        ScoreText = value.MyScore.ToString("n0", CultureInfo.InvariantCulture) + "(" + value.MyScoreDiff.ToString("+#;-#;0", CultureInfo.InvariantCulture) + ")";
        IsShown = true;
    }
}

/// <summary>One of the three PvP quests with its claim.</summary>
public sealed class PvPQuestBar
{
    public static string ReceivedText => Localization.Get("PvPQuestReceived");
    public static string ClaimText => Localization.Get("PvPQuestClaim");

    private readonly Action<QuestReceiveRequest, Action<QuestReceiveResult>> claim;

    /// <summary>
    /// The default looks the client up at each claim, not here, so a bar can be built before the
    /// client exists; with no client nothing is sent.
    /// </summary>
    public PvPQuestBar(Action<QuestReceiveRequest, Action<QuestReceiveResult>>? claim = null) =>
        this.claim = claim ?? ((r, answer) => NetClientManager.Instance?.RequestQuestReceiveReward(r, answer, null));

    public Quest? Quest { get; private set; }
    public bool ReceiveButtonInteractable { get; private set; }
    public string ProgressText { get; private set; } = "";
    public string RewardText { get; private set; } = "";
    public string DescriptionText { get; private set; } = "";

    public void SetValue(Quest quest)
    {
        NetLocalDBManager? db = NetLocalDBManager.Instance;
        // Leaves before any property is written, so the bar keeps its former quest as a whole when
        // the table or its entry is missing.
        if (db is null || !db.QuestBases.TryGetValue(quest.QuestType, out QuestBase? row))
        {
            Log.Warn("PvP quest row: no quest table entry for type " + quest.QuestType.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Quest = quest;
        bool done = db.IsDone(quest);
        ReceiveButtonInteractable = done && !quest.HasReceivedReward;
        // Received is tested before done, because a claimed quest can still count as done. An open
        // one shows its count, such as "[3/10]".
        ProgressText = quest.HasReceivedReward ? ReceivedText
            : done ? ClaimText
            : "[" + quest.CurrentCount.ToString(CultureInfo.InvariantCulture) + "/" + row.MaxCount.ToString(CultureInfo.InvariantCulture) + "]";
        RewardText = "+" + row.QuestRewardCount.ToString("n0", CultureInfo.InvariantCulture);
        string key = "QuestType_" + EnumName.ToName<EQuestType>(row.QuestId);
        DescriptionText = Localization.TryGet(key, out string pattern) ? ModeTexts.SafeFormat(pattern, row.MaxCount) : "";
    }

    public void ClickReceive()
    {
        if (Quest is not { HasReceivedReward: false } quest || !ReceiveButtonInteractable) return;
        // Must come before the claim: a second click then stops at the guard above, and an answer
        // that arrives within the call isn't overwritten.
        ReceiveButtonInteractable = false;
        claim(new QuestReceiveRequest { QuestId = quest.Id }, answer =>
        {
            if (answer.Quest is { } updated) SetValue(updated);
        });
    }
}

/// <summary>One season reward of PvP, by score tier or by ranking position, claimable once when earned.</summary>
public sealed class PvPRewardBar
{
    private readonly Action<PvPReceiveRewardRequest, Action<PvPReceiveRewardResult?>> claim;

    public PvPRewardBar(EPvPRewardType type, Action<PvPReceiveRewardRequest, Action<PvPReceiveRewardResult?>>? claim = null)
    {
        PvPRewardType = type;
        this.claim = claim ?? ((r, answer) => NetClientManager.Instance?.RequestPvPReceiveReward(r, answer, null));
    }

    public EPvPRewardType PvPRewardType { get; }
    public PvPReward? PvPReward { get; private set; }
    public string ProgressText { get; private set; } = "";
    public string RankingText { get; private set; } = "";
    public string RewardText { get; private set; } = "";
    public bool RewardButtonInteractable { get; private set; }

    public void SetValue(PvPReward value)
    {
        PvPReward = value;
        // The type's number is the bit index in both masks, so one PvPReward record carries the
        // state of several reward types. Renumbering the enum would change which bits are read.
        int bit = (int)PvPRewardType;
        bool cleared = BitHelper.IsBitSet(value.HasCleared, bit);
        bool received = BitHelper.IsBitSet(value.HasReceived, bit);
        NetLocalDBManager? db = NetLocalDBManager.Instance;
        bool byScore = PvPRewardType == EPvPRewardType.TierByScore;
        // A previous score or rank of 0 means the player was unranked, which leaves the reward
        // text empty.
        bool ranked = byScore ? value.PreviousScore != 0 : value.PreviousRank != 0;
        if (ranked)
        {
            RankingText = byScore
                ? Localization.Get("PvPTierByScore_" + value.TierByScore.ToString(CultureInfo.InvariantCulture))
                : ModeTexts.SafeFormat(Localization.Get("RankFormat"), value.PreviousRank);
            PvPRewardBase? row = db?.GetPvPRewardBase(PvPRewardType, byScore ? value.TierByScore : value.TierByPosition);
            RewardText = row is null ? "" : "+" + row.RewardCount.ToString("n0", CultureInfo.InvariantCulture);
        }
        else
        {
            RankingText = Localization.Get(PvPTexts.UnRanked);
            RewardText = "";
        }
        // Not cleared outranks received, so a received bit without its cleared bit still reads as
        // in progress.
        ProgressText = Localization.Get(!cleared ? "PvPRewardOnProgress" : received ? "PvPRewardReceived" : "PvPRewardAvailable");
        RewardButtonInteractable = cleared && !received;
    }

    public void ClickReward()
    {
        if (PvPReward is not { } reward || !RewardButtonInteractable) return;
        RewardButtonInteractable = false;
        claim(new PvPReceiveRewardRequest { PvPRewardId = reward.Id, PvPRewardType = (int)PvPRewardType }, answer =>
        {
            // Unlike a quest's answer, this one may itself be null; the row then stays as the
            // click left it.
            if (answer?.PvPReward is { } updated) SetValue(updated);
        });
    }
}
