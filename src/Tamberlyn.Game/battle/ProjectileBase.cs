using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The pooled skill object that carries an attack: it knows its caster, its target, the skill and the projectile row,
/// and applies the hits. The skill-object kinds derive from it; the pool creates them through the factory the game
/// registers with <see cref="ProjectilePoolManager.SetFactory"/>.
/// </summary>
public abstract class ProjectileBase : Behaviour
{
    /// <summary>The pool key this object was created for.</summary>
    public EProjectileType ProjectileType;

    /// <summary>True from <see cref="Launch"/> until <see cref="Delete"/>.</summary>
    public bool isActive;

    public EntityBase? Sender;
    public EntityBase? Target;
    public SkillData? Skill;
    public Projectile? ProjectileRow;
    public int ParticleIndex;
    public bool IsUsedByUserInput;
    public GameMode GameMode;
    public int SpawnIndex;

    /// <summary>In the pool's queue (so a second put is ignored).</summary>
    internal bool InPool;

    /// <summary>Runs once, right after the pool created the object.</summary>
    public virtual void Initialize() { }

    /// <summary>Starts the object: registers it with the stage controller's live list.</summary>
    public virtual void Launch()
    {
        isActive = true;
        InGameManager.Instance?.Register(this);
    }

    /// <summary>Every frame while registered (called by the stage controller in list order).</summary>
    public virtual void CustomUpdate() { }

    /// <summary>A hit event of the caster's animation lands.</summary>
    public virtual void OnHit() { }

    /// <summary>The caster's cast is over.</summary>
    public virtual void OnSkillDone() { }

    /// <summary>Ends the object and hands it back to its pool. Calling it again does nothing.</summary>
    public virtual void Delete()
    {
        if (!isActive) return;
        isActive = false;
        InGameManager.Instance?.UnRegister(this);
        Sender = null;
        Target = null;
        Skill = null;
        ProjectileRow = null;
        ProjectilePoolManager.Instance?.PutObject(this);
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }
}
