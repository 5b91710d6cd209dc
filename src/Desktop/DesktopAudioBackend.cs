using Dadur.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Dadur.Desktop;

/// <summary>
/// Plays clips through MonoGame's audio (OpenAL). Where there is no audio device, or a clip
/// cannot be decoded, voices keep their state silently as the headless host's do, so the game
/// runs the same without sound. A clip is decoded once; voices that were let go are kept,
/// stopped, with their sound instances for the clip's next voice (as the headless backend keeps
/// its voices), so players that change clips in play make neither a new voice nor a new instance.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    private readonly HeadlessAudioBackend _silent = new();
    /// <summary>Stopped voices kept for a clip's next voices; more than this have their instances disposed.</summary>
    public const int SparePerClip = HeadlessAudioBackend.SparePerClip;

    private readonly List<DeviceVoice> _voices = [];
    private readonly List<ClipSound> _sounds = [];
    private bool _deviceFailed;

    /// <summary>False once the audio device was found missing; every voice is silent then.</summary>
    public bool HasDevice => !_deviceFailed;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_deviceFailed)
        {
            try
            {
                if (clip.HostSound is not ClipSound sound)
                {
                    sound = new ClipSound(StartupWarmup.TakeSound(clip.File) ?? DecodeHere(clip.File));
                    clip.HostSound = sound;
                    _sounds.Add(sound);
                }
                DeviceVoice voice = sound.Take(this);
                _voices.Add(voice);
                return voice;
            }
            catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
            {
                _deviceFailed = true;
                Log.Warning("####> no audio device, sound is silent (" + e.GetType().Name + ")");
            }
            catch (Exception e) when (e is IOException or ArgumentException or NotSupportedException or InstancePlayLimitException)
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

    public void Advance(double realSeconds) => _silent.Advance(realSeconds);

    private void Remove(DeviceVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
        foreach (ClipSound sound in _sounds) sound.DisposeSpares();
        _sounds.Clear();
        _silent.Dispose();
    }

    /// <summary>A decoded clip and the stopped voices, with their instances, that were let go.</summary>
    private sealed class ClipSound(SoundEffect effect)
    {
        private readonly Stack<DeviceVoice> _spare = new(SparePerClip);

        /// <summary>A stopped voice at full volume, not looping: a kept one, or a new one over a new instance.</summary>
        public DeviceVoice Take(DesktopAudioBackend owner) =>
            _spare.TryPop(out DeviceVoice? voice) ? voice.Reset() : new DeviceVoice(owner, this, effect.CreateInstance());

        /// <summary>Keeps a stopped voice for the clip's next one, or disposes its instance when enough are kept.</summary>
        public void Give(DeviceVoice voice, SoundEffectInstance instance)
        {
            if (instance.IsDisposed) return;
            instance.Stop();
            if (_spare.Count < SparePerClip) _spare.Push(voice);
            else instance.Dispose();
        }

        public void DisposeSpares()
        {
            while (_spare.TryPop(out DeviceVoice? voice)) voice.DisposeInstance();
        }
    }

    /// <summary>One voice over an instance; once disposed it does nothing until the clip's next voice takes it again.</summary>
    private sealed class DeviceVoice(DesktopAudioBackend owner, ClipSound sound, SoundEffectInstance instance) : IAudioVoice
    {
        private bool _disposed;
        private float _volume = 1f;
        private bool _loop;

        public float Volume
        {
            get => _disposed ? _volume : instance.Volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (!_disposed) instance.Volume = _volume;
            }
        }

        public bool Loop
        {
            get => _disposed ? _loop : instance.IsLooped;
            set
            {
                _loop = value;
                if (!_disposed) instance.IsLooped = value;
            }
        }

        public bool IsPlaying => !_disposed && instance.State == SoundState.Playing;

        public void Play()
        {
            if (_disposed) return;
            try { instance.Play(); }
            catch (InstancePlayLimitException) { Log.Warning("####> too many sounds at once, one is skipped"); }
        }

        public void Pause()
        {
            if (!_disposed && instance.State == SoundState.Playing) instance.Pause();
        }

        public void Resume()
        {
            if (!_disposed && instance.State == SoundState.Paused) instance.Resume();
        }

        public void Stop()
        {
            if (!_disposed) instance.Stop();
        }

        /// <summary>A kept voice made ready for its next use: at full volume, not looping.</summary>
        public DeviceVoice Reset()
        {
            _disposed = false;
            Volume = 1f;
            Loop = false;
            return this;
        }

        public void DisposeInstance() => instance.Dispose();

        public void Dispose()
        {
            if (_disposed) return;
            _volume = instance.Volume;
            _loop = instance.IsLooped;
            _disposed = true;
            sound.Give(this, instance);
            owner.Remove(this);
        }
    }
}
