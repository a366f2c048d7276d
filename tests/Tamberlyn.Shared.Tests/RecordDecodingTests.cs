/*
 * Decodes records and game tables through SharedJson and checks their values, their defaults and
 * the texts that must be refused. Whole records come from the fixture held in Set, which is only
 * read, while short inline texts each show one rule. The Try methods report failure as false with
 * a reason, whereas Deserialize and DecodeList return null, which is why their results carry a
 * null-forgiving mark wherever success is expected. Row classes known only at run time go through
 * the generic DecodeRows by reflection.
 */
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests;

public class RecordDecodingTests
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; this way the fixture
    /// is loaded once. If loading throws, the type initializer fails and takes all the tests of
    /// this class with it.
    /// </summary>
    private static readonly FixtureSet Set = Fixtures.Load();

    [Fact]
    public void Every_table_of_the_fixture_decodes_into_its_row_class()
    {
        var decode = typeof(RecordDecodingTests).GetMethod(nameof(DecodeRows), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        // Fixes the number of tables, so an entry dropped from GameTables.All cannot slip by as
        // one loop pass fewer. Adding a table means changing this number and giving the fixture
        // rows for it.
        Assert.Equal(18, GameTables.All.Count);
        foreach (var table in GameTables.All)
        {
            var text = Set.TableText(table.Key);
            Assert.True(text is not null, table.Key);
            var count = (int)decode.MakeGenericMethod(table.RowType).Invoke(null, [text])!;
            // An empty list decodes without error, so at least one row is required to show that
            // the row class was really read.
            Assert.True(count > 0, table.Key);
        }
    }

    /// <summary>
    /// Called only through reflection, so a failed assertion in here reaches the runner wrapped in
    /// a TargetInvocationException. The decoder's reason serves as the assertion message.
    /// </summary>
    private static int DecodeRows<T>(string text) where T : class
    {
        Assert.True(SharedJson.TryDecodeList<T>(text, out var rows, out var error), error);
        return rows.Count;
    }

    /// <summary>
    /// The expected values repeat what the fixture holds, so an edit to the fixture's player has to
    /// be followed here.
    /// </summary>
    [Fact]
    public void The_fixture_player_decodes_with_its_values()
    {
        var user = SharedJson.Deserialize<UserData>(Set.PlayerText("UserData"))!;
        Assert.Equal("u-0001", user.UserId);
        Assert.Equal(125430.0, user.Gold);
        Assert.Equal(184, user.CurrentStage);
        Assert.True(user.PvPEnabled);
        Assert.Equal("", user.GuildName);

        var heroes = SharedJson.DecodeList<CharacterData>(Set.PlayerText("CharacterDatas"))!;
        Assert.Equal(5, heroes.Count);
        Assert.Equal(3, heroes.Count(h => h.IsUnlocked));
        Assert.Equal(57, heroes[0].GoldLevel);

        var levels = SharedJson.DecodeList<CharacterSkillLevel>(Set.PlayerText("CharSkillLevels"))!;
        // Level holds a number, not the enum, so the enum member is cast to long for the
        // comparison.
        Assert.Contains(levels, l => l.CharacterType == 4 && l.Level == (long)ESkillLevelType.Unlearned);
        Assert.Contains(levels, l => l.IsPassive);

        Assert.NotEmpty(SharedJson.DecodeList<ItemInstance>(Set.PlayerText("ItemInstances"))!);
        Assert.NotEmpty(SharedJson.DecodeList<Investment>(Set.PlayerText("Investments"))!);
        // Assert.Empty fails on null, so this tells a list that is present and empty from one that
        // could not be decoded.
        Assert.Empty(SharedJson.DecodeList<Investment>(Set.PlayerText("InvestmentsGuild"))!);
        Assert.NotEmpty(SharedJson.DecodeList<Quest>(Set.PlayerText("Quests"))!);
        Assert.NotEmpty(SharedJson.DecodeList<Achievement>(Set.PlayerText("Achievements"))!);
        Assert.Equal(420, SharedJson.Deserialize<RechargeTimes>(Set.PlayerText("RechargeTimes"))!.GoldUp);

        var variables = SharedJson.Deserialize<ServerVariable>(Set.PlayerText("ServerVariable"))!;
        Assert.Equal(2000, variables.GoldLevelThreshold);
        Assert.Equal(3600, variables.EventAutoLevelUpPeriod);
    }

    /// <summary>
    /// Keeps a missing list apart from an empty one: the chest's PassiveSkills is null, while the
    /// red slime's is a list with nothing in it. Code that reads these rows has to handle both.
    /// </summary>
    [Fact]
    public void Fixture_rows_keep_the_defaults_of_absent_members()
    {
        var heroes = SharedJson.DecodeList<CharacterBase>(Set.TableText("CharacterBases"))!;
        var chest = heroes.Single(h => h.CharacterType == (long)ECharacterType.TreasureChest);
        Assert.Null(chest.PassiveSkills);
        Assert.False(chest.IsSpellCaster);
        Assert.Equal(0, chest.GemPrice);
        var slime = heroes.Single(h => h.CharacterType == (long)ECharacterType.Slime_Red);
        Assert.NotNull(slime.PassiveSkills);
        Assert.Empty(slime.PassiveSkills);

        var stats = SharedJson.DecodeList<ItemStatBase>(Set.TableText("ItemStatBases"))!;
        // LevelStatCaps is optional in a row: the fixture must keep at least one row without it
        // and one with exactly two entries.
        Assert.Contains(stats, s => s.LevelStatCaps is null);
        Assert.Contains(stats, s => s.LevelStatCaps is { Count: 2 });

        var dungeons = SharedJson.DecodeList<DungeonBase>(Set.TableText("DungeonBases"))!;
        // The conditional access turns a missing MapMonsterRelation into null, so one check fails
        // for either a missing relation or a missing BossSet.
        Assert.All(dungeons, d => Assert.NotNull(d.MapMonsterRelation?.BossSet));
        var skills = SharedJson.DecodeList<SkillData>(Set.TableText("SkillDatas"))!;
        Assert.All(skills, s => Assert.NotEmpty(s.Projectiles));
    }

    [Fact]
    public void Absent_members_keep_the_constructor_defaults()
    {
        // An empty object sets nothing, so what is seen here are the defaults the class gives
        // itself.
        var user = SharedJson.Deserialize<UserData>("{}")!;
        Assert.Equal("", user.UserId);
        Assert.Equal(0, user.Gold);
        Assert.False(user.IsBanned);

        // The text sets only StoreGemRatio, so the 2000 comes from the class and not from the
        // JSON.
        Assert.Equal(2000, SharedJson.Deserialize<ServerVariable>("""{"StoreGemRatio": 3}""")!.GoldLevelThreshold);
        Assert.Equal(ItemInstance.NoItem, SharedJson.Deserialize<ItemInstance>("{}")!.ItemId);
        Assert.Equal(ItemInstance.NoItem, new ItemInstance().ItemId);
        // Zero given in the text stays zero and is not turned into NoItem, so an item with id 0
        // remains distinct from an empty slot.
        Assert.Equal(0, SharedJson.Deserialize<ItemInstance>("""{"ItemId": 0}""")!.ItemId);

        Assert.Empty(SharedJson.Deserialize<SkillData>("""{"SkillId": 3}""")!.Projectiles);
        // An explicit null must leave an empty list too, so Projectiles can be looped over without
        // a null check. PassiveSkills below has no such default and stays null.
        Assert.Empty(SharedJson.Deserialize<SkillData>("""{"SkillId": 3, "Projectiles": null}""")!.Projectiles);
        Assert.Empty(new NpcSet().SetList);
        Assert.Null(SharedJson.Deserialize<CharacterBase>("{}")!.PassiveSkills);
    }

    /// <summary>
    /// A partial block gives 0, not 1, for what it leaves out, so code that wants a neutral factor
    /// cannot count on the decoder for it. The sample values 1.5 and 0.25 are exact in binary,
    /// which allows plain equality.
    /// </summary>
    [Fact]
    public void Status_blocks_read_every_field_and_missing_ones_read_zero_not_neutral()
    {
        var block = SharedJson.Deserialize<StatusBase>("""{"CharacterType": 2, "PhysicalDamage": 1.5, "Slot2CoolTimeReduce": 0.25}""")!;
        Assert.Equal(2, block.CharacterType);
        Assert.Equal(1.5f, block.PhysicalDamage);
        Assert.Equal(0.25f, block.Slot2CoolTimeReduce);
        Assert.Equal(0f, block.HitPoint);
        Assert.Equal(0f, block.MagicalDamage);
    }

    [Fact]
    public void Unknown_members_are_skipped_and_names_are_case_sensitive()
    {
        // Extra holds an object with an array inside; the decoder has to skip the whole of it and
        // carry on at the next member.
        var hero = SharedJson.Deserialize<CharacterData>("""{"Id": "c", "Extra": {"a": [1, 2]}, "goldlevel": 9, "GoldLevel": 4}""")!;
        Assert.Equal("c", hero.Id);
        Assert.Equal(4, hero.GoldLevel);
    }

    [Fact]
    public void Numbers_and_booleans_given_as_text_are_read()
    {
        var hero = SharedJson.Deserialize<CharacterData>("""{"GoldLevel": "57", "IsUnlocked": "True", "Id": 12}""")!;
        Assert.Equal(57, hero.GoldLevel);
        Assert.True(hero.IsUnlocked);
        // The leniency works the other way as well: a JSON number is accepted for a string member
        // and becomes its digits.
        Assert.Equal("12", hero.Id);
        var user = SharedJson.Deserialize<UserData>("""{"Gold": "1.5E+20", "IsOnline": "false", "UserName": null}""")!;
        Assert.Equal(1.5e20, user.Gold);
        Assert.False(user.IsOnline);
        // Null for this string member ends as an empty string, whereas null for a number is
        // refused, as the GoldLevel case in the next test shows.
        Assert.Equal("", user.UserName);
        Assert.Equal(1e15, SharedJson.Deserialize<UserData>("""{"Gold": 1000000000000000}""")!.Gold);
    }

    /// <summary>
    /// Null and empty text count as malformed, and a fraction for a whole-number member is refused,
    /// not rounded. Both entry points must agree: TryDeserialize gives a reason, and Deserialize
    /// gives null for the same text.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("""{"GoldLevel": "lots"}""")]
    [InlineData("""{"GoldLevel": 1.5}""")]
    [InlineData("""{"IsUnlocked": "yes"}""")]
    [InlineData("""{"GoldLevel": null}""")]
    public void Malformed_text_gives_a_failure_with_a_reason_never_an_exception(string? text)
    {
        Assert.False(SharedJson.TryDeserialize<CharacterData>(text, out var value, out var error));
        Assert.Null(value);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(SharedJson.Deserialize<CharacterData>(text));
    }

    /// <summary>
    /// One unreadable element makes the whole result null, so a caller never gets a list with
    /// entries silently missing. A single object is not taken as a list of one.
    /// </summary>
    [Fact]
    public void Lists_decode_and_a_bad_element_fails_the_whole_list()
    {
        Assert.Equal(2, SharedJson.DecodeList<Quest>("""[{"QuestType": 1}, {"QuestType": 2}]""")!.Count);
        Assert.Null(SharedJson.DecodeList<Quest>("""[{"QuestType": 1}, {"QuestType": "x"}]"""));
        Assert.Null(SharedJson.DecodeList<Quest>("""{"QuestType": 1}"""));
    }

    [Fact]
    public void Nested_records_travel_as_text_inside_a_string_member()
    {
        var inner = Set.PlayerText("UserData")!;
        // UserData is stored as a string and is therefore escaped as JSON text, while Raw is
        // serialized as a real object. Only the first is the nested form the decoder accepts, and
        // the refusal names the kind it found.
        using var message = JsonDocument.Parse(JsonSerializer.Serialize(new Dictionary<string, object> { ["UserData"] = inner, ["Raw"] = new { UserId = "x" } }));
        Assert.True(SharedJson.TryDecodeNested<UserData>(message.RootElement.GetProperty("UserData"), out var user, out _));
        Assert.Equal("u-0001", user.UserId);
        Assert.False(SharedJson.TryDecodeNested<UserData>(message.RootElement.GetProperty("Raw"), out _, out var error));
        Assert.Contains("Object", error);
    }

    [Fact]
    public void Derived_records_read_their_base_fields()
    {
        var rank = SharedJson.Deserialize<UserPvPRankResult>(
            """{"UserPvPRanks": [{"UserName": "a", "Score": 1500, "Rank": 1, "TierByPosition": 2}], "MyRank": {"UserName": "me", "Rank": 40}}""")!;
        Assert.Equal(2, rank.UserPvPRanks![0].TierByPosition);
        Assert.Equal(1500, rank.UserPvPRanks[0].Score);
        Assert.Equal(40, rank.MyRank!.Rank);
    }

    /// <summary>
    /// Compares serialized text because two lists are equal only by reference. The fixture's own
    /// text is not used for this, since its spacing or left-out members may differ from what
    /// Serialize writes.
    /// </summary>
    [Fact]
    public void Written_records_read_back_the_same()
    {
        var heroes = SharedJson.DecodeList<CharacterBase>(Set.TableText("CharacterBases"))!;
        var again = SharedJson.DecodeList<CharacterBase>(SharedJson.Serialize(heroes))!;
        Assert.Equal(SharedJson.Serialize(heroes), SharedJson.Serialize(again));
    }

    /// <summary>
    /// OriginatingResolver tells which resolver supplied a type's metadata, so metadata built by a
    /// reflection resolver would fail the type check. A new row class therefore has to be known to
    /// SharedJsonContext in its List form, since that is the type asked for here.
    /// </summary>
    [Fact]
    public void Every_table_row_class_uses_the_compiled_metadata()
    {
        foreach (var table in GameTables.All)
        {
            var info = SharedJson.Options.GetTypeInfo(typeof(List<>).MakeGenericType(table.RowType));
            Assert.IsType<SharedJsonContext>(info.OriginatingResolver);
        }
        Assert.IsType<SharedJsonContext>(SharedJson.Options.GetTypeInfo(typeof(UserData)).OriginatingResolver);
    }
}
