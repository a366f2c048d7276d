using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>One guild of the search result with its join button.</summary>
public sealed class GuildListBar : Component
{
    public Guild? guild;
    public Label? LevelText, GuildNameText, LeaderNameText, MemberCountText, ExpText, DescText;
    public Button? JoinRequestButton;

    public void SetValue(Guild value)
    {
        guild = value;
        GuildTexts.Fill(value, GuildNameText, LeaderNameText, MemberCountText, LevelText, ExpText);
        if (DescText != null) DescText.Text = value.Desc;
    }

    /// <summary>A pending request (Sent) disables the join button; any other status leaves it as it is.</summary>
    public void CheckRequestButton(long status)
    {
        if (status == (long)EGuildJoinRequestType.Sent && JoinRequestButton != null) JoinRequestButton.Interactable = false;
    }
}

/// <summary>The texts a guild row and the overview share.</summary>
internal static class GuildTexts
{
    public static void Fill(Guild guild, Label? name, Label? leader, Label? members, Label? level, Label? exp)
    {
        int lv = FormularManager.GetGuildLevel(guild.Exp, out long left, out long toNext);
        var inv = CultureInfo.InvariantCulture;
        if (name != null) name.Text = guild.Name;
        if (leader != null) leader.Text = guild.LeaderName;
        if (members != null) members.Text = string.Format(inv, "{0}/{1}", guild.CurrentMemberCount, FormularManager.GetGuildMaxMemberCount(lv));
        if (level != null) level.Text = string.Format(inv, "Lv.{0}", lv + 1);
        if (exp != null) exp.Text = string.Format(inv, "{0}/{1}", left, toNext);
    }
}

/// <summary>
/// The guild window. Without a guild: search (and ask to join), create, the player's own requests. With one: the
/// overview, the requests to the guild, the members and the way to the guild raid. Every tab loads from the server
/// when it opens. Guild events are posted to the guild's chat as system lines by the client that caused them.
/// </summary>
public sealed class GuildManager : SocialPanel<GuildManager>, IGuildScreen
{
    public const string PanelName = "GuildPanel";
    public const int ListRows = 6, MemberRows = 8;

    public sealed class TabSet
    {
        public EGuildTab EGuildTab;
        public Toggle? Toggle;
        public SceneObject? TabContent;
    }

    public TextInput? CreateNameTextInput, CreateDescTextInput, SearchNameTextInput;
    public Label? CreateResultText, CreatePriceText;
    public Button? CreateButton, DeleteButton, DisjoinButton, SearchButton, DescButton, NoticeButton, GuildMenuButton;
    public Label? GuildNameText, LeaderNameText, MemberCountText, LevelText, ExpText, NoticeText, DescText;
    public Toggle? GuildRaidTabButton;
    /// <summary>The lock on the guild-creation button, shown until a stage opens founding a guild.</summary>
    public Image? GuildCreationLockImage;
    public TabSet[] TabSetting = [];
    public ConfirmPopup? gsam;

    /// <summary>Opens the side-mode hub on its guild raid tab (plugged in by the side modes).</summary>
    public Action? OpenGuildRaid { get; set; }

    /// <summary>The main screen's guild investments button.</summary>
    public SceneObject? InvestmentsButton { get; set; }

    private readonly Dictionary<Toggle, SceneObject> menuDic = new();
    private readonly List<GuildListBar> guildListBars = new();
    private readonly List<GuildMemberBar> guildMemberListBars = new();
    /// <summary>The lines that say the player's own requests, or the requests to the guild, are none.</summary>
    public Label? MyRequestsEmptyText, RequestsEmptyText;
    private readonly List<MyGuildJoinRequestBar> myGuildJoinRequestBars = new();
    private readonly List<GuildJoinRequestBar> guildJoinRequestBars = new();

    public IReadOnlyList<GuildListBar> GuildListBars => guildListBars;
    public IReadOnlyList<GuildMemberBar> MemberBars => guildMemberListBars;
    public IReadOnlyList<MyGuildJoinRequestBar> MyRequestBars => myGuildJoinRequestBars;
    public IReadOnlyList<GuildJoinRequestBar> RequestBars => guildJoinRequestBars;

