/*
 * Maps a curve number and a level to an effect through one stateless switch, where each arm is a
 * straight line or a quadratic in the level with its own constants.
 */
namespace SharedData;

public static partial class FormularManager
{
    /// <summary>
    /// The effect of a skill or investment level on its row's curve (<see cref="EValuePerLevelType"/>), in single
    /// precision, evaluated left to right as written. An unknown curve gives 0.
    /// </summary>
    public static float GetValuePerLevelType(int valuePerLevelType, float skillLevel)
    {
        // The level is used as given, with no clamp or rounding, so a caller must bound it. Level
        // 0 gives 0 only on JumpStage and PointOne; the other known curves start at their constant
        // term, such as 0.45 for InvestEnhanceCharacter, which at level 10 gives (12 + 0.6) * 0.75
        // = 9.45. Regrouping l * 0.12f * l as l * l * 0.12f can change the last bits of the float.
        var l = skillLevel;
        return (EValuePerLevelType)valuePerLevelType switch
        {
            EValuePerLevelType.ArmorClass0 => l * 0.024f + 0.06f,
            EValuePerLevelType.ArmorClass1 => l * 0.024f + 0.13f,
            EValuePerLevelType.ArmorClass2 => l * 0.024f + 0.21f,
            EValuePerLevelType.JumpStage => l * 1.67f / 100f,
            EValuePerLevelType.InvestEnhanceCharacter => (l * 0.12f * l + 0.6f) * 0.75f,
            EValuePerLevelType.PassiveSkillDamageIndiv0 => l * 0.036f + 0.06f,
            EValuePerLevelType.PassiveSkillDamageIndiv1 => l * 0.06f + 0.13f,
            EValuePerLevelType.PassiveSkillDamageIndiv2 => l * 0.08f + 0.23f,
            EValuePerLevelType.CharacterPointGain => l * 0.01f + l * 0.002f * l + 0.06f,
            EValuePerLevelType.ItemPointGain => l * 0.02f + l * 0.0023f * l + 0.063f,
            EValuePerLevelType.PointExpenseReduce => l * 0.0008f * l + 0.03f,
            EValuePerLevelType.PassiveSkillDamageIndiv3 => l * 0.095f + 0.297f,
            EValuePerLevelType.GoldGain => l * 0.0024f * l + 0.6f,
            EValuePerLevelType.InvestEnhanceCharacter1 => (l * 0.125f * l + 0.6f) * 0.75f,
            EValuePerLevelType.InvestEnhanceCharacter2 => (l * 0.129f * l + 0.6f) * 0.75f,
            EValuePerLevelType.PointOne => l * 0.001f,
            _ => 0f,
        };
    }
}
