using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>Hit time of one strike of a hidden-model skill.</summary>
public sealed record AnimationKeySubset(float Key, bool CameraShake, ShakeType ShakeType)
{
    public bool IsShakingCamera => CameraShake;
}

/// <summary>A hero's weapon sprite by hero type and weapon item id; none when the type has no list.</summary>
public interface IWeaponSprites
{
    string? WeaponSpriteOf(ECharacterType type, long weaponItemId);
}

/// <summary>What the battle knows of one skin model kind: its skeleton, sizes, body box, anchors and slots.</summary>
public sealed class UnitModelSpec
{
    public required string Name { get; init; }
    public required ECharacterType CharacterType { get; init; }
    public required SkeletonData Skeleton { get; init; }
    public float DefaultSize { get; init; } = 1f;
    public float BossSize { get; init; } = 1f;
    /// <summary>Body box in world units at <see cref="DefaultSize"/>.</summary>
    public Vector2 Bounds { get; init; } = new(0.8f, 1.4f);
    /// <summary>Anchor offsets from the unit's feet when it faces right, at <see cref="DefaultSize"/>.</summary>
    public IReadOnlyDictionary<string, Vector2> Anchors { get; init; } = new Dictionary<string, Vector2>();
    public IReadOnlyList<string> WeaponSlots { get; init; } = [];
    /// <summary>The attack animations ("Attack1" … "Attack5") whose swing leaves a weapon trail.</summary>
    public IReadOnlyList<string> WeaponTrails { get; init; } = [];
    /// <summary>Hit times of the hidden-model skills, by skill id.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<AnimationKeySubset>> SkillKeys { get; init; } =
        new Dictionary<int, IReadOnlyList<AnimationKeySubset>>();
}

/// <summary>
/// The visual side of a skin model: its anchors, sizes and body box, the white flash of a hit, showing and hiding the
/// model, the weapon trails of the five attack animations and the hero's weapon sprite. It sits on the model object
/// beside the skeleton. The battle only calls it; nothing of the simulation reads the flash or the trails back.
/// </summary>
public sealed class ModelEffect : Behaviour
{
    public const string HandR = "Hand_R";
    public const string Fx = "Fx";
    public const string DummyDamage = "Dummy_Damage";
    public const string DummyDamageBoss = "Dummy_Damage_Boss";
    public const string DummyHP = "Dummy_HP";
    public const string ActionFx = "Action_Fx";

    /// <summary>Strength and length of the hit flash.</summary>
    public const float FlashPower = 3f;
    public const float FlashDuration = 0.1f;

    /// <summary>The skeleton slot that carries the weapon sprite when the model names none.</summary>
    public const string WeaponSlot = "weapon";

    private float flashLeft;
    private ECharacterType characterType = (ECharacterType)(-1);
    private ECharacterType skinType = (ECharacterType)(-1);
    private long itemId = -1;

    public UnitModelSpec Spec { get; private set; } = null!;
    public SkeletonAnimation Skeleton { get; private set; } = null!;

    /// <summary>Weapon trails of the animations Attack1 … Attack5; each may be absent.</summary>
    public AttackEffect? Attack0Effect, Attack1Effect, Attack2Effect, Attack3Effect, Attack4Effect;

    public float DefaultSize => Spec.DefaultSize;
    public float BossSize => Spec.BossSize;

    /// <summary>The model is hidden by a hiding cast.</summary>
    public bool IsHidden { get; private set; }

    public const string TrailKind = "WeaponTrail";

    /// <summary>The weapon trail, shown while one plays.</summary>
    public ShownElement Trail => field ??= new ShownElement(TrailKind, SceneObject);

    /// <summary>A weapon trail plays (the trail itself is drawn by the view).</summary>
    public bool TrailPlaying { get => Trail.IsShown; private set => Trail.IsShown = value; }

    /// <summary>The attack whose trail plays now, or null (a hidden-model cast has none of its own).</summary>
    public AttackEffect? PlayingTrail { get; private set; }

    /// <summary>Hit flashes asked for since the model was made.</summary>
    public int HitFlashCount { get; private set; }

    public ModelEffect() => WantsUpdates = false; // the flash turns the frame's updates on while it fades

    internal void Setup(UnitModelSpec spec, SkeletonAnimation skeleton)
    {
        Spec = spec;
        Skeleton = skeleton;
        for (var i = 0; i < spec.WeaponTrails.Count; i++) AddTrail(spec.WeaponTrails[i], skeleton.SkeletonData);
    }

