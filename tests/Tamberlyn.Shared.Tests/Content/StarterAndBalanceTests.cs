/*
 * Checks the starter account against the game tables, then estimates battles to check the
 * difficulty and reward curves. The estimate flows from Gold into MonsterScale and the party's
 * strength, and Wave combines these with Reduction to compare damage taken with party hit points.
 * Stages and waves count from 0, so stage 9, wave 2 is the last wave of the tenth stage. Changes
 * to the tables or to the formulas here can move the results across the asserted limits.
 */
using System.Text.Json;
using SharedData;

namespace Tamberlyn.Shared.Tests.Content;

/// <summary>The starter account is complete, and the curves let it clear the first stages.</summary>
public class StarterAndBalanceTests
{
    static readonly GameContent C = GameContent.Instance;

    /// <summary>
    /// Passes the member's raw JSON text to the shared decoder, so the account is read by the same
    /// code as the tables. GetProperty throws if the key is absent.
    /// </summary>
    static List<T> Member<T>(JsonElement root, string key) where T : class
    {
        Assert.True(SharedJson.TryDecodeList<T>(root.GetProperty(key).GetRawText(), out var list, out var error), $"{key}: {error}");
        return list;
    }

    [Fact]
    public void Starter_account_decodes_and_every_lookup_it_needs_finds_its_row()
    {
        using var doc = JsonDocument.Parse(C.ReadText("starter-account.json"));
        var root = doc.RootElement;
        Assert.NotNull(SharedJson.Deserialize<UserData>(root.GetProperty("UserData").GetRawText()));
        Assert.NotNull(SharedJson.Deserialize<RechargeTimes>(root.GetProperty("RechargeTimes").GetRawText()));
        Assert.NotNull(SharedJson.Deserialize<ServerVariable>(root.GetProperty("ServerVariable").GetRawText()));
        var heroes = Member<CharacterData>(root, "CharacterDatas");
        var levels = Member<CharacterSkillLevel>(root, "CharSkillLevels");
        var items = Member<ItemInstance>(root, "ItemInstances");
        // A new member in either enum makes these counts fail until the starter account gains a
        // row.
        Assert.Equal(Enum.GetValues<EQuestType>().Length, Member<Quest>(root, "Quests").Count);
        Assert.Equal(Enum.GetValues<EAchievementType>().Length, Member<Achievement>(root, "Achievements").Count);

        // Sorting and comparing with 0 to 4 demands each of the five types exactly once; a
        // duplicate or a gap fails.
        Assert.Equal(Enumerable.Range(0, 5), heroes.Select(h => (int)h.CharacterType).Order());
        Assert.Contains(heroes, h => h.IsUnlocked && h.ActiveType == (long)EActiveType.Active && h.SlotIndex >= 1);
        foreach (var hero in heroes)
        {
            var row = C.Character(hero.CharacterType);
            // A negative id marks an empty skill slot and is skipped. Other ids need exactly one
            // non-passive level row for this hero.
            foreach (var id in new[] { row.NormalAttack0Id, row.NormalAttack1Id, row.NormalAttack2Id, row.FirstSkillId, row.SecondSkillId,
                         row.UltimateSkillId, row.CommonSkillId }.Where(id => id >= 0))
                Assert.Single(levels, l => l.CharacterType == hero.CharacterType && l.SkillId == id && !l.IsPassive);
            foreach (var id in row.PassiveSkills ?? [])
                Assert.Single(levels, l => l.CharacterType == hero.CharacterType && l.SkillId == id && l.IsPassive);
            foreach (var type in new[] { EItemType.Weapon, EItemType.Armor })
            {
                // Exactly one equipped piece per type is required, so both a bare slot and two
                // worn weapons fail.
                var worn = Assert.Single(items, i => i.CharacterType == hero.CharacterType && i.ItemType == (long)type && i.IsEquipped);
                Assert.Contains(C.Items, b => b.ItemId == worn.ItemId && b.ItemType == (long)type);
            }
        }
        // Covers the unequipped items too, which the loop above does not look at.
        Assert.All(items, i => Assert.Contains(C.Items, b => b.ItemId == i.ItemId && b.ItemType == i.ItemType));
        Assert.Equal(levels.Count, levels.Select(l => l.Id).Distinct().Count());
    }

    // ---- A rough battle estimate on the level curves the monsters and heroes follow ------------------------

    static double Gold(double g) => (g <= 500 ? g * 300 / (g + 1000) : g * 0.19 + g * 0.00002 * g) * 0.77 + 1;

    /// <summary>
    /// Strength factor of a monster at a level. At level 0, p is 1.152, t is 2.152 * 1 * 1 * 1.3 =
    /// 2.798, w is 0.05 and n is 1, giving about 0.0117.
    /// </summary>
    static double MonsterScale(double level)
    {
        double p = Math.Pow(1.152, level * 0.0055555557 + 1);
        // Gold's two branches meet at 500, where both give 100 * 0.77 + 1 = 78, so the curve has
        // no jump at level 2500.
        double t = (p + 1) * Gold(0.2 * level) * (1 + 0.21641667 * level) * 1.3;
        double w = Math.Min(1, 1e-7 * level * level + 0.05);
        // Steps up at levels 10, 20 and 30. It must stay a double, because n / 12 in integers
        // would be 0.
        double n = level <= 9 ? 1 : level <= 19 ? 2 : level <= 29 ? 3 : 4;
        return w * (n / 12) * t;
    }

    /// <summary>
    /// Share of damage that armour absorbs: armour 15 against level 1 gives 15 / 30 = 0.5. Level 0
    /// counts as 1, and for armour of zero or more the result stays below 1, so Wave can divide by
    /// one minus it.
    /// </summary>
    static double Reduction(double armour, double attackerLevel) => armour == 0 ? 0 : armour / (15 * Math.Max(1, attackerLevel) + armour);

