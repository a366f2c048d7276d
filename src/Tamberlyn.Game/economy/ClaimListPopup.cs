using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The frame the quest and achievement popups share: the panel found by name, opened from its button and closed by
/// its close button or the back key (through the battle's popup stack), a claim-everything button, and the main
/// menu's buttons it locks while open. What the list holds and how it claims is each popup's own.
/// </summary>
public abstract class ClaimListPopup<T> : Singleton<T>, IPanel, ITutorialLockable where T : ClaimListPopup<T>, new()
{
    public Button? ReceiveAllButton;
    public readonly List<Button> MainMenuButtons = new();
    public readonly List<Toggle> MainMenuToggles = new();
    public ScrollList? BoostScrollRect;
    public Button? ShowPopupButton;

    private protected SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;

    public bool IsVisible => uiElement is { IsVisible: true };

    /// <summary>
    /// Finds the panel <paramref name="panelName"/> and wires the frame: on opening <paramref name="onShowStarted"/>
    /// runs, then the popup joins the battle's stack; the claim-everything button runs <paramref name="onReceiveAll"/>.
    /// False (logged) when the scene has no such panel.
    /// </summary>
    private protected bool AwakeFrame(string panelName, Action onShowStarted, Action onReceiveAll)
    {
        root = SceneObject.Name == panelName ? SceneObject : SceneObject.Find(panelName, includeInactive: true);
        if (root == null)
        {
            Log.Error(GetType().Name + ": no " + panelName + " in the scene.");
            return false;
        }
        uiElement = root.GetComponent<UiPanel>();
        uiElement?.ShowStarted.AddListener(() =>
        {
            onShowStarted();
            InGameManager.Instance?.Push(this);
        });
        ShowPopupButton?.OnClick.AddListener(() => ShowPopup(true));
        ReceiveAllButton ??= Find<Button>("ReceiveAllButton");
        ReceiveAllButton?.OnClick.AddListener(() => onReceiveAll());
        menuCloseButton = Find<Button>("MenuCloseButton");
        menuCloseButton?.OnClick.AddListener(() => HidePopup(true));
        if (ReceiveAllButton != null) MainMenuButtons.Add(ReceiveAllButton);
        return true;
    }

    private protected TComponent? Find<TComponent>(string name) where TComponent : Component =>
        root == null ? null : SceneObjectHelper.FindInChildren(root, name, true)?.GetComponent<TComponent>();

    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        OnHiding(value);
        uiElement?.Hide(value);
        InGameManager.Instance?.CheckIfPopped(this);
        InGameManager.Instance?.PrintStack();
    }

    /// <summary>What closes with the popup, before it hides.</summary>
    private protected abstract void OnHiding(bool value);

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();

    // The quest tutorial walks through both lists.
    public bool IsWalkedBy(ETutorialType tutorial) => tutorial == ETutorialType.ClickOnQuest;

    public void LockButtonsExcept(SceneObject? keep)
    {
        foreach (var b in MainMenuButtons) b.Interactable = b.SceneObject == keep;
        foreach (var t in MainMenuToggles) t.Interactable = t.SceneObject == keep;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = false;
    }

    public void UnlockButtons()
    {
        foreach (var b in MainMenuButtons) b.Interactable = true;
        foreach (var t in MainMenuToggles) t.Interactable = true;
        if (BoostScrollRect != null) BoostScrollRect.ScrollingEnabled = true;
    }
}
