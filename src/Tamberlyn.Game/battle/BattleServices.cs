using Tamberlyn.Engine;
using SharedData;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Net;

namespace Tamberlyn.Game.Battle;

/// <summary>
/// A party frame as a unit sees it (the normal-mode frame, or a side mode's): the unit shows itself alive or dead
/// there and pushes its ultimate gauge to it. The frames bind themselves with the unit's Set…PartyFrame calls.
/// </summary>
public interface IPartyFrameLink
{
    void SetWhite();
    void SetGray();
    void SetUltimateGauge(float amount);
}

/// <summary>The dialogue lines of heroes, monsters and pets (an empty text: the unit has no line).</summary>
public interface ISpeechLines
{
    string GetPCSpeech(ECharacterType kind, ESpeechType occasion, ESkillIdType skillId, int variant);
    string GetNPCSpeech(ECharacterType kind, ESpeechType occasion, int variant);
    string GetPetSpeech(ECharacterType kind, ESpeechType occasion, int variant);
}

/// <summary>The damage meter of the party (damage per hero slot).</summary>
public interface IDamageMeter
{
    void CalculateDamageMeter(int characterSlotType, float time, double damage);

    /// <summary>The bar of the unit's party slot shows the unit's portrait (a hero placed on the field).</summary>
    void ChangeEntityPortraitOnly(EntityBase entity);
}

/// <summary>The battle's sounds. The sound service plays them; a run without one plugs the headless stand-in.</summary>
public interface IBattleSounds
{
    /// <summary>A cast's or a run's sound; <paramref name="isImportantSkill"/> for a hero's slot skills and ultimate.</summary>
    void PlayAnimationSound(EntityBase unit, ESkeletonAnimationType animation, bool isImportantSkill);
    void PlayBossRunSound(EntityBase unit);
    void PlayHitSound(EntityBase unit, bool isCrit);
    void PlayLevelUpSound(EntityBase unit);
    void PlayUltimateOn();
    /// <summary>The unit's own source is set to <paramref name="volume"/> (0 or below is silence).</summary>
    void SetVolume(EntityBase unit, float volume);
    /// <summary>A unit falls.</summary>
    void PlayDeathSound(EntityBase unit);
    /// <summary>The whole party has fallen.</summary>
    void PlayExtinction();
}

/// <summary>
/// Where the battle finds the services it reaches outside the fight, in the engine's services: the damage meter, the
/// dialogue lines and the sounds (each the headless stand-in in an engine nothing composed), the running stage's
/// report and the pet-ultimate report (none outside a reported stage or without a connection). A unit resolves the
/// first three each time it is spawned (<see cref="EntityBase.Initialize"/>); the two reports are looked up when a
/// kill or an ultimate happens.
/// </summary>
public static class BattleServices
{
    public static IDamageMeter DamageMeterIn(DependencyContainer services) => services.GetOrAdd<IDamageMeter>(() => HeadlessBattle.Instance);

    public static ISpeechLines SpeechIn(DependencyContainer services) => services.GetOrAdd<ISpeechLines>(() => HeadlessBattle.Instance);

    public static IBattleSounds SoundsIn(DependencyContainer services) => services.GetOrAdd<IBattleSounds>(() => HeadlessBattle.Instance);

    /// <summary>The running stage's report (kills, gold, ultimates); none outside a reported stage.</summary>
    public static StageClearInfoObscured? StageReport() => GameEngine.Current.Services.GetOrNull<StageClearInfoObscured>();

    /// <summary>Sends the pet-ultimate report; none without a connection.</summary>
    public static IPetUltimateRequester? PetUltimate() => GameEngine.Current.Services.GetOrNull<IPetUltimateRequester>();
}
