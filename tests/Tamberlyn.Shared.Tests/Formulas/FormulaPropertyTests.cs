/*
 * Draws random inputs with CsCheck and checks relations between calls to FormularManager, not
 * fixed values. Most tests compare a result at one level or stage with the result one step higher.
 * A Sample lambda fails either by returning false or by a throwing assertion. The two dungeon
 * tests build packed statuses from the shared generators, and Read unpacks them again for
 * comparison. The sampled ranges are part of each promise: beyond them a formula may take a
 * special case that breaks the relation.
 */
using CsCheck;
using SharedData;

namespace Tamberlyn.Shared.Tests.Formulas;

/// <summary>
/// What the formulas promise over their whole range, checked on random inputs (a failure shrinks to the smallest
/// input that breaks it): prices and rewards never fall as levels and stages rise, caps hold, and the packed
/// dungeon clear status only moves forward, one weekday at a time.
/// </summary>
public class FormulaPropertyTests
{
    /// <summary>
    /// Both bounds are inclusive, so 0 to 6 covers Sunday to Saturday, the order in which the
    /// packed status stores its days.
    /// </summary>
    private static readonly Gen<DayOfWeek> Weekday = Gen.Int[0, 6].Select(d => (DayOfWeek)d);

    // A clear status as the server keeps it: per weekday a difficulty 0 to 4 and a sub-stage 0 to 6.
    private static readonly Gen<long> ClearStatus = Gen.Select(Gen.Int[0, 4], Gen.Int[0, 6]).Array[7]
        .Select(pairs => pairs.Select((p, day) => (p.Item1 * 10L + p.Item2) * Pow100(day)).Sum());

    /// <summary>
    /// Gives the weight of a weekday's two decimal digits: Sunday 1, Monday 100, Saturday 100^6 =
    /// 10^12. Monday at difficulty 2, sub-stage 4 is thus stored as 24 × 100 = 2400. Whole-number
    /// multiplication keeps the weight exact, and seven days fit easily in a long.
    /// </summary>
    private static long Pow100(int day)
    {
        long place = 1;
        for (int i = 0; i < day; i++) place *= 100;
        return place;
    }

    /// <summary>
    /// Turns the two out parameters into a tuple, so that a day can be deconstructed or compared in
    /// a single assertion.
    /// </summary>
    private static (int Difficulty, int Sub) Read(long clear, DayOfWeek day)
    {
        FormularManager.GetDungeonClear(clear, day, out int difficulty, out int sub);
        return (difficulty, sub);
    }

    [Fact]
    public void A_dungeon_clear_moves_its_weekday_forward_only_and_leaves_the_other_days()
    {
        Gen.Select(ClearStatus, Weekday, Gen.Int[0, 4], Gen.Int[0, 6]).Sample((clear, day, difficulty, sub) =>
        {
            long after = FormularManager.SetDungeonClear(clear, day, difficulty, sub);
            var (d, s) = Read(after, day);
            var (oldD, oldS) = Read(clear, day);
            // Difficulty and sub-stage are compared as one number, because a new difficulty resets
            // the sub-stage: going from (1, 6) to (2, 0) is progress, 16 to 20, although the
            // sub-stage fell.
            Assert.True(d * 10 + s >= oldD * 10 + oldS, "the day's clear went back");
            // A digit outside these bounds would be read as a wrong stage, or carry into the next
            // weekday's place.
            Assert.InRange(d, 0, 4);
            Assert.InRange(s, 0, 6);
            // Guards the neighbours in the packed number: a wrong weight or a carry would show up
            // as a change on another day.
            foreach (DayOfWeek other in Enum.GetValues<DayOfWeek>().Where(o => o != day))
                Assert.Equal(Read(clear, other), Read(after, other));
            // Clearing the same sub-stage again changes nothing.
            Assert.Equal(after, FormularManager.SetDungeonClear(after, day, difficulty, sub));
        });
    }

