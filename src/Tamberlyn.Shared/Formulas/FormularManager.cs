namespace SharedData;

/// <summary>
/// The game's balance formulas, shared by the client and the local server so both compute the same numbers.
/// Split by family: economy (prices and rewards), progression (achievements, guild, PvP, dungeons), stages,
/// item stats and combat.
/// </summary>
/// <remarks>
/// Arithmetic types are part of the balance: where a formula works in float, in double or in integers is kept
/// exactly, and the float constants are written as float literals on purpose (1.3f widened to double is
/// 1.2999999523162842, and that is what the item prices are made of). "Cut" means truncation toward zero.
/// </remarks>
public static partial class FormularManager
{
    public const float NoviceStage = 100;
    public const long GameSpeedGemPrice = 110;
    public const long PvPTicketPrice = 100;
    public const long DungeonTicketPrice = 550;
    public const long WorldRaidTicketPrice = 550;
    public const int DungeonKeyRechargeTimeInHours = 2;
    public const int DungeonKeyMax = 6;
    public const int PvPPointRechargeTimeInMinutes = 30;
    public const int PvPPointRechargeMax = 10;
    public const int WorldRaidKeyRechargeTimeInHours = 2;
    public const int WorldRaidKeyMax = 10;
    public const int PvPRewardParticipationCountMax = 10;

    /// <summary>The last item level.</summary>
    public const int ItemMaxLevel = 20;

    public const float OriginalImpossibleStage = 3000;
    public const float ImpossibleStage = 6000;
    public const float ImpossibleStageRatio = 0.5f;
    public const float PossibleStage = 5400;
    public const float PlayerGoldLevelMax = 2160;
    public const float PlayerRealLevelMax = 30;

    /// <summary>Cuts toward zero; past the 64-bit range the result saturates (NaN gives 0).</summary>
    internal static long CutToLong(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= 9223372036854775808.0) return long.MaxValue;
        if (value <= -9223372036854775808.0) return long.MinValue;
        return (long)Math.Truncate(value);
    }

    /// <summary>Cuts toward zero; past the 32-bit range the result saturates (NaN gives 0).</summary>
    internal static int CutToInt(double value)
    {
        if (double.IsNaN(value)) return 0;
        if (value >= 2147483648.0) return int.MaxValue;
        if (value <= -2147483649.0) return int.MinValue;
        return (int)Math.Truncate(value);
    }
}
