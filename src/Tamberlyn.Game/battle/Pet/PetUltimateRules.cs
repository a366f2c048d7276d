using System.Globalization;
using System.Numerics;
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>The five pet families, four colours each; the family decides what the pet's ultimate does.</summary>
public enum PetFamily
{
    None,
    /// <summary>Heals every living hero by a share of its maximum hit points.</summary>
    FlyPig,
    /// <summary>Gold, granted by the server's answer.</summary>
    Pig,
    /// <summary>A magical damage buff for the spell casters.</summary>
    PetitMushroom,
    /// <summary>A physical damage buff for the other heroes.</summary>
    CuteDog,
    /// <summary>Stuns every living enemy.</summary>
    BabyDragon,
}

/// <summary>The pet's rules that need no unit: its family, its ultimate's banner text and where it walks.</summary>
public static class PetUltimateRules
{
    public const string FlyPigTextKey = "FlyPig_UltimateTrig";
    public const string PigTextKey = "Pig_UltimateTrig";
    public const string MushroomTextKey = "PetitMushroom_UltimateTrig";
    public const string DogTextKey = "CuteDog_UltimateTrig";
    public const string BabyDragonTextKey = "BabyDragon_UltimateTrig";

    /// <summary>The floating text over each healed hero.</summary>
    public static string HealText => ConstantVars.Localized.HpUp;

    public static PetFamily GetFamily(ECharacterType type) => type switch
    {
        >= ECharacterType.FlyPig_Orange and <= ECharacterType.FlyPig_White => PetFamily.FlyPig,
        >= ECharacterType.Pig_Orange and <= ECharacterType.Pig_White => PetFamily.Pig,
        >= ECharacterType.PetitMushroom_Green and <= ECharacterType.PetitMushroom_White => PetFamily.PetitMushroom,
        >= ECharacterType.CuteDog_Dark and <= ECharacterType.CuteDog_YellowMix => PetFamily.CuteDog,
        >= ECharacterType.BabyDragon_Blue and <= ECharacterType.BabyDragon_Yellow => PetFamily.BabyDragon,
        _ => PetFamily.None,
    };

    /// <summary>
    /// The banner text: {0} the percentage as a whole percent, {1} the duration ("0.#"), {2} the gold in the
    /// big-number notation; an argument whose value is 0 is left empty.
    /// </summary>
    public static string FormatMessage(string template, float percentage, float duration, double gold)
    {
        if (template.Length == 0) return template;
        string p = percentage == 0 ? "" : (percentage * 100).ToString("0", CultureInfo.InvariantCulture);
        string d = duration == 0 ? "" : duration.ToString("0.#", CultureInfo.InvariantCulture);
        string g = gold == 0 ? "" : NumberFormatter.ToBigNumber(gold, "#.##");
        try
        {
            return string.Format(CultureInfo.InvariantCulture, template, p, d, g);
        }
        catch (FormatException)
        {
            return template; // a broken text in the tables shows as it stands
        }
    }

    /// <summary>
    /// Where a pet walks: the middle of the living units of its side, a quarter unit lower; with only one unit, one
    /// unit behind it (to the left for the player's side). False when no unit of its side lives.
    /// </summary>
    public static bool TryGetBestPosition(float sumX, float sumY, int count, bool lawful, out Vector3 target)
    {
        target = default;
        if (count == 0) return false;
        float x = sumX / count;
        if (count == 1) x += lawful ? -1 : 1;
        target = new Vector3(x, sumY / count - 0.25f, 0);
        return true;
    }
}
