namespace Dadur.Platform;

/// <summary>A sound loaded by path: its file and length.</summary>
public sealed class AudioClip(string path, string file, double length, int sampleRate, int channels)
{
    public string Path { get; } = path;
    public string File { get; } = file;
    public string Name { get; } = path[(path.LastIndexOf('/') + 1)..];
    public double Length { get; } = length;
    public int SampleRate { get; } = sampleRate;
    public int Channels { get; } = channels;

    /// <summary>A slot for the host's decoded sound.</summary>
    public object? HostSound { get; set; }

    public override string ToString() => Path;
}

/// <summary>One playing sound of the audio backend.</summary>
public interface IAudioVoice : IDisposable
{
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Pause();
    void Resume();
    void Stop();
}

/// <summary>Plays clips; the headless backend only keeps their state.</summary>
public interface IAudioBackend : IDisposable
{
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>
    /// Gets the clip ready to start on that many voices at once: the backend makes them now and
    /// keeps them, stopped, so later voices of the clip are taken from what it keeps.
    /// </summary>
    void Prepare(AudioClip clip, int voices)
    {
        var made = new IAudioVoice[voices];
        for (int i = 0; i < voices; i++) made[i] = CreateVoice(clip);
        foreach (IAudioVoice voice in made) voice.Dispose();
    }

    /// <summary>Called once per frame with the real time that passed.</summary>
    void Advance(double realSeconds);
}

/// <summary>An audio player on an object: a clip, a volume, looping, play, pause, resume and stop.</summary>
public sealed class AudioPlayer : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private float _volume = 1f;
    private bool _loop;
    private bool _paused;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _voice?.Dispose();
            _voice = null;
            _paused = false;
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice is not null) _voice.Volume = _volume;
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.Loop = value;
        }
    }

    public bool IsPlaying => _voice is not null && _voice.IsPlaying;
    public bool IsPaused => _paused;

    /// <summary>Plays the clip from its start. The player's voice is kept and restarted while its clip stays the same.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (_voice is null) _voice = Engine.Audio.CreateVoice(_clip);
        else _voice.Stop();
        _voice.Volume = _volume;
        _voice.Loop = _loop;
        _voice.Play();
        _paused = false;
    }

    public void Pause()
    {
        if (_voice is null || !_voice.IsPlaying) return;
        _voice.Pause();
        _paused = true;
    }

    /// <summary>Continues a paused clip where it stopped.</summary>
    public void Resume()
    {
        if (_voice is null || !_paused) return;
        _voice.Resume();
        _paused = false;
    }

    public void Stop()
    {
        _voice?.Stop();
        _paused = false;
    }

    protected internal override void OnDestroy()
    {
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>
/// Keeps the state of each voice without a device; a one-shot voice ends after its clip's length.
/// A voice that is let go is kept, stopped, for the next voice of its clip (as the desktop
/// backend keeps its sound instances), so players that change clips in play make no new voice.
/// </summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    /// <summary>Stopped voices kept for a clip's next voices; more than this are dropped.</summary>
    public const int SparePerClip = 8;

    private readonly List<HeadlessVoice> _voices = [];
    private readonly Dictionary<AudioClip, Stack<HeadlessVoice>> _spare = new(ReferenceEqualityComparer.Instance);

    /// <summary>The voices in use (not the kept ones).</summary>
    public IReadOnlyList<HeadlessVoice> Voices => _voices;

    /// <summary>Every clip started, in order, for tests.</summary>
    public List<string> Started { get; } = [];

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        HeadlessVoice voice = _spare.TryGetValue(clip, out Stack<HeadlessVoice>? kept) && kept.TryPop(out HeadlessVoice? spare)
            ? spare.Reset()
            : new HeadlessVoice(this, clip);
        _voices.Add(voice);
        return voice;
    }

    public void Advance(double realSeconds)
    {
        for (int i = 0; i < _voices.Count; i++) _voices[i].Advance(realSeconds);
    }

    private void Release(HeadlessVoice voice)
    {
        _voices.Remove(voice);
        if (!_spare.TryGetValue(voice.Clip, out Stack<HeadlessVoice>? kept)) _spare[voice.Clip] = kept = new Stack<HeadlessVoice>(SparePerClip);
        if (kept.Count < SparePerClip) kept.Push(voice);
    }

    public void Dispose()
    {
        _voices.Clear();
        _spare.Clear();
    }

    /// <summary>One voice's state. Once disposed it belongs to the backend again and may serve the clip's next voice.</summary>
    public sealed class HeadlessVoice(HeadlessAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        private bool _released;

        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool IsPlaying { get; private set; }
        public double Position { get; private set; }

        public void Play()
        {
            Position = 0;
            IsPlaying = true;
            owner.Started.Add(Clip.Name);
        }

        public void Pause() => IsPlaying = false;
        public void Resume() => IsPlaying = true;

        public void Stop()
        {
            IsPlaying = false;
            Position = 0;
        }

        internal void Advance(double seconds)
        {
            if (!IsPlaying) return;
            Position += seconds;
            if (Position < Clip.Length) return;
            if (Loop && Clip.Length > 0) Position %= Clip.Length;
            else Stop();
        }

        /// <summary>A kept voice made ready for its next use: stopped, at full volume, not looping.</summary>
        internal HeadlessVoice Reset()
        {
            _released = false;
            Volume = 1f;
            Loop = false;
            Stop();
            return this;
        }

        public void Dispose()
        {
            if (_released) return;
            _released = true;
            Stop();
            owner.Release(this);
        }
    }
}
