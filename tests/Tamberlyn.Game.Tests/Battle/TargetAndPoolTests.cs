/*
 * Plays short battles to pin down how units pick targets, how the entity and projectile pools
 * reuse objects, and how records, hit points and cool-downs behave. The constructor starts a
 * normal-mode battle before a test body runs, and the tests then spawn units at chosen distances,
 * act on them and read the state back. They share the camera, pool, store and host that come from
 * the base class, so a test that moves the camera or swaps the projectile factory changes what its
 * later steps see. Several tests depend on their order of steps: a pool is drained, a cool-down
 * marked or a flag set before the call under test.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class TargetAndPoolTests : BattleTestBase
{
    private const ECharacterType SwordMob = ECharacterType.Slime_Red;   // class Sword
    private const ECharacterType MagicMob = ECharacterType.Beholder_Red; // class Magic

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs again before each one,
    /// including both rows of the theory below.
    /// </summary>
    public TargetAndPoolTests() => BattleSetup.BeginBattle(GameMode.Normal, 0);

    [Theory]
    // magic x, camera x: the archer's arrows go to the mage in view, or beyond the view by its second look.
    [InlineData(5f, 0f)]
    [InlineData(9f, 0f)]
    public void Archer_decides_on_the_closest_in_reach_and_shoots_the_mage(float magicX, float cameraX)
    {
        var archer = BattleSetup.SpawnHero(HeroData(3), At(0));
        var sword = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(2));
        var mage = BattleSetup.SpawnMonster(MagicMob, ENpcType.Normal, 0, At(magicX));
        Igm.CameraPosition = At(cameraX);
        var attack = archer.NormalAttacks[0];
        // Checks the premise first: the archer can only be seen to prefer a mage if this monster
        // really has the Magic slot type.
        Assert.Equal(ECharacterSlotType.Magic, mage.CharacterSlotType);
        for (var seed = 0; seed < 8; seed++) // both draws of the archer's preference
        {
            GameRandom.Seed(seed);
            // GetTargets fills two lists on the archer, and its return value is not needed here.
            // SkillTargets holds the unit the decision to attack rests on, and ActualTargets the
            // unit the arrows go to.
            archer.GetTargets(attack);
            // The sword monster at 2 is closer than the mage at 5 or 9, so it is the decision
            // target under all eight seeds, while the shot still goes to the mage.
            Assert.Same(sword, Assert.Single(archer.SkillTargets));
            Assert.Same(mage, Assert.Single(archer.ActualTargets));
        }
    }

    [Fact]
    public void A_unit_that_changes_sides_or_leaves_the_field_is_chosen_by_the_searches_of_its_new_side_only()
    {
        var warrior = BattleSetup.SpawnHero(HeroData(1), At(0));
        var near = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(0.3f));
        var far = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(0.6f));
        var attack = warrior.NormalAttacks[0];
        // Both monsters are on the same side, and 0.3 beats 0.6. Assert.Single also demands that
        // the search returns one unit and not both.
        Assert.Same(near, Assert.Single(warrior.GetTargets(attack)));
        Assert.Same(warrior, Assert.Single(near.GetTargets(near.NormalAttacks[0])));

        // Setting Alignment is the only step taken, so the setter alone has to move the unit from
        // one side's searches to the other's.
        near.Alignment = EAlignmentEnum.Lawful; // won over: now the warrior's side
        Assert.Same(far, Assert.Single(warrior.GetTargets(attack)));
        // The converted monster must now search against its former side: it finds the far monster
        // and no longer the warrior it found above.
        Assert.Same(far, Assert.Single(near.GetTargets(near.NormalAttacks[0])));

        near.Alignment = EAlignmentEnum.Chaotic; // and back
        Assert.Same(near, Assert.Single(warrior.GetTargets(attack)));
        // Returning a unit to the pool must also take it out of the searches. With the near one
        // gone the choice falls to the one at 0.6, and once that is returned too the result is an
        // empty list.
        EntityPoolManager.Instance!.PutObject(near);
        Assert.Same(far, Assert.Single(warrior.GetTargets(attack)));
        EntityPoolManager.Instance.PutObject(far);
        Assert.Empty(warrior.GetTargets(attack));
    }

    [Fact]
    public void Outside_the_view_nobody_is_a_target_and_the_archer_stabs_at_four_units()
    {
        var warrior = BattleSetup.SpawnHero(HeroData(1), At(0));
        var mob = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(0.8f));
        // The mob stays 0.8 from the warrior throughout, and only the camera moves. At -6.5 the
        // mob is 7.3 from the camera and out of view; at 0 it is 0.8 away and can be attacked.
        Igm.CameraPosition = At(-6.5f);
        Assert.False(warrior.WithinSkillRange(warrior.NormalAttacks[0]));
        Igm.CameraPosition = At(0);
        Assert.True(warrior.WithinSkillRange(warrior.NormalAttacks[0]));
        // No GetTargets call comes in between, so WithinSkillRange itself must leave the unit it
        // found in SkillTargets.
        Assert.Same(mob, warrior.SkillTargets[0]);

        var archer = BattleSetup.SpawnHero(HeroData(3), At(0));
        archer.SetSkillToUse(archer.NormalAttacks[0], false);
        // The limit includes 4 itself: a monster at 4 is too close for arrows, and one at 4.1 is
        // not.
        Assert.True(archer.getArcherTargetTooClose(BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(4f))));
        Assert.False(archer.getArcherTargetTooClose(BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(4.1f))));
    }

    [Fact]
    public void A_unit_put_back_twice_is_queued_once_and_the_raid_boss_is_forgotten()
    {
        var boss = Pool.GetObject();
        Pool.RaidBoss = boss;
        Pool.PutObject(boss);
        // The count is taken after the first return, so the second return has to leave it
        // unchanged.
        var pooled = Pool.PooledCount;
        Pool.PutObject(boss);
        Assert.Equal(pooled, Pool.PooledCount);
        Assert.Null(Pool.RaidBoss);
        Assert.DoesNotContain(boss, Pool.Entities);
        Assert.Equal(ConstantVars.ObjectReturnVector, boss.Transform.Position);

        // A unit queued twice could be handed out to two callers at once, which this pair of calls
        // would show.
        var a = Pool.GetObject();
        var b = Pool.GetObject();
        Assert.NotSame(a, b);
        while (Pool.PooledCount > 0) Pool.GetObject();
        // The queue was emptied just above, so the next GetObject has to create a unit. That
        // raises CreatedCount by one, and the new unit must be listed in Entities as well.
        var made = Pool.CreatedCount;
        Assert.Contains(Pool.GetObject(), Pool.Entities);
        Assert.Equal(made + 1, Pool.CreatedCount);

        var names = new HashSet<string>();
        // The name returned can differ from call to call, so forty draws collect the distinct
        // ones. They are sorted before comparing because a HashSet promises no order.
        for (var i = 0; i < 40; i++) names.Add(Pool.GetSkeletonAnimationString(ESkeletonAnimationType.Hit1));
        Assert.Equal(["Hit1", "Hit2"], names.Order());
    }

    /// <summary>
    /// Counts its own updates and can end a projectile, itself or another, from inside the update
    /// pass. The reference is cleared afterwards so that the deletion is asked for only once.
    /// </summary>
    private sealed class Spark : ProjectileBase
    {
        public int Updates;
        public Spark? DeleteOnUpdate;

        public override void CustomUpdate()
        {
            Updates++;
            DeleteOnUpdate?.Delete();
            DeleteOnUpdate = null;
        }
    }

    private sealed class SparkFactory : IProjectileFactory
    {
        /// <summary>
        /// The requested type is ignored: any type yields a Spark on a new scene object under the
        /// given parent.
        /// </summary>
        public ProjectileBase Create(EProjectileType type, SceneObject parent) => new SceneObject("Spark", parent).AddComponent<Spark>();
    }

    [Fact]
    public void Skill_objects_that_end_during_the_frame_pass_neither_break_it_nor_make_another_miss_its_update()
    {
        var pool = ProjectilePoolManager.Instance!;
        // The factory has to be in place before the first GetObject, because an empty pool gets
        // its objects from it.
        pool.SetFactory(new SparkFactory());
        var sparks = new Spark[3];
        for (var i = 0; i < 3; i++)
        {
            sparks[i] = (Spark)pool.GetObject(EProjectileType.Fx_Object_arrow1)!;
            sparks[i].Launch();
        }
        // The first spark ends itself while the pass is running. A pass that removed it from the
        // list and stepped on by index would skip the second spark, whose count would then stay 0.
        sparks[0].DeleteOnUpdate = sparks[0];
        Host.RunFrame();
        Assert.Equal([1, 1, 1], new[] { sparks[0].Updates, sparks[1].Updates, sparks[2].Updates });
        Assert.Equal(2, Igm.AliveParticles.Count);

        sparks[1].Delete();
        sparks[1].Delete(); // a second end does not queue it twice
        // Ended objects come back in the order they ended: the first spark, deleted during the
        // frame, then the second.
        Assert.Same(sparks[0], pool.GetObject(EProjectileType.Fx_Object_arrow1));
        Assert.Same(sparks[1], pool.GetObject(EProjectileType.Fx_Object_arrow1));
        // The third spark is still in flight and the queue is empty, so this one must be new. Had
        // the double Delete queued the second spark twice, it would come back here.
        var fresh = pool.GetObject(EProjectileType.Fx_Object_arrow1);
        Assert.DoesNotContain(fresh, sparks);
        pool.SetFactory(null);
        // Nothing of this type was pooled and no factory is left to make one, so the pool answers
        // null instead of throwing.
        Assert.Null(pool.GetObject(EProjectileType.Fx_Object_arrow2));
    }

    [Fact]
    public void A_pooled_monster_rewrites_its_own_record_each_wave_but_not_the_one_its_treasure_box_took()
    {
        var boss = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 50, At(3));
        var record = boss.CharacterData;
        // Plants a leftover value, so that the next SetData has something to wipe.
        record.SlotIndex = 3;
        boss.SetData(60, ENpcType.Normal, true);
        // SetData refills the record the monster already holds; the reference stays the same while
        // the level goes from 50 to 60.
        Assert.Same(record, boss.CharacterData);
        Assert.Equal(60, record.GoldLevel);
        Assert.Equal(0, record.SlotIndex); // nothing of the last wave stays

        var box = Pool.GetObject();
        box.SetPlayerType(EPlayerType.TreasureBox);
        // The box takes over the boss's record itself, not a copy. The boss's next SetData must
        // therefore write to another record, or the box would read 70 instead of 60.
        box.SetData(boss);
        boss.SetData(70, ENpcType.Normal, true);
        Assert.Same(record, box.CharacterData);
        Assert.Equal(60, box.CharacterData.GoldLevel);
        Assert.Equal(70, boss.CharacterData.GoldLevel);
    }

    [Fact]
    public void Hit_points_die_once_and_a_treasure_box_loses_its_share()
    {
        var mob = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(3));
        var max = mob.HitPoint.Max;
        mob.HitPoint.Add(-max * 0.02, null);
        // Healing by the full maximum after losing 2% would give 1.98 times the maximum, so
        // Current has to stop at Max.
        mob.HitPoint.Add(max, null);
        Assert.Equal(max, mob.HitPoint.Current);
        // Three times the maximum takes the points to 0 and not below. The further hit on the dead
        // unit must not raise a second Death event.
        mob.HitPoint.Add(-max * 3, null);
        mob.HitPoint.Add(-1, null);
        Assert.True(mob.IsDead);
        Assert.Equal(0, mob.HitPoint.Current);
        Assert.Single(Events(BattleEventKind.Death, mob.UnitId));
        // Healing does not bring a dead unit back.
        mob.HitPoint.Add(50, null);
        Assert.True(mob.IsDead);

        var box = Pool.GetObject();
        box.SetPlayerType(EPlayerType.TreasureBox);
        box.SetModel(ECharacterType.TreasureChest, false);
        box.HitPoint.Revive(1000, 1000);
        for (var i = 0; i < 5; i++)
        {
            var before = box.HitPoint.Current;
            // The amount passed in does not set the loss. A hit of 1 takes 90 to 110 of the 1000
            // points, and five hits take at most 550, so the box never reaches 0 and cuts a loss
            // short.
            box.HitPoint.Add(-1, null);
            Assert.InRange(before - box.HitPoint.Current, 90 - 1e-3, 110 + 1e-3);
        }
    }

    [Fact]
    public void Loadouts_register_cool_downs_learned_skills_join_and_slot_reductions_apply()
    {
        // The rogue's second skill is unlearned in the starter account; learning it adds it at 0 and keeps the rest.
        var rogue = BattleSetup.SpawnHero(Store.ActiveCharacters[0], At(0));
        Assert.Null(rogue.SecondSkill);
        var first = rogue.FirstSkill!;
        // Marked before the loadout is rebuilt, to show that SetPlayerSkillData keeps cool-downs
        // already running.
        rogue.CoolTimer.MarkAsUsed(first.SkillId, 3f);
        Store.Merge(new CharacterSkillLevel { Id = "skill-0-4", CharacterType = 0, SkillId = 4, Level = 0 });
        rogue.SetPlayerSkillData();
        Assert.Equal(4, rogue.SecondSkill!.SkillId);
        Assert.Equal(0f, rogue.GetCoolTime(rogue.SecondSkill));
        Assert.Equal(3f, rogue.GetCoolTime(first));
        Assert.Contains(4, rogue.CoolTimer.Keys);

        // 10 s cool-down x 0.9, minus 2 s in the first slot only.
        rogue.CoolTimeReduce = 0.9f;
        rogue.Slot1CoolTimeReduce = 2f;
        var skill = new SkillData { SkillId = first.SkillId, CoolDown = 10 };
        first.CoolDown = 10;
        rogue.SetSkillToUse(first, false);
        rogue.MarkAsUsed();
        // The factor comes first: 10 x 0.9 - 2 = 7. Subtracting first would give (10 - 2) x 0.9 =
        // 7.2.
        Assert.Equal(7f, rogue.GetCoolTime(first), 4);
        rogue.SetSkillToUse(skill, false);
        rogue.MarkAsUsed();
        // This skill shares its id with the first-slot skill but is a separate object, and it gets
        // 10 x 0.9 = 9. A matching id alone does not earn the slot reduction.
        Assert.Equal(9f, rogue.GetCoolTime(skill), 4);

        // A boss's warned attack is ready only 5 s after set-up; a normal monster has only its normal attacks.
        var bossRow = Store.GetActiveSkillData(Store.GetCharacterBase(1040)!.FirstSkillId)!;
        // The flag must be on the stored row before the spawn, because the monster's set-up is
        // what starts the 5 second wait.
        bossRow.IsTriggerBossEvadableAttack = true;
        var boss = BattleSetup.SpawnMonster((ECharacterType)1040, ENpcType.Unique, 0, At(5));
        Assert.Equal(5f, boss.GetCoolTime(bossRow));
        Assert.Null(boss.SummonSkill);
        var mob = BattleSetup.SpawnMonster(SwordMob, ENpcType.Normal, 0, At(6));
        Assert.All(mob.AvailableCombatSkills, s => Assert.True(s.IsNormalAttack));
    }
}
