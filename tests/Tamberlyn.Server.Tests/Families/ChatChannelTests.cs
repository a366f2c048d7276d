/*
 * Runs chat channels between players connected to a server and checks who may join, what a post
 * looks like when it arrives, and which lines the server writes itself. Each test starts its own
 * AccountServer, so the member and line counts begin at zero. Players join through JoinAndSettle,
 * because a post sent before a join was handled could be missed. Received lines collect in
 * Client.Channel in order of arrival, and the tests call PumpUntil to wait for them before
 * looking.
 */
using System.Text.Json;

namespace Tamberlyn.Server.Tests.Families;

public sealed class ChatChannelTests
{
    /// <summary>
    /// Builds the JSON a client posts. The channel named in it is only what the client claims; the
    /// one really posted to is passed to SendToChannel separately, and one test makes the two
    /// differ.
    /// </summary>
    private static string Line(string channel, string message) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["_channel"] = channel, ["_bounce"] = true, ["_message"] = message });

    private static string MessageOf(string json) => JsonDocument.Parse(json).RootElement.GetProperty("_message").GetString()!;

    /// <summary>Joins and waits until the server has handled it (a request after it is answered after it).</summary>
    private static void JoinAndSettle(Player player, string channel)
    {
        player.Client.Client.JoinChannel(channel);
        player.Ask("ChatBlockList", new { UserId = player.Id });
    }

    [Fact]
    public async Task The_guild_channel_is_for_its_members_and_a_removed_member_is_taken_out()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        using var joiner = new Player(host, "device-joiner");
        leader.CreateGuild("Knights");
        JoinAndSettle(leader, "Knights");

        JoinAndSettle(joiner, "Knights");   // not a member yet: refused
        Assert.Equal(1, host.Server.Transport.ChannelMemberCount("Knights"));

        joiner.Join(leader, "Knights");
        // Join only makes the player a guild member. The channel has to be asked for again, since
        // the first request was refused.
        JoinAndSettle(joiner, "Knights");
        Assert.Equal(2, host.Server.Transport.ChannelMemberCount("Knights"));

        // The member to remove is named by the guild member id, not the account id. It is read
        // from the stored user, as it is given out on joining the guild.
        leader.Ask("gogmd", new { UserId = leader.Id, TargetUserId = joiner.Stored().GuildMemberId });
        joiner.Client.PumpUntil(() => joiner.Pushes("gogmdd") > 0);
        // The channel is left right after the push goes out.
        joiner.Client.PumpUntil(() => host.Server.Transport.ChannelMemberCount("Knights") == 1);
    }

    [Fact]
    public async Task Posts_lose_their_markup_and_no_post_carries_the_guild_marker_however_it_is_built()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        leader.CreateGuild("Knights");
        foreach (string channel in (string[])["ChatChannelSystem_", "ChatChannelAll_", "Knights"]) JoinAndSettle(leader, channel);

        // Sent before the others on purpose: if a player's post to the system channel were passed
        // on, it would arrive as the first line, and the check of Channel[0] would fail.
        leader.Client.Client.SendToChannel("ChatChannelSystem_", Line("ChatChannelSystem_", "fake server line"));
        leader.Client.Client.SendToChannel("ChatChannelAll_", Line("ChatChannelAll_", "<color=red>hi</color> /gsm/joined"));
        // Several of these only become the marker once something is taken out: "/g<b>sm/joined"
        // turns into "/gsm/joined" when the tag goes, and "/g/gsm/sm/joined" does so when the
        // inner marker goes. Removing tags and markers once, one after the other, is therefore not
        // enough. The rest put a line break or an invisible character before or inside the marker.
        string[] crafted =
        [
            "/gsm/<b>joined</b>", "/g<b>sm/joined", "/g/gsm/sm/joined", "x\n/gsm/joined", "\u200b/gsm/joined",
            "/g\u200bsm/joined", "/gs<i>/gsm/</i>m/joined", "\u2028/gsm/joined",
        ];
        foreach (string text in crafted) leader.Client.Client.SendToChannel("Knights", Line("ChatChannelAll_", text));
        leader.Client.PumpUntil(() => leader.Client.Channel.Count >= 1 + crafted.Length);

        Assert.Equal(("ChatChannelAll_", leader.Name, "hi joined"), (leader.Client.Channel[0].Channel, leader.Client.Channel[0].Sender, MessageOf(leader.Client.Channel[0].Json)));
        Assert.All(leader.Client.Channel.Skip(1), c =>
        {
            Assert.Equal("Knights", c.Channel);
            string message = MessageOf(c.Json);
            Assert.DoesNotContain("/gsm/", message);
            // With the word "joined" taken out, no tail of a half-removed marker may be left
            // either. The check after it makes sure the post was cleaned and not emptied.
            Assert.DoesNotContain("sm/", message.Replace("joined", ""));
            Assert.Contains("joined", message);
            // The line names the channel it was posted to, whatever the client wrote, and carries nothing else it wrote.
            Assert.Equal("Knights", JsonDocument.Parse(c.Json).RootElement.GetProperty("_channel").GetString());
        });

        Assert.Equal(1, host.Families.Chat.PostSystemLine("Maintenance at noon"));
        // Ten lines in all: the public post, the eight crafted ones and this one. An exact count
        // also shows that the fake system line did not arrive late.
        leader.Client.PumpUntil(() => leader.Client.Channel.Count == 2 + crafted.Length);
        Assert.Equal(("ChatChannelSystem_", "Maintenance at noon"), (leader.Client.Channel[^1].Channel, MessageOf(leader.Client.Channel[^1].Json)));
    }

    [Fact]
    public async Task The_server_writes_the_guild_s_join_role_and_leave_lines_with_their_text_keys()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        using var joiner = new Player(host, "device-joiner");
        leader.CreateGuild("Knights");
        JoinAndSettle(leader, "Knights");

        joiner.Join(leader, "Knights");
        leader.Ask("gogmte", new { UserId = leader.Id, TargetUserId = joiner.Stored().GuildMemberId, gogmt = 1 });
        JoinAndSettle(joiner, "Knights");
        joiner.Ask("gogdj", new { UserId = joiner.Id });
        leader.Client.PumpUntil(() => leader.Client.Channel.Count >= 3);

        // Lines from the server have an empty sender and start with the marker that is stripped
        // from players' posts, followed by the member's name. What happened is told by _key. The
        // order is compared too: joined, role changed, left.
        Assert.Equal(
            [("", "/gsm/" + joiner.Name, "GuildMemberJoined"), ("", "/gsm/" + joiner.Name, "RoleIsModified"), ("", "/gsm/" + joiner.Name, "MemberDisjoin")],
            leader.Client.Channel.Select(c => (c.Sender, MessageOf(c.Json), JsonDocument.Parse(c.Json).RootElement.GetProperty("_key").GetString())));
    }

    [Fact]
    public async Task A_chat_ban_holds_on_the_server_and_listed_words_are_masked()
    {
        await using var host = new AccountServer();
        using var talker = new Player(host, "device-talker");
        using var listener = new Player(host, "device-listener");
        JoinAndSettle(talker, "ChatChannelAll_");
        JoinAndSettle(listener, "ChatChannelAll_");

        talker.Client.Client.SendToChannel("ChatChannelAll_", Line("ChatChannelAll_", "you IDIOT, fair play"));
        listener.Client.PumpUntil(() => listener.Client.Channel.Count == 1);
        // Each letter of the listed word becomes one star, and the rest of the line stays as it
        // was.
        Assert.Equal("you *****, fair play", MessageOf(listener.Client.Channel[0].Json));

        // The ban is written straight into the store while the talker is connected, so it must be
        // looked up there when a post comes in.
        host.Server.Store.InTransaction((connection, transaction) =>
        {
            var accounts = new Tamberlyn.Server.Accounts.AccountStore(connection, transaction);
            var user = accounts.LoadUser(talker.Id)!;
            (user.ChatBlockTime, user.ChatBlockPeriod) = (host.Clock.Now.UtcTicks, 3600);
            accounts.SaveUser(user);
        });
        talker.Client.Client.SendToChannel("ChatChannelAll_", Line("ChatChannelAll_", "banned words"));
        // The answer to this request shows that the banned post has been handled. Without the
        // wait, the clock could move on first and the post would be judged after the ban had
        // ended.
        talker.Ask("ChatBlockList", new { UserId = talker.Id });
        host.Clock.Now += TimeSpan.FromHours(2);
        talker.Client.Client.SendToChannel("ChatChannelAll_", Line("ChatChannelAll_", "free again"));
        // Had the banned post got through, it would be the second line and the text check below
        // would fail.
        listener.Client.PumpUntil(() => listener.Client.Channel.Count == 2);
        Assert.Equal("free again", MessageOf(listener.Client.Channel[1].Json));
    }
}
