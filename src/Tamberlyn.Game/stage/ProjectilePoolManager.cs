using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Skill objects per <see cref="EProjectileType"/>. Objects are made by the registered <see cref="IProjectileFactory"/>
/// (none registered: every key is without template), queued when put back and never destroyed during play.
/// </summary>
public sealed class ProjectilePoolManager : Singleton<ProjectilePoolManager>, IProjectilePool
{
    private readonly Dictionary<int, Queue<ProjectileBase>> projectilePool = new();
    private readonly Dictionary<int, string> projectilePath = new();
    private readonly List<ProjectileBase> projectileList = new();
    private IProjectileFactory? factory;

    /// <summary>Every skill object this pool has made.</summary>
    public IReadOnlyList<ProjectileBase> All => projectileList;

    protected override void Awake()
    {
        foreach (var type in Enum.GetValues<EProjectileType>()) projectilePath[(int)type] = "Projectile/" + type;
        factory ??= ProjectileCatalogue.Default;
    }

    public void SetFactory(IProjectileFactory? value) => factory = value;

    /// <summary>Makes <paramref name="count"/> objects of every key that has a template and queues them.</summary>
    public void Prepare(int count)
    {
        foreach (var key in projectilePath.Keys)
            for (var i = 0; i < count; i++)
                if (getProjectile((EProjectileType)key) is { } made) PutObject(made);
    }

    /// <summary>A skill object of the key, active: from its queue, or newly made; null when the key has no template.</summary>
    public ProjectileBase? GetObject(EProjectileType keyEnum)
    {
        if (projectilePool.TryGetValue((int)keyEnum, out var queue) && queue.Count > 0)
        {
            var proj = queue.Dequeue();
            proj.InPool = false;
            proj.SceneObject.SetActive(true);
            return proj;
        }
        return getProjectile(keyEnum);
    }

    /// <summary>Parks, deactivates and queues the object under its own key; an object already queued is left alone.</summary>
    public void PutObject(ProjectileBase proj)
    {
        if (proj.InPool) return;
        proj.Transform.Position = ConstantVars.ObjectReturnVector;
        proj.SceneObject.SetActive(false);
        if (!projectilePool.TryGetValue((int)proj.ProjectileType, out var queue))
            projectilePool[(int)proj.ProjectileType] = queue = new Queue<ProjectileBase>();
        proj.InPool = true;
        queue.Enqueue(proj);
    }

    /// <summary>Ends every active skill object (a new stage starts).</summary>
    public void Clear()
    {
        for (var i = 0; i < projectileList.Count; i++)
            if (projectileList[i].IsLaunched) projectileList[i].Delete();
    }

    private ProjectileBase? getProjectile(EProjectileType type)
    {
        if (!projectilePool.ContainsKey((int)type)) projectilePool[(int)type] = new Queue<ProjectileBase>();
        if (!projectilePath.ContainsKey((int)type))
        {
            Log.Warn("Missing key " + (int)type);
            return null;
        }
        var proj = factory?.Create(type, SceneObject);
        if (proj == null) return null;
        proj.ProjectileType = type;
        proj.Bind(InGameManager.Instance!, EntityPoolManager.Instance!, this);
        proj.Initialize();
        projectileList.Add(proj);
        return proj;
    }
}
