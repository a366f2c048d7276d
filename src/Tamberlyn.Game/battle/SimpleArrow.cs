using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// An arrow or bolt on a ballistic arc to its target's body point; it hits once at the end of the flight, or hands
/// the hit to its follow-up effect. A target closer than 2 units is hit at once.
/// </summary>
public sealed class SimpleArrow : ProjectileBase
{
    /// <summary>Template settings.</summary>
    public float Speed = 13f;
    public float JumpPower = 0.3f;
    public bool UseHorizontalSpeed;

    public Vector3 destPos;
    public Vector3 startPos;
    public float vx;
    public float vy;
    public float gravity;
    public float destinationHeight;
    public float timeTaken;
    public float timeToMaxHeight = 1.6f;
    public Vector3 lastPos;
    public float flightTime;

    /// <summary>The visible arrow's horizontal flip: 1 when it flies right, -1 when left.</summary>
    public float FlipX { get; private set; } = 1f;

    public override void Launch()
    {
        base.Launch();
        timeTaken = 0f;
        var target = Target;
        if (target == null || Math.Abs(Position.X - target.CurrentPosition.X) < 2f)
        {
            tryApplyEffect();
            return;
        }
        var dx = Math.Abs(Position.X - target.CurrentPosition.X);
        var bossEvadable = Skill is { IsTriggerBossEvadableAttack: true };
        timeToMaxHeight = bossEvadable ? 1.5f : dx / Speed * 0.5f;
        startPos = Position;
        destPos = target.GetEndSpecificLocation((EBodyType)(ProjectileRow?.EndSpecificLocation ?? 0));
        destinationHeight = destPos.Y - startPos.Y;
        var h = bossEvadable ? 3f : JumpPower;
        if (destinationHeight > 0) h += destinationHeight;
        gravity = 2f * h / (timeToMaxHeight * timeToMaxHeight);
        vy = MathF.Sqrt(2f * gravity * h);
        flightTime = (2f * vy + MathF.Sqrt(4f * vy * vy - 8f * gravity * destinationHeight)) / (2f * gravity);
        if (UseHorizontalSpeed) flightTime = 2f * timeToMaxHeight;
        vx = (destPos.X - startPos.X) / flightTime;
        lastPos = Position;
    }

    public override void CustomUpdate()
    {
        if (SceneLoading)
        {
            Delete();
            return;
        }
        timeTaken += Time.DeltaTime;
        if (timeTaken > flightTime)
        {
            tryApplyEffect();
            return;
        }
        Position = ArcPoint(timeTaken);
        lookAt();
    }

    public override void PrintError() =>
        Log.Warn(string.Format(System.Globalization.CultureInfo.InvariantCulture, "timeTaken {0} flightTime {1} isActive {2} ", timeTaken, flightTime, isActive));

    /// <summary>Where the arrow is <paramref name="t"/> seconds after launch.</summary>
    public Vector3 ArcPoint(float t) =>
        new(startPos.X + t * vx, startPos.Y + t * vy - gravity * t * t / 2f, ConstantVars.ParticleZPos);

    private void lookAt()
    {
        var p = Position;
        var d = p - lastPos;
        if (d == Vector3.Zero) return;
        Transform.LocalRotation = LookRotation(d);
        FlipX = p.X >= lastPos.X ? 1f : -1f;
        lastPos = p;
    }

    /// <summary>The rotation that turns the forward axis (x) along <paramref name="d"/> in the x-y plane.</summary>
    internal static Quaternion LookRotation(Vector3 d) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));

    private void tryApplyEffect()
    {
        if (!isActive) return;
        var key = ProjectileRow?.FinalEffect ?? (int)EProjectileType.None;
        if (Target != null)
        {
            if (key < 1) ApplyEffect(Target, out _);
            // Without a follow-up object the arrow waits and tries again next frame.
            else if (!handOver((EProjectileType)key, Target.ActualDamagePos)) return;
        }
        isActive = false;
        Delete();
    }
}
