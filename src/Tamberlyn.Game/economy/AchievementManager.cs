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
public sealed class AchievementManager : Singleton<AchievementManager>, IPanel, INotificationScreen
{
    public const string PanelName = "AchievementPanel";

    public Button? ReceiveAllButton;
    public readonly List<Button> MainMenuButtons = new();
    public readonly List<Toggle> MainMenuToggles = new();
    public ScrollList? BoostScrollRect;
    public Button? ShowPopupButton;
    public Image? AchievementButtonNotificationIcon;
    public Label? TipText;
    public TipManager? Tip;

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private readonly List<QuestBar> questBars = new();

    public bool IsVisible => uiElement is { IsVisible: true };
    public IReadOnlyList<QuestBar> Rows => questBars;
    public bool IsDotShown => AchievementButtonNotificationIcon is { SceneObject.ActiveSelf: true };

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName, includeInactive: true);
        if (root == null)
        {
            Log.Error("AchievementManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        Tip ??= root.GetComponentInChildren<TipManager>(true);
        root.GetComponentsInChildren(questBars, includeInactive: true);
        foreach (var row in questBars) row.SceneObject.SetActive(false); // filled by the list's answer
        AchievementButtonNotificationIcon ??= SceneObject.Find("AchievementButton", includeInactive: true)?.FindChild("NotificationIcon")?.GetComponent<Image>();
        AchievementButtonNotificationIcon?.SceneObject.SetActive(false);
        ReceiveAllButton ??= Find<Button>("ReceiveAllButton");
        TipText ??= Find<Label>("TipText");
        uiElement?.ShowStarted.AddListener(() =>
        {
            if (Tip != null)
            {
                Tip.SetText(Localization.Get("AchievementTip"));
                Tip.Play();
            }
            else if (TipText != null) TipText.Text = Localization.Get("AchievementTip");
            NetClientManager.Instance?.RequestAchievementList(false, _ => refresh(), null);
            InGameManager.Instance?.Push(this);
        });
        ShowPopupButton?.OnClick.AddListener(() => ShowPopup(true));
        menuCloseButton = Find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(() => HidePopup(true));
        ReceiveAllButton?.OnClick.AddListener(() =>
        {
            if (ReceiveAllButton != null) ReceiveAllButton.Interactable = false;
            NetClientManager.Instance?.RequestAchievementReceiveRewardAll(null, _ => refresh(), null);
        });
        if (ReceiveAllButton != null) MainMenuButtons.Add(ReceiveAllButton);
    }

    private T? Find<T>(string name) where T : Component =>
        root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<T>();

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        Tip?.Stop();
        uiElement?.Hide(value);
        InGameManager.Instance?.CheckIfPopped(this);
        InGameManager.Instance?.PrintStack();
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    private void refresh()
    {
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
        if (ReceiveAllButton == null || NetLocalDBManager.Instance is not { } db) return;
        bool any = false;
        foreach (var achievement in db.Achievements.Values) any |= db.IsDone(achievement);
        ReceiveAllButton.Interactable = any;
    }

    public void ToggleNotificationIcon(bool value) => AchievementButtonNotificationIcon?.SceneObject.SetActive(value && !IsVisible);

    public void UnlockButtons()
    {
        foreach (var b in MainMenuButtons) b.Interactable = true;
        foreach (var t in MainMenuToggles) t.Interactable = true;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = true;
    }
}
