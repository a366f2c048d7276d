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

/// <summary>
/// The side-mode hub: the daily dungeon, world raid and guild raid tabs. Opening a tab reloads its lobby; closing the
/// hub after a mode fight brings back the normal stage. The guild raid tab needs a guild. While the hub is shown it
/// counts down to the next dungeon key (daily tab) and world raid key (world raid tab).
/// </summary>
public sealed class DungeonManager : IPanel, IFrameScreen
{
    public const int FirstBossType = 1040, LastBossType = 1045;

    private readonly InGameManager igm;
    private readonly TimeSpan rechargeTime = TimeSpan.FromHours(FormularManager.DungeonKeyRechargeTimeInHours);
    private readonly Dictionary<ECharacterType, string> bossNames = new();
    private readonly Dictionary<int, string> diffStrDic = new();
    private int prevSeconds = -1;
    private bool hasRequested;

    public DungeonManager(InGameManager igm, DailyDungeonLobby daily, WorldRaidLobby worldRaid, GuildRaidLobby guildRaid,
        IHubRequests? requests = null)
    {
        this.igm = igm;
        Requests = requests ?? NetHubRequests.Instance;
        Daily = daily;
        WorldRaid = worldRaid;
        GuildRaid = guildRaid;
        daily.HideHub = () => HidePopup(false);
        worldRaid.HideHub = () => HidePopup(false);
        guildRaid.HideHub = () => HidePopup(false);
        daily.BossName = BossName;
        worldRaid.BossName = BossName;
        guildRaid.BossName = BossName;
        daily.DifficultyLabel = DifficultyLabel;
        RefreshLanguage();
        igm.AddScreen(this);
    }

    public DailyDungeonLobby Daily { get; }
    public WorldRaidLobby WorldRaid { get; }
    public GuildRaidLobby GuildRaid { get; }
    public IHubRequests Requests { get; }
    public EDungeonTab Tab { get; private set; } = EDungeonTab.Daily;
    public bool IsVisible { get; private set; }
    public string TipText { get; private set; } = "";
    public string RechargeTimeText { get; private set; } = "";
    public string WorldRaidRechargeTimeText { get; private set; } = "";
    /// <summary>Requests for a fresh user record the countdowns sent (a key came due).</summary>
    public int UserDataRequests { get; private set; }

    /// <summary>The daily-dungeon battle panel, hidden when the hub closes.</summary>
    public DungeonBasePanelManager? DailyPanel { get; set; }

    /// <summary>The hub's own buttons and tabs, locked all but one while the dungeon tutorial runs (the window plugs in).</summary>
    public Action<SceneObject?>? LockButtonsExceptHook { get; set; }

    /// <summary>The device clock in UTC (tests set their own).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The guild raid tab's lock: no guild, no guild raid.</summary>
    public bool GuildRaidLocked => string.IsNullOrEmpty(NetLocalDBManager.Instance?.UserData.GuildName);

    private static IShellTutorial? Tutorial => TutorialManager.Instance;

    /// <summary>The boss's shown name in the current language.</summary>
    public string BossName(ECharacterType type) => bossNames.TryGetValue(type, out string? name) ? name : type.ToString();

    /// <summary>The step's label ("Easy 1-3") in the current language.</summary>
    public string DifficultyLabel(int difficulty, int subDifficulty) =>
        diffStrDic.TryGetValue(difficulty * 10 + subDifficulty, out string? label) ? label : "";

    /// <summary>Rebuilds the boss names and the difficulty labels; a lobby shows them at its next selection.</summary>
    public void RefreshLanguage()
    {
        bossNames.Clear();
        for (int t = FirstBossType; t <= LastBossType; t++)
        {
            var type = (ECharacterType)t;
            bossNames[type] = Localization.Get(type.ToString());
        }
        diffStrDic.Clear();
        for (int d = 0; d < DailyDungeonLobby.Difficulties; d++)
        {
            string pattern = Localization.Get("Difficulty" + d.ToString(CultureInfo.InvariantCulture));
            for (int s = 0; s < DailyDungeonLobby.SubDifficulties; s++)
                diffStrDic[d * 10 + s] = ModeTexts.SafeFormat(pattern, d + 1, s + 1);
        }
    }

    public void ShowPopup(bool value)
    {
        if (!IsVisible)
        {
            IsVisible = true;
            OnShow();
        }
        igm.Push(this);
    }