    /// <summary>
    /// Holds because an update keeps the further of the stored and the new progress. Two clears
    /// reported in swapped order therefore end the same, and nothing depends on which one arrives
    /// first.
    /// </summary>
    [Fact]
    public void Two_dungeon_clears_of_a_day_come_to_the_same_status_in_either_order()
    {
        Gen.Select(ClearStatus, Weekday, Gen.Select(Gen.Int[0, 4], Gen.Int[0, 6]), Gen.Select(Gen.Int[0, 4], Gen.Int[0, 6]))
            .Sample((clear, day, first, second) =>
                FormularManager.SetDungeonClear(FormularManager.SetDungeonClear(clear, day, first.Item1, first.Item2), day, second.Item1, second.Item2)
                == FormularManager.SetDungeonClear(FormularManager.SetDungeonClear(clear, day, second.Item1, second.Item2), day, first.Item1, first.Item2));
    }

    [Fact]
    public void The_guild_level_rises_with_experience_and_the_next_level_is_exactly_the_need_left_away()
    {
        Gen.Long[0, 5_000_000].Sample(exp =>
        {
            int level = FormularManager.GetGuildLevel(exp, out long left, out long need);
            // Levels are counted from 0 and stop at 29, however much experience is added.
            Assert.InRange(level, 0, 29);
            // The upper bound is inclusive, since experience equal to the need stays on the level.
            // It also holds at level 29, where counting goes on and the need keeps moving.
            Assert.InRange(left, 0, need);
            Assert.True(FormularManager.GetGuildLevel(exp + 1, out _, out _) >= level);
            // Level 29 has no next level to reach, so the step up is only checked below it.
            if (level < 29)
            {
                // A need met exactly does not reach the level: one point more does.
                Assert.Equal(level, FormularManager.GetGuildLevel(exp + need - left, out _, out _));
                // From 0 experience the need is 400 with nothing left over: 400 still gives level
                // 0, and 401 gives level 1.
                Assert.Equal(level + 1, FormularManager.GetGuildLevel(exp + need - left + 1, out _, out _));
            }
        });
    }

    /// <summary>
    /// The first sample covers tiers by score, where more is better; the second covers tiers by
    /// place, where 1 is the best.
    /// </summary>
    [Fact]
    public void Pvp_tiers_follow_score_and_rank_and_the_season_reduction_takes_one_tier_above_1950()
    {
        Gen.Int[-1000, 5000].Sample(score =>
        {
            int tier = FormularManager.GetPvPTierByScore(score);
            Assert.InRange(tier, 0, 10);
            Assert.True(FormularManager.GetPvPTierByScore(score + 1) >= tier);
            int reduced = FormularManager.GetDiminshedScore(score);
            Assert.True(reduced <= score);
            // The reduction lands on the upper bound of the tier below, which still belongs to
            // that tier: 3500 becomes 3000, so tier 10 turns into 9. At 1950 or less, score and
            // tier stay as they are.
            Assert.Equal(score > 1950 ? tier - 1 : tier, FormularManager.GetPvPTierByScore(reduced));
        });
        Gen.Int[1, 50_000].Sample(position =>
        {
            int tier = FormularManager.GetTierByPosition(position);
            Assert.InRange(tier, 0, 10);
            Assert.True(FormularManager.GetTierByPosition(position + 1) <= tier, "a lower place ranks higher");
        });
    }

