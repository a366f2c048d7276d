using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// A headless battlefield for the battle benchmarks: the five starter heroes and a pet against a number of
/// monsters of the first map. <paramref name="engaged"/> monsters stand in one block in front of the party, within
/// the distance at which the party engages; the rest (none unless asked for) wait far beyond it (idle, but on the
/// field and walked by every pass). Endless (the default), every unit has hit points to last the whole run, so both
/// sides fight for as long as it is timed; the fight drifts right as blows push the monsters back (a few units a
/// minute), so a field serves a few minutes of game time, not hours. With real hit points the monsters have their
/// stage's own: they die, each kill is paid as in a normal stage (gold, the report's counts, the pet's gauge) and a
/// wave wiped out is replaced by a fresh one of the same size ahead of the party (<see cref="Waves"/>), all inside
/// the frames that are timed; the heroes still last.
/// </summary>
public sealed class BattleField : IDisposable
{
    private const double Endless = 1e15;
    private readonly HeadlessHost host;
    private readonly bool realHitPoints;
    private readonly int monsterStage;

    public BattleField(int monsters, int engaged, int seed = 11, double step = HeadlessHost.DefaultStep, bool realHitPoints = false, int monsterStage = 0)
    {
        if (engaged > monsters) throw new ArgumentOutOfRangeException(nameof(engaged));
        Monsters = monsters;
        Engaged = engaged;
        this.realHitPoints = realHitPoints;
        this.monsterStage = monsterStage;
        host = new HeadlessHost(step);
        GameRandom.Seed(seed);
        var store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        EntityPoolManager.Instance!.Prepare(monsters + 8);
        Igm = BattleSetup.BeginBattle(GameMode.Normal, 0);
        for (var type = 0; type <= 4; type++)
            BattleSetup.SpawnHero(new CharacterDataObscured { Id = "hero-" + type, CharacterType = type, IsUnlocked = true },
                new Vector3(-2f - 1.1f * type, type % 2 == 0 ? 0.4f : 0f, 0));
        var pet = EntityPoolManager.Instance.PetEntityBase!;
        BattleSetup.DressPet(pet, new ItemInstanceObscured { Id = "pet", ItemId = 0, CharacterType = (long)ECharacterType.FlyPig_Orange }, EAlignmentEnum.Lawful);
        pet.Transform.Position = new Vector3(-7.9f, 0, 0);

        if (realHitPoints)
        {
            // Kills are paid into a report of the field's own; the controller's own next wave and stage report stay
            // off, the field brings the waves.
            Host.Engine.Services.Register(new StageClearInfoObscured());
            Igm.CancelNextNormalStage();
            new SceneObject("Waves").AddComponent<WaveRefill>().Field = this;
        }
        SpawnWave();
        foreach (var unit in EntityPoolManager.Instance.Entities)
            if (!realHitPoints || unit.PlayerType == EPlayerType.Player) unit.HitPoint.Revive(Endless, Endless);
    }

    /// <summary>Waves that stood on the field so far (1 at the start).</summary>
    public int Waves { get; private set; }

    /// <summary>Monsters killed so far (real hit points only).</summary>
    public int Kills => Host.Engine.Services.GetOrNull<StageClearInfoObscured>() is { } report ? report.NormalMobCount + report.BossMobCount : 0;

    // The engaged block: columns of five (ten for large fields, so that every monster stands within the distance at
    // which the party engages), 0.6 apart, ahead of the front hero. The others: far to the right, out of reach.
    private void SpawnWave()
    {
        var store = NetLocalDBManager.Instance!;
        var set = store.MapMonsterRelations[0].MainSet!;
        var rows = Engaged > 50 ? 10 : 5;
        var front = Waves == 0 ? 4f : EntityPoolManager.Instance!.Players.Max(static h => h.Transform.Position.X) + 6f;
        if (Waves > 0)
        {
            // The fallen wave goes back to the pool, as the game's own spawner returns the units it does not reuse.
            var epm = EntityPoolManager.Instance!;
            for (var i = epm.EnemyPlayers.Count - 1; i >= 0; i--)
            {
                var fallen = epm.EnemyPlayers[i];
                fallen.ReturnModel();
                epm.PutObject(fallen);
            }
            epm.EnemyPlayers.Clear();
            BattleSetup.BeginWave(Waves % 2);
        }
        for (var i = 0; i < Monsters; i++)
        {
            var near = i < Engaged;
            var k = near ? i : i - Engaged;
            var x = (near ? front : front + 96f) + 0.6f * (k / rows);
            var y = 0.6f - 0.8f / (rows - 1) * (k % rows);
            BattleSetup.SpawnMonster((ECharacterType)set[i % set.Count], ENpcType.Normal, monsterStage, new Vector3(x, y, 0));
        }
        Waves++;
    }

