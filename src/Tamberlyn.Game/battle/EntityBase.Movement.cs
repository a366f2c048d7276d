using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

// Walking, facing and the combat step.
public partial class EntityBase
{
    private const float DashSpeed = 20f;
    private static readonly WaitFrames TwoFrames = new(2);

    protected bool isUsedByUserInput;
    protected SkillData? skillToUse;
    /// <summary>A skill the player tapped that waits for its chance.</summary>
    public SkillData? PendingSkillByUserInput;

    public SkillData? SkillToUse => skillToUse;
    public bool IsInCombat => isInCombat;
    public float CombatTime => combatTime;
    public bool HasArrived => hasArrived;
    public bool CanMove => canMove;
    public bool IsMoving => isMoving && canMove;
    public bool IsLookingAtRight => isLookingAtRight;
    public Vector3 TargetPos => targetPos;
    public float ArrivalDistance => arrivalDistance;

    public void ResetCombatTime() => combatTime = 0f;

    // ---- per frame ---------------------------------------------------------------------------------------

    /// <summary>
    /// Every frame, by the frame's game time <paramref name="dt"/> (the pass reads it once for all units): walk, count
    /// the cool-downs down, advance the skeleton and the floating texts.
    /// </summary>
    public virtual void MoveUpdate(float dt)
    {
        if (playerType == EPlayerType.TreasureBox)
        {
            skeletonAnimation?.Update(dt);
            return;
        }
        if (playerType == EPlayerType.Pet) doMove(dt);
        else
        {
            if ((playerType == EPlayerType.Player && isInCombat) || playerType == EPlayerType.NonPlayerPvP) combatTime += dt;
            // The unit's own flags first: a unit that stands (most of a melee) never reaches into its status effects.
            if (canMove && !hasArrived && !isPlayingHitAnimation && !IsStunned) doMove(dt);
        }
        entitySkillCoolTimer.CustomUpdate(dt);
        skeletonAnimation?.Update(dt);
        UpdateTexts(dt);
        if (levelUpRunning) UpdateLevelUp(dt);
    }

    private void UpdateLevelUp(float dt)
    {
        if (LevelUpEffect.IsAlive) LevelUpEffect.Update(dt, Time.UnscaledDeltaTime);
        // Shown until it has faded out of sight (its last faint sparks are not drawn).
        if (LevelUpShown.IsShown && (!LevelUpEffect.IsAlive || LevelUpProgress >= LevelUpFadedAt)) LevelUpShown.IsShown = false;
        if (!LevelUpEffect.IsAlive && !LevelUpShown.IsShown) levelUpRunning = false;
    }

    protected void doMove(float dt)
    {
        if (hasArrived || isPlayingHitAnimation) return;
        var p = Transform.Position;
        var arrived = CurrentTarget != null
            ? FormularManager.GetDistanceBetweenUnits(p, CurrentTarget.Transform.Position) <= arrivalDistance
            : FormularManager.GetDistanceBetweenUnits(p, targetPos) <= arrivalDistance;
        if (arrived)
        {
            if (IsMovingFast) UsingSkillDone();
            SetIdle();
            LookAtRightDirection();
            isMoving = false;
            hasArrived = true;
            return;
        }

        SetSkeletonAnimation(ESkeletonAnimationType.Run);
        isMoving = true;
        var step = (IsMovingFast ? DashSpeed : MoveSpeed) * dt;
        float lane;
        if (IsBoss) lane = ConstantVars.BossYPosOffset;
        else if (CurrentTarget != null && CurrentTarget.IsBoss) lane = CurrentTarget.Transform.Position.Y - ConstantVars.BossYPosOffsetForPlayer;
        else lane = Math.Clamp(targetPos.Y == p.Y ? p.Y : targetPos.Y, ConstantVars.PlayerYPosMin, ConstantVars.PlayerYPosMax);

        Vector3 goal;
        if (targetPos.Y == p.Y)
        {
            targetPos.Y = lane;
            goal = targetPos;
        }
        else goal = new Vector3(targetPos.X + (targetPos.Y - p.Y) * ConstantVars.NegTanSixty, lane, targetPos.Z);
        Transform.Position = MoveTowards(p, goal, step);
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        var length = delta.Length();
        if (length <= maxStep || length == 0f) return to;
        return from + delta / length * maxStep;
    }

    // ---- combat step -------------------------------------------------------------------------------------

    /// <summary>Every combat step (0.2 s of game time): depth-sort, then decide.</summary>
    public virtual void CustomFixedUpdate()
    {
        SetModelZDepth();
        RunCustomAI();
    }

