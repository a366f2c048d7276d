namespace Tamberlyn.Engine;

/// <summary>One note of a synthesized clip.</summary>
public readonly record struct ToneNote(float Frequency, float Seconds, float Volume = 0.5f);

public enum ToneWave { Sine, Square, Triangle }

/// <summary>
/// A sound by name: a file under content/audio when one exists, otherwise a short synthesized tone
/// chosen from the name (the backend renders <see cref="Synthesize"/>).
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, string? filePath, IReadOnlyList<ToneNote> notes, ToneWave wave, float length)
    {
        Name = name;
        FilePath = filePath;
        Notes = notes;
        Wave = wave;
        Length = length;
    }

    public string Name { get; }
    /// <summary>The sound file, or null for a synthesized clip.</summary>
    public string? FilePath { get; }
    public IReadOnlyList<ToneNote> Notes { get; }
    public ToneWave Wave { get; }
    /// <summary>Seconds; for file clips the backend may correct it once it has decoded the file.</summary>
    public float Length { get; set; }
    /// <summary>Whatever the backend keeps for this clip (a loaded sound).</summary>
    public object? BackendData { get; set; }

    /// <summary>Mono 16-bit samples of the tone, with a short fade at each note's ends so nothing clicks.</summary>
    public short[] Synthesize(int sampleRate)
    {
        var total = 0;
        foreach (var n in Notes) total += (int)(n.Seconds * sampleRate);
        var samples = new short[Math.Max(1, total)];
        var at = 0;
        foreach (var n in Notes)
        {
            var count = (int)(n.Seconds * sampleRate);
            var fade = Math.Max(1, Math.Min(count / 4, sampleRate / 200));
            for (var i = 0; i < count && at + i < samples.Length; i++)
            {
                var phase = n.Frequency * i / sampleRate;
                phase -= MathF.Floor(phase);
                var v = Wave switch
                {
                    ToneWave.Square => phase < 0.5f ? 0.6f : -0.6f,
                    ToneWave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
                    _ => MathF.Sin(phase * 2f * MathF.PI),
                };
                var envelope = Math.Min(1f, Math.Min(i, count - i) / (float)fade);
                samples[at + i] = (short)(v * envelope * n.Volume * short.MaxValue);
            }
            at += count;
        }
        return samples;
    }
}

/// <summary>
/// What plays sound. The window host implements it with Raylib; headless (and without a sound device) the
/// silent backend is used. Voices are numbered by the engine, one per <see cref="AudioSource"/>.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when no sound device is there: the engine then keeps time but plays nothing.</summary>
    bool IsReady { get; }
    void Play(int voice, AudioClip clip, bool loop, float volume);
    /// <summary>An overlapping one-off sound, not tied to the voice's own clip.</summary>
    void PlayOneShot(int voice, AudioClip clip, float volume);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void Seek(int voice, float seconds);
    /// <summary>Once per frame (streams, finished one-shots).</summary>
    void Update();
}

public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public bool IsReady => false;
    public void Play(int voice, AudioClip clip, bool loop, float volume) { }
    public void PlayOneShot(int voice, AudioClip clip, float volume) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Seek(int voice, float seconds) { }
    public void Update() { }
}

/// <summary>
/// A backend without a sound device that keeps every request it gets, so a test can read what the game asked to
/// play: the source (by name), the clip, whether it was a one-shot, looping, and the volume.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    public readonly record struct Request(string Source, string Clip, bool OneShot, bool Loop, float Volume);

    private readonly List<Request> _requests = [];

    public bool IsReady => false;
    public IReadOnlyList<Request> Requests => _requests;

    /// <summary>The clips played (one-shots and plays) on the source named <paramref name="source"/>, in order.</summary>
    public IEnumerable<string> ClipsOn(string source)
    {
        foreach (var r in _requests)
            if (r.Source == source) yield return r.Clip;
    }

    public void Clear() => _requests.Clear();
    public void Play(int voice, AudioClip clip, bool loop, float volume) => _requests.Add(new(Audio.NameOf(voice), clip.Name, false, loop, volume));
    public void PlayOneShot(int voice, AudioClip clip, float volume) => _requests.Add(new(Audio.NameOf(voice), clip.Name, true, false, volume));
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void SetVolume(int voice, float volume) { }
    public void Seek(int voice, float seconds) { }
    public void Update() { }
}

