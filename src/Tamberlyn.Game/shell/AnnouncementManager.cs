using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Shell;

/// <summary>One announcement as its keys came, in order ("date", "message", "image_url", ...), each as text.</summary>
public sealed record AnnouncementEntry(IReadOnlyList<KeyValuePair<string, string>> Keys);

/// <summary>The answer of an announcement fetch: success or not, and the entries (empty on any failure).</summary>
public sealed record AnnouncementResult(bool Success, IReadOnlyList<AnnouncementEntry> List, string Error)
{
    public static AnnouncementResult Failed(string error) => new(false, [], error);
}

/// <summary>Fetches the announcement list; the answer arrives later on the main thread.</summary>
public interface IAnnouncementClient
{
    void RequestList(int count, Action<AnnouncementResult> done);
}

/// <summary>
/// The announcement list over HTTP: base address + "/announcements/?count=N", answered {"list":[{...}]}. Only http
/// and https addresses are used; the fetch gives up after <see cref="Timeout"/>; a malformed answer counts as an
/// empty list (logged). The answer is handed over on the main thread through the platform pump.
/// </summary>
public sealed class HttpAnnouncementClient : IAnnouncementClient
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);
    public const int MaxAnswerBytes = 256 * 1024;

    private static readonly HttpClient http = new() { Timeout = Timeout, MaxResponseContentBufferSize = MaxAnswerBytes };
    private readonly Uri? baseAddress;

    public HttpAnnouncementClient(string address)
    {
        baseAddress = CheckAddress(address, out var why);
        if (baseAddress == null && address.Length > 0) Log.Warn("Announcements: " + why);
    }

    public bool IsUsable => baseAddress != null;

    /// <summary>The address when it is an absolute http or https one; else null and why.</summary>
    public static Uri? CheckAddress(string address, out string why)
    {
        why = "";
        if (string.IsNullOrWhiteSpace(address))
        {
            why = "no announcement address is set.";
            return null;
        }
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            why = "the announcement address must be an http or https address, not '" + address + "'.";
            return null;
        }
        return uri;
    }

    public void RequestList(int count, Action<AnnouncementResult> done)
    {
        if (baseAddress == null)
        {
            PlatformServices.Post(() => done(AnnouncementResult.Failed("no usable announcement address")));
            return;
        }
        var url = new Uri(baseAddress.AbsoluteUri.TrimEnd('/') + "/announcements/?count=" + count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The answer comes on a pool thread: it is handed to this engine's next frame.
        _ = Fetch(url, PlatformServices.Current, done);
    }

    private static async Task Fetch(Uri url, PlatformServices.Poster mainThread, Action<AnnouncementResult> done)
    {
        AnnouncementResult result;
        try
        {
            using var answer = await http.GetAsync(url).ConfigureAwait(false);
            result = answer.IsSuccessStatusCode
                ? Parse(await answer.Content.ReadAsStringAsync().ConfigureAwait(false))
                : AnnouncementResult.Failed("HTTP " + (int)answer.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException or IOException)
        {
            result = AnnouncementResult.Failed(e.Message);
        }
        if (!result.Success) Log.Warn("Announcements could not be fetched: " + result.Error);
        mainThread.Post(() => done(result));
    }

    /// <summary>Reads {"list":[{...}, ...]}; anything else is an empty list with a log line. Values are kept as text.</summary>
    public static AnnouncementResult Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("list", out var list) || list.ValueKind != JsonValueKind.Array)
                return Malformed("no \"list\" array");
            var entries = new List<AnnouncementEntry>();
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var keys = new List<KeyValuePair<string, string>>();
                foreach (var p in item.EnumerateObject())
                    keys.Add(new(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText()));
                entries.Add(new AnnouncementEntry(keys));
            }
            return new AnnouncementResult(true, entries, "");
        }
        catch (JsonException e)
        {
            return Malformed(e.Message);
        }
    }

    private static AnnouncementResult Malformed(string why)
    {
        Log.Warn("Announcements: the answer is not an announcement list (" + why + "); nothing is shown.");
        return AnnouncementResult.Failed("malformed answer");
    }
}

