using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>
/// The yes/no question the guild screens ask before deleting, leaving or removing a member. Each asker sets the
/// message and replaces both buttons' listeners before showing it.
/// </summary>
public sealed class ConfirmPopup : SocialPanel<ConfirmPopup>
{
    public const string PanelName = "GuildConfirmPanel";

    public Button? ConfirmButton;
    public Button? MenuCloseButton => menuCloseButton;
    public Label? MessageLabel;

    public string Message
    {
        get => MessageLabel?.Text ?? "";
        set { if (MessageLabel != null) MessageLabel.Text = value; }
    }

    public static ConfirmPopup Create(SceneObject parent)
    {
        const float w = 520, h = 280;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, "");
        var message = Ui.Label(box, "Message", new RectF(30, 60, w - 60, 120), "", 22f, TextAlign.Center);
        message.WordWrap = true;
        var confirm = Ui.Button(box, "ConfirmButton", new RectF(w / 2 - 100, h - 80, 200, 52), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        var popup = root.AddComponent<ConfirmPopup>();
        popup.ConfirmButton = confirm;
        popup.MessageLabel = message;
        popup.root = root;
        popup.uiElement = root.GetComponent<UiPanel>();
        popup.menuCloseButton = close;
        popup.uiElement!.ShowStarted.AddListener(() => SocialLinks.Igm?.Push(popup));
        return popup;
    }

    /// <summary>Asks <paramref name="message"/>; confirming runs <paramref name="onConfirm"/>, either button closes it.</summary>
    public void Ask(string message, Action onConfirm)
    {
        ConfirmButton?.OnClick.RemoveAllListeners();
        menuCloseButton?.OnClick.RemoveAllListeners();
        ConfirmButton?.OnClick.AddListener(() =>
        {
            onConfirm();
            HidePopup(false);
        });
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        Message = message;
        ShowPopup(false);
    }
}
