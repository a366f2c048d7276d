/*
 * Pins how the client's working copies take over server records: which members overwrite, which
 * keep the held value and which have no place in the copy. Each test fills a copy, merges a record
 * through SetValue or the constructor, and reads the fields back. Records with missing members are
 * built from JSON, because an object initializer cannot show what an absent member turns into. The
 * event window tests add a clock they can move, since those answers depend on the time of the
 * call.
 */
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Data;

public class WorkingCopyTests
{
    /// <summary>
    /// Stands still until a test moves it, which makes a boundary one tick wide testable.
    /// </summary>
    private sealed class FakeClock(long now) : IClock
    {
        public long UtcNowTicks { get; set; } = now;
    }

    [Theory]
    [InlineData("u-1", "u-1")]
    [InlineData("", "held")]
    [InlineData(null, "held")]
    public void The_user_id_is_taken_only_when_the_record_names_one(string? incoming, string expected)
    {
        var copy = new UserDataObscured { UserId = "held", Gold = 500, UserName = "Old" };
        // Null stands for a record without any UserId member, not for one that carries a null. In
        // the $$ string single braces are plain JSON and double braces insert the value.
        var json = incoming is null ? """{"Gold": 0, "UserName": "New"}""" : $$"""{"UserId": "{{incoming}}", "Gold": 0, "UserName": "New"}""";
        copy.SetValue(SharedJson.Deserialize<UserData>(json)!);
        Assert.Equal(expected, copy.UserId);
        // Gold falls from 500 to 0: the guard covers the user id, while a zero elsewhere is a real
        // value and overwrites.
        Assert.Equal(0, copy.Gold);
        Assert.Equal("New", copy.UserName);
    }

    [Fact]
    public void The_user_copy_takes_every_kept_field_and_has_no_ban_fields()
    {
        // IsBanned is set together with its reason and end time, because the copy keeps the flag
        // but has no field for the other two.
        var record = new UserData
        {
            UserId = "u", Gold = 1.5e20, Gem = 7, CurrentStage = 184, DungeonClearStatus = 2400, TutorialStatus = 11,
            GuildName = "Hall", MasterPackage = 99, PvPEnabled = true, Payment = 4.5, IsBanned = true,
            BannedReason = "spam", BannedTimeTo = 5,
        };
        var copy = new UserDataObscured(record);
        Assert.Equal((1.5e20, 7L, 184, 2400L, 11L, "Hall", 99L, true, 4.5, true),
            (copy.Gold, copy.Gem, copy.CurrentStage, copy.DungeonClearStatus, copy.TutorialStatus, copy.GuildName,
             copy.MasterPackage, copy.PvPEnabled, copy.Payment, copy.IsBanned));
        var fields = typeof(UserDataObscured).GetFields().Select(f => f.Name).ToList();
        Assert.Equal(56, fields.Count);
        Assert.DoesNotContain("BannedReason", fields);
        // Pins DungeonClearStatus directly in front of CurrentStage.
        Assert.Equal(fields.IndexOf("CurrentStage") - 1, fields.IndexOf("DungeonClearStatus"));
        // Every other field carries the same name and type as the record's.
        var recordFields = typeof(UserData).GetFields().ToDictionary(f => f.Name, f => f.FieldType);
        // A field without a counterpart in the record fails too, because the dictionary lookup
        // throws for an unknown name.
        Assert.All(typeof(UserDataObscured).GetFields(), f => Assert.Equal(recordFields[f.Name], f.FieldType));
    }

    [Theory]
    [InlineData(false, 57)] // a grade raise keeps the gold level bought in battle
    [InlineData(true, 12)]  // unlocking or a party change takes the server's
    public void Hero_merges_take_the_gold_level_only_when_asked(bool updateGoldLevel, long expectedGoldLevel)
    {
        // The copy holds gold level 57 and the answer brings 12, so the result shows which side
        // won. RealLevel and the other members come from the answer in both cases.
        var copy = new CharacterDataObscured(new CharacterData { Id = "c-0", GoldLevel = 57, RealLevel = 2 });
        var answer = new CharacterData { Id = "c-0", CharacterType = 0, GoldLevel = 12, RealLevel = 3, ActiveType = 1, SlotIndex = 2, IsUnlocked = true };
        copy.SetValue(answer, updateGoldLevel);
        Assert.Equal(expectedGoldLevel, copy.GoldLevel);
        Assert.Equal((3L, 1L, 2L, true), (copy.RealLevel, copy.ActiveType, copy.SlotIndex, copy.IsUnlocked));
    }

