using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.Stage;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Economy;

/// <summary>
/// The yes/no question before gems are spent. It has no logic of its own: each user removes the listeners of both
/// buttons, hangs its own, writes the message and shows it; its handlers hide it again.
/// </summary>
[Cached]
public sealed class GemSpeedAlertManager : Behaviour, IPanel
{
    public const string PanelName = "GemSpeedAlertPanel";

    private SceneObject? root;
    private UiPanel? uiElement;
    private InGameManager? igm;

    public Button? MenuCloseButton;
    public Button? ConfirmButton;
    public Label? Message;

    public bool IsVisible => uiElement is { IsVisible: true };

    public static GemSpeedAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(560, 300);
        var (_, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.CloseButton(box, size.X);
        var message = Ui.Label(box, "Message", new RectF(30, 60, size.X - 60, 140), "", 24f, TextAlign.Center);
        message.WordWrap = true;
        Ui.Button(box, "ConfirmButton", new RectF(size.X / 2 - 110, 220, 220, 56), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        return box.Parent!.AddComponent<GemSpeedAlertManager>();
    }

    protected override void Awake()
    {
        root = SceneObject;
        uiElement = root.GetComponent<UiPanel>();
        MenuCloseButton ??= SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        ConfirmButton ??= SceneObjectHelper.FindInChildren(root, "ConfirmButton", true)?.GetComponent<Button>();
        Message ??= SceneObjectHelper.FindInChildren(root, "Message", true)?.GetComponent<Label>();
        igm = InGameManager.Instance;
    }

    /// <summary>Always instant; the argument is ignored.</summary>
    public void ShowPopup(bool value)
    {
        root?.SetActive(true);
        uiElement?.Show(true);
        (igm ??= InGameManager.Instance)?.Push(this);
    }

    /// <summary>Always instant; the argument is ignored.</summary>
    public void HidePopup(bool value)
    {
        uiElement?.Hide(true);
        igm?.CheckIfPopped(this);
        igm?.PrintStack();
    }

    /// <summary>The back key runs the cancel handler of whoever opened the question last.</summary>
    public void TriggerMenuCloseButton() => MenuCloseButton?.RaiseClick();

    /// <summary>The users' protocol in one call: replaces both handlers, writes the message and shows the popup.</summary>
    public void Ask(string message, Action onConfirm, Action onCancel)
    {
        ConfirmButton?.OnClick.RemoveAllListeners();
        MenuCloseButton?.OnClick.RemoveAllListeners();
        ConfirmButton?.OnClick.AddListener(onConfirm);
        MenuCloseButton?.OnClick.AddListener(onCancel);
        if (Message != null) Message.Text = message;
        ShowPopup(false);
    }
}
