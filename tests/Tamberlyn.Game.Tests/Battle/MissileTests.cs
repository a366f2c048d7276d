/*
 * Launches arrows, meteors and piercing arrows, steps the host, and checks their path, the moment
 * they land and the damage they do. Hits are read from changes in the target's hit points,
 * compared from one frame to the next or before and after the landing. Two tests seed the shared
 * random source: one works out the expected damage in Expected from a second source with the same
 * seed, the other plays the same duel twice. Expected must therefore draw its numbers in the same
 * order as the game does.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class MissileTests : SkillObjectTestBase
{
    /// <summary>Flies an arrow launched at <paramref name="from"/> to its end and answers its highest point, when it reached it, and the frame of the hit.</summary>
    private (SimpleArrow arrow, float topY, double topTime, double hitTime, double dealt) Fly(EntityBase caster, EntityBase target, Vector3 from, SkillData skill)
    {
        var before = target.HitPoint.Current;
        var start = Time.GameTime;
        var arrow = Launch<SimpleArrow>(EProjectileType.Fx_Object_default1, caster, target, Row(-20), skill, from);
        float topY = from.Y;
        // NaN stands for no hit yet. It also fails the later range check, so an arrow that never
        // hits cannot pass.
        double topTime = 0, hitTime = double.NaN;
        // The limit of five seconds ends the loop even if the arrow never lands.
        while (arrow.IsLaunched && Time.GameTime - start < 5)
        {
            Host.RunFrame();
            // Checked again after the frame, because an arrow that landed during it is no longer
            // on its arc.
            if (arrow.IsLaunched && arrow.Position.Y > topY)
            {
                topY = arrow.Position.Y;
                topTime = Time.GameTime - start;
            }
            if (double.IsNaN(hitTime) && target.HitPoint.Current != before) hitTime = Time.GameTime - start;
        }
        return (arrow, topY, topTime, hitTime, target.HitPoint.Current - before);
    }

    public static TheoryData<float, float, bool, float, float> Arcs => new()
    {
        // launch height, target x, boss-evadable, time to the top, height of the top above the higher end
        { 1.0f, 6.5f, false, 0.25f, 0.3f },   // 6.5 / 13 / 2
        { 1.0f, 5.2f, true, 1.5f, 3f },      // boss-evadable: always 1.5 s and 3 units up
        { -0.5f, 6.5f, false, 0.25f, 0.3f },   // a higher end raises the arc by the difference
        { 2.5f, 6.5f, false, 0.25f, 0.3f },    // a lower end does not lower it
    };

    [Theory]
    [MemberData(nameof(Arcs))]
    public void An_arrow_flies_its_arc_and_hits_once_at_the_end(float launchY, float targetX, bool bossEvadable, float timeToTop, float rise)
    {
        var (caster, target) = Duelists();
        Igm.SetCombat(true);
        target.Transform.Position = new Vector3(targetX, 0, 0);
        var skill = Skill(bossEvadable: bossEvadable);
        // The arrow aims at the body point, not at the unit's position, so the expected end and
        // top are measured from there.
        var dest = target.GetEndSpecificLocation(EBodyType.Body);

        var (arrow, topY, topTime, hitTime, dealt) = Fly(caster, target, new Vector3(0, launchY, -17), skill);

        Assert.Equal(timeToTop, arrow.timeToMaxHeight, 4);
        // The rise is added to the higher end: launched at 2.5 above a lower target, a rise of 0.3
        // puts the top at 2.8.
        var higherEnd = Math.Max(launchY, dest.Y);
        // The arc's top is "rise" above the higher end, where the arrow is on its way up (a frame's step of slack).
        Assert.Equal(higherEnd + rise, topY, 2);
        Assert.True(topTime <= arrow.flightTime);
        Assert.Equal(dest.X, arrow.ArcPoint(arrow.flightTime).X, 3);
        Assert.Equal(dest.Y, arrow.ArcPoint(arrow.flightTime).Y, 3);
        // A landing can only be seen on a whole frame at or after the flight time, hence the two
        // steps of slack.
        Assert.InRange(hitTime, arrow.flightTime, arrow.flightTime + 2 * Step);
        Assert.True(dealt < 0);
    }

    [Fact]
    public void An_arrow_launched_within_two_units_hits_at_once_without_flying()
    {
        var (caster, target) = Duelists();
        var before = target.HitPoint.Current;
        // Starts 1.9 units from the target, just inside the limit of two. No frame is run before
        // the checks, so the hit must happen during the launch itself.
        var arrow = Launch<SimpleArrow>(EProjectileType.Fx_Object_default1, caster, target, Row(-20), Skill(), target.CurrentPosition + new Vector3(-1.9f, 0, 0));
        Assert.False(arrow.IsLaunched);
        Assert.True(target.HitPoint.Current < before);
    }

    [Fact]
    public void An_archer_against_a_training_monster_shoots_arcs_and_deals_the_formula()
    {
        // The archer's three normal attacks strike themselves (no follow-up effect), so every arrow deals its hit.
        foreach (var id in new[] { 19, 20, 21 })
            foreach (var row in Store.Projectiles[id]) row.FinalEffect = 0;
        BattleSetup.BeginBattle(GameMode.Normal, 12);
        var archer = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ar), At(0));
        var dummy = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 12, At(5.5f));
        // Enough hit points to outlive all four shots. With its move speed at 0 as well, the
        // distance used in the checks stays the same.
        dummy.HitPoint.Revive(1e12, 1e12);
        dummy.MoveSpeed = 0f;

        var checkedHits = 0;
        for (var shot = 0; shot < 4; shot++)
        {
            SimpleArrow? arrow = null;
            Assert.True(RunUntil(() => (arrow = FindArrow(archer)) != null, 600), "the archer shoots");
            var a = arrow!;
            // The top is reached halfway through the flight: 5.2 units at a speed of 13 take 0.4
            // seconds, so 0.2 to the top.
            Assert.Equal(Math.Abs(a.startPos.X - dummy.CurrentPosition.X) / a.Speed * 0.5f, a.timeToMaxHeight, 4);
            // destinationHeight is relative to the start. A target below the start counts as 0, so
            // it does not lower the top.
            var top = a.startPos.Y + Math.Max(0f, a.destinationHeight) + a.JumpPower;
            // At vy / gravity the upward speed has dropped to zero, so that point is the top of
            // the arc.
            Assert.Equal(top, a.ArcPoint(a.vy / a.gravity).Y, 3);

            // Step to the frame that lands it, seeding the random source just before.
            while (a.IsLaunched && a.timeTaken + Step <= a.flightTime) Host.RunFrame();
            var skill = a.Skill!;
            var row = a.ProjectileRow!;
            const int seed = 4242;
            // Seeded after the flight and right before the landing frame, so that the hit's own
            // draws are the first of the sequence. Seeding earlier would let other draws shift
            // them.
            GameRandom.Seed(seed);
            var before = dummy.HitPoint.Current;
            Host.RunFrame();
            Assert.False(a.IsLaunched);
            var dealt = dummy.HitPoint.Current - before;
            Assert.Equal(Expected(archer, dummy, skill, row, new RandomSource(seed)), dealt, 6);
            checkedHits++;
        }
        Assert.Equal(4, checkedHits);
    }

    [Fact]
    public void The_same_seed_gives_the_same_duel_hit_for_hit()
    {
        foreach (var id in new[] { 19, 20, 21 })
            foreach (var row in Store.Projectiles[id]) row.FinalEffect = 0;
        // Seeds before the battle begins, so draws made while spawning are repeated too. Both
        // duellists get 1e9 hit points to last the full 20 seconds.
        BattleEvent[] Duel()
        {
            GameRandom.Seed(77);
            Igm.Log.Enable();
            BattleSetup.BeginBattle(GameMode.Normal, 20);
            var archer = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ar), At(0));
            var skeleton = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 20, At(6.5f));
            archer.HitPoint.Revive(1e9, 1e9);
            skeleton.HitPoint.Revive(1e9, 1e9);
            Host.RunFor(20);
            // Copied before the field is cleared, because the second duel logs anew.
            var log = Igm.Log.ToArray();
            BattleSetup.ClearField();
            Objects.Clear();
            // Units are named by their part in the duel: the pool hands out other units the second time.
            int part(int unit) => unit == archer.UnitId ? 0 : unit == skeleton.UnitId ? 1 : unit;
            return Array.ConvertAll(log, e => e with { Unit = part(e.Unit), Other = part(e.Other) });
        }

        var first = Duel();
        var second = Duel();
        // Without a real hit in the log, two empty duels would count as equal.
        Assert.Contains(first, e => e.Kind == BattleEventKind.Hit && e.Amount < 0);
        Assert.Equal(first.Length, second.Length);
        // The clock runs on between the duels, so frames are blanked and times are compared
        // relative to each duel's first event.
        for (var i = 0; i < first.Length; i++)
            Assert.Equal(first[i] with { Frame = 0, GameTime = first[i].GameTime - first[0].GameTime }, second[i] with { Frame = 0, GameTime = second[i].GameTime - second[0].GameTime });
    }

    private SimpleArrow? FindArrow(EntityBase sender)
    {
        // Only an arrow of this sender that is still short of its flight time will do, since the
        // caller goes on to step it to its landing. Null means none is in the air yet.
        var live = Igm.AliveParticles;
        for (var i = 0; i < live.Count; i++)
            if (live[i] is SimpleArrow { IsLaunched: true } s && ReferenceEquals(s.Sender, sender) && s.timeTaken < s.flightTime) return s;
        return null;
    }

    /// <summary>A hero's harmful hit in normal mode past stage 8, as the damage rules state it, with the draws in their order.</summary>
    private static double Expected(EntityBase caster, EntityBase target, SkillData skill, Projectile row, RandomSource draws)
    {
        // First draw, the hit roll: with evasion 0.1 and accuracy 1, a draw up to 0.1 misses. A
        // miss draws nothing more.
        var r = draws.Value;
        if (target.Evasion + 1f - caster.Accuracy >= r) return 0;
        double amount = Math.Abs(row.Damage) + caster.AttackDamage;
        amount *= caster.GetActiveSkillAmplifier(skill.SkillId);
        // The second draw is taken whether or not the hit turns out critical.
        var crit = caster.CriticalChance > draws.Value;
        if (crit)
        {
            amount *= caster.CriticalDamage;
            // The value is thrown away, but the draw must be made or the damage spread below would
            // get the wrong number.
            _ = draws.Range(0, 100); // a hero's critical normal attack may shake the camera
        }
        // Penetration removes a share of the armour: 100 with a penetration of 0.2 leaves 80.
        var res = target.ArmorClass - target.ArmorClass * caster.ArmorPenetration;
        amount *= 1f - FormularManager.GetDamageReduction(res, Math.Max(1L, caster.CharacterData.GoldLevel));
        amount *= draws.Range(0.9f, 1.0f);
        // A hit costs at least 1 and is negative because it is compared with the change in hit
        // points.
        return -Math.Max(amount, 1.0);
    }

    /// <summary>
    /// A distant caster shifts the start away from itself: at -5 the meteor starts 2 past the
    /// placed point and ends 5 past it. At +5 the same numbers are mirrored.
    /// </summary>
    public static TheoryData<float, float, float> Meteors => new()
    {
        // caster x relative to the target, start offset from the placed point, x of the fall
        { -1.5f, 0f, 0.5f },
        { -5f, 2f, 3f },
        { -0.5f, 0f, -0.5f },
        { 1.5f, 0f, -0.5f },
        { 5f, -2f, -3f },
    };

    [Theory]
    [MemberData(nameof(Meteors))]
    public void A_meteor_falls_beside_its_target_and_hits_at_the_end_of_the_fall(float casterDx, float startOffset, float fall)
    {
        var (caster, target) = Duelists();
        Igm.SetCombat(true);
        target.Transform.Position = new Vector3(3, 0.2f, 0);
        caster.Transform.Position = new Vector3(3 + casterDx, 0.2f, 0);
        var placed = target.GetEndSpecificLocation(EBodyType.Head);
        var before = target.HitPoint.Current;

        var meteor = Launch<MeteorStrike>(EProjectileType.Fx_Object_fire1_Meteor, caster, target, Row(-20), Skill(normalAttack: false), placed);

        Assert.Equal(placed.X + startOffset, meteor.StartPoint.X, 4);
        Assert.Equal(placed.Y + 1f, meteor.StartPoint.Y, 4);
        Assert.Equal(meteor.StartPoint.X + fall, meteor.EndPoint.X, 4);
        // The end height is a fixed 0.5 and does not follow the target, which stands at 0.2.
        Assert.Equal(0.5f, meteor.EndPoint.Y);
        // Two frames before the drop time nothing may have been hit; four frames later, two past
        // it, the meteor must have landed.
        Host.RunFor(meteor.DropTime - 2 * Step);
        Assert.True(meteor.IsLaunched);
        Assert.Equal(before, target.HitPoint.Current);
        Assert.True(meteor.Position.Y < meteor.StartPoint.Y);
        Host.RunFor(4 * Step);
        Assert.False(meteor.IsLaunched);
        Assert.True(target.HitPoint.Current < before);
    }

    /// <summary>
    /// At 0.1 seconds and triple speed the first frame covers x from 0 to 4.2, so the enemies at
    /// 1.2 and 2.5 are jumped over whole. They are hit only if the stretch flown is tested, not
    /// just where the arrow stops.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 1f, false, 1)]
    [InlineData(0.1, 3f, false, 1)]   // 4.2 units a frame past a 0.6-wide window
    [InlineData(0.1, 3f, true, 2)]    // out and back
    [InlineData(1.0 / 60, 1f, true, 2)]
    public void A_piercing_arrow_hits_every_enemy_it_passes_once_a_leg_at_any_frame_rate(double step, float speed, bool returns, int hitsEach)
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var archer = BattleSetup.SpawnHero(HeroData((long)ECharacterType.Actor_Ar), At(0));
        Plain(archer);
        var enemies = new List<EntityBase>();
        foreach (var x in new[] { 1.2f, 2.5f, 3.9f, 6.1f })
        {
            var m = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(x));
            Plain(m);
            m.MoveSpeed = 0f;
            enemies.Add(m);
        }
        // Stands beyond the arrow's reach of 7, so it must stay unhurt. It takes the last slot of
        // both arrays.
        var outOfReach = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(9f));
        Plain(outOfReach);
        Igm.SetCombat(true);
        Igm.SetGameSpeed(speed);
        var hits = new int[enemies.Count + 1];
        var levels = new double[enemies.Count + 1];
        for (var i = 0; i < enemies.Count; i++) levels[i] = enemies[i].HitPoint.Current;
        levels[^1] = outOfReach.HitPoint.Current;

        var key = returns ? EProjectileType.Fx_Boomerang : EProjectileType.Fx_Panetration_Arrow;
        var arrow = Launch<PenetrationArrow>(key, archer, null, Row(-5), Skill(), new Vector3(0, 0, -17));
        // Distance and target are set after the launch but before the first frame, so the whole
        // flight uses them.
        arrow.Distance = 7f;
        arrow.targetPos = new Vector3(7f, 0, -17);
        for (var frame = 0; frame < 400 && arrow.IsLaunched; frame++)
        {
            Host.RunFrame(step);
            for (var i = 0; i <= enemies.Count; i++)
            {
                var unit = i < enemies.Count ? enemies[i] : outOfReach;
                // Counts frames in which the level fell, so the hits of the two legs are told
                // apart only when they land in different frames.
                if (unit.HitPoint.Current < levels[i]) hits[i]++;
                levels[i] = unit.HitPoint.Current;
            }
        }

        // The loop also stops after 400 frames, so this tells a finished flight from one that was
        // cut off.
        Assert.False(arrow.IsLaunched);
        for (var i = 0; i < enemies.Count; i++) Assert.True(hits[i] == hitsEach, $"enemy at {enemies[i].CurrentPosition.X} was hit {hits[i]} times");
        Assert.Equal(0, hits[^1]);
    }
}
