/*
 * Pins the combat side of FormularManager to worked numbers: hit points, damage, stat caps,
 * armour, distance and pet ultimates. The tests share no state and call static formulas directly,
 * so they can run in any order. Theories list rows on both sides of a step or cap, and the decimal
 * count in an assertion is the tolerance allowed for float arithmetic. Where no count is given,
 * the result must match exactly.
 */
using System.Numerics;
using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

public class CombatFormulaTests
{
    /// <summary>
    /// With base 100 and a last argument of 1, the rows fit 100 × (1 + real-level factor × gold
    /// coefficient). Real level 7 gives 100 × (1 + 4.773) = 577.3, and gold level 500 gives 100 ×
    /// (1 + 78) = 7900. Nine decimals are tighter than float precision, so the sum has to be
    /// carried in double.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 200)]
    [InlineData(6f, 0f, 500)]
    [InlineData(7f, 0f, 577.3)] // the real-level factor jumps at 7
    [InlineData(0f, 500f, 7900)]
    public void Hero_hit_points(float realLevel, float goldLevel, double expected) =>
        Assert.Equal(expected, FormularManager.GetMaxHitPoint(true, 100, realLevel, goldLevel, 1), 9);

    /// <summary>
    /// Compared without a tolerance, so both methods have to run the same arithmetic for a hero.
    /// Monsters differ, as tested below.
    /// </summary>
    [Fact]
    public void Hero_damage_is_the_hit_point_formula() =>
        Assert.Equal(FormularManager.GetMaxHitPoint(true, 37, 8, 612, 0.4f), FormularManager.GetDamage(true, 37, 8, 612, 0.4f));

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(500f, 78f)] // both sides of the curve meet at 500
    [InlineData(1000f, 162.7f)]
    public void Gold_level_curve(float goldLevel, float expected) =>
        Assert.Equal(expected, FormularManager.GetGoldCofficient(goldLevel), 3);

    [Theory]
    [InlineData(6f, 4)]
    [InlineData(7f, 4.773)]
    [InlineData(30f, 70.3)]
    public void Real_level_factor(float realLevel, double expected) =>
        Assert.Equal(expected, FormularManager.getPlayerRealLevelAmplifier(realLevel), 9);

    /// <summary>
    /// Levels 9 and 10, then 19 and 20, straddle a step, so a comparison that is off by one level
    /// fails here.
    /// </summary>
    [Theory]
    [InlineData(9f, 1f)]
    [InlineData(10f, 2f)]
    [InlineData(19f, 2f)]
    [InlineData(20f, 3f)]
    [InlineData(30f, 4f)]
    public void Monster_count_factor_steps_at_10_20_30(float level, float expected) =>
        Assert.Equal(expected, FormularManager.getPlayerCount(level));

    [Theory]
    [InlineData(300f, 0f)]
    [InlineData(300f, 9f)]
    [InlineData(50f, 250f)]
    [InlineData(12f, 3100f)]
    public void Monster_hit_points_and_damage_differ_by_the_base(float baseValue, float level)
    {
        // A monster's level goes in the fourth argument, where a hero passes the gold level. The
        // real level and the last argument are passed as 0.
        double hitPoints = FormularManager.GetMaxHitPoint(false, baseValue, 0, level, 0);
        double damage = FormularManager.GetDamage(false, baseValue, 0, level, 0);
        Assert.True(damage > 0);
        Assert.Equal(baseValue, hitPoints - damage, 6);
    }

    /// <summary>
    /// Level 3082 still gives 0.99987, which five decimals can tell from 1. Together with 3083 it
    /// fixes the level at which the cap takes over.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1000f, 0.15f)]
    [InlineData(3082f, 0.99987f)]
    [InlineData(3083f, 1f)]
    [InlineData(9000f, 1f)]
    public void Monster_weakness_reaches_one_near_level_3082(float level, float expected) =>
        Assert.Equal(expected, FormularManager.NpcWeaknessFactor(level), 5);

    /// <summary>
    /// Most rows fit base × (1 + amplifier), then a cap: 0.2 × 1.5 = 0.3, while 0.4 × 2 = 0.8 is
    /// cut to 0.45. ArmorClass adds, 3 + 4 = 7. AttackSpeed shrinks, 1 × (1 − 0.5) = 0.5, and stops
    /// at 0.3. MoveSpeed is only limited to 8.
    /// </summary>
    [Theory]
    [InlineData("CoolTimeReduce", 0f, 5f, 0f)] // a base of 0 stays 0
    [InlineData("CoolTimeReduce", 0.3f, 1f, 0.45f)]
    [InlineData("CriticalChance", 0.2f, 0.5f, 0.3f)]
    [InlineData("CriticalChance", 0.4f, 1f, 0.45f)]
    [InlineData("Evasion", 0.4f, 1f, 0.45f)]
    [InlineData("CriticalDamage", 2f, 2f, 4.5f)]
    [InlineData("Accuracy", 0.75f, 1f, 1f)]
    [InlineData("Accuracy", 0.5f, 0.5f, 0.75f)] // closes half the gap to 1
    [InlineData("ArmorPenetration", 0.6f, 1f, 1f)]
    [InlineData("ArmorClass", 3f, 4f, 7f)]
    [InlineData("UltimateGauge", 2f, 2f, 6f)] // no cap
    [InlineData("AttackSpeed", 1f, 0.5f, 0.5f)]
    [InlineData("AttackSpeed", 1f, 0.9f, 0.3f)] // floor
    [InlineData("MoveSpeed", 10f, 5f, 8f)]
    [InlineData("MoveSpeed", 3f, 5f, 3f)] // the amplifier is not used
    public void Stat_combiners_and_their_caps(string stat, float baseValue, float amplifier, float expected)
    {
        // The stat name picks the method, so one table covers them all. A misspelt name throws
        // instead of passing unnoticed.
        float actual = stat switch
        {
            "CoolTimeReduce" => FormularManager.GetCoolTimeReduce(baseValue, amplifier),
            "CriticalChance" => FormularManager.GetCriticalChance(baseValue, amplifier),
            "Evasion" => FormularManager.GetEvasion(baseValue, amplifier),
            "CriticalDamage" => FormularManager.GetCriticalDamage(baseValue, amplifier),
            "Accuracy" => FormularManager.GetAccuracy(baseValue, amplifier),
            "ArmorPenetration" => FormularManager.GetArmorPenetration(baseValue, amplifier),
            "ArmorClass" => FormularManager.GetArmorClass(baseValue, amplifier),
            "UltimateGauge" => FormularManager.GetUltimateGauge(baseValue, amplifier),
            "AttackSpeed" => FormularManager.GetAttackSpeed(baseValue, amplifier),
            "MoveSpeed" => FormularManager.GetMoveSpeed(baseValue, amplifier),
            _ => throw new ArgumentOutOfRangeException(nameof(stat)),
        };
        Assert.Equal(expected, actual, 6);
    }

    /// <summary>
    /// The rows fit armour / (armour + 15 × enemy level): 150 / (150 + 150) = 0.5 and 150 / (150 +
    /// 450) = 0.25. With armour and level both 0 that quotient would be 0 / 0, so the first row
    /// demands 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(150f, 10, 0.5f)]
    [InlineData(5f, 0, 1f)] // against level 0 any armour removes everything
    [InlineData(150f, 30, 0.25f)]
    public void Armour_damage_reduction(float armorClass, long enemyLevel, float expected) =>
        Assert.Equal(expected, FormularManager.GetDamageReduction(armorClass, enemyLevel), 6);

    [Theory]
    [InlineData(20, 0.08f)]
    [InlineData(0, 0f)]
    public void Level_difference_amplifier(int levelDiff, float expected) =>
        Assert.Equal(expected, FormularManager.GetLevelDiffAmplifier(levelDiff), 6);

    /// <summary>
    /// One unit of height, up or down, takes 0.9320508 off the horizontal distance. The result can
    /// therefore be negative when one unit stands above the other, and callers must not assume a
    /// distance of at least 0.
    /// </summary>
    [Fact]
    public void Unit_distance_ignores_z_and_shortens_with_height()
    {
        Assert.Equal(3f - 0.9320508f, FormularManager.GetDistanceBetweenUnits(new Vector3(0, 0, 5), new Vector3(3, 1, -5)));
        Assert.Equal(-0.9320508f, FormularManager.GetDistanceBetweenUnits(new Vector3(2, 1, 0), new Vector3(2, 0, 0)));
    }

    /// <summary>
    /// Rows give the character type as a number and cast it in the call. The Pig's 39960 is 3 ×
    /// 13320, the pet advertisement gold at stage 0. A type outside the pet families must set all
    /// three outputs to 0.
    /// </summary>
    [Theory]
    [InlineData(3, 200001, 0.45f, 0f, 0)] // FlyPig: heal share
    [InlineData(2, 200018, 0f, 3.5f, 0)] // BabyDragon: stun seconds
    [InlineData(4, 200010, 3.2f, 15f, 0)] // PetitMushroom: damage buff
    [InlineData(1, 200013, 0.8f, 15f, 0)] // CuteDog
    [InlineData(3, 200006, 0f, 0f, 39960)] // Pig: three times the pet form of the advertisement gold
    [InlineData(4, 200020, 0f, 0f, 0)] // not a pet family
    [InlineData(4, 1000, 0f, 0f, 0)]
    public void Pet_ultimate_sizes(long rarity, int characterType, float percentage, float duration, double gold)
    {
        FormularManager.GetPetUltimateGauge(rarity, (ECharacterType)characterType, 0,
            out float actualPercentage, out float actualDuration, out double actualGold);
        Assert.Equal(percentage, actualPercentage, 6);
        Assert.Equal(duration, actualDuration, 6);
        Assert.Equal(gold, actualGold);
    }

    [Fact]
    public void Bezier_curve_is_flat() => Assert.Equal(1f, FormularManager.GetBazierCurve(1234));
}