    [Fact]
    public void A_hero_copy_made_from_a_record_takes_its_gold_level() =>
        Assert.Equal(57, new CharacterDataObscured(new CharacterData { GoldLevel = 57 }).GoldLevel);

    /// <summary>
    /// The values of a row follow the test's parameters: incoming JSON, held list, expected list. A
    /// list with at least one id replaces the held one completely, so [50003] over [50000, 50001]
    /// leaves just 50003. An empty, absent or null list changes nothing, and a held null then stays
    /// null.
    /// </summary>
    public static TheoryData<string, int[]?, int[]?> PassiveMerges => new()
    {
        // held list, incoming passive member, expected list after the merge
        { """{"PassiveSkills": [50003]}""", [50000, 50001], [50003] },
        { """{"PassiveSkills": []}""", [50000, 50001], [50000, 50001] },
        { """{}""", [50000, 50001], [50000, 50001] },
        { """{"PassiveSkills": null}""", [50000], [50000] },
        { """{"PassiveSkills": []}""", null, null },
        { """{"PassiveSkills": [50012, 50013]}""", null, [50012, 50013] },
    };

    [Theory]
    [MemberData(nameof(PassiveMerges))]
    public void A_class_row_replaces_the_passive_list_only_with_a_list_of_ids(string incoming, int[]? held, int[]? expected)
    {
        var copy = new CharacterBaseObscured { PassiveSkills = held?.ToList() };
        var row = SharedJson.Deserialize<CharacterBase>(incoming)!;
        copy.SetValue(row);
        Assert.Equal(expected, copy.PassiveSkills?.ToArray());
        // The copy must own its list; sharing the row's would let a later change to the row reach
        // the copy.
        if (row.PassiveSkills is { Count: > 0 }) Assert.NotSame(row.PassiveSkills, copy.PassiveSkills);
    }

    [Fact]
    public void A_class_copy_takes_the_stat_block_and_skills_and_picks_its_damage()
    {
        var row = SharedJson.Deserialize<CharacterBase>(
            """{"CharacterType": 2, "PhysicalDamage": 3, "MagicalDamage": 38, "HitPoint": 330, "IsSpellCaster": true, "FirstSkillId": 16, "UltimateSkillId": 40, "Slot": 2}""")!;
        var copy = new CharacterBaseObscured(row);
        Assert.Equal((2L, 330f, 16, 40, 2), (copy.CharacterType, copy.HitPoint, copy.FirstSkillId, copy.UltimateSkillId, copy.Slot));
        Assert.Equal(38f, copy.GetDamage());
        // With the caster flag set GetDamage gave the magical 38, without it the physical 3. The
        // changed row has to be merged again, because the copy holds its own flag.
        row.IsSpellCaster = false;
        copy.SetValue(row);
        Assert.Equal(3f, copy.GetDamage());
    }

