/*
 * Turns the guild's stored raid state into one chosen boss and what the player can do with it. The
 * list answer runs onList, which opens the bars and selects a group; SelectBar, StepLeft and
 * StepRight change Difficulty and SubDifficulty, and refresh derives Index, texts, price and
 * ranking from them. ClickEnter then sends a claim or an entry request for that Index, and a
 * granted entry passes the boss row and its HP to the battle through SideModeEntry. Boss, fight
 * and claim data are read from NetLocalDBManager at each use, so the ladder depends on an answered
 * list request.
 */
using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>What the guild raid lobby asks of the server.</summary>
public interface IGuildRaidLobbyRequests
{
    /// <summary>The ladder's bosses, fights and claims, stored before the answer.</summary>
    void List(GuildRaidBossListRequest request, Action onAnswer);
    void Enter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult> onAnswer);
    void ReceiveReward(GuildRaidBossReceiveRewardRequest request, Action<GuildRaidBossReceiveRewardResult> onAnswer);
    void DamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult> onAnswer);
}

public sealed class NetGuildRaidLobbyRequests : IGuildRaidLobbyRequests
{
    public static readonly NetGuildRaidLobbyRequests Instance = new();
    /// <summary>
    /// Without a client the requests below do nothing and the callback never runs, so a button
    /// locked while waiting stays locked until showPrice runs again.
    /// </summary>
    private static NetClientManager? Net => NetClientManager.Instance;
    public void List(GuildRaidBossListRequest request, Action onAnswer) => Net?.RequestGuildRaidBossList(request, _ => onAnswer(), null);
    public void Enter(GuildRaidBossEnterRequest request, Action<RaidBossEnterResult> onAnswer) => Net?.RequestGuildRaidBossEnter(request, onAnswer, null);
    public void ReceiveReward(GuildRaidBossReceiveRewardRequest request, Action<GuildRaidBossReceiveRewardResult> onAnswer) =>
        Net?.RequestGuildRaidBossReceiveReward(request, onAnswer, null);
    public void DamageRank(GuildRaidBossDamageRankRequest request, Action<UserStageRankResult> onAnswer) =>
        Net?.RequestGuildRaidBossDamageRank(request, onAnswer, null);
}

/// <summary>One bar of the guild raid ladder: a group's boss, its level, reward and whether it is still to be fought.</summary>
public sealed class GuildRaidBossBar
{
    public bool IsShown { get; internal set; }
    public bool IsOn { get; internal set; }
    public string TitleText { get; private set; } = "";
    public string DropItemTypeText { get; private set; } = "";
    public string RewardCurrencyText { get; private set; } = "";
    public string DropItemQualityText { get; private set; } = "";
    public string DateText { get; private set; } = "";
    public string KeyText { get; private set; } = "";

    /// <summary>
    /// Some texts hold something other than their names say: DropItemTypeText is the row's
    /// difficulty and DateText the boss's state. A null boss reads as cleared, like a slain one,
    /// and a row without a map gets an empty title.
    /// </summary>
    public void SetValue(GuildRaidBossBase row, GuildRaidBoss? boss)
    {
        DropItemTypeText = row.Difficulty.ToString("n0", CultureInfo.InvariantCulture);
        RewardCurrencyText = row.CurrencyCount.ToString("n0", CultureInfo.InvariantCulture);
        DropItemQualityText = "-";
        DateText = Localization.Get(boss is { Hp: > 0 } ? "Challengeable" : "Cleared");
        TitleText = row.MapMonsterRelation is { } map ? Localization.Get(((EMapType)map.MapType).ToName()) : "";
        KeyText = GuildRaidLobby.KeyLabel(row.Index);
    }
}

/// <summary>
/// The guild raid tab of the side-mode hub: a ladder of 60 bosses (6 groups of 10) the guild kills in order. The
/// lobby opens on the last slain boss of the current group; the player steps on within a group only past slain
/// bosses. The first two fights of a boss are free, later ones cost gems; a slain boss's guild points are claimed once.
/// </summary>
public sealed class GuildRaidLobby
{
    public const int Groups = 6;
    public const int PerGroup = 10;

    private readonly InGameManager igm;
    private readonly IGuildRaidLobbyRequests requests;
    private int prevBarIndex;

    public GuildRaidLobby(InGameManager igm, IGuildRaidLobbyRequests? requests = null)
    {
        this.igm = igm;
        this.requests = requests ?? NetGuildRaidLobbyRequests.Instance;
    }

