/*
 * Builds the controls of the six guild tabs once, while GuildManager.Create runs, and hands them
 * over by writing them to the manager's public fields. List tabs also build a fixed pool of row
 * components and register them through AddRows; later server answers refill those same rows
 * instead of making new ones. Create calls these methods before its private Setup, which hooks up
 * the manager's buttons and skips a field that is still null, so a control assigned after Setup
 * would do nothing when clicked. Labels that show server data start empty and get their text when
 * a tab loads.
 */
using System.Numerics;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

// The tab contents of the guild window, built in code. Player texts go into labels that show them as typed.
internal static class GuildLayouts
{
    /// <summary>
    /// Fits two 26-high text lines at y 4 and 32, which end at 58, and a 42-high button at y 10,
    /// which ends at 52.
    /// </summary>
    private const float RowHeight = 62;

    /// <summary>
    /// Returns the node that rows must be parented to, not the list itself. The cell is 12 narrower
    /// than the list, and callers pass the same w - 12 to SocialUi.Row, so the two must change
    /// together.
    /// </summary>
    private static SceneObject ListContent(SceneObject parent, string name, float y, float width, float height) =>
        Ui.List(parent, name, new RectF(0, y, width, height), new Vector2(width - 12, RowHeight)).Content!.SceneObject;

    /// <summary>
    /// The width w is the tab's inner width; Create passes 880 - 40 = 840. The search button gets
    /// its click handler in GuildManager.Setup, while the join buttons are wired here, row by row.
    /// </summary>
    public static void Search(GuildManager m, SceneObject tab, float w)
    {
        m.SearchNameTextInput = SocialUi.Input(tab, "SearchNameTextInput", new RectF(0, 0, w - 150, 44), Localization.Get("GuildNameHint"), 20);
        m.SearchButton = Ui.Button(tab, "SearchButton", new RectF(w - 140, 0, 140, 44), Localization.Get("GuildSearch"));
        // Starts 12 below the 44-high search line and ends at 56 + 470 = 526, inside the tab's
        // height of 536.
        var content = ListContent(tab, "GuildList", 56, w, 470);
        for (int i = 0; i < GuildManager.ListRows; i++)
        {
            var row = SocialUi.Row(content, "GuildListBar" + i, w - 12, RowHeight);
            var bar = row.AddComponent<GuildListBar>();
            bar.LevelText = Ui.Label(row, "LevelText", new RectF(10, 4, 70, 26), "", 18f);
            // RefreshGuildListBars reads this label's text back to find the player's request to
            // that guild, so it must hold the exact guild name, without decoration or shortening.
            bar.GuildNameText = SocialUi.Plain(row, "GuildNameText", new RectF(84, 4, 260, 26), 20f);
            // The experience ends before the join button starts, however long its numbers.
            bar.LeaderNameText = SocialUi.Plain(row, "LeaderNameText", new RectF(350, 4, 160, 26));
            bar.MemberCountText = Ui.Label(row, "MemberCountText", new RectF(515, 4, 75, 26), "", 18f);
            // With w = 840 the width is 110, so the text runs from 595 to 705 and the button
            // starts at 710.
            bar.ExpText = Ui.Label(row, "ExpText", new RectF(595, 4, w - 130 - 600, 26), "", 16f);
            bar.DescText = SocialUi.Plain(row, "DescText", new RectF(84, 32, 600, 26), 16f);
            bar.JoinRequestButton = Ui.Button(row, "JoinRequestButton", new RectF(w - 130, 10, 110, 42), Localization.Get("GuildJoin"), ShellUi.ConfirmColor);
            // The bar is declared inside the loop, so each handler keeps its own row. The guild is
            // read at click time because a new search puts another guild into the same row; a row
            // not yet filled ignores the click. The name is set before the popup opens.
            bar.JoinRequestButton.OnClick.AddListener(() =>
            {
                if (bar.guild == null || MyGuildJoinRequestSendManager.Instance is not { } send) return;
                send.SetGuildName(bar.guild.Name);
                send.ShowPopup(false);
            });
            m.AddRows(bar);
        }
    }

