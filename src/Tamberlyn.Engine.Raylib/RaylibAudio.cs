/*
 * Keeps one base sound per clip in the clip's BackendData and plays only aliases of it, which
 * share its samples. Play and PlayOneShot get the base from SoundOf, which loads it on first use,
 * and leave the alias with the voice's entry in _voices. Update has to be called regularly, since
 * it restarts ended loops and frees finished one-shots. While the audio device is not ready, both
 * play calls return without loading anything.
 */
using Raylib_cs;
using Tamberlyn.Engine;
using static Raylib_cs.Raylib;

namespace Tamberlyn.Engine.Raylib;

/// <summary>
/// Plays the engine's clips through raylib. A clip is loaded once (its file, or its synthesized tone) and kept on
/// the clip; each voice plays its own alias of the clip, so voices never cut each other off. Looping voices are
/// restarted when their sound ends. Raylib sounds cannot seek: <see cref="Seek"/> is ignored.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private const int SampleRate = 44100;

    private sealed class Voice
    {
        /// <summary>
        /// An alias owned by the voice, valid only while HasSound is true.
        /// </summary>
        public Sound Sound;
        public bool HasSound;
        public bool Loop;
        public bool Paused;
        public float Volume = 1f;
        public readonly List<Sound> OneShots = new();
    }

    private readonly Dictionary<int, Voice> _voices = new();
    /// <summary>
    /// The clips whose BackendData was filled here, so that Dispose can unload and clear them.
    /// </summary>
    private readonly List<AudioClip> _loaded = new();

    public bool IsReady => IsAudioDeviceReady();

    public void Play(int voice, AudioClip clip, bool loop, float volume)
    {
        if (!IsReady) return;
        var v = VoiceOf(voice);
        // Unloads the old alias before its only handle is overwritten; this also cuts off the
        // voice's one-shots.
        StopSound(v);
        v.Sound = LoadSoundAlias(SoundOf(clip));
        v.HasSound = true;
        v.Loop = loop;
        v.Paused = false;
        v.Volume = volume;
        SetSoundVolume(v.Sound, volume);
        PlaySound(v.Sound);
    }

    public void PlayOneShot(int voice, AudioClip clip, float volume)
    {
        if (!IsReady) return;
        var alias = LoadSoundAlias(SoundOf(clip));
        SetSoundVolume(alias, volume);
        PlaySound(alias);
        VoiceOf(voice).OneShots.Add(alias);
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) StopSound(v);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.HasSound) return;
        // A paused sound does not count as playing, so without this flag Update would start a
        // paused loop again from the beginning.
        v.Paused = true;
        PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.HasSound) return;
        v.Paused = false;
        ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        var v = VoiceOf(voice);
        v.Volume = volume;
        // Reaches the main sound only; one-shots keep the volume they started with.
        if (v.HasSound) SetSoundVolume(v.Sound, volume);
    }

    public void Seek(int voice, float seconds) { }

    public void Update()
    {
        foreach (var v in _voices.Values)
        {
            // A sound that does not loop stays loaded after it ends, until the next Play, Stop or
            // Dispose.
            if (v.HasSound && v.Loop && !v.Paused && !IsSoundPlaying(v.Sound)) PlaySound(v.Sound);
            // Runs backwards so that RemoveAt shifts only entries already checked.
            for (var i = v.OneShots.Count - 1; i >= 0; i--)
            {
                if (IsSoundPlaying(v.OneShots[i])) continue;
                UnloadSoundAlias(v.OneShots[i]);
                v.OneShots.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        // Aliases go first, because they use the sample data that unloading the base sounds frees.
        foreach (var v in _voices.Values) StopSound(v);
        _voices.Clear();
        foreach (var clip in _loaded)
        {
            if (clip.BackendData is Sound s) UnloadSound(s);
            clip.BackendData = null;
        }
        _loaded.Clear();
    }

    private Voice VoiceOf(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) _voices[voice] = v = new Voice();
        return v;
    }

    private static void StopSound(Voice v)
    {
        if (v.HasSound)
        {
            // Written in full because the plain name would mean this class's own StopSound.
            Raylib_cs.Raylib.StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
            v.HasSound = false;
        }
        foreach (var s in v.OneShots)
        {
            Raylib_cs.Raylib.StopSound(s);
            UnloadSoundAlias(s);
        }
        v.OneShots.Clear();
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (clip.BackendData is Sound cached) return cached;
        Sound sound;
        if (clip.FilePath != null && File.Exists(clip.FilePath))
        {
            sound = LoadSound(clip.FilePath);
            // Frames over the sample rate give seconds: 88200 frames make 2. A file that yields no
            // frames leaves Length unchanged.
            if (sound.FrameCount > 0) clip.Length = sound.FrameCount / (float)SampleRate;
        }
        else
        {
            sound = LoadSynthesized(clip);
        }
        clip.BackendData = sound;
        _loaded.Add(clip);
        return sound;
    }

    private static unsafe Sound LoadSynthesized(AudioClip clip)
    {
        var samples = clip.Synthesize(SampleRate);
        fixed (short* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // The sound copies the samples into its own buffer, so the pinned array may go afterwards.
            return LoadSoundFromWave(wave);
        }
    }
}
