/*
 * Shows guild join requests from both sides, those the player sent and those made to the player's
 * guild, and sends new ones. Each bar keeps the request given to SetValue, and its buttons send
 * that request's Id. Once a withdrawal, a refusal or a successful acceptance is answered,
 * GuildManager shows the matching list again instead of the bar being altered. New requests go
 * through a popup: it is given a guild name, Confirm checks the message and sends both, and the
 * returned status either closes the popup or raises an alert.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>The fixed, untranslated texts of a join request's state.</summary>
internal static class JoinRequestStatus
{
    /// <summary>Writes the state's text; a state outside the four leaves the label as it was.</summary>
    public static void Show(Label? label, long status)
    {
        // The status is a raw long, so the enum members are cast to constants to match against it.
        // Each text is looked up through Localization at the time of the call.
        string? text = status switch
        {
            (long)EGuildJoinRequestType.Sent => Localization.Get("GuildJoinRequestSent"),
            (long)EGuildJoinRequestType.Declined => Localization.Get("GuildJoinRequestDeclined"),
            (long)EGuildJoinRequestType.Accepted => Localization.Get("GuildJoinRequestAccepted"),
            (long)EGuildJoinRequestType.DeletedByUser => Localization.Get("GuildJoinRequestDeleted"),
            _ => null,
        };
        if (text != null && label != null) label.Text = text;
    }
}

/// <summary>A request the player sent, with the button to withdraw it.</summary>
public sealed class MyGuildJoinRequestBar : Component
{
    /// <summary>
    /// Read at click time, so a reused bar withdraws the request it shows now.
    /// </summary>
    public GuildJoinRequest? guildJoinRequest;
    public Label? GuildNameText, RequestTimeText, DescText, StatusText;
    public Button? DeleteJoinRequestButton;

    /// <summary>
    /// Call once, after the button is assigned; a null button is skipped.
    /// </summary>
    internal void Wire() => DeleteJoinRequestButton?.OnClick.AddListener(() =>
    {
        if (guildJoinRequest == null) return;
        // The answer itself is ignored: whatever it says, the list is shown again.
        SocialLinks.Net?.RequestMyGuildJoinRequestDelete(guildJoinRequest.Id, _ => GuildManager.Instance?.ShowMyGuildJoinRequests(), null);
    });

    public void SetValue(GuildJoinRequest request)
    {
        guildJoinRequest = request;
        if (GuildNameText != null) GuildNameText.Text = request.GuildName;
        if (RequestTimeText != null) RequestTimeText.Text = SocialLinks.LocalTime(request.RequestTime);
        JoinRequestStatus.Show(StatusText, request.Status);
        if (DescText != null) DescText.Text = request.Desc;
    }
}

/// <summary>A request to the player's guild; only the leader may accept or decline it.</summary>
public sealed class GuildJoinRequestBar : Component
{
    public GuildJoinRequest? guildJoinRequest;
    public Label? UserNameText, RequestTimeText, DescText, StatusText;
    public Button? AcceptJoinRequestButton, DeleteJoinRequestButton;

    /// <summary>
    /// Call once, after both buttons are assigned. Accept is a method of its own because its answer
    /// has several outcomes, while declining has one.
    /// </summary>
    internal void Wire()
    {
        AcceptJoinRequestButton?.OnClick.AddListener(Accept);
        DeleteJoinRequestButton?.OnClick.AddListener(() =>
        {
            if (guildJoinRequest == null) return;
            // As with withdrawing, any answer shows the list again, here the guild's list and not
            // the player's own.
            SocialLinks.Net?.RequestGuildJoinRequestDelete(guildJoinRequest.Id, _ => GuildManager.Instance?.ShowGuildJoinRequests(), null);
        });
    }

    public void SetValue(GuildJoinRequest request, bool isGuildLeader)
    {
        guildJoinRequest = request;
        if (UserNameText != null) UserNameText.Text = request.UserName;
        if (RequestTimeText != null) RequestTimeText.Text = SocialLinks.LocalTime(request.RequestTime);
        JoinRequestStatus.Show(StatusText, request.Status);
        if (DescText != null) DescText.Text = request.Desc;
        // Set on every fill because the bar may be reused. Members who do not lead still see the
        // request, with both buttons unusable.
        if (AcceptJoinRequestButton != null) AcceptJoinRequestButton.Interactable = isGuildLeader;
        if (DeleteJoinRequestButton != null) DeleteJoinRequestButton.Interactable = isGuildLeader;
    }

    private void Accept()
    {
        if (guildJoinRequest is not { } request) return;
        SocialLinks.Net?.RequestGuildJoinRequestAccept(request.Id, result =>
        {
            switch (result)
            {
                case EGuildJoinRequestResultType.Success:
                    GuildManager.Instance?.ShowGuildJoinRequests();
                    break;
                // Seen from the leader's side this result is worded as "UserAlreadyJoined"; the
                // sending popup words the same result as "AlreadyRequested".
                case EGuildJoinRequestResultType.AlreadyRequested: SocialLinks.AlertKey("UserAlreadyJoined"); break;
                case EGuildJoinRequestResultType.NoGuild: SocialLinks.AlertKey("NoExistingGuild"); break;
                case EGuildJoinRequestResultType.GuildMemberFull: SocialLinks.AlertKey("GuildMemberFull"); break;
            }
        }, null);
    }
}

/// <summary>The popup in which a player writes a short message to the guild they ask to join.</summary>
public sealed class MyGuildJoinRequestSendManager : SocialPanel<MyGuildJoinRequestSendManager>
{
    public const string PanelName = "GuildJoinRequestSendPanel";

    /// <summary>
    /// Also the store of the guild name: Confirm reads the name back from this label's text.
    /// Decorating or translating the label would therefore change what is sent.
    /// </summary>
    public Label? GuildName;
    public TextInput? DescInput;
    public Button? confirmButton;

    public static MyGuildJoinRequestSendManager Create(SceneObject parent)
    {
        // With w = 520 the name and the input are 460 wide with margins of 30, and the confirm
        // button sits at x = 160, y = 214.
        const float w = 520, h = 300;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("GuildJoinRequestTitle"));
        var manager = root.AddComponent<MyGuildJoinRequestSendManager>();
        manager.GuildName = SocialUi.Plain(box, "GuildName", new RectF(30, 64, w - 60, 40), 22f, TextAlign.Center);
        // The last argument caps the message at 40 characters while typing; the text rule is
        // checked separately in Confirm.
        manager.DescInput = SocialUi.Input(box, "DescInput", new RectF(30, 120, w - 60, 48), Localization.Get("GuildJoinRequestHint"), 40);
        manager.confirmButton = Ui.Button(box, "ConfirmButton", new RectF(w / 2 - 100, h - 86, 200, 52), Localization.Get("Confirm"), ShellUi.ConfirmColor);
        manager.BindPanel(root, close, closeAtOnce: false);
        manager.confirmButton.OnClick.AddListener(manager.Confirm);
        return manager;
    }

    /// <summary>
    /// Must be called with the bare name before Confirm. Showing the popup leaves the name alone,
    /// so it may come before or after ShowPopup.
    /// </summary>
    public void SetGuildName(string guildName)
    {
        if (GuildName != null) GuildName.Text = guildName;
    }

    /// <summary>
    /// Each opening starts with an empty message, unlike the guild's text editors, which keep the
    /// last one. The argument is ignored and true is passed on.
    /// </summary>
    public override void ShowPopup(bool value)
    {
        if (DescInput != null) DescInput.Text = "";
        base.ShowPopup(true);
    }

    public override void HidePopup(bool value) => base.HidePopup(true);

    /// <summary>Sends the request; an empty message does nothing, a message that breaks the text rules is refused.</summary>
    public void Confirm()
    {
        string message = DescInput?.Text ?? "";
        // Tested before the text rules, so an empty message raises no alert. A message of spaces
        // has a length and goes on to the rules.
        if (message.Length == 0) return;
        if (TextRules.Check(TextRuleKind.JoinRequestMessage, message, ChatFilter.Instance) is { } failed)
        {
            SocialLinks.AlertKey(failed);
            return;
        }
        // The player's message travels in the field named GuildDesc.
        var request = new MyGuildJoinRequestSendRequest { GuildName = GuildName?.Text ?? "", GuildDesc = message };
        SocialLinks.Net?.RequestMyGuildJoinRequestSend(request, result =>
        {
            switch ((EGuildJoinRequestResultType)result.Status)
            {
                case EGuildJoinRequestResultType.Success:
                    HidePopup(false);
                    // The answer brings the player's requests with it, so the guild list's bars
                    // are refreshed from those.
                    GuildManager.Instance?.RefreshGuildListBars(result.GuildJoinRequests);
                    break;
                case EGuildJoinRequestResultType.AlreadyRequested: SocialLinks.AlertKey("AlreadyRequested"); break;
                case EGuildJoinRequestResultType.NoGuild: SocialLinks.AlertKey("NoExistingGuild"); break;
                case EGuildJoinRequestResultType.GuildMemberFull: SocialLinks.AlertKey("GuildMemberFull"); break;
                // Like the other refusals, this leaves the popup open with the message intact.
                case EGuildJoinRequestResultType.TooManyRequest: SocialLinks.AlertKey("SignUpTo5"); break;
                case EGuildJoinRequestResultType.NotExpired: SocialLinks.AlertKey("GuildNotExpired"); break;
            }
        }, null);
    }
}