    /// <summary>
    /// The two inputs are read only when the create button is clicked, where TextRules checks them
    /// before anything is sent.
    /// </summary>
    public static void Create(GuildManager m, SceneObject tab, float w)
    {
        Ui.Label(tab, "NameLabel", new RectF(0, 20, 200, 44), Localization.Get("GuildNameLabel"), 20f);
        m.CreateNameTextInput = SocialUi.Input(tab, "CreateNameTextInput", new RectF(210, 20, 420, 44), "", 20);
        Ui.Label(tab, "DescLabel", new RectF(0, 80, 200, 44), Localization.Get("GuildDescLabel"), 20f);
        m.CreateDescTextInput = SocialUi.Input(tab, "CreateDescTextInput", new RectF(210, 80, 420, 44), "", 20);
        m.CreateButton = Ui.Button(tab, "CreateButton", new RectF(210, 150, 200, 52), Localization.Get("GuildCreate"), ShellUi.ConfirmColor);
        // The padlock on the button's right end, clear of its caption, until a stage opens guild founding.
        m.GuildCreationLockImage = Ui.Image(m.CreateButton.SceneObject, "GuildCreationLockImage", new RectF(166, 12, 28, 28), Color.White, "Lock");
        // Lets a tap on the padlock reach the button beneath it. The click handler checks the
        // stage itself and answers with an alert, so the image only informs.
        m.GuildCreationLockImage.RaycastTarget = false;
        // Empty until Setup writes the price from ServerMessage.GuildCreatePrice.
        m.CreatePriceText = Ui.Label(tab, "CreatePriceText", new RectF(420, 150, 200, 52), "", 20f);
        m.CreatePriceText.Color = ShellUi.GoldColor;
        // Shows both a failed text rule, found before sending, and the server's answer to the
        // creation request.
        m.CreateResultText = Ui.Label(tab, "CreateResultText", new RectF(0, 220, w, 44), "", 20f, TextAlign.Center);
    }

    public static void MyRequests(GuildManager m, SceneObject tab, float w)
    {
        var content = ListContent(tab, "MyGuildJoinRequestList", 0, w, 530);
        // Lies over the list's area and takes a localization key, not a finished text.
        // ShowMyGuildJoinRequests passes it to SocialUi.Fill together with the rows.
        m.MyRequestsEmptyText = SocialUi.EmptyLine(tab, "MyGuildJoinRequestEmptyText", new RectF(0, 40, w, 40), "GuildMyRequestsEmpty");
        for (int i = 0; i < GuildManager.ListRows; i++)
        {
            var row = SocialUi.Row(content, "MyGuildJoinRequestBar" + i, w - 12, RowHeight);
            var bar = row.AddComponent<MyGuildJoinRequestBar>();
            bar.GuildNameText = SocialUi.Plain(row, "GuildNameText", new RectF(10, 4, 260, 26), 20f);
            bar.RequestTimeText = Ui.Label(row, "RequestTimeText", new RectF(280, 4, 200, 26), "", 16f);
            bar.StatusText = Ui.Label(row, "StatusText", new RectF(490, 4, 120, 26), "", 18f);
            bar.DescText = SocialUi.Plain(row, "DescText", new RectF(10, 32, 600, 26), 16f);
            bar.DeleteJoinRequestButton = Ui.Button(row, "DeleteJoinRequestButton", new RectF(w - 130, 10, 110, 42), Localization.Get("GuildWithdrawRequest"), ShellUi.CloseColor);
            // Called after the row's labels and button are assigned, so that Wire finds them set.
            bar.Wire();
            m.AddRows(bar);
        }
    }

    public static void Overview(GuildManager m, SceneObject tab, float w)
    {
        m.GuildNameText = SocialUi.Plain(tab, "GuildNameText", new RectF(0, 0, 420, 40), 28f);
        m.LevelText = Ui.Label(tab, "LevelText", new RectF(430, 0, 100, 40), "", 22f);
        m.ExpText = Ui.Label(tab, "ExpText", new RectF(540, 0, 160, 40), "", 18f);
        m.LeaderNameText = SocialUi.Plain(tab, "LeaderNameText", new RectF(0, 44, 300, 32), 20f);
        m.MemberCountText = Ui.Label(tab, "MemberCountText", new RectF(310, 44, 120, 32), "", 20f);
        Ui.Label(tab, "NoticeLabel", new RectF(0, 90, 200, 30), Localization.Get("TitleNotice"), 20f).Color = ShellUi.GoldColor;
        // Ends at w - 180, leaving a gap of 20 before the edit button's column at w - 160.
        m.NoticeText = SocialUi.Plain(tab, "NoticeText", new RectF(0, 122, w - 180, 110), 19f);
        m.NoticeText.WordWrap = true;
        m.NoticeText.VerticalAlignment = VerticalAlign.Top;
        Ui.Label(tab, "DescLabel", new RectF(0, 246, 200, 30), Localization.Get("GuildDescLabel"), 20f).Color = ShellUi.GoldColor;
        m.DescText = SocialUi.Plain(tab, "DescText", new RectF(0, 278, w - 180, 110), 19f);
        m.DescText.WordWrap = true;
        m.DescText.VerticalAlignment = VerticalAlign.Top;
        // The edit buttons share the y of the text they change, 122 and 278. ShowRoleButtons hides
        // both from players who do not lead the guild.
        m.NoticeButton = Ui.Button(tab, "NoticeButton", new RectF(w - 160, 122, 160, 46), Localization.Get("GuildEditNotice"));
        m.DescButton = Ui.Button(tab, "DescButton", new RectF(w - 160, 278, 160, 46), Localization.Get("GuildEditDesc"));
        m.DeleteButton = Ui.Button(tab, "DeleteButton", new RectF(w - 160, 470, 160, 50), Localization.Get("GuildDelete"), ShellUi.CloseColor);
        // Has the same rectangle as the delete button on purpose: ShowRoleButtons shows delete to
        // the leader and leave to the others, so just one is visible. Any new path that shows this
        // tab must keep that choice.
        m.DisjoinButton = Ui.Button(tab, "DisjoinButton", new RectF(w - 160, 470, 160, 50), Localization.Get("GuildLeave"), ShellUi.CloseColor);
    }

