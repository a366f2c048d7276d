/*
 * Checks how an item's stat weights turn into status values. Row builds a stat row with only the
 * weights a test sets, and Caps builds the level map that decides which stats count. GetStatus is
 * tested for weights and caps, and the amplifier methods behind it for their number shapes. Two
 * kinds of result run through the tests: factors, whose neutral value is 1, and amounts, whose
 * neutral value is 0. A null cap map and an empty one mean opposite things.
 */
using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

public class ItemStatFormulaTests
{
    /// <summary>
    /// Weights that the callback leaves alone stay 0, so a test only sees the stats it names.
    /// </summary>
    private static ItemStatBase Row(Action<ItemStatBase> weights)
    {
        var row = new ItemStatBase { ItemId = 7 };
        weights(row);
        return row;
    }

    /// <summary>
    /// Keys the map by the stat's number and repeats it in StatusType. A stat given twice keeps its
    /// last cap. Called without arguments it gives an empty map, which is not the same as passing
    /// null.
    /// </summary>
    private static Dictionary<int, LevelStatCap> Caps(params (EStatusType stat, int levelCap)[] caps)
    {
        var map = new Dictionary<int, LevelStatCap>();
        foreach (var (stat, levelCap) in caps) map[(int)stat] = new LevelStatCap { StatusType = (int)stat, LevelCap = levelCap };
        return map;
    }

    [Theory]
    [InlineData(EStatusType.HitPoint, 0f, 1f)] // no weight: the factor's neutral 1
    [InlineData(EStatusType.Evasion, 0f, 0f)] // no weight: the amount's neutral 0
    [InlineData(EStatusType.Evasion, -2f, 0f)]
    [InlineData(EStatusType.AttackSpeed, 5f, 0f)] // items never change attack or move speed
    [InlineData(EStatusType.MoveSpeed, 5f, 0f)]
    [InlineData(EStatusType.None, 5f, 0f)]
    public void Status_without_a_usable_weight(EStatusType stat, float weight, float expected)
    {
        // The same weight goes into several stats, so a row's result depends only on which stat
        // GetStatus reads. Stats without an assignment keep 0.
        var row = Row(r =>
        {
            r.HitPoint = weight;
            r.Evasion = weight;
            r.AttackSpeed = weight;
            r.MoveSpeed = weight;
        });
        Assert.Equal(expected, FormularManager.GetStatus(row, stat, 50, 3, null));
    }

    /// <summary>
    /// A cap is the lowest item level at which the stat counts, and that level is included: 9 gives
    /// 0, while 10 gives 0.01 × (2 + 3.843 + 3) ≈ 0.0884. A stat missing from the map gives 0.
    /// Without a map nothing is held back, so level 9 gives 0.01 × (2 + 3.113 + 3) ≈ 0.0811.
    /// </summary>
    public static TheoryData<string, int, float> CapCases => new()
    {
        // caps, item level, expected CriticalChance
        { "from 10", 9, 0f },
        { "from 10", 10, 0.01f * (0.05f * 40 + 10 * (10 * (40f / 51f)) * 0.049f + 3) },
        { "other stat only", 15, 0f },
        { "none", 0, 0.01f * (0.05f * 40 + 3) },
        { "none", 9, 0.01f * (0.05f * 40 + 9 * (9 * (40f / 51f)) * 0.049f + 3) },
        { "empty", 10, 0f },
    };

    [Theory]
    [MemberData(nameof(CapCases))]
    public void Level_caps_decide_which_stats_count(string caps, int itemLevel, float expected)
    {
        var row = Row(r => r.CriticalChance = 1);
        // "none" falls to the default arm and becomes null, the case without any cap check.
        Dictionary<int, LevelStatCap>? capMap = caps switch
        {
            "from 10" => Caps((EStatusType.CriticalChance, 10)),
            "other stat only" => Caps((EStatusType.Evasion, 0)),
            "empty" => Caps(),
            _ => null,
        };
        Assert.Equal(expected, FormularManager.GetStatus(row, EStatusType.CriticalChance, 40, itemLevel, capMap), 6);
    }

