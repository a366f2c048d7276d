using System.Collections;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

// The cast: from the chosen skill through its animation and hit events to its end or its abort. Sounds, speech and
// scene effects of a cast are the view's; the skill objects come from the skill-object pool. The unit remembers
// each object it launched together with that launch's generation, and acts on nothing recycled since.
public partial class EntityBase
{
    /// <summary>One skill object launched by the current cast, as it was at launch.</summary>
    protected readonly struct LaunchedObject(ProjectileBase obj, int generation)
    {
        public readonly ProjectileBase Object = obj;
        public readonly int Generation = generation;
    }

    private static readonly List<Projectile> NoRows = new();
    // The waits of the timed keys, kept per thread: engines side by side run their battles on threads of their own.
    [ThreadStatic] private static Dictionary<float, WaitForSeconds>? t_keyWaits;
    private static Dictionary<float, WaitForSeconds> keyWaits => t_keyWaits ??= new();

    /// <summary>
    /// A hero's normal attack is played this hair faster than its attack interval asks, so the float rounding of the
    /// frame steps never pushes the end of an attack into the frame after its cool-down ends.
    /// </summary>
    private const float AttackTimeScaleMargin = 1.0001f;

    public bool IsUsingSkill;
    public bool IsUsingHidingCharacterSkill;
    /// <summary>An ultimate is being cast: the unit takes no decisions and ignores animation ends until its hit times are over.</summary>
    public bool TempUltimateHack;
    protected SkillData? currentSkill;
    protected ESkeletonAnimationType previousAnimation = ESkeletonAnimationType.Stand;
    protected bool isPlayingHitAnimation;
    protected RoutineHandle triggerAnimationKeyRoutine;
    /// <summary>Skill objects launched by the current cast.</summary>
    protected readonly List<LaunchedObject> particles = new(8);
    protected float ultimateAmount;
    /// <summary>A skill holds the unit's volume at 0.7 until its cast ends.</summary>
    protected bool doNotChangeSoundVolume;
    protected ESkeletonAnimationType savedAnimation;
    protected SavedTrack? savedTrackEntry;

    private Action<TrackEntry, SkeletonEventData>? onSkeletonEvent;
    private Action<TrackEntry>? onSkeletonComplete;
    private AnimationState? hookedState;

    public SkillData? CurrentSkill => currentSkill;
    public ESkeletonAnimationType PreviousAnimation => previousAnimation;
    public bool IsPlayingHitAnimation => isPlayingHitAnimation;
    /// <summary>The ultimate gauge, 0 to 1.</summary>
    public float UltimateAmount => ultimateAmount;

