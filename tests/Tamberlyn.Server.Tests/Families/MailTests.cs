/*
 * Checks system mail, from sending to receiving and deleting, and the chat block list. Mails are
 * put in through the host's mail family directly, while the player lists, receives and deletes
 * them with the messages a client sends. Each test starts an AccountServer of its own, so moving
 * its clock or filling a mailbox cannot reach another test. Payments are checked in the answers
 * and, in the first test, in the stored user too.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Accounts;

namespace Tamberlyn.Server.Tests.Families;

public sealed class MailTests
{
    /// <summary>
    /// A reward's Type is either an ERewardType value or the id of an item, so (10001, 1) gives
    /// item 10001 once. monthlyCount has to be written out before any rewards, because they are a
    /// params list.
    /// </summary>
    private static SystemMail Mail(string title, long monthlyCount = 0, params (int Type, int Count)[] rewards) => new()
    {
        Title = title,
        MonthlyCount = monthlyCount,
        SystemRewards = rewards.Select(r => new SystemReward { RewardType = r.Type, Count = r.Count }).ToList(),
    };

    private static List<SystemMail> Box(Player player) =>
        player.Ask("SystemMailList", new { UserId = player.Id }).Nested<List<SystemMail>>("SystemMailList");

    [Fact]
    public async Task A_mail_pays_its_rewards_once_and_can_then_be_deleted()
    {
        await using var host = new AccountServer();
        using var player = new Player(host, "device-mail");
        UserData before = player.Stored();
        Assert.True(host.Families.Mail.SendSystemMail(player.Id,
            Mail("Gift", 0, ((int)ERewardType.Gold, 500), ((int)ERewardType.Gem, 20), (0, 2), (10001, 1), (987654, 1))));
        // The push reaches the client only while its messages are pumped, so the test waits for it
        // here.
        player.Client.PumpUntil(() => player.Pushes("NotifyNewSystemMail") == 1);
        string mailId = Box(player).Single().Id;

        JsonElement first = player.Ask("SystemMailReceive", new { SystemMailId = mailId });
        Assert.Equal(("True", "500", "20", "0"), (first.Text("Success"), first.Text("Gold"), first.Text("Gem"), first.Text("ItemPoint")));
        Assert.Equal(before.Gem + 20, first.User().Gem);
        Assert.Equal(before.Gold + 500, player.Stored().Gold);
        // Item 0 is owned already (two spare copies more); item 10001 is new; the unknown item is skipped.
        List<ItemInstance> items = first.Nested<List<ItemInstance>>("ItemInstances");
        // For an item already owned, both copies become spares. For a new one, the single copy
        // becomes the item itself, which leaves 0 spares.
        Assert.Equal([(0L, 2L), (10001L, 0L)], items.Select(i => (i.ItemId, i.RemainingUses)));
        Assert.Equal([0L, 10001L], first.Nested<List<GachaResult>>("NewItemCount").Select(c => c.ItemId));
        // Receiving only marks the mail; it stays in the box until it is deleted.
        Assert.True(Box(player).Single().HasReceived);

        JsonElement again = player.Ask("SystemMailReceive", new { SystemMailId = mailId });
        Assert.Equal(("False", "0", "0"), (again.Text("Success"), again.Text("Gold"), again.Text("Gem")));
        Assert.Equal(before.Gem + 20, player.Stored().Gem);

        Assert.Equal("True", player.Ask("SystemMailDelete", new { SystemMailId = mailId }).Text("Success"));
        Assert.Equal("False", player.Ask("SystemMailDelete", new { SystemMailId = mailId }).Text("Success"));
        Assert.Empty(Box(player));
    }

    [Fact]
    public async Task A_mail_past_its_thirty_days_can_no_longer_be_received()
    {
        await using var host = new AccountServer();
        using var player = new Player(host, "device-old-mail");
        host.Families.Mail.SendSystemMail(player.Id, Mail("Old", 0, ((int)ERewardType.Gem, 100)));
        // "Young" is sent on day 29. After the next step "Old" is 30 days and an hour old, past
        // the limit, and "Young" just over one day.
        host.Clock.Now += TimeSpan.FromDays(29);
        host.Families.Mail.SendSystemMail(player.Id, Mail("Young", 0, ((int)ERewardType.Gem, 5)));
        host.Clock.Now += TimeSpan.FromDays(1) + TimeSpan.FromHours(1);
        string old = Box(player).Single(m => m.Title == "Old").Id;

        Assert.Equal(("False", "0"), (player.Ask("SystemMailReceive", new { SystemMailId = old }).Text("Success"),
            player.Ask("SystemMailReceive", new { SystemMailId = old }).Text("Gem")));
        // Only the 5 gems of "Young" are paid; 105 would mean that the expired mail still counted.
        Assert.Equal("5", player.Ask("SystemMailReceiveAndDeleteAll", new { }).Text("Gem"));
    }

    [Fact]
    public async Task Taking_everything_pays_what_is_left_and_keeps_the_monthly_mails()
    {
        await using var host = new AccountServer();
        using var player = new Player(host, "device-mail");
        using var other = new Player(host, "device-other");
        host.Families.Mail.SendSystemMail(player.Id, Mail("Taken", 0, ((int)ERewardType.Gem, 100)));
        host.Families.Mail.SendSystemMail(player.Id, Mail("Open", 0, ((int)ERewardType.Gem, 7), ((int)ERewardType.CharacterPoint, 3)));
        host.Families.Mail.SendSystemMail(player.Id, Mail("Monthly", 5, ((int)ERewardType.Gem, 30)));
        // The first mail in the box is "Taken", the one sent first. The sum below depends on that
        // order: receiving "Open" here instead would leave 130 gems.
        player.Ask("SystemMailReceive", new { SystemMailId = Box(player).First().Id });

        // Another player's mail id is not the player's to take.
        host.Families.Mail.SendSystemMail(other.Id, Mail("Theirs", 0, ((int)ERewardType.Gem, 1000)));
        string theirs = Box(other).Single().Id;
        Assert.Equal("False", player.Ask("SystemMailReceive", new { SystemMailId = theirs }).Text("Success"));

        JsonElement all = player.Ask("SystemMailReceiveAndDeleteAll", new { });
        // 37 is 7 from "Open" and 30 from "Monthly"; the 100 of "Taken" were paid before.
        Assert.Equal(("True", "37", "3"), (all.Text("Success"), all.Text("Gem"), all.Text("CharacterPoint")));
        List<SystemMail> left = Box(player);
        Assert.Equal("Monthly", Assert.Single(left).Title);
        Assert.True(left[0].HasReceived);
        // The monthly mail is still in the box but marked as received, so it pays nothing more.
        Assert.Equal("0", player.Ask("SystemMailReceiveAndDeleteAll", new { }).Text("Gem"));
    }

    [Fact]
    public async Task Blocking_needs_a_real_other_player_and_unblocking_a_blocked_one()
    {
        await using var host = new AccountServer();
        using var player = new Player(host, "device-block");
        using var other = new Player(host, "device-other");
        int Block(string name) => player.Ask("ChatBlockAdd", new { UserId = player.Id, NewUserName = name }).Status();
        int Unblock(string name) => player.Ask("ChatBlockRemove", new { UserId = player.Id, NewUserName = name }).Status();

        // Select sends the requests in array order. Status 2 refuses an unknown name and the
        // player's own, 0 blocks, and 1 says the name is blocked already. Unblocking below answers
        // 1 for a name no longer on the list.
        Assert.Equal([2, 2, 0, 1], new[] { "Nobody", player.Name, other.Name, other.Name }.Select(Block));
        Assert.Equal([other.Name], player.Ask("ChatBlockList", new { UserId = player.Id }).Nested<List<string>>("ChatBlockList"));
        Assert.Contains(other.Name, host.Read(a => a.LoadRecord(player.Id, AccountRecords.ChatBlockList)));
        Assert.Equal([0, 1], new[] { other.Name, other.Name }.Select(Unblock));
        Assert.Empty(player.Ask("ChatBlockList", new { UserId = player.Id }).Nested<List<string>>("ChatBlockList"));
    }
}
