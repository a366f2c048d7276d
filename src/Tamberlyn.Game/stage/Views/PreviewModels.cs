using System.Numerics;
using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Stage.Views;

/// <summary>
/// The skeleton data of each character type, filled on first use from the battle's own models, so a preview in a
/// screen (a raid lobby's boss, a pet, a hero in its armour) shows the figure the fight shows; a type the battle's
/// catalogue lacks comes from the reading of the model file.
/// </summary>
public sealed class SkeletonDataAssetManager : Singleton<SkeletonDataAssetManager>
{
    public sealed class TempDictionary : Dictionary<long, SkeletonData>;

    public readonly TempDictionary TempoDictionary = new();
    private bool filled;

    /// <summary>The skeleton of <paramref name="characterType"/>, or null when there is none.</summary>
    public SkeletonData? GetSkeletonDataAsset(long characterType)
    {
        if (!filled) Fill();
        return TempoDictionary.GetValueOrDefault(characterType);
    }

    private void Fill()
    {
        filled = true;
        var battle = ModelPoolManager.Instance?.Catalog;
        foreach (var type in Enum.GetValues<ECharacterType>())
        {
            if (type == ECharacterType.None || TempoDictionary.ContainsKey((long)type)) continue;
            if (battle != null && battle.Contains(type)) TempoDictionary[(long)type] = battle.Get(type).Skeleton;
            else if (PreviewModelFile.Find(type.ToString()) is { } data) TempoDictionary[(long)type] = data;
        }
    }
}

/// <summary>Hangs one sprite on one named slot of a preview's skeleton.</summary>
public sealed class SkeletonSpriteAttacher : Behaviour
{
    public string SlotName = "";
    public string? Sprite;

    public void Attach(Skeleton? skeleton)
    {
        if (skeleton != null && Enabled) skeleton.SetAttachment(SlotName, Sprite);
    }
}

/// <summary>
/// A preview model in a screen: a skeleton chosen by class or by armour, looping its idle animation, with weapon
/// sprites on named slots. It moves only while its screen calls <see cref="CustomUpdate"/> (real time).
/// </summary>
public sealed class UISkeletonModel : UiElement
{
    public Skeleton? skeletonModel;
    public SkeletonSpriteAttacher[] spriteAttachers = [];
    private long key = -1;

    public UISkeletonModel() => RaycastTarget = false;

    /// <summary>The skeleton's name, or empty while the preview shows nothing.</summary>
    public string ModelName => skeletonModel?.Data.Name ?? "";
    public string AnimationName => skeletonModel?.State.Current?.Name ?? "";
    public float AnimationTime => skeletonModel?.State.Current?.TrackTime ?? 0f;

    /// <summary>A preview under <paramref name="parent"/> with two attachers.</summary>
    public static UISkeletonModel Create(SceneObject parent, string name, RectF rect)
    {
        var node = Ui.Node(parent, name, rect.X, rect.Y, rect.Width, rect.Height);
        new SceneObject("SpriteAttacher0", node).AddComponent<SkeletonSpriteAttacher>();
        new SceneObject("SpriteAttacher1", node).AddComponent<SkeletonSpriteAttacher>();
        var model = node.AddComponent<UISkeletonModel>();
        model.Initialize();
        return model;
    }

    public void Initialize() => spriteAttachers = SceneObject.GetComponentsInChildren<SkeletonSpriteAttacher>().ToArray();

    /// <summary>The weapon slots of a hero class; null for other types.</summary>
    public static string[]? WeaponSlots(ECharacterType type) => type switch
    {
        ECharacterType.Actor_Ro => ["Weapon_L", "Weapon_R"],
        ECharacterType.Actor_Wa or ECharacterType.Actor_So or ECharacterType.Actor_Ra => ["Weapon"],
        ECharacterType.Actor_Ar => ["weapon"],
        _ => null,
    };

    /// <summary>A pet or a boss by its type, with the type's own weapon sprites.</summary>
    public void SetSkeletonModel(ECharacterType cType)
    {
        if (!Dress((long)cType, ESkeletonAnimationType.Stand)) return;
        var pool = ModelPoolManager.Instance;
        var sprite = pool?.GetWeaponSprite(cType);
        var count = pool?.GetWeaponSpriteCount(cType) ?? 0;
        var names = pool?.GetSlotNames(cType);
        foreach (var a in spriteAttachers) a.Enabled = false;
        for (var i = 0; i < count && i < spriteAttachers.Length; i++)
        {
            var a = spriteAttachers[i];
            a.Enabled = true;
            a.Sprite = sprite;
            if (names != null && i < names.Count) a.SlotName = names[i];
            a.Attach(skeletonModel);
        }
    }

    /// <summary>A hero in an armour (which may dress it in another class's skeleton) holding a weapon.</summary>
    public void SetSkeletonModel(ECharacterType cType, long armorId, long weaponId)
    {
        var armor = NetLocalDBManager.Instance?.GetItemBaseByItemId(armorId, EItemType.Armor);
        if (armor == null)
        {
            Log.Warn("UISkeletonModel: no armour row " + armorId + "; the preview stays empty.");
            Clear();
            return;
        }
        DressHero(cType, armor.SkinCharacterType, weaponId, ESkeletonAnimationType.Stand);
    }

