/*
 * Checks channel membership and delivery between real clients and a server joined by a Loopback.
 * Commands sent by one client are handled in the order sent, and the tests use this: an echo reply
 * shows that the commands before it have taken effect. What a client receives appears in its
 * record only while that client is pumped, whereas membership is read directly from the server.
 */
namespace Tamberlyn.Session.Tests;

public sealed class ChannelTests
{
    [Fact]
    public async Task Channel_messages_carry_the_sender_the_server_knows()
    {
        await using var loop = new Loopback();
        // Returning null refuses a requested name.
        loop.Handler.SenderNames = (session, requested) => requested == "mallory" ? null : requested;
        var (ann, annRecord) = loop.Connected();
        var (bob, bobRecord) = loop.Connected();
        ann.SetSenderName("ann");
        bob.SetSenderName("bob");
        ann.JoinChannel("room");
        bob.JoinChannel("room");
        Wait.Pumping(() => loop.Server.ChannelMemberCount("room") == 2);

        // The refused name leaves the earlier one in force, so the next message still goes out as
        // ann.
        ann.SetSenderName("mallory");
        ann.SendToChannel("room", """{"_message":"hello"}""");
        Wait.Pumping(() => annRecord.Channel.Count == 1 && bobRecord.Channel.Count == 1, ann, bob);
        Assert.Equal(("room", "ann", """{"_message":"hello"}"""), bobRecord.Channel[0]);
        // By default the sender gets its own message back, the same as the other members see it.
        Assert.Equal(bobRecord.Channel[0], annRecord.Channel[0]);

        // Without the bounce bob gets no copy of his own line, which is why the counts below end
        // at 3 for ann and 2 for bob.
        bob.SendToChannel("room", """{"_message":"quiet"}""", bounce: false);
        Wait.Pumping(() => annRecord.Channel.Count == 2, ann, bob);
        Assert.Equal("bob", annRecord.Channel[1].Sender);
        Assert.Single(bobRecord.Channel);

        loop.Server.PublishToChannel("room", "", """{"_message":"server line"}""");
        Wait.Pumping(() => annRecord.Channel.Count == 3 && bobRecord.Channel.Count == 2, ann, bob);
    }

    [Fact]
    public async Task Leaving_refused_joins_and_posting_from_outside_deliver_nothing()
    {
        await using var loop = new Loopback();
        loop.Handler.Joins = (_, channel) => channel != "guild-secret";
        var (ann, annRecord) = loop.Connected();
        var (bob, bobRecord) = loop.Connected();
        ann.JoinChannel("a");
        ann.JoinChannel("b");
        ann.JoinChannel("guild-secret");
        bob.JoinChannel("a");
        Wait.Pumping(() => loop.Server.ChannelMemberCount("a") == 2 && loop.Server.ChannelMemberCount("b") == 1);
        Assert.Equal(0, loop.Server.ChannelMemberCount("guild-secret"));

        bob.SendToChannel("b", """{"_message":"not a member"}""");
        ann.LeaveChannel("a");
        // The echo acts as a marker: once its answer is in, the server has handled the leave sent
        // before it.
        ann.Send("Echo", "{}");
        Wait.Pumping(() => annRecord.Messages.Count == 1, ann);
        Assert.Equal(1, loop.Server.ChannelMemberCount("a"));
        Assert.Equal(["b"], loop.Server.FindSession(ann.SessionId)!.JoinedChannels());

        ann.LeaveAllChannels();
        ann.Send("Echo", "{}");
        Wait.Pumping(() => annRecord.Messages.Count == 2, ann);
        Assert.Empty(loop.Server.FindSession(ann.SessionId)!.JoinedChannels());
        // Bob's own copy shows that the server has dealt with this post and with his earlier one
        // to b. Ann is then pumped a little longer, so that anything wrongly sent to her has time
        // to show up.
        bob.SendToChannel("a", """{"_message":"alone"}""");
        Wait.Pumping(() => bobRecord.Channel.Count == 1, bob);
        Wait.Idle(TimeSpan.FromMilliseconds(100), ann);
        Assert.Empty(annRecord.Channel);
    }

    [Fact]
    public async Task A_closed_session_leaves_its_channels()
    {
        await using var loop = new Loopback();
        var (ann, _) = loop.Connected();
        ann.JoinChannel("room");
        Wait.Pumping(() => loop.Server.ChannelMemberCount("room") == 1);
        // Ann never leaves the room herself; the end of her session has to remove her.
        ann.Stop();
        Wait.Pumping(() => loop.Server.ChannelMemberCount("room") == 0);
    }
}
