using System.Numerics;
using BenchmarkDotNet.Attributes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// An archer against a skeleton archer, both with hit points to last forever: casts through their animations,
/// arrows on their arcs, hits with the whole damage resolution, floating texts, flinches. "one-minute duel" runs
/// 60 s of game time at 1/60 s (3600 frames): simulated seconds per wall second = 60 / its mean, bytes per frame =
/// its allocation / 3600. "one duel frame" shows a single frame.
/// </summary>
[MemoryDiagnoser]
public class DuelBenchmarks
{
    private const int FramesPerMinute = 3600;
    private HeadlessHost? host;
    private EntityBase archer = null!;
    private EntityBase skeleton = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameRandom.Seed(21);
        var store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        // The archer's shots strike themselves (no follow-up effect), so every arrow resolves its hit.
        foreach (var id in new[] { 19, 20, 21 })
            foreach (var row in store.Projectiles[id]) row.FinalEffect = 0;
        EntityPoolManager.Instance!.Prepare(4);
        ProjectilePoolManager.Instance!.Prepare(2);
        BattleSetup.BeginBattle(GameMode.Normal, 20);
        archer = BattleSetup.SpawnHero(new CharacterDataObscured { Id = "hero-3", CharacterType = 3, IsUnlocked = true }, new Vector3(0, 0, 0));
        skeleton = BattleSetup.SpawnMonster(ECharacterType.Skeleton_Ar, ENpcType.Normal, 20, new Vector3(6.5f, 0, 0));
        archer.HitPoint.Revive(1e15, 1e15);
        skeleton.HitPoint.Revive(1e15, 1e15);
        var igm = InGameManager.Instance!;
        igm.Log.Enable();
        host.RunFor(10); // engaged, every pool and list at its size
        var hits = 0;
        for (var i = 0; i < igm.Log.Count; i++)
            if (igm.Log[i].Kind == BattleEventKind.Hit) hits++;
        igm.Log.Disable();
        // A duel in which nobody hits would measure nothing.
        if (hits < 5) throw new InvalidOperationException("The duel did not fight: " + hits + " hits in 10 s");
        Console.WriteLine("// duel warm-up: " + hits + " hits in 10 s");
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "one-minute duel (3600 frames)")]
    public void OneMinuteDuel() => host!.RunFrames(FramesPerMinute);

    [Benchmark(Description = "one duel frame")]
    public void Frame() => host!.RunFrame();
}
