namespace Tamberlyn.Game.Battle;

/// <summary>What a monster's death pays in a normal stage.</summary>
public static class KillReward
{
    /// <summary>Elite and boss monsters pay ten times an ordinary one (a treasure box counts as ordinary).</summary>
    public const double BossFactor = 10;

    /// <summary>
    /// Gold for a kill at <paramref name="currentStage"/> (counted from 0): cut(1.01^s × 11 × f), then scaled by the
    /// party's gold gain (1 + gain formed in single precision) and doubled while the gold boost runs, and cut again.
    /// </summary>
    public static double GetKillGold(int currentStage, bool isEliteOrBoss, float partyGoldGain, bool goldBoostActive)
    {
        double f = isEliteOrBoss ? BossFactor : 1;
        double baseGold = Math.Truncate(Math.Pow(1.01, currentStage) * 11 * f);
        float gain = 1f + partyGoldGain;
        double boost = goldBoostActive ? 2 : 1;
        return Math.Truncate(baseGold * gain * boost);
    }

    /// <summary>
    /// An elite or boss falling on a hundredth stage (stage 99, 199 ...) the player reaches for the first time
    /// leaves a treasure box.
    /// </summary>
    public static bool DropsTreasureBox(int currentStage, int currentMaxStage, bool isEliteOrBoss) =>
        isEliteOrBoss && currentStage >= 1 && (currentStage + 1) % 100 == 0 && currentStage >= currentMaxStage;
}
