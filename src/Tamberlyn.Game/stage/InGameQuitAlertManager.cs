using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// "Quit the game?": opened by the back key when no screen is open. It pauses the battle while shown; its quit
/// button closes the application, its close button (and the back key) hides it again.
/// </summary>
public sealed class InGameQuitAlertManager : Singleton<InGameQuitAlertManager>, IPanel
{
    public const string PanelName = "InGameQuitAlertPanel";

    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? quitButton;
    private Button? menuCloseButton;
    private InGameManager? igm => InGameManager.Instance;

    // The pause the alert found when it opened, given back when it closes: something off the stack (a tutorial
    // overlay) may have paused the game first.
    private bool pausedBeforeShow;
    private bool holdsPause;

    public bool IsVisible => uiElement is { IsVisible: true };

    /// <summary>Builds the alert's layout under <paramref name="parent"/> and adds the controller.</summary>
    public static InGameQuitAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(520, 260);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        // The player's own question comes in front of whatever covers the battle, a tutorial's overlay too.
        panel.FrontLayer = TutorialManager.OverlayLayer + 1;
        ShellUi.Title(box, size.X, Localization.Get("TitleNotice"));
        var message = Ui.Label(box, "Message", new RectF(30, 70, size.X - 60, 90), Localization.Get("QuitGameMessage"), 24f, TextAlign.Center);
        message.WordWrap = true;
        Ui.Button(box, "QuitButton", new RectF(50, 180, 190, 56), Localization.Get("QuitButton"), ShellUi.CloseColor);
        Ui.Button(box, "MenuCloseButton", new RectF(size.X - 240, 180, 190, 56), Localization.Get("Cancel"), ShellUi.NeutralColor);
        return box.Parent!.AddComponent<InGameQuitAlertManager>();
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("InGameQuitAlertManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        quitButton = SceneObjectHelper.FindInChildren(root, "QuitButton", true)?.GetComponent<Button>();
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        quitButton?.OnClick.AddListener(ApplicationShell.Quit);
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
    }

    public void ShowPopup(bool value)
    {
        igm?.Push(this);
        if (!IsVisible && igm != null)
        {
            // Under a tutorial's hold the game stands still anyway: what counts is whether the screens had it paused.
            pausedBeforeShow = igm.IsPausedByScreens;
            holdsPause = true;
            igm.SetPausedByAlert(true);
        }
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        if (igm != null)
        {
            igm.RemoveFromStack(this);
            if (holdsPause)
            {
                holdsPause = false;
                if (!pausedBeforeShow) igm.SetPausedByAlert(false);
            }
        }
        uiElement?.Hide(value);
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}
