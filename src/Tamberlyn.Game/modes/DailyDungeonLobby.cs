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

/// <summary>What the daily dungeon lobby asks of the server.</summary>
public interface IDungeonLobbyRequests
{
    /// <summary>The server's clock (UTC ticks); the answer also stores a fresh user record.</summary>
    void ServerTime(Action<long> onAnswer);
    void Enter(DungeonEnterRequest request, Action<EServerResponse> onAnswer);
}

/// <summary>The lobby's requests over the game's connection.</summary>
public sealed class NetDungeonLobbyRequests : IDungeonLobbyRequests
{
    public static readonly NetDungeonLobbyRequests Instance = new();
    public void ServerTime(Action<long> onAnswer) => NetClientManager.Instance?.RequestDungeonGetServerTime(null, onAnswer, null);
    public void Enter(DungeonEnterRequest request, Action<EServerResponse> onAnswer) => NetClientManager.Instance?.RequestDungeonEnter(request, onAnswer, null);
}

/// <summary>One weekday bar of the lobby: the reward of the step it shows and the item quality.</summary>
public sealed class DungeonBarView
{
    public DungeonBarView(DayOfWeek day) => DayOfWeek = day;
    public DayOfWeek DayOfWeek { get; }
    public bool IsOn { get; internal set; }
    /// <summary>Today's bar (and every bar on Sunday) is bright.</summary>
    public bool IsActive { get; internal set; }
    public string RewardCurrencyText { get; internal set; } = "";
    public string DropItemQualityText { get; internal set; } = "";
    /// <summary>The currency the bar's dungeon pays.</summary>
    public ECurrencyType CurrencyType { get; internal set; } = ECurrencyType.Gem;
}

/// <summary>
/// The daily tab of the side-mode hub: one dungeon per weekday, Monday to Saturday, in 5 difficulties of 7 steps each,
/// unlocked one after the other. Today's dungeon costs a key; another weekday's a key and gems, except on Sunday when
/// every weekday is open for a key. "Today" is the server's clock in the device's time zone.
/// </summary>
public sealed class DailyDungeonLobby
{
    public const int Difficulties = 5;
    public const int SubDifficulties = 7;
    private static readonly string[] DayNames = ["Sunday", "Monday", "Tuesday", "Wednesday", "Thursday", "Friday", "Saturday"];

    private readonly InGameManager igm;
    private readonly IDungeonLobbyRequests requests;
    private DateTime localTime;

    public DailyDungeonLobby(InGameManager igm, IDungeonLobbyRequests? requests = null)
    {
        this.igm = igm;
        this.requests = requests ?? NetDungeonLobbyRequests.Instance;
        for (int k = 0; k < Bars.Length; k++) Bars[k] = new DungeonBarView((DayOfWeek)(k + 1));
    }

    /// <summary>Monday to Saturday, in that order.</summary>
    public DungeonBarView[] Bars { get; } = new DungeonBarView[6];

    /// <summary>The device's time zone ("today" is the server's time there).</summary>
    public TimeZoneInfo TimeZone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The battle panel the fight opens (the hub wires it).</summary>
    public DungeonBasePanelManager? BattlePanel { get; set; }

    /// <summary>Hides the hub when the fight starts (the hub plugs in here).</summary>
    public Action? HideHub { get; set; }

    /// <summary>The boss's shown name by its kind (the hub's names).</summary>
    public Func<ECharacterType, string> BossName { get; set; } = type => type.ToString();

    /// <summary>The step's shown label (the hub's labels).</summary>
    public Func<int, int, string> DifficultyLabel { get; set; } = (d, s) => (d + 1).ToString(CultureInfo.InvariantCulture) + "-" + (s + 1).ToString(CultureInfo.InvariantCulture);

    public DayOfWeek DayOfWeek { get; private set; } = DayOfWeek.Monday;
    public DayOfWeek Today => localTime.DayOfWeek;
    public int Difficulty { get; private set; }
    public int SubDifficulty { get; private set; }
    public int SavedDifficulty { get; private set; }
    public int SavedSubDifficulty { get; private set; }
    public DungeonBase? CurrentDungeonBase { get; private set; }
    public int GemPrice { get; private set; }
    public bool PriceShown { get; private set; }
    public string PriceText { get; private set; } = "";
    public float LockAlpha { get; private set; }
    public bool LeftInteractable { get; private set; }
    public bool RightInteractable { get; private set; } = true;
    public bool EnterInteractable { get; private set; } = true;
    public string DungeonNameText { get; private set; } = "";
    public string DescText { get; private set; } = "";
    public string BossNameText { get; private set; } = "";
    public string DifficultyText { get; private set; } = "";
    public ECharacterType Boss { get; private set; }

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;
    private long ClearStatus => Db?.UserData.DungeonClearStatus ?? 0;

