namespace SharedData;

// Sizes of a pet's ultimate, by pet family.
public static partial class FormularManager
{
    /// <summary>What a pet's ultimate does at its rarity: a heal or damage-buff percentage, a buff or stun
    /// duration, or an amount of gold. Values the pet family has no use for are 0.</summary>
    public static void GetPetUltimateGauge(long rarity, ECharacterType characterType, int currentStage,
        out float percentage, out float duration, out double gold)
    {
        percentage = 0;
        duration = 0;
        gold = 0;
        float r = rarity;
        switch (characterType)
        {
            case >= ECharacterType.FlyPig_Orange and <= ECharacterType.FlyPig_White:
                percentage = 0.15f * r; // heals by this share of the maximum hit points
                break;
            case >= ECharacterType.Pig_Orange and <= ECharacterType.Pig_White:
                gold = GetAdGoldForTenStage(currentStage, true) * rarity;
                break;
            case >= ECharacterType.PetitMushroom_Green and <= ECharacterType.PetitMushroom_White:
            case >= ECharacterType.CuteDog_Dark and <= ECharacterType.CuteDog_YellowMix:
                percentage = 0.8f * r; // damage buff
                duration = 15;
                break;
            case >= ECharacterType.BabyDragon_Blue and <= ECharacterType.BabyDragon_Yellow:
                duration = r + 1.5f; // stun
                break;
        }
    }
}