    public RankingItem[] DamageRows { get; } = RankingItem.HiddenRaidRows();
    public RankingItem MyDamageRankBar { get; } = new();
    /// <summary>Bar i stands for group i; only groups up to the chosen one are open.</summary>
    public bool[] BarOpen { get; } = new bool[Groups];
    public GuildRaidBossBar[] Bars { get; } = [new(), new(), new(), new(), new(), new()];
    public string PriceText { get; private set; } = "";
    public GuildRaidBasePanelManager? BattlePanel { get; set; }
    public Action? HideHub { get; set; }
    public Func<ECharacterType, string> BossName { get; set; } = type => type.ToString();
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public int Difficulty { get; private set; }
    public int SubDifficulty { get; private set; }
    public int Index { get; private set; }
    public GuildRaidBossBase? GuildRaidBossBase { get; private set; }
    /// <summary>
    /// The HP from the entry answer, handed to the fight; the percentage shown in the lobby comes
    /// from the stored boss list instead.
    /// </summary>
    public double CurrentHp { get; private set; }
    public string DifficultyText { get; private set; } = "";
    public string TimeLeftText { get; private set; } = "";
    public string PercentageText { get; private set; } = "";
    public string ChallengeCountText { get; private set; } = "";
    public int GemPrice { get; private set; }
    public bool PriceShown { get; private set; }
    public bool EnterShowsClaim { get; private set; }
    public bool EnterInteractable { get; private set; } = true;
    public bool LeftInteractable { get; private set; }
    public bool RightInteractable { get; private set; } = true;

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;

    /// <summary>"group - boss" from 1 (key 0 reads 1 - 1, key 59 reads 6 - 10).</summary>
    public static string KeyLabel(int key) =>
        (key / PerGroup + 1).ToString(CultureInfo.InvariantCulture) + " - " + (key % PerGroup + 1).ToString(CultureInfo.InvariantCulture);

    public void RequestGuildRaidBossList()
    {
        UserDataObscured? user = Db?.UserData;
        requests.List(new GuildRaidBossListRequest { GuildMemberId = user?.GuildMemberId ?? "", GuildName = user?.GuildName ?? "" }, onList);
    }

    private void onList()
    {
        TimeLeftText = ResetTimeLeft(Db?.WeeklyResetTime ?? default, Now());
        int current = FirstLiving(0, Groups * PerGroup);
        // Every boss slain: the ladder's last boss stays chosen.
        if (current < 0) current = Groups * PerGroup - 1;
        // Bars open up to the group of the first living boss: with key 23 next to fall, bars 0 to
        // 2 open and 3 to 5 are hidden.
        for (int i = 0; i < Groups; i++)
        {
            BarOpen[i] = i <= current / PerGroup;
            if (BarOpen[i]) ShowBar(i, GroupKey(i));
            else Bars[i].IsShown = false;
        }
        SelectBar(current / PerGroup);
    }

    /// <summary>Group <paramref name="t"/>: the first living boss of it, or one below it in the current group.</summary>
    public void SelectBar(int t)
    {
        if ((uint)t >= Groups) return;
        prevBarIndex = t;
        // With every boss slain FirstLiving gives -1, which becomes 0 here; the last group then
        // differs from the current one, so key 59 stays chosen.
        int current = Math.Max(0, FirstLiving(0, Groups * PerGroup));
        int key = GroupKey(t);
        for (int i = 0; i < Groups; i++) Bars[i].IsOn = i == t;
        Difficulty = key / PerGroup;
        SubDifficulty = key % PerGroup;
        // In the current group the choice falls back one, onto a boss already slain: first living
        // key 23 gives SubDifficulty 3, then 2, so Index 22. At key 20 the group has nothing
        // before it, and the living boss itself is chosen.
        if (current / PerGroup == Difficulty && SubDifficulty != 0) SubDifficulty--;
        refresh();
    }

    public void StepLeft()
    {
        if (SubDifficulty == 0) return;
        SubDifficulty--;
        refresh();
    }

    public void StepRight()
    {
        // Index still holds the boss on show, and it has to be down before the next one can be
        // seen. A boss absent from the list does not block the step.
        if (SubDifficulty == PerGroup - 1 || Boss(Index) is { Hp: > 0 }) return;
        SubDifficulty++;
        refresh();
    }

