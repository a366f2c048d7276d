using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// The visual side of a skin model: the white flash of a hit, showing and hiding the model, the weapon trails of
/// the five attack animations, the hero's weapon sprite, and the model's anchor points and sizes. Pure view: the
/// battle only calls it, never reads it back, and a headless run may leave it out.
/// </summary>
public sealed class ModelEffect : Behaviour
{
    /// <summary>Strength and length of the hit flash.</summary>
    public const float FlashPower = 3f;
    public const float FlashDuration = 0.1f;

    /// <summary>The skeleton slot that carries the weapon sprite.</summary>
    public const string WeaponSlot = "weapon";

    private readonly List<Renderer> myRenderers = [];
    private readonly List<SkeletonAnimation> figures = [];
    private float flashLeft;

    private ECharacterType characterType = (ECharacterType)(-1);
    private ECharacterType skinType = (ECharacterType)(-1);
    private long itemId = -1;

    public SceneObject? Action_Fx;
    public SceneObject? Dummy_Damage;
    public SceneObject? Dummy_Damage_Boss;
    public SceneObject? Dummy_HP;
    public SceneObject? Hand_R;
    public SceneObject? Fx;

    /// <summary>Weapon trails of the animations Attack1 … Attack5; each may be absent.</summary>
    public AttackEffect? Attack0Effect, Attack1Effect, Attack2Effect, Attack3Effect, Attack4Effect;

    /// <summary>Model scale of a normal unit and of a boss.</summary>
    public float DefaultSize = 2.1f;
    public float BossSize = 3.78f;

    /// <summary>Width and height of the model at scale 1 (from its catalogue entry), centred on its feet.</summary>
    public System.Numerics.Vector2 TotalBounds;

    /// <summary>Finds a hero's weapon sprite by hero type and weapon item id; none when the type has no list.</summary>
    public static Func<ECharacterType, long, string?>? WeaponSpriteLookup;

    protected override void Awake()
    {
        Action_Fx = SceneObject.FindChild("Action_Fx");
        Dummy_Damage = SceneObject.FindChild("Dummy_Damage");
        Dummy_Damage_Boss = SceneObject.FindChild("Dummy_Damage_Boss");
        Dummy_HP = SceneObject.FindChild("Dummy_HP");
        Hand_R = SceneObject.FindChild("Hand_R");
        Fx = SceneObject.FindChild("Fx");
        CollectRenderers();
    }

    /// <summary>Takes every renderer and figure among the model's children again (after the model was built).</summary>
    public void CollectRenderers()
    {
        myRenderers.Clear();
        SceneObject.GetComponentsInChildren(myRenderers, includeInactive: true);
        figures.Clear();
        SceneObject.GetComponentsInChildren(figures, includeInactive: true);
        if (TotalBounds == default && figures.Count > 0 && figures[0].SkeletonData != null)
            TotalBounds = figures[0].SkeletonData!.Size;
    }

    public System.Numerics.Vector2 GetMeshBounds() => TotalBounds;

    /// <summary>The model flashes white and fades back over a tenth of a second; a second hit restarts it.</summary>
    public void PlayHitEffect()
    {
        flashLeft = FlashDuration;
        SetFlash(FlashPower);
    }

    /// <summary>How strong the flash is now (0 when none).</summary>
    public float FlashStrength => flashLeft > 0 ? FlashPower * flashLeft / FlashDuration : 0f;

    protected override void Update()
    {
        if (flashLeft <= 0) return;
        flashLeft -= Time.DeltaTime;
        SetFlash(FlashStrength);
    }

    private void SetFlash(float amount)
    {
        for (int i = 0; i < figures.Count; i++)
        {
            figures[i].FlashColor = Color.White;
            figures[i].FlashAmount = amount;
        }
    }

    public void ShowModel() => SetRenderersEnabled(true);

    public void HideModel() => SetRenderersEnabled(false);

    public bool IsModelShown => myRenderers.Count == 0 || myRenderers[0].Enabled;

    private void SetRenderersEnabled(bool value)
    {
        for (int i = 0; i < myRenderers.Count; i++) myRenderers[i].Enabled = value;
    }

    /// <summary>Plays the trail of an attack animation (Attack1 … Attack5); any other animation does nothing.</summary>
    public void PlayWeaponTrail(int animationType, float speed)
    {
        AttackEffect? effect = animationType switch
        {
            0 => Attack0Effect,
            1 => Attack1Effect,
            2 => Attack2Effect,
            3 => Attack3Effect,
            4 => Attack4Effect,
            _ => null,
        };
        effect?.PlayEffect(speed);
    }

    public void StopWeaponTrail()
    {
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
        var sprite = WeaponSpriteLookup?.Invoke(cType, weaponItemId);
        if (sprite == null) return;
        for (int i = 0; i < figures.Count; i++)
        {
            var skeleton = figures[i].Skeleton;
            if (skeleton != null && skeleton.GetAttachment(WeaponSlot) != sprite) skeleton.SetAttachment(WeaponSlot, sprite);
        }
    }
}

/// <summary>The weapon trails of one attack animation.</summary>
public sealed class AttackEffect : Behaviour
{
    public readonly List<ParticleEffect> WeaponTrails = [];
    public readonly List<SceneObject> WeaponTrailObjects = [];

    protected override void Start() => StopWeaponTrail();

    public void PlayEffect(float speed)
    {
        for (int i = 0; i < WeaponTrails.Count; i++)
        {
            WeaponTrails[i].SimulationSpeed = speed;
            WeaponTrails[i].Play();
        }
        for (int i = 0; i < WeaponTrailObjects.Count; i++) WeaponTrailObjects[i].SetActive(true);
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
        {
            if (WeaponTrails[i].IsPlaying) WeaponTrails[i].Pause();
        }
    }

    public void ResumeWeaponTrail()
    {
        for (int i = 0; i < WeaponTrails.Count; i++)
        {
            if (WeaponTrails[i].IsPaused) WeaponTrails[i].Play();
        }
    }
}
