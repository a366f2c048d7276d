using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// An arrow that flies straight ahead of its caster for a fixed distance and hits every enemy it passes once; it
/// may fly back and hit them all again. Each frame tests the whole stretch flown since the last frame, so no frame
/// rate or game speed lets it slip past a unit.
/// </summary>
public sealed class PenetrationArrow : ProjectileBase
{
    /// <summary>Template settings.</summary>
    public float HitDistance = 0.3f;
    public float Speed = 13f;
    public float Distance = 5f;
    public bool CanReturnBack;

    /// <summary>Units already hit on the current leg.</summary>
    public readonly List<EntityBase> hasApplied = new(16);
    public float timeTaken;
    public Vector3 targetPos;
    public Vector3 originalPos;
    public bool isReturningBack;

    public override void Launch()
    {
        base.Launch();
        hasApplied.Clear();
        timeTaken = 0f;
        if (CanReturnBack)
        {
            originalPos = Position;
            isReturningBack = false;
        }
        var forward = Sender?.Forward ?? Vector3.UnitX;
        targetPos = Position + forward * Distance;
    }

    public override void CustomUpdate()
    {
        if (SceneLoading)
        {
            Delete();
            return;
        }
        var from = Position;
        Position = moveTowards(from, targetPos, Speed * Time.DeltaTime);
        timeTaken += Time.DeltaTime;
        hitAlong(from.X, Position.X);
        if (!IsLaunched) return;
        if (Math.Abs(Position.X - targetPos.X) < 0.1f)
        {
            if (!CanReturnBack || isReturningBack)
            {
                isActive = false;
                Delete();
                return;
            }
            isReturningBack = true;
            targetPos = originalPos;
            hasApplied.Clear();
        }
    }

    /// <summary>Hits every living enemy within <see cref="HitDistance"/> of the stretch from x0 to x1.</summary>
    private void hitAlong(float x0, float x1)
    {
        var units = unitPool?.Entities;
        if (units == null) return;
        var lo = Math.Min(x0, x1);
        var hi = Math.Max(x0, x1);
        var count = units.Count;
        for (var i = 0; i < count && i < units.Count; i++)
        {
            var unit = units[i];
            var x = unit.CurrentPosition.X;
            var gap = x < lo ? lo - x : x > hi ? x - hi : 0f;
            if (!(HitDistance > gap)) continue;
            if (Sender == null || !Sender.IsAliveEnemyTo(unit) || hasApplied.Contains(unit)) continue;
            hasApplied.Add(unit);
            Target = unit;
            tryApplyEffect();
            if (!IsLaunched) return;
        }
    }

    private void tryApplyEffect()
    {
        if (!isActive || Target == null) return;
        var key = ProjectileRow?.FinalEffect ?? (int)EProjectileType.None;
        // A missing follow-up object skips this unit's hit; the arrow flies on either way.
        if (key > 0) handOver((EProjectileType)key, Target.ActualDamagePos);
        else ApplyEffect(Target, out _);
    }

    protected override void OnDeleted() => hasApplied.Clear();

    private static Vector3 moveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }
}