/// <summary>
/// A named player of one clip at a time (plus overlapping one-shots). It keeps its own play position on real
/// time, so <see cref="IsPlaying"/> and <see cref="Time"/> answer the same with or without a sound device.
/// </summary>
public sealed class AudioSource : IDisposable
{
    private float _volume = 1f;
    private bool _enabled = true;

    internal AudioSource(string name, int voice)
    {
        Name = name;
        Voice = voice;
    }

    public string Name { get; }
    internal int Voice { get; }
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Audio.Backend.SetVolume(Voice, _volume);
        }
    }

    /// <summary>A disabled source stops and refuses to play.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) Stop();
        }
    }

    /// <summary>Play position in seconds within the clip.</summary>
    public float Time
    {
        get => _time;
        set
        {
            _time = Clip == null ? 0f : Math.Clamp(value, 0f, Clip.Length);
            Audio.Backend.Seek(Voice, _time);
        }
    }

    private float _time;

    public void Play()
    {
        if (!_enabled || Clip == null) return;
        _time = 0f;
        IsPlaying = true;
        IsPaused = false;
        Audio.Backend.Play(Voice, Clip, Loop, _volume);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!_enabled) return;
        Audio.Backend.PlayOneShot(Voice, clip, Math.Clamp(_volume * volumeScale, 0f, 1f));
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Audio.Backend.Pause(Voice);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Audio.Backend.Resume(Voice);
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused) return;
        IsPlaying = IsPaused = false;
        _time = 0f;
        Audio.Backend.Stop(Voice);
    }

    internal void Advance(float realDelta)
    {
        if (!IsPlaying || Clip == null) return;
        _time += realDelta;
        if (_time < Clip.Length) return;
        if (Loop && Clip.Length > 0f) _time %= Clip.Length;
        else
        {
            IsPlaying = false;
            _time = 0f;
        }
    }

    public void Dispose()
    {
        Stop();
        Audio.Remove(this);
    }
}

/// <summary>
/// The game's sound: its backend, its named sources and its clips, each engine its own. The sound device is the
/// window's: the window host hands its backend to <see cref="UseDevice"/> with its engine current, and that engine
/// plays through it unless it was given a backend of its own (a test's recording one); other engines of the process
/// (headless ones beside a window) stay silent, off the device's thread.
/// </summary>
public static class Audio
{
    private sealed class State
    {
        public readonly List<AudioSource> Sources = [];
        public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
        public int NextVoice;
        public IAudioBackend? Backend;
        public string? AudioFolder;
    }

    private static readonly EngineLocal<State> States = new(() => new State());
    // The window's device and the engine it plays for (null: whichever engine asks, a window opened without one).
    private sealed record Device(IAudioBackend Backend, GameEngine? Engine);

    private static Device? _device;

    private static State S => States.Value;

    /// <summary>The window host's sound device, for the current engine: it plays through it unless it has a backend of its own.</summary>
    public static void UseDevice(IAudioBackend device) => Volatile.Write(ref _device, new Device(device, GameEngine.CurrentOrNull));

    /// <summary>The window host closes its sound device: silence from then on, unless another device came since.</summary>
    public static void ReleaseDevice(IAudioBackend device)
    {
        var held = Volatile.Read(ref _device);
        if (held != null && ReferenceEquals(held.Backend, device)) Interlocked.CompareExchange(ref _device, null, held);
    }

    /// <summary>The current engine's backend: its own when one was set, else the sound device when it plays for this engine, else silence.</summary>
    public static IAudioBackend Backend
    {
        get => States.ValueOrNull?.Backend ?? DeviceForCurrent() ?? SilentAudioBackend.Instance;
        set => S.Backend = value;
    }

    private static IAudioBackend? DeviceForCurrent() =>
        Volatile.Read(ref _device) is { } device && (device.Engine == null || ReferenceEquals(device.Engine, GameEngine.CurrentOrNull)) ? device.Backend : null;

