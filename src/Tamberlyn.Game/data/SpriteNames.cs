using System.Globalization;
using SharedData;

namespace Tamberlyn.Game.Data;

/// <summary>Sprite names of the interface catalogue that several areas draw: portraits, item icons, skill icons.</summary>
public static class SpriteNames
{
    /// <summary>A character's portrait ("Portrait_Warrior"); a type the enumeration lacks keeps its number.</summary>
    public static string CharPortrait(long characterType) =>
        "Portrait_" + (Enum.IsDefined(typeof(ECharacterType), (int)characterType) ? ((ECharacterType)(int)characterType).ToString() : characterType.ToString(CultureInfo.InvariantCulture));

    public static string ItemIcon(long itemSkinType) => "ItemIcon_" + EnumName.ToName<EItemSkinType>(itemSkinType);

    public static string ActiveSkill(long skillId) => "Skill_" + EnumName.ToName<ESkillIdType>(skillId);
}
