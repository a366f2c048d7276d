using System.Collections;
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.UI;

/// <summary>
/// The blocking alert after which the application closes: maintenance, a login from another device, a ban. Once
/// shown the battle stays frozen (the stage controller's force-quit flag) and only the quit button goes on.
/// </summary>
public sealed class ServerMaintenanceAlertManager : Singleton<ServerMaintenanceAlertManager>, IServerAlert
{
    public const string PanelName = "ServerMaintenanceAlertPanel";
    public const float QuitDelaySeconds = 2f;

    private UiPanel? uiElement;
    public Label? TitleText, MessageText;
    public Button? QuitButton;
    private bool quitting;

    /// <summary>Stops the battle for good once the alert is up (the battle controller's force-quit flag).</summary>
    public Action? FreezeBattle { get; set; }

    public bool IsVisible => uiElement is { IsVisible: true };

    public static ServerMaintenanceAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(620, 400);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        var title = ShellUi.Title(box, size.X + 60, "");
        var message = Ui.Label(box, "MessageText", new RectF(30, 64, size.X - 60, 240), "", 22f, TextAlign.Center);
        message.WordWrap = true;
        message.VerticalAlignment = VerticalAlign.Top;
        var quit = Ui.Button(box, "QuitButton", new RectF(size.X / 2 - 110, 320, 220, 56), Localization.Get("QuitButton"), ShellUi.CloseColor);
        var manager = panel.SceneObject.AddComponent<ServerMaintenanceAlertManager>();
        manager.uiElement = panel;
        manager.TitleText = title;
        manager.MessageText = message;
        manager.QuitButton = quit;
        quit.OnClick.AddListener(manager.OnQuit);
        return manager;
    }

    public void Alert(string titleText, string text)
    {
        FreezeBattle?.Invoke();
        if (TitleText != null) TitleText.Text = titleText;
        if (MessageText != null) MessageText.Text = text;
        ShowPopup(true);
    }

    public void ShowPopup(bool instant)
    {
        SceneObject.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant) => uiElement?.Hide(instant);

    private void OnQuit()
    {
        if (quitting) return;
        quitting = true;
        StartRoutine(QuitLater(null));
    }

    /// <summary>Waits on real time (a paused game does not hold it), opens <paramref name="url"/> first if given, then closes.</summary>
    internal static IEnumerator QuitLater(string? url)
    {
        if (url != null) Device.OpenUrl(url);
        yield return new WaitForSecondsRealtime(QuitDelaySeconds);
        ApplicationShell.Quit();
    }
}

/// <summary>The alert for a client the server no longer accepts: the quit button opens the store page and closes.</summary>
public sealed class DownloadAlertManager : Singleton<DownloadAlertManager>
{
    public const string PanelName = "DownloadAlertPanel";
    public const string playStoreURL = "market://details?id=com.orvessa.tamberlyn";

    private UiPanel? uiElement;
    public Label? MessageText;
    public Button? QuitButton;
    private bool quitting;

    public bool IsVisible => uiElement is { IsVisible: true };

    public static DownloadAlertManager Create(SceneObject parent)
    {
        var size = new Vector2(600, 320);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        var message = Ui.Label(box, "MessageText", new RectF(30, 40, size.X - 60, 180), Localization.Get("ClientVersionNotCompatible"), 22f, TextAlign.Center);
        message.WordWrap = true;
        var quit = Ui.Button(box, "QuitButton", new RectF(size.X / 2 - 110, 240, 220, 56), Localization.Get("QuitButton"), ShellUi.ConfirmColor);
        var manager = panel.SceneObject.AddComponent<DownloadAlertManager>();
        manager.uiElement = panel;
        manager.MessageText = message;
        manager.QuitButton = quit;
        quit.OnClick.AddListener(manager.OnQuit);
        return manager;
    }

    public void ShowPopup(bool instant)
    {
        SceneObject.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant) => uiElement?.Hide(instant);

    private void OnQuit()
    {
        if (quitting) return;
        quitting = true;
        StartRoutine(ServerMaintenanceAlertManager.QuitLater(playStoreURL));
    }
}

/// <summary>
/// The banner at the top of the screen: one line for 3 s of real time. A new message replaces the current one and
/// gets its own full 3 s.
/// </summary>
public sealed class SystemMessageManager : Singleton<SystemMessageManager>, ISystemMessageBanner
{
    public const float ShowSeconds = 3f;
    public const string Kind = "SystemMessage";

    public Label? SystemMessageText;

    /// <summary>The banner as the game holds it shown: a notice over every popup, while it has a text.</summary>
    public ShownElement Banner => field ??= new ShownElement(Kind) { Widgets = SceneObject, Layer = ShownLayer.OverPopups };
    private RoutineHandle clearRoutine;
    private readonly WaitForSecondsRealtime clearWait = new(ShowSeconds);

    public string Text => SystemMessageText?.Text ?? "";

    /// <summary>
    /// The banner at the top of the screen, over the battle and every popup (it is made on the top canvas): a line on a
    /// dark plate as wide as its text, clear of the currency bars and of a card reveal's title and cards.
    /// </summary>
    public static SystemMessageManager Create(SceneObject parent)
    {
        var banner = Ui.Node(parent, "SystemMessage", 240, 74, 800, 40);
        var plate = banner.AddComponent<BannerPlate>();
        var label = Ui.Label(banner, "SystemMessageText", new RectF(0, 0, 800, 40), "", 24f, TextAlign.Center);
        label.Color = ShellUi.GoldColor;
        label.RichText = false;
        label.RaycastTarget = false;
        plate.Text = label;
        var manager = banner.AddComponent<SystemMessageManager>();
        manager.SystemMessageText = label;
        return manager;
    }

    protected override void Awake()
    {
        SystemMessageText ??= SceneObject.GetComponentInChildren<Label>();
        if (SystemMessageText != null) SystemMessageText.Text = "";
    }

    public void Alert(string text)
    {
        if (SystemMessageText != null) SystemMessageText.Text = text;
        Banner.IsShown = text.Length > 0;
        if (clearRoutine.IsRunning) StopRoutine(clearRoutine);
        clearRoutine = StartRoutine(ClearLater());
    }

    public void ShowSystemMessage(string text) => Alert(text);

    private IEnumerator ClearLater()
    {
        yield return clearWait;
        if (SystemMessageText != null) SystemMessageText.Text = "";
        Banner.IsShown = false;
        clearRoutine = RoutineHandle.None;
    }
}

/// <summary>The dark plate behind a banner's line, as wide as the line's text (nothing while it has none).</summary>
public sealed class BannerPlate : UiElement
{
    private static readonly Color Back = new(0.05f, 0.06f, 0.1f, 0.9f);
    private const float Padding = 24;

    public Label? Text { get; set; }

    public BannerPlate() => RaycastTarget = false;

    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (Text is not { } label || label.Text.Length == 0 || alpha <= 0f) return;
        var width = MathF.Min(rect.Width, canvas.MeasureText(label.PlainText, label.FontSize) + 2 * Padding);
        canvas.FillRoundedRect(new RectF(rect.Centre.X - width / 2, rect.Y, width, rect.Height), 0.5f, Back with { A = Back.A * alpha });
    }
}
