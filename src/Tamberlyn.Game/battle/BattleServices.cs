using SharedData;
using Tamberlyn.Game.Data;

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
}

/// <summary>The battle's sounds. Headless runs leave them silent; the window's sound service plays them.</summary>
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
    void PlayDeathSound(EntityBase unit) { }
    /// <summary>The whole party has fallen.</summary>
    void PlayExtinction() { }
}

/// <summary>
/// The services the battle units reach outside the battle itself, each with a silent stand-in until the owning
/// screen installs the real one (the damage meter, the dialogue lines, the sound service, the stage report).
/// </summary>
public static class BattleServices
{
    private sealed class Silent : IDamageMeter, ISpeechLines, IBattleSounds
    {
        public void CalculateDamageMeter(int characterSlotType, float time, double damage) { }
        public string GetPCSpeech(ECharacterType kind, ESpeechType occasion, ESkillIdType skillId, int variant) => "";
        public string GetNPCSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "";
        public string GetPetSpeech(ECharacterType kind, ESpeechType occasion, int variant) => "";
        public void PlayAnimationSound(EntityBase unit, ESkeletonAnimationType animation, bool isImportantSkill) { }
        public void PlayBossRunSound(EntityBase unit) { }
        public void PlayHitSound(EntityBase unit, bool isCrit) { }
        public void PlayLevelUpSound(EntityBase unit) { }
        public void PlayUltimateOn() { }
        public void SetVolume(EntityBase unit, float volume) { }
    }

    private static readonly Silent silent = new();

    public static IDamageMeter DamageMeter { get; set; } = silent;
    public static ISpeechLines Speech { get; set; } = silent;
    public static IBattleSounds Sounds { get; set; } = silent;

    /// <summary>The running stage's report (kills, gold, ultimates); none outside a reported stage.</summary>
    public static StageClearInfoObscured? StageReport { get; set; }

    /// <summary>Sends the pet-ultimate report; the protocol client installs itself.</summary>
    public static IPetUltimateRequester? PetUltimate { get; set; }

    /// <summary>Back to the silent stand-ins (tests).</summary>
    public static void Reset()
    {
        DamageMeter = silent;
        Speech = silent;
        Sounds = silent;
        StageReport = null;
        PetUltimate = null;
    }
}