    /// <summary>The decision of one combat step: walk on, cast, or close in on the enemy.</summary>
    public void RunCustomAI()
    {
        if (playerType == EPlayerType.TreasureBox) return;
        if (playerType == EPlayerType.Pet)
        {
            PetStep();
            if (!IsFleeing) moveToBestPosition();
            return;
        }
        if (!isInCombat)
        {
            if (IsUsingSkill || playerType != EPlayerType.Player) return;
            var mode = igm.GameMode;
            var wave = igm.SpawnIndex;
            if (mode == GameMode.Normal || (mode == GameMode.DailyDungeon && wave <= 2)
                || (mode is GameMode.GuildRaid or GameMode.WorldRaid && wave <= 0))
                MoveTo(ConstantVars.RightEnd, 0f);
            return;
        }
        if (IsUsingSkill || TempUltimateHack) return;
        CurrentTarget = GetClosestEnemy();
        if (CurrentTarget == null) return;
        if (playerType == EPlayerType.Player && PendingSkillByUserInput != null && CanUseSkill(PendingSkillByUserInput, true))
        {
            SetSkillToUse(PendingSkillByUserInput, igm.GameMode != GameMode.PvP);
            UseSkill();
            return;
        }
        if (selectBestSkill() && CanUseSkill(skillToUse, false))
        {
            UseSkill();
            return;
        }
        moveToBestPosition();
    }

    /// <summary>The pet's remark of a combat step; the pet adds it.</summary>
    protected virtual void PetStep() { }

    /// <summary>The front-most living unit of the other side, as the stage controller last found it.</summary>
    public EntityBase? GetClosestEnemy()
    {
        if (playerType == EPlayerType.Pet)
            return Alignment switch
            {
                EAlignmentEnum.Lawful => epm.LeftMostAliveEnemy,
                EAlignmentEnum.Chaotic => epm.RightMostAlivePlayer,
                _ => null,
            };
        return playerType == EPlayerType.Player ? epm.LeftMostAliveEnemy : epm.RightMostAlivePlayer;
    }

    /// <summary>Chooses the next skill: common, then a slot skill, a boss's summon, then the first normal attack.</summary>
    public bool selectBestSkill()
    {
        if (availableCombatSkills.Count == 0)
        {
            isUsedByUserInput = false;
            skillToUse = null;
            return false;
        }
        SkillData? choice = null;
        if (commonSkill != null && isSkillUsable(commonSkill)) choice = commonSkill;
        var firstUsable = firstSkill != null && isSkillUsable(firstSkill);
        var secondUsable = secondSkill != null && isSkillUsable(secondSkill);
        if (choice == null)
        {
            if (firstUsable && secondUsable) choice = GameRandom.Range(0, 2) == 0 ? firstSkill : secondSkill;
            else if (firstUsable) choice = firstSkill;
            else if (secondUsable) choice = secondSkill;
        }
        if (choice == null && IsBoss && summonSkill != null && isSkillUsable(summonSkill)) choice = summonSkill;
        if (choice == null && normalAttack0 != null && isSkillUsable(normalAttack0)) choice = normalAttack0;
        if (PendingSkillByUserInput != null)
        {
            if (choice == null || !ReferenceEquals(choice, commonSkill)) return false;
        }
        else if (choice == null) return false;
        SetSkillToUse(choice, false);
        return true;
    }

    /// <summary>The skill is ready and fits: heroes cast their own skills only when allowed, dashes only at the right distance.</summary>
    public bool isSkillUsable(SkillData? skill)
    {
        if (skill == null || IsOnCoolDown(skill)) return false;
        if (!IsHeroKind) return true;
        switch ((ESkillType)skill.SkillType)
        {
            case ESkillType.General:
                return IsAutoSkill(skill);
            case ESkillType.RealFastMovement:
                if (CurrentTarget == null) return false;
                var d = FormularManager.GetDistanceBetweenUnits(Transform.Position, CurrentTarget.Transform.Position);
                return skill.MoveFastDirection ? d >= skill.Range - 0.5f && d <= skill.Range + 0.5f : d <= 1f;
            default:
                return true;
        }
    }

    /// <summary>Whether the unit may cast this skill by itself.</summary>
    public bool IsAutoSkill(SkillData skill) =>
        skill.IsNormalAttack || ReferenceEquals(skill, commonSkill) || IsAutoSkillEnabled
        || playerType is EPlayerType.NonPlayer or EPlayerType.NonPlayerPvP;

    /// <summary>Whether the unit may cast now: alive, free, not silenced for a spell, a dead ally for a revive, a target in reach.</summary>
    public bool CanUseSkill(SkillData? skill, bool isUserInput)
    {
        if (skill == null || IsDead || IsStunned) return false;
        if (skill.IsSpell && IsSilenced) return false;
        if (skill.CastOnlyOnDead && !HasDeadAlly()) return false;
        return WithinSkillRange(skill);
    }

    private bool HasDeadAlly()
    {
        var units = epm.Entities;
        for (var i = 0; i < units.Count; i++)
        {
            var other = units[i];
            if (!ReferenceEquals(other, this) && other.Alignment == Alignment && other.IsDead) return true;
        }
        return false;
    }

    /// <summary>Sets the next skill; a normal attack becomes one of the unit's normal attacks at random.</summary>
    public void SetSkillToUse(SkillData? skill, bool usedByUserInput)
    {
        isUsedByUserInput = usedByUserInput;
        if (skill != null && skill.IsNormalAttack && normalAttacks.Count > 0)
            skill = normalAttacks[GameRandom.Range(0, normalAttacks.Count)];
        skillToUse = skill;
    }

