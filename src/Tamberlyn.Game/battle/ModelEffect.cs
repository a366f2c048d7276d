using System.Numerics;
using SharedData;
using Tamberlyn.Engine;

namespace Tamberlyn.Game.Battle;

/// <summary>Hit time of one strike of a hidden-model skill.</summary>
public sealed record AnimationKeySubset(float Key, bool CameraShake, ShakeType ShakeType)
{
    public bool IsShakingCamera => CameraShake;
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
    /// <summary>Hit times of the hidden-model skills, by skill id.</summary>
    public IReadOnlyDictionary<int, IReadOnlyList<AnimationKeySubset>> SkillKeys { get; init; } =
        new Dictionary<int, IReadOnlyList<AnimationKeySubset>>();
}

/// <summary>
/// The effects part of a skin model: its anchors, sizes and body box, and the switches the battle pulls on it
/// (hide and show, weapon trails). It sits on the model object beside the skeleton.
/// </summary>
public sealed class ModelEffect : Component
{
    public const string HandR = "Hand_R";
    public const string Fx = "Fx";
    public const string DummyDamage = "Dummy_Damage";
    public const string DummyDamageBoss = "Dummy_Damage_Boss";
    public const string DummyHP = "Dummy_HP";
    public const string ActionFx = "Action_Fx";

    public UnitModelSpec Spec { get; private set; } = null!;
    public SkeletonAnimation Skeleton { get; private set; } = null!;

    public float DefaultSize => Spec.DefaultSize;
    public float BossSize => Spec.BossSize;

    /// <summary>The model is hidden by a hiding cast.</summary>
    public bool IsHidden { get; private set; }

    /// <summary>The weapon trail plays (a view flag; the trail itself is drawn by the view).</summary>
    public bool TrailPlaying { get; private set; }

    internal void Setup(UnitModelSpec spec, SkeletonAnimation skeleton)
    {
        Spec = spec;
        Skeleton = skeleton;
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

    public void HideModel()
    {
        IsHidden = true;
        Skeleton.Enabled = false;
    }

    public void ShowModel()
    {
        IsHidden = false;
        Skeleton.Enabled = true;
    }

    /// <summary>Hit flashes asked for since the model was made (the flash itself is drawn by the view).</summary>
    public int HitFlashCount { get; private set; }

    /// <summary>The model flashes white: a hit landed.</summary>
    public void PlayHitEffect() => HitFlashCount++;

    public void PlayWeaponTrail() => TrailPlaying = true;

    public void StopWeaponTrail() => TrailPlaying = false;
}
