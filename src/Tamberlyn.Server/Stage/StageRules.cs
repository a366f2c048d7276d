using SharedData;

namespace Tamberlyn.Server.Stage;

/// <summary>What the stage report reads and changes of one account. The handler loads it and saves it back.</summary>
public sealed class StageAccount
{
    public required UserData User { get; init; }
    public required List<CharacterData> Heroes { get; init; }
    public required List<ItemInstance> Items { get; init; }
    public List<CharacterSkillLevel> SkillLevels { get; init; } = [];
    public RechargeTimes RechargeTimes { get; init; } = new();
    public List<Quest> Quests { get; init; } = [];
    public List<Achievement> Achievements { get; init; } = [];
    public Families.QuestPeriods QuestPeriods { get; init; } = new();
    public List<Investment> Investments { get; init; } = [];
    public PetGauge PetGauge { get; init; } = new();
    public List<Investment> GuildInvestments { get; init; } = [];

    /// <summary>The most item-point gain the account's own things give ("sti5" is cut to it).</summary>
    public double ItemPointGainBound { get; set; } = StageRules.MaxPointGainAmplifier;

    /// <summary>The most character-point gain the account's own things give ("sti6" is cut to it).</summary>
    public double CharacterPointGainBound { get; set; } = StageRules.MaxPointGainAmplifier;
}

/// <summary>
/// What the pet's gauge can have gathered: the kills the stage reports credited (within what each stage holds) and
/// the pet ultimates paid. A pet fills its gauge by kills, so its ultimates cannot come more often than that.
/// </summary>
public sealed class PetGauge
{
    public const string Kind = "PetGauge";

    public long Kills;
    public long Fired;

    /// <summary>
    /// Whether one more pet ultimate fits: one gauge full from before, plus one for each fill the credited kills and
    /// the current stage's kills (not reported yet) allow at the largest gain any pet has.
    /// </summary>
    public bool MayFire(long killsOfCurrentStage, double largestGain) =>
        Fired < 1 + (long)Math.Floor((Kills + killsOfCurrentStage) * largestGain + 1e-9);
}

/// <summary>What one report did, for the answer and the report log.</summary>
public sealed class StageOutcome
{
    /// <summary>The report named the stage the account is on; a stale report changes nothing.</summary>
    public bool StageMatched { get; set; }

    /// <summary>Why the claimed gold and gold levels were not taken, or null when they were.</summary>
    public string? ClaimRefused { get; set; }

    public int StageBefore { get; set; }
    public int StageAfter { get; set; }
    public double GoldAccepted { get; set; }
    public long ItemPointGained { get; set; }
    public long CharacterPointGained { get; set; }
    public List<CharacterData> NewHeroes { get; } = [];

    /// <summary>One entry per dropped item (an item dropped twice is listed twice, in its final state).</summary>
    public List<ItemInstance> NewItems { get; } = [];

    /// <summary>Instances this report created (the rest of <see cref="NewItems"/> were already owned).</summary>
    public List<ItemInstance> CreatedItems { get; } = [];

    /// <summary>The report counted toward quests or achievements (they are written back).</summary>
    public bool ProgressChanged { get; set; }

    /// <summary>The heroes' records changed (gold levels, a new hero, the first PvP party).</summary>
    public bool HeroesChanged { get; set; }

    /// <summary>Kills credited to the pet's gauge.</summary>
    public long KillsCredited { get; set; }

    /// <summary>The recharge times changed (the boosts' update request).</summary>
    public bool RechargeTimesChanged { get; set; }

    public bool AchievementCleared { get; set; }
    public bool NotifyDailyQuest { get; set; }
    public bool NotifyWeeklyQuest { get; set; }

    public bool PvPEnabled { get; set; }
    public bool BerserkEnabled { get; set; }
    public bool BonusBoxEnabled { get; set; }
    public bool ItemForgeEnabled { get; set; }
    public bool DungeonEnabled { get; set; }
    public bool GuildCreationEnabled { get; set; }
}