    /// <summary>
    /// Has to run after each change of the selection. Index is set first because the lookups below
    /// use it, and GuildRaidBossBase comes before the percentage because FullHp reads its
    /// difficulty.
    /// </summary>
    private void refresh()
    {
        Index = Difficulty * PerGroup + SubDifficulty;
        // These two flags go off at the ladder's ends alone; at a group's edge, or in front of a
        // living boss, StepLeft and StepRight do the refusing themselves.
        LeftInteractable = !(Difficulty == 0 && SubDifficulty == 0);
        RightInteractable = !(Difficulty == Groups - 1 && SubDifficulty == PerGroup - 1);
        DifficultyText = KeyLabel(Index);
        GuildRaidBossBase = Db?.GuildRaidBossBases.GetValueOrDefault(Index);
        ChallengeCountText = ModeTexts.SafeFormat(Localization.Get("ChallengeCount"), Fights(Index));
        float fill = (float)Math.Clamp((Boss(Index)?.Hp ?? 0) / FullHp, 0, 1);
        PercentageText = (fill * 100f).ToString("0.##", CultureInfo.InvariantCulture) + "%";
        showPrice();
        showDamageRank();
        // Overwrites the group's bar with the chosen boss, so the bar follows the steps instead of
        // staying on the group's first living boss.
        ShowBar(Difficulty, Index);
    }

    // The group's boss: its first living one, or its last when all are slain.
    private static int GroupKey(int group)
    {
        int key = FirstLiving(group * PerGroup, PerGroup);
        return key < 0 ? group * PerGroup + PerGroup - 1 : key;
    }

    private void ShowBar(int bar, int key)
    {
        // Without a table row the bar is left exactly as it was, shown or hidden.
        if ((uint)bar >= Groups || Db?.GuildRaidBossBases.GetValueOrDefault(key) is not { } row) return;
        Bars[bar].SetValue(row, Boss(key));
        Bars[bar].IsShown = true;
    }

    /// <summary>
    /// Falls back to 1 without a row, which keeps the divisions by it defined.
    /// </summary>
    private double FullHp => GuildRaidBossBase is { } row ? SideModeSpawner.RaidBossMaxHitPoint(row.Difficulty, SideModeSpawner.GuildRaidHitPointAmp) : 1;
    /// <summary>
    /// Needs at least one counted fight, so a boss that fell without one offers a claim button that
    /// cannot be pressed.
    /// </summary>
    private bool CanClaim => Boss(Index) is { Hp: <= 0 } && !Claimed(Index) && Fights(Index) > 0;

    private void showPrice()
    {
        // A missing boss lands here too, not just a slain one; CanClaim is then false and the
        // button stays disabled.
        EnterShowsClaim = Boss(Index) is not { Hp: > 0 };
        if (EnterShowsClaim)
        {
            PriceShown = false;
            EnterInteractable = CanClaim;
            return;
        }
        GemPrice = FormularManager.GetGuildRaidBossPrice(Fights(Index));
        // A price of 1 or less counts as free: it is zeroed, hidden, and skips the gem check in
        // ClickEnter.
        if (GemPrice <= 1) GemPrice = 0;
        PriceShown = GemPrice > 0;
        PriceText = GemPrice.ToString("n0", CultureInfo.InvariantCulture);
        EnterInteractable = true;
    }

    private void showDamageRank()
    {
        // Remembers which boss was asked for: if the player has stepped on before the answer
        // arrives, the page is dropped rather than shown under another boss. It also means FullHp
        // in the callback belongs to the same boss.
        int key = Index;
        var request = new GuildRaidBossDamageRankRequest { GuildName = Db?.Guild?.Name ?? "", Index = key, From = 0, Count = DamageRows.Length };
        requests.DamageRank(request, page =>
        {
            if (key != Index) return;
            RankingItem.FillRaidPage(DamageRows, MyDamageRankBar, page, FullHp);
        });
    }

    /// <summary>The weekly reset's distance in its largest unit; empty once passed.</summary>
    public static string ResetTimeLeft(DateTime reset, DateTime now)
    {
        // The largest unit that reaches 1 wins and the rest is cut off: 47 hours reads as 1 day,
        // 90 minutes as 1 hour.
        TimeSpan left = reset - now;
        if (left <= TimeSpan.Zero) return "";
        if (left.Days >= 1) return ModeTexts.SafeFormat(Localization.Get("TimeLeftDay"), (int)left.TotalDays);
        if (left.Hours >= 1) return ModeTexts.SafeFormat(Localization.Get("TimeLeftHour"), (int)left.TotalHours);
        if (left.Minutes >= 1) return ModeTexts.SafeFormat(Localization.Get("TimeLeftMinute"), (int)left.TotalMinutes);
        return ModeTexts.SafeFormat(Localization.Get("TimeLeftSecond"), (int)left.TotalSeconds);
    }

