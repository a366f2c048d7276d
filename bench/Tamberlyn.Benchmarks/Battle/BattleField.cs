using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// A headless battlefield for the battle benchmarks: the five starter heroes and a pet against a number of
/// monsters of the first map, every unit with hit points to last the whole run, so both sides fight for as long as
/// it is timed. <paramref name="engaged"/> monsters stand in one block in front of the party; the rest wait far
/// beyond the engagement distance (idle, but on the field and walked by every pass). The fight drifts right as
/// blows push the monsters back (a few units a minute), so a field serves a few minutes of game time, not hours.
/// </summary>
public sealed class BattleField : IDisposable
{
    private const double Endless = 1e15;
    private readonly HeadlessHost host;

    public BattleField(int monsters, int engaged, int seed = 11, double step = HeadlessHost.DefaultStep)
    {
        if (engaged > monsters) throw new ArgumentOutOfRangeException(nameof(engaged));
        Monsters = monsters;
        Engaged = engaged;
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

        var set = store.MapMonsterRelations[0].MainSet!;
        for (var i = 0; i < monsters; i++)
        {
            // The engaged block: columns of five, 0.6 apart. The others: far to the right, out of reach of the party.
            var near = i < engaged;
            var k = near ? i : i - engaged;
            var x = (near ? 4f : 100f) + 0.6f * (k / 5);
            var y = 0.6f - 0.2f * (k % 5);
            BattleSetup.SpawnMonster((ECharacterType)set[i % set.Count], ENpcType.Normal, 0, new Vector3(x, y, 0));
        }
        foreach (var unit in EntityPoolManager.Instance.Entities) unit.HitPoint.Revive(Endless, Endless);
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
                      $"{dead} dead, {heroesDown} heroes down; in {seconds:0.#} s heroes hit {heroHits} times, monsters {monsterHits} times";
        if (heroHits == 0 || monsterHits == 0 || inCombat != Engaged || dead > 0 || heroesDown > 0 || overwritten || epm.EnemyPlayers.Count != Monsters)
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
