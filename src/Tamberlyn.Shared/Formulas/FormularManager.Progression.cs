namespace SharedData;

// Achievement targets and rewards, guild levels, PvP tiers and the daily-dungeon clear packing.
public static partial class FormularManager
{
    private const int GuildTopLevel = 29;

    /// <summary>Reward of an achievement at its current level.</summary>
    public static long GetRewardMinCount(long achievementType, long rewardMinCount, long currentLevel)
    {
        if (achievementType < 0 || achievementType > 18) return 0;
        if (achievementType == 16) return rewardMinCount + currentLevel;
        return CutToLong(rewardMinCount * (currentLevel * 0.25f + 1f));
    }

    /// <summary>Target count of an achievement at its current level.</summary>
    public static long GetAchievementMaxCount(long achievementType, long minStartCount, long currentLevel)
    {
        long m = minStartCount;
        long level = currentLevel;
        switch (achievementType)
        {
            case 0 or 5 or 7 or 8:
                return m * (level + 1) + level;
            case 1 or 2 or 3 or 4 or 18:
                // The heroes' real levels stop at 30.
                return CutToLong(MathF.Min(30f, m * (level + 1)));
            case 6 or 17:
                return CutToLong(m * (level + 1) * Math.Pow(InvestmentPriceGrowth, level));
            case 9 or 10 or 12 or 13 or 15:
                return m * (level + 1);
            case 11:
                return m + 50 * level + 50;
            case 14:
                // Level 1's target is 0: the badge of this achievement is always on at level 1.
                return level < 1 ? m : 2 * m * (level - 1);
            case 16:
                return level switch
                {
                    <= 0 => 3,
                    1 => 5,
                    2 => 10,
                    _ => 15 * level - 20,
                };
            default:
                return 0;
        }
    }

    // Extra experience of a few guild levels.
    internal static int diff(int level) => level switch
    {
        < 2 => 0,
        5 => 1,
        10 => 3,
        15 => 6,
        < 20 => 0,
        _ => 5 * level - 50,
    };

    // Discount on the experience of levels 28 to 59. Levels 11 to 27 were meant to get 1 - (l - 10) / 100,
    // but that is taken in integer division and comes out as 1, which is the balance players know.
    internal static double rf(int level) => level >= 28 && level <= 59 ? 0.82 : 1;

    /// <summary>Guild experience needed to go from <paramref name="level"/> - 1 to <paramref name="level"/>.</summary>
    /// <remarks>The product is taken in int, as the balance was written; it overflows only from about level 5700.</remarks>
    internal static int calculateExp(int level)
    {
        int product = unchecked((diff(level) + 8 * level) * (5 * level + 45));
        return (int)Math.Truncate(rf(level) * product);
    }

    /// <summary>Guild level reached with <paramref name="exp"/>: at most 29.</summary>
    /// <param name="left">Experience past the levels counted.</param>
    /// <param name="expToNextLevel">Experience the next level needs.</param>
    /// <remarks>
    /// An exp exactly equal to a level's need does not reach it. Past the top level the levels keep being
    /// counted (so <paramref name="left"/> and <paramref name="expToNextLevel"/> belong to the higher level),
    /// until a level's need no longer fits the int arithmetic of <see cref="calculateExp"/>: counting stops
    /// there (leaving the last valid need), instead of subtracting a negative need for ever.
    /// </remarks>
    public static int GetGuildLevel(long exp, out long left, out long expToNextLevel)
    {
        int level = 0;
        long remaining = exp;
        long need = calculateExp(1);
        while (need < remaining)
        {
            remaining -= need;
            level++;
            long next = calculateExp(level + 1);
            if (next <= 0) break; // past the int range: no higher level can be reached
            need = next;
        }
        left = remaining;
        expToNextLevel = need;
        return Math.Min(GuildTopLevel, level);
    }

    public static int GetGuildMaxMemberCount(int level) => Math.Min(30, 3 * level + 10);