/// <summary>
/// How the server answers a stage report, computed with the shared formulas. The client decides the outcome of
/// the battle (won or lost); everything else it claims is checked against what the stage can pay:
/// <list type="bullet">
/// <item>a report must name the stage the account is on, and a win moves it on by exactly one;</item>
/// <item>the net gold (kill gold less gold-level spending) is at most what every monster of the stage could pay
/// with the largest gain the game allows, the gold levels claimed must have been paid for within that, and the
/// wallet never goes below zero; a claim that fails is dropped whole (gold and levels), the stage still counts;</item>
/// <item>item and character points are the server's own boss rewards, scaled by the party gain the client reports,
/// clamped to a sane range;</item>
/// <item>features open once, when their stage is cleared; heroes and items are granted by the server alone.</item>
/// </list>
/// </summary>
public static class StageRules
{
    public const int ItemForgeLimit = 49;
    public const int BonusBoxLimit = 119;
    public const int PvPLimit = 169;
    public const int BerserkLimit = 179;
    public const int DungeonLimit = 219;
    public const int GuildCreationStageLimit = 349;

    /// <summary>Stages whose first clear brings a hero, and the class it brings when that one is still locked.</summary>
    public static readonly (int Stage, ECharacterType Hero)[] HeroGrants =
    [
        (9, ECharacterType.Actor_So),
        (19, ECharacterType.Actor_Wa),
        (29, ECharacterType.Actor_Ar),
    ];

    /// <summary>The order in which a grant falls back to another locked hero when its own class is already owned.</summary>
    private static readonly ECharacterType[] GrantFallbackOrder =
        [ECharacterType.Actor_So, ECharacterType.Actor_Wa, ECharacterType.Actor_Ar, ECharacterType.Actor_Ra, ECharacterType.Actor_Ro];

    /// <summary>The largest 1 + gold gain any party reaches; the gold boost doubles on top.</summary>
    public const double MaxGoldGainFactor = 25;

    /// <summary>The largest share of gold prices that reductions take off.</summary>
    public const double MaxGoldExpenseReduce = 0.9;

    /// <summary>The largest item- or character-point gain amplifier a report may claim.</summary>
    public const double MaxPointGainAmplifier = 20;

    /// <summary>Boost seconds one report may use up.</summary>
    public const int MaxReportSeconds = 3600;

    public const int MaxPartySize = 4;

    /// <summary>The most kills a stage holds: three waves, a boss, the treasure box.</summary>
    public static int MaxStageKills(int stage, int partySize) =>
        3 * FormularManager.GetStageInfo(stage, partySize, true).MobCount + 1 + (IsBossStage(stage) ? 9 : 0);

    /// <summary>The most gold a stage's kills can pay: three waves, a boss, the treasure box.</summary>
    public static double MaxStageGold(int stage, int partySize)
        => FormularManager.GetGoldPerMob(stage, false) * MaxStageKills(stage, partySize) * MaxGoldGainFactor * 2;

    /// <summary>Every tenth stage ends with a boss (stage numbers from 0).</summary>
    public static bool IsBossStage(int stage) => stage >= 0 && (stage + 1) % 10 == 0;

    /// <summary>The hurdle of a climb: the next hundredth stage at or above the best stage reached.</summary>
    public static long HurdleFor(long maxStage) => maxStage / 100 * 100 + 99;

