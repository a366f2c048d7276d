/*
 * Runs the mailbox: it lists the server's mails, shows one with its rewards and takes one mail or
 * all of them. Create builds the panel and Setup wires it; each show calls refresh, which fills a
 * growing pool of SystemMailBar rows. A row's button makes it the current bar, which ReceiveOne
 * then reads. Both ways of receiving share isRequestingItem, so neither starts while the other
 * waits for its answer. A success clears rows locally, while a refusal loads the list again. News
 * of a mail refreshes an open box or lights the badge of a closed one.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>One mail of the list: title, days left, sender, and the button that opens it.</summary>
public sealed class SystemMailBar : Component
{
    public const int DaysKept = 30;

    /// <summary>
    /// Null means the row has nothing to open or take. Delete clears it, but a row merely hidden by
    /// SocialUi.Fill keeps its old mail, so visibility has to be checked as well.
    /// </summary>
    private SystemMail? systemMail;
    public Label? TitleText, TimeLeftText, SenderText;
    public Button? OpenButton;

    public SystemMail? SystemMail => systemMail;

    /// <summary>
    /// The time is passed in so that the rows of one refresh are measured from the same moment.
    /// </summary>
    public void SetValue(SystemMail value, DateTime utcNow)
    {
        systemMail = value;
        if (TitleText != null) TitleText.Text = SystemMailManager.TitleOf(value);
        if (TimeLeftText != null) TimeLeftText.Text = SocialLinks.Format("SystemTimeLeft", DaysLeft(value.CreatedTime, utcNow));
        if (SenderText != null) SenderText.Text = value.Sender;
    }

    /// <summary>Whole days until the mail is 30 days old, cut toward zero; the creation time is UTC like every tick count.</summary>
    public static long DaysLeft(long createdUtcTicks, DateTime utcNow)
    {
        // Negative ticks would make the DateTime constructor throw, and ticks within 30 days of
        // the calendar's end would make AddDays throw; the clamp rules out both.
        long ticks = Math.Clamp(createdUtcTicks, 0, DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay * DaysKept);
        // A mail created 10.5 days ago has 19.5 days left and gives 19. One created 30.5 days ago
        // gives -0.5, cut to 0, and at 31.5 days the result is -1. Subtraction ignores the
        // DateTime kind, so utcNow must really be UTC.
        return (long)(new DateTime(ticks, DateTimeKind.Utc).AddDays(DaysKept) - utcNow).TotalDays;
    }

    /// <summary>
    /// The row is emptied and hidden, not destroyed: it stays in the manager's list and the next
    /// refresh can fill it again.
    /// </summary>
    public void Delete()
    {
        systemMail = null;
        SceneObject.SetActive(false);
    }
}

/// <summary>
/// The mailbox: the list of mails from the server, a detail with the rewards, taking one mail or all of them. One
/// receive request at a time; a badge on the mailbox button tells of new mail while the box is closed.
/// </summary>
public sealed class SystemMailManager : SocialPanel<SystemMailManager>, ISystemMailNotice
{
    public const string PanelName = "SystemMailPanel";
    public const int StartRows = 4, RewardCards = 4;

    /// <summary>
    /// Create sets this only when a hud is given. SocialScreens.CreateForMenu assigns it
    /// afterwards, so it may be null for a while and its users check for that.
    /// </summary>
    public SceneObject? NotificationIcon;
    public UiPanel? DetailPopup;
    public Label? GemText, CharacterPointText, ItemPointText, TitleText, MessageText, SenderText;
    /// <summary>Says the mailbox is empty.</summary>
    public Label? EmptyText;
    public Button? ShowPopupButton, ReceiveButton, ReceiveAllButton;
    public SceneObject? Content;
    /// <summary>
    /// Rows are added and never removed; those not needed are hidden.
    /// </summary>
    private readonly List<SystemMailBar> SystemMailBars = new();
    private readonly List<GachaCard> gachaCards = new();
    /// <summary>
    /// May still point to a row whose mail was taken. That row's SystemMail is null by then, which
    /// makes ReceiveOne return.
    /// </summary>
    private SystemMailBar? currentSystemMailBar;
    /// <summary>
    /// Set before a receive request and cleared first thing in its answer, whether that is a
    /// success or a refusal.
    /// </summary>
    private bool isRequestingItem;
    private string noReceivedItemMessage = "";

    /// <summary>
    /// A replaceable clock, read once per refresh.
    /// </summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    public IReadOnlyList<SystemMailBar> Rows => SystemMailBars;
    public IReadOnlyList<GachaCard> Cards => gachaCards;
    public SystemMailBar? Current => currentSystemMailBar;

    public static SystemMailManager Create(SceneObject parent, SceneObject? hud = null)
    {
        // With w = 1260 and h = 690 the list is 440 wide and 550 high, and the detail is 760 wide
        // and 610 high, ending 20 before the box's right edge.
        const float w = 1260, h = 690;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("SystemMailTitle"));
        var manager = root.AddComponent<SystemMailManager>();
        manager.Content = Ui.List(box, "SystemMailList", new RectF(20, 60, 440, h - 140), new Vector2(428, 70)).Content!.SceneObject;
        manager.EmptyText = SocialUi.EmptyLine(box, "SystemMailEmptyText", new RectF(20, 100, 440, 40), "SystemMailEmpty");
        // NewRow parents its rows to Content, so the list has to exist first. Further rows are
        // made when a refresh brings more mails.
        for (int i = 0; i < StartRows; i++) manager.NewRow();
        manager.ReceiveAllButton = Ui.Button(box, "ReceiveAllButton", new RectF(20, h - 70, 440, 52), Localization.Get("SystemMailTakeAll"), ShellUi.ConfirmColor);

        var detail = Ui.Panel(box, "DetailPopup", new RectF(480, 60, w - 500, h - 80), ShellUi.FrameColor, hidden: true);
        var d = detail.SceneObject;
        float dw = w - 500;
        manager.DetailPopup = detail;
        manager.TitleText = SocialUi.Plain(d, "TitleText", new RectF(16, 10, dw - 32, 36), 24f, TextAlign.Center);
        manager.MessageText = SocialUi.Plain(d, "MessageText", new RectF(16, 52, dw - 32, 110), 19f);
        manager.MessageText.WordWrap = true;
        manager.MessageText.VerticalAlignment = VerticalAlign.Top;
        manager.SenderText = SocialUi.Plain(d, "SenderText", new RectF(16, 164, dw - 32, 28), 18f, TextAlign.Right);
        manager.GemText = Amount(d, "GemText", Localization.Get("Gem"), 16, 192);
        manager.CharacterPointText = Amount(d, "CharacterPointText", Localization.Get("CharacterPoint"), 176, 192);
        manager.ItemPointText = Amount(d, "ItemPointText", Localization.Get("ItemPoint"), 336, 192);
        // Item rewards are shown on the same cards as the card reveal, in one row under the amounts.
        float cardGap = (dw - RewardCards * GachaPopupManager.CardWidth) / (RewardCards + 1);
        // Four cards leave five equal gaps, one at each edge and three between, so card i starts
        // at cardGap + i * (CardWidth + cardGap).
        for (int i = 0; i < RewardCards; i++)
        {
            var card = GachaCard.Create(d, i);
            card.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition =
                new Vector2(cardGap + i * (GachaPopupManager.CardWidth + cardGap), 256);
            card.SceneObject.SetActive(false);
            manager.gachaCards.Add(card);
        }
        // The detail is 610 high and the button spans y = 544 to 596, so it stays inside the
        // panel.
        manager.ReceiveButton = Ui.Button(d, "ReceiveButton", new RectF(dw / 2 - 100, h - 146, 200, 52), Localization.Get("SystemMailTake"), ShellUi.ConfirmColor);
        if (hud != null)
        {
            manager.ShowPopupButton = Ui.Button(hud, "SystemMailButton", new RectF(1148, 190, 120, 44), Localization.Get("SystemMailOpen"));
            manager.NotificationIcon = Ui.Image(hud.FindChild("SystemMailButton")!, "NotificationIcon", new RectF(100, -6, 20, 20), Color.FromBytes(230, 60, 60)).SceneObject;
        }
        // Has to come last: Setup wires the buttons and hides the badge made above, and whatever
        // is still null is skipped.
        manager.Setup(close);
        return manager;
    }

    /// <summary>
    /// Only the amount's label is returned, since the caption above it does not change later.
    /// </summary>
    private static Label Amount(SceneObject parent, string name, string caption, float x, float y)
    {
        Ui.Label(parent, name + "Caption", new RectF(x, y, 140, 26), caption, 16f).Color = ShellUi.TextDim;
        var label = Ui.Label(parent, name, new RectF(x, y + 26, 140, 30), "0", 20f);
        label.Color = ShellUi.GoldColor;
        return label;
    }

    private SystemMailBar NewRow()
    {
        var row = SocialUi.Row(Content!, "SystemMailBar" + SystemMailBars.Count, 428, 70);
        var bar = row.AddComponent<SystemMailBar>();
        // Title and sender use plain labels, so markup inside a mail's text is shown as typed.
        bar.TitleText = SocialUi.Plain(row, "TitleText", new RectF(10, 4, 300, 30), 19f);
        bar.TimeLeftText = Ui.Label(row, "TimeLeftText", new RectF(310, 4, 110, 30), "", 16f, TextAlign.Right);
        bar.SenderText = SocialUi.Plain(row, "SenderText", new RectF(10, 36, 300, 28), 16f);
        bar.OpenButton = Ui.Button(row, "OpenButton", new RectF(330, 34, 90, 32), Localization.Get("SystemMailRead"));
        // The listener captures the bar and not a mail, so the button opens whatever mail the row
        // holds when it is pressed.
        bar.OpenButton.OnClick.AddListener(() => SetCurrentSystemMail(bar));
        SystemMailBars.Add(bar);
        return bar;
    }

    private void Setup(Button close)
    {
        NotificationIcon?.SetActive(false);
        // closeAtOnce keeps its default of true here, and this class does not override HidePopup.
        BindPanel(SceneObject, close);
        ShowPopupButton?.OnClick.AddListener(() => ShowPopup(true));
        noReceivedItemMessage = Localization.Get("NoReceivedItemMessage");
        ReceiveButton?.OnClick.AddListener(ReceiveOne);
        ReceiveAllButton?.OnClick.AddListener(ReceiveAll);
    }

    protected override void OnShowStarted()
    {
        // Opening the box counts as seeing the new mail, so the badge goes out before the list has
        // arrived. The base call then puts the panel on the popup stack.
        ToggleNotificationIcon(false);
        refresh();
        base.OnShowStarted();
    }

    public void NotifyNewSystemMail()
    {
        if (IsVisible) refresh();
        else ToggleNotificationIcon(true);
    }

    public void ToggleNotificationIcon(bool value) => NotificationIcon?.SetActive(value);

    public bool IsBadgeShown => NotificationIcon is { ActiveSelf: true };

    // ---- titles ----

    private static string Template(long template, long monthlyCount, bool numbered)
    {
        string key = EnumName.ToName<ESystemMailTemplate>(template);
        // The enum name of the template is the localization key. Numbered templates get 31 -
        // monthlyCount as their argument: a count of 1 shows 30, a count of 30 shows 1.
        return numbered ? SocialLinks.Format(key, 31 - monthlyCount) : Localization.Get(key);
    }

    /// <summary>
    /// Template 0 means the mail carries its own title. Titles 7, 9 and 11 are formatted with the
    /// number: template 7 with a MonthlyCount of 3 is formatted with 28. Other templates are used
    /// as they stand.
    /// </summary>
    public static string TitleOf(SystemMail mail) => mail.TitleTemplate == 0 ? mail.Title
        : Template(mail.TitleTemplate, mail.MonthlyCount, mail.TitleTemplate is 7 or 9 or 11);

    /// <summary>
    /// The same scheme as TitleOf, with 8, 10 and 12 as the numbered messages.
    /// </summary>
    public static string MessageOf(SystemMail mail) => mail.MessageTemplate == 0 ? mail.Message
        : Template(mail.MessageTemplate, mail.MonthlyCount, mail.MessageTemplate is 8 or 10 or 12);

    // ---- list ----

    public void refresh() =>
        SocialLinks.Net?.RequestSystemMailList(null, mails =>
        {
            while (SystemMailBars.Count < mails.Count && Content != null) NewRow();
            DateTime now = UtcNow();
            // Fill only walks existing rows, which is why missing ones are created first: six
            // mails on four rows need two more. With two mails the last two rows are hidden.
            SocialUi.Fill(SystemMailBars, mails, EmptyText, (bar, mail) => bar.SetValue(mail, now));
            // An empty list also clears the detail and turns the receive buttons off; a filled one
            // turns "take all" back on.
            if (mails.Count == 0) SetThereIsNoItem();
            else if (ReceiveAllButton != null) ReceiveAllButton.Interactable = true;
        }, null);

    public void SetCurrentSystemMail(SystemMailBar value)
    {
        // A row whose mail was taken holds nothing, so the detail stays as it is.
        if (value.SystemMail is not { } mail) return;
        currentSystemMailBar = value;
        if (TitleText != null) TitleText.Text = TitleOf(mail);
        if (MessageText != null) MessageText.Text = MessageOf(mail);
        if (SenderText != null) SenderText.Text = string.Format(CultureInfo.InvariantCulture, "- {0} -", mail.Sender);
        // ReceiveOne turned this off for the previous mail. Opening another during a request
        // enables it again, but isRequestingItem still holds back a second request.
        if (ReceiveButton != null) ReceiveButton.Interactable = true;
        if (ReceiveAllButton != null) ReceiveAllButton.Interactable = true;
        showRewards(mail.SystemRewards);
        // The panel object has to be active before its show starts.
        DetailPopup?.SceneObject.SetActive(true);
        DetailPopup?.Show(true);
    }

    public void showRewards(List<SystemReward>? value)
    {
        // Labels and cards are reused between mails, so without this the previous mail's rewards
        // would remain where the new one has none.
        ClearRewards();
        if (value == null) return;
        int card = 0;
        foreach (SystemReward reward in value)
        {
            switch ((ERewardType)reward.RewardType)
            {
                case ERewardType.Gem:
                    // Below 10000 gems the exact count is shown with separators, 9999 as "9,999";
                    // from 10000 on NumberFormatter shortens it.
                    if (GemText != null)
                        GemText.Text = reward.Count < 10000 ? reward.Count.ToString("n0", CultureInfo.InvariantCulture) : NumberFormatter.ToBigNumber(reward.Count, "#.##");
                    break;
                case ERewardType.CharacterPoint:
                    if (CharacterPointText != null) CharacterPointText.Text = NumberFormatter.ToBigNumber(reward.Count, "#.##");
                    break;
                case ERewardType.ItemPoint:
                    if (ItemPointText != null) ItemPointText.Text = NumberFormatter.ToBigNumber(reward.Count, "#.##");
                    break;
                // The detail has no label for gold. This empty case keeps gold from falling into
                // default and using up a card.
                case ERewardType.Gold:
                    break;
                default:
                    // This break leaves the switch and not the loop: a fifth item reward gets no
                    // card, but points listed after it are still shown.
                    if (card >= gachaCards.Count) break;
                    gachaCards[card].SceneObject.SetActive(true);
                    // The index moves on only after the card is filled, so activation and value go
                    // to the same card.
                    gachaCards[card++].SetValue(reward.RewardType, reward.Count);
                    break;
            }
        }
    }

    private void ClearRewards()
    {
        foreach (GachaCard card in gachaCards) card.SceneObject.SetActive(false);
        if (GemText != null) GemText.Text = "0";
        if (CharacterPointText != null) CharacterPointText.Text = "0";
        if (ItemPointText != null) ItemPointText.Text = "0";
    }

    public void SetThereIsNoItem()
    {
        // Depends on which rows are visible, so callers hide or delete rows before calling this.
        EmptyText?.SceneObject.SetActive(!AnyRowShown());
        if (ReceiveButton != null) ReceiveButton.Interactable = false;
        if (ReceiveAllButton != null) ReceiveAllButton.Interactable = false;
        if (TitleText != null) TitleText.Text = "";
        if (MessageText != null) MessageText.Text = "";
        if (SenderText != null) SenderText.Text = "";
        currentSystemMailBar = null;
        ClearRewards();
    }

    // ---- receiving ----

    public void ReceiveOne()
    {
        // Bar and mail are kept in locals: if the player opens another mail while waiting, the
        // answer still clears the row the request came from.
        if (currentSystemMailBar is not { SystemMail: { } mail } bar || isRequestingItem) return;
        isRequestingItem = true;
        if (ReceiveButton != null) ReceiveButton.Interactable = false;
        SocialLinks.Net?.RequestSystemMailReceive(mail.Id, result =>
        {
            isRequestingItem = false;
            // The detail closes on success and on refusal alike, before the outcome is looked at.
            DetailPopup?.Hide(true);
            if (!result.Status)
            {
                // The server kept the mail: say so and show the box as it stands.
                SocialLinks.AlertKey("SystemMailReceiveFailed");
                refresh();
                return;
            }
            bar.Delete();
            bar.SceneObject.SetAsFirstSibling();
            // Checked after Delete, which hides the row; otherwise the row just taken would still
            // count as shown.
            if (!AnyRowShown()) SetThereIsNoItem();
            SocialLinks.Net?.Listeners.SavedSpeed?.CheckSavedSpeed();
        }, null);
    }

    public void ReceiveAll()
    {
        // Both conditions are needed: a surplus row hidden by Fill can still hold an old mail, and
        // such a row must not start a request.
        if (isRequestingItem || !SystemMailBars.Any(b => b.SceneObject.ActiveSelf && b.SystemMail != null)) return;
        isRequestingItem = true;
        if (ReceiveButton != null) ReceiveButton.Interactable = false;
        if (ReceiveAllButton != null) ReceiveAllButton.Interactable = false;
        SocialLinks.Net?.RequestSystemMailReceiveAndDeleteAll(null, result =>
        {
            isRequestingItem = false;
            if (!result.Status)
            {
                SocialLinks.AlertKey("SystemMailReceiveFailed");
                refresh();
                return;
            }
            // Mails with a MonthlyCount above 0 stay in the list and the rest go: with counts 0, 5
            // and 0 only the middle row remains. The pattern also matches rows without a mail, for
            // which Delete changes nothing that matters.
            foreach (var bar in SystemMailBars)
                if (bar.SystemMail is not { MonthlyCount: > 0 }) bar.Delete();
            // With no such mail left the box is set to empty; otherwise the button turned off
            // above is enabled again for the remaining mails.
            if (!SystemMailBars.Any(b => b.SystemMail is { MonthlyCount: > 0 })) SetThereIsNoItem();
            else if (ReceiveAllButton != null) ReceiveAllButton.Interactable = true;
            string gains = getReceivedItemString(result);
            // The gains text is empty when nothing was received, and the message loaded in Setup
            // takes its place.
            GeneralAlertManager.Instance?.Alert(gains.Length == 0 ? noReceivedItemMessage : gains, false);
            SocialLinks.Net?.Listeners.SavedSpeed?.CheckSavedSpeed();
        }, null);
    }

    private bool AnyRowShown() => SystemMailBars.Any(b => b.SceneObject.ActiveSelf);

    /// <summary>
    /// Builds one line per gain, each ending in a line break, and leaves out amounts of zero. 50
    /// gems and 3 item points give two lines, and no gains at all give an empty string.
    /// </summary>
    public static string getReceivedItemString(SystemMailReceiveResult value)
    {
        var text = new StringBuilder();
        // Only gold is shortened by NumberFormatter; the other amounts go into their texts as
        // plain numbers.
        if (value.Gold > 0) text.Append(SocialLinks.Format("MailGainGold", NumberFormatter.ToBigNumber(value.Gold, "#.##"))).Append('\n');
        if (value.Gem > 0) text.Append(SocialLinks.Format("MailGainGem", value.Gem)).Append('\n');
        if (value.CharacterPoint > 0) text.Append(SocialLinks.Format("MailGainCharacterPoint", value.CharacterPoint)).Append('\n');
        if (value.ItemPoint > 0) text.Append(SocialLinks.Format("MailGainItemPoint", value.ItemPoint)).Append('\n');
        foreach (GachaResult item in value.GachaResults)
        {
            // The name comes from the player's local item data, looked up by id and type; without
            // an entry the line has an empty name but still shows the count.
            var owned = SocialLinks.Db?.GetItemInstanceByItemId(item.ItemId, (EItemType)item.ItemType);
            string name = owned == null ? "" : ItemNameHelper.GetItemFullName(owned);
            text.Append(SocialLinks.Format("MailGainItem", name, item.Count)).Append('\n');
        }
        return text.ToString();
    }
}
