using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The research popup, a placeholder of the layout: a local pool of 30 points that its buttons spend one at a time.
/// Nothing opens it in the game, nothing is sent or stored, nothing is granted.
/// </summary>
public sealed class ResearchManager : Singleton<ResearchManager>, IPanel
{
    public int pointSpent;
    public int pointLeft = 30;
    public int maxPoint = 30;
    public SceneObject? Root;
    public UiPanel? UIElement;
    public Button? MenuCloseButton;

    public bool IsVisible => UIElement is { IsVisible: true };

    /// <summary>Takes the layout's references (set in code where a scene editor would set them) and wires them.</summary>
    public void Bind(SceneObject root)
    {
        Root = root;
        UIElement = root.GetComponent<UiPanel>();
        MenuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        MenuCloseButton?.OnClick.AddListener(() => HidePopup(true));
        UIElement?.ShowStarted.AddListener(() => InGameManager.Instance?.Push(this));
    }

    public void ShowPopup(bool value)
    {
        Root?.SetActive(true);
        UIElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        UIElement?.Hide(value);
        InGameManager.Instance?.CheckIfPopped(this);
        InGameManager.Instance?.PrintStack();
    }

    public void TriggerMenuCloseButton() => MenuCloseButton?.RaiseClick();

    public bool HasEnoughPoint() => pointLeft > 0;

    public void DecreasePoint()
    {
        pointSpent++;
        pointLeft--;
    }
}

/// <summary>One research entry; a click moves one point from the pool while any is left.</summary>
public sealed class ResearchButton : Behaviour
{
    public Quest? quest;
    public ResearchManager? rm;
    public Button? Button;
    public Label? CountText;

    protected override void Awake()
    {
        Button ??= GetComponent<Button>();
        Button?.OnClick.AddListener(() =>
        {
            if ((rm ??= GameEngine.Current.Services.GetOrNull<ResearchManager>()) is { } manager && manager.HasEnoughPoint()) manager.DecreasePoint();
        });
    }

    public void IncreasePoint() { }
    public void DecreasePoint() { }
    public void SetValue(Quest value) { }
}

/// <summary>The monthly reward popup, a placeholder of the layout: it shows and closes, off the popup stack.</summary>
public sealed class MonthlyRewardManager : Singleton<MonthlyRewardManager>
{
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private readonly List<MonthlyRewardButton> monthlyRewardButtons = new();

    public bool IsVisible => uiElement is { IsVisible: true };

    protected override void Awake()
    {
        uiElement = GetComponent<UiPanel>();
        menuCloseButton = SceneObjectHelper.FindInChildren(SceneObject, "MenuCloseButton", true)?.GetComponent<Button>();
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        SceneObject.GetComponentsInChildren(monthlyRewardButtons, includeInactive: true);
    }

    public void ShowPopup(bool value)
    {
        SceneObject.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value) => uiElement?.Hide(value);

    /// <summary>Hands each reward and its row to the button of the same index (which does nothing with them).</summary>
    public void SetValue(List<MonthlyRewardBase> monthlyRewardBases, List<MonthlyReward> monthlyRewards)
    {
        int count = Math.Min(monthlyRewards.Count, Math.Min(monthlyRewardBases.Count, monthlyRewardButtons.Count));
        for (int i = 0; i < count; i++) monthlyRewardButtons[i].SetValue(monthlyRewardBases[i], monthlyRewards[i]);
    }
}

/// <summary>One monthly reward; never filled.</summary>
public sealed class MonthlyRewardButton : Behaviour
{
    public void SetValue(MonthlyRewardBase monthlyRewardBase, MonthlyReward monthlyReward) { }
}