    // The window's show: the tip, the lobby's clock, the stack and the dungeon tutorial's next step.
    private void OnShow()
    {
        TipText = Localization.Get("DungeonTip");
        Daily.Refresh();
        if (Tutorial is { CurrentTutorial: ETutorialType.ClickOnDungeon } tutorial)
        {
            tutorial.PlayNextSequence();
            LockButtonsExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnDungeon, 2));
        }
    }

    /// <summary>Only <paramref name="keep"/> of the hub's buttons and tabs stays usable (the dungeon tutorial's target).</summary>
    public void LockButtonsExcept(SceneObject? keep) => LockButtonsExceptHook?.Invoke(keep);

    /// <summary>Every button and tab of the hub usable again: the dungeon tutorial was cleared or skipped.</summary>
    public void UnlockButtons() => LockButtonsExceptHook?.Invoke(null);

    /// <summary>A tab toggle was switched on. The guild raid tab refuses without a guild and the hub stays where it was.</summary>
    public bool SelectTab(EDungeonTab tab)
    {
        if (tab == EDungeonTab.GuildRaid && GuildRaidLocked)
        {
            GeneralAlertManager.Instance?.Alert(Localization.Get("GuildJoinRequired"), true);
            return false;
        }
        if (tab == Tab && IsVisible) return true;
        Load(tab);
        return true;
    }

    /// <summary>Shows the hub on <paramref name="tab"/> and reloads that tab's lobby.</summary>
    public void Redirect(EDungeonTab tab)
    {
        if (tab == EDungeonTab.GuildRaid && GuildRaidLocked) tab = EDungeonTab.Daily;
        Load(tab);
        ShowPopup(true);
    }

    private void Load(EDungeonTab tab)
    {
        Tab = tab;
        prevSeconds = -1;
        switch (tab)
        {
            case EDungeonTab.Daily: Daily.Refresh(); break;
            case EDungeonTab.WorldRaid:
                WorldRaid.RequestWorldRaidBossList();
                if (NetLocalDBManager.Instance is { } db) CurrencyManager.Instance?.Refresh(db.UserData, ECurrencyType.WorldRaidKey);
                break;
            case EDungeonTab.GuildRaid: GuildRaid.RequestGuildRaidBossList(); break;
        }
    }

    public void HidePopup(bool value)
    {
        if (IsVisible) NetClientManager.Instance?.Listeners.SavedSpeed?.CheckSavedSpeed();
        IsVisible = false;
        TipText = "";
        igm.CheckIfPopped(this);
    }

    /// <summary>Close: the hub goes, and after a mode fight the normal stage comes back.</summary>
    public void ClickClose()
    {
        igm.ClearUIStack();
        ModeNeighbours.NormalPanel?.ShowPopup(true);
        DailyPanel?.HidePopup(true);
        if (igm.GameMode != GameMode.Normal)
        {
            igm.ClearDungeonBossMessage();
            igm.StartNewStage(GameMode.Normal, false, true);
        }
        HidePopup(false);
        if (Tutorial is { CurrentTutorial: ETutorialType.ClickOnDungeon })
        {
            TutorialManager.Instance?.ClearTutorial(ETutorialType.ClickOnDungeon);
            UnlockButtons();
        }
    }

    public void TriggerMenuCloseButton() => ClickClose();

    /// <summary>Every frame: the key countdown of the tab shown.</summary>
    public void CustomUpdate()
    {
        if (!IsVisible || NetLocalDBManager.Instance?.UserData is not { } user) return;
        switch (Tab)
        {
            case EDungeonTab.Daily:
                RechargeTimeText = Countdown(user.DungeonKey, FormularManager.DungeonKeyMax, user.DungeonKeyRechargeTime, RechargeTimeText);
                break;
            case EDungeonTab.WorldRaid:
                WorldRaidRechargeTimeText = Countdown(user.WorldRaidKey, FormularManager.WorldRaidKeyMax, user.WorldRaidKeyRechargeTime, WorldRaidRechargeTimeText);
                break;
        }
    }

    private string Countdown(long keys, long max, long lastRecharge, string shown)
    {
        if (keys >= max) return "";
        TimeSpan left = rechargeTime - (UtcNow() - new DateTime(Math.Clamp(lastRecharge, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc));
        if (left.TotalSeconds > 0)
        {
            int seconds = (int)left.TotalSeconds;
            hasRequested = false;
            if (seconds == prevSeconds && shown.Length > 0) return shown;
            prevSeconds = seconds;
            return ((int)left.TotalHours).ToString("#0", CultureInfo.InvariantCulture) + ":" + left.Minutes.ToString("00", CultureInfo.InvariantCulture)
                + ":" + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
        }
        if (hasRequested || !Requests.IsConnected) return shown;
        hasRequested = true;
        UserDataRequests++;
        Requests.UserData(() => hasRequested = false);
        return shown;
    }
}

/// <summary>What the hub itself asks of the server: a fresh user record when a key comes due.</summary>
public interface IHubRequests
{
    void UserData(Action onAnswer);
    bool IsConnected { get; }
}

public sealed class NetHubRequests : IHubRequests
{
    public static readonly NetHubRequests Instance = new();
    public void UserData(Action onAnswer) => NetClientManager.Instance?.RequestUserData(null, _ => onAnswer(), null);
    public bool IsConnected => NetClientManager.Instance?.IsConnected ?? false;
}
