/*
 * Checks the investment rows against the formulas and content tables, and the research and monthly
 * popups for how they open and close. Tests put investment records into the fixture's database,
 * show the rows, and compare texts and buttons with values worked out through FormularManager. A
 * purchase is followed in two stages: the click changes gems and buttons at once, and the answer
 * then raises the level. Levels are stored from zero but shown from one.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

/// <summary>The investment rows, and the research and monthly reward placeholders.</summary>
public sealed class InvestmentTests : IDisposable
{
    private readonly EconomyFixture _f = new();

    public void Dispose() => _f.Dispose();

    private InvestmentManager Investments => GameEngine.Current.Services.GetOrNull<InvestmentManager>()!;

    /// <summary>
    /// The id is built from the kind's number, which is why the purchase message is expected to
    /// name inv-0 for GoldGain.
    /// </summary>
    private static Investment I(EInvestmentType type, long level) =>
        new() { Id = "inv-" + (int)type, InvestmentId = (long)type, Level = level };

    /// <summary>
    /// Rows are indexed by the number of the kind, so their order has to follow EInvestmentType.
    /// </summary>
    private InvestmentBar Row(EInvestmentType type) => Investments.Rows[(int)type];

    /// <summary>
    /// Takes the stored level, so level 0 gives the price of the step from Lv.1 to Lv.2.
    /// </summary>
    private long Price(EInvestmentType type, long level) =>
        FormularManager.GetRequiredPrice(_f.Db.GetInvestmentBase((long)type)!.RequiredPriceType, level);

    [Fact]
    public void Every_kind_has_a_row_with_its_values_scaled_and_its_price()
    {
        // Only two kinds get a record, yet all 27 rows must be active.
        _f.Db.SetInvestments([I(EInvestmentType.GoldGain, 0), I(EInvestmentType.EnhanceRogue, 3)]);
        Investments.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.Equal(27, Investments.Rows.Count(r => r.SceneObject.ActiveSelf));
        Assert.Same(Investments, _f.Igm.TopPanel);

        var gold = _f.Db.GetInvestmentBase((long)EInvestmentType.GoldGain)!;
        // The gold gain is shown times 100, first for the stored level 0 and then for level 1 as
        // the next value.
        string current = (100 * FormularManager.GetValuePerLevelType(gold.ValuePerLevelType, 0)).ToString("0.##", CultureInfo.InvariantCulture);
        string next = (100 * FormularManager.GetValuePerLevelType(gold.ValuePerLevelType, 1)).ToString("0.##", CultureInfo.InvariantCulture);
        Assert.Equal(EconomyLinks.Text("Investment_Desc_GoldGain", current, next), Row(EInvestmentType.GoldGain).DescriptionText!.Text);
        Assert.Equal("Lv.1", Row(EInvestmentType.GoldGain).LevelText!.Text);
        Assert.Equal(Price(EInvestmentType.GoldGain, 0).ToString("n0", CultureInfo.InvariantCulture), Row(EInvestmentType.GoldGain).PriceText!.Text);

        var rogue = _f.Db.GetInvestmentBase((long)EInvestmentType.EnhanceRogue)!;
        // This kind is scaled by 10 instead of 100, and its stored level is 3.
        string rogueNow = (10 * FormularManager.GetValuePerLevelType(rogue.ValuePerLevelType, 3)).ToString("0.##", CultureInfo.InvariantCulture);
        Assert.Contains(rogueNow, Row(EInvestmentType.EnhanceRogue).DescriptionText!.Text);
    }

    [Fact]
    public void The_last_level_shows_no_next_value_and_cannot_be_bought()
    {
        var max = _f.Db.GetInvestmentBase((long)EInvestmentType.JumpStage)!.MaxLevel;
        // Plenty of gems, so that the disabled button comes from the level limit and not from the
        // price.
        _f.SetUser(u => u.Gem = 100_000_000);
        // Because levels are stored from zero, MaxLevel - 1 is the last one and is shown as
        // Lv.MaxLevel.
        _f.Db.SetInvestments([I(EInvestmentType.JumpStage, max - 1)]);
        Investments.ShowInvestments();
        var row = Row(EInvestmentType.JumpStage);
        Assert.EndsWith("-", row.DescriptionText!.Text);
        Assert.False(row.LevelUpButton!.Interactable);
        Assert.Equal($"Lv.{max}", row.LevelText!.Text);
    }

    [Fact]
    public void A_kind_without_a_record_shows_its_first_level_and_no_button()
    {
        _f.Db.SetInvestments([]);
        Investments.ShowInvestments();
        var row = Row(EInvestmentType.ItemPointGain);
        Assert.Equal("Lv.1", row.LevelText!.Text);
        Assert.False(row.LevelUpButton!.Interactable);
    }

    [Fact]
    public void Paying_for_one_row_disables_the_rows_the_remaining_gems_no_longer_cover()
    {
        long gold = Price(EInvestmentType.GoldGain, 0), point = Price(EInvestmentType.CharacterPointGain, 0);
        // One gem short of both prices. Either row can be paid for alone, but after the gold row
        // exactly point - 1 gems remain, one too few for the other.
        _f.SetUser(u => u.Gem = gold + point - 1);
        _f.Db.SetInvestments([I(EInvestmentType.GoldGain, 0), I(EInvestmentType.CharacterPointGain, 0)]);
        Investments.ShowInvestments();
        Assert.True(Row(EInvestmentType.CharacterPointGain).LevelUpButton!.Interactable);

        Row(EInvestmentType.GoldGain).LevelUpButton!.RaiseClick();
        // No answer has arrived yet, so the gems are already taken off at the click.
        Assert.Equal(point - 1, _f.Gems);
        Assert.False(Row(EInvestmentType.CharacterPointGain).LevelUpButton!.Interactable);
        Assert.False(Row(EInvestmentType.GoldGain).LevelUpButton!.Interactable);
        Assert.Equal("""{"InvestmentId":"inv-0"}""", _f.Sent("InvestmentLevelUp").Single().Json);

        // The answer repeats the balance the client already reached and carries stored level 1,
        // which the row shows as Lv.2.
        _f.Receive("InvestmentLevelUp", new JsonObject
        {
            ["UserData"] = SharedJson.Serialize(new UserData { UserId = "u1", Gem = point - 1 }),
            ["InvestmentLevelUp"] = SharedJson.Serialize(I(EInvestmentType.GoldGain, 1)),
        });
        Assert.Equal("Lv.2", Row(EInvestmentType.GoldGain).LevelText!.Text);
        // The milestone depends on the price in the content tables: a first step of 100 gems or
        // more raises both events, a cheaper one raises none.
        if (gold >= 100) Assert.Equal(["fte invest_100jam_over", "ret invest_100jam_over"], _f.Events);
        else Assert.Empty(_f.Events);
    }

    [Fact]
    public void Research_spends_at_most_its_thirty_points_and_the_monthly_popup_stays_off_the_stack()
    {
        var research = GameEngine.Current.Services.GetOrNull<ResearchManager>()!;
        research.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.Same(research, _f.Igm.TopPanel);
        var button = SceneObject.Find("ResearchButton0")!.GetComponent<Button>()!;
        // One click more than there are points; the 31st must neither push pointLeft below zero
        // nor raise pointSpent.
        for (int i = 0; i < 31; i++) button.RaiseClick();
        Assert.Equal((0, 30), (research.pointLeft, research.pointSpent));
        research.TriggerMenuCloseButton();
        Assert.Equal(0, _f.Igm.StackCount);

        var monthly = GameEngine.Current.Services.GetOrNull<MonthlyRewardManager>()!;
        monthly.ShowPopup(true);
        _f.Host.RunFrame();
        Assert.True(monthly.IsVisible);
        // The popup is visible without being on the panel stack, so it is closed with its own
        // button instead.
        Assert.Equal(0, _f.Igm.StackCount);
        SceneObject.Find("MonthlyRewardPanel")!.GetComponentInChildren<Button>()!.RaiseClick();
        Assert.False(monthly.IsVisible);
    }
}
