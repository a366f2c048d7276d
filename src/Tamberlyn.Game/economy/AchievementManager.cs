/*
 * Fills a popup with achievement rows from the local database and lights or clears the dot on the
 * button that opens it. Awake hands two callbacks to the shared popup frame, one for opening and
 * one for claiming everything; each sends a request whose answer runs refresh. That method ignores
 * the answer's own content and reads the database, so the database must be updated before the
 * callback runs. It then clears the dot and works out the claim button again.
 */
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The achievements popup: one row per achievement with its level, progress and reward, one claim or all at once,
/// and the dot of the achievements button. The list is asked for each time the popup opens; the rows fill on the answer.
/// </summary>
public sealed class AchievementManager : ClaimListPopup<AchievementManager>, INotificationScreen
{
    public const string PanelName = "AchievementPanel";

    public Image? AchievementButtonNotificationIcon;
    public Label? TipText;
    public TipManager? Tip;

    /// <summary>
    /// Rows are reused by position, so a row may show a different achievement after each refresh.
    /// </summary>
    private readonly List<QuestBar> questBars = new();

    public IReadOnlyList<QuestBar> Rows => questBars;
    public bool IsDotShown => AchievementButtonNotificationIcon is { SceneObject.ActiveSelf: true };

    protected override void Awake()
    {
        // The callbacks read Tip and TipText when they run, which is why those fields can be
        // looked up further down. A false result ends Awake before root is used.
        if (!AwakeFrame(PanelName, onShowStarted: () =>
            {
                if (Tip != null)
                {
                    Tip.SetText(Localization.Get("AchievementTip"));
                    Tip.Play();
                }
                else if (TipText != null) TipText.Text = Localization.Get("AchievementTip");
                NetClientManager.Instance?.RequestAchievementList(false, _ => refresh(), null);
            }, onReceiveAll: () =>
            {
                // Switched off before the request goes out, so a second press cannot send another;
                // refresh decides its state again.
                if (ReceiveAllButton != null) ReceiveAllButton.Interactable = false;
                NetClientManager.Instance?.RequestAchievementReceiveRewardAll(null, _ => refresh(), null);
            }))
            return;
        Tip ??= root!.GetComponentInChildren<TipManager>(true);
        root!.GetComponentsInChildren(questBars, includeInactive: true);
        foreach (var row in questBars) row.SceneObject.SetActive(false); // filled by the list's answer
        // Fields that were already set are kept. If the button or its icon is missing, the dot
        // stays null and the later calls on it do nothing.
        AchievementButtonNotificationIcon ??= SceneObject.Find("AchievementButton", includeInactive: true)?.FindChild("NotificationIcon")?.GetComponent<Image>();
        AchievementButtonNotificationIcon?.SceneObject.SetActive(false);
        TipText ??= Find<Label>("TipText");
    }

    private protected override void OnHiding(bool value) => Tip?.Stop();

    private void refresh()
    {
        // After the loop, row is the number of rows filled. With 3 achievements and 10 rows, 0 to
        // 2 are shown and 3 to 9 hidden; without a database it stays 0 and they are all hidden.
        int row = 0;
        if (NetLocalDBManager.Instance is { } db)
            foreach (var achievement in db.Achievements.Values)
            {
                if (QuestBar.RowFor(questBars, row) is not { } bar) break;
                bar.SetValue(achievement);
                bar.SceneObject.SetActive(true);
                row++;
            }
        for (; row < questBars.Count; row++) questBars[row].SceneObject.SetActive(false);
        ToggleNotificationIcon(false);
        CheckReceiveAllButton();
    }

    /// <summary>Enabled exactly when some stored achievement is done.</summary>
    public void CheckReceiveAllButton()
    {
        // Without a database the button keeps its present state; with an empty list it is
        // disabled.
        if (ReceiveAllButton == null || NetLocalDBManager.Instance is not { } db) return;
        bool any = false;
        foreach (var achievement in db.Achievements.Values) any |= db.IsDone(achievement);
        ReceiveAllButton.Interactable = any;
    }

    /// <summary>
    /// Asking for the dot while the popup is visible turns it off instead of leaving it unchanged.
    /// </summary>
    public void ToggleNotificationIcon(bool value) => AchievementButtonNotificationIcon?.SceneObject.SetActive(value && !IsVisible);
}
