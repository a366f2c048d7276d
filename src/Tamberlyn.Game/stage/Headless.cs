using SharedData;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// The stage cycle's stand-ins for a run without the screens, views and sounds around it (see IHeadless).

/// <summary>The stage cycle without screens around the battle: no party frames, loading screen or popups.</summary>
public class HeadlessStageScreens : IStageScreens, IHeadless
{
    public static readonly HeadlessStageScreens Instance = new();

    public void ToggleFrame(int count) { }
    public void SetPartyFrame(EntityBase unit, int frameIndex) { }
    public void CheckLevelUpAll(bool withEffect) { }
    public virtual void AutoLevelUpAll() { }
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
public sealed class HeadlessSleepModeSound : ISleepModeSound, IHeadless
{
    public static readonly HeadlessSleepModeSound Instance = new();

    public void PauseBGM() { }
    public void ResumeBGM() { }
    public void ToggleFootStepSound(bool on) { }
}
