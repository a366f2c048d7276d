using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A meteor that drops on a short diagonal beside its target in <see cref="DropTime"/> seconds and hits the target
/// at the end of the fall (or hands the hit to its follow-up effect at the target's feet). The fall is a tween that
/// <see cref="ProjectileBase.Delete"/> kills, so a cancelled meteor never lands.
/// </summary>
public sealed class MeteorStrike : ProjectileBase
{
    /// <summary>Template setting: seconds of the fall.</summary>
    public float DropTime = 0.7f;

    /// <summary>Start and end of the fall, fixed at launch.</summary>
    public Vector3 StartPoint { get; private set; }
    public Vector3 EndPoint { get; private set; }
    /// <summary>Where a follow-up effect goes: the target's feet at launch.</summary>
    public Vector3 FollowUpPoint { get; private set; }
    public float FlipX { get; private set; } = 1f;

    private Vector3 lastPos;
    private Action? onFallUpdate;
    private Action? onFallComplete;

    public override void Initialize()
    {
        onFallUpdate = fallUpdate;
        onFallComplete = fallComplete;
    }

    public override void Launch()
    {
        base.Launch();
        var target = Target;
        var casterX = Sender?.CurrentPosition.X ?? Position.X;
        var targetX = target?.CurrentPosition.X ?? Position.X;
        var d = Math.Min(2f, Math.Abs(casterX - targetX));
        float startOffset, endOffset;
        if (d < 2f)
        {
            startOffset = 0f;
            endOffset = d - 1f;
        }
        else
        {
            startOffset = 2f;
            endOffset = 3f;
        }
        if (casterX > targetX)
        {
            startOffset = -startOffset;
            endOffset = -endOffset;
        }
        var placed = Position;
        StartPoint = new Vector3(placed.X + startOffset, placed.Y + 1f, placed.Z);
        EndPoint = new Vector3(StartPoint.X + endOffset, 0.5f, placed.Z);
        Position = StartPoint;
        lastPos = StartPoint;
        FollowUpPoint = target?.GetEndSpecificLocation(EBodyType.Foot) ?? EndPoint;
        onFallUpdate ??= fallUpdate;
        onFallComplete ??= fallComplete;
        Transform.TweenMove(EndPoint, DropTime).SetEase(Ease.Linear).SetId(this).OnUpdate(onFallUpdate).OnComplete(onFallComplete);
    }

    private void fallUpdate()
    {
        if (!IsLaunched) return;
        if (SceneLoading)
        {
            Delete();
            return;
        }
        var p = Position;
        var d = p - lastPos;
        if (d == Vector3.Zero) return;
        Transform.LocalRotation = SimpleArrow.LookRotation(d);
        FlipX = p.X >= lastPos.X ? 1f : -1f;
        lastPos = p;
    }

    private void fallComplete()
    {
        if (!IsLaunched || !isActive) return;
        var key = ProjectileRow?.FinalEffect ?? (int)EProjectileType.None;
        if (key > 0)
        {
            // Without a follow-up object the meteor stays idle until the stage clears its objects.
            if (!handOver((EProjectileType)key, FollowUpPoint)) return;
        }
        else if (Target != null) ApplyEffect(Target, out _);
        isActive = false;
        Delete();
    }
}
