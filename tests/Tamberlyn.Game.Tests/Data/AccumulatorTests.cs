/*
 * Checks the running totals kept for a stage and for a raid boss fight: gold, kills, level-ups,
 * damage and time. The tests feed amounts in, then compare the sums and the order of the per-hero
 * entries. The two accumulators differ on Clear: the stage one keeps its times, the raid one
 * resets its time too.
 */
using SharedData;

namespace Tamberlyn.Game.Tests.Data;

public class AccumulatorTests
{
    private static CharacterDataObscured Hero(string id, long goldLevel) => new() { Id = id, GoldLevel = goldLevel };

    [Fact]
    public void A_hero_levelled_twice_keeps_its_first_previous_level()
    {
        var stage = new StageClearInfoObscured();
        stage.AddGold(1000);
        CharacterDataObscured hero = Hero("h-1", 10);

        // Subtract is called while the hero still has its old level, and the level is raised
        // afterwards. The first call fixes PrevLevel at 10, and the second, made at level 11, must
        // not move it.
        stage.Subtract(hero, 120);
        hero.GoldLevel++;
        stage.Subtract(hero, 130);
        hero.GoldLevel++;

        CharacterLevelUpStatus status = stage.CharacterLevelUpStatus["h-1"];
        Assert.Equal((10L, 12L), (status.PrevLevel, status.CurLevel));
        // 1000 - 120 - 130 = 750.
        Assert.Equal(750, stage.GoldGain);
    }

    [Fact]
    public void Gold_gain_goes_negative_when_level_ups_cost_more_than_kills_paid()
    {
        var stage = new StageClearInfoObscured();
        stage.AddGold(50);
        // 50 - 69 = -19: the gain is not held at zero.
        stage.Subtract(Hero("h-1", 0), 69);
        Assert.Equal(-19, stage.GoldGain);
    }

    [Fact]
    public void Level_ups_are_kept_in_the_order_of_each_heros_first()
    {
        var stage = new StageClearInfoObscured();
        stage.Subtract(Hero("c", 1), 1);
        stage.Subtract(Hero("a", 1), 1);
        // A second level-up of "c" updates its existing entry, so "c" keeps first place.
        stage.Subtract(Hero("c", 2), 1);
        stage.Subtract(Hero("b", 1), 1);
        Assert.Equal(["c", "a", "b"], stage.CharacterLevelUpStatus.Keys);
    }

    [Fact]
    public void Stage_clear_resets_the_stage_figures_but_not_the_time()
    {
        var stage = new StageClearInfoObscured();
        stage.AddMobCount(isBoss: false);
        stage.AddMobCount(isBoss: false);
        stage.AddMobCount(isBoss: true);
        stage.AddUltimateCount();
        stage.AddGold(40);
        stage.Subtract(Hero("h-1", 3), 10);
        stage.AddTimeTaken(1);
        stage.AddTimeTaken(1);
        stage.AddGameSpeedTimeTaken(1);
        stage.AddAutoLevelUpTimeTaken(1);
        Assert.Equal((2, 1, 1), (stage.NormalMobCount, stage.BossMobCount, stage.UltimateCount));

        stage.Clear();

        // Before Clear the gold gain was 40 - 10 = 30.
        Assert.Equal((0, 0, 0, 0d), (stage.NormalMobCount, stage.BossMobCount, stage.UltimateCount, stage.GoldGain));
        Assert.Empty(stage.CharacterLevelUpStatus);
        // The times survive Clear: two calls of 1 had added up to 2, and the other two counters
        // hold 1 each.
        Assert.Equal((2, 1, 1), (stage.TimeTaken, stage.GameSpeedTimeTaken, stage.AutoLevelUpTimeTaken));
    }

    [Fact]
    public void Raid_damage_counts_the_size_of_each_hit()
    {
        var raid = new RaidBossDamageInfoObscured();
        raid.AddDamage(Hero("h-1", 0), -500);
        raid.AddDamage(Hero("h-2", 0), -20);
        // The sign is dropped, so a positive amount adds as well: 500 + 300 = 800 for "h-1", and
        // with the 20 of "h-2" the total is 820.
        raid.AddDamage(Hero("h-1", 0), 300);

        Assert.Equal(800, raid.CharacterDamage["h-1"]);
        Assert.Equal(820, raid.TotalDamage);
        Assert.Equal(["h-1", "h-2"], raid.CharacterDamage.Keys);
    }

    [Fact]
    public void Raid_clear_also_zeroes_its_time()
    {
        var raid = new RaidBossDamageInfoObscured();
        raid.AddDamage(Hero("h-1", 0), -5);
        raid.AddTimeTaken(30);

        raid.Clear();

        // The 30 added above is gone, unlike the stage times, which outlive their Clear.
        Assert.Equal((0d, 0), (raid.TotalDamage, raid.TimeTaken));
        Assert.Empty(raid.CharacterDamage);
    }
}
