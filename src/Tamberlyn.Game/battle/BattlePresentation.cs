namespace Tamberlyn.Game.Battle;

/// <summary>Scene effects a unit can start.</summary>
public enum SceneEffect { Focus, Fire, Ice, Arrow, Shield, Sword }

/// <summary>
/// What the battle shows but never waits on: camera shakes, the darkening behind a hiding cast, scene effects and
/// the boss bar. The window's battle view implements it; headless there is none.
/// </summary>
public interface IBattlePresentation
{
    void CameraShake(ShakeType shakeType);
    void FadeOutEnvironment(EntityBase unit);
    void FadeInEnvironment(EntityBase unit);
    /// <summary>A stage starts: the darkening is off at once.</summary>
    void ResetFadeEnvironment();
    void PlaySceneEffect(SceneEffect effect);
    void ShowBossHitPointSlider(bool visible);
}