    // One trail per listed attack animation, on a child of its own; its sparks fly for as long as the swing lasts.
    private void AddTrail(string animation, SkeletonData? data)
    {
        var slot = animation switch { "Attack1" => 0, "Attack2" => 1, "Attack3" => 2, "Attack4" => 3, "Attack5" => 4, _ => -1 };
        if (slot < 0) return;
        var effect = new SceneObject(animation + "Effect", SceneObject).AddComponent<AttackEffect>();
        effect.Animation = (ESkeletonAnimationType)slot;
        effect.Ended = TrailEnded;
        effect.WeaponTrails.Add(new ParticleEffect
        {
            Name = animation + "Trail",
            Duration = MathF.Max(0.2f, data?.FindAnimation(animation)?.Duration ?? 0.6f),
            Count = 14,
            Burst = false,
            Lifetime = 0.3f,
            Speed = 0.5f,
            Size = 0.09f,
            StartColor = Color.FromBytes(255, 250, 220, 230),
            EndColor = Color.FromBytes(255, 200, 120, 0),
            Seed = (uint)(slot + 1),
        });
        switch (slot)
        {
            case 0: Attack0Effect = effect; break;
            case 1: Attack1Effect = effect; break;
            case 2: Attack2Effect = effect; break;
            case 3: Attack3Effect = effect; break;
            default: Attack4Effect = effect; break;
        }
    }

    /// <summary>The body box at <see cref="DefaultSize"/> (world units).</summary>
    public Vector2 MeshBounds => Spec.Bounds;

    public bool HasAnchor(string name) => Spec.Anchors.ContainsKey(name);

    /// <summary>The world position of an anchor, or the model's origin when the model lacks it.</summary>
    public Vector3 AnchorPosition(string name)
    {
        var origin = Transform.Position;
        if (!Spec.Anchors.TryGetValue(name, out var offset)) return origin;
        var scale = Transform.LossyScale.Y / Math.Max(0.0001f, Spec.DefaultSize);
        var facing = MathF.Abs(Transform.EulerAngles.Y) > 90f ? -1f : 1f;
        return new Vector3(origin.X + offset.X * scale * facing, origin.Y + offset.Y * scale, origin.Z);
    }

    /// <summary>The model flashes white and fades back over a tenth of a second; a second hit restarts it.</summary>
    public void PlayHitEffect()
    {
        HitFlashCount++;
        flashLeft = FlashDuration;
        SetFlash(FlashPower);
        WantsUpdates = true;
    }

    /// <summary>How strong the flash is now (0 when none).</summary>
    public float FlashStrength => flashLeft > 0 ? FlashPower * flashLeft / FlashDuration : 0f;

