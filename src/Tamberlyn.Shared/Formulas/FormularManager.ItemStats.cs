/*
 * Computes what a single stat on an item contributes, from the row's weight for that stat, the
 * item's quality and its level. GetStatus is the individual entry point: it filters out excluded
 * stats, empty weights and unmet level caps, then hands the rest to the amplifier of that stat.
 * The amplifiers only pick a weight and constants; the arithmetic sits in shared private shapes,
 * except accuracy, which has its own formula. Party values come from calling an amplifier directly
 * with isParty set, and such a call skips the cap and weight checks. Nothing is stored between
 * calls.
 */
namespace SharedData;

// What one stat of one item is worth at its quality and level. Each stat has an amplifier with an individual
// variant (the wearer) and a party variant. There are four shapes:
//   factor   (PhysicalDamage, MagicalDamage, HitPoint): a multiplier around 1;
//   defence  (ArmorClass, MagicResistance): points;
//   accuracy: grows with the level;
//   curve    (everything else): a quadratic in the level, scaled by k.
public static partial class FormularManager
{
    /// <summary>The individual value of one stat of an item, honouring its level caps.</summary>
    /// <param name="levelCaps">The item's caps by <see cref="EStatusType"/>, or null when it has none. An item
    /// that has a cap map contributes only the stats listed in it, each from its cap level on.</param>
    public static float GetStatus(ItemStatBase itemStatBase, EStatusType statusType, long itemQuality, long itemLevel,
        IReadOnlyDictionary<int, LevelStatCap>? levelCaps)
    {
        // Items never change attack or move speed.
        if (statusType is EStatusType.AttackSpeed or EStatusType.MoveSpeed or < EStatusType.PhysicalDamage
            or > EStatusType.CoolTimeReduce)
        {
            // Covers None (-1) and numbers above 17 too, so the switch below sees only stats that
            // items can carry.
            return 0;
        }

        // The result for "no contribution": 1 leaves a product unchanged, 0 leaves a sum
        // unchanged. It equals what the stat's shape gives for a weight of 0.
        float neutral = statusType is EStatusType.PhysicalDamage or EStatusType.MagicalDamage or EStatusType.HitPoint ? 1 : 0;
        // Written as a negated "greater than" so that a NaN weight also ends here, along with zero
        // and negative ones.
        if (!(RowValue(itemStatBase, statusType) > 0)) return neutral;
        // Null and empty differ: null lifts the cap check, while an empty map makes every stat
        // neutral.
        if (levelCaps != null)
        {
            // The cap level itself counts: with a cap of 5, level 4 gives the neutral value and
            // level 5 the full value for level 5, not just the part gained since the cap.
            if (!levelCaps.TryGetValue((int)statusType, out LevelStatCap? cap) || cap.LevelCap > itemLevel) return neutral;
        }

        // Passed as isParty, so false is what selects the wearer's variant.
        const bool individual = false;
        // After the range check the default arm can only be CoolTimeReduce. A new stat needs its
        // own arm here and a wider check above.
        return statusType switch
        {
            EStatusType.PhysicalDamage => GetPhysicalDamageAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.MagicalDamage => GetMagicalDamageAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.ArmorClass => GetArmorClassAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.ArmorPenetration => GetArmorPenetrationAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.MagicResistance => GetMagicResistanceAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.MagicPenetration => GetMagicPenetrationAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.HitPoint => GetHitPointAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.CriticalChance => GetCriticalChanceAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.CriticalDamage => GetCriticalDamageAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.Accuracy => GetAccuracyAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.Evasion => GetEvasionAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.GoldGain => GetGoldGainAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.CharacterPointGain => GetCharacterPointGainAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.ItemPointGain => GetItemPointGainAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            EStatusType.UltimateGauge => GetUltimateGaugeAmplifier(itemStatBase, itemQuality, itemLevel, individual),
            _ => GetCoolTimeReduceAmplifier(itemStatBase, itemQuality, itemLevel, individual),
        };
    }

    /// <summary>A stat row's own value of one stat (its weight, on an item stat row); 0 for a kind that is no stat.</summary>
    public static float RowValue(StatusBase row, EStatusType statusType) => statusType switch
    {
        EStatusType.PhysicalDamage => row.PhysicalDamage,
        EStatusType.MagicalDamage => row.MagicalDamage,
        EStatusType.ArmorClass => row.ArmorClass,
        EStatusType.ArmorPenetration => row.ArmorPenetration,
        EStatusType.MagicResistance => row.MagicResistance,
        EStatusType.MagicPenetration => row.MagicPenetration,
        EStatusType.HitPoint => row.HitPoint,
        EStatusType.CriticalChance => row.CriticalChance,
        EStatusType.CriticalDamage => row.CriticalDamage,
        EStatusType.AttackSpeed => row.AttackSpeed,
        EStatusType.MoveSpeed => row.MoveSpeed,
        EStatusType.Accuracy => row.Accuracy,
        EStatusType.Evasion => row.Evasion,
        EStatusType.GoldGain => row.GoldGain,
        EStatusType.CharacterPointGain => row.CharacterPointGain,
        EStatusType.ItemPointGain => row.ItemPointGain,
        EStatusType.UltimateGauge => row.UltimateGauge,
        EStatusType.CoolTimeReduce => row.CoolTimeReduce,
        _ => 0,
    };

    /// <summary>
    /// With weight 1, quality 100 and level 10 the growth is 35, so the wearer gets 35 × 0.1 + 1 =
    /// 4.5 and the party about 1.028. The party constant shrinks only the part above 1.
    /// </summary>
    public static float GetPhysicalDamageAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        FactorShape(value.PhysicalDamage, itemQuality, itemLevel, isParty ? 0.00813f : 1f);