    // Brings the next wave once the last one fell, in the frame after.
    private sealed class WaveRefill : Behaviour
    {
        public BattleField? Field { get; set; }

        protected override void Update()
        {
            var enemies = EntityPoolManager.Instance!.EnemyPlayers;
            for (var i = 0; i < enemies.Count; i++)
                if (!enemies[i].IsDead) return;
            Field?.SpawnWave();
        }
    }

    public int Monsters { get; }

    public int Engaged { get; }

    public InGameManager Igm { get; }

    public HeadlessHost Host => host;

    /// <summary>
    /// Runs <paramref name="seconds"/> of game time with the battle log on and throws unless, over that stretch,
    /// heroes hit monsters, monsters hit heroes, every engaged monster is in combat and alive, the waiting ones are
    /// not, and no hero has fallen: the field a benchmark times must be a real fight.
    /// </summary>
    public string CheckFighting(double seconds = 3)
    {
        var epm = EntityPoolManager.Instance!;
        Igm.Log.Enable(65536);
        host.RunFor(seconds);
        int heroHits = 0, monsterHits = 0;
        for (var i = 0; i < Igm.Log.Count; i++)
        {
            var e = Igm.Log[i];
            if (e.Kind != BattleEventKind.Hit || e.Amount >= 0 || e.Other < 0) continue;
            var target = Find(epm, e.Unit);
            var attacker = Find(epm, e.Other);
            if (target == null || attacker == null) continue;
            if (attacker.PlayerType == EPlayerType.Player && target.PlayerType == EPlayerType.NonPlayer) heroHits++;
            if (attacker.PlayerType == EPlayerType.NonPlayer && target.PlayerType == EPlayerType.Player) monsterHits++;
        }
        var overwritten = Igm.Log.Written > Igm.Log.Count;
        Igm.Log.Disable();
        int inCombat = 0, dead = 0;
        foreach (var m in epm.EnemyPlayers)
        {
            if (m.IsDead) dead++;
            else if (m.IsInCombat) inCombat++;
        }
        var heroesDown = epm.Players.Count(static h => h.IsDead);
        var front = epm.Players.Max(static h => h.Transform.Position.X);
        var summary = $"front hero at x {front:0.0}, {epm.Players.Count} heroes and a pet against {epm.EnemyPlayers.Count} monsters: {inCombat} engaged, " +
                      $"{dead} dead, {heroesDown} heroes down, {Igm.AliveParticles.Count} skill objects live of {ProjectilePoolManager.Instance!.All.Count}; in {seconds:0.#} s heroes hit {heroHits} times, monsters {monsterHits} times" +
                      (realHitPoints ? $"; wave {Waves}, {Kills} kills so far" : "");
        // Endless, every engaged monster fights and none falls; with real hit points the living ones fight.
        var fighting = realHitPoints ? inCombat == Monsters - dead : inCombat == Engaged && dead == 0;
        if (heroHits == 0 || monsterHits == 0 || !fighting || heroesDown > 0 || overwritten || epm.EnemyPlayers.Count != Monsters)
            throw new InvalidOperationException("The benchmark's field is not a fight: " + summary);
        return summary;
    }

    private static EntityBase? Find(EntityPoolManager epm, int unitId)
    {
        foreach (var unit in epm.Entities)
            if (unit.UnitId == unitId) return unit;
        return epm.PetEntityBase is { } pet && pet.UnitId == unitId ? pet : null;
    }

    public void Dispose() => host.Dispose();
}
