/*
 * Plays the game's music and effects through named audio sources, with one more source per battle
 * unit. Awake creates the sources, loads the clips, reads the two saved switches and indexes the
 * sound sets; Start then finds the game manager that tells whether sleep mode is on. Effects pass
 * a common check of the sound switch and sleep mode before they play. Music uses two sources: a
 * new track fades in on one while the old fades out on the other, then moves over to the current
 * one. The battle's calls choose a unit's source and look up clips by its character type.
 */
using System.Collections;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Stage;

namespace Tamberlyn.Game.Shell;

/// <summary>The sounds of one character type: attacks, the ultimate at normal and double speed, runs and hits.</summary>
public sealed class TempSoundSet
{
    public ECharacterType CharacterType;
    /// <summary>
    /// Numbered one below the animation that plays them: Attack1 plays Attack0, and Attack5 plays
    /// Attack4. A null clip here or in the next line makes that sound silent.
    /// </summary>
    public AudioClip? Attack0, Attack1, Attack2, Attack3, Attack4;
    public AudioClip? Ultimate, Ultimate2x, RunFast, RunBossSound, HitCrit;
    /// <summary>
    /// Normal hits pick one of these at random; an empty array means no normal hit sound.
    /// </summary>
    public AudioClip[] Hits = [];

    /// <summary>A set whose clips are named "{type}_{sound}" (content/audio files, or tones made from the name).</summary>
    public static TempSoundSet Named(ECharacterType type)
    {
        // The clip names mostly follow the field names, but RunBossSound loads "{type}_RunBoss"
        // and the two entries of Hits load "{type}_Hit0" and "{type}_Hit1".
        var p = type + "_";
        return new TempSoundSet
        {
            CharacterType = type,
            Attack0 = Audio.GetClip(p + "Attack0"), Attack1 = Audio.GetClip(p + "Attack1"), Attack2 = Audio.GetClip(p + "Attack2"),
            Attack3 = Audio.GetClip(p + "Attack3"), Attack4 = Audio.GetClip(p + "Attack4"),
            Ultimate = Audio.GetClip(p + "Ultimate"), Ultimate2x = Audio.GetClip(p + "Ultimate2x"),
            RunFast = Audio.GetClip(p + "RunFast"), RunBossSound = Audio.GetClip(p + "RunBoss"),
            Hits = [Audio.GetClip(p + "Hit0"), Audio.GetClip(p + "Hit1")], HitCrit = Audio.GetClip(p + "HitCrit"),
        };
    }
}

