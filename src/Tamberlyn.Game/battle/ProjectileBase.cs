using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The pooled skill object that carries one projectile row of a skill from one caster to one target, and applies
/// its hits (<see cref="ApplyEffect"/>, in ProjectileBase.Damage.cs). The kinds derive from it; the pool makes them
/// through the factory the game gives the stage's skill-object pool (<see cref="IProjectileFactory"/>).
/// <para>Life: pooled (inactive, parked) -> set up by its creator -> <see cref="Launch"/> (registered with the stage
/// controller, updated every frame) -> <see cref="Delete"/> (unregistered, its tweens and routines stopped, target,
/// skill and row forgotten, back in the pool). Every launch gets a new <see cref="Generation"/>, so a caster can tell
/// its own launch from a later use of the same pooled object.</para>
/// </summary>
public abstract partial class ProjectileBase : Behaviour
{
    /// <summary>An area hit of more than this many units that leaves no enemy standing makes the caster cheer.</summary>
    public const int MinEnemyCountToSpeak = 5;

    /// <summary>The pool key this object was created for.</summary>
    public EProjectileType ProjectileType;

    /// <summary>True from <see cref="Launch"/> until the object is deleted or has spent its hit.</summary>
    public bool isActive;

    public EntityBase? Sender;
    public EntityBase? Target;
    public SkillData? Skill;
    public Projectile? ProjectileRow;
    /// <summary>Hit index of the animation event that launched the object (0 for the first).</summary>
    public int ParticleIndex;
    /// <summary>The cast was ordered by the player's tap: its hits deal 10 % more.</summary>
    public bool IsUsedByUserInput;
    public GameMode GameMode;
    public int SpawnIndex;

    /// <summary>Template setting: the hit's amount is shared among the units of the area hit.</summary>
    public bool DistributeDamage;

    /// <summary>Working value of the hit being resolved; keeps the last hit's amount.</summary>
    public double damage;
    /// <summary>The object has shaken the camera since its launch.</summary>
    public bool hasShaken;
    /// <summary>Game time of the object's last shake; kept across pool reuse.</summary>
    public double shakenTime = double.NegativeInfinity;
    /// <summary>Units of the current area hit (1 for a single-target hit); the divisor of a shared hit.</summary>
    public int distsributeDamageEntityCount = 1;
    /// <summary>Hit events received since launch; picks the crowd-control rows that apply.</summary>
    public int onHitIndex;
    public bool isPaused;

    /// <summary>In the pool's queue (so a second put is ignored).</summary>
    internal bool InPool;

    /// <summary>Counts launches of this pooled object; a launch is identified by the object and this number.</summary>
    public int Generation { get; private set; }

    /// <summary>Launched and not yet deleted.</summary>
    public bool IsLaunched { get; private set; }

