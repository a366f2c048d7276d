/*
 * Holds one block of character stats in public fields that callers read and write directly, with
 * no range checks. It is filled either by SetValue, which the second constructor also uses, or by
 * Clear followed by the caller's own aggregation. Both methods assign every field, so an instance
 * can be reused without keeping old figures. A new stat therefore needs a field and a line in each
 * of them.
 */
namespace SharedData;

/// <summary>
/// Working copy of a stat block: an aggregated result or an opponent's block as the server sent it. A new copy is all
/// 0, the factors included; <see cref="Clear"/> gives the neutral values every aggregation starts from.
/// </summary>
public class StatusBaseObscured
{
    public long CharacterType;
    /// <summary>
    /// A float keeps about seven significant digits, so whole numbers above 16,777,216 may be
    /// rounded.
    /// </summary>
    public float PhysicalDamage;
    public float MagicalDamage;
    public float AttackSpeed;
    public float CriticalChance;
    public float CriticalDamage;
    public float ArmorPenetration;
    public float MagicPenetration;
    public float Accuracy;
    public float HitPoint;
    public float ArmorClass;
    public float MagicResistance;
    public float Evasion;
    public float MoveSpeed;
    public float GoldGain;
    public float CharacterPointGain;
    public float ItemPointGain;
    public float GoldExpenseReduce;
    public float CharacterPointReduce;
    public float ItemPointExpenseReduce;
    public float UltimateGauge;
    public float CoolTimeReduce;
    /// <summary>
    /// Held apart from CoolTimeReduce; nothing here combines the three.
    /// </summary>
    public float Slot1CoolTimeReduce;
    public float Slot2CoolTimeReduce;

    /// <summary>
    /// The factors stay 0 here, so multiplying onto them gives 0 until Clear or SetValue has run.
    /// </summary>
    public StatusBaseObscured() { }

    public StatusBaseObscured(StatusBase value) => SetValue(value);

    /// <summary>Copies all 24 fields of the record.</summary>
    public void SetValue(StatusBase value)
    {
        // A field missed here would compile, yet keep its earlier value on a reused instance.
        CharacterType = value.CharacterType;
        PhysicalDamage = value.PhysicalDamage;
        MagicalDamage = value.MagicalDamage;
        AttackSpeed = value.AttackSpeed;
        CriticalChance = value.CriticalChance;
        CriticalDamage = value.CriticalDamage;
        ArmorPenetration = value.ArmorPenetration;
        MagicPenetration = value.MagicPenetration;
        Accuracy = value.Accuracy;
        HitPoint = value.HitPoint;
        ArmorClass = value.ArmorClass;
        MagicResistance = value.MagicResistance;
        Evasion = value.Evasion;
        MoveSpeed = value.MoveSpeed;
        GoldGain = value.GoldGain;
        CharacterPointGain = value.CharacterPointGain;
        ItemPointGain = value.ItemPointGain;
        GoldExpenseReduce = value.GoldExpenseReduce;
        CharacterPointReduce = value.CharacterPointReduce;
        ItemPointExpenseReduce = value.ItemPointExpenseReduce;
        UltimateGauge = value.UltimateGauge;
        CoolTimeReduce = value.CoolTimeReduce;
        Slot1CoolTimeReduce = value.Slot1CoolTimeReduce;
        Slot2CoolTimeReduce = value.Slot2CoolTimeReduce;
    }

    /// <summary>Neutral values: character type -1, the three factors 1, everything else 0.</summary>
    public void Clear()
    {
        CharacterType = -1;
        // Multiplying by 1 changes nothing: 1 * 1.2 * 1.5 gives 1.8, where a start of 0 would give
        // 0.
        PhysicalDamage = 1;
        MagicalDamage = 1;
        AttackSpeed = 0;
        CriticalChance = 0;
        CriticalDamage = 0;
        ArmorPenetration = 0;
        MagicPenetration = 0;
        Accuracy = 0;
        // The third factor, easily overlooked among the zeros because the lines follow field
        // order.
        HitPoint = 1;
        ArmorClass = 0;
        MagicResistance = 0;
        Evasion = 0;
        MoveSpeed = 0;
        GoldGain = 0;
        CharacterPointGain = 0;
        ItemPointGain = 0;
        GoldExpenseReduce = 0;
        CharacterPointReduce = 0;
        ItemPointExpenseReduce = 0;
        UltimateGauge = 0;
        CoolTimeReduce = 0;
        Slot1CoolTimeReduce = 0;
        Slot2CoolTimeReduce = 0;
    }
}
