using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Stage;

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

/// <summary>A screen updated every frame by the battle controller (paused or not).</summary>
public interface IFrameScreen
{
    void CustomUpdate();
}

/// <summary>The battle panel of a game mode: updated every frame, and able to stop the mode's clock.</summary>
public interface IBattlePanel
{
    void CustomUpdate();
    /// <summary>The mode's clock has stopped: the combat pass does nothing.</summary>
    bool IsTimeWatchStopped { get; }
}
