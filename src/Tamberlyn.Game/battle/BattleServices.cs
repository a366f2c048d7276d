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
/// The services the battle units reach outside the battle itself, each the headless stand-in until the scene's
/// composition root plugs the real one (the damage meter, the dialogue lines, the sound service, the stage report).
/// </summary>
public static class BattleServices
{

    public static IDamageMeter DamageMeter { get => DamageMeterPerEngine.Value; set => DamageMeterPerEngine.Value = value; }
    private static readonly PerEngine<IDamageMeter> DamageMeterPerEngine = new(() => HeadlessBattle.Instance);
    public static ISpeechLines Speech { get => SpeechPerEngine.Value; set => SpeechPerEngine.Value = value; }
    private static readonly PerEngine<ISpeechLines> SpeechPerEngine = new(() => HeadlessBattle.Instance);
    public static IBattleSounds Sounds { get => SoundsPerEngine.Value; set => SoundsPerEngine.Value = value; }
    private static readonly PerEngine<IBattleSounds> SoundsPerEngine = new(() => HeadlessBattle.Instance);

    /// <summary>The running stage's report (kills, gold, ultimates); none outside a reported stage.</summary>
    public static StageClearInfoObscured? StageReport { get => StageReportPerEngine.Value; set => StageReportPerEngine.Value = value; }
    private static readonly PerEngine<StageClearInfoObscured?> StageReportPerEngine = new(() => default!);

    /// <summary>Sends the pet-ultimate report; the protocol client installs itself.</summary>
    public static IPetUltimateRequester? PetUltimate { get => PetUltimatePerEngine.Value; set => PetUltimatePerEngine.Value = value; }
    private static readonly PerEngine<IPetUltimateRequester?> PetUltimatePerEngine = new(() => default!);

    /// <summary>Back to the headless stand-ins (tests).</summary>
    public static void Reset()
    {
        DamageMeter = HeadlessBattle.Instance;
        Speech = HeadlessBattle.Instance;
        Sounds = HeadlessBattle.Instance;
        StageReport = null;
        PetUltimate = null;
    }
}
