/*
 * Checks the guild, mail and rename screens against a scripted server. A test opens a screen or
 * presses a button, reads the requests with TakeSent, and feeds a reply through Answer, after
 * which the screen should show the new state. Replies are built by Json, and JoinGuild puts the
 * player's guild and member record in the database first where a test needs them. TakeSent also
 * empties the list, so each check covers only the requests since the last one.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Social;

namespace Tamberlyn.Game.Tests.Social;

public sealed class GuildAndMailTests : IDisposable
{
    private readonly SocialFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Lists and records are handed in already serialised, so they travel as JSON strings inside
    /// the JSON object. A key given twice makes ToDictionary throw.
    /// </summary>
    private static string Json(params (string Key, object Value)[] members) =>
        System.Text.Json.JsonSerializer.Serialize(members.ToDictionary(m => m.Key, m => m.Value));

    private void JoinGuild(long memberType)
    {
        _f.Db.UserData.GuildName = "Knights";
        // The leader's name differs from the player's, Ann, so leadership can only come from
        // memberType: 0 is the leader, 1 a manager and 2 a normal member.
        _f.Db.SetGuild(new Guild { Name = "Knights", LeaderName = "Somebody" });
        _f.Db.SetGuildMember(new GuildMember { Id = "m1", UserName = "Ann", MemberType = memberType });
    }

    [Fact]
    public void Opening_without_a_guild_searches_and_a_sent_request_disables_that_join_button()
    {
        var guild = GuildManager.Instance!;
        guild.ShowPopup(true);
        Assert.Equal([ServerMessage.GuildList], _f.TakeSent()); // once, not twice
        var guilds = new List<Guild> { new() { Name = "A" }, new() { Name = "B" }, new() { Name = "C" } };
        // A has one request with status 0 and one with status 1, B only one with status 1. Only
        // A's button is disabled, so status 0 is the one that still waits, and an older request
        // beside it does not hide it.
        var requests = new List<GuildJoinRequest>
        {
            new() { GuildName = "A", Status = 0 }, new() { GuildName = "A", Status = 1 }, new() { GuildName = "B", Status = 1 },
        };
        _f.Answer(ServerMessage.GuildList, Json((ServerMessage.GuildList, SharedJson.Serialize(guilds)),
            (ServerMessage.GuildJoinRequest, SharedJson.Serialize(requests))));
        var bars = guild.GuildListBars;
        Assert.Equal(3, bars.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal([false, true, true], bars.Take(3).Select(b => b.JoinRequestButton!.Interactable));
    }

    [Fact]
    public void Leadership_follows_the_member_record_so_a_renamed_leader_keeps_it()
    {
        JoinGuild(memberType: 0);
        Assert.True(GuildManager.Instance!.IsGuildLeader());
        // The second call replaces the member record; the names stay the same and only the type
        // changes.
        JoinGuild(memberType: 1);
        Assert.False(GuildManager.Instance!.IsGuildLeader());
    }

    [Fact]
    public void Members_are_listed_leader_first_with_rights_by_role()
    {
        JoinGuild(memberType: 0);
        GuildManager.Instance!.RequestGuildMemberList();
        // The reply is out of order on purpose, with the leader third, so the order on screen must
        // come from sorting by role.
        var members = new List<GuildMember>
        {
            new() { Id = "m3", UserName = "Cy", MemberType = 2 }, new() { Id = "m2", UserName = "Bo", MemberType = 1 },
            new() { Id = "m1", UserName = "Ann", MemberType = 0 }, new() { Id = "m4", UserName = "Di", MemberType = 2 },
        };
        _f.Answer(ServerMessage.GuildMemberList, Json((ServerMessage.GuildMemberList, SharedJson.Serialize(members))));
        var shown = GuildManager.Instance.MemberBars.Where(b => b.SceneObject.ActiveSelf).ToList();
        Assert.Equal(["Ann", "Bo", "Cy", "Di"], shown.Select(b => b.UserNameText!.Text));
        Assert.Equal(["Leader", "Manager", "Normal", "Normal"], shown.Select(b => b.MemberTypeText!.Text));
        // The values are info edit, type edit and ban. On her own row the leader may edit only the
        // info; on another member's row it is the other way round.
        Assert.Equal((true, false, false), (shown[0].InfoEditButton!.Interactable, shown[0].TypeEditButton!.Interactable, shown[0].BanButton!.Interactable));
        Assert.Equal((false, true, true), (shown[1].InfoEditButton!.Interactable, shown[1].TypeEditButton!.Interactable, shown[1].BanButton!.Interactable));
    }

    [Fact]
    public void Leaving_leaves_the_guild_channel_and_posts_no_line_of_its_own()
    {
        JoinGuild(memberType: 2);
        GuildManager.Instance!.DisjoinGuild();
        // Clearing the list here makes sure that the leave operation found below was caused by the
        // server's answer and not by an earlier step.
        _f.Session.ChannelOps.Clear();
        _f.Answer(ServerMessage.GuildDisjoin, Json((ServerMessage.Status, 0)));
        // The server writes the guild's leave line; a client's marker line would be stripped anyway.
        Assert.Empty(_f.TakePosts());
        Assert.Contains("leave Knights", _f.Session.ChannelOps);
        Assert.Equal("", _f.Db.UserData.GuildName);
    }

    [Fact]
    public void A_join_request_message_with_markup_is_refused_and_an_empty_one_does_nothing()
    {
        var send = MyGuildJoinRequestSendManager.Instance!;
        send.SetGuildName("Knights");
        send.ShowPopup(false);
        // The input is still empty, so this press is ignored. The markup below is refused with an
        // alert, and one check then shows that neither press sent a request.
        send.Confirm();
        send.DescInput!.Text = "<b>hi</b>";
        send.Confirm();
        Assert.Empty(_f.TakeSent());
        Assert.Equal(Localization.Get("UserNameNoSpecial"), _f.Alert.MessageText);
        send.DescInput.Text = "let me in";
        send.Confirm();
        Assert.Equal([ServerMessage.MyGuildJoinRequestSend], _f.TakeSent());
    }

    [Fact]
    public void A_guild_investment_without_its_record_hides_its_bar()
    {
        // There are bases for investments 0 and 3 but a record only for 0, so one bar stays
        // visible. Levels count from 0, which makes level 9 the last of 10: there is no next value
        // to describe and nothing to buy.
        _f.Db.SetInvestmentGuildBases([new InvestmentBase { InvestmentId = 0, MaxLevel = 10 }, new InvestmentBase { InvestmentId = 3, MaxLevel = 10 }]);
        _f.Db.SetInvestmentsGuild([new Investment { Id = "i0", InvestmentId = 0, Level = 9 }]);
        GuildInvestmentManager.Instance!.ShowInvestments();
        var bars = GuildInvestmentManager.Instance.Bars;
        // Each active bar is mapped to true, so the comparison simply says that exactly one is
        // shown.
        Assert.Equal([true], bars.Where(b => b.SceneObject.ActiveSelf).Select(_ => true));
        Assert.False(bars[0].LevelUpButton!.Interactable); // the last level
        Assert.EndsWith("-", bars[0].DescriptionText!.Text);
    }

    /// <summary>
    /// An age of 10 days and 1 hour leaves 19 days and 23 hours, shown as 19, and half a day leaves
    /// 29.5, shown as 29. After 30 days and 1 hour the rest is negative and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(10.0 + 1 / 24.0, 19)]
    [InlineData(30.0 + 1 / 24.0, 0)]
    [InlineData(0.5, 29)]
    public void A_mail_shows_whole_days_left_of_its_thirty(double ageDays, long left)
    {
        var now = new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        Assert.Equal(left, SystemMailBar.DaysLeft((now - TimeSpan.FromDays(ageDays)).Ticks, now));
    }

    [Fact]
    public void A_refused_mail_receive_keeps_the_mail_and_says_so()
    {
        var mail = SystemMailManager.Instance!;
        mail.ShowPopup(true);
        // Reward type -3 is counted as gems, which is why the amount turns up in GemText.
        var mails = new List<SystemMail> { new() { Id = "a", Title = "Hello", SystemRewards = [new SystemReward { RewardType = -3, Count = 9999 }] } };
        _f.Answer(ServerMessage.SystemMailList, Json((ServerMessage.SystemMailList, SharedJson.Serialize(mails))));
        mail.SetCurrentSystemMail(mail.Rows[0]);
        Assert.Equal("9,999", mail.GemText!.Text);
        // Throws away the requests made so far, so that the next check counts only the receive
        // request.
        _f.TakeSent();
        mail.ReceiveOne();
        mail.ReceiveOne(); // one request at a time
        Assert.Equal([ServerMessage.SystemMailReceive], _f.TakeSent());
        // The refusal still carries the whole set of amounts, lists and user data, with Success
        // false. The mail must stay in its row, and the list is requested again to match the
        // server.
        _f.Answer(ServerMessage.SystemMailReceive, Json((ServerMessage.Success, false), (ServerMessage.CharacterPoint, 0), (ServerMessage.ItemPoint, 0),
            (ServerMessage.Gem, 0), (ServerMessage.Gold, 0), (ServerMessage.ItemInstances, "[]"), (ServerMessage.NewItemCount, "[]"),
            (ServerMessage.UserData, SharedJson.Serialize(new UserData { UserId = "u1", UserName = "Ann" }))));
        Assert.NotNull(mail.Rows[0].SystemMail);
        Assert.Equal(Localization.Get("SystemMailReceiveFailed"), _f.Alert.MessageText);
        Assert.Equal([ServerMessage.SystemMailList], _f.TakeSent());
    }

    [Fact]
    public void The_free_rename_is_used_up_then_a_rename_costs_gems()
    {
        var rename = ChangeUserNameManager.Instance!;
        rename.ShowPopup(true);
        Assert.Equal(ChangeUserNameManager.FreeButtonImage, rename.ButtonLook);
        rename.userNameTextInput!.Text = "Bella";
        rename.changeUserNameButton!.RaiseClick();
        Assert.Equal([ServerMessage.ChangeUserName], _f.TakeSent());
        // The answer sets HasChangedUserName, which uses up the free rename. The open popup then
        // shows the disabled free button; the paid look comes only when the popup is shown again.
        _f.Answer(ServerMessage.ChangeUserName, Json((ServerMessage.Status, 0),
            (ServerMessage.UserData, SharedJson.Serialize(new UserData { UserId = "u1", UserName = "Bella", HasChangedUserName = true, Gem = 329 }))));
        Assert.Equal(ChangeUserNameManager.FreeButtonDisabledImage, rename.ButtonLook);
        Assert.False(rename.changeUserNameButton.Interactable);
        Assert.Equal("Bella", UserInfoManager.Instance!.userNameText!.Text);
        Assert.Contains("name Bella", _f.Session.ChannelOps); // the chat rejoined under the new name

        rename.ShowPopup(true);
        Assert.Equal(ChangeUserNameManager.PremiumButtonImage, rename.ButtonLook);
        rename.userNameTextInput.Text = "Cora";
        // The price is checked before anything is sent, so this click leaves the request list
        // empty.
        rename.changeUserNameButton.RaiseClick();
        Assert.Empty(_f.TakeSent()); // 329 gems are not enough
    }
}
