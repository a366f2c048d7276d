using System.Numerics;
using BenchmarkDotNet.Attributes;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Benchmarks.Battle;

/// <summary>
/// The battle's two passes with five heroes and a pet against fifteen monsters, engaged and fighting (no skill
/// objects are registered, so nobody is hurt and the fight stays in its steady state): one whole headless frame at
/// 1/60 s (the frame pass, and the combat pass on every twelfth frame), and the combat pass alone.
/// A steady frame allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class BattlePassBenchmarks
{
    private HeadlessHost? host;
    private InGameManager igm = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        GameRandom.Seed(11);
        var store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(store);
        EntityPoolManager.Instance!.Prepare(24);
        igm = BattleSetup.BeginBattle(GameMode.Normal, 0);
        for (var type = 0; type <= 4; type++)
            BattleSetup.SpawnHero(new CharacterDataObscured { Id = "hero-" + type, CharacterType = type, IsUnlocked = true },
                new Vector3(-2f - 1.1f * type, type % 2 == 0 ? 0.4f : 0f, 0));
        var pet = EntityPoolManager.Instance.PetEntityBase!;
        pet.SetModel(ECharacterType.FlyPig_Orange, false);
        pet.Alignment = EAlignmentEnum.Lawful;
        pet.SceneObject.SetActive(true);
        pet.SetData(new ItemInstanceObscured { Id = "pet", ItemId = 0, CharacterType = (long)ECharacterType.FlyPig_Orange });
        pet.RecalculateBaseCombatStatus();
        pet.Initialize();
        pet.Transform.Position = new Vector3(-7.9f, 0, 0);
        BattleSetup.SpawnMonsterSet(store, 0, 15, 0, new Vector3(4f, 0, 0));
        host.RunFor(20); // engaged, closed in, every pool and list at its size
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Description = "one battle frame (frame pass + combat pass every 0.2 s)")]
    public void Frame() => host!.RunFrame();

    [Benchmark(Description = "combat pass")]
    public void CombatPass() => igm.CustomFixedUpdate();
}
