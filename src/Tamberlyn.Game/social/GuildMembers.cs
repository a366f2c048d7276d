/*
 * Shows guild members as rows and edits roles, member descriptions and the guild's own texts
 * through popups. A row is filled by SetValue and its buttons, connected in Wire, hand the row's
 * member to a singleton editor before showing it. Each editor sends its request through
 * SocialLinks.Net and handles the answer in a callback: success asks GuildManager to load the
 * changed data again and hides the popup. No row or text is changed locally from an answer. The
 * three text editors share their layout, rule check and sending order in GuildTextEditPanel and
 * supply only what differs.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>One member: role, own description, online state; the leader's role and remove buttons, the own row's edit.</summary>
public sealed class GuildMemberBar : Component
{
    /// <summary>
    /// The click handlers read this when clicked, so a row refilled by SetValue acts on its new
    /// member without being wired again.
    /// </summary>
    public GuildMember? guildMember;
    public Label? UserNameText, UserDescText, MemberTypeText, IsOnlineText, LastAliveTimeText;
    public Button? InfoEditButton, TypeEditButton, BanButton;

    /// <summary>
    /// Call once per row, after the buttons are assigned: a button that is still null here gets no
    /// listener.
    /// </summary>
    internal void Wire()
    {
        InfoEditButton?.OnClick.AddListener(() =>
        {
            if (guildMember == null || GuildMemberInfoEditManager.Instance is not { } editor) return;
            editor.guildMember = guildMember;
            editor.ShowPopup(true);
        });
        TypeEditButton?.OnClick.AddListener(() =>
        {
            if (guildMember == null || GuildMemberTypeEditManager.Instance is not { } editor) return;
            editor.SetValue(guildMember);
            editor.ShowPopup(true);
        });
        BanButton?.OnClick.AddListener(() =>
        {
            if (guildMember == null) return;
            // GuildManager's gsam is preferred and the ConfirmPopup singleton is the fallback.
            // With neither, nothing is asked and this button removes nobody, because BanMember is
            // passed only as the action of the question.
            var gsam = GuildManager.Instance?.gsam ?? ConfirmPopup.Instance;
            gsam?.Ask(SocialLinks.Format("BanMemberConfirm", guildMember.UserName), BanMember);
        });
    }

    public void SetValue(GuildMember member, bool isGuildLeader)
    {
        guildMember = member;
        if (UserNameText != null) UserNameText.Text = member.UserName;
        if (UserDescText != null) UserDescText.Text = member.UserDesc;
        // The key is the prefix plus the role's name, the pattern that also gives the role
        // editor's "GuildMemberType_Manager".
        if (MemberTypeText != null) MemberTypeText.Text = Localization.Get("GuildMemberType_" + EnumName.ToName<EGuildMemberType>(member.MemberType));
        if (IsOnlineText != null) IsOnlineText.Text = member.IsOnline ? Localization.Get("GuildMemberOnline") : Localization.Get("GuildMemberOffline");
        if (LastAliveTimeText != null) LastAliveTimeText.Text = SocialLinks.LocalTime(member.LastAliveTime);
        // The own row is found by comparing user names with the local database. For a leader's own
        // row this allows the description edit and turns off role and remove, so leaders cannot
        // demote or remove themselves here; on another member's row it is the reverse.
        bool own = member.UserName == SocialLinks.Db?.UserData.UserName;
        if (InfoEditButton != null) InfoEditButton.Interactable = own;
        if (TypeEditButton != null) TypeEditButton.Interactable = isGuildLeader && !own;
        if (BanButton != null) BanButton.Interactable = isGuildLeader && !own;
    }

    public void BanMember()
    {
        if (guildMember is not { } member) return;
        // The row stays visible until the reloaded list arrives; only the server's answer starts
        // that reload.
        SocialLinks.Net?.RequestGuildMemberDelete(member.Id, answer =>
        {
            if (answer is EGuildDeleteResult.Success)
            {
                // The server writes the guild's "removed" line itself.
                GuildManager.Instance?.RequestGuildMemberList();
            }
            else if (answer is EGuildDeleteResult.NotAGuildLeader) SocialLinks.AlertKey("OnlyGuildLeaderCanDelete");
        }, null);
    }
}

/// <summary>The leader's role editor: manager or normal member.</summary>
public sealed class GuildMemberTypeEditManager : SocialPanel<GuildMemberTypeEditManager>
{
    public const string PanelName = "GuildMemberTypeEditPanel";

    public Button? ConfirmButton;
    public Toggle? ManagerTabButton, NormalTabButton;
    public GuildMember? guildMember;
    /// <summary>
    /// The role Confirm will send. SetValue loads it from the member, and afterwards the toggles
    /// overwrite it.
    /// </summary>
    public EGuildMemberType guildMemberType = EGuildMemberType.Normal;

    public static GuildMemberTypeEditManager Create(SceneObject parent)
    {
        // With w = 460 the two 180 wide toggles start at 40 and 240, leaving a gap of 20 and
        // margins of 40; the confirm button starts at 460 / 2 - 100 = 130.
        const float w = 460, h = 280;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("GuildMemberRole"));
        var manager = root.AddComponent<GuildMemberTypeEditManager>();
        var group = box.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false; // a member always has one role
        manager.ManagerTabButton = Ui.Toggle(box, "ManagerTabButton", new RectF(40, 80, 180, 44), Localization.Get("GuildMemberType_Manager"));
        manager.NormalTabButton = Ui.Toggle(box, "NormalTabButton", new RectF(240, 80, 180, 44), Localization.Get("GuildMemberType_Normal"));
        manager.ManagerTabButton.Group = group;
        manager.NormalTabButton.Group = group;
        manager.ConfirmButton = Ui.Button(box, "ConfirmButton", new RectF(w / 2 - 100, h - 86, 200, 52), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        manager.BindPanel(root, close, closeAtOnce: false);
        manager.ConfirmButton.OnClick.AddListener(manager.Confirm);
        // Attached once: the choice follows the toggles, preselected from the member by SetValue.
        manager.ManagerTabButton.OnValueChanged.AddListener(on => { if (on) manager.guildMemberType = EGuildMemberType.Manager; });
        // Both handlers ignore the "off" event, so the order in which the group reports the two
        // toggles of a switch does not matter.
        manager.NormalTabButton.OnValueChanged.AddListener(on => { if (on) manager.guildMemberType = EGuildMemberType.Normal; });
        return manager;
    }

    /// <summary>
    /// Call before ShowPopup. The role is stored directly and the toggles are then set without
    /// notifying, so preselecting does not run the handlers added in Create. A role other than
    /// these two moves neither toggle.
    /// </summary>
    public void SetValue(GuildMember member)
    {
        guildMember = member;
        guildMemberType = (EGuildMemberType)member.MemberType;
        if (guildMemberType == EGuildMemberType.Normal)
        {
            NormalTabButton?.SetIsOnWithoutNotify(true);
            ManagerTabButton?.SetIsOnWithoutNotify(false);
        }
        else if (guildMemberType == EGuildMemberType.Manager)
        {
            NormalTabButton?.SetIsOnWithoutNotify(false);
            ManagerTabButton?.SetIsOnWithoutNotify(true);
        }
    }

    /// <summary>
    /// The argument is ignored: the close button, bound with closeAtOnce false, and Confirm's
    /// HidePopup(false) both reach the base with true.
    /// </summary>
    public override void HidePopup(bool value) => base.HidePopup(true);

    /// <summary>Sends the chosen role, changed or not.</summary>
    public void Confirm()
    {
        if (guildMember is not { } member) return;
        var request = new GuildMemberTypeEditRequest { GuildMemberId = member.Id, GuildMemberType = guildMemberType };
        SocialLinks.Net?.RequestGuildMemberTypeEdit(request, answer =>
        {
            // The answer uses the join request's result enum. GuildMemberFull here leads to the
            // alert about the number of managers, not of members, and the popup stays open for
            // another choice.
            if (answer is EGuildJoinRequestResultType.Success)
            {
                GuildManager.Instance?.RequestGuildMemberList();
                HidePopup(false);
            }
            else if (answer is EGuildJoinRequestResultType.GuildMemberFull) SocialLinks.AlertKey("ManagerUpTo3");
        }, null);
    }
}

/// <summary>
/// The popup of one text: a single input and a confirm button that sends the text once it passes its rule. The
/// input keeps what was typed last.
/// </summary>
public abstract class GuildTextEditPanel<T> : SocialPanel<T> where T : GuildTextEditPanel<T>, new()
{
    public Button? ConfirmButton;
    public TextInput? DescInput;

    /// <summary>
    /// Picks the rule set that checkDesc applies, so each editor can have its own limits and
    /// alerts.
    /// </summary>
    protected abstract TextRuleKind Rule { get; }

    /// <summary>
    /// TEditor is the concrete editor, so AddComponent attaches the subclass and its overrides take
    /// effect. The limit becomes the input's character limit, separate from the check made by Rule
    /// on confirm.
    /// </summary>
    protected static TEditor Build<TEditor>(SceneObject parent, string name, string title, int limit) where TEditor : GuildTextEditPanel<T>, new()
    {
        const float w = 560, h = 280;
        var (root, box, close) = SocialUi.Popup(parent, name, w, h, title);
        var editor = root.AddComponent<TEditor>();
        editor.DescInput = SocialUi.Input(box, "DescInput", new RectF(30, 80, w - 60, 60), "", limit);
        editor.ConfirmButton = Ui.Button(box, "ConfirmButton", new RectF(w / 2 - 100, h - 86, 200, 52), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        editor.BindPanel(root, close, closeAtOnce: false);
        editor.ConfirmButton.OnClick.AddListener(editor.Confirm);
        return editor;
    }

    /// <summary>
    /// Passes true whatever was asked, so closing by button and closing after success look the
    /// same.
    /// </summary>
    public override void HidePopup(bool value) => base.HidePopup(true);

    /// <summary>The text rule of this popup; a failure shows its alert.</summary>
    public bool checkDesc()
    {
        // Check gives null for a text that passes and otherwise the localization key of the alert
        // to show.
        if (TextRules.Check(Rule, DescInput?.Text, ChatFilter.Instance) is not { } failed) return true;
        SocialLinks.AlertKey(failed);
        return false;
    }

    public void Confirm()
    {
        if (!checkDesc()) return;
        // The answer is untyped: only a boxed true counts as success. False, null or any other
        // type shows FailureKey, and the popup stays open with the text still in the input.
        Send(DescInput?.Text ?? "", answer =>
        {
            if (answer is true) Succeeded();
            else SocialLinks.AlertKey(FailureKey);
        });
    }

    protected abstract string FailureKey { get; }

    /// <summary>
    /// Implementations must pass the callback on to the request, since Confirm learns the outcome
    /// only through it.
    /// </summary>
    protected abstract void Send(string text, Action<object?> answer);

    /// <summary>
    /// Runs only after a true answer. The overrides request fresh data first and then hide.
    /// </summary>
    protected virtual void Succeeded() => HidePopup(false);
}

/// <summary>A member's own short description.</summary>
public sealed class GuildMemberInfoEditManager : GuildTextEditPanel<GuildMemberInfoEditManager>
{
    /// <summary>
    /// Set by the member's row before the popup opens; Send takes the id from it.
    /// </summary>
    public GuildMember? guildMember;

    /// <summary>
    /// A member's description is limited to 20 characters, against 80 for the guild's texts.
    /// </summary>
    public static GuildMemberInfoEditManager Create(SceneObject parent) =>
        Build<GuildMemberInfoEditManager>(parent, "GuildMemberInfoEditPanel", Localization.Get("GuildMemberInfoEditTitle"), 20);

    protected override TextRuleKind Rule => TextRuleKind.MemberDesc;
    protected override string FailureKey => "FailToGuildMemberInfoEdit";

    protected override void Send(string text, Action<object?> answer) =>
        SocialLinks.Net?.RequestGuildMemberInfoEdit(new GuildMemberInfoEditRequest { GuildMemberId = guildMember?.Id ?? "", GuildMemberDesc = text }, answer, null);

    protected override void Succeeded()
    {
        // Descriptions are shown in the member rows, so the member list is what has to be loaded
        // again.
        GuildManager.Instance?.RequestGuildMemberList();
        HidePopup(false);
    }
}

/// <summary>The leader's editor of the guild's description.</summary>
public sealed class GuildDescEditManager : GuildTextEditPanel<GuildDescEditManager>
{
    public static GuildDescEditManager Create(SceneObject parent) =>
        Build<GuildDescEditManager>(parent, "GuildDescEditPanel", Localization.Get("GuildDescEditTitle"), 80);

    protected override TextRuleKind Rule => TextRuleKind.GuildDescEdit;
    protected override string FailureKey => "FailToModifyDesc";

    /// <summary>
    /// The request carries only the text and no guild id.
    /// </summary>
    protected override void Send(string text, Action<object?> answer) => SocialLinks.Net?.RequestGuildDescEdit(text, answer, null);

    protected override void Succeeded()
    {
        // The guild's description is not part of a member row, so the overview is requested
        // instead of the member list.
        GuildManager.Instance?.RequestOverview();
        HidePopup(false);
    }
}

/// <summary>The leader's editor of the guild's notice; a new notice is announced in the guild's chat.</summary>
public sealed class GuildNoticeEditManager : GuildTextEditPanel<GuildNoticeEditManager>
{
    public static GuildNoticeEditManager Create(SceneObject parent) =>
        Build<GuildNoticeEditManager>(parent, "GuildNoticeEditPanel", Localization.Get("GuildNoticeEditTitle"), 80);

    protected override TextRuleKind Rule => TextRuleKind.GuildNoticeEdit;
    protected override string FailureKey => "AnnouncementModifyFail";

    /// <summary>
    /// Only the text is sent; this class posts no chat line itself.
    /// </summary>
    protected override void Send(string text, Action<object?> answer) => SocialLinks.Net?.RequestGuildNoticeEdit(text, answer, null);

    protected override void Succeeded()
    {
        GuildManager.Instance?.RequestOverview();
        HidePopup(false);
    }
}