    public static float GetMagicalDamageAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        FactorShape(value.MagicalDamage, itemQuality, itemLevel, isParty ? 0.00813f : 1f);

    /// <summary>
    /// The party share is slightly larger than for damage: growth 35 at weight 1 gives 1.035.
    /// </summary>
    public static float GetHitPointAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        FactorShape(value.HitPoint, itemQuality, itemLevel, isParty ? 0.01f : 1f);

    /// <summary>
    /// Weight 1, quality 100 and level 10 give about 6682 points to the wearer and about 344 to the
    /// party.
    /// </summary>
    public static float GetArmorClassAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        DefenceShape(value.ArmorClass, itemQuality, itemLevel, isParty);

    public static float GetMagicResistanceAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        DefenceShape(value.MagicResistance, itemQuality, itemLevel, isParty);

    public static float GetAccuracyAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty)
    {
        float k = isParty ? 0.00047f : 1f;
        float q = itemQuality;
        // Counting from one lets a level 0 item still give accuracy.
        float levels = itemLevel + 1;
        // The quality share saturates: 0 at quality 0, 0.5 at 11, 0.9 at 99. Quality 0 therefore
        // gives no accuracy at any level.
        return k * (levels * (value.Accuracy * (q / (q + 11f))));
    }

    /// <summary>
    /// Weight 1, quality 11 and level 10 give 0.55 + 4.9 + 3 = 8.45, times 0.01 = 0.0845 for the
    /// wearer.
    /// </summary>
    public static float GetArmorPenetrationAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.ArmorPenetration, itemQuality, itemLevel, 0.05f, 0.098f, 3f, isParty ? 0.00109f : 0.01f);

    public static float GetMagicPenetrationAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.MagicPenetration, itemQuality, itemLevel, 0.05f, 0.098f, 3f, isParty ? 0.00109f : 0.01f);

    /// <summary>
    /// GetStatus returns 0 for attack speed before its switch, so its result never includes this
    /// curve.
    /// </summary>
    public static float GetAttackSpeedAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.AttackSpeed, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.00122f : 0.01f);

    public static float GetMoveSpeedAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.MoveSpeed, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.002875f : 0.01f);

    /// <summary>
    /// The level term is half that of penetration: weight 1, quality 11 and level 10 give 6.0, or
    /// 0.06 for the wearer.
    /// </summary>
    public static float GetCoolTimeReduceAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.CoolTimeReduce, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.0018f : 0.01f);

    public static float GetCriticalChanceAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.CriticalChance, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.001127f : 0.01f);

    /// <summary>
    /// The wearer's scale is about three times that of critical chance on the same curve, 0.1836
    /// against 0.06 at weight 1, quality 11 and level 10.
    /// </summary>
    public static float GetEvasionAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.Evasion, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.002994f : 0.0306f);

    public static float GetUltimateGaugeAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.UltimateGauge, itemQuality, itemLevel, 0.05f, 0.049f, 3f, isParty ? 0.000986f : 0.01f);

    /// <summary>
    /// Quality counts six times as much as for penetration, but the flat part is 1 instead of 3.
    /// </summary>
    public static float GetCriticalDamageAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.CriticalDamage, itemQuality, itemLevel, 0.3f, 0.09f, 1f, isParty ? 0.0004709f : 0.01f);

    public static float GetGoldGainAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.GoldGain, itemQuality, itemLevel, 0.1f, 0.124f, 1f, isParty ? 0.00592f : 0.046f);

    public static float GetCharacterPointGainAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.CharacterPointGain, itemQuality, itemLevel, 1.7f, 0.29f, 1f, isParty ? 0.000547f : 0.103f);

    /// <summary>
    /// Same curve as character points, with a tenth of the wearer's scale and about a quarter of
    /// the party's.
    /// </summary>
    public static float GetItemPointGainAmplifier(ItemStatBase value, long itemQuality, long itemLevel, bool isParty) =>
        CurveShape(value.ItemPointGain, itemQuality, itemLevel, 1.7f, 0.29f, 1f, isParty ? 0.0001367f : 0.0103f);

    // Growth with quality and level of the factor and defence stats: taken in double, kept as a float.
    private static float GrowthTerm(long itemQuality, long itemLevel)
    {
        double q = itemQuality;
        double v = itemLevel;
        // Quality 100 at level 10 gives 10 + (6 + 19) = 35. Regrouping the terms can change the
        // last bits of the result.
        return (float)(q * 0.1 + (q * 0.006 * v + v * 1.9));
    }

    // A weight of 0 gives exactly 1.
    private static float FactorShape(float weight, long itemQuality, long itemLevel, float k) =>
        k * (GrowthTerm(itemQuality, itemLevel) * (weight * 0.1f)) + 1f;

    private static float DefenceShape(float weight, long itemQuality, long itemLevel, bool isParty)
    {
        // The wearer's factor falls as quality rises, 210 at quality 0 and 105 at 1000, which
        // damps the linear growth without reversing it. The party factor is fixed, so quality is
        // not damped there.
        float d = isParty ? 9.83f : 1000f / (itemQuality + 1000f) * 210f;
        return GrowthTerm(itemQuality, itemLevel) * weight * d;
    }

    /// <summary>
    /// Here a weighs quality, b weighs the squared level, c is the flat part and k scales the whole
    /// to the wearer or the party.
    /// </summary>
    private static float CurveShape(float weight, long itemQuality, long itemLevel, float a, float b, float c, float k)
    {
        float q = itemQuality;
        float v = itemLevel;
        float t = q / (q + 11f);
        // At quality 0 both the a and b terms vanish, leaving k × weight × c whatever the level.
        return k * (weight * (a * q + v * (v * t) * b + c));
    }
}
