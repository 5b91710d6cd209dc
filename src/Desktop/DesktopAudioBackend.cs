using Dadur.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Dadur.Desktop;

/// <summary>
/// Plays clips through MonoGame's audio (OpenAL). Where there is no audio device, or a clip
/// cannot be decoded, voices keep their state silently as the headless host's do, so the game
/// runs the same without sound.
/// </summary>
public sealed class DesktopAudioBackend : IAudioBackend
{
    private readonly HeadlessAudioBackend _silent = new();
    private readonly List<DeviceVoice> _voices = [];
    private bool _deviceFailed;

    /// <summary>False once the audio device was found missing; every voice is silent then.</summary>
    public bool HasDevice => !_deviceFailed;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!_deviceFailed)
        {
            try
            {
                SoundEffect? effect = clip.HostSound as SoundEffect;
                if (effect is null)
                {
                    using FileStream stream = File.OpenRead(clip.File);
                    effect = SoundEffect.FromStream(stream);
                    clip.HostSound = effect;
                }
                var voice = new DeviceVoice(this, effect.CreateInstance());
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

    public void Advance(double realSeconds) => _silent.Advance(realSeconds);

    private void Remove(DeviceVoice voice) => _voices.Remove(voice);

    public void Dispose()
    {
        foreach (DeviceVoice v in _voices.ToArray()) v.Dispose();
        _silent.Dispose();
    }

    private sealed class DeviceVoice(DesktopAudioBackend owner, SoundEffectInstance instance) : IAudioVoice
    {
        private bool _disposed;

        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = Math.Clamp(value, 0f, 1f);
        }

        public bool Loop
        {
            get => instance.IsLooped;
            set => instance.IsLooped = value;
        }

        public bool IsPlaying => !_disposed && instance.State == SoundState.Playing;

        public void Play()
        {
            try { instance.Play(); }
            catch (InstancePlayLimitException) { Log.Warning("####> too many sounds at once, one is skipped"); }
        }

        public void Pause()
        {
            if (instance.State == SoundState.Playing) instance.Pause();
        }

        public void Resume()
        {
            if (instance.State == SoundState.Paused) instance.Resume();
        }

        public void Stop() => instance.Stop();

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            instance.Dispose();
            owner.Remove(this);
        }
    }
}
