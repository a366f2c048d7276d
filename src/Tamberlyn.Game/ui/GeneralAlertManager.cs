using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.UI;

/// <summary>
/// The one message popup: a text that can scroll and two buttons that both close it. Callers pass a finished,
/// localized text. There is no queue: a new alert replaces the text of an open one.
/// </summary>
public sealed class GeneralAlertManager : Singleton<GeneralAlertManager>, IPanel
{
    public const string PanelName = "GeneralAlertPanel";
    private const float MessageHeight = 220f;

    private Label? message;
    private SceneObject? root;
    private UiPanel? uiElement;
    private Button? menuCloseButton;
    private Button? confirmButton;
    public ScrollList? ScrollRect;
    public RectTransform? ContentRectTransform;

    /// <summary>The stack the popup stands on while shown, so the back key closes it.</summary>
    public IPopupStack? Popups { get; set; }

    public bool IsVisible => uiElement is { IsVisible: true };

    public string MessageText => message?.Text ?? "";

    /// <summary>Builds the popup's layout under <paramref name="parent"/> and adds the controller.</summary>
    public static GeneralAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(600, 380);
        var (_, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.CloseButton(box, size.X);
        var view = Ui.Node(box, "ScrollRect", 30, 60, size.X - 60, MessageHeight);
        view.AddComponent<ScrollList>();
        var content = new SceneObject("Content", view);
        content.AddComponent<RectTransform>().Place(0, 0, size.X - 60, MessageHeight);
        var text = new SceneObject("Message", content).AddComponent<Label>();
        text.RectTransform.Stretch();
        text.FontSize = 24f;
        text.Alignment = TextAlign.Center;
        text.VerticalAlignment = VerticalAlign.Top;
        text.WordWrap = true;
        Ui.Button(box, "ConfirmButton", new RectF(size.X / 2 - 110, 300, 220, 56), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        return box.Parent!.AddComponent<GeneralAlertManager>();
    }

    protected override void Awake()
    {
        root = SceneObject.Name == PanelName ? SceneObject : SceneObject.Find(PanelName);
        if (root == null)
        {
            Log.Error("GeneralAlertManager: no " + PanelName + " in the scene.");
            return;
        }
        uiElement = root.GetComponent<UiPanel>();
        // The scene wakes parents before their children are active, so the parts are looked up inactive ones included.
        message = SceneObjectHelper.FindInChildren(root, "Message", true)?.GetComponent<Label>();
        menuCloseButton = SceneObjectHelper.FindInChildren(root, "MenuCloseButton", true)?.GetComponent<Button>();
        confirmButton = SceneObjectHelper.FindInChildren(root, "ConfirmButton", true)?.GetComponent<Button>();
        ScrollRect ??= root.GetComponentInChildren<ScrollList>(true);
        ContentRectTransform ??= ScrollRect?.Content;
        menuCloseButton?.OnClick.AddListener(() => HidePopup(false));
        confirmButton?.OnClick.AddListener(() => HidePopup(false));
    }

    /// <summary>Shows <paramref name="text"/> at once, scrolled to the top; <paramref name="freezeScrollRect"/> keeps it from scrolling.</summary>
    public void Alert(string text, bool freezeScrollRect)
    {
        if (message != null) message.Text = text;
        if (ContentRectTransform != null)
        {
            var p = ContentRectTransform.AnchoredPosition;
            ContentRectTransform.AnchoredPosition = new Vector2(p.X, 0);
            var s = ContentRectTransform.SizeDelta;
            ContentRectTransform.SizeDelta = new Vector2(s.X, MathF.Max(MessageHeight, EstimateHeight(text, message?.FontSize ?? 24f)));
        }
        if (ScrollRect != null)
        {
            ScrollRect.VerticalNormalizedPosition = 1f;
            ScrollRect.ScrollingEnabled = !freezeScrollRect;
        }
        ShowPopup(true);
    }

    // Lines the text needs in the message box, counted roughly (half an em per character) so long texts can scroll.
    private static float EstimateHeight(string text, float fontSize)
    {
        var perLine = Math.Max(1, (int)(540f / (fontSize * 0.5f)));
        var lines = 0;
        foreach (var line in text.Split('\n')) lines += 1 + line.Length / perLine;
        return lines * fontSize * 1.2f + 8f;
    }

    public void ShowPopup(bool value)
    {
        Popups?.Push(this);
        root?.SetActive(true);
        uiElement?.Show(value);
    }

    public void HidePopup(bool value)
    {
        uiElement?.Hide(value);
        Popups?.CheckIfPopped(this);
    }

    public void TriggerMenuCloseButton() => menuCloseButton?.RaiseClick();
}
