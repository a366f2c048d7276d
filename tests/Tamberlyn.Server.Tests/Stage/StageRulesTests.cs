/*
 * Checks how StageRules.Apply settles a stage report against an account: stage progress, gold,
 * gold levels, new heroes, opened features and boss rewards. The tests of Apply build an account
 * with NewAccount and a report with Report, pass both in with the shared Items table, then check
 * the returned StageOutcome and the account, which Apply changes in place. A report counts only if
 * its stage equals the account's CurrentStage, so a test that applies several reports to one
 * account has to follow or reset that stage. The last two tests cover HurdleFor and the reading of
 * a report from JSON.
 */
using System.Text.Json;
using SharedData;
using Tamberlyn.Server.Stage;

namespace Tamberlyn.Server.Tests.Stage;

public class StageRulesTests
{
    /// <summary>
    /// Heroes 0 and 1 are unlocked and active in slots 1 and 2; heroes 2 to 4 are locked with slot
    /// 0. The tests lean on this split: moving it changes the next free slot (3), the items that
    /// may drop and the claims that must be refused. Each hero's id ends in its index in the list.
    /// </summary>
    internal static StageAccount NewAccount(int stage = 0, double gold = 500)
    {
        var heroes = new List<CharacterData>();
        for (int type = 0; type < 5; type++)
            heroes.Add(new CharacterData
            {
                Id = $"hero-{type}",
                CharacterType = type,
                IsUnlocked = type < 2,
                ActiveType = type < 2 ? 1 : 0,
                SlotIndex = type < 2 ? type + 1 : 0,
            });
        // The three stage counters start equal. The single skill row belongs to type 2, which is
        // locked at the start.
        return new StageAccount
        {
            User = new UserData { UserId = "u1", CurrentStage = stage, MaxStage = stage, CurrentMaxStage = stage, Gold = gold },
            Heroes = heroes,
            Items = [],
            SkillLevels = [new CharacterSkillLevel { Id = "s-2", CharacterType = 2, SkillId = 9 }],
        };
    }

    /// <summary>
    /// With heroes 0 and 1 owned, the boss test accepts only items 1, 2 and 300 as drops. Item 0 is
    /// a default item, and item 200000 has a character type that no hero of NewAccount has.
    /// </summary>
    internal static readonly ItemBase[] Items =
    [
        new() { ItemId = 0, CharacterType = 0, ItemType = 0, IsDefault = true },
        new() { ItemId = 1, CharacterType = 0, ItemType = 0, Rarity = 0 },
        new() { ItemId = 2, CharacterType = 1, ItemType = 0, Rarity = 1 },
        new() { ItemId = 300, CharacterType = 1, ItemType = 1, Rarity = 1 },
        new() { ItemId = 3, CharacterType = 3, ItemType = 0, Rarity = 0 }, // a locked hero's weapon never drops
        new() { ItemId = 200000, CharacterType = 200000, ItemType = 2, Rarity = 0 },
    ];

    /// <summary>
    /// GoldGain is a net figure, gold earned less gold spent on the claimed levels, so it may be
    /// negative.
    /// </summary>
    internal static StageReport Report(int stage, bool won = true, double gold = 0, params GoldLevelClaim[] levels) => new()
    {
        HasWon = won,
        UserCurrentStage = stage,
        GoldGain = gold,
        LevelUps = levels,
    };

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_report_moves_the_stage_on_by_one_only_when_won(bool won, int after)
    {
        StageAccount account = NewAccount();
        StageOutcome outcome = StageRules.Apply(account, Report(0, won, gold: 100), Items);

        Assert.True(outcome.StageMatched);
        Assert.Equal(after, account.User.CurrentStage);
        Assert.Equal(after, account.User.MaxStage);
        // Gold is paid for a lost run too: 500 + 100 = 600 in both cases.
        Assert.Equal(600, account.User.Gold);
    }

    [Fact]
    public void A_report_for_another_stage_changes_nothing()
    {
        StageAccount account = NewAccount(stage: 5);
        // The account stands at stage 5, so a won report for stage 4 must lose its 100 gold and
        // its claim of levels 0 to 3 as well as the win.
        StageOutcome outcome = StageRules.Apply(account, Report(4, gold: 100, levels: new GoldLevelClaim("hero-0", 0, 3)), Items);

        Assert.False(outcome.StageMatched);
        Assert.Equal(5, account.User.CurrentStage);
        Assert.Equal(500, account.User.Gold);
        Assert.Equal(0, account.Heroes[0].GoldLevel);
    }

