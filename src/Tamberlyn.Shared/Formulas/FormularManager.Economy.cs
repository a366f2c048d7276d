namespace SharedData;

// Prices of levels and items, and the gold and point rewards.
public static partial class FormularManager
{
    // 1.3f, 1.6f and 1.1f widened to double: the prices are built on these exact values.
    private const double ItemPriceGrowth = 1.3f;
    private const double GradePriceGrowth = 1.6f;
    private const double InvestmentPriceGrowth = 1.1f;

    /// <summary>Gold price of a hero's next gold level.</summary>
    /// <remarks>Stays a double: near the top gold level the price is far beyond the 64-bit range.</remarks>
    public static double GetRequiredGoldToLevelUp(long currentGoldLevel) =>
        Math.Truncate(Math.Pow(1.03, currentGoldLevel) * 69);

    /// <summary>Character points for a hero's next grade (real level).</summary>
    public static long GetCharacterGradeUpPointPrice(long level) => level switch
    {
        0 => 230,
        1 => 530,
        2 => 1150,
        3 => 2233,
        4 => 5567,
        _ => CutToLong(Math.Pow(GradePriceGrowth, level) * 875),
    };

    /// <summary>Item points to raise an item of the given rarity from <paramref name="level"/>.</summary>
    public static int GetItemLevelUpPointPrice(long rank, long level) =>
        CutToInt((200 * rank + 200) * Math.Pow(ItemPriceGrowth, level));

    /// <summary>Item points to forge an item of the given rarity (the items screen always passes level 1).</summary>
    public static int GetItemForgePrice(long rank, long level) =>
        CutToInt((130 * rank + 130) * Math.Pow(ItemPriceGrowth, level));

    /// <summary>Spare copies needed to raise an item from <paramref name="level"/>.</summary>
    public static int GetItemRequiredCountToLevelUp(long rank, long level, bool isPet)
    {
        // Weapons and armour below legendary need more copies than the rest.
        bool low = rank < 4 && !isPet;
        return level switch
        {
            0 => 2,
            1 => low ? 4 : 3,
            2 => low ? 10 : 4,
            3 => low ? 20 : 7,
            4 => low ? 30 : 8,
            _ => (int)(low ? 10 * level - 20 : 3 * level - 6),
        };
    }

    /// <summary>Gem price of another guild raid attempt: the first two are free.</summary>
    public static int GetGuildRaidBossPrice(long trialCount) => trialCount < 2 ? 0 : (int)(40 * trialCount - 40);

    /// <summary>Price of the next skill or investment level by its price formula.</summary>
    /// <returns>long.MaxValue for an unknown formula, and wherever the price passes the 64-bit range: the level
    /// cannot be bought.</returns>
    public static long GetRequiredPrice(int requiredPriceType, float skillLevel)
    {
        if (requiredPriceType < 0 || requiredPriceType > 18) return long.MaxValue;
        float m = MathF.Max(1f, skillLevel);
        if (requiredPriceType <= 3)
        {
            // The growth bases are the floats nearest to 1.2, 1.3, 1.4 and 1.45, widened.
            double growth = requiredPriceType switch { 0 => 1.2f, 1 => 1.3f, 2 => 1.4f, _ => 1.45f };
            float scale = requiredPriceType switch { 0 => 130f, 1 => 170f, 2 => 230f, _ => 270f };
            return CutToLong(Math.Pow(growth, skillLevel) * (m * scale));
        }

        float investmentScale = requiredPriceType switch
        {
            4 => 17f,
            5 => 23f,
            6 => 25f,
            7 => 22f,
            8 => 29f,
            9 => 26f,
            10 => 15f,
            <= 14 => 23f,
            _ => 27f,
        };
        return CutToLong(2 * Math.Pow(InvestmentPriceGrowth, skillLevel) * (m * investmentScale));
    }

    /// <summary>Gold one monster pays at a stage; a boss pays ten times as much.</summary>
    public static double GetGoldPerMob(long currentStage, bool isBoss) =>
        Math.Truncate((isBoss ? 10 : 1) * (Math.Pow(1.01, currentStage) * 11));

    /// <summary>Gold of the advertisement gold offer; the gold pet's ultimate uses the pet form (a fifth).</summary>
    public static double GetAdGoldForTenStage(int currentStage, bool isPet) =>
        (isPet ? 1 : 5) * (10 * StageGoldSum(currentStage, 10));

    /// <summary>Gold of the gem-for-gold offer: 120 stages' worth.</summary>
    public static double GetGemGoldFor120Stage(int currentStage) => 10 * StageGoldSum(currentStage, 120);

    // Sum over the stages from `first` on of a mob's gold, twelve mobs a stage.
    private static double StageGoldSum(int first, int stageCount)
    {
        double sum = 0;
        for (int i = 0; i < stageCount; i++)
        {
            sum += Math.Truncate(Math.Pow(1.01, (double)first + i) * 11) * 12;
        }
        return sum;
    }

    /// <summary>Character points for returning to the first stage, computed in float.</summary>
    public static double GetReturnCharacterPoint(int currentStage)
    {
        float s = currentStage;
        return (s * 0.01f + s * (s * 0.04f)) * 0.5f + 270f;
    }

    public static long GetCharacterPointPerHurdledBoss(int currentStage)
    {
        double s = currentStage;
        return CutToLong((s * 0.025 + s * (s * 0.0006)) * 0.5) + 37;
    }

    public static long GetItemPointPerBoss(long currentStage)
    {
        int half = CutToInt(currentStage * 0.5f);
        // A stage below zero pays the base reward; this also keeps the divisor away from zero.
        if (half < 0) half = 0;
        return 500L * half / (half + 6000) + 13;
    }

    public static int GetNormalStageDropIndex(long stage) => (int)Math.Min(6, stage / 800);
}