    /// <summary>The furthest unlocked step (D, S) of a weekday: the two decimal digits at 100^weekday.</summary>
    public static (int Difficulty, int Sub) ClearPair(long status, DayOfWeek day)
    {
        long scale = 1;
        for (int i = 0; i < (int)day; i++) scale *= 100;
        long pair = Math.Abs(status / scale % 100);
        return ((int)(pair / 10), (int)(pair % 10));
    }

    /// <summary>Step (d, s) is open when below the furthest unlocked difficulty, or on it up to its sub-difficulty.</summary>
    public static bool IsUnlocked(int d, int s, int savedD, int savedS) => d < savedD || (d == savedD && s <= savedS);

    /// <summary>The reward shown for step (d, s): the previous difficulty's amount plus a share of the rise to this one.</summary>
    public static long RewardAmount(DungeonBase cur, DungeonBase? prev, int d, int s)
    {
        long baseCount = d > 0 && prev is not null ? prev.CurrencyCount : 0;
        long span = cur.CurrencyCount - baseCount;
        return baseCount + span / (SubDifficulties - Math.Clamp(s, 0, SubDifficulties - 1));
    }

    /// <summary>Asks the server's clock; the answer re-marks today and re-chooses the step.</summary>
    public void Refresh() => requests.ServerTime(OnServerTime);

