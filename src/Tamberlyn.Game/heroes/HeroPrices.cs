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

    /// <summary>What stops an item or a pet from rising one level, in the order the rise rule tests it.</summary>
    public enum RiseBlock { None, NotOwned, TopLevel, ItemPoints, Copies }

    /// <summary>
    /// The rise rule of weapons, armours and pets: owned, below the last level, the price in item points held, and
    /// the spare copies the next level needs (pets count theirs apart). The first test that fails is the answer.
    /// </summary>
    public static RiseBlock RiseBlockOf(ItemInstanceObscured item, ItemBaseObscured entry, bool isPet, StatusBaseObscured party, double itemPoints)
    {
        if (!item.IsUnlocked) return RiseBlock.NotOwned;
        if (item.Level > FormularManager.ItemMaxLevel - 1) return RiseBlock.TopLevel;
        if (itemPoints < ItemLevelUp(entry.Rarity, item.Level, party)) return RiseBlock.ItemPoints;
        return item.RemainingUses < FormularManager.GetItemRequiredCountToLevelUp(entry.Rarity, item.Level, isPet) ? RiseBlock.Copies : RiseBlock.None;
    }

    /// <summary>What the player reads on tapping a level-up button that is off: why the item or pet cannot rise now.
    /// Null when it can (the button is only waiting for an answer).</summary>
    public static string? RiseRefusalText(ItemInstanceObscured item, ItemBaseObscured entry, bool isPet, StatusBaseObscured party, double itemPoints) =>
        RiseBlockOf(item, entry, isPet, party, itemPoints) switch
        {
            RiseBlock.NotOwned => Tamberlyn.Engine.Localization.Get("LevelUpNotOwned"),
            RiseBlock.TopLevel => Tamberlyn.Engine.Localization.Get("LevelUpTopLevel"),
            RiseBlock.ItemPoints => Tamberlyn.Engine.Localization.Get("NotEnoughItemPoint"),
            RiseBlock.Copies => SkillItem.SafeFormat(Tamberlyn.Engine.Localization.Get("LevelUpNeedCopies"), item.RemainingUses,
                FormularManager.GetItemRequiredCountToLevelUp(entry.Rarity, item.Level, isPet)),
            _ => null,
        };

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