    /// <summary>
    /// Counts what a matched report did toward the account's quests and achievements: kills of normal monsters
    /// (at most what the stage's three waves hold), the boss of a won boss stage, the stage clear, the ultimates
    /// used (at most one a second per hero of the fight), and a clear that spent no gold.
    /// </summary>
    public static void CountProgress(StageAccount account, StageReport report, StageOutcome outcome, Families.FamilyTables tables, DateTime utcNow)
    {
        if (!outcome.StageMatched) return;
        var book = new Families.QuestBook(account.Quests, account.Achievements, account.QuestPeriods, tables, utcNow);
        bool claimableBefore = book.AnyAchievementClaimable();
        int stage = outcome.StageBefore;
        int partySize = Math.Clamp(account.Heroes.Count(h => h.IsUnlocked && h.ActiveType == 1), 1, MaxPartySize);
        int mobs = FormularManager.GetStageInfo(stage, partySize, true).MobCount;
        int normalKills = Math.Clamp(report.NormalMobCount, 0, 3 * mobs);
        int bossKills = report.HasWon && IsBossStage(stage) && report.BossMobCount > 0 ? 1 : 0;
        int ultimates = Math.Clamp(report.UltimateCount, 0, partySize * Math.Clamp(report.TimeTaken, 0, MaxReportSeconds));

        account.PetGauge.Kills += normalKills + bossKills;
        outcome.KillsCredited = normalKills + bossKills;
        book.Count(EQuestType.KillNormalDaily, EQuestType.KillNormalWeekly, normalKills);
        book.Count(EQuestType.KillBossDaily, EQuestType.KillBossWeekly, bossKills);
        book.CountAchievement(EAchievementType.KillBossAccum, bossKills);
        book.CountAchievement(EAchievementType.UseUltimate, ultimates);
        if (report.HasWon)
        {
            book.Count(EQuestType.ClearStageDaily, EQuestType.ClearStageWeekly);
            if (report.LevelUps.Count == 0 && outcome.ClaimRefused is null && report.GoldGain >= 0)
                book.CountAchievement(EAchievementType.DontNeedGold);
        }
        outcome.ProgressChanged = book.Changed;
        outcome.NotifyDailyQuest = book.NotifyDaily;
        outcome.NotifyWeeklyQuest = book.NotifyWeekly;
        outcome.AchievementCleared = !claimableBefore && book.AnyAchievementClaimable();
    }

    /// <summary>Applies <paramref name="report"/> to <paramref name="account"/> and says what changed.</summary>
    public static StageOutcome Apply(StageAccount account, StageReport report, IReadOnlyList<ItemBase> itemTable)
    {
        UserData user = account.User;
        var outcome = new StageOutcome { StageBefore = user.CurrentStage, StageAfter = user.CurrentStage };
        if (report.UserCurrentStage != user.CurrentStage) return outcome;
        outcome.StageMatched = true;

        int stage = user.CurrentStage;
        long maxBefore = user.MaxStage;
        ApplyGoldAndLevels(account, report, stage, outcome);
        UseBoostTime(user, report);

        if (report.HasWon)
        {
            PayBossRewards(account, report, stage, outcome);
            DropItems(account, stage, outcome, itemTable);
            GrantHero(account, stage, maxBefore, outcome);
            user.CurrentStage = stage + 1;
            OpenFeatures(account, stage, outcome);
        }

        user.MaxStage = Math.Max(user.MaxStage, user.CurrentStage);
        user.CurrentMaxStage = Math.Max(user.CurrentMaxStage, user.CurrentStage);
        user.HurdleStage = HurdleFor(user.MaxStage);
        outcome.StageAfter = user.CurrentStage;
        return outcome;
    }

    private static void ApplyGoldAndLevels(StageAccount account, StageReport report, int stage, StageOutcome outcome)
    {
        var granted = new List<(CharacterData Hero, long Level)>();
        double leastSpent = 0;
        foreach (GoldLevelClaim claim in report.LevelUps)
        {
            CharacterData? hero = account.Heroes.Find(h => h.Id == claim.HeroId);
            if (hero is null || !hero.IsUnlocked)
            {
                outcome.ClaimRefused = $"gold levels for a hero the account does not own ({claim.HeroId})";
                return;
            }
            if (claim.PrevLevel < 0 || claim.CurLevel < claim.PrevLevel || claim.CurLevel > FormularManager.PlayerGoldLevelMax)
            {
                outcome.ClaimRefused = $"gold levels out of range ({claim.PrevLevel} to {claim.CurLevel})";
                return;
            }
            // The server's record is the truth about what was held before; only levels above it are new.
            for (long level = hero.GoldLevel; level < claim.CurLevel; level++)
                leastSpent += FormularManager.GetRequiredGoldToLevelUp(level) * (1 - MaxGoldExpenseReduce);
            if (claim.CurLevel > hero.GoldLevel) granted.Add((hero, claim.CurLevel));
        }

        int partySize = Math.Clamp(account.Heroes.Count(h => h.IsUnlocked && h.ActiveType == 1), 1, MaxPartySize);
        double most = MaxStageGold(stage, partySize);
        if (report.GoldGain + leastSpent > most)
        {
            outcome.ClaimRefused = $"gold {report.GoldGain:R} with levels worth at least {leastSpent:R} is more than stage {stage} pays ({most:R})";
            return;
        }
        if (account.User.Gold + report.GoldGain < -0.5)
        {
            outcome.ClaimRefused = $"gold {report.GoldGain:R} spends more than the {account.User.Gold:R} held";
            return;
        }

        account.User.Gold = Math.Max(0, account.User.Gold + report.GoldGain);
        outcome.GoldAccepted = report.GoldGain;
        foreach ((CharacterData hero, long level) in granted) hero.GoldLevel = level;
        if (granted.Count > 0) outcome.HeroesChanged = true;
    }