    /// <summary>As the hero form, with <paramref name="armorId"/> taken as the skeleton itself, in its battle stance.</summary>
    public void SetSkeletonModelForce(ECharacterType cType, long armorId, long weaponId) =>
        DressHero(cType, armorId, weaponId, ESkeletonAnimationType.Stand_Battle);

    private void DressHero(ECharacterType cType, long skeletonKey, long weaponId, ESkeletonAnimationType idle)
    {
        if (!Dress(skeletonKey, idle)) return;
        var weapon = NetLocalDBManager.Instance?.GetItemBaseByItemId(weaponId, EItemType.Weapon);
        var sprite = weapon == null ? null : SpriteNames.ItemIcon(weapon.SkinSpriteType);
        var slots = WeaponSlots(cType);
        if (slots == null || spriteAttachers.Length == 0) return;
        for (var i = 0; i < spriteAttachers.Length; i++)
        {
            var a = spriteAttachers[i];
            a.Enabled = i < slots.Length;
            if (!a.Enabled) continue;
            a.Sprite = sprite;
            a.SlotName = slots[i];
            a.Attach(skeletonModel);
        }
    }

    // The skeleton of the key, looping its idle; without data the preview is cleared and nothing is attached.
    private bool Dress(long skeletonKey, ESkeletonAnimationType idle)
    {
        var data = SkeletonDataAssetManager.Instance?.GetSkeletonDataAsset(skeletonKey);
        if (data == null)
        {
            Clear();
            return false;
        }
        key = skeletonKey;
        skeletonModel = new Skeleton(data);
        skeletonModel.State.SetAnimation(0, idle == ESkeletonAnimationType.Stand ? "Stand" : "Stand_Battle", true);
        return true;
    }

    private void Clear()
    {
        key = -1;
        skeletonModel = null;
        foreach (var a in spriteAttachers) a.Enabled = false;
    }

    public void CustomUpdate() => skeletonModel?.Update(Time.UnscaledDeltaTime);

    /// <summary>The skeleton's figure, posed by its animation and standing on the bottom of the rect, with its weapon sprites.</summary>
    public override void Draw(ICanvas canvas, RectF rect, float alpha)
    {
        if (skeletonModel == null || key < 0) return;
        var size = skeletonModel.Data.Size;
        var height = rect.Height * 0.86f;
        var width = size.Y > 0f ? height * size.X / size.Y : height * 0.6f;
        if (width > rect.Width * 0.9f)
        {
            height *= rect.Width * 0.9f / width;
            width = rect.Width * 0.9f;
        }
        var feet = new Vector2(rect.Centre.X, rect.Bottom - rect.Height * 0.05f);
        canvas.FillRoundedRect(new RectF(feet.X - width * 0.6f, feet.Y - 6, width * 1.2f, 12), 1f, new Color(0, 0, 0, 0.3f * alpha));
        SkeletonAnimation.DrawFigure(canvas, skeletonModel, feet, width, height, 1f, AnimationTime, Color.White.WithAlpha(alpha));
        var icon = height * 0.3f;
        var bob = MathF.Sin(AnimationTime * 2.4f * MathF.PI) * 4f;
        foreach (var a in spriteAttachers)
        {
            if (!a.Enabled || a.Sprite == null) continue;
            // On a plate of its own, so the weapon reads on a dark scene as on a light one.
            var at = new RectF(feet.X + width * 0.45f, feet.Y - height * 0.78f + bob, icon, icon);
            canvas.FillRoundedRect(at, 0.35f, new Color(1f, 0.96f, 0.85f, 0.85f * alpha));
            canvas.Sprite(a.Sprite, at, Color.White.WithAlpha(alpha));
        }
    }
}

/// <summary>Advances every skeleton of its scene present when it starts, by the game's scaled frame time.</summary>
public sealed class CustomSkeletonUpdater : Behaviour
{
    public SkeletonAnimation[] skeletonAnimations = [];

    protected override void Start() => skeletonAnimations = SceneObject.FindObjectsOfType<SkeletonAnimation>(true);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < skeletonAnimations.Length; i++)
            if (!skeletonAnimations[i].IsDestroyed) skeletonAnimations[i].Update(dt);
    }
}

/// <summary>Cycles the frames of an image every <see cref="delayTime"/> seconds of game time; the first step shows the second frame.</summary>
public sealed class AutoSpriteAnimation : Behaviour
{
    public float delayTime = 0.1f;
    public string[] sprites = [];
    public int currentIndex;
    public Image? currentImage;

    protected override void Start()
    {
        currentImage ??= GetComponent<Image>();
        if (sprites.Length == 0) return;
        StartRoutine(Cycle());
    }

    private IEnumerator Cycle()
    {
        var wait = new WaitForSeconds(delayTime);
        while (true)
        {
            Step();
            yield return wait;
        }
    }

    private void Step()
    {
        currentIndex++;
        if (currentImage != null) currentImage.Sprite = sprites[currentIndex % sprites.Length];
    }
}