    public void ClickEnter()
    {
        if (!EnterInteractable || GuildRaidBossBase is null) return;
        UserDataObscured? user = Db?.UserData;
        // The claim is tried first, since a slain boss cannot be entered. Both paths lock the
        // button before sending, so a second tap does not send the request twice.
        if (CanClaim)
        {
            EnterInteractable = false;
            requests.ReceiveReward(new GuildRaidBossReceiveRewardRequest
            {
                GuildMemberId = user?.GuildMemberId ?? "", GuildName = Db?.Guild?.Name ?? "", Index = Index,
            }, onClaim);
            return;
        }
        if (EnterShowsClaim || Boss(Index) is not { } boss) return;
        // Without a CurrencyManager the check is skipped and the request still goes out.
        if (GemPrice > 0 && CurrencyManager.Instance is { } wallet && !wallet.HasEnoughCurrency(ECurrencyType.Gem, GemPrice, true)) return;
        EnterInteractable = false;
        requests.Enter(new GuildRaidBossEnterRequest { GuildMemberId = user?.GuildMemberId ?? "", GuildRaidBossId = boss.Id, Difficulty = Index }, onEnter);
    }

    /// <summary>
    /// The entry's answer is not coming (the login that ends the side modes dropped it, or it went with the lost
    /// session): the entry can be tapped again.
    /// </summary>
    public void ForgetPendingEntry() => showPrice();

    /// <summary>
    /// Unlocks the button whatever the answer, so a refused entry can be tried again. The HP is
    /// taken from the answer because other fights may have lowered it since the list was loaded.
    /// </summary>
    private void onEnter(RaidBossEnterResult answer)
    {
        EnterInteractable = true;
        if (!RaidLobbyAnswers.EnterGranted(answer, RequestGuildRaidBossList)) return;
        CurrentHp = answer.CurrentHp;
        enter();
    }

    /// <summary>
    /// A refused claim leaves the button usable for another try; a granted one locks it again after
    /// the alert.
    /// </summary>
    private void onClaim(GuildRaidBossReceiveRewardResult answer)
    {
        EnterInteractable = true;
        if (!RaidLobbyAnswers.ClaimGranted(answer.ServerResponse)) return;
        RaidLobbyAnswers.AlertText(ModeTexts.SafeFormat(Localization.Get("GuildCoinObtained"), answer.GuildPoint));
        EnterInteractable = false;
    }

    private void enter()
    {
        if (GuildRaidBossBase is not { } row) return;
        RaidEntry.LeaveNormalStage(igm);
        // SideModeEntry is filled before RaidEntry.Enter starts the mode, and the battle panel
        // later reads this row's Index to name the boss in its report.
        igm.SideModeEntry.GuildRaidBoss = row;
        igm.SideModeEntry.GuildRaidCurrentHp = CurrentHp;
        RaidEntry.Enter(igm, GameMode.GuildRaid, row, BattlePanel, BossName, HideHub);
    }

    /// <summary>
    /// The unsigned cast lets one comparison reject negative keys as well as those past the end.
    /// With no data these three lookups give null, 0 and false.
    /// </summary>
    private static GuildRaidBoss? Boss(int key) => Db?.GuildRaidBosses is { } b && (uint)key < (uint)b.Count ? b[key] : null;
    private static long Fights(int key) => Db?.GuildRaidBossCount is { } c && (uint)key < (uint)c.Count ? c[key] : 0;
    private static bool Claimed(int key) => Db?.GuildRaidBossReward is { } r && (uint)key < (uint)r.Count && r[key];

    /// <summary>
    /// Returns the lowest living key in the range, or -1. Missing bosses count as not living, so an
    /// empty list gives the same -1 as a fully slain ladder.
    /// </summary>
    private static int FirstLiving(int from, int count)
    {
        for (int k = from; k < from + count; k++)
            if (Boss(k) is { Hp: > 0 }) return k;
        return -1;
    }
}
