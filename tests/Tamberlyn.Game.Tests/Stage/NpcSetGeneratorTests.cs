using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Stage;

public sealed class NpcSetGeneratorTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static NpcSetGenerator Generator(params MapMonsterRelation[] rows)
    {
        var sets = new OrderedDictionary<int, MapMonsterRelation>();
        foreach (MapMonsterRelation row in rows) sets[row.MapType] = row;
        return new NpcSetGenerator { Sets = sets };
    }

    private static MapMonsterRelation Map(int type, int[] main, int[] side, int[] boss, int[] hurdle) => new()
    {
        MapType = type, MainSet = [.. main], SideSet = [.. side], BossSet = [.. boss], HurdleBossSet = [.. hurdle],
    };

    private static readonly MapMonsterRelation Forest = Map(0,
        [1000, 1001, 1002, 1003, 1010, 1011, 1012, 1013], [1004, 1005, 1006, 1007], [1043, 1044], [1041]);

    private static int[] Types(List<ECharacterType>? list) => list!.Select(t => (int)t).ToArray();

    [Theory]
    // Main and side groups interleave, the boss comes last.
    [InlineData(0, new[] { 1000, 1004, 1001, 1005, 1002, 1006, 1003, 1007, 1043 })]
    // Two maps in the table: the groups move on after 30 x 2 stages.
    [InlineData(60, new[] { 1010, 1004, 1011, 1005, 1012, 1006, 1013, 1007, 1044 })]
    // A hundredth stage brings the hurdle boss; the next stage does not.
    [InlineData(99, new[] { 1010, 1004, 1011, 1005, 1012, 1006, 1013, 1007, 1041 })]
    [InlineData(100, new[] { 1010, 1004, 1011, 1005, 1012, 1006, 1013, 1007, 1044 })]
    public void A_stage_s_monsters_come_from_its_map_s_groups(int stage, int[] expected)
    {
        NpcSetGenerator generator = Generator(Forest, Map(1, [1020, 1021, 1022, 1023], [1024, 1025, 1026, 1027], [1045], [1042]));
        Assert.Equal(expected, Types(generator.MapRelation(0, stage)));
    }

    [Fact]
    public void Thin_rows_still_give_a_stage_its_monsters()
    {
        NpcSetGenerator generator = Generator(
            Map(0, [1000, 1001], [], [], []),   // a short main set, no side set, no bosses at all
            Map(1, [1000, 1001, 1002, 1003], [1004, 1005, 1006, 1007], [1043], []));

        Assert.Equal(new[] { 1000, 1001, 1000, 1001, 1001 }, Types(generator.MapRelation(0, 9)));
        // No hurdle boss on the map: the hundredth stage takes a boss of the boss set.
        Assert.Equal(1043, Types(generator.MapRelation(1, 99))[^1]);

        using var logs = new LogCapture();
        // A map the table lacks borrows the first map, and says so once.
        Assert.Equal(new[] { 1000, 1001, 1000, 1001, 1001 }, Types(generator.MapRelation(7, 0)));
        generator.MapRelation(7, 1);
        Assert.Equal(1, logs.Count(LogLevel.Warning, "BG_GloomyForest2 is missing"));
        Assert.Null(Generator().MapRelation(0, 0));
    }
}
