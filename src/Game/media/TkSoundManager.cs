using Dadur.Platform;
using R3;

namespace Dadur;

/// <summary>
/// Plays the music and the sound effects by name ("SoundResources/" + name): music on one
/// looping player, effects on a pool of at most five one-shot players. Music follows the
/// music-volume slot at once; an effect takes the effect-volume slot when it starts. The clips
/// of the folder are loaded when the manager starts, so no play reads a file, and the short ones
/// (the effects; music runs far longer) get a voice ready for every effect player then.
/// </summary>
public sealed class TkSoundManager : SceneSingleton<TkSoundManager>
{
    public const int MaxEffectPlayers = 5;
    private const string ClipFolder = "SoundResources/";
    /// <summary>Clips up to this long are readied as effects when the manager starts.</summary>
    public const double EffectClipSeconds = 10;

    private readonly List<AudioPlayer> _audioSources = [];
    private readonly Dictionary<string, string> _clipPaths = new(StringComparer.Ordinal);
    private readonly HashSet<AudioClip> _preparedEffects = new(ReferenceEqualityComparer.Instance);
    private readonly Random _random = new();

    /// <summary>The music player, made on the first music request.</summary>
    public AudioPlayer? Bgm { get; private set; }

    public IReadOnlyList<AudioPlayer> EffectPlayers => _audioSources;

    public override void Init()
    {
        foreach (AudioClip clip in Engine.Resources.LoadAll<AudioClip>(ClipFolder))
        {
            _clipPaths[clip.Name] = clip.Path;
            if (clip.Length <= EffectClipSeconds) PrepareEffect(clip);
        }
        UserDataManager.instance.Get(UserDataType.BgmSoundVolume)
            .Subscribe(this, static (volume, self) =>
            {
                if (self.Bgm is not null) self.Bgm.Volume = (float)volume;
            })
            .AddTo(this);
    }

    private string ClipPath(string soundName)
    {
        if (!_clipPaths.TryGetValue(soundName, out string? path)) _clipPaths[soundName] = path = ClipFolder + soundName;
        return path;
    }

    /// <summary>Plays an effect, or with <paramref name="isLoop"/> the name as music. Returns the player used, or none.</summary>
    public AudioPlayer? PlaySound(string soundName, bool isLoop)
    {
        if (isLoop) return PlayBgm([soundName]);

        AudioClip? clip = Engine.Resources.Load<AudioClip>(ClipPath(soundName));
        // A free player that last played the same clip keeps its voice and only restarts it.
        AudioPlayer? player = null;
        foreach (AudioPlayer p in _audioSources)
        {
            if (p.IsPlaying) continue;
            player ??= p;
            if (ReferenceEquals(p.Clip, clip)) { player = p; break; }
        }
        if (player is null)
        {
            if (_audioSources.Count >= MaxEffectPlayers) return null;
            player = SceneObject.AddComponent<AudioPlayer>();
            player.Enabled = false;
            _audioSources.Add(player);
        }

        if (clip is null)
        {
            Log.Error("sound no exist : " + soundName);
            return null;
        }
        PrepareEffect(clip);
        player.Clip = clip;
        player.Enabled = true;
        player.Loop = false;
        player.Volume = (float)UserDataManager.instance[UserDataType.EffectSoundVolume];
        player.Play();
        return player;
    }

    /// <summary>A voice ready for every effect player, so that bursts of the clip (bubbles popping together) start without making one.</summary>
    private void PrepareEffect(AudioClip clip)
    {
        if (_preparedEffects.Add(clip)) Engine.Audio.Prepare(clip, MaxEffectPlayers);
    }

    /// <summary>Plays one of the names, chosen at random, as looping music from its start.</summary>
    public AudioPlayer PlayBgm(List<string> soundName)
    {
        Bgm ??= SceneObject.AddComponent<AudioPlayer>();
        string name = soundName.Count > 0 ? soundName[_random.Next(soundName.Count)] : string.Empty;
        AudioClip? clip = name.Length > 0 ? Engine.Resources.Load<AudioClip>(ClipPath(name)) : null;
        if (clip is null)
        {
            Bgm.Stop();
            return Bgm;
        }
        Bgm.Clip = clip;
        Bgm.Volume = (float)UserDataManager.instance[UserDataType.BgmSoundVolume];
        Bgm.Enabled = true;
        Bgm.Loop = true;
        Bgm.Play();
        return Bgm;
    }

    public void PuaseBgm() => Bgm?.Pause();

    public void ContinueBgm() => Bgm?.Resume();
}
