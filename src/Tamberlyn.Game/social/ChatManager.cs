using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>
/// The chat window: an all-players pane and a guild pane, each a fixed pool of rows where a new line takes the
/// oldest row and moves it to the bottom, and the one-line ticker on the main screen. Lines come only through the
/// channels (a player's own line comes back to them); sending masks the words of the word list and writes nothing
/// into a pane. Names and texts of players are placed inside the game's colour tags as plain text.
/// </summary>
public sealed class ChatManager : SocialPanel<ChatManager>, IChatScreen
{
    public const string PanelName = "ChatPanel";
    public const int RowsPerPane = 12;

    public const string chatFormat = "<color={2}>{0}: </color>\n<color={3}>{1}</color>";
    public const string mainChatFormat = "<color={2}>{0}:</color><color={3}>{1}</color>";
    public const string guildSystemFormat = "<color={1}>{0}</color>";
    public const string systemChatFormat = "<color=red>{0}</color>";
    public const string myColorCode = "#c88901";
    public const string myTextColorCode = "#fdfd18";
    public const string otherColorCode = "#057cae";
    public const string otherTextColorCode = "white";

    public Toggle? AllTabButton;
    public Toggle? GuildTabButton;
    public SceneObject? GuildChatLockImage;
    public Label? MainAlertText;
    public ScrollList? ContentScrollRect;
    public ScrollList? GuildChatContentScrollRect;
    public SceneObject? Content;
    public SceneObject? GuildChatContent;
    public TextInput? ChatInput;
    public Button? SendButton;
    public Button? OpenButton;

    private readonly List<Label> chatItems = new();
    private readonly List<Label> guildChatItems = new();
    private readonly Dictionary<SceneObject, Label> chatMessages = new();
    private readonly Dictionary<SceneObject, Label> guildChatMessages = new();

    /// <summary>The current UTC time, for the chat ban (tests move it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public IReadOnlyList<Label> AllRows => chatItems;
    public IReadOnlyList<Label> GuildRows => guildChatItems;

    /// <summary>Builds the window (and the ticker and open button on <paramref name="hud"/>) under <paramref name="parent"/>.</summary>
    public static ChatManager Create(SceneObject parent, SceneObject? hud = null, float w = 560)
    {
        const float h = 640;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, "");
        // The two tabs switch each other (not through a toggle group, whose own switching would undo the fall-back
        // to the all-players tab made inside a change event).
        var all = Ui.Toggle(box, "AllTabButton", new RectF(20, 14, 90, 40), Localization.Get("AllRarities"), ToggleStyle.Tab, isOn: true);
        var guild = Ui.Toggle(box, "GuildTabButton", new RectF(120, 14, 110, 40), Localization.Get("MenuGuild"), ToggleStyle.Tab);
        var lockImage = Ui.Image(box, "GuildChatLockImage", new RectF(206, 18, 22, 28), Color.FromBytes(200, 80, 80), "LockIcon").SceneObject;
        var allPane = Pane(box, "ContentScrollRect", w);
        var guildPane = Pane(box, "GuildChatContentScrollRect", w);
        var input = SocialUi.Input(box, "ChatInput", new RectF(20, h - 66, w - 170, 48), Localization.Get("ChatInputHint"), 120);
        var send = Ui.Button(box, "SendButton", new RectF(w - 140, h - 66, 120, 48), Localization.Get("ChatSend"), ShellUi.ConfirmColor);