    // ---- walking and facing ------------------------------------------------------------------------------

    /// <summary>Closes in on the current target until it is within weapon reach.</summary>
    protected virtual void moveToBestPosition()
    {
        if (IsMovingFast || CurrentTarget == null) return;
        var reach = CurrentTarget.ExtentsX + (WeaponRange + ExtentsX) - Margin;
        if (FormularManager.GetDistanceBetweenUnits(Transform.Position, CurrentTarget.Transform.Position) > reach)
            MoveTo(CurrentTarget, reach);
    }

    public void MoveTo(Vector3 pos, float arrival)
    {
        arrivalDistance = arrival;
        targetPos = pos;
        LookAt(pos);
        hasArrived = false;
    }

    public void MoveTo(EntityBase target, float arrival)
    {
        CurrentTarget = target;
        targetPos = target.Transform.Position;
        arrivalDistance = arrival;
        LookAt(targetPos);
        hasArrived = false;
    }

    /// <summary>Turns the model towards a point (a Lawful unit faces right also when the point is level with it).</summary>
    public void LookAt(Vector3 posToLookAt)
    {
        if (model == null || IsStunned) return;
        var x = Transform.Position.X;
        var right = Alignment == EAlignmentEnum.Lawful ? posToLookAt.X >= x : posToLookAt.X > x;
        if (right && isLookingAtRight) return;
        if (!right && !isLookingAtRight && modelRotationY != 0f) return;
        isLookingAtRight = right;
        SetModelRotation(right ? 0f : 180f);
        SetEntityCanvasPos();
    }

    /// <summary>Turns the model to its side's natural direction (heroes right, the others left).</summary>
    public void LookAtRightDirection() => SetModelRotation(Alignment == EAlignmentEnum.Lawful ? 0f : 180f);

    public void SetCombat(bool value)
    {
        if (value && !isInCombat) igm.Log.Add(BattleEventKind.EnterCombat, UnitId, -1, -1, 0);
        isInCombat = value;
        if (value) OnEnterCombat();
        else CurrentTarget = null;
    }

    /// <summary>A monster or pet may remark on entering combat.</summary>
    protected virtual void OnEnterCombat()
    {
        if (playerType is EPlayerType.NonPlayer or EPlayerType.Pet) NPCSpeak(ESpeechType.SetCombatNPC, 10, 5f, false);
    }

    /// <summary>The idle pose (unless a flinch plays): "Stand" for a treasure box, "Stand_Battle" for everyone else.</summary>
    public void SetIdle()
    {
        if (isPlayingHitAnimation) return;
        SetSkeletonAnimation(playerType == EPlayerType.TreasureBox ? ESkeletonAnimationType.Stand : ESkeletonAnimationType.Stand_Battle);
    }

    public void StopMoving()
    {
        canMove = false;
        isMoving = false;
    }

    public void ResumeMoving() => canMove = true;

    /// <summary>Whether <paramref name="target"/> is a living enemy of this unit (mind-controlled units are no one's enemy, but the dungeon's focus target).</summary>
    public bool IsAliveEnemyTo(EntityBase? target)
    {
        if (target == null || ReferenceEquals(target, this)) return false;
        if (!SceneObject.ActiveInHierarchy || !target.SceneObject.ActiveInHierarchy || IsDead || target.IsDead) return false;
        if (target.IsMindControlled && !ReferenceEquals(target, epm.DailyDungeonCurrentFocusTarget)) return false;
        return target.Alignment != Alignment;
    }

    /// <summary>An area attack shoves the unit backwards for a few frames.</summary>
    public void PushBackward()
    {
        if (IsDead) return;
        if (pushBackRoutine.IsRunning) StopRoutine(pushBackRoutine);
        igm.PlaySceneEffect(SceneEffect.Focus);
        pushBackSteps ??= new PushBackSteps(this);
        pushBackRoutine = StartRoutine(pushBackSteps.Begin());
    }

    private PushBackSteps? pushBackSteps;

    /// <summary>
    /// The push-back: a jolt back from where the unit stood, then a little forward, two frames a step. One reusable
    /// routine per unit, so the area strikes that push every few seconds allocate nothing.
    /// </summary>
    private sealed class PushBackSteps(EntityBase unit) : IEnumerator
    {
        private static readonly float[] Distances = [1.1f, 0.7f, 0.8f, 0.9f];
        private Vector3 origin;
        private int step;

        public object Current => TwoFrames;

        public IEnumerator Begin()
        {
            step = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (step >= Distances.Length) return false;
            if (step == 0) origin = unit.Transform.Position;
            unit.Transform.Position = new Vector3(origin.X - unit.Forward.X * Distances[step], origin.Y, origin.Z);
            if (++step < Distances.Length) return true;
            unit.pushBackRoutine = RoutineHandle.None;
            return false;
        }

        public void Reset() => step = 0;
    }
}