    private static void UseBoostTime(UserData user, StageReport report)
    {
        int speed = Math.Clamp(report.GameSpeedTimeTaken, 0, MaxReportSeconds);
        int auto = Math.Clamp(report.AutoLevelUpTimeTaken, 0, MaxReportSeconds);
        // The faster boost is used first.
        int fromTriple = (int)Math.Min(speed, Math.Max(0, user.TripleSpeedTimeLeft));
        user.TripleSpeedTimeLeft -= fromTriple;
        if (speed > fromTriple) user.DoubleSpeedTimeLeft = Math.Max(0, user.DoubleSpeedTimeLeft - (speed - fromTriple));
        if (auto > 0) user.AutoLevelUpTimeLeft = Math.Max(0, user.AutoLevelUpTimeLeft - auto);
    }

    private static void PayBossRewards(StageAccount account, StageReport report, int stage, StageOutcome outcome)
    {
        UserData user = account.User;
        if (!IsBossStage(stage)) return;
        double itemGain = 1 + Math.Clamp(report.ItemPointGain, 0, Math.Min(MaxPointGainAmplifier, account.ItemPointGainBound));
        outcome.ItemPointGained = (long)Math.Truncate(FormularManager.GetItemPointPerBoss(stage) * itemGain);
        user.ItemPoint += outcome.ItemPointGained;
        if (!FormularManager.IsHundredStage(stage)) return;
        double charGain = 1 + Math.Clamp(report.CharacterPointGain, 0, Math.Min(MaxPointGainAmplifier, account.CharacterPointGainBound));
        outcome.CharacterPointGained = (long)Math.Truncate(FormularManager.GetCharacterPointPerHurdledBoss(stage) * charGain);
        user.CharacterPoint += outcome.CharacterPointGained;
    }

    /// <summary>
    /// A boss leaves one weapon or armour of a hero the player owns, a hundredth-stage boss three. The draw depends
    /// on the stage and the number of returns only, so a run is the same every time it is played.
    /// </summary>
    private static void DropItems(StageAccount account, int stage, StageOutcome outcome, IReadOnlyList<ItemBase> itemTable)
    {
        if (!IsBossStage(stage)) return;
        int count = FormularManager.IsHundredStage(stage) ? 3 : 1;
        int topRarity = FormularManager.GetNormalStageDropIndex(stage) + 1;
        var candidates = new List<ItemBase>();
        foreach (ItemBase row in itemTable)
        {
            if (row.IsDefault || row.Rarity > topRarity) continue;
            if (row.ItemType != (long)EItemType.Weapon && row.ItemType != (long)EItemType.Armor) continue;
            if (!account.Heroes.Exists(h => h.IsUnlocked && h.CharacterType == row.CharacterType)) continue;
            candidates.Add(row);
        }
        if (candidates.Count == 0) return;

        var draw = new Random(unchecked(stage * 7919 + (int)account.User.ReturnCount * 104729));
        for (int n = 0; n < count; n++)
        {
            ItemBase row = candidates[draw.Next(candidates.Count)];
            ItemInstance? owned = account.Items.Find(i => i.ItemId == row.ItemId && i.ItemType == row.ItemType);
            if (owned is null)
            {
                owned = new ItemInstance
                {
                    Id = $"{account.User.UserId}:item:{row.ItemType}:{row.ItemId}",
                    ItemId = row.ItemId,
                    ItemType = row.ItemType,
                    CharacterType = row.CharacterType,
                    IsUnlocked = true,
                };
                account.Items.Add(owned);
                outcome.CreatedItems.Add(owned);
            }
            else
            {
                owned.RemainingUses++;
            }
            outcome.NewItems.Add(owned);
        }
        // Every entry shows the item as it ends up.
        for (int n = 0; n < outcome.NewItems.Count; n++) outcome.NewItems[n] = Copy(outcome.NewItems[n]);
    }