    private static NetClientManager? Net => SocialLinks.Net;

    // ---- building ----

    public static GuildManager Create(SceneObject parent, SceneObject? hud = null)
    {
        const float w = 880, h = 620;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, "");
        var manager = root.AddComponent<GuildManager>();
        var group = box.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var tabs = new List<TabSet>();
        // A member's tabs take the places of a non-member's: only one set shows at a time.
        void Tab(EGuildTab tab, string caption)
        {
            float x = 20 + tabs.Count % 3 * 150;
            var toggle = Ui.Toggle(box, tab + "Tab", new RectF(x, 14, 140, 40), caption, ToggleStyle.Tab, isOn: tabs.Count == 0);
            toggle.Group = group;
            var content = Ui.Node(box, tab + "Content", 20, 64, w - 40, h - 84);
            tabs.Add(new TabSet { EGuildTab = tab, Toggle = toggle, TabContent = content });
        }
        Tab(EGuildTab.Search, Localization.Get("GuildTabSearch"));
        Tab(EGuildTab.Create, Localization.Get("GuildTabCreate"));
        Tab(EGuildTab.MyGuildJoinRequest, Localization.Get("GuildTabMyRequests"));
        Tab(EGuildTab.Overview, Localization.Get("GuildTabOverview"));
        Tab(EGuildTab.GuildJoinRequest, Localization.Get("GuildTabRequests"));
        Tab(EGuildTab.GuildMember, Localization.Get("GuildTabMembers"));
        manager.GuildRaidTabButton = Ui.Toggle(box, "RaidTabButton", new RectF(470, 14, 140, 40), Localization.Get("GuildTabRaid"), ToggleStyle.Tab);
        manager.TabSetting = tabs.ToArray();
        GuildLayouts.Search(manager, tabs[0].TabContent!, w - 40);
        GuildLayouts.Create(manager, tabs[1].TabContent!, w - 40);
        GuildLayouts.MyRequests(manager, tabs[2].TabContent!, w - 40);
        GuildLayouts.Overview(manager, tabs[3].TabContent!, w - 40);
        GuildLayouts.Requests(manager, tabs[4].TabContent!, w - 40);
        GuildLayouts.Members(manager, tabs[5].TabContent!, w - 40);
        if (hud != null) manager.GuildMenuButton = Ui.Button(hud, "GuildMenuButton", new RectF(1148, 90, 120, 44), Localization.Get("MenuGuild"), ShellUi.NeutralColor);
        manager.Setup(root, close);
        return manager;
    }

    internal void AddRows(GuildListBar bar) => guildListBars.Add(bar);
    internal void AddRows(GuildMemberBar bar) => guildMemberListBars.Add(bar);
    internal void AddRows(MyGuildJoinRequestBar bar) => myGuildJoinRequestBars.Add(bar);
    internal void AddRows(GuildJoinRequestBar bar) => guildJoinRequestBars.Add(bar);

    private void Setup(SceneObject panelRoot, Button close)
    {
        BindPanel(panelRoot, close, closeAtOnce: false);
        GuildMenuButton?.OnClick.AddListener(() => ShowPopup(true));
        for (int i = 0; i < TabSetting.Length; i++)
        {
            TabSet set = TabSetting[i];
            if (set.Toggle == null || set.TabContent == null) continue;
            menuDic[set.Toggle] = set.TabContent;
            if (i > 0) set.TabContent.SetActive(false);
            set.Toggle.OnValueChanged.AddListener(on => OnTabChanged(set, on));
        }
        GuildRaidTabButton?.OnValueChanged.AddListener(_ => OpenGuildRaid?.Invoke());
        if (CreatePriceText != null) CreatePriceText.Text = ((long)ServerMessage.GuildCreatePrice).ToString("n0", CultureInfo.InvariantCulture);
        CreateButton?.OnClick.AddListener(CreateGuildClicked);
        DeleteButton?.OnClick.AddListener(() => Confirm("DeleteGuildConfirm", DeleteGuild));
        DisjoinButton?.OnClick.AddListener(() => Confirm("DisjoinGuildConfirm", DisjoinGuild));
        SearchButton?.OnClick.AddListener(RequestList);
        DescButton?.OnClick.AddListener(() => { if (IsGuildLeader()) GuildDescEditManager.Instance?.ShowPopup(true); });
        NoticeButton?.OnClick.AddListener(() => { if (IsGuildLeader()) GuildNoticeEditManager.Instance?.ShowPopup(true); });
    }

    // A tab's "off" hides its own content only: the tab chosen in the same tap keeps what its "on" showed.
    private void OnTabChanged(TabSet changed, bool on)
    {
        if (!on)
        {
            changed.TabContent?.SetActive(false);
            return;
        }
        foreach (var (toggle, content) in menuDic) content.SetActive(ReferenceEquals(toggle, changed.Toggle));
        ExecuteTabFunction(changed.EGuildTab);
    }

    private void Confirm(string key, Action action)
    {
        gsam ??= ConfirmPopup.Instance;
        gsam?.Ask(Localization.Get(key), action);
    }

    // ---- panel ----

    // During the guild tutorial the window moves the tutorial on instead of joining the popup stack.
    protected override void OnShowStarted()
    {
        if (socialTutorial is { } tutorial && tutorial.IsCurrentTutorial(ETutorialType.ClickOnGuild))
        {
            tutorial.PlayNextSequence();
            tutorial.LockMainMenuExcept(tutorial.GetButtonOrToggle(ETutorialType.ClickOnGuild, 2));
            return;
        }
        base.OnShowStarted();
    }

    public override void ShowPopup(bool value)
    {
        if (string.IsNullOrEmpty(SocialLinks.Db?.UserData.GuildName)) ShowNonGuildMemberUI();
        else ShowGuildMemberUI();
        base.ShowPopup(value);
    }

    public override void HidePopup(bool value)
    {
        base.HidePopup(true);
        gsam?.HidePopup(true);
    }

    // ---- tabs and layouts ----

    public void ExecuteTabFunction(EGuildTab tab)
    {
        switch (tab)
        {
            case EGuildTab.Search: RequestList(); break;
            case EGuildTab.Overview: RequestOverview(); break;
            case EGuildTab.MyGuildJoinRequest: ShowMyGuildJoinRequests(); break;
            case EGuildTab.GuildJoinRequest: ShowGuildJoinRequests(); break;
            case EGuildTab.GuildMember: RequestGuildMemberList(); break;
        }
    }

    /// <summary>Opens a tab: its load runs once, its toggle turns on and only its content shows.</summary>
    public void Redirect(EGuildTab tab)
    {
        ExecuteTabFunction(tab);
        foreach (TabSet set in TabSetting)
        {
            bool chosen = set.EGuildTab == tab;
            // Turned on without its change event, which would run the tab's load a second time.
            if (chosen) set.Toggle?.SetIsOnWithoutNotify(true);
            set.TabContent?.SetActive(chosen);
        }
    }

    public void ToggleTab(EGuildTab tab, bool on)
    {
        foreach (TabSet set in TabSetting)
        {
            if (set.EGuildTab != tab) continue;
            set.Toggle?.SceneObject.SetActive(on);
            set.TabContent?.SetActive(on);
        }
    }

    public void ShowNonGuildMemberUI() => Layout(member: false);

    public void ShowGuildMemberUI() => Layout(member: true);

    private void Layout(bool member)
    {
        ToggleTab(EGuildTab.Search, !member);
        ToggleTab(EGuildTab.Create, !member);
        ToggleTab(EGuildTab.MyGuildJoinRequest, !member);
        ToggleTab(EGuildTab.GuildJoinRequest, member);
        ToggleTab(EGuildTab.Overview, member);
        ToggleTab(EGuildTab.GuildMember, member);
        GuildRaidTabButton?.SceneObject.SetActive(member);
        if (member) ShowRoleButtons();
        Redirect(member ? EGuildTab.Overview : EGuildTab.Search);
        ChatManager.Instance?.SetGuildChatLocked(!member);
        InvestmentsButton?.SetActive(member);
    }

    public void ShowGuildInvestmentButton() => InvestmentsButton?.SetActive(true);

    /// <summary>
    /// Whether the player leads the guild: the player's own member record says so. (The guild record's leader name
    /// goes stale once the leader renames; the member record's role does not.)
    /// </summary>
    public bool IsGuildLeader()
    {
        var db = SocialLinks.Db;
        if (db == null || string.IsNullOrEmpty(db.UserData.GuildName)) return false;
        if (db.GuildMember is { } member) return member.MemberType == (long)EGuildMemberType.Leader;
        return db.Guild is { } guild && guild.LeaderName == db.UserData.UserName;
    }

    // ---- create ----

    private void CreateGuildClicked()
    {
        var db = SocialLinks.Db;
        if (db == null) return;
        if (db.UserData.MaxStage <= ServerMessage.GuildCreationStageLimit)
        {
            SocialLinks.Alert(SocialLinks.Format("StageRequiredToCreateGuild", (long)ServerMessage.GuildCreationStageLimit + 1));
            return;
        }
        if (SocialLinks.Wallet is not { } wallet || !wallet.HasEnoughCurrency(ECurrencyType.Gem, ServerMessage.GuildCreatePrice, true)) return;
        string name = CreateNameTextInput?.Text ?? "", desc = CreateDescTextInput?.Text ?? "";
        string? failed = TextRules.Check(TextRuleKind.GuildName, name, ChatFilter.Instance)
            ?? TextRules.Check(TextRuleKind.GuildDescAtCreation, desc, ChatFilter.Instance);
        if (failed != null)
        {
            if (CreateResultText != null) CreateResultText.Text = Localization.Get(failed);
            return;
        }
        if (CreateButton != null) CreateButton.Interactable = false;
        Net?.RequestGuildCreate(new GuildCreateRequest { NewGuildName = name, NewGuildDesc = desc }, answer =>
        {
            if (CreateButton != null) CreateButton.Interactable = true;
            string? key = answer is EUserNameChangeResult code ? code switch
            {
                EUserNameChangeResult.Success => "UserNameChangeSuccess",
                EUserNameChangeResult.NotEnoughGem => "UserNameNotEnoughGem",
                EUserNameChangeResult.SameNameExists => "UserNameSameNameExists",
                EUserNameChangeResult.Etc => "UserNameUnknownError",
                EUserNameChangeResult.Forbidden => "UserNameForbidden",
                EUserNameChangeResult.AlreadyCreated => "GuildAlreadyCreated",
                EUserNameChangeResult.NotExpired => "GuildNotExpired",
                _ => null,
            } : null;
            if (key == null) return;
            if (CreateResultText != null) CreateResultText.Text = Localization.Get(key);
            if (answer is not EUserNameChangeResult.Success) return;
            // The answer carries no user record: the price the server took comes off the gems shown here.
            SocialLinks.Wallet?.PseudoSubtract(ECurrencyType.Gem, ServerMessage.GuildCreatePrice);
            ShowGuildMemberUI();
            Net?.JoinGuildChannel();
        }, null);
    }

    // ---- search and overview ----

    public void RequestList() =>
        Net?.RequestGuildList(SearchNameTextInput?.Text ?? "", result =>
        {
            SocialUi.Fill(guildListBars, result.Guilds, (bar, guild) => bar.SetValue(guild));
            RefreshGuildListBars(result.GuildJoinRequests);
        }, null);

    public void RefreshGuildListBars(IReadOnlyList<GuildJoinRequest>? requests)
    {
        var byGuild = new Dictionary<string, GuildJoinRequest>(StringComparer.Ordinal);
        if (requests != null)
            foreach (var request in requests) byGuild.TryAdd(request.GuildName, request);
        foreach (var bar in guildListBars)
        {
            if (!bar.SceneObject.ActiveSelf) continue;
            if (byGuild.TryGetValue(bar.GuildNameText?.Text ?? "", out var request)) bar.CheckRequestButton(request.Status);
            else if (bar.JoinRequestButton != null) bar.JoinRequestButton.Interactable = true;
        }
    }

    public void RequestOverview() =>
        Net?.RequestGuildOverview(SocialLinks.Db?.UserData.GuildName ?? "", answer =>
        {
            if (answer is not Guild guild) return;
            // Kept, so that the member list and the leader's rights read the guild as it stands now.
            SocialLinks.Db?.SetGuild(guild);
            GuildTexts.Fill(guild, GuildNameText, LeaderNameText, MemberCountText, LevelText, ExpText);
            if (NoticeText != null) NoticeText.Text = guild.Notice;
            if (DescText != null) DescText.Text = guild.Desc;
            ShowRoleButtons();
        }, null);

    // The member record held since the login or the founding already says whether the player leads: the window
    // shows the leader's or the member's buttons at once, and the overview's answer only confirms them (a leader
    // never meets a "leave" button that turns into "delete" under the pointer).
    private void ShowRoleButtons()
    {
        bool leader = IsGuildLeader();
        DescButton?.SceneObject.SetActive(leader);
        NoticeButton?.SceneObject.SetActive(leader);
        DeleteButton?.SceneObject.SetActive(leader);
        DisjoinButton?.SceneObject.SetActive(!leader);
    }

    // ---- delete and leave ----

    public void DeleteGuild() =>
        Net?.RequestGuildDelete(SocialLinks.Db?.UserData.GuildName ?? "", answer =>
        {
            switch (answer)
            {
                case EGuildDeleteResult.Success:
                    if (SocialLinks.Db is { } db) db.UserData.GuildName = "";
                    ShowNonGuildMemberUI();
                    break;
                case EGuildDeleteResult.MemberMoreThanOne: SocialLinks.AlertKey("MemberMoreThanOne"); break;
                case EGuildDeleteResult.NotAGuildLeader: SocialLinks.AlertKey("NotAGuildLeader"); break;
            }
        }, null);

    public void DisjoinGuild() =>
        Net?.RequestGuildDisjoin(null, answer =>
        {
            // The channel is left by the connection once this answer has been seen.
            if (answer is EGuildDeleteResult.Success) DisjoinOrDeleted();
            else if (answer is EGuildDeleteResult.MemberMoreThanOne) SocialLinks.AlertKey("GuildLeaderCantDisjoin");
        }, null);

    public void DisjoinOrDeleted()
    {
        var db = SocialLinks.Db;
        if (db == null) return;
        // The server has written the guild's "left" line for the members who stay.
        db.UserData.GuildName = "";
        ShowNonGuildMemberUI();
    }

    // ---- the member tabs ----

    public void RequestGuildMemberList()
    {
        var db = SocialLinks.Db;
        string guildName = db?.Guild?.Name is { Length: > 0 } name ? name : db?.UserData.GuildName ?? "";
        Net?.RequestGuildMemberList(guildName, members =>
        {
            bool leader = IsGuildLeader();
            // A stable order: the leader, then managers, then members, each group as the server sent it.
            var ordered = members.OrderBy(m => m.MemberType).ToList();
            SocialUi.Fill(guildMemberListBars, ordered, (bar, member) => bar.SetValue(member, leader));
        }, null);
    }

    public void ShowMyGuildJoinRequests() =>
        Net?.RequestMyGuildJoinRequestList(null, _ =>
            SocialUi.Fill(myGuildJoinRequestBars, SocialLinks.Db?.MyGuildJoinRequests, MyRequestsEmptyText, (bar, request) => bar.SetValue(request)), null);

    public void ShowGuildJoinRequests()
    {
        bool leader = IsGuildLeader();
        Net?.RequestGuildJoinRequestList(null, _ =>
            SocialUi.Fill(guildJoinRequestBars, SocialLinks.Db?.GuildJoinRequests, RequestsEmptyText, (bar, request) => bar.SetValue(request, leader)), null);
    }
}