    protected override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.DeltaTime;
        SetFlash(FlashStrength);
        if (flashLeft <= 0) WantsUpdates = false; // nothing to do until the next hit
    }

    private void SetFlash(float amount)
    {
        if (Skeleton == null) return;
        Skeleton.FlashColor = Color.White;
        Skeleton.FlashAmount = amount;
    }

    /// <summary>Hides the model; a trail it was leaving goes with it.</summary>
    public void HideModel()
    {
        IsHidden = true;
        if (Skeleton != null) Skeleton.Enabled = false;
        if (TrailPlaying) StopWeaponTrail();
    }

    public void ShowModel()
    {
        IsHidden = false;
        if (Skeleton != null) Skeleton.Enabled = true;
    }

    /// <summary>Plays the trail of an attack animation (Attack1 … Attack5); any other animation does nothing.</summary>
    public void PlayWeaponTrail(ESkeletonAnimationType animationType, float speed)
    {
        AttackEffect? effect = animationType switch
        {
            ESkeletonAnimationType.Attack1 => Attack0Effect,
            ESkeletonAnimationType.Attack2 => Attack1Effect,
            ESkeletonAnimationType.Attack3 => Attack2Effect,
            ESkeletonAnimationType.Attack4 => Attack3Effect,
            ESkeletonAnimationType.Attack5 => Attack4Effect,
            _ => null,
        };
        if (effect == null) return;
        if (PlayingTrail != null && PlayingTrail != effect) PlayingTrail.StopWeaponTrail();
        TrailPlaying = true;
        PlayingTrail = effect;
        effect.PlayEffect(speed);
    }

    // A trail that has played out and faded is no longer shown, though its cast goes on.
    private void TrailEnded(AttackEffect effect)
    {
        if (!ReferenceEquals(PlayingTrail, effect)) return;
        TrailPlaying = false;
        PlayingTrail = null;
    }

    public void StopWeaponTrail()
    {
        TrailPlaying = false;
        PlayingTrail = null;
        Attack0Effect?.StopWeaponTrail(); Attack1Effect?.StopWeaponTrail(); Attack2Effect?.StopWeaponTrail();
        Attack3Effect?.StopWeaponTrail(); Attack4Effect?.StopWeaponTrail();
    }

    public void PauseWeaponTrail()
    {
        Attack0Effect?.PauseWeaponTrail(); Attack1Effect?.PauseWeaponTrail(); Attack2Effect?.PauseWeaponTrail();
        Attack3Effect?.PauseWeaponTrail(); Attack4Effect?.PauseWeaponTrail();
    }

    public void ResumeWeaponTrail()
    {
        Attack0Effect?.ResumeWeaponTrail(); Attack1Effect?.ResumeWeaponTrail(); Attack2Effect?.ResumeWeaponTrail();
        Attack3Effect?.ResumeWeaponTrail(); Attack4Effect?.ResumeWeaponTrail();
    }

    /// <summary>
    /// Shows the hero's weapon. Unchanged hero type, skin and item do nothing; a weapon without a sprite is
    /// remembered and leaves the old sprite shown.
    /// </summary>
    public void ChangeWeaponSprite(ECharacterType cType, ECharacterType skin, long weaponItemId)
    {
        if (cType == characterType && skin == skinType && weaponItemId == itemId) return;
        characterType = cType;
        skinType = skin;
        itemId = weaponItemId;
        var sprite = GameEngine.Current.Services.GetOrNull<IWeaponSprites>()?.WeaponSpriteOf(cType, weaponItemId);
        var skeleton = Skeleton?.Skeleton;
        if (sprite == null || skeleton == null) return;
        var slots = Spec.WeaponSlots;
        if (slots.Count == 0)
        {
            if (skeleton.GetAttachment(WeaponSlot) != sprite) skeleton.SetAttachment(WeaponSlot, sprite);
            return;
        }
        for (int i = 0; i < slots.Count; i++)
            if (skeleton.GetAttachment(slots[i]) != sprite) skeleton.SetAttachment(slots[i], sprite);
    }
}

/// <summary>The weapon trails of one attack animation; they advance with the game's time while they show.</summary>
public sealed class AttackEffect : Behaviour
{
    public readonly List<ParticleEffect> WeaponTrails = [];
    public readonly List<SceneObject> WeaponTrailObjects = [];

    public AttackEffect() => WantsUpdates = false; // on while a trail plays or fades

    /// <summary>The attack animation this trail belongs to.</summary>
    public ESkeletonAnimationType Animation { get; set; } = ESkeletonAnimationType.Attack1;

    /// <summary>Told when every trail of this attack has played out and faded.</summary>
    public Action<AttackEffect>? Ended { get; set; }

    /// <summary>A trail of this attack plays now.</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < WeaponTrails.Count; i++)
                if (WeaponTrails[i].IsPlaying) return true;
            return false;
        }
    }

    protected override void Start() => StopWeaponTrail();

    protected override void Update()
    {
        var alive = false;
        for (int i = 0; i < WeaponTrails.Count; i++)
        {
            WeaponTrails[i].Update(Time.DeltaTime, Time.UnscaledDeltaTime);
            alive |= WeaponTrails[i].IsAlive;
        }
        if (alive) return;
        WantsUpdates = false;
        Ended?.Invoke(this);
    }

    public void PlayEffect(float speed)
    {
        for (int i = 0; i < WeaponTrails.Count; i++)
        {
            WeaponTrails[i].SimulationSpeed = speed;
            WeaponTrails[i].Play();
        }
        for (int i = 0; i < WeaponTrailObjects.Count; i++) WeaponTrailObjects[i].SetActive(true);
        WantsUpdates = WeaponTrails.Count > 0;
    }

    public void StopWeaponTrail()
    {
        for (int i = 0; i < WeaponTrailObjects.Count; i++) WeaponTrailObjects[i].SetActive(false);
        for (int i = 0; i < WeaponTrails.Count; i++)
        {
            if (WeaponTrails[i].IsStopped) continue;
            WeaponTrails[i].SimulationSpeed = 1;
            WeaponTrails[i].Stop();
        }
    }

    public void PauseWeaponTrail()
    {
        for (int i = 0; i < WeaponTrails.Count; i++)
            if (WeaponTrails[i].IsPlaying) WeaponTrails[i].Pause();
    }

    public void ResumeWeaponTrail()
    {
        for (int i = 0; i < WeaponTrails.Count; i++)
            if (WeaponTrails[i].IsPaused) WeaponTrails[i].Play();
    }
}