    /// <summary>Skill objects of the current cast still in flight as this cast's own.</summary>
    public int LiveCastObjectCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < particles.Count; i++)
                if (isOwnLaunch(particles[i])) n++;
            return n;
        }
    }

    /// <summary>What is kept of a track entry across a skin swap (entries themselves are recycled).</summary>
    public readonly record struct SavedTrack(bool Loop, float TrackTime, float TimeScale);

    /// <summary>Starts casting <see cref="SkillToUse"/>.</summary>
    public void UseSkill()
    {
        IsUsingSkill = true;
        if (skillTargets.Count > 0 && skillTargets[0] is { } facing) LookAt(facing.Transform.Position);
        currentSkill = skillToUse;
        igm.Log.Add(BattleEventKind.Cast, UnitId, skillTargets.Count > 0 ? skillTargets[0]?.UnitId ?? -1 : -1, skillToUse?.SkillId ?? -1, 0);
        if (skillToUse == null) return;
        if (IsPlayer && (skillToUse == firstSkill || skillToUse == secondSkill || skillToUse == commonSkill) && GameRandom.Range(0, 3) < 2)
            Speak(ESpeechType.SkillUsed, 2f, (ESkillIdType)skillToUse.SkillId);
        if ((ESkillType)skillToUse.SkillType == ESkillType.RealFastMovement)
        {
            moveFast();
            return;
        }
        if ((ESkillType)skillToUse.SkillType != ESkillType.General) return;
        NPCSpeak(ESpeechType.SkillUsed, IsBoss ? 5 : 30, 2f, skillToUse.IsNormalAttack);
        hasArrived = true;
        canMove = false;
        isMoving = false;
        MarkAsUsed();
        PlaySkillAnimation();
    }

    /// <summary>A dash: launch at the caster, then run at the closest enemy; arriving ends the cast. A dash starts no cool-down.</summary>
    protected void moveFast()
    {
        IsMovingFast = true;
        createParticles(this, 0);
        var target = GetClosestEnemy();
        if (target == null)
        {
            // Nobody to dash at (the wave just ended): drop the cast rather than run at nothing.
            CancelSkill();
            return;
        }
        var reach = target.ExtentsX + WeaponRange + ExtentsX - Margin;
        MoveTo(target, reach + reach * 0.3f * target.MoveSpeed);
        sounds.PlayAnimationSound(this, ESkeletonAnimationType.Run, false);
    }

    /// <summary>The cast's presentation: a hiding skill hides the bar; the sound, the scene effect and the animation start.</summary>
    protected virtual void PlaySkillAnimation()
    {
        var skill = skillToUse;
        if (skill == null) return;
        if (skill.IsHidingCharacter)
        {
            HitPoint.HideCanvas();
            IsUsingHidingCharacterSkill = true;
        }
        var type = (ESkeletonAnimationType)skill.AnimationType;
        var important = skill == firstSkill || skill == secondSkill || skill == ultimateSkill;
        if (IsPlayer && important)
        {
            doNotChangeSoundVolume = true;
            setVolume(entitySoundVolumeMax);
        }
        // A humanoid archer's third normal attack sounds like its second.
        var sound = skill.IsNormalAttack && type == ESkeletonAnimationType.Attack3 && CharacterBase.Slot == (int)ECharacterSlotType.Bow && CharacterBase.IsHumanoid
            ? ESkeletonAnimationType.Attack2
            : type;
        sounds.PlayAnimationSound(this, sound, important);
        StartFxSceneEffect();
        SetSkeletonAnimation(type);
    }

    /// <summary>The scene effect of a hero's first or second skill, for the kinds that have one.</summary>
    private void StartFxSceneEffect()
    {
        if (!IsPlayer || skillToUse == null) return;
        SceneEffect? effect = null;
        if (skillToUse == firstSkill && CharacterType == ECharacterType.Actor_So) effect = SceneEffect.Fire;
        else if (skillToUse == secondSkill)
        {
            effect = CharacterType switch
            {
                ECharacterType.Actor_Ro => SceneEffect.Sword,
                ECharacterType.Actor_Wa => SceneEffect.Shield,
                ECharacterType.Actor_So => SceneEffect.Ice,
                ECharacterType.Actor_Ar => SceneEffect.Arrow,
                _ => null,
            };
        }
        if (effect is { } e) igm.PlaySceneEffect(e);
    }

    /// <summary>Plays an animation on track 0; looping poses are not restarted, and a normal attack lasts the attack interval.</summary>
    public void SetSkeletonAnimation(ESkeletonAnimationType type)
    {
        if (type is ESkeletonAnimationType.Run or ESkeletonAnimationType.Stand or ESkeletonAnimationType.Stand_Battle && type == previousAnimation)
            return;
        if (type == ESkeletonAnimationType.Hit1)
        {
            if (isPlayingHitAnimation && previousAnimation == ESkeletonAnimationType.Hit1) return;
            isPlayingHitAnimation = true;
        }
        var state = skeletonAnimation?.AnimationState;
        var loop = type is ESkeletonAnimationType.Run or ESkeletonAnimationType.Stand or ESkeletonAnimationType.Stand_Battle;
        if (!IsUsingSkill || currentSkill == null)
        {
            if (state != null)
            {
                var name = playerType == EPlayerType.TreasureBox && type == ESkeletonAnimationType.Hit1 ? "Hit1" : epm.GetSkeletonAnimationString(type);
                state.SetAnimation(0, name, loop);
                state.TimeScale = 1f;
            }
            if (IsBoss && type == ESkeletonAnimationType.Run) sounds.PlayBossRunSound(this);
        }
        else if (type == ESkeletonAnimationType.HideModel)
        {
            if (!igm.SleepMode) modelEffect?.HideModel();
            igm.FadeOutEnvironment(this);
            if (triggerAnimationKeyRoutine.IsRunning) StopRoutine(triggerAnimationKeyRoutine);
            triggerAnimationKeyRoutine = StartRoutine(triggerAnimationKey(GetAnimationKeys(skillToUse?.SkillId ?? -1)));
        }
        else if (state != null)
        {
            var entry = state.SetAnimation(0, epm.GetSkeletonAnimationString(type), loop);
            if (entry != null && IsHeroKind && currentSkill.IsNormalAttack && AttackSpeed > 0f)
                entry.TimeScale = entry.Duration / AttackSpeed * AttackTimeScaleMargin;
            modelEffect?.PlayWeaponTrail(type, entry?.TimeScale ?? 1f);
        }
        previousAnimation = type;
    }

    /// <summary>The hit times of a hidden-model skill for this unit's look, or null (logged) when the model has none.</summary>
    protected IReadOnlyList<AnimationKeySubset>? GetAnimationKeys(int skillId)
    {
        if (modelEffect == null) return null;
        if (modelEffect.Spec.SkillKeys.TryGetValue(skillId, out var keys)) return keys;
        Log.Error(CharacterType + " " + skillId + " is missing");
        return null;
    }

    /// <summary>Drives a hidden-model skill by its hit times: hit 0 launches, each later key strikes; the last wait ends the cast.</summary>
    private IEnumerator triggerAnimationKey(IReadOnlyList<AnimationKeySubset>? keys)
    {
        if (keys != null && keys.Count > 0)
        {
            animationState_Event(0, false);
            for (var i = 0; i < keys.Count; i++)
            {
                yield return keyWait(keys[i].Key);
                if (i == keys.Count - 1) break;
                animationState_Event(i + 1, true);
                if (keys[i].CameraShake && IsPlayer) igm.CameraShake(keys[i].ShakeType);
            }
        }
        TempUltimateHack = false;
        animationState_Complete();
        triggerAnimationKeyRoutine = RoutineHandle.None;
    }

    /// <summary>A shared wait per distinct hit time (the tables have few).</summary>
    private static WaitForSeconds keyWait(float seconds)
    {
        if (!keyWaits.TryGetValue(seconds, out var wait)) keyWaits[seconds] = wait = new WaitForSeconds(seconds);
        return wait;
    }

    protected void hookSkeletonAnimationEvents()
    {
        unhookSkeletonEvents();
        hookedState = skeletonAnimation?.AnimationState;
        if (hookedState == null) return;
        hookedState.Event += onSkeletonEvent;
        hookedState.Complete += onSkeletonComplete;
    }

    protected void unhookSkeletonEvents()
    {
        if (hookedState == null) return;
        hookedState.Event -= onSkeletonEvent;
        hookedState.Complete -= onSkeletonComplete;
        hookedState = null;
    }

    private void AnimationState_Event(TrackEntry entry, SkeletonEventData e)
    {
        if (e.Name == "OnHit_Fx")
        {
            igm.CameraShake(ShakeType.SkillFx);
            return;
        }
        if (e.Name == "OnHit_Fx_Lite")
        {
            igm.CameraShake(ShakeType.SkillFxLite);
            return;
        }
        if (epm.TryGetSkeletonAnimationEnum(entry.Name, out var type) && type == previousAnimation)
            animationState_Event(e.Int, true);
    }

    private void AnimationState_Complete(TrackEntry entry)
    {
        if (TempUltimateHack) return;
        if (skeletonAnimation?.AnimationState is { } state) state.TimeScale = 1f;
        var completed = epm.TryGetSkeletonAnimationEnum(entry.Name, out var type) ? type : (ESkeletonAnimationType)(-1);
        if (isPlayingHitAnimation || completed == previousAnimation) animationState_Complete();
    }

    /// <summary>A hit event of the cast: launch the skill objects of hit <paramref name="hitIndex"/>, or let the launched ones strike again.</summary>
    protected void animationState_Event(int hitIndex, bool hitAsSoonAsCreated)
    {
        if (!IsUsingSkill || IsDead || skillToUse == null) return;
        if (!skillToUse.IsAllowMultiHit)
        {
            if (hitIndex > 0) return;
            TriggerSkill(hitIndex);
            return;
        }
        if (skillToUse.CreateParticleCount >= hitIndex)
        {
            TriggerSkill(hitIndex);
            if (hitAsSoonAsCreated) triggerOnHitOnParticles();
        }
        else triggerOnHitOnParticles();
    }

    protected void animationState_Complete()
    {
        if (isPlayingHitAnimation)
        {
            isPlayingHitAnimation = false;
            SetIdle();
        }
        if (IsUsingSkill) UsingSkillDone();
    }

    /// <summary>Launches the skill objects of hit <paramref name="index"/> at every chosen target.</summary>
    public void TriggerSkill(int index)
    {
        if (skillToUse == null || actualTargets.Count == 0) return;
        for (var i = 0; i < actualTargets.Count; i++)
        {
            var target = actualTargets[i];
            if (target == null)
            {
                Log.Warn("Target is null " + skillToUse.SkillId);
                continue;
            }
            createParticles(target, index);
        }
    }

    /// <summary>Launches one skill object per projectile row of the skill at <paramref name="target"/>.</summary>
    protected void createParticles(EntityBase target, int index)
    {
        if (skillToUse == null) return;
        var rows = ProjectileRowsOf(skillToUse);
        var tooClose = getArcherTargetTooClose(target);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var proj = projectilePoolManager.GetObject((EProjectileType)(tooClose ? row.FinalEffect : row.Particle));
            if (proj == null) continue;
            proj.ParticleIndex = index;
            if (tooClose) proj.Position = target.GetEndSpecificLocation((EBodyType)row.InstantiateSpecificLocation);
            else if ((EInstantiateLocation)row.InstantiateLocation == EInstantiateLocation.Self)
                proj.Position = GetEndSpecificLocation((EBodyType)row.InstantiateSpecificLocation);
            else if ((EInstantiateLocation)row.InstantiateLocation == EInstantiateLocation.Target)
                proj.Position = target.GetEndSpecificLocation((EBodyType)row.InstantiateSpecificLocation);
            proj.Sender = this;
            proj.Target = (EHostility)row.Hostility == EHostility.Hostile && (ETargetingType)skillToUse.TargetingType == ETargetingType.Self
                ? null
                : target;
            proj.Skill = currentSkill;
            proj.ProjectileRow = row;
            proj.IsUsedByUserInput = isUsedByUserInput;
            proj.GameMode = igm.GameMode;
            proj.SpawnIndex = igm.SpawnIndex;
            proj.Launch();
            // An object that spent itself inside its launch is back in the pool already: nothing to remember.
            if (proj.IsLaunched) particles.Add(new LaunchedObject(proj, proj.Generation));
        }
    }

    /// <summary>The skill's projectile rows: the table's, or the skill's own when the table has none.</summary>
    public List<Projectile> ProjectileRowsOf(SkillData skill)
    {
        if (ndb.Projectiles.TryGetValue(skill.SkillId, out var rows) && rows.Count > 0) return rows;
        return skill.Projectiles.Count > 0 ? skill.Projectiles : NoRows;
    }

    /// <summary>Still the object this unit launched: not deleted and not launched again by anyone since.</summary>
    private bool isOwnLaunch(in LaunchedObject l) =>
        l.Object.IsLaunched && l.Object.Generation == l.Generation && ReferenceEquals(l.Object.Sender, this);

    protected void triggerOnHitOnParticles()
    {
        for (var i = 0; i < particles.Count; i++)
            if (isOwnLaunch(particles[i])) particles[i].Object.OnHit();
    }

    protected void signalParticleSkillIsOver()
    {
        for (var i = 0; i < particles.Count; i++)
            if (isOwnLaunch(particles[i])) particles[i].Object.OnSkillDone();
    }

    /// <summary>Ends the cast normally.</summary>
    public void UsingSkillDone()
    {
        doNotChangeSoundVolume = false;
        if (IsDead || !IsUsingSkill) return;
        if (IsUsingHidingCharacterSkill)
        {
            HitPoint.ShowCanvas();
            IsUsingHidingCharacterSkill = false;
            igm.FadeInEnvironment(this);
            if (!igm.SleepMode) modelEffect?.ShowModel();
        }
        StopWeaponTrail();
        var filledByNormalAttack = currentSkill is { IsNormalAttack: true }
                                   && (playerType == EPlayerType.Player || (playerType == EPlayerType.NonPlayerPvP && igm.GameMode == GameMode.PvP));
        SetIdle();
        if (PendingSkillByUserInput != null && ReferenceEquals(PendingSkillByUserInput, skillToUse)) PendingSkillByUserInput = null;
        if (TempUltimateHack) return;
        IsUsingSkill = false;
        IsMovingFast = false;
        signalParticleSkillIsOver();
        particles.Clear();
        canMove = true;
        skillToUse = null;
        // The gauge rises once the attack is closed, so an ultimate it fires cannot cancel the attack's own hits.
        if (filledByNormalAttack) IncreaseUltimateGauge();
    }

    /// <summary>Aborts the cast: its skill objects in flight are ended.</summary>
    public void CancelSkill()
    {
        doNotChangeSoundVolume = false;
        if (IsUsingHidingCharacterSkill)
        {
            // A hiding cast broken off (a stun, a new stage) shows the unit again: nothing else would.
            HitPoint.ShowCanvas();
            IsUsingHidingCharacterSkill = false;
            igm.FadeInEnvironment(this);
            modelEffect?.ShowModel();
        }
        if (triggerAnimationKeyRoutine.IsRunning) StopRoutine(triggerAnimationKeyRoutine);
        triggerAnimationKeyRoutine = RoutineHandle.None;
        TempUltimateHack = false;
        StopWeaponTrail();
        if (PendingSkillByUserInput != null && ReferenceEquals(PendingSkillByUserInput, skillToUse)) PendingSkillByUserInput = null;
        IsUsingSkill = false;
        IsMovingFast = false;
        for (var i = 0; i < particles.Count; i++)
            if (isOwnLaunch(particles[i])) particles[i].Object.Delete();
        particles.Clear();
        skillToUse = null;
        canMove = true;
    }

    /// <summary>A hit unit flinches; a critical hit, and one plain hit in three, breaks its cast first.</summary>
    public void HitAnimation(ECrowdControlType cType, bool isCrit)
    {
        if (playerType is EPlayerType.Player or EPlayerType.NonPlayerPvP || IsImportantBoss) return;
        if (IsUsingSkill)
        {
            if (!isCrit && GameRandom.Range(0, 3) != 0) return;
            CancelSkill();
        }
        SetSkeletonAnimation(ESkeletonAnimationType.Hit1);
    }

    /// <summary>Keeps the running animation across a skin swap.</summary>
    public void SaveAnimationState()
    {
        if (skeletonAnimation == null) return;
        savedAnimation = previousAnimation;
        var entry = skeletonAnimation.AnimationState?.Current;
        savedTrackEntry = entry == null ? null : new SavedTrack(entry.Loop, entry.TrackTime, entry.TimeScale);
    }

    /// <summary>Plays the kept animation on the new model from where the old one stood.</summary>
    public void LoadAnimationState()
    {
        if (savedTrackEntry is not { } saved) return;
        var entry = skeletonAnimation?.AnimationState?.SetAnimation(0, epm.GetSkeletonAnimationString(savedAnimation), saved.Loop);
        if (entry == null) return;
        entry.TrackTime = saved.TrackTime;
        entry.TimeScale = saved.TimeScale;
    }
}
