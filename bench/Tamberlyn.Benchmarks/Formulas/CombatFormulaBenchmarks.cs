/*
 * Measures the static formulas of FormularManager on fixed inputs, with no setup and no state
 * changed between runs. Position and level come from instance fields, which the JIT cannot fold
 * into constants as it could literals. Every method returns its result so that the calls are not
 * optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using SharedData;

namespace Tamberlyn.Benchmarks.Formulas;

/// <summary>
/// The combat formulas run for every hit, every range test and every unit recompute: each must allocate
/// nothing (the memory columns read "-").
/// </summary>
[MemoryDiagnoser]
public class CombatFormulaBenchmarks
{
    private Vector3 _from = new(1.5f, -0.4f, -17f);
    private Vector3 _target = new(7.25f, 0.8f, -17f);
    private float _level = 812;

    [Benchmark]
    public float Distance() => FormularManager.GetDistanceBetweenUnits(_from, _target);

    /// <summary>
    /// With level 812 the first argument is about 324.8 and the second 812.
    /// </summary>
    [Benchmark]
    public float DamageReduction() => FormularManager.GetDamageReduction(_level * 0.4f, (long)_level);

    /// <summary>
    /// Ten formulas are summed into one result, so the reported time is for all ten together.
    /// </summary>
    [Benchmark]
    public float StatCombiners() =>
        FormularManager.GetAccuracy(0.7f, 0.3f) + FormularManager.GetArmorPenetration(0.2f, 0.5f)
        + FormularManager.GetCriticalChance(0.1f, 1.2f) + FormularManager.GetCriticalDamage(1.5f, 0.8f)
        + FormularManager.GetEvasion(0.05f, 0.4f) + FormularManager.GetCoolTimeReduce(0.1f, 0.2f)
        + FormularManager.GetUltimateGauge(1, 0.3f) + FormularManager.GetArmorClass(40, 12)
        + FormularManager.GetAttackSpeed(1.2f, 0.1f) + FormularManager.GetMoveSpeed(3, 0);

    [Benchmark]
    public double HeroLevels() =>
        FormularManager.GetMaxHitPoint(true, 120, 9, _level, 1.3f) + FormularManager.GetDamage(true, 35, 9, _level, 1.3f);

    [Benchmark]
    public double MonsterLevels() =>
        FormularManager.GetMaxHitPoint(false, 120, 0, _level, 0) + FormularManager.GetDamage(false, 35, 0, _level, 0);

    /// <summary>
    /// 812 - 790 passes a level difference of 22.
    /// </summary>
    [Benchmark]
    public float LevelDiffAmplifier() => FormularManager.GetLevelDiffAmplifier((int)_level - 790);
}
