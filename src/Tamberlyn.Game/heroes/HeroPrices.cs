using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Heroes;

/// <summary>
/// The upgrade prices the screens show and charge: the formula price times (1 − the party's reduction), both in
/// single precision, cut toward zero. A price shown is the price charged.
/// </summary>
public static class HeroPrices
{
    /// <summary>The last real level (shown as 30).</summary>
    public const long MaxRealLevel = 29;

    public static long Reduced(long basePrice, float reduction)
    {
        float price = (1f - reduction) * (float)basePrice;
        return float.IsFinite(price) && price < long.MaxValue ? (long)price : long.MaxValue;
    }

    public static long GradeUp(long realLevel, StatusBaseObscured party) =>
        Reduced(FormularManager.GetCharacterGradeUpPointPrice(realLevel), party.CharacterPointReduce);

    public static long Skill(int requiredPriceType, long skillLevel, StatusBaseObscured party) =>
        Reduced(FormularManager.GetRequiredPrice(requiredPriceType, Math.Max(0, skillLevel)), party.CharacterPointReduce);

    public static long ItemLevelUp(long rarity, long level, StatusBaseObscured party) =>
        Reduced(FormularManager.GetItemLevelUpPointPrice(rarity, level), party.ItemPointExpenseReduce);

    public static long Forge(long rarity, StatusBaseObscured party) =>
        Reduced(FormularManager.GetItemForgePrice(rarity, 1), party.ItemPointExpenseReduce);

    /// <summary>
    /// The real level a skill level needs. A table row whose list is shorter than its levels (normal attacks carry
    /// none) asks no more than its last entry, and nothing when the list is empty.
    /// </summary>
    public static int UnlockLevelAt(UpgradableSkillBase row, long skillLevel)
    {
        var list = row.UnlockLevel;
        if (list == null || list.Count == 0) return 0;
        var i = (int)Math.Clamp(skillLevel, 0, list.Count - 1);
        return list[i];
    }
}
