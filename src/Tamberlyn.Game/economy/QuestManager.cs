/*
 * Runs the quest popup and its daily and weekly tabs. QuestManager handles the toggles, the
 * claim-all button and the dot on the quest button, while each tab manager wraps a QuestTab that
 * fills rows from one quest dictionary of the local database. Opening sends a list request, and
 * its answer shows the tab whose toggle is on; claiming everything ends in the same redraw. The
 * tab managers are looked up as services at each use and passed over when absent. A dot appears
 * only while the thing it points to is hidden.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The quest popup: daily and weekly quests on two tabs, one claim or all claims at once, and the dots on the quest
/// button and on each tab. The server counts and resets the quests; the popup asks for a fresh list when it opens.
/// </summary>
public sealed class QuestManager : ClaimListPopup<QuestManager>, INotificationScreen
{
    public const string PanelName = "QuestPanel";

    /// <summary>
    /// Null until Start has found it; until then, requests to show the dot have no effect.
    /// </summary>
    private Image? questButtonNotificationIcon;
    private Toggle? dailyQuestTabButton, weeklyQuestTabButton;

    public bool IsDotShown => questButtonNotificationIcon is { SceneObject.ActiveSelf: true };

    private static NetLocalDBManager? Db => NetLocalDBManager.Instance;

    protected override void Awake()
    {
        // When AwakeFrame reports failure, the tabs are neither looked up nor bound.
        if (!AwakeFrame(PanelName, onShowStarted: () =>
            {
                Refresh();
                ToggleNotificationIcon(false);
            }, onReceiveAll: ReceiveAll))
            return;
        dailyQuestTabButton = Find<Toggle>("DailyQuestTabButton");
        weeklyQuestTabButton = Find<Toggle>("WeeklyQuestTabButton");
        // A toggle also reports being switched off; only the one switched on acts, since ShowTab
        // hides the other tab itself.
        dailyQuestTabButton?.OnValueChanged.AddListener(on => { if (on) ShowTab(daily: true); });
        weeklyQuestTabButton?.OnValueChanged.AddListener(on => { if (on) ShowTab(daily: false); });
        foreach (var t in new[] { dailyQuestTabButton, weeklyQuestTabButton }) if (t != null) MainMenuToggles.Add(t);
    }

    protected override void Start()
    {
        questButtonNotificationIcon = SceneObject.Find("QuestButton", includeInactive: true)?.FindChild("NotificationIcon")?.GetComponent<Image>();
        questButtonNotificationIcon?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The tabs must be hidden along with the popup: QuestTab.IsVisible reads the panel's own
    /// active flag, so a tab left active would count as visible and keep its dot suppressed.
    /// </summary>
    private protected override void OnHiding(bool value)
    {
        GameEngine.Current.Services.GetOrNull<DailyQuestManager>()?.HidePopup(value);
        GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()?.HidePopup(value);
    }

    /// <summary>
    /// The answer's argument is ignored, because the tabs and the button check read the quests from
    /// NetLocalDBManager.
    /// </summary>
    public void Refresh() => NetClientManager.Instance?.RequestQuestList(null, _ =>
    {
        ShowTabOfToggle();
        CheckReceiveAllButton();
    }, null);

    /// <summary>
    /// With neither toggle on, both panels stay as they are.
    /// </summary>
    private void ShowTabOfToggle()
    {
        if (dailyQuestTabButton is { IsOn: true }) ShowTab(daily: true);
        else if (weeklyQuestTabButton is { IsOn: true }) ShowTab(daily: false);
    }

    private static void ShowTab(bool daily)
    {
        if (daily)
        {
            GameEngine.Current.Services.GetOrNull<DailyQuestManager>()?.ShowPopup(true);
            GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()?.HidePopup(true);
        }
        else
        {
            GameEngine.Current.Services.GetOrNull<DailyQuestManager>()?.HidePopup(true);
            GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()?.ShowPopup(true);
        }
    }

    /// <summary>
    /// The button is disabled at once to prevent a second request; CheckReceiveAllButton sets it
    /// from the quests' state when the answer arrives.
    /// </summary>
    private void ReceiveAll()
    {
        if (ReceiveAllButton != null) ReceiveAllButton.Interactable = false;
        NetClientManager.Instance?.RequestQuestReceiveRewardAll(null, _ =>
        {
            ShowTabOfToggle();
            GameEngine.Current.Services.GetOrNull<DailyQuestManager>()?.ToggleNotificationIcon(false);
            GameEngine.Current.Services.GetOrNull<WeeklyQuestManager>()?.ToggleNotificationIcon(false);
            CheckReceiveAllButton();
        }, null);
    }

    /// <summary>Enabled exactly when some daily or weekly quest is done and not yet claimed.</summary>
    public void CheckReceiveAllButton()
    {
        if (ReceiveAllButton == null || Db is not { } db) return;
        // Looks at the whole dictionaries, including the PvP kinds that the tabs leave out of
        // their rows.
        ReceiveAllButton.Interactable = AnyClaimable(db, db.DailyQuests) || AnyClaimable(db, db.WeeklyQuests);
    }

    private static bool AnyClaimable(NetLocalDBManager db, IReadOnlyDictionary<long, Quest> quests)
    {
        foreach (var quest in quests.Values)
            if (!quest.HasReceivedReward && db.IsDone(quest)) return true;
        return false;
    }

    /// <summary>
    /// Asking for the dot while the popup is open hides it, and the request is not remembered for
    /// later.
    /// </summary>
    public void ToggleNotificationIcon(bool value) => questButtonNotificationIcon?.SceneObject.SetActive(value && !IsVisible);
}

/// <summary>One tab of the quest popup: its panel, its dot, its rows, and the quest types another screen lists.</summary>
public sealed class QuestTab
{
    private readonly SceneObject? root;
    private readonly SceneObject? dot;
    private readonly List<QuestBar> questBars = new();
    /// <summary>
    /// Quest types, not quest ids, that get no row in this tab.
    /// </summary>
    private readonly long[] skipped;
    /// <summary>
    /// A function instead of a dictionary, so each Fill reads the set the database holds at that
    /// moment.
    /// </summary>
    private readonly Func<NetLocalDBManager, IReadOnlyDictionary<long, Quest>> quests;

    public QuestTab(string panelName, string tabName, long[] skipped, Func<NetLocalDBManager, IReadOnlyDictionary<long, Quest>> quests)
    {
        this.skipped = skipped;
        this.quests = quests;
        root = SceneObject.Find(panelName, includeInactive: true);
        root?.GetComponentsInChildren(questBars, includeInactive: true);
        var questPanel = SceneObject.Find(QuestManager.PanelName, includeInactive: true);
        // The dot belongs to the tab's button inside the quest panel, so it is searched for there
        // and not under the tab's own panel.
        dot = questPanel == null ? null : SceneObjectHelper.FindInChildren(questPanel, tabName, true)?.FindChild("NotificationIcon");
        dot?.SetActive(false);
    }

    public IReadOnlyList<QuestBar> Rows => questBars;
    public bool IsVisible => root is { ActiveSelf: true };
    public bool IsDotShown => dot is { ActiveSelf: true };

    /// <summary>
    /// Refills the rows at each call, which is why the answers redraw by showing the tab again.
    /// </summary>
    public void Show()
    {
        root?.SetActive(true);
        Fill();
        dot?.SetActive(false);
    }

    public void Hide() => root?.SetActive(false);

    public void ToggleNotificationIcon(bool value) => dot?.SetActive(value && !IsVisible);

    private void Fill()
    {
        // Advances only for quests that get a row, so skipped ones leave no gap: of five quests
        // with two skipped, rows 0 to 2 are filled and any further rows hidden.
        int row = 0;
        if (NetLocalDBManager.Instance is { } db)
            foreach (var quest in quests(db).Values)
            {
                if (Array.IndexOf(skipped, quest.QuestType) >= 0) continue;
                // Null means there is no first row, or it has no parent under which to build more,
                // so going on would be pointless.
                if (QuestBar.RowFor(questBars, row) is not { } bar) break;
                bar.SetValue(quest);
                bar.SceneObject.SetActive(true);
                row++;
            }
        // Hides rows left from a longer list; without a database row is still 0 and all are
        // hidden.
        for (; row < questBars.Count; row++) questBars[row].SceneObject.SetActive(false);
    }
}

/// <summary>The daily tab; the PvP screen lists its own daily quests.</summary>
public sealed class DailyQuestManager : Singleton<DailyQuestManager>, INotificationScreen
{
    /// <summary>
    /// Created in Awake; before that the manager reports itself as not visible and its calls do
    /// nothing.
    /// </summary>
    private QuestTab? tab;

    public QuestTab? Tab => tab;
    public bool IsVisible => tab?.IsVisible ?? false;

    protected override void Awake()
    {
        tab = new QuestTab("DailyQuestPanel", "DailyQuestTabButton",
            [(long)EQuestType.PlayPvPDaily3OnPvPTab, (long)EQuestType.PlayPvPDaily5OnPvPTab], db => db.DailyQuests);
        // Both tabs start put away: the popup's first list shows the chosen one, so they never lie over each other.
        tab.Hide();
    }

    public void ShowPopup(bool value) => tab?.Show();
    public void HidePopup(bool value) => tab?.Hide();
    public void ToggleNotificationIcon(bool value) => tab?.ToggleNotificationIcon(value);
}

/// <summary>The weekly tab; the PvP screen lists its own weekly quest.</summary>
public sealed class WeeklyQuestManager : Singleton<WeeklyQuestManager>, INotificationScreen
{
    private QuestTab? tab;

    public QuestTab? Tab => tab;
    public bool IsVisible => tab?.IsVisible ?? false;

    protected override void Awake()
    {
        tab = new QuestTab("WeeklyQuestPanel", "WeeklyQuestTabButton", [(long)EQuestType.PlayPvPWeekly3OnPvPTab], db => db.WeeklyQuests);
        // Hidden at the start like the daily tab, until a toggle or the list answer shows it.
        tab.Hide();
    }

    public void ShowPopup(bool value) => tab?.Show();
    public void HidePopup(bool value) => tab?.Hide();
    public void ToggleNotificationIcon(bool value) => tab?.ToggleNotificationIcon(value);
}