    [Fact]
    public void Prices_never_fall_as_the_level_rises()
    {
        // Equality is allowed because the prices are cut to whole numbers, so close levels could
        // share one. The floor of 69 is the price at level 0.
        Gen.Long[0, 2200].Sample(level =>
            FormularManager.GetRequiredGoldToLevelUp(level + 1) >= FormularManager.GetRequiredGoldToLevelUp(level)
            && FormularManager.GetRequiredGoldToLevelUp(level) >= 69);
        // Here the price must rise strictly until it saturates. The curve 875 × 1.6^level passes
        // the long range at about level 79, and from there neighbouring levels are equal at
        // long.MaxValue.
        Gen.Long[0, 200].Sample(level =>
            FormularManager.GetCharacterGradeUpPointPrice(level + 1) > FormularManager.GetCharacterGradeUpPointPrice(level)
            || FormularManager.GetCharacterGradeUpPointPrice(level) == long.MaxValue);
        Gen.Select(Gen.Long[0, 6], Gen.Long[0, 120], Gen.Bool).Sample((rank, level, isPet) =>
        {
            int price = FormularManager.GetItemLevelUpPointPrice(rank, level);
            // At level 120 the growth of 1.3 per level is far beyond int, so this also proves that
            // the price does not wrap to a negative number.
            Assert.True(price > 0);
            Assert.True(FormularManager.GetItemLevelUpPointPrice(rank, level + 1) >= price);
            Assert.True(FormularManager.GetItemLevelUpPointPrice(rank + 1, level) >= price);
            // Making an item never costs more than levelling one up at the same rank and level.
            Assert.True(FormularManager.GetItemForgePrice(rank, level) <= price);
            int copies = FormularManager.GetItemRequiredCountToLevelUp(rank, level, isPet);
            Assert.True(copies >= 2);
            Assert.True(FormularManager.GetItemRequiredCountToLevelUp(rank, level + 1, isPet) >= copies);
        });
        // Only types 0 to 18 have a price curve. The level reaches 400 so that saturated prices
        // are sampled too, which is why equal neighbours are accepted.
        Gen.Select(Gen.Int[0, 18], Gen.Int[0, 400]).Sample((formula, level) =>
        {
            long price = FormularManager.GetRequiredPrice(formula, level);
            Assert.True(price > 0);
            Assert.True(FormularManager.GetRequiredPrice(formula, level + 1) >= price);
        });
    }

    [Fact]
    public void Stage_rewards_rise_with_the_stage_within_their_bounds()
    {
        Gen.Long[0, 100_000].Sample(stage =>
        {
            long itemPoints = FormularManager.GetItemPointPerBoss(stage);
            // 13 is the reward at stage 0. The growth flattens out, so 512 is not passed even at
            // stage 100000.
            Assert.InRange(itemPoints, 13, 512);
            Assert.True(FormularManager.GetItemPointPerBoss(stage + 1) >= itemPoints);
        });
        Gen.Long[0, 20_000].Sample(stage =>
        {
            double mob = FormularManager.GetGoldPerMob(stage, false);
            // Mob and boss gold are cut to whole numbers separately. A mob worth 11.9 would pay 11
            // and its boss 119, which is 9 more than ten times 11, hence the tolerance of 10
            // below.
            double boss = FormularManager.GetGoldPerMob(stage, true);
            Assert.True(mob >= 11 && FormularManager.GetGoldPerMob(stage + 1, false) >= mob);
            // A boss pays ten mobs' gold (to the cut, and to the double's rounding once past 2^53).
            Assert.True(Math.Abs(boss - 10 * mob) <= Math.Max(10, boss * 1e-15), "a boss pays ten mobs' gold");
        });
        Gen.Int[0, 10_000].Sample(stage =>
            FormularManager.GetReturnCharacterPoint(stage + 1) >= FormularManager.GetReturnCharacterPoint(stage)
            && FormularManager.GetCharacterPointPerHurdledBoss(stage + 1) >= FormularManager.GetCharacterPointPerHurdledBoss(stage));
    }

