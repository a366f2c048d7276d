using System.Globalization;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Modes;

/// <summary>What the world raid lobby asks of the server.</summary>
public interface IWorldRaidLobbyRequests
{
    /// <summary>The live bosses, the fights per boss key and the claims per boss key, stored before the answer.</summary>
    void List(Action onAnswer);
    void Enter(int bossKey, Action<RaidBossEnterResult> onAnswer);
    void ReceiveReward(int bossKey, Action<WorldRaidBossReceiveRewardResult> onAnswer);
    void DamageRank(int bossKey, Action<UserStageRankResult> onAnswer);
}

public sealed class NetWorldRaidLobbyRequests : IWorldRaidLobbyRequests
{
    public static readonly NetWorldRaidLobbyRequests Instance = new();
    private static NetClientManager? Net => NetClientManager.Instance;
    public void List(Action onAnswer) => Net?.RequestWorldRaidBossList(null, _ => onAnswer(), null);
    public void Enter(int bossKey, Action<RaidBossEnterResult> onAnswer) => Net?.RequestWorldRaidBossEnter(bossKey, onAnswer, null);
    public void ReceiveReward(int bossKey, Action<WorldRaidBossReceiveRewardResult> onAnswer) => Net?.RequestWorldRaidBossReceiveReward(bossKey, onAnswer, null);
    public void DamageRank(int bossKey, Action<UserStageRankResult> onAnswer) =>
        Net?.RequestWorldRaidBossDamageRank(new WorldRaidBossDamageRankRequest { Index = bossKey, From = 0, Count = RankingItem.RaidPageSize }, onAnswer, null);
}

/// <summary>One bar of the world boss list.</summary>
public sealed class WorldRaidBossBar
{
    public WorldRaidBoss? WorldRaidBoss { get; private set; }
    public bool IsShown { get; internal set; }
    public bool IsOn { get; internal set; }
    public string DropItemTypeText { get; private set; } = "";
    public string RewardCurrencyText { get; private set; } = "";
    public string DropItemQualityText { get; private set; } = "";
    public string DateText { get; private set; } = "";

    public void SetValue(GuildRaidBossBase row, WorldRaidBoss boss)
    {
        WorldRaidBoss = boss;
        DropItemTypeText = row.Difficulty.ToString("n0", CultureInfo.InvariantCulture);
        long points = (long)FormularManager.GetReturnCharacterPoint(row.Difficulty) * ServerMessage.RaidBossRewardAmp;
        RewardCurrencyText = NumberFormatter.ToBigNumber(points, "#.##");
        int group = Math.Min(6, row.Index / 10 + 1);
        DropItemQualityText = group is >= 1 and <= 4
            ? "[" + Localization.Get("ItemRarity" + (group - 1).ToString(CultureInfo.InvariantCulture)) + "~"
              + Localization.Get("ItemRarity" + group.ToString(CultureInfo.InvariantCulture)) + "]"
            : "";
        DateText = Localization.Get(boss.Hp > 0 ? "Challengeable" : "Cleared");
    }
}

/// <summary>
/// The world raid tab of the side-mode hub: one bar per live world boss, the chosen boss's time left and hit points,
/// its damage ranking, and one button that enters a fight for a key or, after the boss fell, claims its reward.
/// The fights and claims per boss are kept by boss key; a key past the server's lists reads as none.
/// </summary>
public sealed class WorldRaidLobby
{
    public const int BarCount = 6;
    public static readonly TimeSpan BossLife = TimeSpan.FromHours(12);

    private readonly InGameManager igm;
    private readonly IWorldRaidLobbyRequests requests;
    private int prevBarIndex;
    private int index;

    public WorldRaidLobby(InGameManager igm, IWorldRaidLobbyRequests? requests = null)
    {
        this.igm = igm;
        this.requests = requests ?? NetWorldRaidLobbyRequests.Instance;
        for (int i = 0; i < BarCount; i++) Bars[i] = new WorldRaidBossBar();
    }