        var manager = root.AddComponent<ChatManager>();
        manager.AllTabButton = all;
        manager.GuildTabButton = guild;
        manager.GuildChatLockImage = lockImage;
        manager.ContentScrollRect = allPane;
        manager.GuildChatContentScrollRect = guildPane;
        manager.Content = allPane.Content!.SceneObject;
        manager.GuildChatContent = guildPane.Content!.SceneObject;
        manager.ChatInput = input;
        manager.SendButton = send;
        if (hud != null)
        {
            manager.OpenButton = Ui.Button(hud, "ChatOpenButton", new RectF(12, 660, 120, 44), Localization.Get("ChatOpen"), ShellUi.NeutralColor);
            var ticker = Ui.Label(hud, "MainAlertText", new RectF(140, 660, 620, 44), "", 18f);
            manager.MainAlertText = ticker;
        }
        manager.Setup(close);
        return manager;
    }

    private static ScrollList Pane(SceneObject box, string name, float width)
    {
        var list = Ui.List(box, name, new RectF(20, 64, width - 40, 490), new Vector2(width - 52, 52));
        var content = list.Content!.SceneObject;
        for (int i = 0; i < RowsPerPane; i++)
        {
            var row = Ui.Node(content, "ChatRow" + i, 0, 0, width - 52, 52);
            var label = row.AddComponent<Label>();
            label.FontSize = 17f;
            label.WordWrap = true;
            label.VerticalAlignment = VerticalAlign.Top;
        }
        return list;
    }

    private void Setup(Button close)
    {
        BindPanel(root ?? SceneObject, close);
        OpenButton?.OnClick.AddListener(Open);
        AllTabButton?.OnValueChanged.AddListener(OnAllTab);
        GuildTabButton?.OnValueChanged.AddListener(OnGuildTab);
        if (MainAlertText != null) MainAlertText.Text = "";
        ChatInput?.OnValueChanged.AddListener(text => { if (SendButton != null) SendButton.Interactable = text.Length > 0; });
        ChatInput?.OnSubmit.AddListener(_ => Send());
        SendButton?.OnClick.AddListener(Send);
        Register(Content, chatItems, chatMessages);
        Register(GuildChatContent, guildChatItems, guildChatMessages);
        ShowPane(all: true);
        if (SendButton != null) SendButton.Interactable = false;
    }

    private static NetClientManager? Net => SocialLinks.Net;

    private static void Register(SceneObject? pane, List<Label> items, Dictionary<SceneObject, Label> map)
    {
        if (pane == null) return;
        for (int i = 0; i < pane.ChildCount; i++)
        {
            SceneObject row = pane.GetChild(i);
            if (row.GetComponent<Label>() is not { } text) continue;
            items.Add(text);
            map[row] = text;
            text.Text = "";
            row.SetActive(false);
        }
    }

    protected override void OnShowStarted()
    {
        base.OnShowStarted();
        if (ChatInput != null) ChatInput.Interactable = true;
    }

    /// <summary>
    /// The open button. The user-information and guild tutorials take the tap and move on (the window stays closed:
    /// it would cover the guild button the guild tutorial points at next, and stay open behind the guild screen).
    /// </summary>
    public void Open()
    {
        if (socialTutorial is { } tutorial)
        {
            if (tutorial.IsCurrentTutorial(ETutorialType.ClickOnUserInfo))
            {
                tutorial.PlayNextSequence();
                tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnUserInfo, 2));
                return;
            }
            if (tutorial.IsCurrentTutorial(ETutorialType.ClickOnGuild))
            {
                tutorial.PlayNextSequence();
                tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnGuild, 1));
                return;
            }
        }
        ShowPopup(true);
    }

    public override void HidePopup(bool value)
    {
        if (ChatInput != null)
        {
            // A closed window takes no typing, even while its input still has the focus.
            ChatInput.Interactable = false;
            ChatInput.Text = "";
        }
        base.HidePopup(value);
        if (ChatBlockManager.Instance is { IsVisible: true } blocks) blocks.HidePopup(true);
    }

    // ---- tabs ----

    private void OnAllTab(bool on)
    {
        if (!on)
        {
            AllTabButton?.SetIsOnWithoutNotify(true); // a shown tab stays on when tapped again
            return;
        }
        GuildTabButton?.SetIsOnWithoutNotify(false);
        ShowPane(all: true);
        ScrollToBottom(ContentScrollRect);
    }

    private void OnGuildTab(bool on)
    {
        if (string.IsNullOrEmpty(SocialLinks.Db?.UserData.GuildName))
        {
            GuildTabButton?.SetIsOnWithoutNotify(false);
            if (AllTabButton is { IsOn: false } all) all.IsOn = true;
            SocialLinks.AlertKey("GuildJoinRequired");
            return;
        }
        if (!on)
        {
            GuildTabButton?.SetIsOnWithoutNotify(true);
            return;
        }
        AllTabButton?.SetIsOnWithoutNotify(false);
        ShowPane(all: false);
        ScrollToBottom(GuildChatContentScrollRect);
    }

    private void ShowPane(bool all)
    {
        ContentScrollRect?.SceneObject.SetActive(all);
        GuildChatContentScrollRect?.SceneObject.SetActive(!all);
    }

    public bool IsGuildPaneShown => GuildChatContentScrollRect is { SceneObject.ActiveSelf: true };

    private void ScrollToBottom(ScrollList? pane)
    {
        if (pane != null && SceneObject.ActiveInHierarchy) StartRoutine(ScrollAtEndOfFrame(pane));
    }

    private static IEnumerator ScrollAtEndOfFrame(ScrollList pane)
    {
        yield return WaitForEndOfFrame.Instance;
        pane.VerticalNormalizedPosition = 0f;
    }

    // ---- sending ----

    /// <summary>The send button: a banned player gets the ban line instead; otherwise the masked line goes out.</summary>
    public void Send()
    {
        string text = ChatInput?.Text ?? "";
        if (text.Length == 0) return;
        var user = SocialLinks.Db?.UserData;
        if (user == null) return;
        if (IsChatBanned(user.ChatBlockTime, user.ChatBlockPeriod, UtcNow()))
        {
            string line = SocialLinks.Format("ChatBlockFormat", user.ChatBlockPeriod.ToString(System.Globalization.CultureInfo.InvariantCulture),
                PlayerText.Shown(user.ChatBlockReason));
            WriteRow(chatItems, Content, line, TextAlign.Left);
            return;
        }
        bool toGuild = GuildTabButton is { IsOn: true } && user.GuildName.Length > 0;
        // Tags go before the word filter looks, so markup cannot split a word past it; a player cannot post the
        // marker of the guild's system lines either.
        string masked = NetClientManager.StripMarkup(text);
        if (toGuild) masked = masked.Replace(ServerMessage.GuildSystemMessage, "", StringComparison.Ordinal);
        if (ChatFilter.Instance is { } filter) masked = filter.Filter(masked);
        Net?.SendToChannel(toGuild ? user.GuildName : ServerMessage.ChatChannelAll, masked);
        if (ChatInput != null) ChatInput.Text = "";
    }

    /// <summary>A ban holds while its period is positive and its end, saturated at the calendar's end, is ahead.</summary>
    public static bool IsChatBanned(long blockTicks, long periodSeconds, DateTime utcNow)
    {
        if (periodSeconds <= 0) return false;
        long maxTicks = DateTime.MaxValue.Ticks;
        long start = Math.Clamp(blockTicks, 0, maxTicks);
        long period = periodSeconds > (maxTicks - start) / TimeSpan.TicksPerSecond ? maxTicks - start : periodSeconds * TimeSpan.TicksPerSecond;
        return start + period > utcNow.Ticks;
    }

    // ---- receiving ----

    public void Receive(string channel_id, string sender, string message)
    {
        var db = SocialLinks.Db;
        if (db == null) return;
        if (db.ChatBlockedUser.Contains(sender)) return;
        string guild = db.UserData.GuildName;
        if (guild.Length > 0 && channel_id == guild)
        {
            GuildReceive(sender, message);
            return;
        }
        if (channel_id != ServerMessage.ChatChannelAll) return;
        PlayerLine(chatItems, Content, sender, message);
        ScrollToBottom(ContentScrollRect);
    }

    public void GuildReceive(string sender, string message)
    {
        if (message.Contains(ServerMessage.GuildSystemMessage, StringComparison.Ordinal))
        {
            string text = PlayerText.Shown(message.Replace(ServerMessage.GuildSystemMessage, "", StringComparison.Ordinal));
            WriteRow(guildChatItems, GuildChatContent, string.Format(guildSystemFormat, text, otherColorCode), TextAlign.Left);
        }
        else PlayerLine(guildChatItems, GuildChatContent, sender, message);
        ScrollToBottom(GuildChatContentScrollRect);
    }

    public void SystemMessageReceive(string message)
    {
        string line = string.Format(systemChatFormat, PlayerText.Shown(message));
        WriteRow(chatItems, Content, line, TextAlign.Left);
        if (MainAlertText != null) MainAlertText.Text = line;
        ScrollToBottom(ContentScrollRect);
    }

    public void SetGuildChatLocked(bool locked) => GuildChatLockImage?.SetActive(locked);

    private void PlayerLine(List<Label> items, SceneObject? pane, string sender, string message)
    {
        bool own = sender == SocialLinks.Db?.UserData.UserName;
        string name = PlayerText.Shown(sender, PlayerText.MaxNameLength);
        string text = PlayerText.Shown(message);
        string nameColor = own ? myColorCode : otherColorCode;
        string textColor = own ? myTextColorCode : otherTextColorCode;
        WriteRow(items, pane, string.Format(chatFormat, name, text, nameColor, textColor), own ? TextAlign.Right : TextAlign.Left);
        if (MainAlertText != null) MainAlertText.Text = string.Format(mainChatFormat, name, text, nameColor, textColor);
    }

    // The oldest row (the pane's first child) takes the line and becomes the last.
    private static void WriteRow(List<Label> items, SceneObject? pane, string text, TextAlign alignment)
    {
        if (pane == null || pane.ChildCount == 0) return;
        SceneObject row = pane.GetChild(0);
        if (row.GetComponent<Label>() is not { } label) return;
        label.Text = text;
        label.Alignment = alignment;
        row.SetAsLastSibling();
        row.SetActive(true);
    }

    /// <summary>The pane's rows from oldest to newest that hold a line.</summary>
    public List<string> Lines(bool guild)
    {
        var lines = new List<string>();
        SceneObject? pane = guild ? GuildChatContent : Content;
        if (pane == null) return lines;
        for (int i = 0; i < pane.ChildCount; i++)
            if (pane.GetChild(i) is { ActiveSelf: true } row && row.GetComponent<Label>() is { } label) lines.Add(label.Text);
        return lines;
    }
}
