/*
 * Plays small battles and checks walking, engagement, attack timing, pause, the tick and
 * repeatability. Each test begins a battle, spawns units at known places, advances the host by
 * seconds, by frames or until a condition holds, and then reads the units or the event log. Three
 * clocks matter: frames of real time, game time, which follows the game speed and stops in a
 * pause, and the tick, which counts real seconds even while paused.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

public class BattleFlowTests : BattleTestBase
{
    [Fact]
    public void Starter_party_walks_right_until_engaged_then_closes_in_to_reach_and_faces_its_target()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        BattleSetup.SpawnParty(Store, At(-4));
        // The party starts at -4, so the sides are about 26 apart, well beyond the 19.2 at which
        // they engage, and there is a stretch of plain walking to measure.
        BattleSetup.SpawnMonsterSet(Store, 0, 5, 0, At(22));
        var heroes = Pool.Players;
        var monsters = Pool.EnemyPlayers;
        Assert.Equal(2, heroes.Count); // rogue and warrior
        Assert.Equal(5, monsters.Count);
        foreach (var m in monsters) m.HitPoint.Revive(1e12, 1e12); // the walk and the closing in, not the kills
        Assert.All(heroes, h => Assert.True(h.HitPoint.Current > 0 && !h.IsDead));
        Assert.Equal(Store.MapMonsterRelations[0].MainSet![0], (int)monsters[0].CharacterType);
        var monsterStart = monsters[0].Transform.Position;
        Host.RunFor(0.25); // the first combat step sends the heroes off
        var heroStart = heroes[0].Transform.Position.X;

        // Out of reach of the engagement distance nobody is in combat; heroes walk right at their own speed.
        Host.RunFor(1.0);
        Assert.All(heroes, h => Assert.False(h.IsInCombat));
        // One second has passed, so the distance walked equals the speed; it is compared to one
        // decimal.
        Assert.Equal(heroes[0].MoveSpeed * 1.0f, heroes[0].Transform.Position.X - heroStart, 1);
        Assert.Equal(monsterStart, monsters[0].Transform.Position);
        Assert.True(heroes[0].IsLookingAtRight);

        // Engaged once the front hero is within 19.2 of an enemy.
        Assert.True(Host.RunUntil(() => heroes[0].IsInCombat, 600));
        var front = Pool.RightMostAlivePlayer!;
        // Combat may be noticed a little after the line is crossed, so the gap can already be
        // smaller than 19.2; the 1.5 leaves room for that.
        Assert.InRange(UnitDistance(front, Pool.LeftMostAliveEnemy!), 19.2f - 1.5f, 19.2f);
        Assert.NotEmpty(Events(BattleEventKind.EnterCombat));

        // Both sides close in; each hero stops within its weapon reach and faces the enemy it fights.
        Host.RunFor(8);
        foreach (var hero in heroes)
        {
            var target = hero.CurrentTarget!;
            Assert.NotNull(target);
            // Distance is measured between positions, so the extents of both bodies are added to
            // the weapon range; the hero's margin makes it stop a little nearer.
            var reach = target.ExtentsX + hero.WeaponRange + hero.ExtentsX - hero.Margin;
            Assert.True(UnitDistance(hero, target) <= reach + 0.05f, $"{hero.CharacterType} stands {UnitDistance(hero, target)} from its target, reach {reach}");
            Assert.Equal(target.Transform.Position.X >= hero.Transform.Position.X, hero.IsLookingAtRight);
            Assert.NotEmpty(Events(BattleEventKind.Cast, hero.UnitId));
        }
        Assert.All(monsters, m => Assert.True(m.IsInCombat));
    }

    [Fact]
    public void Normal_attacks_follow_the_attack_interval_in_game_time_and_game_speed_halves_the_wall_time()
    {
        (double game, double real)[] Run(float speed)
        {
            // Starts the log afresh, so the second run counts its own casts only.
            Igm.Log.Enable();
            Igm.SetGameSpeed(speed);
            Store.GetCharacterBase(0)!.CommonSkillId = -1; // no dash between the attacks
            BattleSetup.BeginBattle(GameMode.Normal, 0);
            var rogue = BattleSetup.SpawnHero(HeroData(0), At(0));
            var slime = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(0.7f));
            slime.HitPoint.Revive(1e12, 1e12); // lives through every attack counted
            var startFrame = Time.FrameCount;
            // Six casts 0.8 apart need roughly four seconds of game time; 5000 frames only keep a
            // failing run from going on for ever. The length asserts below catch a run that
            // stopped short.
            Host.RunUntil(() => Events(BattleEventKind.Cast, rogue.UnitId).Count == 6, 5000);
            // Pairs each cast's game time with its real time, the frames since the start times the
            // fixed step.
            var casts = Events(BattleEventKind.Cast, rogue.UnitId).ConvertAll(e => (e.GameTime, (e.Frame - startFrame) * (double)Step));
            Assert.All(casts, c => Assert.True(Store.GetActiveSkillData(0)!.IsNormalAttack));
            // Takes the units off the field, so the next run's rogue meets only its own slime.
            BattleSetup.ClearField();
            return casts.ToArray();
        }

        var normal = Run(1f);
        var fast = Run(2f);
        Assert.Equal(6, normal.Length);
        Assert.Equal(6, fast.Length);
        Assert.Equal(0.8f, (float)Store.GetCharacterBase(0)!.AttackSpeed);
        // Starts at 1 because each interval needs the cast before it. At double speed 0.8 of game
        // time passes in 0.4 real seconds, which is 24 frames instead of 48.
        for (var i = 1; i < normal.Length; i++)
        {
            Assert.Equal(0.8, normal[i].game - normal[i - 1].game, 3);
            Assert.Equal(0.8, fast[i].game - fast[i - 1].game, 3);
            Assert.Equal(0.4, fast[i].real - fast[i - 1].real, 3);
        }
    }

    [Fact]
    public void Pause_freezes_the_battle_while_the_tick_goes_on_and_a_speed_change_waits_for_the_resume()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var rogue = BattleSetup.SpawnHero(HeroData(0), At(0));
        // At 30 the slime is out of engagement range, so the rogue simply walks, and its position
        // shows whether time runs.
        BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(30));
        Host.RunFor(0.5);
        var ticks = Igm.Tick;
        var x = rogue.Transform.Position.X;
        var gameTime = Time.GameTime;
        var casts = Igm.Log.Written;

        Igm.Pause();
        // The new speed is only remembered here: the time scale stays 0 until Resume and is 2
        // right after it.
        Igm.SetGameSpeed(2f);
        Host.RunFrames(180);
        Assert.Equal(x, rogue.Transform.Position.X);
        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(casts, Igm.Log.Written);
        // 180 frames of 1/60 s are three real seconds.
        Assert.Equal(ticks + 3, Igm.Tick);
        Assert.Equal(0f, Time.TimeScale);

        Igm.Resume();
        Assert.Equal(2f, Time.TimeScale);
        Host.RunFrames(60);
        // 60 frames are one real second and, at double speed, two seconds of walking.
        Assert.Equal(x + rogue.MoveSpeed * 2f, rogue.Transform.Position.X, 1);
    }

    [Fact]
    public void The_tick_counts_real_seconds_without_drift_and_drops_a_long_stall()
    {
        // 0.02 has no exact binary form, so adding it up 5000 times would expose a tick that
        // gathers rounding errors: exactly 100 is expected.
        Host.StepSeconds = 1.0 / 50;
        Host.RunFrames(50 * 100);
        Assert.Equal(100ul, Igm.Tick);

        var before = Igm.Tick;
        // A single frame of 2.5 s counts as one tick, not two, and the half second left over is
        // not carried on: 49 frames (0.98 s) bring nothing, the fiftieth brings the next tick.
        Host.RunFrame(2.5);
        Assert.Equal(before + 1, Igm.Tick);
        Host.RunFrames(49);
        Assert.Equal(before + 1, Igm.Tick); // the next comes a whole second after the stall
        Host.RunFrames(1);
        Assert.Equal(before + 2, Igm.Tick);
    }

    [Fact]
    public void Engagement_starts_closer_than_19_2_and_not_at_it()
    {
        BattleSetup.BeginBattle(GameMode.Normal, 0);
        var hero = BattleSetup.SpawnHero(HeroData(1), At(0));
        var near = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(19.19f));
        var far = BattleSetup.SpawnMonster(ECharacterType.Slime_Red, ENpcType.Normal, 0, At(19.2f + 0.05f));
        // Standing still and running one combat step by hand keep the distances exactly as set:
        // 19.19 is inside the limit and 19.25 outside.
        hero.StopMoving();
        Igm.CustomFixedUpdate();
        Assert.True(hero.IsInCombat);
        Assert.True(near.IsInCombat);
        Assert.False(far.IsInCombat);
    }

    [Fact]
    public void Same_seed_and_step_give_the_same_event_log()
    {
        BattleEvent[] Run(int seed)
        {
            GameRandom.Seed(seed);
            Igm.Log.Enable();
            BattleSetup.BeginBattle(GameMode.Normal, 0);
            BattleSetup.SpawnParty(Store, At(-4));
            BattleSetup.SpawnMonsterSet(Store, 0, 6, 0, At(10));
            // Taken straight after spawning, while the pool's list still shows this run's units in
            // spawn order.
            var spawned = Pool.Entities.ConvertAll(u => u.UnitId);
            var startFrame = Time.FrameCount;
            Host.RunFor(15);
            BattleSetup.ClearField();
            var log = Igm.Log.ToArray();
            // The second run borrows other pooled units and starts later: compare what happened, by spawn order.
            var order = new Dictionary<int, int>();
            // Maps a pooled unit's id to its place in the spawn order, so the third unit spawned
            // is 2 in both runs; an id that is not in the map becomes -1.
            for (var i = 0; i < spawned.Count; i++) order[spawned[i]] = i;
            return Array.ConvertAll(log, e => e with
            {
                Frame = e.Frame - startFrame,
                GameTime = 0,
                Unit = order.GetValueOrDefault(e.Unit, -1),
                Other = order.GetValueOrDefault(e.Other, -1),
            });
        }

        var first = Run(3);
        // Two empty logs would also be equal, so the first must be shown to hold a fight.
        Assert.Contains(first, e => e.Kind == BattleEventKind.Cast);
        Assert.Equal(first, Run(3));
    }
}
