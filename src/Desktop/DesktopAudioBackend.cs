using Dadur.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Dadur.Desktop;

/// <summary>
/// Plays clips through MonoGame's audio (OpenAL). Where there is no audio device, or a clip
/// cannot be decoded, voices keep their state silently as the headless host's do, so the game
/// runs the same without sound. An effect is decoded once; music (a clip longer than the sound
/// manager's effects) is played from its file as it is read, a chunk at a time, so no piece is
/// held decoded. Voices that were let go are kept, stopped, with their sound instances for the
/// clip's next voice (as the headless backend keeps its voices), so players that change clips in
/// play make neither a new voice nor a new instance.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    private readonly HeadlessAudioBackend _silent = new();
    /// <summary>Stopped voices kept for a clip's next voices; more than this have their instances disposed.</summary>
    public const int SparePerClip = HeadlessAudioBackend.SparePerClip;

    private readonly List<IAudioVoice> _voices = [];
    private readonly List<StreamVoice> _streams = [];
    private readonly List<ClipSound> _sounds = [];
    private bool _deviceFailed;

    /// <summary>False once the audio device was found missing; every voice is silent then.</summary>
    public bool HasDevice => !_deviceFailed;

    /// <summary>Whether a clip is played from its file as it is read rather than decoded whole.</summary>
    public static bool Streams(double seconds) => seconds > TkSoundManager.EffectClipSeconds;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_deviceFailed)
        {
            try
            {
                if (clip.HostSound is not ClipSound sound)
                {
                    sound = Streams(clip.Length) ? new ClipSound(clip.File) : new ClipSound(StartupWarmup.TakeSound(clip.File) ?? DecodeHere(clip.File));
                    clip.HostSound = sound;
                    _sounds.Add(sound);
                }
                KeptVoice voice = sound.Take(this);
                _voices.Add(voice);
                if (voice is StreamVoice stream) _streams.Add(stream);
                return voice;
            }
            catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
            {
                _deviceFailed = true;
                Log.Warning("####> no audio device, sound is silent (" + e.GetType().Name + ")");
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or NotSupportedException or InstancePlayLimitException)
            {
                Log.Error("sound unplayable : " + clip.Path + " (" + e.Message + ")");
            }
        }
        return _silent.CreateVoice(clip);
    }

    /// <summary>Decodes a clip that nobody decoded ahead (no audio warm-up ran, or its decoding ahead failed), logged.</summary>
    private static SoundEffect DecodeHere(string file)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        SoundEffect sound = Decode(file);
        Log.Info("####> sound decoded on the main thread : " + file + ", " +
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return sound;
    }

    /// <summary>Decodes a wave file into a sound of the device.</summary>
    internal static SoundEffect Decode(string file)
    {
        using FileStream stream = File.OpenRead(file);
        return SoundEffect.FromStream(stream);
    }

    /// <summary>Opens a piece of music that nobody opened ahead, logged.</summary>
    private static WaveStream OpenHere(string file)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        WaveStream stream = WaveStream.Open(file);
        Log.Info("####> music opened on the main thread : " + file + ", " +
            System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        return stream;
    }

    /// <summary>Stops the music voices whose file ended (not looping) once the device played all they gave it.</summary>
    public void Advance(double realSeconds)
    {
        for (int i = 0; i < _streams.Count; i++) _streams[i].StopIfPlayedOut();
        _silent.Advance(realSeconds);
    }

    private void Remove(IAudioVoice voice)
    {
        _voices.Remove(voice);
        if (voice is StreamVoice stream) _streams.Remove(stream);
    }

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        foreach (ClipSound sound in _sounds) sound.DisposeSpares();
        _sounds.Clear();
        _silent.Dispose();
    }

    /// <summary>A clip (an effect decoded whole, or music read from its file) and the stopped voices, with their instances, that were let go.</summary>
    private sealed class ClipSound
    {
        private readonly SoundEffect? _effect;
        private readonly string? _file;
        private readonly Stack<KeptVoice> _spare = new(SparePerClip);

        public ClipSound(SoundEffect effect) => _effect = effect;

        public ClipSound(string musicFile) => _file = musicFile;

        /// <summary>A stopped voice at full volume, not looping: a kept one, or a new one over a new instance.</summary>
        public KeptVoice Take(DesktopAudioBackend owner)
        {
            if (_spare.TryPop(out KeptVoice? voice)) return voice.Reset();
            if (_effect is not null) return new DeviceVoice(owner, this, _effect.CreateInstance());
            return new StreamVoice(owner, this, StartupWarmup.TakeStream(_file!) ?? OpenHere(_file!));
        }

        /// <summary>Keeps a stopped voice for the clip's next one, or disposes its instance when enough are kept.</summary>
        public void Give(KeptVoice voice)
        {
            if (!voice.Halt()) return;
            if (_spare.Count < SparePerClip) _spare.Push(voice);
            else voice.DisposeInstance();
        }

        public void DisposeSpares()
        {
            while (_spare.TryPop(out KeptVoice? voice)) voice.DisposeInstance();
        }
    }

    /// <summary>
    /// One voice over a sound instance; when it is let go the clip keeps it, stopped, for its next
    /// voice, and until then it does nothing.
    /// </summary>
    private abstract class KeptVoice(DesktopAudioBackend owner, ClipSound sound, SoundEffectInstance instance) : IAudioVoice
    {
        protected readonly SoundEffectInstance Instance = instance;
        protected bool Disposed;
        private float _volume = 1f;
        private bool _loop;

        public float Volume
        {
            get => Disposed ? _volume : Instance.Volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!Disposed) Instance.Volume = _volume;
            }
        }

        public bool Loop
        {
            get => _loop;
            set
            {
                _loop = value;
                if (!Disposed) LoopChanged(value);
            }
        }

        protected abstract void LoopChanged(bool loop);

        public bool IsPlaying => !Disposed && Instance.State == SoundState.Playing;

        public abstract void Play();

        protected void Start()
        {
            try { Instance.Play(); }
            catch (InstancePlayLimitException) { Log.Warning("####> too many sounds at once, one is skipped"); }
        }

        public void Pause()
        {
            if (!Disposed && Instance.State == SoundState.Playing) Instance.Pause();
        }

        public void Resume()
        {
            if (!Disposed && Instance.State == SoundState.Paused) Instance.Resume();
        }

        public void Stop()
        {
            if (!Disposed) Instance.Stop();
        }

        /// <summary>Made ready for its next use: at full volume, not looping.</summary>
        public KeptVoice Reset()
        {
            Disposed = false;
            Volume = 1f;
            Loop = false;
            return this;
        }

        /// <summary>Stops it for keeping; false when its instance is gone and it cannot be kept.</summary>
        public bool Halt()
        {
            if (Instance.IsDisposed) return false;
            Instance.Stop();
            return true;
        }

        public virtual void DisposeInstance() => Instance.Dispose();

        public void Dispose()
        {
            if (Disposed) return;
            _volume = Instance.Volume;
            Disposed = true;
            sound.Give(this);
            owner.Remove(this);
        }
    }

    /// <summary>A voice of a decoded effect.</summary>
    private sealed class DeviceVoice(DesktopAudioBackend owner, ClipSound sound, SoundEffectInstance instance) : KeptVoice(owner, sound, instance)
    {
        protected override void LoopChanged(bool loop) => Instance.IsLooped = loop;

        public override void Play()
        {
            if (!Disposed) Start();
        }
    }

    /// <summary>
    /// A voice of music over a dynamic instance fed from the file a chunk at a time through one
    /// buffer, as the device asks for more (in the frame's dispatch on the main thread). A play
    /// from the start gives the device the head read ahead, so starting reads no file; looping goes
    /// on from the start within a chunk; a file that ends (not looping) stops the voice once the
    /// device has played what it was given.
    /// </summary>
    private sealed class StreamVoice : KeptVoice
    {
        private readonly WaveStream _wave;
        private readonly DynamicSoundEffectInstance _instance;
        private readonly byte[] _buffer;
        // The file gave its last samples (not looping); the device may still be playing them.
        private bool _ended;

        public StreamVoice(DesktopAudioBackend owner, ClipSound sound, WaveStream wave)
            : this(owner, sound, wave, new DynamicSoundEffectInstance(wave.SampleRate, wave.Channels == 1 ? AudioChannels.Mono : AudioChannels.Stereo)) { }

        private StreamVoice(DesktopAudioBackend owner, ClipSound sound, WaveStream wave, DynamicSoundEffectInstance instance) : base(owner, sound, instance)
        {
            _wave = wave;
            _instance = instance;
            _buffer = new byte[wave.ChunkBytes];
            _instance.BufferNeeded += OnBufferNeeded;
        }

        // A file that already gave its end goes on from its start when it loops again.
        protected override void LoopChanged(bool loop) => _ended &= !loop;

        private void OnBufferNeeded(object? sender, EventArgs e)
        {
            if (_ended || Disposed) return;
            int count = _wave.Read(_buffer, Loop);
            if (count > 0) _instance.SubmitBuffer(_buffer, 0, count);
            else _ended = true;
        }

        /// <summary>Plays from the start: the device drops what it held and gets the head again.</summary>
        public override void Play()
        {
            if (Disposed) return;
            _instance.Stop();
            _wave.AfterHead();
            _ended = false;
            if (_wave.Head.Length > 0) _instance.SubmitBuffer(_wave.Head);
            Start();
        }

        /// <summary>Stops the voice once its file ended and the device played all of it.</summary>
        public void StopIfPlayedOut()
        {
            if (_ended && _instance.State == SoundState.Playing && _instance.PendingBufferCount == 0) _instance.Stop();
        }

        public override void DisposeInstance()
        {
            base.DisposeInstance();
            _wave.Dispose();
        }
    }
}
