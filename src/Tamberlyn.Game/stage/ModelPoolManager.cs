using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

/// <summary>
/// Skin models per character kind. A model is a scene object with its skeleton and its <see cref="ModelEffect"/>;
/// it is taken from its kind's queue, borrowed by a unit, and parked off the field when given back. The weapon facts
/// of a kind (its sprite slots) are learned once, from its first model.
/// </summary>
public sealed class ModelPoolManager : Singleton<ModelPoolManager>, IModelPool
{
    private static UnitModelCatalog? defaultCatalog;

    private readonly Dictionary<int, Queue<SceneObject>> modelPool = new();
    private readonly Dictionary<int, string> cTypeStringDic = new();
    private readonly Dictionary<long, int> weaponSpriteCountDic = new();
    private readonly Dictionary<long, string?> weaponSpriteDic = new();
    private readonly Dictionary<long, List<string>> weaponSlotNameDic = new();
    private UnitModelCatalog? catalog;

    /// <summary>The catalogue models come from: content/models.json unless a test sets another.</summary>
    public UnitModelCatalog Catalog
    {
        get => catalog ??= defaultCatalog ??= UnitModelCatalog.LoadDefault();
        set => catalog = value;
    }

    /// <summary>Models created so far, every kind together.</summary>
    public int CreatedCount { get; private set; }

    protected override void Awake()
    {
        foreach (var type in Enum.GetValues<ECharacterType>()) cTypeStringDic[(int)type] = "Model/" + type;
    }

    /// <summary>Two models of each hero class and <paramref name="npcCount"/> of each monster kind 1000 to 1045.</summary>
    public void Prepare(int npcCount)
    {
        for (var type = 0; type <= 4; type++)
            for (var i = 0; i < 2; i++) PutObject((ECharacterType)type, getEntity((ECharacterType)type));
        for (var type = 1000; type <= 1045; type++)
            for (var i = 0; i < npcCount; i++) PutObject((ECharacterType)type, getEntity((ECharacterType)type));
    }

    /// <summary>A model of the kind, switched on: from its queue, or newly made.</summary>
    public SceneObject GetObject(ECharacterType characterType)
    {
        if (modelPool.TryGetValue((int)characterType, out var queue) && queue.Count > 0)
        {
            var model = queue.Dequeue();
            model.SetActive(true);
            return model;
        }
        return getEntity(characterType);
    }

    /// <summary>Parks the model, switches it off and queues it under its kind.</summary>
    public void PutObject(ECharacterType characterType, SceneObject model)
    {
        model.SetParent(SceneObject, false);
        model.Transform.LocalPosition = ConstantVars.ObjectReturnVector;
        model.SetActive(false);
        if (!modelPool.TryGetValue((int)characterType, out var queue))
        {
            Log.Error("ECharacterType " + characterType + " is missing");
            return;
        }
        if (!queue.Contains(model)) queue.Enqueue(model);
    }

    public IReadOnlyList<string>? GetSlotNames(ECharacterType type) => weaponSlotNameDic.GetValueOrDefault((long)type);

    public string? GetWeaponSprite(ECharacterType type) => weaponSpriteDic.GetValueOrDefault((long)type);

    public int GetWeaponSpriteCount(ECharacterType type) => weaponSpriteCountDic.GetValueOrDefault((long)type);

    private SceneObject getEntity(ECharacterType characterType)
    {
        if (!modelPool.ContainsKey((int)characterType)) modelPool[(int)characterType] = new Queue<SceneObject>();
        if (!cTypeStringDic.ContainsKey((int)characterType)) Log.Error("characterType " + (int)characterType);
        var spec = Catalog.Get(characterType);
        var model = new SceneObject(spec.Name, SceneObject);
        var skeleton = model.AddComponent<SkeletonAnimation>();
        skeleton.SetSkeletonData(spec.Skeleton);
        model.AddComponent<ModelEffect>().Setup(spec, skeleton);
        CreatedCount++;
        var key = (long)characterType;
        if (!weaponSpriteCountDic.ContainsKey(key) && spec.WeaponSlots.Count > 0)
        {
            weaponSpriteCountDic[key] = spec.WeaponSlots.Count;
            weaponSpriteDic[key] = null;
            weaponSlotNameDic[key] = new List<string>(spec.WeaponSlots);
        }
        return model;
    }
}
