/*
 * Checks the dungeon messages for server time, entry and result in both directions: the JSON a
 * request sends and what its answer changes. The constructor gets an online kit, its session and
 * the list of quest dot calls from one helper, so they belong to the same connection. A test of an
 * answer first makes the request, which registers the callback, and then feeds the answer in under
 * the same type. It then reads the callback's value, the database or the dots.
 */
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Game.Net;
using static Tamberlyn.Game.Tests.Net.SideModeKit;

namespace Tamberlyn.Game.Tests.Net;

public sealed class DungeonMessageTests : IDisposable
{
    private readonly NetKit _kit;
    private readonly FakeSession _session;
    private readonly List<string> _dots;

    /// <summary>
    /// The helper fills the other two fields through its out parameters; the list is still empty
    /// then and is read after the answer has come.
    /// </summary>
    public DungeonMessageTests() => _kit = OnlineWithQuestDots(out _dots, out _session);

    public void Dispose() => _kit.Dispose();

    [Fact]
    public void Entry_and_result_send_their_members_in_order_with_the_device_clock_as_a_plain_number()
    {
        // The extra ticks give the time low digits that a double cannot hold. At this size
        // neighbouring doubles lie 128 ticks apart, so a round time could hide the loss.
        var clock = new DateTime(2026, 3, 4, 12, 0, 0, DateTimeKind.Utc).AddTicks(1234567);
        // Replaces the manager's clock, so that the tick in the entry request can be foreseen.
        _kit.Manager.UtcNow = () => clock;
        var milestones = new CountingMilestones();
        _kit.Manager.Analytics = milestones;

        _kit.Manager.RequestDungeonGetServerTime(null, null, null);
        // Both enums go out as numbers, Wednesday as 3 and Rare as 2.
        _kit.Manager.RequestDungeonEnter(new DungeonEnterRequest { DayOfWeek = DayOfWeek.Wednesday, Difficulty = ERarity.Rare }, null, null);
        _kit.Manager.RequestDungeonResult(new DungeonResultRequest { HasWon = false, DayOfWeek = 3, Difficulty = 2, SubDifficulty = 4, SpawnIndex = 7 }, null, null);

        Assert.Equal("{}", _session.SentJson("DungeonGetServerTime"));
        // Past 2^53 the tick goes through a double and arrives without its last digits.
        Assert.Equal("{\"ClientTimeTick\":" + ((double)clock.Ticks).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            + ",\"DayOfWeek\":3,\"Difficulty\":2}", _session.SentJson("DungeonEnter"));
        // HasWon travels as the text "False" and not as a JSON boolean, while the other members
        // are plain numbers.
        Assert.Equal("""{"HasWon":"False","DayOfWeek":3,"Difficulty":2,"SubDifficulty":4,"SpawnIndex":7}""", _session.SentJson("DungeonResult"));
        // Counted although HasWon is false and no answer has been received, so the request itself
        // raises the count.
        Assert.Equal(1, milestones.DungeonClears);
    }

    [Theory]
    [InlineData(200, 5)]
    [InlineData(8, 6)]
    [InlineData(7, 6)]
    public void An_entry_applies_the_user_record_only_when_accepted_and_hands_on_every_code(int code, long keysAfter)
    {
        // Starts at 6 keys while every answer carries 5, so the final number shows whether the
        // record was applied: 5 for code 200, still 6 for codes 8 and 7.
        _kit.Database.SetUserData(new UserData { UserId = "u1", DungeonKey = 6 }, updateGold: false);
        EServerResponse? received = null;
        _kit.Manager.RequestDungeonEnter(new DungeonEnterRequest(), r => received = r, null);

        _kit.Receive("DungeonEnter", new JsonObject
        {
            ["ServerResponse"] = code.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["UserData"] = Nested(new UserData { UserId = "u1", DungeonKey = 5 }),
        }.ToJsonString());

        // The variable starts as null, so this also fails if a refusal never reaches the callback.
        Assert.Equal((EServerResponse)code, received);
        Assert.Equal(keysAfter, _kit.Database.UserData.DungeonKey);
    }

