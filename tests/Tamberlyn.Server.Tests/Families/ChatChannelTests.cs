using System.Text.Json;

namespace Tamberlyn.Server.Tests.Families;

public sealed class ChatChannelTests
{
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
        JoinAndSettle(joiner, "Knights");
        Assert.Equal(2, host.Server.Transport.ChannelMemberCount("Knights"));

        leader.Ask("gogmd", new { UserId = leader.Id, TargetUserId = joiner.Stored().GuildMemberId });
        joiner.Client.PumpUntil(() => joiner.Pushes("gogmdd") > 0);
        // The channel is left right after the push goes out.
        joiner.Client.PumpUntil(() => host.Server.Transport.ChannelMemberCount("Knights") == 1);
    }

    [Fact]
    public async Task Posts_lose_their_markup_and_only_a_guild_channel_keeps_the_guild_marker()
    {
        await using var host = new AccountServer();
        using var leader = host.Founder("device-leader");
        leader.CreateGuild("Knights");
        foreach (string channel in (string[])["ChatChannelSystem_", "ChatChannelAll_", "Knights"]) JoinAndSettle(leader, channel);

        leader.Client.Client.SendToChannel("ChatChannelSystem_", Line("ChatChannelSystem_", "fake server line"));
        leader.Client.Client.SendToChannel("ChatChannelAll_", Line("ChatChannelAll_", "<color=red>hi</color> /gsm/joined"));
        leader.Client.Client.SendToChannel("Knights", Line("ChatChannelAll_", "/gsm/<b>joined</b>"));
        leader.Client.PumpUntil(() => leader.Client.Channel.Count >= 2);
        leader.Ask("ChatBlockList", new { UserId = leader.Id });

        Assert.Equal(
            [("ChatChannelAll_", leader.Name, "hi joined"), ("Knights", leader.Name, "/gsm/joined")],
            leader.Client.Channel.Select(c => (c.Channel, c.Sender, MessageOf(c.Json))));
        // The line names the channel it was posted to, whatever the client wrote.
        Assert.Equal("Knights", JsonDocument.Parse(leader.Client.Channel[1].Json).RootElement.GetProperty("_channel").GetString());

        Assert.Equal(1, host.Families.Chat.PostSystemLine("Maintenance at noon"));
        leader.Client.PumpUntil(() => leader.Client.Channel.Count == 3);
        Assert.Equal(("ChatChannelSystem_", "Maintenance at noon"), (leader.Client.Channel[2].Channel, MessageOf(leader.Client.Channel[2].Json)));
    }
}