    public WorldRaidBossBar[] Bars { get; } = new WorldRaidBossBar[BarCount];
    public RankingItem[] DamageRows { get; } = RankingItem.HiddenRaidRows();
    public RankingItem MyDamageRankBar { get; } = new();
    public WorldRaidBasePanelManager? BattlePanel { get; set; }
    public Action? HideHub { get; set; }
    /// <summary>The claimed reward as cards for the card-reveal popup (the economy screens plug in here).</summary>
    public Action<GachaResultWrapper>? ShowBossLoot { get; set; }
    public Func<ECharacterType, string> BossName { get; set; } = type => type.ToString();
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public GuildRaidBossBase? GuildRaidBossBase { get; private set; }
    public double CurrentHp { get; private set; }
    public int Index => index;
    public string TimeLeftText { get; private set; } = "";
    public float HpFill { get; private set; }
    public string PercentageText { get; private set; } = "";
    public bool EnterInteractable { get; private set; } = true;
    public bool EnterShowsClaim { get; private set; }

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;
    private WorldRaidBoss? Selected => Find(index);

    public void RequestWorldRaidBossList() => requests.List(setListBars);

    private void setListBars()
    {
        IReadOnlyList<WorldRaidBoss> bosses = Db?.WorldRaidBosses ?? [];
        OrderedDictionary<int, GuildRaidBossBase>? rows = Db?.GuildRaidBossBases;
        int shown = 0;
        for (int p = 0; p < Bars.Length; p++)
        {
            WorldRaidBossBar bar = Bars[p];
            bar.IsOn = false;
            if (p < bosses.Count && rows is not null && rows.TryGetValue((int)bosses[p].Index, out GuildRaidBossBase? row))
            {
                bar.SetValue(row, bosses[p]);
                bar.IsShown = true;
                shown = p + 1;
            }
            else bar.IsShown = false;
        }
        // No boss on the remembered bar (a shorter list): the first bar, or nothing to choose.
        if (prevBarIndex >= shown) prevBarIndex = 0;
        if (shown == 0)
        {
            GuildRaidBossBase = null;
            EnterInteractable = false;
            TimeLeftText = "";
            return;
        }
        SelectBar(prevBarIndex);
    }

    public void SelectBar(int t)
    {
        if ((uint)t >= (uint)Bars.Length || Bars[t].WorldRaidBoss is not { } boss) return;
        foreach (WorldRaidBossBar b in Bars) b.IsOn = false;
        Bars[t].IsOn = true;
        prevBarIndex = t;
        index = (int)boss.Index;
        TimeLeftText = TimeLeft(boss.CreationDate, UtcNow());
        showDamageRank();
        GuildRaidBossBase = Db?.GuildRaidBossBases.GetValueOrDefault(index);
        showPrice();
        setBossHp();
    }

    /// <summary>The time a boss created at <paramref name="creationTicks"/> has left, in its largest unit.</summary>
    public static string TimeLeft(long creationTicks, DateTime utcNow)
    {
        TimeSpan left = new DateTime(Math.Clamp(creationTicks, 0, DateTime.MaxValue.Ticks - BossLife.Ticks), DateTimeKind.Utc) + BossLife - utcNow;
        if (left <= TimeSpan.Zero) return "";
        if (left.Hours >= 12) return ModeTexts.SafeFormat(Localization.Get("TimeLeftHour"), 12);
        if (left.Hours >= 1) return ModeTexts.SafeFormat(Localization.Get("TimeLeftHour"), left.Hours);
        if (left.Minutes >= 1) return ModeTexts.SafeFormat(Localization.Get("TimeLeftMinute"), left.Minutes);
        return ModeTexts.SafeFormat(Localization.Get("TimeLeftSecond"), left.Seconds);
    }

