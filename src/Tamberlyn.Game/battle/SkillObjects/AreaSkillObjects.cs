using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>Skill objects that strike where they stand and then end after a while (their template's time).</summary>
public abstract class TimedSkillObject : ProjectileBase
{
    private DelayedCall? ending;
    private RoutineHandle destroyRoutine;

    private double launchedAt;

    /// <summary>Template setting: seconds the object lives.</summary>
    public float AliveTime = 1f;

    /// <summary>Game seconds since the launch (a view fades the object's visual by it).</summary>
    public float TimeAlive => (float)(Time.GameTime - launchedAt);

    public override void Launch()
    {
        launchedAt = Time.GameTime;
        base.Launch();
    }

    /// <summary>Turns the object to the caster's facing.</summary>
    protected void faceByCaster()
    {
        if (Sender == null) return;
        Transform.LocalEulerAngles = Sender.IsLookingAtRight ? ConstantVars.Right : ConstantVars.Left;
    }

    /// <summary>(Re)starts the routine that calls <see cref="OnTimeUp"/> after <paramref name="seconds"/>.</summary>
    protected void startEnding(float seconds)
    {
        destroyRoutine.Stop();
        ending ??= new DelayedCall(endNow);
        destroyRoutine = StartRoutine(ending.After(seconds));
    }

    private void endNow()
    {
        destroyRoutine = RoutineHandle.None;
        OnTimeUp();
    }

    /// <summary>The object's time is up: by default it ends.</summary>
    protected virtual void OnTimeUp() => Delete();
}

/// <summary>Strikes its target at once and lingers as a visual for its time; without a target it strikes nothing.</summary>
public sealed class ParticlePlayOnce : TimedSkillObject
{
    /// <summary>Template setting: the visual turns to the caster's facing.</summary>
    public bool RotateBySenderDirection;

    public override void Launch()
    {
        base.Launch();
        if (RotateBySenderDirection) faceByCaster();
        startEnding(AliveTime);
        if (Target != null) ApplyEffect(Target, out _);
    }
}

/// <summary>
/// The heroes' area strike in front of the caster: every living enemy between the caster and the object (and at the
/// object's spot) takes a hit, and they are pushed back after a critical hit, or else on one strike in four. In PvP,
/// for a multi-hit skill, or cast by a monster, it strikes only its own target.
/// </summary>
public sealed class ParticlePlayOnceAOE : TimedSkillObject
{
    public const float pushBackDistance = 0.2f;

    private readonly List<EntityBase> targets = new(8);

    /// <summary>Units hit by the last area strike.</summary>
    public IReadOnlyList<EntityBase> Targets => targets;

    public override void Launch()
    {
        base.Launch();
        startEnding(AliveTime);
        var caster = Sender;
        if (caster != null && caster.IsPlayer && GameMode != GameMode.PvP && Skill is { IsAllowMultiHit: false })
        {
            DamageToAllEnemy();
        }
        else if (Target != null)
        {
            distsributeDamageEntityCount = 1;
            ApplyEffect(Target, out _);
        }
    }

    public override void DamageToAllEnemy()
    {
        distsributeDamageEntityCount = 0;
        targets.Clear();
        var caster = Sender;
        var units = unitPool?.Entities;
        if (caster == null || units == null) return;
        var count = units.Count;
        for (var i = 0; i < count; i++)
            if (inArea(caster, units[i])) distsributeDamageEntityCount++;
        if (distsributeDamageEntityCount < 1) distsributeDamageEntityCount = 1;
        var anyCritical = false;
        for (var i = 0; i < count && i < units.Count; i++)
        {
            var unit = units[i];
            if (Sender == null || !inArea(caster, unit)) continue;
            ApplyEffect(unit, out var isCrit);
            targets.Add(unit);
            anyCritical |= isCrit;
        }
        if (targets.Count > 0 && AreaRules.RollPushBack(anyCritical))
            for (var i = 0; i < targets.Count; i++) targets[i].PushBackward();
    }

    private bool inArea(EntityBase caster, EntityBase unit) =>
        caster.IsAliveEnemyTo(unit) && AreaRules.IsInStrip(caster.CurrentPosition.X, caster.IsLookingAtRight, Position, unit.CurrentPosition);

    protected override void OnDeleted() => targets.Clear();
}

/// <summary>Strikes every enemy near its spot at once (or hands each hit to its follow-up) and ends in its launch.</summary>
public sealed class NoEffectAoE : ProjectileBase
{
    /// <summary>Template setting: horizontal reach.</summary>
    public float HitDistance = 1f;

    public override void Launch()
    {
        base.Launch();
        var caster = Sender;
        var units = unitPool?.Entities;
        if (caster != null && units != null)
        {
            var count = units.Count;
            for (var i = 0; i < count && i < units.Count && isActive; i++)
            {
                var unit = units[i];
                if (HitDistance > MathF.Abs(Position.X - unit.CurrentPosition.X) && Sender != null && Sender.IsAliveEnemyTo(unit))
                {
                    Target = unit;
                    tryApplyEffect(unit);
                }
            }
        }
        isActive = false;
        Delete();
    }

    private void tryApplyEffect(EntityBase unit)
    {
        if (!isActive || ProjectileRow == null) return;
        if (ProjectileRow.FinalEffect > 0) handOver((EProjectileType)ProjectileRow.FinalEffect, unit.GetEndSpecificLocation(EBodyType.Body));
        else ApplyEffect(unit, out _);
    }
}

/// <summary>Strikes the whole wave once, <see cref="DamageAfter"/> seconds after its launch, at the caster's height.</summary>
public sealed class DamageAllAfter : TimedSkillObject
{
    /// <summary>Template setting: seconds before the strike.</summary>
    public float DamageAfter = 1f;

    /// <summary>Template setting: the visual turns to the caster's facing.</summary>
    public bool IsAffectedBySenderRotation = true;

    public override void Launch()
    {
        base.Launch();
        if (Sender != null) Position = new Vector3(Position.X, Sender.CurrentPosition.Y, Position.Z);
        if (IsAffectedBySenderRotation) faceByCaster();
        startEnding(DamageAfter);
    }

    protected override void OnTimeUp()
    {
        DamageToAllEnemy();
        Delete();
    }
}

/// <summary>
/// Lives for the caster's whole cast and strikes the whole wave on every further hit event of it; the k-th event
/// applies the crowd-control rows of trigger index k.
/// </summary>
public class WaveStrikeSkillObject : ProjectileBase
{
    public float XOffset = 1f;

    public override void OnHit()
    {
        DamageToAllEnemy();
        base.OnHit();
    }

    public override void OnSkillDone() => Delete();
}

/// <summary>The rogue's second skill.</summary>
public sealed class RogueSecond : WaveStrikeSkillObject;

/// <summary>The rogue's ultimate.</summary>
public sealed class RogueUltimate : WaveStrikeSkillObject;

/// <summary>
/// The heroes' ultimates: a wave strike that stays until the ultimate is over, with a visual child turned to the
/// caster's facing.
/// </summary>
public sealed class UltimateCommon : WaveStrikeSkillObject
{
    /// <summary>Template setting: the visual child turns with the caster.</summary>
    public bool RotateChild;

    /// <summary>The child's local offset as made (mirrored when the caster looks left).</summary>
    public Vector2 ChildOffset;

    /// <summary>Where the visual child sits now (a view reads it).</summary>
    public Vector2 ChildPosition { get; private set; }

    public override void Launch()
    {
        base.Launch();
        var right = Sender?.IsLookingAtRight ?? true;
        ChildPosition = RotateChild && !right ? new Vector2(-ChildOffset.X, ChildOffset.Y) : ChildOffset;
    }

    public override void OnSkillDone()
    {
        if (Sender is { TempUltimateHack: true }) return;
        Delete();
    }

    /// <summary>Only the cheer for a wiped-out crowd; an ultimate that hits nobody says nothing.</summary>
    protected override void speak()
    {
        var caster = Sender;
        if (caster == null || !caster.IsPlayer || caster.IsDead || distsributeDamageEntityCount <= MinEnemyCountToSpeak) return;
        var units = unitPool?.Entities;
        if (units == null) return;
        for (var i = 0; i < units.Count; i++)
            if (caster.IsAliveEnemyTo(units[i])) return;
        caster.Speak(ESpeechType.AoEKillAll, 2f, ESkillIdType.None);
    }
}

/// <summary>
/// Brings the skill's summons onto the field as monsters of the caster's wave, a step apart to the right of the
/// caster, alternately half a unit below and above it. The object stays until the next stage start clears the pool.
/// </summary>
public sealed class SummonMonster : ProjectileBase
{
    public override void Launch()
    {
        base.Launch();
        Log.Info("Summon Monster");
        var caster = Sender;
        var entries = Skill?.SummonTargets;
        var epm = unitPool;
        if (caster == null || entries == null || epm == null) return;
        for (var k = 0; k < entries.Count; k++)
        {
            for (var i = 0; i < entries[k].Count; i++)
            {
                var unit = epm.GetObject();
                if (!epm.EnemyPlayers.Contains(unit)) epm.EnemyPlayers.Add(unit);
                unit.SetGameMode(GameMode);
                unit.SetSpawnIndex(SpawnIndex);
                unit.SetPlayerType(EPlayerType.NonPlayer);
                var kind = AreaRules.RollSummonKind((ECharacterType)entries[k].CharacterType);
                var same = unit.CharacterType == kind && !unit.IsBoss;
                unit.SetModel(kind, false);
                unit.SetSkeletonRendererValid(true);
                unit.SetPartyFrame(null);
                unit.SetData((int)caster.CharacterData.GoldLevel, ENpcType.Normal, same);
                unit.HitPoint.Revive(1.0);
                unit.Alignment = EAlignmentEnum.Chaotic;
                unit.Initialize();
                unit.Transform.Position = AreaRules.SummonPosition(caster.CurrentPosition, k, i);
                unit.MoveTo(unit.Transform.Position, 0.5f);
                unit.LookAt(Vector3.Zero);
                unit.SetIdle();
            }
        }
    }
}

/// <summary>
/// The warrior's shield: for its time, every unit that is not a living enemy of the warrior is blocked, and blocked
/// hits charge the warrior's next hit while it casts.
/// </summary>
public sealed class WarriorShield : TimedSkillObject
{
    private static readonly Func<EntityBase, EntityBase, bool> isAliveEnemyOfCaster = static (unit, caster) => caster.IsAliveEnemyTo(unit);

    /// <summary>The visual child's x scale: 1 when the warrior looks right, −1 otherwise.</summary>
    public float VisualScaleX { get; private set; } = 1f;

    private EntityBase? shieldCaster;

    public override void Launch()
    {
        base.Launch();
        faceByCaster();
        VisualScaleX = Sender?.IsLookingAtRight ?? true ? 1f : -1f;
        startEnding(AliveTime);
        shieldCaster = Sender;
        var units = unitPool?.Entities;
        if (shieldCaster != null && units != null) PartyShield.Raise(units, shieldCaster, AliveTime, isAliveEnemyOfCaster);
    }

    protected override void OnTimeUp()
    {
        var units = unitPool?.Entities;
        if (shieldCaster != null && units != null) PartyShield.Lower(units, shieldCaster, isAliveEnemyOfCaster);
        shieldCaster = null;
        Delete();
    }
}

/// <summary>How the catalogue makes the kinds of this file from their templates.</summary>
internal static class AreaSkillObjectKinds
{
    public static void Register()
    {
        ProjectileCatalogue.RegisterKind("ParticlePlayOnce", static (obj, t) =>
        {
            var o = obj.AddComponent<ParticlePlayOnce>();
            o.AliveTime = t.AliveTime ?? o.AliveTime;
            o.RotateBySenderDirection = t.RotateBySenderDirection;
            return o;
        });
        ProjectileCatalogue.RegisterKind("ParticlePlayOnceAOE", static (obj, t) =>
        {
            var o = obj.AddComponent<ParticlePlayOnceAOE>();
            o.AliveTime = t.AliveTime ?? o.AliveTime;
            return o;
        });
        ProjectileCatalogue.RegisterKind("NoEffectAoE", static (obj, t) =>
        {
            var o = obj.AddComponent<NoEffectAoE>();
            o.HitDistance = t.HitDistance ?? o.HitDistance;
            return o;
        });
        ProjectileCatalogue.RegisterKind("DamageAllAfter", static (obj, t) =>
        {
            var o = obj.AddComponent<DamageAllAfter>();
            o.DamageAfter = t.DamageAfter ?? o.DamageAfter;
            o.IsAffectedBySenderRotation = t.IsAffectedBySenderRotation;
            return o;
        });
        ProjectileCatalogue.RegisterKind("UltimateCommon", static (obj, t) =>
        {
            var o = obj.AddComponent<UltimateCommon>();
            o.RotateChild = t.RotateChild;
            o.ChildOffset = t.ChildOffset;
            return o;
        });
        ProjectileCatalogue.RegisterKind("RogueSecond", static (obj, _) => obj.AddComponent<RogueSecond>());
        ProjectileCatalogue.RegisterKind("RogueUltimate", static (obj, _) => obj.AddComponent<RogueUltimate>());
        ProjectileCatalogue.RegisterKind("SummonMonster", static (obj, _) => obj.AddComponent<SummonMonster>());
        ProjectileCatalogue.RegisterKind("WarriorShield", static (obj, t) =>
        {
            var o = obj.AddComponent<WarriorShield>();
            o.AliveTime = t.AliveTime ?? o.AliveTime;
            return o;
        });
    }
}
