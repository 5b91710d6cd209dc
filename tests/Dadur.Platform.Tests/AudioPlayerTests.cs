/*
 * Checks how an AudioPlayer gets, restarts, swaps and gives up voices. A test makes a player on a
 * new scene object, calls Play, steps the host to let time pass, then reads what the headless
 * backend lists in Voices and Started. Play acts at once, so voices can be read without a step,
 * while clip progress and destruction need frames. The expected frame counts fit a frame of a
 * sixtieth of a second.
 */
namespace Dadur.Platform.Tests;

public class AudioPlayerTests : IDisposable
{
    private readonly EngineFixture _f = new();
    /// <summary>
    /// The 0.5 s length matters: the frame counts in the tests are chosen to fall just before or
    /// after its end.
    /// </summary>
    private readonly AudioClip _ding = new("SoundResources/ding", "ding.wav", 0.5, 44100, 1);
    private readonly AudioClip _gong = new("SoundResources/gong", "gong.wav", 2.0, 44100, 1);

    public void Dispose() => _f.Dispose();

    private HeadlessAudioBackend Backend => (HeadlessAudioBackend)_f.Engine.Audio;

    private AudioPlayer MakePlayer(AudioClip clip)
    {
        AudioPlayer player = new SceneObject(_f.Engine, "speaker").AddComponent<AudioPlayer>();
        player.Clip = clip;
        return player;
    }

    [Fact]
    public void Playing_the_same_clip_again_restarts_the_one_voice_with_the_players_settings()
    {
        AudioPlayer player = MakePlayer(_ding);
        player.Play();
        // Twelve frames are about 0.2 s, so the voice is well away from zero but short of the
        // clip's end, and a later position of 0 proves a restart.
        _f.Host.Step(12);
        HeadlessAudioBackend.HeadlessVoice voice = Assert.Single(Backend.Voices);
        Assert.True(voice.Position > 0.19);

        player.Pause();
        player.Volume = 0.25f;
        player.Play();

        Assert.Same(voice, Assert.Single(Backend.Voices));
        Assert.Equal(0, voice.Position);
        Assert.True(player.IsPlaying);
        Assert.False(player.IsPaused);
        Assert.Equal(0.25f, voice.Volume);
        Assert.Equal(["ding", "ding"], Backend.Started);

        // The restarted one-shot runs its whole length again, then ends.
        _f.Host.Step(29);
        // 29 frames are about 0.483 s of the 0.5 s clip; the two after them make 31, about 0.517
        // s, which is past the end.
        Assert.True(player.IsPlaying);
        _f.Host.Step(2);
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.True(player.IsPlaying);
        Assert.Same(voice, Assert.Single(Backend.Voices));
    }

    [Fact]
    public void A_restarted_looping_voice_keeps_looping_and_a_new_clip_replaces_the_voice()
    {
        AudioPlayer player = MakePlayer(_ding);
        player.Loop = true;
        player.Play();
        // Forty frames are about 0.67 s, longer than the clip, so a voice that had lost its loop
        // would have ended by the check below.
        _f.Host.Step(40);
        player.Play();
        _f.Host.Step(40);
        Assert.True(player.IsPlaying);
        Assert.True(Assert.Single(Backend.Voices).Loop);

        // Held here because the backend stops listing this voice once the new clip plays.
        HeadlessAudioBackend.HeadlessVoice old = Backend.Voices[0];
        player.Clip = _gong;
        player.Play();
        HeadlessAudioBackend.HeadlessVoice fresh = Assert.Single(Backend.Voices);
        Assert.NotSame(old, fresh);
        Assert.False(old.IsPlaying);
        Assert.Same(_gong, fresh.Clip);
        Assert.True(fresh.Loop);
    }

    [Fact]
    public void A_stopped_player_plays_again_from_the_start_and_destroying_it_frees_its_voice()
    {
        AudioPlayer player = MakePlayer(_gong);
        player.Play();
        _f.Host.Step(30);
        player.Stop();
        Assert.False(player.IsPlaying);
        player.Play();
        Assert.Equal(0, Assert.Single(Backend.Voices).Position);

        // Destruction is carried out by the next frame, so the step has to come before the voice
        // list is read.
        _f.Engine.Destroy(player.SceneObject);
        _f.Host.Step();
        Assert.Empty(Backend.Voices);
    }

    [Fact]
    public void Voices_let_go_serve_their_clips_next_players_and_a_prepared_clip_starts_on_several_at_once_without_making_any()
    {
        AudioPlayer player = MakePlayer(_ding);
        player.Play();
        HeadlessAudioBackend.HeadlessVoice ding = Assert.Single(Backend.Voices);
        player.Clip = _gong;
        player.Play();
        HeadlessAudioBackend.HeadlessVoice gong = Assert.Single(Backend.Voices);
        player.Clip = _ding;
        player.Volume = 0.5f;
        player.Play();
        // The kept voice comes back stopped and from the start, with the player's settings.
        Assert.Same(ding, Assert.Single(Backend.Voices));
        Assert.Equal((0.5f, false, true, 0.0), (ding.Volume, ding.Loop, ding.IsPlaying, ding.Position));
        Assert.False(gong.IsPlaying);

        AudioPlayer[] others = [MakePlayer(_gong), MakePlayer(_gong), MakePlayer(_gong)];
        _f.Engine.Audio.Prepare(_gong, others.Length);
        Backend.Started.Capacity = 16; // the test's record of started clips, not the backend's own cost
        // Players and prepared voices are made before this reading, so the difference covers the
        // Play calls alone; the counter is per thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (AudioPlayer other in others) other.Play();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // One ding voice still held by the first player plus three for the others. The gong voice
        // let go earlier is one of those three, so it was counted towards the prepared number.
        Assert.Equal(4, Backend.Voices.Count);
        Assert.Contains(gong, Backend.Voices);
        Assert.All(others, o => Assert.True(o.IsPlaying));
    }
}