    private double FullHp => GuildRaidBossBase is { } row ? SideModeSpawner.RaidBossMaxHitPoint(row.Difficulty, SideModeSpawner.WorldRaidHitPointAmp) : 1;

    private bool CanClaim => Selected is { Hp: <= 0 } && !Claimed(index) && Fights(index) > 0;

    private void showPrice()
    {
        EnterShowsClaim = Selected is { Hp: <= 0 };
        EnterInteractable = !EnterShowsClaim || CanClaim;
    }

    private void setBossHp()
    {
        HpFill = (float)Math.Clamp((Selected?.Hp ?? 0) / FullHp, 0, 1);
        PercentageText = (HpFill * 100f).ToString("0.#", CultureInfo.InvariantCulture) + "%";
    }

    private void showDamageRank()
    {
        int key = index;
        requests.DamageRank(key, page =>
        {
            if (key != index) return; // an answer for a boss no longer chosen
            RankingItem.FillRaidPage(DamageRows, MyDamageRankBar, page, FullHp);
        });
    }

    public void ClickEnter()
    {
        if (GuildRaidBossBase is null || !EnterInteractable) return;
        if (CanClaim)
        {
            EnterInteractable = false;
            requests.ReceiveReward(index, onClaimAnswer);
            return;
        }
        if (EnterShowsClaim) return;
        if (CurrencyManager.Instance is { } wallet && !wallet.HasEnoughCurrency(ECurrencyType.WorldRaidKey, 1, true)) return;
        EnterInteractable = false;
        requests.Enter(index, onEnterAnswer);
    }

    /// <summary>
    /// The entry's answer is not coming (the login that ends the side modes dropped it, or it went with the lost
    /// session): the entry can be tapped again.
    /// </summary>
    public void ForgetPendingEntry() => showPrice();

    private void onEnterAnswer(RaidBossEnterResult answer)
    {
        EnterInteractable = true;
        if (!RaidLobbyAnswers.EnterGranted(answer, RequestWorldRaidBossList)) return;
        CurrentHp = answer.CurrentHp;
        enter();
    }

    private void onClaimAnswer(WorldRaidBossReceiveRewardResult answer)
    {
        EnterInteractable = true;
        if (!RaidLobbyAnswers.ClaimGranted(answer.ServerResponse)) return;
        // Currency alone is a reward too: it is shown, and the button stays off either way.
        List<GachaResult> cards = InGameManager.BossLootCards(answer.NewItems ?? [], answer.ItemPoint, answer.CharPoint);
        if (answer.Gem > 0) cards.Add(new GachaResult { ItemId = -1, ItemType = (long)EItemType.Gem, Count = (int)Math.Min(int.MaxValue, answer.Gem) });
        if (cards.Count > 0) ShowBossLoot?.Invoke(new GachaResultWrapper { HasSufficientCurrency = true, GachaResults = cards });
        EnterInteractable = false;
    }

    private void enter()
    {
        if (GuildRaidBossBase is not { } row) return;
        RaidEntry.LeaveNormalStage(igm);
        igm.SideModeEntry.WorldRaidBoss = row;
        igm.SideModeEntry.WorldRaidCurrentHp = CurrentHp;
        RaidEntry.Enter(igm, GameMode.WorldRaid, row, BattlePanel, BossName, HideHub);
    }

    private WorldRaidBoss? Find(int key)
    {
        IReadOnlyList<WorldRaidBoss>? bosses = Db?.WorldRaidBosses;
        if (bosses is null) return null;
        for (int i = 0; i < bosses.Count; i++)
            if (bosses[i].Index == key) return bosses[i];
        return null;
    }

    private static long Fights(int key) => Db?.WorldRaidBossCount is { } c && (uint)key < (uint)c.Count ? c[key] : 0;
    private static bool Claimed(int key) => Db?.WorldRaidBossReward is { } r && (uint)key < (uint)r.Count && r[key];
}
