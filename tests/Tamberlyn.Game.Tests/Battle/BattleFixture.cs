/*
 * Prepares the world that battle tests run in and holds their small helpers. The host is made
 * first, because the singletons fetched after it belong to the thread's current engine; then the
 * random source is seeded and the starter account loaded. Disposing the host ends the test's
 * engine.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>A headless engine at a fixed step with the starter account loaded and the battle controller running.</summary>
public abstract class BattleTestBase : IDisposable
{
    protected const float Step = 1f / 60f;
    protected readonly HeadlessHost Host;
    protected readonly NetLocalDBManager Store;
    protected readonly InGameManager Igm;
    protected readonly EntityPoolManager Pool;

    protected BattleTestBase(int seed = 7)
    {
        Host = new HeadlessHost(Step);
        GameRandom.Seed(seed);
        Store = NetLocalDBManager.Instance!;
        LocalContent.LoadStarterAccount(Store);
        Igm = InGameManager.Instance!;
        Pool = EntityPoolManager.Instance!;
        Pool.Prepare(4);
        Igm.Log.Enable();
    }

    public void Dispose() => Host.Dispose();

    protected static CharacterDataObscured HeroData(long type) => new() { Id = "hero-" + type, CharacterType = type, IsUnlocked = true };

    /// <summary>
    /// Returns events in log order. A negative unit means no filter; otherwise only the event's
    /// Unit is compared, so events that name the unit just as Other are left out.
    /// </summary>
    protected List<BattleEvent> Events(BattleEventKind kind, int unit = -1)
    {
        var list = new List<BattleEvent>();
        foreach (var e in Igm.Log.ToArray())
            if (e.Kind == kind && (unit < 0 || e.Unit == unit)) list.Add(e);
        return list;
    }

    protected static float UnitDistance(EntityBase a, EntityBase b) =>
        FormularManager.GetDistanceBetweenUnits(a.Transform.Position, b.Transform.Position);

    protected static Vector3 At(float x, float y = 0) => new(x, y, 0);
}
