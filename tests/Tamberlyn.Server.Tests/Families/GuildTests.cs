/*
 * Takes guilds through their life on a test server: founding, joining, roles and texts,
 * investments, leaving and deletion. Tests send requests as one or more players and compare three
 * views that must agree: the answer, the stored user, and the membership held by the server's
 * guild family. Most answers carry a numeric status where 0 means done and other values give the
 * reason for a refusal, but the text edits answer "True" or "False". Membership changes also reach
 * the affected player as a push, which has to be awaited before that player's messages are
 * checked.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;
using Tamberlyn.Server.Families;

namespace Tamberlyn.Server.Tests.Families;

public sealed class GuildTests
{
    [Fact]
    public async Task Founding_a_guild_takes_the_price_and_makes_the_founder_its_leader()
    {
        await using var host = new AccountServer();
        // Founder grants 1500 gems by default; the founding price of 1000 leaves the 500 checked
        // below.
        using var founder = host.Founder("device-founder");

        JsonElement answer = founder.CreateGuild("Knights", "brave ones");

        Assert.Equal(0, answer.Status());
        var guild = answer.Nested<Guild>("Guild");
        var member = answer.Nested<GuildMember>("gogm");
        Assert.Equal(("Knights", "brave ones", founder.Name, 1L), (guild.Name, guild.Desc, guild.LeaderName, guild.CurrentMemberCount));
        Assert.Equal((long)EGuildMemberType.Leader, member.MemberType);
        // A new guild starts with 23 investments, numbered 0 to 22 in that order.
        Assert.Equal(Enumerable.Range(0, 23).Select(i => (long)i), answer.Nested<List<Investment>>("InvestmentsGuild").Select(i => i.InvestmentId));

        UserData stored = founder.Stored();
        Assert.Equal((500L, "Knights", member.Id), (stored.Gem, stored.GuildName, stored.GuildMemberId));
        // The server's own view of the membership has to match the stored user straight away,
        // without a new login.
        Assert.Equal(new GuildMembership(guild.Id, "Knights", member.Id, EGuildMemberType.Leader), host.Families.Guilds.MembershipOf(founder.Id));

        // The next login brings the membership: the member record with the answer, the guild with the login data.
        JsonElement login = founder.Client.Login("device-founder", founder.Id);
        Assert.Equal(member.Id, login.Nested<GuildMember>("gogm").Id);
        Assert.Contains("Knights", host.Read(a => a.LoadRecord(founder.Id, AccountRecords.Guild)));
    }

    /// <summary>
    /// Each row breaks one condition and keeps the others valid, so the status shows which check
    /// refused. The limits are tested just past the edge: 999 gems for a price of 1000, and a name
    /// of 21 characters.
    /// </summary>
    [Theory]
    [InlineData(1500, true, "Knights", 2)]          // the name is taken
    [InlineData(999, true, "Rangers", 1)]           // not enough gems
    [InlineData(1500, false, "Rangers", 3)]         // guild creation not open yet
    [InlineData(1500, true, "", 4)]
    [InlineData(1500, true, "ABCDEFGHIJKLMNOPQRSTU", 4)] // 21 characters
    [InlineData(1500, true, "Two words", 4)]
    [InlineData(1500, true, "<b>x</b>", 4)]
    [InlineData(1500, true, "ChatChannelAll_", 4)]  // would be the public channel
    [InlineData(1500, true, "12345", 4)]            // digits only
    public async Task A_refused_founding_changes_nothing(long gems, bool enabled, string name, int status)
    {
        await using var host = new AccountServer();
        using var first = host.Founder("device-first");
        // This guild takes the name that the first row tries again; for the other rows it is
        // harmless.
        Assert.Equal(0, first.CreateGuild("Knights").Status());
        using var player = host.Founder("device-second", gems);
        // Founder has switched guild creation on, so the row's own value is written over it.
        host.EditUser(player.Id, u => u.GuildCreationEnabled = enabled);

        Assert.Equal(status, player.CreateGuild(name).Status());
        // A refusal must leave the gems and the guild name alone; taking the price before checking
        // the name would show here.
        Assert.Equal((gems, ""), (player.Stored().Gem, player.Stored().GuildName));
        Assert.Null(host.Families.Guilds.MembershipOf(player.Id));
    }

    [Fact]
    public async Task A_join_request_is_accepted_by_the_leader_and_pushed_to_the_new_member()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        using var other = host.Founder("device-other");
        using var joiner = new Player(host, "device-joiner");
        leader.CreateGuild("Knights");
        other.CreateGuild("Wolves");

        // Requests: the same guild twice is refused, several guilds are fine.
        Assert.Equal(2, joiner.Ask("gomgjrs", new { UserId = joiner.Id, ngn = "Nobody", ngd = "hi" }).Status());
        Assert.Equal(0, joiner.Ask("gomgjrs", new { UserId = joiner.Id, ngn = "Knights", ngd = "hi" }).Status());
        Assert.Equal(1, joiner.Ask("gomgjrs", new { UserId = joiner.Id, ngn = "Knights", ngd = "again" }).Status());
        JsonElement toWolves = joiner.Ask("gomgjrs", new { UserId = joiner.Id, ngn = "Wolves", ngd = "hi" });
        // The answer lists the player's open requests in the order they were made, with no second
        // entry for the refused repeat.
        Assert.Equal(["Knights", "Wolves"], toWolves.Nested<List<GuildJoinRequest>>("gogjr").Select(r => r.GuildName));

        GuildJoinRequest received = leader.Ask("gogjrl", new { UserId = leader.Id }).Nested<List<GuildJoinRequest>>("gogjr").Single();
        Assert.Equal((joiner.Name, "hi"), (received.UserName, received.Desc));
        // Only the leader of the guild asked accepts.
        Assert.Equal(4, other.Ask("gogjra", new { UserId = other.Id, gogjri = received.Id }).Status());
        Assert.Equal(0, leader.Ask("gogjra", new { UserId = leader.Id, gogjri = received.Id }).Status());
        Assert.Equal(4, leader.Ask("gogjra", new { UserId = leader.Id, gogjri = received.Id }).Status()); // answered already

        joiner.Client.PumpUntil(() => joiner.Pushes("gogjrad") > 0);
        // The push is no answer to a request of the joiner, so it is taken from the received
        // messages and parsed here.
        JsonElement push = JsonDocument.Parse(joiner.Client.Messages.First(m => m.Type == "gogjrad").Json).RootElement;
        Assert.Equal("Knights", push.Nested<Guild>("Guild").Name);
        Assert.Equal((long)EGuildMemberType.Normal, push.Nested<GuildMember>("gogm").MemberType);
        Assert.Equal(23, push.Nested<List<Investment>>("InvestmentsGuild").Count);
        Assert.Equal("Knights", joiner.Stored().GuildName);
        // Joining withdrew the request to the other guild.
        Assert.Empty(joiner.Ask("gomgjrl", new { UserId = joiner.Id }).Nested<List<GuildJoinRequest>>("gogjr"));
        // The withdrawal has to show on both sides: in the joiner's own list above and in the list
        // of the leader who was asked.
        Assert.Empty(other.Ask("gogjrl", new { UserId = other.Id }).Nested<List<GuildJoinRequest>>("gogjr"));

        List<GuildMember> members = leader.Ask("gogml", new { gogn = "Knights" }).Nested<List<GuildMember>>("gogml");
        Assert.Equal([leader.Name, joiner.Name], members.Select(m => m.UserName));
        // Both clients are still connected, which is what makes them count as online.
        Assert.All(members, m => Assert.True(m.IsOnline));
        // Another guild's members are not shown.
        Assert.Empty(other.Ask("gogml", new { gogn = "Knights" }).Nested<List<GuildMember>>("gogml"));
    }

    [Fact]
    public async Task Removal_leaving_and_deletion_follow_the_leaders_rights()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        using var a = new Player(host, "device-a");
        using var b = new Player(host, "device-b");
        leader.CreateGuild("Knights");
        a.Join(leader, "Knights");
        b.Join(leader, "Knights");
        // Noted before the removal, because removing the member empties this field in the stored
        // user.
        string memberOfB = b.Stored().GuildMemberId;

        Assert.Equal(2, a.Ask("gogmd", new { UserId = a.Id, TargetUserId = memberOfB }).Status()); // not the leader
        Assert.Equal(1, leader.Ask("gogdj", new { UserId = leader.Id }).Status());                  // the leader cannot leave
        // A guild can be deleted once its leader is the last member, so the same request succeeds
        // further down after both others have gone.
        Assert.Equal(1, leader.Ask("gogd", new { UserId = leader.Id, Guild = "Knights" }).Status()); // not alone yet

        Assert.Equal(0, leader.Ask("gogmd", new { UserId = leader.Id, TargetUserId = memberOfB }).Status());
        // The removed player learns of it through a push on their own connection, not through an
        // answer.
        b.Client.PumpUntil(() => b.Pushes("gogmdd") > 0);
        Assert.Equal(("", ""), (b.Stored().GuildName, b.Stored().GuildMemberId));
        Assert.False(b.Client.Login("device-b", b.Id).TryGetProperty("gogm", out _));
        // The stored guild record has to go as well, or the next login would still bring the old
        // guild.
        Assert.Null(host.Read(x => x.LoadRecord(b.Id, AccountRecords.Guild)));

        Assert.Equal(0, a.Ask("gogdj", new { UserId = a.Id }).Status());
        Assert.Null(host.Families.Guilds.MembershipOf(a.Id));
        // One removed and one left: the count falls from 3 back to the leader alone.
        Assert.Equal(1L, leader.Ask("gogov", new { gogn = "Knights", TargetUserId = "" }).Nested<Guild>("Guild").CurrentMemberCount);

        // This player is in no guild by now and is refused with 2, not with the 1 given to a
        // leader who still has members.
        Assert.Equal(2, a.Ask("gogd", new { UserId = a.Id, Guild = "Knights" }).Status());
        Assert.Equal(0, leader.Ask("gogd", new { UserId = leader.Id, Guild = "Knights" }).Status());
        Assert.Equal("", leader.Stored().GuildName);
        // This player was created without founding rights, so both conditions are met here; 1000
        // gems is exactly the price.
        host.EditUser(a.Id, u => { u.GuildCreationEnabled = true; u.Gem = 1000; });
        Assert.Equal(0, a.CreateGuild("Knights").Status()); // the name is free again
    }

    [Fact]
    public async Task Roles_texts_and_descriptions_are_edited_only_by_who_may()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        leader.CreateGuild("Knights");
        var members = new List<Player>();
        // Four members are needed: three fill the manager places and the fourth runs into the
        // limit.
        for (int i = 0; i < 4; i++)
        {
            var member = new Player(host, "device-m" + i);
            member.Join(leader, "Knights");
            members.Add(member);
        }
        // Players made in a loop cannot be held by using declarations, so the finally block closes
        // them even when an assertion fails.
        try
        {
            string[] ids = members.Select(m => m.Stored().GuildMemberId).ToArray();
            int Role(string memberId, EGuildMemberType type) =>
                leader.Ask("gogmte", new { UserId = leader.Id, TargetUserId = memberId, gogmt = (long)type }).Status();

            // The requests go out one after another in list order, so the first three succeed and
            // the fourth gets 3.
            Assert.Equal([0, 0, 0, 3], ids.Select(id => Role(id, EGuildMemberType.Manager))); // at most three managers
            // With all three places taken, naming an existing manager again must not count as a
            // fourth.
            Assert.Equal(0, Role(ids[0], EGuildMemberType.Manager));                        // a manager stays one
            // Leadership cannot be handed over through this request, not even by the leader.
            Assert.Equal(4, Role(ids[3], EGuildMemberType.Leader));
            // The sender is a manager by now, and that rank does not allow changing roles.
            Assert.Equal(4, members[0].Ask("gogmte", new { UserId = members[0].Id, TargetUserId = ids[3], gogmt = 1L }).Status());

            // The message type is also the name of the field that holds the text, so the body is a
            // dictionary with a key chosen at run time.
            string Edit(Player who, string type, string text) => who.Ask(type, new Dictionary<string, string> { ["UserId"] = who.Id, [type] = text }).Text("Status");
            Assert.Equal("True", Edit(leader, "gogne", "Raid at nine"));
            // Even a manager may not change the notice; the check of the guild below confirms that
            // the leader's text stayed.
            Assert.Equal("False", Edit(members[0], "gogne", "Raid at ten"));
            Assert.Equal("False", Edit(leader, "gogde", "<color=red>x</color>"));
            Assert.Equal("True", Edit(leader, "gogde", "We fight"));
            Guild guild = leader.Ask("gogov", new { gogn = "Knights", TargetUserId = "" }).Nested<Guild>("Guild");
            Assert.Equal(("Raid at nine", "We fight"), (guild.Notice, guild.Desc));

            // A member writes its own description, nobody else's.
            Assert.Equal("False", members[0].Ask("gogmie", new { UserId = members[0].Id, TargetUserId = ids[1], gogmd = "x" }).Text("Status"));
            Assert.Equal("True", members[0].Ask("gogmie", new { UserId = members[0].Id, TargetUserId = ids[0], gogmd = "tank" }).Text("Status"));
            Assert.Equal("tank", members[0].Ask("gogov", new { gogn = "Knights", TargetUserId = "" }).Nested<GuildMember>("gogm").UserDesc);
        }
        finally
        {
            members.ForEach(m => m.Dispose());
        }
    }

    [Fact]
    public async Task A_guild_investment_is_raised_with_the_members_guild_points_up_to_its_last_level()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        List<Investment> investments = leader.CreateGuild("Knights").Nested<List<Investment>>("InvestmentsGuild");
        Investment gold = investments.Single(i => i.InvestmentId == 0);
        // The price comes from the same formula class for level 0, so the test does not fix a
        // number of its own.
        long price = FormularManager.GetRequiredPrice((int)ERequiredPriceType.Inv_GoldGain, 0);
        // The field InvestmentId takes the record's Id, not its number from 0 to 22. The member id
        // is read anew from the store on each call.
        JsonElement Raise() => leader.Ask("GuildInvestmentLevelUp", new { gogm = leader.Stored().GuildMemberId, InvestmentId = gold.Id });

        JsonElement poor = Raise();
        // Without points the request is still answered, with the investment at its unchanged
        // level.
        Assert.Equal(0L, poor.Nested<Investment>("GuildInvestmentLevelUp").Level);

        // Five points more than the price: the remainder of 5 shows that exactly the price was
        // taken.
        host.Guilds(g => g.AddGuildPoint(leader.Id, price + 5));
        JsonElement raised = Raise();
        Assert.Equal(1L, raised.Nested<Investment>("GuildInvestmentLevelUp").Level);
        Assert.Equal(5L, raised.Nested<GuildMember>("gogm").GuildPoint);
        // The new level must also be in the leader's stored record, not just in the answer.
        Assert.Contains("\"Level\":1", host.Read(a => a.LoadRecord(leader.Id, AccountRecords.InvestmentsGuild)));

        // The last level (MaxLevel - 1) is never passed, whatever the balance.
        host.Guilds(g =>
        {
            string guildId = g.FindMembership(leader.Id)!.GuildId;
            List<Investment> held = g.LoadInvestments(guildId);
            // The level is written straight into the store, which saves paying for 29 raises.
            held.Single(i => i.Id == gold.Id).Level = 29;
            g.SaveInvestments(guildId, held);
            // A quarter of the largest long rules out a lack of points as the reason for the
            // refusal, and still leaves room to add the 5 already held without overflow.
            return g.AddGuildPoint(leader.Id, long.MaxValue / 4);
        });
        Assert.Equal(29L, Raise().Nested<Investment>("GuildInvestmentLevelUp").Level);
    }
}
