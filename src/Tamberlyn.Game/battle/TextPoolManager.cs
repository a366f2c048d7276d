/*
 * Looks up a floating text's resource path by using its kind's enum value as an array index.
 */
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>Resource paths of the floating-text templates.</summary>
public sealed class TextPoolManager : Singleton<TextPoolManager>
{
    private static readonly string[] textPath = ["Text/" + ETextType.WhiteDamage, "Text/" + ETextType.SkillDamage, "Text/" + ETextType.Miss];

    /// <summary>
    /// The unsigned cast makes negative values huge, so one comparison rejects both ends.
    /// </summary>
    public string GetTextPath(ETextType type) => (uint)type < (uint)textPath.Length ? textPath[(int)type] : "";
}