    public void OnServerTime(long ticks)
    {
        localTime = TimeZoneInfo.ConvertTimeFromUtc(new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc), TimeZone);
        DayOfWeek today = localTime.DayOfWeek;
        DungeonBarView? on = null;
        for (int k = 0; k < Bars.Length; k++)
        {
            DungeonBarView bar = Bars[k];
            bar.IsActive = today == DayOfWeek.Sunday || bar.DayOfWeek == today;
            if (bar.DayOfWeek == today) on = bar;
        }
        SelectBar(on ?? Bars[0]);
    }

    /// <summary>A weekday bar is chosen.</summary>
    public void SelectBar(DungeonBarView bar)
    {
        foreach (DungeonBarView b in Bars) b.IsOn = ReferenceEquals(b, bar);
        DayOfWeek = bar.DayOfWeek;
        setDungeonBase();
        findAppropriateDifficulty();
        showPrice();
        string name = DayNames[(int)DayOfWeek];
        DungeonNameText = Localization.Get("DungeonName_" + name);
        DescText = Localization.Get("DungeonDesc_" + name);
        showBoss();
    }

    public void StepLeft()
    {
        if (Difficulty == 0 && SubDifficulty == 0) return;
        if (SubDifficulty == 0)
        {
            Difficulty--;
            SubDifficulty = SubDifficulties - 1;
        }
        else SubDifficulty--;
        afterStep();
    }

    public void StepRight()
    {
        if (Difficulty == Difficulties - 1 && SubDifficulty == SubDifficulties - 1) return;
        if (SubDifficulty == SubDifficulties - 1 && Difficulty >= SavedDifficulty) return;
        if (++SubDifficulty == SubDifficulties)
        {
            Difficulty = (Difficulty + 1) % Difficulties;
            SubDifficulty = 0;
        }
        afterStep();
    }

    private void afterStep()
    {
        setDungeonBase();
        showPrice();
        showBoss();
        setDifficulty();
    }

    private void setDungeonBase()
    {
        if (DayOfWeek == DayOfWeek.Sunday) DayOfWeek = DayOfWeek.Monday;
        CurrentDungeonBase = Db?.GetDungeonBase((int)DayOfWeek, Difficulty);
    }

    private void findAppropriateDifficulty()
    {
        (SavedDifficulty, SavedSubDifficulty) = ClearPair(ClearStatus, DayOfWeek);
        Difficulty = Math.Min(SavedDifficulty, Difficulties - 1);
        SubDifficulty = Math.Max(0, SavedSubDifficulty - 1);
        setDungeonBase();
        setDifficulty();
    }

    private void setDifficulty()
    {
        DifficultyText = DifficultyLabel(Difficulty, SubDifficulty);
        LeftInteractable = !(Difficulty == 0 && SubDifficulty == 0);
        RightInteractable = !(Difficulty == Difficulties - 1 && SubDifficulty == SubDifficulties - 1);
        LockAlpha = IsUnlocked(Difficulty, SubDifficulty, SavedDifficulty, SavedSubDifficulty) ? 0 : 1;
        for (int k = 0; k < Bars.Length; k++)
        {
            DungeonBarView bar = Bars[k];
            if (bar.IsOn) SetDropItemType(bar, Difficulty, SubDifficulty);
            else
            {
                (int d, int s) = ClearPair(ClearStatus, bar.DayOfWeek);
                SetDropItemType(bar, d, s);
            }
        }
    }

    private void showPrice()
    {
        DayOfWeek today = localTime.DayOfWeek;
        if (today != DayOfWeek.Sunday && today != DayOfWeek && CurrentDungeonBase is { } row)
        {
            GemPrice = row.GemPrice;
            PriceShown = true;
            PriceText = row.GemPrice.ToString("n0", CultureInfo.InvariantCulture);
        }
        else
        {
            GemPrice = 0;
            PriceShown = false;
        }
    }

    private void showBoss()
    {
        if (CurrentDungeonBase?.MapMonsterRelation?.BossSet is not { Count: > 0 } bosses) return;
        Boss = (ECharacterType)bosses[Difficulty % bosses.Count];
        // The boss's name, and its level where the text has room for one.
        BossNameText = ModeTexts.SafeFormat(Localization.Get("DungeonBossNameFormat"), BossName(Boss),
            SideModeSpawner.DungeonLevel(Difficulty, SubDifficulty));
    }

    private static void SetDropItemType(DungeonBarView bar, int d, int s)
    {
        NetLocalDBManager? db = Db;
        if (db?.GetDungeonBase((int)bar.DayOfWeek, d) is not { } cur) return;
        DungeonBase? prev = db.GetDungeonBase((int)bar.DayOfWeek, Math.Max(0, d - 1));
        long amount = RewardAmount(cur, prev, d, s);
        bar.CurrencyType = (ECurrencyType)cur.CurrencyType;
        bar.RewardCurrencyText = cur.CurrencyType == (int)ECurrencyType.Gem
            ? amount.ToString("n0", CultureInfo.InvariantCulture)
            : NumberFormatter.ToBigNumber(amount, "#.##");
        bar.DropItemQualityText = cur.Rarity switch
        {
            0 => "[" + Localization.Get("ItemRarity0") + "]",
            >= 1 and <= 4 => "[" + Localization.Get("ItemRarity" + (cur.Rarity - 1).ToString(CultureInfo.InvariantCulture)) + "~"
                + Localization.Get("ItemRarity" + cur.Rarity.ToString(CultureInfo.InvariantCulture)) + "]",
            _ => "",
        };
    }

    /// <summary>Enter: keys, gems and the lock are checked here; the server charges.</summary>
    public void ClickEnter()
    {
        CurrencyManager? wallet = CurrencyManager.Instance;
        if (wallet is not null && !wallet.HasEnoughCurrency(ECurrencyType.DungeonKey, 1, true)) return;
        if (GemPrice > 0 && wallet is not null && !wallet.HasEnoughCurrency(ECurrencyType.Gem, GemPrice, true)) return;
        if (!IsUnlocked(Difficulty, SubDifficulty, SavedDifficulty, SavedSubDifficulty))
        {
            Alert("PrevDungeonClearRequired");
            return;
        }
        CurrentDungeonBase = Db?.GetDungeonBase((int)DayOfWeek, Difficulty);
        if (CurrentDungeonBase is null)
        {
            Log.Warn("daily dungeon: no table row for " + DayOfWeek + " difficulty " + Difficulty.ToString(CultureInfo.InvariantCulture));
            return;
        }
        EnterInteractable = false;
        requests.Enter(new DungeonEnterRequest { DayOfWeek = DayOfWeek, Difficulty = (ERarity)Difficulty }, onEnterAnswer);
    }

    /// <summary>
    /// The entry's answer is not coming (the login that ends the side modes dropped it, or it went with the lost
    /// session): the entry can be tapped again.
    /// </summary>
    public void ForgetPendingEntry() => EnterInteractable = true;

    private void onEnterAnswer(EServerResponse response)
    {
        EnterInteractable = true;
        switch ((int)response)
        {
            case 200: enter(); break;
            case 7: Alert("TimeChangedDevice"); break;
            case 8: Alert("DungeonNotEnoughCurrency"); break;
        }
    }

    private void enter()
    {
        igm.StartTransition(true, true);
        igm.SetSceneLoading(true);
        igm.CancelNextNormalStage();
        igm.ClearDungeonBossMessage();
        HideHub?.Invoke();
        ModeNeighbours.NormalPanel?.HidePopup(true);
        igm.PopForced();

        igm.SideModeEntry.Dungeon = CurrentDungeonBase;
        igm.SideModeEntry.SubDifficulty = SubDifficulty;
        if (BattlePanel is { } panel)
        {
            panel.ResetText();
            panel.SetMyName(Db?.UserData.UserName ?? "");
            panel.SetEnemyName(BossName(Boss));
            panel.HideResultPoup();
            panel.ShowPopup(true);
        }
        igm.StartNewStage(GameMode.DailyDungeon, false, false);
        RaidEntry.ResumeUnlessTabOpen(igm);
    }

    private static void Alert(string key) => GeneralAlertManager.Instance?.Alert(Localization.Get(key), true);
}
