namespace SharedData;

/// <summary>
/// The stat block: a character type and 23 stats. Hero class rows and item stat rows derive from it; the server sends
/// aggregated blocks of a PvP opponent in this shape. The factors (<see cref="PhysicalDamage"/>,
/// <see cref="MagicalDamage"/>, <see cref="HitPoint"/>) multiply and reset to 1; every other stat adds and resets to 0.
/// A new block is all 0, the factors included, until <see cref="Clear"/>.
/// </summary>
public class StatusBase
{
    public long CharacterType;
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
    public float Slot1CoolTimeReduce;
    public float Slot2CoolTimeReduce;

    /// <summary>Neutral values: character type -1, the three factors 1, everything else 0.</summary>
    public void Clear()
    {
        CharacterType = -1;
        PhysicalDamage = 1;
        MagicalDamage = 1;
        AttackSpeed = 0;
        CriticalChance = 0;
        CriticalDamage = 0;
        ArmorPenetration = 0;
        MagicPenetration = 0;
        Accuracy = 0;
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