    /// <summary>The particle systems play (a view flag: the headless run draws nothing).</summary>
    public bool ParticlesPlaying { get; private set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    // The stage around the object, handed in by the pool that makes it (none for an object made otherwise).
    protected IBattleController? controller;
    protected IUnitPool? unitPool;
    private IProjectilePool? projectilePool;

    /// <summary>The pool that made the object hands it the battle controller, the units and itself, before <see cref="Initialize"/>.</summary>
    internal void Bind(IBattleController battle, IUnitPool units, IProjectilePool pool)
    {
        controller = battle;
        unitPool = units;
        projectilePool = pool;
    }

    /// <summary>Runs once, right after the pool created the object: kinds cache what they need here.</summary>
    public virtual void Initialize() { }

    /// <summary>Starts the object. Every kind calls this first.</summary>
    public virtual void Launch()
    {
        onHitIndex = 0;
        distsributeDamageEntityCount = 1;
        Generation++;
        IsLaunched = true;
        controller?.Register(this);
        playParticle();
        isActive = true;
        hasShaken = false;
        isPaused = false;
    }

    /// <summary>Every frame while registered (called by the stage controller in list order).</summary>
    public virtual void CustomUpdate() { }

    /// <summary>A further hit event of a multi-hit cast.</summary>
    public virtual void OnHit() => onHitIndex++;

    /// <summary>The caster's cast is over.</summary>
    public virtual void OnSkillDone() { }

    /// <summary>
    /// Ends the object and hands it back to its pool: its tweens and routines stop, so nothing it started can hit
    /// later, and target, skill and row are forgotten. Calling it again does nothing.
    /// </summary>
    public void Delete()
    {
        if (!IsLaunched) return;
        IsLaunched = false;
        isActive = false;
        controller?.UnRegister(this);
        Tweens.Kill(this);
        StopAllRoutines();
        ParticlesPlaying = false;
        OnDeleted();
        Sender = null;
        Target = null;
        Skill = null;
        ProjectileRow = null;
        projectilePool?.PutObject(this);
    }

    /// <summary>Hook for kinds that hold more than tweens and routines (lists of units hit).</summary>
    protected virtual void OnDeleted() { }

    /// <summary>Diagnostic line for an object that outlives its use.</summary>
    public virtual void PrintError() => Log.Warn(SceneObject.Name + " has not deleted yet");

    /// <summary>Plays the object's particles, or keeps them stopped in sleep mode.</summary>
    protected void playParticle() => ParticlesPlaying = controller is not { SleepMode: true };

    /// <summary>Does nothing; the damage step calls it just before hit points change.</summary>
    protected virtual void handleRingAOEDamage() { }

    /// <summary>
    /// The area hit: every living enemy of the caster in the current wave (heroes whatever their wave) takes one
    /// hit, with the follow-up effect on each when the row names one. Units killed earlier in the pass are skipped.
    /// </summary>
    public virtual void DamageToAllEnemy()
    {
        distsributeDamageEntityCount = 0;
        var units = unitPool?.Entities;
        if (units == null || Sender == null) return;
        var count = units.Count;
        for (var i = 0; i < count; i++)
            if (isAreaTarget(units[i])) distsributeDamageEntityCount++;
        for (var i = 0; i < count && i < units.Count; i++)
        {
            var unit = units[i];
            if (Sender == null || !isAreaTarget(unit)) continue;
            ApplyEffect(unit, out _);
            if (ProjectileRow != null && ProjectileRow.FinalEffect != (int)EProjectileType.None) playFinalEffect(unit);
        }
        speak();
    }

    private bool isAreaTarget(EntityBase unit) =>
        Sender!.IsAliveEnemyTo(unit) && (unit.PlayerType != EPlayerType.NonPlayer || unit.SpawnIndex == SpawnIndex);

    /// <summary>The caster's remark after an area hit: nobody hit, or a crowd wiped out.</summary>
    protected virtual void speak()
    {
        var caster = Sender;
        if (caster == null || !caster.IsPlayer || caster.IsDead) return;
        if (distsributeDamageEntityCount == 0 && ParticleIndex == 0 && caster.CharacterType != ECharacterType.Actor_Ro)
        {
            caster.Speak(ESpeechType.AoEAppliedNone, 2f, ESkillIdType.None);
            return;
        }
        if (distsributeDamageEntityCount <= MinEnemyCountToSpeak) return;
        var units = unitPool?.Entities;
        if (units == null) return;
        for (var i = 0; i < units.Count; i++)
            if (caster.IsAliveEnemyTo(units[i])) return;
        caster.Speak(ESpeechType.AoEKillAll, 2f, ESkillIdType.None);
    }

    /// <summary>
    /// Launches the row's follow-up effect on <paramref name="unit"/>'s body. The follow-up carries no target, skill
    /// or row of its own, so it shows the hit and deals nothing.
    /// </summary>
    protected void playFinalEffect(EntityBase unit)
    {
        if (ProjectileRow == null) return;
        var fx = projectilePool?.GetObject((EProjectileType)ProjectileRow.FinalEffect);
        if (fx == null) return;
        fx.Sender = Sender;
        fx.Target = null;
        fx.Skill = null;
        fx.ProjectileRow = null;
        var body = unit.GetEndSpecificLocation(EBodyType.Body);
        fx.Position = new Vector3(body.X, body.Y, ConstantVars.ParticleZPos);
        fx.GameMode = GameMode;
        fx.SpawnIndex = SpawnIndex;
        fx.Launch();
    }

    /// <summary>
    /// Hands this object's hit to a follow-up effect of key <paramref name="key"/> launched at the target with the
    /// same caster, target, skill and row. False when the pool has no such object.
    /// </summary>
    protected bool handOver(EProjectileType key, Vector3 at)
    {
        var fx = projectilePool?.GetObject(key);
        if (fx == null) return false;
        fx.ParticleIndex = ParticleIndex;
        fx.Sender = Sender;
        fx.Target = Target;
        fx.Skill = Skill;
        fx.ProjectileRow = ProjectileRow;
        fx.IsUsedByUserInput = IsUsedByUserInput;
        fx.Position = new Vector3(at.X, at.Y, ConstantVars.ParticleZPos);
        fx.GameMode = GameMode;
        fx.SpawnIndex = SpawnIndex;
        fx.Launch();
        return true;
    }

    /// <summary>True while a scene is being loaded: travelling objects end without a hit.</summary>
    protected bool SceneLoading => controller is { IsSceneLoading: true };
}