    private static void GrantHero(StageAccount account, int stage, long maxBefore, StageOutcome outcome)
    {
        // Only the first clear of the stage brings its hero; replays after a return bring nothing.
        if (stage < maxBefore) return;
        foreach ((int grantStage, ECharacterType type) in HeroGrants)
        {
            if (grantStage != stage) continue;
            CharacterData? hero = FindLocked(account, type);
            if (hero is null)
                foreach (ECharacterType fallback in GrantFallbackOrder)
                    if ((hero = FindLocked(account, fallback)) is not null) break;
            if (hero is null) return;

            hero.IsUnlocked = true;
            outcome.HeroesChanged = true;
            long slot = FreeSlot(account);
            if (slot > 0)
            {
                hero.ActiveType = 1;
                hero.SlotIndex = slot;
            }
            outcome.NewHeroes.Add(hero);
        }
    }

    private static CharacterData? FindLocked(StageAccount account, ECharacterType type) =>
        account.Heroes.Find(h => h.CharacterType == (long)type && !h.IsUnlocked);

    private static long FreeSlot(StageAccount account)
    {
        for (long slot = 1; slot <= MaxPartySize; slot++)
            if (!account.Heroes.Exists(h => h.IsUnlocked && h.ActiveType == 1 && h.SlotIndex == slot))
                return slot;
        return 0;
    }

    private static void OpenFeatures(StageAccount account, int clearedStage, StageOutcome outcome) =>
        OpenFeatures(account.User, account.Heroes, clearedStage, outcome);

    /// <summary>Opens the features whose stage <paramref name="clearedStage"/> reaches (the operator's stage setting uses it too).</summary>
    public static void OpenFeatures(UserData user, List<CharacterData> heroes, int clearedStage, StageOutcome outcome)
    {
        if (!user.ItemForgeEnabled && clearedStage >= ItemForgeLimit) outcome.ItemForgeEnabled = user.ItemForgeEnabled = true;
        if (!user.BonusBoxEnabled && clearedStage >= BonusBoxLimit) outcome.BonusBoxEnabled = user.BonusBoxEnabled = true;
        if (!user.PvPEnabled && clearedStage >= PvPLimit)
        {
            outcome.PvPEnabled = user.PvPEnabled = true;
            outcome.HeroesChanged = true;
            // The battle party becomes the first player-versus-player party.
            foreach (CharacterData hero in heroes)
                if (hero.IsUnlocked && hero.ActiveType == 1) hero.PvPActiveType = 1;
        }
        if (!user.BerserkEnabled && clearedStage >= BerserkLimit) outcome.BerserkEnabled = user.BerserkEnabled = true;
        if (!user.DungeonEnabled && clearedStage >= DungeonLimit) outcome.DungeonEnabled = user.DungeonEnabled = true;
        if (!user.GuildCreationEnabled && user.GuildName.Length == 0 && clearedStage >= GuildCreationStageLimit)
            outcome.GuildCreationEnabled = user.GuildCreationEnabled = true;
    }

    private static ItemInstance Copy(ItemInstance item) => new()
    {
        Id = item.Id,
        ItemId = item.ItemId,
        ItemType = item.ItemType,
        Proficiency = item.Proficiency,
        CharacterType = item.CharacterType,
        Level = item.Level,
        IsUnlocked = item.IsUnlocked,
        IsEquipped = item.IsEquipped,
        RemainingUses = item.RemainingUses,
    };
}
