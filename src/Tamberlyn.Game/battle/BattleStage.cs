using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

// What the battle reaches of the stage around it. The stage's controller and pools implement these; a unit gets
// them from the pool that makes it, a skill object from its pool, and a view looks them up in the engine's services
// once (the stage's single-instance managers register themselves there as these).

/// <summary>The battle controller as the battle sees it: the mode and wave in play, the field's state and presentation.</summary>
public interface IBattleController
{
    GameMode GameMode { get; }
    bool HasGameModeChanged { get; }
    int SpawnIndex { get; }
    StageInfo StageInfo { get; }
    bool SleepMode { get; }
    bool IsSceneLoading { get; }
    bool IsInCombat { get; }
    void SetCombat(bool value);
    BattleLog Log { get; }
    DeathOutcomeResolver Outcomes { get; }
    IDeathServices DeathServices { get; }
    Vector3 CameraPosition { get; }
    CameraRig? CameraRig { get; }

    /// <summary>The skill objects in flight, in the order they are updated.</summary>
    IReadOnlyList<ProjectileBase> AliveParticles { get; }
    void Register(ProjectileBase projectile);
    void UnRegister(ProjectileBase projectile);

    double BossHitPointFill { get; set; }
    ShownElement BossHitPointBar { get; }
    bool BossHitPointSliderVisible { get; }
    void ShowBossHitPointSlider();
    void HideBossHitPointSlider();
    void ShowLootMessage(string value, float delay);
    void AccumlateDamage(CharacterDataObscured characterData, double damage);

    void CameraShake(ShakeType shakeType);
    void PlaySceneEffect(SceneEffect effect);
    void FadeOutEnvironment(EntityBase unit);
    void FadeInEnvironment(EntityBase unit);
}

/// <summary>The units on the field, by side, and the pool they come from.</summary>
public interface IUnitPool
{
    List<EntityBase> Entities { get; }
    List<EntityBase> Players { get; }
    List<EntityBase> EnemyPlayers { get; }
    EntityBase? LeftMostAliveEnemy { get; }
    EntityBase? RightMostAlivePlayer { get; }
    EntityBase? DailyDungeonCurrentFocusTarget { get; }
    List<EntityBase> UnitsOf(EAlignmentEnum side);
    List<EntityBase> UnitsNotOf(EAlignmentEnum side);
    EntityBase GetObject();
    string GetSkeletonAnimationString(ESkeletonAnimationType type);
    bool TryGetSkeletonAnimationEnum(string name, out ESkeletonAnimationType type);
}

/// <summary>The skin models a unit borrows.</summary>
public interface IModelPool
{
    SceneObject GetObject(ECharacterType characterType);
    void PutObject(ECharacterType characterType, SceneObject model);
}

/// <summary>Makes the skill object of a pool key, or answers null when the key has no template.</summary>
public interface IProjectileFactory
{
    ProjectileBase? Create(EProjectileType type, SceneObject parent);
}

/// <summary>The pooled skill objects and effects.</summary>
public interface IProjectilePool
{
    ProjectileBase? GetObject(EProjectileType type);
    void PutObject(ProjectileBase projectile);
}

/// <summary>
/// How a view of the battle finds one of the stage's services: in the engine's services, kept until what it found
/// is destroyed (the next scene's is found then); looked up again while there is none.
/// </summary>
internal sealed class StageLink<T> where T : class
{
    private T? held;

    public T? Value => held is { } found && found is not Component { IsDestroyed: true }
        ? found
        : held = GameEngine.Current.Services.GetOrNull<T>();
}