    /// <summary>Hit points the starter party loses while it kills one wave (monsters count at full strength throughout).</summary>
    static (double Lost, double PartyHp) Wave(int stage, int wave, int goldLevel)
    {
        using var doc = JsonDocument.Parse(C.ReadText("starter-account.json"));
        var party = doc.RootElement.GetProperty("CharacterDatas").EnumerateArray()
            .Where(h => h.GetProperty("IsUnlocked").GetBoolean()).Select(h => C.Character(h.GetProperty("CharacterType").GetInt64())).ToList();
        const double itemFactor = 1.1;   // the default weapon and armour at level 0 (quality 10)
        // Gold(0) is 1, so even at gold level 0 the base hit points are multiplied by 2.1.
        double partyHp = party.Sum(h => h.HitPoint * (1 + itemFactor * Gold(goldLevel)));
        double front = party.Max(h => h.ArmorClass) + 20;
        // Stage 0 has one monster and stage 5 has six; from stage 10 on there are seven or eight.
        // The next line lowers this for a small party, down to four for a single hero.
        double mobs = Math.Min(8, stage <= 9 ? stage % 10 + 1 : Math.Max(7, stage / 10 + stage % 10));
        mobs = Math.Min(mobs, party.Count switch { 1 => 4, 2 => 5, 3 => 7, _ => 8 });
        var map = C.MapSets.Single(m => m.MapType == 0);
        double hp = 0, incoming = 0;
        for (int i = 0; i < mobs; i++)
        {
            // Only the last monster in the third wave of stages 9, 19, 29 and so on is a boss.
            bool boss = wave == 2 && (stage + 1) % 10 == 0 && i == mobs - 1;
            // Even positions take from MainSet and odd ones from SideSet, so eight ordinary
            // monsters use entries 0 to 3 of both.
            var m = C.Character(boss ? map.BossSet![0] : (i % 2 == 0 ? map.MainSet! : map.SideSet!)[i / 2]);
            double armour = m.ArmorClass * (1 + 0.02 * stage);
            // Dividing by the unabsorbed share turns armour into extra hit points: a reduction of
            // 0.5 doubles them. The party's damage rate below therefore needs no armour term.
            hp += m.HitPoint * (1 + MonsterScale(stage)) * (boss ? 5 : 1) / (1 - Reduction(armour, goldLevel));
            double damage = Math.Max(m.PhysicalDamage, m.MagicalDamage) * MonsterScale(stage) * (boss ? 1.25 : 1);
            incoming += damage * (1 - Reduction(front, stage)) / m.AttackSpeed;
        }
        // AttackSpeed is a divisor, so a larger value means slower attacks.
        double dps = party.Sum(h => (Math.Max(h.PhysicalDamage, h.MagicalDamage) * (1 + itemFactor * Gold(goldLevel)) + 2) / h.AttackSpeed);
        // Time to kill the wave multiplied by the incoming damage rate: 100 hit points at 20 per
        // unit of time last 5, and 3 incoming then cost 15.
        return (hp / dps * incoming, partyHp);
    }

    [Fact]
    public void Starter_party_clears_the_first_stages_and_tenth_stage_bosses_stand_out()
    {
        for (int stage = 0; stage <= 5; stage++)
            for (int wave = 0; wave < 3; wave++)
            {
                var (lost, hp) = Wave(stage, wave, goldLevel: 0);
                Assert.True(lost < hp * 0.5, $"stage {stage} wave {wave}: loses {lost:0} of {hp:0}");
            }
        // The first boss needs the gold levels the first stages pay for (about 1,200 gold: level 10 each).
        var (bossLost, bossHp) = Wave(9, 2, goldLevel: 10);
        Assert.True(bossLost < bossHp, $"stage 10 boss: loses {bossLost:0} of {bossHp:0}");
        // Sums all three waves, as the boss appears only in the last. Stages 8 and 10 have none.
        double Stage(int s, int g) => Enumerable.Range(0, 3).Sum(w => Wave(s, w, g).Lost);
        Assert.True(Stage(9, 10) > Stage(8, 10) && Stage(9, 10) > Stage(10, 10), "a boss stage is harder than its neighbours");
        Assert.True(Stage(99, 60) > Stage(98, 60), "the hundredth stage is harder than the one before");
    }

    [Fact]
    public void Rewards_and_levels_grow_stage_by_stage()
    {
        // Compares neighbouring levels at every seventh step; the 0.999 tolerates a dip of less
        // than 0.1%.
        for (int level = 1; level < 3000; level += 7) Assert.True(MonsterScale(level) > MonsterScale(level - 1) * 0.999, $"level {level}");
        // Zipping the sorted list with itself shifted by one compares each row with the next.
        // Equal neighbours fail, while a list of fewer than two rows passes.
        Assert.True(C.RaidBosses.OrderBy(r => r.Index).Zip(C.RaidBosses.OrderBy(r => r.Index).Skip(1)).All(p => p.Second.Difficulty > p.First.Difficulty));
        foreach (var day in C.Dungeons.GroupBy(d => d.DayOfWeek))
        {
            var steps = day.OrderBy(d => d.Difficulty).ToList();
            Assert.True(steps.Zip(steps.Skip(1)).All(p => p.Second.CurrencyCount > p.First.CurrencyCount), $"day {day.Key}");
        }
        foreach (var type in new[] { 0, 1 })
        {
            var tiers = C.PvPRewards.Where(r => r.PvPRewardType == type).OrderBy(r => r.Rank).ToList();
            Assert.True(tiers.Zip(tiers.Skip(1)).All(p => p.Second.RewardCount > p.First.RewardCount));
        }
    }
}
