using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// The pool of battle units and the registry of the battlefield: every unit handed out (<see cref="Entities"/>, which
/// the battle passes walk), the party on the field, the enemy side, the two pets, the raid boss and the front units of
/// the last combat pass. Units are never destroyed during play; a returned unit waits parked and inactive. The units
/// and views reach it as their <see cref="IUnitPool"/>.
/// </summary>
[Cached(As = [typeof(IUnitPool)])]
public sealed class EntityPoolManager : Singleton<EntityPoolManager>, IUnitPool
{
    List<EntityBase> IUnitPool.Entities => Entities;
    List<EntityBase> IUnitPool.Players => Players;
    List<EntityBase> IUnitPool.EnemyPlayers => EnemyPlayers;
    EntityBase? IUnitPool.LeftMostAliveEnemy => LeftMostAliveEnemy;
    EntityBase? IUnitPool.RightMostAlivePlayer => RightMostAlivePlayer;
    EntityBase? IUnitPool.DailyDungeonCurrentFocusTarget => DailyDungeonCurrentFocusTarget;

    private readonly Dictionary<int, string> characterTypeStringDic = new();
    private readonly string[] skeletonAnimationStringDic = new string[(int)ESkeletonAnimationType.HideModel + 1];
    private readonly Dictionary<string, ESkeletonAnimationType> skeletonAnimationStringEnumDic = new(StringComparer.Ordinal);
    private readonly Queue<EntityBase> entityObjects = new();
    private readonly Dictionary<SceneObject, EntityBase> entityDic = new();
    private int nextUnitId;

    /// <summary>Units handed out and not yet returned. Units join and leave it through <see cref="GetObject"/>,
    /// <see cref="PutObject"/> and <see cref="AddEntity"/>, which keep <see cref="UnitsNotOf"/> in step.</summary>
    public readonly List<EntityBase> Entities = new();

    // The units of Entities not of a side and of a side (by EAlignmentEnum value), in the order of Entities, rebuilt
    // on the first use after Entities or a unit's side changed.
    private readonly List<EntityBase>[] notOfSide = [new(), new(), new()];
    private readonly List<EntityBase>[] ofSide = [new(), new(), new()];
    private int entitiesVersion, builtVersion = -1, builtSides = -1, builtCount = -1;
    /// <summary>The party's heroes on the field, in party order.</summary>
    public readonly List<EntityBase> Players = new();
    /// <summary>The enemy side of the current fight (dead enemies stay until the next wave is built).</summary>
    public readonly List<EntityBase> EnemyPlayers = new();

    public PetEntityBase? PetEntityBase;
    public PetEntityBase? PvPEnemyPetEntityBase;
    /// <summary>The boss of the running raid; cleared whenever its unit goes back to the pool.</summary>
    public EntityBase? RaidBoss;
    public EntityBase? LeftMostAliveEnemy;
    public EntityBase? RightMostAlivePlayer;
    /// <summary>The daily dungeon's focus target: the one mind-controlled unit that still counts as an enemy.</summary>
    public EntityBase? DailyDungeonCurrentFocusTarget;

    /// <summary>Idle units in the queue.</summary>
    public int PooledCount => entityObjects.Count;

    /// <summary>Every unit the pool ever made, pets included.</summary>
    public int CreatedCount => entityDic.Count;

    protected override void Awake()
    {
        foreach (var type in Enum.GetValues<ESkeletonAnimationType>())
        {
            var name = type.ToString();
            skeletonAnimationStringDic[(int)type] = name;
            skeletonAnimationStringEnumDic[name] = type;
        }
        foreach (var type in Enum.GetValues<ECharacterType>()) characterTypeStringDic[(int)type] = type.ToString();
    }

    /// <summary>Makes <paramref name="count"/> units into the queue, then the two pets if they are missing.</summary>
    public void Prepare(int count)
    {
        for (var i = 0; i < count; i++) PutObject(getEntity(false));
        if (PetEntityBase == null)
        {
            PetEntityBase = (PetEntityBase)getEntity(true);
            PetEntityBase.SceneObject.SetActive(false);
            PetEntityBase.Alignment = EAlignmentEnum.Lawful;
        }
        if (PvPEnemyPetEntityBase == null)
        {
            PvPEnemyPetEntityBase = (PetEntityBase)getEntity(true);
            PvPEnemyPetEntityBase.SceneObject.SetActive(false);
            PvPEnemyPetEntityBase.Alignment = EAlignmentEnum.Chaotic;
        }
    }