/// <summary>
/// The one sound service: music with a cross-fade between tracks, one-shot effects of the battle and the screens,
/// and the sound sets per character type. It owns the player's "sound" and "music" switches (save store) and falls
/// silent in sleep mode. The battle reaches it as its <see cref="IBattleSounds"/>.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>, IBattleSounds, IModeSounds, IStageSounds
{
    /// <summary>
    /// Keys in the save store. Under a changed key the player's earlier choice is no longer found,
    /// and the switch falls back to on.
    /// </summary>
    public const string isSoundOnStr = "IsSoundOn";
    public const string isMusicOnStr = "IsMusicOn";
    /// <summary>
    /// Volume change per second of unscaled time: at 0.5, a fade between 0 and a BGMVolume of 1
    /// takes about 2 seconds.
    /// </summary>
    public const float FadeRate = 0.5f;

    /// <summary>
    /// The volume that fades, ToggleMusic and ResumeBGM aim for. Assigning it does not touch a
    /// track already playing; it counts from the next of those calls.
    /// </summary>
    public float BGMVolume = 1f;
    private bool isSoundOn = true, isMusicOn = true;
    public Toggle? SoundToggle, MusicToggle;
    private readonly Dictionary<long, TempSoundSet> soundSetsDic = new();

    /// <summary>The sets as laid out; null: a named set for every character type.</summary>
    public static Func<IEnumerable<TempSoundSet>>? SoundSetSource { get => SoundSetSourcePerEngine.Value; set => SoundSetSourcePerEngine.Value = value; }
    /// <summary>
    /// Awake reads this once, so a source set after that has no effect on this instance unless
    /// IndexSoundSets is called with its sets.
    /// </summary>
    private static readonly PerEngine<Func<IEnumerable<TempSoundSet>>?> SoundSetSourcePerEngine = new(() => default!);

    /// <summary>
    /// These sources and the clips below are null until Awake has run, despite their non-null
    /// types.
    /// </summary>
    public AudioSource FootStepAudioSource = null!, BGMCurrentAudioSource = null!, BGMNewAudioSource = null!,
        LevelUpAudioSource = null!, DeathAudioSource = null!, ItemFxAudioSource = null!, UltimateAudioSource = null!,
        ButtonClickAudioSource = null!, ButtonClickGetSource = null!, ButtonClickLevelUpSource = null!, ButtonClickBerserkSource = null!;

    public AudioClip FootStepSound = null!, CoinSound = null!, DeathSound = null!, LevelUpSound = null!, ItemFxSound = null!,
        UltimateOn = null!, NewStage = null!, Extinction = null!, NewCharacter = null!, PvPResult = null!, PvPCount = null!, PvPStart = null!;

    private InGameManager? igm;
    private readonly Dictionary<EntityBase, AudioSource> unitSources = new();
    private readonly RandomSource random = new(0x50_0D);

    public bool IsSoundOn => isSoundOn;
    public bool IsMusicOn => isMusicOn;
    /// <summary>
    /// False while igm is still null, so before Start nothing is held back on account of sleep
    /// mode.
    /// </summary>
    private bool Sleeping => igm is { SleepMode: true };

    protected override void Awake()
    {
        FootStepAudioSource = Audio.CreateSource("FootStep");
        BGMCurrentAudioSource = Audio.CreateSource("BGMCurrent");
        BGMNewAudioSource = Audio.CreateSource("BGMNew");
        LevelUpAudioSource = Audio.CreateSource("LevelUp");
        DeathAudioSource = Audio.CreateSource("Death");
        ItemFxAudioSource = Audio.CreateSource("ItemFx");
        UltimateAudioSource = Audio.CreateSource("Ultimate");
        ButtonClickAudioSource = Audio.CreateSource("ButtonClick");
        ButtonClickGetSource = Audio.CreateSource("ButtonClickGet");
        ButtonClickLevelUpSource = Audio.CreateSource("ButtonClickLevelUp");
        ButtonClickBerserkSource = Audio.CreateSource("ButtonClickBerserk");
        BGMCurrentAudioSource.Loop = BGMNewAudioSource.Loop = true;
        FootStepSound = Audio.GetClip("FootStep"); CoinSound = Audio.GetClip("Coin"); DeathSound = Audio.GetClip("Death");
        LevelUpSound = Audio.GetClip("LevelUp"); ItemFxSound = Audio.GetClip("ItemFx"); UltimateOn = Audio.GetClip("UltimateOn");
        NewStage = Audio.GetClip("NewStage"); Extinction = Audio.GetClip("Extinction"); NewCharacter = Audio.GetClip("NewCharacter");
        PvPResult = Audio.GetClip("PvPResult"); PvPCount = Audio.GetClip("PvPCount"); PvPStart = Audio.GetClip("PvPStart");

        // Button clicks stay off until Start, or an earlier ToggleSound(true), enables the source
        // again.
        ButtonClickAudioSource.Enabled = false;
        var store = SaveStore.Default;
        // A missing key counts as on. Only the fields are set here; the sources' Enabled flags and
        // the music volumes follow when ToggleSound and ToggleMusic run.
        isSoundOn = store.GetBool(isSoundOnStr, true);
        isMusicOn = store.GetBool(isMusicOnStr, true);
        IndexSoundSets(SoundSetSource?.Invoke() ?? DefaultSoundSets());
    }

    protected override void Start()
    {
        igm = InGameManager.Instance;
        if (isSoundOn) ButtonClickAudioSource.Enabled = true;
    }

    /// <summary>Shows the switches on the two toggles without raising them, then lets the toggles drive the switches.</summary>
    public void BindToggles(Toggle? sound, Toggle? music)
    {
        SoundToggle = sound;
        MusicToggle = music;
        // The toggles take their state before the listeners are added. Each call adds the
        // listeners again, so bind a given pair of toggles once.
        sound?.SetIsOnWithoutNotify(isSoundOn);
        music?.SetIsOnWithoutNotify(isMusicOn);
        sound?.OnValueChanged.AddListener(ToggleSound);
        music?.OnValueChanged.AddListener(ToggleMusic);
    }

    private static IEnumerable<TempSoundSet> DefaultSoundSets()
    {
        // None is left out, so with the default sets a unit of that type has no per-type sounds.
        foreach (var type in Enum.GetValues<ECharacterType>())
            if (type != ECharacterType.None) yield return TempSoundSet.Named(type);
    }

    /// <summary>Indexes the sets by type; a type laid out twice keeps its first set.</summary>
    public void IndexSoundSets(IEnumerable<TempSoundSet> sets)
    {
        // Replaces the whole index instead of adding to it: types absent from the new sets fall
        // silent.
        soundSetsDic.Clear();
        foreach (var set in sets)
        {
            if (!soundSetsDic.TryAdd((long)set.CharacterType, set))
                Log.Error("Check " + set.CharacterType);
        }
    }

    public bool HasSoundSet(ECharacterType type) => soundSetsDic.ContainsKey((long)type);

    // ---- switches and music --------------------------------------------------------------------------------

    public void ToggleSound(bool value)
    {
        // EffectsSilent reads this field before each new effect. The item, ultimate and unit
        // sources are not switched below, so that check is what keeps new sounds off them.
        isSoundOn = value;
        SaveStore.Default.SetBool(isSoundOnStr, value);
        SaveStore.Default.Save();
        FootStepAudioSource.Enabled = value;
        LevelUpAudioSource.Enabled = value;
        DeathAudioSource.Enabled = value;
        ButtonClickAudioSource.Enabled = value;
        ButtonClickGetSource.Enabled = value;
        ButtonClickLevelUpSource.Enabled = value;
        ButtonClickBerserkSource.Enabled = value;
    }

    public void ToggleMusic(bool value)
    {
        isMusicOn = value;
        SaveStore.Default.SetBool(isMusicOnStr, value);
        SaveStore.Default.Save();
        // The music is muted, not stopped: the track runs on at volume 0 and is heard at once when
        // switched on again. Switching off during a cross-fade also ends both fade loops.
        var volume = value ? BGMVolume : 0f;
        BGMCurrentAudioSource.Volume = volume;
        BGMNewAudioSource.Volume = volume;
    }

    /// <summary>Once the login data is complete: both switches applied and saved, the button clicks follow the sound switch.</summary>
    public void CheckTempButtonClickSoundDisable()
    {
        // Awake only read the switches; these two calls carry them over to the sources.
        ToggleSound(isSoundOn);
        ToggleMusic(isMusicOn);
        ButtonClickAudioSource.Enabled = isSoundOn;
    }

    /// <summary>Switches the music to the clip of <paramref name="clipName"/> (a theme's music).</summary>
    public void PlayBGM(string clipName) => PlayBGM(Audio.GetClip(clipName));

    public void PlayBGM(AudioClip clip)
    {
        // A track asked for during sleep mode is dropped, not remembered, so the caller has to ask
        // again after waking.
        if (Sleeping) return;
        if (!isMusicOn)
        {
            // Silent, so that turning the music on later makes it audible at once.
            BGMCurrentAudioSource.Clip = clip;
            BGMCurrentAudioSource.Volume = 0f;
            BGMCurrentAudioSource.Play();
            return;
        }
        // Both fades move by the same step per frame and both end on BGMCurrentAudioSource. The
        // fade-out starts first, because its Stop has to come before the fade-in plays the new
        // clip there; the other way round it would silence the new track.
        StartRoutine(FadeOut(BGMCurrentAudioSource));
        StartRoutine(FadeIn(clip));
    }

    private IEnumerator FadeOut(AudioSource current)
    {
        // Only the track that was playing: once its volume is gone it stops, before the hand-over.
        if (!current.IsPlaying) yield break;
        // The fade starts from full volume whatever the source had before, so its length depends
        // only on BGMVolume and FadeRate.
        current.Volume = isMusicOn ? BGMVolume : 0f;
        while (current.Volume > 0f)
        {
            yield return null;
            // Unscaled time keeps the fade equally long when the battle runs at double speed.
            current.Volume -= FadeRate * Time.UnscaledDeltaTime;
        }
        current.Stop();
    }

    private IEnumerator FadeIn(AudioClip clip)
    {
        var fresh = BGMNewAudioSource;
        fresh.Volume = 0f;
        fresh.Clip = clip;
        fresh.Play();
        // Switching the music off ends the loop early, but the hand-over below still happens at
        // volume 0, so the new clip is in place when the music comes back on.
        while (fresh.Volume < BGMVolume && isMusicOn)
        {
            yield return null;
            fresh.Volume += FadeRate * Time.UnscaledDeltaTime;
        }
        // The hand-over copies the playing position, so the track goes on from where the fade-in
        // had reached instead of starting over. Afterwards BGMNewAudioSource is free for the next
        // change.
        var current = BGMCurrentAudioSource;
        current.Clip = clip;
        current.Play();
        current.Time = fresh.Time;
        current.Volume = isMusicOn ? BGMVolume : 0f;
        fresh.Stop();
    }

    public void PauseBGM()
    {
        // Only the volumes drop; the tracks keep running, so ResumeBGM continues further into the
        // music, not at the point of the pause.
        BGMCurrentAudioSource.Volume = 0f;
        BGMNewAudioSource.Volume = 0f;
    }

    /// <summary>
    /// With the music switch off the volume stays 0, so waking from sleep mode does not override
    /// the player's choice.
    /// </summary>
    public void ResumeBGM() => BGMCurrentAudioSource.Volume = isMusicOn ? BGMVolume : 0f;

    // ---- effects -------------------------------------------------------------------------------------------

    private bool EffectsSilent => Sleeping || !isSoundOn;

    private void OneShot(AudioSource source, AudioClip clip)
    {
        // Checked only at the start: a sound already playing is not cut off when sleep mode
        // begins.
        if (!EffectsSilent) source.PlayOneShot(clip);
    }

    public void PlayLevelUpSound() => OneShot(LevelUpAudioSource, LevelUpSound);

    public void PlayDeathSound()
    {
        // While one death sound plays, further deaths add none, so several units dying together
        // are heard once.
        if (EffectsSilent || DeathAudioSource.IsPlaying) return;
        DeathAudioSource.Clip = DeathSound;
        DeathAudioSource.Loop = false;
        DeathAudioSource.Play();
    }

    /// <summary>
    /// Item and coin sounds share one source; the fanfares from PlayUltimateOn on share
    /// ButtonClickBerserkSource, which ToggleSound enables and disables for them all.
    /// </summary>
    public void PlayItemFxSound() => OneShot(ItemFxAudioSource, ItemFxSound);
    public void PlayGoldSound() => OneShot(ItemFxAudioSource, CoinSound);
    public void PlayUltimateOn() => OneShot(ButtonClickBerserkSource, UltimateOn);
    public void PlayNewStage() => OneShot(ButtonClickBerserkSource, NewStage);
    public void PlayNewCharacter() => OneShot(ButtonClickBerserkSource, NewCharacter);
    public void PlayExtinction() => OneShot(ButtonClickBerserkSource, Extinction);
    public void PlayPvPResult() => OneShot(ButtonClickBerserkSource, PvPResult);
    public void PlayPvPCount() => OneShot(ButtonClickBerserkSource, PvPCount);
    public void PlayPvPStart() => OneShot(ButtonClickBerserkSource, PvPStart);

    // ---- per-type sounds on a unit's own source ------------------------------------------------------------

    public void PlayHitSound(ECharacterType type, bool isCrit, AudioSource source)
    {
        if (EffectsSilent || !soundSetsDic.TryGetValue((long)type, out var set)) return;
        // The same unit source may still be set to loop by PlayBossRunSound.
        source.Loop = false;
        if (isCrit)
        {
            // A critical hit without its own clip stays silent; it does not fall back to a normal
            // hit.
            if (set.HitCrit != null) source.PlayOneShot(set.HitCrit);
        }
        else if (set.Hits.Length > 0) source.PlayOneShot(set.Hits[random.Range(0, set.Hits.Length)]);
    }

    public void PlayBossRunSound(ECharacterType type, AudioSource source)
    {
        if (EffectsSilent || !soundSetsDic.TryGetValue((long)type, out var set) || set.RunBossSound == null) return;
        // Set as the source's looping clip instead of a one-shot, so the run sound repeats until
        // something else changes or stops that source.
        source.Clip = set.RunBossSound;
        source.Loop = true;
        source.Play();
    }

    public void PlayAnimationSound(ECharacterType type, ESkeletonAnimationType animation, AudioSource source)
    {
        if (EffectsSilent || !soundSetsDic.TryGetValue((long)type, out var set)) return;
        // The speed is read at the moment of the call. An ultimate started at any speed other than
        // exactly 1 or 2 gives null and no sound.
        var clip = AnimationClip(set, animation, Time.TimeScale);
        if (clip != null) source.PlayOneShot(clip);
    }

    /// <summary>The clip of an animation; the ultimate picks its normal- or double-speed version, nothing at other speeds.</summary>
    public static AudioClip? AnimationClip(TempSoundSet set, ESkeletonAnimationType animation, float timeScale) => animation switch
    {
        ESkeletonAnimationType.Attack1 => set.Attack0,
        ESkeletonAnimationType.Attack2 => set.Attack1,
        ESkeletonAnimationType.Attack3 => set.Attack2,
        ESkeletonAnimationType.Attack4 => set.Attack3,
        ESkeletonAnimationType.Attack5 => set.Attack4,
        ESkeletonAnimationType.Run => set.RunFast,
        ESkeletonAnimationType.HideModel when timeScale == 1f => set.Ultimate,
        ESkeletonAnimationType.HideModel when timeScale == 2f => set.Ultimate2x,
        _ => null,
    };

    /// <summary>The party's footsteps: a loop that is never restarted while it plays.</summary>
    public void ToggleFootStepSound(bool isAnyMoving)
    {
        if (!FootStepAudioSource.Enabled) return;
        // Tested before sleep mode, so a party that halts while the game sleeps still has its
        // footsteps paused; sleep mode only prevents a new start.
        if (!isSoundOn || !isAnyMoving)
        {
            FootStepAudioSource.Pause();
            return;
        }
        if (Sleeping || (FootStepAudioSource.IsPlaying && FootStepAudioSource.Clip == FootStepSound)) return;
        FootStepAudioSource.Clip = FootStepSound;
        FootStepAudioSource.Loop = true;
        FootStepAudioSource.Play();
    }

    // ---- the battle's view ---------------------------------------------------------------------------------

    /// <summary>The unit's own source, made on its first sound and kept for the unit's (pooled) life.</summary>
    public AudioSource SourceOf(EntityBase unit)
    {
        // Run, hit and animation sounds of a unit share this source, so its volume and loop
        // setting apply to them together.
        if (!unitSources.TryGetValue(unit, out var source))
        {
            source = Audio.CreateSource("Unit");
            unitSources.Add(unit, source);
        }
        return source;
    }

    void IBattleSounds.PlayAnimationSound(EntityBase unit, ESkeletonAnimationType animation, bool isImportantSkill)
    {
        // A player unit's ultimate plays on the common ultimate source, so the volume set for that
        // unit does not affect it. Enemies' ultimates stay on their own source.
        var source = unit.IsPlayer && animation == ESkeletonAnimationType.HideModel ? UltimateAudioSource : SourceOf(unit);
        PlayAnimationSound(unit.CharacterType, animation, source);
    }

    void IBattleSounds.PlayBossRunSound(EntityBase unit) => PlayBossRunSound(unit.CharacterType, SourceOf(unit));

    void IBattleSounds.PlayHitSound(EntityBase unit, bool isCrit)
    {
        // Hits are heard only on units that are not the player's.
        if (!unit.IsPlayer) PlayHitSound(unit.CharacterType, isCrit, SourceOf(unit));
    }

    void IBattleSounds.PlayLevelUpSound(EntityBase unit) => PlayLevelUpSound();

    /// <summary>
    /// Makes the source if the unit has none yet, so a volume set before its first sound is kept.
    /// Negative values become 0, for example -0.2; there is no upper limit here.
    /// </summary>
    void IBattleSounds.SetVolume(EntityBase unit, float volume) => SourceOf(unit).Volume = MathF.Max(0f, volume);

    /// <summary>
    /// The unit is ignored: deaths share one source, so the rule of one death sound at a time spans
    /// the whole battle.
    /// </summary>
    void IBattleSounds.PlayDeathSound(EntityBase unit) => PlayDeathSound();
}
