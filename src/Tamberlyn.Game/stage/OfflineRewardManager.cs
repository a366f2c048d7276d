using System.Globalization;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// What the party earned while the player was away. The login answer fills it and queues it; it opens over the
/// battle at the next normal stage start and closes with either button or the back key. The amounts themselves come
/// with the login's user record: the popup only shows them.
/// </summary>
public sealed class OfflineRewardManager : Singleton<OfflineRewardManager>, IPanel, IOfflineRewardPopup
{
    public const string PanelName = "OfflineRewardPanel";

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private Button? confirmButton;
    private ItemSummary? itemSummary;
    private TipManager? tipManager;
    private bool isPopupQueued;
    private InGameManager? igm => InGameManager.Instance;

    public bool IsPopupQueued => isPopupQueued;
    public bool IsVisible => uiElement is { IsVisible: true };
    public ItemSummary? Summary => itemSummary;
    public string TipText => tipManager?.Text ?? "";

    /// <summary>Builds the popup's layout under <paramref name="parent"/> and adds the controller.</summary>
    public static OfflineRewardManager Create(SceneObject parent)
    {
        var size = new Vector2(560, 380);
        var (_, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X, Localization.Get("OfflineReward"));
        ShellUi.CloseButton(box, size.X);
        TipManager.CreateStrip(box, new RectF(20, 64, size.X - 40, 30));
        ItemSummary.Create(box, "ItemSummary", new RectF(40, 110, size.X - 80, 150), 3, 40f);
        Ui.Button(box, "QuitButton", new RectF((size.X - 200) / 2, size.Y - 84, 200, 56), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        return box.Parent!.AddComponent<OfflineRewardManager>();
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("OfflineRewardManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        confirmButton = SceneObjectHelper.FindInChildren(root, "QuitButton", true)?.GetComponent<Button>();
        menuCloseButton?.OnClick.AddListener(() => HidePopup(true));
        confirmButton?.OnClick.AddListener(() => HidePopup(true));
        itemSummary = root.GetComponentInChildren<ItemSummary>(true);
        tipManager = root.GetComponentInChildren<TipManager>(true);
    }

    public void SetOfflineValue(double offlineGold, double offlineItemPoint, double offlineGem, int offlineDiffStage, long offlineTicks)
    {
        itemSummary?.SetMessage(0, Localization.Get("Gold"), NumberFormatter.ToBigNumber(offlineGold, "#.##"));
        itemSummary?.SetMessage(1, Localization.Get("ItemPoint"), NumberFormatter.ToBigNumber(offlineItemPoint, "#.##"));
        itemSummary?.SetMessage(2, Localization.Get("Gem"), offlineGem.ToString("n0", CultureInfo.InvariantCulture));
        var timeText = TimeAwayText(Localization.Get("OfflineTime"), offlineTicks);
        tipManager?.SetText(string.Format(CultureInfo.InvariantCulture, Localization.Get("OfflineTip"), timeText,
            offlineDiffStage.ToString("n0", CultureInfo.InvariantCulture)));
        isPopupQueued = true;
    }

    /// <summary>The time away: whole hours (days counted in) and the minutes left over, each at least two digits.</summary>
    public static string TimeAwayText(string format, long ticks)
    {
        var away = TimeSpan.FromTicks(Math.Max(0L, ticks));
        var hours = (long)Math.Floor(away.TotalHours);
        return string.Format(CultureInfo.InvariantCulture, format, hours.ToString("00", CultureInfo.InvariantCulture),
            away.Minutes.ToString("00", CultureInfo.InvariantCulture));
    }

    /// <summary>Opens the popup when one is queued (the normal stage start); true when it opened.</summary>
    public bool ShowIfQueued()
    {
        if (!isPopupQueued) return false;
        ShowPopup(false);
        return true;
    }

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
        isPopupQueued = false;
        tipManager?.Play();
        igm?.Push(this);
    }

    public void HidePopup(bool value)
    {
        uiElement?.Hide(value);
        tipManager?.Stop();
        igm?.CheckIfPopped(this);
        igm?.PrintStack();
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}