    /// <summary>PvP tier 0 to 10 by rank score (upper bounds inclusive).</summary>
    public static int GetPvPTierByScore(int rankScore) => rankScore switch
    {
        <= 1200 => 0,
        <= 1400 => 1,
        <= 1600 => 2,
        <= 1750 => 3,
        <= 1950 => 4,
        <= 2200 => 5,
        <= 2400 => 6,
        <= 2600 => 7,
        <= 2800 => 8,
        <= 3000 => 9,
        _ => 10,
    };

    /// <summary>PvP tier 0 to 10 by ranking position (1 is the top).</summary>
    public static int GetTierByPosition(int myPosition) => myPosition switch
    {
        <= 0 => 0,
        1 => 10,
        <= 10 => 9,
        <= 50 => 8,
        <= 100 => 7,
        <= 500 => 6,
        <= 1000 => 5,
        <= 3000 => 4,
        <= 5000 => 3,
        <= 10000 => 2,
        <= 29999 => 1,
        _ => 0,
    };

    /// <summary>Score after the season's reduction: down to the lower bound of the tier above 1950.</summary>
    public static int GetDiminshedScore(int rankScore) => rankScore switch
    {
        <= 1950 => rankScore,
        <= 2200 => 1950,
        <= 2400 => 2200,
        <= 2600 => 2400,
        <= 2800 => 2600,
        <= 3000 => 2800,
        _ => 3000,
    };

    public static int GetResetScore(int rankScore) => rankScore;

    // The clear status keeps one decimal digit pair per weekday, Sunday at 100^0: the difficulty reached in
    // its tens and the sub-stage in its units.
    private static long DayPlace(DayOfWeek day) => CutToLong(Math.Pow(100, (int)day));

    // The weekday arrives in server answers; anything but Sunday to Saturday has no pair.
    private static bool IsWeekday(DayOfWeek day) => day is >= DayOfWeek.Sunday and <= DayOfWeek.Saturday;

    /// <summary>The difficulty and sub-stage reached on a weekday; 0 and 0 for a value that is not a weekday.</summary>
    public static void GetDungeonClear(long clear, DayOfWeek dayOfWeek, out int difficulty, out int subDifficulty)
    {
        if (!IsWeekday(dayOfWeek))
        {
            difficulty = 0;
            subDifficulty = 0;
            return;
        }
        long pair = clear / DayPlace(dayOfWeek) % 100;
        difficulty = (int)(pair / 10);
        subDifficulty = (int)(pair % 10);
    }

    /// <summary>The clear status after clearing one sub-stage; it only ever moves forward. A value that is not a
    /// weekday leaves it unchanged.</summary>
    public static long SetDungeonClear(long clear, DayOfWeek dayOfWeek, int difficulty, int subDifficulty)
    {
        if (!IsWeekday(dayOfWeek)) return clear;
        long newPair;
        if (subDifficulty == 6)
        {
            // The last sub-stage moves on to the next difficulty's first, except after the last difficulty.
            if (difficulty > 3) return clear;
            newPair = difficulty * 10 + 10;
        }
        else
        {
            newPair = difficulty * 10 + subDifficulty + 1;
        }

        long place = DayPlace(dayOfWeek);
        long oldPair = clear / place % 100;
        return newPair > oldPair ? clear + (newPair - oldPair) * place : clear;
    }

    /// <summary>Stage level of the monsters of a daily-dungeon sub-stage.</summary>
    public static int GetDailyDungeonStageLevel(int difficulty, int subDifficulty) => difficulty switch
    {
        0 => 50 + 14 * subDifficulty,
        1 => 120 + 47 * subDifficulty,
        2 => 400 + 64 * subDifficulty,
        3 => 800 + 50 * subDifficulty,
        4 => 1100 + 71 * subDifficulty,
        _ => 0,
    };

    /// <summary>True on stages 99, 199, 299, ...: the ones with a hurdle boss.</summary>
    public static bool IsHundredStage(int currentStage) => currentStage >= 1 && (currentStage + 1) % 100 == 0;
}
