using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

// The stand-ins for screens and views a run without them does not have: scenes that show only the battle, the stage
// benchmarks, unit tests. They live here, all of them, and every one is marked IHeadless so the composition test can
// tell them from the game's own. The scene "main" plugs none of them: its composition root (ShellBootstrap) plugs the
// real screen into every seam. A seam interface gets no default bodies; a new member lands here and in the screen.

/// <summary>Marks a stand-in for a screen or view that a run without that screen plugs instead.</summary>
public interface IHeadless;

/// <summary>The stage cycle without screens around the battle: no party frames, loading screen or popups.</summary>
public sealed class HeadlessStageScreens : IStageScreens, IHeadless
{
    public static readonly HeadlessStageScreens Instance = new();

    public void ToggleFrame(int count) { }
    public void SetPartyFrame(EntityBase unit, int frameIndex) { }
    public void CheckLevelUpAll(bool withEffect) { }
    public void AutoLevelUpAll() { }
    public void ResetChangedForThisStage() { }
    public void ResetDamageMeter() { }
    public void SetLoadingStatus(string localizationKey) { }
    public void IncreaseLoadingBar(float value) { }
    public void HideLoadingScreen() { }
    public bool ShowQueuedOfflineReward() => false;
    public void ShowBossLoot(IReadOnlyList<GachaResult> cards) { }
    public void PlayBossConversation(ECharacterType boss) { }
    public void StopConversation() { }
    public void CheckSavedSpeed() { }
    public void SetMonthlyPackageLeft() { }
    public void CancelPetMessage() { }
    public void ShowSystemMessage(string text) { }
    public void SetReturnLocked(bool locked) { }
}

/// <summary>The stage cycle without the battlefield's views.</summary>
public sealed class HeadlessStageView : IStageView, IHeadless
{
    public static readonly HeadlessStageView Instance = new();

    public void SetStageText(string text) { }
    public void SetWaveDots(int lit) { }
    public void StartTransition(bool cover, bool instant) { }
    public void ShowNewCharacter(ECharacterType type, int weaponId) { }
    public void HideNewCharacter() { }
}

/// <summary>The battle without its camera and scene effects.</summary>
public sealed class HeadlessBattlePresentation : IBattlePresentation, IHeadless
{
    public static readonly HeadlessBattlePresentation Instance = new();

    public void CameraShake(ShakeType shakeType) { }
    public void FadeOutEnvironment(EntityBase unit) { }
    public void FadeInEnvironment(EntityBase unit) { }
    public void ResetFadeEnvironment() { }
    public void PlaySceneEffect(SceneEffect effect) { }
    public void ShowBossHitPointSlider(bool visible) { }
}

/// <summary>The stage cycle without the sound service: sound counts as off, so no unit's volume is worked out.</summary>
public sealed class HeadlessStageSounds : IStageSounds, IHeadless
{
    public static readonly HeadlessStageSounds Instance = new();

    public bool IsSoundOn => false;
    public void PlayBGM(string clipName) { }
    public void PlayGoldSound() { }
    public void PlayItemFxSound() { }
    public void PlayNewStage() { }
    public void PlayNewCharacter() { }
    public void ToggleFootStepSound(bool isAnyMoving) { }
}

/// <summary>The side-mode fights without the sound service.</summary>
public sealed class HeadlessModeSounds : IModeSounds, IHeadless
{
    public static readonly HeadlessModeSounds Instance = new();

    public void ToggleFootStepSound(bool on) { }
    public void PlayPvPCount() { }
    public void PlayPvPStart() { }
    public void PlayPvPResult() { }
}

/// <summary>Sleep mode without the sound service.</summary>
public sealed class HeadlessSleepModeSound : Tamberlyn.Game.Stage.ISleepModeSound, IHeadless
{
    public static readonly HeadlessSleepModeSound Instance = new();

    public void PauseBGM() { }
    public void ResumeBGM() { }
    public void ToggleFootStepSound(bool on) { }
}

/// <summary>The battle units without a damage meter, dialogue lines or sounds.</summary>
public sealed class HeadlessBattle : IDamageMeter, ISpeechLines, IBattleSounds, IHeadless
{
    public static readonly HeadlessBattle Instance = new();

    public void CalculateDamageMeter(int characterSlotType, float time, double damage) { }
    public void ChangeEntityPortraitOnly(EntityBase entity) { }
    public string GetPCSpeech(ECharacterType kind, ESpeechType occasion, ESkillIdType skillId, int variant) => "";
    public string GetNPCSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "";
    public string GetPetSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "";
    public void PlayAnimationSound(EntityBase unit, ESkeletonAnimationType animation, bool isImportantSkill) { }
    public void PlayBossRunSound(EntityBase unit) { }
    public void PlayHitSound(EntityBase unit, bool isCrit) { }
    public void PlayLevelUpSound(EntityBase unit) { }
    public void PlayUltimateOn() { }
    public void SetVolume(EntityBase unit, float volume) { }
    public void PlayDeathSound(EntityBase unit) { }
    public void PlayExtinction() { }
}