    [Fact]
    public void The_server_time_comes_with_the_user_record()
    {
        long? ticks = null;
        _kit.Manager.RequestDungeonGetServerTime(null, t => ticks = t, null);
        _kit.Receive("DungeonGetServerTime", new JsonObject
        {
            ["ServerTimeTick"] = 639_000_000_000_000_123L,
            ["UserData"] = Nested(new UserData { UserId = "u1", DungeonKey = 3 }),
        }.ToJsonString());

        // Unlike the client's clock, the server's tick must keep every digit. The odd ending 123
        // would be lost if the number passed through a double.
        Assert.Equal(639_000_000_000_000_123L, ticks);
        Assert.Equal(3, _kit.Database.UserData.DungeonKey);
    }

    /// <summary>
    /// Each row gives part of an answer, then the expected item points, character points and gems.
    /// Amounts occur both as a JSON number and as text, and both forms must be read.
    /// </summary>
    public static TheoryData<string, int, int, int> Currencies => new()
    {
        { """{"NewItemPoint":100,"NewGem":"5"}""", 100, 0, 0 },      // only the first member present counts
        { """{"NewGem":"5"}""", 0, 0, 5 },
        { """{"NewCharacterPoint":"7","NewGem":"5"}""", 0, 7, 0 },
        { "{}", 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Currencies))]
    public void A_result_pays_one_kind_of_currency_merges_its_items_and_lights_the_quest_dots(string currency, int itemPoint, int characterPoint, int gem)
    {
        GachaResultWrapper? result = null;
        _kit.Manager.RequestDungeonResult(new DungeonResultRequest(), r => result = r, null);
        // The row's currency members become the start of the answer, and the members common to all
        // rows are added to it.
        var answer = JsonNode.Parse(currency)!.AsObject();
        answer["UserData"] = Nested(new UserData { UserId = "u1", Gem = 50 });
        answer["NewItemInstances"] = Nested(new List<ItemInstance> { new() { Id = "i-9", ItemId = 61, ItemType = 0, CharacterType = 3, IsUnlocked = true } });
        answer["NewItemCount"] = Nested(new List<GachaResult> { new() { ItemId = 61, CharacterType = 3, Count = 1 } });
        answer["NotifyDailyQuest"] = true;
        answer["NotifyWeeklyQuest"] = false;

        _kit.Receive("DungeonResult", answer.ToJsonString());

        // The last value is gold, which none of the rows pays and which must stay zero.
        Assert.Equal((itemPoint, characterPoint, gem, 0), (result!.ItemPoint, result.CharacterPoint, result.Gem, result.Gold));
        // The flag stays false even though the result was applied, so a caller cannot use it to
        // tell whether a dungeon result succeeded.
        Assert.False(result.HasSufficientCurrency);
        Assert.Equal(61, Assert.Single(result.GachaResults).ItemId);
        Assert.Equal(50, _kit.Database.UserData.Gem);
        // The item's type 0 puts it among the weapons, stored under its ItemId 61 and not under
        // its instance id.
        Assert.True(_kit.Database.WeaponItemInstances.ContainsKey(61));
        // The daily notice is true and lights the general dot and its own; the false weekly notice
        // makes no call, not even one to switch a dot off.
        Assert.Equal(["quest True", "daily True"], _dots);
    }

    [Fact]
    public void A_result_whose_quest_notice_is_not_a_json_boolean_is_dropped()
    {
        bool called = false;
        _kit.Manager.RequestDungeonResult(new DungeonResultRequest(), _ => called = true, null);
        // Everything else in the answer is well formed, so the daily notice sent as the text
        // "True" is the only cause for the drop.
        _kit.Receive("DungeonResult", new JsonObject
        {
            ["UserData"] = Nested(new UserData { UserId = "u1" }), ["NewItemInstances"] = "[]", ["NewItemCount"] = "[]",
            ["NotifyDailyQuest"] = "True", ["NotifyWeeklyQuest"] = false,
        }.ToJsonString());

        // The bad member stops the answer before the callback runs, so the caller gets no
        // half-read result.
        Assert.False(called);
        Assert.Equal(1, _kit.Manager.DroppedMessageCount);
    }
}