/// <summary>
/// Shows the newest announcement over the login screen once per start, unless the player asked not to see that one
/// again. The text is shown as plain text: it comes from outside the game.
/// </summary>
public sealed class AnnouncementManager : Singleton<AnnouncementManager>
{
    public const string PanelName = "AnnouncementPanel";
    public const string MessageKey = "message", DateKey = "date", LastAnnouncementKey = "lastAnnouncement";

    private IAnnouncementClient? announcement;
    private bool hasReceived;
    private string messageDate = "";
    private AnnouncementResult? lastResult;
    private UiPanel? uiElement;
    public Label? MessageText;
    public Button? ConfirmButton, DontShowAgainButton;

    public bool IsVisible => uiElement is { IsVisible: true };
    public string Message => MessageText?.Text ?? "";

    public static AnnouncementManager Create(SceneObject parent)
    {
        var size = new Vector2(640, 420);
        var (panel, box) = ShellUi.Popup(parent, PanelName, size);
        ShellUi.Title(box, size.X + 60, Localization.Get("TitleNotice"));
        var message = Ui.Label(box, "MessageText", new RectF(30, 64, size.X - 60, 260), "", 22f, TextAlign.Center);
        message.WordWrap = true;
        message.RichText = false;
        message.VerticalAlignment = VerticalAlign.Top;
        Ui.Button(box, "ConfirmButton", new RectF(size.X / 2 + 10, 340, 200, 56), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        Ui.Button(box, "DontShowAgainButton", new RectF(size.X / 2 - 210, 340, 200, 56), Localization.Get("DontShowAgain"), ShellUi.FrameColor);
        return panel.SceneObject.AddComponent<AnnouncementManager>();
    }

    protected override void Awake()
    {
        uiElement ??= GetComponent<UiPanel>();
        MessageText ??= ShellScreens.Child<Label>(SceneObject, "MessageText");
        ConfirmButton ??= ShellScreens.Child<Button>(SceneObject, "ConfirmButton");
        DontShowAgainButton ??= ShellScreens.Child<Button>(SceneObject, "DontShowAgainButton");
        ConfirmButton?.OnClick.AddListener(() => HidePopup(true));
        DontShowAgainButton?.OnClick.AddListener(() =>
        {
            SaveStore.Default.SetString(LastAnnouncementKey, messageDate);
            SaveStore.Default.Save();
            HidePopup(true);
        });
        // The program registers the client of its announcement address; an engine without one asks nobody.
        announcement = GameEngine.Current.Services.GetOrAdd<IAnnouncementClient>(() => new HttpAnnouncementClient(""));
        StartRoutine(ShowOnce());
    }

    public void UpdateAnnouncement()
    {
        hasReceived = false;
        announcement?.RequestList(1, OnAnnouncementResult);
    }

    public void OnAnnouncementResult(AnnouncementResult result)
    {
        lastResult = result;
        hasReceived = true;
    }

    private IEnumerator ShowOnce()
    {
        while (!hasReceived) yield return null;
        var list = lastResult?.List ?? [];
        foreach (var entry in list)
        {
            foreach (var (key, value) in entry.Keys)
                if (key == DateKey) messageDate = value;
            var store = SaveStore.Default;
            if (store.HasKey(LastAnnouncementKey) && store.GetString(LastAnnouncementKey) == messageDate) continue;
            foreach (var (key, value) in entry.Keys)
            {
                if (key != MessageKey) continue;
                if (MessageText != null) MessageText.Text = value;
                ShowPopup(true);
                break;
            }
        }
    }

    public void ShowPopup(bool instant)
    {
        SceneObject.SetActive(true);
        uiElement?.Show(instant);
    }

    public void HidePopup(bool instant) => uiElement?.Hide(instant);
}