    /// <summary>
    /// Rows are filled by ShowGuildJoinRequests, which also tells each bar whether the player leads
    /// the guild.
    /// </summary>
    public static void Requests(GuildManager m, SceneObject tab, float w)
    {
        var content = ListContent(tab, "GuildJoinRequestList", 0, w, 530);
        m.RequestsEmptyText = SocialUi.EmptyLine(tab, "GuildJoinRequestEmptyText", new RectF(0, 40, w, 40), "GuildRequestsEmpty");
        for (int i = 0; i < GuildManager.ListRows; i++)
        {
            var row = SocialUi.Row(content, "GuildJoinRequestBar" + i, w - 12, RowHeight);
            var bar = row.AddComponent<GuildJoinRequestBar>();
            bar.UserNameText = SocialUi.Plain(row, "UserNameText", new RectF(10, 4, 220, 26), 20f);
            bar.RequestTimeText = Ui.Label(row, "RequestTimeText", new RectF(240, 4, 200, 26), "", 16f);
            bar.StatusText = Ui.Label(row, "StatusText", new RectF(450, 4, 120, 26), "", 18f);
            bar.DescText = SocialUi.Plain(row, "DescText", new RectF(10, 32, 560, 26), 16f);
            // With w = 840 the two buttons span 590 to 700 and 710 to 820, clear of the
            // description, which ends at 570.
            bar.AcceptJoinRequestButton = Ui.Button(row, "AcceptJoinRequestButton", new RectF(w - 250, 10, 110, 42), Localization.Get("GuildAccept"), ShellUi.ConfirmColor);
            bar.DeleteJoinRequestButton = Ui.Button(row, "DeleteJoinRequestButton", new RectF(w - 130, 10, 110, 42), Localization.Get("GuildDecline"), ShellUi.CloseColor);
            bar.Wire();
            m.AddRows(bar);
        }
    }

    /// <summary>
    /// Uses MemberRows instead of ListRows: 8 rows of 62 take 496 of the list's 530.
    /// </summary>
    public static void Members(GuildManager m, SceneObject tab, float w)
    {
        var content = ListContent(tab, "GuildMemberList", 0, w, 530);
        for (int i = 0; i < GuildManager.MemberRows; i++)
        {
            var row = SocialUi.Row(content, "GuildMemberBar" + i, w - 12, RowHeight);
            var bar = row.AddComponent<GuildMemberBar>();
            bar.UserNameText = SocialUi.Plain(row, "UserNameText", new RectF(10, 4, 200, 26), 20f);
            bar.MemberTypeText = Ui.Label(row, "MemberTypeText", new RectF(220, 4, 100, 26), "", 18f);
            bar.IsOnlineText = Ui.Label(row, "IsOnlineText", new RectF(330, 4, 90, 26), "", 18f);
            // Sits under the online label on the second line, so the member's own text beside it
            // has to end at 320, before this one starts at 330.
            bar.LastAliveTimeText = Ui.Label(row, "LastAliveTimeText", new RectF(330, 32, 170, 26), "", 15f);
            bar.UserDescText = SocialUi.Plain(row, "UserDescText", new RectF(10, 32, 310, 26), 16f);
            // Three buttons of 100 with gaps of 8: at w = 840 they start at 510, 618 and 726, and
            // the last ends at 826 in a row 828 wide. The last-seen text ends at 500, so there is
            // little room to widen either.
            bar.InfoEditButton = Ui.Button(row, "InfoEditButton", new RectF(w - 330, 10, 100, 42), Localization.Get("GuildMemberAbout"));
            bar.TypeEditButton = Ui.Button(row, "TypeEditButton", new RectF(w - 222, 10, 100, 42), Localization.Get("GuildMemberRole"));
            bar.BanButton = Ui.Button(row, "BanButton", new RectF(w - 114, 10, 100, 42), Localization.Get("GuildMemberBan"), ShellUi.CloseColor);
            bar.Wire();
            m.AddRows(bar);
        }
    }
}
