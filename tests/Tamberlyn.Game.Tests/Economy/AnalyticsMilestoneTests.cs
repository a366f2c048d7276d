/*
 * Walks the analytics counters through their steps and checks the exact events of chosen calls.
 * Each test instance has its own save file, and two callbacks write to one list, "fte " for
 * first-time events and "ret " for retention events, so their order is checked as well. Nth makes
 * the earlier calls and returns the events of the last one. Counters live in the save store and
 * carry over between Nth calls of the same test, so later expectations build on earlier ones.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.Game.Tests.Economy;

/// <summary>The milestone ladders on a save store of their own: each call's events, in order, and what is kept.</summary>
public sealed class AnalyticsMilestoneTests : IDisposable
{
    /// <summary>
    /// A random name per instance keeps tests that run side by side from sharing counters.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "tamberlyn-milestones-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly SaveStore _store;
    private readonly AnalyticsMilestones _m;
    private readonly List<string> _events = [];
    private int _maxStage;

    public AnalyticsMilestoneTests()
    {
        _store = new SaveStore(_file);
        _m = new AnalyticsMilestones(() => _store)
        {
            FirstTime = n => _events.Add("fte " + n),
            Retention = n => _events.Add("ret " + n),
            CurrentMaxStage = () => _maxStage,
        };
    }

    /// <summary>
    /// File.Delete accepts a missing file, so a test that saved nothing cleans up without an error.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    /// <summary>The events of the <paramref name="n"/>-th call (earlier calls made first).</summary>
    private List<string> Nth(Action call, int n)
    {
        // Counts from the current state, not from zero: Nth(call, 6) after one earlier call
        // returns the events of the seventh. The result is a copy, because _events is cleared and
        // reused.
        for (int i = 1; i < n; i++) call();
        _events.Clear();
        call();
        return [.. _events];
    }

    /// <summary>
    /// The first-time name falls back to the last step reached, so call 13 reports 10_over, while
    /// retention still names 13 exactly. Retention is silent on call 20, names 20_over on call 21
    /// and has moved to 21_over by call 23.
    /// </summary>
    [Theory]
    [InlineData(1, "fte ad_money 1", "ret ad_money 1")]
    [InlineData(5, "fte ad_money 5_over", "ret ad_money 5")]
    [InlineData(13, "fte ad_money 10_over", "ret ad_money 13")]
    [InlineData(20, "fte ad_money 20_over", null)]
    [InlineData(21, "fte ad_money 20_over", "ret ad_money 20_over")]
    [InlineData(23, "fte ad_money 20_over", "ret ad_money 21_over")]
    public void The_gold_video_ladder(int n, string first, string? retention)
    {
        var events = Nth(_m.AdMoney, n);
        Assert.Equal(retention == null ? [first] : new List<string> { first, retention }, events);
        Assert.Equal(n, _store.GetInt(ConstantVars.AdMoneyEventCount));
    }

    /// <summary>
    /// Retention counts exactly up to 12 and reports 13_over from 13 on; call 22 still gives that
    /// name.
    /// </summary>
    [Theory]
    [InlineData(12, "fte ad_speed 10_over", "ret ad_speed 12")]
    [InlineData(13, "fte ad_speed 10_over", "ret ad_speed 13_over")]
    [InlineData(22, "fte ad_speed 20_over", "ret ad_speed 13_over")]
    public void The_speed_video_ladder(int n, string first, string retention) =>
        Assert.Equal([first, retention], Nth(_m.AdSpeed, n));

    [Theory]
    [InlineData(7, "fte ad_buff_damage 5_over", "ret ad_buff_damage 7")]
    [InlineData(15, "fte ad_buff_damage 10_over", "ret ad_buff_damage over 10")]
    [InlineData(20, "fte ad_buff_damage 20_over", "ret ad_buff_damage over 10")]
    public void The_buff_video_ladder(int n, string first, string retention) =>
        Assert.Equal([first, retention], Nth(_m.AdBuffDamage, n));

    [Fact]
    public void The_bonus_box_ladder_stops_at_six()
    {
        Assert.Equal(["fte bonus box_first", "ret bonus box 1"], Nth(_m.BonusBox, 1));
        // Four more calls after the first make this the fifth. The sixth sends the last event; the
        // seventh sends nothing and leaves the counter at 6.
        Assert.Equal(["ret bonus box 5"], Nth(_m.BonusBox, 4));
        Assert.Equal(["fte bonus box 6"], Nth(_m.BonusBox, 1));
        Assert.Empty(Nth(_m.BonusBox, 1));
        Assert.Equal(6, _store.GetInt(ConstantVars.BonusBoxEventCount));
    }

    [Fact]
    public void The_result_ladders()
    {
        Assert.Equal(["fte PvP_first", "fte PVP_1", "ret PVP_1"], Nth(_m.PvPClear, 1));
        // The ninth call in total, yet retention reports 7, the highest step of this ladder.
        Assert.Equal(["fte PVP_5_over", "ret PVP_7"], Nth(_m.PvPClear, 8));
        Assert.Equal(["fte Dungeon_daily_5_over", "ret Dungeon_daily_6"], Nth(_m.DungeonClear, 6));
        // Six calls came before, so this is the ninth, and this ladder names everything past its
        // sixth step 7_over.
        Assert.Equal(["fte Dungeon_daily_5_over", "ret Dungeon_daily_7_over"], Nth(_m.DungeonClear, 3));
        Assert.Equal(["fte Dungeon_raid_5_over", "ret Dungeon_raid_7"], Nth(_m.WorldRaidClear, 9));
        Assert.Equal(["fte return_first", "ret return_1"], Nth(_m.Return, 1));
        // One call plus six makes seven; the name stays at return_5.
        Assert.Equal(["ret return_5"], Nth(_m.Return, 6));
    }

    [Fact]
    public void Gem_purchases_count_by_prefix_up_to_their_limit()
    {
        Assert.Equal(["ret buy_dungeon 9"], Nth(_m.GemDungeon, 9));
        Assert.Equal(["ret buy_dungeon 10_over"], Nth(_m.GemDungeon, 1));
        Assert.Equal(["ret buy_money 20"], Nth(_m.GemGold, 20));
        Assert.Equal(["ret buy_money 21_over"], Nth(_m.GemGold, 1));
        // The box type picks the event name; the Bonus type has none and sends nothing.
        Assert.Equal(["ret buy_item box_ranger_1"], Nth(() => _m.ItemBox(EGachaType.NewCharacterOnly), 1));
        Assert.Empty(Nth(() => _m.ItemBox(EGachaType.Bonus), 1));
    }

    [Fact]
    public void A_large_spending_climbs_one_step_and_keeps_the_whole_total()
    {
        // 20000 lies beyond several limits, but one call climbs one step. The next call adds a
        // single point and reports the 500 step, because the stored total already covers it.
        Assert.Equal(["fte hero_stats_100blue_over", "ret hero_stats_100blue_over"], Nth(() => _m.CharacterPointSpent(20000), 1));
        Assert.Equal(20000, _store.GetLong(ConstantVars.CharacterPointSpent));
        Assert.Equal(1, _store.GetInt(ConstantVars.CharacterPointSpentEventCount));
        Assert.Equal(["fte hero_stats_500blue_over", "ret hero_stats_500blue_over"], Nth(() => _m.CharacterPointSpent(1), 1));
        // Uses up the third step unchecked, so the call below is the fourth.
        _m.CharacterPointSpent(1);
        Assert.Equal(["ret hero_stats_5000blue_over"], Nth(() => _m.CharacterPointSpent(1), 1)); // from the fourth step on, retention only
    }

    [Fact]
    public void Play_time_needs_more_than_each_limit()
    {
        // 60 seconds are not more than the one-minute limit; one more second makes 61 and passes
        // it.
        Assert.Empty(Nth(() => _m.PlayTime(60), 1));
        Assert.Equal(["fte 1minutes", "ret 1minutes"], Nth(() => _m.PlayTime(1), 1));
        // Jumps the ladder ahead. The total is then 61 + 7200 = 7261 seconds, more than the 7200
        // of 120 minutes.
        _store.SetInt(ConstantVars.PlayTimeEventCount, 9);
        Assert.Equal(["fte 120minutes_over"], Nth(() => _m.PlayTime(7200), 1));
    }

    [Fact]
    public void Stage_milestones_are_reached_from_their_stage_on_even_when_one_was_skipped()
    {
        // The stage value counts from zero while the event names count from one: 0 reports clear1,
        // 5 is too low for clear7 and 6 reaches it.
        _maxStage = 0;
        Assert.Equal(["fte stage clear1"], Nth(_m.StageClear, 1));
        _store.SetInt(ConstantVars.StageClearEventCount, 5);
        _maxStage = 5;
        Assert.Empty(Nth(_m.StageClear, 1));
        _maxStage = 6;
        Assert.Equal(["fte stage clear7"], Nth(_m.StageClear, 1));
        // A player who jumped from stage 7 to stage 30 still gets the next milestone.
        _maxStage = 30;
        // Stage 30 has passed both remaining milestones, but each call sends one, so it takes two
        // calls before the ladder is empty.
        Assert.Equal(["fte stage clear10_over"], Nth(_m.StageClear, 1));
        Assert.Equal(["fte stage clear25_over"], Nth(_m.StageClear, 1));
        Assert.Empty(Nth(_m.StageClear, 1));
    }

    [Fact]
    public void Counters_survive_a_restart()
    {
        _m.AdSpeed();
        _m.PlayTime(30);
        // A second store on the same file sees the values, so the counters reach the disk without
        // a separate save call.
        var reopened = new SaveStore(_file);
        Assert.Equal(1, reopened.GetInt(ConstantVars.AdSpeedEventCount));
        Assert.Equal(30, reopened.GetLong(ConstantVars.PlayTime));
    }
}