    [Fact]
    public void Item_copies_take_all_nine_fields_and_an_empty_one_names_no_item()
    {
        var instance = new ItemInstance { Id = "i", ItemId = 0, ItemType = 0, Proficiency = 4, CharacterType = 1, Level = 3, IsUnlocked = true, IsEquipped = true, RemainingUses = 2 };
        var copy = new ItemInstanceObscured(instance);
        Assert.Equal(("i", 0L, 0L, 4L, 1L, 3L, true, true, 2L),
            (copy.Id, copy.ItemId, copy.ItemType, copy.Proficiency, copy.CharacterType, copy.Level, copy.IsUnlocked, copy.IsEquipped, copy.RemainingUses));
        // The instance above carries ItemId 0 as an ordinary id, so an empty copy is recognised by
        // NoItem.
        Assert.Equal(ItemInstance.NoItem, new ItemInstanceObscured().ItemId);

        var row = new ItemBase { ItemId = 10001, CharacterType = 1, ItemType = 1, Rarity = 4, ItemQuality = 40, IsStackable = true, IsDefault = true, SkinCharacterType = 100012, SkinSpriteType = 86 };
        var rowCopy = new ItemBaseObscured(row);
        Assert.Equal((10001L, 1L, 1L, 4L, 40L, true, true, 100012L, 86L),
            (rowCopy.ItemId, rowCopy.CharacterType, rowCopy.ItemType, rowCopy.Rarity, rowCopy.ItemQuality, rowCopy.IsStackable, rowCopy.IsDefault, rowCopy.SkinCharacterType, rowCopy.SkinSpriteType));
    }

    [Fact]
    public void The_server_variable_copy_keeps_only_its_seven_fields()
    {
        Assert.Equal(7, typeof(ServerVariableObscured).GetFields().Length);
        var copy = new ServerVariableObscured(new ServerVariable { StoreGemRatio = 3, EventTripleSpeedPeriod = 60, InitialGold = 9 });
        Assert.Equal((3L, 60L), (copy.StoreGemRatio, copy.EventTripleSpeedPeriod));
    }

    /// <summary>
    /// A fixed instant in ticks, so the boundary rows do not depend on when the tests run.
    /// </summary>
    private static readonly long Now = new DateTime(2025, 3, 1, 12, 0, 0, DateTimeKind.Utc).Ticks;

    /// <summary>
    /// A window is on while the clock is before start plus period and the period is above zero.
    /// Start and clock are ticks, the period is seconds: 3600 seconds are TimeSpan.TicksPerHour
    /// ticks, so one tick less is still on and exactly that many is off. The start itself is not
    /// waited for.
    /// </summary>
    public static TheoryData<long, long, long, bool> Windows => new()
    {
        // start, period in seconds, clock moved by ticks, on
        { 0, 3600, 0, false },                                        // start in year 1: long over
        { Now + TimeSpan.TicksPerDay, 3600, 0, true },                // a day ahead: on as soon as announced
        { Now, 3600, TimeSpan.TicksPerHour - 1, true },
        { Now, 3600, TimeSpan.TicksPerHour, false },                  // the end itself is off
        { Now, 0, 0, false },
        { Now, -1, 0, false },
        { long.MaxValue, 3600, 0, false },                            // outside the calendar: off, never a crash
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void Event_windows_follow_the_clock(long start, long period, long elapsed, bool on)
    {
        var clock = new FakeClock(Now);
        var copy = new ServerVariableObscured(clock);
        // Before the first SetValue start and period are zero, which must read as off.
        Assert.False(copy.IsEventDoubleSpeedEnabled());
        copy.SetValue(new ServerVariable
        {
            EventDoubleSpeedTimeStart = start, EventDoubleSpeedPeriod = period,
            EventTripleSpeedTimeStart = start, EventTripleSpeedPeriod = period,
            EventAutoLevelUpTimeStart = start, EventAutoLevelUpPeriod = period,
        });
        // The clock moves after the values are stored, so a result worked out in SetValue and kept
        // would fail the row that has just ended.
        clock.UtcNowTicks += elapsed;
        Assert.Equal(on, copy.IsEventDoubleSpeedEnabled());
        Assert.Equal(on, copy.IsEventTripleSpeedEnabled());
        Assert.Equal(on, copy.IsEventAutoLevelUpEnabled());
    }

    [Fact]
    public void Each_event_reads_its_own_pair()
    {
        // The triple pair alone is filled, so a method reading another event's pair would turn up
        // as a wrong true or false.
        var copy = new ServerVariableObscured(new ServerVariable { EventTripleSpeedTimeStart = Now, EventTripleSpeedPeriod = 60 }, new FakeClock(Now));
        Assert.Equal((false, true, false), (copy.IsEventDoubleSpeedEnabled(), copy.IsEventTripleSpeedEnabled(), copy.IsEventAutoLevelUpEnabled()));
    }
}