    /// <summary>
    /// The weights, quality 100 and level 20 would give real bonuses; only the empty map stops
    /// them. The two factors must come back as 1, because a 0 there would wipe out whatever they
    /// multiply.
    /// </summary>
    [Fact]
    public void An_empty_cap_map_leaves_every_stat_neutral()
    {
        var row = Row(r =>
        {
            r.PhysicalDamage = 1;
            r.HitPoint = 1;
            r.ArmorClass = 1;
            r.GoldGain = 1;
        });
        var empty = Caps();
        Assert.Equal(1f, FormularManager.GetStatus(row, EStatusType.PhysicalDamage, 100, 20, empty));
        Assert.Equal(1f, FormularManager.GetStatus(row, EStatusType.HitPoint, 100, 20, empty));
        Assert.Equal(0f, FormularManager.GetStatus(row, EStatusType.ArmorClass, 100, 20, empty));
        Assert.Equal(0f, FormularManager.GetStatus(row, EStatusType.GoldGain, 100, 20, empty));
    }

    /// <summary>
    /// Quality enters some shapes as quality / (quality + 11), seen as 40 / 51 in CapCases. Quality
    /// 11 makes that 0.5, so Accuracy is 4 × (2 × 0.5) = 4. Armour has the same growth of 15 with
    /// and without the party flag and differs only in scale: 15 × 9.83 = 147.45 against about
    /// 2863.6.
    /// </summary>
    public static TheoryData<string, long, long, bool, float> AmplifierCases => new()
    {
        // Quality 0, level 0: each shape at its floor.
        { "PhysicalDamage", 0, 0, false, 1f },
        { "ArmorClass", 0, 0, false, 0f },
        { "Accuracy", 0, 0, false, 0f },
        { "CriticalChance", 0, 0, false, 0.03f }, // k · w · c = 0.01 · 3
        // Quality 100: the growth term is 10.
        { "PhysicalDamage", 100, 0, false, 2f },
        { "PhysicalDamage", 100, 0, true, 1.00813f },
        // One case per shape with a level, worked by hand.
        { "ArmorClass", 100, 2, true, 15f * 9.83f }, // growth 10 + (0.6·2 + 2·1.9) = 15
        { "ArmorClass", 100, 2, false, 15f * (1000f / 1100f * 210f) },
        { "Accuracy", 11, 3, false, 4f }, // (3 + 1) · (2 · 11/22)
        { "GoldGain", 11, 2, false, 0.046f * (1.1f + 2 * (2 * 0.5f) * 0.124f + 1) },
        { "HitPoint", 100, 2, true, 0.01f * (15f * 0.2f) + 1 },
    };

    /// <summary>
    /// One row carries the weights for all cases. Accuracy and HitPoint use 2 instead of 1, so a
    /// formula that ignored the weight would fail.
    /// </summary>
    [Theory]
    [MemberData(nameof(AmplifierCases))]
    public void Amplifier_shapes(string stat, long quality, long level, bool isParty, float expected)
    {
        var row = Row(r =>
        {
            r.PhysicalDamage = 1;
            r.ArmorClass = 1;
            r.Accuracy = 2;
            r.CriticalChance = 1;
            r.GoldGain = 1;
            r.HitPoint = 2;
        });
        float actual = stat switch
        {
            "PhysicalDamage" => FormularManager.GetPhysicalDamageAmplifier(row, quality, level, isParty),
            "ArmorClass" => FormularManager.GetArmorClassAmplifier(row, quality, level, isParty),
            "Accuracy" => FormularManager.GetAccuracyAmplifier(row, quality, level, isParty),
            "CriticalChance" => FormularManager.GetCriticalChanceAmplifier(row, quality, level, isParty),
            "GoldGain" => FormularManager.GetGoldGainAmplifier(row, quality, level, isParty),
            "HitPoint" => FormularManager.GetHitPointAmplifier(row, quality, level, isParty),
            _ => throw new ArgumentOutOfRangeException(nameof(stat)),
        };
        Assert.Equal(expected, actual, 5);
    }

    /// <summary>
    /// No tolerance: with a weight of 0 the factor must be exactly 1 even at high quality and
    /// level, so that multiplying by it changes nothing.
    /// </summary>
    [Fact]
    public void A_zero_weight_factor_is_exactly_one()
    {
        var row = new ItemStatBase();
        Assert.Equal(1f, FormularManager.GetMagicalDamageAmplifier(row, 214, 20, false));
        Assert.Equal(1f, FormularManager.GetHitPointAmplifier(row, 214, 20, true));
    }

    /// <summary>
    /// GetStatus has no party argument, so it has to pass false on to the amplifier. The null map
    /// keeps caps out of the comparison.
    /// </summary>
    [Fact]
    public void Get_status_uses_the_individual_amplifier()
    {
        var row = Row(r => r.MagicResistance = 3);
        Assert.Equal(FormularManager.GetMagicResistanceAmplifier(row, 80, 5, false),
            FormularManager.GetStatus(row, EStatusType.MagicResistance, 80, 5, null));
    }
}