    /// <summary>content/audio, or null: every clip is then synthesized.</summary>
    public static string? AudioFolder
    {
        get => States.ValueOrNull?.AudioFolder;
        set => S.AudioFolder = value;
    }

    public static AudioSource CreateSource(string name)
    {
        PlatformSystems.EnsureInstalled();
        var s = S;
        var source = new AudioSource(name, s.NextVoice++);
        s.Sources.Add(source);
        return source;
    }

    internal static void Remove(AudioSource source) => States.ValueOrNull?.Sources.Remove(source);

    /// <summary>The name of the source playing on <paramref name="voice"/> ("" when none has it).</summary>
    public static string NameOf(int voice)
    {
        foreach (var s in S.Sources)
            if (s.Voice == voice) return s.Name;
        return "";
    }

    /// <summary>The clip of <paramref name="name"/>: a file content/audio/&lt;name&gt;.wav/.ogg/.mp3, else a tone.</summary>
    public static AudioClip GetClip(string name)
    {
        var clips = S.Clips;
        if (clips.TryGetValue(name, out var clip)) return clip;
        var file = FindFile(name);
        clip = file != null
            ? new AudioClip(name, file, [], ToneWave.Sine, 1f)
            : ToneFor(name);
        clips[name] = clip;
        return clip;
    }

    /// <summary>Advances every source's play position; called once per frame with real seconds.</summary>
    public static void Update(float realDelta)
    {
        var sources = S.Sources;
        for (var i = 0; i < sources.Count; i++) sources[i].Advance(realDelta);
        Backend.Update();
    }

    /// <summary>Forgets the current engine's sources and clips and its own backend (tests, shutdown).</summary>
    public static void Reset()
    {
        if (States.ValueOrNull is not { } s) return;
        var backend = Backend;
        foreach (var source in s.Sources) backend.Stop(source.Voice);
        States.Set(new State());
    }

    private static string? FindFile(string name)
    {
        if (AudioFolder == null || name.Length == 0 || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0) return null;
        foreach (var ext in (ReadOnlySpan<string>)[".wav", ".ogg", ".mp3"])
        {
            var path = Path.Combine(AudioFolder, name + ext);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// A tone chosen from the name: music loops a soft arpeggio; hits are a short low buzz; level-ups and
    /// ultimates rise; everything else is one or two short notes at a pitch from the name's hash.
    /// </summary>
    internal static AudioClip ToneFor(string name)
    {
        ReadOnlySpan<float> scale = [261.6f, 293.7f, 329.6f, 392.0f, 440.0f, 523.3f, 587.3f, 659.3f];
        var n = name.ToLowerInvariant();
        var hash = SpriteCatalogue.StableHash(name);
        var root = scale[(int)(hash % (uint)scale.Length)];
        List<ToneNote> notes;
        var wave = ToneWave.Sine;
        if (n.Contains("bgm") || n.Contains("music") || n.Contains("theme"))
        {
            notes = [];
            for (var i = 0; i < 8; i++) notes.Add(new ToneNote(scale[(int)((hash + (uint)(i * 2)) % (uint)scale.Length)] / 2f, 0.35f, 0.12f));
        }
        else if (n.Contains("hit") || n.Contains("death") || n.Contains("die"))
        {
            wave = ToneWave.Square;
            notes = [new ToneNote(root / 3f, 0.07f, 0.3f), new ToneNote(root / 4f, 0.05f, 0.2f)];
        }
        else if (n.Contains("levelup") || n.Contains("level_up") || n.Contains("ultimate") || n.Contains("reward"))
        {
            wave = ToneWave.Triangle;
            notes = [new ToneNote(root, 0.08f, 0.4f), new ToneNote(root * 1.25f, 0.08f, 0.4f), new ToneNote(root * 1.5f, 0.14f, 0.4f)];
        }
        else notes = [new ToneNote(root, 0.06f, 0.35f), new ToneNote(root * 1.5f, 0.06f, 0.25f)];
        var length = 0f;
        foreach (var note in notes) length += note.Seconds;
        return new AudioClip(name, null, notes, wave, length);
    }
}
