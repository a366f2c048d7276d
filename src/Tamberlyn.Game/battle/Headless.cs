/*
 * Implements the battle's camera, scene, damage meter, speech and sound interfaces with empty
 * bodies, so battle code can call them without testing whether anything is shown or heard.
 * Arguments are ignored and nothing is stored, so calls may come in any order.
 */
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Battle;

// The battle's stand-ins for a run without the screens and sounds around it (see IHeadless).

/// <summary>The battle without its camera and scene effects.</summary>
public sealed class HeadlessBattlePresentation : IBattlePresentation, IHeadless
{
    /// <summary>
    /// Without instance fields, one object can serve several battles; a field added here would be
    /// shared by all its users.
    /// </summary>
    public static readonly HeadlessBattlePresentation Instance = new();

    public void CameraShake(ShakeType shakeType) { }
    /// <summary>
    /// No fade is remembered, so fading out needs no matching fade in or reset.
    /// </summary>
    public void FadeOutEnvironment(EntityBase unit) { }
    public void FadeInEnvironment(EntityBase unit) { }
    public void ResetFadeEnvironment() { }
    public void PlaySceneEffect(SceneEffect effect) { }
    public void ShowBossHitPointSlider(bool visible) { }
}

/// <summary>The battle units without a damage meter, dialogue lines or sounds.</summary>
public sealed class HeadlessBattle : IDamageMeter, ISpeechLines, IBattleSounds, IHeadless
{
    public static readonly HeadlessBattle Instance = new();

    /// <summary>
    /// Damage is dropped, not summed, so no totals can be read back from here.
    /// </summary>
    public void CalculateDamageMeter(int characterSlotType, float time, double damage) { }
    public void ChangeEntityPortraitOnly(EntityBase entity) { }
    /// <summary>
    /// Returns an empty, non-null string for every kind, occasion and variant.
    /// </summary>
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