    [Fact]
    public void A_stage_has_one_to_eight_monsters_of_a_known_set_and_formation_and_a_small_party_meets_fewer_early()
    {
        // Set values from 10000 up are left out, as GetStageInfo is not expected to return them.
        // The range check further down equals membership only while the remaining values run from
        // 0 without gaps.
        int sets = Enum.GetValues<ENpcSetType>().Count(s => (int)s < 10000);
        int formations = Enum.GetValues<EFormation>().Length;
        Gen.Select(Gen.Int[0, 100_000], Gen.Int[1, 4], Gen.Bool).Sample((stage, party, normal) =>
        {
            StageInfo info = FormularManager.GetStageInfo(stage, party, normal);
            Assert.InRange(info.MobCount, 1, 8);
            // Outside normal stages the monster count is fixed, whatever the stage or party size.
            if (!normal) Assert.Equal(8, info.MobCount);
            Assert.InRange(info.SetType, 0, sets - 1);
            Assert.InRange(info.FormationType, 0, formations - 1);
            // The party rule is promised only up to stage 28. The party has to be below 4 so that
            // party + 1 stays a size that the test also samples.
            if (normal && stage <= 28 && party < 4)
                Assert.True(info.MobCount <= FormularManager.GetStageInfo(stage, party + 1, true).MobCount);
        });
    }

    [Fact]
    public void Hit_points_and_damage_grow_with_levels_and_armour_takes_a_share_below_one()
    {
        Gen.Select(Gen.Float[1f, 5000f], Gen.Int[0, 29], Gen.Int[0, 2159], Gen.Float[0f, 20f]).Sample((baseValue, real, gold, amplifier) =>
        {
            double hp = FormularManager.GetMaxHitPoint(true, baseValue, real, gold, amplifier);
            // Growth is added on top of the base, so even level 0 with an amplifier of 0 cannot
            // give less than the base.
            Assert.True(hp >= baseValue);
            Assert.True(FormularManager.GetMaxHitPoint(true, baseValue, real + 1, gold, amplifier) >= hp);
            Assert.True(FormularManager.GetMaxHitPoint(true, baseValue, real, gold + 1, amplifier) >= hp);
            Assert.True(FormularManager.GetDamage(true, baseValue, real, gold + 1, amplifier) >= FormularManager.GetDamage(true, baseValue, real, gold, amplifier));
        });
        // Monsters have only one level, passed in the gold-level position.
        Gen.Select(Gen.Float[1f, 5000f], Gen.Int[0, 9000]).Sample((baseValue, level) =>
            FormularManager.GetMaxHitPoint(false, baseValue, 0, level + 1, 0) >= FormularManager.GetMaxHitPoint(false, baseValue, 0, level, 0)
            && FormularManager.GetDamage(false, baseValue, 0, level + 1, 0) >= FormularManager.GetDamage(false, baseValue, 0, level, 0));
        // The enemy level starts at 1 because against level 0 any armour removes all damage, which
        // would break the promise of a share below one.
        Gen.Select(Gen.Float[0f, 10_000f], Gen.Long[1, 10_000]).Sample((armour, enemyLevel) =>
        {
            float share = FormularManager.GetDamageReduction(armour, enemyLevel);
            Assert.InRange(share, 0f, 1f);
            Assert.True(share < 1f || armour == 0);
            Assert.True(FormularManager.GetDamageReduction(armour + 1, enemyLevel) >= share);
            // The same armour is worth less against a stronger enemy: 150 armour takes 0.5 at
            // level 10 but 0.25 at level 30.
            Assert.True(FormularManager.GetDamageReduction(armour, enemyLevel + 1) <= share);
        });
        Gen.Int[0, 100_000].Sample(lead =>
        {
            float bonus = FormularManager.GetLevelDiffAmplifier(lead);
            // A lead of 20 levels gives 0.08, and no lead gives more than 0.16.
            Assert.InRange(bonus, 0f, 0.16f);
            Assert.True(FormularManager.GetLevelDiffAmplifier(lead + 1) >= bonus);
        });
    }

    [Fact]
    public void Every_level_curve_rises_with_the_level()
    {
        // Curves are picked by their position from 0, so a value added to the enum is sampled
        // without a change here as long as the values stay contiguous.
        Gen.Select(Gen.Int[0, Enum.GetValues<EValuePerLevelType>().Length - 1], Gen.Int[0, 500]).Sample((curve, level) =>
        {
            float value = FormularManager.GetValuePerLevelType(curve, level);
            Assert.True(value >= 0);
            Assert.True(FormularManager.GetValuePerLevelType(curve, level + 1) >= value);
        });
    }
}
