/*
 * Plays out shields, strikes, summons, deaths and pet ultimates on spawned units, then checks unit
 * state and the calls the death services received. The constructor puts a recorder in place of
 * those services and zeroes the gold bonuses and stage counters, so the expected numbers hold. A
 * test begins a battle, spawns units with Hero and Monster, acts through Launch, Strike or Kill,
 * and steps the host where time matters. The battle must begin before units are spawned, and a
 * further wave must begin before another outcome can be reported.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>Shields, area strikes, summons, deaths, outcomes and pets on real units in a headless battle.</summary>
public sealed class FieldRuleTests : SkillObjectTestBase
{
    private const EProjectileType Hit = EProjectileType.Fx_Damage_physicsA1;     // ParticlePlayOnce
    private const EProjectileType Strip = EProjectileType.Fx_Damage_physicsB1;   // ParticlePlayOnceAOE
    private const EProjectileType Shield = EProjectileType.Fx_Direction_Shield;  // WarriorShield, 3 s
    private const EProjectileType Summon = EProjectileType.Fx_Object_Summon;     // SummonMonster

    /// <summary>
    /// Calls holds one text per call in the order made, such as "stage True" or "wallet 11", so
    /// tests pick out a kind of report by its prefix.
    /// </summary>
    private readonly RecordingDeathServices _deaths = new();

    public FieldRuleTests()
    {
        Igm.DeathServices = _deaths;
        // With no gold gain and no gold boost a kill pays its base amount, which is why the tests
        // below can expect a plain 11 at stage 0.
        Store.PartyStatusBase.GoldGain = 0;
        Store.RechargeTimes.GoldUp = 0;
        Store.UserData.CurrentStage = 0;
        Store.UserData.CurrentMaxStage = 0;
        // xUnit builds this class anew for each test case, so each one adds up its kills in a
        // report of its own.
        GameEngine.Current.Services.Register(new StageClearInfoObscured());
    }

    private EntityBase Hero(ECharacterType type, float x)
    {
        var hero = BattleSetup.SpawnHero(HeroData((long)type), At(x));
        Plain(hero);
        return hero;
    }

    private EntityBase Monster(float x, ENpcType rank = ENpcType.Normal)
    {
        // The number 0 is passed whatever stage the battle has, so the stage-dependent gold below
        // cannot come from the monster's own spawn arguments.
        var monster = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, rank, 0, At(x));
        Plain(monster);
        return monster;
    }

    /// <summary>
    /// Takes the hit points away directly instead of launching a hit, so the death does not hang on
    /// a hit roll. The killer is passed along for the death handling and may be null.
    /// </summary>
    private static void Kill(EntityBase unit, EntityBase? killer) => unit.HitPoint.Add(-1e12, killer);

    /// <summary>A one-target hit of <paramref name="caster"/> on <paramref name="target"/>, as a cast would launch it.</summary>
    private void Strike(EntityBase caster, EntityBase target) =>
        Launch<ParticlePlayOnce>(Hit, caster, target, Row(-20, skillId: 9001), Skill(normalAttack: false), target.CurrentPosition);

    // ---- shield ----

    [Fact]
    public void The_warriors_shield_blocks_its_side_for_three_seconds_dead_allies_included_and_two_blocks_double_its_next_hit()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var warrior = Hero(ECharacterType.Actor_Wa, 0);
        var ally = Hero(ECharacterType.Actor_Ro, 1);
        var fallen = Hero(ECharacterType.Actor_Ar, -1);
        var enemy = Monster(3);
        fallen.HitPoint.Revive(1, 1);
        Kill(fallen, enemy);
        // Launched only after the fallen hero has died, so its block shows that the shield picks
        // up dead allies too.
        Launch<WarriorShield>(Shield, warrior, null, Row(0), Skill(), warrior.CurrentPosition);

        Assert.True(ally.IsPartyBlocked);
        Assert.True(fallen.IsPartyBlocked);
        Assert.False(enemy.IsPartyBlocked);
        Assert.Same(warrior, ally.PartyBlockSender);

        // Blocked hits deal nothing and show "Block"; they charge the warrior only while it casts.
        var before = ally.HitPoint.Current;
        Strike(enemy, ally);
        Assert.False(warrior.instantDamageBuff!.InStatus);
        // From here on blocks charge the warrior. The two strikes that follow, one on the ally and
        // one on the warrior itself, both count, while the earlier one did not.
        warrior.IsUsingSkill = true;
        Strike(enemy, ally);
        Strike(enemy, warrior);
        Assert.Equal(before, ally.HitPoint.Current);
        Assert.Contains(ally.ShownTexts, t => t.DisplayText == "Block");
        var amp = warrior.GetActiveSkillAmplifier(warrior.SecondSkillId);
        // Each block adds the amplifier's excess over 1. With an amplifier of 1.5, two blocks give
        // a percentage of 1 and a hit factor of 2; with 3 the factor would be 5 and is capped at
        // 4.
        Assert.Equal(2 * (amp - 1f), warrior.instantDamageBuff.Percentage, 5);
        Assert.Equal(Math.Min(4f, 1f + 2 * (amp - 1f)), warrior.instantDamageBuff.HitFactor, 5);

        // The two runs stop at 2.9 and 3.1 seconds, one on each side of the shield's three-second
        // end.
        Host.RunFor(2.9);
        Assert.True(ally.IsPartyBlocked);
        Host.RunFor(0.2);
        Assert.False(ally.IsPartyBlocked);
        Assert.False(fallen.IsPartyBlocked);
        // The level in "before" is still the right one to compare with, since the blocked hits
        // took nothing from it.
        Strike(enemy, ally);
        Assert.True(ally.HitPoint.Current < before);
    }

    // ---- area strike and push-back ----

    [Fact]
    public void A_heros_strip_strike_hits_between_caster_and_object_and_at_its_spot_never_behind()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        // The facing decides which side counts as behind, so it is set before the strike is
        // launched to the right.
        hero.LookAt(ConstantVars.RightEnd);
        // The strike is placed at x = 3. The monster at 1.5 lies between caster and spot, 3.1 is
        // just past the spot but within its reach, 4 is out of reach, and -1 is at the caster's
        // back.
        var inside = Monster(1.5f);
        var atSpot = Monster(3.1f);
        var beyond = Monster(4f);
        var behind = Monster(-1f);
        // One full level serves for all four monsters because they are spawned alike.
        var full = beyond.HitPoint.Current;
        var strike = Launch<ParticlePlayOnceAOE>(Strip, hero, inside, Row(-20), Skill(normalAttack: false), At(3));

        // Sorted by position, so the test does not depend on the order in which the strike
        // collected its targets.
        Assert.Equal([inside, atSpot], strike.Targets.OrderBy(u => u.CurrentPosition.X));
        Assert.True(inside.HitPoint.Current < full);
        Assert.Equal(full, beyond.HitPoint.Current);
        Assert.Equal(full, behind.HitPoint.Current);
    }

    [Theory]
    [InlineData(0f, 0.17, 0.33)] // no critical: about one strike in four
    [InlineData(2f, 1.0, 1.0)]   // a critical hit: every strike
    public void A_strip_strike_pushes_its_targets_back_by_the_odds(float critChance, double low, double high)
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        hero.LookAt(ConstantVars.RightEnd);
        hero.CriticalChance = critChance;
        var target = Monster(1.5f);
        // At odds of one in four, 400 strikes have a standard deviation of about 0.022, so the
        // range 0.17 to 0.33 leaves some 3.7 deviations on each side. Fewer strikes would need a
        // wider range.
        const int strikes = 400;
        var pushed = 0;
        for (var i = 0; i < strikes; i++)
        {
            // Put back before each strike; otherwise the pushes would add up and carry the target
            // out of the strip.
            target.Transform.Position = At(1.5f);
            Launch<ParticlePlayOnceAOE>(Strip, hero, target, Row(-1), Skill(normalAttack: false), At(3));
            Host.RunFrame();
            // The push shows after a single frame. The margin of 0.01 keeps a rounding difference
            // from counting as one.
            if (target.CurrentPosition.X > 1.5f + 0.01f) pushed++;
            Host.RunFor(0.5); // the push-back and the object's time end
        }
        Assert.InRange(pushed / (double)strikes, low, high);
    }

    // ---- summons ----

    [Fact]
    public void A_summon_places_its_monsters_beside_the_caster_in_its_wave_each_high_kind_one_time_in_two()
    {
        BattleSetup.BeginBattle(GameMode.WorldRaid, 0);
        // The wave is begun before the boss is spawned, so the summoned units can be checked for
        // the index of this wave, 1, and not the first wave's 0.
        BattleSetup.BeginWave(1);
        var boss = Monster(5, ENpcType.Raid);
        var skill = Skill(normalAttack: false);
        skill.SummonTargets = [new SummonTarget { CharacterType = (int)ECharacterType.Beholder_Yellow, Count = 3 }];
        var high = 0;
        const int casts = 40;
        for (var c = 0; c < casts; c++)
        {
            // New units are appended to the enemy list, so the three summoned ones start at the
            // count taken just before. It is taken again for each cast because the kills below may
            // change the list.
            var before = Pool.EnemyPlayers.Count;
            Launch<SummonMonster>(Summon, boss, null, Row(0), skill, boss.CurrentPosition);
            var summoned = Pool.EnemyPlayers.GetRange(before, 3);
            // The offset alternates with the unit's place in the summon, so the third lands on the
            // same spot as the first.
            Assert.Equal([-0.5f, 0.5f, -0.5f], summoned.ConvertAll(u => u.CurrentPosition.Y - boss.CurrentPosition.Y));
            Assert.All(summoned, u =>
            {
                Assert.Equal(boss.CurrentPosition.X, u.CurrentPosition.X);
                Assert.Equal(1, u.SpawnIndex);
                Assert.Equal(EPlayerType.NonPlayer, u.PlayerType);
                Assert.False(u.IsDead);
                Assert.Contains(u.CharacterType, new[] { ECharacterType.Beholder_Yellow, ECharacterType.BeholderHigh_Yellow });
            });
            high += summoned.Count(u => u.CharacterType == ECharacterType.BeholderHigh_Yellow);
            foreach (var u in summoned) Kill(u, null);
        }
        // 40 casts of three make 120 draws. At even odds the standard deviation is about 0.046, so
        // the range allows a little over three deviations either way.
        Assert.InRange(high / (3.0 * casts), 0.35, 0.65);
    }

    // ---- kills and outcomes ----

    [Theory]
    [InlineData(0, ENpcType.Normal, 11)]
    [InlineData(0, ENpcType.Elite, 110)]
    [InlineData(100, ENpcType.Normal, 29)]
    public void A_kill_in_a_normal_stage_pays_its_gold_into_the_report(int stage, ENpcType rank, double gold)
    {
        // The stage goes into the stored user data as well as into BeginBattle, so that the two
        // agree whichever one the gold is worked out from.
        Store.UserData.CurrentStage = stage;
        BattleSetup.BeginBattle(GameMode.Normal, stage);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var monster = Monster(1, rank);
        // A second monster stays standing, so the kill pays its gold without winning the wave. The
        // check for no stage report relies on it.
        Monster(2);
        Kill(monster, hero);

        var report = GameEngine.Current.Services.Get<StageClearInfoObscured>();
        Assert.Equal(gold, report.GoldGain);
        // An elite is counted as a boss, matching the tenfold gold of 110 against 11.
        Assert.Equal(rank == ENpcType.Normal ? 1 : 0, report.NormalMobCount);
        Assert.Equal(rank == ENpcType.Normal ? 0 : 1, report.BossMobCount);
        Assert.Contains("wallet " + gold, _deaths.Calls);
        Assert.Equal(0, _deaths.Count("stage"));
        Assert.Equal(ConstantVars.ObjectReturnVector, monster.Model!.Transform.LocalPosition); // left the field
    }

    [Fact]
    public void A_won_wave_reports_once_and_late_hits_on_heroes_report_nothing_until_the_next_wave()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var other = Hero(ECharacterType.Actor_Ro, -1);
        var monster = Monster(2);
        Kill(monster, hero);
        Assert.Equal(["stage True"], _deaths.Calls.FindAll(c => c.StartsWith("stage")));

        // Objects from the fallen wave still land: a hero dies, then the last one.
        Kill(other, monster);
        // With both sides now dead the judge alone would call this a draw; the win latched earlier
        // keeps it from being reported.
        Kill(hero, monster);
        Assert.Equal(1, _deaths.Count("stage"));

        // The next wave decides again.
        BattleSetup.ClearField();
        // Beginning the next wave after clearing the field lets an outcome be latched again, so
        // the same win is reported a second time.
        BattleSetup.BeginWave(1);
        var hero2 = Hero(ECharacterType.Actor_Wa, 0);
        Kill(Monster(2), hero2);
        Assert.Equal(["stage True", "stage True"], _deaths.Calls.FindAll(c => c.StartsWith("stage")));
    }

    [Fact]
    public void A_wipe_reports_one_loss_and_a_late_kill_of_the_last_enemy_neither_wins_nor_draws()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var monster = Monster(2);
        // The only hero falls while the monster stands, so this death decides the loss and makes
        // the pet flee.
        Kill(hero, monster);
        Kill(monster, hero); // the hero's last arrow lands after its death
        Assert.Equal(["stage False"], _deaths.Calls.FindAll(c => c.StartsWith("stage")));
        Assert.Equal(1, _deaths.Count("pet flees"));
    }

    [Fact]
    public void A_raid_moves_on_once_wins_once_and_a_boss_killed_after_a_wipe_changes_nothing()
    {
        BattleSetup.BeginBattle(GameMode.GuildRaid, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var a = Monster(2);
        var b = Monster(3);
        Kill(a, hero);
        // One of the two monsters still stands, so the wave is not over and nothing may be
        // reported.
        Assert.Equal(0, _deaths.Count("guild-raid"));
        Kill(b, hero);
        Assert.Equal(["guild-raid second wave"], _deaths.Calls.FindAll(c => c.StartsWith("guild-raid")));

        BattleSetup.BeginWave(1);
        var boss = Monster(4, ENpcType.Raid);
        var minion = Monster(3);
        // The boss's death wins the raid although its minion is alive. The minion's death right
        // after must not add a second report.
        Kill(boss, hero);
        Kill(minion, hero);
        Assert.Equal(["guild-raid second wave", "guild-raid True"], _deaths.Calls.FindAll(c => c.StartsWith("guild-raid")));

        // A new fight: the party falls, then a lingering object of the party kills the boss.
        BattleSetup.ClearField();
        // The recorder is emptied so that the last check sees only the reports of the new fight.
        _deaths.Calls.Clear();
        BattleSetup.BeginBattle(GameMode.WorldRaid, 0);
        BattleSetup.BeginWave(1);
        var last = Hero(ECharacterType.Actor_Wa, 0);
        var worldBoss = Monster(4, ENpcType.Raid);
        Kill(last, worldBoss);
        Kill(worldBoss, last);
        // The wipe has already reported the loss, so the boss's death, a draw by itself, adds
        // nothing.
        Assert.Equal(["world-raid False"], _deaths.Calls.FindAll(c => c.StartsWith("world-raid")));
    }

    [Fact]
    public void A_pvp_wipe_posts_one_loss_and_a_later_enemy_death_posts_nothing()
    {
        BattleSetup.BeginBattle(GameMode.PvP, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var enemy = Monster(2);
        Kill(hero, enemy);
        Kill(enemy, hero);
        // Only the wipe is posted; the enemy's death comes after the outcome is settled.
        Assert.Equal(["pvp Lose"], _deaths.Calls.FindAll(c => c.StartsWith("pvp")));
    }

    [Fact]
    public void A_death_without_a_death_effect_still_decides_and_leaves_the_field()
    {
        // Replaced before the battle begins, so the monster's death finds no effect to play.
        Objects.SetFactory(new NoDeathEffect());
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var monster = Monster(2);
        Kill(monster, hero);
        Assert.Equal(["stage True"], _deaths.Calls.FindAll(c => c.StartsWith("stage")));
        // The body must be taken off the field without waiting for an effect to end, because none
        // was created.
        Assert.Equal(ConstantVars.ObjectReturnVector, monster.Model!.Transform.LocalPosition);
    }

    private sealed class NoDeathEffect : IProjectileFactory
    {
        /// <summary>
        /// Only the death effect is refused with null; other types are passed on to the default
        /// catalogue, so the rest of the battle runs as usual.
        /// </summary>
        public ProjectileBase? Create(EProjectileType type, SceneObject parent) =>
            type == EProjectileType.Fx_Death_All ? null : ProjectileCatalogue.Default.Create(type, parent);
    }

    [Fact]
    public void A_treasure_box_takes_its_own_defence_not_the_pooled_units()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 99);
        BattleSetup.BeginWave(2);
        var boss = Monster(2, ENpcType.Unique);
        // Every pooled unit has been something else before: give them all a dodge the box must not keep.
        foreach (var unit in Pool.Entities) unit.Evasion = 0.95f;
        // Spawned by a direct call, so the rule that decides whether a box drops plays no part
        // here.
        var box = Igm.SpawnTreasureBox(boss)!;
        Assert.Equal(EPlayerType.TreasureBox, box.PlayerType);
        Assert.Equal(box.GetEvasion(), box.Evasion);
        // The expected value comes from the boss's CharacterBase, not its Evasion, because the
        // loop above may have set that field to 0.95 as well.
        Assert.Equal(boss.CharacterBase.Evasion, box.Evasion);
    }

    // ---- hidden models ----

    [Fact]
    public void A_broken_off_hiding_cast_and_the_end_of_sleep_mode_show_the_models_again()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var caster = Hero(ECharacterType.Actor_Wa, 0);
        var other = Hero(ECharacterType.Actor_Ro, -1);
        // The two flags and the hidden model are set by hand to put the hero in the middle of a
        // hiding cast without running one.
        caster.IsUsingSkill = true;
        caster.IsUsingHidingCharacterSkill = true;
        caster.ModelEffect!.HideModel();
        caster.CancelSkill();
        Assert.False(caster.ModelEffect.IsHidden);

        Igm.SleepMode = true;
        caster.IsUsingHidingCharacterSkill = true; // still in its hidden cast
        caster.ModelEffect.HideModel();
        other.ModelEffect!.HideModel();
        // Leaving sleep mode shows hidden models again but passes over a unit whose hiding flag is
        // set, as that cast still needs it hidden.
        Igm.SleepMode = false;
        Assert.True(caster.ModelEffect.IsHidden);
        Assert.False(other.ModelEffect.IsHidden);
    }

    // ---- pet ----

    private PetEntityBase Pet(ECharacterType kind, long itemId)
    {
        // Uses the pool's one pet and dresses it for the wanted kind, so a test can have only a
        // single pet at a time.
        var pet = Pool.PetEntityBase!;
        BattleSetup.DressPet(pet, new ItemInstanceObscured { Id = "pet-" + itemId, ItemId = itemId, ItemType = (long)EItemType.Pet, CharacterType = (long)kind },
            EAlignmentEnum.Lawful);
        pet.Transform.Position = At(-3);
        return pet;
    }

    private sealed class PultRecorder : IPetUltimateRequester
    {
        public readonly List<(string, int)> Sent = [];
        public void RequestPetUltimate(string petId, int petType) => Sent.Add((petId, petType));
    }

    [Fact]
    public void A_flypig_of_rarity_two_heals_every_living_hero_by_thirty_percent_and_sends_its_report()
    {
        var pult = new PultRecorder();
        // Registered under the interface before the ultimate is triggered, so that the request
        // ends up in this recorder.
        GameEngine.Current.Services.Register<IPetUltimateRequester>(pult);
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var fallen = Hero(ECharacterType.Actor_Ro, -1);
        // Starting at half its life, the hero should end at 0.5 + 0.3 = 0.8 of its maximum, short
        // of full, so the whole heal can be measured.
        hero.HitPoint.Revive(0.5);
        fallen.HitPoint.Revive(1, 1);
        Kill(fallen, null);
        var pet = Pet(ECharacterType.FlyPig_Pink, 100001);

        pet.TriggerUltimate();

        Assert.Equal(0.8 * hero.HitPoint.Max, hero.HitPoint.Current, 3);
        Assert.Contains(hero.ShownTexts, t => t.DisplayText == "Hp Up!");
        Assert.True(fallen.IsDead);
        Assert.Equal([("pet-100001", (int)ECharacterType.FlyPig_Pink)], pult.Sent);
        // Using the ultimate empties the gauge; the stunned pet further down shows the opposite
        // case.
        Assert.Equal(0f, pet.UltimateAmount);
    }

    [Fact]
    public void A_babydragon_of_rarity_two_stuns_every_living_enemy_for_three_and_a_half_seconds()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        Hero(ECharacterType.Actor_Wa, 0);
        var a = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(6));
        var b = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(7));
        var pet = Pet(ECharacterType.BabyDragon_Green, 100017);

        pet.TriggerUltimate();
        Assert.True(a.IsStunned && b.IsStunned);
        // The checks fall at 3.45 and 3.55 seconds, just before and just after the stun's end at
        // 3.5.
        Host.RunFor(3.45);
        Assert.True(a.IsStunned);
        Host.RunFor(0.1);
        Assert.False(a.IsStunned || b.IsStunned);
    }

    [Fact]
    public void Kills_fill_the_pets_gauge_and_a_stunned_pet_keeps_it_full()
    {
        // Takes the recorder out of the way, since it would only note the deaths and leave the
        // gauge where it was.
        Igm.DeathServices = Igm; // the stage controller's own handling raises the gauge
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = Hero(ECharacterType.Actor_Wa, 0);
        var pet = Pet(ECharacterType.FlyPig_Pink, 100001);
        // This is the rise per kill: two kills give 0.8, and a third step would give 1.2 but is
        // held at 1.
        pet.UltimateGauge = 0.4f;
        Kill(Monster(2), hero);
        // Stays standing through the next kill. The first kill emptied the enemy side and the
        // second does not, yet both raise the gauge.
        Monster(3);
        Kill(Monster(4), hero);
        Assert.Equal(0.8f, pet.UltimateAmount, 5);
        Assert.True(pet.GaugeVisible);
        pet.IncreaseUltimateGauge();
        Assert.Equal(1f, pet.UltimateAmount);
        Assert.True(pet.ChargeEffectPlaying);
        // A stunned pet refuses the trigger, and the gauge must not be spent on the refused
        // attempt.
        pet.IsStunned = true;
        pet.TriggerUltimate();
        Assert.Equal(1f, pet.UltimateAmount);
    }
}
