/*
 * Checks the system mail and chat block messages: the JSON each request sends, and what an answer
 * does to the wallet, the items, the block list and the waiting callback. The constructor brings
 * the kit online as u1, so requests go out at once and the database has its user id. Answers are
 * applied to the database whether or not a request waits for them; a callback only adds the
 * handing over of the result.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Tests.Net;

public sealed class MailMessageTests : IDisposable
{
    private readonly NetKit _kit = new();

    public MailMessageTests() => _kit.Online("u1");

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Mixes the forms a value can arrive in: Success as the text True or False, points as number
    /// or text, and lists and records as JSON text inside a string. The item is fixed at 10001, so
    /// a test varies only the success flag, the amounts and the user record.
    /// </summary>
    private static string RewardAnswer(bool success, long gold, long gem, UserData user) => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["Success"] = success ? "True" : "False", ["CharacterPoint"] = 0, ["ItemPoint"] = "0", ["Gem"] = gem, ["Gold"] = gold,
        ["ItemInstances"] = SharedJson.Serialize(new List<ItemInstance> { new() { Id = "it", ItemId = 10001, ItemType = 1, IsUnlocked = true } }),
        ["NewItemCount"] = SharedJson.Serialize(new List<GachaResult> { new() { ItemId = 10001, ItemType = 1, Count = 1 } }),
        ["UserData"] = SharedJson.Serialize(user),
    });

    [Fact]
    public void Requests_send_their_keys()
    {
        NetClientManager net = _kit.Manager;
        net.RequestSystemMailList(null, null, null);
        net.RequestSystemMailReceive("mail1", null, null);
        net.RequestSystemMailDelete("mail1", null, null);
        net.RequestSystemMailReceiveAndDeleteAll(null, null, null);
        net.RequestChatBlockList(null, null, null);
        net.RequestChatBlockAdd("Bo", null, null);
        net.RequestChatBlockRemove("Bo", null, null);

        // Only the last seven messages are compared, so anything sent while going online does not
        // matter. Their order must match the calls above.
        Assert.Equal(
        [
            ("SystemMailList", """{"UserId":"u1"}"""), ("SystemMailReceive", """{"SystemMailId":"mail1"}"""),
            ("SystemMailDelete", """{"SystemMailId":"mail1"}"""), ("SystemMailReceiveAndDeleteAll", "{}"),
            ("ChatBlockList", """{"UserId":"u1"}"""), ("ChatBlockAdd", """{"UserId":"u1","NewUserName":"Bo"}"""),
            ("ChatBlockRemove", """{"UserId":"u1","NewUserName":"Bo"}"""),
        ], _kit.Last.Sent.Skip(_kit.Last.Sent.Count - 7));
    }

    [Fact]
    public void A_mails_gold_is_credited_to_the_wallet_and_its_gems_announced_before_the_record_sets_the_total()
    {
        var db = _kit.Database;
        db.SetUserData(new UserData { UserId = "u1", Gold = 1000, Gem = 50 }, updateGold: true);
        var changes = new List<string>();
        // Subscribed after the starting balances are set, so the list holds only changes caused by
        // the answer.
        db.Wallet!.OnCurrencyChanged += (type, _, diff) => changes.Add(type + " " + diff);
        SystemMailReceiveResult? result = null;
        _kit.Manager.RequestSystemMailReceive("mail1", r => result = r, null);

        // Gold and gems follow different rules. Gold is added, 1000 + 500 = 1500, and the record's
        // 1 is ignored; gems end at the record's total of 70, with the gain of 20 announced first.
        _kit.Receive(ServerMessage.SystemMailReceive, RewardAnswer(true, gold: 500, gem: 20, new UserData { UserId = "u1", Gold = 1, Gem = 70 }));

        Assert.Equal(1500, db.Wallet.GetCurrency(ECurrencyType.Gold)); // the record's gold is not taken
        Assert.Equal(70, db.Wallet.GetCurrency(ECurrencyType.Gem));
        Assert.Equal("Gem 20", changes.First(c => c.StartsWith("Gem", StringComparison.Ordinal)));
        Assert.Equal((true, 500L, 20L), (result!.Status, result.Gold, result.Gem));
        Assert.Equal(10001L, Assert.Single(result.GachaResults).ItemId);
        Assert.True(db.ArmorItemInstances.ContainsKey(10001));
    }

    [Fact]
    public void Both_reward_answers_end_in_their_own_slot_and_a_failed_one_is_applied_all_the_same()
    {
        var single = new List<SystemMailReceiveResult>();
        var all = new List<SystemMailReceiveResult>();
        // Two callbacks wait at once. The answer's message type picks the one to run, so answering
        // the second request must leave the first list empty.
        _kit.Manager.RequestSystemMailReceive("mail1", single.Add, null);
        _kit.Manager.RequestSystemMailReceiveAndDeleteAll(null, all.Add, null);

        // Success is False, yet the user record inside still sets the gems to 9; the flag only
        // reaches the caller, as Status.
        _kit.Receive(ServerMessage.SystemMailReceiveAndDeleteAll, RewardAnswer(false, gold: 0, gem: 0, new UserData { UserId = "u1", Gem = 9 }));

        Assert.Empty(single);
        Assert.False(Assert.Single(all).Status);
        Assert.Equal(9, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gem));
    }

    [Fact]
    public void A_reward_answer_nobody_waits_for_is_applied_all_the_same()
    {
        _kit.Database.SetUserData(new UserData { UserId = "u1", Gold = 10 }, updateGold: true);
        // The record leaves Gold at its default of 0, so 15 can only come from adding the answer's
        // 5 to the stored 10.
        _kit.Receive(ServerMessage.SystemMailReceive, RewardAnswer(true, gold: 5, gem: 0, new UserData { UserId = "u1" }));
        Assert.Equal(15, _kit.Database.Wallet!.GetCurrency(ECurrencyType.Gold));
    }

    [Fact]
    public void The_block_list_answer_replaces_the_stored_list_and_block_codes_pass_through()
    {
        _kit.Database.SetChatBlockList(["Old"]);
        var lists = new List<object?>();
        var codes = new List<object?>();
        _kit.Manager.RequestChatBlockList(null, lists.Add, null);
        _kit.Manager.RequestChatBlockAdd("Bo", codes.Add, null);
        _kit.Manager.RequestChatBlockRemove("Bo", codes.Add, null);

        // The list is JSON text inside a string, and an empty one is a real answer: it clears the
        // stored name and still reaches the callback as a list. The block codes are read from a
        // number, 3 for Max, and from text, 1 for Already.
        _kit.Receive(ServerMessage.ChatBlockList, """{"ChatBlockList":"[]"}""");
        _kit.Receive(ServerMessage.ChatBlockAdd, """{"Status":3}""");
        _kit.Receive(ServerMessage.ChatBlockRemove, """{"Status":"1"}""");

        Assert.Empty(_kit.Database.ChatBlockedUser);
        Assert.Empty(Assert.IsType<List<string>>(Assert.Single(lists)));
        Assert.Equal([EChatBlockResult.Max, EChatBlockResult.Already], codes);
    }
}