    /// <summary>A free unit with its model shown, or a new one; it joins <see cref="Entities"/>.</summary>
    public EntityBase GetObject()
    {
        EntityBase unit;
        if (entityObjects.Count > 0)
        {
            unit = entityObjects.Dequeue();
            unit.InPool = false;
            unit.SceneObject.SetActive(true);
            unit.SetActive(true);
        }
        else unit = getEntity(false);
        AddEntity(unit);
        return unit;
    }

    /// <summary>Adds a unit to <see cref="Entities"/> unless it is there.</summary>
    public void AddEntity(EntityBase unit)
    {
        if (Entities.Contains(unit)) return;
        Entities.Add(unit);
        entitiesVersion++;
    }

    /// <summary>
    /// The units of <see cref="Entities"/> whose side is not <paramref name="side"/> (every unit a hostile skill of
    /// that side may choose), in the order of <see cref="Entities"/>, dead ones included.
    /// </summary>
    public List<EntityBase> UnitsNotOf(EAlignmentEnum side)
    {
        RefreshSides();
        return notOfSide[(int)side];
    }

    /// <summary>The units of <see cref="Entities"/> on <paramref name="side"/>, in its order, dead ones included.</summary>
    public List<EntityBase> UnitsOf(EAlignmentEnum side)
    {
        RefreshSides();
        return ofSide[(int)side];
    }

    private void RefreshSides()
    {
        if (builtVersion == entitiesVersion && builtSides == EntityBase.SideChanges && builtCount == Entities.Count) return;
        for (var s = 0; s < ofSide.Length; s++)
        {
            ofSide[s].Clear();
            notOfSide[s].Clear();
        }
        for (var i = 0; i < Entities.Count; i++)
        {
            var unit = Entities[i];
            var side = (int)unit.Alignment;
            for (var s = 0; s < ofSide.Length; s++)
                (s == side ? ofSide[s] : notOfSide[s]).Add(unit);
        }
        builtVersion = entitiesVersion;
        builtSides = EntityBase.SideChanges;
        builtCount = Entities.Count;
    }

    /// <summary>
    /// Parks the unit, hides it, drops it from <see cref="Entities"/> and queues it. A unit already in the queue is
    /// left alone, so it can never be handed out twice. <see cref="Players"/> and <see cref="EnemyPlayers"/> are the
    /// caller's to update.
    /// </summary>
    public void PutObject(EntityBase unit)
    {
        if (unit.InPool) return;
        if (ReferenceEquals(RaidBoss, unit)) RaidBoss = null;
        unit.Transform.Position = ConstantVars.ObjectReturnVector;
        unit.SetActive(false);
        if (Entities.Remove(unit)) entitiesVersion++;
        unit.InPool = true;
        entityObjects.Enqueue(unit);
    }

    public EntityBase? GetEntityBase(SceneObject obj) => entityDic.GetValueOrDefault(obj);

    public string GetECharacterTypeString(ECharacterType type) =>
        characterTypeStringDic.TryGetValue((int)type, out var name) ? name : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The animation's name; for <see cref="ESkeletonAnimationType.Hit1"/> "Hit1" or "Hit2" at random.</summary>
    public string GetSkeletonAnimationString(ESkeletonAnimationType type)
    {
        if (type == ESkeletonAnimationType.Hit1)
            return skeletonAnimationStringDic[GameRandom.Range(0, 2) == 0 ? (int)ESkeletonAnimationType.Hit1 : (int)ESkeletonAnimationType.Hit2];
        return (uint)type < (uint)skeletonAnimationStringDic.Length ? skeletonAnimationStringDic[(int)type] : "";
    }

    public ESkeletonAnimationType GetSkeletonAnimationEnum(string name) =>
        skeletonAnimationStringEnumDic.TryGetValue(name, out var type) ? type : ESkeletonAnimationType.Stand;

    public bool TryGetSkeletonAnimationEnum(string name, out ESkeletonAnimationType type) =>
        skeletonAnimationStringEnumDic.TryGetValue(name, out type);

    /// <summary>A new unit object: its hit points, cool-down clock and unit component (a pet's for pets).</summary>
    private EntityBase getEntity(bool pet)
    {
        var obj = new SceneObject(pet ? "PetObject" : "PlayerObject", SceneObject);
        obj.AddComponent<HitPoint>();
        obj.AddComponent<EntitySkillCoolTimer>();
        EntityBase unit = pet ? obj.AddComponent<PetEntityBase>() : obj.AddComponent<EntityBase>();
        unit.UnitId = nextUnitId++;
        unit.OnCreated(InGameManager.Instance!, this, ModelPoolManager.Instance!, ProjectilePoolManager.Instance!);
        if (!pet) unit.PrepareTexts();
        entityDic.TryAdd(obj, unit);
        return unit;
    }
}
