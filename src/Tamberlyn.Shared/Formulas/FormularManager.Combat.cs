using System.Numerics;

namespace SharedData;

// Combat: hit points and damage by level, the stat combiners and their caps, armour, the battlefield distance
// and the sizes of a pet's ultimate. Everything here runs per hit or per unit recompute: no allocation.
public static partial class FormularManager
{
    public const float PlayerRealLevelCoE = 1.152f;
    public const float PlayerRealLevelExpectation = 0.0055555557f;
    public const float PlayerGoldLevelExpectation = 0.2f;
    public const float PlayerHitPointAmplifierExpectation = 0.21641667f;
    public const float PlayerDamageAmplifierExpectation = 0.21641667f;
    public const float NpcWeekness = 1e-7f;
    public const float NpcWeeknessMin = 0.05f;
    public const float NpcCountPerStage = 12;
    public const float PlayerCount = 4;
    public const float PlayerAttackSpeedRationVsNpc = 1.3f;

    // Slope of the battlefield's distance measure: a height difference shortens the distance.
    private const float NegTanSixty = -0.9320508f;

    /// <summary>Gold-level curve G: how much a hero's gold level multiplies its hit points and damage.</summary>
    public static float GetGoldCofficient(float goldLevel)
    {
        float g = goldLevel;
        float s = g <= 500 ? g * 300f / (g + 1000f) : g * 0.19f + g * 0.00002f * g;
        return s * 0.77f + 1f;
    }

    /// <summary>Real-level factor R: steeper from real level 7 on.</summary>
    public static double getPlayerRealLevelAmplifier(float realLevel)
    {
        double r = realLevel;
        double k = r <= 6 ? 0.5 : 0.077 * r;
        return 1 + r * k;
    }

    /// <summary>Monster count factor n: monsters of early stages act as if fewer heroes faced them.</summary>
    public static float getPlayerCount(float goldLevel) => goldLevel switch
    {
        <= 9 => 1,
        <= 19 => 2,
        <= 29 => 3,
        _ => PlayerCount,
    };

    public static float GetBazierCurve(float stage) => 1;

    /// <summary>Maximum hit points. For a non-player unit the gold level is its level (a monster's stage
    /// level) and the real level and amplifier are not used.</summary>
    public static double GetMaxHitPoint(bool isPlayer, float baseHitPoint, float realLevel, float goldLevel, float amplifier) =>
        isPlayer
            ? HeroLevelled(baseHitPoint, realLevel, goldLevel, amplifier)
            : baseHitPoint + MonsterScaled(baseHitPoint, goldLevel);

    /// <summary>Attack damage: as <see cref="GetMaxHitPoint"/>, except that a monster's damage is the scaled
    /// term alone, without its base.</summary>
    public static double GetDamage(bool isPlayer, float baseDamage, float realLevel, float goldLevel, float amplifier) =>
        isPlayer
            ? HeroLevelled(baseDamage, realLevel, goldLevel, amplifier)
            : MonsterScaled(baseDamage, goldLevel);

    private static double HeroLevelled(float baseValue, float realLevel, float goldLevel, float amplifier) =>
        baseValue + amplifier * (baseValue * getPlayerRealLevelAmplifier(realLevel) * GetGoldCofficient(goldLevel));

    private static double MonsterScaled(float baseValue, float level)
    {
        double power = Math.Pow(PlayerRealLevelCoE, level * PlayerRealLevelExpectation + 1f);
        double grown = baseValue * (power + 1)
            * GetGoldCofficient(PlayerGoldLevelExpectation * level)
            * (1f + PlayerHitPointAmplifierExpectation * level)
            * (double)PlayerAttackSpeedRationVsNpc;
        return NpcWeaknessFactor(level) * (getPlayerCount(level) / NpcCountPerStage) * grown;
    }

    // Monsters of low stages are weaker than the curve says; the factor reaches 1 near stage level 3082.
    internal static float NpcWeaknessFactor(float level) => MathF.Min(1f, NpcWeekness * level * level + NpcWeeknessMin);

    /// <summary>Accuracy: the amplifier closes its share of the gap to 1.</summary>
    public static float GetAccuracy(float baseAccuracy, float amplifier) =>
        MathF.Min(1f, (1f - baseAccuracy) * amplifier + baseAccuracy);

    public static float GetArmorClass(float baseArmor, float amplifier) => baseArmor + amplifier;

    /// <summary>Armour penetration; magic penetration uses the same combiner.</summary>
    public static float GetArmorPenetration(float baseArmorPenetration, float amplifier) =>
        MathF.Min(1f, Scaled(baseArmorPenetration, amplifier));

    public static float GetCoolTimeReduce(float baseCoolTimeReduce, float amplifier) =>
        MathF.Min(0.45f, Scaled(baseCoolTimeReduce, amplifier));

    public static float GetCriticalChance(float baseCriticalChance, float amplifier) =>
        MathF.Min(0.45f, Scaled(baseCriticalChance, amplifier));

    public static float GetCriticalDamage(float baseCriticalDamage, float amplifier) =>
        MathF.Min(4.5f, Scaled(baseCriticalDamage, amplifier));

    public static float GetEvasion(float baseEvasion, float amplifier) => MathF.Min(0.45f, Scaled(baseEvasion, amplifier));

    public static float GetUltimateGauge(float baseUltimateGauge, float amplifier) => Scaled(baseUltimateGauge, amplifier);

    /// <summary>Attack interval, shortened by the amplifier, never below 0.3 s.</summary>
    public static float GetAttackSpeed(float baseAttackSpeed, float amplifier) =>
        MathF.Max(0.3f, baseAttackSpeed - baseAttackSpeed * amplifier);

    /// <summary>Move speed, at most 8; items and skills never change it.</summary>
    public static float GetMoveSpeed(float baseMoveSpeed, float amplifier) => MathF.Min(8f, baseMoveSpeed);

    // The amplifier scales the base, so a base of 0 stays 0.
    private static float Scaled(float baseValue, float amplifier) => baseValue * amplifier + baseValue;

    /// <summary>Share of the damage the armour removes against an attacker of <paramref name="enemyLevel"/>.</summary>
    public static float GetDamageReduction(float armorClass, long enemyLevel)
    {
        if (armorClass == 0) return 0;
        return armorClass / ((float)(15 * enemyLevel) + armorClass);
    }

    /// <summary>PvP bonus for a level lead; it approaches 0.16.</summary>
    public static float GetLevelDiffAmplifier(int levelDiff)
    {
        float d = levelDiff;
        return d * 16f / (d + 20f) * 0.01f;
    }

    /// <summary>The battlefield's distance between two units: |dx| + |dy| × (−0.9320508); z is ignored, and
    /// the result can be negative.</summary>
    public static float GetDistanceBetweenUnits(Vector3 from, Vector3 target) =>
        MathF.Abs(from.X - target.X) + MathF.Abs(from.Y - target.Y) * NegTanSixty;
}