    [Fact]
    public void Gold_levels_are_taken_from_the_report_and_paid_from_its_gold()
    {
        StageAccount account = NewAccount(gold: 1000);
        double price = FormularManager.GetRequiredGoldToLevelUp(0) + FormularManager.GetRequiredGoldToLevelUp(1);
        // A claim holds the hero's id, the level it started from and the level it reached, so
        // hero-0 climbs two levels in one claim. The net gold goes into the wallet as it stands,
        // which leaves 1000 + 120 - price.
        StageOutcome outcome = StageRules.Apply(account,
            Report(0, gold: 120 - price, levels: [new GoldLevelClaim("hero-0", 0, 2), new GoldLevelClaim("hero-1", 0, 1)]), Items);

        Assert.Null(outcome.ClaimRefused);
        Assert.Equal(2, account.Heroes[0].GoldLevel);
        Assert.Equal(1, account.Heroes[1].GoldLevel);
        Assert.Equal(1000 + 120 - price, account.User.Gold);
    }

    // Every way a claim can ask for more than the stage pays; each drops gold and levels but keeps the stage.
    public static TheoryData<string, double, GoldLevelClaim[]> Refusals => new()
    {
        { "more gold than every monster of the stage pays", 1e9, [] },
        { "spending more than the wallet holds", -600, [] },
        { "levels nobody paid for", 0, [new GoldLevelClaim("hero-0", 0, 300)] },
        { "levels of a locked hero", -50, [new GoldLevelClaim("hero-3", 0, 1)] },
        { "levels of a stranger", -50, [new GoldLevelClaim("someone-else", 0, 1)] },
        { "levels going down", 0, [new GoldLevelClaim("hero-0", 3, 1)] },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_claim_beyond_what_the_stage_pays_is_dropped_whole(string why, double gold, GoldLevelClaim[] levels)
    {
        // A wallet of 500 cannot cover a net -600, but it could cover -50, so the cases with -50
        // have to be refused for the hero they name.
        StageAccount account = NewAccount(gold: 500);
        StageOutcome outcome = StageRules.Apply(account, Report(0, gold: gold, levels: levels), Items);

        Assert.True(outcome.ClaimRefused is not null, why);
        Assert.Equal(500, account.User.Gold);
        Assert.All(account.Heroes, h => Assert.Equal(0, h.GoldLevel));
        // The report is still a win for the right stage, so 0 becomes 1 although its claim is
        // refused.
        Assert.Equal(1, account.User.CurrentStage);
    }

    [Fact]
    public void The_first_clear_of_stage_nine_brings_the_sorceress_into_the_next_free_slot_once()
    {
        StageAccount account = NewAccount(stage: 9);
        StageOutcome first = StageRules.Apply(account, Report(9), Items);

        CharacterData sorceress = Assert.Single(first.NewHeroes);
        Assert.Equal((long)ECharacterType.Actor_So, sorceress.CharacterType);
        Assert.True(sorceress.IsUnlocked);
        Assert.Equal(1, sorceress.ActiveType);
        // Slots 1 and 2 are taken by heroes 0 and 1.
        Assert.Equal(3, sorceress.SlotIndex);
        string answer = StageReportHandler.Answer(account, first).ToString();
        Assert.Contains("NewCharacterSkillLevels", answer);

        // A replay of the same stage (after a return to the first stage) brings nobody.
        account.User.CurrentStage = 9;
        // The first clear moved the account on to stage 10. Without setting it back to 9 the
        // report would not match, and the empty list would prove nothing about repeated grants.
        Assert.Empty(StageRules.Apply(account, Report(9), Items).NewHeroes);
    }

    [Fact]
    public void A_grant_whose_class_is_owned_brings_the_next_locked_hero()
    {
        // This account starts at stage 19 without ever having had the grant of stage nine, so the
        // hero of that earlier grant is still locked and comes first.
        StageAccount account = NewAccount(stage: 19);
        Assert.Equal((long)ECharacterType.Actor_So, Assert.Single(StageRules.Apply(account, Report(19), Items).NewHeroes).CharacterType);
    }

    [Fact]
    public void Each_feature_opens_once_when_its_stage_is_cleared()
    {
        // One account walks through three wins: clearing 48 opens nothing, clearing 49 opens the
        // forge, and clearing 50 must not report it a second time.
        StageAccount account = NewAccount(stage: 48);
        Assert.False(StageRules.Apply(account, Report(48), Items).ItemForgeEnabled);
        Assert.True(StageRules.Apply(account, Report(49), Items).ItemForgeEnabled);
        Assert.True(account.User.ItemForgeEnabled);
        Assert.False(StageRules.Apply(account, Report(50), Items).ItemForgeEnabled);

        // Jumping ahead from 51 leaves out the stages between, which is what makes the bonus box
        // overdue here.
        account.User.CurrentStage = 169;
        StageOutcome pvp = StageRules.Apply(account, Report(169), Items);
        Assert.True(pvp.PvPEnabled);
        Assert.True(pvp.BonusBoxEnabled); // its stage was skipped over, so it opens with the next clear
        Assert.Equal(1, account.Heroes[0].PvPActiveType);

        account.User.CurrentStage = 349;
        account.User.GuildName = "Ravens";
        // The account already has a guild name, so clearing stage 349 does not report guild
        // creation as opened.
        Assert.False(StageRules.Apply(account, Report(349), Items).GuildCreationEnabled);
    }

    [Fact]
    public void Bosses_pay_points_and_drop_items_of_owned_heroes_the_same_way_every_run()
    {
        StageAccount tenth = NewAccount(stage: 9);
        StageOutcome outcome = StageRules.Apply(tenth, Report(9), Items);
        Assert.Single(outcome.NewItems);
        Assert.Equal(FormularManager.GetItemPointPerBoss(9), outcome.ItemPointGained);
        Assert.Equal(0, outcome.CharacterPointGained);

        StageAccount hundredth = NewAccount(stage: 99);
        StageOutcome hurdle = StageRules.Apply(hundredth, Report(99), Items);
        // Stage 99 gives three items where stage 9 gives one. If two of the three are the same
        // item, both entries must show one spare copy.
        Assert.Equal(3, hurdle.NewItems.Count);
        Assert.All(hurdle.NewItems, i => Assert.Contains(i.ItemId, new long[] { 1, 2, 300 }));
        Assert.Equal(FormularManager.GetCharacterPointPerHurdledBoss(99), hurdle.CharacterPointGained);
        // Copies of one item are one instance with spare copies; every entry shows its final state.
        foreach (IGrouping<long, ItemInstance> same in hurdle.NewItems.GroupBy(i => i.ItemId))
            Assert.All(same, i => Assert.Equal(same.Count() - 1, i.RemainingUses));

        // A fresh account at the same stage has to get the same ids in the same order, so the draw
        // must not depend on anything that differs between runs.
        StageOutcome again = StageRules.Apply(NewAccount(stage: 99), Report(99), Items);
        Assert.Equal(hurdle.NewItems.Select(i => i.ItemId), again.NewItems.Select(i => i.ItemId));

        // Stage 8 drops nothing when won, and stage 9 drops nothing when lost.
        Assert.Empty(StageRules.Apply(NewAccount(stage: 8), Report(8), Items).NewItems);
        Assert.Empty(StageRules.Apply(NewAccount(stage: 9), Report(9, won: false), Items).NewItems);
    }

    /// <summary>
    /// The hurdle is the first stage number ending in 99 that is not below maxStage, so 99 is its
    /// own hurdle and 100 already looks to 199.
    /// </summary>
    [Theory]
    [InlineData(0, 99)]
    [InlineData(99, 99)]
    [InlineData(100, 199)]
    public void The_hurdle_is_the_next_hundredth_stage(long maxStage, long hurdle) =>
        Assert.Equal(hurdle, StageRules.HurdleFor(maxStage));

    [Fact]
    public void Every_gold_level_entry_is_read_and_numbers_may_come_as_text()
    {
        var body = new Dictionary<string, object>
        {
            ["UserId"] = "u1", ["HasWon"] = "True", ["UserCurrentStage"] = "12", ["sti1"] = "20", ["sti2"] = "0",
            ["sti3"] = "1", ["sti4"] = "1.5E+3", ["sti5"] = "0.25", ["sti6"] = "0", ["sti7"] = "40", ["sti9"] = "0", ["sti8"] = "40",
        };
        for (int n = 0; n < 5; n++)
        {
            // Each claim is spread over three keys sharing a number: hero id, level before and
            // level after. For n = 4 that is hero-4, 4 and 6, sent here as JSON numbers while the
            // other fields are text.
            body["ic" + n] = "hero-" + n;
            body["dp" + n] = n;
            body["ac" + n] = n + 2;
        }
        using JsonDocument document = JsonDocument.Parse(JsonSerializer.Serialize(body));
        Assert.True(StageReport.TryRead(document.RootElement, out StageReport report, out _));
        Assert.Equal(1500, report.GoldGain);
        Assert.Equal(5, report.LevelUps.Count);
        Assert.Equal(new GoldLevelClaim("hero-4", 4, 6), report.LevelUps[4]);

        body["sti4"] = "lots";
        using JsonDocument bad = JsonDocument.Parse(JsonSerializer.Serialize(body));
        // The error is the name of the field that could not be read, and one bad field refuses the
        // whole report.
        Assert.False(StageReport.TryRead(bad.RootElement, out _, out string error));
        Assert.Equal("sti4", error);
    }
}
